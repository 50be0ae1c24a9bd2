using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Orbitfall.Engine;

/// <summary>What a draw item's vertices make.</summary>
public enum RenderShape : byte
{
    /// <summary>Groups of four vertices, counter-clockwise from the bottom-left.</summary>
    Quads,
    /// <summary>Groups of three vertices.</summary>
    Triangles,
    /// <summary>One text widget (see <see cref="RenderList.Texts"/>); the host lays it out with its fonts.</summary>
    Text,
}

/// <summary>What a draw item is textured with.</summary>
public enum RenderBrush : byte
{
    /// <summary>A <see cref="PixelTexture"/>.</summary>
    Texture,
    /// <summary>Plain colour (a white texel).</summary>
    White,
    /// <summary>A soft round dot: particles without a picture.</summary>
    SoftDot,
}

/// <summary>One corner of a drawn triangle: field pixels from the bottom-left, texture coordinates (v down) and a premultiplied 0xAABBGGRR colour.</summary>
public struct RenderVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public uint Color;

    public RenderVertex(Vector2 position, Vector2 uv, uint color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>
/// A run of vertices drawn with one texture and blend, or one text. Items are in draw order: the world
/// (by sorting order, then creation), then the interface canvases (by sorting order) in hierarchy order.
/// </summary>
public struct RenderItem
{
    public RenderShape Shape;
    public RenderBrush Brush;
    public BlendMode Blend;
    /// <summary>Part of the scenery behind everything (sorting order at most <see cref="RenderList.BackdropOrder"/>);
    /// the window also shows it beside the field.</summary>
    public bool Backdrop;
    /// <summary>The picture, when <see cref="Brush"/> is <see cref="RenderBrush.Texture"/>.</summary>
    public PixelTexture? Texture;
    /// <summary>First vertex (or the index into <see cref="RenderList.Texts"/> for a text) and how many.</summary>
    public int First, Count;
    /// <summary>Shape, brush, blend and backdrop in one number (see <see cref="RenderList"/>'s Begin): a run goes on
    /// while this and the texture stay the same.</summary>
    internal int State;

    /// <summary>Whether the texture is filtered smoothly (plain colour and dots always are).</summary>
    public readonly bool Smooth => Brush != RenderBrush.Texture || Texture == null || Texture.Smooth;
}

/// <summary>
/// A text widget as it is to be drawn this frame: its rectangle in field pixels (y up) and everything its
/// layout depends on. The host keeps the laid-out glyph runs per widget and lays them out again only
/// when <see cref="Text"/>, the font size, the field's size or the rectangle's width change.
/// </summary>
public struct TextItem
{
    public TextWidget Widget;
    private string? _text;
    /// <summary>The text to draw: the widget's own unless another was given. The drawing model leaves it to the
    /// widget, so a text kept as characters (a clock, a counter) becomes a string only when it is laid out again.</summary>
    public string Text { readonly get => _text ?? Widget?.Text ?? ""; set => _text = value; }
    public float X0, Y0, X1, Y1;
    /// <summary>Field pixels per canvas unit of font size, before the element's scale.</summary>
    public float PixelsPerUnit;
    /// <summary>The element's scale (pop-ups grow and shrink): the glyphs are drawn scaled, the layout stays.</summary>
    public float Scale;
    /// <summary>Canvas units.</summary>
    public float FontSize;
    /// <summary>The widget's colour with the canvas groups' alpha applied.</summary>
    public Color Color;
    public Color Outline;
    public float Alpha;
    public TextAlign Align;
    public TextVAlign VAlign;
    public bool Rich, Bold, Shadow, AutoShrink;
    /// <summary>Break the text into lines that fit the rectangle's width (classic text only).</summary>
    public bool Wrap;
}

/// <summary>
/// The drawing model of one frame, built from a scene without a graphics device: every world renderer
/// and interface element turned into textured, coloured triangles in field pixels, plus the texts the host
/// lays out itself. The host only submits it. Every buffer is kept between frames, so building the list
/// of a scene that does not grow allocates nothing.
/// </summary>
public sealed class RenderList
{
    /// <summary>World renderers with a sorting order at or below this are the scenery behind the match.</summary>
    public const int BackdropOrder = -50;

    private RenderVertex[] _vertices = new RenderVertex[4096];
    private RenderItem[] _items = new RenderItem[512];
    private TextItem[] _texts = new TextItem[64];
    private int _vertexCount, _itemCount, _textCount;

    // Scratch kept between frames.
    private readonly List<Canvas> _canvases = new();
    private Vector2[] _stripPoints = new Vector2[64];
    private float[] _stripWidths = new float[64];
    private uint[] _stripColors = new uint[64];
    private Vector2[] _segmentNormals = new Vector2[64];
    private int _stripCount;
    // The game time the trails are drawn at: the scene's clock, read once per build.
    private double _trailNow;

    private Matrix3x2 _world;
    /// <summary>The camera map's one stretch factor when it only turns and zooms; negative otherwise.</summary>
    private float _uniformScale = -1f;
    private float _sx, _sy;
    // The field's edges for InField: below these the circle is outside, above those it comes within a pixel of an edge.
    private Vector128<float> _outside, _nearEdge;
    private bool _backdrop;
    // Where the read ahead in the world's walk goes (see BuildWorld); never read.
    private bool _aheadRead;
    // The renderer being drawn, for the report when one fails.
    private int _drawing;

    /// <summary>Size of the field the list was built for, in pixels.</summary>
    public float FieldWidth { get; private set; }
    public float FieldHeight { get; private set; }
    /// <summary>The colour the field is cleared to: the camera's, or the scene's background without a camera.</summary>
    public Color ClearColor { get; private set; } = Color.Black;
    /// <summary>Whether the list holds scenery to show beside the field.</summary>
    public bool HasBackdrop { get; private set; }

    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, _itemCount);
    public ReadOnlySpan<RenderVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<TextItem> Texts => _texts.AsSpan(0, _textCount);

    /// <summary>World renderers left out this frame because they lay wholly outside the field.</summary>
    public int Culled { get; private set; }

    /// <summary>Builds the list for a field of this size in pixels (the window's 9:16 area).</summary>
    public void Build(Scene? scene, float fieldWidth, float fieldHeight)
    {
        int lastItems = _itemCount, lastTexts = _textCount;
        _vertexCount = _itemCount = _textCount = 0;
        try { BuildScene(scene, fieldWidth, fieldHeight); }
        finally
        {
            // Slots the last frame used and this one did not would keep its pictures and widgets (and so a
            // closed scene) alive.
            if (lastItems > _itemCount) _items.AsSpan(_itemCount, lastItems - _itemCount).Clear();
            if (lastTexts > _textCount) _texts.AsSpan(_textCount, lastTexts - _textCount).Clear();
        }
    }

    private void BuildScene(Scene? scene, float fieldWidth, float fieldHeight)
    {
        Culled = 0;
        HasBackdrop = false;
        FieldWidth = Math.Max(1f, fieldWidth);
        FieldHeight = Math.Max(1f, fieldHeight);
        _sx = FieldWidth / Canvas.DefaultWidth;
        _sy = FieldHeight / Canvas.DefaultHeight;
        _outside = Vector128.Create(0f, 0f, -FieldWidth, -FieldHeight);
        _nearEdge = Vector128.Create(FieldWidth - 1f, FieldHeight - 1f, -1f, -1f);
        var cam = scene?.MainCamera;
        ClearColor = (cam.Exists() ? cam.ClearColor : scene?.Background ?? Color.Black).WithAlpha(1f);
        if (scene == null) return;
        if (cam.Exists()) BuildWorld(scene, cam);
        BuildInterface(scene);
    }

    // ---------------------------------------------------------------- output

    private void AddVertex(Vector2 position, Vector2 uv, uint color)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = new RenderVertex(position, uv, color);
    }

    /// <summary>An item's shape, brush, blend and backdrop as the one number its runs compare.</summary>
    private static int StateOf(RenderShape shape, RenderBrush brush, BlendMode blend, bool backdrop) =>
        (int)shape | (int)brush << 8 | (int)blend << 16 | (backdrop ? 1 << 30 : 0);

    /// <summary>Opens (or continues, when the state matches the last item) a run of vertices.</summary>
    private void Begin(RenderShape shape, RenderBrush brush, PixelTexture? texture, BlendMode blend)
    {
        int state = StateOf(shape, brush, blend, _backdrop);
        if (!ContinuesLast(state, texture)) Open(shape, brush, texture, blend, state);
    }

    /// <summary>Whether the last item is a run of this state and texture that the next vertices go on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ContinuesLast(int state, PixelTexture? texture)
    {
        if (_itemCount == 0) return false;
        ref var last = ref _items[_itemCount - 1];
        return last.State == state && ReferenceEquals(last.Texture, texture) && last.First + last.Count == _vertexCount;
    }

    /// <summary>Starts a new item at the next vertex.</summary>
    private void Open(RenderShape shape, RenderBrush brush, PixelTexture? texture, BlendMode blend, int state)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new RenderItem { Shape = shape, Brush = brush, Texture = texture, Blend = blend, Backdrop = _backdrop, First = _vertexCount, State = state };
        HasBackdrop |= _backdrop;
    }

    /// <summary>Closes the run opened by <see cref="Begin"/>: counts the vertices added since.</summary>
    private void End()
    {
        ref var last = ref _items[_itemCount - 1];
        last.Count = _vertexCount - last.First;
        if (last.Count == 0) _itemCount--;
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, uint color)
    {
        int k = _vertexCount;
        if (k + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var v = _vertices.AsSpan(k, 4);
        v[0] = new RenderVertex(a, ua, color);
        v[1] = new RenderVertex(b, ub, color);
        v[2] = new RenderVertex(c, uc, color);
        v[3] = new RenderVertex(d, ud, color);
        _vertexCount = k + 4;
    }

    private void Rect(float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, uint color) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop), color);

    // ---------------------------------------------------------------- world

    private void BuildWorld(Scene scene, Camera cam)
    {
        // Every trail is drawn at the one game time of this frame.
        _trailNow = scene.Host.Clock.Time;
        _world = WorldToField(cam, FieldWidth, FieldHeight);
        // A camera map that only turns and zooms (the usual one) stretches every direction alike: a sprite's
        // reach for culling is then its size times that one factor, whatever way the sprite is turned.
        var axisX = new Vector2(_world.M11, _world.M12);
        var axisY = new Vector2(_world.M21, _world.M22);
        float lx = axisX.Length(), ly = axisY.Length();
        _uniformScale = MathF.Abs(lx - ly) <= 1e-4f * MathF.Max(lx, ly) && MathF.Abs(Vector2.Dot(axisX, axisY)) <= 1e-4f * lx * ly ? lx : -1f;
        // The scene keeps its renderers to draw in draw order (sorting order, then creation), those switched on and
        // visible and a few switched off since it last squeezed them out, so each is drawn as it comes. The list does not
        // change while it is drawn: it is read as a span.
        var renderers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scene.LiveRenderers);
        // The walk itself runs outside a try region; a renderer that fails is reported and the walk goes on after it.
        for (int from = 0; from < renderers.Length;)
        {
            try
            {
                DrawRenderers(renderers, from);
                break;
            }
            catch (Exception e)
            {
                var r = renderers[_drawing];
                EngineLog.Error($"drawing {r.GetType().Name} on '{r.Name}'", e);
                if (_itemCount > 0) End();
                from = _drawing + 1;
            }
        }
        _backdrop = false;
    }

    /// <summary>Draws the renderers from this one on, each in turn (see BuildWorld).</summary>
    private void DrawRenderers(Span<WorldRenderer> renderers, int from)
    {
        for (int i = from; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.Live) continue;   // switched off since the list was last squeezed
            // A few renderers ahead, the transform is read already: by the time that renderer is drawn its memory
            // has arrived, rather than each one waiting for its own in turn (the list is in draw order, not in the
            // order the objects lie in memory, and the frame's physics has pushed most of them out of the cache).
            if (i + 3 < renderers.Length) _aheadRead |= renderers[i + 3].Transform.Parent == null;
            _backdrop = r.SortingOrder <= BackdropOrder;
            _drawing = i;
            switch (r)
            {
                case SpriteRenderer s: AddSprite(s); break;
                case Trail t: AddTrail(t); break;
                case LineRenderer l: AddLine(l); break;
                case ParticleBurst p: AddParticles(p); break;
            }
        }
    }

    /// <summary>The affine map from world units to field pixels of this size that the camera gives (translation, rotation, zoom).</summary>
    public static Matrix3x2 WorldToField(Camera camera, float fieldWidth, float fieldHeight)
    {
        var o = camera.WorldToViewport(Vector3.Zero);
        var ex = camera.WorldToViewport(Vector3.UnitX) - o;
        var ey = camera.WorldToViewport(Vector3.UnitY) - o;
        return new Matrix3x2(ex.X * fieldWidth, ex.Y * fieldHeight, ey.X * fieldWidth, ey.Y * fieldHeight, o.X * fieldWidth, o.Y * fieldHeight);
    }

    private Vector2 W(Vector2 world) => Vector2.Transform(world, _world);

    /// <summary>A sprite in the world: its pivot at its object's world position, turned by its world angle.</summary>
    private void AddSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite;
        if (sprite == null) return;
        // A sprite faded out wholly (a ripple or a flash at its end) adds no pixel: it is left out before its pose
        // is worked out. The packed colour is kept while the colour's bits stay the same; the cache starts out
        // right, as a clear colour packs to 0.
        var colour = r.Color;
        if (!Vector128.EqualsAll(Unsafe.As<Color, Vector128<uint>>(ref colour), Unsafe.As<Color, Vector128<uint>>(ref r.PackedOf)))
        {
            r.Packed = Premultiply(colour);
            r.PackedOf = colour;
        }
        uint color = r.Packed;
        if (color >> 24 == 0) return;
        // The object's world pose in one walk up its parents.
        r.Transform.GetWorldPose2(out var position, out float angle, out var scale);
        var own = r.Size != Vector2.Zero ? r.Size : sprite.Size;
        var size = new Vector2(own.X * scale.X, own.Y * scale.Y);
        if (size.X == 0 || size.Y == 0) return;
        var pivot = sprite.Pivot;
        float x0 = -pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        // The pivot in field pixels and the sprite's own axes there (the camera's map is affine): each corner is
        // the pivot plus its offsets along them.
        var o = W(position);
        bool nearEdge = false;
        bool cull = !_backdrop;
        if (cull && _uniformScale >= 0f)
        {
            // A camera that only turns and zooms stretches the sprite's axes alike whichever way it is turned, so
            // the sprite is culled before its angle is turned into a sine and a cosine.
            float l = _uniformScale;
            float reach = MathF.Max(MathF.Abs(x0), MathF.Abs(x1)) * l + MathF.Max(MathF.Abs(y0), MathF.Abs(y1)) * l;
            if (!InField(o, reach, ref nearEdge)) { Culled++; return; }
            cull = false;
        }
        float c = 1f, s = 0f;
        if (angle != 0f)
        {
            // A planet and the parts drawn on it (aura, crack, halo) mostly stand at one world angle: the sine and
            // cosine worked out for one of them are kept on the object they hang from and serve the others.
            var holder = r.Transform.Parent ?? r.Transform;
            if (holder.DrawnAngle == angle) { s = holder.DrawnSin; c = holder.DrawnCos; }
            else
            {
                float rad = angle * (MathF.PI / 180f);
                (s, c) = MathF.SinCos(rad);
                holder.DrawnAngle = angle;
                holder.DrawnSin = s;
                holder.DrawnCos = c;
            }
        }
        var ex = Vector2.TransformNormal(new Vector2(c, s), _world);
        var ey = Vector2.TransformNormal(new Vector2(-s, c), _world);
        if (cull)
        {
            float reach = MathF.Max(MathF.Abs(x0), MathF.Abs(x1)) * ex.Length() + MathF.Max(MathF.Abs(y0), MathF.Abs(y1)) * ey.Length();
            if (!InField(o, reach, ref nearEdge)) { Culled++; return; }
        }
        // Each corner is (o + ex * x) + ey * y; the corners share those sums and products two by two.
        var left = o + ex * x0;
        var right = o + ex * x1;
        var down = ey * y0;
        var up = ey * y1;
        var a = left + down;
        var b = right + down;
        var cc = right + up;
        var d = left + up;
        if (nearEdge)
        {
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(cc.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(cc.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(cc.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(cc.Y, d.Y));
            if (maxX < 0 || maxY < 0 || minX > FieldWidth || minY > FieldHeight) { Culled++; return; }
        }
        // The region's corners in texture as (u0, v of the bottom row, u1, v of the top row), flipped by swapping.
        var uv = sprite.Uv.AsVector128();
        if (r.FlipX) uv = Vector128.Shuffle(uv, Vector128.Create(2, 1, 0, 3));
        if (r.FlipY) uv = Vector128.Shuffle(uv, Vector128.Create(0, 3, 2, 1));
        // Begin, Quad and End in one: most sprites go on the run of the one before (same picture, same blend), and
        // then only that run's count grows.
        var texture = sprite.Texture;
        int state = StateOf(RenderShape.Quads, RenderBrush.Texture, r.Blend, _backdrop);
        if (!ContinuesLast(state, texture)) Open(RenderShape.Quads, RenderBrush.Texture, texture, r.Blend, state);
        int k = _vertexCount;
        if (k + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        ref var v = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_vertices), k);
        var other = Vector128.Shuffle(uv, Vector128.Create(2, 1, 0, 3));
        v = new RenderVertex(a, uv.AsVector2(), color);
        Unsafe.Add(ref v, 1) = new RenderVertex(b, other.AsVector2(), color);
        Unsafe.Add(ref v, 2) = new RenderVertex(cc, Vector128.Shuffle(uv, Vector128.Create(2, 3, 0, 1)).AsVector2(), color);
        Unsafe.Add(ref v, 3) = new RenderVertex(d, Vector128.Shuffle(other, Vector128.Create(2, 3, 0, 1)).AsVector2(), color);
        _vertexCount = k + 4;
        _items[_itemCount - 1].Count += 4;
    }

    /// <summary>Whether the circle of this reach round a field point may touch the field; when it does, whether it
    /// comes within a pixel of an edge (only then does the quad's own corners need checking).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InField(Vector2 o, float reach, ref bool nearEdge)
    {
        if (!float.IsFinite(o.X + o.Y + reach)) return false;
        // All four edges at once: the far sides as the point's mirror image, so that each test is a sum against a
        // bound (x - reach > width is exactly -x + reach < -width).
        var sums = Vector128.Create(o.X, o.Y, -o.X, -o.Y) + Vector128.Create(reach);
        if (Vector128.LessThanAny(sums, _outside)) return false;
        nearEdge = Vector128.GreaterThanAny(sums, _nearEdge);
        return true;
    }

    /// <summary>Texture coordinates of a sprite's region; v counts down from the texture's top row.</summary>
    private static (float u0, float vBottom, float u1, float vTop) SourceUv(Sprite s)
    {
        var uv = s.Uv;
        return (uv.X, uv.Y, uv.Z, uv.W);
    }

    /// <summary>Makes room for this many strip points.</summary>
    private void StripRoom(int count)
    {
        if (count <= _stripPoints.Length) return;
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)count);
        Array.Resize(ref _stripPoints, size);
        Array.Resize(ref _stripWidths, size);
        Array.Resize(ref _stripColors, size);
    }

    private void StripPoint(Vector2 p, float width, uint color)
    {
        StripRoom(_stripCount + 1);
        _stripPoints[_stripCount] = p;
        _stripWidths[_stripCount] = width;
        _stripColors[_stripCount] = color;
        _stripCount++;
    }

    private void AddTrail(Trail t)
    {
        int n = t.PointCount;
        if (n == 0) return;
        var ring = t.Ring;
        int first = t.RingStart;
        // A trail wholly outside the field (one above the screen) is left out before any of its ribbon is worked out:
        // its box from the points alone first. The ring's live points are at most two runs: from the oldest to the
        // ring's end, then from its start.
        int firstRun = Math.Min(n, ring.Length - first);
        var older = ring.AsSpan(first, firstRun);
        var newer = ring.AsSpan(0, n - firstRun);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var q in older) { min = Vector2.Min(min, q.Position); max = Vector2.Max(max, q.Position); }
        foreach (ref readonly var q in newer) { min = Vector2.Min(min, q.Position); max = Vector2.Max(max, q.Position); }
        var newest = (newer.Length > 0 ? newer[^1] : older[^1]).Position;
        var head = default(Vector2);
        bool withHead = false;
        if (t.Emitting)
        {
            // Where its object is now, in one walk up its parents (most trails hang from a planet or a meteorite).
            t.Transform.GetWorldPose2(out head, out _, out _);
            if (Vector2.DistanceSquared(head, newest) > 0.01f)
            {
                withHead = true;
                min = Vector2.Min(min, head);
                max = Vector2.Max(max, head);
            }
        }
        int count = n + (withHead ? 1 : 0);
        if (count < 2) return;
        float widest = MathF.Max(MathF.Abs(t.StartWidth), MathF.Abs(t.EndWidth));
        if (OutsideField(min - new Vector2(widest), max + new Vector2(widest))) { Culled++; return; }
        double now = _trailNow;
        float perSecond = 1f / Math.Max(0.0001f, t.Lifetime);
        float w0 = t.StartWidth, dw = t.EndWidth - t.StartWidth;
        // Each point's colour is the two ends' mix at its age, premultiplied: channel by channel the very sums
        // Color.Lerp and Premultiply work out, four at a time.
        var c0 = AsVector(t.StartColor);
        var dc = AsVector(t.EndColor) - c0;
        // Widths and colours first, in a walk of their own: the ribbon's walk below has many values to keep in
        // registers as it is.
        StripRoom(count);
        var widths = _stripWidths.AsSpan(0, count);
        var colors = _stripColors.AsSpan(0, count);
        for (int i = 0; i < older.Length; i++)
        {
            float age = Math.Clamp((float)((now - older[i].Time) * perSecond), 0f, 1f);
            widths[i] = w0 + dw * age;
            colors[i] = Premultiply(c0 + dc * age);
        }
        for (int i = 0, j = older.Length; i < newer.Length; i++, j++)
        {
            float age = Math.Clamp((float)((now - newer[i].Time) * perSecond), 0f, 1f);
            widths[j] = w0 + dw * age;
            colors[j] = Premultiply(c0 + dc * age);
        }
        if (withHead)
        {
            widths[n] = t.StartWidth;
            colors[n] = Premultiply(c0);
        }
        int segments = count - 1;
        if (_vertexCount + segments * 4 > _vertices.Length)
            Array.Resize(ref _vertices, (int)BitOperations.RoundUpToPowerOf2((uint)(_vertexCount + segments * 4)));
        var v = _vertices.AsSpan(_vertexCount, segments * 4);
        float m11 = _world.M11, m12 = _world.M12, m21 = _world.M21, m22 = _world.M22;
        // The ribbon in one walk from the oldest point: the normal of the segment the point starts (the one before it
        // kept from the last step; a segment of no length takes the last normal), its mitred edge points in field
        // pixels, and the segment ending at it. Lengths and dot products are written out as two products and a sum:
        // the very sums Vector2's give, without the slow all-lanes dot product each step would wait on.
        var last = new Vector2(0, 1);
        Vector2 before = default, prevLeft = default, prevRight = default;
        uint prevColor = 0;
        int k = 0, ringAt = first;
        var p0 = ring[ringAt].Position;
        for (int i = 0; i < count; i++)
        {
            float width = widths[i];
            uint color = colors[i];
            if (++ringAt == ring.Length) ringAt = 0;
            Vector2 after;
            Vector2 p1 = default;
            if (i < segments)
            {
                p1 = i + 1 < n ? ring[ringAt].Position : head;
                var d = p1 - p0;
                float dl = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
                // Both halves divided at once: the very quotients of dividing each alone.
                if (dl >= 1e-5f) last = new Vector2(-d.Y, d.X) / dl;
                after = last;
            }
            else after = before;
            var n1 = i > 0 ? before : after;
            var o = JointOffset(n1, after, width, m11, m12, m21, m22);
            var p = W(p0);
            Vector2 left = p + o, right = p - o;
            if (i > 0)
            {
                Segment(v, k, prevLeft, prevRight, prevColor, left, right, color);
                k += 4;
            }
            prevLeft = left; prevRight = right; prevColor = color;
            before = after;
            p0 = p1;
        }
        Begin(RenderShape.Quads, RenderBrush.White, null, t.Blend);
        _vertexCount += k;
        End();
    }

    /// <summary>Whether a box in world units lies wholly outside the field (its corners mapped by the camera).</summary>
    private bool OutsideField(Vector2 min, Vector2 max)
    {
        var a = W(min);
        var b = W(new Vector2(max.X, min.Y));
        var c = W(max);
        var d = W(new Vector2(min.X, max.Y));
        if (!float.IsFinite(a.X + a.Y + c.X + c.Y)) return true;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < 0 || maxY < 0 || minX > FieldWidth || minY > FieldHeight;
    }

    private void AddLine(LineRenderer l)
    {
        _stripCount = 0;
        var points = l.Points;
        uint color = Premultiply(l.Color);
        for (int i = 0; i < points.Count; i++) StripPoint(points[i], l.Width, color);
        Strip(l.Loop && points.Count > 2, l.Blend);
    }

    /// <summary>
    /// How far a ribbon's edges stand from a joint whose segments have these normals, in field pixels: along the mitre,
    /// held to twice the half width at the sharpest turns (along the first normal where the ribbon doubles back). The
    /// lengths and the dot product are written out, the very floats the vector forms give.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 JointOffset(Vector2 n1, Vector2 n2, float width, float m11, float m12, float m21, float m22)
    {
        var miter = n1 + n2;
        float len = MathF.Sqrt(miter.X * miter.X + miter.Y * miter.Y);
        Vector2 offset;
        if (len < 1e-4f) offset = n1;
        else
        {
            miter /= len;
            float cos = miter.X * n1.X + miter.Y * n1.Y;
            offset = miter / MathF.Max(cos, 0.5f);
        }
        offset *= width * 0.5f;
        return new Vector2(offset.X * m11 + offset.Y * m21, offset.X * m12 + offset.Y * m22);
    }

    /// <summary>The quad of a ribbon's segment from the last joint's edge points to this one's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Segment(Span<RenderVertex> v, int k, Vector2 prevLeft, Vector2 prevRight, uint prevColor, Vector2 left, Vector2 right, uint color)
    {
        var mid = new Vector2(0.5f, 0.5f);
        v[k] = new RenderVertex(prevRight, mid, prevColor);
        v[k + 1] = new RenderVertex(right, mid, color);
        v[k + 2] = new RenderVertex(left, mid, color);
        v[k + 3] = new RenderVertex(prevLeft, mid, prevColor);
    }

    /// <summary>A ribbon through the collected world points, mitred at the joints, each point with its own width and colour.</summary>
    private void Strip(bool loop, BlendMode blend)
    {
        int n = _stripCount;
        if (n < 2) return;
        int segments = loop ? n : n - 1;
        if (_segmentNormals.Length < n) Array.Resize(ref _segmentNormals, _stripPoints.Length);
        var points = _stripPoints.AsSpan(0, n);
        var widths = _stripWidths.AsSpan(0, n);
        var colors = _stripColors.AsSpan(0, n);
        var normals = _segmentNormals.AsSpan(0, n);
        // Each segment's normal once (a point's two joints share them); a segment of no length takes the last one.
        var last = new Vector2(0, 1);
        for (int i = 0; i < segments; i++)
        {
            var d = points[i == n - 1 ? 0 : i + 1] - points[i];
            float len = d.Length();
            if (len >= 1e-5f) last = new Vector2(-d.Y / len, d.X / len);
            normals[i] = last;
        }
        Begin(RenderShape.Quads, RenderBrush.White, null, blend);
        if (_vertexCount + segments * 4 > _vertices.Length)
            Array.Resize(ref _vertices, (int)BitOperations.RoundUpToPowerOf2((uint)(_vertexCount + segments * 4)));
        var v = _vertices.AsSpan(_vertexCount, segments * 4);
        // Each point's two edge points are its place in field pixels plus and minus its offset mapped by the camera's
        // linear part; the segment ending at a point is written as soon as the point is worked out.
        float m11 = _world.M11, m12 = _world.M12, m21 = _world.M21, m22 = _world.M22;
        Vector2 firstLeft = default, firstRight = default, prevLeft = default, prevRight = default;
        uint prevColor = 0;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            bool hasPrev = loop || i > 0, hasNext = loop || i < n - 1;
            var n2 = hasNext ? normals[i] : normals[segments - 1];
            var n1 = hasPrev ? normals[i == 0 ? n - 1 : i - 1] : n2;
            var o = JointOffset(n1, n2, widths[i], m11, m12, m21, m22);
            var p = W(points[i]);
            Vector2 left = p + o, right = p - o;
            uint color = colors[i];
            if (i == 0) { firstLeft = left; firstRight = right; }
            else
            {
                Segment(v, k, prevLeft, prevRight, prevColor, left, right, color);
                k += 4;
            }
            prevLeft = left; prevRight = right; prevColor = color;
        }
        if (loop)
        {
            Segment(v, k, prevLeft, prevRight, prevColor, firstLeft, firstRight, colors[0]);
            k += 4;
        }
        _vertexCount += k;
        End();
    }

    private void AddParticles(ParticleBurst p)
    {
        var particles = p.Particles;
        if (particles.Length == 0) return;
        var sprite = p.Sprite;
        if (sprite == null)
        {
            Begin(RenderShape.Quads, RenderBrush.SoftDot, null, p.Blend);
            foreach (ref readonly var q in particles)
            {
                float age = p.AgeFraction(q);
                float size = (p.StartSize + (p.EndSize - p.StartSize) * age) * q.SizeJitter;
                if (size <= 0) continue;
                uint color = Premultiply(Color.Lerp(p.StartColor, p.EndColor, age));
                float h = size * 0.5f;
                var c = q.Position;
                Quad(W(c + new Vector2(-h, -h)), W(c + new Vector2(h, -h)), W(c + new Vector2(h, h)), W(c + new Vector2(-h, h)),
                     new(0, 1), new(1, 1), new(1, 0), new(0, 0), color);
            }
            End();
            return;
        }
        // Every particle shows the same picture: its corners in texture and its aspect are worked out once.
        var (u0, vBottom, u1, vTop) = SourceUv(sprite);
        Vector2 ua = new(u0, vBottom), ub = new(u1, vBottom), uc = new(u1, vTop), ud = new(u0, vTop);
        float aspect = sprite.SourceHeight == 0 ? 1f : sprite.SourceWidth / (float)sprite.SourceHeight;
        var axisX = Vector2.TransformNormal(Vector2.UnitX, _world);
        var axisY = Vector2.TransformNormal(Vector2.UnitY, _world);
        Begin(RenderShape.Quads, RenderBrush.Texture, sprite.Texture, p.Blend);
        foreach (ref readonly var q in particles)
        {
            float age = p.AgeFraction(q);
            float size = (p.StartSize + (p.EndSize - p.StartSize) * age) * q.SizeJitter;
            if (size <= 0) continue;
            uint color = Premultiply(Color.Lerp(p.StartColor, p.EndColor, age));
            var (sin, cos) = MathF.SinCos(q.Angle * (MathF.PI / 180f));
            float hx = size * aspect * 0.5f, hy = size * 0.5f;
            // The particle's own axes in field pixels, half its size long.
            var ex = (axisX * cos + axisY * sin) * hx;
            var ey = (axisY * cos - axisX * sin) * hy;
            var o = W(q.Position);
            Quad(o - ex - ey, o + ex - ey, o + ex + ey, o - ex + ey, ua, ub, uc, ud, color);
        }
        End();
    }

    // ---------------------------------------------------------------- interface

    private void BuildInterface(Scene scene)
    {
        scene.FindObjectsOfType(_canvases);
        // Only root canvases draw as layers; a canvas inside another is drawn as part of it.
        int n = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.Enabled || c.Object.Transform.Parent?.Object.GetComponentInParent<Canvas>() != null) continue;
            _canvases[n++] = c;
        }
        _canvases.RemoveRange(n, _canvases.Count - n);
        // Canvases are few: an insertion sort keeps creation order among equal sorting orders.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        for (int i = 0; i < _canvases.Count; i++) Walk(_canvases[i].Object, 1f, false);
        _canvases.Clear();
    }

    /// <param name="scaledAbove">Whether an ancestor between this object and its canvas is scaled (see FieldRect).</param>
    private void Walk(SceneObject o, float alpha, bool scaledAbove)
    {
        if (!o.ActiveSelf) return;
        // One look through the object's components finds its group, its rectangle and whether it holds a canvas.
        var components = o.Components;
        CanvasGroup? group = null;
        RectTransform? rect = null;
        bool canvas = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform rt) rect ??= rt;
            else if (c is CanvasGroup g) group ??= g;
            else if (c is Canvas) canvas = true;
        }
        if (group != null && group.Enabled) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        if (alpha <= 0f) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.Enabled) continue;
            try
            {
                if (w is ImageWidget image) AddImage(image, alpha, rect, scaledAbove);
                else if (w is TextWidget text) AddText(text, alpha, rect, scaledAbove);
            }
            catch (Exception e)
            {
                EngineLog.Error($"drawing {w.GetType().Name} on '{o.Name}'", e);
                if (_itemCount > 0 && _items[_itemCount - 1].Shape != RenderShape.Text) End();
            }
        }
        // A canvas inside another starts its own scaling: what is above it no longer applies inside.
        bool scaled = !canvas && (scaledAbove || o.Transform.LocalScale.X != 1f);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Object, alpha, scaled);
    }

    /// <summary>The element's rectangle in field pixels (rt is its object's), scaled about its own pivot and then about
    /// the pivot of each scaled ancestor up to its canvas; scaledAbove tells whether there is any.</summary>
    private bool FieldRect(RectTransform? rt, bool scaledAbove, out float x0, out float y0, out float x1, out float y1, out float scale)
    {
        x0 = y0 = x1 = y1 = 0;
        scale = 1;
        if (rt == null) return false;
        var r = rt.WorldRect;
        var min = r.Min;
        var max = r.Max;
        // Each scaled element scales everything inside it about its own pivot: a button drawn at half size
        // draws its label and icons at half size and half the distance from its middle. Most elements and all
        // above them are at scale 1: nothing to walk then.
        if (scaledAbove || rt.Transform.LocalScale.X != 1f)
        {
            for (var t = rt.Transform; t != null; t = t.Parent)
            {
                if (t.Object.GetComponent<Canvas>() != null) break;
                float s = t.LocalScale.X;
                if (s == 1f) continue;
                var at = t == rt.Transform ? rt : t.Object.GetComponent<RectTransform>();
                if (at == null) { scale *= s; continue; }
                var ar = t == rt.Transform ? r : at.WorldRect;
                var pivot = ar.Min + new Vector2(ar.Width, ar.Height) * at.Pivot;
                min = pivot + (min - pivot) * s;
                max = pivot + (max - pivot) * s;
                scale *= s;
            }
        }
        x0 = min.X * _sx; y0 = min.Y * _sy; x1 = max.X * _sx; y1 = max.Y * _sy;
        return float.IsFinite(x0 + y0 + x1 + y1);
    }

    private void AddImage(ImageWidget w, float alpha, RectTransform? rt, bool scaledAbove)
    {
        if (!FieldRect(rt, scaledAbove, out float x0, out float y0, out float x1, out float y1, out float scale)) return;
        if (x1 - x0 == 0 || y1 - y0 == 0) return;
        uint color = Premultiply(w.Color, alpha);
        if (color >> 24 == 0) return;
        float amount = w.Fill == FillMethod.None ? 1f : w.FillAmount;
        if (amount <= 0f) return;

        var sprite = w.Sprite;
        float u0 = 0.5f, u1 = 0.5f, vBottom = 0.5f, vTop = 0.5f;
        if (sprite != null)
        {
            (u0, vBottom, u1, vTop) = SourceUv(sprite);
            if (w.PreserveAspect && sprite.SourceWidth > 0 && sprite.SourceHeight > 0)
            {
                float want = sprite.SourceWidth / (float)sprite.SourceHeight;
                float have = (x1 - x0) / (y1 - y0);
                if (have > want) { float nw = (y1 - y0) * want, cx = (x0 + x1) / 2; x0 = cx - nw / 2; x1 = cx + nw / 2; }
                else { float nh = (x1 - x0) / want, cy = (y0 + y1) / 2; y0 = cy - nh / 2; y1 = cy + nh / 2; }
            }
        }
        var brush = sprite == null ? RenderBrush.White : RenderBrush.Texture;
        var texture = sprite?.Texture;

        if (w.Fill == FillMethod.Radial && amount < 1f)
        {
            Span<Vector2> fan = stackalloc Vector2[RenderGeometry.MaxRadialFanPoints];
            int count = RenderGeometry.RadialFan(amount, fan);
            var centre = new Vector2(0.5f, 0.5f);
            Begin(RenderShape.Triangles, brush, texture, BlendMode.Alpha);
            for (int i = 0; i + 1 < count; i++)
            {
                AddVertex(Lerp(x0, y0, x1, y1, centre), Lerp(u0, vBottom, u1, vTop, centre), color);
                AddVertex(Lerp(x0, y0, x1, y1, fan[i]), Lerp(u0, vBottom, u1, vTop, fan[i]), color);
                AddVertex(Lerp(x0, y0, x1, y1, fan[i + 1]), Lerp(u0, vBottom, u1, vTop, fan[i + 1]), color);
            }
            End();
            return;
        }

        bool sliced = sprite != null && w.SliceBorder > 0;
        if (w.Fill == FillMethod.Horizontal && amount < 1f)
        {
            x1 = x0 + (x1 - x0) * amount;
            if (!sliced) u1 = u0 + (u1 - u0) * amount;
        }
        else if (w.Fill == FillMethod.Vertical && amount < 1f)
        {
            y1 = y0 + (y1 - y0) * amount;
            if (!sliced) vTop = vBottom + (vTop - vBottom) * amount;
        }

        Begin(RenderShape.Quads, brush, texture, BlendMode.Alpha);
        if (!sliced)
        {
            Rect(x0, y0, x1, y1, u0, vBottom, u1, vTop, color);
            End();
            return;
        }

        // Nine-slice: the border keeps its size (one canvas unit per texture pixel), the middle stretches.
        var s = sprite!;
        float border = Math.Min(w.SliceBorder, Math.Min(s.SourceWidth, s.SourceHeight) / 2f);
        float bu = border / s.Texture.Width, bv = border / s.Texture.Height;
        var (xa, xb, xc, xd) = RenderGeometry.Slice(x0, x1, border * _sx * scale);
        var (ya, yb, yc, yd) = RenderGeometry.Slice(y0, y1, border * _sy * scale);
        ReadOnlySpan<float> xs = [xa, xb, xc, xd];
        ReadOnlySpan<float> ys = [ya, yb, yc, yd];
        ReadOnlySpan<float> us = [u0, u0 + bu, u1 - bu, u1];
        ReadOnlySpan<float> vs = [vBottom, vBottom - bv, vTop + bv, vTop];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] == 0 || ys[j + 1] - ys[j] == 0) continue;
                Rect(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
        End();
    }

    private static Vector2 Lerp(float x0, float y0, float x1, float y1, Vector2 q) => new(x0 + (x1 - x0) * q.X, y0 + (y1 - y0) * q.Y);

    private void AddText(TextWidget w, float alpha, RectTransform? rt, bool scaledAbove)
    {
        if (w.TextSpan.IsEmpty) return;
        if (!FieldRect(rt, scaledAbove, out float x0, out float y0, out float x1, out float y1, out float scale)) return;
        if (scale <= 0f || w.Color.a * alpha <= 0f) return;
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[_textCount] = new TextItem
        {
            Widget = w, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, PixelsPerUnit = _sy, Scale = scale, FontSize = w.FontSize,
            Color = w.Color, Outline = w.Outline, Alpha = alpha, Align = w.Align, VAlign = w.VAlign,
            Rich = w.Rich, Bold = w.Bold, Shadow = w.Shadow, AutoShrink = w.AutoShrink, Wrap = w.Wrap,
        };
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new RenderItem
        {
            Shape = RenderShape.Text, Brush = RenderBrush.Texture, First = _textCount, Count = 1,
            State = StateOf(RenderShape.Text, RenderBrush.Texture, BlendMode.Alpha, false),
        };
        _textCount++;
    }

    // ---------------------------------------------------------------- colour

    /// <summary>An engine colour as a premultiplied packed 0xAABBGGRR vertex colour, channels clamped to 0..1.</summary>
    public static uint Premultiply(Color c, float alpha = 1f) => Premultiply(Vector128.Create(c.r, c.g, c.b, c.a * alpha));

    private static Vector128<float> AsVector(Color c) => Vector128.Create(c.r, c.g, c.b, c.a);

    /// <summary>
    /// The packing of <see cref="Premultiply(Color, float)"/> for the channels (r, g, b, a), all four at once: each
    /// colour channel clamped, times the clamped alpha, times 255, plus a half, cut to a byte; the alpha likewise.
    /// A channel that is not a number packs to 0, as the one-channel conversion gives.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Premultiply(Vector128<float> c)
    {
        // Not-a-number channels become 0 first: the native min, max and conversion below then see only ordinary
        // numbers and give the same bytes on every processor.
        c = Vector128.ConditionalSelect(Vector128.Equals(c, c), c, Vector128<float>.Zero);
        c = Vector128.MinNative(Vector128.MaxNative(c, Vector128<float>.Zero), Vector128<float>.One);
        var a = Vector128.Shuffle(c, Vector128.Create(3, 3, 3, 3));
        var scaled = c.WithElement(3, 1f) * a * 255f + Vector128.Create(0.5f);
        var bytes = Vector128.ConvertToInt32Native(scaled).AsByte();
        return Vector128.Shuffle(bytes, Vector128.Create((byte)0, 4, 8, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)).AsUInt32().ToScalar();
    }
}

