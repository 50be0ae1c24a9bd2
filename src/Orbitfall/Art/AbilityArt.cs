using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>
/// The pictures of the platform abilities: the gravity gun's barrels, the cage, the duplicator's charge
/// halo, the slug's slime and the ice barrier. Painted once on first use and shared.
/// </summary>
public static class AbilityArt
{
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly object Gate = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    public static readonly Color GunColor = Palette.FromBytes(0xB0, 0x7C, 0xFF);
    public static readonly Color CageColor = Palette.FromBytes(0xFF, 0xA0, 0x3C);
    public static readonly Color DuplicatorColor = Palette.FromBytes(0xFF, 0xD8, 0x5A);
    public static readonly Color SlimeColor = Palette.FromBytes(0x8C, 0xF0, 0x3C);
    public static readonly Color IceColor = Palette.FromBytes(0xA8, 0xE8, 0xFF);

    /// <summary>A gun barrel standing up from its mount: dark metal, glowing coils, a bright muzzle on top. Pivot at the mount.</summary>
    public static Sprite GunBarrel() => Cached("ab:gun", () =>
    {
        const int w = 40, h = 72;
        var p = new Painter(w, h);
        var metal = new Color(0.22f, 0.2f, 0.32f);
        var metalLight = new Color(0.46f, 0.42f, 0.62f);
        // Mount: a round base.
        p.FillCircle(w / 2f, h - 12f, 11f, metalLight, metal);
        // Barrel, narrowing to the muzzle.
        p.FillSdf((x, y) => MathF.Max(MathF.Abs(x - w / 2f) - (5f + 3f * (y - 10f) / (h - 22f)), MathF.Max(10f - y, y - (h - 14f))),
            (x, y) => Color.Lerp(metalLight, metal, Math.Clamp((x - (w / 2f - 8f)) / 16f, 0f, 1f)), 1.2f);
        // Glowing coils along the barrel.
        for (int i = 0; i < 4; i++)
        {
            float y = 22f + i * 10f;
            p.Line(w / 2f - 8f, y, w / 2f + 8f, y, 2.2f, Color.Lerp(GunColor, Color.White, 0.3f), additive: true);
        }
        p.Glow(w / 2f, 10f, 12f, GunColor, 2f, true, 0.9f);
        p.FillCircle(w / 2f, 10f, 4f, Color.White, Color.Lerp(GunColor, Color.White, 0.5f));
        return new Sprite(p.ToTexture("ab:gun"), 1.6f, new Vector2(0.5f, 12f / h));
    });

    /// <summary>A domed cage of glowing bars, open at the bottom where it sits on the platform. Pivot at the bottom middle.</summary>
    public static Sprite CageDome() => Cached("ab:cage", () =>
    {
        const int s = 128;
        var shape = new Painter(s, s);
        float cx = s / 2f, baseY = s - 8f, r = 52f;
        var bar = Color.Lerp(CageColor, Color.White, 0.25f);
        // The arch and the floor rail.
        for (int i = 0; i <= 40; i++)
        {
            float a0 = MathF.PI * i / 40f, a1 = MathF.PI * (i + 1) / 40f;
            if (i == 40) break;
            shape.Line(cx + MathF.Cos(a0) * r, baseY - MathF.Sin(a0) * r, cx + MathF.Cos(a1) * r, baseY - MathF.Sin(a1) * r, 4f, bar);
        }
        shape.Line(cx - r - 4f, baseY, cx + r + 4f, baseY, 5f, bar);
        // Vertical bars inside the arch.
        for (int i = -3; i <= 3; i++)
        {
            float x = cx + i * 14f;
            float top = baseY - MathF.Sqrt(MathF.Max(0f, r * r - (x - cx) * (x - cx)));
            shape.Line(x, baseY, x, top, 2.6f, bar);
        }
        shape.FillCircle(cx, baseY - r - 5f, 5f, Color.White, bar);
        var p = new Painter(s, s);
        p.AddPainter(shape.Blurred(4), 1.2f, CageColor);
        p.DrawPainter(shape, 0, 0);
        return new Sprite(p.ToTexture("ab:cage"), 1.6f, new Vector2(0.5f, 8f / s));
    });

    /// <summary>A soft ring of golden light, the duplicator's charge (tint and scale it).</summary>
    public static Sprite ChargeHalo() => Cached("ab:halo", () =>
    {
        const int s = 128;
        float c = s / 2f;
        var p = new Painter(s, s);
        p.Shade((x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            float ring = MathF.Exp(-MathF.Pow((d - 0.72f) / 0.1f, 2));
            float core = MathF.Exp(-d * d * 6f) * 0.35f;
            float rays = 0.8f + 0.2f * MathF.Cos(MathF.Atan2(y - c, x - c) * 8f);
            return Color.Lerp(DuplicatorColor, Color.White, ring * 0.4f).WithAlpha(Math.Clamp(ring * rays + core, 0f, 1f) * Painter.Smoothstep(1f, 0.9f, d));
        }, additive: true);
        return new Sprite(p.ToTexture("ab:halo"), 1f);
    });

