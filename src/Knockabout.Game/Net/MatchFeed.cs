using System.Runtime.CompilerServices;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;
using Knockabout.Engine.Preferences;
using Knockabout.Engine.Ads;
using Knockabout.Game.Common;

namespace Knockabout.Game.Net;

/// <summary>
/// The one way into a fight. Every frame of a fight passes through here as a <see cref="MatchInput"/>:
/// in live play the fight's buttons and Escape fill it and it is recorded; in a replay it comes from
/// the recording and the devices are left out. The fight's controller reads it once per frame. A fight
/// (best of three, across its reloads) starts at the first load of the fight scene with no rounds
/// won and ends when its winner is shown.
/// </summary>
public sealed class MatchFeed
{
    private static readonly ConditionalWeakTable<World, MatchFeed> Feeds = new();

    // Live frame times within a fifth of the last one are taken as that one, so a recording is made
    // of long runs of equal frames; the real time they leave out is paid back once it reaches a
    // quarter frame, so game time keeps pace with the clock.
    private const float SameFrameBand = 0.2f;
    private const double OwedTimeBand = 0.25;

    private readonly World _world;
    // Room for a long fight's runs of presses, so that recording never grows the list inside a round.
    private readonly List<MatchRun> _runs = new(1024);
    private FeedState _state;
    private MatchInput _current;
    private bool _frameOpen;
    private int _frames;
    private MatchStart? _start;

    // Online: which side this machine plays (0 offline), the host's start values on the joiner, the
    // frame the lockstep hands over, and this machine's presses gathered for the lockstep to send.
    private int _onlineSide;
    private MatchStart? _onlineStart;
    private LockstepFrame _netFrame;
    private MatchButtons _pending;
    private MatchChoice _pendingChoice;
    private float _lastDt;
    private double _owed;

    private ReplayData? _replay;
    private int _runIndex;
    private int _runLeft;
    private int _played;
    private IPreferenceStore? _playerPrefs;

    private MatchFeed(World world) => _world = world;

    private enum FeedState { Idle, Live, Replay, ReplayOver }

    /// <summary>The feed of a world, made on first use.</summary>
    public static MatchFeed Of(World world) => Feeds.GetValue(world, static w => new MatchFeed(w));

