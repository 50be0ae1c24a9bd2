/*
 * Runs each listed level twice through Simulation with the autopilot and the same seed, first with
 * the default platform and then with the platform the level is meant for. Both runs must be won,
 * and the second one's trace must contain an ability event naming that platform.
 */
using Orbitfall.Platforms;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Platforms;

/// <summary>The levels made for the abilities: each can be won with the plain platform, and its platform's ability shows in it.</summary>
public class UpperAbilityLevelTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Level 46", "Stop")]
    [InlineData("Level 47", "Reflection")]
    [InlineData("Level 48", "Forest")]
    [InlineData("Level 49", "Miner")]
    [InlineData("Level 50", "SpaceVacuum")]
    [InlineData("DailyChallenges/11", "Emerald")]
    [InlineData("DailyChallenges/11", "MilitaryBase")]
    public void The_autopilot_wins_with_the_plain_platform_and_the_ability_shows_with_its_own(string level, string plat)
    {
        var plain = Simulation.Run(new SimulationOptions { Level = level, Autopilot = true, Seconds = 600, Seed = 1 });
        output.WriteLine(plain.ToJson());
        Assert.Equal("win", plain.result);
        // The selection is static and still names the platform of the run just finished, so it has
        // to be read before the second run.
        Assert.Equal(PlatsData.DefaultPlatform, PlatMove.SelectPlatName);

        var trace = Path.Combine(Path.GetTempPath(), $"orbitfall-ability-{Guid.NewGuid():N}.jsonl");
        try
        {
            var with = Simulation.Run(new SimulationOptions { Level = level, Autopilot = true, Seconds = 600, Seed = 1, Plat = plat, TracePath = trace });
            output.WriteLine(with.ToJson());
            Assert.Equal("win", with.result);
            Assert.Contains(File.ReadLines(trace), line => line.Contains("\"event\":\"ability\"") && line.Contains($"\"plat\":\"{plat}\""));
        }
        finally { File.Delete(trace); }
    }
}
