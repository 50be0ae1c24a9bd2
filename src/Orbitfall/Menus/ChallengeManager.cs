using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Records;
using Orbitfall.Levels;
using Orbitfall.Localization;

namespace Orbitfall.Menus;

/// <summary>One entry of the level requirement and reward table: the free-play record that opens the level, and the credits its win pays.</summary>
public record struct ChallengesData
{
    /// <summary>Free-play record needed to open the level.</summary>
    [JsonInclude] public int require;
    /// <summary>Credits paid when the level is won.</summary>
    [JsonInclude] public int reward;

    public ChallengesData(int require, int reward)
    {
        this.require = require;
        this.reward = reward;
    }
}

/// <summary>
/// The menu's level list: a column of level buttons that the player drags up and down (or turns with the
/// wheel, or steps through with the arrows, the d-pad and the stick). Buttons near the middle are drawn
/// larger, and only those take a tap. The column makes one button for every numbered level among the level
/// files ("Levels/Level N", in number order) from <see cref="ButtonTemplate"/>.
/// Also holds the program-wide level requirement and reward table, read at start-up from the text asset
/// "LevelRequireReward": a JSON object from level names ("Level 1", "DailyChallenges/0", …) to
/// {"require", "reward"}.
/// </summary>
public sealed class ChallengeManager : Component, IPointerPressHandler, IPointerDragHandler
{
    /// <summary>Canvas units between neighbouring buttons.</summary>
    public float Step = 120f;
    /// <summary>Divisor turning pointer movement (canvas units) into scroll distance.</summary>
    public float K = 1f;
    /// <summary>How fast the column follows its target (lerp factor per second).</summary>
    public float Speed = 10f;
    /// <summary>The column's offset now, and the offset it moves towards.</summary>
    [NotCopied] public float ScrollValue, TargetValue;
    /// <summary>The pointer's last vertical position, in canvas units.</summary>
    [NotCopied] public float OldPos;
    [NotCopied] public float maxScroll;
    [NotCopied] public List<Transform> Childs = new();
    [NotCopied] private Routine? _damping;

    /// <summary>One level button, made for each level (its object is renamed after the level).</summary>
    public ObjectTemplate? ButtonTemplate;
    /// <summary>What every button opens and disables (handed to each button).</summary>
    public SceneObject? InstructionObj;
    public Button? BackButton;
    /// <summary>Distance from the middle at which buttons start to fade out, and at which they are gone.</summary>
    public float FadeFrom = 240f, FadeTo = 330f;

    [NotCopied] private readonly List<LevelBtn> _buttons = new();
    [NotCopied] private Selectable? _lastFocus;
    [NotCopied] private bool _built;

    /// <summary>The level buttons, in column order.</summary>
    public IReadOnlyList<LevelBtn> Buttons => _buttons;

    /// <summary>The numbered levels among the level files, in number order ("Level 1", "Level 2", …, "Level 35").</summary>
    public static List<string> NumberedLevels(AssetLoader assets)
    {
        var found = new List<(int n, string name)>();
        foreach (var path in assets.ListFolder(LevelNames.LevelsFolder))
        {
            string name = path[(LevelNames.LevelsFolder.Length + 1)..];
            if (LevelNames.TryGetLevelNumber(name, out int n) && name == LevelNames.LevelPrefix + n.ToString(CultureInfo.InvariantCulture))
                found.Add((n, name));
        }
        found.Sort((a, b) => a.n.CompareTo(b.n));
        return found.ConvertAll(f => f.name);
    }

    protected override void Start()
    {
        Build();
        TargetValue = OldPos = ScrollValue = 0f;
        // Twice: sizes and fades follow where a button was, so the second pass draws the column at rest.
        Place(1f);
        Place(1f);
        WriteTrace();
    }

    protected override void OnEnabled()
    {
        if (_built) WriteTrace();
    }

