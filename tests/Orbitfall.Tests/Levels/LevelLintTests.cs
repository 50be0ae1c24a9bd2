/*
 * Runs the level linter on small asset trees in a temporary folder and checks its printed text and
 * exit code: 0 for no problems, 1 for problems found, 2 for bad usage. Lint writes one level
 * together with the instruction file and reward table it needs, so that a finding comes from the
 * case under test. Tests that need several levels, another encoding or a very large file call
 * Write and LevelLinter.Run themselves. The last test lints the repository's own assets instead of
 * a fixture.
 */
using Orbitfall.Levels;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Levels;

public sealed class LevelLintTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part of the name gives every
    /// case its own tree. The folder is merely named here; the first Write creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitfall-lint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test for bad usage writes nothing, so the folder may not exist, and deleting a
        // missing folder would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// The linter is handed the path of a level and still finds the instructions and tables that
    /// belong to it, so the fixtures must keep the layout of a real asset folder below this root.
    /// </summary>
    private string Root => Path.Combine(_folder, "assets");

    private string Write(string relativePath, string content)
    {
        string path = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        // Names such as "DailyChallenges/0" bring folders of their own, which WriteAllText would
        // not create.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Writes a level file (with a matching instruction file and table entry) and lints it.</summary>
    private (int Code, string Output) Lint(string name, string levelJson, string? instructions = "{\"Score\": 5}", string? table = null)
    {
        string file = Write($"Levels/{name}.json", levelJson);
        // Passing null leaves the instruction file out, which is how the cases for a missing file
        // are made.
        if (instructions is not null)
        {
            Write($"LevelInstructions/{name}.json", instructions);
        }

        // Without a table from the caller, the level gets a matching entry; otherwise the missing
        // entry would be reported next to the problem under test.
        Write("LevelRequireReward.json", table ?? $$$"""{"{{{name}}}": {"require": 0, "reward": 10}}""");
        var output = new StringWriter();
        // The planet tags are passed in explicitly, so the outcome rests on the default set and
        // not on what the linter would choose when none is given.
        int code = LevelLinter.Run([file], output, LevelLinter.DefaultPlanetTags);
        log.WriteLine(output.ToString());
        return (code, output.ToString());
    }

    /// <summary>
    /// The goal of Score 5 agrees with the instruction file Lint writes by default. A different
    /// goal would be reported as a mismatch.
    /// </summary>
    private static string Level(string commands) => $$"""{"WinCondition": {"Score": 5}, "Commands": [{{commands}}]}""";

    /// <summary>
    /// BallName repeats the BallTag because the linter reports a spawn in which the two differ.
    /// </summary>
    private const string Earth = """{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth"}, "BallName": "Earth"}}""";

    [Fact]
    public void ACleanLevelPasses()
    {
        // A whole-number member written with a fraction is rounded by the game, as a parameter is.
        const string rounded = """{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Moon", "Rotation": 12.5, "SleepMode": 1.4}, "BallName": "Moon"}}""";
        (int code, string output) = Lint("Level 1", Level(Earth + """, {"Name": "Wait", "Parameters": {"Time": 2.5}}, {"Name": "FOR", "Parameters": {"LoopTime": 2}}, """ + Earth + """, {"Name": "endfor"}, """ + rounded));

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
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Plutoo"}, "BallName": "Plutoo"}}""", """command 0 (spawn): unknown planet tag "Plutoo" (did you mean "Pluto"?) (line 1)""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "earth"}, "BallName": "earth"}}""", """unknown planet tag "earth" (did you mean "Earth"?)""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"SpawnPoint": {"x": 0, "y": 0}}, "BallName": "Earth"}}""", "\"BallInfo\": \"BallTag\" is required")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth"}, "BallName": "Moon"}}""", """BallName "Moon" is not the spawned planet's tag "Earth" """)]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": "{\"BallTag\": \"Earth\",", "BallName": "Earth"}}""", """parameter "BallInfo" does not hold valid JSON: JSON error at line 1""")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Rotation": "east"}, "BallName": "Earth"}}""", "\"Rotation\" must be a whole number, not the text \"east\"")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Gravity": 3e38}, "BallName": "Earth"}}""", "Gravity 3E+38 is outside the range a level can use (0, or 1 to 100); 10 is used instead")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Gravity": -10}, "BallName": "Earth"}}""", "Gravity -10 is outside the range a level can use (0, or 1 to 100)")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Gravity": 0.001}, "BallName": "Earth"}}""", "Gravity 0.001 is outside the range a level can use (0, or 1 to 100)")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Gravity": 0}, "BallName": "Earth"}}""", "no \"dropall\" in this file wakes it")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "SleepMode": 2}, "BallName": "Earth"}}""", "no \"dropall\" in this file wakes it")]
    // Too small for the game's single-precision number: it reads 0, and the planet is held.
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Gravity": 1e-300}, "BallName": "Earth"}}""", "no \"dropall\" in this file wakes it")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "SpawnPoint": {"x": "NaN", "y": 0}}, "BallName": "Earth"}}""", "\"SpawnPoint\": \"x\" must be a number from -5000 to 5000, not the text \"NaN\"")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "SpawnPoint": {"x": 0, "y": 3e38}}, "BallName": "Earth"}}""", "y: SpawnPoint 3E+38 is outside the range a level can use (-5000 to 5000)")]
    [InlineData("""{"Name": "spawnelem", "Parameters": {"ElemName": "Star", "StarSpawn": {"Info": {"Force": 3e38}}}}""", "Force 3E+38 is outside the range a level can use (0 to 10); 0.5 is used instead")]
    [InlineData("""{"Name": "bgcolor", "Parameters": {"R": 300, "G": 2, "B": -1}}""", "R 300 is outside the range a level can use (0 to 255)")]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 2147483647}}, {"Name": "bgcolor", "Parameters": {"R": 1, "G": 2, "B": 3}}, {"Name": "endfor"}""", "command 0 (for): the loop repeats 2147483647 times without waiting")]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 400}}, {"Name": "bonusturn", "Parameters": {"Permission": true}}, {"Name": "bonusturn", "Parameters": {"Permission": true}}, {"Name": "endfor"}""", "command 0 (for): the loop repeats 400 times without waiting: 1200 commands at once")]
    // A loop within the budget on its own, which its "for" takes past it at the end of the run.
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 1000}}, {"Name": "endfor"}""", "command 0 (for): the run carries out more than 1000 commands here without a wait")]
    [InlineData(Earth + """, {"Name": "wait", "Parameters": {"Time": 1}}, {"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Id": 7}, "BallName": "Earth"}}""", "command 2 (spawn): Id 7 can meet an id the game has handed out by then")]
    [InlineData(Earth + """, {"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Id": 1}, "BallName": "Earth"}}""", "command 1 (spawn): Id 1 can meet an id")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth"}, "BallName": "\ud800"}}""", "command 0 (spawn): parameter \"BallName\" holds text that is not valid Unicode")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "\udc01"}, "BallName": "Earth"}}""", "command 0 (spawn): \"BallInfo\": \"BallTag\" is not valid Unicode")]
    [InlineData("""{"Name": "wait", "Parameters": {"Time": 1}}, {"Name": "wa\ud800it"}""", "position 111 ($.Commands[1].Name, command 1): a text is not valid Unicode")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "BorderFree": "true"}, "BallName": "Earth"}}""", "\"BorderFree\" must be true or false (without quotes)")]
    [InlineData("""{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "SpawnPoint": {"X": 5}}, "BallName": "Earth"}}""", "\"SpawnPoint\": member \"X\" is ignored (did you mean \"x\"?)")]
    [InlineData("""{"Name": "spawnelem", "Parameters": {"ElemName": "Star", "StarSpawn": {"Info": {"Lifetime": "long"}}}}""", "\"StarSpawn\": \"Info\": \"Lifetime\" must be a number")]
    [InlineData("""{"Name": "spawnelem", "Parameters": {"ElemName": "BlackHole"}}""", """parameter "BlackHoleSpawn" is missing""")]
    [InlineData("""{"Name": "spawnelem", "Parameters": {"ElemName": "Comet"}}""", """ElemName "Comet" is not "Star", "BlackHole" or "Defencer": the command does nothing""")]
    [InlineData("""{"Name": "scoreevent", "Parameters": {"Loop": false, "Periodicity": 9}}, {"Name": "end"}""", """a score event at 9 never plays: the level ends at its score condition, 5""")]
    [InlineData("""{"Name": "for", "Parameters": {"LoopTime": 2}}, {"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "Id": 4}, "BallName": "Earth"}}, {"Name": "endfor"}""", """command 1 (spawn) in the loop at command 0: Id 4 is spawned again each time""")]
    [InlineData("""null""", """command 0 (no name): the entry is null; it is skipped""")]
    [InlineData("""{"Name": "wait", "Parameters": {"Time": 1e9}}""", """command 0 (wait): wait Time 1E+09 is outside the range a level can use (0 to 3600); 3600 (an hour) is used instead""")]
    public void EachProblemKindIsReportedWithItsCommand(string commands, string expected)
    {
        (int code, string output) = Lint("Level 1", Level(commands));

        // A single finding is enough for exit code 1, even where the game would go on by skipping
        // a command or using another value. The loop cases turn on a budget of 1000 commands
        // without a wait: 400 passes of two commands, plus one per pass for the loop itself, make
        // 1200. An empty loop of 1000 passes just fits, until its "for" is counted as well.
        Assert.Equal(1, code);
        Assert.Contains("Level 1.json: " , output);
        // Some expected texts end in a quotation mark, which cannot stand directly before the
        // closing quotes of a raw string. They carry a space in between, and TrimEnd takes it off
        // again.
        Assert.Contains(expected.TrimEnd(), output);
    }

    // Played at every point, a spawning list feeds itself: each planet it spawns scores and plays it again. A score
    // goal ends the match, and the spawns with it, before they can fill the field; with a time goal beside it, the
    // time goal ends the match and the score goes on past its goal.
    [Theory]
    [InlineData("""{"AllCount": 4, "Time": 80}""", -1, true)]
    [InlineData("""{"Time": 80}""", 1, true)]
    [InlineData("""{"Score": 400, "Time": 80}""", 1, true)]
    [InlineData("""{"Score": 40, "Time": 80}""", 1, true)]
    [InlineData("""{"Score": 40}""", 1, false)]
    [InlineData("""{"Time": 80}""", 7, false)]
    public void A_repeating_score_event_that_plays_at_every_point_and_spawns_is_flagged(string win, int periodicity, bool flagged)
    {
        // A Periodicity of 1 or -1 divides every score, so the list plays at each point; 7 leaves
        // points at which nothing is spawned.
        string commands = "[{\"Name\": \"scoreevent\", \"Parameters\": {\"Loop\": true, \"Periodicity\": " + periodicity + "}}, " + Earth + ", " + Earth + ", {\"Name\": \"end\"}]";

        (_, string output) = Lint("Level 1", $$"""{"WinCondition": {{win}}, "Commands": {{commands}}}""");

        // Comparing with the flag tests both directions, so a warning too many fails as well. The
        // exit code is ignored because these goals differ from the default instruction file, which
        // is a finding of its own.
        Assert.Equal(flagged, output.Contains("command 0 (scoreevent): this event list plays at every point and spawns planets", StringComparison.Ordinal));
    }

    // A repeating time event plays until the time goal: its spawns, kept by the platform, may pile past what a
    // match holds. Without a time goal nothing bounds its plays, and nothing is said.
    [Theory]
    [InlineData("""{"Time": 60}""", 8, 80, true)]     // 7 plays of 80: 560
    [InlineData("""{"Time": 60}""", 8, 70, false)]    // 7 plays of 70: 490
    [InlineData("""{"Score": 40}""", 8, 80, false)]
    [InlineData("""{"Time": 60}""", 70, 400, false)]  // it never plays before the goal
    public void A_repeating_time_event_whose_spawns_by_the_time_goal_exceed_the_field_is_flagged(string win, int periodicity, int spawns, bool flagged)
    {
        // The loop turns one spawn command into the wanted number of planets for each play of the
        // event.
        string body = "{\"Name\": \"for\", \"Parameters\": {\"LoopTime\": " + spawns + "}}, " + Earth + ", {\"Name\": \"endfor\"}";
        string commands = "[{\"Name\": \"timeevent\", \"Parameters\": {\"Loop\": true, \"Periodicity\": " + periodicity + "}}, " + body + ", {\"Name\": \"end\"}, " + Earth + "]";

        (_, string output) = Lint("Level 1", $$"""{"WinCondition": {{win}}, "Commands": {{commands}}}""");

        // The bound is the 500 planets a level may spawn: 560 lies above it and 490 below. The
        // text is cut off after "every" so that it fits whatever period the message goes on to
        // name.
        Assert.Equal(flagged, output.Contains("command 0 (timeevent): this event list plays every", StringComparison.Ordinal));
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
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"BackgroundName\": \"night:sky\"}", "{\"Score\": 5}", null, "BackgroundName \"night:sky\" is not a valid asset path")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"BackgroundName\": \"../x\"}", "{\"Score\": 5}", null, "BackgroundName \"../x\" is not a valid asset path")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"BackgroundName\": \"a\\u0000b\"}", "{\"Score\": 5}", null, "BackgroundName \"a\\u0000b\" is not a valid asset path")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"Commands\": [{\"Name\": \"for\", \"Parameters\": {\"LoopTime\": 501}}, {\"Name\": \"spawn\", \"Parameters\": {\"BallInfo\": {\"BallTag\": \"Moon\"}, \"BallName\": \"Moon\"}}, {\"Name\": \"wait\", \"Parameters\": {\"Time\": 1}}, {\"Name\": \"endfor\"}]}", "{\"Score\": 5}", null, "the level can spawn 501 planets without any event repeating; it may spawn at most 500")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}}", "{\"Score\": 5}", "{\"Level 1\": {\"require\": 0, \"reward\": 1.5}, \"Level 2\": {\"require\": \"NaN\", \"reward\": 3}}", "\"Level 1\": \"reward\" must be a whole number from 0 to 2147483647, not 1.5; the entry is left out")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}}", "{\"Score\": 5}", "{\"Level 1\": {\"require\": 0, \"reward\": 1}, \"Level 2\": {\"require\": \"NaN\", \"reward\": 3}}", "LevelRequireReward: \"Level 2\": \"require\" must be a whole number")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"BonusPermission\": true, \"Commands\": [{\"Name\": \"for\", \"Parameters\": {\"LoopTime\": 401}}, {\"Name\": \"spawn\", \"Parameters\": {\"BallInfo\": {\"BallTag\": \"Moon\"}, \"BallName\": \"Moon\"}}, {\"Name\": \"wait\", \"Parameters\": {\"Time\": 1}}, {\"Name\": \"endfor\"}]}", "{\"Score\": 5}", null, "the level can spawn 401 planets without any event repeating; it may spawn at most 400 (100 places are kept for bonus events")]
    [InlineData("Level 1", "{\"WinCondition\": {\"Score\": 5}, \"Commands\": [{\"Name\": \"for\", \"Parameters\": {\"LoopTime\": 101}}, {\"Name\": \"spawnelem\", \"Parameters\": {\"ElemName\": \"Defencer\", \"DefencerSpawn\": {}}}, {\"Name\": \"wait\", \"Parameters\": {\"Time\": 1}}, {\"Name\": \"endfor\"}]}", "{\"Score\": 5}", null, "the level can place 101 stars, black holes and defencers without any event repeating; it may place at most 100")]
    public void FileLevelProblemsAreReported(string name, string json, string? instructions, string? table, string expected)
    {
        (int code, string output) = Lint(name, json, instructions, table);

        // The spawn limits are tested one past the edge: 501 planets against 500, 401 against 400
        // when BonusPermission keeps 100 places free, and 101 placed elements against 100. A wait
        // in each loop keeps the run within the budget of commands carried out at once.
        Assert.Equal(1, code);
        // The daily case follows from how indexes are drawn: a pool of one file has the index 0
        // alone, so a single file named 4 cannot come up.
        Assert.Contains(expected, output);
    }

    [Fact]
    public void BonusEventsAndFreePlayNeedNoTableEntry()
    {
        Write("LevelInstructions/Infinity.json", "{}");
        // Taking the win condition out makes the level agree with its empty instruction file. A
        // numbered level without a goal is reported, but free play may go without one.
        Write("Levels/Infinity.json", Level(Earth).Replace("{\"WinCondition\": {\"Score\": 5}, ", "{"));
        // A bonus event gets no instruction file here and still has to pass.
        Write("Levels/BonusEvents/Rain.json", "{\"WinCondition\": {\"Score\": 1}, \"Commands\": [" + Earth + "]}");
        // The table exists but is empty, so a clean result means that the entries were not asked
        // for, not that the table could not be found.
        Write("LevelRequireReward.json", "{}");
        var output = new StringWriter();

        // Given a folder, the linter looks for the levels itself, including those in subfolders;
        // the count of 2 shows that Rain was found below BonusEvents.
        Assert.Equal(0, LevelLinter.Run([Root], output, LevelLinter.DefaultPlanetTags));
        Assert.Contains("Checked 2 level files", output.ToString());
    }

    [Fact]
    public void TheKnownPlanetTagsCanBeWidened()
    {
        string spawnBonus = """{"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Comet"}, "BallName": "Comet"}}""";
        string file = Write("Levels/Level 1.json", Level(spawnBonus));
        Write("LevelInstructions/Level 1.json", "{\"Score\": 5}");
        Write("LevelRequireReward.json", """{"Level 1": {"require": 0, "reward": 10}}""");
        // The tag is added to a copy, because the default set is shared and a change to it would
        // reach other tests.
        var withBonus = new HashSet<string>(LevelLinter.DefaultPlanetTags) { "Comet" };

        // The same file is linted twice and nothing but the tag set differs, so the two exit codes
        // can be put down to Comet alone.
        Assert.Equal(1, LevelLinter.Run([file], TextWriter.Null, LevelLinter.DefaultPlanetTags));
        Assert.Equal(0, LevelLinter.Run([file], TextWriter.Null, withBonus));
    }

    [Fact]
    public void BadUsageIsExitCodeTwo()
    {
        var output = new StringWriter();

        // An empty list and a path that does not exist are faults of the call, not of a level, and
        // get a code of their own so that a script can tell them from problems found.
        Assert.Equal(2, LevelLinter.Run([], output));
        Assert.Equal(2, LevelLinter.Run([Path.Combine(_folder, "missing.json")], output));
        Assert.Contains("no such file or folder", output.ToString());
    }

    [Theory]
    [InlineData("PlatData", "{\"Common\": \"NaN\", \"Fast\": 30}", "PlatData: \"Common\": a speed must be a number from 0.1 to 1000; the entry is left out")]
    [InlineData("PlatData", "{\"Common\": 0}", "PlatData: \"Common\": a speed must be a number")]
    [InlineData("PlatCost", "{\"Common\": 0, \"Gold\": -5, \"Ruby\": 2.5}", "PlatCost: \"Gold\": a price must be a whole number of credits")]
    [InlineData("PlatCost", "[1, 2]", "PlatCost: cannot be read")]
    public void ThePlatformCatalogueIsCheckedWithTheGamesReaders(string asset, string json, string expected)
    {
        // The catalogue file goes into the same root before Lint adds its own files. Checking a
        // single level is enough for the linter to read it too.
        Write(asset + ".json", json);

        (int code, string output) = Lint("Level 1", Level(Earth));

        // The level itself is clean, so the code of 1 has to come from the catalogue.
        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void APlatformWithAPriceButNoSpeedOrASpeedButNoPriceIsReported()
    {
        // Cage has a price alone and Slug, in the next file, a speed alone. Ice is in both files
        // and serves as the control that must not be named.
        Write("PlatCost.json", "{\"Common\": 0, \"Ice\": 777, \"Cage\": 2000}");
        Write("PlatData.json", "{\"Common\": 15, \"Ice\": 15, \"Slug\": 16}");

        (int code, string output) = Lint("Level 1", Level(Earth));

        Assert.Equal(1, code);
        Assert.Contains("PlatData: \"Cage\" has a price but no speed; the game leaves the platform out", output);
        Assert.Contains("PlatCost: \"Slug\" has a speed but no price; the game leaves the platform out", output);
        Assert.DoesNotContain("\"Ice\"", output);
    }

    [Fact]
    public void ALoneSurrogateIsReportedWithItsFileAndCommandAndTheOtherFilesAreStillChecked()
    {
        Write("LevelInstructions/Level 1.json", "{\"Score\": 5}");
        Write("LevelInstructions/Level 2.json", "{\"Score\": 5}");
        Write("LevelRequireReward.json", """{"Level 1": {"require": 0, "reward": 1}, "Level 2": {"require": 0, "reward": 1}}""");
        // In a raw string the surrogate stays a six-character JSON escape, so the file on disk is
        // ordinary text. The half character comes into being when the member name is decoded,
        // which is the step that must report the problem and not break off the run.
        Write("Levels/Level 1.json", Level(Earth + """, {"Name": "spawn", "Parameters": {"BallInfo": {"BallTag": "Earth", "SpawnPoint": {"\ud800": 1}}, "BallName": "Earth"}}"""));
        // The misspelt command gives the second file a finding of its own. Its line in the output
        // proves that the check went on after the first file.
        Write("Levels/Level 2.json", Level("""{"Name": "wiat", "Parameters": {"Time": 1}}"""));
        var output = new StringWriter();

        int code = LevelLinter.Run([Root], output, LevelLinter.DefaultPlanetTags);

        log.WriteLine(output.ToString());
        Assert.Equal(1, code);
        Assert.Contains("Level 1.json: command 1 (spawn): \"BallInfo\": \"SpawnPoint\": a member name is not valid Unicode", output.ToString());
        Assert.Contains("Level 2.json: command 0 (wiat): unknown command", output.ToString());
        Assert.Contains("Checked 2 level files", output.ToString());
    }

    [Fact]
    public void ALevelFileInUtf16WithAByteOrderMarkIsTheSameLevelToTheLinterAndTheGame()
    {
        string json = Level(Earth);
        string file = Write("Levels/Level 1.json", "");
        // Write has created the folder and an empty file; this replaces the file with UTF-16 text.
        // A reader that took the bytes for UTF-8 would find no valid JSON in it.
        File.WriteAllText(file, json, new System.Text.UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        Write("LevelInstructions/Level 1.json", "{\"Score\": 5}");
        Write("LevelRequireReward.json", """{"Level 1": {"require": 0, "reward": 10}}""");
        var output = new StringWriter();

        Assert.Equal(0, LevelLinter.Run([file], output, LevelLinter.DefaultPlanetTags));
        // The game's own loader takes the asset root and a level name without folder or extension,
        // and it must read the very file the linter has just passed.
        Assert.True(LevelData.TryLoad(new Orbitfall.Engine.Assets.AssetLoader(Root, TextWriter.Null), "Level 1", out var level, out string error), error);
        Assert.Single(level.Commands);
    }

    // Files built to break a recursive or quadratic walk: blocks nested ten thousand deep, and a level of
    // 200,000 blocks none of which is closed. Both must be checked to the end, each nested command reported
    // with a nesting text of bounded length.
    [Theory]
    [InlineData(10_000, true)]
    [InlineData(200_000, false)]
    public void DeeplyNestedAndUnclosedBlocksAreCheckedToTheEnd(int blocks, bool closed)
    {
        var commands = new System.Text.StringBuilder();
        for (int k = 0; k < blocks; k++)
        {
            // Each event gets a Periodicity of its own, so no finding about duplicate keys is
            // mixed into the result.
            commands.Append("""{"Name": "scoreevent", "Parameters": {"Loop": true, "Periodicity": """).Append(k + 1).Append("}},");
        }

        // One "end" closes the whole nest, because a block reaches from its event to the next
        // "end": every one of the 10,000 events finds the same one. With a wait in its place none
        // of them is closed. The last element is needed either way, as the loop leaves a trailing
        // comma.
        commands.Append(closed ? """{"Name": "end"}""" : """{"Name": "wait", "Parameters": {"Time": 1}}""");
        string file = Write("Levels/Level 1.json", Level(commands.ToString()));
        Write("LevelInstructions/Level 1.json", "{\"Score\": 5}");
        Write("LevelRequireReward.json", """{"Level 1": {"require": 0, "reward": 10}}""");
        var output = new StringWriter();

        Assert.Equal(1, LevelLinter.Run([file], output, LevelLinter.DefaultPlanetTags));

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The summary is the last line, so finding it there shows that the check reached its end
        // and was not cut short.
        Assert.StartsWith("Checked 1 level file:", lines[^1]);
        if (closed)
        {
            // For 10,000 blocks this is command 9999 in the event at command 9998, which makes
            // 9999 enclosing blocks. Single also fails if the deepest command is reported twice.
            string deepest = lines.Single(l => l.Contains($"command {blocks - 1} (scoreevent) in the scoreevent at command {blocks - 2}"));
            Assert.Contains($"(in {blocks - 1} blocks in all)", deepest);
            // Naming all 9999 enclosing blocks would make a line of many thousand characters for
            // each command; the limit holds the linter to a shortened chain with a total.
            Assert.True(deepest.Length < 600, deepest);
        }
        else
        {
            // The first event is the one to look for, since the run ends there and the later
            // blocks are not reached in play.
            Assert.Contains("command 0 (scoreevent): \"scoreevent\" without a following \"end\"", output.ToString());
        }

        // Each nested list keeps the rest of the file: 10,000 deep that is some 50 million commands to keep.
        Assert.Equal(closed, output.ToString().Contains("a match keeps at most 1000000"));
    }

    [Fact]
    public void EveryShippedLevelAndBonusEventPassesLint()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder that holds the solution file, so the test
        // does not depend on the working directory. GetDirectoryName gives null above the root,
        // which ends the loop.
        while (dir is not null && !File.Exists(Path.Combine(dir, "Orbitfall.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        // Fails with a clear cause when the tests run outside the repository, before a null path
        // reaches Path.Combine.
        Assert.NotNull(dir);
        string assets = Path.Combine(dir, "assets");
        var output = new StringWriter();

        int code = LevelLinter.Run([assets], output, LevelLinter.DefaultPlanetTags);

        // The linter's output is the failure message, so a broken level is named in the test
        // result itself.
        Assert.True(code == 0, output.ToString());
        // The least counts guard against a clean result from folders that have lost their files.
        // GetFiles does not look into subfolders, so daily challenges and bonus events are counted
        // separately below.
        Assert.True(Directory.GetFiles(Path.Combine(assets, "Levels"), "Level *.json").Length >= 20);
        Assert.True(Directory.GetFiles(Path.Combine(assets, "Levels", "DailyChallenges"), "*.json").Length >= 7);
        Assert.True(Directory.GetFiles(Path.Combine(assets, "Levels", "BonusEvents"), "*.json").Length >= 8);
    }
}
