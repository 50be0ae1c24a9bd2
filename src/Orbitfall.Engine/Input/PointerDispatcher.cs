using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>
/// Turns the pointer into press, drag, release and click calls: on interface elements first (the
/// topmost under the pointer), otherwise on the colliders under it in the world. Drag and release go
/// to whatever the press landed on.
/// </summary>
internal sealed class PointerDispatcher
{
    private SceneObject? _pressed;
    private readonly PointerEvent _event = new();

    public void Dispatch(Scene scene, InputState input)
    {
        var pos = input.PointerPosition;
        _event.Position = pos;
        _event.Delta = input.PointerDelta;
        if (input.PointerPressed)
        {
            _pressed = HitTest(scene, pos);
            _event.PressPosition = pos;
            _event.Target = _pressed;
            if (_pressed != null) Send(_pressed, Kind.Press);
        }
        else if (input.PointerHeld && _pressed != null && input.PointerDelta != Vector2.Zero)
        {
            if (_pressed.Exists()) Send(_pressed, Kind.Drag);
        }
        if (input.PointerReleased && _pressed != null)
        {
            var target = _pressed;
            _pressed = null;
            if (target.Exists())
            {
                Send(target, Kind.Release);
                if (HitTest(scene, pos) == target) Send(target, Kind.Click);
            }
        }
    }

    public void Reset() => _pressed = null;

    /// <summary>The object that would receive a press at this point: the handler-carrying ancestor of the topmost hit.</summary>
    [ThreadStatic] private static List<Canvas>? _canvases;
    [ThreadStatic] private static List<Collider>? _overlaps;
    private static readonly Comparison<Canvas> BySortingOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    internal static SceneObject? HitTest(Scene scene, Vector2 screen)
    {
        var size = scene.Host.ScreenSize;
        var canvasPoint = new Vector2(screen.X * Canvas.DefaultWidth / Math.Max(1f, size.X), screen.Y * Canvas.DefaultHeight / Math.Max(1f, size.Y));
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        var canvases = _canvases ??= new List<Canvas>();
        scene.FindObjectsOfType(canvases);
        // A stable order for canvases of the same sorting order: the order they were made in.
        if (canvases.Count > 1) InsertionSort(canvases);
        foreach (var canvas in canvases)
        {
            var hit = HitInterface(canvas.Object, canvasPoint);
            if (hit != null && canvas.SortingOrder >= bestOrder) { best = hit; bestOrder = canvas.SortingOrder; }
        }
        if (best != null) return best == Blocked ? null : HandlerOf(best);
        var cam = scene.MainCamera;
        if (cam == null) return null;
        var world = cam.ScreenToWorld(new Vector3(screen, 0));
        var overlaps = _overlaps ??= new List<Collider>();
        scene.Physics.OverlapPoint(new Vector2(world.X, world.Y), overlaps);
        SceneObject? found = null;
        foreach (var c in overlaps)
        {
            found = HandlerOf(c.Object);
            if (found != null) break;
        }
        overlaps.Clear();
        return found;
    }

    private static void InsertionSort(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && BySortingOrder(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Stands for a press caught by a non-interactable group: it goes to nobody.</summary>
    private static readonly SceneObject Blocked = new("blocked by a non-interactable group");

    /// <summary>Topmost (last drawn) element under the point, depth first in drawing order.</summary>
    private static SceneObject? HitInterface(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksPointer) return null;
        SceneObject? hit = null;
        var w = o.GetComponent<Widget>();
        var rt = o.GetComponent<RectTransform>();
        if (w != null && w.Enabled && w.PointerTarget && rt != null && rt.WorldRect.Contains(p)) hit = o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var h = HitInterface(o.Transform.GetChild(i).Object, p);
            if (h != null) hit = h;
        }
        // A group that is not interactable still catches the press, so nothing behind it gets it either.
        if (hit != null && group != null && !group.Interactable) return Blocked;
        // So does a canvas whose input is switched off (a window switch is animating).
        if (hit != null && o.GetComponent<Canvas>() is { ReceivesInput: false }) return Blocked;
        return hit;
    }

    private static SceneObject? HandlerOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerPressHandler or IPointerDragHandler or IPointerReleaseHandler or IPointerClickHandler) return t.Object;
        }
        return null;
    }

    private enum Kind { Press, Drag, Release, Click }

    // The components of the target, taken before the calls so a handler that adds or removes components
    // does not disturb the walk; reused from frame to frame (a handler may press again: nested walks get their own).
    private readonly Stack<List<Component>> _scratch = new();

    private void Send(SceneObject o, Kind kind)
    {
        var list = _scratch.Count > 0 ? _scratch.Pop() : new List<Component>();
        try
        {
            o.Components.CopyTo(list);
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                try
                {
                    switch (kind)
                    {
                        case Kind.Press: if (c is IPointerPressHandler p) p.OnPointerPress(_event); break;
                        case Kind.Drag: if (c is IPointerDragHandler d) d.OnPointerDrag(_event); break;
                        case Kind.Release: if (c is IPointerReleaseHandler r) r.OnPointerRelease(_event); break;
                        case Kind.Click: if (c is IPointerClickHandler k) k.OnPointerClick(_event); break;
                    }
                }
                catch (Exception e) { EngineLog.Error($"{c} pointer", e); }
            }
        }
        finally
        {
            list.Clear();
            _scratch.Push(list);
        }
    }
}
