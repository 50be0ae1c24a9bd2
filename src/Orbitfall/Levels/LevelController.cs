using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Menus;

namespace Orbitfall.Levels;

/// <summary>
/// The level flow of a match scene: starts the match, and ends it once with the game-over panel or the
/// win panel. Restart reloads the scene with the same level.
/// </summary>
public sealed class LevelController : Component
{
    public LevelBuilder? levelBuilder;
    public SceneObject? GameOverPanel;
    public SceneObject? GameWinPanel;
    /// <summary>The match ended with a win (not game over).</summary>
    [NotCopied] public bool Won;

    protected override void Start()
    {
        GameController.GameEnd = false;
        var gc = GameController.Instance;
        if (gc != null) gc.cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        PauseScript.pause = 0;
        Clock.TimeScale = 1f;
        LevelStart();
    }

    public void LevelStart()
    {
        levelBuilder?.StartLevel(GameData.LevelName);
        var gc = GameController.Instance;
        if (gc == null) return;
        if (gc.CountText != null) gc.CountText.Text = gc.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        StartRoutine(gc.TimeTick());
        StartRoutine(gc.Finder());
    }

    /// <summary>Ends the match with game over, once.</summary>
    public void ShowGameOver()
    {
        if (GameController.GameEnd) return;
        GameController.GameEnd = true;
        GameOverPanel?.SetActive(true);
        if (!LevelBuilder.ContinueAfterFinish) Clock.TimeScale = 0f;
        if (MatchTrace.Enabled) MatchTrace.Write("gameover", ("score", GameController.Instance?.Score ?? 0));
    }

    /// <summary>Ends the match with the win panel, once.</summary>
    public void ShowGameWin()
    {
        if (GameController.GameEnd) return;
        GameController.GameEnd = true;
        Won = true;
        GameWinPanel?.SetActive(true);
        if (!LevelBuilder.ContinueAfterFinish) Clock.TimeScale = 0f;
        if (MatchTrace.Enabled) MatchTrace.Write("win", ("score", GameController.Instance?.Score ?? 0));
    }

    /// <summary>Goes on to the next numbered level, or back to "Level 1" when there is no further level file.</summary>
    public void NextStart()
    {
        var name = GameData.LevelName;
        int n = name.Length > 6 && int.TryParse(name.AsSpan(6), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var k) ? k : 0;
        var next = "Level " + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameData.LevelName = Host.Assets.Exists("Levels/" + next) ? next : "Level 1";
        Host.LoadScene(Scene.Name);
    }

    /// <summary>Plays the same level again.</summary>
    public void Restart() => Host.LoadScene(Scene.Name);

    /// <summary>Stops every routine of the level flow and of the match state.</summary>
    public void StopRoutines()
    {
        StopAllRoutines();
        if (GameController.Instance.Exists()) Host.Routines.StopAll(GameController.Instance!.Object);
    }
}
