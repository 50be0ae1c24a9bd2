using System.Globalization;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Assets;

namespace Orbitfall.Localization;

/// <summary>
/// The language table of the whole run: the texts of the current language by text id, the English texts
/// behind them, and the text widgets of the scene that show them. Loading a language replaces the table
/// and saves the choice; the player's change of language also refreshes every registered widget and
/// raises <see cref="SelectLanguage"/>.
/// <para>
/// A text id missing from the current language shows the English text, and an id missing from English
/// too shows the id itself. A language file that is missing or is not a JSON object of strings is
/// replaced by English, with one warning; a broken English file leaves the ids showing. The game always starts.
/// </para>
/// </summary>
public static class LocalizationManager
{
    /// <summary>The folder of the language files among the assets.</summary>
    public const string Folder = "LanguageFiles";
    /// <summary>The preference that holds the chosen language's name.</summary>
    public const string PreferenceKey = "Language";

    /// <summary>The language now loaded (the one chosen, even when its file had to be replaced by English).</summary>
    public static LanguageKeys chooseLocalization = LanguageKeys.English;

    /// <summary>The texts of the current language, by text id; replaced whole at each load.</summary>
    public static Dictionary<string, string> TextStoragePairs { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The English texts, shown for ids the current language lacks.</summary>
    public static Dictionary<string, string> EnglishPairs { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The text widgets shown now: each registers itself while it is enabled, and the registry is rebuilt
    /// from the scene at each load. Two widgets may carry the same id; both are refreshed.
    /// </summary>
    public static readonly List<LocalizationClient> Clients = new();

    /// <summary>Raised after each change of language made by the player (texts that are not widgets listen to it).</summary>
    public static readonly GameEvent SelectLanguage = new();

    /// <summary>The system's language, read when no language has been saved yet; replaceable so tests do not depend on the machine.</summary>
    public static Func<LanguageKeys> SystemLanguageSource = SystemLanguage.Detect;

    /// <summary>Language files already reported as unusable (by asset root and name), so each is reported once.</summary>
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>The culture whose casing rules the current language follows.</summary>
    public static CultureInfo Culture => Languages.Culture(chooseLocalization);

    /// <summary>
    /// Chooses the language at start-up and loads it: the saved "Language" preference when it names one of
    /// the languages (a saved name that is not one any more gives English, with a warning), else the
    /// system's language.
    /// </summary>
    public static LanguageKeys Choose(GameHost host, Scene? scene = null)
    {
        var prefs = host.Preferences;
        LanguageKeys language;
        if (prefs.HasKey(PreferenceKey))
        {
            string saved = prefs.GetString(PreferenceKey, "");
            if (!Languages.TryFromName(saved, out language))
            {
                EngineLog.Warn($"the saved language \"{saved}\" is not one of the game's languages; using English");
                language = LanguageKeys.English;
            }
        }
        else
        {
            language = SystemLanguageSource();
        }
        LoadLanguage(host, language, scene);
        return language;
    }

    /// <summary>
    /// Loads a language without telling anyone: saves the choice, reads its file (English for what it
    /// lacks) and rebuilds the registry from <paramref name="scene"/> (the host's current scene when null).
    /// </summary>
    public static void LoadLanguage(GameHost host, LanguageKeys LanguageCode, Scene? scene = null)
    {
        chooseLocalization = LanguageCode;
        host.Preferences.SetString(PreferenceKey, LanguageCode.ToString());
        var assets = LanguageAssets(host.Assets);
        var english = ReadTable(assets, LanguageKeys.English) ?? new Dictionary<string, string>(StringComparer.Ordinal);
        EnglishPairs = english;
        TextStoragePairs = LanguageCode == LanguageKeys.English ? english : ReadTable(assets, LanguageCode) ?? english;

        Clients.Clear();
        scene ??= host.CurrentScene;
        if (scene != null)
        {
            foreach (var client in scene.FindObjectsOfType<LocalizationClient>())
                if (client.IsActiveAndEnabled) Clients.Add(client);
        }
        if (MatchTrace.Enabled) MatchTrace.Write("language", ("name", LanguageCode.ToString()));
    }

    /// <summary>The player's change of language: load it, show every widget in it, and raise <see cref="SelectLanguage"/>.</summary>
    public static void SetLanguage(GameHost host, LanguageKeys LanguageCode)
    {
        LoadLanguage(host, LanguageCode);
        ChangeText();
        SelectLanguage.Raise();
    }

    /// <summary>Asks every registered widget to show its text again (widgets of a scene that is gone are dropped).</summary>
    public static void ChangeText()
    {
        for (int i = Clients.Count - 1; i >= 0; i--)
        {
            var client = Clients[i];
            if (!client.IsActiveAndEnabled) { Clients.RemoveAt(i); continue; }
            client.GetText();
        }
    }

    /// <summary>The current language's text for an id; the English text when the language lacks it; else the id.</summary>
    public static string GetTextForObj(string textId)
    {
        if (TextStoragePairs.TryGetValue(textId, out var text)) return text;
        if (EnglishPairs.TryGetValue(textId, out text)) return text;
        return textId;
    }

    /// <summary>
    /// The text of an id with values filled into its placeholders ({0}, {1:D2}); numbers are written with
    /// invariant digits. A <see cref="TextArg"/> value is itself looked up. A translation whose placeholders
    /// do not fit the values falls back to the English text, then to the text as it stands.
    /// </summary>
    public static string Format(string textId, object?[]? args)
    {
        string pattern = GetTextForObj(textId);
        if (args == null || args.Length == 0) return pattern;
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            values[i] = args[i] is TextArg a ? Resolve(a) : args[i];
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, values);
        }
        catch (FormatException)
        {
            if (EnglishPairs.TryGetValue(textId, out var english) && !ReferenceEquals(english, pattern))
            {
                try { return string.Format(CultureInfo.InvariantCulture, english, values); }
                catch (FormatException) { }
            }
            return pattern;
        }
    }

