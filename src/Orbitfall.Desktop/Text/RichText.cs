using System.Globalization;
using Orbitfall.Engine;

namespace Orbitfall.Desktop.Text;

/// <summary>
/// A piece of text with one look. <see cref="Tinted"/> runs carry their own colour from a tag; the others
/// take the widget's colour when drawn, so a widget that fades or changes colour keeps its layout.
/// </summary>
internal readonly record struct TextRun(string Text, bool Bold, Color Color, float Size, bool Tinted = false);

/// <summary>
/// Splits widget text into lines of runs. Rich text understands &lt;b&gt;, &lt;color=#RRGGBB&gt; or
/// &lt;color=#RRGGBBAA&gt; (or a plain colour name), &lt;size=N&gt; (canvas units, or N% of the
/// current size) and their closing tags; &lt;i&gt; is accepted and drawn upright. Anything else in
/// angle brackets is shown as it is, as is all text when rich text is off.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = new(1, 0.92f, 0.016f), ["orange"] = new(1, 0.65f, 0),
        ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["purple"] = new(0.5f, 0, 0.5f),
    };
    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan = Named.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The text as lines of runs (a fresh list per call; drawing uses <see cref="ParseInto"/>).</summary>
    public static List<List<TextRun>> Parse(string text, bool rich, bool bold, Color color, float size)
    {
        var runs = new List<TextRun>();
        var lineEnds = new List<int>();
        ParseInto(text, rich, bold, color, size, runs, lineEnds, new Scratch());
        var lines = new List<List<TextRun>>(lineEnds.Count);
        int start = 0;
        foreach (int end in lineEnds)
        {
            lines.Add(runs.GetRange(start, end - start));
            start = end;
        }
        return lines;
    }

    /// <summary>Colour and size stacks of open tags, kept by the caller between parses.</summary>
    internal sealed class Scratch
    {
        public readonly Stack<(Color color, bool tinted)> Colors = new();
        public readonly Stack<float> Sizes = new();
    }

    /// <summary>
    /// Parses into lists the caller keeps: <paramref name="runs"/> in reading order, and for each line
    /// the index in <paramref name="runs"/> where it ends (there is always at least one line). A run that
    /// is the whole text is the text itself, so plain one-line text costs no new strings.
    /// </summary>
    public static void ParseInto(string text, bool rich, bool bold, Color color, float size, List<TextRun> runs, List<int> lineEnds, Scratch scratch)
    {
        runs.Clear();
        lineEnds.Clear();
        var colors = scratch.Colors;
        var sizes = scratch.Sizes;
        colors.Clear();
        sizes.Clear();
        int boldDepth = bold ? 1 : 0;
        Color curColor = color;
        bool tinted = false;
        float curSize = size;
        int segment = 0;

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') { Flush(i); segment = i + 1; continue; }
            if (ch == '\n') { Flush(i); lineEnds.Add(runs.Count); segment = i + 1; continue; }
            if (!rich || ch != '<') continue;
            int close = text.IndexOf('>', i + 1);
            if (close <= i || !Apply(text.AsSpan(i + 1, close - i - 1), i)) continue;
            i = close;
            segment = close + 1;
        }
        Flush(text.Length);
        lineEnds.Add(runs.Count);
        colors.Clear();
        sizes.Clear();

        void Flush(int end)
        {
            if (end <= segment) return;
            string piece = segment == 0 && end == text.Length ? text : text.Substring(segment, end - segment);
            runs.Add(new TextRun(piece, boldDepth > 0, curColor, curSize, tinted));
            segment = end;
        }

        // Applies a tag found at text[at]; the text before it is flushed first as a run with the old look.
        bool Apply(ReadOnlySpan<char> tag, int at)
        {
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(at); boldDepth++; return true; }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { Flush(at); if (boldDepth > (bold ? 1 : 0)) boldDepth--; return true; }
            if (tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { Flush(at); return true; }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                Flush(at);
                (curColor, tinted) = colors.Count > 0 ? colors.Pop() : (color, false);
                return true;
            }
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { Flush(at); curSize = sizes.Count > 0 ? sizes.Pop() : size; return true; }
            int eq = tag.IndexOf('=');
            if (eq <= 0) return false;
            var name = tag[..eq];
            var value = tag[(eq + 1)..].Trim().Trim("\"'");
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryColor(value, out var c)) return false;
                Flush(at);
                colors.Push((curColor, tinted));
                curColor = c;
                tinted = true;
                return true;
            }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                float s;
                if (value.EndsWith('%'))
                {
                    if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct) || pct <= 0) return false;
                    s = curSize * pct / 100f;
                }
                else if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out s) || s <= 0) return false;
                if (!float.IsFinite(s)) return false;
                Flush(at);
                sizes.Push(curSize);
                curSize = s;
                return true;
            }
            return false;
        }
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color c)
    {
        if (value.StartsWith('#')) return Color.TryFromHex(value.ToString(), out c);
        return NamedBySpan.TryGetValue(value, out c);
    }
}
