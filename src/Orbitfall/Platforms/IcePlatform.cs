using System.Collections;
using Orbitfall.Engine;
using Orbitfall.Hazards;

namespace Orbitfall.Platforms;

/// <summary>
/// The ice platform keeps a barrier of ice alive over the field: a first one <see cref="Cooldown"/> seconds
/// into the match, and every time a barrier is used up (any barrier, also one a level placed) a new one
/// <see cref="Cooldown"/> seconds later. It shows no countdown.
/// </summary>
public sealed class Ice : Component
{
    /// <summary>Seconds before each new barrier.</summary>
    public int Cooldown = 6;
    /// <summary>The barrier it makes, placed where the template stands.</summary>
    public ObjectTemplate? DefencerObj;

    [NotCopied] private Action? _reload;

    protected override void Start()
    {
        _reload ??= Reload;
        Defencer.EDead.AddListener(_reload);
        StartRoutine(SpawnRoutine());
    }

    // The barrier event lives for the whole run: the listener goes with the platform.
    protected override void OnDestroyed()
    {
        if (_reload != null) Defencer.EDead.RemoveListener(_reload);
    }

    /// <summary>A barrier was used up: another one follows after the cooldown.</summary>
    public void Reload()
    {
        if (!Object.Exists() || Object.Scene == null) return;
        AbilityTrace.Write("spent");
        StartRoutine(SpawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        yield return new WaitSeconds(Cooldown);
        if (DefencerObj == null) yield break;
        var proto = DefencerObj.Prototype.Transform;
        var obj = Scene.Instantiate(DefencerObj, proto.Position, proto.Angle);
        var defencer = obj.GetComponent<Defencer>();
        if (defencer != null)
        {
            defencer.Lifetime = 0;
            defencer.HitPoints = 1;
        }
        AbilityTrace.Write("defencer", 0, proto.Position.X, proto.Position.Y);
    }
}
