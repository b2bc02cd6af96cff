using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.match;
using Knockabout.Game.shell;
using World = Knockabout.Engine.Engine;

namespace Knockabout.Game.scenes;

/// <summary>
/// Scene 0, the title screen: the fight's ring with two computer-driven boxers sparring behind the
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
        scene.Lights();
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

    // ---------------------------------------------------------------- the ring, as in the fight

    private static float HalfWidth => FightScene.ArenaHalfWidth;
    private static float HalfDepth => FightScene.ArenaHalfDepth;
    private static float Height => FightScene.ArenaHeight;
    private const float WallThickness = 1f;

    /// <summary>Floor and walls grip a little, as the fight's do.</summary>
    private const float ArenaFriction = 0.6f;

    // Ropes behind the boxers: low, middle, top; the padded corners slim against the walls' bodies.
    private static readonly float[] RopeHeights = [0.5f, 0.9f, 1.3f];
    private const float RopeZ = 1.3f;
    private static readonly Vector3 WallLook = new(0.35f, 1f, 0.5f);

    /// <summary>
    /// The lens is the fight's, held still at the fight's resting place but tilted a little further
    /// down (degrees about x, negative is up): the ring rises clear of the choices along the bottom
    /// and the hall above it holds the title.
    /// </summary>
    private const float CameraTilt = -0.85f;

    private sealed partial class Builder(World engine)
    {
        private readonly World _e = engine;

        public MenuControl Control = null!;
        public settingControl Settings = null!;

        // ---- the ring: floor, walls to turn at, invisible walls front, back and above

        public void Arena()
        {
            var arena = _e.CreateObject("Arena");
            float width = 2f * (HalfWidth + WallThickness);

            var floor = Solid(arena, "Floor", new Vector3(0f, -0.5f, -30f), new Vector3(width + 40f, 1f, 80f), ArenaColors.Floor);
            floor.Tag = common.Tags.Ground;

            float wallX = HalfWidth + WallThickness * 0.5f;
            var wallSize = new Vector3(WallThickness, Height, 2f * HalfDepth + 4f);
            Solid(arena, "RightWall", new Vector3(wallX, Height * 0.5f, 0f), wallSize, ArenaColors.Wall, WallLook).Tag = common.Tags.RightWall;
            Solid(arena, "LeftWall", new Vector3(-wallX, Height * 0.5f, 0f), wallSize, ArenaColors.Wall, WallLook).Tag = common.Tags.LeftWall;

            var glass = new Vector3(width, Height, WallThickness);
            Solid(arena, "FrontWall", new Vector3(0f, Height * 0.5f, -HalfDepth - WallThickness * 0.5f), glass, null);
            Solid(arena, "BackWall", new Vector3(0f, Height * 0.5f, HalfDepth + WallThickness * 0.5f), glass, null);
            Solid(arena, "Ceiling", new Vector3(0f, Height + 0.5f, 0f), new Vector3(width, 1f, 2f * HalfDepth + 2f), null);

            Show(arena, "BackDrop", new Vector3(0f, Height * 0.5f, 7f), new Vector3(width + 40f, Height + 24f, 1f), ArenaColors.BackDrop);
            Show(arena, "HallBand", new Vector3(0f, 1.6f, 6.4f), new Vector3(width + 40f, 3.2f, 0.2f), ArenaColors.HallBand);
            Show(arena, "Apron", new Vector3(0f, 0.02f, 0f), new Vector3(2f * HalfWidth, 0.04f, 3.4f), ArenaColors.Apron);
            Show(arena, "Mat", new Vector3(0f, 0.03f, -0.1f), new Vector3(2f * HalfWidth - 0.4f, 0.04f, 3f), ArenaColors.Mat);
            for (int i = 0; i < RopeHeights.Length; i++)
            {
                Show(arena, $"Rope{i + 1}", new Vector3(0f, RopeHeights[i], RopeZ), new Vector3(2f * HalfWidth - 0.3f, 0.05f, 0.05f),
                    ArenaColors.Ropes[i]);
            }
            Show(arena, "PostLeft", new Vector3(-(HalfWidth - 0.15f), 0.75f, RopeZ), new Vector3(0.16f, 1.5f, 0.16f), ArenaColors.Post);
            Show(arena, "PostRight", new Vector3(HalfWidth - 0.15f, 0.75f, RopeZ), new Vector3(0.16f, 1.5f, 0.16f), ArenaColors.Post);
        }

        private SceneObject Solid(SceneObject parent, string name, Vector3 position, Vector3 size, Color? color, Vector3? lookScale = null)
        {
            var o = _e.CreateObject(name, parent.Transform);
            o.Transform.LocalPosition = position;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.Friction = ArenaFriction;
            if (color is { } c)
            {
                var look = _e.CreateObject(name + "Look", o.Transform);
                var shrink = lookScale ?? Vector3.One;
                look.Transform.LocalScale = size * shrink;
                // A slimmed look keeps its inner face where the wall's body has it.
                float inward = MathF.Sign(-position.X) * size.X * (1f - shrink.X) * 0.5f;
                look.Transform.LocalPosition = new Vector3(inward, 0f, 0f);
                look.AddComponent<MeshRenderer>().Set(Primitive.Box, c);
            }
            return o;
        }

        private void Show(SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
        {
            var o = _e.CreateObject(name, parent.Transform);
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshRenderer>().Set(Primitive.Box, color);
        }

        // ---- light and lens: the fight's

        public void Lights()
        {
            var sun = _e.CreateObject("Sun");
            sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f)), Vector3.UnitY);
            var light = sun.AddComponent<DirectionalLight>();
            light.Color = new Color(1f, 0.96f, 0.9f);
            light.Intensity = 1.05f;
            light.Ambient = new Color(0.4f, 0.42f, 0.5f);
        }

        public void CameraRig()
        {
            var rig = _e.CreateObject("CameraRig");
            var lens = _e.CreateObject("Camera", rig.Transform);
            lens.Transform.LocalPosition = new Vector3(0f, FightScene.CameraHeight, -FightScene.CameraDistance);
            lens.Transform.LocalRotation = MathX.Euler(CameraTilt, 0f, 0f);
            var cam = lens.AddComponent<Camera>();
            cam.FieldOfView = FightScene.CameraFieldOfView;
            cam.NearClip = 1f;
            cam.FarClip = FightScene.CameraDistance + 80f;
            cam.ClearColor = ArenaColors.Sky;
        }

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

            c.airJumpParts = AirJumpPool;
            c.airjumpPrefab = AirJumpTemplate;
            c.hitParts = HitPool;
            c.hitPrefab = HitTemplate;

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
