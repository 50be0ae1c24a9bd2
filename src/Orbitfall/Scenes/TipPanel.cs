using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Menus;

namespace Orbitfall.Scenes;

/// <summary>The match's one-time tips: the notification that slides in at the right edge and the tip panel.</summary>
public static class TipPanel
{
    // Names of the widgets an input script can click.
    public const string TipNotify = "TipNotify", TipClose = "TipClose";

    /// <summary>Builds the notification into the HUD, under the pause menu; <see cref="BuildPanel"/> adds the panel once the rest of the HUD is built.</summary>
    public static TipScript Build(SceneObject hud)
    {
        // The notification: a glass card with the subject's picture, "New!" and its name.
        var notify = UiBuilder.Element(hud, TipNotify, new Vector2(1f, 0.5f), new Vector2(-12, -60), new Vector2(270, 92), new Vector2(1f, 0.5f));
        notify.AddComponent(new ImageWidget { Sprite = Look.Panel(), SliceBorder = Look.PanelBorder / 2, Color = Color.White });
        var picture = UiBuilder.Element(notify, "Picture", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(96, 96));
        picture.AddComponent(new ImageWidget { PreserveAspect = true, PointerTarget = false, Color = Color.White });
        var group = notify.AddComponent(new CanvasGroup());
        var button = notify.AddComponent(new Button());
        notify.AddComponent(new MenuButtonLook { Target = button, Group = group });
        var newObj = UiBuilder.Element(notify, "New", new Vector2(0f, 1f), new Vector2(172, -22), new Vector2(170, 22));
        UiBuilder.LocalText(newObj, TextIds.TipNew, 16, Palette.Gold, TextAlign.Left, bold: true).PointerTarget = false;
        var nameObj = UiBuilder.Element(notify, "Name", new Vector2(0f, 0.5f), new Vector2(172, 0), new Vector2(170, 30));
        var name = UiBuilder.LocalText(nameObj, "", 22, Palette.TextWhite, TextAlign.Left, bold: true);
        name.Outline = Palette.TextOutline;
        name.PointerTarget = false;
        var moreObj = UiBuilder.Element(notify, "More", new Vector2(0f, 0f), new Vector2(172, 20), new Vector2(170, 20));
        UiBuilder.LocalText(moreObj, TextIds.TipMore, 14, Palette.TextMuted, TextAlign.Left).PointerTarget = false;

        return hud.AddComponent(new TipScript
        {
            NotifyObj = notify,
            NotifyTitle = name.GetComponent<LocalizationClient>(),
            Pictures = Picture,
        });
    }

    /// <summary>The tip panel: a window over everything else of the HUD and a dimmed field, so the focus sits on its button and nothing else takes a press.</summary>
    public static void BuildPanel(SceneObject hud, TipScript tips)
    {
        var bg = MenuUi.Window(hud, "TipWindow", backdrop: true, dim: 0.7f);
        var panel = MenuUi.Panel(bg, "TipPanel", new Vector2(0, 20), new Vector2(450, 580));
        var title = MenuUi.Title(panel, "", -60, Palette.Gold, 38f);
        var halo = UiBuilder.Element(panel, "Halo", new Vector2(0.5f, 1f), new Vector2(0, -206), new Vector2(260, 260));
        halo.AddComponent(new ImageWidget { Sprite = Look.Glow(), Color = Palette.AccentViolet.WithAlpha(0.5f), PointerTarget = false });
        var imgObj = UiBuilder.Element(panel, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -206), new Vector2(210, 210));
        var img = imgObj.AddComponent(new ImageWidget { PreserveAspect = true, PointerTarget = false, Color = Color.White });
        var bodyObj = UiBuilder.Element(panel, "Text", new Vector2(0.5f, 1f), new Vector2(0, -376), new Vector2(390, 130));
        var body = UiBuilder.LocalText(bodyObj, "", MenuUi.BodySize, Palette.TextWhite);
        body.Wrap = true;
        body.PointerTarget = false;
        var close = MenuUi.Button(panel, TipClose, TextIds.TipClose, new Vector2(0.5f, 0f), new Vector2(0, 62), 240, Palette.Success, 68f, 28f);
        bg.GetComponent<UiWindow>()!.DefaultSelectable = close;

        tips.Panel = panel;
        tips.BgPanel = bg;
        tips.CloseBtn = close;
        tips.panelImg = img;
        tips.Title = title.GetComponent<LocalizationClient>();
        tips.Properties = body.GetComponent<LocalizationClient>();
    }

    /// <summary>The picture of a tip's subject: the painted planet, well, supernova or saucer.</summary>
    public static Sprite? Picture(string tag) => tag switch
    {
        "BlackHole" or "Star" => Look.Well(tag, 60f),
        "Supernova" => Look.SupernovaBurst(200f),
        "Saucer" => Look.Saucer(120f),
        "Combo" => MeteorArt.ComboOrb(),
        // A platform's tip shows its bar.
        _ when tag.StartsWith(TipScript.PlatformPrefix, StringComparison.Ordinal) => GameArt.Shared.Platform(tag[TipScript.PlatformPrefix.Length..], 24f).Middle,
        _ => Look.PlanetSprite(tag, 100f),
    };
}
