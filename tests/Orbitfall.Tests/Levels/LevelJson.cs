/*
 * Builds the JSON text of test levels by joining strings, so a test can also write pieces that are
 * faulty on purpose. Spawn and Wait fill in the parameters of Cmd, and Level joins finished
 * commands and settings into a file. Nothing is escaped, so the caller must pass text that already
 * fits between JSON quotes.
 */
using System.Globalization;

namespace Orbitfall.Tests.Levels;

/// <summary>Small builders for level files in tests.</summary>
internal static class LevelJson
{
    /// <summary>
    /// A culture with a decimal comma would write 0.5 as 0,5 and break the JSON.
    /// </summary>
    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Spawn(string tag, float x, float y, float vx = 0, float vy = 0, float gravity = 10, int sleep = 1, string? name = null) =>
        Cmd("spawn", "\"BallName\":\"" + (name ?? tag) + "\",\"BallInfo\":{\"BallTag\":\"" + tag + "\",\"SpawnPoint\":{\"x\":" + N(x) + ",\"y\":" + N(y)
            + "},\"ForceVec\":{\"x\":" + N(vx) + ",\"y\":" + N(vy) + "},\"Gravity\":" + N(gravity) + ",\"SleepMode\":" + sleep + "}");

    public static string Wait(float seconds) => Cmd("wait", "\"Time\":" + N(seconds));

    /// <summary>
    /// Takes the parameters as members without braces; without any, the Parameters object is left
    /// out altogether.
    /// </summary>
    public static string Cmd(string name, string parameters = "") =>
        parameters.Length == 0 ? "{\"Name\":\"" + name + "\"}" : "{\"Name\":\"" + name + "\",\"Parameters\":{" + parameters + "}}";

    /// <summary>A level file: settings (JSON members without braces) and commands.</summary>
    public static string Level(string settings, params string[] commands)
    {
        var members = new List<string>();
        // Adding empty settings would put a stray comma in front of "Commands".
        if (settings.Length > 0) members.Add(settings);
        members.Add("\"Commands\":[" + string.Join(",", commands) + "]");
        return "{" + string.Join(",", members) + "}";
    }

    /// <summary>The opening of a free-play test level: a few planets a few seconds apart.</summary>
    public static string Opening() => Level("",
        Wait(0.5f), Spawn("Earth", 0, 200),
        Wait(4), Spawn("Moon", -120, 260, 30, 0),
        Wait(5), Spawn("Jupiter", 120, 300, -20, 0),
        Wait(6), Spawn("Earth", -60, 320, 10, 40),
        Wait(6), Spawn("Saturn", 80, 340, -15, 20),
        Wait(7), Spawn("Moon", 0, 360));
}
