using System.Diagnostics;
using Knockabout.Engine.Hosting;
using Knockabout.Game.Common;

namespace Knockabout.Game.Net;

/// <summary>Where an online match stands.</summary>
public enum OnlinePhase
{
    /// <summary>Hosting, no opponent yet.</summary>
    Waiting,
    /// <summary>Joining, or connected and agreeing on the start.</summary>
    Connecting,
    Playing,
    /// <summary>Ended: refused, lost, out of sync or left; <see cref="OnlineMatch.Message"/> says which.</summary>
    Over,
}

/// <summary>How an online match ended.</summary>
public enum OnlineEnding
{
    /// <summary>Still on.</summary>
    None,
    /// <summary>This machine's player left (the menu, the window closed, a cancel while waiting).</summary>
    LeftHere,
    /// <summary>The other player left or went to the menu.</summary>
    LeftThere,
    /// <summary>The host turned the request away (another version, a match already on).</summary>
    Refused,
    /// <summary>The host never answered the request.</summary>
    Unreachable,
    /// <summary>No word from the other side for the link's timeout.</summary>
    Lost,
    /// <summary>The two fights' states differed.</summary>
    OutOfSync,
    /// <summary>The host's start could not be read.</summary>
    BadStart,
}

/// <summary>
/// An online fight on one machine. The host's fighter is player 1 and the joiner's player 2; the
/// fight starts from the host's seed and stored values, and both machines run the same frames at
/// 60 Hz in lockstep with input delay, each frame only once both sides' presses for it are in.
/// Every 60 frames the state hashes are compared: a mismatch ends the match on both sides with
/// "out of sync". Call <see cref="Tick"/> at 60 Hz; it runs the frame due (two while catching up).
/// </summary>
public sealed class OnlineMatch : IDisposable
{
    private const byte KindStart = 0x10;

    // How long the link's pings run before the input delay is chosen from them.
    private const int MeasureTicks = 30;

    // A stall in more than this share of a second's ticks makes the delay one frame longer when the
    // measured line calls for it; with the line as measured, only a second such stretch in a row
    // does (a burst of a busy machine's own lateness is not a worse line).
    private const int StallWindow = 60;
    private const int StallsToGrow = 12;
    private const int HeavyWindowsToGrow = 2;

    // Once the other side reports losing packets of presses, and the delay leaves less than two
    // frames beyond the one-way trip (so a lost packet has only the next one to stand in for it),
    // three packets in four go twice: a lost datagram is made good at once, at three quarters of
    // the cost in headers that sending every one twice would take.
    private const double LossToCopy = 0.01;
    private const int CopyOfEvery = 4;
    private const int CopyAfterMs = 3;
    private int _copyTicks;

    // Pings while the line is measured for the input delay, and in the fight (to see it worsen).
    private const int MeasurePingMs = 50;
    private const int FightPingMs = 2000;

    private readonly GameHost _host;
    private readonly MatchFeed _feed;
    private readonly byte[] _buffer = new byte[OnlineLink.MaxPacket];
    private int _connectedTicks;
    private bool _everConnected;
    private int _windowTicks;
    private int _windowStalls;
    private int _heavyWindows;
    private int _holdTicks;

    // A tick that comes long after the one before means this machine stopped (a scene load, a
    // busy machine): the stalls while it catches up are its own, not the line's, and earn no
    // longer delay.
    private const long LateTickMs = 50;
    private const int CatchUpTicks = 30;
    private long _lastTickMs = -1;
    private int _catchUp;

    private OnlineMatch(GameHost host, OnlineLink link, int side)
    {
        _host = host;
        _feed = MatchFeed.Of(host.World);
        Link = link;
        Side = side;
        Phase = side == 1 ? OnlinePhase.Waiting : OnlinePhase.Connecting;
        link.PingEveryMs = MeasurePingMs;
        _sendAfterUpdate = SendAfterUpdate;
    }

    private readonly Action _sendAfterUpdate;
    private bool _sentThisTick;

    public OnlineLink Link { get; }

    /// <summary>1 on the host, 2 on the joiner.</summary>
    public int Side { get; }

    public OnlinePhase Phase { get; private set; }

    public string? Message { get; private set; }

