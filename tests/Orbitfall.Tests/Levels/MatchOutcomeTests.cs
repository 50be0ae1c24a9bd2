/*
 * Drives whole matches without a window: each test builds a MatchFixture, ends the match by adding
 * score, dropping planets or calling the flow directly, and then compares what the game shows with
 * what it stored and traced. Traced attaches the trace to a finished fixture, and Events reads it
 * back by event name. The trace, the sound switch and the credit count are reached through static
 * members, so they outlive a fixture; Dispose closes the trace and turns sound back on after each
 * test.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Menus;
using Orbitfall.Progress;
using static Orbitfall.Tests.Levels.LevelJson;

namespace Orbitfall.Tests.Levels;

/// <summary>Plays nothing and keeps the name of every clip it was asked to play.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    public List<string> Played { get; } = new();
    private int _next;
    /// <summary>
    /// Incrementing before returning makes the first handle 1, so a caller never receives 0 from
    /// this recorder.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop) { Played.Add(clip.Name); return ++_next; }
    public void Stop(int handle) { }
    public bool IsPlaying(int handle) => false;
    public void SetVolume(int handle, float volume) { }
}

/// <summary>How a match ends, as the player sees it: the panel, the trace, the credits and records, the sounds.</summary>
public class MatchOutcomeTests : IDisposable
{
    private readonly StringWriter _trace = new();
    /// <summary>
    /// These rewards apply only to fixtures given _assets.Root. The amounts differ from level to
    /// level, so a payout taken from the wrong entry shows up in the credit sums below.
    /// </summary>
    private readonly TempAssets _assets = new TempAssets()
        .Write("LevelRequireReward", "{\"Level 2\":{\"require\":0,\"reward\":50},\"Level 4\":{\"require\":0,\"reward\":40},\"DailyChallenges/0\":{\"require\":0,\"reward\":15}}");

    public void Dispose()
    {
        // xUnit builds a new instance for each test case and disposes it afterwards. Without this
        // reset, a later test could inherit a trace bound to this writer, or the muted state left
        // by the sound-off test.
        MatchTrace.Close();
        SoundScript.Sound = true;
        _assets.Dispose();
    }

    private MatchFixture Traced(MatchFixture m)
    {
        // The trace takes its clock from the fixture's host, so it can only be opened once the
        // match has been built.
        MatchTrace.Open(_trace, m.Host.Clock);
        return m;
    }

    /// <summary>
    /// The trace holds one JSON object per line. It is parsed afresh on each call, so the result
    /// covers what was written up to that moment, in order.
    /// </summary>
    private List<JsonElement> Events(string name) =>
        _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == name).ToList();

    private static void LoseEveryPlanet(MatchFixture m)
    {
        // Moving the bodies far below the field, rather than destroying them, leaves it to the
        // game itself to notice the loss during the next two frames. Only planets already in the
        // scene are moved.
        foreach (var p in m.Scene.FindObjectsOfType<Planet>()) p.Ballrb!.SetPosition(new Vector2(-200f, -700f));
        m.Run.Frames(2);
    }

    [Fact]
    public void Level_2_lost_early_stays_lost_past_its_deadline()
    {
        // The shipped "Level 2": one Moon and a 40-second deadline; the field keeps running behind the panel.
        var prefs = new MemoryPreferenceStore();
        // Starting from a zero balance lets the later checks compare credits with the score alone.
        prefs.SetInt("Credits", 0);
        prefs.SetInt("FirstStart", 0);
        using var m = Traced(new MatchFixture("Level 2", prefs: prefs));
        m.Run.RunFor(1.5);
        LoseEveryPlanet(m);
        Assert.True(m.Flow.GameOverPanel!.ActiveSelf);
        Assert.True(LevelBuilder.ContinueAfterFinish);
        int score = m.Game.Score;

        // Game time 45 is five seconds past the 40-second deadline, so a win wrongly granted by
        // the timer would have appeared by now. The 60 bounds the wait, and RunUntil returning
        // false fails the test.
        Assert.True(m.Run.RunUntil(() => m.Game.Time >= 45, 60));
        Assert.True(m.Flow.GameOverPanel.ActiveSelf);
        Assert.False(m.Flow.GameWinPanel!.ActiveSelf);
        Assert.Single(Events("gameover"));
        Assert.Empty(Events("win"));
        Assert.Equal(score, CreditsManager.CreditsCount);          // the score, and no reward
        Assert.Equal(score, prefs.GetInt("Credits"));
        Assert.False(prefs.HasKey("Level 2Time"));
        Assert.False(prefs.HasKey("Level 2Score"));
        Assert.Equal(new[] { "lose" }, Events("analytics").Select(e => e.GetProperty("name").GetString()));
        // Other effects, such as the one for a lost planet, are traced as well, so only the two
        // match endings are compared.
        Assert.Equal(new[] { "gameover" }, Events("sfx").Select(e => e.GetProperty("name").GetString()).Where(n => n is "gameover" or "win"));
        // Later checks still refresh the bar, past its target.
        Assert.True(m.Builder.TimeProgress!.Progress > 1f);
        // The prefix accepts 00:40 to 00:49, which leaves room for the label being refreshed a
        // little behind the game clock.
        Assert.StartsWith("00:4", m.Builder.TimeProgress.ValueText!.Text);
        Assert.EndsWith(" / 00:40", m.Builder.TimeProgress.ValueText.Text);
    }

    [Fact]
    public void A_level_won_first_stays_won_when_its_planets_are_lost_afterwards()
    {
        // With gravity 0 the Earth floats, so it is lost only when the test moves it; the long
        // wait keeps the level's script from running out meanwhile.
        _assets.Level("Level 4", Level("\"WinCondition\":{\"Score\":3}", Spawn("Earth", 0, 100, gravity: 0), Wait(60)));
        using var m = Traced(new MatchFixture("Level 4", assets: _assets.Root));
        int before = CreditsManager.CreditsCount;
        m.Game.Adder(3);
        // No frame has run since Adder, so this also requires the win to be handled inside that
        // call.
        Assert.True(m.Flow.GameWinPanel!.ActiveSelf);
        LoseEveryPlanet(m);
        m.Run.RunFor(6);                                          // past a recount of the emptied field
        Assert.False(m.Flow.GameOverPanel!.ActiveSelf);
        Assert.True(m.Flow.GameWinPanel.ActiveSelf);
        Assert.Empty(Events("gameover"));
        Assert.Single(Events("win"));
        // The payout is the score of 3 plus the level's reward of 40, counted once; a second
        // payment after the planets are lost would break the sum.
        Assert.Equal(before + 3 + 40, CreditsManager.CreditsCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Simulate_reports_the_outcome_the_player_was_shown_and_keeps_running_on_request(bool keepRunning)
    {
        // The only planet falls past the platform at once; the 40-second deadline comes later.
        _assets.Level("Level 2", Level("\"WinCondition\":{\"Time\":40}", Spawn("Moon", -220, 300), Wait(60)));
        var s = Simulation.Run(new SimulationOptions { Level = "Level 2", Seconds = 50, AssetRoot = _assets.Root, KeepRunning = keepRunning });
        Assert.Equal("gameover", s.result);
        // A win would have added the level's reward of 50 on top, so this sum also shows that the
        // loss was paid as a loss.
        Assert.Equal(PrefKeys.StartingCredits + s.score, s.credits);
        if (keepRunning)
        {
            // When kept running, the simulation uses its full 50 seconds, well past the 40-second
            // deadline, and must still report the loss. Otherwise it stops soon after the planet
            // falls.
            Assert.Equal(50, s.seconds, 3);
            Assert.True(s.time >= 49, s.ToJson());
        }
        else Assert.True(s.seconds < 10, s.ToJson());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_daily_challenge_offers_only_the_way_back_and_cannot_be_replayed_or_paid_twice(bool win)
    {
        _assets.Level("DailyChallenges/0", Level("\"WinCondition\":{\"Score\":5}", Spawn("Earth", 0, 100, gravity: 0), Wait(60)));
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Credits", 0);
        prefs.SetInt("FirstStart", 0);
        using var m = Traced(new MatchFixture("DailyChallenges/0", prefs: prefs, assets: _assets.Root));
        // Kept so that the check after pressing R can tell the same match from a reloaded one by
        // reference.
        var match = m.Game;
        if (win) m.Game.Adder(5); else LoseEveryPlanet(m);
        var panelObj = win ? m.Flow.GameWinPanel! : m.Flow.GameOverPanel!;
        var panel = panelObj.GetComponent<ResultPanel>()!;
        m.Run.RunFor(0.5);
        Assert.True(panelObj.ActiveSelf);
        Assert.False(panel.RestartButton!.Object.ActiveSelf);
        Assert.True(panel.NextButton == null || !panel.NextButton.Object.ActiveSelf);
        Assert.True(panel.CloseButton!.Object.ActiveSelf);
        int paid = prefs.GetInt("Credits");
        // A win pays 5 points plus the reward of 15, which is 20; the lost match scored nothing,
        // so it pays 0.
        Assert.Equal(win ? 5 + 15 : 0, paid);

        // R does nothing; Enter takes the way back to the menu, and nothing is played or paid again.
        m.Host.Input.SetKey(Key.R, true);
        m.Run.Frame();
        m.Host.Input.SetKey(Key.R, false);
        m.Run.Frames(2);
        Assert.Same(match, GameController.Instance);
        m.Host.Input.SetKey(Key.Enter, true);
        m.Run.Frame();
        m.Host.Input.SetKey(Key.Enter, false);
        m.Run.RunFor(2);
        Assert.Equal("Menu", m.Host.CurrentScene!.Name);
        Assert.Equal("DailyChallenges/0", GameData.LevelName);
        Assert.Equal(paid, prefs.GetInt("Credits"));
        Assert.Equal(win ? 1 : 0, Events("win").Count);
    }

    [Fact]
    public void Asked_to_restart_while_it_is_played_a_daily_challenge_goes_back_to_the_menu()
    {
        _assets.Level("DailyChallenges/0", Level("\"WinCondition\":{\"Score\":5}", Spawn("Earth", 0, 100, gravity: 0), Wait(60)));
        using var m = Traced(new MatchFixture("DailyChallenges/0", assets: _assets.Root));
        // Called while no result panel is up, so the refusal to replay has to come from the flow
        // itself and not from a hidden button.
        m.Flow.Restart();
        m.Run.Frames(2);
        // A daily challenge is played once: it is not started again.
        Assert.Equal("Menu", m.Host.CurrentScene!.Name);
        Assert.Empty(Events("level").Skip(1));
    }

    [Fact]
    public void A_numbered_level_win_offers_next_and_again_and_labels_the_reward_and_the_new_best_run()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Level 4Time", "01:40");
        prefs.SetString("Level 4Score", "25");
        _assets.Level("Level 4", Level("\"WinCondition\":{\"Score\":30}", Spawn("Earth", 0, 100, gravity: 0), Wait(200)));
        using var m = new MatchFixture("Level 4", prefs: prefs, assets: _assets.Root);
        // Must be set before Adder, because the win records the time at that moment: 95 seconds
        // becomes 01:35, which beats the stored 01:40, as 30 points beat 25.
        m.Game.Time = 95;
        m.Game.Adder(30);
        var panel = m.Flow.GameWinPanel!.GetComponent<ResultPanel>()!;
        // Leaves time for the panel's count-up to finish, so the lines read below hold their final
        // values.
        m.Run.RunFor(2.5);
        Assert.True(panel.RestartButton!.Object.ActiveSelf);
        Assert.True(panel.NextButton!.Object.ActiveSelf);
        Assert.False(panel.CloseButton!.Object.ActiveSelf);
        Assert.Equal("30", panel.ScoreLine!.Text);
        Assert.Equal("NEW BEST  01:35  ·  30 pts", panel.BestLine!.Text);
        Assert.Equal("+40 credits", panel.RewardLine!.Text!.Text);
        Assert.Equal("30 / 30", m.Builder.ScoreProgress!.ValueText!.Text);
    }

    /// <summary>
    /// For the numbered level the stored run is shown unchanged, although 120 exceeds its 25
    /// points, because a lost match sets no best. In free play the score alone counts, and 120
    /// beats the stored record of 100.
    /// </summary>
    [Theory]
    [InlineData("Level 4", "BEST  01:40  ·  25 pts")]
    [InlineData("Infinity", "NEW RECORD  120")]
    public void The_game_over_panel_shows_the_best_run_of_the_level(string level, string best)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Level 4Time", "01:40");
        prefs.SetString("Level 4Score", "25");
        prefs.SetInt("Record", 100);
        _assets.Level(level, "{}");
        using var m = new MatchFixture(level, prefs: prefs, assets: _assets.Root);
        m.Game.Score = 120;
        m.Flow.ShowGameOver();
        var panel = m.Flow.GameOverPanel!.GetComponent<ResultPanel>()!;
        Assert.Equal(best, panel.BestLine!.Text);
        Assert.Equal("PLAY AGAIN", panel.RestartButton!.GetComponentInChildren<TextWidget>()!.Text);
        Assert.True(panel.RestartButton.Object.ActiveSelf);
        Assert.False(panel.CloseButton!.Object.ActiveSelf);
    }

    [Fact]
    public void The_match_plays_its_effects_where_it_raises_them_and_not_with_sound_off()
    {
        _assets.Level("Level 4", Level("\"WinCondition\":{\"Score\":2}", Spawn("Earth", 0, 100, gravity: 0), Spawn("Moon", 100, 100, gravity: 0), Wait(200)));
        var audio = new RecordingAudio();
        using (var m = Traced(new MatchFixture("Level 4", assets: _assets.Root)))
        {
            m.Host.Audio = audio;
            var planets = m.Scene.FindObjectsOfType<Planet>();
            // Only one of the two planets is dropped. The other keeps the match going, so "lose"
            // is heard without a game over.
            planets[0].Ballrb!.SetPosition(new Vector2(-200f, -700f));
            m.Run.Frames(2);
            Assert.Equal(new[] { "lose" }, audio.Played);
            m.Scene.Instantiate(m.Builder.SupernovaObj!);
            m.Run.RunFor(3);
            Assert.Equal(new[] { "lose", "supernova" }, audio.Played);
            m.Game.Adder(2);
            m.Run.RunFor(2.5);                                    // the reward's count-up ends with a coin
            Assert.Equal(new[] { "lose", "supernova", "win", "coin" }, audio.Played);
            // Compared before the button click, so the recorder and the trace must agree on the
            // same four effects in the same order.
            Assert.Equal(audio.Played, Events("sfx").Select(e => e.GetProperty("name").GetString()));
            m.Flow.GameWinPanel!.GetComponent<ResultPanel>()!.NextButton!.OnPointerClick(default!);
            Assert.Equal("click", audio.Played[^1]);
        }

        audio.Played.Clear();
        // Sound switched off in an earlier run stays off.
        var off = new MemoryPreferenceStore();
        off.SetInt("Sound", 0);
        // Building the fixture loads the stored setting into the static switch, as the next check
        // confirms. The level written above is still in the asset folder and is reused.
        using var quiet = new MatchFixture("Level 4", prefs: off, assets: _assets.Root);
        Assert.False(SoundScript.Sound);
        quiet.Host.Audio = audio;
        LoseEveryPlanet(quiet);
        // Shows that the match really ended, so the empty list below means muted effects and not a
        // loss that never happened.
        Assert.True(quiet.Flow.GameOverPanel!.ActiveSelf);
        Assert.Empty(audio.Played);
    }
}
