using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orbitfall.Engine.Records;

/// <summary>
/// Reads and writes the game's JSON records (level files, cost tables, saved states).
/// <para>
/// Members are matched by name exactly as written in the type (case matters), public fields
/// as well as properties. A member absent from the text keeps the value the type's constructor
/// or initializer gave it, and for a positional record the parameter's default value. Unknown
/// members are ignored. Numbers may also be written as strings ("12", "NaN"), and comments and
/// trailing commas are allowed. <see cref="Vector2"/> and <see cref="Vector3"/> are objects
/// with lowercase members: {"x":1,"y":2} and {"x":1,"y":2,"z":3}.
/// </para>
/// </summary>
public static class JsonRecords
{
    /// <summary>The one set of options used for every record; read-only.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>
    /// The options for records embedded in level commands (a planet spawn, a well placement): as
    /// <see cref="Options"/>, except that a whole-number member written with a fraction is rounded to
    /// the nearest integer, halves to even (12.5 → 12, 13.5 → 14), the way command parameters are read.
    /// </summary>
    public static JsonSerializerOptions RoundingOptions { get; } = CreateOptions(new RoundingInt32Converter());

    /// <summary>
    /// Reads a <typeparamref name="T"/> from <paramref name="json"/>; null when the text is the JSON
    /// literal null. Throws <see cref="JsonException"/> for malformed text or a mismatched shape.
    /// </summary>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options);
    }

    /// <summary>
    /// Reads a <typeparamref name="T"/> from <paramref name="json"/> without throwing. True with the
    /// record when the text holds one; false with a readable <paramref name="error"/> when the text
    /// is missing, malformed, of another shape or the JSON literal null.
    /// </summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value, out string error) =>
        TryFromJson(json, Options, out value, out error);

    /// <summary>As <see cref="TryFromJson{T}(string?, out T?, out string)"/>, with the given options (<see cref="RoundingOptions"/>).</summary>
    public static bool TryFromJson<T>(string? json, JsonSerializerOptions options, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        if (json is null)
        {
            error = "no text to read";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }

        if (value is null)
        {
            error = $"the text holds null, not a {typeof(T).Name}";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>Writes <paramref name="value"/> as JSON, on one line unless <paramref name="indented"/>.</summary>
    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? IndentedOptions : Options);

    private static JsonSerializerOptions IndentedOptions { get; } = new(Options) { WriteIndented = true };

    /// <summary>
    /// A number as a whole number the way level commands read one: rounded to the nearest integer,
    /// halves to even; false when it is not finite or the rounded value is outside the 32-bit range.
    /// </summary>
    public static bool TryRoundToInt32(double number, out int value)
    {
        double rounded = Math.Round(number, MidpointRounding.ToEven);
        if (!double.IsFinite(rounded) || rounded < int.MinValue || rounded > int.MaxValue)
        {
            value = 0;
            return false;
        }

        value = (int)rounded;
        return true;
    }

    private static JsonSerializerOptions CreateOptions(params JsonConverter[] extra)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            Converters = { new Vector2Converter(), new Vector3Converter() },
        };
        foreach (JsonConverter converter in extra)
        {
            options.Converters.Add(converter);
        }

        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Reads the members x, y (and z) of a vector object; absent ones are 0, others are skipped.</summary>
    private static void ReadVector(ref Utf8JsonReader reader, scoped Span<float> components, Type type)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"A {type.Name} must be an object such as {{\"x\":0,\"y\":0}}, not {reader.TokenType}.");
        }

        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return;
            }

            int index = reader.ValueTextEquals("x"u8) ? 0
                : reader.ValueTextEquals("y"u8) ? 1
                : reader.ValueTextEquals("z"u8) ? 2
                : -1;
            reader.Read();
            if (index < 0 || index >= components.Length)
            {
                reader.Skip();
                continue;
            }

            components[index] = ReadFloat(ref reader, type);
        }

        throw new JsonException($"Unfinished {type.Name} object.");
    }

    private static float ReadFloat(ref Utf8JsonReader reader, Type type)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetSingle(out float number):
                return number;
            case JsonTokenType.String when float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed):
                return parsed;
            default:
                throw new JsonException($"A {type.Name} component must be a number.");
        }
    }

    private static void WriteFloat(Utf8JsonWriter writer, string name, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumber(name, value);
        }
        else
        {
            writer.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>An int32 written as a number (a fraction is rounded, halves to even) or as a string holding one.</summary>
    private sealed class RoundingInt32Converter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int whole))
            {
                return whole;
            }

            double number = reader.TokenType switch
            {
                JsonTokenType.Number => reader.GetDouble(),
                JsonTokenType.String when double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) => parsed,
                _ => throw new JsonException($"A whole number must be a number, not {reader.TokenType}."),
            };
            return TryRoundToInt32(number, out int value)
                ? value
                : throw new JsonException($"The number {number.ToString(CultureInfo.InvariantCulture)} is outside the range of a whole number.");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> c = stackalloc float[2];
            ReadVector(ref reader, c, typeof(Vector2));
            return new Vector2(c[0], c[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteFloat(writer, "x", value.X);
            WriteFloat(writer, "y", value.Y);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> c = stackalloc float[3];
            ReadVector(ref reader, c, typeof(Vector3));
            return new Vector3(c[0], c[1], c[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteFloat(writer, "x", value.X);
            WriteFloat(writer, "y", value.Y);
            WriteFloat(writer, "z", value.Z);
            writer.WriteEndObject();
        }
    }
}
