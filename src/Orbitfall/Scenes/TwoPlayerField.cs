using System.Globalization;
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Localization;

namespace Orbitfall.Scenes;

/// <summary>
/// The field two players share: a platform at each edge, the centre line between their halves, each team's
/// score beside its own half with its colour and ring mark, and the clock. The one-screen scene is built
/// from it; a network match builds the same field with the other player's platform moved from the network.
/// </summary>
public static class TwoPlayerField
{
    /// <summary>Two players on one screen.</summary>
    public const string OneScreenName = "OneScreenMultiplayer";
    public const string Score1Tag = "Score1P", Score2Tag = "Score2P";
    /// <summary>The team colours of the HUD: the bottom player's team 1 green, the top player's team 2 red, as on the rings.</summary>
    public static readonly Color Team1Hud = Palette.TeamGreen, Team2Hud = Palette.TeamRed;

    /// <summary>The scene "OneScreenMultiplayer": both platforms steered on this screen.</summary>
    public static void BuildOneScreen(Scene scene)
    {
        // The shared screen plays two-player levels only: any other name would keep one player's records and rewards.
        if (LevelController.CheckMode() != LevelMode.Multiplayer) GameData.LevelName = LevelNames.Multiplayer;
        LevelScene.BuildMatch(scene, MatchSeats.OneScreen);
    }

    /// <summary>Builds the shared field for a network match; the top platform takes no local input.</summary>
    public static MatchParts BuildNetwork(Scene scene) => LevelScene.BuildMatch(scene, MatchSeats.Network);

    /// <summary>The points a team has on the shared screen, read from its score text (0 when there is none).</summary>
    public static int TeamScore(Scene scene, int team)
    {
        var text = scene.FindWithTag(team == 1 ? Score1Tag : Score2Tag)?.GetComponent<TextWidget>();
        return text != null && int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>The winning team (1 or 2), or 0 for a draw.</summary>
    public static int Winner(Scene scene)
    {
        int a = TeamScore(scene, 1), b = TeamScore(scene, 2);
        return a > b ? 1 : b > a ? 2 : 0;
    }

    /// <summary>
    /// The HUD of a two-player match in place of the one-player top bar (which would cover the top platform):
    /// a faint centre line, each team's score on the left of its own half, the clock on the right. The match
    /// score and the energy have no place here; their widgets are kept hidden for the parts that write them.
    /// </summary>
    internal static void BuildHud(SceneObject canvas, out TextWidget score, out TextWidget timer, out TextWidget energy)
    {
        var line = UiBuilder.Element(canvas, "CentreLine", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Canvas.DefaultWidth - 150f, 2f));
        line.AddComponent(new ImageWidget { Color = Color.White.WithAlpha(0.16f), PointerTarget = false });

        TeamScoreBox(canvas, "Team2Score", Score2Tag, TextIds.TeamRed, Team2Hud, 2, new Vector2(52, 62));
        TeamScoreBox(canvas, "Team1Score", Score1Tag, TextIds.TeamGreen, Team1Hud, 1, new Vector2(52, -62));

        var timerObj = UiBuilder.Element(canvas, "Time", new Vector2(1f, 0.5f), new Vector2(-58, 0), new Vector2(100, 40));
        timer = UiBuilder.Text(timerObj, "00:00", 26, Palette.AccentCyan, bold: true);
        timer.PointerTarget = false;
        timer.Outline = Palette.TextOutline;

        var hidden = UiBuilder.Element(canvas, "MatchScore", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        score = UiBuilder.Text(hidden, "0", 10, Palette.TextWhite);
        energy = UiBuilder.Text(UiBuilder.Element(hidden, "Energy", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)), "", 10, Palette.Gold);
        hidden.SetActive(false);
    }

    private static void TeamScoreBox(SceneObject canvas, string name, string tag, string labelId, Color color, int team, Vector2 at)
    {
        var box = UiBuilder.Element(canvas, name, new Vector2(0f, 0.5f), at, new Vector2(88, 104));
        UiBuilder.Image(box, GameArt.Shared.Panel, Color.White.WithAlpha(0.55f), GameArt.PanelSliceBorder).PointerTarget = false;
        var mark = UiBuilder.Element(box, "Mark", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(34, 34));
        mark.AddComponent(new ImageWidget { Sprite = Look.TeamMark(team, 22f), Color = color, PointerTarget = false });
        var number = UiBuilder.Element(box, "Points", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(84, 44));
        number.Tag = tag;
        var text = UiBuilder.Text(number, "0", 40, color, bold: true);
        text.Outline = Palette.TextOutline;
        text.PointerTarget = false;
        var label = UiBuilder.Element(box, "Label", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(84, 20));
        UiBuilder.LocalText(label, labelId, 14, color, bold: true).PointerTarget = false;
    }

    /// <summary>
    /// Two-player touches to the one-player HUD: the goal bars and the per-kind counters stay hidden (the
    /// counters are not kept in two-player play), and the pause button moves from the corner, where the top
    /// platform runs, to the left edge beside the centre line.
    /// </summary>
    internal static void Arrange(SceneObject hud, SceneObject goals, SceneObject awaits, SceneObject lost)
    {
        goals.SetActive(false);
        awaits.SetActive(false);
        lost.SetActive(false);
        var pause = hud.FindChild(PauseMenu.PauseButton)?.GetComponent<RectTransform>();
        pause?.Place(new Vector2(1f, 0.5f), new Vector2(-58, 62), pause.SizeDelta);
    }
}
