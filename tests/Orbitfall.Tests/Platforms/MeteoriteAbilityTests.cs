/*
 * Plays matches in which a platform meets bonus or boss meteorites spawned through BallSpawn, and
 * checks that the platform's ability deals with them. Each test opens a traced match, parks a
 * gravity-free Earth off to the left, spawns the meteorite and runs frames until it no longer
 * exists. The trace then has to hold exactly one matching event, and the two boss tests also
 * require that no boss got past and the game has not ended.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Platforms;
using static Orbitfall.Tests.Platforms.PlatformAbilityKit;

namespace Orbitfall.Tests.Platforms;

/// <summary>The abilities that meet meteorites, with the game's own bonus and boss meteorites.</summary>
public class MeteoriteAbilityTests
{
    /// <summary>
    /// A frame runs before the object is returned, so assertions such as the nine lives read it
    /// after its first frame.
    /// </summary>
    private static SceneObject Meteorite(MatchFixture m, string tag, Vector2 at, Vector2 velocity = default)
    {
        var o = new BallSpawn { BallTag = tag, SpawnPoint = at, ForceVec = velocity, Gravity = tag == "MeteoriteBoss" ? 0f : 10f }.Spawn()!;
        m.Run.Frame();
        return o;
    }

    [Fact]
    public void The_titan_smashes_a_giant_meteorite_with_all_nine_lives_the_moment_it_lands()
    {
        using var a = Match(Titan.PlatName);
        var m = a.M;
        m.Spawn("Earth", new Vector2(-220f, 300f), gravity: 0f);
        var boss = Meteorite(m, "MeteoriteBoss", new Vector2(0f, -200f));
        Assert.Equal(9, boss.GetComponent<BossMeteoriteBehaviour>()!.lives);
        Assert.True(m.Run.RunUntil(() => !boss.Exists(), 2));
        Assert.Single(a.Abilities(), e => e.GetProperty("did").GetString() == "smash");
        Assert.Empty(a.Events("boss_past"));
        Assert.False(GameController.GameEnd);
    }

    [Fact]
    public void The_emerald_counts_bonus_meteorites_caught_on_the_platform()
    {
        using var a = Match(Emerald.PlatName);
        var m = a.M;
        m.Spawn("Earth", new Vector2(-220f, 300f), gravity: 0f);
        var emerald = m.Platform.Player!.GetComponent<Emerald>()!;
        var bonus = Meteorite(m, "MeteoriteBonus", new Vector2(20f, -340f), new Vector2(0f, -200f));
        Assert.True(m.Run.RunUntil(() => !bonus.Exists(), 1));
        Assert.Single(a.Events("meteorite_caught"));
        var caught = Assert.Single(a.Abilities());
        Assert.Equal(1, caught.GetProperty("count").GetInt32());
        // An upper bound, because the count wears off with time and may already be back at 0 when
        // the meteorite is gone.
        Assert.True(emerald.beatCount <= 1);
    }

    [Fact]
    public void A_rocket_of_the_military_base_brings_down_a_giant_meteorite()
    {
        // The cooldown is set on the template before the match starts, so the very first countdown
        // already lasts 1 s.
        using var a = Match(MilitaryBase.PlatName, o => o.GetComponent<MilitaryBase>()!.Cooldown = 1);
        var m = a.M;
        m.Spawn("Earth", new Vector2(-220f, 300f), gravity: 0f);
        var boss = Meteorite(m, "MeteoriteBoss", new Vector2(60f, 380f));
        Assert.True(m.Run.RunUntil(() => !boss.Exists(), 6));
        Assert.Single(a.Abilities(), e => e.GetProperty("did").GetString() == "hit");
        Assert.Empty(a.Events("boss_past"));
        Assert.False(GameController.GameEnd);
    }
}
