using System.Diagnostics;
using System.Numerics;
using Orbitfall;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

// Frame cost of a match with many planets, against the same bodies in a bare Aether world.
// Run by hand:  dotnet run -c Release --project bench/Orbitfall.Bench [-- --counts 100,500,1000 --frames 1200 --warmup 6]
// A frame is one frame step of the host: the frame ticks plus the physics ticks now due (50 Hz at 60 fps).

var counts = new[] { 100, 500, 1000 };
var matchCounts = new[] { 500, 1000, 2000 };
int frames = 1200;
double warmupSeconds = 6;
string scenario = "all";
bool mix = false;   // --mix kinds: the match's planets an even mix of every kind a level can spawn, and one boss
string? only = null;   // --mix TAG: every planet of the one kind (to tell the kinds' costs apart)
int runs = 1;   // --runs N: the match measured N times over, each on a match built afresh, and the middle run named
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--counts") counts = args[i + 1].Split(',').Select(int.Parse).ToArray();
    if (args[i] == "--match-counts") matchCounts = args[i + 1].Split(',').Select(int.Parse).ToArray();
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
    if (args[i] == "--warmup") warmupSeconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--scenario") scenario = args[i + 1];
    if (args[i] == "--runs") runs = Math.Max(1, int.Parse(args[i + 1]));
    if (args[i] == "--mix") { mix = args[i + 1] == "kinds"; only = mix ? null : args[i + 1]; }
}

Console.WriteLine($"Orbitfall frame benchmark: {frames} measured frames after {warmupSeconds:0} s of warm-up; {Environment.ProcessorCount} cores, .NET {Environment.Version}");
if (scenario == "removal")
{
    // Only the removal frames, many times (for a profiler), after a match has warmed the JIT up.
    using (var warmMatch = MatchScenario.Create(500))
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds) warmMatch.Frame();
    }
    MatchScenario.MeasureRemoval(500, 3);
    var r = MatchScenario.MeasureRemoval(500, frames, out var split);
    Console.WriteLine($"sweep median {r.sweepMedian:0.00} ms, worst {r.sweepMax:0.00} ms (median frame: removals {split.removals:0.00}, frame step {split.step:0.00}, render list {split.list:0.00} ms); restart median {r.restartMedian:0.00} ms, worst {r.restartMax:0.00} ms");
    return;
}
if (scenario is "all" or "match")
{
    Console.WriteLine();
    Console.WriteLine("Match: the Level scene with its level running, the platform steered through the pointer and scoring, 10 % of the planets above the screen with indicators, a black hole per 500 planets, the render list built each frame; constant density." + (mix ? " Planets: an even mix of every kind a level can spawn (" + string.Join(", ", MatchScenario.MixTags) + ") and one boss meteorite." : ""));
    Console.WriteLine("| planets | field width | engine+game mean ms | median ms | p95 ms | of which Aether's step ms | of which the render list ms | bare Aether mean ms | ratio | ratio to its own Aether step | bytes/frame ours | bytes/frame Aether (inside its step) | bare Aether bytes/frame | indicators on | points scored |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
    var summaries = new List<string>();
    foreach (var n in matchCounts)
    {
        var ratios = new List<double>();
        var ownRatios = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            var r = MatchScenario.Measure(n, frames, warmupSeconds, mix, only);
            ratios.Add(r.Match.Mean / r.Bare.Mean);
            ownRatios.Add(r.Match.Mean / r.SolverMs);
            Console.WriteLine($"| {n} | {MatchScenario.FieldWidth(n):0} | {r.Match.Mean:0.000} | {r.Match.Median:0.000} | {r.Match.P95:0.000} | {r.SolverMs:0.000} | {r.RenderListMs:0.000} | {r.Bare.Mean:0.000} | {r.Match.Mean / r.Bare.Mean:0.00} | {r.Match.Mean / r.SolverMs:0.00} | {r.OursBytes:0.0} | {r.AetherBytes:0} | {r.Bare.BytesPerFrame:0} | {r.Indicators} | {r.Score} |");
        }
        // Bare Aether's own figure swings by up to a fifth from one run to the next while the match's own step hardly
        // moves: one run's ratio says little, the middle of several more.
        if (runs > 1)
            summaries.Add($"{n} planets over {runs} runs: ratio to bare Aether median {Median(ratios):0.00} (range {ratios.Min():0.00}–{ratios.Max():0.00}, {ratios.Count(x => x > 1.25)} runs above 1.25); ratio to its own Aether step median {Median(ownRatios):0.00} (range {ownRatios.Min():0.00}–{ownRatios.Max():0.00}).");
    }
    if (summaries.Count > 0) { Console.WriteLine(); foreach (var line in summaries) Console.WriteLine(line); }
    var removal = MatchScenario.MeasureRemoval(500, 7);
    Console.WriteLine();
    Console.WriteLine($"Removing 500 planets in one frame (a supernova's sweep, each through its own removal with its burst): median {removal.sweepMedian:0.00} ms, worst {removal.sweepMax:0.00} ms.");
    Console.WriteLine($"The restart frame after game over (500 planets unloaded with the scene, the next match built): median {removal.restartMedian:0.00} ms, worst {removal.restartMax:0.00} ms.");
}
if (scenario == "match") return;
foreach (var flying in new[] { true, false })
{
    Console.WriteLine();
    Console.WriteLine(flying
        ? "In flight: planets without gravity bouncing elastically around the field (what a busy match looks like)."
        : "Pile: planets under gravity that never sleep, heaped on a floor (the worst case for the solver).");
    Console.WriteLine("| planets | engine+game mean ms | median ms | p95 ms | bare Aether mean ms | ratio | bytes/frame (all) | bytes/frame, continuous collision off | bare Aether bytes/frame | bare Aether bytes/frame, continuous collision off |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
    foreach (var n in counts)
    {
        // Both worlds step in turn, frame by frame, so whatever else the machine does weighs on both alike.
        var (match, bare) = Measure(n, frames, warmupSeconds, continuous: true, flying);
        var (matchNoCcd, bareNoCcd) = Measure(n, Math.Min(frames, 600), 2, continuous: false, flying);
        Console.WriteLine($"| {n} | {match.Mean:0.000} | {match.Median:0.000} | {match.P95:0.000} | {bare.Mean:0.000} | {match.Mean / bare.Mean:0.00} | {match.BytesPerFrame:0} | {matchNoCcd.BytesPerFrame:0} | {bare.BytesPerFrame:0} | {bareNoCcd.BytesPerFrame:0} |");
    }
}
nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;

static (Figures match, Figures bare) Measure(int n, int frames, double warmupSeconds, bool continuous, bool flying)
{
    nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous;
    using var match = MatchBench.Create(n, flying);
    var bare = BareAether.Create(n, flying);
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < warmupSeconds) { match.Frame(); bare(); }
    var (a, b) = Stats.Interleaved(match.Frame, bare, frames);
    match.CheckPlanets(n);
    return (a, b);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    int m = sorted.Count / 2;
    return sorted.Count % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
}

