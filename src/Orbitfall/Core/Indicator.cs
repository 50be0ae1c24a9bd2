using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>
/// Points at a planet from the screen edge while it is off the screen: placed where a ray from the
/// bottom middle of the screen toward the planet crosses the edge colliders "Up", "Left" or "Right",
/// and drawn smaller the farther away the planet is.
/// </summary>
public sealed class Indicator : Component
{
    /// <summary>The largest scale of the indicator.</summary>
    public float StandartSize = 20f;
    /// <summary>The planet it points at.</summary>
    [NotCopied] public SceneObject? TrackedObj;
    /// <summary>The indicator is active.</summary>
    public bool Track;
    [NotCopied] public Camera? cam;

    public const float RayLength = 200000f;

    protected override void Start()
    {
        cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        ApplyVisibility();
        if (!Track) Enabled = false;
    }

    /// <summary>Shows or hides the indicator. A hidden indicator also stops ticking (most planets are on screen most of the time).</summary>
    public void Switch(bool enabled)
    {
        Track = enabled;
        ApplyVisibility();
        Enabled = enabled;
    }

    private void ApplyVisibility()
    {
        foreach (var r in Object.GetComponentsInChildren<WorldRenderer>(includeInactive: true)) r.Visible = Track;
    }

    protected override void FrameTick()
    {
        if (!Track) return;
        if (!TrackedObj.Exists()) { Destroy(Object); return; }
        if (cam == null) return;
        var origin3 = cam.ViewportToWorld(new Vector3(0.5f, 0f, 0f));
        var origin = new Vector2(origin3.X, origin3.Y);
        var target = TrackedObj.Transform.Position2;
        var hit = Scene.Physics.Raycast(origin, target - origin, RayLength, 1 << MatchLayers.IndicatorEdges);
        if (hit == null) return;
        var h = hit.Value;
        var pos = h.Point;
        switch (h.Collider.Object.Name)
        {
            case "Up": pos += new Vector2(0, -25); break;
            case "Right": pos += new Vector2(-10, 0); break;
            case "Left": pos += new Vector2(10, 0); break;
            default: pos = Transform.Position2; break;
        }
        Transform.Position = new Vector3(pos, Transform.Position.Z);
        float d = Vector2.Distance(h.Point, target);
        float s = MathF.Max(3f, StandartSize - d / 20f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        // The arrow child turns to point at the planet.
        if (Transform.ChildCount > 0)
        {
            var dir = target - pos;
            Transform.GetChild(0).Angle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI - 90f;
        }
    }
}

/// <summary>Destroys its object <see cref="timer"/> seconds of game time after it was created; effects use it to remove themselves.</summary>
public sealed class Destroyer : Component
{
    public float timer = 1f;

    protected override void OnCreated() => Scene.Destroy(Object, timer);
}
