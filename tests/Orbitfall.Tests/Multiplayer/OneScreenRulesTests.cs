using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Platforms;
using Orbitfall.Scenes;
using Xunit;

namespace Orbitfall.Tests.Multiplayer;

/// <summary>The rules of two players on one screen, seen on the field: losses at both edges, team scores, bounces, pull and marks.</summary>
public class OneScreenRulesTests
{
    private static readonly Lazy<TempAssets> EmptyLevels = new(() =>
    {
        var assets = new TempAssets().Level("Multiplayer", "{\"Energy\": 5}").Level("Infinity", "{}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => assets.Dispose();
        return assets;
    });

    /// <summary>A match whose level sends nothing (and gives energy 5): the test places every planet.</summary>
    internal static MatchFixture Empty(string scene = TwoPlayerField.OneScreenName, MemoryPreferenceStore? prefs = null)
    {
        GameController.FinderPermission = false;
        var f = new MatchFixture(level: scene == "Level" ? "Infinity" : "Multiplayer", assets: EmptyLevels.Value.Root, scene: scene, prefs: prefs);
        f.Quiet();
        f.Run.Frames(2);
        return f;
    }

    internal static PlatMove Seat(MatchFixture f, PlatSeat seat) => f.Scene.FindObjectsOfType<PlatMove>().Single(m => m.Seat == seat);

    internal static string ScoreText(MatchFixture f, string tag) => f.Scene.FindWithTag(tag)!.GetComponent<TextWidget>()!.Text;

    /// <summary>Holds a key until the platform has moved out of the way, then lets go.</summary>
    private static void MoveAside(MatchFixture f, Key key)
    {
        f.Host.Input.SetKey(key, true);
        f.Run.Frames(60);
        f.Host.Input.SetKey(key, false);
        f.Run.Frame();
    }

    /// <summary>Runs until the planet is gone (at most some seconds), recording its velocity each frame.</summary>
    private static List<Vector2> RunUntilGone(MatchFixture f, Planet planet, int maxFrames = 600)
    {
        var v = new List<Vector2>();
        for (int i = 0; i < maxFrames && planet.Object.Exists() && !planet.alreadyDead; i++)
        {
            v.Add(planet.Ballrb!.Velocity);
            f.Run.Frame();
        }
        return v;
    }

    /// <summary>Runs until the planet has been hit (its team is set), at most some seconds.</summary>
    private static void RunUntilHit(MatchFixture f, Planet planet)
    {
        for (int i = 0; i < 600 && planet.team == 0 && !planet.alreadyDead; i++) f.Run.Frame();
        Assert.NotEqual(0, planet.team);
    }

    [Fact]
    public void A_planet_the_bottom_player_returns_and_the_top_player_misses_is_a_green_point_and_wears_green_double_ring()
    {
        using var f = Empty();
        MoveAside(f, Key.Right);                         // the top player (arrows) steps aside
        var planet = f.Spawn("Earth", new Vector2(0, -250), new Vector2(0, -150));
        var ring = planet.border!;
        var mark = ring.GetComponent<TeamMark>()!;
        Assert.True(ring.Object.ActiveSelf);             // every planet shows its ring with two players
        var plain = ring.Sprite;

        RunUntilHit(f, planet);
        Assert.Equal(1, planet.team);
        Assert.True(planet.Ballrb!.GravityScale < 0f, "after the bottom player's hit it must fall toward the top player");
        Assert.Equal(Planet.Team1Color, ring.Color);
        Assert.Same(mark.Team1Sprite, ring.Sprite);
        Assert.NotSame(plain, ring.Sprite);

        RunUntilGone(f, planet);
        Assert.True(planet.alreadyDead, "the planet was not lost at the top");
        Assert.Equal("1", ScoreText(f, TwoPlayerField.Score1Tag));
        Assert.Equal("0", ScoreText(f, TwoPlayerField.Score2Tag));
        Assert.Equal(1, f.Game.Lose);
    }

    [Fact]
    public void A_planet_the_top_player_returns_and_the_bottom_player_misses_is_a_red_point_and_wears_red_dashes()
    {
        using var f = Empty();
        MoveAside(f, Key.D);                             // the bottom player (A/D) steps aside
        var planet = f.Spawn("Earth", new Vector2(0, 250), new Vector2(0, 150), gravity: -10f);
        var ring = planet.border!;
        var mark = ring.GetComponent<TeamMark>()!;

        RunUntilHit(f, planet);
        Assert.Equal(2, planet.team);
        Assert.True(planet.Ballrb!.GravityScale > 0f, "after the top player's hit it must fall toward the bottom player");
        Assert.True(planet.Ballrb.Velocity.Y < 0f, "the top player's bounce sends the planet down the field");
        Assert.Equal(Planet.Team2Color, ring.Color);
        Assert.Same(mark.Team2Sprite, ring.Sprite);
        Assert.NotSame(mark.Team1Sprite, mark.Team2Sprite);

        RunUntilGone(f, planet);
        Assert.True(planet.alreadyDead, "the planet was not lost at the bottom");
        Assert.Equal("0", ScoreText(f, TwoPlayerField.Score1Tag));
        Assert.Equal("1", ScoreText(f, TwoPlayerField.Score2Tag));
    }

    [Fact]
    public void A_planet_nobody_hit_is_lost_at_the_top_edge_without_a_point()
    {
        using var f = Empty();
        MoveAside(f, Key.Right);
        var planet = f.Spawn("Moon", new Vector2(0, 250), new Vector2(0, 100), gravity: -10f);
        RunUntilGone(f, planet);
        Assert.True(planet.alreadyDead);
        Assert.Equal(1, f.Game.Lose);
        Assert.Equal("0", ScoreText(f, TwoPlayerField.Score1Tag));
        Assert.Equal("0", ScoreText(f, TwoPlayerField.Score2Tag));
    }

    [Fact]
    public void The_bounce_is_a_third_weaker_than_alone()
    {
        // A planet without gravity drifting onto the bottom platform: its speed after the bounce is the bounce alone.
        static float Bounce(string scene)
        {
            using var f = Empty(scene);
            var planet = f.Spawn("Earth", new Vector2(0, -250), new Vector2(0, -150));
            planet.gravitiToDefault = false;
            planet.Ballrb!.GravityScale = 0f;
            for (int i = 0; i < 240 && planet.Ballrb.Velocity.Y <= 0f; i++) f.Run.Frame();
            f.Run.Frames(3);
            return planet.Ballrb.Velocity.Y;
        }
        float alone = Bounce("Level"), two = Bounce(TwoPlayerField.OneScreenName);
        Assert.True(alone > 0f && two > 0f);
        Assert.InRange(alone / two, 1.47f, 1.53f);
    }

    [Fact]
    public void Energy_does_not_apply_and_nothing_is_saved_with_two_players()
    {
        using var f = Empty();
        var bottom = Seat(f, PlatSeat.Bottom);
        float start = bottom.playerRb!.Position.X;
        f.Host.Input.SetKey(Key.D, true);
        f.Run.Frames(90);
        f.Host.Input.SetKey(Key.D, false);
        // The level gave energy 5: alone that is 5 units of travel; here the platform crosses half the screen.
        Assert.True(bottom.playerRb.Position.X - start > 100f, $"moved {bottom.playerRb.Position.X - start}");
        Assert.False(bottom.EnergyLow);

        f.Spawn("Earth", new Vector2(0, 0));
        f.Host.NotifyPause(true);
        f.Host.NotifyPause(false);
        f.Host.NotifyQuit();
        Assert.False(f.Prefs.HasKey("Value"));
    }
}
