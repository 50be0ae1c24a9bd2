/*
 * Turns the argument list into one immutable settings record, or into null and a one-line error.
 * Parse picks the verb from the first argument, then walks the rest from left to right. It looks
 * each option up in the table of options that verb takes, checks the value's text and lets the
 * option's own function return an updated copy of the record. The first problem found ends the
 * walk, so later arguments are not looked at. Defaults that depend on the verb are set before the
 * walk, and rules that need the whole line are applied after it.
 */
using System.Globalization;

namespace Orbitfall.Desktop;

/// <summary>What the program was asked to do.</summary>
internal enum Verb { Run, Simulate, Screenshot, Lint, Help }

/// <summary>A parsed command line. Options a verb does not take keep their defaults.</summary>
internal sealed record CommandLine
{
    /// <summary>The scene simulate and screenshot run when none is named.</summary>
    public const string DefaultScene = "Level";
    /// <summary>The scene the window opens on when neither a scene nor a level is named: the menu, through the loading picture.</summary>
    public const string WindowScene = "Menu";

    public Verb Verb { get; init; } = Verb.Run;
    /// <summary>
    /// Parse replaces this default with WindowScene for a window run that names neither a scene nor
    /// a level, so a bare run does not keep it.
    /// </summary>
    public string Scene { get; init; } = DefaultScene;
    public string? Level { get; init; }
    /// <summary>
    /// Negative seeds are accepted; Check only asks that the text fits an int.
    /// </summary>
    public int Seed { get; init; } = 1;
    /// <summary>Seconds to simulate (60 by default) or to run before a screenshot (2 by default).</summary>
    public double Seconds { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>simulate plays all its seconds instead of stopping when the match is decided.</summary>
    public bool KeepRunning { get; init; }
    /// <summary>simulate keeps pace with the wall clock (60 frames a real second), for runs that talk to another process.</summary>
    public bool RealTime { get; init; }
    public string? TracePath { get; init; }
    /// <summary>A script of timed inputs to replay (--input FILE).</summary>
    public string? InputPath { get; init; }
    public string? AssetRoot { get; init; }
    public string? DataDir { get; init; }
    public string? FontPath { get; init; }
    /// <summary>The language to play in (a <c>LanguageKeys</c> name), saved as the player's choice; null keeps the saved or system one.</summary>
    public string? Language { get; init; }
    /// <summary>The platform to play with, stored as the selected one ("Plat"); null keeps the stored choice.</summary>
    public string? Plat { get; init; }
    public bool Fullscreen { get; init; }
    public string? OutPath { get; init; }
    /// <summary>
    /// The MinSize..MaxSize range is tested on typed values only; this default does not pass
    /// through Check.
    /// </summary>
    public int Width { get; init; } = WindowHost.DefaultWidth;
    public int Height { get; init; } = WindowHost.DefaultHeight;
    /// <summary>
    /// Filled only by lint, which guarantees at least one entry; the other verbs reject bare
    /// arguments and leave it empty.
    /// </summary>
    public IReadOnlyList<string> Paths { get; init; } = Array.Empty<string>();

    /// <summary>
    /// The closing quotes set the margin: their indentation is stripped from each line of the text,
    /// so moving them shifts the printed usage.
    /// </summary>
    public const string Usage =
        """
        usage:
          orbitfall [--scene NAME] [--level NAME] [--seed S] [--assets DIR] [--data-dir DIR]
                    [--font FILE] [--fullscreen] [--language NAME] [--input FILE] [--plat NAME]
              opens the game window (on the menu unless a scene or a level is named)
          orbitfall simulate [--scene NAME] [--seconds N] [--seed S] [--autopilot] [--trace FILE]
                    [--assets DIR] [--data-dir DIR] [--level NAME] [--keep-running] [--language NAME]
                    [--input FILE] [--plat NAME] [--realtime]
              runs the game without a window as fast as possible (at the wall clock's pace with
              --realtime, as a network match needs) and prints a JSON summary
          orbitfall screenshot --out FILE.png [--scene NAME] [--seconds N] [--seed S] [--level NAME]
                    [--assets DIR] [--data-dir DIR] [--autopilot] [--font FILE] [--width W] [--height H]
                    [--language NAME] [--input FILE] [--plat NAME]
              runs the window for N seconds of 1/60 s frames and saves the last frame as a PNG
          orbitfall lint PATH...
              checks level files
          orbitfall --help
        The font can also be set with the environment variable ORBITFALL_FONT. --language takes English,
        French, Spanish, German, Italian, Russian, Portuguese, Turkish, Chinese, Japanese, Korean
        (or their ISO codes) and saves the choice like the settings do. --plat plays with the named
        platform (Common, Ice, Slug, Cage, Duplicator, GravityGun, ...) and stores it as the selected one.
        """;

    /// <summary>
    /// Decides how Parse treats an option: a Flag consumes no value, and the other kinds take one
    /// that Check must accept for that kind.
    /// </summary>
    private enum Kind { Text, Int, Seconds, Flag, Size, Language }

    /// <summary>
    /// Apply returns a changed copy and leaves its input alone, so the caller must keep the result.
    /// For options with a value it runs only after Check has passed the text, which is why the
    /// parsing inside can use the throwing int.Parse and double.Parse.
    /// </summary>
    private sealed record Option(string Name, Kind Kind, Func<CommandLine, string, CommandLine> Apply);

    private static readonly Option SceneOpt = new("--scene", Kind.Text, (c, v) => c with { Scene = v });
    private static readonly Option LevelOpt = new("--level", Kind.Text, (c, v) => c with { Level = v });
    private static readonly Option SeedOpt = new("--seed", Kind.Int, (c, v) => c with { Seed = int.Parse(v, CultureInfo.InvariantCulture) });
    private static readonly Option AssetsOpt = new("--assets", Kind.Text, (c, v) => c with { AssetRoot = v });
    private static readonly Option DataDirOpt = new("--data-dir", Kind.Text, (c, v) => c with { DataDir = v });
    private static readonly Option FontOpt = new("--font", Kind.Text, (c, v) => c with { FontPath = v });
    /// <summary>
    /// Stores the matched language's own name rather than what was typed, so later code sees one
    /// spelling. Check makes the same TryParseLoose call first, so unmatched text is turned down
    /// before it gets here.
    /// </summary>
    private static readonly Option LanguageOpt = new("--language", Kind.Language, (c, v) =>
        c with { Language = Orbitfall.Localization.Languages.TryParseLoose(v, out var l) ? l.ToString() : v });
    private static readonly Option PlatOpt = new("--plat", Kind.Text, (c, v) => c with { Plat = v });
    private static readonly Option FullscreenOpt = new("--fullscreen", Kind.Flag, (c, _) => c with { Fullscreen = true });
    private static readonly Option SecondsOpt = new("--seconds", Kind.Seconds, (c, v) => c with { Seconds = double.Parse(v, CultureInfo.InvariantCulture) });
    private static readonly Option AutopilotOpt = new("--autopilot", Kind.Flag, (c, _) => c with { Autopilot = true });
    private static readonly Option KeepRunningOpt = new("--keep-running", Kind.Flag, (c, _) => c with { KeepRunning = true });
    private static readonly Option RealTimeOpt = new("--realtime", Kind.Flag, (c, _) => c with { RealTime = true });
    private static readonly Option TraceOpt = new("--trace", Kind.Text, (c, v) => c with { TracePath = v });
    private static readonly Option InputOpt = new("--input", Kind.Text, (c, v) => c with { InputPath = v });
    private static readonly Option OutOpt = new("--out", Kind.Text, (c, v) => c with { OutPath = v });
    private static readonly Option WidthOpt = new("--width", Kind.Size, (c, v) => c with { Width = int.Parse(v, CultureInfo.InvariantCulture) });
    private static readonly Option HeightOpt = new("--height", Kind.Size, (c, v) => c with { Height = int.Parse(v, CultureInfo.InvariantCulture) });

    /// <summary>
    /// Says which options each verb accepts; a new option does nothing until it is listed here.
    /// Static initialisers run in textual order, so this must stay below the option fields, or the
    /// arrays would hold nulls. Help has no entry because Parse returns before the lookup.
    /// </summary>
    private static readonly Dictionary<Verb, Option[]> OptionsOf = new()
    {
        [Verb.Run] = [SceneOpt, LevelOpt, SeedOpt, AssetsOpt, DataDirOpt, FontOpt, FullscreenOpt, LanguageOpt, InputOpt],
        [Verb.Simulate] = [SceneOpt, SecondsOpt, SeedOpt, AutopilotOpt, TraceOpt, AssetsOpt, DataDirOpt, LevelOpt, KeepRunningOpt, LanguageOpt, InputOpt, PlatOpt, RealTimeOpt],
        [Verb.Screenshot] = [SceneOpt, SecondsOpt, OutOpt, SeedOpt, LevelOpt, AssetsOpt, DataDirOpt, AutopilotOpt, FontOpt, WidthOpt, HeightOpt, LanguageOpt, InputOpt, PlatOpt],
        [Verb.Lint] = [],
    };

    /// <summary>One frame: the shortest run that can be asked for.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Smallest and largest window side accepted for a screenshot.</summary>
    public const int MinSize = 16, MaxSize = 8192;

    /// <summary>Parses the arguments; on failure gives null and a one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        int i = 0;
        var verb = Verb.Run;
        // A verb counts only in first place: "--seed 3 simulate" is a window run that then fails
        // on the unexpected argument 'simulate'. An empty first argument is treated as an unknown
        // command.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            switch (args[0])
            {
                case "simulate": verb = Verb.Simulate; break;
                case "screenshot": verb = Verb.Screenshot; break;
                case "lint": verb = Verb.Lint; break;
                // Returns at once, so whatever follows "help" is ignored, even unknown options.
                case "help": return new CommandLine { Verb = Verb.Help };
                default: error = $"unknown command '{args[0]}'"; return null;
            }
            i = 1;
        }

