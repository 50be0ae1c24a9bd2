/*
 * Drives the daily challenge button in a headless game, while the clock it is locked against is a
 * field of the test class. The constructor puts _now behind the static LevelController.Now, and
 * Dispose puts back the earlier delegate and the culture, so neither leaks into other tests. The
 * tests seed the preference store before MenuDriver boots the game, play clicks by script, then
 * compare EverydayTimer, the stored keys and the "daily" trace events. Two times run side by side:
 * _now moves when a test assigns it, while the frames move the visible countdown.
 */
using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Menus;

namespace Orbitfall.Tests.Menus;

/// <summary>The daily challenge button: played once, locked with a countdown, open again when the clock passes the reset.</summary>
public sealed class DailyChallengeTests : IDisposable
{
    private DateTime _now = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate that was in
    /// place before the fake clock replaces it.
    /// </summary>
    private readonly Func<DateTime> _realClock = LevelController.Now;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public DailyChallengeTests() => LevelController.Now = () => _now;

    public void Dispose()
    {
        LevelController.Now = _realClock;
        CultureInfo.CurrentCulture = _culture;
    }

    private static EverydayTimer Timer(MenuDriver d) => d.Host.CurrentScene!.FindObjectOfType<EverydayTimer>()!;
    private static SceneObject Instructions(MenuDriver d) => d.Host.CurrentScene!.FindObjectOfType<StartLevel>()!.Instructions_panel!;
    /// <summary>
    /// Script times count from the first frame at 60 frames a second, not from the start of each
    /// Play. After 330 frames Now(d, 0.2) is 5.7 s, 12 frames ahead.
    /// </summary>
    private static double Now(MenuDriver d, double plus = 0) => d.Frames / 60.0 + plus;

    [Fact]
    public void PlayedOnceItLocksWithACountdownAndOpensWhenTheClockPassesTheReset()
    {
        using var d = new MenuDriver();
        d.Play("""{"t": 5, "click": "DailyButton"}""", after: 0.5);
        // First launch: open, no lock, no countdown.
        Assert.Equal("available", d.Of("daily")[0].GetProperty("state").GetString());
        Assert.False(Timer(d).LockObj!.ActiveSelf);
        Assert.False(Timer(d).Timer!.Object.ActiveSelf);
        Assert.True(Timer(d).BgAnim!.IsInState("On"));
        int index = d.Prefs.GetInt("Everyday", -1);
        Assert.Equal(LevelNames.DailyPrefix + index, GameData.LevelName);
        Assert.True(Instructions(d).ActiveSelf);

        // Closed and tapped again, the same challenge is offered.
        d.Play($$"""
            {"t": {{Now(d, 0.2)}}, "click": "InstructionsBack"}
            {"t": {{Now(d, 1)}}, "click": "DailyButton"}
            {"t": {{Now(d, 2)}}, "click": "StartButton"}
            """, after: 1);
        // Both taps trace a "chosen" event; Distinct and Single together fail if they name
        // different levels. Cutting off the prefix leaves the number to compare with the stored
        // index.
        Assert.Equal(index, int.Parse(d.Of("daily").Where(e => e.GetProperty("state").GetString() == "chosen").Select(e => e.GetProperty("level").GetString()!).Distinct().Single()[LevelNames.DailyPrefix.Length..]));
        Assert.Equal("Level", d.SceneName);
        Assert.False(d.Prefs.HasKey("Everyday"));
        Assert.True(d.Prefs.HasKey("ChallengeResetTime"));

        // Back in the menu a few seconds later: locked, just under a day to go, one second less each second.
        _now = _now.AddSeconds(3);
        d.Play($$"""
            {"t": {{Now(d, 0.5)}}, "key": "Escape"}
            {"t": {{Now(d, 1.5)}}, "click": "LeaveButton"}
            """, after: 1.5);
        Assert.Equal("Menu", d.SceneName);
        var locked = d.Of("daily").Last();
        Assert.Equal("locked", locked.GetProperty("state").GetString());
        Assert.Matches("^23:59:5[0-9]$", locked.GetProperty("countdown").GetString());
        // The match started at 10:00:00 on the frozen clock, so the reset is 10:00:00 a day later;
        // at 10:00:03 that leaves 23:59:57.
        Assert.Equal("23:59:57", locked.GetProperty("countdown").GetString());
        var timer = Timer(d);
        Assert.True(timer.Lock);
        Assert.True(timer.LockObj!.ActiveSelf);
        Assert.True(timer.BgAnim!.IsInState("Off"));
        string first = timer.Countdown;
        // _now stands still here, so the change comes from the game's own frames; 1.1 s leaves
        // room for one tick of a second.
        d.Until(() => timer.Countdown != first, 1.1);
        Assert.Equal(TimeSpan.ParseExact(first, @"hh\:mm\:ss", CultureInfo.InvariantCulture) - TimeSpan.FromSeconds(1),
            TimeSpan.ParseExact(timer.Countdown, @"hh\:mm\:ss", CultureInfo.InvariantCulture));

        // A tap on the locked button only shakes the countdown.
        GameData.LevelName = "Level 4";
        d.Play($$"""{"t": {{Now(d, 0.2)}}, "click": "DailyButton"}""", after: 0.1);
        Assert.Equal("locked_tap", d.Of("daily").Last().GetProperty("state").GetString());
        Assert.Equal("Level 4", GameData.LevelName);
        Assert.False(d.Prefs.HasKey("Everyday"));
        Assert.False(Instructions(d).ActiveSelf);

        // Away from the window until just before the reset: the countdown takes the clock again when the focus returns...
        _now = _now.AddDays(1).AddSeconds(-5);
        d.Play($$"""
            {"t": {{Now(d, 0.1)}}, "focus": false}
            {"t": {{Now(d, 0.2)}}, "focus": true}
            """, after: 0.05);
        Assert.Equal("locked", d.Of("daily").Last().GetProperty("state").GetString());
        // _now is 09:59:58 on the next day (10:00:03 plus a day minus 5 s), 2 s before the reset.
        // The frames alone would still show over 23 hours, so this value proves that the clock was
        // read again.
        Assert.Equal("00:00:02", timer.Countdown);
        // ...and at 00:00:00 the button opens without leaving the menu.
        d.Until(() => !timer.Lock, 3.5);
        Assert.Equal("available", d.Of("daily").Last().GetProperty("state").GetString());
        Assert.True(timer.BgAnim.IsInState("On"));
        Assert.False(timer.LockObj.ActiveSelf);
        d.Play($$"""{"t": {{Now(d, 0.2)}}, "click": "DailyButton"}""", after: 0.2);
        Assert.True(Instructions(d).ActiveSelf);
        Assert.StartsWith(LevelNames.DailyPrefix, GameData.LevelName);
    }

