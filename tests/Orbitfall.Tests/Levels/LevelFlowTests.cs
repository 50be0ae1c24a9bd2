/*
 * Checks what happens around a match: what its end pays, records and reports, and where next,
 * restart, menu and resume lead. Each test stores preferences, starts a match on one of the small
 * levels in _assets, and mostly ends it through End, which sets score and time and calls the flow
 * directly. The results are read from the preference store, the static CreditsManager and the
 * recorded analytics events. The level name decides the mode, and with it which payments and
 * reports are expected. Values that a match reads at its start must be stored before Play.
 */
using System.Globalization;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Menus;
using Orbitfall.Progress;

namespace Orbitfall.Tests.Levels;

public class LevelFlowTests : IDisposable
{
    /// <summary>
    /// Only "Level 1", "Level 4" and the daily challenge have rewards. There is no "Level 3" or
    /// "Level 5" file, and the tests of the next level rely on that gap.
    /// </summary>
    private readonly TempAssets _assets = new TempAssets()
        .Write("LevelRequireReward", "{\"Level 1\":{\"require\":0,\"reward\":10},\"Level 4\":{\"require\":120,\"reward\":40},\"DailyChallenges/0\":{\"require\":0,\"reward\":15}}")
        .Level("Level 1", "{}").Level("Level 2", "{}").Level("Level 4", "{\"ContinueAfterFinish\":false}")
        .Level("Infinity", "{}").Level("Multiplayer", "{}").Level("DailyChallenges/0", "{}");
    /// <summary>
    /// Shared by all matches of one test, so what one match stores is there for the next.
    /// </summary>
    private readonly MemoryPreferenceStore _prefs = new();

    // An install past its first launch, so the balances below start from what each test stores.
    public LevelFlowTests() => _prefs.SetInt("FirstStart", 0);

    /// <summary>
    /// LevelController.Now is static, so a fixed clock set by one test would otherwise stay in
    /// force for the tests after it.
    /// </summary>
    public void Dispose()
    {
        LevelController.Now = () => DateTime.Now;
        _assets.Dispose();
    }

    /// <summary>
    /// Writes no level, so the name must be one of those in _assets.
    /// </summary>
    private MatchFixture Play(string name) => new(name, prefs: _prefs, assets: _assets.Root);

    /// <summary>The custom events the match itself sent (the start-up's "gameStart" left out).</summary>
    private static MatchEvents Custom(MatchFixture m) =>
        new((m.Host.Services.GetService(typeof(TraceEngineAnalytics)) as TraceEngineAnalytics ?? throw new InvalidOperationException())
            .Sent.Where(e => e.name != "gameStart").ToList());

    private sealed record MatchEvents(List<(string name, KeyValuePair<string, object>[] data)> Sent);

    /// <summary>
    /// As a dictionary, the event data compares without regard to order. The values are boxed, so a
    /// number must also have the expected type: an int 42 does not equal the text "42".
    /// </summary>
    private static Dictionary<string, object> Data((string name, KeyValuePair<string, object>[] data) e) => e.data.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Stands in for playing: score and time are set first because the end screens pay, record and
    /// report from them.
    /// </summary>
    private static void End(MatchFixture m, int score, int time, bool win)
    {
        m.Game.Score = score;
        m.Game.Time = time;
        if (win) m.Flow.ShowGameWin(); else m.Flow.ShowGameOver();
    }

    [Fact]
    public void The_reward_table_is_read_at_start_up()
    {
        using var m = Play("Level 1");
        Assert.Equal(new ChallengesData(120, 40), ChallengeManager.LevelData["Level 4"]);
        Assert.Equal(3, ChallengeManager.LevelData.Count);
    }

