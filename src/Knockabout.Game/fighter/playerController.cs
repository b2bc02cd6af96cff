using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Physics;
using Knockabout.Game.bot;
using Knockabout.Game.common;
using Knockabout.Game.match;

namespace Knockabout.Game.fighter;

/// <summary>
/// The boxer: runs by itself, jumps and punches on command, turns at walls and at the other fighter,
/// takes hits, celebrates and collapses.
/// </summary>
public class playerController : Behaviour
{
    // Trigger and parameter names, kept in one place so a per-step call never builds a string.
    private static readonly string[] PunchTriggers = ["", "Punch1", "Punch2", "Punch3", "Punch4"];
    private static readonly string[] HitTriggers = ["", "hit1", "hit2", "hit3", "hit4", "hit5", "hit6"];

    // ---- identity and mode

    /// <summary>1 for player 1, 2 for player 2 and for the bot's fighter.</summary>
    public int whatPlayer;

    /// <summary>Driven by the bot: the on-screen buttons are ignored.</summary>
    public bool isBot;

    /// <summary>Player 1 only: true in a one-player fight; selects the name labels.</summary>
    public bool inBot;

    /// <summary>Shows the running pose at start instead of an idle pose.</summary>
    public bool testMode;

    // ---- tuning

    /// <summary>Running force added every physics step while slower than <see cref="MoveFloat"/>.</summary>
    public float moveForce;

    /// <summary>Top running speed along the facing direction (m/s).</summary>
    public float MoveFloat;

    /// <summary>Upward impulse of every jump.</summary>
    public float JumpFloat;

    /// <summary>Forward impulse of every punch lunge.</summary>
    public float airForce;

    /// <summary>Extra downward force while airborne and rising or level.</summary>
    public float GravityFloatNorm;

    /// <summary>Extra downward force while airborne and falling.</summary>
    public float GravityFloatMax;

    /// <summary>Offset of the run animation's speed ramp.</summary>
    public float animRun;

    /// <summary>Knock-back impulse of a head hit.</summary>
    public float headForceFloat;

    /// <summary>Knock-back impulse of a chest or middle hit.</summary>
    public float chestForceFloat;

    /// <summary>Seconds a picked-up bonus lasts.</summary>
    public float bonusTime;

    // ---- motion and pose state

    public bool isStarted;
    public bool isGrounded;

    /// <summary>Running and facing direction: 1 toward greater x, -1 toward smaller x.</summary>
    public int whatDirect;

    private float movefloat;
    private float whatRun;

    /// <summary>The body's velocity along x, sampled every physics step.</summary>
    public float rbVelDir;

    private int idleint;
    private int punchint;
    private int punchTurn;
    private bool airJump;
    private int whatAir;

    /// <summary>True for 0.25 s after a hit taken: no punches, no further hits.</summary>
    public bool inHit;

    public bool CanPunch = true;

    // ---- references

    public Rigidbody rb = null!;
    public Animator animator = null!;
    public RagdollControl ragdollcontrol = null!;
    public HealthControl? healthControl;
    public hitController hitcontroller = null!;
    public GameControl? gamecontrol;
    public MenuControl? menucontrol;
    public BotController? botcontroller;
    public SceneObject jumpPart = null!;
    public SceneObject jumpPos = null!;
    public SceneObject airJumpPos1 = null!;
    public SceneObject airJumpPos2 = null!;
    public SceneObject? bonusTakeParticle;
    public SceneObject? names1p;
    public SceneObject? names2p;
    public SceneObject? name1_1;
    public SceneObject? name1_2;
    public SceneObject? name2_1;
    public SceneObject? name2_2;

    // ---- sound sources, handed out by the match controller

    public AudioSource? groundJumpSound;
    public AudioSource? airJumpSound;
    public AudioSource? wallJumpSound;
    public AudioSource[] punchSounds = [];
    public AudioSource[] hitSounds = [];
    public AudioSource[] ahhSounds = [];
    public AudioSource? stepSound1;
    public AudioSource? stepSound2;

    // ---- other state

    private SceneObject? airJumpSpawned;
    private SceneObject? hitPartSpawned;
    private bool winner;
    private int roundint;

    // Wall contacts still going on. A fighter that turns on meeting its opponent while it leans on a
    // wall would otherwise face that wall for good: the contact never begins again, so it never turns back.
    private int touchingRightWall;
    private int touchingLeftWall;

    /// <summary>True while a picked-up bonus is active.</summary>
    public bool inBonus;

    /// <summary>The side of player 1 last read from the match controller (1, -1 or 0).</summary>
    public int wherePl1;

    // ================================================================ movement, jumps, punches

