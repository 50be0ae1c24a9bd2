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
            if (_pressed != null) Send<IPointerPressHandler>(_pressed, h => h.OnPointerPress(_event));
        }
        else if (input.PointerHeld && _pressed != null && input.PointerDelta != Vector2.Zero)
        {
            if (_pressed.Exists()) Send<IPointerDragHandler>(_pressed, h => h.OnPointerDrag(_event));
        }
        if (input.PointerReleased && _pressed != null)
        {
            var target = _pressed;
            _pressed = null;
            if (target.Exists())
            {
                Send<IPointerReleaseHandler>(target, h => h.OnPointerRelease(_event));
                if (HitTest(scene, pos) == target) Send<IPointerClickHandler>(target, h => h.OnPointerClick(_event));
            }
        }
    }

    public void Reset() => _pressed = null;

    /// <summary>The object that would receive a press at this point: the handler-carrying ancestor of the topmost hit.</summary>
    internal static SceneObject? HitTest(Scene scene, Vector2 screen)
    {
        var size = scene.Host.ScreenSize;
        var canvasPoint = new Vector2(screen.X * Canvas.DefaultWidth / Math.Max(1f, size.X), screen.Y * Canvas.DefaultHeight / Math.Max(1f, size.Y));
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        var canvases = scene.FindObjectsOfType<Canvas>();
        canvases.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var canvas in canvases)
        {
            var hit = HitInterface(canvas.Object, canvasPoint);
            if (hit != null && canvas.SortingOrder >= bestOrder) { best = hit; bestOrder = canvas.SortingOrder; }
        }
        if (best != null) return best == Blocked ? null : HandlerOf(best);
        var cam = scene.MainCamera;
        if (cam == null) return null;
        var world = cam.ScreenToWorld(new Vector3(screen, 0));
        foreach (var c in scene.Physics.OverlapPoint(new Vector2(world.X, world.Y)))
        {
            var h = HandlerOf(c.Object);
            if (h != null) return h;
        }
        return null;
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
            foreach (var c in t.Object.Components)
                if (c is IPointerPressHandler or IPointerDragHandler or IPointerReleaseHandler or IPointerClickHandler) return t.Object;
        return null;
    }

    private static void Send<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h); } catch (Exception e) { EngineLog.Error($"{c} pointer", e); }
        }
    }
}
