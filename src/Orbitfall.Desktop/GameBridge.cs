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
        });

    /// <summary>The game's autopilot, to be run before each frame.</summary>
    public static Action<GameHost> MakeAutopilot()
    {
        var pilot = new Orbitfall.Core.Autopilot();
        return pilot.Drive;
    }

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
            Input = input,
        });
        return summary.ToJson();
    }

    /// <summary>Checks level files, writing findings to <paramref name="output"/>; gives the exit code.</summary>
    public static int Lint(IReadOnlyList<string> paths, TextWriter output) =>
        Orbitfall.Levels.LevelLinter.Run(paths, output);
}
