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

    protected override void Start() => WhatLastPunch = World.Prefs.GetInt(PrefKeys.LastPunchness, 0);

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
        RandomPunchCor = StartSequence(RandomPunchCorot());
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
            UsepunchList = [.. PunchList];
            WhatLastPunch = prefs.GetInt(PrefKeys.LastPunchness, 0);
            if (WhatLastPunch != 0)
            {
                WriteLog(WhatLastPunch + "removeOn");
                UsepunchList.Remove(WhatLastPunch);
            }
            else
            {
                WriteLog(WhatLastPunch + "removeOff");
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
                PunchCor = StartSequence(PunchCorot());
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
                RandomPunchCor = StartSequence(RandomPunchCorot());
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
                JumpFollowCor = StartSequence(JumpFollowCorot());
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
                RandomJumpCor = StartSequence(RandomJumpCorot());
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
        RandomJumpCor = StartSequence(RandomJumpCorot());
        InRandomJump = true;
    }

    /// <summary>The bot's fighter took a hit; too many in a row set off an escape.</summary>
    public void HitCount()
    {
        HowManyHit++;
        if (HowManyHit > MaxHitsForJump) Invoke(WaitJump, EscapeDelay);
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
        JumpCor = StartSequence(JumpCorot());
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

    /// <summary>Punches now and then while player 1 is far or behind.</summary>
    private IEnumerator<Wait> RandomPunchCorot()
    {
        yield return Wait.Seconds(World.Random.Range(MinPunch, MaxPunch));
        Controller.PunchControl();
        RandomPunchCor = StartSequence(RandomPunchCorot());
    }

    /// <summary>Punches at the level's pace while player 1 is close in front.</summary>
    private IEnumerator<Wait> PunchCorot()
    {
        yield return Wait.Seconds(World.Random.Range(MinPunch, MaxPunch));
        Controller.PunchControl();
        yield return Wait.Seconds(PunchRecover);
        PunchCor = StartSequence(PunchCorot());
    }

    /// <summary>Jumps now and then while player 1 is not above.</summary>
    private IEnumerator<Wait> RandomJumpCorot()
    {
        yield return Wait.Seconds(World.Random.Range(MinJump, MaxJump));
        Controller.JumpControl();
        RandomJumpCor = StartSequence(RandomJumpCorot());
    }

    /// <summary>Jumps after player 1 while player 1 is above.</summary>
    private IEnumerator<Wait> JumpFollowCorot()
    {
        yield return Wait.Seconds(World.Random.Range(MinJump, MaxJump));
        Controller.JumpControl();
        JumpFollowCor = StartSequence(JumpFollowCorot());
    }

    /// <summary>The escape: two to four jumps in quick succession after too many hits.</summary>
    private IEnumerator<Wait> JumpCorot()
    {
        yield return Wait.Seconds(EscapeFirstJump);
        Controller.JumpControl();
        // Shared with any other burst under way: a later draw also sets how far an earlier one goes.
        HowManyJump = World.Random.Range(1, 4);
        int done = 0;
        while (done < HowManyJump)
        {
            yield return Wait.Seconds(EscapeJumpGap);
            Controller.JumpControl();
            done++;
        }
    }
}
