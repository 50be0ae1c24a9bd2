using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Menus;

namespace Orbitfall.Scenes;

/// <summary>
/// The menu's bestiary window: a glass panel with the carousel of every planet kind and meteorite a match
/// can bring, the arrows, the counter, the name and description of the one in view, and a back button.
/// </summary>
public static class BestiaryWindow
{
    // Names of the widgets an input script can click.
    public const string BestiaryButton = "BestiaryButton", PreviousKind = "PreviousKind", NextKind = "NextKind",
        BestiaryBack = "BestiaryBack", Carousel = "BestiaryCarousel";

    /// <summary>Diameter of a picture's disc in canvas units when it is in view.</summary>
    public const float PictureDisc = 150f;

    /// <summary>Every page of the bestiary, from the tables of kinds the matches spawn from: the planets, then the meteorites.</summary>
    public static List<BestiaryEntry> Entries()
    {
        var list = new List<BestiaryEntry>(PlanetKinds.All.Length + 3);
        foreach (var k in PlanetKinds.All) list.Add(new BestiaryEntry(k.Tag, k.TitleKey, k.TextKey));
        foreach (var k in MeteoriteTemplates.Kinds) list.Add(new BestiaryEntry(k.Tag, k.TitleKey, k.TextKey));
        return list;
    }

    public static SceneObject Build(SceneObject canvas, IReadOnlyList<BestiaryEntry> entries, out Button back)
    {
        var window = MenuUi.Window(canvas, "BestiaryWindow", backdrop: false);
        var panel = MenuUi.Panel(window, "BestiaryPanel", new Vector2(0, 10), new Vector2(480, 720));
        MenuUi.Title(panel, TextIds.MenuBestiary, -58, Palette.AccentCyan);

        // The stage: a soft halo behind the picture in view, then the carousel of pictures over it.
        var stage = UiBuilder.Element(panel, "Stage", new Vector2(0.5f, 1f), new Vector2(0, -236), new Vector2(440, 280));
        var halo = UiBuilder.Element(stage, "Halo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        halo.AddComponent(new ImageWidget { Sprite = Look.Glow(), Color = Palette.AccentViolet.WithAlpha(0.35f), PointerTarget = false });
        var preview = UiBuilder.Element(stage, "Preview", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 0));
        foreach (var e in entries)
        {
            var item = UiBuilder.Element(preview, e.Tag, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PictureDisc * GameArt.PlanetSpriteScale, PictureDisc * GameArt.PlanetSpriteScale));
            item.AddComponent(new ImageWidget { Sprite = Look.PlanetSprite(e.Tag, PictureDisc), PreserveAspect = true, PointerTarget = false, Color = Color.White });
        }
        // The area that takes drags and the arrow keys; it lies over the stage and under the arrows.
        var area = UiBuilder.Element(panel, Carousel, new Vector2(0.5f, 1f), new Vector2(0, -236), new Vector2(430, 270));
        area.AddComponent(new ImageWidget { Color = Color.Clear, PointerTarget = true });
        var carousel = area.AddComponent(new BestiaryCarousel());

        var prev = MenuUi.IconButton(panel, PreviousKind, GameArt.Shared.Chevron(false), new Vector2(0.5f, 1f), new Vector2(-112, -392), 54, Palette.AccentCyan, out _);
        var next = MenuUi.IconButton(panel, NextKind, GameArt.Shared.Chevron(true), new Vector2(0.5f, 1f), new Vector2(112, -392), 54, Palette.AccentCyan, out _);

        var counterObj = UiBuilder.Element(panel, "Counter", new Vector2(0.5f, 1f), new Vector2(0, -394), new Vector2(150, 30));
        var counter = UiBuilder.Text(counterObj, "", 22, Palette.TextMuted, bold: true);
        counter.PointerTarget = false;
        var nameObj = UiBuilder.Element(panel, "KindName", new Vector2(0.5f, 1f), new Vector2(0, -448), new Vector2(420, 52));
        var name = UiBuilder.LocalText(nameObj, "", 36, Palette.Gold, bold: true);
        name.Outline = Palette.TextOutline;
        name.PointerTarget = false;
        var descObj = UiBuilder.Element(panel, "KindDescription", new Vector2(0.5f, 1f), new Vector2(0, -532), new Vector2(400, 120));
        var desc = UiBuilder.LocalText(descObj, "", MenuUi.BodySize, Palette.TextWhite);
        desc.Wrap = true;
        desc.PointerTarget = false;

        back = MenuUi.Button(panel, BestiaryBack, TextIds.MenuBack, new Vector2(0.5f, 0f), new Vector2(0, 58), 220, new Color(0.42f, 0.38f, 0.78f), 62f, 24f);

        var bestiary = window.AddComponent(new Bestiary
        {
            Preview = preview.Transform,
            Name = name.GetComponent<LocalizationClient>(),
            Description = desc.GetComponent<LocalizationClient>(),
            Counter = counter,
            NextBtn = next,
            PreviousBtn = prev,
            Entries = new List<BestiaryEntry>(entries),
            PosStep = 170f,
        });
        carousel.Target = bestiary;
        prev.Click.AddListener(bestiary.Previous);
        next.Click.AddListener(bestiary.Next);
        window.GetComponent<UiWindow>()!.DefaultSelectable = carousel;
        return window;
    }
}
