using System.Collections;
using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Menus;

/// <summary>
/// The pause of a match. <see cref="Menu"/> toggles it: pausing freezes game time at once and swaps the HUD
/// for the pause menu (the objects of <see cref="MenuObjs"/> and the components of <see cref="MenuBehaviour"/>
/// are flipped); resuming flips them back and counts 3, 2, 1, 0 in real time, one second each, before play
/// goes on. Sending the game to the background during play pauses it too; an ended match is never paused.
/// The pause state is program-wide and read by other parts of the game to hold back work.
/// </summary>
public sealed class PauseScript : Component
{
    /// <summary>The text of the pause state and of the resume countdown.</summary>
    public TextWidget? pauseText;
    /// <summary>Components whose enabled flag is flipped on pause and again on resume.</summary>
    public List<Component> MenuBehaviour = new();
    /// <summary>Objects whose active flag is flipped on pause and again on resume (the HUD hides, the pause menu shows).</summary>
    public List<SceneObject> MenuObjs = new();

    /// <summary>Seconds of real time each number of the resume countdown stays.</summary>
    public const float CountdownStep = 1f;

    private static int _pause;

    /// <summary>The program-wide pause state: 0 running, 1 changing (pausing or counting down), 2 paused. Reset to 0 at every match start.</summary>
    public static int pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            if (MatchTrace.Enabled) MatchTrace.Write("pause", ("state", value));
        }
    }

    /// <summary>Toggles the pause: resumes when paused, pauses when running, does nothing while changing.</summary>
    public void Menu()
    {
        if (pause == 2) StartRoutine(ResumeRoutine());
        if (pause == 0) StartRoutine(PauseRoutine());
    }

    private IEnumerator PauseRoutine()
    {
        if (GameController.GameEnd) yield break;
        pause = 1;
        pauseText?.Object.SetActive(true);
        Clock.TimeScale = 0f;
        Flip();
        pause = 2;
        yield return Wait.RealSeconds(2f);
        yield return Wait.Until(static () => pause == 0);
        Clock.TimeScale = 1f;
    }

    private IEnumerator ResumeRoutine()
    {
        pause = 1;
        Flip();
        for (int i = 3; i >= 0; i--)
        {
            ShowCountdown(pauseText, i);
            yield return Wait.RealSeconds(CountdownStep);
        }
        if (pauseText != null)
        {
            pauseText.Text = "";
            pauseText.Object.SetActive(false);
        }
        pause = 0;
    }

    /// <summary>Shows one number of a resume countdown and writes it to the trace.</summary>
    public static void ShowCountdown(TextWidget? text, int n)
    {
        if (text != null) text.Text = n.ToString(CultureInfo.InvariantCulture);
        if (MatchTrace.Enabled) MatchTrace.Write("countdown", ("n", n));
    }

    private void Flip()
    {
        foreach (var o in MenuObjs) if (o.Exists()) o.SetActive(!o.ActiveSelf);
        foreach (var c in MenuBehaviour) if (c.Exists()) c.Enabled = !c.Enabled;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && pause == 0) StartRoutine(PauseRoutine());
    }
}

/// <summary>An object of the match that toggles the pause when pressed.</summary>
public sealed class RemuseClick : Component, IPointerClickHandler
{
    public PauseScript? MainPause;

    public void OnPointerClick(PointerEvent e) => MainPause?.Menu();
}