/// <summary>Geometry shared by the drawing model and the hosts.</summary>
public static class RenderGeometry
{
    /// <summary>Most points <see cref="RadialFan"/> gives: the start, four corners and the end.</summary>
    public const int MaxRadialFanPoints = 6;

    /// <summary>
    /// Outline of a radial fill in the unit square: the centre is (0.5, 0.5), the sweep starts at the
    /// top middle and runs clockwise over <paramref name="amount"/> of a full turn. Writes the start, the
    /// square's corners passed and the end (to be drawn as a fan around the centre); gives their number.
    /// </summary>
    public static int RadialFan(float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        int n = 0;
        points[n++] = RadialPoint(0f);
        if (amount <= 0f) return n;
        float end = amount * 360f;
        for (int i = 0; i < 4; i++)
        {
            float corner = 45f + 90f * i;
            if (corner < end) points[n++] = RadialPoint(corner);
        }
        points[n++] = RadialPoint(end);
        return n;
    }

    /// <summary>Where a ray from the centre at this clockwise angle from straight up leaves the unit square.</summary>
    public static Vector2 RadialPoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(r), MathF.Cos(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d / m * 0.5f;
    }

    /// <summary>
    /// Edges of a nine-slice along one axis: the four positions dividing [from, to] into border,
    /// middle and border. The border shrinks evenly when the span is shorter than two borders.
    /// </summary>
    public static (float a, float b, float c, float d) Slice(float from, float to, float border)
    {
        float span = to - from;
        float bd = Math.Clamp(border, 0f, Math.Abs(span) / 2f) * Math.Sign(span);
        return (from, from + bd, to - bd, to);
    }

    /// <summary>
    /// Where a field point shows in one copy of the scenery tiled beside the field: copy (kx, ky) sits
    /// kx fields to the right and ky fields up, mirrored on each axis where k is odd, so neighbouring
    /// copies meet the field and each other edge to edge.
    /// </summary>
    public static Vector2 MirrorTile(Vector2 p, int kx, int ky, float fieldWidth, float fieldHeight)
    {
        float x = (kx & 1) != 0 ? fieldWidth - p.X : p.X;
        float y = (ky & 1) != 0 ? fieldHeight - p.Y : p.Y;
        return new Vector2(kx * fieldWidth + x, ky * fieldHeight + y);
    }
}
