/*
 * Pins down when the engine calls a component's steps and when objects come and go. Created and
 * enabled run inside the call that makes or activates an object, and start follows later, before
 * the first tick. Destroy is a request that is carried out at the end of the frame step, or at the
 * first such point after its delay in game time. Most tests place Probe components, which log
 * their steps as "name:step", run frames with EngineTestKit and compare the log. The later tests
 * check that tick order survives components being switched off and on.
 */
using System.Numerics;
using System.Collections;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class LifecycleTests
{
    /// <summary>Records the tuning it sees at its created and start steps.</summary>
    private sealed class Tunable : Component
    {
        public int Tuning;
        /// <summary>
        /// -1 marks a step that has not run, so a missing call cannot pass for a value that was
        /// read.
        /// </summary>
        [NotCopied] public int AtCreated = -1, AtStart = -1;
        protected internal override void OnCreated() => AtCreated = Tuning;
        protected internal override void Start() => AtStart = Tuning;
    }

    /// <summary>A probe that can leave the physics ticks alone while its other ticks go on.</summary>
    private sealed class PhysicsNapper : Probe
    {
        /// <summary>
        /// Forwards to an inherited call, so that a test can use it from outside the component.
        /// </summary>
        public void Nap() => IdlePhysicsTicks();
        public void Rouse() => WakePhysicsTicks();
    }

    /// <summary>
    /// Keeps the log's order across all the prefixes, which separate queries for each name would
    /// lose.
    /// </summary>
    private static List<string> EntriesOf(EventLog log, params string[] prefixes) =>
        log.Entries.Where(e => prefixes.Any(p => e.StartsWith(p, StringComparison.Ordinal))).ToList();

    [Theory]
    [InlineData("physics tick")]
    [InlineData("frame tick")]
    [InlineData("late tick")]
    [InlineData("routine")]
    [InlineData("end of frame")]
    [InlineData("start of another object")]
    public void CreatedRunsInsideTheCreateCallAndStartAfterTheCreatorReturnedBeforeAnyTick(string where)
    {
        using var kit = new EngineTestKit();
        // The child shows how the steps of a parent and its child interleave, and Tunable shows
        // which values each step gets to see.
        var template = ObjectTemplate.Build("made", o =>
        {
            o.AddComponent(new Probe());
            o.AddComponent(new Tunable { Tuning = 3 });
            o.CreateChild("part").AddComponent(new Probe());
        });
        Tunable? made = null;
        // The tick hooks call this again and again, so it returns once the object is made.
        void CreateOnce()
        {
            if (made != null) return;
            made = kit.Scene.Instantiate(template).GetComponent<Tunable>()!;
            kit.Log.Add("creator:after create");
            // Set after the create call returned: OnCreated has already read the template's 3,
            // while Start is still to come and reads 7.
            made.Tuning = 7;
        }
        IEnumerator CreateLater(object? wait)
        {
            // Waits once so that the creation falls into the step that resumes the routine: null
            // for the ordinary routine step, Wait.EndOfFrame for the end of the frame.
            yield return wait;
            CreateOnce();
        }

        kit.Frames(2);
        var creator = kit.Probe("creator", logTicks: false);
        switch (where)
        {
            case "physics tick": creator.WhenPhysics = CreateOnce; break;
            case "frame tick": creator.WhenFrame = CreateOnce; break;
            case "late tick": creator.WhenLate = CreateOnce; break;
            case "routine": creator.StartRoutine(CreateLater(null)); break;
            case "end of frame": creator.StartRoutine(CreateLater(Wait.EndOfFrame)); break;
            case "start of another object": creator.WhenStart = CreateOnce; break;
        }
        kit.Frames(4);

        Assert.NotNull(made);
        var seen = EntriesOf(kit.Log, "made:", "part:", "creator:after");
        // The first seven entries leave no room for a tick before the starts. The parent is
        // created and enabled before its child is created, and both come before "creator:after
        // create".
        Assert.Equal(new[] { "made:created", "made:enabled", "part:created", "part:enabled", "creator:after create", "made:start", "part:start" }, seen.Take(7));
        // Shows that ticks do follow, so the order above was not met merely because nothing
        // ticked.
        Assert.Contains("made:frame", seen);
        Assert.Equal(3, made!.AtCreated);
        Assert.Equal(7, made.AtStart);
    }

    [Fact]
    public void EnabledAndDisabledRunOnEachActivationAndDisabledComesBeforeDestroyed()
    {
        using var kit = new EngineTestKit();
        var template = ObjectTemplate.Build("box", o =>
        {
            o.AddComponent(new Probe { LogTicks = false });
            o.CreateChild("lid").AddComponent(new Probe { LogTicks = false });
            o.SetActive(false);
        });

        var box = kit.Scene.Instantiate(template);
        kit.Frame();
        Assert.Empty(kit.Log.Entries);                     // an inactive object is not created yet

        // Creates and enables the whole tree within the call; the starts wait for the frame.
        box.SetActive(true);
        kit.Frame();
        // Off and on again without a frame between: both are reported at once, and neither object
        // starts a second time.
        box.SetActive(false);
        box.SetActive(true);
        // Just a request at this point, so the log still ends with the ten entries below.
        kit.Scene.Destroy(box);
        Assert.Equal(new[] { "box:created", "box:enabled", "lid:created", "lid:enabled", "box:start", "lid:start",
                             "box:disabled", "lid:disabled", "box:enabled", "lid:enabled" }, kit.Log.Entries);
        kit.Frame();
        // The whole tree is disabled before any of it is destroyed.
        Assert.Equal(new[] { "box:disabled", "lid:disabled", "box:destroyed", "lid:destroyed" }, kit.Log.Entries.Skip(10));
    }

    [Fact]
    public void AComponentSwitchedOffBeforeAddingIsCreatedButStartsOnlyOnceSwitchedOn()
    {
        using var kit = new EngineTestKit();
        var o = kit.Create("late");
        var probe = o.AddComponent(new Probe { Enabled = false });
        kit.Frames(2);
        // Created does not depend on the switch, but enabled and start do.
        Assert.Equal(new[] { "late:created" }, kit.Log.Entries);

        probe.Enabled = true;
        kit.Frame();
        probe.Enabled = false;
        kit.Frame();
        probe.Enabled = true;
        kit.Frame();
        // The second switching on brings enabled and ticks but no second start. Physics ticks are
        // filtered out, as their number per frame is not the matter here.
        Assert.Equal(new[] { "late:created", "late:enabled", "late:start", "late:frame", "late:late",
                             "late:disabled", "late:enabled", "late:frame", "late:late" },
            kit.Log.Entries.Where(e => e != "late:physics"));
    }

    [Fact]
    public void MovingALiveObjectUnderAnInactiveParentDisablesItAndStopsItsRoutines()
    {
        using var kit = new EngineTestKit();
        var shelf = kit.Create("shelf");
        shelf.SetActive(false);
        var probe = kit.Probe("item", logTicks: false);
        int steps = 0;
        // Does not end by itself, so IsDone below can only mean that it was stopped.
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        var routine = probe.StartRoutine(Count());
        kit.Frame();

        // Takes effect inside the call; the log, the routine and the lookup are checked without a
        // frame in between.
        probe.Transform.SetParent(shelf.Transform);
        Assert.Equal("item:disabled", kit.Log.Entries[^1]);
        Assert.True(routine.IsDone);
        Assert.Null(kit.Scene.FindObjectOfType<Probe>());

        probe.Transform.SetParent(null);
        Assert.Equal("item:enabled", kit.Log.Entries[^1]);
        Assert.Same(probe, kit.Scene.FindObjectOfType<Probe>());
    }

    [Fact]
    public void DestroyingTakesEffectAtTheEndOfTheFrameStepAndTheRestOfTheTickStillRuns()
    {
        using var kit = new EngineTestKit();
        // Made before "doomed", so its frame tick comes first and the destroy is asked for while
        // the tick of "doomed" is still due.
        var first = kit.Probe("first");
        var doomed = kit.Probe("doomed");
        var watcher = kit.Probe("watcher", logTicks: false);
        kit.Frames(3);
        kit.Log.Clear();

        bool existedInLateTick = false, foundInLateTick = false;
        // Three frames have run, so the next one counts 4.
        first.WhenFrame = () => { if (kit.Clock.FrameCount == 4) kit.Scene.Destroy(doomed.Object); };
        watcher.WhenLate = () =>
        {
            if (kit.Clock.FrameCount != 4) return;
            existedInLateTick = doomed.Object.Exists() && doomed.Exists();
            foundInLateTick = kit.Scene.Find("doomed") != null;
        };
        kit.Frame();

        // The frame and late ticks after the request still arrive, and disabled and destroyed
        // close the frame.
        Assert.Equal(new[] { "doomed:frame", "doomed:late", "doomed:disabled", "doomed:destroyed" }, kit.Log.Matching("doomed:").Where(e => e != "doomed:physics"));
        Assert.True(existedInLateTick);
        Assert.True(foundInLateTick);
        Assert.False(doomed.Object.Exists());
        Assert.False(doomed.Exists());
        // The object can still be asked about itself after it is gone: it says it is destroyed and
        // belongs to no scene.
        Assert.True(doomed.Object.IsDestroyed);
        Assert.Null(doomed.Object.Scene);
        Assert.Null(kit.Scene.Find("doomed"));

        kit.Log.Clear();
        kit.Frames(3);
        Assert.Empty(kit.Log.Matching("doomed:"));
    }

    [Fact]
    public void AnObjectRemovedBeforeItsStartNeverStartsOrTicks()
    {
        // Made during the physics ticks and removed before the frame's starts come round again (as a planet broken
        // by the step of the frame it was spawned in): it is created and destroyed, and nothing in between.
        using var kit = new EngineTestKit();
        var maker = kit.Probe("maker", logTicks: false);
        kit.Frames(2);
        maker.WhenPhysics = () =>
        {
            // Two frames have run, so this picks the physics step of the very next one.
            if (kit.Clock.FrameCount != 3) return;
            var doomed = kit.Create("doomed").AddComponent(new Probe());
            kit.Scene.Destroy(doomed.Object);
        };
        kit.Frames(2);
        // Disabled answers the earlier enabled although no start came between them.
        Assert.Equal(new[] { "doomed:created", "doomed:enabled", "doomed:disabled", "doomed:destroyed" }, kit.Log.Matching("doomed:"));
    }

    [Theory]
    [InlineData("physics tick")]
    [InlineData("frame tick")]
    [InlineData("routine")]
    [InlineData("late tick")]
    [InlineData("end of frame")]
    public void AnObjectDestroyedAnywhereInAFrameIsGoneBeforeTheNextFrame(string where)
    {
        using var kit = new EngineTestKit();
        var doomed = kit.Probe("doomed");
        var killer = kit.Probe("killer", logTicks: false);
        kit.Frames(3);
        // The hooks run in each frame, but the request is made in the fourth alone. A routine that
        // resumed in any other frame would destroy nothing and fail the test.
        void Kill() { if (kit.Clock.FrameCount == 4) kit.Scene.Destroy(doomed.Object); }
        IEnumerator KillIn(object? wait) { yield return wait; Kill(); }
        switch (where)
        {
            case "physics tick": killer.WhenPhysics = Kill; break;
            case "frame tick": killer.WhenFrame = Kill; break;
            case "late tick": killer.WhenLate = Kill; break;
            case "routine": killer.StartRoutine(KillIn(null)); break;
            case "end of frame": killer.StartRoutine(KillIn(Wait.EndOfFrame)); break;
        }

        kit.Frame();
        Assert.False(doomed.Object.Exists());
        // Nothing of "doomed" is logged after its end. The killer logs no ticks, so the same entry
        // is still the last one a frame later.
        Assert.Equal("doomed:destroyed", kit.Log.Entries[^1]);
        kit.Frame();
        Assert.Equal("doomed:destroyed", kit.Log.Entries[^1]);
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildrenAndAComponentCanBeRemovedAlone()
    {
        using var kit = new EngineTestKit();
        var parent = kit.Probe("parent", logTicks: false);
        var child = kit.Probe("child", logTicks: false, parent: parent.Transform);
        // A second probe on the same object; the label keeps its entries apart from those of
        // "parent".
        var spare = parent.Object.AddComponent(new Probe { Label = "spare", LogTicks = false });
        kit.Frame();
        kit.Log.Clear();

        // Given a component, Destroy removes that one and leaves the object and its other probe in
        // place.
        kit.Scene.Destroy(spare);
        kit.Frame();
        Assert.Equal(new[] { "spare:disabled", "spare:destroyed" }, kit.Log.Entries);
        Assert.Same(parent, parent.Object.GetComponent<Probe>());
        Assert.Single(parent.Object.GetComponents<Probe>());
        Assert.False(spare.Exists());

        kit.Log.Clear();
        kit.Scene.Destroy(parent.Object);
        kit.Frame();
        // Both are disabled before either is destroyed, and the parent goes first in both rounds.
        Assert.Equal(new[] { "parent:disabled", "child:disabled", "parent:destroyed", "child:destroyed" }, kit.Log.Entries);
        Assert.False(child.Object.Exists());
        Assert.Empty(kit.Scene.AllObjects);
    }

    /// <summary>
    /// The delay is measured on the scaled clock. At a scale of 2, a delay of 0.3 is over after
    /// 0.15 unscaled seconds; at a scale of 0.5, a delay of 0.5 takes a full second.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2.0f, 0.3f)]
    public void DestroyingAfterADelayCountsGameTime(float timeScale, float delay)
    {
        using var kit = new EngineTestKit();
        var o = kit.Create("fuse");
        kit.Frames(2);
        kit.Clock.TimeScale = timeScale;
        double requestedAt = kit.Clock.Time;
        kit.Scene.Destroy(o, delay);

        double previous = requestedAt;
        while (o.Exists())
        {
            // Ends up as the time just before the frame that removed the object.
            previous = kit.Clock.Time;
            kit.Frame();
            Assert.True(kit.Clock.FrameCount < 1000, "never destroyed");
        }
        // Together the two checks enclose the due time: it was reached now and had not been
        // reached one frame earlier. The 1e-6 absorbs rounding in the summed clock.
        Assert.True(kit.Clock.Time >= requestedAt + delay - 1e-6, $"destroyed at game time {kit.Clock.Time}, before {requestedAt + delay}");
        Assert.True(previous < requestedAt + delay - 1e-6, "destroyed a frame late");
    }

    [Fact]
    public void DelayedDestroysEachGoAtTheirOwnTime()
    {
        // Asked for in any order, and one more asked for once the first has gone: each goes on the first frame at
        // which its own time has come.
        using var kit = new EngineTestKit();
        var late = kit.Create("late");
        var early = kit.Create("early");
        double start = kit.Clock.Time;
        // Asked for first but due last, so handling requests in the order they came would show.
        kit.Scene.Destroy(late, 0.5f);
        kit.Scene.Destroy(early, 0.2f);
        SceneObject? after = null;
        double afterAsked = 0;
        var gone = new Dictionary<SceneObject, double>();
        while (gone.Count < 3 && kit.Clock.FrameCount < 1000)
        {
            kit.Frame();
            // The third entry is null until "early" has gone. TryAdd keeps the time at which an
            // object was first found missing.
            foreach (var o in new[] { late, early, after })
                if (o != null && !o.Exists()) gone.TryAdd(o, kit.Clock.Time);
            // The new request is due about 0.3 seconds after the start, ahead of "late" at 0.5, so
            // it has to overtake one that is already waiting.
            if (after == null && gone.ContainsKey(early))
            {
                after = kit.Create("after");
                afterAsked = kit.Clock.Time;
                kit.Scene.Destroy(after, 0.1f);
            }
        }
        const double frame = 1.0 / 60;
        // Not before its time, and at most one frame of 1/60 second after it.
        Assert.InRange(gone[early] - start, 0.2 - 1e-6, 0.2 + frame + 1e-6);
        Assert.InRange(gone[after!] - afterAsked, 0.1 - 1e-6, 0.1 + frame + 1e-6);
        Assert.InRange(gone[late] - start, 0.5 - 1e-6, 0.5 + frame + 1e-6);
    }

    [Fact]
    public void ADelayedDestroyWaitsWhileTheGameIsStopped()
    {
        using var kit = new EngineTestKit();
        var o = kit.Create("fuse");
        kit.Scene.Destroy(o, 0.1f);
        kit.Clock.TimeScale = 0f;
        // Two seconds' worth of frames, twenty times the delay, during which game time stands
        // still.
        kit.Frames(120);
        Assert.True(o.Exists());
        kit.Clock.TimeScale = 1f;
        // Six frames come to just about 0.1 seconds, where rounding could tip the result; the
        // seventh puts the clock clearly past it.
        kit.Frames(7);
        Assert.False(o.Exists());
    }

    [Fact]
    public void LookupsFindActiveObjectsOnly()
    {
        using var kit = new EngineTestKit();
        var shown = kit.Probe("shown");
        var hidden = kit.Probe("hidden");
        // Its own active flag stays set; it drops out of the lookups because its parent is
        // inactive.
        var nested = kit.Probe("nested", parent: hidden.Transform);
        shown.Object.Tag = "Player";
        hidden.Object.Tag = "Player";
        nested.Object.Tag = "Player";
        hidden.Object.SetActive(false);

        Assert.Equal(new[] { shown }, kit.Scene.FindObjectsOfType<Probe>());
        Assert.Same(shown, kit.Scene.FindObjectOfType<Probe>());
        Assert.Equal(new[] { shown.Object }, kit.Scene.FindObjectsWithTag("Player"));
        Assert.Null(kit.Scene.Find("hidden"));
        Assert.Null(kit.Scene.Find("nested"));

        // The lookup follows a changed tag at once.
        shown.Object.Tag = "Enemy";
        Assert.Null(kit.Scene.FindWithTag("Player"));
        Assert.Same(shown.Object, kit.Scene.FindWithTag("Enemy"));

        // Brings the child back as well, without a call on the child itself.
        hidden.Object.SetActive(true);
        Assert.Same(nested.Object, kit.Scene.Find("nested"));
        Assert.Equal(new[] { hidden.Object, nested.Object }, kit.Scene.FindObjectsWithTag("Player"));
        Assert.Equal(3, kit.Scene.FindObjectsOfType<Probe>().Count);
    }

    [Fact]
    public void AFailingHandlerIsReportedAndTheOthersGoOn()
    {
        using var kit = new EngineTestKit { AllowErrors = true };
        // Made before "fine", so in each frame it throws ahead of the tick that has to survive it.
        var broken = kit.Probe("broken", logTicks: false);
        broken.WhenFrame = () => throw new InvalidOperationException("boom");
        kit.Probe("fine");
        kit.Frames(3);
        Assert.Equal(3, kit.Log.Matching("fine:frame").Count);
        Assert.Contains("boom", kit.Warnings.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ComponentsSwitchedOffAndOnAgainTickInTheOrderTheyStarted(bool settledBetween)
    {
        using var kit = new EngineTestKit();
        var probes = new[] { "a", "b", "c", "d", "e" }.Select(n => kit.Probe(n)).ToArray();
        kit.Frame();
        probes[1].Enabled = false;
        // One probe is switched off by its component and the other through its object, so both
        // ways back into the tick order are covered.
        probes[3].Object.SetActive(false);
        // A removal at the end of the frame tidies the tick lists; without one the two wait where they stand.
        if (settledBetween) kit.Scene.Destroy(kit.Probe("gone", logTicks: false).Object);
        kit.Frames(2);

        // Switched on again by "c" in the middle of the frame ticks: "b", whose turn has passed, ticks from the next
        // frame on; "d", whose turn is still to come, ticks in this one.
        probes[2].WhenFrame = () =>
        {
            // Clears itself, so the switching on happens in one frame only.
            probes[2].WhenFrame = null;
            probes[1].Enabled = true;
            probes[3].Object.SetActive(true);
        };
        kit.Log.Clear();
        kit.Frame();
        // "b" and "d" are enabled in the middle of the tick of "c", but of the two only "d" still
        // gets its frame tick, in its old place before "e".
        Assert.Equal(new[] { "a:frame", "c:frame", "b:enabled", "d:enabled", "d:frame", "e:frame" },
            EntriesOf(kit.Log, "a:", "b:", "c:", "d:", "e:").Where(e => !e.EndsWith(":late", StringComparison.Ordinal) && !e.EndsWith(":physics", StringComparison.Ordinal)));
        kit.Log.Clear();
        kit.PhysicsTicks(1);
        // Distinct folds repeated rounds of ticks into one, so the order is compared and not the
        // count.
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, kit.Log.Matching(":physics").Select(e => e.Split(':')[0]).Distinct());
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, kit.Log.Matching(":frame").Select(e => e.Split(':')[0]).Distinct());
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, kit.Log.Matching(":late").Select(e => e.Split(':')[0]).Distinct());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void APhysicsTickLeftAloneComesBackInStartingOrder(bool settledBetween, bool switchedOffMeanwhile)
    {
        using var kit = new EngineTestKit();
        var probes = new Probe[5];
        for (int i = 0; i < probes.Length; i++)
        {
            string name = ((char)('a' + i)).ToString();
            // The third one, "c", can rest its physics tick; its neighbours on both sides show
            // whether it returns to its place.
            probes[i] = i == 2 ? kit.Create(name).AddComponent(new PhysicsNapper()) : kit.Probe(name);
        }
        var napper = (PhysicsNapper)probes[2];
        kit.Frame();
        napper.Nap();
        if (settledBetween) kit.Scene.Destroy(kit.Probe("gone", logTicks: false).Object);
        kit.Frames(2);
        if (switchedOffMeanwhile)
        {
            // Off and on again with the lists tidied between: it returns to its frame and late ticks, still
            // without its physics tick.
            napper.Object.SetActive(false);
            kit.Scene.Destroy(kit.Probe("gone too", logTicks: false).Object);
            kit.Frame();
            napper.Object.SetActive(true);
        }
        kit.Log.Clear();
        kit.Frames(2);
        // Resting stops the physics tick alone: the two frames bring two frame ticks and two late
        // ticks.
        Assert.Empty(kit.Log.Matching("c:physics"));
        Assert.Equal(2, kit.Log.Matching("c:frame").Count);
        Assert.Equal(2, kit.Log.Matching("c:late").Count);

        napper.Rouse();
        kit.Log.Clear();
        kit.PhysicsTicks(1);
        // No Distinct here: one physics tick must call each of the five exactly once, with "c"
        // back between "b" and "d".
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, kit.Log.Matching(":physics").Select(e => e.Split(':')[0]));
        kit.Frame();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, kit.Log.Matching(":frame").Select(e => e.Split(':')[0]).Distinct());
    }

    [Fact]
    public void AnIdleTrailLaysPointsAgainOnceItEmits()
    {
        using var kit = new EngineTestKit();
        var o = kit.Create("streak");
        // At 60 frames a second a point lives for about six frames, and a step of 5 units is well
        // over the minimum distance, so each moving frame can lay a point.
        var trail = o.AddComponent(new Trail { Lifetime = 0.1f, MinVertexDistance = 1f });
        void Move(int frames)
        {
            for (int i = 0; i < frames; i++) { o.Transform.Position += new Vector3(5f, 0f, 0f); kit.Frame(); }
        }
        Move(5);
        Assert.True(trail.PointCount >= 4);
        trail.Emitting = false;
        // Twenty frames are about a third of a second, long enough for the old points to run out
        // while no new ones are laid.
        Move(20);
        Assert.Equal(0, trail.PointCount);
        // Off and empty for a while (the tick lists tidied meanwhile), then on again.
        kit.Scene.Destroy(kit.Probe("gone", logTicks: false).Object);
        Move(5);
        trail.Emitting = true;
        Move(3);
        // One point for each of the three frames since emitting began again; the moves made while
        // it was off left none.
        Assert.Equal(3, trail.PointCount);
        // The highest index is the newest point, and it lies where the object is now.
        Assert.Equal(o.Transform.Position2, trail.GetPoint(2).position);
    }
}
