/*
 * Runs fuzz cases in a separate child process, so that a crash, endless loop or memory blow-up
 * ends the child and becomes an Outcome instead of taking down the coordinator.
 * WorkerProcess.Start launches the child, and two background threads drain its output: stdout
 * lines go into a channel, stderr text into a trimmed buffer. Run writes one case to stdin, then
 * loops over the channel's lines while checking memory, progress and time against Limits. It ends
 * with a result, through Dead when the output closes, or through Kill when a limit is passed. Runs
 * must not overlap on one worker, since they share the channel and the stderr buffer.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Orbitfall.Fuzz;

/// <summary>How a case ended, seen from the coordinator.</summary>
public enum EndKind
{
    /// <summary>The worker answered with a result.</summary>
    Finished,
    /// <summary>The worker process exited without answering (an abort, a stack overflow, an escaped exception).</summary>
    Died,
    /// <summary>No frame (or, in the linter, no answer) for too long; the worker was killed.</summary>
    Hang,
    /// <summary>The worker went over the memory limit, or ran out of managed memory.</summary>
    OutOfMemory,
    /// <summary>The case went over its time while frames still advanced; the worker was killed.</summary>
    Timeout,
}

/// <summary>The coordinator's view of one case run.</summary>
public sealed class Outcome
{
    public EndKind End { get; init; }
    /// <summary>"lint" or "sim": the phase the worker was in when it ended.</summary>
    public string Phase { get; init; } = "";
    /// <summary>
    /// Filled only when End is Finished.
    /// </summary>
    public CaseResult? Result { get; init; }
    /// <summary>
    /// Filled only when the worker ended by itself; stays null if it had not exited within the 3
    /// seconds Dead waits.
    /// </summary>
    public int? ExitCode { get; init; }
    public string StderrTail { get; init; } = "";
    /// <summary>
    /// The highest of the samples Run takes about every 0.2 seconds, so a shorter spike can be
    /// missed.
    /// </summary>
    public long PeakRssBytes { get; init; }
    public long Frames { get; init; }
    /// <summary>
    /// Filled only when the worker was killed; otherwise 0.
    /// </summary>
    public double PhaseSeconds { get; init; }
    /// <summary>The linter's exit code as the worker reported it before the match (also when the match then died); null when unknown.</summary>
    public int? LintExit { get; set; }
}

/// <summary>Per-case bounds.</summary>
public sealed record Limits(double CaseSeconds, double HangSeconds, long MemoryBytes);

/// <summary>One worker process of the pool: the fuzzer's own executable started with "--worker".</summary>
public sealed class WorkerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Carries stdout lines from the reader thread to Run; its completion is how Run learns that
    /// the worker's output has ended.
    /// </summary>
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly StringBuilder _stderr = new();
    /// <summary>
    /// Guards _stderr, which the error thread appends to while Run clears it and StderrTail reads
    /// it.
    /// </summary>
    private readonly object _stderrGate = new();

    private WorkerProcess(Process process)
    {
        _process = process;
        // Both pipes need their own reader, because a worker that fills an undrained pipe blocks
        // on its next write and would look like a hang.
        var reader = new Thread(ReadOut) { IsBackground = true, Name = "fuzz-worker-out" };
        reader.Start();
        var errors = new Thread(ReadErr) { IsBackground = true, Name = "fuzz-worker-err" };
        errors.Start();
    }

    /// <summary>Cases this worker has run.</summary>
    public int CasesRun { get; private set; }

    public static WorkerProcess Start(long memoryBytes)
    {
        string dll = typeof(Worker).Assembly.Location;
        // Picks the host in order: DOTNET_HOST_PATH if not empty, this process's own path if it is
        // dotnet, else "dotnet" looked up by the system.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "") == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--worker");
        info.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // A managed heap limit turns runaway allocation into an OutOfMemoryException well before the machine suffers.
        info.Environment["DOTNET_GCHeapHardLimit"] = "0x" + memoryBytes.ToString("X", CultureInfo.InvariantCulture);
        info.Environment["DOTNET_gcServer"] = "0";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return new WorkerProcess(Process.Start(info) ?? throw new InvalidOperationException("the fuzz worker could not be started"));
    }

    private void ReadOut()
    {
        try
        {
            string? line;
            while ((line = _process.StandardOutput.ReadLine()) != null)
            {
                _lines.Writer.TryWrite(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }

        // Must run after a read error too; without it Run would see only silence and wait for a
        // time limit instead of reporting the death.
        _lines.Writer.TryComplete();
    }

    private void ReadErr()
    {
        try
        {
            var buffer = new char[4096];
            int n;
            while ((n = _process.StandardError.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_stderrGate)
                {
                    _stderr.Append(buffer, 0, n);
                    // Keeps memory bounded for a chatty worker while saving the newest text: at
                    // 8100 characters the first 4100 go and 4000 stay.
                    if (_stderr.Length > 8000) _stderr.Remove(0, _stderr.Length - 4000);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private string StderrTail()
    {
        lock (_stderrGate)
        {
            string s = _stderr.ToString();
            return s.Length > 3000 ? s[^3000..] : s;
        }
    }

    /// <summary>Runs one case; the worker is dead afterwards unless the outcome is <see cref="EndKind.Finished"/>.</summary>
    public Outcome Run(CaseRequest request, Limits limits)
    {
        CasesRun++;
        // Drops earlier cases' text, so an old message cannot colour how this case's end is
        // classified.
        lock (_stderrGate) _stderr.Clear();
        try
        {
            _process.StandardInput.WriteLine("case " + System.Text.Json.JsonSerializer.Serialize(request, ProtocolJson.Options));
            _process.StandardInput.Flush();
        }
        catch (IOException)
        {
            // A broken pipe here means the worker was gone before the case reached it, so there is
            // no phase, frame count or memory peak to report.
            return Dead("", 0, 0);
        }

        var watch = Stopwatch.StartNew();
        string phase = "";
        long frames = 0;
        double lastProgress = 0;
        double phaseStart = 0;
        long peak = 0;
        // Starts below zero so that the first pass samples memory at once.
        double lastPoll = -1;
        int? lintExit = null;
        while (true)
        {
            double now = watch.Elapsed.TotalSeconds;
            if (now - lastPoll >= 0.2)
            {
                lastPoll = now;
                try
                {
                    _process.Refresh();
                    long rss = _process.WorkingSet64;
                    peak = Math.Max(peak, rss);
                    if (rss > limits.MemoryBytes)
                    {
                        return With(Kill(EndKind.OutOfMemory, phase, frames, peak, now - phaseStart), lintExit);
                    }
                }
                catch (InvalidOperationException)
                {
                }
            }

            // Applies to "sim" only, since that is where frame progress is expected; a stuck
            // "lint" is caught by the case time below and reported there as Hang.
            if (phase == "sim" && now - lastProgress > limits.HangSeconds)
            {
                return With(Kill(EndKind.Hang, phase, frames, peak, now - phaseStart), lintExit);
            }

            if (now > limits.CaseSeconds)
            {
                return With(Kill(phase == "lint" ? EndKind.Hang : EndKind.Timeout, phase, frames, peak, now - phaseStart), lintExit);
            }

            string? line = Next(0.05);
            if (line == null)
            {
                // The reader completes only once the channel is closed and empty, so a result
                // written just before the exit is still handled. A null line without completion is
                // merely a quiet moment.
                if (_lines.Reader.Completion.IsCompleted)
                {
                    return With(Dead(phase, frames, peak), lintExit);
                }

                continue;
            }

            if (line.StartsWith("hb ", StringComparison.Ordinal))
            {
                string[] parts = line.Split(' ');
                // Only a changed frame number counts as progress: a worker that keeps sending "hb
                // 120" is alive but stalled, and its hang clock runs on.
                if (parts.Length >= 2 && long.TryParse(parts[1], CultureInfo.InvariantCulture, out long f) && f != frames)
                {
                    frames = f;
                    lastProgress = watch.Elapsed.TotalSeconds;
                }
            }
            else if (line.StartsWith("phase linted ", StringComparison.Ordinal))
            {
                if (int.TryParse(line["phase linted ".Length..], CultureInfo.InvariantCulture, out int exit)) lintExit = exit;
            }
            else if (line.StartsWith("phase ", StringComparison.Ordinal))
            {
                phase = line[6..];
                frames = 0;
                // Restarts the hang clock with the phase, so time spent linting is not held
                // against the first simulated frame.
                lastProgress = phaseStart = watch.Elapsed.TotalSeconds;
            }
            else if (line.StartsWith("result ", StringComparison.Ordinal))
            {
                var result = CaseResult.FromJson(line[7..]);
                return new Outcome { End = EndKind.Finished, Phase = phase, Result = result, PeakRssBytes = peak, Frames = result?.Frames ?? frames };
            }
        }
    }

    private static Outcome With(Outcome o, int? lintExit)
    {
        o.LintExit = lintExit;
        return o;
    }

    /// <summary>
    /// Returns the next line, or null after about the given wait or when the channel has ended; the
    /// caller tells these apart through Completion. The short wait keeps Run's limit checks going
    /// while the worker is silent.
    /// </summary>
    private string? Next(double seconds)
    {
        if (_lines.Reader.TryRead(out string? line)) return line;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var wait = _lines.Reader.WaitToReadAsync(cts.Token).AsTask();
            wait.Wait();
            return _lines.Reader.TryRead(out line) ? line : null;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    private Outcome Dead(string phase, long frames, long peak)
    {
        int? code = null;
        try
        {
            if (_process.WaitForExit(3000)) code = _process.ExitCode;
        }
        catch (InvalidOperationException)
        {
        }

        // Gives the error thread a moment to store the worker's last words before they are read.
        Thread.Sleep(50);
        string tail = StderrTail();
        // A managed memory failure shows up as a plain exit, so it is told from other deaths by
        // the text in the stderr tail.
        var end = (tail.Contains("OutOfMemory", StringComparison.Ordinal) || tail.Contains("Out of memory", StringComparison.Ordinal)) ? EndKind.OutOfMemory : EndKind.Died;
        return new Outcome { End = end, Phase = phase, ExitCode = code, StderrTail = tail, PeakRssBytes = peak, Frames = frames };
    }

    /// <summary>
    /// Kills the worker with its child processes and reports the end the caller chose; a worker
    /// that exited just before the kill keeps that same end.
    /// </summary>
    private Outcome Kill(EndKind end, string phase, long frames, long peak, double phaseSeconds)
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(3000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }

        return new Outcome { End = end, Phase = phase, StderrTail = StderrTail(), PeakRssBytes = peak, Frames = frames, PhaseSeconds = phaseSeconds };
    }

    public bool Alive
    {
        // A process object that is disposed or no longer tied to a process throws here, which
        // counts as not alive.
        get
        {
            try
            {
                return !_process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Closing stdin signals end of input and leaves the worker 2 seconds to exit by
                // itself before it is killed.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(2000)) _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
        }

        _process.Dispose();
    }
}
