/*
 * Checks that a free-play match written to the preference store comes back as the same match, and
 * how pausing and the countdown around it behave. A test plays a MatchFixture, brings on a save
 * through a host notice (pause, lost focus, quit), GoMenu(true) or Saver.SaveScene, and then reads
 * the stored keys or starts a second match on the same store. Planets are compared as the JSON
 * made from Saver.StateOf. EngineLog.Warnings and MatchTrace are static, so Dispose puts the first
 * back and closes the second, even after a failed test.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Menus;

namespace Orbitfall.Tests.Levels;

/// <summary>The free-play save: what is stored, when, and the match that comes back from it.</summary>
public sealed class SaveRestoreTests : IDisposable
{
    private readonly TempAssets _assets = new TempAssets()
        .Level("Infinity", LevelJson.Opening()).Level("Level 1", LevelJson.Opening()).Level("Multiplayer", "{}");
    /// <summary>
    /// Outlives the matches of a test: the first one writes its save here and the next finds it at
    /// its start. xUnit makes a new instance of the class for each test, so no save passes from one
    /// test to another.
    /// </summary>
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly StringWriter _warnings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the writer that was in
    /// place before the constructor swaps in _warnings.
    /// </summary>
    private readonly TextWriter _oldWarnings = EngineLog.Warnings;

    public SaveRestoreTests()
    {
        _prefs.SetInt("FirstStart", 0);
        EngineLog.Warnings = _warnings;
    }

    public void Dispose()
    {
        EngineLog.Warnings = _oldWarnings;
        MatchTrace.Close();
        _assets.Dispose();
    }

    private MatchFixture Play(string level = "Infinity") => new(level, prefs: _prefs, assets: _assets.Root);

    /// <summary>Every live planet as the player would see it, by id.</summary>
    private static SortedDictionary<int, string> Field(MatchFixture m)
    {
        // Planets already marked for destruction are left out. As the values are JSON texts, one
        // changed digit in a stored position or velocity makes two fields unequal.
        var all = new SortedDictionary<int, string>();
        foreach (var p in m.Scene.FindObjectsOfType<Planet>())
            if (!p.Object.IsDestroying) all[p.Id] = JsonRecords.ToJson(Saver.StateOf(p));
        return all;
    }

    private static List<int> Ids(MemoryPreferenceStore prefs) => JsonRecords.FromJson<List<int>>(prefs.GetString("BallsId"))!;

    [Fact]
    public void Three_planets_and_a_score_sent_to_the_background_are_stored_as_one_save_and_come_back_the_same()
    {
        var trace = new StringWriter();
        using (var m = Play())
        {
            m.Quiet();
            m.Spawn("Earth", new Vector2(-100, 120), new Vector2(30, 5), id: 3);
            m.Spawn("Moon", new Vector2(40, 200), new Vector2(-12.5f, 60.25f), gravity: 7.5f, id: 5);
            m.Spawn("Jupiter", new Vector2(150, 0), new Vector2(0.1f, -0.3f), id: 8);
            m.Game.Score = 42;
            MatchTrace.Open(trace, m.Host.Clock);
            m.Host.NotifyPause(true);
            MatchTrace.Close();

            Assert.Equal(42, _prefs.GetInt("Value"));
            Assert.Equal(3, _prefs.GetInt("BallCount"));
            Assert.Equal("[3,5,8]", _prefs.GetString("BallsId"));
            var moon = JsonDocument.Parse(_prefs.GetString("BallN5")).RootElement;
            // The names are compared in order, so renaming, adding or moving a member of the
            // stored record fails here.
            Assert.Equal(new[] { "Id", "position", "velocity", "ballsType", "Gravity", "borderFree", "layer" }, moon.EnumerateObject().Select(p => p.Name));
            Assert.Equal("Moon", moon.GetProperty("ballsType").GetString());
            // Sent to the background, the match pauses as well.
            Assert.Equal(2, PauseScript.pause);
            Assert.Equal(0f, m.Host.Clock.TimeScale);
        }
        Assert.Contains("\"event\":\"save\"", trace.ToString());
        Assert.Contains("\"score\":42,\"planets\":3", trace.ToString());
    }

    /// <summary>
    /// The first match is disposed before the second starts, so the second has to build its field
    /// from what lies in _prefs.
    /// </summary>
    [Fact]
    public void A_match_saved_while_running_is_restored_in_a_new_game_as_the_same_match_after_the_countdown()
    {
        SortedDictionary<int, string> saved;
        int score;
        using (var m = Play())
        {
            m.Run.RunFor(10);                                  // the opening has spawned and planets move
            m.Game.Adder(17);
            Assert.True(Field(m).Count >= 2, "the opening should have spawned planets");
            saved = Field(m);
            score = m.Game.Score;
            m.Host.NotifyFocus(false);                         // losing focus saves, it does not pause
            Assert.Equal(0, PauseScript.pause);
        }

        var trace = new StringWriter();
        // With start: false the match does not begin yet, so the trace can be opened first and
        // catch the restore, spawn and pause events of the start.
        using var next = new MatchFixture("Infinity", prefs: _prefs, assets: _assets.Root, start: false);
        MatchTrace.Open(trace, next.Host.Clock);
        OrbitfallGame.Start(next.Host, "Level");
        next.Run.Frame();
        Assert.Equal(saved, Field(next));
        Assert.Equal(score, next.Game.Score);
        Assert.Equal(score.ToString(), next.Game.CountText!.Text);
        Assert.Equal(saved.Count, next.Game.Balls);
        // The next id lies one above the highest restored one, so a new planet does not take the
        // id of a restored one; ids 3, 5 and 8 would give 9.
        Assert.Equal(saved.Keys.Max() + 1, next.Game.idCounter);
        // Restoring uses the save up: its keys are gone as soon as the match is back.
        foreach (var key in new[] { "Value", "BallCount", "BallsId" }.Concat(saved.Keys.Select(id => "BallN" + id)))
            Assert.False(_prefs.HasKey(key), key);

        // The game stands still through a second of stillness and the countdown 3, 2, 1, 0.
        Assert.Equal(1, PauseScript.pause);
        Assert.Equal(0f, next.Host.Clock.TimeScale);
        // Second 0 to 1 is stillness, then 3, 2, 1 and 0 stand for a second each. 1.5 s falls
        // within the 3, 4.5 s in total within the 0, and 5.5 s lies past the end at 5 s. RunFor
        // has to go on counting although the game clock stands still.
        next.Run.RunFor(1.5);
        Assert.Equal("3", next.Flow.pauseText!.Text);
        Assert.True(next.Flow.pauseText.Object.ActiveInHierarchy);
        next.Run.RunFor(3.0);
        Assert.Equal(saved, Field(next));
        Assert.Equal(1, PauseScript.pause);
        next.Run.RunFor(1.0);
        Assert.Equal(0, PauseScript.pause);
        Assert.Equal(1f, next.Host.Clock.TimeScale);
        Assert.False(next.Flow.pauseText.Object.ActiveInHierarchy);
        next.Run.RunFor(0.5);
        Assert.NotEqual(saved, Field(next));                  // and then it plays on

        MatchTrace.Close();
        var events = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var restore = events.Single(e => e.GetProperty("event").GetString() == "restore");
        Assert.Equal(score, restore.GetProperty("score").GetInt32());
        Assert.Equal(saved.Count, restore.GetProperty("planets").GetInt32());
        Assert.Equal(new[] { 3, 2, 1, 0 }, events.Where(e => e.GetProperty("event").GetString() == "countdown").Select(e => e.GetProperty("n").GetInt32()));
        Assert.Equal(new[] { 1, 0 }, events.Where(e => e.GetProperty("event").GetString() == "pause").Select(e => e.GetProperty("state").GetInt32()));
        // The restored planets take the place of the opening: the level spawns none of its own at the start.
        Assert.Equal(saved.Count, events.Count(e => e.GetProperty("event").GetString() == "spawn"));
    }

    /// <summary>
    /// Two planets are caught in the middle of a special state, when the velocity of their body is
    /// not the one they will go on with. The save must carry the latter, and the restored bodies
    /// must have it right away.
    /// </summary>
    [Fact]
    public void Planets_their_kind_holds_still_and_a_boss_come_back_as_they_would_have_played_on()
    {
        Vector2 comesOutWith, thawsWith;
        using (var m = Play())
        {
            m.Quiet();
            float right = m.World(1, 0).X;
            m.Spawn("Earth", new Vector2(-100, 250), gravity: 0, id: 3);
            // Left, right, left: on its third side-wall hit the Neptune goes into the portals for two seconds.
            var neptune = (Orbitfall.Planets.NeptuneBehaviour)m.Spawn("Neptune", new Vector2(0, 100), new Vector2(-500, 0), gravity: 0, id: 4);
            Assert.True(m.Run.RunUntil(() => neptune.Teleporting, 5));
            // Placed 80 short of the right edge at 300 a second, it gets there in under 0.3 s.
            // That leaves the Neptune's two seconds still running, so both planets are held when
            // the save is made, as the check on Teleporting confirms.
            var uranus = (Orbitfall.Planets.UranusBehaviour)m.Spawn("Uranus", new Vector2(right - 80, -50), new Vector2(300, 0), gravity: 0, id: 5);
            Assert.True(m.Run.RunUntil(() => uranus.Frozen, 1));
            Assert.True(neptune.Teleporting);
            m.Spawn("MeteoriteBoss", new Vector2(0, 300), gravity: 0, id: 6);
            comesOutWith = neptune.velocityDirection;
            thawsWith = uranus.HeldVelocity!.Value;
            // Held still, their bodies stand or point the other way; the save keeps the speed they go on with.
            Assert.Equal(Vector2.Zero, uranus.Ballrb!.Velocity);
            Assert.True(neptune.Ballrb!.Velocity.X * comesOutWith.X < 0, $"{neptune.Ballrb.Velocity} {comesOutWith}");
            m.Host.NotifyPause(true);
        }
        Assert.Equal("[3,4,5,6]", _prefs.GetString("BallsId"));

        using var next = new MatchFixture("Infinity", prefs: _prefs, assets: _assets.Root, start: false);
        OrbitfallGame.Start(next.Host, "Level");
        next.Run.Frame();
        var back = next.Scene.FindObjectsOfType<Planet>().ToDictionary(p => p.Id);
        Assert.Equal(comesOutWith, back[4].Ballrb!.Velocity);
        Assert.Equal(thawsWith, back[5].Ballrb!.Velocity);
        // The boss is not a planet in play: no counter row for it, none left behind when it goes.
        Assert.Equal(3, next.Game.Balls);
        Assert.Equal(["Earth", "Neptune", "Uranus"], next.Game.awaitsCounter!.CounterNamePair.Keys.Order());
        Assert.Equal("MeteoriteBoss", back[6].Object.Tag);
        Assert.DoesNotContain("boss", _warnings.ToString());
    }

    /// <summary>
    /// The first save writes BallN5 and the second has to remove it: a save clears what an earlier
    /// one left and does not just write over it.
    /// </summary>
    [Fact]
    public void Saving_again_leaves_no_key_of_a_planet_that_is_gone()
    {
        using var m = Play();
        m.Quiet();
        m.Spawn("Earth", new Vector2(0, 100), id: 3);
        var gone = m.Spawn("Moon", new Vector2(50, 100), id: 5);
        m.Spawn("Earth", new Vector2(-50, 100), id: 8);
        Assert.True(Saver.SaveScene());
        gone.DestroyObj();
        m.Run.Frame();
        m.Host.NotifyQuit();                                   // closing the window saves
        Assert.Equal("[3,8]", _prefs.GetString("BallsId"));
        Assert.Equal(2, _prefs.GetInt("BallCount"));
        Assert.False(_prefs.HasKey("BallN5"));
        Assert.True(_prefs.HasKey("BallN3") && _prefs.HasKey("BallN8"));
    }

    [Fact]
    public void Leaving_for_the_menu_with_saving_saves_and_without_saving_does_not()
    {
        using var m = Play();
        m.Host.RegisterScene("Menu", _ => { });
        m.Run.RunFor(2);
        m.Flow.GoMenu(false);
        m.Run.Frame();
        Assert.False(_prefs.HasKey("Value"));

        using var again = Play();
        again.Host.RegisterScene("Menu", _ => { });
        again.Run.RunFor(2);
        again.Game.Score = 9;
        // The pause menu sets the pause state to 2 and stops the clock, so the checks at the end
        // show that leaving undoes both.
        again.Scene.FindObjectOfType<PauseScript>()!.Menu();   // from the pause menu
        again.Flow.GoMenu(true);
        Assert.Equal(9, _prefs.GetInt("Value"));
        again.Run.Frame();
        Assert.Equal("Menu", again.Host.CurrentScene!.Name);
        Assert.Equal(0, PauseScript.pause);
        Assert.Equal(1f, again.Host.Clock.TimeScale);
    }

    /// <summary>
    /// A row names the level and what is done to the match after two seconds of play. The first two
    /// rows do nothing, since there the level alone must prevent the save; the last two start from
    /// Infinity, which otherwise saves.
    /// </summary>
    public static TheoryData<string, Action<MatchFixture>> NoSave => new()
    {
        { "Level 1", _ => { } },
        { "Multiplayer", _ => { } },
        { "Infinity", m => m.Game.TwoPlayers = true },
        { "Infinity", m => m.Flow.ShowGameOver() },
    };

    [Theory]
    [MemberData(nameof(NoSave))]
    public void Numbered_levels_two_player_play_and_ended_matches_are_never_saved(string level, Action<MatchFixture> setUp)
    {
        using var m = Play(level);
        m.Run.RunFor(2);
        setUp(m);
        m.Host.NotifyPause(true);
        m.Host.NotifyFocus(false);
        Assert.False(_prefs.HasKey("Value"));
        Assert.False(_prefs.HasKey("BallsId"));
    }

    [Fact]
    public void A_match_saved_while_a_supernova_has_emptied_the_field_goes_on_with_its_score()
    {
        // The blast removes every planet, and the level's next planet comes after the supernova command's wait:
        // saved in between, the match has no planet to keep, yet it was not lost.
        using var assets = new TempAssets().Level("Infinity", LevelJson.Level("",
            LevelJson.Spawn("Earth", 0, 200, gravity: 0), LevelJson.Wait(1), LevelJson.Cmd("supernova"),
            LevelJson.Spawn("Moon", 0, 250, gravity: 0), LevelJson.Wait(60)));
        _prefs.SetInt("Credits", 100);
        using (var m = new MatchFixture("Infinity", prefs: _prefs, assets: assets.Root))
        {
            m.Game.Adder(30);
            // Waits for the gap between the blast and the level's next planet; asking for the
            // blast as well rules out a field that is empty for another reason. The wait is
            // limited to 6 s.
            Assert.True(m.Run.RunUntil(() => m.Scene.FindObjectsOfType<Orbitfall.Hazards.Supernova>().Any(n => n.Exploded) && Field(m).Count == 0, 6));
            m.Host.NotifyPause(true);
            Assert.Equal(0, _prefs.GetInt("BallCount"));
        }
        int saved = _prefs.GetInt("Value");

        // A count of 0 planets is a valid save here, so it must neither be taken as damage nor end
        // the restored match as lost.
        using var next = new MatchFixture("Infinity", prefs: _prefs, assets: assets.Root);
        Assert.Equal(saved, next.Game.Score);
        Assert.Equal(saved.ToString(), next.Game.CountText!.Text);
        Assert.False(_prefs.HasKey("Value"));
        Assert.False(_prefs.HasKey("BallCount"));
        // The level's opening brings planets, and the match plays on unpaid.
        next.Run.RunFor(2);
        Assert.Equal(MatchOutcome.None, next.Flow.Outcome);
        Assert.False(next.Flow.GameOverPanel!.ActiveSelf);
        Assert.Equal(1, next.Game.Balls);
        Assert.Single(Field(next));
        Assert.Equal(100, _prefs.GetInt("Credits"));
        Assert.True(next.Game.Score >= saved);
    }

    /// <summary>
    /// Of the ids 2, 4 and 6, the first has a whole entry, the second no key and the third a text
    /// that breaks off. One usable planet is enough for the save to be kept, with its score of 12.
    /// </summary>
    [Fact]
    public void A_missing_or_unreadable_planet_is_skipped_with_a_warning_and_the_rest_come_back()
    {
        _prefs.SetInt("Value", 12);
        _prefs.SetInt("BallCount", 3);
        _prefs.SetString("BallsId", "[2,4,6]");
        _prefs.SetString("BallN2", "{\"Id\":2,\"position\":{\"x\":10,\"y\":50},\"velocity\":{\"x\":1,\"y\":2},\"ballsType\":\"Earth\",\"Gravity\":10,\"borderFree\":false,\"layer\":10}");
        _prefs.SetString("BallN6", "{\"Id\":6,\"position\":");
        // The key of a set-aside entry ends in the UTC time to the second. The time is taken
        // before and after the start, because the second can turn over in between, and either one
        // is accepted.
        var stamps = new List<string> { DateTime.UtcNow.ToString("yyyyMMddHHmmss") };
        using var m = Play();
        stamps.Add(DateTime.UtcNow.ToString("yyyyMMddHHmmss"));
        var planet = Assert.Single(m.Scene.FindObjectsOfType<Planet>());
        Assert.Equal(2, planet.Id);
        Assert.Equal(new Vector2(1, 2), planet.GetComponent<PhysicsBody>()!.Velocity);
        Assert.Equal(12, m.Game.Score);
        Assert.Contains("\"BallN4\" is missing", _warnings.ToString());
        Assert.Contains("\"BallN6\" cannot be read", _warnings.ToString());
        // Counted from the planets that came back, not from the id list: 2 + 1, not 6 + 1.
        Assert.Equal(3, m.Game.idCounter);
        Assert.False(_prefs.HasKey("BallN6"));
        // The unreadable entry is kept aside, not destroyed.
        Assert.Contains(stamps, s => _prefs.GetString("BallN6" + Saver.DamagedMark + s) == "{\"Id\":6,\"position\":");
    }

    /// <summary>
    /// Each row spoils the save as a whole, in contrast to a bad planet among good ones: an id list
    /// that cannot be parsed or holds texts, a score stored as text, a count of 4 against one id,
    /// or entries none of which gives a planet, such as null, an unknown kind or layer 4000.
    /// </summary>
    public static TheoryData<string, Action<MemoryPreferenceStore>> Damaged => new()
    {
        { "id list not JSON", p => { p.SetInt("Value", 5); p.SetInt("BallCount", 1); p.SetString("BallsId", "[1,"); p.SetString("BallN1", "{}"); } },
        { "score not a number", p => { p.SetString("Value", "lots"); p.SetInt("BallCount", 0); p.SetString("BallsId", "[]"); } },
        { "count disagrees", p => { p.SetInt("Value", 5); p.SetInt("BallCount", 4); p.SetString("BallsId", "[1]"); p.SetString("BallN1", "{}"); } },
        { "no planet readable", p => { p.SetInt("Value", 5); p.SetInt("BallCount", 2); p.SetString("BallsId", "[1,2]"); p.SetString("BallN1", "null"); p.SetString("BallN2", "{\"Id\":2,\"ballsType\":\"NoSuchKind\"}"); } },
        { "id list of texts", p => { p.SetInt("Value", 5); p.SetInt("BallCount", 1); p.SetString("BallsId", "[\"a\"]"); } },
        { "planet on no layer", p => { p.SetInt("Value", 5); p.SetInt("BallCount", 1); p.SetString("BallsId", "[1]"); p.SetString("BallN1", "{\"Id\":1,\"ballsType\":\"Earth\",\"layer\":4000,\"position\":{\"x\":1e38,\"y\":0}}"); } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_is_set_aside_and_the_match_starts_fresh(string what, Action<MemoryPreferenceStore> damage)
    {
        damage(_prefs);
        using var m = Play();
        Assert.Equal(0, m.Game.Score);
        Assert.Equal(MatchOutcome.None, m.Flow.Outcome);
        Assert.Equal(0, PauseScript.pause);
        Assert.Equal(1f, m.Host.Clock.TimeScale);
        foreach (var key in new[] { "Value", "BallCount", "BallsId", "BallN1", "BallN2" }) Assert.False(_prefs.HasKey(key), $"{what}: {key}");
        Assert.Contains("set aside", _warnings.ToString());
        // The level's own opening plays instead, and a save made now is whole again.
        m.Run.RunFor(1);
        Assert.NotEmpty(m.Scene.FindObjectsOfType<Planet>());
        Assert.True(Saver.SaveScene());
        Assert.Equal(m.Scene.FindObjectsOfType<Planet>().Count, Ids(_prefs).Count);
    }

    /// <summary>
    /// The pause state goes from 0 in play to 2 when paused, 1 during the countdown, and 0 again.
    /// The clock's time must not move at all between the first press and the end of the countdown.
    /// </summary>
    [Fact]
    public void Pausing_freezes_at_once_and_resuming_counts_down_before_play_goes_on()
    {
        using var m = Play();
        m.Run.RunFor(1);
        var pause = m.Scene.FindObjectOfType<PauseScript>()!;
        pause.Menu();
        Assert.Equal(2, PauseScript.pause);
        Assert.Equal(0f, m.Host.Clock.TimeScale);
        double frozen = m.Host.Clock.Time;
        m.Run.RunFor(5);
        Assert.Equal(frozen, m.Host.Clock.Time);               // paused for as long as it takes
        pause.Menu();
        Assert.Equal(1, PauseScript.pause);
        pause.Menu();                                          // a press during the countdown changes nothing
        // No second of stillness comes first here, unlike after a restore: 3, 2, 1 and 0 take a
        // second each from the press, so 3.5 s shows the 0 and 4.1 s is past the end.
        m.Run.RunFor(3.5);
        Assert.Equal("0", pause.pauseText!.Text);
        Assert.Equal(1, PauseScript.pause);
        Assert.Equal(frozen, m.Host.Clock.Time);
        m.Run.RunFor(0.6);
        Assert.Equal(0, PauseScript.pause);
        m.Run.Frame();
        Assert.Equal(1f, m.Host.Clock.TimeScale);
        Assert.True(m.Host.Clock.Time > frozen);

        m.Flow.ShowGameOver();
        m.Host.NotifyPause(true);
        Assert.Equal(0, PauseScript.pause);                    // an ended match is never paused
    }
}

/// <summary>
/// Goes to the menu and back within one host, where SaveRestoreTests starts a new fixture for the
/// restored match. The change of scene is thus part of what is tested.
/// </summary>
public sealed class SaveRestoreThroughTheMenuTests
{
    [Fact]
    public void Leaving_for_the_menu_and_coming_back_continues_the_same_match_without_a_step_of_drift()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstStart", 0);
        using var assets = new TempAssets().Level("Infinity", LevelJson.Opening());
        using var m = new MatchFixture("Infinity", prefs: prefs, assets: assets.Root);
        m.Host.RegisterScene("Menu", _ => { });
        m.Run.RunFor(10.3);
        var saved = new SortedDictionary<int, string>();
        foreach (var p in m.Scene.FindObjectsOfType<Planet>()) saved[p.Id] = JsonRecords.ToJson(Saver.StateOf(p));
        m.Flow.GoMenu(true);
        m.Run.Frames(7);
        Assert.Equal("Menu", m.Host.CurrentScene!.Name);
        m.Host.LoadScene("Level");
        // A frame is compared once the level is the current scene and has planets. The field has
        // to stay equal to the saved one on the later frames too, since the countdown, far longer
        // than five frames, holds the clock.
        for (int i = 0; i < 5; i++)
        {
            m.Run.Frame();
            var now = new SortedDictionary<int, string>();
            foreach (var p in m.Scene.FindObjectsOfType<Planet>()) now[p.Id] = JsonRecords.ToJson(Saver.StateOf(p));
            if (m.Host.CurrentScene!.Name == "Level" && now.Count > 0) Assert.Equal(string.Join("\n", saved.Values), string.Join("\n", now.Values));
        }
        Assert.Equal(1, PauseScript.pause);
    }
}
