using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Scenes;

/// <summary>Small helpers for laying out interface objects in code.</summary>
internal static class UiBuilder
{
    /// <summary>A new interface element under a parent, anchored at a point with a fixed size.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = Child(parent, name);
        o.AddComponent(new RectTransform().Place(anchor, position, size, pivot));
        return o;
    }

    /// <summary>A new element stretched over its parent.</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = Child(parent, name);
        o.AddComponent(new RectTransform().Stretch(left, bottom, right, top));
        return o;
    }

    public static TextWidget Text(SceneObject o, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
        => o.AddComponent(new TextWidget { Text = text, FontSize = size, Color = color, Align = align, Bold = bold });

    /// <summary>A text widget that shows a text id in the current language (values fill its placeholders).</summary>
    public static TextWidget LocalText(SceneObject o, string textId, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false, params object?[] args)
    {
        var text = Text(o, "", size, color, align, bold);
        o.AddComponent(new Orbitfall.Localization.LocalizationClient { textId = textId, Args = args.Length > 0 ? args : null, TextObj = text });
        return text;
    }

    public static ImageWidget Image(SceneObject o, Sprite? sprite, Color color, int sliceBorder = 0)
        => o.AddComponent(new ImageWidget { Sprite = sprite, Color = color, SliceBorder = sliceBorder });

    /// <summary>Makes a child whether the parent is live or a template's prototype.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        if (parent.Scene != null) return parent.CreateChild(name);
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }
}
