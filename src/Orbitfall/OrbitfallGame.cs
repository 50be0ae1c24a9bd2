using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Platforms;
using Orbitfall.Progress;
using Orbitfall.Scenes;

namespace Orbitfall;

/// <summary>How to make a game host: the window, the simulate verb and the tests all go through here.</summary>
public sealed class GameOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Asset folder; the shipped assets next to the program when null.</summary>
    public string? AssetRoot { get; init; }
    /// <summary>Folder of the preference store; the user's data folder when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Keep preferences in memory only (tests, and simulations without a data folder).</summary>
    public bool InMemoryPreferences { get; init; }
    /// <summary>A ready store to use instead (tests share one between hosts).</summary>
    public IPreferenceStore? Preferences { get; init; }
    public IAudioOutput? Audio { get; init; }
    public Vector2 ScreenSize { get; init; } = new(540, 960);
    /// <summary>The level to play; free play ("Infinity") when null.</summary>
    public string? Level { get; init; }
    public bool Autopilot { get; init; }
    public string? TracePath { get; init; }
    /// <summary>The language to play in (a <c>LanguageKeys</c> name), saved as the player's choice; null keeps the saved or system one.</summary>
    public string? Language { get; init; }
    /// <summary>The platform to play with, stored under "Plat" as the player's selection; null keeps the stored one.</summary>
    public string? Plat { get; init; }
}

/// <summary>The game cannot start as asked: a scene or a level that does not exist. The message says what there is.</summary>
public sealed class GameStartException(string message) : ArgumentException(message);

/// <summary>Builds the game on a host: the program-wide bindings, the templates, and the named scenes.</summary>
public static class OrbitfallGame
{
    /// <summary>
    /// Makes a host. Throws <see cref="GameStartException"/> when <see cref="GameOptions.Level"/> names a
    /// level without a level file, and <see cref="DataFolderInUseException"/> when another running game
    /// holds the data folder.
    /// </summary>
    public static GameHost CreateHost(GameOptions options)
    {
        var prefs = options.Preferences ?? (options.InMemoryPreferences
            ? new MemoryPreferenceStore()
            : new SqlitePreferenceStore(Path.Combine(options.DataDir ?? DataPaths.DefaultDataDirectory(), DataPaths.PreferencesFileName)));
        var host = new GameHost(new HostOptions
        {
            Seed = options.Seed,
            AssetRoot = options.AssetRoot,
            Preferences = prefs,
            Audio = options.Audio,
            ScreenSize = options.ScreenSize,
            ConfigureServices = ProjectInstaller.Install,
        });
        if (options.Level != null && !host.Assets.Exists(LevelNames.AssetPath(options.Level)))
        {
            string levels = DescribeLevels(host.Assets);
            host.Dispose();
            throw new GameStartException($"there is no level \"{options.Level}\"; the levels are: {levels}");
        }
        Templates.Register(host.Assets);
        SesionEventsObserver.Install(host);
        host.RegisterScene(LevelScene.Name, LevelScene.Build);
        host.RegisterScene(TwoPlayerField.OneScreenName, TwoPlayerField.BuildOneScreen);
        host.RegisterScene(Orbitfall.Net.NetScenes.MatchName, Orbitfall.Net.NetScenes.BuildMatch);
        host.RegisterScene(LoadingScene.Name, LoadingScene.Build);
        host.RegisterScene(MenuScene.Name, MenuScene.Build);
        // A new run: its first menu shows the fading cover.
        LoaderHide.FirstRun = true;
        host.SceneLoaded += TraceScene;
        GameData.LevelName = options.Level ?? "Infinity";
        if (options.Language != null) host.Preferences.SetString(Orbitfall.Localization.LocalizationManager.PreferenceKey, options.Language);
        if (options.Plat != null) host.Preferences.SetString("Plat", options.Plat);
        // The credits balance of this store; the start-up object of the first scene does the rest.
        CreditsManager.Load(host.Preferences);
        // A new run: no reward waits yet; the earned one is kept in this store.
        RewardHandler.Reset();
        RewardHandler.UseStore(host.Preferences);
        RewardHandler.Install();
        host.SceneBuilding += AddStartUp;
        return host;
    }

