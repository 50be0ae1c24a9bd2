using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orbitfall;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;
using Orbitfall.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

/// <summary>
/// A match as it is played: the real "Level" scene with its level running (a black hole over every 500
/// planets, a time event and a score event that recolour the background, a score goal filling its bar),
/// the platform steered through the pointer like a player's finger and scoring, 10 % of the planets in a
/// chamber above the screen with their indicators on, and the rest bouncing in the field. The field widens
/// with the count so the density stays that of 500 planets on a 540 × 960 screen.
/// </summary>
internal static class MatchScenario
{
    public const float Radius = 10f;
    public const float LidY = LevelScene.IndicatorTop;   // the field ends at the HUD bar's lower edge
    public const float ChamberBottom = 540f, ChamberTop = 900f;   // wholly above the screen's top (500)

    public static float FieldWidth(int n) => 540f * Math.Max(1f, n / 500f);

    public sealed class Match : IDisposable
    {
        public required GameHost Host { get; init; }
        public required int Count { get; init; }
        private int _frame;

        /// <summary>One frame: the pointer moved as a finger sweeping the field, then the host's whole frame step.</summary>
        public void Frame()
        {
            var size = Host.ScreenSize;
            float x = size.X * (0.5f + 0.42f * MathF.Sin(_frame++ * 0.021f));
            Host.Input.SetPointer(new Vector2(x, 60f), true);
            Host.Step(1 / 60.0);
        }

        public Scene Scene => Host.CurrentScene!;
        public long SolverBytes => Scene.Physics.SolverAllocatedBytes;
        public int OffScreenIndicators => Scene.FindObjectsOfType<Indicator>().Count(i => i.Track);

