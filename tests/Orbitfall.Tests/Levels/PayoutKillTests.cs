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
/// The child of the kill campaign: plays wins of "Level 1" through the real level flow on an on-disk
/// store, back to back, each followed by a saved match written and thrown away, until it is killed.
/// Before each win it books what the win will pay under "kill.*" keys (committed on their own), so
/// the parent can tell the state before the payout from the state after it.
/// </summary>
public static class PayoutKillHost
{
    public const string Verb = "payout-kill-host";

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
            SaveMatch(prefs, round);
            DiscardMatch(prefs);
            SaveMatch(prefs, -round);
            flow.Restart();
            run.Frame();
        }
    }

    /// <summary>Writes a saved match the way the mid-level save lays it out, as one batch; every key carries the round.</summary>
    private static void SaveMatch(IPreferenceStore prefs, int round)
    {
        using var batch = prefs.BeginBatch();
        int count = 1 + Math.Abs(round) % 4;
        var ids = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Math.Abs(round) * 10 + i;
            ids.Add(id);
            prefs.SetString("BallN" + id.ToString(CultureInfo.InvariantCulture), round.ToString(CultureInfo.InvariantCulture));
        }

        prefs.SetInt("Value", round);
        prefs.SetInt("BallCount", count);
        prefs.SetString("BallsId", JsonRecords.ToJson(ids));
    }

    /// <summary>Deletes a saved match in the documented order, as one batch.</summary>
    private static void DiscardMatch(IPreferenceStore prefs)
    {
        using var batch = prefs.BeginBatch();
        if (JsonRecords.TryFromJson<List<int>>(prefs.GetString("BallsId"), out var ids, out _))
            foreach (int id in ids) prefs.DeleteKey("BallN" + id.ToString(CultureInfo.InvariantCulture));
        prefs.DeleteKey("BallsId");
        prefs.DeleteKey("Value");
        prefs.DeleteKey("BallCount");
    }
}

public sealed class PayoutKillTests
{
    private readonly ITestOutputHelper _out;
    public PayoutKillTests(ITestOutputHelper output) { _out = output; }

    private const int Chains = 8, KillsPerChain = 25;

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
            _out.WriteLine($"{kills} kills in {watch.Elapsed.TotalSeconds:F1} s over {rounds} paid rounds; {midPayout} kills fell between booking a win and its payout being on disk");
            Assert.Empty(problems);
            Assert.Equal(Chains * KillsPerChain, kills);
            // The children must really be paying wins when they are killed, or the campaign proves nothing.
            Assert.True(rounds > kills / 4 && midPayout > 0, $"only {rounds} rounds were booked in {kills} runs, {midPayout} kills before a payout was on disk");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private sealed record ChainResult(int Kills, int Rounds, int BeforePayout, List<string> Problems);

    /// <summary>Runs, kills and checks one data folder again and again.</summary>
    private static ChainResult Chain(string dir, int seed)
    {
        var random = new Random(seed);
        var problems = new List<string>();
        int beforePayout = 0, rounds = 0, kills = 0;
        for (int kill = 0; kill < KillsPerChain && problems.Count == 0; kill++)
        {
            kills++;
            using (var child = StartChild(dir))
            {
                string? line = child.StandardOutput.ReadLine();
                if (line != "ready")
                {
                    child.Kill();
                    problems.Add($"the child did not start: {line} {child.StandardError.ReadToEnd()}");
                    break;
                }

                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                child.WaitForExit();
            }

            var (problem, before, round) = Check(dir);
            if (problem != null) problems.Add($"kill {kill} in {dir}: {problem}");
            if (before) beforePayout++;
            rounds = round;
        }

        return new ChainResult(kills, rounds, beforePayout, problems);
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

    /// <summary>
    /// The store after a kill holds the state from before the booked win's payout or from after it, never
    /// a mix; and a saved match is there whole or not at all. Gives what is wrong (or null), whether the
    /// kill fell before the payout was on disk, and the last booked round.
    /// </summary>
    private static (string? Problem, bool BeforePayout, int Round) Check(string dir)
    {
        var warnings = new StringWriter();
        using var store = new SqlitePreferenceStore(Path.Combine(dir, DataPaths.PreferencesFileName), warnings);
        if (warnings.ToString().Length > 0) return ("the store warned: " + warnings, false, 0);
        int round = store.GetInt("kill.round", 0);
        if (round == 0) return (null, false, 0);
        int credits = store.GetInt("Credits"), before = store.GetInt("kill.before"), expected = store.GetInt("kill.expected");
        string bookedTime = store.GetString("kill.time");
        bool recordIsNew = store.GetString("Level 1Time") == bookedTime;
        bool paid = credits == expected && recordIsNew;
        bool unpaid = credits == before && !recordIsNew;
        if (!paid && !unpaid)
            return ($"round {round}: credits {credits} (before {before}, paid {expected}), record time {store.GetString("Level 1Time")} (booked {bookedTime})", false, round);

        if (store.HasKey("Value"))
        {
            int saved = store.GetInt("Value");
            if (!JsonRecords.TryFromJson<List<int>>(store.GetString("BallsId"), out var ids, out _)) return ($"a save without its id list: {store.GetString("BallsId")}", unpaid, round);
            if (ids.Count != store.GetInt("BallCount")) return ($"a save of {ids.Count} ids with BallCount {store.GetInt("BallCount")}", unpaid, round);
            foreach (int id in ids)
                if (store.GetString("BallN" + id.ToString(CultureInfo.InvariantCulture)) != saved.ToString(CultureInfo.InvariantCulture))
                    return ($"save {saved}: BallN{id} holds '{store.GetString("BallN" + id.ToString(CultureInfo.InvariantCulture))}'", unpaid, round);
        }
        else if (store.HasKey("BallsId") || store.HasKey("BallCount"))
            return ("a half-deleted save", unpaid, round);

        return (null, unpaid, round);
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
