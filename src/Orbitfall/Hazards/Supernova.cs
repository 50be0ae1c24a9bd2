using System.Collections;
using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Sound;
using Orbitfall.Menus;

namespace Orbitfall.Hazards;

/// <summary>
/// The supernova that clears the field: <see cref="TimeSlow"/> slows time down to about 0.59, then
/// <see cref="Explosion"/> removes every planet in play (twice, 0.1 s apart, so late arrivals go too),
/// restores normal time and pays one point per removed planet, counted up on the score display one every
/// 0.1 s. Those points bypass the adder: no double score, no score event. The template's animation
/// (<see cref="SupernovaShow"/>) decides when the two are called.
/// </summary>
public sealed class Supernova : Component
{
    [NotCopied] public GameController? gameController;
    /// <summary>The time scale the slow-down has reached.</summary>
    public float TimeScale = 1f;
    /// <summary>The slow-down stops once <see cref="TimeScale"/> is no longer above this.</summary>
    public float SlowTimeValue = 0.6f;
    /// <summary>Seconds of game time between two slow-down steps.</summary>
    public float slowDownInterval = 0.03f;
    /// <summary>Decrease of the time scale per step.</summary>
    public float slowDownDelta = 0.01f;

    /// <summary>Seconds of game time between the two sweeps of the blast.</summary>
    public const float SweepGap = 0.1f;
    /// <summary>Seconds of game time the supernova stays after the second sweep.</summary>
    public const float Afterglow = 1f;
    /// <summary>Seconds of game time between two points of the count-up.</summary>
    public const float CountStep = 0.1f;

    /// <summary>Planets removed by the blast so far (for the look and the trace).</summary>
    [NotCopied] public int Removed;
    /// <summary>The blast has begun.</summary>
    [NotCopied] public bool Exploded;

    /// <summary>This supernova's blast is under way. Two supernovas can overlap (a level's and a bonus event's):
    /// the recount stays held until the last of them in the match is done, so it cannot wipe the extra planet
    /// the other one still counts on and end the match early.</summary>
    [NotCopied] private bool _blasting;

    /// <summary>Starts slowing time down, one step every <see cref="slowDownInterval"/> of game time.</summary>
    public void TimeSlow()
    {
        if (MatchTrace.Enabled) MatchTrace.Write("supernova", ("phase", "slow"));
        Orbitfall.Menus.TipScript.Meet(Scene, "Supernova");
        StartRoutine(SlowDown());
    }

    /// <summary>Starts the blast: holds the planet recount, removes every planet, restores normal time, then removes itself.</summary>
    public void Explosion()
    {
        Exploded = true;
        gameController = Scene.FindObjectOfType<GameController>();
        GameController.FinderPermission = false;
        _blasting = true;
        // One extra planet on the books, so removing the last real one does not end the match.
        if (gameController != null) gameController.Balls += 1;
        MatchSounds.Play(this, "supernova");
        StartRoutine(Blast());
    }

    private IEnumerator SlowDown()
    {
        TimeScale = 1f;
        var wait = Wait.Seconds(slowDownInterval);
        while (TimeScale > SlowTimeValue)
        {
            yield return wait;
            TimeScale -= slowDownDelta;
            if (PauseScript.pause == 0 && !GameController.GameEnd) Clock.TimeScale = TimeScale;
        }
    }

    private IEnumerator Blast()
    {
        var gc = gameController;
        Removed = Sweep(gc);
        yield return Wait.Seconds(SweepGap);
        Removed += Sweep(gc);
        if (MatchTrace.Enabled) MatchTrace.Write("supernova", ("phase", "blast"), ("removed", Removed));
        if (gc.Exists() && Removed > 0) gc.StartRoutine(CountUp(gc, Removed));
        if (PauseScript.pause == 0) Clock.TimeScale = 1f;
        yield return Wait.Seconds(Afterglow);
        _blasting = false;
        if (!OtherBlastUnderWay()) GameController.FinderPermission = true;
        if (gc != null) gc.Balls -= 1;
        Destroy(Object);
    }

    private bool OtherBlastUnderWay()
    {
        foreach (var nova in Scene.FindObjectsOfType<Supernova>())
            if (nova != this && nova._blasting && !nova.Object.IsDestroying) return true;
        return false;
    }

    // A supernova removed in the middle of its blast no longer holds the recount for others.
    protected override void OnDestroyed() => _blasting = false;

    /// <summary>Removes every planet now in the registry through its own removal; entries without a planet body are skipped.</summary>
    private static int Sweep(GameController? gc)
    {
        if (gc == null) return 0;
        int count = 0;
        foreach (var o in gc.AllBalls.Values.ToArray())
        {
            if (!o.Exists()) continue;
            var planet = o.GetComponent<Planet>();
            if (planet == null) continue;
            planet.DestroyObj();
            count++;
        }
        return count;
    }

    /// <summary>One point per removed planet, straight onto the score (not doubled, no score event).</summary>
    private static IEnumerator CountUp(GameController gc, int count)
    {
        var wait = Wait.Seconds(CountStep);
        for (int i = 0; i < count; i++)
        {
            gc.Score += 1;
            if (gc.CountText != null) gc.CountText.Text = gc.Score.ToString(CultureInfo.InvariantCulture);
            yield return wait;
        }
    }
}

/// <summary>
/// The supernova's animation, on its template: it calls <see cref="Supernova.TimeSlow"/> as the star
/// appears and <see cref="Supernova.Explosion"/> at <see cref="BlastAt"/> seconds of game time, when the
/// slow-down has run its course. The level command waits 3 s after creating the supernova; the blast comes
/// late enough that the recount is held until after that wait (blast + sweep gap + afterglow = 3.1 s), so the
/// planets the level sends next are in play before the recount looks at an emptied field.
/// </summary>
public sealed class SupernovaShow : Component
{
    /// <summary>Seconds of game time from creation to the blast (the slow-down takes about 1.23 s).</summary>
    public float BlastAt = 2.0f;
    [NotCopied] private Supernova? _nova;

    protected override void Start()
    {
        _nova = GetComponent<Supernova>();
        if (_nova == null) return;
        _nova.TimeSlow();
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        yield return Wait.Seconds(BlastAt);
        _nova?.Explosion();
    }
}
