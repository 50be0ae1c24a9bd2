/*
 * Turns the command line into one run of the program and an exit code. Main passes the arguments
 * through StartupReport, parses what comes back, loads an input script if one is named, and then
 * picks a path by verb: usage text, headless simulation, lint, or a window for play and
 * screenshots. Bad requests and failures go to standard error, so standard output carries only
 * results such as the simulation's JSON. The window path starts slow loading on worker threads
 * first and collects the fonts just before the window needs them.
 */
using Orbitfall.Desktop;
using Orbitfall.Desktop.Audio;
using Orbitfall.Desktop.Rendering;
using Orbitfall.Desktop.Text;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Desktop
{
    internal static class Entry
    {
        /// <summary>
        /// Failed means the run itself went wrong; BadArguments means the request has to be
        /// changed. Lint passes on the code from GameBridge instead.
        /// </summary>
        public const int Ok = 0, Failed = 1, BadArguments = 2;

        /// <summary>Real time since the program started: the clock of an input script in the window.</summary>
        public static readonly System.Diagnostics.Stopwatch Started = System.Diagnostics.Stopwatch.StartNew();

        public static int Main(string[] args)
        {
            // Parsing must use the array Setup returns, not the one the process was given.
            args = StartupReport.Setup(args);
            var cl = CommandLine.Parse(args, out string? error);
            if (cl == null)
            {
                Console.Error.WriteLine($"orbitfall: {error}");
                Console.Error.WriteLine(CommandLine.Usage);
                return BadArguments;
            }
            Orbitfall.Core.InputScript? input = null;
            if (cl.InputPath != null)
            {
                // The script is read before the verb is chosen, so a bad one ends the run before a
                // simulation or window is started.
                try { input = Orbitfall.Core.InputScript.Load(cl.InputPath); }
                catch (Orbitfall.Core.InputScriptException e)
                {
                    Console.Error.WriteLine($"orbitfall: option --input: {cl.InputPath}: {e.Message}");
                    return BadArguments;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    Console.Error.WriteLine($"orbitfall: option --input: cannot read '{cl.InputPath}': {e.Message}");
                    return BadArguments;
                }
            }
            try
            {
                // Verbs not named here, Screenshot among them, go to the window path. Exceptions
                // that leave any branch are sorted below, specific types first.
                return cl.Verb switch
                {
                    Verb.Help => Help(),
                    Verb.Simulate => Simulate(cl, input),
                    Verb.Lint => GameBridge.Lint(cl.Paths, Console.Out),
                    _ => RunWindow(cl, input),
                };
            }
            catch (Orbitfall.GameStartException e)
            {
                // A game that cannot start as asked counts as a bad request, hence exit code 2 and
                // not 1.
                Console.Error.WriteLine($"orbitfall: {e.Message}");
                return BadArguments;
            }
            catch (DataFolderInUseException e)
            {
                Console.Error.WriteLine($"orbitfall: {e.Message}; close it first, or give this one another folder with --data-dir");
                return Failed;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"orbitfall: {e.GetType().Name}: {e.Message}");
                return Failed;
            }
        }

        private static int Help()
        {
            Console.WriteLine(CommandLine.Usage);
            return Ok;
        }

        private static int Simulate(CommandLine cl, Orbitfall.Core.InputScript? input)
        {
            // The trace path is tried out before the simulation, so an unwritable one is reported
            // at once as a bad option and not after a long run.
            if (cl.TracePath != null && TraceProblem(cl.TracePath) is { } problem)
            {
                Console.Error.WriteLine($"orbitfall: option --trace: {problem}");
                Console.Error.WriteLine(CommandLine.Usage);
                return BadArguments;
            }
            string json = GameBridge.Simulate(cl, input);
            Console.Out.Write(json);
            // A plain line feed, not WriteLine, gives the same bytes on each platform.
            Console.Out.Write('\n');
            Console.Out.Flush();
            return Ok;
        }

        /// <summary>Why the trace file cannot be written, or null; the file is created (empty) when it can.</summary>
        private static string? TraceProblem(string path)
        {
            try
            {
                // Create empties an existing file, so an old trace is lost here. The handle is
                // closed on return, before the simulation is given the path.
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return $"cannot write '{path}': {e.Message}";
            }
        }

        private static int RunWindow(CommandLine cl, Orbitfall.Core.InputScript? input)
        {
            // This comes before the worker threads and the audio device, so a machine without a
            // display leaves with nothing to clean up.
            if (DisplayCheck.Problem() is { } noDisplay)
            {
                Console.Error.WriteLine($"orbitfall: {noDisplay}; {DisplayCheck.Headless}");
                return Failed;
            }
            bool screenshot = cl.Verb == Verb.Screenshot;
            // The pictures are drawn (or read from the last run's) and the fonts read on worker threads while
            // the host and the window are made, so the first frame does not wait for them in turn. Screenshots
            // leave the data folder alone.
            GameBridge.WarmUpArt(screenshot ? null : GameBridge.DataDirectory(cl));
            if (!screenshot) GameBridge.WarmUpSounds();
            var warnings = EngineLog.Warnings;
            string? userFont = cl.FontPath ?? Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable);
            // An exception in this task stays hidden until GetResult is called below, and then
            // reaches Main's handlers.
            var loadingFonts = Task.Run(() => FontSet.Load(FontLocator.Find(userFont, warnings), warnings));

            // Screenshots are silent so that they are quiet and repeatable.
            IAudioOutput audio = screenshot ? new SilentAudioOutput() : MonoGameAudioOutput.Open(warnings);
            StartupReport.Mark("audio");
            try
            {
                // The host is told the size of the field fitted into the window, not the size of
                // the window itself.
                var field = FieldLayout.Fit(cl.Width, cl.Height);
                using var host = GameBridge.CreateHost(cl, audio, new System.Numerics.Vector2(field.Width, field.Height), inMemoryPreferences: screenshot);
                // Must come before the HasScene check, or the test scenes would be refused as
                // unknown.
                RenderTestScene.Register(host);
                StartupReport.Mark("host");
                if (!host.HasScene(cl.Scene))
                {
                    Console.Error.WriteLine($"orbitfall: there is no scene named '{cl.Scene}'");
                    return BadArguments;
                }
                // Screenshot frames are the seconds at 60 a second, rounded, with a floor of one:
                // 2 s gives 120 frames, while 0.001 s rounds to 0 and is raised to 1.
                var settings = new WindowSettings
                {
                    Scene = cl.Scene,
                    Width = cl.Width,
                    Height = cl.Height,
                    Fullscreen = cl.Fullscreen,
                    FitToDisplay = !screenshot,
                    ScreenshotPath = screenshot ? cl.OutPath : null,
                    ScreenshotFrames = screenshot ? Math.Max(1, (int)Math.Round(cl.Seconds * 60.0)) : 0,
                    Autopilot = cl.Autopilot ? GameBridge.MakeAutopilot() : null,
                    Input = input,
                };
                // Waits for the worker if it is still reading. Being declared after the host, the
                // fonts are disposed before it; the window goes before both, and the audio last,
                // in the finally block.
                using var fonts = loadingFonts.GetAwaiter().GetResult();
                // The method itself is handed over, not its result, so the face can follow a later
                // change of language.
                if (fonts != null) fonts.CjkFace = GameBridge.CjkFace;
                StartupReport.Mark("fonts");
                int code;
                try
                {
                    using var window = new WindowHost(host, settings, fonts);
                    StartupReport.Mark("window");
                    window.Run();
                    // The exit code is copied out while the window still exists, since leaving
                    // this block disposes it.
                    code = window.ExitCode;
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"orbitfall: the game window could not be opened: {e.Message}");
                    return Failed;
                }
                return code;
            }
            finally
            {
                (audio as IDisposable)?.Dispose();
            }
        }
    }
}
