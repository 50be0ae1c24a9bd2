using System.Numerics;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Tests;

/// <summary>What the components of one test saw, in order ("ball:created", "ball:contact:wall").</summary>
public sealed class EventLog
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    /// <summary>The entries that contain a fragment, in order.</summary>
    public List<string> Matching(string fragment) => Entries.Where(e => e.Contains(fragment, StringComparison.Ordinal)).ToList();

    public override string ToString() => string.Join(", ", Entries);
}

/// <summary>What a contact handler was told.</summary>
public sealed record SeenContact(Collider Collider, Collider OtherCollider, SceneObject Other, int OtherLayer,
    Vector2[] Points, Vector2 Normal, Vector2 RelativeVelocity);

/// <summary>
/// A component that writes every lifecycle step, contact and trigger event it receives into the
/// scene's <see cref="EventLog"/> (bound by the kit, so copies log there too) and runs optional hooks.
/// </summary>
public class Probe : Component
{
    [Inject] public EventLog Log = null!;
    /// <summary>Prefix of the entries; the object's name when empty.</summary>
    public string Label = "";
    /// <summary>Whether frame, physics and late ticks are written (the other steps always are).</summary>
    public bool LogTicks = true;

    public Action? WhenCreated, WhenEnabled, WhenStart, WhenFrame, WhenPhysics, WhenLate, WhenDisabled, WhenDestroyed;
    public Action<Contact>? WhenContact;
    public Action<Collider>? WhenTriggerEnter, WhenTriggerStay;

    /// <summary>The contacts received, copied (the physics world reuses its contact objects).</summary>
    [NotCopied] public readonly List<SeenContact> Contacts = new();
    [NotCopied] public readonly List<(string Kind, Collider Other)> Triggers = new();

    public string Who => Label.Length > 0 ? Label : Object.Name;

    private void Write(string step) => Log?.Add($"{Who}:{step}");

    protected internal override void OnCreated() { Write("created"); WhenCreated?.Invoke(); }
    protected internal override void OnEnabled() { Write("enabled"); WhenEnabled?.Invoke(); }
    protected internal override void Start() { Write("start"); WhenStart?.Invoke(); }
    protected internal override void FrameTick() { if (LogTicks) Write("frame"); WhenFrame?.Invoke(); }
    protected internal override void PhysicsTick() { if (LogTicks) Write("physics"); WhenPhysics?.Invoke(); }
    protected internal override void LateTick() { if (LogTicks) Write("late"); WhenLate?.Invoke(); }
    protected internal override void OnDisabled() { Write("disabled"); WhenDisabled?.Invoke(); }
    protected internal override void OnDestroyed() { Write("destroyed"); WhenDestroyed?.Invoke(); }

    protected internal override void OnContact(Contact contact)
    {
        Contacts.Add(new SeenContact(contact.Collider, contact.OtherCollider, contact.Other, contact.OtherLayer,
            contact.Points.ToArray(), contact.Normal, contact.RelativeVelocity));
        Write("contact:" + contact.Other.Name);
        WhenContact?.Invoke(contact);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Triggers.Add(("enter", other));
        Write("enter:" + other.Object.Name);
        WhenTriggerEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        Triggers.Add(("stay", other));
        Write("stay:" + other.Object.Name);
        WhenTriggerStay?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Triggers.Add(("exit", other));
        Write("exit:" + other.Object.Name);
    }
}

/// <summary>
/// A host with an in-memory preference store and one empty registered scene, stepped by a headless
/// runner at 1/60 s per frame, with helpers to build objects. Engine warnings are captured; a
/// warning about a failed handler fails the test at disposal unless <see cref="AllowErrors"/> is set,
/// so an assertion that throws inside an engine callback cannot go unnoticed.
/// </summary>
public sealed class EngineTestKit : IDisposable
{
    public const string SceneName = "engine-test";
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly TextWriter _previousWarnings;

    public EngineTestKit(Action<Scene>? build = null, int seed = 1)
    {
        _previousWarnings = EngineLog.Warnings;
        EngineLog.Warnings = Warnings;
        Host = new GameHost(new HostOptions { Seed = seed, Preferences = new MemoryPreferenceStore(Warnings) });
        Host.RegisterScene(SceneName, scene =>
        {
            scene.Bindings.Bind(Log);
            scene.Physics.Gravity = Vector2.Zero;
            build?.Invoke(scene);
        });
        Host.LoadScene(SceneName);
        Runner = new HeadlessRunner(Host, FrameSeconds);
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public EventLog Log { get; } = new();
    public StringWriter Warnings { get; } = new();
    public bool AllowErrors { get; set; }

    public Scene Scene => Host.CurrentScene ?? throw new InvalidOperationException("no scene loaded");
    public GameClock Clock => Host.Clock;
    public PhysicsWorld Physics => Scene.Physics;

    public void Frame() => Runner.Frame();
    public void Frames(int n) => Runner.Frames(n);

    /// <summary>Runs frames until at least one more physics tick has run.</summary>
    public void PhysicsTicks(int n)
    {
        double target = Clock.PhysicsTime + n * GameClock.FixedDeltaTime - 1e-6;
        for (int guard = n * 10 + 10; Clock.PhysicsTime < target; guard--)
        {
            Assert.True(guard > 0, "game time stands still: no physics tick comes");
            Frame();
        }
    }

    /// <summary>An empty live object at a position and angle (local to the parent when one is given).</summary>
    public SceneObject Create(string name, float x = 0, float y = 0, float angle = 0, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalAngle = angle;
        return o;
    }

    /// <summary>A live object with a probe labelled by its name.</summary>
    public Probe Probe(string name, bool logTicks = true, Transform? parent = null) =>
        Create(name, parent: parent).AddComponent(new Probe { LogTicks = logTicks });

    /// <summary>A circle body (with a probe that logs contacts and triggers, not ticks).</summary>
    public PhysicsBody Ball(string name, Vector2 at, float radius = 10f, Vector2 velocity = default, float gravityScale = 0f,
        BodyKind kind = BodyKind.Dynamic, int layer = 0, bool bullet = false, bool trigger = false, float bounciness = 0f)
    {
        var o = Create(name, at.X, at.Y);
        o.Layer = layer;
        var body = o.AddComponent(new PhysicsBody { Kind = kind, GravityScale = gravityScale, Bullet = bullet, Velocity = velocity });
        o.AddComponent(new CircleCollider { Radius = radius, IsTrigger = trigger, Bounciness = bounciness, Friction = 0f });
        o.AddComponent(new Probe { LogTicks = false });
        return body;
    }

    /// <summary>A box collider: fixed in place when <paramref name="kind"/> is null, else on a body of that kind.</summary>
    public BoxCollider Box(string name, Vector2 center, Vector2 size, float angle = 0f, BodyKind? kind = null, int layer = 0,
        bool trigger = false, float bounciness = 0f)
    {
        var o = Create(name, center.X, center.Y, angle);
        o.Layer = layer;
        if (kind.HasValue) o.AddComponent(new PhysicsBody { Kind = kind.Value, GravityScale = 0f });
        var box = o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger, Bounciness = bounciness, Friction = 0f });
        o.AddComponent(new Probe { LogTicks = false });
        return box;
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally { EngineLog.Warnings = _previousWarnings; }
        if (!AllowErrors)
        {
            var failures = Warnings.ToString().Split('\n').Where(l => l.Contains(" failed: ", StringComparison.Ordinal)).ToList();
            if (failures.Count > 0) throw new Xunit.Sdk.XunitException("engine reported failures:\n" + string.Join("\n", failures));
        }
    }
}
