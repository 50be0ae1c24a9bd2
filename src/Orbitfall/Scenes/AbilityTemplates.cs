/*
 * Builds the object templates of the ability platforms and hands them to the asset loader,
 * together with the components that draw the changing looks of the duplicator, the cage and the
 * slime. Each platform builder starts from the plain platform and adds parts to its prototype in
 * place. Where a part is animated, the states of an animator controller call a static Apply with
 * the running time, which finds the look component beside the animator and sets the sprite's size
 * or colour. The duplicator and cage looks also read live state from the ability component on a
 * parent object, so the place of each part in the object tree matters.
 */
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Platforms;

namespace Orbitfall.Scenes;

/// <summary>
/// The platforms that carry an ability: the plain platform of each name with the ability's parts added,
/// registered as "Plats/" + name. Everything an ability draws lives under the platform's child "Ability",
/// so the platform's own look (its glow, its grey when spent) leaves those colours alone.
/// </summary>
public static class AbilityTemplates
{
    public const string GravityGunName = "GravityGun", DuplicatorName = "Duplicator", CageName = "Cage", IceName = "Ice", SlugName = "Slug";

    /// <summary>
    /// Kept by hand beside Register: a new ability platform needs an entry here and a line there,
    /// since neither is derived from the other.
    /// </summary>
    public static readonly string[] Names = [GravityGunName, DuplicatorName, CageName, IceName, SlugName];

    /// <summary>
    /// The templates are built right here, as arguments, not when a platform is first loaded, so
    /// the art and the plain platform the builders use must be available by the time this is
    /// called.
    /// </summary>
    public static void Register(Orbitfall.Engine.Assets.AssetLoader assets)
    {
        assets.Register("Plats/" + GravityGunName, GravityGunPlatform());
        assets.Register("Plats/" + DuplicatorName, DuplicatorPlatform());
        assets.Register("Plats/" + CageName, CagePlatform());
        assets.Register("Plats/" + IceName, IcePlatform());
        assets.Register("Plats/" + SlugName, SlugPlatform());
    }

    /// <summary>The countdown or counter text under a platform part: its own canvas, kept over <paramref name="under"/>.</summary>
    public static PlatTimer TimerText(SceneObject under, Color color, Vector2 offset)
    {
        var canvasObj = UiBuilder.Child(under, "TimerCanvas");
        // The negative order puts the text beneath canvases of order 0 and above.
        canvasObj.AddComponent(new Canvas { SortingOrder = -1 });
        var text = UiBuilder.Child(canvasObj, "Timer");
        text.AddComponent(new RectTransform().Place(Vector2.Zero, Vector2.Zero, new Vector2(90, 30)));
        text.AddComponent(new TextWidget { Text = "", FontSize = 20, Bold = true, Color = color, Outline = Palette.TextOutline, PointerTarget = false });
        text.AddComponent(new PlatLabel { Offset = offset });
        return text.AddComponent(new PlatTimer());
    }

    /// <summary>
    /// Offset for texts attached to the platform itself. The cage passes its own, because its text
    /// hangs from a part that is already raised.
    /// </summary>
    private static readonly Vector2 UnderBar = new(0f, -30f);

    private static SceneObject AbilityRoot(SceneObject platform) => UiBuilder.Child(platform, "Ability");

    // ---------------------------------------------------------------- gravity gun

