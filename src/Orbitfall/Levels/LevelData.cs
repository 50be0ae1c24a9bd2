using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Records;

namespace Orbitfall.Levels;

/// <summary>The four modes of play. The mode is not stored in a level file; it follows from the level name (<see cref="LevelNames.ModeOf"/>).</summary>
public enum LevelMode
{
    /// <summary>Endless free play, "Infinity"; its best score is the record.</summary>
    Free = 0,

    /// <summary>A numbered level, "Level " + number.</summary>
    Level = 1,

    /// <summary>A daily challenge, "DailyChallenges/" + index.</summary>
    Daily = 2,

    /// <summary>Two players, on one screen or over the network ("Multiplayer", or the empty name of a joining device).</summary>
    Multiplayer = 3,
}

/// <summary>
/// One level file: the level's settings, its win condition and its command list. The same record
/// holds the free-play match, the two-player match, every daily challenge and every bonus event
/// (of a bonus event only <see cref="Commands"/> is used).
/// <para>
/// Read with <see cref="JsonRecords"/>: members are matched by their exact names, unknown members
/// are ignored and absent ones keep the defaults below, so the empty object {} is a valid level
/// (background "space", play continues after the finish, spawning allowed, no bonus events,
/// unlimited energy, no win condition, no commands). A member written as JSON null also keeps its
/// default, so no consumer ever sees a null here.
/// </para>
/// </summary>
public sealed class LevelData
{
    /// <summary>Background picture, loaded from "BackGrounds/" + this name. Default "space".</summary>
    public string BackgroundName { get; set => field = value ?? "space"; } = "space";

    /// <summary>After game over or a win the match keeps running behind the result panel; when false, game time stops. Default true.</summary>
    public bool ContinueAfterFinish { get; set; } = true;

    /// <summary>Random bonus events may start during the match. Default false.</summary>
    public bool BonusPermission { get; set; }

    /// <summary>Command lists may run and spawn. When false no command of the level runs at all. Default true.</summary>
    public bool SpawnPermission { get; set; } = true;

    /// <summary>Starting energy of every platform: the total horizontal distance, in world units, it may travel. Default int.MaxValue (unlimited).</summary>
    public int Energy { get; set; } = int.MaxValue;

    /// <summary>What ends the level and whether it is won. Default: a condition with every part unused (never ends the level).</summary>
    public Win WinCondition { get; set => field = value ?? new Win(); } = new();

    /// <summary>
    /// The level's commands, played in order. A null entry in the file becomes a command with an
    /// empty name, which the interpreter skips like any unknown name; the entries keep their
    /// positions, so command indexes always match the file.
    /// </summary>
    public List<Command> Commands
    {
        get;
        set
        {
            value ??= [];
            for (int i = 0; i < value.Count; i++)
            {
                value[i] ??= new Command();
            }

            field = value;
        }
    } = [];

    /// <summary>Reads a level file. Throws <see cref="JsonException"/> (with line and position) for malformed text or a member of the wrong type.</summary>
    public static LevelData Parse(string json) =>
        JsonRecords.FromJson<LevelData>(json) ?? throw new JsonException("The level file holds null, not a level.");

    /// <summary>Reads a level file without throwing: false with a readable <paramref name="error"/> when it cannot be read.</summary>
    public static bool TryParse(string? json, [NotNullWhen(true)] out LevelData? level, out string error) =>
        JsonRecords.TryFromJson(json, out level, out error);

    /// <summary>
    /// Loads the level file of <paramref name="levelName"/> ("Level 3", "Infinity",
    /// "DailyChallenges/0", "BonusEvents/Rain") from "Levels/" + name. False with a readable error
    /// when the asset is missing or cannot be read.
    /// </summary>
    public static bool TryLoad(AssetLoader assets, string levelName, [NotNullWhen(true)] out LevelData? level, out string error)
    {
        ArgumentNullException.ThrowIfNull(assets);
        string path = LevelNames.AssetPath(levelName);
        string? text = assets.LoadText(path);
        if (text is null)
        {
            level = null;
            error = $"level file \"{path}\" not found";
            return false;
        }

        if (!TryParse(text, out level, out string reason))
        {
            error = $"level file \"{path}\" cannot be read: {reason}";
            return false;
        }

        error = "";
        return true;
    }
}

