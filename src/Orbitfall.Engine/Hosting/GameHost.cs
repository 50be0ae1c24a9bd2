using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Engine;

/// <summary>What a host is made with.</summary>
public sealed class HostOptions
{
    /// <summary>Seed of the one random source.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Folder of the shipped (or a custom) asset tree.</summary>
    public string? AssetRoot { get; init; }
    /// <summary>The preference store; an in-memory one when not given.</summary>
    public IPreferenceStore? Preferences { get; init; }
    public IAudioOutput? Audio { get; init; }
    /// <summary>Size of the game field in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(540, 960);
    /// <summary>Program-wide bindings, made once before the first scene loads.</summary>
    public Action<IServiceCollection, GameHost>? ConfigureServices { get; init; }
}

/// <summary>A scene loading in the background: it switches in once <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, bool allow) { Name = name; AllowActivation = allow; }
    public string Name { get; }
    /// <summary>0.9 while held back, 1 once the scene is in.</summary>
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs the game: owns the clock, the routines, the random source, input, audio, assets, the
/// preference store, the program-wide bindings and the current scene, and steps frames. One frame:
/// <list type="number">
/// <item>pointer, key and window events;</item>
/// <item>every physics tick now due: physics-tick handlers, the physics step, its contact and trigger events, routines waiting for the physics tick;</item>
/// <item>frame ticks;</item>
/// <item>routines waiting for the next frame or for game or real time that has passed;</item>
/// <item>late ticks; objects destroyed this frame are removed; a requested scene change happens;</item>
/// <item>drawing (by the window host), then routines waiting for the end of the frame (what they destroy is removed then).</item>
/// </list>
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly PointerDispatcher _pointer = new();
    private SceneLoad? _pendingLoad;
    private readonly ServiceProvider _services;
    private readonly HashSet<Type> _scopedTypes = new();

    /// <summary>The types the container makes once per scene.</summary>
    internal IReadOnlySet<Type> ScopedTypes => _scopedTypes;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Clock = new GameClock();
        Routines = new RoutineScheduler(Clock);
        Random = new GameRandom(options.Seed);
        Input = new InputState();
        Audio = options.Audio ?? new SilentAudioOutput();
        Assets = new AssetLoader(options.AssetRoot ?? AssetLoader.DefaultRoot());
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        ScreenSize = options.ScreenSize;
        var services = new ServiceCollection();
        services.AddSingleton(this);
        services.AddSingleton(Preferences);
        services.AddSingleton(Assets);
        services.AddSingleton(Random);
        // Each scene is one scope of the container; the instances its installer binds live in it.
        services.AddScoped<SceneInstances>();
        options.ConfigureServices?.Invoke(services, this);
        foreach (var d in services) if (d.Lifetime == ServiceLifetime.Scoped) _scopedTypes.Add(d.ServiceType);
        _services = services.BuildServiceProvider();
    }

    public GameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public IAudioOutput Audio { get; set; }
    public AssetLoader Assets { get; }
    public IPreferenceStore Preferences { get; }
    /// <summary>The program-wide bindings (one instance of each bound type for the whole run).</summary>
    public IServiceProvider Services => _services;

    /// <summary>Size of the game field in pixels; the window host updates it on resize and full screen.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (_screenSize == value) return;
            _screenSize = value;
            ScreenSizeChanged.Raise(value);
        }
    }
    private Vector2 _screenSize;

    /// <summary>Raised when <see cref="ScreenSize"/> changes (between frames, before the next one uses it).</summary>
    public GameEvent<Vector2> ScreenSizeChanged { get; } = new();

    /// <summary>The scene being played.</summary>
    public Scene? CurrentScene { get; private set; }

    /// <summary>Called by the frame step where drawing belongs (the window host draws; headless hosts leave it null).</summary>
    public Action? Draw { get; set; }

    /// <summary>Raised after a scene has been built and made current.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a new scene has been made current, before its builder creates its objects.</summary>
    public event Action<Scene>? SceneBuilding;

    /// <summary>Registers the code that builds a named scene.</summary>
    public void RegisterScene(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene: at once when no frame is running, otherwise at the end of the current frame step.</summary>
    public SceneLoad LoadScene(string name) => Request(name, allowActivation: true);

    /// <summary>Loads a scene in the background; it switches in after <see cref="SceneLoad.AllowActivation"/> is set.</summary>
    public SceneLoad LoadSceneInBackground(string name, bool allowActivation = false) => Request(name, allowActivation);

    private SceneLoad Request(string name, bool allowActivation)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        var load = new SceneLoad(name, allowActivation) { Progress = 0.9f };
        if (CurrentScene == null && !InFrame && allowActivation) { SwitchTo(load); return load; }
        _pendingLoad = load;
        return load;
    }

    internal bool InFrame { get; private set; }

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> real seconds, drawing in between.</summary>
    public void Step(double realDelta)
    {
        RunFrame(realDelta);
        try { Draw?.Invoke(); } catch (Exception e) { EngineLog.Error("drawing", e); }
        EndFrame();
    }

    /// <summary>Frame steps 1 to 5: input, physics ticks, frame ticks, routines, late ticks, removals, scene change.</summary>
    public void RunFrame(double realDelta)
    {
        var scene = CurrentScene;
        InFrame = true;
        try
        {
            Clock.BeginFrame(realDelta);
            Input.BeginFrame();
            if (scene != null) _pointer.Dispatch(scene, Input);
            while (Clock.NextPhysicsTickDue())
            {
                if (scene == null) continue;
                Clock.InPhysicsTick = true;
                try
                {
                    // A tick in which a starting object stops game time (a restored match waiting for its
                    // countdown) runs no handlers and no step: the field stays exactly as it was set.
                    scene.RunPendingStarts();
                    if (Clock.TimeScale > 0f)
                    {
                        scene.RunPhysicsTicks();
                        scene.Physics.Step(GameClock.FixedDeltaTime);
                    }
                    Routines.RunPhysicsPhase();
                }
                finally { Clock.InPhysicsTick = false; }
            }
            scene?.RunFrameTicks();
            scene?.ProcessDelayedDestroys();
            Routines.RunFramePhase();
            scene?.RunLateTicks();
            scene?.FlushDestroyed();
            if (_pendingLoad != null && _pendingLoad.AllowActivation)
            {
                var load = _pendingLoad;
                _pendingLoad = null;
                SwitchTo(load);
            }
        }
        finally { InFrame = false; }
    }

    /// <summary>Frame step 6 after drawing: end-of-frame routines (objects they destroy are removed
    /// before the frame ends), and input rolls over.</summary>
    public void EndFrame()
    {
        Routines.RunEndOfFramePhase();
        CurrentScene?.FlushDestroyed();
        Input.EndFrame();
    }

    private void SwitchTo(SceneLoad load)
    {
        var old = CurrentScene;
        var kept = old?.Unload() ?? new List<SceneObject>();
        old?.Bindings.Dispose();
        _pointer.Reset();
        var scene = new Scene(this, load.Name);
        CurrentScene = scene;
        scene.Adopt(kept);
        scene.Bindings.Building = true;
        try { SceneBuilding?.Invoke(scene); }
        catch (Exception e) { EngineLog.Error($"preparing scene '{load.Name}'", e); }
        try { _builders[load.Name](scene); }
        catch (Exception e) { EngineLog.Error($"building scene '{load.Name}'", e); }
        scene.Bindings.Building = false;
        load.Progress = 1f;
        load.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }

    // ---- application notifications from the window ----

    /// <summary>The window was minimised (true) or restored (false).</summary>
    public void NotifyPause(bool paused) => CurrentScene?.Broadcast(c => c.OnApplicationPause(paused), "application pause");

    /// <summary>The window gained (true) or lost (false) focus.</summary>
    public void NotifyFocus(bool focused) => CurrentScene?.Broadcast(c => c.OnApplicationFocus(focused), "application focus");

    /// <summary>The window is closing.</summary>
    public void NotifyQuit() => CurrentScene?.Broadcast(c => c.OnApplicationQuit(), "application quit");

    /// <summary>The game asked to end (the menu's quit): the window closes, a headless run stops.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the program to end after this frame; the window host and headless runs look at <see cref="QuitRequested"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Starts a routine owned by the host itself (only stopped explicitly).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(routine, null);

    public void Dispose()
    {
        // The scene goes with its host: its objects are destroyed, so their listeners leave the events
        // that outlive it (the program-wide counters) instead of keeping the whole scene reachable; then its scope.
        var scene = CurrentScene;
        CurrentScene = null;
        if (scene != null && !scene.Unloaded)
        {
            try { scene.Close(); } catch (Exception e) { EngineLog.Error("closing the scene", e); }
        }
        scene?.Bindings.Dispose();
        _services.Dispose();
        (Preferences as IDisposable)?.Dispose();
    }
}
