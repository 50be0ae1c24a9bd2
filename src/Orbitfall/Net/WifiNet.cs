using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Net;

/// <summary>One room heard on the network.</summary>
public sealed class RoomInfo
{
    public int id;
    public string name = "roomsName";
    public int port;
    /// <summary>Where the announcement came from; filled in by the receiver, not sent.</summary>
    public IPEndPoint? ipEndPoint;
    /// <summary>The screen that lists this room; its button calls <see cref="ConnectToRoom"/>.</summary>
    internal WifiNet? screen;

    /// <summary>The data text of an announcement: {"id":…,"name":"…","port":…}.</summary>
    public string ToJson()
    {
        var sb = new System.Text.StringBuilder(64);
        sb.Append("{\"id\":").Append(id.ToString(CultureInfo.InvariantCulture)).Append(",\"name\":");
        Packet.AppendString(sb, name);
        sb.Append(",\"port\":").Append(port.ToString(CultureInfo.InvariantCulture)).Append('}');
        return sb.ToString();
    }

    /// <summary>Reads an announcement's data; false unless it is an object with an integer id and a port in 1–65535.
    /// Further members are ignored; a missing or non-text name shows as "roomsName".</summary>
    public static bool TryRead(string text, out RoomInfo room)
    {
        room = new RoomInfo();
        try
        {
            using var doc = JsonDocument.Parse(text, Packet.Options);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return false;
            if (!r.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out room.id)) return false;
            if (!r.TryGetProperty("port", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out room.port) || room.port is < 1 or > 65535) return false;
            if (r.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                string s = n.GetString() ?? "";
                // A name is shown on a button: kept short.
                room.name = s.Length > 40 ? s[..40] : s;
            }
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Joins this room (the room button's click).</summary>
    public void ConnectToRoom() => screen?.Join(this);
}

/// <summary>
/// The room screen: hosts a room (announced to the group every three seconds), lists the rooms it hears,
/// joins one by a tap, or joins a typed address and port directly.
/// </summary>
public sealed class WifiNet : Component
{
    /// <summary>The rooms shown, told apart by (id, sender address).</summary>
    [NotCopied] public Dictionary<(int id, string sender), RoomInfo> RoomList = new();
    /// <summary>The container of the room buttons.</summary>
    public SceneObject? contentList;
    /// <summary>Makes one room button under the container: (room, index from 0) → the button's click event.</summary>
    public Func<SceneObject, RoomInfo, int, Button>? RoomTemplate;
    public int Port;
    public bool searching;
    /// <summary>A short status line ("Searching…", "Room open on port 8123").</summary>
    public TextWidget? Status;
    /// <summary>The scene the match plays in.</summary>
    public string MatchScene = "LocalMultiplayer";
    /// <summary>Most rooms listed; further ones are not shown.</summary>
    public int MaxRooms = 24;

    private readonly ConcurrentQueue<(string text, IPEndPoint from)> _inbox = new();
    private int _inboxCount;
    private const int InboxLimit = 256;
    [NotCopied] private Action<string, IPEndPoint>? _onMessage;
    [NotCopied] private readonly HashSet<IPAddress> _ownAddresses = new();
    [NotCopied] private readonly List<SceneObject> _buttons = new();
    [NotCopied] private string _announcement = "";
    [NotCopied] private int _ownRoomId = int.MinValue;
    [NotCopied] public bool Listening;

    protected override void OnCreated()
    {
        _onMessage ??= ReceiveMessage;
        NetManager.ReceiveMessageEvent.AddListener(_onMessage, this);
        FindOwnAddresses();
    }

    protected override void OnDestroyed()
    {
        searching = false;
        if (_onMessage != null) NetManager.ReceiveMessageEvent.RemoveListener(_onMessage);
        if (NetManager.ConnectType == ConnectTypes.MulticastGroup) NetManager.CloseConnect();
    }

    /// <summary>This computer's own IPv4 addresses: its own announcements and acceptances are recognised by them.</summary>
    private void FindOwnAddresses()
    {
        _ownAddresses.Clear();
        _ownAddresses.Add(IPAddress.Loopback);
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork) _ownAddresses.Add(a.Address);
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { }
    }

    /// <summary>Start searching: listen to the room group.</summary>
    public void Connect()
    {
        Listening = NetManager.ConnectMulticastGroup();
        if (MatchTrace.Enabled) MatchTrace.Write("room", ("what", "search"), ("open", Listening));
        ShowStatus(Listening ? Localization.TextIds.RoomsSearching : Localization.TextIds.RoomsNoNetwork);
    }

    /// <summary>Creates a room on a random port from 8005 to 8999 and announces it every three seconds.</summary>
    public void CreateRoom()
    {
        Listening = NetManager.ConnectMulticastGroup();
        if (!Listening) { ShowStatus(Localization.TextIds.RoomsNoNetwork); return; }
        Port = Random.Range(8005, 9000);
        NetManager.port = Port;
        var now = DateTime.Now;
        var room = new RoomInfo { id = now.Millisecond * now.Second * now.Minute, name = "roomsName", port = Port };
        _ownRoomId = room.id;
        _announcement = Packet.Write(packetType.general, room.ToJson());
        if (MatchTrace.Enabled) MatchTrace.Write("room", ("what", "created"), ("id", room.id), ("port", Port));
        ShowStatus(Localization.TextIds.RoomsWaiting, Port);
        if (!searching)
        {
            searching = true;
            StartRoutine(Announce());
        }
    }

    private IEnumerator Announce()
    {
        var wait = new WaitSeconds(3f);
        while (searching)
        {
            NetManager.Send(_announcement);
            yield return wait;
        }
    }

    /// <summary>Empties the room list.</summary>
    public void Refresh()
    {
        RoomList.Clear();
        foreach (var b in _buttons) Destroy(b);
        _buttons.Clear();
    }

    /// <summary>The listener on the transport: hands the text to the main thread.</summary>
    public void ReceiveMessage(string message, IPEndPoint _iPEndPoint)
    {
        // A flood cannot grow the queue without bound; the periodic announcements make up for what is dropped.
        if (Interlocked.Increment(ref _inboxCount) > InboxLimit) { Interlocked.Decrement(ref _inboxCount); return; }
        _inbox.Enqueue((message, _iPEndPoint));
    }

    protected override void FrameTick()
    {
        int n = 0;
        while (n++ < 32 && _inbox.TryDequeue(out var m))
        {
            Interlocked.Decrement(ref _inboxCount);
            Handle(m.text, m.from);
            if (!this.Exists()) return;
        }
    }

    /// <summary>Acts on one received text (main thread).</summary>
    public void Handle(string text, IPEndPoint from)
    {
        if (!Packet.TryRead(text, out var packet)) return;
        bool own = _ownAddresses.Contains(from.Address);
        switch (packet._packetType)
        {
            case packetType.general:
                if (!RoomInfo.TryRead(packet.data, out var room)) return;
                // This device's own room, heard back through the group's loopback.
                if (own && searching && room.id == _ownRoomId && room.port == Port) return;
                room.ipEndPoint = from;
                room.screen = this;
                var key = (room.id, from.Address.ToString());
                if (RoomList.ContainsKey(key) || RoomList.Count >= MaxRooms) return;
                RoomList[key] = room;
                if (contentList != null && RoomTemplate != null)
                {
                    var click = RoomTemplate(contentList, room, _buttons.Count);
                    _buttons.Add(click.Object);
                    click.Click.AddListener(room.ConnectToRoom);
                }
                if (MatchTrace.Enabled) MatchTrace.Write("room", ("what", "listed"), ("id", room.id), ("port", room.port), ("from", from.Address.ToString()));
                break;
            case packetType.connectAccept:
                if (!searching || own) return;
                searching = false;
                NetManager.isMainPlayer = true;
                NetManager.CloseConnect();
                NetManager.ipAdress = from.Address.ToString();
                NetManager.port = Port;
                if (MatchTrace.Enabled) MatchTrace.Write("room", ("what", "accepted"), ("peer", NetManager.ipAdress), ("port", Port));
                GameData.LevelName = "Multiplayer";
                Host.LoadScene(MatchScene);
                break;
        }
    }

    /// <summary>Joins a listed room: tells the group, then plays with the room's sender on the room's port.</summary>
    public void Join(RoomInfo room)
    {
        if (room.ipEndPoint == null) return;
        NetManager.Send(Packet.Write(packetType.connectAccept, "1"));
        searching = false;
        NetManager.CloseConnect();
        NetManager.ipAdress = room.ipEndPoint.Address.ToString();
        NetManager.port = room.port;
        NetManager.isMainPlayer = false;
        if (MatchTrace.Enabled) MatchTrace.Write("room", ("what", "joined"), ("id", room.id), ("peer", NetManager.ipAdress), ("port", room.port));
        GameData.LevelName = "";
        Host.LoadScene(MatchScene);
    }

    /// <summary>
    /// Joins by a typed address ("192.168.1.20:8123": the hosting computer and its room port), for networks that
    /// drop the room group. The acceptance goes straight to the host's group port, and the match repeats it until
    /// the host answers. False when the text is not an IPv4 address with a port in 1–65535.
    /// </summary>
    public bool JoinByAddress(string text)
    {
        if (!TryParseAddress(text, out var address, out int port)) { ShowStatus(Localization.TextIds.RoomsBadAddress); return false; }
        searching = false;
        NetManager.CloseConnect();
        // The host listens on the room group's port; its socket takes a datagram sent to it directly as well.
        NetManager.SendTo(Packet.Write(packetType.connectAccept, "1"), address, NetManager.groupPort);
        NetManager.ipAdress = address.ToString();
        NetManager.port = port;
        NetManager.isMainPlayer = false;
        if (MatchTrace.Enabled) MatchTrace.Write("room", ("what", "joined"), ("id", -1), ("peer", NetManager.ipAdress), ("port", port), ("typed", true));
        GameData.LevelName = "";
        Host.LoadScene(MatchScene);
        return true;
    }

    /// <summary>Reads "a.b.c.d:port" (IPv4 dotted form, a port from 1 to 65535).</summary>
    public static bool TryParseAddress(string text, out IPAddress address, out int port)
    {
        address = IPAddress.None;
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        var ip = text[..colon];
        if (ip.Split('.').Length != 4 || !IPAddress.TryParse(ip, out var a) || a.AddressFamily != AddressFamily.InterNetwork) return false;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        address = a;
        return true;
    }

    private void ShowStatus(string textId, params object?[] args)
    {
        if (Status == null) return;
        Localization.LocalizationClient.Bind(Status, textId, args);
    }
}