    /// <summary>The text of an id as a value in another text (upper-cased by the language's rules when asked).</summary>
    public static string Resolve(TextArg arg)
    {
        string text = GetTextForObj(arg.Id);
        return arg.Upper ? text.ToUpper(Culture) : text;
    }

    private static AssetLoader? _shipped;

    /// <summary>
    /// Where the language files are read from: the asset folder's own "LanguageFiles" when it has one; a
    /// level pack without it (played with another asset folder) shows the game's shipped texts.
    /// </summary>
    private static AssetLoader LanguageAssets(AssetLoader assets)
    {
        if (Directory.Exists(Path.Combine(assets.RootDirectory, Folder))) return assets;
        string shipped = AssetLoader.DefaultRoot();
        if (!Directory.Exists(Path.Combine(shipped, Folder))) return assets;
        if (_shipped == null || _shipped.RootDirectory != Path.TrimEndingDirectorySeparator(Path.GetFullPath(shipped))) _shipped = new AssetLoader(shipped);
        return _shipped;
    }

    /// <summary>The asset path of a language's file, "LanguageFiles/Russian".</summary>
    public static string AssetPath(LanguageKeys language) => Folder + "/" + language;

    /// <summary>Reads a language file; null (after one warning) when it is missing or damaged.</summary>
    private static Dictionary<string, string>? ReadTable(AssetLoader assets, LanguageKeys language)
    {
        string path = AssetPath(language);
        string fallback = language == LanguageKeys.English ? "the text ids are shown instead" : "English is shown instead";
        if (!assets.Exists(path))
        {
            Report(assets, language, $"the language file \"{path}\" is missing; {fallback}");
            return null;
        }
        string? json = assets.LoadText(path);
        if (json == null) return null;   // the asset loader has said why
        if (!TryParse(json, out var table, out string? problem, out int skipped))
        {
            Report(assets, language, $"the language file \"{path}\" cannot be read ({problem}); {fallback}");
            return null;
        }
        if (skipped > 0)
            Report(assets, language, $"the language file \"{path}\" has {skipped} entr{(skipped == 1 ? "y" : "ies")} that {(skipped == 1 ? "is" : "are")} not text; English is shown for {(skipped == 1 ? "it" : "them")}");
        return table;
    }

    private static void Report(AssetLoader assets, LanguageKeys language, string message)
    {
        if (Reported.Add(assets.RootDirectory + "|" + language)) EngineLog.Warn(message);
    }

    /// <summary>
    /// Parses a language file: one JSON object whose members are text ids and whose string values are the
    /// texts (a later member of the same name wins). Members whose values are not strings are skipped and counted.
    /// </summary>
    public static bool TryParse(string json, out Dictionary<string, string> table, out string? problem, out int skipped)
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = null;
        skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of texts";
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) table[member.Name] = member.Value.GetString()!;
                else skipped++;
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON: {e.Message}";
            return false;
        }
    }
}

/// <summary>A value of a text that is itself a text id ("planet.Earth"), looked up in the current language.</summary>
public readonly record struct TextArg(string Id, bool Upper = false);
