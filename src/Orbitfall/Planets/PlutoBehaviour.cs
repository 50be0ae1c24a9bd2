using System.Collections;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Planets;

/// <summary>
/// Pluto fades out at random moments and comes back a while later. Only its look changes: while it is
/// invisible a faint dotted trail marks where it goes, and it keeps moving, colliding and scoring.
/// The cycle runs from the moment the planet is created until it is removed: a visible spell of a whole
/// number of seconds from <see cref="Rmin"/> up to (not including) <see cref="Rmax"/>, then an invisible
/// spell of <see cref="Duration"/> seconds.
/// </summary>
public class PlutoBehaviour : Planet
{
    [NotCopied] public SpriteRenderer? Sprite;
    /// <summary>Trail shown while visible.</summary>
    [NotCopied] public Trail? Trail;
    /// <summary>Trail shown while invisible.</summary>
    [NotCopied] public Trail? InvisTrail;
    /// <summary>Shortest visible spell, seconds.</summary>
    public int Rmin = KindSettings.DefaultRmin;
    /// <summary>Visible spells are shorter than this, seconds (equal to <see cref="Rmin"/>: always <see cref="Rmin"/>).</summary>
    public int Rmax = KindSettings.DefaultRmax;
    /// <summary>Length of the invisible spell, seconds.</summary>
    public int Duration = KindSettings.DefaultDuration;

    [NotCopied] private Routine? _cycle;
    // The cycle's two waits, set before each yield: a fade allocates nothing all match long.
    [NotCopied] private readonly WaitSeconds _shown = new(0f), _hidden = new(0f);

    protected override void OnCreated()
    {
        Sprite = GetComponent<SpriteRenderer>();
        Trail = Object.FindChild(KindParts.Trail)?.GetComponent<Trail>();
        InvisTrail = Object.FindChild(KindParts.InvisTrail)?.GetComponent<Trail>();
        _cycle = StartRoutine(Cycle());
    }

    /// <summary>Starts the cycle again from a visible spell, for tuning given after creation (a level's spawn).</summary>
    internal void Restart()
    {
        StopRoutine(_cycle);
        if (Sprite != null && !Sprite.Visible) Switch();
        _cycle = StartRoutine(Cycle());
    }

    /// <summary>Whether the planet is shown right now.</summary>
    public bool Shown => Sprite?.Visible ?? true;

    private IEnumerator Cycle()
    {
        while (!alreadyDead)
        {
            _shown.Duration = Random.Range(Rmin, Rmax);
            yield return _shown;
            Switch();
            _hidden.Duration = Duration;
            yield return _hidden;
            Switch();
        }
    }

    private void Switch()
    {
        if (Trail != null) Trail.Emitting = !Trail.Emitting;
        if (InvisTrail != null) InvisTrail.Emitting = !InvisTrail.Emitting;
        if (Sprite != null) Sprite.Visible = !Sprite.Visible;
        if (MatchTrace.Enabled) MatchTrace.Write("fade", ("id", Id), ("visible", Shown));
    }
}
