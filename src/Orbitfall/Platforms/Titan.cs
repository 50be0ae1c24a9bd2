using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>The titan: a boss meteorite that touches the platform is smashed at once, whatever lives it has left.</summary>
public sealed class Titan : Component
{
    public const string PlatName = "Titan";

    /// <summary>The flash where a boss is smashed (optional).</summary>
    public ObjectTemplate? SmashObj;

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag != "MeteoriteBoss") return;
        var boss = other.GetComponent<Planet>();
        if (boss == null) { Destroy(other); return; }
        var at = other.Transform.Position;
        boss.DestroyObj();
        if (SmashObj != null) Destroy(Scene.Instantiate(SmashObj, at, 0f), 1f);
        if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", PlatName), ("did", "smash"), ("x", at.X), ("y", at.Y));
    }
}
