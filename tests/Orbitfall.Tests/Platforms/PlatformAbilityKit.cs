using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Assets;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Tests.Platforms;

/// <summary>Helpers for the ability tests: a still match with a chosen platform, and the trace's ability events.</summary>
internal static class PlatformAbilityKit
{
    private static readonly Lazy<TempAssets> EmptyLevel = new(() =>
    {
        // A far-off time goal keeps the empty field from ending at the first recount.
        var assets = new TempAssets().Level("Infinity", "{\"WinCondition\":{\"Time\":100000}}");
        foreach (var table in new[] { "PlatCost", "PlatData" })
            assets.Write(table, File.ReadAllText(Path.Combine(AssetLoader.DefaultRoot(), table + ".json")));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => assets.Dispose();
        return assets;
    });

    /// <summary>
    /// A free-play match of a level without commands (won only after a very long time), stilled, played with <paramref name="plat"/>; the platform
    /// template can be tuned before the match starts. A trace is open until the fixture is disposed.
    /// </summary>
    public static TracedAbilityMatch Match(string plat, Action<SceneObject>? tune = null)
    {
        GameController.FinderPermission = false;
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Plat", plat);
        var m = new MatchFixture(prefs: prefs, assets: EmptyLevel.Value.Root, start: false);
        var template = m.Host.Assets.Load<ObjectTemplate>("Plats/" + plat);
        Assert.NotNull(template);
        tune?.Invoke(template!.Prototype);
        var trace = new StringWriter();
        MatchTrace.Open(trace, m.Host.Clock);
        OrbitfallGame.Start(m.Host, "Level");
        m.Run.Frame();
        m.Quiet();
        Assert.Equal(plat, Orbitfall.Platforms.PlatMove.SelectPlatName);
        return new TracedAbilityMatch(m, trace);
    }

    /// <summary>Runs frames for a span of game time.</summary>
    public static void RunGame(MatchFixture m, double seconds) => Orbitfall.Tests.Hazards.HazardKit.RunGame(m, seconds);
}

/// <summary>A match with a trace of its events.</summary>
internal sealed class TracedAbilityMatch(MatchFixture m, StringWriter trace) : IDisposable
{
    public MatchFixture M { get; } = m;

    /// <summary>The "ability" events written so far, each as its JSON object.</summary>
    public List<JsonElement> Abilities() => Events("ability");

    public List<JsonElement> Events(string name)
    {
        var list = new List<JsonElement>();
        foreach (var line in trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("event").GetString() == name) list.Add(e.Clone());
        }
        return list;
    }

    /// <summary>The text under the platform (its countdown or multiplier).</summary>
    public string TimerText(SceneObject? platform = null) =>
        (platform ?? M.Platform.Player!).GetComponentInChildren<Orbitfall.Platforms.PlatTimer>()!.TimerBox!.Text;

    public void Dispose()
    {
        MatchTrace.Close();
        M.Dispose();
        Orbitfall.Tests.Hazards.HazardKit.ResetStatics();
    }
}
