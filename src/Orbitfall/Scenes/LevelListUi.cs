/*
 * Builds two pieces of the main menu as trees of scene objects: the window that lists the levels,
 * and the daily challenge button. Build hands the window back with its back button, and gives the
 * level column a template from LevelButton instead of finished rows, so ChallengeManager is what
 * turns levels into buttons. Daily works directly on live objects and drives its look with a
 * two-state animator. Both only create, place and wire components; the behaviour at run time lies
 * in the components they attach.
 */
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Menus;

namespace Orbitfall.Scenes;

/// <summary>The menu's level list window and the daily challenge button.</summary>
internal static class LevelListUi
{
    public const string LevelsBack = "LevelsBack", DailyButton = "DailyButton";

    /// <summary>
    /// OpenFace is also the colour a level's face is built with; LevelBtnLook receives both
    /// colours, so a change here reaches the first look and the later ones together.
    /// </summary>
    private static readonly Color OpenFace = new(0.36f, 0.55f, 1f), LockedFace = new(0.30f, 0.27f, 0.52f);

    /// <summary>The window with the column of levels, the record and a back button.</summary>
    public static SceneObject Build(SceneObject canvas, SceneObject instructions, out Button back)
    {
        canvas.AddComponent(new LevelOpener());
        var window = MenuUi.Window(canvas, "LevelListWindow", backdrop: false);
        MenuUi.Title(window, TextIds.MenuLevels, -78, Palette.AccentCyan, 46f);
        var recordObj = UiBuilder.Element(window, "ListRecord", new Vector2(0.5f, 1f), new Vector2(0, -128), new Vector2(420, 34));
        var record = UiBuilder.LocalText(recordObj, TextIds.MenuRecord, 26, Palette.Gold, bold: true);
        record.Outline = Palette.TextOutline;
        // LocalText leaves a LocalizationClient on the same object as the text; GetRecord is given
        // that client, not the text widget, so the record goes through the localized sentence.
        recordObj.AddComponent(new GetRecord { Text = record.GetComponent<LocalizationClient>() });
        var hintObj = UiBuilder.Element(window, "ListHint", new Vector2(0.5f, 1f), new Vector2(0, -162), new Vector2(440, 28));
        var hint = UiBuilder.LocalText(hintObj, TextIds.LevelsHint, 18, Palette.TextMuted);
        hint.PointerTarget = false;

        // A soft slot behind the level in the middle: the one a tap or the select key opens.
        var slot = UiBuilder.Element(window, "MiddleSlot", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(372, 128));
        // Added before the column, so the level buttons are drawn over it. It shares the column's
        // centre (0, -10) and is 128 tall against a button's 118, so 5 units show above and below
        // a full-size button in the middle; move the two together.
        slot.AddComponent(new ImageWidget { Sprite = Look.CounterRow(), SliceBorder = Look.CounterBorder, Color = Palette.AccentCyan.WithAlpha(0.22f), PointerTarget = false });

        // Made before the column because ChallengeManager below needs the button, and the out
        // parameter must be set before it is read.
        back = MenuUi.Button(window, LevelsBack, TextIds.MenuBack, new Vector2(0.5f, 0f), new Vector2(0, 70), 240, new Color(0.42f, 0.38f, 0.78f), 66f, 26f);

        // At full size, 640 units hold five whole steps of 118 (590) with 25 left over at each end
        // when a level sits in the middle.
        var column = UiBuilder.Element(window, "LevelColumn", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(440, 640));
        // Clear but hit by the pointer, so a drag between the buttons moves the column too.
        column.AddComponent(new ImageWidget { Color = Color.Clear, PointerTarget = true });
        column.AddComponent(new ChallengeManager { ButtonTemplate = LevelButton(), InstructionObj = instructions, BackButton = back });
        return window;
    }

