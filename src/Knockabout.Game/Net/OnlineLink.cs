using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Knockabout.Game.Net;

/// <summary>Where an online link stands.</summary>
public enum LinkState
{
    /// <summary>Hosting: listening for the one opponent.</summary>
    Waiting,
    /// <summary>Joining: the request is on its way.</summary>
    Connecting,
    Connected,
    /// <summary>The host said no (another version, a match already on); <see cref="OnlineLink.Message"/> says why.</summary>
    Refused,
    /// <summary>The other side went quiet or away; <see cref="OnlineLink.Message"/> says how.</summary>
    Lost,
    Closed,
}

/// <summary>
/// Test and tuning knobs of a link: a simulated bad line (each packet this side sends is held for a
/// random time between the two latencies; unreliable ones are lost at the given rate) and the
/// silence that ends the link. The library's own simulation exists only in its debug builds, so
/// the line is simulated here, in front of it.
/// </summary>
public sealed record LinkOptions
{
    public int SimulatedMinLatencyMs { get; init; }
    public int SimulatedMaxLatencyMs { get; init; }
    public int SimulatedLossPercent { get; init; }

    /// <summary>No packet for this long and the other side is taken as gone.</summary>
    public int TimeoutMs { get; init; } = 5000;

    /// <summary>The clock (milliseconds) the simulated line and the pings keep time by; the wall clock when not given.</summary>
    public Func<long>? ClockMs { get; init; }
}

/// <summary>
/// The one connection of an online match, over UDP. The host listens only while it hosts and takes
/// one opponent; the joiner's request carries the protocol version and the game's build id, and a
/// request of another version, or one made while a match is on, is refused with a message naming
/// both versions. Packets go unreliably (presses, sent again until acknowledged) or reliably (hash
/// reports, the start, leaving).
/// </summary>
public sealed class OnlineLink : IDisposable
{
    public const int DefaultPort = 27960;
    public const ushort ProtocolVersion = 2;

    /// <summary>The largest packet taken from the other side; anything longer is dropped.</summary>
    public const int MaxPacket = 1024;

    private static readonly byte[] Magic = "KBON"u8.ToArray();
    private const int HelloLength = 4 + 2 + 8;

    private readonly NetManager _net;
    private readonly EventBasedNetListener _events = new();
    private readonly ulong _buildId;
    // Filled on the library's receive thread as datagrams arrive, emptied by the game's frame.
    private readonly ConcurrentQueue<byte[]> _inbox = new();
    private readonly bool _hosting;
    private NetPeer? _peer;
    private readonly LinkOptions _options;
    private readonly Random _line = new(1);
    private readonly List<(long Due, byte[] Packet, DeliveryMethod How)> _held = [];
    private Timer? _lineTimer;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private long _lastPing = -PingEveryMs;
    private double _roundTrip;

    // Link-level packets, never handed to the match: a ping carries the sender's clock, a pong echoes it.
    private const byte KindPing = 0xF0;
    private const byte KindPong = 0xF1;
    private const long PingEveryMs = 200;

    private long Now => _options.ClockMs?.Invoke() ?? _wall.ElapsedMilliseconds;

    /// <summary>The link's clock in milliseconds (the test's own when it gave one).</summary>
    public long NowMs => Now;

    private OnlineLink(bool hosting, ulong buildId, LinkOptions? options)
    {
        _hosting = hosting;
        _buildId = buildId;
        _options = options ?? new LinkOptions();
        _net = new NetManager(_events)
        {
            DisconnectTimeout = _options.TimeoutMs,
            UnconnectedMessagesEnabled = false,
            AutoRecycle = true,
            UpdateTime = 5,
            // Datagrams are taken as they arrive, not at the next frame's poll: a ping is answered at
            // once, so the round trip measured is the line's and not the two sides' frame rhythm.
            UnsyncedReceiveEvent = true,
        };
        _events.ConnectionRequestEvent += OnRequest;
        _events.PeerConnectedEvent += p => { _peer = p; State = LinkState.Connected; };
        _events.PeerDisconnectedEvent += OnGone;
        _events.NetworkReceiveEvent += OnReceive;
    }

    public LinkState State { get; private set; }

    /// <summary>Why the link was refused or lost, for the player.</summary>
    public string? Message { get; private set; }

    /// <summary>The port this side listens on.</summary>
    public int Port => _net.LocalPort;

    /// <summary>The measured round trip of the link's own pings (simulated line included), once connected.</summary>
    public double RoundTripMs => Volatile.Read(ref _roundTrip);

    /// <summary>The other side ended the link on purpose (left, or went to its menu), rather than going quiet.</summary>
    public bool ClosedByOther { get; private set; }

    /// <summary>Why the host last turned a joiner away (another version), for the hosting player to see.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>Requests refused and packets dropped before they reached the match.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    private int _dropped;

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Datagrams handed to the network (copies included), for the line's cost in headers.</summary>
    public long PacketsSent => Interlocked.Read(ref _packetsSent);

