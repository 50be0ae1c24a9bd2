/*
 * Plays the planet kinds in a headless match and checks how each one moves, scores, breaks and
 * affects others. A test spawns its planets through MatchFixture, steps the match by frames or
 * until a condition holds, then reads the components and the JSON lines MatchTrace wrote, which
 * Events filters by name. KindSettingsTests feeds one level with unusable tuning both to the game
 * and to the linter and expects matching complaints. KindTextTests checks the kinds' texts in the
 * language files. MatchTrace is opened and closed statically, so both fixtures close it in
 * Dispose.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Planets;

namespace Orbitfall.Tests.Planets;

/// <summary>The rules of the planet kinds, played in the headless match with every planet placed by the test.</summary>
public sealed class PlanetKindTests : IDisposable
{
    /// <summary>
    /// Receives one JSON object per line for as long as the test runs.
    /// </summary>
    private readonly StringWriter _trace = new();
    private readonly MatchFixture _m;

    public PlanetKindTests()
    {
        _m = new MatchFixture();
        _m.Quiet();
        // Using the match's own clock makes an event's "t" comparable with _m.Host.Clock.Time,
        // which the Pluto and Uranus tests rely on.
        MatchTrace.Open(_trace, _m.Host.Clock);
        // A planet far off to the side that nothing touches, so that removing the others never ends the match.
        Keeper = _m.Spawn("Moon", new Vector2(_m.World(0, 0).X + 40, 350), gravity: 0);
        // The level's own first planet goes: each test places every planet it plays with.
        foreach (var p in _m.Scene.FindObjectsOfType<Planet>()) if (p != Keeper) p.DestroyObj();
        _m.Run.Frame();
    }

    public void Dispose()
    {
        MatchTrace.Close();
        _m.Dispose();
    }

    /// <summary>
    /// Spawned before the level's first planet is removed, so the match is at no moment without a
    /// planet. It has no gravity and stays out of play at the side.
    /// </summary>
    private Planet Keeper { get; }

    /// <summary>
    /// Parses the whole trace anew at each call, so the result counts from the start of the test. A
    /// later Assert.Single therefore means that nothing was added since the first event.
    /// </summary>
    private List<JsonElement> Events(string name) =>
        _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>
    /// The visible field is centred on x = 0, so the tests can write a place at the left edge as
    /// the negative of one at the right.
    /// </summary>
    private float RightEdge => _m.World(1, 0).X;
    private float LeftEdge => _m.World(0, 0).X;

    [Fact]
    public void Mercury_turns_red_and_trails_only_above_650()
    {
        var p = (MercuryBehaviour)_m.Spawn("Mercury", new Vector2(0, 100), gravity: 0);
        var trail = p.Object.FindChild(KindParts.Trail)!.GetComponent<Trail>()!;
        var picture = p.Object.GetComponent<SpriteRenderer>()!;
        // 650 itself is still slow; only a speed above it counts. The last row returns to 650 to
        // show that the red and the trail go off again.
        foreach (var (speed, fast) in new[] { (650f, false), (650.1f, true), (700f, true), (650f, false) })
        {
            // Put back in each round, since a frame at this speed moves the planet.
            p.Transform.Position = new Vector3(0, 100, 0);
            p.Ballrb!.Velocity = new Vector2(0, speed);
            _m.Run.Frame();
            // Stopped only after the frame has judged the speed. No frame runs before the checks,
            // so they still see that judgement.
            p.Ballrb.Velocity = Vector2.Zero;
            Assert.True(p.trailing == fast, $"at {speed}");
            Assert.Equal(fast, trail.Emitting);
            Assert.Equal(fast ? new Color(1, 0, 0, 1) : Color.White, picture.Color);
        }
    }

    [Fact]
    public void A_fake_Mercury_scores_nothing_and_breaks_on_its_third_platform_hit()
    {
        var plat = _m.Platform.playerRb!.Position;
        var p = (FakeMercuryBehaviour)_m.Spawn("FakeMercury", new Vector2(plat.X, plat.Y + 120f));
        var crack = p.Object.FindChild(KindParts.Crack)!.GetComponent<SpriteRenderer>()!;
        float faint = crack.Color.a;
        int hits = 0;
        // Counts platform hits independently of health, so the two can be compared.
        p.CollisionPlatEvent.AddListener(() => hits++);
        // Read after the spawn, so the fake is included and its loss shows as one ball fewer.
        int score = _m.Game.Score, balls = _m.Game.Balls;

        Assert.True(_m.Run.RunUntil(() => hits == 1, 5));
        // Health starts at 3 and drops by one a hit: 2 here, and gone at the third.
        Assert.Equal(2, p.health);
        Assert.True(crack.Color.a > faint, "the crack spreads with each hit");
        Assert.True(p.Object.Exists());
        Assert.True(_m.Run.RunUntil(() => !p.Object.Exists(), 20));

        Assert.True(hits == 3, _trace.ToString());
        Assert.Equal(score, _m.Game.Score);
        Assert.Equal(balls - 1, _m.Game.Balls);
        Assert.Single(Events("break"));
        // A break must not be logged as a point either, even though it took three platform hits to
        // get there.
        Assert.Empty(Events("point"));
        Assert.False(_m.Game.AllBalls.ContainsKey(p.Id));
    }

    [Fact]
    public void In_two_player_play_a_fake_Mercury_takes_blue_from_the_bottom_platform_and_red_from_the_top()
    {
        _m.Game.TwoPlayers = true;
        var bottom = _m.Platform.playerRb!.Object;
        Assert.Equal("Plat", bottom.Name);
        // The top platform is built by hand as a mirror of the bottom one: tagged as a player, on
        // the platform layer and turned by 180 degrees so that it faces down.
        var top = new SceneObject("Plat 2Player") { Tag = "Player", Layer = MatchLayers.Platform };
        top.Transform.Position = new Vector3(bottom.Transform.Position.X, 300, 0);
        top.Transform.Angle = 180f;
        top.AddComponent(new PhysicsBody { Kind = BodyKind.Kinematic });
        top.AddComponent(new BoxCollider { Size = new Vector2(136, 20) });
        _m.Scene.Instantiate(top);

        // Starts low and moving down, so the bottom platform is sure to be the first one hit.
        var p = (FakeMercuryBehaviour)_m.Spawn("FakeMercury", new Vector2(bottom.Transform.Position.X, -300), new Vector2(0, -200));
        var ring = p.border!;
        float gravity = p.Ballrb!.GravityScale;
        Assert.True(_m.Run.RunUntil(() => p.team == 1, 3));
        Assert.Equal(new Color(0, 0, 255, 1), ring.Color);
        // The flipped gravity now pulls the planet up, which is what carries it to the top
        // platform for the second hit.
        Assert.Equal(-gravity, p.Ballrb.GravityScale);
        Assert.True(_m.Run.RunUntil(() => p.team == 2, 5));
        Assert.Equal(new Color(255, 0, 0, 1), ring.Color);
        Assert.Equal((int)ColliderLayers.InsideActive, p.Object.Layer);
        // Turned over at every hit, whichever platform it was.
        Assert.Equal(gravity, p.Ballrb.GravityScale);
        Assert.Equal(0, _m.Game.Score);
    }

    [Fact]
    public void Venus_kicks_another_planet_up_and_itself_down_but_not_a_wall()
    {
        // Both start at y 100 with opposite speeds of 200 and no gravity, so they meet near x = 0
        // with no vertical speed of their own.
        var venus = _m.Spawn("Venus", new Vector2(-60, 100), new Vector2(200, 0), gravity: 0);
        var moon = _m.Spawn("Moon", new Vector2(60, 100), new Vector2(-200, 0), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => Events("kick").Count > 0, 2));
        _m.Run.Frame();
        // Head on along x, so the vertical speeds are the kicks alone (impulse 100 over each body's mass),
        // give or take the little friction of the two surfaces sliding past each other.
        float down = -VenusBehaviour.KickImpulse / venus.Ballrb!.Mass, up = VenusBehaviour.KickImpulse / moon.Ballrb!.Mass;
        // down is negative, so its 1.05 multiple is the lower bound; for up the order is the other
        // way round.
        Assert.InRange(venus.Ballrb.Velocity.Y, down * 1.05f, down * 0.95f);
        Assert.InRange(moon.Ballrb.Velocity.Y, up * 0.95f, up * 1.05f);
        Assert.Equal(moon.Id, Events("kick")[0].GetProperty("other").GetInt32());

        var lone = _m.Spawn("Venus", new Vector2(RightEdge - 60, -100), new Vector2(300, 0), gravity: 0);
        // An x speed that has turned negative proves the wall was hit.
        Assert.True(_m.Run.RunUntil(() => lone.Ballrb!.Velocity.X < 0, 2));
        Assert.Equal(0f, lone.Ballrb!.Velocity.Y, 2);
        // Still the single kick from the first meeting: the wall added none.
        Assert.Single(Events("kick"));
    }

    [Fact]
    public void Mars_destroys_what_it_touches_and_itself_but_not_another_Mars()
    {
        var mars = _m.Spawn("Mars", new Vector2(-60, 100), new Vector2(200, 0), gravity: 0);
        var earth = _m.Spawn("Earth", new Vector2(60, 100), new Vector2(-200, 0), gravity: 0);
        // Read once both planets are in play, so the two losses show as exactly two fewer.
        int balls = _m.Game.Balls;
        Assert.True(_m.Run.RunUntil(() => !mars.Object.Exists(), 2));
        Assert.False(earth.Object.Exists());
        Assert.Equal(balls - 2, _m.Game.Balls);
        // Two planets are gone but one event is logged: it belongs to the Mars and names its
        // victim in "other".
        var destroy = Assert.Single(Events("destroy"));
        Assert.Equal(earth.Id, destroy.GetProperty("other").GetInt32());
        Assert.NotNull(_m.Scene.Find("MarsBlast"));

        var a = _m.Spawn("Mars", new Vector2(-60, -100), new Vector2(200, 0), gravity: 0);
        var b = _m.Spawn("Mars", new Vector2(60, -100), new Vector2(-200, 0), gravity: 0);
        // The turned speed shows that the two met and bounced; the half second after it leaves
        // room for a late destruction to show.
        Assert.True(_m.Run.RunUntil(() => a.Ballrb!.Velocity.X < 0, 2));
        _m.Run.RunFor(0.5);
        Assert.True(a.Object.Exists() && b.Object.Exists());
        Assert.Single(Events("destroy"));
    }

    [Fact]
    public void Mars_touching_a_boss_meteorite_removes_both()
    {
        // The boss comes down at its own pace onto a Mars waiting below it.
        var boss = _m.Spawn("MeteoriteBoss", new Vector2(80, 150), gravity: 0);
        var mars = _m.Spawn("Mars", new Vector2(80, -60), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => !mars.Object.Exists(), 3));
        Assert.False(boss.Object.Exists());
        Assert.False(_m.Game.AllBalls.ContainsKey(boss.Id));
        Assert.Equal("MeteoriteBoss", Assert.Single(Events("destroy")).GetProperty("tag").GetString());
    }

    [Fact]
    public void Pluto_hides_for_Duration_after_a_visible_spell_and_keeps_moving()
    {
        // Spawned through BallSpawn directly to set the spell lengths: visible for 2 s, since Rmin
        // and Rmax are equal, then hidden for 1 s.
        var o = new BallSpawn { BallTag = "Pluto", SpawnPoint = new Vector2(0, 0), Gravity = 0, Rmin = 2, Rmax = 2, Duration = 1, ForceVec = new Vector2(0, 20) }.Spawn()!;
        var p = o.GetComponent<PlutoBehaviour>()!;
        double t0 = _m.Host.Clock.Time;
        // The steps add up to 1.9 s (still shown), 2.1 s (hidden), 3.0 s (shown again) and 5.1 s,
        // just past the second hiding at 5 s.
        _m.Run.RunFor(1.9);
        Assert.True(p.Shown);
        _m.Run.RunFor(0.2);
        Assert.False(p.Shown);
        // While hidden, the ordinary trail hands over to another one, so the two must not emit
        // together.
        Assert.True(p.InvisTrail!.Emitting);
        Assert.False(p.Trail!.Emitting);
        float y = p.Transform.Position.Y;
        _m.Run.RunFor(0.9);
        Assert.True(p.Shown);
        // At a speed of 20 it covers about 18 in these 0.9 s, so a gain of 10 shows that hiding
        // did not stop it.
        Assert.True(p.Transform.Position.Y > y + 10f, $"it moves while hidden {y} {p.Transform.Position.Y} {p.Ballrb!.Velocity}");
        _m.Run.RunFor(2.1);
        // Event times are taken relative to the spawn, because the clock was already running by
        // then.
        var fades = Events("fade").Select(e => (e.GetProperty("t").GetDouble() - t0, e.GetProperty("visible").GetBoolean())).ToList();
        Assert.Equal(new[] { false, true, false }, fades.Select(f => f.Item2));
        // Rmin = Rmax: the visible spell is Rmin every time.
        Assert.Equal(2.0, fades[0].Item1, 1);
        Assert.Equal(3.0, fades[1].Item1, 1);
        Assert.Equal(5.0, fades[2].Item1, 1);
    }

    [Fact]
    public void Neptune_teleports_on_its_third_side_wall_hit_and_leaves_with_its_arrival_velocity()
    {
        // A layer-9 object not named "Left" or "Right" (a top wall) does not count.
        var top = new SceneObject("Top") { Layer = (int)ColliderLayers.InsideWall };
        top.Transform.Position = new Vector3(0, 260, 0);
        top.AddComponent(new BoxCollider { Size = new Vector2(40, 20), Bounciness = 1f });
        _m.Scene.Instantiate(top);
        // The wall's lower face is at y 250, so a planet going up from 200 soon meets it.
        var n = (NeptuneBehaviour)_m.Spawn("Neptune", new Vector2(0, 200), new Vector2(0, 400), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => n.Ballrb!.Velocity.Y < 0, 2), $"{n.Transform.Position} {n.Ballrb!.Velocity}");
        // The bounce off the wall named "Top" happened, yet the hit count is still zero.
        Assert.Equal(0, n.collisionTime);

        // Placed again below the wall and sent left, so that from here on only the side walls are
        // met.
        n.Transform.Position = new Vector3(0, 100, 0);
        n.Ballrb!.Velocity = new Vector2(-500, 0);
        Assert.True(_m.Run.RunUntil(() => n.Teleporting, 5));
        var teleport = Assert.Single(Events("teleport"));
        // Left, Right, Left: the third hit is on the left wall, so it comes out near the right edge.
        Assert.Equal(RightEdge - 30f, n.Transform.Position.X, 1);
        Assert.Equal(100f, n.Transform.Position.Y, 1);
        Assert.Equal(RightEdge - 30f, teleport.GetProperty("to_x").GetSingle(), 1);
        Assert.False(n.GetComponent<SpriteRenderer>()!.Visible);
        // The count starts over as soon as the teleport begins, not when it ends.
        Assert.Equal(0, n.collisionTime);
        Assert.Equal(2, _m.Scene.FindObjectsOfType<Animator>().Count(a => a.Object.Name.StartsWith("Portal")));

        // The planet waits about 2 s at the exit: still inside after 1.9 s, out within the next
        // 0.3 s.
        _m.Run.RunFor(1.9);
        Assert.True(n.Teleporting);
        Assert.Equal(RightEdge - 30f, n.Transform.Position.X, 1);
        Assert.True(_m.Run.RunUntil(() => !n.Teleporting, 0.3));
        Assert.True(n.GetComponent<SpriteRenderer>()!.Visible);
        // It met the left wall moving left, and leaves the exit portal the same way.
        Assert.InRange(n.Ballrb.Velocity.X, -510f, -490f);
        Assert.InRange(n.Ballrb.Velocity.Y, -1f, 1f);
        _m.Run.RunFor(1);
        Assert.DoesNotContain(_m.Scene.FindObjectsOfType<Animator>(), a => a.Object.Name.StartsWith("Portal"));
    }

    /// <summary>The portals shown a few frames into a teleport, from left to right: their state and look.</summary>
    private (string state, Vector3 scale, float alpha, float angle)[] PortalsAfter(int frames)
    {
        // Moves the match forward, so a caller must count these frames as time spent in the
        // teleport.
        for (int i = 0; i < frames; i++) _m.Run.Frame();
        return _m.Scene.FindObjectsOfType<Animator>().Where(a => a.Object.Name.StartsWith("Portal"))
            .Select(a =>
            {
                var picture = a.Object.Transform.GetChild(0);
                return (a.CurrentStateName(), picture.LocalScale, picture.Object.GetComponent<SpriteRenderer>()!.Color.a,
                    a.Object.Transform.Angle, a.Object.Transform.Position.X);
            })
            .OrderBy(p => p.Item5).Select(p => (p.Item1, p.Item2, p.Item3, p.Item4)).ToArray();
    }

    [Fact]
    public void A_second_teleport_opens_kept_portals_exactly_as_new_ones()
    {
        var n = (NeptuneBehaviour)_m.Spawn("Neptune", new Vector2(0, 100), new Vector2(-500, 0), gravity: 0);
        // One hit is enough here, so the first wall met opens the portals and the next crossing
        // opens them again.
        n.collisionTimeTarget = 1;
        Assert.True(_m.Run.RunUntil(() => n.Teleporting, 3));
        // The objects themselves are kept, to tell reuse from new portals that merely look alike.
        var firstPortals = _m.Scene.FindObjectsOfType<Animator>().Where(a => a.Object.Name.StartsWith("Portal")).Select(a => a.Object).ToList();
        var first = PortalsAfter(6);
        Assert.True(_m.Run.RunUntil(() => !n.Teleporting, 2.5));
        Assert.Equal(RightEdge - 30f, n.Transform.Position.X, 1);
        // Out moving left again, across the screen and into the left wall.
        Assert.True(_m.Run.RunUntil(() => n.Teleporting, 5));
        var again = _m.Scene.FindObjectsOfType<Animator>().Where(a => a.Object.Name.StartsWith("Portal")).Select(a => a.Object).ToList();
        // Read the same six frames after the start as the first time; at another moment the
        // animations would differ.
        var second = PortalsAfter(6);

        Assert.Equal(2, Events("teleport").Count);
        Assert.Equal(RightEdge - 30f, n.Transform.Position.X, 1);
        // The same two portals, each now in the other's place: the left one (the entry) closing, turned to face
        // inwards, the right one (the exit) opening, as on the first teleport.
        Assert.Equal(2, again.Count);
        Assert.All(again, o => Assert.Contains(o, firstPortals));
        Assert.Equal(2, second.Length);
        // Compares state, scale, alpha and angle exactly. Position only decided the order and is
        // left out of the result.
        Assert.Equal(first, second);
        Assert.Equal(("Close", "Open"), (second[0].state, second[1].state));
        // Brings the angle into 0 to 360 first, so that -180 and 540 both count as 180.
        Assert.Equal(180f, ((second[0].angle % 360f) + 360f) % 360f, 1);
        Assert.Equal(0f, second[1].angle, 1);
        Assert.True(_m.Run.RunUntil(() => !n.Teleporting, 2.5));
        Assert.True(n.GetComponent<SpriteRenderer>()!.Visible);
        Assert.InRange(n.Ballrb!.Velocity.X, -510f, -490f);
        _m.Run.RunFor(1);
        Assert.DoesNotContain(_m.Scene.FindObjectsOfType<Animator>(), a => a.Object.Name.StartsWith("Portal"));
    }

    [Fact]
    public void A_Neptune_removed_inside_the_portals_leaves_no_portal_open()
    {
        var n = (NeptuneBehaviour)_m.Spawn("Neptune", new Vector2(0, 100), new Vector2(-500, 0), gravity: 0);
        n.collisionTimeTarget = 1;
        Assert.True(_m.Run.RunUntil(() => n.Teleporting, 3));
        // About halfway through the 2 s wait, when the planet is hidden and has not come out yet.
        _m.Run.RunFor(1);
        n.DestroyObj();
        _m.Run.Frame();
        // By now a single portal is left, the exit. It would have stayed open for the planet, so
        // its loss has to close it.
        var exit = Assert.Single(_m.Scene.FindObjectsOfType<Animator>(), a => a.Object.Name.StartsWith("Portal"));
        _m.Run.Frame();
        Assert.Equal("Close", exit.CurrentStateName());
        _m.Run.RunFor(1);
        Assert.DoesNotContain(_m.Scene.FindObjectsOfType<Animator>(), a => a.Object.Name.StartsWith("Portal"));
        Assert.True(Keeper.Object.Exists());
    }

    [Fact]
    public void Neptune_bouncing_on_the_platform_scores_nothing_and_gets_no_push()
    {
        var plat = _m.Platform.playerRb!.Position;
        // With no gravity the speed at the platform is still the 300 it was given, so the rebound
        // can be compared with it.
        var n = _m.Spawn("Neptune", new Vector2(plat.X, plat.Y + 80f), new Vector2(0, -300), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => n.Ballrb!.Velocity.Y > 0, 2));
        _m.Run.Frame();
        Assert.Equal(0, _m.Game.Score);
        // Elastic rebound only: no fixed push of 50 on top.
        Assert.InRange(n.Ballrb!.Velocity.Y, 280f, 310f);
    }

    [Fact]
    public void Uranus_freezes_in_an_ice_spike_at_a_side_wall_and_moves_on_with_its_velocity()
    {
        // The edge is 80 away at a speed of 300, so the wall is reached well within the 2 s
        // allowed below.
        var u = (UranusBehaviour)_m.Spawn("Uranus", new Vector2(RightEdge - 80, 0), new Vector2(300, 0), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => u.Frozen, 2));
        var freeze = Assert.Single(Events("freeze"));
        // Kinematic with zero speed: neither gravity nor a collision moves the planet while it is
        // frozen.
        Assert.Equal(BodyKind.Kinematic, u.Ballrb!.Kind);
        Assert.Equal(Vector2.Zero, u.Ballrb.Velocity);
        Assert.Equal(0f, u.animator!.GetFloat(UranusBehaviour.speedParameterName));
        var spike = _m.Scene.Find("IceSpike")!;
        // The spike stands 25 in from the edge at the planet's height. Scale 1 is its look on the
        // right wall; on the left it is mirrored to -1.
        Assert.Equal(RightEdge - 25f, spike.Transform.Position.X, 1);
        Assert.Equal(u.Transform.Position.Y, spike.Transform.Position.Y, 1);
        Assert.Equal(1f, spike.Transform.LocalScale.X);
        var at = u.Transform.Position;
        double frozenAt = freeze.GetProperty("t").GetDouble();

        _m.Run.RunFor(1.9);
        // Compared exactly, because a frozen planet must not creep at all.
        Assert.Equal(at, u.Transform.Position);
        Assert.True(_m.Run.RunUntil(() => !u.Frozen, 0.3));
        Assert.Equal(2.0, _m.Host.Clock.Time - frozenAt, 1);
        Assert.Equal(BodyKind.Dynamic, u.Ballrb.Kind);
        // The velocity it had when the freeze began: already turned back off the wall.
        Assert.True(u.Ballrb.Velocity.X < -50f);
        // The spike outlasts the freeze by a moment, so it gets up to a second to go.
        Assert.True(_m.Run.RunUntil(() => !OnField(spike), 1));
    }

    [Fact]
    public void Uranus_thawing_against_the_wall_it_froze_on_slides_on_instead_of_freezing_again()
    {
        // It grazes the wall on its way up: when it thaws it is still touching it, and goes on up along it.
        var u = (UranusBehaviour)_m.Spawn("Uranus", new Vector2(RightEdge - 40, -150), new Vector2(15, 250), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => u.Frozen, 3));
        var at = u.Transform.Position;
        Assert.True(_m.Run.RunUntil(() => !u.Frozen, 2.1));
        _m.Run.RunFor(1.5);
        // Once, not again and again as it creeps up the wall (it froze anew in the same touch every 2 s before).
        Assert.Single(Events("freeze"));
        Assert.False(u.Frozen);
        // At about 250 upwards it covers some 375 in 1.5 s, so 200 is passed with room to spare,
        // but not if it froze again for 2 s.
        Assert.True(u.Transform.Position.Y > at.Y + 200f, $"it moved on up: {at} → {u.Transform.Position}");
    }

    [Fact]
    public void Two_walls_touched_in_one_step_freeze_Uranus_once_and_it_moves_on_after()
    {
        // Two wall pieces in the same place: both are touched in the same step.
        for (int i = 0; i < 2; i++)
        {
            // The layer is what makes this a wall for Uranus; unlike Neptune, it does not need the
            // name "Left" or "Right".
            var wall = new SceneObject("Ledge") { Layer = (int)ColliderLayers.InsideWall };
            wall.Transform.Position = new Vector3(60, 0, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector2(20, 200), Bounciness = 1f });
            _m.Scene.Instantiate(wall);
        }
        var u = (UranusBehaviour)_m.Spawn("Uranus", new Vector2(-40, 0), new Vector2(300, 0), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => u.Frozen, 2));
        Assert.Single(Events("freeze"));
        // Looks by the start of the name through the whole scene, so a second spike under a varied
        // name would be found as well.
        Assert.Single(_m.Scene.AllObjects, o => o.Name.StartsWith("IceSpike") && OnField(o));
        Assert.True(_m.Run.RunUntil(() => !u.Frozen, 2.1));
        _m.Run.Frame();
        Assert.True(u.Ballrb!.Velocity.X < -50f, $"it leaves the ledge: {u.Ballrb.Velocity}");
        // The spike shatters and goes (before the planet reaches the far wall).
        _m.Run.RunFor(0.6);
        Assert.DoesNotContain(_m.Scene.AllObjects, o => o.Name.StartsWith("IceSpike") && OnField(o));
    }

    /// <summary>The spike's state and look a few frames into a freeze.</summary>
    private (string state, Vector3 ice, float alpha) SpikeAfter(SceneObject spike, int frames)
    {
        // Like PortalsAfter, this moves the match forward. The scale and alpha are read from the
        // spike's first child, which holds the picture.
        for (int i = 0; i < frames; i++) _m.Run.Frame();
        var ice = spike.Transform.GetChild(0);
        return (spike.GetComponent<Animator>()!.CurrentStateName(), ice.LocalScale, ice.Object.GetComponent<SpriteRenderer>()!.Color.a);
    }

    [Fact]
    public void The_second_freeze_grows_the_kept_spike_from_the_start_on_the_other_wall()
    {
        var u = (UranusBehaviour)_m.Spawn("Uranus", new Vector2(RightEdge - 80, 0), new Vector2(300, 0), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => u.Frozen, 2));
        var spike = _m.Scene.Find("IceSpike")!;
        // Taken five frames into the freeze, as the second reading is, so that the two can be
        // equal.
        var first = SpikeAfter(spike, 5);
        // Waits until the spike is put away, so that the next freeze really has to bring it back.
        Assert.True(_m.Run.RunUntil(() => !OnField(spike), 3));
        // Off the right wall and across to the left one: the same spike, mirrored there, grows again.
        Assert.True(_m.Run.RunUntil(() => u.Frozen, 5));
        Assert.Same(spike, _m.Scene.Find("IceSpike"));
        Assert.Equal(-(RightEdge - 25f), spike.Transform.Position.X, 1);
        Assert.Equal(u.Transform.Position.Y, spike.Transform.Position.Y, 1);
        Assert.Equal(-1f, spike.Transform.LocalScale.X);
        // The mirroring sits on the spike itself, while this reads the child's own scale, so left
        // and right compare equal.
        Assert.Equal(first, SpikeAfter(spike, 5));
        Assert.Equal("Grow", first.state);
        Assert.Equal(2, Events("freeze").Count);
        Assert.True(_m.Run.RunUntil(() => !u.Frozen, 2.1));
        Assert.True(u.Ballrb!.Velocity.X > 50f, "off the left wall to the right");
        Assert.True(_m.Run.RunUntil(() => !OnField(spike), 1));
    }

    /// <summary>A spike that is gone is put away for the next freeze: switched off, out of the field.</summary>
    private static bool OnField(SceneObject o) => o.Exists() && o.ActiveInHierarchy;

    [Fact]
    public void The_ice_spike_goes_even_when_Uranus_is_lost_while_frozen_and_is_mirrored_on_the_left()
    {
        var u = (UranusBehaviour)_m.Spawn("Uranus", new Vector2(LeftEdge + 80, 0), new Vector2(-300, 0), gravity: 0);
        Assert.True(_m.Run.RunUntil(() => u.Frozen, 2));
        var spike = _m.Scene.Find("IceSpike")!;
        Assert.Equal(-(RightEdge - 25f), spike.Transform.Position.X, 1);
        Assert.Equal(-1f, spike.Transform.LocalScale.X);
        // Removes the planet right after the freeze began, so the spike has to time its own
        // closing.
        u.DestroyObj();
        _m.Run.RunFor(2.1);
        // The freeze lasts 2 s, so at 2.1 s the spike is closing but still there; it must be gone
        // within one second more.
        Assert.True(OnField(spike), "the spike closes after the freeze's length");
        Assert.True(_m.Run.RunUntil(() => !OnField(spike), 1));
        Assert.True(Keeper.Object.Exists());
    }
}

/// <summary>A level that tunes a kind with values it cannot use: the kind's defaults, a warning in play and a problem from the linter.</summary>
public sealed class KindSettingsTests : IDisposable
{
    /// <summary>
    /// A temporary asset folder, so that the test's level stands in for the game's own and is
    /// removed afterwards.
    /// </summary>
    private readonly TempAssets _assets = new();

    public void Dispose()
    {
        MatchTrace.Close();
        _assets.Dispose();
    }

    /// <summary>
    /// Builds one spawn command with the tag in both places that name the kind. The tuning is
    /// pasted in as raw JSON members, so it must come without braces or a trailing comma.
    /// </summary>
    private static string Spawn(string tag, string tuning) =>
        Orbitfall.Tests.Levels.LevelJson.Cmd("spawn", "\"BallName\":\"" + tag + "\",\"BallInfo\":{\"BallTag\":\"" + tag + "\",\"Gravity\":0," + tuning + "}");

    /// <summary>
    /// The order matters: the linter names a command by its index here. Index 3, the Neptune, is
    /// the one usable setting and must draw no complaint.
    /// </summary>
    private static readonly string[] Spawns =
    [
        Spawn("FakeMercury", "\"Health\":0"),
        Spawn("Pluto", "\"Rmin\":6,\"Rmax\":2"),
        Spawn("Uranus", "\"FreezeDurationSeconds\":-1"),
        Spawn("Neptune", "\"CollisionTimeTarget\":5"),
        Spawn("Moon", "\"Health\":2"),
    ];

    [Fact]
    public void Unusable_tuning_takes_the_kinds_defaults_with_a_warning()
    {
        _assets.Level("Level 1", Orbitfall.Tests.Levels.LevelJson.Level("\"WinCondition\":{\"Time\":60}", Spawns));
        var trace = new StringWriter();
        // The match is built but not started, because the trace needs its clock and must be open
        // before the level spawns its planets. Started at once, the warnings would be missed.
        using var m = new MatchFixture(level: "Level 1", start: false, assets: _assets.Root);
        MatchTrace.Open(trace, m.Host.Clock);
        OrbitfallGame.Start(m.Host, "Level");
        m.Run.Frames(3);

        Assert.Equal(KindSettings.DefaultHealth, m.Scene.FindObjectOfType<FakeMercuryBehaviour>()!.health);
        var pluto = m.Scene.FindObjectOfType<PlutoBehaviour>()!;
        // Only the pair is at odds, since 6 is above 2, yet both values are replaced together.
        Assert.Equal((KindSettings.DefaultRmin, KindSettings.DefaultRmax), (pluto.Rmin, pluto.Rmax));
        Assert.Equal(KindSettings.DefaultFreezeDurationSeconds, m.Scene.FindObjectOfType<UranusBehaviour>()!.FreezeDurationSeconds);
        // A usable value is taken.
        Assert.Equal(5, m.Scene.FindObjectOfType<NeptuneBehaviour>()!.collisionTimeTarget);

        // Keeps only the warning lines, so that the check for CollisionTimeTarget below is not
        // misled by other events.
        string warnings = string.Join("\n", trace.ToString().Split('\n').Where(l => l.Contains("\"warning\"")));
        Assert.Contains("Health 0 is outside the range a level can use (1 to 1000); 3 is used instead", warnings);
        Assert.Contains("Rmax 2 is below Rmin 6", warnings);
        Assert.Contains("FreezeDurationSeconds -1 is outside", warnings);
        Assert.Contains("Health tunes FakeMercury planets only", warnings);
        Assert.DoesNotContain("CollisionTimeTarget", warnings);
    }

    [Fact]
    public void The_linter_reports_the_same_problems()
    {
        _assets.Level("Level 1", Orbitfall.Tests.Levels.LevelJson.Level("\"WinCondition\":{\"Time\":60}", Spawns));
        _assets.Write("LevelInstructions/Level 1", "{\"Time\":60}");
        _assets.Write("LevelRequireReward", "{\"Level 1\":{\"require\":0,\"reward\":10}}");
        var output = new StringWriter();
        // Run returns 1 for this level with problems and writes them to the given writer.
        Assert.Equal(1, Orbitfall.Levels.LevelLinter.Run([Path.Combine(_assets.Root, "Levels")], output));
        string text = output.ToString();
        Assert.Contains("command 0 (spawn): Health 0 is outside the range a level can use (1 to 1000); 3 is used instead", text);
        Assert.Contains("command 1 (spawn): Rmax 2 is below Rmin 6", text);
        Assert.Contains("command 2 (spawn): FreezeDurationSeconds -1 is outside", text);
        Assert.Contains("command 4 (spawn): Health tunes FakeMercury planets only; a \"Moon\" ignores it", text);
        // The Neptune's command is passed over, as it is in play.
        Assert.DoesNotContain("command 3", text);
    }
}

public class KindTextTests
{
    /// <summary>Every kind's name and description, as its template names them, is written in each of the eleven languages.</summary>
    [Fact]
    public void Every_kind_is_named_and_described_in_every_language()
    {
        string folder = Path.Combine(Orbitfall.Engine.Assets.AssetLoader.DefaultRoot(), "LanguageFiles");
        // Gaps are collected rather than asserted one at a time, so a single failing run lists
        // them together with their files.
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
            foreach (var kind in Orbitfall.Scenes.PlanetKinds.All)
                foreach (var key in new[] { kind.TitleKey, kind.TextKey })
                    if (!table.TryGetValue(key, out var text) || text.Trim().Length == 0) missing.Add($"{Path.GetFileName(file)}: {key}");
        }
        // Guards the check below: with files absent the loop would have less to look at and could
        // find nothing missing.
        Assert.Equal(11, Directory.GetFiles(folder, "*.json").Length);
        Assert.Empty(missing);
    }
}
