using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Numerics;
using Orbitfall.Engine;
using Orbitfall.Sound;
using Orbitfall.Levels;
using Orbitfall.Menus;

namespace Orbitfall.Core;

/// <summary>An event with listeners that carries one contact.</summary>
public sealed class ContactEvent : GameEvent<Contact> { }

/// <summary>
/// The body of every planet: scores when it bounces off a platform, gives the bounce impulse, is lost
/// when it leaves the play area, moves between collision layers as it goes in and out of the screen,
/// keeps an off-screen indicator, caps its speed, takes team colours in two-player play, and bursts
/// into particles when removed. Planet kinds derive from it.
/// Positions are read in viewport coordinates of the match camera: 0..1 across and up the screen.
/// </summary>
public class Planet : Component
{
    [NotCopied] public GameController? gameController;
    [NotCopied] public LevelController? levelController;
    [NotCopied] public LevelBuilder? levelBuilder;
    /// <summary>Particle burst shown when the planet is removed.</summary>
    public ObjectTemplate? DieParticle;
    public string textKey = "";
    public string titleKey = "";
    /// <summary>The planet's id in the registry of live planets.</summary>
    public int Id;
    /// <summary>Two-player ownership: 0 none, 1 last hit by "Plat", 2 last hit by the other platform.</summary>
    public int team;
    [NotCopied] public PhysicsBody? Ballrb;
    /// <summary>Velocity saved just before a bounce.</summary>
    public Vector2 Vec;
    /// <summary>Speed cap in world units per second.</summary>
    public const float ApproximateMaximumSpeedRB = 800f;
    /// <summary>Scale of every bounce impulse.</summary>
    public float jumpForce = 1f;
    /// <summary>Spawned outside the walls; cleared on the first contact with anything but a wall.</summary>
    public bool borderFree;
    /// <summary>Started without gravity; takes <see cref="DefaultGravity"/> at its first activating contact.</summary>
    public bool gravitiToDefault;
    public ObjectTemplate? IndicatorObj;
    public Color IndicatorColor = Color.White;
    /// <summary>The planet is outside the screen area.</summary>
    public bool outside = true;
    /// <summary>Points for a platform hit.</summary>
    public int AddPoint = 1;
    /// <summary>Lost points when the planet leaves the play area.</summary>
    public int LosePoint = 1;
    [NotCopied] public Camera? cam;
    /// <summary>Removal has begun; a second removal does nothing.</summary>
    public bool alreadyDead;
    public bool OnePlayerGame = true;
    /// <summary>+1 or −1: the vertical direction of the next bounce in two-player play.</summary>
    public int directionK = 1;
    [NotCopied] public AudioSource? PickSound;
    [NotCopied] public readonly ContactEvent CollisionEvent = new();
    [NotCopied] public readonly GameEvent DeadEvent = new();
    [NotCopied] public readonly GameEvent StartEvent = new();
    /// <summary>Raised on every frame tick, for the kinds with a rule of their own each frame. Made when first
    /// asked for: most planets have no such rule, and their frame tick then reads nothing more.</summary>
    public GameEvent UpdateEvent => _updateEvent ??= new();
    [NotCopied] private GameEvent? _updateEvent;
    [NotCopied] public readonly GameEvent CollisionPlatEvent = new();
    /// <summary>The planet's picture.</summary>
    [NotCopied] public SpriteRenderer? Spr;
    /// <summary>The team ring (sprite renderer of the first child).</summary>
    [NotCopied] public SpriteRenderer? border;
    [NotCopied] public SceneObject? Indicator;
    public const float FixImpulseForce = 50f;
    public const float DefaultGravity = 10f;
    public const float BrakeForceMultiply = 1.5f;
    public const float ImpulseMultiply = 1.5f;
    /// <summary>The planet's radius as a fraction of the screen width.</summary>
    public float PlanetSizeOfCam;
    public const float PassiveOutsideForce = 1f;
    /// <summary>Position in viewport coordinates, taken every frame.</summary>
    public Vector3 positionOfCam;
    /// <summary>The indicator is shown.</summary>
    public bool track;
    public static readonly Color Team1Color = new(0, 1, 0, 1);
    public static readonly Color Team2Color = new(1, 0, 0, 1);

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        levelController = Scene.FindObjectOfType<LevelController>();
        levelBuilder = Scene.FindObjectOfType<LevelBuilder>();
        Ballrb = GetComponent<PhysicsBody>();
        cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        Spr = GetComponent<SpriteRenderer>();

