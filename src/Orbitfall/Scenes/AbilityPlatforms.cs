using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Platforms;

namespace Orbitfall.Scenes;

/// <summary>
/// The platform templates of the space vacuum, reflection, stop, emerald, forest, miner, titan and magnet:
/// the plain platform in the ability's colour, its emblem in the middle, the small text under the bar where
/// the ability shows a countdown or a multiplier, and the ability itself with its tuning.
/// </summary>
public static class AbilityPlatforms
{
    /// <summary>Side of an emblem in world units.</summary>
    public const float EmblemSize = 30f;

    public static void Register(Orbitfall.Engine.Assets.AssetLoader assets)
    {
        assets.Register("Plats/" + SpaceVacuum.PlatName, Make(SpaceVacuum.PlatName, timer: true, o =>
            o.AddComponent(new SpaceVacuum { Cooldown = 9, BlackHoleObj = HazardScene.BlackHoleTemplate() })));
        assets.Register("Plats/" + Reflection.PlatName, Make(Reflection.PlatName, timer: true, o =>
        {
            var ability = new Reflection { Cooldown = 8, Duration = 5, AnimDelay = 0.4f };
            o.AddComponent(new Animator { Controller = ReflectionController(ability.AnimDelay) });
            o.AddComponent(new ReflectionLook());
            o.AddComponent(ability);
        }));
        assets.Register("Plats/" + Stop.PlatName, Make(Stop.PlatName, timer: true, o =>
            o.AddComponent(new Stop { Cooldown = 10, WaveObj = StopWave(), FrostObj = Frost() })));
        assets.Register("Plats/" + Emerald.PlatName, Make(Emerald.PlatName, timer: true, o => o.AddComponent(new Emerald())));
        assets.Register("Plats/" + Forest.PlatName, Make(Forest.PlatName, timer: false, o =>
            o.AddComponent(new Forest { Cooldown = 12f, SproutObj = Burst("Sprout", PlatformEmblems.ColorOf(Forest.PlatName)!.Value, 18) })));
        assets.Register("Plats/" + Miner.PlatName, Make(Miner.PlatName, timer: false, o =>
            o.AddComponent(new Miner { NuggetObj = Burst("Nugget", Palette.Gold, 8) })));
        assets.Register("Plats/" + Titan.PlatName, Make(Titan.PlatName, timer: false, o =>
            o.AddComponent(new Titan { SmashObj = Smash() })));
        assets.Register("Plats/" + MilitaryBase.PlatName, Make(MilitaryBase.PlatName, timer: true, o =>
            o.AddComponent(new MilitaryBase { Cooldown = 12, RocketsObj = Rocket() })));
        assets.Register("Plats/" + Magnet.PlatName, Make(Magnet.PlatName, timer: false, o => o.AddComponent(new Magnet())));
    }

    /// <summary>The plain platform of <paramref name="name"/> with its emblem, its text under the bar when it has one, and its ability.</summary>
    public static ObjectTemplate Make(string name, bool timer, Action<SceneObject> ability)
    {
        var template = Templates.Platform(name);
        var o = template.Prototype;
        // The fitting to the screen places the first three children (caps and middle): the emblem and the text come after them.
        if (PlatformEmblems.Emblem(name, EmblemSize) is { } emblem)
        {
            var badge = UiBuilder.Child(o, "Emblem");
            badge.Transform.LocalPosition = new Vector3(0f, -2.5f, 0f);
            badge.AddComponent(new SpriteRenderer { Sprite = emblem, Size = new Vector2(EmblemSize, EmblemSize), SortingOrder = 33 });
        }
        if (timer) AddTimer(o, PlatformEmblems.ColorOf(name) ?? Palette.AccentCyan);
        ability(o);
        return template;
    }

