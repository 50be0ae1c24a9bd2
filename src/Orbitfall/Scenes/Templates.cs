using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;

namespace Orbitfall.Scenes;

/// <summary>The object templates of a match, built in code: planet kinds, effects, HUD pieces and platforms.</summary>
public static class Templates
{
    /// <summary>Templates and pictures registered with the asset loader by path ("Plats/Common", "BackGrounds/space").</summary>
    public static void Register(Orbitfall.Engine.Assets.AssetLoader assets)
    {
        assets.Register("Plats/Common", Platform("Common"));
        AbilityPlatforms.Register(assets);
        AbilityTemplates.Register(assets);
        // Level files name their background picture; "space" is the starfield every level uses by default.
        assets.Register("BackGrounds/space", Look.Background(2f * LevelScene.HalfHeight));
    }

    /// <summary>
    /// What every falling body shares, planets and meteorites alike: its tag and layer, a physics body, a fully elastic
    /// circle collider (the bounce rule reads the rebounded velocity and adds its fixed push to it), its picture, and
    /// the team ring as its first child (hidden until a two-player hit).
    /// </summary>
    public static void AddBody(SceneObject o, PlanetKind kind)
    {
        o.Tag = kind.Tag;
        o.Layer = (int)ColliderLayers.InsideActive;
        o.AddComponent(new PhysicsBody { GravityScale = 10f, AngularDamping = 0.3f });
        o.AddComponent(new CircleCollider { Radius = kind.Diameter / 2f, Bounciness = 1f, Friction = 0.1f });
        o.AddComponent(new SpriteRenderer { Sprite = Look.PlanetSprite(kind.Tag, kind.Diameter), SortingOrder = 10 });
        var ring = UiBuilder.Child(o, "Border");
        ring.AddComponent(new SpriteRenderer { Sprite = Look.TeamRing(kind.Diameter), SortingOrder = 11, Color = Color.White });
        ring.AddComponent(new TeamMark { Team1Sprite = Look.TeamMark(1, kind.Diameter), Team2Sprite = Look.TeamMark(2, kind.Diameter) });
        ring.SetActive(false);
    }

    /// <summary>A planet kind: physics body, circle collider, picture, team ring, hit sound and the planet body rules.</summary>
    public static ObjectTemplate Planet(PlanetKind kind)
    {
        var die = DieBurst(kind.Tag);
        var indicator = IndicatorTemplate();
        return ObjectTemplate.Build(kind.Tag, o =>
        {
            AddBody(o, kind);
            o.AddComponent(new AudioSource { Clip = Look.PickSound(kind.Tag), Volume = 0.6f });
            // The kind's marks and companions, then its body (the plain planet body for the plain kinds).
            KindTemplates.Dress(o, kind);
            var body = KindTemplates.Body(kind.Tag);
            body.jumpForce = kind.JumpForce;
            body.AddPoint = kind.AddPoint;
            body.LosePoint = kind.LosePoint;
            body.DieParticle = die;
            body.IndicatorObj = indicator;
            body.IndicatorColor = Look.KindColor(kind.Tag);
            body.titleKey = kind.TitleKey;
            body.textKey = kind.TextKey;
            o.AddComponent(body);
        });
    }

    /// <summary>The burst of particles left where a planet is removed, in the kind's colour.</summary>
    public static ObjectTemplate DieBurst(string tag)
    {
        var c = Look.KindColor(tag);
        return ObjectTemplate.Build(tag + " Burst", o =>
        {
            o.AddComponent(new ParticleBurst
            {
                Count = 26, MinSpeed = 80f, MaxSpeed = 260f, Lifetime = 0.9f, StartSize = 16f, EndSize = 2f,
                StartColor = c, EndColor = c.WithAlpha(0f), Gravity = new Vector2(0, -160f), PlayOnStart = false,
                SortingOrder = 20, Blend = BlendMode.Additive,
            });
            var glow = UiBuilder.Child(o, "Flash");
            glow.AddComponent(new SpriteRenderer { Sprite = Look.SoftDot(), Size = new Vector2(90, 90), Color = c.WithAlpha(0.8f), SortingOrder = 19, Blend = BlendMode.Additive });
            glow.AddComponent(new FadeOut { Seconds = 0.35f, Grow = 1.8f });
        });
    }

    /// <summary>
    /// The off-screen indicator: the planet's picture with an arrow that turns toward it. At its smallest
    /// (scale 3) the picture is 36 world units across, the size of a HUD counter icon on a 540 × 960 field;
    /// right at the edge it grows to 54.
    /// </summary>
    public static ObjectTemplate IndicatorTemplate() => ObjectTemplate.Build("Indicator", o =>
    {
        const float picture = 12f, tipAt = 9.5f;
        var tip = new Vector2(6.5f, 4.3f);
        o.AddComponent(new SpriteRenderer { Size = new Vector2(picture, picture), SortingOrder = 60, Visible = false });
        o.AddComponent(new Indicator { StandartSize = 4.5f, Reach = tipAt + tip.X / 2f });
        var arrow = UiBuilder.Child(o, "Arrow");
        var holder = UiBuilder.Child(arrow, "Tip");
        holder.Transform.LocalPosition = new Vector3(0, tipAt, 0);
        holder.AddComponent(new SpriteRenderer { Sprite = Look.IndicatorArrow(), Size = tip, SortingOrder = 61, Color = Palette.AccentCyan, Visible = false });
    });