    public static ObjectTemplate GravityGunPlatform()
    {
        var t = Templates.Platform(GravityGunName);
        // This is the template's own prototype: whatever is added to it below becomes part of t,
        // so nothing has to be assigned back before the return.
        var o = t.Prototype;
        var root = AbilityRoot(o);
        // Builds one gun at the given distance from the bar's centre; the two calls below use -58
        // and 58, so the guns stand symmetrically.
        Transform Gun(string name, float x)
        {
            var gun = UiBuilder.Child(root, name);
            gun.Transform.LocalPosition = new Vector3(x, 6f, 0f);
            var barrel = UiBuilder.Child(gun, "Barrel");
            barrel.AddComponent(new SpriteRenderer { Sprite = AbilityArt.GunBarrel(), SortingOrder = 32 });
            var grip = UiBuilder.Child(gun, "Grip");
            // Starts hidden, and the line below starts with zero width, so a fresh platform shows
            // the barrels alone until other code turns these on. Order 12 keeps the ring behind
            // the barrel at 32.
            grip.AddComponent(new SpriteRenderer { Sprite = Look.Ring(), Size = new Vector2(86f, 86f), SortingOrder = 12, Blend = BlendMode.Additive, Color = AbilityArt.GunColor, Visible = false });
            gun.AddComponent(new LineRenderer { Width = 0f, Color = AbilityArt.GunColor.WithAlpha(0.9f), Blend = BlendMode.Additive, SortingOrder = 34 });
            return gun.Transform;
        }
        var left = Gun("GunL", -58f);
        var right = Gun("GunR", 58f);
        TimerText(o, Color.Lerp(AbilityArt.GunColor, Color.White, 0.4f), UnderBar);
        o.AddComponent(new GravityGun { GunL = left, GunR = right });
        return t;
    }

    // ---------------------------------------------------------------- duplicator

    public static ObjectTemplate DuplicatorPlatform()
    {
        var t = Templates.Platform(DuplicatorName);
        var o = t.Prototype;
        var root = AbilityRoot(o);
        var effects = UiBuilder.Child(root, "Effects");
        effects.Transform.LocalPosition = new Vector3(0f, 40f, 0f);
        // Clear at first, so nothing shows until the animator's first state call gives the halo
        // its colour and size.
        effects.AddComponent(new SpriteRenderer { Sprite = AbilityArt.ChargeHalo(), Size = new Vector2(90f, 90f), SortingOrder = 9, Blend = BlendMode.Additive, Color = Color.Clear });
        // Increase runs into Holding by itself, and Holding loops until "decrease" is fired;
        // Decrease then falls back to Idle. Both triggers have null in place of a source state,
        // unlike the cage's triggers, which are each tied to one.
        var controller = new AnimatorController()
            .AddState("Idle", 1.2f, loop: true, apply: (a, k) => DuplicatorLook.Apply(a, DuplicatorLook.Mode.Idle, k))
            .AddState("Increase", 0.4f, loop: false, apply: (a, k) => DuplicatorLook.Apply(a, DuplicatorLook.Mode.Increase, k), next: "Holding")
            .AddState("Holding", 0.8f, loop: true, apply: (a, k) => DuplicatorLook.Apply(a, DuplicatorLook.Mode.Holding, k))
            .AddState("Decrease", 0.5f, loop: false, apply: (a, k) => DuplicatorLook.Apply(a, DuplicatorLook.Mode.Decrease, k), next: "Idle")
            .AddTrigger(null, "increase", "Increase")
            .AddTrigger(null, "decrease", "Decrease");
        controller.DefaultState = "Idle";
        effects.AddComponent(new Animator { Controller = controller });
        // Must sit on the same object as the animator and the halo's sprite: Apply looks for it
        // beside the animator, and Show looks for the sprite beside itself.
        effects.AddComponent(new DuplicatorLook());
        // The duplicator finds its effects among the platform's direct children or deeper; it needs the name "Effects".
        TimerText(o, AbilityArt.DuplicatorColor, UnderBar);
        o.AddComponent(new Duplicator());
        return t;
    }

    // ---------------------------------------------------------------- cage

