using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Orbitfall.Desktop.Rendering;
using Orbitfall.Desktop.Text;
using Orbitfall.Engine;
using EngineKey = Orbitfall.Engine.Key;
using Keys = Microsoft.Xna.Framework.Input.Keys;
using Color = Microsoft.Xna.Framework.Color;

namespace Orbitfall.Desktop;

/// <summary>How the window runs.</summary>
internal sealed record WindowSettings
{
    public required string Scene { get; init; }
    public int Width { get; init; } = WindowHost.DefaultWidth;
    public int Height { get; init; } = WindowHost.DefaultHeight;
    public bool Fullscreen { get; init; }
    /// <summary>Size the first window to the display (see <see cref="WindowHost.FirstWindowSize"/>) instead of Width × Height.</summary>
    public bool FitToDisplay { get; init; }
    /// <summary>When set: run this many frames of 1/60 s, save the last one here as a PNG, and close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; }
    /// <summary>Before each frame, moves the platform through the pointer as the game's autopilot decides.</summary>
    public Action<GameHost>? Autopilot { get; init; }
    /// <summary>Timed inputs played through the same input path, after the real devices each frame.</summary>
    public Orbitfall.Core.InputScript? Input { get; init; }
}

/// <summary>
/// The desktop window: feeds the mouse (as one touch), keys and the first gamepad's stick and buttons into the
/// host, runs a frame per update, draws the current scene, and passes on focus, minimise and quit.
/// </summary>
internal sealed class WindowHost : Game
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>The window is never made smaller than this.</summary>
    public const int MinimumWidth = 270, MinimumHeight = 480;
    /// <summary>Share of the display's usable height the first window may take.</summary>
    public const double FirstWindowShare = 0.9;

    /// <summary>
    /// The first window's size on a display with this usable area: 540 × 960 where that fits in 90 % of it,
    /// otherwise the largest exact 9:16 size that does, and never below the minimum 270 × 480.
    /// </summary>
    public static (int width, int height) FirstWindowSize(int usableWidth, int usableHeight)
    {
        int maxH = (int)Math.Floor(Math.Min(usableHeight * FirstWindowShare, usableWidth * FirstWindowShare * 16.0 / 9.0));
        int h = Math.Min(DefaultHeight, maxH / 16 * 16);   // a multiple of 16 keeps the width whole
        if (h < MinimumHeight) h = MinimumHeight;
        return (h * 9 / 16, h);
    }

    private readonly GameHost _host;
    private readonly WindowSettings _settings;
    private readonly FontSet? _fonts;
    private readonly GraphicsDeviceManager _graphics;
    private SceneRenderer? _renderer;
    private RenderTarget2D? _capture;
    private Rectangle _field;
    private bool _frameOpen;
    private int _framesDrawn;
    private bool _minimised;
    private int _appliedFrameRate = -1;
    private bool _resizing;
    private Point _windowedSize;
    private readonly SdlWindowState _sdl = new();
    private readonly InputLatch _latch = new();
    private bool _mouseEvents;
    private int? _lastWheel;
    private bool _quitNotified;

    private static readonly (Keys key, EngineKey engine)[] KeyMap =
    [
        (Keys.Left, EngineKey.Left), (Keys.Right, EngineKey.Right), (Keys.Up, EngineKey.Up), (Keys.Down, EngineKey.Down),
        (Keys.A, EngineKey.A), (Keys.D, EngineKey.D), (Keys.W, EngineKey.W), (Keys.S, EngineKey.S),
        (Keys.Space, EngineKey.Space), (Keys.Enter, EngineKey.Enter), (Keys.Escape, EngineKey.Escape), (Keys.F11, EngineKey.F11),
        (Keys.P, EngineKey.P), (Keys.R, EngineKey.R), (Keys.M, EngineKey.M), (Keys.N, EngineKey.N), (Keys.Tab, EngineKey.Tab),
        (Keys.D0, EngineKey.D0), (Keys.D1, EngineKey.D1), (Keys.D2, EngineKey.D2), (Keys.D3, EngineKey.D3), (Keys.D4, EngineKey.D4),
        (Keys.D5, EngineKey.D5), (Keys.D6, EngineKey.D6), (Keys.D7, EngineKey.D7), (Keys.D8, EngineKey.D8), (Keys.D9, EngineKey.D9),
    ];

    private static readonly (Keys key, EngineKey engine)[] KeyPadMap =
    [
        (Keys.NumPad0, EngineKey.D0), (Keys.NumPad1, EngineKey.D1), (Keys.NumPad2, EngineKey.D2), (Keys.NumPad3, EngineKey.D3),
        (Keys.NumPad4, EngineKey.D4), (Keys.NumPad5, EngineKey.D5), (Keys.NumPad6, EngineKey.D6), (Keys.NumPad7, EngineKey.D7),
        (Keys.NumPad8, EngineKey.D8), (Keys.NumPad9, EngineKey.D9),
    ];

    private static readonly (Buttons button, PadButton engine)[] PadMap =
    [
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
    ];

    public WindowHost(GameHost host, WindowSettings settings, FontSet? fonts)
    {
        _host = host;
        _settings = settings;
        _fonts = fonts;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.Width,
            PreferredBackBufferHeight = settings.Height,
            HardwareModeSwitch = false,
            IsFullScreen = settings.Fullscreen && !IsScreenshot,
            SynchronizeWithVerticalRetrace = !IsScreenshot,
            PreferMultiSampling = false,
        };
        if (settings.FitToDisplay && !IsScreenshot)
        {
            // The window exists (hidden) once the game is made, so the display it is on can be asked.
            var usable = _sdl.UsableDisplaySize(Window.Handle) ?? DisplaySize();
            if (usable is { } display)
            {
                var (w, h) = FirstWindowSize(display.Item1, display.Item2);
                _graphics.PreferredBackBufferWidth = w;
                _graphics.PreferredBackBufferHeight = h;
            }
        }
        _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Orbitfall";
        Window.AllowUserResizing = !IsScreenshot;
    }

    private bool IsScreenshot => _settings.ScreenshotPath != null;

    private static (int, int)? DisplaySize()
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return mode.Width > 0 && mode.Height > 0 ? (mode.Width, mode.Height) : null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>Engine keys by MonoGame key, the number pad's digits as the digits.</summary>
    private static readonly Dictionary<Keys, EngineKey> KeyLookup = BuildKeyLookup();

    private static Dictionary<Keys, EngineKey> BuildKeyLookup()
    {
        var map = new Dictionary<Keys, EngineKey>();
        foreach (var (key, engine) in KeyMap) map[key] = engine;
        foreach (var (key, engine) in KeyPadMap) map[key] = engine;
        return map;
    }

    /// <summary>The exit code for the process: 0, or 1 when the screenshot could not be saved or the game could not start.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Presses are taken from the window's events as they come, so one shorter than a frame still counts.
        Window.KeyDown += (_, e) => { if (KeyLookup.TryGetValue(e.Key, out var k)) _latch.KeyChanged(k, true); };
        Window.KeyUp += (_, e) => { if (KeyLookup.TryGetValue(e.Key, out var k)) _latch.KeyChanged(k, false); };
        if (!IsScreenshot)
        {
            _mouseEvents = _sdl.WatchLeftButton((down, x, y) => _latch.PointerChanged(down, FieldLayout.WindowToField(_field, x, y)));
            _sdl.SetMinimumSize(Window.Handle, MinimumWidth, MinimumHeight);
            SetIcon();
        }
        Activated += (_, _) => Notify(() => _host.NotifyFocus(true), "focus");
        Deactivated += (_, _) => Notify(() => _host.NotifyFocus(false), "focus");
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        if (IsScreenshot)
            _capture = new RenderTarget2D(GraphicsDevice, _settings.Width, _settings.Height, false, SurfaceFormat.Color, DepthFormat.None);
        UpdateField();
        StartupReport.Mark("content");
        try
        {
            GameBridge.Start(_host, _settings.Scene);
            StartupReport.Mark("scene");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"orbitfall: the game could not start: {e.GetType().Name}: {e.Message}");
            ExitCode = 1;
            Exit();
        }
    }

    private void Notify(Action call, string what)
    {
        try { call(); } catch (Exception e) { EngineLog.Error($"window {what}", e); }
    }

    private void NotifyQuit()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        Notify(_host.NotifyQuit, "quit");
    }

    private void SetIcon()
    {
        try
        {
            var icon = GameBridge.WindowIcon();
            _sdl.SetIcon(Window.Handle, icon.Pixels, icon.Width, icon.Height);
        }
        catch (Exception e) { EngineLog.Error("setting the window icon", e); }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || IsScreenshot || _graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        // Where the system does not hold the smallest size itself, a too-small window is put back to it.
        int w = Math.Max(MinimumWidth, bounds.Width), h = Math.Max(MinimumHeight, bounds.Height);
        if (w == _graphics.PreferredBackBufferWidth && h == _graphics.PreferredBackBufferHeight && w == bounds.Width && h == bounds.Height) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
        }
        catch (Exception ex) { EngineLog.Error("resizing the window", ex); }
        finally { _resizing = false; }
    }

    private (int w, int h) TargetSize()
    {
        if (_capture != null) return (_capture.Width, _capture.Height);
        var pp = GraphicsDevice.PresentationParameters;
        return (pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void UpdateField()
    {
        var (w, h) = TargetSize();
        _field = FieldLayout.Fit(w, h);
        _host.ScreenSize = new System.Numerics.Vector2(_field.Width, _field.Height);
    }

    protected override void Update(GameTime gameTime)
    {
        try
        {
            if (_frameOpen) { _host.EndFrame(); _frameOpen = false; }
            ApplyFrameRate();
            CheckMinimised();
            UpdateField();
            FeedInput();
            double dt = IsScreenshot ? 1.0 / 60.0 : gameTime.ElapsedGameTime.TotalSeconds;
            _frameOpen = true;
            _host.RunFrame(dt);
            // The menu's quit, or a script's close.
            if (_host.QuitRequested) Exit();
        }
        catch (Exception e) { EngineLog.Error("frame", e); }
        base.Update(gameTime);
    }

    /// <summary>Follows the host's target frame rate: 60 (or none) is the display's refresh with vsync; others are paced by the timer.</summary>
    private void ApplyFrameRate()
    {
        if (IsScreenshot) return;
        int rate = _host.Clock.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        bool vsync = rate <= 0 || rate == 60;
        IsFixedTimeStep = !vsync;
        if (!vsync) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Clamp(rate, 1, 1000));
        if (_graphics.SynchronizeWithVerticalRetrace != vsync)
        {
            _graphics.SynchronizeWithVerticalRetrace = vsync;
            _graphics.ApplyChanges();
        }
    }

    private void CheckMinimised()
    {
        var b = Window.ClientBounds;
        bool minimised = b.Width <= 0 || b.Height <= 0 || _sdl.IsMinimised(Window.Handle);
        if (minimised == _minimised) return;
        _minimised = minimised;
        Notify(() => _host.NotifyPause(minimised), "pause");
    }

    private readonly bool[] _polled = new bool[Enum.GetValues<EngineKey>().Length];


    private void FeedInput()
    {
        var input = _host.Input;
        // The polled states back up the events: a change the events missed is caught up here.
        var keys = Keyboard.GetState();
        Array.Clear(_polled);
        foreach (var (key, engine) in KeyMap) if (keys.IsKeyDown(key)) _polled[(int)engine] = true;
        foreach (var (key, engine) in KeyPadMap) if (keys.IsKeyDown(key)) _polled[(int)engine] = true;
        for (int i = 1; i < _polled.Length; i++) _latch.PollKey((EngineKey)i, _polled[i]);

        if (IsScreenshot)
        {
            // Screenshots are repeatable: the real mouse does not take part.
            _latch.Apply(input, input.PointerPosition, pointerTakesPart: false);
        }
        else
        {
            var mouse = Mouse.GetState();
            var (mx, my) = _sdl.MousePosition() ?? (mouse.X, mouse.Y);
            var p = FieldLayout.WindowToField(_field, mx, my);
            // Without the button events, the polled button is all there is.
            if (!_mouseEvents || !IsActive) _latch.PollPointer(mouse.LeftButton == ButtonState.Pressed, p);
            _latch.Apply(input, p, pointerTakesPart: IsActive);
            // The wheel, in notches (120 units each), only while the window has the focus.
            int wheel = mouse.ScrollWheelValue;
            if (IsActive && _lastWheel is { } last && wheel != last) input.AddScroll((wheel - last) / 120f);
            _lastWheel = wheel;
        }

        if (!IsScreenshot && input.GetKeyDown(EngineKey.F11)) ToggleFullscreen();

        // The first gamepad: its left stick (steering, and menu directions once it leans far enough) and its buttons.
        float stickX = 0f, stickY = 0f;
        GamePadState pad = default;
        bool connected = false;
        if (!IsScreenshot)
        {
            try
            {
                connected = GamePad.GetCapabilities(PlayerIndex.One).IsConnected;
                if (connected)
                {
                    pad = GamePad.GetState(PlayerIndex.One);
                    stickX = pad.ThumbSticks.Left.X;
                    stickY = pad.ThumbSticks.Left.Y;
                }
            }
            catch (Exception) { connected = false; stickX = stickY = 0f; }
        }
        input.SetGamepadStick(stickX, stickY);
        foreach (var (button, engine) in PadMap)
            input.SetPadButton(engine, connected && pad.IsButtonDown(button));
        // The second gamepad steers the second player's platform on a shared screen; only its stick is read.
        float stick2X = 0f;
        if (!IsScreenshot)
        {
            try
            {
                if (GamePad.GetCapabilities(PlayerIndex.Two).IsConnected) stick2X = GamePad.GetState(PlayerIndex.Two).ThumbSticks.Left.X;
            }
            catch (Exception) { stick2X = 0f; }
        }
        input.SetGamepad2X(stick2X);
        double now = IsScreenshot ? _host.Clock.FrameCount / 60.0 : Entry.Started.Elapsed.TotalSeconds;
        // The autopilot plays through the same pointer a player would use, after the real input is in; it stands
        // aside while a script's press or drag has the pointer.
        if (_settings.Input == null || !_settings.Input.WantsPointer(now)) _settings.Autopilot?.Invoke(_host);
        // A script's inputs come last, so they take the place of the real mouse and keys where they act.
        if (_settings.Input != null)
        {
            try { _settings.Input.Drive(_host, now); } catch (Exception e) { EngineLog.Error("input script", e); }
        }
    }

    private void ToggleFullscreen()
    {
        try
        {
            _resizing = true;
            if (!_graphics.IsFullScreen)
            {
                _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.HardwareModeSwitch = false;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            _graphics.ApplyChanges();
        }
        catch (Exception e) { EngineLog.Error("switching full screen", e); }
        finally { _resizing = false; }
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            if (_renderer != null)
            {
                if (_capture != null)
                {
                    GraphicsDevice.SetRenderTarget(_capture);
                    _renderer.Draw(_host.CurrentScene, _capture.Width, _capture.Height);
                    GraphicsDevice.SetRenderTarget(null);
                    ShowCapture();
                }
                else
                {
                    var (w, h) = TargetSize();
                    _renderer.Draw(_host.CurrentScene, w, h);
                }
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("drawing", e);
            try { GraphicsDevice.SetRenderTarget(null); } catch (Exception) { }
        }
        finally
        {
            if (_frameOpen)
            {
                try { _host.EndFrame(); } catch (Exception e) { EngineLog.Error("end of frame", e); }
                _frameOpen = false;
            }
        }
        base.Draw(gameTime);

        if (IsScreenshot && ++_framesDrawn >= Math.Max(1, _settings.ScreenshotFrames))
        {
            SaveScreenshot();
            Exit();
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        StartupReport.FirstFrame();
    }

    private SpriteBatch? _blit;

    /// <summary>Shows the captured frame in the window too.</summary>
    private void ShowCapture()
    {
        var pp = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Clear(SceneRenderer.BarColor);
        _blit ??= new SpriteBatch(GraphicsDevice);
        _blit.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
        _blit.Draw(_capture!, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Color.White);
        _blit.End();
    }

    private void SaveScreenshot()
    {
        string path = _settings.ScreenshotPath!;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Read the pixels back and force them opaque: the PNG shows what the window showed.
            var pixels = new Color[_capture!.Width * _capture.Height];
            _capture.GetData(pixels);
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var copy = new Texture2D(GraphicsDevice, _capture.Width, _capture.Height, false, SurfaceFormat.Color);
            copy.SetData(pixels);
            using var file = File.Create(path);
            copy.SaveAsPng(file, copy.Width, copy.Height);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"orbitfall: the screenshot could not be saved to '{path}': {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void UnloadContent()
    {
        _sdl.Dispose();
        _renderer?.Dispose();
        _capture?.Dispose();
        _blit?.Dispose();
        base.UnloadContent();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        NotifyQuit();
        base.OnExiting(sender, args);
    }
}
