using System.Text;
using System.Text.Json;

namespace Orbitfall.Core;

/// <summary>
/// An optional log of match events, one JSON object per line, each with "t" (game seconds) and
/// "frame". Used by the headless simulate verb; when no trace is open, writing costs a single test.
/// </summary>
public static class MatchTrace
{
    private static TextWriter? _writer;
    private static Orbitfall.Engine.GameClock? _clock;
    private static readonly ArrayBufferWriterPool Buffer = new();

    /// <summary>Whether a trace is being written.</summary>
    public static bool Enabled => _writer != null;

    /// <summary>Starts tracing to a writer, stamping events with the host's clock.</summary>
    public static void Open(TextWriter writer, Orbitfall.Engine.GameClock clock) { _writer = writer; _clock = clock; }

    public static void Close()
    {
        try { _writer?.Flush(); } catch (IOException) { }
        _writer = null;
        _clock = null;
    }

    /// <summary>Writes one event with named fields (numbers, strings and booleans).</summary>
    public static void Write(string name, params (string key, object? value)[] fields)
    {
        var w = _writer;
        if (w == null) return;
        var json = Buffer.Get();
        using (var j = new Utf8JsonWriter(json))
        {
            j.WriteStartObject();
            j.WriteString("event", name);
            j.WriteNumber("t", Math.Round(_clock?.Time ?? 0, 4));
            j.WriteNumber("frame", _clock?.FrameCount ?? 0);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: j.WriteNull(key); break;
                    case int i: j.WriteNumber(key, i); break;
                    case long l: j.WriteNumber(key, l); break;
                    case float f: j.WriteNumber(key, float.IsFinite(f) ? Math.Round(f, 3) : 0); break;
                    case double d: j.WriteNumber(key, double.IsFinite(d) ? Math.Round(d, 3) : 0); break;
                    case bool b: j.WriteBoolean(key, b); break;
                    case IReadOnlyList<string> list:
                        j.WriteStartArray(key);
                        foreach (var item in list) j.WriteStringValue(item);
                        j.WriteEndArray();
                        break;
                    default: j.WriteString(key, value.ToString()); break;
                }
            }
            j.WriteEndObject();
        }
        try { w.WriteLine(Encoding.UTF8.GetString(json.WrittenSpan)); }
        catch (IOException) { }
    }

    private sealed class ArrayBufferWriterPool
    {
        private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(256);
        public System.Buffers.ArrayBufferWriter<byte> Get() { _buffer.Clear(); return _buffer; }
    }
}