    [Fact]
    public void Free_play_game_over_pays_the_score_keeps_the_record_and_invalidates_the_save()
    {
        // The balance of 5 plus the score of 120 gives 125, and 120 beats the stored record of
        // 100.
        _prefs.SetInt("Credits", 5);
        _prefs.SetInt("Record", 100);
        using var m = Play("Infinity");
        // A save made during this match (one stored before it would have been restored at its start).
        _prefs.SetInt("Value", 80);
        _prefs.SetString("BallsId", "[1]");
        End(m, 120, 42, win: false);
        Assert.Equal(125, CreditsManager.CreditsCount);
        Assert.Equal(125, _prefs.GetInt("Credits"));
        Assert.Equal(120, _prefs.GetInt("Record"));
        // Removing "Value" is enough to invalidate the save; the other keys of the save may stay,
        // as "BallsId" does here.
        Assert.False(_prefs.HasKey("Value"));
        Assert.True(_prefs.HasKey("BallsId"));
        var lose = Assert.Single(Custom(m).Sent);
        Assert.Equal("lose", lose.name);
        Assert.Equal(new Dictionary<string, object> { ["mode"] = "Free", ["time"] = 42 }, Data(lose));
        Assert.True(m.Scene.Find("GameOverPanel")!.ActiveSelf);

        // Once per match: a second call changes nothing.
        GameController.GameEnd = false;
        // GameEnd has just been put back to false, so this call is not stopped by that flag, and
        // the payment and the event must still not be repeated.
        m.Flow.ShowGameOver();
        Assert.Equal(125, CreditsManager.CreditsCount);
        Assert.Single(Custom(m).Sent);
    }

    [Theory]
    [InlineData(95, 30, "01:40", "25", "01:35", "30")]
    [InlineData(100, 20, "01:40", "25", "01:40", "25")]
    [InlineData(100, 30, "01:40", "25", "01:40", "30")]
    [InlineData(101, 99, "01:40", "25", "01:40", "25")]
    [InlineData(95, 30, null, null, "01:35", "30")]
    [InlineData(1805, 7, null, null, "30:05", "7")]
    [InlineData(1804, 7, "30:05", "9", "30:04", "7")]
    [InlineData(1806, 7, "30:05", "9", "30:05", "9")]
    [InlineData(3600, 7, "59:59", "9", "59:59", "9")]
    public void A_level_win_pays_score_and_reward_and_keeps_the_shortest_time(int time, int score, string? storedTime, string? storedScore, string expectTime, string expectScore)
    {
        // A shorter time replaces both stored values, even when its score is lower: 1804 seconds
        // with 7 points beats "30:05" with 9. At an equal time only a higher score replaces the
        // old one. Times compare as seconds, so 3600 loses to "59:59", which is 3599.
        _prefs.SetInt("Credits", 0);
        if (storedTime != null) _prefs.SetString("Level 4Time", storedTime);
        if (storedScore != null) _prefs.SetString("Level 4Score", storedScore);
        using var m = Play("Level 4");
        End(m, score, time, win: true);
        Assert.Equal(expectTime, _prefs.GetString("Level 4Time"));
        Assert.Equal(expectScore, _prefs.GetString("Level 4Score"));
        // The payment does not depend on the record: a slower win also pays its score plus the 40
        // of "Level 4".
        Assert.Equal(score + 40, _prefs.GetInt("Credits"));
        var win = Assert.Single(Custom(m).Sent);
        Assert.Equal("win", win.name);
        Assert.Equal(new Dictionary<string, object> { ["mode"] = "Level", ["level"] = 4, ["time"] = time }, Data(win));
        Assert.Equal(0f, m.Host.Clock.TimeScale);
    }

    [Fact]
    public void Times_are_written_and_read_as_minutes_and_seconds()
    {
        // Minutes are not carried into hours: 7500 seconds is 125 times 60, hence "125:00".
        Assert.Equal("30:05", LevelController.FormatTime(1805));
        Assert.Equal("125:00", LevelController.FormatTime(7500));
        Assert.True(LevelController.TryParseTime("30:05", out var s) && s == 1805);
        // Text that is no time gives false and no exception.
        Assert.False(LevelController.TryParseTime("—", out _));
    }

