using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Menus;

/// <summary>How a menu button looks: a little smaller while held, dimmed while it cannot be used.</summary>
public sealed class MenuButtonLook : Component
{
    public Selectable? Target;
    public CanvasGroup? Group;
    [NotCopied] private int _dimmed = -1;

    protected override void LateTick()
    {
        if (Target == null) return;
        float s = Target is Button { Pressed: true } ? 0.95f : 1f;
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
        int dim = Target.Interactable ? 0 : 1;
        if (dim == _dimmed || Group == null) return;
        _dimmed = dim;
        Group.Alpha = dim == 1 ? 0.38f : 1f;
    }
}

/// <summary>Drifts a picture slowly to and fro across the menu's sky and turns it, in real time (it never leaves its corner).</summary>
public sealed class Drift : Component
{
    public Vector2 Velocity = new(6f, -3f);
    public float Spin = 4f;
    public float Bob = 8f;
    public float Phase;
    [NotCopied] private Vector3 _start;

    protected override void Start() => _start = Transform.Position;

    protected override void FrameTick()
    {
        float t = (float)Clock.RealTime;
        // Out and back once a minute, starting at the given speed.
        const float period = 60f;
        var wander = Velocity * (period / MathF.Tau) * MathF.Sin(t * MathF.Tau / period);
        Transform.Position = _start + new Vector3(wander + new Vector2(0, Bob * MathF.Sin(t * 0.6f + Phase)), 0);
        Transform.Angle = Spin * t;
    }
}