    protected override void Start()
    {
        if (!testMode)
        {
            idleint = World.Random.Range(1, 6);
            animator.SetInteger("idle", idleint);
        }
        else
        {
            idleint = 0;
            animator.SetInteger("idle", 0);
            animator.SetBool("run", true);
        }
    }

    /// <summary>Shows the name-label group of the mode.</summary>
    public void setNames()
    {
        if (inBot) names1p?.SetActive(true);
        else names2p?.SetActive(true);
    }

    /// <summary>The fighter starts running; a bot's fighter starts its bot.</summary>
    public void startGame()
    {
        idleint = 0;
        animator.SetInteger("idle", 0);
        animator.SetBool("run", true);
        isStarted = true;
        if (isBot) botcontroller!.startBot();
    }

    protected override void FixedUpdate()
    {
        if (!isGrounded) gravityForce();
        if (!isStarted) return;

        rbVelDir = rb.Velocity.X;
        float s = rbVelDir * whatDirect;
        if (s < MoveFloat)
        {
            rb.AddForce(Transform.Forward * (whatDirect * moveForce), ForceMode.Force);
            if (whatRun < 1f)
            {
                movefloat += 100f * Time.DeltaTime;
                whatRun = (animRun + movefloat) * 0.008f;
                animator.SetFloat("runSpeed", whatRun);
            }
        }
        animator.SetFloat("rbSpeedX", s);
    }

    // Heavier fall than rise: the jump feels snappy without lowering its height much.
    private void gravityForce()
    {
        if (rb.Velocity.Y >= 0f) rb.AddForce(-Vector3.UnitY * GravityFloatNorm, ForceMode.Force);
        if (rb.Velocity.Y < 0f) rb.AddForce(-Vector3.UnitY * GravityFloatMax, ForceMode.Force);
    }

    /// <summary>The player's jump button.</summary>
    public void jumpButton()
    {
        if (!isStarted || isBot) return;
        Jump(fromButton: true);
    }

    /// <summary>The bot's jump command.</summary>
    public void jumpControl()
    {
        if (!isStarted) return;
        Jump(fromButton: false);
    }

    private void Jump(bool fromButton)
    {
        animator.SetBool("jump", true);
        if (isGrounded) groundJumpSound?.Play();

        var v = rb.Velocity;
        rb.Velocity = new Vector3(v.X, 0f, v.Z);
        rb.AddForce(Vector3.UnitY * JumpFloat, ForceMode.Impulse);

        jumpPart.Transform.Position = jumpPos.Transform.Position;
        jumpPart.SetActive(true);

        if (isGrounded) return;

        airJumpSound?.Play();
        SceneObject? anchor = whatAir switch
        {
            0 => airJumpPos2,
            1 => airJumpPos1,
            _ => null,
        };
        if (anchor is not null)
        {
            if (fromButton)
            {
                // The buttons exist only in the fight scene.
                if (Live(gamecontrol)) ShowAirJump(TakeAirJump(gamecontrol!.airJumpParts, gamecontrol), anchor);
            }
            else
            {
                bool drew = false;
                if (Live(gamecontrol)) { ShowAirJump(TakeAirJump(gamecontrol!.airJumpParts, gamecontrol), anchor); drew = true; }
                if (Live(menucontrol)) { ShowAirJump(TakeAirJump(menucontrol!.airJumpParts, menucontrol), anchor); drew = true; }
                if (!drew) ShowAirJump(airJumpSpawned, anchor);
            }
            whatAir = whatAir == 0 ? 1 : 0;
        }

        airJump = !airJump;
        animator.SetBool("airJump", airJump);
    }

    private SceneObject? TakeAirJump(List<SceneObject> pool, Component owner)
    {
        // An empty pool is a wiring fault; skip the effect rather than stop the jump.
        if (pool.Count == 0) return airJumpSpawned;
        airJumpSpawned = pool[0];
        if (owner is GameControl g) g.RemoveJumpPart(airJumpSpawned);
        else if (owner is MenuControl m) m.RemoveJumpPart(airJumpSpawned);
        return airJumpSpawned;
    }

    private void ShowAirJump(SceneObject? effect, SceneObject anchor)
    {
        if (effect is null || effect.IsDestroyed) return;
        effect.Transform.Position = anchor.Transform.Position;
        effect.Transform.LocalScale = new Vector3(1f, 1f, -whatDirect);
        effect.SetActive(true);
    }

    /// <summary>The player's punch button.</summary>
    public void punchButton()
    {
        if (!CanPunch || !isStarted || isBot || inHit) return;
        punchTurn = 0;
        animator.SetInteger("PunchTurn", 0);
        Punch();
    }

