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
        new HashSet<string>(StringComparer.Ordinal) { "Moon", "Earth", "Jupiter", "Saturn" };

    /// <summary>Planet kinds that are planned but have no template yet; a spawn of one is reported as not available yet.</summary>
    public static IReadOnlySet<string> PlannedPlanetTags { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "Mercury", "FakeMercury", "Venus", "Mars", "Pluto", "Neptune", "Uranus", "Meteorite", "MeteoriteBoss", "MeteoriteBonus",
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
            ("SleepMode", FieldKind.Int),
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
        private readonly string _name;
        private readonly bool _isBonus;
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
                _name = relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? relative[..^5] : relative;
            }

            _isBonus = _root is not null && _name.StartsWith("BonusEvents/", StringComparison.Ordinal);
            _mode = LevelNames.ModeOf(_name);
        }

        public void Run()
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(_fullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(null, $"cannot be read: {e.Message}");
                return;
            }

            if (bytes.AsSpan().StartsWith("\uFEFF"u8))
            {
                bytes = bytes[3..];
            }

            string text = Encoding.UTF8.GetString(bytes);
            try
            {
                _level = LevelData.Parse(text);
            }
            catch (JsonException e)
            {
                Report(null, JsonError(e));
                return;
            }

            _commandLines = CommandLines(bytes);
            using (JsonDocument document = JsonDocument.Parse(text, DocumentOptions))
            {
                CheckMembers(document.RootElement);
            }

            if (!_isBonus)
            {
                if (!_level.SpawnPermission && _level.Commands.Count > 0)
                {
                    Report(null, "SpawnPermission is false, so none of the level's commands ever runs");
                }

                CheckWinCondition();
            }

            var top = new Scope("", Repeats: _isBonus, RepeatReason: "a bonus event plays again at every launch");
            WalkList(0, _level.Commands.Count, top, isEventList: false);

            if (!_isBonus && _root is not null)
            {
                CheckAssets(_root);
            }
        }

        /// <summary>Where a command sits: the nesting text and whether its list may be played more than once.</summary>
        private sealed record Scope(string Nesting, bool Repeats, string RepeatReason, bool InLoop = false);

        private void Report(string? location, string message, int commandIndex = -1)
        {
            string line = commandIndex >= 0 && commandIndex < _commandLines.Length ? $" (line {_commandLines[commandIndex]})" : "";
            _run.Write(location is null ? $"{_display}: {message}{line}" : $"{_display}: {location}: {message}{line}");
        }

        private void ReportAt(int index, Scope scope, string message) =>
            Report($"command {index} ({CommandLabel(_level.Commands[index])}){scope.Nesting}", message, index);

        private static string CommandLabel(Command command) => command.Name.Length == 0 ? "no name" : command.Name;

        private void CheckMembers(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            foreach (JsonProperty member in root.EnumerateObject())
            {
                if (!LevelMembers.Contains(member.Name, StringComparer.Ordinal))
                {
                    Report(null, $"unknown member \"{member.Name}\" is ignored{Suggest(member.Name, LevelMembers)}");
                }
                else if (member.Name == "WinCondition" && member.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty part in member.Value.EnumerateObject().Where(p => !WinMembers.Contains(p.Name, StringComparer.Ordinal)))
                    {
                        Report("WinCondition", $"unknown member \"{part.Name}\" is ignored{Suggest(part.Name, WinMembers)}");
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
                    foreach (JsonProperty member in element.EnumerateObject().Where(m => !CommandMembers.Contains(m.Name, StringComparer.Ordinal)))
                    {
                        Report($"command {index} ({CommandLabel(_level.Commands[index])})",
                            $"unknown member \"{member.Name}\" is ignored{Suggest(member.Name, CommandMembers)}", index);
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

        /// <summary>Plays a command list in the interpreter's order: [start, stop) of the file's commands.</summary>
        private void WalkList(int start, int stop, Scope scope, bool isEventList)
        {
            List<Command> commands = _level.Commands;
            int i = start;
            while (i < stop)
            {
                Command command = commands[i];
                string name = command.LowerName;
                CheckParameters(i, command, scope);
                if (name == CommandNames.For)
                {
                    int close = FindClose(i + 1, stop, CommandNames.EndFor);
                    if (close < 0)
                    {
                        ReportAt(i, scope, scope.InLoop
                            ? "loops do not nest: this \"for\" has no \"endfor\" of its own (the first \"endfor\" closed the outer loop), so the run ends here"
                            : "\"for\" without a following \"endfor\": the run ends here");
                        i++;
                        continue;
                    }

                    bool repeats = command.TryGetInt("LoopTime", out int times, out _) && times > 1;
                    var body = new Scope(
                        $" in the loop at command {i}{scope.Nesting}",
                        scope.Repeats || repeats,
                        scope.Repeats ? scope.RepeatReason : $"the loop at command {i} plays its body {times} times",
                        InLoop: true);
                    WalkList(i + 1, close, body, isEventList: false);
                    i = close + 1;
                }
                else if (CommandNames.IsEvent(name))
                {
                    int close = FindClose(i + 1, stop, CommandNames.End);
                    if (close < 0)
                    {
                        ReportAt(i, scope, $"\"{name}\" without a following \"end\": the run ends here");
                        i++;
                        continue;
                    }

                    bool loop = command.TryGetBool("Loop", out bool l, out _) && l;
                    if (command.TryGetInt("Periodicity", out int key, out _))
                    {
                        CheckEventKey(i, scope, name, loop, key);
                    }

                    var list = new Scope(
                        $" in the {name} at command {i}{scope.Nesting}",
                        scope.Repeats || loop,
                        scope.Repeats ? scope.RepeatReason : $"the {name} at command {i} repeats",
                        scope.InLoop);
                    WalkList(i + 1, close + 1, list, isEventList: true);
                    i = close + 1;
                }
                else
                {
                    if (name == CommandNames.EndFor)
                    {
                        ReportAt(i, scope, "\"endfor\" without a \"for\" before it; it does nothing");
                    }
                    else if (name == CommandNames.End && !(isEventList && i == stop - 1))
                    {
                        ReportAt(i, scope, "\"end\" without an event command before it; it does nothing");
                    }

                    i++;
                }
            }
        }

        private int FindClose(int from, int stop, string closer)
        {
            for (int j = from; j < stop; j++)
            {
                if (_level.Commands[j].Is(closer))
                {
                    return j;
                }
            }

            return -1;
        }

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

        private void CheckParameters(int index, Command command, Scope scope)
        {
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
                    string? tag = CheckRecord(index, command, "BallInfo", BallSpawnShape, scope, out JsonElement ball)
                        ? ball.GetProperty("BallTag").GetString()
                        : null;
                    if (tag is not null)
                    {
                        CheckTag(tag, m => ReportAt(index, scope, m));
                        CheckFixedId(index, ball, scope);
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
                    Need("R", Float);
                    Need("G", Float);
                    Need("B", Float);
                    break;
                case CommandNames.SpawnTurn or CommandNames.BonusTurn:
                    Need("Permission", Bool);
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

        private void CheckFixedId(int index, JsonElement ball, Scope scope)
        {
            if (!ball.TryGetProperty("Id", out JsonElement idElement) || !TryReadInt(idElement, out int id) || id == 0)
            {
                return;
            }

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
            CheckShape(root, shape, $"\"{parameter}\"", problems);
            if (!problems.Any(p => p.Fatal))
            {
                string reason = "";
                // Read into the records the interpreter itself reads, so the linter accepts exactly what it can play.
                bool readable = parameter switch
                {
                    "StarSpawn" => JsonRecords.TryFromJson<Orbitfall.Hazards.StarSpawn>(json, out _, out reason),
                    "BlackHoleSpawn" => JsonRecords.TryFromJson<Orbitfall.Hazards.BlackHoleSpawn>(json, out _, out reason),
                    "DefencerSpawn" => JsonRecords.TryFromJson<Orbitfall.Hazards.DefencerSpawn>(json, out _, out reason),
                    _ => JsonRecords.TryFromJson<Orbitfall.Core.BallSpawn>(json, out _, out reason),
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

        private static void CheckShape(JsonElement obj, Shape shape, string where, List<Finding> problems)
        {
            var names = shape.Members.Select(m => m.Name).ToArray();
            foreach (JsonProperty member in obj.EnumerateObject())
            {
                int at = Array.IndexOf(names, member.Name);
                if (at < 0)
                {
                    problems.Add(new($"{where}: unknown member \"{member.Name}\" is ignored{Suggest(member.Name, names)}", Fatal: false));
                    continue;
                }

                string field = $"{where}: \"{member.Name}\"";
                JsonElement value = member.Value;
                switch (shape.Members[at].Kind)
                {
                    case FieldKind.Int:
                        if (!TryReadInt(value, out int number))
                        {
                            problems.Add(new(value.ValueKind == JsonValueKind.Number
                                ? $"{field} must be a whole number, not {value.GetRawText()} (record members are not rounded)"
                                : $"{field} must be a whole number, not {Command.Describe(value)}"));
                        }
                        else if (member.Name == "SleepMode" && number is < 0 or > 2)
                        {
                            problems.Add(new($"{field} must be 0 (never sleep), 1 (start awake) or 2 (start asleep), not {number}"));
                        }

                        break;
                    case FieldKind.Float:
                        if (!TryReadFloat(value))
                        {
                            problems.Add(new($"{field} must be a number, not {Command.Describe(value)}"));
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
                        CheckVector(value, field, problems);
                        break;
                    case FieldKind.WellInfo:
                        if (value.ValueKind != JsonValueKind.Object)
                        {
                            problems.Add(new($"{field} must be an object with Lifetime, Force, PulseForce and MaxDistance, not {Command.Describe(value)}"));
                        }
                        else
                        {
                            CheckShape(value, WellInfoShape, field, problems);
                        }

                        break;
                }
            }

            if (shape.Required is { } required
                && (!obj.TryGetProperty(required, out JsonElement requiredValue) || requiredValue.ValueKind != JsonValueKind.String || requiredValue.GetString()!.Length == 0))
            {
                problems.Add(new($"{where}: \"{required}\" is required"));
            }
        }

        private static void CheckVector(JsonElement value, string field, List<Finding> problems)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new($"{field} must be an object {{\"x\": number, \"y\": number}}, not {Command.Describe(value)}"));
                return;
            }

            foreach (JsonProperty axis in value.EnumerateObject())
            {
                if (axis.Name is not ("x" or "y"))
                {
                    problems.Add(new($"{field}: member \"{axis.Name}\" is ignored{Suggest(axis.Name, ["x", "y"])}", Fatal: false));
                }
                else if (!TryReadFloat(axis.Value))
                {
                    problems.Add(new($"{field}: \"{axis.Name}\" must be a number, not {Command.Describe(axis.Value)}"));
                }
            }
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
                else if (!TryReadInt(value, out int number) || number < 0)
                {
                    Report(null, $"the entry \"{_name}\" in \"{LevelNames.RequireRewardAsset}\": \"{member}\" must be a whole number of at least 0, not {Command.Describe(value)}");
                }
            }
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

    /// <summary>An integer as the record reader takes it: a JSON integer, or a string holding one.</summary>
    private static bool TryReadInt(JsonElement value, out int number)
    {
        number = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt32(out number),
            JsonValueKind.String => int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    /// <summary>A finite number as the record reader takes it: a JSON number, or a string holding one.</summary>
    private static bool TryReadFloat(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.TryGetSingle(out float f) && float.IsFinite(f),
        JsonValueKind.String => float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s),
        _ => false,
    };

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

        string where = e.LineNumber is long line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
        string path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path})";
        return $"JSON error{where}{path}: {message.Trim()}";
    }

    /// <summary>" (did you mean "X"?)" for the candidate that differs only in letter case or by at most two edits, else "".</summary>
    private static string Suggest(string value, IEnumerable<string> candidates)
    {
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
