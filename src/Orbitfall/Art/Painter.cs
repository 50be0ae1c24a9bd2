using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>
/// A small raster canvas for drawing the game's pictures in code. Pixels are kept as premultiplied
/// float RGBA so soft glows and anti-aliased edges composite without fringes; <see cref="ToTexture"/>
/// turns them into a <see cref="PixelTexture"/> (straight alpha, row 0 at the top).
/// <para>
/// Coordinates are in pixels with y growing downwards, like the texture rows; the centre of pixel
/// (x, y) is at (x + 0.5, y + 0.5). Colours passed in are straight (not premultiplied)
/// <see cref="Color"/> values.
/// </para>
/// </summary>
public sealed class Painter
{
    private readonly Vector4[] _px;

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The premultiplied pixel at (x, y); out-of-range reads give transparent.</summary>
    public Vector4 this[int x, int y]
    {
        get => (uint)x < (uint)Width && (uint)y < (uint)Height ? _px[y * Width + x] : Vector4.Zero;
        set { if ((uint)x < (uint)Width && (uint)y < (uint)Height) _px[y * Width + x] = value; }
    }

    /// <summary>The straight-alpha colour at (x, y).</summary>
    public Color GetPixel(int x, int y)
    {
        var p = this[x, y];
        return p.W <= 1e-6f ? Color.Clear : new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    public static Vector4 Premultiply(Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);

    // ---------------------------------------------------------------- compositing

    public void Clear(Color c) => Array.Fill(_px, Premultiply(c));

    /// <summary>Source-over of a premultiplied colour, scaled by <paramref name="coverage"/>.</summary>
    public void BlendPremultiplied(int x, int y, Vector4 src, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        ref var d = ref _px[y * Width + x];
        src *= MathF.Min(coverage, 1f);
        d = src + d * (1f - src.W);
    }

    /// <summary>Source-over of a straight colour with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f) => BlendPremultiplied(x, y, Premultiply(c), coverage);

    /// <summary>
    /// Adds light: the colour's RGB (times alpha and amount) is added, and the pixel becomes as opaque
    /// as a screen of the two alphas. On a transparent pixel this leaves a glow that still lightens
    /// whatever the sprite is later drawn over.
    /// </summary>
    public void Add(int x, int y, Color c, float amount = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || amount <= 0f) return;
        ref var d = ref _px[y * Width + x];
        float k = c.a * amount;
        float a = d.W + k * (1f - d.W);
        d = new Vector4(d.X + c.r * k, d.Y + c.g * k, d.Z + c.b * k, MathF.Min(1f, a));
    }

