using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>
/// Marks the root of a window: a main menu, a settings panel, a dialog, the match's HUD. The topmost
/// active window is the one the player is using; only its elements take the focus and the back key.
/// </summary>
public sealed class UiWindow : Component
{
    /// <summary>Whether arrows, Tab and select move and press the focus here (the match's HUD is not).</summary>
    public bool Navigable = true;
    /// <summary>Takes the focus when the window comes up and nothing in it had it before.</summary>
    public Selectable? DefaultSelectable;
    /// <summary>The element that had the focus when the window was last left, given it back on return.</summary>
    [NotCopied] public Selectable? LastFocused;
}

/// <summary>
/// The focus of a scene: finds the topmost active <see cref="UiWindow"/> (by canvas sorting order, then
/// drawing order), the elements in it that can be used now, and moves a visible focus between them with
/// the direction actions (spatially: the nearest element that way) and Tab (reading order). The select
/// action presses the focused element; a pointer moving over an element of a navigable window focuses it.
/// A ring (<see cref="Ring"/>, on a canvas above the others) is drawn around the focused element.
/// </summary>
public sealed class FocusNavigator : Component
{
    /// <summary>The ring drawn around the focused element; its object is positioned by the navigator.</summary>
    public ImageWidget? Ring;
    /// <summary>Canvas units the ring stands out around the element.</summary>
    public float RingPadding = 7f;

    [NotCopied] private readonly List<Canvas> _canvases = new();
    [NotCopied] private readonly List<Selectable> _candidates = new();
    [NotCopied] private readonly List<Selectable> _previous = new();
    // One walk over the interface finds the top window and every element on the way, each with the object of
    // the window it belongs to (the nearest one at or above it); the candidates are then picked from that list.
    [NotCopied] private readonly List<Selectable> _found = new();
    [NotCopied] private readonly List<SceneObject?> _foundScope = new();
    // The candidates' centres, worked out once per look and kept in step with the list while it is sorted.
    [NotCopied] private readonly List<Vector2> _centers = new();
    [NotCopied] private int _windowStart, _windowEnd;
    [NotCopied] private bool _windowInWalk;
    [NotCopied] private UiWindow? _window;
    [NotCopied] private bool _anyWindow;

    /// <summary>The element with the focus, or null.</summary>
    public Selectable? Focused { get; private set; }
    /// <summary>The topmost active window, or null when the scene has none.</summary>
    public UiWindow? Window => _window;
    /// <summary>The elements that can be used now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Selectable> Candidates => _candidates;

    /// <summary>Raised when the window shown or the set of usable elements in it changes.</summary>
    [NotCopied] public readonly GameEvent<FocusNavigator> ScopeChanged = new();

    /// <summary>The navigator of a scene, or null.</summary>
    public static FocusNavigator? Of(Scene? scene) => scene?.FindObjectOfType<FocusNavigator>();

    /// <summary>Whether an element is one the player can use now (in the topmost window).</summary>
    public bool IsReachable(Selectable s) { Refresh(); return _candidates.Contains(s); }

    protected internal override void Start() => Refresh();

    protected internal override void FrameTick()
    {
        Refresh();
        if (_window == null || !_window.Navigable || _candidates.Count == 0) return;
        var input = Input;
        if (input.PointerDelta != Vector2.Zero && !input.PointerHeld) Hover(input.PointerPosition);
        if (input.ActionDown(UiAction.Next)) { Cycle(); return; }
        foreach (var dir in Directions)
        {
            if (!input.ActionDown(dir)) continue;
            if (Focused != null && Focused.Move(dir)) return;
            MoveFocus(dir);
            return;
        }
        if (input.ActionDown(UiAction.Select) && Focused != null && Focused.IsInteractableNow) Focused.Submit();
    }

    private static readonly UiAction[] Directions = [UiAction.Up, UiAction.Down, UiAction.Left, UiAction.Right];

    protected internal override void LateTick()
    {
        Refresh();
        PlaceRing();
    }

    /// <summary>Gives the focus to an element of the current window (ignored for one that cannot be used now).</summary>
    public void Focus(Selectable? s)
    {
        if (s != null && !_candidates.Contains(s)) return;
        Focused = s;
        if (_window != null) _window.LastFocused = s;
    }

    /// <summary>Looks again at which window is on top and what can be used in it.</summary>
    public void Refresh()
    {
        if (Object.Scene == null) return;
        _previous.Clear();
        _previous.AddRange(_candidates);
        var oldWindow = _window;
        _candidates.Clear();
        _window = null;
        _anyWindow = false;
        Scene.FindObjectsOfType(_canvases);
        // Stable by sorting order: later canvases of equal order draw on top.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _found.Clear();
        _foundScope.Clear();
        foreach (var c in _canvases)
        {
            if (!c.Enabled || c.Object.Transform.Parent != null) continue;
            int walkStart = _found.Count;
            _windowInWalk = false;
            Walk(c.Object, null);
            if (_windowInWalk) { _windowStart = walkStart; _windowEnd = _found.Count; }
        }
        if (_window != null)
        {
            // Only the top window's own elements: those of a window inside it belong to that window.
            var scope = _window.Object;
            for (int i = _windowStart; i < _windowEnd; i++)
                if (_foundScope[i] == scope && _found[i].IsInteractableNow) _candidates.Add(_found[i]);
        }
        else if (!_anyWindow)
        {
            for (int i = 0; i < _found.Count; i++) if (_found[i].IsInteractableNow) _candidates.Add(_found[i]);
        }
        SortReadingOrder();

        bool changed = oldWindow != _window || !SameCandidates();
        if (oldWindow != _window)
        {
            Focused = null;
            if (_window != null)
            {
                var back = _window.LastFocused;
                Focused = back != null && _candidates.Contains(back) ? back
                    : _window.DefaultSelectable != null && _candidates.Contains(_window.DefaultSelectable) ? _window.DefaultSelectable
                    : _candidates.Count > 0 ? _candidates[0] : null;
            }
        }
        else if (Focused != null && !_candidates.Contains(Focused))
        {
            Focused = NearestTo(Focused);
        }
        else if (Focused == null && _candidates.Count > 0 && _window != null)
        {
            Focused = _window.DefaultSelectable != null && _candidates.Contains(_window.DefaultSelectable) ? _window.DefaultSelectable : _candidates[0];
        }
        if (_window != null && Focused != null) _window.LastFocused = Focused;
        if (changed) ScopeChanged.Raise(this);
    }

