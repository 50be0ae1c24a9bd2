using Orbitfall.Core;

namespace Orbitfall.Platforms;

/// <summary>The "ability" trace event: the platform that carries the ability and what it just did.</summary>
internal static class AbilityTrace
{
    public static void Write(string action, int id = 0, float x = 0f, float y = 0f)
    {
        if (!MatchTrace.Enabled) return;
        MatchTrace.Write("ability", ("plat", PlatMove.SelectPlatName), ("action", action), ("id", id), ("x", x), ("y", y));
    }
}
