using System.Diagnostics;
using System.Text;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Fuzz;

/// <summary>
/// The child side of the fuzzer: reads cases from stdin, one "case {json}" line each, runs the
/// linter and then the headless match on the case's asset root, and answers with a "result {json}"
/// line. While it works it writes "phase lint" and "phase sim" when a phase starts and
/// "hb FRAMES MANAGEDBYTES" ten times a second, so the coordinator can tell a frozen frame from a
/// slow match and knows which phase died when the process does.
/// </summary>
public static class Worker
{
    /// <summary>Game seconds without a spawn, a bounce (off the platform or a defencer) or a loss after which a running match counts as stuck.</summary>
    public const double StallSeconds = 30;

    /// <summary>
    /// The furthest time goal a quiet match is played on to. A level decided on time ends at its goal however
    /// empty its field, so a quiet match with its goal ahead is played until then (and a few seconds more, for
    /// the deadline check) rather than called stuck; one whose goal lies further off is stuck.
    /// </summary>
    public const double MaxTimeGoalSeconds = 300;

    private static readonly object OutGate = new();
    private static long _frames;
    private static volatile bool _inSim;

    /// <param name="parentId">The coordinator's process id: a worker whose coordinator is gone ends itself, even in the middle of a frozen frame.</param>
    public static int Run(int? parentId = null)
    {
        if (parentId is int id)
        {
            var watch = new Thread(() => WatchParent(id)) { IsBackground = true, Name = "parent-watch" };
            watch.Start();
        }

        var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        var warnings = new WarningCollector();
        Console.SetError(warnings);
        Console.SetOut(TextWriter.Null);
        EngineLog.Warnings = warnings;
        var beat = new Thread(() => Heartbeat(stdout)) { IsBackground = true, Name = "heartbeat" };
        beat.Start();
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            if (!line.StartsWith("case ", StringComparison.Ordinal)) continue;
            var request = System.Text.Json.JsonSerializer.Deserialize<CaseRequest>(line[5..], ProtocolJson.Options)!;
            warnings.Reset();
            var result = RunCase(request, warnings, phase => Send(stdout, "phase " + phase));
            Send(stdout, "result " + result.ToJson());
        }

