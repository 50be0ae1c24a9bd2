using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Platforms;

namespace Orbitfall.Tests;

/// <summary>A headless match of the "Level" scene, stepped at 60 frames per second.</summary>
public sealed class MatchFixture : IDisposable
{
    public GameHost Host { get; }
    public HeadlessRunner Run { get; }
    public MemoryPreferenceStore Prefs { get; }

    public MatchFixture(string? level = null, int seed = 1, MemoryPreferenceStore? prefs = null, bool start = true)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Host = OrbitfallGame.CreateHost(new GameOptions { Seed = seed, Preferences = Prefs, Level = level });
        Run = new HeadlessRunner(Host);
        if (start)
        {
            OrbitfallGame.Start(Host, "Level");
            Run.Frame();
        }
    }

    public Scene Scene => Host.CurrentScene!;
    public GameController Game => GameController.Instance!;
    public PlatMove Platform => Scene.FindObjectOfType<PlatMove>()!;
    public LevelBuilder Builder => Scene.FindObjectOfType<LevelBuilder>()!;

    /// <summary>Stops the built-in opening so a test controls every planet.</summary>
    public void Quiet()
    {
        Host.Routines.StopAll(Builder.Object);
    }

    /// <summary>Spawns a planet and runs one frame so it has started.</summary>
    public Planet Spawn(string tag, Vector2 at, Vector2 velocity = default, float gravity = 10f, int id = 0)
    {
        var o = new BallSpawn { BallTag = tag, SpawnPoint = at, ForceVec = velocity, Gravity = gravity, Id = id }.Spawn()!;
        Run.Frame();
        return o.GetComponent<Planet>()!;
    }

    /// <summary>Viewport point to world.</summary>
    public Vector2 World(float vx, float vy)
    {
        var w = Scene.MainCamera!.ViewportToWorld(new Vector3(vx, vy, 0));
        return new Vector2(w.X, w.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameController.GameEnd = false;
    }
}
