/*
 * Checks that TextLayoutCache reuses a widget's parsed and measured text, and that
 * RichText.ParseInto splits text into runs. The cache tests feed it items built by Item and read
 * its Parses and Measures counters to see which stage ran again. They need the font set loaded for
 * the instance and end early, with a line in the output, when no system font is usable. The
 * parsing test needs no fonts and passes the same lists to two calls.
 */
using Orbitfall.Desktop.Text;
using Orbitfall.Engine;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Desktop;

/// <summary>The window's text layouts, measured with the system fonts (no graphics device needed).</summary>
public sealed class TextLayoutCacheTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test loads its own set and Dispose
    /// releases it; null means that no usable font was found.
    /// </summary>
    private readonly FontSet? _fonts = FontSet.Load(FontLocator.Find(null, TextWriter.Null), TextWriter.Null);

    public void Dispose() => _fonts?.Dispose();

    /// <summary>
    /// The rectangle grows by the same factor that goes into Scale, so dividing it out gives the
    /// size back: 200 at scale 1.7 spans 340, and 340 / 1.7 is 200 again. That is why a pop-up can
    /// keep its layout.
    /// </summary>
    private static TextItem Item(TextWidget w, string text, float width = 200f, float scale = 1f, float x = 0f) => new()
    {
        Widget = w, Text = text, X0 = x, Y0 = 0, X1 = x + width * scale, Y1 = 40 * scale, PixelsPerUnit = 1f, Scale = scale,
        FontSize = 28f, Color = Color.White, Alpha = 1f, AutoShrink = true, Rich = w.Rich,
    };

    [Fact]
    public void ALayoutIsRedoneOnlyWhenItsTextOrSizeChanges()
    {
        if (_fonts == null) { output.WriteLine("skipped: no usable system font"); return; }
        var cache = new TextLayoutCache(_fonts);
        var w = new TextWidget();

        var first = cache.Get(Item(w, "12"));
        float width12 = first.LineWidths[0];
        Assert.True(width12 > 0);
        Assert.Equal((1, 1), (cache.Parses, cache.Measures));

        // Moving, fading, recolouring and scaling (a pop-up) keep the layout.
        var moved = Item(w, "12", scale: 1.7f, x: 90f);
        moved.Color = Color.Red.WithAlpha(0.3f);
        moved.Alpha = 0.5f;
        Assert.Same(first, cache.Get(moved));
        Assert.Same(first, cache.Get(Item(w, new string("12".AsSpan())))); // equal text, another string
        Assert.Equal((1, 1), (cache.Parses, cache.Measures));

        // New text: parsed and measured again.
        var longer = cache.Get(Item(w, "12345"));
        Assert.Equal((2, 2), (cache.Parses, cache.Measures));
        Assert.True(longer.LineWidths[0] > width12 * 2);

        // A narrower rectangle: measured again, and the text shrinks to fit it.
        float natural = longer.LineWidths[0];
        // Only the rectangle differs, so the runs are kept (still 2 parses) and just the measuring
        // repeats; AutoShrink then brings Unit below 1.
        var narrow = cache.Get(Item(w, "12345", width: natural / 2));
        Assert.Equal((2, 3), (cache.Parses, cache.Measures));
        Assert.True(narrow.LineWidths[0] <= natural / 2 + 0.5f, $"{narrow.LineWidths[0]} in {natural / 2}");
        Assert.True(narrow.Unit < 1f);
    }

    [Fact]
    public void ACounterChangingEveryFrameLaysOutWithoutAllocating()
    {
        if (_fonts == null) { output.WriteLine("skipped: no usable system font"); return; }
        var cache = new TextLayoutCache(_fonts);
        // Widgets in a scene: the cache hands back layouts of widgets that are gone.
        var host = new GameHost(new HostOptions());
        TextWidget score = null!, clock = null!, label = null!;
        host.RegisterScene("s", s =>
        {
            score = s.CreateObject("score").AddComponent(new TextWidget());
            clock = s.CreateObject("clock").AddComponent(new TextWidget());
            label = s.CreateObject("label").AddComponent(new TextWidget { Rich = true });
        });
        host.LoadScene("s");
        // The strings are built up front so that their own allocations stay outside the measured
        // pass.
        var numbers = new string[200];
        var times = new string[200];
        for (int i = 0; i < numbers.Length; i++)
        {
            numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            times[i] = $"{i / 60:d2}:{i % 60:d2}";
        }
        void Frames()
        {
            for (int i = 0; i < numbers.Length; i++)
            {
                cache.Get(Item(score, numbers[i]));
                cache.Get(Item(clock, times[i]));
                cache.Get(Item(label, "<b>SCORE</b> goal"));
                cache.EndFrame();
            }
        }
        Frames(); // the fonts meet every glyph once
        // This counter covers the current thread only, so allocations on other threads cannot
        // disturb the expected zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Score and clock differ from the frame before on every frame, also when the second pass
        // restarts at 0: 2 widgets × 2 passes × 200 strings, plus 1 for the label that stays the
        // same, is 801.
        Assert.Equal(2 * 2 * numbers.Length + 1, cache.Parses);
    }

    [Fact]
    public void RichTextRunsKeepTheirOwnColourAndPlainOnesFollowTheWidget()
    {
        var runs = new List<TextRun>();
        var lines = new List<int>();
        var scratch = new RichText.Scratch();
        RichText.ParseInto("a<color=#FF0000>b<b>c</b></color>d\ne", rich: true, bold: false, Color.White, 20f, runs, lines, scratch);
        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.Equal([false, true, true, false, false], runs.Select(r => r.Tinted));
        Assert.Equal([false, false, true, false, false], runs.Select(r => r.Bold));
        // Each entry is the number of runs up to the end of its line: a, b, c and d make 4, and e
        // after the line break makes 5.
        Assert.Equal([4, 5], lines);

        // Plain one-line text is its own run: no new string.
        const string plain = "1234";
        RichText.ParseInto(plain, rich: false, bold: false, Color.White, 20f, runs, lines, scratch);
        // A single run also shows that ParseInto replaces what the lists held from the call
        // before.
        Assert.Same(plain, Assert.Single(runs).Text);
    }
}
