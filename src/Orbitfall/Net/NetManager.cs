using System.Net;
using System.Net.Sockets;
using System.Text;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Net;

/// <summary>The two ways the transport connects: the room group, or one known peer during a match.</summary>
public enum ConnectTypes { MulticastGroup = 0, P2P = 1 }

/// <summary>
/// Raised once per received datagram with its text and the sender's endpoint, on the receive thread.
/// A listener that throws is caught and reported, and the other listeners and the loop carry on.
/// </summary>
public sealed class ReceiveEvent : GameEventBase<Action<string, IPEndPoint>>
{
    private long _failures;

    public void Raise(string text, IPEndPoint sender)
    {
        foreach (var l in Snapshot)
        {
            if (!l.IsLive) continue;
            try { l.Listener(text, sender); }
            catch (Exception e)
            {
                long n = Interlocked.Increment(ref _failures);
                if (n == 1 || n % 1000 == 0) EngineLog.Warn($"net: a receive listener failed ({n} so far): {e.Message}");
            }
        }
    }
}

/// <summary>
/// The process-wide UDP transport. Group mode joins 231.55.13.44:8001 (TTL 20, loopback on) for rooms;
/// peer-to-peer mode receives on the match port and sends from a free port to the peer. One datagram carries
/// one text in UTF-16 little-endian, no byte-order mark, header or terminator.
/// </summary>
public static class NetManager
{
    public static string groupIp = "231.55.13.44";
    public static string targetIp = "";
    public static int groupPort = 8001;
    public static int targetPort;
    /// <summary>The receive loop goes on while this is true (read and written with volatile access).</summary>
    public static bool receiveNext;
    /// <summary>This device hosts the match.</summary>
    public static bool isMainPlayer;
    /// <summary>The peer's IPv4 address in dotted form.</summary>
    public static string ipAdress = "";
    /// <summary>The match port.</summary>
    public static int port;
    public static ConnectTypes ConnectType;
    public static UdpClient? Client;
    public static UdpClient? ReceiveClient;
    public static Thread? receiveT;
    public static readonly ReceiveEvent ReceiveMessageEvent = new();
    /// <summary>The local interface address group datagrams go out of and the group is joined on; null lets the system
    /// choose (the interface of its multicast route). Tests pin it to loopback so nothing leaves the computer.</summary>
    public static IPAddress? MulticastInterface;

    /// <summary>Largest payload one UDP datagram carries over IPv4.</summary>
    public const int MaxDatagramBytes = 65507;
    public const int GroupTtl = 20;

    // Each opened connection gets a new number; a loop whose number is no longer current ends.
    private static int _generation;
    private static IPAddress? _peer;
    // Counters for the trace, written by the receive thread and the main thread.
    private static long _received, _receivedBytes, _sent, _sentBytes, _dropped, _sendErrors;

    public static long ReceivedCount => Interlocked.Read(ref _received);
    public static long ReceivedBytes => Interlocked.Read(ref _receivedBytes);
    public static long SentCount => Interlocked.Read(ref _sent);
    public static long SentBytes => Interlocked.Read(ref _sentBytes);
    /// <summary>Datagrams dropped because they came from an address other than the peer's.</summary>
    public static long DroppedCount => Interlocked.Read(ref _dropped);
    public static long SendErrors => Interlocked.Read(ref _sendErrors);

    /// <summary>Whether a connection is open (group or peer-to-peer).</summary>
    public static bool IsOpen => Volatile.Read(ref receiveNext);

