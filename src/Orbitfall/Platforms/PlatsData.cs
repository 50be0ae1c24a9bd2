using System.Text.Json;
using Orbitfall.Engine;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Records;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;

namespace Orbitfall.Platforms;

/// <summary>
/// The platform catalogue: price, ownership and speed of every platform by name. Prices come from the text
/// asset "PlatCost", speeds from "PlatData", ownership from the preference "AvailablePlat". Built once,
/// shared by the matches, the shop and the rewards.
/// </summary>
public sealed class PlatsData
{
    /// <summary>The platform every player owns from the start, and the fallback for an unknown name.</summary>
    public const string DefaultPlatform = "Common";

    /// <summary>The text asset of the prices.</summary>
    public const string CostAsset = "PlatCost";

    /// <summary>The text asset of the speeds.</summary>
    public const string SpeedAsset = "PlatData";

    private readonly IPreferenceStore _prefs;

    public Dictionary<string, int> PlatCost { get; } = new();
    public Dictionary<string, bool> AvailablePlat { get; } = new();
    public Dictionary<string, float> PlatSpeedData { get; } = new();

    public PlatsData(AssetLoader assets, IPreferenceStore prefs)
    {
        _prefs = prefs;
        ReadTable(assets.LoadText(CostAsset), CostAsset, TryReadPrice, PlatCost);
        ReadTable(assets.LoadText(SpeedAsset), SpeedAsset, TryReadSpeed, PlatSpeedData);
        PlatSpeedData.TryAdd(DefaultPlatform, 15f);
        PlatCost.TryAdd(DefaultPlatform, 0);
        LeaveOutHalfEntries();
        var owned = prefs.GetString("AvailablePlat", "");
        if (owned.Length > 0) Read(owned, "the preference AvailablePlat", AvailablePlat);
        foreach (var name in AvailablePlat.Keys.ToList())
        {
            if (PlatSpeedData.ContainsKey(name)) continue;
            // Kept in the stored map (a later catalogue may know it again), but never offered or played.
            EngineLog.Warn($"the preference AvailablePlat names \"{name}\", which is not in the catalogue; it is left out");
            _unknownOwned[name] = AvailablePlat[name];
            AvailablePlat.Remove(name);
        }
        AvailablePlat.TryAdd(DefaultPlatform, true);
    }

    private readonly Dictionary<string, bool> _unknownOwned = new();

    /// <summary>A platform needs both a price and a speed: one that has only one of them is left out, with a warning.</summary>
    private void LeaveOutHalfEntries()
    {
        foreach (var name in PlatCost.Keys.ToList())
            if (!PlatSpeedData.ContainsKey(name)) { EngineLog.Warn($"{SpeedAsset} has no speed for \"{name}\"; the platform is left out"); PlatCost.Remove(name); }
        foreach (var name in PlatSpeedData.Keys.ToList())
            if (!PlatCost.ContainsKey(name)) { EngineLog.Warn($"{CostAsset} has no price for \"{name}\"; the platform is left out"); PlatSpeedData.Remove(name); }
    }

    /// <summary>The catalogue speed of a platform, or that of "Common" (with a warning) when it is not listed.</summary>
    public float SpeedOf(string name)
    {
        if (PlatSpeedData.TryGetValue(name, out var s)) return s;
        EngineLog.Warn($"platform \"{name}\" is not in the catalogue; using \"{DefaultPlatform}\"");
        return PlatSpeedData[DefaultPlatform];
    }

    /// <summary>Marks a platform as owned and writes the whole ownership map back.</summary>
    public void MarkOwned(string name)
    {
        AvailablePlat[name] = true;
        var stored = new Dictionary<string, bool>(_unknownOwned);
        foreach (var (k, v) in AvailablePlat) stored[k] = v;
        _prefs.SetString("AvailablePlat", JsonRecords.ToJson(stored));
    }

    /// <summary>A price in "PlatCost": a whole number of credits, at least 0. Shared with the level linter.</summary>
    public static bool TryReadPrice(JsonElement value, out int price, out string problem)
    {
        price = 0;
        var range = LevelLimits.PlatformPrice;
        if (!JsonTable.TryReadWhole(value, out long number) || !range.Contains(number))
        {
            problem = $"a price must be a whole number of credits from {range.Text}";
            return false;
        }
        price = (int)number;
        problem = "";
        return true;
    }

    /// <summary>A speed in "PlatData": a finite number in the range a platform can use. Shared with the level linter.</summary>
    public static bool TryReadSpeed(JsonElement value, out float speed, out string problem)
    {
        speed = 0f;
        var range = LevelLimits.PlatformSpeed;
        if (!JsonTable.TryReadNumber(value, out double number) || !range.Contains(number))
        {
            problem = $"a speed must be a number from {range.Text}";
            return false;
        }
        speed = (float)number;
        problem = "";
        return true;
    }

    /// <summary>Reads a catalogue table, keeping every good entry and warning about each one left out.</summary>
    private static void ReadTable<T>(string? json, string what, TableEntryReader<T> read, Dictionary<string, T> into)
    {
        if (json == null) return;
        bool readable = JsonTable.TryRead(json, read, out var entries, out var problems);
        foreach (var problem in problems)
            EngineLog.Warn(readable ? $"{what}: {problem}" : $"{what} is not a JSON object of platform names: {problem}");
        foreach (var (k, v) in entries) into[k] = v;
    }

    private static void Read<T>(string? json, string what, Dictionary<string, T> into)
    {
        if (json == null) return;
        if (JsonRecords.TryFromJson<Dictionary<string, T>>(json, out var map, out var error) && map != null)
        {
            foreach (var (k, v) in map) into[k] = v;
        }
        else EngineLog.Warn($"{what} is not a JSON object of platform names: {error}");
    }
}
