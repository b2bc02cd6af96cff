using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Net;
using Knockabout.Game.Shell;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Match;

/// <summary>
/// The fight scene's controller: mode and opponent at set-up, the intro, the bot feed, the pause,
/// health bars, round scoring and the fight's end, and the effect pools. One lives for one round;
/// the round counts live in the preference store.
/// </summary>
public sealed class GameControl : MatchControl
{
    public SettingsSet Settingsset = null!;
    public AudioSource Music = null!;
    public CameraFollow CamControl = null!;

    /// <summary>Hit-stop, shake and flash of landed hits; the freeze and slow motion of a knock-out.</summary>
    public ImpactFeel? Impact;

    /// <summary>"K.O.!" and the next round's name.</summary>
    public RoundTitles? Titles;
    public RoomControl? Roomcontrol;
    public PeopleControl? Peoplecontrol;
    public float RoomResistance;
    public PlayerController Player1 = null!;
    public PlayerController Player2 = null!;
    public PlayerController BotPlayer2 = null!;
    public SceneObject IntroPanel = null!;
    public SceneObject GamePanel = null!;
    public SceneObject PauseButton = null!;
    public SceneObject PausePanel = null!;
    public SceneObject WinPanel1 = null!;
    public SceneObject WinPanel2 = null!;
    public SceneObject ButtonPanel1 = null!;
    public SceneObject ButtonPanel2 = null!;
    public Image HealthFill1 = null!;
    public Image HealthFill2 = null!;
    public Image HealthImage1 = null!;
    public Image HealthImage2 = null!;
    public int PlayerRounds1;
    public int PlayerRounds2;
    public SceneObject[] RoundImages1 = [];
    public SceneObject[] RoundImages2 = [];
    public AudioSource BonusTake = null!;
    public AudioSource BonusFlip = null!;
    public AudioSource BonusSpawn = null!;
    public AudioSource GunManTransition = null!;
    public AudioSource GongSound = null!;
    public AudioSource? StepSound1;
    public AudioSource? StepSound2;

    public AudioSource[] CheerSounds = [];
    public AudioSource? CrowdHelmetSound;
    public SceneObject WinPart1 = null!;
    public SceneObject WinPart2 = null!;
    public Color[] HealthColors = [];
    public float H1;
    public float H2;
    public float H3;
    public float H4;
    public float H5;
    private int _withBot;
    private bool _pausepress;
    private MatchFeed _feed = null!;

    // Game time of the physics step in which a collapse was last scored; a second collapse in the
    // same step (a double knock-out) must not score the round a second time.
    private double _scoredCollapseStep = double.NaN;

    /// <summary>The round-change sequence, once started.</summary>
    public Sequence? WaitNext { get; private set; }

    // The round's end made at start (an iterator's body runs only when stepped), so the knock-out allocates nothing.
    private IEnumerator<Wait>? _waitNextCor;

    // The delayed calls of a round's start and its knock-out, made once so that neither allocates.
    private readonly Action _showNames, _waitPanel1, _waitPanel2;

    public GameControl()
    {
        _showNames = ShowNames;
        _waitPanel1 = WaitPanel1;
        _waitPanel2 = WaitPanel2;
    }

    private IEnumerator<Wait> NextRoundSequence()
    {
        var routine = _waitNextCor ?? WaitNextCor();
        _waitNextCor = null;
        return routine;
    }

    /// <summary>True once the room move has been set off in this scene.</summary>
    public bool InRoomMove { get; private set; }

    /// <summary>Knock-outs scored in this scene (one a round), and the fighter who went down last.</summary>
    public int KnockOuts { get; private set; }

    public PlayerController? KnockedOut { get; private set; }

    /// <summary>The opponent of player 1 in this fight: the bot's fighter or player 2's.</summary>
    public PlayerController Opponent => InBot ? BotPlayer2 : Player2;

    /// <summary>The pause panel is up.</summary>
    public bool Paused => PausePanel is { ActiveSelf: true };

    /// <summary>"K.O.!" is still having its moment.</summary>
    public bool InKnockOutBeat => Titles is { InKnockOutBeat: true };

    // ------------------------------------------------------------------ set-up

    protected override void Awake() => _feed = MatchFeed.Of(World);

