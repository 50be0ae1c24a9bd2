using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>
/// The menu's pictures: the focus ring, the icons of the switches and the goals, the slider knob and
/// the loading picture. Icons are drawn white with a soft glow, to be tinted by the widget showing them.
/// </summary>
internal static class MenuPainter
{
    public const int IconPixels = 64;
    public const int RingPixels = 96, RingSliceBorder = 36;
    public const int SplashPixels = 512;

    /// <summary>Fills a shape given by an inside test, 4 × 4 samples a pixel, over the whole painter.</summary>
    private static void Fill(Painter p, Func<float, float, bool> inside, Color c)
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                int n = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) n++;
                if (n > 0) p.Blend(x, y, c, n / 16f);
            }
    }

    /// <summary>An icon: the shape in white over a soft halo of its own outline.</summary>
    private static PixelTexture Icon(string name, Func<float, float, bool> inside)
    {
        const int s = IconPixels;
        var shape = new Painter(s, s);
        Fill(shape, inside, Color.White);
        var p = new Painter(s, s);
        p.AddPainter(shape.Blurred(3), 0.55f, new Color(0.75f, 0.9f, 1f));
        p.AddPainter(shape);
        return p.ToTexture(name);
    }

    private static bool Capsule(float x, float y, float ax, float ay, float bx, float by, float r) =>
        Painter.SegmentDistance(x, y, ax, ay, bx, by) <= r;

    /// <summary>The focus ring: a rounded outline of bright cyan with a soft outer glow, nine-sliced over the focused element.</summary>
    public static PixelTexture FocusRing()
    {
        const int s = RingPixels;
        const float m = 10, rad = 28;
        float Sdf(float x, float y) => Painter.RoundedRectSdf(x, y, m, m, s - 2 * m, s - 2 * m, rad);
        var line = new Painter(s, s);
        line.FillSdf((x, y) => MathF.Abs(Sdf(x, y)) - 2.2f, Color.White);
        var p = new Painter(s, s);
        p.AddPainter(line.Blurred(5), 1.1f, Palette.AccentCyan);
        p.AddPainter(line, 1f, new Color(0.85f, 1f, 1f));
        return p.ToTexture("menu:focus-ring");
    }

    public static PixelTexture Pause() => Icon("menu:pause", (x, y) =>
        Capsule(x, y, 24, 18, 24, 46, 5.5f) || Capsule(x, y, 40, 18, 40, 46, 5.5f));

    /// <summary>A five-pointed star (the score goal).</summary>
    public static PixelTexture Star()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 26f : 11f;
            pts[i] = new Vector2(32 + r * MathF.Sin(ang), 34 - r * MathF.Cos(ang));
        }
        return Icon("menu:star", (x, y) => InPolygon(pts, x, y));
    }

    private static bool InPolygon(Vector2[] pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>A clock face (the time goal).</summary>
    public static PixelTexture Clock() => Icon("menu:clock", (x, y) =>
    {
        float dx = x - 32, dy = y - 32;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return MathF.Abs(r - 20f) <= 3.2f || Capsule(x, y, 32, 32, 32, 18, 2.8f) || Capsule(x, y, 32, 32, 42, 36, 2.8f);
    });

    /// <summary>A padlock: a rounded body with a keyhole cut out, under an arched shackle.</summary>
    public static PixelTexture Lock() => Icon("menu:lock", (x, y) =>
    {
        bool body = x >= 15 && x <= 49 && y >= 28 && y <= 54
            && !(x < 19 && y > 50 && (x - 19) * (x - 19) + (y - 50) * (y - 50) > 16)
            && !(x > 45 && y > 50 && (x - 45) * (x - 45) + (y - 50) * (y - 50) > 16);
        bool keyhole = Ellipse(x, y, 32, 38, 4.2f, 4.2f) || (MathF.Abs(x - 32) <= 1.8f && y >= 38 && y <= 47);
        float dx = x - 32, dy = y - 26;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        bool shackle = (y <= 26 && MathF.Abs(r - 12f) <= 3.4f) || (y > 26 && y < 30 && MathF.Abs(MathF.Abs(dx) - 12f) <= 3.4f);
        return (body && !keyhole) || shackle;
    });

    /// <summary>A music note, struck through when <paramref name="on"/> is false.</summary>
    public static PixelTexture Note(bool on) => Icon(on ? "menu:note-on" : "menu:note-off", (x, y) =>
    {
        bool note = Ellipse(x, y, 22, 44, 8, 6) || Ellipse(x, y, 42, 40, 8, 6)
            || Capsule(x, y, 29, 44, 29, 14, 2.4f) || Capsule(x, y, 49, 40, 49, 10, 2.4f)
            || Capsule(x, y, 29, 15, 49, 11, 4f);
        return Strike(x, y, note, on);
    });

    /// <summary>A loudspeaker with sound waves, struck through when <paramref name="on"/> is false.</summary>
    public static PixelTexture Speaker(bool on) => Icon(on ? "menu:speaker-on" : "menu:speaker-off", (x, y) =>
    {
        bool body = (x >= 12 && x <= 22 && y >= 25 && y <= 39)
            || (x >= 20 && x <= 34 && MathF.Abs(y - 32) <= 7 + (x - 20) * 0.9f);
        float dx = x - 30, dy = y - 32;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        bool wave = dx > 4 && MathF.Abs(dy) < dx * 1.1f && (MathF.Abs(r - 12f) <= 2.2f || MathF.Abs(r - 20f) <= 2.2f);
        return Strike(x, y, body || (on && wave), on);
    });

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float u = (x - cx) / rx, v = (y - cy) / ry;
        return u * u + v * v <= 1f;
    }

    /// <summary>A shape with a diagonal bar across it when switched off (the bar is cut out of the shape along its sides).</summary>
    private static bool Strike(float x, float y, bool shape, bool on)
    {
        if (on) return shape;
        float d = Painter.SegmentDistance(x, y, 12, 12, 52, 52);
        if (d <= 3f) return true;
        return shape && d > 6f;
    }

    /// <summary>A chevron pointing right, or left when mirrored.</summary>
    public static PixelTexture Chevron(bool right) => Icon(right ? "menu:chevron-right" : "menu:chevron-left", (x, y) =>
    {
        if (!right) x = 64 - x;
        return Capsule(x, y, 24, 14, 42, 32, 5f) || Capsule(x, y, 42, 32, 24, 50, 5f);
    });

    /// <summary>The slider's knob: a glowing disc.</summary>
    public static PixelTexture Knob()
    {
        const int s = IconPixels;
        var p = new Painter(s, s);
        p.Glow(32, 32, 30, Palette.AccentCyan, 2f, true, 0.8f);
        p.FillCircle(32, 32, 15, Color.White, new Color(0.7f, 0.93f, 1f), 1.5f);
        p.Ring(32, 32, 14.2f, 1.6f, new Color(1f, 1f, 1f, 0.9f));
        return p.ToTexture("menu:knob");
    }

    /// <summary>The loading picture: a ringed planet in violet and cyan light, seen from slightly above.</summary>
    public static PixelTexture Splash()
    {
        const int s = SplashPixels;
        float c = s / 2f, R = 118f;
        var p = new Painter(s, s);
        p.Glow(c, c, 250, Palette.AccentViolet, 2.2f, true, 0.55f);
        p.Glow(c, c, 170, Palette.AccentCyan, 2.6f, true, 0.35f);
        float phi = -16f * MathF.PI / 180f, k = 0.3f;
        void RingHalf(bool front) => p.Shade((x, y) =>
        {
            float px = x - c, py = c - y;
            float a = px * MathF.Cos(phi) + py * MathF.Sin(phi);
            float b = (-px * MathF.Sin(phi) + py * MathF.Cos(phi)) / k;
            if ((b < 0) != front) return Color.Clear;
            float rr = MathF.Sqrt(a * a + b * b);
            float band = Painter.Coverage((MathF.Abs(rr - 200f) - 34f) * k * 1.2f);
            if (band <= 0f) return Color.Clear;
            float stripes = 0.7f + 0.3f * MathF.Sin(rr * 0.45f) * MathF.Sin(rr * 0.11f);
            var col = Color.Lerp(new Color(0.55f, 0.95f, 1f), new Color(1f, 0.7f, 0.95f), Painter.Smoothstep(166f, 234f, rr));
            return col.WithAlpha(0.85f * band * stripes);
        });
        RingHalf(false);
        var light = Vector2.Normalize(new Vector2(-0.55f, -0.7f));
        p.FillSdf((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - R, (x, y) =>
        {
            float dx = (x - c) / R, dy = (y - c) / R;
            float z = MathF.Sqrt(MathF.Max(0f, 1f - dx * dx - dy * dy));
            float l = Math.Clamp(0.25f + 0.85f * (dx * light.X + dy * light.Y + 0.35f * z), 0f, 1f);
            float bands = Noise.Fbm(77, dx * 3f, dy * 9f + Noise.Fbm(78, dx * 2f, dy * 2f, 3) * 1.5f, 4);
            var baseCol = Color.Lerp(new Color(0.22f, 0.12f, 0.55f), new Color(0.4f, 0.85f, 1f), Math.Clamp(bands * 0.9f + 0.2f, 0f, 1f));
            var col = Color.Lerp(new Color(0.03f, 0.02f, 0.12f), baseCol, l);
            float rim = MathF.Pow(1f - z, 3f);
            return Color.Lerp(col, new Color(0.6f, 0.95f, 1f), rim * 0.6f);
        }, feather: 1.2f);
        RingHalf(true);
        return p.ToTexture("menu:splash");
    }
}