    /// <summary>A glossy blob of green slime with drips and bubbles.</summary>
    public static Sprite Slime() => Cached("ab:slime", () =>
    {
        const int s = 128;
        float c = s / 2f;
        var dark = new Color(0.18f, 0.45f, 0.08f);
        var light = Color.Lerp(SlimeColor, Color.White, 0.35f);
        float Sdf(float x, float y)
        {
            float dx = x - c, dy = y - c;
            float ang = MathF.Atan2(dy, dx);
            float r = 40f + 5f * MathF.Sin(ang * 5f + 0.7f) + 3f * MathF.Sin(ang * 9f);
            float blob = MathF.Sqrt(dx * dx + dy * dy) - r;
            // Two drips hanging from the lower edge.
            float drip1 = MathF.Sqrt((x - (c - 14f)) * (x - (c - 14f)) + (y - (c + 50f)) * (y - (c + 50f))) - 7f;
            float drip2 = MathF.Sqrt((x - (c + 20f)) * (x - (c + 20f)) + (y - (c + 46f)) * (y - (c + 46f))) - 5f;
            return MathF.Min(blob, MathF.Min(drip1, drip2));
        }
        var p = new Painter(s, s);
        p.Glow(c, c, 60f, SlimeColor, 2f, true, 0.35f);
        p.FillSdf(Sdf, (x, y) =>
        {
            float t = Math.Clamp((y - (c - 44f)) / 96f, 0f, 1f);
            var body = Color.Lerp(light, dark, t);
            float grain = 0.9f + 0.1f * Noise.Fbm(17, x * 0.08f, y * 0.08f, 3);
            return new Color(body.r * grain, body.g * grain, body.b * grain, 0.93f);
        }, 1.3f);
        // Gloss and bubbles.
        p.FillSdf((x, y) => Painter.RoundedRectSdf(x, y, c - 26f, c - 32f, 26f, 10f, 5f), new Color(1f, 1f, 1f, 0.55f), 2f);
        p.FillCircle(c + 14f, c + 6f, 5f, new Color(1f, 1f, 1f, 0.35f), new Color(0.8f, 1f, 0.6f, 0.1f));
        p.FillCircle(c - 8f, c + 16f, 3.5f, new Color(1f, 1f, 1f, 0.3f), new Color(0.8f, 1f, 0.6f, 0.1f));
        return new Sprite(p.ToTexture("ab:slime"), 1.4f);
    });

    /// <summary>A barrier of ice: a bar of frosted crystal with facets and a bright rim.</summary>
    public static Sprite IceBar() => Cached("ab:ice", () =>
    {
        const int w = 320, h = 56;
        var p = new Painter(w, h);
        p.Glow(w / 2f, h / 2f, h / 2f, IceColor, 2f, true, 0.25f);
        float Body(float x, float y)
        {
            // A long hexagonal prism seen from the side: pointed ends.
            float dx = MathF.Abs(x - w / 2f) - (w / 2f - 30f), dy = MathF.Abs(y - h / 2f) - 16f;
            return MathF.Max(dy, dx + MathF.Abs(y - h / 2f) * 0.9f);
        }
        p.FillSdf(Body, (x, y) =>
        {
            float t = (y - (h / 2f - 16f)) / 32f;
            float facet = Noise.Hash01(23, (int)(x / 22f + (y < h / 2f ? 0.5f : 0f))) * 0.25f;
            var col = Color.Lerp(Color.Lerp(Color.White, IceColor, 0.35f), Color.Lerp(IceColor, Palette.AccentCyan, 0.5f), Math.Clamp(t + facet, 0f, 1f));
            float rim = Painter.Smoothstep(4f, 0f, MathF.Abs(Body(x, y)));
            return Color.Lerp(col, Color.White, rim * 0.7f).WithAlpha(0.55f + 0.35f * rim + facet);
        }, 1.4f);
        // Facet lines and a frost glint.
        for (int i = 1; i < 12; i++)
        {
            float x = 30f + i * (w - 60f) / 12f;
            p.Line(x, h / 2f - 14f, x + 8f * ((i & 1) == 0 ? 1 : -1), h / 2f + 14f, 1.2f, new Color(1f, 1f, 1f, 0.35f));
        }
        p.Line(40f, h / 2f - 9f, w - 60f, h / 2f - 9f, 2f, new Color(1f, 1f, 1f, 0.6f));
        return new Sprite(p.ToTexture("ab:ice"), 1.4f);
    });
}
