using System.Numerics;
using System.Runtime.CompilerServices;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Core;

/// <summary>
/// Points at a planet from the screen edge while it is off the screen or under the HUD bar: placed where
/// a ray from the bottom middle of the screen toward the planet crosses the edges "Up", "Left" or "Right",
/// and drawn smaller the farther away the planet is. It keeps clear of the goal bars under the HUD bar.
/// </summary>
public sealed class Indicator : Component
{
    /// <summary>The largest scale of the indicator (its picture is <c>Size × scale</c> across).</summary>
    public float StandartSize = 20f;
    /// <summary>Radius at scale 1 of the circle the indicator covers, arrow included; keeps it off the goal bars.</summary>
    public float Reach = 1f;
    /// <summary>The planet it points at.</summary>
    [NotCopied] public SceneObject? TrackedObj;
    /// <summary>The indicator is active.</summary>
    public bool Track;
    [NotCopied] public Camera? cam;
    [NotCopied] private IndicatorFrame? _frame;
    [NotCopied] private WorldRenderer[] _renderers = Array.Empty<WorldRenderer>();

    /// <summary>How far the ray toward the planet reaches, in world units.</summary>
    public const float RayLength = 200000f;

    protected override void Start()
    {
        cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        _frame = IndicatorFrame.For(Scene);
        _renderers = Object.GetComponentsInChildren<WorldRenderer>(includeInactive: true).ToArray();
        ApplyVisibility();
        if (!Track) Enabled = false;
    }

    /// <summary>Shows or hides the indicator. A hidden indicator also stops ticking (most planets are on screen most of the time).</summary>
    public void Switch(bool enabled)
    {
        Track = enabled;
        ApplyVisibility();
        Enabled = enabled;
    }

    private void ApplyVisibility()
    {
        foreach (var r in _renderers) r.Visible = Track;
    }

    protected override void FrameTick()
    {
        if (!Track) return;
        if (!TrackedObj.Exists()) { Destroy(Object); return; }
        if (cam == null || _frame == null) return;
        _frame.Refresh(cam);
        var origin3 = cam.ViewportToWorld(new Vector3(0.5f, 0f, 0f));
        var origin = new Vector2(origin3.X, origin3.Y);
        var target = TrackedObj.Transform.Position2;
        if (!_frame.Cast(origin, target - origin, RayLength, out var hitPoint, out var edge)) return;
        var pos = edge switch
        {
            EdgeName.Up => hitPoint + new Vector2(0, -25),
            EdgeName.Right => hitPoint + new Vector2(-10, 0),
            EdgeName.Left => hitPoint + new Vector2(10, 0),
            _ => Transform.Position2,
        };
        float d = Vector2.Distance(hitPoint, target);
        float s = MathF.Max(3f, StandartSize - d / 20f);
        pos = _frame.KeepOffGoals(pos, Reach * s);
        // Each pose write tells the arrow and its tip: a far planet's indicator keeps its smallest size frame after
        // frame, and one pointing at a planet that waits off the screen keeps its place and turn, so a value the
        // same to the bit as the one held is not written again. The sums are the setters' own.
        var t = Transform;
        var place = new Vector3(pos, t.Position.Z);
        if (t.Parent != null) t.Position = place;
        else if (!FloatBits.Same(place, t.LocalPosition)) t.LocalPosition = place;
        var scale = new Vector3(s, s, 1f);
        if (!FloatBits.Same(scale, t.LocalScale)) t.LocalScale = scale;
        // The arrow child turns to point at the planet.
        if (t.ChildCount > 0)
        {
            var dir = target - pos;
            var arrow = t.GetChild(0);
            float turn = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI - 90f - t.Angle;
            if (!FloatBits.Same(turn, arrow.LocalAngle)) arrow.LocalAngle = turn;
        }
    }
}

/// <summary>Which edge an indicator's ray met.</summary>
public enum EdgeName { None, Up, Left, Right }

