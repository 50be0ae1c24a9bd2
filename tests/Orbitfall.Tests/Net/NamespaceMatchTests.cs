/*
 * Plays one network match between two real game processes and checks that their traces agree. The
 * cable is laid first and taken away at the end. In between, two click scripts drive the menus,
 * and each process runs in its own namespace and writes a trace of JSON lines. The trace checks
 * start once both games have exited: rooms, scenes, planet ids, scores and the final result are
 * then compared. Where the system, the user or the ip command does not allow namespaces, the test
 * writes the reason to its output and returns before any game is started.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Net;

/// <summary>
/// Two copies of the game, each in a network namespace of its own, joined by a virtual cable that this test
/// lays and takes away again. One creates a room from the menu, the other finds it and joins; both play the
/// match headless at the wall clock's pace. Nothing leaves the two namespaces.
/// </summary>
public class NamespaceMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs a command to its end and returns its exit code with standard output followed by
    /// standard error. A program that cannot be started gives code -1 and the system's message, so
    /// a missing ip tool reaches the caller as an ordinary failed step.
    /// </summary>
    private static (int code, string text) Sh(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, o);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    /// <summary>
    /// Tries this process first, if it is dotnet itself, then the file named by DOTNET_HOST_PATH if
    /// it exists, and last the bare name, which leaves the choice to the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var sdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdk) && File.Exists(sdk) ? sdk : "dotnet";
    }

    /// <summary>
    /// Owns both namespaces and the cable between them. A failed step does not throw: the
    /// constructor keeps the reason in Failure and stops. The owner must therefore check Failure
    /// before using A and B, and dispose in either case, because a namespace may exist already.
    /// </summary>
    private sealed class Cable : IDisposable
    {
        public readonly string A, B;
        /// <summary>
        /// Holds the namespaces that were really added, so that after a run stopped halfway Dispose
        /// deletes just those.
        /// </summary>
        private readonly List<string> _made = new();
        public string? Failure;

        public Cable()
        {
            // The process id keeps the names of simultaneous test runs apart. Linux allows 15
            // characters for an interface name, and the three-letter prefixes leave 12 for the id:
            // process 12345 gets ofa12345 and ofb12345.
            string tag = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            A = "orbitfall-a-" + tag;
            B = "orbitfall-b-" + tag;
            string va = "ofa" + tag, vb = "ofb" + tag;
            // The order matters. The namespaces must exist before the cable's ends move into them,
            // an address set before the move would be lost by it, and a route is refused while its
            // device is down.
            string[][] steps =
            [
                ["ip", "netns", "add", A], ["ip", "netns", "add", B],
                ["ip", "link", "add", va, "type", "veth", "peer", "name", vb],
                ["ip", "link", "set", va, "netns", A], ["ip", "link", "set", vb, "netns", B],
                ["ip", "-n", A, "addr", "add", "10.231.0.1/24", "dev", va], ["ip", "-n", B, "addr", "add", "10.231.0.2/24", "dev", vb],
                ["ip", "-n", A, "link", "set", "lo", "up"], ["ip", "-n", B, "link", "set", "lo", "up"],
                ["ip", "-n", A, "link", "set", va, "up"], ["ip", "-n", B, "link", "set", vb, "up"],
                // The room group's datagrams go over the cable.
                ["ip", "-n", A, "route", "add", "224.0.0.0/4", "dev", va], ["ip", "-n", B, "route", "add", "224.0.0.0/4", "dev", vb],
            ];
            foreach (var step in steps)
            {
                var (code, text) = Sh(step);
                if (code != 0) { Failure = string.Join(' ', step) + ": " + text.Trim(); return; }
                // Matches just the two "ip netns add" steps, because the second word of the others
                // is "link" or "-n".
                if (step[1] == "netns" && step[2] == "add") _made.Add(step[3]);
            }
        }

        public void Dispose()
        {
            // Deleting a namespace takes its end of the cable, and so the whole cable, with it.
            foreach (var ns in _made) Sh("ip", "netns", "del", ns);
        }
    }

    /// <summary>
    /// Writes one JSON object per line, such as {"t":5.5,"click":"CreateRoom"}, and returns the
    /// path for the game's --input.
    /// </summary>
    private static string Script(string dir, string name, params (double t, string click)[] steps)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllLines(path, steps.Select(s => JsonSerializer.Serialize(new Dictionary<string, object> { ["t"] = s.t, ["click"] = s.click })));
        return path;
    }

    /// <summary>
    /// Starts the game inside the namespace and returns without waiting; the caller owns the
    /// process and reads its redirected output. The invariant culture keeps a decimal comma out of
    /// the --seconds argument.
    /// </summary>
    private Process Game(string ns, string script, string trace, double seconds)
    {
        var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "netns", "exec", ns, DotnetHost(), Path.Combine(AppContext.BaseDirectory, "Orbitfall.Desktop.dll"),
            "simulate", "--scene", "Menu", "--input", script, "--realtime", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", trace })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Clone gives each element memory of its own, so it does not depend on the parsed document.
    /// </summary>
    private static List<JsonElement> Read(string trace) =>
        File.ReadAllLines(trace).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// An entry without "what" simply does not match when one is asked for, but every entry must
    /// have "event", or GetProperty throws.
    /// </summary>
    private static IEnumerable<JsonElement> Of(List<JsonElement> trace, string name, string? what = null) =>
        trace.Where(e => e.GetProperty("event").GetString() == name && (what == null || (e.TryGetProperty("what", out var w) && w.GetString() == what)));

    [Fact]
    public void TwoGamesInTwoNamespacesFindEachOtherPlayAMatchAndEndItWithOneResult()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            output.WriteLine("skipped: network namespaces need Linux and root (ip netns)");
            return;
        }
        using var cable = new Cable();
        if (cable.Failure != null)
        {
            output.WriteLine("skipped: the namespaces could not be made: " + cable.Failure);
            return;
        }
        string dir = Directory.CreateTempSubdirectory("orbitfall-netns-").FullName;
        try
        {
            // The menu shows after the loading picture, about 4.5 s in; the joining device taps the room it has listed.
            string hostScript = Script(dir, "host.jsonl", (5.5, "LocalNetworkButton"), (6.5, "CreateRoom"));
            // By the scripted times the search starts 0.3 s before the room is created, and the
            // tap on Room0 comes 4.5 s after it, which leaves time for the room to be listed. Each
            // game counts from its own start, so the gaps are approximate.
            string joinScript = Script(dir, "join.jsonl", (5.5, "LocalNetworkButton"), (6.2, "SearchRooms"), (11.0, "Room0"));
            string hostTrace = Path.Combine(dir, "host.trace"), joinTrace = Path.Combine(dir, "join.trace");
            // Both traces must hold a result by then: after the tap at 11.0 s, 16 s remain for
            // joining and for the whole match.
            const double seconds = 27;
            using var host = Game(cable.A, hostScript, hostTrace, seconds);
            using var join = Game(cable.B, joinScript, joinTrace, seconds);
            string hostOut = host.StandardOutput.ReadToEnd(), joinOut = join.StandardOutput.ReadToEnd();
            Assert.True(host.WaitForExit(90_000) && join.WaitForExit(90_000), "the games did not finish");
            output.WriteLine("host: " + hostOut.Trim() + "\njoin: " + joinOut.Trim());
            Assert.Equal(0, host.ExitCode);
            Assert.Equal(0, join.ExitCode);
            var h = Read(hostTrace);
            var j = Read(joinTrace);

            // Found, joined and accepted.
            Assert.Contains(Of(j, "room", "listed"), e => e.GetProperty("from").GetString() == "10.231.0.1");
            Assert.Contains(Of(j, "room", "joined"), e => e.GetProperty("peer").GetString() == "10.231.0.1");
            Assert.Contains(Of(h, "room", "accepted"), e => e.GetProperty("peer").GetString() == "10.231.0.2");
            // The host must not list a room announced from its own address.
            Assert.DoesNotContain(Of(h, "room", "listed"), e => e.GetProperty("from").GetString() == "10.231.0.1");
            Assert.Contains(h, e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "LocalMultiplayer");
            Assert.Contains(j, e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "LocalMultiplayer");

            // Planets and score in step: the joining device made the host's planets with the host's ids and took its score.
            var hostIds = h.Where(e => e.GetProperty("event").GetString() == "spawn").Select(e => e.GetProperty("id").GetInt32()).ToHashSet();
            var joinIds = j.Where(e => e.GetProperty("event").GetString() == "spawn").Select(e => e.GetProperty("id").GetInt32()).ToHashSet();
            Assert.NotEmpty(joinIds);
            // A subset is enough, since the host may spawn a planet that the other side never
            // makes. The check for an empty set comes first because an empty set is a subset of
            // anything.
            Assert.Subset(hostIds, joinIds);
            Assert.NotEmpty(Of(j, "net", "planets"));
            // Zero is added for score packets sent before the first point. Points that bring the
            // score to 10 and 20 allow 0, 10 and 20.
            var hostScores = h.Where(e => e.GetProperty("event").GetString() == "point").Select(e => e.GetProperty("score").GetInt32()).Append(0).ToHashSet();
            Assert.All(Of(j, "net", "score"), e => Assert.Contains(e.GetProperty("score").GetInt32(), hostScores));

            // One result on both.
            var hostEnd = h.Where(e => e.GetProperty("event").GetString() is "gameover" or "win").Select(e => e.GetProperty("event").GetString()).ToList();
            var joinEnd = j.Where(e => e.GetProperty("event").GetString() is "gameover" or "win").Select(e => e.GetProperty("event").GetString()).ToList();
            Assert.Single(hostEnd);
            // With one ending on the host, equal lists also prove that the joining side ended
            // once, and in the same way.
            Assert.Equal(hostEnd, joinEnd);
            Assert.Contains(Of(j, "net", "hostEnded"), e => e.GetProperty("result").GetString() == hostEnd[0]);
            Assert.Empty(Of(h, "peer", "silent"));

            foreach (var (who, trace) in new[] { ("host", h), ("join", j) })
            {
                // These rates are reported and not asserted. The first three samples are left out,
                // and a trace with no more than that is passed over, because Average throws on an
                // empty list.
                var rates = Of(trace, "net", "rate").Skip(3).ToList();
                if (rates.Count == 0) continue;
                output.WriteLine($"{who}: sent {rates.Average(r => r.GetProperty("sent").GetDouble()):0.0}/s, {rates.Average(r => r.GetProperty("sentBytes").GetDouble()):0} B/s; " +
                    $"received {rates.Average(r => r.GetProperty("received").GetDouble()):0.0}/s, {rates.Average(r => r.GetProperty("receivedBytes").GetDouble()):0} B/s");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
