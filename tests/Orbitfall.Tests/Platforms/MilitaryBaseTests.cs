/*
 * Follows the military base's rocket from loading to launch, homing and impact, using a retagged
 * Moon as the boss. The Base helper tunes the platform template before the match starts, then the
 * tests run game time and read both the live Rockets objects and the traced "load", "launch" and
 * "hit" events. A match has to be disposed before the next one opens, because the trace and the
 * game's flags are static.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;
using static Orbitfall.Tests.Platforms.PlatformAbilityKit;

namespace Orbitfall.Tests.Platforms;

public class MilitaryBaseTests
{
    /// <summary>
    /// The rocket's top speed is set on the prototype held by the platform's own prototype, so
    /// rockets created later start with it.
    /// </summary>
    private static TracedAbilityMatch Base(int cooldown, float speedMax = 6f) => Match(MilitaryBase.PlatName, o =>
    {
        var b = o.GetComponent<MilitaryBase>()!;
        b.Cooldown = cooldown;
        b.RocketsObj!.Prototype.GetComponent<Rockets>()!.SpeedMax = speedMax;
    });

    /// <summary>A still planet standing in for a boss meteorite (found by its tag).</summary>
    private static Planet Boss(MatchFixture m, Vector2 at)
    {
        var p = m.Spawn("Moon", at, gravity: 0f);
        p.Object.Tag = MilitaryBase.BossTag;
        return p;
    }

    private static List<Rockets> RocketsIn(MatchFixture m) => m.Scene.FindObjectsOfType<Rockets>();

    [Fact]
    public void Without_a_boss_one_rocket_is_loaded_and_waits_on_the_platform()
    {
        using var a = Base(cooldown: 3);
        var m = a.M;
        m.Spawn("Earth", new Vector2(-200f, 300f), gravity: 0f);
        RunGame(m, 2.5);
        Assert.Empty(RocketsIn(m));
        // The countdown shows whole seconds still to run: with about half a second left of three
        // it reads "01".
        Assert.Equal("01", a.TimerText());
        RunGame(m, 1.0);
        var rocket = Assert.Single(RocketsIn(m));
        Assert.Same(m.Platform.Player!.Transform, rocket.Transform.Parent);
        // Twenty seconds cover six more cooldowns of 3 s, yet the same rocket must remain with a
        // single "load" event: a waiting rocket blocks further loading.
        RunGame(m, 20.0);
        Assert.Same(rocket, Assert.Single(RocketsIn(m)));
        Assert.False(rocket.launch);
        Assert.Single(a.Abilities(), e => e.GetProperty("did").GetString() == "load");
    }

    [Fact]
    public void A_launched_rocket_speeds_up_in_steps_then_homes_in_and_destroys_the_boss()
    {
        using var a = Base(cooldown: 2, speedMax: 3f);
        var m = a.M;
        m.Spawn("Earth", new Vector2(-200f, 300f), gravity: 0f);
        var boss = Boss(m, new Vector2(200f, 250f));
        // Taken while the boss still exists, to look for its entry in AllBalls after the hit.
        int id = boss.Id;
        Assert.True(m.Run.RunUntil(() => RocketsIn(m).Count == 1 && RocketsIn(m)[0].launch, 3));
        var rocket = RocketsIn(m)[0];
        double launched = m.Host.Clock.Time;
        // Launching detaches the rocket, which was a child of the platform while it waited.
        Assert.Null(rocket.Transform.Parent);

        var speeds = new List<float>();
        // Records a speed only when it differs from the last one, so many frames at one speed give
        // one entry. The window closes before the step from 2.5 to the top speed of 3, which must
        // come within the next 0.1 s and switch rotation on.
        while (m.Host.Clock.Time < launched + 0.58) { m.Run.Frame(); if (speeds.Count == 0 || speeds[^1] != rocket.speed) speeds.Add(rocket.speed); }
        Assert.Equal([0f, 0.5f, 1f, 1.5f, 2f, 2.5f], speeds);
        Assert.False(rocket.rotateActive);
        RunGame(m, 0.1);
        Assert.Equal(3f, rocket.speed);
        Assert.True(rocket.rotateActive);
        Assert.Equal("Flying", rocket.GetComponent<Animator>()!.CurrentStateName());

        Assert.True(m.Run.RunUntil(() => !boss.Object.Exists(), 10), "the rocket never reached the boss");
        Assert.False(m.Game.AllBalls.ContainsKey(id));
        // The rocket is only required to be gone one frame after its boss.
        m.Run.Frame();
        Assert.False(rocket.Object.Exists());
        var hit = Assert.Single(a.Abilities(), e => e.GetProperty("did").GetString() == "hit");
        // The next rocket was loaded while this one flew: the countdown started again at the launch.
        var loads = a.Abilities().Where(e => e.GetProperty("did").GetString() == "load").Select(e => e.GetProperty("t").GetDouble()).ToList();
        Assert.True(loads.Count >= 2);
        // With a cooldown of 2 s, the second load is due 2 s after the first launch, not 2 s after
        // the hit.
        Assert.Equal(launched + 2.0, loads[1], 0.05);
        Assert.True(loads[1] < hit.GetProperty("t").GetDouble());
    }

    [Fact]
    public void A_rocket_whose_boss_is_gone_vanishes_and_one_that_starts_beside_the_boss_hits_at_once()
    {
        // The block ends the first match, closing its trace and resetting the statics, before the
        // second one starts.
        using (var a = Base(cooldown: 2))
        {
            var m = a.M;
            m.Spawn("Earth", new Vector2(-200f, 300f), gravity: 0f);
            var boss = Boss(m, new Vector2(0f, 420f));
            Assert.True(m.Run.RunUntil(() => RocketsIn(m).Count == 1 && RocketsIn(m)[0].launch, 3));
            var rocket = RocketsIn(m)[0];
            RunGame(m, 0.2);
            boss.DestroyObj();
            Orbitfall.Tests.Hazards.HazardKit.RunTicks(m, 2);
            Assert.False(rocket.Object.Exists());
            Assert.DoesNotContain(a.Abilities(), e => e.GetProperty("did").GetString() == "hit");
        }
        using (var a = Base(cooldown: 2))
        {
            var m = a.M;
            m.Spawn("Earth", new Vector2(-200f, 300f), gravity: 0f);
            // The rocket sits 24 above the platform's centre (y −376): the boss stands 12 above that.
            var boss = Boss(m, new Vector2(0f, -364f));
            // Contacts do not push a kinematic body, so the boss stays at the rocket's starting
            // point until the launch.
            boss.Ballrb!.Kind = BodyKind.Kinematic;
            Assert.True(m.Run.RunUntil(() => a.Abilities().Any(e => e.GetProperty("did").GetString() == "launch"), 3));
            Orbitfall.Tests.Hazards.HazardKit.RunTicks(m, 1);
            Assert.False(boss.Object.Exists());
            var hit = Assert.Single(a.Abilities(), e => e.GetProperty("did").GetString() == "hit");
            var launch = Assert.Single(a.Abilities(), e => e.GetProperty("did").GetString() == "launch");
            // The hit has to follow the launch within 0.021 s, long before the rocket could have
            // climbed to its top speed and begun homing.
            Assert.InRange(hit.GetProperty("t").GetDouble() - launch.GetProperty("t").GetDouble(), 0.0, 0.021);
        }
    }
}