    protected override void Start()
    {
        _waitNextCor = WaitNextCor();
        WaitNext ??= new Sequence();
        World.Time.Scale = GameTime;

        TakeAdverts();

        _withBot = World.Prefs.GetInt(PrefKeys.InBot, 0);
        if (_withBot != 0 && _withBot != 1)
        {
            // Any other stored mode would build player 1 alone, in a fight no one could ever end.
            _withBot = 0;
            World.Prefs.SetInt(PrefKeys.InBot, 0);
        }
        if (_withBot == 1)
        {
            Player1.InBot = true;
            InBot = true;
            BotPlayer2.SceneObject.SetActive(true);
        }
        if (_withBot == 0)
        {
            Player1.InBot = false;
            InBot = false;
            Player2.SceneObject.SetActive(true);
        }

        // The count and its "FIGHT!" have the screen: the name tags come up as the word goes.
        HideNames();
        StartCheckRounds();
        CheckSounds();
        Invoke(WaitButton, 1.5f);
    }

    private void StartCheckRounds()
    {
        IntroPanel.SetActive(true);
        PlayerRounds1 = World.Prefs.GetInt(PrefKeys.P1Rounds, 0);
        PlayerRounds2 = World.Prefs.GetInt(PrefKeys.P2Rounds, 0);
        if (PlayerRounds2 >= FightRules.RoundsToWin || PlayerRounds1 >= FightRules.RoundsToWin)
        {
            // A finished fight left its counts behind.
            PlayerRounds1 = 0;
            PlayerRounds2 = 0;
            World.Prefs.SetInt(PrefKeys.P1Rounds, 0);
            World.Prefs.SetInt(PrefKeys.P2Rounds, 0);
        }
        ShowMarkers();
    }

    private void ShowMarkers()
    {
        for (int i = 0; i < PlayerRounds1; i++) RoundImages1[i].SetActive(true);
        for (int i = 0; i < PlayerRounds2; i++) RoundImages2[i].SetActive(true);
    }

    private void CheckSounds()
    {
        var p2 = Player2;
        var bot = BotPlayer2;
        var p1 = Player1;
        p1.StepSound1 = StepSound1; p2.StepSound1 = StepSound1; bot.StepSound1 = StepSound1;
        p1.StepSound2 = StepSound2; p2.StepSound2 = StepSound2; bot.StepSound2 = StepSound2;
        HandOutSounds(p1, p2, bot);
    }

    private void WaitButton()
    {
        if (InBot) ButtonPanel1.SetActive(true);
        else ButtonPanel2.SetActive(true);
    }

    /// <summary>Starts the round; called by the intro relay when the intro ends.</summary>
    public void StartFight()
    {
        GongSound.Play();
        CamControl.InBot = InBot;
        StartFighters(Player1, Second);
        GamePanel.SetActive(true);
        Invoke(_showNames, UiClips.IntroLength - UiClips.IntroFinishTime);
    }

    private void ShowNames()
    {
        // A knock-out inside the word's last moment has taken the tags for good.
        foreach (var f in (ReadOnlySpan<PlayerController>)[Player1, Second!])
            if (!f.Ragdollcontrol.InRagdoll && !(Titles?.InKnockOutBeat ?? false)) f.SetNames();
    }

    protected override PlayerController? First => Player1;

    protected override PlayerController? Second => InBot ? BotPlayer2 : Player2;

    // ------------------------------------------------------------------ the frame's input

    /// <summary>A fight button went down: it reaches the fighter through this frame's input.</summary>
    public void Press(MatchButtons buttons) => _feed.Press(buttons);

    /// <summary>A panel control: through this frame's input, or (a replay that has ended) at once.</summary>
    public void Choose(MatchChoice choice)
    {
        if (!_feed.Replaying)
        {
            _feed.Choose(choice);
            return;
        }
        if (!_feed.ReplayOver) return;
        if (choice == MatchChoice.FightAgain && (WinPanel1!.ActiveSelf || WinPanel2!.ActiveSelf)) WatchAgain();
        if (choice == MatchChoice.Menu) Menu();
    }

    // Only what the screen offers counts: a press while its buttons are hidden, or a choice whose
    // panel is not up, is dropped, whichever source the input came from.
    private void Apply(MatchInput input)
    {
        var panel = InBot ? ButtonPanel1 : ButtonPanel2;
        if (panel!.ActiveInHierarchy)
        {
            if (input.Has(MatchButtons.Jump1)) Player1!.JumpButton();
            if (input.Has(MatchButtons.Punch1)) Player1!.PunchButton();
            if (!InBot && input.Has(MatchButtons.Jump2)) Player2!.JumpButton();
            if (!InBot && input.Has(MatchButtons.Punch2)) Player2!.PunchButton();
        }
        bool won = WinPanel1!.ActiveSelf || WinPanel2!.ActiveSelf;
        switch (input.Choice)
        {
            case MatchChoice.Pause when GamePanel!.ActiveSelf: PauseFight(); break;
            case MatchChoice.Resume when PausePanel!.ActiveSelf: ResumeFight(); break;
            case MatchChoice.FightAgain when won: FightAgain(); break;
            case MatchChoice.Menu when won || PausePanel!.ActiveSelf: Menu(); break;
            case MatchChoice.Go when GoPanel!.ActiveSelf: GoButton(); break;
        }
    }

