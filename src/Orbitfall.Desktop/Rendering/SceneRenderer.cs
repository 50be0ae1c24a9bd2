using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Orbitfall.Desktop.Text;
using Orbitfall.Engine;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Orbitfall.Desktop.Rendering;

/// <summary>
/// Draws a scene: builds the frame's drawing model (<see cref="RenderList"/>) and submits it. The 9:16
/// field shows the world and the interface; the rest of the window shows the scenery continued beside
/// the field (mirrored copies of the backdrop, dimmed towards the field's edges), so a landscape window
/// or a full screen frames the field instead of showing bars. Nothing here allocates once the scene's
/// pictures and texts have been seen.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontSet? _fonts;
    private readonly TextLayoutCache? _text;
    private readonly Texture2D _white, _dot;
    private readonly RenderList _list = new();

    /// <summary>Colour of the window outside the field where there is no scenery to show.</summary>
    public static readonly XColor BarColor = new(6, 6, 10);

    /// <summary>How dark the scenery beside the field is drawn: black of this opacity over it next to the field,
    /// deepening to <see cref="OuterDim"/> at the window's edges, with a shadow along the field's edges.</summary>
    internal const float SideDim = 0.45f, OuterDim = 0.72f, EdgeShadow = 0.4f;

    public SceneRenderer(GraphicsDevice device, FontSet? fonts)
    {
        _device = device;
        _fonts = fonts;
        _text = fonts == null ? null : new TextLayoutCache(fonts);
        _batch = new QuadBatch(device);
        _textures = new TextureCache(device);
        _white = new Texture2D(device, 4, 4, false, SurfaceFormat.Color);
        var white = new XColor[16];
        Array.Fill(white, XColor.White);
        _white.SetData(white);
        _dot = MakeSoftDot(device, 64);
    }

    public TextureCache Textures => _textures;
    public int LastDrawCalls { get; private set; }
    /// <summary>The drawing model of the last frame.</summary>
    public RenderList List => _list;

    /// <summary>Draws into the current render target of this size; returns the field rectangle used.</summary>
    public Rectangle Draw(Scene? scene, int targetWidth, int targetHeight)
    {
        var field = FieldLayout.Fit(targetWidth, targetHeight);
        _list.Build(scene, field.Width, field.Height);
        int calls = 0;
        try
        {
            _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
            _device.Clear(BarColor);
            if (field.Width < targetWidth || field.Height < targetHeight)
            {
                _batch.Begin(targetWidth, targetHeight);
                try { DrawSides(field, targetWidth, targetHeight); }
                finally { _batch.End(); calls += _batch.DrawCalls; }
            }

            _device.Viewport = new Viewport(field.X, field.Y, field.Width, field.Height);
            _batch.Begin(field.Width, field.Height);
            try
            {
                _batch.SetState(_white, BlendState.AlphaBlend, SamplerState.PointClamp);
                _batch.Rect(0, 0, field.Width, field.Height, 0.5f, 0.5f, 0.5f, 0.5f, new XColor(RenderList.Premultiply(_list.ClearColor)));
                Submit(backdropOnly: false, default, field.Height);
            }
            finally { _batch.End(); calls += _batch.DrawCalls; }
        }
        finally
        {
            LastDrawCalls = calls;
            _textures.EndFrame();
            _text?.EndFrame();
            _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        }
        return field;
    }

    /// <summary>Where field pixels land in the window: the copy of the field (<see cref="RenderGeometry.MirrorTile"/>) and its offset.</summary>
    private struct Placement
    {
        public bool Tiled;
        public int Kx, Ky;
        public float X, Y, FieldWidth, FieldHeight;

        public readonly Vector2 Map(Vector2 p) =>
            Tiled ? RenderGeometry.MirrorTile(p, Kx, Ky, FieldWidth, FieldHeight) + new Vector2(X, Y) : p;
    }

    /// <summary>
    /// The window outside the field: the clear colour, the backdrop's mirrored copies on every side the
    /// field leaves open, then a dimming veil that deepens into a soft shadow along the field's edges.
    /// </summary>
    private void DrawSides(Rectangle field, int width, int height)
    {
        float fx = field.X, fy = height - field.Bottom, fw = field.Width, fh = field.Height;
        _batch.SetState(_white, BlendState.AlphaBlend, SamplerState.PointClamp);
        _batch.Rect(0, 0, width, height, 0.5f, 0.5f, 0.5f, 0.5f, new XColor(RenderList.Premultiply(_list.ClearColor)));
        if (_list.HasBackdrop)
        {
            int kx0 = -(int)MathF.Ceiling(fx / fw), kx1 = (int)MathF.Ceiling((width - fx - fw) / fw);
            int ky0 = -(int)MathF.Ceiling(fy / fh), ky1 = (int)MathF.Ceiling((height - fy - fh) / fh);
            for (int ky = ky0; ky <= ky1; ky++)
                for (int kx = kx0; kx <= kx1; kx++)
                {
                    if (kx == 0 && ky == 0) continue;
                    Submit(backdropOnly: true, new Placement { Tiled = true, Kx = kx, Ky = ky, X = fx, Y = fy, FieldWidth = fw, FieldHeight = fh }, height);
                }
        }

        _batch.SetState(_white, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var near = new XColor(RenderList.Premultiply(Engine.Color.Black, SideDim));
        var far = new XColor(RenderList.Premultiply(Engine.Color.Black, OuterDim));
        float x1 = fx + fw, y1 = fy + fh;
        var m = new Vector2(0.5f, 0.5f);
        // Left and right run the full height; above and below fill the field's width between them.
        if (fx > 0) _batch.Quad(new(0, 0), new(fx, 0), new(fx, height), new(0, height), m, m, m, m, far, near, near, far);
        if (x1 < width) _batch.Quad(new(x1, 0), new(width, 0), new(width, height), new(x1, height), m, m, m, m, near, far, far, near);
        if (fy > 0) _batch.Quad(new(fx, 0), new(x1, 0), new(x1, fy), new(fx, fy), m, m, m, m, far, far, near, near);
        if (y1 < height) _batch.Quad(new(fx, y1), new(x1, y1), new(x1, height), new(fx, height), m, m, m, m, near, near, far, far);

        // The shadow the field casts on its surroundings: dark at its edge, gone a tenth of its width away.
        float reach = MathF.Max(8f, fw * 0.1f);
        var dark = new XColor(RenderList.Premultiply(Engine.Color.Black, EdgeShadow));
        var none = new XColor(0, 0, 0, 0);
        var mid = new Vector2(0.5f, 0.5f);
        if (fx > 0)
            _batch.Quad(new(fx - reach, fy), new(fx, fy), new(fx, y1), new(fx - reach, y1), mid, mid, mid, mid, none, dark, dark, none);
        if (x1 < width)
            _batch.Quad(new(x1, fy), new(x1 + reach, fy), new(x1 + reach, y1), new(x1, y1), mid, mid, mid, mid, dark, none, none, dark);
        if (fy > 0)
            _batch.Quad(new(fx, fy - reach), new(x1, fy - reach), new(x1, fy), new(fx, fy), mid, mid, mid, mid, none, none, dark, dark);
        if (y1 < height)
            _batch.Quad(new(fx, y1), new(x1, y1), new(x1, y1 + reach), new(fx, y1 + reach), mid, mid, mid, mid, dark, dark, none, none);
    }

    /// <summary>Submits the list's items (or only its backdrop) to the batch, placed in the window as given.</summary>
    private void Submit(bool backdropOnly, Placement at, float targetHeight)
    {
        var items = _list.Items;
        var vertices = _list.Vertices;
        var texts = _list.Texts;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (backdropOnly && !item.Backdrop) continue;
            if (item.Shape == RenderShape.Text)
            {
                if (_text == null) continue;
                try
                {
                    _batch.TextSampler = SamplerState.LinearClamp;
                    _text.Draw(_batch, in texts[item.First], targetHeight);
                }
                catch (Exception e) { EngineLog.Error($"drawing the text of '{texts[item.First].Widget.Name}'", e); }
                continue;
            }
            Texture2D texture;
            SamplerState sampler;
            switch (item.Brush)
            {
                case RenderBrush.Texture when item.Texture != null:
                    texture = _textures.Get(item.Texture);
                    sampler = TextureCache.SamplerFor(item.Texture);
                    break;
                case RenderBrush.SoftDot:
                    texture = _dot;
                    sampler = SamplerState.LinearClamp;
                    break;
                default:
                    texture = _white;
                    sampler = SamplerState.LinearClamp;
                    break;
            }
            _batch.SetState(texture, item.Blend == BlendMode.Additive ? QuadBatch.Additive : BlendState.AlphaBlend, sampler);
            int end = item.First + item.Count;
            if (item.Shape == RenderShape.Quads)
            {
                for (int v = item.First; v + 3 < end; v += 4)
                {
                    ref readonly var a = ref vertices[v];
                    ref readonly var b = ref vertices[v + 1];
                    ref readonly var c = ref vertices[v + 2];
                    ref readonly var d = ref vertices[v + 3];
                    _batch.Quad(at.Map(a.Position), at.Map(b.Position), at.Map(c.Position), at.Map(d.Position), a.Uv, b.Uv, c.Uv, d.Uv,
                                new XColor(a.Color), new XColor(b.Color), new XColor(c.Color), new XColor(d.Color));
                }
            }
            else
            {
                for (int v = item.First; v + 2 < end; v += 3)
                {
                    ref readonly var a = ref vertices[v];
                    ref readonly var b = ref vertices[v + 1];
                    ref readonly var c = ref vertices[v + 2];
                    _batch.Triangle(at.Map(a.Position), at.Map(b.Position), at.Map(c.Position), a.Uv, b.Uv, c.Uv, new XColor(a.Color));
                }
            }
        }
    }

    /// <summary>An engine colour as a premultiplied vertex colour, channels clamped to 0..1.</summary>
    internal static XColor Premultiply(Engine.Color c, float alpha = 1f) => new(RenderList.Premultiply(c, alpha));

    private static Texture2D MakeSoftDot(GraphicsDevice device, int size)
    {
        var data = new XColor[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                data[y * size + x] = new XColor(a, a, a, a);
            }
        var tex = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        tex.SetData(data);
        return tex;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
        _white.Dispose();
        _dot.Dispose();
    }
}
