using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Planets;

namespace Orbitfall.Scenes;

/// <summary>
/// What each planet kind adds to the plain planet template: its body (the kind's specialisation of the planet
/// body), the marks that tell it apart by shape (trail, ring, crack, frost), and the effects it leaves in the
/// field (Neptune's portals, Uranus's ice spike, Mars's blast, Venus's ripple).
/// </summary>
public static class KindTemplates
{
    private static readonly Lazy<PixelTexture> KickRingTexture = new(KindEffects.KickRing);
    private static readonly Lazy<PixelTexture> SawRingTexture = new(KindEffects.SawRing);
    private static readonly Lazy<PixelTexture> FrostTexture = new(KindEffects.FrostPoints);
    private static readonly Lazy<PixelTexture> ArcsTexture = new(KindEffects.SideArcs);
    private static readonly Lazy<PixelTexture> CrackTexture = new(KindEffects.Crack);
    private static readonly Lazy<PixelTexture> PortalTexture = new(KindEffects.Portal);
    private static readonly Lazy<PixelTexture> IceTexture = new(KindEffects.IceSpike);
    private static readonly Lazy<PixelTexture> BlastTexture = new(KindEffects.Blast);

    /// <summary>The planet body of a kind, before the template's values are set on it.</summary>
    public static Planet Body(string tag) => tag switch
    {
        "Mercury" => new MercuryBehaviour(),
        "FakeMercury" => new FakeMercuryBehaviour(),
        "Venus" => new VenusBehaviour { KickEffect = Ripple() },
        "Mars" => new MarsBehaviour { Effect = Blast() },
        "Pluto" => new PlutoBehaviour(),
        "Neptune" => new NeptuneBehaviour { TeleportObj = Portal() },
        "Uranus" => new UranusBehaviour(),
        _ => new Planet(),
    };

    /// <summary>Adds a kind's children and companion components to its template, before the body.</summary>
    public static void Dress(SceneObject o, PlanetKind kind)
    {
        float d = kind.Diameter;
        float ppu = GameArt.PlanetPixelsPerUnit(d);
        switch (kind.Tag)
        {
            case "Mercury":
            case "FakeMercury":
            {
                // The streak: a red ribbon with a hot glow around the planet, both only while it is fast.
                var fx = TrailChild(o, KindParts.Trail, d * 0.9f, new Color(1f, 0.25f, 0.1f, 0.9f), 0.35f, emitting: false);
                fx.AddComponent(new SpriteRenderer { Sprite = Look.Glow(), Size = new Vector2(d * 2.4f, d * 2.4f), Color = new Color(1f, 0.2f, 0.05f, 0.75f), SortingOrder = 9, Blend = BlendMode.Additive, Visible = false });
                if (kind.Tag == "FakeMercury")
                {
                    var crack = UiBuilder.Child(o, KindParts.Crack);
                    crack.AddComponent(new SpriteRenderer { Sprite = new Sprite(CrackTexture.Value, ppu), SortingOrder = 12 });
                }
                break;
            }
            case "Venus":
                Aura(o, new Sprite(KickRingTexture.Value, ppu), new Color(1f, 0.9f, 0.55f, 0.9f), 40f);
                break;
            case "Mars":
                Aura(o, new Sprite(SawRingTexture.Value, ppu), new Color(1f, 0.35f, 0.2f, 0.95f), -25f);
                break;
            case "Pluto":
                TrailChild(o, KindParts.Trail, d * 0.7f, new Color(0.95f, 0.8f, 0.8f, 0.5f), 0.3f, emitting: true);
                // While invisible: a thin, long-lived ghost line, so the planet can still be followed.
                TrailChild(o, KindParts.InvisTrail, d * 0.18f, new Color(0.95f, 0.85f, 1f, 0.55f), 0.9f, emitting: false);
                break;
            case "Neptune":
                TrailChild(o, KindParts.Trail, d * 0.8f, new Color(0.35f, 0.55f, 1f, 0.7f), 0.45f, emitting: true);
                // The arcs stay level (left and right) however the planet rolls.
                Aura(o, new Sprite(ArcsTexture.Value, ppu), new Color(0.55f, 0.75f, 1f, 0.95f), 0f).AddComponent(new Spin { DegreesPerSecond = 0f });
                break;
            case "Uranus":
            {
                Aura(o, new Sprite(FrostTexture.Value, ppu), new Color(0.75f, 0.97f, 1f, 0.95f), 0f);
                // The frost points turn slowly; "AnimationSpeed" 0 stops them while the planet is frozen.
                var spin = new AnimatorController().AddState("Spin", 6f, loop: true, apply: (a, t) =>
                {
                    a.Speed = a.GetFloat(UranusBehaviour.speedParameterName);
                    if (a.Object.Transform.ChildCount > 0)
                        a.Object.Transform.GetChild(a.Object.Transform.ChildCount - 1).LocalAngle = t * 360f;
                });
                o.AddComponent(new Animator { Controller = spin });
                o.AddComponent(new IceSpikeController { IceSpikeObj = IceSpike() });
                break;
            }
        }
    }

