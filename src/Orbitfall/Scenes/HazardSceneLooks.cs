/*
 * Animates the level-event visuals that HazardScene builds: gravity wells, supernova, saucer,
 * double-score banner and defence barrier. Each component advances its own age in FrameTick and
 * works out sizes, colours and alphas afresh from it, so little is carried from frame to frame.
 * State flows one way: lifetimes, hit points and progress are read from the game components, and
 * only renderers, widgets and transforms are written. HazardScene fills the renderer fields, and a
 * single renderer left null is skipped. The banner fades and pulses in real time, while the others
 * add up Clock.FrameDeltaTime.
 */
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;

namespace Orbitfall.Scenes;

/// <summary>
/// The look of a gravity well, on its "Look" child (scaled back to world units under the scaled well):
/// it grows in, breathes, shows its reach with a faint rim and ripples that run inwards (the pull),
/// spins a black hole's swirl and drags sparks into it, flares when a star throws a planet back, and
/// shrinks away over the last half second of its lifetime. All in game time.
/// </summary>
public sealed class WellLook : Component
{
    public bool IsBlackHole;
    public SpriteRenderer? Glow, Body, Swirl, Rim;
    public List<SpriteRenderer> Ripples = new();
    public List<SpriteRenderer> Motes = new();
    public float CoreDiameter = 56f;
    public Color Tint = new(1f, 0.8f, 0.45f);

    public const float AppearSeconds = 0.45f, VanishSeconds = 0.5f, RipplePeriod = 1.8f;

    /// <summary>
    /// The 7 s and 200 units stay in force only when Start finds neither a Star nor a BlackHole
    /// above this object.
    /// </summary>
    [NotCopied] private float _age, _lifetime = 7f, _reach = 200f, _flare;
    [NotCopied] private float[] _motePhase = Array.Empty<float>();

    protected override void Start()
    {
        // Lifetime and reach are read once, so changing the well's parameters after Start does not
        // change this animation.
        var star = GetComponentInParent<Star>();
        var hole = GetComponentInParent<BlackHole>();
        if (star != null) { _lifetime = star.parameters.Lifetime; _reach = star.parameters.MaxDistance; star.ThrowEvent.AddListener(Flare); }
        if (hole != null) { _lifetime = hole.parameters.Lifetime; _reach = hole.parameters.MaxDistance; }
        _motePhase = new float[Motes.Count];
        // Ten motes start 0.1 of a cycle apart, and the jitter of up to 0.08 makes the gaps uneven
        // without changing their order.
        for (int i = 0; i < _motePhase.Length; i++) _motePhase[i] = i / (float)Math.Max(1, _motePhase.Length) + Random.Range(0f, 0.08f);
        // At age 0 size and alpha come out as zero, so the parts do not show at their built size
        // before the first tick.
        Apply();
    }

    /// <summary>A brief brightening (a star throwing a planet back).</summary>
    public void Flare() => _flare = 1f;

    protected override void FrameTick()
    {
        float dt = Clock.FrameDeltaTime;
        _age += dt;
        // A full flare dies away in a third of a second; another throw sets it back to 1 and does
        // not add up.
        _flare = MathF.Max(0f, _flare - dt * 3f);
        Apply();
    }