    private long _bytesSent;
    private long _packetsSent;
    private long _bytesReceived;
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Starts hosting on <paramref name="port"/> (0: any free port).</summary>
    public static OnlineLink Host(int port, ulong buildId, LinkOptions? options = null)
    {
        var link = new OnlineLink(hosting: true, buildId, options);
        if (!link._net.Start(IPAddress.Any, IPAddress.IPv6Any, port))
        {
            link.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        link.State = LinkState.Waiting;
        return link;
    }

    /// <summary>Asks the host at <paramref name="address"/>:<paramref name="port"/> for the match.</summary>
    public static OnlineLink Join(string address, int port, ulong buildId, LinkOptions? options = null)
    {
        var link = new OnlineLink(hosting: false, buildId, options);
        link._net.Start();
        var hello = new NetDataWriter();
        hello.Put(Magic);
        hello.Put(ProtocolVersion);
        hello.Put(buildId);
        link.State = LinkState.Connecting;
        if (link._net.Connect(address, port, hello) is null)
        {
            link.State = LinkState.Lost;
            link.Message = $"could not reach {address}:{port}";
        }
        return link;
    }

    /// <summary>Parses "address:port" ("[v6]:port" for IPv6; the port may be left out); false on anything else.</summary>
    public static bool TryParseAddress(string text, out string address, out int port, int defaultPort = DefaultPort)
    {
        address = "";
        port = defaultPort;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 255) return false;
        text = text.Trim();
        string host;
        string? portText = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 2) return false;
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                portText = rest[1..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            int colon = text.IndexOf(':');
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        else host = text;
        if (portText is not null && (!int.TryParse(portText, out port) || port is < 1 or > 65535)) return false;
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        address = host;
        return true;
    }

