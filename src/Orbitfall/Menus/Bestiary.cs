using System.Globalization;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Localization;

namespace Orbitfall.Menus;

/// <summary>One page of the bestiary: the tag of what it shows and the ids of its name and description.</summary>
public sealed record BestiaryEntry(string Tag, string TitleKey, string TextKey);

/// <summary>
/// The bestiary: a horizontal carousel of the planet kinds with the name and description of the one in view
/// and a counter ("3/12"). The arrows, a drag or swipe across the pictures, the mouse wheel, ← → on the
/// keyboard and the gamepad move it; it wraps round at both ends. The pictures are the children of
/// <see cref="Preview"/>, one per entry, in the same order. An empty bestiary shows nothing and does nothing.
/// </summary>
public sealed class Bestiary : Component
{
    public Transform? Preview;
    /// <summary>The name and description of the page in view.</summary>
    public new LocalizationClient? Name;
    public LocalizationClient? Description;
    public TextWidget? Counter;
    public Button? NextBtn, PreviousBtn;
    public List<BestiaryEntry> Entries = new();
    /// <summary>Fraction of the remaining distance the carousel covers in a fiftieth of a second.</summary>
    public float speed = 0.22f;
    /// <summary>Canvas units between neighbouring pictures.</summary>
    public float PosStep = 320f;
    /// <summary>Canvas units a swipe must travel to turn a page.</summary>
    public float SwipeDistance = 60f;
    public int Selected;
    [NotCopied] public float TargetPos, ScrollPos;
    [NotCopied] private readonly List<RectTransform> _childs = new();
    [NotCopied] private bool _dragging, _started;
    [NotCopied] private float _dragStartPos, _dragOffset, _wheel;

    public int Count => Entries.Count;

    private void TakeChildren()
    {
        _childs.Clear();
        if (Preview != null)
            for (int i = 0; i < Preview.ChildCount; i++)
            {
                var rt = Preview.GetChild(i).Object.GetComponent<RectTransform>();
                if (rt != null) _childs.Add(rt);
            }
        if (Count > 0) Selected = Math.Clamp(Selected, 0, Count - 1);
        ScrollPos = TargetPos = -Selected * PosStep;
    }

    protected override void Start() => _started = true;

    protected override void OnDisabled() => _started = true;

    protected override void OnEnabled()
    {
        if (_childs.Count == 0) TakeChildren();
        // The window opens on the page it was left at, already in place.
        ScrollPos = TargetPos;
        Show();
        Place();
    }

    /// <summary>The page that follows, the first after the last.</summary>
    public void Next() => Go(Selected + 1);

    /// <summary>The page before, the last before the first.</summary>
    public void Previous() => Go(Selected - 1);

    private void Go(int index)
    {
        if (Count == 0) return;
        int wrapped = ((index % Count) + Count) % Count;
        Selected = wrapped;
        TargetPos = -Selected * PosStep;
        Show();
    }

    /// <summary>The counter, name and description of the page in view, and the arrows.</summary>
    private void Show()
    {
        bool any = Count > 0;
        if (PreviousBtn != null) PreviousBtn.Interactable = Count > 1;
        if (NextBtn != null) NextBtn.Interactable = Count > 1;
        if (Counter != null) Counter.Text = any ? (Selected + 1).ToString(CultureInfo.InvariantCulture) + "/" + Count.ToString(CultureInfo.InvariantCulture) : "";
        if (!any)
        {
            if (Name?.TextObj != null) Name.TextObj.Text = "";
            if (Description?.TextObj != null) Description.TextObj.Text = "";
            return;
        }
        var entry = Entries[Selected];
        Name?.Set(entry.TitleKey);
        Description?.Set(entry.TextKey);
        // The window is built open and closed at once; the trace starts with the first time a player opens it.
        if (MatchTrace.Enabled && _started) MatchTrace.Write("bestiary", ("index", Selected), ("kind", entry.Tag), ("counter", Counter?.Text));
    }

