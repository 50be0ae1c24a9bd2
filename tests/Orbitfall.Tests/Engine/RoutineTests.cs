/*
 * Steps coroutines through a headless game at 1/60 s per frame and checks when they resume, in
 * what order, and what ends them. Each test builds its own kit, starts iterator local functions on
 * the host or on a probe, runs frames, then reads the captured variables the iterators wrote.
 * Disposing the kit is part of the test, because it restores the shared warning writer and throws
 * if a captured warning line reports a failure.
 */
using System.Collections;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class RoutineTests
{
    [Fact]
    public void StartingARoutineRunsItAtOnceUpToItsFirstWait()
    {
        using var kit = new EngineTestKit();
        var steps = new List<string>();
        // Calling Run() executes none of its body, so "first" in the list before any frame shows
        // that StartRoutine itself advances the iterator to its first yield.
        IEnumerator Run() { steps.Add("first"); yield return null; steps.Add("second"); }

        var routine = kit.Host.StartRoutine(Run());
        Assert.Equal(new[] { "first" }, steps);
        Assert.False(routine.IsDone);
        kit.Frame();
        Assert.Equal(new[] { "first", "second" }, steps);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    // Started between frames 3 and 4 (game time 3/60 s); the frame at which the routine resumes.
    [Theory]
    [InlineData("null", 1f, 4)]
    [InlineData("seconds 0", 1f, 4)]
    [InlineData("seconds 0", 0f, 4)]
    [InlineData("seconds 0.1", 1f, 9)]            // 9/60 s is exactly start + 0.1
    [InlineData("seconds 0.09", 1f, 9)]
    [InlineData("seconds 0.1", 0.5f, 15)]
    [InlineData("seconds 0.1", 2f, 6)]
    [InlineData("real seconds 0.1", 1f, 9)]
    [InlineData("real seconds 0.1", 0.5f, 9)]
    [InlineData("real seconds 0.1", 0f, 9)]
    [InlineData("until frame 7", 1f, 7)]
    [InlineData("until frame 7", 0f, 7)]
    [InlineData("end of frame", 1f, 4)]
    [InlineData("seconds 0.1", 0f, -1)]
    [InlineData("physics tick", 1f, 4)]           // ticks at 0.02, 0.04, then 0.06 s in frame 4
    [InlineData("physics tick", 0f, -1)]
    public void AWaitResumesOnTheFirstFrameItIsOver(string wait, float timeScale, long resumeFrame)
    {
        using var kit = new EngineTestKit();
        long frameOfLateTick = 0;
        // The hook stores the frame number during the probe's frame tick. For "until frame 7" to
        // resume in frame 7, the condition must be checked after that tick; an earlier check would
        // still see 6 and resume in frame 8.
        kit.Probe("flag", logTicks: false).WhenFrame = () => frameOfLateTick = kit.Clock.FrameCount;
        kit.Frames(3);
        // Set only after the three frames, so the start stays at 3/60 s and the scale affects
        // nothing but the wait. At scale 0.5 a frame adds 1/120 s, so 0.1 s takes 12 frames and
        // ends in frame 15; at scale 2 it takes 3 and ends in frame 6.
        kit.Clock.TimeScale = timeScale;
        // The slices cut off the prefixes "real seconds " (13 characters) and "seconds " (8). The
        // last arm takes whatever is left, so a new kind of wait needs its own arm above it.
        object? yielded = wait switch
        {
            "null" => null,
            "end of frame" => Wait.EndOfFrame,
            "physics tick" => Wait.PhysicsTick,
            "until frame 7" => Wait.Until(() => frameOfLateTick >= 7),
            _ when wait.StartsWith("real seconds ", StringComparison.Ordinal) => Wait.RealSeconds(float.Parse(wait[13..], System.Globalization.CultureInfo.InvariantCulture)),
            _ => Wait.Seconds(float.Parse(wait[8..], System.Globalization.CultureInfo.InvariantCulture)),
        };
        // Stays -1 when the routine never resumes, which is what the rows with stopped game time
        // expect.
        long resumedAt = -1;
        IEnumerator Run() { yield return yielded; resumedAt = kit.Clock.FrameCount; }
        kit.Host.StartRoutine(Run());

        // Runs up to frame 23, well past the latest expected resume in frame 15, so -1 means the
        // wait is stuck and not merely slow.
        kit.Frames(20);
        Assert.Equal(resumeFrame, resumedAt);
    }

    [Fact]
    public void WaitingForThePhysicsTickResumesOnceAfterEveryTickAndNeverWhileTheGameIsStopped()
    {
        using var kit = new EngineTestKit();
        int ticks = 0, resumes = 0;
        bool resumedRightAfterTick = true;
        int ticksAtLastResume = 0;
        kit.Probe("counter", logTicks: false).WhenPhysics = () => ticks++;
        IEnumerator Run()
        {
            while (true)
            {
                yield return Wait.PhysicsTick;
                resumes++;
                // The &= keeps a single false to the end. The check fails if the routine resumes
                // before the tick's own hook has counted, twice for one tick, or only after two
                // ticks.
                resumedRightAfterTick &= ticks == ticksAtLastResume + 1;
                ticksAtLastResume = ticks;
            }
        }
        // One frame reaches 1/60 s, short of the first tick at 0.02 s, so the routine misses no
        // tick. After 60 more frames the time is about 1.017 s, which holds 50 ticks.
        kit.Frame();
        kit.Host.StartRoutine(Run());
        kit.Frames(60);
        Assert.Equal(50, ticks);
        Assert.Equal(50, resumes);
        Assert.True(resumedRightAfterTick);

        kit.Clock.TimeScale = 0f;
        kit.Frames(30);
        Assert.Equal(50, resumes);
    }

    [Fact]
    public void ARoutineWaitsForANestedRoutineOrAnotherRoutineToEnd()
    {
        using var kit = new EngineTestKit();
        var log = new List<string>();
        IEnumerator Child(string name, int frames)
        {
            log.Add($"{name} begins at {kit.Clock.FrameCount}");
            // Each null costs one frame, so a child with 0 frames ends within its first step and
            // its parent goes on in the same frame.
            for (int i = 0; i < frames; i++) yield return null;
            log.Add($"{name} ends at {kit.Clock.FrameCount}");
        }
        IEnumerator Parent(Routine other)
        {
            log.Add($"parent begins at {kit.Clock.FrameCount}");
            // Yielding a bare iterator runs it at once as part of this routine: it begins in frame
            // 0, resumes in frames 1 and 2, and the parent continues in frame 2 without losing a
            // frame.
            yield return Child("nested", 2);
            log.Add($"parent after nested at {kit.Clock.FrameCount}");
            // Here the parent waits for a routine that is already running on its own. That one
            // ends in frame 5, counted from its own start and not from this yield.
            yield return other;
            log.Add($"parent after other at {kit.Clock.FrameCount}");
            yield return Child("instant", 0);
            log.Add($"parent after instant at {kit.Clock.FrameCount}");
        }

        var other = kit.Host.StartRoutine(Child("other", 5));
        var parent = kit.Host.StartRoutine(Parent(other));
        kit.Frames(8);

        Assert.Equal(new[]
        {
            "other begins at 0", "parent begins at 0", "nested begins at 0",
            "nested ends at 2", "parent after nested at 2",
            "other ends at 5", "parent after other at 5",
            "instant begins at 5", "instant ends at 5", "parent after instant at 5",
        }, log);
        Assert.True(parent.IsDone);
    }

    [Fact]
    public void StoppingARoutineLetsTheRoutinesWaitingForItGoOn()
    {
        using var kit = new EngineTestKit();
        bool waiterWentOn = false;
        IEnumerator Forever() { while (true) yield return null; }
        IEnumerator Waiter(Routine r) { yield return r; waiterWentOn = true; }
        var forever = kit.Host.StartRoutine(Forever());
        kit.Host.StartRoutine(Waiter(forever));
        kit.Frames(3);
        Assert.False(waiterWentOn);

        // No frame runs between this call and the assertions, so the waiter must be resumed inside
        // Stop itself.
        kit.Host.Routines.Stop(forever);
        Assert.True(forever.IsDone);
        Assert.True(forever.WasStopped);
        Assert.True(waiterWentOn);
    }

    [Theory]
    [InlineData("stop all", true)]
    [InlineData("deactivate", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("destroy", true)]
    [InlineData("destroy parent", true)]
    [InlineData("disable component", false)]
    public void ARoutineBelongsToTheObjectThatStartedIt(string action, bool stops)
    {
        using var kit = new EngineTestKit();
        var holder = kit.Create("holder");
        var owner = kit.Probe("owner", logTicks: false, parent: holder.Transform);
        var log = new List<string>();
        // Logs before it yields, so each counter adds one entry at the start and one per frame.
        // This makes the entry counts below a measure of frames survived.
        IEnumerator Count(string name) { while (true) { log.Add(name); yield return null; } }
        IEnumerator Parent(Routine child) { yield return child; log.Add("parent went on"); }
        IEnumerator NestedParent() { yield return Count("nested"); log.Add("nested parent went on"); }
        var counting = owner.StartRoutine(Count("count"));
        var waitedOn = owner.StartRoutine(Count("waited on"));
        owner.StartRoutine(Parent(waitedOn));
        owner.StartRoutine(NestedParent());
        // Writes to the same log but belongs to the host, so it must outlive whatever happens to
        // the owner.
        var hostRoutine = kit.Host.StartRoutine(Count("host"));
        kit.Frames(2);

        switch (action)
        {
            case "stop all": owner.StopAllRoutines(); break;
            case "deactivate": owner.Object.SetActive(false); break;
            case "deactivate parent": holder.SetActive(false); break;
            case "destroy": owner.Destroy(owner.Object); break;
            case "destroy parent": kit.Scene.Destroy(holder); break;
            case "disable component": owner.Enabled = false; break;
        }
        // One frame passes before the count is taken, so an action need not take full effect
        // inside its own call.
        kit.Frame();
        int counted = log.Count(e => e == "count");
        kit.Frames(3);

        Assert.Equal(stops, counting.IsDone && counting.WasStopped);
        // Three more frames add three entries to a live routine and none to a stopped one.
        Assert.Equal(stops ? counted : counted + 3, log.Count(e => e == "count"));
        Assert.Equal(log.Count(e => e == "count"), log.Count(e => e == "nested"));
        // Unlike stopping a single routine, ending the owner's routines must not release the
        // waiter: it belongs to the same owner and stops along with the routine it waits for.
        Assert.DoesNotContain("parent went on", log);
        Assert.DoesNotContain("nested parent went on", log);
        Assert.False(hostRoutine.IsDone);
    }

    [Fact]
    public void AnInactiveObjectCannotStartARoutine()
    {
        using var kit = new EngineTestKit();
        var owner = kit.Probe("owner", logTicks: false);
        owner.Object.SetActive(false);
        bool ran = false;
        IEnumerator Run() { ran = true; yield break; }
        var routine = owner.StartRoutine(Run());
        // A refused start still returns a routine, already done, so callers can read or yield the
        // result without a null check.
        Assert.True(routine.IsDone);
        Assert.False(ran);
        Assert.Contains("inactive", kit.Warnings.ToString());
    }

    [Fact]
    public void RoutinesOfOneFrameResumeInTheOrderTheyWereStartedOrLastResumed()
    {
        using var kit = new EngineTestKit();
        var order = new List<string>();
        IEnumerator Early() { yield return null; order.Add("early resumed"); yield return Wait.Seconds(0.04f); order.Add("early"); }
        IEnumerator Late() { yield return Wait.Seconds(0.05f); order.Add("late"); }
        // Its condition is tested in earlier frames too, but a test that fails does not count as a
        // resume, so Third keeps its place from frame 0 ahead of Early.
        IEnumerator Third() { yield return Wait.Until(() => kit.Clock.FrameCount >= 4); order.Add("third"); }

        kit.Host.StartRoutine(Early());   // resumes in frame 1, then waits until frame 4 (1/60 + 0.04 s)
        kit.Host.StartRoutine(Late());    // resumes in frame 3 (0.05 s)
        kit.Host.StartRoutine(Third());   // resumes in frame 4
        kit.Frames(3);
        Assert.Equal(new[] { "early resumed", "late" }, order);

        kit.Frame();
        // In frame 4 both are due: Third was last started (frame 0) before Early last resumed (frame 1).
        Assert.Equal(new[] { "early resumed", "late", "third", "early" }, order);
    }

    [Fact]
    public void AFailingRoutineEndsAndTheOthersGoOn()
    {
        // Without AllowErrors, disposing the kit would throw for a captured warning line
        // containing " failed: ".
        using var kit = new EngineTestKit { AllowErrors = true };
        int fine = 0;
        // The yield moves the exception out of StartRoutine and into frame 1, where the frame loop
        // has to contain it.
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("broken routine"); }
        IEnumerator Fine() { while (true) { fine++; yield return null; } }
        var failing = kit.Host.StartRoutine(Failing());
        kit.Host.StartRoutine(Fine());
        kit.Frames(3);
        Assert.True(failing.IsDone);
        // One count at the start plus one in each of three frames; a frame cut short by the
        // exception would leave fewer.
        Assert.Equal(4, fine);
        Assert.Contains("broken routine", kit.Warnings.ToString());
    }
}
