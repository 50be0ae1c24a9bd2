/*
 * Tests the saucer, which flies in, charges a beam while the platform is under it, and grants
 * double score when the beam is full. Most tests stop the scene's own visit schedule through
 * Saucer, set short round tunings, and start a visit by hand. They place the platform under the
 * saucer or far to the left to decide whether the beam grows or shrinks. One test leaves the
 * schedule running to check when visits come, and the last measures memory allocated by whole
 * visits.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using static Orbitfall.Tests.Hazards.HazardKit;

namespace Orbitfall.Tests.Hazards;

public class SaucerTests : IDisposable
{
    public void Dispose() => ResetStatics();

    /// <summary>The scene's saucer with quick tuning; its own visit schedule is stopped.</summary>
    private static NLO Saucer(MatchFixture m, float speed = 1f)
    {
        m.Host.Routines.StopAll(m.Scene.FindObjectOfType<SaucerVisits>()!.Object);
        var nlo = m.Scene.FindObjectOfType<NLO>()!;
        nlo.triggerSize = 60f;
        nlo.deltaProgress = 2f;
        nlo.completeSize = 100f;
        nlo.eventTime = 3f;
        nlo.bonusTime = 5f;
        nlo.speed = speed;
        return nlo;
    }

    /// <summary>
    /// Moves only x and keeps the platform's own height and depth, so the test decides just whether
    /// it is under the saucer.
    /// </summary>
    private static void PlatformAt(MatchFixture m, float x)
    {
        var p = m.Game.Player!.Transform;
        p.Position = new Vector3(x, p.Position.Y, p.Position.Z);
    }

    /// <summary>
    /// Turns a viewport x into a world x. Values above 1 lie beyond the right edge, such as 1.2,
    /// where the saucer is parked, while it hovers at 0.8.
    /// </summary>
    private static float X(MatchFixture m, float viewportX) => m.World(viewportX, 0f).X;

    [Fact]
    public void A_visit_without_the_platform_underneath_turns_back_after_eventTime_and_grants_nothing()
    {
        using var m = EmptyMatch();
        var nlo = Saucer(m, speed: 0.4f);
        Assert.Equal(X(m, 1.2f), nlo.Transform.Position.X, 2);
        PlatformAt(m, -200f);
        // A beam left over from before. It loses 1 a tick with no platform below, so it is used up
        // after about 30 ticks, well within the visit.
        nlo.progress = 30f;
        nlo.StartRoutine(nlo.StartEvent());
        Assert.True(nlo.eventNow);
        Assert.True(nlo.LightObj!.Object.GetComponent<SpriteRenderer>()!.Visible);
        // Stops just short of the eventTime of 3 s, when the saucer has arrived but has not yet
        // turned back.
        RunGame(m, 2.99);
        Assert.Equal(X(m, 0.8f), nlo.Transform.Position.X, 2);   // arrived after 1 ÷ speed = 2.5 s
        Assert.True(nlo.eventNow);
        RunGame(m, 2.05);
        Assert.False(nlo.eventNow);
        // Two seconds of a 2.5 s flight is 0.8 of the way. The bounds allow from 0.7 of the way up
        // to 10 short of the parking point.
        float stopped = nlo.Transform.Position.X;
        // The flight back takes 2.5 s; after 2 s it stops where it is, short of its parking point.
        Assert.InRange(stopped, X(m, 0.8f) + 0.7f * (X(m, 1.2f) - X(m, 0.8f)), X(m, 1.2f) - 10f);
        // One more second must not move it at all, so the comparison is exact.
        RunGame(m, 1);
        Assert.Equal(stopped, nlo.Transform.Position.X);
        Assert.False(m.Game.BonusDouble);
        // The beam shrank at half its growth rate until it was gone, and keeps the length it had.
        Assert.InRange(nlo.progress, -1f, 0f);
        Assert.Equal(nlo.progress, nlo.LightObj.LocalScale.Y);
        Assert.Equal(1, nlo.TimedOut);
    }

    [Fact]
    public void Holding_the_platform_under_the_saucer_wins_double_score_for_bonusTime()
    {
        using var m = EmptyMatch();
        var nlo = Saucer(m);
        float hover = X(m, 0.8f);
        PlatformAt(m, hover);
        nlo.StartRoutine(nlo.StartEvent());
        // At speed 1 the flight takes 1 s, which leaves about 0.2 s of charging, so there is some
        // beam to shrink in the next step.
        RunGame(m, 1.2);                       // arrived over the platform, beam charging
        PlatformAt(m, -200f);
        float before = nlo.progress;
        RunTicks(m, 10);
        Assert.Equal(before - 10f, nlo.progress, 3);   // shrinks at half the rate it grows
        // The beam's offset is the negative of its length, so it hangs further below the saucer as
        // it grows.
        Assert.Equal(-nlo.progress, nlo.LightObj!.LocalPosition.Y, 3);

        PlatformAt(m, hover);
        Assert.True(m.Run.RunUntil(() => m.Game.BonusDouble, 3));
        // The win comes on the first step past 100, so the beam can overshoot by no more than one
        // step of 2.
        Assert.True(nlo.progress > nlo.completeSize && nlo.progress <= nlo.completeSize + nlo.deltaProgress);
        Assert.False(nlo.LightObj.Object.GetComponent<SpriteRenderer>()!.Visible);
        int score = m.Game.Score;
        m.Game.Adder(1);
        Assert.Equal(score + 2, m.Game.Score);

        PlatformAt(m, -200f);                  // no restarts from here on
        m.Run.Frame();
        // Read one frame after the win, so the range allows 0.1 s either side of the 5 s
        // bonusTime.
        double wonAt = m.Host.Clock.Time;
        Assert.True(m.Run.RunUntil(() => !m.Game.BonusDouble, 8));
        Assert.InRange(m.Host.Clock.Time - wonAt, 4.9, 5.1);
        Assert.False(nlo.eventNow);
        Assert.Equal(1, nlo.Won);
    }

    [Fact]
    public void A_new_visit_keeps_the_beam_of_a_lost_visit_but_not_of_a_won_one()
    {
        using var m = EmptyMatch();
        var nlo = Saucer(m);
        PlatformAt(m, -200f);
        nlo.progress = 40f;
        nlo.StartRoutine(nlo.StartEvent());
        Assert.Equal(40f, nlo.progress);

        // The routine is cut off in the middle of a visit, so eventNow is cleared by hand before
        // the next start.
        nlo.StopAllRoutines();
        nlo.eventNow = false;
        // 105 is over completeSize, which marks a won beam, so the start must set it to 0. The 40
        // above was below the limit and was kept.
        nlo.progress = nlo.completeSize + 5f;   // what a win leaves behind
        nlo.StartRoutine(nlo.StartEvent());
        Assert.Equal(0f, nlo.progress);
        RunTicks(m, 5);
        Assert.False(m.Game.BonusDouble);
    }

    [Fact]
    public void The_saucer_visits_only_while_planets_are_in_play_and_rests_between_visits()
    {
        using var m = EmptyMatch();
        var visits = m.Scene.FindObjectOfType<SaucerVisits>()!;
        var nlo = visits.Saucer!;
        var starts = new List<double>();
        var ends = new List<double>();
        bool was = false;
        // Runs frames for the given game time and records the clock at each change of eventNow.
        // The last state lives outside, so a change between two calls is not missed. The guard
        // allows 240 frames per second plus 10, and fails the test if the clock stops.
        void Watch(double seconds)
        {
            double until = m.Host.Clock.Time + seconds;
            for (int guard = (int)(seconds * 240) + 10; m.Host.Clock.Time < until; guard--)
            {
                Assert.True(guard > 0, "game time stands still");
                m.Run.Frame();
                if (nlo.eventNow != was) (nlo.eventNow ? starts : ends).Add(m.Host.Clock.Time);
                was = nlo.eventNow;
            }
        }

        Watch(visits.FirstVisitMax + 5);          // an empty field: no visit
        Assert.Empty(starts);
        var planet = m.Spawn("Moon", new Vector2(0f, 0f), gravity: 0f);
        Watch(0.1);
        Assert.Single(starts);                    // the first visit was due: it starts at once
        Watch(nlo.eventTime + 3f);
        Assert.Single(ends);
        Watch(visits.IntervalMax + 1);
        Assert.Equal(2, starts.Count);
        // The rest is measured from the end of one visit to the start of the next, with 0.05 s
        // allowed for frame steps.
        Assert.InRange(starts[1] - ends[0], visits.IntervalMin - 0.05, visits.IntervalMax + 0.05);
        Assert.True(planet.Object.Exists());
    }

    [Fact]
    public void Visits_won_and_lost_allocate_nothing_once_the_first_has_run()
    {
        using var m = EmptyMatch();
        var nlo = Saucer(m);
        m.Spawn("Moon", new Vector2(0f, 0f), gravity: 0f);
        float hover = X(m, 0.8f);
        // The waits' conditions made once: a lambda made in the measured frames would count.
        Func<bool> bonus = () => m.Game.BonusDouble, over = () => !m.Game.BonusDouble && !nlo.eventNow, gone = () => !nlo.eventNow;
        // Wins one visit and loses the next, so the measured run covers both endings.
        void Visits()
        {
            // One visit won (the platform follows the saucer and stays under it while it leaves), one lost.
            PlatformAt(m, hover);
            nlo.Visit();
            Assert.True(m.Run.RunUntil(bonus, 6));
            for (int i = 0; i < 30; i++) { PlatformAt(m, nlo.Transform.Position.X); m.Run.Frame(); }
            PlatformAt(m, -200f);
            Assert.True(m.Run.RunUntil(over, 8));
            nlo.Visit();
            Assert.True(m.Run.RunUntil(gone, 8));
        }
        // The first round is not measured, because one-time allocations such as first use of code
        // and buffers belong to it.
        Visits();
        int won = nlo.Won, lost = nlo.TimedOut;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Visits();
        // Read before the asserts, so that whatever they allocate is not counted. The counter
        // covers this thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((won + 1, lost + 1), (nlo.Won, nlo.TimedOut));
        Assert.Equal(0, bytes);
    }
}