/// <summary>
/// A win condition; also the shape of an instruction file ("LevelInstructions/" + level name),
/// which lists the conditions shown on the start panel. A part that is 0 (or an absent
/// <see cref="BallCount"/>) is not used.
/// </summary>
public sealed class Win
{
    /// <summary>Target score; 0 = no score condition.</summary>
    public int Score;

    /// <summary>Target time in seconds; 0 = no time condition. A time condition is a deadline: the level ends when it is reached.</summary>
    public int Time;

    /// <summary>Target number of planets in play at once; 0 = no such condition.</summary>
    public int AllCount;

    /// <summary>Per planet tag, the number of planets of that kind that must be in play at once; null = not used. Kept in file order.</summary>
    public Dictionary<string, int>? BallCount;

    /// <summary>True when no part is used: such a condition never ends the level.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsEmpty => Score == 0 && Time == 0 && AllCount == 0 && BallCount is null;

    /// <summary>Reads an instruction file (or any text in the shape of a win condition) without throwing.</summary>
    public static bool TryParse(string? json, [NotNullWhen(true)] out Win? win, out string error) =>
        JsonRecords.TryFromJson(json, out win, out error);
}

/// <summary>
/// One command of a level file: a <see cref="Name"/> (compared without regard to letter case) and
/// its <see cref="Parameters"/> by name (names are matched exactly, like record members).
/// <para>
/// Parameter values keep the JSON type they were written with; the typed accessors convert them
/// the way every command reads its arguments. Each accessor returns true with the value, or false
/// with an <c>error</c> that names the parameter and says what was wrong, ready to be shown to a
/// level designer (the interpreter ends the run at such a command).
/// </para>
/// </summary>
public sealed class Command
{
    /// <summary>A command with an empty name and no parameters; the interpreter skips it.</summary>
    public Command()
    {
    }

    /// <summary>A command with the given name and parameters, for code that builds command lists.</summary>
    public Command(string name, Dictionary<string, JsonElement>? parameters = null)
    {
        Name = name;
        Parameters = parameters;
    }

    /// <summary>The command as written ("spawn", "Spawn" and "SPAWN" are the same command). Never null: an absent name reads as "".</summary>
    public string Name { get; set => field = value ?? ""; } = "";

    /// <summary>The arguments by exact name; null when the file gives none.</summary>
    public Dictionary<string, JsonElement>? Parameters { get; set; }

    /// <summary>The name in lower case (invariant culture), the form the command table is written in: "spawn", "scoreevent".</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string LowerName
    {
        get
        {
            // Kept with the name it was made from: a run reads it at every command.
            if (!ReferenceEquals(_lowerOf, Name)) (_lower, _lowerOf) = (Name.ToLowerInvariant(), Name);
            return _lower!;
        }
    }

    private string? _lower, _lowerOf;

