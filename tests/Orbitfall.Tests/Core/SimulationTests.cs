using Orbitfall.Core;

namespace Orbitfall.Tests.Core;

public class SimulationTests
{
    [Fact]
    public void Without_a_player_the_match_ends_in_game_over()
    {
        var s = Simulation.Run(new SimulationOptions { Seconds = 60, Seed = 3 });
        Assert.Equal("gameover", s.result);
        Assert.Equal(0, s.balls);
        Assert.True(s.lose > 0);
    }

    [Fact]
    public void The_autopilot_scores_and_keeps_planets_in_play_for_a_minute()
    {
        var s = Simulation.Run(new SimulationOptions { Seconds = 60, Seed = 3, Autopilot = true });
        Assert.Equal("running", s.result);
        Assert.True(s.score >= 20, s.ToJson());
        Assert.True(s.balls >= 1, s.ToJson());
    }

    [Fact]
    public void The_same_seed_gives_the_same_match()
    {
        string Run(int seed) { var s = Simulation.Run(new SimulationOptions { Seconds = 25, Seed = seed, Autopilot = true }); return $"{s.score} {s.time} {s.lose} {s.balls} {s.result} {s.frames}"; }
        Assert.Equal(Run(11), Run(11));
    }

    [Fact]
    public void Trace_lists_spawns_points_losses_removals_and_the_end()
    {
        var path = Path.Combine(Path.GetTempPath(), $"orbitfall-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            Simulation.Run(new SimulationOptions { Seconds = 60, Seed = 5, TracePath = path });
            var lines = File.ReadAllLines(path);
            var events = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(events, e => { Assert.True(e.TryGetProperty("t", out _)); Assert.True(e.TryGetProperty("frame", out _)); });
            var names = events.Select(e => e.GetProperty("event").GetString()).ToHashSet();
            Assert.Superset(new HashSet<string?> { "spawn", "lost", "removed", "gameover" }, names);
            var spawn = events.First(e => e.GetProperty("event").GetString() == "spawn");
            Assert.Equal("Earth", spawn.GetProperty("tag").GetString());
            Assert.True(spawn.TryGetProperty("id", out _) && spawn.TryGetProperty("x", out _) && spawn.TryGetProperty("y", out _));
        }
        finally { File.Delete(path); }
    }
}
