using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Localization;

namespace Orbitfall.Scenes;

/// <summary>
/// The meteorites' templates, the boss's arrival effect, and the combo objects of the match scene.
/// Every meteorite trails fire; each kind differs in shape as well as in colour: the bonus is a round
/// golden crystal that sparkles, the killer a black star of spikes with a pulsing red halo, the boss a
/// huge jagged rock with its lives shown as gems above it.
/// </summary>
public static class MeteoriteTemplates
{
    /// <summary>Tuning of the three meteorites: size, points and fire.</summary>
    public static readonly PlanetKind Bonus = new("MeteoriteBonus", 40f, 5, 0, 1.0f, TextIds.Planet("MeteoriteBonus"), TextIds.MeteoriteBonusText);
    public static readonly PlanetKind Killer = new("MeteoriteKiller", 42f, 3, 1, 1.0f, TextIds.Planet("MeteoriteKiller"), TextIds.MeteoriteKillerText);
    public static readonly PlanetKind Boss = new("MeteoriteBoss", 100f, 0, 0, 1.0f, TextIds.Planet("MeteoriteBoss"), TextIds.MeteoriteBossText);

    /// <summary>The three meteorites, in the order the bestiary shows them.</summary>
    public static readonly PlanetKind[] Kinds = [Bonus, Killer, Boss];

    /// <summary>Most life gems the boss shows (a level may give it more lives; the gems then show the first ones).</summary>
    public const int MaxGems = 12;

