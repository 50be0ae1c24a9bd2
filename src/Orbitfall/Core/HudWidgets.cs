using System.Globalization;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>A progress bar on an image widget: hidden until first set, then shows its fill (values above 1 show full).</summary>
public sealed class ProgressConroller : Component
{
    public float progress;
    /// <summary>The bar has been set at least once and is shown.</summary>
    public bool Active;
    [NotCopied] public ImageWidget? ProgressImg;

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
            }
            ProgressImg ??= GetComponent<ImageWidget>();
            if (ProgressImg != null) ProgressImg.FillAmount = value;
            progress = value;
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
