/*
 * Paints the platform badges and the rocket pixel by pixel, and hands them out as sprites. Emblem
 * and Rocket ask Get for a texture under a string key; Get paints it on the first request and
 * returns the stored one afterwards, while the sprite around it is new on each call. The painters
 * layer fills over one another, so the order of their calls decides what stays visible. Most
 * shapes come from the distance functions at the end, which work in pixels with y growing
 * downwards and return negative values inside a shape.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>
/// The emblems in the middle of the ability platforms (a swirl for the vacuum, a gem for the emerald …),
/// their colours, and the military base's rocket. Painted once and kept.
/// </summary>
public static class PlatformEmblems
{
    public const int EmblemPixels = 64;

    /// <summary>
    /// Read and written only while Gate is held. Entries are added and never removed, so a painted
    /// texture stays for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, PixelTexture> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The neon colour of an ability platform, or null for a name that has none of its own.</summary>
    public static Color? ColorOf(string name) => name switch
    {
        "SpaceVacuum" => Palette.FromBytes(0xA8, 0x5C, 0xFF),
        "Reflection" => Palette.FromBytes(0xB8, 0xF4, 0xFF),
        "Stop" => Palette.FromBytes(0x6E, 0xC8, 0xFF),
        "Emerald" => Palette.FromBytes(0x2E, 0xE8, 0x8C),
        "Forest" => Palette.FromBytes(0x8C, 0xD8, 0x3C),
        "Miner" => Palette.FromBytes(0xFF, 0xA8, 0x30),
        "Titan" => Palette.FromBytes(0xFF, 0x72, 0x3A),
        "Magnet" => Palette.FromBytes(0xFF, 0x4A, 0x6E),
        "MilitaryBase" => Palette.FromBytes(0xB4, 0xD2, 0x5A),
        _ => null,
    };

    /// <summary>The names that have an emblem.</summary>
    public static IReadOnlyList<string> Emblems { get; } = ["SpaceVacuum", "Reflection", "Stop", "Emerald", "Forest", "Miner", "Titan", "Magnet", "MilitaryBase"];

    /// <summary>The emblem of an ability platform, <paramref name="worldSize"/> world units across; null for a name without one.</summary>
    public static Sprite? Emblem(string name, float worldSize)
    {
        // The colour lookup decides which names exist: an unknown name returns here, before the
        // cache is touched. A new emblem therefore needs a colour in ColorOf as well as a case in
        // PaintEmblem; with the colour alone it would show a bare badge.
        if (ColorOf(name) is not { } color) return null;
        // The size is not part of the key, because it only changes the sprite's scale. The prefix
        // keeps platform names apart from the rocket's key.
        var tex = Get("emblem:" + name, () => PaintEmblem(name, color));
        // Pixels per world unit: a worldSize of 2 gives 64 / 2 = 32. The size must be above zero.
        return new Sprite(tex, EmblemPixels / worldSize, new Vector2(0.5f, 0.5f), tex.Name);
    }

    /// <summary>The rocket, nose up, <paramref name="worldLength"/> long.</summary>
    public static Sprite Rocket(float worldLength)
    {
        var tex = Get("rocket", PaintRocket);
        // Scaled by height, so the width follows from the 32 by 96 texture: a rocket 3 units long
        // is 1 unit wide.
        return new Sprite(tex, tex.Height / worldLength, new Vector2(0.5f, 0.5f), tex.Name);
    }

    private static PixelTexture Get(string key, Func<PixelTexture> paint)
    {
        // Painting happens inside the lock, so two threads asking for the same key cannot paint it
        // twice; requests for other keys wait meanwhile. If paint throws, nothing is stored and
        // the next call tries again.
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = paint();
            return t;
        }
    }

    private static PixelTexture PaintEmblem(string name, Color color)
    {
        const int s = EmblemPixels;
        // Shapes are placed as fixed pixel offsets from this centre (32), so changing EmblemPixels
        // would move them without scaling them.
        const float c = s / 2f;
        var p = new Painter(s, s);
        var light = Color.Lerp(color, Color.White, 0.6f);
        var dark = new Color(color.r * 0.22f, color.g * 0.22f, color.b * 0.3f + 0.06f);
        // A dark badge with a neon rim carries every emblem, so it reads on the bright bar.
        p.Glow(c, c, 31f, color, 2.2f, true, 0.55f);
        p.FillCircle(c, c, 22f, Color.Lerp(dark, color, 0.25f), dark, 1.4f);
        p.Ring(c, c, 22f, 2.4f, light);
        switch (name)
        {
            case "SpaceVacuum":
                p.Shade((x, y) =>
                {
                    // Scaled so that r reaches 1 at 19 pixels, which keeps the swirl within the
                    // ring at 22.
                    float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy) / 19f;
                    if (r >= 1f) return Color.Clear;
                    // Doubling the angle gives two arms and hides the jump of Atan2 from pi to
                    // -pi, as the cosine repeats after a full turn. The logarithm winds the arms
                    // into a spiral, and the 0.08 keeps it finite at the centre.
                    float arm = 0.5f + 0.5f * MathF.Cos(2f * MathF.Atan2(dy, dx) + 7f * MathF.Log(r + 0.08f));
                    // The power thins the arms (0.5 drops to about 0.18). The two steps fade the
                    // swirl at the rim and near the hole; the first relies on Smoothstep accepting
                    // its edges in falling order.
                    float k = MathF.Pow(arm, 2.5f) * Painter.Smoothstep(1f, 0.6f, r) * Painter.Smoothstep(0.1f, 0.35f, r);
                    return light.WithAlpha(k);
                }, additive: true);
                p.FillCircle(c, c, 5f, Color.Black);
                p.Ring(c, c, 6.5f, 1.5f, Color.White.WithAlpha(0.8f));
                break;
            case "Reflection":
                p.Line(c, c - 14f, c, c + 14f, 2f, Color.White.WithAlpha(0.9f));
                p.FillSdf((x, y) => Triangle(x, y, c - 4f, c - 10f, c - 4f, c + 10f, c - 15f, c), light);
                p.FillSdf((x, y) => Triangle(x, y, c + 4f, c - 10f, c + 4f, c + 10f, c + 15f, c), light.WithAlpha(0.45f));
                break;
            case "Stop":
                p.FillSdf((x, y) => Octagon(x, y, c, c, 13f), color);
                p.FillRoundedRect(c - 7f, c - 7f, 5f, 14f, 1.5f, Color.White);
                p.FillRoundedRect(c + 2f, c - 7f, 5f, 14f, 1.5f, Color.White);
                break;
            case "Emerald":
                p.FillSdf((x, y) => Hexagon(x, y, c, c, 14f), (x, y) => Color.Lerp(light, color, Painter.Smoothstep(c - 12f, c + 12f, y)));
                p.FillSdf((x, y) => Hexagon(x, y, c, c - 1f, 7f), Color.White.WithAlpha(0.55f));
                p.Line(c - 12f, c - 7f, c - 6f, c - 3f, 1.2f, Color.White.WithAlpha(0.5f));
                p.Line(c + 12f, c - 7f, c + 6f, c - 3f, 1.2f, Color.White.WithAlpha(0.5f));
                break;
            case "Forest":
                // The trunk comes first so the foliage overlaps it: it spans y 38 to 48, and the
                // lower tier reaches down to 41.
                p.FillRoundedRect(c - 2f, c + 6f, 4f, 9f, 1f, Palette.FromBytes(0xB0, 0x78, 0x40));
                p.FillSdf((x, y) => Triangle(x, y, c, c - 16f, c - 12f, c + 2f, c + 12f, c + 2f), light);
                p.FillSdf((x, y) => Triangle(x, y, c, c - 8f, c - 14f, c + 9f, c + 14f, c + 9f), color);
                break;
            case "Miner":
                p.Line(c - 11f, c + 11f, c + 9f, c - 9f, 3.2f, Palette.FromBytes(0xC8, 0x90, 0x50));
                // Subtracting 2.6 from the distance to a line turns it into a round-ended bar 5.2
                // pixels thick. It crosses the handle at a right angle, at its own midpoint.
                p.FillSdf((x, y) => Painter.SegmentDistance(x, y, c - 2f, c - 15f, c + 15f, c + 2f) - 2.6f, Color.Lerp(Color.White, color, 0.3f));
                p.FillCircle(c - 6f, c + 4f, 4.5f, Palette.Gold, Color.Lerp(Palette.Gold, Color.White, 0.3f));
                break;
            case "Titan":
                p.FillSdf((x, y) => Shield(x, y, c, c), (x, y) => Color.Lerp(light, color, Painter.Smoothstep(c - 14f, c + 14f, y)));
                p.Line(c, c - 9f, c, c + 9f, 2.4f, Color.White.WithAlpha(0.85f));
                p.Line(c - 7f, c - 3f, c + 7f, c - 3f, 2.4f, Color.White.WithAlpha(0.85f));
                break;
            case "Magnet":
                p.Shade((x, y) =>
                {
                    float dx = x - c, dy = y - (c - 2f);
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    // The lower half of a ring, 5.5 to 14.5 pixels from the centre. The legs use
                    // the same band on |dx|, so both parts meet without a step at dy = 0.
                    bool arc = dy >= 0f && MathF.Abs(r - 10f) < 4.5f;
                    bool legs = dy < 0f && dy > -11f && MathF.Abs(MathF.Abs(dx) - 10f) < 4.5f;
                    if (!arc && !legs) return Color.Clear;
                    bool tip = legs && dy < -6f;
                    return tip ? Color.White : color;
                });
                break;
            case "MilitaryBase":
                p.FillSdf((x, y) => Star(x, y, c, c, 15f, 6.5f), light);
                break;
        }
        return p.ToTexture("emblem:" + name);
    }

    private static PixelTexture PaintRocket()
    {
        const int w = 32, h = 96;
        const float cx = w / 2f;
        var p = new Painter(w, h);
        var body = Palette.FromBytes(0xE8, 0xEC, 0xF4);
        var trim = Palette.FromBytes(0xB4, 0xD2, 0x5A);
        // Nose at the top (low y), fins and flame at the bottom.
        p.FillSdf((x, y) => Painter.RoundedRectSdf(x, y, cx - 6f, 18f, 12f, 52f, 5f), (x, y) => Color.Lerp(body, Palette.FromBytes(0x90, 0x98, 0xB0), Painter.Smoothstep(cx - 6f, cx + 6f, x)));
        p.FillSdf((x, y) => Triangle(x, y, cx, 4f, cx - 6f, 22f, cx + 6f, 22f), Palette.DangerRed);
        p.FillSdf((x, y) => Triangle(x, y, cx - 6f, 54f, cx - 14f, 74f, cx - 6f, 70f), trim);
        p.FillSdf((x, y) => Triangle(x, y, cx + 6f, 54f, cx + 14f, 74f, cx + 6f, 70f), trim);
        p.FillCircle(cx, 36f, 3.5f, Palette.AccentCyan, Color.Lerp(Palette.AccentCyan, Color.White, 0.5f));
        // A radius of 14 around y = 80 ends at y = 94 and x = 2 to 30, just within the texture.
        p.Glow(cx, 80f, 14f, Palette.Gold, 1.6f, true, 0.9f);
        p.FillSdf((x, y) => Triangle(x, y, cx - 4f, 70f, cx + 4f, 70f, cx, 92f), Color.Lerp(Palette.Gold, Color.White, 0.4f));
        return p.ToTexture("rocket");
    }

    private static float Triangle(float px, float py, float ax, float ay, float bx, float by, float qx, float qy)
    {
        // Signed distance to a triangle: negative inside.
        float d = MathF.Min(Painter.SegmentDistance(px, py, ax, ay, bx, by), MathF.Min(Painter.SegmentDistance(px, py, bx, by, qx, qy), Painter.SegmentDistance(px, py, qx, qy, ax, ay)));
        // Each cross product tells on which side of an edge the point lies; three equal signs mean
        // inside. Both signs are accepted because callers pass corners in either winding, as the
        // mirrored rocket fins do. For (0,0), (4,0), (0,4) and the point (1,1) they are 4, 8 and
        // 4, and the result is -1.
        float e0 = Cross(bx - ax, by - ay, px - ax, py - ay), e1 = Cross(qx - bx, qy - by, px - bx, py - by), e2 = Cross(ax - qx, ay - qy, px - qx, py - qy);
        bool inside = (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;

    private static float Polygon(float px, float py, float cx, float cy, float r, int sides, float turn)
    {
        float a = MathF.Atan2(py - cy, px - cx) - turn;
        float seg = MathF.PI * 2f / sides;
        // Rounds the angle to the nearest side's direction and projects the point onto it, so one
        // formula serves all sides.
        float k = MathF.Cos(MathF.Floor(0.5f + a / seg) * seg - a) * MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        // r reaches to the corners, so the sides lie closer: for an octagon with r = 13, at about
        // 12. Beyond a corner the result is somewhat less than the true distance.
        return k - r * MathF.Cos(seg / 2f);
    }

    private static float Octagon(float px, float py, float cx, float cy, float r) => Polygon(px, py, cx, cy, r, 8, MathF.PI / 8f);
    private static float Hexagon(float px, float py, float cx, float cy, float r) => Polygon(px, py, cx, cy, r, 6, MathF.PI / 2f);

    private static float Shield(float px, float py, float cx, float cy)
    {
        // The box ends at cy + 2 and the triangle starts at cy, so they overlap and the union
        // taken by the minimum has no gap.
        float top = Painter.RoundedRectSdf(px, py, cx - 12f, cy - 14f, 24f, 16f, 3f);
        float point = Triangle(px, py, cx - 12f, cy, cx + 12f, cy, cx, cy + 15f);
        return MathF.Min(top, point);
    }

    private static float Star(float px, float py, float cx, float cy, float outer, float inner)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which is up here, so the first tip points to the top. The
            // notches lie 36 degrees to either side.
            float a0 = -MathF.PI / 2f + i * MathF.PI * 2f / 5f;
            float a1 = a0 + MathF.PI / 5f;
            float a2 = a0 - MathF.PI / 5f;
            float ox = cx + outer * MathF.Cos(a0), oy = cy + outer * MathF.Sin(a0);
            float ix1 = cx + inner * MathF.Cos(a1), iy1 = cy + inner * MathF.Sin(a1);
            float ix2 = cx + inner * MathF.Cos(a2), iy2 = cy + inner * MathF.Sin(a2);
            float t = Triangle(px, py, ox, oy, ix1, iy1, ix2, iy2);
            // Fills the wedge between the centre and the two notches, which the spike alone leaves
            // open.
            float core = Triangle(px, py, cx, cy, ix1, iy1, ix2, iy2);
            if (t < 0 || core < 0) inside = true;
            best = MathF.Min(best, MathF.Min(MathF.Abs(t), MathF.Abs(core)));
        }
        // Inside, best may measure to an edge shared by two of the triangles, not to the outline,
        // so a flat -1 is returned. It marks the inside only and is no depth to build gradients or
        // offsets on.
        return inside ? -1f : best;
    }
}