    /// <summary>True when this command is <paramref name="name"/>, ignoring letter case: <c>command.Is(CommandNames.EndFor)</c>.</summary>
    public bool Is(string name) => string.Equals(Name, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads one command from its JSON object, for tests and tools. Throws <see cref="JsonException"/> for malformed text.</summary>
    public static Command FromJson(string json) =>
        JsonRecords.FromJson<Command>(json) ?? throw new JsonException("The text holds null, not a command.");

    /// <summary>True when the parameter is written (with any value, also null).</summary>
    public bool Has(string name) => TryFind(name, out _);

    /// <summary>
    /// An integer parameter ("LoopTime", "Periodicity"). Accepts a JSON number written as an
    /// integer or with a fraction; a fraction is rounded to the nearest integer, halves to even
    /// (2.5 → 2, 3.5 → 4, −2.5 → −2). Fails for a missing parameter, any other JSON type (also a
    /// number in quotes), and a value outside the 32-bit range.
    /// </summary>
    public bool TryGetInt(string name, out int value, out string error)
    {
        value = 0;
        if (!TryFindNumber(name, "a whole number", out double number, out error))
        {
            return false;
        }

        if (!JsonRecords.TryRoundToInt32(number, out value))
        {
            error = $"parameter \"{name}\" = {Describe(Parameters![name])} is outside the range of a whole number ({int.MinValue} to {int.MaxValue})";
            return false;
        }

        return true;
    }

    /// <summary>
    /// A number parameter ("Time", "R", "G", "B"), single precision. Accepts a JSON number written
    /// as an integer or with a fraction. Fails for a missing parameter, any other JSON type (also a
    /// number in quotes), and a value too large for a float.
    /// </summary>
    public bool TryGetFloat(string name, out float value, out string error)
    {
        value = 0;
        if (!TryFindNumber(name, "a number", out double number, out error))
        {
            return false;
        }

        float single = (float)number;
        if (!float.IsFinite(single))
        {
            error = $"parameter \"{name}\" = {Describe(Parameters![name])} is too large for a number";
            return false;
        }

        value = single;
        return true;
    }

    /// <summary>
    /// A boolean parameter ("Loop", "Permission"). Accepts JSON true and false, the strings "true"
    /// and "false" in any letter case, and numbers (non-zero is true, so 0 and 0.0 are false).
    /// Fails for a missing parameter, null, an object, a list or any other string.
    /// </summary>
    public bool TryGetBool(string name, out bool value, out string error)
    {
        value = false;
        if (!TryFind(name, out JsonElement element))
        {
            error = Missing(name);
            return false;
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.True:
                value = true;
                break;
            case JsonValueKind.False:
                value = false;
                break;
            case JsonValueKind.Number:
                value = element.GetDouble() != 0;
                break;
            case JsonValueKind.String when string.Equals(TextOf(element), "true", StringComparison.OrdinalIgnoreCase):
                value = true;
                break;
            case JsonValueKind.String when string.Equals(TextOf(element), "false", StringComparison.OrdinalIgnoreCase):
                value = false;
                break;
            default:
                error = $"parameter \"{name}\" must be true or false, not {Describe(element)}";
                return false;
        }

        error = "";
        return true;
    }

    /// <summary>
    /// An optional boolean parameter ("StartEvent"): <paramref name="fallback"/> when it is not
    /// written, otherwise converted as by <see cref="TryGetBool"/> (a written but unreadable value fails).
    /// </summary>
    public bool TryGetOptionalBool(string name, bool fallback, out bool value, out string error)
    {
        if (!Has(name))
        {
            value = fallback;
            error = "";
            return true;
        }

        return TryGetBool(name, out value, out error);
    }

    /// <summary>
    /// A text parameter ("BallName", "ElemName"): the parameter's text form. A string gives its
    /// contents, a number the digits as written ("5", "2.50"), true and false give "true" and
    /// "false". Fails for a missing parameter, null, an object or a list.
    /// </summary>
    public bool TryGetString(string name, [NotNullWhen(true)] out string? value, out string error)
    {
        value = null;
        if (!TryFind(name, out JsonElement element))
        {
            error = Missing(name);
            return false;
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.String when TextOf(element) is null:
                error = $"parameter \"{name}\" holds text that is not valid Unicode (a lone surrogate such as \\ud800)";
                return false;
            case JsonValueKind.String:
                value = TextOf(element)!;
                break;
            case JsonValueKind.Number:
                value = element.GetRawText();
                break;
            case JsonValueKind.True:
                value = "true";
                break;
            case JsonValueKind.False:
                value = "false";
                break;
            default:
                error = $"parameter \"{name}\" must be text, not {Describe(element)}";
                return false;
        }

        error = "";
        return true;
    }

    /// <summary>
    /// The JSON text of an embedded record parameter ("BallInfo", "StarSpawn", "BlackHoleSpawn",
    /// "DefencerSpawn"): an object's own JSON, or a string unchanged (a record may be written as a
    /// string holding its JSON). Fails for a missing parameter and for any other JSON type. The
    /// text itself is not checked; <see cref="TryGetRecord{T}"/> reads it.
    /// </summary>
    public bool TryGetJsonText(string name, [NotNullWhen(true)] out string? json, out string error)
    {
        json = null;
        if (!TryFind(name, out JsonElement element))
        {
            error = Missing(name);
            return false;
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                json = element.GetRawText();
                break;
            case JsonValueKind.String when TextOf(element) is null:
                error = $"parameter \"{name}\" holds text that is not valid Unicode (a lone surrogate such as \\ud800)";
                return false;
            case JsonValueKind.String:
                json = TextOf(element)!;
                break;
            default:
                error = $"parameter \"{name}\" must be an object (or a string holding one), not {Describe(element)}";
                return false;
        }

        error = "";
        return true;
    }

    /// <summary>
    /// An embedded record parameter read into a <typeparamref name="T"/> with the game's JSON
    /// record rules (<see cref="JsonRecords"/>: exact member names, absent members keep their
    /// defaults, unknown members are ignored). The record may be written as an object or as a
    /// string holding the same JSON. Fails for a missing parameter, another JSON type, text that
    /// is not JSON, JSON null, or a member of the wrong type. A whole-number member written with a fraction
    /// is rounded like <see cref="TryGetInt"/>. Required members are the caller's to check.
    /// </summary>
    public bool TryGetRecord<T>(string name, [NotNullWhen(true)] out T? record, out string error) where T : class
    {
        record = null;
        if (!TryGetJsonText(name, out string? json, out error))
        {
            return false;
        }

        if (!JsonRecords.TryFromJson(json, JsonRecords.RoundingOptions, out record, out string reason))
        {
            error = $"parameter \"{name}\" cannot be read as a {typeof(T).Name}: {reason}";
            return false;
        }

        return true;
    }

    /// <inheritdoc/>
    public override string ToString() =>
        Parameters is null or { Count: 0 } ? Name : $"{Name} {JsonRecords.ToJson(Parameters)}";

    private bool TryFind(string name, out JsonElement element)
    {
        element = default;
        return Parameters is not null
            && Parameters.TryGetValue(name, out element)
            && element.ValueKind != JsonValueKind.Undefined;
    }

    private bool TryFindNumber(string name, string expected, out double number, out string error)
    {
        number = 0;
        if (!TryFind(name, out JsonElement element))
        {
            error = Missing(name);
            return false;
        }

        if (element.ValueKind != JsonValueKind.Number)
        {
            error = $"parameter \"{name}\" must be {expected}, not {Describe(element)}";
            return false;
        }

        number = element.GetDouble();
        error = "";
        return true;
    }

    private static string Missing(string name) => $"parameter \"{name}\" is missing";

    /// <summary>The contents of a JSON string, or null when it holds an escape that is not valid Unicode (a lone surrogate).</summary>
    internal static string? TextOf(JsonElement element)
    {
        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A short description of a JSON value for error messages: 12.5, the text "abc", true, null, an object, a list.</summary>
    internal static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => TextOf(element) is { } text ? $"the text \"{text}\"" : "text that is not valid Unicode",
        JsonValueKind.Number => element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => "nothing",
    };
}

/// <summary>The command names of the level format, in the lower-case form the interpreter compares against.</summary>
public static class CommandNames
{
    /// <summary>Spawn one planet: "BallInfo" (a planet spawn record), "BallName" (the tag counted in the HUD).</summary>
    public const string Spawn = "spawn";

