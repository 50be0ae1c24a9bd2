using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Records;

namespace Orbitfall.Levels;

/// <summary>
/// Checks level files the way the level interpreter will read and play them, and tells the level
/// designer about everything that would make a command fail, be skipped or never play.
/// <para>
/// Each problem is one line: the file, where in it (the command's index in the file's "Commands"
/// list, counting from 0 like the interpreter, its name, and the loop or event block it sits in)
/// and what is wrong, with the command's line in the file:
/// <c>assets/Levels/Level 3.json: command 7 (spawn): unknown planet tag "Plutoo" (line 41)</c>.
/// The last line sums up.
/// </para>
/// <para>
/// The asset root is the folder that contains the file's "Levels" folder; the level's name is its
/// path below "Levels" without the extension ("Level 3", "DailyChallenges/0"). Files below
/// "Levels/BonusEvents" are bonus events: only their commands count, and they may be launched
/// many times in one match. Every other level needs its instruction file "LevelInstructions/" +
/// name, matching its win condition; numbered and daily levels also need an entry in the table
/// "LevelRequireReward".
/// </para>
/// </summary>
public static class LevelLinter
{
    /// <summary>The planet tags that have a template today.</summary>
    public static IReadOnlySet<string> DefaultPlanetTags { get; } =
        new HashSet<string>(StringComparer.Ordinal)
        {
            "Moon", "Earth", "Jupiter", "Saturn", "Mercury", "FakeMercury", "Venus", "Mars", "Pluto", "Neptune", "Uranus",
            "MeteoriteBonus", "MeteoriteKiller", "MeteoriteBoss",
        };

    /// <summary>Planet kinds that are planned but have no template yet; a spawn of one is reported as not available yet.</summary>
    public static IReadOnlySet<string> PlannedPlanetTags { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
    };

    /// <summary>The planet tags a "spawn" (and a <c>BallCount</c> entry) may use. Set it when new kinds get their templates.</summary>
    public static IReadOnlySet<string> KnownPlanetTags { get; set; } = DefaultPlanetTags;

    /// <summary>
    /// Checks every level file in <paramref name="paths"/>: a path is a level file, or a folder
    /// searched recursively for *.json (when the folder holds or lies in a "Levels" folder, only
    /// the files below "Levels" are level files; the others are instruction files, tables and
    /// other assets). Writes the problems to <paramref name="output"/>.
    /// </summary>
    /// <returns>0 when every file is fine, 1 when problems were found, 2 for bad usage (no path, or a path that does not exist).</returns>
    public static int Run(IReadOnlyList<string> paths, TextWriter output) => Run(paths, output, KnownPlanetTags);

    /// <summary>As <see cref="Run(IReadOnlyList{string}, TextWriter)"/>, with the planet tags to accept.</summary>
    public static int Run(IReadOnlyList<string> paths, TextWriter output, IReadOnlySet<string> knownPlanetTags)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(knownPlanetTags);
        if (paths.Count == 0)
        {
            output.WriteLine("usage: lint-levels <level file or folder>...");
            return 2;
        }

        var files = new List<(string Full, string Display)>();
        bool missing = false;
        foreach (string path in paths)
        {
            if (File.Exists(path))
            {
                files.Add((Path.GetFullPath(path), path));
            }
            else if (Directory.Exists(path))
            {
                files.AddRange(LevelFilesIn(path));
            }
            else
            {
                output.WriteLine($"{path}: no such file or folder");
                missing = true;
            }
        }

        if (missing)
        {
            return 2;
        }

        var run = new LintRun(output, knownPlanetTags);
        foreach ((string full, string display) in files)
        {
            run.LintFile(full, display);
        }

