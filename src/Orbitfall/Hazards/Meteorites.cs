using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Menus;

namespace Orbitfall.Hazards;

/// <summary>Shared steps of the two meteorites a player catches: the pick-up sound that outlives the rock, and the defence throw.</summary>
internal static class MeteoriteCatch
{
    /// <summary>Lets the pick-up sound play to its end after the meteorite is gone: its object leaves the meteorite and is removed a second later.</summary>
    public static void PlayPickUp(Planet meteorite)
    {
        if (!SoundScript.Sound || meteorite.PickSound == null) return;
        var carrier = meteorite.PickSound.Object;
        if (carrier != meteorite.Object) carrier.Transform.SetParent(null);
        meteorite.PickSound.Play();
        if (carrier != meteorite.Object) meteorite.Destroy(carrier, 1f);
    }

    /// <summary>A defence area throws the meteorite upward, as it does any planet.</summary>
    public static void Defend(Planet meteorite, Collider other)
    {
        var rb = meteorite.Ballrb;
        if (other.Object.Tag != "Defence" || rb == null) return;
        meteorite.Vec = rb.Velocity;
        rb.Velocity = Vector2.Zero;
        rb.AddForce(new Vector2(meteorite.Vec.X, MathF.Abs(meteorite.Vec.Y) + Planet.FixImpulseForce) * meteorite.jumpForce, ForceMode.Impulse);
    }
}

/// <summary>A bonus meteorite: worth catching once. The first platform hit scores it as any planet and removes it.</summary>
public sealed class BonusMeteoriteBehaviour : Planet
{
    [NotCopied] private Action? _caught;

    protected override void OnCreated()
    {
        base.OnCreated();
        _caught ??= Caught;
        CollisionPlatEvent.AddListener(_caught);
    }

    private void Caught()
    {
        if (alreadyDead) return;
        if (MatchTrace.Enabled) MatchTrace.Write("meteorite_caught", ("id", Id), ("tag", Object.Tag), ("points", AddPoint));
        MeteoriteCatch.PlayPickUp(this);
        DestroyObj();
    }

    protected override void OnTriggerEnter(Collider other) => MeteoriteCatch.Defend(this, other);
}

/// <summary>A killer meteorite: it must be caught. A platform hit scores and removes it; losing it off the screen ends the match at once.</summary>
public sealed class MeteoriteKillerBehaviour : Planet
{
    [NotCopied] private Action? _caught, _dead;

    protected override void OnCreated()
    {
        base.OnCreated();
        _caught ??= Caught;
        _dead ??= Lost;
        CollisionPlatEvent.AddListener(_caught);
        DeadEvent.AddListener(_dead);
    }

    private void Caught()
    {
        if (alreadyDead) return;
        if (MatchTrace.Enabled) MatchTrace.Write("meteorite_caught", ("id", Id), ("tag", Object.Tag), ("points", AddPoint));
        MeteoriteCatch.PlayPickUp(this);
        DestroyObj();
    }

    // Raised by the body once the meteorite has left the screen and been counted as lost.
    private void Lost()
    {
        if (MatchTrace.Enabled) MatchTrace.Write("meteorite_lost", ("id", Id), ("tag", Object.Tag));
        DestroyObj();
        GameController.levelController?.ShowGameOver();
    }

    protected override void OnTriggerEnter(Collider other) => MeteoriteCatch.Defend(this, other);
}

/// <summary>
/// The boss meteorite: no falling body. It flies in a straight line at a fixed pace per physics tick, the
/// platform sends it back up, other planets that hit it are destroyed and cost it lives, and it ends the
/// match when it reaches the bottom of the screen (or either edge in two-player play). It is never counted
/// among the planets in play and scores nothing.
/// </summary>
public sealed class BossMeteoriteBehaviour : Planet
{
    /// <summary>Lives a boss has when its template or level gives it none it can use.</summary>
    public const int DefaultLives = 9;
    /// <summary>Pace after a platform hit in single-player play, world units per physics tick; doubled on the way down from the top.</summary>
    public float FixedSpeed = 2f;
    /// <summary>Direction of flight.</summary>
    public Vector2 direct = new(0, -1);
    /// <summary>Distance moved per physics tick along <see cref="direct"/>, world units (5 per tick is 250 per second at 50 ticks).</summary>
    public float speed = 5f;
    /// <summary>Hits the boss can still take: an ordinary planet costs 3, a bonus meteorite 1.</summary>
    public int lives = DefaultLives;

