using System.Globalization;
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Scenes;

namespace Orbitfall.Levels;

/// <summary>The end-of-match panel: a title, the final score and time, and the buttons that leave the match.</summary>
public sealed class ResultPanel : Component
{
    public LevelController? Flow;
    public TextWidget? ScoreLine;
    public TextWidget? DetailLine;
    public Button? RestartButton;
    public Button? NextButton;
    public bool IsWin;
    [NotCopied] private float _shownAt;

    protected override void OnEnabled()
    {
        var gc = GameController.Instance;
        if (gc != null && ScoreLine != null) ScoreLine.Text = gc.Score.ToString(CultureInfo.InvariantCulture);
        if (gc != null && DetailLine != null)
            DetailLine.Text = string.Format(CultureInfo.InvariantCulture, "time {0:d2}:{1:d2}   ·   lost {2}", gc.Time / 60, gc.Time % 60, gc.Lose);
        _shownAt = (float)Clock.RealTime;
        Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
    }

    protected override void Start()
    {
        RestartButton?.Click.AddListener(() => Flow?.Restart());
        NextButton?.Click.AddListener(() => Flow?.NextStart());
    }

    protected override void FrameTick()
    {
        // Keys: Enter or Space takes the panel's main button (next level after a win), R plays again.
        if (Clock.RealTime - _shownAt > 0.3)
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
            {
                if (IsWin && NextButton != null) Flow?.NextStart(); else Flow?.Restart();
            }
            else if (Input.GetKeyDown(Key.R)) Flow?.Restart();
        }
        // A short pop-in in real time: the game may be stopped behind the panel.
        float t = Math.Clamp(((float)Clock.RealTime - _shownAt) / 0.25f, 0f, 1f);
        float s = 0.85f + 0.15f * (1f - (1f - t) * (1f - t));
        Transform.LocalScale = new Vector3(s, s, 1f);
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = t;
    }

    /// <summary>Builds a hidden result panel under a canvas.</summary>
    public static SceneObject Build(SceneObject canvas, string name, string title, Color accent, bool win)
    {
        var root = UiBuilder.Stretched(canvas, name);
        root.AddComponent(new ImageWidget { Color = new Color(0.01f, 0.0f, 0.05f, 0.6f), PointerTarget = true });
        root.AddComponent(new CanvasGroup());
        var panel = UiBuilder.Element(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(420, 430));
        UiBuilder.Image(panel, Look.Panel(), Color.White, Look.PanelBorder);
        var titleObj = UiBuilder.Element(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(380, 60));
        var t = UiBuilder.Text(titleObj, title, 44, accent, bold: true);
        t.Outline = Palette.TextOutline;
        var label = UiBuilder.Element(panel, "ScoreLabel", new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(300, 28));
        UiBuilder.Text(label, "SCORE", 20, Palette.TextMuted);
        var scoreObj = UiBuilder.Element(panel, "Score", new Vector2(0.5f, 1f), new Vector2(0, -172), new Vector2(300, 80));
        var score = UiBuilder.Text(scoreObj, "0", 72, Palette.TextWhite, bold: true);
        score.Outline = Palette.TextOutline;
        var detailObj = UiBuilder.Element(panel, "Detail", new Vector2(0.5f, 1f), new Vector2(0, -232), new Vector2(380, 30));
        var detail = UiBuilder.Text(detailObj, "", 20, Palette.TextMuted);
        var reward = UiBuilder.Element(panel, "Reward", new Vector2(0.5f, 1f), new Vector2(0, -272), new Vector2(300, 34));
        UiBuilder.Text(reward, "", 28, Palette.Gold, bold: true);
        reward.SetActive(win);

        var restart = MakeButton(panel, "Restart", win ? "AGAIN" : "PLAY AGAIN", new Vector2(win ? -98 : 0, 62), win ? 180 : 260, accent);
        Button? next = null;
        if (win) next = MakeButton(panel, "Next", "NEXT", new Vector2(98, 62), 180, Palette.AccentCyan);

        root.AddComponent(new ResultPanel { ScoreLine = score, DetailLine = detail, RestartButton = restart, NextButton = next, IsWin = win });
        root.SetActive(false);
        return root;
    }

    private static Button MakeButton(SceneObject parent, string name, string label, Vector2 at, float width, Color accent)
    {
        var b = UiBuilder.Element(parent, name, new Vector2(0.5f, 0f), at, new Vector2(width, 72));
        b.AddComponent(new ImageWidget { Sprite = Look.Button(), Color = accent, SliceBorder = Look.ButtonBorder });
        b.AddComponent(new ButtonPress());
        var button = b.AddComponent(new Button());
        var text = UiBuilder.Element(b, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(width - 20, 60));
        var tw = UiBuilder.Text(text, label, 28, Palette.TextWhite, bold: true);
        tw.Outline = Palette.TextOutline;
        return button;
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
