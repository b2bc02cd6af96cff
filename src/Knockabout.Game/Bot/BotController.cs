using Knockabout.Engine;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Bot;

/// <summary>
/// The computer opponent beside one fighter: decides when to jump and when to punch from the
/// distance to player 1, player 1's side and height, and its own running direction.
/// </summary>
public class BotController : Behaviour
{
    public List<int> PunchList = [];
    public List<int> UsepunchList = [];
    public int WhatLastPunch;
    public int Punchness;
    public float MinPunchFront;
    public float MaxPunchFront;
    public float MinPunchWait;
    public float MaxPunchWait;
    public float PunchnessMin1;
    public float PunchnessMax1;
    public float PunchnessMin2;
    public float PunchnessMax2;
    public float PunchnessMin3;
    public float PunchnessMax3;
    public float PunchnessMin4;
    public float PunchnessMax4;
    public float PunchnessMin5;
    public float PunchnessMax5;
    public int Jumpness;
    public float JumpnessMin1;
    public float JumpnessMax1;
    public float JumpnessMin2;
    public float JumpnessMax2;
    public float JumpnessMin3;
    public float JumpnessMax3;
    public int RandomJump;
    public float RandomJumpMin1;
    public float RandomJumpMax1;
    public float RandomJumpMin2;
    public float RandomJumpMax2;
    public float RandomJumpMin3;
    public float RandomJumpMax3;
    public float MinJumpWait;
    public float MaxJumpWait;
    public float MinJumpUp;
    public float MaxJumpUp;
    public float MinJump;
    public float MaxJump;
    public float MinPunch;
    public float MaxPunch;

    /// <summary>The fighter this bot drives.</summary>
    public PlayerController Controller = null!;

    public Sequence? RandomJumpCor;
    public Sequence RandomPunchCor = null!;
    public Sequence JumpCor = null!;
    public Sequence? PunchCor;
    public Sequence? JumpFollowCor;
    public int HowManyHit;
    public int MaxHitsForJump;
    public int HowManyJump;
    public bool IsStarted;

    /// <summary>Side of player 1 seen from the bot: 1 right, -1 left or level, 0 undetermined.</summary>
    public int WherePl1;

    /// <summary>The bot fighter's running direction, written at its wall contacts.</summary>
    public int WhatDirect;

    /// <summary>Distance between player 1 and the bot's fighter.</summary>
    public float WhatDistance;

    public float MinDistance;
    public bool CheckPunch;

    /// <summary>Player 1 is higher than the bot's fighter.</summary>
    public bool UpPl;

    public bool InRandomJump;
    public bool InRandomPunch;
    public bool InJumpFollow;
    public bool InClose;

    /// <summary>Pause after each close punch, before the next wait is drawn.</summary>
    private const float PunchRecover = 0.5f;

    /// <summary>Escape burst: the first jump after this long, then one every gap.</summary>
    private const float EscapeFirstJump = 0.1f, EscapeJumpGap = 0.4f;

    /// <summary>An escape follows the hit that set it off after this long.</summary>
    private const float EscapeDelay = 0.5f;

    protected override void Start()
    {
        WhatLastPunch = World.Prefs.GetInt(PrefKeys.LastPunchness, 0);
        UsepunchList.Capacity = Math.Max(UsepunchList.Capacity, PunchList.Count);
        MakeRhythms();
    }

    /// <summary>Selects the level and starts deciding; called by the fighter when the fight starts.</summary>
    public void StartBot()
    {
        SetBot();
        MinJump = MinJumpWait;
        MaxJump = MaxJumpWait;
        MinPunch = MinPunchWait;
        MaxPunch = MaxPunchWait;
        IsStarted = true;
        InRandomPunch = true;
        RandomPunchCor = StartRhythm(RhythmKind.RandomPunch);
    }

