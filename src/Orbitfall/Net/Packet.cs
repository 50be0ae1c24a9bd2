using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Orbitfall.Core;

namespace Orbitfall.Net;

/// <summary>What a network message carries; the value is what goes on the wire.</summary>
public enum packetType
{
    general = 0,
    connectAccept = 1,
    ballsState = 2,
    ballState = 3,
    platState = 4,
    score = 5,
    /// <summary>The host's match has ended; data is "win" or "gameover", the host's result. Older peers ignore it.</summary>
    matchEnd = 6,
}

/// <summary>
/// One network message: written as {"_packetType":N,"data":"…"}, exactly these two members in this order,
/// with the nested JSON texts of the data escaped as \" (never \u0022).
/// </summary>
public sealed class Packet
{
    public packetType _packetType;
    public string data = "";

    public Packet() { }
    public Packet(packetType type, string data) { _packetType = type; this.data = data; }

    public string ToJson() => Write(_packetType, data);

    /// <summary>The wire text of a packet.</summary>
    public static string Write(packetType type, string data)
    {
        var sb = new StringBuilder(data.Length + 32);
        sb.Append("{\"_packetType\":").Append(((int)type).ToString(CultureInfo.InvariantCulture)).Append(",\"data\":");
        AppendString(sb, data);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Appends a JSON string literal: quotes and backslashes escaped by a backslash, control characters as
    /// \n, \r, \t, \b, \f or \u00XX; every other character, non-ASCII included, as it stands.</summary>
    public static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Reads a wire text. Members are found by name, absent ones keep their defaults; anything that is not a
    /// JSON object with an integer type and a string (or absent) data gives false.</summary>
    public static bool TryRead(string text, out Packet packet)
    {
        packet = new Packet();
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("_packetType", out var t))
            {
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out int v)) return false;
                packet._packetType = (packetType)v;
            }
            if (root.TryGetProperty("data", out var d))
            {
                if (d.ValueKind == JsonValueKind.String) packet.data = d.GetString() ?? "";
                else if (d.ValueKind != JsonValueKind.Null) return false;
            }
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    internal static readonly JsonDocumentOptions Options = new() { MaxDepth = 8, AllowTrailingCommas = false };
}

/// <summary>Reading and writing the data texts of the match packets: planet entries, the planet list and vectors.</summary>
public static class NetWire
{
    /// <summary>The entry text of one planet: {"Id":…,"position":{"x":…,"y":…},"velocity":{…},"ballsType":"…","Gravity":…,"borderFree":false,"layer":0}.</summary>
    public static void AppendBall(StringBuilder sb, int id, Vector2 position, Vector2 velocity, string tag, float gravity)
    {
        sb.Append("{\"Id\":").Append(id.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"position\":"); AppendXY(sb, position);
        sb.Append(",\"velocity\":"); AppendXY(sb, velocity);
        sb.Append(",\"ballsType\":"); Packet.AppendString(sb, tag);
        sb.Append(",\"Gravity\":").Append(Num(gravity));
        sb.Append(",\"borderFree\":false,\"layer\":0}");
    }

    private static void AppendXY(StringBuilder sb, Vector2 v) =>
        sb.Append("{\"x\":").Append(Num(v.X)).Append(",\"y\":").Append(Num(v.Y)).Append('}');

    /// <summary>A platform position: {"x":…,"y":…,"z":…}.</summary>
    public static string Vector3Text(Vector3 v) =>
        "{\"x\":" + Num(v.X) + ",\"y\":" + Num(v.Y) + ",\"z\":" + Num(v.Z) + "}";

    /// <summary>A finite float in the shortest form that reads back the same; a non-finite one is sent as 0.</summary>
    public static string Num(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";

    /// <summary>Reads one planet entry. False for text that is not an object, an Id that is not a positive integer,
    /// a missing tag, or a number that is not finite; members 1 to 5 are used, any others ignored.</summary>
    public static bool TryReadBall(string text, out BallState ball)
    {
        ball = new BallState();
        try
        {
            using var doc = JsonDocument.Parse(text, Packet.Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("Id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int idValue) || idValue <= 0) return false;
            if (!root.TryGetProperty("ballsType", out var tag) || tag.ValueKind != JsonValueKind.String) return false;
            ball.Id = idValue;
            ball.ballsType = tag.GetString() ?? "";
            if (ball.ballsType.Length == 0) return false;
            if (root.TryGetProperty("position", out var p) && !TryXY(p, out ball.position)) return false;
            if (root.TryGetProperty("velocity", out var v) && !TryXY(v, out ball.velocity)) return false;
            ball.Gravity = Planet.DefaultGravity;
            if (root.TryGetProperty("Gravity", out var g) && !TryNumber(g, out ball.Gravity)) return false;
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Reads a platform position; false unless it is an object whose x and y are finite numbers (z may be absent).</summary>
    public static bool TryReadVector3(string text, out Vector3 v)
    {
        v = default;
        try
        {
            using var doc = JsonDocument.Parse(text, Packet.Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("x", out var x) || !TryNumber(x, out v.X)) return false;
            if (!root.TryGetProperty("y", out var y) || !TryNumber(y, out v.Y)) return false;
            if (root.TryGetProperty("z", out var z) && !TryNumber(z, out v.Z)) return false;
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    private static bool TryXY(JsonElement e, out Vector2 v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (e.TryGetProperty("x", out var x) && !TryNumber(x, out v.X)) return false;
        if (e.TryGetProperty("y", out var y) && !TryNumber(y, out v.Y)) return false;
        return true;
    }

    private static bool TryNumber(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        f = (float)d;
        return float.IsFinite(f);
    }

    /// <summary>Reads the host's score: decimal digits of a non-negative int32.</summary>
    public static bool TryReadScore(string text, out int score) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out score);
}
