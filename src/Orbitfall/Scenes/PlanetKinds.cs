using Orbitfall.Localization;

namespace Orbitfall.Scenes;

/// <summary>The tuning of a planet kind: how big it is, what it is worth and how it bounces.</summary>
public sealed record PlanetKind(string Tag, float Diameter, int AddPoint, int LosePoint, float JumpForce, string TitleKey, string TextKey);

/// <summary>The planet kinds a match can spawn.</summary>
public static class PlanetKinds
{
    public static readonly PlanetKind[] All =
    {
        new("Moon", 38f, 1, 1, 1.0f, TextIds.Planet("Moon"), TextIds.PlanetText("Moon")),
        new("Earth", 48f, 1, 1, 1.0f, TextIds.Planet("Earth"), TextIds.PlanetText("Earth")),
        new("Jupiter", 66f, 2, 2, 0.95f, TextIds.Planet("Jupiter"), TextIds.PlanetText("Jupiter")),
        new("Saturn", 54f, 3, 3, 1.0f, TextIds.Planet("Saturn"), TextIds.PlanetText("Saturn")),
    };
}
