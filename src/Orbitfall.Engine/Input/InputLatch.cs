using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>
/// Catches key and pointer-button changes as the window reports them between frames, and feeds them
/// into the frame's <see cref="InputState"/> so that nothing shorter than a frame is lost: a key tapped
/// and let go between two frames is down in the next frame and up in the one after, a click shorter
/// than a frame lands where it was made. Changes come from the window's events; polled states may be
/// given too (<see cref="PollKey"/>, <see cref="PollPointer"/>) and count as a change when they differ
/// from what the events left, so a missed event is caught up at the next frame.
/// <para>
/// Each frame reports at most one change per key: a key let go and pressed again within one frame is
/// up in the next frame and down in the one after. The window may report from another thread.
/// </para>
/// </summary>
public sealed class InputLatch
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly object _gate = new();
    private readonly Channel[] _keys = new Channel[KeyCount];
    private Channel _pointer;
    private Vector2 _pressPosition;

    /// <summary>What is known of one key or button since the last frame.</summary>
    private struct Channel
    {
        /// <summary>Held as the latest change says.</summary>
        public bool Now;
        /// <summary>Held as the last frame was told.</summary>
        public bool Reported;
        public int Downs, Ups;

        public void Change(bool down)
        {
            if (down == Now) return;
            Now = down;
            if (down) Downs++; else Ups++;
        }

        /// <summary>What this frame is told, with at most one change from the last one.</summary>
        public bool Next(out bool newPress)
        {
            newPress = false;
            if (!Reported)
            {
                Reported = Downs > 0 || Now;
                newPress = Reported;
                Downs = 0; Ups = 0;
            }
            else if (Ups > 0)
            {
                Reported = false;
                // Pressed again after the release: that press is told next frame.
                Downs = Now ? 1 : 0;
                Ups = 0;
            }
            else
            {
                Reported = Now;
                Downs = 0;
            }
            return Reported;
        }
    }

    /// <summary>A key went down or up (from the window's key events).</summary>
    public void KeyChanged(Key key, bool down)
    {
        if (key == Key.None || (int)key >= KeyCount) return;
        lock (_gate) _keys[(int)key].Change(down);
    }

    /// <summary>The key's polled state; a difference from the events counts as a change.</summary>
    public void PollKey(Key key, bool held) => KeyChanged(key, held);

    /// <summary>The pointer's button went down or up at this position (pixels of the game field, from the bottom-left).</summary>
    public void PointerChanged(bool down, Vector2 position)
    {
        lock (_gate)
        {
            if (down && !_pointer.Now) _pressPosition = position;
            _pointer.Change(down);
        }
    }

    /// <summary>The button's polled state; a difference from the events counts as a change.</summary>
    public void PollPointer(bool held, Vector2 position) => PointerChanged(held, position);

    /// <summary>
    /// Feeds the coming frame. <paramref name="pointer"/> is where the pointer is now; with
    /// <paramref name="pointerTakesPart"/> false (a window without focus, a repeatable screenshot) the
    /// pointer is left up and its changes are dropped.
    /// </summary>
    public void Apply(InputState input, Vector2 pointer, bool pointerTakesPart = true)
    {
        lock (_gate)
        {
            for (int i = 1; i < _keys.Length; i++) input.SetKey((Key)i, _keys[i].Next(out _));
            if (!pointerTakesPart)
            {
                _pointer = default;
                input.SetPointer(pointer, false);
                return;
            }
            bool held = _pointer.Next(out bool newPress);
            // A new press is told where it was made; a click shorter than a frame is released there too.
            input.SetPointer(newPress ? _pressPosition : pointer, held);
        }
    }
}