    /// <summary>Multiplies the pixel's opacity (and premultiplied colour) by <paramref name="k"/>.</summary>
    public void Fade(int x, int y, float k)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _px[y * Width + x] *= Math.Clamp(k, 0f, 1f);
    }

    /// <summary>Composites another painter over this one with its top-left at (dx, dy).</summary>
    public void DrawPainter(Painter src, int dx, int dy, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + dy;
            if ((uint)ty >= (uint)Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx;
                if ((uint)tx >= (uint)Width) continue;
                BlendPremultiplied(tx, ty, src._px[y * src.Width + x], opacity);
            }
        }
    }

    /// <summary>
    /// Draws part of a texture (source rectangle in texture pixels) scaled into the destination
    /// rectangle with bilinear filtering, tinted, composited over.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawTexture(PixelTexture tex, float dx, float dy, float dw, float dh, Color? tint = null,
        int sx = 0, int sy = 0, int sw = -1, int sh = -1, bool additive = false)
    {
        if (sw < 0) sw = tex.Width - sx;
        if (sh < 0) sh = tex.Height - sy;
        if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) return;
        var t = tint ?? Color.White;
        int x0 = Math.Max(0, (int)MathF.Floor(dx)), x1 = Math.Min(Width, (int)MathF.Ceiling(dx + dw));
        int y0 = Math.Max(0, (int)MathF.Floor(dy)), y1 = Math.Min(Height, (int)MathF.Ceiling(dy + dh));
        for (int y = y0; y < y1; y++)
        {
            float cy = y + 0.5f;
            float covY = MathF.Min(cy + 0.5f, dy + dh) - MathF.Max(cy - 0.5f, dy);
            if (covY <= 0) continue;
            float v = (cy - dy) / dh * sh - 0.5f + sy;
            for (int x = x0; x < x1; x++)
            {
                float cx = x + 0.5f;
                float covX = MathF.Min(cx + 0.5f, dx + dw) - MathF.Max(cx - 0.5f, dx);
                if (covX <= 0) continue;
                float u = (cx - dx) / dw * sw - 0.5f + sx;
                var s = SampleBilinear(tex, u, v, sx, sy, sx + sw - 1, sy + sh - 1);
                s = new Vector4(s.X * t.r, s.Y * t.g, s.Z * t.b, s.W) * t.a;
                float cov = MathF.Min(1f, covX) * MathF.Min(1f, covY);
                if (additive)
                {
                    ref var d = ref _px[y * Width + x];
                    s *= cov;
                    d = new Vector4(d.X + s.X, d.Y + s.Y, d.Z + s.Z, MathF.Min(1f, d.W + s.W * (1f - d.W)));
                }
                else BlendPremultiplied(x, y, s, cov);
            }
        }
    }

    /// <summary>
    /// Draws a texture nine-sliced: corners of <paramref name="border"/> texture pixels keep their size
    /// (times <paramref name="borderScale"/>), edges and centre stretch to fill the rectangle.
    /// </summary>
    public void DrawNineSlice(PixelTexture tex, int border, float dx, float dy, float dw, float dh, Color? tint = null, float borderScale = 1f)
    {
        float b = border * borderScale;
        float[] xs = [dx, dx + b, dx + dw - b, dx + dw];
        float[] ys = [dy, dy + b, dy + dh - b, dy + dh];
        int[] sxs = [0, border, tex.Width - border, tex.Width];
        int[] sys = [0, border, tex.Height - border, tex.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                DrawTexture(tex, xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j], tint,
                    sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j]);
    }

    private static Vector4 SampleBilinear(PixelTexture tex, float u, float v, int minX, int minY, int maxX, int maxY)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        var a = Fetch(tex, Math.Clamp(x0, minX, maxX), Math.Clamp(y0, minY, maxY));
        var b = Fetch(tex, Math.Clamp(x0 + 1, minX, maxX), Math.Clamp(y0, minY, maxY));
        var c = Fetch(tex, Math.Clamp(x0, minX, maxX), Math.Clamp(y0 + 1, minY, maxY));
        var d = Fetch(tex, Math.Clamp(x0 + 1, minX, maxX), Math.Clamp(y0 + 1, minY, maxY));
        return Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, d, fx), fy);
    }

    private static Vector4 Fetch(PixelTexture tex, int x, int y)
    {
        uint p = tex.Pixels[y * tex.Width + x];
        float a = (p >> 24) / 255f;
        const float k = 1f / 255f;
        return new Vector4((p & 0xFF) * k * a, ((p >> 8) & 0xFF) * k * a, ((p >> 16) & 0xFF) * k * a, a);
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>Coverage of a pixel by a shape whose signed distance (pixels, negative inside) is <paramref name="d"/>.</summary>
    public static float Coverage(float d, float feather = 1f) => Math.Clamp(0.5f - d / MathF.Max(feather, 1e-4f), 0f, 1f);

    /// <summary>
    /// Fills the shape given by a signed-distance function (in pixels, negative inside) within the
    /// bounds, with a colour chosen per pixel. The edge is anti-aliased over <paramref name="feather"/> pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillSdf(Func<float, float, float> sdf, Func<float, float, Color> color, float feather = 1f,
        int bx = 0, int by = 0, int bw = -1, int bh = -1, bool additive = false)
    {
        if (bw < 0) bw = Width - bx;
        if (bh < 0) bh = Height - by;
        int x1 = Math.Min(Width, bx + bw), y1 = Math.Min(Height, by + bh);
        for (int y = Math.Max(0, by); y < y1; y++)
        {
            float py = y + 0.5f;
            for (int x = Math.Max(0, bx); x < x1; x++)
            {
                float px = x + 0.5f;
                float cov = Coverage(sdf(px, py), feather);
                if (cov <= 0f) continue;
                var c = color(px, py);
                if (additive) Add(x, y, c, cov); else Blend(x, y, c, cov);
            }
        }
    }

    /// <summary>Fills the shape with one colour.</summary>
    public void FillSdf(Func<float, float, float> sdf, Color color, float feather = 1f, bool additive = false) =>
        FillSdf(sdf, (_, _) => color, feather, additive: additive);

    /// <summary>Calls <paramref name="shader"/> for every pixel centre in the bounds and composites what it returns over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shade(Func<float, float, Color> shader, int bx = 0, int by = 0, int bw = -1, int bh = -1, bool additive = false)
    {
        if (bw < 0) bw = Width - bx;
        if (bh < 0) bh = Height - by;
        int x1 = Math.Min(Width, bx + bw), y1 = Math.Min(Height, by + bh);
        for (int y = Math.Max(0, by); y < y1; y++)
            for (int x = Math.Max(0, bx); x < x1; x++)
            {
                var c = shader(x + 0.5f, y + 0.5f);
                if (c.a <= 0f) continue;
                if (additive) Add(x, y, c); else Blend(x, y, c);
            }
    }

    private (int x0, int y0, int x1, int y1) Bounds(float cx, float cy, float r)
    {
        return (Math.Max(0, (int)MathF.Floor(cx - r - 1)), Math.Max(0, (int)MathF.Floor(cy - r - 1)),
                Math.Min(Width, (int)MathF.Ceiling(cx + r + 1)), Math.Min(Height, (int)MathF.Ceiling(cy + r + 1)));
    }

    /// <summary>An anti-aliased filled disc.</summary>
    public void FillCircle(float cx, float cy, float r, Color c) => FillCircle(cx, cy, r, c, c);

    /// <summary>An anti-aliased disc with a radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    public void FillCircle(float cx, float cy, float r, Color inner, Color outer, float gradientPower = 1f)
    {
        var (x0, y0, x1, y1) = Bounds(cx, cy, r);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float cov = Coverage(d - r);
                if (cov <= 0) continue;
                float t = r <= 0 ? 0 : MathF.Pow(MathF.Min(1f, d / r), gradientPower);
                Blend(x, y, Color.Lerp(inner, outer, t), cov);
            }
    }

    /// <summary>An anti-aliased ring of the given centre-line radius and width.</summary>
    public void Ring(float cx, float cy, float r, float width, Color c, bool additive = false)
    {
        var (x0, y0, x1, y1) = Bounds(cx, cy, r + width);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width / 2f;
                float cov = Coverage(d);
                if (cov <= 0) continue;
                if (additive) Add(x, y, c, cov); else Blend(x, y, c, cov);
            }
    }

    /// <summary>
    /// A soft round glow: intensity (1 − d/r)^<paramref name="power"/> from the centre to radius r.
    /// Additive by default (light), or composited over.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Glow(float cx, float cy, float radius, Color c, float power = 2f, bool additive = true, float intensity = 1f)
    {
        var (x0, y0, x1, y1) = Bounds(cx, cy, radius);
        float inv = 1f / MathF.Max(radius, 1e-3f);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float t = 1f - MathF.Sqrt(dx * dx + dy * dy) * inv;
                if (t <= 0) continue;
                float k = MathF.Pow(t, power) * intensity;
                if (additive) Add(x, y, c, k); else Blend(x, y, c, k);
            }
    }

    /// <summary>Signed distance to a rounded rectangle (pixels, negative inside).</summary>
    public static float RoundedRectSdf(float px, float py, float x, float y, float w, float h, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        float hx = w / 2f, hy = h / 2f;
        float qx = MathF.Abs(px - (x + hx)) - (hx - radius);
        float qy = MathF.Abs(py - (y + hy)) - (hy - radius);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>
    /// A rounded rectangle with a vertical fill gradient (<paramref name="fillTop"/> to
    /// <paramref name="fillBottom"/>) and an optional inner border of <paramref name="borderWidth"/> pixels.
    /// </summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color fillTop, Color? fillBottom = null,
        Color? border = null, float borderWidth = 0f)
    {
        var fb = fillBottom ?? fillTop;
        int x0 = Math.Max(0, (int)MathF.Floor(x) - 1), y0 = Math.Max(0, (int)MathF.Floor(y) - 1);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(x + w) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(y + h) + 1);
        for (int py = y0; py < y1; py++)
        {
            float cy = py + 0.5f;
            var fill = Color.Lerp(fillTop, fb, (cy - y) / MathF.Max(1f, h));
            for (int px = x0; px < x1; px++)
            {
                float d = RoundedRectSdf(px + 0.5f, cy, x, y, w, h, radius);
                float cov = Coverage(d);
                if (cov <= 0) continue;
                var c = fill;
                if (border is { } bc && borderWidth > 0)
                {
                    // Inside the border band: blend towards the border colour with an anti-aliased inner edge.
                    float bt = Coverage(d + borderWidth);
                    c = OverStraight(fill, bc, 1f - bt);
                }
                Blend(px, py, c, cov);
            }
        }
    }

    /// <summary>Distance from a point to the segment a–b.</summary>
    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float len2 = vx * vx + vy * vy;
        float t = len2 <= 0 ? 0 : Math.Clamp((wx * vx + wy * vy) / len2, 0f, 1f);
        float dx = wx - vx * t, dy = wy - vy * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Signed distance to a heart shape in its own units, y up: the bottom tip at (0, 0), the lobes
    /// reaching about y = 1.1 and x = ±0.6.
    /// </summary>
    public static float HeartSdf(float x, float y)
    {
        x = MathF.Abs(x);
        if (y + x > 1f)
        {
            float ax = x - 0.25f, ay = y - 0.75f;
            return MathF.Sqrt(ax * ax + ay * ay) - MathF.Sqrt(2f) / 4f;
        }
        float bx = x, by = y - 1f;
        float m = 0.5f * MathF.Max(x + y, 0f);
        float cx = x - m, cy = y - m;
        return MathF.Sqrt(MathF.Min(bx * bx + by * by, cx * cx + cy * cy)) * MathF.Sign(x - y);
    }

    /// <summary>An anti-aliased line with round caps.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c, bool additive = false)
    {
        float r = width / 2f;
        int bx0 = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - r - 1)), by0 = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - r - 1));
        int bx1 = Math.Min(Width, (int)MathF.Ceiling(MathF.Max(x0, x1) + r + 1)), by1 = Math.Min(Height, (int)MathF.Ceiling(MathF.Max(y0, y1) + r + 1));
        for (int y = by0; y < by1; y++)
            for (int x = bx0; x < bx1; x++)
            {
                float cov = Coverage(SegmentDistance(x + 0.5f, y + 0.5f, x0, y0, x1, y1) - r);
                if (cov <= 0) continue;
                if (additive) Add(x, y, c, cov); else Blend(x, y, c, cov);
            }
    }

    /// <summary>
    /// A copy blurred by three box passes of radius <paramref name="radius"/> (close to a Gaussian);
    /// used to make soft glows out of drawn shapes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Painter Blurred(int radius)
    {
        var a = new Vector4[_px.Length];
        Array.Copy(_px, a, a.Length);
        var b = new Vector4[_px.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxH(a, b, radius);
            BoxV(b, a, radius);
        }
        var p = new Painter(Width, Height);
        Array.Copy(a, p._px, a.Length);
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoxH(Vector4[] src, Vector4[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            var acc = Vector4.Zero;
            for (int x = -r; x <= r; x++) if ((uint)x < (uint)Width) acc += src[row + x];
            for (int x = 0; x < Width; x++)
            {
                dst[row + x] = acc * inv;
                int add = x + r + 1, rem = x - r;
                if (add < Width) acc += src[row + add];
                if (rem >= 0) acc -= src[row + rem];
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoxV(Vector4[] src, Vector4[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int x = 0; x < Width; x++)
        {
            var acc = Vector4.Zero;
            for (int y = -r; y <= r; y++) if ((uint)y < (uint)Height) acc += src[y * Width + x];
            for (int y = 0; y < Height; y++)
            {
                dst[y * Width + x] = acc * inv;
                int add = y + r + 1, rem = y - r;
                if (add < Height) acc += src[add * Width + x];
                if (rem >= 0) acc -= src[rem * Width + x];
            }
        }
    }

    /// <summary>Adds another painter's pixels as light (premultiplied add), times <paramref name="k"/>.</summary>
    public void AddPainter(Painter src, float k = 1f, Color? tint = null)
    {
        var t = tint ?? Color.White;
        for (int i = 0; i < _px.Length && i < src._px.Length; i++)
        {
            var s = src._px[i] * k;
            s = new Vector4(s.X * t.r, s.Y * t.g, s.Z * t.b, s.W * t.a);
            ref var d = ref _px[i];
            d = new Vector4(d.X + s.X, d.Y + s.Y, d.Z + s.Z, MathF.Min(1f, d.W + s.W * (1f - d.W)));
        }
    }

    /// <summary>Composites another same-sized painter under this one (this stays on top).</summary>
    public void Underlay(Painter below)
    {
        for (int i = 0; i < _px.Length && i < below._px.Length; i++)
        {
            ref var d = ref _px[i];
            d = d + below._px[i] * (1f - d.W);
        }
    }

    // ---------------------------------------------------------------- output

    /// <summary>
    /// Converts to a texture. With <paramref name="dither"/> a tiny deterministic noise breaks up the
    /// banding of smooth gradients.
    /// </summary>
    public PixelTexture ToTexture(string name, bool dither = false)
    {
        var tex = new PixelTexture(Width, Height, name);
        CopyTo(tex, dither);
        return tex;
    }

    /// <summary>Writes the pixels into a texture of the same size and marks it changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyTo(PixelTexture tex, bool dither = false)
    {
        if (tex.Width != Width || tex.Height != Height) throw new ArgumentException("size mismatch", nameof(tex));
        var dst = tex.Pixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                var p = _px[i];
                float a = Math.Clamp(p.W, 0f, 1f);
                if (a <= 0.5f / 255f) { dst[i] = 0; continue; }
                float inv = 1f / p.W;
                float n = dither ? (Noise.Hash01(7, x, y) + Noise.Hash01(11, x, y) - 1f) / 255f : 0f;
                dst[i] = ToByte(p.X * inv + n) | (ToByte(p.Y * inv + n) << 8) | (ToByte(p.Z * inv + n) << 16) | (ToByte(a) << 24);
            }
        tex.MarkChanged();
    }

    private static uint ToByte(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---------------------------------------------------------------- colour helpers

    /// <summary>Straight-alpha "top over bottom" of two colours.</summary>
    public static Color OverStraight(Color bottom, Color top, float topCoverage = 1f)
    {
        float ta = top.a * Math.Clamp(topCoverage, 0f, 1f);
        float a = ta + bottom.a * (1f - ta);
        if (a <= 1e-6f) return Color.Clear;
        float k = bottom.a * (1f - ta);
        return new Color((top.r * ta + bottom.r * k) / a, (top.g * ta + bottom.g * k) / a, (top.b * ta + bottom.b * k) / a, a);
    }

    public static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A colour from hue (0..1), saturation and value.</summary>
    public static Color Hsv(float h, float s, float v, float a = 1f)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    public static Color ToColor(Vector3 v, float a = 1f) => new(v.X, v.Y, v.Z, a);
}

/// <summary>
/// Deterministic noise for procedural pictures: integer hashing, value noise and gradient noise in
/// 2D and 3D, fractal sums. The same seed and coordinates always give the same value on every machine.
/// </summary>
public static class Noise
{
    public static uint Hash(int seed, int x, int y = 0, int z = 0)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA6Bu; h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE35u; h = (h << 11) | (h >> 21);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A hash mapped to 0..1.</summary>
    public static float Hash01(int seed, int x, int y = 0, int z = 0) => (Hash(seed, x, y, z) >> 8) * (1f / 16777216f);

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Value noise in −1..1.</summary>
    public static float Value(int seed, float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = Fade(x - ix), fy = Fade(y - iy);
        float a = Hash01(seed, ix, iy), b = Hash01(seed, ix + 1, iy);
        float c = Hash01(seed, ix, iy + 1), d = Hash01(seed, ix + 1, iy + 1);
        return (a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy) * 2f - 1f;
    }

    // Gradient directions, looked up by hash bits (no branches in the inner loop): x, y, z, unused.
    private static readonly float[] G2 =
    [
        1, 0, -1, 0, 0, 1, 0, -1,
        0.70710678f, 0.70710678f, 0.70710678f, -0.70710678f, -0.70710678f, 0.70710678f, -0.70710678f, -0.70710678f,
    ];
    private static readonly float[] G3 =
    [
        1, 1, 0, 0, -1, 1, 0, 0, 1, -1, 0, 0, -1, -1, 0, 0,
        1, 0, 1, 0, -1, 0, 1, 0, 1, 0, -1, 0, -1, 0, -1, 0,
        0, 1, 1, 0, 0, -1, 1, 0, 0, 1, -1, 0, 0, -1, -1, 0,
        1, 1, 0, 0, -1, 1, 0, 0, 0, -1, 1, 0, 0, -1, -1, 0,
    ];

    private const uint PX = 0x85EBCA6Bu, PY = 0xC2B2AE35u, PZ = 0x165667B1u;

    /// <summary>A quick lattice hash from pre-multiplied coordinates, 0..15.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Mix(uint h)
    {
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 13;
        return (int)(h >> 28);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot2(int h, float dx, float dy)
    {
        ref float g = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(G2), (h & 7) * 2);
        return g * dx + Unsafe.Add(ref g, 1) * dy;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot3(int h, float dx, float dy, float dz)
    {
        ref float g = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(G3), h * 4);
        return g * dx + Unsafe.Add(ref g, 1) * dy + Unsafe.Add(ref g, 2) * dz;
    }

    /// <summary>Gradient (Perlin-style) noise in roughly −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Gradient(int seed, float x, float y)
    {
        float fx0 = MathF.Floor(x), fy0 = MathF.Floor(y);
        int ix = (int)fx0, iy = (int)fy0;
        float dx = x - fx0, dy = y - fy0;
        float u = Fade(dx), v = Fade(dy);
        unchecked
        {
            uint s = (uint)seed * 0x27D4EB2Fu;
            uint x0 = (uint)ix * PX, x1 = x0 + PX, y0 = (uint)iy * PY + s, y1 = y0 + PY;
            float n00 = Dot2(Mix(x0 + y0), dx, dy);
            float n10 = Dot2(Mix(x1 + y0), dx - 1, dy);
            float n01 = Dot2(Mix(x0 + y1), dx, dy - 1);
            float n11 = Dot2(Mix(x1 + y1), dx - 1, dy - 1);
            float nx0 = n00 + (n10 - n00) * u, nx1 = n01 + (n11 - n01) * u;
            return (nx0 + (nx1 - nx0) * v) * 1.414f;
        }
    }

    /// <summary>3D gradient noise in roughly −1..1 (used on sphere surfaces so planets have no seams).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Gradient(int seed, float x, float y, float z)
    {
        float fx0 = MathF.Floor(x), fy0 = MathF.Floor(y), fz0 = MathF.Floor(z);
        int ix = (int)fx0, iy = (int)fy0, iz = (int)fz0;
        float dx = x - fx0, dy = y - fy0, dz = z - fz0;
        float u = Fade(dx), v = Fade(dy), w = Fade(dz);
        unchecked
        {
            uint s = (uint)seed * 0x27D4EB2Fu;
            uint x0 = (uint)ix * PX, x1 = x0 + PX;
            uint y0 = (uint)iy * PY, y1 = y0 + PY;
            uint z0 = (uint)iz * PZ + s, z1 = z0 + PZ;
            float dx1 = dx - 1, dy1 = dy - 1, dz1 = dz - 1;
            float n000 = Dot3(Mix(x0 + y0 + z0), dx, dy, dz);
            float n100 = Dot3(Mix(x1 + y0 + z0), dx1, dy, dz);
            float n010 = Dot3(Mix(x0 + y1 + z0), dx, dy1, dz);
            float n110 = Dot3(Mix(x1 + y1 + z0), dx1, dy1, dz);
            float n001 = Dot3(Mix(x0 + y0 + z1), dx, dy, dz1);
            float n101 = Dot3(Mix(x1 + y0 + z1), dx1, dy, dz1);
            float n011 = Dot3(Mix(x0 + y1 + z1), dx, dy1, dz1);
            float n111 = Dot3(Mix(x1 + y1 + z1), dx1, dy1, dz1);
            float a00 = n000 + (n100 - n000) * u, a10 = n010 + (n110 - n010) * u;
            float a01 = n001 + (n101 - n001) * u, a11 = n011 + (n111 - n011) * u;
            float b0 = a00 + (a10 - a00) * v, b1 = a01 + (a11 - a01) * v;
            return (b0 + (b1 - b0) * w) * 0.95f;
        }
    }

    /// <summary>Fractal sum of 2D gradient noise, normalised to roughly −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(int seed, float x, float y, int octaves = 5, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Gradient(seed + i * 131, x, y) * amp;
            norm += amp; amp *= gain; x *= lacunarity; y *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Fractal sum of 3D gradient noise, normalised to roughly −1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(int seed, Vector3 p, int octaves = 5, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Gradient(seed + i * 131, p.X, p.Y, p.Z) * amp;
            norm += amp; amp *= gain; p *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal noise in 0..1: thin bright ridges where the noise crosses zero.</summary>
    public static float Ridged(int seed, Vector3 p, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            float n = 1f - MathF.Abs(Gradient(seed + i * 71, p.X, p.Y, p.Z));
            sum += n * n * amp; norm += amp; amp *= 0.5f; p *= 2.03f;
        }
        return sum / norm;
    }
}

/// <summary>A tiny deterministic random sequence for laying out procedural details.</summary>
public struct ArtRandom
{
    private uint _state;

    public ArtRandom(int seed) { _state = Noise.Hash(seed, 0x5EED) | 1u; }

    /// <summary>The next value in 0..1.</summary>
    public float Next()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + Next() * (max - min);
    public int Range(int min, int max) => min + (int)(Next() * (max - min)) % Math.Max(1, max - min);

    /// <summary>A uniformly spread direction on the unit sphere.</summary>
    public Vector3 OnSphere()
    {
        float z = Range(-1f, 1f), a = Next() * MathF.PI * 2f, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
