/*
 * Exercises the level fuzzer from its parts up to whole runs: case generation, playing a case in
 * the worker, classifying how it ended, and replaying a kept case. Campaign tests share the output
 * folder _out, which Dispose removes; xUnit builds a new class instance for each test case, so
 * none sees another's output. Expected classes rest on two things together, what the linter said
 * and what the game then did.
 */
using System.Text;
using Orbitfall.Engine.Assets;
using Orbitfall.Fuzz;

namespace Orbitfall.Tests.Fuzz;

public class FuzzTests : IDisposable
{
    /// <summary>
    /// The fresh Guid keeps test instances apart, so one can delete its folder while another is
    /// still writing.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "orbitfall-fuzz-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no output leave no folder, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    private static string ShippedAssets => AssetLoader.DefaultRoot();

    /// <summary>
    /// Calls with the default seed get equal settings, which the same-seed test relies on when it
    /// compares two campaigns.
    /// </summary>
    private Campaign NewCampaign(int seed = 7) => new(new FuzzSettings { Assets = ShippedAssets, Seed = seed, Out = _out, SimSeconds = 15 });

    /// <summary>
    /// A few hundred mutated level files, tables and catalogues from a fixed seed, each linted and played in a
    /// worker process: none may freeze, crash or exhaust the game, crash the linter, or pass the linter and then
    /// make the game warn or misbehave. Timing classes (below real time) are left to long runs on a quiet machine.
    /// </summary>
    [Fact]
    public void A_fixed_seed_run_of_mutated_levels_finds_nothing()
    {
        var log = new StringWriter();
        // Jobs is half the processors held between 2 and 8: 2 processors give 2, 12 give 6, 32
        // give 8. The log goes to memory so that it can serve as the failure message.
        var summary = new Campaign(new FuzzSettings
        {
            Assets = ShippedAssets,
            Cases = 300,
            Seed = 20261223,
            Out = _out,
            Jobs = Math.Clamp(Environment.ProcessorCount / 2, 2, 8),
            SimSeconds = 15,
            CaseSeconds = 10,
            HangSeconds = 3,
            MaxSeconds = 40,
            Reduce = false,
            ReportSlow = false,
            Log = log,
        }).Run();

        // Zero findings would mean nothing if no case had run, so this comes first. It asks for
        // more than zero cases, not for all 300.
        Assert.True(summary.CasesRun > 0, log.ToString());
        Assert.True(summary.Findings == 0, Campaign.FormatSummary(summary));
    }

