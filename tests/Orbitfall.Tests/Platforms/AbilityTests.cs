/*
 * Checks the GravityGun, Duplicator, Cage, Ice and Slug abilities by playing short matches through
 * AbilityMatch. A test places planets at known spots, often with gravity 0 so that they do not
 * fall, and runs frames until an ability event or state appears. It then compares positions,
 * velocities, parents, timer texts and event times with the expected behaviour. Times are checked
 * as narrow ranges, because events fall on frame boundaries. Several tests keep an extra planet
 * far from the ability, so that the match goes on while they wait.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Platforms;

namespace Orbitfall.Tests.Platforms;

public class GravityGunTests
{
    [Fact]
    public void After_the_countdown_both_guns_freeze_planets_for_about_three_seconds_and_the_next_countdown_starts()
    {
        using var a = new AbilityMatch("GravityGun");
        var gun = a.Ability<GravityGun>();
        Assert.Equal(7, gun.Cooldown);
        var earth = a.M.Spawn("Earth", new Vector2(-150f, 300f), gravity: 0f);
        var moon = a.M.Spawn("Moon", new Vector2(150f, 250f), gravity: 0f);
        // With gravity off, these sideways speeds are what can carry a planet away from its frozen
        // spot after the release, which the last check looks for.
        earth.Ballrb!.Velocity = new Vector2(40f, 0f);
        moon.Ballrb!.Velocity = new Vector2(-40f, 0f);
        var shown = new List<string>();
        Assert.True(a.RunUntil(() => a.Events().Any(e => e.action == "freeze"), 9.5, shown));
        Assert.Equal(new[] { "07", "06", "05", "04", "03", "02", "01", "00" }, shown);
        // Aimed for about a second after the countdown of 7 s that began at the first frame.
        Assert.InRange(a.Events().First(e => e.action == "freeze").t, 7.9, 8.2);
        double froze = a.Events().First(e => e.action == "freeze").t;
        // Leaves time for the second gun's freeze to reach the trace. Nothing below requires the
        // two ids to differ, so the test also holds if both guns pick the same planet.
        a.Run(0.1);
        var frozen = a.Events().Where(e => e.action == "freeze").Select(e => e.id).ToList();
        Assert.Equal(2, frozen.Count);
        var held = frozen.Select(id => a.M.Game.AllBalls[id].GetComponent<Planet>()!).ToList();
        var at = held.Select(p => p.Transform.Position2).ToList();
        Assert.All(held, p => Assert.False(p.Ballrb!.Simulated));
        // The guns take a second to come back; the next countdown begins then.
        Assert.True(a.RunUntil(() => a.Timer.TimerBox!.Text == "07", 1.5));
        Assert.InRange(a.Time - froze, 0.95, 1.15);
        // The countdown returned 0.95 to 1.15 s after the freeze, so this ends roughly 2.5 to 2.7
        // s after it, still inside the three seconds of holding. The positions must therefore be
        // exactly unchanged.
        a.Run(1.5);
        for (int i = 0; i < held.Count; i++) Assert.Equal(at[i], held[i].Transform.Position2);
        Assert.True(a.RunUntil(() => held.All(p => p.Ballrb!.Simulated), 1.0));
        var released = a.Events().Where(e => e.action == "release").ToList();
        Assert.InRange(released[0].t - froze, 3.0, 3.15);
        a.Run(0.3);
        Assert.Contains(held, p => p.Transform.Position2 != at[held.IndexOf(p)]);
    }

    [Fact]
    public void A_boss_meteorite_is_never_chosen_and_without_any_other_planet_the_guns_stay_at_rest()
    {
        using var a = new AbilityMatch("GravityGun");
        var gun = a.Ability<GravityGun>();
        var boss = a.M.Spawn("Jupiter", new Vector2(0f, 200f), gravity: 0f);
        // The tag alone turns this ordinary planet into a boss for the test; it has to be set
        // before the gun is asked for a target.
        boss.Object.Tag = "MeteoriteBoss";
        Assert.Null(gun.ChooseTarget());
        var moon = a.M.Spawn("Moon", new Vector2(100f, 200f), gravity: 0f);
        // One call could miss a wrongly eligible boss by luck. If the two were picked at even
        // odds, forty calls in a row would return the moon about once in 10^12 runs.
        for (int i = 0; i < 40; i++) Assert.Same(moon, gun.ChooseTarget());

        moon.DestroyObj();
        a.M.Spawn("Earth", new Vector2(-200f, 1400f), gravity: 0f).Object.Tag = "MeteoriteBoss";   // keeps the match going
        // Longer than the 7 s countdown plus about 1 s of aiming, so a freeze would have shown up
        // in the trace by now.
        a.Run(10);
        Assert.DoesNotContain(a.Events(), e => e.action == "freeze");
        Assert.True(boss.Ballrb!.Simulated);
    }

    [Fact]
    public void Both_guns_on_one_planet_release_it_when_the_first_beam_ends()
    {
        using var a = new AbilityMatch("GravityGun");
        var only = a.M.Spawn("Saturn", new Vector2(60f, 250f), gravity: 0f);
        Assert.True(a.RunUntil(() => a.Events().Count(e => e.action == "freeze") == 2, 9.5));
        Assert.All(a.Events().Where(e => e.action == "freeze"), e => Assert.Equal(only.Id, e.id));
        double froze = a.Events().First(e => e.action == "freeze").t;
        Assert.True(a.RunUntil(() => only.Ballrb!.Simulated, 4));
        // Measured from the first of the two freeze events, so the second gun may not lengthen the
        // hold by more than 0.2 s.
        Assert.InRange(a.Time - froze, 3.0, 3.2);
    }

    [Fact]
    public void Pausing_stops_the_countdown()
    {
        using var a = new AbilityMatch("GravityGun");
        a.M.Spawn("Moon", new Vector2(0f, 250f), gravity: 0f);
        // Stops halfway between two whole seconds, so the text is not about to change when the
        // clock is halted.
        a.Run(2.5);
        string before = a.Timer.TimerBox!.Text;
        a.M.Host.Clock.TimeScale = 0f;
        // Counts frames instead of calling a.Run, which loops until game time has moved on and
        // would never return with a time scale of 0.
        a.M.Run.Frames(200);
        Assert.Equal(before, a.Timer.TimerBox.Text);
        a.M.Host.Clock.TimeScale = 1f;
    }
}

public class DuplicatorTests
{
    /// <summary>Drops a planet onto the middle of the platform again and again until the condition holds.</summary>
    private static void Bounce(AbilityMatch a, Planet p, Func<bool> until, List<string>? shown = null)
    {
        // Gives up after 40 drops, so an ability that never charges fails the assertion at the end
        // instead of hanging the test.
        for (int n = 0; n < 40 && !until(); n++)
        {
            // A planet that is not simulated or has a parent is being held by the platform. It is
            // left where it is, since moving it would disturb the hold under test.
            if (p.Ballrb!.Simulated && p.Transform.Parent == null)
            {
                p.Transform.Position = new Vector3(a.Platform.Transform.Position.X, -330f, 0f);
                p.Ballrb.Velocity = new Vector2(0f, -120f);
            }
            // One drop ends when the planet moves upward after its bounce, when the condition
            // holds or when the planet is taken hold of; 1.5 s is the limit if none of these
            // happens.
            a.RunUntil(() => p.Ballrb!.Velocity.Y > 0f || until() || !p.Ballrb.Simulated, 1.5, shown);
        }
        Assert.True(until());
    }

    [Fact]
    public void Five_hits_charge_it_and_the_sixth_planet_is_copied_held_and_launched_upward_with_its_copy()
    {
        using var a = new AbilityMatch("Duplicator");
        var dup = a.Ability<Duplicator>();
        Assert.Equal(5, dup.ReloadCount);
        var moon = a.M.Spawn("Moon", new Vector2(0f, -330f));
        var shown = new List<string> { a.Timer.TimerBox!.Text };
        Bounce(a, moon, () => dup.ready, shown);
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, shown);
        // Read after charging and before the copy is made, so the differences checked below come
        // from the copying alone.
        int balls = a.M.Game.Balls;
        var rows = a.M.Game.awaitsCounter!.CounterNamePair;
        // A planet kind without a row in the counter is taken as zero awaited, so the copy should
        // then bring the row to 1.
        int awaited = rows.TryGetValue("Moon", out var row) ? int.Parse(row.Text) : 0;
        Bounce(a, moon, () => a.Events().Any(e => e.action == "copy"));
        Assert.Equal(balls + 1, a.M.Game.Balls);
        // Held planets are children of the platform, so this finds the planet and its copy but not
        // other planets in the scene. After the launch the same search must come back empty.
        var pair = a.Platform.GetComponentsInChildren<Planet>();
        Assert.Equal(2, pair.Count);
        Assert.All(pair, p => { Assert.Equal("Moon", p.Object.Tag); Assert.False(p.Ballrb!.Simulated); });
        Assert.Equal(dup.SmallPlanetPoint, dup.planetPoint);
        Assert.Equal((awaited + 1).ToString(), rows["Moon"].Text);

        Assert.True(a.RunUntil(() => a.Events().Any(e => e.action == "launch"), 3.5));
        Assert.Empty(a.Platform.GetComponentsInChildren<Planet>());
        Assert.All(pair, p => { Assert.True(p.Ballrb!.Simulated); Assert.Equal(new Vector2(0f, 250f), p.Ballrb.Velocity); });
        // The two leave side by side, at most 2 * XDelta apart, with 3 units of slack below that.
        Assert.InRange(MathF.Abs(pair[0].Transform.Position.X - pair[1].Transform.Position.X), 2 * dup.XDelta - 3f, 2 * dup.XDelta);
        Assert.Equal("5", a.Timer.TimerBox.Text);
        a.Run(0.5);
        Assert.All(pair, p => Assert.True(p.Transform.Position.Y > -300f));
    }

    [Theory]
    [InlineData("Jupiter", true)]   // 66 across: large, held higher, the effect flares
    [InlineData("Saturn", false)]   // 54 across: small
    public void A_large_planet_is_held_higher_and_flares_the_effect(string tag, bool large)
    {
        using var a = new AbilityMatch("Duplicator");
        var dup = a.Ability<Duplicator>();
        // Skips most of the five charging hits, which are not what this test is about.
        dup.boundCount = 1;
        var planet = a.M.Spawn(tag, new Vector2(0f, -300f));
        Bounce(a, planet, () => dup.ready);
        var effects = dup.effectsAnimator!;
        var states = new HashSet<string>();
        Bounce(a, planet, () => a.Events().Any(e => e.action == "copy"));
        Assert.Equal(large ? dup.BigPlanetPoint : dup.SmallPlanetPoint, dup.planetPoint);
        // The condition doubles as a sampler: RunUntil calls it before each frame, so effect
        // states that last only a short while are collected too. The set is needed because the
        // animator reports just its current state.
        a.RunUntil(() => { states.Add(effects.CurrentStateName()); return a.Events().Any(e => e.action == "launch"); }, 3.5);
        a.Run(0.1);
        states.Add(effects.CurrentStateName());
        // Works in both directions: a large planet must show at least one of the two states, and a
        // small one must show neither.
        Assert.Equal(large, states.Contains("Increase") || states.Contains("Holding"));
        Assert.Contains("Decrease", states);
    }

    [Fact]
    public void In_a_two_player_match_the_copy_is_not_added_to_the_planets_still_to_deal_with()
    {
        using var a = new AbilityMatch("Duplicator");
        var dup = a.Ability<Duplicator>();
        dup.boundCount = 1;
        var earth = a.M.Spawn("Earth", new Vector2(0f, -300f));
        Bounce(a, earth, () => dup.ready);
        var rows = a.M.Game.awaitsCounter!.CounterNamePair;
        // "none" stands for a missing row, so a row newly added for the copy would be noticed as
        // well as a changed number.
        string before = rows.TryGetValue("Earth", out var row) ? row.Text : "none";
        var level = GameData.LevelName;
        // Switched only once the duplicator is charged, so just the copying runs under the
        // two-player name. The name is static and would leak into later tests, hence the finally.
        GameData.LevelName = "Multiplayer";
        try
        {
            Bounce(a, earth, () => a.Events().Any(e => e.action == "copy"));
            Assert.Equal(before, rows.TryGetValue("Earth", out row) ? row.Text : "none");
        }
        finally { GameData.LevelName = level; }
    }

    [Fact]
    public void A_held_planet_removed_meanwhile_leaves_its_copy_to_be_launched()
    {
        using var a = new AbilityMatch("Duplicator");
        var dup = a.Ability<Duplicator>();
        dup.boundCount = 1;
        var earth = a.M.Spawn("Earth", new Vector2(0f, -300f));
        Bounce(a, earth, () => dup.ready);
        Bounce(a, earth, () => a.Events().Any(e => e.action == "copy"));
        // Both held planets are children of the platform and look alike by tag, so the copy is
        // found as the one that is not the spawned object.
        var copy = a.Platform.GetComponentsInChildren<Planet>().Single(p => p != earth);
        // Removed between copy and launch, so the launch has to cope with one of its two planets
        // being gone.
        earth.DestroyObj();
        Assert.True(a.RunUntil(() => a.Events().Any(e => e.action == "launch"), 3.5));
        Assert.True(copy.Ballrb!.Simulated);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(250f, copy.Ballrb.Velocity.Y, 1);
    }
}

public class CageTests
{
    /// <summary>
    /// Puts the planet right above the platform's current position, moving down at 100 units per
    /// second, so that it meets the cage wherever the platform stands.
    /// </summary>
    private static void DropOnCage(AbilityMatch a, Planet p)
    {
        p.Transform.Position = new Vector3(a.Platform.Transform.Position.X, -300f, 0f);
        p.Ballrb!.Velocity = new Vector2(0f, -100f);
    }

    [Fact]
    public void After_the_countdown_the_first_planet_is_held_for_the_jail_time_then_shot_straight_up()
    {
        using var a = new AbilityMatch("Cage");
        var cage = a.Ability<Cage>();
        Assert.Equal((6, 4), (cage.Cooldown, cage.JailTime));
        // Stays out of the cage's reach for the whole test; the last assertion makes sure that it
        // was left alone.
        var keep = a.M.Spawn("Moon", new Vector2(-200f, 300f), gravity: 0f);
        var shown = new List<string>();
        Assert.True(a.RunUntil(() => cage.waitPlanet, 6.5, shown));
        Assert.Equal(new[] { "06", "05", "04", "03", "02", "01", "00" }, shown);
        var earth = a.M.Spawn("Earth", new Vector2(0f, -300f), gravity: 0f);
        var moon = a.M.Spawn("Moon", new Vector2(0f, -250f), gravity: 0f);
        DropOnCage(a, earth);
        // 45 units above earth and falling at the same speed, so it arrives second, when the cage
        // already has its planet.
        moon.Transform.Position = new Vector3(a.Platform.Transform.Position.X, -255f, 0f);
        moon.Ballrb!.Velocity = new Vector2(0f, -100f);
        // Drops the texts of the opening countdown, so that the list can show the holding time
        // that follows.
        shown.Clear();
        Assert.True(a.RunUntil(() => a.Events().Any(e => e.action == "catch"), 2, shown));
        Assert.Same(cage.Transform, earth.Transform.Parent);
        Assert.False(earth.Ballrb!.Simulated);
        Assert.Null(moon.Transform.Parent);   // only the first contact is taken
        // Gives the cage time to finish growing from scale 1 to 2 before its size is read.
        a.Run(0.4);
        Assert.Equal(2f, cage.Transform.LocalScale.X, 3);
        // LossyScale includes the parents' scale. Inside a cage of scale 2 the planet needs a
        // local scale of 0.5 to come out at 1; left at 1 it would look twice as large.
        Assert.Equal(1f, earth.Transform.LossyScale.X, 3);   // the planet keeps its size while the cage grows
        Assert.True(a.RunUntil(() => a.Events().Any(e => e.action == "release"), 4.5, shown));
        // The holding time's "00" gives way in the same frame to the next countdown, which begins at once.
        Assert.Equal(new[] { "04", "03", "02", "01", "06" }, shown.SkipWhile(s => s != "04").Take(5));
        Assert.True(earth.Ballrb.Simulated);
        Assert.Null(earth.Transform.Parent);
        Assert.Equal(new Vector2(0f, 250f), earth.Ballrb.Velocity);
        Assert.Equal("06", a.Timer.TimerBox!.Text);   // the next countdown begins at once
        a.Run(0.4);
        Assert.Equal(1f, cage.Transform.LocalScale.X, 3);
        Assert.True(keep.Exists());
    }

    [Fact]
    public void A_boss_meteorite_is_not_caught_and_the_cage_stays_open()
    {
        using var a = new AbilityMatch("Cage");
        var cage = a.Ability<Cage>();
        a.M.Spawn("Moon", new Vector2(-200f, 300f), gravity: 0f);
        Assert.True(a.RunUntil(() => cage.waitPlanet, 6.5));
        var boss = a.M.Spawn("Jupiter", new Vector2(0f, -300f), gravity: 0f);
        boss.Object.Tag = "MeteoriteBoss";
        DropOnCage(a, boss);
        // Long enough for the boss to come down on the open cage, so a missing "catch" means it
        // was refused, not that it never arrived.
        a.Run(1.0);
        Assert.Null(boss.Transform.Parent);
        Assert.True(cage.waitPlanet);
        Assert.DoesNotContain(a.Events(), e => e.action == "catch");
    }

    [Fact]
    public void A_planet_removed_inside_the_cage_leaves_an_empty_cage_that_shrinks_and_counts_down_again()
    {
        using var a = new AbilityMatch("Cage");
        var cage = a.Ability<Cage>();
        a.M.Spawn("Moon", new Vector2(-200f, 300f), gravity: 0f);
        Assert.True(a.RunUntil(() => cage.waitPlanet, 6.5));
        var earth = a.M.Spawn("Earth", new Vector2(0f, -300f), gravity: 0f);
        DropOnCage(a, earth);
        // Gaining a parent is the sign that the cage has taken the planet, so the removal below
        // hits it while it is held.
        Assert.True(a.RunUntil(() => earth.Transform.Parent != null, 2));
        earth.DestroyObj();
        // Covers the 4 s of jail time and the shrinking after it. It is shorter than the 6 s
        // countdown, so the cage cannot be waiting for a planet again, which the last check relies
        // on.
        a.Run(4.5);
        Assert.DoesNotContain(a.Events(), e => e.action == "release");
        Assert.Equal(1f, cage.Transform.LocalScale.X, 3);
        Assert.False(cage.waitPlanet);
    }
}

public class IceTests
{
    /// <summary>
    /// Searches the whole scene, so barriers placed by a level are counted together with those made
    /// by the ice platform.
    /// </summary>
    private static List<Defencer> Barriers(AbilityMatch a) => a.M.Scene.FindObjectsOfType<Defencer>();

    [Fact]
    public void A_barrier_comes_after_the_cooldown_throws_a_planet_back_and_the_next_comes_a_cooldown_after_it_is_used()
    {
        using var a = new AbilityMatch("Ice");
        var ice = a.Ability<Ice>();
        Assert.Null(a.Timer);   // the ice platform shows no countdown
        // High above the field, where it keeps the match going without touching a barrier.
        a.M.Spawn("Moon", new Vector2(-200f, 1300f), gravity: 0f);
        // This run and the next bracket the cooldown: no barrier 0.1 s before it ends, exactly one
        // 0.1 s after.
        a.Run(ice.Cooldown - 0.1);
        Assert.Empty(Barriers(a));
        a.Run(0.2);
        var barrier = Assert.Single(Barriers(a));
        Assert.Equal((1, 0), (barrier.HitPoints, barrier.Lifetime));
        var at = barrier.Transform.Position2;
        var earth = a.M.Spawn("Earth", new Vector2(at.X, at.Y + 120f), new Vector2(0f, -200f));
        // The fall starts with a downward speed, so an upward one shows that the barrier has
        // thrown the planet back. That moment counts as the barrier's use.
        Assert.True(a.RunUntil(() => earth.Ballrb!.Velocity.Y > 0f, 1.5));
        double used = a.Time;
        Assert.True(earth.Transform.Position.Y > at.Y);
        // The spent barrier may take a moment to vanish; it must be gone before the wait for the
        // next one, or that wait would end at once on the old barrier.
        a.Run(0.15);
        Assert.Empty(Barriers(a));
        Assert.True(a.RunUntil(() => Barriers(a).Count == 1, ice.Cooldown + 0.5));
        Assert.InRange(a.Time - used, ice.Cooldown - 0.05, ice.Cooldown + 0.1);
        // The full list is compared, so an extra barrier or a missing "spent" fails as well.
        Assert.Equal(new[] { "defencer", "spent", "defencer" }, a.Events().Select(e => e.action));
    }

    [Fact]
    public void A_level_barrier_used_up_also_brings_an_ice_barrier_and_one_that_times_out_does_not()
    {
        using var a = new AbilityMatch("Ice");
        var ice = a.Ability<Ice>();
        a.M.Spawn("Moon", new Vector2(-200f, 1300f), gravity: 0f);
        var placed = new DefencerSpawn { SpawnPoint = new Vector2(150f, 0f) }.Spawn(a.M.Builder.DefencerObj!)!.GetComponent<Defencer>()!;
        // A single hit uses this barrier up, so the one fall of the planet spawned below is
        // enough.
        placed.HitPoints = 1;
        var timed = new DefencerSpawn { SpawnPoint = new Vector2(-150f, 0f) }.Spawn(a.M.Builder.DefencerObj!)!.GetComponent<Defencer>()!;
        timed.Lifetime = 2;
        a.M.Spawn("Earth", new Vector2(150f, 100f), new Vector2(0f, -200f));
        // Earth needs about half a second or less for the 100 units to the placed barrier, and the
        // barrier called for by that hit is due a cooldown later. It is not there yet at Cooldown
        // + 0.2, but is at Cooldown + 1.7, which separates the two counts below.
        a.Run(ice.Cooldown + 0.2);
        Assert.False(placed.Exists());
        Assert.False(timed.Exists());
        Assert.Single(Barriers(a));   // the first ice barrier
        a.Run(1.5);
        Assert.Equal(2, Barriers(a).Count);   // and the one the level barrier's end called for
    }

    [Fact]
    public void Restarted_ice_matches_leave_no_listener_on_the_barrier_event()
    {
        using var a = new AbilityMatch("Ice");
        // Taken while a match is already running, so it includes that match's own listeners. An
        // equal count after three reloads means that each reload removed as many as it added.
        int listening = Defencer.EDead.ListenerCount;
        for (int i = 0; i < 3; i++)
        {
            a.M.Host.LoadScene("Level");
            // A few frames let the new scene start up before the listeners are counted again.
            a.M.Run.Frames(3);
        }
        Assert.Equal(listening, Defencer.EDead.ListenerCount);
    }
}

public class SlugTests
{
    private static List<SlugPiece> Pieces(AbilityMatch a) => a.M.Scene.FindObjectsOfType<SlugPiece>();

    [Fact]
    public void Throws_after_the_cooldown_lands_about_two_seconds_later_and_dissolves_after_its_lifetime()
    {
        using var a = new AbilityMatch("Slug");
        var slug = a.Ability<Slug>();
        Assert.Equal((5f, 7f), (slug.Cooldown, slug.Lifetime));
        Assert.Null(a.Timer);
        a.M.Spawn("Moon", new Vector2(-200f, 1300f), gravity: 0f);
        a.Run(4.9);
        Assert.Empty(Pieces(a));
        Assert.True(a.RunUntil(() => Pieces(a).Count == 1, 0.3));
        var piece = Pieces(a)[0];
        Assert.True(a.RunUntil(() => a.Events().Any(e => e.action == "land"), 3));
        double landed = a.Events().Single(e => e.action == "land").t;
        // 5 s of cooldown and about 2 s of flight put the landing near 7 s.
        Assert.InRange(landed, 6.9, 7.15);
        Assert.Equal("Stuck", WaitForStuck(a, piece));
        Assert.True(a.RunUntil(() => piece.GetComponentInChildren<Animator>()!.CurrentStateName() == "DestroySlug", 8));
        // The lifetime of 7 s runs from the landing, not from the throw, so the dissolving
        // animation is timed against landed.
        Assert.InRange(a.Time - landed, 6.9, 7.2);
        // The piece outlives the start of that animation and leaves the scene a little later.
        Assert.True(a.RunUntil(() => !piece.Exists(), 1.2));
        Assert.True(a.RunUntil(() => a.Events().Count(e => e.action == "throw") == 2, 5.5));
        // The next cooldown starts when the lifetime ends: 7 + 5 = 12 s after the landing. Waiting
        // for the animation to finish first would push the throw later.
        Assert.InRange(a.Events().Last().t - landed, 7 + 5 - 0.1, 7 + 5 + 0.2);
    }

    private static string WaitForStuck(AbilityMatch a, SlugPiece piece)
    {
        // The result of the wait is ignored on purpose: the state name is returned either way, so
        // a failed comparison shows which state the piece was really in.
        a.RunUntil(() => piece.GetComponentInChildren<Animator>()!.CurrentStateName() == "Stuck", 1);
        return piece.GetComponentInChildren<Animator>()!.CurrentStateName();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Slime_lands_in_the_middle_band_and_slows_a_planet_that_falls_into_it(int seed)
    {
        using var a = new AbilityMatch("Slug", seed);
        a.M.Spawn("Moon", new Vector2(-200f, 1300f), gravity: 0f);
        var cam = a.M.Scene.MainCamera!;
        for (int throws = 0; throws < 3; throws++)
        {
            // One landing follows another after about 7 s of lifetime, 5 s of cooldown and 2 s of
            // flight, 14 s in all, so 20 s leaves room.
            Assert.True(a.RunUntil(() => a.Events().Count(e => e.action == "land") > throws, 20));
            // A dissolving piece is still in the scene and is filtered out; otherwise Single could
            // throw on finding two.
            var piece = Pieces(a).Single(p => p.GetComponentInChildren<Animator>()!.CurrentStateName() != "DestroySlug");
            // Viewport coordinates run from 0 to 1 across the camera's view, so the bounds below
            // are the middle 60 percent of the width and the middle 20 percent of the height.
            var v = cam.WorldToViewport(piece.Transform.Position);
            Assert.InRange(v.X, 0.2f, 0.8f);
            Assert.InRange(v.Y, 0.4f, 0.6f);
            // The slowing is tried on the first landing only; later throws just check where the
            // slime lands.
            if (throws > 0) continue;
            a.Run(0.1);
            var at = piece.Transform.Position2;
            var earth = a.M.Spawn("Earth", at + new Vector2(0f, 60f), new Vector2(0f, -300f));
            // At 300 units per second the 60 units down to the slime take 0.2 s, which leaves
            // about as long again for the slowing. The limit of 60 is a fifth of the starting
            // speed.
            a.Run(0.4);
            Assert.True(earth.Ballrb!.Velocity.Length() < 60f, $"speed {earth.Ballrb.Velocity.Length()}");
            Assert.Contains(a.Events(), e => e.action == "slimed" && e.id == earth.Id);
        }
    }
}
