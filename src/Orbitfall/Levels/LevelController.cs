using System.Collections;
using System.Globalization;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Menus;
using Orbitfall.Progress;
using Orbitfall.Sound;

namespace Orbitfall.Levels;

/// <summary>
/// The level flow of a match scene: starts the match (level, clock, recount, daily bookkeeping), decides the
/// mode from the level name, ends the match with the game-over or the win panel — paying credits and the
/// level's reward, keeping records, reporting analytics — and offers the panels' actions: restart, next
/// level, back to the menu, stop, and the countdown that resumes a restored match.
/// </summary>
public sealed class LevelController : Component
{
    /// <summary>The pause menu's text that shows the resume countdown; hidden otherwise.</summary>
    public TextWidget? pauseText;
    public LevelBuilder? levelBuilder;
    /// <summary>Shown at game over.</summary>
    public SceneObject? GameOverPanel;
    /// <summary>Shown at a win; has a descendant named "Reward" with a text widget for the reward count-up.</summary>
    public SceneObject? GameWinPanel;
    /// <summary>First number of the resume countdown.</summary>
    public int countdownTime = 3;
    /// <summary>Step of the reward count-up, as a fraction of the whole.</summary>
    public float sumAnimProgressDelta = 0.0312f;
    /// <summary>Real seconds between two steps of the count-up.</summary>
    public float sumAnimProgressDelay = 0.05f;
    /// <summary>Real seconds before the count-up starts.</summary>
    public float sumAnimProgressStartDelay = 0.05f;
    [Inject] public LevelAnalytics? levelAnalytics;
    [Inject] public IEngineAnalytics? engineAnalytics;

    /// <summary>The local time, for the daily reset moment; replaceable so tests need not wait a day.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>How the match ended: the first end decides it, and nothing later changes it.</summary>
    [NotCopied] public MatchOutcome Outcome;
    /// <summary>The match ended with a win (not game over).</summary>
    public bool Won => Outcome == MatchOutcome.Win;
    /// <summary>The finished match was closed from its panel: nothing more runs in it.</summary>
    [NotCopied] public bool Closed;
    /// <summary>A device that joined a network match: only the host's result ends it, never its own recount or losses.</summary>
    [NotCopied] public bool EndsByHost;
    /// <summary>The win beat the level's stored best run (or was its first).</summary>
    [NotCopied] public bool NewBest;
    /// <summary>The reward paid with the win (0 when the level has none).</summary>
    [NotCopied] public int Reward;

    /// <summary>The mode of the running level, from <see cref="GameData.LevelName"/>.</summary>
    public static LevelMode CheckMode() => CheckMode(GameData.LevelName);

    /// <summary>The mode of a level name: "Level" → Level, else "Challenges" → Daily, else "Infinity" → Free, else Multiplayer.</summary>
    public static LevelMode CheckMode(string levelName) => LevelNames.ModeOf(levelName);

    protected override void Start()
    {
        GameController.GameEnd = false;
        var gc = GameController.Instance;
        if (gc.Exists()) gc.cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? gc.cam;
        PauseScript.pause = 0;
        Clock.TimeScale = 1f;
        pauseText?.Object.SetActive(false);
        LevelStart();
    }

    /// <summary>Starts the level, shows the score, starts the clock and the recount, books the daily start and reports the start.</summary>
    public void LevelStart()
    {
        levelBuilder?.StartLevel(GameData.LevelName);
        var gc = GameController.Instance;
        if (gc.Exists())
        {
            if (gc.CountText != null) gc.CountText.Text = gc.Score.ToString(CultureInfo.InvariantCulture);
            StartRoutine(gc.TimeTick());
            StartRoutine(gc.Finder());
        }
        if (CheckMode() == LevelMode.Daily)
        {
            Host.Preferences.DeleteKey("Everyday");
            Host.Preferences.SetString("ChallengeResetTime", Now().AddDays(1).ToString("G", CultureInfo.CurrentCulture));
        }
        levelAnalytics?.LevelStart();
    }

