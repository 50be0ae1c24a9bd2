using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Planets;

/// <summary>
/// Uranus freezes when it touches a side wall: it stops dead for <see cref="FreezeDurationSeconds"/> seconds
/// inside an ice spike that grows out of the screen edge, its animation stopped, then moves on with the
/// velocity it had when the freeze began. The body's own contact rules run as usual afterwards.
/// </summary>
public class UranusBehaviour : Planet
{
    /// <summary>How long a freeze lasts, seconds.</summary>
    public int FreezeDurationSeconds = KindSettings.DefaultFreezeDurationSeconds;
    [NotCopied] public IceSpikeController? iceSpikeController;
    [NotCopied] public Animator? animator;
    public const string speedParameterName = "AnimationSpeed";

    /// <summary>True while the planet is held in the ice.</summary>
    public bool Frozen { get; private set; }

    protected override void OnCreated()
    {
        iceSpikeController = GetComponent<IceSpikeController>();
        animator = GetComponent<Animator>();
        animator?.SetFloat(speedParameterName, 1f);
        CollisionEvent.AddListener(OnTouch);
    }

    // A crowded field freezes all the time: the planet keeps one routine for its thaws, so a freeze allocates nothing.
    [NotCopied] private Routine? _thaws;
    [NotCopied] private WaitUntil? _untilThaw;
    [NotCopied] private double _thawAt;
    [NotCopied] private Vector2 _saved;

    protected override void Start()
    {
        base.Start();
        // The routine that ends its freezes is made when the planet appears.
        StartThaws();
    }

    /// <summary>Frozen, the speed it thaws with.</summary>
    public override Vector2? HeldVelocity => Frozen ? _saved : null;

    private void StartThaws()
    {
        if (_thaws != null && !_thaws.IsDone) return;
        _untilThaw ??= new WaitUntil(ThawDue);
        _thaws = StartRoutine(Thaws());
    }

    /// <summary>
    /// Seconds after a thaw in which a wall contact does not freeze the planet again. Held in the ice, it stops
    /// touching the wall; turned loose against it, it meets the same wall anew at once, and without this it would
    /// freeze in the same touch every two seconds, keeping its speed for ever as it crept along the wall.
    /// </summary>
    public const float RefreezeGraceSeconds = 0.25f;
    [NotCopied] private double _thawedAt = double.NegativeInfinity;

    private void OnTouch(Contact contact)
    {
        if (contact.OtherLayer != (int)ColliderLayers.InsideWall) return;
        if (Clock.Time - _thawedAt < RefreezeGraceSeconds) return;
        Freeze();
    }

    private void Freeze()
    {
        var body = Ballrb;
        // Touching a second wall in the same step (a corner) keeps it in the ice it is in: one spike, one thaw.
        if (body == null || Frozen) return;
        _saved = body.Velocity;
        animator?.SetFloat(speedParameterName, 0f);
        body.Kind = BodyKind.Kinematic;
        body.Velocity = Vector2.Zero;
        iceSpikeController?.CreateIceSpike(Transform);
        // The spike's removal belongs to the match, so the ice closes and goes even when the planet is lost meanwhile.
        iceSpikeController?.CloseIceSpike(FreezeDurationSeconds);
        Frozen = true;
        if (MatchTrace.Enabled) MatchTrace.Write("freeze", ("id", Id), ("x", Transform.Position.X), ("y", Transform.Position.Y), ("seconds", FreezeDurationSeconds));
        _thawAt = Clock.Time + FreezeDurationSeconds;
        StartThaws();
    }

    private bool ThawDue() => Frozen && Clock.Time + 1e-7 >= _thawAt;

    private IEnumerator Thaws()
    {
        while (true)
        {
            yield return _untilThaw;
            Frozen = false;
            _thawedAt = Clock.Time;
            animator?.SetFloat(speedParameterName, 1f);
            var body = Ballrb;
            if (body == null) continue;
            body.Kind = BodyKind.Dynamic;
            body.Velocity = _saved;
        }
    }
}

/// <summary>
/// Makes the ice spike a Uranus planet freezes in and has the match close it. The spike stands on its own, not
/// attached to the planet; spikes come from the scene's pool and go back to it once shattered.
/// </summary>
public sealed class IceSpikeController : Component
{
    /// <summary>The ice spike; its animator closes it on the trigger "Destroy".</summary>
    public ObjectTemplate? IceSpikeObj;
    [NotCopied] public SceneObject? currentIceSpike;
    [NotCopied] public Animator? animator;
    public const float spawnOffsetX = 25.0f;
    public const string destroyTriggerName = "Destroy";

    [NotCopied] private bool _reserved;

    // A planet has at most two spikes at once: the one it is frozen in and the last one, still shattering.
    private const int SpikesAtOnce = 2;

