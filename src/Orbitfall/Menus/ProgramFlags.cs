namespace Orbitfall.Menus;

/// <summary>The program-wide sound-effects switch that every planet tests before it plays a sound.</summary>
public static class SoundScript
{
    /// <summary>Sound effects on; read from the "Sound" preference at start-up.</summary>
    public static bool Sound = true;
}

