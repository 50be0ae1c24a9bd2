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

    /// <summary>Sets the pointer for the coming frame.</summary>
    public void Drive(GameHost host)
    {
        var scene = host.CurrentScene;
        var gc = GameController.Instance;
        var move = scene?.FindObjectOfType<PlatMove>();
        if (scene == null || !gc.Exists() || move?.playerRb == null || move.k == 0f)
        {
            host.Input.SetPointer(host.Input.PointerPosition, false);
            return;
        }
        var plat = move.playerRb.Position;
        float? best = null;
        float bestT = float.MaxValue;
        float halfWidth = MathF.Abs(move.x);
        bool thrifty = move.energy < 1_000_000f;
        float platHalf = move.Player?.GetComponent<BoxCollider>()?.Bounds.extents.X ?? 60f;
        float? landing = null;
        foreach (var planet in scene.FindObjectsOfType<Planet>())
        {
            // A planet held by an ability (frozen, caged) hangs where it is until it is let go.
            if (planet.alreadyDead || planet.Ballrb == null || !planet.Ballrb.Simulated) continue;
            var p = planet.Ballrb.Position;
            var v = planet.Ballrb.Velocity;
            float g = scene.Physics.Gravity.Y * planet.Ballrb.GravityScale;
            float r = planet.GetComponent<CircleCollider>()?.Bounds.extents.X ?? 20f;
            float line = plat.Y + 11f + r;
            float? t = TimeToReach(p.Y, v.Y, g, line);
            if (t == null || t.Value > Horizon) continue;
            if (t.Value < bestT)
            {
                bestT = t.Value;
                float x = Fold(p.X + v.X * t.Value, halfWidth - r);
                // Meet it slightly off centre so the bounce's steering sends it back toward the middle.
                float offset = Math.Clamp((x * 0.5f + v.X * 0.3f) / Orbitfall.Core.Planet.ImpulseMultiply, -45f, 45f);
                best = x + offset;
                landing = x;
            }
        }
        if (best != null && thrifty)
        {
            // Stay put unless the landing is near and off the platform; then go just far enough to catch it.
            float tolerance = platHalf * ThriftyCatch;
            if (bestT > ThriftyHorizon || MathF.Abs(landing!.Value - plat.X) <= tolerance) best = null;
            else best = Math.Clamp(plat.X, landing.Value - tolerance * 0.5f, landing.Value + tolerance * 0.5f);
        }
        if (best == null)
        {
            host.Input.SetPointer(host.Input.PointerPosition, false);
            return;
        }
        float target = Math.Clamp(best.Value, -halfWidth, halfWidth);
        float screenX = (target + move.x) / move.k;
        host.Input.SetPointer(new Vector2(screenX, 60f), true);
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
