/*
 * Checks how the game picks its language, which text it shows when one is missing, how a switch
 * rewrites the texts on screen, and whether the shipped language files are sound. The system's
 * language, the chosen language and the warning writer are static state, so a test sets
 * SystemLanguageSource before it starts a match, and Dispose puts that source and the writer back.
 * Some tests write small language files into a temporary asset folder, while others read the real
 * ones below the repository root through RepoRoot. LanguageLint is run on both kinds.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Localization;

namespace Orbitfall.Tests.Localization;

/// <summary>
/// A module initializer runs before other code of its assembly is used, so the language is pinned
/// before the first test makes a match.
/// </summary>
internal static class PinnedSystemLanguage
{
    /// <summary>Tests see an English system whatever the machine's locale; the tests here set other languages themselves.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Pin() => LocalizationManager.SystemLanguageSource = () => LanguageKeys.English;
}

/// <summary>The language choice, the fallbacks, the run-time switch as the player sees it, and the shipped language files.</summary>
public class LocalizationTests : IDisposable
{
    private readonly StringWriter _warnings = new();
    private readonly TextWriter _savedWarnings = EngineLog.Warnings;
    private readonly TempAssets _assets = new();

    public LocalizationTests() => EngineLog.Warnings = _warnings;

    /// <summary>
    /// The source goes back to the pinned English, not to a value remembered from the start; a
    /// Russian source left behind would change the starting language of tests in other classes.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Warnings = _savedWarnings;
        LocalizationManager.SystemLanguageSource = () => LanguageKeys.English;
        _assets.Dispose();
    }

    /// <summary>
    /// Counts lines, not occurrences, so a warning is expected to take up one line; the tests use
    /// it to tell one warning from a repeated one.
    /// </summary>
    private int Warnings(string fragment) =>
        _warnings.ToString().Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    // ---- the system's language ----

    [Theory]
    [InlineData("LANG=ru_RU.UTF-8", LanguageKeys.Russian)]
    [InlineData("LANG=pt_BR.UTF-8", LanguageKeys.Portuguese)]
    [InlineData("LANG=zh_TW.UTF-8", LanguageKeys.Chinese)]
    [InlineData("LANG=ja_JP.eucJP", LanguageKeys.Japanese)]
    [InlineData("LANG=ko_KR", LanguageKeys.Korean)]
    [InlineData("LANG=tr_TR@euro", LanguageKeys.Turkish)]
    [InlineData("LANG=es", LanguageKeys.Spanish)]
    [InlineData("LANG=FR_ca", LanguageKeys.French)]
    [InlineData("LANG=C.UTF-8", LanguageKeys.English)]
    [InlineData("LANG=POSIX", LanguageKeys.English)]
    [InlineData("LANG=nl_NL.UTF-8", LanguageKeys.English)]
    [InlineData("LANG=sr_RS@latin", LanguageKeys.English)]
    [InlineData("", LanguageKeys.English)]
    [InlineData("LC_ALL=de_DE.UTF-8 LANG=fr_FR.UTF-8", LanguageKeys.German)]
    [InlineData("LC_MESSAGES=it_IT.UTF-8 LANG=en_US.UTF-8", LanguageKeys.Italian)]
    [InlineData("LC_ALL= LC_MESSAGES=ko_KR.UTF-8 LANG=it_IT", LanguageKeys.Korean)]
    [InlineData("LC_ALL=C LANG=ru_RU.UTF-8", LanguageKeys.English)]
    public void The_locale_variables_map_an_iso_code_to_its_language_and_anything_else_to_English(string variables, LanguageKeys expected)
    {
        // "LC_ALL= LANG=it_IT" would become LC_ALL with an empty value and LANG with it_IT; a
        // variable that is not given reads as null. The rows show the search order LC_ALL,
        // LC_MESSAGES, LANG. An empty variable is passed over, but LC_ALL=C ends the search with
        // English although LANG names Russian.
        var env = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, SystemLanguage.FromLocaleVariables(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The language part decides, so zh-Hant-TW gives Chinese whatever the script and region. The
    /// empty name is .NET's invariant culture and must give English, as does a language the game
    /// lacks.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", LanguageKeys.Japanese)]
    [InlineData("zh-Hant-TW", LanguageKeys.Chinese)]
    [InlineData("pt-PT", LanguageKeys.Portuguese)]
    [InlineData("nl-NL", LanguageKeys.English)]
    [InlineData("", LanguageKeys.English)]
    public void Elsewhere_the_ui_culture_gives_the_language(string culture, LanguageKeys expected) =>
        Assert.Equal(expected, SystemLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));

    // ---- choosing at start-up ----

    [Fact]
    public void A_first_run_on_a_Russian_system_starts_in_Russian_and_saves_it()
    {
        // Has to be set before the fixture is made, since the language is chosen as the match
        // starts.
        LocalizationManager.SystemLanguageSource = () => LanguageKeys.Russian;
        using var m = new MatchFixture();
        Assert.Equal(LanguageKeys.Russian, LocalizationManager.chooseLocalization);
        Assert.Equal("Russian", m.Prefs.GetString("Language"));
        Assert.Equal("Рус", Languages.ShortName[LocalizationManager.chooseLocalization]);
        Assert.Equal("ОЧКИ", HudLabel(m, "ScoreLabel"));
    }

    /// <summary>
    /// The name must match exactly: german in small letters is as unknown as Klingon. An empty
    /// saved text also counts as a saved choice, so it gives English with a warning, not the
    /// Russian of the system. The unknown name is then overwritten with English in the preferences.
    /// </summary>
    [Theory]
    [InlineData("German", "PUNKTE", 0)]
    [InlineData("Klingon", "SCORE", 1)]
    [InlineData("german", "SCORE", 1)]
    [InlineData("", "SCORE", 1)]
    public void A_saved_language_wins_over_the_system_and_one_that_no_longer_exists_gives_English(string saved, string label, int warnings)
    {
        LocalizationManager.SystemLanguageSource = () => LanguageKeys.Russian;
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Language", saved);
        using var m = new MatchFixture(prefs: prefs);
        Assert.Equal(label, HudLabel(m, "ScoreLabel"));
        Assert.Equal(warnings, Warnings("is not one of the game's languages"));
        Assert.Equal(warnings == 0 ? saved : "English", prefs.GetString("Language"));
    }

    // ---- fallbacks ----

    private TempAssets Languages_(string english, params (string Language, string Json)[] others)
    {
        _assets.Write("LanguageFiles/English", english);
        foreach (var (language, json) in others) _assets.Write("LanguageFiles/" + language, json);
        return _assets;
    }

    private GameHost Host(MemoryPreferenceStore? prefs = null) =>
        OrbitfallGame.CreateHost(new GameOptions { Preferences = prefs ?? new MemoryPreferenceStore(), AssetRoot = _assets.Root });

    [Fact]
    public void A_missing_id_shows_the_English_text_else_the_id_and_a_broken_placeholder_shows_the_English_pattern()
    {
        // French has its own a, lacks b, and asks in c for a second value {1} where Format gets
        // the single value 7. So b uses the English text, and c drops to the English pattern and
        // gives C 7. The number under n is no text, and as English has no n either, the id itself
        // is shown.
        Languages_("""{"a": "A", "b": "B {0}", "c": "C {0}"}""", ("French", """{"a": "Ah", "c": "Ce {1}", "n": 5}"""));
        using var host = Host();
        LocalizationManager.LoadLanguage(host, LanguageKeys.French);
        Assert.Equal("Ah", LocalizationManager.GetTextForObj("a"));
        Assert.Equal("B 7", LocalizationManager.Format("b", [7]));
        Assert.Equal("zzz", LocalizationManager.GetTextForObj("zzz"));
        Assert.Equal("C 7", LocalizationManager.Format("c", [7]));
        // An entry that is not text is skipped (English shows for it), with one warning.
        Assert.Equal("n", LocalizationManager.GetTextForObj("n"));
        Assert.Equal(1, Warnings("not text"));
    }

    /// <summary>
    /// Null means no file at all; the others are an object that is never closed, an array in place
    /// of an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"a\": \"Ah\"")]
    [InlineData("[\"a\", \"Ah\"]")]
    [InlineData("")]
    public void A_missing_or_damaged_language_file_falls_back_to_English_with_one_warning_and_the_match_starts(string? russian)
    {
        if (russian == null) Languages_("""{"hud.score": "POINTS"}""");
        else Languages_("""{"hud.score": "POINTS"}""", ("Russian", russian));
        _assets.Level("Infinity", "{}");
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Language", "Russian");
        // Both runs use the same store and file, and the single warning counted afterwards covers
        // the two together, so the second start must not warn again.
        for (int run = 0; run < 2; run++)
        {
            using var m = new MatchFixture(prefs: prefs, assets: _assets.Root);
            Assert.Equal("POINTS", HudLabel(m, "ScoreLabel"));
            m.Run.Frames(30);
            Assert.Equal(30, m.Host.Clock.FrameCount - 1);
        }
        Assert.Equal(1, Warnings("LanguageFiles/Russian"));
        // A broken file does not change the player's choice: Russian stays saved, unlike a name
        // the game does not know, which is replaced.
        Assert.Equal("Russian", prefs.GetString("Language"));
    }

    /// <summary>
    /// A folder that has no language files at all is a normal case and gives no warning, unlike one
    /// that has English but lacks the chosen language.
    /// </summary>
    [Fact]
    public void A_level_pack_without_language_files_shows_the_shipped_texts()
    {
        _assets.Level("Infinity", "{}");
        using var m = new MatchFixture(assets: _assets.Root);
        Assert.Equal("SCORE", HudLabel(m, "ScoreLabel"));
        Assert.Equal(0, Warnings("LanguageFiles"));
    }

    // ---- the run-time switch, as the player sees it ----

    private static string HudLabel(MatchFixture m, string name) => m.Scene.Find(name)!.GetComponent<TextWidget>()!.Text;

    [Fact]
    public void Switching_language_rewrites_every_shown_text_in_place_and_a_hidden_panel_shows_it_when_it_opens()
    {
        // A best score of 100 is stored first so that the 120 below is a new record and the panel
        // shows that line.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Record", 100);
        using var m = new MatchFixture(prefs: prefs);
        var label = m.Scene.Find("ScoreLabel")!.GetComponent<TextWidget>()!;
        int raised = 0;
        // Kept in a variable because the same delegate is needed to remove the listener;
        // SelectLanguage is static, and a listener left on it would outlive the test.
        Action count = () => raised++;
        LocalizationManager.SelectLanguage.AddListener(count);
        try
        {
            LocalizationManager.SetLanguage(m.Host, LanguageKeys.Japanese);
            Assert.Same(label, m.Scene.Find("ScoreLabel")!.GetComponent<TextWidget>());
            Assert.Equal("スコア", label.Text);
            Assert.Equal("タイム", HudLabel(m, "TimeLabel"));
            Assert.Equal("Japanese", prefs.GetString("Language"));

            // The game-over panel was hidden during the change; it opens in Japanese, its values filled in.
            m.Game.Score = 120;
            m.Flow.ShowGameOver();
            var panel = m.Flow.GameOverPanel!.GetComponent<ResultPanel>()!;
            Assert.Equal("ゲームオーバー", panel.Title!.Text);
            Assert.Equal("ハイスコア更新  120", panel.BestLine!.Text);
            Assert.Equal("もう一度プレイ", panel.RestartButton!.GetComponentInChildren<TextWidget>()!.Text);

            // A change while the panel is open rewrites it, values kept; picking the same language again still refreshes.
            LocalizationManager.SetLanguage(m.Host, LanguageKeys.German);
            Assert.Equal("SPIEL VORBEI", panel.Title.Text);
            Assert.Equal("NEUER REKORD  120", panel.BestLine.Text);
            Assert.StartsWith("Zeit 00:00", panel.DetailLine!.Text);
            LocalizationManager.SetLanguage(m.Host, LanguageKeys.German);
            // One for Japanese and two for German, the second of which changed nothing but still
            // has to raise the event.
            Assert.Equal(3, raised);
        }
        finally { LocalizationManager.SelectLanguage.RemoveListener(count); }
    }

    [Fact]
    public void A_planet_goal_names_its_kind_in_the_language_with_its_casing_rules()
    {
        _assets.Level("Level 1", """{"WinCondition": {"BallCount": {"Earth": 2}}, "Commands": []}""");
        using var m = new MatchFixture("Level 1", assets: _assets.Root);
        m.Game.Adder(1);
        var caption = m.Scene.Find("Earth Goal")!.GetComponentsInChildren<TextWidget>(includeInactive: true).Single(t => t.Object.Name == "Caption");
        Assert.Equal("EARTH IN PLAY", caption.Text);
        LocalizationManager.SetLanguage(m.Host, LanguageKeys.Turkish);
        // The Turkish capital of i is the dotted İ, which a culture-neutral conversion would not
        // give. The kind also comes last here and first in English, so its place has to follow the
        // language.
        Assert.Equal("OYUNDAKİ DÜNYA", caption.Text);
        LocalizationManager.SetLanguage(m.Host, LanguageKeys.Korean);
        Assert.Equal("필드 위 지구", caption.Text);
    }

    // ---- the shipped files ----

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries to the one holding Orbitfall.sln. Tests on
        // the shipped files and sources need the repository around them and fail with the
        // exception elsewhere.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orbitfall.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    [Fact]
    public void The_eleven_shipped_files_have_the_same_ids_the_same_placeholders_and_every_id_the_game_uses()
    {
        var problems = LanguageLint.Check(Path.Combine(RepoRoot(), "assets"));
        Assert.Empty(problems);
    }

    /// <summary>Texts that are rightly the same as the English ones: names of planets and words the language shares.</summary>
    private static readonly Dictionary<string, string[]> SameAsEnglish = new()
    {
        ["French"] = ["hud.score", "result.menu", "menu.menu", "planet.Jupiter", "planet.Mars", "planet.Neptune", "planet.Uranus", "combo.name", "plat.Cage", "tip.Supernova.title", "plat.Stop", "plat.Titan"],
        ["Spanish"] = ["menu.no", "planet.Venus", "combo.name", "tip.Supernova.title"],
        ["German"] = ["menu.level", "planet.Jupiter", "planet.Saturn", "planet.Venus", "planet.Mars", "planet.Pluto", "planet.Uranus", "combo.name", "tip.Supernova.title", "plat.Titan", "plat.Magnet"],
        ["Italian"] = ["result.menu", "menu.no", "menu.menu", "menu.record", "combo.name", "tip.Supernova.title", "plat.Stop"],
        ["Portuguese"] = ["result.menu", "menu.menu", "combo.name", "tip.Supernova.title", "plat.Stop"],
        ["Turkish"] = ["planet.Mars", "plat.Titan"],
    };

    /// <summary>
    /// Texts equal to the English ones must be exactly those in SameAsEnglish. A new untranslated
    /// text fails, and so does a listed one that has since been translated; a language with no
    /// list, such as Russian, may have none.
    /// </summary>
    [Fact]
    public void No_English_is_left_in_the_other_files()
    {
        string folder = Path.Combine(RepoRoot(), "assets", "LanguageFiles");
        var english = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, "English.json")))!;
        var latin = new Regex("[A-Za-z]");
        var values = new Regex(@"\{\d+\}|@[A-Za-z]+@");
        foreach (var language in Languages.All.Where(l => l != LanguageKeys.English))
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, language + ".json")))!;
            var same = table.Where(p => english.TryGetValue(p.Key, out var e) && e == p.Value).Select(p => p.Key).Order().ToArray();
            Assert.Equal(SameAsEnglish.GetValueOrDefault(language.ToString(), []).Order().ToArray(), same);
            if (language is LanguageKeys.Chinese or LanguageKeys.Japanese or LanguageKeys.Korean)
                Assert.All(table, p => Assert.False(latin.IsMatch(values.Replace(p.Value, "")), $"{language} {p.Key}: {p.Value}"));
        }
    }

    [Fact]
    public void The_game_code_names_its_text_ids_only_through_TextIds()
    {
        // Finds a string literal that starts like a text id, such as "hud.score": an opening
        // quote, one of six prefixes, a dot and a letter. A line that starts with // is skipped,
        // and so is TextIds.cs, where the ids belong.
        var literal = new Regex("\"(hud|goal|result|menu|countdown|planet)\\.[A-Za-z]");
        var offenders = Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", "Orbitfall"), "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "TextIds.cs")
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => !x.line.TrimStart().StartsWith("//", StringComparison.Ordinal) && literal.IsMatch(x.line))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData("French", """{"a": "Ah"}""", "id \"b\" is missing (English has it)")]
    [InlineData("French", """{"a": "Ah", "b": "Be {0}", "x": "X"}""", "id \"x\" is not in the English file")]
    [InlineData("French", """{"a": "Ah", "b": "Be {1}"}""", "\"b\" has the placeholders {1} but the English text has {0}")]
    [InlineData("French", """{"a": "Ah", "a": "Ah", "b": "Be {0}"}""", "id \"a\" is given twice (line 1)")]
    [InlineData("French", """{"a": "", "b": "Be {0}"}""", "the text of \"a\" is empty")]
    [InlineData("French", """{"a": 1, "b": "Be {0}"}""", "\"a\" is not text (line 1)")]
    [InlineData("French", """{"a": "Ah", "b": "Be {0}""", "not valid JSON")]
    [InlineData("German", null, "German.json: the file is missing")]
    public void Lint_reports_each_fault_of_the_language_files(string language, string? json, string expected)
    {
        // The language of the row gets its faulty text, or no file for null; the others get a file
        // that fits the English one, so the expected fault can be put down to that language.
        foreach (var l in Languages.All)
        {
            if (l == LanguageKeys.English) continue;
            string? text = l.ToString() == language ? json : """{"a": "Ah", "b": "Be {0}"}""";
            if (text != null) _assets.Write("LanguageFiles/" + l, text);
        }
        _assets.Write("LanguageFiles/English", """{"a": "A", "b": "B {0}"}""");
        var problems = LanguageLint.Check(_assets.Root);
        // File name and message must stand in the same report, so a fault blamed on the wrong
        // language does not pass.
        Assert.Contains(problems, p => p.Contains(language + ".json: ", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
        // The ids the code uses are missing from this small English file, and each is named.
        Assert.Contains(problems, p => p.EndsWith("id \"hud.score\" is used by the game but missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Lint_checks_each_instruction_file_has_a_description_whose_markers_it_sets()
    {
        string english = """{"LevelInstructions_Level 1": "Score @Score@ in @Time@ s", "LevelInstructions_Level 2": "Keep @Saturn@ Saturns"}""";
        foreach (var l in Languages.All) _assets.Write("LanguageFiles/" + l, english);
        _assets.Write("LevelInstructions/Level 1", """{"Score": 3}""");
        _assets.Write("LevelInstructions/Level 2", """{"BallCount": {"Saturn": 2}}""");
        _assets.Write("LevelInstructions/DailyChallenges/0", """{"Score": 3}""");
        var problems = LanguageLint.Check(_assets.Root);
        Assert.Contains(problems, p => p.Contains("\"LevelInstructions_Level 1\" shows @Time@ but LevelInstructions/Level 1 sets no Time condition"));
        Assert.Contains(problems, p => p.Contains("id \"LevelInstructions_DailyChallenges/0\" (the description of LevelInstructions/DailyChallenges/0) is missing"));
        Assert.DoesNotContain(problems, p => p.Contains("Level 2"));
    }

    [Fact]
    public void The_lint_verb_checks_the_language_files_of_the_asset_folder_of_its_paths()
    {
        foreach (var l in Languages.All) _assets.Write("LanguageFiles/" + l, """{"a": "A"}""");
        _assets.Write("LanguageFiles/Korean", """{"a": "A", "b": "B"}""");
        _assets.Level("Level 1", """{"Commands": []}""");
        var output = new StringWriter();
        // The path given is the Levels folder; the language files lie beside it, so the lint has
        // to find the asset folder above the path.
        int code = Orbitfall.Desktop.GameBridge.Lint([Path.Combine(_assets.Root, "Levels")], output);
        Assert.Equal(1, code);
        Assert.Contains("Korean.json: id \"b\" is not in the English file", output.ToString());
    }

    /// <summary>
    /// ru and JAPANESE come back as the names Russian and Japanese, so case and ISO codes are
    /// settled while parsing. German is a known language, yet the option is refused together with
    /// the lint verb.
    /// </summary>
    [Theory]
    [InlineData("--language Korean", "Korean")]
    [InlineData("simulate --language ru", "Russian")]
    [InlineData("screenshot --out x.png --language JAPANESE", "Japanese")]
    [InlineData("simulate --language Klingon", null)]
    [InlineData("lint --language German x", null)]
    public void The_language_option_takes_a_name_or_iso_code_and_refuses_anything_else(string line, string? language)
    {
        var cl = Orbitfall.Desktop.CommandLine.Parse(line.Split(' '), out var error);
        if (language == null) { Assert.Null(cl); Assert.NotNull(error); }
        else Assert.Equal(language, cl!.Language);
    }

    [Fact]
    public void A_simulation_in_another_language_plays_the_same_match_and_traces_the_language()
    {
        string trace = Path.Combine(_assets.Root, "trace.jsonl");
        Directory.CreateDirectory(_assets.Root);
        // Both runs share seed 4, 20 seconds and the autopilot, so the score, the losses and the
        // number of frames must agree unless the language or the trace interferes with play.
        var korean = Simulation.Run(new SimulationOptions { Seconds = 20, Seed = 4, Autopilot = true, TracePath = trace, Language = "Korean" });
        var english = Simulation.Run(new SimulationOptions { Seconds = 20, Seed = 4, Autopilot = true });
        Assert.Equal((english.score, english.lose, english.frames), (korean.score, korean.lose, korean.frames));
        var languages = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "language").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(["Korean"], languages);
    }

    [Fact]
    public void Picking_Deu_in_the_drop_down_labels_it_switches_the_game_and_closes_the_panel()
    {
        using var m = new MatchFixture();
        var settings = m.Scene.CreateObject("LanguageSetting");
        var label = settings.CreateChild("Label").AddComponent(new TextWidget());
        var panel = settings.CreateChild("Dropdown");
        // Tap moves the panel from Closed to Open and back. The test therefore opens it first, so
        // that the tap from the picked entry closes it.
        var anim = panel.AddComponent(new Animator
        {
            Controller = new AnimatorController { DefaultState = "Closed" }
                .AddState("Closed", 0.2f).AddState("Open", 0.2f).AddTrigger("Closed", "Tap", "Open").AddTrigger("Open", "Tap", "Closed"),
        });
        var setting = settings.AddComponent(new LanguageSetting { DropdownAnim = anim, Dropdown = panel.Transform, Label = label });
        Assert.Equal("Eng", label.Text);
        var entry = panel.CreateChild("Deu");
        var button = entry.AddComponent(new Button());
        entry.AddComponent(new LanguageButton { languageSetting = setting, languageKey = LanguageKeys.German });
        setting.ShowHidePanel();
        m.Run.Frame();
        Assert.True(anim.IsInState("Open"));

        button.Click.Raise();
        m.Run.Frame();
        Assert.Equal("Deu", label.Text);
        Assert.Equal("PUNKTE", HudLabel(m, "ScoreLabel"));
        Assert.Equal("German", m.Prefs.GetString("Language"));
        Assert.True(anim.IsInState("Closed"));
    }

    [Fact]
    public void A_description_shows_the_values_of_the_conditions_it_names_and_keeps_the_others_marked()
    {
        var conditions = new Dictionary<string, int> { ["Score"] = 30 };
        Assert.Equal("Score 30 points within @Time@ seconds.", InstructionText.Fill("Score @Score@ points within @Time@ seconds.", conditions));
        Assert.Equal("场上至少保留 2 颗地球，并获得 24 分。",
            InstructionText.Fill(LanguageFile("Chinese")["LevelInstructions_Level 17"], new Dictionary<string, int> { ["Score"] = 24, ["Earth"] = 2 }));
    }

    private static Dictionary<string, string> LanguageFile(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(RepoRoot(), "assets", "LanguageFiles", language + ".json")))!;

    [Fact]
    public void Japanese_and_Korean_are_drawn_with_their_own_face_of_the_CJK_collection_and_Chinese_with_the_default()
    {
        var choice = Orbitfall.Desktop.Text.FontLocator.Find(null, TextWriter.Null);
        // The result depends on the fonts of the machine: with no CJK font, or one that is not a
        // collection of several faces, there is nothing to compare and the test ends early. The
        // kind of file is told from its first 12 bytes.
        if (choice.Cjk == null || !Orbitfall.Desktop.Text.OpenTypeFaces.IsCollection(File.ReadAllBytes(choice.Cjk.Path).AsSpan(0, 12))) return;
        using var fonts = Orbitfall.Desktop.Text.FontSet.Load(choice, TextWriter.Null)!;
        fonts.CjkFace = Orbitfall.Desktop.GameBridge.CjkFace;
        var seen = new Dictionary<LanguageKeys, object>();
        foreach (var language in new[] { LanguageKeys.Chinese, LanguageKeys.Japanese, LanguageKeys.Korean, LanguageKeys.English })
        {
            // Set directly, without SetLanguage, because the face is chosen from this value when a
            // font is asked for; no text on screen is involved.
            LocalizationManager.chooseLocalization = language;
            seen[language] = fonts.Get(bold: false, 24f);
            // A second request must return the same object. The identity checks below rest on
            // that: two different objects then mean two different faces.
            Assert.Same(seen[language], fonts.Get(bold: false, 24f));
        }
        // The value is static, so English is put back for later tests.
        LocalizationManager.chooseLocalization = LanguageKeys.English;
        Assert.Same(seen[LanguageKeys.English], seen[LanguageKeys.Chinese]);
        Assert.NotSame(seen[LanguageKeys.Chinese], seen[LanguageKeys.Japanese]);
        Assert.NotSame(seen[LanguageKeys.Chinese], seen[LanguageKeys.Korean]);
        Assert.NotSame(seen[LanguageKeys.Japanese], seen[LanguageKeys.Korean]);
    }
}
