using System.Collections;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Hazards;

/// <summary>
/// Fades the match background to a level's colour in about a second of game time (101 steps of 0.01 s
/// at speed 1), then keeps it alive: after every fade a slow drift (501 steps at speed 0.2) goes back to
/// the background's starting grey level or, with probability <see cref="BlackChance"/>, to black, for as
/// long as the match lives. A new colour stops the running fade and starts from the colour on screen.
/// The colour tints the background picture: white shows it as painted.
/// </summary>
public sealed class ColorBg : Component
{
    /// <summary>The background being coloured.</summary>
    public SpriteRenderer? Background;
    /// <summary>Probability (0..1) that a drift goes to black rather than to the starting grey.</summary>
    public float BlackChance = 0.3f;
    public Color targetColor;
    public Color startColor;
    /// <summary>Position in the running fade, 0..1.</summary>
    public float progress;
    /// <summary>The background's starting red channel × 255, the grey level drifts return to.</summary>
    public float defaultColorValue = 255f;
    /// <summary>Seconds of game time between two fade steps, and the base progress per step.</summary>
    public float step = 0.01f;
    /// <summary>Divisor that turns level colour values (0..255) into 0..1.</summary>
    public float MaxColor = 255f;
    /// <summary>Speed of the automatic drifts.</summary>
    public float slowSpeed = 0.2f;
    /// <summary>The fade in progress.</summary>
    [NotCopied] public Routine? ProcessColloring;

    [NotCopied] private double _nextStep;
    [NotCopied] private WaitUntil? _stepDue;
    [NotCopied] private float _speed = 1f;
    [NotCopied] private bool _restart;

    protected override void Start()
    {
        if (Background != null) defaultColorValue = Background.Color.r * MaxColor;
    }

    /// <summary>Starts a fade from the current colour to (r, g, b) ÷ 255, fully opaque; speed 1 takes about 1 s of game time.</summary>
    public void SetColor(float r, float g, float b, float speed) => SetColor(r, g, b, speed, drift: false);

    private void SetColor(float r, float g, float b, float speed, bool drift)
    {
        progress = 0f;
        startColor = Background?.Color ?? Color.White;
        targetColor = new Color(r / MaxColor, g / MaxColor, b / MaxColor, 1f);
        _speed = speed;
        _nextStep = Clock.Time;
        if (MatchTrace.Enabled) MatchTrace.Write("bgcolor", ("r", r), ("g", g), ("b", b), ("speed", speed), ("drift", drift));
        // One routine does every fade and drift of the match: a new colour restarts it where it stands, so the
        // background's colour changes all match long without making a routine each time.
        if (ProcessColloring is { IsDone: false }) _restart = true;
        else ProcessColloring = StartRoutine(Fades());
    }

    private IEnumerator Fades()
    {
        _stepDue ??= Wait.Until(() => Clock.Time + 1e-7 >= _nextStep);
        while (true)
        {
            _restart = false;
            // Steps keep to their own 0.01 s timeline of game time: a frame longer than a step catches up the
            // steps it covered, so a fade lasts the same game time at any frame rate.
            float stepLength = MathF.Max(step, 1e-4f);
            while (progress <= 1f)
            {
                if (Background != null)
                {
                    var c = Background.Color;
                    c.r = startColor.r + (targetColor.r - startColor.r) * progress;
                    c.g = startColor.g + (targetColor.g - startColor.g) * progress;
                    c.b = startColor.b + (targetColor.b - startColor.b) * progress;
                    c.a = 1f;
                    Background.Color = c;
                }
                _nextStep += stepLength;
                if (Clock.Time + 1e-7 < _nextStep) yield return _stepDue;
                if (_restart) break;
                progress += stepLength * _speed;
            }
            if (_restart) continue;
            float level = Random.Value <= BlackChance ? 0f : defaultColorValue;
            SetColor(level, level, level, slowSpeed, drift: true);
        }
    }
}
