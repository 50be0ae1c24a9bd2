/*
 * Measures what stars and black holes do to planets: the pull within their reach, the kick at the
 * core, the end of their lifetime, and placement from a level record. Planets are spawned with
 * gravity 0 in an empty match, so any acceleration comes from the wells. Forces are read
 * indirectly, as the change in velocity over some physics ticks.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Hazards;
using static Orbitfall.Tests.Hazards.HazardKit;

namespace Orbitfall.Tests.Hazards;

public class GravityWellTests : IDisposable
{
    public void Dispose() => ResetStatics();

    /// <summary>
    /// Any kind other than "Star" gives a black hole. The defaults of force 0.5 and reach 200 are
    /// the ones the lifetime test's expected pull is worked from.
    /// </summary>
    private static SceneObject Place(MatchFixture m, string kind, Vector2 at, float force = 0.5f, float reach = 200f, float lifetime = 7f) =>
        kind == "Star"
            ? new StarSpawn { SpawnPoint = at, Info = new StarInfo { Force = force, MaxDistance = reach, Lifetime = lifetime } }.Spawn(m.Builder.StarObj!)!
            : new BlackHoleSpawn { SpawnPoint = at, Info = new BlackHoleInfo { Force = force, MaxDistance = reach, Lifetime = lifetime } }.Spawn(m.Builder.BlackHoleObj!)!;

    /// <summary>
    /// A star's pull grows with distance, distance × Force: 100 × 0.5 = 50, 150 × 0.5 = 75. A black
    /// hole's is the same everywhere in reach, Force × MaxDistance: 0.5 × 200 = 100, 1 × 120 = 120.
    /// At 250 even the planet's near edge, 250 − 24 = 226, lies outside 200.
    /// </summary>
    public static TheoryData<string, float, float, float, int, float> Pulls => new()
    {
        // kind, distance of the planet's centre, Force, MaxDistance, wells on top of each other, expected pull
        { "Star", 100f, 0.5f, 200f, 1, 50f },
        { "Star", 150f, 0.5f, 200f, 1, 75f },
        { "Star", 250f, 0.5f, 200f, 1, 0f },       // beyond the reach (planet radius 24)
        { "BlackHole", 60f, 0.5f, 200f, 1, 100f },
        { "BlackHole", 190f, 0.5f, 200f, 1, 100f }, // same strength at the rim
        { "BlackHole", 100f, 1f, 120f, 1, 120f },
        { "BlackHole", 250f, 0.5f, 200f, 1, 0f },
        { "BlackHole", 100f, 0.5f, 200f, 2, 200f }, // two wells add up
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void A_well_pulls_a_planet_in_its_reach_towards_its_centre(string kind, float distance, float force, float reach, int wells, float expected)
    {
        using var m = EmptyMatch();
        var centre = new Vector2(-120f, 0f);
        for (int i = 0; i < wells; i++) Place(m, kind, centre, force, reach);
        var p = m.Spawn("Earth", centre + new Vector2(distance, 0f), gravity: 0f);
        // A few ticks let the well take hold of the planet before the measurement begins.
        RunTicks(m, 3);
        var a = Acceleration(m, p.Ballrb!);
        // The planet sits to the right of the centre, so a pull inwards is negative in X and
        // leaves Y at nearly zero.
        Assert.Equal(-expected, a.X, 1f);
        Assert.Equal(0f, a.Y, 0.5f);
    }

    [Fact]
    public void A_black_hole_kicks_a_resting_planet_out_of_its_centre_and_swallows_nothing()
    {
        using var m = EmptyMatch();
        Place(m, "BlackHole", new Vector2(0f, 100f));
        // Placed exactly on the centre, where there is no direction to pull or push in; the hole
        // must move it all the same.
        var p = m.Spawn("Moon", new Vector2(0f, 100f), gravity: 0f);
        int balls = m.Game.Balls;
        float farthest = 0f;
        for (int i = 0; i < 120; i++)
        {
            m.Run.Frame();
            // The largest distance is kept because the pull can bring the planet back before the
            // 120 frames are over.
            farthest = MathF.Max(farthest, Vector2.Distance(p.Ballrb!.Position, new Vector2(0f, 100f)));
        }
        Assert.True(farthest > BlackHole.minDistance, $"still within {farthest} of the centre");
        Assert.True(p.Object.Exists());
        // Swallowing would show as a missing object, a lost entry under its id or a lower count,
        // so all three are checked.
        Assert.Same(p.Object, m.Game.AllBalls[p.Id]);
        Assert.Equal(balls, m.Game.Balls);
    }

    [Fact]
    public void A_star_throws_back_a_planet_that_touches_its_core()
    {
        using var m = EmptyMatch();
        Place(m, "Star", Vector2.Zero);
        var p = m.Spawn("Earth", new Vector2(0f, 120f), new Vector2(0f, -250f), gravity: 0f);
        Assert.True(m.Run.RunUntil(() => p.Ballrb!.Velocity.Y > 0f, 2));
        // The loop stops as soon as the planet turns; one more frame lets the speed cap act on the
        // kick.
        m.Run.Frame();
        // distance × PulseForce is far more than the speed cap, which then holds it at 800.
        Assert.InRange(p.Ballrb!.Velocity.Y, 700f, 800.5f);
        // Being still above the core shows it was thrown back and did not pass through.
        Assert.True(p.Transform.Position.Y > 50f);
    }

    [Fact]
    public void A_well_removes_itself_after_its_lifetime_and_its_pull_stops()
    {
        using var m = EmptyMatch();
        var well = Place(m, "Star", Vector2.Zero, lifetime: 1f);
        var p = m.Spawn("Earth", new Vector2(100f, 0f), gravity: 0f);
        // These 3 ticks and the 10 that Acceleration runs count towards the lifetime of 1 s, which
        // is why 0.6 s more finds the well still there and another 0.3 s finds it gone.
        RunTicks(m, 3);
        Assert.Equal(-50f, Acceleration(m, p.Ballrb!).X, 1f);
        RunGame(m, 0.6);
        Assert.True(well.Exists());
        RunGame(m, 0.3);
        Assert.False(well.Exists());
        RunTicks(m, 2);
        // The planet keeps the speed it gained, so the test looks for zero acceleration, not for
        // rest.
        Assert.Equal(0f, Acceleration(m, p.Ballrb!).Length(), 0.01f);
    }

    [Fact]
    public void Placement_reads_the_level_record_and_hands_the_well_its_tuning()
    {
        using var m = EmptyMatch();
        var spawn = JsonRecords.FromJson<StarSpawn>("{\"SpawnPoint\":{\"x\":40,\"y\":-30},\"Rotation\":30,\"Info\":{\"Force\":2,\"MaxDistance\":120}}")!;
        // Fields the record leaves out keep their defaults, here Lifetime 7 and PulseForce 50,
        // while Force and MaxDistance come from the JSON.
        Assert.Equal((7f, 2f, 50f, 120f), (spawn.Info.Lifetime, spawn.Info.Force, spawn.Info.PulseForce, spawn.Info.MaxDistance));
        var star = spawn.Spawn(m.Builder.StarObj!)!;
        Assert.Equal("Star", star.Tag);
        Assert.Equal(new Vector2(40f, -30f), star.Transform.Position2);
        Assert.Equal(30f, star.Transform.Angle, 3);
        // The well holds the record's own Info object, not a copy, so a change to either shows in
        // both.
        Assert.Same(spawn.Info, star.GetComponent<Star>()!.parameters);
        m.Run.Frame();
        // The trigger area's local radius MaxDistance ÷ 20 reaches MaxDistance world units.
        Assert.Equal(120f, star.GetComponent<CircleCollider>()!.Bounds.extents.X, 3);

        // An explicit null for Info must still yield the default tuning, and a missing SpawnPoint
        // means the origin.
        var hole = JsonRecords.FromJson<BlackHoleSpawn>("{\"Info\":null}")!.Spawn(m.Builder.BlackHoleObj!)!;
        var info = hole.GetComponent<BlackHole>()!.parameters;
        Assert.Equal((7f, 0.5f, 50f, 200f), (info.Lifetime, info.Force, info.PulseForce, info.MaxDistance));
        Assert.Equal(Vector2.Zero, hole.Transform.Position2);
        // Wells stay out of AllBalls, which holds the planets in play.
        Assert.DoesNotContain(m.Game.AllBalls.Values, o => o == star || o == hole);
    }
}
