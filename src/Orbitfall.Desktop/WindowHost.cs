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
    /// <summary>When set: run this many frames of 1/60 s, save the last one here as a PNG, and close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; }
    /// <summary>Before each frame, moves the platform through the pointer as the game's autopilot decides.</summary>
    public Action<GameHost>? Autopilot { get; init; }
    /// <summary>Timed inputs played through the same input path, after the real devices each frame.</summary>
    public Orbitfall.Core.InputScript? Input { get; init; }
}

/// <summary>
/// The desktop window: feeds the mouse (as one touch), keys and the first gamepad's stick into the
/// host, runs a frame per update, draws the current scene, and passes on focus, minimise and quit.
/// </summary>
internal sealed class WindowHost : Game
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private readonly GameHost _host;
    private readonly WindowSettings _settings;
    private readonly FontSet? _fonts;
    private readonly GraphicsDeviceManager _graphics;
    private SceneRenderer? _renderer;
    private RenderTarget2D? _capture;
    private Rectangle _field;
    private bool _frameOpen;
    private int _framesDrawn;
    private KeyboardState _lastKeys;
    private bool _minimised;
    private int _appliedFrameRate = -1;
    private bool _resizing;
    private Point _windowedSize;
    private readonly SdlWindowState _sdl = new();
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
        _windowedSize = new Point(settings.Width, settings.Height);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Orbitfall";
        Window.AllowUserResizing = !IsScreenshot;
    }

    private bool IsScreenshot => _settings.ScreenshotPath != null;

    /// <summary>The exit code for the process: 0, or 1 when the screenshot could not be saved or the game could not start.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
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
        try
        {
            GameBridge.Start(_host, _settings.Scene);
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

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || IsScreenshot || _graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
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

    private void FeedInput()
    {
        var input = _host.Input;
        var keys = Keyboard.GetState();
        foreach (var (key, engine) in KeyMap) input.SetKey(engine, keys.IsKeyDown(key));
        foreach (var (key, engine) in KeyPadMap) if (keys.IsKeyDown(key)) input.SetKey(engine, true);

        if (!IsScreenshot && keys.IsKeyDown(Keys.F11) && !_lastKeys.IsKeyDown(Keys.F11)) ToggleFullscreen();
        _lastKeys = keys;

        if (IsScreenshot)
        {
            // Screenshots are repeatable: the real mouse does not take part.
            input.SetPointer(input.PointerPosition, false);
        }
        else
        {
            var mouse = Mouse.GetState();
            var (mx, my) = _sdl.MousePosition() ?? (mouse.X, mouse.Y);
            var p = FieldLayout.WindowToField(_field, mx, my);
            input.SetPointer(p, IsActive && mouse.LeftButton == ButtonState.Pressed);
        }

        float stick = 0f;
        if (!IsScreenshot)
        {
            try
            {
                if (GamePad.GetCapabilities(PlayerIndex.One).IsConnected)
                    stick = GamePad.GetState(PlayerIndex.One).ThumbSticks.Left.X;
            }
            catch (Exception) { stick = 0f; }
        }
        input.SetGamepadX(stick);
        // The autopilot plays through the same pointer a player would use, after the real input is in.
        _settings.Autopilot?.Invoke(_host);
        // A script's inputs come last, so they take the place of the real mouse and keys where they act.
        if (_settings.Input != null)
        {
            double now = IsScreenshot ? _host.Clock.FrameCount / 60.0 : Entry.Started.Elapsed.TotalSeconds;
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
