namespace Orbitfall.Engine.Storage;

/// <summary>Where the game keeps the files it writes for the player.</summary>
public static class DataPaths
{
    /// <summary>File name of the preference database inside the data directory.</summary>
    public const string PreferencesFileName = "preferences.db";

    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// The per-user data directory: <c>$XDG_DATA_HOME/orbitfall</c>, else <c>~/.local/share/orbitfall</c>
    /// on Linux and other Unix systems; <c>%APPDATA%\Orbitfall</c> on Windows;
    /// <c>~/Library/Application Support/Orbitfall</c> on macOS. The folder is not created here.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        Platform platform = OperatingSystem.IsWindows() ? Platform.Windows
            : OperatingSystem.IsMacOS() ? Platform.MacOS
            : Platform.Linux;
        string appData = platform == Platform.Windows
            ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : "";
        return DefaultDataDirectory(
            platform,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            appData);
    }

    /// <summary>Full path of the preference database in the default data directory.</summary>
    public static string PreferencesFile() => Path.Combine(DefaultDataDirectory(), PreferencesFileName);

    /// <summary>
    /// Works out the data directory from the platform and the user's environment.
    /// <paramref name="appData"/> is the Windows roaming application-data folder, when known.
    /// </summary>
    internal static string DefaultDataDirectory(Platform platform, Func<string, string?> environment, string home, string appData)
    {
        if (string.IsNullOrEmpty(home))
        {
            home = environment("HOME") ?? "";
        }

        switch (platform)
        {
            case Platform.Windows:
                if (string.IsNullOrEmpty(appData))
                {
                    appData = environment("APPDATA") ?? "";
                }

                if (string.IsNullOrEmpty(appData) && !string.IsNullOrEmpty(home))
                {
                    appData = Path.Combine(home, "AppData", "Roaming");
                }

                return string.IsNullOrEmpty(appData) ? Fallback() : Path.Combine(appData, "Orbitfall");

            case Platform.MacOS:
                return string.IsNullOrEmpty(home) ? Fallback() : Path.Combine(home, "Library", "Application Support", "Orbitfall");

            default:
                // The XDG rules say a relative XDG_DATA_HOME is to be ignored.
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                {
                    return Path.Combine(xdg, "orbitfall");
                }

                return string.IsNullOrEmpty(home) ? Fallback() : Path.Combine(home, ".local", "share", "orbitfall");
        }
    }

    /// <summary>With no home folder to be found, data goes next to the game itself.</summary>
    private static string Fallback() => Path.Combine(AppContext.BaseDirectory, "userdata");
}
