using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;
using Orbitfall.Scenes;
using Xunit;

namespace Orbitfall.Tests.Multiplayer;

/// <summary>The rules of two players on one screen, seen on the field: losses at both edges, team scores, bounces, pull and marks.</summary>
public class OneScreenRulesTests
{
    private static readonly Lazy<TempAssets> EmptyLevels = new(() =>
    {
        var assets = new TempAssets().Level("Multiplayer", "{}").Level("Infinity", "{}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => assets.Dispose();
        return assets;
    });

    /// <summary>A one-screen match whose level sends nothing: the test places every planet.</summary>
    internal static MatchFixture OneScreen(string scene = TwoPlayerField.OneScreenName)
    {
        GameController.FinderPermission = false;
        var f = new MatchFixture(level: scene == "Level" ? "Infinity" : "Multiplayer", assets: EmptyLevels.Value.Root, scene: scene);
        f.Quiet();
        return f;
    }

    private static PlatMove Seat(MatchFixture f, PlatSeat seat) => f.Scene.FindObjectsOfType<PlatMove>().Single(m => m.Seat == seat);

    private static string ScoreText(MatchFixture f, string tag) => f.Scene.FindWithTag(tag)!.GetComponent<TextWidget>()!.Text;

    [Fact]
    public void Probe()
    {
        using var f = OneScreen();
        var planet = f.Spawn("Earth", new Vector2(0, 250), new Vector2(0, 200), gravity: -10f);
        var log = new System.Text.StringBuilder();
        for (int i = 0; i < 90 && planet.Object.Exists(); i++) { f.Run.Frame(); log.Append($"{planet.Transform.Position.Y:0}/{planet.Ballrb!.Velocity.Y:0}/{planet.team} "); }
        var top = Seat(f, PlatSeat.Top);
        File.WriteAllText("/tmp/probe.txt", $"{top.Player!.Transform.Position} {top.Player.Transform.Angle} {top.Player.Name} {log}");
    }
}
