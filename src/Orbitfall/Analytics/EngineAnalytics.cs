using Orbitfall.Engine;

namespace Orbitfall.Analytics;

/// <summary>
/// The engine's own analytics service. It takes the vocabulary from <see cref="EngineAnalyticsProvider"/> and a
/// few custom events directly ("win", "lose", "gameStart", the music and sound switches), outside the fan-out.
/// </summary>
public interface IEngineAnalytics
{
    /// <summary>Sends a custom event: the name alone when <paramref name="data"/> is empty, else with its data
    /// (values: whole numbers and texts, in the order given).</summary>
    void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> data);
}

/// <summary>The engine service as this game keeps it: every custom event recorded in the "engine" log.</summary>
public sealed class EngineAnalyticsRecorder(AnalyticsRecorder recorder) : IEngineAnalytics
{
    public const string Backend = "engine";

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> data)
    {
        var copy = data.ToArray();
        recorder.Record(Backend, name, copy.Length == 0 ? AnalyticsEventForm.NameOnly : AnalyticsEventForm.Map, copy);
    }
}

/// <summary>
/// The door of the direct custom events to the engine service: keeps the events of the run (for the game's
/// own checks) and passes each on to the engine service. A service that fails costs a warning, never the
/// caller (a game over on its way to paying the credits, say).
/// </summary>
public sealed class TraceEngineAnalytics(IEngineAnalytics service) : IEngineAnalytics
{
    private readonly List<(string name, KeyValuePair<string, object>[] data)> _sent = new();

    /// <summary>The direct custom events sent so far, oldest first.</summary>
    public IReadOnlyList<(string name, KeyValuePair<string, object>[] data)> Sent => _sent;

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> data)
    {
        var copy = data.ToArray();
        _sent.Add((name, copy));
        try { service.CustomEvent(name, copy); }
        catch (Exception e) { EngineLog.Error($"analytics service {service.GetType().Name}.{nameof(CustomEvent)} \"{name}\"", e); }
    }
}
