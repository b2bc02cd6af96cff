using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Game.Common;

namespace Knockabout.Game.Net;

/// <summary>What the player is told when an online match ends: a short title and a line under it.</summary>
public sealed record OnlineNotice(string Title, string Text);

/// <summary>
/// Online play in a running game: the menu (or the command line) hosts or joins, and the window's
/// frame loop calls <see cref="Frame"/> instead of running its frames itself. While nobody is
/// connected the menu goes on as usual; once the match is on, the lockstep runs the fight's frames;
/// when it ends the game is back in the menu, which shows why (unless this player chose to leave).
/// </summary>
public sealed class OnlinePlay : IDisposable
{
    private static readonly ConditionalWeakTable<World, OnlinePlay> Plays = new();

    private readonly GameHost _host;
    private readonly ReplayViewer _viewer;
    private OnlineNotice? _notice;

    private OnlinePlay(GameHost host)
    {
        _host = host;
        _viewer = new ReplayViewer(host, MatchFeed.Of(host.World));
    }

    /// <summary>Makes the online play of a host's world (once; later calls give the same one).</summary>
    public static OnlinePlay Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var play = Plays.GetValue(host.World, _ => new OnlinePlay(host));
        return play;
    }

    /// <summary>The online play of a world, when its loop has one (the window's does; bare test hosts do not).</summary>
    public static OnlinePlay? Of(World world) => Plays.TryGetValue(world, out var p) ? p : null;

    /// <summary>The line the matches use (a simulated bad one in tests); null: the plain network.</summary>
    public LinkOptions? Options { get; set; }

    /// <summary>The match being hosted, joined or fought; null when none.</summary>
    public OnlineMatch? Match { get; private set; }

    /// <summary>"address:port" being joined.</summary>
    public string? Target { get; private set; }

    /// <summary>The replay keys of the loop, for a replay watched between matches.</summary>
    public ReplayViewer Viewer => _viewer;

    /// <summary>One line for the terminal about what the match is doing.</summary>
    public event Action<string>? Said;

    /// <summary>True while a match is hosted, joined or fought.</summary>
    public bool Busy => Match is not null;

    /// <summary>Starts hosting on <paramref name="port"/>; null when it listens, else why it cannot (for the player).</summary>
    public string? Host(int port)
    {
        if (Busy) return "a match is already on";
        if (port is < 0 or > 65535) return $"{port} is not a port (1 to 65535)";
        try
        {
            Match = OnlineMatch.Host(_host, port, Options);
        }
        catch (SocketException e)
        {
            return $"port {port} cannot be opened ({e.Message})";
        }
        _notice = null;
        Say($"hosting on port {Match.Link.Port}; join with one of: {string.Join(", ", OnlineLink.LocalAddresses().Select(a => $"{a}:{Match.Link.Port}"))}");
        return null;
    }

    /// <summary>Asks the host at <paramref name="address"/>:<paramref name="port"/> for the match.</summary>
    public void Join(string address, int port)
    {
        if (Busy) return;
        _notice = null;
        Target = address.Contains(':') ? $"[{address}]:{port}" : $"{address}:{port}";
        try
        {
            Match = OnlineMatch.Join(_host, address, port, Options);
        }
        catch (SocketException e)
        {
            _notice = new OnlineNotice("COULD NOT JOIN", $"{Target}: {e.Message}");
            return;
        }
        Say($"joining {Target}");
    }

    /// <summary>Stops hosting or joining, or leaves the match; the other side hears of it.</summary>
    public void Cancel()
    {
        if (Match is not { } m) return;
        m.Leave();
        Finish(m);
    }

    /// <summary>The notice of the last match that ended, once; null when there is none (or the player left by choice).</summary>
    public OnlineNotice? TakeNotice()
    {
        var n = _notice;
        _notice = null;
        return n;
    }

    /// <summary>One frame of the window's loop, <paramref name="measured"/> real seconds after the last.</summary>
    public void Frame(float measured)
    {
        if (Match is not { } m)
        {
            _viewer.Tick(measured);
            return;
        }
        var before = m.Phase;
        if (before == OnlinePhase.Playing)
        {
            // The frame after the fight was loaded owes nothing for the load: the start already allowed for it.
            PlayTicks(m, _fresh ? (float)Tick : measured);
            _fresh = false;
        }
        else
        {
            _owed = 0;
            m.Tick();
            _fresh = true;
        }
        if (before != OnlinePhase.Playing && m.Phase == OnlinePhase.Playing)
            Say($"connected, input delay {m.Session!.InputDelay} frames");
        if (m.Phase == OnlinePhase.Over)
        {
            Finish(m);
            return;
        }
        // Waiting for the other side the menu goes on as usual; in the match the lockstep ran the frame.
        if (m.Phase != OnlinePhase.Playing) _viewer.Tick(measured);
    }

    // The fight's ticks keep the 60 Hz clock whatever the window's rate: a window slower than that
    // runs the ticks it owes unseen, one drawn; faster than that, a frame may pass without one.
    private const double Tick = 1.0 / 60.0;
    private const int MaxTicksPerFrame = 4;
    private double _owed;
    private bool _fresh;

    /// <summary>
    /// How long a tick may wait for the other side's presses before its frame counts as stalled:
    /// a packet this much late still makes the frame of its tick, drawn in the same window frame
    /// (the wait takes time the frame would spend waiting for the screen).
    /// </summary>
    public const double LateFrameMs = 12;

    private void PlayTicks(OnlineMatch m, float measured)
    {
        _owed = Math.Min(_owed + (float.IsFinite(measured) && measured > 0f ? measured : 0f), MaxTicksPerFrame * Tick);
        if (_owed < Tick * 0.5)
        {
            _host.PresentOnly(keepPresses: true);
            return;
        }
        int ticks = Math.Max(1, (int)((_owed + Tick * 0.5) / Tick));
        for (int i = 0; i < ticks && m.Phase == OnlinePhase.Playing; i++)
        {
            // Only the last tick reads the devices and is drawn; it may wait a little for the other side.
            bool last = i == ticks - 1;
            if (last) m.WaitForPresses(LateFrameMs);
            m.Tick(present: last);
            _owed -= Tick;
        }
        // A stalled frame is run by a later tick, two a tick, once the presses come.
    }

    private void Finish(OnlineMatch m)
    {
        Say(m.Message ?? "the match is over");
        _notice = Notice(m);
        Match = null;
        m.Dispose();
        // Whatever was on the screen, the game goes on in the menu, which shows the notice.
        if (_host.World.CurrentScene != SceneIndex.Menu) _host.Start(SceneIndex.Menu);
    }

    private OnlineNotice? Notice(OnlineMatch m)
    {
        string text = m.Message ?? "";
        return m.Ending switch
        {
            OnlineEnding.LeftHere => null,
            OnlineEnding.LeftThere => new OnlineNotice("MATCH OVER", "the other player left the match"),
            OnlineEnding.OutOfSync => new OnlineNotice("OUT OF SYNC",
                $"{text}: the two games no longer agreed, so the match was stopped; both kept a replay of it"),
            OnlineEnding.Refused when text.Contains("already on", StringComparison.Ordinal) =>
                new OnlineNotice("MATCH FULL", $"{Target}: the host is already in a match"),
            OnlineEnding.Refused => new OnlineNotice("REFUSED", text),
            OnlineEnding.Unreachable => new OnlineNotice("COULD NOT JOIN", $"{Target}: {text}"),
            OnlineEnding.Lost => new OnlineNotice("CONNECTION LOST", m.Phase == OnlinePhase.Over && m.Session is null
                ? "the line went quiet before the fight could start"
                : $"no word from the other player for {(Options?.TimeoutMs ?? new LinkOptions().TimeoutMs) / 1000} seconds"),
            _ => new OnlineNotice("MATCH OVER", text),
        };
    }

    private void Say(string line) => Said?.Invoke(line);

    public void Dispose()
    {
        if (Match is { } m)
        {
            Match = null;
            m.Dispose();
        }
    }
}
