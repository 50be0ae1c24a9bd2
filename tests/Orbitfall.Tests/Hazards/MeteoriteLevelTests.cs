/*
 * Checks meteorites from the level data's side. One theory plays whole levels through Simulation
 * with the autopilot and reads the event names back from a trace file. Another test scans the
 * free-play level's command list for the scores at which each kind of meteorite is sent. The
 * linter tests build a small asset folder in TempAssets, run LevelLinter on its one level, and
 * judge the exit code and, for bad spawns, the printed message.
 */
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Levels;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Hazards;

/// <summary>The meteorite levels as shipped, and what the linter says about meteorite spawns.</summary>
public sealed class MeteoriteLevelTests(ITestOutputHelper output)
{
    /// <summary>
    /// The second argument is the trace event that proves the level's meteorites came into play,
    /// since a win alone would not show that. It differs by level because a boss is sent back or
    /// hit, while other meteorites are caught.
    /// </summary>
    [Theory]
    [InlineData("Level 31", "meteorite_caught")]
    [InlineData("Level 32", "meteorite_caught")]
    [InlineData("Level 33", "boss_sent")]
    [InlineData("Level 34", "boss_hit")]
    [InlineData("Level 35", "boss_hit")]
    [InlineData("DailyChallenges/7", "meteorite_caught")]
    public void The_autopilot_wins_every_meteorite_level(string level, string meteoriteEvent)
    {
        // Each case gets its own GUID in the file name, so cases and parallel runs cannot read or
        // delete each other's trace.
        var trace = Path.Combine(Path.GetTempPath(), "orbitfall-meteor-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // A fixed seed keeps the run repeatable, and 400 seconds bounds a level that the
            // autopilot fails to finish.
            var s = Simulation.Run(new SimulationOptions { Level = level, Autopilot = true, Seconds = 400, Seed = 1, TracePath = trace });
            output.WriteLine(s.ToJson());
            Assert.True(s.result == "win", s.ToJson());
            // The trace holds one JSON object per line, so each line is parsed alone and reduced
            // to its event name.
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
            // The level really played its meteorites, and none was lost.
            Assert.Contains(meteoriteEvent, events);
            Assert.DoesNotContain("meteorite_lost", events);
            Assert.DoesNotContain("boss_past", events);
        }
        finally { File.Delete(trace); }
    }

    [Fact]
    public void Free_play_brings_meteorites_in_as_the_score_rises()
    {
        var level = LevelData.Parse(File.ReadAllText(Path.Combine(Orbitfall.Engine.Assets.AssetLoader.DefaultRoot(), "Levels", "Infinity.json")));
        var firstAt = new Dictionary<string, int>();
        var commands = level.Commands;
        // For each scoreevent, walks the commands up to its "end" and keeps the lowest Periodicity
        // seen for each meteorite tag. A tag sent at 50 and again at 30 is stored as 30.
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Name != "scoreevent" || !commands[i].TryGetInt("Periodicity", out int at, out _)) continue;
            for (int j = i + 1; j < commands.Count && commands[j].Name != "end"; j++)
            {
                if (commands[j].Name == "spawn" && commands[j].TryGetString("BallName", out var tag, out _) && tag!.StartsWith("Meteorite", StringComparison.Ordinal))
                    firstAt[tag] = Math.Min(firstAt.GetValueOrDefault(tag, int.MaxValue), at);
            }
        }
        // The indexer throws for a missing key, so these lines also fail if one of the three kinds
        // is never sent.
        Assert.True(firstAt["MeteoriteBonus"] < firstAt["MeteoriteKiller"]);
        Assert.True(firstAt["MeteoriteKiller"] < firstAt["MeteoriteBoss"]);
    }

    [Theory]
    [InlineData("\"BallTag\": \"MeteoriteBoss\", \"Gravity\": 0, \"Lives\": 0", "with 0 lives cannot be played; it gets 9")]
    [InlineData("\"BallTag\": \"MeteoriteBoss\", \"Gravity\": 0, \"Lives\": -2", "with -2 lives cannot be played")]
    [InlineData("\"BallTag\": \"MeteoriteBonus\", \"Lives\": 3", "\"Lives\" only counts for a \"MeteoriteBoss\"")]
    [InlineData("\"BallTag\": \"Meteorite\"", "unknown planet tag \"Meteorite\"")]
    [InlineData("\"BallTag\": \"MeteoriteBoss\", \"Gravity\": 0, \"BorderFree\": true", "would fly through the platform")]
    public void The_linter_reports_meteorite_spawns_the_game_cannot_use(string ball, string expected)
    {
        using var assets = new TempAssets()
            .Level("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"Commands\": [{\"Name\": \"spawn\", \"Parameters\": {\"BallInfo\": {" + ball + "}, \"BallName\": \"" + TagOf(ball) + "\"}}]}")
            .Write("LevelInstructions/Level 1", "{\"Score\": 5}")
            .Write("LevelRequireReward", "{\"Level 1\": {\"require\": 0, \"reward\": 10}}");
        var outText = new StringWriter();
        int code = LevelLinter.Run([Path.Combine(assets.Root, "Levels", "Level 1.json")], outText);
        output.WriteLine(outText.ToString());
        Assert.Equal(1, code);
        // The exit code alone would not tell which problem was found, so the message is matched
        // too.
        Assert.Contains(expected, outText.ToString());
    }

    [Fact]
    public void A_clean_boss_spawn_with_its_own_lives_passes()
    {
        // The boss has a gravity of 0 and a positive life count, and comes after an ordinary
        // planet, so the linter must return 0.
        using var assets = new TempAssets()
            .Level("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"Commands\": [{\"Name\": \"spawn\", \"Parameters\": {\"BallInfo\": {\"BallTag\": \"Earth\"}, \"BallName\": \"Earth\"}}, {\"Name\": \"spawn\", \"Parameters\": {\"BallInfo\": {\"BallTag\": \"MeteoriteBoss\", \"Gravity\": 0, \"Lives\": 12, \"SpawnPoint\": {\"x\": 100, \"y\": 400}}, \"BallName\": \"MeteoriteBoss\"}}]}")
            .Write("LevelInstructions/Level 1", "{\"Score\": 5}")
            .Write("LevelRequireReward", "{\"Level 1\": {\"require\": 0, \"reward\": 10}}");
        var outText = new StringWriter();
        Assert.Equal(0, LevelLinter.Run([Path.Combine(assets.Root, "Levels", "Level 1.json")], outText));
    }

    /// <summary>
    /// Cuts the tag out of the JSON fragment so that BallName matches BallTag in the built level.
    /// The search text is 12 characters long, so for "BallTag": "Meteorite" the slice starts at 12
    /// and stops before the quote at 21. The fragment must use exactly this spacing.
    /// </summary>
    private static string TagOf(string ball)
    {
        int i = ball.IndexOf("\"BallTag\": \"", StringComparison.Ordinal) + 12;
        return ball[i..ball.IndexOf('"', i)];
    }
}