    private void Apply()
    {
        float grow = Math.Clamp(_age / AppearSeconds, 0f, 1f);
        // Eases from 0 to 1 with a slight overshoot: grow 0.5 gives 0.87, 0.8 gives about 1.03,
        // and 1 settles at 1.
        float appear = 1f + 0.12f * MathF.Sin(grow * MathF.PI) - (1f - grow) * (1f - grow);
        float left = _lifetime - _age;
        // With a 7 s lifetime, age 6.75 leaves 0.25 s, so vanish is 0.5; it stays 0 once the
        // lifetime has passed.
        float vanish = left < VanishSeconds ? Math.Clamp(left / VanishSeconds, 0f, 1f) : 1f;
        // Squaring makes a black hole collapse sooner: at vanish 0.5 it is a quarter of its size,
        // a star half.
        float size = MathF.Max(0f, appear) * (IsBlackHole ? vanish * vanish : vanish);
        float alpha = Math.Clamp(grow * 2f, 0f, 1f) * vanish;
        float breathe = 1f + 0.05f * MathF.Sin(_age * (IsBlackHole ? 2.2f : 3.1f));
        float core = CoreDiameter * Look.WellSpriteScale;

        if (Body != null)
        {
            Body.Size = new Vector2(core, core) * size * (IsBlackHole ? 1f : breathe);
            Body.Color = Color.White.WithAlpha(alpha);
            if (!IsBlackHole) Body.Transform.LocalAngle = _age * 6f;
        }
        if (Glow != null)
        {
            float g = core * (IsBlackHole ? 1.5f : 1.3f) * size * breathe * (1f + 0.35f * _flare);
            Glow.Size = new Vector2(g, g);
            // The flare term belongs to the star's branch only, so a black hole's glow alpha
            // ignores it.
            Glow.Color = Tint.WithAlpha((IsBlackHole ? 0.35f : 0.45f + 0.5f * _flare) * alpha);
        }
        if (Swirl != null)
        {
            float s = CoreDiameter * 4.2f * size;
            Swirl.Size = new Vector2(s, s);
            Swirl.Transform.LocalAngle = -_age * 95f;
            Swirl.Color = Color.White.WithAlpha(0.8f * alpha);
        }
        if (Rim != null)
        {
            // Uses appear without vanish, so the rim keeps marking the full reach and only fades
            // at the end.
            float r = _reach * 2f * MathF.Max(0f, appear) * (0.98f + 0.02f * breathe);
            Rim.Size = new Vector2(r, r);
            Rim.Color = Tint.WithAlpha(0.12f * alpha);
        }
        for (int i = 0; i < Ripples.Count; i++)
        {
            // Rings running from the reach into the core: the pull made visible.
            float t = Frac(_age / RipplePeriod + i / (float)Ripples.Count);
            // Runs from the reach at t 0 to the core's edge at t 1. With reach 200 and core 56, a
            // star's ring is at 114 halfway; t squared makes a black hole's rings start slowly and
            // speed up.
            float radius = _reach + (CoreDiameter * 0.5f - _reach) * (IsBlackHole ? t * t : t);
            var ring = Ripples[i];
            ring.Size = new Vector2(radius * 2f, radius * 2f) * MathF.Max(0f, appear);
            // The sine is zero at both ends of the cycle, which hides the jump from the core back
            // to the reach.
            ring.Color = Tint.WithAlpha(0.22f * MathF.Sin(t * MathF.PI) * alpha);
        }
        for (int i = 0; i < Motes.Count; i++)
        {
            // Sparks spiralling inwards, faster as they fall.
            float t = Frac(_age / 2.4f + _motePhase[i]);
            // The radius drops fast at first and levels out at 0.45 of the core diameter, while
            // the squared t in the angle quickens the turning.
            float radius = _reach * (1f - t) * (1f - t) + CoreDiameter * 0.45f;
            float ang = _motePhase[i] * MathF.Tau * 3f + t * t * 9f;
            var m = Motes[i];
            m.Transform.LocalPosition = new Vector3(MathF.Cos(ang) * radius, MathF.Sin(ang) * radius, 0f);
            float sz = 6f + 10f * t;
            m.Size = new Vector2(sz, sz);
            m.Color = Color.Lerp(Palette.AccentViolet, new Color(1f, 0.9f, 0.75f), t).WithAlpha(MathF.Sin(t * MathF.PI) * alpha);
        }
    }

    /// <summary>
    /// Keeps the part above the next lower whole number, so 2.75 gives 0.75 and -0.25 also gives
    /// 0.75.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);
}

/// <summary>
/// The supernova's look: a star that swells and pulses faster while time slows, then at the blast a
/// white flash over the field, a shock ring racing outwards, the burst of gas and a spray of sparks.
/// </summary>
public sealed class SupernovaLook : Component
{
    public SpriteRenderer? Core, Halo, Burst, Ring, Flash, Tint;
    public ParticleBurst? Sparks;
    public float FieldSize = 1200f;

    [NotCopied] private Supernova? _nova;
    /// <summary>
    /// A negative _blastAge means still charging; once it reaches 0 it only grows, so the look
    /// never returns to charging.
    /// </summary>
    [NotCopied] private float _age, _blastAge = -1f;

