using System.Globalization;
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Scenes;
using Orbitfall.Sound;

namespace Orbitfall.Levels;

/// <summary>
/// The end-of-match panel: a title, the final score and time, the best run of the level, the reward (on the
/// win panel) and the buttons that leave the match. Its texts are written when it is shown or changes state,
/// never per frame. A daily challenge is played once, so its panels offer only the way back.
/// </summary>
public sealed class ResultPanel : Component
{
    public LevelController? Flow;
    public TextWidget? Title;
    public TextWidget? ScoreLine;
    public TextWidget? DetailLine;
    public TextWidget? BestLine;
    public RewardLine? RewardLine;
    public Button? RestartButton;
    public Button? NextButton;
    public Button? CloseButton;
    /// <summary>Back to the menu (when the game has one; a daily challenge's close button goes there already).</summary>
    public Button? MenuButton;
    /// <summary>Shown in place of the buttons once a daily challenge has been closed.</summary>
    public TextWidget? ClosedNote;
    /// <summary>Two players: each team's ring mark and name under its number of the score line.</summary>
    public SceneObject? TeamsRow;
    public bool IsWin;
    [NotCopied] private float _shownAt;
    [NotCopied] private CanvasGroup? _group;
    [NotCopied] private LevelMode _mode;

    /// <summary>Button offset from the panel's centre when two buttons share the row.</summary>
    private const float PairOffset = 98f;
    /// <summary>Width of a button that shares the row, and of one alone.</summary>
    private const float PairWidth = 180f, SingleWidth = 260f;

    protected override void OnEnabled()
    {
        _winnerTraced = false;
        _shownAt = (float)Clock.RealTime;
        Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        Refresh();
    }

    protected override void Start()
    {
        _group = GetComponent<CanvasGroup>();
        RestartButton?.Click.AddListener(() => Act(PanelAction.Restart));
        NextButton?.Click.AddListener(() => Act(PanelAction.Next));
        CloseButton?.Click.AddListener(() => Act(PanelAction.Close));
        MenuButton?.Click.AddListener(() => Act(PanelAction.Menu));
    }

    private enum PanelAction { Restart, Next, Close, Menu }

    private void Act(PanelAction action)
    {
        if (Flow == null || Flow.Closed) return;
        MatchSounds.Play(this, "click");
        switch (action)
        {
            case PanelAction.Restart: Flow.Restart(); break;
            case PanelAction.Next: Flow.NextStart(); break;
            case PanelAction.Menu: Flow.GoMenu(false); break;
            default: Flow.CloseMatch(); break;
        }
    }

    /// <summary>Writes the panel's texts from the match and shows the buttons its mode offers.</summary>
    public void Refresh()
    {
        _mode = LevelController.CheckMode();
        var gc = GameController.Instance;
        int score = gc?.Score ?? 0, time = gc?.Time ?? 0, lose = gc?.Lose ?? 0;
        if (ScoreLine != null) ScoreLine.Text = score.ToString(CultureInfo.InvariantCulture);
        Say(DetailLine, TextIds.ResultDetail, LevelController.FormatTime(time), lose);
        if (IsWin) Say(Title, _mode == LevelMode.Daily ? TextIds.ResultChallengeComplete : TextIds.ResultLevelComplete);
        if (gc != null && (gc.TwoPlayers || gc.multiplayer)) ShowWinner();
        if (BestLine != null)
        {
            var (id, args) = BestText();
            BestLine.Object.SetActive(id != null);
            if (id != null) Say(BestLine, id, args);
        }
        bool closed = Flow != null && Flow.Closed;
        if (RewardLine != null && closed && Flow != null) RewardLine.Show(Flow.Reward);

        bool daily = _mode == LevelMode.Daily;
        bool next = IsWin && _mode == LevelMode.Level;
        SetButton(CloseButton, !closed && daily, 0f);
        SetButton(NextButton, !closed && next, PairOffset, PairWidth);
        SetButton(RestartButton, !closed && !daily, next ? -PairOffset : 0f, next ? PairWidth : SingleWidth);
        MenuButton?.Object.SetActive(!closed && !daily && Flow != null && Host.HasScene("Menu"));
        if (CloseButton != null && !closed && daily)
            SetLabel(CloseButton, Flow != null && Host.HasScene("Menu") ? TextIds.ResultMenu : TextIds.ResultClose);
        if (ClosedNote != null)
        {
            ClosedNote.Object.SetActive(closed);
            if (closed) Say(ClosedNote, TextIds.ResultDailyPlayed);
        }
    }