    /// <summary>Makes the buttons (once) and sets each up from the table and the store.</summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        if (ButtonTemplate != null)
            foreach (var level in NumberedLevels(Host.Assets))
            {
                var o = Scene.Instantiate(ButtonTemplate, parent: Transform);
                o.Name = level;
                var btn = o.GetComponent<LevelBtn>();
                if (btn == null) continue;
                btn.InstructionObj ??= InstructionObj;
                btn.BackButton ??= BackButton;
                btn.Setup();
            }
        Childs.Clear();
        _buttons.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            Childs.Add(child);
            var btn = child.Object.GetComponent<LevelBtn>();
            if (btn != null) { btn.Setup(); _buttons.Add(btn); }
        }
        maxScroll = Step * Math.Max(0, Childs.Count - 1);
    }

    private void WriteTrace()
    {
        if (!MatchTrace.Enabled) return;
        int locked = 0, played = 0;
        foreach (var b in _buttons)
        {
            if (b.Lock) locked++;
            if (b.Played) played++;
        }
        MatchTrace.Write("levels", ("shown", _buttons.Count), ("locked", locked), ("played", played));
    }

    /// <summary>The pointer's height in canvas units.</summary>
    private float CanvasY(PointerEvent e) => e.Position.Y * Canvas.DefaultHeight / Math.Max(1f, Host.ScreenSize.Y);

    public void OnPointerPress(PointerEvent e) => PointerDown(CanvasY(e));
    public void OnPointerDrag(PointerEvent e) => Drag(CanvasY(e));

    /// <summary>A press on the column or one of its buttons: the damping starts, so a press without a drag stops the column drifting.</summary>
    public void PointerDown(float y)
    {
        if (_damping != null) StopRoutine(_damping);
        _damping = StartRoutine(Damp());
        OldPos = y;
    }

    /// <summary>A drag: moving the pointer up raises the target (the column follows the pointer).</summary>
    public void Drag(float y)
    {
        if (_damping != null) { StopRoutine(_damping); _damping = null; }
        TargetValue -= (OldPos - y) / K;
        TargetValue = Math.Clamp(TargetValue, 0f, maxScroll);
        OldPos = y;
    }

    private IEnumerator Damp()
    {
        // Nine steps: 0.1, 0.2, … 0.9 (the tenth sum passes 1 in single precision).
        for (float f = 0.1f; f <= 1.0f; f += 0.1f)
        {
            TargetValue = Lerp(TargetValue, ScrollValue, f);
            yield return Wait.Seconds(0.1f);
        }
        _damping = null;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected override void PhysicsTick() => Place(Clock.DeltaTime * Speed);

    /// <summary>Moves the column a step towards its target and lays the buttons out: larger near the middle, fading out far from it.</summary>
    private void Place(float follow)
    {
        ScrollValue = Lerp(ScrollValue, TargetValue, follow);
        for (int i = 0; i < Childs.Count; i++)
        {
            var child = Childs[i];
            var rt = child.Object.GetComponent<RectTransform>();
            if (rt == null) continue;
            float y = rt.AnchoredPosition.Y;
            float s = 1f - Math.Clamp(MathF.Abs(y) / 250f, 0.2f, 0.8f);
            child.LocalScale = new Vector3(s, s, s);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, ScrollValue - Step * i);
            var group = child.Object.GetComponent<CanvasGroup>();
            if (group != null)
            {
                float a = FadeTo > FadeFrom ? Math.Clamp((FadeTo - MathF.Abs(y)) / (FadeTo - FadeFrom), 0f, 1f) : 1f;
                if (group.Alpha != a) group.Alpha = a;
            }
        }
    }

    /// <summary>The button the column is heading for (the one that will sit in the middle).</summary>
    public int TargetIndex => Childs.Count == 0 ? -1 : Math.Clamp((int)MathF.Round(TargetValue / Step), 0, Childs.Count - 1);

    /// <summary>Sends the column to a button, so it comes to rest in the middle.</summary>
    public void ScrollTo(int index)
    {
        if (Childs.Count == 0) return;
        index = Math.Clamp(index, 0, Childs.Count - 1);
        if (_damping != null) { StopRoutine(_damping); _damping = null; }
        TargetValue = Math.Clamp(Step * index, 0f, maxScroll);
    }

    private bool OnTop(out FocusNavigator? nav)
    {
        nav = FocusNavigator.Of(Scene);
        var window = Object.GetComponentInParent<UiWindow>();
        return nav != null && window != null && nav.Window == window;
    }

    protected override void FrameTick()
    {
        float wheel = Input.Scroll;
        if (wheel == 0f || !OnTop(out var nav)) return;
        // A notch away from the player goes back towards the first level; each notch is one level.
        int notches = (int)MathF.Round(wheel);
        if (notches == 0) notches = Math.Sign(wheel);
        ScrollTo(TargetIndex - notches);
        var btn = TargetIndex >= 0 ? Childs[TargetIndex].Object.GetComponent<LevelBtn>() : null;
        if (btn != null) nav!.Focus(btn);
    }

    protected override void LateTick()
    {
        if (!OnTop(out var nav)) { _lastFocus = null; return; }
        var focused = nav!.Focused;
        if (focused != _lastFocus && focused is LevelBtn btn && ByKeys())
        {
            int i = Childs.IndexOf(btn.Transform);
            if (_lastFocus is LevelBtn && i >= 0) ScrollTo(i);
            else if (TargetIndex >= 0 && Childs[TargetIndex].Object.GetComponent<LevelBtn>() is { } middle)
            {
                // Coming into the column from outside, the focus lands on the level in the middle.
                nav.Focus(middle);
                focused = nav.Focused;
            }
        }
        _lastFocus = focused;
    }

    private bool ByKeys() => Input.ActionDown(UiAction.Up) || Input.ActionDown(UiAction.Down) || Input.ActionDown(UiAction.Left)
        || Input.ActionDown(UiAction.Right) || Input.ActionDown(UiAction.Next);

    /// <summary>Asset path of the table.</summary>
    public const string TableAsset = "LevelRequireReward";

    /// <summary>The table by level name; empty until loaded.</summary>
    public static Dictionary<string, ChallengesData> LevelData = new();

    /// <summary>
    /// Reads the table and replaces any earlier copy. An entry that cannot be used (not an object, or a
    /// "require" or "reward" that is not a whole number of at least 0) is left out with a warning and the
    /// others are kept. A missing or unreadable table is reported and leaves an empty table (levels then open
    /// at once and pay no reward).
    /// </summary>
    public static void LoadLevelData(AssetLoader assets)
    {
        var text = assets.LoadText(TableAsset);
        if (text == null)
        {
            EngineLog.Warn($"the level requirement and reward table \"{TableAsset}\" is missing; no level pays a reward");
            LevelData = new Dictionary<string, ChallengesData>();
            return;
        }
        bool readable = JsonTable.TryRead<ChallengesData>(text, TryReadEntry, out var table, out var problems);
        foreach (var problem in problems)
            EngineLog.Warn(readable
                ? $"the level requirement and reward table \"{TableAsset}\": {problem}"
                : $"the level requirement and reward table \"{TableAsset}\" cannot be read: {problem}; no level pays a reward");
        LevelData = table;
    }

    /// <summary>
    /// One entry of the table: an object whose "require" and "reward" are whole numbers of at least 0 (an absent
    /// member is 0). Shared with the level linter, so both refuse the same entries.
    /// </summary>
    public static bool TryReadEntry(JsonElement value, out ChallengesData entry, out string problem)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object)
        {
            problem = "an entry must be an object {\"require\": n, \"reward\": n}";
            return false;
        }
        int require = 0, reward = 0;
        foreach (var member in value.EnumerateObject())
        {
            bool isRequire = member.NameEquals("require");
            if (!isRequire && !member.NameEquals("reward")) continue;
            var range = LevelLimits.TableValue;
            if (!JsonTable.TryReadWhole(member.Value, out long number) || !range.Contains(number))
            {
                problem = $"\"{(isRequire ? "require" : "reward")}\" must be a whole number from {range.Text}, not {Describe(member.Value)}";
                return false;
            }
            if (isRequire) require = (int)number; else reward = (int)number;
        }
        entry = new ChallengesData(require, reward);
        problem = "";
        return true;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => value.GetRawText(),
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>The reward of a level, or 0 with a warning when the table has no entry for it.</summary>
    public static int RewardOf(string levelName)
    {
        if (LevelData.TryGetValue(levelName, out var entry)) return entry.reward;
        EngineLog.Warn($"level \"{levelName}\" has no entry in the level requirement and reward table; it pays no reward");
        return 0;
    }
}

