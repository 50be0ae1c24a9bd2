using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Planets;

/// <summary>
/// Mars destroys whatever planet it touches, and itself with it, in an explosion. Platforms, defences, stars,
/// walls and other Mars planets are left alone, and so is anything that is not a planet.
/// </summary>
public class MarsBehaviour : Planet
{
    /// <summary>The explosion shown where Mars destroys something.</summary>
    public ObjectTemplate? Effect;

    [NotCopied] private bool _blastReserved;

    protected override void OnCreated() => CollisionEvent.AddListener(OnTouch);

    protected override void Start()
    {
        base.Start();
        // Its blast is made when it appears, so that a crowd of Mars planets destroying only plays kept ones.
        if (Effect == null || _blastReserved) return;
        _blastReserved = true;
        Scene.Reserve(Effect);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!_blastReserved || Effect == null) return;
        _blastReserved = false;
        Scene.Unreserve(Effect);
    }

    private void OnTouch(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "Player" || other.Tag == "Defence" || other.Tag == "Star") return;
        if (contact.OtherLayer == (int)ColliderLayers.Wall || contact.OtherLayer == (int)ColliderLayers.InsideWall) return;
        if (alreadyDead || other.Tag == Object.Tag) return;
        var victim = other.GetComponent<Planet>();
        if (victim == null) return;

        if (Effect != null)
        {
            // A finished blast is kept and played again.
            var blast = Scene.Reuse(Effect, new Vector3(Transform.Position2, 0), 0f);
            blast.GetComponentInChildren<ParticleBurst>()?.Play();
            Scene.Recycle(blast, Effect, 0.5f);
        }
        if (MatchTrace.Enabled) MatchTrace.Write("destroy", ("id", Id), ("other", victim.Id), ("tag", other.Tag));
        victim.DestroyObj();
        DestroyObj();
    }
}
