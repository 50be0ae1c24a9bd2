/*
 * Checks what the physics world reports and lets through: contacts, triggers, the layer matrix,
 * ray casts and fast bodies. Each test sets up a small scene in its own EngineTestKit and runs it.
 * The results are read from the Probe components on the objects, which record contacts and trigger
 * events and pass them to an optional handler, and from the kit's log. Handlers run after the step
 * in which the shapes met, so they see the new poses and may change the scene. Several tests do
 * just that, to show that the remaining events still arrive correctly.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class PhysicsContactTests
{
    /// <summary>
    /// The relative velocity is the other object's minus the receiver's. For the ball that is 0 -
    /// (-400) = 400, or 100 - (-400) = 500 when the floor rises; the floor sees the same value
    /// negated.
    /// </summary>
    [Theory]
    [InlineData(false, 400f)]
    [InlineData(true, 500f)]        // the floor rises at 100 units/s to meet the ball
    public void AContactArrivesAfterTheStepWithTheOtherObjectItsLayerThePointsAndTheRelativeVelocity(bool risingFloor, float closingSpeed)
    {
        using var kit = new EngineTestKit();
        var ball = kit.Ball("ball", new Vector2(0, 60), velocity: new Vector2(0, -400), layer: 3);
        var floor = kit.Box("floor", Vector2.Zero, new Vector2(400, 20), kind: risingFloor ? BodyKind.Kinematic : null, layer: 5);
        if (risingFloor) floor.Object.GetComponent<PhysicsBody>()!.Velocity = new Vector2(0, 100);
        var ballProbe = ball.Object.GetComponent<Probe>()!;
        var floorProbe = floor.Object.GetComponent<Probe>()!;
        float floorTop = float.NaN, ballYInHandler = float.NaN, ballSpeedInHandler = float.NaN;
        // The poses are captured inside the handler because by the end of the run they would no
        // longer show the state at the time of the event.
        ballProbe.WhenContact = _ =>
        {
            floorTop = floor.Transform.Position.Y + 10;
            ballYInHandler = ball.Transform.Position.Y;
            ballSpeedInHandler = ball.Velocity.Y;
        };

        kit.Runner.RunFor(0.5);

        // The ball goes on lying on the floor for the rest of the run, so a single entry also
        // shows that a lasting contact is reported once.
        var seen = Assert.Single(ballProbe.Contacts);
        Assert.Same(floor.Object, seen.Other);
        Assert.Same(floor, seen.OtherCollider);
        Assert.Equal(5, seen.OtherLayer);
        Assert.NotEmpty(seen.Points);
        // Points are where the shapes met, before the step moved the rising floor by 2 units.
        Assert.All(seen.Points, p => Assert.Equal(floorTop, p.Y, 2.5));
        Assert.Equal(0.0, seen.Points.Average(p => p.X), 1.0);
        Assert.Equal(0.0, seen.RelativeVelocity.X, 0.5);
        Assert.Equal(closingSpeed, seen.RelativeVelocity.Y, 0.5);
        // The normal points from the receiver towards the other object: down for the ball, up for
        // the floor.
        Assert.Equal(0.0, seen.Normal.X, 0.01);
        Assert.Equal(-1.0, seen.Normal.Y, 0.01);
        // The step is over: the ball already rests on the floor and has lost its speed.
        Assert.Equal(floorTop + 10, ballYInHandler, 1.0);
        // The ball takes on the floor's speed: 0 on the resting floor, 500 - 400 = 100 on the
        // rising one.
        Assert.Equal(closingSpeed - 400, ballSpeedInHandler, 5.0);

        var other = Assert.Single(floorProbe.Contacts);
        Assert.Same(ball.Object, other.Other);
        Assert.Equal(3, other.OtherLayer);
        Assert.Equal(-closingSpeed, other.RelativeVelocity.Y, 0.5);
        Assert.Equal(1.0, other.Normal.Y, 0.01);
    }

    /// <summary>
    /// Each row changes the world in a different way while contacts are being handed out. The run
    /// has to finish, the contact must be reported exactly once, and the change must have taken
    /// effect.
    /// </summary>
    [Theory]
    [InlineData("destroy the other")]
    [InlineData("destroy itself")]
    [InlineData("deactivate the other")]
    [InlineData("switch off the other's collider")]
    [InlineData("move itself")]
    [InlineData("leave the simulation")]
    [InlineData("create a body")]
    [InlineData("change its layer")]
    public void ChangingTheWorldInsideAContactHandlerIsSafe(string action)
    {
        using var kit = new EngineTestKit();
        // With the pair 7 and 0 switched off, moving the ball to layer 7 inside the handler opens
        // its way through the wall.
        kit.Physics.Layers.Set(7, 0, false);
        var ball = kit.Ball("ball", new Vector2(-60, 0), velocity: new Vector2(400, 0));
        var wall = kit.Box("wall", Vector2.Zero, new Vector2(20, 200));
        PhysicsBody? created = null;
        ball.Object.GetComponent<Probe>()!.WhenContact = c =>
        {
            if (c.Other != wall.Object) return;
            switch (action)
            {
                case "destroy the other": kit.Scene.Destroy(c.Other); break;
                case "destroy itself": kit.Scene.Destroy(ball.Object); break;
                case "deactivate the other": c.Other.SetActive(false); break;
                case "switch off the other's collider": c.OtherCollider.Enabled = false; break;
                case "move itself": ball.SetPosition(new Vector2(-500, 0)); break;
                case "leave the simulation": ball.Simulated = false; break;
                case "create a body": created = kit.Ball("new", new Vector2(0, 300), velocity: new Vector2(100, 0)); break;
                case "change its layer": ball.Object.Layer = 7; break;
            }
            // The step has already stopped the ball at the wall, so it gets its speed back to show
            // whether the way is now free. The line runs for all actions, so setting a velocity
            // must also work on a body that was just destroyed or taken out of the simulation.
            ball.Velocity = new Vector2(400, 0);
        };

        kit.Runner.RunFor(0.6);

        // When a body is created the wall stays and the ball is driven into it again, yet this
        // must not count as a second contact.
        Assert.Single(kit.Log.Matching("ball:contact:wall"));
        bool wallGone = action is "destroy the other" or "deactivate the other" or "switch off the other's collider" or "change its layer";
        switch (action)
        {
            case "destroy the other": Assert.False(wall.Object.Exists()); break;
            case "destroy itself": Assert.False(ball.Object.Exists()); break;
            // From -500 the ball covers about 200 units in the remaining 0.5 s and ends near -300,
            // short of the wall.
            case "move itself": Assert.True(ball.Position.X < -100, $"x = {ball.Position.X}"); break;
            // Out of the simulation the ball stays near -20, in spite of the 400 units/s it was
            // given.
            case "leave the simulation": Assert.True(ball.Position.X < 0, $"x = {ball.Position.X}"); break;
            case "create a body": Assert.True(created!.Position.X > 30, $"x = {created.Position.X}"); break;
        }
        if (wallGone) Assert.True(ball.Position.X > 30, $"with the wall out of the way the ball goes on (x = {ball.Position.X})");
    }

    /// <summary>
    /// The first stay comes in the same tick as the enter, and later ones follow at exactly one
    /// tick's distance. Both sides hear one enter and one exit.
    /// </summary>
    [Fact]
    public void ATriggerReportsEnterOnceAndStayOnEveryPhysicsTickWhileTheOverlapLasts()
    {
        using var kit = new EngineTestKit();
        var zone = kit.Box("zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        var ball = kit.Ball("ball", new Vector2(-150, 0), velocity: new Vector2(200, 0));
        var ticks = new List<(string kind, double at)>();
        var probe = ball.Object.GetComponent<Probe>()!;
        probe.WhenTriggerEnter = _ => ticks.Add(("enter", kit.Clock.PhysicsTime));
        probe.WhenTriggerStay = _ => ticks.Add(("stay", kit.Clock.PhysicsTime));

        kit.Runner.RunFor(1.5);

        Assert.Equal("enter", ticks[0].kind);
        Assert.Single(ticks, t => t.kind == "enter");
        var stays = ticks.Where(t => t.kind == "stay").Select(t => t.at).ToList();
        Assert.Equal(ticks[0].at, stays[0]);
        for (int i = 1; i < stays.Count; i++) Assert.Equal(GameClock.FixedDeltaTime, stays[i] - stays[i - 1], 1e-6);
        // The overlap lasts while the ball's centre is between -60 and 60, the zone's half width
        // plus the radius. One or two ticks more or less depend on where the steps fall.
        Assert.InRange(stays.Count, 29, 32);            // 120 units of overlap at 200 units/s: 0.6 s, 30 ticks
        Assert.Equal(new[] { "enter", "exit" }, probe.Triggers.Where(t => t.Kind != "stay").Select(t => t.Kind));
        Assert.Equal(new[] { "enter", "exit" }, zone.Object.GetComponent<Probe>()!.Triggers.Where(t => t.Kind != "stay").Select(t => t.Kind));
        Assert.All(probe.Triggers, t => Assert.Same(zone, t.Other));
        Assert.Empty(probe.Contacts);
    }

    /// <summary>
    /// The ball has no speed, so stays must not depend on movement. Two seconds bring 100 of them,
    /// and the tick of the enter counts as one.
    /// </summary>
    [Fact]
    public void AStayGoesOnWhileABodyRestsInsideATrigger()
    {
        using var kit = new EngineTestKit();
        kit.Box("zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        var ball = kit.Ball("ball", Vector2.Zero);
        kit.Runner.RunFor(2);
        var probe = ball.Object.GetComponent<Probe>()!;
        Assert.Single(probe.Triggers, t => t.Kind == "enter");
        Assert.Equal(100, probe.Triggers.Count(t => t.Kind == "stay"));
    }

    /// <summary>
    /// Ending one overlap from a handler changes the set of overlaps while their events are being
    /// handed out. The other ball must neither lose a stay nor get one twice.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("leave the simulation")]
    [InlineData("destroy")]
    public void ATriggerHandlerThatEndsOneOverlapDoesNotCostTheOthersTheirStay(string action)
    {
        using var kit = new EngineTestKit();
        var zone = kit.Box("zone", Vector2.Zero, new Vector2(200, 200), trigger: true);
        var balls = new[] { kit.Ball("first", new Vector2(-30, 0)), kit.Ball("second", new Vector2(30, 0)) };
        // Both overlaps are well under way before the handlers are set, so the ten counted ticks
        // bring only stays and the exit that the handler causes.
        kit.Runner.RunFor(0.2);
        var stays = balls.ToDictionary(b => b.Object, _ => new List<double>());
        foreach (var b in balls) b.Object.GetComponent<Probe>()!.WhenTriggerStay = _ => stays[b.Object].Add(kit.Clock.PhysicsTime);
        // The first overlap the zone hears of in the next tick is ended from its handler.
        SceneObject? ended = null;
        var zoneProbe = zone.Object.GetComponent<Probe>()!;
        zoneProbe.WhenTriggerStay = other =>
        {
            // Only the first stay the zone hears of ends an overlap; without this check the second
            // ball would be taken out as well.
            if (ended != null) return;
            ended = other.Object;
            if (action == "deactivate") ended.SetActive(false);
            else if (action == "leave the simulation") ended.GetComponent<PhysicsBody>()!.Simulated = false;
            else kit.Scene.Destroy(ended);
        };

        kit.PhysicsTicks(10);

        // Single also fails if the zone heard no stay at all, because then neither ball was ended
        // and both would match.
        var kept = stays[balls.Single(b => b.Object != ended).Object];
        Assert.Equal(10, kept.Count);
        for (int i = 1; i < kept.Count; i++) Assert.Equal(GameClock.FixedDeltaTime, kept[i] - kept[i - 1], 1e-6);
        // The ended ball may have heard its stay for this tick before the zone's handler ran, so
        // one is allowed.
        Assert.True(stays[ended!].Count <= 1, "the ended overlap stays no longer");
        Assert.Single(zoneProbe.Triggers, t => t.Kind == "exit" && t.Other.Object == ended);
    }

    /// <summary>
    /// Switching off a component stops its ticks but not its physics events, while an inactive
    /// object hears nothing. Exactly one contact in all proves both: none would mean that disabled
    /// probes are deaf, two that the inactive object was still told.
    /// </summary>
    [Fact]
    public void EventsReachComponentsWhoseTicksAreOffButNotInactiveObjects()
    {
        using var kit = new EngineTestKit();
        kit.Box("wall", Vector2.Zero, new Vector2(20, 400));
        var upper = kit.Ball("upper", new Vector2(-50, 50), velocity: new Vector2(400, 0));
        var lower = kit.Ball("lower", new Vector2(-50, -50), velocity: new Vector2(400, 0));
        var upperProbe = upper.Object.GetComponent<Probe>()!;
        var lowerProbe = lower.Object.GetComponent<Probe>()!;
        upperProbe.Enabled = false;
        lowerProbe.Enabled = false;
        // Both hit the wall in the same step; the first to hear of it switches the other off.
        upperProbe.WhenContact = _ => lower.Object.SetActive(false);
        lowerProbe.WhenContact = _ => upper.Object.SetActive(false);

        kit.Runner.RunFor(0.5);

        Assert.Equal(1, upperProbe.Contacts.Count + lowerProbe.Contacts.Count);
        Assert.Single(kit.Log.Matching("wall:contact:"));
    }

    /// <summary>
    /// The rows cover two different layers, a layer against itself, and the ends of the range, 0
    /// and 31. The gate is a trigger and the wall is solid, so the matrix has to rule both kinds of
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 2, false)]
    [InlineData(3, 3, false)]
    [InlineData(0, 31, true)]
    [InlineData(0, 31, false)]
    [InlineData(30, 31, false)]
    public void TheLayerMatrixDecidesWhichPairsTouch(int ballLayer, int wallLayer, bool collide)
    {
        using var kit = new EngineTestKit();
        var ball = kit.Ball("ball", new Vector2(-200, 0), velocity: new Vector2(500, 0), layer: ballLayer);
        kit.Box("gate", new Vector2(-100, 0), new Vector2(20, 200), trigger: true, layer: wallLayer);
        kit.Box("wall", Vector2.Zero, new Vector2(20, 200), layer: wallLayer);
        // Allows all 32 layers, or all but the wall's. The check below asks with the layers in the
        // opposite order, so the matrix must be symmetric.
        kit.Physics.Layers.SetOnly(ballLayer, Enumerable.Range(0, 32).Where(l => collide || l != wallLayer).ToArray());
        Assert.Equal(collide, kit.Physics.Layers.Collides(wallLayer, ballLayer));

        kit.Runner.RunFor(1);

        var probe = ball.Object.GetComponent<Probe>()!;
        Assert.Equal(collide, probe.Triggers.Any(t => t.Kind == "enter"));
        Assert.Equal(collide ? 1 : 0, probe.Contacts.Count);
        if (collide) Assert.Equal(-20.0, ball.Position.X, 1.0);
        else Assert.True(ball.Position.X > 200);
    }

    /// <summary>
    /// Gravity points to the right and presses both balls towards the wall, so a ball that may pass
    /// goes through and one that may not comes to rest at -20.
    /// </summary>
    [Fact]
    public void ChangingAnObjectsLayerAtRunTimeTakesEffect()
    {
        using var kit = new EngineTestKit(s => s.Physics.Gravity = new Vector2(500, 0));
        kit.Physics.Layers.Set(1, 2, false);
        kit.Box("wall", Vector2.Zero, new Vector2(20, 400), layer: 2);
        var resting = kit.Ball("resting", new Vector2(-200, -100), gravityScale: 1, layer: 3);
        var passing = kit.Ball("passing", new Vector2(-200, 100), gravityScale: 1, layer: 1);

        // After 0.5 s the balls have covered about 62 of the 180 units to the wall, so the first
        // layer change happens in free flight.
        kit.Runner.RunFor(0.5);                        // neither has reached the wall yet
        passing.Object.Layer = 3;
        kit.Runner.RunFor(1.5);
        Assert.Equal(-20.0, resting.Position.X, 1.0);
        Assert.Equal(-20.0, passing.Position.X, 1.0);

        // Here the contact already exists. The change has to end it and set a resting ball moving
        // again; 0.5 s then carries it about 62 units, to the far side of the wall.
        resting.Object.Layer = 1;                      // while touching the wall
        kit.Runner.RunFor(0.5);
        Assert.True(resting.Position.X > 20, $"x = {resting.Position.X}");
        Assert.Equal(-20.0, passing.Position.X, 1.0);
    }

    /// <summary>
    /// Distances run to the face that is hit: the box at 100 is 20 wide, so it is met at 90. A mask
    /// holds one bit per layer, so 1 &lt;&lt; 2 sees only the middle box, and ~0 sees them all.
    /// </summary>
    [Theory]
    [InlineData(0f, ~0, 1000f, "near", 90f)]
    [InlineData(0f, 1 << 2, 1000f, "middle", 190f)]
    [InlineData(0f, 1 << 1, 1000f, "near", 90f)]
    [InlineData(0f, (1 << 1) | (1 << 2), 1000f, "near", 90f)]
    [InlineData(0f, 1 << 5, 1000f, null, 0f)]
    [InlineData(0f, ~0, 50f, null, 0f)]
    [InlineData(100f, ~0, 1000f, "middle", 90f)]    // starting inside "near": it is not hit
    public void ARayCastReturnsTheNearestHitOnTheMaskedLayers(float fromX, int mask, float distance, string? expected, float expectedDistance)
    {
        using var kit = new EngineTestKit();
        // Made far to near, so that the order they were made in cannot pass for distance.
        kit.Box("far", new Vector2(300, 0), new Vector2(20, 20), layer: 1);
        kit.Box("middle", new Vector2(200, 0), new Vector2(20, 20), layer: 2);
        kit.Box("near", new Vector2(100, 0), new Vector2(20, 20), layer: 1);
        // Were the inactive box still hit, it would answer at 40, which would also break the row
        // limited to 50 units.
        kit.Box("hidden", new Vector2(50, 0), new Vector2(20, 20), layer: 1).Object.SetActive(false);

        // The direction has length 2 on purpose: distances must come out in units and not in
        // multiples of the vector given.
        var hit = kit.Physics.Raycast(new Vector2(fromX, 0), new Vector2(2, 0), distance, mask);

        if (expected == null) { Assert.Null(hit); return; }
        Assert.NotNull(hit);
        Assert.Equal(expected, hit.Value.Collider.Object.Name);
        Assert.Equal(expectedDistance, hit.Value.Distance, 0.1);
        Assert.Equal(fromX + expectedDistance, hit.Value.Point.X, 0.1);
        Assert.Equal(0.0, hit.Value.Point.Y, 0.1);
        Assert.Equal(-1.0, hit.Value.Normal.X, 0.01);
    }

    /// <summary>
    /// At 800 units/s the ball moves 16 units per tick, more than the thin wall of 4 plus its own
    /// diameter of 10, so checks at the end of each step alone could miss the wall. At 4800 it
    /// moves 96.
    /// </summary>
    [Theory]
    [InlineData("thin wall", 800f, 0f)]
    [InlineData("thin wall", 800f, 30f)]
    [InlineData("thin wall", 800f, 60f)]
    [InlineData("thin wall", 800f, -45f)]
    [InlineData("thin wall", 2500f, 0f)]
    [InlineData("thin wall", 4800f, 0f)]
    [InlineData("thin wall", 4800f, 45f)]
    [InlineData("kinematic platform", 800f, 0f)]
    [InlineData("kinematic platform", 800f, 30f)]
    [InlineData("kinematic platform", 800f, -60f)]
    [InlineData("kinematic platform", 4800f, 0f)]
    [InlineData("moving kinematic platform", 800f, 0f)]
    [InlineData("moving kinematic platform", 800f, 45f)]
    [InlineData("moving kinematic platform", 4000f, 20f)]
    [InlineData("bullet against a thin moving plank", 4800f, 0f)]
    public void AFastBodyDoesNotPassThroughAWall(string wall, float speed, float angle)
    {
        using var kit = new EngineTestKit();
        float thickness = wall.StartsWith("thin", StringComparison.Ordinal) || wall.Contains("plank", StringComparison.Ordinal) ? 4f : 20f;
        BodyKind? kind = wall switch
        {
            "thin wall" => null,
            "bullet against a thin moving plank" => BodyKind.Dynamic,
            _ => BodyKind.Kinematic,
        };
        // The great height keeps slanted shots from going round the end: at 60 degrees the ball
        // drifts about 260 units sideways before it arrives.
        var barrier = kit.Box("barrier", Vector2.Zero, new Vector2(thickness, 12000), kind: kind);
        if (wall == "moving kinematic platform") barrier.Object.GetComponent<PhysicsBody>()!.Velocity = new Vector2(-300, 0);
        float a = angle * MathF.PI / 180f;
        // Only the row against the dynamic plank asks for bullet treatment; walls without a
        // dynamic body have to stop the ball without it.
        var ball = kit.Ball("ball", new Vector2(-150, 0), radius: 5, velocity: speed * new Vector2(MathF.Cos(a), MathF.Sin(a)),
            bullet: wall.StartsWith("bullet", StringComparison.Ordinal));

        float worst = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            kit.Frame();
            // The face is read anew in each frame, because the platform moves by itself and the
            // plank can be pushed.
            float face = barrier.Transform.Position.X - thickness / 2f;
            // Keeps the deepest point over the whole run, so a ball that went in and was thrown
            // back out is caught as well. Negative values mean that it is still in front of the
            // wall.
            worst = Math.Max(worst, ball.Position.X + 5 - face);
        }

        Assert.True(worst < 1f, $"the ball went {worst} units into or through the {wall}");
        // Without a recorded contact the depth check would also pass for a ball that never got as
        // far as the wall.
        Assert.NotEmpty(ball.Object.GetComponent<Probe>()!.Contacts);
    }
}