    /// <summary>Routes the host's frame times through the feed of its world.</summary>
    public static MatchFeed Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var feed = Of(host.World);
        host.FramePacer = feed.Pace;
        return feed;
    }

    /// <summary>Where finished fights are saved (the executable sets it; tests and tools leave it null).</summary>
    public ReplayLibrary? Library { get; set; }

    /// <summary>A finished live fight, recorded (and saved to <see cref="Library"/> when there is one).</summary>
    public event Action<ReplayData>? MatchRecorded;

    /// <summary>True while a live fight is being recorded.</summary>
    public bool Recording => _state == FeedState.Live;

    /// <summary>True while a replay is shown, also after its last frame (at the winner's panel).</summary>
    public bool Replaying => _state is FeedState.Replay or FeedState.ReplayOver;

    /// <summary>The replay has played its last recorded frame.</summary>
    public bool ReplayOver => _state == FeedState.ReplayOver || (_state == FeedState.Replay && _played >= _replayFrames);

    public ReplayData? Replay => _replay;

    /// <summary>Recorded frames of the replay not yet played.</summary>
    public int ReplayFramesLeft => _state == FeedState.Replay ? _replayFrames - _played : 0;

    /// <summary>Recorded frames of the replay played so far.</summary>
    public int ReplayFramesPlayed => _played;

    private int _replayFrames;

    /// <summary>Frames recorded so far in the live fight.</summary>
    public int RecordedFrames => _frames + (_frameOpen ? 1 : 0);

    /// <summary>The start values of the fight under way (live or replayed).</summary>
    public MatchStart? Start => _state == FeedState.Live ? _start : _replay?.Start;

    // ------------------------------------------------------------------ the frame

    /// <summary>The time the next frame steps by; the host calls it before each frame.</summary>
    public float Pace(float measured)
    {
        switch (_state)
        {
            case FeedState.Live when _onlineSide != 0:
                CommitFrame();
                _current = OnlineInput(_frames == 0 ? _start : null);
                _frameOpen = true;
                return OnlineFrameTime;
            case FeedState.Idle when _onlineSide != 0:
                // The fight is decided but the match goes on: the winner's card still takes both sides' choices.
                _current = OnlineInput(null);
                return OnlineFrameTime;
            case FeedState.Live:
                CommitFrame();
                float dt = Smooth(measured);
                _current = new MatchInput(dt, Start: _frames == 0 ? _start : null);
                _frameOpen = true;
                return dt;
            case FeedState.Replay:
                if (NextRecorded(out _current)) return _current.DeltaTime;
                _state = FeedState.ReplayOver;
                _current = default;
                return measured;
            default:
                _current = default;
                return measured;
        }
    }

    /// <summary>A fight button or panel control went down (live play only; a replay ignores the devices).</summary>
    public void Press(MatchButtons buttons)
    {
        if (_state is FeedState.Replay or FeedState.ReplayOver) return;
        if (_onlineSide != 0)
        {
            _pending |= buttons;
            return;
        }
        _current = _current with { Buttons = _current.Buttons | buttons };
    }

    public void Choose(MatchChoice choice)
    {
        if (_state is FeedState.Replay or FeedState.ReplayOver) return;
        if (_onlineSide != 0)
        {
            if (_pendingChoice != MatchChoice.None) return;
            _pendingChoice = choice;
            if (choice == MatchChoice.FightAgain) _rematchAskedHere = true;
            return;
        }
        // The first choice of a frame stands; two panels cannot both be up.
        if (_current.Choice == MatchChoice.None) _current = _current with { Choice = choice };
    }

    /// <summary>This frame's input, for the fight's controller. Live play adds Escape from the keyboard here.</summary>
    public MatchInput Read()
    {
        if (_state is FeedState.Replay or FeedState.ReplayOver) return _current;
        if (_onlineSide != 0)
        {
            // Online the frame is the lockstep's; Escape here goes out with this machine's presses.
            if (_world.Input.IsKeyDown(Key.Escape)) _pending |= MatchButtons.Escape;
            return _current;
        }
        if (_world.Ads.Showing is not null)
        {
            // Under a full-screen advert the keys are the advert's; the fight sees nothing of them.
            _current = _current with { Buttons = MatchButtons.None, Choice = MatchChoice.None };
        }
        else if (_world.Input.IsKeyDown(Key.Escape))
        {
            _current = _current with { Buttons = _current.Buttons | MatchButtons.Escape };
        }
        var input = _current;
        // Pointer and key presses outside a fight still reach the controller, they are just not kept.
        if (_state != FeedState.Live) _current = default;
        return input;
    }

    private void CommitFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        var frame = _current.WithoutStart;
        _frames++;
        if (_runs.Count > 0 && _runs[^1].Input == frame)
        {
            _runs[^1] = _runs[^1] with { Count = _runs[^1].Count + 1 };
            return;
        }
        _runs.Add(new MatchRun(frame, 1));
    }

    private float Smooth(float measured)
    {
        if (!float.IsFinite(measured) || measured < 0f) measured = 0f;
        _owed += measured;
        float last = _lastDt;
        if (last > 0f && MathF.Abs(measured - last) <= last * SameFrameBand && Math.Abs(_owed - last) <= last * OwedTimeBand)
        {
            _owed -= last;
            return last;
        }
        float dt = (float)_owed;
        _owed -= dt;
        _lastDt = measured;
        return dt;
    }

    private bool NextRecorded(out MatchInput input)
    {
        var runs = _replay!.Runs;
        while (_runLeft == 0)
        {
            if (_runIndex >= runs.Count)
            {
                input = default;
                return false;
            }
            _runLeft = runs[_runIndex++].Count;
        }
        _runLeft--;
        _played++;
        input = runs[_runIndex - 1].Input;
        return true;
    }

    // ------------------------------------------------------------------ online

    /// <summary>The fixed step of an online fight: both machines run the same frames at 60 Hz.</summary>
    public const float OnlineFrameTime = 1f / 60f;

    /// <summary>1 on the host, 2 on the joiner, 0 outside an online match.</summary>
    public int OnlineSide => _onlineSide;

    // Fight again needs both sides: each side's ask stands until the other's arrives (or the next
    // fight is decided), and only then does the frame carry the choice.
    private bool _rematch1, _rematch2, _rematchAskedHere;

    /// <summary>The side that chose the menu in this online match (0: neither yet).</summary>
    public int LeftBy { get; private set; }

    /// <summary>Side <paramref name="side"/> has asked to fight again, as both machines know it.</summary>
    public bool RematchAsked(int side) => side == 1 ? _rematch1 : side == 2 && _rematch2;

    /// <summary>This machine's player has asked to fight again (shown at once, before the other side hears of it).</summary>
    public bool RematchAskedHere => _onlineSide != 0 && (_rematchAskedHere || RematchAsked(_onlineSide));

    private MatchInput OnlineInput(MatchStart? start)
    {
        var f = _netFrame;
        var c1 = (MatchChoice)f.Choice1;
        var c2 = (MatchChoice)f.Choice2;
        if (c1 == MatchChoice.None && c2 == MatchChoice.None) c1 = (MatchChoice)f.Choice;
        if (c1 == MatchChoice.FightAgain) _rematch1 = true;
        if (c2 == MatchChoice.FightAgain) _rematch2 = true;
        // Any other choice goes as it came, player 1's first.
        var choice = c1 is not (MatchChoice.None or MatchChoice.FightAgain) ? c1
            : c2 is not (MatchChoice.None or MatchChoice.FightAgain) ? c2 : MatchChoice.None;
        if (choice == MatchChoice.Menu && LeftBy == 0) LeftBy = c1 == MatchChoice.Menu ? 1 : 2;
        if (choice == MatchChoice.None && _rematch1 && _rematch2)
        {
            choice = MatchChoice.FightAgain;
            ClearRematch();
        }
        return new MatchInput(OnlineFrameTime, (MatchButtons)f.Buttons, choice, Start: start);
    }

    private void ClearRematch()
    {
        _rematch1 = false;
        _rematch2 = false;
        _rematchAskedHere = false;
    }

    /// <summary>
    /// Begins an online match on this machine: the next load of the fight scene starts its fight
    /// (on the joiner with the host's start values). From now on presses go to the lockstep, and
    /// each frame runs what <see cref="SetNetworkFrame"/> hands over.
    /// </summary>
    public void BeginOnline(int side, MatchStart? hostStart)
    {
        if (side is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(side));
        Abandon();
        StopReplay();
        _onlineSide = side;
        _onlineStart = side == 2 ? hostStart ?? throw new ArgumentNullException(nameof(hostStart)) : null;
        ClearRematch();
        LeftBy = 0;
        _netFrame = default;
        _current = default;
        _pending = MatchButtons.None;
        _pendingChoice = MatchChoice.None;
    }

    /// <summary>The online match is over: the player's own store is back and live play reads the devices again.</summary>
    public void EndOnline()
    {
        if (_onlineSide == 0) return;
        _onlineSide = 0;
        _onlineStart = null;
        ClearRematch();
        _current = default;
        if (_state == FeedState.Live && _frames > 0) CommitFrame();
        _state = FeedState.Idle;
        if (_playerPrefs is not null)
        {
            _world.UsePreferences(_playerPrefs);
            _playerPrefs = null;
        }
    }

    /// <summary>The frame the next <see cref="Pace"/> runs, as both machines agreed on it.</summary>
    public void SetNetworkFrame(LockstepFrame frame) => _netFrame = frame;

    /// <summary>This machine's presses since the last call, as its own side's buttons (either key pair drives its fighter).</summary>
    public (byte Buttons, byte Choice) TakeLocal()
    {
        var b = _pending;
        bool jump = (b & (MatchButtons.Jump1 | MatchButtons.Jump2)) != 0;
        bool punch = (b & (MatchButtons.Punch1 | MatchButtons.Punch2)) != 0;
        var own = (b & MatchButtons.Escape)
            | (jump ? (_onlineSide == 1 ? MatchButtons.Jump1 : MatchButtons.Jump2) : MatchButtons.None)
            | (punch ? (_onlineSide == 1 ? MatchButtons.Punch1 : MatchButtons.Punch2) : MatchButtons.None);
        var choice = _pendingChoice;
        _pending = MatchButtons.None;
        _pendingChoice = MatchChoice.None;
        return ((byte)own, (byte)choice);
    }

    // ------------------------------------------------------------------ the fight's start and end

    /// <summary>
    /// The fight scene is about to be built. A load with no rounds won (or a finished fight's counts)
    /// starts a new fight: the random source gets a fresh seed and the stored values are taken as the
    /// fight's start values. A replay puts its own start values in place instead.
    /// </summary>
    public void BeginFightScene()
    {
        if (_onlineStart is { } hostStart)
        {
            // The joiner's first fight load: the host's start values, in a store of its own.
            _onlineStart = null;
            ApplyStart(hostStart);
            _start = hostStart;
            _runs.Clear();
            _frames = 0;
            _frameOpen = false;
            _state = FeedState.Live;
            return;
        }
        if (Replaying)
        {
            if (!_replayFromStart) return;
            _replayFromStart = false;
            _state = FeedState.Replay;
            _runIndex = 0;
            _runLeft = 0;
            _played = 0;
            ApplyStart(_replay!.Start);
            return;
        }
        var prefs = _world.Prefs;
        int p1 = prefs.GetInt(PrefKeys.P1Rounds, 0);
        int p2 = prefs.GetInt(PrefKeys.P2Rounds, 0);
        bool fresh = (p1 == 0 && p2 == 0) || p1 > 1 || p2 > 1;
        if (_state == FeedState.Live && !fresh) return; // the next round of the fight under way

        // The sequence is taken up where it stands (no fresh seed), so a recorded fight plays as an unrecorded one would.
        _start = new MatchStart(_world.Random.Seed,
            prefs.GetInt(PrefKeys.InBot, 0), p1, p2,
            prefs.GetInt(PrefKeys.WhatRoom, 0), prefs.GetInt(PrefKeys.WhatBack, 0), prefs.GetInt(PrefKeys.WhatColor, 0),
            prefs.GetInt(PrefKeys.Punchness, 0), prefs.GetInt(PrefKeys.Jumpness, 0), prefs.GetInt(PrefKeys.LastPunchness, 0),
            _world.Time.Clock, _world.Random.State);
        _runs.Clear();
        _frames = 0;
        _frameOpen = false;
        _state = FeedState.Live;
    }

    private bool _replayFromStart;

    /// <summary>The fight has been decided and its winner's panel is up: the recording is complete.</summary>
    public void EndFight(int winner)
    {
        // Asks to fight again count from the winner's card on (both machines show it on the same frame).
        ClearRematch();
        if (_state != FeedState.Live) return;
        CommitFrame();
        _state = FeedState.Idle;
        var replay = new ReplayData(_start!, winner, DateTime.UtcNow, [.. _runs]);
        _runs.Clear();
        Library?.Save(replay);
        MatchRecorded?.Invoke(replay);
    }

    /// <summary>
    /// The live fight recorded so far, up to the frame that ran last (winner 0: not decided yet), for
    /// checks that compare a replay with the live state at any frame.
    /// </summary>
    public ReplayData? RecordedSoFar()
    {
        if (_state != FeedState.Live) return null;
        var runs = new List<MatchRun>(_runs);
        if (_frameOpen) runs.Add(new MatchRun(_current.WithoutStart, 1));
        return new ReplayData(_start!, 0, DateTime.UtcNow, runs);
    }

    /// <summary>The fight was left before it was decided (to the menu, or fought again from the pause panel).</summary>
    public void Abandon()
    {
        if (_state != FeedState.Live) return;
        _state = FeedState.Idle;
        _runs.Clear();
        _frameOpen = false;
    }

    // ------------------------------------------------------------------ replays

    /// <summary>
    /// Shows a replay from its first frame: the fight scene loads at once with the replay's start
    /// values in a store of its own, so the player's stored values are neither read nor changed.
    /// </summary>
    public void PlayReplay(ReplayData replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Abandon();
        _replay = replay;
        _replayFrames = replay.FrameCount;
        _state = FeedState.Replay;
        _replayFromStart = true;
        _world.LoadScene(SceneIndex.Fight);
    }

    /// <summary>The next load of the fight scene plays the replay shown last again from its start.</summary>
    public void RewindReplay()
    {
        if (!Replaying) return;
        _state = FeedState.ReplayOver;
        _replayFromStart = true;
    }

    /// <summary>No more recorded frames: the viewer is leaving the replay.</summary>
    public void CutReplay()
    {
        if (_state == FeedState.Replay) _state = FeedState.ReplayOver;
    }

    /// <summary>The menu is about to be built: any fight, recorded or replayed, is over.</summary>
    public void BeginMenuScene()
    {
        Abandon();
        StopReplay();
    }

    /// <summary>Ends the replay: the player's own store is back in place.</summary>
    public void StopReplay()
    {
        if (!Replaying) return;
        _state = FeedState.Idle;
        if (_playerPrefs is not null)
        {
            _world.UsePreferences(_playerPrefs);
            _playerPrefs = null;
        }
    }

    private void ApplyStart(MatchStart s)
    {
        var store = new MemoryPreferenceStore();
        var player = _playerPrefs ?? _world.Prefs;
        // Sound and music are the player's own switches, not part of the fight.
        store.SetInt(PrefKeys.WhatSound, player.GetInt(PrefKeys.WhatSound, 1));
        store.SetInt(PrefKeys.WhatMusic, player.GetInt(PrefKeys.WhatMusic, 1));
        store.SetInt(AdService.RemovedKey, player.GetInt(AdService.RemovedKey, 0));
        store.SetInt(PrefKeys.InBot, s.InBot);
        store.SetInt(PrefKeys.P1Rounds, s.P1Rounds);
        store.SetInt(PrefKeys.P2Rounds, s.P2Rounds);
        store.SetInt(PrefKeys.WhatRoom, s.WhatRoom);
        store.SetInt(PrefKeys.WhatBack, s.WhatBack);
        store.SetInt(PrefKeys.WhatColor, s.WhatColor);
        store.SetInt(PrefKeys.Punchness, s.Punchness);
        store.SetInt(PrefKeys.Jumpness, s.Jumpness);
        store.SetInt(PrefKeys.LastPunchness, s.LastPunchness);
        var old = _world.UsePreferences(store);
        _playerPrefs ??= old;
        _world.Random.Reseed(s.Seed);
        _world.Random.State = s.Random;
        _world.Time.SetClock(s.Clock);
    }
}

/// <summary>Equal frames in a row: the input and how many frames it held.</summary>
public readonly record struct MatchRun(MatchInput Input, int Count);

/// <summary>A recorded fight: its start values, its frames as runs, who won and when it was played.</summary>
public sealed record ReplayData(MatchStart Start, int Winner, DateTime RecordedAt, IReadOnlyList<MatchRun> Runs)
{
    public int FrameCount
    {
        get
        {
            int n = 0;
            foreach (var r in Runs) n += r.Count;
            return n;
        }
    }

    /// <summary>Game time the recording covers, in real seconds of its frames.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            foreach (var r in Runs) s += (double)r.Input.DeltaTime * r.Count;
            return s;
        }
    }
}