    /// <summary>
    /// Two players: the title names the winning team in its colour (or a draw), and the score line shows both
    /// teams' points, green first. The end is written to the trace once per showing.
    /// </summary>
    private void ShowWinner()
    {
        int green = TwoPlayerField.TeamScore(Scene, 1), red = TwoPlayerField.TeamScore(Scene, 2);
        int winner = TwoPlayerField.Winner(Scene);
        Say(Title, winner == 1 ? TextIds.ResultGreenWins : winner == 2 ? TextIds.ResultRedWins : TextIds.ResultDraw);
        if (Title != null) Title.Color = winner == 1 ? TwoPlayerField.Team1Hud : winner == 2 ? TwoPlayerField.Team2Hud : Palette.TextWhite;
        if (ScoreLine != null) ScoreLine.Text = green.ToString(CultureInfo.InvariantCulture) + " : " + red.ToString(CultureInfo.InvariantCulture);
        // No level reward in a two-player match; the teams' marks say which number is whose.
        RewardLine?.Object.SetActive(false);
        TeamsRow?.SetActive(true);
        if (!_winnerTraced && MatchTrace.Enabled)
            MatchTrace.Write("winner", ("team", winner == 1 ? "green" : winner == 2 ? "red" : "draw"), ("green", green), ("red", red));
        _winnerTraced = true;
    }
    [NotCopied] private bool _winnerTraced;

    /// <summary>The text and values of the level's best run: the shortest time of a numbered level, the free-play record; no text when there is none.</summary>
    private (string? Id, object?[]? Args) BestText()
    {
        var prefs = Host.Preferences;
        bool fresh = Flow != null && Flow.NewBest;
        switch (_mode)
        {
            case LevelMode.Level:
            {
                string name = GameData.LevelName;
                if (!prefs.HasKey(name + "Time")) return (TextIds.ResultBestNone, null);
                string score = prefs.GetString(name + "Score", "");
                bool lead = fresh && IsWin;
                string bestTime = prefs.GetString(name + "Time");
                return score.Length > 0
                    ? (lead ? TextIds.ResultNewBest : TextIds.ResultBest, [bestTime, score])
                    : (lead ? TextIds.ResultNewBestTime : TextIds.ResultBestTime, [bestTime]);
            }
            case LevelMode.Free:
                return (fresh ? TextIds.ResultNewRecord : TextIds.ResultRecord, [prefs.GetInt("Record", 0)]);
            case LevelMode.Daily:
                return (TextIds.ResultOneTry, null);
            default:
                return (null, null);
        }
    }

    /// <summary>Shows a text id (with values) on a widget, in the current language and again after a change of language.</summary>
    private static void Say(TextWidget? widget, string id, params object?[]? args)
    {
        if (widget != null) LocalizationClient.Bind(widget, id, args);
    }

    private static void SetButton(Button? button, bool shown, float x, float width = SingleWidth)
    {
        if (button == null) return;
        button.Object.SetActive(shown);
        if (!shown) return;
        var rt = button.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
        rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
        var label = button.GetComponentInChildren<TextWidget>(includeInactive: true)?.GetComponent<RectTransform>();
        if (label != null) label.SizeDelta = new Vector2(width - 20f, label.SizeDelta.Y);
    }

