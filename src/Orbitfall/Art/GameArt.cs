using System.Collections.Concurrent;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>
/// The pieces of one platform design. Lay them out left to right: <see cref="LeftCap"/> (pivot on its
/// right edge), <see cref="Middle"/> stretched horizontally (pivot at its centre), <see cref="RightCap"/>
/// (pivot on its left edge). <see cref="Glow"/> is a soft white pill to stretch under the whole bar,
/// tinted with <see cref="Color"/>. All sizes are in world units.
/// </summary>
/// <param name="CapWidth">Width of each cap sprite.</param>
/// <param name="EndInset">Transparent glow margin at the outer end of each cap, before the bar starts.</param>
/// <param name="Height">Height of every piece (the bar plus its glow above and below).</param>
/// <param name="BarHeight">Height of the solid bar itself.</param>
public sealed record PlatformSprites(Sprite LeftCap, Sprite Middle, Sprite RightCap, Sprite Glow, Color Color,
    float CapWidth, float EndInset, float Height, float BarHeight)
{
    /// <summary>
    /// Where the pieces go for a bar whose solid part is <paramref name="barWidth"/> wide, centred on 0:
    /// the x of the left cap's pivot, the middle's stretched width, the x of the right cap's pivot.
    /// Bars narrower than the two caps keep a zero-width middle.
    /// </summary>
    public (float leftCapX, float middleWidth, float rightCapX) Layout(float barWidth)
    {
        float middle = MathF.Max(0f, barWidth - 2f * (CapWidth - EndInset));
        return (-middle / 2f, middle, middle / 2f);
    }
}

/// <summary>
/// Every picture of the game, drawn in code on first use and kept (safe to use from several threads).
/// <para>
/// Planet convention: planet textures are <see cref="PlanetTexturePixels"/> square with the planet's
/// disc <see cref="PlanetDiscPixels"/> across at the centre; the atmosphere glow (and Saturn's ring)
/// fills the margin. <see cref="PlanetSprite"/> sets pixels-per-unit to
/// <c>PlanetDiscPixels / worldDiameter</c>, so the disc is exactly the collider's diameter and the
/// whole sprite is <see cref="PlanetSpriteScale"/> (1.6) times that diameter.
/// </para>
/// <para>
/// Interface sprites use one texture pixel per canvas unit and give the nine-slice border to put in
/// <see cref="ImageWidget.SliceBorder"/>.
/// </para>
/// </summary>
public sealed class GameArt
{
    // ---------------------------------------------------------------- sizes

    public const int PlanetTexturePixels = 128;
    public const int PlanetDiscPixels = 80;
    /// <summary>Sprite side ÷ visible disc diameter for planets (and the team ring).</summary>
    public const float PlanetSpriteScale = PlanetTexturePixels / (float)PlanetDiscPixels;

    public const int WellTexturePixels = 256;
    /// <summary>Diameter of a well's core (the star's face, the black hole's shadow) in its texture.</summary>
    public const int WellCorePixels = 72;
    /// <summary>Sprite side ÷ core diameter for wells.</summary>
    public const float WellSpriteScale = WellTexturePixels / (float)WellCorePixels;

    public const int SaucerTextureWidth = 128, SaucerTextureHeight = 96;
    public const int SupernovaTexturePixels = 256;
    public const int BackgroundPixelsWide = 540, BackgroundPixelsHigh = 960;

    public const int PlatformTexturePixelsHigh = 64, PlatformBarPixelsHigh = 26;
    public const int PlatformCapPixelsWide = 48, PlatformMiddlePixelsWide = 8;

    public const int PanelTexturePixels = 96, PanelSliceBorder = 32;
    public const int TopBarTextureWidth = 64, TopBarTextureHeight = 96, TopBarSliceBorder = 30;
    public const int ButtonTextureWidth = 128, ButtonTextureHeight = 96, ButtonSliceBorder = 40;
    public const int BarTextureWidth = 64, BarTextureHeight = 32, BarSliceBorder = 16;
    public const int CounterTextureWidth = 128, CounterTextureHeight = 56, CounterSliceBorder = 28;
    public const int IconTexturePixels = 64;
    public const int VignetteTextureWidth = 270, VignetteTextureHeight = 480;

