/*
 * Runs whole headless matches through Simulation.Run and judges them by the returned summary or by
 * the JSON-lines trace they write. Each test works on a temporary asset folder holding one level,
 * "Infinity", so a run that names no level ends up there. The Run helper covers the common
 * options, while the scripted-click test fills in the options itself because it also needs an
 * input script and a scene. Trace tests read the file back with ReadTrace and pick lines by their
 * "event" field.
 */
using System.Text.Json;
using Orbitfall.Tests.Levels;

namespace Orbitfall.Tests.Core;

public class SimulationTests : IDisposable
{
    /// <summary>
    /// The one level file in these assets; the refusal test depends on that, as it expects the list
    /// of levels to end with this name.
    /// </summary>
    private readonly TempAssets _assets = new TempAssets().Level("Infinity", LevelJson.Opening());

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Leaves Scene and Input unset, so those two keep the defaults of the options class.
    /// </summary>
    private SimulationSummary Run(double seconds, int seed, bool autopilot = false, string? trace = null, string? level = null) =>
        Simulation.Run(new SimulationOptions { Seconds = seconds, Seed = seed, Autopilot = autopilot, TracePath = trace, AssetRoot = _assets.Root, Level = level });

    [Fact]
    public void Without_a_player_the_match_ends_in_game_over_and_pays_its_score()
    {
        var s = Run(60, 3);
        Assert.Equal("gameover", s.result);
        Assert.Equal(0, s.balls);
        Assert.True(s.lose > 0);
        Assert.Equal("Infinity", s.level);
        Assert.Equal("Free", s.mode);
        // A fresh (in-memory) install starts with the first launch's 777 credits.
        Assert.Equal(Orbitfall.Progress.PrefKeys.StartingCredits + s.score, s.credits);
    }

    [Fact]
    public void The_autopilot_scores_and_keeps_planets_in_play_for_a_minute()
    {
        var s = Run(60, 3, autopilot: true);
        Assert.Equal("running", s.result);
        Assert.True(s.score >= 20, s.ToJson());
        Assert.True(s.balls >= 1, s.ToJson());
    }

    [Theory]
    [InlineData(10.0)]
    [InlineData(30.0)]
    public void A_scripted_click_lands_while_the_autopilot_steers(double at)
    {
        // The autopilot holds the pointer while it steers; the script's press needs the pointer to go down.
        string trace = Path.Combine(_assets.Root, "click.jsonl");
        // With two dollar signs, single braces are literal JSON and double braces insert a value.
        // The invariant culture keeps a decimal comma out of the JSON: 10.0 becomes {"t": 10,
        // "click": "PauseButton"}.
        var script = Orbitfall.Core.InputScript.Parse([$$"""{"t": {{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "click": "PauseButton"}"""]);
        // The run lasts one second beyond the click, which leaves time for the pause window to
        // open and be traced.
        Simulation.Run(new SimulationOptions { Seconds = at + 1, Seed = 3, Autopilot = true, TracePath = trace, AssetRoot = _assets.Root, Input = script, Scene = "Level" });
        var events = ReadTrace(trace);
        Assert.DoesNotContain(events, e => Event(e) == "warning");
        Assert.Contains(events, e => Event(e) == "ui" && e.GetProperty("window").GetString() == "PauseMenu");
    }

    [Fact]
    public void The_same_seed_gives_the_same_match()
    {
        // Folds the outcome into one string, so a single comparison covers score, time, losses,
        // planets, result and frame count.
        string Once(int seed) { var s = Run(25, seed, autopilot: true); return $"{s.score} {s.time} {s.lose} {s.balls} {s.result} {s.frames}"; }
        Assert.Equal(Once(11), Once(11));
    }

    /// <summary>
    /// The parsed documents are not disposed here, because a JsonElement can no longer be read once
    /// its document is.
    /// </summary>
    private static List<JsonElement> ReadTrace(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    private static string Event(JsonElement e) => e.GetProperty("event").GetString()!;

    [Fact]
    public void Trace_lists_the_level_its_commands_spawns_points_losses_the_end_credits_and_the_record()
    {
        var path = Path.Combine(Path.GetTempPath(), $"orbitfall-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            Run(60, 5, trace: path);
            var events = ReadTrace(path);
            Assert.All(events, e => { Assert.True(e.TryGetProperty("t", out _)); Assert.True(e.TryGetProperty("frame", out _)); });
            var names = events.Select(Event).ToHashSet();
            // The first argument is the required subset: other event names may appear in the trace
            // without failing the test.
            Assert.Superset(new HashSet<string> { "level", "command", "spawn", "lost", "removed", "gameover", "credits", "record", "analytics" }, names);
            var level = events.First(e => Event(e) == "level");
            Assert.Equal("Infinity", level.GetProperty("name").GetString());
            Assert.Equal("Free", level.GetProperty("mode").GetString());
            var command = events.First(e => Event(e) == "command");
            Assert.Equal("wait", command.GetProperty("name").GetString());
            Assert.Equal("main", command.GetProperty("run").GetString());
            var spawn = events.First(e => Event(e) == "spawn");
            Assert.Equal("Earth", spawn.GetProperty("tag").GetString());
            Assert.True(spawn.TryGetProperty("id", out _) && spawn.TryGetProperty("x", out _) && spawn.TryGetProperty("y", out _));
            // Single also demands that the loss is reported exactly once; a second "lose" line
            // would throw here.
            var lose = events.Single(e => Event(e) == "analytics" && e.GetProperty("name").GetString() == "lose");
            Assert.Equal("engine", lose.GetProperty("backend").GetString());
            Assert.Equal("lose", lose.GetProperty("name").GetString());
            Assert.Equal("Free", lose.GetProperty("mode").GetString());
            // A free match reports its mode and time but must leave out the level property
            // altogether.
            Assert.False(lose.TryGetProperty("level", out _));
            Assert.True(lose.TryGetProperty("time", out _));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_level_without_a_level_file_is_refused_before_the_match_starts_naming_the_levels_there_are()
    {
        // It used to open an empty field with the clock running for ever.
        var e = Assert.Throws<GameStartException>(() => Run(8.5, 1, level: "Level 77"));
        // The message has to name the level asked for and finish with the ones that can be played.
        Assert.Contains("there is no level \"Level 77\"", e.Message);
        Assert.EndsWith("the levels are: Infinity", e.Message);
    }
}
