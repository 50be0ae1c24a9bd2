/*
 * Starts the level scene on a chosen ability platform, steps it by game time and reads what the
 * abilities did back from the match trace. The constructor stores the platform name in the
 * preferences before the scene starts, then checks that this platform was really selected. Run and
 * RunUntil advance the frames, and Events parses the trace text gathered up to that moment.
 * Dispose closes the trace as well as the match, so a match belongs in a using.
 */
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Platforms;

namespace Orbitfall.Tests.Platforms;

/// <summary>A still free-play match played with one ability platform, with the match trace kept in memory.</summary>
internal sealed class AbilityMatch : IDisposable
{
    /// <summary>
    /// Built on first use and shared by later matches, so the tables are copied once; the folder
    /// must outlive any single match and is removed when the process exits.
    /// </summary>
    private static readonly Lazy<TempAssets> Assets = new(() =>
    {
        var assets = new TempAssets().Level("Infinity", "{}");
        foreach (var table in new[] { "PlatCost", "PlatData" })
            assets.Write(table, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", table + ".json")));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => assets.Dispose();
        return assets;
    });

    private readonly StringWriter _trace = new();
    public MatchFixture M { get; }

    public AbilityMatch(string plat, int seed = 1)
    {
        GameController.FinderPermission = false;
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Plat", plat);
        M = new MatchFixture(seed: seed, prefs: prefs, assets: Assets.Value.Root, start: false);
        // Opened after the fixture, whose clock it needs, and before the scene starts, so that
        // events from the first frame on are kept.
        MatchTrace.Open(_trace, M.Host.Clock);
        OrbitfallGame.Start(M.Host, "Level");
        M.Run.Frame();
        M.Quiet();
        Assert.Equal(plat, PlatMove.SelectPlatName);
    }

    public SceneObject Platform => M.Platform.Player!;
    public T Ability<T>() where T : class => Platform.GetComponentInChildren<T>(includeInactive: true)!;
    public PlatTimer Timer => Platform.GetComponentInChildren<PlatTimer>(includeInactive: true)!;
    public double Time => M.Host.Clock.Time;

    /// <summary>The "ability" events traced so far: (action, planet id, game time).</summary>
    public List<(string action, int id, double t)> Events()
    {
        var list = new List<(string, int, double)>();
        foreach (var line in _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.GetProperty("event").GetString() != "ability") continue;
            list.Add((e.GetProperty("action").GetString()!, e.GetProperty("id").GetInt32(), e.GetProperty("t").GetDouble()));
        }
        return list;
    }

    /// <summary>Runs frames for a span of game time, noting every text the platform's timer shows.</summary>
    public void Run(double seconds, List<string>? shown = null)
    {
        // The 1e-9 absorbs rounding: a sum of frame times a hair short of the target would
        // otherwise cost one more frame.
        double until = Time + seconds - 1e-9;
        while (Time < until)
        {
            M.Run.Frame();
            var text = Timer?.TimerBox?.Text;
            if (shown != null && text != null && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
        }
    }

    public bool RunUntil(Func<bool> condition, double seconds, List<string>? shown = null)
    {
        double until = Time + seconds;
        while (Time < until)
        {
            if (condition()) return true;
            Run(1.0 / 60.0, shown);
        }
        // Checked once more, so a condition met by the very last frame still counts.
        return condition();
    }

    public void Dispose()
    {
        MatchTrace.Close();
        M.Dispose();
    }
}
