/*
 * Checks how a level's WinCondition ends a match and how the goal bars show it. Play writes a
 * level file with the condition into a temporary asset folder and starts a MatchFixture on it. The
 * tests then move the match towards its goal by adding points, setting the game time or spawning
 * planets with Float, and read GameController.GameEnd for whether it ended and Flow.Won for how.
 * The last test covers a lost match whose field keeps running.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Progress;
using static Orbitfall.Tests.Levels.LevelJson;

namespace Orbitfall.Tests.Levels;

public class WinCheckTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The condition and the optional settings become members of one JSON object, with a comma only
    /// when there are settings: {} and "ContinueAfterFinish":true give
    /// "WinCondition":{},"ContinueAfterFinish":true. The file must be written before the fixture is
    /// made, which loads the level by its name.
    /// </summary>
    private MatchFixture Play(string win, string name = "Level 1", string settings = "", params string[] commands)
    {
        var members = "\"WinCondition\":" + win + (settings.Length > 0 ? "," + settings : "");
        _assets.Level(name, Level(members, commands));
        return new MatchFixture(name, assets: _assets.Root);
    }

    /// <summary>
    /// For i = 0, 1, 2 the planets stand at x = -150, -90, -30. Zero gravity keeps them from
    /// falling out of play before the goal is checked.
    /// </summary>
    private static void Float(MatchFixture m, string tag, int n)
    {
        for (int i = 0; i < n; i++) new BallSpawn { BallTag = tag, SpawnPoint = new Vector2(-150 + 60 * i, 100), Gravity = 0 }.Spawn();
        m.Run.Frame();
    }

    /// <summary>
    /// No frame runs between the point and the check, so the end has to come from inside Adder.
    /// </summary>
    [Fact]
    public void A_score_target_is_won_inside_the_point_that_reaches_it()
    {
        using var m = Play("{\"Score\":50}");
        m.Game.Adder(49);
        Assert.False(GameController.GameEnd);
        Assert.Equal(0.98f, m.Builder.ScoreProgress!.Progress, 3);
        Assert.Equal("49 / 50", m.Builder.ScoreProgress.ValueText!.Text);
        m.Game.Adder(1);
        Assert.True(GameController.GameEnd);
        Assert.True(m.Flow.Won);
        Assert.True(m.Builder.ScoreProgress.Active);
        Assert.False(m.Builder.TimeProgress!.Active);
        Assert.False(m.Builder.CountProgress!.Active);
    }

    /// <summary>
    /// With both parts set, reaching 50 points does not end the level; the minute has to pass, and
    /// then the score decides: 50 of 50 wins, 40 of 50 loses.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(40, false)]
    public void A_time_target_is_a_deadline_that_decides_with_the_other_parts(int score, bool won)
    {
        using var m = Play("{\"Score\":50,\"Time\":60}");
        m.Game.Adder(score);
        Assert.False(GameController.GameEnd);
        // Setting the time skips the wait. The 1.05 s take the game's seconds from 29 to 30, half
        // of 60, with a little margin over the full second.
        m.Game.Time = 29;
        m.Run.RunFor(1.05);
        Assert.Equal(0.5f, m.Builder.TimeProgress!.Progress, 3);
        Assert.Equal("00:30 / 01:00", m.Builder.TimeProgress.ValueText!.Text);
        Assert.False(GameController.GameEnd);
        m.Game.Time = 59;
        m.Run.RunFor(1.05);
        Assert.True(GameController.GameEnd);
        Assert.Equal(won, m.Flow.Won);
        Assert.Equal(won, m.Scene.Find("GameWinPanel") != null);
        Assert.Equal(!won, m.Scene.Find("GameOverPanel") != null);
    }

    /// <summary>
    /// The count alone ends nothing: with 5 of 5 Moons and 19 of 20 points the match goes on. The
    /// twentieth point ends it, and 4 of 5 Moons then make it a loss.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void A_planet_count_is_judged_when_the_score_target_ends_the_level(int planets, bool won)
    {
        using var m = Play("{\"AllCount\":5,\"Score\":20}");
        Float(m, "Moon", planets);
        m.Game.Adder(19);
        Assert.False(GameController.GameEnd);
        Assert.Equal(planets / 5f, m.Builder.CountProgress!.Progress, 3);
        Assert.Equal($"{planets} / 5", m.Builder.CountProgress.ValueText!.Text);
        m.Game.Adder(1);
        Assert.True(GameController.GameEnd);
        Assert.Equal(won, m.Flow.Won);
    }

    /// <summary>
    /// Null stands for a match still running. With goals of 2 Earths and 3 Moons, 2 and 1 end it as
    /// a loss, since the Earths are complete and the Moons are not, while 1 and 2 complete neither
    /// kind.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(1, 3, false)]
    [InlineData(2, 3, true)]
    [InlineData(1, 2, null)]
    public void Planet_kinds_end_the_level_when_one_kind_is_complete_and_win_only_when_all_are(int earths, int moons, bool? won)
    {
        using var m = Play("{\"BallCount\":{\"Earth\":2,\"Moon\":3}}");
        Float(m, "Earth", earths);
        Float(m, "Moon", moons);
        for (int i = 0; i < earths; i++) m.Game.awaitsCounter!.Add("Earth");
        m.Game.Adder(1);
        Assert.Equal(won != null, GameController.GameEnd);
        if (won != null) Assert.Equal(won, m.Flow.Won);
        var earthBar = m.Scene.Find("Earth Counter")!.GetComponentInChildren<ProgressConroller>(true)!;
        Assert.Equal(earths / 2f, earthBar.Progress, 3);
        // The goal panel names each kind with its numbers, one bar under the other in the condition's order.
        var earthGoal = m.Scene.Find("Earth Goal")!.GetComponent<ProgressConroller>()!;
        var moonGoal = m.Scene.Find("Moon Goal")!.GetComponent<ProgressConroller>()!;
        Assert.Equal($"{earths} / 2", earthGoal.ValueText!.Text);
        Assert.Equal($"{moons} / 3", moonGoal.ValueText!.Text);
        Assert.Equal("EARTH IN PLAY", Caption(earthGoal));
        Assert.Equal("MOON IN PLAY", Caption(moonGoal));
        Assert.True(moonGoal.GetComponent<RectTransform>()!.AnchoredPosition.Y < earthGoal.GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }

    [Fact]
    public void Goal_bars_show_only_the_conditions_present_from_the_top_and_rewrite_their_numbers_only_when_they_change()
    {
        using var m = Play("{\"Time\":40}");
        m.Run.RunFor(1.1);
        var time = m.Builder.TimeProgress!;
        Assert.True(time.Active);
        Assert.False(m.Builder.ScoreProgress!.Active);
        // The only goal sits in the first place, not below the empty score bar.
        Assert.Equal(m.Builder.ScoreProgress.GetComponent<RectTransform>()!.AnchoredPosition.Y, time.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal("00:01 / 00:40", time.ValueText!.Text);

        bool won = true;
        // The first call writes the text for 12 and the rest find the same value. A rewritten
        // string would be an allocation, so 0 bytes on this thread shows that the text is left
        // alone.
        LevelBuilder.CheckWinValue(12, 40, ref won, time);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) LevelBuilder.CheckWinValue(12, 40, ref won, time);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("00:12 / 00:40", time.ValueText.Text);
    }

    [Fact]
    public void After_game_over_the_field_keeps_running_behind_the_panel_but_the_match_never_ends_again()
    {
        // The looping time event brings an Earth at y = -700 about once a second, and it is lost
        // there: one loss by 1.1 s, at least three by 3.1 s.
        using var m = Play("{}", "Infinity", "\"ContinueAfterFinish\":true",
            Cmd("timeevent", "\"Loop\":true,\"Periodicity\":1"), Spawn("Earth", 0, -700), Cmd("end"));
        var trace = new StringWriter();
        Orbitfall.Core.MatchTrace.Open(trace, m.Host.Clock);
        try
        {
            int before = CreditsManager.CreditsCount;
            m.Game.Adder(10);
            m.Run.RunFor(1.1);
            Assert.True(GameController.GameEnd);
            Assert.Equal(1, m.Game.Lose);
            Assert.Equal(before + 10, CreditsManager.CreditsCount);

            // The time lists still start behind the panel (the next planets come and are lost in turn), and
            // points still count on the field, but the first end stands: no second pay, record or report.
            m.Game.Adder(5);
            Assert.True(GameController.GameEnd);
            m.Run.RunFor(2.0);
            Assert.True(m.Game.Lose >= 3, $"lose {m.Game.Lose}");
            Assert.Equal(before + 10, CreditsManager.CreditsCount);
            // 10 and not 15: the five points added after the end do not reach the record.
            Assert.Equal(10, m.Prefs.GetInt("Record"));
            var custom = (Orbitfall.Analytics.TraceEngineAnalytics)m.Host.Services.GetService(typeof(Orbitfall.Analytics.TraceEngineAnalytics))!;
            Assert.Single(custom.Sent, e => e.name != "gameStart");
            Assert.Single(trace.ToString().Split('\n'), l => l.Contains("\"event\":\"gameover\"", StringComparison.Ordinal));
            Assert.True(m.Flow.GameOverPanel!.ActiveSelf);
            Assert.False(m.Flow.GameWinPanel!.ActiveSelf);
        }
        finally { Orbitfall.Core.MatchTrace.Close(); }
    }

    /// <summary>The caption text above a goal bar.</summary>
    private static string Caption(ProgressConroller bar) =>
        bar.Object.GetComponentsInChildren<TextWidget>(includeInactive: true).Single(t => t.Object.Name == "Caption").Text;
}