        return 0;
    }

    private static void Send(TextWriter stdout, string line)
    {
        lock (OutGate)
        {
            stdout.WriteLine(line);
        }
    }

    private static void WatchParent(int id)
    {
        while (true)
        {
            Thread.Sleep(1000);
            try
            {
                using var parent = Process.GetProcessById(id);
                if (!parent.HasExited) continue;
            }
            catch (ArgumentException)
            {
            }

            Environment.Exit(3);
        }
    }

    private static void Heartbeat(TextWriter stdout)
    {
        while (true)
        {
            Thread.Sleep(100);
            Send(stdout, $"hb {Volatile.Read(ref _frames)} {GC.GetTotalMemory(false)} {(_inSim ? 1 : 0)}");
        }
    }

    /// <summary>Runs one case in this process: the linter, then the match. Also used in-process by tests.</summary>
    public static CaseResult RunCase(CaseRequest request, WarningCollector warnings, Action<string>? phase = null)
    {
        var result = new CaseResult { Id = request.Id };
        Volatile.Write(ref _frames, 0);
        if (request.Lint)
        {
            phase?.Invoke("lint");
            var lintOut = new StringWriter();
            var watch = Stopwatch.StartNew();
            try
            {
                result.LintExit = LevelLinter.Run([Path.Combine(request.Root, LevelNames.LevelsFolder)], lintOut);
            }
            catch (Exception e)
            {
                result.LintException = Describe(e);
            }

            result.LintSeconds = watch.Elapsed.TotalSeconds;
            using var reader = new StringReader(lintOut.ToString());
            string? l;
            while ((l = reader.ReadLine()) != null && result.LintOutput.Count < 40)
            {
                result.LintOutput.Add(Clip(l));
            }

            phase?.Invoke("linted " + result.LintExit.ToString(System.Globalization.CultureInfo.InvariantCulture));

            // The linter may have warned through the engine's log (an asset loader); those are not the match's.
            warnings.Reset();
        }

        phase?.Invoke("sim");
        Simulate(request, result, warnings);
        result.Warnings = warnings.Distinct();
        return result;
    }

    private static void Simulate(CaseRequest request, CaseResult result, WarningCollector warnings)
    {
        var watch = Stopwatch.StartNew();
        var trace = new ActivityTrace();
        long frames = 0;
        Volatile.Write(ref _frames, 0);
        _inSim = true;
        try
        {
            // The same steps as the simulate verb (Simulation.Run), with checks between frames.
            using var host = OrbitfallGame.CreateHost(new GameOptions
            {
                Seed = request.Seed,
                AssetRoot = request.Root,
                InMemoryPreferences = true,
                Level = request.Level,
            });
            trace.Clock = host.Clock;
            MatchTrace.Open(trace, host.Clock);
            OrbitfallGame.Start(host, "Level");
            var pilot = request.Autopilot ? new Autopilot() : null;
            long maxFrames = (long)Math.Round(request.Seconds / Simulation.FrameSeconds);
            string outcome = "running";
            var noted = new HashSet<string>(StringComparer.Ordinal);
            void Note(string kind, string text)
            {
                if (noted.Add(kind)) result.Misbehaviour.Add(text);
            }

            while (frames < maxFrames)
            {
                pilot?.Drive(host);
                host.Step(Simulation.FrameSeconds);
                frames++;
                Volatile.Write(ref _frames, frames);
                outcome = Simulation.ResultOf(host);
                if (outcome != "running") break;
                if (frames % 15 == 0) Check(host, result, Note);
            }

            int goal = LevelBuilder.levelData.WinCondition.Time;
            bool Quiet() => host.Clock.Time - trace.LastActivity >= StallSeconds && host.Clock.TimeScale > 0;
            if (outcome == "running" && frames >= maxFrames && goal > 0 && goal <= MaxTimeGoalSeconds && Quiet())
            {
                long goalFrames = (long)Math.Ceiling((goal + 8) / Simulation.FrameSeconds);
                while (frames < goalFrames)
                {
                    pilot?.Drive(host);
                    host.Step(Simulation.FrameSeconds);
                    frames++;
                    Volatile.Write(ref _frames, frames);
                    outcome = Simulation.ResultOf(host);
                    if (outcome != "running") break;
                    if (frames % 15 == 0) Check(host, result, Note);
                }
            }

            result.Result = outcome;
            result.Frames = frames;
            result.SimSeconds = Math.Round(frames * Simulation.FrameSeconds, 3);
            var gc = GameController.Instance;
            result.Score = gc?.Score ?? 0;
            result.Balls = gc?.Balls ?? 0;
            if (outcome == "running" && frames >= maxFrames && request.Seconds >= StallSeconds * 1.5 && Quiet())
            {
                string far = goal > MaxTimeGoalSeconds ? $"; its time goal, {goal} s, is further off than the {MaxTimeGoalSeconds:0} s a quiet match is played on to" : "";
                Note("stalled", $"stuck: the match is still running after {result.SimSeconds:0} s with {result.Balls} planets in play, and nothing spawned, bounced or fell in the last {StallSeconds:0} s{far}");
            }
        }
        catch (Exception e)
        {
            result.SimException = Describe(e);
            result.Frames = frames;
        }
        finally
        {
            MatchTrace.Close();
            _inSim = false;
            result.WallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 3);
            result.PeakManagedBytes = Math.Max(result.PeakManagedBytes, GC.GetTotalMemory(false));
        }
    }

    private static void Check(GameHost host, CaseResult result, Action<string, string> note)
    {
        var gc = GameController.Instance;
        if (gc == null || GameController.GameEnd || host.Clock.TimeScale <= 0) return;
        result.MaxBalls = Math.Max(result.MaxBalls, gc.AllBalls.Count);
        double gameTime = host.Clock.Time;
        if (gameTime - gc.Time > 8)
        {
            note("clock", $"the match clock stopped: it shows {gc.Time} s after {gameTime:0} s of game time");
        }

        int deadline = LevelBuilder.levelData.WinCondition.Time;
        if (deadline > 0 && gc.Time > deadline + 3)
        {
            note("deadline", $"the time condition of {deadline} s passed {gc.Time - deadline} s ago without ending the level");
        }

        foreach (var ball in gc.AllBalls.Values)
        {
            if (ball == null) continue;
            var p = ball.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                note("nonfinite", $"a planet ({ball.Name}) is at a position that is not a number: ({p.X}, {p.Y})");
                break;
            }
        }
    }

    internal static string Describe(Exception e)
    {
        string stack = string.Join(" | ", (e.StackTrace ?? "").Split('\n').Select(s => s.Trim()).Where(s => s.Length > 0).Take(6));
        return Clip($"{e.GetType().FullName}: {e.Message} @ {stack}", 1500);
    }

    internal static string Clip(string text, int max = 400) => text.Length <= max ? text : text[..max] + $"… ({text.Length} chars)";

    /// <summary>The trace writer of a case: keeps the game time of the last spawn, bounce (off the platform or a defencer), loss or removal.</summary>
    private sealed class ActivityTrace : TextWriter
    {
        public GameClock? Clock;
        public double LastActivity;

        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            if (value is null) return;
            if (value.StartsWith("{\"event\":\"spawn\"", StringComparison.Ordinal) || value.StartsWith("{\"event\":\"point\"", StringComparison.Ordinal)
                || value.StartsWith("{\"event\":\"lost\"", StringComparison.Ordinal) || value.StartsWith("{\"event\":\"removed\"", StringComparison.Ordinal)
                || value.StartsWith("{\"event\":\"defence_hit\"", StringComparison.Ordinal))
            {
                LastActivity = Clock?.Time ?? 0;
            }
        }

        public override void Write(char value)
        {
        }
    }
}

/// <summary>Collects the warning lines the game writes (stderr and the engine's warning log), counting repeats.</summary>
public sealed class WarningCollector : TextWriter
{
    private const int MaxDistinct = 60;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly StringBuilder _partial = new();

    public override Encoding Encoding => Encoding.UTF8;

    public void Reset()
    {
        lock (_gate)
        {
            _counts.Clear();
            _order.Clear();
            _partial.Clear();
        }
    }

    public List<WarningCount> Distinct()
    {
        lock (_gate)
        {
            if (_partial.Length > 0) Add(_partial.ToString());
            _partial.Clear();
            return _order.Select(t => new WarningCount { Text = t, Count = _counts[t] }).ToList();
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            if (_partial.Length > 0)
            {
                _partial.Append(value);
                Add(_partial.ToString());
                _partial.Clear();
            }
            else
            {
                Add(value ?? "");
            }
        }
    }

    public override void Write(char value)
    {
        lock (_gate)
        {
            if (value == '\n')
            {
                Add(_partial.ToString());
                _partial.Clear();
            }
            else if (_partial.Length < 4000)
            {
                _partial.Append(value);
            }
        }
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        foreach (char c in value) Write(c);
    }

    private void Add(string line)
    {
        line = Worker.Clip(line.TrimEnd('\r'));
        if (line.Length == 0) return;
        if (_counts.TryGetValue(line, out int n))
        {
            _counts[line] = n + 1;
        }
        else if (_order.Count < MaxDistinct)
        {
            _counts[line] = 1;
            _order.Add(line);
        }
    }
}
