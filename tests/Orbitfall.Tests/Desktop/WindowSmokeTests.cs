/*
 * Runs the desktop program's screenshot command in a child process and checks the pixels of the
 * PNG it writes. Screenshot builds the command, waits for it, decodes the image into a Shot and
 * deletes the file. Each test then looks at the size and at chosen pixels or areas, with loose
 * colour limits instead of an exact reference picture. Without a display or xvfb-run, Screenshot
 * returns null and the test returns early, so it passes without having checked anything.
 */
using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Desktop;

/// <summary>
/// Opens the real game window (under Xvfb when there is no display), lets it run a short while and
/// checks the saved screenshot shows a picture the right way up.
/// </summary>
public class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public WindowSmokeTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Rgba holds four bytes per pixel, row after row from the top. In a 540-wide shot, pixel (100,
    /// 300) starts at (300 × 540 + 100) × 4 = 648400. At leaves out alpha and does not check that x
    /// lies within the row.
    /// </summary>
    private sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public (byte r, byte g, byte b) At(int x, int yFromTop)
        {
            int i = (yFromTop * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>Runs the screenshot command; null (with the reason written out) when no display can be had.</summary>
    private Shot? Screenshot(string scene, double seconds, params string[] extra)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Orbitfall.Desktop.dll");
        Assert.True(File.Exists(exe), $"the desktop program is not next to the tests: {exe}");
        string dotnet = DotnetHost();
        // The random name keeps runs at the same time from overwriting each other's picture.
        string png = Path.Combine(Path.GetTempPath(), $"orbitfall-shot-{Guid.NewGuid():N}.png");

        // The invariant culture keeps 0.5 from becoming "0,5" on machines with a decimal comma.
        var args = new List<string> { exe, "screenshot", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", png };
        args.AddRange(extra);
        ProcessStartInfo psi;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi = new ProcessStartInfo(dotnet);
        }
        else if (Which("xvfb-run") is { } xvfb)
        {
            psi = new ProcessStartInfo(xvfb);
            // Here xvfb-run is the program started and dotnet is its first plain argument, so
            // these must come before the game's own arguments added below. The -a option lets it
            // pick a free display number.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            _out.WriteLine("skipped: no DISPLAY and no xvfb-run to make one");
            return null;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = AppContext.BaseDirectory;

        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If nothing emptied them, a full pipe would
        // block the child and the wait would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Under xvfb-run the game is a descendant of the started process, so the whole tree
            // has to be ended.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the screenshot run did not finish within two minutes");
        }
        p.WaitForExit();
        // Written before the checks, so the child's output is there to read when one of them
        // fails.
        _out.WriteLine(stdout.Result);
        _out.WriteLine(stderr.Result);
        try
        {
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
            Assert.DoesNotContain("Unhandled exception", stderr.Result);
            Assert.True(File.Exists(png), "no PNG was written");
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            return new Shot(image.Width, image.Height, image.Data);
        }
        finally { File.Delete(png); }
    }

    /// <summary>The dotnet host running these tests, else the one named by the SDK, else "dotnet" from the path.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        // The test process can also be a separate test host executable, which could not start the
        // program's dll; hence the check of the name.
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no directory holds the file; an unset
    /// PATH gives null too.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static void AssertNotBlank(Shot shot)
    {
        // Counts pixels per colour, packing red, green and blue into one integer and ignoring
        // alpha.
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < shot.Rgba.Length; i += 4)
        {
            int key = shot.Rgba[i] | (shot.Rgba[i + 1] << 8) | (shot.Rgba[i + 2] << 16);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int pixels = shot.Width * shot.Height;
        Assert.True(counts.Count >= 50, $"only {counts.Count} distinct colours");
        // For 540 × 960 the limit is 466560 of 518400 pixels, so a nearly plain picture fails even
        // if it has 50 colours.
        Assert.True(counts.Values.Max() < pixels * 0.9, "one colour covers nine tenths of the picture");
    }

    [Fact]
    public void OnALandscapeScreenTheSceneryContinuesBesideTheField()
    {
        // 1366 × 768: the field is 432 × 768 in the middle; the 467 pixels on each side show the starfield, dimmed.
        var shot = Screenshot("Level", 0.5, "--width", "1366", "--height", "768");
        if (shot == null) return;
        Assert.Equal((1366, 768), (shot.Width, shot.Height));
        (int colours, double light) Area(int x0, int x1)
        {
            var seen = new HashSet<int>();
            double sum = 0;
            for (int y = 0; y < shot.Height; y += 2)
                for (int x = x0; x < x1; x += 2)
                {
                    var (r, g, b) = shot.At(x, y);
                    seen.Add(r | (g << 8) | (b << 16));
                    sum += r + g + b;
                }
            // Every second pixel is sampled both ways, so the sum is divided by half the width
            // times half the height: 210 × 384 = 80640 for a side. The result is the mean of r + g
            // + b, from 0 to 765.
            return (seen.Count, sum / ((x1 - x0) / 2 * (shot.Height / 2)));
        }
        // The field covers x 467 to 899. The side areas stop 47 pixels short of it and the middle
        // area starts 53 pixels inside, so a small shift of the edge does not mix them.
        var left = Area(0, 420);
        var right = Area(946, 1366);
        var field = Area(520, 846);
        foreach (var side in new[] { left, right })
        {
            Assert.True(side.colours > 300, $"the side shows only {side.colours} colours: bars, not scenery");
            Assert.True(side.light > 3, $"the side is black ({side.light:F1})");
            Assert.True(side.light < field.light, $"the side ({side.light:F1}) is not dimmer than the field ({field.light:F1})");
        }
    }

    [Fact]
    public void TheLevelSceneDrawsAPicture()
    {
        var shot = Screenshot("Level", 1.0);
        if (shot == null) return;
        // No size is passed, so this also checks the default window size.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        AssertNotBlank(shot);
    }

    [Fact]
    public void TheRenderTestIsUprightAndCentred()
    {
        // 800 × 600: the 338 × 600 field is centred. The scene has no scenery to continue beside it,
        // so the sides show its clear colour, dimmed.
        var shot = Screenshot("RenderTest", 0.25, "--width", "800", "--height", "600");
        if (shot == null) return;
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        AssertNotBlank(shot);

        // x 100 lies well left of the field, which starts at 231.
        var side = shot.At(100, 300);
        Assert.True(side.r < 20 && side.g < 20 && side.b < 30, $"the side is {side}");

        // Canvas units → pixels: x = 231 + u × 338 / 540, y from the top = 600 − v × 600 / 960.
        (int x, int y) Px(float u, float v) => ((int)(231 + u * 338f / 540f), (int)(600 - v * 600f / 960f));
        // The green square of the higher canvas sits near the bottom right, above the red one.
        var (gx, gy) = Px(470, 60);
        // Canvas (470, 60) becomes pixel (525, 562): 231 + 294.2 across and 600 − 37.5 down, both
        // truncated.
        var green = shot.At(gx, gy);
        Assert.True(green.g > 180 && green.r < 120, $"expected green at the bottom right, saw {green}");
        var (rx, ry) = Px(430, 20);
        // Canvas (430, 20) becomes (500, 587), lower in the picture than the green sample; an
        // upside-down image would put both near the top.
        var red = shot.At(rx, ry);
        Assert.True(red.r > 180 && red.g < 120, $"expected red below it, saw {red}");
        // The interface bar runs along the top.
        var (hx, hy) = Px(270, 940);
        // Canvas (270, 940) becomes (400, 12), the middle of the field close to the top edge.
        var hud = shot.At(hx, hy);
        Assert.True(hud.b > hud.r + 20, $"expected the blue interface bar at the top, saw {hud}");
    }
}