    /// <summary>Enters group mode. Opening it while it is open changes nothing; a port that cannot be bound is
    /// reported and leaves the transport closed (returns false).</summary>
    public static bool ConnectMulticastGroup()
    {
        if (IsOpen && ConnectType == ConnectTypes.MulticastGroup && Client != null) return true;
        CloseConnect();
        targetIp = groupIp;
        targetPort = groupPort;
        UdpClient? client = null;
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Two copies of the game on one computer (and a restart of the screen) can share the group port.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, targetPort));
            client = new UdpClient { Client = socket };
            var group = IPAddress.Parse(targetIp);
            if (MulticastInterface != null)
            {
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, MulticastInterface.GetAddressBytes());
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, new MulticastOption(group, MulticastInterface));
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, GroupTtl);
            }
            else client.JoinMulticastGroup(group, GroupTtl);
            client.MulticastLoopback = true;
        }
        catch (Exception e) when (e is SocketException or FormatException or ObjectDisposedException)
        {
            EngineLog.Warn($"net: cannot open the room group {groupIp}:{groupPort}: {e.Message}");
            client?.Dispose();
            return false;
        }
        Client = client;
        _peer = null;
        ConnectType = ConnectTypes.MulticastGroup;
        StartLoop(client);
        return true;
    }

    /// <summary>Enters peer-to-peer mode with <see cref="ipAdress"/> and <see cref="port"/>. Any open connection
    /// is closed first, so a finished match never keeps the port. Returns false when it cannot be opened.</summary>
    public static bool Connect()
    {
        CloseConnect();
        targetIp = ipAdress;
        targetPort = port;
        ConnectType = ConnectTypes.P2P;
        if (!IPAddress.TryParse(ipAdress, out var peer) || peer.AddressFamily != AddressFamily.InterNetwork || port is < 1 or > 65535)
        {
            EngineLog.Warn($"net: no peer to connect to (\"{ipAdress}\", port {port})");
            return false;
        }
        UdpClient? send = null, receive = null;
        try
        {
            send = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            receive = new UdpClient { Client = socket };
        }
        catch (SocketException e)
        {
            EngineLog.Warn($"net: cannot open the match port {port}: {e.Message}");
            send?.Dispose();
            receive?.Dispose();
            return false;
        }
        Client = send;
        ReceiveClient = receive;
        _peer = peer;
        StartLoop(receive);
        return true;
    }

    private static void StartLoop(UdpClient socket)
    {
        int generation = Interlocked.Increment(ref _generation);
        Volatile.Write(ref receiveNext, true);
        var peer = _peer;
        int ownSendPort = ConnectType == ConnectTypes.P2P && Client?.Client.LocalEndPoint is IPEndPoint own ? own.Port : -1;
        var t = new Thread(() => Receive(socket, generation, peer, ownSendPort)) { IsBackground = true, Name = "Orbitfall net receive" };
        receiveT = t;
        t.Start();
    }

    /// <summary>Sends one text in the current mode. A failed send is counted and reported once in a while,
    /// never thrown, so the periodic senders keep running. Returns whether the datagram left.</summary>
    public static bool Send(string message)
    {
        var client = Client;
        if (client == null || !IsOpen) return false;
        byte[] bytes = Encoding.Unicode.GetBytes(message);
        if (bytes.Length > MaxDatagramBytes) { Failed("a text of " + bytes.Length + " bytes does not fit one datagram"); return false; }
        try
        {
            if (ConnectType == ConnectTypes.P2P) client.Send(bytes, bytes.Length, targetIp, targetPort);
            else client.Send(bytes, bytes.Length, groupIp, groupPort);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            Failed(e.Message);
            return false;
        }
        Interlocked.Increment(ref _sent);
        Interlocked.Add(ref _sentBytes, bytes.Length);
        return true;
    }

    /// <summary>Sends one text to one address from a socket of its own, whatever mode is open (the acceptance of a
    /// room joined by its typed address). Never throws; returns whether the datagram left.</summary>
    public static bool SendTo(string message, IPAddress address, int toPort)
    {
        byte[] bytes = Encoding.Unicode.GetBytes(message);
        try
        {
            using var once = new UdpClient(AddressFamily.InterNetwork);
            once.Send(bytes, bytes.Length, new IPEndPoint(address, toPort));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            Failed(e.Message);
            return false;
        }
        Interlocked.Increment(ref _sent);
        Interlocked.Add(ref _sentBytes, bytes.Length);
        return true;
    }

    private static void Failed(string why)
    {
        long n = Interlocked.Increment(ref _sendErrors);
        // The first failure and then every hundredth: an unplugged network does not fill the log.
        if (n == 1 || n % 100 == 0) EngineLog.Warn($"net: send failed ({n} so far): {why}");
    }

    /// <summary>Stops receiving and closes both sockets; safe to call twice, with nothing open, or from a listener.</summary>
    public static void CloseConnect()
    {
        Volatile.Write(ref receiveNext, false);
        Interlocked.Increment(ref _generation);
        var c = Interlocked.Exchange(ref Client, null);
        var r = Interlocked.Exchange(ref ReceiveClient, null);
        try { c?.Dispose(); } catch (Exception) { }
        try { r?.Dispose(); } catch (Exception) { }
        _peer = null;
    }

    /// <summary>Decodes one datagram: UTF-16 little-endian, an odd last byte becoming U+FFFD.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.Unicode.GetString(bytes);

    /// <summary>Encodes one text as it goes on the wire.</summary>
    public static byte[] Encode(string text) => Encoding.Unicode.GetBytes(text);

    /// <summary>The receive loop of one connection; ends when the connection is closed or replaced, or on a socket error.</summary>
    private static void Receive(UdpClient socket, int generation, IPAddress? peer, int ownSendPort)
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (Volatile.Read(ref receiveNext) && Volatile.Read(ref _generation) == generation)
        {
            byte[] data;
            try { data = socket.Receive(ref from); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                // An ICMP "port unreachable" from an earlier send, or an oversized datagram: not a reason to stop.
                continue;
            }
            catch (Exception) { return; }
            if (Volatile.Read(ref _generation) != generation) return;
            // Only the peer is heard in a match, and never this device's own sending socket (two copies on one computer).
            if (peer != null && (!from.Address.Equals(peer) || (from.Port == ownSendPort && IsOwnAddress(from.Address))))
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }
            Interlocked.Increment(ref _received);
            Interlocked.Add(ref _receivedBytes, data.Length);
            ReceiveMessageEvent.Raise(Decode(data), new IPEndPoint(from.Address, from.Port));
        }
    }

    private static bool IsOwnAddress(IPAddress a) => IPAddress.IsLoopback(a);

    /// <summary>Closes everything and forgets the peer and the role: the start of a fresh run (tests).</summary>
    public static void Reset()
    {
        CloseConnect();
        isMainPlayer = false;
        ipAdress = "";
        port = 0;
        targetIp = "";
        targetPort = 0;
    }
}
