/*
 * Pins down the preference key table and the typed readers over it. Key names and defaults are
 * compared with literal values, because stored data is found again by those exact names. The
 * readers return false both for an absent value and for one they cannot parse, but only the latter
 * writes a warning, which the tests count through the static engine log writer swapped in for each
 * test and restored in Dispose.
 */
using System.Globalization;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Progress;

namespace Orbitfall.Tests.Progress;

public sealed class PrefKeysTests : IDisposable
{
    private readonly StringWriter _warnings = new();
    private readonly TextWriter _oldWarnings = EngineLog.Warnings;
    /// <summary>
    /// The store has a writer of its own, so _warnings receives only what goes through EngineLog.
    /// </summary>
    private readonly MemoryPreferenceStore _prefs = new(new StringWriter());

    public PrefKeysTests() => EngineLog.Warnings = _warnings;

    public void Dispose() => EngineLog.Warnings = _oldWarnings;

    /// <summary>
    /// DoubleScore has the numeric value 1, so the stored text "1" below would match it if numbers
    /// were accepted.
    /// </summary>
    private enum Reward { None, DoubleScore }

    [Fact]
    public void The_table_names_every_key_once_with_its_kind_and_default()
    {
        var names = PrefKeys.All.Select(k => k.Name).ToList();
        // The comparison is ordered: a key added to the table must be added here at the same
        // position.
        Assert.Equal(new[]
        {
            "FirstStart", "Credits", "AvailablePlat", "Plat", "Sound", "Music", "Language", "Record", "Time", "Score", "MaxLevel",
            "Value", "BallCount", "BallsId", "BallN", "Everyday", "ChallengeResetTime", "RewardDate", "RewardBonus", "RewardPlatName",
            "SessionNumber", "", "AnalyticsEnabled", "RewardOffers",
        }, names);
        // Nothing has been stored yet, so these four reads return the defaults carried by the
        // keys.
        Assert.Equal(1, _prefs.GetInt(PrefKeys.FirstStart));
        Assert.Equal(1, _prefs.GetInt(PrefKeys.Music));
        Assert.Equal("Common", _prefs.GetString(PrefKeys.Plat));
        Assert.Equal("None", _prefs.GetString(PrefKeys.RewardBonus));
        // Keys built from a level name or an id keep the name as it is, spaces included.
        Assert.Equal("Level 12Score", PrefKeys.LevelScore.For("Level 12"));
        Assert.Equal("Level 1Time", PrefKeys.LevelTime.For("Level 1"));
        Assert.Equal("BallN17", PrefKeys.BallN.For(17));
    }

    [Fact]
    public void Unparsable_dates_json_and_enumeration_names_read_as_absent_with_one_warning_each()
    {
        var when = new DateTime(2026, 3, 4, 17, 5, 9);
        _prefs.SetString("RewardDate", PrefKeys.FormatDate(when));
        Assert.True(PrefKeys.TryReadDate(_prefs, "RewardDate", out var read));
        Assert.Equal(when, read);
        _prefs.SetString("RewardBonus", "DoubleScore");
        Assert.True(PrefKeys.TryReadEnum<Reward>(_prefs, "RewardBonus", out var reward));
        Assert.Equal(Reward.DoubleScore, reward);
        Assert.False(PrefKeys.TryReadDate(_prefs, "ChallengeResetTime", out _));    // absent: quietly
        // The log must still be empty here, as the count of four further down covers the whole
        // test.
        Assert.Equal("", _warnings.ToString());

        _prefs.SetString("ChallengeResetTime", "the day after tomorrow");
        _prefs.SetString("AvailablePlat", "{\"Common\": tru");
        _prefs.SetString("RewardBonus", "1");                                       // a number is not a member name
        _prefs.SetString("Language", "english");                                    // names are exact
        // Three rounds of four failing reads make twelve failures but only four lines: a repeated
        // read of the same bad value stays quiet.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(PrefKeys.TryReadDate(_prefs, "ChallengeResetTime", out _));
            Assert.False(PrefKeys.TryReadJson<Dictionary<string, bool>>(_prefs, "AvailablePlat", out _));
            Assert.False(PrefKeys.TryReadEnum<Reward>(_prefs, "RewardBonus", out _));
            Assert.False(PrefKeys.TryReadEnum<DayOfWeek>(_prefs, "Language", out _));
        }
        var lines = _warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Contains("taken as absent", l));
    }

    [Fact]
    public void A_stored_integer_is_told_from_a_value_of_another_kind()
    {
        // The lowest integer is a legitimate stored value, so it must not double as a sign for
        // "missing". B holds digits but was stored as text, and C was never set; both give false.
        _prefs.SetInt("A", int.MinValue);
        _prefs.SetString("B", "12");
        Assert.True(PrefKeys.TryGetStoredInt(_prefs, "A", out int a));
        Assert.Equal(int.MinValue, a);
        Assert.False(PrefKeys.TryGetStoredInt(_prefs, "B", out _));
        Assert.False(PrefKeys.TryGetStoredInt(_prefs, "C", out _));
    }
}
