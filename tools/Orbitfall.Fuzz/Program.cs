/*
 * Turns the command line of the level fuzzer into one of three runs: a worker process, the replay
 * of a kept reproduction, or a full campaign. Main collects the arguments in a dictionary, checks
 * their names, then reads the numbers through the local functions Int and Num while it fills the
 * settings for Campaign. A bad value leaves those functions as a UsageException, which Main hands
 * to Bad like its other usage errors. Outside worker mode the exit code is 0 for no finding, 1 for
 * a finding and 2 for a usage error.
 */
using System.Globalization;

namespace Orbitfall.Fuzz;

/// <summary>
/// The level fuzzer. Mutates the shipped level files, the reward table and the platform catalogue,
/// runs the linter and a headless match on each mutated asset pack in worker processes under time
/// and memory bounds, and reports hangs, crashes, out-of-memory runs, slow matches, linter crashes
/// and files the linter passes although the game then warns or misbehaves.
/// </summary>
public static class Program
{
    private const string Usage =
        """
        usage:
          Orbitfall.Fuzz --cases N --seed S --out DIR [--jobs J] [--case-seconds T] [--sim-seconds G]
                         [--memory-mb M] [--assets DIR] [--max-seconds W] [--no-reduce] [--no-slow]
              runs N mutated cases from seed S and writes summary.txt, summary.json, findings.jsonl and
              one reproduction per kind of finding (CLASS/NN-name/) to DIR; exit 1 when anything was found
          Orbitfall.Fuzz --replay DIR [--case-seconds T] [--assets DIR]
              plays a kept reproduction again and prints what it shows
        """;

    public static int Main(string[] args)
    {
        // Must come before the option loop, which would reject the bare process id after
        // "--worker" as an unexpected argument.
        if (args.Length >= 1 && args[0] == "--worker")
        {
            // A missing or unreadable id becomes null, and the worker then runs without watching
            // its parent.
            return Worker.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int parent) ? parent : null);
        }

        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        string[] flags = ["--no-reduce", "--no-slow"];
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }

            // Values are consumed together with their option, so a word without "--" here belongs
            // to none.
            if (!a.StartsWith("--", StringComparison.Ordinal) || options.ContainsKey(a))
            {
                return Bad(options.ContainsKey(a) ? $"option {a} given twice" : $"unexpected argument '{a}'");
            }

            if (flags.Contains(a))
            {
                options[a] = null;
            }
            else if (i + 1 < args.Length)
            {
                // The next argument is taken whatever it looks like, so "--seed -5" works;
                // advancing i keeps the loop from reading the value as an option.
                options[a] = args[++i];
            }
            else
            {
                return Bad($"option {a} needs a value");
            }
        }

        string[] known = ["--cases", "--seed", "--out", "--jobs", "--case-seconds", "--sim-seconds", "--memory-mb", "--assets", "--max-seconds", "--replay", .. flags];
        // Checked only after the loop, so "--help" still prints the usage when an unknown option
        // and its value stand before it.
        if (options.Keys.FirstOrDefault(k => !known.Contains(k)) is { } unknown) return Bad($"unknown option '{unknown}'");
        bool replay = options.ContainsKey("--replay");
        // A replay may omit these three, so their fallbacks in the settings below take effect only
        // there.
        if (!replay && !(options.ContainsKey("--cases") && options.ContainsKey("--seed") && options.ContainsKey("--out")))
        {
            return Bad("--cases, --seed and --out are needed");
        }

        try
        {
            string assets = options.TryGetValue("--assets", out string? a) ? a! : FindAssets();
            if (!Directory.Exists(Path.Combine(assets, "Levels"))) return Bad($"no Levels folder under {assets}");
            // The memory limit is cast to long before the shift, so a fraction of a megabyte is
            // dropped and large limits don't overflow: 1536 becomes 1,610,612,736 bytes. Jobs
            // defaults to half the processors, raised to 1 on a single-processor machine, where
            // the division gives 0.
            var settings = new FuzzSettings
            {
                Cases = Int("--cases", 1000, 1, int.MaxValue),
                Seed = Int("--seed", 1, int.MinValue, int.MaxValue),
                Out = options.GetValueOrDefault("--out") ?? "fuzz-out",
                Jobs = Int("--jobs", Math.Max(1, Environment.ProcessorCount / 2), 1, 256),
                CaseSeconds = Num("--case-seconds", 20, 1, 3600),
                SimSeconds = Num("--sim-seconds", 60, 1, 24 * 3600),
                MemoryBytes = (long)Num("--memory-mb", 1536, 128, 1 << 20) << 20,
                MaxSeconds = Num("--max-seconds", 0, 0, 1e7),
                Assets = assets,
                Reduce = !options.ContainsKey("--no-reduce"),
                ReportSlow = !options.ContainsKey("--no-slow"),
                Log = Console.Out,
            };
            var campaign = new Campaign(settings);
            if (replay)
            {
                var finding = campaign.Replay(options["--replay"]!, out var outcome);
                Console.WriteLine(finding == null ? $"no finding ({outcome.End}, {outcome.Result?.Result})" : $"{finding.Class}: {finding.Signature}\n{finding.Detail}");
                return finding == null ? 0 : 1;
            }

            var summary = campaign.Run();
            return summary.Findings == 0 ? 0 : 1;
        }
        catch (UsageException e)
        {
            return Bad(e.Message);
        }

        int Int(string name, int fallback, int min, int max)
        {
            // The fallback is returned without a range check; the inclusive bounds apply to given
            // values only.
            if (!options.TryGetValue(name, out string? v)) return fallback;
            // Only digits with an optional leading sign pass, so "1e3" and "5.0" are refused here
            // although Num accepts both.
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw new UsageException($"option {name}: '{v}' is not a whole number from {min} to {max}");
            return n;
        }

        double Num(string name, double fallback, double min, double max)
        {
            if (!options.TryGetValue(name, out string? v)) return fallback;
            // The finite test is needed for NaN, which compares false with both bounds and would
            // otherwise pass the range check.
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !double.IsFinite(n) || n < min || n > max)
                throw new UsageException($"option {name}: '{v}' is not a number from {min} to {max}");
            return n;
        }
    }

    /// <summary>The repository's assets folder above the working folder, else the copy next to the program.</summary>
    public static string FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            // Both the solution file and the folder must be present, so an unrelated "assets"
            // folder on the way up is not picked.
            if (File.Exists(Path.Combine(dir.FullName, "Orbitfall.sln")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }

        // Returned without checking that it exists; Main's test for "Levels" reports a missing
        // one.
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine($"orbitfall-fuzz: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Lets Int and Num abort from inside the settings initializer, where they cannot return an
    /// exit code for Main.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
