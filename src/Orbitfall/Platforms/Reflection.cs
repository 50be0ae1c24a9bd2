using System.Collections;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// Reflection: after every countdown the platform leaves a copy of itself where it stands. The copy blocks
/// and bounces planets like the platform, shows its own countdown of <see cref="Duration"/> and then vanishes;
/// the next countdown starts as it goes, so there is never more than one copy.
/// </summary>
public sealed class Reflection : Component
{
    public const string PlatName = "Reflection";

    /// <summary>Seconds of countdown before each copy.</summary>
    public int Cooldown = 8;
    /// <summary>Seconds a copy lives.</summary>
    public int Duration = 5;
    /// <summary>Seconds from the start of the copy animation to the copy.</summary>
    public float AnimDelay = 0.4f;
    /// <summary>True on the platform itself, false on a copy.</summary>
    public bool MainPlat = true;
    [NotCopied] public PlatTimer? TimerCounter;
    [NotCopied] public Animator? PlatAnim;

    /// <summary>The copy standing now, if any.</summary>
    [NotCopied] public SceneObject? CurrentCopy;

    protected override void Start()
    {
        TimerCounter = GetComponentInChildren<PlatTimer>();
        PlatAnim = GetComponent<Animator>();
        if (MainPlat) StartRoutine(CopyLoop());
        else
        {
            PlatAnim?.Play("Clone");
            if (TimerCounter != null) StartRoutine(TimerCounter.TimeCount(Duration));
        }
    }

    private IEnumerator CopyLoop()
    {
        var cooldown = new WaitSeconds(Cooldown);
        var animDelay = new WaitSeconds(AnimDelay);
        var life = new WaitSeconds(Duration);
        while (true)
        {
            yield return PlatTimer.Cooldown(TimerCounter, Cooldown, cooldown);
            PlatAnim?.SetTrigger("Clone");
            yield return animDelay;
            MakeCopy();
            yield return life;
        }
    }

    private void MakeCopy()
    {
        // The copy is made of the platform as it is now, where it is now, and keeps its name, so in a match of
        // two players it counts for the same side.
        var copy = Scene.Instantiate(Object, Transform.Position, Transform.Angle);
        var ability = copy.GetComponent<Reflection>();
        if (ability != null) ability.MainPlat = false;
        Destroy(copy, Duration);
        CurrentCopy = copy;
        if (MatchTrace.Enabled)
            MatchTrace.Write("ability", ("plat", PlatName), ("did", "copy"), ("x", Transform.Position.X), ("y", Transform.Position.Y), ("seconds", Duration));
    }
}
