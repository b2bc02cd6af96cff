using Knockabout.Engine;
using Knockabout.Game.common;
using Knockabout.Game.fighter;

namespace Knockabout.Game.bot;

/// <summary>
/// The computer opponent beside one fighter: decides when to jump and when to punch from the
/// distance to player 1, player 1's side and height, and its own running direction.
/// </summary>
public class BotController : Behaviour
{
    public List<int> punchList = [];
    public List<int> usepunchList = [];
    public int whatLastPunch;
    public int punchness;
    public float minPunchFront;
    public float maxPunchFront;
    public float minPunchWait;
    public float maxPunchWait;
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
    public int jumpness;
    public float JumpnessMin1;
    public float JumpnessMax1;
    public float JumpnessMin2;
    public float JumpnessMax2;
    public float JumpnessMin3;
    public float JumpnessMax3;
    public int randomJump;
    public float randomJumpMin1;
    public float randomJumpMax1;
    public float randomJumpMin2;
    public float randomJumpMax2;
    public float randomJumpMin3;
    public float randomJumpMax3;
    public float minJumpWait;
    public float maxJumpWait;
    public float minJumpUp;
    public float maxJumpUp;
    public float minJump;
    public float maxJump;
    public float minPunch;
    public float maxPunch;

    /// <summary>The fighter this bot drives.</summary>
    public playerController controller = null!;

    public Sequence? randomJumpCor;
    public Sequence? randomPunchCor;
    public Sequence? jumpCor;
    public Sequence? punchCor;
    public Sequence? jumpFollowCor;
    public int howManyHit;
    public int maxHitsForJump;
    public int howManyJump;
    public bool isStarted;

    /// <summary>Side of player 1 seen from the bot: 1 right, -1 left or level, 0 undetermined.</summary>
    public int wherePl1;

    /// <summary>The bot fighter's running direction, written at its wall contacts.</summary>
    public int whatDirect;

    /// <summary>Distance between player 1 and the bot's fighter.</summary>
    public float whatDistance;

    public float minDistance;
    public bool checkPunch;

    /// <summary>Player 1 is higher than the bot's fighter.</summary>
    public bool upPl;

    public bool inRandomJump;
    public bool inRandomPunch;
    public bool inJumpFollow;
    public bool inClose;

    /// <summary>Pause after each close punch, before the next wait is drawn.</summary>
    private const float PunchRecover = 0.5f;

    /// <summary>Escape burst: the first jump after this long, then one every gap.</summary>
    private const float EscapeFirstJump = 0.1f, EscapeJumpGap = 0.4f;

    /// <summary>An escape follows the hit that set it off after this long.</summary>
    private const float EscapeDelay = 0.5f;

    protected override void Start() => whatLastPunch = World.Prefs.GetInt(PrefKeys.LastPunchness, 0);

    /// <summary>Selects the level and starts deciding; called by the fighter when the fight starts.</summary>
    public void startBot()
    {
        setBot();
        minJump = minJumpWait;
        maxJump = maxJumpWait;
        minPunch = minPunchWait;
        maxPunch = maxPunchWait;
        isStarted = true;
        inRandomPunch = true;
        randomPunchCor = StartSequence(randomPunchCorot());
    }

    private void setBot()
    {
        if (randomJump == 3) { minJumpWait = randomJumpMin3; maxJumpWait = randomJumpMax3; }
        else if (randomJump == 2) { minJumpWait = randomJumpMin2; maxJumpWait = randomJumpMax2; }
        else if (randomJump == 1) { minJumpWait = randomJumpMin1; maxJumpWait = randomJumpMax1; }

        var prefs = World.Prefs;
        punchness = prefs.GetInt(PrefKeys.Punchness, 0);
        jumpness = prefs.GetInt(PrefKeys.Jumpness, 0);
        if (punchness == 0)
        {
            usepunchList = [.. punchList];
            whatLastPunch = prefs.GetInt(PrefKeys.LastPunchness, 0);
            if (whatLastPunch != 0)
            {
                WriteLog(whatLastPunch + "removeOn");
                usepunchList.Remove(whatLastPunch);
            }
            else
            {
                WriteLog(whatLastPunch + "removeOff");
            }
            // No candidate left (an empty list, or only the last level): keep the last level.
            punchness = usepunchList.Count > 0 ? usepunchList[World.Random.Range(0, usepunchList.Count)] : whatLastPunch;
            prefs.SetInt(PrefKeys.Punchness, punchness);
            jumpness = World.Random.Range(1, 4);
            prefs.SetInt(PrefKeys.Jumpness, jumpness);
            whatLastPunch = punchness;
            prefs.SetInt(PrefKeys.LastPunchness, punchness);
            prefs.SetInt(PrefKeys.LastJumpness, 0);
        }

        switch (punchness)
        {
            case 1: minPunchFront = PunchnessMin1; maxPunchFront = PunchnessMax1; break;
            case 2: minPunchFront = PunchnessMin2; maxPunchFront = PunchnessMax2; break;
            case 3: minPunchFront = PunchnessMin3; maxPunchFront = PunchnessMax3; break;
            case 4: minPunchFront = PunchnessMin4; maxPunchFront = PunchnessMax4; break;
            case 5: minPunchFront = PunchnessMin5; maxPunchFront = PunchnessMax5; break;
        }
        switch (jumpness)
        {
            case 3: minJumpUp = JumpnessMin3; maxJumpUp = JumpnessMax3; break;
            case 2: minJumpUp = JumpnessMin2; maxJumpUp = JumpnessMax2; break;
            case 1: minJumpUp = JumpnessMin1; maxJumpUp = JumpnessMax1; break;
        }
    }

