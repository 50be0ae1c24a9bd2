/*
 * Checks how an Animator plays the states of an AnimatorController: default state, looping, direct
 * switches, triggers, float thresholds and the choice of clock. The tests build the same small
 * controller through Controller and put it on a scene object through Hero, then advance a test kit
 * frame by frame. Results are read from the animator itself and from _applied, the list that the
 * controller's apply callbacks write to. Sixty frames make one second, which is how frame counts
 * turn into the expected normalized times.
 */
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class AnimatorTests
{
    /// <summary>
    /// Filled by the apply callbacks of "idle" and "fall" alone. While "run", "jump" or "hurt"
    /// plays nothing is added, so the last entry may belong to an earlier state.
    /// </summary>
    private readonly List<(string state, float t)> _applied = new();

    /// <summary>
    /// Lengths are in seconds. A trigger whose source state is null can fire from any state. The
    /// two speed thresholds leave a band from 0.1 to 0.5 where neither condition holds, so the
    /// current state stays.
    /// </summary>
    private AnimatorController Controller() => new AnimatorController()
        .AddState("idle", 1f, apply: (_, t) => _applied.Add(("idle", t)))
        .AddState("run", 0.5f)
        .AddState("jump", 0.4f, loop: false, next: "fall")
        .AddState("fall", 1f, loop: false, apply: (_, t) => _applied.Add(("fall", t)))
        .AddState("hurt", 0.2f, loop: false)
        .AddTrigger("idle", "jump", "jump")
        .AddTrigger(null, "hurt", "hurt")
        .AddFloatCondition("idle", "speed", greater: true, 0.5f, "run")
        .AddFloatCondition("run", "speed", greater: false, 0.1f, "idle");

    private Animator Hero(EngineTestKit kit, bool unscaled = false, float speed = 1f) =>
        kit.Create("hero").AddComponent(new Animator { Controller = Controller(), UnscaledTime = unscaled, Speed = speed });

    [Fact]
    public void TheDefaultStatePlaysFromTheStartAndLoopsWithGameTime()
    {
        using var kit = new EngineTestKit();
        var hero = Hero(kit);
        Assert.Equal("", hero.CurrentStateName());

        // No state is current before the first frame. That frame already counts as playing time:
        // 30 frames are 0.5 s of the 1 s long "idle", giving 0.5.
        kit.Frames(30);
        Assert.Equal("idle", hero.CurrentStateName());
        Assert.True(hero.IsInState("idle"));
        Assert.Equal(0.5f, hero.NormalizedTime, 1e-4f);
        Assert.Equal(0.5f, _applied[^1].t, 1e-4f);

        kit.Frames(60);
        Assert.Equal("idle", hero.CurrentStateName());
        Assert.Equal(1.5f, hero.NormalizedTime, 1e-4f);    // grows past 1 for a loop
        Assert.Equal(0.5f, _applied[^1].t, 1e-4f);        // the look wraps around

        // Round after round, the look's time is the remainder of the state's time to the float (its length is 1).
        for (int i = 0; i < 200; i++)
        {
            kit.Frame();
            Assert.Equal(hero.NormalizedTime % 1f, _applied[^1].t);
        }
        // 30 + 60 + 200 frames are 290, and 290 / 60 is about 4.83 rounds.
        Assert.True(hero.NormalizedTime > 4.5f);
    }

    [Fact]
    public void PlayingAStateSwitchesAtOnceAndAnUnknownStateIsIgnored()
    {
        using var kit = new EngineTestKit();
        var hero = Hero(kit);
        kit.Frame();

        // No frame runs between this call and the assertions, so Play must both switch the state
        // and apply its look immediately.
        hero.Play("fall", normalizedTime: 0.25f);
        Assert.Equal("fall", hero.CurrentStateName());
        Assert.Equal(0.25f, hero.NormalizedTime, 1e-4f);
        Assert.Equal(("fall", 0.25f), _applied[^1]);

        hero.Play("fly");
        Assert.Equal("fall", hero.CurrentStateName());
        Assert.Contains("no state 'fly'", kit.Warnings.ToString());

        kit.Frames(60);                                     // a state that does not loop holds its end
        Assert.Equal("fall", hero.CurrentStateName());
        Assert.Equal(1f, hero.NormalizedTime, 1e-4f);
        Assert.Equal(1f, _applied[^1].t, 1e-4f);
    }

    [Fact]
    public void ATriggerMovesOnFromTheStatesItIsDefinedFor()
    {
        using var kit = new EngineTestKit();
        var hero = Hero(kit);
        kit.Frame();

        hero.SetTrigger("jump");
        kit.Frame();
        Assert.Equal("jump", hero.CurrentStateName());

        kit.Runner.RunFor(0.5);                             // jump lasts 0.4 s, then moves on by itself
        Assert.Equal("fall", hero.CurrentStateName());

        // An unused trigger stays set over these frames, so playing "idle" afterwards is enough to
        // set off the jump without setting it again.
        hero.SetTrigger("jump");                            // no jump from fall: the trigger waits
        kit.Frames(3);
        Assert.Equal("fall", hero.CurrentStateName());
        hero.Play("idle");
        kit.Frame();
        Assert.Equal("jump", hero.CurrentStateName());

        hero.Play("idle");
        hero.SetTrigger("jump");
        // Reset before a frame runs, so the pending trigger is gone by the time transitions are
        // examined.
        hero.ResetTrigger("jump");
        kit.Frame();
        Assert.Equal("idle", hero.CurrentStateName());

        hero.Play("run");
        hero.SetTrigger("hurt");                            // from any state
        kit.Frame();
        Assert.Equal("hurt", hero.CurrentStateName());
    }

    [Fact]
    public void AFloatParameterMovesBetweenStatesAtItsThresholds()
    {
        using var kit = new EngineTestKit();
        var hero = Hero(kit);
        kit.Frame();
        Assert.Equal(0f, hero.GetFloat("speed"));

        // The comparison is strict: a speed of exactly 0.5 does not satisfy "greater than 0.5".
        hero.SetFloat("speed", 0.5f);                       // not above the threshold
        kit.Frame();
        Assert.Equal("idle", hero.CurrentStateName());

        hero.SetFloat("speed", 2f);
        kit.Frame();
        Assert.Equal("run", hero.CurrentStateName());
        kit.Frames(6);
        Assert.Equal("run", hero.CurrentStateName());
        // Six frames are 0.1 s, a fifth of the 0.5 s state, so 0.2 is expected. The frame that
        // made the switch adds nothing.
        Assert.Equal(6f / 60f / 0.5f, hero.NormalizedTime, 1e-4f);   // not restarted while the condition holds

        hero.SetFloat("speed", 0.05f);
        kit.Frame();
        Assert.Equal("idle", hero.CurrentStateName());
    }

    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 1f, 0.5f)]
    [InlineData(true, 2f, 1f)]
    public void AnAnimatorOnUnscaledTimeRunsWhileTheGameIsStopped(bool unscaled, float speed, float expected)
    {
        using var kit = new EngineTestKit();
        var hero = Hero(kit, unscaled, speed);
        kit.Frame();
        // Play sets the time back to 0 before the game clock stops. Thirty frames are then 0.5 s
        // of real time: the scaled animator stays at 0, speed 1 reaches 0.5 and speed 2 reaches 1,
        // the end of "fall".
        hero.Play("fall");
        kit.Clock.TimeScale = 0f;
        kit.Frames(30);
        Assert.Equal(expected, hero.NormalizedTime, 1e-4f);
    }
}
