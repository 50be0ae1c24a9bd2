/*
 * Runs NetManager over real UDP sockets on the loopback interface, in its peer mode and its group
 * mode. The constructor hooks a listener that queues what arrives, the tests send from their own
 * UdpClient or through NetManager itself, and WaitFor polls the queue until the datagrams are in.
 * NetManager is static, so the constructor and Dispose reset it around each test. The address and
 * port must be set before Connect is called.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orbitfall.Net;
using Xunit;

namespace Orbitfall.Tests.Net;

/// <summary>The transport over real sockets on loopback.</summary>
public class TransportTests : IDisposable
{
    /// <summary>
    /// The listener fills this while the test thread polls it, so it has to stand use from two
    /// threads.
    /// </summary>
    private readonly ConcurrentQueue<(string text, IPEndPoint from)> _heard = new();
    /// <summary>
    /// Kept so that Dispose removes the very delegate that was added; a second lambda with the same
    /// body would not be equal to it.
    /// </summary>
    private readonly Action<string, IPEndPoint> _listener;

    public TransportTests()
    {
        NetManager.Reset();
        _listener = (t, f) => _heard.Enqueue((t, f));
        NetManager.ReceiveMessageEvent.AddListener(_listener);
    }

    public void Dispose()
    {
        NetManager.ReceiveMessageEvent.RemoveListener(_listener);
        NetManager.Reset();
    }

    private bool WaitFor(Func<bool> condition, double seconds = 3)
    {
        var w = Stopwatch.StartNew();
        // The condition is tried before the clock is read, so one that already holds passes at
        // once. False comes back only after a failed try past the limit.
        while (!condition()) { if (w.Elapsed.TotalSeconds > seconds) return false; Thread.Sleep(5); }
        return true;
    }

    private static UdpClient SenderOn(string address)
    {
        // Port 0 lets the system pick a free port, while the address decides which sender the
        // receiver sees.
        var c = new UdpClient(new IPEndPoint(IPAddress.Parse(address), 0));
        return c;
    }

    [Fact]
    public void PeerToPeerHearsOnlyThePeerAndSurvivesAThrowingListener()
    {
        NetManager.ipAdress = "127.0.0.1";
        NetManager.port = NetMatch.FreePort();
        // If one listener's exception ended the receive loop, the three messages awaited below
        // would not all arrive.
        Action<string, IPEndPoint> thrower = (_, _) => throw new InvalidOperationException("a listener's fault");
        NetManager.ReceiveMessageEvent.AddListener(thrower);
        try
        {
            Assert.True(NetManager.Connect());
            using var peer = SenderOn("127.0.0.1");
            using var stranger = SenderOn("127.0.0.2");
            var to = new IPEndPoint(IPAddress.Loopback, NetManager.port);
            stranger.Send(NetManager.Encode("{\"_packetType\":5,\"data\":\"999\"}"), to);
            for (int i = 0; i < 3; i++) peer.Send(NetManager.Encode("{\"_packetType\":5,\"data\":\"" + i + "\"}"), to);
            Assert.True(WaitFor(() => _heard.Count >= 3));
            // The wait ends at the third message; this pause gives a surplus one time to show
            // before the exact count.
            Thread.Sleep(50);
            Assert.Equal(3, _heard.Count);
            Assert.DoesNotContain(_heard, h => h.text.Contains("999"));
            // The sender seen is the peer's own sending port, not the match port.
            Assert.All(_heard, h => Assert.Equal(((IPEndPoint)peer.Client.LocalEndPoint!).Port, h.from.Port));
            Assert.True(NetManager.DroppedCount >= 1);
        }
        finally { NetManager.ReceiveMessageEvent.RemoveListener(thrower); }
    }

    [Fact]
    public void ClosingFreesThePortForTheNextMatchAndTwiceChangesNothing()
    {
        NetManager.ipAdress = "127.0.0.1";
        NetManager.port = NetMatch.FreePort();
        Assert.True(NetManager.Connect());
        // Taken before closing, to have this connection's own thread to join.
        var loop = NetManager.receiveT!;
        NetManager.CloseConnect();
        Assert.True(loop.Join(2000), "the blocked receive loop ends when its socket closes");
        NetManager.CloseConnect();
        Assert.False(NetManager.IsOpen);
        // A plain bind (no address reuse) of the same port now succeeds: nothing keeps it.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Any, NetManager.port))) { }
        Assert.True(NetManager.Connect());
        using var peer = SenderOn("127.0.0.1");
        peer.Send(NetManager.Encode("{}"), new IPEndPoint(IPAddress.Loopback, NetManager.port));
        Assert.True(WaitFor(() => _heard.Count == 1));
        Assert.Equal("{}", _heard.Single().text);
    }

    [Fact]
    public void AFailedSendIsCountedNotThrown()
    {
        Assert.False(NetManager.Send("nothing is open"));
        NetManager.ipAdress = "127.0.0.1";
        NetManager.port = NetMatch.FreePort();
        Assert.True(NetManager.Connect());
        // Read after the first refused Send, so the count below covers only the oversized one.
        long errors = NetManager.SendErrors;
        // Larger than one datagram can carry.
        Assert.False(NetManager.Send(new string('x', 40000)));
        Assert.Equal(errors + 1, NetManager.SendErrors);
        Assert.True(NetManager.Send("{}"));
        NetManager.ipAdress = "not an address";
        Assert.False(NetManager.Connect());
        // This Send worked before the failed Connect, so a refused address leaves no earlier
        // connection open.
        Assert.False(NetManager.Send("{}"));
    }

    [Fact]
    public void GroupModeOpensTwiceWithoutFailingAndHearsItself()
    {
        // Group datagrams stay on this computer: out of the loopback interface only.
        NetManager.MulticastInterface = IPAddress.Loopback;
        try { GroupOnLoopback(); }
        finally { NetManager.MulticastInterface = null; }
    }

    private void GroupOnLoopback()
    {
        if (!NetManager.ConnectMulticastGroup())
        {
            // Without a route for multicast (some containers) the group cannot be joined; the namespace test covers it.
            Console.WriteLine("skipped: this machine cannot join the room group");
            return;
        }
        var first = NetManager.Client;
        Assert.True(NetManager.ConnectMulticastGroup());
        // A second call while the group is open keeps the socket it has.
        Assert.Same(first, NetManager.Client);
        Assert.True(NetManager.Send("{\"_packetType\":1,\"data\":\"1\"}"));
        bool heard = WaitFor(() => !_heard.IsEmpty, 2);
        Assert.True(heard, "the group hears its own datagram through loopback");
        Assert.Equal("{\"_packetType\":1,\"data\":\"1\"}", _heard.First().text);
    }
}
