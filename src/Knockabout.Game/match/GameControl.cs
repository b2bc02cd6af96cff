using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.arena;
using Knockabout.Game.common;
using Knockabout.Game.fighter;
using Knockabout.Game.shell;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.match;

/// <summary>
/// The fight scene's controller: mode and opponent at set-up, the intro, the bot feed, the pause,
/// health bars, round scoring and the fight's end, and the effect pools. One lives for one round;
/// the round counts live in the preference store.
/// </summary>
public sealed class GameControl : EffectPoolControl
{
    public float gameTime;
    public settingsSet? settingsset;
    public Animator? musicAnimator;
    public AudioSource? music;
    public cameraFollow? camControl;
    public bool inBot;
    public RoomControl? roomcontrol;
    public PeopleControl? peoplecontrol;
    private bool inRoomMove;
    public float roomResistance;
    public playerController? player1;
    public playerController? player2;
    public playerController? botPlayer2;
    public SceneObject? introPanel;
    public SceneObject? gamePanel;
    public SceneObject? pausePanel;
    public SceneObject? winPanel1;
    public SceneObject? winPanel2;
    public SceneObject? goPanel;
    public SceneObject? buttonPanel1;
    public SceneObject? buttonPanel2;
    public ClipPlayer? loadingAnim;
    public Image? healthFill1;
    public Image? healthFill2;
    public Image? healthImage1;
    public Image? healthImage2;
    private bool isStarted;
    public int playerRounds1;
    public int playerRounds2;
    public SceneObject[] roundImages1 = [];
    public SceneObject[] roundImages2 = [];
    public AudioSource? bonusTake;
    public AudioSource? bonusFlip;
    public AudioSource? bonusSpawn;
    public AudioSource? gunManTransition;
    public AudioSource? gongSound;
    public AudioSource? stepSound1;
    public AudioSource? stepSound2;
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

    public AudioSource[] cheerSounds = [];
    public AudioSource? crowdHelmetSound;
    public SceneObject? winPart1;
    public SceneObject? winPart2;
    private Sequence? waitNext;
    public Color[] healthColors = [];
    public float h1;
    public float h2;
    public float h3;
    public float h4;
    public float h5;
    private int upperint;
    private int withBot;
    public AdManager? adsmanager;
    private bool pausepress;

    // Game time of the physics step in which a collapse was last scored; a second collapse in the
    // same step (a double knock-out) must not score the round a second time.
    private double scoredCollapseStep = double.NaN;

    /// <summary>True from the fight's start to the end of the scene.</summary>
    public bool IsStarted => isStarted;

    /// <summary>This round's "Upper" value.</summary>
    public int UpperInt => upperint;

    /// <summary>The round-change sequence, once started.</summary>
    public Sequence? WaitNext => waitNext;

    /// <summary>True once the room move has been set off in this scene.</summary>
    public bool InRoomMove => inRoomMove;

    // ------------------------------------------------------------------ set-up

    protected override void Start()
    {
        World.Time.Scale = gameTime;

        adsmanager = World.FindObjectOfType<AdManager>();
        if (adsmanager is not null)
        {
            adsmanager.menucontrol = null;
            adsmanager.gamecontrol = null;
            adsmanager.gamecontrol = this;
        }

        withBot = World.Prefs.GetInt(PrefKeys.InBot, 0);
        if (withBot == 1)
        {
            player1!.inBot = true;
            player1.setNames();
            inBot = true;
            botPlayer2!.SceneObject.SetActive(true);
        }
        if (withBot == 0)
        {
            player1!.inBot = false;
            player1.setNames();
            inBot = false;
            player2!.SceneObject.SetActive(true);
        }

        startCheckRounds();
        checkSounds();
        Invoke(waitButton, 1.5f);
    }