/// <summary>
/// What the indicators of one scene aim at, worked out once per frame for all of them: the edge boxes
/// "Up", "Left" and "Right" (the colliders of the indicator layer; without them, the screen's own edges)
/// and the rectangle of the goal bars that are showing. The ray toward a planet is met with the boxes
/// by arithmetic, not by a ray cast through the physics world.
/// </summary>
public sealed class IndicatorFrame
{
    private static readonly ConditionalWeakTable<Scene, IndicatorFrame> Frames = new();

    // The host's clock, the same for the scene's whole life: every planet and indicator asks for the frame's
    // answers each frame, and the frame count is read through it without the walk from the scene.
    private readonly GameClock _clock;
    private readonly List<(BoxCollider box, EdgeName name)> _edgeColliders = new();
    private readonly List<GoalBar> _goalBars = new();
    private readonly Box[] _edges = new Box[3];
    private int _edgeCount;
    private long _refreshedAt = -1;
    private bool _hasGoals;
    private Vector2 _goalsMin, _goalsMax;

    private IndicatorFrame(Scene scene)
    {
        _clock = scene.Host.Clock;
        var boxes = scene.FindObjectsOfType<BoxCollider>();
        foreach (var b in boxes)
        {
            if (b.Object.Layer != MatchLayers.IndicatorEdges) continue;
            var name = b.Object.Name switch { "Up" => EdgeName.Up, "Left" => EdgeName.Left, "Right" => EdgeName.Right, _ => EdgeName.None };
            _edgeColliders.Add((b, name));
        }
        var builder = scene.FindObjectOfType<LevelBuilder>();
        if (builder != null)
            foreach (var bar in new[] { builder.ScoreProgress, builder.TimeProgress, builder.CountProgress })
                if (bar != null) _goalBars.Add(new GoalBar(bar));
    }

    /// <summary>The frame of a scene, made at first use.</summary>
    public static IndicatorFrame For(Scene scene) => Frames.GetValue(scene, static s => new IndicatorFrame(s));

    /// <summary>World y of the lower edge of the "Up" box, the HUD bar's lower edge, as of the last refresh; null without one.</summary>
    public float? HudEdgeY { get; private set; }

    // This frame's answers, one per planet size (a field of every kind holds a dozen sizes, ticked in turn).
    private long _coverAt = -1;
    private Camera? _coverCamera;
    private readonly (float radius, float y)[] _covers = new (float, float)[16];
    private int _coverCount;

