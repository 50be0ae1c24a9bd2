using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Platforms;

namespace Orbitfall.Tests;

/// <summary>A headless match of a match scene ("Level" unless told otherwise), stepped at 60 frames per second.</summary>
public sealed class MatchFixture : IDisposable
{
    public GameHost Host { get; }
    public HeadlessRunner Run { get; }
    public MemoryPreferenceStore Prefs { get; }

    /// <param name="assets">An asset folder to play from instead of the shipped assets (see <see cref="TempAssets"/>).</param>
    /// <param name="scene">The match scene to play ("Level", or "OneScreenMultiplayer" for two players on one screen).</param>
    public MatchFixture(string? level = null, int seed = 1, MemoryPreferenceStore? prefs = null, bool start = true, string? assets = null, string scene = "Level")
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Host = OrbitfallGame.CreateHost(new GameOptions { Seed = seed, Preferences = Prefs, Level = level, AssetRoot = assets });
        Run = new HeadlessRunner(Host);
        if (start)
        {
            OrbitfallGame.Start(Host, scene);
            Run.Frame();
        }
    }

    public Scene Scene => Host.CurrentScene!;
    public GameController Game => GameController.Instance!;
    public PlatMove Platform => Scene.FindObjectOfType<PlatMove>()!;
    public LevelBuilder Builder => Scene.FindObjectOfType<LevelBuilder>()!;

    public LevelController Flow => Scene.FindObjectOfType<LevelController>()!;

    /// <summary>
    /// A still match, so a test controls every planet: the level's main run is stopped, the win and event
    /// trackers are taken off the counter events, and a finish stops game time.
    /// </summary>
    public void Quiet()
    {
        Host.Routines.StopAll(Builder.Object);
        GameController.ScoreEvent.RemoveListener(Builder.ScoreTrack);
        GameController.TimeEvent.RemoveListener(Builder.TimeTrack);
        GameController.LoseEvent.RemoveListener(Builder.LoseTrack);
        LevelBuilder.ContinueAfterFinish = false;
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

/// <summary>A throw-away asset folder with the text assets a test writes into it (level files, tables).</summary>
public sealed class TempAssets : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "orbitfall-assets-" + Guid.NewGuid().ToString("N"));

    public TempAssets() => Directory.CreateDirectory(Root);

    /// <summary>Writes a text asset: <paramref name="path"/> without extension ("Levels/Level 1"), saved as .json.</summary>
    public TempAssets Write(string path, string json)
    {
        var file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    /// <summary>Writes "Levels/" + name.</summary>
    public TempAssets Level(string name, string json) => Write("Levels/" + name, json);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