    /// <summary>
    /// Ends the match with game over, unless it has already ended: shows the panel, stops time unless the level
    /// continues after its finish, and outside two-player and daily play pays the score as credits; in free play
    /// the saved match becomes invalid and the record is kept. The first end of a match decides it: once it has
    /// ended (either way) nothing here runs again, even when a later check finds the level undecided and the
    /// field keeps running behind the panel.
    /// </summary>
    public void ShowGameOver()
    {
        if (GameController.GameEnd || Outcome != MatchOutcome.None || EndsByHost) return;
        GameController.GameEnd = true;
        Outcome = MatchOutcome.GameOver;
        var gc = GameController.Instance;
        int score = gc?.Score ?? 0, time = gc?.Time ?? 0;
        if (MatchTrace.Enabled) MatchTrace.Write("gameover", ("score", score));
        MatchSounds.Play(this, "gameover");
        GameOverPanel?.SetActive(true);
        levelAnalytics?.LevelFail();
        if (!LevelBuilder.ContinueAfterFinish) Clock.TimeScale = 0f;
        var mode = CheckMode();
        if (mode is not (LevelMode.Multiplayer or LevelMode.Daily))
        {
            // The credits, the record and the end of the saved match reach the store together or not at all.
            using var payout = CreditsManager.BeginPayout(Host.Preferences);
            CreditsManager.Add(score);
            if (mode == LevelMode.Free)
            {
                Host.Preferences.DeleteKey("Value");
                if (Host.Preferences.GetInt("Record", 0) < score)
                {
                    Host.Preferences.SetInt("Record", score);
                    NewBest = true;
                    if (MatchTrace.Enabled) MatchTrace.Write("record", ("key", "Record"), ("score", score));
                }
            }
            var data = new List<KeyValuePair<string, object>> { new("mode", mode.ToString()) };
            if (mode == LevelMode.Level) data.Add(new("level", LevelNumber()));
            data.Add(new("time", time));
            engineAnalytics?.CustomEvent("lose", data);
        }
        GameOverPanel?.GetComponent<ResultPanel>()?.Refresh();
    }

    /// <summary>
    /// Ends the match with the win panel, unless it has already ended: pays the score as credits; a numbered
    /// level and a daily challenge also pay the level's reward (counted up on the panel), a numbered level keeps
    /// its best time and score; stops time unless the level continues after its finish. Like game over, this
    /// takes effect only as the first end of the match: a level lost earlier stays lost.
    /// </summary>
    public void ShowGameWin()
    {
        if (GameController.GameEnd || Outcome != MatchOutcome.None || EndsByHost) return;
        GameController.GameEnd = true;
        Outcome = MatchOutcome.Win;
        var gc = GameController.Instance;
        int score = gc?.Score ?? 0, time = gc?.Time ?? 0;
        if (MatchTrace.Enabled) MatchTrace.Write("win", ("score", score));
        MatchSounds.Play(this, "win");
        var mode = CheckMode();
        var name = GameData.LevelName;
        // The score, the reward and the record reach the store together or not at all.
        using var payout = CreditsManager.BeginPayout(Host.Preferences);
        CreditsManager.Add(score);
        if (mode is LevelMode.Level or LevelMode.Daily)
        {
            Reward = ChallengeManager.RewardOf(name);
            var rewardText = FindDescendant(GameWinPanel, "Reward")?.GetComponent<TextWidget>();
            if (rewardText != null) StartRoutine(RewardSumAnim(rewardText, Reward));
            CreditsManager.Add(Reward);
            var data = new List<KeyValuePair<string, object>> { new("mode", mode.ToString()) };
            if (mode == LevelMode.Level)
            {
                NewBest = KeepRecord(name, time, score);
                data.Add(new("level", LevelNumber()));
            }
            else data.Add(new("level", LevelMode.Daily.ToString()));
            data.Add(new("time", time));
            engineAnalytics?.CustomEvent("win", data);
        }
        GameWinPanel?.SetActive(true);
        if (!LevelBuilder.ContinueAfterFinish) Clock.TimeScale = 0f;
        levelAnalytics?.LevelComplete();
        GameWinPanel?.GetComponent<ResultPanel>()?.Refresh();
    }