    private bool SameCandidates()
    {
        if (_previous.Count != _candidates.Count) return false;
        for (int i = 0; i < _previous.Count; i++) if (_previous[i] != _candidates[i]) return false;
        return true;
    }

    private void Walk(SceneObject o, SceneObject? scope)
    {
        if (!o.ActiveSelf) return;
        // One pass over the object's components for its window and its elements (the whole interface is walked
        // twice a frame, and the tests against the component types are written out rather than GetComponent's);
        // the elements of an object that holds a window belong to that window.
        UiWindow? w = null;
        int first = _found.Count;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is UiWindow cw) { if (w == null && !cw.IsDestroyed) w = cw; }
            else if (c is Selectable s) { _found.Add(s); _foundScope.Add(scope); }
        }
        if (w != null)
        {
            scope = o;
            for (int i = first; i < _found.Count; i++) _foundScope[i] = o;
            if (w.Enabled) { _window = w; _anyWindow = true; _windowInWalk = true; }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Object, scope);
    }

    private static Vector2 CenterOf(Selectable s) => s.Rect?.WorldRect.Center ?? Vector2.Zero;

    private void SortReadingOrder()
    {
        _centers.Clear();
        for (int i = 0; i < _candidates.Count; i++) _centers.Add(CenterOf(_candidates[i]));
        // Insertion sort: few elements, and no delegate per frame. Rows are 12 canvas units tall.
        for (int i = 1; i < _candidates.Count; i++)
        {
            var s = _candidates[i];
            var p = _centers[i];
            int j = i - 1;
            while (j >= 0 && Before(p, _centers[j])) { _candidates[j + 1] = _candidates[j]; _centers[j + 1] = _centers[j]; j--; }
            _candidates[j + 1] = s;
            _centers[j + 1] = p;
        }
    }

    private static bool Before(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 12f ? a.Y > b.Y : a.X < b.X - 0.5f;

    private Selectable? NearestTo(Selectable gone)
    {
        if (_candidates.Count == 0) return null;
        var p = CenterOf(gone);
        Selectable best = _candidates[0];
        float bestD = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float d = Vector2.DistanceSquared(_centers[i], p);
            if (d < bestD) { bestD = d; best = _candidates[i]; }
        }
        return best;
    }

    private void Cycle()
    {
        int i = Focused == null ? -1 : _candidates.IndexOf(Focused);
        Focus(_candidates[(i + 1) % _candidates.Count]);
    }

    /// <summary>Moves the focus to the nearest element in a direction; at an edge it wraps to the far side of the same line.</summary>
    public void MoveFocus(UiAction direction)
    {
        if (_candidates.Count == 0) return;
        if (Focused == null) { Focus(_candidates[0]); return; }
        var dir = direction switch
        {
            UiAction.Up => new Vector2(0, 1),
            UiAction.Down => new Vector2(0, -1),
            UiAction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = CenterOf(Focused);
        Selectable? best = null, far = null;
        float bestScore = float.MaxValue, farScore = float.MinValue;
        foreach (var s in _candidates)
        {
            if (s == Focused) continue;
            var d = CenterOf(s) - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along > 1f)
            {
                float score = along + 2f * across;
                if (score < bestScore) { bestScore = score; best = s; }
            }
            else if (along < -1f)
            {
                // The element farthest the other way, for wrapping round.
                float score = -along - 2f * across;
                if (score > farScore) { farScore = score; far = s; }
            }
        }
        Focus(best ?? far ?? Focused);
    }

    private void Hover(Vector2 fieldPixels)
    {
        var size = Host.ScreenSize;
        var p = new Vector2(fieldPixels.X * Canvas.DefaultWidth / Math.Max(1f, size.X), fieldPixels.Y * Canvas.DefaultHeight / Math.Max(1f, size.Y));
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            var rt = _candidates[i].Rect;
            if (rt != null && rt.WorldRect.Contains(p)) { Focus(_candidates[i]); return; }
        }
    }

    private void PlaceRing()
    {
        if (Ring == null) return;
        var target = _window != null && _window.Navigable ? Focused : null;
        var ringObj = Ring.Object;
        if (target == null || target.Rect == null) { if (ringObj.ActiveSelf) ringObj.SetActive(false); return; }
        if (!ringObj.ActiveSelf) ringObj.SetActive(true);
        var r = target.Rect.WorldRect;
        float scale = target.Rect.Scale;
        var size = new Vector2(r.Width, r.Height) * scale + new Vector2(RingPadding * 2f);
        var rt = ringObj.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = r.Center;
        rt.SizeDelta = size;
        // A slow pulse, in real time so it runs while the game is paused.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Clock.RealTime * 5f);
        Ring.Color = Ring.Color.WithAlpha(pulse);
    }
}
