using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>Pictures of the meteorites' extras and of the combo: the boss's life gems, its warning ring, the combo orb and its pieces.</summary>
public static class MeteorArt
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

    /// <summary>One life of the boss: a faceted diamond, bright core, dark outline, so it reads on any background and without colour.</summary>
    public static Sprite LifeGem() => Cached("meteor:gem", () =>
    {
        const int s = 48;
        float c = s / 2f;
        var p = new Painter(s, s);
        p.Glow(c, c, c, new Color(1f, 0.45f, 0.2f), 2.2f, true, 0.55f);
        float Diamond(float x, float y, float r) => (MathF.Abs(x - c) + MathF.Abs(y - c) * 0.8f - r) * 0.75f;
        p.FillSdf((x, y) => Diamond(x, y, 15f), new Color(0.12f, 0.04f, 0.03f, 1f), 1.2f);
        p.FillSdf((x, y) => Diamond(x, y, 12f), (x, y) =>
        {
            // Lit from the upper left: the facets facing it are pale gold, the others deep red.
            bool upper = y < c, left = x < c;
            var col = upper && left ? new Color(1f, 0.93f, 0.62f) : upper ? new Color(1f, 0.62f, 0.22f) : left ? new Color(0.95f, 0.32f, 0.12f) : new Color(0.7f, 0.12f, 0.06f);
            return col;
        }, 1.2f);
        p.Line(c - 8f, c - 1f, c - 2f, c - 7f, 1.6f, new Color(1f, 1f, 0.95f, 0.9f), additive: true);
        return new Sprite(p.ToTexture("meteor:gem"), 1f);
    });

    /// <summary>The combo orb: a ball of violet and cyan light with a bright rim and three swirling arms, on a clear background.</summary>
    public static Sprite ComboOrb() => Cached("meteor:combo", () =>
    {
        const int s = 128;
        float c = s / 2f, r = 40f;
        var p = new Painter(s, s);
        p.Glow(c, c, c, Palette.AccentViolet, 2.4f, true, 0.7f);
        p.Shade((x, y) =>
        {
            float dx = x - c, dy = y - c;
            float d = MathF.Sqrt(dx * dx + dy * dy) / r;
            if (d >= 1f) return Color.Clear;
            float ang = MathF.Atan2(dy, dx);
            float arm = MathF.Pow(0.5f + 0.5f * MathF.Cos(3f * ang + 6f * d), 4f);
            float core = MathF.Exp(-d * d * 4f);
            var col = Color.Lerp(new Color(0.35f, 0.1f, 0.6f), Palette.AccentCyan, arm * (1f - d * 0.4f));
            col = Color.Lerp(col, Color.White, core * 0.85f);
            return col.WithAlpha(Math.Clamp(0.55f + 0.45f * arm + core, 0f, 1f) * Painter.Smoothstep(1f, 0.92f, d));
        });
        p.Ring(c, c, r - 1f, 2.5f, new Color(0.85f, 0.95f, 1f, 0.9f), additive: true);
        return new Sprite(p.ToTexture("meteor:combo"), 1f);
    });

    /// <summary>A combo piece: a small four-pointed spark with a bright centre.</summary>
    public static Sprite ComboPiece() => Cached("meteor:piece", () =>
    {
        const int s = 32;
        var p = new Painter(s, s);
        p.Glow(16, 16, 15, Palette.AccentCyan, 2f, true, 0.9f);
        SpacePainter.Sparkle(p, 16, 16, 14f, Color.White, 1.2f, diagonal: 0.3f);
        p.FillCircle(16, 16, 3f, Color.White);
        return new Sprite(p.ToTexture("meteor:piece"), 1f);
    });
}
