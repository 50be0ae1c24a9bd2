using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>
/// The pictures the planet kinds wear over their own and leave behind them: the marks that tell the kinds
/// apart by shape as well as by colour (Venus's dashed ring, Mars's saw-tooth ring, Uranus's frost points,
/// the fake Mercury's crack), Neptune's portal, Uranus's ice spike and Mars's blast. The rings and the crack
/// are drawn on the planet texture's layout (a disc of <see cref="GameArt.PlanetDiscPixels"/> in a square of
/// <see cref="GameArt.PlanetTexturePixels"/>), so they line up with the planet at the planet's own scale.
/// </summary>
internal static class KindEffects
{
    private const int S = GameArt.PlanetTexturePixels;
    private const float C = S / 2f;
    private const float Disc = GameArt.PlanetDiscPixels / 2f;

    /// <summary>Venus: a ring of eight short dashes just outside the disc, like a spinning shield.</summary>
    public static PixelTexture KickRing()
    {
        var shape = new Painter(S, S);
        float r = Disc + 7f;
        for (int i = 0; i < 8; i++)
        {
            float a0 = i * MathF.Tau / 8f + 0.12f, a1 = a0 + MathF.Tau / 8f * 0.55f;
            for (int k = 0; k < 6; k++)
            {
                float t0 = a0 + (a1 - a0) * k / 6f, t1 = a0 + (a1 - a0) * (k + 1) / 6f;
                shape.Line(C + r * MathF.Cos(t0), C + r * MathF.Sin(t0), C + r * MathF.Cos(t1), C + r * MathF.Sin(t1), 4f, Color.White);
            }
        }
        return Glowing(shape, "kind:venus-ring");
    }

