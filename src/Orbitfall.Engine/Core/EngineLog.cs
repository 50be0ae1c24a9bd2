namespace Orbitfall.Engine;

/// <summary>
/// Where the engine reports problems it recovers from (a failing routine, a missing asset).
/// Warnings go to stderr by default; tests may point it elsewhere.
/// </summary>
public static class EngineLog
{
    private static TextWriter _warnings = Console.Error;

    /// <summary>The writer warnings go to; stderr unless replaced.</summary>
    public static TextWriter Warnings
    {
        get => _warnings;
        set => _warnings = value ?? Console.Error;
    }

    /// <summary>Writes one warning line, prefixed so it stands out among other output.</summary>
    public static void Warn(string message)
    {
        try { _warnings.WriteLine("orbitfall: warning: " + message); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Reports an exception caught at a frame boundary; the game goes on.</summary>
    public static void Error(string where, Exception e) =>
        Warn($"{where} failed: {e.GetType().Name}: {e.Message}");
}
