namespace Orbitfall.Menus;

/// <summary>The program-wide pause state: 0 running, 1 changing, 2 paused.</summary>
public static class PauseScript
{
    public static int pause;
}