    /// <summary>The three meteorite templates.</summary>
    public static IEnumerable<ObjectTemplate> All()
    {
        yield return Meteorite(Bonus, new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.05f, 0f), 22f, o =>
        {
            var aura = UiBuilder.Child(o, "Aura");
            aura.AddComponent(new SpriteRenderer { Sprite = Look.SoftDot(), Size = new Vector2(84, 84), SortingOrder = 9, Blend = BlendMode.Additive, Color = Palette.Gold.WithAlpha(0.6f) });
            var glint = UiBuilder.Child(o, "Sparkle");
            glint.Transform.LocalPosition = new Vector3(-9f, 10f, 0);
            glint.AddComponent(new SpriteRenderer { Sprite = Look.Spark(), Size = new Vector2(40, 40), SortingOrder = 12, Blend = BlendMode.Additive, Color = new Color(1f, 0.95f, 0.7f) });
            glint.AddComponent(new Twinkle { Period = 0.9f, MinAlpha = 0.1f, MaxAlpha = 1f });
            return new BonusMeteoriteBehaviour();
        });
        yield return Meteorite(Killer, new Color(1f, 0.22f, 0.08f), new Color(0.25f, 0f, 0f, 0f), 26f, o =>
        {
            var halo = UiBuilder.Child(o, "Halo");
            halo.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(74, 74), SortingOrder = 9, Blend = BlendMode.Additive, Color = new Color(1f, 0.1f, 0.05f) });
            halo.AddComponent(new Twinkle { Period = 0.6f, MinAlpha = 0.2f, MaxAlpha = 0.95f });
            return new MeteoriteKillerBehaviour();
        });
        yield return Meteorite(Boss, new Color(1f, 0.45f, 0.12f), new Color(0.5f, 0.03f, 0f, 0f), 96f, o =>
        {
            var body = o.GetComponent<PhysicsBody>()!;
            body.GravityScale = 0f;
            body.Mass = 1000f;
            body.FixedRotation = true;
            body.SleepMode = Engine.SleepMode.NeverSleep;
            var glow = UiBuilder.Child(o, "Heat");
            glow.AddComponent(new SpriteRenderer { Sprite = Look.SoftDot(), Size = new Vector2(230, 230), SortingOrder = 8, Blend = BlendMode.Additive, Color = new Color(1f, 0.3f, 0.08f) });
            glow.AddComponent(new Twinkle { Period = 1.6f, MinAlpha = 0.55f, MaxAlpha = 1f });
            var lives = UiBuilder.Child(o, "Lives");
            lives.Transform.LocalPosition = new Vector3(0, Boss.Diameter / 2f + 16f, 0);
            for (int i = 0; i < MaxGems; i++)
            {
                var gem = UiBuilder.Child(lives, "Life" + i);
                gem.AddComponent(new SpriteRenderer { Sprite = MeteorArt.LifeGem(), Size = new Vector2(20, 20), SortingOrder = 13 });
            }
            lives.AddComponent(new BossLivesDisplay());
            return new BossMeteoriteBehaviour();
        });
    }

    private static ObjectTemplate Meteorite(PlanetKind kind, Color fire, Color fireEnd, float fireWidth, Func<SceneObject, Planet> extras)
    {
        var die = Templates.DieBurst(kind.Tag);
        var indicator = Templates.IndicatorTemplate();
        return ObjectTemplate.Build(kind.Tag, o =>
        {
            Templates.AddBody(o, kind);
            var flame = UiBuilder.Child(o, "Fire");
            flame.AddComponent(new Trail { Lifetime = 0.45f, StartWidth = fireWidth, EndWidth = 0f, StartColor = fire, EndColor = fireEnd, MinVertexDistance = 8f, SortingOrder = 7, Blend = BlendMode.Additive });
            // The pick-up sound sits on its own child, so a caught meteorite can leave it behind to finish playing.
            var sound = UiBuilder.Child(o, "PickSound");
            sound.AddComponent(new AudioSource { Clip = Look.PickSound(kind.Tag), Volume = 0.7f });
            var planet = extras(o);
            planet.jumpForce = kind.JumpForce;
            planet.AddPoint = kind.AddPoint;
            planet.LosePoint = kind.LosePoint;
            planet.DieParticle = die;
            planet.IndicatorObj = indicator;
            planet.IndicatorColor = Look.KindColor(kind.Tag);
            planet.titleKey = kind.TitleKey;
            planet.textKey = kind.TextKey;
            o.AddComponent(planet);
        });
    }

    /// <summary>The boss's arrival: a red shock ring and a spray of embers, kept by the match state as <c>KillerStartParts</c>.</summary>
    public static ObjectTemplate KillerStartParts() => ObjectTemplate.Build("KillerStartParts", o =>
    {
        o.AddComponent(new ParticleBurst
        {
            Count = 48, MinSpeed = 120f, MaxSpeed = 420f, Lifetime = 1.2f, StartSize = 20f, EndSize = 3f,
            StartColor = new Color(1f, 0.55f, 0.15f), EndColor = new Color(0.8f, 0.05f, 0f, 0f), Gravity = Vector2.Zero, SortingOrder = 20, Blend = BlendMode.Additive,
        });
        var ring = UiBuilder.Child(o, "Shock");
        ring.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(140, 140), SortingOrder = 21, Blend = BlendMode.Additive, Color = new Color(1f, 0.3f, 0.1f) });
        ring.AddComponent(new FadeOut { Seconds = 0.9f, Grow = 3f });
    });

    /// <summary>The combo's burst: a white-cyan flash, a shock ring and a spray of sparks.</summary>
    public static ObjectTemplate ComboBurst() => ObjectTemplate.Build("ComboBurst", o =>
    {
        o.AddComponent(new ParticleBurst
        {
            Count = 40, MinSpeed = 100f, MaxSpeed = 360f, Lifetime = 0.9f, StartSize = 14f, EndSize = 2f,
            StartColor = Palette.AccentCyan, EndColor = Palette.AccentViolet.WithAlpha(0f), Gravity = Vector2.Zero, SortingOrder = 41, Blend = BlendMode.Additive,
        });
        var flash = UiBuilder.Child(o, "Flash");
        flash.AddComponent(new SpriteRenderer { Sprite = Look.SoftDot(), Size = new Vector2(160, 160), SortingOrder = 40, Blend = BlendMode.Additive, Color = Color.White.WithAlpha(0.9f) });
        flash.AddComponent(new FadeOut { Seconds = 0.5f, Grow = 1.6f });
        var ring = UiBuilder.Child(o, "Ring");
        ring.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(120, 120), SortingOrder = 42, Blend = BlendMode.Additive, Color = Palette.AccentCyan });
        ring.AddComponent(new FadeOut { Seconds = 0.8f, Grow = 3.2f });
    });

    /// <summary>A combo piece: a bodiless spark on a floating physics body, pulled to its target.</summary>
    public static ObjectTemplate ComboPiece() => ObjectTemplate.Build("ComboPice", o =>
    {
        o.AddComponent(new PhysicsBody { GravityScale = 0f, LinearDamping = 2.2f, SleepMode = Engine.SleepMode.NeverSleep });
        o.AddComponent(new SpriteRenderer { Sprite = MeteorArt.ComboPiece(), Size = new Vector2(18, 18), SortingOrder = 44, Blend = BlendMode.Additive });
        var halo = UiBuilder.Child(o, "Halo");
        halo.AddComponent(new SpriteRenderer { Sprite = Look.SoftDot(), Size = new Vector2(30, 30), SortingOrder = 43, Blend = BlendMode.Additive, Color = Palette.AccentViolet.WithAlpha(0.7f) });
        o.AddComponent(new ComboPice { forceCombo = 5f, forceMain = 5f });
        o.AddComponent(new PieceFade());
    });

    /// <summary>
    /// The combo objects of a match: the combo orb (tagged "Combo", on a parent that its size scales) at the
    /// right of the field, the target tagged "Main" just under the score, and the feeder that throws a piece
    /// toward the orb for every point a platform hit scores.
    /// </summary>
    public static ComboScript BuildCombo(Scene scene, float halfWidth, float mainY)
    {
        var root = scene.CreateObject("ComboRoot");
        root.Transform.Position = new Vector3(halfWidth - 78f, 40f, 0);
        root.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        var combo = root.CreateChild("Combo");
        combo.Tag = "Combo";
        combo.AddComponent(new SpriteRenderer { Sprite = MeteorArt.ComboOrb(), Size = new Vector2(52, 52), SortingOrder = 5 });
        var anim = combo.AddComponent(new Animator { Controller = ComboAnimation });
        var piece = ComboPiece();
        var script = combo.AddComponent(new ComboScript { Pice = piece, BurstEffect = ComboBurst(), Anim = anim });
        var main = scene.CreateObject("Main");
        main.Tag = "Main";
        main.Transform.Position = new Vector3(0, mainY, 0);
        scene.CreateObject("ComboFeeder").AddComponent(new ComboFeeder { Pice = piece });
        return script;
    }

    /// <summary>"Idle": a slow breath. "Burst": two seconds of quickening throbs and shaking before the pieces fly out.</summary>
    private static readonly AnimatorController ComboAnimation = new AnimatorController()
        .AddState("Idle", 2f, loop: true, apply: (a, t) => Throb(a, 0.85f + 0.15f * MathF.Sin(t * MathF.Tau), Vector3.Zero))
        .AddState("Burst", 2f, loop: false, next: "Idle", apply: (a, t) =>
        {
            float beat = 0.5f + 0.5f * MathF.Sin(t * t * 60f);
            float shake = 3f * t;
            Throb(a, 0.8f + 0.6f * beat * t + 0.2f, new Vector3(MathF.Sin(t * 97f) * shake, MathF.Cos(t * 83f) * shake, 0));
        });

    private static void Throb(Animator a, float brightness, Vector3 offset)
    {
        var sr = a.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = new Color(Math.Min(1f, brightness), Math.Min(1f, brightness), Math.Min(1f, brightness), 1f);
        a.Transform.LocalPosition = offset;
    }
}

