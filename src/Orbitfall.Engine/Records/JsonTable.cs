using System.Globalization;
using System.Text.Json;

namespace Orbitfall.Engine.Records;

/// <summary>Reads one entry of a table; false with a readable <paramref name="problem"/> when the entry cannot be used.</summary>
public delegate bool TableEntryReader<T>(JsonElement value, out T entry, out string problem);

/// <summary>
/// Tables of named entries: a JSON object whose member names are keys ("Level 1", "Common") and whose
/// values are the entries. One bad entry does not cost the others: each entry is read on its own and
/// the ones that cannot be used are left out and reported.
/// </summary>
public static class JsonTable
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads <paramref name="json"/> as a table. False (with the reason as the only problem) when the text is
    /// not a JSON object at all; otherwise true with every entry <paramref name="read"/> accepts, and one
    /// problem per entry it refused ("\"Level 3\": ...").
    /// </summary>
    public static bool TryRead<T>(string? json, TableEntryReader<T> read, out Dictionary<string, T> entries, out List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(read);
        entries = new Dictionary<string, T>(StringComparer.Ordinal);
        problems = new List<string>();
        if (json is null)
        {
            problems.Add("no text to read");
            return false;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(json, DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"the table must be a JSON object of named entries, not {document.RootElement.ValueKind}");
                return false;
            }

            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = member.Name;
                }
                catch (InvalidOperationException)
                {
                    problems.Add("an entry's name is not valid Unicode; the entry is left out");
                    continue;
                }

                T entry;
                string problem;
                bool usable;
                try
                {
                    usable = read(member.Value, out entry, out problem);
                }
                catch (InvalidOperationException)
                {
                    // A lone surrogate ("\ud800") is valid JSON but not text: any reading or comparing of it throws.
                    usable = false;
                    entry = default!;
                    problem = "it holds text that is not valid Unicode (a lone surrogate)";
                }

                if (usable)
                {
                    entries[name] = entry;
                }
                else
                {
                    problems.Add($"\"{name}\": {problem}; the entry is left out");
                }
            }
        }
        catch (JsonException e)
        {
            problems.Add(e.Message);
            return false;
        }

        return true;
    }

    /// <summary>
    /// A whole number as a table holds one: a JSON integer, or a string holding one (as the record reader
    /// accepts). A fraction is refused, since a table says exactly what it means.
    /// </summary>
    public static bool TryReadWhole(JsonElement value, out long number)
    {
        number = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetInt64(out number);
            case JsonValueKind.String:
                try
                {
                    return long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
                }
                catch (InvalidOperationException)
                {
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>A number as a table holds one: a JSON number, or a string holding a finite one ("NaN" and "Infinity" are refused).</summary>
    public static bool TryReadNumber(JsonElement value, out double number)
    {
        number = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetDouble(out number) && double.IsFinite(number);
            case JsonValueKind.String:
                try
                {
                    return double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number) && double.IsFinite(number);
                }
                catch (InvalidOperationException)
                {
                    return false;
                }

            default:
                return false;
        }
    }
}