internal readonly record struct Figures(double Mean, double Median, double P95, double BytesPerFrame);

internal static class Stats
{
    /// <summary>
    /// Times two frame steps in turn, frame by frame, so that whatever else the machine does weighs on both alike;
    /// <paramref name="before"/> runs untimed ahead of each frame. Bytes are those each step allocates on this thread.
    /// </summary>
    public static (Figures a, Figures b) Interleaved(Action a, Action b, int frames, Action<int>? before = null)
    {
        var ta = new double[frames];
        var tb = new double[frames];
        long bytesA = 0, bytesB = 0;
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke(i);
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            a();
            ta[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            b();
            tb[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            bytesA += m1 - m0;
            bytesB += m2 - m1;
        }
        return (Of(ta, bytesA, frames), Of(tb, bytesB, frames));
    }

    public static Figures Of(double[] ms, long bytes, int frames)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        return new Figures(ms.Average(), sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], bytes / (double)frames);
    }
}

/// <summary>The real "Level" scene with N small planets that never sleep, falling into a closed box (a floor replaces the platform).</summary>
internal static class MatchBench
{
    public const float Radius = 10f;

    public sealed class Match : IDisposable
    {
        public required GameHost Host { get; init; }
        public void Frame() => Host.Step(1 / 60.0);
        public void CheckPlanets(int n)
        {
            var balls = GameController.Instance?.Balls ?? 0;
            if (balls < n * 0.95) Console.Error.WriteLine($"warning: only {balls} of {n} planets stayed in play");
        }
        public void Dispose() => Host.Dispose();
    }

