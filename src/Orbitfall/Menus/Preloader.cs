using System.Collections;
using Orbitfall.Engine;

namespace Orbitfall.Menus;

/// <summary>
/// The loading scene's picture: it fades in while the menu loads in the background, lets the menu appear one
/// second after the fade, and until the menu is in, pulses between faint and full. All waits are game time.
/// </summary>
public sealed class Preloader : Component
{
    public enum Operation { Addition = 0, Subtraction = 1 }

    /// <summary>The scene loaded behind the picture.</summary>
    public const string MenuScene = "Menu";

    public ImageWidget? imgBG;
    /// <summary>The opacity the next step writes.</summary>
    public float alpha;
    public Color imageColor = new(1, 1, 1, 0);
    public float deltaAlpha = 0.01f;
    public float enableAnimDelay = 0.02f;
    public float minLoopAlpha = 0.4f;
    public float maxAlpha = 1f;
    public float loopAnimDelay = 0.05f;
    [NotCopied] private SceneLoad? _load;

    /// <summary>The background load of the menu, once started.</summary>
    public SceneLoad? Load => _load;

    protected override void OnCreated() => imgBG ??= GetComponent<ImageWidget>();

    protected override void Start() => StartRoutine(Loading());

    /// <summary>One opacity step: shows the current opacity, then moves it by <see cref="deltaAlpha"/>.</summary>
    public void ChangeAlpha(Operation operation)
    {
        if (imgBG != null) imgBG.Color = new Color(imageColor.r, imageColor.g, imageColor.b, alpha);
        imageColor = new Color(imageColor.r, imageColor.g, imageColor.b, alpha);
        alpha += operation == Operation.Addition ? deltaAlpha : -deltaAlpha;
    }

    private float Shown => imgBG?.Color.a ?? imageColor.a;

    private IEnumerator Loading()
    {
        _load = Host.LoadSceneInBackground(MenuScene, allowActivation: false);
        // The first step writes 0, so the picture rises from nothing.
        while (Shown < maxAlpha)
        {
            ChangeAlpha(Operation.Addition);
            yield return Wait.Seconds(enableAnimDelay);
        }
        yield return Wait.Seconds(1f);
        _load.AllowActivation = true;
        while (!_load.IsDone)
        {
            while (imageColor.a > minLoopAlpha)
            {
                if (_load.IsDone) yield break;
                ChangeAlpha(Operation.Subtraction);
                yield return Wait.Seconds(loopAnimDelay);
            }
            while (Shown < maxAlpha)
            {
                if (_load.IsDone) yield break;
                ChangeAlpha(Operation.Addition);
                yield return Wait.Seconds(loopAnimDelay);
            }
        }
    }
}

/// <summary>
/// The white cover over the menu that fades away the first time the menu is shown in a run; later returns
/// to the menu show no cover.
/// </summary>
public sealed class LoaderHide : Component
{
    public ImageWidget? imgBG;
    public float alpha = 1f;
    public Color imageColor = new(1, 1, 1, 1);
    public float deltaAlpha = 0.05f;
    public float startDelay = 0.3f;
    public float animDelay = 0.02f;
    /// <summary>True until the first cover of the run has run.</summary>
    public static bool FirstRun = true;

    protected override void OnCreated()
    {
        imgBG ??= GetComponent<ImageWidget>();
        if (!FirstRun) return;
        FirstRun = false;
        if (imgBG != null) imgBG.Color = imageColor;
        StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        yield return Wait.Seconds(startDelay);
        while (alpha > 0f)
        {
            alpha -= deltaAlpha;
            if (imgBG != null) imgBG.Color = imgBG.Color.WithAlpha(Math.Max(0f, alpha));
            yield return Wait.Seconds(animDelay);
        }
    }
}

/// <summary>Gives a canvas group the opacity of an image, so a whole picture fades with its main image.</summary>
public sealed class AlphaFollower : Component
{
    public ImageWidget? Source;
    public CanvasGroup? Group;

    protected override void LateTick()
    {
        if (Source != null && Group != null) Group.Alpha = Math.Clamp(Source.Color.a, 0f, 1f);
    }
}
