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

    protected override void OnCreated() => CollisionEvent.AddListener(OnTouch);

    private void OnTouch(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "Player" || other.Tag == "Defence" || other.Tag == "Star") return;
        if (contact.OtherLayer == (int)ColliderLayers.Wall || contact.OtherLayer == (int)ColliderLayers.InsideWall) return;
        if (alreadyDead || other.Tag == Object.Tag) return;
        var victim = other.GetComponent<Planet>();
        if (victim == null) return;

        if (Effect != null) Destroy(Scene.Instantiate(Effect, new Vector3(Transform.Position2, 0), 0f), 0.5f);
        if (MatchTrace.Enabled) MatchTrace.Write("destroy", ("id", Id), ("other", victim.Id), ("tag", other.Tag));
        victim.DestroyObj();
        DestroyObj();
    }
}
