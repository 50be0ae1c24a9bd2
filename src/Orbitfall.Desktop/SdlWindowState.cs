using System.Runtime.InteropServices;

namespace Orbitfall.Desktop;

/// <summary>
/// Asks SDL (the library the window runs on) what MonoGame does not pass on: whether the window is
/// minimised, and where the mouse is over the window. Every call gives "don't know" (false or
/// null) when the library or the function cannot be found.
/// </summary>
internal sealed class SdlWindowState
{
    private const uint Minimized = 0x40; // SDL_WINDOW_MINIMIZED

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseStateFn(out int x, out int y);

    private GetWindowFlagsFn? _flags;
    private GetMouseStateFn? _mouse;
    private bool _loaded;

    public bool IsMinimised(IntPtr window)
    {
        Load();
        if (_flags == null || window == IntPtr.Zero) return false;
        try { return (_flags(window) & Minimized) != 0; }
        catch (Exception) { _flags = null; return false; }
    }

    /// <summary>
    /// The mouse position in window pixels, as the window's own mouse events last left it. Unlike a
    /// global pointer query this keeps following a drag while a button is held.
    /// </summary>
    public (int x, int y)? MousePosition()
    {
        Load();
        if (_mouse == null) return null;
        try
        {
            _mouse(out int x, out int y);
            return (x, y);
        }
        catch (Exception) { _mouse = null; return null; }
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = OperatingSystem.IsWindows() ? (Environment.Is64BitProcess ? "win-x64" : "win-x86")
            : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        string baseDir = AppContext.BaseDirectory;
        foreach (var name in names)
        {
            foreach (var candidate in new[] { Path.Combine(baseDir, "runtimes", rid, "native", name), Path.Combine(baseDir, name), name })
            {
                if (!NativeLibrary.TryLoad(candidate, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var flags))
                    _flags = Marshal.GetDelegateForFunctionPointer<GetWindowFlagsFn>(flags);
                if (NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var mouse))
                    _mouse = Marshal.GetDelegateForFunctionPointer<GetMouseStateFn>(mouse);
                if (_flags != null || _mouse != null) return;
            }
        }
    }
}