    /// <summary>Mars: a saw-tooth ring of twelve teeth pointing outwards, a warning that it destroys what it touches.</summary>
    public static PixelTexture SawRing()
    {
        var shape = new Painter(S, S);
        const int teeth = 12;
        float inner = Disc + 3f, outer = Disc + 13f;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            float half = MathF.Tau / teeth * 0.32f;
            var tip = new Vector2(C + outer * MathF.Cos(a), C + outer * MathF.Sin(a));
            var l = new Vector2(C + inner * MathF.Cos(a - half), C + inner * MathF.Sin(a - half));
            var rr = new Vector2(C + inner * MathF.Cos(a + half), C + inner * MathF.Sin(a + half));
            shape.FillSdf((x, y) => TriangleSdf(new Vector2(x, y), l, tip, rr), Color.White, 1.2f);
        }
        return Glowing(shape, "kind:mars-ring");
    }

    /// <summary>Uranus: six small six-armed frost stars around the disc.</summary>
    public static PixelTexture FrostPoints()
    {
        var shape = new Painter(S, S);
        float r = Disc + 9f;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f + MathF.PI / 6f;
            float cx = C + r * MathF.Cos(a), cy = C + r * MathF.Sin(a);
            for (int k = 0; k < 3; k++)
            {
                float b = k * MathF.PI / 3f + a;
                float dx = 6.5f * MathF.Cos(b), dy = 6.5f * MathF.Sin(b);
                shape.Line(cx - dx, cy - dy, cx + dx, cy + dy, 2.2f, Color.White);
            }
        }
        return Glowing(shape, "kind:uranus-frost");
    }

    /// <summary>Neptune: two arcs on its left and right, the two portals it jumps between.</summary>
    public static PixelTexture SideArcs()
    {
        var shape = new Painter(S, S);
        float r = Disc + 8f;
        foreach (float mid in new[] { 0f, MathF.PI })
        {
            const int steps = 10;
            for (int k = 0; k < steps; k++)
            {
                float t0 = mid - 0.75f + 1.5f * k / steps, t1 = mid - 0.75f + 1.5f * (k + 1) / steps;
                float w = 4.5f - 2.5f * MathF.Abs((k + 0.5f) / steps - 0.5f) * 2f;
                shape.Line(C + r * MathF.Cos(t0), C + r * MathF.Sin(t0), C + r * MathF.Cos(t1), C + r * MathF.Sin(t1), w, Color.White);
            }
        }
        return Glowing(shape, "kind:neptune-arcs");
    }

    /// <summary>The fake Mercury's crack: jagged dark fissures from a point of impact, with bright chipped edges.</summary>
    public static PixelTexture Crack()
    {
        var dark = new Painter(S, S);
        var light = new Painter(S, S);
        var rng = new ArtRandom(1301);
        var start = new Vector2(C - 9f, C + 11f);
        for (int arm = 0; arm < 6; arm++)
        {
            float heading = arm * MathF.Tau / 6f + rng.Range(-0.4f, 0.4f);
            var p = start;
            float width = 4f;
            for (int step = 0; step < 7; step++)
            {
                heading += rng.Range(-0.55f, 0.55f);
                var q = p + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * rng.Range(6f, 10f);
                if (Vector2.Distance(q, new Vector2(C, C)) > Disc - 2f) break;
                dark.Line(p.X, p.Y, q.X, q.Y, width, new Color(0.08f, 0.05f, 0.05f, 0.95f));
                light.Line(p.X + 1.2f, p.Y - 1.2f, q.X + 1.2f, q.Y - 1.2f, width * 0.45f, new Color(1f, 0.93f, 0.85f, 0.7f));
                if (step == 2 && arm % 2 == 0)
                {
                    float side = heading + (rng.Next() < 0.5f ? 0.9f : -0.9f);
                    var s = q + new Vector2(MathF.Cos(side), MathF.Sin(side)) * 9f;
                    dark.Line(q.X, q.Y, s.X, s.Y, width * 0.6f, new Color(0.08f, 0.05f, 0.05f, 0.9f));
                }
                p = q;
                width = MathF.Max(1.1f, width * 0.82f);
            }
        }
        var p2 = new Painter(S, S);
        p2.DrawPainter(light, 0, 0);
        p2.DrawPainter(dark, 0, 0);
        return p2.ToTexture("kind:crack");
    }

    /// <summary>
    /// Neptune's portal: an upright oval of swirling blue and violet light, seen slightly from the side, its
    /// bright rim on the right (the side the planet goes through); turned round it faces left.
    /// </summary>
    public static PixelTexture Portal()
    {
        const int w = 128, h = 192;
        var p = new Painter(w, h);
        float cx = w / 2f, cy = h / 2f, rx = 34f, ry = 84f;
        p.Shade((x, y) =>
        {
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 1.5f) return Color.Clear;
            float ang = MathF.Atan2(dy, dx);
            float swirl = 0.5f + 0.5f * MathF.Sin(ang * 3f + d * 9f);
            float grain = 0.7f + 0.6f * Noise.Fbm(1401, x * 0.05f, y * 0.05f, 3);
            float rim = MathF.Exp(-MathF.Pow((d - 1f) / 0.12f, 2f));
            float halo = MathF.Exp(-MathF.Pow((d - 1f) / 0.35f, 2f)) * 0.6f;
            float inside = d < 1f ? (0.4f + 0.6f * swirl * grain) * Painter.Smoothstep(0f, 0.8f, d) + 0.12f : 0f;
            float facing = 0.55f + 0.45f * Painter.Smoothstep(-0.6f, 0.9f, dx);
            var deep = new Color(0.16f, 0.12f, 0.55f);
            var bright = new Color(0.45f, 0.8f, 1f);
            var col = Color.Lerp(deep, bright, Math.Clamp(swirl * 0.6f + rim, 0f, 1f));
            col = Color.Lerp(col, Color.White, rim * 0.5f * facing);
            float a = Math.Clamp(inside + (rim * 0.9f + halo) * facing, 0f, 1f);
            return col.WithAlpha(a);
        });
        return p.ToTexture("kind:portal");
    }

    /// <summary>
    /// Uranus's ice spike: a cluster of pale blue crystals growing out of the right screen edge towards the
    /// middle, the longest in the middle, translucent so the frozen planet shows through.
    /// </summary>
    public static PixelTexture IceSpike()
    {
        const int w = 192, h = 160;
        var shape = new Painter(w, h);
        var rng = new ArtRandom(1501);
        float baseX = w - 6f, cy = h / 2f;
        // (height on the wall, length, half width at the wall), longest first so the short ones lie on top.
        for (int i = 0; i < 9; i++)
        {
            float t = i / 8f;
            float yy = cy + (t - 0.5f) * 120f + rng.Range(-5f, 5f);
            float len = 150f * (1f - 1.45f * MathF.Abs(t - 0.5f)) + rng.Range(-12f, 12f);
            float half = rng.Range(11f, 19f);
            float tilt = (t - 0.5f) * 0.7f;
            var tip = new Vector2(baseX - len, yy + len * tilt * 0.6f);
            var a = new Vector2(baseX, yy - half);
            var b = new Vector2(baseX, yy + half);
            float shade = rng.Range(0f, 1f);
            var mid = (a + b) / 2f;
            shape.FillSdf((x, y) => TriangleSdf(new Vector2(x, y), a, tip, b), (x, y) =>
            {
                // Two facets split along the spine, one in light and one in shade, with a darker rim.
                var q = new Vector2(x, y);
                float edge = Math.Clamp(-TriangleSdf(q, a, tip, b) / 3f, 0f, 1f);
                var axis = tip - mid;
                bool lit = axis.X * (q.Y - mid.Y) - axis.Y * (q.X - mid.X) > 0f;
                float along = Math.Clamp((baseX - x) / MathF.Max(1f, len), 0f, 1f);
                var face = lit ? Color.Lerp(new Color(0.78f, 0.93f, 1f), Color.White, 0.3f * shade + 0.3f * along)
                               : Color.Lerp(new Color(0.3f, 0.58f, 0.92f), new Color(0.5f, 0.78f, 1f), 0.5f * shade + 0.3f * along);
                var rim = new Color(0.16f, 0.38f, 0.78f);
                return Color.Lerp(rim, face, edge).WithAlpha(0.9f);
            }, 1.2f);
            shape.Line(a.X, (a.Y + b.Y) / 2f, tip.X, tip.Y, 1.4f, new Color(1f, 1f, 1f, 0.85f));
        }
        // A frosted slab along the wall that the crystals grow from.
        shape.FillSdf((x, y) => Painter.RoundedRectSdf(x, y, w - 22f, 10f, 30f, h - 20f, 12f), (x, y) =>
            Color.Lerp(new Color(0.6f, 0.85f, 1f), Color.White, 0.5f + 0.4f * Noise.Fbm(1502, x * 0.08f, y * 0.08f, 3)).WithAlpha(0.85f), 1.5f);
        var p = new Painter(w, h);
        p.AddPainter(shape.Blurred(5), 0.4f, new Color(0.5f, 0.85f, 1f));
        p.DrawPainter(shape, 0, 0);
        return p.ToTexture("kind:ice-spike");
    }

    /// <summary>Mars's blast: a hot white core in an orange fireball with ragged flames.</summary>
    public static PixelTexture Blast()
    {
        const int s = 128;
        var p = new Painter(s, s);
        float c = s / 2f;
        p.Shade((x, y) =>
        {
            float dx = x - c, dy = y - c;
            float r = MathF.Sqrt(dx * dx + dy * dy) / c;
            float ang = MathF.Atan2(dy, dx);
            float ragged = 0.78f + 0.2f * Noise.Fbm(1601, MathF.Cos(ang) * 2.5f + 5f, MathF.Sin(ang) * 2.5f + 5f, 3);
            if (r > ragged) return Color.Clear;
            float k = r / ragged;
            var col = k < 0.3f ? Color.Lerp(Color.White, new Color(1f, 0.85f, 0.4f), k / 0.3f)
                : Color.Lerp(new Color(1f, 0.85f, 0.4f), new Color(0.9f, 0.25f, 0.08f), (k - 0.3f) / 0.7f);
            return col.WithAlpha(Math.Clamp((1f - k * k) * 1.2f, 0f, 1f));
        }, additive: true);
        return p.ToTexture("kind:blast");
    }

    private static PixelTexture Glowing(Painter shape, string name)
    {
        var p = new Painter(S, S);
        p.AddPainter(shape.Blurred(3), 0.7f);
        p.DrawPainter(shape, 0, 0);
        return p.ToTexture(name);
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    private static float TriangleSdf(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Painter.SegmentDistance(p.X, p.Y, a.X, a.Y, b.X, b.Y),
            MathF.Min(Painter.SegmentDistance(p.X, p.Y, b.X, b.Y, c.X, c.Y), Painter.SegmentDistance(p.X, p.Y, c.X, c.Y, a.X, a.Y)));
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }
}