    [Fact]
    public void A_lost_level_pays_its_score_and_reports_the_level_number()
    {
        // A loss pays the 12 points without the reward of 40 and leaves no best time behind.
        _prefs.SetInt("Credits", 0);
        using var m = Play("Level 4");
        End(m, 12, 30, win: false);
        Assert.Equal(12, _prefs.GetInt("Credits"));
        Assert.False(_prefs.HasKey("Level 4Time"));
        Assert.Equal(new Dictionary<string, object> { ["mode"] = "Level", ["level"] = 4, ["time"] = 30 }, Data(Custom(m).Sent.Single()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_daily_challenge_books_its_start_and_pays_only_a_win(bool win)
    {
        _prefs.SetInt("Credits", 0);
        _prefs.SetInt("Everyday", 0);
        // Fixed before Play because the start of the match computes the reset time from it, one
        // day ahead.
        LevelController.Now = () => new DateTime(2024, 3, 1, 9, 30, 0);
        using var m = Play("DailyChallenges/0");
        Assert.False(_prefs.HasKey("Everyday"));
        // The time is stored as text in the current culture, so the expected value is formatted
        // the same way.
        Assert.Equal(new DateTime(2024, 3, 2, 9, 30, 0).ToString("G", CultureInfo.CurrentCulture), _prefs.GetString("ChallengeResetTime"));
        End(m, 20, 50, win);
        // A win pays 20 points plus the reward of 15. Unlike a lost level, a lost challenge does
        // not pay even its score, and it sends no event.
        Assert.Equal(win ? 35 : 0, _prefs.GetInt("Credits"));
        if (win)
            Assert.Equal(new Dictionary<string, object> { ["mode"] = "Daily", ["level"] = "Daily", ["time"] = 50 }, Data(Custom(m).Sent.Single()));
        else Assert.Empty(Custom(m).Sent);
    }

    [Theory]
    [InlineData(true, 20)]
    [InlineData(false, 0)]
    public void A_two_player_match_pays_its_score_only_when_won_and_reports_nothing(bool win, int credits)
    {
        _prefs.SetInt("Credits", 0);
        using var m = Play("Multiplayer");
        End(m, 20, 50, win);
        // "Multiplayer" has no entry in the reward table, so a win pays the 20 points alone.
        Assert.Equal(credits, _prefs.GetInt("Credits"));
        Assert.Empty(Custom(m).Sent);
    }

    [Fact]
    public void The_reward_counts_up_in_33_steps_of_real_time_while_the_game_stands_still()
    {
        using var m = Play("Level 4");
        var probe = m.Scene.CreateObject("Probe").AddComponent(new TextWidget());
        // Stepping the routine by hand shows each text and each wait without running frames.
        var steps = m.Flow.RewardSumAnim(probe, 40);
        Assert.True(steps.MoveNext());
        Assert.Equal("0", probe.Text);
        Assert.Equal(0.05f, Assert.IsType<WaitRealSeconds>(steps.Current).Duration);
        var shown = new List<string>();
        while (steps.MoveNext())
        {
            Assert.Equal(0.05f, Assert.IsType<WaitRealSeconds>(steps.Current).Duration);
            shown.Add(probe.Text);
        }
        Assert.Equal(33, shown.Count);
        // Step k shows k times 0.0312 of the reward, rounded: k = 1 gives 1.248 and shows 1, k =
        // 32 gives 39.936 and shows 40. The steps stop just short of the full sum, so rounding is
        // what brings the last text to 40.
        Assert.Equal(Enumerable.Range(0, 33).Select(k => ((int)Math.Round(k * 0.0312f * 40, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture)), shown);
        Assert.Equal("40", probe.Text);

        End(m, 5, 20, win: true);
        Assert.Equal(0f, m.Host.Clock.TimeScale);
        var reward = m.Scene.Find("Reward")!.GetComponent<TextWidget>()!;
        double gameTime = m.Host.Clock.Time;
        var texts = new List<string>();
        // The routine waits 34 times 0.05 seconds, 1.7 seconds in all, and these frames must
        // outlast that. Only changes of the text are kept.
        for (int i = 0; i < 120; i++)
        {
            m.Run.Frame();
            if (texts.Count == 0 || texts[^1] != reward.Text) texts.Add(reward.Text);
        }
        // Game time has stood still since the win set the time scale to 0, so a wait in game time
        // would never have ended.
        Assert.Equal(gameTime, m.Host.Clock.Time);
        // The win panel labels what it counts.
        Assert.Equal("+40 credits", texts[^1]);
        // The reward grows by more than 1 a step, so its texts differ from step to step. The loose
        // bound tells a count from a jump to the sum.
        Assert.True(texts.Count > 20, string.Join(",", texts));
    }

    [Fact]
    public void Credits_are_kept_in_the_preference_store_and_shown()
    {
        _prefs.SetInt("Credits", 7);
        using (var m = Play("Level 1"))
        {
            Assert.Equal(7, CreditsManager.CreditsCount);
            var text = m.Scene.CreateObject("Balance").AddComponent(new TextWidget());
            text.Object.AddComponent(new CreditsText());
            m.Run.Frame();
            Assert.Equal("7", text.Text);
            End(m, 3, 10, win: true);
            // 7 plus a score of 3 plus the reward of 10. No frame runs after End, so the text must
            // follow the balance at once.
            Assert.Equal("20", text.Text);
            Assert.Equal(20, _prefs.GetInt("Credits"));
        }
        // Set while no match is running: the next start must take the value over and leave it in
        // the store, without raising a negative balance to 0.
        CreditsManager.CreditsCount = -1;
        using var again = Play("Level 1");
        Assert.Equal(-1, CreditsManager.CreditsCount);
        Assert.Equal(-1, _prefs.GetInt("Credits"));
    }

    [Theory]
    [InlineData("Level 1", "Level 2")]
    [InlineData("Level 2", "Level 1")]
    [InlineData("Level 4", "Level 1")]
    public void Next_goes_to_the_following_level_file_or_back_to_level_1(string from, string to)
    {
        using var m = Play(from);
        var first = m.Game;
        // "Level 2" leads back to "Level 1" because "Level 3" has no file, although "Level 4"
        // exists: the search does not skip a gap. A frame is run before the new match is checked.
        m.Flow.NextStart();
        m.Run.Frame();
        Assert.Equal(to, GameData.LevelName);
        Assert.NotSame(first, GameController.Instance);
    }

    [Fact]
    public void Restart_in_free_play_throws_the_saved_match_away_and_plays_again()
    {
        _prefs.SetInt("Value", 30);
        _prefs.SetInt("BallCount", 2);
        // The ids 1 and 5 are not consecutive, so a cleanup that counted from 1 to BallCount would
        // miss "BallN5"; the keys have to come from this list.
        _prefs.SetString("BallsId", "[1,5]");
        _prefs.SetString("BallN1", "{}");
        _prefs.SetString("BallN5", "{}");
        using var m = Play("Infinity");
        var first = m.Game;
        m.Flow.Restart();
        m.Run.Frame();
        // A restart removes the whole save, where a game over in free play leaves "BallsId" in
        // place.
        foreach (var key in new[] { "Value", "BallCount", "BallsId", "BallN1", "BallN5" }) Assert.False(_prefs.HasKey(key), key);
        Assert.NotSame(first, GameController.Instance);
        Assert.Equal("Infinity", GameData.LevelName);
    }

    [Fact]
    public void Going_to_the_menu_loads_the_menu()
    {
        using var m = Play("Level 1");
        m.Flow.GoMenu(save: false);
        m.Run.Frames(2);
        Assert.Equal("Menu", m.Host.CurrentScene!.Name);
    }

    [Fact]
    public void Resume_counts_down_in_real_time_then_runs_the_game_again()
    {
        using var m = Play("Level 1");
        // Sets up a paused game by hand. With the time scale at 0, the countdown can advance only
        // on real time.
        m.Host.Clock.TimeScale = 0f;
        PauseScript.pause = 2;
        m.Flow.StartRoutine(m.Flow.Resume());
        var text = m.Flow.pauseText!;
        var seen = new List<(double at, string text)>();
        double start = m.Host.Clock.RealTime;
        for (int i = 0; i < 6 * 60; i++)
        {
            m.Run.Frame();
            string now = text.Object.ActiveSelf ? text.Text : "-";
            // Notes each change of the text with the real time since the start; "-" stands for a
            // hidden text.
            if (seen.Count == 0 || seen[^1].text != now) seen.Add((m.Host.Clock.RealTime - start, now));
        }
        Assert.Equal(new[] { "-", "3", "2", "1", "0", "-" }, seen.Select(s => s.text));
        // Change i must come i seconds after the start: "3" at 1 second, "0" at 4, and hidden
        // again at 5. Entry 0 is the state at the first frame and is not timed.
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i].at, i - 0.05, i + 0.05);
        Assert.Equal(1f, m.Host.Clock.TimeScale);
        Assert.Equal(0, PauseScript.pause);
    }

    /// <summary>
    /// Writes each call as one line with its own name in front. Several recorders can share a list,
    /// which makes the order between back ends visible. Some lines leave out arguments, such as the
    /// platform on level_complete, so the assertions do not cover those.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls) : IAnalyticsProvider
    {
        private void Note(string what) => calls.Add(name + ":" + what);
        public void SendFirstOpen() => Note("first_open");
        public void SendStartSession(int sessionNumber) => Note("session_start " + sessionNumber);
        public void SendBecameActive() => Note("became_active");
        public void SendLevelStart(string levelNumber, LevelMode mode, string platName) => Note($"level_start {levelNumber} {mode} {platName}");
        public void SendLevelComplete(string levelNumber, LevelMode mode, string platName, int score, int time) => Note($"level_complete {levelNumber} {mode} {score} {time}");
        public void SendLevelFail(string levelNumber, LevelMode mode, string platName, int score, int time) => Note($"level_fail {levelNumber} {mode} {score} {time}");
        public void SendLevelQuit(string levelNumber, LevelMode mode, string platName, int time) => Note("level_quit");
        public void SendFreeplayStart(string platName) => Note("freeplay_start " + platName);
        public void SendFreeplayEnd(string platName, int score, int time) => Note($"freeplay_end {score} {time}");
        public void SendFreeplayQuit(string platName, int score, int time) => Note("freeplay_quit");
        public void SendUserOpenStore() => Note("user_open_store");
        public void SendStoreItemClick(string itemId) => Note("store_item_click " + itemId);
        public void SendBuyPlatform(string platName, int cost) => Note($"buy_platform {platName} {cost}");
        public void SendAdsStart(RewardType rewardType) => Note("ads_show " + rewardType);
        public void SendAdsComplete(RewardType rewardType) => Note("ads_complete " + rewardType);
    }

    [Fact]
    public void Analytics_reach_every_bound_back_end_in_order_and_level_reports_follow_the_mode()
    {
        var calls = new List<string>();
        // With no back end bound, a report must simply do nothing; an exception here would fail
        // the test.
        new MainAnalyticsProvider([]).SendBuyPlatform("Common", 5);
        var main = new MainAnalyticsProvider([new Recorder("a", calls), new Recorder("b", calls)]);
        main.SendBuyPlatform("Magnet", 300);
        Assert.Equal(new[] { "a:buy_platform Magnet 300", "b:buy_platform Magnet 300" }, calls);
        Assert.Equal("became_active_after_inactivity", EventNameCreator.GetEventName(AnalyticsEventsName.became_active_after_inactivity));

        calls.Clear();
        var level = new LevelAnalytics(new MainAnalyticsProvider([new Recorder("a", calls)]));
        // LevelAnalytics is given only the provider, so the score of 3 and time of 9 in its
        // reports have to come from the running match.
        using var m = Play("Level 1");
        m.Game.Score = 3;
        m.Game.Time = 9;
        foreach (var name in new[] { "Level 1", "DailyChallenges/0", "Infinity", "Multiplayer" })
        {
            // Changing the name alone switches the mode that the reports follow; no level is
            // loaded.
            GameData.LevelName = name;
            // One end per match: a lost match and a won one.
            level.LevelStart();
            level.LevelFail();
            level.LevelStart();
            level.LevelComplete();
        }
        // Sixteen calls give ten reports. "Level 1" and "Multiplayer" report only the win, the
        // daily challenge all four calls, and free play uses its own start and end events but
        // level_complete for a win.
        Assert.Equal(new[]
        {
            "a:level_complete Level 1 Level 3 9",
            "a:level_start DailyChallenges/0 Daily Common", "a:level_fail DailyChallenges/0 Daily 3 9", "a:level_start DailyChallenges/0 Daily Common", "a:level_complete DailyChallenges/0 Daily 3 9",
            "a:freeplay_start Common", "a:freeplay_end 3 9", "a:freeplay_start Common", "a:level_complete Infinity Free 3 9",
            "a:level_complete Multiplayer Multiplayer 3 9",
        }, calls);
    }
}