    /// <summary>The bot's punch command (obeyed before the fight starts too).</summary>
    public void punchControl()
    {
        if (!CanPunch || inHit) return;
        punchTurn = 0;
        animator.SetInteger("PunchTurn", 0);
        Punch();
    }

    /// <summary>Picks one of the four punches and a punch variant.</summary>
    public void Punch()
    {
        punchint = World.Random.Range(1, 5);
        animator.SetTrigger(PunchTriggers[punchint]);
        punchTurn = World.Random.Range(1, 5);
        animator.SetInteger("PunchTurn", punchTurn);
    }

    /// <summary>The lunge of a punch whose fist has just become active.</summary>
    public void airPush()
    {
        if (punchSounds.Length > 0) punchSounds[World.Random.Range(0, punchSounds.Length)].Play();
        rb.AddForce(Transform.Forward * (whatDirect * airForce), ForceMode.Impulse);
    }

    public void playStep1() => stepSound1?.Play();

    public void playStep2() => stepSound2?.Play();

    // ================================================================ contacts

    protected override void OnContactBegin(Contact contact)
    {
        // Only the upright body's own colliders count; fists and zones report through their own components.
        if (!IsOwnBody(contact)) return;
        string tag = contact.OtherTag;

        if (tag == Tags.Ground && !isGrounded)
        {
            jumpPart.SetActive(false);
            isGrounded = true;
            animator.SetBool("isGrounded", true);
            animator.SetBool("jump", false);
            animator.SetBool("airJump", false);
            airJump = false;
            if (isStarted)
            {
                animator.SetBool("run", true);
                if (isBot) botcontroller!.groundHit();
            }
            if (winner)
            {
                isStarted = false;
                animator.SetInteger("Upper", 0);
                roundint = World.Random.Range(3, 6);
                animator.SetBool("run", false);
                animator.SetInteger("roundWin", roundint);
            }
        }

        if (tag == Tags.RightWall) { touchingRightWall++; WallTurn(right: true); }
        if (tag == Tags.LeftWall) { touchingLeftWall++; WallTurn(right: false); }

        if (tag == Tags.Player)
        {
            float x = Transform.Position.X;
            float other = contact.OtherObject.Transform.Position.X;
            if (whatDirect == 1 && other > x && touchingLeftWall == 0) Face(-1);
            else if (whatDirect == -1 && other < x && touchingRightWall == 0) Face(1);
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        if (!IsOwnBody(contact)) return;
        if (contact.OtherTag == Tags.RightWall && touchingRightWall > 0) touchingRightWall--;
        if (contact.OtherTag == Tags.LeftWall && touchingLeftWall > 0) touchingLeftWall--;
        if (contact.OtherTag == Tags.Ground && isGrounded)
        {
            isGrounded = false;
            animator.SetBool("isGrounded", false);
            animator.SetBool("run", false);
        }
    }

    private bool IsOwnBody(Contact contact)
    {
        var body = contact.Collider.AttachedRigidbody;
        return body is null || body == rb;
    }

    private void WallTurn(bool right)
    {
        bool onePlayer = whatPlayer == 1 ? inBot : isBot;
        // Each wall shows the label variant that reads the right way round after the turn.
        bool firstOff = right == (whatPlayer == 1);
        if (whatPlayer == 1 || whatPlayer == 2)
        {
            var a = onePlayer ? name1_1 : name2_1;
            var b = onePlayer ? name1_2 : name2_2;
            if (firstOff) { a?.SetActive(false); b?.SetActive(true); }
            else { b?.SetActive(false); a?.SetActive(true); }
        }

        wallJumpSound?.Play();
        Face(right ? -1 : 1);
        if (isBot) botcontroller!.whatDirect = whatDirect;
    }

    private void Face(int direct)
    {
        Transform.LocalScale = new Vector3(1f, 1f, direct);
        whatDirect = direct;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Bonus) return;
        if (bonusTakeParticle is not null && !bonusTakeParticle.IsDestroyed)
        {
            var fx = Instantiate(bonusTakeParticle, other.Transform.Position, other.Transform.Rotation);
            fx.SetActive(true);
            Destroy(fx, 2f);
        }
        Destroy(other.Transform.Root.SceneObject);
        inBonus = true;
        hitcontroller.bonusOn();
        Invoke(waitBonus, bonusTime);
    }

    private void waitBonus()
    {
        hitcontroller.bonusOff();
        inBonus = false;
    }

    // ================================================================ hits taken

