using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Progress;

/// <summary>The kind of value a preference key holds in the store.</summary>
public enum PrefKind { Int, Text }

/// <summary>How the text of a text key is to be read.</summary>
public enum TextForm
{
    /// <summary>Taken as it stands.</summary>
    Plain,
    /// <summary>JSON, read with the game's JSON records.</summary>
    Json,
    /// <summary>A date and time of day in the current culture's general form (short date, long time).</summary>
    Date,
    /// <summary>The member name of an enumeration ("DoubleScore").</summary>
    EnumName,
}

/// <summary>
/// One preference key: its name (or, for the keys built from a level name or an id, how the name is
/// built), its kind, the default a reader applies when it is absent, and the form of its text.
/// </summary>
public sealed record PrefKey(string Name, PrefKind Kind, object? Default, TextForm Form = TextForm.Plain, string Meaning = "")
{
    /// <summary>
    /// Keys that are a level name followed by a suffix ("Level 1" + "Time") or a prefix followed by an id
    /// ("BallN" + 17): <see cref="Name"/> is the fixed part, and <see cref="For(string)"/> builds the key.
    /// </summary>
    public KeyShape Shape { get; init; } = KeyShape.Fixed;

    /// <summary>The key for a level name or an id: a plain concatenation without separator ("Level 12Score", "BallN17").</summary>
    public string For(string part) => Shape switch
    {
        KeyShape.LevelSuffix => part + Name,
        KeyShape.Prefix => Name + part,
        _ => Name,
    };

    public string For(int id) => For(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The integer default of an integer key (0 when it has none).</summary>
    public int IntDefault => Default is int i ? i : 0;

    /// <summary>The text default of a text key (the empty text when it has none).</summary>
    public string TextDefault => Default as string ?? "";
}

/// <summary>How a key's name is formed.</summary>
public enum KeyShape { Fixed, LevelSuffix, Prefix }

/// <summary>
/// Every key the game keeps in the preference store, with its kind, default and form, and the readers
/// for text that has to be parsed. All progress and settings live here; the game has no save file of
/// its own.
/// </summary>
public static class PrefKeys
{
    public static readonly PrefKey FirstStart = new("FirstStart", PrefKind.Int, 1, Meaning: "1 until the first launch has written the starting values, then 0");
    public static readonly PrefKey Credits = new("Credits", PrefKind.Int, 0, Meaning: "the credits balance; 777 on the first launch");
    public static readonly PrefKey AvailablePlat = new("AvailablePlat", PrefKind.Text, "", TextForm.Json, "owned platforms: a JSON object of platform name to true");
    public static readonly PrefKey Plat = new("Plat", PrefKind.Text, "Common", Meaning: "name of the selected platform");
    public static readonly PrefKey Sound = new("Sound", PrefKind.Int, 1, Meaning: "1 sound effects on, 0 off; written as 1 by the first reader that finds it absent");
    public static readonly PrefKey Music = new("Music", PrefKind.Int, 1, Meaning: "1 music on, 0 off");
    public static readonly PrefKey Language = new("Language", PrefKind.Text, null, TextForm.EnumName, "the chosen language's name; absent: the system language");
    public static readonly PrefKey Record = new("Record", PrefKind.Int, 0, Meaning: "best free-play score");
    public static readonly PrefKey LevelTime = new("Time", PrefKind.Text, null, Meaning: "best winning time of a level as mm:ss; absent: not won yet") { Shape = KeyShape.LevelSuffix };
    public static readonly PrefKey LevelScore = new("Score", PrefKind.Text, null, Meaning: "score of a level's best run, as decimal digits") { Shape = KeyShape.LevelSuffix };
    public static readonly PrefKey MaxLevel = new("MaxLevel", PrefKind.Int, 0, Meaning: "raised to 1 by the level opener");
    public static readonly PrefKey Value = new("Value", PrefKind.Int, 0, Meaning: "score of the saved free-play match; present while a save exists");
    public static readonly PrefKey BallCount = new("BallCount", PrefKind.Int, 0, Meaning: "number of planets in the saved match");
    public static readonly PrefKey BallsId = new("BallsId", PrefKind.Text, "", TextForm.Json, "JSON array of the saved planets' ids, without spaces");
    public static readonly PrefKey BallN = new("BallN", PrefKind.Text, null, TextForm.Json, "one saved planet as JSON") { Shape = KeyShape.Prefix };
    public static readonly PrefKey Everyday = new("Everyday", PrefKind.Int, null, Meaning: "index of today's daily challenge; absent: a new one is drawn");
    public static readonly PrefKey ChallengeResetTime = new("ChallengeResetTime", PrefKind.Text, null, TextForm.Date, "when the next daily challenge may be played; absent: now");
    public static readonly PrefKey RewardDate = new("RewardDate", PrefKind.Text, null, TextForm.Date, "when the last advert reward was earned; absent: offered at once");
    public static readonly PrefKey RewardBonus = new("RewardBonus", PrefKind.Text, "None", TextForm.EnumName, "the pending reward of the next match");
    public static readonly PrefKey RewardPlatName = new("RewardPlatName", PrefKind.Text, null, Meaning: "platform lent by the test-platform reward");
    public static readonly PrefKey SessionNumber = new("SessionNumber", PrefKind.Int, 0, Meaning: "number of launches so far");
    public static readonly PrefKey AnalyticsEnabled = new("AnalyticsEnabled", PrefKind.Int, 1, Meaning: "1 analytics are recorded in the local logs, 0 nothing is recorded");
    public static readonly PrefKey RewardOffers = new("RewardOffers", PrefKind.Int, 1, Meaning: "1 the menu offers rewards for watching the sponsor screen, 0 it never does");
    /// <summary>A one-time tip's text key: present once the tip has been shown (the value is always 0).</summary>
    public static readonly PrefKey Tip = new("", PrefKind.Int, null, Meaning: "a tip's text key, present once shown") { Shape = KeyShape.Prefix };