    /// <summary>How the match ended, once it has.</summary>
    public OnlineEnding Ending { get; private set; }

    public LockstepSession? Session { get; private set; }

    /// <summary>Frames run in the match so far.</summary>
    public int Frames => Session?.NextFrame ?? 0;

    /// <summary>Hosts a match on <paramref name="port"/>; the host's scenes must be registered.</summary>
    public static OnlineMatch Host(GameHost host, int port, LinkOptions? options = null) =>
        new(host, OnlineLink.Host(port, ReplayFile.BuildId, options), side: 1);

    /// <summary>Joins the match hosted at <paramref name="address"/>:<paramref name="port"/>.</summary>
    public static OnlineMatch Join(GameHost host, string address, int port, LinkOptions? options = null) =>
        new(host, OnlineLink.Join(address, port, ReplayFile.BuildId, options), side: 2);

    /// <summary>
    /// One tick of the 60 Hz clock; true when a frame of the fight ran. <paramref name="present"/>
    /// false runs it unseen and without reading the devices (a slow window catching up on ticks).
    /// </summary>
    public bool Tick(bool present = true)
    {
        if (Phase == OnlinePhase.Over) return false;
        Link.Poll();
        if (Link.State is LinkState.Refused or LinkState.Lost)
        {
            // A side that chose the menu may hear the other side close before its own frame gets there.
            if (_feed.LeftBy == Side)
            {
                End(OnlineEnding.LeftHere, "you left the match", "the other player left the match");
                return false;
            }
            var ending = Link.State == LinkState.Refused ? OnlineEnding.Refused
                : Link.ClosedByOther ? OnlineEnding.LeftThere
                : Side == 2 && !_everConnected ? OnlineEnding.Unreachable
                : OnlineEnding.Lost;
            End(ending, Link.Message ?? "connection lost");
            return false;
        }
        if (Link.State == LinkState.Connected) _everConnected = true;
        if (Phase != OnlinePhase.Playing)
        {
            Agree();
            return false;
        }
        var session = Session!;
        long nowMs = Link.NowMs;
        if (_lastTickMs >= 0 && nowMs - _lastTickMs > LateTickMs) _catchUp = CatchUpTicks;
        else if (_catchUp > 0) _catchUp--;
        _lastTickMs = nowMs;
        Drain(session);
        if (_holdTicks > 0)
        {
            // The host's start is still on its way: both sides begin their first frame together.
            _holdTicks--;
            _host.PresentOnly(keepPresses: true);
            SendInputs(session);
            return false;
        }
        if (session.DesyncFrame is { } bad)
        {
            End(OnlineEnding.OutOfSync, $"out of sync at frame {bad}");
            return false;
        }
        // Either side going to the menu ends the match for both (the choice is in the stream).
        if (_host.World.CurrentScene == SceneIndex.Menu)
        {
            if (_feed.LeftBy == Side) End(OnlineEnding.LeftHere, "you left the match", "the other player left the match");
            else End(OnlineEnding.LeftThere, "the other player left the match");
            return false;
        }

        int clockWas = session.Clock;
        session.BeginTick();
        if (session.Clock != clockWas) _tickStartMs = nowMs;
        int stallsBefore = session.Stalls;
        _sentThisTick = false;
        // The frame due, or two while catching up; only the last is drawn, and its presses go out
        // as soon as its update has read them, before the picture is drawn.
        int runnable = session.RunnableNow;
        for (int k = 0; k < runnable && session.TryAdvance(out var frame); k++)
        {
            _feed.SetNetworkFrame(frame);
            bool last = k == runnable - 1;
            _host.AfterUpdate = last ? _sendAfterUpdate : null;
            if (present && last) _host.RunFrame(MatchFeed.OnlineFrameTime);
            else _host.StepFrame(MatchFeed.OnlineFrameTime);
            _host.AfterUpdate = null;
            if (frame.Frame % LockstepSession.HashInterval == 0) session.RecordHash(frame.Frame, _host.World.Physics.StateHash());
        }
        bool ran = runnable > 0;
        if (!ran) _host.PresentOnly(keepPresses: true);
        session.EndTick();
        if (_catchUp == 0) _windowStalls += session.Stalls - stallsBefore;
        if (++_windowTicks >= StallWindow)
        {
            bool heavy = _windowStalls >= StallsToGrow;
            _heavyWindows = heavy ? _heavyWindows + 1 : 0;
            bool lineSlower = LockstepSession.DelayFor(Link.RoundTripMs) > session.InputDelay;
            if (heavy && (lineSlower || _heavyWindows >= HeavyWindowsToGrow))
            {
                session.GrowDelay();
                _heavyWindows = 0;
            }
            _windowTicks = 0;
            _windowStalls = 0;
        }
        SendAfterUpdate();
        return ran;
    }