    /// <summary>
    /// Viewport y at which a planet of this radius is wholly under the HUD bar this frame (float.MaxValue without
    /// a bar). Worked out once per frame and size: the planets of one kind share it.
    /// </summary>
    /// <remarks>
    /// The caller keeps where its size's answer was last (<paramref name="at"/>): a planet asks with the same
    /// radius every frame, and the sizes are kept in the order first asked, so its answer is mostly found at
    /// once rather than after the sizes before it.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HudCoverY(Camera camera, float radius, ref int at)
    {
        Refresh(camera);
        // Mostly this frame's answer for the size is where the caller found it last: taken into the caller, the
        // search and the working out left out of line.
        if (HudEdgeY != null && _coverAt == _refreshedAt && ReferenceEquals(_coverCamera, camera)
            && (uint)at < (uint)_coverCount && _covers[at].radius == radius)
            return _covers[at].y;
        return HudCoverYSought(camera, radius, ref at);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private float HudCoverYSought(Camera camera, float radius, ref int at)
    {
        var edge = HudEdgeY;
        if (edge == null) return float.MaxValue;
        if (_coverAt != _refreshedAt || !ReferenceEquals(_coverCamera, camera))
        {
            _coverAt = _refreshedAt;
            _coverCamera = camera;
            _coverCount = 0;
        }
        // The kept place was tried by the caller: the sizes are searched (each is kept once).
        for (int i = 0; i < _coverCount; i++)
            if (_covers[i].radius == radius) { at = i; return _covers[i].y; }
        float y = camera.WorldToViewport(new Vector3(0, edge.Value + radius, 0)).Y;
        if (_coverCount < _covers.Length) { at = _coverCount; _covers[_coverCount++] = (radius, y); }
        return y;
    }

    /// <summary>Takes this frame's edges and goal bars (once per frame, whoever asks first).</summary>
    /// <remarks>Every planet and indicator asks each frame, and all but the first find it done: the check is
    /// taken into the callers, the refresh itself left out of line.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Refresh(Camera cam)
    {
        long frame = _clock.FrameCount;
        if (frame != _refreshedAt) RefreshNow(cam, frame);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RefreshNow(Camera cam, long frame)
    {
        _refreshedAt = frame;
        _edgeCount = 0;
        HudEdgeY = null;
        foreach (var (box, name) in _edgeColliders)
        {
            if (!box.Exists() || !box.Object.ActiveInHierarchy || _edgeCount == _edges.Length) continue;
            var (c, e) = box.Bounds;
            _edges[_edgeCount++] = new Box(c - e, c + e, name);
            if (name == EdgeName.Up) HudEdgeY = c.Y - e.Y;
        }
        if (_edgeCount == 0)
        {
            // No edge boxes in this scene: the screen's own top, left and right edges.
            var lo = cam.ViewportToWorld(new Vector3(0, 0, 0));
            var hi = cam.ViewportToWorld(new Vector3(1, 1, 0));
            float x0 = MathF.Min(lo.X, hi.X), x1 = MathF.Max(lo.X, hi.X), y0 = MathF.Min(lo.Y, hi.Y), y1 = MathF.Max(lo.Y, hi.Y);
            _edges[_edgeCount++] = new Box(new Vector2(x0, y1), new Vector2(x1, y1 + 2f), EdgeName.Up);
            _edges[_edgeCount++] = new Box(new Vector2(x0 - 2f, y0), new Vector2(x0, y1), EdgeName.Left);
            _edges[_edgeCount++] = new Box(new Vector2(x1, y0), new Vector2(x1 + 2f, y1), EdgeName.Right);
        }
        _hasGoals = false;
        foreach (var goal in _goalBars)
        {
            var bar = goal.Bar;
            if (!bar.Exists() || !bar.Active || !bar.Object.ActiveInHierarchy) continue;
            var rects = goal.Rects;
            for (int i = 0; i < rects.Length; i++)
            {
                if (!goal.Place(i)) continue;
                var r = goal.Placed[i];
                var a = CanvasToWorld(cam, r.Min);
                var b = CanvasToWorld(cam, r.Max);
                var min = Vector2.Min(a, b);
                var max = Vector2.Max(a, b);
                if (!_hasGoals) { _goalsMin = min; _goalsMax = max; _hasGoals = true; }
                else { _goalsMin = Vector2.Min(_goalsMin, min); _goalsMax = Vector2.Max(_goalsMax, max); }
            }
        }
    }

    /// <summary>The goal bars' rectangle in world units as of the last refresh; false when none is showing.</summary>
    internal bool GoalsBox(out Vector2 min, out Vector2 max)
    {
        min = _goalsMin;
        max = _goalsMax;
        return _hasGoals;
    }

    internal static Vector2 CanvasToWorld(Camera cam, Vector2 p)
    {
        var w = cam.ViewportToWorld(new Vector3(p.X / Canvas.DefaultWidth, p.Y / Canvas.DefaultHeight, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// The nearest edge box that a ray from <paramref name="origin"/> along <paramref name="direction"/> enters
    /// within <paramref name="distance"/>; boxes that contain the origin are not met.
    /// </summary>
    public bool Cast(Vector2 origin, Vector2 direction, float distance, out Vector2 point, out EdgeName edge)
    {
        point = default;
        edge = EdgeName.None;
        if (direction == Vector2.Zero || distance <= 0f) return false;
        var dir = Vector2.Normalize(direction);
        float best = float.MaxValue;
        for (int i = 0; i < _edgeCount; i++)
        {
            ref readonly var box = ref _edges[i];
            if (!Enter(origin, dir, box, out float t) || t > distance || t >= best) continue;
            best = t;
            edge = box.Name;
        }
        if (best == float.MaxValue) return false;
        point = origin + dir * best;
        return true;
    }

    /// <summary>Where a ray enters a box (slab method); false when it misses or starts inside.</summary>
    private static bool Enter(Vector2 o, Vector2 d, in Box box, out float t)
    {
        t = 0f;
        if (o.X >= box.Min.X && o.X <= box.Max.X && o.Y >= box.Min.Y && o.Y <= box.Max.Y) return false;
        float tMin = 0f, tMax = float.MaxValue;
        if (!Slab(o.X, d.X, box.Min.X, box.Max.X, ref tMin, ref tMax)) return false;
        if (!Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref tMin, ref tMax)) return false;
        t = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }

    /// <summary>
    /// Moves a circle of radius <paramref name="reach"/> at <paramref name="pos"/> off the goal bars, by the
    /// shortest way down, left or right (never up, under the HUD bar); unchanged when it is clear of them.
    /// </summary>
    public Vector2 KeepOffGoals(Vector2 pos, float reach)
    {
        if (!_hasGoals) return pos;
        var min = _goalsMin - new Vector2(reach);
        var max = _goalsMax + new Vector2(reach);
        if (pos.X <= min.X || pos.X >= max.X || pos.Y <= min.Y || pos.Y >= max.Y) return pos;
        float down = pos.Y - min.Y, left = pos.X - min.X, right = max.X - pos.X;
        if (down <= left && down <= right) return new Vector2(pos.X, min.Y);
        return left <= right ? new Vector2(min.X, pos.Y) : new Vector2(max.X, pos.Y);
    }

    private readonly record struct Box(Vector2 Min, Vector2 Max, EdgeName Name);

    /// <summary>
    /// A goal bar's rectangles, in the order of a walk down its subtree, each with the element its rectangle was
    /// placed in when the bar was made: each frame a child is placed from its parent's rectangle of this same
    /// frame rather than by climbing to the canvas again (the bars are a few levels deep and have a dozen
    /// elements). Where an element has been moved since, it is placed the long way.
    /// </summary>
    private sealed class GoalBar
    {
        public readonly ProgressConroller Bar;
        public readonly RectTransform[] Rects;
        /// <summary>Where in <see cref="Rects"/> each element's parent rectangle is; -1 outside the bar.</summary>
        private readonly int[] _parentAt;
        /// <summary>This frame's rectangle of each element that is showing.</summary>
        public readonly Rect[] Placed;
        private readonly bool[] _showing;

        public GoalBar(ProgressConroller bar)
        {
            Bar = bar;
            Rects = bar.Object.GetComponentsInChildren<RectTransform>(includeInactive: true).ToArray();
            _parentAt = new int[Rects.Length];
            Placed = new Rect[Rects.Length];
            _showing = new bool[Rects.Length];
            for (int i = 0; i < Rects.Length; i++)
            {
                _parentAt[i] = -1;
                var parent = Rects[i].Transform.Parent;
                var prt = parent?.Object.GetComponent<RectTransform>();
                for (int j = 0; j < i && prt != null; j++)
                    if (ReferenceEquals(Rects[j], prt)) { _parentAt[i] = j; break; }
            }
        }

        /// <summary>
        /// Whether element <paramref name="i"/> is showing this frame and, if so, its rectangle into
        /// <see cref="Placed"/>; the elements before it must have been placed this frame.
        /// </summary>
        public bool Place(int i)
        {
            var rt = Rects[i];
            int p = _parentAt[i];
            var parent = rt.Transform.Parent;
            // The parent element is the one held and is still the parent's rectangle: showing only when the
            // parent shows and this object is on, placed inside the parent's rectangle.
            if (p >= 0 && parent != null && ReferenceEquals(Rects[p].Transform, parent)
                && ReferenceEquals(parent.Object.GetComponent<RectTransform>(), Rects[p]))
            {
                bool on = _showing[p] && rt.Object.ActiveSelf;
                _showing[i] = on;
                if (on) Placed[i] = rt.RectIn(Placed[p]);
                return on;
            }
            bool showing = rt.Object.ActiveInHierarchy;
            _showing[i] = showing;
            if (showing) Placed[i] = rt.WorldRect;
            return showing;
        }
    }
}

/// <summary>Destroys its object <see cref="timer"/> seconds of game time after it was created; effects use it to remove themselves.</summary>
public sealed class Destroyer : Component
{
    public float timer = 1f;

    protected override void OnCreated() => Scene.Destroy(Object, timer);
}