    /// <summary>Every key, in the order of the table they come from.</summary>
    public static readonly IReadOnlyList<PrefKey> All =
    [
        FirstStart, Credits, AvailablePlat, Plat, Sound, Music, Language, Record, LevelTime, LevelScore, MaxLevel,
        Value, BallCount, BallsId, BallN, Everyday, ChallengeResetTime, RewardDate, RewardBonus, RewardPlatName,
        SessionNumber, Tip, AnalyticsEnabled, RewardOffers,
    ];

    /// <summary>The keys of the saved free-play match besides the "BallN" ones, in the order they are deleted.</summary>
    public static readonly IReadOnlyList<PrefKey> SaveKeys = [BallsId, Value, BallCount];

    /// <summary>What the first launch writes for the owned platforms: the "Common" platform only.</summary>
    public const string StartingPlatforms = "{\"Common\": true}";
    public const int StartingCredits = 777;

    /// <summary>An integer key, or its default when absent.</summary>
    public static int GetInt(this IPreferenceStore store, PrefKey key) => store.GetInt(key.Name, key.IntDefault);

    /// <summary>A text key, or its default when absent.</summary>
    public static string GetString(this IPreferenceStore store, PrefKey key) => store.GetString(key.Name, key.TextDefault);

    /// <summary>
    /// The integer under <paramref name="key"/>, telling an absent key and a value of another kind (text
    /// written by something else) from a stored integer: false for both.
    /// </summary>
    public static bool TryGetStoredInt(IPreferenceStore store, string key, out int value)
    {
        value = 0;
        if (!store.HasKey(key)) return false;
        // A key of another kind reads as the default: two different defaults tell it from a stored integer.
        value = store.GetInt(key, int.MinValue);
        if (value != int.MinValue) return true;
        if (store.GetInt(key, int.MaxValue) == int.MinValue) return true;
        value = 0;
        return false;
    }

    /// <summary>
    /// Reads a JSON text key as a <typeparamref name="T"/>. An absent key gives false quietly; text that
    /// does not parse is taken as absent, with one warning.
    /// </summary>
    public static bool TryReadJson<T>(IPreferenceStore store, string key, [NotNullWhen(true)] out T? value)
    {
        value = default;
        if (!store.HasKey(key)) return false;
        var text = store.GetString(key);
        if (JsonRecords.TryFromJson(text, out value, out var error)) return true;
        WarnUnreadable(key, text, "JSON: " + error);
        return false;
    }

    /// <summary>The date text of the current culture's general form: short date, then long time.</summary>
    public static string FormatDate(DateTime when) => when.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads a date text key written by <see cref="FormatDate"/>. An absent key gives false quietly; text
    /// that is not a date in the current culture is taken as absent, with one warning.
    /// </summary>
    public static bool TryReadDate(IPreferenceStore store, string key, out DateTime value)
    {
        value = default;
        if (!store.HasKey(key)) return false;
        var text = store.GetString(key);
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out value)) return true;
        WarnUnreadable(key, text, "a date");
        return false;
    }

    /// <summary>
    /// Reads an enumeration name key ("DoubleScore"): the exact, case-sensitive member name. An absent key
    /// gives false quietly; any other text (a number included) is taken as absent, with one warning.
    /// </summary>
    public static bool TryReadEnum<TEnum>(IPreferenceStore store, string key, out TEnum value) where TEnum : struct, Enum
    {
        value = default;
        if (!store.HasKey(key)) return false;
        var text = store.GetString(key);
        if (IsMemberName<TEnum>(text) && Enum.TryParse(text, ignoreCase: false, out value)) return true;
        WarnUnreadable(key, text, "a " + typeof(TEnum).Name + " name");
        return false;
    }

    private static bool IsMemberName<TEnum>(string text) where TEnum : struct, Enum
    {
        foreach (var name in Enum.GetNames<TEnum>()) if (name == text) return true;
        return false;
    }

    // One warning for each stored text that cannot be read, not one for every read of it.
    private static readonly HashSet<string> Warned = new();

    private static void WarnUnreadable(string key, string text, string expected)
    {
        lock (Warned)
        {
            if (Warned.Count > 1000) Warned.Clear();
            if (!Warned.Add(key + "\n" + text)) return;
        }
        string shown = text.Length > 80 ? text[..80] + "…" : text;
        EngineLog.Warn($"the stored \"{key}\" is not {expected} (\"{shown}\"); it is taken as absent");
    }
}
