using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Sound;
using Orbitfall.Menus;

namespace Orbitfall.Hazards;

/// <summary>
/// The flying saucer. A visit (<see cref="StartEvent"/>) flies it in from beyond the right edge to 0.8 of
/// the screen width, where it hovers for <see cref="eventTime"/> seconds shining a beam down. While the
/// player's platform stays under it the beam grows; elsewhere it shrinks at half the rate. When the beam
/// is longer than <see cref="completeSize"/> the saucer leaves at once and every platform hit scores
/// double for <see cref="bonusTime"/> seconds. Otherwise it turns back without a reward.
/// The first child is the beam (<see cref="LightObj"/>); the saucer is parked off the right edge between visits.
/// </summary>
public sealed class NLO : Component
{
    [NotCopied] public GameController? gameController;
    /// <summary>Half-width in world units of the zone under the saucer in which the platform charges the beam.</summary>
    public float triggerSize = 70f;
    /// <summary>Beam growth per physics tick while the platform is in the zone; it shrinks by half of this otherwise.</summary>
    public float deltaProgress = 2f;
    /// <summary>Beam length (in the beam's local units) at which the reward is won.</summary>
    public float completeSize = 330f;
    /// <summary>Seconds the saucer stays before it gives up.</summary>
    public float eventTime = 9f;
    /// <summary>Seconds of double score, counted from the start of the departure after a win.</summary>
    public float bonusTime = 15f;
    /// <summary>Rate of the saucer's flight, in fractions of the way per second.</summary>
    public float speed = 0.6f;
    /// <summary>The beam: the first child; its picture is shown during a visit.</summary>
    [NotCopied] public Transform? LightObj;
    /// <summary>Current beam length. A won visit spends it; a visit that times out leaves its length for the next.</summary>
    public float progress;
    public float moveStep;
    public Vector3 startPos, targetPos;
    /// <summary>The saucer is flying and its beam is live.</summary>
    public bool eventNow;

    /// <summary>Viewport x of the hovering point and of the parking point beyond the right edge.</summary>
    public const float HoverViewportX = 0.8f, ParkViewportX = 1.2f;
    /// <summary>Seconds the saucer keeps flying away before it stops (after a timeout or a win).</summary>
    public const float LeaveSeconds = 2f;

    /// <summary>Game time at which the double score of the last win ends (for the banner); 0 before any win.</summary>
    [NotCopied] public double BonusEndsAt;
    /// <summary>Visits won and visits that timed out in this match.</summary>
    [NotCopied] public int Won, TimedOut;

    [NotCopied] private SpriteRenderer? _beam;
    [NotCopied] private Camera? _cam;
    [NotCopied] private bool _leaving;

