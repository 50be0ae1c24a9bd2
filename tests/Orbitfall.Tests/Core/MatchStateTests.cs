/*
 * Runs real matches through MatchFixture and compares the score, its pop-ups, the clock, the
 * planet recount and a few display widgets with exact values. Each test builds its own fixture,
 * changes the match state directly, and lets game time pass by running frames through m.Run. The
 * events and flags on GameController are static and outlive a fixture, so a test that adds a
 * listener or changes FinderPermission undoes that in a finally block.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Core;

public class MatchStateTests
{
    [Fact]
    public void Adder_under_double_score_raises_each_intermediate_score()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var seen = new List<int>();
        Action<int> listener = seen.Add;
        GameController.ScoreEvent.AddListener(listener);
        try
        {
            m.Game.BonusDouble = true;
            m.Game.Adder(1);
            // Doubling reaches the listeners as two steps of one point, 1 and then 2, not as one
            // jump to 2. A listener that waits for an exact score would otherwise miss the odd
            // ones.
            Assert.Equal(new[] { 1, 2 }, seen);
            Assert.Equal("2", m.Game.CountText!.Text);
            // Emptied so that the next check sees only what Adder(0) raises: nothing, even with
            // doubling still on.
            seen.Clear();
            m.Game.Adder(0);
            Assert.Empty(seen);
            Assert.Equal(2, m.Game.Score);
        }
        finally { GameController.ScoreEvent.RemoveListener(listener); }
    }

    [Fact]
    public void Score_pop_up_shows_the_point_and_goes_away_after_0_6_seconds()
    {
        using var m = new MatchFixture();
        m.Quiet();
        m.Game.Adder(1);
        // Single also checks that one point makes exactly one pop-up, and that it hangs under the
        // score text.
        var pop = m.Game.CountText!.Object.Transform.Children.Single(c => c.Object.Name == "CountAnim").Object;
        Assert.Equal("1", pop.GetComponent<TextWidget>()!.Text);
        m.Run.RunFor(0.5);
        Assert.True(pop.Exists() && pop.ActiveInHierarchy);
        // Brings the total to 0.7 s, past the 0.6 s life. A pop-up counts as gone whether it was
        // destroyed or only switched off, because switched-off ones may be kept for reuse.
        m.Run.RunFor(0.2);
        Assert.False(pop.Exists() && pop.ActiveInHierarchy);
    }

    [Fact]
    public void Score_pop_ups_are_reused_each_showing_its_own_point_from_the_start_of_its_rise()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var display = m.Game.CountText!.Object.Transform;
        // Lists the visible pop-ups in child order, so the last entry is the one drawn on top.
        List<SceneObject> Shown() => display.Children.Select(c => c.Object).Where(o => o.Name == "CountAnim" && o.ActiveInHierarchy).ToList();
        for (int point = 0; point < 30; point++)
        {
            m.Game.Adder(1);
            m.Run.RunFor(0.25);
        }
        Assert.Equal(m.Game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Game.CountText.Text);
        // At 0.25 s apart about three pop-ups show at a time (one more when the match's own planet scores too):
        // thirty points leave a handful of pop-up objects, not thirty.
        Assert.InRange(display.Children.Count(c => c.Object.Name == "CountAnim"), 2, 5);
        m.Game.Adder(1);
        m.Run.Frame();
        var newest = Shown().Last();
        Assert.Equal(m.Game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), newest.GetComponent<TextWidget>()!.Text);
        Assert.True(newest.GetComponent<TextWidget>()!.Color.a > 0.5f, "a reused pop-up starts its fade again");
        // A reused pop-up has to move to the end of the child list. If it kept its old place,
        // newer points would be drawn beneath older ones.
        Assert.Equal(display.GetChild(display.ChildCount - 1).Object, newest);
    }

    [Fact]
    public void A_burst_of_points_restarts_the_oldest_pop_up_instead_of_making_more()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var display = m.Game.CountText!.Object.Transform;
        for (int point = 0; point < 40; point++)
        {
            m.Game.Adder(1);
            // Forty points fall within only ten frames, so pop-ups are asked for much faster than
            // they expire.
            if (point % 4 == 3) m.Run.Frame();
        }
        var pops = display.Children.Select(c => c.Object).Where(o => o.Name == "CountAnim").ToList();
        // Equality checks both sides: the burst must reach the cap and must not go past it.
        Assert.Equal(GameController.MaxPopUps, pops.Count);
        Assert.All(pops, p => Assert.True(p.ActiveInHierarchy));
        // The last point shows on top, starting its rise again.
        var newest = display.GetChild(display.ChildCount - 1).Object;
        Assert.Equal(m.Game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), newest.GetComponent<TextWidget>()!.Text);
        m.Run.Frame();
        Assert.True(newest.GetComponent<TextWidget>()!.Color.a > 0.5f, "a restarted pop-up starts its fade again");
    }

    [Fact]
    public void Clock_ticks_once_per_game_second_starting_at_one_and_stands_still_at_time_scale_zero()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var times = new List<(int value, double at)>();
        // Kept in a variable because the finally block has to hand RemoveListener this same
        // delegate; writing the lambda out again would make a different one.
        Action<int> listener = t => times.Add((t, m.Host.Clock.Time));
        GameController.TimeEvent.AddListener(listener);
        try
        {
            double start = m.Host.Clock.Time;
            // The extra 0.05 s keeps the second tick inside the run even if it lands a frame late.
            m.Run.RunFor(2.05);
            Assert.Equal(new[] { 1, 2 }, times.Select(t => t.value));
            Assert.InRange(times[0].at - start, 0.95, 1.05);
            m.Host.Clock.TimeScale = 0f;
            // At normal scale these three seconds would bring the count to 5; at scale zero it
            // stays at 2.
            m.Run.RunFor(3);
            Assert.Equal(2, m.Game.Time);
        }
        finally { GameController.TimeEvent.RemoveListener(listener); m.Host.Clock.TimeScale = 1f; }
    }

    [Fact]
    public void Recount_rearms_without_permission_and_ends_the_match_when_only_a_boss_is_left()
    {
        var saved = GameController.FinderPermission;
        try
        {
            using var m = new MatchFixture();
            m.Quiet();
            // BallSpawn below asks for this template by its key. Zero gravity keeps the boss from
            // falling out of the field during the eleven seconds of the test.
            m.Game.BallTemplates["MeteoriteBoss"] = ObjectTemplate.Build("Boss", o =>
            {
                o.Tag = "MeteoriteBoss";
                o.AddComponent(new PhysicsBody { GravityScale = 0 });
                o.AddComponent(new CircleCollider { Radius = 30 });
                o.AddComponent(new Planet());
            });
            GameController.FinderPermission = false;
            // Whatever the opening spawned is gone; the count says 5 planets that do not exist.
            foreach (var p in m.Scene.FindObjectsOfType<Planet>()) m.Scene.Destroy(p.Object);
            // Set after the destroy calls, so that whatever they do to the count at once is
            // overwritten.
            m.Game.Balls = 5;
            m.Run.Frame();
            new BallSpawn { BallTag = "MeteoriteBoss", SpawnPoint = new Vector2(0, 100), Gravity = 0 }.Spawn();
            m.Run.RunFor(6);
            // The wrong 5 still stands: spawning the boss has not changed it, and without
            // permission the recount corrects nothing.
            Assert.Equal(5, m.Game.Balls);
            Assert.False(GameController.GameEnd);
            GameController.FinderPermission = true;
            m.Run.RunFor(5.1);
            // Once permission is back, the next recount finds no ordinary planet, puts the count
            // at 0 and ends the match. The boss stays registered in AllBalls although Balls leaves
            // it out.
            Assert.Equal(0, m.Game.Balls);
            Assert.True(GameController.GameEnd);
            Assert.Single(m.Game.AllBalls);
        }
        finally { GameController.FinderPermission = saved; }
    }

    /// <summary>
    /// Minutes are not carried into hours: 3725 s is 62 × 60 + 5, shown as 62:05. Both parts are
    /// padded to two digits, and minutes may grow to three.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(3725, "62:05")]
    [InlineData(6000, "100:00")]
    public void Timer_shows_minutes_and_seconds(int seconds, string expected)
    {
        using var m = new MatchFixture();
        var timer = m.Scene.FindObjectOfType<Orbitfall.Core.Timer>()!;
        timer.SetTime(seconds);
        Assert.Equal(expected, timer.timerLine!.Text);
    }

    /// <summary>
    /// 10 of 40 fills a quarter. 60 of 40 gives a share of 1.5, which the image must show as a full
    /// bar.
    /// </summary>
    [Theory]
    [InlineData(10, 40, 0.25f)]
    [InlineData(60, 40, 1f)]
    public void Progress_bar_fills_to_the_share_and_shows_its_frame_on_first_set(int value, int goal, float fill)
    {
        using var m = new MatchFixture();
        var bar = m.Game.awaitsCounter!.CounterTemplate!.Prototype;
        var live = m.Scene.Instantiate(bar);
        m.Run.Frame();
        var progress = live.GetComponentInChildren<ProgressConroller>()!;
        // Child 0 is the frame. It stays hidden until Progress is first set, so this has to be
        // checked before the assignment.
        Assert.False(progress.Object.GetChild(0).ActiveSelf);
        progress.Progress = value / (float)goal;
        Assert.True(progress.Active);
        Assert.True(progress.Object.GetChild(0).ActiveSelf);
        Assert.Equal(fill, progress.ProgressImg!.FillAmount, 3);
    }

    [Fact]
    public void Banner_slides_left_at_100_units_per_second()
    {
        using var m = new MatchFixture();
        var canvas = m.Scene.FindObjectOfType<Canvas>()!.Object;
        var banner = canvas.CreateChild("Banner");
        var rt = banner.AddComponent(new RectTransform());
        // From x 300, one second at 100 units/s leads to about 200. The starting height of 40 is
        // deliberately not zero, because the banner must bring it to 0 itself.
        rt.AnchoredPosition = new Vector2(300, 40);
        banner.AddComponent(new EventUI());
        m.Run.RunFor(1);
        Assert.InRange(rt.AnchoredPosition.X, 199f, 202f);
        Assert.Equal(0f, rt.AnchoredPosition.Y);
    }
}
