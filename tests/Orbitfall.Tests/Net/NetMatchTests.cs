using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Levels;
using Orbitfall.Net;
using Xunit;

namespace Orbitfall.Tests.Net;

/// <summary>A headless network match on this computer: one side of it, with the other side's packets put in by the test.</summary>
public sealed class NetMatch : IDisposable
{
    public GameHost Host { get; }
    public HeadlessRunner Run { get; }
    public NetProcessor Net => Host.CurrentScene!.FindObjectOfType<NetProcessor>()!;
    public GameController Game => GameController.Instance!;
    public int Port { get; }
    public StringWriter Trace { get; } = new();

    /// <summary>Where the other device is (and its port, 0 for a free one) for the next match made.</summary>
    public static string PeerAddress = "127.0.0.1";
    public static int PeerPort;

    public NetMatch(bool host, int seed = 1)
    {
        Port = PeerPort != 0 ? PeerPort : FreePort();
        NetManager.Reset();
        NetManager.isMainPlayer = host;
        NetManager.ipAdress = PeerAddress;
        NetManager.port = Port;
        Host = OrbitfallGame.CreateHost(new GameOptions { Seed = seed, Preferences = new MemoryPreferenceStore(), Level = host ? "Multiplayer" : null });
        GameData.LevelName = host ? "Multiplayer" : "";
        MatchTrace.Open(Trace, Host.Clock);
        Run = new HeadlessRunner(Host);
        OrbitfallGame.Start(Host, NetScenes.MatchName);
        Run.Frames(2);
    }

    public static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>The other device's screen width: the same as this one's, from the other end of the field.</summary>
    public float OtherScreenW => -Net.ScreenW;

    public void Receive(packetType type, string data) => Net.NewPack(Packet.Write(type, data), new IPEndPoint(IPAddress.Loopback, 40000));

    /// <summary>A planet list as the other device writes it, from world positions on its own screen.</summary>
    public string List(params (int id, Vector2 at, Vector2 v, string tag)[] planets)
    {
        var sb = new StringBuilder();
        foreach (var p in planets)
        {
            if (sb.Length > 0) sb.Append('!');
            NetWire.AppendBall(sb, p.id, new(p.at.X / OtherScreenW, p.at.Y), new(p.v.X / OtherScreenW, p.v.Y), p.tag, 10f);
        }
        return sb.ToString();
    }

    public IEnumerable<string> Events(string name) => Trace.ToString().Split('\n').Where(l => l.Contains("\"event\":\"" + name + "\""));

    public void Dispose()
    {
        MatchTrace.Close();
        Host.Dispose();
        NetManager.Reset();
    }
}

public class NetMatchTests
{
    [Fact]
    public void HostPlanetsAreMirroredOntoTheJoiningDevice()
    {
        using var m = new NetMatch(host: false);
        Assert.True(m.Net.ScreenW > 0, "the joining device's camera is turned, so its screen width is positive");
        m.Receive(packetType.ballsState, m.List((1, new(100, 50), new(20, -30), "Earth")));
        m.Run.Frame();
        var planet = m.Game.AllBalls[1];
        Assert.Equal(-100f, planet.Transform.Position.X, 2);
        Assert.Equal(50f, planet.Transform.Position.Y, 1);
        var v = planet.GetComponent<PhysicsBody>()!.Velocity;
        Assert.Equal(-20f, v.X, 1);
    }

    [Fact]
    public void AListMovesCreatesAndRemovesToMatchTheHost()
    {
        using var m = new NetMatch(host: false);
        m.Receive(packetType.ballsState, m.List((3, new(0, 100), default, "Earth"), (4, new(50, 100), default, "Earth"), (6, new(-50, 100), default, "Earth")));
        m.Run.Frame();
        Assert.Equal([3, 4, 6], m.Game.AllBalls.Keys.Order());
        // Far apart: planets that touch have rules of their own.
        m.Receive(packetType.ballsState, m.List((3, new(150, 0), default, "Earth"), (5, new(-150, 250), default, "Mars")));
        m.Run.Frames(2);
        Assert.Equal([3, 5], m.Game.AllBalls.Keys.Order());
        Assert.Equal(-150f, m.Game.AllBalls[3].Transform.Position.X, 0);
        Assert.Equal("Mars", m.Game.AllBalls[5].Tag);
        // An empty list clears the field.
        m.Receive(packetType.ballsState, "");
        m.Run.Frames(2);
        Assert.Empty(m.Game.AllBalls);
    }

