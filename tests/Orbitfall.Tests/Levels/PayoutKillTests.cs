using System.Diagnostics;
using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Menus;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Levels;

/// <summary>
/// The child of the kill campaign: plays, back to back until it is killed, a win of "Level 1" through the
/// real level flow, then a free-play match on a changing field that the real free-play save writes several
/// times and a restart throws away. It runs on an on-disk store. Before each win it books what the win will
/// pay under "kill.*" keys, and before each change of the saved match (a restore, a save, a restart) the save
/// stored then and the one the change must leave, each booking committed on its own, so the parent can tell
/// a state from before a change from one after it, and both from a mix.
/// </summary>
public static class PayoutKillHost
{
    public const string Verb = "payout-kill-host";

    /// <summary>The booked form of "no save".</summary>
    public const string NoSave = "none";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Verb)
        {
            Console.Error.WriteLine($"usage: Orbitfall.Tests {Verb} DATA-DIR");
            return 2;
        }

        using var host = OrbitfallGame.CreateHost(new GameOptions { DataDir = args[1], Level = "Level 1" });
        var run = new HeadlessRunner(host);
        var prefs = host.Preferences;
        OrbitfallGame.Start(host, "Level");
        run.Frame();
        int reward = ChallengeManager.RewardOf("Level 1");
        int round = prefs.GetInt("kill.round", 0);
        var random = new Random(Environment.ProcessId);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            round++;
            var flow = host.CurrentScene!.FindObjectOfType<LevelController>()!;
            var gc = GameController.Instance!;
            gc.Score = 1 + round % 37;
            gc.Time = 1_000_000 - round;
            using (prefs.BeginBatch())
            {
                int before = prefs.GetInt("Credits");
                prefs.SetInt("kill.round", round);
                prefs.SetInt("kill.before", before);
                prefs.SetInt("kill.expected", before + gc.Score + reward);
                prefs.SetString("kill.time", LevelController.FormatTime(gc.Time));
            }
            flow.ShowGameWin();

            // Free play: a save left by a killed game is restored (and so deleted) as the match starts.
            GameData.LevelName = LevelNames.Infinity;
            Expect(prefs, NoSave);
            host.LoadScene("Level");
            run.Frames(2);                                     // the scene switches in, then starts (and restores)
            for (int save = 0; save < 3; save++)
            {
                Change(host, random);
                run.Frames(2);
                Expect(prefs, Canonical(Saver.Snapshot()));
                Saver.SaveScene();
            }
            Expect(prefs, NoSave);
            host.CurrentScene!.FindObjectOfType<LevelController>()!.Restart();
            run.Frame();

            GameData.LevelName = "Level 1";
            host.LoadScene("Level");
            run.Frame();
        }
    }

    /// <summary>
    /// Books a coming change of the saved match, in one transaction of its own: the save stored now (as
    /// "kill.save.prev") and the one the change must leave (as "kill.save.next"). Until the next booking the
    /// file may hold either, and nothing else.
    /// </summary>
    private static void Expect(IPreferenceStore prefs, string next)
    {
        string stored = Stored(prefs);
        using var batch = prefs.BeginBatch();
        prefs.SetString("kill.save.prev", stored);
        prefs.SetString("kill.save.next", next);
    }

    /// <summary>The save the store holds now: its three keys and the "BallN" keys of the ids it lists.</summary>
    private static string Stored(IPreferenceStore prefs)
    {
        var keys = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (prefs.HasKey("Value")) keys["Value"] = prefs.GetInt("Value").ToString(CultureInfo.InvariantCulture);
        if (prefs.HasKey("BallCount")) keys["BallCount"] = prefs.GetInt("BallCount").ToString(CultureInfo.InvariantCulture);
        if (prefs.HasKey("BallsId"))
        {
            keys["BallsId"] = prefs.GetString("BallsId");
            if (JsonRecords.TryFromJson<List<int>>(prefs.GetString("BallsId"), out var ids, out _))
                foreach (int id in ids)
                {
                    string key = "BallN" + id.ToString(CultureInfo.InvariantCulture);
                    if (prefs.HasKey(key)) keys[key] = prefs.GetString(key);
                }
        }
        return Canonical(keys);
    }

    /// <summary>Planets come and go between two saves: up to three new ones (floating, no gravity) and up to one removed.</summary>
    private static void Change(GameHost host, Random random)
    {
        var planets = host.CurrentScene!.FindObjectsOfType<Planet>().Where(p => !p.Object.IsDestroying).ToList();
        // Never the last one: that would end the match, and a free-play game over keeps the planet keys of its save.
        if (planets.Count > 1 && random.Next(3) == 0) planets[random.Next(planets.Count)].DestroyObj();
        string[] kinds = ["Earth", "Moon", "Jupiter"];
        for (int i = random.Next(planets.Count == 0 ? 1 : 0, 4); i > 0; i--)
        {
            new BallSpawn
            {
                BallTag = kinds[random.Next(kinds.Length)],
                SpawnPoint = new System.Numerics.Vector2(random.Next(-200, 200), random.Next(-150, 250)),
                ForceVec = new System.Numerics.Vector2(random.Next(-5, 5), random.Next(-5, 5)),
                Gravity = 0f,
            }.Spawn();
        }
    }

    /// <summary>A saved match as one text: its three keys and every "BallN" key, in key order.</summary>
    public static string Canonical(Saver.SavedMatch? save)
    {
        if (save == null) return NoSave;
        var keys = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["Value"] = save.Score.ToString(CultureInfo.InvariantCulture),
            ["BallCount"] = save.Ids.Count.ToString(CultureInfo.InvariantCulture),
            ["BallsId"] = JsonRecords.ToJson(save.Ids),
        };
        for (int i = 0; i < save.Ids.Count; i++) keys["BallN" + save.Ids[i].ToString(CultureInfo.InvariantCulture)] = save.Planets[i];
        return Canonical(keys);
    }

    public static string Canonical(SortedDictionary<string, string> keys) =>
        keys.Count == 0 ? NoSave : string.Join("\n", keys.Select(k => k.Key + "=" + k.Value));
}

