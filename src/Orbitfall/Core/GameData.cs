namespace Orbitfall.Core;

/// <summary>Program-wide choice of what the next match plays; written by the menus before a match scene loads.</summary>
public static class GameData
{
    /// <summary>
    /// Name of the level to play: "Level " + number, "Infinity" (free play), "DailyChallenges/" + index,
    /// "Multiplayer" (two players, and the host of a network match) or "" (a device joining a network room).
    /// The match derives its mode from it, loads its level file by it and keys its records on it.
    /// </summary>
    public static string LevelName = "";
}