    protected override void Start()
    {
        // The planet's spikes are made when it appears, so that freezes in a crowd only play kept ones.
        if (IceSpikeObj == null || _reserved) return;
        _reserved = true;
        for (int i = 0; i < SpikesAtOnce; i++) Scene.Reserve(IceSpikeObj);
        Keeper()?.MakeRoom();
    }

    /// <summary>The match's keeper of closing spikes, added to the match's controller by its first Uranus.</summary>
    private static IceSpikeKeeper? Keeper()
    {
        var gc = GameController.Instance;
        if (!gc.Exists()) return null;
        return gc!.Object.GetComponent<IceSpikeKeeper>() ?? gc.Object.AddComponent(new IceSpikeKeeper());
    }

    protected override void OnDestroyed()
    {
        if (!_reserved || IceSpikeObj == null) return;
        _reserved = false;
        for (int i = 0; i < SpikesAtOnce; i++) Scene.Unreserve(IceSpikeObj);
    }

    /// <summary>Makes a spike 25 units inside the screen edge on the planet's side, at the planet's height, mirrored on the left.</summary>
    public void CreateIceSpike(Transform planet)
    {
        if (IceSpikeObj == null) return;
        var camera = Scene.MainCamera ?? Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (camera == null) return;
        float edge = camera.ViewportToWorld(new Vector3(1, 0, 0)).X;
        float x = edge - spawnOffsetX;
        bool mirrored = planet.Position.X < 0f;
        if (mirrored) x = -(edge - spawnOffsetX);
        currentIceSpike = Scene.Reuse(IceSpikeObj, new Vector3(x, planet.Position.Y, 0), 0f);
        currentIceSpike.Transform.LocalScale = new Vector3(mirrored ? -1 : 1, 1, 1);
        animator = currentIceSpike.GetComponentInChildren<Animator>();
        // A kept spike grows again from its first frame, as a new one does.
        if (animator?.Controller?.DefaultState is { } first)
        {
            animator.ResetTrigger(destroyTriggerName);
            animator.Play(first);
        }
    }

    /// <summary>Has the match close the spike made last after <paramref name="startDelay"/> seconds and put it away when its closing ends.</summary>
    public void CloseIceSpike(float startDelay)
    {
        if (!currentIceSpike.Exists() || IceSpikeObj == null) return;
        Keeper()?.Close(currentIceSpike, animator, IceSpikeObj, startDelay);
    }
}

/// <summary>On the match's controller: closes the ice spikes when their freezes end, whether or not their planets are still in play.</summary>
public sealed class IceSpikeKeeper : Component
{
    private struct Pending { public SceneObject Spike; public Animator? Animator; public ObjectTemplate Template; public double At; }

    [NotCopied] private readonly List<Pending> _pending = new(16);
    [NotCopied] private int _planets;
    [NotCopied] private double _next = double.PositiveInfinity;
    [NotCopied] private Routine? _watch;
    [NotCopied] private WaitUntil? _untilDue;

    /// <summary>Room for one more planet's spike: a planet waits for one close at a time, so a crowd of them freezing at once adds to no list.</summary>
    public void MakeRoom()
    {
        _planets++;
        if (_pending.Capacity < _planets) _pending.Capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_planets);
        StartWatch();
    }

    /// <summary>Closes <paramref name="spike"/> <paramref name="delay"/> seconds from now.</summary>
    public void Close(SceneObject spike, Animator? animator, ObjectTemplate template, float delay)
    {
        double at = Clock.Time + delay;
        _pending.Add(new Pending { Spike = spike, Animator = animator, Template = template, At = at });
        if (at < _next) _next = at;
        StartWatch();
    }

    private void StartWatch()
    {
        if ((_watch != null && !_watch.IsDone) || !Object.ActiveInHierarchy) return;
        _untilDue ??= new WaitUntil(Due);
        _watch = StartRoutine(Watch());
    }

    private bool Due() => Clock.Time + 1e-7 >= _next;

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return _untilDue;
            double now = Clock.Time + 1e-7;
            _next = double.PositiveInfinity;
            int kept = 0;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.At > now)
                {
                    if (p.At < _next) _next = p.At;
                    _pending[kept++] = p;
                    continue;
                }
                if (!p.Spike.Exists()) continue;
                // It shatters, and goes when the state it is in at that moment would have ended.
                float length = 0f;
                if (p.Animator.Exists())
                {
                    p.Animator!.SetTrigger(IceSpikeController.destroyTriggerName);
                    length = p.Animator.CurrentStateLength;
                }
                Scene.Recycle(p.Spike, p.Template, length);
            }
            _pending.RemoveRange(kept, _pending.Count - kept);
        }
    }
}
