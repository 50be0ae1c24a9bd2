/*
 * Feeds mutated copies of the shipped game files to worker processes and sorts what goes wrong
 * into classes and signatures. Run plays the unmutated levels first, because Classify filters
 * later results against the warnings and misbehaviour collected there. Job threads then loop
 * through Generate, RunOne and Record, sharing the case counter and the signature table. Once they
 * have joined, Reduce shrinks the kept cases, Confirm replays them in fresh workers, and the
 * reproductions and summaries are written. Replay takes a written case folder back through RunOne
 * and Classify, without the baseline.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Orbitfall.Fuzz;

/// <summary>Settings of one fuzzing campaign.</summary>
public sealed class FuzzSettings
{
    public int Cases { get; init; } = 1000;
    public int Seed { get; init; } = 1;
    public string Out { get; init; } = "fuzz-out";
    /// <summary>
    /// Half the processors, but at least one, so a single-core machine still gets a job thread;
    /// each job thread holds one worker process at a time.
    /// </summary>
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Wall seconds a case may take in all (linter and match); a case still running then is classified by how fast its frames went.</summary>
    public double CaseSeconds { get; init; } = 20;
    /// <summary>Wall seconds without a new frame after which the match counts as frozen.</summary>
    public double HangSeconds { get; init; } = 3;
    /// <summary>Game seconds each match is simulated for at most.</summary>
    public double SimSeconds { get; init; } = 60;
    /// <summary>
    /// 1536 shifted left by 20 is 1,610,612,736 bytes, or 1536 MB as the messages print it. RunOne
    /// passes it to the worker at its start and again in the limits of a case, and replaces a
    /// worker whose peak passes a third of it.
    /// </summary>
    public long MemoryBytes { get; init; } = 1536L << 20;
    /// <summary>The shipped asset folder the mutations start from.</summary>
    public string Assets { get; init; } = "";
    /// <summary>Shrink the reproduction of each finding (one per class and kind of message) before it is kept.</summary>
    public bool Reduce { get; init; } = true;
    /// <summary>Runs a reduction may spend on one finding.</summary>
    public int ReduceRuns { get; init; } = 40;
    /// <summary>Stop starting cases after this many wall seconds (0 = no bound).</summary>
    public double MaxSeconds { get; init; }
    /// <summary>Report matches that run below real time; off where the machine is shared and timings mean little.</summary>
    public bool ReportSlow { get; init; } = true;
    /// <summary>
    /// Null keeps the campaign silent. Job threads write here through Log, which takes a lock, so
    /// the writer need not be thread-safe for the campaign's own lines.
    /// </summary>
    public TextWriter? Log { get; init; }
}

/// <summary>One generated case: what was mutated and how, and what is played.</summary>
public sealed class FuzzCase
{
    /// <summary>
    /// Mutated cases count up from 0 and baseline cases count down from -1, so a negative id in the
    /// reports means the shipped files were played unchanged.
    /// </summary>
    public long Id { get; init; }
    /// <summary>Mutated files by asset-relative path ("Levels/Level 3.json").</summary>
    public Dictionary<string, byte[]> Files { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Shipped files left out of the case's root (other bonus events, so that the mutated one is the one drawn).</summary>
    public List<string> Removed { get; init; } = [];
    /// <summary>
    /// Distinct names of what the mutator applied; baseline cases carry the single entry "none".
    /// They are used for reporting and do not affect how the case is played.
    /// </summary>
    public List<string> Operations { get; init; } = [];
    public string Level { get; init; } = "Infinity";
    public int Seed { get; init; }
    public bool Autopilot { get; init; }
    public double Seconds { get; init; }
}

/// <summary>A classified problem of one case.</summary>
public sealed record Finding(string Class, string Signature, string Detail);

/// <summary>What a campaign found.</summary>
public sealed class FuzzSummary
{
    /// <summary>
    /// Counts mutated cases that were played. Baseline runs, cases skipped because the mutator
    /// failed, and the extra runs of reduction and confirmation are not included.
    /// </summary>
    public int CasesRun { get; set; }
    public int LintPassed { get; set; }
    /// <summary>
    /// Cases that hit the wall time limit without a finding, either because they kept at least 60
    /// frames per second or because ReportSlow is off.
    /// </summary>
    public int Unfinished { get; set; }
    public int WorkersStarted { get; set; }
    public double WallSeconds { get; set; }
    public Dictionary<string, int> ByClass { get; set; } = new(StringComparer.Ordinal);
    public List<SignatureSummary> Signatures { get; set; } = [];
    public List<string> BaselineFindings { get; set; } = [];

    /// <summary>
    /// Derived from ByClass on each read, so it is 0 until WriteReproductions has filled that
    /// table. Findings of the baseline are recorded too and therefore count here.
    /// </summary>
    public int Findings => ByClass.Values.Sum();
}

public sealed class SignatureSummary
{
    public string Class { get; set; } = "";
    public string Signature { get; set; } = "";
    public int Count { get; set; }
    /// <summary>
    /// The id of the case kept for this signature, which is the smallest one seen and not
    /// necessarily the first.
    /// </summary>
    public long Example { get; set; }
    public string Detail { get; set; } = "";
    public string? Reproduction { get; set; }
    /// <summary>Whether the kept case showed the same finding again in a fresh worker; null when not checked.</summary>
    public bool? Reproduces { get; set; }
    /// <summary>
    /// At most the eight most frequent operations, each with the number of recorded cases that used
    /// it. One case can raise several of these counts.
    /// </summary>
    public Dictionary<string, int> Operations { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// A fuzzing campaign: generates cases from the shipped assets, runs each in a pool of worker
/// processes under time and memory bounds, classifies what happened, keeps one reduced
/// reproduction for every kind of finding, and writes a summary.
/// </summary>
public sealed class Campaign
{
    private readonly FuzzSettings _s;
    /// <summary>
    /// The whole shipped tree in memory, keyed by relative path with forward slashes. It is filled
    /// in the constructor and then only read, so the job threads share it without a lock.
    /// </summary>
    private readonly Dictionary<string, byte[]> _shipped;
    private readonly List<(string Path, AssetKind Kind)> _targets = [];
    /// <summary>
    /// Normalized warnings of all baseline runs pooled together, so a warning known from one
    /// shipped level is also excused in another. It is filled before the job threads start and only
    /// read afterwards, which is why a plain set is enough.
    /// </summary>
    private readonly HashSet<string> _baselineWarnings = new(StringComparer.Ordinal);
    /// <summary>
    /// Normalized misbehaviour keyed by level name. Unlike the warnings it is kept per level, so an
    /// oddity of one shipped level does not excuse the same oddity in another.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _baselineOdd = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by class, a line break and signature. This key decides what counts as the same
    /// problem, so changing the wording of a signature changes how findings group.
    /// </summary>
    private readonly ConcurrentDictionary<string, SignatureState> _signatures = new(StringComparer.Ordinal);
    /// <summary>
    /// Parent of all case folders. Run and Replay create it and delete it with everything inside
    /// when they end.
    /// </summary>
    private readonly string _temp;
    private readonly object _logGate = new();
    private int _workersStarted;
    /// <summary>
    /// The next id to hand out. Neither this nor the signature table is reset by Run, so a second
    /// Run on the same object would continue from the first one's state; use one Campaign per run.
    /// </summary>
    private long _nextCase;

    /// <summary>
    /// Everything known about one kind of finding. Record changes it under Gate while job threads
    /// run. Reduction and confirmation take no lock, because RunParallel gives each state to a
    /// single thread and the earlier threads have already joined.
    /// </summary>
    private sealed class SignatureState
    {
        public readonly object Gate = new();
        public string Class = "";
        public string Signature = "";
        public int Count;
        public FuzzCase? Smallest;
        /// <summary>
        /// Starts at the maximum so that the first recorded case is kept whatever its size.
        /// </summary>
        public long SmallestSize = long.MaxValue;
        public Finding? Finding;
        public Outcome? Outcome;
        public bool? Reproduces;
        public readonly Dictionary<string, int> Operations = new(StringComparer.Ordinal);
    }

    public Campaign(FuzzSettings settings)
    {
        _s = settings;
        _shipped = ReadTree(settings.Assets);
        // Sorted because Generate picks targets by index: directory enumeration promises no order,
        // and another order would give the same seed different cases.
        foreach (string path in _shipped.Keys.Order(StringComparer.Ordinal))
        {
            if (path.StartsWith("Levels/", StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal)) _targets.Add((path, AssetKind.Level));
            else if (path == "LevelRequireReward.json") _targets.Add((path, AssetKind.Table));
            else if (path is "PlatCost.json" or "PlatData.json") _targets.Add((path, AssetKind.Catalogue));
        }

        if (_targets.Count == 0) throw new ArgumentException($"no level files under {settings.Assets}");
        // The cut to 40 characters applies to the folder name alone. The fixed text, process id
        // and 32-digit id come to at least 49 characters, so the slice cannot run past the end,
        // and a good part of the random digits remains. Normalize and Record look for this name
        // prefix when they strip paths, so the three must change together.
        _temp = Path.Combine(Path.GetTempPath(), $"orbitfall-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}"[..40]);
    }

    /// <summary>
    /// Reads a folder into a table of relative path to bytes. Separators become forward slashes so
    /// that prefix tests such as "Levels/" work on each platform; Replay uses the same form for an
    /// overlay.
    /// </summary>
    private static Dictionary<string, byte[]> ReadTree(string root)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }

        return files;
    }

    /// <summary>
    /// Turns "Levels/Level 3.json" into "Level 3", keeping any subfolder in the name. The path must
    /// start with "Levels/" and end in ".json", which the constructor checks before it marks a file
    /// as a level.
    /// </summary>
    private static string LevelNameOf(string path) => path["Levels/".Length..^".json".Length];

    /// <summary>The case with this number: the same settings' seed always gives the same case.</summary>
    public FuzzCase Generate(long id)
    {
        // One generator supplies each choice below, including those inside the mutator, so the
        // order and number of draws are part of the result. Adding or moving a draw changes the
        // cases that existing ids stand for.
        var rng = new Random(CaseSeed(_s.Seed, id));
        // Of 100 rolls, 0 to 79 mutate a level, 80 to 89 the reward table and 90 to 99 one of the
        // two catalogue files. The last choice draws 0 or 1, so it relies on both catalogue files
        // being present.
        int roll = rng.Next(100);
        var levelTargets = _targets.Where(t => t.Kind == AssetKind.Level).ToList();
        (string path, AssetKind kind) = roll < 80 ? levelTargets[rng.Next(levelTargets.Count)]
            : roll < 90 ? _targets.First(t => t.Kind == AssetKind.Table)
            : _targets.Where(t => t.Kind == AssetKind.Catalogue).ElementAt(rng.Next(2));
        var mutator = new Mutator(rng);
        byte[] bytes = mutator.Mutate(Encoding.UTF8.GetString(_shipped[path]), kind);
        var removed = new List<string>();
        string level;
        if (path.StartsWith("Levels/BonusEvents/", StringComparison.Ordinal))
        {
            // Bonus events start in free play once the score passes 10; leave the mutated one alone in its folder.
            level = "Infinity";
            // The removed paths are skipped by Prepare and listed in the reproduction, so a replay
            // sees the same folder.
            removed.AddRange(_shipped.Keys.Where(p => p.StartsWith("Levels/BonusEvents/", StringComparison.Ordinal) && p != path));
        }
        else if (kind == AssetKind.Level)
        {
            level = LevelNameOf(path);
        }
        else
        {
            // A changed table or catalogue has no level of its own, so one is drawn: free play for
            // one roll in four, otherwise one of the shipped levels whose name starts with "Level
            // ".
            var numbered = levelTargets.Select(t => LevelNameOf(t.Path)).Where(n => n.StartsWith("Level ", StringComparison.Ordinal)).ToList();
            level = rng.Next(4) == 0 ? "Infinity" : numbered[rng.Next(numbered.Count)];
        }

        // The initializers run in the order written, so the seed is drawn before the autopilot
        // choice. The autopilot is on for four draws in five and for free play regardless; the
        // draw is made in both cases.
        return new FuzzCase
        {
            Id = id,
            Files = new(StringComparer.Ordinal) { [path] = bytes },
            Removed = removed,
            Operations = mutator.Applied.Distinct().ToList(),
            Level = level,
            Seed = rng.Next(1, 1_000_000),
            Autopilot = rng.Next(5) > 0 || level == "Infinity",
            Seconds = _s.SimSeconds,
        };
    }

    /// <summary>A seed for case <paramref name="id"/> that is the same in every process (HashCode is not).</summary>
    private static int CaseSeed(int seed, long id)
    {
        // Going through uint stops a negative seed from being sign-extended, and unchecked lets
        // the products wrap and accepts a negative id. The arithmetic depends on nothing but the
        // two inputs.
        ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)id * 0xBF58476D1CE4E5B9UL + 0x94D049BB133111EBUL);
        // Shifting, combining and multiplying spreads the difference between neighbouring ids over
        // the whole word, so consecutive cases do not get related seeds.
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        // Keeps the low 31 bits, so the cast to int cannot give a negative number.
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    /// <summary>Runs the campaign and writes the summary and the reproductions to the output folder.</summary>
    public FuzzSummary Run()
    {
        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(_s.Out);
        Directory.CreateDirectory(_temp);
        var summary = new FuzzSummary();
        // The hang bound is capped by the case bound: with a case time of 2 s and a hang time of 3
        // s, a match counts as frozen after 2 s.
        var limits = new Limits(_s.CaseSeconds, Math.Min(_s.HangSeconds, _s.CaseSeconds), _s.MemoryBytes);
        // One JSON object per line, replacing the log of an earlier run in the same folder. All
        // job threads share this writer, and Record locks it.
        using var findingsLog = new StreamWriter(Path.Combine(_s.Out, "findings.jsonl"), append: false);
        try
        {
            // Has to finish before the first mutated case is classified, since the baseline sets
            // are read without a lock from then on.
            RunBaseline(limits, summary, findingsLog);
            // These locals are captured by all job threads, hence the interlocked updates below.
            // They are copied to the summary after the joins.
            int lintPassed = 0, unfinished = 0, run = 0;
            var threads = new List<Thread>();
            for (int j = 0; j < _s.Jobs; j++)
            {
                var t = new Thread(() =>
                {
                    WorkerProcess? worker = null;
                    try
                    {
                        while (true)
                        {
                            // Claims an id atomically, so two threads cannot play the same case.
                            // The counter may run past the number of cases, as each thread claims
                            // one id that it then gives up.
                            long id = Interlocked.Increment(ref _nextCase) - 1;
                            // The time bound is tested between cases, so a case already running is
                            // finished and the campaign may end somewhat later than MaxSeconds.
                            if (id >= _s.Cases || (_s.MaxSeconds > 0 && watch.Elapsed.TotalSeconds > _s.MaxSeconds)) break;
                            FuzzCase c;
                            try
                            {
                                c = Generate(id);
                            }
                            catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException)
                            {
                                // The id is used up but not counted as run. The filter also covers
                                // a target that is missing from the assets, because First and
                                // ElementAt throw types it accepts.
                                Log($"case {id}: the mutator failed ({e.GetType().Name}: {e.Message}); case skipped");
                                continue;
                            }

                            var (outcome, finding) = RunOne(c, ref worker, limits);
                            Interlocked.Increment(ref run);
                            if (outcome.Result?.LintExit == 0) Interlocked.Increment(ref lintPassed);
                            // Classify gives null for a timeout at full speed, so this separates
                            // cases that merely needed longer from those reported as slow.
                            if (outcome.End == EndKind.Timeout && finding == null) Interlocked.Increment(ref unfinished);
                            if (finding != null) Record(c, outcome, finding, findingsLog);
                            if (run % 100 == 0) Log($"{run} cases, {_signatures.Values.Sum(x => x.Count)} findings, {watch.Elapsed.TotalSeconds:0} s");
                        }
                    }
                    finally
                    {
                        // Runs when the thread leaves its loop or fails, so its worker process
                        // does not outlive it.
                        worker?.Dispose();
                    }
                }) { IsBackground = true, Name = $"fuzz-job-{j}" };
                t.Start();
                threads.Add(t);
            }

            // After the joins no thread records any more, so the counters and signature states can
            // be read without locks.
            foreach (var t in threads) t.Join();
            summary.CasesRun = run;
            summary.LintPassed = lintPassed;
            summary.Unfinished = unfinished;
            if (_s.Reduce)
            {
                // Written first as found, so that a run stopped during the reduction still leaves its reproductions.
                WriteReproductions(summary);
                summary.WallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 1);
                summary.WorkersStarted = _workersStarted;
                File.WriteAllText(Path.Combine(_s.Out, "summary.txt"), FormatSummary(summary));
                // WriteReproductions appends to the signature list, so without clearing it the
                // second call would list each signature twice. Reduction and confirmation do not
                // call Record, so counts and ranks stay the same and the second call rewrites the
                // same folders.
                summary.ByClass.Clear();
                summary.Signatures.Clear();
                ReduceAll(limits);
            }

            // Comes after the reduction so that the verdict applies to the case that is finally
            // kept, and before the last write so that the summary can show it.
            Confirm(limits);
            WriteReproductions(summary);
        }
        finally
        {
            try
            {
                Directory.Delete(_temp, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        // Taken again here because reduction and confirmation start workers and use time as well.
        summary.WorkersStarted = _workersStarted;
        summary.WallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 1);
        WriteSummary(summary);
        return summary;
    }

    /// <summary>Plays every shipped level unchanged: what they warn about is not blamed on a mutation (but is reported once).</summary>
    private void RunBaseline(Limits limits, FuzzSummary summary, StreamWriter findingsLog)
    {
        var levels = _targets.Where(t => t.Kind == AssetKind.Level && !t.Path.StartsWith("Levels/BonusEvents/", StringComparison.Ordinal)).Select(t => LevelNameOf(t.Path)).ToList();
        var cases = new List<FuzzCase>();
        foreach (string level in levels)
        {
            foreach (bool pilot in new[] { true, false })
            {
                // The id is derived from the list length, giving -1, -2 and so on. The fixed seed
                // makes the two runs of a level differ in the autopilot alone.
                cases.Add(new FuzzCase { Id = -1 - cases.Count, Level = level, Seed = 1, Autopilot = pilot, Seconds = _s.SimSeconds, Operations = ["none"] });
            }
        }

        // Threads add results in whatever order they finish, so this bag has no useful order; the
        // second loop below sorts by id.
        var results = new ConcurrentBag<(FuzzCase Case, Outcome Outcome)>();
        RunParallel(cases, (FuzzCase c, ref WorkerProcess? worker) =>
        {
            // Not classified yet, because the baseline sets are still being collected.
            var (outcome, _) = RunOne(c, ref worker, limits, classify: false);
            results.Add((c, outcome));
        });

        // The first pass fills the baseline sets from all results and the second classifies them.
        foreach (var (c, outcome) in results)
        {
            if (outcome.Result is { } r)
            {
                foreach (var w in r.Warnings) _baselineWarnings.Add(Normalize(w.Text, null));
                var odd = _baselineOdd.TryGetValue(c.Level, out var set) ? set : _baselineOdd[c.Level] = new(StringComparer.Ordinal);
                foreach (string m in r.Misbehaviour) odd.Add(Normalize(m, null));
                if (r.LintExit != 0) summary.BaselineFindings.Add($"the shipped levels do not lint clean: {string.Join(" / ", r.LintOutput.Take(3))}");
            }
        }

        // Sorting by the negated id gives 1, 2, 3 and so on, which is the order the cases were
        // created in, so the report does not depend on thread timing.
        foreach (var (c, outcome) in results.OrderBy(x => -x.Case.Id))
        {
            // With the baseline filter on, the sets just filled would hide the warnings and
            // misbehaviour this loop is meant to report.
            var finding = Classify(c, outcome, baseline: false);
            if (finding != null)
            {
                summary.BaselineFindings.Add($"{c.Level} ({(c.Autopilot ? "autopilot" : "no input")}): {finding.Class}: {finding.Signature}");
                // A baseline case has no files and thus size 0, so it stays the kept example of
                // its signature: no mutated case can be smaller. ReduceAll skips such a signature
                // because there is nothing to shrink.
                Record(c, outcome, finding, findingsLog);
            }
        }

        // Different levels and both pilot modes can give the same line, such as the lint message,
        // so repeats are dropped.
        summary.BaselineFindings = summary.BaselineFindings.Distinct().ToList();
    }

    /// <summary>
    /// A delegate of its own because the standard Action types cannot take a ref parameter. The ref
    /// lets the work replace or drop the thread's worker between items.
    /// </summary>
    private delegate void WithWorker<T>(T item, ref WorkerProcess? worker);

    /// <summary>Works through <paramref name="items"/> on as many threads as jobs, each thread with its own worker process.</summary>
    private void RunParallel<T>(IReadOnlyList<T> items, WithWorker<T> work)
    {
        // Starts at -1 because the increment below returns the new value, so the first item taken
        // is 0.
        int next = -1;
        var threads = new List<Thread>();
        // No more threads than items; with an empty list none is started and the method returns at
        // once.
        for (int j = 0; j < Math.Min(_s.Jobs, items.Count); j++)
        {
            var t = new Thread(() =>
            {
                WorkerProcess? worker = null;
                try
                {
                    // Nothing here catches an exception from the work, and one that escapes a
                    // thread ends the process. Work that expects failures has to catch them
                    // itself, as ReduceAll does.
                    int i;
                    while ((i = Interlocked.Increment(ref next)) < items.Count) work(items[i], ref worker);
                }
                finally
                {
                    worker?.Dispose();
                }
            }) { IsBackground = true };
            t.Start();
            threads.Add(t);
        }

        foreach (var t in threads) t.Join();
    }

    /// <summary>
    /// Plays one case from a folder of its own. The worker is passed by ref and may come back as
    /// another process or null, so callers must keep using the variable they passed and dispose
    /// what is left in it.
    /// </summary>
    private (Outcome Outcome, Finding? Finding) RunOne(FuzzCase c, ref WorkerProcess? worker, Limits limits, bool classify = true)
    {
        // The thread id keeps threads apart when they replay cases with the same id. On one
        // thread, the folder is deleted before the next run, so the many trials of a reduction can
        // share the name.
        string root = Path.Combine(_temp, $"case-{c.Id}-{Environment.CurrentManagedThreadId}");
        Prepare(root, c);
        try
        {
            // A worker is reused until it has died, been dropped or played 300 cases, which spares
            // most cases the cost of starting a process.
            if (worker == null || !worker.Alive || worker.CasesRun >= 300)
            {
                worker?.Dispose();
                worker = WorkerProcess.Start(_s.MemoryBytes);
                Interlocked.Increment(ref _workersStarted);
            }

            var outcome = worker.Run(Request(c, root), limits);
            // A worker that grew large keeps the memory it took, and the next case would be blamed for it.
            if (outcome.End != EndKind.Finished || outcome.PeakRssBytes > limits.MemoryBytes / 3)
            {
                // After any end but a normal one the process is not used again. With the default
                // limit, a worker that peaked above 512 MB is dropped as well, and null makes the
                // next call start a new one.
                worker.Dispose();
                worker = null;
            }

            return (outcome, classify ? Classify(c, outcome, baseline: true) : null);
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static CaseRequest Request(FuzzCase c, string root) => new()
    {
        Id = c.Id,
        Root = root,
        Level = c.Level,
        Seconds = c.Seconds,
        Seed = c.Seed,
        Autopilot = c.Autopilot,
    };

    /// <summary>
    /// Writes a complete asset folder for the case: shipped files except those removed or replaced,
    /// then the case's own. Files that are not among the shipped ones are written too, which a
    /// replayed overlay may contain.
    /// </summary>
    private void Prepare(string root, FuzzCase c)
    {
        foreach (var (path, bytes) in _shipped)
        {
            if (c.Removed.Contains(path) || c.Files.ContainsKey(path)) continue;
            Write(root, path, bytes);
        }

        foreach (var (path, bytes) in c.Files) Write(root, path, bytes);
    }

    private static void Write(string root, string path, byte[] bytes)
    {
        string full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Sorts an outcome into a finding class, or null when the case is fine.</summary>
    public Finding? Classify(FuzzCase c, Outcome o, bool baseline)
    {
        // A freeze or a memory overrun says little about its cause, so the shape of the level is
        // added to such signatures, for example "no frame for 3 s: a loop of 1000 or more
        // repetitions". Signatures built from a thrown exception are left alone, as they already
        // name its type.
        var found = ClassifyOutcome(c, o, baseline);
        if (found is { Class: "hang" or "oom" or "slow" or "crash" or "lint-hang" or "lint-oom" or "lint-crash" } && !found.Signature.StartsWith("game code threw", StringComparison.Ordinal)
            && !found.Signature.StartsWith("the linter threw", StringComparison.Ordinal) && !found.Signature.StartsWith("the simulation threw", StringComparison.Ordinal))
        {
            string shape = Shape(c);
            if (shape.Length > 0) found = found with { Signature = $"{found.Signature}: {shape}" };
        }

        return found;
    }

    /// <summary>
    /// What stands out in a case's mutated level file, so that freezes and floods of different causes are
    /// kept apart: a loop of many repetitions, many spawns, many blocks, event blocks inside event blocks.
    /// </summary>
    public static string Shape(FuzzCase c)
    {
        // Looks at the first file under "Levels/" and returns from there. A case that changed a
        // table or catalogue, or nothing at all, gets an empty shape.
        foreach (var (path, bytes) in c.Files)
        {
            if (!path.StartsWith("Levels/", StringComparison.Ordinal)) continue;
            Encoding encoding = DetectEncoding(bytes, out int preamble);
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(encoding.GetString(bytes, preamble, bytes.Length - preamble), new JsonDocumentOptions { MaxDepth = 10000, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (Exception e) when (e is JsonException or ArgumentException)
            {
                return "";
            }

            using (document)
            {
                // A mutated file may hold any JSON, so the type of each element is tested before
                // it is read; an unexpected type gives no shape or skips the command.
                if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("Commands", out var commands) || commands.ValueKind != JsonValueKind.Array) return "";
                int spawns = 0, blocks = 0, open = 0, deepest = 0;
                double loop = 0;
                foreach (var command in commands.EnumerateArray())
                {
                    if (command.ValueKind != JsonValueKind.Object || !command.TryGetProperty("Name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                    string name = n.GetString()!.ToLowerInvariant();
                    if (name == "spawn") spawns++;
                    if (name is "for" or "scoreevent" or "timeevent" or "loseevent") blocks++;
                    // The depth counts event blocks still open: a "scoreevent" followed by a
                    // "timeevent" before any "end" gives 2, which is reported as nesting.
                    if (name is "scoreevent" or "timeevent" or "loseevent") deepest = Math.Max(deepest, ++open);
                    // Held at zero, so a surplus "end" does not hide nesting that follows.
                    if (name == "end") open = Math.Max(0, open - 1);
                    if (name == "for" && command.TryGetProperty("Parameters", out var p) && p.ValueKind == JsonValueKind.Object
                        && p.TryGetProperty("LoopTime", out var t) && t.ValueKind == JsonValueKind.Number) loop = Math.Max(loop, t.GetDouble());
                }

                // The first match wins, so a level with both a loop of 5000 and 400 spawns is
                // named after its loop. One label per case keeps the signatures few.
                return loop >= 1000 ? "a loop of 1000 or more repetitions"
                    : spawns >= 300 ? "300 or more spawns"
                    : blocks >= 1000 ? "1000 or more blocks"
                    : deepest >= 2 ? "event blocks inside event blocks"
                    : "";
            }
        }

        return "";
    }

    private Finding? ClassifyOutcome(FuzzCase c, Outcome o, bool baseline)
    {
        // Phase tells whether the worker was still linting when it stopped, which puts the finding
        // in the "lint-" variant of its class.
        bool lint = o.Phase == "lint";
        string prefix = lint ? "lint-" : "";
        switch (o.End)
        {
            // The signature holds the configured limit and the measured figures go into the
            // detail. Measurements in the signature would put nearly every case in a group of its
            // own.
            case EndKind.OutOfMemory:
                return new(prefix + "oom", $"{(lint ? "the linter" : "the match")} went over {_s.MemoryBytes >> 20} MB",
                    $"peak resident {o.PeakRssBytes >> 20} MB after {o.Frames} frames; {Tail(o.StderrTail)}");
            // The seconds come from the settings and not from the limits passed to the worker.
            // Reduce shortens those limits and compares signatures, so naming the shortened time
            // would make its trials look like a different finding.
            case EndKind.Hang:
                return lint
                    ? new("lint-hang", $"the linter did not finish within {_s.CaseSeconds:0} s", Tail(o.StderrTail))
                    : new("hang", $"no frame for {_s.HangSeconds:0.#} s", $"frozen after {o.Frames} frames ({o.Frames / 60.0:0.#} s of game time); peak resident {o.PeakRssBytes >> 20} MB");
            case EndKind.Died:
                string tail = o.StderrTail;
                // Tries the runtime's own messages first: "Unhandled exception.
                // System.FormatException: ..." becomes "unhandled System.FormatException". If
                // neither text is present the exit code has to do, or "?" when there is none.
                string what = tail.Contains("Stack overflow", StringComparison.Ordinal) ? "stack overflow"
                    : Regex.Match(tail, @"Unhandled exception\. ([\w.]+)") is { Success: true } m ? "unhandled " + m.Groups[1].Value
                    : $"exit code {o.ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "?"}";
                return new(prefix + "crash", $"the process died in {(lint ? "the linter" : "the match")}: {what}", Tail(tail));
            case EndKind.Timeout:
                // The match runs 60 frames to a game second, so 900 frames in 20 s give a rate of
                // 45 and count as slow. A phase time of zero gives rate 0 instead of a division by
                // zero.
                double rate = o.PhaseSeconds > 0 ? o.Frames / o.PhaseSeconds : 0;
                return _s.ReportSlow && rate < 60
                    ? new("slow", "below real time", $"{rate:0} frames per wall second when the case ran out of time after {o.Frames} frames")
                    : null;
        }

        // The ends handled above have returned, so this relies on the worker having delivered a
        // result. From here the order is by severity: exceptions, then speed, then disagreement
        // between lint and game.
        var r = o.Result!;
        if (r.LintException != null)
        {
            return new("lint-crash", "the linter threw " + ExceptionKind(r.LintException), r.LintException);
        }

        if (r.SimException != null)
        {
            return r.SimException.Contains("OutOfMemoryException", StringComparison.Ordinal)
                ? new("oom", "the match ran out of managed memory", r.SimException)
                : new("crash", "the simulation threw " + ExceptionKind(r.SimException), r.SimException);
        }

        // The engine keeps the game going when game code throws in a frame; for a level file that is still a crash.
        var thrown = r.Warnings.FirstOrDefault(w => Regex.IsMatch(w.Text, @" failed: [\w.]*Exception"));
        if (thrown != null)
        {
            // Memory exhaustion is kept apart from other exceptions. For the rest, the signature
            // takes just the words before "failed" and the exception type, so the message does not
            // split groups.
            return thrown.Text.Contains("OutOfMemoryException", StringComparison.Ordinal)
                ? new("oom", "the match ran out of managed memory (caught in a frame)", thrown.Text)
                : new("crash", "game code threw in a frame: " + Normalize(Regex.Match(thrown.Text, @"[\w ']+ failed: [\w.]*Exception").Value, null), thrown.Text);
        }

        // Half a second is allowed for making the host and, in a fresh worker, compiling the game.
        if (_s.ReportSlow && r.WallSeconds > 1.5 && r.SimSeconds < r.WallSeconds - 0.5)
        {
            // For example, 10 s of game time in 12 s is slow because 10 is less than 11.5. A run
            // of 1.5 s or less is not judged, as startup would dominate it.
            return new("slow", "below real time", $"{r.SimSeconds} s of game time took {r.WallSeconds} s; up to {r.MaxBalls} planets");
        }

        if (r.LintExit == 0)
        {
            // A level without a baseline entry gets an empty set, so all its misbehaviour counts
            // as new.
            var odd = _baselineOdd.TryGetValue(c.Level, out var set) ? set : [];
            // Misbehaviour is looked at before warnings, so a case with both is filed under the
            // more direct symptom. With the filter off, as in Replay, the first entry is taken
            // even if the shipped level shows it too.
            string? misbehaviour = r.Misbehaviour.FirstOrDefault(m => !baseline || !odd.Contains(Normalize(m, null)));
            if (misbehaviour != null)
            {
                return new("lint-false-negative", "lint passes, but " + MisbehaviourKind(misbehaviour), misbehaviour);
            }

            var warning = r.Warnings.FirstOrDefault(w => !baseline || !_baselineWarnings.Contains(Normalize(w.Text, null)));
            if (warning != null)
            {
                return new("lint-false-negative", "lint passes, but the game warns: " + WarningKind(warning.Text), $"{warning.Text} (×{warning.Count})");
            }
        }
        else if (r.LintExit == 1)
        {
            foreach (string path in c.Files.Keys.Where(p => p.StartsWith("Levels/", StringComparison.Ordinal)))
            {
                // Only the file as a whole: a command whose parameter holds broken JSON is a problem lint rightly reports.
                string? unreadable = r.LintOutput.FirstOrDefault(l => l.Contains(path, StringComparison.Ordinal) && !l.Contains(": command ", StringComparison.Ordinal) && (l.Contains(": JSON error", StringComparison.Ordinal) || l.Contains("cannot be read", StringComparison.Ordinal)));
                // If the game also refused a file, both sides agree and there is nothing to
                // report; the finding is for a file that the linter rejects while the game raises
                // no such warning.
                bool gameRefused = r.Warnings.Any(w => w.Text.Contains("cannot be read", StringComparison.Ordinal) || w.Text.Contains("is left out", StringComparison.Ordinal));
                if (unreadable != null && !gameRefused)
                {
                    return new("lint-disagrees", "lint cannot read a level file the game plays", unreadable);
                }
            }
        }

        return null;
    }

    /// <summary>A warning cut to what it says, without the reader's positions, so that like warnings group.</summary>
    private static string WarningKind(string text)
    {
        // The order matters: the prefix goes first, then the reader's position, which differs from
        // file to file. Normalize comes last and generalizes what is left.
        text = text.Replace("orbitfall: warning: ", "", StringComparison.Ordinal);
        foreach (string cut in new[] { " Path: ", " LineNumber:" })
        {
            int at = text.IndexOf(cut, StringComparison.Ordinal);
            if (at > 0) text = text[..at];
        }

        // Mutated text can put control characters into a message, and these would otherwise break
        // the layout of the summary.
        text = Regex.Replace(text, @"[\x00-\x1f]", "?");
        return Normalize(text, null);
    }

    /// <summary>
    /// Matches by prefix because the rest of these messages varies; text that matches none is
    /// normalized instead.
    /// </summary>
    private static string MisbehaviourKind(string text) => text switch
    {
        _ when text.StartsWith("stuck", StringComparison.Ordinal) => "the match can neither be won nor lost",
        _ when text.StartsWith("the match clock stopped", StringComparison.Ordinal) => "the match clock stops",
        _ when text.StartsWith("the time condition", StringComparison.Ordinal) => "the time condition does not end the level",
        _ when text.StartsWith("a planet", StringComparison.Ordinal) => "a planet is at a position that is not a number",
        _ => Normalize(text, null),
    };

    private static string ExceptionKind(string described)
    {
        // Reduces "System.X: message at Orbitfall.A.B(...)" to "System.X in Orbitfall.A.B". The
        // message is left out so that one fault with varying messages stays one signature, and
        // without a game frame the type stands alone.
        int colon = described.IndexOf(':', StringComparison.Ordinal);
        string type = colon > 0 ? described[..colon] : described;
        var frame = Regex.Match(described, @"at (Orbitfall[\w.`]+)");
        return frame.Success ? $"{type} in {frame.Groups[1].Value}" : type;
    }

    private static string Tail(string stderr)
    {
        // Keeps the last six lines that are neither blank nor game warnings, since the end of the
        // error stream is where a dying process explains itself.
        var lines = stderr.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0 && !l.StartsWith("orbitfall: warning:", StringComparison.Ordinal)).TakeLast(6);
        return Worker.Clip(string.Join(" | ", lines), 1200);
    }

    /// <summary>A message with numbers, temp paths and long runs of one letter made general, so that like messages group.</summary>
    public static string Normalize(string text, string? root)
    {
        if (root != null) text = text.Replace(root, "<root>", StringComparison.Ordinal);
        // Must come before the number step, which would turn "orbitfall-fuzz-123" into
        // "orbitfall-fuzz#" and leave a path this pattern no longer finds.
        text = Regex.Replace(text, @"/tmp/orbitfall-fuzz-[^/ ""]*/case-[^/ ""]*", "<root>");
        // A run of 21 or more equal characters shrinks to three and an ellipsis, so strings of
        // different lengths from one kind of mutation read the same.
        text = Regex.Replace(text, @"(.)\1{20,}", "$1$1$1…");
        // Sign, fraction and exponent are taken along with the digits, so "at 3" and "at -1.5e3"
        // both become "at #".
        text = Regex.Replace(text, @"-?\d+(\.\d+)?([eE][+-]?\d+)?", "#");
        text = Regex.Replace(text, @"""[^""]{40,}""", "\"…\"");
        return text.Length > 220 ? text[..220] + "…" : text;
    }

    /// <summary>
    /// Files one finding: adds it to its signature, keeps the case if it is the smallest so far,
    /// and appends a line to the log. Called from job threads at the same time.
    /// </summary>
    private void Record(FuzzCase c, Outcome o, Finding f, StreamWriter findingsLog)
    {
        f = f with { Detail = Regex.Replace(f.Detail, @"/tmp/orbitfall-fuzz-[^/ ""]*/case-[^/ ""]*", "<root>") };
        // The lint verdict goes into the detail and not the signature, so it does not split a
        // group. When the run ended without a result, the exit code kept in the outcome is used,
        // and without either nothing is added.
        if (!f.Class.StartsWith("lint-", StringComparison.Ordinal) && (o.Result?.LintExit ?? o.LintExit) is int lintExit)
        {
            f = f with { Detail = f.Detail + (lintExit == 0 ? " [lint passes the file]" : " [lint flags the file]") };
        }
        string key = f.Class + "\n" + f.Signature;
        var state = _signatures.GetOrAdd(key, _ => new SignatureState { Class = f.Class, Signature = f.Signature });
        long size = c.Files.Values.Sum(b => (long)b.Length);
        lock (state.Gate)
        {
            state.Count++;
            foreach (string op in c.Operations) state.Operations[op] = state.Operations.GetValueOrDefault(op) + 1;
            // Strictly smaller, so the earlier of two equal cases stays. The case, finding and
            // outcome are replaced together because WriteCase describes them as one.
            if (size < state.SmallestSize)
            {
                state.Smallest = c;
                state.SmallestSize = size;
                state.Finding = f;
                state.Outcome = o;
            }
        }

        var line = new JsonObject
        {
            ["case"] = c.Id,
            ["class"] = f.Class,
            ["signature"] = f.Signature,
            ["detail"] = f.Detail,
            ["files"] = new JsonArray(c.Files.Keys.Select(k => (JsonNode)k).ToArray()),
            ["operations"] = new JsonArray(c.Operations.Select(k => (JsonNode)k).ToArray()),
            ["level"] = c.Level,
            ["seed"] = c.Seed,
            ["autopilot"] = c.Autopilot,
            ["lint"] = o.Result?.LintExit ?? o.LintExit,
        };
        // The lock keeps lines of different threads whole, and the flush leaves the log usable if
        // the campaign is stopped.
        lock (findingsLog)
        {
            findingsLog.WriteLine(line.ToJsonString());
            findingsLog.Flush();
        }
    }

    /// <summary>Shrinks the kept case of every signature: drops commands and members while the same finding still shows.</summary>
    private void ReduceAll(Limits limits)
    {
        // States whose kept case has no mutated file come from the baseline and are passed over.
        var states = _signatures.Values.Where(s => s.Smallest != null && s.Smallest.Files.Count > 0).ToList();
        if (states.Count == 0) return;
        Log($"reducing {states.Count} reproductions");
        RunParallel(states, (SignatureState state, ref WorkerProcess? worker) =>
        {
            try
            {
                Reduce(state, ref worker, limits);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException)
            {
                // A file the tree cannot hold (a repeated member) is kept as it was found.
            }
        });
    }

    /// <summary>
    /// Deletes parts of the kept file as long as a run still gives the same class and signature.
    /// The result replaces the kept case; the finding and outcome stored beside it remain those of
    /// the first discovery.
    /// </summary>
    private void Reduce(SignatureState state, ref WorkerProcess? worker, Limits limits)
    {
        var c = state.Smallest!;
        // Works on one file, which is what Generate puts in a case; the trials carry this file
        // alone.
        var (path, bytes) = c.Files.First();
        JsonNode? root;
        // A file in another encoding is reduced as text and written back in its own encoding.
        Encoding encoding = DetectEncoding(bytes, out int preamble);
        // The preamble is written back along with the text, because a byte order mark can be part
        // of what triggers the finding.
        byte[] Encode(string text) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];
        try
        {
            root = JsonNode.Parse(encoding.GetString(bytes, preamble, bytes.Length - preamble), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // A file that is broken as JSON cannot be cut node by node, so it stays as it was
            // found.
            return;
        }

        if (root is not JsonObject obj) return;
        int runs = 0;
        // A local function cannot capture a ref parameter, so the trials use this copy, which is
        // handed back once they are done.
        WorkerProcess? w = worker;
        // A slow case shows itself within a few seconds; a reduction need not wait for the whole case time.
        limits = limits with { CaseSeconds = Math.Min(limits.CaseSeconds, Math.Max(limits.HangSeconds * 2, 8)) };
        // With the default 20 s and 3 s, the case limit set above is 8 s. This clock bounds the
        // reduction as a whole.
        var clock = Stopwatch.StartNew();
        bool Still(JsonObject candidate)
        {
            // Past the run or time budget each candidate counts as failed, so the loops keep what
            // they have and run out without starting more matches.
            if (runs++ >= _s.ReduceRuns || clock.Elapsed.TotalSeconds > 120) return false;
            var trial = new FuzzCase
            {
                Id = c.Id,
                Files = new(StringComparer.Ordinal) { [path] = Encode(candidate.ToJsonString(new JsonSerializerOptions { MaxDepth = 10000 })) },
                Removed = c.Removed,
                Operations = c.Operations,
                Level = c.Level,
                Seed = c.Seed,
                Autopilot = c.Autopilot,
                Seconds = c.Seconds,
            };
            var (_, f) = RunOne(trial, ref w, limits);
            // The signature includes the shape of the level, so a cut that removes the long loop
            // the finding is named after is rejected even if the match still freezes.
            return f != null && f.Class == state.Class && f.Signature == state.Signature;
        }

        // Commands first, in halving chunks, then whole top-level members.
        if (obj["Commands"] is JsonArray)
        {
            // With 8 commands the chunks are 4, 2 and 1: large cuts first, as one successful run
            // then removes many commands.
            int chunk = Math.Max(1, ((JsonArray)obj["Commands"]!).Count / 2);
            while (chunk >= 1 && runs < _s.ReduceRuns)
            {
                bool removedAny = false;
                for (int start = 0; start < ((JsonArray)obj["Commands"]!).Count && runs < _s.ReduceRuns;)
                {
                    // Cuts are made in a copy, so a rejected candidate leaves the last accepted
                    // tree untouched.
                    var candidate = (JsonObject)obj.DeepClone();
                    var list = (JsonArray)candidate["Commands"]!;
                    int n = Math.Min(chunk, list.Count - start);
                    // Removing at the same index repeatedly works because the following commands
                    // move down; the last chunk may be shorter.
                    for (int i = 0; i < n; i++) list.RemoveAt(start);
                    if (Still(candidate))
                    {
                        // The start index stays put here, since the commands after the cut now sit
                        // at that position. A failed cut steps over its chunk instead.
                        obj = candidate;
                        removedAny = true;
                    }
                    else
                    {
                        start += chunk;
                    }
                }

                // A size that removed something is tried again, because one removal can make
                // another possible. Size 1 gets a single pass, and halving it gives 0, which ends
                // the loop.
                if (!removedAny || chunk == 1) chunk /= 2;
            }
        }

        // The names are copied to a list first because obj is replaced during the loop. "Commands"
        // is among them and may be dropped whole.
        foreach (string member in obj.Select(m => m.Key).ToList())
        {
            if (runs >= _s.ReduceRuns) break;
            var candidate = (JsonObject)obj.DeepClone();
            candidate.Remove(member);
            if (Still(candidate)) obj = candidate;
        }

        worker = w;
        byte[] reduced = Encode(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, MaxDepth = 10000 }));
        // Indentation can outweigh what was cut, in which case the original stays. The check that
        // follows is one run beyond the budget.
        if (reduced.Length < bytes.Length && runs > 0)
        {
            // Keep the reduced file only when it still shows the finding as written (indented).
            var check = new FuzzCase { Id = c.Id, Files = new(StringComparer.Ordinal) { [path] = reduced }, Removed = c.Removed, Operations = c.Operations, Level = c.Level, Seed = c.Seed, Autopilot = c.Autopilot, Seconds = c.Seconds };
            var (_, f) = RunOne(check, ref worker, limits);
            if (f != null && f.Class == state.Class && f.Signature == state.Signature)
            {
                state.Smallest = check;
                state.SmallestSize = reduced.Length;
            }
        }
    }

    private static Encoding DetectEncoding(byte[] bytes, out int preamble)
    {
        // UTF-32 has to be tested before UTF-16: its little-endian mark begins with the same two
        // bytes FF FE, so the other order would misread such a file.
        Encoding[] candidates = [new UTF32Encoding(false, true), new UnicodeEncoding(false, true), new UnicodeEncoding(true, true), new UTF8Encoding(true)];
        foreach (var e in candidates)
        {
            byte[] p = e.GetPreamble();
            if (p.Length > 0 && bytes.AsSpan().StartsWith(p))
            {
                preamble = p.Length;
                return e;
            }
        }

        // Without a mark the bytes are taken as UTF-8, and Encode then adds none either.
        preamble = 0;
        return new UTF8Encoding(false);
    }

    /// <summary>Plays every kept case once more in a fresh worker, so that a finding that does not repeat is marked as such.</summary>
    private void Confirm(Limits limits)
    {
        RunParallel(_signatures.Values.Where(s => s.Smallest != null).ToList(), (SignatureState state, ref WorkerProcess? worker) =>
        {
            // Discards the worker left over from the previous item, so that state built up by
            // earlier cases cannot produce or hide the finding.
            worker?.Dispose();
            worker = null;
            var (_, f) = RunOne(state.Smallest!, ref worker, limits);
            // The result must match in class and signature; a different finding counts as not
            // reproduced.
            state.Reproduces = f != null && f.Class == state.Class && f.Signature == state.Signature;
        });
    }

    private void WriteReproductions(FuzzSummary summary)
    {
        var byClass = _signatures.Values.GroupBy(s => s.Class).OrderBy(g => g.Key, StringComparer.Ordinal);
        foreach (var group in byClass)
        {
            summary.ByClass[group.Key] = group.Sum(s => s.Count);
            int n = 0;
            // Most frequent first, with the signature breaking ties, so that the numbers in the
            // folder names come out the same on each call with the same counts.
            foreach (var state in group.OrderByDescending(s => s.Count).ThenBy(s => s.Signature, StringComparer.Ordinal))
            {
                n++;
                var entry = new SignatureSummary
                {
                    Class = state.Class,
                    Signature = state.Signature,
                    Count = state.Count,
                    Example = state.Smallest?.Id ?? 0,
                    Detail = state.Finding?.Detail ?? "",
                    Reproduces = state.Reproduces,
                    Operations = state.Operations.OrderByDescending(p => p.Value).Take(8).ToDictionary(p => p.Key, p => p.Value),
                };
                if (state.Smallest != null)
                {
                    // Gives a path such as "hang/01-no-frame-for-3-s". The number keeps folders
                    // apart when two slugs are cut to the same text.
                    string dir = Path.Combine(_s.Out, state.Class, $"{n:00}-{Slug(state.Signature)}");
                    WriteCase(dir, state.Smallest, state.Finding!, state.Outcome);
                    entry.Reproduction = Path.GetRelativePath(_s.Out, dir);
                }

                summary.Signatures.Add(entry);
            }
        }
    }

    private void WriteCase(string dir, FuzzCase c, Finding f, Outcome? o)
    {
        // Clears the folder first, so that overlay files from an earlier write do not mix with the
        // new ones.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        foreach (var (path, bytes) in c.Files) Write(Path.Combine(dir, "overlay"), path, bytes);
        // Replay reads "removed", "level", "seed", "autopilot" and "seconds" back from this
        // object, so those names and types must change in both places. The other members are for
        // the reader.
        var info = new JsonObject
        {
            ["class"] = f.Class,
            ["signature"] = f.Signature,
            ["detail"] = f.Detail,
            ["case"] = c.Id,
            ["level"] = c.Level,
            ["seed"] = c.Seed,
            ["autopilot"] = c.Autopilot,
            ["seconds"] = c.Seconds,
            ["operations"] = new JsonArray(c.Operations.Select(k => (JsonNode)k).ToArray()),
            ["removed"] = new JsonArray(c.Removed.Select(k => (JsonNode)k).ToArray()),
            ["lint"] = o?.Result is { } r ? new JsonArray(r.LintOutput.Take(10).Select(l => (JsonNode)l).ToArray()) : null,
            ["warnings"] = o?.Result is { } r2 ? new JsonArray(r2.Warnings.Take(10).Select(w => (JsonNode)$"{w.Text} (×{w.Count})").ToArray()) : null,
        };
        File.WriteAllText(Path.Combine(dir, "case.json"), info.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var how = new StringBuilder();
        how.AppendLine($"{f.Class}: {f.Signature}");
        how.AppendLine(f.Detail);
        how.AppendLine();
        how.AppendLine("To reproduce from the repository root: copy the shipped assets, lay this folder's overlay over them and play the level.");
        how.AppendLine("  rm -rf /tmp/pack && cp -r assets /tmp/pack && cp -r \"" + Path.Combine(dir, "overlay") + "\"/. /tmp/pack/");
        foreach (string removed in c.Removed) how.AppendLine($"  rm \"/tmp/pack/{removed}\"");
        how.AppendLine("  dotnet run --project src/Orbitfall.Desktop -- lint /tmp/pack/Levels");
        // The invariant culture writes the seconds with a point, so the printed command does not
        // depend on the machine's locale.
        how.AppendLine($"  dotnet run --project src/Orbitfall.Desktop -- simulate --assets /tmp/pack --level \"{c.Level}\" --seconds {c.Seconds.ToString(CultureInfo.InvariantCulture)} --seed {c.Seed}{(c.Autopilot ? " --autopilot" : "")} --trace /tmp/pack.trace.jsonl");
        how.AppendLine("or, with the fuzzer's own bounds:");
        how.AppendLine($"  dotnet run --project tools/Orbitfall.Fuzz -- --replay \"{dir}\"");
        File.WriteAllText(Path.Combine(dir, "README.txt"), how.ToString());
    }

    /// <summary>Runs a kept reproduction again (a folder written by a campaign) and classifies it.</summary>
    public Finding? Replay(string dir, out Outcome outcome)
    {
        var info = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "case.json")))!;
        string overlay = Path.Combine(dir, "overlay");
        // A kept baseline case has no overlay folder, since WriteCase creates it with the first
        // file; an empty table then plays the shipped assets unchanged.
        var files = Directory.Exists(overlay) ? ReadTree(overlay) : new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var c = new FuzzCase
        {
            Id = 0,
            Files = files,
            Removed = info["removed"]?.AsArray().Select(n => n!.GetValue<string>()).ToList() ?? [],
            Level = info["level"]!.GetValue<string>(),
            Seed = info["seed"]!.GetValue<int>(),
            Autopilot = info["autopilot"]!.GetValue<bool>(),
            Seconds = info["seconds"]!.GetValue<double>(),
        };
        // Run is not involved in a replay, so the temporary folder is created here and deleted at
        // the end.
        Directory.CreateDirectory(_temp);
        WorkerProcess? worker = null;
        try
        {
            var limits = new Limits(_s.CaseSeconds, Math.Min(_s.HangSeconds, _s.CaseSeconds), _s.MemoryBytes);
            (outcome, _) = RunOne(c, ref worker, limits, classify: false);
            // No baseline was played, so nothing is filtered, and problems of the shipped assets
            // themselves can be returned as well.
            return Classify(c, outcome, baseline: false);
        }
        finally
        {
            worker?.Dispose();
            try
            {
                Directory.Delete(_temp, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Slug(string text)
    {
        // Each run of other characters becomes one hyphen, and the second trim removes a hyphen
        // left at the cut, which keeps the text usable as a folder name.
        string slug = Regex.Replace(text.ToLowerInvariant(), @"[^a-z0-9]+", "-").Trim('-');
        return slug.Length > 60 ? slug[..60].TrimEnd('-') : slug;
    }

    private void WriteSummary(FuzzSummary summary)
    {
        File.WriteAllText(Path.Combine(_s.Out, "summary.json"), JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
        string text = FormatSummary(summary);
        File.WriteAllText(Path.Combine(_s.Out, "summary.txt"), text);
        Log(text);
    }

    /// <summary>The summary as the text printed at the end of a run.</summary>
    public static string FormatSummary(FuzzSummary summary)
    {
        var b = new StringBuilder();
        b.AppendLine($"{summary.CasesRun} cases in {summary.WallSeconds} s ({summary.WorkersStarted} worker processes); lint passed {summary.LintPassed}; {summary.Unfinished} ran out of time at full speed.");
        // Findings of the shipped files are included in this count and also appear under their own
        // heading below.
        if (summary.Findings == 0)
        {
            b.AppendLine("No findings.");
        }
        else
        {
            b.AppendLine($"{summary.Findings} findings:");
            foreach (var (cls, count) in summary.ByClass.OrderByDescending(p => p.Value)) b.AppendLine($"  {cls,-20} {count}");
            b.AppendLine();
            foreach (var s in summary.Signatures)
            {
                // Compares with false explicitly: before confirmation the value is null, and an
                // unchecked finding must not be marked as one that failed to repeat.
                b.AppendLine($"[{s.Class}] ×{s.Count}  {s.Signature}{(s.Reproduces == false ? "  (did not show again in a fresh worker)" : "")}");
                b.AppendLine($"    e.g. case {s.Example}: {Worker.Clip(s.Detail, 300)}");
                b.AppendLine($"    mutations: {string.Join(", ", s.Operations.Select(p => $"{p.Key} {p.Value}"))}");
                if (s.Reproduction != null) b.AppendLine($"    reproduction: {s.Reproduction}");
            }
        }

        if (summary.BaselineFindings.Count > 0)
        {
            b.AppendLine();
            b.AppendLine("The shipped assets themselves:");
            foreach (string f in summary.BaselineFindings) b.AppendLine("  " + f);
        }

        return b.ToString();
    }

    private void Log(string line)
    {
        if (_s.Log == null) return;
        // The lock keeps the lines of different job threads from running into each other.
        lock (_logGate) _s.Log.WriteLine(line);
    }
}
