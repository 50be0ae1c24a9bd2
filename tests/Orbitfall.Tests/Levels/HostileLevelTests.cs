/*
 * Feeds broken, extreme or endless level files and tables to the game and checks that it limits
 * the damage, plays on and says so in the log. Most tests write a level through Play, which starts
 * a match on it, then run frames and compare the planets, wells or clock with LevelLimits.
 * Warnings are caught by swapping the static EngineLog.Warnings for a writer that the tests
 * search. The log and the GameController permissions are static, so Dispose has to put them back
 * after each test. Several levels end with a bonusturn command, whose flag shows that the run got
 * past the bad part.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Hazards;
using Orbitfall.Levels;
using Orbitfall.Menus;
using Orbitfall.Platforms;
using static Orbitfall.Tests.Levels.LevelJson;

namespace Orbitfall.Tests.Levels;

/// <summary>Level files and tables written to hurt the game: each must leave a match that plays on, with a warning.</summary>
public sealed class HostileLevelTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly StringWriter _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the writer that was in
    /// place before the constructor swaps it.
    /// </summary>
    private readonly TextWriter _savedLog = EngineLog.Warnings;

    public HostileLevelTests() => EngineLog.Warnings = _log;

    /// <summary>
    /// Undoes the static changes. Without the reset of BonusPermission, a later test that looks for
    /// true could pass on a value left by an earlier one.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Warnings = _savedLog;
        _assets.Dispose();
        GameController.SpawnPermission = true;
        GameController.BonusPermission = false;
    }

    /// <summary>
    /// Writes the level JSON under the given name and starts a match on it. The name also picks the
    /// mode: "Infinity" is free play, "Level 1" a level with a win condition. The caller disposes
    /// of the fixture.
    /// </summary>
    private MatchFixture Play(string level, string name = "Level 1")
    {
        _assets.Level(name, level);
        return new MatchFixture(name, assets: _assets.Root);
    }

    /// <summary>
    /// Counts log lines, not occurrences, so a warning that holds the text twice still counts once.
    /// </summary>
    private int Warnings(string containing) =>
        _log.ToString().Split('\n').Count(l => l.Contains(containing, StringComparison.Ordinal));

    /// <summary>
    /// Splices ballInfo in as raw JSON, unescaped, so that a test can pass malformed numbers. The
    /// tag sets only BallName; the BallTag inside ballInfo has to be written to match.
    /// </summary>
    private static string Planet(string ballInfo, string tag = "Earth") =>
        Cmd("spawn", "\"BallName\":\"" + tag + "\",\"BallInfo\":" + ballInfo);

    // A body that finishes, or fails, before its first wait: 2^31 repetitions must not hold the first frame up.
    [Theory]
    [InlineData("", "")]
    [InlineData("{\"Name\":\"bgcolor\",\"Parameters\":{\"R\":10,\"G\":20,\"B\":30}},", "")]
    [InlineData("{\"Name\":\"spawn\",\"Parameters\":{\"BallName\":\"Vulcan\",\"BallInfo\":{\"BallTag\":\"Vulcan\"}}},", "no planet kind \"Vulcan\"")]
    public void A_loop_that_never_waits_spreads_over_frames_and_warns_once(string body, string bodyWarning)
    {
        // A body that is not empty brings its own trailing comma, so the command list stays valid
        // JSON with or without one.
        using var m = Play("{\"Commands\":[" + Cmd("for", "\"LoopTime\":2147483647") + "," + body + Cmd("endfor") + "]}");

        m.Run.RunFor(1.1);

        // The match clock must have ticked once after 1.1 seconds, which it could not do if the
        // loop held a frame.
        Assert.Equal(1, m.Game.Time);
        Assert.Equal(1, Warnings("commands in one frame without waiting"));
        // The unknown planet fails at every repetition, yet only its first failure may be logged.
        if (bodyWarning.Length > 0) Assert.Equal(1, Warnings(bodyWarning));
    }

    [Fact]
    public void A_run_carries_out_at_most_a_frames_budget_of_commands_and_goes_on_in_the_next_frame()
    {
        // Each repetition is a spawn, two bonusturn commands and endfor, 1600 commands in all.
        // Gravity 0 keeps the Moons in the field, so the planet count tells how many repetitions
        // were carried out. The first count is taken with no frame run by the test: starting the
        // match has already carried out the first share.
        using var m = Play(Level("",
            Cmd("for", "\"LoopTime\":400"), Spawn("Moon", 0, 100, gravity: 0), Cmd("bonusturn", "\"Permission\":true"), Cmd("bonusturn", "\"Permission\":true"), Cmd("endfor"),
            Cmd("spawnturn", "\"Permission\":true")));

        // Four commands a repetition: the first frame carries out about 250 of the 400.
        Assert.InRange(m.Game.AllBalls.Count, 200, 300);
        m.Run.Frames(2);
        Assert.Equal(400, m.Game.AllBalls.Count);
    }

    [Fact]
    public void Spawns_beyond_the_planet_cap_are_refused_with_one_warning_and_the_run_goes_on()
    {
        var commands = new List<string>();
        // Lays the Moons on a grid 50 apart, ten to a row: i = 0 gives (-250, -300) and i = 599
        // gives (200, 2650). No two share a point, so the cap is the only reason to refuse one.
        for (int i = 0; i < 600; i++) commands.Add(Spawn("Moon", -250 + i % 10 * 50, -300 + i / 10 * 50, gravity: 0));
        // Stands after the last refused spawn, so the flag turns true only if the run went on past
        // the refusals.
        commands.Add(Cmd("bonusturn", "\"Permission\":true"));
        using var m = Play(Level("", commands.ToArray()));

        m.Run.Frames(2);

        Assert.Equal(LevelLimits.MaxPlanets, m.Game.AllBalls.Count);
        Assert.True(GameController.BonusPermission);
        Assert.Equal(1, Warnings("the spawn is refused"));
    }

    [Fact]
    public void A_repeating_event_refused_at_the_cap_tells_it_once_not_at_every_play()
    {
        // Each play of a repeating list is a run of its own: without remembering the command, every play told it again.
        using var m = Play(Level("",
            Cmd("timeevent", "\"Loop\":true,\"Periodicity\":1"), Spawn("Earth", 0, 100, gravity: 0), Cmd("end"),
            Cmd("for", "\"LoopTime\":600"), Spawn("Moon", 0, 100, gravity: 0), Cmd("endfor")));
        // The loop takes 1200 commands, more than one frame carries out, so a few frames are given
        // to fill the field before the event first plays.
        m.Run.Frames(3);
        Assert.Equal(LevelLimits.MaxPlanets, m.Game.AllBalls.Count);
        m.Run.RunFor(1.2);
        Assert.Equal(LevelLimits.MaxPlanets, m.Game.AllBalls.Count);
        // The event comes due at 1 second and again at 2. The two waits, 1.2 and 1.0 seconds,
        // cover one play each, so the second refusal is the one that must stay silent.
        m.Run.RunFor(1.0);
        Assert.Equal(LevelLimits.MaxPlanets, m.Game.AllBalls.Count);
        // Once for the main run, once for the event's spawn.
        Assert.Equal(2, Warnings("the spawn is refused"));
    }

    // Bonus events play beside the level and again at every launch: each launch spawns and places a small share,
    // and a launch waits while the room kept for bonus events is taken.
    [Fact]
    public void A_bonus_launch_spawns_a_share_of_the_field_and_launches_wait_while_their_room_is_taken()
    {
        // The level itself has no commands, so each planet counted below comes from a bonus
        // launch.
        using var m = Play(Level(""), "Infinity");
        var planets = Enumerable.Repeat(Command.FromJson(Spawn("Moon", 0, 100, gravity: 0)), 30).ToList();

        m.Builder.StartProcess(planets, false, false);
        m.Run.Frame();

        Assert.Equal(LevelLimits.MaxBonusPlanets, m.Game.AllBalls.Count);
        Assert.Equal(1, Warnings("the most one launch spawns"));
        // The 60 second wait keeps these launches running for the rest of the test, where the
        // first one ended after its spawns.
        var held = planets.Concat([Command.FromJson(Cmd("wait", "\"Time\":60"))]).ToList();
        // Starts at 1 because the launch above has already taken its share of the room. No frame
        // runs inside the loop, so a launch must have spawned its planets when StartProcess
        // returns; otherwise the final count would fall short.
        int launched = 1;
        while (m.Builder.HasRoomForBonus())
        {
            m.Builder.StartProcess(held, false, false);
            launched++;
        }
        Assert.Equal(LevelLimits.BonusPlanetRoom / LevelLimits.MaxBonusPlanets, launched);
        Assert.Equal(LevelLimits.BonusPlanetRoom, m.Game.AllBalls.Count);
    }

    // The fuzzer's freeze: a bonus event whose loop of 100000 repetitions placed two stars each, hundreds a frame.
    [Fact]
    public void Wells_in_play_are_capped_for_a_level_and_for_a_bonus_launch()
    {
        // A star lives for 6 seconds, which sets the waits below.
        string star = Cmd("spawnelem", "\"ElemName\":\"Star\",\"StarSpawn\":{\"SpawnPoint\":{\"x\":-120,\"y\":60},\"Info\":{\"Lifetime\":6,\"PulseForce\":8}}");
        using var m = Play(Level("", Cmd("for", "\"LoopTime\":100000"), star, star, Cmd("endfor")));

        m.Run.RunFor(1);
        Assert.Equal(LevelLimits.MaxWells, m.Scene.FindObjectsOfType<Star>().Count());
        Assert.Equal(1, Warnings("stars, black holes and defencers are in play"));

        m.Run.RunFor(7);
        var bonus = LevelData.Parse(Level("", Cmd("for", "\"LoopTime\":100000"), star, star, Cmd("endfor"))).Commands;
        // Stopping the builder's routines ends what is left of the level's own run, so it can
        // place no more stars. The 7 seconds that follow outlast the 6 second lifetime and leave
        // the field empty, so the next count holds only stars of the bonus launch.
        m.Host.Routines.StopAll(m.Builder.Object);
        m.Run.RunFor(7);
        Assert.Empty(m.Scene.FindObjectsOfType<Star>());
        m.Builder.StartProcess(bonus, true, false);
        m.Run.RunFor(1);
        Assert.Equal(LevelLimits.MaxBonusWells, m.Scene.FindObjectsOfType<Star>().Count());
        Assert.Equal(1, Warnings("the most one launch places"));
    }

    // A field with no planet that nothing can fill again ends at the recount; one that the level can still fill goes on.
    [Theory]
    [InlineData("Infinity", "{}", 5.2, MatchOutcome.GameOver)]
    [InlineData("Infinity", "{\"Commands\":[{\"Name\":\"for\",\"Parameters\":{\"LoopTime\":1000000}},{\"Name\":\"wait\",\"Parameters\":{\"Time\":1}},{\"Name\":\"bgcolor\",\"Parameters\":{\"R\":1,\"G\":2,\"B\":3}},{\"Name\":\"endfor\"}]}", 5.2, MatchOutcome.GameOver)]
    [InlineData("Infinity", "{\"Commands\":[{\"Name\":\"wait\",\"Parameters\":{\"Time\":12}},{\"Name\":\"spawn\",\"Parameters\":{\"BallName\":\"Moon\",\"BallInfo\":{\"BallTag\":\"Moon\",\"Gravity\":0}}}]}", 12.5, MatchOutcome.None)]
    [InlineData("Infinity", "{\"Commands\":[{\"Name\":\"timeevent\",\"Parameters\":{\"Loop\":false,\"Periodicity\":12}},{\"Name\":\"spawn\",\"Parameters\":{\"BallName\":\"Moon\",\"BallInfo\":{\"BallTag\":\"Moon\",\"Gravity\":0}}},{\"Name\":\"end\"}]}", 12.5, MatchOutcome.None)]
    [InlineData("Level 1", "{\"WinCondition\":{\"Time\":8}}", 7.5, MatchOutcome.None)]
    [InlineData("Level 1", "{\"WinCondition\":{\"Time\":8}}", 8.5, MatchOutcome.Win)]
    public void An_empty_field_that_nothing_can_fill_again_ends_the_match(string name, string level, double seconds, MatchOutcome outcome)
    {
        // In free play an empty field ends the match by 5.2 seconds, even while a loop that only
        // waits and recolours still runs. A spawn due at 12 seconds, in the main run or in a time
        // event, keeps it open. A level with a win time of 8 also stays open while empty:
        // undecided at 7.5 seconds, won at 8.5.
        using var m = Play(level, name);

        m.Run.RunFor(seconds);

        Assert.Equal(outcome, m.Flow.Outcome);
        // By 12.5 seconds the late Moon must have arrived in the two free-play cases. The
        // undecided "Level 1" case is left out because it spawns nothing.
        if (outcome == MatchOutcome.None && name == "Infinity") Assert.Single(m.Game.AllBalls);
    }

    [Fact]
    public void Planets_spawned_at_one_point_in_one_frame_are_set_apart()
    {
        var commands = Enumerable.Repeat(Spawn("Earth", 0, 200), 500).ToArray();
        // The positions are read with no further frame, so the planets must be set apart as they
        // spawn and not by later movement.
        using var m = Play(Level("", commands));

        var points = m.Game.AllBalls.Values.Select(o => o.Transform.Position2).ToList();

        Assert.Equal(500, points.Count);
        float closest = float.MaxValue;
        var cells = new HashSet<(int, int)>();
        foreach (var p in points)
        {
            // Add returns false for a cell already taken, so two planets that round to the same
            // whole coordinates fail here. This cheap check covers all 500.
            Assert.True(cells.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Y))), $"two planets at {p}");
        }
        // Exact distances are measured among the first 60 planets only: 1770 pairs, against 124750
        // for all 500.
        for (int a = 0; a < 60; a++)
            for (int b = a + 1; b < 60; b++)
                closest = MathF.Min(closest, Vector2.Distance(points[a], points[b]));
        Assert.True(closest >= 48f, $"planets {closest} apart overlap");
    }

    [Fact]
    public void A_repeating_event_read_inside_a_repeating_event_of_its_kind_keeps_the_clock_running()
    {
        // The outer list comes due each second and reads the inner timeevent again each time. The
        // count of two Moons after 4.1 seconds therefore also shows that reading the block again
        // does not add a second copy of it.
        using var m = Play(Level("",
            Cmd("timeevent", "\"Loop\":true,\"Periodicity\":1"),
            Cmd("timeevent", "\"Loop\":true,\"Periodicity\":2"), Spawn("Moon", 0, 100, gravity: 0), Cmd("end")));

        m.Run.RunFor(4.1);

        Assert.Equal(4, m.Game.Time);
        // The inner list, filed at 1 s, plays at 2 and 4 s.
        Assert.Equal(2, m.Game.AllBalls.Count);
        // .NET collections throw this exception when they change while being enumerated, which is
        // the danger when an event of one kind files another of the same kind as it plays.
        Assert.DoesNotContain("InvalidOperationException", _log.ToString());
    }

    [Fact]
    public void Event_blocks_nested_in_one_another_keep_a_bounded_number_of_commands()
    {
        // Each of the 1500 nested blocks keeps the rest of the file when it is filed: 1.1 million commands in all.
        var commands = Enumerable.Range(1, 1500).Select(k => Cmd("scoreevent", "\"Loop\":false,\"Periodicity\":" + k)).Append(Cmd("end")).ToArray();
        using var m = Play(Level("", commands));

        // Points are added one at a time because block k + 1 is filed only when block k plays, at
        // score k. A single jump to 1500 would not go through the blocks one by one.
        for (int point = 0; point < 1500; point++) m.Game.Adder(1);

        long kept = m.Builder.sScoreOnce.Values.Sum(list => (long)list.Count);
        // The lower bound shows that lists already played still count and that filing goes on
        // until close to the cap. The upper bound, together with the single warning, shows that
        // the rest is refused.
        Assert.InRange(kept, 900_000, LevelLimits.MaxFiledEventCommands);
        Assert.Equal(1, Warnings("commands in its event lists"));
    }

    /// <summary>
    /// Pairs a planet's JSON with a part of the warning it must cause. NaN and the infinities are
    /// quoted because JSON has no number for them. 3e38 is just under the largest float, about
    /// 3.4e38, so it parses as a finite number and only a range check can catch it. Rows that test
    /// another field set Gravity to 0, which is in range.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { """{"BallTag":"Earth","SpawnPoint":{"x":"NaN","y":"Infinity"},"Gravity":0}""", "SpawnPoint NaN is outside the range a level can use" },
        { """{"BallTag":"Earth","SpawnPoint":{"x":3e38,"y":0},"Gravity":0}""", "SpawnPoint 3E+38 is outside" },
        { """{"BallTag":"Earth","Gravity":3e38}""", "Gravity 3E+38 is outside the range a level can use (0, or 1 to 100); 10 is used instead" },
        { """{"BallTag":"Earth","Gravity":-10}""", "Gravity -10 is outside" },
        // Too weak to fall within a match: the planet hangs in the field and the match stands still.
        { """{"BallTag":"Earth","Gravity":0.001}""", "Gravity 0.001 is outside" },
        { """{"BallTag":"Earth","Gravity":"NaN"}""", "Gravity NaN is outside" },
        { """{"BallTag":"Earth","ForceVec":{"x":"-Infinity","y":0},"Gravity":0}""", "ForceVec -Infinity is outside" },
        { """{"BallTag":"Earth","SleepMode":7,"Gravity":0}""", "SleepMode 7 is outside" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_planet_number_outside_what_a_level_can_use_takes_its_default_with_a_warning(string ballInfo, string warning)
    {
        using var m = Play(Level("", Planet(ballInfo), Cmd("bonusturn", "\"Permission\":true")));

        // The planet must still be spawned: a bad number costs that number, not the planet.
        var planet = Assert.Single(m.Game.AllBalls.Values);
        var body = planet.GetComponent<PhysicsBody>()!;
        Assert.True(GameController.BonusPermission);
        Assert.Contains(warning, _log.ToString());
        Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y));
        Assert.InRange(body.Position.Y, -500f, 500f);
        // 0 is what the rows with valid gravity ask for; 10 is the default that replaces a refused
        // one.
        Assert.True(body.GravityScale is 0f or 10f, $"gravity scale {body.GravityScale}");
        Assert.InRange(body.Velocity.Length(), 0f, 100f);
    }

    [Fact]
    public void A_well_with_extreme_tuning_takes_the_defaults_of_the_numbers_outside_the_range()
    {
        // Two bad numbers stand beside a good one: x and Force must fall back to 0 and 0.5, while
        // Lifetime keeps its 6. Each number is judged by itself.
        using var m = Play(Level("",
            Cmd("spawnelem", "\"ElemName\":\"Star\",\"StarSpawn\":{\"SpawnPoint\":{\"x\":\"NaN\",\"y\":0},\"Info\":{\"Force\":3e38,\"Lifetime\":6}}")));

        var star = m.Scene.FindObjectsOfType<Star>().Single();
        Assert.Equal(0.5f, star.parameters.Force);
        Assert.Equal(6f, star.parameters.Lifetime);
        Assert.Equal(0f, star.Transform.Position.X, 2);
        Assert.Contains("Force 3E+38 is outside the range a level can use (0 to 10)", _log.ToString());
    }

    [Fact]
    public void A_fixed_id_already_in_play_gets_the_next_free_id_and_the_run_goes_on()
    {
        // The Earth gives no id and takes 1, the id the Moon then asks for. Sorted by id, the Moon
        // must come second, so it got a higher id and did not replace the Earth.
        using var m = Play(Level("",
            Spawn("Earth", 0, 100, gravity: 0),
            Planet("""{"BallTag":"Moon","Id":1,"Gravity":0}""", "Moon"),
            Cmd("bonusturn", "\"Permission\":true")));

        Assert.Equal(new[] { "Earth", "Moon" }, m.Game.AllBalls.OrderBy(p => p.Key).Select(p => p.Value.Tag));
        Assert.True(GameController.BonusPermission);
        Assert.Contains("planet id 1 is already in play; the planet gets the next free id", _log.ToString());
    }

    [Fact]
    public void Automatic_ids_pass_over_an_id_a_level_fixed()
    {
        // The Moon takes id 2 before any automatic id is given, so the three Earths must get 1, 3
        // and 4.
        using var m = Play(Level("",
            Planet("""{"BallTag":"Moon","Id":2,"Gravity":0}""", "Moon"),
            Spawn("Earth", -100, 100, gravity: 0), Spawn("Earth", 0, 100, gravity: 0), Spawn("Earth", 100, 100, gravity: 0)));

        Assert.Equal(new[] { 1, 2, 3, 4 }, m.Game.AllBalls.Keys.Order());
        Assert.Equal("Moon", m.Game.AllBalls[2].Tag);
        // The id is held twice, as the dictionary key and in the Planet component, and the two
        // must agree.
        Assert.Equal(2, m.Game.AllBalls[2].GetComponent<Planet>()!.Id);
    }

    [Fact]
    public void The_reward_table_keeps_its_good_entries_and_warns_about_each_bad_one()
    {
        // Only "Level 2" is usable. The others have a fractional reward, text in place of an
        // object, a require that is not a number, and a negative require.
        _assets.Write("LevelRequireReward", """
            {"Level 1": {"require": 0, "reward": 1.5},
             "Level 2": {"require": 3, "reward": 40},
             "Level 3": "lots",
             "Level 4": {"require": "NaN", "reward": 5},
             "Level 5": {"require": -1, "reward": 5}}
            """);

        ChallengeManager.LoadLevelData(new Orbitfall.Engine.Assets.AssetLoader(_assets.Root, TextWriter.Null));

        Assert.Equal(new ChallengesData(3, 40), Assert.Single(ChallengeManager.LevelData).Value);
        foreach (var level in new[] { "Level 1", "Level 3", "Level 4", "Level 5" })
            Assert.Contains($"\"{level}\":", _log.ToString());
    }

    // A lone surrogate is valid JSON syntax but not text: wherever it stands, the game and the linter must read
    // it as one bad entry, never throw.
    [Theory]
    [InlineData("LevelRequireReward", """{"Level 2": {"require": 3, "reward": 40}, "Level \ud800": {"require": 1, "reward": 2}}""")]
    [InlineData("LevelRequireReward", """{"Level 2": {"require": 3, "reward": 40}, "Level 1": {"requir\ud800": 1, "reward": 2}}""")]
    [InlineData("LevelRequireReward", """{"Level 2": {"require": 3, "reward": 40}, "Level 1": {"require": "\ud800", "reward": 2}}""")]
    [InlineData("LevelRequireReward", """{"Level 2": {"require": 3, "reward": 40}, "Level 1": "\udc00x"}""")]
    [InlineData("PlatData", """{"Common": 15, "Fast": "\ud800"}""")]
    [InlineData("PlatCost", """{"Common": 0, "F\ud800st": 100}""")]
    public void Text_that_is_not_valid_unicode_in_a_table_is_one_bad_entry_for_the_game_and_for_lint(string table, string json)
    {
        _assets.Write(table, json);
        _assets.Level("Level 2", Level("", Spawn("Earth", 0, 100)));
        var loader = new Orbitfall.Engine.Assets.AssetLoader(_assets.Root, TextWriter.Null);

        if (table == "LevelRequireReward")
        {
            ChallengeManager.LoadLevelData(loader);
            Assert.Equal(new ChallengesData(3, 40), ChallengeManager.LevelData["Level 2"]);
            Assert.Single(ChallengeManager.LevelData);
        }
        else
        {
            var catalogue = new PlatsData(loader, new MemoryPreferenceStore());
            // Holds in both platform cases: PlatData has a good "Common" beside its bad entry, and
            // when only PlatCost is written the catalogue still has a speed for "Common".
            Assert.True(catalogue.PlatSpeedData.ContainsKey("Common"));
        }
        Assert.Equal(1, Warnings(table));

        var output = new StringWriter();
        // The linter is given only the level's path, yet its output must name the bad table. Code
        // 1 alone could also come from a check that broke off, so the last assertion rules that
        // out.
        int code = LevelLinter.Run([Path.Combine(_assets.Root, "Levels", "Level 2.json")], output, LevelLinter.DefaultPlanetTags);
        Assert.Equal(1, code);
        Assert.Contains(table, output.ToString());
        Assert.DoesNotContain("could not finish", output.ToString());
    }

    [Fact]
    public void The_platform_catalogue_keeps_its_good_entries_and_refuses_numbers_a_platform_cannot_use()
    {
        _assets.Write("PlatData", """{"Common": "NaN", "Fast": 30, "Frozen": 0}""");
        _assets.Write("PlatCost", """{"Fast": 100, "Odd": 1.5, "Cheap": -3}""");

        // "Common" falls back to speed 15 and, having no price in the table, to cost 0, while
        // "Frozen" is dropped for its speed of 0. The four warnings are for "Common", "Frozen",
        // "Odd" and "Cheap"; the two prices left are "Fast" and "Common".
        var catalogue = new PlatsData(new Orbitfall.Engine.Assets.AssetLoader(_assets.Root, TextWriter.Null), new MemoryPreferenceStore());

        Assert.Equal(30f, catalogue.PlatSpeedData["Fast"]);
        Assert.Equal(15f, catalogue.PlatSpeedData["Common"]);
        Assert.False(catalogue.PlatSpeedData.ContainsKey("Frozen"));
        Assert.Equal(100, catalogue.PlatCost["Fast"]);
        Assert.Equal(0, catalogue.PlatCost["Common"]);   // the platform everyone owns is free
        Assert.Equal(2, catalogue.PlatCost.Count);
        Assert.Equal(4, Warnings("the entry is left out"));
    }
}
