using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Menus;
using Orbitfall.Sound;

namespace Orbitfall.Scenes;

/// <summary>The menu's building blocks, so every window has the same buttons, panels and type.</summary>
internal static class MenuUi
{
    public const float ButtonHeight = 76f;
    public const float TitleSize = 40f, LabelSize = 26f, BodySize = 22f;

    /// <summary>A labelled button; <paramref name="name"/> is what an input script clicks.</summary>
    public static Button Button(SceneObject parent, string name, string textId, Vector2 anchor, Vector2 at, float width, Color accent, float height = ButtonHeight, float fontSize = 30f)
    {
        var o = UiBuilder.Element(parent, name, anchor, at, new Vector2(width, height));
        o.AddComponent(new ImageWidget { Sprite = Look.Button(), Color = accent, SliceBorder = Look.ButtonBorder });
        var group = o.AddComponent(new CanvasGroup());
        var button = o.AddComponent(new Button());
        o.AddComponent(new MenuButtonLook { Target = button, Group = group });
        Clicks(button);
        var label = UiBuilder.Element(o, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 3), new Vector2(width - 36, height - 16));
        var text = UiBuilder.LocalText(label, textId, fontSize, Palette.TextWhite, bold: true);
        text.Outline = Palette.TextOutline;
        text.PointerTarget = false;
        return button;
    }

    /// <summary>A square button showing an icon on a dark face.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Vector2 anchor, Vector2 at, float size, Color tint, out ImageWidget image)
    {
        var o = UiBuilder.Element(parent, name, anchor, at, new Vector2(size, size));
        o.AddComponent(new ImageWidget { Sprite = GameArt.Shared.Button(ButtonStyle.Dark, false), SliceBorder = Look.ButtonBorder, Color = Color.White });
        var group = o.AddComponent(new CanvasGroup());
        var button = o.AddComponent(new Button());
        o.AddComponent(new MenuButtonLook { Target = button, Group = group });
        Clicks(button);
        var iconObj = UiBuilder.Element(o, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 3), new Vector2(size * 0.62f, size * 0.62f));
        image = iconObj.AddComponent(new ImageWidget { Sprite = icon, Color = tint, PointerTarget = false, PreserveAspect = true });
        return button;
    }

    /// <summary>A button press is heard (through the scene's sounds, when the sound switch is on).</summary>
    private static void Clicks(Button button) => button.Click.AddListener(() => MatchSounds.Play(button, "click"));

    /// <summary>A glass panel.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = UiBuilder.Element(parent, name, new Vector2(0.5f, 0.5f), at, size);
        o.AddComponent(new ImageWidget { Sprite = Look.Panel(), SliceBorder = Look.PanelBorder, Color = Color.White });
        return o;
    }

    /// <summary>A title text near the top of a panel.</summary>
    public static TextWidget Title(SceneObject panel, string textId, float y, Color color, float size = TitleSize)
    {
        var o = UiBuilder.Element(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(400, 56));
        var t = UiBuilder.LocalText(o, textId, size, color, bold: true);
        t.Outline = Palette.TextOutline;
        t.PointerTarget = false;
        return t;
    }

    /// <summary>A window: a full-screen root that is a focus scope, optionally with a dim backdrop that catches taps.</summary>
    public static SceneObject Window(SceneObject parent, string name, bool backdrop, bool navigable = true, float dim = 0.62f)
    {
        var o = UiBuilder.Stretched(parent, name);
        if (backdrop) o.AddComponent(new ImageWidget { Color = new Color(0.01f, 0f, 0.05f, dim), PointerTarget = true });
        o.AddComponent(new UiWindow { Navigable = navigable });
        return o;
    }

    /// <summary>The focus ring's canvas above every other, with the scene's focus and its trace.</summary>
    public static FocusNavigator FocusLayer(Scene scene)
    {
        var canvasObj = scene.CreateObject("FocusLayer");
        canvasObj.AddComponent(new Canvas { SortingOrder = 1000 });
        var ringObj = UiBuilder.Element(canvasObj, "FocusRing", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var ring = ringObj.AddComponent(new ImageWidget { Sprite = GameArt.Shared.FocusRing, SliceBorder = GameArt.FocusRingSliceBorder, Color = Color.White, PointerTarget = false });
        ringObj.SetActive(false);
        var nav = canvasObj.AddComponent(new FocusNavigator { Ring = ring });
        canvasObj.AddComponent(new UiTrace { Navigator = nav });
        return nav;
    }
}