    public static Match Create(int n, bool flying)
    {
        var host = OrbitfallGame.CreateHost(new GameOptions { InMemoryPreferences = true, Seed = 42, AssetRoot = BenchAssets.Root, Level = BenchAssets.Level });
        OrbitfallGame.Start(host, "Level");
        host.Step(1 / 60.0);
        var scene = host.CurrentScene!;
        var gc = GameController.Instance!;
        host.Routines.StopAll(scene.FindObjectOfType<Orbitfall.Levels.LevelBuilder>()!.Object);
        foreach (var p in scene.FindObjectsOfType<Planet>()) p.DestroyObj();
        GameController.GameEnd = false;
        var plat = gc.Player;
        if (plat != null) scene.Destroy(plat);
        var floor = new SceneObject("Floor") { Layer = (int)ColliderLayers.Wall };
        floor.Transform.Position = new Vector3(0, -520, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector2(800, 40) });
        scene.Instantiate(floor);
        var lid = new SceneObject("Lid") { Layer = (int)ColliderLayers.Wall };
        lid.Transform.Position = new Vector3(0, 520, 0);
        lid.AddComponent(new BoxCollider { Size = new Vector2(800, 40), Bounciness = 1f });
        scene.Instantiate(lid);
        var kind = new PlanetKind("Bench", Radius * 2, 1, 1, 1f, "", "");
        gc.BallTemplates["Bench"] = Templates.Planet(kind);
        var rng = new Random(7);
        for (int i = 0; i < n; i++)
        {
            new BallSpawn
            {
                BallTag = "Bench",
                SpawnPoint = new Vector2(rng.Next(-260, 260), rng.Next(-450, 480)),
                ForceVec = new Vector2(rng.Next(-200, 200), rng.Next(-200, 200)),
                SleepMode = 0,
                // A tiny scale rather than 0: a planet spawned at exactly 0 takes full gravity at its first touch.
                Gravity = flying ? 1e-6f : 10f,
            }.Spawn();
        }
        host.Step(1 / 60.0);
        return new Match { Host = host };
    }
}

/// <summary>The shipped assets plus an empty level, so nothing but the benchmark's planets is in play.</summary>
internal static class BenchAssets
{
    public const string Level = "Bench";
    private static readonly Lazy<string> Made = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "orbitfall-bench-assets");
        var shipped = Orbitfall.Engine.Assets.AssetLoader.DefaultRoot();
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        File.WriteAllText(Path.Combine(root, "Levels", Level + ".json"), "{ \"SpawnPermission\": true, \"BonusPermission\": false, \"Commands\": [] }");
        return root;
    });
    public static string Root => Made.Value;
}

/// <summary>The same bodies stepped on the same schedule in a bare Aether world: the baseline.</summary>
internal static class BareAether
{
    public static Action Create(int n, bool flying)
    {
        const float scale = 50f;
        var world = new AWorld(AVec.Zero);
        void Box(float x, float y, float w, float h)
        {
            var b = world.CreateBody(new AVec(x / scale, y / scale), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            var f = b.CreateRectangle(w / scale, h / scale, 1, AVec.Zero);
            f.Friction = 0f;
            f.Restitution = 0.3f;
        }
        Box(-311, 1500, 60, 4400); Box(311, 1500, 60, 4400); Box(0, -520, 800, 40); Box(0, 3700, 1500, 60); Box(0, 520, 800, 40);
        var bodies = new List<nkast.Aether.Physics2D.Dynamics.Body>();
        var rng = new Random(7);
        var gravity = new AVec(0, flying ? 0f : -9.81f * 10f / scale);
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateBody(new AVec(rng.Next(-260, 260) / scale, rng.Next(-450, 480) / scale), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
            // The same material and mass as a planet: fully elastic, friction 0.1, mass 1 whatever the size.
            float r = MatchBench.Radius / scale;
            var f = b.CreateCircle(r, 1f / (MathF.PI * r * r));
            f.Restitution = 1f;
            f.Friction = 0.1f;
            b.AngularDamping = 0.3f;
            b.IgnoreGravity = true;
            b.SleepingAllowed = false;
            b.LinearVelocity = new AVec(rng.Next(-200, 200) / scale, rng.Next(-200, 200) / scale);
            bodies.Add(b);
        }
        double acc = 0;
        void Frame()
        {
            acc += 1 / 60.0;
            while (acc >= 0.02 - 1e-9)
            {
                acc -= 0.02;
                if (!flying) foreach (var b in bodies) if (b.Awake) b.ApplyForce(gravity * b.Mass);
                world.Step(0.02f);
            }
        }
        return Frame;
    }
}