/// <summary>
/// One level button of the column; its object's name is the level's name. It shows the level's best time and
/// score ("—" while it has none) or, while the free-play record is below the level's requirement, a lock with
/// the record it needs. A short press on a button near the middle, without a drag and while the column is not
/// sliding far, is a tap: a locked level shakes its lock and number, an open one is chosen and its start
/// panel opens. With the keyboard or a gamepad the focused button is pressed with the select action.
/// </summary>
public sealed class LevelBtn : Selectable, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    public SceneObject? InstructionObj;
    /// <summary>Shakes when a locked level is tapped (on the lock display).</summary>
    public Animator? RecordAnim;
    /// <summary>Best time and score; hidden while locked.</summary>
    public SceneObject? Stats;
    /// <summary>The list's back button, made unusable while the start panel is open.</summary>
    public Button? BackButton;
    public TextWidget? TimeValue, ScoreValue;
    [NotCopied] public MenuMoves? menuMoves;
    /// <summary>The level number's animator, found on the first text among the children.</summary>
    [NotCopied] public Animator? NumAnim;
    [NotCopied] public ChallengeManager? challengeManager;
    /// <summary>The level number ("Level 12" in the player's language).</summary>
    public LocalizationClient? Number;
    [NotCopied] public bool Click;
    [NotCopied] public bool Lock = true;
    [NotCopied] public float timeClick;
    public float clickPing = 0.2f;
    public float maxSpeedClick = 150f;
    [NotCopied] private bool _setUp;

    /// <summary>Whether the level has a best run stored.</summary>
    public bool Played { get; private set; }

    /// <summary>The record the level needs; <see cref="int.MaxValue"/> when the table has no entry for it.</summary>
    public int Require { get; private set; }

    protected override void Start() => Setup();

    /// <summary>Decides once whether the level is open and fills in its texts.</summary>
    public void Setup()
    {
        if (_setUp || Object.Scene == null) return;
        _setUp = true;
        string level = Object.Name;
        challengeManager = Object.Transform.Parent?.Object.GetComponent<ChallengeManager>();
        menuMoves = Scene.Bindings.Resolve<MenuMoves>();
        foreach (var text in Object.GetComponentsInChildren<TextWidget>(includeInactive: true))
        {
            NumAnim = text.GetComponent<Animator>();
            break;
        }
        if (Number != null && LevelNames.TryGetLevelNumber(level, out int n)) Number.Set(TextIds.MenuLevel, n);

        var prefs = Host.Preferences;
        string time = prefs.GetString(level + "Time", ""), score = prefs.GetString(level + "Score", "");
        Played = prefs.HasKey(level + "Time") || prefs.HasKey(level + "Score");
        if (TimeValue != null) TimeValue.Text = prefs.HasKey(level + "Time") ? time : "—";
        if (ScoreValue != null) ScoreValue.Text = prefs.HasKey(level + "Score") ? score : "—";

        var lockDisplay = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        var lockText = lockDisplay?.FindChild("Require")?.GetComponent<TextWidget>();
        bool known = ChallengeManager.LevelData.TryGetValue(level, out var entry);
        Require = known ? entry.require : int.MaxValue;
        if (!known)
        {
            string message = $"level \"{level}\" has no entry in the level requirement and reward table; it stays locked";
            EngineLog.Warn(message);
            if (MatchTrace.Enabled) MatchTrace.Write("warning", ("message", message));
        }
        int record = prefs.GetInt("Record", 0);
        if (record < Require)
        {
            Lock = true;
            if (lockText != null) lockText.Text = known ? Require.ToString(CultureInfo.InvariantCulture) : "—";
            lockDisplay?.SetActive(true);
            Stats?.SetActive(false);
        }
        else
        {
            Lock = false;
            lockDisplay?.SetActive(false);
            Stats?.SetActive(true);
        }
        var look = GetComponent<LevelBtnLook>();
        look?.Show(Lock);
    }

    private float CanvasY(PointerEvent e) => e.Position.Y * Canvas.DefaultHeight / Math.Max(1f, Host.ScreenSize.Y);

    public void OnPointerPress(PointerEvent e)
    {
        Click = Transform.LocalScale.X > 0.5f;
        timeClick = (float)Clock.Time;
        challengeManager?.PointerDown(CanvasY(e));
    }

    public void OnPointerDrag(PointerEvent e)
    {
        Click = false;
        challengeManager?.Drag(CanvasY(e));
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (!Click || (float)Clock.Time - timeClick >= clickPing) return;
        if (challengeManager != null && MathF.Abs(challengeManager.ScrollValue - challengeManager.TargetValue) >= maxSpeedClick) return;
        Tap();
    }

    /// <summary>The select action: the focused level is pressed as if tapped, and the column brings it to the middle.</summary>
    public override void Submit()
    {
        if (!IsInteractableNow) return;
        int i = challengeManager?.Childs.IndexOf(Transform) ?? -1;
        if (i >= 0) challengeManager!.ScrollTo(i);
        Tap();
    }

    /// <summary>An accepted tap: a locked level shakes, an open one opens its start panel.</summary>
    public void Tap()
    {
        if (Lock)
        {
            RecordAnim?.SetTrigger("Tap");
            NumAnim?.SetTrigger("Tap");
            if (MatchTrace.Enabled) MatchTrace.Write("lock_shake", ("level", Object.Name), ("require", Require == int.MaxValue ? -1 : Require));
            Orbitfall.Sound.MatchSounds.Play(this, "click");
            return;
        }
        GameData.LevelName = Object.Name;
        if (BackButton != null) BackButton.Interactable = false;
        if (InstructionObj != null)
        {
            if (menuMoves != null) menuMoves.SwitchActiveObj(InstructionObj);
            else InstructionObj.SetActive(!InstructionObj.ActiveSelf);
        }
        Orbitfall.Sound.MatchSounds.Play(this, "click");
    }
}

