using Orbitfall.Core;

namespace Orbitfall.Analytics;

/// <summary>
/// The engine's own analytics service, which receives a few custom events directly ("win", "lose",
/// "gameStart", the music and sound switches), outside the vocabulary and the fan-out.
/// </summary>
public interface IEngineAnalytics
{
    /// <summary>Sends a custom event with its data (values: whole numbers and texts; enumeration values by name).</summary>
    void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> data);
}

/// <summary>
/// Stands in for the engine's analytics service until a real one is bound: keeps the custom events of the run
/// and writes each to the match trace as an "analytics" event with the event's "name" and data.
/// </summary>
public sealed class TraceEngineAnalytics : IEngineAnalytics
{
    private readonly List<(string name, KeyValuePair<string, object>[] data)> _sent = new();

    /// <summary>The custom events sent so far, oldest first.</summary>
    public IReadOnlyList<(string name, KeyValuePair<string, object>[] data)> Sent => _sent;

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> data)
    {
        var copy = data.ToArray();
        _sent.Add((name, copy));
        if (!MatchTrace.Enabled) return;
        var fields = new (string key, object? value)[copy.Length + 1];
        fields[0] = ("name", name);
        for (int i = 0; i < copy.Length; i++) fields[i + 1] = (copy[i].Key, copy[i].Value);
        MatchTrace.Write("analytics", fields);
    }
}