        public void Check()
        {
            var balls = GameController.Instance?.Balls ?? 0;
            if (balls < Count * 0.95) Console.Error.WriteLine($"warning: only {balls} of {Count} planets stayed in play");
            if (GameController.GameEnd) Console.Error.WriteLine("warning: the match ended during the measurement");
            var left = Scene.FindObjectsOfType<Planet>().GroupBy(p => p.Object.Tag).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
            Console.Error.WriteLine($"planets in play at the end ({balls} counted): {string.Join(", ", left)}");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Time spent building the render list, in <see cref="Stopwatch"/> ticks.</summary>
    public static long BuildTicks;

    /// <summary>
    /// The tags of a mix of every kind a level can spawn: the four plain planets, the seven kinds with rules of
    /// their own and the bonus and killer meteorites, dealt in turn (the boss is added once, on its own).
    /// </summary>
    public static readonly string[] MixTags =
    {
        "Moon", "Earth", "Jupiter", "Saturn", "Mercury", "FakeMercury", "Venus", "Mars", "Pluto", "Neptune", "Uranus",
        "MeteoriteBonus", "MeteoriteKiller",
    };

    public static Match Create(int n, bool mix = false, string? only = null)
    {
        float width = FieldWidth(n);
        int sections = Math.Max(1, (int)MathF.Round(width / 540f));
        var level = WriteLevel(n, sections, width);
        var host = OrbitfallGame.CreateHost(new GameOptions
        {
            InMemoryPreferences = true, Seed = 42, AssetRoot = BenchAssets.Root, Level = level,
            ScreenSize = new Vector2(width, 960f),
        });
        // The drawing model's render list is built each frame as the window builds it (no GPU involved).
        var list = new RenderList();
        host.Draw = () =>
        {
            long t = Stopwatch.GetTimestamp();
            list.Build(host.CurrentScene, 540, 960);
            BuildTicks += Stopwatch.GetTimestamp() - t;
        };
        OrbitfallGame.Start(host, "Level");
        host.Step(1 / 60.0);
        var scene = host.CurrentScene!;
        var gc = GameController.Instance!;
        foreach (var p in scene.FindObjectsOfType<Planet>()) p.DestroyObj();

        // A floor level with the platform's underside, so a planet the platform misses bounces back instead of
        // being lost; a lid on the HUD bar's lower edge; the off-screen chamber above the screen.
        var plat = scene.FindObjectOfType<PlatMove>()!.Player!.GetComponent<BoxCollider>()!.Bounds;
        float floorTop = plat.center.Y - plat.extents.Y;
        Wall(scene, "Floor", new Vector2(0, floorTop - 20f), new Vector2(width + 200f, 40f));
        Wall(scene, "Lid", new Vector2(0, LidY + 20f), new Vector2(width + 200f, 40f));
        Wall(scene, "ChamberFloor", new Vector2(0, ChamberBottom - 20f), new Vector2(width + 200f, 40f));
        Wall(scene, "ChamberTop", new Vector2(0, ChamberTop + 20f), new Vector2(width + 200f, 40f));

        var kind = new PlanetKind("Bench", Radius * 2, 1, 1, 1f, "", "");
        gc.BallTemplates["Bench"] = Templates.Planet(kind);
        if (mix)
        {
            // The match's own templates of every kind, their bodies shrunk to the bench planet's size so 500 of
            // them fit the field at the same density (their pictures keep their size).
            foreach (var tag in MixTags) gc.BallTemplates[tag].GetComponent<CircleCollider>()!.Radius = Radius;
            gc.BallTemplates["MeteoriteBoss"].GetComponent<CircleCollider>()!.Radius = 2.5f * Radius;
        }
        var rng = new Random(7);
        float half = width / 2f - Radius - 2f;
        for (int i = 0; i < n; i++)
        {
            bool above = i % 10 == 0;
            float y = above ? rng.Next((int)ChamberBottom + 15, (int)ChamberTop - 15) : rng.Next((int)floorTop + 15, (int)LidY - 15);
            new BallSpawn
            {
                BallTag = only ?? (mix ? (i == n / 2 ? "MeteoriteBoss" : MixTags[i % MixTags.Length]) : "Bench"),
                SpawnPoint = new Vector2(rng.Next((int)-half, (int)half), y),
                ForceVec = new Vector2(rng.Next(-200, 200), rng.Next(-200, 200)),
                SleepMode = 0,
                // A tiny scale rather than 0: a planet spawned at exactly 0 takes full gravity at its first touch.
                Gravity = 1e-6f,
            }.Spawn();
        }
        host.Step(1 / 60.0);
        return new Match { Host = host, Count = n };
    }

    private static void Wall(Scene scene, string name, Vector2 at, Vector2 size)
    {
        var w = new SceneObject(name) { Layer = (int)ColliderLayers.Wall };
        w.Transform.Position = new Vector3(at, 0);
        w.AddComponent(new BoxCollider { Size = size, Bounciness = 1f, Friction = 0f });
        scene.Instantiate(w);
    }

    private static string WriteLevel(int n, int sections, float width)
    {
        var name = "BenchMatch" + n.ToString(CultureInfo.InvariantCulture);
        var holes = new List<string>();
        for (int s = 0; s < sections; s++)
        {
            float x = -width / 2f + (s + 0.5f) * width / sections;
            holes.Add($"{{\"Name\": \"spawnelem\", \"Parameters\": {{\"ElemName\": \"BlackHole\", \"BlackHoleSpawn\": {{\"SpawnPoint\": {{\"x\": {x.ToString(CultureInfo.InvariantCulture)}, \"y\": 0}}, \"Info\": {{\"Lifetime\": 600, \"Force\": 0.15, \"MaxDistance\": 300}}}}}}}}");
        }
        var json = "{ \"SpawnPermission\": true, \"BonusPermission\": false, \"WinCondition\": {\"Score\": 100000000}, \"Commands\": [\n"
            + string.Join(",\n", holes) + ",\n"
            + "{\"Name\": \"timeevent\", \"Parameters\": {\"Loop\": true, \"Periodicity\": 2}},\n"
            + "{\"Name\": \"bgcolor\", \"Parameters\": {\"R\": 120, \"G\": 60, \"B\": 200}},\n"
            + "{\"Name\": \"end\"},\n"
            + "{\"Name\": \"scoreevent\", \"Parameters\": {\"Loop\": true, \"Periodicity\": 40}},\n"
            + "{\"Name\": \"bgcolor\", \"Parameters\": {\"R\": 60, \"G\": 120, \"B\": 220}},\n"
            + "{\"Name\": \"end\"}\n] }";
        File.WriteAllText(Path.Combine(BenchAssets.Root, "Levels", name + ".json"), json);
        return name;
    }

    /// <summary>The same bodies in a bare Aether world: walls, floor, lid and chamber, and a kinematic plank swept like the platform.</summary>
    public static Action Bare(int n)
    {
        const float scale = 50f;
        float width = FieldWidth(n);
        var world = new AWorld(AVec.Zero);
        void Box(float x, float y, float w, float h)
        {
            var b = world.CreateBody(new AVec(x / scale, y / scale), 0, ABodyType.Static);
            var f = b.CreateRectangle(w / scale, h / scale, 1, AVec.Zero);
            f.Friction = 0f;
            f.Restitution = 1f;
        }
        const float platY = LevelScene.PlatformY, platHalfH = (Look.PlatformBarHeight + 2f) / 2f;
        float floorTop = platY - platHalfH;
        Box(-width / 2f - 30f, 1500, 60, 4400); Box(width / 2f + 30f, 1500, 60, 4400);
        Box(0, floorTop - 20f, width + 200f, 40f); Box(0, LidY + 20f, width + 200f, 40f);
        Box(0, ChamberBottom - 20f, width + 200f, 40f); Box(0, ChamberTop + 20f, width + 200f, 40f);
        var plank = world.CreateBody(new AVec(0, platY / scale), 0, ABodyType.Kinematic);
        plank.CreateRectangle(136f / scale, (Look.PlatformBarHeight + 2f) / scale, 1, AVec.Zero);
        var rng = new Random(7);
        float half = width / 2f - Radius - 2f;
        for (int i = 0; i < n; i++)
        {
            bool above = i % 10 == 0;
            float y = above ? rng.Next((int)ChamberBottom + 15, (int)ChamberTop - 15) : rng.Next((int)floorTop + 15, (int)LidY - 15);
            var b = world.CreateBody(new AVec(rng.Next((int)-half, (int)half) / scale, y / scale), 0, ABodyType.Dynamic);
            float r = Radius / scale;
            var f = b.CreateCircle(r, 1f / (MathF.PI * r * r));
            f.Restitution = 1f;
            f.Friction = 0.1f;
            b.AngularDamping = 0.3f;
            b.IgnoreGravity = true;
            b.SleepingAllowed = false;
            b.LinearVelocity = new AVec(rng.Next(-200, 200) / scale, rng.Next(-200, 200) / scale);
        }
        // The black holes' pull, as the match applies it: a constant force toward the centre within reach.
        int sections = Math.Max(1, (int)MathF.Round(width / 540f));
        var holes = Enumerable.Range(0, sections).Select(s => new AVec((-width / 2f + (s + 0.5f) * width / sections) / scale, 0)).ToArray();
        const float reach = 300f / scale, pull = 300f * 0.15f / scale;
        var bodies = world.BodyList.Where(b => b.BodyType == ABodyType.Dynamic).ToArray();
        double acc = 0;
        int frame = 0;
        void Frame()
        {
            float x = width * 0.42f * MathF.Sin(frame++ * 0.021f);
            acc += 1 / 60.0;
            while (acc >= 0.02 - 1e-9)
            {
                acc -= 0.02;
                plank.LinearVelocity = new AVec((x / scale - plank.Position.X) / 0.02f * 0.5f, 0);
                foreach (var b in bodies)
                {
                    foreach (var h in holes)
                    {
                        var d = h - b.Position;
                        float len = d.Length();
                        if (len < reach && len > 0f) b.ApplyForce(d * (pull / len));
                    }
                }
                world.Step(0.02f);
            }
        }
        return Frame;
    }

    /// <summary>
    /// The match's own physics world copied body for body into a bare Aether world: every body with its type,
    /// pose and velocity, every fixture with its shape, material and sensor flag, the layer table given to Aether
    /// as native collision categories. Stepped with what the match's own rules do to every body applied by hand (gravity
    /// by each body's own scale, the black holes' pull and their kick to what slows down near the centre, each planet
    /// held to its top speed once a frame) and the platform's sweep: what Aether alone costs for the same scene.
    /// </summary>
    public sealed class BareMirror
    {
        private readonly Match _match;
        private readonly AWorld _world = new(AVec.Zero);
        private readonly Dictionary<nkast.Aether.Physics2D.Dynamics.Body, nkast.Aether.Physics2D.Dynamics.Body> _twins = new();
        private readonly List<nkast.Aether.Physics2D.Dynamics.Body> _dynamics = new();
        private readonly HashSet<nkast.Aether.Physics2D.Dynamics.Body> _seen = new();
        private readonly (AVec centre, float reach, float pull, float kick)[] _holes;
        private readonly Random _kicks = new(11);
        private readonly float _width;
        private nkast.Aether.Physics2D.Dynamics.Body? _plank;
        private double _acc;
        private int _frame;
        private readonly AVec _gravity;

        /// <summary>What the copy keeps of each body: its reach into a black hole's area, the speed it is held to, its gravity scale.</summary>
        private sealed class Twin
        {
            public float Radius, Top, Gravity;
        }

        public BareMirror(Match match)
        {
            _match = match;
            const float scale = PhysicsWorld.UnitsPerMetre;
            _gravity = new AVec(match.Scene.Physics.Gravity.X / scale, match.Scene.Physics.Gravity.Y / scale);
            _width = match.Host.ScreenSize.X * 2f * LevelScene.HalfHeight / match.Host.ScreenSize.Y;
            // A black hole pulls what overlaps its area (the sensor circle) and kicks what slows down near its centre,
            // so that nothing settles there: without the kicks the copy's planets would heap up in the middle.
            _holes = match.Scene.FindObjectsOfType<Orbitfall.Hazards.BlackHole>()
                .Select(h => (centre: new AVec(h.Transform.Position.X / scale, h.Transform.Position.Y / scale),
                    reach: (h.GetComponent<CircleCollider>()?.Radius ?? h.parameters.MaxDistance) * h.Transform.LossyScale.X / scale,
                    pull: h.parameters.MaxDistance * h.parameters.Force / scale, kick: h.parameters.PulseForce / scale))
                .ToArray();
            Follow();
        }

        /// <summary>
        /// Brings the copy back to the match's state: bodies the match has added since are copied, bodies it removed
        /// are dropped, and every copy takes its original's pose, velocity, switch and layer again. Run between measured
        /// frames (each second), so that bare Aether keeps timing the scene the match plays instead of one that has
        /// drifted away from it (the kinds destroy, teleport, freeze and catch; the copy would only bounce on).
        /// </summary>
        public void Follow()
        {
            var native = _match.Scene.Physics.Native;
            _seen.Clear();
            foreach (var b in native.BodyList)
            {
                _seen.Add(b);
                if (!_twins.TryGetValue(b, out var c))
                {
                    if (!b.Enabled) continue;
                    c = _world.CreateBody(b.Position, b.Rotation, b.BodyType);
                    c.AngularDamping = b.AngularDamping;
                    c.LinearDamping = b.LinearDamping;
                    c.IgnoreGravity = true;
                    c.SleepingAllowed = b.SleepingAllowed;
                    c.IsBullet = b.IsBullet;
                    foreach (var f in b.FixtureList)
                    {
                        var g = c.CreateFixture(f.Shape.Clone());
                        g.Friction = f.Friction;
                        g.Restitution = f.Restitution;
                        g.IsSensor = f.IsSensor;
                        (g.CollisionCategories, g.CollidesWith) = Categories(f, _match.Scene.Physics);
                        if (f.Tag is Collider pc && pc.Object.Tag == "Player") _plank = c;
                    }
                    if (b.BodyType == ABodyType.Dynamic) { c.Mass = b.Mass; _dynamics.Add(c); }
                    // Its reach into a black hole's area (the radius of its circle), and for a planet the speed it is
                    // held to each frame.
                    float radius = c.FixtureList.Count > 0 && c.FixtureList[0].Shape is nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle ? circle.Radius : 0f;
                    var planet = b.FixtureList.Count > 0 && b.FixtureList[0].Tag is Collider owner ? owner.Object.GetComponent<Planet>() : null;
                    c.Tag = new Twin { Radius = radius, Top = planet != null ? Planet.ApproximateMaximumSpeedRB / PhysicsWorld.UnitsPerMetre : float.PositiveInfinity };
                    _twins.Add(b, c);
                }
                if (c.Enabled != b.Enabled) c.Enabled = b.Enabled;
                if (!b.Enabled) continue;
                // Planets change layers as they leave and re-enter the field, and with them what they collide with.
                for (int i = 0; i < b.FixtureList.Count && i < c.FixtureList.Count; i++)
                {
                    var (category, with) = Categories(b.FixtureList[i], _match.Scene.Physics);
                    var g = c.FixtureList[i];
                    if (g.CollisionCategories != category) g.CollisionCategories = category;
                    if (g.CollidesWith != with) g.CollidesWith = with;
                }
                // A frozen planet is held still as a kinematic body until it thaws.
                if (c.BodyType != b.BodyType)
                {
                    c.BodyType = b.BodyType;
                    if (b.BodyType == ABodyType.Dynamic) { c.Mass = b.Mass; if (!_dynamics.Contains(c)) _dynamics.Add(c); }
                }
                c.SetTransform(b.Position, b.Rotation);
                // Gravity as the match gives it, each body scaled by its own (planets fall, meteorites fly straight).
                ((Twin)c.Tag).Gravity = b.Tag is PhysicsBody owned && owned.Kind == BodyKind.Dynamic ? owned.GravityScale : 0f;
                c.LinearVelocity = b.LinearVelocity;
                c.AngularVelocity = b.AngularVelocity;
                if (b.BodyType != ABodyType.Static) c.Awake = b.Awake;
            }
            // Bodies the match has removed.
            List<nkast.Aether.Physics2D.Dynamics.Body>? gone = null;
            foreach (var (from, to) in _twins)
                if (!_seen.Contains(from)) (gone ??= new()).Add(from);
            if (gone == null) return;
            foreach (var from in gone)
            {
                var to = _twins[from];
                _twins.Remove(from);
                _dynamics.Remove(to);
                if (to == _plank) _plank = null;
                _world.Remove(to);
            }
        }

        /// <summary>The layer of a fixture's collider and the layers it collides with, as Aether's own categories.</summary>
        private static (nkast.Aether.Physics2D.Dynamics.Category category, nkast.Aether.Physics2D.Dynamics.Category with) Categories(nkast.Aether.Physics2D.Dynamics.Fixture f, PhysicsWorld physics)
        {
            int layer = f.Tag is Collider col ? col.Object.Layer : 0;
            return (PhysicsWorld.CategoryFor(layer), physics.MaskFor(layer));
        }

        /// <summary>One frame of the match's schedule: as many 0.02 s steps as are due at 60 frames a second.</summary>
        public void Frame()
        {
            const float scale = PhysicsWorld.UnitsPerMetre;
            float x = _width * 0.42f * MathF.Sin(_frame++ * 0.021f);
            _acc += 1 / 60.0;
            while (_acc >= 0.02 - 1e-9)
            {
                _acc -= 0.02;
                if (_plank != null) _plank.LinearVelocity = new AVec((x / scale - _plank.Position.X) / 0.02f * 0.5f, 0);
                foreach (var b in _dynamics)
                {
                    if (!b.Enabled) continue;
                    var twin = (Twin)b.Tag;
                    float radius = twin.Radius;
                    if (twin.Gravity != 0f && b.Awake) b.ApplyForce(_gravity * (twin.Gravity * b.Mass));
                    foreach (var h in _holes)
                    {
                        var d = h.centre - b.Position;
                        float len = d.Length();
                        if (len >= h.reach + radius) continue;
                        if (len < Orbitfall.Hazards.BlackHole.minDistance / scale && b.LinearVelocity.Length() < Orbitfall.Hazards.BlackHole.minSpeed / scale)
                        {
                            const float range = Orbitfall.Hazards.BlackHole.randomRange;
                            b.ApplyLinearImpulse(new AVec((float)(_kicks.NextDouble() * 2 - 1) * range, (float)(_kicks.NextDouble() * 2 - 1) * range) * h.kick);
                        }
                        if (len > 0f) b.ApplyForce(d * (h.pull / len));
                    }
                }
                _world.Step(0.02f);
            }
            // Each planet holds its speed to its kind's top speed once a frame.
            foreach (var b in _dynamics)
            {
                float top = ((Twin)b.Tag).Top;
                var v = b.LinearVelocity;
                if (b.Enabled && v.LengthSquared() > top * top) { v.Normalize(); b.LinearVelocity = v * top; }
            }
        }
    }

    /// <summary>Measured frames between two times the bare copy is brought back to the match's state (one second).</summary>
    public const int FollowFrames = 60;

    public readonly record struct Result(Figures Match, Figures Bare, double OursBytes, double AetherBytes, int Indicators, double SolverMs, double RenderListMs, int Score);

    public static Result Measure(int n, int frames, double warmupSeconds, bool mix = false, string? only = null)
    {
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
        using var match = Create(n, mix || only != null, only);
        // The match plays its warm-up alone and its world is copied just before the measured frames (the bare copy
        // then warms up for one second), and the copy follows it each second: copied once, the two fields drift
        // apart within seconds (the black holes gather the match's planets, Mars destroys, Uranus freezes and the
        // platform catches), and bare Aether would time another scene than the one measured.
        var alone = Stopwatch.StartNew();
        while (alone.Elapsed.TotalSeconds < Math.Max(0, warmupSeconds - 1)) match.Frame();
        var bare = new BareMirror(match);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < Math.Min(1, warmupSeconds)) { match.Frame(); bare.Frame(); }
        bare.Follow();
        long solver0 = match.SolverBytes;
        long solverTicks0 = match.Scene.Physics.SolverTimestampTicks;
        int score0 = GameController.Instance!.Score;
        var pools = new Dictionary<ObjectTemplate, int>(match.Scene.PoolsMade);
        BuildTicks = 0;
        var (matchFigures, bareFigures) = Stats.Interleaved(match.Frame, bare.Frame, frames, i => { if (i > 0 && i % FollowFrames == 0) bare.Follow(); });
        double buildMs = BuildTicks * 1000.0 / Stopwatch.Frequency / frames;
        long solver = match.SolverBytes - solver0;
        double solverMs = (match.Scene.Physics.SolverTimestampTicks - solverTicks0) * 1000.0 / Stopwatch.Frequency / frames;
        int scored = GameController.Instance!.Score - score0;
        match.Check();
        // A pool that grows to a new high in the measured frames (a burst of scoring keeps more combo pieces in
        // flight than were ever out before) is what our code allocates there: named, so the bytes are explained.
        foreach (var (template, made) in match.Scene.PoolsMade)
            if (made > pools.GetValueOrDefault(template))
                Console.Error.WriteLine($"note: the pool of {template.Name} grew from {pools.GetValueOrDefault(template)} to {made} in the measured frames");
        int indicators = match.OffScreenIndicators;
        return new Result(matchFigures, bareFigures, matchFigures.BytesPerFrame - solver / (double)frames, solver / (double)frames, indicators, solverMs, buildMs, scored);
    }

