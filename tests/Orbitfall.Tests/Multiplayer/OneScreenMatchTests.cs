using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Scenes;
using Xunit;

namespace Orbitfall.Tests.Multiplayer;

/// <summary>A whole one-screen match played headless by the autopilot on both platforms, to its result panel.</summary>
public class OneScreenMatchTests : IDisposable
{
    private readonly StringWriter _trace = new();

    public void Dispose() => MatchTrace.Close();

    private List<JsonElement> Events(string name) => _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    [Theory]
    [InlineData(2)]   // every planet lost before the clock runs out: game over, with a winner on points
    [InlineData(3)]   // the two minutes played out
    public void The_autopilot_plays_both_platforms_to_the_end_and_the_panel_names_the_winner(int seed)
    {
        using var f = new MatchFixture(level: "Multiplayer", seed: seed, scene: TwoPlayerField.OneScreenName);
        MatchTrace.Open(_trace, f.Host.Clock);
        var pilot = new Autopilot();
        for (int i = 0; i < 60 * 200 && !GameController.GameEnd; i++)
        {
            pilot.Drive(f.Host);
            f.Run.Frame();
        }
        Assert.True(GameController.GameEnd, "the match did not end");
        f.Run.Frames(2);

        // Both platforms played: each returned planets.
        var hits = Events("lost");
        Assert.NotEmpty(hits);
        Assert.True(f.Game.Score > 20, $"only {f.Game.Score} bounces in the match");

        int green = TwoPlayerField.TeamScore(f.Scene, 1), red = TwoPlayerField.TeamScore(f.Scene, 2);
        Assert.NotEqual(green, red);
        string winnerId = green > red ? TextIds.ResultGreenWins : TextIds.ResultRedWins;
        var panel = new[] { "GameWinPanel", "GameOverPanel" }.Select(n => f.Scene.Find("HUD")!.FindChild(n)!).Single(p => p.ActiveSelf);
        var title = panel.FindChild("Panel")!.FindChild("Title")!.GetComponent<TextWidget>()!;
        Assert.Equal(LocalizationManager.GetTextForObj(winnerId), title.Text);
        Assert.Equal(green > red ? TwoPlayerField.Team1Hud : TwoPlayerField.Team2Hud, title.Color);
        Assert.Equal($"{green} : {red}", panel.FindChild("Panel")!.FindChild("Score")!.GetComponent<TextWidget>()!.Text);

        var winner = Assert.Single(Events("winner"));
        Assert.Equal(green > red ? "green" : "red", winner.GetProperty("team").GetString());
        Assert.Equal(green, winner.GetProperty("green").GetInt32());
        Assert.Equal(red, winner.GetProperty("red").GetInt32());
        // Every team point is a planet lost past the other player: green's at the top edge, red's at the bottom.
        Assert.Equal(green, hits.Count(e => e.GetProperty("edge").GetString() == "top" && e.GetProperty("team").GetInt32() == 1));
        Assert.Equal(red, hits.Count(e => e.GetProperty("edge").GetString() == "bottom" && e.GetProperty("team").GetInt32() == 2));
    }

    [Fact]
    public void Simulate_plays_the_one_screen_scene_with_the_autopilot()
    {
        var s = Simulation.Run(new SimulationOptions { Scene = TwoPlayerField.OneScreenName, Autopilot = true, Seconds = 200, Seed = 3 });
        Assert.Equal("win", s.result);
        Assert.Equal("Multiplayer", s.level);
        Assert.Equal("Multiplayer", s.mode);
        Assert.Equal(TwoPlayerField.OneScreenName, s.scene);
        Assert.Equal(120, s.time);
    }
}

/// <summary>The way from the menu to a two-player match and back.</summary>
public class OneScreenMenuTests
{
    [Fact]
    public void The_two_players_button_starts_the_shared_screen_on_the_two_player_level_and_its_panel_leads_back()
    {
        using var d = new Orbitfall.Tests.Menus.MenuDriver();
        d.Play("""
            {"t": 5, "click": "TwoPlayersButton"}
            {"t": 8, "click": "PauseButton"}
            {"t": 9, "click": "LeaveButton"}
            """, limit: 20);
        Assert.Equal(["Loading", "Menu", TwoPlayerField.OneScreenName, "Menu"], d.Scenes);
        Assert.Equal("Multiplayer", GameData.LevelName);
        // Leaving a two-player match saves nothing.
        Assert.Empty(d.Of("save"));
        Assert.False(d.Prefs.HasKey("Value"));
        Assert.Empty(d.Of("warning"));
    }
}