    /// <summary>
    /// One level: the lock display first (a padlock and the record it needs), then the number, then the best time and
    /// score. Its rectangle is one step of the column tall, so neighbours never share a point.
    /// </summary>
    private static ObjectTemplate LevelButton() => ObjectTemplate.Build("LevelButton", o =>
    {
        const float w = 400f, h = 118f;
        // The template's root does not come from UiBuilder.Element, so its rectangle is added by
        // hand, ahead of the children anchored to it.
        o.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h)));
        var face = o.AddComponent(new ImageWidget { Sprite = Look.Button(), SliceBorder = Look.ButtonBorder, Color = OpenFace });
        o.AddComponent(new CanvasGroup());
        var art = GameArt.Shared;

        var lockObj = UiBuilder.Element(o, "LockDisplay", new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(240, 40));
        lockObj.AddComponent(new TapShake());
        var recordAnim = lockObj.AddComponent(new Animator { Controller = TapShake.Controller() });
        var padlock = UiBuilder.Element(lockObj, "Padlock", new Vector2(0.5f, 0.5f), new Vector2(-62, 0), new Vector2(40, 40));
        padlock.AddComponent(new ImageWidget { Sprite = art.LockIcon, Color = Palette.TextMuted, PointerTarget = false, PreserveAspect = true });
        var star = UiBuilder.Element(lockObj, "RequireStar", new Vector2(0.5f, 0.5f), new Vector2(-22, 0), new Vector2(30, 30));
        star.AddComponent(new ImageWidget { Sprite = art.StarIcon, Color = Palette.Gold, PointerTarget = false, PreserveAspect = true });
        var require = UiBuilder.Element(lockObj, "Require", new Vector2(0.5f, 0.5f), new Vector2(40, 2), new Vector2(100, 38));
        var requireText = UiBuilder.Text(require, "", 30, Palette.Gold, TextAlign.Left, bold: true);
        requireText.Outline = Palette.TextOutline;
        requireText.PointerTarget = false;

        var numberObj = UiBuilder.Element(o, "Number", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(w - 40, 50));
        // The trailing 1 is the argument for the localized text, an initial level number. LevelBtn
        // gets this text's LocalizationClient as Number.
        var number = UiBuilder.LocalText(numberObj, TextIds.MenuLevel, 40, Palette.TextWhite, TextAlign.Center, true, 1);
        number.Outline = Palette.TextOutline;
        number.PointerTarget = false;
        numberObj.AddComponent(new TapShake { Amplitude = 8f });
        numberObj.AddComponent(new Animator { Controller = TapShake.Controller() });

        // Takes the same place as the lock display, 32 units above the bottom edge, so the two
        // overlap whenever both are visible.
        var stats = UiBuilder.Element(o, "Stats", new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(w - 40, 40));
        // The row is 360 wide, so its contents must stay within -180 to 180: clock -166 to -134,
        // time -132 to -12, star 24 to 56, score 58 to 178.
        var clock = UiBuilder.Element(stats, "TimeIcon", new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(32, 32));
        clock.AddComponent(new ImageWidget { Sprite = art.ClockIcon, Color = Palette.AccentCyan, PointerTarget = false, PreserveAspect = true });
        var timeObj = UiBuilder.Element(stats, "TimeValue", new Vector2(0.5f, 0.5f), new Vector2(-72, 2), new Vector2(120, 36));
        var time = UiBuilder.Text(timeObj, "—", 28, Palette.TextWhite, TextAlign.Left, bold: true);
        time.Outline = Palette.TextOutline;
        var starIcon = UiBuilder.Element(stats, "ScoreIcon", new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(32, 32));
        starIcon.AddComponent(new ImageWidget { Sprite = art.StarIcon, Color = Palette.Gold, PointerTarget = false, PreserveAspect = true });
        var scoreObj = UiBuilder.Element(stats, "ScoreValue", new Vector2(0.5f, 0.5f), new Vector2(118, 2), new Vector2(120, 36));
        var score = UiBuilder.Text(scoreObj, "—", 28, Palette.Gold, TextAlign.Left, bold: true);
        score.Outline = Palette.TextOutline;

        o.AddComponent(new LevelBtn
        {
            RecordAnim = recordAnim,
            Stats = stats,
            TimeValue = time,
            ScoreValue = score,
            Number = number.GetComponent<LocalizationClient>(),
        });
        o.AddComponent(new LevelBtnLook { Face = face, OpenColor = OpenFace, LockedColor = LockedFace });
    });

    /// <summary>
    /// The daily challenge button of the main menu: its name, and while locked a padlock and the countdown to the
    /// next challenge under it. Gold while a challenge waits, dim while locked.
    /// </summary>
    public static Button Daily(SceneObject main, SceneObject instructions, Vector2 at, float width)
    {
        var button = MenuUi.Button(main, DailyButton, TextIds.MenuDaily, new Vector2(0.5f, 0.5f), at, width, Palette.Gold, 84f, 28f);
        var o = button.Object;
        // The lookups rely on MenuUi.Button putting the face on the button's own object and the
        // name in a child called "Label"; if either changes, building the menu fails here or at
        // the first use.
        var face = o.GetComponent<ImageWidget>()!;
        var label = o.FindChild("Label")!;
        var labelRt = label.GetComponent<RectTransform>()!;

        var timerObj = UiBuilder.Element(o, "Countdown", new Vector2(0.5f, 0f), new Vector2(14, 24), new Vector2(width - 60, 30));
        var timer = UiBuilder.Text(timerObj, "", 24, Palette.Gold, bold: true);
        timer.Outline = Palette.TextOutline;
        timer.PointerTarget = false;
        timerObj.AddComponent(new TapShake { Amplitude = 10f });
        var timerAnim = timerObj.AddComponent(new Animator { Controller = TapShake.Controller() });
        var lockObj = UiBuilder.Element(o, "DailyLock", new Vector2(0.5f, 0f), new Vector2(-60, 24), new Vector2(28, 28));
        lockObj.AddComponent(new ImageWidget { Sprite = GameArt.Shared.LockIcon, Color = Palette.Gold, PointerTarget = false, PreserveAspect = true });

        // "On": the gold face breathes softly and the name sits in the middle; "Off": a dim face, the name moved up over the countdown.
        var states = new AnimatorController();
        // No trigger or next state links "On" and "Off", so neither gives way by itself. Both
        // write the face colour and the label position, so nothing of one look remains after a
        // switch. The lambdas hold this button's own widgets, so a copied button would still drive
        // these.
        states.AddState("On", 2.4f, loop: true, apply: (a, t) =>
        {
            // The blend runs from 0 at t = 0 through 0.5 at a quarter to 1 at half time and back
            // to 0 at t = 1, so the loop restarts on plain gold without a jump.
            face.Color = Color.Lerp(Palette.Gold, new Color(1f, 0.86f, 0.55f), 0.5f - 0.5f * MathF.Cos(t * MathF.Tau));
            labelRt.AnchoredPosition = new Vector2(0, 3);
        });
        states.AddState("Off", 1f, loop: true, apply: (_, _) =>
        {
            face.Color = new Color(0.42f, 0.38f, 0.62f);
            labelRt.AnchoredPosition = new Vector2(0, 16);
        });
        states.DefaultState = "On";
        // Unscaled time keeps the face breathing even when game time is slowed or stopped.
        var bg = o.AddComponent(new Animator { Controller = states, UnscaledTime = true });
        o.AddComponent(new EverydayTimer { Timer = timer, LockObj = lockObj, BgAnim = bg, Button = button });
        // Timer here is the countdown's shake animator, while the Timer of EverydayTimer above is
        // the text widget itself.
        var action = o.AddComponent(new EverydayBtn { InstructionObj = instructions, Timer = timerAnim });
        button.Click.AddListener(action.StartEveryday);
        return button;
    }
}
