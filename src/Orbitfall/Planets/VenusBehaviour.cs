using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Planets;

/// <summary>
/// Venus kicks whatever it touches that is neither a wall nor a platform: an impulse of 100 sends the other
/// body up and one of 100 sends Venus down. The body's own contact rules then run as usual.
/// </summary>
public class VenusBehaviour : Planet
{
    /// <summary>Size of both impulses (world units × mass).</summary>
    public const float KickImpulse = 100f;

    /// <summary>The ripple shown where Venus kicks.</summary>
    public ObjectTemplate? KickEffect;

    /// <summary>Shortest time between two ripples of one Venus, seconds: in a crowd it kicks at every contact.</summary>
    public const float RippleInterval = 0.15f;

    [NotCopied] private double _lastRipple = double.NegativeInfinity;

    // A Venus has at most this many ripples on screen at once (a ripple lasts 0.6 s, one starts every 0.15 s at most).
    private const int RipplesAtOnce = 4;
    [NotCopied] private bool _ripplesReserved;

    protected override void OnCreated() => CollisionEvent.AddListener(OnTouch);

    protected override void Start()
    {
        base.Start();
        // Its ripples are made when it appears, so that kicks in a crowd only play kept ones.
        if (KickEffect == null || _ripplesReserved) return;
        _ripplesReserved = true;
        for (int i = 0; i < RipplesAtOnce; i++) Scene.Reserve(KickEffect);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!_ripplesReserved || KickEffect == null) return;
        _ripplesReserved = false;
        for (int i = 0; i < RipplesAtOnce; i++) Scene.Unreserve(KickEffect);
    }

    private void OnTouch(Contact contact)
    {
        if (contact.OtherLayer == (int)ColliderLayers.Wall || contact.OtherLayer == (int)ColliderLayers.InsideWall) return;
        if (contact.Other.Tag == "Player") return;
        Ballrb?.AddForce(new Vector2(0, -KickImpulse), ForceMode.Impulse);
        var other = contact.OtherBody;
        other?.AddForce(new Vector2(0, KickImpulse), ForceMode.Impulse);
        if (KickEffect != null && Clock.Time - _lastRipple >= RippleInterval)
        {
            _lastRipple = Clock.Time;
            var at = contact.Points.Length > 0 ? contact.Points[0] : Transform.Position2;
            // Ripples come and go at every kick in a crowd: a finished one is kept and played again.
            Scene.Recycle(Scene.Reuse(KickEffect, new Vector3(at, 0), 0f), KickEffect, 0.6f);
        }
        if (MatchTrace.Enabled)
        {
            var hit = contact.Other.GetComponent<Planet>();
            MatchTrace.Write("kick", ("id", Id), ("other", hit?.Id ?? 0), ("tag", contact.Other.Tag), ("body", other != null));
        }
    }
}