    private void startCheckRounds()
    {
        introPanel!.SetActive(true);
        playerRounds1 = World.Prefs.GetInt(PrefKeys.P1Rounds, 0);
        playerRounds2 = World.Prefs.GetInt(PrefKeys.P2Rounds, 0);
        if (playerRounds2 > 1 || playerRounds1 > 1)
        {
            // A finished fight left its counts behind.
            playerRounds1 = 0;
            playerRounds2 = 0;
            World.Prefs.SetInt(PrefKeys.P1Rounds, 0);
            World.Prefs.SetInt(PrefKeys.P2Rounds, 0);
        }
        ShowMarkers();
    }

    private void ShowMarkers()
    {
        for (int i = 0; i < playerRounds1; i++) roundImages1[i].SetActive(true);
        for (int i = 0; i < playerRounds2; i++) roundImages2[i].SetActive(true);
    }

    private void checkSounds()
    {
        var p2 = player2!;
        var bot = botPlayer2!;
        var p1 = player1!;
        p1.stepSound1 = stepSound1; p2.stepSound1 = stepSound1; bot.stepSound1 = stepSound1;
        p1.stepSound2 = stepSound2; p2.stepSound2 = stepSound2; bot.stepSound2 = stepSound2;
        p1.groundJumpSound = groundJumpSound1; p2.groundJumpSound = groundJumpSound2; bot.groundJumpSound = groundJumpSound2;
        p1.airJumpSound = airJumpSound1; p2.airJumpSound = airJumpSound2; bot.airJumpSound = airJumpSound2;
        p1.wallJumpSound = wallJumpSound1; p2.wallJumpSound = wallJumpSound2; bot.wallJumpSound = wallJumpSound2;
        p1.punchSounds = punchSounds1; p2.punchSounds = punchSounds2; bot.punchSounds = punchSounds2;
        p1.hitSounds = hitSounds1; p2.hitSounds = hitSounds2; bot.hitSounds = hitSounds2;
        p1.ahhSounds = ahhSounds1; p2.ahhSounds = ahhSounds2; bot.ahhSounds = ahhSounds2;
    }

    private void waitButton()
    {
        if (inBot) buttonPanel1!.SetActive(true);
        else buttonPanel2!.SetActive(true);
    }

    /// <summary>Starts the round; called by the intro relay when the intro ends.</summary>
    public void startFight()
    {
        gongSound!.Play();
        upperint = World.Random.Range(1, 5);
        isStarted = true;
        player1!.startGame();
        player1.animator!.SetInteger("Upper", upperint);
        if (inBot)
        {
            camControl!.inBot = true;
            botPlayer2!.startGame();
            botPlayer2.animator!.SetInteger("Upper", upperint);
        }
        else
        {
            camControl!.inBot = false;
            player2!.startGame();
            player2.animator!.SetInteger("Upper", upperint);
        }
        gamePanel!.SetActive(true);
    }

    /// <summary>1 when player 1 stands at greater x than the opponent, -1 when at less or equal x, 0 when unordered.</summary>
    public int wherePl1()
    {
        var opponent = inBot ? botPlayer2 : player2;
        return Helpers.SideOfPlayer1(player1!.Transform.Position.X, opponent!.Transform.Position.X);
    }

    private bool upPl() => player1!.Transform.Position.Y > botPlayer2!.Transform.Position.Y + 0.5f;

    /// <summary>Player 1 above the bot's fighter by more than half a unit (for tests).</summary>
    internal bool UpPl() => upPl();

    protected override void Update()
    {
        if (inBot && isStarted)
        {
            var bot = botPlayer2!.botcontroller!;
            bot.whatDistance = Vector3.Distance(player1!.Transform.Position, botPlayer2.Transform.Position);
            bot.wherePl1 = wherePl1();
            bot.upPl = upPl();
        }

        if (isStarted && World.Input.IsKeyDown(Key.Escape))
        {
            pausepress = true;
            if (gamePanel!.ActiveSelf && pausepress)
            {
                pauseFight();
                pausepress = false;
            }
            if (pausePanel!.ActiveSelf && pausepress)
            {
                resumeFight();
                pausepress = false;
            }
        }
    }