    protected override void Update()
    {
        if (!isStarted) return;
        if ((whatDirect == 1 && wherePl1 == 1) || (whatDirect == -1 && wherePl1 == -1)) checkFront();
        checkUp();
    }

    private void checkFront()
    {
        if (whatDistance < minDistance)
        {
            inClose = true;
            if (!checkPunch)
            {
                minPunch = minPunchFront;
                maxPunch = maxPunchFront;
                punchCor = StartSequence(punchCorot());
                checkPunch = true;
            }
            if (inRandomPunch)
            {
                StopSequence(randomPunchCor);
                inRandomPunch = false;
            }
        }
        else
        {
            inClose = false;
            if (!inRandomPunch)
            {
                minPunch = minPunchWait;
                maxPunch = maxPunchWait;
                randomPunchCor = StartSequence(randomPunchCorot());
                inRandomPunch = true;
            }
            if (checkPunch)
            {
                StopSequence(punchCor);
                checkPunch = false;
            }
        }
    }

    private void checkUp()
    {
        if (upPl)
        {
            if (inRandomJump)
            {
                StopSequence(randomJumpCor);
                inRandomJump = false;
            }
            if (!inJumpFollow)
            {
                minJump = minJumpUp;
                maxJump = maxJumpUp;
                jumpFollowCor = StartSequence(jumpFollowCorot());
                inJumpFollow = true;
            }
        }
        else
        {
            if (inJumpFollow)
            {
                StopSequence(jumpFollowCor);
                inJumpFollow = false;
            }
            if (!inRandomJump && !inClose)
            {
                minJump = minJumpWait;
                maxJump = maxJumpWait;
                randomJumpCor = StartSequence(randomJumpCorot());
                inRandomJump = true;
            }
        }
    }

    /// <summary>The bot's fighter has landed while started.</summary>
    public void groundHit()
    {
        if (inRandomJump || inJumpFollow) return;
        minJump = minJumpWait;
        maxJump = maxJumpWait;
        randomJumpCor = StartSequence(randomJumpCorot());
        inRandomJump = true;
    }

    /// <summary>The bot's fighter took a hit; too many in a row set off an escape.</summary>
    public void hitCount()
    {
        howManyHit++;
        if (howManyHit > maxHitsForJump) Invoke(waitJump, EscapeDelay);
    }

    private void waitJump()
    {
        minJump = minJumpWait;
        maxJump = maxJumpWait;
        if (inRandomJump)
        {
            StopSequence(randomJumpCor);
            inRandomJump = false;
        }
        jumpCor = StartSequence(jumpCorot());
        howManyHit = 0;
    }

    /// <summary>The bot's fighter has collapsed: stop deciding.</summary>
    public void finishFight()
    {
        isStarted = false;
        StopAllSequences();
    }

    // ---------------------------------------------------------------- the rhythms
    // Each endless rhythm waits first, so a freshly begun rhythm never acts at once; its last step
    // hands over to a fresh instance before it ends, so the handle field always holds the live one.

    /// <summary>Punches now and then while player 1 is far or behind.</summary>
    private IEnumerator<Wait> randomPunchCorot()
    {
        yield return Wait.Seconds(World.Random.Range(minPunch, maxPunch));
        controller.punchControl();
        randomPunchCor = StartSequence(randomPunchCorot());
    }

    /// <summary>Punches at the level's pace while player 1 is close in front.</summary>
    private IEnumerator<Wait> punchCorot()
    {
        yield return Wait.Seconds(World.Random.Range(minPunch, maxPunch));
        controller.punchControl();
        yield return Wait.Seconds(PunchRecover);
        punchCor = StartSequence(punchCorot());
    }

    /// <summary>Jumps now and then while player 1 is not above.</summary>
    private IEnumerator<Wait> randomJumpCorot()
    {
        yield return Wait.Seconds(World.Random.Range(minJump, maxJump));
        controller.jumpControl();
        randomJumpCor = StartSequence(randomJumpCorot());
    }

    /// <summary>Jumps after player 1 while player 1 is above.</summary>
    private IEnumerator<Wait> jumpFollowCorot()
    {
        yield return Wait.Seconds(World.Random.Range(minJump, maxJump));
        controller.jumpControl();
        jumpFollowCor = StartSequence(jumpFollowCorot());
    }

    /// <summary>The escape: two to four jumps in quick succession after too many hits.</summary>
    private IEnumerator<Wait> jumpCorot()
    {
        yield return Wait.Seconds(EscapeFirstJump);
        controller.jumpControl();
        // Shared with any other burst under way: a later draw also sets how far an earlier one goes.
        howManyJump = World.Random.Range(1, 4);
        int done = 0;
        while (done < howManyJump)
        {
            yield return Wait.Seconds(EscapeJumpGap);
            controller.jumpControl();
            done++;
        }
    }
}
