using Orbitfall.Levels;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Levels;

public sealed class LevelLintTests(ITestOutputHelper log) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitfall-lint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private string Root => Path.Combine(_folder, "assets");

    private string Write(string relativePath, string content)
    {
        string path = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Writes a level file (with a matching instruction file and table entry) and lints it.</summary>
    private (int Code, string Output) Lint(string name, string levelJson, string? instructions = "{\"Score\": 5}", string? table = null)
    {
        string file = Write($"Levels/{name}.json", levelJson);
        if (instructions is not null)
        {
            Write($"LevelInstructions/{name}.json", instructions);
        }

        Write("LevelRequireReward.json", table ?? $$$"""{"{{{name}}}": {"require": 0, "reward": 10}}""");
        var output = new StringWriter();
        int code = LevelLinter.Run([file], output, LevelLinter.DefaultPlanetTags);
        log.WriteLine(output.ToString());
        return (code, output.ToString());
    }

    private static string Level(string commands) => $$"""{"WinCondition": {"Score": 5}, "Commands": [{{commands}}]}""";

    private const string Earth = """{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth"}, "BallName": "Earth"}}""";

    [Fact]
    public void ACleanLevelPasses()
    {
        (int code, string output) = Lint("Level 1", Level(Earth + """, {"Name": "Wait", "Parameters": {"Time": 2.5}}, {"Name": "FOR", "Parameters": {"LoopTime": 2}}, """ + Earth + """, {"Name": "endfor"}"""));

        Assert.Equal(0, code);
        Assert.Contains("no problems", output);
    }

    // Each problem kind in a small fixture: the commands of a level, and a piece of the line the linter must print.
    [Theory]
    [InlineData("""{"Name": "Spwan"}""", """command 0 (Spwan): unknown command "Spwan" is skipped (did you mean "spawn"?)""")]
    [InlineData("""{"Name": "wait"}""", """command 0 (wait): parameter "Time" is missing""")]
    [InlineData("""{"Name": "wait", "Parameters": {"time": 1}}""", """unknown parameter "time" is ignored (did you mean "Time"?)""")]
    [InlineData("""{"Name": "wait", "Parameters": {"Time": "2"}}""", """parameter "Time" must be a number, not the text "2" """)]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": true}}, {"Name": "endfor"}""", """parameter "LoopTime" must be a whole number, not true""")]
    [InlineData("""{"Name": "scoreevent", "Parameters": {"Loop": "maybe", "Periodicity": 3}}, {"Name": "end"}""", """parameter "Loop" must be true or false""")]
    [InlineData("""{"Name": "bgcolor", "Parameters": {"R": 1, "G": 2}}""", """command 0 (bgcolor): parameter "B" is missing""")]
    [InlineData("""{"Name": "spawnturn"}""", """parameter "Permission" is missing""")]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 2}}, {"Name": "wait", "Parameters": {"Time": 1}}""", """command 0 (for): "for" without a following "endfor": the run ends here""")]
    [InlineData("""{"Name": "timeevent", "Parameters": {"Loop": true, "Periodicity": 5}}, {"Name": "wait", "Parameters": {"Time": 1}}""", """command 0 (timeevent): "timeevent" without a following "end": the run ends here""")]
    [InlineData("""{"Name": "loseevent", "Parameters": {"Loop": false, "Periodicity": 2}}, {"Name": "end"}, {"Name": "LoseEvent", "Parameters": {"Loop": false, "Periodicity": 2.5}}, {"Name": "end"}""", """command 2 (LoseEvent): duplicate event key: a one-time loseevent with Periodicity 2 is already set by command 0""")]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 3}}, {"Name": "timeevent", "Parameters": {"Loop": false, "Periodicity": 9}}, {"Name": "end"}, {"Name": "endfor"}""", """command 1 (timeevent) in the loop at command 0: this event block is read again each time its list plays""")]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 2}}, {"Name": "for", "Parameters": {"LoopTime": 2}}, {"Name": "endfor"}, {"Name": "endfor"}""", """command 1 (for) in the loop at command 0: loops do not nest""")]
    [InlineData("""{"Name": "end"}""", """command 0 (end): "end" without an event command before it""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Plutoo"}, "BallName": "Plutoo"}}""", """command 0 (spawn): unknown planet tag "Plutoo" (line 1)""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "earth"}, "BallName": "earth"}}""", """unknown planet tag "earth" (did you mean "Earth"?)""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Mars"}, "BallName": "Mars"}}""", """planet tag "Mars" is not available yet""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"SpawnPoint": {"x": 0, "y": 0}}, "BallName": "Earth"}}""", "\"BallInfo\": \"BallTag\" is required")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth"}, "BallName": "Moon"}}""", """BallName "Moon" is not the spawned planet's tag "Earth" """)]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": "{\"BallTag\": \"Earth\",", "BallName": "Earth"}}""", """parameter "BallInfo" does not hold valid JSON: JSON error at line 1""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Rotation": 12.5}, "BallName": "Earth"}}""", "\"Rotation\" must be a whole number, not 12.5")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "BorderFree": "true"}, "BallName": "Earth"}}""", "\"BorderFree\" must be true or false (without quotes)")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "SpawnPoint": {"X": 5}}, "BallName": "Earth"}}""", "\"SpawnPoint\": member \"X\" is ignored (did you mean \"x\"?)")]
    [InlineData("""{"Name": "spawnelem", "Parameters": {"ElemName": "Star", "StarSpawn": {"Info": {"Lifetime": "long"}}}}""", "\"StarSpawn\": \"Info\": \"Lifetime\" must be a number")]
    [InlineData("""{"Name": "spawnelem", "Parameters": {"ElemName": "BlackHole"}}""", """parameter "BlackHoleSpawn" is missing""")]
    [InlineData("""{"Name": "spawnelem", "Parameters": {"ElemName": "Comet"}}""", """ElemName "Comet" is not "Star", "BlackHole" or "Defencer": the command does nothing""")]
    [InlineData("""{"Name": "scoreevent", "Parameters": {"Loop": false, "Periodicity": 9}}, {"Name": "end"}""", """a score event at 9 never plays: the level ends at its score condition, 5""")]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 2}}, {"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Id": 4}, "BallName": "Earth"}}, {"Name": "endfor"}""", """command 1 (spawn) in the loop at command 0: Id 4 is spawned again each time""")]
    [InlineData("""null""", """command 0 (no name): the entry is null; it is skipped""")]
    public void EachProblemKindIsReportedWithItsCommand(string commands, string expected)
    {
        (int code, string output) = Lint("Level 1", Level(commands));

        Assert.Equal(1, code);
        Assert.Contains("Level 1.json: " , output);
        Assert.Contains(expected.TrimEnd(), output);
    }

    [Theory]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5},\n  \"Commands\": [\n    {\"Name\" \"wait\"}\n  ]\n}", "{\"Score\": 5}", null, "JSON error at line 3, position 13")]
    [InlineData("Level 1", "{\"Energy\": \"lots\"}", "{}", null, "JSON error at line 1")]
    [InlineData("Level 1", "{\"WinCondition\": {\"score\": 5}}", "{}", null, "WinCondition: unknown member \"score\" is ignored (did you mean \"Score\"?)")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}}", null, null, "missing instruction file \"LevelInstructions/Level 1\"")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 6}}", "{\"Score\": 5}", null, "instruction file \"LevelInstructions/Level 1\" shows {Score 5}, but the win condition is {Score 6}")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}}", "{\"Score\": 5}", "{\"Level 2\": {\"require\": 0, \"reward\": 1}}", "no entry \"Level 1\" in the table \"LevelRequireReward\"")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}}", "{\"Score\": 5}", "{\"Level 1\": {\"require\": 0}}", "the entry \"Level 1\" in \"LevelRequireReward\" has no \"reward\"")]
    [InlineData("Level 1", "{}", "{}", null, "WinCondition: there is no win condition, so the level can never be won")]
    [InlineData("DailyChallenges/0", "{\"WinCondition\": {\"Time\": 30}}", "{\"Time\": 30}", "{}", "no entry \"DailyChallenges/0\" in the table")]
    [InlineData("DailyChallenges/4", "{\"WinCondition\": {\"Time\": 30}}", "{\"Time\": 30}", null, "the daily pool draws the indexes 0 to 0 from its 1 file, so \"4\" is never played")]
    [InlineData("Level3", "{\"WinCondition\": {\"Time\": 30}}", "{\"Time\": 30}", null, "is played as a numbered level, but it is not \"Level \" followed by a number")]
    [InlineData("Infinity", "{\"WinCondition\": {\"Time\": 30}}", null, "{}", "missing instruction file \"LevelInstructions/Infinity\"")]
    [InlineData("BonusEvents/Rain", "{\"Commands\": [{\"Name\": \"scoreevent\", \"Parameters\": {\"Loop\": true, \"Periodicity\": 5}}, {\"Name\": \"end\"}]}", null, "{}", "a bonus event plays again at every launch")]
    public void FileLevelProblemsAreReported(string name, string json, string? instructions, string? table, string expected)
    {
        (int code, string output) = Lint(name, json, instructions, table);

        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void BonusEventsAndFreePlayNeedNoTableEntry()
    {
        Write("LevelInstructions/Infinity.json", "{}");
        Write("Levels/Infinity.json", Level(Earth).Replace("{\"WinCondition\": {\"Score\": 5}, ", "{"));
        Write("Levels/BonusEvents/Rain.json", "{\"WinCondition\": {\"Score\": 1}, \"Commands\": [" + Earth + "]}");
        Write("LevelRequireReward.json", "{}");
        var output = new StringWriter();

        Assert.Equal(0, LevelLinter.Run([Root], output, LevelLinter.DefaultPlanetTags));
        Assert.Contains("Checked 2 level files", output.ToString());
    }

    [Fact]
    public void TheKnownPlanetTagsCanBeWidened()
    {
        string spawnMars = """{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Mars"}, "BallName": "Mars"}}""";
        string file = Write("Levels/Level 1.json", Level(spawnMars));
        Write("LevelInstructions/Level 1.json", "{\"Score\": 5}");
        Write("LevelRequireReward.json", """{"Level 1": {"require": 0, "reward": 10}}""");
        var withMars = new HashSet<string>(LevelLinter.DefaultPlanetTags) { "Mars" };

        Assert.Equal(1, LevelLinter.Run([file], TextWriter.Null, LevelLinter.DefaultPlanetTags));
        Assert.Equal(0, LevelLinter.Run([file], TextWriter.Null, withMars));
    }

    [Fact]
    public void BadUsageIsExitCodeTwo()
    {
        var output = new StringWriter();

        Assert.Equal(2, LevelLinter.Run([], output));
        Assert.Equal(2, LevelLinter.Run([Path.Combine(_folder, "missing.json")], output));
        Assert.Contains("no such file or folder", output.ToString());
    }

    [Fact]
    public void EveryShippedLevelAndBonusEventPassesLint()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Orbitfall.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        Assert.NotNull(dir);
        string assets = Path.Combine(dir, "assets");
        var output = new StringWriter();

        int code = LevelLinter.Run([assets], output, LevelLinter.DefaultPlanetTags);

        Assert.True(code == 0, output.ToString());
        Assert.True(Directory.GetFiles(Path.Combine(assets, "Levels"), "Level *.json").Length >= 20);
        Assert.True(Directory.GetFiles(Path.Combine(assets, "Levels", "DailyChallenges"), "*.json").Length >= 7);
        Assert.True(Directory.GetFiles(Path.Combine(assets, "Levels", "BonusEvents"), "*.json").Length >= 8);
    }
}