    public void pauseFight()
    {
        buttonPanel1!.SetActive(false);
        buttonPanel2!.SetActive(false);
        music!.Mute = true;
        gamePanel!.SetActive(false);
        pausePanel!.SetActive(true);
        World.Time.Scale = 0f;
    }

    public void resumeFight()
    {
        if (World.Prefs.GetInt(PrefKeys.WhatMusic, 1) == 1) music!.Mute = false;
        if (inBot) buttonPanel1!.SetActive(true);
        else buttonPanel2!.SetActive(true);
        gamePanel!.SetActive(true);
        pausePanel!.SetActive(false);
        World.Time.Scale = gameTime;
    }

    public void afterAds() => goPanel!.SetActive(true);

    public void goButton()
    {
        World.Time.Scale = gameTime;
        goPanel!.SetActive(false);
    }

    public void setSoundAfterAds()
    {
        World.Audio.Paused = false;
        settingsset!.checkSettings();
    }

    // ------------------------------------------------------------------ rounds and the fight's end

    public void player1HealthCheck(float whatHealth) => HealthCheck(whatHealth, healthFill1, healthImage1);

    public void player2HealthCheck(float whatHealth) => HealthCheck(whatHealth, healthFill2, healthImage2);

    private void HealthCheck(float h, Image? fill, Image? image)
    {
        fill!.FillAmount = h / 100f;
        if (h1 < h && h < h2) image!.Color = healthColors[1];
        if (h2 < h && h < h3) image!.Color = healthColors[2];
        if (h3 < h && h < h4) image!.Color = healthColors[3];
        if (h4 < h && h < h5) image!.Color = healthColors[4];

        if (!inRoomMove && h <= roomResistance)
        {
            crowdHelmetSound?.Play();
            peoplecontrol?.setHigh();
            // Rooms arrive with their own issue; a scene without one still gets its crowd moment.
            roomcontrol?.whatRoomAction?.startMove();
            inRoomMove = true;
        }
    }

    public void player1RagdollCheck(int whatLevel)
    {
        if (ScoreThisCollapse()) roundCheck2();
        player1!.ragdollCheck(whatLevel);
    }

    public void player2RagdollCheck(int whatLevel)
    {
        if (ScoreThisCollapse()) roundCheck1();
        (inBot ? botPlayer2 : player2)!.ragdollCheck(whatLevel);
    }

    // Both fighters running out of health in one physics step would otherwise score the round for
    // both sides (and could show both win panels): only the first collapse of a step counts.
    private bool ScoreThisCollapse()
    {
        double step = World.Time.FixedElapsed;
        if (step == scoredCollapseStep) return false;
        scoredCollapseStep = step;
        return true;
    }

    public void roundCheck1()
    {
        playerRounds1 += 1;
        gongSound!.Play();
        if (playerRounds1 == 2)
        {
            World.Prefs.SetInt(PrefKeys.Punchness, 0);
            peoplecontrol?.setFinishHigh();
            winPart1!.SetActive(true);
            winPart2!.SetActive(true);
            player1!.fightWin();
            camControl!.finishFight(1);
            gongSound.Play();
            PlayCheer();
            World.Prefs.SetInt(PrefKeys.P1Rounds, playerRounds1);
            checkRounds();
            Invoke(waitPanel1, 1.5f);
        }
        else
        {
            buttonPanel1!.SetActive(false);
            buttonPanel2!.SetActive(false);
            peoplecontrol?.setHigh();
            player1!.roundWin();
            World.Prefs.SetInt(PrefKeys.P1Rounds, playerRounds1);
            checkRounds();
            waitNext = StartSequence(waitNextCor());
        }
    }

