/*
 * Checks the wire format from outside the C# code. The test starts a Python listener as a second
 * process, lets a host match send to it, and then reads the JSON lines in which the listener
 * reports what it decoded. The listener has to be running before the match sends, and its output
 * is read after it has exited. Without a working python3 the test prints a message and returns.
 */
using System.Diagnostics;
using System.Text.Json;
using Orbitfall.Net;
using Xunit;

namespace Orbitfall.Tests.Net;

/// <summary>A peer written in Python from the wire description decodes what the game sends.</summary>
public class PythonPeerTests
{
    /// <summary>
    /// Walks up from the test's output folder to the nearest folder that holds Orbitfall.sln,
    /// because the Python script is addressed by its place in the repository.
    /// </summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Orbitfall.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the test folder");
    }

    /// <summary>
    /// Process.Start reports a missing executable with a Win32Exception, which counts here as no
    /// Python.
    /// </summary>
    public static bool HasPython()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("python3", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void ThePythonPeerDecodesTheAnnouncementAndTheHostsMatchPackets()
    {
        if (!HasPython()) { Console.WriteLine("skipped: python3 is not installed"); return; }
        int port = NetMatch.FreePort();
        // The peer listens on 127.0.0.2, the host's "other device"; the host itself receives on every address of the port.
        var psi = new ProcessStartInfo("python3", $"{Path.Combine(RepoRoot(), "tests", "net_peer.py")} listen --bind 127.0.0.2 --port {port} --seconds 2 --count 1000")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var peer = Process.Start(psi)!;
        // Gives the interpreter time to bind its socket, since a datagram sent to a port nobody
        // has bound is lost.
        Thread.Sleep(400);
        var lines = new List<JsonElement>();
        using (var m = new NetMatchOn("127.0.0.2", port))
        {
            // NetManager is static and gets its address and port from the match made above, so
            // this has to come after it.
            NetManager.Send(Packet.Write(packetType.general, new RoomInfo { id = 777, name = "roomsName", port = 8005 }.ToJson()));
            m.Match.Run.Frames(60);
            new Orbitfall.Core.BallSpawn { BallTag = "Earth", SpawnPoint = new(100, 50), ForceVec = new(20, -30) }.Spawn();
            m.Match.Game.Adder(12);
            // At 60 frames a second this is about 2.2 s, longer than the 2 s between score
            // packets, so one goes out with the new score.
            m.Match.Run.Frames(130);
        }
        Assert.True(peer.WaitForExit(10_000));
        foreach (var line in peer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        Assert.Contains(lines, l => l.GetProperty("type").GetString() == "general"
            && l.GetProperty("room").GetProperty("id").GetInt32() == 777 && l.GetProperty("room").GetProperty("port").GetInt32() == 8005);
        Assert.All(lines, l => Assert.Equal(["_packetType", "data"], l.GetProperty("members").EnumerateArray().Select(e => e.GetString())));
        Assert.Contains(lines, l => l.GetProperty("type").GetString() == "platState" && l.GetProperty("platform").GetArrayLength() == 3);
        Assert.Contains(lines, l => l.GetProperty("type").GetString() == "score" && l.GetProperty("score").GetInt32() == 12);
        // The last list is taken because those sent before the spawn do not have this planet.
        var planets = lines.Where(l => l.GetProperty("type").GetString() == "ballsState").Select(l => l.GetProperty("planets")).Last();
        Assert.Contains(planets.EnumerateArray(), p => p.GetProperty("kind").GetString() == "Earth");
        // Ids start at 1; the joining side skips an entry with id 0.
        Assert.All(planets.EnumerateArray(), p => Assert.True(p.GetProperty("id").GetInt32() >= 1));
        Assert.DoesNotContain(lines, l => l.TryGetProperty("error", out _) || l.GetProperty("type").GetString() == "unreadable");
    }

    /// <summary>A host match whose peer is the given address.</summary>
    private sealed class NetMatchOn : IDisposable
    {
        public NetMatch Match { get; }
        public NetMatchOn(string address, int port)
        {
            NetMatch.PeerAddress = address;
            NetMatch.PeerPort = port;
            // The NetMatch constructor reads these static fields, so they can be put back at once.
            // The finally block does so even if it throws, and later matches get their usual peer
            // again.
            try { Match = new NetMatch(host: true); }
            finally { NetMatch.PeerAddress = "127.0.0.1"; NetMatch.PeerPort = 0; }
        }
        public void Dispose() => Match.Dispose();
    }
}
