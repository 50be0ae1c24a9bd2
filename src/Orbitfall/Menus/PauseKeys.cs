using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Localization;

namespace Orbitfall.Menus;

/// <summary>
/// The pause menu's behaviour in a match: the pause action (Escape, P, gamepad Start) pauses; while paused, it or
/// the back action (Escape, gamepad B) resumes with the countdown (sent to the background, the match pauses by
/// itself; losing the focus only saves it). The menu's last button leaves for the menu, saving free play.
/// </summary>
public sealed class PauseKeys : Component
{
    public PauseScript? MainPause;
    public LevelController? Flow;
    /// <summary>The pause menu's way out: "Save and leave" in free play, "Menu" otherwise.</summary>
    public LocalizationClient? LeaveLabel;
    /// <summary>The corner button that pauses; it goes when the match ends (an ended match is never paused).</summary>
    public SceneObject? PauseButton;

    protected override void OnEnabled()
    {
        LeaveLabel?.Set(LevelController.CheckMode() == LevelMode.Free ? TextIds.MenuSaveAndLeave : TextIds.MenuMenu);
    }

    protected override void FrameTick()
    {
        if (MainPause == null || GameController.GameEnd) return;
        if (PauseScript.pause == 0 && Input.ActionDown(UiAction.Pause)) MainPause.Menu();
        else if (PauseScript.pause == 2 && (Input.ActionDown(UiAction.Pause) || Input.ActionDown(UiAction.Back))) MainPause.Menu();
    }

    protected override void LateTick()
    {
        if (GameController.GameEnd && PauseButton != null && PauseButton.ActiveSelf && PauseScript.pause == 0) PauseButton.SetActive(false);
    }

    /// <summary>Resumes (the countdown runs first).</summary>
    public void Resume()
    {
        if (PauseScript.pause == 2) MainPause?.Menu();
    }

    /// <summary>Plays the level again from its start.</summary>
    public void Restart() => Flow?.Restart();

    /// <summary>Leaves for the menu; a free-play match is saved first, so it can be continued.</summary>
    public void Leave() => Flow?.GoMenu(LevelController.CheckMode() == LevelMode.Free);
}