    /// <summary>Neptune's portal: opens over half a second, shimmers, closes on "Destroy" in half a second.</summary>
    public static ObjectTemplate Portal() => ObjectTemplate.Build("Portal", o =>
    {
        var picture = UiBuilder.Child(o, "Picture");
        picture.AddComponent(new SpriteRenderer { Sprite = new Sprite(PortalTexture.Value, 1.35f), SortingOrder = 14, Blend = BlendMode.Additive });
        var controller = new AnimatorController()
            .AddState("Open", 0.5f, loop: false, apply: (a, t) => PortalLook(a, 1f - (1f - t) * (1f - t), t), next: "Idle")
            .AddState("Idle", 0.5f, loop: true, apply: (a, t) => PortalLook(a, 1f + 0.05f * MathF.Sin(t * MathF.Tau), 1f))
            .AddState("Close", 0.5f, loop: false, apply: (a, t) => PortalLook(a, 1f - t * t, 1f - t))
            .AddTrigger(null, NeptuneBehaviour.destroyTeleportTrigger, "Close");
        controller.DefaultState = "Open";
        o.AddComponent(new Animator { Controller = controller });
    });

    private static void PortalLook(Animator a, float size, float alpha)
    {
        var picture = a.Object.Transform.GetChild(0);
        picture.LocalScale = new Vector3(MathF.Max(0.01f, size), MathF.Max(0.01f, 0.6f + 0.4f * size), 1f);
        var sr = LookSprite(a, picture);
        if (sr != null) sr.Color = Color.White.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    // The portals and ice spikes change their picture every frame of their lives: its renderer is found once.
    private static SpriteRenderer? LookSprite(Animator a, Transform part)
    {
        if (!ReferenceEquals(a.LookPart, part))
        {
            a.LookPart = part;
            a.LookSprite = part.Object.GetComponent<SpriteRenderer>();
        }
        return a.LookSprite;
    }

    /// <summary>Uranus's ice spike: grows out of the wall in a quarter second, glints, shatters on "Destroy" in 0.4 s.</summary>
    public static ObjectTemplate IceSpike() => ObjectTemplate.Build("IceSpike", o =>
    {
        var ice = UiBuilder.Child(o, "Ice");
        // The picture's wall side is its right edge; the pivot sits there so it grows out of the wall.
        ice.Transform.LocalPosition = new Vector3(40f, 0, 0);
        ice.AddComponent(new SpriteRenderer { Sprite = new Sprite(IceTexture.Value, 1.45f, new Vector2(1f, 0.5f)), SortingOrder = 13 });
        var controller = new AnimatorController()
            .AddState("Grow", 0.25f, loop: false, apply: (a, t) => IceLook(a, 1f - (1f - t) * (1f - t), 1f), next: "Hold")
            .AddState("Hold", 0.4f, loop: true, apply: (a, t) => IceLook(a, 1f, 0.92f + 0.08f * MathF.Sin(t * MathF.Tau)))
            .AddState("Shatter", 0.4f, loop: false, apply: (a, t) => IceLook(a, 1f + 0.15f * t, 1f - t))
            .AddTrigger(null, IceSpikeController.destroyTriggerName, "Shatter");
        controller.DefaultState = "Grow";
        o.AddComponent(new Animator { Controller = controller });
    });

    private static void IceLook(Animator a, float grow, float alpha)
    {
        var ice = a.Object.Transform.GetChild(0);
        // A standing spike holds its full size: the same scale is not written (and told to the parts) again.
        var scale = new Vector3(MathF.Max(0.01f, grow), MathF.Max(0.01f, 0.7f + 0.3f * grow), 1f);
        if (!FloatBits.Same(scale, ice.LocalScale)) ice.LocalScale = scale;
        var sr = LookSprite(a, ice);
        if (sr != null) sr.Color = Color.White.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>Mars's blast: a fireball that swells and fades, with sparks.</summary>
    public static ObjectTemplate Blast() => ObjectTemplate.Build("MarsBlast", o =>
    {
        o.AddComponent(new SpriteRenderer { Sprite = new Sprite(BlastTexture.Value, 1.1f), SortingOrder = 21, Blend = BlendMode.Additive });
        o.AddComponent(new FadeOut { Seconds = 0.5f, Grow = 1.9f });
        var sparks = UiBuilder.Child(o, "Sparks");
        sparks.AddComponent(new ParticleBurst
        {
            Count = 30, MinSpeed = 150f, MaxSpeed = 420f, Lifetime = 0.5f, StartSize = 10f, EndSize = 1f,
            StartColor = new Color(1f, 0.75f, 0.3f), EndColor = new Color(1f, 0.2f, 0.05f, 0f), Gravity = new Vector2(0, -200f),
            Sprite = Look.Spark(), SortingOrder = 22, Blend = BlendMode.Additive,
        });
    });

    /// <summary>Venus's kick: a quick pale-gold ring where it touched.</summary>
    public static ObjectTemplate Ripple() => ObjectTemplate.Build("VenusKick", o =>
    {
        o.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(50, 50), Color = new Color(1f, 0.9f, 0.55f, 0.9f), SortingOrder = 19, Blend = BlendMode.Additive });
        o.AddComponent(new FadeOut { Seconds = 0.45f, Grow = 2.6f });
    });

