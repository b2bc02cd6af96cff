using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Physics;
using Knockabout.Game.Bot;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Match;

namespace Knockabout.Game.Fighter;

/// <summary>
/// The boxer: runs by itself, jumps and punches on command, turns at walls and at the other fighter,
/// takes hits, celebrates and collapses.
/// </summary>
public class PlayerController : Behaviour
{
    // Trigger and parameter names, kept in one place so a per-step call never builds a string.
    private static readonly string[] PunchTriggers = ["", "Punch1", "Punch2", "Punch3", "Punch4"];
    private static readonly string[] HitTriggers = ["", "hit1", "hit2", "hit3", "hit4", "hit5", "hit6"];

    // ---- identity and mode

    /// <summary>1 for player 1, 2 for player 2 and for the bot's fighter.</summary>
    public int WhatPlayer;

    /// <summary>Driven by the bot: the on-screen buttons are ignored.</summary>
    public bool IsBot;

    /// <summary>Player 1 only: true in a one-player fight; selects the name labels.</summary>
    public bool InBot;

    /// <summary>Shows the running pose at start instead of an idle pose.</summary>
    public bool TestMode;

    // ---- tuning

    /// <summary>Running force added every physics step while slower than <see cref="MoveFloat"/>.</summary>
    public float MoveForce;

    /// <summary>Top running speed along the facing direction (m/s).</summary>
    public float MoveFloat;

    /// <summary>Upward impulse of every jump.</summary>
    public float JumpFloat;

    /// <summary>Forward impulse of every punch lunge.</summary>
    public float AirForce;

    /// <summary>Extra downward force while airborne and rising or level.</summary>
    public float GravityFloatNorm;

    /// <summary>Extra downward force while airborne and falling.</summary>
    public float GravityFloatMax;

    /// <summary>Offset of the run animation's speed ramp.</summary>
    public float AnimRun;

    /// <summary>Knock-back impulse of a head hit.</summary>
    public float HeadForceFloat;

    /// <summary>Knock-back impulse of a chest or middle hit.</summary>
    public float ChestForceFloat;

    /// <summary>Seconds a picked-up bonus lasts.</summary>
    public float BonusTime;

    // ---- motion and pose state

    public bool IsStarted;
    public bool IsGrounded;

    /// <summary>Running and facing direction: 1 toward greater x, -1 toward smaller x.</summary>
    public int WhatDirect;

    private float _runRamp;
    private float _whatRun;

    /// <summary>The body's velocity along x, sampled every physics step.</summary>
    public float RbVelDir;

    private int _idleint;
    private int _punchint;
    private int _punchTurn;
    private bool _airJump;
    private int _whatAir;

    /// <summary>True for 0.25 s after a hit taken: no punches, no further hits.</summary>
    public bool InHit;

    public bool CanPunch = true;

    // ---- references

    public Rigidbody Rb = null!;
    public Animator Animator = null!;
    public RagdollControl Ragdollcontrol = null!;
    public HealthControl? HealthControl;
    public HitController Hitcontroller = null!;
    /// <summary>The scene's match controller (the fight's or the menu's demonstration); null in a bare test scene.</summary>
    public MatchControl? Match;

    /// <summary>The fight's controller, when the match is one; setting it makes it the match.</summary>
    public GameControl? Gamecontrol
    {
        get => Match as GameControl;
        set => Match = value ?? (Match is GameControl ? null : Match);
    }

    /// <summary>The menu's controller, when the match is the menu's demonstration; setting it makes it the match.</summary>
    public MenuControl? Menucontrol
    {
        get => Match as MenuControl;
        set => Match = value ?? (Match is MenuControl ? null : Match);
    }
    /// <summary>The bot's brain; only the bot's fighter has one.</summary>
    public BotController? Botcontroller;
    public SceneObject JumpPart = null!;
    public SceneObject JumpPos = null!;
    public SceneObject AirJumpPos1 = null!;
    public SceneObject AirJumpPos2 = null!;
    public SceneObject? BonusTakeParticle;
    public SceneObject? Names1p;
    public SceneObject? Names2p;
    public SceneObject Name1_1 = null!;
    public SceneObject Name1_2 = null!;
    public SceneObject Name2_1 = null!;
    public SceneObject Name2_2 = null!;

