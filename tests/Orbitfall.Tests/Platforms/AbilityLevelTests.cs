/*
 * Plays each ability level twice with the autopilot and the same seed, first on the Common
 * platform and then on the platform the level is made for. Both runs must win, and the second
 * run's trace must also hold the expected action of that platform, so a win in which the ability
 * never came into play fails the test.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Platforms;

/// <summary>The levels made for the ability platforms: the Common platform can win each, and its own platform's ability is at work there.</summary>
public class AbilityLevelTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Level 41", "GravityGun", "freeze")]
    [InlineData("Level 42", "Duplicator", "copy")]
    [InlineData("Level 43", "Cage", "catch")]
    [InlineData("Level 44", "Ice", "defencer")]
    [InlineData("Level 45", "Slug", "slimed")]
    public void The_autopilot_wins_with_Common_and_with_the_ability_the_level_is_made_for(string level, string plat, string action)
    {
        var common = Simulation.Run(new SimulationOptions { Level = level, Autopilot = true, Seconds = 300, Seed = 1, Plat = "Common" });
        output.WriteLine(common.ToJson());
        Assert.Equal("win", common.result);

        // The Guid keeps cases and parallel test runs from writing to the same file; the finally
        // removes it even when an assertion fails.
        string trace = Path.Combine(Path.GetTempPath(), $"orbitfall-{plat}-{Guid.NewGuid():N}.jsonl");
        try
        {
            var own = Simulation.Run(new SimulationOptions { Level = level, Autopilot = true, Seconds = 300, Seed = 1, Plat = plat, TracePath = trace });
            output.WriteLine(own.ToJson());
            Assert.Equal("win", own.result);
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "ability").ToList();
            Assert.Contains(events, e => e.GetProperty("plat").GetString() == plat && e.GetProperty("action").GetString() == action);
        }
        finally { File.Delete(trace); }
    }
}
