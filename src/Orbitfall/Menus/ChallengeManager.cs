using System.Text.Json;
using System.Text.Json.Serialization;
using Orbitfall.Engine;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Records;
using Orbitfall.Levels;

namespace Orbitfall.Menus;

/// <summary>One entry of the level requirement and reward table: the free-play record that opens the level, and the credits its win pays.</summary>
public record struct ChallengesData
{
    /// <summary>Free-play record needed to open the level.</summary>
    [JsonInclude] public int require;
    /// <summary>Credits paid when the level is won.</summary>
    [JsonInclude] public int reward;

    public ChallengesData(int require, int reward)
    {
        this.require = require;
        this.reward = reward;
    }
}

/// <summary>
/// The menu's level list. Holds the program-wide level requirement and reward table, read at start-up from
/// the text asset "LevelRequireReward": a JSON object from level names ("Level 1", "DailyChallenges/0", …)
/// to {"require", "reward"}.
/// </summary>
public sealed class ChallengeManager : Component
{
    /// <summary>Asset path of the table.</summary>
    public const string TableAsset = "LevelRequireReward";

    /// <summary>The table by level name; empty until loaded.</summary>
    public static Dictionary<string, ChallengesData> LevelData = new();

    /// <summary>
    /// Reads the table and replaces any earlier copy. An entry that cannot be used (not an object, or a
    /// "require" or "reward" that is not a whole number of at least 0) is left out with a warning and the
    /// others are kept. A missing or unreadable table is reported and leaves an empty table (levels then open
    /// at once and pay no reward).
    /// </summary>
    public static void LoadLevelData(AssetLoader assets)
    {
        var text = assets.LoadText(TableAsset);
        if (text == null)
        {
            EngineLog.Warn($"the level requirement and reward table \"{TableAsset}\" is missing; no level pays a reward");
            LevelData = new Dictionary<string, ChallengesData>();
            return;
        }
        bool readable = JsonTable.TryRead<ChallengesData>(text, TryReadEntry, out var table, out var problems);
        foreach (var problem in problems)
            EngineLog.Warn(readable
                ? $"the level requirement and reward table \"{TableAsset}\": {problem}"
                : $"the level requirement and reward table \"{TableAsset}\" cannot be read: {problem}; no level pays a reward");
        LevelData = table;
    }

    /// <summary>
    /// One entry of the table: an object whose "require" and "reward" are whole numbers of at least 0 (an absent
    /// member is 0). Shared with the level linter, so both refuse the same entries.
    /// </summary>
    public static bool TryReadEntry(JsonElement value, out ChallengesData entry, out string problem)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object)
        {
            problem = "an entry must be an object {\"require\": n, \"reward\": n}";
            return false;
        }
        int require = 0, reward = 0;
        foreach (var member in value.EnumerateObject())
        {
            bool isRequire = member.NameEquals("require");
            if (!isRequire && !member.NameEquals("reward")) continue;
            var range = LevelLimits.TableValue;
            if (!JsonTable.TryReadWhole(member.Value, out long number) || !range.Contains(number))
            {
                problem = $"\"{(isRequire ? "require" : "reward")}\" must be a whole number from {range.Text}, not {Describe(member.Value)}";
                return false;
            }
            if (isRequire) require = (int)number; else reward = (int)number;
        }
        entry = new ChallengesData(require, reward);
        problem = "";
        return true;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => value.GetRawText(),
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>The reward of a level, or 0 with a warning when the table has no entry for it.</summary>
    public static int RewardOf(string levelName)
    {
        if (LevelData.TryGetValue(levelName, out var entry)) return entry.reward;
        EngineLog.Warn($"level \"{levelName}\" has no entry in the level requirement and reward table; it pays no reward");
        return 0;
    }
}
