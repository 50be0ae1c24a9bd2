/*
 * Checks how a PhysicsBody moves, takes forces, sleeps, changes kind and keeps its scene object in
 * step with the simulation. Each test builds its own EngineTestKit, places bodies and colliders,
 * advances time by frames, physics ticks or seconds, and compares the result with values worked
 * out from simple motion. Fifty ticks make one second, so one tick lasts 0.02 s and 25 ticks last
 * half a second. Tests share no state, but within a test the order counts: many cases depend on a
 * change being made to a body that has already been through a step.
 */
using System.Collections;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Engine;

public sealed class PhysicsBodyTests
{
    /// <summary>
    /// Gravity is set through the settings callback, so it is in force before the first body
    /// exists. The caller owns the kit and disposes it with using.
    /// </summary>
    private static EngineTestKit WithGravity(float x, float y) => new(s => s.Physics.Gravity = new Vector2(x, y));

    /// <summary>
    /// After 50 ticks, which is 1 s, the speed equals the acceleration: a scale of 0.5 gives -250,
    /// 0 gives no fall and -1 gives +500 upwards.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(2f)]
    public void EachBodyFallsByItsOwnGravityScale(float scale)
    {
        using var kit = WithGravity(0, -500);
        var body = kit.Ball("ball", Vector2.Zero, gravityScale: scale);
        // A second body with scale 1 shows that the tested scale stays with its own body. It
        // stands 500 units away so that the two cannot touch.
        var reference = kit.Ball("reference", new Vector2(500, 0), gravityScale: 1f);

        kit.PhysicsTicks(50);

        Assert.Equal(-500.0 * scale, body.Velocity.Y, 0.5);
        Assert.Equal(0.0, body.Velocity.X, 0.01);
        Assert.Equal(-500.0, reference.Velocity.Y, 0.5);
    }

    /// <summary>
    /// If mass followed from the area of the shapes, the large box would gain far less speed than
    /// the small circle. All rows expect the same (120, -40), so the mass has to stay 1 whatever is
    /// attached.
    /// </summary>
    [Theory]
    [InlineData("circle of radius 5")]
    [InlineData("circle of radius 60")]
    [InlineData("box 10 x 10")]
    [InlineData("box 200 x 30")]
    [InlineData("two circles")]
    [InlineData("circle scaled 3 times")]
    public void AnImpulseOfJChangesTheVelocityOfABodyOfMassOneByJWhateverItsSize(string shape)
    {
        using var kit = new EngineTestKit();
        var o = kit.Create("body");
        // The scale is set before the body and the collider are added, so both are created on an
        // object that is already scaled.
        if (shape == "circle scaled 3 times") o.Transform.LocalScale = new Vector3(3, 3, 1);
        var body = o.AddComponent(new PhysicsBody());
        switch (shape)
        {
            case "circle of radius 5": o.AddComponent(new CircleCollider { Radius = 5 }); break;
            case "circle of radius 60": o.AddComponent(new CircleCollider { Radius = 60 }); break;
            case "box 10 x 10": o.AddComponent(new BoxCollider { Size = new Vector2(10, 10) }); break;
            case "box 200 x 30": o.AddComponent(new BoxCollider { Size = new Vector2(200, 30) }); break;
            case "two circles":
                o.AddComponent(new CircleCollider { Radius = 10 });
                // The second circle sits on a child 40 units to the side, so the body gathers a
                // collider from below its own object and its shapes are no longer centred on it.
                var side = o.CreateChild("side");
                side.Transform.LocalPosition = new Vector3(40, 0, 0);
                side.AddComponent(new CircleCollider { Radius = 20 });
                break;
            case "circle scaled 3 times": o.AddComponent(new CircleCollider { Radius = 10 }); break;
        }

        body.AddForce(new Vector2(120, -40), ForceMode.Impulse);
        Assert.Equal(120.0, body.Velocity.X, 0.01);
        Assert.Equal(-40.0, body.Velocity.Y, 0.01);
        // The second reading after five steps shows that the speed was not just echoed back by the
        // property: the simulation holds the same value and keeps it.
        kit.PhysicsTicks(5);
        Assert.Equal(120.0, body.Velocity.X, 0.01);
        Assert.Equal(-40.0, body.Velocity.Y, 0.01);
    }