/// <summary>How a level button looks: its face tinted open or locked, a little smaller while held.</summary>
public sealed class LevelBtnLook : Component
{
    public ImageWidget? Face;
    public Color OpenColor = Color.White, LockedColor = Color.White;

    public void Show(bool locked)
    {
        if (Face != null) Face.Color = locked ? LockedColor : OpenColor;
    }
}

/// <summary>
/// Remembers where an element sits, so a "Tap" shake can swing it to and fro around that place.
/// </summary>
public sealed class TapShake : Component
{
    [NotCopied] public Vector2 Home;
    [NotCopied] private bool _homeSet;
    public float Amplitude = 12f;

    private void Remember()
    {
        if (_homeSet) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        Home = rt.AnchoredPosition;
        _homeSet = true;
    }

    /// <summary>Places the element at fraction t (0..1) of a shake; 0 and 1 are at rest.</summary>
    public void Apply(float t)
    {
        Remember();
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float dx = t <= 0f || t >= 1f ? 0f : Amplitude * MathF.Sin(t * MathF.PI * 6f) * (1f - t);
        rt.AnchoredPosition = Home + new Vector2(dx, 0);
    }

    /// <summary>The animator of a shake: "Idle" at rest, "Tap" (any time) swings for 0.45 s.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController();
        c.AddState("Idle", 1f, loop: true, apply: (a, _) => a.GetComponent<TapShake>()?.Apply(0f));
        c.AddState("Tap", 0.45f, loop: false, next: "Idle", apply: (a, t) => a.GetComponent<TapShake>()?.Apply(t));
        c.DefaultState = "Idle";
        c.AddTrigger(null, "Tap", "Tap");
        return c;
    }
}

/// <summary>Shows the free-play record ("Record: 120") each time it is shown.</summary>
public sealed class GetRecord : Component
{
    public LocalizationClient? Text;

    protected override void OnEnabled()
    {
        if (Object.Scene != null) Text?.Set(TextIds.MenuRecord, Host.Preferences.GetInt("Record", 0));
    }
}

/// <summary>Makes sure "MaxLevel" is at least 1 (nothing else reads or raises it).</summary>
public sealed class LevelOpener : Component
{
    protected override void Start()
    {
        if (Host.Preferences.GetInt("MaxLevel", 0) <= 0) Host.Preferences.SetInt("MaxLevel", 1);
    }
}
