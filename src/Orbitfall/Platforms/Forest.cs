using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The forest: every <see cref="Cooldown"/> seconds a new Earth grows just above the platform and sets off
/// upwards at 100 units a second. Each one is a planet of the match like any other: it scores, it counts in
/// play, and it is lost if it falls past the platform.
/// </summary>
public sealed class Forest : Component
{
    public const string PlatName = "Forest";

    /// <summary>Seconds between planets.</summary>
    public float Cooldown = 12f;
    [NotCopied] public GameController? gameController;
    /// <summary>The spawner record, reused for every planet.</summary>
    [NotCopied] public BallSpawn? BallData;
    /// <summary>The burst of leaves where a planet grows (optional).</summary>
    public ObjectTemplate? SproutObj;

    /// <summary>How far above the platform a planet grows (world units).</summary>
    public const float GrowHeight = 35f;

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        BallData = new BallSpawn { BallTag = "Earth", ForceVec = new Vector2(0f, 100f) };
        StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        var wait = new WaitSeconds(Cooldown);
        while (true)
        {
            yield return wait;
            Grow();
        }
    }

    private void Grow()
    {
        if (BallData == null) return;
        // The offset is turned into the platform's own frame (its rotation undone, its scale divided out).
        var local = Transform.InverseTransformDirection(new Vector3(0f, GrowHeight, 0f));
        var s = Transform.LossyScale;
        local = new Vector3(local.X / NonZero(s.X), local.Y / NonZero(s.Y), 0f);
        var at = Transform.Position + local;
        BallData.SpawnPoint = new Vector2(at.X, at.Y);
        BallData.Id = 0;
        var planet = BallData.Spawn();
        if (planet == null) return;
        gameController?.awaitsCounter?.Add("Earth");
        if (SproutObj != null) Destroy(Scene.Instantiate(SproutObj, new Vector3(at.X, at.Y, 0f), 0f), 1f);
        if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", PlatName), ("did", "planet"), ("tag", "Earth"), ("x", at.X), ("y", at.Y));
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
