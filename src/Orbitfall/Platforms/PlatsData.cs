using Orbitfall.Engine;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Records;
using Orbitfall.Engine.Storage;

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

    private readonly IPreferenceStore _prefs;

    public Dictionary<string, int> PlatCost { get; } = new();
    public Dictionary<string, bool> AvailablePlat { get; } = new();
    public Dictionary<string, float> PlatSpeedData { get; } = new();

    public PlatsData(AssetLoader assets, IPreferenceStore prefs)
    {
        _prefs = prefs;
        Read(assets.LoadText("PlatCost"), "PlatCost", PlatCost);
        Read(assets.LoadText("PlatData"), "PlatData", PlatSpeedData);
        var owned = prefs.GetString("AvailablePlat", "");
        if (owned.Length > 0) Read(owned, "the preference AvailablePlat", AvailablePlat);
        AvailablePlat.TryAdd(DefaultPlatform, true);
        PlatSpeedData.TryAdd(DefaultPlatform, 15f);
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
        _prefs.SetString("AvailablePlat", JsonRecords.ToJson(AvailablePlat));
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