    /// <summary>
    /// The expected speed is 120 divided by the mass in force when the impulse is applied. Created
    /// with 2 it is 60; created with 1 and then set to 4 it is 30, so the later value replaces the
    /// first one.
    /// </summary>
    [Theory]
    [InlineData(2f, null, 60f)]
    [InlineData(0.5f, null, 240f)]
    [InlineData(1f, 4f, 30f)]
    [InlineData(3f, 1f, 120f)]
    public void TheMassDividesTheVelocityChangeOfAnImpulse(float massAtCreation, float? massSetLater, float expectedSpeed)
    {
        using var kit = new EngineTestKit();
        var o = kit.Create("body");
        var body = o.AddComponent(new PhysicsBody { Mass = massAtCreation });
        o.AddComponent(new CircleCollider { Radius = 25 });
        // Set after the collider is attached, the mass has to reach a body that already has its
        // shape.
        if (massSetLater.HasValue) body.Mass = massSetLater.Value;

        body.AddForce(new Vector2(120, 0), ForceMode.Impulse);

        Assert.Equal(expectedSpeed, body.Velocity.X, 0.01);
    }

    /// <summary>
    /// The three properties are set after the ball has been created, so they have to reach the live
    /// body and not only the values it is built from.
    /// </summary>
    [Fact]
    public void DampingAndFixedRotationSetOnALiveBodyApply()
    {
        using var kit = new EngineTestKit();
        var body = kit.Ball("ball", Vector2.Zero, velocity: new Vector2(100, 0));
        body.AngularVelocity = 90;
        body.LinearDamping = 5;
        // The spin of 90 is given first, so fixing the rotation has to cancel a spin already under
        // way and not only prevent a new one.
        body.FixedRotation = true;
        kit.PhysicsTicks(25);
        // Damping of 5 over 0.5 s leaves about 100 * e^-2.5, or 8 units/s. The wide range leaves
        // room for the way the solver approximates the decay.
        Assert.InRange(body.Velocity.X, 1f, 20f);
        Assert.Equal(0f, body.AngularVelocity);
    }

    /// <summary>
    /// The colliders exist before there is a body, so the new body has to find and take over the
    /// one on its own object and the one on its child.
    /// </summary>
    [Fact]
    public void ABodyAddedAfterItsCollidersTakesThemAlong()
    {
        using var kit = new EngineTestKit();
        kit.Box("wall", Vector2.Zero, new Vector2(20, 200));
        var o = kit.Create("ball", -60, 0);
        var own = o.AddComponent(new CircleCollider { Radius = 10 });
        // The position is relative to the parent: the tail starts at -60 - 30 = -90 and trails the
        // ball.
        var child = kit.Create("tail", -30, 0, parent: o.Transform).AddComponent(new CircleCollider { Radius = 5 });
        var body = o.AddComponent(new PhysicsBody { Velocity = new Vector2(400, 0) });

        Assert.Same(body, own.AttachedBody);
        Assert.Same(body, child.AttachedBody);
        body.AddForce(new Vector2(100, 0), ForceMode.Impulse);
        Assert.Equal(500.0, body.Velocity.X, 0.01);         // still of mass 1
        // The impulse test left 500 units/s, so the speed is put back before the run into the
        // wall.
        body.Velocity = new Vector2(400, 0);
        kit.Runner.RunFor(0.5);
        // The wall's left face is at -10 and the ball's radius is 10, so its centre stops at -20.
        // Unhindered it would reach -60 + 200 = 140. The tail, 30 behind, ends at -50.
        Assert.Equal(-20.0, body.Position.X, 1.0);          // stopped by the wall
        Assert.Equal(-50.0, child.Transform.Position.X, 1.0);
    }