    private void SetBot()
    {
        if (RandomJump == 3) { MinJumpWait = RandomJumpMin3; MaxJumpWait = RandomJumpMax3; }
        else if (RandomJump == 2) { MinJumpWait = RandomJumpMin2; MaxJumpWait = RandomJumpMax2; }
        else if (RandomJump == 1) { MinJumpWait = RandomJumpMin1; MaxJumpWait = RandomJumpMax1; }

        var prefs = World.Prefs;
        Punchness = prefs.GetInt(PrefKeys.Punchness, 0);
        Jumpness = prefs.GetInt(PrefKeys.Jumpness, 0);
        if (Punchness == 0)
        {
            // Refilled in place (room made at start): the level is drawn as the round starts.
            if (ReferenceEquals(UsepunchList, PunchList)) UsepunchList = [];
            UsepunchList.Clear();
            UsepunchList.AddRange(PunchList);
            WhatLastPunch = prefs.GetInt(PrefKeys.LastPunchness, 0);
            if (WhatLastPunch != 0)
            {
                WriteLog(LevelLine(WhatLastPunch, "removeOn"));
                UsepunchList.Remove(WhatLastPunch);
            }
            else
            {
                WriteLog(LevelLine(WhatLastPunch, "removeOff"));
            }
            // No candidate left (an empty list, or only the last level): keep the last level.
            Punchness = UsepunchList.Count > 0 ? UsepunchList[World.Random.Range(0, UsepunchList.Count)] : WhatLastPunch;
            prefs.SetInt(PrefKeys.Punchness, Punchness);
            Jumpness = World.Random.Range(1, 4);
            prefs.SetInt(PrefKeys.Jumpness, Jumpness);
            WhatLastPunch = Punchness;
            prefs.SetInt(PrefKeys.LastPunchness, Punchness);
            prefs.SetInt(PrefKeys.LastJumpness, 0);
        }

        switch (Punchness)
        {
            case 1: MinPunchFront = PunchnessMin1; MaxPunchFront = PunchnessMax1; break;
            case 2: MinPunchFront = PunchnessMin2; MaxPunchFront = PunchnessMax2; break;
            case 3: MinPunchFront = PunchnessMin3; MaxPunchFront = PunchnessMax3; break;
            case 4: MinPunchFront = PunchnessMin4; MaxPunchFront = PunchnessMax4; break;
            case 5: MinPunchFront = PunchnessMin5; MaxPunchFront = PunchnessMax5; break;
        }
        switch (Jumpness)
        {
            case 3: MinJumpUp = JumpnessMin3; MaxJumpUp = JumpnessMax3; break;
            case 2: MinJumpUp = JumpnessMin2; MaxJumpUp = JumpnessMax2; break;
            case 1: MinJumpUp = JumpnessMin1; MaxJumpUp = JumpnessMax1; break;
        }
    }

    protected override void Update()
    {
        if (!IsStarted) return;
        if ((WhatDirect == 1 && WherePl1 == 1) || (WhatDirect == -1 && WherePl1 == -1)) CheckFront();
        CheckUp();
    }

    private void CheckFront()
    {
        if (WhatDistance < MinDistance)
        {
            InClose = true;
            if (!CheckPunch)
            {
                MinPunch = MinPunchFront;
                MaxPunch = MaxPunchFront;
                PunchCor = StartRhythm(RhythmKind.Punch);
                CheckPunch = true;
            }
            if (InRandomPunch)
            {
                StopSequence(RandomPunchCor);
                InRandomPunch = false;
            }
        }
        else
        {
            InClose = false;
            if (!InRandomPunch)
            {
                MinPunch = MinPunchWait;
                MaxPunch = MaxPunchWait;
                RandomPunchCor = StartRhythm(RhythmKind.RandomPunch);
                InRandomPunch = true;
            }
            if (CheckPunch)
            {
                StopSequence(PunchCor);
                CheckPunch = false;
            }
        }
    }

