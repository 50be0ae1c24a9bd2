using System.Numerics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Orbitfall.Desktop.Text;
using Orbitfall.Engine;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Orbitfall.Desktop.Rendering;

/// <summary>
/// Draws a scene: the field cleared to the camera's colour inside dark bars, the world renderers
/// through the camera (sorted by sorting order, then creation), then every interface canvas (sorted
/// by sorting order) with its elements in hierarchy order.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontSet? _fonts;
    private readonly Texture2D _white, _dot;
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    // Per frame
    private Matrix3x2 _world;
    private float _sx, _sy;
    private int _fieldW, _fieldH;
    private readonly List<Vector2> _stripPoints = new();
    private readonly List<float> _stripWidths = new();
    private readonly List<Engine.Color> _stripColors = new();

    /// <summary>Colour of the bars beside or above and below the field.</summary>
    public static readonly XColor BarColor = new(6, 6, 10);

    public SceneRenderer(GraphicsDevice device, FontSet? fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new QuadBatch(device);
        _textures = new TextureCache(device);
        _white = new Texture2D(device, 4, 4, false, SurfaceFormat.Color);
        _white.SetData(Enumerable.Repeat(XColor.White, 16).ToArray());
        _dot = MakeSoftDot(device, 64);
    }

    public TextureCache Textures => _textures;
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws into the current render target of this size; returns the field rectangle used.</summary>
    public Rectangle Draw(Scene? scene, int targetWidth, int targetHeight)
    {
        var field = FieldLayout.Fit(targetWidth, targetHeight);
        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        _device.Clear(BarColor);
        _device.Viewport = new Viewport(field.X, field.Y, field.Width, field.Height);
        _fieldW = field.Width;
        _fieldH = field.Height;
        _sx = field.Width / Canvas.DefaultWidth;
        _sy = field.Height / Canvas.DefaultHeight;
        _batch.Begin(field.Width, field.Height);
        try
        {
            var cam = scene?.MainCamera;
            var clear = cam.Exists() ? cam.ClearColor : scene?.Background ?? Engine.Color.Black;
            _batch.SetState(_white, BlendState.AlphaBlend, SamplerState.PointClamp);
            _batch.Rect(0, 0, _fieldW, _fieldH, 0.5f, 0.5f, 0.5f, 0.5f, Premultiply(clear.WithAlpha(1f)));
            if (scene != null)
            {
                if (cam.Exists()) DrawWorld(scene, cam);
                DrawCanvases(scene);
            }
        }
        finally
        {
            _batch.End();
            LastDrawCalls = _batch.DrawCalls;
            _textures.EndFrame();
            _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        }
        return field;
    }

    // ---------------------------------------------------------------- world

    // Reused every frame, so drawing does not allocate.
    private readonly List<WorldRenderer> _renderers = new();
    private readonly List<(int order, int index, WorldRenderer renderer)> _ordered = new();
    private readonly List<Canvas> _canvases = new();
    private static readonly Comparison<(int order, int index, WorldRenderer renderer)> ByOrderThenIndex =
        static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index);

    private void DrawWorld(Scene scene, Camera cam)
    {
        _world = FieldLayout.WorldToField(cam);
        scene.FindObjectsOfType(_renderers);
        // Sort by sorting order, keeping creation order inside one order (the list comes in creation order).
        _ordered.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var w = _renderers[i];
            if (w.Enabled && w.Visible) _ordered.Add((w.SortingOrder, i, w));
        }
        _ordered.Sort(ByOrderThenIndex);
        foreach (var (_, _, r) in _ordered)
        {
            var blend = r.Blend == BlendMode.Additive ? QuadBatch.Additive : BlendState.AlphaBlend;
            try
            {
                switch (r)
                {
                    case SpriteRenderer s: DrawSprite(s, blend); break;
                    case Trail t: DrawTrail(t, blend); break;
                    case LineRenderer l: DrawLine(l, blend); break;
                    case ParticleBurst p: DrawParticles(p, blend); break;
                }
            }
            catch (Exception e) { EngineLog.Error($"drawing {r.GetType().Name} on '{r.Name}'", e); }
        }
    }

    private Vector2 W(Vector2 world) => Vector2.Transform(world, _world);

    private void DrawSprite(SpriteRenderer r, BlendState blend)
    {
        var sprite = r.Sprite;
        if (sprite == null) return;
        var size = r.DrawSize;
        if (size.X == 0 || size.Y == 0) return;
        var t = r.Transform;
        SpriteQuad(sprite, t.Position2, t.Angle, size, sprite.Pivot, r.FlipX, r.FlipY, Premultiply(r.Color), blend);
    }

    /// <summary>A sprite drawn in the world: its pivot at <paramref name="position"/>, turned by <paramref name="angle"/> degrees.</summary>
    private void SpriteQuad(Sprite sprite, Vector2 position, float angle, Vector2 size, Vector2 pivot, bool flipX, bool flipY, XColor color, BlendState blend)
    {
        var tex = _textures.Get(sprite.Texture);
        _batch.SetState(tex, blend, TextureCache.SamplerFor(sprite.Texture));
        var (u0, vBottom, u1, vTop) = SourceUv(sprite);
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (vBottom, vTop) = (vTop, vBottom);
        float x0 = -pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        float rad = angle * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        Vector2 P(float x, float y) => W(new Vector2(position.X + x * c - y * s, position.Y + x * s + y * c));
        _batch.Quad(P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1),
                    new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop), color);
    }

    /// <summary>Texture coordinates of a sprite's region; v counts down from the texture's top row.</summary>
    private static (float u0, float vBottom, float u1, float vTop) SourceUv(Sprite s)
    {
        float tw = s.Texture.Width, th = s.Texture.Height;
        return (s.SourceX / tw, (s.SourceY + s.SourceHeight) / th, (s.SourceX + s.SourceWidth) / tw, s.SourceY / th);
    }

    private void DrawTrail(Trail t, BlendState blend)
    {
        _stripPoints.Clear(); _stripWidths.Clear(); _stripColors.Clear();
        int n = t.PointCount;
        for (int i = 0; i < n; i++)
        {
            var (p, age) = t.GetPoint(i);
            age = Math.Clamp(age, 0f, 1f);
            _stripPoints.Add(p);
            _stripWidths.Add(t.StartWidth + (t.EndWidth - t.StartWidth) * age);
            _stripColors.Add(Engine.Color.Lerp(t.StartColor, t.EndColor, age));
        }
        if (t.Emitting && n > 0)
        {
            var head = t.Transform.Position2;
            if (Vector2.DistanceSquared(head, _stripPoints[^1]) > 0.01f)
            {
                _stripPoints.Add(head);
                _stripWidths.Add(t.StartWidth);
                _stripColors.Add(t.StartColor);
            }
        }
        Strip(loop: false, blend);
    }

    private void DrawLine(LineRenderer l, BlendState blend)
    {
        _stripPoints.Clear(); _stripWidths.Clear(); _stripColors.Clear();
        foreach (var p in l.Points)
        {
            _stripPoints.Add(p);
            _stripWidths.Add(l.Width);
            _stripColors.Add(l.Color);
        }
        Strip(l.Loop && l.Points.Count > 2, blend);
    }

    /// <summary>A ribbon through the collected world points, mitred at the joints, each point with its own width and colour.</summary>
    private void Strip(bool loop, BlendState blend)
    {
        int n = _stripPoints.Count;
        if (n < 2) return;
        _batch.SetState(_white, blend, SamplerState.LinearClamp);
        Span<Vector2> left = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> right = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        var lastNormal = new Vector2(0, 1);
        for (int i = 0; i < n; i++)
        {
            var p = _stripPoints[i];
            bool hasPrev = loop || i > 0, hasNext = loop || i < n - 1;
            var prev = hasPrev ? _stripPoints[(i - 1 + n) % n] : p;
            var next = hasNext ? _stripPoints[(i + 1) % n] : p;
            var n1 = Normal(p - prev, lastNormal);
            var n2 = Normal(next - p, n1);
            if (!hasPrev) n1 = n2;
            if (!hasNext) n2 = n1;
            var miter = n1 + n2;
            float len = miter.Length();
            Vector2 offset;
            if (len < 1e-4f) offset = n1;
            else
            {
                miter /= len;
                float cos = Vector2.Dot(miter, n1);
                offset = miter / MathF.Max(cos, 0.5f);
            }
            lastNormal = n2;
            float half = _stripWidths[i] * 0.5f;
            left[i] = W(p + offset * half);
            right[i] = W(p - offset * half);
        }
        int segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            var ci = Premultiply(_stripColors[i]);
            var cj = Premultiply(_stripColors[j]);
            _batch.Quad(right[i], right[j], left[j], left[i], Mid, Mid, Mid, Mid, ci, cj, cj, ci);
        }
    }

    private static Vector2 Normal(Vector2 d, Vector2 fallback)
    {
        float len = d.Length();
        return len < 1e-5f ? fallback : new Vector2(-d.Y / len, d.X / len);
    }

    private void DrawParticles(ParticleBurst p, BlendState blend)
    {
        var particles = p.Particles;
        if (particles.Length == 0) return;
        foreach (ref readonly var q in particles)
        {
            float age = p.AgeFraction(q);
            float size = (p.StartSize + (p.EndSize - p.StartSize) * age) * q.SizeJitter;
            if (size <= 0) continue;
            var color = Premultiply(Engine.Color.Lerp(p.StartColor, p.EndColor, age));
            if (p.Sprite != null)
            {
                var s = p.Sprite;
                float aspect = s.SourceHeight == 0 ? 1f : s.SourceWidth / (float)s.SourceHeight;
                SpriteQuad(s, q.Position, q.Angle, new Vector2(size * aspect, size), Mid, false, false, color, blend);
            }
            else
            {
                _batch.SetState(_dot, blend, SamplerState.LinearClamp);
                float h = size * 0.5f;
                var c = q.Position;
                _batch.Quad(W(c + new Vector2(-h, -h)), W(c + new Vector2(h, -h)), W(c + new Vector2(h, h)), W(c + new Vector2(-h, h)),
                            new(0, 1), new(1, 1), new(1, 0), new(0, 0), color);
            }
        }
    }

    // ---------------------------------------------------------------- interface

    private void DrawCanvases(Scene scene)
    {
        scene.FindObjectsOfType(_canvases);
        _canvases.RemoveAll(static c => !c.Enabled || c.Object.Transform.Parent?.Object.GetComponentInParent<Canvas>() != null);
        // Canvases are few: an insertion sort keeps creation order among equal sorting orders.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases) Walk(canvas.Object, 1f);
    }

    private void Walk(SceneObject o, float alpha)
    {
        if (!o.ActiveSelf) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        if (alpha <= 0f) return;
        foreach (var c in o.Components)
        {
            if (c is not Widget w || !w.Enabled) continue;
            try
            {
                if (w is ImageWidget image) DrawImage(image, alpha);
                else if (w is TextWidget text) DrawText(text, alpha);
            }
            catch (Exception e) { EngineLog.Error($"drawing {w.GetType().Name} on '{o.Name}'", e); }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Object, alpha);
    }

    /// <summary>The element's rectangle in field pixels, scaled about its pivot.</summary>
    private bool FieldRect(Widget w, out float x0, out float y0, out float x1, out float y1, out float scale)
    {
        x0 = y0 = x1 = y1 = 0;
        scale = 1;
        var rt = w.Rect;
        if (rt == null) return false;
        var r = rt.WorldRect;
        scale = rt.Scale;
        var pivot = r.Min + new Vector2(r.Width, r.Height) * rt.Pivot;
        var min = pivot + (r.Min - pivot) * scale;
        var max = pivot + (r.Max - pivot) * scale;
        x0 = min.X * _sx; y0 = min.Y * _sy; x1 = max.X * _sx; y1 = max.Y * _sy;
        return float.IsFinite(x0 + y0 + x1 + y1);
    }

    private void DrawImage(ImageWidget w, float alpha)
    {
        if (!FieldRect(w, out float x0, out float y0, out float x1, out float y1, out float scale)) return;
        if (x1 - x0 == 0 || y1 - y0 == 0) return;
        var color = Premultiply(w.Color, alpha);
        if (color.A == 0) return;
        float amount = w.Fill == FillMethod.None ? 1f : w.FillAmount;
        if (amount <= 0f) return;

        var sprite = w.Sprite;
        float u0 = 0.5f, u1 = 0.5f, vBottom = 0.5f, vTop = 0.5f;
        if (sprite == null) _batch.SetState(_white, BlendState.AlphaBlend, SamplerState.PointClamp);
        else
        {
            _batch.SetState(_textures.Get(sprite.Texture), BlendState.AlphaBlend, TextureCache.SamplerFor(sprite.Texture));
            (u0, vBottom, u1, vTop) = SourceUv(sprite);
            if (w.PreserveAspect && sprite.SourceWidth > 0 && sprite.SourceHeight > 0)
            {
                float want = sprite.SourceWidth / (float)sprite.SourceHeight;
                float have = (x1 - x0) / (y1 - y0);
                if (have > want) { float nw = (y1 - y0) * want, cx = (x0 + x1) / 2; x0 = cx - nw / 2; x1 = cx + nw / 2; }
                else { float nh = (x1 - x0) / want, cy = (y0 + y1) / 2; y0 = cy - nh / 2; y1 = cy + nh / 2; }
            }
        }

        if (w.Fill == FillMethod.Radial && amount < 1f)
        {
            var fan = FieldLayout.RadialFan(amount);
            Vector2 Pos(Vector2 q) => new(x0 + (x1 - x0) * q.X, y0 + (y1 - y0) * q.Y);
            Vector2 Uv(Vector2 q) => new(u0 + (u1 - u0) * q.X, vBottom + (vTop - vBottom) * q.Y);
            for (int i = 0; i + 1 < fan.Count; i++)
                _batch.Triangle(Pos(Mid), Pos(fan[i]), Pos(fan[i + 1]), Uv(Mid), Uv(fan[i]), Uv(fan[i + 1]), color);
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

        if (!sliced)
        {
            _batch.Rect(x0, y0, x1, y1, u0, vBottom, u1, vTop, color);
            return;
        }

        // Nine-slice: the border keeps its size (one canvas unit per texture pixel), the middle stretches.
        var s = sprite!;
        float border = Math.Min(w.SliceBorder, Math.Min(s.SourceWidth, s.SourceHeight) / 2f);
        float bu = border / s.Texture.Width, bv = border / s.Texture.Height;
        var (xa, xb, xc, xd) = FieldLayout.Slice(x0, x1, border * _sx * scale);
        var (ya, yb, yc, yd) = FieldLayout.Slice(y0, y1, border * _sy * scale);
        ReadOnlySpan<float> xs = [xa, xb, xc, xd];
        ReadOnlySpan<float> ys = [ya, yb, yc, yd];
        ReadOnlySpan<float> us = [u0, u0 + bu, u1 - bu, u1];
        ReadOnlySpan<float> vs = [vBottom, vBottom - bv, vTop + bv, vTop];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] == 0 || ys[j + 1] - ys[j] == 0) continue;
                _batch.Rect(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
    }

    private readonly record struct LaidRun(TextRun Run, SpriteFontBase Font, float Width, float Ascent);

    private void DrawText(TextWidget w, float alpha)
    {
        if (_fonts == null || string.IsNullOrEmpty(w.Text)) return;
        if (!FieldRect(w, out float x0, out float y0, out float x1, out float y1, out float scale)) return;
        if (scale <= 0f) return;
        var baseColor = w.Color;
        if (baseColor.a * alpha <= 0f) return;
        float pxPerUnit = _sy * scale;
        float rectWidth = x1 - x0;
        string source = w.Wrap && !w.Rich ? Wrapped(w, _fonts.Get(w.Bold, w.FontSize * pxPerUnit), rectWidth) : w.Text;
        var lines = RichText.Parse(source, w.Rich, w.Bold, baseColor, w.FontSize);

        float shrink = 1f;
        var laid = Layout(lines, pxPerUnit, out float widest);
        for (int pass = 0; pass < 4 && w.AutoShrink && rectWidth > 0 && widest > rectWidth + 0.5f; pass++)
        {
            shrink *= rectWidth / widest * (pass == 0 ? 1f : 0.97f);
            laid = Layout(lines, pxPerUnit * shrink, out widest);
        }

        float blockHeight = 0;
        var lineHeights = new float[laid.Count];
        var lineAscents = new float[laid.Count];
        var lineWidths = new float[laid.Count];
        for (int i = 0; i < laid.Count; i++)
        {
            float h = 0, asc = 0, width = 0;
            foreach (var r in laid[i]) { h = MathF.Max(h, r.Font.LineHeight); asc = MathF.Max(asc, r.Ascent); width += r.Width; }
            if (laid[i].Count == 0) { var f = _fonts.Get(w.Bold, w.FontSize * pxPerUnit * shrink); h = f.LineHeight; asc = h * _fonts.AscentRatio; }
            lineHeights[i] = h; lineAscents[i] = asc; lineWidths[i] = width;
            blockHeight += h;
        }
        float top = w.VAlign switch
        {
            TextVAlign.Top => y1,
            TextVAlign.Bottom => y0 + blockHeight,
            _ => (y0 + y1) / 2f + blockHeight / 2f,
        };

        float unit = pxPerUnit * shrink;
        bool shadow = w.Shadow;
        bool outline = w.Outline.a > 0f;
        int outlineWidth = Math.Max(1, (int)MathF.Round(1.5f * unit));
        int blur = Math.Max(1, (int)MathF.Round(2f * unit));
        var shadowOffset = new Vector2(MathF.Max(1f, MathF.Round(2f * unit)), -MathF.Max(1f, MathF.Round(2f * unit)));
        _batch.TextSampler = SamplerState.LinearClamp;

        for (int pass = 0; pass < 3; pass++)
        {
            if (pass == 0 && !shadow) continue;
            if (pass == 1 && !outline) continue;
            float lineTop = top;
            for (int i = 0; i < laid.Count; i++)
            {
                float x = w.Align switch
                {
                    TextAlign.Left => x0,
                    TextAlign.Right => x1 - lineWidths[i],
                    _ => (x0 + x1) / 2f - lineWidths[i] / 2f,
                };
                float baseline = lineTop - lineAscents[i];
                foreach (var r in laid[i])
                {
                    float runTop = baseline + r.Ascent;
                    var pos = new Vector2(MathF.Round(x), MathF.Round(_fieldH - runTop));
                    switch (pass)
                    {
                        case 0:
                            var sc = Premultiply(new Engine.Color(0, 0, 0, 0.55f * r.Run.Color.a), alpha);
                            r.Font.DrawText(_batch, r.Run.Text, ToXna(pos + new Vector2(shadowOffset.X, -shadowOffset.Y)), sc,
                                effect: FontSystemEffect.Blurry, effectAmount: blur);
                            break;
                        case 1:
                            var oc = Premultiply(w.Outline.WithAlpha(w.Outline.a * r.Run.Color.a), alpha);
                            r.Font.DrawText(_batch, r.Run.Text, ToXna(pos), oc, effect: FontSystemEffect.Stroked, effectAmount: outlineWidth);
                            break;
                        default:
                            var fc = Premultiply(r.Run.Color, alpha);
                            r.Font.DrawText(_batch, r.Run.Text, ToXna(pos), fc);
                            if (r.Run.Bold && _fonts.FakeBold)
                                r.Font.DrawText(_batch, r.Run.Text, ToXna(pos + new Vector2(MathF.Max(1f, MathF.Round(r.Run.Size * unit * 0.04f)), 0)), fc);
                            break;
                    }
                    x += r.Width;
                }
                lineTop -= lineHeights[i];
            }
        }
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextWidget, Tuple<string, float, string>> _wrapped = new();

    /// <summary>A classic text broken into lines that fit a width (kept until the text or the width changes).</summary>
    private string Wrapped(TextWidget w, SpriteFontBase font, float width)
    {
        if (_wrapped.TryGetValue(w, out var hit) && ReferenceEquals(hit.Item1, w.Text) && MathF.Abs(hit.Item2 - width) < 0.5f) return hit.Item3;
        var result = new System.Text.StringBuilder(w.Text.Length + 8);
        foreach (var paragraph in w.Text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new System.Text.StringBuilder();
            int i = 0;
            while (i < paragraph.Length)
            {
                // The next piece: a word with its leading spaces, or one wide (CJK) character.
                int j = i;
                while (j < paragraph.Length && paragraph[j] == ' ') j++;
                if (j < paragraph.Length && IsWide(paragraph[j])) j++;
                else while (j < paragraph.Length && paragraph[j] != ' ' && !IsWide(paragraph[j])) j++;
                string piece = paragraph[i..j];
                string tryLine = line + piece;
                if (line.Length > 0 && font.MeasureString(tryLine).X > width)
                {
                    result.Append(line.ToString().TrimEnd());
                    result.Append('\n');
                    line.Clear();
                    line.Append(piece.TrimStart());
                }
                else line.Append(piece);
                i = j;
            }
            result.Append(line.ToString().TrimEnd());
        }
        string text = result.ToString();
        _wrapped.AddOrUpdate(w, Tuple.Create(w.Text, width, text));
        return text;
    }

    private static bool IsWide(char c) => c >= '\u2E80' && !(c >= '\uFF61' && c <= '\uFFDC');

    private List<List<LaidRun>> Layout(List<List<TextRun>> lines, float pxPerUnit, out float widest)
    {
        widest = 0;
        var result = new List<List<LaidRun>>(lines.Count);
        foreach (var line in lines)
        {
            var laid = new List<LaidRun>(line.Count);
            float width = 0;
            foreach (var run in line)
            {
                var font = _fonts!.Get(run.Bold, run.Size * pxPerUnit);
                float wRun = font.MeasureString(run.Text).X;
                laid.Add(new LaidRun(run, font, wRun, font.LineHeight * _fonts.AscentRatio));
                width += wRun;
            }
            widest = MathF.Max(widest, width);
            result.Add(laid);
        }
        return result;
    }

    // ---------------------------------------------------------------- helpers

    private static Microsoft.Xna.Framework.Vector2 ToXna(Vector2 v) => new(v.X, v.Y);

    /// <summary>An engine colour as a premultiplied vertex colour, channels clamped to 0..1.</summary>
    internal static XColor Premultiply(Engine.Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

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
