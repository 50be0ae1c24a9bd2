using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>
/// The shape half of a planet's team ring: the ring's colour says the team, and so does its pattern (a double
/// ring for the bottom player's team, a dashed ring for the other), so players who cannot tell green from red
/// still see whose planet it is. Sits on the ring object beside its sprite renderer.
/// </summary>
public sealed class TeamMark : Component
{
    public Sprite? Team1Sprite;
    public Sprite? Team2Sprite;
    [NotCopied] private SpriteRenderer? _ring;

    /// <summary>Puts on the pattern of the team (1 or 2); any other team keeps the plain ring.</summary>
    public void Show(int team)
    {
        _ring ??= GetComponent<SpriteRenderer>();
        if (_ring == null) return;
        var sprite = team == 1 ? Team1Sprite : team == 2 ? Team2Sprite : null;
        if (sprite != null) _ring.Sprite = sprite;
    }
}