    /// <summary>
    /// The frame in which every planet of a running match is removed at once, as a supernova's sweep does
    /// (each through its own removal: indicator, counters, particle burst, registry), and the frame in which a
    /// restart after game over unloads them with the scene and builds the next match. Milliseconds: the median
    /// and the worst of the runs after the first (which pays for the JIT).
    /// </summary>
    public static (double sweepMedian, double sweepMax, double restartMedian, double restartMax) MeasureRemoval(int n, int runs)
        => MeasureRemoval(n, runs, out _);

    /// <summary>As above; <paramref name="split"/> is the median sweep frame's removals, frame step (without the
    /// render list) and render list, in milliseconds.</summary>
    public static (double sweepMedian, double sweepMax, double restartMedian, double restartMax) MeasureRemoval(int n, int runs, out (double removals, double step, double list) split)
    {
        var sweeps = new List<double>();
        var splits = new List<(double removals, double step, double list)>();
        var restarts = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using (var match = Create(n))
            {
                for (int i = 0; i < 120; i++) match.Frame();
                var planets = match.Scene.FindObjectsOfType<Planet>();
                GameController.levelController = null;   // the sweep alone, not the game over the last removal would show
                // Building 500 planets leaves garbage whose collection would land in whichever frame comes next:
                // collected first, the sweep is timed alone (the frame path itself allocates nothing).
                GC.Collect();
                GC.WaitForPendingFinalizers();
                long t0 = Stopwatch.GetTimestamp();
                foreach (var p in planets) p.DestroyObj();
                long t1 = Stopwatch.GetTimestamp();
                BuildTicks = 0;
                match.Frame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (r > 0)
                {
                    sweeps.Add(ms);
                    double removals = (t1 - t0) * 1000.0 / Stopwatch.Frequency, list = BuildTicks * 1000.0 / Stopwatch.Frequency;
                    splits.Add((removals, ms - removals - list, list));
                }
            }
            using (var match = Create(n))
            {
                for (int i = 0; i < 120; i++) match.Frame();
                var flow = match.Scene.FindObjectOfType<Orbitfall.Levels.LevelController>()!;
                flow.ShowGameOver();
                match.Frame();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                long t0 = Stopwatch.GetTimestamp();
                flow.Restart();
                match.Frame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (r > 0) restarts.Add(ms);
            }
        }
        splits.Sort((x, y) => (x.removals + x.step + x.list).CompareTo(y.removals + y.step + y.list));
        split = splits[splits.Count / 2];
        sweeps.Sort();
        restarts.Sort();
        return (sweeps[sweeps.Count / 2], sweeps[^1], restarts[restarts.Count / 2], restarts[^1]);
    }
}
