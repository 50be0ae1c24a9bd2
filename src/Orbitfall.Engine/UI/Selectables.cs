using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>
/// An interface element a player can act on by pointer, keyboard or gamepad: it can hold the focus,
/// be pressed by the select action and, for sliders, take left and right.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    public RectTransform? Rect => Object.GetComponent<RectTransform>();

    /// <summary>
    /// Whether the element can be used right now: active, interactable, under interactable groups only,
    /// on a canvas that takes input.
    /// </summary>
    public bool IsInteractableNow
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            // The navigator asks this of every element of the top window twice a frame: each object's components are
            // looked through once for both its group and its canvas, with the sealed types tested written out.
            for (var t = Transform; t != null; t = t.Parent)
            {
                CanvasGroup? g = null;
                Canvas? c = null;
                var components = t.Object.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    var k = components[i];
                    if (k.IsDestroyed) continue;
                    if (k is CanvasGroup kg) g ??= kg;
                    else if (k is Canvas kc) c ??= kc;
                }
                if (g != null && (!g.Interactable || g.Alpha <= 0.01f)) return false;
                if (c != null) return c.ReceivesInput && c.Enabled;
            }
            return true;
        }
    }

    /// <summary>The select action (Enter, gamepad A) on the focused element.</summary>
    public abstract void Submit();

    /// <summary>A direction while focused; true when the element used it (a slider takes left and right).</summary>
    public virtual bool Move(UiAction direction) => false;
}

/// <summary>A button: raises <see cref="Click"/> when a press is released over it, or when it is selected with the focus on it.</summary>
public sealed class Button : Selectable, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler
{
    [NotCopied] public readonly GameEvent Click = new();
    [NotCopied] private bool _pointerDown;
    [NotCopied] private double _flashUntil = double.NegativeInfinity;

    /// <summary>Held down by the pointer, or just pressed from the keyboard or gamepad (for a short moment).</summary>
    public bool Pressed => _pointerDown || (Object.Scene != null && Clock.RealTime < _flashUntil);

    public void OnPointerPress(PointerEvent e) { if (Interactable) _pointerDown = true; }
    public void OnPointerRelease(PointerEvent e) => _pointerDown = false;
    public void OnPointerClick(PointerEvent e) { if (Interactable) Click.Raise(); }

    public override void Submit()
    {
        if (!Interactable) return;
        _flashUntil = Clock.RealTime + 0.12;
        Click.Raise();
    }
}

/// <summary>
/// A horizontal slider of whole values from <see cref="Min"/> to <see cref="Max"/>: pressed or dragged with
/// the pointer it takes the value under it; with the focus on it, left and right step it by <see cref="Step"/>.
/// It shows its value through <see cref="Fill"/> (a horizontal fill) and <see cref="Handle"/> (moved along it).
/// </summary>
public sealed class Slider : Selectable, IPointerPressHandler, IPointerDragHandler
{
    public int Min, Max = 100, Step = 5;
    [NotCopied] private int _value;
    public ImageWidget? Fill;
    public RectTransform? Handle;
    /// <summary>Raised with the new value whenever it changes.</summary>
    [NotCopied] public readonly GameEvent<int> ValueChanged = new();

    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (to show a stored value).</summary>
    public void SetWithoutNotify(int value) => SetValue(value, notify: false);

    private void SetValue(int value, bool notify)
    {
        value = Math.Clamp(value, Min, Math.Max(Min, Max));
        bool changed = value != _value;
        _value = value;
        Show();
        if (changed && notify) ValueChanged.Raise(value);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float Fraction => Max > Min ? (_value - Min) / (float)(Max - Min) : 0f;

    private void Show()
    {
        if (Fill != null) Fill.FillAmount = Fraction;
        if (Handle != null)
        {
            Handle.AnchorMin = Handle.AnchorMax = new Vector2(Fraction, 0.5f);
            Handle.AnchoredPosition = new Vector2(0, Handle.AnchoredPosition.Y);
        }
    }

    protected internal override void Start() => Show();

    public void OnPointerPress(PointerEvent e) { if (IsInteractableNow) FromPointer(e.Position); }
    public void OnPointerDrag(PointerEvent e) { if (IsInteractableNow) FromPointer(e.Position); }

    private void FromPointer(Vector2 fieldPixels)
    {
        var rt = Rect;
        if (rt == null) return;
        var size = Host.ScreenSize;
        float x = fieldPixels.X * Canvas.DefaultWidth / Math.Max(1f, size.X);
        var r = rt.WorldRect;
        float f = r.Width > 0 ? Math.Clamp((x - r.X) / r.Width, 0f, 1f) : 0f;
        Value = Min + (int)MathF.Round(f * (Max - Min));
    }

    public override void Submit() { }

    public override bool Move(UiAction direction)
    {
        if (!IsInteractableNow) return false;
        if (direction == UiAction.Left) { Value -= Step; return true; }
        if (direction == UiAction.Right) { Value += Step; return true; }
        return false;
    }
}