    /// <summary>
    /// With mass 1, a force of 1000 over one tick of 0.02 s adds 20 units/s. Were the force kept
    /// for the three further ticks, the speed would be 80.
    /// </summary>
    [Fact]
    public void AForceActsForOneTickOnly()
    {
        using var kit = new EngineTestKit();
        var body = kit.Ball("ball", Vector2.Zero);
        kit.Frame();
        body.AddForce(new Vector2(1000, 0));
        kit.PhysicsTicks(1);
        Assert.Equal(1000 * GameClock.FixedDeltaTime, body.Velocity.X, 0.01);
        kit.PhysicsTicks(3);
        Assert.Equal(1000 * GameClock.FixedDeltaTime, body.Velocity.X, 0.01);
    }

    /// <summary>
    /// The last two rows set the kind after the body and its box exist, so a kind given at creation
    /// and one given later have to lead to the same behaviour.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, false)]
    [InlineData(BodyKind.Kinematic, false)]
    [InlineData(BodyKind.Static, false)]
    [InlineData(BodyKind.Kinematic, true)]
    [InlineData(BodyKind.Static, true)]
    public void ADynamicBodyFallsAndIsPushedAKinematicOneMovesByItsVelocityOnlyAStaticOneStays(BodyKind kind, bool setOnTheLiveBody)
    {
        using var kit = WithGravity(0, -500);
        var o = kit.Create("body");
        var body = o.AddComponent(setOnTheLiveBody ? new PhysicsBody() : new PhysicsBody { Kind = kind });
        o.AddComponent(new BoxCollider { Size = new Vector2(40, 40) });
        if (setOnTheLiveBody) body.Kind = kind;
        Assert.Equal(kind, body.Kind);
        // The same upward speed goes to each kind. Over 0.5 s a kinematic body rises by exactly
        // 50, a static one ignores it, and a dynamic one ends lower because gravity takes 62.5
        // units off.
        body.Velocity = new Vector2(0, 100);
        // A striker from the right that reaches the body after about 0.25 s.
        kit.Ball("striker", new Vector2(220, 25), radius: 10, velocity: new Vector2(-800, 0));

        kit.PhysicsTicks(25);
        var p = body.Position;
        switch (kind)
        {
            case BodyKind.Dynamic:
                Assert.True(p.Y < 50 - 10, $"a dynamic body falls (y = {p.Y})");
                Assert.True(p.X < -5, $"a dynamic body is pushed (x = {p.X})");
                break;
            case BodyKind.Kinematic:
                Assert.Equal(50.0, p.Y, 0.5);
                Assert.Equal(0.0, p.X, 0.01);
                Assert.Equal(new Vector2(0, 100), body.Velocity);
                break;
            case BodyKind.Static:
                Assert.Equal(Vector2.Zero, p);
                break;
        }
    }

    /// <summary>
    /// The ball falls 20 units in about 0.3 s and rests at 20, the floor's top of 10 plus its
    /// radius. The rest of the 3 s gives it time to fall asleep.
    /// </summary>
    [Theory]
    [InlineData(SleepMode.StartAwake, true)]
    [InlineData(SleepMode.NeverSleep, false)]
    public void ABodyAtRestFallsAsleepUnlessItMayNot(SleepMode mode, bool sleeps)
    {
        using var kit = WithGravity(0, -500);
        kit.Box("floor", Vector2.Zero, new Vector2(400, 20));
        var o = kit.Create("ball", 0, 40);
        var body = o.AddComponent(new PhysicsBody { SleepMode = mode });
        o.AddComponent(new CircleCollider { Radius = 10 });

        kit.Runner.RunFor(3);

        Assert.Equal(20.0, body.Position.Y, 1.0);
        Assert.Equal(sleeps, body.IsSleeping);
    }