    /// <summary>A platform: kinematic body with a box collider, fitted to the screen, with two end caps, a middle and a glow.
    /// The first child carries the animator with the states "Left", "Right", "Stay" and "Off".</summary>
    public static ObjectTemplate Platform(string name)
    {
        var theme = Look.PlatformTheme(name);
        var controller = new AnimatorController()
            .AddState("Stay", 2.4f, loop: true, apply: (a, t) => PlatformLook.Apply(a, PlatformLook.Mode.Stay, t))
            .AddState("Left", 0.3f, loop: true, apply: (a, t) => PlatformLook.Apply(a, PlatformLook.Mode.Left, t))
            .AddState("Right", 0.3f, loop: true, apply: (a, t) => PlatformLook.Apply(a, PlatformLook.Mode.Right, t))
            .AddState("Off", 1.2f, loop: true, apply: (a, t) => PlatformLook.Apply(a, PlatformLook.Mode.Off, t));
        controller.DefaultState = "Stay";
        return ObjectTemplate.Build("Plats/" + name, o =>
        {
            o.Tag = "Player";
            o.Layer = MatchLayers.Platform;
            o.AddComponent(new PhysicsBody { Kind = BodyKind.Kinematic, SleepMode = Engine.SleepMode.NeverSleep });
            o.AddComponent(new BoxCollider { Size = new Vector2(136f, Look.PlatformBarHeight + 2f), Bounciness = 0f, Friction = 0.3f });
            // Caps sit on the ends of the middle (their pivots are on their inner edges); the scaler spreads them to the screen.
            float h = Look.PlatformPieceHeight;
            var left = UiBuilder.Child(o, "LeftCap");
            left.AddComponent(new SpriteRenderer { Sprite = theme.LeftCap, SortingOrder = 31 });
            left.AddComponent(new Animator { Controller = controller });
            left.AddComponent(new PlatformLook { Theme = theme });
            var right = UiBuilder.Child(o, "RightCap");
            right.AddComponent(new SpriteRenderer { Sprite = theme.RightCap, SortingOrder = 31 });
            var middle = UiBuilder.Child(o, "Middle");
            var bar = UiBuilder.Child(middle, "Bar");
            bar.Transform.LocalPosition = new Vector3(0, -2.5f, 0);
            bar.AddComponent(new SpriteRenderer { Sprite = theme.Middle, Size = new Vector2(60f, h), SortingOrder = 30 });
            var glow = UiBuilder.Child(o, "Glow");
            glow.Transform.LocalPosition = new Vector3(0, -2f, 0);
            glow.AddComponent(new SpriteRenderer { Sprite = theme.Glow, Size = new Vector2(230, 110), SortingOrder = 29, Blend = BlendMode.Additive, Color = theme.Color.WithAlpha(0.55f) });
            o.AddComponent(new PlatScaler());
        });
    }

    /// <summary>The score pop-up: the new score rising and fading above the score display.</summary>
    public static ObjectTemplate ScorePopUp() => ObjectTemplate.Build("CountAnim", o =>
    {
        o.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0, -10), new Vector2(160, 60)));
        o.AddComponent(new TextWidget { FontSize = 30, Color = Palette.Gold, Bold = true, Outline = Palette.TextOutline });
        o.AddComponent(new RisingPopUp { Seconds = 0.6f, Rise = 70f });
    });

    /// <summary>One row of a per-kind counter panel: the count (its text is the row's count), the kind's picture and a progress bar.</summary>
    public static ObjectTemplate CounterRow(bool alignRight) => ObjectTemplate.Build("Counter", o =>
    {
        o.AddComponent(new RectTransform().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(118, 44), new Vector2(0.5f, 1f)));
        var back = UiBuilder.Stretched(o, "Back");
        back.AddComponent(new ImageWidget { Sprite = Look.CounterRow(), SliceBorder = Look.CounterBorder, Color = Color.White.WithAlpha(0.85f), PointerTarget = false });
        var count = UiBuilder.Stretched(o, "Count", alignRight ? 14 : 46, 4, alignRight ? 46 : 14, 0);
        var text = count.AddComponent(new TextWidget { Text = "0", FontSize = 26, Bold = true, Align = alignRight ? TextAlign.Left : TextAlign.Right, Outline = Palette.TextOutline });
        text.PointerTarget = false;
        var icon = UiBuilder.Element(o, "Icon", new Vector2(alignRight ? 1f : 0f, 0.5f), new Vector2(alignRight ? -24 : 24, 2), new Vector2(34, 34));
        icon.AddComponent(new ImageWidget { PointerTarget = false, PreserveAspect = true });
        icon.AddComponent(new CounterIcon());
        var bar = UiBuilder.Element(o, "Bar", new Vector2(0.5f, 0f), new Vector2(0, 5), new Vector2(92, 5));
        bar.AddComponent(new ImageWidget { Sprite = Look.BarFill(), SliceBorder = 0, Color = Palette.AccentCyan, Fill = FillMethod.Horizontal, FillAmount = 0f, PointerTarget = false });
        bar.AddComponent(new ProgressConroller());
        var frame = UiBuilder.Stretched(bar, "Frame", -1, -1, -1, -1);
        frame.AddComponent(new ImageWidget { Sprite = Look.BarBack(), Color = Color.White.WithAlpha(0.35f), PointerTarget = false });
        frame.SetActive(false);
    });
}