        var gc = gameController;
        if (gc != null && gc.multiplayer)
        {
            OnePlayerGame = false;
            jumpForce /= BrakeForceMultiply;
        }
        else
        {
            OnePlayerGame = !(gc?.TwoPlayers ?? false);
            if (!OnePlayerGame) jumpForce /= BrakeForceMultiply;
        }

        PickSound = GetComponentInChildren<AudioSource>(includeInactive: true);
        border = Object.Transform.ChildCount > 0 ? Object.GetChild(0).GetComponent<SpriteRenderer>() : null;

        // The burst this planet leaves when it is removed is made now, so a frame that removes many stays short.
        if (DieParticle != null && !_burstReserved)
        {
            _burstReserved = true;
            Scene.Reserve(DieParticle);
        }

        if (IndicatorObj != null)
        {
            Indicator = Scene.Instantiate(IndicatorObj);
            var ind = _indicator = Indicator.GetComponent<Indicator>();
            if (ind != null) ind.TrackedObj = Object;
            var sr = Indicator.GetComponent<SpriteRenderer>();
            if (sr != null && Spr != null) sr.Sprite = Spr.Sprite;
        }

        if (gc?.TwoPlayers == true && border != null) border.Object.SetActive(true);

        StartEvent.Raise();
        Orbitfall.Menus.TipScript.Meet(this);

        if (Ballrb != null && Ballrb.GravityScale == 0f) gravitiToDefault = true;

