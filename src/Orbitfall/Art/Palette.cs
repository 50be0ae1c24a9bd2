using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>The game's named colours: soft neon on deep blue-violet space.</summary>
public static class Palette
{
    /// <summary>Camera clear colour behind the starfield.</summary>
    public static readonly Color Background = FromBytes(0x0B, 0x0A, 0x24);
    /// <summary>The darkest violet, for shadows, vignette and inset wells.</summary>
    public static readonly Color BackgroundDeep = FromBytes(0x05, 0x04, 0x14);
    /// <summary>Panel body colour (use with alpha ≈ 0.9).</summary>
    public static readonly Color PanelFill = FromBytes(0x1A, 0x16, 0x44);
    public static readonly Color PanelBorder = FromBytes(0x8F, 0x86, 0xFF);

    public static readonly Color AccentCyan = FromBytes(0x3C, 0xF0, 0xFF);
    public static readonly Color AccentMagenta = FromBytes(0xFF, 0x4F, 0xD8);
    public static readonly Color AccentViolet = FromBytes(0x9B, 0x6B, 0xFF);
    public static readonly Color Gold = FromBytes(0xFF, 0xC8, 0x4A);
    public static readonly Color Success = FromBytes(0x5D, 0xFF, 0xA8);
    public static readonly Color DangerRed = FromBytes(0xFF, 0x4A, 0x5E);

    public static readonly Color TextWhite = FromBytes(0xF4, 0xF2, 0xFF);
    public static readonly Color TextMuted = FromBytes(0x9A, 0x94, 0xC8);
    /// <summary>Dark outline for text over bright things.</summary>
    public static readonly Color TextOutline = FromBytes(0x14, 0x0C, 0x38);

    /// <summary>Team colours for matches between players, in seat order.</summary>
    public static readonly Color TeamBlue = FromBytes(0x3C, 0xB4, 0xFF);
    public static readonly Color TeamRed = FromBytes(0xFF, 0x5A, 0x6E);
    public static readonly Color TeamGreen = FromBytes(0x5D, 0xFF, 0x9A);
    public static readonly Color TeamGold = FromBytes(0xFF, 0xC8, 0x4A);
    public static IReadOnlyList<Color> TeamColors { get; } = [TeamBlue, TeamRed, TeamGreen, TeamGold];

    /// <summary>The colour of team <paramref name="index"/> (wraps around).</summary>
    public static Color Team(int index) => TeamColors[((index % TeamColors.Count) + TeamColors.Count) % TeamColors.Count];

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>How the "+1" score pop-up looks and moves (the text is drawn by the host's fonts).</summary>
public static class ScorePopUpStyle
{
    public static readonly Color TextColor = Palette.FromBytes(0xFF, 0xF3, 0xC4);
    public static readonly Color OutlineColor = Palette.FromBytes(0x7A, 0x1E, 0x8C);
    /// <summary>Colour of pop-ups for bonus points (combos, bonus rocks).</summary>
    public static readonly Color BonusColor = Palette.Gold;
    /// <summary>Colour of pop-ups for lost points.</summary>
    public static readonly Color PenaltyColor = Palette.DangerRed;
    /// <summary>Font size in canvas units; bonus pop-ups use <see cref="BonusFontSize"/>.</summary>
    public const float FontSize = 34f;
    public const float BonusFontSize = 46f;
    /// <summary>Seconds the pop-up lives.</summary>
    public const float Duration = 0.85f;
    /// <summary>How far it rises over its life, in world units.</summary>
    public const float Rise = 70f;
    /// <summary>Scale punch: starts at <see cref="StartScale"/>, overshoots to <see cref="PeakScale"/> at <see cref="PeakTime"/> of its life, then settles at 1.</summary>
    public const float StartScale = 0.55f, PeakScale = 1.25f, PeakTime = 0.18f;
    /// <summary>Fraction of its life after which it fades out.</summary>
    public const float FadeStart = 0.55f;

    /// <summary>Scale at a 0..1 point of the pop-up's life.</summary>
    public static float ScaleAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < PeakTime) return StartScale + (PeakScale - StartScale) * Painter.Smoothstep(0f, 1f, t / PeakTime);
        float u = Math.Min(1f, (t - PeakTime) / 0.25f);
        return PeakScale + (1f - PeakScale) * Painter.Smoothstep(0f, 1f, u);
    }

    /// <summary>Opacity at a 0..1 point of the pop-up's life.</summary>
    public static float AlphaAt(float t) => 1f - Painter.Smoothstep(FadeStart, 1f, t);
}