    [Fact]
    public void The_same_seed_gives_the_same_cases_and_mutations_vary()
    {
        // Two separate campaigns are compared, so equal cases must come from seed and id rather
        // than from state kept in one instance.
        var a = NewCampaign();
        var b = NewCampaign();
        var operations = new HashSet<string>();
        var files = new HashSet<string>();
        for (int id = 0; id < 200; id++)
        {
            var x = a.Generate(id);
            var y = b.Generate(id);
            Assert.Equal(x.Files.Keys, y.Files.Keys);
            // Single also checks that a case carries exactly one mutated file, since it throws on
            // none or several.
            Assert.Equal(x.Files.Values.Single(), y.Files.Values.Single());
            Assert.Equal((x.Level, x.Seed, x.Autopilot), (y.Level, y.Seed, y.Autopilot));
            operations.UnionWith(x.Operations);
            files.UnionWith(x.Files.Keys);
        }

        // A generator that ignored the id would pass the comparisons above; two neighbouring ids
        // must differ.
        Assert.NotEqual(a.Generate(1).Files.Values.Single(), a.Generate(2).Files.Values.Single());
        // Each named operation has to turn up at least once in the 200 cases. The draws are fixed
        // by the seed, so changing the seed or the way cases are drawn can make a rare operation
        // drop out here.
        foreach (string op in new[] { "number-extreme", "flood-spawn", "loop-wrap", "nested-events", "odd-string", "truncated" })
            Assert.Contains(op, operations);
        Assert.Contains("LevelRequireReward.json", files);
        Assert.Contains(files, f => f.StartsWith("Plat", StringComparison.Ordinal));
        Assert.Contains(files, f => f.StartsWith("Levels/BonusEvents/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_worker_plays_a_level_as_the_simulate_verb_does()
    {
        // Level, seconds, seed and autopilot must match the simulation options below, or the two
        // runs play different matches and the tuple comparison loses its meaning.
        var request = new CaseRequest { Root = ShippedAssets, Level = "Level 3", Seconds = 30, Seed = 4, Autopilot = true };
        var result = Worker.RunCase(request, new WarningCollector());
        var summary = Simulation.Run(new SimulationOptions { AssetRoot = ShippedAssets, Level = "Level 3", Seconds = 30, Seed = 4, Autopilot = true });

        Assert.Equal(0, result.LintExit);
        Assert.Equal((summary.result, summary.frames, summary.score, summary.balls), (result.Result, result.Frames, result.Score, result.Balls));
        Assert.Empty(result.Misbehaviour);
    }

    // A level decided on time ends at its goal, however quiet its field: the worker plays a quiet match on to the
    // goal before it calls it stuck, and still calls it stuck when the goal is further off than it plays.
    private const string HeldPlanet = """[{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Gravity": 0}, "BallName": "Earth"}}]""";

    /// <summary>
    /// The worker is asked for 45 s. Goals at 50 s and 80 s lie past that, so the match is played
    /// on and ends in a win, or in gameover where the score of 70 is missing. A goal at 100000 s,
    /// or none, leaves it running at 45 s and reported as stuck.
    /// </summary>
    [Theory]
    [InlineData("""{"Score": 70, "Time": 80}""", "[]", "gameover", 80, false)]
    [InlineData("""{"Time": 50}""", HeldPlanet, "win", 50, false)]
    [InlineData("""{"Score": 70, "Time": 100000}""", HeldPlanet, "running", 45, true)]
    [InlineData("""{"Score": 70}""", HeldPlanet, "running", 45, true)]
    public void A_quiet_match_is_stuck_only_when_no_time_goal_ahead_ends_it(string win, string commands, string result, int seconds, bool stuck)
    {
        using var assets = new TempAssets();
        // With the $$ prefix only double braces are holes, so the single braces stay plain JSON.
        assets.Level("Level 2", $$"""{"WinCondition": {{win}}, "Commands": {{commands}}}""");

        var played = Worker.RunCase(new CaseRequest { Root = assets.Root, Level = "Level 2", Seconds = 45, Seed = 1, Autopilot = true, Lint = false }, new WarningCollector());

        // The cast drops the fraction, so a match that ends a frame or so past its goal still
        // counts as that whole second.
        Assert.Equal((result, seconds), (played.Result, (int)played.SimSeconds));
        Assert.Equal(stuck, played.Misbehaviour.Any(m => m.StartsWith("stuck", StringComparison.Ordinal)));
        Assert.DoesNotContain(played.Misbehaviour, m => m.StartsWith("the time condition", StringComparison.Ordinal));
    }

    /// <summary>
    /// The phase splits a hang into hang or lint-hang and a death into crash or lint-crash. A null
    /// class means the outcome is no finding.
    /// </summary>
    public static TheoryData<string, EndKind, string, string?> Outcomes => new()
    {
        // what happened, how the case ended, what the worker or stderr said → the class
        { "frozen frame", EndKind.Hang, "sim", "hang" },
        { "linter never answered", EndKind.Hang, "lint", "lint-hang" },
        { "over the memory limit", EndKind.OutOfMemory, "sim", "oom" },
        { "Stack overflow.", EndKind.Died, "lint", "lint-crash" },
        { "Unhandled exception. System.NullReferenceException", EndKind.Died, "sim", "crash" },
        { "out of time at full speed", EndKind.Timeout, "sim", null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Outcomes_of_dead_or_killed_workers_are_classified(string stderr, EndKind end, string phase, string? expected)
    {
        // At the 60 frames per game second seen in the replay test, 600 frames are 10 s of play in
        // 2 s of phase time, so the timeout row is not a slow case.
        var outcome = new Outcome { End = end, Phase = phase, StderrTail = stderr, Frames = 600, PhaseSeconds = 2 };
        Assert.Equal(expected, NewCampaign().Classify(new FuzzCase(), outcome, baseline: false)?.Class);
    }

    [Fact]
    public void A_file_that_lints_clean_but_makes_the_game_warn_is_a_lint_false_negative()
    {
        var campaign = NewCampaign();
        // Plays 15 s of game in 0.2 s of wall time, far faster than real time, so only lint exit
        // and warnings can decide the class.
        CaseResult Played(int lintExit, params string[] warnings) => new()
        {
            LintExit = lintExit,
            Result = "running",
            SimSeconds = 15,
            WallSeconds = 0.2,
            Warnings = warnings.Select(w => new WarningCount { Text = w, Count = 1 }).ToList(),
        };
        Finding? Of(CaseResult r) => campaign.Classify(new FuzzCase(), new Outcome { End = EndKind.Finished, Phase = "sim", Result = r }, baseline: false);

        // The same warning is a finding after lint exit 0 and none after exit 1, because the
        // linter had then already objected. A failed routine is a crash even after exit 1.
        Assert.Equal("lint-false-negative", Of(Played(0, "orbitfall: warning: spawn: planet id 3 is already in play"))?.Class);
        Assert.Null(Of(Played(1, "orbitfall: warning: spawn: planet id 3 is already in play")));
        Assert.Null(Of(Played(0)));
        Assert.Equal("crash", Of(Played(1, "orbitfall: warning: routine of 'LevelController' failed: InvalidOperationException: Collection was modified"))?.Class);
        Assert.Equal("lint-crash", Of(new CaseResult { LintException = "System.InvalidOperationException: missing low surrogate" })?.Class);
        // Misbehaviour without any warning is judged the same way: the linter passed the level, so
        // a stuck match counts against it.
        var stuck = Played(0);
        stuck.Misbehaviour.Add("stuck: the match is still running after 90 s with 1 planets in play");
        Assert.Equal("lint-false-negative", Of(stuck)?.Class);
    }

    [Fact]
    public void A_kept_reproduction_is_replayed_on_its_overlay()
    {
        // The overlay holds a level with a misspelt command: the linter must see it (exit 1) while the game plays on.
        string dir = Path.Combine(_out, "repro");
        Directory.CreateDirectory(Path.Combine(dir, "overlay", "Levels"));
        // UTF8Encoding(false) writes no byte order mark, so the file starts directly with its
        // JSON.
        File.WriteAllText(Path.Combine(dir, "overlay", "Levels", "Infinity.json"),
            """{"Commands":[{"Name":"spawnn"},{"Name":"spawn","Parameters":{"BallInfo":{"BallTag":"Moon"},"BallName":"Moon"}}]}""",
            new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(dir, "case.json"), """{"level":"Infinity","seed":1,"autopilot":true,"seconds":3,"removed":[]}""");

        var finding = NewCampaign().Replay(dir, out var outcome);

        Assert.Equal(EndKind.Finished, outcome.End);
        Assert.Equal(1, outcome.Result!.LintExit);
        Assert.Contains(outcome.Result.LintOutput, l => l.Contains("unknown command \"spawnn\"", StringComparison.Ordinal));
        // 3 s at 60 frames per second: the length comes from case.json, not from the campaign's
        // SimSeconds of 15, which would give 900.
        Assert.Equal(180, outcome.Result.Frames);
        // The game's trouble with the misspelt command is no finding, since the linter reported
        // it.
        Assert.Null(finding);
    }
}