    public static ObjectTemplate CagePlatform()
    {
        var t = Templates.Platform(CageName);
        var o = t.Prototype;
        var root = AbilityRoot(o);
        var cage = UiBuilder.Child(root, "Cage");
        cage.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
        cage.Layer = MatchLayers.Platform;
        // The catching area over the middle of the bar: planets pass through it while the cage counts down.
        cage.AddComponent(new CircleCollider { IsTrigger = true, Radius = 26f, Offset = new Vector2(0f, 22f) });
        var art = UiBuilder.Child(cage, "Bars");
        art.AddComponent(new SpriteRenderer { Sprite = AbilityArt.CageDome(), Size = new Vector2(70f, 70f), SortingOrder = 33 });
        // One trigger works as a toggle: "Switch" locks from Idle and unlocks from Locked. Neither
        // state has a follower, so a catch and a release must each fire it exactly once, or the
        // bars show the opposite of what the cage is doing.
        var controller = new AnimatorController()
            .AddState("Idle", 1f, loop: true, apply: (a, k) => CageLook.Apply(a, locked: false, k))
            .AddState("Locked", 0.6f, loop: true, apply: (a, k) => CageLook.Apply(a, locked: true, k))
            .AddTrigger("Idle", "Switch", "Locked")
            .AddTrigger("Locked", "Switch", "Idle");
        controller.DefaultState = "Idle";
        var animator = art.AddComponent(new Animator { Controller = controller });
        art.AddComponent(new CageLook());
        // The offset is given from the cage, which stands 8 above the platform's origin: 8 - 38 =
        // -30, the same height as UnderBar.
        TimerText(cage, Color.Lerp(AbilityArt.CageColor, Color.White, 0.3f), new Vector2(0f, -38f));
        // The animator is on the child "Bars", not on this object, so it is passed in directly.
        cage.AddComponent(new Cage { CageAnimator = animator });
        return t;
    }

    // ---------------------------------------------------------------- ice

    /// <summary>Where the ice barrier stands: across the middle, a little above the platform's line.</summary>
    public static readonly Vector3 IceBarrierPosition = new(0f, LevelScene.PlatformY + 120f, 0f);

    /// <summary>The ice barrier: a wide trigger of ice tagged "Defence", used up by one planet.</summary>
    public static ObjectTemplate IceBarrier() => ObjectTemplate.Build("IceDefencer", o =>
    {
        o.Tag = "Defence";
        o.Layer = MatchLayers.Platform;
        o.Transform.LocalPosition = IceBarrierPosition;
        var size = new Vector2(230f, 34f);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        o.AddComponent(new Defencer { Lifetime = 0, HitPoints = 1 });
        var glow = UiBuilder.Child(o, "Frost").AddComponent(new SpriteRenderer { Sprite = Look.Glow(), SortingOrder = 24, Blend = BlendMode.Additive });
        var bar = UiBuilder.Child(o, "Bar").AddComponent(new SpriteRenderer { Sprite = AbilityArt.IceBar(), SortingOrder = 25 });
        var pip = UiBuilder.Child(o, "Pip0").AddComponent(new SpriteRenderer { Sprite = Look.Glow(), Size = new Vector2(12f, 12f), SortingOrder = 26, Blend = BlendMode.Additive });
        // With a height of 34 this gives -17 - 8 = -25, which is 8 below the trigger's lower edge.
        pip.Transform.LocalPosition = new Vector3(0f, -size.Y * 0.5f - 8f, 0f);
        // The picture's size is derived from the trigger's and is larger: 230 + 24 = 254 wide and
        // 34 + 14 = 48 high. Changing size moves the trigger, the picture and the pip together.
        o.AddComponent(new DefencerLook { Bar = bar, Glow = glow, Pips = [pip], BarSize = new Vector2(size.X + 24f, size.Y + 14f) });
    });

    public static ObjectTemplate IcePlatform()
    {
        var t = Templates.Platform(IceName);
        // No "Ability" child is made, because the ice is not drawn on the platform: the barrier is
        // a separate template handed to the ability.
        t.Prototype.AddComponent(new Ice { DefencerObj = IceBarrier() });
        return t;
    }

    // ---------------------------------------------------------------- slug

