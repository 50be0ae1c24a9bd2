using System.Collections;
using System.Net;
using System.Numerics;
using System.Text;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Platforms;

namespace Orbitfall.Net;

/// <summary>A function run by a periodic sender.</summary>
public delegate void syncFunc();

/// <summary>
/// Keeps the two devices of a network match in step. The host owns the planets and the score and sends
/// its planet list five times a second and its score every two seconds; both send their own platform's
/// position about thirty times a second. Horizontal values travel as fractions of the sender's
/// <see cref="ScreenW"/>; the joining device's turned camera makes that a left–right mirror.
/// </summary>
public sealed class NetProcessor : Component
{
    public GameController? gameController;
    /// <summary>The bottom and the top platform of the field (refreshed from their controllers once those have loaded the chosen platform).</summary>
    public SceneObject? Player1, Player2;
    public PlatMove? Player1Move, Player2Move;
    public Vector3 targetPos;
    public float platSpeed = 35f;
    public float ScreenW;
    /// <summary>The text processed last (taken from the mailbox on the main thread).</summary>
    [NotCopied] public string message = "";
    [NotCopied] public IPEndPoint? IpEndPoint;
    /// <summary>The mailbox holds a text not yet processed.</summary>
    public bool livePack
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++) if (Volatile.Read(ref _slots[i]) != null) return true;
            return false;
        }
    }

    /// <summary>Most planets one list may create on the joining device; the rest follow in later lists.</summary>
    public int MaxCreatedPerList = 32;
    /// <summary>Most planets the joining device holds; entries beyond them are not created.</summary>
    public int MaxPlanets = LevelLimits.MaxPlanets;
    /// <summary>Real seconds without a packet after which the match waits for the other player.</summary>
    public float SilenceSeconds = 5f;
    /// <summary>While game time stands still (pause, the end of the match, waiting) the platform position is still
    /// sent this often in real time, so the other device knows this one is there.</summary>
    public float HeartbeatSeconds = 0.5f;
    /// <summary>Shown while the other player is silent; it carries the leave button.</summary>
    public SceneObject? WaitingPanel;

    /// <summary>The other player has been silent for <see cref="SilenceSeconds"/>: the match stands still.</summary>
    [NotCopied] public bool Waiting;
    [NotCopied] public bool IsHost;
    [NotCopied] public int PacketsProcessed, PacketsRejected;

    private sealed class Mail(string text, IPEndPoint from)
    {
        public readonly string Text = text;
        public readonly IPEndPoint From = from;
    }

    // The mailbox between the receive thread and the main thread: one slot per packet type (the last for texts whose
    // type cannot be seen at a glance), where a newer text replaces an older one. The host sends its planet list,
    // score and result in the same frames as its platform, so a single slot for all would nearly always lose them.
    private readonly Mail?[] _slots = new Mail?[8];
    [NotCopied] private SceneObject? _followed;
    [NotCopied] private PhysicsBody? _followedBody;
    [NotCopied] private bool _heardPlatform;
    [NotCopied] private double _lastHeard, _lastSent, _traceSecond, _lastAccept = double.NegativeInfinity;
    [NotCopied] private float _scaleBeforeWait = 1f;
    [NotCopied] private bool _hostEnded;
    [NotCopied] private readonly HashSet<int> _listed = new();
    [NotCopied] private readonly List<int> _unlisted = new();
    [NotCopied] private readonly StringBuilder _sb = new(4096);
    [NotCopied] private Action<string, IPEndPoint>? _onPack;
    [NotCopied] private long _sentAtSecond, _sentBytesAtSecond, _recvAtSecond, _recvBytesAtSecond;

    protected override void OnCreated()
    {
        _onPack ??= NewPack;
        NetManager.ReceiveMessageEvent.AddListener(_onPack, this);
        IsHost = NetManager.isMainPlayer;
        // The camera turns before the platforms load, so each device's own platform is the one at the bottom of its screen.
        if (!IsHost)
        {
            var cam = Scene.MainCamera;
            if (cam != null) cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        }
        if (!NetManager.Connect()) EngineLog.Warn("net: the match connection could not be opened");
        if (MatchTrace.Enabled) MatchTrace.Write("net", ("what", "connect"), ("host", IsHost), ("peer", NetManager.ipAdress), ("port", NetManager.port), ("open", NetManager.IsOpen));
    }

    protected override void OnDestroyed()
    {
        if (_onPack != null) NetManager.ReceiveMessageEvent.RemoveListener(_onPack);
        // The match port is given back, so the next match can bind it.
        NetManager.CloseConnect();
    }

    protected override void Start()
    {
        gameController ??= GameController.Instance;
        var cam = Scene.MainCamera;
        ScreenW = cam != null ? cam.ScreenToWorld(new Vector3(1, 0, 0)).X : -1f;
        if (MathF.Abs(ScreenW) < 1e-3f) ScreenW = -1f;
        RefreshPlayers();
        _lastHeard = Clock.RealTime;
        _traceSecond = Clock.RealTime;
        if (IsHost)
        {
            StartRoutine(syncRequest(SyncBalls, 0.2f));
            StartRoutine(syncRequest(SyncScore, 2f));
        }
        else
        {
            var flow = GameController.levelController;
            if (flow != null) flow.EndsByHost = true;
        }
        StartRoutine(syncRequest(SyncPlat, 0.03f));
    }

    private void RefreshPlayers()
    {
        if (Player1Move?.Player != null) Player1 = Player1Move.Player;
        if (Player2Move?.Player != null) Player2 = Player2Move.Player;
    }

    /// <summary>Calls the function at once and then after every <paramref name="waitSec"/> of game time.</summary>
    public IEnumerator syncRequest(syncFunc func, float waitSec)
    {
        var wait = new WaitSeconds(waitSec);
        while (true)
        {
            func();
            yield return wait;
        }
    }

    /// <summary>The listener on the transport; runs on the receive thread and only fills the mailbox.</summary>
    public void NewPack(string mes, IPEndPoint _endPoint) => Volatile.Write(ref _slots[SlotOf(mes)], new Mail(mes, _endPoint));

    /// <summary>The mailbox slot of a text: the single digit after "_packetType": when there is one, else the last slot.
    /// A glance, not a reading: the text is read on the main thread.</summary>
    public static int SlotOf(string text)
    {
        const string member = "\"_packetType\"";
        const int other = 7;
        int at = text.IndexOf(member, StringComparison.Ordinal);
        if (at < 0) return other;
        int i = at + member.Length;
        while (i < text.Length && (text[i] == ' ' || text[i] == ':' || text[i] == '\t' || text[i] == '\r' || text[i] == '\n')) i++;
        if (i >= text.Length || text[i] < '0' || text[i] > '6') return other;
        if (i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])) return other;
        return text[i] - '0';
    }

    private void SendPacket(packetType type, string data)
    {
        string text = Packet.Write(type, data);
        bool ok = NetManager.Send(text);
        _lastSent = Clock.RealTime;
        if (MatchTrace.Enabled && type != packetType.platState) MatchTrace.Write("net", ("what", "sent"), ("type", type.ToString()), ("bytes", text.Length * 2), ("ok", ok));
    }

    /// <summary>Host: the list of all registered planets, x as a fraction of the screen width.</summary>
    public void SyncBalls()
    {
        var gc = gameController;
        if (gc == null) return;
        _sb.Clear();
        _unlisted.Clear();
        foreach (var (id, obj) in gc.AllBalls)
        {
            if (!obj.Exists()) { _unlisted.Add(id); continue; }
            var planet = obj.GetComponent<Planet>();
            var body = obj.GetComponent<PhysicsBody>();
            var p = obj.Transform.Position;
            var v = body?.Velocity ?? Vector2.Zero;
            int before = _sb.Length;
            NetWire.AppendBall(_sb, planet?.Id ?? id, new Vector2(p.X / ScreenW, p.Y), new Vector2(v.X / ScreenW, v.Y), obj.Tag, body?.GravityScale ?? 0f);
            // A list that would not fit one datagram stops short; the planets left out follow when the field thins out.
            if ((_sb.Length + 40) * 2 > NetManager.MaxDatagramBytes) { _sb.Length = before; break; }
            _sb.Append('!');
        }
        foreach (int id in _unlisted) gc.AllBalls.Remove(id);
        if (_sb.Length > 0) _sb.Length--;
        SendPacket(packetType.ballsState, _sb.ToString());
    }

    /// <summary>Both: this device's own platform position, x as a fraction of the screen width.</summary>
    public void SyncPlat()
    {
        var own = gameController?.Player;
        if (!own.Exists()) return;
        var p = own.Transform.Position;
        SendPacket(packetType.platState, NetWire.Vector3Text(new Vector3(p.X / ScreenW, p.Y, p.Z)));
    }

    /// <summary>Host: the score in decimal digits.</summary>
    public void SyncScore()
    {
        SendPacket(packetType.score, (gameController?.Score ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The result goes out with every score after the end, in case the first one was lost.
        SendEndIfDecided();
    }

    private void SendEndIfDecided()
    {
        var flow = GameController.levelController;
        if (flow == null || flow.Outcome == MatchOutcome.None) return;
        SendPacket(packetType.matchEnd, flow.Outcome == MatchOutcome.Win ? "win" : "gameover");
    }

    protected override void FrameTick()
    {
        // The controllers replace their placeholders with the chosen platforms at their start: follow whatever they hold now.
        RefreshPlayers();
        var followed = IsHost ? Player2 : Player1;
        if (followed != _followed)
        {
            if (_followed == null && followed != null && !_heardPlatform) targetPos = followed.Transform.Position;
            _followed = followed;
            _followedBody = followed?.GetComponent<PhysicsBody>();
        }
        if (_followed.Exists())
        {
            float t = Math.Clamp(Clock.DeltaTime * platSpeed, 0f, 1f);
            var next = Vector3.Lerp(_followed.Transform.Position, targetPos, t);
            if (_followedBody != null) _followedBody.MovePosition(new Vector2(next.X, next.Y));
            else _followed.Transform.Position = next;
        }
        if (livePack) Decoder();

        double now = Clock.RealTime;
        // The host's end of the match is told at once, not only with the next score.
        if (IsHost && !_hostEnded && GameController.levelController?.Outcome is MatchOutcome.Win or MatchOutcome.GameOver)
        {
            _hostEnded = true;
            SendEndIfDecided();
        }
        if (now - _lastSent >= HeartbeatSeconds) SyncPlat();
        // Until the host is first heard, the joining device repeats its acceptance to the host's group port: a lost
        // acceptance, or a room joined by its typed address, still starts the match there.
        if (!IsHost && PacketsProcessed == 0 && now - _lastAccept >= 1.0 && System.Net.IPAddress.TryParse(NetManager.ipAdress, out var hostAddress))
        {
            _lastAccept = now;
            NetManager.SendTo(Packet.Write(packetType.connectAccept, "1"), hostAddress, NetManager.groupPort);
        }
        CheckSilence(now);
        TraceRates(now);
    }

    private void CheckSilence(double now)
    {
        bool silent = now - _lastHeard >= SilenceSeconds;
        if (silent && !Waiting)
        {
            Waiting = true;
            _scaleBeforeWait = Clock.TimeScale;
            Clock.TimeScale = 0f;
            WaitingPanel?.SetActive(true);
            if (MatchTrace.Enabled) MatchTrace.Write("peer", ("what", "silent"), ("seconds", now - _lastHeard));
        }
    }

    private void PeerHeard()
    {
        _lastHeard = Clock.RealTime;
        if (!Waiting) return;
        Waiting = false;
        // A match that ended while waiting stays stopped.
        Clock.TimeScale = GameController.GameEnd && !LevelBuilder.ContinueAfterFinish ? 0f : _scaleBeforeWait;
        WaitingPanel?.SetActive(false);
        if (MatchTrace.Enabled) MatchTrace.Write("peer", ("what", "back"));
    }

    private void TraceRates(double now)
    {
        if (now - _traceSecond < 1.0) return;
        double span = now - _traceSecond;
        _traceSecond = now;
        long s = NetManager.SentCount, sb = NetManager.SentBytes, r = NetManager.ReceivedCount, rb = NetManager.ReceivedBytes;
        if (MatchTrace.Enabled)
            MatchTrace.Write("net", ("what", "rate"), ("sent", (s - _sentAtSecond) / span), ("sentBytes", (sb - _sentBytesAtSecond) / span),
                ("received", (r - _recvAtSecond) / span), ("receivedBytes", (rb - _recvBytesAtSecond) / span), ("processed", PacketsProcessed), ("rejected", PacketsRejected),
                ("dropped", NetManager.DroppedCount));
        _sentAtSecond = s; _sentBytesAtSecond = sb; _recvAtSecond = r; _recvBytesAtSecond = rb;
    }

    /// <summary>Processes the newest text of each slot of the mailbox, once.</summary>
    public void Decoder()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var mail = Interlocked.Exchange(ref _slots[i], null);
            if (mail != null) Decode(mail);
        }
    }

    private void Decode(Mail mail)
    {
        message = mail.Text;
        IpEndPoint = mail.From;
        if (!Packet.TryRead(message, out var packet)) { PacketsRejected++; return; }
        bool used = Apply(packet);
        if (used) { PacketsProcessed++; PeerHeard(); }
        else PacketsRejected++;
        if (MatchTrace.Enabled && packet._packetType != packetType.platState)
            MatchTrace.Write("net", ("what", "received"), ("type", packet._packetType.ToString()), ("bytes", message.Length * 2), ("used", used));
    }

    /// <summary>Acts on one packet; false when it was not one this device reads or its data was unreadable.</summary>
    public bool Apply(Packet packet)
    {
        switch (packet._packetType)
        {
            case packetType.platState:
                if (!NetWire.TryReadVector3(packet.data, out var v)) return false;
                targetPos = new Vector3(v.X * ScreenW, v.Y, v.Z);
                _heardPlatform = true;
                return true;
            case packetType.ballsState when !IsHost:
                ApplyList(packet.data);
                return true;
            case packetType.ballState when !IsHost:
                if (!NetWire.TryReadBall(packet.data, out var one)) return false;
                int created = 0;
                ApplyBall(one, ref created);
                return true;
            case packetType.score when !IsHost:
                if (!NetWire.TryReadScore(packet.data, out int score) || gameController == null) return false;
                gameController.Score = score;
                if (MatchTrace.Enabled) MatchTrace.Write("net", ("what", "score"), ("score", score));
                return true;
            case packetType.matchEnd when !IsHost:
                EndAsHostSaid(packet.data);
                return true;
            default:
                // Room packets and whatever a newer game sends: still a sign the other player is there.
                return packet._packetType is packetType.ballsState or packetType.score or packetType.matchEnd or packetType.ballState;
        }
    }

    /// <summary>Joining device: moves, creates and removes planets to match the host's list.</summary>
    public void ApplyList(string data)
    {
        var gc = gameController;
        if (gc == null) return;
        _listed.Clear();
        int created = 0;
        if (data.Length > 0)
        {
            foreach (var range in data.AsSpan().Split('!'))
            {
                string part = data[range];
                // An unreadable entry is skipped; it is not counted as listed.
                if (!NetWire.TryReadBall(part, out var ball)) continue;
                _listed.Add(ball.Id);
                ApplyBall(ball, ref created);
            }
        }
        _unlisted.Clear();
        foreach (var id in gc.AllBalls.Keys) if (!_listed.Contains(id)) _unlisted.Add(id);
        foreach (int id in _unlisted)
        {
            if (!gc.AllBalls.TryGetValue(id, out var obj)) continue;
            var planet = obj.Exists() ? obj.GetComponent<Planet>() : null;
            if (planet.Exists()) planet.DestroyObj();
            else gc.AllBalls.Remove(id);
        }
        if (MatchTrace.Enabled) MatchTrace.Write("net", ("what", "planets"), ("listed", _listed.Count), ("live", gc.AllBalls.Count), ("created", created));
    }

    private void ApplyBall(BallState ball, ref int created)
    {
        var gc = gameController!;
        var at = new Vector2(ball.position.X * ScreenW, ball.position.Y);
        var vel = new Vector2(ball.velocity.X * ScreenW, ball.velocity.Y);
        if (!float.IsFinite(at.X) || !float.IsFinite(vel.X)) return;
        SceneObject? obj;
        if (gc.AllBalls.TryGetValue(ball.Id, out obj) && obj.Exists())
        {
            obj.Transform.Position = new Vector3(at, 0f);
        }
        else
        {
            if (obj != null) gc.AllBalls.Remove(ball.Id);
            if (created >= MaxCreatedPerList || gc.AllBalls.Count >= MaxPlanets || gc.TemplateFor(ball.ballsType) == null) return;
            obj = new BallSpawn { BallTag = ball.ballsType, SpawnPoint = at, Id = ball.Id }.Spawn();
            if (obj == null) return;
            created++;
        }
        var body = obj.GetComponent<PhysicsBody>();
        if (body != null)
        {
            body.Velocity = vel;
            body.GravityScale = ball.Gravity;
        }
    }

    private void EndAsHostSaid(string result)
    {
        var flow = GameController.levelController;
        if (flow == null || flow.Outcome != MatchOutcome.None) return;
        flow.EndsByHost = false;
        if (MatchTrace.Enabled) MatchTrace.Write("net", ("what", "hostEnded"), ("result", result));
        if (result == "win") flow.ShowGameWin();
        else flow.ShowGameOver();
    }

    /// <summary>The waiting panel's leave button: back to the menu.</summary>
    public void Leave()
    {
        NetManager.CloseConnect();
        Clock.TimeScale = 1f;
        Host.LoadScene("Menu");
    }
}