    protected override void Start()
    {
        _nova = GetComponentInParent<Supernova>();
        Apply();
    }

    protected override void FrameTick()
    {
        float dt = Clock.FrameDeltaTime;
        _age += dt;
        // Runs once, on the first tick that sees Exploded, so the sparks play a single time and
        // the blast is drawn from age 0.
        if (_blastAge < 0f && _nova != null && _nova.Exploded)
        {
            _blastAge = 0f;
            Sparks?.Play();
        }
        else if (_blastAge >= 0f) _blastAge += dt;
        Apply();
    }

    private void Apply()
    {
        if (_blastAge < 0f)
        {
            // Charging: the star swells, its pulse quickens, the field dims violet as time slows.
            float k = Math.Clamp(_age / 1.4f, 0f, 1f);
            float pulse = 0.5f + 0.5f * MathF.Sin(_age * (6f + 22f * k * k));
            // Grows from 30 to 120 over 1.4 s, plus up to 14 of pulse, then holds there until the
            // blast.
            float d = 30f + 90f * k * k + 14f * pulse * k;
            Set(Core, d, new Color(1f, 0.97f, 0.9f, 0.6f + 0.4f * k));
            Set(Halo, d * 3.2f, new Color(1f, 0.45f, 0.8f, (0.25f + 0.35f * pulse) * k + 0.15f));
            Set(Tint, FieldSize, new Color(0.25f, 0.05f, 0.35f, 0.28f * k));
            Set(Burst, 0f, Color.Clear);
            Set(Ring, 0f, Color.Clear);
            Set(Flash, 0f, Color.Clear);
            return;
        }
        // The blast starts from about the charge's last values (core 120, tint alpha 0.28), so the
        // change does not jump. The burst lasts longest, and after 1.05 s Set has hidden all six
        // sprites.
        float t = _blastAge;
        float flash = MathF.Max(0f, 1f - t / 0.55f);
        Set(Flash, FieldSize, Color.White.WithAlpha(0.85f * flash * flash));
        Set(Tint, FieldSize, new Color(0.25f, 0.05f, 0.35f, 0.28f * MathF.Max(0f, 1f - t / 0.4f)));
        float ringT = Math.Clamp(t / 0.7f, 0f, 1f);
        // Eases out: halfway through its 0.7 s the ring is already 1205 across, of a final 1580.
        Set(Ring, 80f + 1500f * (1f - (1f - ringT) * (1f - ringT)), new Color(1f, 0.8f, 0.95f, 0.9f * (1f - ringT)));
        float burstT = Math.Clamp(t / 1.05f, 0f, 1f);
        Set(Burst, 160f + 820f * MathF.Sqrt(burstT), Color.White.WithAlpha(MathF.Pow(1f - burstT, 1.5f)));
        if (Burst != null) Burst.Transform.LocalAngle = t * 12f;
        float coreT = Math.Clamp(t / 0.3f, 0f, 1f);
        Set(Core, 120f * (1f - coreT), new Color(1f, 1f, 1f, 1f - coreT));
        Set(Halo, 380f * (1f + coreT), new Color(1f, 0.45f, 0.8f, 0.6f * (1f - coreT)));
    }

    /// <summary>
    /// Zero size or near-zero alpha also turns the renderer off, which is how callers hide a part.
    /// </summary>
    private static void Set(SpriteRenderer? r, float size, Color c)
    {
        if (r == null) return;
        r.Visible = size > 0f && c.a > 0.001f;
        r.Size = new Vector2(size, size);
        r.Color = c;
    }
}

/// <summary>
/// The saucer's look: the hull bobs gently, the rim lights chase round, the beam shimmers and a pool of
/// light marks where it meets the ground; the engine glows brighter while the saucer flies.
/// </summary>
public sealed class SaucerLook : Component
{
    public Transform? Hull;
    public SpriteRenderer? Beam, BeamTip, Engine;
    public List<SpriteRenderer> Lights = new();

    [NotCopied] private NLO? _nlo;
    [NotCopied] private float _age;
    [NotCopied] private Vector3 _lastPos;

