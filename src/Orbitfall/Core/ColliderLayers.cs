namespace Orbitfall.Core;

/// <summary>The collision layers of a match. Layer 15 holds the screen-edge colliders that the off-screen indicators aim at.</summary>
public enum ColliderLayers
{
    /// <summary>Walls; a planet's contact with them neither activates it nor counts as a hit.</summary>
    Wall = 8,
    /// <summary>The side walls at the screen edges; treated like walls by the planet body.</summary>
    InsideWall = 9,
    /// <summary>A planet in normal play.</summary>
    InsideActive = 10,
    /// <summary>A planet that entered the screen from outside and has touched nothing but walls yet.</summary>
    InsideDisable = 11,
    /// <summary>A planet outside the screen that was spawned free of the walls.</summary>
    Outside = 12,
}

/// <summary>Layers of the match scene beyond the planet layers.</summary>
public static class MatchLayers
{
    /// <summary>Platforms and defence objects.</summary>
    public const int Platform = 0;
    /// <summary>Edge colliders "Up", "Left" and "Right" for the indicators' ray casts; they touch nothing.</summary>
    public const int IndicatorEdges = 15;
}
