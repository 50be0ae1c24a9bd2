using System.Globalization;

namespace Orbitfall.Engine.Storage;

/// <summary>
/// Preference store kept in memory only. It behaves exactly like the on-disk store, and the
/// on-disk store uses one as its read cache, so the two cannot drift apart.
/// Safe to use from several threads.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly TextWriter _warnings;
    private readonly object _gate = new();

    /// <param name="warnings">Where wrong-kind reads are reported; standard error when null.</param>
    public MemoryPreferenceStore(TextWriter? warnings = null)
    {
        _warnings = warnings ?? Console.Error;
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _entries.Count;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Entry? entry = Find(key, Kind.Int, nameof(GetInt), defaultValue.ToString(CultureInfo.InvariantCulture));
        return entry?.Int ?? defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        Entry? entry = Find(key, Kind.Text, nameof(GetString), Quote(defaultValue));
        return entry?.Text ?? defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        Entry? entry = Find(key, Kind.Float, nameof(GetFloat), defaultValue.ToString("R", CultureInfo.InvariantCulture));
        return entry?.Float ?? defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.Text, 0, 0, value));
    }

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries.Remove(key);
        }
    }

    /// <summary>Removes every key.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
        }
    }

    /// <summary>
    /// Returns the entry of <paramref name="key"/> when it holds a value of the wanted kind; null when
    /// the key is absent, or when it holds another kind, which is also reported as a warning.
    /// </summary>
    private Entry? Find(string key, Kind wanted, string operation, string defaultShown)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out Entry entry))
            {
                return null;
            }

            if (entry.Kind == wanted)
            {
                return entry;
            }

            _warnings.WriteLine(
                $"Orbitfall preferences: {operation}({Quote(key)}) found {Describe(entry.Kind)} ({Show(entry)}) instead of {Describe(wanted)}; " +
                $"returning the default {defaultShown}.");
            return null;
        }
    }

    /// <summary>The stored value as the warning shows it, so that a value the game then overwrites is still on record.</summary>
    private static string Show(Entry entry) => entry.Kind switch
    {
        Kind.Int => entry.Int.ToString(CultureInfo.InvariantCulture),
        Kind.Float => entry.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => Quote(entry.Text ?? ""),
    };

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Int => "an integer",
        Kind.Float => "a float",
        _ => "text",
    };

    /// <summary>Quotes text for a warning line, escaping line breaks so the warning stays on one line.</summary>
    internal static string Quote(string text) =>
        "\"" + text.Replace("\\", "\\\\").Replace("\r", "\\r").Replace("\n", "\\n").Replace("\"", "\\\"") + "\"";
}
