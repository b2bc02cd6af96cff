using System.Buffers.Binary;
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
/// Test and tuning knobs of a link: a simulated bad line (each packet that reaches this side is held
/// for a random time between the two latencies, timed from its arrival; unreliable ones are lost at
/// the given rate) and the silence that ends the link. The library's own simulation exists only in
/// its debug builds, so the line is simulated here, behind it; holding at the receiving end keeps
/// the line's timing exact however late a busy machine's threads run.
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
/// both versions (the game's version and a short build id). Packets go unreliably (presses, sent
/// again until acknowledged) or reliably (hash reports, the start, leaving). Each packet is stamped
/// with the moment it arrived; pings are answered at the next poll with the time they waited there,
/// so the round trip measured is the line's and not the two sides' frame rhythm.
/// </summary>
public sealed class OnlineLink : IDisposable
{
    public const int DefaultPort = 27960;
    public const ushort ProtocolVersion = 3;

    /// <summary>The game's version as players see it (the build id tells apart builds of one version).</summary>
    public static string GameVersion { get; } = ReadGameVersion();

    private static string ReadGameVersion()
    {
        var v = typeof(OnlineLink).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = typeof(OnlineLink).Assembly.GetName().Version?.ToString(3) ?? "0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>A version as the refusal names it: the game's version and the first 8 digits of the build id.</summary>
    public static string VersionName(string version, ulong buildId) => $"{version} (build {buildId:x16}"[..^8] + ")";

    /// <summary>IPv4 and UDP headers, on top of each datagram's own bytes.</summary>
    public const int IpUdpHeaderBytes = 28;

    /// <summary>The largest packet taken from the other side; anything longer is dropped.</summary>
    public const int MaxPacket = 1024;

    private static readonly byte[] Magic = "KBON"u8.ToArray();
    private const int HelloFixed = 4 + 2 + 8;
    private const int MaxVersionBytes = 40;

    private readonly NetManager _net;
    private readonly EventBasedNetListener _events = new();
    private readonly ulong _buildId;
    private readonly string _version;
    // Filled as the poll lets them in (held ones once due), emptied by the game's frame.
    private readonly Queue<(byte[] Packet, int Length, long Arrived)> _inbox = new();
    private readonly bool _hosting;
    private NetPeer? _peer;
    private readonly LinkOptions _options;
    private readonly Random _line = new(1);
    // Datagrams as they arrived on the library's receive thread, with when they are let in.
    private readonly List<(long Due, byte[] Packet, int Length)> _held = [];
    // Buffers for what arrives, used again (under the lock of the held list): a match allocates nothing per packet.
    private readonly Stack<byte[]> _spare = new();
    private byte[]? _lent;
    private long _lastReliableDue;
    private long _lastArrivalStamp, _lastArrivalMs;
    private bool _datagramLost;
    private int _datagramLatency;
    // A copy of a packet waiting to go a few milliseconds after it, in a datagram of its own.
    private readonly byte[] _copy = new byte[MaxPacket];
    private int _copyLength;
    private Timer? _copyTimer;
    private static readonly Stopwatch Wall = Stopwatch.StartNew();
    private long _lastPing = long.MinValue / 2;
    private double _roundTrip;

    // Link-level packets, never handed to the match: a ping carries the sender's clock, a pong
    // echoes it with the time the ping waited for the poll that answered it.
    private const byte KindPing = 0xF0;
    private const byte KindPong = 0xF1;
    private const int PingLength = 5;
    private const int PongLength = 7;

    private long Now => _options.ClockMs?.Invoke() ?? Wall.ElapsedMilliseconds;

    /// <summary>How often the link pings (the round trip is measured from the pongs); the match pings fast while it measures.</summary>
    public int PingEveryMs { get; set; } = 1000;

    /// <summary>The link's clock in milliseconds (the test's own when it gave one).</summary>
    public long NowMs => Now;

    private OnlineLink(bool hosting, ulong buildId, string? version, LinkOptions? options)
    {
        _hosting = hosting;
        _buildId = buildId;
        _version = version ?? GameVersion;
        _options = options ?? new LinkOptions();
        _net = new NetManager(_events)
        {
            DisconnectTimeout = _options.TimeoutMs,
            // The library's own keep-alive; the match's packets flow all the time anyway.
            PingInterval = Math.Clamp(_options.TimeoutMs / 2, 100, 2000),
            UnconnectedMessagesEnabled = false,
            AutoRecycle = true,
            UpdateTime = 5,
            // Datagrams are taken (and stamped) as they arrive, not at the next frame's poll.
            UnsyncedReceiveEvent = true,
            // What goes on the wire, library packets included, for the line's true cost.
            EnableStatistics = true,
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

    /// <summary>Bytes of the game's own packets sent (what the match and the pings hand over, before any header).</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Datagrams of the game's own handed to the network (copies included).</summary>
    public long PacketsSent => Interlocked.Read(ref _packetsSent);

    /// <summary>
    /// Everything this side put on the wire: every datagram the library sent (the game's, its
    /// acknowledgements, pings and connection packets, with the library's headers) and the IPv4
    /// and UDP headers of each.
    /// </summary>
    public long WireBytesSent
    {
        get
        {
            var st = _net.Statistics;
            return st.BytesSent + IpUdpHeaderBytes * st.PacketsSent;
        }
    }

    /// <summary>Datagrams of any kind this side put on the wire.</summary>
    public long WirePacketsSent => _net.Statistics.PacketsSent;

    private long _bytesSent;
    private long _packetsSent;
    private long _bytesReceived;
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Packets of the other side's that reached this side (before a simulated line lost or held any).</summary>
    public long PacketsReceived => Interlocked.Read(ref _packetsReceived);

    private long _packetsReceived;

    /// <summary>Starts hosting on <paramref name="port"/> (0: any free port).</summary>
    public static OnlineLink Host(int port, ulong buildId, LinkOptions? options = null, string? version = null)
    {
        var link = new OnlineLink(hosting: true, buildId, version, options);
        if (!link._net.Start(IPAddress.Any, IPAddress.IPv6Any, port))
        {
            link.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        link.State = LinkState.Waiting;
        return link;
    }

    /// <summary>Asks the host at <paramref name="address"/>:<paramref name="port"/> for the match.</summary>
    public static OnlineLink Join(string address, int port, ulong buildId, LinkOptions? options = null, string? version = null)
    {
        var link = new OnlineLink(hosting: false, buildId, version, options);
        link._net.Start();
        var hello = new NetDataWriter();
        hello.Put(Magic);
        hello.Put(ProtocolVersion);
        hello.Put(buildId);
        var name = Encoding.UTF8.GetBytes(link._version);
        if (name.Length > MaxVersionBytes) name = name[..MaxVersionBytes];
        hello.Put((byte)name.Length);
        hello.Put(name);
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
        ReturnLent();
        _net.PollEvents();
        long now = Now;
        // Let in what has arrived (on a simulated line, what is due), oldest first: pings are
        // answered here, pongs give the round trip, the rest waits for the match.
        lock (_held)
        {
            while (true)
            {
                int at = -1;
                for (int i = 0; i < _held.Count; i++)
                    if (_held[i].Due <= now && (at < 0 || _held[i].Due < _held[at].Due)) at = i;
                if (at < 0) break;
                var (due, packet, length) = _held[at];
                _held.RemoveAt(at);
                LetIn(packet, length, due, now);
            }
        }
        if (State == LinkState.Connected && now - _lastPing >= PingEveryMs)
        {
            _lastPing = now;
            Span<byte> ping = stackalloc byte[PingLength];
            ping[0] = KindPing;
            BinaryPrimitives.WriteUInt32LittleEndian(ping[1..], (uint)now);
            SendNow(ping, DeliveryMethod.Unreliable);
        }
    }

    // Under the lock of the held list.
    private void LetIn(byte[] packet, int length, long arrived, long now)
    {
        if (packet[0] == KindPing && length == PingLength)
        {
            Span<byte> pong = stackalloc byte[PongLength];
            pong[0] = KindPong;
            packet.AsSpan(1, 4).CopyTo(pong[1..]);
            BinaryPrimitives.WriteUInt16LittleEndian(pong[5..], (ushort)Math.Clamp(now - arrived, 0, ushort.MaxValue));
            SendNow(pong, DeliveryMethod.Unreliable);
            _spare.Push(packet);
            return;
        }
        if (packet[0] == KindPong && length == PongLength)
        {
            long sent = (uint)BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(1));
            long sample = (uint)((uint)arrived - (uint)sent) - BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(5));
            if (sample >= 0 && sample < 60_000)
            {
                double was = Volatile.Read(ref _roundTrip);
                Volatile.Write(ref _roundTrip, was == 0 ? sample : was * 0.8 + sample * 0.2);
            }
            _spare.Push(packet);
            return;
        }
        _inbox.Enqueue((packet, length, arrived));
    }

    private void ReturnLent()
    {
        if (_lent is null) return;
        lock (_held) _spare.Push(_lent);
        _lent = null;
    }

    /// <summary>The next packet the other side sent, oldest first.</summary>
    public bool TryReceive(out byte[] packet)
    {
        bool got = TryTake(out var span, out _);
        packet = got ? span.ToArray() : null!;
        return got;
    }

    /// <summary>
    /// The next packet the other side sent and when it arrived (by the link's clock), without a
    /// copy: it stays valid until the next take or poll.
    /// </summary>
    public bool TryTake(out ReadOnlySpan<byte> packet, out long arrivedMs)
    {
        ReturnLent();
        if (_inbox.TryDequeue(out var item))
        {
            _lent = item.Packet;
            packet = item.Packet.AsSpan(0, item.Length);
            arrivedMs = item.Arrived;
            return true;
        }
        packet = default;
        arrivedMs = 0;
        return false;
    }

    public void SendUnreliable(ReadOnlySpan<byte> packet) => SendNow(packet, DeliveryMethod.Unreliable);

    public void SendReliable(ReadOnlySpan<byte> packet) => SendNow(packet, DeliveryMethod.ReliableOrdered);

    /// <summary>
    /// Sends a copy of a packet unreliably <paramref name="afterMs"/> from now, so that it leaves in
    /// a datagram of its own (the library packs what is sent together into one); a copy still
    /// waiting is replaced.
    /// </summary>
    public void SendUnreliableLater(ReadOnlySpan<byte> packet, int afterMs)
    {
        if (packet.Length == 0 || packet.Length > MaxPacket) return;
        lock (_copy)
        {
            packet.CopyTo(_copy);
            _copyLength = packet.Length;
            _copyTimer ??= new Timer(_ => SendCopy(), null, Timeout.Infinite, Timeout.Infinite);
            _copyTimer.Change(Math.Max(1, afterMs), Timeout.Infinite);
        }
    }

    private void SendCopy()
    {
        lock (_copy)
        {
            if (_copyLength == 0) return;
            SendNow(_copy.AsSpan(0, _copyLength), DeliveryMethod.Unreliable);
            _copyLength = 0;
        }
    }

    private void SendNow(ReadOnlySpan<byte> packet, DeliveryMethod how)
    {
        var peer = _peer;
        if (peer is null || State != LinkState.Connected || packet.Length == 0) return;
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
        lock (_copy)
        {
            _copyTimer?.Dispose();
            _copyTimer = null;
            _copyLength = 0;
        }
        if (State == LinkState.Closed) return;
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
        if (data.Length < HelloFixed || !data[..4].SequenceEqual(Magic))
        {
            Interlocked.Increment(ref _dropped);
            request.Reject(Encoding.UTF8.GetBytes("not a Knockabout request"));
            return;
        }
        ushort protocol = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        ulong build = BinaryPrimitives.ReadUInt64LittleEndian(data[6..]);
        // Since protocol 3 the request also names the game's version; an older one is named by its protocol.
        string? theirVersion = null;
        if (data.Length > HelloFixed && data[HelloFixed] <= MaxVersionBytes && data.Length == HelloFixed + 1 + data[HelloFixed])
        {
            try
            {
                theirVersion = new UTF8Encoding(false, true).GetString(data.Slice(HelloFixed + 1, data[HelloFixed]));
            }
            catch (DecoderFallbackException)
            {
                theirVersion = null;
            }
            if (theirVersion is not null && (theirVersion.Length == 0 || theirVersion.Any(char.IsControl))) theirVersion = null;
        }
        if (protocol != ProtocolVersion || build != _buildId || theirVersion is null)
        {
            Interlocked.Increment(ref _dropped);
            string mine = VersionName(_version, _buildId);
            string theirs = theirVersion is not null && protocol == ProtocolVersion ? VersionName(theirVersion, build)
                : theirVersion is not null ? $"{VersionName(theirVersion, build)}, online protocol {protocol}"
                : $"an older one (online protocol {protocol})";
            LastRefusal = $"turned away a player with another version: Knockabout {theirs}; this is {mine}";
            request.Reject(Encoding.UTF8.GetBytes($"version mismatch: the host has Knockabout {mine}, you have {theirs}"));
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
        Interlocked.Increment(ref _packetsReceived);
        var data = reader.GetRemainingBytesSpan();
        var o = _options;
        long now = Now;
        lock (_held)
        {
            long due = now;
            if (o.SimulatedMaxLatencyMs > 0 || o.SimulatedLossPercent > 0)
            {
                // The library packs packets sent together into one datagram and hands them over one by
                // one at once: those share their datagram's fate, lost or late together.
                long stamp = Stopwatch.GetTimestamp();
                bool sameDatagram = stamp - _lastArrivalStamp < Stopwatch.Frequency / 5000 && now == _lastArrivalMs;
                _lastArrivalStamp = stamp;
                _lastArrivalMs = now;
                if (!sameDatagram)
                {
                    _datagramLost = _line.Next(100) < o.SimulatedLossPercent;
                    _datagramLatency = _line.Next(o.SimulatedMinLatencyMs, Math.Max(o.SimulatedMinLatencyMs, o.SimulatedMaxLatencyMs) + 1);
                }
                if (how == DeliveryMethod.Unreliable && _datagramLost) return;
                due += _datagramLatency;
                // Reliable packets keep their order: none is let in before one that came earlier.
                if (how != DeliveryMethod.Unreliable)
                {
                    due = Math.Max(due, _lastReliableDue);
                    _lastReliableDue = due;
                }
            }
            var packet = _spare.Count > 0 ? _spare.Pop() : new byte[MaxPacket];
            data.CopyTo(packet);
            _held.Add((due, packet, n));
        }
    }
}
