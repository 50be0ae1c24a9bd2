/*
 * Exercises spawning, the lost-planet counter and the off-screen indicators inside a real match
 * supplied by MatchFixture. Most tests call Quiet first, then spawn through a BallSpawn record or
 * the fixture and compare the match's idCounter, Balls and AllBalls with values read beforehand.
 * Assertions are therefore relative to a baseline taken after the setup, except in the fresh-match
 * test, which expects fixed ids. Effects that appear during updates, such as indicators and
 * removed rows, are checked after running frames.
 */
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Core;

public class SpawnAndCounterTests
{
    [Fact]
    public void Ids_are_handed_out_in_order_and_a_given_id_is_kept()
    {
        using var m = new MatchFixture();
        m.Quiet();
        int first = m.Game.idCounter;
        // The record sets no Id, so each Spawn draws one from the match; the same record can be
        // spawned repeatedly.
        var rec = new BallSpawn { BallTag = "Earth" };
        var ids = Enumerable.Range(0, 3).Select(_ => rec.Spawn()!.GetComponent<Planet>()!.Id).ToArray();
        Assert.Equal(new[] { first, first + 1, first + 2 }, ids);
        // The counter holds the next id to give: after three spawns starting at 1 it would read 4.
        Assert.Equal(first + 3, m.Game.idCounter);
        var seven = new BallSpawn { BallTag = "Moon", Id = 700 }.Spawn()!;
        Assert.Equal(700, seven.GetComponent<Planet>()!.Id);
        // An explicit id does not advance the counter, so it still stands where the third
        // automatic spawn left it.
        Assert.Equal(first + 3, m.Game.idCounter);
        Assert.Same(seven, m.Game.AllBalls[700]);
    }