    /// <summary>Place a level element: "ElemName" ("Star", "BlackHole", "Defencer") and, by that name, "StarSpawn", "BlackHoleSpawn" or "DefencerSpawn".</summary>
    public const string SpawnElem = "spawnelem";

    /// <summary>Wait "Time" seconds of game time.</summary>
    public const string Wait = "wait";

    /// <summary>Repeat the commands up to the next "endfor" "LoopTime" times.</summary>
    public const string For = "for";

    /// <summary>Closes a "for" body.</summary>
    public const string EndFor = "endfor";

    /// <summary>Event block on the score: "Loop", "Periodicity", optional "StartEvent"; closed by "end".</summary>
    public const string ScoreEvent = "scoreevent";

    /// <summary>Event block on the match time in seconds; closed by "end".</summary>
    public const string TimeEvent = "timeevent";

    /// <summary>Event block on the lost points; closed by "end".</summary>
    public const string LoseEvent = "loseevent";

    /// <summary>Closes an event block (and is the last command of its list).</summary>
    public const string End = "end";

    /// <summary>Fade the background to "R", "G", "B" (0..255).</summary>
    public const string BgColor = "bgcolor";

    /// <summary>Force the rest of this run and set the spawn permission to "Permission".</summary>
    public const string SpawnTurn = "spawnturn";

