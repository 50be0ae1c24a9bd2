using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Scenes;

/// <summary>Fades a sprite out over a few game seconds, growing it a little (a flash).</summary>
public sealed class FadeOut : Component
{
    public float Seconds = 0.4f;
    public float Grow = 1.5f;
    [NotCopied] private SpriteRenderer? _sprite;
    [NotCopied] private float _age, _startAlpha;
    [NotCopied] private Vector3 _startScale;

    protected override void Start()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _startAlpha = _sprite?.Color.a ?? 1f;
        _startScale = Transform.LocalScale;
    }

    // Played again after being put away: the flash starts over.
    protected override void OnEnabled()
    {
        WakeTicks();
        if (_sprite == null) return;
        _age = 0f;
        _sprite.Color = _sprite.Color.WithAlpha(_startAlpha);
        Transform.LocalScale = _startScale;
    }

    protected override void FrameTick()
    {
        if (_sprite == null) { IdleTicks(); return; }
        _age += Clock.FrameDeltaTime;
        float t = Math.Clamp(_age / Math.Max(0.01f, Seconds), 0f, 1f);
        _sprite.Color = _sprite.Color.WithAlpha(_startAlpha * (1f - t) * (1f - t));
        Transform.LocalScale = _startScale * (1f + (Grow - 1f) * t);
        // Faded out and at its full size: every later frame would write the same again, until it is played anew.
        if (t >= 1f) IdleTicks();
    }
}

/// <summary>Moves an interface element up and fades its text while it lives (the score pop-up).</summary>
public sealed class RisingPopUp : Component
{
    public float Seconds = 0.6f;
    public float Rise = 60f;
    [NotCopied] private RectTransform? _rect;
    [NotCopied] private TextWidget? _text;
    [NotCopied] private float _age;
    [NotCopied] private Vector2 _start;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _text = GetComponent<TextWidget>();
        _start = _rect?.AnchoredPosition ?? Vector2.Zero;
        Update(0f);
    }

    // Shown again from a pool: the animation starts over from where it first started.
    protected override void OnEnabled()
    {
        if (_rect == null) return;
        _age = 0f;
        Update(0f);
    }

    protected override void FrameTick()
    {
        _age += Clock.FrameDeltaTime;
        Update(Math.Clamp(_age / Math.Max(0.01f, Seconds), 0f, 1f));
    }

    private void Update(float t)
    {
        if (_rect != null) _rect.AnchoredPosition = _start + new Vector2(0, -Rise * (1f - (1f - t) * (1f - t)));
        Transform.LocalScale = Vector3.One * Orbitfall.Art.ScorePopUpStyle.ScaleAt(t);
        if (_text != null) _text.Color = _text.Color.WithAlpha(Orbitfall.Art.ScorePopUpStyle.AlphaAt(t));
    }
}

/// <summary>Slow twinkle of a background star: its alpha breathes with its own period and phase.</summary>
public sealed class Twinkle : Component
{
    public float Period = 3f;
    public float Phase;
    public float MinAlpha = 0.25f, MaxAlpha = 1f;
    [NotCopied] private SpriteRenderer? _sprite;

    protected override void Start() => _sprite = GetComponent<SpriteRenderer>();

    protected override void FrameTick()
    {
        if (_sprite == null) return;
        float k = 0.5f + 0.5f * MathF.Sin((float)(Clock.RealTime / Period * Math.PI * 2) + Phase);
        _sprite.Color = _sprite.Color.WithAlpha(MinAlpha + (MaxAlpha - MinAlpha) * k);
    }
}