    // ---- sound sources, handed out by the match controller

    public AudioSource? GroundJumpSound;
    public AudioSource? AirJumpSound;
    public AudioSource? WallJumpSound;
    public AudioSource[] PunchSounds = [];
    public AudioSource[] HitSounds = [];
    public AudioSource[] AhhSounds = [];
    public AudioSource? StepSound1;
    public AudioSource? StepSound2;

    // ---- other state

    private SceneObject? _airJumpSpawned;
    private SceneObject? _hitPartSpawned;

    // The take effect's copy, made while the scene loads and shown at the pick-up.
    private SceneObject? _takeReady;

    // Delayed calls made once, so that a hit or a pick-up inside a round allocates nothing.
    private readonly Action _waitforHit;
    private readonly Action _waitBonus;

    public PlayerController()
    {
        _waitforHit = WaitforHit;
        _waitBonus = WaitBonus;
    }
    private bool _winner;
    private int _roundint;

    // Wall contacts still going on. A fighter that turns on meeting its opponent while it leans on a
    // wall would otherwise face that wall for good: the contact never begins again, so it never turns back.
    private int _touchingRightWall;
    private int _touchingLeftWall;

    /// <summary>True while a picked-up bonus is active.</summary>
    public bool InBonus;

    /// <summary>The side of player 1 last read from the match controller (1, -1 or 0).</summary>
    public int WherePl1;

    // ================================================================ movement, jumps, punches

    protected override void Start()
    {
        if (BonusTakeParticle is { IsDestroyed: false, ActiveSelf: false } take) _takeReady = Instantiate(take);
        if (!TestMode)
        {
            _idleint = World.Random.Range(1, BoxerAnimator.IdleCount + 1);
            Animator.SetInteger("idle", _idleint);
        }
        else
        {
            _idleint = 0;
            Animator.SetInteger("idle", 0);
            Animator.SetBool("run", true);
        }
    }

    /// <summary>Shows the name-label group of the mode.</summary>
    public void SetNames()
    {
        // "YOU" over player 1 and "CPU" over the bot in a one-player fight, "P1" and "P2" between two.
        bool onePlayer = WhatPlayer == 1 ? InBot : IsBot;
        (onePlayer ? Names1p : Names2p)?.SetActive(true);
    }

    /// <summary>Hides both name-label groups (a title has the screen).</summary>
    public void HideNames()
    {
        Names1p?.SetActive(false);
        Names2p?.SetActive(false);
    }

    /// <summary>The fighter starts running; a bot's fighter starts its bot.</summary>
    public void StartGame()
    {
        _idleint = 0;
        Animator.SetInteger("idle", 0);
        Animator.SetBool("run", true);
        IsStarted = true;
        if (IsBot) Botcontroller?.StartBot();
    }

    protected override void FixedUpdate()
    {
        if (!IsGrounded) GravityForce();
        if (!IsStarted) return;

        RbVelDir = Rb.Velocity.X;
        float s = RbVelDir * WhatDirect;
        if (s < MoveFloat)
        {
            Rb.AddForce(Transform.Forward * (WhatDirect * MoveForce), ForceMode.Force);
            if (_whatRun < 1f)
            {
                _runRamp += 100f * Time.DeltaTime;
                _whatRun = (AnimRun + _runRamp) * 0.008f;
                Animator.SetFloat("runSpeed", _whatRun);
            }
        }
        Animator.SetFloat("rbSpeedX", s);
    }

    // Heavier fall than rise: the jump feels snappy without lowering its height much.
    private void GravityForce()
    {
        if (Rb.Velocity.Y >= 0f) Rb.AddForce(-Vector3.UnitY * GravityFloatNorm, ForceMode.Force);
        if (Rb.Velocity.Y < 0f) Rb.AddForce(-Vector3.UnitY * GravityFloatMax, ForceMode.Force);
    }

    /// <summary>The player's jump button.</summary>
    public void JumpButton()
    {
        if (!IsStarted || IsBot) return;
        Jump(fromButton: true);
    }

    /// <summary>The bot's jump command.</summary>
    public void JumpControl()
    {
        if (!IsStarted) return;
        Jump(fromButton: false);
    }

