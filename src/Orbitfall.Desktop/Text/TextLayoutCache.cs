using FontStashSharp;
using FontStashSharp.Interfaces;
using Orbitfall.Engine;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Orbitfall.Desktop.Text;

/// <summary>
/// The laid-out runs of every text widget drawn, kept between frames. A widget's text is parsed again
/// only when its text, rich-text or bold switch or font size changes, and measured again only when the
/// field's size or (for shrink-to-fit) its width changes; moving, scaling, fading or recolouring it costs
/// neither (a scaled element draws its glyphs scaled, so a growing pop-up makes no new glyph sizes).
/// Plain one-line text is laid out without new strings, so even a counter changing every frame lays out
/// without allocating. Layouts of widgets not drawn for a while are dropped.
/// </summary>
internal sealed class TextLayoutCache
{
    /// <summary>One widget's layout: its runs with their fonts and widths, and its lines.</summary>
    internal sealed class Layout
    {
        // What the runs were parsed from.
        public string? Text;
        public bool Rich, Bold;
        public float FontSize;
        public readonly List<TextRun> Runs = new();
        public readonly List<int> LineEnds = new();
        // What they were measured for.
        public bool Measured;
        public float PixelsPerUnit, RectWidth;
        public bool AutoShrink;
        public SpriteFontBase[] Fonts = new SpriteFontBase[4];
        public float[] Widths = new float[4], Ascents = new float[4];
        public float[] LineWidths = new float[2], LineHeights = new float[2], LineAscents = new float[2];
        /// <summary>A wrapped text: the text it was made from, the width and font scale it fits, and the result.</summary>
        public string? WrapSource, Wrapped;
        public float WrapWidth, WrapPixels, WrapSize;
        public float BlockHeight;
        /// <summary>Field pixels per canvas unit after shrinking to fit.</summary>
        public float Unit;
        public long LastUsed;

        public int LineCount => LineEnds.Count;
    }

    private const long ReleaseAfterFrames = 600;
    private readonly FontSet _fonts;
    private readonly Dictionary<TextWidget, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextWidget> _stale = new();
    private readonly Stack<Layout> _free = new();
    private readonly RichText.Scratch _scratch = new();
    private long _frame;

    public TextLayoutCache(FontSet fonts) { _fonts = fonts; }

    /// <summary>Times any widget's text was parsed, and measured (for tests and the log).</summary>
    public int Parses { get; private set; }
    public int Measures { get; private set; }
    public int Count => _layouts.Count;

    /// <summary>The layout of a text as the drawing model gives it this frame, brought up to date.</summary>
    public Layout Get(in TextItem item)
    {
        if (!_layouts.TryGetValue(item.Widget, out var layout))
        {
            layout = _free.Count > 0 ? _free.Pop() : new Layout();
            layout.Text = null;
            _layouts.Add(item.Widget, layout);
        }
        layout.LastUsed = _frame;
        // The layout is made at the element's own size; its scale only scales the drawn glyphs.
        float rectWidth = item.Scale > 0f ? (item.X1 - item.X0) / item.Scale : 0f;
        string text = item.Text;
        if (item.Wrap && !item.Rich && rectWidth > 0f)
        {
            if (!ReferenceEquals(layout.WrapSource, item.Text) || layout.WrapWidth != rectWidth || layout.WrapPixels != item.PixelsPerUnit
                || layout.WrapSize != item.FontSize || layout.Bold != item.Bold)
            {
                layout.Wrapped = Wrap(item.Text, _fonts.Get(item.Bold, item.FontSize * item.PixelsPerUnit), rectWidth);
                layout.WrapSource = item.Text;
                layout.WrapWidth = rectWidth;
                layout.WrapPixels = item.PixelsPerUnit;
                layout.WrapSize = item.FontSize;
            }
            text = layout.Wrapped!;
        }
        if (!ReferenceEquals(layout.Text, text) && layout.Text != text || layout.Rich != item.Rich || layout.Bold != item.Bold || layout.FontSize != item.FontSize)
        {
            RichText.ParseInto(text, item.Rich, item.Bold, item.Color, item.FontSize, layout.Runs, layout.LineEnds, _scratch);
            layout.Text = text;
            layout.Rich = item.Rich;
            layout.Bold = item.Bold;
            layout.FontSize = item.FontSize;
            layout.Measured = false;
            Parses++;
        }
        if (!layout.Measured || layout.PixelsPerUnit != item.PixelsPerUnit || layout.AutoShrink != item.AutoShrink
            || item.AutoShrink && layout.RectWidth != rectWidth)
        {
            Measure(layout, item.PixelsPerUnit, rectWidth, item.AutoShrink);
            Measures++;
        }
        return layout;
    }

