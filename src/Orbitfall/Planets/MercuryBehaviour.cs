using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Planets;

/// <summary>
/// Mercury: above 650 units a second it glows red and leaves a trail; at 650 or less it looks like itself
/// again. The look changes only when the speed crosses the threshold, and it is read at the start of the
/// body's frame tick, before the body caps the speed.
/// </summary>
public class MercuryBehaviour : Planet
{
    /// <summary>Whether the fast look (trail on, red tint) is shown.</summary>
    public bool trailing;

    [NotCopied] private SpeedGlow _glow;

    protected override void OnCreated() => _glow = SpeedGlow.Of(this);

    // The look follows the speed first, then the body's own frame tick (which caps the speed) runs.
    protected override void FrameTick()
    {
        _glow.Tick(Ballrb, ref trailing);
        base.FrameTick();
    }
}

/// <summary>
/// The fast look shared by Mercury and the fake Mercury: a speed above <see cref="Threshold"/> switches the
/// trail on, shows the glow and tints the picture red; a speed back at or below it restores the normal look.
/// </summary>
internal struct SpeedGlow
{
    public const float Threshold = 650f;
    public static readonly Color Fast = new(1f, 0f, 0f, 1f);

    private SpriteRenderer? _picture;
    private Trail? _trail;
    private SpriteRenderer? _halo;

    public static SpeedGlow Of(Planet planet)
    {
        var fx = planet.Object.FindChild(KindParts.Trail);
        return new SpeedGlow
        {
            _picture = planet.Object.GetComponent<SpriteRenderer>(),
            _trail = fx?.GetComponent<Trail>(),
            _halo = fx?.GetComponent<SpriteRenderer>(),
        };
    }

    public readonly void Tick(PhysicsBody? body, ref bool trailing)
    {
        if (body == null) return;
        float speed = body.Velocity.Length();
        if (speed > Threshold && !trailing) Show(trailing = true);
        else if (speed <= Threshold && trailing) Show(trailing = false);
    }

    private readonly void Show(bool fast)
    {
        if (_trail != null) _trail.Emitting = fast;
        if (_halo != null) _halo.Visible = fast;
        if (_picture != null) _picture.Color = fast ? Fast : Color.White;
    }
}
