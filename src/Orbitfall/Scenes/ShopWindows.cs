/*
 * Builds the interface objects for three menu screens in code: the platform shop, the choice of
 * reward and the sponsor screen. Each builder lays out its widgets, then passes them to a
 * controller component and connects the clicks it owns; Back and Skip buttons go out to the
 * caller. All three screens draw platforms with the same layered picture, which is built empty and
 * takes its look from a platform name. Controllers are created after the widgets they refer to, so
 * the order of statements inside a builder matters.
 */
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Menus;
using Orbitfall.Platforms;
using Orbitfall.Progress;

namespace Orbitfall.Scenes;

/// <summary>
/// A platform drawn in the interface: its glow, end caps and bar in the platform's own colours, with the
/// mark of its ability on top (the guns, the cage, the slime, the ice, the duplicator's halo).
/// </summary>
public sealed class PlatPicture : Component
{
    /// <summary>
    /// The layers may each be null, and Show skips the ones that are missing. Build fills them all.
    /// </summary>
    public ImageWidget? Glow, Left, Middle, Right;
    /// <summary>
    /// Both marks carry the same sprite. The second is visible only for the gravity gun, which
    /// needs one barrel on each side.
    /// </summary>
    public ImageWidget? Mark, Mark2;

    /// <summary>
    /// Repaints the picture for one platform. Every value that depends on the platform is written
    /// again on each call, so the same picture can be switched from one name to another without
    /// keeping the old mark or colours.
    /// </summary>
    public void Show(string name)
    {
        var theme = Look.PlatformTheme(name);
        if (Glow != null) { Glow.Sprite = theme.Glow; Glow.Color = theme.Color.WithAlpha(0.6f); }
        if (Left != null) Left.Sprite = theme.LeftCap;
        if (Middle != null) Middle.Sprite = theme.Middle;
        if (Right != null) Right.Sprite = theme.RightCap;
        // Names outside this list have no mark, and the null result then hides both mark layers
        // below.
        Sprite? mark = name switch
        {
            AbilityTemplates.GravityGunName => AbilityArt.GunBarrel(),
            AbilityTemplates.CageName => AbilityArt.CageDome(),
            AbilityTemplates.SlugName => AbilityArt.Slime(),
            AbilityTemplates.IceName => AbilityArt.IceBar(),
            AbilityTemplates.DuplicatorName => AbilityArt.ChargeHalo(),
            _ => null,
        };
        // The colour has to change together with the sprite: clear hides the layer when there is
        // no mark, and white brings it back if an earlier call had hidden it.
        if (Mark != null) { Mark.Sprite = mark; Mark.Color = mark == null ? Color.Clear : Color.White; }
        if (Mark2 != null) { Mark2.Sprite = mark; Mark2.Color = name == AbilityTemplates.GravityGunName ? Color.White : Color.Clear; }
        // Placement uses fractions of the picture's size, so it works at any width. The last arm
        // serves the duplicator and also the platforms without a mark, where the layer is already
        // clear and its place doesn't show.
        if (Mark?.Rect is { } r)
        {
            // Each mark sits where the ability shows on the platform.
            (Vector2 at, Vector2 size) = name switch
            {
                AbilityTemplates.GravityGunName => (new Vector2(-0.26f, 0.3f), new Vector2(0.14f, 0.5f)),
                AbilityTemplates.CageName => (new Vector2(0f, 0.42f), new Vector2(0.42f, 0.75f)),
                AbilityTemplates.SlugName => (new Vector2(0f, 0.55f), new Vector2(0.36f, 0.4f)),
                AbilityTemplates.IceName => (new Vector2(0f, 0.95f), new Vector2(0.9f, 0.22f)),
                _ => (new Vector2(0f, 0.45f), new Vector2(0.4f, 0.7f)),
            };
            // Requires a RectTransform on the picture's own object, which Build provides through
            // its element.
            var box = GetComponent<RectTransform>()!.SizeDelta;
            // The offset is scaled by width across and by height up. For the gravity gun on a 220
            // by 66 picture, (-0.26, 0.3) becomes (-57.2, 19.8).
            r.AnchoredPosition = at * box;
            // Both sides of the mark are measured against the width, not the low height of the
            // bar. The gun's (0.14, 0.5) on a 220 wide picture gives 30.8 by 110, so marks can
            // rise well above the platform.
            r.SizeDelta = size * new Vector2(box.X, box.X);
            // The second barrel mirrors the first across the centre: same height and size,
            // opposite x, so +57.2 in the 220 wide case.
            if (Mark2?.Rect is { } r2) { r2.AnchoredPosition = new Vector2(-at.X, at.Y) * box; r2.SizeDelta = r.SizeDelta; }
        }
    }

