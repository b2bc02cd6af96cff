using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Match;

/// <summary>
/// The menu scene's controller: a demonstration fight behind the menu panels, the one- and
/// two-player choices and the settings panel. It shares the fight controller's operation names so
/// that fighters and effects can call whichever controller their scene holds.
/// </summary>
public sealed class MenuControl : EffectPoolControl
{
    public float GameTime;
    public SettingControl? Settingscontrol;
    public Animator? MusicAnimator;
    public bool InBot;
    public PlayerController? BotPlayer1;
    public PlayerController? BotPlayer2;
    public SceneObject? MenuPanel;
    public SceneObject? SettingsPanel;
    public SceneObject? GoPanel;
    public ClipPlayer? LoadingAnim;
    public AudioSource? GroundJumpSound1;
    public AudioSource? GroundJumpSound2;
    public AudioSource? AirJumpSound1;
    public AudioSource? AirJumpSound2;
    public AudioSource? WallJumpSound1;
    public AudioSource? WallJumpSound2;
    public AudioSource[] PunchSounds1 = [];
    public AudioSource[] PunchSounds2 = [];
    public AudioSource[] HitSounds1 = [];
    public AudioSource[] HitSounds2 = [];
    public AudioSource[] AhhSounds1 = [];
    public AudioSource[] AhhSounds2 = [];

    /// <summary>Made empty at creation like the pools; nothing reads it.</summary>
    public List<AudioSource> HitSounds = [];

    private int _upperint;
    public AdManager? Adsmanager;

    /// <summary>True once the demonstration fight has started.</summary>
    public bool IsStarted { get; private set; }

    protected override void Start()
    {
        World.Time.Scale = GameTime;

        Adsmanager = World.FindObjectOfType<AdManager>();
        if (Adsmanager is not null)
        {
            Adsmanager.Menucontrol = null;
            Adsmanager.Gamecontrol = null;
            Adsmanager.Menucontrol = this;
            Adsmanager.BannerCheck = true;
        }

        Invoke(WaitStart, 0.5f);
        CheckSounds();
    }

    private void WaitStart()
    {
        _upperint = World.Random.Range(1, 5);
        IsStarted = true;
        BotPlayer1!.StartGame();
        BotPlayer1.Animator!.SetInteger("Upper", _upperint);
        if (InBot)
        {
            BotPlayer2!.StartGame();
            BotPlayer2.Animator!.SetInteger("Upper", _upperint);
        }
    }

    private void CheckSounds()
    {
        var a = BotPlayer1!;
        var b = BotPlayer2!;
        a.GroundJumpSound = GroundJumpSound1; b.GroundJumpSound = GroundJumpSound2;
        a.AirJumpSound = AirJumpSound1; b.AirJumpSound = AirJumpSound2;
        a.WallJumpSound = WallJumpSound1; b.WallJumpSound = WallJumpSound2;
        a.PunchSounds = PunchSounds1; b.PunchSounds = PunchSounds2;
        a.HitSounds = HitSounds1; b.HitSounds = HitSounds2;
        a.AhhSounds = AhhSounds1; b.AhhSounds = AhhSounds2;
    }

    /// <summary>0 outside demo mode; else the first demo fighter's side of the second.</summary>
    public int WherePl1()
    {
        if (!InBot) return 0;
        return Helpers.SideOfPlayer1(BotPlayer1!.Transform.Position.X, BotPlayer2!.Transform.Position.X);
    }

    private bool UpPl() => BotPlayer1!.Transform.Position.Y > BotPlayer2!.Transform.Position.Y + 0.5f;

    protected override void Update()
    {
        if (!InBot || !IsStarted) return;
        var bot = BotPlayer2!.Botcontroller!;
        bot.WhatDistance = Vector3.Distance(BotPlayer1!.Transform.Position, BotPlayer2.Transform.Position);
        bot.WherePl1 = WherePl1();
        bot.UpPl = UpPl();
    }

    public void SinglePlayer() => ChooseFight(1);

    public void TwoPlayer() => ChooseFight(0);

    private void ChooseFight(int mode)
    {
        World.Prefs.SetInt(PrefKeys.P1Rounds, 0);
        World.Prefs.SetInt(PrefKeys.P2Rounds, 0);
        Adsmanager?.HideBanner();
        World.Prefs.SetInt(PrefKeys.InBot, mode);
        MusicAnimator!.SetBool("down", true);
        LoadingAnim!.Play("loadUp");
        Invoke(LoadScene, 1f);
    }

    private void LoadScene() => World.LoadScene(SceneIndex.Fight);

    public void SettingsOpen()
    {
        MenuPanel!.SetActive(false);
        SettingsPanel!.SetActive(true);
    }

    public void SettingsClose()
    {
        MenuPanel!.SetActive(true);
        SettingsPanel!.SetActive(false);
    }

    public void AfterAds() => GoPanel!.SetActive(true);

    public void GoButton() => GoPanel!.SetActive(false);

    public void SetSoundAfterAds()
    {
        World.Audio.Paused = false;
        Settingscontrol!.CheckSettings();
    }

    // The demonstration fight has no health bars, rounds or end: these only share the fight controller's names.
    public void StartOnePlayer() { }
    public void StartFight() { }
    public void FightFinish() { }
    public void Player1Punch() { }
    public void Player2Punch() { }
    public void Player1HealthCheck(float whatHealth) { }
    public void Player2HealthCheck(float whatHealth) { }
    public void Player1RagdollCheck(int whatLevel) { }
    public void Player2RagdollCheck(int whatLevel) { }
    public void RoundCheck1() { }
    public void RoundCheck2() { }
    private void CheckRounds() { }
    private void StartCheckRounds() { }
    public void NextRound() { }
}