    /// <summary>Set the bonus-event permission to "Permission".</summary>
    public const string BonusTurn = "bonusturn";

    /// <summary>Start a supernova, then wait 3 s.</summary>
    public const string Supernova = "supernova";

    /// <summary>Give every planet spawned asleep or without gravity its gravity and make it active.</summary>
    public const string DropAll = "dropall";

    /// <summary>Every command name of the format.</summary>
    public static IReadOnlySet<string> All { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        Spawn, SpawnElem, Wait, For, EndFor, ScoreEvent, TimeEvent, LoseEvent, End, BgColor, SpawnTurn, BonusTurn, Supernova, DropAll,
    };

    /// <summary>True for the three commands that open an event block.</summary>
    public static bool IsEvent(string lowerName) => lowerName is ScoreEvent or TimeEvent or LoseEvent;
}

/// <summary>Level names and the asset paths that follow from them.</summary>
public static class LevelNames
{
    /// <summary>Name of the free-play level.</summary>
    public const string Infinity = "Infinity";

    /// <summary>Name of the two-player level.</summary>
    public const string Multiplayer = "Multiplayer";

    /// <summary>Prefix of a numbered level's name: "Level " + number.</summary>
    public const string LevelPrefix = "Level ";

    /// <summary>Prefix of a daily level's name: "DailyChallenges/" + index.</summary>
    public const string DailyPrefix = "DailyChallenges/";

    /// <summary>Folder of the level files; a level's file is this + "/" + its name.</summary>
    public const string LevelsFolder = "Levels";

    /// <summary>Folder of the daily pool, whose files are named "0" to N − 1.</summary>
    public const string DailyFolder = "Levels/DailyChallenges";

    /// <summary>Folder of the bonus events; every text asset directly in it is one.</summary>
    public const string BonusEventsFolder = "Levels/BonusEvents";

    /// <summary>Folder of the instruction files; a level's file is this + "/" + its name.</summary>
    public const string InstructionsFolder = "LevelInstructions";

    /// <summary>The level requirement and reward table.</summary>
    public const string RequireRewardAsset = "LevelRequireReward";

    /// <summary>The level file's asset path: "Levels/" + name.</summary>
    public static string AssetPath(string levelName) => LevelsFolder + "/" + levelName;

    /// <summary>The instruction file's asset path: "LevelInstructions/" + name.</summary>
    public static string InstructionsPath(string levelName) => InstructionsFolder + "/" + levelName;

    /// <summary>
    /// The mode a level name is played in: a name containing "Level" is <see cref="LevelMode.Level"/>,
    /// else one containing "Challenges" is <see cref="LevelMode.Daily"/>, else one containing
    /// "Infinity" is <see cref="LevelMode.Free"/>, else <see cref="LevelMode.Multiplayer"/>.
    /// </summary>
    public static LevelMode ModeOf(string? levelName)
    {
        levelName ??= "";
        if (levelName.Contains("Level", StringComparison.Ordinal))
        {
            return LevelMode.Level;
        }

        if (levelName.Contains("Challenges", StringComparison.Ordinal))
        {
            return LevelMode.Daily;
        }

        return levelName.Contains("Infinity", StringComparison.Ordinal) ? LevelMode.Free : LevelMode.Multiplayer;
    }