    /// <summary>A picture of <paramref name="width"/> canvas units under a parent.</summary>
    public static PlatPicture Build(SceneObject parent, string objName, Vector2 anchor, Vector2 at, float width)
    {
        // The height follows from the width, so callers choose only one number: 220 gives 66, and
        // 70 gives 21. No sprites are assigned in this method; the picture needs a call to Show
        // with a platform name before it looks like one.
        float h = width * 0.3f;
        var o = UiBuilder.Element(parent, objName, anchor, at, new Vector2(width, h));
        ImageWidget Piece(string n, Vector2 pos, Vector2 size, BlendMode blend = BlendMode.Alpha)
        {
            // Pieces are centred on the picture, and none takes the pointer, so a picture placed
            // on a button or card doesn't get in the way of clicks and drags.
            var p = UiBuilder.Element(o, n, new Vector2(0.5f, 0.5f), pos, size);
            return p.AddComponent(new ImageWidget { Color = Color.White, PointerTarget = false });
        }
        // A cap is three quarters as wide as it is high. With a height of 66 that is 49.5.
        float cap = h * 48f / 64f;
        var glow = Piece("Glow", Vector2.Zero, new Vector2(width * 1.25f, h * 2.2f));
        // The bar fills the space between the caps plus 2 units, which tucks one unit under each
        // cap and avoids a visible seam. At width 220 it is 220 - 99 + 2 = 123 wide, reaching 61.5
        // from the centre, while the caps begin at 60.5.
        var middle = Piece("Middle", Vector2.Zero, new Vector2(width - 2f * cap + 2f, h));
        // Half of (width - cap) puts the cap's outer edge exactly on the picture's edge: at width
        // 220 the centre is at -85.25 and the edge at -110.
        var left = Piece("LeftCap", new Vector2(-(width - cap) / 2f, 0f), new Vector2(cap, h));
        var right = Piece("RightCap", new Vector2((width - cap) / 2f, 0f), new Vector2(cap, h));
        // The 10 by 10 size is only a start; Show replaces the position and size of both marks.
        var mark = Piece("Mark", Vector2.Zero, new Vector2(10, 10));
        var mark2 = Piece("Mark2", Vector2.Zero, new Vector2(10, 10));
        mark.PreserveAspect = mark2.PreserveAspect = true;
        return o.AddComponent(new PlatPicture { Glow = glow, Left = left, Middle = middle, Right = right, Mark = mark, Mark2 = mark2 });
    }
}

/// <summary>The menu's shop window, reward menu and sponsor screen.</summary>
internal static class ShopWindows
{
    /// <summary>
    /// These strings are the names the buttons are built with, so code that looks a button up
    /// should use the constants and not repeat the text.
    /// </summary>
    public const string ShopButton = "ShopButton", ShopAction = "ShopAction", ShopPrevious = "ShopPrevious", ShopNext = "ShopNext",
        ShopBack = "ShopBack", RewardButton = "RewardButton", RewardDoubleScore = "RewardDoubleScore", RewardDoubleSpeed = "RewardDoubleSpeed",
        RewardTestPlatform = "RewardTestPlatform", RewardWatch = "RewardWatch", RewardBack = "RewardBack", SponsorSkip = "SponsorSkip",
        RewardOffersSwitch = "RewardOffersSwitch";

    /// <summary>
    /// Shared by the two Back buttons and Skip, which keeps them quieter than the main action of
    /// each screen.
    /// </summary>
    private static readonly Color Muted = new(0.42f, 0.38f, 0.78f);