        var collider = GetComponent<CircleCollider>();
        if (collider != null && cam != null)
        {
            float r = collider.Bounds.extents.X;
            PlanetSizeOfCam = cam.WorldToViewport(new Vector3(r, 0, 0)).X - 0.5f;
            _radius = r;
        }
        _frame = IndicatorFrame.For(Scene);
        _physicsIdles = OwnPhysicsTick.GetOrAdd(GetType(), KeepsPlanetPhysicsTick);
        if (_physicsIdles && !outside) IdlePhysicsTicks();
    }

    /// <summary>
    /// The velocity the planet goes on with while a kind holds it still for a moment (frozen in ice, inside the
    /// portals), or null when its body's velocity is the one it plays with. A save keeps this one, so a match
    /// continued later goes on as it would have.
    /// </summary>
    public virtual Vector2? HeldVelocity => null;

    [NotCopied] private Indicator? _indicator;
    [NotCopied] private bool _burstReserved;

    // Removed some other way than through DestroyObj: its burst is no longer needed.
    protected override void OnDestroyed()
    {
        if (!_burstReserved || DieParticle == null) return;
        _burstReserved = false;
        Scene.Unreserve(DieParticle);
    }
    [NotCopied] private IndicatorFrame? _frame;
    [NotCopied] private float _radius;

    /// <summary>Viewport y at which the whole planet is under the HUD bar (above 1 when there is no bar).</summary>
    private float HudCoverY(Camera camera) => _frame == null ? float.MaxValue : _frame.HudCoverY(camera, _radius, ref _coverAt);
    // Where this planet's size was among the frame's kept answers last time.
    [NotCopied] private int _coverAt;

    protected override void FrameTick()
    {
        // Most kinds have no listener here: no raise for them.
        if (_updateEvent != null && _updateEvent.ListenerCount != 0) _updateEvent.Raise();
        var camera = gameController?.cam ?? cam;
        if (camera == null || gameController == null) return;
        var p = camera.WorldToViewport(Transform.Position);
        positionOfCam = p;
        float x = p.X, y = p.Y;

        if (y <= 0f || (y >= 1f && !OnePlayerGame)) Lost(y);

        if (!outside && (y >= 2f || x >= 1f || x <= 0f))
        {
            outside = true;
            if (_physicsIdles) WakePhysicsTicks();
            if (Object.Layer == (int)ColliderLayers.InsideDisable) Object.Layer = (int)ColliderLayers.Outside;
        }

        float s = PlanetSizeOfCam;
        // Out of sight upward once wholly beyond the top edge, or sooner, once wholly under the HUD bar.
        float top = MathF.Min(1f + s, HudCoverY(camera));
        if (!track && (y >= top || x >= 1f + s || x <= -s))
        {
            track = true;
            _indicator?.Switch(true);
        }
        if (track && y <= top && -s <= x && x <= 1f + s)
        {
            track = false;
            _indicator?.Switch(false);
        }

        if (outside && y <= 2f && x >= 0f && x <= 1f)
        {
            outside = false;
            if (_physicsIdles) IdlePhysicsTicks();
            if (Object.Layer == (int)ColliderLayers.Outside)
                Object.Layer = borderFree ? (int)ColliderLayers.InsideDisable : (int)ColliderLayers.InsideActive;
        }

        if (Ballrb != null)
        {
            var v = Ballrb.Velocity;
            if (v.LengthSquared() > ApproximateMaximumSpeedRB * ApproximateMaximumSpeedRB)
                Ballrb.Velocity = Vector2.Normalize(v) * ApproximateMaximumSpeedRB;
        }
    }

    // Out of the field: counted as lost, and the planet goes. Out of line: the tick runs for every planet every frame
    // and this about once a planet.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Lost(float y)
    {
        var gc = gameController!;
        for (int i = 0; i < LosePoint; i++)
        {
            gc.Lose += 1;
            GameController.LoseEvent.Raise(gc.Lose);
        }
        if (OnePlayerGame) gc.loseCounter?.Add(Object.Tag);
        if (MatchTrace.Enabled)
        {
            // With two players the trace also says which edge it left by and whose it was.
            if (OnePlayerGame) MatchTrace.Write("lost", ("id", Id), ("tag", Object.Tag), ("lose", gc.Lose));
            else MatchTrace.Write("lost", ("id", Id), ("tag", Object.Tag), ("lose", gc.Lose), ("edge", y <= 0f ? "bottom" : "top"), ("team", team));
        }
        MatchSounds.Play(this, "lose");
        DeadEvent.Raise();
        if (team == 2 && y <= 0f) AddToScoreText("Score2P");
        if (team == 1 && y >= 1f) AddToScoreText("Score1P");
        DestroyObj();
    }

    // The physics tick below only pushes a planet that is outside the screen: inside, most of the match, the walk of
    // the physics ticks passes it over until it leaves again. Not for a kind with a physics tick of its own.
    [NotCopied] private bool _physicsIdles;
    private static readonly ConcurrentDictionary<Type, bool> OwnPhysicsTick = new();

    private static bool KeepsPlanetPhysicsTick(Type t) =>
        t.GetMethod(nameof(PhysicsTick), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType == typeof(Planet);

    protected override void PhysicsTick()
    {
        if (outside && Object.Layer == (int)ColliderLayers.InsideActive && Ballrb != null)
        {
            var v = Ballrb.Velocity;
            Ballrb.Velocity = new Vector2(v.X + (0.5f - positionOfCam.X) * PassiveOutsideForce, v.Y);
        }
    }

    protected override void OnContact(Contact contact)
    {
        CollisionEvent.Raise(contact);
        if (contact.OtherLayer == (int)ColliderLayers.Wall || contact.OtherLayer == (int)ColliderLayers.InsideWall) return;
        borderFree = false;
        Object.Layer = (int)ColliderLayers.InsideActive;
        if (gravitiToDefault && Ballrb != null)
        {
            gravitiToDefault = false;
            Ballrb.GravityScale = DefaultGravity;
        }
        if (contact.Other.Tag != "Player" || Ballrb == null) return;

        gameController?.Adder(AddPoint);
        CollisionPlatEvent.Raise();
        if (SoundScript.Sound) PickSound?.Play();
        Vec = Ballrb.Velocity;
        Ballrb.Velocity = Vector2.Zero;

        var plat = contact.OtherTransform;
        if (!OnePlayerGame)
        {
            if (contact.Other.Name == "Plat") { directionK = 1; Ballrb.GravityScale = -MathF.Abs(Ballrb.GravityScale); }
            else { directionK = -1; Ballrb.GravityScale = MathF.Abs(Ballrb.GravityScale); }
        }

        var pos = Transform.Position;
        var local = plat.InverseTransformPoint(pos);
        Vector2 impulse = local.Y > 0f
            ? new Vector2(Vec.X + ImpulseMultiply * (pos.X - plat.Position.X), MathF.Abs(Vec.Y) + FixImpulseForce)
            : new Vector2(Vec.X, -MathF.Abs(Vec.Y) - FixImpulseForce);
        impulse.Y *= directionK;
        Ballrb.AddForce(impulse * jumpForce, ForceMode.Impulse);

        if (!OnePlayerGame)
        {
            if (contact.Other.Name == "Plat") { team = 1; if (border != null) border.Color = Team1Color; }
            else { team = 2; if (border != null) border.Color = Team2Color; }
            ShowTeamMark();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Defence" || Ballrb == null) return;
        Vec = Ballrb.Velocity;
        Ballrb.Velocity = Vector2.Zero;
        Ballrb.AddForce(new Vector2(Vec.X, MathF.Abs(Vec.Y) + FixImpulseForce) * jumpForce, ForceMode.Impulse);
    }

    /// <summary>Removes the planet: indicator gone, counters updated, particle burst, registry entry removed, object destroyed.
    /// Ends the match with game over when it was the last planet. A second call does nothing.</summary>
    public virtual void DestroyObj()
    {
        if (alreadyDead) return;
        alreadyDead = true;
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        var gc = Scene.FindObjectOfType<GameController>() ?? gameController;
        if (Indicator.Exists()) Destroy(Indicator);
        if (gc != null && OnePlayerGame) gc.awaitsCounter?.TakeOff(Object.Tag);
        if (DieParticle != null)
        {
            // Bursts come and go all match long: a finished one is kept and played again.
            if (_burstReserved) { _burstReserved = false; Scene.Unreserve(DieParticle); }
            var burst = Scene.Reuse(DieParticle, new Vector3(Transform.Position.X, Transform.Position.Y, 0), 0f);
            var ps = burst.GetComponent<ParticleBurst>();
            if (ps != null)
            {
                ps.Sprite = Spr?.Sprite;
                ps.Play();
            }
            Scene.Recycle(burst, DieParticle, 1f);
        }
        if (MatchTrace.Enabled) MatchTrace.Write("removed", ("id", Id));
        if (gc != null)
        {
            gc.AllBalls.Remove(Id);
            gc.Balls -= 1;
            if (gc.Balls <= 0) GameController.levelController?.ShowGameOver();
        }
        Destroy(Object);
    }

    /// <summary>Gives the team ring the pattern of <see cref="team"/>, so the team shows by shape as well as by colour.</summary>
    protected void ShowTeamMark()
    {
        if (border == null) return;
        _mark ??= border.GetComponent<TeamMark>();
        _mark?.Show(team);
    }
    [NotCopied] private TeamMark? _mark;

    private void AddToScoreText(string tag)
    {
        var text = Scene.FindWithTag(tag)?.GetComponent<TextWidget>();
        if (text == null) return;
        if (int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            text.Text = (n + 1).ToString(CultureInfo.InvariantCulture);
    }
}