    private bool TwoPlayerPlay => gameController != null && (gameController.multiplayer || gameController.TwoPlayers);

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        levelController = Scene.FindObjectOfType<LevelController>();
        levelBuilder = Scene.FindObjectOfType<LevelBuilder>();
        Ballrb = GetComponent<PhysicsBody>();
        cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (Object.Layer == (int)ColliderLayers.Outside)
        {
            // The boss never moves between layers as the other planets do: left outside the walls it would fly
            // through the platform and end the match whatever the player did.
            LevelLog.Warn($"boss meteorite {Id} was spawned free of the walls; it plays inside them", ("id", Id));
            Object.Layer = (int)ColliderLayers.InsideActive;
            borderFree = false;
        }
        if (gameController != null && gameController.KillerStartParts != null)
        {
            var parts = gameController.Spawn(gameController.KillerStartParts, Transform.Position, Quaternion.Identity);
            Destroy(parts, 2f);
        }
        Spr = GetComponent<SpriteRenderer>();
        OnePlayerGame = !TwoPlayerPlay;
        if (IndicatorObj != null)
        {
            Indicator = Scene.Instantiate(IndicatorObj);
            var ind = Indicator.GetComponent<Indicator>();
            if (ind != null) ind.TrackedObj = Object;
            var sr = Indicator.GetComponent<SpriteRenderer>();
            if (sr != null) { if (Spr != null) sr.Sprite = Spr.Sprite; sr.Color = IndicatorColor; }
        }
        PickSound = GetComponentInChildren<AudioSource>(includeInactive: true);
        Arrive();
        StartEvent.Raise();
    }

    /// <summary>
    /// Lives as a level gives them. A number the boss cannot play with (0 or less) gets the default, with a
    /// warning: it is settled here, when the boss is made, because a boss can be hit before it starts.
    /// </summary>
    public void UseLives(int given)
    {
        lives = given;
        if (lives > 0) return;
        LevelLog.Warn($"boss meteorite {Id} has {lives} lives; it gets the default {DefaultLives}", ("id", Id), ("lives", lives));
        lives = DefaultLives;
    }

    [NotCopied] private bool _arrived;

    // The trace says the boss has arrived, with its lives, once and before anything happens to it (a hit in its
    // first frame comes before its start).
    private void Arrive()
    {
        if (_arrived) return;
        _arrived = true;
        if (MatchTrace.Enabled) MatchTrace.Write("boss", ("id", Id), ("lives", lives));
    }

    // The body's loss counting, indicator switching, outside tracking and speed cap never run for a boss.
    protected override void FrameTick() { }

    protected override void PhysicsTick()
    {
        if (alreadyDead || Ballrb == null) return;
        // The boss is moved, not pushed: whatever touched it last leaves no drift behind.
        Ballrb.Velocity = Vector2.Zero;
        Ballrb.AngularVelocity = 0f;
        var p = Transform.Position;
        Ballrb.SetPosition(new Vector2(p.X, p.Y) + direct * speed);
        var camera = gameController?.cam ?? cam;
        if (camera == null) return;
        float y = camera.WorldToViewport(Transform.Position).Y;
        if (y >= 1f)
        {
            if (TwoPlayerPlay) { GetPast("top"); return; }
            direct = new Vector2(0, -1);
            speed = FixedSpeed * 2f;
        }
        if (y <= 0f) GetPast("bottom");
    }

    private void GetPast(string edge)
    {
        if (MatchTrace.Enabled) MatchTrace.Write("boss_past", ("id", Id), ("edge", edge));
        DestroyObj();
        GameController.levelController?.ShowGameOver();
    }

    protected override void OnContact(Contact contact)
    {
        if (alreadyDead) return;
        Arrive();
        var other = contact.Other;
        if (other.Tag == "Player")
        {
            if (SoundScript.Sound) PickSound?.Play();
            if (!TwoPlayerPlay)
            {
                direct = new Vector2(0, 1);
                speed = FixedSpeed;
            }
            else direct = other.Name == "Plat" ? new Vector2(0, 1) : new Vector2(0, -1);
            if (MatchTrace.Enabled) MatchTrace.Write("boss_sent", ("id", Id), ("up", direct.Y > 0));
            return;
        }
        if (contact.OtherLayer == (int)ColliderLayers.Wall || contact.OtherLayer == (int)ColliderLayers.InsideWall) return;
        if (other.Tag == Object.Tag || other.Tag == "Mars") return;
        var planet = other.GetComponent<Planet>();
        // Only planets cost lives; anything else that touches the boss is left alone.
        if (planet == null || planet.alreadyDead) return;
        planet.DestroyObj();
        lives -= other.Tag == "MeteoriteBonus" ? 1 : 3;
        if (MatchTrace.Enabled) MatchTrace.Write("boss_hit", ("id", Id), ("by", other.Tag), ("lives", Math.Max(0, lives)));
        if (lives <= 0) DestroyObj();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "Defence") direct = new Vector2(0, 0.5f);
    }

    /// <summary>Removes the boss: its registry entry and its object. It was never counted in play, so no count changes and no game over follows.</summary>
    public override void DestroyObj()
    {
        if (alreadyDead) return;
        alreadyDead = true;
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        var gc = Scene.FindObjectOfType<GameController>() ?? gameController;
        gc?.AllBalls.Remove(Id);
        if (Indicator.Exists()) Destroy(Indicator);
        if (MatchTrace.Enabled) MatchTrace.Write("removed", ("id", Id), ("tag", Object.Tag));
        Destroy(Object);
    }
}
