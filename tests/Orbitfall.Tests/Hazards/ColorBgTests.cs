/*
 * Follows the background's colour through its two stages, a one-second fade to the requested
 * colour and a slow drift of about five seconds to a resting one. Each test sets a colour,
 * advances game time with RunGame and compares the shown colour within a tolerance, because the
 * fade moves in steps of 0.01 s.
 */
using Orbitfall.Engine;
using Orbitfall.Hazards;
using static Orbitfall.Tests.Hazards.HazardKit;

namespace Orbitfall.Tests.Hazards;

public class ColorBgTests : IDisposable
{
    public void Dispose() => ResetStatics();

    private static ColorBg Colourer(MatchFixture m)
    {
        var bg = m.Scene.FindObjectOfType<ColorBg>()!;
        Assert.NotNull(bg.Background);
        Assert.Equal(255f, bg.defaultColorValue);   // the background starts untinted (white)
        return bg;
    }

    private static void AssertColor(Color expected, Color actual, float tolerance)
    {
        Assert.Equal(expected.r, actual.r, tolerance);
        Assert.Equal(expected.g, actual.g, tolerance);
        Assert.Equal(expected.b, actual.b, tolerance);
        // Alpha gets no tolerance: fading must leave the background fully opaque.
        Assert.Equal(1f, actual.a);
    }

    /// <summary>
    /// A BlackChance of 0 rules black out, so the drift returns to the starting 255 ÷ 255 = 1; a
    /// chance of 1 forces it to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void A_colour_fades_in_over_a_second_then_drifts_to_the_starting_grey_or_to_black(float blackChance, float driftLevel)
    {
        using var m = EmptyMatch();
        var bg = Colourer(m);
        bg.BlackChance = blackChance;
        bg.SetColor(255f, 0f, 0f, 1f);
        RunGame(m, 0.5);
        AssertColor(new Color(1f, 0.5f, 0.5f), bg.Background!.Color, 0.02f);
        RunGame(m, 0.51);                       // 101 steps of 0.01 s
        AssertColor(Color.Red, bg.Background.Color, 0.011f);
        RunGame(m, 2.5);                        // a slow drift: about half-way after 2.5 s
        var half = new Color(1f, (0f + driftLevel) / 2f, (0f + driftLevel) / 2f);
        // Half-way from red (1, 0, 0) is (1, 0.5, 0.5) on the way to white and (0.5, 0, 0) on the
        // way to black.
        AssertColor(new Color((1f + driftLevel) / 2f, half.g, half.b), bg.Background.Color, 0.03f);
        RunGame(m, 2.52);                       // 501 steps of 0.01 s in all
        AssertColor(new Color(driftLevel, driftLevel, driftLevel), bg.Background.Color, 0.011f);
    }

    [Fact]
    public void A_new_colour_in_the_middle_of_a_fade_starts_from_the_colour_on_screen()
    {
        using var m = EmptyMatch();
        var bg = Colourer(m);
        bg.SetColor(255f, 0f, 0f, 1f);
        RunGame(m, 0.5);
        var onScreen = bg.Background!.Color;
        bg.SetColor(0f, 0f, 510f, 1f);
        // Starting from anything but the shown colour would make the background jump.
        Assert.Equal(onScreen, bg.startColor);
        Assert.Equal(0f, bg.progress, 2);
        RunGame(m, 1.005);
        // Values above 255 give channels above 1 (shown at full intensity).
        AssertColor(new Color(0f, 0f, 2f), bg.Background.Color, 0.03f);
    }
}
