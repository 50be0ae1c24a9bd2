using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>A rectangle in canvas units (y up, origin bottom-left).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Places an interface element inside its parent's rectangle. Anchors (0..1 of the parent) pick the
/// reference points; with both anchors equal the element has a fixed <see cref="SizeDelta"/>; with
/// them apart it stretches and <see cref="SizeDelta"/> adds to the stretched size.
/// <see cref="AnchoredPosition"/> moves the pivot from its anchored place.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; AnchoredPosition = position; SizeDelta = size; Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>The element's rectangle in canvas units, before scale.</summary>
    public Rect WorldRect => RectIn(ParentRect());

    /// <summary>
    /// The element's rectangle inside a parent rectangle given in canvas units: with its parent's
    /// <see cref="WorldRect"/> it is this element's own, so a walk down a subtree can place each child
    /// from its parent's rectangle instead of climbing to the canvas again for every element.
    /// </summary>
    public Rect RectIn(Rect parent)
    {
        var amin = parent.Min + AnchorMin * new Vector2(parent.Width, parent.Height);
        var amax = parent.Min + AnchorMax * new Vector2(parent.Width, parent.Height);
        var size = amax - amin + SizeDelta;
        var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot is in canvas units.</summary>
    public Vector2 PivotPosition
    {
        get { var r = WorldRect; return r.Min + new Vector2(r.Width, r.Height) * Pivot; }
    }

    /// <summary>Product of the local scales of this element and its interface ancestors.</summary>
    public float Scale
    {
        get
        {
            float s = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.Object.GetComponent<Canvas>() != null) break;
                s *= t.LocalScale.X;
            }
            return s;
        }
    }

    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent == null) return new Rect(0, 0, Canvas.DefaultWidth, Canvas.DefaultHeight);
        var prt = parent.Object.GetComponent<RectTransform>();
        if (prt != null) return prt.WorldRect;
        var canvas = parent.Object.GetComponentInParent<Canvas>();
        return canvas?.Rect ?? new Rect(0, 0, Canvas.DefaultWidth, Canvas.DefaultHeight);
    }
}

/// <summary>The root of an interface layer, laid out at the game field's logical size and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public const float DefaultWidth = 540f, DefaultHeight = 960f;
    /// <summary>Higher draws on top of lower canvases; every canvas draws over the world.</summary>
    public int SortingOrder;
    /// <summary>Whether the canvas takes taps and focus at all (off while a window switch animates).</summary>
    public bool ReceivesInput = true;
    public Rect Rect => new(0, 0, DefaultWidth, DefaultHeight);
}

/// <summary>Fades and locks a whole interface subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksPointer = true;
}

/// <summary>Base of drawn interface elements.</summary>
public abstract class Widget : Component
{
    public Color Color = Color.White;
    /// <summary>Whether pointer presses can land on this element.</summary>
    public bool PointerTarget = true;

    public RectTransform? Rect => Object.GetComponent<RectTransform>();

    /// <summary>Alpha of every CanvasGroup above, multiplied.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.Object.GetComponent<CanvasGroup>();
                if (g != null) a *= g.Alpha;
            }
            return a;
        }
    }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>
/// A text widget. Classic text draws as it is; rich text understands &lt;b&gt;, &lt;color=#RRGGBB&gt; and
/// &lt;size=N&gt; tags. The window host lays it out with the system fonts.
/// </summary>
public sealed class TextWidget : Widget
{
    private string _text = "";
    // Text set from characters (a number, a clock) is kept in this buffer and turned into a string only
    // when someone asks for the string, so a counter that changes every frame allocates nothing.
    private char[]? _chars;
    private int _length;
    private bool _inBuffer;

    /// <summary>The text shown.</summary>
    public string Text
    {
        get
        {
            if (_inBuffer)
            {
                _text = new string(_chars!, 0, _length);
                _inBuffer = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (!_inBuffer && ReferenceEquals(value, _text)) return;
            if (TextSpan.SequenceEqual(value)) { if (!_inBuffer) _text = value; return; }
            _text = value;
            _inBuffer = false;
            Version++;
        }
    }

    /// <summary>The text shown, without making a string of it.</summary>
    public ReadOnlySpan<char> TextSpan => _inBuffer ? _chars.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Counts the changes of the text, so a renderer can keep its layout until the next one.</summary>
    public int Version { get; private set; }

    /// <summary>Shows these characters; nothing is allocated when they fit the buffer, and nothing changes when they are the text already.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (TextSpan.SequenceEqual(text)) return;
        if (_chars == null || _chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(_chars);
        _length = text.Length;
        _inBuffer = true;
        Version++;
    }

    /// <summary>Shows a whole number in plain decimal digits ("-12", "3400").</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(digits[..n]);
    }

    /// <summary>Font size in canvas units (pixels at 540 × 960).</summary>
    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    public TextVAlign VAlign = TextVAlign.Middle;
    public bool Rich;
    public bool Bold;
    /// <summary>Outline colour; transparent for none.</summary>
    public Color Outline = Color.Clear;
    /// <summary>Soft drop shadow under the glyphs.</summary>
    public bool Shadow = true;
    /// <summary>Shrink to fit the rectangle's width.</summary>
    public bool AutoShrink = true;
    /// <summary>Break classic text into lines at spaces (and between Chinese, Japanese or Korean characters) to fit the width.</summary>
    public bool Wrap;

    public TextWidget() { PointerTarget = false; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>An image widget; with a fill method it shows only <see cref="FillAmount"/> (0..1) of itself.</summary>
public sealed class ImageWidget : Widget
{
    public Sprite? Sprite;
    public FillMethod Fill = FillMethod.None;
    private float _fillAmount = 1f;
    public bool PreserveAspect;
    /// <summary>Draw the sprite nine-sliced with this border in texture pixels (0: stretched).</summary>
    public int SliceBorder;

    /// <summary>How much of the image shows, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

