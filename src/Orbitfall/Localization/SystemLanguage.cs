using System.Globalization;

namespace Orbitfall.Localization;

/// <summary>
/// The language of the system's user interface. On Linux it comes from the locale variables, in the order
/// the C library reads them for messages (LC_ALL, then LC_MESSAGES, then LANG; the first one set wins);
/// elsewhere from the current UI culture. An ISO code of one of the game's languages gives that language;
/// anything else ("C", "POSIX", a language the game does not offer, nothing set) gives English.
/// </summary>
public static class SystemLanguage
{
    /// <summary>The locale variables read on Linux, strongest first.</summary>
    public static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The system's language as the game maps it.</summary>
    public static LanguageKeys Detect() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FromLocaleVariables(Environment.GetEnvironmentVariable)
            : FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The language of the first locale variable that is set.</summary>
    public static LanguageKeys FromLocaleVariables(Func<string, string?> variable)
    {
        foreach (var name in LocaleVariables)
        {
            var value = variable(name);
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return LanguageKeys.English;
    }

    /// <summary>
    /// The language of a POSIX locale name, language[_territory][.codeset][@modifier] ("pt_BR.UTF-8",
    /// "sr_RS@latin"), or of a culture name ("zh-Hans-CN"): its language code, when it is one of ours.
    /// </summary>
    public static LanguageKeys FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return LanguageKeys.English;
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        string code = end < 0 ? locale : locale[..end];
        return Languages.TryFromIsoCode(code, out var language) ? language : LanguageKeys.English;
    }

    /// <summary>The language of a culture; the invariant culture and unknown languages give English.</summary>
    public static LanguageKeys FromCulture(CultureInfo culture) =>
        Languages.TryFromIsoCode(culture.TwoLetterISOLanguageName, out var language) ? language : LanguageKeys.English;
}
