/*
 * Starts the built desktop program as a separate process and checks its exit code, its two output
 * streams and the files it leaves behind. The Run overloads assemble the command, change the
 * environment, collect the output and enforce a time limit. Each test has its own temporary folder
 * for preferences, scripts and traces. The tests expect 0 for a completed run, 2 for arguments
 * that cannot be honoured, and 1 for a missing display or a data folder in use. Tests that need a
 * window go through xvfb-run when no display is set.
 */
using System.Diagnostics;
using Orbitfall.Desktop;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Tests.Desktop;

/// <summary>Runs the desktop program as a player would and checks what it says and how it exits.</summary>
public sealed class ProgramExitTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, since xUnit builds a new instance of the class
    /// per case; cases cannot see each other's preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbitfall-exit-" + Guid.NewGuid().ToString("N"));

    public ProgramExitTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Result(int Code, string Out, string Err);

    /// <summary>Runs the program with the environment changed as given (null removes a variable); fails when it runs past the limit.</summary>
    private static Result Run(IReadOnlyDictionary<string, string?>? environment, TimeSpan limit, params string[] args) =>
        Run(null, environment, limit, args);

    /// <summary>As above, started through <paramref name="wrapper"/> (such as xvfb-run) when given.</summary>
    private static Result Run(string[]? wrapper, IReadOnlyDictionary<string, string?>? environment, TimeSpan limit, params string[] args)
    {
        // The program is looked for beside the test assembly, so it has to be in the test's output
        // folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "Orbitfall.Desktop.dll");
        // Without a wrapper the dotnet host is started directly. With one, its first element is
        // the executable, its remaining elements come next, and the host and the dll follow as the
        // command it should run.
        var psi = new ProcessStartInfo(wrapper?[0] ?? DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (wrapper != null)
        {
            foreach (var a in wrapper.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(dll);
        // ArgumentList passes each entry as one argument, so "Level 99" needs no quoting of its
        // own.
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child starts with a copy of this process's environment, so a variable has to be
            // removed explicitly to be absent there.
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills one of the pipes would otherwise
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Kills the whole tree because under a wrapper the game is a child of the process
            // started here.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"'{string.Join(' ', args)}' was still running after {limit.TotalSeconds} s");
        }
        p.WaitForExit();
        // Reading Result blocks until each stream has reached its end, so the texts are complete.
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Finds the host to start the dll with: this process itself if it is dotnet, then the path in
    /// DOTNET_HOST_PATH if that file exists, and finally plain "dotnet", left to the system's
    /// search path.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }

    /// <summary>
    /// Bounds a single run; the window tests that need a different allowance pass their own.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A bare number, a number past the last level and an unknown entry in a subfolder are all
    /// refused alike.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("Level 99")]
    [InlineData("DailyChallenges/99")]
    public void SimulatingALevelThatDoesNotExistIsAUsageError(string level)
    {
        var r = Run(null, Limit, "simulate", "--level", level, "--seconds", "5");
        Assert.Equal(2, r.Code);
        // Standard output stays empty on a refusal, so a caller that parses the summary is not
        // handed an error text.
        Assert.Equal("", r.Out);
        Assert.Contains($"there is no level \"{level}\"", r.Err);
        Assert.Contains("Level 1 … Level 35", r.Err);
        Assert.Contains("Infinity", r.Err);
        Assert.DoesNotContain("Exception", r.Err);
    }

    [Fact]
    public void SimulatingASceneThatDoesNotExistIsAUsageError()
    {
        var r = Run(null, Limit, "simulate", "--scene", "Nope", "--seconds", "1");
        Assert.Equal(2, r.Code);
        Assert.Contains("there is no scene \"Nope\"", r.Err);
        Assert.DoesNotContain("Exception", r.Err);
    }

    [Fact]
    public void ATraceFileThatCannotBeWrittenIsAUsageError()
    {
        var r = Run(null, Limit, "simulate", "--seconds", "1", "--trace", Path.Combine(_dir, "no such folder", "t.jsonl"));
        Assert.Equal(2, r.Code);
        Assert.Contains("option --trace: cannot write", r.Err);
        Assert.DoesNotContain("Exception", r.Err);

        // Here the path exists but is a folder, which cannot be opened as a file either.
        r = Run(null, Limit, "simulate", "--seconds", "1", "--trace", _dir);
        Assert.Equal(2, r.Code);
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoAndExits()
    {
        // The open store plays the running copy. It must stay open during the first run and be
        // closed before the second, hence the block that ends in between.
        using (var running = new SqlitePreferenceStore(Path.Combine(_dir, DataPaths.PreferencesFileName), new StringWriter()))
        {
            running.SetInt("Credits", 40);
            running.SetInt("FirstStart", 0);
            var r = Run(null, Limit, "simulate", "--seconds", "1", "--data-dir", _dir);
            Assert.Equal(1, r.Code);
            Assert.Contains("is in use by another running copy", r.Err);
            Assert.Contains("--data-dir", r.Err);
            Assert.Equal("", r.Out);
        }

        var free = Run(null, Limit, "simulate", "--seconds", "1", "--data-dir", _dir);
        Assert.Equal(0, free.Code);
        // The 40 stored above comes back in the summary, which shows that the second run read this
        // folder's preferences.
        Assert.Contains("\"credits\":40", free.Out);
    }

    [Fact]
    public void TheWindowWithoutADisplayFailsAtOnceAndSaysHowToRunHeadless()
    {
        // The check rests on display variables that these two systems do not use, so the test
        // passes there without running.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // A null value makes Run remove the variable, so a display on the test machine does not
        // reach the program.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
        // It used to run unseen at full speed until killed.
        var r = Run(noDisplay, TimeSpan.FromSeconds(5), "--data-dir", _dir);
        Assert.Equal(1, r.Code);
        Assert.Contains("no display was found", r.Err);
        Assert.Contains("simulate", r.Err);
    }

    /// <summary>
    /// An empty variable counts as unset. Any one of the three being named is enough, and with the
    /// desktop flag true nothing is refused even when all are missing.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, true)]
    [InlineData(":0", null, null, false, false)]
    [InlineData(null, "wayland-0", null, false, false)]
    [InlineData("", "", "", false, true)]
    [InlineData(null, null, "offscreen", false, false)]
    [InlineData(null, null, null, true, false)]
    public void NoDisplayIsFoundOnlyWhenNoneIsNamed(string? display, string? wayland, string? driver, bool desktop, bool refused)
    {
        // Passed in place of the real environment, so the cases do not depend on the machine.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, "SDL_VIDEODRIVER" => driver, _ => null };
        Assert.Equal(refused, DisplayCheck.Problem(Env, desktop) != null);
    }

    [Fact]
    public void TheWindowRefusesALevelThatDoesNotExist()
    {
        string[]? wrapper = null;
        // With a display set the program runs directly; otherwise xvfb-run is searched for in each
        // PATH folder and supplies a virtual one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
            if (xvfb == null) return; // no display to be had
            // The -a option lets xvfb-run pick a free display number, and -s passes the next
            // string to the virtual server as its arguments.
            wrapper = [xvfb, "-a", "-s", "-screen 0 1280x1024x24"];
        }
        var r = Run(wrapper, null, Limit, "screenshot", "--out", Path.Combine(_dir, "x.png"), "--level", "Level 99");
        Assert.Equal(2, r.Code);
        Assert.Contains("there is no level \"Level 99\"", r.Err);
    }

    [Fact]
    public void AnInputScriptLineThatDoesNotParseIsAUsageErrorNamingTheLine()
    {
        string script = Path.Combine(_dir, "bad.jsonl");
        File.WriteAllLines(script, ["""{"t": 1, "click": "PlayButton"}""", "", """{"t": 2, "key": "Banana"}"""]);
        var r = Run(null, Limit, "simulate", "--scene", "Menu", "--input", script);
        Assert.Equal(2, r.Code);
        Assert.Contains("line 3", r.Err);
        Assert.Equal(2, Run(null, Limit, "simulate", "--input", Path.Combine(_dir, "missing.jsonl")).Code);
    }

    [Fact]
    public void SimulateBootsTheMenuAsTheWindowDoesAndPlaysAScript()
    {
        string script = Path.Combine(_dir, "play.jsonl");
        string trace = Path.Combine(_dir, "trace.jsonl");
        // Plays a match from the menu, opens the pause window with Escape and leaves. The click on
        // "Nothing" has no target and must only warn, and the close at 11 seconds ends the run
        // well before the 60 allowed.
        File.WriteAllLines(script,
        [
            """{"t": 5, "click": "PlayButton"}""",
            """{"t": 8, "key": "Escape"}""",
            """{"t": 9, "click": "LeaveButton"}""",
            """{"t": 10, "click": "Nothing"}""",
            """{"t": 11, "close": true}""",
        ]);
        var r = Run(null, Limit, "simulate", "--scene", "Menu", "--seconds", "60", "--input", script, "--trace", trace, "--data-dir", _dir);
        Assert.Equal(0, r.Code);
        using var summary = System.Text.Json.JsonDocument.Parse(r.Out);
        Assert.True(summary.RootElement.GetProperty("quit").GetBoolean());
        Assert.Equal("Menu", summary.RootElement.GetProperty("scene").GetString());
        var events = File.ReadAllLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        // The scenes in the order they were traced: Loading comes first although Menu was asked
        // for, and the second Menu follows from LeaveButton.
        Assert.Equal(["Loading", "Menu", "Level", "Menu"], events.Where(e => e.GetProperty("event").GetString() == "scene").Select(e => e.GetProperty("name").GetString()));
        // The warning carries the line of the script it came from; the click on "Nothing" is the
        // fourth.
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "warning" && e.GetProperty("line").GetInt32() == 4);
        Assert.Contains("cannot click \"Nothing\"", r.Err);
        // Opened after the program has exited, because a store in use by one copy is refused to
        // another.
        using var prefs = new SqlitePreferenceStore(Path.Combine(_dir, DataPaths.PreferencesFileName));
        Assert.True(prefs.HasKey("Value"), "the match left with saving is in the store");
    }

    [Fact]
    public void TheWindowPlaysAScriptThroughItsOwnInputAndCloses()
    {
        string[]? wrapper = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
            if (xvfb == null) return; // no display to be had
            wrapper = [xvfb, "-a", "-s", "-screen 0 1280x1024x24"];
        }
        // Leaves the match at 12 seconds and then changes the language, so one run leaves two
        // traces in the preferences for the checks below.
        string script = Path.Combine(_dir, "window.jsonl");
        // Real seconds since the program started: generous, the window takes a moment to open.
        File.WriteAllLines(script,
        [
            """{"t": 8, "click": "PlayButton"}""",
            """{"t": 11, "click": "PauseButton"}""",
            """{"t": 12, "click": "LeaveButton"}""",
            """{"t": 13.5, "click": "SettingsButton"}""",
            """{"t": 14.5, "click": "LanguageButton"}""",
            """{"t": 15.5, "click": "Language.Korean"}""",
            """{"t": 16.5, "close": true}""",
        ]);
        // The script runs in real time up to 16.5 seconds, so this run gets 90 seconds where the
        // others get 30.
        var r = Run(wrapper, null, TimeSpan.FromSeconds(90), "--data-dir", _dir, "--input", script);
        // Uses True with the error text as message, so a failure shows what the program said and
        // not just its code.
        Assert.True(r.Code == 0, r.Err);
        // A click without a target only warns and leaves the exit code at 0, so it has to be ruled
        // out separately.
        Assert.DoesNotContain("cannot click", r.Err);
        using var prefs = new SqlitePreferenceStore(Path.Combine(_dir, DataPaths.PreferencesFileName));
        Assert.True(prefs.HasKey("Value"), "the match left with saving is in the store");
        Assert.Equal("Korean", prefs.GetString("Language"));
    }
}
