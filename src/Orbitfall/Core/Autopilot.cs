using System.Numerics;
using Orbitfall.Engine;
using Orbitfall.Platforms;

namespace Orbitfall.Core;

/// <summary>
/// Plays the platform like a player would, through the same input path: before each frame it holds the
/// pointer where the platform should go, under the planet that will reach the platform's line first,
/// a little to the side so the bounce sends the planet back toward the middle. When the level limits the
/// platform's energy it moves as little as it can: only for a landing that is near, and only as far as needed
/// to get the planet onto the platform.
/// </summary>
public sealed class Autopilot
{
    /// <summary>How far ahead (seconds) a landing is considered.</summary>
    public float Horizon = 6f;
    /// <summary>With limited energy: how soon (seconds) a landing must be before the platform moves for it.</summary>
    public float ThriftyHorizon = 1.2f;
    /// <summary>With limited energy: the share of the platform's half width within which a landing counts as caught.</summary>
    public float ThriftyCatch = 0.6f;
    /// <summary>How much sooner (seconds) a planet must land than a killer or boss for the platform to catch it first and still get back.</summary>
    public float SwitchTime = 0.4f;
    private readonly List<Planet> _planets = new();

    private readonly List<PlatMove> _moves = new();

    /// <summary>How far (world units) the platform may be from its aim before a stick is leaned to move it.</summary>
    public float StickTolerance = 5f;

    /// <summary>
    /// Sets the input for the coming frame: the pointer for a lone platform; with two players on one screen, each
    /// player's own gamepad stick (the first for the bottom platform, the second for the top one), so both play at once.
    /// </summary>
    public void Drive(GameHost host)
    {
        var scene = host.CurrentScene;
        var gc = GameController.Instance;
        if (scene == null || !gc.Exists())
        {
            host.Input.SetPointer(host.Input.PointerPosition, false);
            return;
        }
        scene.FindObjectsOfType(_moves);
        bool shared = false;
        foreach (var m in _moves)
            if (m.Seat == PlatSeat.Bottom || m.Seat == PlatSeat.Top) { shared = true; break; }
        if (shared)
        {
            float bottomStick = 0f, topStick = 0f;
            foreach (var m in _moves)
            {
                if (m.Seat != PlatSeat.Bottom && m.Seat != PlatSeat.Top) continue;
                float stick = StickToward(scene, m);
                if (m.Seat == PlatSeat.Top) topStick = stick; else bottomStick = stick;
            }
            _moves.Clear();
            host.Input.SetGamepadX(bottomStick);
            host.Input.SetGamepad2X(topStick);
            return;
        }
        // Alone, the own platform: a platform moved from the network is not this player's to steer.
        PlatMove? move = null;
        foreach (var m in _moves)
            if (m.Seat != PlatSeat.Remote) { move = m; break; }
        _moves.Clear();
        float? aim = move != null ? Aim(scene, move) : null;
        if (move == null || aim == null)
        {
            host.Input.SetPointer(host.Input.PointerPosition, false);
            return;
        }
        float screenX = (aim.Value + move.x) / move.k;
        host.Input.SetPointer(new Vector2(screenX, 60f), true);
    }

    /// <summary>The stick lean that brings a platform to its aim: proportional far off, a small firm lean near it, none when there.</summary>
    private float StickToward(Scene scene, PlatMove move)
    {
        var aim = Aim(scene, move);
        if (aim == null || move.playerRb == null) return 0f;
        float d = aim.Value - move.playerRb.Position.X;
        if (MathF.Abs(d) <= StickTolerance) return 0f;
        float lean = Math.Clamp(d / move.KeySteerDistance, -1f, 1f);
        // The platform ignores a stick leaning less than 0.2: near the aim it is held just past that.
        return MathF.Abs(lean) < 0.21f ? MathF.CopySign(0.21f, d) : lean;
    }

