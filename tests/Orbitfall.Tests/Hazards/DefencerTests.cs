/*
 * Covers the two ways a defencer ends: used up by planets it throws back, which raises EDead, or
 * timed out by its Lifetime, which does not. Both tests spawn one in an empty match and count
 * deaths through the static EDead event. Listeners and the trace outlive a match, so each test
 * takes them down in a finally block.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Hazards;
using static Orbitfall.Tests.Hazards.HazardKit;

namespace Orbitfall.Tests.Hazards;

public class DefencerTests : IDisposable
{
    public void Dispose() => ResetStatics();

    [Fact]
    public void A_defencer_throws_falling_planets_up_and_goes_0_1_s_after_its_last_hit_point()
    {
        using var m = EmptyMatch();
        var spawn = JsonRecords.FromJson<DefencerSpawn>("{\"SpawnPoint\":{\"x\":-40,\"y\":-150}}")!;
        var obj = spawn.Spawn(m.Builder.DefencerObj!)!;
        Assert.Equal("Defence", obj.Tag);
        Assert.Equal(new Vector2(-40f, -150f), obj.Transform.Position2);
        var defencer = obj.GetComponent<Defencer>()!;
        defencer.HitPoints = 2;
        int deaths = 0;
        // Kept in a variable so that the very same delegate can be removed again at the end.
        Action onDead = () => deaths++;
        Defencer.EDead.AddListener(onDead);
        var trace = new StringWriter();
        MatchTrace.Open(trace, m.Host.Clock);
        try
        {
            var first = m.Spawn("Earth", new Vector2(-40f, -50f), new Vector2(0f, -200f));
            // The planet falls at 200 from 100 units above the defencer, so it arrives in about
            // half a second, well inside the 1.5 s limit. RunUntil returning false would mean it
            // was never thrown.
            Assert.True(m.Run.RunUntil(() => first.Ballrb!.Velocity.Y > 0f, 1.5));
            Assert.True(first.Ballrb!.Velocity.Y > 150f);
            Assert.Equal(1, defencer.HitPoints);
            Assert.Equal(0, deaths);

            // Dropped 60 units to the side, clear of the first planet's way up. This hit takes the
            // last point, and the death is raised at once, before the object goes.
            var second = m.Spawn("Moon", new Vector2(-100f, -50f), new Vector2(0f, -200f));
            Assert.True(m.Run.RunUntil(() => defencer.HitPoints == 0, 1.5));
            Assert.Equal(1, deaths);
            // 0.05 s and then 0.12 s after the last hit bracket the 0.1 s delay: still there, then
            // gone.
            RunGame(m, 0.05);
            Assert.True(obj.Exists());
            RunGame(m, 0.07);
            Assert.False(obj.Exists());
            Assert.True(second.Ballrb!.Velocity.Y > 0f);
            // Each throw is told in the trace, with whose it was and the hit points left.
            var hits = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "defence_hit")
                .Select(e => (e.GetProperty("by").GetString(), e.GetProperty("left").GetInt32())).ToList();
            Assert.Equal([("Earth", 1), ("Moon", 0)], hits);
        }
        finally
        {
            Defencer.EDead.RemoveListener(onDead);
            MatchTrace.Close();
        }
    }

    [Fact]
    public void A_defencer_with_a_lifetime_vanishes_without_raising_its_death()
    {
        using var m = EmptyMatch();
        var obj = new DefencerSpawn { SpawnPoint = new Vector2(0f, 0f) }.Spawn(m.Builder.DefencerObj!)!;
        obj.GetComponent<Defencer>()!.Lifetime = 2;
        int deaths = 0;
        Action onDead = () => deaths++;
        Defencer.EDead.AddListener(onDead);
        try
        {
            // 1.9 s and 2.1 s bracket the lifetime of 2 s in the same way.
            RunGame(m, 1.9);
            Assert.True(obj.Exists());
            RunGame(m, 0.2);
            Assert.False(obj.Exists());
            Assert.Equal(0, deaths);
        }
        finally { Defencer.EDead.RemoveListener(onDead); }
    }
}
