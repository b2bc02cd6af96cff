using Knockabout.Engine;
using Knockabout.Game.content;
using Knockabout.Game.match;
using Knockabout.Game.shell;

namespace Knockabout.Game.scenes;

/// <summary>
/// Scene 0, the title screen: one of the fight's rooms with two computer-driven boxers sparring behind the
/// menu, the game's name, the one- and two-player choices, the settings with the sound and music
/// switches, the banner, the loading curtain and the music fader.
/// </summary>
public static partial class MenuScene
{
    public static void Build(World engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = new Builder(engine);
        scene.Layers();
        scene.Arena();
        scene.RoomsAndAudience();
        scene.MakeController();
        scene.MakeSounds();
        scene.Effects();
        scene.Fighters();
        scene.CameraRig();
        scene.Ui();
        scene.WireController();
        scene.Advertising();
    }

    // ---------------------------------------------------------------- the demonstration

    /// <summary>Normal speed: the demo runs in real time.</summary>
    private const float GameTimeScale = 1f;

    /// <summary>Both demo boxers fight, and the second one's bot is fed where the first one stands.</summary>
    private const bool DemoWithTwoFighters = true;

    /// <summary>
    /// The lens is the fight's, held still at the fight's resting place but tilted a little further
    /// down (degrees about x, negative is up): the ring rises clear of the choices along the bottom
    /// and the hall above it holds the title.
    /// </summary>
    private const float CameraTilt = -0.85f;

    private sealed partial class Builder(World engine)
    {
        private readonly World _e = engine;
        private readonly UiKit _ui = new(engine);

        public MenuControl Control = null!;
        public settingControl Settings = null!;

        // ---- the fight's arena, a room of the fight's (drawn without repeat, with its walls, light and stands)
        // and the audience; the lens is the fight's too

        public void Arena() => FightScene.BuildArena(_e);

        public void RoomsAndAudience()
        {
            Rooms.Build(_e, FightScene.Frame);
            Audience.Build(_e);
        }

        public void CameraRig() => FightScene.BuildCameraRig(_e, CameraTilt);

        // ---- the controller and its settings switches

        public void MakeController()
        {
            var o = _e.CreateObject("MenuControl");
            Control = o.AddComponent<MenuControl>();
            Settings = o.AddComponent<settingControl>();
        }

        public void WireController()
        {
            var c = Control;
            c.gameTime = GameTimeScale;
            c.settingscontrol = Settings;
            c.musicAnimator = MusicFader;
            c.inBot = DemoWithTwoFighters;
            c.botPlayer1 = Demo1;
            c.botPlayer2 = Demo2;
            c.menuPanel = MenuPanel;
            c.settingsPanel = SettingsPanel;
            c.goPanel = GoPanel;
            c.loadingAnim = Curtain;

            c.groundJumpSound1 = GroundJumpSound1;
            c.groundJumpSound2 = GroundJumpSound2;
            c.airJumpSound1 = AirJumpSound1;
            c.airJumpSound2 = AirJumpSound2;
            c.wallJumpSound1 = WallJumpSound1;
            c.wallJumpSound2 = WallJumpSound2;
            c.punchSounds1 = PunchSounds1;
            c.punchSounds2 = PunchSounds2;
            c.hitSounds1 = HitSounds1;
            c.hitSounds2 = HitSounds2;
            c.ahhSounds1 = AhhSounds1;
            c.ahhSounds2 = AhhSounds2;

            c.airJumpParts = Shelf.AirJumpPool;
            c.airjumpPrefab = Shelf.AirJumpTemplate;
            c.hitParts = Shelf.HitPool;
            c.hitPrefab = Shelf.HitTemplate;

            var s = Settings;
            s.menuMusic = Music;
            s.soundOn = SoundOn;
            s.soundOff = SoundOff;
            s.musicOn = MusicOn;
            s.musicOff = MusicOff;
        }

        /// <summary>The advertising facade: the first scene's one lives for the whole run; later ones remove themselves.</summary>
        public void Advertising()
        {
            _e.CreateObject("AdManager").AddComponent<AdManager>();
        }
    }
}
