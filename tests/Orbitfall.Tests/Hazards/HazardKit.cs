using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Menus;

namespace Orbitfall.Tests.Hazards;

/// <summary>Helpers for the level-event tests.</summary>
internal static class HazardKit
{
    private static readonly Lazy<TempAssets> EmptyAssets = new(() =>
    {
        // Won on time, far off: an empty field that nothing can fill again would end the match at the first
        // recount, while a still match stays open for the planets its test places.
        var assets = new TempAssets().Level("Infinity", "{\"WinCondition\":{\"Time\":100000}}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => assets.Dispose();
        return assets;
    });

    /// <summary>A free-play match whose level has no commands, stilled (see <see cref="MatchFixture.Quiet"/>): the test places every planet.</summary>
    public static MatchFixture EmptyMatch()
    {
        // The recount must not end an empty match at 5 s because an earlier test's supernova left it on.
        GameController.FinderPermission = false;
        var m = new MatchFixture(assets: EmptyAssets.Value.Root);
        m.Quiet();
        Assert.Empty(m.Game.AllBalls);
        return m;
    }

    /// <summary>Runs frames until <paramref name="ticks"/> more physics ticks have run.</summary>
    public static void RunTicks(MatchFixture m, int ticks)
    {
        double until = m.Host.Clock.PhysicsTime + ticks * GameClock.FixedDeltaTime - 1e-6;
        for (int guard = ticks * 4 + 10; m.Host.Clock.PhysicsTime < until; guard--)
        {
            Assert.True(guard > 0, "game time stands still");
            m.Run.Frame();
        }
    }

    /// <summary>The average acceleration of a body over some physics ticks (world units / s², mass 1: the force on it).</summary>
    public static Vector2 Acceleration(MatchFixture m, PhysicsBody body, int ticks = 10)
    {
        var v0 = body.Velocity;
        double t0 = m.Host.Clock.PhysicsTime;
        RunTicks(m, ticks);
        return (body.Velocity - v0) / (float)(m.Host.Clock.PhysicsTime - t0);
    }

    /// <summary>Runs frames for a span of game time.</summary>
    public static void RunGame(MatchFixture m, double seconds)
    {
        double until = m.Host.Clock.Time + seconds - 1e-9;
        for (int guard = (int)(seconds * 240) + 10; m.Host.Clock.Time < until; guard--)
        {
            Assert.True(guard > 0, "game time stands still");
            m.Run.Frame();
        }
    }

    /// <summary>Puts back the program-wide state the level events change.</summary>
    public static void ResetStatics()
    {
        GameController.FinderPermission = false;
        GameController.BonusPermission = false;
        GameController.SpawnPermission = true;
        PauseScript.pause = 0;
    }
}
