namespace Orbitfall.Engine;

/// <summary>
/// Steps a host without a window: a fixed amount of real time per frame (1/60 s by default), as fast
/// as the CPU allows, so tests and simulations are repeatable for a seed.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(GameHost host, double frameSeconds = 1.0 / 60.0)
    {
        Host = host;
        FrameSeconds = frameSeconds;
    }

    public GameHost Host { get; }
    public double FrameSeconds { get; }

    /// <summary>Runs one frame.</summary>
    public void Frame() => Host.Step(FrameSeconds);

    /// <summary>Runs n frames.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(FrameSeconds);
    }

    /// <summary>Runs frames until this much real time has passed.</summary>
    public void RunFor(double realSeconds)
    {
        int n = (int)Math.Round(realSeconds / FrameSeconds);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 60)
    {
        int n = (int)Math.Round(maxRealSeconds / FrameSeconds);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Host.Step(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Presses the pointer at a point of the game field (pixels from the bottom-left) and runs a frame.</summary>
    public void PointerDown(float x, float y) { Host.Input.SetPointer(new(x, y), true); Frame(); }

    /// <summary>Moves the held pointer and runs a frame.</summary>
    public void PointerMove(float x, float y) { Host.Input.SetPointer(new(x, y), Host.Input.PointerHeld); Frame(); }

    /// <summary>Releases the pointer and runs a frame.</summary>
    public void PointerUp() { Host.Input.SetPointer(Host.Input.PointerPosition, false); Frame(); }

    /// <summary>Taps a key: down for one frame, then up.</summary>
    public void TapKey(Key key) { Host.Input.SetKey(key, true); Frame(); Host.Input.SetKey(key, false); Frame(); }
}
