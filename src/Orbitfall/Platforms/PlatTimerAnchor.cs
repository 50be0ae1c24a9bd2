using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// Keeps a platform's small text (its countdown or multiplier) on screen beside the platform: the text is an
/// interface element of its own little canvas, and every frame it is put where the platform is seen, a little
/// below the bar, and never past the screen's sides. A copy of the platform carries its own, so a copy's countdown follows the copy.
/// </summary>
public sealed class PlatTimerAnchor : Component
{
    /// <summary>Where the text sits from the platform's centre, in world units.</summary>
    public Vector2 Offset = new(0f, -34f);
    /// <summary>Least distance from the text's box to the screen's side (canvas units).</summary>
    public float EdgeMargin = 4f;

    [NotCopied] private RectTransform? _rect;
    [NotCopied] private Camera? _camera;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        Place();
    }

    protected override void LateTick() => Place();

    private void Place()
    {
        if (_rect == null) return;
        if (_camera == null || !_camera.Exists()) _camera = Scene.MainCamera;
        if (_camera == null) return;
        var owner = Transform.Parent ?? Transform;
        var world = owner.Position + new Vector3(Offset, 0f);
        var vp = _camera.WorldToViewport(world);
        // Kept whole on screen when the platform runs partly past an edge.
        float half = _rect.SizeDelta.X / 2f + EdgeMargin;
        float x = Math.Clamp(vp.X * Canvas.DefaultWidth, half, Math.Max(half, Canvas.DefaultWidth - half));
        _rect.AnchoredPosition = new Vector2(x, vp.Y * Canvas.DefaultHeight);
    }
}