    /// <summary>
    /// A sleeping body ignores gravity, so it hangs in the air. The two sleepers are 300 units
    /// apart, so the striker wakes only the one below it.
    /// </summary>
    [Fact]
    public void ABodyThatStartsAsleepHangsUntilWokenOrHit()
    {
        using var kit = WithGravity(0, -500);
        var hanging = kit.Create("hanging", 0, 100);
        var body = hanging.AddComponent(new PhysicsBody { SleepMode = SleepMode.StartAsleep });
        hanging.AddComponent(new CircleCollider { Radius = 10 });
        var other = kit.Create("other", 300, 100);
        var otherBody = other.AddComponent(new PhysicsBody { SleepMode = SleepMode.StartAsleep });
        other.AddComponent(new CircleCollider { Radius = 10 });
        kit.Ball("striker", new Vector2(300, 150), velocity: new Vector2(0, -600));

        kit.Runner.RunFor(0.1);
        Assert.True(body.IsSleeping);
        Assert.Equal(100.0, body.Position.Y, 0.01);
        Assert.False(otherBody.IsSleeping);               // hit and woken
        Assert.True(otherBody.Position.Y < 100);

        body.WakeUp();
        // Half a second of free fall covers about 62 units, from 100 to about 38, which is below
        // the limit of 50.
        kit.Runner.RunFor(0.5);
        Assert.True(body.Position.Y < 50, $"woken, it falls (y = {body.Position.Y})");

        // The mode is applied to a body in mid-fall and has to stop it there. The height is read
        // straight afterwards, since that is where it must still be 0.5 s later.
        body.SetSleepMode(SleepMode.StartAsleep);
        float y = body.Position.Y;
        kit.Runner.RunFor(0.5);
        Assert.Equal(y, body.Position.Y, 0.01);
    }

    [Fact]
    public void ABodyOutOfTheSimulationNeitherMovesNorCollides()
    {
        using var kit = WithGravity(0, -500);
        var ghost = kit.Ball("ghost", Vector2.Zero, velocity: new Vector2(0, 100), gravityScale: 1);
        ghost.Simulated = false;
        // The shot's path leads straight through the ghost: from -100 at 400 units/s it gets to
        // 100 in 0.5 s only if nothing stops it.
        var shot = kit.Ball("shot", new Vector2(-100, 0), velocity: new Vector2(400, 0));

        kit.Runner.RunFor(0.5);
        Assert.Equal(Vector2.Zero, ghost.Position);
        Assert.Equal(Vector3.Zero, ghost.Transform.Position);
        Assert.True(shot.Position.X > 90, "the shot passed through");
        Assert.Empty(kit.Log.Matching("contact"));

        ghost.Simulated = true;
        kit.Runner.RunFor(0.5);
        // Even if the ghost still has its upward 100 units/s, it ends near 50 - 62.5 = -12.5, so
        // the limit of -10 holds with or without that speed.
        Assert.True(ghost.Position.Y < -10, "back in the simulation it falls");
    }

    /// <summary>
    /// Switching off the simulation halts only the bodies. One second still brings 50 physics
    /// callbacks and 50 resumes of a routine that waits for the physics tick.
    /// </summary>
    [Fact]
    public void WithTheSimulationSwitchedOffBodiesStandStillWhileTicksAndRoutinesGoOn()
    {
        using var kit = WithGravity(0, -500);
        var ball = kit.Ball("ball", Vector2.Zero, velocity: new Vector2(100, 0), gravityScale: 1);
        int physicsTicks = 0, resumes = 0;
        kit.Probe("ticker", logTicks: false).WhenPhysics = () => physicsTicks++;
        IEnumerator Count() { while (true) { yield return Wait.PhysicsTick; resumes++; } }
        kit.Host.StartRoutine(Count());
        kit.Physics.Simulating = false;

        kit.Runner.RunFor(1);
        Assert.Equal(Vector2.Zero, ball.Position);
        Assert.Equal(50, physicsTicks);
        Assert.Equal(50, resumes);

        kit.Physics.Simulating = true;
        kit.Runner.RunFor(0.5);
        // The ball goes on with the 100 units/s it had before the pause and covers about 50 units
        // in 0.5 s.
        Assert.True(ball.Position.X > 40);
    }