    /// <summary>
    /// Hours run past 24 instead of turning into days: two days are "48:00:00" and not "00:00:00".
    /// For an open button the countdown column is not compared.
    /// </summary>
    public static TheoryData<string, double, bool, string> Resets => new()
    {
        // The stored reset (hours from now), whether the button is locked, the countdown shown.
        { "en-US", 2 * 24, true, "48:00:00" },
        { "en-US", 24, true, "24:00:00" },
        { "en-US", 0.5, true, "00:30:00" },
        { "en-US", -1, false, "" },
        // Written under another culture than the one the game now reads with.
        { "de-DE", 5, true, "05:00:00" },
        { "ja-JP", 5, true, "05:00:00" },
        { "ru-RU", -3, false, "" },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void AResetIsCountedToTheSecondWithItsDaysWhateverCultureWroteIt(string writtenIn, double hours, bool locked, string countdown)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var prefs = new MemoryPreferenceStore();
        // The German text for 5 hours ahead is "24.12.2026 15:00:00". Read as en-US its month
        // would be 24, so parsing with the current culture alone fails; a day above 12 also keeps
        // a swapped day and month from passing as another date.
        prefs.SetString("ChallengeResetTime", _now.AddHours(hours).ToString("G", CultureInfo.GetCultureInfo(writtenIn)));
        prefs.SetInt("Everyday", 1);
        using var d = new MenuDriver(prefs);
        d.Until(() => d.Of("daily").Count > 0, 6);
        var timer = Timer(d);
        Assert.Equal(locked, timer.Lock);
        Assert.Equal(locked ? "locked" : "available", timer.State);
        if (locked)
        {
            Assert.Equal(countdown, timer.Countdown);
            Assert.False(prefs.HasKey("Everyday"), "a chosen challenge is forgotten while the button is locked");
        }
        else Assert.Equal(1, prefs.GetInt("Everyday", -1));
        // An unreadable reset also opens the button, so the rows with a passed reset need this
        // check to show that the date was really read.
        Assert.Empty(d.Warnings.ToString());
    }

    [Fact]
    public void AnUnreadableResetOpensTheButtonWithAWarning()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("ChallengeResetTime", "not a date");
        using var d = new MenuDriver(prefs);
        d.Until(() => d.Of("daily").Count > 0, 6);
        Assert.False(Timer(d).Lock);
        Assert.Contains("cannot be read as a date", d.Warnings.ToString());
    }

    [Fact]
    public void WithoutDailyLevelsTheButtonCannotBeUsed()
    {
        using var assets = new TempAssets()
            .Level("Level 1", "{}")
            .Write("LevelRequireReward", """{"Level 1": {"require": 0, "reward": 1}}""");
        using var d = new MenuDriver(assets: assets.Root);
        d.Play("""{"t": 5, "click": "DailyButton"}""", after: 0.5);
        var timer = Timer(d);
        Assert.Equal("empty", timer.State);
        Assert.False(timer.Button!.Interactable);
        Assert.Equal("No challenges yet", timer.Countdown);
        // A click on a widget that cannot be used does not stop the script; it is traced as a
        // "warning" event whose text names the widget.
        Assert.Contains("cannot click \"DailyButton\"", d.Of("warning").Single().GetProperty("message").GetString());
        Assert.DoesNotContain("DailyButton", d.Windows.Last());
        Assert.False(d.Prefs.HasKey("Everyday"));
    }

    [Fact]
    public void AStoredChallengeThePoolNoLongerHasIsDrawnAgain()
    {
        var prefs = new MemoryPreferenceStore();
        // 999 lies outside the pool as long as it holds no more than 999 levels; the accepted
        // range is 0 to PoolSize - 1.
        prefs.SetInt("Everyday", 999);
        using var d = new MenuDriver(prefs);
        d.Play("""{"t": 5, "click": "DailyButton"}""", after: 0.5);
        int index = prefs.GetInt("Everyday", -1);
        Assert.InRange(index, 0, EverydayBtn.PoolSize(d.Host.Assets) - 1);
        Assert.Equal(LevelNames.DailyPrefix + index, GameData.LevelName);
    }
}
