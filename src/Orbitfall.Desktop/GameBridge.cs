using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Desktop;

/// <summary>
/// The one place where the desktop program calls into the game itself: making a host with the
/// game's scenes, starting a scene, the headless simulation and the level checker.
/// </summary>
internal static class GameBridge
{
    /// <summary>Makes a host with the game's scenes registered (nothing is loaded yet).</summary>
    public static GameHost CreateHost(CommandLine cl, IAudioOutput audio, Vector2 screenSize, bool inMemoryPreferences) =>
        Orbitfall.OrbitfallGame.CreateHost(new Orbitfall.GameOptions
        {
            Seed = cl.Seed,
            AssetRoot = cl.AssetRoot,
            DataDir = cl.DataDir,
            Audio = audio,
            ScreenSize = screenSize,
            Level = cl.Level,
            Autopilot = cl.Autopilot,
            TracePath = cl.TracePath,
            InMemoryPreferences = inMemoryPreferences,
            Language = cl.Language,
            Plat = cl.Plat,
        });

    /// <summary>The game's autopilot, to be run before each frame.</summary>
    public static Action<GameHost> MakeAutopilot()
    {
        var pilot = new Orbitfall.Core.Autopilot();
        return pilot.Drive;
    }

    /// <summary>
    /// Starts drawing the game's pictures on worker threads (the window's first scene then finds them ready);
    /// with a data folder they are kept there, so later starts read them instead.
    /// </summary>
    public static void WarmUpArt(string? keepIn)
    {
        if (keepIn != null) Orbitfall.Art.GameArt.Shared.KeepOnDisk(keepIn);
        _ = Orbitfall.Art.GameArt.Shared.WarmUpInBackground();
    }

    /// <summary>Starts making the sound effects on worker threads, so that none is made in the frame it is first heard.</summary>
    public static void WarmUpSounds() => _ = Orbitfall.Sound.GameSounds.Shared.WarmUpEffectsInBackground();

    /// <summary>The folder the game keeps its data in: the one given, or the user's.</summary>
    public static string DataDirectory(CommandLine cl) => cl.DataDir ?? Orbitfall.Engine.Storage.DataPaths.DefaultDataDirectory();

    /// <summary>The window's icon, drawn by the game's painters.</summary>
    public static PixelTexture WindowIcon() => Orbitfall.Art.GameArt.Shared.AppIcon(64);

    /// <summary>Loads the first scene.</summary>
    public static void Start(GameHost host, string scene) => Orbitfall.OrbitfallGame.Start(host, scene);

    /// <summary>Runs the game without a window and gives its summary as JSON.</summary>
    public static string Simulate(CommandLine cl, Orbitfall.Core.InputScript? input = null)
    {
        var summary = Orbitfall.Simulation.Run(new Orbitfall.SimulationOptions
        {
            Scene = cl.Scene,
            Seconds = cl.Seconds,
            Seed = cl.Seed,
            Autopilot = cl.Autopilot,
            TracePath = cl.TracePath,
            AssetRoot = cl.AssetRoot,
            DataDir = cl.DataDir,
            Level = cl.Level,
            KeepRunning = cl.KeepRunning,
            RealTime = cl.RealTime,
            Input = input,
            Language = cl.Language,
            Plat = cl.Plat,
        });
        return summary.ToJson();
    }

    /// <summary>Checks level files, and the language files of their asset folder, writing findings to <paramref name="output"/>; gives the exit code.</summary>
    public static int Lint(IReadOnlyList<string> paths, TextWriter output) =>
        Math.Max(Orbitfall.Levels.LevelLinter.Run(paths, output), Orbitfall.Localization.LanguageLint.RunFor(paths, output));

    /// <summary>The face of the CJK font collection the current language is written with: Japanese and Korean their own, else the default (Simplified Chinese).</summary>
    public static string? CjkFace() => Orbitfall.Localization.LocalizationManager.chooseLocalization switch
    {
        Orbitfall.Localization.LanguageKeys.Japanese => " JP",
        Orbitfall.Localization.LanguageKeys.Korean => " KR",
        _ => null,
    };
}
