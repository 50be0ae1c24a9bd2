/*
 * Runs the same level JSON through the linter and through a running match, and asserts that the
 * two give the same verdict. A data row supplies a command list and a flag saying whether it is
 * faulty. The test wraps the commands in a level or bonus event, writes it to a temporary asset
 * folder, lints the file, then plays it in a MatchFixture with the engine's warning log redirected
 * to a string. The log and the permission flags are static, so they are put back after a case.
 */
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using static Orbitfall.Tests.Levels.LevelJson;

namespace Orbitfall.Tests.Levels;

/// <summary>A level file that lints clean plays without a warning, and one the game warns about is a lint problem.</summary>
public sealed class LintAgreesWithTheGameTests : IDisposable
{
    private readonly TempAssets _assets = new();
    /// <summary>
    /// Read while the instance is being constructed, before a test body swaps the writer, so
    /// Dispose has the earlier log to restore.
    /// </summary>
    private readonly TextWriter _savedLog = EngineLog.Warnings;

    /// <summary>
    /// xUnit builds a new instance for each data row and disposes it even when an assertion fails.
    /// The static values set here would otherwise carry over into whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Warnings = _savedLog;
        _assets.Dispose();
        GameController.SpawnPermission = true;
        GameController.BonusPermission = false;
    }

    /// <summary>
    /// The argument is pasted in as raw JSON, so it must be a complete object, braces included.
    /// </summary>
    private static string Planet(string ballInfo) => Cmd("spawn", "\"BallName\":\"Moon\",\"BallInfo\":" + ballInfo);

    /// <summary>
    /// Rows hold comma-joined commands without the enclosing brackets, then the expected verdict.
    /// Many come in pairs on either side of a limit, such as gravity 100 and 101, so moving a limit
    /// means changing both rows. A loop around one command costs two a repetition: 300 repetitions
    /// come to 1 + 600 + 1 = 602 with the closing "dropall", within the budget of 1000, while 600
    /// come to 1202.
    /// </summary>
    public static TheoryData<string, bool> Levels => new()
    {
        { Planet("""{"BallTag":"Moon","Rotation":12.5,"SleepMode":1.6,"Gravity":0}"""), false },
        { Planet("""{"BallTag":"Moon","Id":5,"Gravity":0}""") + "," + Spawn("Moon", 0, 100, gravity: 0, name: "Moon"), false },
        { Cmd("for", "\"LoopTime\":300") + "," + Cmd("bonusturn", "\"Permission\":true") + "," + Cmd("endfor"), false },
        { Cmd("for", "\"LoopTime\":600") + "," + Cmd("bonusturn", "\"Permission\":true") + "," + Cmd("endfor"), true },
        // An empty loop is its "for" and one command a repetition: with the closing "dropall", 998 repetitions
        // fill a frame's budget and 999 go past it.
        { Cmd("for", "\"LoopTime\":998") + "," + Cmd("endfor"), false },
        { Cmd("for", "\"LoopTime\":999") + "," + Cmd("endfor"), true },
        { Cmd("bgcolor", "\"R\":255,\"G\":0,\"B\":0"), false },
        { Cmd("bgcolor", "\"R\":256,\"G\":0,\"B\":0"), true },
        { Planet("""{"BallTag":"Moon","Gravity":100}"""), false },
        { Planet("""{"BallTag":"Moon","Gravity":101}"""), true },
        { Planet("""{"BallTag":"Moon","SpawnPoint":{"x":"Infinity","y":0},"Gravity":0}"""), true },
        { Planet("""{"BallTag":"Moon","ForceVec":{"x":5001,"y":0},"Gravity":0}"""), true },
        { Spawn("Moon", 0, 100, gravity: 0, name: "Moon") + "," + Planet("""{"BallTag":"Moon","Id":1,"Gravity":0}"""), true },
        // Automatic ids pass over the fixed ids in play: after ids 2 and 1 the automatic one is 3.
        { Planet("""{"BallTag":"Moon","Id":2,"Gravity":0}""") + "," + Planet("""{"BallTag":"Moon","Id":1,"Gravity":0}""") + "," + Spawn("Moon", 0, 100, gravity: 0, name: "Moon") + "," + Planet("""{"BallTag":"Moon","Id":3,"Gravity":0}"""), true },
        { Planet("""{"BallTag":"Moon","Id":2,"Gravity":0}""") + "," + Spawn("Moon", 0, 100, gravity: 0, name: "Moon") + "," + Planet("""{"BallTag":"Moon","Id":4,"Gravity":0}"""), false },
        { Cmd("spawnelem", "\"ElemName\":\"BlackHole\",\"BlackHoleSpawn\":{\"Info\":{\"MaxDistance\":2000,\"Lifetime\":1}}"), false },
        { Cmd("spawnelem", "\"ElemName\":\"BlackHole\",\"BlackHoleSpawn\":{\"Info\":{\"MaxDistance\":2001,\"Lifetime\":1}}"), true },
        { Cmd("spawnelem", "\"ElemName\":\"Star\",\"StarSpawn\":{\"Rotation\":\"NaN\",\"Info\":{\"Lifetime\":1}}"), true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_makes_the_game_warn_exactly_when_lint_reports_it(string commands, bool faulty)
    {
        // Planets spawned without gravity stay still for the test; the closing "dropall" is what lets them fall at all.
        string level = "{\"WinCondition\":{\"Time\":30},\"Commands\":[" + commands + "," + Cmd("dropall") + "]}";
        _assets.Level("Level 1", level)
            .Write("LevelInstructions/Level 1", "{\"Time\":30}")
            .Write("LevelRequireReward", "{\"Level 1\":{\"require\":0,\"reward\":5}}");
        var lint = new StringWriter();
        int code = LevelLinter.Run([Path.Combine(_assets.Root, "Levels", "Level 1.json")], lint, LevelLinter.DefaultPlanetTags);

        // The log is redirected before the fixture is built, so warnings raised while the level
        // loads are captured as well as those raised during play.
        var warnings = new StringWriter();
        EngineLog.Warnings = warnings;
        using (var m = new MatchFixture("Level 1", assets: _assets.Root))
        {
            m.Run.RunFor(1.5);
        }

        // Comparing with the flag checks both directions in one assertion. Exit code 1 is what
        // counts as a reported problem, and the captured output becomes the failure message.
        Assert.True(faulty == (code == 1), lint.ToString());
        Assert.True(faulty == (warnings.ToString().Length > 0), warnings.ToString());
    }

    /// <summary>
    /// The first column names the level that hosts the bonus event, the second holds the event's
    /// commands.
    /// </summary>
    public static TheoryData<string, string, bool> BonusEvents => new()
    {
        { "Infinity", Planet("""{"BallTag":"Moon","Gravity":100}"""), false },
        { "Infinity", Planet("""{"BallTag":"Moon","Gravity":-1}"""), true },
        // A bonus event's file name is no two-player level's: it is held to the one-player range in every match.
        { "Multiplayer", Planet("""{"BallTag":"Moon","Gravity":-1}"""), true },
        { "Multiplayer", Planet("""{"BallTag":"Moon","Gravity":5}"""), false },
        // One launch is held to its share of the field: 20 planets and 10 wells.
        { "Infinity", Repeat(Planet("""{"BallTag":"Moon","Gravity":0}"""), LevelLimits.MaxBonusPlanets), false },
        { "Infinity", Repeat(Planet("""{"BallTag":"Moon","Gravity":0}"""), LevelLimits.MaxBonusPlanets + 1), true },
        { "Infinity", Cmd("for", "\"LoopTime\":" + LevelLimits.MaxBonusWells) + "," + Well + "," + Cmd("endfor"), false },
        { "Infinity", Cmd("for", "\"LoopTime\":" + (LevelLimits.MaxBonusWells + 1)) + "," + Well + "," + Cmd("endfor"), true },
    };

    private const string Well = """{"Name":"spawnelem","Parameters":{"ElemName":"Defencer","DefencerSpawn":{"SpawnPoint":{"x":0,"y":100}}}}""";

    /// <summary>
    /// Writes the copies out one by one, whereas the well rows reach their count through a "for"
    /// loop, so the limits are tested against both forms.
    /// </summary>
    private static string Repeat(string command, int times) => string.Join(",", Enumerable.Repeat(command, times));

    [Theory]
    [MemberData(nameof(BonusEvents))]
    public void A_bonus_event_makes_the_game_warn_exactly_when_lint_reports_it(string level, string commands, bool faulty)
    {
        string bonus = "{\"Commands\":[" + commands + "," + Cmd("dropall") + "]}";
        // The host level lists no commands of its own, which leaves the bonus event as the thing
        // under test.
        _assets.Level("BonusEvents/Odd", bonus).Level(level, "{\"BonusPermission\":false}")
            .Write("LevelRequireReward", "{}");
        var lint = new StringWriter();
        int code = LevelLinter.Run([Path.Combine(_assets.Root, "Levels", "BonusEvents", "Odd.json")], lint, LevelLinter.DefaultPlanetTags);

        var warnings = new StringWriter();
        EngineLog.Warnings = warnings;
        using (var m = new MatchFixture(level, assets: _assets.Root))
        {
            // Launches the event directly from the same text the linter read from disk, so both
            // sides judge identical commands.
            m.Builder.StartProcess(LevelData.Parse(bonus).Commands, false, false);
            m.Run.RunFor(1.5);
        }

        Assert.True(faulty == (code == 1), lint.ToString());
        Assert.True(faulty == (warnings.ToString().Length > 0), warnings.ToString());
    }
}
