using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Analytics;

/// <summary>Where and how the analytics services' events are kept on this machine.</summary>
public sealed class AnalyticsLogOptions
{
    /// <summary>Name of the folder of the logs inside the data folder.</summary>
    public const string FolderName = "analytics";

    /// <summary>The folder of the logs (one "&lt;service&gt;.jsonl" each); null keeps no files, only the trace.</summary>
    public string? Folder { get; init; }
    /// <summary>Size at which a log is set aside and a new one begun: 256 KiB, some two thousand events.</summary>
    public long MaxBytes { get; init; } = 256 * 1024;
    /// <summary>How many set-aside logs are kept per service ("engine.1.jsonl" the newest … "engine.3.jsonl" the oldest).</summary>
    public int KeptFiles { get; init; } = 3;
    /// <summary>The wall clock that stamps each event; replaceable in tests.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = static () => DateTimeOffset.UtcNow;

    /// <summary>
    /// The logs of a preference store: in its data folder when the store is kept on disk, none when it is
    /// kept in memory (tests, and simulations without a data folder, leave no files behind).
    /// </summary>
    public static AnalyticsLogOptions For(IPreferenceStore prefs) => new()
    {
        Folder = prefs is SqlitePreferenceStore { IsPersistent: true } sqlite
            ? Path.Combine(Path.GetDirectoryName(sqlite.FilePath)!, FolderName)
            : null,
    };
}

/// <summary>The shape in which a service takes an event's parameters.</summary>
public enum AnalyticsEventForm
{
    /// <summary>The event name alone.</summary>
    NameOnly,
    /// <summary>A map of parameter name to value, written as "data": {…} (empty for an event without parameters).</summary>
    Map,
    /// <summary>An array of named parameters, written as "parameters": [{"name": …, "value": …}, …].</summary>
    Array,
}

/// <summary>
/// Records what the analytics services are handed, standing in for their SDKs: each event becomes one JSON
/// line in the service's own log and, while a match trace is open, an "analytics" trace event with the
/// service under "backend", the event under "name" and its parameters as they were given. Lines look like
/// <c>{"at":"2026-12-24T00:10:10.123Z","event":"level_start","data":{"level_number":"Level 1",…}}</c>.
/// With the player's switch off (<see cref="AnalyticsSettings"/>) nothing is recorded. A log that cannot be
/// written costs a warning, never the event's caller.
/// </summary>
public sealed class AnalyticsRecorder
{
    private readonly IPreferenceStore prefs;
    private readonly AnalyticsLogOptions options;
    private readonly Dictionary<string, RotatingLog> logs = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> buffer = new(256);

    public AnalyticsRecorder(IPreferenceStore prefs, AnalyticsLogOptions? options = null)
    {
        this.prefs = prefs;
        this.options = options ?? new AnalyticsLogOptions();
    }

    /// <summary>The folder of the logs, or null when no files are kept.</summary>
    public string? Folder => options.Folder;

    /// <summary>The current log of a service ("attribution", "cloud", "engine"), or null when no files are kept.</summary>
    public string? LogPath(string backend) => options.Folder == null ? null : Path.Combine(options.Folder, backend + ".jsonl");

    /// <summary>Records one event of a service, with its parameters in the order given (values: text or whole numbers).</summary>
    public void Record(string backend, string name, AnalyticsEventForm form, ReadOnlySpan<KeyValuePair<string, object>> parameters)
    {
        if (!AnalyticsSettings.IsEnabled(prefs)) return;
        if (MatchTrace.Enabled) Trace(backend, name, parameters);
        var path = LogPath(backend);
        if (path == null) return;
        buffer.Clear();
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            j.WriteString("at", options.Clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            j.WriteString("event", name);
            if (form == AnalyticsEventForm.Map)
            {
                j.WriteStartObject("data");
                foreach (var p in parameters) { j.WritePropertyName(p.Key); WriteValue(j, p.Value); }
                j.WriteEndObject();
            }
            else if (form == AnalyticsEventForm.Array)
            {
                j.WriteStartArray("parameters");
                foreach (var p in parameters)
                {
                    j.WriteStartObject();
                    j.WriteString("name", p.Key);
                    j.WritePropertyName("value");
                    WriteValue(j, p.Value);
                    j.WriteEndObject();
                }
                j.WriteEndArray();
            }
            j.WriteEndObject();
        }
        if (!logs.TryGetValue(backend, out var log))
            logs[backend] = log = new RotatingLog(path, options.MaxBytes, options.KeptFiles);
        log.Append(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter j, object value)
    {
        switch (value)
        {
            case int i: j.WriteNumberValue(i); break;
            case long l: j.WriteNumberValue(l); break;
            case string s: j.WriteStringValue(s); break;
            default: j.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static void Trace(string backend, string name, ReadOnlySpan<KeyValuePair<string, object>> parameters)
    {
        var fields = new (string key, object? value)[parameters.Length + 2];
        fields[0] = ("backend", backend);
        fields[1] = ("name", name);
        for (int i = 0; i < parameters.Length; i++)
            fields[i + 2] = (parameters[i].Key, parameters[i].Value is int or long or string ? parameters[i].Value : Convert.ToString(parameters[i].Value, CultureInfo.InvariantCulture));
        MatchTrace.Write("analytics", fields);
    }
}

/// <summary>
/// One service's log: JSON lines appended to a file, which is set aside once the next line would take it past
/// the size cap; the set-aside files are numbered 1 (newest) to the number kept, and older ones are deleted.
/// A line is on disk when <see cref="Append"/> returns. Disk trouble is reported once (until a write
/// succeeds again) and the line is dropped.
/// </summary>
internal sealed class RotatingLog
{
    private readonly string path;
    private readonly long maxBytes;
    private readonly int keptFiles;
    private bool failing;

    public RotatingLog(string path, long maxBytes, int keptFiles)
    {
        this.path = path;
        this.maxBytes = Math.Max(1, maxBytes);
        this.keptFiles = Math.Max(0, keptFiles);
    }

    /// <summary>The path of the set-aside log number <paramref name="n"/> ("engine.2.jsonl").</summary>
    public static string Old(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    public void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 0 && info.Length + line.Length + 1 > maxBytes) Rotate();
            using (var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                file.Write(line);
                file.WriteByte((byte)'\n');
            }
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) EngineLog.Warn($"the analytics log \"{path}\" cannot be written ({e.Message}); its events are not kept");
            failing = true;
        }
    }

    private void Rotate()
    {
        if (keptFiles == 0) { File.Delete(path); return; }
        File.Delete(Old(path, keptFiles));
        for (int n = keptFiles - 1; n >= 1; n--)
        {
            var from = Old(path, n);
            if (File.Exists(from)) File.Move(from, Old(path, n + 1), overwrite: true);
        }
        File.Move(path, Old(path, 1), overwrite: true);
    }
}
