using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Planets;

/// <summary>
/// Uranus freezes when it touches a side wall: it stops dead for <see cref="FreezeDurationSeconds"/> seconds
/// inside an ice spike that grows out of the screen edge, its animation stopped, then moves on with the
/// velocity it had when the freeze began. The body's own contact rules run as usual afterwards.
/// </summary>
public class UranusBehaviour : Planet
{
    /// <summary>How long a freeze lasts, seconds.</summary>
    public int FreezeDurationSeconds = KindSettings.DefaultFreezeDurationSeconds;
    [NotCopied] public IceSpikeController? iceSpikeController;
    [NotCopied] public Animator? animator;
    public const string speedParameterName = "AnimationSpeed";

    /// <summary>True while the planet is held in the ice.</summary>
    public bool Frozen { get; private set; }

    protected override void OnCreated()
    {
        iceSpikeController = GetComponent<IceSpikeController>();
        animator = GetComponent<Animator>();
        animator?.SetFloat(speedParameterName, 1f);
        CollisionEvent.AddListener(OnTouch);
    }

    private void OnTouch(Contact contact)
    {
        if (contact.OtherLayer != (int)ColliderLayers.InsideWall) return;
        StartRoutine(Freeze());
    }

    private IEnumerator Freeze()
    {
        var body = Ballrb;
        if (body == null) yield break;
        var saved = body.Velocity;
        var gc = GameController.Instance;
        // The spike's removal belongs to the match, so the ice closes and goes even when the planet is lost meanwhile.
        if (iceSpikeController != null && gc.Exists()) Host.Routines.Start(iceSpikeController.DestroyIceSpike(FreezeDurationSeconds), gc!.Object);
        animator?.SetFloat(speedParameterName, 0f);
        body.Kind = BodyKind.Kinematic;
        body.Velocity = Vector2.Zero;
        iceSpikeController?.CreateIceSpike(Transform);
        Frozen = true;
        if (MatchTrace.Enabled) MatchTrace.Write("freeze", ("id", Id), ("x", Transform.Position.X), ("y", Transform.Position.Y), ("seconds", FreezeDurationSeconds));
        yield return new WaitSeconds(FreezeDurationSeconds);
        Frozen = false;
        animator?.SetFloat(speedParameterName, 1f);
        body.Kind = BodyKind.Dynamic;
        body.Velocity = saved;
    }
}

/// <summary>Makes and removes the ice spike a Uranus planet freezes in. The spike stands on its own, not attached to the planet.</summary>
public sealed class IceSpikeController : Component
{
    /// <summary>The ice spike; its animator closes it on the trigger "Destroy".</summary>
    public ObjectTemplate? IceSpikeObj;
    [NotCopied] public SceneObject? currentIceSpike;
    [NotCopied] public Animator? animator;
    public const float spawnOffsetX = 25.0f;
    public const string destroyTriggerName = "Destroy";

    /// <summary>Makes a spike 25 units inside the screen edge on the planet's side, at the planet's height, mirrored on the left.</summary>
    public void CreateIceSpike(Transform planet)
    {
        if (IceSpikeObj == null) return;
        var camera = Scene.MainCamera ?? Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (camera == null) return;
        float edge = camera.ViewportToWorld(new Vector3(1, 0, 0)).X;
        float x = edge - spawnOffsetX;
        bool mirrored = planet.Position.X < 0f;
        if (mirrored) x = -(edge - spawnOffsetX);
        currentIceSpike = Scene.Instantiate(IceSpikeObj, new Vector3(x, planet.Position.Y, 0), 0f);
        animator = currentIceSpike.GetComponentInChildren<Animator>();
        if (mirrored) currentIceSpike.Transform.LocalScale = new Vector3(-1, 1, 1);
    }

    /// <summary>After <paramref name="startDelay"/> seconds closes the spike made last and removes it when its closing ends.</summary>
    public IEnumerator DestroyIceSpike(float startDelay)
    {
        // Taken now: the planet, and this component with it, may be gone when the wait ends.
        var scene = Scene;
        yield return new WaitSeconds(startDelay);
        var spike = currentIceSpike;
        var anim = animator;
        float length = 0f;
        if (anim.Exists())
        {
            anim!.SetTrigger(destroyTriggerName);
            length = anim.CurrentStateLength;
        }
        yield return new WaitSeconds(length);
        if (spike.Exists()) scene.Destroy(spike!);
    }
}
