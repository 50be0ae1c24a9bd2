using Orbitfall.Art;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The pictures and colour of one platform design. Shared as it is by every copy of a platform template
/// (it never changes), so a copied platform keeps its look.
/// </summary>
public sealed record PlatformTheme(Sprite LeftCap, Sprite RightCap, Sprite Middle, Sprite Glow, Color Color) : ISharedAsset;

/// <summary>
/// How the platform looks in each animation state: a calm breathing glow while it stays, a brighter glow
/// leaning toward the side it moves to, and a dim grey bar with a faint flicker when its energy is gone
/// (its pieces are swapped for grey copies, since a tint alone cannot take the colour out of a neon bar).
/// </summary>
public sealed class PlatformLook : Component
{
    public PlatformTheme? Theme;

    public enum Mode { Stay, Left, Right, Off }

    /// <summary>Tint of the grey pieces of a spent platform.</summary>
    public static readonly Color SpentTint = new(0.85f, 0.85f, 0.87f, 1f);

    [NotCopied] private SpriteRenderer[]? _parts;
    [NotCopied] private Sprite?[]? _lit, _spent;
    [NotCopied] private SpriteRenderer? _glow;
    [NotCopied] private bool _isSpent;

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
        if (_parts == null) FindParts(root);
        Color body; float glowAlpha;
        Color glowColor = Theme.Color;
        switch (mode)
        {
            case Mode.Off:
                SetSpent(true);
                body = SpentTint.WithAlpha(t < 0.08f ? 0.8f : 1f);
                glowColor = new Color(0.6f, 0.6f, 0.62f);
                glowAlpha = t < 0.08f ? 0.12f : 0.06f;
                break;
            case Mode.Left:
            case Mode.Right:
                SetSpent(false);
                body = Color.White;
                glowAlpha = 0.85f;
                break;
            default:
                SetSpent(false);
                body = Color.White;
                glowAlpha = 0.45f + 0.2f * MathF.Sin(t * MathF.PI * 2f);
                break;
        }
        foreach (var p in _parts!) p.Color = body;
        if (_glow != null) _glow.Color = glowColor.WithAlpha(glowAlpha);
    }

    private void FindParts(SceneObject root)
    {
        var all = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        _glow = all.Find(r => r.Object.Name == "Glow");
        // What an ability draws (under the child "Ability") keeps its own colours.
        _parts = all.FindAll(r => r != _glow && !UnderAbility(r.Transform, root.Transform)).ToArray();
        _lit = new Sprite?[_parts.Length];
        for (int i = 0; i < _parts.Length; i++) _lit[i] = _parts[i].Sprite;
    }

    private static bool UnderAbility(Transform t, Transform root)
    {
        for (var p = t; p != null && p != root; p = p.Parent)
            if (p.Object.Name == "Ability") return true;
        return false;
    }

    /// <summary>Puts the grey pieces in (true) or the theme's own back (false).</summary>
    private void SetSpent(bool spent)
    {
        if (_parts == null || _lit == null || spent == _isSpent) return;
        _isSpent = spent;
        if (spent && _spent == null)
        {
            _spent = new Sprite?[_parts.Length];
            for (int i = 0; i < _parts.Length; i++) _spent[i] = _lit[i] is { } s ? GameArt.Shared.Spent(s) : null;
        }
        var use = spent ? _spent! : _lit;
        for (int i = 0; i < _parts.Length; i++) _parts[i].Sprite = use[i];
    }
}