    /// <summary>
    /// A classic text broken into lines no wider than <paramref name="width"/> pixels: at spaces, and between
    /// Chinese, Japanese or Korean characters, which are written without spaces. A word wider than a line stays whole.
    /// </summary>
    public static string Wrap(string text, SpriteFontBase font, float width)
    {
        var result = new System.Text.StringBuilder(text.Length + 8);
        var line = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            line.Clear();
            int i = 0;
            while (i < paragraph.Length)
            {
                // The next piece: a word with the spaces before it, or one wide character.
                int j = i;
                while (j < paragraph.Length && paragraph[j] == ' ') j++;
                if (j < paragraph.Length && IsWide(paragraph[j])) j++;
                else while (j < paragraph.Length && paragraph[j] != ' ' && !IsWide(paragraph[j])) j++;
                string piece = paragraph[i..j];
                if (line.Length > 0 && font.MeasureString(line + piece).X > width)
                {
                    result.Append(line.ToString().TrimEnd()).Append('\n');
                    line.Clear().Append(piece.TrimStart());
                }
                else line.Append(piece);
                i = j;
            }
            result.Append(line.ToString().TrimEnd());
        }
        return result.ToString();
    }

    /// <summary>Chinese, Japanese and Korean characters (and their punctuation), between which a line may break.</summary>
    private static bool IsWide(char c) => c >= '\u2E80' && c < '\uFF61' || c >= '\uFFE0';

    private void Measure(Layout l, float pxPerUnit, float rectWidth, bool autoShrink)
    {
        l.Measured = true;
        l.PixelsPerUnit = pxPerUnit;
        l.RectWidth = rectWidth;
        l.AutoShrink = autoShrink;
        int runs = l.Runs.Count, lines = l.LineEnds.Count;
        if (l.Fonts.Length < runs)
        {
            int n = Math.Max(runs, l.Fonts.Length * 2);
            l.Fonts = new SpriteFontBase[n];
            l.Widths = new float[n];
            l.Ascents = new float[n];
        }
        if (l.LineWidths.Length < lines)
        {
            int n = Math.Max(lines, l.LineWidths.Length * 2);
            l.LineWidths = new float[n];
            l.LineHeights = new float[n];
            l.LineAscents = new float[n];
        }
        float shrink = 1f;
        float widest = MeasureRuns(l, pxPerUnit);
        for (int pass = 0; pass < 4 && autoShrink && rectWidth > 0 && widest > rectWidth + 0.5f; pass++)
        {
            shrink *= rectWidth / widest * (pass == 0 ? 1f : 0.97f);
            widest = MeasureRuns(l, pxPerUnit * shrink);
        }
        l.Unit = pxPerUnit * shrink;

        float block = 0;
        int start = 0;
        for (int i = 0; i < lines; i++)
        {
            int end = l.LineEnds[i];
            float h = 0, asc = 0, width = 0;
            for (int r = start; r < end; r++)
            {
                h = MathF.Max(h, l.Fonts[r].LineHeight);
                asc = MathF.Max(asc, l.Ascents[r]);
                width += l.Widths[r];
            }
            if (end == start)
            {
                var f = _fonts.Get(l.Bold, l.FontSize * l.Unit);
                h = f.LineHeight;
                asc = h * _fonts.AscentRatio;
            }
            l.LineHeights[i] = h;
            l.LineAscents[i] = asc;
            l.LineWidths[i] = width;
            block += h;
            start = end;
        }
        l.BlockHeight = block;
    }

    /// <summary>Fonts and widths of every run at this many pixels per unit; gives the widest line.</summary>
    private float MeasureRuns(Layout l, float pxPerUnit)
    {
        float widest = 0, line = 0;
        int next = 0;
        for (int r = 0; r < l.Runs.Count; r++)
        {
            while (next < l.LineEnds.Count && l.LineEnds[next] <= r) { widest = MathF.Max(widest, line); line = 0; next++; }
            var run = l.Runs[r];
            var font = _fonts.Get(run.Bold, run.Size * pxPerUnit);
            float w = font.MeasureString(run.Text).X;
            l.Fonts[r] = font;
            l.Widths[r] = w;
            l.Ascents[r] = font.LineHeight * _fonts.AscentRatio;
            line += w;
        }
        return MathF.Max(widest, line);
    }

    /// <summary>
    /// Draws a text through a glyph renderer whose positions are pixels from the field's top-left
    /// (the text engine's own y-down convention); <paramref name="fieldHeight"/> turns the model's y-up rectangle over.
    /// </summary>
    public void Draw(IFontStashRenderer2 renderer, in TextItem item, float fieldHeight)
    {
        var l = Get(item);
        float k = item.Scale;
        if (k <= 0f) return;
        var scale = new Microsoft.Xna.Framework.Vector2(k, k);
        float block = l.BlockHeight * k;
        float top = item.VAlign switch
        {
            TextVAlign.Top => item.Y1,
            TextVAlign.Bottom => item.Y0 + block,
            _ => (item.Y0 + item.Y1) / 2f + block / 2f,
        };
        float unit = l.Unit;
        bool outline = item.Outline.a > 0f;
        int outlineWidth = Math.Max(1, (int)MathF.Round(1.5f * unit));
        int blur = Math.Max(1, (int)MathF.Round(2f * unit));
        float shadowStep = MathF.Max(1f, MathF.Round(2f * unit)) * k;

        for (int pass = 0; pass < 3; pass++)
        {
            if (pass == 0 && !item.Shadow) continue;
            if (pass == 1 && !outline) continue;
            float lineTop = top;
            int start = 0;
            for (int i = 0; i < l.LineEnds.Count; i++)
            {
                int end = l.LineEnds[i];
                float lineWidth = l.LineWidths[i] * k;
                float x = item.Align switch
                {
                    TextAlign.Left => item.X0,
                    TextAlign.Right => item.X1 - lineWidth,
                    _ => (item.X0 + item.X1) / 2f - lineWidth / 2f,
                };
                float baseline = lineTop - l.LineAscents[i] * k;
                for (int r = start; r < end; r++)
                {
                    var run = l.Runs[r];
                    var font = l.Fonts[r];
                    var runColor = run.Tinted ? run.Color.WithAlpha(run.Color.a * item.Color.a) : item.Color;
                    var pos = new Microsoft.Xna.Framework.Vector2(MathF.Round(x), MathF.Round(fieldHeight - (baseline + l.Ascents[r] * k)));
                    switch (pass)
                    {
                        case 0:
                            var sc = Pack(new Color(0, 0, 0, 0.55f * runColor.a), item.Alpha);
                            font.DrawText(renderer, run.Text, new(pos.X + shadowStep, pos.Y + shadowStep), sc, scale: scale,
                                effect: FontSystemEffect.Blurry, effectAmount: blur);
                            break;
                        case 1:
                            var oc = Pack(item.Outline.WithAlpha(item.Outline.a * runColor.a), item.Alpha);
                            font.DrawText(renderer, run.Text, pos, oc, scale: scale, effect: FontSystemEffect.Stroked, effectAmount: outlineWidth);
                            break;
                        default:
                            var fc = Pack(runColor, item.Alpha);
                            font.DrawText(renderer, run.Text, pos, fc, scale: scale);
                            if (run.Bold && _fonts.FakeBold)
                                font.DrawText(renderer, run.Text, new(pos.X + MathF.Max(1f, MathF.Round(run.Size * unit * 0.04f)) * k, pos.Y), fc, scale: scale);
                            break;
                    }
                    x += l.Widths[r] * k;
                }
                lineTop -= l.LineHeights[i] * k;
                start = end;
            }
        }
    }

    private static XColor Pack(Color c, float alpha) => new(RenderList.Premultiply(c, alpha));

    /// <summary>
    /// Call once per drawn frame: every two seconds, hands the layouts of removed widgets and of widgets
    /// not drawn for about ten seconds back for reuse (pop-ups come and go all match long).
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (widget, layout) in _layouts)
            if (!widget.Exists() || _frame - layout.LastUsed > ReleaseAfterFrames) _stale.Add(widget);
        foreach (var widget in _stale)
        {
            if (_layouts.Remove(widget, out var layout) && _free.Count < 64) _free.Push(layout);
        }
        _stale.Clear();
    }
}