    private static readonly Color[] LightColors = [Palette.AccentCyan, Palette.AccentMagenta, Palette.Gold];

    protected override void Start()
    {
        _nlo = GetComponent<NLO>();
        _lastPos = Transform.Position;
    }

    protected override void FrameTick()
    {
        float dt = Clock.FrameDeltaTime;
        _age += dt;
        var pos = Transform.Position;
        // More than 0.1 units in one frame counts as flying, about 6 units a second at 60 frames.
        // The root's position is compared, so the hull's bobbing does not count, and a zero-length
        // frame never does.
        bool flying = dt > 0f && Vector3.DistanceSquared(pos, _lastPos) > 0.01f;
        _lastPos = pos;

        if (Hull != null)
        {
            Hull.LocalPosition = new Vector3(0f, 5f * MathF.Sin(_age * 2.1f), 0f);
            Hull.LocalAngle = 3f * MathF.Sin(_age * 1.3f) + (flying ? -4f : 0f);
        }
        for (int i = 0; i < Lights.Count; i++)
        {
            // Each light lags the one before by 1.1 radians, so the bright spot runs towards
            // higher indices, left to right along the rim.
            float k = 0.5f + 0.5f * MathF.Sin(_age * 9f - i * 1.1f);
            // Colours shift by one light three times a second: light 0 is cyan at first and
            // magenta after a third of a second.
            Lights[i].Color = LightColors[(i + (int)(_age * 3f)) % LightColors.Length].WithAlpha(0.35f + 0.65f * k * k);
        }
        if (Engine != null) Engine.Color = new Color(0.4f, 1f, 0.85f, flying ? 0.75f : 0.4f + 0.1f * MathF.Sin(_age * 5f));

        float progress = _nlo?.progress ?? 0f;
        // The beam's visibility is only read here; the tip follows it and also waits for progress
        // to pass 1.
        bool beamOn = Beam != null && Beam.Visible && progress > 1f;
        if (Beam != null) Beam.Color = Color.White.WithAlpha(0.75f + 0.2f * MathF.Sin(_age * 17f) * MathF.Sin(_age * 5.3f));
        if (BeamTip != null)
        {
            BeamTip.Visible = beamOn;
            // The check on completeSize avoids dividing by zero; full then drives the size and
            // brightness of the pool of light.
            float full = _nlo != null && _nlo.completeSize > 0f ? Math.Clamp(progress / _nlo.completeSize, 0f, 1f) : 0f;
            BeamTip.Transform.LocalPosition = new Vector3(0f, -2f * progress, 0f);
            float s = 70f + 60f * full + 10f * MathF.Sin(_age * 11f);
            BeamTip.Size = new Vector2(s * 1.6f, s * 0.6f);
            BeamTip.Color = new Color(0.45f, 1f, 0.85f, 0.35f + 0.45f * full);
        }
    }
}

/// <summary>
/// The "×2" banner under the score: it pops in while every hit scores double, pulses, and drains a bar
/// over the saucer's bonus time, then fades out.
/// </summary>
public sealed class DoubleScoreBanner : Component
{
    public CanvasGroup? Group;
    public TextWidget? Label;
    public ImageWidget? Bar;
    public NLO? Saucer;

    [NotCopied] private float _shown, _age;

    /// <summary>
    /// Sets the alpha to 0 before the first tick. The banner hides by alpha and stays active, so it
    /// keeps ticking and can notice the next bonus.
    /// </summary>
    protected override void Start() => Apply(false);

    protected override void FrameTick()
    {
        var gc = GameController.Instance;
        bool on = gc.Exists() && gc.BonusDouble;
        Apply(on);
    }

