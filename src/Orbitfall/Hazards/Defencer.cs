using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Hazards;

/// <summary>
/// A defence object: a trigger area tagged "Defence". Planets that fall into it throw themselves back up
/// (their own rule); each one that enters costs it a hit point, and when they run out it raises
/// <see cref="EDead"/> and is removed <see cref="DeadTime"/> seconds later. Walls and platforms never wear it out.
/// </summary>
public sealed class Defencer : Component
{
    /// <summary>If above 0, the defencer is removed this many seconds of game time after it starts (without raising <see cref="EDead"/>).</summary>
    public int Lifetime;
    /// <summary>Planet contacts it can take.</summary>
    public int HitPoints = 3;
    /// <summary>Raised whenever any defencer's hit points run out; shared by all defencers of the whole run.</summary>
    public static readonly GameEvent EDead = new();
    /// <summary>Seconds between running out and removal.</summary>
    public float DeadTime = 0.1f;
    /// <summary>Raised on every counted contact (the look flashes).</summary>
    [NotCopied] public readonly GameEvent HitEvent = new();

    protected override void Start()
    {
        if (Lifetime > 0) Destroy(Object, Lifetime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.Object.Layer;
        if (layer == (int)ColliderLayers.Wall || layer == (int)ColliderLayers.InsideWall || other.Object.Tag == "Player") return;
        HitPoints -= 1;
        HitEvent.Raise();
        if (MatchTrace.Enabled) MatchTrace.Write("defence_hit", ("by", other.Object.Tag), ("left", Math.Max(0, HitPoints)));
        if (HitPoints <= 0)
        {
            EDead.Raise();
            Destroy(Object, DeadTime);
        }
    }
}

/// <summary>Where a defence object is placed by a level.</summary>
public sealed class DefencerSpawn
{
    /// <summary>World position of the defencer.</summary>
    public Vector2 SpawnPoint;

    /// <summary>Creates the defencer from <paramref name="defencerObj"/> at <see cref="SpawnPoint"/>, unrotated. Null without a match.</summary>
    public SceneObject? Spawn(ObjectTemplate defencerObj)
    {
        var gc = GameController.Instance;
        if (!gc.Exists()) { EngineLog.Warn("Defencer: no match to place it in"); return null; }
        return gc.Scene.Instantiate(defencerObj, new Vector3(SpawnPoint.X, SpawnPoint.Y, 0f), 0f);
    }
}
