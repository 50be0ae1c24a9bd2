/*
 * Tests the supernova, which slows time, explodes, sweeps the field and scores one point for each
 * planet removed. Some tests create it from the match's prefab and let it run its whole course,
 * and others add the component and call Explosion directly to control the timing. While it works,
 * it holds back the recount through the static FinderPermission and adds one to the planet count,
 * so that the empty field does not end the match. The tests follow both until the supernova is
 * gone.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Menus;
using static Orbitfall.Tests.Hazards.HazardKit;

namespace Orbitfall.Tests.Hazards;

/// <summary>
/// Runs after each test because flags such as pause and FinderPermission are static and would carry
/// over into the next match.
/// </summary>
public class SupernovaTests : IDisposable
{
    public void Dispose() => ResetStatics();

    /// <summary>
    /// Places planets in rows of four, with x from -200 to 200 and rows 90 apart, and without
    /// gravity so that they stay put. For i = 5 the column is 1 and the row is 1, which gives about
    /// (-67, -60).
    /// </summary>
    private static List<Planet> Field(MatchFixture m, int count)
    {
        var planets = new List<Planet>();
        for (int i = 0; i < count; i++)
            planets.Add(m.Spawn(i % 2 == 0 ? "Moon" : "Earth", new Vector2(-200f + 400f * (i % 4) / 3f, -150f + 90f * (i / 4)), gravity: 0f));
        return planets;
    }

    [Fact]
    public void The_supernova_slows_time_then_clears_the_field_and_counts_one_point_per_planet_without_score_events()
    {
        using var m = EmptyMatch();
        var planets = Field(m, 12);
        // Double score is switched on to show that it does not apply here: 12 planets must give 12
        // points, not 24.
        m.Game.BonusDouble = true;
        int score0 = m.Game.Score;
        int scoreEvents = 0;
        Action<int> onScore = _ => scoreEvents++;
        GameController.ScoreEvent.AddListener(onScore);
        try
        {
            var nova = m.Scene.Instantiate(m.Builder.SupernovaObj!).GetComponent<Supernova>()!;
            float slowest = 1f;
            var scores = new List<(double t, int score)>();
            bool sawFinderHeld = false, sawExtraBall = false;
            while (nova.Exists())
            {
                // Bounds the loop, so a supernova that never removes itself fails the test and
                // does not hang it.
                Assert.True(m.Host.Clock.FrameCount < 2000, "the supernova never finished");
                m.Run.Frame();
                slowest = MathF.Min(slowest, m.Host.Clock.TimeScale);
                if (nova.Exploded && nova.Exists())
                {
                    sawFinderHeld |= !GameController.FinderPermission;
                    // With every planet swept away, a count of 1 is the supernova's own extra one,
                    // which keeps the match from ending.
                    sawExtraBall |= m.Game.Balls == 1;
                    Assert.False(GameController.GameEnd);
                }
                // Notes a time only when the score changes, so the gaps between entries are the
                // gaps between points.
                if (scores.Count == 0 || scores[^1].score != m.Game.Score) scores.Add((m.Host.Clock.Time, m.Game.Score));
            }
            Assert.InRange(slowest, 0.585f, 0.595f);
            Assert.Equal(1f, m.Host.Clock.TimeScale);
            Assert.All(planets, p => Assert.False(p.Object.Exists()));
            Assert.Empty(m.Game.AllBalls);
            Assert.True(sawFinderHeld && sawExtraBall);
            Assert.True(GameController.FinderPermission);
            Assert.Equal(0, m.Game.Balls);

            // 12 points at 0.1 s take longer than the supernova's last second: the count goes on without it.
            Assert.True(m.Game.Score < score0 + 12);
            RunGame(m, 0.6);
            Assert.Equal(score0 + 12, m.Game.Score);
            Assert.Equal((score0 + 12).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Game.CountText!.Text);
            Assert.Equal(0, scoreEvents);
            // The first entry is the score before any point was given, so its time says nothing
            // about the 0.1 s rhythm.
            scores.RemoveAt(0);
            for (int i = 1; i < scores.Count; i++) Assert.InRange(scores[i].t - scores[i - 1].t, 0.09, 0.12);

            // With the recount allowed again, an empty field ends the match at the next recount.
            Assert.True(m.Run.RunUntil(() => GameController.GameEnd, 6));
        }
        finally { GameController.ScoreEvent.RemoveListener(onScore); }
    }

    [Fact]
    public void A_planet_that_arrives_between_the_two_sweeps_is_removed_and_counted()
    {
        using var m = EmptyMatch();
        var first = Field(m, 2);
        var nova = m.Scene.CreateObject("Nova").AddComponent(new Supernova());
        m.Run.Frame();
        nova.Explosion();
        // The first sweep marks its planets at once, before any further frame runs, so the Jupiter
        // below can only be taken by the second sweep.
        Assert.All(first, p => Assert.True(p.alreadyDead));
        var late = m.Spawn("Jupiter", new Vector2(0f, 0f), gravity: 0f);
        Assert.True(late.Object.Exists());
        Assert.True(m.Run.RunUntil(() => !nova.Exists(), 2));
        Assert.False(late.Object.Exists());
        Assert.Equal(3, nova.Removed);
        // Three points at 0.1 s each need about 0.3 s, and they may still be arriving after the
        // supernova is gone.
        RunGame(m, 0.4);
        Assert.Equal(3, m.Game.Score);
    }

    [Fact]
    public void Overlapping_supernovas_hold_the_recount_until_the_last_is_done_and_leave_the_planet_count_right()
    {
        using var m = EmptyMatch();
        Field(m, 2);
        var first = m.Scene.CreateObject("Nova 1").AddComponent(new Supernova());
        var second = m.Scene.CreateObject("Nova 2").AddComponent(new Supernova());
        m.Run.Frame();
        first.Explosion();
        // The half second between the two blasts makes the first supernova end while the second is
        // still at work.
        RunGame(m, 0.5);
        second.Explosion();
        RunGame(m, 0.15);
        var late = m.Spawn("Earth", new Vector2(0f, 0f), gravity: 0f);   // after both sweeps of both
        RunGame(m, 0.2);
        Assert.True(late.Object.Exists());
        Assert.True(m.Run.RunUntil(() => !first.Exists(), 1));
        // The first to finish must not release the recount while another supernova still holds it.
        Assert.False(GameController.FinderPermission);
        Assert.Equal(2, m.Game.Balls);             // the late planet and the second supernova's extra one
        Assert.True(m.Run.RunUntil(() => !second.Exists(), 1));
        Assert.True(GameController.FinderPermission);
        Assert.Equal(1, m.Game.Balls);
    }

    [Fact]
    public void While_paused_neither_the_slow_down_nor_the_blast_touches_the_time_scale()
    {
        using var m = EmptyMatch();
        Field(m, 1);
        PauseScript.pause = 2;
        // An unusual value that nothing else here sets, so any write to the clock's time scale
        // would show.
        m.Host.Clock.TimeScale = 0.8f;
        var nova = m.Scene.Instantiate(m.Builder.SupernovaObj!).GetComponent<Supernova>()!;
        Assert.True(m.Run.RunUntil(() => !nova.Exists(), 10));
        Assert.Equal(0.8f, m.Host.Clock.TimeScale);
        // The supernova still works through its own slow-down value while paused, but does not
        // pass it on to the clock. The blast still removes and counts the planet.
        Assert.True(nova.TimeScale < 0.6f);
        Assert.Equal(1, m.Game.Score);
    }
}
