using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Tests.Menus;

/// <summary>
/// The game booted as the window boots it (the loading picture, then the menu), stepped at 60 frames a second
/// with an input script played through the real input path and the trace kept in memory, as simulate does.
/// </summary>
public sealed class MenuDriver : IDisposable
{
    public GameHost Host { get; }
    public MemoryPreferenceStore Prefs { get; }
    public HeadlessRunner Run { get; }
    private readonly StringWriter _trace = new();
    private readonly TextWriter _warnings;
    public StringWriter Warnings { get; } = new();
    public long Frames { get; private set; }

    /// <summary>Runs before each frame (an autopilot).</summary>
    public Action<GameHost>? BeforeFrame { get; set; }

    public MenuDriver(MemoryPreferenceStore? prefs = null, string scene = "Menu", string? level = null, string? assets = null)
    {
        _warnings = EngineLog.Warnings;
        EngineLog.Warnings = Warnings;
        Prefs = prefs ?? new MemoryPreferenceStore();
        // The tests read English texts, whatever the machine's language.
        if (!Prefs.HasKey("Language")) Prefs.SetString("Language", "English");
        Host = OrbitfallGame.CreateHost(new GameOptions { Preferences = Prefs, Level = level, AssetRoot = assets });
        Run = new HeadlessRunner(Host);
        MatchTrace.Open(_trace, Host.Clock);
        OrbitfallGame.Start(Host, scene);
    }

    /// <summary>Plays a script (lines of JSON) until it is done and <paramref name="after"/> more seconds have passed, or the game quits.</summary>
    public void Play(string script, double after = 1.0, double limit = 300)
    {
        var input = InputScript.Parse(script.Split('\n'));
        double end = input.Steps.Count > 0 ? input.Steps[^1].T + after : after;
        while (Frames < limit * 60)
        {
            double now = Frames / 60.0;
            BeforeFrame?.Invoke(Host);
            input.Drive(Host, now);
            if (Host.QuitRequested) return;
            Run.Frame();
            Frames++;
            if (Host.QuitRequested) { Host.NotifyQuit(); return; }
            if (now > end && input.Finished) return;
        }
    }

    /// <summary>Runs until the trace shows an event, at most <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, double seconds = 20)
    {
        for (int i = 0; i < seconds * 60 && !condition(); i++) { BeforeFrame?.Invoke(Host); Run.Frame(); Frames++; }
        Assert.True(condition(), "the condition did not come true in time");
    }

    public string SceneName => Host.CurrentScene?.Name ?? "";

    /// <summary>The trace so far, one parsed event a line.</summary>
    public List<JsonElement> Events
    {
        get
        {
            var list = new List<JsonElement>();
            foreach (var line in _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                list.Add(JsonDocument.Parse(line).RootElement.Clone());
            return list;
        }
    }

    public List<JsonElement> Of(string name) => Events.Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>The names of the scenes loaded, in order.</summary>
    public List<string> Scenes => Of("scene").Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>The "ui" events as "Window: A, B".</summary>
    public List<string> Windows => Of("ui").Select(e => e.GetProperty("window").GetString() + ": " +
        string.Join(", ", e.GetProperty("buttons").EnumerateArray().Select(b => b.GetString()))).ToList();

    public void Dispose()
    {
        MatchTrace.Close();
        Host.Dispose();
        EngineLog.Warnings = _warnings;
        GameController.GameEnd = false;
        Orbitfall.Menus.PauseScript.pause = 0;
    }
}
