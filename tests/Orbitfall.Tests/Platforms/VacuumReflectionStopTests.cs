/*
 * Checks three countdown abilities: SpaceVacuum opening black holes, Reflection leaving a standing
 * copy, and Stop halting planets. Each test shortens the timings on the platform's template before
 * the match starts, then runs to chosen moments on the game clock and compares the scene with the
 * traced ability events. The sampling times are set between the expected changes, so altering a
 * cooldown, delay or duration means working out the later times again.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Platforms;
using static Orbitfall.Tests.Platforms.PlatformAbilityKit;

namespace Orbitfall.Tests.Platforms;

public class VacuumReflectionStopTests
{
    /// <summary>
    /// Solves world = screen * pm.k - pm.x for the screen coordinate, so a test can point at a
    /// place given in world units.
    /// </summary>
    private static float ScreenXFor(PlatMove pm, float worldX) => (worldX + pm.x) / pm.k;

    [Fact]
    public void The_space_vacuum_opens_a_default_black_hole_in_the_upper_band_after_every_countdown()
    {
        using var a = Match(SpaceVacuum.PlatName, o => o.GetComponent<SpaceVacuum>()!.Cooldown = 3);
        var m = a.M;
        m.Spawn("Earth", new Vector2(0f, 0f), gravity: 0f);   // keeps the match going
        RunGame(m, 1.5);
        // Half of the second second has passed, so 1.5 s of the 3 remain and are shown rounded up.
        Assert.Equal("02", a.TimerText());
        Assert.Empty(a.Abilities());

        var open = new List<int>();
        for (int second = 2; second <= 21; second++)
        {
            // Holes open and close on whole seconds, so sampling at the half second keeps each
            // count clear of a change.
            RunGame(m, second + 0.5 - m.Host.Clock.Time);
            open.Add(m.Scene.FindObjectsOfType<BlackHole>().Count);
        }
        var holes = a.Abilities();
        // Placed at 3, 6, … 21 s; each lives 7 s, so from the third on three are open at once.
        Assert.Equal(7, holes.Count);
        for (int i = 0; i < holes.Count; i++)
        {
            Assert.Equal("SpaceVacuum", holes[i].GetProperty("plat").GetString());
            Assert.Equal("blackhole", holes[i].GetProperty("did").GetString());
            Assert.Equal(3.0 * (i + 1), holes[i].GetProperty("t").GetDouble(), 0.05);
            Assert.InRange(holes[i].GetProperty("x").GetDouble(), -150.0, 150.0);
            Assert.InRange(holes[i].GetProperty("y").GetDouble(), 100.0, 600.0);
        }
        // Sampled at 2.5, 3.5 … 21.5 s: the holes placed at 3k s that are still within their 7 s.
        var expected = Enumerable.Range(2, 20).Select(s => Enumerable.Range(1, 7).Count(k => 3 * k <= s + 0.5 && s + 0.5 < 3 * k + 7)).ToList();
        Assert.Equal(expected, open);
        Assert.Equal(3, open.Max());
        var wells = a.Events("well");
        // Each placed hole also writes one "well" event, so both kinds must agree in number.
        Assert.Equal(7, wells.Count);
        // The default tuning of a hole.
        var hole = m.Scene.FindObjectsOfType<BlackHole>()[0];
        Assert.Equal((7f, 0.5f, 50f, 200f), (hole.parameters.Lifetime, hole.parameters.Force, hole.parameters.PulseForce, hole.parameters.MaxDistance));
    }

    [Fact]
    public void Holes_spread_over_the_whole_band_and_never_leave_it()
    {
        using var a = Match(SpaceVacuum.PlatName, o => o.GetComponent<SpaceVacuum>()!.Cooldown = 1);
        a.M.Spawn("Earth", new Vector2(0f, 0f), gravity: 0f);
        RunGame(a.M, 80.5);
        var at = a.Abilities().Select(e => (x: e.GetProperty("x").GetDouble(), y: e.GetProperty("y").GetDouble())).ToList();
        // A cooldown of 1 s over 80.5 s gives 80 placements, enough to judge the spread.
        Assert.Equal(80, at.Count);
        Assert.All(at, p => { Assert.InRange(p.x, -150.0, 150.0); Assert.InRange(p.y, 100.0, 600.0); });
        // Drawn, not fixed: both halves of each axis get holes.
        Assert.Contains(at, p => p.x < -75); Assert.Contains(at, p => p.x > 75);
        Assert.Contains(at, p => p.y < 225); Assert.Contains(at, p => p.y > 475);
    }

    [Fact]
    public void Reflection_leaves_a_standing_copy_with_its_own_countdown_and_the_next_countdown_starts_as_it_goes()
    {
        using var a = Match(Reflection.PlatName, o =>
        {
            var r = o.GetComponent<Reflection>()!;
            // These values set the timetable: the cast starts at 5 s, the copy appears at 5.5 s
            // and goes at 8.5 s. The next countdown ends at 13.5 s and the second copy comes at 14
            // s.
            r.Cooldown = 5; r.AnimDelay = 0.5f; r.Duration = 3;
        });
        var m = a.M;
        var pm = m.Platform;
        m.Spawn("Earth", new Vector2(-250f, 300f), gravity: 0f);
        // Falls between the start of the cast and the copy, so the animation plays while there is
        // still a single Reflection in the scene.
        RunGame(m, 5.3);
        Assert.Equal("Cast", pm.Player!.GetComponent<Animator>()!.CurrentStateName());
        Assert.Single(m.Scene.FindObjectsOfType<Reflection>());

        RunGame(m, 5.6 - m.Host.Clock.Time);
        // The copy carries a Reflection component too, and MainPlat is what tells it from the
        // player's platform.
        var copies = m.Scene.FindObjectsOfType<Reflection>().Where(r => !r.MainPlat).ToList();
        var copy = Assert.Single(copies).Object;
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(pm.Player.Name, copy.Name);
        Assert.Equal("Clone", copy.GetComponent<Animator>()!.CurrentStateName());
        Assert.Equal("03", a.TimerText(copy));
        var made = Assert.Single(a.Abilities());
        Assert.Equal(5.5, made.GetProperty("t").GetDouble(), 0.05);
        Assert.Equal("copy", made.GetProperty("did").GetString());

        // The platform moves away; the copy stays where it was made.
        var stood = copy.Transform.Position;
        m.Run.PointerDown(ScreenXFor(pm, 200f), 50f);
        // The pointer is held for two seconds, long enough for the platform to travel past x 150
        // and stand clear of the copy.
        RunGame(m, 2.0);
        m.Run.PointerUp();
        Assert.True(pm.playerRb!.Position.X > 150f);
        Assert.Equal(stood, copy.Transform.Position);
        Assert.Equal("01", a.TimerText(copy));

        // A planet dropped on the copy bounces off it and scores.
        int score = m.Game.Score;
        // Dropped at the copy's place while the platform is far to the right, so only the copy can
        // send it back.
        var p = m.Spawn("Moon", new Vector2(stood.X, stood.Y + 60f), new Vector2(0f, -200f));
        RunGame(m, 0.4);
        Assert.True(p.Ballrb!.Velocity.Y > 0f, "the copy did not send the planet back up");
        Assert.True(m.Game.Score > score);

        // Just past the copy's end at 8.5 s.
        RunGame(m, 8.55 - m.Host.Clock.Time);
        Assert.False(copy.Exists());
        Assert.Single(m.Scene.FindObjectsOfType<Reflection>());
        // The next countdown began as the copy went: 5 s, shown from "05".
        RunGame(m, 9.6 - m.Host.Clock.Time);
        // About 1.1 s of the 5 have passed since the copy went, and the remaining 3.9 s show as
        // "04". A countdown started when the copy was made would be lower.
        Assert.Equal("04", a.TimerText());
        RunGame(m, 14.2 - m.Host.Clock.Time);
        // The second copy is due at 14 s, so two events have been written by 14.2 s.
        Assert.Equal(2, a.Abilities().Count);
    }

    [Fact]
    public void Stop_halts_every_moving_planet_and_gravity_takes_over_again()
    {
        using var a = Match(Stop.PlatName, o => o.GetComponent<Stop>()!.Cooldown = 2);
        var m = a.M;
        var falling = m.Spawn("Earth", new Vector2(-150f, 300f), new Vector2(60f, -20f));
        var rising = m.Spawn("Moon", new Vector2(100f, -100f), new Vector2(-30f, 500f), gravity: 1f);
        var carried = m.Spawn("Jupiter", new Vector2(150f, 200f), new Vector2(40f, 0f), gravity: 0f);
        // A kinematic body is not driven by forces. The ability must pass it over: it counts 2
        // planets, not 3, and this one keeps its speed of 40.
        carried.Ballrb!.Kind = BodyKind.Kinematic;
        carried.Ballrb.Velocity = new Vector2(40f, 0f);
        // Stops at the frame in which the event appears, so the speeds are read before gravity can
        // change them.
        Assert.True(m.Run.RunUntil(() => a.Abilities().Count > 0, 5));
        Assert.Equal(2.0, a.Abilities()[0].GetProperty("t").GetDouble(), 0.05);
        Assert.Equal(2, a.Abilities()[0].GetProperty("planets").GetInt32());
        Assert.Equal(Vector2.Zero, falling.Ballrb!.Velocity);
        Assert.Equal(Vector2.Zero, rising.Ballrb!.Velocity);
        Assert.Equal(new Vector2(40f, 0f), carried.Ballrb.Velocity);
        // The countdown starts over at once, with the full 2 s showing.
        Assert.Equal("02", a.TimerText());

        // From rest, gravity pulls both down again.
        RunGame(m, 0.2);
        Assert.True(falling.Ballrb.Velocity.Y < 0f);
        Assert.True(rising.Ballrb.Velocity.Y < 0f);
        // The sideways speed of 60 does not come back: the planets are stopped for good, not
        // paused.
        Assert.Equal(0f, falling.Ballrb.Velocity.X, 0.01f);
    }
}
