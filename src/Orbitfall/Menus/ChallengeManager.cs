using System.Text.Json.Serialization;
using Orbitfall.Engine;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Records;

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
    /// Reads the table and replaces any earlier copy. A missing or unreadable table is reported and leaves an
    /// empty table (levels then open at once and pay no reward).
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
        if (!JsonRecords.TryFromJson<Dictionary<string, ChallengesData>>(text, out var table, out var error))
        {
            EngineLog.Warn($"the level requirement and reward table \"{TableAsset}\" cannot be read: {error}; no level pays a reward");
            LevelData = new Dictionary<string, ChallengesData>();
            return;
        }
        LevelData = table;
    }

    /// <summary>The reward of a level, or 0 with a warning when the table has no entry for it.</summary>
    public static int RewardOf(string levelName)
    {
        if (LevelData.TryGetValue(levelName, out var entry)) return entry.reward;
        EngineLog.Warn($"level \"{levelName}\" has no entry in the level requirement and reward table; it pays no reward");
        return 0;
    }
}
