using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Levels;

namespace Orbitfall.Scenes;

/// <summary>
/// The level-event pieces of the match scene: the templates of the star, the black hole, the defence
/// barrier and the supernova (handed to the interpreter), and the scene's saucer with its visit
/// schedule and "×2" banner, the background colourer and the bonus-event controller.
/// </summary>
public static class HazardScene
{
    /// <summary>Layer of the wells' areas and the star's core: they meet planets on the play layers only.</summary>
    public const int WellLayer = 13;
    /// <summary>World diameter of a star's solid core and of a black hole's dark core.</summary>
    public const float StarCoreDiameter = 56f, BlackHoleCoreDiameter = 44f;
    /// <summary>Where the supernova goes off, and where the saucer flies (world units).</summary>
    public static readonly Vector3 SupernovaPosition = new(0f, 120f, 0f);
    public const float SaucerY = 260f, SaucerWidth = 112f;

    /// <summary>Adds the hazards' objects to the match scene and hands the interpreter its templates.</summary>
    public static void Build(Scene scene, LevelBuilder builder)
    {
        SetUpLayers(scene.Physics.Layers);
        builder.StarObj = StarTemplate();
        builder.BlackHoleObj = BlackHoleTemplate();
        builder.DefencerObj = DefencerTemplate();
        builder.SupernovaObj = SupernovaTemplate();

        var background = builder.Background ?? scene.Find("Background")?.GetComponent<SpriteRenderer>();
        scene.CreateObject("ColorBg").AddComponent(new ColorBg { Background = background, BlackChance = 0.3f });
        scene.CreateObject("BonusController").AddComponent(new BonusController());

        var saucer = BuildSaucer(scene);
        scene.CreateObject("SaucerVisits").AddComponent(new SaucerVisits { Saucer = saucer });
        var hud = scene.Find("HUD");
        if (hud != null) BuildBanner(hud, saucer);
    }

    /// <summary>Wells detect and the star's core touches planets on the play layers (active, entering, outside).</summary>
    public static void SetUpLayers(LayerMatrix m) =>
        m.SetOnly(WellLayer, (int)ColliderLayers.InsideActive, (int)ColliderLayers.InsideDisable, (int)ColliderLayers.Outside);

    // ---------------------------------------------------------------- wells

    /// <summary>The star: a trigger area (first circle collider) and a solid core, scaled so the area's local
    /// radius MaxDistance ÷ 20 is MaxDistance world units; tagged "Star".</summary>
    public static ObjectTemplate StarTemplate() => ObjectTemplate.Build("Star", o =>
    {
        o.Tag = "Star";
        o.Layer = WellLayer;
        float k = GravityWell.SizeNormalizeK;
        o.Transform.LocalScale = new Vector3(k, k, 1f);
        o.AddComponent(new CircleCollider { IsTrigger = true, Radius = 200f / k });
        o.AddComponent(new CircleCollider { Radius = StarCoreDiameter / 2f / k, Bounciness = 0.6f, Friction = 0f });
        o.AddComponent(new Star());
        WellLookChild(o, isBlackHole: false, StarCoreDiameter, new Color(1f, 0.78f, 0.4f));
    });

    /// <summary>The black hole: only a trigger area, scaled like the star's; bodies fly through its core.</summary>
    public static ObjectTemplate BlackHoleTemplate() => ObjectTemplate.Build("BlackHole", o =>
    {
        o.Tag = "BlackHole";
        o.Layer = WellLayer;
        float k = GravityWell.SizeNormalizeK;
        o.Transform.LocalScale = new Vector3(k, k, 1f);
        o.AddComponent(new CircleCollider { IsTrigger = true, Radius = 200f / k });
        o.AddComponent(new BlackHole());
        WellLookChild(o, isBlackHole: true, BlackHoleCoreDiameter, Palette.AccentViolet);
    });