    /// <summary>The countdown text: its own small canvas under the match's HUD, kept under the platform.</summary>
    public static PlatTimer AddTimer(SceneObject platform, Color color)
    {
        var t = UiBuilder.Child(platform, "Timer");
        t.AddComponent(new Canvas { SortingOrder = -1 });
        t.AddComponent(new RectTransform().Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 30)));
        t.AddComponent(new TextWidget { FontSize = 22, Bold = true, Color = Color.Lerp(color, Color.White, 0.45f), Outline = Palette.TextOutline, PointerTarget = false, Rich = true });
        t.AddComponent(new PlatTimerAnchor());
        return t.AddComponent(new PlatTimer());
    }

    /// <summary>
    /// The reflection platform's own animator: "Idle"; the trigger "Clone" plays "Cast" (the platform flares for
    /// the copy's delay); a copy plays "Clone" (a see-through, shimmering ghost of the platform).
    /// </summary>
    private static AnimatorController ReflectionController(float castSeconds)
    {
        var c = new AnimatorController()
            .AddState("Idle", 1f, loop: true, apply: (a, t) => ReflectionLook.Set(a, ReflectionLook.Mode.Idle, t))
            .AddState("Cast", MathF.Max(0.05f, castSeconds), loop: false, next: "Idle", apply: (a, t) => ReflectionLook.Set(a, ReflectionLook.Mode.Cast, t))
            .AddState("Clone", 1.6f, loop: true, apply: (a, t) => ReflectionLook.Set(a, ReflectionLook.Mode.Ghost, t))
            .AddTrigger("Idle", "Clone", "Cast");
        c.DefaultState = "Idle";
        return c;
    }

    /// <summary>Length of a rocket in world units.</summary>
    public const float RocketLength = 40f;

    /// <summary>
    /// The military base's rocket, nose up: its picture, a flame under it and a smoke trail. Its animator
    /// idles in "Loaded" (a faint pilot flame, no trail) and the trigger "Launch" plays "Flying" (full flame, trail).
    /// </summary>
    private static ObjectTemplate Rocket()
    {
        var controller = new AnimatorController()
            .AddState("Loaded", 0.8f, loop: true, apply: (a, t) => RocketLook(a, false, t))
            .AddState("Flying", 0.15f, loop: true, apply: (a, t) => RocketLook(a, true, t))
            .AddTrigger("Loaded", "Launch", "Flying");
        controller.DefaultState = "Loaded";
        var blast = Burst("RocketBlast", Palette.Gold, 36);
        return ObjectTemplate.Build("Rocket", o =>
        {
            o.AddComponent(new SpriteRenderer { Sprite = PlatformEmblems.Rocket(RocketLength), Size = new Vector2(RocketLength / 3f, RocketLength), SortingOrder = 34 });
            o.AddComponent(new Trail { Lifetime = 0.45f, StartWidth = 9f, EndWidth = 0f, StartColor = new Color(1f, 0.85f, 0.55f, 0.8f), EndColor = new Color(0.6f, 0.6f, 0.7f, 0f), Emitting = false, SortingOrder = 33, Blend = BlendMode.Additive });
            var flame = UiBuilder.Child(o, "Flame");
            flame.Transform.LocalPosition = new Vector3(0f, -RocketLength * 0.5f, 0f);
            flame.AddComponent(new SpriteRenderer { Sprite = Look.Glow(), Size = new Vector2(18f, 26f), Color = Palette.Gold.WithAlpha(0.3f), SortingOrder = 33, Blend = BlendMode.Additive });
            o.AddComponent(new Animator { Controller = controller });
            o.AddComponent(new Rockets { SpeedMax = 6f, BlastObj = blast });
        });
    }

    private static void RocketLook(Animator a, bool flying, float t)
    {
        var trail = a.GetComponent<Trail>();
        if (trail != null) trail.Emitting = flying;
        var flame = a.Object.Transform.Find("Flame")?.Object.GetComponent<SpriteRenderer>();
        if (flame == null) return;
        float flicker = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2f);
        flame.Color = Palette.Gold.WithAlpha(flying ? 0.75f + 0.25f * flicker : 0.2f + 0.15f * flicker);
        flame.Transform.LocalScale = flying ? new Vector3(1f, 1.4f + 0.3f * flicker, 1f) : Vector3.One;
    }

    /// <summary>The wave that runs out from the stop platform.</summary>
    private static ObjectTemplate StopWave() => ObjectTemplate.Build("StopWave", o =>
    {
        o.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(160, 160), Color = PlatformEmblems.ColorOf(Stop.PlatName)!.Value.WithAlpha(0.9f), SortingOrder = 40, Blend = BlendMode.Additive });
        o.AddComponent(new FadeOut { Seconds = 0.9f, Grow = 9f });
    });

    /// <summary>The frost flash on a stopped planet.</summary>
    private static ObjectTemplate Frost() => ObjectTemplate.Build("Frost", o =>
    {
        o.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(70, 70), Color = new Color(0.75f, 0.93f, 1f, 0.95f), SortingOrder = 15, Blend = BlendMode.Additive });
        o.AddComponent(new FadeOut { Seconds = 0.7f, Grow = 1.5f });
    });

    /// <summary>Where the titan smashes a giant meteorite: a shower of embers, a white flash and a shock ring.</summary>
    private static ObjectTemplate Smash()
    {
        var ember = PlatformEmblems.ColorOf(Titan.PlatName)!.Value;
        return ObjectTemplate.Build("Smash", o =>
        {
            o.AddComponent(new ParticleBurst
            {
                Count = 48, MinSpeed = 90f, MaxSpeed = 420f, Lifetime = 0.9f, StartSize = 20f, EndSize = 3f,
                StartColor = Color.Lerp(ember, Color.White, 0.3f), EndColor = ember.WithAlpha(0f), Gravity = new Vector2(0, -200f), SortingOrder = 36, Blend = BlendMode.Additive,
            });
            var flash = UiBuilder.Child(o, "Flash");
            flash.AddComponent(new SpriteRenderer { Sprite = Look.Glow(), Size = new Vector2(150, 150), Color = Color.White.WithAlpha(0.9f), SortingOrder = 37, Blend = BlendMode.Additive });
            flash.AddComponent(new FadeOut { Seconds = 0.35f, Grow = 1.6f });
            var ring = UiBuilder.Child(o, "Ring");
            ring.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(90, 90), Color = ember.WithAlpha(0.95f), SortingOrder = 37, Blend = BlendMode.Additive });
            ring.AddComponent(new FadeOut { Seconds = 0.6f, Grow = 4f });
        });
    }

    private static ObjectTemplate Burst(string name, Color color, int count) => ObjectTemplate.Build(name, o =>
    {
        o.AddComponent(new ParticleBurst
        {
            Count = count, MinSpeed = 40f, MaxSpeed = 200f, Lifetime = 0.7f, StartSize = 12f, EndSize = 2f,
            StartColor = color, EndColor = color.WithAlpha(0f), Gravity = new Vector2(0, 90f), SortingOrder = 35, Blend = BlendMode.Additive,
        });
    });
}