    // One routine flies the saucer for the whole match: a visit or a win only sets the phase it waits on, so
    // visits start no routine and allocate nothing.
    private enum Phase { Parked, Hovering, Returning, Leaving }
    [NotCopied] private Phase _phase;
    [NotCopied] private double _phaseEndsAt;
    [NotCopied] private bool _bonusRunning;
    [NotCopied] private int _visits;
    [NotCopied] private Routine? _pilot;
    [NotCopied] private WaitUntil? _untilDue;

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        LightObj = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _beam = LightObj?.Object.GetComponent<SpriteRenderer>();
        _cam = gameController?.cam ?? Scene.MainCamera;
        var p = Transform.Position;
        Transform.Position = new Vector3(WorldX(ParkViewportX), p.Y, p.Z);
        EnsurePilot();
    }

    /// <summary>One visit: fly in, hover <see cref="eventTime"/> seconds, fly back towards the parking point for 2 s.
    /// Start it as a routine of the saucer; it ends with the visit (a win ends it early).</summary>
    public IEnumerator StartEvent()
    {
        Visit();
        int visit = _visits;
        while (eventNow && _visits == visit && _phase != Phase.Parked) yield return null;
    }

    /// <summary>Starts a visit now (what <see cref="StartEvent"/> does, without a routine of its own).</summary>
    public void Visit()
    {
        // A beam that reached the ground was spent on that win; a visit that timed out keeps its length.
        if (progress > completeSize) progress = 0f;
        if (_beam != null) _beam.Visible = true;
        eventNow = true;
        _visits++;
        if (MatchTrace.Enabled) MatchTrace.Write("saucer", ("phase", "visit"), ("progress", progress));
        MatchSounds.Play(this, "saucer");
        BeginFlight(new Vector3(WorldX(HoverViewportX), Transform.Position.Y, 0f));
        Enter(Phase.Hovering, eventTime);
    }

    protected override void PhysicsTick()
    {
        if (!eventNow) return;
        moveStep += Clock.DeltaTime * speed;
        Transform.Position = moveStep >= 1f ? targetPos : Vector3.Lerp(startPos, targetPos, moveStep);

        float x = Transform.Position.X;
        var player = gameController?.Player;
        if (player.Exists() && player.Transform.Position.X > x - triggerSize && player.Transform.Position.X < x + triggerSize)
            progress += deltaProgress;
        else if (progress > 0f)
            progress -= 0.5f * deltaProgress;

        if (LightObj != null)
        {
            LightObj.LocalScale = new Vector3(1f, progress, 0f);
            LightObj.LocalPosition = new Vector3(0f, -progress, 0f);
        }

        if (progress > completeSize)
        {
            // The visit ends here: the departure takes its place.
            if (_beam != null) _beam.Visible = false;
            Depart();
        }
    }

    /// <summary>A won visit: fly off, double score for <see cref="bonusTime"/> seconds from now.</summary>
    private void Depart()
    {
        BeginFlight(new Vector3(WorldX(ParkViewportX), Transform.Position.Y, 0f));
        if (gameController != null) gameController.BonusDouble = true;
        BonusEndsAt = Clock.Time + bonusTime;
        _bonusRunning = true;
        // While the platform keeps following, every tick starts the departure again: count and trace the win once.
        if (!_leaving)
        {
            Won++;
            if (MatchTrace.Enabled) MatchTrace.Write("saucer", ("phase", "won"), ("bonus", bonusTime));
        }
        _leaving = true;
        Enter(Phase.Leaving, LeaveSeconds);
    }

    private void Enter(Phase phase, float seconds)
    {
        _phase = phase;
        _phaseEndsAt = Clock.Time + seconds;
        EnsurePilot();
    }

    private void EnsurePilot()
    {
        // Stopping the saucer's routines (or switching it off) stops the pilot too: it starts again when needed.
        if (_pilot != null && !_pilot.IsDone) return;
        if (!Object.ActiveInHierarchy) return;
        _untilDue ??= new WaitUntil(Due);
        _pilot = StartRoutine(Pilot());
    }

    private bool Due()
    {
        double now = Clock.Time + 1e-7;
        return (_phase != Phase.Parked && now >= _phaseEndsAt) || BonusOver(now);
    }

    // The double score outlasts the flight away, however short the bonus.
    private bool BonusOver(double now) => _bonusRunning && !_leaving && now >= BonusEndsAt;

    private IEnumerator Pilot()
    {
        while (true)
        {
            yield return _untilDue;
            double now = Clock.Time + 1e-7;
            if (_phase != Phase.Parked && now >= _phaseEndsAt)
            {
                switch (_phase)
                {
                    case Phase.Hovering:
                        BeginFlight(new Vector3(WorldX(ParkViewportX), Transform.Position.Y, 0f));
                        TimedOut++;
                        if (MatchTrace.Enabled) MatchTrace.Write("saucer", ("phase", "timeout"), ("progress", progress));
                        Enter(Phase.Returning, LeaveSeconds);
                        break;
                    case Phase.Returning:
                        eventNow = false;
                        _phase = Phase.Parked;
                        break;
                    case Phase.Leaving:
                        _leaving = false;
                        eventNow = false;
                        _phase = Phase.Parked;
                        break;
                }
            }
            if (BonusOver(now))
            {
                _bonusRunning = false;
                if (gameController != null) gameController.BonusDouble = false;
                if (MatchTrace.Enabled) MatchTrace.Write("saucer", ("phase", "bonus_end"));
            }
        }
    }

    private void BeginFlight(Vector3 target)
    {
        moveStep = 0f;
        startPos = Transform.Position;
        targetPos = target;
    }

    private float WorldX(float viewportX) => _cam != null ? _cam.ViewportToWorld(new Vector3(viewportX, 0f, 0f)).X : 0f;
}

/// <summary>
/// Sends the saucer on its visits during a one-player match: the first between
/// <see cref="FirstVisitMin"/> and <see cref="FirstVisitMax"/> seconds of game time, then one every
/// <see cref="IntervalMin"/> to <see cref="IntervalMax"/> seconds after the saucer has left again. A visit
/// waits while the match is over, paused or empty, and while a supernova is under way; two-player
/// matches never see the saucer (its beam answers one platform only).
/// </summary>
public sealed class SaucerVisits : Component
{
    public NLO? Saucer;
    public float FirstVisitMin = 25f, FirstVisitMax = 45f;
    public float IntervalMin = 40f, IntervalMax = 70f;
    /// <summary>Visits started in this match.</summary>
    [NotCopied] public int Visits;

    protected override void Start()
    {
        var gc = GameController.Instance;
        if (Saucer == null || (gc != null && (gc.TwoPlayers || gc.multiplayer))) return;
        StartRoutine(Schedule());
    }

    // The schedule's waits, kept for the whole match so that visits allocate nothing.
    [NotCopied] private readonly WaitSeconds _rest = new(0f);
    [NotCopied] private WaitUntil? _ready, _gone;

    private IEnumerator Schedule()
    {
        _rest.Duration = Random.Range(FirstVisitMin, FirstVisitMax);
        yield return _rest;
        _ready ??= new WaitUntil(CanVisit);
        _gone ??= new WaitUntil(SaucerGone);
        while (Saucer.Exists())
        {
            yield return _ready;
            Visits++;
            Saucer.Visit();
            yield return _gone;
            _rest.Duration = Random.Range(IntervalMin, IntervalMax);
            yield return _rest;
        }
    }

    private bool SaucerGone() => !Saucer.Exists() || !Saucer.eventNow;

    private bool CanVisit()
    {
        var gc = GameController.Instance;
        return Saucer.Exists() && !Saucer.eventNow && gc.Exists() && !gc.TwoPlayers && !gc.multiplayer && gc.Balls > 0 && !GameController.GameEnd
            && PauseScript.pause == 0 && Scene.FindObjectOfType<Supernova>() == null;
    }
}
