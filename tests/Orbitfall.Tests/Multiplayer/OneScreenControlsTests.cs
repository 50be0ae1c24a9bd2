/*
 * Checks which platform answers to which input in the two kinds of two-player field. On one screen
 * the Bottom and Top seats divide the keys, gamepads and screen halves between them; in a network
 * match the Solo seat takes the local keys and the Remote seat none. The steering tests note the
 * start positions, hold an input, run some frames and compare the X positions, so input must be
 * set before the frames run. The Empty and Seat helpers come from OneScreenRulesTests through the
 * static using.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;
using Orbitfall.Scenes;
using Xunit;
using static Orbitfall.Tests.Multiplayer.OneScreenRulesTests;

namespace Orbitfall.Tests.Multiplayer;

/// <summary>Each player steers only their own platform: their own keys, their own gamepad, the pointer in their own half.</summary>
public class OneScreenControlsTests
{
    public enum Way { LettersRight, LettersLeft, ArrowsRight, ArrowsLeft, Pad1Right, Pad2Left, PointerBottomRight, PointerTopLeft }

    /// <summary>
    /// Each case gives the input, the seat that should answer and the sign of its movement along X,
    /// where 1 is right and -1 is left.
    /// </summary>
    [Theory]
    [InlineData(Way.LettersRight, PlatSeat.Bottom, 1)]
    [InlineData(Way.LettersLeft, PlatSeat.Bottom, -1)]
    [InlineData(Way.ArrowsRight, PlatSeat.Top, 1)]
    [InlineData(Way.ArrowsLeft, PlatSeat.Top, -1)]
    [InlineData(Way.Pad1Right, PlatSeat.Bottom, 1)]
    [InlineData(Way.Pad2Left, PlatSeat.Top, -1)]
    [InlineData(Way.PointerBottomRight, PlatSeat.Bottom, 1)]
    [InlineData(Way.PointerTopLeft, PlatSeat.Top, -1)]
    public void Only_the_players_own_platform_follows(Way way, PlatSeat mover, int direction)
    {
        using var f = Empty();
        var bottom = Seat(f, PlatSeat.Bottom);
        var top = Seat(f, PlatSeat.Top);
        float b0 = bottom.playerRb!.Position.X, t0 = top.playerRb!.Position.X;
        var input = f.Host.Input;
        var screen = f.Host.ScreenSize;
        switch (way)
        {
            // The key is set down and not released, so it stays held for all 60 frames below.
            case Way.LettersRight: input.SetKey(Key.D, true); break;
            case Way.LettersLeft: input.SetKey(Key.A, true); break;
            case Way.ArrowsRight: input.SetKey(Key.Right, true); break;
            case Way.ArrowsLeft: input.SetKey(Key.Left, true); break;
            case Way.Pad1Right: input.SetGamepadX(1f); break;
            case Way.Pad2Left: input.SetGamepad2X(-1f); break;
            // Screen Y grows upwards: 0.2 of the height lies in the bottom player's half and 0.8
            // in the top player's.
            case Way.PointerBottomRight: Drag(f, new Vector2(screen.X * 0.85f, screen.Y * 0.2f)); break;
            case Way.PointerTopLeft: Drag(f, new Vector2(screen.X * 0.15f, screen.Y * 0.8f)); break;
        }
        f.Run.Frames(60);

        // Sorts platforms and start positions by who should move. The still one's start comes
        // before the mover's, so the last two values swap along with the first two.
        var (moved, still, still0, moved0) = mover == PlatSeat.Bottom ? (bottom, top, t0, b0) : (top, bottom, b0, t0);
        // Multiplying by the direction makes a move the right way positive: 150 units to the left
        // give -150 * -1 = 150, which passes, while a move the wrong way fails.
        Assert.True((moved.playerRb!.Position.X - moved0) * direction > 100f, $"{mover} moved {moved.playerRb.Position.X - moved0}");
        Assert.Equal(still0, still.playerRb!.Position.X, 3);
    }

    /// <summary>Presses the pointer at a point and drags it a little there, as a finger would.</summary>
    private static void Drag(MatchFixture f, Vector2 at)
    {
        // The frame between press and shift lets the press register first, so the one-unit move
        // counts as a drag. The pointer stays down afterwards, and the caller runs the frames.
        f.Host.Input.SetPointer(at, true);
        f.Run.Frame();
        f.Host.Input.SetPointer(at + new Vector2(1, 0), true);
    }

    [Fact]
    public void Both_players_steer_at_once_with_the_keyboard_halves()
    {
        using var f = Empty();
        var bottom = Seat(f, PlatSeat.Bottom);
        var top = Seat(f, PlatSeat.Top);
        float b0 = bottom.playerRb!.Position.X, t0 = top.playerRb!.Position.X;
        // The two keys pull in opposite directions, so swapped seats or one key moving both
        // platforms would fail the checks.
        f.Host.Input.SetKey(Key.A, true);
        f.Host.Input.SetKey(Key.Right, true);
        f.Run.Frames(60);
        Assert.True(bottom.playerRb.Position.X < b0 - 100f);
        Assert.True(top.playerRb.Position.X > t0 + 100f);
    }

    [Fact]
    public void The_platforms_are_the_named_bottom_and_top_players_and_the_bottom_one_is_the_local_player()
    {
        using var f = Empty();
        var bottom = Seat(f, PlatSeat.Bottom);
        var top = Seat(f, PlatSeat.Top);
        Assert.Equal("Plat", bottom.Player!.Name);
        Assert.Equal("Plat 2Player", top.Player!.Name);
        Assert.Same(bottom.Player, f.Game.Player);
        Assert.True(bottom.Player.Transform.Position.Y < 0f && top.Player.Transform.Position.Y > 0f);
        // The two flags tell the modes apart: one screen sets TwoPlayers only, the network field
        // multiplayer only.
        Assert.True(f.Game.TwoPlayers);
        Assert.False(f.Game.multiplayer);
    }
}

/// <summary>The same field built for a network match: the own platform at the bottom, the other one moved from elsewhere.</summary>
public class NetworkFieldTests
{
    [Fact]
    public void The_network_field_has_a_remote_top_platform_that_no_local_key_moves_and_the_own_one_takes_every_key()
    {
        using var f = new MatchFixture(level: "Multiplayer", start: false);
        // Registers the network field as a scene of its own and loads it by name; the frames after
        // that run before its objects are looked up.
        f.Host.RegisterScene("NetworkField", s => TwoPlayerField.BuildNetwork(s));
        f.Host.LoadScene("NetworkField");
        f.Run.Frames(2);
        var gc = f.Game;
        Assert.True(gc.multiplayer);
        Assert.False(gc.TwoPlayers);
        var moves = f.Scene.FindObjectsOfType<PlatMove>();
        // Single throws unless exactly one platform has the seat, so a missing or doubled platform
        // fails here.
        var bottom = moves.Single(m => m.Seat == PlatSeat.Solo);
        var top = moves.Single(m => m.Seat == PlatSeat.Remote);
        Assert.Same(bottom.Player, gc.Player);
        Assert.Equal("Plat 2Player", top.Player!.Name);
        float t0 = top.playerRb!.Position.X, b0 = bottom.playerRb!.Position.X;
        // The own platform takes every key: the arrows as well as A/D.
        f.Host.Input.SetKey(Key.Left, true);
        f.Run.Frames(30);
        // Released before D is pressed, so that the two directions are not held at once and the
        // second move can be measured from afterLeft.
        f.Host.Input.SetKey(Key.Left, false);
        float afterLeft = bottom.playerRb.Position.X;
        Assert.True(afterLeft < b0 - 50f, $"Left moved it {afterLeft - b0}");
        f.Host.Input.SetKey(Key.D, true);
        f.Run.Frames(30);
        f.Host.Input.SetKey(Key.D, false);
        Assert.True(bottom.playerRb.Position.X > afterLeft + 50f);
        // No key and no second gamepad moves the other player's platform.
        f.Host.Input.SetKey(Key.Right, true);
        f.Host.Input.SetGamepad2X(1f);
        f.Run.Frames(30);
        Assert.Equal(t0, top.playerRb.Position.X, 3);
        // The whole screen is the own player's to touch.
        var touch = f.Scene.Find("HUD")!.FindChild("TouchArea")!.GetComponent<RectTransform>()!;
        // The touch area has the full canvas height here, not just the half that a player has on a
        // shared screen.
        Assert.Equal(Canvas.DefaultHeight, touch.WorldRect.Height, 1);
    }
}
