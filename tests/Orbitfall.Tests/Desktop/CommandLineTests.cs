/*
 * Tests the command-line parser alone, without starting the program. Each line of text is split on
 * spaces and handed to CommandLine.Parse, which returns either a parsed command or null with a
 * reason. Ok wraps the accepted lines and hands back the result for checking; the refused lines
 * call Parse directly and look for a fragment of the reason. Together the cases fix the defaults
 * of each command, the options it takes and the limits on their values.
 */
using Orbitfall.Desktop;

namespace Orbitfall.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Parses a line that must be accepted. A refusal fails with the parser's own reason in the
    /// message, and a result that comes with an error text fails as well.
    /// </summary>
    private static CommandLine Ok(string line)
    {
        var cl = CommandLine.Parse(Split(line), out var error);
        Assert.True(cl != null, $"'{line}' was refused: {error}");
        Assert.Null(error);
        return cl!;
    }

    /// <summary>
    /// Knows no quoting, so a test line cannot hold an argument with a space in it. An empty line
    /// gives an empty array, which stands for starting without arguments.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void NoArgumentsOpensTheWindowOnTheDefaultScene()
    {
        var cl = Ok("");
        Assert.Equal(Verb.Run, cl.Verb);
        Assert.Equal(CommandLine.WindowScene, cl.Scene);
        // Naming a level without a scene changes the scene from WindowScene to DefaultScene.
        Assert.Equal(CommandLine.DefaultScene, Ok("--level L1").Scene);
        Assert.Equal(1, cl.Seed);
        Assert.False(cl.Fullscreen);
        Assert.Equal((540, 960), (cl.Width, cl.Height));
    }

    [Fact]
    public void WindowOptionsAreRead()
    {
        // The -7 shows that a value may begin with a dash without being taken for an option.
        var cl = Ok("--scene Menu --level L3 --seed -7 --assets /a --data-dir /d --font /f.ttf --fullscreen");
        Assert.Equal(("Menu", "L3", -7, "/a", "/d", "/f.ttf", true),
            (cl.Scene, cl.Level, cl.Seed, cl.AssetRoot, cl.DataDir, cl.FontPath, cl.Fullscreen));
    }

    [Fact]
    public void SimulateHasItsDefaultsAndOptions()
    {
        var d = Ok("simulate");
        Assert.Equal((Verb.Simulate, "Level", 60.0, 1, false), (d.Verb, d.Scene, d.Seconds, d.Seed, d.Autopilot));

        var cl = Ok("simulate --scene Level --seconds 12.5 --seed 42 --autopilot --trace t.jsonl --assets A --data-dir D --level L1");
        Assert.Equal((12.5, 42, true, "t.jsonl", "A", "D", "L1"),
            (cl.Seconds, cl.Seed, cl.Autopilot, cl.TracePath, cl.AssetRoot, cl.DataDir, cl.Level));
        Assert.False(d.KeepRunning);
        Assert.True(Ok("simulate --keep-running --seconds 5").KeepRunning);
        Assert.Equal("Slug", Ok("simulate --plat Slug").Plat);
        // The value may follow as the next word or after an equals sign; both forms must give the
        // same result.
        Assert.Equal("Cage", Ok("screenshot --out a.png --plat=Cage").Plat);
        Assert.Null(d.Plat);
    }

    [Fact]
    public void ScreenshotTakesSizeAndOutput()
    {
        var cl = Ok("screenshot --out shot.png --seconds 0.5 --width 270 --height=480 --autopilot");
        Assert.Equal((Verb.Screenshot, "shot.png", 0.5, 270, 480, true), (cl.Verb, cl.OutPath, cl.Seconds, cl.Width, cl.Height, cl.Autopilot));
        // Without --seconds a screenshot is taken at 2 seconds, whereas simulate runs for 60.
        Assert.Equal(2.0, Ok("screenshot --out a.png").Seconds);
    }

    [Fact]
    public void LintTakesPathsIncludingDashedOnesAfterTheSeparator()
    {
        Assert.Equal(["a.json", "dir/b.json"], Ok("lint a.json dir/b.json").Paths);
        // After a bare -- the rest are paths, even those that look like options; the separator
        // itself is not kept.
        Assert.Equal(["a.json", "--odd.json"], Ok("lint a.json -- --odd.json").Paths);
    }

    /// <summary>
    /// Help wins over another command too: the last case starts as a valid simulate line and still
    /// yields Verb.Help.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    [InlineData("simulate --seconds 3 --help")]
    public void HelpIsRecognised(string line) => Assert.Equal(Verb.Help, Ok(line).Verb);

    /// <summary>
    /// The second value is a fragment of the message, so wording around it may change freely.
    /// 99999999999 is refused like 1.5 because it exceeds the largest int, 2147483647. NaN and 1e3
    /// are refused although double.Parse would accept them by default, and 0.01 seconds is already
    /// less than one frame.
    /// </summary>
    [Theory]
    [InlineData("play", "unknown command 'play'")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--seed", "option --seed needs a value")]
    [InlineData("--seed 1.5", "not a whole number")]
    [InlineData("--seed 99999999999", "not a whole number")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene=", "empty")]
    [InlineData("--seed 1 --seed 2", "given twice")]
    [InlineData("--fullscreen=yes", "takes no value")]
    [InlineData("Level", "unknown command")]
    [InlineData("simulate extra", "unexpected argument 'extra'")]
    [InlineData("simulate --seconds 0", "positive")]
    [InlineData("simulate --seconds 0.001", "shorter than one frame")]
    [InlineData("screenshot --out a.png --seconds 0.01", "shorter than one frame")]
    [InlineData("simulate --seconds -3", "not a number")]
    [InlineData("simulate --seconds NaN", "not a number")]
    [InlineData("simulate --seconds 1e3", "not a number")]
    [InlineData("simulate --out x.png", "does not apply to simulate")]
    [InlineData("simulate --fullscreen", "does not apply to simulate")]
    [InlineData("--trace t.jsonl", "does not apply to the game window")]
    [InlineData("screenshot", "needs --out")]
    [InlineData("screenshot --out a.png --width 10", "outside")]
    [InlineData("screenshot --out a.png --height 99999", "outside")]
    [InlineData("screenshot --out a.png --width -5", "not a whole number")]
    [InlineData("lint", "at least one path")]
    [InlineData("lint --strict a.json", "unknown option '--strict'")]
    public void BadCommandLinesAreRefusedWithAReason(string line, string reason)
    {
        var cl = CommandLine.Parse(Split(line), out var error);
        // A refusal must give null and a reason together, the mirror image of what Ok demands.
        Assert.Null(cl);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
    }
}
