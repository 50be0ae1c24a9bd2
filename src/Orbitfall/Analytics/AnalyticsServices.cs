namespace Orbitfall.Analytics;

/// <summary>The attribution-tracking service: an event name with a map of text to text.</summary>
public interface IAttributionService
{
    void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> data);
}

/// <summary>One parameter of the cloud service: a name with a text or a 64-bit integer value.</summary>
public readonly record struct CloudParameter
{
    public CloudParameter(string name, string value) { Name = name; Value = value; }
    public CloudParameter(string name, long value) { Name = name; Value = value; }

    public string Name { get; }
    /// <summary>A <see cref="string"/> or a boxed <see cref="long"/>.</summary>
    public object Value { get; }
}

/// <summary>The cloud app-analytics service: an event name alone, or with an array of parameters.</summary>
public interface ICloudAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, CloudParameter[] parameters);
}

/// <summary>The attribution service as this game keeps it: every event recorded in the "attribution" log.</summary>
public sealed class AttributionRecorder(AnalyticsRecorder recorder) : IAttributionService
{
    public const string Backend = "attribution";

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, string>> data)
    {
        var fields = new KeyValuePair<string, object>[data.Count];
        for (int i = 0; i < fields.Length; i++) fields[i] = new(data[i].Key, data[i].Value);
        recorder.Record(Backend, name, AnalyticsEventForm.Map, fields);
    }
}

/// <summary>The cloud service as this game keeps it: every event recorded in the "cloud" log.</summary>
public sealed class CloudAnalyticsRecorder(AnalyticsRecorder recorder) : ICloudAnalyticsService
{
    public const string Backend = "cloud";

    public void LogEvent(string name) => recorder.Record(Backend, name, AnalyticsEventForm.NameOnly, default);

    public void LogEvent(string name, CloudParameter[] parameters)
    {
        var fields = new KeyValuePair<string, object>[parameters.Length];
        for (int i = 0; i < fields.Length; i++) fields[i] = new(parameters[i].Name, parameters[i].Value);
        recorder.Record(Backend, name, AnalyticsEventForm.Array, fields);
    }
}