    // This tick's presses are scheduled and everything the other side lacks goes out (once a tick).
    private void SendAfterUpdate()
    {
        if (_sentThisTick || Session is not { } session) return;
        _sentThisTick = true;
        var (buttons, choice) = _feed.TakeLocal();
        session.AddLocal(buttons, choice);
        SendInputs(session);
    }

    /// <summary>
    /// While a frame is due (or about to be) and the other side's presses for it are missing,
    /// takes in what arrives for up to <paramref name="maxMs"/> of real time; true when they came.
    /// A packet a few milliseconds late then costs nothing: the frame still runs within its tick.
    /// </summary>
    public bool WaitForPresses(double maxMs)
    {
        if (Phase != OnlinePhase.Playing || Session is not { } s || _holdTicks > 0) return false;
        if (!s.Missing || s.NextFrame > s.Clock) return false;
        long until = Stopwatch.GetTimestamp() + (long)(maxMs * Stopwatch.Frequency / 1000);
        var spin = new SpinWait();
        while (s.Missing && Stopwatch.GetTimestamp() < until)
        {
            spin.SpinOnce(sleep1Threshold: -1);
            Link.Poll();
            Drain(s);
        }
        return !s.Missing;
    }

    private void Drain(LockstepSession session)
    {
        while (Link.TryTake(out var p, out long arrived))
        {
            if (!session.Receive(p)) continue;
            // How early the newest frame came: it is due when this clock reaches it.
            if (session.TakeFrontier(out int f) && _tickStartMs >= 0)
                session.NoteMargin(_tickStartMs + (f - (session.Clock - 1)) * TickMs - arrived);
        }
        // Each report brings the other side's margin: the side whose presses come later than the
        // other's by more than a tick's worth is ahead, and holds its clock a tick.
        if (session.Reports > _reportsSeen)
        {
            _reportsSeen = session.Reports;
            double ahead = session.MarginReported - session.MarginMs;
            if (_reportsSeen >= _nextSyncReport && ahead > TickMs)
            {
                session.HoldClock();
                // The margins are averages over the last half second or so: let them settle first.
                _nextSyncReport = _reportsSeen + 2;
            }
        }
    }

    private const double TickMs = 1000.0 / 60.0;
    private const int MaxHoldTicks = 60;
    private long _tickStartMs = -1;
    private int _reportsSeen, _nextSyncReport;

    /// <summary>True while packets of presses go twice (three in four): the other side reports losses and the delay is tight.</summary>
    public bool CopyingInputs => Session is { } s && s.LossReported >= LossToCopy
        && s.InputDelay * 1000.0 / 60.0 - Link.RoundTripMs / 2 < 2 * 1000.0 / 60.0;

    private void SendInputs(LockstepSession session)
    {
        int n = session.WriteInputs(_buffer);
        if (n > 0)
        {
            Link.SendUnreliable(_buffer.AsSpan(0, n));
            if (CopyingInputs && _copyTicks++ % CopyOfEvery != CopyOfEvery - 1)
            {
                n = session.WriteInputs(_buffer, copy: true);
                Link.SendUnreliableLater(_buffer.AsSpan(0, n), CopyAfterMs);
            }
        }
        while ((n = session.WriteHash(_buffer)) > 0) Link.SendReliable(_buffer.AsSpan(0, n));
    }

