using System.Runtime.InteropServices;

namespace Orbitfall.Desktop;

/// <summary>
/// Asks SDL (the library the window runs on) what MonoGame does not pass on: whether the window is
/// minimised, where the mouse is over the window, the display's usable area, the mouse button events
/// themselves, and sets the window's smallest size and its icon. Every call gives "don't know" (false
/// or null) or does nothing when the library or the function cannot be found.
/// </summary>
internal sealed class SdlWindowState : IDisposable
{
    private const uint Minimized = 0x40; // SDL_WINDOW_MINIMIZED
    private const int MouseButtonDown = 0x401, MouseButtonUp = 0x402; // SDL_MOUSEBUTTONDOWN / UP
    private const byte LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int X, Y, W, H; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseStateFn(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowDisplayIndexFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayUsableBoundsFn(int display, out Rect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowMinimumSizeFn(IntPtr window, int w, int h);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateRgbSurfaceFromFn(IntPtr pixels, int width, int height, int depth, int pitch, uint rMask, uint gMask, uint bMask, uint aMask);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIconFn(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFn(IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilterFn(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchFn(IntPtr filter, IntPtr userdata);

    private GetWindowFlagsFn? _flags;
    private GetMouseStateFn? _mouse;
    private GetWindowDisplayIndexFn? _displayIndex;
    private GetDisplayUsableBoundsFn? _usableBounds;
    private SetWindowMinimumSizeFn? _minimumSize;
    private CreateRgbSurfaceFromFn? _createSurface;
    private SetWindowIconFn? _setIcon;
    private FreeSurfaceFn? _freeSurface;
    private EventWatchFn? _addWatch, _delWatch;
    private bool _loaded;

    // The mouse button watch: the delegate is kept here so the collector never frees what SDL calls.
    private EventFilterFn? _filter;
    private IntPtr _filterPointer;
    private Action<bool, int, int>? _onButton;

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

    /// <summary>The usable area (without task bars and docks) of the display the window is on, in pixels.</summary>
    public (int width, int height)? UsableDisplaySize(IntPtr window)
    {
        Load();
        if (_usableBounds == null) return null;
        try
        {
            int display = window != IntPtr.Zero && _displayIndex != null ? Math.Max(0, _displayIndex(window)) : 0;
            if (_usableBounds(display, out var r) != 0 || r.W <= 0 || r.H <= 0) return null;
            return (r.W, r.H);
        }
        catch (Exception) { _usableBounds = null; return null; }
    }

    /// <summary>Keeps the user from making the window smaller than this.</summary>
    public bool SetMinimumSize(IntPtr window, int width, int height)
    {
        Load();
        if (_minimumSize == null || window == IntPtr.Zero) return false;
        try { _minimumSize(window, width, height); return true; }
        catch (Exception) { _minimumSize = null; return false; }
    }

    /// <summary>Sets the window's icon from RGBA pixels (packed 0xAABBGGRR, rows from the top).</summary>
    public bool SetIcon(IntPtr window, uint[] pixels, int width, int height)
    {
        Load();
        if (_createSurface == null || _setIcon == null || window == IntPtr.Zero || pixels.Length < width * height) return false;
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var surface = _createSurface(pin.AddrOfPinnedObject(), width, height, 32, width * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return false;
            _setIcon(window, surface);   // SDL keeps its own copy
            _freeSurface?.Invoke(surface);
            return true;
        }
        catch (Exception) { _setIcon = null; return false; }
        finally { pin.Free(); }
    }

    /// <summary>
    /// Calls <paramref name="onButton"/> (down, x, y in window pixels) for every left mouse button event as
    /// SDL takes it in, so a click shorter than a frame is still seen. False when SDL cannot do this.
    /// </summary>
    public bool WatchLeftButton(Action<bool, int, int> onButton)
    {
        Load();
        if (_addWatch == null || _filterPointer != IntPtr.Zero) return false;
        _onButton = onButton;
        _filter = OnEvent;
        _filterPointer = Marshal.GetFunctionPointerForDelegate(_filter);
        try { _addWatch(_filterPointer, IntPtr.Zero); return true; }
        catch (Exception) { _filterPointer = IntPtr.Zero; _filter = null; return false; }
    }

    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
            int type = Marshal.ReadInt32(e, 0);
            if (type != MouseButtonDown && type != MouseButtonUp) return 1;
            if (Marshal.ReadByte(e, 16) != LeftButton) return 1;
            _onButton?.Invoke(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        }
        catch (Exception) { }
        return 1;
    }

    public void Dispose()
    {
        if (_filterPointer == IntPtr.Zero) return;
        try { _delWatch?.Invoke(_filterPointer, IntPtr.Zero); } catch (Exception) { }
        _filterPointer = IntPtr.Zero;
        _onButton = null;
    }

    private static T? Export<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;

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
                _displayIndex = Export<GetWindowDisplayIndexFn>(lib, "SDL_GetWindowDisplayIndex");
                _usableBounds = Export<GetDisplayUsableBoundsFn>(lib, "SDL_GetDisplayUsableBounds");
                _minimumSize = Export<SetWindowMinimumSizeFn>(lib, "SDL_SetWindowMinimumSize");
                _createSurface = Export<CreateRgbSurfaceFromFn>(lib, "SDL_CreateRGBSurfaceFrom");
                _setIcon = Export<SetWindowIconFn>(lib, "SDL_SetWindowIcon");
                _freeSurface = Export<FreeSurfaceFn>(lib, "SDL_FreeSurface");
                _addWatch = Export<EventWatchFn>(lib, "SDL_AddEventWatch");
                _delWatch = Export<EventWatchFn>(lib, "SDL_DelEventWatch");
                if (_flags != null || _mouse != null) return;
            }
        }
    }
}