/// <summary>
/// How the reflection platform looks in its own states: a flare of its glow while it casts a copy, and the
/// copy as a see-through ghost that shimmers. Applied after the platform's own look each frame.
/// </summary>
public sealed class ReflectionLook : Component
{
    public enum Mode { Idle, Cast, Ghost }

    [NotCopied] private Mode _mode;
    [NotCopied] private float _t;
    [NotCopied] private List<SpriteRenderer>? _parts;

    public Mode Current => _mode;

    public static void Set(Animator a, Mode mode, float t)
    {
        var look = a.GetComponent<ReflectionLook>();
        if (look == null) return;
        look._mode = mode;
        look._t = t;
    }

    protected override void LateTick()
    {
        if (_mode == Mode.Idle) return;
        _parts ??= Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        foreach (var r in _parts)
        {
            if (r.Object.Name == "Glow")
            {
                float k = _mode == Mode.Cast ? 0.6f + 0.4f * MathF.Sin(_t * MathF.PI) : 0.35f;
                r.Color = Color.Lerp(r.Color, Color.White, _mode == Mode.Cast ? 0.5f * _t : 0.2f).WithAlpha(k);
                continue;
            }
            if (_mode == Mode.Ghost)
            {
                float shimmer = 0.5f + 0.14f * MathF.Sin(_t * MathF.PI * 2f);
                r.Color = Color.Lerp(r.Color, new Color(0.8f, 0.95f, 1f), 0.35f).WithAlpha(shimmer);
            }
        }
    }
}
