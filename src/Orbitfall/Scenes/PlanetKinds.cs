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
        // The kinds with a rule of their own (their bodies are in KindTemplates).
        new("Mercury", 34f, 2, 1, 1.1f, TextIds.Planet("Mercury"), TextIds.PlanetText("Mercury")),
        new("FakeMercury", 34f, 0, 1, 1.1f, TextIds.Planet("FakeMercury"), TextIds.PlanetText("FakeMercury")),
        new("Venus", 50f, 2, 2, 1.0f, TextIds.Planet("Venus"), TextIds.PlanetText("Venus")),
        new("Mars", 46f, 3, 2, 1.0f, TextIds.Planet("Mars"), TextIds.PlanetText("Mars")),
        new("Pluto", 32f, 3, 1, 1.0f, TextIds.Planet("Pluto"), TextIds.PlanetText("Pluto")),
        new("Neptune", 52f, 2, 2, 1.0f, TextIds.Planet("Neptune"), TextIds.PlanetText("Neptune")),
        new("Uranus", 50f, 2, 2, 1.0f, TextIds.Planet("Uranus"), TextIds.PlanetText("Uranus")),
    };
}
