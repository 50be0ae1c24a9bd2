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

    public enum KindEvent { Teleport, Freeze, Destroy, Streak, Catch, Lose }

    /// <summary>
    /// The kinds' events that a crowded field plays all the time, each measured after one of its kind has been
    /// played once: a Neptune teleporting (both portals opening and closing), a Uranus freezing in its spike and
    /// the spike shattering, a Mars destroying a planet in its blast, a Mercury turning fast and slow again, and
    /// the bonus and killer meteorites caught by the platform, and planets lost past the bottom edge. The test places
    /// every planet.
    /// </summary>
    [Theory]
    [InlineData(KindEvent.Teleport)]
    [InlineData(KindEvent.Freeze)]
    [InlineData(KindEvent.Destroy)]
    [InlineData(KindEvent.Streak)]
    [InlineData(KindEvent.Catch)]
    [InlineData(KindEvent.Lose)]
    public void The_kinds_events_allocate_nothing_once_each_has_been_played(KindEvent kind)
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Tips were had before: their notes (made once per install) are not what is measured.
        foreach (var t in m.Game.BallTemplates.Values) if (t.GetComponent<Planet>() is { } kindBody) m.Host.Preferences.SetInt(kindBody.textKey, 0);
        var keeper = m.Spawn("Moon", new Vector2(m.World(0, 0).X + 40, 350), gravity: 0);
        foreach (var p in m.Scene.FindObjectsOfType<Planet>()) if (p != keeper) p.DestroyObj();
        m.Run.Frame();
        float left = m.World(0, 0).X, right = m.World(1, 0).X;
        var plat = m.Platform.playerRb!.Position;

        int events = 0, ends = 0;
        Action watch;
        switch (kind)
        {
            case KindEvent.Teleport:
            {
                // Across the screen and into a portal at every wall it reaches.
                var n = (Orbitfall.Planets.NeptuneBehaviour)m.Spawn("Neptune", new Vector2(0, 100), new Vector2(-500, 0), gravity: 0);
                n.collisionTimeTarget = 1;
                bool was = false;
                watch = () => { if (n.Teleporting && !was) events++; if (!n.Teleporting && was) ends++; was = n.Teleporting; };
                break;
            }
            case KindEvent.Freeze:
            {
                // From wall to wall, frozen at each for two seconds.
                var u = (Orbitfall.Planets.UranusBehaviour)m.Spawn("Uranus", new Vector2(right - 80, 0), new Vector2(300, 0), gravity: 0);
                bool was = false;
                SceneObject? spike = null;
                watch = () =>
                {
                    if (u.Frozen && !was) { events++; spike = u.iceSpikeController!.currentIceSpike; }
                    was = u.Frozen;
                    if (spike != null && (!spike.Exists() || !spike.ActiveInHierarchy)) { ends++; spike = null; }
                };
                break;
            }
            case KindEvent.Destroy:
            {
                // Pairs on collision courses, one row each, meeting one after another: the first in the warm-up, the
                // others two seconds apart while measured.
                var victims = new List<Planet>();
                for (int i = 0; i < 6; i++)
                {
                    float y = -200f + 80f * i, gap = i == 0 ? 25f : 150f + 50f * i;
                    m.Spawn("Mars", new Vector2(-gap / 2f - 20f, y), new Vector2(25, 0), gravity: 0);
                    victims.Add(m.Spawn(i % 2 == 0 ? "Earth" : "Jupiter", new Vector2(gap / 2f + 20f, y), gravity: 0));
                }
                watch = () => { events = 0; foreach (var v in victims) if (!v.Object.Exists()) events++; ends = events; };
                break;
            }
            case KindEvent.Streak:
            {
                // Wall to wall, fast and slow by turns.
                var merc = (Orbitfall.Planets.MercuryBehaviour)m.Spawn("Mercury", new Vector2(0, 150), new Vector2(700, 0), gravity: 0);
                int frame = 0;
                bool was = false;
                watch = () =>
                {
                    if (++frame % 40 == 0)
                    {
                        var v = merc.Ballrb!.Velocity;
                        merc.Ballrb.Velocity = new Vector2(MathF.Sign(v.X) * (merc.trailing ? 300f : 760f), 0);
                    }
                    if (merc.trailing && !was) events++;
                    if (!merc.trailing && was) ends++;
                    was = merc.trailing;
                };
                break;
            }
            case KindEvent.Lose:
            {
                // A column of Moons falling past the bottom edge, away from the platform and the planet kept in play:
                // the first loss makes the Moon's row in the lost counter, the later ones only count on it.
                var falling = new List<Planet>();
                for (int i = 0; i < 6; i++) falling.Add(m.Spawn("Moon", new Vector2(right - 40f, -250f + 160f * i), gravity: 1f));
                watch = () => { events = 0; foreach (var f in falling) if (!f.Object.Exists()) events++; ends = events; };
                break;
            }
            default:
            {
                // A column of meteorites over the platform, caught one after another. The pieces a catch throws into
                // the combo are left out: the combo's own burst is another event.
                m.Scene.FindObjectOfType<ComboFeeder>()!.Object.SetActive(false);
                var rocks = new List<Planet>();
                for (int i = 0; i < 6; i++)
                    rocks.Add(m.Spawn(i % 2 == 0 ? "MeteoriteBonus" : "MeteoriteKiller", new Vector2(plat.X, plat.Y + 90f + 110f * i), gravity: 1f));
                watch = () => { events = 0; foreach (var r in rocks) if (!r.Object.Exists()) events++; ends = events; };
                break;
            }
        }

        // The warm-up: the first event of its kind comes and goes.
        for (int guard = 0; (events < 1 || ends < 1) && guard < 60 * 20; guard++) { m.Run.Frame(); watch(); }
        // ... and the match's first recount (five seconds in) has started its later ones.
        while (m.Host.Clock.Time < 6.0) { m.Run.Frame(); watch(); }
        for (int i = 0; i < 90; i++) { m.Run.Frame(); watch(); }
        Assert.True(events >= 1 && ends >= 1, $"{kind}: no first event to warm up with");

        int first = events, firstEnds = ends;
        var scene = m.Scene;
        long solver = scene.Physics.SolverAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60 * 12; i++) { m.Run.Frame(); watch(); }
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (scene.Physics.SolverAllocatedBytes - solver);

        Assert.True(events >= first + 2 && ends >= firstEnds + 2, $"{kind}: {events - first} events and {ends - firstEnds} ends while measured");
        Assert.False(GameController.GameEnd);
        Assert.True(ours == 0, $"{kind}: {ours} bytes in {events - first} events");
    }
}

internal static class SceneObjectBuilding
{
    public static SceneObject With(this SceneObject o, Action<SceneObject> build) { build(o); return o; }
}