    /// <summary>
    /// Keeps a numbered level's best run: the shortest time, and at equal time the highest score. Times are
    /// stored as "mm:ss" from total minutes and seconds (30 minutes 5 seconds is "30:05") and compared as such.
    /// </summary>
    private bool KeepRecord(string name, int time, int score)
    {
        var prefs = Host.Preferences;
        string t = FormatTime(time);
        string timeKey = name + "Time", scoreKey = name + "Score";
        string scoreText = score.ToString(CultureInfo.InvariantCulture);
        bool store;
        bool scoreOnly = false;
        if (prefs.HasKey(timeKey) && TryParseTime(prefs.GetString(timeKey), out int stored))
        {
            if (time < stored) store = true;
            else if (time == stored)
            {
                store = false;
                bool storedScoreOk = int.TryParse(prefs.GetString(scoreKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out int storedScore);
                scoreOnly = !storedScoreOk || storedScore < score;
            }
            else store = false;
        }
        else store = true;

        if (store)
        {
            prefs.SetString(timeKey, t);
            prefs.SetString(scoreKey, scoreText);
        }
        else if (scoreOnly) prefs.SetString(scoreKey, scoreText);
        if ((store || scoreOnly) && MatchTrace.Enabled)
            MatchTrace.Write("record", ("key", name), ("time", prefs.GetString(timeKey)), ("score", prefs.GetString(scoreKey)));
        return store || scoreOnly;
    }

    /// <summary>"mm:ss" from total minutes (any number of digits, at least two) and seconds.</summary>
    public static string FormatTime(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Hours * 60 + span.Minutes + span.Days * 24 * 60, span.Seconds);
    }

