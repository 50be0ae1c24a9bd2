using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Scenes;

namespace Orbitfall.Tests.Core;

/// <summary>
/// An allocation guard, not a timing test: a match as it is played must not allocate in its frames once it
/// has settled. What Aether allocates inside its own step (its continuous collision, while bodies move fast)
/// is counted apart by the physics world and left out.
/// </summary>
public class FrameAllocationTests
{
    private const string Level = """
        { "SpawnPermission": true, "BonusPermission": false, "WinCondition": {"Score": 100000000}, "Commands": [
          {"Name": "spawnelem", "Parameters": {"ElemName": "BlackHole", "BlackHoleSpawn": {"SpawnPoint": {"x": 0, "y": 0}, "Info": {"Lifetime": 600, "Force": 0.15, "MaxDistance": 300}}}},
          {"Name": "timeevent", "Parameters": {"Loop": true, "Periodicity": 2}},
          {"Name": "bgcolor", "Parameters": {"R": 120, "G": 60, "B": 200}},
          {"Name": "end"},
          {"Name": "scoreevent", "Parameters": {"Loop": true, "Periodicity": 3}},
          {"Name": "BgColor", "Parameters": {"R": 60, "G": 120, "B": 220}},
          {"Name": "end"},
          {"Name": "wait", "Parameters": {"Time": 100000}}
        ] }
        """;

    [Theory]
    [InlineData("Moon,Earth", "Moon,Earth")]
    // The kinds at their steady work, in the field and above the screen: Mercury's speed checks and trail,
    // Venus kicking (its ripples included), Pluto fading in and out.
    [InlineData("Moon,Earth,Jupiter,Saturn,Mercury,Venus,Pluto", "Mercury,Venus,Pluto")]
    // A fake Mercury and the meteorites in flight above the screen, where no platform hit breaks or catches them.
    [InlineData("Moon,Earth", "FakeMercury,MeteoriteBonus,MeteoriteKiller,Mercury,Venus,Pluto")]
    public void A_settled_match_with_steering_scoring_and_off_screen_planets_allocates_nothing_per_frame(string field, string chamber)
    {
        var fieldTags = field.Split(',');
        var aboveTags = chamber.Split(',');
        using var assets = new TempAssets().Level("Guard", Level);
        using var m = new MatchFixture(level: "Guard", assets: assets.Root);
        var scene = m.Scene;
        // The saucer visits often, so that visits fall both in the warm-up and in the measured frames.
        var saucer = scene.FindObjectOfType<Orbitfall.Hazards.SaucerVisits>()!;
        saucer.IntervalMin = 1f;
        saucer.IntervalMax = 2f;
        // Walls keep the field's planets in play: a floor at the platform's underside, a lid on the HUD bar's
        // lower edge, and a chamber above the screen where every tenth planet stays, its indicator on.
        var plat = m.Platform.Player!.GetComponent<BoxCollider>()!.Bounds;
        float floor = plat.center.Y - plat.extents.Y;
        void Wall(float y) => scene.Instantiate(new SceneObject("Wall") { Layer = (int)ColliderLayers.Wall }
            .With(o => { o.Transform.Position = new Vector3(0, y, 0); o.AddComponent(new BoxCollider { Size = new Vector2(800, 40), Bounciness = 1f }); }));
        Wall(floor - 20f); Wall(LevelScene.IndicatorTop + 20f); Wall(520f); Wall(920f);
        var rng = new Random(5);
        for (int i = 0; i < 120; i++)
        {
            bool above = i % 10 == 0;
            new BallSpawn
            {
                BallTag = above ? aboveTags[i / 10 % aboveTags.Length] : fieldTags[i % fieldTags.Length],
                SpawnPoint = new Vector2(rng.Next(-220, 220), above ? rng.Next(580, 860) : rng.Next((int)floor + 40, 330)),
                ForceVec = new Vector2(rng.Next(-200, 200), rng.Next(-200, 200)),
                SleepMode = 0,
                Gravity = 1e-6f,
            }.Spawn();
        }
        int frame = 0;
        void Step()
        {
            // A finger sweeping along the bottom of the screen: a press, then a drag every frame.
            var size = m.Host.ScreenSize;
            m.Host.Input.SetPointer(new Vector2(size.X * (0.5f + 0.42f * MathF.Sin(frame++ * 0.021f)), 60f), true);
            m.Run.Frame();
        }
        for (int i = 0; i < 900; i++) Step();   // pools and lists reach their size, the JIT settles
        // ... and the saucer's first visit has come and gone.
        for (int guard = 0; (saucer.Visits == 0 || saucer.Saucer!.eventNow) && guard < 60 * 60; guard++) Step();

        int score = m.Game.Score, visits = saucer.Visits;
        var background = scene.Find("Background")!.GetComponent<SpriteRenderer>()!;
        var colours = new Color[40];   // sampled into an array: a set may allocate as it fills
        int sampled = 0;
        long solver = scene.Physics.SolverAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++) { Step(); if (i % 30 == 0) colours[sampled++] = background.Color; }
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (scene.Physics.SolverAllocatedBytes - solver);

        Assert.True(m.Game.Score > score, "the platform scored while measured");
        Assert.True(saucer.Visits > visits, "the saucer visited while measured");
        Assert.True(scene.FindObjectsOfType<Indicator>().Count(i => i.Track) >= 10, "planets above the screen show their indicators");
        Assert.False(GameController.GameEnd);
        // The level's time and score events kept recolouring the background.
        int distinct = colours.Distinct().Count();
        Assert.True(distinct > 20, $"{distinct} background colours");
        Assert.True(ours == 0, $"{field} | {chamber}: {ours} bytes in 1200 frames");
    }
}

internal static class SceneObjectBuilding
{
    public static SceneObject With(this SceneObject o, Action<SceneObject> build) { build(o); return o; }
}
