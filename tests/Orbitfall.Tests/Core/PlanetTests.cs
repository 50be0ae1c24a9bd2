/*
 * Puts single planets into a running match with a chosen position, speed and gravity, runs frames
 * until something happens, and checks what the planet did to itself and to the match. Positions
 * given through m.World are shares of the view, with 0 at the left or bottom edge and 1 at the
 * right or top, so 2.3 lies far above the screen. The planets report through their own events, the
 * static GameController events and the counts on m.Game, which the tests read before and after.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Tests.Core;

public class PlanetTests
{
    [Fact]
    public void Rising_above_the_top_is_not_lost_in_one_player_play_and_is_pulled_back_beyond_y_2()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var p = m.Spawn("Earth", m.World(0.8f, 2.3f), gravity: 0);
        int lose = m.Game.Lose;
        m.Run.Frames(3);
        Assert.True(p.Object.Exists());
        Assert.True(p.track);
        Assert.True(p.outside);
        Assert.Equal((int)ColliderLayers.InsideActive, p.Object.Layer);
        // Read after the first frames so that only the pull of the coming second is measured, not
        // what the planet has already gained.
        float vx0 = p.Ballrb!.Velocity.X;
        m.Run.RunFor(1);
        // (0.5 − 0.8) per physics tick: 50 ticks pull about −15 units/s.
        Assert.InRange(p.Ballrb.Velocity.X - vx0, -16f, -14f);
        Assert.Equal(lose, m.Game.Lose);
    }

    [Fact]
    public void A_planet_that_was_on_screen_is_pulled_back_again_once_it_rises_beyond_y_2()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // The view is 1000 units high, so the way from 0.5 up to 2 is 1500 units, about 2.1 s at
        // 700 units/s. That fits the 4 s limit below, and the speed stays under the cap of 800.
        var p = m.Spawn("Earth", m.World(0.8f, 0.5f), new Vector2(0, 700), gravity: 0);
        m.Run.Frames(3);
        // The planet must first count as inside; otherwise the wait below would end at once and
        // prove nothing about leaving again.
        Assert.False(p.outside);
        m.Run.RunUntil(() => p.outside, 4);
        float vx0 = p.Ballrb!.Velocity.X;
        m.Run.RunFor(1);
        Assert.True(p.outside);
        // As from the start: (0.5 − 0.8) per physics tick.
        Assert.InRange(p.Ballrb.Velocity.X - vx0, -16f, -14f);
    }

    [Fact]
    public void Falling_below_the_bottom_loses_LosePoint_one_at_a_time_and_removes_the_planet()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Starts about 20 units above the bottom edge at x 225, well clear of the platform, whose
        // collider reaches only about 68 units either side of the middle.
        var p = m.Spawn("Saturn", m.World(0.9f, 0.02f), new Vector2(0, -300));
        Assert.Equal(3, p.LosePoint);
        var seen = new List<int>();
        Action<int> l = seen.Add;
        GameController.LoseEvent.AddListener(l);
        try
        {
            int before = m.Game.Lose;
            bool dead = false;
            p.DeadEvent.AddListener(() => dead = true);
            m.Run.RunUntil(() => !p.Object.Exists(), 2);
            Assert.True(dead);
            // One lost Saturn raises the event three times with the running total: from 0 the
            // listeners hear 1, 2 and 3.
            Assert.Equal(new[] { before + 1, before + 2, before + 3 }, seen);
            // This display counts lost planets, not lost points, so it shows 1 although Saturn
            // cost 3.
            Assert.Equal("1", m.Game.loseCounter!.CounterNamePair["Saturn"].Text);
            Assert.False(m.Game.AllBalls.ContainsKey(p.Id));
            Assert.False(p.Indicator.Exists());
        }
        finally { GameController.LoseEvent.RemoveListener(l); }
    }

    [Fact]
    public void Two_player_play_loses_at_the_top_and_scores_for_the_last_hitter()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Has to be set before the spawn, since the planet already carries the two-player rules
        // when Spawn returns.
        m.Game.TwoPlayers = true;
        var canvas = m.Scene.FindObjectOfType<Canvas>()!.Object;
        // The score text is found by its tag, and its own text holds the score: the planet turns
        // the 4 into a 5.
        var s1 = canvas.CreateChild("S1"); s1.Tag = "Score1P"; var t1 = s1.AddComponent(new TextWidget { Text = "4" });
        var p = m.Spawn("Earth", m.World(0.5f, 0.98f), new Vector2(0, 200), gravity: 0);
        Assert.False(p.OnePlayerGame);
        Assert.Equal(1f / 1.5f, p.jumpForce, 3);
        Assert.True(p.border!.Object.ActiveSelf);
        // Stands in for a hit by player 1, who gets the point when the planet leaves at the top.
        p.team = 1;
        m.Run.RunUntil(() => !p.Object.Exists(), 1);
        Assert.False(p.Object.Exists());
        Assert.Equal("5", t1.Text);
    }

    [Fact]
    public void A_planet_without_gravity_floats_until_it_touches_something_other_than_a_wall()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var floater = m.Spawn("Moon", new Vector2(0, 100), gravity: 0);
        Assert.True(floater.gravitiToDefault);
        m.Run.RunFor(1);
        Assert.Equal(100f, floater.Transform.Position.Y, 1);
        // Starts 80 units above the floater and comes down at 200 units/s, so the two touch in
        // less than 0.4 s.
        m.Spawn("Moon", new Vector2(0, 180), new Vector2(0, -200), gravity: 0);
        m.Run.RunUntil(() => !floater.gravitiToDefault, 2);
        Assert.Equal(Planet.DefaultGravity, floater.Ballrb!.GravityScale);
    }

    [Fact]
    public void Speed_above_800_is_capped_in_the_same_direction()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var p = m.Spawn("Earth", new Vector2(0, 0), gravity: 0);
        // The length is 1000, so the cap scales both parts by 0.8 to (480, 640). The sideways
        // share stays 0.6, which the last check looks at.
        p.Ballrb!.Velocity = new Vector2(600, 800);
        m.Run.Frame();
        var v = p.Ballrb.Velocity;
        Assert.InRange(v.Length(), 799f, 801f);
        Assert.Equal(0.6f, v.X / v.Length(), 2);
    }

    [Fact]
    public void Bounce_off_the_platform_top_scores_and_steers_by_the_hit_position()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var plat = m.Game.Player!;
        int score = m.Game.Score;
        var p = m.Spawn("Earth", new Vector2(plat.Transform.Position.X + 30, plat.Transform.Position.Y + 120), new Vector2(0, -300));
        bool hit = false;
        p.CollisionPlatEvent.AddListener(() => hit = true);
        Vector2 hitAt = default, platAt = default, before = default;
        p.CollisionPlatEvent.AddListener(() => { hitAt = p.Transform.Position2; platAt = plat.Transform.Position2; before = p.Ballrb!.Velocity; });
        m.Run.RunUntil(() => hit, 2);
        Assert.True(hit);
        Assert.Equal(score + 1, m.Game.Score);
        // The speed is read one frame after the event, because listeners hear of the hit before
        // the test can rely on the finished bounce.
        m.Run.Frame();
        var v = p.Ballrb!.Velocity;
        // Up by |vy| + 50 (minus a frame of gravity), sideways by 1.5 × the 30-unit offset.
        Assert.InRange(v.Y, 300f, 400f);
        Assert.InRange(v.X, 35f, 55f);
    }

    [Fact]
    public void A_hit_from_below_pushes_down_without_steering()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var plat = m.Game.Player!;
        // Uses the same 30-unit offset as the bounce off the top, where it gives about 45 units/s
        // sideways. Staying within 2 here shows that hits from below are not steered.
        var p = m.Spawn("Moon", new Vector2(plat.Transform.Position.X + 30, plat.Transform.Position.Y - 60), new Vector2(0, 250), gravity: 0);
        bool hit = false;
        p.CollisionPlatEvent.AddListener(() => hit = true);
        m.Run.RunUntil(() => hit, 2);
        m.Run.Frame();
        var v = p.Ballrb!.Velocity;
        Assert.True(v.Y < -200f, $"v {v} p {p.Transform.Position2}");
        Assert.InRange(v.X, -2f, 2f);
    }

    [Fact]
    public void Removing_the_last_planet_ends_the_match_at_once_and_a_second_removal_does_nothing()
    {
        using var m = new MatchFixture();
        m.Quiet();
        foreach (var other in m.Scene.FindObjectsOfType<Planet>()) other.DestroyObj();
        m.Run.Frame();
        // Clearing the field may itself have ended the match: start this one afresh.
        GameController.GameEnd = false;
        m.Flow.Outcome = MatchOutcome.None;
        m.Flow.GameOverPanel!.SetActive(false);
        m.Host.Clock.TimeScale = 1f;
        // Zeroed so that the spawn below makes this planet the only one counted, and its removal
        // the one that ends the match.
        m.Game.Balls = 0;
        var p = m.Spawn("Earth", new Vector2(0, 0), gravity: 0);
        Assert.Equal(1, m.Game.Balls);
        p.DestroyObj();
        Assert.Equal(0, m.Game.Balls);
        Assert.True(GameController.GameEnd);
        Assert.Equal(0f, m.Host.Clock.TimeScale);
        // A planet can be told to go more than once, for instance by two causes in one frame. The
        // second call must not take the count to -1.
        p.DestroyObj();
        Assert.Equal(0, m.Game.Balls);
        Assert.True(m.Scene.Find("GameOverPanel")!.ActiveSelf);
    }

    [Fact]
    public void Defence_trigger_throws_the_planet_upward()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var d = m.Scene.CreateObject("Shield");
        d.Tag = "Defence";
        // The shield lies 80 units under the planet, which covers that in 0.4 s at most, so the
        // 0.6 s run includes the throw.
        d.Transform.Position = new Vector3(0, -200, 0);
        d.AddComponent(new BoxCollider { Size = new Vector2(200, 10), IsTrigger = true });
        var p = m.Spawn("Earth", new Vector2(0, -120), new Vector2(0, -200), gravity: 0);
        m.Run.RunFor(0.6);
        Assert.True(p.Ballrb!.Velocity.Y > 200f);
    }

    [Fact]
    public void Entering_from_outside_free_of_the_walls_moves_through_the_layers()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Starts at x 450, beyond the right edge at 281.25, and needs a little over half a second
        // to come in at 300 units/s.
        var o = new BallSpawn { BallTag = "Earth", SpawnPoint = m.World(1.3f, 0.6f), ForceVec = new Vector2(-300, 0), Gravity = 0, BorderFree = true }.Spawn()!;
        var p = o.GetComponent<Planet>()!;
        Assert.Equal((int)ColliderLayers.Outside, o.Layer);
        m.Run.RunUntil(() => !p.outside, 2);
        Assert.Equal((int)ColliderLayers.InsideDisable, o.Layer);
        // Being inside is not enough to make the walls solid for this planet; it must touch
        // something first. The Moon is put 80 units ahead in its path to give that touch.
        m.Spawn("Moon", new Vector2(o.Transform.Position.X - 80, o.Transform.Position.Y), gravity: 0);
        m.Run.RunUntil(() => !p.borderFree, 2);
        Assert.Equal((int)ColliderLayers.InsideActive, o.Layer);
    }
}
