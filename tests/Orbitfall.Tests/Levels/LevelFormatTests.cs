/*
 * Checks how level JSON becomes LevelData, Win and Command objects, and how a command's parameters
 * are converted. Parsing a command leaves its parameter values unconverted; a typed accessor such
 * as TryGetInt or TryGetRecord converts one when it is asked for, and a bad value then shows up as
 * a false result with an error text. Whole levels go through LevelData.Parse and single commands
 * through Command.FromJson. The tests share no state, since each builds its input from literals.
 * Mode and level number are derived from the level's name alone, and the last test builds a
 * Command without any JSON text.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Levels;

namespace Orbitfall.Tests.Levels;

public sealed class LevelFormatTests
{
    [Fact]
    public void AnEmptyObjectIsAValidLevelWithEveryDefault()
    {
        LevelData level = LevelData.Parse("{}");

        Assert.Equal("space", level.BackgroundName);
        Assert.True(level.ContinueAfterFinish);
        Assert.False(level.BonusPermission);
        Assert.True(level.SpawnPermission);
        Assert.Equal(int.MaxValue, level.Energy);
        Assert.True(level.WinCondition.IsEmpty);
        Assert.Empty(level.Commands);
    }

    [Fact]
    public void NullMembersKeepTheirDefaultsAndNullCommandsStayInPlaceAsSkippedOnes()
    {
        LevelData level = LevelData.Parse("""
            {"BackgroundName": null, "WinCondition": null, "Energy": 40,
             "Commands": [{"Name": "wait", "Parameters": {"Time": 1}}, null, {"Parameters": {}}, {"Name": null}]}
            """);

        Assert.Equal("space", level.BackgroundName);
        Assert.NotNull(level.WinCondition);
        Assert.Equal(40, level.Energy);
        // A null or nameless entry becomes a command with an empty name instead of being dropped,
        // so the positions of later commands stay those of the file: four entries in, four
        // commands out.
        Assert.Equal(["wait", "", "", ""], level.Commands.Select(c => c.Name));
        // FirstOrDefault would throw on a null list, so this also shows that an explicit null for
        // Commands leaves a list that can be walked.
        Assert.Null(LevelData.Parse("""{"Commands": null}""").Commands.FirstOrDefault());
    }

    /// <summary>
    /// The cases are text for a number, an object where an array belongs, a fraction for a whole
    /// number and JSON cut off in the middle. Score 2.5 refuses the whole file here, while 2.5 as a
    /// command parameter is rounded.
    /// </summary>
    [Theory]
    [InlineData("""{"Energy": "lots"}""")]
    [InlineData("""{"Commands": {"Name": "wait"}}""")]
    [InlineData("""{"WinCondition": {"Score": 2.5}}""")]
    [InlineData("""{"Commands": [""")]
    public void MalformedFilesAreRefusedWithAReason(string json)
    {
        Assert.False(LevelData.TryParse(json, out _, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void TheWinConditionKeepsItsTagsInFileOrder()
    {
        Win win = LevelData.Parse("""{"WinCondition": {"Time": 60, "BallCount": {"Saturn": 2, "Earth": 1}}}""").WinCondition;

        Assert.Equal(60, win.Time);
        // Saturn comes before Earth in the file, so sorted keys would fail here.
        Assert.Equal(["Saturn", "Earth"], win.BallCount!.Keys);
        Assert.False(win.IsEmpty);
    }

    [Theory]
    [InlineData("Spawn")]
    [InlineData("SPAWN")]
    [InlineData("spawn")]
    public void CommandNamesIgnoreLetterCase(string name)
    {
        // The two dollar signs make a double brace the insertion mark, which leaves single braces
        // as plain JSON.
        Command command = Command.FromJson($$"""{"Name": "{{name}}"}""");

        Assert.True(command.Is(CommandNames.Spawn));
        Assert.Equal("spawn", command.LowerName);
        // The whole name is compared, so a spawn command is not taken for the longer spawnelem.
        Assert.False(command.Is(CommandNames.SpawnElem));
    }

    // kind: the accessor; expected: the converted value as text, or null when the accessor must fail.
    [Theory]
    [InlineData("int", "7", "7")]
    [InlineData("int", "-3", "-3")]
    [InlineData("int", "2.5", "2")]
    [InlineData("int", "3.5", "4")]
    [InlineData("int", "-2.5", "-2")]
    [InlineData("int", "2.51", "3")]
    [InlineData("int", "1e2", "100")]
    [InlineData("int", "\"5\"", null)]
    [InlineData("int", "true", null)]
    [InlineData("int", "null", null)]
    [InlineData("int", "3000000000", null)]
    [InlineData("int", "2147483647.5", null)]
    [InlineData("float", "2", "2")]
    [InlineData("float", "0.25", "0.25")]
    [InlineData("float", "-1.5e1", "-15")]
    [InlineData("float", "\"0.5\"", null)]
    [InlineData("float", "false", null)]
    [InlineData("float", "1e60", null)]
    [InlineData("bool", "true", "True")]
    [InlineData("bool", "false", "False")]
    [InlineData("bool", "\"TRUE\"", "True")]
    [InlineData("bool", "\"fAlSe\"", "False")]
    [InlineData("bool", "1", "True")]
    [InlineData("bool", "-0.5", "True")]
    [InlineData("bool", "0", "False")]
    [InlineData("bool", "0.0", "False")]
    [InlineData("bool", "\"yes\"", null)]
    [InlineData("bool", "\"\"", null)]
    [InlineData("bool", "null", null)]
    [InlineData("bool", "{}", null)]
    [InlineData("string", "\"Earth\"", "Earth")]
    [InlineData("string", "\"\"", "")]
    [InlineData("string", "5", "5")]
    [InlineData("string", "2.50", "2.50")]
    [InlineData("string", "true", "true")]
    [InlineData("string", "null", null)]
    [InlineData("string", "{\"a\": 1}", null)]
    [InlineData("string", "[1]", null)]
    public void ParameterValuesAreConvertedWhereTheyAreRead(string kind, string json, string? expected)
    {
        // Whole numbers are rounded with halves going to the even neighbour: 2.5 gives 2, 3.5
        // gives 4 and -2.5 gives -2, while 2.51 gives 3. For 2147483647.5 that means 2147483648,
        // one past the int range, so the accessor fails instead of wrapping round.
        Command command = Command.FromJson($$$"""{"Name": "x", "Parameters": {"P": {{{json}}}}}""");

        (bool ok, string value, string error) = kind switch
        {
            "int" => (command.TryGetInt("P", out int i, out string e), i.ToString(System.Globalization.CultureInfo.InvariantCulture), e),
            "float" => (command.TryGetFloat("P", out float f, out string e), f.ToString(System.Globalization.CultureInfo.InvariantCulture), e),
            "bool" => (command.TryGetBool("P", out bool b, out string e), b.ToString(), e),
            _ => (command.TryGetString("P", out string? s, out string e), s ?? "", e),
        };

        if (expected is null)
        {
            // A refused value is judged by the result and the error text; the out value is not
            // looked at, so nothing may be built on what it holds after a failure.
            Assert.False(ok);
            Assert.Contains("\"P\"", error);
        }
        else
        {
            Assert.True(ok, error);
            // Numbers are formatted with the invariant culture above, so 0.25 compares equal on a
            // machine that writes a decimal comma. The string accessor hands back a number as it
            // was written: 2.50 keeps its last zero.
            Assert.Equal(expected, value);
            Assert.Equal("", error);
        }
    }

    [Fact]
    public void AMissingParameterFailsEveryAccessorAndNamesIt()
    {
        // Parameter names are case-sensitive, unlike command names: "time" does not answer for
        // "Time". A command without any Parameters object behaves the same as one that lacks the
        // name.
        foreach (Command command in new[] { Command.FromJson("""{"Name": "wait"}"""), Command.FromJson("""{"Name": "wait", "Parameters": {"time": 1}}""") })
        {
            Assert.False(command.TryGetFloat("Time", out _, out string floatError));
            Assert.False(command.TryGetInt("Time", out _, out _));
            Assert.False(command.TryGetBool("Time", out _, out _));
            Assert.False(command.TryGetString("Time", out _, out _));
            Assert.False(command.TryGetRecord<Placement>("Time", out _, out _));
            Assert.Equal("parameter \"Time\" is missing", floatError);
            Assert.False(command.Has("Time"));
        }
    }

    [Fact]
    public void AnOptionalBooleanFallsBackOnlyWhenAbsent()
    {
        // This command does have parameters, just not the one asked for, so the fallback is chosen
        // by name and not by the absence of the whole object.
        Command absent = Command.FromJson("""{"Name": "scoreevent", "Parameters": {"Loop": true}}""");
        Command written = Command.FromJson("""{"Name": "scoreevent", "Parameters": {"StartEvent": "True"}}""");
        Command wrong = Command.FromJson("""{"Name": "scoreevent", "Parameters": {"StartEvent": "later"}}""");

        Assert.True(absent.TryGetOptionalBool("StartEvent", false, out bool a, out _));
        Assert.False(a);
        Assert.True(written.TryGetOptionalBool("StartEvent", false, out bool w, out _));
        Assert.True(w);
        // A value that is present but unreadable is an error and does not fall back, so a slip in
        // the file cannot pass for the default.
        Assert.False(wrong.TryGetOptionalBool("StartEvent", false, out _, out string error));
        Assert.Contains("StartEvent", error);
    }

    /// <summary>
    /// The target type for TryGetRecord. Its members are public fields, which System.Text.Json
    /// passes over unless told to include them, and the initial values stand for members the JSON
    /// leaves out.
    /// </summary>
    public sealed class Placement
    {
        public string? BallTag;
        public Vector2 SpawnPoint = new(0, 200);
        public int Rotation;
        public float Gravity = 10;
    }

    [Theory]
    [InlineData("""{"BallTag": "Moon", "SpawnPoint": {"x": -20, "y": 5}, "Rotation": 90}""")]
    [InlineData("""{"Rotation": 90, "SpawnPoint": {"y": 5, "x": -20}, "BallTag": "Moon", "Unknown": 1}""")]
    [InlineData("""  "{\"BallTag\": \"Moon\", \"SpawnPoint\": {\"x\": -20, \"y\": 5}, \"Rotation\": 90}"  """)]
    public void EmbeddedRecordsReadTheSameAsObjectsOrAsStringsOfJson(string json)
    {
        // The same record must result whatever the member order, with an unknown member beside the
        // known ones, or when the object is wrapped in a string and has to be parsed a second
        // time.
        Command command = Command.FromJson($$$"""{"Name": "spawn", "Parameters": {"BallInfo": {{{json}}}}}""");

        Assert.True(command.TryGetRecord("BallInfo", out Placement? record, out string error), error);
        Assert.Equal("Moon", record.BallTag);
        Assert.Equal(new Vector2(-20, 5), record.SpawnPoint);
        Assert.Equal(90, record.Rotation);
        // No case writes Gravity, so this 10 can come only from the field's initial value.
        Assert.Equal(10, record.Gravity);
    }

    /// <summary>
    /// The string "null" is valid JSON once unwrapped, but it yields no record and so counts as a
    /// failure. 3e10 fails because it is beyond the int range of Rotation.
    /// </summary>
    [Theory]
    [InlineData("\"{not json\"")]
    [InlineData("\"null\"")]
    [InlineData("5")]
    [InlineData("[{}]")]
    [InlineData("""{"SpawnPoint": 3}""")]
    [InlineData("""{"Rotation": 3e10}""")]
    public void EmbeddedRecordsThatCannotBeReadFailWithAReason(string json)
    {
        Command command = Command.FromJson($$$"""{"Name": "spawn", "Parameters": {"BallInfo": {{{json}}}}}""");

        Assert.False(command.TryGetRecord("BallInfo", out Placement? record, out string error));
        // A failure hands out null, not a partly filled record, even when the outer object itself
        // was well formed.
        Assert.Null(record);
        Assert.StartsWith("parameter \"BallInfo\"", error);
    }

    // A whole-number member of an embedded record is rounded as the same value given as a parameter would be.
    [Theory]
    [InlineData("12.5", 12)]
    [InlineData("13.5", 14)]
    [InlineData("-2.5", -2)]
    [InlineData("89.6", 90)]
    [InlineData("\"7.5\"", 8)]
    public void WholeNumberMembersOfEmbeddedRecordsAreRoundedLikeParameters(string written, int expected)
    {
        // Three literal closing braces follow the inserted value, so the insertion mark has to be
        // four braces long; with three dollar signs the run of closing braces would not compile.
        Command record = Command.FromJson($$$$"""{"Name": "spawn", "Parameters": {"BallInfo": {"Rotation": {{{{written}}}}}}}""");
        // A record member accepts a number in quotes, but TryGetInt refuses text. The quotes are
        // trimmed so that "7.5" can be compared as the plain parameter 7.5; both give 8.
        Command parameter = Command.FromJson($$$"""{"Name": "for", "Parameters": {"LoopTime": {{{written.Trim('"')}}}}}""");

        Assert.True(record.TryGetRecord("BallInfo", out Placement? placement, out string error), error);
        Assert.True(parameter.TryGetInt("LoopTime", out int asParameter, out _));
        Assert.Equal(expected, placement.Rotation);
        Assert.Equal(asParameter, placement.Rotation);
    }

    /// <summary>
    /// The start of the name decides: "LevelChallenges" counts as a numbered level although no
    /// number follows.
    /// </summary>
    [Theory]
    [InlineData("Level 12", LevelMode.Level)]
    [InlineData("DailyChallenges/3", LevelMode.Daily)]
    [InlineData("Infinity", LevelMode.Free)]
    [InlineData("Multiplayer", LevelMode.Multiplayer)]
    [InlineData("", LevelMode.Multiplayer)]
    [InlineData("LevelChallenges", LevelMode.Level)]
    public void TheModeFollowsFromTheLevelName(string name, LevelMode mode) =>
        Assert.Equal(mode, LevelNames.ModeOf(name));

    /// <summary>
    /// The text after "Level " must consist of digits to the end, which refuses "3b" and "-3", and
    /// the prefix itself is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Level 1", 1)]
    [InlineData("Level 20", 20)]
    [InlineData("Level ", null)]
    [InlineData("Level 3b", null)]
    [InlineData("Level -3", null)]
    [InlineData("level 3", null)]
    public void NumberedLevelsCarryTheirNumberAfterTheSixthCharacter(string name, int? number)
    {
        Assert.Equal(number is not null, LevelNames.TryGetLevelNumber(name, out int n));
        // On failure the out number is 0, so callers have to test the result and not the number.
        Assert.Equal(number ?? 0, n);
    }

    [Fact]
    public void ACommandBuiltInCodeReadsLikeOneFromAFile()
    {
        // The constructor takes the same JsonElement values that the accessors convert for a
        // parsed command. 1.5 is exact in binary, so the float can be compared without a
        // tolerance.
        var command = new Command("Wait", new Dictionary<string, JsonElement> { ["Time"] = JsonSerializer.SerializeToElement(1.5) });

        Assert.True(command.Is(CommandNames.Wait));
        Assert.True(command.TryGetFloat("Time", out float time, out _));
        Assert.Equal(1.5f, time);
    }
}