    private static void WellLookChild(SceneObject well, bool isBlackHole, float coreDiameter, Color tint)
    {
        var look = UiBuilder.Child(well, "Look");
        float inv = 1f / GravityWell.SizeNormalizeK;
        look.Transform.LocalScale = new Vector3(inv, inv, 1f);
        var rim = Sprite(look, "Rim", Look.Ring(), -22, BlendMode.Additive);
        var ripples = new List<SpriteRenderer>();
        for (int i = 0; i < 3; i++) ripples.Add(Sprite(look, "Ripple" + i, Look.Ring(), -21, BlendMode.Additive));
        var glow = Sprite(look, "Glow", Look.Glow(), -12, BlendMode.Additive);
        var swirl = isBlackHole ? Sprite(look, "Swirl", Look.Swirl(), -11, BlendMode.Additive) : null;
        var motes = new List<SpriteRenderer>();
        if (isBlackHole) for (int i = 0; i < 10; i++) motes.Add(Sprite(look, "Mote" + i, Look.Spark(), -10, BlendMode.Additive));
        var body = Sprite(look, "Body", Look.Well(isBlackHole ? "BlackHole" : "Star", coreDiameter), 5, isBlackHole ? BlendMode.Alpha : BlendMode.Additive);
        look.AddComponent(new WellLook
        {
            IsBlackHole = isBlackHole, Glow = glow, Body = body, Swirl = swirl, Rim = rim, Ripples = ripples, Motes = motes,
            CoreDiameter = coreDiameter, Tint = tint,
        });
    }

    // ---------------------------------------------------------------- defencer