    /// <summary>
    /// The move is a request that the next physics step carries out by sweeping the body along its
    /// path. A plain jump to the target would miss the ball in between.
    /// </summary>
    [Fact]
    public void MovePositionTravelsToTheTargetDuringTheNextStepTouchingWhatIsInTheWay()
    {
        using var kit = new EngineTestKit();
        var platform = kit.Box("platform", Vector2.Zero, new Vector2(20, 20), kind: BodyKind.Kinematic).Object.GetComponent<PhysicsBody>()!;
        // The platform's right edge goes from 10 to 70, and the ball's left edge is at 35, so the
        // sweep has to meet it.
        var ball = kit.Ball("ball", new Vector2(45, 0));
        kit.Frames(6);

        platform.MovePosition(new Vector2(60, 0));
        Assert.Equal(Vector2.Zero, platform.Position);
        kit.Frame();                                             // frame 7 has no physics tick (they fall in frames 6 and 8)
        Assert.Equal(Vector3.Zero, platform.Transform.Position);

        kit.PhysicsTicks(1);
        Assert.Equal(60.0, platform.Position.X, 0.01);
        Assert.Equal(60.0, platform.Transform.Position.X, 0.01);
        // Covering 60 units in one tick takes 3000 units/s, and none of that may remain as the
        // platform's own velocity after the step.
        Assert.Equal(Vector2.Zero, platform.Velocity);
        Assert.Contains("ball:contact:platform", kit.Log.Entries);
        Assert.True(ball.Velocity.X > 0, "the ball in the way was pushed");

        kit.PhysicsTicks(3);
        Assert.Equal(60.0, platform.Position.X, 0.01);          // it stops there
    }

    /// <summary>
    /// Unlike MovePosition, this needs no step: body and object both show the new place at once.
    /// The velocity survives, so the next tick adds 50 * 0.02 = 1 unit.
    /// </summary>
    [Fact]
    public void SettingThePositionMovesTheBodyAtOnce()
    {
        using var kit = new EngineTestKit();
        var ball = kit.Ball("ball", Vector2.Zero, velocity: new Vector2(50, 0));
        kit.Frames(3);
        ball.SetPosition(new Vector2(300, -200));
        Assert.Equal(new Vector2(300, -200), ball.Position);
        Assert.Equal(new Vector3(300, -200, 0), ball.Transform.Position);
        kit.PhysicsTicks(1);
        Assert.Equal(301.0, ball.Position.X, 0.01);
    }

    /// <summary>
    /// A scale of -2 turns gravity into +1000, which adds 500 units/s in 0.5 s. If the body took
    /// over the removed body's scale of 1, it would lose 250 instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGravityScaleSetOnALiveBodyActsFromTheNextStep(bool aBodyBeforeItIsRemoved)
    {
        using var kit = WithGravity(0, -500);
        var gone = kit.Ball("gone", new Vector2(-500, 0), gravityScale: 1f);
        var body = kit.Ball("ball", Vector2.Zero, gravityScale: 1f);
        kit.PhysicsTicks(1);
        float before = body.Velocity.Y;
        body.GravityScale = -2f;
        // Removed, the body before it leaves its slot: the bodies after it move up, each with its own scale.
        if (aBodyBeforeItIsRemoved) kit.Scene.Destroy(gone.Object);
        kit.PhysicsTicks(25);
        Assert.Equal(before + 1000.0 * 0.5, body.Velocity.Y, 0.5);
    }

