using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// Keeps an interface element (a platform's countdown text) over a point of the world: its target's
/// position plus <see cref="Offset"/> in world units, turned into the field's canvas every frame.
/// </summary>
public sealed class PlatLabel : Component
{
    /// <summary>What the label stays with; its parent's parent (the object holding the label's canvas) when none is set.</summary>
    [NotCopied] public Transform? Target;
    public Vector2 Offset = new(0f, -30f);
    [NotCopied] private RectTransform? _rect;
    [NotCopied] private Camera? _cam;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        Target ??= Transform.Parent?.Parent;
        _cam = Scene.MainCamera;
        Follow();
    }

    protected override void LateTick() => Follow();

    private void Follow()
    {
        if (_rect == null || Target == null || _cam == null || !_cam.Exists()) return;
        var p = Target.Position;
        var v = _cam.WorldToViewport(new Vector3(p.X + Offset.X, p.Y + Offset.Y, 0f));
        _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _rect.AnchoredPosition = new Vector2(v.X * Canvas.DefaultWidth, v.Y * Canvas.DefaultHeight);
    }
}
