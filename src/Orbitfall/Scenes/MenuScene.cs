/*
 * Builds the whole menu in code: a sky with its own camera, a canvas with the windows, and the
 * listeners that connect buttons to actions. Build is the entry point; it calls the private
 * builders, which hand their buttons back through out parameters, so that most clicks are wired in
 * one place. The canvas object carries the MenuMoves, StartLevel and BackButton components that
 * the builders rely on, so these come before the windows. Windows are built once and then shown or
 * hidden, and sibling order decides which lies on top. RecordText fills in the record line when it
 * starts.
 */
using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Localization;
using Orbitfall.Menus;
using Orbitfall.Progress;

namespace Orbitfall.Scenes;

/// <summary>
/// The menu scene "Menu": the starfield with drifting planets, the main menu with the daily challenge, the
/// level list, the start panel of a level with its instructions, the sliding settings and the question before
/// quitting. The bestiary and the shop are windows still to come; the main menu offers only what exists.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    // Names of the buttons an input script can click.
    public const string TwoPlayersButton = "TwoPlayersButton";
    /// <summary>
    /// LevelsBack and DailyButton take their values from LevelListUi, and so cannot drift apart
    /// from the names used there. The shop, reward, bestiary and network buttons have their names
    /// in the classes of those windows.
    /// </summary>
    public const string PlayButton = "PlayButton", ContinueButton = "ContinueButton", LevelsButton = "LevelsButton",
        SettingsButton = "SettingsButton", QuitButton = "QuitButton", QuitYes = "QuitYes", QuitNo = "QuitNo",
        StartButton = "StartButton", LevelsBack = LevelListUi.LevelsBack, InstructionsBack = "InstructionsBack", DailyButton = LevelListUi.DailyButton,
        SettingsBack = "SettingsBack", LanguageButton = "LanguageButton", MusicSwitch = "MusicSwitch", SoundSwitch = "SoundSwitch",
        MusicVolume = "MusicVolume", EffectsVolume = "EffectsVolume", LanguageBack = "LanguageBack";

    /// <summary>The name of the drop-down entry of a language ("Language.Russian").</summary>
    public static string LanguageEntry(LanguageKeys language) => "Language." + language;

    /// <summary>
    /// Assembles the scene in an order that matters: sky, canvas components, windows, listeners,
    /// then the cover and the focus layer. A new window belongs before the cover, should start
    /// inactive, and needs its back button in the list given to BackButton.
    /// </summary>
    public static void Build(Scene scene)
    {
        LocalizationStarter.AddTo(scene);
        MusicPlayer.AddTo(scene);
        var sounds = scene.CreateObject("Sounds");
        sounds.AddComponent(new AudioSource());
        sounds.AddComponent(new Orbitfall.Sound.MatchSounds());
        // The sky comes before the canvas because MenuMoves takes the camera's Animator as its
        // BgAnim.
        var camera = BuildSky(scene);

        var canvasObj = scene.CreateObject("MenuCanvas");
        canvasObj.AddComponent(new Canvas { SortingOrder = 0 });
        var raycast = canvasObj.AddComponent(new RaycastToggle());
        var moves = canvasObj.AddComponent(new MenuMoves { BgAnim = camera, MenuRaycastToggle = raycast });
        // Puts the window switcher into the scene's bindings, so that code without a reference to
        // the canvas can resolve it.
        scene.Bindings.Bind(moves);
        var start = canvasObj.AddComponent(new StartLevel());
        var back = canvasObj.AddComponent(new BackButton());

        // The start panel is made first and lifted above the others at the end, so the main menu's daily button and the
        // level list can name it.
        var instructions = BuildInstructions(canvasObj, start, out var startButton, out var instructionsBack);
        // BuildMain looks up MenuMoves and BackButton on the canvas, so both must be attached by
        // now. It also makes the network room window and wires that window and the two-player
        // button itself, which is why neither appears among the out parameters.
        var main = BuildMain(canvasObj, start, instructions, out var play, out var cont, out var levels, out var bestiaryButton, out var settingsButton, out var quit);
        moves.MainMenu = main;
        start.ContinueBtn = cont;

        var levelsWindow = LevelListUi.Build(canvasObj, instructions, out var levelsBack);
        levelsWindow.SetActive(false);
        // Lifts the start panel above the main menu and the level list, both of which can open it.
        // Settings, bestiary and the quit question are created after this line and therefore still
        // come later in sibling order.
        instructions.Transform.SetAsLastSibling();
        instructions.SetActive(false);
        var settings = BuildSettings(canvasObj, out var settingsBack, out var languageBack);
        var bestiaryWindow = BestiaryWindow.Build(canvasObj, BestiaryWindow.Entries(), out var bestiaryBack);
        bestiaryWindow.SetActive(false);
        var quitDialog = BuildQuit(canvasObj, out var yes, out var no);
        quitDialog.SetActive(false);

        // Listeners are attached only now that all the windows they name exist. Opening and
        // closing share one toggle call, so a window's button and its back button run the same
        // code.
        play.Click.AddListener(start.StartSingle);
        cont.Click.AddListener(start.ContinueSingle);
        levels.Click.AddListener(() => moves.ToggleWithAnimation(levelsWindow));
        levelsBack.Click.AddListener(() => moves.ToggleWithAnimation(levelsWindow));
        startButton.Click.AddListener(start.StartLevelScene);
        instructionsBack.Click.AddListener(() =>
        {
            // Closes the panel without the camera move, then makes the level list's back button
            // usable again, whatever state it was left in while the panel lay over the list.
            moves.QuickToggle(instructions);
            levelsBack.Interactable = true;
        });
        bestiaryButton.Click.AddListener(() => moves.ToggleWithAnimation(bestiaryWindow));
        bestiaryBack.Click.AddListener(() => moves.ToggleWithAnimation(bestiaryWindow));
        settingsButton.Click.AddListener(settings.Switcher);
        settingsBack.Click.AddListener(settings.Switcher);
        quit.Click.AddListener(() => moves.QuickToggle(quitDialog));
        no.Click.AddListener(() => moves.QuickToggle(quitDialog));
        yes.Click.AddListener(() => canvasObj.Scene!.Host.RequestQuit());
        // Has to follow BuildMain, since the shop and reward buttons are placed on the main menu.
        var shopBack = ShopAndRewards(scene, canvasObj, main, moves, out var rewardBack, out var skip);
        // Inner screens stand before the ones they lie on: the language list before settings, the
        // start panel before the level list, and the main menu's own quit button last. The room
        // window's back button was already added by BuildMain and so precedes them all. Place a
        // new window's button by the same rule.
        back.Buttons.AddRange([no, skip, languageBack, settingsBack, instructionsBack, levelsBack, bestiaryBack, shopBack, rewardBack, quit]);
        // The choice is made once, here, from the state Continue has at this moment.
        main.GetComponent<UiWindow>()!.DefaultSelectable = cont.Interactable ? cont : play;

        // The cover that fades away the first time the menu shows in a run; clear on later visits.
        var cover = UiBuilder.Stretched(canvasObj, "Cover");
        // Created after the canvas's other windows so that it lies over them. It is no pointer
        // target, so it does not take clicks meant for the buttons beneath.
        cover.AddComponent(new ImageWidget { Sprite = null, Color = Color.Clear, PointerTarget = false });
        cover.AddComponent(new LoaderHide());

        MenuUi.FocusLayer(scene);
    }

    /// <summary>
    /// The shop, the reward menu and the sponsor screen with their buttons on the main menu: the shop button,
    /// the reward button in the top corner and the picture of the selected platform. Returns the shop's back button.
    /// </summary>
    private static Button ShopAndRewards(Scene scene, SceneObject canvas, SceneObject main, MenuMoves moves, out Button rewardBack, out Button skip)
    {
        // The catalogue is not made here but taken from the scene's bindings, so it has to be
        // available there before the menu is built.
        var catalogue = scene.Bindings.Resolve<Orbitfall.Platforms.PlatsData>();
        var analytics = canvas.AddComponent(new Orbitfall.Analytics.MenuAnalytics());
        var picture = PlatPicture.Build(main, "SelectedPlat", new Vector2(0f, 0f), new Vector2(92, 52), 120);
        // This component is handed to the shop as well, which links the shop to the platform
        // picture on the main menu.
        var shown = picture.Object.AddComponent(new ShowSelectedPlat { PlatImage = picture });
        // The 330 repeats the column width w of BuildMain, and the position mirrors the bestiary
        // button at x -86 in the same row. Change the two places together, or the pair no longer
        // lines up.
        var shopButton = MenuUi.Button(main, ShopWindows.ShopButton, TextIds.MenuShop, new Vector2(0.5f, 0.5f), new Vector2(86, -222), 330 / 2f + 6f, Palette.Gold, MenuUi.ButtonHeight, 26f);
        var shop = ShopWindows.BuildShop(canvas, catalogue, shown, out var shopBack);
        shop.SetActive(false);
        // The analytics event belongs to this button alone; closing through the back button
        // toggles the same window without sending it.
        shopButton.Click.AddListener(() => { analytics.SendUserOpenStore(); moves.ToggleWithAnimation(shop); });
        shopBack.Click.AddListener(() => moves.ToggleWithAnimation(shop));

        var ads = ShopWindows.BuildSponsor(scene, out skip);
        var rewardButton = MenuUi.IconButton(main, ShopWindows.RewardButton, GameArt.Shared.StarIcon, new Vector2(1f, 0f), new Vector2(-56, 56), 72, Palette.Gold, out _);
        var windowButton = rewardButton.Object.AddComponent(new Btn_RewardWindowOpen { adsManager = ads });
        // The ticker sits on the canvas and not on the button, so its object stays active even
        // when the main menu is hidden.
        canvas.AddComponent(new RewardWindowTicker { Button = windowButton });
        var rewards = ShopWindows.BuildRewards(canvas, moves, ads, windowButton, out rewardBack);
        rewards.SetActive(false);
        var back = rewardBack;
        rewardButton.Click.AddListener(() => moves.ToggleWithAnimation(rewards));
        back.Click.AddListener(() => moves.ToggleWithAnimation(rewards));
        return shopBack;
    }

    /// <summary>The sky: the starfield, twinkling stars and a few planets drifting by; its camera plays the window switch.</summary>
    private static Animator BuildSky(Scene scene)
    {
        // Half the visible width follows from the window's shape: at 1920 by 1080 it is 500 * 1920
        // / 1080, about 889 world units. Math.Max keeps a window of zero height from dividing by
        // zero. The size is read once, so the sky is laid out for the window as it was at build
        // time.
        var screen = scene.Host.ScreenSize;
        const float half = 500f;
        float halfWidth = half * screen.X / Math.Max(1f, screen.Y);
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent(new Camera { OrthographicHalfHeight = half, ClearColor = Palette.BackgroundDeep });
        scene.MainCamera = cam;
        scene.Background = Palette.BackgroundDeep;
        var bg = scene.CreateObject("Background");
        // The factor is 2.3 where 2 would just fill the view, so the starfield reaches 15 percent
        // beyond each edge. Sorting orders stack the sky from back to front: starfield -100, stars
        // -90, planets -40, vignette 90.
        bg.AddComponent(new SpriteRenderer { Sprite = Look.Background(), Size = new Vector2(halfWidth * 2.3f, half * 2.3f), SortingOrder = -100 });
        // One generator with a constant argument serves all the stars, drawing x, y, size, period
        // and phase in that order for each. An extra draw inside the loop shifts every value that
        // comes after it.
        var rng = new GameRandom(11);
        var stars = Look.StarSprites();
        for (int i = 0; i < 60; i++)
        {
            var s = scene.CreateObject("Star" + i);
            // Stars may lie up to 10 percent outside the view on each side, so the field does not
            // visibly end at the border.
            s.Transform.Position = new Vector3(rng.Range(-halfWidth * 1.1f, halfWidth * 1.1f), rng.Range(-half * 1.1f, half * 1.1f), 0);
            float size = rng.Range(4f, 14f);
            // The index wraps around, so any number of star pictures works as long as there is at
            // least one; an empty array would fail on the modulo.
            s.AddComponent(new SpriteRenderer { Sprite = stars[i % stars.Length], Size = new Vector2(size, size), SortingOrder = -90, Blend = BlendMode.Additive, Color = Color.White.WithAlpha(0.8f) });
            // The phase covers nearly a full turn (6.28 is about two pi) and the periods differ,
            // so the stars do not blink together.
            s.AddComponent(new Twinkle { Period = rng.Range(2f, 6f), Phase = rng.Range(0f, 6.28f), MinAlpha = 0.15f, MaxAlpha = 0.95f });
        }
        (string tag, Vector2 at, float d, Vector2 v)[] planets =
        [
            ("Jupiter", new(-halfWidth * 0.78f, half * 0.58f), 120f, new(1.2f, -0.6f)),
            ("Earth", new(halfWidth * 0.8f, -half * 0.2f), 70f, new(-0.9f, 0.4f)),
            ("Mars", new(-halfWidth * 0.62f, -half * 0.72f), 48f, new(1.0f, 0.5f)),
            ("Neptune", new(halfWidth * 0.55f, half * 0.9f), 56f, new(-0.6f, -0.8f)),
        ];
        // Positions above are fractions of the half extents, so the planets keep their places in
        // any window shape: in a 1920 by 1080 window Jupiter starts near x -693, y 290.
        for (int i = 0; i < planets.Length; i++)
        {
            var (tag, at, d, v) = planets[i];
            var p = scene.CreateObject("Drifting " + tag);
            p.Transform.Position = new Vector3(at, 0);
            // In front of the scenery: on wide windows only the starfield repeats beside the field, not the planets.
            p.AddComponent(new SpriteRenderer { Sprite = Look.PlanetSprite(tag, d), SortingOrder = -40, Color = Color.White.WithAlpha(0.9f) });
            // Values derived from the index keep the planets out of step: the spin changes sign
            // from one to the next, Bob runs 6, 8, 10, 12 and Phase 0, 1.7, 3.4, 5.1.
            p.AddComponent(new Drift { Velocity = v, Spin = (i % 2 == 0 ? 3f : -4f), Bob = 6f + i * 2f, Phase = i * 1.7f });
        }
        var vignette = scene.CreateObject("Vignette");
        vignette.AddComponent(new SpriteRenderer { Sprite = Look.Vignette(), Size = new Vector2(halfWidth * 2.4f, half * 2.4f), SortingOrder = 90, Color = Color.White.WithAlpha(0.8f) });

        // The window switch: the camera leans in and settles back, in real time.
        var controller = new AnimatorController();
        // Idle keeps setting the zoom to zero, so the camera rests at exactly its normal height
        // after a switch, whatever the last sampled frame of the movement was.
        controller.AddState("Idle", 1f, loop: true, apply: (a, _) => SetZoom(a, 0f));
        // Half a sine wave starts and ends at zero, so there is no jump on entering or leaving the
        // state. At t 0.5 the sine is 1 and the camera is closest.
        controller.AddState("Switch", 0.5f, loop: false, next: "Idle", apply: (a, t) => SetZoom(a, MathF.Sin(t * MathF.PI)));
        controller.DefaultState = "Idle";
        controller.AddTrigger(null, "Switch", "Switch");
        // The Animator has to sit on the camera's own object, because SetZoom looks for the Camera
        // beside it.
        return camObj.AddComponent(new Animator { Controller = controller, UnscaledTime = true });
    }

    /// <summary>
    /// Maps k from 0 to 1 onto a half height from 500 down to 464; a smaller height shows less of
    /// the world and so looks closer. The 500 must equal the constant half in BuildSky, or the view
    /// would jump on the first animated frame. Without a camera nothing happens.
    /// </summary>
    private static void SetZoom(Animator a, float k)
    {
        var cam = a.GetComponent<Camera>();
        if (cam != null) cam.OrthographicHalfHeight = 500f - 36f * k;
    }

    /// <summary>
    /// Creates the main menu on the canvas and returns its window, with the buttons Build has to
    /// wire as out parameters. The start panel is passed in because the daily challenge button
    /// needs it.
    /// </summary>
    private static SceneObject BuildMain(SceneObject canvas, StartLevel start, SceneObject instructions, out Button play, out Button cont, out Button levels, out Button bestiary, out Button settings, out Button quit)
    {
        var main = MenuUi.Window(canvas, "MainMenu", backdrop: false);
        var logo = UiBuilder.Element(main, "Logo", new Vector2(0.5f, 1f), new Vector2(0, -146), new Vector2(270, 270));
        logo.AddComponent(new ImageWidget { Sprite = GameArt.Shared.Splash, Color = Color.White.WithAlpha(0.9f), PointerTarget = false, PreserveAspect = true });
        var titleObj = UiBuilder.Element(main, "GameTitle", new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(480, 96));
        var title = UiBuilder.Text(titleObj, "ORBITFALL", 72, Palette.TextWhite, bold: true);
        title.Outline = Palette.AccentViolet;
        title.PointerTarget = false;
        var recordObj = UiBuilder.Element(main, "Record", new Vector2(0.5f, 1f), new Vector2(0, -302), new Vector2(400, 34));
        var record = UiBuilder.LocalText(recordObj, TextIds.MenuRecord, 24, Palette.Gold, bold: true);
        record.PointerTarget = false;
        // RecordText writes through the LocalizationClient that LocalText put on this label, so
        // the number becomes part of the translated sentence.
        recordObj.AddComponent(new RecordText { Text = record.GetComponent<LocalizationClient>() });

        const float w = 330f;
        var center = new Vector2(0.5f, 0.5f);
        // One column of buttons about 80 units apart, the bestiary sharing its row with the shop, two players on
        // one screen with the network match, and the row of settings and quit at the bottom.
        play = MenuUi.Button(main, PlayButton, TextIds.MenuPlay, center, new Vector2(0, 100), w, Palette.AccentCyan);
        cont = MenuUi.Button(main, ContinueButton, TextIds.MenuContinue, center, new Vector2(0, 22), w, Palette.AccentViolet);
        levels = MenuUi.Button(main, LevelsButton, TextIds.MenuLevels, center, new Vector2(0, -56), w, Palette.AccentMagenta);
        LevelListUi.Daily(main, instructions, new Vector2(0, -140), w);
        // Paired buttons are 330 / 2 + 6 = 171 wide and centred at -86 and 86. The left one thus
        // ends at -0.5 and the right one begins at 0.5, leaving a gap of one unit; widening them
        // makes them overlap.
        bestiary = MenuUi.Button(main, BestiaryWindow.BestiaryButton, TextIds.MenuBestiary, center, new Vector2(-86, -222), w / 2f + 6f, Palette.AccentViolet, MenuUi.ButtonHeight, 26f);
        var twoPlayers = MenuUi.Button(main, TwoPlayersButton, TextIds.MenuTwoPlayers, center, new Vector2(-86, -298), w / 2f + 6f, Palette.Success, MenuUi.ButtonHeight, 24f);
        twoPlayers.Click.AddListener(start.StartTwoPlayer);
        // The room screen of a network match.
        var network = MenuUi.Button(main, Orbitfall.Net.NetScenes.LocalNetworkButton, TextIds.MenuLocalNetwork, center, new Vector2(86, -298), w / 2f + 6f, Palette.AccentCyan, MenuUi.ButtonHeight, 24f);
        var rooms = Orbitfall.Net.NetScenes.BuildRoomWindow(canvas, out var roomsBack);
        // Relies on Build having attached MenuMoves already. The lambdas below keep this
        // reference, so a missing component would only show as a failure when the button is
        // clicked.
        var moves = canvas.GetComponent<MenuMoves>()!;
        network.Click.AddListener(() => moves.ToggleWithAnimation(rooms));
        roomsBack.Click.AddListener(() => moves.ToggleWithAnimation(rooms));
        // Registered here because the room window's back button never leaves this method. Without
        // a BackButton component the step is silently skipped.
        canvas.GetComponent<BackButton>()?.Buttons.Add(roomsBack);
        settings = MenuUi.Button(main, SettingsButton, TextIds.MenuSettings, center, new Vector2(-86, -372), w / 2f + 6f, new Color(0.42f, 0.38f, 0.78f), 66f, 24f);
        quit = MenuUi.Button(main, QuitButton, TextIds.MenuQuit, center, new Vector2(86, -372), w / 2f + 6f, new Color(0.42f, 0.38f, 0.78f), 66f, 24f);
        return main;
    }

    /// <summary>The start panel of a chosen level or daily challenge: its title, its goals and their description, Start and Back.</summary>
    private static SceneObject BuildInstructions(SceneObject canvas, StartLevel start, out Button startButton, out Button backButton)
    {
        var window = MenuUi.Window(canvas, "InstructionsWindow", backdrop: true);
        var panel = MenuUi.Panel(window, "InstructionsPanel", new Vector2(0, 10), new Vector2(470, 600));
        var titleObj = UiBuilder.Element(panel, "LevelTitle", new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(380, 60));
        var title = UiBuilder.LocalText(titleObj, TextIds.MenuLevel, 44, Palette.TextWhite, TextAlign.Center, true, 1);
        title.Outline = Palette.TextOutline;
        var goalObj = UiBuilder.Element(panel, "GoalCaption", new Vector2(0.5f, 1f), new Vector2(0, -122), new Vector2(380, 28));
        UiBuilder.LocalText(goalObj, TextIds.MenuGoal, 20, Palette.TextMuted, bold: true);
        var icons = UiBuilder.Element(panel, "IconsPanel", new Vector2(0.5f, 1f), new Vector2(0, -196), new Vector2(420, 100));
        var descObj = UiBuilder.Element(panel, "Description", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(400, 150));
        // Starts empty; the InstructionValueSet added below holds this widget and supplies the
        // goal text.
        var desc = UiBuilder.Text(descObj, "", MenuUi.BodySize + 2f, Palette.TextWhite);
        desc.Wrap = true;
        desc.PointerTarget = false;
        var described = descObj.AddComponent(new InstructionValueSet { TextObj = desc });
        startButton = MenuUi.Button(panel, StartButton, TextIds.MenuStart, new Vector2(0.5f, 0f), new Vector2(0, 138), 300, Palette.Success);
        backButton = MenuUi.Button(panel, InstructionsBack, TextIds.MenuBack, new Vector2(0.5f, 0f), new Vector2(0, 56), 220, new Color(0.42f, 0.38f, 0.78f), 62f, 24f);
        // Gathers what the panel needs to show a chosen level: the title to fill, the area for the
        // goal icons, the template to copy for each goal and the pictures, which are told apart by
        // name.
        var set = panel.AddComponent(new InstructionsSet
        {
            Description = described,
            IconsPanel = icons,
            IconObj = GoalIcon(),
            Sprites = GoalSprites(),
            Title = title.GetComponent<LocalizationClient>(),
        });
        // The two components refer to each other, so one link can only be set after both exist.
        described.instructionsSet = set;
        // StartLevel gets the window itself, not the inner panel that carries InstructionsSet.
        start.Instructions_panel = window;
        window.GetComponent<UiWindow>()!.DefaultSelectable = startButton;
        return window;
    }

    /// <summary>One goal of the instructions panel: its picture in a glowing disc, the number under it.</summary>
    private static ObjectTemplate GoalIcon() => ObjectTemplate.Build("Goal", o =>
    {
        // The template's root has no canvas parent yet, so it is given its own rectangle of 88 by
        // 100 units; the disc and the number are anchored to its top and bottom.
        o.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88, 100)));
        var disc = UiBuilder.Element(o, "Disc", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(64, 64));
        disc.AddComponent(new ImageWidget { Sprite = Look.CounterRow(), SliceBorder = Look.CounterBorder, Color = Color.White.WithAlpha(0.9f), PointerTarget = false });
        var icon = UiBuilder.Element(disc, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        // No sprite is set here, because the template serves every kind of goal and the pictures
        // travel separately in the Sprites list.
        icon.AddComponent(new ImageWidget { PointerTarget = false, PreserveAspect = true, Color = Color.White });
        var value = UiBuilder.Element(o, "Value", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(88, 30));
        var t = value.AddComponent(new TextWidget { Text = "", FontSize = 26, Bold = true, Color = Palette.Gold, Outline = Palette.TextOutline, PointerTarget = false });
    });

    /// <summary>The goal pictures by icon name: "Score", "Time", "AllCount" and every planet kind.</summary>
    private static List<Sprite> GoalSprites()
    {
        var art = GameArt.Shared;
        var list = new List<Sprite>
        {
            Named(art.StarIcon, "Score"),
            Named(art.ClockIcon, "Time"),
            Named(art.IconPlanet, "AllCount"),
        };
        // Each planet picture takes its tag as its name, so a goal icon can be found by the tag of
        // its kind. A new entry in PlanetTags is picked up without a change here.
        foreach (var tag in GameArt.PlanetTags) list.Add(Named(Look.PlanetSprite(tag, 40f), tag));
        return list;
    }

    /// <summary>
    /// Makes a second Sprite over the same texture, with the same scale and pivot but its own name.
    /// The art's shared sprite keeps its name, and no pixels are redrawn.
    /// </summary>
    private static Sprite Named(Sprite s, string name) => new(s.Texture, s.PixelsPerUnit, s.Pivot, name);

    /// <summary>
    /// Builds the settings in two layers: a holder that stays active and the window inside it that
    /// is shown and hidden. The animators and the Settings component sit on the holder, because on
    /// the window they would be switched off along with it and could not bring it back.
    /// </summary>
    private static Settings BuildSettings(SceneObject canvas, out Button back, out Button languageBack)
    {
        var holder = UiBuilder.Stretched(canvas, "SettingsHolder");
        var window = MenuUi.Window(holder, "SettingsPanel", backdrop: true, dim: 0.8f);
        var panel = MenuUi.Panel(window, "Panel", new Vector2(0, 0), new Vector2(480, 790));
        MenuUi.Title(panel, TextIds.MenuSettings, -60, Palette.AccentCyan);

        // Rows are placed from the panel's top edge downwards, each step lowering y: language
        // -150, music -236, sound -322, the two volumes -418 and -514, reward offers -612. The
        // back button is anchored to the bottom, at -726 of the 790 units, so a further row needs
        // a taller panel.
        float y = -150;
        Row(panel, "LanguageRow", TextIds.MenuLanguage, y);
        var langButton = MenuUi.Button(panel, LanguageButton, TextIds.MenuLanguage, new Vector2(1f, 1f), new Vector2(-110, y), 170, Palette.AccentViolet, 62f, 26f);
        var langLabel = langButton.Object.FindChild("Label")!;
        var langText = langLabel.GetComponent<TextWidget>()!;
        // This label shows the name of the current language, not a fixed caption. Its
        // LocalizationClient is switched off and then removed so that it cannot write the caption
        // back over the text given to LanguageSetting.
        langLabel.GetComponent<LocalizationClient>()!.Enabled = false;
        Destroy(langLabel.GetComponent<LocalizationClient>()!);

        y -= 86;
        Row(panel, "MusicRow", TextIds.MenuMusic, y);
        var music = MenuUi.IconButton(panel, MusicSwitch, GameArt.Shared.NoteIcon(true), new Vector2(1f, 1f), new Vector2(-160, y), 62, Palette.AccentCyan, out var musicImage);
        var musicButton = music.Object.AddComponent(new MusicButton { ImgMusic = musicImage, OnMusSpr = GameArt.Shared.NoteIcon(true), OffMusSpr = GameArt.Shared.NoteIcon(false) });
        music.Click.AddListener(musicButton.MusicTurn);
        // The state is passed as a function that reads the preferences at each call, so the label
        // has no copy of its own that could go stale.
        OnOff(panel, "MusicState", y, () => MusicPlayer.MusicOn(canvas.Scene!.Host.Preferences));

        y -= 86;
        Row(panel, "SoundRow", TextIds.MenuSoundEffects, y);
        var sound = MenuUi.IconButton(panel, SoundSwitch, GameArt.Shared.SpeakerIcon(true), new Vector2(1f, 1f), new Vector2(-160, y), 62, Palette.AccentCyan, out var soundImage);
        var soundScript = sound.Object.AddComponent(new SoundScript { Img = soundImage, OnSound = GameArt.Shared.SpeakerIcon(true), OffSound = GameArt.Shared.SpeakerIcon(false) });
        sound.Click.AddListener(soundScript.SoundTurn);
        OnOff(panel, "SoundState", y, () => SoundScript.Sound);

        y -= 96;
        VolumeRow(panel, MusicVolume, TextIds.MenuMusicVolume, y, music: true);
        y -= 96;
        VolumeRow(panel, EffectsVolume, TextIds.MenuEffectsVolume, y, music: false);

        y -= 98;
        Row(panel, "RewardOffersRow", TextIds.MenuRewardOffers, y);
        var offers = MenuUi.IconButton(panel, ShopWindows.RewardOffersSwitch, GameArt.Shared.StarIcon, new Vector2(1f, 1f), new Vector2(-160, y), 62, Palette.Gold, out _);
        // The click only changes the stored preference; the label in the same row learns of it
        // through its own reading function.
        offers.Click.AddListener(() => RewardOffers.Toggle(canvas.Scene!.Host.Preferences));
        OnOff(panel, "RewardOffersState", y, () => RewardOffers.On(canvas.Scene!.Host.Preferences));

        back = MenuUi.Button(panel, SettingsBack, TextIds.MenuBack, new Vector2(0.5f, 0f), new Vector2(0, 64), 240, new Color(0.42f, 0.38f, 0.78f), 66f, 26f);

        // The language drop-down: a panel of the eleven languages over the settings.
        var dropdown = MenuUi.Window(window, "LanguagePanel", backdrop: true);
        dropdown.AddComponent(new CanvasGroup());
        var list = MenuUi.Panel(dropdown, "List", new Vector2(0, 0), new Vector2(440, 500));
        MenuUi.Title(list, TextIds.MenuLanguage, -48, Palette.AccentCyan, 32f);
        var setting = holder.AddComponent(new LanguageSetting { Label = langText, Dropdown = dropdown.Transform });
        var languages = Languages.All;
        // Fills two columns row by row. With eleven languages the last has index 10, so column 0
        // and row 5, which gives x -100 and y -112 - 5 * 64 = -432.
        for (int i = 0; i < languages.Length; i++)
        {
            int col = i % 2, row = i / 2;
            var entry = MenuUi.Button(list, LanguageEntry(languages[i]), TextIds.MenuLanguage, new Vector2(0.5f, 1f),
                new Vector2(col == 0 ? -100 : 100, -112 - row * 64), 190, Palette.AccentCyan, 56f, 24f);
            var label = entry.Object.FindChild("Label")!;
            // A language is listed under its own native name whatever the current language is, so
            // the label must not be translated. Each language in Languages.All needs an entry in
            // NativeName.
            Destroy(label.GetComponent<LocalizationClient>()!);
            label.GetComponent<TextWidget>()!.Text = Languages.NativeName[languages[i]];
            entry.Object.AddComponent(new LanguageButton { languageSetting = setting, languageKey = languages[i] });
        }
        // Takes the free twelfth cell, beside the eleventh language in row 5. A twelfth language
        // would land on the same spot, so this position and the list's height depend on the count.
        languageBack = MenuUi.Button(list, LanguageBack, TextIds.MenuBack, new Vector2(0.5f, 1f), new Vector2(100, -112 - 5 * 64), 190, new Color(0.42f, 0.38f, 0.78f), 56f, 24f);
        languageBack.Click.AddListener(setting.ShowHidePanel);
        langButton.Click.AddListener(setting.ShowHidePanel);
        var dropAnim = holder.AddComponent(new Animator { Controller = DropdownAnimation.For(dropdown), UnscaledTime = true });
        // The holder ends up with two Animators, one for the drop-down and one for the sliding
        // panel. Each is therefore handed over by reference, as a lookup by type could not tell
        // them apart.
        setting.DropdownAnim = dropAnim;
        dropdown.SetActive(false);

        // The panel slides in from the right and back, in real time; "speed" runs it one way or the other.
        var anim = new AnimatorController();
        // The resting state switches the window off, and only when it is still on, so the repeated
        // calls of the loop do no further work.
        anim.AddState("Hidden", 1f, loop: true, apply: (_, _) => { if (window.ActiveSelf) window.SetActive(false); });
        // The same state serves both directions. The remaining distance is 560 * (1 - t) cubed:
        // 560 units at t 0, 70 at t 0.5 and none at t 1, so the panel arrives gently. Played
        // backwards it ends near t 0, where the window is switched off.
        anim.AddState("SettingsShow", 0.35f, loop: false, apply: (_, t) =>
        {
            bool shown = t > 0.001f;
            // SetActive is called only on a real change, not on every animated frame.
            if (window.ActiveSelf != shown) window.SetActive(shown);
            float e = 1f - MathF.Pow(1f - t, 3f);
            var rt = window.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2((1f - e) * 560f, 0);
        });
        anim.DefaultState = "Hidden";
        var animator = holder.AddComponent(new Animator { Controller = anim, UnscaledTime = true });
        // Begins in the closing direction, so the panel stays hidden until Settings.Switcher is
        // called by one of its two buttons.
        animator.SetFloat("speed", -1f);
        // Hides the window at once, without waiting for the animator's first update.
        window.SetActive(false);
        return holder.AddComponent(new Settings { SettingsAnim = animator });
    }

    /// <summary>
    /// Removes a component through the scene that owns its object; for an object that is in no
    /// scene the call does nothing.
    /// </summary>
    private static void Destroy(Component c) => c.Object.Scene?.Destroy(c);

    /// <summary>
    /// Places a caption at the left edge of the settings panel. The anchor is the top left corner,
    /// so y is negative and counts downwards, and the same y puts a control on the right into the
    /// same row.
    /// </summary>
    private static void Row(SceneObject panel, string name, string textId, float y)
    {
        var o = UiBuilder.Element(panel, name, new Vector2(0f, 1f), new Vector2(150, y), new Vector2(230, 40));
        var t = UiBuilder.LocalText(o, textId, MenuUi.LabelSize, Palette.TextWhite, TextAlign.Left);
        t.PointerTarget = false;
    }

    /// <summary>
    /// Adds the On/Off word at the right edge of a row. The text starts as "on" only as a
    /// placeholder: SwitchLabel holds the LocalizationClient and the isOn function and sets the
    /// word from them.
    /// </summary>
    private static void OnOff(SceneObject panel, string name, float y, Func<bool> isOn)
    {
        var o = UiBuilder.Element(panel, name, new Vector2(1f, 1f), new Vector2(-74, y), new Vector2(90, 40));
        var t = UiBuilder.LocalText(o, TextIds.MenuOn, MenuUi.LabelSize, Palette.AccentCyan, bold: true);
        t.PointerTarget = false;
        o.AddComponent(new SwitchLabel { Label = t.GetComponent<LocalizationClient>(), IsOn = isOn });
    }

    /// <summary>
    /// Builds a caption and a percentage 20 units above y and the slider 22 units below it. The
    /// bare name goes to the track, the part that is clicked, while the texts get suffixes, so a
    /// search by name finds the slider.
    /// </summary>
    private static void VolumeRow(SceneObject panel, string name, string textId, float y, bool music)
    {
        var labelObj = UiBuilder.Element(panel, name + "Label", new Vector2(0f, 1f), new Vector2(150, y + 20), new Vector2(230, 34));
        UiBuilder.LocalText(labelObj, textId, MenuUi.LabelSize - 2f, Palette.TextWhite, TextAlign.Left).PointerTarget = false;
        var percentObj = UiBuilder.Element(panel, name + "Percent", new Vector2(1f, 1f), new Vector2(-74, y + 20), new Vector2(90, 34));
        var percent = UiBuilder.Text(percentObj, "", MenuUi.LabelSize - 2f, Palette.AccentCyan, bold: true);
        percent.PointerTarget = false;
        var track = UiBuilder.Element(panel, name, new Vector2(0.5f, 1f), new Vector2(0, y - 22), new Vector2(380, 34));
        // A fully transparent image that takes the pointer over 380 by 34 units. The visible bar
        // is only 14 units high and would be hard to hit; it, the fill and the knob ignore the
        // pointer, so the track receives the input alone.
        track.AddComponent(new ImageWidget { Color = Color.Clear, PointerTarget = true });
        var back = UiBuilder.Element(track, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 14));
        back.AddComponent(new ImageWidget { Sprite = Look.BarBack(), SliceBorder = GameArt.BarSliceBorder / 2, Color = Color.White.WithAlpha(0.7f), PointerTarget = false });
        // Two units smaller than the bar on every side, which leaves the bar's edge visible as a
        // frame around the fill.
        var fillObj = UiBuilder.Element(track, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(376, 10));
        var fill = fillObj.AddComponent(new ImageWidget { Sprite = Look.BarFill(), Color = Palette.AccentCyan, Fill = FillMethod.Horizontal, PointerTarget = false });
        var knob = UiBuilder.Element(track, "Knob", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        knob.AddComponent(new ImageWidget { Sprite = GameArt.Shared.Knob, Color = Color.White, PointerTarget = false });
        // The slider works in whole percent from 0 to 100 in steps of 5, and moves the fill and
        // the knob itself.
        var slider = track.AddComponent(new Slider { Min = 0, Max = 100, Step = 5, Fill = fill, Handle = knob.GetComponent<RectTransform>() });
        // Connects the slider to one of the two volumes, chosen by the music flag, and gives it
        // the percentage text, which starts empty.
        track.AddComponent(new VolumeSlider { Slider = slider, Music = music, Percent = percent });
    }

    private static SceneObject BuildQuit(SceneObject canvas, out Button yes, out Button no)
    {
        var window = MenuUi.Window(canvas, "QuitDialog", backdrop: true);
        var panel = MenuUi.Panel(window, "Panel", new Vector2(0, 20), new Vector2(440, 280));
        var q = UiBuilder.Element(panel, "Question", new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(380, 100));
        var text = UiBuilder.LocalText(q, TextIds.MenuQuitQuestion, 28, Palette.TextWhite, bold: true);
        text.Wrap = true;
        text.PointerTarget = false;
        yes = MenuUi.Button(panel, QuitYes, TextIds.MenuYes, new Vector2(0.5f, 0f), new Vector2(-100, 66), 180, Palette.DangerRed, 70f);
        no = MenuUi.Button(panel, QuitNo, TextIds.MenuNo, new Vector2(0.5f, 0f), new Vector2(100, 66), 180, Palette.AccentCyan, 70f);
        // No is selected when the question opens, so pressing confirm a second time by accident
        // does not quit the game.
        window.GetComponent<UiWindow>()!.DefaultSelectable = no;
        return window;
    }
}

/// <summary>"Record: 120" on the main menu, from the free-play record.</summary>
public sealed class RecordText : Component
{
    /// <summary>
    /// May be null, in which case the record is not written and nothing fails.
    /// </summary>
    public LocalizationClient? Text;
    /// <summary>
    /// Reads the record once, when the component starts, and passes it as the value for the
    /// translated text. A player with no stored record gets 0.
    /// </summary>
    protected override void Start() => Text?.Set(TextIds.MenuRecord, Host.Preferences.GetInt(PrefKeys.Record.Name, 0));
}