    // ---------------------------------------------------------------- cache

    private static readonly Lazy<GameArt> LazyShared = new(() => new GameArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one cache the game uses.</summary>
    public static GameArt Shared => LazyShared.Value;

    /// <summary>A separate cache (the game uses <see cref="Shared"/>; tests and benchmarks make their own).</summary>
    internal GameArt() { }

    private readonly ConcurrentDictionary<string, Lazy<object>> _cache = new(StringComparer.Ordinal);

    private volatile ArtDiskCache? _disk;

    /// <summary>
    /// Keeps the painted pictures under <paramref name="dataDirectory"/> from now on, so later runs read them
    /// instead of painting them (the window does this; tests and simulations paint in memory only).
    /// </summary>
    public void KeepOnDisk(string dataDirectory) => _disk = ArtDiskCache.Open(dataDirectory);

    /// <summary>A painted texture, read from the disk cache when there is one.</summary>
    private PixelTexture Painted(string key, Func<PixelTexture> paint) =>
        Get(key, () => _disk is { } disk ? disk.GetOrPaint(key, paint) : paint());

    private T Get<T>(string key, Func<T> make) where T : class =>
        (T)_cache.GetOrAdd(key, _ => new Lazy<object>(() => make(), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Draws everything now (for a loading screen or a benchmark) instead of on first use.</summary>
    public void WarmUp()
    {
        foreach (var paint in WarmUpSteps()) paint();
    }

    /// <summary>
    /// Draws everything on worker threads, what a match shows first at the front, and gives the task
    /// that ends when all is drawn. Whatever the game asks for meanwhile is drawn once: either it is
    /// ready, or the caller waits for the worker already drawing it, or it draws it itself.
    /// </summary>
    public Task WarmUpInBackground() => Task.Run(() =>
        Parallel.ForEach(Partitioner.Create(WarmUpSteps(), EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) }, paint => paint()));

    /// <summary>Every picture, one step each, in the order a match needs them.</summary>
    private List<Action> WarmUpSteps()
    {
        var steps = new List<Action>
        {
            () => _ = BackgroundTexture, () => Platform(PlatformThemes[0], 1f), () => _ = Vignette,
            () => _ = TopBar, () => _ = CounterRow, () => _ = ProgressBack, () => _ = ProgressFillWhite,
            () => _ = Panel, () => Button(ButtonStyle.White, false), () => _ = StarSprites, () => _ = Indicator,
            () => _ = SoftDot, () => _ = Spark, () => _ = TeamRingTexture,
            () => WellSprite("Star", 1f), () => WellSprite("BlackHole", 1f), () => Saucer(1f), () => Supernova(1f),
        };
        foreach (var tag in PlanetTags) steps.Add(() => PlanetTexture(tag));
        foreach (var name in PlatformThemes) steps.Add(() => Platform(name, 1f));
        steps.Add(() => _ = TwinkleStars);
        steps.Add(() => _ = ProgressFill);
        foreach (var style in Enum.GetValues<ButtonStyle>()) { steps.Add(() => Button(style, false)); steps.Add(() => Button(style, true)); }
        steps.Add(() => _ = IconHeart); steps.Add(() => _ = IconHeartEmpty); steps.Add(() => _ = IconPlanet);
        return steps;
    }

    // ---------------------------------------------------------------- planets

    /// <summary>The planet and rock tags that have their own look.</summary>
    public static IReadOnlyList<string> PlanetTags { get; } = PlanetKinds.Tags;

    public static bool IsKnownPlanet(string tag) => Array.IndexOf(PlanetKinds.Tags, tag) >= 0;

    /// <summary>
    /// The 128 × 128 texture of a planet kind. Unknown tags get a banded planet in a colour picked
    /// from the tag's letters (always the same for the same tag).
    /// </summary>
    public PixelTexture PlanetTexture(string tag) => Painted("planet:" + tag, () => PlanetKinds.Paint(tag));

    /// <summary>Pixels per world unit that make a planet's disc <paramref name="worldDiameter"/> across.</summary>
    public static float PlanetPixelsPerUnit(float worldDiameter)
    {
        if (!(worldDiameter > 0f) || !float.IsFinite(worldDiameter)) throw new ArgumentOutOfRangeException(nameof(worldDiameter));
        return PlanetDiscPixels / worldDiameter;
    }

    /// <summary>
    /// A planet sprite whose visible disc is <paramref name="worldDiameter"/> world units across
    /// (centre pivot); the sprite itself is <see cref="PlanetSpriteScale"/> times larger for the glow.
    /// </summary>
    public Sprite PlanetSprite(string tag, float worldDiameter) =>
        new(PlanetTexture(tag), PlanetPixelsPerUnit(worldDiameter), new Vector2(0.5f, 0.5f), tag);

    /// <summary>The team ring texture: a thin white glowing ring just outside a planet disc, in the planet layout.</summary>
    public PixelTexture TeamRingTexture => Painted("team-ring", SpacePainter.TeamRing);

    /// <summary>A team ring for a planet of <paramref name="worldDiameter"/>, to be tinted with the team colour.</summary>
    public Sprite TeamRing(float worldDiameter) => new(TeamRingTexture, PlanetPixelsPerUnit(worldDiameter), null, "team-ring");

    /// <summary>The mark of a team (1 double ring, 2 dashed ring) for a planet of <paramref name="worldDiameter"/>, to be tinted.</summary>
    public Sprite TeamMark(int team, float worldDiameter) => team == 1
        ? new(Painted("team-mark-1", () => SpacePainter.TeamMark(1)), PlanetPixelsPerUnit(worldDiameter), null, "team-mark-1")
        : new(Painted("team-mark-2", () => SpacePainter.TeamMark(2)), PlanetPixelsPerUnit(worldDiameter), null, "team-mark-2");

    // ---------------------------------------------------------------- platform

    /// <summary>The named platform designs with their own colour; any other name gets a colour from its letters.</summary>
    public static IReadOnlyList<string> PlatformThemes { get; } = ["Common", "Uncommon", "Rare", "Epic", "Legendary", "Mythic"];

    /// <summary>The neon colour of a platform design.</summary>
    public static Color PlatformColor(string name) => name switch
    {
        "Common" => Palette.AccentCyan,
        "Uncommon" => Palette.Success,
        "Rare" => Palette.FromBytes(0x5C, 0x8C, 0xFF),
        "Epic" => Palette.AccentMagenta,
        "Legendary" => Palette.Gold,
        "Mythic" => Palette.FromBytes(0xFF, 0x6A, 0x3C),
        // The ability platforms of the gravity gun, duplicator, cage, ice and slug.
        "GravityGun" => AbilityArt.GunColor,
        "Duplicator" => AbilityArt.DuplicatorColor,
        "Cage" => AbilityArt.CageColor,
        "Ice" => AbilityArt.IceColor,
        "Slug" => AbilityArt.SlimeColor,
        _ => Painter.Hsv(Noise.Hash01(NameSeed(name), 3), 0.65f, 1f),
    };

    private static int NameSeed(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    /// <summary>
    /// The platform pieces for a design, scaled so the solid bar is <paramref name="barWorldHeight"/> tall.
    /// </summary>
    public PlatformSprites Platform(string name, float barWorldHeight)
    {
        if (!(barWorldHeight > 0f) || !float.IsFinite(barWorldHeight)) throw new ArgumentOutOfRangeException(nameof(barWorldHeight));
        var pieces = Get("platform:" + name, () =>
        {
            // The three pieces are painted together; from the disk cache each is read on its own.
            (PixelTexture left, PixelTexture middle, PixelTexture right)? painted = null;
            (PixelTexture left, PixelTexture middle, PixelTexture right) All() => painted ??= SpacePainter.Platform(name, PlatformColor(name));
            if (_disk is not { } disk) { var (l0, m0, r0) = All(); return new[] { l0, m0, r0 }; }
            string key = "platform:" + name;
            return new[]
            {
                disk.GetOrPaint(key + ":left", () => All().left),
                disk.GetOrPaint(key + ":middle", () => All().middle),
                disk.GetOrPaint(key + ":right", () => All().right),
            };
        });
        PixelTexture l = pieces[0], m = pieces[1], r = pieces[2];
        var glow = Painted("platform:glow", SpacePainter.PlatformGlow);
        float ppu = PlatformBarPixelsHigh / barWorldHeight;
        float upp = 1f / ppu;
        return new PlatformSprites(
            new Sprite(l, ppu, new Vector2(1f, 0.5f), l.Name),
            new Sprite(m, ppu, new Vector2(0.5f, 0.5f), m.Name),
            new Sprite(r, ppu, new Vector2(0f, 0.5f), r.Name),
            new Sprite(glow, ppu, null, glow.Name),
            PlatformColor(name),
            PlatformCapPixelsWide * upp,
            (PlatformTexturePixelsHigh - PlatformBarPixelsHigh) / 2f * upp,
            PlatformTexturePixelsHigh * upp,
            barWorldHeight);
    }

    /// <summary>
    /// The same picture drained of colour and dimmed, for a platform whose energy is spent: every pixel
    /// becomes the grey of its own brightness, so the bar still reads as the same shape.
    /// </summary>
    public Sprite Spent(Sprite sprite)
    {
        var source = sprite.Texture;
        var grey = Get($"spent:{source.Id}", () => Greyed(source));
        return new Sprite(grey, sprite.PixelsPerUnit, sprite.Pivot, sprite.Name + ":spent")
        {
            SourceX = sprite.SourceX, SourceY = sprite.SourceY, SourceWidth = sprite.SourceWidth, SourceHeight = sprite.SourceHeight,
        };
    }

    private static PixelTexture Greyed(PixelTexture source)
    {
        var t = new PixelTexture(source.Width, source.Height, source.Name + ":spent") { Smooth = source.Smooth };
        for (int i = 0; i < source.Pixels.Length; i++)
        {
            uint p = source.Pixels[i];
            float r = (p & 0xFF) / 255f, g = ((p >> 8) & 0xFF) / 255f, b = ((p >> 16) & 0xFF) / 255f;
            // Brightness, a little flattened so the neon highlights do not stay glaring.
            float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
            float v = 0.18f + 0.62f * MathF.Pow(y, 0.8f);
            uint c = (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            t.Pixels[i] = c | (c << 8) | (c << 16) | (p & 0xFF000000u);
        }
        return t;
    }

    // ---------------------------------------------------------------- space

    /// <summary>The 540 × 960 starfield with nebula clouds and faint fixed stars.</summary>
    public PixelTexture BackgroundTexture => Painted("background", SpacePainter.Background);

    /// <summary>The background scaled to <paramref name="worldHeight"/> world units tall (centre pivot; its width keeps the 9:16 shape).</summary>
    public Sprite Background(float worldHeight) => new(BackgroundTexture, BackgroundPixelsHigh / worldHeight, null, "background");

    /// <summary>
    /// White star sprites for the twinkling layer, one texture pixel per unit: 0 a soft dot (16 px),
    /// 1 a small four-point sparkle (32 px), 2 a big sparkle with diagonal rays (64 px). Tint and pulse them.
    /// </summary>
    public IReadOnlyList<Sprite> StarSprites => Get("stars", () => SpacePainter.StarTextures().Select(t => new Sprite(t, 1f)).ToArray());

    /// <summary>Where the twinkling stars go over the background and how each one pulses.</summary>
    public IReadOnlyList<TwinkleStar> TwinkleStars => Get("twinkle", SpacePainter.TwinkleLayout);

    /// <summary>A white up-pointing chevron (64 px, one pixel per unit) for planets above the screen; tint it.</summary>
    public Sprite Indicator => Get("indicator", () => new Sprite(SpacePainter.Indicator(), 1f));

    /// <summary>A white soft round particle (32 px).</summary>
    public Sprite SoftDot => Get("particle:dot", () => new Sprite(SpacePainter.SoftDot(), 1f));

    /// <summary>A white four-point spark particle (32 px).</summary>
    public Sprite Spark => Get("particle:spark", () => new Sprite(SpacePainter.Spark(), 1f));

    /// <summary>
    /// A gravity well: "Star" (a bright star with rays) or "BlackHole" (a dark core in an accretion
    /// disc). The core is <paramref name="coreWorldDiameter"/> across; the sprite is
    /// <see cref="WellSpriteScale"/> times that. Unknown tags give the star.
    /// </summary>
    public Sprite WellSprite(string tag, float coreWorldDiameter)
    {
        var tex = tag == "BlackHole" ? Painted("well:BlackHole", SpacePainter.BlackHole) : Painted("well:Star", SpacePainter.StarWell);
        return new Sprite(tex, WellCorePixels / coreWorldDiameter, null, tag);
    }

    /// <summary>The flying saucer ("NLO"), the whole 128 × 96 sprite <paramref name="worldWidth"/> wide.</summary>
    public Sprite Saucer(float worldWidth) => new(Painted("saucer", SpacePainter.Saucer), SaucerTextureWidth / worldWidth, null, "NLO");

    /// <summary>The supernova burst (additive-friendly light), the whole sprite <paramref name="worldDiameter"/> across; scale and fade it.</summary>
    public Sprite Supernova(float worldDiameter) => new(Painted("supernova", SpacePainter.Supernova), SupernovaTexturePixels / worldDiameter, null, "supernova");

    // ---------------------------------------------------------------- interface

    private Sprite Ui(string key, Func<PixelTexture> make) => Get(key, () => new Sprite(Painted(key + ":texture", make), 1f));

    // ---- the menu ----
    public Sprite FocusRing => Ui("menu:focus-ring", MenuPainter.FocusRing);
    public const int FocusRingSliceBorder = MenuPainter.RingSliceBorder;
    public Sprite PauseIcon => Ui("menu:pause", MenuPainter.Pause);
    public Sprite StarIcon => Ui("menu:star", MenuPainter.Star);
    public Sprite ClockIcon => Ui("menu:clock", MenuPainter.Clock);
    public Sprite NoteIcon(bool on) => Ui(on ? "menu:note-on" : "menu:note-off", () => MenuPainter.Note(on));
    public Sprite SpeakerIcon(bool on) => Ui(on ? "menu:speaker-on" : "menu:speaker-off", () => MenuPainter.Speaker(on));
    public Sprite Chevron(bool right) => Ui(right ? "menu:chevron-right" : "menu:chevron-left", () => MenuPainter.Chevron(right));
    public Sprite Knob => Ui("menu:knob", MenuPainter.Knob);
    public Sprite Splash => Ui("menu:splash", MenuPainter.Splash);

    /// <summary>Rounded glass panel, 96 px; nine-slice with <see cref="PanelSliceBorder"/>.</summary>
    public Sprite Panel => Ui("ui:panel", UiPainter.Panel);
    /// <summary>Header strip with a neon bottom line, 64 × 96; nine-slice with <see cref="TopBarSliceBorder"/>.</summary>
    public Sprite TopBar => Ui("ui:topbar", UiPainter.TopBar);
    /// <summary>Cyan button background; nine-slice with <see cref="ButtonSliceBorder"/>.</summary>
    public Sprite ButtonNormal => Button(ButtonStyle.Cyan, false);
    public Sprite ButtonPressed => Button(ButtonStyle.Cyan, true);
    /// <summary>A button background in a colour scheme, up or pressed (128 × 96; the pressed face sits lower).</summary>
    public Sprite Button(ButtonStyle style, bool pressed) => Ui($"ui:button:{style}:{pressed}", () => UiPainter.Button(style, pressed));
    /// <summary>Progress bar trough, 64 × 32; nine-slice with <see cref="BarSliceBorder"/>.</summary>
    public Sprite ProgressBack => Ui("ui:bar:back", UiPainter.ProgressBack);
    /// <summary>Cyan progress fill in the same 64 × 32 layout as the trough (inset inside it).</summary>
    public Sprite ProgressFill => Ui("ui:bar:fill", () => UiPainter.ProgressFill(white: false));
    /// <summary>The progress fill in white, to be tinted.</summary>
    public Sprite ProgressFillWhite => Ui("ui:bar:fill-white", () => UiPainter.ProgressFill(white: true));
    /// <summary>Pill behind a counter row, 128 × 56; nine-slice with <see cref="CounterSliceBorder"/>.</summary>
    public Sprite CounterRow => Ui("ui:counter", UiPainter.CounterRow);
    /// <summary>A red glowing heart (64 px) for lost planets; <see cref="IconHeartEmpty"/> is its empty outline.</summary>
    public Sprite IconHeart => Ui("ui:icon:heart", () => UiPainter.Heart(true));
    public Sprite IconHeartEmpty => Ui("ui:icon:heart-empty", () => UiPainter.Heart(false));
    /// <summary>A small ringed planet (64 px).</summary>
    public Sprite IconPlanet => Ui("ui:icon:planet", UiPainter.PlanetIcon);
    /// <summary>The program's icon (an Earth falling onto the platform on a tile of space), <paramref name="pixels"/> square.</summary>
    public PixelTexture AppIcon(int pixels = 64) => Painted($"app-icon:{pixels}", () => UiPainter.AppIcon(pixels, PlanetTexture("Earth"), BackgroundTexture));

    /// <summary>Dark violet edges, clear centre (270 × 480); stretch over the whole screen.</summary>
    public Sprite Vignette => Ui("ui:vignette", UiPainter.Vignette);

    // ---------------------------------------------------------------- contact sheet

    /// <summary>
    /// Writes a PNG showing every picture over the background: a mock playfield, all planets at full
    /// size, wells and effects, interface pieces nine-sliced at typical sizes, platform designs and the palette.
    /// </summary>
    public static void WriteContactSheet(string path) => PngWriter.Write(path, Shared.ContactSheet());

    internal PixelTexture ContactSheet()
    {
        const int W = 1640, H = 1000;
        var sheet = new Painter(W, H);
        sheet.Clear(Palette.BackgroundDeep);
        var bg = BackgroundTexture;
        // Column A: a playfield.
        sheet.DrawTexture(bg, 10, 20, 540, 960);
        DrawScene(sheet, 10, 20);
        // Columns B and C over more background.
        sheet.DrawTexture(bg, 560, 20, 540, 960);
        sheet.DrawTexture(bg, 1100, 20, 540, 960, sx: 0, sy: 0, sw: 540, sh: 960);

        // Planets at full texture size.
        for (int i = 0; i < PlanetTags.Count; i++)
        {
            int cx = 566 + (i % 4) * 132, cy = 26 + (i / 4) * 132;
            sheet.DrawTexture(PlanetTexture(PlanetTags[i]), cx, cy, 128, 128);
        }
        var unknown = PlanetTexture("Kepler");
        sheet.DrawTexture(unknown, 566 + 2 * 132, 26 + 3 * 132, 128, 128);
        sheet.DrawTexture(TeamRingTexture, 566 + 3 * 132, 26 + 3 * 132, 128, 128, Palette.TeamRed);
        sheet.DrawTexture(PlanetTexture("Moon"), 566 + 3 * 132, 26 + 3 * 132, 128, 128);

        // Wells, saucer, supernova.
        DrawSprite(sheet, WellSprite("Star", 72), 660, 660, 0.75f);
        DrawSprite(sheet, WellSprite("BlackHole", 72), 880, 660, 0.75f);
        DrawSprite(sheet, Saucer(128), 640, 860, 1.2f);
        DrawSprite(sheet, Supernova(256), 880, 880, 0.7f);
        DrawSprite(sheet, Saucer(128), 1050, 830, 0.5f);

        // Interface.
        float ux = 1120, uy = 40;
        sheet.DrawNineSlice(TopBar.Texture, TopBarSliceBorder, 1100, 20, 540, 110);
        sheet.DrawNineSlice(CounterRow.Texture, CounterSliceBorder, 1114, 40, 190, 50);
        sheet.DrawTexture(IconHeart.Texture, 1120, 41, 48, 48);
        sheet.DrawNineSlice(CounterRow.Texture, CounterSliceBorder, 1320, 40, 190, 50);
        sheet.DrawTexture(IconPlanet.Texture, 1326, 41, 48, 48);
        sheet.DrawTexture(IconHeartEmpty.Texture, 1520, 41, 48, 48);
        sheet.DrawTexture(IconHeart.Texture, 1570, 41, 48, 48);
        uy = 150;
        sheet.DrawNineSlice(Panel.Texture, PanelSliceBorder, ux, uy, 500, 360);
        sheet.DrawNineSlice(Button(ButtonStyle.Cyan, false).Texture, ButtonSliceBorder, ux + 30, uy + 40, 210, 84);
        sheet.DrawNineSlice(Button(ButtonStyle.Cyan, true).Texture, ButtonSliceBorder, ux + 260, uy + 40, 210, 84);
        sheet.DrawNineSlice(Button(ButtonStyle.Magenta, false).Texture, ButtonSliceBorder, ux + 30, uy + 140, 140, 76);
        sheet.DrawNineSlice(Button(ButtonStyle.Gold, false).Texture, ButtonSliceBorder, ux + 180, uy + 140, 140, 76);
        sheet.DrawNineSlice(Button(ButtonStyle.Dark, false).Texture, ButtonSliceBorder, ux + 330, uy + 140, 140, 76);
        sheet.DrawNineSlice(Button(ButtonStyle.White, false).Texture, ButtonSliceBorder, ux + 30, uy + 230, 140, 76, Palette.AccentMagenta);
        sheet.DrawNineSlice(Button(ButtonStyle.White, true).Texture, ButtonSliceBorder, ux + 180, uy + 230, 140, 76, Palette.Success);
        sheet.DrawNineSlice(ProgressBack.Texture, BarSliceBorder, ux + 330, uy + 240, 140, 30);
        sheet.DrawNineSlice(ProgressFill.Texture, BarSliceBorder, ux + 330, uy + 240, 90, 30);
        sheet.DrawNineSlice(ProgressBack.Texture, BarSliceBorder, ux + 330, uy + 280, 140, 30);
        sheet.DrawNineSlice(ProgressFillWhite.Texture, BarSliceBorder, ux + 330, uy + 280, 120, 30, Palette.Gold);

        // Platforms.
        uy = 540;
        foreach (var theme in PlatformThemes.Concat(["Nova"]))
        {
            DrawPlatform(sheet, Platform(theme, 22f), ux + 130, uy, 220f);
            uy += 48;
        }
        // Particles, stars and the indicator.
        float px = 1400, py = 560;
        foreach (var s in StarSprites) { DrawSprite(sheet, s, px, py, 1f); px += 60; }
        px = 1400; py = 640;
        DrawSprite(sheet, SoftDot, px, py, 1.5f, Palette.AccentCyan);
        DrawSprite(sheet, Spark, px + 60, py, 1.5f, Palette.Gold);
        DrawSprite(sheet, Indicator, px + 130, py, 1f, Palette.AccentMagenta);
        DrawSprite(sheet, Indicator, px + 200, py, 0.7f, Palette.AccentCyan);
        // Palette swatches.
        Color[] sw = [Palette.Background, Palette.BackgroundDeep, Palette.PanelFill, Palette.PanelBorder, Palette.AccentCyan, Palette.AccentMagenta,
            Palette.AccentViolet, Palette.Gold, Palette.Success, Palette.DangerRed, Palette.TextWhite, Palette.TextMuted,
            Palette.TeamBlue, Palette.TeamRed, Palette.TeamGreen, Palette.TeamGold, ScorePopUpStyle.TextColor, ScorePopUpStyle.OutlineColor];
        for (int i = 0; i < sw.Length; i++)
            sheet.FillRoundedRect(1120 + (i % 9) * 56, 900 + (i / 9) * 40, 48, 32, 8, sw[i], null, new Color(1, 1, 1, 0.35f), 1.5f);
        return sheet.ToTexture("contact-sheet");
    }

    private void DrawScene(Painter p, float ox, float oy)
    {
        // One world unit per sheet pixel here; the field is 540 × 960 with y down from the top.
        foreach (var s in TwinkleStars)
        {
            var sprite = StarSprites[s.Kind];
            float x = ox + s.Position.X * 540, y = oy + (1 - s.Position.Y) * 960;
            float b = s.BrightnessAt(1.3f);
            p.DrawTexture(sprite.Texture, x - s.Size / 2, y - s.Size / 2, s.Size, s.Size, s.Color.WithAlpha(b), additive: true);
        }
        DrawSprite(p, WellSprite("BlackHole", 50), ox + 420, oy + 300, 1f);
        DrawSprite(p, WellSprite("Star", 44), ox + 110, oy + 520, 1f);
        (string tag, float d, float x, float y)[] planets =
        [
            ("Jupiter", 66, 150, 210), ("Earth", 48, 330, 140), ("Saturn", 54, 260, 420), ("Moon", 38, 420, 560),
            ("Mars", 44, 90, 690), ("Neptune", 52, 300, 640), ("MeteoriteBonus", 40, 460, 760), ("Venus", 46, 210, 790),
            ("MeteoriteBoss", 90, 400, 440), ("MeteoriteKiller", 28, 70, 380), ("Uranus", 50, 480, 150), ("Pluto", 34, 360, 760),
        ];
        foreach (var (tag, d, x, y) in planets) DrawSprite(p, PlanetSprite(tag, d), ox + x, oy + y, 1f);
        DrawSprite(p, TeamRing(44), ox + 90, oy + 690, 1f, Palette.TeamBlue);
        DrawSprite(p, Saucer(84), ox + 120, oy + 90, 1f);
        // Burst of a lost planet.
        var rng = new ArtRandom(5);
        for (int i = 0; i < 26; i++)
        {
            float a = rng.Next() * MathF.Tau, r = rng.Range(10, 60);
            float sz = rng.Range(6, 18);
            DrawSprite(p, i % 3 == 0 ? Spark : SoftDot, ox + 480 + MathF.Cos(a) * r, oy + 900 + MathF.Sin(a) * r * 0.7f - 20, sz / 32f,
                Color.Lerp(new Color(1f, 0.6f, 0.3f), new Color(1f, 0.9f, 0.6f), rng.Next()).WithAlpha(0.9f), additive: true);
        }
        DrawSprite(p, Supernova(120), ox + 470, oy + 620, 1f, new Color(1, 1, 1, 0.5f), additive: true);
        DrawSprite(p, Indicator, ox + 330, oy + 104, 0.6f, Palette.AccentCyan);
        DrawPlatform(p, Platform("Common", 18f), ox + 270, oy + 900, 150f);
        p.DrawTexture(Vignette.Texture, ox, oy, 540, 960);
        p.DrawNineSlice(TopBar.Texture, TopBarSliceBorder, ox, oy, 540, 80);
    }

    private static void DrawSprite(Painter p, Sprite s, float cx, float cy, float scale, Color? tint = null, bool additive = false)
    {
        // One world unit is one sheet pixel.
        float w = s.Size.X * scale, h = s.Size.Y * scale;
        p.DrawTexture(s.Texture, cx - w * s.Pivot.X, cy - h * (1 - s.Pivot.Y), w, h, tint, additive: additive);
    }

    private static void DrawPlatform(Painter p, PlatformSprites ps, float cx, float cy, float barWidth)
    {
        var (lx, mw, rx) = ps.Layout(barWidth);
        float h = ps.Height;
        p.DrawTexture(ps.Glow.Texture, cx - barWidth / 2 - ps.EndInset, cy - h / 2, barWidth + 2 * ps.EndInset, h, ps.Color.WithAlpha(0.5f), additive: true);
        p.DrawTexture(ps.LeftCap.Texture, cx + lx - ps.CapWidth, cy - h / 2, ps.CapWidth, h);
        if (mw > 0) p.DrawTexture(ps.Middle.Texture, cx - mw / 2, cy - h / 2, mw, h);
        p.DrawTexture(ps.RightCap.Texture, cx + rx, cy - h / 2, ps.CapWidth, h);
    }
}