    /// <summary>A fist touched one of this fighter's zones: level 1 head, 2 chest, 3 middle; side 1 left fist, 2 right fist.</summary>
    public void getHit(int whatLevel, int whatSide, Vector3 whatPos)
    {
        WriteLog("hit0");
        if (inHit) return;

        hitcontroller.RightClose();
        hitcontroller.LeftClose();

        if (Live(gamecontrol) && gamecontrol!.hitParts.Count > 0)
        {
            hitPartSpawned = gamecontrol.hitParts[0];
            gamecontrol.RemoveHitPart(hitPartSpawned);
            ShowHit(hitPartSpawned, whatPos);
        }
        if (Live(menucontrol) && menucontrol!.hitParts.Count > 0)
        {
            hitPartSpawned = menucontrol.hitParts[0];
            menucontrol.RemoveHitPart(hitPartSpawned);
            ShowHit(hitPartSpawned, whatPos);
        }

        if (hitSounds.Length > 0) hitSounds[World.Random.Range(0, hitSounds.Length)].Play();
        if (ahhSounds.Length > 0) ahhSounds[World.Random.Range(0, ahhSounds.Length)].Play();

        if (isBot) botcontroller!.hitCount();

        switch (whatLevel)
        {
            case 1:
                WriteLog("hit1");
                React(whatSide, 1, "hit11", "hit12");
                if (healthControl is not null) healthControl.headReduce(inBonus ? 1 : 0);
                headHitForce();
                break;
            case 2:
                WriteLog("hit2");
                React(whatSide, 3, "hit21", "hit22");
                if (healthControl is not null) healthControl.chestReduce(inBonus ? 1 : 0);
                chestHitForce();
                break;
            case 3:
                WriteLog("hit3");
                React(whatSide, 5, "hit31", "hit32");
                if (healthControl is not null) healthControl.middleReduce(inBonus ? 1 : 0);
                chestHitForce();
                break;
        }

        inHit = true;
        Invoke(waitforHit, 0.25f);
    }

    private void React(int whatSide, int firstTrigger, string log1, string log2)
    {
        if (whatSide == 1)
        {
            animator.SetTrigger(HitTriggers[firstTrigger]);
            WriteLog(log1);
        }
        else if (whatSide == 2)
        {
            animator.SetTrigger(HitTriggers[firstTrigger + 1]);
            WriteLog(log2);
        }
    }

    private static void ShowHit(SceneObject effect, Vector3 at)
    {
        effect.Transform.Position = at;
        effect.SetActive(true);
    }

    private void headHitForce() => KnockBack(headForceFloat);

    private void chestHitForce() => KnockBack(chestForceFloat);

    // Thrown away from the opponent: toward smaller x when standing at the smaller x.
    private void KnockBack(float force)
    {
        if (Live(gamecontrol)) wherePl1 = gamecontrol!.wherePl1();
        if (Live(menucontrol)) wherePl1 = menucontrol!.wherePl1();

        float sign;
        if (whatPlayer == 1 && wherePl1 == -1) sign = -1f;
        else if (whatPlayer == 1 && wherePl1 == 1) sign = 1f;
        else if (whatPlayer == 2 && wherePl1 == -1) sign = 1f;
        else if (whatPlayer == 2 && wherePl1 == 1) sign = -1f;
        else return;

        rb.Velocity = Vector3.Zero;
        rb.AddForce(Transform.Forward * (sign * force), ForceMode.Impulse);
    }

    private void waitforHit() => inHit = false;

    // ================================================================ round end

    /// <summary>This fighter has won a round.</summary>
    public void roundWin() => Win(1, 3);

    /// <summary>This fighter has won the fight.</summary>
    public void fightWin() => Win(3, 6);

    private void Win(int min, int maxExclusive)
    {
        winner = true;
        isStarted = false;
        animator.SetInteger("Upper", 0);
        // In the air the celebration waits for the landing, which picks a fight-win one.
        if (!isGrounded) return;
        roundint = World.Random.Range(min, maxExclusive);
        animator.SetBool("run", false);
        animator.SetInteger("roundWin", roundint);
    }

    /// <summary>The health has run out: freeze the pose and fall as a ragdoll.</summary>
    public void ragdollCheck(int whatLevel)
    {
        animator.Enabled = false;
        int side = Live(gamecontrol) ? gamecontrol!.wherePl1() : Live(menucontrol) ? menucontrol!.wherePl1() : 0;
        ragdollcontrol.RagdollOn(whatLevel, side, whatDirect);
        if (isBot) botcontroller!.finishFight();
        // The labels hang over the upright body, which stays standing while the bones fall.
        names1p?.SetActive(false);
        names2p?.SetActive(false);
    }

    private static bool Live(Component? c) => c is not null && !c.IsDestroyed;
}