        var result = new CommandLine
        {
            Verb = verb,
            Seconds = verb == Verb.Screenshot ? 2.0 : 60.0,
        };
        // Holds names without their values, so "--seed=1 --seed 2" is caught as a repeat. It also
        // tells later whether --scene was typed at all.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var paths = new List<string>();
        bool onlyPaths = false;
        var known = OptionsOf[verb];

        for (; i < args.Count; i++)
        {
            string arg = args[i];
            // Asking for help wins over the settings gathered so far, but an error further left
            // has already returned. After lint's "--", the same text is a path.
            if (!onlyPaths && (arg == "--help" || arg == "-h")) return new CommandLine { Verb = Verb.Help };
            // A lone "-" counts as a path. After "--" everything does, including a second "--", so
            // "lint -- -odd" checks a path named "-odd".
            if (verb == Verb.Lint && (onlyPaths || !arg.StartsWith('-') || arg == "-"))
            {
                paths.Add(arg);
                continue;
            }
            if (verb == Verb.Lint && arg == "--") { onlyPaths = true; continue; }
            if (!arg.StartsWith('-'))
            {
                error = $"unexpected argument '{arg}'";
                return null;
            }

            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=", so "--out=a=b.png" gives the value "a=b.png". An index of 2
            // would mean an empty name, so "--=x" stays whole and ends as an unknown option.
            // Single-dash arguments are not split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }

            var opt = Array.Find(known, o => o.Name == name);
            if (opt == null)
            {
                // Searching all verbs' options separates a misplaced option from a misspelt one:
                // "lint --seed" is told it does not apply, "lint --sede" that it is unknown.
                error = Array.Exists(AllOptions, o => o.Name == name)
                    ? $"option {name} does not apply to {VerbName(verb)}"
                    : $"unknown option '{name}'";
                return null;
            }
            if (!seen.Add(name)) { error = $"option {name} given twice"; return null; }

            if (opt.Kind == Kind.Flag)
            {
                // Tests for null, not for empty, so "--autopilot=" is refused too.
                if (value != null) { error = $"option {name} takes no value"; return null; }
                result = opt.Apply(result, "");
                continue;
            }
            if (value == null)
            {
                if (i + 1 >= args.Count) { error = $"option {name} needs a value"; return null; }
                // Takes the next argument whatever it looks like, which lets "--seed -5" work but
                // also makes "--scene --help" name a scene "--help". Advancing i keeps the loop
                // from reading the value as an option.
                value = args[++i];
            }
            string? problem = Check(opt.Kind, value);
            if (problem != null) { error = $"option {name}: {problem}"; return null; }
            result = opt.Apply(result, value);
        }

