using Knockabout.Engine;
using Knockabout.Game.Content;
using Knockabout.Game.Match;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Scenes;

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
        Net.MatchFeed.Of(engine).BeginMenuScene();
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
        public SettingControl Settings = null!;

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
            Replays = o.AddComponent<Net.ReplayList>();
            Settings = o.AddComponent<SettingControl>();
        }

        public void WireController()
        {
            var c = Control;
            c.GameTime = GameTimeScale;
            c.Settingscontrol = Settings;
            c.MusicAnimator = MusicFader;
            c.InBot = DemoWithTwoFighters;
            c.BotPlayer1 = Demo1;
            c.BotPlayer2 = Demo2;
            c.MenuPanel = MenuPanel;
            c.SettingsPanel = SettingsPanel;
            c.GoPanel = GoPanel;
            c.LoadingAnim = Curtain;

            c.GroundJumpSound1 = GroundJumpSound1;
            c.GroundJumpSound2 = GroundJumpSound2;
            c.AirJumpSound1 = AirJumpSound1;
            c.AirJumpSound2 = AirJumpSound2;
            c.WallJumpSound1 = WallJumpSound1;
            c.WallJumpSound2 = WallJumpSound2;
            c.PunchSounds1 = PunchSounds1;
            c.PunchSounds2 = PunchSounds2;
            c.HitSounds1 = HitSounds1;
            c.HitSounds2 = HitSounds2;
            c.AhhSounds1 = AhhSounds1;
            c.AhhSounds2 = AhhSounds2;

            c.AirJumpParts = Shelf.AirJumpPool;
            c.AirjumpPrefab = Shelf.AirJumpTemplate;
            c.HitParts = Shelf.HitPool;
            c.HitPrefab = Shelf.HitTemplate;

            var s = Settings;
            s.MenuMusic = Music;
            s.SoundOn = SoundOn;
            s.SoundOff = SoundOff;
            s.MusicOn = MusicOn;
            s.MusicOff = MusicOff;
            s.SmoothOn = SmoothOn;
            s.SmoothOff = SmoothOff;
            s.ShakeOn = ShakeOn;
            s.ShakeOff = ShakeOff;
            s.RumbleOn = RumbleOn;
            s.RumbleOff = RumbleOff;
        }

        /// <summary>The advertising facade: the first scene's one lives for the whole run; later ones remove themselves.</summary>
        public void Advertising()
        {
            _e.CreateObject("AdManager").AddComponent<AdManager>();
        }
    }
}