    /// <summary>The shop window; <paramref name="menuPicture"/> is the main menu's picture of the selected platform.</summary>
    public static SceneObject BuildShop(SceneObject canvas, PlatsData? catalogue, ShowSelectedPlat menuPicture, out Button back)
    {
        // The window's UiWindow component comes from MenuUi.Window; the end of this method relies
        // on it being there.
        var window = MenuUi.Window(canvas, "ShopWindow", backdrop: false);
        var panel = MenuUi.Panel(window, "ShopPanel", new Vector2(0, 10), new Vector2(490, 780));
        MenuUi.Title(panel, TextIds.ShopTitle, -56, Palette.AccentCyan);
        var balanceObj = UiBuilder.Element(panel, "Balance", new Vector2(0.5f, 1f), new Vector2(14, -108), new Vector2(200, 36));
        var balance = UiBuilder.Text(balanceObj, "", 28, Palette.Gold, TextAlign.Center, true);
        balance.Outline = Palette.TextOutline;
        balance.PointerTarget = false;
        balanceObj.AddComponent(new CreditsText());
        var star = UiBuilder.Element(panel, "BalanceStar", new Vector2(0.5f, 1f), new Vector2(-56, -108), new Vector2(30, 30));
        star.AddComponent(new ImageWidget { Sprite = GameArt.Shared.StarIcon, Color = Palette.Gold, PointerTarget = false, PreserveAspect = true });

        // The carousel: a drag area over the cards, which are clipped to nothing but fade beside the middle one.
        var area = UiBuilder.Element(panel, "Carousel", new Vector2(0.5f, 1f), new Vector2(0, -262), new Vector2(490, 250));
        // Invisible but still a pointer target: this gives the carousel a surface that receives
        // drags over its whole area.
        area.AddComponent(new ImageWidget { Color = Color.Clear, PointerTarget = true });
        var cards = UiBuilder.Element(area, "Cards", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 250));
        var names = new List<string>();
        // Cheapest first, and platforms of equal price keep the catalogue's order. A null
        // catalogue leaves the list empty, so the shop is built without cards.
        if (catalogue != null) foreach (var (name, _) in catalogue.PlatCost.OrderBy(p => p.Value)) names.Add(name);
        foreach (var name in names) Card(cards, name);
        // Added after the loop, when the cards already exist under their parent.
        var scroll = area.AddComponent(new ShopScroll { Cards = cards.Transform, WindowObject = window });
        // The arrows share the carousel's height of -262. Move all three together, or the arrows
        // will no longer line up with the cards.
        var prev = MenuUi.IconButton(panel, ShopPrevious, GameArt.Shared.Chevron(false), new Vector2(0f, 1f), new Vector2(40, -262), 56, Palette.AccentCyan, out _);
        var next = MenuUi.IconButton(panel, ShopNext, GameArt.Shared.Chevron(true), new Vector2(1f, 1f), new Vector2(-40, -262), 56, Palette.AccentCyan, out _);
        prev.Click.AddListener(() => scroll.Step(-1));
        next.Click.AddListener(() => scroll.Step(1));

        var nameObj = UiBuilder.Element(panel, "PlatName", new Vector2(0.5f, 1f), new Vector2(0, -418), new Vector2(420, 46));
        // The default platform's texts fill these two lines at first. What matters later is the
        // LocalizationClient on each text object, which the controller receives so that it can
        // change the text.
        var nameText = UiBuilder.LocalText(nameObj, TextIds.Plat(PlatsData.DefaultPlatform), 34, Palette.TextWhite, bold: true);
        nameText.Outline = Palette.TextOutline;
        nameText.PointerTarget = false;
        var abilityObj = UiBuilder.Element(panel, "Ability", new Vector2(0.5f, 1f), new Vector2(0, -492), new Vector2(410, 96));
        var abilityText = UiBuilder.LocalText(abilityObj, TextIds.PlatAbility(PlatsData.DefaultPlatform), MenuUi.BodySize, Palette.TextMuted);
        abilityText.Wrap = true;
        abilityText.PointerTarget = false;
        var speedLabelObj = UiBuilder.Element(panel, "SpeedLabel", new Vector2(0.5f, 1f), new Vector2(-50, -566), new Vector2(170, 34));
        UiBuilder.LocalText(speedLabelObj, TextIds.ShopSpeed, MenuUi.LabelSize - 2f, Palette.TextMuted, TextAlign.Center, true).PointerTarget = false;
        var speedObj = UiBuilder.Element(panel, "SpeedValue", new Vector2(0.5f, 1f), new Vector2(80, -566), new Vector2(80, 34));
        var speed = UiBuilder.Text(speedObj, "", MenuUi.LabelSize, Palette.AccentCyan, TextAlign.Center, true);
        speed.PointerTarget = false;