    protected override void Update()
    {
        // Switching to another window mid-fight pauses it, as Escape would; through the input, so a replay pauses there too.
        // Not online: one player's other window is no reason to stop the other player's fight.
        if (IsStarted && World.Input.FocusLost && GamePanel.ActiveSelf && World.Ads.Showing is null && _feed.OnlineSide == 0) _feed.Choose(MatchChoice.Pause);
        var input = _feed.Read();
        Apply(input);

        if (InBot && IsStarted) FeedBot();

        // A full-screen advert owns the screen: what the player presses is for it alone, and only
        // its close gives game time and sound back.
        if (World.Ads.Showing is not null) return;

        if (IsStarted && input.Has(MatchButtons.Escape))
        {
            _pausepress = true;
            if (GamePanel.ActiveSelf && _pausepress)
            {
                PauseFight();
                _pausepress = false;
            }
            if (PausePanel.ActiveSelf && _pausepress)
            {
                ResumeFight();
                _pausepress = false;
            }
        }
    }

    // What the pause panel covered, so resuming brings back exactly that (the fight buttons only
    // while the round is still being fought, the winner's card once it is over).
    private readonly List<SceneObject> _underPause = [];

    public void PauseFight()
    {
        _underPause.Clear();
        foreach (var panel in (ReadOnlySpan<SceneObject>)[ButtonPanel1, ButtonPanel2, GamePanel, WinPanel1, WinPanel2])
        {
            if (!panel.ActiveSelf) continue;
            _underPause.Add(panel);
            panel.SetActive(false);
        }
        Music.Mute = true;
        PausePanel.SetActive(true);
        World.Time.Scale = 0f;
    }

    public void ResumeFight()
    {
        if (World.Prefs.GetInt(PrefKeys.WhatMusic, 1) == 1) Music.Mute = false;
        foreach (var panel in _underPause) panel.SetActive(true);
        _underPause.Clear();
        // The pause control is how the player got here; it is always there to go back to.
        GamePanel.SetActive(true);
        PausePanel.SetActive(false);
        World.Time.Scale = GameTime;
    }

    public void GoButton()
    {
        World.Time.Scale = GameTime;
        GoPanel.SetActive(false);
    }

    public void SetSoundAfterAds()
    {
        World.Audio.Paused = false;
        Settingsset.CheckSettings();
    }

    // ------------------------------------------------------------------ rounds and the fight's end

    public void Player1HealthCheck(float whatHealth)
    {
        Rumble(side: 1, HitRumble, HitRumbleSeconds);
        HealthCheck(whatHealth, HealthFill1, HealthImage1);
    }

    public void Player2HealthCheck(float whatHealth)
    {
        Rumble(side: 2, HitRumble, HitRumbleSeconds);
        HealthCheck(whatHealth, HealthFill2, HealthImage2);
    }

    private const float HitRumble = 0.45f;
    private const float HitRumbleSeconds = 0.12f;
    private const float KnockOutRumble = 1f;
    private const float KnockOutRumbleSeconds = 0.45f;

    /// <summary>
    /// Shakes the pads of the side that took the blow (0: every pad): against the computer both pads
    /// drive the one player, between two players pad 1 is side 1 and pad 2 side 2.
    /// </summary>
    private void Rumble(int side, float strength, float seconds)
    {
        if (World.Prefs.GetInt(PrefKeys.WhatRumble, 1) != 1) return;
        for (int pad = 0; pad < 2; pad++)
        {
            bool mine = side == 0 || (InBot ? side == 1 : side == pad + 1);
            if (mine) World.Input.Rumble(pad, strength, seconds);
        }
    }

    private void HealthCheck(float h, Image fill, Image image)
    {
        fill.FillAmount = h / 100f;
        if (H1 < h && h < H2) image.Color = HealthColors[1];
        if (H2 < h && h < H3) image.Color = HealthColors[2];
        if (H3 < h && h < H4) image.Color = HealthColors[3];
        if (H4 < h && h < H5) image.Color = HealthColors[4];

        if (!InRoomMove && h <= RoomResistance)
        {
            CrowdHelmetSound?.Play();
            Peoplecontrol?.SetHigh();
            // Rooms arrive with their own issue; a scene without one still gets its crowd moment.
            Roomcontrol?.WhatRoomAction?.StartMove();
            InRoomMove = true;
        }
    }

