using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// Fits a platform to the screen width. The platform art is laid out for a screen 330 world units wide:
/// the collider gets 80/330 of the screen width, the end pieces sit at ±W/11, the middle scales by W/330.
/// </summary>
public sealed class PlatScaler : Component
{
    protected override void Start()
    {
        var cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? Scene.MainCamera;
        if (cam == null) return;
        var screen = Host.ScreenSize;
        float w = 2f * cam.OrthographicHalfHeight * screen.X / Math.Max(1f, screen.Y);
        Apply(w);
    }

    /// <summary>Lays the platform out for a screen <paramref name="w"/> world units wide.</summary>
    public void Apply(float w)
    {
        var box = GetComponent<BoxCollider>() ?? GetComponentInParent<BoxCollider>();
        if (box != null) box.Size = new Vector2(w * 80f / 330f, box.Size.Y);
        if (Transform.ChildCount > 0) Transform.GetChild(0).LocalPosition = new Vector3(w / -11f, -2.5f, 0f);
        if (Transform.ChildCount > 1) Transform.GetChild(1).LocalPosition = new Vector3(w / 11f, -2.5f, 0f);
        if (Transform.ChildCount > 2) Transform.GetChild(2).LocalScale = new Vector3(w / 330f, 1f, 1f);
    }
}