        string checkedText = files.Count == 1 ? "1 level file" : $"{files.Count} level files";
        output.WriteLine(run.Problems == 0
            ? $"Checked {checkedText}: no problems."
            : $"Checked {checkedText}: {run.Problems} problem{(run.Problems == 1 ? "" : "s")} in {run.FilesWithProblems} file{(run.FilesWithProblems == 1 ? "" : "s")}.");
        return run.Problems == 0 ? 0 : 1;
    }

    /// <summary>The level files below a folder, in a stable natural order, with display paths built on the folder as given.</summary>
    private static IEnumerable<(string Full, string Display)> LevelFilesIn(string folder)
    {
        string root = Path.GetFullPath(folder);
        var found = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(full => (Full: full, Relative: Path.GetRelativePath(root, full).Replace('\\', '/')))
            .ToList();
        bool rootInLevels = FindLevelsFolder(Path.Combine(root, "x")) is not null;
        bool hasLevelsBelow = found.Any(f => f.Relative.Split('/').SkipLast(1).Contains(LevelNames.LevelsFolder, StringComparer.Ordinal));
        if (!rootInLevels && hasLevelsBelow)
        {
            found = found.Where(f => f.Relative.Split('/').SkipLast(1).Contains(LevelNames.LevelsFolder, StringComparer.Ordinal)).ToList();
        }

        found.Sort((a, b) => NaturalCompare(a.Relative, b.Relative));
        string prefix = folder.Replace('\\', '/').TrimEnd('/');
        return found.Select(f => (f.Full, prefix.Length == 0 ? f.Relative : prefix + "/" + f.Relative));
    }

    /// <summary>The nearest folder named "Levels" that contains <paramref name="file"/>, or null.</summary>
    private static string? FindLevelsFolder(string file)
    {
        for (DirectoryInfo? dir = new FileInfo(file).Directory; dir is not null; dir = dir.Parent)
        {
            if (dir.Name == LevelNames.LevelsFolder)
            {
                return dir.FullName;
            }
        }

        return null;
    }

    private enum FieldKind
    {
        Int,
        Float,
        Bool,
        Text,
        Vector,
        WellInfo,
    }

    /// <summary>One problem in an embedded record; a non-fatal one (an ignored member) does not stop the record from being read.</summary>
    private sealed record Finding(string Message, bool Fatal = true);

    private sealed record Shape(string RecordName, (string Name, FieldKind Kind)[] Members, string? Required = null);

    private static readonly Shape BallSpawnShape = new(
        "planet spawn",
        [
            ("BallTag", FieldKind.Text), ("SpawnPoint", FieldKind.Vector), ("ForceVec", FieldKind.Vector), ("Rotation", FieldKind.Int),
            ("Id", FieldKind.Int), ("Gravity", FieldKind.Float), ("BorderFree", FieldKind.Bool), ("RandVec", FieldKind.Bool),
            ("SleepMode", FieldKind.Int), ("Lives", FieldKind.Int),
            // A kind's own tuning; which kind takes which is checked with the tag.
            ("Health", FieldKind.Int), ("Rmin", FieldKind.Int), ("Rmax", FieldKind.Int), ("Duration", FieldKind.Int),
            ("FreezeDurationSeconds", FieldKind.Int), ("CollisionTimeTarget", FieldKind.Int),
        ],
        Required: "BallTag");

    private static readonly Shape WellShape = new(
        "well placement",
        [("SpawnPoint", FieldKind.Vector), ("Rotation", FieldKind.Float), ("Info", FieldKind.WellInfo)]);

    private static readonly Shape WellInfoShape = new(
        "well tuning",
        [("Lifetime", FieldKind.Float), ("Force", FieldKind.Float), ("PulseForce", FieldKind.Float), ("MaxDistance", FieldKind.Float)]);

    private static readonly Shape DefencerShape = new("defencer placement", [("SpawnPoint", FieldKind.Vector)]);

    /// <summary>The element names of "spawnelem", with the parameter and record each reads.</summary>
    private static readonly Dictionary<string, (string Parameter, Shape Shape)> Elements = new(StringComparer.Ordinal)
    {
        ["Star"] = ("StarSpawn", WellShape),
        ["BlackHole"] = ("BlackHoleSpawn", WellShape),
        ["Defencer"] = ("DefencerSpawn", DefencerShape),
    };

    private static readonly string[] LevelMembers =
        ["BackgroundName", "ContinueAfterFinish", "BonusPermission", "SpawnPermission", "Energy", "WinCondition", "Commands"];

    private static readonly string[] WinMembers = ["Score", "Time", "AllCount", "BallCount"];

    private static readonly string[] CommandMembers = ["Name", "Parameters"];

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The state of one linter run: counts, and the tables and loaders of each asset root met so far.</summary>
    private sealed class LintRun(TextWriter output, IReadOnlySet<string> knownTags)
    {
        private readonly Dictionary<string, AssetLoader> _loaders = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Dictionary<string, JsonElement>?> _tables = new(StringComparer.Ordinal);

        public int Problems { get; private set; }

        public int FilesWithProblems { get; private set; }

        public void LintFile(string fullPath, string display)
        {
            int before = Problems;
            new FileLint(this, fullPath, display).Run();
            if (Problems > before)
            {
                FilesWithProblems++;
            }
        }

        public IReadOnlySet<string> KnownTags => knownTags;

        public void Write(string line)
        {
            Problems++;
            output.WriteLine(line);
        }

        public AssetLoader Loader(string root)
        {
            if (!_loaders.TryGetValue(root, out AssetLoader? loader))
            {
                loader = new AssetLoader(root, TextWriter.Null);
                _loaders[root] = loader;
            }

            return loader;
        }

        private readonly HashSet<string> _tablesChecked = new(StringComparer.Ordinal);

        /// <summary>
        /// Checks the tables of an asset root once, with the readers the game itself uses: every entry of the
        /// requirement and reward table, the platform prices ("PlatCost") and the platform speeds ("PlatData").
        /// An entry the game would leave out is a problem; a missing catalogue table is not (the game then knows
        /// only its first platform).
        /// </summary>
        public void CheckTables(string root, string rootDisplay)
        {
            if (!_tablesChecked.Add(root))
            {
                return;
            }

            AssetLoader loader = Loader(root);
            CheckTable<Orbitfall.Menus.ChallengesData>(loader, rootDisplay, LevelNames.RequireRewardAsset, Orbitfall.Menus.ChallengeManager.TryReadEntry);
            var prices = CheckTable<int>(loader, rootDisplay, Orbitfall.Platforms.PlatsData.CostAsset, Orbitfall.Platforms.PlatsData.TryReadPrice);
            var speeds = CheckTable<float>(loader, rootDisplay, Orbitfall.Platforms.PlatsData.SpeedAsset, Orbitfall.Platforms.PlatsData.TryReadSpeed);
            // A platform needs both a price and a speed; the first platform has defaults for both.
            if (prices is null || speeds is null)
            {
                return;
            }

            foreach (string name in prices.Keys.Where(n => !speeds.ContainsKey(n) && n != Orbitfall.Platforms.PlatsData.DefaultPlatform).Order(StringComparer.Ordinal))
            {
                Write($"{rootDisplay}/{Orbitfall.Platforms.PlatsData.SpeedAsset}: \"{name}\" has a price but no speed; the game leaves the platform out");
            }

            foreach (string name in speeds.Keys.Where(n => !prices.ContainsKey(n) && n != Orbitfall.Platforms.PlatsData.DefaultPlatform).Order(StringComparer.Ordinal))
            {
                Write($"{rootDisplay}/{Orbitfall.Platforms.PlatsData.CostAsset}: \"{name}\" has a speed but no price; the game leaves the platform out");
            }
        }

        /// <summary>Checks one table; gives the entries the game would keep, or null when the table is absent or unreadable.</summary>
        private Dictionary<string, T>? CheckTable<T>(AssetLoader loader, string rootDisplay, string asset, TableEntryReader<T> read)
        {
            string? text = loader.LoadText(asset);
            if (text is null)
            {
                return null;
            }

            bool readable = JsonTable.TryRead(text, read, out var entries, out List<string> problems);
            foreach (string problem in problems)
            {
                Write(readable ? $"{rootDisplay}/{asset}: {problem}" : $"{rootDisplay}/{asset}: cannot be read ({problem}); the game uses none of it");
            }

            if (!readable)
            {
                return null;
            }

            var kept = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var (k, v) in entries)
            {
                kept[k] = v;
            }

            return kept;
        }

        /// <summary>The requirement and reward table of a root, read once; its own problems are reported with the first level that needs it.</summary>
        public Dictionary<string, JsonElement>? Table(string root, Action<string> report)
        {
            if (_tables.TryGetValue(root, out var table))
            {
                return table;
            }

            string? text = Loader(root).LoadText(LevelNames.RequireRewardAsset);
            if (text is null)
            {
                report($"the table \"{LevelNames.RequireRewardAsset}\" is missing from the asset root {root}");
            }
            else
            {
                try
                {
                    table = JsonRecords.FromJson<Dictionary<string, JsonElement>>(text);
                    if (table is null)
                    {
                        report($"the table \"{LevelNames.RequireRewardAsset}\" holds null, not an object of levels");
                    }
                }
                catch (JsonException e)
                {
                    report($"the table \"{LevelNames.RequireRewardAsset}\": {JsonError(e)}");
                }
                catch (InvalidOperationException e)
                {
                    report($"the table \"{LevelNames.RequireRewardAsset}\": {e.Message}");
                }
            }

            _tables[root] = table;
            return table;
        }
    }

    /// <summary>The checks of one level file.</summary>
    private sealed class FileLint
    {
        private readonly LintRun _run;
        private readonly string _fullPath;
        private readonly string _display;
        private readonly string? _root;
        private readonly string _rootDisplay = "";
        private readonly string _name;
        private readonly bool _isBonus;
        private bool _allowsBonus;
        private bool _dropsAll;
        // The first planet spawned without gravity or asleep, which only a "dropall" sets falling.
        private int _heldAt = -1;
        private Scope? _heldScope;

        private static bool IsHeld(string tag, JsonElement ball)
        {
            // The boss meteorite flies at its own pace and never falls under gravity.
            if (tag == "MeteoriteBoss") return false;
            // Gravity is read in single precision, as the game reads it: 1e-300 is 0 there, and holds the planet.
            double gravity = 10, sleep = 1;
            bool read = (!ball.TryGetProperty("Gravity", out JsonElement g) || TryReadFloat(g, out gravity))
                && (!ball.TryGetProperty("SleepMode", out JsonElement m) || JsonTable.TryReadNumber(m, out sleep));
            return read && (gravity == 0 || Math.Round(sleep, MidpointRounding.ToEven) == 2);
        }
        private readonly LevelMode _mode;
        private readonly Dictionary<(string Kind, bool Loop, int Key), int> _eventKeys = [];
        private readonly Dictionary<int, int> _fixedIds = [];
        private readonly HashSet<int> _nullCommands = [];
        private LevelData _level = new();
        private int[] _commandLines = [];

        public FileLint(LintRun run, string fullPath, string display)
        {
            _run = run;
            _fullPath = fullPath;
            _display = display;
            string? levels = FindLevelsFolder(fullPath);
            if (levels is null)
            {
                _name = Path.GetFileNameWithoutExtension(fullPath);
            }
            else
            {
                _root = Path.GetDirectoryName(levels);
                string relative = Path.GetRelativePath(levels, fullPath).Replace('\\', '/');
                string tail = LevelNames.LevelsFolder + "/" + relative;
                string shown = display.Replace('\\', '/');
                _rootDisplay = shown.EndsWith(tail, StringComparison.Ordinal) ? shown[..^tail.Length].TrimEnd('/') : _root ?? "";
                if (_rootDisplay.Length == 0)
                {
                    _rootDisplay = ".";
                }
                _name = relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? relative[..^5] : relative;
            }

            _isBonus = _root is not null && _name.StartsWith("BonusEvents/", StringComparison.Ordinal);
            _mode = LevelNames.ModeOf(_name);
        }

        public void Run()
        {
            try
            {
                Check();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A file the checks below do not foresee must not cost the report on the other files.
                Report(null, $"the linter could not finish this file ({e.GetType().Name}: {e.Message}); the problems above are those found so far");
            }
        }

        private void Check()
        {
            string text;
            try
            {
                // Read exactly as the game's asset loader reads a text asset, so both agree on what a level
                // file is: UTF-8, or UTF-16 or UTF-32 with a byte-order mark.
                text = File.ReadAllText(_fullPath, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(null, $"cannot be read: {e.Message}");
                return;
            }

            try
            {
                _level = LevelData.Parse(text);
            }
            catch (JsonException e)
            {
                Report(null, JsonError(e));
                return;
            }

            _commandLines = CommandLines(Encoding.UTF8.GetBytes(text));
            using (JsonDocument document = JsonDocument.Parse(text, DocumentOptions))
            {
                CheckMembers(document.RootElement);
            }

            CheckBackground();
            if (!_isBonus)
            {
                if (!_level.SpawnPermission && _level.Commands.Count > 0)
                {
                    Report(null, "SpawnPermission is false, so none of the level's commands ever runs");
                }

                CheckWinCondition();
            }

            WalkCommands();

            if (_root is not null)
            {
                _run.CheckTables(_root, _rootDisplay);
                if (!_isBonus)
                {
                    CheckAssets(_root);
                }
            }
        }

        private void CheckBackground()
        {
            if (!AssetLoader.IsValidPath("BackGrounds/" + _level.BackgroundName, out string problem))
            {
                Report(null, $"BackgroundName \"{Printable(_level.BackgroundName)}\" is not a valid asset path ({problem}); the default background is shown");
            }
        }

        /// <summary>
        /// Where a command sits: the block around it (a loop or an event list, with the blocks around that) and
        /// whether its list may be played more than once. The nesting text is built only for a report, and names
        /// at most three blocks however deep the nesting goes.
        /// </summary>
        private sealed class Scope(Scope? parent, string block, bool repeats, string repeatReason, bool inLoop)
        {
            public Scope? Parent { get; } = parent;
            public string Block { get; } = block;
            public bool Repeats { get; } = repeats;
            public string RepeatReason { get; } = repeatReason;
            public bool InLoop { get; } = inLoop;
            public int Depth { get; } = parent is null ? 0 : parent.Depth + 1;

            public string Nesting
            {
                get
                {
                    var text = new StringBuilder();
                    int shown = 0;
                    for (Scope? s = this; s is not null && s.Block.Length > 0; s = s.Parent)
                    {
                        if (shown == 3)
                        {
                            text.Append($" (in {Depth} blocks in all)");
                            break;
                        }

                        text.Append(" in ").Append(s.Block);
                        shown++;
                    }

                    return text.ToString();
                }
            }
        }

        private void Report(string? location, string message, int commandIndex = -1)
        {
            string line = commandIndex >= 0 && commandIndex < _commandLines.Length ? $" (line {_commandLines[commandIndex]})" : "";
            _run.Write(location is null ? $"{_display}: {message}{line}" : $"{_display}: {location}: {message}{line}");
        }

        private void ReportAt(int index, Scope scope, string message) =>
            Report($"command {index} ({CommandLabel(_level.Commands[index])}){scope.Nesting}", message, index);

        private static string CommandLabel(Command command) => command.Name.Length == 0 ? "no name" : Printable(command.Name);

        private void CheckMembers(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            foreach (JsonProperty member in root.EnumerateObject())
            {
                string name = NameOf(member) ?? "\ufffd";
                if (!LevelMembers.Contains(name, StringComparer.Ordinal))
                {
                    Report(null, $"unknown member \"{Printable(name)}\" is ignored{Suggest(name, LevelMembers)}");
                }
                else if (name == "WinCondition" && member.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty part in member.Value.EnumerateObject())
                    {
                        string partName = NameOf(part) ?? "\ufffd";
                        if (!WinMembers.Contains(partName, StringComparer.Ordinal))
                        {
                            Report("WinCondition", $"unknown member \"{Printable(partName)}\" is ignored{Suggest(partName, WinMembers)}");
                        }
                    }
                }
            }

            if (!root.TryGetProperty("Commands", out JsonElement commands) || commands.ValueKind != JsonValueKind.Array)
            {
                return;
            }

            int index = 0;
            foreach (JsonElement element in commands.EnumerateArray())
            {
                if (element.ValueKind == JsonValueKind.Null)
                {
                    _nullCommands.Add(index);
                }
                else if (element.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty member in element.EnumerateObject())
                    {
                        string name = NameOf(member) ?? "\ufffd";
                        if (!CommandMembers.Contains(name, StringComparer.Ordinal))
                        {
                            Report($"command {index} ({CommandLabel(_level.Commands[index])})",
                                $"unknown member \"{Printable(name)}\" is ignored{Suggest(name, CommandMembers)}", index);
                        }
                    }
                }

                index++;
            }
        }

        private void CheckWinCondition()
        {
            Win win = _level.WinCondition;
            foreach ((string part, int value) in new[] { ("Score", win.Score), ("Time", win.Time), ("AllCount", win.AllCount) })
            {
                if (value < 0)
                {
                    Report("WinCondition", $"{part} {value} is negative: it is met at the first check");
                }
            }

            if (win.BallCount is not null)
            {
                foreach ((string tag, int count) in win.BallCount)
                {
                    CheckTag(tag, (m) => Report("WinCondition", $"BallCount: {m}"));
                    if (count < 1)
                    {
                        Report("WinCondition", $"BallCount \"{tag}\" is {count}: it needs at least 1 planet, or it is met at once");
                    }
                }
            }

            if (win.IsEmpty && _mode is LevelMode.Level or LevelMode.Daily)
            {
                Report("WinCondition", "there is no win condition, so the level can never be won");
            }
        }

        /// <summary>One command list being walked: [Start, Stop) of the file's commands, and what it adds up to.</summary>
        private sealed class ListWalk(int start, int stop, Scope scope, bool isEventList)
        {
            public int Start { get; } = start;
            public int Stop { get; } = stop;
            public Scope Scope { get; } = scope;
            public bool IsEventList { get; } = isEventList;
            public int Position = start;

            /// <summary>Commands carried out since the last wait (what the game counts against a run's frame budget).</summary>
            public long SinceWait;
            /// <summary>Commands before the first wait, and whether the list waits at all.</summary>
            public long BeforeFirstWait;
            public bool Waits;
            public bool BudgetReported;
            /// <summary>Planets one play of the list spawns, loops counted with their repetitions.</summary>
            public long Spawns;
            /// <summary>Stars, black holes and defencers one play of the list places.</summary>
            public long Wells;
            /// <summary>Planets with an automatic id spawned so far in this list.</summary>
            public long AutomaticIds;

            /// <summary>The "for" this list is the body of, and its repetitions; -1 for other lists.</summary>
            public int LoopAt = -1;
            public long LoopTimes;
            /// <summary>The event command this list belongs to; -1 for other lists.</summary>
            public int EventAt = -1;
            public bool EventRepeats;
            /// <summary>A repeating score event with Periodicity 1 or −1, which plays at every point.</summary>
            public bool EveryPoint;
            /// <summary>The seconds between two plays of a repeating time event; 0 for other lists.</summary>
            public int TimePeriod;
        }

        /// <summary>
        /// Walks the command lists in the interpreter's order with an explicit stack (a file may nest event blocks
        /// tens of thousands deep), finding each block's closer in constant time, so the walk is linear in the file.
        /// </summary>
        private void WalkCommands()
        {
            List<Command> commands = _level.Commands;
            int count = commands.Count;
            // The first "endfor" and the first "end" at or after each index.
            var nextEndFor = new int[count + 1];
            var nextEnd = new int[count + 1];
            nextEndFor[count] = nextEnd[count] = -1;
            for (int k = count - 1; k >= 0; k--)
            {
                nextEndFor[k] = commands[k].Is(CommandNames.EndFor) ? k : nextEndFor[k + 1];
                nextEnd[k] = commands[k].Is(CommandNames.End) ? k : nextEnd[k + 1];
            }

            int Close(int[] next, int from, int stop)
            {
                int found = from < count ? next[from] : -1;
                return found >= 0 && found < stop ? found : -1;
            }

            var top = new ListWalk(0, count, new Scope(null, "", _isBonus, "a bonus event plays again at every launch", false), false);
            long onceSpawns = 0, onceWells = 0;
            long filed = 0;
            var stack = new Stack<ListWalk>();
            stack.Push(top);
            while (stack.Count > 0)
            {
                ListWalk list = stack.Peek();
                if (list.Position >= list.Stop)
                {
                    stack.Pop();
                    Finish(list, stack.Count > 0 ? stack.Peek() : null, ref onceSpawns, ref onceWells);
                    continue;
                }

                int i = list.Position;
                Scope scope = list.Scope;
                Command command = commands[i];
                string name = command.LowerName;
                CheckParameters(i, command, list);
                if (name == CommandNames.For)
                {
                    int close = Close(nextEndFor, i + 1, list.Stop);
                    if (close < 0)
                    {
                        ReportAt(i, scope, scope.InLoop
                            ? "loops do not nest: this \"for\" has no \"endfor\" of its own (the first \"endfor\" closed the outer loop), so the run ends here"
                            : "\"for\" without a following \"endfor\": the run ends here");
                        list.Position = list.Stop;
                        continue;
                    }

                    int times = command.TryGetInt("LoopTime", out int t, out _) ? t : 0;
                    var body = new ListWalk(i + 1, close, new Scope(
                        scope, $"the loop at command {i}",
                        scope.Repeats || times > 1,
                        scope.Repeats ? scope.RepeatReason : $"the loop at command {i} plays its body {times} times",
                        true), false)
                    {
                        LoopAt = i,
                        LoopTimes = Math.Max(0, times),
                        // Ids handed out before the loop still count inside it.
                        AutomaticIds = list.AutomaticIds,
                    };
                    list.Position = close + 1;
                    stack.Push(body);
                }
                else if (CommandNames.IsEvent(name))
                {
                    int close = Close(nextEnd, i + 1, list.Stop);
                    if (close < 0)
                    {
                        ReportAt(i, scope, $"\"{name}\" without a following \"end\": the run ends here");
                        list.Position = list.Stop;
                        continue;
                    }

                    bool loop = command.TryGetBool("Loop", out bool l, out _) && l;
                    bool keyRead = command.TryGetInt("Periodicity", out int key, out _);
                    if (keyRead)
                    {
                        CheckEventKey(i, scope, name, loop, key);
                    }

                    Count(list, i, 1);
                    filed = SaturatedAdd(filed, close - i);
                    list.Position = close + 1;
                    stack.Push(new ListWalk(i + 1, close + 1, new Scope(
                        scope, $"the {name} at command {i}",
                        scope.Repeats || loop,
                        scope.Repeats ? scope.RepeatReason : $"the {name} at command {i} repeats",
                        scope.InLoop), true)
                    {
                        EventAt = i,
                        EventRepeats = loop,
                        EveryPoint = loop && keyRead && key is 1 or -1 && name == CommandNames.ScoreEvent,
                        TimePeriod = loop && keyRead && key > 0 && name == CommandNames.TimeEvent ? key : 0,
                    });
                }
                else
                {
                    if (name == CommandNames.EndFor)
                    {
                        ReportAt(i, scope, "\"endfor\" without a \"for\" before it; it does nothing");
                    }
                    else if (name == CommandNames.End && !(list.IsEventList && i == list.Stop - 1))
                    {
                        ReportAt(i, scope, "\"end\" without an event command before it; it does nothing");
                    }

                    Count(list, i, 1);
                    if (name is CommandNames.Wait or CommandNames.Supernova)
                    {
                        Waited(list);
                    }

                    list.Position = i + 1;
                }
            }

            if (filed > LevelLimits.MaxFiledEventCommands)
            {
                Report(null, $"its event lists hold {Saturated(filed)} commands in all (each block nested in another keeps the rest of the file again); a match keeps at most {LevelLimits.MaxFiledEventCommands}, and blocks beyond are not filed");
            }

            if (_heldAt >= 0 && !_dropsAll)
            {
                ReportAt(_heldAt, _heldScope!, "the planet is spawned without gravity or asleep, and no \"dropall\" in this file wakes it: it hangs in the field for ever, and a match with nothing else to play can neither be won nor lost");
            }

            long planets = SaturatedAdd(top.Spawns, onceSpawns), wells = SaturatedAdd(top.Wells, onceWells);
            if (_isBonus)
            {
                // A bonus event plays beside the level, and again at every launch: each launch is held to a small share.
                if (planets > LevelLimits.MaxBonusPlanets)
                {
                    Report(null, $"one launch of this bonus event spawns {Saturated(planets)} planets; a launch may spawn at most {LevelLimits.MaxBonusPlanets}, and the game refuses the rest");
                }

                if (wells > LevelLimits.MaxBonusWells)
                {
                    Report(null, $"one launch of this bonus event places {Saturated(wells)} stars, black holes and defencers; a launch may place at most {LevelLimits.MaxBonusWells}, and the game refuses the rest");
                }
            }
            else
            {
                // Bonus events keep their own room in the field while a level lets them play.
                bool bonus = _level.BonusPermission || _allowsBonus;
                int planetCap = bonus ? LevelLimits.LevelPlanetsWithBonus : LevelLimits.MaxPlanets;
                int wellCap = bonus ? LevelLimits.LevelWellsWithBonus : LevelLimits.MaxWells;
                string why = bonus ? $" ({LevelLimits.BonusPlanetRoom} places are kept for bonus events, which this level lets play)" : "";
                if (planets > planetCap)
                {
                    Report(null, $"the level can spawn {Saturated(planets)} planets without any event repeating; it may spawn at most {planetCap}{why}, and a match refuses spawns beyond its {LevelLimits.MaxPlanets} planets");
                }

                if (wells > wellCap)
                {
                    Report(null, $"the level can place {Saturated(wells)} stars, black holes and defencers without any event repeating; it may place at most {wellCap}{(bonus ? $" ({LevelLimits.BonusWellRoom} places are kept for bonus events)" : "")}, and a match refuses placements beyond its {LevelLimits.MaxWells}");
                }
            }
        }

        /// <summary>Counts commands carried out since the list last waited, and reports once when they pass what a run may do in a frame.</summary>
        private void Count(ListWalk list, int index, long commands)
        {
            list.SinceWait = SaturatedAdd(list.SinceWait, commands);
            if (list.SinceWait > LevelLimits.CommandsPerFrame && !list.BudgetReported)
            {
                list.BudgetReported = true;
                ReportAt(index, list.Scope, $"the run carries out more than {LevelLimits.CommandsPerFrame} commands here without a wait; the game spreads them over several frames and warns: put a \"wait\" between them");
            }
        }

        private static void Waited(ListWalk list)
        {
            if (!list.Waits)
            {
                list.Waits = true;
                list.BeforeFirstWait = list.SinceWait;
            }

            list.SinceWait = 0;
        }

        /// <summary>A list is done: a loop body adds its repetitions to the list around it; an event list is its own run.</summary>
        private void Finish(ListWalk list, ListWalk? outer, ref long onceSpawns, ref long onceWells)
        {
            if (!list.Waits)
            {
                list.BeforeFirstWait = list.SinceWait;
            }

            if (outer is null)
            {
                return;
            }

            if (list.LoopAt >= 0)
            {
                long times = list.LoopTimes;
                // The "for" itself, and one for each repetition.
                Count(outer, list.LoopAt, 1);
                if (!list.Waits)
                {
                    long repeated = SaturatedMultiply(times, 1 + list.SinceWait);
                    if (repeated > LevelLimits.CommandsPerFrame && !outer.BudgetReported)
                    {
                        outer.BudgetReported = true;
                        ReportAt(list.LoopAt, outer.Scope, $"the loop repeats {times} times without waiting: {Saturated(repeated)} commands at once, more than the {LevelLimits.CommandsPerFrame} a run carries out in a frame; the game spreads them over several frames and warns: put a \"wait\" in its body or repeat it fewer times");
                    }

                    // Within the budget alone, the loop can still take the run past it with the commands before it
                    // (its own "for" among them).
                    Count(outer, list.LoopAt, repeated);
                }
                else if (times > 0)
                {
                    Count(outer, list.LoopAt, 1 + list.BeforeFirstWait);
                    if (times > 1 && list.SinceWait + 1 + list.BeforeFirstWait > LevelLimits.CommandsPerFrame && !outer.BudgetReported)
                    {
                        outer.BudgetReported = true;
                        ReportAt(list.LoopAt, outer.Scope, $"between two repetitions the loop carries out {list.SinceWait + 1 + list.BeforeFirstWait} commands without a wait, more than the {LevelLimits.CommandsPerFrame} a run carries out in a frame");
                    }

                    Waited(outer);
                    outer.SinceWait = list.SinceWait;
                }

                outer.Spawns = SaturatedAdd(outer.Spawns, SaturatedMultiply(times, list.Spawns));
                outer.Wells = SaturatedAdd(outer.Wells, SaturatedMultiply(times, list.Wells));
                outer.AutomaticIds = SaturatedAdd(outer.AutomaticIds, SaturatedMultiply(times, list.AutomaticIds - outer.AutomaticIds));
            }
            else if (list.EventAt >= 0)
            {
                if (list.EventRepeats)
                {
                    // Every planet it spawns brings points, and every point another play: the planets multiply
                    // until the match holds all it can and refuses the rest.
                    // A score goal ends the match, and the plays with it, at its last point; but the last goal of a
                    // level decides when it ends, and beside a time goal the score goes on past its own.
                    int goal = _level.WinCondition.Time == 0 ? _level.WinCondition.Score : 0;
                    if (list.EveryPoint && list.Spawns > 0 && (goal <= 0 || SaturatedMultiply(goal - 1, list.Spawns) > LevelLimits.MaxPlanets))
                    {
                        ReportAt(list.EventAt, outer.Scope, $"this event list plays at every point and spawns planets, which score and spawn more: the planets multiply until a match holds {LevelLimits.MaxPlanets} and refuses spawns beyond them; give the event a larger Periodicity");
                    }

                    if (list.Spawns > LevelLimits.MaxPlanets)
                    {
                        ReportAt(list.EventAt, outer.Scope, $"each time this event list plays it spawns {Saturated(list.Spawns)} planets; a match holds at most {LevelLimits.MaxPlanets} at once and refuses spawns beyond them");
                    }
                    else if (list.TimePeriod > 0 && list.Spawns > 0 && _level.WinCondition.Time > 0)
                    {
                        // A repeating time event plays until the level's time goal: counted as if the platform kept
                        // every planet, its plays may bring more than a match holds.
                        int timeGoal = _level.WinCondition.Time;
                        long byGoal = SaturatedMultiply(timeGoal / list.TimePeriod, list.Spawns);
                        if (byGoal > LevelLimits.MaxPlanets)
                        {
                            ReportAt(list.EventAt, outer.Scope, $"this event list plays every {list.TimePeriod} s and spawns {Saturated(list.Spawns)} planets each time: {Saturated(byGoal)} by the time goal of {timeGoal} s, more than the {LevelLimits.MaxPlanets} a match holds at once, and it refuses spawns beyond them");
                        }
                    }

                    if (list.Wells > LevelLimits.MaxWells)
                    {
                        ReportAt(list.EventAt, outer.Scope, $"each time this event list plays it places {Saturated(list.Wells)} stars, black holes and defencers; a match holds at most {LevelLimits.MaxWells} at once and refuses placements beyond them");
                    }
                }
                else
                {
                    onceSpawns = SaturatedAdd(onceSpawns, list.Spawns);
                    onceWells = SaturatedAdd(onceWells, list.Wells);
                }
            }
        }

        private static long SaturatedAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

        private static long SaturatedMultiply(long a, long b) => a == 0 || b == 0 ? 0 : a > long.MaxValue / b ? long.MaxValue : a * b;

        private static string Saturated(long n) => n == long.MaxValue ? "more than 9×10^18" : n.ToString(CultureInfo.InvariantCulture);

        private void CheckEventKey(int index, Scope scope, string kind, bool loop, int key)
        {
            string map = loop ? "repeating" : "one-time";
            if (_eventKeys.TryGetValue((kind, loop, key), out int first))
            {
                ReportAt(index, scope, $"duplicate event key: a {map} {kind} with Periodicity {key} is already set by command {first}; adding it again ends the run here");
            }
            else
            {
                _eventKeys[(kind, loop, key)] = index;
            }

            if (scope.Repeats)
            {
                ReportAt(index, scope, $"this event block is read again each time its list plays ({scope.RepeatReason}); the second time its key is already taken and the run ends here");
            }

            if (loop && key == 0)
            {
                ReportAt(index, scope, "a repeating event with Periodicity 0 matches only the value 0, which is never reported: it never plays");
            }
            else if (!loop && key <= 0)
            {
                ReportAt(index, scope, $"a one-time event at {key} never plays: the counters report values from 1 up");
            }
            else if (!loop && !_isBonus)
            {
                Win win = _level.WinCondition;
                if (kind == CommandNames.TimeEvent && win.Time > 0 && key >= win.Time)
                {
                    ReportAt(index, scope, $"a time event at {key} s never plays: the level ends at its time condition, {win.Time} s");
                }
                else if (kind == CommandNames.ScoreEvent && win.Score > 0 && win.Time == 0 && key >= win.Score)
                {
                    ReportAt(index, scope, $"a score event at {key} never plays: the level ends at its score condition, {win.Score}");
                }
            }
        }

        private void CheckParameters(int index, Command command, ListWalk list)
        {
            Scope scope = list.Scope;
            string name = command.LowerName;
            if (!CommandNames.All.Contains(name))
            {
                ReportAt(index, scope, _nullCommands.Contains(index) ? "the entry is null; it is skipped"
                    : command.Name.Length == 0 ? "the command has no \"Name\"; it is skipped"
                    : $"unknown command \"{command.Name}\" is skipped{Suggest(name, CommandNames.All)}");
                return;
            }

            var allowed = new List<string>();
            void Need(string parameter, Func<string, (bool Ok, string Error)> read)
            {
                allowed.Add(parameter);
                (bool ok, string error) = read(parameter);
                if (!ok)
                {
                    ReportAt(index, scope, error);
                }
            }

            (bool, string) Int(string p) => (command.TryGetInt(p, out _, out string e), e);
            (bool, string) Float(string p) => (command.TryGetFloat(p, out _, out string e), e);
            (bool, string) Bool(string p) => (command.TryGetBool(p, out _, out string e), e);

            switch (name)
            {
                case CommandNames.Spawn:
                    allowed.Add("BallInfo");
                    allowed.Add("BallName");
                    list.Spawns = SaturatedAdd(list.Spawns, 1);
                    string? tag = CheckRecord(index, command, "BallInfo", BallSpawnShape, scope, out JsonElement ball)
                        ? Command.TextOf(ball.GetProperty("BallTag"))
                        : null;
                    if (tag is not null)
                    {
                        CheckTag(tag, m => ReportAt(index, scope, m));
                        CheckFixedId(index, ball, list);
                        CheckBossLives(tag, ball, m => ReportAt(index, scope, m));
                        JsonElement spawn = ball;
                        foreach ((string _, string problem) in Orbitfall.Planets.KindSettings.Problems(tag, m => spawn.TryGetProperty(m, out JsonElement v) && TryReadInt(v, out int n) ? n : null))
                        {
                            ReportAt(index, scope, problem);
                        }
                        if (_heldAt < 0 && IsHeld(tag, ball))
                        {
                            _heldAt = index;
                            _heldScope = scope;
                        }
                    }

                    if (!command.TryGetString("BallName", out string? ballName, out string nameError))
                    {
                        ReportAt(index, scope, nameError);
                    }
                    else if (tag is not null && ballName != tag)
                    {
                        ReportAt(index, scope, $"BallName \"{ballName}\" is not the spawned planet's tag \"{tag}\": the HUD would count a kind that never leaves its row");
                    }

                    break;
                case CommandNames.SpawnElem:
                    allowed.Add("ElemName");
                    if (!command.TryGetString("ElemName", out string? element, out string elementError))
                    {
                        ReportAt(index, scope, elementError);
                    }
                    else if (Elements.TryGetValue(element, out var known))
                    {
                        list.Wells = SaturatedAdd(list.Wells, 1);
                        allowed.Add(known.Parameter);
                        CheckRecord(index, command, known.Parameter, known.Shape, scope, out _);
                    }
                    else
                    {
                        ReportAt(index, scope, $"ElemName \"{element}\" is not \"Star\", \"BlackHole\" or \"Defencer\": the command does nothing{Suggest(element, Elements.Keys)}");
                    }

                    break;
                case CommandNames.Wait:
                    Need("Time", Float);
                    if (command.TryGetFloat("Time", out float wait, out _) && wait > LevelLimits.Wait.Max)
                    {
                        ReportAt(index, scope, LevelLimits.Wait.Problem(wait));
                    }
                    break;
                case CommandNames.For:
                    Need("LoopTime", Int);
                    break;
                case CommandNames.ScoreEvent or CommandNames.TimeEvent or CommandNames.LoseEvent:
                    Need("Loop", Bool);
                    Need("Periodicity", Int);
                    Need("StartEvent", p => (command.TryGetOptionalBool(p, false, out _, out string e), e));
                    break;
                case CommandNames.BgColor:
                    foreach (string channel in new[] { "R", "G", "B" })
                    {
                        Need(channel, Float);
                        if (command.TryGetFloat(channel, out float level, out _) && !LevelLimits.ColorChannel.Contains(level))
                        {
                            ReportAt(index, scope, $"{channel} {level.ToString(CultureInfo.InvariantCulture)} is outside the range a level can use ({LevelLimits.ColorChannel.Text}); {LevelLimits.ColorChannel.Fallback} is used instead");
                        }
                    }

                    break;
                case CommandNames.DropAll:
                    _dropsAll = true;
                    break;
                case CommandNames.SpawnTurn or CommandNames.BonusTurn:
                    Need("Permission", Bool);
                    if (name == CommandNames.BonusTurn && command.TryGetBool("Permission", out bool on, out _) && on)
                    {
                        _allowsBonus = true;
                    }

                    break;
            }

            if (command.Parameters is null)
            {
                return;
            }

            foreach (string parameter in command.Parameters.Keys.Where(p => !allowed.Contains(p, StringComparer.Ordinal)))
            {
                string hint = Suggest(parameter, allowed);
                if (hint.Length == 0 && name == CommandNames.SpawnElem)
                {
                    hint = "; the element's record goes in \"StarSpawn\", \"BlackHoleSpawn\" or \"DefencerSpawn\", as its ElemName says";
                }

                ReportAt(index, scope, allowed.Count == 0
                    ? $"\"{name}\" takes no parameters; \"{parameter}\" is ignored"
                    : $"unknown parameter \"{parameter}\" is ignored{hint}");
            }
        }

        /// <summary>"Lives" tunes a boss meteorite only, and a boss needs at least one; a boss cannot start outside the walls.</summary>
        private static void CheckBossLives(string tag, JsonElement ball, Action<string> report)
        {
            if (tag == "MeteoriteBoss" && ball.TryGetProperty("BorderFree", out JsonElement free) && free.ValueKind == JsonValueKind.True)
            {
                report("a boss meteorite spawned with \"BorderFree\" would fly through the platform; the game spawns it inside the walls");
            }

            if (!ball.TryGetProperty("Lives", out JsonElement lives) || !TryReadInt(lives, out int n))
            {
                return;
            }

            if (tag != "MeteoriteBoss")
            {
                report($"\"Lives\" only counts for a \"MeteoriteBoss\"; a \"{tag}\" ignores it");
            }
            else if (n <= 0)
            {
                report($"a boss meteorite with {n} lives cannot be played; it gets {Orbitfall.Hazards.BossMeteoriteBehaviour.DefaultLives} instead");
            }
        }

        private void CheckTag(string tag, Action<string> report)
        {
            if (_run.KnownTags.Contains(tag))
            {
                return;
            }

            report(PlannedPlanetTags.Contains(tag)
                ? $"planet tag \"{tag}\" is not available yet"
                : $"unknown planet tag \"{tag}\"{Suggest(tag, _run.KnownTags)}");
        }

        private void CheckFixedId(int index, JsonElement ball, ListWalk list)
        {
            Scope scope = list.Scope;
            if (!ball.TryGetProperty("Id", out JsonElement idElement) || !TryReadInt(idElement, out int id) || id == 0)
            {
                list.AutomaticIds = SaturatedAdd(list.AutomaticIds, 1);
                return;
            }

            // Each fixed id in play before an automatic one is handed out can push that one a place further.
            long highestAutomatic = list.AutomaticIds == 0 ? 0 : SaturatedAdd(list.AutomaticIds, _fixedIds.Count);
            if (_fixedIds.TryGetValue(id, out int first))
            {
                ReportAt(index, scope, $"Id {id} is also spawned by command {first}: two planets cannot share an id");
            }
            else
            {
                _fixedIds[id] = index;
            }

            if (scope.Repeats)
            {
                ReportAt(index, scope, $"Id {id} is spawned again each time this list plays ({scope.RepeatReason}): two planets cannot share an id; leave Id at 0");
            }
            else if (_isBonus || scope.Depth > 0 || list.Waits || id <= highestAutomatic)
            {
                // Automatic ids count up from 1 and pass over ids in play, but a fixed id spawned after them can meet one.
                ReportAt(index, scope, $"Id {id} can meet an id the game has handed out by then (to the planets spawned before it, or to copies made by platforms); the planet then gets the next free id instead: leave Id at 0");
            }
        }

        /// <summary>Checks an embedded record parameter; true with the record's JSON object when it can be read.</summary>
        private bool CheckRecord(int index, Command command, string parameter, Shape shape, Scope scope, out JsonElement record)
        {
            record = default;
            if (!command.TryGetJsonText(parameter, out string? json, out string error))
            {
                ReportAt(index, scope, error);
                return false;
            }

            JsonElement root;
            try
            {
                using JsonDocument document = JsonDocument.Parse(json, DocumentOptions);
                root = document.RootElement.Clone();
            }
            catch (JsonException e)
            {
                ReportAt(index, scope, $"parameter \"{parameter}\" does not hold valid JSON: {JsonError(e)}");
                return false;
            }

            if (root.ValueKind != JsonValueKind.Object)
            {
                ReportAt(index, scope, $"parameter \"{parameter}\" must hold an object, not {Command.Describe(root)}");
                return false;
            }

            var problems = new List<Finding>();
            // A bonus event's name is no level name: it plays in one-player matches, and the game judges its
            // planets by the one-player range wherever it plays.
            CheckShape(root, shape, $"\"{parameter}\"", problems, !_isBonus && _mode == LevelMode.Multiplayer);
            if (!problems.Any(p => p.Fatal))
            {
                string reason = "";
                // Read into the records the interpreter itself reads, so the linter accepts exactly what it can play.
                bool readable = parameter switch
                {
                    "StarSpawn" => JsonRecords.TryFromJson<Orbitfall.Hazards.StarSpawn>(json, JsonRecords.RoundingOptions, out _, out reason),
                    "BlackHoleSpawn" => JsonRecords.TryFromJson<Orbitfall.Hazards.BlackHoleSpawn>(json, JsonRecords.RoundingOptions, out _, out reason),
                    "DefencerSpawn" => JsonRecords.TryFromJson<Orbitfall.Hazards.DefencerSpawn>(json, JsonRecords.RoundingOptions, out _, out reason),
                    _ => JsonRecords.TryFromJson<Orbitfall.Core.BallSpawn>(json, JsonRecords.RoundingOptions, out _, out reason),
                };
                if (!readable)
                {
                    problems.Add(new($"parameter \"{parameter}\" cannot be read as a {shape.RecordName}: {reason}"));
                }
            }

            foreach (Finding problem in problems)
            {
                ReportAt(index, scope, problem.Message);
            }

            bool fatal = problems.Any(p => p.Fatal);
            if (!fatal)
            {
                record = root;
            }

            return !fatal;
        }

        /// <summary>The range the game holds a record member to, or null for a member without one.</summary>
        private static NumberRange? RangeOf(string member, bool twoPlayers) => member switch
        {
            "SpawnPoint" => LevelLimits.SpawnPoint,
            "ForceVec" => LevelLimits.ForceVec,
            "Rotation" => LevelLimits.Rotation,
            "Id" => LevelLimits.Id,
            "Gravity" => LevelLimits.GravityFor(twoPlayers),
            _ => LevelLimits.WellInfo(member),
        };

        private static void CheckShape(JsonElement obj, Shape shape, string where, List<Finding> problems, bool twoPlayers)
        {
            var names = shape.Members.Select(m => m.Name).ToArray();
            foreach (JsonProperty member in obj.EnumerateObject())
            {
                string? memberName = NameOf(member);
                if (memberName is null)
                {
                    problems.Add(new($"{where}: a member name is not valid Unicode (a lone surrogate such as \\ud800)"));
                    continue;
                }

                int at = Array.IndexOf(names, memberName);
                if (at < 0)
                {
                    problems.Add(new($"{where}: unknown member \"{Printable(memberName)}\" is ignored{Suggest(memberName, names)}", Fatal: false));
                    continue;
                }

                string field = $"{where}: \"{memberName}\"";
                JsonElement value = member.Value;
                NumberRange? range = RangeOf(memberName, twoPlayers);
                switch (shape.Members[at].Kind)
                {
                    case FieldKind.Int:
                        if (!TryReadInt(value, out int number))
                        {
                            problems.Add(new($"{field} must be a whole number, not {Command.Describe(value)}"));
                        }
                        else if (memberName == "SleepMode" && number is < 0 or > 2)
                        {
                            problems.Add(new($"{field} must be 0 (never sleep), 1 (start awake) or 2 (start asleep), not {number}; 1 is used instead"));
                        }
                        else if (range is not null && !range.Contains(number))
                        {
                            problems.Add(new($"{where}: {range.Problem(number)}", Fatal: false));
                        }

                        break;
                    case FieldKind.Float:
                        if (!TryReadFloat(value, out double real))
                        {
                            problems.Add(NotANumber(field, value, range));
                        }
                        else if (range is not null && !range.Contains(real))
                        {
                            problems.Add(new($"{where}: {range.Problem(real)}", Fatal: false));
                        }

                        break;
                    case FieldKind.Bool:
                        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            problems.Add(new($"{field} must be true or false (without quotes), not {Command.Describe(value)}"));
                        }

                        break;
                    case FieldKind.Text:
                        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                        {
                            problems.Add(new($"{field} must be text, not {Command.Describe(value)}"));
                        }

                        break;
                    case FieldKind.Vector:
                        CheckVector(value, field, problems, range);
                        break;
                    case FieldKind.WellInfo:
                        if (value.ValueKind != JsonValueKind.Object)
                        {
                            problems.Add(new($"{field} must be an object with Lifetime, Force, PulseForce and MaxDistance, not {Command.Describe(value)}"));
                        }
                        else
                        {
                            CheckShape(value, WellInfoShape, field, problems, twoPlayers);
                        }

                        break;
                }
            }

            if (shape.Required is { } required
                && (!obj.TryGetProperty(required, out JsonElement requiredValue) || requiredValue.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(Command.TextOf(requiredValue))))
            {
                problems.Add(new(requiredValue.ValueKind == JsonValueKind.String && Command.TextOf(requiredValue) is null
                    ? $"{where}: \"{required}\" is not valid Unicode (a lone surrogate such as \\ud800)"
                    : $"{where}: \"{required}\" is required"));
            }
        }

        private static void CheckVector(JsonElement value, string field, List<Finding> problems, NumberRange? range)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new($"{field} must be an object {{\"x\": number, \"y\": number}}, not {Command.Describe(value)}"));
                return;
            }

            foreach (JsonProperty axis in value.EnumerateObject())
            {
                string? axisName = NameOf(axis);
                if (axisName is null)
                {
                    problems.Add(new($"{field}: a member name is not valid Unicode (a lone surrogate such as \\ud800)"));
                }
                else if (axisName is not ("x" or "y"))
                {
                    problems.Add(new($"{field}: member \"{Printable(axisName)}\" is ignored{Suggest(axisName, ["x", "y"])}", Fatal: false));
                }
                else if (!TryReadFloat(axis.Value, out double component))
                {
                    problems.Add(NotANumber($"{field}: \"{axisName}\"", axis.Value, range));
                }
                else if (range is not null && !range.Contains(component))
                {
                    problems.Add(new($"{field}: {axisName}: {range.Problem(component)}", Fatal: false));
                }
            }
        }

        /// <summary>
        /// A number member that is not a finite number. "NaN" and "Infinity" written as text are read by the
        /// record reader, and the game then uses the member's default; any other text makes the record unreadable.
        /// </summary>
        private static Finding NotANumber(string field, JsonElement value, NumberRange? range)
        {
            bool readAsNonFinite = value.ValueKind == JsonValueKind.String
                && Command.TextOf(value) is { } text
                && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)
                && !float.IsFinite(parsed);
            if (range is not null && readAsNonFinite)
            {
                return new($"{field} must be a number from {range.Text}, not {Command.Describe(value)}; {range.Fallback} is used instead", Fatal: false);
            }

            return new(range is null
                ? $"{field} must be a number, not {Command.Describe(value)}"
                : $"{field} must be a number from {range.Text}, not {Command.Describe(value)}");
        }

        private void CheckAssets(string root)
        {
            AssetLoader assets = _run.Loader(root);
            if (_mode == LevelMode.Level && !LevelNames.TryGetLevelNumber(_name, out _))
            {
                Report(null, $"the name \"{_name}\" contains \"Level\", so it is played as a numbered level, but it is not \"Level \" followed by a number");
            }

            CheckInstructions(assets);
            if (_mode is LevelMode.Level or LevelMode.Daily)
            {
                CheckTableEntry(root);
            }

            if (_mode == LevelMode.Daily && _name.StartsWith(LevelNames.DailyPrefix, StringComparison.Ordinal))
            {
                int pool = assets.ListFolder(LevelNames.DailyFolder).Count;
                string index = _name[LevelNames.DailyPrefix.Length..];
                if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= pool || i.ToString(CultureInfo.InvariantCulture) != index)
                {
                    Report(null, $"the daily pool draws the indexes 0 to {pool - 1} from its {pool} file{(pool == 1 ? "" : "s")}, so \"{index}\" is never played");
                }
            }
        }

        private void CheckInstructions(AssetLoader assets)
        {
            string path = LevelNames.InstructionsPath(_name);
            string? text = assets.LoadText(path);
            if (text is null)
            {
                Report(null, $"missing instruction file \"{path}\" (the start panel shows the win condition from it)");
                return;
            }

            Win? shown;
            try
            {
                shown = JsonRecords.FromJson<Win>(text);
            }
            catch (JsonException e)
            {
                Report(null, $"instruction file \"{path}\": {JsonError(e)}");
                return;
            }

            if (shown is null)
            {
                Report(null, $"instruction file \"{path}\" holds null, not the conditions to show");
                return;
            }

            string want = Describe(_level.WinCondition);
            string got = Describe(shown);
            if (want != got)
            {
                Report(null, $"instruction file \"{path}\" shows {got}, but the win condition is {want}");
            }
        }

        private void CheckTableEntry(string root)
        {
            var table = _run.Table(root, m => Report(null, m));
            if (table is null)
            {
                return;
            }

            if (!table.TryGetValue(_name, out JsonElement entry))
            {
                Report(null, $"no entry \"{_name}\" in the table \"{LevelNames.RequireRewardAsset}\" (its required record and reward)");
                return;
            }

            if (entry.ValueKind != JsonValueKind.Object)
            {
                Report(null, $"the entry \"{_name}\" in \"{LevelNames.RequireRewardAsset}\" must be an object {{\"require\": n, \"reward\": n}}, not {Command.Describe(entry)}");
                return;
            }

            foreach (string member in new[] { "require", "reward" })
            {
                if (!entry.TryGetProperty(member, out JsonElement value))
                {
                    Report(null, $"the entry \"{_name}\" in \"{LevelNames.RequireRewardAsset}\" has no \"{member}\"");
                }
            }

            // Whether the values can be used is checked with the whole table (CheckTables).
        }

        private static string Describe(Win win)
        {
            var parts = new List<string>();
            if (win.Score != 0)
            {
                parts.Add($"Score {win.Score}");
            }

            if (win.Time != 0)
            {
                parts.Add($"Time {win.Time}");
            }

            if (win.AllCount != 0)
            {
                parts.Add($"AllCount {win.AllCount}");
            }

            foreach ((string tag, int count) in (win.BallCount ?? []).OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                parts.Add($"{tag} {count}");
            }

            return parts.Count == 0 ? "no condition" : "{" + string.Join(", ", parts) + "}";
        }
    }

    /// <summary>A whole number as an embedded record is read: a number (a fraction rounded, halves to even), or a string holding one.</summary>
    private static bool TryReadInt(JsonElement value, out int number)
    {
        number = 0;
        double real;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                real = value.GetDouble();
                break;
            case JsonValueKind.String when Command.TextOf(value) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed):
                real = parsed;
                break;
            default:
                return false;
        }

        return JsonRecords.TryRoundToInt32(real, out number);
    }

    /// <summary>A finite number as the record reader takes it: a JSON number, or a string holding one.</summary>
    private static bool TryReadFloat(JsonElement value, out double number)
    {
        number = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetSingle(out float f) && float.IsFinite(f):
                number = f;
                return true;
            case JsonValueKind.String when Command.TextOf(value) is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s):
                number = s;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A member's name, or null when it is not valid Unicode.</summary>
    private static string? NameOf(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Text fit for a report: control characters and lone surrogates shown as \uXXXX, and cut after 80 characters.</summary>
    private static string Printable(string text)
    {
        var shown = new StringBuilder();
        for (int k = 0; k < text.Length && shown.Length < 80; k++)
        {
            char c = text[k];
            bool pair = char.IsHighSurrogate(c) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1]);
            if (pair)
            {
                shown.Append(c).Append(text[++k]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c))
            {
                shown.Append($"\\u{(int)c:x4}");
            }
            else
            {
                shown.Append(c);
            }
        }

        return shown.Length < 80 || text.Length <= 80 ? shown.ToString() : shown + "…";
    }

    /// <summary>The 1-based line of each entry of the file's "Commands" list, from the byte offsets of the entries.</summary>
    private static int[] CommandLines(byte[] utf8)
    {
        var starts = new List<int>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("Commands"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.StartArray)
                    {
                        reader.Skip();
                        continue;
                    }

                    starts.Clear();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        starts.Add((int)reader.TokenStartIndex);
                        reader.Skip();
                    }
                }
            }
        }
        catch (JsonException)
        {
            // The file was read successfully before; a reader that disagrees only costs the line numbers.
        }

        var lines = new int[starts.Count];
        int line = 1;
        int position = 0;
        for (int i = 0; i < starts.Count; i++)
        {
            for (; position < starts[i]; position++)
            {
                if (utf8[position] == (byte)'\n')
                {
                    line++;
                }
            }

            lines[i] = line;
        }

        return lines;
    }

    /// <summary>A JSON reader error as "JSON error at line L, position P (path): message", lines and positions from 1.</summary>
    private static string JsonError(JsonException e)
    {
        string message = e.Message;
        foreach (string cut in new[] { " Path: ", " LineNumber: " })
        {
            int at = message.IndexOf(cut, StringComparison.Ordinal);
            if (at >= 0)
            {
                message = message[..at];
            }
        }

        if (e.InnerException is InvalidOperationException)
        {
            // The reader met an escape such as \ud800 that is half of a character pair.
            message = "a text is not valid Unicode (a lone surrogate such as \\ud800)";
        }

        string where = e.LineNumber is long line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
        string command = "";
        if (e.Path is { } jsonPath && jsonPath.StartsWith("$.Commands[", StringComparison.Ordinal))
        {
            int close = jsonPath.IndexOf(']', StringComparison.Ordinal);
            if (close > 11)
            {
                command = $", command {jsonPath[11..close]}";
            }
        }

        string path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path}{command})";
        return $"JSON error{where}{path}: {message.Trim()}";
    }

    /// <summary>" (did you mean "X"?)" for the candidate that differs only in letter case or by at most two edits, else "".</summary>
    private static string Suggest(string value, IEnumerable<string> candidates)
    {
        if (value.Length > 40)
        {
            return "";
        }

        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string candidate in candidates)
        {
            int distance = string.Equals(candidate, value, StringComparison.OrdinalIgnoreCase) ? 0 : EditDistance(candidate.ToLowerInvariant(), value.ToLowerInvariant());
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        int allowed = value.Length >= 4 ? 2 : 1;
        return best is not null && bestDistance <= allowed && best != value ? $" (did you mean \"{best}\"?)" : "";
    }

    /// <summary>Orders paths so that runs of digits compare by value ("Level 2" before "Level 10"), the rest ordinally.</summary>
    private static int NaturalCompare(string a, string b)
    {
        int i = 0;
        int j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int startA = i;
                int startB = j;
                while (i < a.Length && char.IsAsciiDigit(a[i]))
                {
                    i++;
                }

                while (j < b.Length && char.IsAsciiDigit(b[j]))
                {
                    j++;
                }

                ReadOnlySpan<char> numberA = a.AsSpan(startA, i - startA).TrimStart('0');
                ReadOnlySpan<char> numberB = b.AsSpan(startB, j - startB).TrimStart('0');
                int byValue = numberA.Length != numberB.Length ? numberA.Length.CompareTo(numberB.Length) : numberA.SequenceCompareTo(numberB);
                if (byValue != 0)
                {
                    return byValue;
                }
            }
            else
            {
                if (a[i] != b[j])
                {
                    return a[i].CompareTo(b[j]);
                }

                i++;
                j++;
            }
        }

        int byRest = (a.Length - i).CompareTo(b.Length - j);
        return byRest != 0 ? byRest : string.CompareOrdinal(a, b);
    }

    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}
