namespace Orbitfall.Menus;

/// <summary>The program-wide sound-effects switch that every planet tests before it plays a sound.</summary>
public static class SoundScript
{
    /// <summary>Sound effects on; read from the "Sound" preference at start-up.</summary>
    public static bool Sound = true;
}

/// <summary>The program-wide pause state: 0 running, 1 changing, 2 paused.</summary>
public static class PauseScript
{
    public static int pause;
}
