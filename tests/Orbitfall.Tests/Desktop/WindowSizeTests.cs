using Orbitfall.Art;
using Orbitfall.Desktop;

namespace Orbitfall.Tests.Desktop;

public class WindowSizeTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)]   // the design size fits
    [InlineData(1920, 1040, 522, 928)]   // with a task bar 90 % is 936: the largest 9:16 below it
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(2160, 3840, 540, 960)]   // portrait displays
    [InlineData(768, 1366, 540, 960)]
    [InlineData(1366, 768, 387, 688)]    // a laptop: 90 % of 768 is 691, the largest 9:16 below it is 387 × 688
    [InlineData(1280, 720, 360, 640)]
    [InlineData(1366, 728, 360, 640)]    // the same laptop with a task bar
    [InlineData(500, 1000, 450, 800)]    // narrow: 90 % of the width decides
    [InlineData(640, 400, 270, 480)]     // too small a display: never below the minimum
    public void The_first_window_is_the_largest_9_by_16_size_in_90_percent_of_the_display(int usableW, int usableH, int w, int h)
    {
        var (width, height) = WindowHost.FirstWindowSize(usableW, usableH);
        Assert.Equal((w, h), (width, height));
        Assert.Equal(9 * height, 16 * width);
    }

    [Fact]
    public void The_icon_is_a_rounded_tile_with_the_picture_inside()
    {
        var icon = GameArt.Shared.AppIcon(64);
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        uint At(int x, int y) => icon.Pixels[y * 64 + x];
        Assert.Equal(0u, At(0, 0) >> 24);                 // the corners are clear
        Assert.Equal(0u, At(63, 63) >> 24);
        Assert.Equal(255u, At(32, 20) >> 24);             // the planet and the tile are solid
        uint centre = At(30, 27);
        Assert.True(((centre >> 16) & 0xFF) > (centre & 0xFF), "the planet is Earth blue");
    }
}
