using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orbitfall.Levels;

namespace Orbitfall.Localization;

/// <summary>
/// Checks the language files of an asset folder the way the game will use them: all eleven files exist
/// and are one JSON object of texts with no id given twice; they all have the same ids; every
/// translation has the same placeholders ({0}) and value markers (@Score@) as the English text; every
/// id the code shows (<see cref="TextIds"/>, the planet names) is there; and every instruction file has
/// its description, whose markers name conditions that instruction file sets.
/// Each problem is one line, "assets/LanguageFiles/German.json: …"; the last line sums up.
/// </summary>
public static class LanguageLint
{
    private static readonly Regex Placeholder = new(@"\{(\d+)(?:[,:][^}]*)?\}", RegexOptions.CultureInvariant);
    private static readonly Regex Marker = new("@([A-Za-z][A-Za-z0-9]*)@", RegexOptions.CultureInvariant);

    /// <summary>
    /// Checks the language files of the asset folders that hold or lie above the given paths (a level file,
    /// the "Levels" folder, the asset folder itself); paths with no "LanguageFiles" folder near them are
    /// left alone. Gives 0 when all is well (or nothing was checked), 1 when problems were found.
    /// </summary>
    public static int RunFor(IReadOnlyList<string> paths, TextWriter output)
    {
        var roots = new List<string>();
        foreach (var path in paths)
        {
            var root = AssetRootOf(path);
            if (root != null && !roots.Contains(root)) roots.Add(root);
        }
        int code = 0;
        foreach (var root in roots) code = Math.Max(code, Run(root, output));
        return code;
    }