    /// <summary>A piece of slime: its picture, a dripping trail, its animations, and the sticky area that acts once it lands.</summary>
    public static ObjectTemplate SlimePiece() => ObjectTemplate.Build("SlugPiece", o =>
    {
        o.Layer = HazardScene.WellLayer;
        o.AddComponent(new PhysicsBody { Kind = BodyKind.Kinematic, SleepMode = Engine.SleepMode.NeverSleep });
        // Disabled while the piece flies, so the area does nothing until it is switched on. Its
        // radius of 44 stays just inside the landed picture, which is about 96 wide, or 48 from
        // the centre.
        o.AddComponent(new CircleCollider { IsTrigger = true, Radius = 44f, Enabled = false });
        o.AddComponent(new SlugPiece());
        o.AddComponent(new SlimeDrag());
        o.AddComponent(new Trail { Lifetime = 0.45f, StartWidth = 22f, EndWidth = 0f, StartColor = AbilityArt.SlimeColor.WithAlpha(0.8f), EndColor = AbilityArt.SlimeColor.WithAlpha(0f), SortingOrder = 7, Blend = BlendMode.Additive });
        var look = UiBuilder.Child(o, "Look");
        look.AddComponent(new SpriteRenderer { Sprite = AbilityArt.Slime(), Size = new Vector2(36f, 36f), SortingOrder = 8 });
        // There are no triggers, and no state leads on to Hit or DestroySlug, so these two have to
        // be played by name; renaming them here breaks whoever does so. Hit passes into Stuck by
        // itself, while DestroySlug has no follower and ends fully transparent.
        var controller = new AnimatorController()
            .AddState("Fly", 0.5f, loop: true, apply: (a, k) => SlimeLook.Apply(a, SlimeLook.Mode.Fly, k))
            .AddState("Hit", 0.35f, loop: false, apply: (a, k) => SlimeLook.Apply(a, SlimeLook.Mode.Hit, k), next: "Stuck")
            .AddState("Stuck", 2f, loop: true, apply: (a, k) => SlimeLook.Apply(a, SlimeLook.Mode.Stuck, k))
            .AddState("DestroySlug", 1f, loop: false, apply: (a, k) => SlimeLook.Apply(a, SlimeLook.Mode.Dissolve, k));
        controller.DefaultState = "Fly";
        look.AddComponent(new SlimeLook());
        look.AddComponent(new Animator { Controller = controller });
    });

    public static ObjectTemplate SlugPlatform()
    {
        var t = Templates.Platform(SlugName);
        t.Prototype.AddComponent(new Slug { SlugPiece = SlimePiece() });
        return t;
    }
}

/// <summary>The duplicator's halo: faint and filling as hits charge it, pulsing when charged, flaring while it holds two planets.</summary>
public sealed class DuplicatorLook : Component
{
    public enum Mode { Idle, Increase, Holding, Decrease }

    /// <summary>
    /// Found on first use and left out of copying, so that each platform made from the template
    /// looks up its own halo and duplicator instead of keeping the prototype's.
    /// </summary>
    [NotCopied] private SpriteRenderer? _halo;
    [NotCopied] private Duplicator? _dup;
    [NotCopied] private float _last = 1f;

    /// <summary>
    /// The state callbacks receive just the animator, so the look is found through it; without one
    /// the call does nothing.
    /// </summary>
    public static void Apply(Animator a, Mode mode, float t) => a.GetComponent<DuplicatorLook>()?.Show(mode, t);

    private void Show(Mode mode, float t)
    {
        _halo ??= GetComponent<SpriteRenderer>();
        _dup ??= GetComponentInParent<Duplicator>();
        if (_halo == null) return;
        float size, alpha;
        switch (mode)
        {
            // Increase ends at 90 + 60 = 150, the size Holding pulses around and Decrease starts
            // from, so the halo does not jump in size between these states. Change the three
            // together.
            case Mode.Increase: size = 90f + 60f * t; alpha = 0.5f + 0.4f * t; break;
            case Mode.Holding: size = 150f + 8f * MathF.Sin(t * MathF.PI * 2f); alpha = 0.85f; break;
            case Mode.Decrease: size = 150f * (1f - t) + 60f * t; alpha = 0.85f * (1f - t); break;
            default:
                // boundCount is what remains, so the charge is full at 0. With a ReloadCount of 10
                // and a boundCount of 4 the charge is 0.6, giving size 82 and alpha 0.37. A
                // missing duplicator or a ReloadCount of zero or less counts as no charge, which
                // also avoids dividing by zero.
                float charge = _dup == null || _dup.ReloadCount <= 0 ? 0f : 1f - Math.Clamp(_dup.boundCount / (float)_dup.ReloadCount, 0f, 1f);
                bool ready = _dup?.ready == true;
                // Once ready, the charge no longer matters. The sine runs through two full waves
                // per loop, so the 1.2-second Idle state pulses every 0.6 seconds.
                size = ready ? 96f + 10f * MathF.Sin(t * MathF.PI * 4f) : 70f + 20f * charge;
                alpha = ready ? 0.8f : 0.1f + 0.45f * charge;
                break;
        }
        _last = alpha;
        _halo.Size = new Vector2(size, size);
        _halo.Color = AbilityArt.DuplicatorColor.WithAlpha(_last);
    }
}