    public void Player1RagdollCheck(int whatLevel)
    {
        Rumble(side: 0, KnockOutRumble, KnockOutRumbleSeconds);
        if (ScoreThisCollapse())
        {
            KnockOut(Player1);
            RoundCheck2();
        }
        Player1.RagdollCheck(whatLevel);
    }

    public void Player2RagdollCheck(int whatLevel)
    {
        Rumble(side: 0, KnockOutRumble, KnockOutRumbleSeconds);
        var loser = InBot ? BotPlayer2 : Player2;
        if (ScoreThisCollapse())
        {
            KnockOut(loser);
            RoundCheck1();
        }
        loser.RagdollCheck(whatLevel);
    }

    /// <inheritdoc/>
    public override void HitLanded(PlayerController struck, int whatLevel) => Impact?.Hit(struck, whatLevel);

    // The final blow lands heavy, then "K.O.!"; the ragdoll falls in the slow motion that follows.
    private void KnockOut(PlayerController loser)
    {
        KnockOuts++;
        KnockedOut = loser;
        Impact?.FinalBlow(loser);
        Titles?.KnockOut();
        HideNames();
    }

    // The big words of the round's end have the screen: no name tags under them.
    private void HideNames()
    {
        foreach (var f in (ReadOnlySpan<PlayerController>)[Player1, Player2, BotPlayer2]) f.HideNames();
    }

    // Both fighters running out of health in one physics step would otherwise score the round for
    // both sides (and could show both win panels): only the first collapse of a step counts.
    private bool ScoreThisCollapse()
    {
        double step = World.Time.FixedElapsed;
        if (step == _scoredCollapseStep) return false;
        _scoredCollapseStep = step;
        return true;
    }

    public void RoundCheck1()
    {
        PlayerRounds1 += 1;
        GongSound.Play();
        if (PlayerRounds1 == FightRules.RoundsToWin)
        {
            // The fight is over from the knock-out on: nothing left to press until the card shows.
            ButtonPanel1.SetActive(false);
            ButtonPanel2.SetActive(false);
            World.Prefs.SetInt(PrefKeys.Punchness, 0);
            Peoplecontrol?.SetFinishHigh();
            WinPart1.SetActive(true);
            WinPart2.SetActive(true);
            Player1.FightWin();
            CamControl.FinishFight(1);
            GongSound.Play();
            PlayCheer();
            World.Prefs.SetInt(PrefKeys.P1Rounds, PlayerRounds1);
            CheckRounds();
            Invoke(_waitPanel1, 1.5f);
        }
        else
        {
            ButtonPanel1.SetActive(false);
            ButtonPanel2.SetActive(false);
            Peoplecontrol?.SetHigh();
            Player1.RoundWin();
            World.Prefs.SetInt(PrefKeys.P1Rounds, PlayerRounds1);
            CheckRounds();
            WaitNext = StartSequence(NextRoundSequence(), WaitNext);
        }
    }

    public void RoundCheck2()
    {
        PlayerRounds2 += 1;
        GongSound.Play();
        var winner = InBot ? BotPlayer2 : Player2;
        if (PlayerRounds2 == FightRules.RoundsToWin)
        {
            // The fight is over from the knock-out on: nothing left to press until the card shows.
            ButtonPanel1.SetActive(false);
            ButtonPanel2.SetActive(false);
            World.Prefs.SetInt(PrefKeys.Punchness, 0);
            Peoplecontrol?.SetFinishHigh();
            WinPart1.SetActive(true);
            WinPart2.SetActive(true);
            GongSound.Play();
            PlayCheer();
            CamControl.FinishFight(2);
            winner.FightWin();
            if (InBot) StopBot();
            World.Prefs.SetInt(PrefKeys.P2Rounds, PlayerRounds2);
            CheckRounds();
            Invoke(_waitPanel2, 1.5f);
        }
        else
        {
            ButtonPanel1.SetActive(false);
            ButtonPanel2.SetActive(false);
            Peoplecontrol?.SetHigh();
            winner.RoundWin();
            if (InBot) StopBot();
            World.Prefs.SetInt(PrefKeys.P2Rounds, PlayerRounds2);
            CheckRounds();
            WaitNext = StartSequence(NextRoundSequence(), WaitNext);
        }
    }