    [Fact]
    public void A_fresh_match_hands_out_ids_1_2_3()
    {
        using var m = new MatchFixture(start: false);
        // Started by hand and without running frames, so that nothing else has taken an id before
        // the three spawns below.
        OrbitfallGame.Start(m.Host, "Level");
        // Before the opening's first planet (half a second in), spawn three of our own.
        var rec = new BallSpawn { BallTag = "Earth" };
        var ids = Enumerable.Range(0, 3).Select(_ => rec.Spawn()!.GetComponent<Planet>()!.Id).ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, ids);
        Assert.Equal(4, m.Game.idCounter);
    }

    [Fact]
    public void Spawn_applies_velocity_gravity_layer_and_counts_the_planet()
    {
        using var m = new MatchFixture();
        m.Quiet();
        int balls = m.Game.Balls;
        var o = new BallSpawn { BallTag = "Jupiter", SpawnPoint = new Vector2(500, 100), ForceVec = new Vector2(-40, 5), Gravity = 3, BorderFree = true }.Spawn()!;
        var body = o.GetComponent<PhysicsBody>()!;
        Assert.Equal(new Vector2(-40, 5), body.Velocity);
        Assert.Equal(3f, body.GravityScale);
        // A border-free planet goes on the Outside layer as well as having its own flag set.
        Assert.Equal((int)ColliderLayers.Outside, o.Layer);
        Assert.True(o.GetComponent<Planet>()!.borderFree);
        Assert.Equal(balls + 1, m.Game.Balls);
        Assert.Equal(new Vector3(500, 100, 0), o.Transform.Position);
    }

    [Fact]
    public void Random_offset_drifts_the_record_at_each_spawn()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var rec = new BallSpawn { BallTag = "Moon", RandVec = true };
        rec.Spawn();
        // Vector2 is a value type, so this is a snapshot that the second spawn cannot change. The
        // offset is written back into the record, which is why the two readings differ.
        var after1 = rec.ForceVec;
        rec.Spawn();
        Assert.InRange(after1.X, -50, 49);
        Assert.InRange(after1.Y, -20, 19);
        Assert.NotEqual(after1, rec.ForceVec);
    }

    [Theory]
    [InlineData(0, SleepMode.NeverSleep)]
    [InlineData(1, SleepMode.StartAwake)]
    [InlineData(2, SleepMode.StartAsleep)]
    public void Sleep_mode_1_leaves_the_template_others_override(int mode, SleepMode expected)
    {
        // The mode number is given on the spawn record and the result is read from the body. Mode
        // 0 gives NeverSleep, 1 shows the template's StartAwake, and 2 gives StartAsleep, the one
        // case where the body is already sleeping.
        using var m = new MatchFixture();
        m.Quiet();
        var o = new BallSpawn { BallTag = "Earth", SleepMode = mode }.Spawn()!;
        var body = o.GetComponent<PhysicsBody>()!;
        Assert.Equal(expected, body.SleepMode);
        Assert.Equal(mode == 2, body.IsSleeping);
    }

    [Fact]
    public void Unknown_tag_or_duplicate_id_spawns_nothing_and_counts_nothing()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Takes id 50, so the later request for it is a duplicate. The count is read afterwards
        // and thus includes this planet.
        new BallSpawn { BallTag = "Earth", Id = 50 }.Spawn();
        int balls = m.Game.Balls;
        Assert.Null(new BallSpawn { BallTag = "Plutoo" }.Spawn());
        Assert.Null(new BallSpawn { BallTag = "Earth", Id = 50 }.Spawn());
        Assert.Equal(balls, m.Game.Balls);
    }

    [Fact]
    public void Boss_meteorite_is_registered_but_not_counted()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Builds a template on the spot and registers it under the tag that the spawn looks up. It
        // has a body and a collider but no Planet component.
        m.Game.BallTemplates["MeteoriteBoss"] = ObjectTemplate.Build("Boss", o => { o.Tag = "MeteoriteBoss"; o.AddComponent(new PhysicsBody()); o.AddComponent(new CircleCollider { Radius = 30 }); });
        int balls = m.Game.Balls;
        var boss = new BallSpawn { BallTag = "MeteoriteBoss", Id = 99 }.Spawn()!;
        Assert.Equal(balls, m.Game.Balls);
        Assert.Same(boss, m.Game.AllBalls[99]);
    }

    [Fact]
    public void Counter_rows_exist_exactly_while_their_count_is_positive()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var counter = m.Game.loseCounter!;
        counter.Add("Saturn");
        // A second Add for the same tag raises the number in the existing row, so the text below
        // reads "2".
        counter.Add("Saturn");
        var row = counter.Object.FindChild("Saturn Counter")!;
        Assert.Equal("2", row.GetComponentInChildren<TextWidget>()!.Text);
        Assert.NotNull(row.GetComponentInChildren<CounterIcon>()!.Object.GetComponent<ImageWidget>()!.Sprite);
        counter.TakeOff("Saturn");
        Assert.Equal("1", row.GetComponentInChildren<TextWidget>()!.Text);
        counter.TakeOff("Saturn");
        // The row is checked after a frame has run, once its count has gone from 1 to 0.
        m.Run.Frame();
        Assert.False(row.Exists());
        Assert.False(counter.CounterNamePair.ContainsKey("Saturn"));
        // Taking off a tag that has no row must neither throw nor create one.
        counter.TakeOff("Saturn");
        Assert.Null(counter.Object.FindChild("Saturn Counter"));
    }

    [Fact]
    public void Indicator_far_above_hits_the_top_edge_and_shrinks_to_the_minimum()
    {
        using var m = new MatchFixture();
        m.Quiet();
        float edge = Orbitfall.Scenes.LevelScene.IndicatorTop;
        // Directly above the middle, so the ray to the planet is vertical and the indicator's x
        // stays 0. Gravity is off to keep the planet from falling during the two frames.
        var p = m.Spawn("Earth", new Vector2(0, edge + 400), gravity: 0);
        m.Run.Frames(2);
        Assert.True(p.track);
        var ind = p.Indicator!.GetComponent<Indicator>()!;
        Assert.True(ind.Track);
        // The ray from the bottom middle hits "Up" 400 units below the planet: 20 − 400/20 = 0, raised to 3.
        Assert.Equal(new Vector3(0, edge - 25, 0), ind.Transform.Position, new Vector3Comparer(0.5f));
        Assert.Equal(3f, ind.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Indicator_of_a_vanished_planet_removes_itself()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var p = m.Spawn("Earth", new Vector2(0, 700), gravity: 0);
        m.Run.Frames(2);
        // Fetched before the planet is destroyed, so the indicator can still be examined
        // afterwards.
        var ind = p.Indicator!;
        m.Scene.Destroy(p.Object);
        m.Run.Frames(2);
        Assert.False(ind.Exists());
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is within the tolerance, so all three
/// axes share one allowance. With 0.5, a miss of 0.4 on both x and y fails, being about 0.57 away.
/// </summary>
internal sealed class Vector3Comparer : IEqualityComparer<Vector3>
{
    private readonly float _tol;
    public Vector3Comparer(float tol) { _tol = tol; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tol;
    /// <summary>
    /// A constant, because vectors within tolerance count as equal and equal values must share a
    /// hash code.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
