using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Localization;
using Orbitfall.Menus;
using Orbitfall.Platforms;

namespace Orbitfall.Scenes;

/// <summary>The match's pause: the button in the corner of the HUD and the menu that replaces it while paused.</summary>
internal static class PauseMenu
{
    public const string PauseButton = "PauseButton", ResumeButton = "ResumeButton", RestartButton = "RestartButton", LeaveButton = "LeaveButton";

    public static void Build(Scene scene, SceneObject hud, PauseScript pause, LevelController flow, PlatMove platform, SceneObject gameOver, SceneObject win)
    {
        // The HUD is a window of its own, not navigated: arrows steer the platform there.
        hud.AddComponent(new UiWindow { Navigable = false });
        gameOver.AddComponent(new UiWindow { Navigable = false });
        win.AddComponent(new UiWindow { Navigable = false });

        var button = MenuUi.IconButton(hud, PauseButton, GameArt.Shared.PauseIcon, new Vector2(0f, 1f), new Vector2(40, -52), 54, Palette.TextWhite, out _);

        var menu = MenuUi.Window(hud, "PauseMenu", backdrop: true);
        var panel = MenuUi.Panel(menu, "Panel", new Vector2(0, 30), new Vector2(420, 440));
        MenuUi.Title(panel, TextIds.MenuPaused, -62, Palette.AccentCyan, 46f);
        var resume = MenuUi.Button(panel, ResumeButton, TextIds.MenuResume, new Vector2(0.5f, 1f), new Vector2(0, -158), 300, Palette.Success);
        var restart = MenuUi.Button(panel, RestartButton, TextIds.MenuRestart, new Vector2(0.5f, 1f), new Vector2(0, -250), 300, Palette.AccentMagenta);
        var leave = MenuUi.Button(panel, LeaveButton, TextIds.MenuSaveAndLeave, new Vector2(0.5f, 1f), new Vector2(0, -342), 300, Palette.AccentViolet);
        menu.GetComponent<UiWindow>()!.DefaultSelectable = resume;
        menu.SetActive(false);

        var keys = hud.AddComponent(new PauseKeys
        {
            MainPause = pause,
            Flow = flow,
            PauseButton = button.Object,
            LeaveLabel = leave.Object.FindChild("Label")!.GetComponent<LocalizationClient>(),
        });
        button.Click.AddListener(pause.Menu);
        resume.Click.AddListener(keys.Resume);
        restart.Click.AddListener(keys.Restart);
        leave.Click.AddListener(keys.Leave);

        // Paused, the corner button gives way to the menu and the platform stops following the pointer.
        pause.MenuObjs.Add(button.Object);
        pause.MenuObjs.Add(menu);
        pause.MenuBehaviour.Add(platform);
        MenuUi.FocusLayer(scene);
    }
}
