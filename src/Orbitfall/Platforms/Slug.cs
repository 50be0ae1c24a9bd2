using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The slug throws slime: every <see cref="Cooldown"/> seconds a piece leaves the platform, glides to a
/// random spot in the middle band of the screen, lands there, stays for <see cref="Lifetime"/> seconds and
/// dissolves. What a piece does to planets comes from its template. It shows no countdown.
/// </summary>
public sealed class Slug : Component
{
    /// <summary>Seconds of pause before each throw.</summary>
    public float Cooldown = 5f;
    /// <summary>Seconds a landed piece stays.</summary>
    public float Lifetime = 7f;
    /// <summary>The slime piece: an animator with "Hit" and "DestroySlug", and a trail.</summary>
    public ObjectTemplate? SlugPiece;

    /// <summary>Seconds between the steps of a glide.</summary>
    public const float GlideStep = 0.02f;
    [NotCopied] private WaitSeconds? _step, _dissolve;

    protected override void Start()
    {
        _step = new WaitSeconds(0.02f);
        _dissolve = new WaitSeconds(1f);
        StartRoutine(ThrowLoop());
    }

    private IEnumerator ThrowLoop()
    {
        var cooldown = new WaitSeconds(Cooldown);
        var lifetime = new WaitSeconds(Lifetime);
        while (true)
        {
            yield return cooldown;
            if (SlugPiece == null) continue;
            var start = Transform.Position;
            var piece = Scene.Instantiate(SlugPiece, new Vector3(start.X, start.Y, 0f), 0f);
            var cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? Scene.MainCamera;
            float u = Random.Range(0.2f, 0.8f), v = Random.Range(0.4f, 0.6f);
            var t3 = cam != null ? cam.ViewportToWorld(new Vector3(u, v, 0f)) : new Vector3(0f, 0f, 0f);
            var target = new Vector2(t3.X, t3.Y);
            AbilityTrace.Write("throw", 0, target.X, target.Y);
            var from = new Vector2(start.X, start.Y);
            // 101 steps of 0.01, one every 0.02 s of game time (a frame takes the steps that fell due in it).
            double began = Clock.Time;
            while (piece.Exists())
            {
                int step = Math.Min(100, (int)((Clock.Time - began) / GlideStep + 1e-6));
                piece.Transform.Position = new Vector3(Vector2.Lerp(from, target, step * 0.01f), 0f);
                if (step >= 100) break;
                yield return null;
            }
            if (piece.Exists()) yield return _step;
            if (!piece.Exists()) continue;
            var trail = piece.GetComponentInChildren<Trail>(includeInactive: true);
            if (trail != null) trail.Emitting = false;
            piece.GetComponentInChildren<Animator>(includeInactive: true)?.Play("Hit");
            piece.GetComponent<SlugPiece>()?.Land();
            AbilityTrace.Write("land", 0, piece.Transform.Position.X, piece.Transform.Position.Y);
            yield return lifetime;
            if (!piece.Exists()) continue;
            piece.GetComponentInChildren<Animator>(includeInactive: true)?.Play("DestroySlug");
            piece.GetComponent<SlugPiece>()?.Dissolve();
            Destroy(piece, 1f);
        }
    }
}

/// <summary>A piece of slime thrown by the slug. It does nothing by itself; its template's parts act on planets.</summary>
public sealed class SlugPiece : Component
{
    /// <summary>Switches the template's acting parts on when the piece lands, and off when it starts to dissolve.</summary>
    internal void Land() => SetActing(true);
    internal void Dissolve() => SetActing(false);

    private void SetActing(bool on)
    {
        foreach (var c in Object.GetComponents<Collider>()) c.Enabled = on;
    }
}

/// <summary>
/// The stickiness of landed slime: a planet inside it loses most of its speed every physics tick, so it
/// oozes through slowly and drops out at a crawl. Each planet that gets stuck is reported once.
/// </summary>
public sealed class SlimeDrag : Component
{
    /// <summary>Share of its velocity a planet keeps each physics tick inside the slime.</summary>
    public float Keep = 0.9f;
    [NotCopied] private readonly HashSet<int> _stuck = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var planet = other.Object.GetComponent<Planet>();
        if (planet == null || planet.alreadyDead || other.Object.Tag.StartsWith("Meteorite", StringComparison.Ordinal)) return;
        if (_stuck.Add(planet.Id)) AbilityTrace.Write("slimed", planet.Id, planet.Transform.Position.X, planet.Transform.Position.Y);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var planet = other.Object.GetComponent<Planet>();
        if (planet?.Ballrb == null || planet.alreadyDead || !planet.Ballrb.Simulated || other.Object.Tag.StartsWith("Meteorite", StringComparison.Ordinal)) return;
        planet.Ballrb.Velocity *= Keep;
    }
}
