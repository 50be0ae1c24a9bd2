using System.Diagnostics;
using System.Text;

namespace Orbitfall.Desktop;

/// <summary>
/// Times the way from process start to the window's first frame, step by step. Turned on with
/// <c>--startup-report</c> or <c>ORBITFALL_STARTUP_REPORT=1</c>; the line goes to standard error once
/// the first frame is on screen, for example
/// <c>orbitfall: startup: main 62 ms · fonts 80 · host 121 · window 190 · content 260 · first frame 540</c>.
/// Every figure is milliseconds since the process started (the runtime's own start-up included).
/// </summary>
internal static class StartupReport
{
    public const string Flag = "--startup-report";
    public const string EnvironmentVariable = "ORBITFALL_STARTUP_REPORT";

    private static readonly List<(string step, double ms)> Marks = new();
    private static DateTime _processStart;
    private static bool _done;

    public static bool Enabled { get; private set; }

    /// <summary>Turns the report on when asked for, and takes the flag out of the arguments.</summary>
    public static string[] Setup(string[] args)
    {
        bool flag = Array.IndexOf(args, Flag) >= 0;
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        Enabled = flag || env is "1" or "true" or "yes";
        if (!Enabled) return args;
        try { _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception) { _processStart = DateTime.UtcNow; }
        Mark("main");
        return flag ? Array.FindAll(args, a => a != Flag) : args;
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Elapsed => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    public static void Mark(string step)
    {
        if (!Enabled || _done) return;
        Marks.Add((step, Elapsed));
    }

    /// <summary>The first frame has been shown: writes the line (once).</summary>
    public static void FirstFrame()
    {
        if (!Enabled || _done) return;
        Mark("first frame");
        _done = true;
        var line = new StringBuilder("orbitfall: startup: ");
        for (int i = 0; i < Marks.Count; i++)
        {
            if (i > 0) line.Append(" · ");
            line.Append(Marks[i].step).Append(' ').Append(Math.Round(Marks[i].ms).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (i == 0) line.Append(" ms");
        }
        Console.Error.WriteLine(line.ToString());
    }
}
