using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>
/// One planet to create: kind, position, starting velocity, gravity, id and a few switches. Level files,
/// the mid-level restore, network play and abilities use it; <see cref="Spawn()"/> is the one way a planet
/// enters a match. Fields absent from JSON keep the defaults below.
/// </summary>
public sealed class BallSpawn
{
    /// <summary>The planet kind: the tag of a template in the match's planet templates.</summary>
    public string? BallTag;
    /// <summary>Where the planet is created (world units); by default the middle of the screen, 70 % up.</summary>
    public Vector2 SpawnPoint = DefaultSpawnPoint();
    /// <summary>Starting velocity in world units per second.</summary>
    public Vector2 ForceVec;
    /// <summary>Starting rotation in degrees.</summary>
    public int Rotation;
    /// <summary>Planet id; 0 hands out the next one.</summary>
    public int Id;
    /// <summary>Gravity scale of the body.</summary>
    public float Gravity = 10f;
    /// <summary>The planet starts free of the walls, on the outside layer.</summary>
    public bool BorderFree;
    /// <summary>Adds a random offset to <see cref="ForceVec"/> at each spawn (and keeps it).</summary>
    public bool RandVec;
    /// <summary>Physics sleep mode: 0 never sleep, 1 start awake (leaves the template's), 2 start asleep.</summary>
    public int SleepMode = 1;
    /// <summary>Kind tuning a level may give (null keeps the kind's own value): a fake Mercury's platform hits,
    /// Pluto's visible spell bounds and invisible spell, Uranus's freeze and Neptune's wall hits per teleport, in seconds and hits.</summary>
    public int? Health, Rmin, Rmax, Duration, FreezeDurationSeconds, CollisionTimeTarget;
    /// <summary>Lives of a boss meteorite (null keeps the template's 9); other kinds ignore it. 0 or less gives the boss its default, with a warning.</summary>
    public int? Lives;

    /// <summary>The world point of viewport (0.5, 0.7) seen from the match camera, or the field's default when no match runs.</summary>
    public static Vector2 DefaultSpawnPoint()
    {
        var cam = GameController.Instance.Exists() ? GameController.Instance!.cam : null;
        if (cam.Exists())
        {
            var w = cam!.ViewportToWorld(new Vector3(0.5f, 0.7f, 10f));
            return new Vector2(w.X, w.Y);
        }
        return new Vector2(0f, 200f);
    }

    public SceneObject? Spawn(Vector3 newPos) { SpawnPoint = new Vector2(newPos.X, newPos.Y); return Spawn(); }
    public SceneObject? Spawn(Vector2 nevVec) { ForceVec = nevVec; return Spawn(); }
    public SceneObject? Spawn(Vector3 newPos, Vector2 nevVec) { SpawnPoint = new Vector2(newPos.X, newPos.Y); ForceVec = nevVec; return Spawn(); }

    /// <summary>
    /// Creates the planet and registers it. Returns null (with a warning) for a tag that has no template or
    /// an id that is already live; nothing is counted then. The level interpreter keeps the planets a level
    /// spawns under its cap; the benchmark and other callers may go beyond it.
    /// </summary>
    public SceneObject? Spawn()
    {
        var gc = GameController.Instance;
        if (!gc.Exists()) { EngineLog.Warn("spawn without a match"); return null; }
        var template = BallTag == null ? null : gc.TemplateFor(BallTag);
        if (template == null) { EngineLog.Warn($"spawn: no planet kind \"{BallTag}\""); return null; }
        if (Id != 0 && gc.AllBalls.ContainsKey(Id)) { EngineLog.Warn($"spawn: planet id {Id} is already in play"); return null; }

        int id = Id != 0 ? Id : gc.NextId();
        if (BallTag != "MeteoriteBoss") gc.Balls += 1;

        var obj = gc.Scene.Instantiate(template, new Vector3(SpawnPoint.X, SpawnPoint.Y, 0f), Rotation);
        if (RandVec) ForceVec += new Vector2(gc.Scene.Host.Random.Range(-50, 50), gc.Scene.Host.Random.Range(-20, 20));
        var body = obj.GetComponent<PhysicsBody>();
        if (body != null)
        {
            body.Velocity = ForceVec;
            body.GravityScale = Gravity;
            if (SleepMode != 1) body.SetSleepMode((Engine.SleepMode)Math.Clamp(SleepMode, 0, 2));
        }
        var planet = obj.GetComponent<Planet>();
        if (planet != null)
        {
            planet.Id = id;
            planet.borderFree = BorderFree;
            if (Lives != null && planet is Orbitfall.Hazards.BossMeteoriteBehaviour boss) boss.UseLives(Lives.Value);
        }
        if (BorderFree) obj.Layer = (int)ColliderLayers.Outside;
        Orbitfall.Planets.KindSettings.Apply(obj, this);
        gc.AllBalls[id] = obj;
        if (MatchTrace.Enabled) MatchTrace.Write("spawn", ("id", id), ("tag", BallTag), ("x", SpawnPoint.X), ("y", SpawnPoint.Y));
        return obj;
    }
}

/// <summary>One live planet as saved or sent.</summary>
public sealed class BallState
{
    public int Id;
    public Vector2 position;
    public Vector2 velocity;
    /// <summary>The planet's tag (its kind).</summary>
    public string ballsType = "";
    public float Gravity;
    public bool borderFree;
    /// <summary>The object's collision layer.</summary>
    public int layer;
}
