/*
 * Checks what a launch writes to the preference store: the starting values on a fresh install, a
 * session count that rises once per launch, and saved progress that survives a later one. The same
 * assertions run against a match fixture, a host started on another scene and a headless
 * simulation with a data folder, so each way in must leave the same state. Engine warnings go to a
 * static writer, which the constructor swaps and Dispose puts back, along with deleting the
 * temporary folder.
 */
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Progress;

namespace Orbitfall.Tests.Progress;

/// <summary>The first launch's values and what every launch does, whichever way the game is entered.</summary>
public sealed class FirstRunTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so no run finds preferences left
    /// by another. Only the headless test passes it on, hence the existence check in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbitfall-first-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _warnings = new();
    private readonly TextWriter _oldWarnings = EngineLog.Warnings;

    public FirstRunTests() => EngineLog.Warnings = _warnings;

    public void Dispose()
    {
        EngineLog.Warnings = _oldWarnings;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static void AssertFresh(IPreferenceStore prefs)
    {
        Assert.Equal("{\"Common\": true}", prefs.GetString("AvailablePlat"));
        // The fallback of 1 makes a missing key fail here: 0 can only come from a value that was
        // really written.
        Assert.Equal(0, prefs.GetInt("FirstStart", 1));
        Assert.Equal(777, prefs.GetInt("Credits"));
        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.Equal(1, prefs.GetInt("SessionNumber"));
        Assert.True(prefs.HasKey("Language"));
        Assert.False(prefs.HasKey("Music"));                    // absent, and read as on
    }

    [Fact]
    public void A_match_started_directly_on_a_fresh_install_writes_the_starting_values()
    {
        var prefs = new MemoryPreferenceStore();
        using var m = new MatchFixture("Level 1", prefs: prefs);
        AssertFresh(prefs);
        Assert.Equal(777, CreditsManager.CreditsCount);
        Assert.True(SoundScript.Sound);
        Assert.Equal(60, m.Host.Clock.TargetFrameRate);
        Assert.NotEmpty(ChallengeManager.LevelData);
    }

    [Fact]
    public void Any_first_scene_gets_the_start_up_object_and_only_the_first_one()
    {
        var prefs = new MemoryPreferenceStore();
        using var host = OrbitfallGame.CreateHost(new GameOptions { Preferences = prefs });
        host.RegisterScene("Elsewhere", _ => { });
        // Set away from 1 beforehand, so that reading 1 below proves the start resets the time
        // scale.
        host.Clock.TimeScale = 0.25f;
        OrbitfallGame.Start(host, "Elsewhere");
        AssertFresh(prefs);
        Assert.NotNull(host.CurrentScene!.Find(SetStartParams.ObjectName));
        Assert.Equal(1f, host.Clock.TimeScale);
        host.LoadScene("Level");
        new HeadlessRunner(host).Frame();
        Assert.Null(host.CurrentScene!.Find(SetStartParams.ObjectName));
        // Still 1 after a second scene, since changing scenes is not another launch.
        Assert.Equal(1, prefs.GetInt("SessionNumber"));
    }

    [Fact]
    public void A_headless_run_on_a_data_folder_starts_fresh_once_and_later_launches_keep_the_progress()
    {
        Simulation.Run(new SimulationOptions { Seconds = 0.1, DataDir = _dir });
        // The block closes this store before the second run opens the same file.
        using (var store = new SqlitePreferenceStore(Path.Combine(_dir, DataPaths.PreferencesFileName), new StringWriter()))
        {
            AssertFresh(store);
            // Each value differs from its starting one (5 against 777, sound 0 against 1), so a
            // second run that wrote the defaults again would be caught.
            store.SetInt("Credits", 5);
            store.SetString("AvailablePlat", "{\"Common\": true, \"Gun\": true}");
            store.SetInt("Sound", 0);
            store.SetString("Language", "Korean");
        }
        Simulation.Run(new SimulationOptions { Seconds = 0.1, DataDir = _dir });
        using var again = new SqlitePreferenceStore(Path.Combine(_dir, DataPaths.PreferencesFileName), new StringWriter());
        Assert.Equal(5, again.GetInt("Credits"));
        Assert.Equal("{\"Common\": true, \"Gun\": true}", again.GetString("AvailablePlat"));
        Assert.Equal(0, again.GetInt("Sound"));
        Assert.False(SoundScript.Sound);
        Assert.Equal("Korean", again.GetString("Language"));
        Assert.Equal(2, again.GetInt("SessionNumber"));
    }

    [Fact]
    public void A_damaged_first_start_mark_does_not_hand_out_the_starting_credits_again()
    {
        var prefs = new MemoryPreferenceStore(new StringWriter());
        // Text under a key that is read as an integer. Credits of 31 would turn into 777 if this
        // were taken for a first start.
        prefs.SetString("FirstStart", "zero");
        prefs.SetInt("Credits", 31);
        using var m = new MatchFixture("Level 1", prefs: prefs);
        Assert.Equal(31, prefs.GetInt("Credits"));
        Assert.Equal(31, CreditsManager.CreditsCount);
        Assert.Contains("FirstStart", _warnings.ToString());
    }

    /// <summary>
    /// Both separators, a bare code and a trailing encoding are covered; a language outside the
    /// supported ones, such as nl, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("ko", "Korean")]
    [InlineData("zh_CN", "Chinese")]
    [InlineData("nl_NL.UTF-8", "English")]
    [InlineData("C", "English")]
    [InlineData("", "English")]
    public void The_system_language_is_taken_from_its_code(string locale, string name) =>
        Assert.Equal(name, Orbitfall.Localization.SystemLanguage.FromLocale(locale).ToString());
}