    /// <summary>
    /// Puts the start-up object first into the first scene of the run, whichever scene the run begins with,
    /// so the run settings, the starting values and the level table are in place before anything starts.
    /// </summary>
    private static void AddStartUp(Scene scene)
    {
        scene.Host.SceneBuilding -= AddStartUp;
        scene.CreateObject(SetStartParams.ObjectName).AddComponent(new SetStartParams());
    }

    /// <summary>Loads the first scene; the menu is reached through the loading scene, as when the game is opened.</summary>
    public static void Start(GameHost host, string scene)
    {
        if (!host.HasScene(scene)) throw new GameStartException($"there is no scene \"{scene}\"");
        host.LoadScene(scene == MenuScene.Name ? LoadingScene.Name : scene);
    }

    private static void TraceScene(Scene scene)
    {
        if (MatchTrace.Enabled) MatchTrace.Write("scene", ("name", scene.Name));
    }

    /// <summary>
    /// The levels that have a level file, for a message: "Infinity, Multiplayer, Level 1 … Level 20,
    /// DailyChallenges/0 … DailyChallenges/6" (an unbroken run of numbers is shown by its ends).
    /// </summary>
    public static string DescribeLevels(Orbitfall.Engine.Assets.AssetLoader assets)
    {
        var names = new List<string>();
        var numbered = new List<int>();
        foreach (var path in assets.ListFolder(LevelNames.LevelsFolder))
        {
            var name = path[(LevelNames.LevelsFolder.Length + 1)..];
            if (LevelNames.TryGetLevelNumber(name, out int n) && name == LevelNames.LevelPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture)) numbered.Add(n);
            else names.Add(name);
        }
        numbered.Sort();
        names.AddRange(Runs(numbered, LevelNames.LevelPrefix));
        var daily = new List<int>();
        foreach (var path in assets.ListFolder(LevelNames.DailyFolder))
        {
            var index = path[(LevelNames.DailyFolder.Length + 1)..];
            if (int.TryParse(index, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i)) daily.Add(i);
            else names.Add(LevelNames.DailyPrefix + index);
        }
        daily.Sort();
        names.AddRange(Runs(daily, LevelNames.DailyPrefix));
        return names.Count == 0 ? "none (no level files under \"" + LevelNames.LevelsFolder + "\")" : string.Join(", ", names);
    }

    private static IEnumerable<string> Runs(List<int> numbers, string prefix)
    {
        for (int i = 0; i < numbers.Count;)
        {
            int j = i;
            while (j + 1 < numbers.Count && numbers[j + 1] == numbers[j] + 1) j++;
            yield return j - i >= 2 ? $"{prefix}{numbers[i]} … {prefix}{numbers[j]}" : prefix + numbers[i];
            if (j - i == 1) yield return prefix + numbers[j];
            i = j + 1;
        }
    }
}

/// <summary>
/// The program-wide bindings, made once before the first scene loads: one instance of each for the whole
/// run, shared by the menu and every match. Scene-bound types are registered here too, so that each scene's
/// scope hands out the instance its installer binds.
/// </summary>
public static class ProjectInstaller
{
    public static void Install(IServiceCollection services, GameHost host)
    {
        services.AddSingleton(sp => new PlatsData(host.Assets, host.Preferences));
        services.AddSceneBinding<GameController>();
        AnalyticsInstaller.Install(services, host);
    }
}

/// <summary>The bindings of the match scene: its own match-state object, for the platform and whatever else asks for it.</summary>
public static class LevelInstaller
{
    public static void Install(Scene scene, GameController gameController) => scene.Bindings.Bind(gameController);
}
