using System.Diagnostics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall;

/// <summary>Settings of a headless run.</summary>
public sealed class SimulationOptions
{
    public string Scene { get; init; } = "Level";
    /// <summary>Seconds of play to simulate (at 60 frames per second of real time).</summary>
    public double Seconds { get; init; } = 60;
    public int Seed { get; init; } = 1;
    public bool Autopilot { get; init; }
    public string? TracePath { get; init; }
    public string? AssetRoot { get; init; }
    /// <summary>Preference folder; in memory when null, so a simulation never touches the player's progress.</summary>
    public string? DataDir { get; init; }
    public string? Level { get; init; }
    /// <summary>Plays all the seconds, as the window does behind the result panel, instead of stopping when the match is decided.</summary>
    public bool KeepRunning { get; init; }
    /// <summary>Timed inputs replayed through the input path; with a script the run goes on until its seconds end or the game quits.</summary>
    public InputScript? Input { get; init; }
    /// <summary>Keeps pace with the wall clock instead of running as fast as the CPU allows (a network match with another process).</summary>
    public bool RealTime { get; init; }
    /// <summary>The language to play in, saved as the player's choice; null keeps the saved or system one.</summary>
    public string? Language { get; init; }
    /// <summary>The platform to play with, stored as the selected one; null keeps the stored choice.</summary>
    public string? Plat { get; init; }
}

/// <summary>What a headless run ends with.</summary>
public sealed class SimulationSummary
{
    public int score { get; init; }
    public int time { get; init; }
    public int lose { get; init; }
    public int balls { get; init; }
    /// <summary>"gameover", "win" or "running": the outcome the player was shown (the first end of the match).</summary>
    public string result { get; init; } = "running";
    public string level { get; init; } = "";
    /// <summary>The mode the level was played in: "Free", "Level", "Daily" or "Multiplayer".</summary>
    public string mode { get; init; } = "";
    /// <summary>The scene shown at the end of the run ("Menu", "Level", …).</summary>
    public string scene { get; init; } = "";
    /// <summary>The game was quit (from the menu, or by the input script's close).</summary>
    public bool quit { get; init; }
    /// <summary>The credits balance at the end of the run.</summary>
    public int credits { get; init; }
    public long frames { get; init; }
    public double seconds { get; init; }
    public double wall_seconds { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this);
}

/// <summary>Runs a match without a window, at fixed steps, as fast as the CPU allows.</summary>
public static class Simulation
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static SimulationSummary Run(SimulationOptions o)
    {
        var watch = Stopwatch.StartNew();
        using var host = OrbitfallGame.CreateHost(new GameOptions
        {
            Seed = o.Seed,
            AssetRoot = o.AssetRoot,
            DataDir = o.DataDir,
            InMemoryPreferences = o.DataDir == null,
            Level = o.Level,
            Language = o.Language,
            Plat = o.Plat,
        });
        TextWriter? trace = null;
        try
        {
            if (o.TracePath != null)
            {
                trace = new StreamWriter(o.TracePath, append: false) { AutoFlush = false };
                MatchTrace.Open(trace, host.Clock);
            }
            OrbitfallGame.Start(host, o.Scene);
            var pilot = o.Autopilot ? new Autopilot() : null;
            long frames = 0;
            long maxFrames = (long)Math.Round(o.Seconds / FrameSeconds);
            string result = "running";
            bool quit = false;
            while (frames < maxFrames)
            {
                // The script's clock: frames at 60 a second since the start.
                double now = frames * FrameSeconds;
                if (o.Input == null || !o.Input.WantsPointer(now)) pilot?.Drive(host);
                o.Input?.Drive(host, now);
                if (host.QuitRequested) { quit = true; break; }
                host.Step(FrameSeconds);
                frames++;
                if (o.RealTime)
                {
                    double ahead = frames * FrameSeconds - watch.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
                result = ResultOf(host);
                if (host.QuitRequested)
                {
                    // Quit from the menu: the game is told it is closing, as the window tells it.
                    host.NotifyQuit();
                    quit = true;
                    break;
                }
                if (result != "running" && !o.KeepRunning && o.Input == null && o.Scene != "Menu") break;
            }
            var gc = GameController.Instance;
            return new SimulationSummary
            {
                score = gc?.Score ?? 0,
                time = gc?.Time ?? 0,
                lose = gc?.Lose ?? 0,
                balls = gc?.Balls ?? 0,
                result = result,
                level = GameData.LevelName,
                mode = Orbitfall.Levels.LevelController.CheckMode().ToString(),
                scene = host.CurrentScene?.Name ?? "",
                quit = quit,
                credits = Orbitfall.Progress.CreditsManager.creditsCount,
                frames = frames,
                seconds = Math.Round(frames * FrameSeconds, 3),
                wall_seconds = Math.Round(watch.Elapsed.TotalSeconds, 3),
            };
        }
        finally
        {
            // The sockets of the run's last match or room screen are given back.
            Orbitfall.Net.NetManager.CloseConnect();
            MatchTrace.Close();
            trace?.Dispose();
        }
    }

    /// <summary>"gameover" or "win" once the match has ended (its first end decides), else "running".</summary>
    public static string ResultOf(GameHost host)
    {
        var flow = GameController.levelController;
        if (flow == null) return GameController.GameEnd ? "gameover" : "running";
        return flow.Outcome switch
        {
            Orbitfall.Levels.MatchOutcome.Win => "win",
            Orbitfall.Levels.MatchOutcome.GameOver => "gameover",
            _ => "running",
        };
    }
}