    private void CheckUp()
    {
        if (UpPl)
        {
            if (InRandomJump)
            {
                StopSequence(RandomJumpCor);
                InRandomJump = false;
            }
            if (!InJumpFollow)
            {
                MinJump = MinJumpUp;
                MaxJump = MaxJumpUp;
                JumpFollowCor = StartRhythm(RhythmKind.JumpFollow);
                InJumpFollow = true;
            }
        }
        else
        {
            if (InJumpFollow)
            {
                StopSequence(JumpFollowCor);
                InJumpFollow = false;
            }
            if (!InRandomJump && !InClose)
            {
                MinJump = MinJumpWait;
                MaxJump = MaxJumpWait;
                RandomJumpCor = StartRhythm(RhythmKind.RandomJump);
                InRandomJump = true;
            }
        }
    }

    /// <summary>The bot's fighter has landed while started.</summary>
    public void GroundHit()
    {
        if (InRandomJump || InJumpFollow) return;
        MinJump = MinJumpWait;
        MaxJump = MaxJumpWait;
        RandomJumpCor = StartRhythm(RhythmKind.RandomJump);
        InRandomJump = true;
    }

    /// <summary>The bot's fighter took a hit; too many in a row set off an escape.</summary>
    public void HitCount()
    {
        HowManyHit++;
        if (HowManyHit > MaxHitsForJump) Invoke(_waitJump, EscapeDelay);
    }

    private void WaitJump()
    {
        MinJump = MinJumpWait;
        MaxJump = MaxJumpWait;
        if (InRandomJump)
        {
            StopSequence(RandomJumpCor);
            InRandomJump = false;
        }
        JumpCor = StartRhythm(RhythmKind.Jump);
        HowManyHit = 0;
    }

    /// <summary>The bot's fighter has collapsed: stop deciding.</summary>
    public void FinishFight()
    {
        IsStarted = false;
        StopAllSequences();
    }

    // ---------------------------------------------------------------- the rhythms
    // Each endless rhythm waits first, so a freshly begun rhythm never acts at once; its last step
    // hands over to a fresh instance before it ends, so the handle field always holds the live one.
    //
    // The bot begins a rhythm every second or so all through a round, so a rhythm is a routine object
    // of its own rather than an iterator (which would be a fresh allocation at every start): each kind
    // keeps a ring of them made at start, each with its handle, and a start takes the next one in the
    // ring that is not running. The steps are those of the iterators they replace, draw for draw.

    // The level lines are made once for the levels there are, as a fight's first round starts inside a frame.
    private static readonly string[] RemoveOn = Lines("removeOn"), RemoveOff = Lines("removeOff");

    private static string[] Lines(string what)
    {
        var lines = new string[6];
        for (int i = 0; i < lines.Length; i++) lines[i] = i + what;
        return lines;
    }

    private static string LevelLine(int level, string what)
    {
        var table = what == "removeOn" ? RemoveOn : RemoveOff;
        return (uint)level < (uint)table.Length ? table[level] : level + what;
    }

    // Made once: hits come all through a round, and each one past the limit schedules an escape.
    private readonly Action _waitJump;

    public BotController() => _waitJump = WaitJump;

    private enum RhythmKind { RandomPunch, Punch, RandomJump, JumpFollow, Jump }

    /// <summary>Routines of a kind in the ring: a handover needs two, an escape may overlap another.</summary>
    private const int RingSize = 4;

    private Rhythm[][]? _rhythms;
    private readonly int[] _nextRhythm = new int[5];

    private void MakeRhythms()
    {
        if (_rhythms is not null) return;
        _rhythms = new Rhythm[5][];
        for (int k = 0; k < _rhythms.Length; k++)
        {
            _rhythms[k] = new Rhythm[RingSize];
            for (int i = 0; i < RingSize; i++) _rhythms[k][i] = new Rhythm(this, (RhythmKind)k);
        }
    }