    // Connected: the host measures the line, starts the fight scene from its own store and sends its
    // start values; the joiner starts the same fight from them.
    private void Agree()
    {
        if (Link.State != LinkState.Connected) return;
        Phase = OnlinePhase.Connecting;
        if (Side == 1)
        {
            if (++_connectedTicks < MeasureTicks) return;
            var prefs = _host.World.Prefs;
            prefs.SetInt(PrefKeys.InBot, 0);
            prefs.SetInt(PrefKeys.P1Rounds, 0);
            prefs.SetInt(PrefKeys.P2Rounds, 0);
            _feed.BeginOnline(1, null);
            HideAdverts();
            var loading = Stopwatch.StartNew();
            _host.Start(SceneIndex.Fight);
            double loadMs = loading.Elapsed.TotalMilliseconds;
            var start = _feed.Start ?? throw new InvalidOperationException("the fight did not start");
            // The start goes as the header of a one-frame replay: the same checked format the files use.
            // Both sides start on the host's delay; the host waits out the start's way over and the
            // joiner's load of the fight (taken to be as long as its own), so both begin together.
            int delay = LockstepSession.DelayFor(Link.RoundTripMs);
            int hold = Math.Clamp((int)Math.Ceiling((Link.RoundTripMs / 2 + loadMs) / TickMs), 0, MaxHoldTicks);
            var blob = ReplayFile.ToBytes(new ReplayData(start, 1, DateTime.UtcNow, [new MatchRun(new MatchInput(MatchFeed.OnlineFrameTime), 1)]));
            var packet = new byte[blob.Length + 3];
            packet[0] = KindStart;
            packet[1] = (byte)delay;
            packet[2] = (byte)hold;
            blob.CopyTo(packet, 3);
            Link.SendReliable(packet);
            Begin(delay, hold);
            return;
        }
        while (Link.TryTake(out var p, out long arrived))
        {
            if (p.Length < 4 || p[0] != KindStart) continue;
            int delay = p[1];
            if (delay is < 1 or > LockstepSession.MaxInputDelay)
            {
                End(OnlineEnding.BadStart, $"the host asked for an input delay of {delay} frames");
                return;
            }
            int hostHold = p[2];
            if (hostHold > MaxHoldTicks)
            {
                End(OnlineEnding.BadStart, $"the host asked to wait {hostHold} frames to begin");
                return;
            }
            MatchStart start;
            try
            {
                start = ReplayFile.FromBytes(p[3..]).Start;
            }
            catch (ReplayFileException e)
            {
                End(OnlineEnding.BadStart, "the host sent a start this game cannot read: " + e.Message);
                return;
            }
            _feed.BeginOnline(2, start);
            HideAdverts();
            _host.Start(SceneIndex.Fight);
            // The host begins its hold after the start's way over; this side begins as many ticks
            // after the start came, or as many ticks into the fight when its load took longer.
            double since = Link.NowMs - arrived + Link.RoundTripMs / 2;
            int late = (int)Math.Round(since / TickMs) - hostHold;
            Begin(delay, hold: Math.Max(0, -late));
            if (late > 0) Session!.SkipAhead(late);
            return;
        }
    }

    // The menu's banner stays down for the whole match.
    private void HideAdverts() => _host.World.FindObjectOfType<Shell.AdManager>()?.HideBanner();

    private void Begin(int delay, int hold)
    {
        Link.PingEveryMs = FightPingMs;
        Session = new LockstepSession(Side, delay, agreedStart: true);
        _holdTicks = Math.Clamp(hold, 0, MaxHoldTicks);
        Phase = OnlinePhase.Playing;
    }

    // The other side hears the second message (the first when none is given), in words meant for it.
    private void End(OnlineEnding ending, string message, string? toOther = null)
    {
        Phase = OnlinePhase.Over;
        Ending = ending;
        Message = message;
        // A desync is a bug to find: keep this side's fight so far.
        if (Session?.DesyncFrame is not null && _feed.RecordedSoFar() is { } sofar) _feed.Library?.Save(sofar);
        _feed.EndOnline();
        Link.Close(toOther ?? message);
    }

    /// <summary>Leaves the match; the other side hears of it at once.</summary>
    public void Leave()
    {
        if (Phase != OnlinePhase.Over) End(OnlineEnding.LeftHere, "you left the match", "the other player left the match");
    }

    public void Dispose()
    {
        Leave();
        Link.Dispose();
    }
}