    /// <summary>
    /// Where the platform should be (world x), or null to leave it: under the planet that reaches its line first.
    /// A platform at the top edge is seen upside down: planets coming up are coming at it.
    /// </summary>
    private float? Aim(Scene scene, PlatMove move)
    {
        if (move.playerRb == null || move.k == 0f) return null;
        var plat = move.playerRb.Position;
        // Heights measured toward the field from the platform's own edge: +1 at the bottom, −1 at the top.
        float side = plat.Y > 0f ? -1f : 1f;
        float? best = null;
        float bestT = float.MaxValue;
        float halfWidth = MathF.Abs(move.x);
        bool thrifty = move.EnergyCounts && move.energy < 1_000_000f;
        float platHalf = move.Player?.GetComponent<BoxCollider>()?.Bounds.extents.X ?? 60f;
        float? landing = null;
        // A killer or boss meteorite ends the match if it gets past: the platform goes for it unless another planet
        // lands clearly sooner, with time left to get back. Ordinary planets fill in the time between.
        float? urgent = null, urgentLanding = null;
        float urgentT = float.MaxValue;
        scene.FindObjectsOfType(_planets);
        foreach (var planet in _planets)
        {
            if (planet.alreadyDead || planet.Ballrb == null) continue;
            // A planet held still (in the ice), out of the simulation (inside a portal) or held by an ability
            // (frozen, caged) is not coming down yet.
            if (planet.Ballrb.Kind != BodyKind.Dynamic || !planet.Ballrb.Simulated) continue;
            var p = planet.Ballrb.Position;
            float r = planet.GetComponent<CircleCollider>()?.Bounds.extents.X ?? 20f;
            float line = side * plat.Y + 11f + r;
            if (planet is Orbitfall.Hazards.BossMeteoriteBehaviour boss)
            {
                // The boss flies straight at a pace per physics tick: its landing is exact, and it is met dead centre.
                float perSecond = side * boss.speed * boss.direct.Y / GameClock.FixedDeltaTime;
                if (perSecond >= -1e-3f || side * p.Y < line - 5f) continue;
                float tb = (side * p.Y - line) / -perSecond;
                if (tb < urgentT) { urgentT = tb; urgent = p.X; urgentLanding = p.X; }
                continue;
            }
            var v = planet.Ballrb.Velocity;
            float g = side * scene.Physics.Gravity.Y * planet.Ballrb.GravityScale;
            float? t = TimeToReach(side * p.Y, side * v.Y, g, line);
            if (t == null || t.Value > Horizon) continue;
            float x = Fold(p.X + v.X * t.Value, halfWidth - r);
            // Meet it slightly off centre so the bounce's steering sends it back toward the middle.
            float offset = Math.Clamp((x * 0.5f + v.X * 0.3f) / Orbitfall.Core.Planet.ImpulseMultiply, -45f, 45f);
            if (planet is Orbitfall.Hazards.MeteoriteKillerBehaviour && t.Value < urgentT)
            {
                urgentT = t.Value;
                urgent = x + Math.Clamp(offset, -15f, 15f);
                urgentLanding = x;
            }
            if (t.Value < bestT)
            {
                bestT = t.Value;
                best = x + offset;
                landing = x;
            }
        }
        _planets.Clear();
        if (urgent != null && bestT > urgentT - SwitchTime)
        {
            best = urgent;
            bestT = urgentT;
            landing = urgentLanding;
        }
        if (best != null && thrifty)
        {
            // Stay put unless the landing is near and off the platform; then go just far enough to catch it.
            float tolerance = platHalf * ThriftyCatch;
            if (bestT > ThriftyHorizon || MathF.Abs(landing!.Value - plat.X) <= tolerance) best = null;
            else best = Math.Clamp(plat.X, landing.Value - tolerance * 0.5f, landing.Value + tolerance * 0.5f);
        }
        return best == null ? null : Math.Clamp(best.Value, -halfWidth, halfWidth);
    }

    /// <summary>Time until a body at height y with vertical speed v under acceleration g comes down to a line, or null.</summary>
    internal static float? TimeToReach(float y, float v, float g, float line)
    {
        float d = y - line;
        if (d < -5f) return null;
        if (MathF.Abs(g) < 1e-3f) return v < -1e-3f ? d / -v : null;
        // y + v t + g t² / 2 = line, with g < 0 for a falling body.
        float a = 0.5f * g, b = v, c = d;
        float disc = b * b - 4 * a * c;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t1 = (-b - sq) / (2 * a), t2 = (-b + sq) / (2 * a);
        float t = MathF.Max(t1, t2);
        return t >= 0 ? t : null;
    }

    /// <summary>Folds a free-flight x back into the walls, as bounces off the sides would.</summary>
    internal static float Fold(float x, float limit)
    {
        if (limit <= 0) return 0;
        float span = 2 * limit;
        float m = ((x + limit) % (2 * span) + 2 * span) % (2 * span);
        return m <= span ? m - limit : span - (m - span) - limit;
    }
}