    private void Apply(bool on)
    {
        float dt = Clock.RealDeltaTime;
        _age += dt;
        // Fades in over 0.2 s and out over a third of a second; a change midway carries on from
        // the current value.
        _shown = Math.Clamp(_shown + (on ? dt * 5f : -dt * 3f), 0f, 1f);
        if (Group != null) Group.Alpha = _shown;
        // Switching on starts at 1.25 times the size and settles to a pulse around 1; switching
        // off shrinks towards 0.9.
        float pop = on ? 1f + 0.25f * (1f - _shown) + 0.06f * MathF.Sin(_age * 6f) : 0.9f + 0.1f * _shown;
        Transform.LocalScale = new Vector3(pop, pop, 1f);
        if (Label != null) Label.Color = Color.Lerp(Palette.Gold, Color.White, 0.25f + 0.25f * MathF.Sin(_age * 8f));
        if (Bar != null)
        {
            // The bar follows Clock.Time, not real time. With a bonusTime of 10 and 3 s left it is
            // 0.3 full.
            double left = Saucer != null && Saucer.bonusTime > 0f ? (Saucer.BonusEndsAt - Clock.Time) / Saucer.bonusTime : 1.0;
            Bar.FillAmount = (float)Math.Clamp(left, 0.0, 1.0);
            Bar.Object.SetActive(Saucer != null && Saucer.BonusEndsAt > Clock.Time);
        }
    }
}

/// <summary>
/// The look of a defence barrier: it unfolds, shimmers, flashes on each hit, shows its hit points as
/// pips, and fades away before it is removed.
/// </summary>
public sealed class DefencerLook : Component
{
    public SpriteRenderer? Bar, Glow;
    public List<SpriteRenderer> Pips = new();
    public Vector2 BarSize = new(170f, 34f);

    [NotCopied] private Defencer? _defencer;
    /// <summary>
    /// _dying is -1 until the last hit point is gone, then counts the seconds since.
    /// </summary>
    [NotCopied] private float _age, _hit, _dying = -1f;

    protected override void Start()
    {
        _defencer = GetComponentInParent<Defencer>();
        _defencer?.HitEvent.AddListener(OnHit);
        Apply();
    }

    private void OnHit()
    {
        _hit = 1f;
        // Relies on HitPoints being lowered before HitEvent is raised. The check on _dying keeps
        // later hits from restarting the fade.
        if (_defencer != null && _defencer.HitPoints <= 0 && _dying < 0f) _dying = 0f;
    }

    protected override void FrameTick()
    {
        float dt = Clock.FrameDeltaTime;
        _age += dt;
        _hit = MathF.Max(0f, _hit - dt * 4f);
        if (_dying >= 0f) _dying += dt;
        Apply();
    }

    private void Apply()
    {
        float open = Math.Clamp(_age / 0.3f, 0f, 1f);
        float fade = 1f;
        // Dying takes priority over the lifetime fade, and the 0.05 floor prevents division by
        // zero. Otherwise the last half second fades, so a lifetime of 15 gives 0.5 at age 14.75;
        // a lifetime of 0 or less never fades.
        if (_dying >= 0f) fade = MathF.Max(0f, 1f - _dying / Math.Max(0.05f, _defencer?.DeadTime ?? 0.1f));
        else if (_defencer != null && _defencer.Lifetime > 0)
            fade = Math.Clamp((_defencer.Lifetime - _age) / 0.5f, 0f, 1f);
        float shimmer = 0.85f + 0.15f * MathF.Sin(_age * 7f);
        if (Bar != null)
        {
            // The width eases out, 127.5 of 170 at half open, and a fresh hit thickens the bar by
            // a quarter.
            Bar.Size = new Vector2(BarSize.X * (1f - (1f - open) * (1f - open)), BarSize.Y * (1f + 0.25f * _hit));
            Bar.Color = Color.Lerp(Color.White.WithAlpha(shimmer), Color.White, _hit).WithAlpha(Math.Clamp(shimmer + _hit, 0f, 1f) * fade);
        }
        if (Glow != null)
        {
            Glow.Size = new Vector2(BarSize.X * 1.5f, BarSize.Y * 3.2f) * open;
            Glow.Color = Palette.AccentCyan.WithAlpha((0.25f + 0.5f * _hit) * fade);
        }
        // With two hit points left, pips 0 and 1 are lit and pip 2 is dim; without a Defencer all
        // are dim.
        int hp = _defencer?.HitPoints ?? 0;
        for (int i = 0; i < Pips.Count; i++)
            Pips[i].Color = (i < hp ? Color.White : Palette.AccentCyan.WithAlpha(0.25f)).WithAlpha((i < hp ? 0.95f : 0.25f) * fade * open);
    }
}
