/*
 * Plays meteorites in a live match and checks what catching, losing, hitting or deflecting them
 * does to score, planet count, boss lives and game over. Match prepares a quiet field and then
 * opens a trace into a string writer, and Events reads that trace back by event name. Most tests
 * add a Keeper planet, because a match with no counted planet in play ends and would hide the
 * effect under test. Bosses are listed in AllBalls but left out of the Balls count, and several
 * tests rest on that difference.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Levels;
using Orbitfall.Menus;
using Orbitfall.Scenes;

namespace Orbitfall.Tests.Hazards;

/// <summary>
/// xUnit makes a new instance for each test, so each one starts with an empty trace and ends with
/// Dispose.
/// </summary>
public sealed class MeteoriteTests : IDisposable
{
    /// <summary>
    /// MatchTrace writes here from the end of Match onward, and Events reads it while the match is
    /// still running.
    /// </summary>
    private readonly StringWriter _trace = new();

    /// <summary>
    /// The trace and the sound switch are static and outlive a match, so they are put back here for
    /// whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        MatchTrace.Close();
        SoundScript.Sound = true;
    }

    /// <summary>
    /// Builds the match in a fixed order: quiet it, park the planets already there, run one frame,
    /// and only then open the trace. Events from the set-up therefore never reach the counts that
    /// the tests make.
    /// </summary>
    private MatchFixture Match()
    {
        var m = new MatchFixture();
        m.Quiet();
        // The level's first planet floats out of the way and keeps the match going.
        foreach (var p in m.Scene.FindObjectsOfType<Planet>())
        {
            // Without gravity and velocity the planet stays where it is put, so it cannot fall
            // past the platform during a test.
            p.Ballrb!.GravityScale = 0f;
            p.Ballrb.Velocity = Vector2.Zero;
            p.Ballrb.SetPosition(new Vector2(230f, 250f));
        }
        m.Run.Frame();
        MatchTrace.Open(_trace, m.Host.Clock);
        return m;
    }

    /// <summary>
    /// Parses the whole trace again on each call and returns a snapshot, so call it after the
    /// frames whose events are wanted.
    /// </summary>
    private List<JsonElement> Events(string name) =>
        _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == name).ToList();

    private static float PlatY(MatchFixture m) => m.Platform.playerRb!.Position.Y;

    /// <summary>A planet to keep the match going (the match ends when none is in play), floating out of the way.</summary>
    private static Planet Keeper(MatchFixture m) => m.Spawn("Earth", new Vector2(-230f, 250f), gravity: 0);

    [Theory]
    [InlineData("MeteoriteBonus")]
    [InlineData("MeteoriteKiller")]
    public void A_caught_meteorite_scores_once_and_is_gone_while_its_sound_plays_on(string tag)
    {
        using var m = Match();
        Keeper(m);
        // Starts 90 above the platform and falls straight at it, so the catch needs no steering.
        var rock = m.Spawn(tag, new Vector2(0f, PlatY(m) + 90f), new Vector2(0, -200));
        Assert.Equal(tag, rock.Object.Tag);
        int points = rock.AddPoint;
        Assert.True(points > 0);
        // Taken after the spawn, so the count includes the meteorite and must drop by exactly one
        // when it is caught.
        int score = m.Game.Score, balls = m.Game.Balls;
        m.Run.RunUntil(() => !rock.Object.Exists(), 3);
        Assert.False(rock.Object.Exists());
        Assert.Equal(score + points, m.Game.Score);
        Assert.Equal(balls - 1, m.Game.Balls);
        Assert.False(m.Game.AllBalls.ContainsKey(rock.Id));
        Assert.Single(Events("meteorite_caught"));
        // The pick-up sound was left behind to finish, and is cleared away a second later.
        var sound = m.Scene.Find("PickSound");
        Assert.NotNull(sound);
        // The sound object must have been detached from the meteorite, or it would have gone with
        // it.
        Assert.Null(sound!.Transform.Parent);
        m.Run.RunFor(1.2);
        Assert.Null(m.Scene.Find("PickSound"));
        Assert.False(GameController.GameEnd);
    }

    [Fact]
    public void A_lost_bonus_meteorite_is_only_a_missed_chance()
    {
        using var m = Match();
        Keeper(m);
        // Viewport 0.95, 0.03 is near the bottom right corner of the view, so the meteorite drops
        // out at once without meeting the platform.
        var rock = m.Spawn("MeteoriteBonus", m.World(0.95f, 0.03f), new Vector2(0, -400));
        m.Run.RunUntil(() => !rock.Object.Exists(), 2);
        Assert.Single(Events("lost"));
        Assert.Empty(Events("gameover"));
        Assert.False(m.Flow.GameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void A_killer_meteorite_that_falls_past_adds_to_the_losses_and_ends_the_match_at_once()
    {
        using var m = Match();
        // Two keepers leave planets in play after the killer is gone, so the game over can only be
        // the killer's doing.
        Keeper(m);
        Keeper(m);
        var killer = m.Spawn("MeteoriteKiller", m.World(0.95f, 0.03f), new Vector2(0, -400));
        // Read before the fall, so the difference at the end is the killer's own LosePoint.
        int lose = m.Game.Lose;
        m.Run.RunUntil(() => !killer.Object.Exists(), 2);
        Assert.Equal(lose + killer.LosePoint, m.Game.Lose);
        Assert.True(m.Flow.GameOverPanel!.ActiveSelf);
        Assert.True(m.Game.Balls > 0, "game over came from the killer, not from an empty field");
        var order = _trace.ToString();
        // The quotes are part of the search text, so "lost" does not match inside
        // "meteorite_lost". The order must be the loss, then the killer's own event, then the game
        // over.
        Assert.True(order.IndexOf("\"lost\"", StringComparison.Ordinal) < order.IndexOf("\"meteorite_lost\"", StringComparison.Ordinal));
        Assert.True(order.IndexOf("\"meteorite_lost\"", StringComparison.Ordinal) < order.IndexOf("\"gameover\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("MeteoriteBonus")]
    [InlineData("MeteoriteKiller")]
    public void A_defence_area_throws_a_meteorite_up_as_it_does_a_planet(string tag)
    {
        using var m = Match();
        Keeper(m);
        var zone = m.Scene.CreateObject("Shield");
        zone.Tag = "Defence";
        zone.Layer = MatchLayers.Platform;
        zone.Transform.Position = new Vector3(0, 0, 0);
        // The zone is a trigger, so it does not block the meteorite as a solid would, and an
        // upward velocity has to come from the handling of the Defence tag.
        zone.AddComponent(new BoxCollider { Size = new Vector2(400, 20), IsTrigger = true });
        var rock = m.Spawn(tag, new Vector2(0, 80), new Vector2(0, -300), gravity: 0);
        m.Run.RunFor(0.5);
        Assert.True(rock.Object.Exists());
        // A fall of 300 a second covers the 80 to the zone in under 0.3 s, so after 0.5 s the
        // meteorite has met it and must be moving up.
        Assert.True(rock.Ballrb!.Velocity.Y > 0, $"velocity {rock.Ballrb.Velocity}");
    }

    [Fact]
    public void The_boss_falls_at_5_a_tick_climbs_at_2_after_the_platform_turns_down_at_4_and_ends_the_match_at_the_bottom()
    {
        using var m = Match();
        Keeper(m);
        // Taken before the boss is spawned. The count must be the same after it arrives and after
        // it leaves, as the boss is never one of the counted planets.
        int balls = m.Game.Balls;
        var boss = (BossMeteoriteBehaviour)m.Spawn("MeteoriteBoss", new Vector2(0, 200), gravity: 0);
        Assert.Equal(9, boss.lives);
        Assert.Equal(balls, m.Game.Balls);
        Assert.True(m.Game.AllBalls.ContainsKey(boss.Id));
        Assert.Equal(9, boss.GetComponentInChildren<BossLivesDisplay>()!.Shown);

        float y0 = boss.Transform.Position.Y;
        // At 5 a tick, 10 ticks make 50 and 11 make 55, and the range below holds both.
        m.Run.RunFor(0.2);
        // 0.2 s is 10 physics ticks (plus the one in the frame that spawned it).
        Assert.InRange(y0 - boss.Transform.Position.Y, 49f, 56f);
        // It trails fire as it goes.
        Assert.True(boss.GetComponentInChildren<Trail>()!.PointCount >= 5);

        // A positive direct.Y means that the platform has sent the boss back up.
        m.Run.RunUntil(() => boss.direct.Y > 0, 4);
        Assert.Single(Events("boss_sent"));
        Assert.Equal(2f, boss.speed);
        int score = m.Game.Score;
        float y1 = boss.Transform.Position.Y;
        // At 2 a tick the climb is 20 in 10 ticks or 22 in 11. The score must not change, because
        // returning the boss earns nothing.
        m.Run.RunFor(0.2);
        Assert.InRange(boss.Transform.Position.Y - y1, 19f, 23f);
        Assert.Equal(score, m.Game.Score);

        // The boss turns down again by itself once it is at or above the top of the view, where
        // viewport Y is 1, and then falls at 4.
        m.Run.RunUntil(() => boss.direct.Y < 0, 15);
        Assert.Equal(4f, boss.speed);
        Assert.True(m.Scene.MainCamera!.WorldToViewport(boss.Transform.Position).Y >= 1f);
        // Keep the platform away: the boss gets past and the match is lost.
        m.Platform.playerRb!.Object.SetActive(false);
        m.Run.RunUntil(() => !boss.Object.Exists(), 10);
        Assert.False(boss.Object.Exists());
        Assert.True(m.Flow.GameOverPanel!.ActiveSelf);
        Assert.Single(Events("boss_past"));
        Assert.Equal(balls, m.Game.Balls);
    }

    /// <summary>
    /// An Earth costs the boss three lives, so 9 goes to 6, 3 and 0 in three hits. A MeteoriteBonus
    /// costs one, so it takes nine hits and leaves 8 after the first.
    /// </summary>
    [Theory]
    [InlineData("Earth", 3, 6)]
    [InlineData("MeteoriteBonus", 9, 8)]
    public void Planets_that_hit_the_boss_are_destroyed_and_cost_it_lives_until_it_breaks(string tag, int hitsToBreak, int livesAfterFirst)
    {
        using var m = Match();
        for (int i = 0; i < 3; i++) Keeper(m);
        var boss = (BossMeteoriteBehaviour)m.Spawn("MeteoriteBoss", new Vector2(0, 100), gravity: 0);
        // A speed of 0 holds the boss at y 100, so each planet dropped from 90 above meets it in
        // the same way.
        boss.speed = 0f;
        // Each planet thrown adds one to the count and its destruction takes one away, so the
        // total must end where it started.
        int balls = m.Game.Balls;
        for (int i = 0; i < hitsToBreak; i++)
        {
            var p = m.Spawn(tag, new Vector2(0, 100 + 90), new Vector2(0, -300), gravity: 0);
            m.Run.RunUntil(() => !p.Object.Exists(), 2);
            Assert.False(p.Object.Exists());
            if (i == 0) Assert.Equal(livesAfterFirst, boss.lives);
            if (i < hitsToBreak - 1) Assert.True(boss.Object.Exists());
        }
        // The wait in the loop stops as soon as the last planet is gone, so one more frame runs
        // before the boss is checked.
        m.Run.Frame();
        Assert.False(boss.Object.Exists());
        Assert.False(m.Game.AllBalls.ContainsKey(boss.Id));
        Assert.Equal(balls, m.Game.Balls);
        var hits = Events("boss_hit");
        Assert.Equal(hitsToBreak, hits.Count);
        // The last hit is traced with 0 lives, so the count reaches zero exactly and does not go
        // below it.
        Assert.Equal(0, hits[^1].GetProperty("lives").GetInt32());
        Assert.Equal(livesAfterFirst, hits[0].GetProperty("lives").GetInt32());
        Assert.False(m.Flow.GameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void The_boss_eating_the_last_planet_ends_the_match_through_the_planet_count()
    {
        using var m = Match();
        var boss = (BossMeteoriteBehaviour)m.Spawn("MeteoriteBoss", new Vector2(0, 100), gravity: 0);
        boss.speed = 0f;
        var last = m.Spawn("Moon", new Vector2(0, 190), new Vector2(0, -300), gravity: 0);
        // Removes all but the boss and the last planet, which was spawned first so that the field
        // is never empty in between. The boss is a Planet too and has to be excluded by hand, yet
        // Balls is then 1, not 2.
        foreach (var p in m.Scene.FindObjectsOfType<Planet>()) if (p != last && p != boss) p.DestroyObj();
        Assert.Equal(1, m.Game.Balls);
        m.Run.RunUntil(() => !last.Object.Exists(), 2);
        Assert.Equal(0, m.Game.Balls);
        // The boss is still there when the match ends, which shows that it does not keep a match
        // alive.
        Assert.True(m.Flow.GameOverPanel!.ActiveSelf);
        Assert.True(boss.Object.Exists());
    }

    [Fact]
    public void Two_bosses_pass_through_each_other_unharmed_and_a_recount_counts_neither()
    {
        using var m = Match();
        Keeper(m);
        int planets = m.Game.Balls;
        var a = (BossMeteoriteBehaviour)m.Spawn("MeteoriteBoss", new Vector2(0, 100), gravity: 0);
        var b = (BossMeteoriteBehaviour)m.Spawn("MeteoriteBoss", new Vector2(0, 190), gravity: 0);
        // Only the lower boss is held still. The upper one falls 5 a tick, and the 25 ticks of 0.5
        // s make 125, enough to cross the 90 between them.
        a.speed = 0f;
        m.Run.RunFor(0.5);
        Assert.Equal(9, a.lives);
        Assert.Equal(9, b.lives);
        Assert.True(a.Object.Exists() && b.Object.Exists());
        Assert.Empty(Events("boss_hit"));
        // Allows the periodic recount, which runs every 5 s, so the 5.5 s below contain at least
        // one. The flag is static, hence the reset in the finally block.
        GameController.FinderPermission = true;
        try
        {
            m.Run.RunFor(5.5);
            Assert.Equal(planets, m.Game.Balls);
            Assert.True(m.Game.AllBalls.ContainsKey(a.Id) && m.Game.AllBalls.ContainsKey(b.Id));
        }
        finally { GameController.FinderPermission = false; }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_boss_spawned_with_no_usable_lives_gets_nine_and_a_warning(int lives)
    {
        using var m = Match();
        Keeper(m);
        // Uses BallSpawn directly because the life count is one of its properties. The frame that
        // follows lets the boss start before its lives are read.
        var o = new BallSpawn { BallTag = "MeteoriteBoss", SpawnPoint = new Vector2(0, 200), Gravity = 0, Lives = lives }.Spawn()!;
        m.Run.Frame();
        var boss = o.GetComponent<BossMeteoriteBehaviour>()!;
        Assert.Equal(9, boss.lives);
        // Zero and a negative count are handled alike: nine lives and exactly one warning that
        // mentions them.
        var w = Assert.Single(Events("warning"));
        Assert.Contains("lives", w.GetProperty("message").GetString());
    }

    [Fact]
    public void A_boss_broken_by_a_crowd_before_it_starts_arrives_in_the_trace_first_and_leaves_no_warning()
    {
        using var m = Match();
        Keeper(m);
        var at = new Vector2(0, 150);
        // Set by the callback below, so it stays null until the spawn has happened and the wait
        // has to test for that first.
        SceneObject? boss = null;
        m.Scene.CreateObject("Crowd").AddComponent(new SpawnBeforeTheStep
        {
            Then = () =>
            {
                // All share one point with the boss, so they overlap from the start. Three hits
                // use up its nine lives, so four Saturns are one more than needed.
                for (int i = 0; i < 4; i++) new BallSpawn { BallTag = "Saturn", SpawnPoint = at, Gravity = 0 }.Spawn();
                boss = new BallSpawn { BallTag = "MeteoriteBoss", SpawnPoint = at, Gravity = 0 }.Spawn();
            },
        });
        m.Run.RunUntil(() => boss != null && !boss.Exists(), 1);
        m.Run.Frame();
        Assert.NotNull(boss);
        Assert.False(boss!.Exists());
        var events = _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // FindIndex gives -1 for an event that is missing. Both events are checked to exist before
        // their positions are compared, so the comparison is between real positions.
        int Index(string name) => events.FindIndex(e => e.GetProperty("event").GetString() == name);
        // Broken by the step of its first frame: the hits are told after its arrival with its nine lives, and no
        // warning claims it had none.
        Assert.Equal(3, Events("boss_hit").Count);
        var arrived = Assert.Single(Events("boss"));
        Assert.Equal(9, arrived.GetProperty("lives").GetInt32());
        Assert.True(Index("boss") < Index("boss_hit"));
        Assert.Empty(Events("warning"));
        // The boss was gone almost as soon as it came, so no indicator may be left tracking an
        // object that no longer exists.
        Assert.DoesNotContain(m.Scene.FindObjectsOfType<Indicator>(), i => ReferenceEquals(i.TrackedObj, boss));
    }

    [Fact]
    public void A_boss_spawned_free_of_the_walls_plays_inside_them_with_a_warning()
    {
        using var m = Match();
        Keeper(m);
        // Spawned straight above the platform, so the boss has to meet it on the way down unless
        // its layer lets it through.
        var o = new BallSpawn { BallTag = "MeteoriteBoss", SpawnPoint = new Vector2(m.Platform.playerRb!.Position.X, -200), Gravity = 0, BorderFree = true }.Spawn()!;
        m.Run.Frame();
        var boss = o.GetComponent<BossMeteoriteBehaviour>()!;
        // BorderFree was asked for, but the boss must still be on the layer that collides inside
        // the walls.
        Assert.Equal((int)ColliderLayers.InsideActive, o.Layer);
        Assert.Single(Events("warning"));
        m.Run.RunUntil(() => boss.direct.Y > 0, 2);
        Assert.True(boss.direct.Y > 0, "the platform sent it back");
    }

    [Fact]
    public void A_level_may_give_the_boss_its_lives_and_the_gems_show_them()
    {
        using var m = Match();
        Keeper(m);
        var o = new BallSpawn { BallTag = "MeteoriteBoss", SpawnPoint = new Vector2(0, 200), Gravity = 0, Lives = 4 }.Spawn()!;
        m.Run.Frames(2);
        var boss = o.GetComponent<BossMeteoriteBehaviour>()!;
        Assert.Equal(4, boss.lives);
        var gems = boss.GetComponentInChildren<BossLivesDisplay>()!;
        Assert.Equal(4, gems.Shown);
        // Counts the sprites that are really visible, since Shown is only the number that the
        // display reports.
        int visible = gems.Object.GetComponentsInChildren<SpriteRenderer>().Count(s => s.Visible);
        Assert.Equal(4, visible);
    }

    [Fact]
    public void A_defence_area_turns_the_boss_upward_at_half_its_pace()
    {
        using var m = Match();
        Keeper(m);
        var zone = m.Scene.CreateObject("Shield");
        zone.Tag = "Defence";
        zone.Layer = MatchLayers.Platform;
        zone.AddComponent(new BoxCollider { Size = new Vector2(400, 20), IsTrigger = true });
        var boss = (BossMeteoriteBehaviour)m.Spawn("MeteoriteBoss", new Vector2(0, 120), gravity: 0);
        m.Run.RunUntil(() => boss.direct.Y > 0, 2);
        // The zone halves the direction and leaves the speed at 5, which makes 2.5 a tick. The
        // platform instead lowers the speed itself to 2.
        Assert.Equal(new Vector2(0, 0.5f), boss.direct);
        Assert.Equal(5f, boss.speed);
    }

    [Fact]
    public void In_two_player_play_the_top_platform_sends_the_boss_down_and_the_top_edge_ends_the_match()
    {
        using var m = Match();
        // Set before the boss is spawned, because the boss must come up with OnePlayerGame false.
        m.Game.TwoPlayers = true;
        Keeper(m);
        var top = new SceneObject("Plat2") { Tag = "Player", Layer = MatchLayers.Platform };
        top.Transform.Position = new Vector3(0, 300, 0);
        top.AddComponent(new PhysicsBody { Kind = BodyKind.Kinematic });
        top.AddComponent(new BoxCollider { Size = new Vector2(200, 20) });
        m.Scene.Instantiate(top);
        var boss = (BossMeteoriteBehaviour)m.Spawn("MeteoriteBoss", new Vector2(0, 150), gravity: 0);
        Assert.False(boss.OnePlayerGame);
        // The boss starts out falling, so it is turned upward by hand to reach the top platform at
        // y 300.
        boss.direct = new Vector2(0, 1);
        m.Run.RunUntil(() => boss.direct.Y < 0, 3);
        // The top platform changes only the direction, while the lower platform in one-player play
        // also cuts the speed to 2.
        Assert.Equal(5f, boss.speed);
        // With the top platform out of the way, nothing stops the boss before the edge, and the
        // trace must name that edge as "top".
        m.Scene.Find("Plat2")!.SetActive(false);
        boss.direct = new Vector2(0, 1);
        m.Run.RunUntil(() => !boss.Object.Exists(), 3);
        Assert.True(m.Flow.GameOverPanel!.ActiveSelf);
        Assert.Equal("top", Events("boss_past").Single().GetProperty("edge").GetString());
    }
}
