/*
 * Checks that particle bursts played in the same frame draw on one shared budget, which a new
 * frame refills. Five hundred bursts overrun it, then three more are played a frame later and must
 * be whole.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Rendering;

public sealed class ParticleBudgetTests
{
    private static List<ParticleBurst> Bursts(EngineTestKit kit, int n)
    {
        var list = new List<ParticleBurst>();
        for (int i = 0; i < n; i++)
        {
            var o = kit.Scene.CreateObject("burst" + i);
            o.Transform.Position = new Vector3(i, 0, 0);
            // With PlayOnStart off, a burst spends budget only when the test calls Play, so the
            // later three take nothing from the sweep's frame.
            list.Add(o.AddComponent(new ParticleBurst { Count = 26, PlayOnStart = false }));
        }
        return list;
    }

    [Fact]
    public void Bursts_started_in_one_frame_share_a_budget_and_the_next_frame_has_it_again()
    {
        using var kit = new EngineTestKit();
        var sweep = Bursts(kit, 500);
        var later = Bursts(kit, 3);
        foreach (var b in sweep) b.Play();
        int total = sweep.Sum(b => b.Particles.Length);
        // The first bursts are whole; past the budget each still flashes, with a few particles.
        Assert.Equal(26, sweep[0].Particles.Length);
        Assert.All(sweep, b => Assert.InRange(b.Particles.Length, 3, 26));
        // The budget is used up, and the overrun is at most four particles per burst, 2000 in all.
        // Unlimited, the sweep would make 13000; the next check demands fewer than 4333.
        Assert.InRange(total, ParticleBurst.FrameBudget, ParticleBurst.FrameBudget + 500 * 4);
        Assert.True(total < 500 * 26 / 3, $"{total} particles in the sweep's frame");

        kit.Frame();
        foreach (var b in later) b.Play();
        Assert.All(later, b => Assert.Equal(26, b.Particles.Length));
    }
}
