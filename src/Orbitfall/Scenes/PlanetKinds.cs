namespace Orbitfall.Scenes;

/// <summary>The tuning of a planet kind: how big it is, what it is worth and how it bounces.</summary>
public sealed record PlanetKind(string Tag, float Diameter, int AddPoint, int LosePoint, float JumpForce, string TitleKey, string TextKey);

/// <summary>The planet kinds a match can spawn.</summary>
public static class PlanetKinds
{
    public static readonly PlanetKind[] All =
    {
        new("Moon", 38f, 1, 1, 1.0f, "moon_title", "moon_text"),
        new("Earth", 48f, 1, 1, 1.0f, "earth_title", "earth_text"),
        new("Jupiter", 66f, 2, 2, 0.95f, "jupiter_title", "jupiter_text"),
        new("Saturn", 54f, 3, 3, 1.0f, "saturn_title", "saturn_text"),
        // The kinds with a rule of their own (their bodies are in KindTemplates).
        new("Mercury", 34f, 2, 1, 1.1f, "mercury_title", "mercury_text"),
        new("FakeMercury", 34f, 0, 1, 1.1f, "fakemercury_title", "fakemercury_text"),
        new("Venus", 50f, 2, 2, 1.0f, "venus_title", "venus_text"),
        new("Mars", 46f, 3, 2, 1.0f, "mars_title", "mars_text"),
        new("Pluto", 32f, 3, 1, 1.0f, "pluto_title", "pluto_text"),
        new("Neptune", 52f, 2, 2, 1.0f, "neptune_title", "neptune_text"),
        new("Uranus", 50f, 2, 2, 1.0f, "uranus_title", "uranus_text"),
    };
}