    protected override void FrameTick()
    {
        if (Count == 0) return;
        // A notch of the wheel turns a page: up goes back, down goes on; a touchpad's fractions add up.
        _wheel = Math.Clamp(_wheel + Host.Input.Scroll, -4f, 4f);
        while (_wheel >= 1f) { _wheel -= 1f; Previous(); }
        while (_wheel <= -1f) { _wheel += 1f; Next(); }
        if (!_dragging)
        {
            float k = 1f - MathF.Pow(1f - Math.Clamp(speed, 0.01f, 1f), Math.Max(0f, Clock.RealDeltaTime) * 50f);
            ScrollPos += (TargetPos - ScrollPos) * k;
            if (MathF.Abs(TargetPos - ScrollPos) < 0.05f) ScrollPos = TargetPos;
        }
        Place();
    }

    /// <summary>Lays the pictures out round the one in view: the nearer the centre, the larger and brighter.</summary>
    private void Place()
    {
        for (int i = 0; i < _childs.Count; i++)
        {
            var rt = _childs[i];
            float x = ScrollPos + PosStep * i;
            float d = MathF.Abs(x) / Math.Max(1f, PosStep);
            bool visible = d < 1.5f;
            if (rt.Object.ActiveSelf != visible) rt.Object.SetActive(visible);
            if (!visible) continue;
            rt.AnchoredPosition = new Vector2(x, 0f);
            float scale = 1f - 0.5f * Math.Min(1f, d);
            rt.Transform.LocalScale = new Vector3(scale, scale, 1f);
            var img = rt.Object.GetComponent<ImageWidget>();
            if (img != null) img.Color = Color.White.WithAlpha(1f - 0.55f * Math.Min(1f, d) - 0.45f * Math.Max(0f, d - 1f) * 2f);
        }
    }

    /// <summary>A press on the pictures starts a drag: they follow the pointer.</summary>
    public void BeginDrag()
    {
        if (Count == 0) return;
        _dragging = true;
        _dragStartPos = ScrollPos;
        _dragOffset = 0f;
    }

    /// <summary>The pointer moved <paramref name="canvasDx"/> canvas units while pressed.</summary>
    public void Drag(float canvasDx)
    {
        if (!_dragging) return;
        _dragOffset += canvasDx;
        ScrollPos = _dragStartPos + _dragOffset;
    }

    /// <summary>The drag ends: a swipe far enough turns one page the way it went, a short one springs back.</summary>
    public void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        // A long drag may cross several pages; a flick of at least SwipeDistance turns at least one.
        int pages = (int)MathF.Round(-_dragOffset / Math.Max(1f, PosStep));
        if (pages == 0 && MathF.Abs(_dragOffset) >= SwipeDistance) pages = _dragOffset < 0 ? 1 : -1;
        if (pages != 0)
        {
            int target = Selected + pages;
            // Dragged past an end: the carousel wraps, so slide in from the far side.
            Go(target);
            if (target < 0 || target >= Count) ScrollPos = TargetPos + (_dragOffset < 0 ? PosStep : -PosStep);
        }
    }
}

/// <summary>The area over the bestiary's pictures that takes drags and swipes, and the arrows of a keyboard or gamepad.</summary>
public sealed class BestiaryCarousel : Selectable, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    public Bestiary? Target;

    public void OnPointerPress(PointerEvent e) => Target?.BeginDrag();

    public void OnPointerDrag(PointerEvent e) => Target?.Drag(e.Delta.X * Canvas.DefaultWidth / Math.Max(1f, Host.ScreenSize.X));

    public void OnPointerRelease(PointerEvent e) => Target?.EndDrag();

    public override void Submit() => Target?.Next();

    public override bool Move(UiAction direction)
    {
        if (Target == null || Target.Count == 0) return false;
        if (direction == UiAction.Left) { Target.Previous(); return true; }
        if (direction == UiAction.Right) { Target.Next(); return true; }
        return false;
    }
}
