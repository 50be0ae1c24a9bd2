using System.Globalization;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>How a goal bar writes its numbers.</summary>
public enum GoalFormat
{
    /// <summary>"12 / 30"</summary>
    Count,
    /// <summary>"00:25 / 00:40"</summary>
    Time,
    /// <summary>"2 / 3" for a planet kind (<see cref="ProgressConroller.Unit"/>), whose name is in the bar's caption</summary>
    Kind,
}

/// <summary>
/// A progress bar on an image widget: hidden until first set, then shows its fill (values above 1 show full).
/// A goal bar also writes the value and the target it was given ("12 / 30") into its value text, only when
/// they change, so a check every frame costs no allocation.
/// </summary>
public sealed class ProgressConroller : Component
{
    public float progress;
    /// <summary>The bar has been set at least once and is shown.</summary>
    public bool Active;
    [NotCopied] public ImageWidget? ProgressImg;
    /// <summary>Where the numbers go; a bar without one shows only its fill.</summary>
    public TextWidget? ValueText;
    public GoalFormat Format;
    /// <summary>The planet kind of a <see cref="GoalFormat.Kind"/> bar (its tag).</summary>
    public string Unit = "";
    [NotCopied] private int _shownValue = int.MinValue, _shownTarget = int.MinValue;

    /// <summary>Raised the first time the bar is set (a goal panel stacks the bars it shows).</summary>
    [NotCopied] public Action<ProgressConroller>? Shown;

    protected override void Start() => ProgressImg ??= GetComponent<ImageWidget>();

    /// <summary>The last value set; setting it shows it.</summary>
    public float Progress
    {
        get => progress;
        set
        {
            if (!Active)
            {
                Active = true;
                if (Transform.ChildCount > 0) Object.GetChild(0).SetActive(true);
                Shown?.Invoke(this);
            }
            ProgressImg ??= GetComponent<ImageWidget>();
            if (ProgressImg != null) ProgressImg.FillAmount = value;
            progress = value;
        }
    }

    /// <summary>Shows value / target as the fill and the two numbers as text.</summary>
    public void Show(int value, int target)
    {
        Progress = target != 0 ? (float)value / target : 1f;
        if (ValueText == null || (value == _shownValue && target == _shownTarget)) return;
        _shownValue = value;
        _shownTarget = target;
        // Written into a buffer: a score goal changes its numbers at every point without making a string.
        Span<char> text = stackalloc char[48];
        int n = Format == GoalFormat.Time ? WriteClock(text, value) : WriteInt(text, value);
        " / ".AsSpan().CopyTo(text[n..]);
        n += 3;
        n += Format == GoalFormat.Time ? WriteClock(text[n..], target) : WriteInt(text[n..], target);
        ValueText.SetText(text[..n]);
    }

    private static int WriteInt(Span<char> into, int value)
    {
        value.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>"mm:ss" from whole seconds; minutes are not limited to two digits.</summary>
    private static int WriteClock(Span<char> into, int seconds)
    {
        if (seconds < 0) seconds = 0;
        (seconds / 60).TryFormat(into, out int n, "d2", CultureInfo.InvariantCulture);
        into[n++] = ':';
        (seconds % 60).TryFormat(into[n..], out int k, "d2", CultureInfo.InvariantCulture);
        return n + k;
    }
}

/// <summary>
/// The goal panel under the top bar: the bars of the level's win condition, stacked from the top in the order
/// they were built, each appearing when the level's check first sets it, so a level shows only its own goals
/// and no gaps. Bars for planet kinds ("EARTH IN PLAY", "2 / 3") are made on first use from <see cref="KindBar"/>.
/// </summary>
public sealed class GoalBars : Component
{
    /// <summary>Vertical distance between two bars.</summary>
    public float Spacing = 34f;
    /// <summary>Makes a bar for a planet kind under this panel (the scene provides it).</summary>
    [NotCopied] public Func<GoalBars, string, ProgressConroller>? MakeKindBar;
    [NotCopied] private readonly List<ProgressConroller> _bars = new();
    [NotCopied] private readonly Dictionary<string, ProgressConroller> _kinds = new(StringComparer.Ordinal);
    [NotCopied] private Action<ProgressConroller>? _onShown;

    /// <summary>Takes a bar into the stack; it stays hidden until it is first set.</summary>
    public void Add(ProgressConroller bar)
    {
        _onShown ??= _ => Relayout();
        bar.Shown = _onShown;
        _bars.Add(bar);
        if (bar.Active) Relayout();
    }

    /// <summary>The bar of a planet kind's goal, made the first time it is asked for.</summary>
    public ProgressConroller? KindBar(string tag)
    {
        if (_kinds.TryGetValue(tag, out var bar)) return bar;
        if (MakeKindBar == null) return null;
        bar = MakeKindBar(this, tag);
        _kinds[tag] = bar;
        Add(bar);
        return bar;
    }

    private void Relayout()
    {
        float y = -18f;
        foreach (var bar in _bars)
        {
            if (!bar.Active || !bar.Exists()) continue;
            var rt = bar.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            y -= Spacing;
        }
    }
}

/// <summary>The match clock display, "mm:ss", following the match's time event.</summary>
public sealed class Timer : Component
{
    public TextWidget? timerLine;
    public int m;
    public int s;

    protected override void Start()
    {
        // The time event lives for the whole run: the listener leaves it with this display.
        GameController.TimeEvent.AddListener(SetTime, this);
        Show();
    }

    /// <summary>Shows whole minutes and seconds since the start; minutes are not limited to two digits.</summary>
    public void SetTime(int secFromStart)
    {
        m = secFromStart / 60;
        s = secFromStart - 60 * m;
        Show();
    }

    private void Show()
    {
        if (timerLine == null) return;
        // "mm:ss" written into a buffer: the clock ticks every second without making a string.
        Span<char> text = stackalloc char[24];
        m.TryFormat(text, out int n, "d2", CultureInfo.InvariantCulture);
        text[n++] = ':';
        s.TryFormat(text[n..], out int k, "d2", CultureInfo.InvariantCulture);
        timerLine.SetText(text[..(n + k)]);
    }
}

/// <summary>A banner that slides left at 100 layout units per second.</summary>
public sealed class EventUI : Component
{
    [NotCopied] public RectTransform? eventObj;

    protected override void Start() => eventObj = GetComponent<RectTransform>();

    protected override void FrameTick()
    {
        if (eventObj == null) return;
        eventObj.AnchoredPosition = new Vector2(eventObj.AnchoredPosition.X - 100f * Clock.FrameDeltaTime, 0f);
    }
}
