/*
 * Plays whole matches with the autopilot in control and expects them to be won. Each test gives
 * Simulation.Run a level name, a limit in seconds and a seed, writes the returned summary to the
 * test output as JSON, then checks its result. Two tests name existing levels and leave AssetRoot
 * unset; the other two write a small level of their own and pass its folder as AssetRoot.
 */
using Orbitfall.Engine.Assets;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Levels;

public class AutopilotLevelTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level 2")]
    [InlineData("Level 3")]
    [InlineData("Level 4")]
    [InlineData("Level 5")]
    public void The_autopilot_wins_the_first_five_levels(string level)
    {
        var file = Path.Combine(AssetLoader.DefaultRoot(), "Levels", level + ".json");
        // Checked before the run, so that a missing file is reported by its path and not as a
        // match that was not won.
        Assert.True(File.Exists(file), $"{file} is missing");
        var s = Simulation.Run(new SimulationOptions { Level = level, Autopilot = true, Seconds = 600, Seed = 1 });
        output.WriteLine(s.ToJson());
        Assert.True(s.result == "win", s.ToJson());
        Assert.Equal("Level", s.mode);
    }

    /// <summary>The levels and daily challenges that bring in the planet kinds, each introducing one, then all of them together.</summary>
    [Theory]
    [InlineData("Level 21", 1)]
    [InlineData("Level 22", 1)]
    [InlineData("Level 23", 1)]
    [InlineData("Level 24", 1)]
    [InlineData("Level 25", 1)]
    [InlineData("Level 26", 1)]
    [InlineData("Level 27", 1)]
    [InlineData("Level 28", 1)]
    [InlineData("Level 28", 7)]
    [InlineData("Level 29", 1)]
    [InlineData("Level 30", 1)]
    [InlineData("DailyChallenges/8", 1)]
    [InlineData("DailyChallenges/9", 1)]
    [InlineData("DailyChallenges/10", 1)]
    public void The_autopilot_wins_the_planet_kind_levels(string level, int seed)
    {
        var s = Simulation.Run(new SimulationOptions { Level = level, Autopilot = true, Seconds = 600, Seed = seed });
        output.WriteLine(s.ToJson());
        Assert.True(s.result == "win", s.ToJson());
    }

    [Fact]
    public void The_autopilot_wins_a_score_level_with_a_deadline()
    {
        // The level asks for 25 points and sets a time of 90. The run limit of 120 seconds lies
        // beyond that, so the level's own clock ends the match, and the summary must show a win at
        // exactly 90.
        using var assets = new TempAssets().Level("Level 1", LevelJson.Level("\"WinCondition\":{\"Score\":25,\"Time\":90}",
            LevelJson.Spawn("Earth", 0, 200), LevelJson.Wait(3), LevelJson.Spawn("Moon", -100, 260, 30, 0), LevelJson.Wait(3), LevelJson.Spawn("Jupiter", 100, 300, -20, 0)));
        var s = Simulation.Run(new SimulationOptions { Level = "Level 1", Autopilot = true, Seconds = 120, Seed = 2, AssetRoot = assets.Root });
        output.WriteLine(s.ToJson());
        Assert.Equal("win", s.result);
        Assert.Equal(90, s.time);
    }

    [Fact]
    public void With_limited_energy_the_autopilot_moves_only_as_far_as_it_must()
    {
        // The Moon between scoreevent and end is held back until the score reaches 3, while the
        // Earth after end belongs to the main run. The 3800 units of energy have to last until the
        // score is 12.
        using var assets = new TempAssets().Level("Level 1", LevelJson.Level("\"Energy\":3800,\"WinCondition\":{\"Score\":12}",
            LevelJson.Cmd("scoreevent", "\"Loop\":false,\"Periodicity\":3"), LevelJson.Spawn("Moon", 80, 300), LevelJson.Cmd("end"),
            LevelJson.Spawn("Earth", -40, 200)));
        var s = Simulation.Run(new SimulationOptions { Level = "Level 1", Autopilot = true, Seconds = 300, Seed = 1, AssetRoot = assets.Root });
        output.WriteLine(s.ToJson());
        Assert.Equal("win", s.result);
    }
}
