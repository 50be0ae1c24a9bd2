using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Levels;

// Win and loss tracking: the three counter trackers, the win check and the progress bars of the condition.
public sealed partial class LevelBuilder
{
    [NotCopied] private LevelController? _levelController;
    /// <summary>The goal panel, where each planet kind of the condition also gets a bar with its numbers.</summary>
    public GoalBars? Goals;

    private LevelController? Flow
    {
        get
        {
            if (!_levelController.Exists()) _levelController = GameController.levelController.Exists() ? GameController.levelController : Scene.FindObjectOfType<LevelController>();
            return _levelController;
        }
    }

    /// <summary>Runs at every point scored: the win check, then the score event lists keyed on the new score.</summary>
    public void ScoreTrack(int score) => Track(score, sScoreOnce, sScoreEvery, bonus: false);

    /// <summary>Runs every second of game time: the win check, the bonus check, then the time event lists.</summary>
    public void TimeTrack(int time) => Track(time, sTimeOnce, sTimeEvery, bonus: true);

    /// <summary>Runs at every lost point: the win check, then the loss event lists.</summary>
    public void LoseTrack(int lose) => Track(lose, sLoseOnce, sLoseEvery, bonus: false);

    private void Track(int value, Dictionary<int, List<Command>> once, Dictionary<int, List<Command>> every, bool bonus)
    {
        // The counter events are program-wide: an interpreter whose match is no longer the current one
        // (its host was closed without unloading the scene) leaves them instead of judging a match it does not play.
        if (!IsCurrentMatch())
        {
            RemoveTrackers();
            return;
        }
        // The first end of a match decides it: later checks only refresh the bars, and the flag stays set once the
        // match has ended. Event lists still start whenever a check finds the level undecided, so a match that
        // continues after its finish keeps its field alive behind the panel (in free play, planets keep coming).
        bool decided = WinCheker();
        var flow = Flow;
        GameController.GameEnd = decided || (flow != null && flow.Outcome != MatchOutcome.None);
        if (bonus && bonusController.Exists()) bonusController.BonusCheck();
        if (decided || !GameController.SpawnPermission) return;
        if (once.TryGetValue(value, out var list)) StartEventList(list);
        foreach (var (key, repeating) in every)
        {
            if (IsMultiple(value, key)) StartEventList(repeating);
        }
    }

    private bool IsCurrentMatch()
    {
        var gc = GameController.Instance;
        return gc.Exists() && gc.Object.Scene == Object.Scene;
    }

    /// <summary>value mod key = 0; a key of 0 matches only the value 0, and 1 and −1 match every value.</summary>
    internal static bool IsMultiple(int value, int key) => key switch
    {
        0 => value == 0,
        1 or -1 => true,
        _ => value % key == 0,
    };

    /// <summary>
    /// Evaluates the level's win condition from the current counters and refreshes the progress bar of every
    /// part that is present. The last part present (in the order planet kinds, planet count, score, time)
    /// decides when the level ends; all parts present decide whether it is won. Ends the match with the win
    /// or the game-over panel and returns true when the level is decided; false otherwise.
    /// </summary>
    public bool WinCheker()
    {
        var win = levelData.WinCondition;
        bool won = true, met = false;
        var gc = gameController ?? GameController.Instance;
        if (win.BallCount != null)
        {
            foreach (var (tag, n) in win.BallCount)
            {
                int c = CountTagged(tag);
                var bar = CounterBar(gc, tag);
                if (bar != null) bar.Progress = n > 0 ? (float)c / n : 1f;
                Goals?.KindBar(tag)?.Show(c, n);
                if (c >= n) met = true;
                else won = false;
            }
        }
        if (gc != null)
        {
            if (win.AllCount != 0) met = CheckWinValue(gc.Balls, win.AllCount, ref won, CountProgress);
            if (win.Score != 0) met = CheckWinValue(gc.Score, win.Score, ref won, ScoreProgress);
            if (win.Time != 0) met = CheckWinValue(gc.Time, win.Time, ref won, TimeProgress);
        }
        if (!met) return false;
        if (won) Flow?.ShowGameWin();
        else Flow?.ShowGameOver();
        return true;
    }

    /// <summary>Sets the bar to value / target; true when the value has reached the target, otherwise clears <paramref name="win"/>.</summary>
    public static bool CheckWinValue(int value, int target, ref bool win, ProgressConroller? progressConroller)
    {
        progressConroller?.Show(value, target);
        if (value >= target) return true;
        win = false;
        return false;
    }

    /// <summary>Objects of a tag in the scene, not counting those being removed this frame.</summary>
    private int CountTagged(string tag)
    {
        int c = 0;
        foreach (var o in Scene.FindObjectsWithTag(tag)) if (!o.IsDestroying) c++;
        return c;
    }

    /// <summary>The progress bar of the HUD row tag + " Counter" of the planets in play, when that row exists.</summary>
    private ProgressConroller? CounterBar(GameController? gc, string tag)
    {
        string rowName = tag + " Counter";
        SceneObject? row = null;
        if (gc?.awaitsCounter != null && gc.awaitsCounter.CounterNamePair.TryGetValue(tag, out var text) && text.Exists())
        {
            // The row's count text may sit on the row itself or on one of its children.
            for (var t = text.Transform; t != null && row == null; t = t.Parent)
                if (t.Object.Name == rowName) row = t.Object;
        }
        row ??= Scene.Find(rowName);
        return row?.GetComponentInChildren<ProgressConroller>(includeInactive: true);
    }
}
