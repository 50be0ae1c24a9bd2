using System.Globalization;
using System.Text;
using Orbitfall.Engine;

namespace Orbitfall.Desktop.Text;

/// <summary>A piece of text with one look.</summary>
internal readonly record struct TextRun(string Text, bool Bold, Color Color, float Size);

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

    public static List<List<TextRun>> Parse(string text, bool rich, bool bold, Color color, float size)
    {
        var lines = new List<List<TextRun>> { new() };
        var sb = new StringBuilder();
        var boldDepth = bold ? 1 : 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        Color curColor = color;
        float curSize = size;

        void Flush()
        {
            if (sb.Length == 0) return;
            lines[^1].Add(new TextRun(sb.ToString(), boldDepth > 0, curColor, curSize));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            if (ch == '\n') { Flush(); lines.Add(new List<TextRun>()); continue; }
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (Apply(tag))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
        return lines;

        bool Apply(string tag)
        {
            string lower = tag.ToLowerInvariant();
            switch (lower)
            {
                case "b": Flush(); boldDepth++; return true;
                case "/b": Flush(); if (boldDepth > (bold ? 1 : 0)) boldDepth--; return true;
                case "i": case "/i": return true;
                case "/color": Flush(); curColor = colors.Count > 0 ? colors.Pop() : color; return true;
                case "/size": Flush(); curSize = sizes.Count > 0 ? sizes.Pop() : size; return true;
            }
            int eq = tag.IndexOf('=');
            if (eq <= 0) return false;
            string name = lower[..eq];
            string value = tag[(eq + 1)..].Trim().Trim('"', '\'');
            if (name == "color")
            {
                if (!TryColor(value, out var c)) return false;
                Flush();
                colors.Push(curColor);
                curColor = c;
                return true;
            }
            if (name == "size")
            {
                float s;
                if (value.EndsWith('%'))
                {
                    if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct) || pct <= 0) return false;
                    s = curSize * pct / 100f;
                }
                else if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out s) || s <= 0) return false;
                if (!float.IsFinite(s)) return false;
                Flush();
                sizes.Push(curSize);
                curSize = s;
                return true;
            }
            return false;
        }
    }

    private static bool TryColor(string value, out Color c)
    {
        if (value.StartsWith('#')) return Color.TryFromHex(value, out c);
        return Named.TryGetValue(value, out c);
    }
}
