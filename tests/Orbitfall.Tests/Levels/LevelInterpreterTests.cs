/*
 * Plays small levels in a full match and checks what the interpreter does with spawns, waits,
 * loops, event lists, restores and faulty commands. Play writes the level into temporary assets
 * and starts a match on it; commands before the first wait have run by the time it returns, and
 * the fixture's Run then moves game time on. Results are read from the live planets, the builder's
 * event dictionaries, the warning log and the permission flags on GameController. The flags and
 * the log writer are static, so the constructor swaps the writer and Dispose puts everything back
 * for the next test.
 */
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using static Orbitfall.Tests.Levels.LevelJson;

namespace Orbitfall.Tests.Levels;

public class LevelInterpreterTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly StringWriter _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier writer and not
    /// the one the constructor installs.
    /// </summary>
    private readonly TextWriter _savedLog = EngineLog.Warnings;

    public LevelInterpreterTests() => EngineLog.Warnings = _log;

    public void Dispose()
    {
        EngineLog.Warnings = _savedLog;
        _assets.Dispose();
        // Levels change these static flags while they play. They go back to the values a level has
        // when its file does not mention them, or one test would decide the outcome of the next.
        GameController.SpawnPermission = true;
        GameController.BonusPermission = false;
    }

    private MatchFixture Play(string level, string name = "Level 1")
    {
        // The file has to exist before the fixture is built, because the fixture starts the match
        // under this name.
        _assets.Level(name, level);
        return new MatchFixture(name, assets: _assets.Root);
    }

    /// <summary>
    /// Dictionary order is no promise, so the planets are sorted by key; the tests read the result
    /// as the order of spawning.
    /// </summary>
    private static List<string> Tags(MatchFixture m) =>
        m.Game.AllBalls.OrderBy(p => p.Key).Select(p => p.Value.Tag).ToList();

    /// <summary>
    /// The extra text is appended straight after the number, so it must begin with its own comma.
    /// The invariant culture keeps 2.5 from being written with a decimal comma.
    /// </summary>
    private static string Event(string kind, bool loop, double periodicity, string extra = "") =>
        Cmd(kind, "\"Loop\":" + (loop ? "true" : "false") + ",\"Periodicity\":" + periodicity.ToString(System.Globalization.CultureInfo.InvariantCulture) + extra);

    [Fact]
    public void A_level_that_forbids_spawning_plays_none_of_its_commands()
    {
        // The level's own setting is tested before its list is played, so the spawnturn at the
        // front gets no chance to lift the ban.
        using var m = Play(Level("\"SpawnPermission\":false",
            Cmd("spawnturn", "\"Permission\":true"), Spawn("Earth", 0, 100),
            Event("timeevent", false, 1), Spawn("Moon", 0, 100), Cmd("end")));
        // Runs past 1 second, the moment at which the time event would have played had its block
        // been filed.
        m.Run.RunFor(1.5);
        Assert.Empty(m.Game.AllBalls);
        Assert.Empty(m.Builder.sTimeOnce);
        Assert.False(GameController.SpawnPermission);
    }

    [Fact]
    public void Spawnturn_false_forces_the_rest_of_its_run_but_stops_event_and_bonus_lists()
    {
        using var m = Play(Level("",
            Event("scoreevent", false, 1), Spawn("Moon", 0, 100, gravity: 0), Cmd("end"),
            Cmd("SpawnTurn", "\"Permission\":false"), Spawn("Earth", 0, 100, gravity: 0)));
        // Permission is looked at when a list starts and not before each spawn: the run that
        // switched it off still places its Earth.
        Assert.Equal(new[] { "Earth" }, Tags(m));
        Assert.False(GameController.SpawnPermission);
        // One point reaches the score event filed before permission was withdrawn. Its Moon must
        // not appear, and neither must the Jupiter of the list started by hand on the next line.
        m.Game.Adder(1);
        m.Builder.StartProcess(new List<Command> { Command.FromJson(Spawn("Jupiter", 0, 100, gravity: 0)) }, false, false);
        Assert.Equal(new[] { "Earth" }, Tags(m));
        Assert.Equal("1", m.Game.awaitsCounter!.CounterNamePair["Earth"].Text);
    }

    [Fact]
    public void Wait_0_resumes_on_the_next_frame_and_names_are_compared_in_lower_case()
    {
        using var m = Play(Level("", Cmd("WAIT", "\"Time\":0"), Cmd("BonusTurn", "\"Permission\":true"), Cmd("no such command"), Cmd("Wait", "\"Time\":0.5"), Spawn("Earth", 0, 100, gravity: 0)));
        // Even a wait of 0 gives up the current frame, so the bonusturn behind it has not run yet.
        // The unknown command further on is passed over without ending the run.
        Assert.False(GameController.BonusPermission);
        m.Run.Frame();
        Assert.True(GameController.BonusPermission);
        Assert.Empty(m.Game.AllBalls);
        // The extra 0.05 seconds leaves room for the frame on which the 0.5 second wait is found
        // to be over.
        m.Run.RunFor(0.55);
        Assert.Single(m.Game.AllBalls);
    }

    [Fact]
    public void For_3_around_spawn_and_wait_1_spawns_three_planets_a_second_apart_then_goes_on()
    {
        // The wait belongs to the body and is carried out after the last Moon as well, so Saturn
        // follows one second later and not at once. A LoopTime of 0 passes over its body, so no
        // Jupiter comes.
        using var m = Play(Level("",
            Cmd("for", "\"LoopTime\":3"), Spawn("Moon", 0, 100, gravity: 0), Wait(1), Cmd("EndFor"),
            Spawn("Saturn", 50, 100, gravity: 0),
            Cmd("for", "\"LoopTime\":0"), Spawn("Jupiter", 0, 100, gravity: 0), Cmd("endfor")));
        var seen = new List<(string tag, double at)>();
        double start = m.Host.Clock.Time;
        for (int i = 0; i < 240; i++)
        {
            var live = m.Game.AllBalls.OrderBy(p => p.Key).Select(p => p.Value.Tag).ToList();
            // Counting on from the planets already seen works because none leaves the field
            // meanwhile: with gravity 0 they hang where they were placed. The time noted is that
            // of the first frame that shows the planet.
            for (int k = seen.Count; k < live.Count; k++) seen.Add((live[k], m.Host.Clock.Time - start));
            m.Run.Frame();
        }
        Assert.Equal(new[] { "Moon", "Moon", "Moon", "Saturn" }, seen.Select(s => s.tag));
        // Waits end on frame boundaries, hence the tolerance of 0.05 seconds.
        Assert.InRange(seen[1].at - seen[0].at, 0.95, 1.05);
        Assert.InRange(seen[2].at - seen[1].at, 0.95, 1.05);
        Assert.InRange(seen[3].at - seen[2].at, 0.95, 1.05);
    }

    /// <summary>
    /// Pairs a faulty piece of a command list with a part of the warning it must cause. The last
    /// three are faults of structure: a block without its closing word is not played at all, not
    /// even the spawn inside it, and a second one-time event on the same key is refused.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { Cmd("wait"), "\"Time\" is missing" },
        { Cmd("wait", "\"Time\":\"soon\""), "\"Time\" must be a number" },
        { Cmd("spawn", "\"BallName\":\"Earth\",\"BallInfo\":{\"BallTag\":\"Vulcan\"}"), "no planet kind \"Vulcan\"" },
        { Cmd("spawn", "\"BallInfo\":{\"BallTag\":\"Earth\"}"), "\"BallName\" is missing" },
        { Cmd("spawnturn", "\"Permission\":\"maybe\""), "\"Permission\" must be true or false" },
        { Cmd("spawn", "\"BallName\":\"\\ud800\",\"BallInfo\":{\"BallTag\":\"Earth\"}"), "\"BallName\" holds text that is not valid Unicode" },
        { Cmd("for", "\"LoopTime\":2") + "," + Spawn("Earth", 0, 100, gravity: 0), "no \"endfor\"" },
        { Event("loseevent", true, 2) + "," + Spawn("Earth", 0, 100, gravity: 0), "no \"end\"" },
        { Event("scoreevent", false, 5) + "," + Cmd("end") + "," + Event("scoreevent", false, 5) + "," + Cmd("end"), "already set" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_faulty_command_ends_its_run_there_with_a_warning_and_the_match_goes_on(string faulty, string reason)
    {
        // The bonusturn after the faulty piece is the probe: if its permission is still false, the
        // run did end at the fault.
        using var m = Play("{\"Commands\":[" + faulty + "," + Cmd("bonusturn", "\"Permission\":true") + "]}");
        m.Run.Frames(3);
        Assert.False(GameController.BonusPermission);
        Assert.Empty(m.Game.AllBalls);
        Assert.Contains(reason, _log.ToString());
        Assert.Contains("the run ends here", _log.ToString());
        // The stored list has one entry, the "end" of the first block, so the refused second block
        // was neither added to it nor put in its place.
        if (reason == "already set") Assert.Single(m.Builder.sScoreOnce[5]);
        // A second of play lets the match clock tick to 1, which shows that the fault ended the
        // command run and not the match.
        m.Run.RunFor(1.1);
        Assert.Equal(1, m.Game.Time);
    }

    [Fact]
    public void A_wait_longer_than_an_hour_is_held_to_an_hour_with_a_warning()
    {
        // Otherwise the run would stop for good, and a field it left empty would wait for ever instead of ending.
        using var m = Play("{\"Commands\":[" + Cmd("wait", "\"Time\":3e38") + "," + Spawn("Earth", 0, 100, gravity: 0) + "]}");
        // The warning appears when the wait begins, not an hour later when it ends.
        m.Run.Frames(3);
        Assert.Contains("wait Time 3E+38 is outside the range a level can use (0 to 3600)", _log.ToString());
        Assert.Empty(m.Game.AllBalls);
        // Game time is moved on by the full 3600 seconds plus half a second, so the spawn proves
        // that the shortened wait really ends.
        m.Run.RunFor(3600.5);
        Assert.Single(m.Game.AllBalls);
    }

    [Fact]
    public void Event_blocks_are_filed_up_to_their_end_and_play_once_or_at_every_multiple_in_file_order()
    {
        // Score loops of 5, 2 and 3 are written out of numerical order so that file order can be
        // told from sorted order. The Periodicity of 0 tests a repeat that has no multiples, and
        // 2.5 is rounded to the key 2.
        using var m = Play(Level("",
            Event("scoreevent", true, 5), Spawn("Saturn", 0, 100, gravity: 0), Cmd("end"),
            Event("scoreevent", true, 2), Spawn("Moon", 0, 100, gravity: 0), Cmd("END"),
            Event("scoreevent", true, 3), Spawn("Jupiter", 0, 100, gravity: 0), Cmd("end"),
            Event("timeevent", false, 10), Spawn("Earth", 0, 100, gravity: 0), Cmd("end"),
            Event("timeevent", true, 0), Spawn("Earth", 0, 100, gravity: 0), Cmd("end"),
            Event("scoreevent", false, 2.5), Spawn("Earth", 0, 100, gravity: 0), Cmd("end")));
        m.Quiet();
        var b = m.Builder;
        Assert.Equal(new[] { 5, 2, 3 }, b.sScoreEvery.Keys);
        // A filed list holds its closing "end" too: Moon's block is the spawn and the "end", two
        // commands.
        Assert.Equal(2, b.sScoreEvery[2].Count);
        Assert.True(b.sScoreEvery[2][1].Is("end"));
        Assert.Equal(new[] { 2 }, b.sScoreOnce.Keys);

        // 30 is a multiple of 5, 2 and 3, so the three repeating lists play in one call, in the
        // order of the file. 7 is a multiple of none of them and adds nothing.
        b.ScoreTrack(30);
        Assert.Equal(new[] { "Saturn", "Moon", "Jupiter" }, Tags(m));
        b.ScoreTrack(7);
        Assert.Equal(3, m.Game.AllBalls.Count);
        b.TimeTrack(10);
        // Time 10 played the one-time Earth. Time 20 brings nothing new, and the repeating event
        // with Periodicity 0 played at neither time, so the count goes from 3 to 4.
        b.TimeTrack(20);
        Assert.Equal(4, m.Game.AllBalls.Count);
        // Score 2 plays Moon's repeating list again and the one-time Earth filed under 2, which
        // takes the count from 4 to 6.
        b.ScoreTrack(2);
        Assert.Equal(6, m.Game.AllBalls.Count);
    }

    [Fact]
    public void A_double_point_raises_both_scores_so_one_time_lists_keyed_on_either_play()
    {
        using var m = Play(Level("",
            Event("scoreevent", false, 1), Spawn("Moon", 0, 100, gravity: 0), Cmd("end"),
            Event("scoreevent", false, 2), Spawn("Jupiter", 0, 100, gravity: 0), Cmd("end")));
        // A doubled point moves the score from 0 to 2 but still reports 1 on the way. If just the
        // final score were reported, the list keyed on 1 would be missed.
        m.Game.BonusDouble = true;
        m.Game.Adder(1);
        Assert.Equal(new[] { "Moon", "Jupiter" }, Tags(m));
    }

    [Fact]
    public void A_restore_skips_top_level_spawns_and_start_events_but_not_loop_spawns_or_other_commands()
    {
        using var m = Play(Level(""));
        // Each command has a partner that a restore treats differently: a spawn outside and inside
        // a loop, and an event with StartEvent true and false.
        var list = new List<Command>
        {
            Command.FromJson(Spawn("Earth", 0, 100, gravity: 0)),
            Command.FromJson(Cmd("for", "\"LoopTime\":2")), Command.FromJson(Spawn("Moon", 0, 100, gravity: 0)), Command.FromJson(Cmd("endfor")),
            Command.FromJson(Event("timeevent", false, 3, ",\"StartEvent\":true")), Command.FromJson(Cmd("end")),
            Command.FromJson(Event("timeevent", false, 4, ",\"StartEvent\":false")), Command.FromJson(Cmd("end")),
            Command.FromJson(Cmd("bonusturn", "\"Permission\":true")),
        };
        // The last argument marks the run as a restore. Earth and the event at 3 are left out; the
        // loop gives its two Moons, the event at 4 is filed, and the run goes on to the bonusturn.
        m.Builder.StartProcess(list, false, true);
        Assert.Equal(new[] { "Moon", "Moon" }, Tags(m));
        Assert.Equal(new[] { 4 }, m.Builder.sTimeOnce.Keys);
        Assert.True(GameController.BonusPermission);
    }

    [Fact]
    public void Dropall_gives_waiting_planets_gravity_and_makes_them_active_passing_over_removed_ones()
    {
        // Two things hold a planet back: gravity 0, as for Earth and Saturn, or a SleepMode of 2,
        // as for Moon. Jupiter has neither and falls at once, so it is missing from the waiting
        // list.
        using var m = Play(Level("",
            Spawn("Earth", -100, 100, gravity: 0), Spawn("Moon", 100, 100, sleep: 2), Spawn("Saturn", 0, 300, gravity: 0),
            Spawn("Jupiter", 0, 200), Wait(1), Cmd("dropall")));
        var b = m.Builder;
        Assert.Equal(new[] { "Earth", "Moon", "Saturn" }, b.SleepingObj.Select(x => x.Object.Tag));
        var floating = b.SleepingObj[0];
        m.Run.Frames(5);
        Assert.Equal(0f, floating.GravityScale);
        // Saturn is destroyed while it is still on the waiting list, which leaves dropall an entry
        // for a planet that is gone.
        b.SleepingObj[2].GetComponent<Planet>()!.DestroyObj();
        m.Run.RunFor(1.1);
        Assert.Empty(b.SleepingObj);
        // Dropall gives the planet a gravity of 10 although its own spawn asked for 0.
        Assert.Equal(10f, floating.GravityScale);
        Assert.Equal((int)ColliderLayers.InsideActive, floating.Object.Layer);
        Assert.False(floating.GetComponent<Planet>()!.borderFree);
    }

    [Fact]
    public void Stopping_the_match_state_ends_loop_bodies_and_event_lists_and_a_loop_of_the_main_run_goes_on_with_its_next_body()
    {
        // By 1.5 seconds the first loop body has placed its Earth, the second is halfway through
        // its wait, and the event list started at 1 second is waiting to place a Moon at 2
        // seconds.
        using var m = Play(Level("",
            Event("timeevent", false, 1), Wait(1), Spawn("Moon", 0, 100, gravity: 0), Cmd("end"),
            Cmd("for", "\"LoopTime\":3"), Wait(1), Spawn("Earth", 0, 100, gravity: 0), Cmd("endfor"),
            Wait(0.5f), Spawn("Saturn", 0, 100, gravity: 0)));
        m.Run.RunFor(1.5);
        Assert.Equal(new[] { "Earth" }, Tags(m));
        // Stops the clock, the event list started at 1 s and the second body halfway through its wait.
        m.Flow.StopRoutines();
        m.Run.RunFor(1.1);
        // The loop went on at once with its third and last body, which spawns one second later.
        Assert.Equal(new[] { "Earth", "Earth" }, Tags(m));
        // The third body ends about 2.5 seconds after the start. The main run then waits its own
        // 0.5 seconds, so Saturn comes at about 3.0, within the 3.2 seconds played by now.
        m.Run.RunFor(0.6);
        Assert.Equal(new[] { "Earth", "Earth", "Saturn" }, Tags(m));
        // The match clock was among the stopped routines, so it still shows 1 although more than
        // three seconds have been played. The stopped event list left no Moon behind either.
        Assert.Equal(1, m.Game.Time);
    }

    [Fact]
    public void Spawnelem_places_wells_and_defencers_by_name_and_supernova_waits_3_seconds()
    {
        // Star gets its record as an object and BlackHole as a string of JSON, so both forms are
        // covered. Comet is no known element: it places nothing, yet the run goes on. The
        // bonusturn marks the moment at which the run resumes after the supernova.
        using var m = Play(Level("",
            Cmd("spawnelem", "\"ElemName\":\"Star\",\"StarSpawn\":{\"SpawnPoint\":{\"x\":50,\"y\":60}}"),
            Cmd("spawnelem", "\"ElemName\":\"BlackHole\",\"BlackHoleSpawn\":\"{\\\"SpawnPoint\\\":{\\\"x\\\":-80,\\\"y\\\":10}}\""),
            Cmd("spawnelem", "\"ElemName\":\"Comet\""),
            Cmd("spawnelem", "\"ElemName\":\"Defencer\",\"DefencerSpawn\":{\"SpawnPoint\":{\"x\":0,\"y\":-300}}"),
            Cmd("supernova"), Cmd("bonusturn", "\"Permission\":true")));
        var star = m.Scene.FindWithTag("Star")!;
        Assert.Equal(50f, star.Transform.Position.X, 2);
        Assert.Equal(60f, star.Transform.Position.Y, 2);
        Assert.Equal(-80f, m.Scene.FindWithTag("BlackHole")!.Transform.Position.X, 2);
        Assert.Equal(-300f, m.Scene.FindObjectsOfType<Orbitfall.Hazards.Defencer>().Single().Transform.Position.Y, 2);
        Assert.DoesNotContain("the run ends here", _log.ToString());
        // The supernova slows time down, so the wait is measured in game time.
        double start = m.Host.Clock.Time;
        Assert.True(m.Run.RunUntil(() => GameController.BonusPermission, 30));
        Assert.InRange(m.Host.Clock.Time - start, 2.95, 3.1);
    }
}