    public void roundCheck2()
    {
        playerRounds2 += 1;
        gongSound!.Play();
        var winner = (inBot ? botPlayer2 : player2)!;
        if (playerRounds2 == 2)
        {
            World.Prefs.SetInt(PrefKeys.Punchness, 0);
            peoplecontrol?.setFinishHigh();
            winPart1!.SetActive(true);
            winPart2!.SetActive(true);
            gongSound.Play();
            PlayCheer();
            camControl!.finishFight(2);
            winner.fightWin();
            if (inBot) StopBot();
            World.Prefs.SetInt(PrefKeys.P2Rounds, playerRounds2);
            checkRounds();
            Invoke(waitPanel2, 1.5f);
        }
        else
        {
            buttonPanel1!.SetActive(false);
            buttonPanel2!.SetActive(false);
            peoplecontrol?.setHigh();
            winner.roundWin();
            if (inBot) StopBot();
            World.Prefs.SetInt(PrefKeys.P2Rounds, playerRounds2);
            checkRounds();
            waitNext = StartSequence(waitNextCor());
        }
    }

    private void StopBot()
    {
        var bot = botPlayer2!.botcontroller!;
        bot.isStarted = false;
        bot.StopAllSequences();
    }

    private void PlayCheer()
    {
        int i = World.Random.Range(0, cheerSounds.Length);
        cheerSounds[i].Play();
    }

    private void checkRounds()
    {
        playerRounds1 = World.Prefs.GetInt(PrefKeys.P1Rounds, 0);
        playerRounds2 = World.Prefs.GetInt(PrefKeys.P2Rounds, 0);
        ShowMarkers();
    }

    private IEnumerator<Wait> waitNextCor()
    {
        musicAnimator!.SetBool("down", true);
        yield return Wait.Seconds(1f);
        loadingAnim!.Play("loadUp");
        yield return Wait.Seconds(1f);
        loadingAnim.Play("loadDown");
        World.LoadScene(Scenes.Fight);
    }

    private void waitPanel1()
    {
        winPanel1!.SetActive(true);
        buttonPanel1!.SetActive(false);
        buttonPanel2!.SetActive(false);
    }

    private void waitPanel2()
    {
        winPanel2!.SetActive(true);
        buttonPanel1!.SetActive(false);
        buttonPanel2!.SetActive(false);
    }

    /// <summary>The fight-again control: clears the counts and the bot's levels and reloads the fight.</summary>
    public void FightAgain()
    {
        ClearCounts();
        // Escape still pauses once the fight is decided, so this can come from under the pause panel:
        // without game time the reload below would never come.
        pausePanel!.SetActive(false);
        World.Time.Scale = gameTime;
        LeaveFight();
        Invoke(waitAgain, 1f);
    }

    private void waitAgain() => World.LoadScene(Scenes.Fight);

    /// <summary>The menu control: as <see cref="FightAgain"/>, but also from the pause panel, and to the menu.</summary>
    public void Menu()
    {
        ClearCounts();
        pausePanel!.SetActive(false);
        World.Time.Scale = gameTime;
        LeaveFight();
        Invoke(waitMenu, 1f);
    }

    private void waitMenu() => World.LoadScene(Scenes.Menu);

    private void ClearCounts()
    {
        playerRounds1 = 0;
        World.Prefs.SetInt(PrefKeys.P1Rounds, 0);
        playerRounds2 = 0;
        World.Prefs.SetInt(PrefKeys.P2Rounds, 0);
    }

    private void LeaveFight()
    {
        adsmanager?.ShowInterstitialAds();
        musicAnimator!.SetBool("down", true);
        loadingAnim!.Play("loadUp");
        World.Prefs.SetInt(PrefKeys.Punchness, 0);
        World.Prefs.SetInt(PrefKeys.Jumpness, 0);
    }

    /// <summary>Reached from the intro relay; the round change itself is the round-change sequence's.</summary>
    public void nextRound() { }

    public void fightFinish() { }

    public void player1Punch() { }

    public void player2Punch() { }

    // ------------------------------------------------------------------ sound cues (the effect pools are the base class's)

    public void bonusTakeSound() => bonusTake!.Play();

    public void bonusFlipSound() => bonusFlip!.Play();

    public void bonusSpawnSound() => bonusSpawn!.Play();

    public void gunManSound() => gunManTransition!.Play();
}