    private void Jump(bool fromButton)
    {
        Animator.SetBool("jump", true);
        if (IsGrounded) GroundJumpSound?.Play();

        var v = Rb.Velocity;
        Rb.Velocity = new Vector3(v.X, 0f, v.Z);
        Rb.AddForce(Vector3.UnitY * JumpFloat, ForceMode.Impulse);

        JumpPart.Transform.Position = JumpPos.Transform.Position;
        JumpPart.SetActive(true);

        if (IsGrounded) return;

        AirJumpSound?.Play();
        SceneObject? anchor = _whatAir switch
        {
            0 => AirJumpPos2,
            1 => AirJumpPos1,
            _ => null,
        };
        if (anchor is not null)
        {
            var match = LiveMatch;
            if (match is not null) ShowAirJump(TakeAirJump(match.AirJumpParts, match), anchor);
            // Without a controller the fighter shows its own effect (the buttons exist only with one).
            else if (!fromButton) ShowAirJump(_airJumpSpawned, anchor);
            _whatAir = _whatAir == 0 ? 1 : 0;
        }

        _airJump = !_airJump;
        Animator.SetBool("airJump", _airJump);
    }

    private SceneObject? TakeAirJump(List<SceneObject> pool, Component owner)
    {
        // An empty pool is a wiring fault; skip the effect rather than stop the jump.
        if (pool.Count == 0) return _airJumpSpawned;
        _airJumpSpawned = pool[0];
        if (owner is GameControl g) g.RemoveJumpPart(_airJumpSpawned);
        else if (owner is MenuControl m) m.RemoveJumpPart(_airJumpSpawned);
        return _airJumpSpawned;
    }

    private void ShowAirJump(SceneObject? effect, SceneObject anchor)
    {
        if (effect is null || effect.IsDestroyed) return;
        effect.Transform.Position = anchor.Transform.Position;
        effect.Transform.LocalScale = new Vector3(1f, 1f, -WhatDirect);
        effect.SetActive(true);
    }

    /// <summary>The player's punch button.</summary>
    public void PunchButton()
    {
        if (!CanPunch || !IsStarted || IsBot || InHit) return;
        _punchTurn = 0;
        Animator.SetInteger("PunchTurn", 0);
        Punch();
    }

    /// <summary>The bot's punch command (obeyed before the fight starts too).</summary>
    public void PunchControl()
    {
        if (!CanPunch || InHit) return;
        _punchTurn = 0;
        Animator.SetInteger("PunchTurn", 0);
        Punch();
    }

    /// <summary>Picks one of the four punches and a punch variant.</summary>
    public void Punch()
    {
        _punchint = World.Random.Range(1, BoxerAnimator.PunchCount + 1);
        Animator.SetTrigger(PunchTriggers[_punchint]);
        _punchTurn = World.Random.Range(1, BoxerAnimator.PunchTurnCount + 1);
        Animator.SetInteger("PunchTurn", _punchTurn);
    }

    /// <summary>The lunge of a punch whose fist has just become active.</summary>
    public void AirPush()
    {
        if (PunchSounds.Length > 0) PunchSounds[World.Random.Range(0, PunchSounds.Length)].Play();
        Rb.AddForce(Transform.Forward * (WhatDirect * AirForce), ForceMode.Impulse);
    }

    public void PlayStep1() => StepSound1?.Play();

    public void PlayStep2() => StepSound2?.Play();

    // ================================================================ contacts

