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
            case Way.LettersRight: input.SetKey(Key.D, true); break;
            case Way.LettersLeft: input.SetKey(Key.A, true); break;
            case Way.ArrowsRight: input.SetKey(Key.Right, true); break;
            case Way.ArrowsLeft: input.SetKey(Key.Left, true); break;
            case Way.Pad1Right: input.SetGamepadX(1f); break;
            case Way.Pad2Left: input.SetGamepad2X(-1f); break;
            case Way.PointerBottomRight: Drag(f, new Vector2(screen.X * 0.85f, screen.Y * 0.2f)); break;
            case Way.PointerTopLeft: Drag(f, new Vector2(screen.X * 0.15f, screen.Y * 0.8f)); break;
        }
        f.Run.Frames(60);

        var (moved, still, still0, moved0) = mover == PlatSeat.Bottom ? (bottom, top, t0, b0) : (top, bottom, b0, t0);
        Assert.True((moved.playerRb!.Position.X - moved0) * direction > 100f, $"{mover} moved {moved.playerRb.Position.X - moved0}");
        Assert.Equal(still0, still.playerRb!.Position.X, 3);
    }

    /// <summary>Presses the pointer at a point and drags it a little there, as a finger would.</summary>
    private static void Drag(MatchFixture f, Vector2 at)
    {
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
        Assert.True(f.Game.TwoPlayers);
        Assert.False(f.Game.multiplayer);
    }
}
