using System.Globalization;
using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>
/// A HUD panel with one row per planet kind: how many the level has sent that are still in play, or how
/// many were lost. A row exists exactly while its count is at least 1; the count lives in the row's text.
/// </summary>
public sealed class BallCounter : Component
{
    public GameController? gameController;
    /// <summary>One row: a text widget with a child image and a progress bar.</summary>
    public ObjectTemplate? CounterTemplate;
    public Color coloringText = Color.White;
    [NotCopied] public Dictionary<string, TextWidget> CounterNamePair = new();

    /// <summary>Makes the row for a tag showing "0", unless it exists.</summary>
    public void Create(string ballTag)
    {
        if (CounterNamePair.ContainsKey(ballTag) || CounterTemplate == null) return;
        var row = Scene.Instantiate(CounterTemplate, parent: Transform);
        row.Name = ballTag + " Counter";
        var text = row.GetComponent<TextWidget>() ?? row.GetComponentInChildren<TextWidget>();
        if (text == null) { Destroy(row); return; }
        text.Color = coloringText;
        var gc = gameController ?? GameController.Instance;
        var image = row.GetComponentInChildren<CounterIcon>()?.Object.GetComponent<ImageWidget>();
        var template = gc?.TemplateFor(ballTag);
        if (image != null && template != null) image.Sprite = template.GetComponent<SpriteRenderer>()?.Sprite;
        CounterNamePair[ballTag] = text;
        text.Text = "0";
        Relayout();
    }

    /// <summary>Adds one to the row of a tag, making the row first if needed.</summary>
    public void Add(string ballTag)
    {
        Create(ballTag);
        if (!CounterNamePair.TryGetValue(ballTag, out var text)) return;
        if (int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            text.Text = (n + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Takes one off the row of a tag; the row goes away when its count reaches zero.</summary>
    public void TakeOff(string ballTag)
    {
        if (!CounterNamePair.TryGetValue(ballTag, out var text)) return;
        if (text.Text == "1")
        {
            CounterNamePair.Remove(ballTag);
            var row = RowOf(text);
            Destroy(row);
            Relayout(skip: row);
            return;
        }
        if (int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            text.Text = (n - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The row object (a direct child of the panel) that holds a count text.</summary>
    private SceneObject RowOf(TextWidget text)
    {
        var t = text.Transform;
        while (t.Parent != null && t.Parent != Transform) t = t.Parent;
        return t.Object;
    }

    /// <summary>Stacks the rows from the panel's top down.</summary>
    private void Relayout(SceneObject? skip = null)
    {
        float y = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Object;
            if (child == skip || child.IsDestroying) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 1f);
            rt.AnchoredPosition = new System.Numerics.Vector2(0, y);
            y -= rt.SizeDelta.Y + 6f;
        }
    }
}

/// <summary>Marks the image of a counter row that shows the planet kind.</summary>
public sealed class CounterIcon : Component { }
