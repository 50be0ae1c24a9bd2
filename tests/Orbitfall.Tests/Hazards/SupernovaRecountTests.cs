using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Tests.Levels;

namespace Orbitfall.Tests.Hazards;

public class SupernovaRecountTests : IDisposable
{
    public void Dispose() => HazardKit.ResetStatics();

    [Fact]
    public void No_phase_of_the_recount_ends_a_match_whose_level_sends_planets_right_after_the_supernova()
    {
        // The blast empties the field; the level's next planet comes after the supernova command's 3-second
        // wait. The recount runs every 5 s, so the supernova is set off at every 0.2 s of that cycle: whatever
        // the phase, the recount must stay held until the next planet is in play, and no game over is shown.
        using var assets = new TempAssets();
        var failures = new List<string>();
        for (int step = 0; step < 25; step++)
        {
            float at = 0.1f + 0.2f * step;
            assets.Level("Level 1", LevelJson.Level("\"WinCondition\":{\"Time\":60}",
                LevelJson.Spawn("Earth", 0, 200, gravity: 0),
                LevelJson.Wait(at),
                LevelJson.Cmd("supernova"),
                LevelJson.Spawn("Moon", 0, 250, gravity: 0),
                LevelJson.Wait(30)));
            GameController.FinderPermission = false;
            using var m = new MatchFixture(level: "Level 1", assets: assets.Root);
            Assert.True(m.Run.RunUntil(() => m.Game.Time >= at + 9, 30), "game time stands still");
            if (m.Flow.GameOverPanel!.ActiveSelf || m.Flow.Outcome != Orbitfall.Levels.MatchOutcome.None)
                failures.Add(at.ToString("0.0", CultureInfo.InvariantCulture));
            else
            {
                Assert.True(GameController.FinderPermission);
                Assert.Equal(1, m.Game.Balls);
            }
        }
        Assert.True(failures.Count == 0, "game over shown with a supernova at " + string.Join(", ", failures) + " s");
    }

    [Fact]
    public void A_supernova_in_an_earlier_match_does_not_end_a_later_match_whose_first_planet_comes_late()
    {
        // The recount that a finished supernova enables belongs to that match: the next match starts without it,
        // as the first match of the program does, and a level that sends its first planet after the first
        // recount (5 s) is not ended with game over on an empty field.
        using var assets = new TempAssets();
        assets.Level("Level 1", LevelJson.Level("\"WinCondition\":{\"Time\":60}",
            LevelJson.Spawn("Earth", 0, 200, gravity: 0),
            LevelJson.Cmd("supernova"),
            LevelJson.Spawn("Moon", 0, 250, gravity: 0),
            LevelJson.Wait(30)));
        assets.Level("Level 2", LevelJson.Level("\"WinCondition\":{\"Time\":60}",
            LevelJson.Wait(7),
            LevelJson.Spawn("Earth", 0, 200, gravity: 0),
            LevelJson.Wait(30)));
        using (var first = new MatchFixture(level: "Level 1", assets: assets.Root))
        {
            Assert.True(first.Run.RunUntil(() => GameController.FinderPermission, 10), "the supernova finished");
        }
        using var m = new MatchFixture(level: "Level 2", assets: assets.Root);
        Assert.True(m.Run.RunUntil(() => m.Game.Time >= 8, 30), "game time stands still");
        Assert.Equal(Orbitfall.Levels.MatchOutcome.None, m.Flow.Outcome);
        Assert.False(m.Flow.GameOverPanel!.ActiveSelf);
        Assert.Equal(1, m.Game.Balls);
    }
}
