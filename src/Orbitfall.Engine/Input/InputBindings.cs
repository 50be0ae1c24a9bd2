namespace Orbitfall.Engine;

/// <summary>What a player means, whatever device says it: interface widgets only know these.</summary>
public enum UiAction
{
    /// <summary>Move the focus up (arrow, d-pad, stick).</summary>
    Up,
    Down,
    Left,
    Right,
    /// <summary>The next widget in reading order (Tab).</summary>
    Next,
    /// <summary>Press the focused widget (Enter, Space, gamepad A).</summary>
    Select,
    /// <summary>Back out of a window (Escape, the back key of a phone, gamepad B).</summary>
    Back,
    /// <summary>Pause or resume a match (Escape, P, gamepad Start).</summary>
    Pause,
}

/// <summary>
/// The keys and gamepad buttons bound to each <see cref="UiAction"/>. One table for the whole run; a test
/// or a settings screen may change it.
/// </summary>
public static class InputBindings
{
    private static readonly Key[][] KeysOf = new Key[Enum.GetValues<UiAction>().Length][];
    private static readonly PadButton[][] PadsOf = new PadButton[Enum.GetValues<UiAction>().Length][];

    static InputBindings() => Reset();

    /// <summary>Puts back the default bindings.</summary>
    public static void Reset()
    {
        Bind(UiAction.Up, [Key.Up], [PadButton.DPadUp, PadButton.StickUp]);
        Bind(UiAction.Down, [Key.Down], [PadButton.DPadDown, PadButton.StickDown]);
        Bind(UiAction.Left, [Key.Left], [PadButton.DPadLeft, PadButton.StickLeft]);
        Bind(UiAction.Right, [Key.Right], [PadButton.DPadRight, PadButton.StickRight]);
        Bind(UiAction.Next, [Key.Tab], []);
        Bind(UiAction.Select, [Key.Enter, Key.Space], [PadButton.A]);
        Bind(UiAction.Back, [Key.Escape], [PadButton.B]);
        Bind(UiAction.Pause, [Key.Escape, Key.P], [PadButton.Start]);
    }

    /// <summary>Replaces the keys and buttons of an action.</summary>
    public static void Bind(UiAction action, Key[] keys, PadButton[] pads)
    {
        KeysOf[(int)action] = keys;
        PadsOf[(int)action] = pads;
    }

    public static IReadOnlyList<Key> Keys(UiAction action) => KeysOf[(int)action];
    public static IReadOnlyList<PadButton> Pads(UiAction action) => PadsOf[(int)action];

    /// <summary>Whether any binding of the action went down this frame.</summary>
    public static bool Down(InputState input, UiAction action)
    {
        foreach (var k in KeysOf[(int)action]) if (input.GetKeyDown(k)) return true;
        foreach (var b in PadsOf[(int)action]) if (input.GetPadDown(b)) return true;
        return false;
    }
}