public sealed class PayoutKillTests
{
    private readonly ITestOutputHelper _out;
    public PayoutKillTests(ITestOutputHelper output) { _out = output; }

    private const int Chains = 8, KillsPerChain = 25;

    /// <summary>Every fifth run of a chain starts on an empty data folder and is killed whenever it is, ready or not.</summary>
    private const int FreshEvery = 5;

    [Fact]
    public async Task KillingTheGameAtRandomMomentsOfPayoutsAndSavesLosesNothing()
    {
        if (OperatingSystem.IsWindows()) return;
        string root = Path.Combine(Path.GetTempPath(), "orbitfall-kill-" + Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        try
        {
            var chains = Enumerable.Range(0, Chains).Select(c => Task.Run(() => Chain(Path.Combine(root, "chain" + c), seed: 1000 + c))).ToArray();
            var results = await Task.WhenAll(chains);
            var problems = results.SelectMany(r => r.Problems).ToList();
            int kills = results.Sum(r => r.Kills), midPayout = results.Sum(r => r.BeforePayout), rounds = results.Sum(r => r.Rounds);
            int midSave = results.Sum(r => r.MidSave), saves = results.Sum(r => r.WithSave);
            int fresh = results.Sum(r => r.Fresh), beforeFirstRun = results.Sum(r => r.BeforeFirstRun);
            _out.WriteLine($"{kills} kills in {watch.Elapsed.TotalSeconds:F1} s over {rounds} paid rounds; {midPayout} kills fell between booking a win and its payout being on disk; "
                + $"{midSave} between booking a change of the saved match and that change being on disk; {saves} left a save on disk; "
                + $"{fresh} kills of a game starting on an empty folder, {beforeFirstRun} of them before its first-launch values were on disk");
            foreach (var p in problems) _out.WriteLine(p);
            Assert.Empty(problems);
            Assert.Equal(Chains * KillsPerChain, kills);
            // The children must really be paying wins when they are killed, or the campaign proves nothing.
            Assert.True(rounds > kills / 4 && midPayout > 0, $"only {rounds} rounds were booked in {kills} runs, {midPayout} kills before a payout was on disk");
            Assert.True(midSave > 0 && saves > 0, $"{midSave} kills fell during a change of the saved match, {saves} left a save");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private sealed record ChainResult(int Kills, int Rounds, int BeforePayout, int MidSave, int WithSave, int Fresh, int BeforeFirstRun, List<string> Problems);

    /// <summary>Runs, kills and checks one data folder again and again.</summary>
    private static ChainResult Chain(string dir, int seed)
    {
        var random = new Random(seed);
        var problems = new List<string>();
        int beforePayout = 0, rounds = 0, lastRound = 0, kills = 0, midSave = 0, withSave = 0, fresh = 0, beforeFirstRun = 0;
        for (int kill = 0; kill < KillsPerChain && problems.Count == 0; kill++)
        {
            kills++;
            bool startFresh = kill % FreshEvery == 2;
            if (startFresh)
            {
                fresh++;
                lastRound = 0;
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            }
            using (var child = StartChild(dir))
            {
                if (startFresh)
                {
                    // Anywhere from the program's start-up to its first rounds: the first launch's values are written on the way.
                    Thread.Sleep(random.Next(50, 700));
                }
                else
                {
                    string? line = child.StandardOutput.ReadLine();
                    if (line != "ready")
                    {
                        child.Kill();
                        problems.Add($"the child did not start: {line} {child.StandardError.ReadToEnd()}");
                        break;
                    }
                    // The first rounds of a new program are slow (code is compiled as it first runs): a wide
                    // range reaches past them into the later wins and saves.
                    Thread.Sleep(random.Next(0, 300));
                }
                child.Kill();
                child.WaitForExit();
            }

            var result = Check(dir);
            if (result.Problem != null) problems.Add($"kill {kill} in {dir}: {result.Problem}");
            if (result.BeforePayout) beforePayout++;
            if (result.MidSave) midSave++;
            if (result.WithSave) withSave++;
            if (startFresh && result.BeforeFirstRun) beforeFirstRun++;
            rounds += Math.Max(0, result.Round - lastRound);
            lastRound = result.Round;
        }

        return new ChainResult(kills, rounds, beforePayout, midSave, withSave, fresh, beforeFirstRun, problems);
    }

    private static Process StartChild(string dir)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Orbitfall.Tests.dll");
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, PayoutKillHost.Verb, dir }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }

    private sealed record CheckResult(string? Problem, bool BeforePayout = false, int Round = 0, bool MidSave = false, bool WithSave = false, bool BeforeFirstRun = false);

    /// <summary>
    /// The store after a kill holds the state from before the booked win's payout or from after it, never
    /// a mix; the saved match is the one booked before its last change or after it, whole, with no key of
    /// a planet that is gone; and the first launch's values are all there or none of them.
    /// </summary>
    private static CheckResult Check(string dir)
    {
        var file = Path.Combine(dir, DataPaths.PreferencesFileName);
        if (!File.Exists(file)) return new CheckResult(null, BeforeFirstRun: true);
        var warnings = new StringWriter();
        string? problem;
        bool unpaid, beforeFirstRun;
        int round;
        string prev, next;
        using (var store = new SqlitePreferenceStore(file, warnings))
        {
            if (warnings.ToString().Length > 0) return new CheckResult("the store warned: " + warnings);
            problem = CheckFirstRun(store, out beforeFirstRun);
            if (problem != null) return new CheckResult(problem);
            round = store.GetInt("kill.round", 0);
            if (round == 0) return new CheckResult(null, BeforeFirstRun: beforeFirstRun);
            int credits = store.GetInt("Credits"), before = store.GetInt("kill.before"), expected = store.GetInt("kill.expected");
            string bookedTime = store.GetString("kill.time");
            bool recordIsNew = store.GetString("Level 1Time") == bookedTime;
            bool paid = credits == expected && recordIsNew;
            unpaid = credits == before && !recordIsNew;
            if (!paid && !unpaid)
                return new CheckResult($"round {round}: credits {credits} (before {before}, paid {expected}), record time {store.GetString("Level 1Time")} (booked {bookedTime})", Round: round);
            prev = store.GetString("kill.save.prev", PayoutKillHost.NoSave);
            next = store.GetString("kill.save.next", PayoutKillHost.NoSave);
        }

        string onDisk = SaveOnDisk(file);
        if (onDisk != prev && onDisk != next)
            return new CheckResult($"the saved match on disk is neither the one before its last change nor the one after it:\n{onDisk}\n-- before --\n{prev}\n-- after --\n{next}", unpaid, round);
        return new CheckResult(null, unpaid, round, MidSave: prev != next && onDisk == prev, WithSave: onDisk != PayoutKillHost.NoSave);
    }

    /// <summary>The first launch's values: all of them with "FirstStart" 0, or none of them without it.</summary>
    private static string? CheckFirstRun(SqlitePreferenceStore store, out bool beforeFirstRun)
    {
        beforeFirstRun = !store.HasKey("FirstStart");
        string[] written = ["AvailablePlat", "Credits", "Sound", "SessionNumber", "Language"];
        if (beforeFirstRun)
        {
            var early = written.Where(store.HasKey).ToList();
            return early.Count == 0 ? null : $"no \"FirstStart\" yet, but {string.Join(", ", early)} written";
        }
        if (store.GetInt("FirstStart", 1) != 0) return $"\"FirstStart\" is {store.GetInt("FirstStart", 1)}";
        var missing = written.Where(k => !store.HasKey(k)).ToList();
        if (missing.Count > 0) return $"\"FirstStart\" 0 without {string.Join(", ", missing)}";
        if (!store.GetString("AvailablePlat").Contains("\"Common\": true", StringComparison.Ordinal)) return "the Common platform is not owned";
        return store.GetInt("Sound") == 1 && store.GetInt("SessionNumber") >= 1 ? null : "sound or the launch count is wrong";
    }

    /// <summary>The saved-match keys in the file, as <see cref="PayoutKillHost.Canonical(SortedDictionary{string, string})"/> writes them.</summary>
    private static string SaveOnDisk(string file)
    {
        var keys = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT key, kind, int_value, text_value FROM preferences WHERE key IN ('Value', 'BallCount', 'BallsId') OR key LIKE 'BallN%'";
        using var rows = query.ExecuteReader();
        while (rows.Read())
        {
            string key = rows.GetString(0);
            keys[key] = rows.GetInt32(1) == 1 ? rows.GetInt64(2).ToString(CultureInfo.InvariantCulture) : rows.IsDBNull(3) ? "" : rows.GetString(3);
        }
        return PayoutKillHost.Canonical(keys);
    }
}

public sealed class PayoutUnderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orbitfall-locked-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_win_paid_while_another_program_holds_the_file_neither_stalls_the_frame_nor_is_lost()
    {
        var file = Path.Combine(_dir, DataPaths.PreferencesFileName);
        using (var host = OrbitfallGame.CreateHost(new GameOptions { DataDir = _dir, Level = "Level 1" }))
        {
            var run = new HeadlessRunner(host);
            OrbitfallGame.Start(host, "Level");
            run.Frame();
            using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            var gc = GameController.Instance!;
            gc.Score = 5;
            gc.Time = 30;
            var watch = Stopwatch.StartNew();
            host.CurrentScene!.FindObjectOfType<LevelController>()!.ShowGameWin();
            run.Frame();
            watch.Stop();
            // It used to wait five seconds for each of the payout's writes, then drop them.
            Assert.True(watch.ElapsedMilliseconds < 1000, $"the win's frame waited {watch.ElapsedMilliseconds} ms for the lock");
            Assert.Equal(Orbitfall.Progress.PrefKeys.StartingCredits + 5 + ChallengeManager.RewardOf("Level 1"), host.Preferences.GetInt("Credits"));
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }

        using var reopened = new SqlitePreferenceStore(file, new StringWriter());
        Assert.Equal(Orbitfall.Progress.PrefKeys.StartingCredits + 5 + ChallengeManager.RewardOf("Level 1"), reopened.GetInt("Credits"));
        Assert.Equal("00:30", reopened.GetString("Level 1Time"));
        Assert.Equal("5", reopened.GetString("Level 1Score"));
    }
}