    [Fact]
    public void BadEntriesAreSkippedAndOneListCreatesAtMostTheCap()
    {
        using var m = new NetMatch(host: false);
        string good = m.List((2, new(0, 100), default, "Earth"));
        string data = string.Join('!', "{\"Id\":0,\"ballsType\":\"Earth\"}", "{\"Id\":7,\"ballsType\":\"NoSuchKind\"}",
            "{\"Id\":8,\"ballsType\":\"Earth\",\"position\":{\"x\":1e300,\"y\":0}}", "garbage", good);
        m.Receive(packetType.ballsState, data);
        m.Run.Frame();
        Assert.Equal([2], m.Game.AllBalls.Keys);

        var many = Enumerable.Range(1, 200).Select(i => (i, new Vector2(i % 10 * 20 - 100, 100), Vector2.Zero, "Earth")).ToArray();
        m.Receive(packetType.ballsState, m.List(many));
        m.Run.Frame();
        // Planet 2 was there already and is moved; the others are made a cap at a time.
        Assert.Equal(m.Net.MaxCreatedPerList + 1, m.Game.AllBalls.Count);
        m.Receive(packetType.ballsState, m.List(many));
        m.Run.Frame();
        Assert.Equal(2 * m.Net.MaxCreatedPerList + 1, m.Game.AllBalls.Count);
    }

    [Fact]
    public void OnlyTheNewestTextOfEachTypeIsReadInAFrameAndTheOtherPlatformIsMirrored()
    {
        using var m = new NetMatch(host: false);
        m.Run.Frames(5);
        var other = m.Net.Player1!;
        float y = other.Transform.Position.Y;
        // The host's platform and planet list of one frame both count; of two platform positions only the later one.
        m.Receive(packetType.platState, NetWire.Vector3Text(new Vector3(-150f / m.OtherScreenW, y, 0)));
        m.Receive(packetType.ballsState, m.List((9, new(0, 100), default, "Earth")));
        m.Receive(packetType.platState, NetWire.Vector3Text(new Vector3(60f / m.OtherScreenW, y, 0)));
        m.Run.Frame();
        Assert.True(m.Game.AllBalls.ContainsKey(9));
        Assert.Equal(-60f, m.Net.targetPos.X, 2);
        Assert.Equal(2, m.Net.PacketsProcessed);
        // The platform closes in on the target: after a few frames it is most of the way there.
        m.Run.Frames(10);
        Assert.Equal(-60f, other.Transform.Position.X, 0);
    }

    [Fact]
    public void ScoreSetsTheNumberAndRoomPacketsAreIgnored()
    {
        using var m = new NetMatch(host: false);
        m.Receive(packetType.score, "120");
        m.Run.Frame();
        Assert.Equal(120, m.Game.Score);
        m.Receive(packetType.general, "{\"id\":1,\"name\":\"roomsName\",\"port\":8005}");
        m.Run.Frame();
        m.Receive(packetType.connectAccept, "1");
        m.Run.Frame();
        m.Receive(packetType.score, "-5");
        m.Run.Frame();
        Assert.Equal(120, m.Game.Score);
        Assert.Equal(NetScenes.MatchName, m.Host.CurrentScene!.Name);
    }

    [Fact]
    public void TheJoiningDeviceEndsOnlyWithTheHostsResult()
    {
        using var m = new NetMatch(host: false);
        // Its own recount finds no planet: it would end a match of its own, but this one belongs to the host.
        m.Run.RunFor(8);
        Assert.Equal(MatchOutcome.None, GameController.levelController!.Outcome);
        m.Receive(packetType.matchEnd, "win");
        m.Run.Frame();
        Assert.Equal(MatchOutcome.Win, GameController.levelController!.Outcome);
        Assert.Contains(m.Events("net"), l => l.Contains("hostEnded"));
    }

    [Fact]
    public void ASilentPeerPausesTheMatchWithAMessageAndItResumesWhenItIsBack()
    {
        using var m = new NetMatch(host: true);
        var panel = m.Host.CurrentScene!.FindObjectOfType<NetProcessor>()!.WaitingPanel!;
        m.Run.RunFor(4);
        Assert.False(panel.ActiveSelf);
        m.Run.RunFor(1.5);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, m.Host.Clock.TimeScale);
        Assert.Contains(m.Events("peer"), l => l.Contains("silent"));
        double t = m.Host.Clock.Time;
        m.Run.RunFor(1);
        Assert.Equal(t, m.Host.Clock.Time);
        m.Receive(packetType.platState, "{\"x\":0,\"y\":400,\"z\":0}");
        m.Run.Frame();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, m.Host.Clock.TimeScale);
        Assert.Contains(m.Events("peer"), l => l.Contains("back"));
    }

    [Fact]
    public void TheHostSendsItsPlanetsScoreAndPlatformOverLoopbackAtTheirRates()
    {
        using var m = new NetMatch(host: true);
        // The test stands in for the joining device: it listens on the match port the host sends to.
        // The host itself receives on that port too, so the test reads from its own socket by address reuse.
        using var peer = new UdpClient();
        peer.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        peer.Client.Bind(new IPEndPoint(IPAddress.Loopback, m.Port));
        long sentBefore = NetManager.SentCount;
        m.Run.RunFor(2);
        long sent = NetManager.SentCount - sentBefore;
        // 2 s: platforms every 0.03 s (~66), planets every 0.2 s (10), score every 2 s (1–2).
        Assert.InRange(sent, 70, 85);
        var lines = m.Events("net").Where(l => l.Contains("\"sent\"")).ToList();
        Assert.InRange(lines.Count(l => l.Contains("ballsState")), 10, 11);
        Assert.InRange(lines.Count(l => l.Contains("\"score\"")), 1, 2);
    }
}
