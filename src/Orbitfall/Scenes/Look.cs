using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Platforms;

namespace Orbitfall.Scenes;

/// <summary>The one place the scenes take their pictures and sounds from.</summary>
internal static class Look
{
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly object Gate = new();

    private static Sprite Disc(string key, Color c, int size = 64, bool soft = false) => Cached(key, () =>
    {
        var t = new PixelTexture(size, size, key);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = soft ? MathF.Max(0, 1 - d) * MathF.Max(0, 1 - d) : Math.Clamp((1 - d) * r, 0, 1);
                t.SetPixel(x, y, c.WithAlpha(c.a * a));
            }
        return new Sprite(t, size);
    });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
            return s;
        }
    }

    public static Color KindColor(string tag) => tag switch
    {
        "Moon" => new Color(0.8f, 0.8f, 0.85f),
        "Earth" => new Color(0.3f, 0.6f, 1f),
        "Jupiter" => new Color(1f, 0.6f, 0.3f),
        "Saturn" => new Color(1f, 0.85f, 0.45f),
        _ => Palette.AccentCyan,
    };

    public static Sprite PlanetSprite(string tag, float diameter) => Disc("planet " + tag, KindColor(tag));
    public static Sprite TeamRing(float diameter) => Disc("ring", Color.White.WithAlpha(0.5f));
    public static Sprite SoftDot() => Disc("softdot", Color.White, 32, soft: true);
    public static Sprite IndicatorArrow() => Disc("arrow", Color.White, 16);
    public static Sprite Background() => Disc("bg", Palette.Background, 8, soft: false);
    public static Sprite[] StarSprites() => new[] { Disc("star", Color.White, 8, soft: true) };
    public static Sprite Vignette() => Disc("vignette", Color.Clear, 8);
    public static Sprite TopBar() => Disc("topbar", Palette.PanelFill, 8);
    public static Sprite Panel() => Disc("panel", Palette.PanelFill, 8);
    public static Sprite Button() => Disc("button", Color.White, 8);
    public static Sprite BarFill() => Disc("barfill", Color.White, 8);
    public static Sprite BarBack() => Disc("barback", Color.White, 8);
    public const int PanelBorder = 0;
    public const int ButtonBorder = 0;

    public static PlatformTheme PlatformTheme(string name) =>
        new(Disc("cap", Palette.AccentCyan, 16), Disc("cap", Palette.AccentCyan, 16), Disc("mid", Palette.AccentCyan, 16), Disc("glow", Palette.AccentCyan, 32, soft: true), Palette.AccentCyan);

    public static AudioClip? PickSound(string tag) => null;
}