    /// <summary>The nearest of a path and its three nearest ancestors that has a "LanguageFiles" folder.</summary>
    private static string? AssetRootOf(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); } catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var dir = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full).Directory;
        for (int i = 0; i < 4 && dir != null; i++, dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, LocalizationManager.Folder))) return dir.FullName;
        return null;
    }

    /// <summary>Checks the language files under one asset folder; writes problems and a summary to <paramref name="output"/>.</summary>
    public static int Run(string assetRoot, TextWriter output)
    {
        var problems = Check(assetRoot);
        foreach (var p in problems) output.WriteLine(p);
        string where = Path.Combine(Path.GetRelativePath(Environment.CurrentDirectory, assetRoot), LocalizationManager.Folder);
        output.WriteLine(problems.Count == 0
            ? $"Checked {Languages.All.Length} language files in {where}: no problems."
            : $"Checked {Languages.All.Length} language files in {where}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}.");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The problems found in the language files under an asset folder, one line each.</summary>
    public static List<string> Check(string assetRoot)
    {
        var problems = new List<string>();
        string folder = Path.Combine(assetRoot, LocalizationManager.Folder);
        string Display(LanguageKeys l) => Path.Combine(Path.GetRelativePath(Environment.CurrentDirectory, folder), l + ".json");

        var tables = new Dictionary<LanguageKeys, Dictionary<string, string>>();
        foreach (var language in Languages.All)
        {
            string file = Path.Combine(folder, language + ".json");
            if (!File.Exists(file)) { problems.Add($"{Display(language)}: the file is missing"); continue; }
            string json;
            try { json = File.ReadAllText(file, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"{Display(language)}: cannot be read: {e.Message}"); continue; }
            var table = ReadStrict(json, out var fileProblems);
            foreach (var p in fileProblems) problems.Add($"{Display(language)}: {p}");
            if (table != null) tables[language] = table;
        }

        if (!tables.TryGetValue(LanguageKeys.English, out var english)) return problems;

        // Every file has the ids of the English one, and no others.
        foreach (var (language, table) in tables)
        {
            if (language == LanguageKeys.English) continue;
            foreach (var id in english.Keys)
                if (!table.ContainsKey(id)) problems.Add($"{Display(language)}: id \"{id}\" is missing (English has it)");
            foreach (var id in table.Keys)
                if (!english.ContainsKey(id)) problems.Add($"{Display(language)}: id \"{id}\" is not in the English file");
        }

        // A translation takes the same values as the English text.
        foreach (var (language, table) in tables)
        {
            foreach (var (id, text) in table)
            {
                if (text.Trim().Length == 0) { problems.Add($"{Display(language)}: the text of \"{id}\" is empty"); continue; }
                if (language == LanguageKeys.English || !english.TryGetValue(id, out var source)) continue;
                var want = Placeholders(source);
                var have = Placeholders(text);
                if (!want.SetEquals(have))
                    problems.Add($"{Display(language)}: \"{id}\" has the placeholders {Show(have, "{", "}")} but the English text has {Show(want, "{", "}")}");
                var wantMarkers = Markers(source);
                var haveMarkers = Markers(text);
                if (!wantMarkers.SetEquals(haveMarkers))
                    problems.Add($"{Display(language)}: \"{id}\" has the markers {Show(haveMarkers, "@", "@")} but the English text has {Show(wantMarkers, "@", "@")}");
            }
        }

        // The ids the code shows.
        var used = new List<string>(TextIds.Constants);
        foreach (var tag in LevelLinter.DefaultPlanetTags) used.Add(TextIds.Planet(tag));
        foreach (var tag in LevelLinter.PlannedPlanetTags) used.Add(TextIds.Planet(tag));
        foreach (var plat in CataloguePlatforms(assetRoot)) { used.Add(TextIds.Plat(plat)); used.Add(TextIds.PlatAbility(plat)); }
        foreach (var id in used)
            if (!english.ContainsKey(id)) problems.Add($"{Display(LanguageKeys.English)}: id \"{id}\" is used by the game but missing");

        // The description of every instruction file, with markers for conditions it sets.
        string instructions = Path.Combine(assetRoot, LevelNames.InstructionsFolder);
        if (Directory.Exists(instructions))
        {
            foreach (var file in Directory.EnumerateFiles(instructions, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string level = Path.GetRelativePath(instructions, file).Replace('\\', '/');
                level = level[..^".json".Length];
                string id = TextIds.LevelInstructions(level);
                if (!english.TryGetValue(id, out var description))
                {
                    problems.Add($"{Display(LanguageKeys.English)}: id \"{id}\" (the description of {LevelNames.InstructionsFolder}/{level}) is missing");
                    continue;
                }
                if (!Win.TryParse(File.ReadAllText(file, Encoding.UTF8), out var win, out _)) continue;   // the level check reports it
                var set = new HashSet<string>(StringComparer.Ordinal);
                if (win.Score != 0) set.Add("Score");
                if (win.Time != 0) set.Add("Time");
                if (win.AllCount != 0) set.Add("AllCount");
                if (win.BallCount != null) foreach (var tag in win.BallCount.Keys) set.Add(tag);
                foreach (var marker in Markers(description))
                    if (!set.Contains(marker))
                        problems.Add($"{Display(LanguageKeys.English)}: \"{id}\" shows @{marker}@ but {LevelNames.InstructionsFolder}/{level} sets no {marker} condition, so the marker would show as it stands");
            }
        }
        return problems;
    }

    /// <summary>Reads a language file, reporting an id given twice and values that are not text (which the game skips).</summary>
    private static Dictionary<string, string>? ReadStrict(string json, out List<string> problems)
    {
        problems = new List<string>();
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("the file must hold one JSON object of texts");
                return null;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string id = reader.GetString()!;
                long line = LineOf(json, reader.TokenStartIndex);
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    problems.Add($"\"{id}\" is not text (line {line})");
                    reader.Skip();
                    continue;
                }
                if (!table.TryAdd(id, reader.GetString()!)) problems.Add($"id \"{id}\" is given twice (line {line}); the game keeps the last");
                table[id] = reader.GetString()!;
            }
            return table;
        }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON: {e.Message}");
            return null;
        }
    }

    private static long LineOf(string text, long byteIndex)
    {
        // Byte offsets: count newlines in the UTF-8 bytes before the index.
        var bytes = Encoding.UTF8.GetBytes(text);
        long line = 1;
        for (long i = 0; i < byteIndex && i < bytes.Length; i++) if (bytes[i] == (byte)'\n') line++;
        return line;
    }

    private static HashSet<string> Placeholders(string text)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in Placeholder.Matches(text)) set.Add(m.Groups[1].Value);
        return set;
    }

    private static HashSet<string> Markers(string text)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in Marker.Matches(text)) set.Add(m.Groups[1].Value);
        return set;
    }

    private static string Show(HashSet<string> set, string open, string close) =>
        set.Count == 0 ? "none" : string.Join(", ", set.Order(StringComparer.Ordinal).Select(s => open + s + close));

    /// <summary>The platform names of the price table of an asset folder (none when it is absent or unreadable; the table check reports that).</summary>
    private static List<string> CataloguePlatforms(string assetRoot)
    {
        var names = new List<string>();
        string file = Path.Combine(assetRoot, Orbitfall.Platforms.PlatsData.CostAsset + ".json");
        if (!File.Exists(file)) return names;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file, Encoding.UTF8));
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return names;
            foreach (var p in doc.RootElement.EnumerateObject()) names.Add(p.Name);
        }
        catch (System.Text.Json.JsonException) { }
        return names;
    }
}
