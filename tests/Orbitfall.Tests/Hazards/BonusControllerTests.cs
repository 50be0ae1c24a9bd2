/*
 * Tests how the controller decides on, launches and rests between bonus events, and how it loads
 * their levels. Tests call BonusCheck by hand on a stilled match, so the score, the permission
 * flag, bonusReady and NoBonusTime are what steer each check. Warnings are redirected to a string
 * for the length of a test, and Dispose puts back both that sink and the static game flags.
 */
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Levels;
using static Orbitfall.Tests.Hazards.HazardKit;

namespace Orbitfall.Tests.Hazards;

public class BonusControllerTests : IDisposable
{
    private readonly StringWriter _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier writer and not
    /// _log.
    /// </summary>
    private readonly TextWriter _savedLog = EngineLog.Warnings;

    public BonusControllerTests() => EngineLog.Warnings = _log;

    public void Dispose()
    {
        EngineLog.Warnings = _savedLog;
        ResetStatics();
    }

    private static BonusController Controller(MatchFixture m)
    {
        // EmptyMatch has already stilled its match, but the loading test builds a fixture directly
        // and depends on this call.
        m.Quiet();
        return m.Scene.FindObjectOfType<BonusController>()!;
    }

    /// <summary>
    /// The rows fit (quiet checks + k ÷ 10) ÷ 14 with k = 10 − planets, at least 1, held between
    /// 0.01 and 0.8. For 10 checks and 3 planets: (10 + 0.7) ÷ 14 = 0.7643.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 0.05f)]
    [InlineData(10f, 3, 0.7643f)]
    [InlineData(0f, 12, 0.01f)]     // k = 1: 0.1 ÷ 14 ≈ 0.007, raised to the floor
    [InlineData(0f, 0, 1f / 14f)]   // k = 10
    [InlineData(40f, 0, 0.8f)]      // the ceiling
    public void The_chance_grows_with_quiet_checks_and_with_fewer_planets(float quietChecks, int balls, float expected)
    {
        using var m = EmptyMatch();
        var bonus = Controller(m);
        bonus.NoBonusTime = quietChecks;
        Assert.Equal(expected, bonus.BonusChance(balls), 4);
    }

    [Fact]
    public void Checks_run_only_above_a_score_of_10_while_bonus_events_are_allowed_and_not_reloading()
    {
        using var m = EmptyMatch();
        var bonus = Controller(m);
        // With no bonus levels a lucky draw has nothing to launch, so it cannot reset the count
        // this test reads.
        bonus.BonusEventsData.Clear();
        GameController.BonusPermission = true;
        m.Game.Score = 10;
        bonus.BonusCheck();
        Assert.Equal(0f, bonus.NoBonusTime);
        m.Game.Score = 11;
        bonus.BonusCheck();
        bonus.BonusCheck();
        Assert.Equal(2f, bonus.NoBonusTime);     // a check counts whatever its draw
        GameController.BonusPermission = false;
        bonus.BonusCheck();
        Assert.Equal(2f, bonus.NoBonusTime);
        GameController.BonusPermission = true;
        // Score and permission are open again here, so the reload flag alone must stop the check.
        bonus.bonusReady = false;
        bonus.BonusCheck();
        Assert.Equal(2f, bonus.NoBonusTime);
    }

    [Fact]
    public void A_launch_hands_a_bonus_list_to_the_interpreter_and_rests_two_seconds()
    {
        using var m = EmptyMatch();
        var bonus = Controller(m);
        bonus.BonusEventsData.Clear();
        bonus.BonusEventsData.Add(LevelData.Parse("{\"Commands\":[{\"Name\":\"bgcolor\",\"Parameters\":{\"R\":51,\"G\":102,\"B\":153}}]}"));
        var bg = m.Scene.FindObjectOfType<ColorBg>()!;
        GameController.BonusPermission = true;
        m.Game.Score = 20;
        bonus.NoBonusTime = 100f;                 // chance 0.8
        // A draw may miss, so it is repeated; at 0.8, forty misses in a row are practically
        // impossible. The 2.1 s between tries outlasts a two-second rest.
        for (int i = 0; i < 40 && bonus.Launched == 0; i++)
        {
            bonus.BonusCheck();
            if (bonus.Launched == 0) RunGame(m, 2.1);
        }
        Assert.True(bonus.Launched > 0);
        // Channels are given out of 255: 51, 102 and 153 become 0.2, 0.4 and 0.6. Seeing them here
        // proves the list's command was carried out.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), bg.targetColor);
        RunGame(m, 2.1);

        // Right after a launch: the count starts again, and no check runs for 2 s.
        bonus.bonusReady = true;
        bonus.NoBonusTime = 100f;
        int launched = bonus.Launched;
        for (int i = 0; i < 40 && bonus.Launched == launched; i++) { bonus.BonusCheck(); m.Run.Frame(); }
        Assert.True(bonus.Launched > launched);
        Assert.False(bonus.bonusReady);
        Assert.Equal(0f, bonus.NoBonusTime);
        // Still resting: had this check run, the count would have risen to 1.
        bonus.BonusCheck();
        Assert.Equal(0f, bonus.NoBonusTime);
        RunGame(m, 2.05);
        Assert.True(bonus.bonusReady);
    }

    [Fact]
    public void Without_bonus_levels_nothing_is_launched()
    {
        using var m = EmptyMatch();
        var bonus = Controller(m);
        bonus.BonusEventsData.Clear();
        GameController.BonusPermission = true;
        m.Game.Score = 20;
        bonus.NoBonusTime = 100f;
        // Setting bonusReady each round keeps a rest from hiding a launch, and ten checks at a
        // chance of 0.8 would almost surely launch if they could.
        for (int i = 0; i < 10; i++) { bonus.bonusReady = true; bonus.BonusCheck(); m.Run.Frame(); }
        Assert.Equal(0, bonus.Launched);
    }

    [Fact]
    public void Bonus_levels_load_from_their_folder_in_natural_order_leaving_out_unreadable_files()
    {
        using var assets = new TempAssets();
        assets.Write("Levels/BonusEvents/10", "{\"Commands\":[{\"Name\":\"supernova\"}]}")
              .Write("Levels/BonusEvents/2", "{\"Commands\":[{\"Name\":\"dropall\"}],\"Energy\":5}")
              .Write("Levels/BonusEvents/broken", "{\"Commands\":[")
              .Write("Levels/Infinity", "{}");
        using var m = new MatchFixture(assets: assets.Root);
        var bonus = Controller(m);
        // Natural order puts 2 before 10, where plain text order would put 10 first. The cut-off
        // JSON of the broken file costs only that file, and the warning names it.
        Assert.Equal(new[] { "Levels/BonusEvents/2", "Levels/BonusEvents/10" }, bonus.BonusEventNames);
        Assert.Equal(new[] { "dropall", "supernova" }, bonus.BonusEventsData.Select(l => l.Commands.Single().Name));
        Assert.Contains("broken", _log.ToString());
    }
}