    private Sequence StartRhythm(RhythmKind kind)
    {
        MakeRhythms();
        var ring = _rhythms![(int)kind];
        int k = (int)kind;
        for (int n = 0; n < ring.Length; n++)
        {
            int i = (_nextRhythm[k] + n) % ring.Length;
            var r = ring[i];
            if (r.Handle.IsRunning) continue;
            _nextRhythm[k] = (i + 1) % ring.Length;
            r.Restart();
            return StartSequence(r, r.Handle);
        }
        // Every routine of the ring is running (escapes piling up): one more, made now.
        var extra = new Rhythm(this, kind);
        return StartSequence(extra, extra.Handle);
    }

    private sealed class Rhythm(BotController bot, RhythmKind kind) : IEnumerator<Wait>
    {
        private int _step;
        private int _done;

        public readonly Sequence Handle = new();

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public void Restart()
        {
            _step = 0;
            _done = 0;
        }

        public bool MoveNext()
        {
            var b = bot;
            switch (kind)
            {
                // Punches now and then while player 1 is far or behind.
                case RhythmKind.RandomPunch:
                    if (_step == 0) return Yield(1, Wait.Seconds(b.World.Random.Range(b.MinPunch, b.MaxPunch)));
                    if (_step == 1)
                    {
                        _step = 2;
                        b.Controller.PunchControl();
                        b.RandomPunchCor = b.StartRhythm(RhythmKind.RandomPunch);
                    }
                    return false;

                // Punches at the level's pace while player 1 is close in front.
                case RhythmKind.Punch:
                    if (_step == 0) return Yield(1, Wait.Seconds(b.World.Random.Range(b.MinPunch, b.MaxPunch)));
                    if (_step == 1)
                    {
                        b.Controller.PunchControl();
                        return Yield(2, Wait.Seconds(PunchRecover));
                    }
                    if (_step == 2)
                    {
                        _step = 3;
                        b.PunchCor = b.StartRhythm(RhythmKind.Punch);
                    }
                    return false;

                // Jumps now and then while player 1 is not above.
                case RhythmKind.RandomJump:
                    if (_step == 0) return Yield(1, Wait.Seconds(b.World.Random.Range(b.MinJump, b.MaxJump)));
                    if (_step == 1)
                    {
                        _step = 2;
                        b.Controller.JumpControl();
                        b.RandomJumpCor = b.StartRhythm(RhythmKind.RandomJump);
                    }
                    return false;

                // Jumps after player 1 while player 1 is above.
                case RhythmKind.JumpFollow:
                    if (_step == 0) return Yield(1, Wait.Seconds(b.World.Random.Range(b.MinJump, b.MaxJump)));
                    if (_step == 1)
                    {
                        _step = 2;
                        b.Controller.JumpControl();
                        b.JumpFollowCor = b.StartRhythm(RhythmKind.JumpFollow);
                    }
                    return false;

                // The escape: two to four jumps in quick succession after too many hits.
                default:
                    if (_step == 0) return Yield(1, Wait.Seconds(EscapeFirstJump));
                    if (_step == 1)
                    {
                        b.Controller.JumpControl();
                        // Shared with any other burst under way: a later draw also sets how far an earlier one goes.
                        b.HowManyJump = b.World.Random.Range(1, 4);
                        _done = 0;
                        return _done < b.HowManyJump ? Yield(2, Wait.Seconds(EscapeJumpGap)) : Stop();
                    }
                    if (_step == 2)
                    {
                        b.Controller.JumpControl();
                        _done++;
                        return _done < b.HowManyJump ? Yield(2, Wait.Seconds(EscapeJumpGap)) : Stop();
                    }
                    return false;
            }
        }

        private bool Yield(int next, Wait wait)
        {
            _step = next;
            Current = wait;
            return true;
        }

        private bool Stop()
        {
            _step = -1;
            return false;
        }

        public void Reset() => Restart();

        // A stopped or finished rhythm does nothing more until it is restarted.
        public void Dispose() => _step = -1;
    }
}
