/*
 * Runs the game headless against a throwaway data folder, then reads back the log of each
 * analytics service to see which events a launch, return, match end, quit or menu exit left there.
 * Simulate plays a whole short run in one call, while Launch hands over a live host and runner so
 * that a test can drive focus, score and restarts itself. Log and Names turn the log files into
 * lists the tests compare. Warnings, the match trace and the current match are static state, so
 * the constructor redirects the warnings and Dispose puts things back. Two throwing stubs check
 * that failing services leave the game-over payout intact.
 */
using System.Text.Json;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Progress;

namespace Orbitfall.Tests.Analytics;

/// <summary>The analytics logs a real run leaves in its data folder: launches, returns, matches.</summary>
public class AnalyticsRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives every test an empty folder and
    /// its first run counts as a first launch.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orbitfall-data-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the writer that was in
    /// place before _log replaces it.
    /// </summary>
    private readonly TextWriter _savedLog = EngineLog.Warnings;

    public AnalyticsRunTests() => EngineLog.Warnings = _log;

    /// <summary>
    /// GameEnd is static: a match ended in one test would otherwise still read as ended in the
    /// next.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Warnings = _savedLog;
        MatchTrace.Close();
        GameController.GameEnd = false;
        // Clean-up is best effort. A folder that was not created raises
        // DirectoryNotFoundException, which is an IOException and so is swallowed too.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The events of one service's log: the event name and its parameters as logged (null when the name went alone).</summary>
    private List<(string name, JsonElement? parameters)> Log(string backend)
    {
        var path = Path.Combine(_dataDir, "analytics", backend + ".jsonl");
        // A service that has logged nothing has no file; an empty list lets the tests assert
        // absence without a special case.
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            // An object under "data" comes from attribution or engine, an array under "parameters"
            // from cloud. An empty object still gives a non-null value here, which keeps "sent
            // with an empty map" apart from "sent as a bare name".
            JsonElement? p = e.TryGetProperty("data", out var d) ? d : e.TryGetProperty("parameters", out var a) ? a : null;
            // The returned elements read from their JsonDocument, so disposing it here would make
            // them throw later.
            return (e.GetProperty("event").GetString()!, p);
        }).ToList();
    }

    private List<string> Names(string backend) => Log(backend).Select(e => e.name).ToList();

    /// <summary>
    /// Calls within one test share the data folder, so a second call acts as the second launch of
    /// the same installation.
    /// </summary>
    private SimulationSummary Simulate(string? trace = null) => Simulation.Run(new SimulationOptions
    {
        DataDir = _dataDir, Seconds = 1, Scene = "Level", TracePath = trace,
    });

    /// <summary>A window-like run on the data folder: the host, with the "Level" scene started and one frame played.</summary>
    private (GameHost host, HeadlessRunner run) Launch(string? level = null)
    {
        // The caller owns the host and disposes it. The tests use GameController.levelController
        // straight after Launch, so the scene has to be up by the time this returns.
        var host = OrbitfallGame.CreateHost(new GameOptions { DataDir = _dataDir, Level = level });
        var run = new HeadlessRunner(host);
        OrbitfallGame.Start(host, "Level");
        run.Frame();
        return (host, run);
    }

    /// <summary>
    /// The first run finds no session count and reports first_open; the second reports
    /// session_start with 1, the number of sessions before it, while the stored count moves on to
    /// 2.
    /// </summary>
    [Fact]
    public void A_fresh_first_run_reports_first_open_to_attribution_and_engine_only_and_a_second_run_one_earlier_session()
    {
        // The trace lies outside the data folder, so Dispose would not remove it; the finally
        // block does.
        var trace = Path.Combine(Path.GetTempPath(), $"orbitfall-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            Simulate(trace);
            Assert.Equal("first_open", Names("attribution")[0]);
            // The same event differs in form: attribution logs an empty map, engine logs no
            // parameters at all.
            Assert.Empty(Log("attribution")[0].parameters!.Value.EnumerateObject());
            Assert.Equal(("first_open", (JsonElement?)null), (Log("engine")[0].name, Log("engine")[0].parameters));
            Assert.DoesNotContain("first_open", Names("cloud"));
            Assert.DoesNotContain("session_start", Names("attribution").Concat(Names("engine")));
            // The trace of the run carries the same reports, each with its service.
            var traced = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "analytics" && e.GetProperty("name").GetString() == "first_open")
                .Select(e => e.GetProperty("backend").GetString());
            Assert.Equal(new[] { "attribution", "engine" }, traced);
        }
        finally { File.Delete(trace); }

        // Later runs append to the same logs, so the counts taken here let Skip cut off the first
        // run's lines.
        int attributionBefore = Log("attribution").Count, engineBefore = Log("engine").Count, cloudBefore = Log("cloud").Count;
        Simulate();
        var attribution = Log("attribution").Skip(attributionBefore).ToList();
        var engine = Log("engine").Skip(engineBefore).ToList();
        Assert.Equal("session_start", attribution[0].name);
        // Attribution carries the number as text, engine as a JSON integer, hence GetString here
        // and GetInt32 below.
        Assert.Equal("1", attribution[0].parameters!.Value.GetProperty("ga_session_number").GetString());
        Assert.Equal("session_start", engine[0].name);
        Assert.Equal(1, engine[0].parameters!.Value.GetProperty("ga_session_number").GetInt32());
        Assert.DoesNotContain(Names("cloud").Skip(cloudBefore), n => n is "session_start" or "first_open");
        Assert.DoesNotContain("first_open", attribution.Select(e => e.name));

        // Read from the file on disk, so this also shows that the count was persisted and not just
        // held by the run.
        using var prefs = new SqlitePreferenceStore(Path.Combine(_dataDir, DataPaths.PreferencesFileName));
        Assert.Equal(2, prefs.GetInt(SesionEventsObserver.sessionNumberPrefsName));
    }

    /// <summary>
    /// A return needs a loss of focus followed by a gain. A gain with no loss before it, as at
    /// launch, does not count.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_game_reports_one_return_and_the_launch_focus_none_also_after_a_scene_change()
    {
        var (host, run) = Launch();
        using (host)
        {
            var observer = host.CurrentScene!.FindObjectOfType<SesionEventsObserver>();
            Assert.NotNull(observer);
            host.NotifyFocus(true);                 // the window's first activation
            run.Frame();
            Assert.DoesNotContain("became_active_after_inactivity", Names("attribution"));

            // One loss and two gains must give one report: the second gain has no new loss to
            // answer.
            host.NotifyFocus(false);
            host.NotifyFocus(true);
            host.NotifyFocus(true);
            run.Frame();
            foreach (var backend in new[] { "attribution", "cloud", "engine" })
                Assert.Single(Names(backend), n => n == "became_active_after_inactivity");

            // The observer lives on through a restart of the match, counting no second launch.
            GameController.levelController!.Restart();
            // The restart goes through the scene change during these frames; the scene is looked
            // up again only afterwards.
            run.Frames(2);
            Assert.Same(observer, host.CurrentScene!.FindObjectOfType<SesionEventsObserver>());
            Assert.Equal(1, host.Preferences.GetInt(SesionEventsObserver.sessionNumberPrefsName));
            host.NotifyFocus(false);
            host.NotifyFocus(true);
            // One more loss and gain brings the total from 1 to 2. A second observer left
            // listening after the restart would push it higher.
            Assert.Equal(2, Names("engine").Count(n => n == "became_active_after_inactivity"));
            Assert.Single(Names("engine"), n => n == "first_open");
        }
    }

    /// <summary>
    /// Covers three ways to leave a match: a repeated game over, a restart after the end, and a
    /// restart in mid-match.
    /// </summary>
    [Fact]
    public void A_match_sends_one_end_report_however_it_is_left_after_its_end()
    {
        var (host, run) = Launch();
        using (host)
        {
            var flow = GameController.levelController!;
            GameController.Instance!.Score = 17;
            GameController.Instance.Time = 5;
            flow.ShowGameOver();
            // The repeated call must add no second freeplay_end; the expected list below holds
            // just one.
            flow.ShowGameOver();
            flow.Restart();                         // from the game-over panel
            run.Frames(2);
            Assert.Equal(new[] { "freeplay_start", "freeplay_end", "freeplay_start" },
                Names("attribution").Where(n => n.StartsWith("freeplay_", StringComparison.Ordinal)));
            // Single throws if cloud received the end report twice, so it checks the count as well
            // as finding the event.
            var end = Log("cloud").Single(e => e.name == "freeplay_end").parameters!.Value;
            Assert.Equal(new[] { "selected_platform", "score", "time" }, end.EnumerateArray().Select(p => p.GetProperty("name").GetString()));
            // The name check above fixes the order as platform, score, time, so index 1 is the
            // score and index 2 the time.
            Assert.Equal(17, end[1].GetProperty("value").GetInt64());
            Assert.Equal(5, end[2].GetProperty("value").GetInt64());

            // A match restarted while it runs ends there, once.
            GameController.levelController!.Restart();
            run.Frames(2);
            // The fourth event is the end sent by restarting the running second match, and the
            // fifth is the start of the third.
            Assert.Equal(new[] { "freeplay_start", "freeplay_end", "freeplay_start", "freeplay_end", "freeplay_start" },
                Names("engine").Where(n => n.StartsWith("freeplay_", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// The quit report depends on the match still running: the first NotifyQuit sends one, the
    /// second follows a game over and sends none.
    /// </summary>
    [Fact]
    public void Closing_the_game_in_a_running_match_reports_the_quit_and_after_its_end_nothing()
    {
        var (host, run) = Launch();
        using (host)
        {
            GameController.Instance!.Score = 9;
            GameController.Instance.Time = 4;
            host.NotifyQuit();
            var quit = Log("attribution").Single(e => e.name == "freeplay_quit").parameters!.Value;
            // Comparing raw text pins the key order and the text form of the numbers: a score of 9
            // is logged as "9".
            Assert.Equal("{\"platform_name\":\"Common\",\"score\":\"9\",\"time\":\"4\"}", quit.GetRawText());
            // The host keeps working after NotifyQuit, so a second match can follow. Restarting
            // the match already reported as quit adds no freeplay_end.
            GameController.levelController!.Restart();
            run.Frames(2);
            GameController.levelController!.ShowGameOver();
            host.NotifyQuit();
            Assert.Equal(new[] { "freeplay_start", "freeplay_quit", "freeplay_start", "freeplay_end" },
                Names("cloud").Where(n => n.StartsWith("freeplay_", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Only the mode and state decide the outcome: a daily left running gains level_fail, a
    /// free-play match left running gains nothing after its start, and a lost or won match keeps
    /// the single end report it already has.
    /// </summary>
    [Theory]
    [InlineData("DailyChallenges/0", "lost", new[] { "level_start", "level_fail" })]
    [InlineData("DailyChallenges/0", "won", new[] { "level_start", "level_complete" })]
    [InlineData("DailyChallenges/0", "running", new[] { "level_start", "level_fail" })]
    [InlineData("Infinity", "running", new[] { "freeplay_start" })]
    [InlineData("Infinity", "lost", new[] { "freeplay_start", "freeplay_end" })]
    public void Going_to_the_menu_reports_a_running_daily_as_failed_and_adds_nothing_to_an_ended_match(string level, string state, string[] expected)
    {
        var host = OrbitfallGame.CreateHost(new GameOptions { DataDir = _dataDir, Level = level });
        // GoMenu needs a scene of this name to land in; an empty one does, since only the reports
        // are under test.
        host.RegisterScene("Menu", _ => { });
        var run = new HeadlessRunner(host);
        using (host)
        {
            OrbitfallGame.Start(host, "Level");
            run.Frame();
            var flow = GameController.levelController!;
            if (state == "lost") flow.ShowGameOver();
            if (state == "won") flow.ShowGameWin();
            flow.GoMenu(false);
            run.Frames(2);
            Assert.Equal("Menu", host.CurrentScene!.Name);
            // Launch events reach attribution but not cloud, so they are filtered out here while
            // the cloud list is compared whole.
            var reports = Names("attribution").Where(n => n is not ("first_open" or "session_start")).ToArray();
            Assert.Equal(expected, reports);
            Assert.Equal(expected, Names("cloud"));
        }
    }

    /// <summary>
    /// The type's name matters: the warning checked below starts with "Broken." and the method that
    /// failed.
    /// </summary>
    private sealed class Broken : IAnalyticsProvider
    {
        private static void Fail() => throw new InvalidOperationException("service down");
        public void SendFirstOpen() => Fail();
        public void SendStartSession(int sessionNumber) => Fail();
        public void SendBecameActive() => Fail();
        public void SendLevelStart(string levelNumber, LevelMode mode, string platName) => Fail();
        public void SendLevelComplete(string levelNumber, LevelMode mode, string platName, int score, int time) => Fail();
        public void SendLevelFail(string levelNumber, LevelMode mode, string platName, int score, int time) => Fail();
        public void SendLevelQuit(string levelNumber, LevelMode mode, string platName, int time) => Fail();
        public void SendFreeplayStart(string platName) => Fail();
        public void SendFreeplayEnd(string platName, int score, int time) => Fail();
        public void SendFreeplayQuit(string platName, int score, int time) => Fail();
        public void SendUserOpenStore() => Fail();
        public void SendStoreItemClick(string itemId) => Fail();
        public void SendBuyPlatform(string platName, int cost) => Fail();
        public void SendAdsStart(RewardType rewardType) => Fail();
        public void SendAdsComplete(RewardType rewardType) => Fail();
    }

    /// <summary>
    /// Fails through the other route, the direct engine events, and with a different exception type
    /// than Broken.
    /// </summary>
    private sealed class BrokenEngine : IEngineAnalytics
    {
        public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> data) => throw new IOException("service down");
    }

    /// <summary>
    /// Both analytics routes throw during ShowGameOver, yet the panel, the credits and the record
    /// must come out as usual.
    /// </summary>
    [Fact]
    public void A_failing_analytics_service_does_not_stop_the_game_over_from_paying_and_keeping_the_record()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstStart", 0);
        prefs.SetInt("Credits", 10);
        using var m = new MatchFixture("Infinity", prefs: prefs);
        // Both replacements have to be in place before ShowGameOver, which is where the reports
        // are sent.
        m.Flow.levelAnalytics = new LevelAnalytics(new MainAnalyticsProvider([new Broken()]));
        var direct = new TraceEngineAnalytics(new BrokenEngine());
        m.Flow.engineAnalytics = direct;
        m.Game.Score = 40;
        m.Flow.ShowGameOver();
        Assert.True(m.Flow.GameOverPanel!.ActiveSelf);
        // The 10 credits set above plus the score of 40 make 50.
        Assert.Equal(50, prefs.GetInt("Credits"));
        Assert.Equal(40, prefs.GetInt("Record"));
        // The event is listed in Sent even though the wrapped service threw on it.
        Assert.Equal("lose", Assert.Single(direct.Sent).name);
        Assert.Contains("Broken.SendFreeplayEnd failed", _log.ToString());
        Assert.Contains("BrokenEngine.CustomEvent \"lose\" failed", _log.ToString());
    }

    /// <summary>
    /// The switch silences the reports and the trace's analytics events, but the session count
    /// still goes up.
    /// </summary>
    [Fact]
    public void With_analytics_switched_off_a_run_leaves_no_log_and_still_counts_the_launch()
    {
        Directory.CreateDirectory(_dataDir);
        // The inner using closes the database before the run opens the same file, so the setting
        // is stored by then.
        using (var prefs = new SqlitePreferenceStore(Path.Combine(_dataDir, DataPaths.PreferencesFileName)))
            AnalyticsSettings.SetEnabled(prefs, false);
        var trace = Path.Combine(Path.GetTempPath(), $"orbitfall-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            Simulate(trace);
            // Checking the folder, not just its files, shows that a switched-off run does not even
            // prepare for logging.
            Assert.False(Directory.Exists(Path.Combine(_dataDir, "analytics")));
            Assert.DoesNotContain(File.ReadAllLines(trace), l => l.Contains("\"event\":\"analytics\"", StringComparison.Ordinal));
        }
        finally { File.Delete(trace); }
        using var after = new SqlitePreferenceStore(Path.Combine(_dataDir, DataPaths.PreferencesFileName));
        Assert.Equal(1, after.GetInt(SesionEventsObserver.sessionNumberPrefsName));
    }
}
