using Orbitfall.Core;
using Orbitfall.Tests.Levels;

namespace Orbitfall.Tests.Hazards;

public class SupernovaRecountTests
{
    [Fact]
    public void The_recount_cannot_end_the_match_between_the_blast_and_the_levels_next_planets()
    {
        // Supernova at 2.2 s: its blast empties the field; the level's next planet comes after the command's
        // 3-second wait, at 5.2 s; the first recount falls at 5.0 s, in between. It must still be held then.
        using var assets = new TempAssets().Level("Level 1", LevelJson.Level("\"WinCondition\":{\"Time\":60}",
            LevelJson.Spawn("Earth", 0, 200, gravity: 0),
            LevelJson.Wait(2.2f),
            LevelJson.Cmd("supernova"),
            LevelJson.Spawn("Moon", 0, 250, gravity: 0),
            LevelJson.Wait(30)));
        using var m = new MatchFixture(level: "Level 1", assets: assets.Root);
        try
        {
            m.Run.RunUntil(() => m.Game.Time >= 6, 20);
            Assert.False(GameController.GameEnd);
            Assert.Equal(1, m.Game.Balls);
            Assert.True(GameController.FinderPermission);
        }
        finally { HazardKit.ResetStatics(); }
    }
}
