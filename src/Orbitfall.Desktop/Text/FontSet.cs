using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Orbitfall.Desktop.Text;

/// <summary>
/// The regular and bold font systems the interface text is drawn with. Each holds the Latin/Cyrillic
/// face first and the CJK face after it, so characters missing from the first come from the second.
/// Glyphs are cached in texture atlases per pixel size.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private FontSet(FontSystem regular, FontSystem bold, bool fakeBold, float ascent, string description)
    {
        Regular = regular;
        Bold = bold;
        FakeBold = fakeBold;
        AscentRatio = ascent;
        Description = description;
    }

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }
    /// <summary>No bold face was found: bold is drawn by doubling the regular glyphs.</summary>
    public bool FakeBold { get; }
    /// <summary>Height of the ascent as a fraction of the line height, used to line up baselines of mixed sizes.</summary>
    public float AscentRatio { get; }
    /// <summary>Which files are in use, for the log.</summary>
    public string Description { get; }

    /// <summary>The font at a pixel size (rounded to whole pixels so the glyph caches stay small).</summary>
    public SpriteFontBase Get(bool bold, float pixels) =>
        (bold ? Bold : Regular).GetFont(Math.Clamp(MathF.Round(pixels), 1f, 512f));

    /// <summary>Loads the chosen fonts; null (after one warning) when none can be used.</summary>
    public static FontSet? Load(FontChoice choice, TextWriter warnings)
    {
        var settings = new FontSystemSettings
        {
            TextureWidth = 1024,
            TextureHeight = 1024,
            PremultiplyAlpha = true,
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
        };
        byte[]? regular = Read(choice.Regular, warnings);
        byte[]? bold = Read(choice.Bold, warnings);
        byte[]? cjk = Read(choice.Cjk, warnings);
        byte[]? cjkBold = Read(choice.CjkBold, warnings);
        byte[]? first = regular ?? cjk;
        if (first == null)
        {
            warnings.WriteLine("orbitfall: warning: no usable font found on this system, so no text will be drawn " +
                               $"(give one with --font FILE or {FontLocator.EnvironmentVariable}=FILE)");
            return null;
        }
        if (cjk == null)
            warnings.WriteLine("orbitfall: warning: no CJK font found (such as Noto Sans CJK); Chinese, Japanese and Korean text will be missing");

        try
        {
            var regularSystem = new FontSystem(settings);
            regularSystem.AddFont(first);
            if (regular != null && cjk != null) regularSystem.AddFont(cjk);

            bool haveBold = bold != null || cjkBold != null;
            FontSystem boldSystem = regularSystem;
            if (haveBold)
            {
                boldSystem = new FontSystem(settings);
                boldSystem.AddFont(bold ?? first);
                var cjkForBold = cjkBold ?? cjk;
                if ((bold != null || regular != null) && cjkForBold != null) boldSystem.AddFont(cjkForBold);
            }

            float ascent = 0.8f;
            var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(first);
            source.GetMetricsForSize(100f, out int asc, out _, out int lineHeight);
            if (lineHeight > 0 && asc > 0) ascent = Math.Clamp(asc / (float)lineHeight, 0.5f, 1f);
            (source as IDisposable)?.Dispose();

            string Describe(FontFace? f) => f == null ? "-" : f.Face == 0 ? f.Path : $"{f.Path}#{f.Face}";
            return new FontSet(regularSystem, boldSystem, !haveBold, ascent,
                $"regular {Describe(choice.Regular)}, bold {Describe(choice.Bold)}, CJK {Describe(choice.Cjk)}, CJK bold {Describe(choice.CjkBold)}");
        }
        catch (Exception e)
        {
            warnings.WriteLine($"orbitfall: warning: the fonts could not be loaded ({e.Message}), so no text will be drawn");
            return null;
        }
    }

    private static byte[]? Read(FontFace? face, TextWriter warnings)
    {
        if (face == null) return null;
        try
        {
            return OpenTypeFaces.ExtractFace(File.ReadAllBytes(face.Path), face.Face);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            warnings.WriteLine($"orbitfall: warning: font '{face.Path}' cannot be read ({e.Message})");
            return null;
        }
    }

    public void Dispose()
    {
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
        Regular.Dispose();
    }
}
