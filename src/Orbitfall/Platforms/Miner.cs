using System.Collections;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>The miner: earns a point every second of play, the first one at once.</summary>
public sealed class Miner : Component
{
    public const string PlatName = "Miner";

    [NotCopied] public GameController? gameController;
    /// <summary>The spark that rises from the platform with each point (optional).</summary>
    public ObjectTemplate? NuggetObj;

    private static readonly WaitSeconds OneSecond = new(1f);

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            if (gameController != null)
            {
                gameController.Adder(1);
                if (NuggetObj != null) Destroy(Scene.Instantiate(NuggetObj, Transform.Position, 0f), 0.7f);
                if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", PlatName), ("did", "point"), ("score", gameController.Score));
            }
            yield return OneSecond;
        }
    }
}