        if (verb == Verb.Lint)
        {
            if (paths.Count == 0) { error = "lint needs at least one path"; return null; }
            result = result with { Paths = paths };
        }
        // Scene already holds a default, so only the seen set can show that the user chose one:
        // "--scene Level" keeps Level, while no arguments give Menu. With --level alone, the scene
        // stays DefaultScene.
        if (verb == Verb.Run && !seen.Contains("--scene") && result.Level == null) result = result with { Scene = WindowScene };
        // Can only be judged after the loop, since --out may stand anywhere on the line.
        if (verb == Verb.Screenshot && string.IsNullOrEmpty(result.OutPath))
        {
            error = "screenshot needs --out FILE.png";
            return null;
        }
        return result;
    }

    /// <summary>
    /// Built from OptionsOf, so it must be declared below it. Verbs share the same Option objects,
    /// which lets Distinct reduce them to one each.
    /// </summary>
    private static readonly Option[] AllOptions = OptionsOf.Values.SelectMany(o => o).Distinct().ToArray();

    /// <summary>
    /// Wording for error messages only. The fallback serves Run, which has no command word; Help
    /// does not get this far.
    /// </summary>
    private static string VerbName(Verb v) => v switch
    {
        Verb.Simulate => "simulate",
        Verb.Screenshot => "screenshot",
        Verb.Lint => "lint",
        _ => "the game window",
    };

    /// <summary>
    /// Gives null for an acceptable value, otherwise the reason, which Parse prefixes with the
    /// option's name. It must be no looser than the parsing in the matching Apply, or that would
    /// throw.
    /// </summary>
    private static string? Check(Kind kind, string value)
    {
        switch (kind)
        {
            case Kind.Text:
                return value.Length == 0 ? "the value is empty" : null;
            case Kind.Int:
                // Allows a sign but no spaces or separators. Numbers too large for an int, such as
                // 3000000000, get the same message.
                return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                    ? null : $"'{value}' is not a whole number";
            case Kind.Size:
                // Digits only, so "+800" and "-800" fail here as not whole numbers, and "15" fails
                // the range test below.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    return $"'{value}' is not a whole number";
                return n < MinSize || n > MaxSize ? $"{n} is outside {MinSize}..{MaxSize}" : null;
            case Kind.Language:
                return Orbitfall.Localization.Languages.TryParseLoose(value, out _)
                    ? null : $"'{value}' is not one of the languages ({string.Join(", ", Orbitfall.Localization.Languages.All)})";
            case Kind.Seconds:
                // Signs and exponents are not allowed, so "-5" and "1e3" stop here. The finite
                // test is still needed because "NaN" and "Infinity" parse whatever the style.
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
                    return $"'{value}' is not a number of seconds";
                // Both ends matter: 0 is refused and 86400 is the largest accepted. A value such
                // as 0.01 passes this line but fails the next, being under 1/60, shown as 0.0167.
                if (s <= 0 || s > 24 * 3600) return $"{value} is not a positive number of seconds up to a day";
                return s < FrameSeconds ? $"{value} is shorter than one frame ({FrameSeconds:0.####} s)" : null;
            default:
                return null;
        }
    }
}