    /// <summary>
    /// The number of a numbered level's name ("Level 12" → 12), read from the seventh character on
    /// as the level flow does; false when the name has no such number.
    /// </summary>
    public static bool TryGetLevelNumber(string levelName, out int number)
    {
        number = 0;
        return levelName.StartsWith(LevelPrefix, StringComparison.Ordinal)
            && levelName.Length > LevelPrefix.Length
            && levelName.AsSpan(LevelPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
            && int.TryParse(levelName.AsSpan(LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}

/// <summary>A closed range of numbers a level may use for one value, and what the game uses instead of a value outside it.</summary>
/// <param name="Name">The member or parameter, as written in the file ("Gravity", "SpawnPoint").</param>
/// <param name="Min">Smallest value allowed.</param>
/// <param name="Max">Largest value allowed.</param>
/// <param name="Fallback">What the game uses instead, in words ("10", "the middle of the screen, 70 % up").</param>
/// <param name="ZeroToo">0 is allowed as well, below <paramref name="Min"/> ("0, or 1 to 100").</param>
public sealed record NumberRange(string Name, double Min, double Max, string Fallback, bool ZeroToo = false)
{
    /// <summary>True for a finite value inside the range.</summary>
    public bool Contains(double value) => double.IsFinite(value) && (value >= Min && value <= Max || ZeroToo && value == 0);

    /// <summary>"0 to 100".</summary>
    public string Text => ZeroToo ? $"0, or {Format(Min)} to {Format(Max)}" : $"{Format(Min)} to {Format(Max)}";

    /// <summary>The line a level designer reads for a value outside the range: "Gravity 3E+38 is outside the range a level can use (0 to 100); 10 is used instead".</summary>
    public string Problem(double value) =>
        $"{Name} {Format(value)} is outside the range a level can use ({Text}); {Fallback} is used instead";

    private static string Format(double value) => value switch
    {
        int.MaxValue => "2147483647",
        _ => value.ToString("G6", CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The limits a level file is held to, shared by the game (which falls back to the default, with a warning,
/// for a value outside them) and the level linter (which names the range). World units: the field is 1000
/// units high and about 560 wide in a portrait window; the platform line is near y = −400.
/// </summary>
public static class LevelLimits
{
    /// <summary>Most commands one run (with the loop bodies it waits for) carries out in one frame; the rest continues on the next frame.</summary>
    public const int CommandsPerFrame = 1000;

    /// <summary>Most commands a match keeps in its event lists (each list is a copy of its block, nested blocks included); a block beyond it is not filed.</summary>
    public const int MaxFiledEventCommands = 1_000_000;

    /// <summary>Most planets in play at once; spawns beyond it are refused with a warning.</summary>
    public const int MaxPlanets = 500;

    /// <summary>
    /// Of <see cref="MaxPlanets"/>, the places kept for bonus events' planets: a level that lets bonus events play
    /// spawns at most the rest (<see cref="LevelPlanetsWithBonus"/>) without an event repeating, and a bonus event
    /// is launched only while its planets, with those of the launches still running, fit in these places.
    /// </summary>
    public const int BonusPlanetRoom = 100;

    /// <summary>Most planets one launch of a bonus event spawns (its loops and events included); the rest of the launch's spawns are refused with a warning.</summary>
    public const int MaxBonusPlanets = 20;

    /// <summary>Most planets a level that lets bonus events play may spawn without an event repeating.</summary>
    public const int LevelPlanetsWithBonus = MaxPlanets - BonusPlanetRoom;

    /// <summary>Most stars, black holes and defencers in play at once; placements beyond it are refused with a warning.</summary>
    public const int MaxWells = 100;

    /// <summary>Of <see cref="MaxWells"/>, the places kept for bonus events' wells, as <see cref="BonusPlanetRoom"/>.</summary>
    public const int BonusWellRoom = 40;

    /// <summary>Most wells one launch of a bonus event places.</summary>
    public const int MaxBonusWells = 10;

    /// <summary>Most wells a level that lets bonus events play may place without an event repeating.</summary>
    public const int LevelWellsWithBonus = MaxWells - BonusWellRoom;

    /// <summary>A spawn or placement point, per axis.</summary>
    public static readonly NumberRange SpawnPoint = new("SpawnPoint", -5000, 5000, "the default point");

    /// <summary>A planet's starting velocity, per axis, world units per second.</summary>
    public static readonly NumberRange ForceVec = new("ForceVec", -5000, 5000, "(0, 0)");

    /// <summary>A rotation in degrees.</summary>
    public static readonly NumberRange Rotation = new("Rotation", -3600, 3600, "0");
    /// <summary>A wait longer than an hour never ends within a match: its run would stop for good, and a field it
    /// left empty would wait for ever rather than end.</summary>
    public static readonly NumberRange Wait = new("wait Time", 0, 3600, "3600 (an hour)");

    /// <summary>A planet's fixed id; 0 hands out the next free one.</summary>
    public static readonly NumberRange Id = new("Id", 0, int.MaxValue, "0 (the next free id)");

    /// <summary>
    /// A planet's gravity scale in a one-player match: a planet that falls upwards is never lost there, and one with
    /// a scale below 1 takes minutes to fall, so the match stands still. 0 holds a planet until "dropall".
    /// </summary>
    public static readonly NumberRange Gravity = new("Gravity", 1, 100, "10", ZeroToo: true);

    /// <summary>A planet's gravity scale in a two-player match, where a negative scale sends it towards the other player.</summary>
    public static readonly NumberRange TwoPlayerGravity = new("Gravity", -100, 100, "10");

    /// <summary>0 never sleep, 1 start awake, 2 start asleep.</summary>
    public static readonly NumberRange SleepMode = new("SleepMode", 0, 2, "1");

    /// <summary>A well's lifetime in seconds.</summary>
    public static readonly NumberRange Lifetime = new("Lifetime", 0, 600, "7");

    /// <summary>A well's pull factor.</summary>
    public static readonly NumberRange Force = new("Force", 0, 10, "0.5");

    /// <summary>A well's kick or throw-back factor.</summary>
    public static readonly NumberRange PulseForce = new("PulseForce", 0, 1000, "50");

    /// <summary>A well's reach in world units.</summary>
    public static readonly NumberRange MaxDistance = new("MaxDistance", 0, 2000, "200");

    /// <summary>A "bgcolor" channel; a value outside is brought to the nearest end of the range.</summary>
    public static readonly NumberRange ColorChannel = new("colour", 0, 255, "the nearest of 0 and 255");

    /// <summary>The free-play record a level requires, and the credits it pays, in the requirement and reward table.</summary>
    public static readonly NumberRange TableValue = new("value", 0, int.MaxValue, "nothing (the entry is left out)");

    /// <summary>A platform's price in credits ("PlatCost").</summary>
    public static readonly NumberRange PlatformPrice = new("price", 0, int.MaxValue, "nothing (the entry is left out)");

    /// <summary>A platform's speed ("PlatData"): the fraction of the way to the pointer it covers per second.</summary>
    public static readonly NumberRange PlatformSpeed = new("speed", 0.1, 1000, "nothing (the entry is left out)");

    /// <summary>The gravity range of a match: one player, or two (one screen or network).</summary>
    public static NumberRange GravityFor(bool twoPlayers) => twoPlayers ? TwoPlayerGravity : Gravity;

    /// <summary>The range of a member of a well's tuning ("Info"), or null for a name that has none.</summary>
    public static NumberRange? WellInfo(string member) => member switch
    {
        "Lifetime" => Lifetime,
        "Force" => Force,
        "PulseForce" => PulseForce,
        "MaxDistance" => MaxDistance,
        _ => null,
    };
}
