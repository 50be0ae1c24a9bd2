using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>The pictures and colour of one platform design.</summary>
public sealed record PlatformTheme(Sprite LeftCap, Sprite RightCap, Sprite Middle, Sprite Glow, Color Color);

/// <summary>
/// How the platform looks in each animation state: a calm breathing glow while it stays, a brighter glow
/// leaning toward the side it moves to, and a dim grey flicker when its energy is gone.
/// </summary>
public sealed class PlatformLook : Component
{
    public PlatformTheme? Theme;

    public enum Mode { Stay, Left, Right, Off }

    [NotCopied] private SpriteRenderer[]? _parts;
    [NotCopied] private SpriteRenderer? _glow;

    /// <summary>Applies a state's look at normalised time t.</summary>
    public static void Apply(Animator animator, Mode mode, float t)
    {
        var look = animator.GetComponent<PlatformLook>();
        look?.ApplyLook(mode, t);
    }

    private void ApplyLook(Mode mode, float t)
    {
        var root = Transform.Parent?.Object;
        if (root == null || Theme == null) return;
        if (_parts == null)
        {
            var all = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
            _glow = all.Find(r => r.Object.Name == "Glow");
            _parts = all.FindAll(r => r != _glow).ToArray();
        }
        Color body; float glowAlpha;
        switch (mode)
        {
            case Mode.Off:
                body = new Color(0.45f, 0.45f, 0.5f, 1f);
                glowAlpha = 0.05f + 0.05f * (t < 0.1f ? 1f : 0f);
                break;
            case Mode.Left:
            case Mode.Right:
                body = Color.White;
                glowAlpha = 0.85f;
                break;
            default:
                body = Color.White;
                glowAlpha = 0.45f + 0.2f * MathF.Sin(t * MathF.PI * 2f);
                break;
        }
        foreach (var p in _parts) p.Color = body;
        if (_glow != null) _glow.Color = Theme.Color.WithAlpha(glowAlpha);
    }
}
