/*
 * Covers the Miner, Forest, Emerald, Titan and Magnet platforms, whose effects show in the score,
 * the planets in play or the text under the platform. Each test opens a traced match, then either
 * runs game time or calls the platform component directly, and compares the game's state with the
 * ability events. Planets retagged as meteorites take the place of the real ones. Several waits
 * are written as a target time minus the clock, so earlier frames do not shift the sampling point.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Platforms;
using static Orbitfall.Tests.Platforms.PlatformAbilityKit;

namespace Orbitfall.Tests.Platforms;

public class SmallAbilityTests
{
    [Fact]
    public void The_miner_earns_a_point_at_once_and_one_every_second()
    {
        using var a = Match(Miner.PlatName);
        var m = a.M;
        Assert.Equal(1, m.Game.Score);
        // Runs up to 10.5 s on the clock: one point at the start and one at each of the seconds 1
        // to 10 make 11.
        RunGame(m, 10.5 - m.Host.Clock.Time);
        Assert.Equal(11, m.Game.Score);
        Assert.Equal("11", m.Game.CountText!.Text);
        Assert.Equal(11, a.Abilities().Count(e => e.GetProperty("did").GetString() == "point"));
        // Under double score each second is worth two.
        m.Game.BonusDouble = true;
        // Two more points fall due by 12.5 s, worth two each: 11 + 4 = 15.
        RunGame(m, 2.0);
        Assert.Equal(15, m.Game.Score);
    }

    [Fact]
    public void The_forest_grows_an_Earth_above_the_platform_every_cooldown_and_counts_it_in_play()
    {
        using var a = Match(Forest.PlatName, o => o.GetComponent<Forest>()!.Cooldown = 8f);
        var m = a.M;
        var plat = m.Platform.Player!;
        // The field starts empty, so the first ball to appear is the one the forest grew.
        Assert.True(m.Run.RunUntil(() => m.Game.AllBalls.Count == 1, 9));
        Assert.Equal(8.0, m.Host.Clock.Time, 0.05);
        var earth = m.Game.AllBalls.Values.Single();
        Assert.Equal("Earth", earth.Tag);
        Assert.Equal(plat.Transform.Position.X, earth.Transform.Position.X, 0.01f);
        Assert.Equal(plat.Transform.Position.Y + 35f, earth.Transform.Position.Y, 0.01f);
        Assert.Equal(new Vector2(0f, 100f), earth.GetComponent<PhysicsBody>()!.Velocity);
        Assert.Equal(1, m.Game.Balls);
        Assert.Equal("1", m.Game.awaitsCounter!.CounterNamePair["Earth"].Text);

        // It rises, falls back onto the platform and scores like any planet.
        Assert.True(m.Run.RunUntil(() => m.Game.Score >= 1, 4));
        // Stops just after the second cooldown ends at 16 s. Balls and the Earth counter must both
        // read 2 by then.
        RunGame(m, 16.05 - m.Host.Clock.Time);
        Assert.Equal(2, m.Game.Balls);
        Assert.Equal("2", m.Game.awaitsCounter.CounterNamePair["Earth"].Text);
        var grown = a.Abilities();
        Assert.Equal(2, grown.Count);
        Assert.All(grown, e => Assert.Equal("Earth", e.GetProperty("tag").GetString()));
    }

    /// <summary>
    /// The multiplier is 1 plus one for every five catches in a row, and a catch awards the
    /// multiplier minus one. Ten catches give x3 and 2 points; 24 give 24 / 5 = 4 in whole numbers,
    /// so x5 and 4 points. Double score doubles the award but not the text.
    /// </summary>
    public static TheoryData<int, int, string, bool> Catches => new()
    {
        // catches in a row, extra points the last one awards, the text after it, double score
        { 1, 0, "x1", false },
        { 4, 0, "x1", false },
        { 5, 1, "x2", false },
        { 10, 2, "x3", false },
        { 24, 4, "x5", false },
        { 30, 4, "x5", false },   // the counter stops at 24
        { 5, 2, "x2", true },
    };

    [Theory]
    [MemberData(nameof(Catches))]
    public void The_emerald_turns_quick_catches_of_bonus_meteorites_into_a_multiplier(int catches, int lastExtra, string text, bool doubled)
    {
        using var a = Match(Emerald.PlatName);
        var m = a.M;
        var emerald = m.Platform.Player!.GetComponent<Emerald>()!;
        Assert.Equal("x1", a.TimerText());
        m.Game.BonusDouble = doubled;
        int before = 0;
        for (int i = 0; i < catches; i++)
        {
            // Overwritten on each pass, so the difference checked below is the award of the last
            // catch alone.
            before = m.Game.Score;
            // Called directly with no frames between the catches, so none of the count wears off
            // during the loop.
            emerald.Catch();
        }
        Assert.Equal(lastExtra, m.Game.Score - before);
        Assert.Equal(text, a.TimerText());
        Assert.Equal(Math.Min(catches, 24), emerald.beatCount);
    }

    [Fact]
    public void The_emerald_multiplier_wears_off_by_one_catch_every_half_second()
    {
        using var a = Match(Emerald.PlatName);
        var m = a.M;
        var emerald = m.Platform.Player!.GetComponent<Emerald>()!;
        for (int i = 0; i < 5; i++) emerald.Catch();
        Assert.Equal("x2", a.TimerText());
        int score = m.Game.Score;
        // One lost catch is enough to drop the multiplier: 5 catches give x2, while 4 are below
        // the first step and give x1.
        Assert.True(m.Run.RunUntil(() => emerald.beatCount < 5, 1));
        Assert.Equal(4, emerald.beatCount);
        Assert.Equal("x1", a.TimerText());
        // The remaining 4 catches need 4 × 0.5 = 2 s to wear off; 2.6 s leaves some margin.
        RunGame(m, 2.6);
        Assert.Equal(0, emerald.beatCount);
        Assert.Equal(score, m.Game.Score);   // the decay awards nothing
    }

    [Fact]
    public void Only_bonus_meteorites_that_touch_the_emerald_count()
    {
        using var a = Match(Emerald.PlatName);
        var m = a.M;
        var emerald = m.Platform.Player!.GetComponent<Emerald>()!;
        // Both fall onto the platform (at x 0, 136 wide): a plain planet, then one tagged as a bonus meteorite.
        var plain = m.Spawn("Moon", new Vector2(-40f, -330f), new Vector2(0f, -300f));
        // An upward speed means the planet has bounced, so the contact with the platform has taken
        // place before the count is read.
        Assert.True(m.Run.RunUntil(() => plain.Ballrb!.Velocity.Y > 0f, 1));
        Assert.Equal(0, emerald.beatCount);
        var bonus = m.Spawn("Moon", new Vector2(40f, -330f), new Vector2(0f, -300f));
        // Both bodies are Moons on the same kind of path, so the tag alone makes the difference.
        bonus.Object.Tag = "MeteoriteBonus";
        Assert.True(m.Run.RunUntil(() => bonus.Ballrb!.Velocity.Y > 0f, 1));
        Assert.Equal(1, emerald.beatCount);
        Assert.Single(a.Abilities(), e => e.GetProperty("did").GetString() == "catch");
        Assert.True(plain.Object.Exists());
    }

    [Fact]
    public void The_titan_smashes_a_boss_that_touches_it_at_once()
    {
        using var a = Match(Titan.PlatName);
        var m = a.M;
        m.Spawn("Earth", new Vector2(-200f, 300f), gravity: 0f);
        var boss = m.Spawn("Jupiter", new Vector2(0f, -320f), new Vector2(0f, -300f));
        // The tag is enough for the smash; the body was spawned as an ordinary Jupiter.
        boss.Object.Tag = "MeteoriteBoss";
        int id = boss.Id;
        Assert.True(m.Run.RunUntil(() => !boss.Object.Exists(), 1));
        Assert.False(m.Game.AllBalls.ContainsKey(id));
        var smash = Assert.Single(a.Abilities());
        Assert.Equal("smash", smash.GetProperty("did").GetString());
        Assert.False(GameController.GameEnd);
    }

    [Fact]
    public void The_magnet_plays_like_a_plain_platform()
    {
        using var a = Match(Magnet.PlatName);
        var m = a.M;
        var p = m.Spawn("Moon", new Vector2(0f, -330f), new Vector2(0f, -300f));
        RunGame(m, 0.5);
        Assert.True(p.Ballrb!.Velocity.Y > 0f);
        Assert.Equal(1, m.Game.Score);
        Assert.Empty(a.Abilities());
        // Comes from the game's own PlatData table, which the kit copies into the test assets, so
        // retuning the magnet there changes this number.
        Assert.Equal(24f, m.Platform.Speed);
        // Without a PlatTimer there is no text to read, so TimerText cannot be used with this
        // platform.
        Assert.Null(m.Platform.Player!.GetComponentInChildren<PlatTimer>());
    }
}