/// <summary>The cage's bars: dim while counting down, bright and breathing while open, glowing hot while they hold a planet.</summary>
public sealed class CageLook : Component
{
    [NotCopied] private SpriteRenderer? _bars;
    [NotCopied] private Cage? _cage;

    public static void Apply(Animator a, bool locked, float t) => a.GetComponent<CageLook>()?.Show(locked, t);

    private void Show(bool locked, float t)
    {
        _bars ??= GetComponent<SpriteRenderer>();
        // The cage component is on the parent of the bars. If none is found, the open look cannot
        // be chosen and unlocked bars stay dim.
        _cage ??= GetComponentInParent<Cage>();
        if (_bars == null) return;
        // Shifts the sine into the range 0 to 1: 0.5 at the start of a loop, 1 at a quarter and 0
        // at three quarters.
        float pulse = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2f);
        // Tested first, so the locked look wins whatever waitPlanet says. The blend towards white
        // moves between 0.35 and 0.65.
        if (locked) _bars.Color = Color.Lerp(AbilityArt.CageColor, Color.White, 0.35f + 0.3f * pulse);
        else if (_cage?.waitPlanet == true) _bars.Color = Color.Lerp(Color.White, AbilityArt.CageColor, 0.3f * pulse).WithAlpha(0.75f + 0.25f * pulse);
        else _bars.Color = new Color(0.75f, 0.7f, 0.7f, 0.42f);
    }
}

/// <summary>A slime piece's look: wobbling in flight, splatting on landing, quivering while stuck, shrinking away when it dissolves.</summary>
public sealed class SlimeLook : Component
{
    public enum Mode { Fly, Hit, Stuck, Dissolve }

    [NotCopied] private SpriteRenderer? _blob;

    public static void Apply(Animator a, Mode mode, float t) => a.GetComponent<SlimeLook>()?.Show(mode, t);

    private void Show(Mode mode, float t)
    {
        _blob ??= GetComponent<SpriteRenderer>();
        if (_blob == null) return;
        float w, h, alpha = 1f;
        switch (mode)
        {
            // Width and height change in opposite directions, so the blob stretches instead of
            // growing: 40 by 32 at a quarter of the loop, 32 by 40 at three quarters.
            case Mode.Fly: w = 36f + 4f * MathF.Sin(t * MathF.PI * 2f); h = 36f - 4f * MathF.Sin(t * MathF.PI * 2f); break;
            // Lands flat at 126 by 66 and settles to 96 by 96, exactly where Stuck begins, so the
            // change of state does not show.
            case Mode.Hit: w = 96f + 30f * (1f - t); h = 96f - 30f * (1f - t); break;
            case Mode.Stuck: w = 96f + 4f * MathF.Sin(t * MathF.PI * 2f); h = 96f - 3f * MathF.Sin(t * MathF.PI * 2f); break;
            // Dissolve also starts from 96 by 96. It shrinks to about 38 by 29, height faster than
            // width, and is gone through its alpha rather than its size.
            default: w = 96f * (1f - 0.6f * t); h = 96f * (1f - 0.7f * t); alpha = 1f - t; break;
        }
        _blob.Size = new Vector2(w, h);
        _blob.Color = Color.White.WithAlpha(alpha);
    }
}
