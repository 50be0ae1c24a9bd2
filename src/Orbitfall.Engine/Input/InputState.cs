using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>Keys the game reads. The back key of a phone is <see cref="Escape"/>.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, F11, P, R, M, N, Tab,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>Buttons of the first gamepad the game reads; the stick's four directions count as buttons too.</summary>
public enum PadButton { A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, StickUp, StickDown, StickLeft, StickRight }

/// <summary>A pointer event: where, in pixels of the game field from the bottom-left, and how far it moved.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object the press landed on.</summary>
    public SceneObject? Target { get; internal set; }
}

public interface IPointerPressHandler { void OnPointerPress(PointerEvent e); }
public interface IPointerDragHandler { void OnPointerDrag(PointerEvent e); }
public interface IPointerReleaseHandler { void OnPointerRelease(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>
/// This frame's input. Window and headless hosts feed it (the mouse is one touch; tests inject);
/// components read it. "Down"/"Up" are true for the one frame in which the change happened.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _was = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerHeld, _pointerWas;

    /// <summary>Pointer position in pixels of the game field, from the bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    private Vector2 _lastPointer;

    private readonly bool[] _pad = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _padWas = new bool[Enum.GetValues<PadButton>().Length];

    public bool PointerHeld => _pointerHeld;

    /// <summary>Mouse-wheel notches turned this frame: positive away from the player (up), negative towards.</summary>
    public float Scroll { get; private set; }
    public bool PointerPressed => _pointerHeld && !_pointerWas;
    /// <summary>The pointer was held when the last frame ended.</summary>
    public bool PointerWasHeld => _pointerWas;
    public bool PointerReleased => !_pointerHeld && _pointerWas;

    /// <summary>Left stick x of the first gamepad, −1..1 (0 when none is connected).</summary>
    public float GamepadX { get; private set; }

    /// <summary>Left stick y of the first gamepad, −1..1, up positive (0 when none is connected).</summary>
    public float GamepadY { get; private set; }

    /// <summary>Left stick x of the second gamepad, −1..1 (0 when none is connected): the second player's on one screen.</summary>
    public float Gamepad2X { get; private set; }

    /// <summary>How far the stick must lean before it counts as a push in a direction (menus).</summary>
    public const float StickPush = 0.5f;

    public bool GetPad(PadButton b) => _pad[(int)b];
    public bool GetPadDown(PadButton b) => _pad[(int)b] && !_padWas[(int)b];

    /// <summary>An action went down this frame through any of its bindings.</summary>
    public bool ActionDown(UiAction action) => InputBindings.Down(this, action);

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _held[(int)k] && !_was[(int)k];
    public bool GetKeyUp(Key k) => !_held[(int)k] && _was[(int)k];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    // ---- feeding (hosts and tests) ----

    /// <summary>Sets where the pointer is and whether it is pressed; holds until changed.</summary>
    public void SetPointer(Vector2 position, bool held) { PointerPosition = position; _pointerHeld = held; }

    /// <summary>Adds wheel notches to this frame's <see cref="Scroll"/> (cleared when the frame ends).</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) Scroll += notches;
    }

    /// <summary>Holds or releases a key until changed.</summary>
    public void SetKey(Key k, bool held) => _held[(int)k] = held;

    public void SetGamepadX(float x) => GamepadX = Math.Clamp(float.IsFinite(x) ? x : 0f, -1f, 1f);

    /// <summary>Sets the left stick x of the second gamepad.</summary>
    public void SetGamepad2X(float x) => Gamepad2X = Math.Clamp(float.IsFinite(x) ? x : 0f, -1f, 1f);

    /// <summary>Sets both axes of the left stick (y up); a lean past <see cref="StickPush"/> also holds the matching stick direction.</summary>
    public void SetGamepadStick(float x, float y)
    {
        SetGamepadX(x);
        GamepadY = Math.Clamp(float.IsFinite(y) ? y : 0f, -1f, 1f);
        _pad[(int)PadButton.StickLeft] = GamepadX < -StickPush;
        _pad[(int)PadButton.StickRight] = GamepadX > StickPush;
        _pad[(int)PadButton.StickUp] = GamepadY > StickPush;
        _pad[(int)PadButton.StickDown] = GamepadY < -StickPush;
    }

    /// <summary>Holds or releases a gamepad button until changed.</summary>
    public void SetPadButton(PadButton b, bool held) => _pad[(int)b] = held;

    /// <summary>Ends the frame: this frame's state becomes "previous".</summary>
    internal void EndFrame()
    {
        Array.Copy(_held, _was, _held.Length);
        Array.Copy(_pad, _padWas, _pad.Length);
        _pointerWas = _pointerHeld;
        _lastPointer = PointerPosition;
        Scroll = 0f;
    }

    internal void BeginFrame() => PointerDelta = PointerPosition - _lastPointer;
}