    /// <summary>Reads "mm:ss" as minutes and seconds (not hours and minutes); false for any other text.</summary>
    public static bool TryParseTime(string text, out int seconds)
    {
        seconds = 0;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon != text.LastIndexOf(':')) return false;
        if (!int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int m)) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s >= 60) return false;
        seconds = m * 60 + s;
        return true;
    }

    /// <summary>The number of a numbered level ("Level 4" → 4), 0 when the name has none.</summary>
    private static int LevelNumber() => LevelNames.TryGetLevelNumber(GameData.LevelName, out var n) ? n : 0;

    /// <summary>
    /// Counts a text up from 0 to <paramref name="target"/> in real time, so that it runs while the game is
    /// stopped: "0", a short delay, then p × target for p = 0, Δ, 2Δ … below 1 (33 values with the defaults,
    /// 0.05 s apart), then the target.
    /// </summary>
    public IEnumerator RewardSumAnim(TextWidget _Text, int target)
    {
        _Text.Text = "0";
        yield return Wait.RealSeconds(sumAnimProgressStartDelay);
        // A step of 0 or less would never reach the end.
        float delta = sumAnimProgressDelta > 0f ? sumAnimProgressDelta : 1f;
        float p = 0f;
        while (p < 1f)
        {
            Show(_Text, (int)Math.Round(p * target, MidpointRounding.ToEven));
            p += delta;
            yield return Wait.RealSeconds(sumAnimProgressDelay);
        }
        Show(_Text, target);
        if (target > 0) MatchSounds.Play(this, "coin");
    }

    /// <summary>Shows a count-up value: as "+n credits" on a reward line, as bare digits on any other text.</summary>
    private static void Show(TextWidget text, int value)
    {
        var line = text.GetComponent<RewardLine>();
        if (line != null) line.Show(value);
        else text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Plays the same level again; in free play a saved match is thrown away first. A daily challenge is played
    /// once: asked to play one again, the match is closed instead (see <see cref="CloseMatch"/>).
    /// </summary>
    public void Restart()
    {
        if (CheckMode() == LevelMode.Daily) { CloseMatch(); return; }
        if (CheckMode() == LevelMode.Free && Host.Preferences.HasKey("Value")) DeleteSavedMatch();
        levelAnalytics?.LevelFail();
        Host.LoadScene(Scene.Name);
    }

    /// <summary>Deletes the saved free-play match: every "BallN" + id listed in "BallsId", then "BallsId", "Value" and "BallCount".</summary>
    private void DeleteSavedMatch()
    {
        var prefs = Host.Preferences;
        using var batch = prefs.BeginBatch();
        var ids = prefs.GetString("BallsId", "");
        if (ids.Length > 0 && JsonRecords.TryFromJson<List<int>>(ids, out var list, out _))
            foreach (var id in list) prefs.DeleteKey("BallN" + id.ToString(CultureInfo.InvariantCulture));
        prefs.DeleteKey("BallsId");
        prefs.DeleteKey("Value");
        prefs.DeleteKey("BallCount");
    }

    /// <summary>Goes on to the next numbered level, or back to "Level 1" when there is no further level file.</summary>
    public void NextStart()
    {
        // Only numbered levels have a next one: a daily challenge is closed, free play and two-player play start again.
        var mode = CheckMode();
        if (mode == LevelMode.Daily) { CloseMatch(); return; }
        if (mode != LevelMode.Level) { Restart(); return; }
        int n = LevelNumber();
        var next = LevelNames.LevelPrefix + (n + 1).ToString(CultureInfo.InvariantCulture);
        GameData.LevelName = Host.Assets.Exists(LevelNames.AssetPath(next)) ? next : LevelNames.LevelPrefix + "1";
        Host.LoadScene(Scene.Name);
    }

    /// <summary>
    /// Leaves for the menu, saving the match first when <paramref name="save"/> is set; a numbered level or a
    /// daily challenge left this way is reported as failed. Without a "Menu" scene nothing happens but a message.
    /// </summary>
    public void GoMenu(bool save)
    {
        if (!Host.HasScene("Menu"))
        {
            EngineLog.Warn("there is no \"Menu\" scene to go back to; the match goes on");
            return;
        }
        if (save) Saver.SaveScene();
        if (CheckMode() is LevelMode.Level or LevelMode.Daily) levelAnalytics?.LevelFail();
        // Left from the pause menu or a finished match: the menu runs, with game time going.
        PauseScript.pause = 0;
        Clock.TimeScale = 1f;
        Host.LoadScene("Menu");
    }

    /// <summary>
    /// The way back from a finished daily challenge, which may not be played again: to the menu when there is
    /// one; otherwise the match is closed where it stands: every routine stops, game time stops, and the panel
    /// drops its buttons for a note that the challenge is done. Closing pays, stores and reports nothing more.
    /// </summary>
    public void CloseMatch()
    {
        if (Host.HasScene("Menu")) { GoMenu(false); return; }
        if (Closed) return;
        // Leaving a challenge that is still being played ends it first, as a loss the player is shown.
        if (Outcome == MatchOutcome.None) ShowGameOver();
        Closed = true;
        if (MatchTrace.Enabled) MatchTrace.Write("closed", ("mode", CheckMode().ToString()));
        StopRoutines();
        Clock.TimeScale = 0f;
        GameOverPanel?.GetComponent<ResultPanel>()?.Refresh();
        GameWinPanel?.GetComponent<ResultPanel>()?.Refresh();
    }

    /// <summary>Stops every routine of the level flow and of the match state: the clock, the recount, loop bodies and event lists.</summary>
    public void StopRoutines()
    {
        StopAllRoutines();
        if (GameController.Instance.Exists()) Host.Routines.StopAll(GameController.Instance!.Object);
    }

    /// <summary>
    /// The countdown that resumes a restored match, in real time: a second of stillness, then the pause text
    /// shows countdownTime … 0, one second each; then the game runs again.
    /// </summary>
    public IEnumerator Resume()
    {
        yield return Wait.RealSeconds(1f);
        pauseText?.Object.SetActive(true);
        for (int i = countdownTime; i >= 0; i--)
        {
            PauseScript.ShowCountdown(pauseText, i);
            yield return Wait.RealSeconds(1f);
        }
        if (pauseText != null) pauseText.Text = "";
        pauseText?.Object.SetActive(false);
        PauseScript.pause = 0;
        Clock.TimeScale = 1f;
    }

    /// <summary>Closing the game in the middle of a daily challenge or a free-play match reports it as quit.</summary>
    protected override void OnApplicationQuit()
    {
        if (Outcome == MatchOutcome.None) levelAnalytics?.LevelQuit();
    }

    private static SceneObject? FindDescendant(SceneObject? root, string name)
    {
        if (root == null) return null;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).Object;
            if (child.Name == name) return child;
            var deeper = FindDescendant(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}

/// <summary>How a match ended, as the player was shown it.</summary>
public enum MatchOutcome { None, GameOver, Win }
