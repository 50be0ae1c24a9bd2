/*
 * Checks the exact form in which each analytics service records a report, and how the recording
 * behaves when a service fails, the switch is off, a log reaches its cap or the folder is
 * unusable. Reports go into a MainAnalyticsProvider, which fans them out to the services, and
 * these write through one AnalyticsRecorder to a log file each. EveryReport sends one of each
 * report, and the small string helpers build the expected lines by hand. Warnings and the match
 * trace are static, so each test captures them and Dispose restores them.
 */
using System.Text.Json;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Progress;

namespace Orbitfall.Tests.Analytics;

/// <summary>What each analytics service is handed, as its log and the trace show it.</summary>
public class BackendFormTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitfall-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The recorder and AnalyticsSettings work on this same store, so a test can flip the switch
    /// while its services are already built.
    /// </summary>
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly StringWriter _log = new();
    private readonly TextWriter _savedLog = EngineLog.Warnings;
    /// <summary>
    /// A fixed clock makes whole log lines predictable. It has milliseconds and a zero offset, so
    /// the timestamp's fraction and "Z" ending are checked as well.
    /// </summary>
    private static readonly DateTimeOffset At = new(2026, 12, 24, 0, 10, 10, 123, TimeSpan.Zero);

    public BackendFormTests() => EngineLog.Warnings = _log;

    /// <summary>
    /// An open trace would go on collecting the reports of later tests, so it is closed here even
    /// when a test fails half-way.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Warnings = _savedLog;
        MatchTrace.Close();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The defaults are large enough that no log rolls over; a test that wants a full log or a bad
    /// folder passes its own values.
    /// </summary>
    private AnalyticsRecorder Recorder(long maxBytes = 256 * 1024, int kept = 3, string? folder = null) =>
        new(_prefs, new AnalyticsLogOptions { Folder = folder ?? _folder, MaxBytes = maxBytes, KeptFiles = kept, Clock = () => At });

    /// <summary>The fan-out over the three services, in the order the game binds them.</summary>
    private static MainAnalyticsProvider AllThree(AnalyticsRecorder r) => new([
        new AttributionAnalytics(new AttributionRecorder(r)),
        new CloudAnalyticsProvider(new CloudAnalyticsRecorder(r)),
        new EngineAnalyticsProvider(new EngineAnalyticsRecorder(r)),
    ]);

    /// <summary>
    /// A missing file reads as no lines, so a silent service can be compared like the others.
    /// </summary>
    private string[] Lines(string backend) =>
        File.Exists(Path.Combine(_folder, backend + ".jsonl")) ? File.ReadAllLines(Path.Combine(_folder, backend + ".jsonl")) : [];

    /// <summary>
    /// Sends 15 reports, one per provider method. The counts and positions in the tests below rest
    /// on this number and order, so a report added here changes them. The score of -5 shows that
    /// negative values pass through unchanged.
    /// </summary>
    private static void EveryReport(MainAnalyticsProvider main)
    {
        main.SendFirstOpen();
        main.SendStartSession(4);
        main.SendBecameActive();
        main.SendLevelStart("DailyChallenges/3", LevelMode.Daily, "Magnet");
        main.SendLevelComplete("Level 1", LevelMode.Level, "Common", 120, 42);
        main.SendLevelFail("DailyChallenges/3", LevelMode.Daily, "Magnet", -5, 7);
        main.SendLevelQuit("DailyChallenges/3", LevelMode.Daily, "Magnet", 9);
        main.SendFreeplayStart("Common");
        main.SendFreeplayEnd("Common", 300, 61);
        main.SendFreeplayQuit("Common", 12, 3);
        main.SendUserOpenStore();
        main.SendStoreItemClick("Magnet");
        main.SendBuyPlatform("Magnet", 300);
        main.SendAdsStart(RewardType.DoubleScore);
        main.SendAdsComplete(RewardType.TestPlatform);
    }

    /// <summary>
    /// Expected lines are plain text, not parsed JSON, so property order, spacing and the
    /// difference between 4 and "4" all count. With no rest given, the line ends after the event
    /// name.
    /// </summary>
    private static string L(string ev, string rest = "") => "{\"at\":\"2026-12-24T00:10:10.123Z\",\"event\":\"" + ev + "\"" + rest + "}";
    /// <summary>
    /// An empty argument yields an empty object, which is how attribution logs an event without
    /// parameters.
    /// </summary>
    private static string Data(string fields) => ",\"data\":{" + fields + "}";
    private static string Params(params string[] ps) => ",\"parameters\":[" + string.Join(",", ps) + "]";
    private static string S(string name, string value) => "{\"name\":\"" + name + "\",\"value\":\"" + value + "\"}";
    private static string I(string name, long value) => "{\"name\":\"" + name + "\",\"value\":" + value + "}";

    /// <summary>
    /// The 15 reports leave 15 lines for attribution and engine but 13 for cloud, which gets
    /// neither first_open nor session_start.
    /// </summary>
    [Fact]
    public void Every_report_reaches_each_service_in_its_own_form_and_order()
    {
        EveryReport(AllThree(Recorder()));

        // The attribution service: text values only, an empty map for events without parameters.
        Assert.Equal(new[]
        {
            L("first_open", Data("")),
            L("session_start", Data("\"ga_session_number\":\"4\"")),
            L("became_active_after_inactivity", Data("")),
            L("level_start", Data("\"level_number\":\"DailyChallenges/3\",\"challenge_type\":\"Daily\",\"platform_name\":\"Magnet\"")),
            L("level_complete", Data("\"level_number\":\"Level 1\",\"challenge_type\":\"Level\",\"platform_name\":\"Common\",\"score\":\"120\",\"time\":\"42\"")),
            L("level_fail", Data("\"level_number\":\"DailyChallenges/3\",\"challenge_type\":\"Daily\",\"platform_name\":\"Magnet\",\"score\":\"-5\",\"time\":\"7\"")),
            L("level_quit", Data("\"level_number\":\"DailyChallenges/3\",\"challenge_type\":\"Daily\",\"platform_name\":\"Magnet\",\"time\":\"9\"")),
            L("freeplay_start", Data("\"platform_name\":\"Common\"")),
            L("freeplay_end", Data("\"platform_name\":\"Common\",\"score\":\"300\",\"time\":\"61\"")),
            L("freeplay_quit", Data("\"platform_name\":\"Common\",\"score\":\"12\",\"time\":\"3\"")),
            L("user_open_store", Data("")),
            L("store_item_click", Data("\"item_id\":\"Magnet\"")),
            L("buy_platform", Data("\"platform_name\":\"Magnet\",\"cost\":\"300\"")),
            L("ads_show", Data("\"selected_bonus\":\"DoubleScore\"")),
            L("ads_complete", Data("\"selected_bonus\":\"TestPlatform\"")),
        }, Lines("attribution"));

        // The cloud service: no launches, bare names, integers for numbers, "selected_platform" in level and free-play events.
        Assert.Equal(new[]
        {
            L("became_active_after_inactivity"),
            L("level_start", Params(S("level_number", "DailyChallenges/3"), S("challenge_type", "Daily"), S("selected_platform", "Magnet"))),
            L("level_complete", Params(S("level_number", "Level 1"), S("challenge_type", "Level"), S("selected_platform", "Common"), I("score", 120), I("time", 42))),
            L("level_fail", Params(S("level_number", "DailyChallenges/3"), S("challenge_type", "Daily"), S("selected_platform", "Magnet"), I("score", -5), I("time", 7))),
            L("level_quit", Params(S("level_number", "DailyChallenges/3"), S("challenge_type", "Daily"), S("selected_platform", "Magnet"), I("time", 9))),
            L("freeplay_start", Params(S("selected_platform", "Common"))),
            L("freeplay_end", Params(S("selected_platform", "Common"), I("score", 300), I("time", 61))),
            L("freeplay_quit", Params(S("selected_platform", "Common"), I("score", 12), I("time", 3))),
            L("user_open_store"),
            L("store_item_click", Params(S("item_id", "Magnet"))),
            L("buy_platform", Params(S("platform_name", "Magnet"), I("cost", 300))),
            L("ads_show", Params(S("selected_bonus", "DoubleScore"))),
            L("ads_complete", Params(S("selected_bonus", "TestPlatform"))),
        }, Lines("cloud"));

        // The engine service: as the attribution one, but the session number is an integer and bare events carry no data.
        Assert.Equal(new[]
        {
            L("first_open"),
            L("session_start", Data("\"ga_session_number\":4")),
            L("became_active_after_inactivity"),
            L("level_start", Data("\"level_number\":\"DailyChallenges/3\",\"challenge_type\":\"Daily\",\"platform_name\":\"Magnet\"")),
            L("level_complete", Data("\"level_number\":\"Level 1\",\"challenge_type\":\"Level\",\"platform_name\":\"Common\",\"score\":\"120\",\"time\":\"42\"")),
            L("level_fail", Data("\"level_number\":\"DailyChallenges/3\",\"challenge_type\":\"Daily\",\"platform_name\":\"Magnet\",\"score\":\"-5\",\"time\":\"7\"")),
            L("level_quit", Data("\"level_number\":\"DailyChallenges/3\",\"challenge_type\":\"Daily\",\"platform_name\":\"Magnet\",\"time\":\"9\"")),
            L("freeplay_start", Data("\"platform_name\":\"Common\"")),
            L("freeplay_end", Data("\"platform_name\":\"Common\",\"score\":\"300\",\"time\":\"61\"")),
            L("freeplay_quit", Data("\"platform_name\":\"Common\",\"score\":\"12\",\"time\":\"3\"")),
            L("user_open_store"),
            L("store_item_click", Data("\"item_id\":\"Magnet\"")),
            L("buy_platform", Data("\"platform_name\":\"Magnet\",\"cost\":\"300\"")),
            L("ads_show", Data("\"selected_bonus\":\"DoubleScore\"")),
            L("ads_complete", Data("\"selected_bonus\":\"TestPlatform\"")),
        }, Lines("engine"));
    }

    /// <summary>
    /// The trace is one stream for all services, so the order across services can be checked here,
    /// which the separate log files cannot show.
    /// </summary>
    [Fact]
    public void The_trace_shows_every_service_event_with_its_back_end_and_typed_parameters()
    {
        var trace = new StringWriter();
        // The trace must be open before the first report, as only reports sent while it is open
        // are captured.
        MatchTrace.Open(trace, new GameClock());
        var main = AllThree(Recorder());
        main.SendLevelStart("DailyChallenges/3", LevelMode.Daily, "Magnet");
        main.SendBuyPlatform("Magnet", 300);
        main.SendStartSession(2);
        // Closing detaches the static trace; a StringWriter still returns its text after it has
        // been closed.
        MatchTrace.Close();

        var events = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(events, e => Assert.Equal("analytics", e.GetProperty("event").GetString()));
        // Three reports give 3 + 3 + 2 = 8 events, since cloud skips the session start. They are
        // grouped by report, with the services in binding order inside each group.
        Assert.Equal(new[]
        {
            "attribution level_start", "cloud level_start", "engine level_start",
            "attribution buy_platform", "cloud buy_platform", "engine buy_platform",
            "attribution session_start", "engine session_start",
        }, events.Select(e => e.GetProperty("backend").GetString() + " " + e.GetProperty("name").GetString()));
        // Event 1 is cloud's level_start and event 0 attribution's; only cloud uses the name
        // selected_platform.
        Assert.Equal("Magnet", events[1].GetProperty("selected_platform").GetString());
        Assert.False(events[0].TryGetProperty("selected_platform", out _));
        // Events 3 and 4 are the same purchase from attribution and cloud: the text "300" against
        // the integer 300.
        Assert.Equal("300", events[3].GetProperty("cost").GetString());
        Assert.Equal(300, events[4].GetProperty("cost").GetInt64());
        // Events 6 and 7 are the session start from attribution, as text, and from engine, as a
        // number.
        Assert.Equal(JsonValueKind.String, events[6].GetProperty("ga_session_number").ValueKind);
        Assert.Equal(2, events[7].GetProperty("ga_session_number").GetInt32());
    }

    /// <summary>
    /// Unlike a silent stub, this one counts its calls, which shows that a service is still tried
    /// after it has failed before.
    /// </summary>
    private sealed class Broken : IAnalyticsProvider
    {
        public int Calls;
        /// <summary>
        /// The count goes up before the throw, so failed calls are included.
        /// </summary>
        private void Fail() { Calls++; throw new InvalidOperationException("service down"); }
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

    [Fact]
    public void A_failing_back_end_is_reported_and_skipped_while_the_others_still_get_every_report()
    {
        var r = Recorder();
        var broken = new Broken();
        // The failing service stands on both sides of a working one: the first failure must not
        // keep the report from attribution, and the last place must still be reached.
        var main = new MainAnalyticsProvider([broken, new AttributionAnalytics(new AttributionRecorder(r)), broken]);
        EveryReport(main);
        // 15 reports reach the same instance twice each, which makes 30 calls, and each failure
        // writes one warning line.
        Assert.Equal(30, broken.Calls);
        Assert.Equal(15, Lines("attribution").Length);
        var warnings = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(30, warnings.Length);
        // Every report leaves two warnings, so index 10 belongs to the sixth report (10 / 2 = 5,
        // counted from 0), which is SendLevelFail.
        Assert.Contains("Broken.SendLevelFail failed: InvalidOperationException: service down", warnings[10]);
    }

    /// <summary>
    /// The switch is flipped after the services are built, so it has to be looked up when a report
    /// is sent and not once at construction.
    /// </summary>
    [Fact]
    public void With_the_switch_off_nothing_is_written_anywhere_and_switched_on_again_recording_resumes()
    {
        var trace = new StringWriter();
        MatchTrace.Open(trace, new GameClock());
        var r = Recorder();
        var main = AllThree(r);
        // A second route to the engine log, past the fan-out; it must obey the same switch.
        var direct = new TraceEngineAnalytics(new EngineAnalyticsRecorder(r));
        // The store is still empty here, so this fixes the default: analytics are on until
        // switched off.
        Assert.True(AnalyticsSettings.IsEnabled(_prefs));
        AnalyticsSettings.SetEnabled(_prefs, false);
        EveryReport(main);
        direct.CustomEvent("lose", [new("mode", "Free"), new("time", 12)]);
        Assert.False(Directory.Exists(_folder));
        Assert.Equal("", trace.ToString());

        AnalyticsSettings.SetEnabled(_prefs, true);
        main.SendUserOpenStore();
        direct.CustomEvent("lose", [new("mode", "Free"), new("time", 12)]);
        Assert.Single(Lines("attribution"));
        Assert.Single(Lines("cloud"));
        // Nothing from the switched-off time turns up later: the log starts with the first report
        // after the switch. The direct event keeps its number as an integer, 12 without quotes.
        Assert.Equal(new[] { L("user_open_store"), L("lose", Data("\"mode\":\"Free\",\"time\":12")) }, Lines("engine"));
        // Three services trace user_open_store and the direct event adds one more, which makes 4.
        Assert.Equal(4, trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// The cap is 400 bytes and two older files are kept beside the current one. A line takes a
    /// little over 100 bytes, so three fit in a file, and 40 reports are far more than three files
    /// can hold.
    /// </summary>
    [Fact]
    public void A_log_is_set_aside_at_its_cap_keeping_the_newest_files_and_every_recent_line_in_order()
    {
        var cloud = new CloudAnalyticsProvider(new CloudAnalyticsRecorder(Recorder(maxBytes: 400, kept: 2)));
        for (int i = 0; i < 40; i++) cloud.SendStoreItemClick("item" + i);

        string Path_(string name) => Path.Combine(_folder, name);
        Assert.True(File.Exists(Path_("cloud.jsonl")) && File.Exists(Path_("cloud.1.jsonl")) && File.Exists(Path_("cloud.2.jsonl")));
        Assert.False(File.Exists(Path_("cloud.3.jsonl")));
        // The lower bound of 1 rules out an empty file left by the roll-over, and the upper bound
        // shows that the line reaching the cap goes into the next file.
        foreach (var f in new[] { "cloud.jsonl", "cloud.1.jsonl", "cloud.2.jsonl" }) Assert.InRange(new FileInfo(Path_(f)).Length, 1, 400);
        // The higher the number, the older the file, so reading 2, then 1, then the current one
        // gives the lines in the order they were sent.
        var kept = File.ReadAllLines(Path_("cloud.2.jsonl")).Concat(File.ReadAllLines(Path_("cloud.1.jsonl"))).Concat(File.ReadAllLines(Path_("cloud.jsonl")))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("parameters")[0].GetProperty("value").GetString()).ToList();
        // Items are numbered 0 to 39, so if the newest lines survived without a gap they start at
        // 40 minus their count: 7 lines would start at item33.
        int first = 40 - kept.Count;
        // Without this check the test would also pass if nothing had been dropped.
        Assert.True(first > 0, "older lines were dropped");
        Assert.Equal(Enumerable.Range(first, kept.Count).Select(i => "item" + i), kept);
    }

    /// <summary>
    /// A log failure is remembered per service, so a broken folder does not flood the warnings.
    /// </summary>
    [Fact]
    public void A_log_that_cannot_be_written_warns_once_and_the_caller_goes_on()
    {
        Directory.CreateDirectory(_folder);
        // An ordinary file sits where the log folder should be, so nothing can be created beneath
        // it.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var main = AllThree(Recorder(folder: blocker));
        EveryReport(main);
        EveryReport(main);
        var warnings = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two rounds try 2 x (15 + 13 + 15) = 86 lines, yet there are only 3 warnings, one for
        // each service's log.
        Assert.Equal(3, warnings.Length);
        Assert.All(warnings, w => Assert.Contains("cannot be written", w));
    }

    /// <summary>
    /// The menu sends its store reports through MenuAnalytics, so this checks that it passes them
    /// on with names, values and order intact.
    /// </summary>
    [Fact]
    public void The_store_reports_reach_every_back_end()
    {
        var menu = new MenuAnalytics { MainAnalyticsProvider = AllThree(Recorder()) };
        menu.SendUserOpenStore();
        menu.SendStoreItemClick("Magnet");
        menu.SendBuyPlatform("Magnet", 300);
        string[] Events(string backend) => Lines(backend).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();
        foreach (var backend in new[] { "attribution", "cloud", "engine" })
            Assert.Equal(new[] { "user_open_store", "store_item_click", "buy_platform" }, Events(backend));
        // Index 2 is the third report, the purchase; comparing the full line also covers its
        // parameters, which Events leaves out.
        Assert.Equal(L("buy_platform", Params(S("platform_name", "Magnet"), I("cost", 300))), Lines("cloud")[2]);
    }
}
