using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Orbitfall.Desktop.Text;

/// <summary>
/// The regular and bold font systems the interface text is drawn with. Each holds the Latin/Cyrillic
/// face first and the CJK face after it, so characters missing from the first come from the second.
/// Glyphs are cached in texture atlases per pixel size. When the CJK font is a collection, Japanese and
/// Korean text can be drawn with the collection's face for that language (<see cref="CjkFace"/>), since
/// the same ideograph is written differently in Chinese and Japanese.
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

    /// <summary>
    /// Which face of the CJK collection the current language wants (a family-name part such as " JP"), or
    /// null for the default one; asked at each lookup, so a change of language takes effect at once.
    /// </summary>
    public Func<string?>? CjkFace { get; set; }

    // What a language's own faces are built from, and the faces built so far (one pair per family-name part).
    private FontSystemSettings? _settings;
    private byte[]? _latin, _latinBold;
    private FontChoice? _choice;
    private readonly Dictionary<string, (FontSystem Regular, FontSystem Bold)?> _variants = new(StringComparer.Ordinal);

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }
    /// <summary>No bold face was found: bold is drawn by doubling the regular glyphs.</summary>
    public bool FakeBold { get; }
    /// <summary>Height of the ascent as a fraction of the line height, used to line up baselines of mixed sizes.</summary>
    public float AscentRatio { get; }
    /// <summary>Which files are in use, for the log.</summary>
    public string Description { get; }

    /// <summary>The font at a pixel size (rounded to whole pixels so the glyph caches stay small).</summary>
    public SpriteFontBase Get(bool bold, float pixels)
    {
        var regular = Regular;
        var boldSystem = Bold;
        if (CjkFace?.Invoke() is { } face && Variant(face) is { } v) (regular, boldSystem) = v;
        return (bold ? boldSystem : regular).GetFont(Math.Clamp(MathF.Round(pixels), 1f, 512f));
    }

    /// <summary>The font systems with the CJK collection's face named <paramref name="face"/>, made on first use; null when there is none.</summary>
    private (FontSystem Regular, FontSystem Bold)? Variant(string face)
    {
        if (_variants.TryGetValue(face, out var known)) return known;
        (FontSystem, FontSystem)? made = null;
        try
        {
            var cjk = ExtractNamed(_choice?.Cjk, face);
            if (cjk != null && _settings != null)
            {
                var regular = new FontSystem(_settings);
                if (_latin != null) regular.AddFont(_latin);
                regular.AddFont(cjk);
                var bold = regular;
                if (!ReferenceEquals(Bold, Regular))
                {
                    bold = new FontSystem(_settings);
                    bold.AddFont(_latinBold ?? _latin ?? cjk);
                    bold.AddFont(ExtractNamed(_choice?.CjkBold, face) ?? cjk);
                }
                made = (regular, bold);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            made = null;
        }
        _variants[face] = made;
        return made;
    }

    /// <summary>The face of a collection whose family name contains <paramref name="face"/>; null for a single font or no such face.</summary>
    private static byte[]? ExtractNamed(FontFace? font, string face)
    {
        if (font == null) return null;
        var data = File.ReadAllBytes(font.Path);
        if (!OpenTypeFaces.IsCollection(data)) return null;
        int index = OpenTypeFaces.ChooseFace(data, face);
        if (index == font.Face || !(OpenTypeFaces.FamilyName(data, index)?.Contains(face, StringComparison.OrdinalIgnoreCase) ?? false)) return null;
        return OpenTypeFaces.ExtractFace(data, index);
    }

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
                $"regular {Describe(choice.Regular)}, bold {Describe(choice.Bold)}, CJK {Describe(choice.Cjk)}, CJK bold {Describe(choice.CjkBold)}")
            {
                _settings = settings, _latin = regular, _latinBold = bold, _choice = choice,
            };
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
        foreach (var v in _variants.Values)
        {
            if (v is not { } pair) continue;
            if (!ReferenceEquals(pair.Bold, pair.Regular)) pair.Bold.Dispose();
            pair.Regular.Dispose();
        }
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
        Regular.Dispose();
    }
}
