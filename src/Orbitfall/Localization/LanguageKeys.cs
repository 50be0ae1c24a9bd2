using System.Globalization;

namespace Orbitfall.Localization;

/// <summary>
/// The languages the game is offered in. The member names are also the language file names
/// ("LanguageFiles/Russian") and the form the choice is saved in (the "Language" preference).
/// </summary>
public enum LanguageKeys
{
    English = 0,
    French = 1,
    Spanish = 2,
    German = 3,
    Italian = 4,
    Russian = 5,
    Portuguese = 6,
    Turkish = 7,
    Chinese = 8,
    Japanese = 9,
    Korean = 10,
}

/// <summary>What the game knows about each language besides its texts: labels, codes and the culture used for casing.</summary>
public static class Languages
{
    /// <summary>Every language, in the order of the enumeration.</summary>
    public static readonly LanguageKeys[] All = Enum.GetValues<LanguageKeys>();

    /// <summary>The label of each language in the language drop-down.</summary>
    public static readonly IReadOnlyDictionary<LanguageKeys, string> ShortName = new Dictionary<LanguageKeys, string>
    {
        [LanguageKeys.English] = "Eng",
        [LanguageKeys.French] = "Fra",
        [LanguageKeys.Spanish] = "Spa",
        [LanguageKeys.German] = "Deu",
        [LanguageKeys.Italian] = "Ita",
        [LanguageKeys.Russian] = "Рус",
        [LanguageKeys.Portuguese] = "Por",
        [LanguageKeys.Turkish] = "Tur",
        [LanguageKeys.Chinese] = "中文",
        [LanguageKeys.Japanese] = "日本語",
        [LanguageKeys.Korean] = "한국어",
    };

    /// <summary>Each language's name in itself, for a list of languages (the same in every language).</summary>
    public static readonly IReadOnlyDictionary<LanguageKeys, string> NativeName = new Dictionary<LanguageKeys, string>
    {
        [LanguageKeys.English] = "English",
        [LanguageKeys.French] = "Français",
        [LanguageKeys.Spanish] = "Español",
        [LanguageKeys.German] = "Deutsch",
        [LanguageKeys.Italian] = "Italiano",
        [LanguageKeys.Russian] = "Русский",
        [LanguageKeys.Portuguese] = "Português",
        [LanguageKeys.Turkish] = "Türkçe",
        [LanguageKeys.Chinese] = "简体中文",
        [LanguageKeys.Japanese] = "日本語",
        [LanguageKeys.Korean] = "한국어",
    };

    /// <summary>The ISO 639-1 code of each language.</summary>
    private static readonly (string Code, LanguageKeys Language)[] IsoCodes =
    [
        ("en", LanguageKeys.English), ("fr", LanguageKeys.French), ("es", LanguageKeys.Spanish), ("de", LanguageKeys.German),
        ("it", LanguageKeys.Italian), ("ru", LanguageKeys.Russian), ("pt", LanguageKeys.Portuguese), ("tr", LanguageKeys.Turkish),
        ("zh", LanguageKeys.Chinese), ("ja", LanguageKeys.Japanese), ("ko", LanguageKeys.Korean),
    ];

    /// <summary>The two-letter code of a language ("ru").</summary>
    public static string IsoCode(LanguageKeys language)
    {
        foreach (var (code, l) in IsoCodes) if (l == language) return code;
        return "en";
    }

    /// <summary>The language of an ISO 639-1 code, in any letter case; false for any other code.</summary>
    public static bool TryFromIsoCode(string? code, out LanguageKeys language)
    {
        language = LanguageKeys.English;
        if (string.IsNullOrEmpty(code)) return false;
        foreach (var (c, l) in IsoCodes)
        {
            if (!string.Equals(c, code, StringComparison.OrdinalIgnoreCase)) continue;
            language = l;
            return true;
        }
        return false;
    }

    /// <summary>The language whose member name is exactly <paramref name="name"/> (case-sensitive, as saved); false otherwise.</summary>
    public static bool TryFromName(string? name, out LanguageKeys language)
    {
        language = LanguageKeys.English;
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var l in All)
        {
            if (!string.Equals(l.ToString(), name, StringComparison.Ordinal)) continue;
            language = l;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A language named on the command line: the member name in any letter case ("russian"), or its
    /// ISO code ("ru"); false otherwise.
    /// </summary>
    public static bool TryParseLoose(string? text, out LanguageKeys language)
    {
        language = LanguageKeys.English;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        foreach (var l in All)
        {
            if (!string.Equals(l.ToString(), text, StringComparison.OrdinalIgnoreCase)) continue;
            language = l;
            return true;
        }
        return TryFromIsoCode(text, out language);
    }

    private static readonly Dictionary<LanguageKeys, CultureInfo> Cultures = new();

    /// <summary>
    /// The culture whose casing rules a language's texts follow (Turkish capitals keep the dotted İ).
    /// Numbers are always written with invariant digits, whatever the language.
    /// </summary>
    public static CultureInfo Culture(LanguageKeys language)
    {
        if (Cultures.TryGetValue(language, out var culture)) return culture;
        string name = language == LanguageKeys.Chinese ? "zh-Hans" : IsoCode(language);
        try { culture = CultureInfo.GetCultureInfo(name); }
        catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
        Cultures[language] = culture;
        return culture;
    }
}
