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
/// two-player choices and the settings panel.
/// </summary>
public sealed class MenuControl : MatchControl
{
    public SettingControl Settingscontrol = null!;
    public PlayerController BotPlayer1 = null!;
    public PlayerController BotPlayer2 = null!;
    public SceneObject MenuPanel = null!;
    public SceneObject SettingsPanel = null!;

    protected override void Start()
    {
        World.Time.Scale = GameTime;

        TakeAdverts();
        if (Adsmanager is not null) Adsmanager.BannerCheck = true;

        Invoke(WaitStart, 0.5f);
        CheckSounds();
    }

    private void WaitStart()
    {
        StartFighters(BotPlayer1, Second);
    }

    private void CheckSounds() => HandOutSounds(BotPlayer1, BotPlayer2);

    protected override PlayerController? First => BotPlayer1;

    // Outside demo mode the second demo fighter stands idle: nobody faces the first.
    protected override PlayerController? Second => InBot ? BotPlayer2 : null;

    protected override void Update()
    {
        if (InBot && IsStarted) FeedBot();
    }

    public void SinglePlayer() => ChooseFight(1);

    public void TwoPlayer() => ChooseFight(0);

    // The curtain takes a second to fall: the first choice made stands until the fight loads.
    private bool _chosen;

    /// <summary>True once a fight has been chosen in this scene.</summary>
    public bool HasChosen => _chosen;

    private Net.ReplayData? _replayToWatch;

    /// <summary>A replay picked from the list: the banner goes and the curtain falls as for a fight, then it plays.</summary>
    public void WatchReplay(Net.ReplayData replay)
    {
        if (_chosen) return;
        _chosen = true;
        _replayToWatch = replay;
        Adsmanager?.HideBanner();
        MusicAnimator.SetBool("down", true);
        LoadingAnim.Play("loadUp");
        Invoke(StartReplay, 1f);
    }

    private void StartReplay() => Net.MatchFeed.Of(World).PlayReplay(_replayToWatch!);

    private void ChooseFight(int mode)
    {
        if (_chosen) return;
        _chosen = true;
        World.Prefs.SetInt(PrefKeys.P1Rounds, 0);
        World.Prefs.SetInt(PrefKeys.P2Rounds, 0);
        Adsmanager?.HideBanner();
        World.Prefs.SetInt(PrefKeys.InBot, mode);
        MusicAnimator.SetBool("down", true);
        LoadingAnim.Play("loadUp");
        Invoke(LoadScene, 1f);
    }

    private void LoadScene() => World.LoadScene(SceneIndex.Fight);

    public void SettingsOpen()
    {
        if (_chosen) return;
        MenuPanel.SetActive(false);
        SettingsPanel.SetActive(true);
    }

    public void SettingsClose()
    {
        MenuPanel.SetActive(true);
        SettingsPanel.SetActive(false);
    }

    public void GoButton() => GoPanel.SetActive(false);

    public void SetSoundAfterAds()
    {
        World.Audio.Paused = false;
        Settingscontrol.CheckSettings();
    }

    // ------------------------------------------------------------------ the fight controller's operations, empty here

    // Declared as the fight controller has them, so a control or a fighter that names one finds it in
    // either scene: the demonstration fight has no health bars, no rounds and no end.
    public void NextRound() { }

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
}