    private static SceneObject TrailChild(SceneObject o, string name, float width, Color color, float lifetime, bool emitting)
    {
        var child = UiBuilder.Child(o, name);
        child.AddComponent(new Trail
        {
            Lifetime = lifetime, StartWidth = width, EndWidth = 0f, StartColor = color, EndColor = color.WithAlpha(0f),
            MinVertexDistance = 8f, Emitting = emitting, SortingOrder = 8, Blend = BlendMode.Additive,
        });
        return child;
    }

    private static SceneObject Aura(SceneObject o, Sprite sprite, Color color, float spin)
    {
        var aura = UiBuilder.Child(o, KindParts.Aura);
        aura.AddComponent(new SpriteRenderer { Sprite = sprite, Color = color, SortingOrder = 12, Blend = BlendMode.Additive });
        if (spin != 0f) aura.AddComponent(new Spin { DegreesPerSecond = spin });
        return aura;
    }
}

/// <summary>Turns its object at a steady rate in game time, against the turning of its parent (a ring that keeps its own pace).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 30f;
    [NotCopied] private float _angle;

    protected override void LateTick()
    {
        // The remainder only once a turn is full: below a turn it would give the angle back unchanged.
        float angle = _angle + DegreesPerSecond * Clock.FrameDeltaTime;
        _angle = angle >= 360f || angle <= -360f ? angle % 360f : angle;
        // The parent rolls with the physics; the ring keeps its own turn on screen.
        float parent = Transform.Parent?.Angle ?? 0f;
        Transform.LocalAngle = _angle - parent;
    }
}