    /// <summary>
    /// Compares the object's pose with the native body's after each of 150 steps. A sleeping body
    /// does not move by itself, so a pose changed by code is the case in which the two could drift
    /// apart unnoticed.
    /// </summary>
    [Theory]
    [InlineData("asleep, moved by code")]
    [InlineData("asleep, turned by code")]
    [InlineData("asleep, moved by code while switched off")]
    [InlineData("asleep, woken by a hit")]
    [InlineData("asleep, under a moving parent")]
    [InlineData("comes to rest and falls asleep")]
    [InlineData("asleep, moved by code after a body before it was removed")]
    public void AfterEachStepTheObjectStandsExactlyWhereItsBodyIs(string story)
    {
        using var kit = WithGravity(0, -500);
        kit.Box("floor", Vector2.Zero, new Vector2(400, 20));
        // Made before the sleeper, so the carrier's pose is written back first in a step.
        var carrier = kit.Ball("carrier", new Vector2(-150, 300), kind: BodyKind.Kinematic);
        // Removed in one story: the bodies after it move up a slot in the world's list, with what is kept beside it.
        var gone = kit.Ball("gone", new Vector2(150, 300), kind: BodyKind.Kinematic);
        // Uneven coordinates and an angle make a rounding difference visible, which round numbers
        // could hide from the exact comparison below.
        var o = kit.Create("sleeper", 33.7f, 123.45f, 17.7f);
        var body = o.AddComponent(new PhysicsBody { SleepMode = SleepMode.StartAsleep });
        o.AddComponent(new CircleCollider { Radius = 10 });
        // The sleeper goes through three steps first, so each story starts from a body the world
        // already knows, not from one just being created.
        kit.PhysicsTicks(3);
        switch (story)
        {
            case "asleep, moved by code": o.Transform.Position = new Vector3(-61.3f, 250.1f, 0); break;
            case "asleep, turned by code": o.Transform.Angle = 71.1f; break;
            case "asleep, moved by code while switched off":
                // The ticks before and after the move make sure that it happens while the body is
                // really out of the simulation. The new place has to be picked up when it returns.
                body.Simulated = false;
                kit.PhysicsTicks(1);
                o.Transform.Position = new Vector3(7.77f, 10.3f, 0);
                kit.PhysicsTicks(1);
                body.Simulated = true;
                break;
            case "asleep, woken by a hit": kit.Ball("striker", new Vector2(33.7f, 160), velocity: new Vector2(0, -600)); break;
            case "asleep, under a moving parent":
                carrier.Velocity = new Vector2(40, 0);
                o.Transform.SetParent(carrier.Transform);
                break;
            case "comes to rest and falls asleep": body.WakeUp(); break;
            case "asleep, moved by code after a body before it was removed":
                kit.Scene.Destroy(gone.Object);
                kit.PhysicsTicks(2);
                Assert.Equal(-1, gone.WorldSlot);   // gone from the world before the sleeper is moved
                o.Transform.Position = new Vector3(-61.3f, 250.1f, 0);
                break;
        }

        for (int tick = 0; tick < 150; tick++)
        {
            kit.PhysicsTicks(1);
            var native = body.Native!;
            // The native body counts in metres and the objects in units, so its position is scaled
            // before the two are compared.
            var at = new Vector2(native.Position.X * PhysicsWorld.UnitsPerMetre, native.Position.Y * PhysicsWorld.UnitsPerMetre);
            if (o.Transform.Parent == null) Assert.Equal(at, o.Transform.Position2);   // to the bit: a write-back missed after a move by code shows here
            else Assert.True(Vector2.Distance(at, o.Transform.Position2) < 0.001f, $"{at} vs {o.Transform.Position2}");   // through the parent's pose
            Assert.Equal(native.Rotation * 180f / MathF.PI, o.Transform.Angle, 3);
        }
        if (story == "asleep, woken by a hit" || story == "comes to rest and falls asleep")
        {
            // From 123.45 the body drops to rest at about 20 within 1 s, so the 150 ticks, or 3 s,
            // also leave time for it to fall asleep.
            Assert.True(body.Position.Y < 30, $"it moved (y = {body.Position.Y})");
            Assert.True(body.IsSleeping, "and lies asleep on the floor");
        }
        else Assert.True(body.IsSleeping);
    }

    /// <summary>
    /// NeverSleep keeps sleep from being the reason why a body stands still, so only its kind
    /// decides whether it moves.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Static, BodyKind.Dynamic)]
    [InlineData(BodyKind.Static, BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic, BodyKind.Static)]
    public void ALiveBodyThatChangesKindCarriesItsObjectAsItsNewKindMoves(BodyKind from, BodyKind to)
    {
        using var kit = WithGravity(0, -500);
        var o = kit.Create("body", 10, 20);
        var body = o.AddComponent(new PhysicsBody { Kind = from, SleepMode = SleepMode.NeverSleep });
        o.AddComponent(new CircleCollider { Radius = 10 });
        kit.PhysicsTicks(5);
        var before = body.Position;

        body.Kind = to;
        body.Velocity = new Vector2(0, 100);
        kit.PhysicsTicks(25);

        Assert.Equal(body.Position, o.Transform.Position2);
        // A body turned dynamic rises by 50 and falls by about 62 in 0.5 s, so it ends only some
        // 12 units away. That is why the limit is as low as 10.
        if (to == BodyKind.Static) Assert.Equal(before, body.Position);
        else Assert.True(Vector2.Distance(before, body.Position) > 10, $"it moved from {before} to {body.Position}");
    }
}
