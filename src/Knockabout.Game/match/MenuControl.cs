/*
 * Runs a short-lived loop behind the menu: after a half-second delay the demonstration fighters
 * are started, and from then on each frame feeds the second fighter's bot its distance, side and
 * height relative to the first. The player's choice leaves through the preference store, where the
 * round counts and the mode are written before the fight scene is loaded and its controller reads
 * them. Delayed calls drive both the fight's start and the scene change, so both depend on game
 * time running.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Game.common;
using Knockabout.Game.fighter;
using Knockabout.Game.shell;

namespace Knockabout.Game.match;

/// <summary>
/// The menu scene's controller: a demonstration fight behind the menu panels, the one- and
/// two-player choices and the settings panel. It shares the fight controller's operation names so
/// that fighters and effects can call whichever controller their scene holds.
/// </summary>
public sealed class MenuControl : EffectPoolControl
{
    public float gameTime;
    public settingControl? settingscontrol;
    public Animator? musicAnimator;
    /// <summary>
    /// Set from outside this class and separate from the stored mode that ChooseFight writes. When
    /// false, the second fighter is never started here, wherePl1 returns 0 and the bot gets no
    /// feed.
    /// </summary>
    public bool inBot;
    public playerController? botPlayer1;
    public playerController? botPlayer2;
    public SceneObject? menuPanel;
    public SceneObject? settingsPanel;
    public SceneObject? goPanel;
    public ClipPlayer? loadingAnim;
    private bool isStarted;
    public AudioSource? groundJumpSound1;
    public AudioSource? groundJumpSound2;
    public AudioSource? airJumpSound1;
    public AudioSource? airJumpSound2;
    public AudioSource? wallJumpSound1;
    public AudioSource? wallJumpSound2;
    public AudioSource[] punchSounds1 = [];
    public AudioSource[] punchSounds2 = [];
    public AudioSource[] hitSounds1 = [];
    public AudioSource[] hitSounds2 = [];
    public AudioSource[] ahhSounds1 = [];
    public AudioSource[] ahhSounds2 = [];

    /// <summary>Made empty at creation like the pools; nothing reads it.</summary>
    public List<AudioSource> hitSounds = [];

    private int upperint;
    public AdManager? adsmanager;

    /// <summary>True once the demonstration fight has started.</summary>
    public bool IsStarted => isStarted;

    protected override void Start()
    {
        World.Time.Scale = gameTime;

        adsmanager = World.FindObjectOfType<AdManager>();
        if (adsmanager is not null)
        {
            // Both slots are emptied before this one is filled, so the manager is left with the
            // menu as its one controller.
            adsmanager.menucontrol = null;
            adsmanager.gamecontrol = null;
            adsmanager.menucontrol = this;
            adsmanager.bannerCheck = true;
        }

        Invoke(waitStart, 0.5f);
        // The sounds are handed over before the delayed waitStart starts the fighters.
        checkSounds();
    }

    private void waitStart()
    {
        // The upper bound is exclusive, so the value is 1 to 4, and both fighters get the same
        // one.
        upperint = World.Random.Range(1, 5);
        isStarted = true;
        botPlayer1!.startGame();
        botPlayer1.animator!.SetInteger("Upper", upperint);
        if (inBot)
        {
            botPlayer2!.startGame();
            botPlayer2.animator!.SetInteger("Upper", upperint);
        }
    }

    /// <summary>
    /// Both fighters must be assigned even when inBot is false, because the second is dereferenced
    /// regardless.
    /// </summary>
    private void checkSounds()
    {
        var a = botPlayer1!;
        var b = botPlayer2!;
        a.groundJumpSound = groundJumpSound1; b.groundJumpSound = groundJumpSound2;
        a.airJumpSound = airJumpSound1; b.airJumpSound = airJumpSound2;
        a.wallJumpSound = wallJumpSound1; b.wallJumpSound = wallJumpSound2;
        a.punchSounds = punchSounds1; b.punchSounds = punchSounds2;
        a.hitSounds = hitSounds1; b.hitSounds = hitSounds2;
        a.ahhSounds = ahhSounds1; b.ahhSounds = ahhSounds2;
    }

    /// <summary>0 outside demo mode; else the first demo fighter's side of the second.</summary>
    public int wherePl1()
    {
        if (!inBot) return 0;
        return Helpers.SideOfPlayer1(botPlayer1!.Transform.Position.X, botPlayer2!.Transform.Position.X);
    }

    /// <summary>
    /// The margin is strict: heights 2.0 and 1.5 give false, 2.1 and 1.5 give true.
    /// </summary>
    private bool upPl() => botPlayer1!.Transform.Position.Y > botPlayer2!.Transform.Position.Y + 0.5f;

    protected override void Update()
    {
        if (!inBot || !isStarted) return;
        var bot = botPlayer2!.botcontroller!;
        bot.whatDistance = Vector3.Distance(botPlayer1!.Transform.Position, botPlayer2.Transform.Position);
        bot.wherePl1 = wherePl1();
        bot.upPl = upPl();
    }

    public void singlePlayer() => ChooseFight(1);

    public void twoPlayer() => ChooseFight(0);

    /// <summary>
    /// Mode 1 makes the fight controller activate the bot opponent, mode 0 the second player.
    /// </summary>
    private void ChooseFight(int mode)
    {
        // The fight controller discards stored counts only when one exceeds 1, so a 1-0 left by an
        // unfinished fight would otherwise carry over.
        World.Prefs.SetInt(PrefKeys.P1Rounds, 0);
        World.Prefs.SetInt(PrefKeys.P2Rounds, 0);
        adsmanager?.hideBanner();
        World.Prefs.SetInt(PrefKeys.InBot, mode);
        musicAnimator!.SetBool("down", true);
        loadingAnim!.Play("loadUp");
        // The one-second wait lets the loading clip and music change show before the scene goes.
        Invoke(loadScene, 1f);
    }

    private void loadScene() => World.LoadScene(Scenes.Fight);

    /// <summary>
    /// Swaps the panels without touching the time scale, so the demonstration fight carries on
    /// behind the settings.
    /// </summary>
    public void settingsOpen()
    {
        menuPanel!.SetActive(false);
        settingsPanel!.SetActive(true);
    }

    public void settingsClose()
    {
        menuPanel!.SetActive(true);
        settingsPanel!.SetActive(false);
    }

    public void afterAds() => goPanel!.SetActive(true);

    public void goButton() => goPanel!.SetActive(false);

    public void setSoundAfterAds()
    {
        World.Audio.Paused = false;
        settingscontrol!.checkSettings();
    }

    // The demonstration fight has no health bars, rounds or end: these only share the fight controller's names.
    public void startOnePlayer() { }
    public void startFight() { }
    public void fightFinish() { }
    public void player1Punch() { }
    public void player2Punch() { }
    public void player1HealthCheck(float whatHealth) { }
    public void player2HealthCheck(float whatHealth) { }
    /// <summary>
    /// In the fight scene this call scores a round and passes the collapse to the fighter; here it
    /// does neither.
    /// </summary>
    public void player1RagdollCheck(int whatLevel) { }
    public void player2RagdollCheck(int whatLevel) { }
    public void roundCheck1() { }
    public void roundCheck2() { }
    private void checkRounds() { }
    private void startCheckRounds() { }
    public void nextRound() { }
}