/// <summary>The boss's lives as a row of gems above it, one per life left (up to <see cref="MeteoriteTemplates.MaxGems"/>).</summary>
public sealed class BossLivesDisplay : Component
{
    /// <summary>World units between two gems.</summary>
    public float Spacing = 17f;
    [NotCopied] private BossMeteoriteBehaviour? _boss;
    [NotCopied] private int _shown = -1;

    protected override void Start() => _boss = Object.Transform.Parent?.Object.GetComponent<BossMeteoriteBehaviour>();

    /// <summary>How many gems are showing.</summary>
    public int Shown => Math.Max(0, _shown);

    protected override void LateTick()
    {
        if (_boss == null) return;
        int lives = Math.Clamp(_boss.lives, 0, Object.Transform.ChildCount);
        if (lives == _shown) return;
        _shown = lives;
        // A gentle arch over the rock, centred whatever the count.
        float start = -(lives - 1) * Spacing / 2f;
        for (int i = 0; i < Object.Transform.ChildCount; i++)
        {
            var gem = Object.Transform.GetChild(i);
            var sr = gem.Object.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Visible = i < lives;
            float x = start + i * Spacing;
            gem.LocalPosition = new Vector3(x, -x * x * 0.006f, 0);
        }
    }
}

/// <summary>
/// Fades a combo piece out once it has arrived, its spark and its halo together; a piece faded out is no
/// longer drawn for the rest of its stay.
/// </summary>
public sealed class PieceFade : Component
{
    [NotCopied] private ComboPice? _piece;
    [NotCopied] private SpriteRenderer? _sprite, _halo;
    [NotCopied] private Color _haloColor;
    [NotCopied] private float _fade = 1f;

    protected override void Start()
    {
        _piece = GetComponent<ComboPice>();
        _sprite = GetComponent<SpriteRenderer>();
        _halo = Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<SpriteRenderer>() : null;
        if (_halo != null) _haloColor = _halo.Color;
    }

    protected override void OnEnabled()
    {
        WakeTicks();
        _fade = 1f;
        Transform.LocalScale = Vector3.One;
        if (_sprite != null) { _sprite.Color = Color.White; _sprite.Visible = true; }
        if (_halo != null) { _halo.Color = _haloColor; _halo.Visible = true; }
    }

    /// <summary>The piece has arrived: the fade begins with the next frame.</summary>
    public void Arrived() => WakeTicks();

    protected override void FrameTick()
    {
        // In flight there is nothing to fade, and once faded nothing more to do: the piece sleeps until it
        // arrives or is taken again from the pool.
        if (_piece == null || _sprite == null || _piece.end || !_sprite.Visible) { IdleTicks(); return; }
        _fade = MathF.Max(0f, _fade - Clock.FrameDeltaTime * 3f);
        bool shown = _fade > 0f;
        _sprite.Color = Color.White.WithAlpha(_fade);
        _sprite.Visible = shown;
        if (_halo != null) { _halo.Color = _haloColor.WithAlpha(_haloColor.a * _fade); _halo.Visible = shown; }
        Transform.LocalScale = new Vector3(1f + (1f - _fade) * 1.5f, 1f + (1f - _fade) * 1.5f, 1f);
        if (!shown) IdleTicks();
    }
}
