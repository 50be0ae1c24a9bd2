using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Platforms;
using Orbitfall.Sound;

namespace Orbitfall.Scenes;

/// <summary>The one place the scenes take their pictures and sounds from.</summary>
internal static class Look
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

    private static GameArt Art => GameArt.Shared;

    /// <summary>The colour a kind glows in: its particles, its indicator arrow.</summary>
    public static Color KindColor(string tag) => tag switch
    {
        "Moon" => new Color(0.82f, 0.84f, 0.92f),
        "Earth" => new Color(0.35f, 0.7f, 1f),
        "Jupiter" => new Color(1f, 0.62f, 0.32f),
        "Saturn" => new Color(1f, 0.86f, 0.5f),
        "Mercury" => new Color(0.75f, 0.68f, 0.6f),
        "FakeMercury" => new Color(0.7f, 0.62f, 0.55f),
        "Venus" => new Color(1f, 0.92f, 0.6f),
        "Mars" => new Color(1f, 0.42f, 0.28f),
        "Pluto" => new Color(0.95f, 0.8f, 0.8f),
        "Neptune" => new Color(0.3f, 0.45f, 1f),
        "Uranus" => new Color(0.6f, 0.95f, 1f),
        "MeteoriteBoss" => new Color(1f, 0.35f, 0.2f),
        "MeteoriteBonus" => Palette.Gold,
        "MeteoriteKiller" => new Color(1f, 0.16f, 0.12f),
        _ => Palette.AccentCyan,
    };

    public static Sprite PlanetSprite(string tag, float diameter) => Art.PlanetSprite(tag, diameter);
    public static Sprite TeamRing(float diameter) => Art.TeamRing(diameter);
    public static Sprite TeamMark(int team, float diameter) => Art.TeamMark(team, diameter);
    public static Sprite SoftDot() => Art.SoftDot;
    public static Sprite IndicatorArrow() => Art.Indicator;
    /// <summary>The starfield, for a field <paramref name="worldHeight"/> world units tall.</summary>
    public static Sprite Background(float worldHeight = 1000f) => Art.Background(worldHeight);
    public static Sprite[] StarSprites() => Art.StarSprites.ToArray();
    public static Sprite Vignette() => Art.Vignette;
    public static Sprite TopBar() => Art.TopBar;
    public const int TopBarBorder = GameArt.TopBarSliceBorder;
    public static Sprite Panel() => Art.Panel;
    public const int PanelBorder = GameArt.PanelSliceBorder;
    /// <summary>A white button, tinted by its accent colour.</summary>
    public static Sprite Button() => Art.Button(ButtonStyle.White, false);
    public const int ButtonBorder = GameArt.ButtonSliceBorder;
    public static Sprite BarFill() => Art.ProgressFillWhite;
    public static Sprite BarBack() => Art.ProgressBack;
    public static Sprite CounterRow() => Art.CounterRow;
    public const int CounterBorder = GameArt.CounterSliceBorder;

    /// <summary>Height of a platform's solid bar in world units.</summary>
    public const float PlatformBarHeight = 18f;

    public static PlatformTheme PlatformTheme(string name)
    {
        var p = Art.Platform(name, PlatformBarHeight);
        return new PlatformTheme(p.LeftCap, p.RightCap, p.Middle, p.Glow, p.Color);
    }

    /// <summary>Drawn height of the platform pieces (the bar plus its glow margin).</summary>
    public static float PlatformPieceHeight => Art.Platform("Common", PlatformBarHeight).Height;

    /// <summary>The hit sound of a kind: three pitches, shared out among the kinds.</summary>
    public static AudioClip PickSound(string tag) => GameSounds.Shared.Pick(tag.Sum(c => (int)c) % GameSounds.PickVariants);

    // ---- level events: wells, supernova, saucer, defencer, double-score banner ----

    /// <summary>A gravity well ("Star" or "BlackHole") whose core is <paramref name="coreDiameter"/> world units across.</summary>
    public static Sprite Well(string kind, float coreDiameter) => GameArt.Shared.WellSprite(kind, coreDiameter);
    /// <summary>How much larger than its core a well's sprite is.</summary>
    public const float WellSpriteScale = GameArt.WellSpriteScale;
    /// <summary>The flying saucer, <paramref name="width"/> world units wide.</summary>
    public static Sprite Saucer(float width) => GameArt.Shared.Saucer(width);
    /// <summary>The supernova burst, <paramref name="diameter"/> world units across.</summary>
    public static Sprite SupernovaBurst(float diameter) => GameArt.Shared.Supernova(diameter);
    public static Sprite Glow() => GameArt.Shared.SoftDot;
    public static Sprite Spark() => GameArt.Shared.Spark;

    /// <summary>A plain white square, tinted for flashes and screen tints.</summary>
    public static Sprite White() => Cached("hz:white", () =>
    {
        // 64 px rather than a few: stretched over the whole field, a tiny texture showed black blocks on some drivers.
        var t = new PixelTexture(64, 64, "hz:white");
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) t.SetPixel(x, y, Color.White);
        return new Sprite(t, 64);
    });

    /// <summary>A thin white ring with a soft halo, filling its square (ripples, reach markers, shock waves).</summary>
    public static Sprite Ring() => Cached("hz:ring", () =>
    {
        const int s = 256;
        float c = s / 2f;
        var p = new Painter(s, s);
        p.Shade((x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            float e = (d - (c - 12f)) / 9f;
            float k = MathF.Exp(-e * e) * Painter.Smoothstep(c, c - 3f, d);
            return new Color(1f, 1f, 1f, 0.85f * k);
        }, additive: true);
        p.Ring(c, c, c - 12f, 2.2f, Color.White, additive: true);
        return new Sprite(p.ToTexture("hz:ring"), 1f);
    });

    /// <summary>Spiral arms of glowing gas for a black hole's swirl (white to violet; rotate it).</summary>
    public static Sprite Swirl() => Cached("hz:swirl", () =>
    {
        const int s = 256;
        float c = s / 2f;
        var p = new Painter(s, s);
        p.Shade((x, y) =>
        {
            float dx = x - c, dy = y - c;
            float r = MathF.Sqrt(dx * dx + dy * dy) / c;
            if (r >= 1f || r < 0.12f) return Color.Clear;
            float ang = MathF.Atan2(dy, dx);
            // Three logarithmic arms winding inwards.
            float arm = 0.5f + 0.5f * MathF.Cos(3f * ang + 9f * MathF.Log(r + 0.05f));
            arm = MathF.Pow(arm, 3f);
            float grain = 0.75f + 0.5f * Noise.Fbm(61, dx * 0.04f, dy * 0.04f, 3);
            float fade = Painter.Smoothstep(1f, 0.55f, r) * Painter.Smoothstep(0.12f, 0.3f, r);
            var col = Color.Lerp(new Color(1f, 0.85f, 0.7f), Palette.AccentViolet, Painter.Smoothstep(0.25f, 0.9f, r));
            return col.WithAlpha(Math.Clamp(arm * fade * grain, 0f, 1f) * 0.9f);
        }, additive: true);
        return new Sprite(p.ToTexture("hz:swirl"), 1f);
    });

    /// <summary>The saucer's light beam: a vertical cone of soft green-cyan light, brightest at its core line.</summary>
    public static Sprite Beam() => Cached("hz:beam", () =>
    {
        const int w = 64, h = 256;
        var p = new Painter(w, h);
        p.Shade((x, y) =>
        {
            float v = y / h;                               // 0 at the saucer, 1 at the ground
            float half = 0.42f + 0.55f * v;                // the cone widens downwards
            float u = MathF.Abs(x - w / 2f) / (w / 2f) / half;
            if (u >= 1f) return Color.Clear;
            float core = MathF.Exp(-u * u * 9f) * 0.6f;
            float body = (1f - u * u) * 0.45f;
            float bands = 0.85f + 0.15f * MathF.Sin(v * 40f);
            float ends = Painter.Smoothstep(0f, 0.04f, v) * Painter.Smoothstep(1f, 0.9f, v);
            return new Color(0.45f, 1f, 0.85f, Math.Clamp((core + body) * bands * ends, 0f, 1f));
        }, additive: true);
        return new Sprite(p.ToTexture("hz:beam"), 1f);
    });

    /// <summary>A defence barrier: a rounded bar of icy light with a honeycomb shimmer.</summary>
    public static Sprite ShieldBar() => Cached("hz:shield", () =>
    {
        const int w = 256, h = 48;
        var p = new Painter(w, h);
        p.Glow(w / 2f, h / 2f, h / 2f, Palette.AccentCyan, 2f, true, 0.2f);
        p.FillSdf((x, y) => Painter.RoundedRectSdf(x, y, 6, 10, w - 12, h - 20, 14f), (x, y) =>
        {
            float hx = x / 9f, hy = y / 7.8f;
            float cell = MathF.Abs(MathF.Sin(hx * MathF.PI + (MathF.Floor(hy) % 2) * MathF.PI / 2f)) * MathF.Abs(MathF.Sin(hy * MathF.PI));
            float rim = Painter.Smoothstep(6f, 0f, MathF.Abs(Painter.RoundedRectSdf(x, y, 6, 10, w - 12, h - 20, 14f)));
            float a = 0.22f + 0.25f * (1f - cell) + 0.55f * rim;
            return Color.Lerp(Palette.AccentCyan, Color.White, rim * 0.6f).WithAlpha(Math.Clamp(a, 0f, 1f));
        }, feather: 1.5f);
        return new Sprite(p.ToTexture("hz:shield"), 1f);
    });

    /// <summary>Background of the double-score banner.</summary>
    public static Sprite BannerBack() => GameArt.Shared.CounterRow;
    public const int BannerSlice = GameArt.CounterSliceBorder;
}