    private static void SetLabel(Button button, string textId)
    {
        var label = button.GetComponentInChildren<TextWidget>(includeInactive: true);
        Say(label, textId);
    }

    protected override void FrameTick()
    {
        // Keys and gamepad: select (Enter, Space, A) takes the panel's main button (next level after a win, the way
        // back from a daily challenge), R or X plays again where playing again is offered, back (Esc, B) goes to the menu.
        if (Clock.RealTime - _shownAt > 0.3 && Flow != null && !Flow.Closed)
        {
            bool daily = _mode == LevelMode.Daily;
            if (Input.ActionDown(UiAction.Select))
                Act(daily ? PanelAction.Close : IsWin && _mode == LevelMode.Level ? PanelAction.Next : PanelAction.Restart);
            else if ((Input.GetKeyDown(Key.R) || Input.GetPadDown(PadButton.X)) && !daily) Act(PanelAction.Restart);
            else if (Input.ActionDown(UiAction.Back) && MenuButton != null && MenuButton.Object.ActiveSelf) Act(PanelAction.Menu);
        }
        // A short pop-in in real time: the game may be stopped behind the panel.
        float t = Math.Clamp(((float)Clock.RealTime - _shownAt) / 0.25f, 0f, 1f);
        float s = 0.85f + 0.15f * (1f - (1f - t) * (1f - t));
        Transform.LocalScale = new Vector3(s, s, 1f);
        _group ??= GetComponent<CanvasGroup>();
        if (_group != null) _group.Alpha = t;
    }