        // No click listener is added here; the button is handed to ShopController as SelectButton.
        var action = MenuUi.Button(panel, ShopAction, TextIds.ShopBuy, new Vector2(0.5f, 0f), new Vector2(0, 142), 300, Palette.Success);
        back = MenuUi.Button(panel, ShopBack, TextIds.MenuBack, new Vector2(0.5f, 0f), new Vector2(0, 58), 220, Muted, 62f, 24f);
        window.AddComponent(new ShopController
        {
            Scroll = scroll,
            Speed = speed,
            PlatNameLine = nameText.GetComponent<LocalizationClient>(),
            AbilitiesLine = abilityText.GetComponent<LocalizationClient>(),
            SelectButton = action,
            MenuPlatDisplay = menuPicture,
        });
        // Keyboard or gamepad focus starts on the action button, not on Back.
        window.GetComponent<UiWindow>()!.DefaultSelectable = action;
        return window;
    }

    /// <summary>One card: a glass tile with the platform's picture and, until it is owned, its price.</summary>
    private static void Card(SceneObject cards, string name)
    {
        // The object carries the platform's name, and all cards start at the same centre point, so
        // their spread along the carousel isn't decided here.
        var card = UiBuilder.Element(cards, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 230));
        // Lets the pointer through to the drag area behind, so a drag can begin on a card. The
        // CanvasGroup also covers the whole card as one unit.
        card.AddComponent(new CanvasGroup { BlocksPointer = false });
        card.AddComponent(new ImageWidget { Sprite = Look.CounterRow(), SliceBorder = Look.CounterBorder, Color = Color.White.WithAlpha(0.85f), PointerTarget = false });
        var picture = PlatPicture.Build(card, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0, 18), 220);
        picture.Show(name);
        var price = UiBuilder.Element(card, "Price", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(180, 40));
        price.AddComponent(new ImageWidget { Sprite = Look.CounterRow(), SliceBorder = Look.CounterBorder, Color = Palette.Gold.WithAlpha(0.35f), PointerTarget = false });
        var icon = UiBuilder.Element(price, "Star", new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(26, 26));
        icon.AddComponent(new ImageWidget { Sprite = GameArt.Shared.StarIcon, Color = Palette.Gold, PointerTarget = false, PreserveAspect = true });
        var label = UiBuilder.Element(price, "Label", new Vector2(0.5f, 0.5f), new Vector2(14, 2), new Vector2(120, 34));
        // Starts empty; the price isn't known to this method, which receives only the name.
        var t = UiBuilder.Text(label, "", 26, Palette.Gold, TextAlign.Center, true);
        t.Outline = Palette.TextOutline;
        t.PointerTarget = false;
    }

    /// <summary>The reward menu: three choices under a gliding frame, the watch button and back.</summary>
    public static SceneObject BuildRewards(SceneObject canvas, MenuMoves moves, AdsManager ads, Btn_RewardWindowOpen windowButton, out Button back)
    {
        var window = MenuUi.Window(canvas, "RewardWindow", backdrop: false);
        var panel = MenuUi.Panel(window, "RewardPanel", new Vector2(0, 10), new Vector2(480, 660));
        MenuUi.Title(panel, TextIds.RewardTitle, -58, Palette.Gold);
        var hintObj = UiBuilder.Element(panel, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(420, 56));
        var hint = UiBuilder.LocalText(hintObj, TextIds.RewardHint, MenuUi.BodySize, Palette.TextMuted);
        hint.Wrap = true;
        hint.PointerTarget = false;

        // The frame starts at -200, the height of the first row, to match FirstSelect below. It is
        // 98 high and the rows are 106 apart, so it surrounds one choice without reaching the next
        // frame position.
        var frameObj = UiBuilder.Element(panel, "Selector", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(412, 98));
        frameObj.AddComponent(new ImageWidget { Sprite = GameArt.Shared.FocusRing, SliceBorder = GameArt.FocusRingSliceBorder, Color = Palette.Gold, PointerTarget = false });
        var selector = window.AddComponent(new RewardSelector { SelectorTransform = frameObj.GetComponent<RectTransform>() });
        (string name, string text, RewardType type, float y)[] items =
        [
            (RewardDoubleScore, TextIds.RewardDoubleScore, RewardType.DoubleScore, -200),
            (RewardDoubleSpeed, TextIds.RewardDoubleSpeed, RewardType.DoubleSpeed, -306),
            (RewardTestPlatform, TextIds.RewardTestPlatform, RewardType.TestPlatform, -412),
        ];
        foreach (var (name, text, type, y) in items)
        {
            var button = MenuUi.Button(panel, name, text, new Vector2(0.5f, 1f), new Vector2(0, y), 390, Palette.AccentViolet, 84f, 28f);
            var label = button.Object.FindChild("Label")!.GetComponent<RectTransform>()!;
            // Moves the text right and narrows it to free the button's left end, where the 64 wide
            // glow centred at 48 covers 16 to 80.
            label.AnchoredPosition = new Vector2(38, 3);
            label.SizeDelta = new Vector2(290, 68);
            var glowObj = UiBuilder.Element(button.Object, "Glow", new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(64, 64));
            var glow = glowObj.AddComponent(new ImageWidget { Sprite = GameArt.Shared.SoftDot, Color = Palette.Gold.WithAlpha(0.18f), PointerTarget = false });
            var item = button.Object.AddComponent(new RewardItem { bonusType = type, Highlight = glow });
            if (type == RewardType.TestPlatform)
            {
                // This row shows a platform instead of a fixed icon. Show isn't called here; the
                // selector gets the picture, along with the row's object.
                var pic = PlatPicture.Build(button.Object, "TestPlat", new Vector2(0f, 0.5f), new Vector2(50, 0), 70);
                selector.testPlat_img = pic;
                selector.TestPlatformItem = button.Object;
            }
            else
            {
                var iconObj = UiBuilder.Element(button.Object, "Icon", new Vector2(0f, 0.5f), new Vector2(48, 2), new Vector2(40, 40));
                var icon = iconObj.AddComponent(new ImageWidget { Sprite = type == RewardType.DoubleScore ? GameArt.Shared.StarIcon : GameArt.Shared.Chevron(true), Color = Palette.Gold, PointerTarget = false, PreserveAspect = true });
            }
            selector.Items.Add(item);
            // The item variable is declared inside the loop, so each listener keeps its own row
            // and not the last one.
            button.Click.AddListener(() => selector.SelectBonus(item));
        }
        // Must follow the loop, since the list is empty before it. The first entry is the double
        // score, and the same row gets the default focus below.
        selector.FirstSelect = selector.Items[0];

        var watch = MenuUi.Button(panel, RewardWatch, TextIds.RewardWatch, new Vector2(0.5f, 0f), new Vector2(0, 138), 300, Palette.Success);
        back = MenuUi.Button(panel, RewardBack, TextIds.MenuBack, new Vector2(0.5f, 0f), new Vector2(0, 56), 220, Muted, 62f, 24f);
        var get = window.AddComponent(new Btn_GetReward { bonusMenu = window, menuMoves = moves, rewardWindowOpen = windowButton, adsManager = ads });
        watch.Click.AddListener(get.OnClick);
        window.GetComponent<UiWindow>()!.DefaultSelectable = selector.Items[0].GetComponent<Button>();
        return window;
    }

    /// <summary>
    /// The sponsor screen: Orbitfall's planets and platforms on show with a tagline, a countdown to the reward
    /// and a skip button that becomes usable after five seconds (skipping forfeits the reward).
    /// </summary>
    public static AdsManager BuildSponsor(Scene scene, out Button skip)
    {
        // Its own canvas, over every menu window.
        var canvas = scene.CreateObject("SponsorCanvas");
        // The manager is later added to this canvas and not to the screen, because the screen is
        // switched off at the end while the canvas stays active.
        canvas.AddComponent(new Canvas { SortingOrder = 20 });
        var screen = MenuUi.Window(canvas, "SponsorScreen", backdrop: true, dim: 1f);
        // A sky of its own, so nothing of the menu shows through.
        var sky = UiBuilder.Stretched(screen, "Sky");
        sky.AddComponent(new ImageWidget { Sprite = Look.Background(), Color = Color.White, PointerTarget = false });
        var logo = UiBuilder.Element(screen, "Logo", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(220, 220));
        logo.AddComponent(new ImageWidget { Sprite = GameArt.Shared.Splash, Color = Color.White, PointerTarget = false, PreserveAspect = true });
        var titleObj = UiBuilder.Element(screen, "Title", new Vector2(0.5f, 1f), new Vector2(0, -292), new Vector2(480, 50));
        var title = UiBuilder.LocalText(titleObj, TextIds.SponsorTitle, 30, Palette.AccentCyan, bold: true);
        title.Outline = Palette.TextOutline;
        title.PointerTarget = false;

        // The showcase: a row of planets drifting over three platforms.
        string[] tags = ["Jupiter", "Earth", "Mars", "Saturn", "Neptune"];
        for (int i = 0; i < tags.Length; i++)
        {
            // Sizes go by position in the array, not by name: the first planet is 96, the fourth
            // 84, the rest 60. Reordering the tags therefore gives the large sizes to other
            // planets.
            float d = i == 0 ? 96 : i == 3 ? 84 : 60;
            // Planets stand 100 apart from -200 to 200, alternating between heights 120 and 70.
            // Jupiter lands at (-200, 120) and Earth at (-100, 70).
            var p = UiBuilder.Element(screen, "Showcase " + tags[i], new Vector2(0.5f, 0.5f), new Vector2(-200 + i * 100, 100 + (i % 2 == 0 ? 20 : -30)), new Vector2(d, d));
            p.AddComponent(new ImageWidget { Sprite = Look.PlanetSprite(tags[i], d), Color = Color.White, PointerTarget = false, PreserveAspect = true });
        }
        string[] plats = [AbilityTemplates.IceName, AbilityTemplates.CageName, AbilityTemplates.GravityGunName];
        for (int i = 0; i < plats.Length; i++)
        {
            // Three pictures 140 wide stand 160 apart, leaving 20 between the platforms; the
            // middle one hangs 30 lower, at -70 instead of -40.
            var pic = PlatPicture.Build(screen, "Showcase " + plats[i], new Vector2(0.5f, 0.5f), new Vector2(-160 + i * 160, -40 - (i == 1 ? 30 : 0)), 140);
            pic.Show(plats[i]);
        }
        var taglineObj = UiBuilder.Element(screen, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(460, 80));
        var tagline = UiBuilder.LocalText(taglineObj, TextIds.SponsorTagline, 28, Palette.TextWhite, bold: true);
        tagline.Wrap = true;
        tagline.Outline = Palette.AccentViolet;
        tagline.PointerTarget = false;

        var countObj = UiBuilder.Element(screen, "Countdown", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(400, 40));
        var count = UiBuilder.LocalText(countObj, TextIds.SponsorCountdown, 26, Palette.Gold, TextAlign.Center, true, 15);
        count.PointerTarget = false;
        skip = MenuUi.Button(screen, SponsorSkip, TextIds.SponsorSkip, new Vector2(0.5f, 0f), new Vector2(0, 100), 220, Muted, 62f, 24f);
        // Skip starts disabled, and the manager holds the button so that it can be enabled later.
        skip.Interactable = false;
        screen.GetComponent<UiWindow>()!.DefaultSelectable = skip;
        var ads = canvas.AddComponent(new AdsManager { Screen = screen, CountdownText = count.GetComponent<LocalizationClient>(), SkipButton = skip });
        skip.Click.AddListener(ads.Skip);
        // Hidden last, once all references are set, so the sponsor screen doesn't cover the menu
        // from the start.
        screen.SetActive(false);
        return ads;
    }
}