    private void StopBot()
    {
        if (BotPlayer2.Botcontroller is not { } bot) return;
        bot.IsStarted = false;
        bot.StopAllSequences();
    }

    private void PlayCheer()
    {
        int i = World.Random.Range(0, CheerSounds.Length);
        CheerSounds[i].Play();
    }

    private void CheckRounds()
    {
        PlayerRounds1 = World.Prefs.GetInt(PrefKeys.P1Rounds, 0);
        PlayerRounds2 = World.Prefs.GetInt(PrefKeys.P2Rounds, 0);
        ShowMarkers();
    }

    private IEnumerator<Wait> WaitNextCor()
    {
        MusicAnimator.SetBool("down", true);
        yield return Wait.Seconds(1f);
        LoadingAnim.Play("loadUp");
        // After one round each the next one decides the fight.
        Titles?.NextRound(deciding: PlayerRounds1 == 1 && PlayerRounds2 == 1);
        // The crowd greets the next round; chosen by the round, not drawn, so the fight's draws stay as they were.
        if (Titles is not null && CheerSounds.Length > 0) CheerSounds[(PlayerRounds1 + PlayerRounds2) % CheerSounds.Length].Play();
        yield return Wait.Seconds(1f);
        LoadingAnim.Play("loadDown");
        World.LoadScene(SceneIndex.Fight);
    }

    private void WaitPanel1() => ShowWinner(WinPanel1);

    private void WaitPanel2() => ShowWinner(WinPanel2);

    private void ShowWinner(SceneObject panel)
    {
        _feed.EndFight(panel == WinPanel1 ? 1 : 2);
        panel.SetActive(true);
        ButtonPanel1.SetActive(false);
        ButtonPanel2.SetActive(false);
        // The card is the screen now: no pause control over it (Escape still pauses).
        PauseButton.SetActive(false);
        HideNames();
    }

    /// <summary>The fight-again control: clears the counts and the bot's levels and reloads the fight.</summary>
    public void FightAgain()
    {
        ClearCounts();
        // Escape still pauses once the fight is decided, so this can come from under the pause panel:
        // without game time the reload below would never come.
        PausePanel.SetActive(false);
        World.Time.Scale = GameTime;
        LeaveFight();
        Invoke(WaitAgain, 1f);
    }

    /// <summary>A replay's winner's panel: the same replay again from its first frame.</summary>
    public void WatchAgain()
    {
        _feed.RewindReplay();
        PausePanel!.SetActive(false);
        World.Time.Scale = GameTime;
        LeaveFight();
        Invoke(WaitAgain, 1f);
    }

    private void WaitAgain() => World.LoadScene(SceneIndex.Fight);

    /// <summary>The menu control: as <see cref="FightAgain"/>, but also from the pause panel, and to the menu.</summary>
    public void Menu()
    {
        ClearCounts();
        PausePanel.SetActive(false);
        World.Time.Scale = GameTime;
        LeaveFight();
        Invoke(WaitMenu, 1f);
    }

    private void WaitMenu() => World.LoadScene(SceneIndex.Menu);

    private void ClearCounts()
    {
        PlayerRounds1 = 0;
        World.Prefs.SetInt(PrefKeys.P1Rounds, 0);
        PlayerRounds2 = 0;
        World.Prefs.SetInt(PrefKeys.P2Rounds, 0);
    }

    private void LeaveFight()
    {
        // No advert in an online match: one machine showing it would hold its fight back alone.
        if (_feed.OnlineSide == 0) Adsmanager?.ShowInterstitialAds();
        MusicAnimator.SetBool("down", true);
        LoadingAnim.Play("loadUp");
        World.Prefs.SetInt(PrefKeys.Punchness, 0);
        World.Prefs.SetInt(PrefKeys.Jumpness, 0);
    }

    // ------------------------------------------------------------------ given operations that have nothing to do here

    // Part of the controller's given surface: the intro's relay reaches NextRound, and the others are
    // there for scene controls that may name them. The rounds are run by the round checks.
    public void NextRound() { }

    public void FightFinish() { }

    public void Player1Punch() { }

    public void Player2Punch() { }

    // ------------------------------------------------------------------ sound cues (the effect pools are the base class's)

    public void BonusTakeSound() => BonusTake.Play();

    public void BonusFlipSound() => BonusFlip.Play();

    public void BonusSpawnSound() => BonusSpawn.Play();

    public void GunManSound() => GunManTransition.Play();
}