    /// <summary>This machine's addresses a friend on the same network or the internet could join.</summary>
    public static IReadOnlyList<string> LocalAddresses()
    {
        var list = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily != AddressFamily.InterNetwork) continue;
                    if (IPAddress.IsLoopback(a.Address)) continue;
                    list.Add(a.Address.ToString());
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list: the player can still read the address off the system.
        }
        if (list.Count == 0) list.Add("127.0.0.1");
        return list;
    }

    /// <summary>Handles what arrived and what timed out; call once a frame (or more often while waiting).</summary>
    public void Poll()
    {
        _net.PollEvents();
        long now = Now;
        // With the wall clock a timer lets held packets go when they are due, as a real line would;
        // with a test's own clock they go here.
        if (_options.ClockMs is not null) Release(now);
        if (State == LinkState.Connected && now - _lastPing >= PingEveryMs)
        {
            _lastPing = now;
            Span<byte> ping = stackalloc byte[9];
            ping[0] = KindPing;
            BinaryPrimitives.WriteInt64LittleEndian(ping[1..], now);
            Send(ping, DeliveryMethod.Unreliable);
        }
    }

    /// <summary>The next packet the other side sent, oldest first.</summary>
    public bool TryReceive(out byte[] packet) => _inbox.TryDequeue(out packet!);

    public void SendUnreliable(ReadOnlySpan<byte> packet) => Send(packet, DeliveryMethod.Unreliable);

    /// <summary>
    /// Sends <paramref name="packet"/> unreliably now and a copy of it <paramref name="copyAfterMs"/>
    /// later: when the delay leaves no room for waiting on the next frame's packet, a lost datagram
    /// is made good within the frame.
    /// </summary>
    public void SendUnreliable(ReadOnlySpan<byte> packet, int copyAfterMs)
    {
        Send(packet, DeliveryMethod.Unreliable);
        if (copyAfterMs > 0) Send(packet, DeliveryMethod.Unreliable, copyAfterMs);
    }

    public void SendReliable(ReadOnlySpan<byte> packet) => Send(packet, DeliveryMethod.ReliableOrdered);

    // Sends from the frame and, for pongs, from the receive thread: the line's state is under one lock.
    private void Send(ReadOnlySpan<byte> packet, DeliveryMethod how, int laterMs = 0)
    {
        if (_peer is null || State != LinkState.Connected || packet.Length == 0) return;
        var o = _options;
        bool simulated = o.SimulatedMaxLatencyMs > 0 || o.SimulatedLossPercent > 0;
        if (!simulated && laterMs == 0)
        {
            SendNow(packet, how);
            return;
        }
        lock (_held)
        {
            long due = Now + laterMs;
            if (simulated)
            {
                if (how == DeliveryMethod.Unreliable && _line.Next(100) < o.SimulatedLossPercent) return;
                due += _line.Next(o.SimulatedMinLatencyMs, Math.Max(o.SimulatedMinLatencyMs, o.SimulatedMaxLatencyMs) + 1);
                // Reliable packets keep their order: none leaves before one sent earlier.
                if (how != DeliveryMethod.Unreliable)
                    foreach (var h in _held) if (h.How != DeliveryMethod.Unreliable && h.Due > due) due = h.Due;
            }
            _held.Add((due, packet.ToArray(), how));
            if (_options.ClockMs is null && State == LinkState.Connected) _lineTimer ??= new Timer(_ => Release(Now), null, 1, 1);
        }
    }

    private void Release(long now)
    {
        lock (_held)
        {
            for (int i = 0; i < _held.Count; i++)
            {
                if (_held[i].Due > now) continue;
                SendNow(_held[i].Packet, _held[i].How);
                _held.RemoveAt(i--);
            }
        }
    }

    private void SendNow(ReadOnlySpan<byte> packet, DeliveryMethod how)
    {
        var peer = _peer;
        if (peer is null || State != LinkState.Connected) return;
        peer.Send(packet, 0, how);
        Interlocked.Add(ref _bytesSent, packet.Length);
        Interlocked.Increment(ref _packetsSent);
        _net.TriggerUpdate();
    }

    /// <summary>For tests: this side's machine goes away without a word.</summary>
    internal void Vanish()
    {
        _net.Stop(sendDisconnectMessages: false);
        State = LinkState.Closed;
    }

    /// <summary>Ends the link; the other side hears of it at once (or by its timeout when the datagram is lost).</summary>
    public void Close(string? reason = null)
    {
        if (State == LinkState.Closed) return;
        lock (_held)
        {
            _lineTimer?.Dispose();
            _lineTimer = null;
        }
        if (_peer is not null)
        {
            var data = Encoding.UTF8.GetBytes(reason ?? "left");
            _peer.Disconnect(data);
        }
        _net.Stop(sendDisconnectMessages: true);
        State = LinkState.Closed;
    }

    public void Dispose() => Close();

    private void OnRequest(ConnectionRequest request)
    {
        if (!_hosting || State != LinkState.Waiting || _peer is not null)
        {
            Interlocked.Increment(ref _dropped);
            request.Reject(Encoding.UTF8.GetBytes("the match is already on"));
            return;
        }
        var data = request.Data.GetRemainingBytesSpan();
        if (data.Length != HelloLength || !data[..4].SequenceEqual(Magic))
        {
            Interlocked.Increment(ref _dropped);
            request.Reject(Encoding.UTF8.GetBytes("not a Knockabout request"));
            return;
        }
        ushort protocol = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        ulong build = BinaryPrimitives.ReadUInt64LittleEndian(data[6..]);
        if (protocol != ProtocolVersion || build != _buildId)
        {
            Interlocked.Increment(ref _dropped);
            LastRefusal = $"turned away a player with another version: protocol {protocol} build {build:x16}, this is protocol {ProtocolVersion} build {_buildId:x16}";
            request.Reject(Encoding.UTF8.GetBytes(
                $"version mismatch: host has protocol {ProtocolVersion} build {_buildId:x16}, you have protocol {protocol} build {build:x16}"));
            return;
        }
        request.Accept();
    }

    private void OnGone(NetPeer peer, DisconnectInfo info)
    {
        if (State == LinkState.Closed) return;
        string? said = null;
        if (info.AdditionalData is { AvailableBytes: > 0 and <= 512 } extra)
            said = Encoding.UTF8.GetString(extra.GetRemainingBytesSpan());
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                State = LinkState.Refused;
                Message = said ?? "the host refused";
                break;
            case DisconnectReason.ConnectionFailed:
                State = LinkState.Lost;
                Message = "no answer from the host";
                break;
            case DisconnectReason.RemoteConnectionClose:
                State = LinkState.Lost;
                ClosedByOther = true;
                // The leaving side says why in words meant for this player.
                Message = said ?? "the other player left";
                break;
            default:
                State = LinkState.Lost;
                Message = "connection lost";
                break;
        }
        _peer = null;
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod how)
    {
        // Datagrams come straight from the receive thread, maybe before the frame has polled the
        // connection in: the one peer there can be is taken then.
        if (_peer is null && State is LinkState.Waiting or LinkState.Connecting) Interlocked.CompareExchange(ref _peer, peer, null);
        if (peer != _peer)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        int n = reader.AvailableBytes;
        if (n == 0 || n > MaxPacket)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        Interlocked.Add(ref _bytesReceived, n);
        var span = reader.GetRemainingBytesSpan();
        if (span[0] == KindPing && n == 9)
        {
            Span<byte> pong = stackalloc byte[9];
            span.CopyTo(pong);
            pong[0] = KindPong;
            Send(pong, DeliveryMethod.Unreliable);
            return;
        }
        if (span[0] == KindPong && n == 9)
        {
            long sample = Now - BinaryPrimitives.ReadInt64LittleEndian(span[1..]);
            if (sample >= 0 && sample < 60_000)
            {
                double was = Volatile.Read(ref _roundTrip);
                Volatile.Write(ref _roundTrip, was == 0 ? sample : was * 0.8 + sample * 0.2);
            }
            return;
        }
        _inbox.Enqueue(span.ToArray());
    }
}
