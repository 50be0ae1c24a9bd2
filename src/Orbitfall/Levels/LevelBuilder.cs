using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;

namespace Orbitfall.Levels;

/// <summary>
/// Plays a level: sets the match's permissions and energy, then sends planets. Until level files are read,
/// every level plays the built-in opening list: a few kinds, a few seconds apart.
/// </summary>
public sealed class LevelBuilder : Component
{
    /// <summary>Whether the match keeps running behind the result panel after it is decided.</summary>
    public static bool ContinueAfterFinish;

    /// <summary>The built-in opening: (seconds to wait first, planet record).</summary>
    public static readonly (float wait, string tag, Vector2 at, Vector2 velocity)[] Opening =
    {
        (0.5f, "Earth", new(0, 200), new(0, 0)),
        (4f, "Moon", new(-120, 260), new(30, 0)),
        (5f, "Jupiter", new(120, 300), new(-20, 0)),
        (6f, "Earth", new(-60, 320), new(10, 40)),
        (6f, "Saturn", new(80, 340), new(-15, 20)),
        (7f, "Moon", new(0, 360), new(0, 0)),
    };

    public void StartLevel(string levelName)
    {
        ContinueAfterFinish = false;
        GameController.SpawnPermission = true;
        GameController.BonusPermission = false;
        foreach (var p in Scene.FindObjectsOfType<PlatMove>()) p.Energy = int.MaxValue;
        StartRoutine(PlayOpening());
    }

    private IEnumerator PlayOpening()
    {
        foreach (var (wait, tag, at, velocity) in Opening)
        {
            yield return Wait.Seconds(wait);
            if (!GameController.SpawnPermission) continue;
            var spawn = new BallSpawn { BallTag = tag, SpawnPoint = at, ForceVec = velocity };
            if (spawn.Spawn() != null) GameController.Instance?.awaitsCounter?.Add(tag);
        }
    }
}
