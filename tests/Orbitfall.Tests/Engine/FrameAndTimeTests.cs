/*
 * Checks the order of work within a frame and how the game, physics and real-time clocks advance.
 * The first test lets one frame trigger input, physics, routines, scene changes and drawing, then
 * compares the log with the expected sequence. The others count callbacks on a probe while time is
 * scaled or a frame stalls. Test frames last 1/60 s and physics ticks 0.02 s, so some frames
 * contain no tick.
 */
using System.Collections;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class FrameAndTimeTests
{
    /// <summary>
    /// Writes a log entry when pressed. It sits on an element stretched over the canvas, so the
    /// pointer position used below hits it.
    /// </summary>
    private sealed class PressLogger : Component, IPointerPressHandler
    {
        [Inject] public EventLog Log = null!;
        public void OnPointerPress(PointerEvent e) => Log.Add("pointer:press");
    }

    [Fact]
    public void OneFrameRunsItsStepsInOrder()
    {
        using var kit = new EngineTestKit();
        kit.Host.RegisterScene("next", _ => kit.Log.Add("next:built"));
        var canvas = kit.Create("canvas");
        canvas.AddComponent<Canvas>();
        var pad = kit.Create("pad", parent: canvas.Transform);
        pad.AddComponent<RectTransform>().Stretch();
        pad.AddComponent<ImageWidget>();
        pad.AddComponent<PressLogger>();
        kit.Box("zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        // The ball starts at the centre of the trigger zone, so the first physics tick already
        // reports the entry.
        kit.Ball("ball", Vector2.Zero);
        var ticker = kit.Probe("ticker");
        var doomed = kit.Probe("doomed", logTicks: false);
        kit.Frame();                                      // 1/60 s: no physics tick is due yet, everything starts
        Assert.Equal(0, kit.Clock.PhysicsTime);

        // Both requests are made from callbacks early in the frame, yet take effect after the late
        // callbacks: first the destruction, then the new scene.
        ticker.WhenPhysics = () => kit.Scene.Destroy(doomed.Object);
        ticker.WhenFrame = () => kit.Host.LoadScene("next");
        // Waits once and then logs, so the position of its entry marks the point in the frame
        // where that kind of wait resumes.
        IEnumerator Logged(string label, object? wait) { yield return wait; kit.Log.Add("routine:" + label); }
        kit.Host.StartRoutine(Logged("physics tick", Wait.PhysicsTick));
        kit.Host.StartRoutine(Logged("next frame", null));
        // At 0.01 s this and the real-time wait are shorter than a frame, so both are due in the
        // next one.
        kit.Host.StartRoutine(Logged("game time", Wait.Seconds(0.01f)));
        kit.Host.StartRoutine(Logged("real time", Wait.RealSeconds(0.01f)));
        kit.Host.StartRoutine(Logged("end of frame", Wait.EndOfFrame));
        kit.Host.Draw = () => kit.Log.Add("draw");
        kit.Host.Input.SetPointer(new Vector2(270, 480), true);
        // Drops the entries of the first frame, leaving just the frame under test.
        kit.Log.Clear();
        kit.Frame();                                      // 2/60 s: one physics tick

        // Other entries are filtered out, so extra logging by the probes does not affect the
        // comparison.
        var interesting = new HashSet<string>
        {
            "pointer:press", "ticker:physics", "ball:enter:zone", "ticker:frame", "ticker:late",
            "doomed:disabled", "doomed:destroyed", "next:built", "draw",
        };
        Assert.Equal(new[]
        {
            "pointer:press", "ticker:physics", "ball:enter:zone", "routine:physics tick", "ticker:frame",
            "routine:next frame", "routine:game time", "routine:real time", "ticker:late",
            "doomed:disabled", "doomed:destroyed", "next:built", "draw", "routine:end of frame",
        }, kit.Log.Entries.Where(e => interesting.Contains(e) || e.StartsWith("routine:", StringComparison.Ordinal)));
        Assert.Equal("next", kit.Scene.Name);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void TheTimeScaleSetsTheGameClockAndThePhysicsTicksWhileFramesAndRealTimeGoOn(float timeScale, int physicsTicks)
    {
        using var kit = new EngineTestKit();
        var probe = kit.Probe("clock", logTicks: false);
        var frameDeltas = new List<float>();
        var physicsDeltas = new List<float>();
        int frames = 0;
        probe.WhenFrame = () => { frames++; frameDeltas.Add(kit.Clock.DeltaTime); };
        probe.WhenPhysics = () => physicsDeltas.Add(kit.Clock.DeltaTime);
        // Null until the routine finishes, which lets the test show that a game-time wait does not
        // end at scale 0. Both store real time so that they can be compared on one scale.
        double? realWaitEnded = null, gameWaitEnded = null;
        IEnumerator RealWait() { yield return Wait.RealSeconds(0.5f); realWaitEnded = kit.Clock.RealTime; }
        IEnumerator GameWait() { yield return Wait.Seconds(0.25f); gameWaitEnded = kit.Clock.RealTime; }
        // Lets the probe start before measuring. This frame leaves 1/60 s towards the next physics
        // tick: 1.0167 / 0.02 still gives 50 whole ticks, and at half speed 0.5167 / 0.02 gives
        // 25.
        kit.Frame();
        frames = 0;
        frameDeltas.Clear();
        kit.Clock.TimeScale = timeScale;
        double gameStart = kit.Clock.Time, realStart = kit.Clock.RealTime;
        probe.StartRoutine(RealWait());
        probe.StartRoutine(GameWait());

        kit.Runner.RunFor(1.0);

        Assert.Equal(60, frames);
        Assert.Equal(physicsTicks, physicsDeltas.Count);
        // A physics callback sees the fixed step as its delta whatever the scale; scaling changes
        // how many ticks happen, not their length.
        Assert.All(physicsDeltas, d => Assert.Equal(GameClock.FixedDeltaTime, d));
        Assert.All(frameDeltas, d => Assert.Equal(timeScale / 60f, d, 1e-6f));
        Assert.Equal(timeScale * 1.0, kit.Clock.Time - gameStart, 1e-6);
        Assert.Equal(1.0, kit.Clock.RealTime - realStart, 1e-6);
        Assert.Equal(0.5, realWaitEnded!.Value - realStart, 1e-6);
        if (timeScale == 0f) Assert.Null(gameWaitEnded);
        else Assert.Equal(0.25 / timeScale, gameWaitEnded!.Value - realStart, 1e-6);
    }

    [Fact]
    public void AStalledFrameAdvancesGameTimeByAtMostTheMaximum()
    {
        using var kit = new EngineTestKit();
        int ticks = 0;
        kit.Probe("clock", logTicks: false).WhenPhysics = () => ticks++;
        kit.Frame();
        double before = kit.Clock.Time;
        // Five seconds would be 250 ticks. The 16 or 17 expected correspond to about a third of a
        // second, and the exact number depends on the time left over from the first frame.
        kit.Host.Step(5.0);
        Assert.Equal(kit.Clock.MaximumDeltaTime, kit.Clock.Time - before, 1e-6);
        Assert.InRange(ticks, 16, 17);
    }
}