    /// <summary>The defence barrier placed by levels: a box trigger tagged "Defence" on the platform layer,
    /// three hit points, gone after 15 s.</summary>
    public static ObjectTemplate DefencerTemplate() => ObjectTemplate.Build("Defencer", o =>
    {
        o.Tag = "Defence";
        o.Layer = MatchLayers.Platform;
        var size = new Vector2(170f, 34f);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        o.AddComponent(new Defencer { Lifetime = 15, HitPoints = 3 });
        var glow = Sprite(o, "Glow", Look.Glow(), 24, BlendMode.Additive);
        var bar = Sprite(o, "Bar", Look.ShieldBar(), 25, BlendMode.Additive);
        var pips = new List<SpriteRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var pip = Sprite(o, "Pip" + i, Look.Glow(), 26, BlendMode.Additive);
            pip.Transform.LocalPosition = new Vector3((i - 1) * 16f, -size.Y * 0.5f - 8f, 0f);
            pip.Size = new Vector2(12f, 12f);
            pips.Add(pip);
        }
        o.AddComponent(new DefencerLook { Bar = bar, Glow = glow, Pips = pips, BarSize = size });
    });

    // ---------------------------------------------------------------- supernova

    /// <summary>The supernova, where it goes off in the field, with its animation: time slows at once, the blast follows 2 s later.</summary>
    public static ObjectTemplate SupernovaTemplate() => ObjectTemplate.Build("Supernova", o =>
    {
        o.Transform.LocalPosition = SupernovaPosition;
        o.AddComponent(new Supernova());
        var tint = Sprite(o, "Tint", Look.White(), 84, BlendMode.Alpha);
        tint.Transform.LocalPosition = -SupernovaPosition;
        var halo = Sprite(o, "Halo", Look.Glow(), 50, BlendMode.Additive);
        var burst = Sprite(o, "Burst", Look.SupernovaBurst(256f), 54, BlendMode.Additive);
        var ring = Sprite(o, "Ring", Look.Ring(), 55, BlendMode.Additive);
        var core = Sprite(o, "Core", Look.Glow(), 56, BlendMode.Additive);
        var flash = Sprite(o, "Flash", Look.White(), 86, BlendMode.Additive);
        flash.Transform.LocalPosition = -SupernovaPosition;
        var sparksObj = UiBuilder.Child(o, "Sparks");
        var sparks = sparksObj.AddComponent(new ParticleBurst
        {
            Count = 70, MinSpeed = 180f, MaxSpeed = 720f, Lifetime = 1.3f, StartSize = 22f, EndSize = 3f,
            StartColor = new Color(1f, 0.9f, 0.95f), EndColor = Palette.AccentMagenta.WithAlpha(0f), Gravity = Vector2.Zero,
            Drag = 1.8f, PlayOnStart = false, SortingOrder = 57, Blend = BlendMode.Additive, Sprite = Look.Spark(),
        });
        o.AddComponent(new SupernovaShow());
        o.AddComponent(new SupernovaLook { Core = core, Halo = halo, Burst = burst, Ring = ring, Flash = flash, Tint = tint, Sparks = sparks, FieldSize = 1300f });
    });

    // ---------------------------------------------------------------- saucer

    /// <summary>The saucer, parked off the right edge: the beam first (its first child), then the hull with its lights.</summary>
    public static NLO BuildSaucer(Scene scene)
    {
        var o = scene.CreateObject("NLO");
        o.Transform.Position = new Vector3(0f, SaucerY, 0f);
        var beamObj = o.CreateChild("Light");
        var beam = beamObj.AddComponent(new SpriteRenderer
        {
            Sprite = Look.Beam(), Size = new Vector2(SaucerWidth * 0.9f, 2f), SortingOrder = 8, Blend = BlendMode.Additive, Visible = false,
        });
        beamObj.Transform.LocalScale = new Vector3(1f, 0f, 0f);
        var tip = Sprite(o, "BeamTip", Look.Glow(), 9, BlendMode.Additive);
        tip.Visible = false;
        var hull = o.CreateChild("Hull");
        var engine = Sprite(hull, "Engine", Look.Glow(), 44, BlendMode.Additive);
        engine.Transform.LocalPosition = new Vector3(0f, -SaucerWidth * 0.16f, 0f);
        engine.Size = new Vector2(SaucerWidth * 0.9f, SaucerWidth * 0.35f);
        Sprite(hull, "Body", Look.Saucer(SaucerWidth), 45, BlendMode.Alpha);
        var lights = new List<SpriteRenderer>();
        float px = SaucerWidth / 128f;   // world units per pixel of the saucer picture
        for (int i = -3; i <= 3; i++)
        {
            // Chasing lights over the painted ones along the rim (15 px apart, on the lower curve of the hull).
            float u = i * 15f / 58f;
            var light = Sprite(hull, "Light" + (i + 3), Look.Glow(), 46, BlendMode.Additive);
            light.Transform.LocalPosition = new Vector3(i * 15f * px, -(4.5f + 7.2f * MathF.Sqrt(MathF.Max(0f, 1f - u * u))) * px, 0f);
            light.Size = new Vector2(14f, 14f);
            lights.Add(light);
        }
        var nlo = o.AddComponent(new NLO());
        o.AddComponent(new SaucerLook { Hull = hull.Transform, Beam = beam, BeamTip = tip, Engine = engine, Lights = lights });
        return nlo;
    }

    /// <summary>The "×2" banner under the score bar, shown while points count double.</summary>
    public static DoubleScoreBanner BuildBanner(SceneObject hud, NLO? saucer)
    {
        var banner = UiBuilder.Element(hud, "DoubleScore", new Vector2(0.5f, 1f), new Vector2(0, -262), new Vector2(200, 64), new Vector2(0.5f, 1f));
        var group = banner.AddComponent(new CanvasGroup { Alpha = 0f, Interactable = false, BlocksPointer = false });
        var back = UiBuilder.Stretched(banner, "Back");
        var img = UiBuilder.Image(back, Look.BannerBack(), Palette.Gold.WithAlpha(0.9f), Look.BannerSlice);
        img.PointerTarget = false;
        var labelObj = UiBuilder.Element(banner, "X2", new Vector2(0.5f, 0.5f), new Vector2(-38, 4), new Vector2(90, 56));
        var label = UiBuilder.Text(labelObj, "×2", 46, Palette.Gold, bold: true);
        label.Outline = Palette.TextOutline;
        var captionObj = UiBuilder.Element(banner, "Caption", new Vector2(0.5f, 0.5f), new Vector2(42, 8), new Vector2(100, 40));
        var caption = UiBuilder.LocalText(captionObj, Orbitfall.Localization.TextIds.HudDoubleScore, 16, Palette.TextWhite, bold: true);
        caption.Outline = Palette.TextOutline;
        var barObj = UiBuilder.Element(banner, "Bar", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(160, 6));
        var bar = barObj.AddComponent(new ImageWidget { Sprite = Look.BarFill(), Color = Palette.Gold, Fill = FillMethod.Horizontal, FillAmount = 1f, PointerTarget = false });
        return banner.AddComponent(new DoubleScoreBanner { Group = group, Label = label, Bar = bar, Saucer = saucer });
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, Sprite sprite, int order, BlendMode blend) =>
        UiBuilder.Child(parent, name).AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, Blend = blend });
}
