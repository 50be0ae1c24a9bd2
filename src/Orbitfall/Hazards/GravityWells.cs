using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Hazards;

/// <summary>Tuning of a black hole, read from the level file; absent members keep these defaults.</summary>
public sealed class BlackHoleInfo
{
    /// <summary>Seconds of game time from the well's start until it removes itself.</summary>
    public float Lifetime = 7f;
    /// <summary>Strength factor of the pull: every body inside is pulled with MaxDistance × Force (100 by default).</summary>
    public float Force = 0.5f;
    /// <summary>Strength factor of the random kick given to slow bodies near the centre (up to 5 × PulseForce per axis).</summary>
    public float PulseForce = 50f;
    /// <summary>Reach in world units (the trigger's radius) and the scale of the pull.</summary>
    public float MaxDistance = 200f;
}

/// <summary>Tuning of a star, read from the level file; absent members keep these defaults.</summary>
public sealed class StarInfo
{
    /// <summary>Seconds of game time from the star's start until it removes itself.</summary>
    public float Lifetime = 7f;
    /// <summary>Spring constant of the pull: force = distance × Force (50 at 100 units by default).</summary>
    public float Force = 0.5f;
    /// <summary>Throw-back from the core: impulse = distance between the centres × PulseForce.</summary>
    public float PulseForce = 50f;
    /// <summary>Reach in world units (the trigger's radius).</summary>
    public float MaxDistance = 200f;
}

/// <summary>Where and how a black hole is placed by a level (or by the space-vacuum platform).</summary>
public sealed class BlackHoleSpawn
{
    /// <summary>World position of the well's centre.</summary>
    public Vector2 SpawnPoint;
    /// <summary>Rotation in degrees about the axis out of the screen.</summary>
    public float Rotation;
    public BlackHoleInfo Info = new();

    /// <summary>Creates the well from <paramref name="template"/> at <see cref="SpawnPoint"/>, turned by <see cref="Rotation"/>,
    /// and hands it <see cref="Info"/> (the same record) before its start-up runs. Null without a match.</summary>
    public SceneObject? Spawn(ObjectTemplate template)
    {
        Info ??= new BlackHoleInfo();
        var o = GravityWell.Place(template, SpawnPoint, Rotation, "BlackHole");
        var hole = o?.GetComponent<BlackHole>();
        if (hole != null) hole.parameters = Info;
        return o;
    }
}

/// <summary>Where and how a star is placed by a level.</summary>
public sealed class StarSpawn
{
    /// <summary>World position of the star's centre.</summary>
    public Vector2 SpawnPoint;
    /// <summary>Rotation in degrees about the axis out of the screen.</summary>
    public float Rotation;
    public StarInfo Info = new();

    /// <summary>Creates the star from <paramref name="starObj"/> at <see cref="SpawnPoint"/>, turned by <see cref="Rotation"/>,
    /// and hands it <see cref="Info"/> (the same record) before its start-up runs. Null without a match.</summary>
    public SceneObject? Spawn(ObjectTemplate starObj)
    {
        Info ??= new StarInfo();
        var o = GravityWell.Place(starObj, SpawnPoint, Rotation, "Star");
        var star = o?.GetComponent<Star>();
        if (star != null) star.parameters = Info;
        return o;
    }
}

/// <summary>What both wells share: placement, the lifetime and the size of the trigger area.</summary>
public static class GravityWell
{
    /// <summary>The trigger's local radius is MaxDistance ÷ this; the templates are scaled by it, so the world reach is MaxDistance.</summary>
    public const float SizeNormalizeK = 20f;

    internal static SceneObject? Place(ObjectTemplate template, Vector2 at, float rotation, string kind)
    {
        var gc = GameController.Instance;
        if (!gc.Exists()) { EngineLog.Warn($"{kind}: no match to place it in"); return null; }
        var o = gc.Scene.Instantiate(template, new Vector3(at.X, at.Y, 0f), rotation);
        if (MatchTrace.Enabled) MatchTrace.Write("well", ("kind", kind), ("x", at.X), ("y", at.Y));
        Orbitfall.Menus.TipScript.Meet(gc.Scene, kind);
        return o;
    }

    /// <summary>Schedules the removal and sizes the first circle collider (the trigger area).</summary>
    internal static void StartUp(Component well, float lifetime, float maxDistance)
    {
        well.Destroy(well.Object, MathF.Max(0f, lifetime));
        var area = well.GetComponent<CircleCollider>();
        if (area != null) area.Radius = maxDistance / SizeNormalizeK;
    }
}

/// <summary>
/// A black hole: pulls every body in its area towards the centre with the same strength wherever it is,
/// and kicks bodies that have slowed down near the centre in a random direction, so nothing settles in it.
/// It swallows nothing: planets fly through and out again. Removes itself after its lifetime.
/// </summary>
public sealed class BlackHole : Component
{
    /// <summary>The tuning; the placement's record once <see cref="BlackHoleSpawn.Spawn"/> has run.</summary>
    [NotCopied] public BlackHoleInfo parameters = new();
    /// <summary>Within this distance of the centre (world units) a slow body is kicked.</summary>
    public const float minDistance = 30f;
    /// <summary>Below this speed (world units per second) a body near the centre is kicked.</summary>
    public const float minSpeed = 50f;
    /// <summary>Each axis of the kick is drawn from −randomRange..randomRange, times PulseForce.</summary>
    public const float randomRange = 5f;
    public const float sizeNormalizeK = GravityWell.SizeNormalizeK;

    protected override void Start() => GravityWell.StartUp(this, parameters.Lifetime, parameters.MaxDistance);

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.AttachedBody;
        if (body == null || body.Kind != BodyKind.Dynamic) return;
        var centre = Transform.Position2;
        var pos = body.Position;
        float d = Vector2.Distance(centre, pos);
        if (d < minDistance && body.Velocity.Length() < minSpeed)
        {
            var kick = new Vector2(Random.Range(-randomRange, randomRange), Random.Range(-randomRange, randomRange));
            body.AddForce(kick * parameters.PulseForce, ForceMode.Impulse);
        }
        if (d > 0f) body.AddForce((centre - pos) * (parameters.MaxDistance / d) * parameters.Force);
    }
}

/// <summary>
/// A star: pulls every body in its area towards the centre like a spring (harder the farther out), and
/// throws back whatever touches its solid core, by the distance between the centres × PulseForce.
/// Its object carries the tag "Star". Removes itself after its lifetime.
/// </summary>
public sealed class Star : Component
{
    /// <summary>The tuning; the placement's record once <see cref="StarSpawn.Spawn"/> has run.</summary>
    [NotCopied] public StarInfo parameters = new();
    /// <summary>Raised each time the core throws a body back (the look flares).</summary>
    [NotCopied] public readonly GameEvent ThrowEvent = new();

    protected override void Start() => GravityWell.StartUp(this, parameters.Lifetime, parameters.MaxDistance);

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.AttachedBody;
        if (body == null || body.Kind != BodyKind.Dynamic) return;
        body.AddForce((Transform.Position2 - body.Position) * parameters.Force);
    }

    protected override void OnContact(Contact contact)
    {
        var body = contact.OtherBody;
        if (body == null || body.Kind != BodyKind.Dynamic) return;
        body.AddForce((body.Position - Transform.Position2) * parameters.PulseForce, ForceMode.Impulse);
        ThrowEvent.Raise();
    }
}