    /// <summary>Builds a hidden result panel under a canvas, with the text id of its title.</summary>
    public static SceneObject Build(SceneObject canvas, string name, string titleId, Color accent, bool win)
    {
        var root = UiBuilder.Stretched(canvas, name);
        root.AddComponent(new ImageWidget { Color = new Color(0.01f, 0.0f, 0.05f, 0.6f), PointerTarget = true });
        root.AddComponent(new CanvasGroup());
        var panel = UiBuilder.Element(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(420, win ? 470 : 410));
        UiBuilder.Image(panel, Look.Panel(), Color.White, Look.PanelBorder);
        var titleObj = UiBuilder.Element(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(380, 60));
        var t = UiBuilder.LocalText(titleObj, titleId, 44, accent, bold: true);
        t.Outline = Palette.TextOutline;
        var label = UiBuilder.Element(panel, "ScoreLabel", new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(300, 28));
        UiBuilder.LocalText(label, TextIds.HudScore, 20, Palette.TextMuted);
        var scoreObj = UiBuilder.Element(panel, "Score", new Vector2(0.5f, 1f), new Vector2(0, -172), new Vector2(300, 80));
        var score = UiBuilder.Text(scoreObj, "0", 72, Palette.TextWhite, bold: true);
        score.Outline = Palette.TextOutline;
        var detailObj = UiBuilder.Element(panel, "Detail", new Vector2(0.5f, 1f), new Vector2(0, -232), new Vector2(380, 30));
        var detail = UiBuilder.LocalText(detailObj, TextIds.ResultDetail, 20, Palette.TextMuted, args: ["00:00", 0]);
        var bestObj = UiBuilder.Element(panel, "Best", new Vector2(0.5f, 1f), new Vector2(0, -268), new Vector2(380, 30));
        var best = UiBuilder.LocalText(bestObj, TextIds.ResultBestNone, 22, Palette.AccentCyan, bold: true);
        var rewardObj = UiBuilder.Element(panel, "Reward", new Vector2(0.5f, 1f), new Vector2(0, -312), new Vector2(320, 40));
        var rewardText = UiBuilder.LocalText(rewardObj, TextIds.ResultReward, 30, Palette.Gold, bold: true, args: [0]);
        rewardText.Outline = Palette.TextOutline;
        var reward = rewardObj.AddComponent(new RewardLine { Text = rewardText });
        rewardObj.SetActive(win);

        var teams = UiBuilder.Element(panel, "Teams", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(380, 64));
        TeamChip(teams, 1, TextIds.TeamGreen, TwoPlayerField.Team1Hud, -62f);
        TeamChip(teams, 2, TextIds.TeamRed, TwoPlayerField.Team2Hud, 62f);
        teams.SetActive(false);

        var restart = MakeButton(panel, "Restart", win ? TextIds.ResultAgain : TextIds.ResultPlayAgain, new Vector2(0, 62), 260, accent);
        Button? next = null;
        if (win) next = MakeButton(panel, "Next", TextIds.ResultNext, new Vector2(PairOffset, 62), 180, Palette.AccentCyan);
        var close = MakeButton(panel, "Close", TextIds.ResultClose, new Vector2(0, 62), 260, accent);
        var menu = MakeButton(panel, "Menu", TextIds.ResultMenu, new Vector2(0, -46), 200, Palette.AccentViolet);
        menu.Object.SetActive(false);
        var noteObj = UiBuilder.Element(panel, "ClosedNote", new Vector2(0.5f, 0f), new Vector2(0, 66), new Vector2(380, 40));
        var note = UiBuilder.LocalText(noteObj, TextIds.ResultDailyPlayed, 20, Palette.TextWhite);
        noteObj.SetActive(false);

        root.AddComponent(new ResultPanel
        {
            Title = t, ScoreLine = score, DetailLine = detail, BestLine = best, RewardLine = reward,
            RestartButton = restart, NextButton = next, CloseButton = close, MenuButton = menu, ClosedNote = note, IsWin = win, TeamsRow = teams,
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>A team's ring mark in its colour with its name below.</summary>
    private static void TeamChip(SceneObject row, int team, string nameId, Color color, float x)
    {
        var chip = UiBuilder.Element(row, "Team" + team, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(110, 64));
        var mark = UiBuilder.Element(chip, "Mark", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(36, 36));
        mark.AddComponent(new ImageWidget { Sprite = Look.TeamMark(team, 22f), Color = color, PointerTarget = false });
        var label = UiBuilder.Element(chip, "Name", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(110, 20));
        UiBuilder.LocalText(label, nameId, 15, color, bold: true).PointerTarget = false;
    }

    private static Button MakeButton(SceneObject parent, string name, string labelId, Vector2 at, float width, Color accent)
    {
        var b = UiBuilder.Element(parent, name, new Vector2(0.5f, 0f), at, new Vector2(width, 72));
        b.AddComponent(new ImageWidget { Sprite = Look.Button(), Color = accent, SliceBorder = Look.ButtonBorder });
        b.AddComponent(new ButtonPress());
        var button = b.AddComponent(new Button());
        var text = UiBuilder.Element(b, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(width - 20, 60));
        var tw = UiBuilder.LocalText(text, labelId, 28, Palette.TextWhite, bold: true);
        tw.Outline = Palette.TextOutline;
        return button;
    }
}

/// <summary>The reward on the win panel, "+50 credits"; the text is written only when the amount or the language changes.</summary>
public sealed class RewardLine : Component
{
    public TextWidget? Text;
    [NotCopied] private int _shown = int.MinValue;

    protected override void OnCreated() => Text ??= GetComponent<TextWidget>();

    /// <summary>Shows an amount of credits.</summary>
    public void Show(int amount)
    {
        if (amount == _shown && Text != null && Text.Text.Length > 0) return;
        _shown = amount;
        if (Text != null) LocalizationClient.Bind(Text, TextIds.ResultReward, amount);
    }
}

/// <summary>Shrinks a button a little while it is held, so a press is felt.</summary>
public sealed class ButtonPress : Component
{
    [NotCopied] private Button? _button;
    protected override void Start() => _button = GetComponent<Button>();
    protected override void FrameTick()
    {
        float s = _button != null && _button.Pressed ? 0.94f : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
