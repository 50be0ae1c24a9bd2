/*
 * Checks how the platform is loaded and scaled, follows the pointer or keys, spends its energy and
 * shows what is left. A press goes in as a screen position, which PlatMove turns into a world
 * target in tapPos; over the next frames the platform's body closes in on it, and the distance
 * covered is taken from the energy. The readout and the animator state follow from the energy, so
 * most tests set Energy, press, run frames and then read these three. Two-player matches and a
 * finished match change the rules and have tests of their own.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;

namespace Orbitfall.Tests.Core;

public class PlatformTests
{
    /// <summary>
    /// Turns round the platform's own mapping, world = screen × k − x. With x 281.25 and k 1.0417,
    /// world 200 is at screen 462. It reads k and x from the platform, so the platform must have
    /// started.
    /// </summary>
    private static float ScreenXFor(PlatMove pm, float worldX) => (worldX + pm.x) / pm.k;

    [Fact]
    public void Platform_loads_in_place_of_the_placeholder_named_Plat_and_takes_the_catalogue_speed()
    {
        using var m = new MatchFixture();
        var pm = m.Platform;
        Assert.Equal("Plat", pm.Player!.Name);
        Assert.Same(pm.Player, m.Game.Player);
        Assert.Equal("Player", pm.Player.Tag);
        Assert.Equal(15f, pm.Speed);
        Assert.Equal(-400f, pm.Player.Transform.Position.Y, 1);
        Assert.Null(m.Scene.Find("PlatformPlaceholder"));
        // The screen edges map to ±x.
        Assert.Equal(281.25f, pm.x, 2);
        // World units per pixel: a view 562.5 units wide over 540 pixels gives about 1.0417.
        Assert.Equal(281.25f * 2 / 540f, pm.k, 4);
    }

    [Fact]
    public void Drag_moves_the_platform_exponentially_and_release_stops_it()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        m.Run.PointerDown(ScreenXFor(pm, 200), 50);
        m.Run.Frames(30);
        // Each frame closes part of the remaining gap, so the platform gets near 200 but must not
        // run past it.
        Assert.InRange(pm.playerRb!.Position.X, 190f, 200f);
        // No frame runs between this move and the release, so the new target at -100 must not pull
        // the platform at all.
        m.Run.PointerMove(ScreenXFor(pm, -100), 50);
        m.Run.PointerUp();
        float at = pm.playerRb.Position.X;
        m.Run.Frames(20);
        Assert.Equal(at, pm.playerRb.Position.X, 1);
        Assert.False(pm.pressed);
    }

    [Theory]
    [InlineData(1080f, 1920f)]   // a larger window, or full screen on a tall display
    [InlineData(270f, 480f)]     // the smallest window
    [InlineData(600f, 960f)]     // a field of another shape: the view's edges move too
    public void After_a_resize_the_platform_still_goes_where_the_pointer_is(float width, float height)
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        var cam = m.Scene.MainCamera!;
        m.Host.ScreenSize = new Vector2(width, height);
        // Gives the platform a frame with the new size before the pointer is used.
        m.Run.Frame();

        // Where world x = 150 is on the resized screen, as the camera draws it.
        var at = cam.WorldToScreen(new Vector3(150f, -400f, 0f));
        // Takes the position from the camera and not from ScreenXFor, which uses the platform's
        // own k and x and would agree with them even if they were out of date.
        m.Run.PointerDown(at.X, 40f);
        Assert.Equal(150f, pm.tapPos.X, 1);
        m.Run.Frames(40);
        Assert.InRange(pm.playerRb!.Position.X, 145f, 150f);
        // The screen's edges are the view's edges.
        m.Run.PointerMove(width, 40f);
        Assert.Equal(cam.ViewportToWorld(new Vector3(1f, 0f, 0f)).X, pm.tapPos.X, 1);
        m.Run.PointerMove(0f, 40f);
        Assert.Equal(cam.ViewportToWorld(Vector3.Zero).X, pm.tapPos.X, 1);
        m.Run.PointerUp();
    }

    [Fact]
    public void A_restarted_match_leaves_no_screen_size_listener_behind()
    {
        using var m = new MatchFixture();
        // Counted with one platform alive. Each reload brings a new platform with its own
        // listener, so the number stays level only if the old one lets go.
        int listening = m.Host.ScreenSizeChanged.ListenerCount;
        for (int i = 0; i < 5; i++)
        {
            m.Host.LoadScene("Level");     // switches in at the end of the next frame; the new platform starts in the one after
            m.Run.Frames(2);
            // A scale above zero shows that the new platform has started; counting earlier could
            // miss its listener.
            Assert.True(m.Platform.k > 0f);
        }
        Assert.Equal(listening, m.Host.ScreenSizeChanged.ListenerCount);
    }

    [Fact]
    public void Energy_runs_out_after_the_summed_distance_and_the_platform_turns_off()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        pm.Energy = 10f;
        // Setting Energy updates the text at once, with no frame in between.
        Assert.Equal("10", pm.EnergyUI!.Text);
        m.Run.PointerDown(ScreenXFor(pm, 250), 50);
        m.Run.Frames(30);
        float x = pm.playerRb!.Position.X;
        // The platform travels at least the 10 units it can pay for. The wide upper limit allows
        // for the last step, which may be longer than the energy left.
        Assert.InRange(x, 10f, 90f);
        Assert.Equal("0", pm.EnergyUI.Text);
        // That last step can take the energy below zero, while the readout still shows 0.
        Assert.True(pm.energy <= 0f);
        var anim = pm.Player!.GetChild(0).GetComponent<Animator>()!;
        Assert.Equal("Off", anim.CurrentStateName());
        // The pointer is still held down far to the right, so only the missing energy keeps the
        // platform in place.
        m.Run.Frames(30);
        Assert.Equal(x, pm.playerRb.Position.X, 2);
    }

    /// <summary>
    /// The colour a piece of the platform is seen in: its sprite's opaque pixels averaged, times the renderer's tint.
    /// Gives the spread between the strongest and weakest channel (0 for grey) and the brightness.
    /// </summary>
    private static (float saturation, float brightness) SeenColour(SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var tex = sprite.Texture;
        double sr = 0, sg = 0, sb = 0, weight = 0;
        // Reads only the sprite's own rectangle, as the texture may hold more than this sprite.
        for (int y = sprite.SourceY; y < sprite.SourceY + sprite.SourceHeight; y++)
            for (int x = sprite.SourceX; x < sprite.SourceX + sprite.SourceWidth; x++)
            {
                // A pixel has red in the lowest byte, then green, blue and alpha: 0xFF0000FF is
                // opaque red.
                uint p = tex.Pixels[y * tex.Width + x];
                float a = (p >> 24) / 255f;
                // Mostly transparent edge pixels would distort the average. At least one pixel
                // must pass, or the division by weight gives NaN.
                if (a < 0.5f) continue;
                sr += (p & 0xFF) / 255f; sg += ((p >> 8) & 0xFF) / 255f; sb += ((p >> 16) & 0xFF) / 255f; weight++;
            }
        float cr = (float)(sr / weight) * r.Color.r, cg = (float)(sg / weight) * r.Color.g, cb = (float)(sb / weight) * r.Color.b;
        return (MathF.Max(cr, MathF.Max(cg, cb)) - MathF.Min(cr, MathF.Min(cg, cb)), (cr + cg + cb) / 3f);
    }

    /// <summary>
    /// The glow is left out because it is judged by its alpha, not its colour; three pieces remain.
    /// </summary>
    private static List<SpriteRenderer> BarPieces(PlatMove pm) =>
        pm.Player!.GetComponentsInChildren<SpriteRenderer>().FindAll(r => r.Object.Name != "Glow");

    [Fact]
    public void An_empty_platform_is_drawn_grey_and_a_given_one_in_its_colour()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        pm.Energy = 40f;
        m.Run.Frames(3);
        var lit = BarPieces(pm);
        Assert.Equal(3, lit.Count);
        // Shows first that the lit pieces do have colour, since otherwise the grey check after the
        // energy runs out would pass for nothing.
        Assert.All(lit, r => Assert.True(SeenColour(r).saturation > 0.3f, $"{r.Object.Name} should show the platform's colour"));

        m.Run.PointerDown(ScreenXFor(pm, 250), 50);
        m.Run.Frames(40);
        Assert.True(pm.energy <= 0f);
        foreach (var r in BarPieces(pm))
        {
            var (saturation, brightness) = SeenColour(r);
            Assert.True(saturation < 0.06f, $"{r.Object.Name} is not grey: spread {saturation}");
            // Pure black or white has no spread either, so the brightness limits make sure the
            // pieces are really seen as grey.
            Assert.InRange(brightness, 0.2f, 0.8f);
        }
        var glow = pm.Player!.GetComponentsInChildren<SpriteRenderer>().Find(r => r.Object.Name == "Glow")!;
        Assert.True(glow.Color.a <= 0.15f);
    }

    [Fact]
    public void The_energy_readout_turns_red_and_pulses_below_a_fifth_of_the_level_energy()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        var readout = pm.EnergyUI!;
        // The normal colour is noted before any warning can change it, and the later checks
        // compare with it.
        var own = readout.Color;
        // Sets the allowance that the fifth is taken from: the warning starts below 300 / 5 = 60.
        pm.Energy = 300f;
        m.Run.Frame();
        Assert.Equal(own, readout.Color);

        // Spent by moving: 300 → just above a fifth, then below it.
        m.Run.PointerDown(ScreenXFor(pm, 250f), 50);
        while (pm.energy > 75f) m.Run.Frame();
        m.Run.PointerUp();
        m.Run.Frame();
        Assert.InRange(pm.energy, 61f, 75f);
        Assert.Equal(own, readout.Color);
        // Aims only 60 units away to keep the steps short. A far target could use up the rest of
        // the energy in the step that passes 60.
        m.Run.PointerDown(ScreenXFor(pm, pm.playerRb!.Position.X - 60f), 50);
        while (pm.energy >= 59f) m.Run.Frame();
        // Released so that the energy stays between 1 and 59 while the colours are collected.
        m.Run.PointerUp();
        Assert.InRange(pm.energy, 1f, 59f);
        var seen = new List<Color>();
        // One frame cannot show a pulse, so thirty are collected and the highest and lowest alpha
        // and green compared.
        for (int i = 0; i < 30; i++) { m.Run.Frame(); seen.Add(readout.Color); }
        Assert.All(seen, c => Assert.True(c.r > 0.9f && c.g < 0.7f && c.b < 0.75f, $"not red: {c}"));
        Assert.True(seen.Max(c => c.a) - seen.Min(c => c.a) > 0.3f, "the warning does not pulse");
        Assert.True(seen.Max(c => c.g) - seen.Min(c => c.g) > 0.1f);

        pm.Energy = 0f;                       // a level that gives none: warning from the start
        m.Run.Frame();
        Assert.True(readout.Color.r > 0.9f && readout.Color.g < 0.7f);
        Assert.Equal("0", readout.Text);

        pm.Energy = 500f;                     // a new allowance (the next level start): back to its own colour
        m.Run.Frame();
        Assert.Equal(own, readout.Color);
    }

    [Fact]
    public void Two_player_readouts_never_warn()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        var own = pm.EnergyUI!.Color;
        m.Game.TwoPlayers = true;
        // In a one-player match zero energy brings the red warning at once; here the colour must
        // stay as it was.
        pm.Energy = 0f;
        m.Run.Frames(10);
        Assert.Equal(own, pm.EnergyUI.Color);
    }

    [Fact]
    public void Zero_energy_at_the_start_never_moves()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        pm.Energy = 0f;
        m.Run.PointerDown(ScreenXFor(pm, 200), 50);
        m.Run.Frames(20);
        Assert.Equal(0f, pm.playerRb!.Position.X, 2);
        Assert.Equal("Off", pm.Player!.GetChild(0).GetComponent<Animator>()!.CurrentStateName());
    }

    [Fact]
    public void A_touch_inside_the_dead_zone_costs_nothing_and_stays()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        pm.Energy = 100f;
        // The platform stands at 0, so the target is just 4.9 units away. No movement means no
        // distance to pay for, which is why the energy can be compared exactly.
        m.Run.PointerDown(ScreenXFor(pm, 4.9f), 50);
        m.Run.Frames(10);
        Assert.Equal(0f, pm.playerRb!.Position.X, 2);
        Assert.Equal(100f, pm.energy);
        Assert.Equal("Stay", pm.Player!.GetChild(0).GetComponent<Animator>()!.CurrentStateName());
    }

    /// <summary>
    /// Of the two halves, 2.5 is the telling one: rounding away from zero would give 3. Negative
    /// energy is shown as 0, and int.MaxValue as the sign for no limit.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-3f, "0")]
    [InlineData(2147483647f, "∞")]
    public void Energy_text_rounds_halves_to_even(float value, string shown)
    {
        using var m = new MatchFixture();
        m.Platform.Energy = value;
        Assert.Equal(shown, m.Platform.EnergyUI!.Text);
    }

    [Fact]
    public void Two_player_matches_ignore_energy()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        m.Game.TwoPlayers = true;
        string shown = pm.EnergyUI!.Text;
        pm.Energy = 5f;
        Assert.Equal(shown, pm.EnergyUI.Text);
        m.Run.PointerDown(ScreenXFor(pm, 200), 50);
        m.Run.Frames(40);
        // Far more than the 5 units that the energy set above would have paid for in a one-player
        // match.
        Assert.True(pm.playerRb!.Position.X > 150f);
    }

    [Fact]
    public void Keys_steer_the_platform_through_the_same_target()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        m.Host.Input.SetKey(Key.D, true);
        m.Run.Frames(20);
        m.Host.Input.SetKey(Key.D, false);
        // The platform needs a frame to notice that the key is up; only then is pressed false.
        m.Run.Frame();
        Assert.True(pm.playerRb!.Position.X > 60f);
        Assert.False(pm.pressed);
    }

    [Fact]
    public void After_the_end_the_platform_no_longer_follows()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var pm = m.Platform;
        // Only the flag is set. A match that really ends also stops the clock, and then the
        // platform would stand still for that reason alone.
        GameController.GameEnd = true;
        m.Run.PointerDown(ScreenXFor(pm, 200), 50);
        m.Run.Frames(10);
        Assert.Equal(0f, pm.playerRb!.Position.X, 2);
    }

    [Fact]
    public void Countdown_shows_each_second_down_to_00()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var obj = m.Scene.CreateObject("Timer text");
        var text = obj.AddComponent(new TextWidget());
        var timer = obj.AddComponent(new PlatTimer());
        var shown = new List<string>();
        // The routine runs up to its first wait inside StartRoutine, so 03 can be read before any
        // frame.
        var r = timer.StartRoutine(timer.TimeCount(3));
        shown.Add(text.Text);
        // Notes a text only when it changes, and stops after 200 frames if the routine does not
        // finish.
        for (int i = 0; i < 200 && !r.IsDone; i++) { m.Run.Frame(); if (shown[^1] != text.Text) shown.Add(text.Text); }
        Assert.Equal(new[] { "03", "02", "01", "00" }, shown);
        // With nothing to count, the routine writes 00 and is done within the call itself.
        var zero = timer.StartRoutine(timer.TimeCount(0));
        Assert.True(zero.IsDone);
        Assert.Equal("00", text.Text);
    }

    [Fact]
    public void Scaler_fits_a_540_by_960_screen()
    {
        using var m = new MatchFixture();
        var plat = m.Game.Player!;
        var box = plat.GetComponent<BoxCollider>()!;
        // The scale is 562.5 / 330, about 1.7045. It makes the collider 80 × 1.7045 = 136.36 wide
        // and puts the side pieces 30 × 1.7045 = 51.136 from the middle.
        Assert.Equal(562.5f * 80f / 330f, box.Size.X, 2);
        Assert.Equal(-51.136f, plat.GetChild(0).Transform.LocalPosition.X, 2);
        Assert.Equal(51.136f, plat.GetChild(1).Transform.LocalPosition.X, 2);
        Assert.Equal(-2.5f, plat.GetChild(0).Transform.LocalPosition.Y, 2);
        Assert.Equal(562.5f / 330f, plat.GetChild(2).Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Unknown_selected_platform_falls_back_to_Common()
    {
        var prefs = new Orbitfall.Engine.Storage.MemoryPreferenceStore();
        // Has to be stored before the fixture is built, because the platform is chosen while the
        // match loads.
        prefs.SetString("Plat", "NoSuchPlatform");
        using var m = new MatchFixture(prefs: prefs);
        Assert.Equal("Common", PlatMove.SelectPlatName);
        Assert.NotNull(m.Platform.Player);
    }
}
