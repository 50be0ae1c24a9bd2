using Orbitfall.Core;
using Orbitfall.Levels;
using Orbitfall.Platforms;

namespace Orbitfall.Analytics;

/// <summary>
/// Reports the start and end of daily-challenge and free-play games for the level flow; a won game is reported
/// in every mode. Reads the mode, the level name, the selected platform and the match's score and time at the
/// moment of each report. A match has one end: once it has been reported as won, lost, left or restarted, a
/// later end report of the same match (the restart from its game-over panel, say) is dropped until the next
/// match starts.
/// </summary>
public sealed class LevelAnalytics
{
    private readonly MainAnalyticsProvider mainAnalyticsProvider;
    /// <summary>The running match's end has been reported; cleared by <see cref="LevelStart"/>.</summary>
    private bool ended;

    public LevelAnalytics(MainAnalyticsProvider mainAnalyticsProvider) { this.mainAnalyticsProvider = mainAnalyticsProvider; }

    private static int Score => GameController.Instance?.Score ?? 0;
    private static int Time => GameController.Instance?.Time ?? 0;

    /// <summary>Whether this is the match's first end report (and marks it ended).</summary>
    private bool FirstEnd()
    {
        if (ended) return false;
        ended = true;
        return true;
    }

    /// <summary>A match started: "level_start" for a daily challenge, "freeplay_start" for free play.</summary>
    public void LevelStart()
    {
        ended = false;
        switch (LevelController.CheckMode())
        {
            case LevelMode.Daily: mainAnalyticsProvider.SendLevelStart(GameData.LevelName, LevelMode.Daily, PlatMove.SelectPlatName); break;
            case LevelMode.Free: mainAnalyticsProvider.SendFreeplayStart(PlatMove.SelectPlatName); break;
        }
    }

    /// <summary>The win panel was shown: "level_complete" with the running mode, in every mode.</summary>
    public void LevelComplete()
    {
        if (!FirstEnd()) return;
        mainAnalyticsProvider.SendLevelComplete(GameData.LevelName, LevelController.CheckMode(), PlatMove.SelectPlatName, Score, Time);
    }

    /// <summary>A game was lost, restarted or left: "level_fail" for a daily challenge, "freeplay_end" for free play.</summary>
    public void LevelFail()
    {
        if (!FirstEnd()) return;
        switch (LevelController.CheckMode())
        {
            case LevelMode.Daily: mainAnalyticsProvider.SendLevelFail(GameData.LevelName, LevelMode.Daily, PlatMove.SelectPlatName, Score, Time); break;
            case LevelMode.Free: mainAnalyticsProvider.SendFreeplayEnd(PlatMove.SelectPlatName, Score, Time); break;
        }
    }

    /// <summary>The quit report: "level_quit" for a daily challenge, "freeplay_quit" for free play. The level flow
    /// reports leaving and restarting through <see cref="LevelFail"/> instead.</summary>
    public void LevelQuit()
    {
        if (!FirstEnd()) return;
        switch (LevelController.CheckMode())
        {
            case LevelMode.Daily: mainAnalyticsProvider.SendLevelQuit(GameData.LevelName, LevelMode.Daily, PlatMove.SelectPlatName, Time); break;
            case LevelMode.Free: mainAnalyticsProvider.SendFreeplayQuit(PlatMove.SelectPlatName, Score, Time); break;
        }
    }
}
