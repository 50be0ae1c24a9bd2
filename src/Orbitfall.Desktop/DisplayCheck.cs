using System.Runtime.InteropServices;

namespace Orbitfall.Desktop;

/// <summary>
/// Makes sure the game window can be seen before it is opened. Without a display SDL may fall back to
/// a driver that draws nowhere, and the game would then run unseen, at full speed, until killed.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>How to run without a window, for the message.</summary>
    public const string Headless =
        "to run the game without a window use 'orbitfall simulate' (see --help); for screenshots without a screen, start it under Xvfb, e.g. 'xvfb-run -a orbitfall screenshot --out shot.png'";

    /// <summary>
    /// Why no window can be shown, or null when it can. On Windows and macOS the desktop is always
    /// there. Elsewhere an X11 or Wayland display must be named, unless SDL_VIDEODRIVER picks a video
    /// driver on purpose.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, bool desktopAlwaysThere)
    {
        if (desktopAlwaysThere) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set), so the game window cannot be shown";
    }

    /// <summary>The check on this machine, followed by a start of SDL's video, which must succeed with a driver that shows windows.</summary>
    public static string? Problem()
    {
        var problem = Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());
        if (problem != null) return problem;
        return SdlVideo();
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitFn(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr TextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void QuitFn(uint flags);

    /// <summary>Starts SDL's video subsystem (the window opens on it next) and names a failure or a driver that draws nowhere.</summary>
    private static string? SdlVideo()
    {
        const uint InitVideo = 0x20;
        IntPtr lib = LoadSdl();
        if (lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_Init", out var init)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetError", out var error)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var driver))
            return null; // MonoGame reports a missing SDL itself.
        if (Marshal.GetDelegateForFunctionPointer<InitFn>(init)(InitVideo) != 0)
        {
            string why = Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<TextFn>(error)()) ?? "";
            return $"no display was found: the video system could not start ({why})";
        }
        string name = Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<TextFn>(driver)()) ?? "";
        // The window starts the video system again with its own settings.
        if (NativeLibrary.TryGetExport(lib, "SDL_QuitSubSystem", out var quit))
            Marshal.GetDelegateForFunctionPointer<QuitFn>(quit)(InitVideo);
        if (name is "offscreen" or "dummy" or "evdev" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            return $"no display was found: the only video driver available is '{name}', which shows nothing";
        return null;
    }

    private static IntPtr LoadSdl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = OperatingSystem.IsWindows() ? (Environment.Is64BitProcess ? "win-x64" : "win-x86")
            : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        foreach (var name in names)
            foreach (var candidate in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name), Path.Combine(AppContext.BaseDirectory, name), name })
                if (NativeLibrary.TryLoad(candidate, out var lib)) return lib;
        return IntPtr.Zero;
    }
}