    protected override void OnContactBegin(Contact contact)
    {
        // Only the upright body's own colliders count; fists and zones report through their own components.
        if (!IsOwnBody(contact)) return;
        string tag = contact.OtherTag;

        if (tag == Tags.Ground && !IsGrounded)
        {
            JumpPart.SetActive(false);
            IsGrounded = true;
            Animator.SetBool("isGrounded", true);
            Animator.SetBool("jump", false);
            Animator.SetBool("airJump", false);
            _airJump = false;
            if (IsStarted)
            {
                Animator.SetBool("run", true);
                if (IsBot) Botcontroller?.GroundHit();
            }
            if (_winner)
            {
                IsStarted = false;
                Animator.SetInteger("Upper", 0);
                _roundint = World.Random.Range(BoxerAnimator.RoundWinCount + 1, BoxerAnimator.WinCount + 1);
                Animator.SetBool("run", false);
                Animator.SetInteger("roundWin", _roundint);
            }
        }

        if (tag == Tags.RightWall) { _touchingRightWall++; WallTurn(right: true); }
        if (tag == Tags.LeftWall) { _touchingLeftWall++; WallTurn(right: false); }

        if (tag == Tags.Player && !Ragdollcontrol.InRagdoll)
        {
            float x = Transform.Position.X;
            float other = contact.OtherObject.Transform.Position.X;
            if (WhatDirect == 1 && other > x && _touchingLeftWall == 0) Face(-1);
            else if (WhatDirect == -1 && other < x && _touchingRightWall == 0) Face(1);
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        if (!IsOwnBody(contact)) return;
        if (contact.OtherTag == Tags.RightWall && _touchingRightWall > 0) _touchingRightWall--;
        if (contact.OtherTag == Tags.LeftWall && _touchingLeftWall > 0) _touchingLeftWall--;
        if (contact.OtherTag == Tags.Ground && IsGrounded)
        {
            IsGrounded = false;
            Animator.SetBool("isGrounded", false);
            Animator.SetBool("run", false);
        }
    }

    private bool IsOwnBody(Contact contact)
    {
        var body = contact.Collider.AttachedRigidbody;
        return body is null || body == Rb;
    }

    private void WallTurn(bool right)
    {
        // A contact that began in the step of the knock-out still arrives: turning now would mirror
        // the whole ragdoll about the root, flinging its limbs across (into the wall, at a wall).
        if (Ragdollcontrol.InRagdoll) return;
        bool onePlayer = WhatPlayer == 1 ? InBot : IsBot;
        // Each wall shows the label variant that reads the right way round after the turn.
        bool firstOff = right == (WhatPlayer == 1);
        if (WhatPlayer == 1 || WhatPlayer == 2)
        {
            var a = onePlayer ? Name1_1 : Name2_1;
            var b = onePlayer ? Name1_2 : Name2_2;
            if (firstOff) { a?.SetActive(false); b?.SetActive(true); }
            else { b?.SetActive(false); a?.SetActive(true); }
        }

        WallJumpSound?.Play();
        Face(right ? -1 : 1);
        if (IsBot && Botcontroller is not null) Botcontroller.WhatDirect = WhatDirect;
    }

    private void Face(int direct)
    {
        Transform.LocalScale = new Vector3(1f, 1f, direct);
        WhatDirect = direct;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        // A collapsed fighter's root drifts down with its pelvis and must not pick bonuses up on the way.
        if (other.SceneObject.Tag != Tags.Bonus || Ragdollcontrol.InRagdoll) return;
        if (BonusTakeParticle is not null && !BonusTakeParticle.IsDestroyed)
        {
            var fx = TakeEffect(BonusTakeParticle, other.Transform.Position, other.Transform.Rotation);
            fx.SetActive(true);
            Destroy(fx, 2f);
        }
        Destroy(other.Transform.Root.SceneObject);
        InBonus = true;
        Hitcontroller.BonusOn();
        Invoke(_waitBonus, BonusTime);
        (LiveMatch as GameControl)?.BonusTake?.Play();
    }

    // The copy made at start, placed as a fresh one would be; a second pick-up makes its own.
    private SceneObject TakeEffect(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var fx = _takeReady;
        _takeReady = null;
        if (fx is null || fx.IsDestroyed || fx.ActiveSelf) return Instantiate(template, position, rotation);
        fx.Transform.Position = position;
        fx.Transform.Rotation = rotation;
        return fx;
    }

    private void WaitBonus()
    {
        Hitcontroller.BonusOff();
        InBonus = false;
    }

    // ================================================================ hits taken

    /// <summary>A fist touched one of this fighter's zones: level 1 head, 2 chest, 3 middle; side 1 left fist, 2 right fist.</summary>
    public void GetHit(int whatLevel, int whatSide, Vector3 whatPos)
    {
        WriteLog("hit0");
        if (InHit) return;

        Hitcontroller.RightClose();
        Hitcontroller.LeftClose();

        if (LiveMatch is { HitParts.Count: > 0 } pools)
        {
            _hitPartSpawned = pools.HitParts[0];
            pools.RemoveHitPart(_hitPartSpawned);
            ShowHit(_hitPartSpawned, whatPos);
        }

        if (HitSounds.Length > 0) HitSounds[World.Random.Range(0, HitSounds.Length)].Play();
        if (AhhSounds.Length > 0) AhhSounds[World.Random.Range(0, AhhSounds.Length)].Play();

        if (IsBot) Botcontroller?.HitCount();

        switch (whatLevel)
        {
            case ZoneLevel.Head:
                WriteLog("hit1");
                React(whatSide, 1, "hit11", "hit12");
                if (HealthControl is not null) HealthControl.HeadReduce(InBonus ? 1 : 0);
                HeadHitForce();
                break;
            case ZoneLevel.Chest:
                WriteLog("hit2");
                React(whatSide, 3, "hit21", "hit22");
                if (HealthControl is not null) HealthControl.ChestReduce(InBonus ? 1 : 0);
                ChestHitForce();
                break;
            case ZoneLevel.Middle:
                WriteLog("hit3");
                React(whatSide, 5, "hit31", "hit32");
                if (HealthControl is not null) HealthControl.MiddleReduce(InBonus ? 1 : 0);
                ChestHitForce();
                break;
        }
        LiveMatch?.HitLanded(this, whatLevel);

        InHit = true;
        Invoke(_waitforHit, 0.25f);
    }

    private void React(int whatSide, int firstTrigger, string log1, string log2)
    {
        if (whatSide == HitSide.LeftFist)
        {
            Animator.SetTrigger(HitTriggers[firstTrigger]);
            WriteLog(log1);
        }
        else if (whatSide == HitSide.RightFist)
        {
            Animator.SetTrigger(HitTriggers[firstTrigger + 1]);
            WriteLog(log2);
        }
    }

    private static void ShowHit(SceneObject effect, Vector3 at)
    {
        effect.Transform.Position = at;
        effect.SetActive(true);
    }

    private void HeadHitForce() => KnockBack(HeadForceFloat);

    private void ChestHitForce() => KnockBack(ChestForceFloat);

    // Thrown away from the opponent: toward smaller x when standing at the smaller x.
    private void KnockBack(float force)
    {
        if (LiveMatch is { } match) WherePl1 = match.WherePl1();

        float sign;
        if (WhatPlayer == 1 && WherePl1 == -1) sign = -1f;
        else if (WhatPlayer == 1 && WherePl1 == 1) sign = 1f;
        else if (WhatPlayer == 2 && WherePl1 == -1) sign = 1f;
        else if (WhatPlayer == 2 && WherePl1 == 1) sign = -1f;
        else return;

        Rb.Velocity = Vector3.Zero;
        Rb.AddForce(Transform.Forward * (sign * force), ForceMode.Impulse);
    }

    private void WaitforHit() => InHit = false;

    // ================================================================ round end

    /// <summary>This fighter has won a round.</summary>
    public void RoundWin() => Win(1, BoxerAnimator.RoundWinCount + 1);

    /// <summary>This fighter has won the fight.</summary>
    public void FightWin() => Win(BoxerAnimator.RoundWinCount + 1, BoxerAnimator.WinCount + 1);

    private void Win(int min, int maxExclusive)
    {
        _winner = true;
        IsStarted = false;
        Animator.SetInteger("Upper", 0);
        // In the air the celebration waits for the landing, which picks a fight-win one.
        if (!IsGrounded) return;
        _roundint = World.Random.Range(min, maxExclusive);
        Animator.SetBool("run", false);
        Animator.SetInteger("roundWin", _roundint);
    }

    /// <summary>The health has run out: freeze the pose and fall as a ragdoll.</summary>
    public void RagdollCheck(int whatLevel)
    {
        Animator.Enabled = false;
        int side = LiveMatch?.WherePl1() ?? 0;
        Ragdollcontrol.RagdollOn(whatLevel, side, WhatDirect);
        if (IsBot) Botcontroller?.FinishFight();
        // The labels hang over the upright body, which stays standing while the bones fall.
        Names1p?.SetActive(false);
        Names2p?.SetActive(false);
    }

    // The controller goes with its scene; a fighter kept across a reload must not reach the old one.
    private MatchControl? LiveMatch => Match is { IsDestroyed: false } ? Match : null;
}
