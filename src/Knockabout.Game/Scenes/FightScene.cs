using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Net;
using Knockabout.Game.Shell;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

/// <summary>
/// Scene 1, the fight: arena, lights, camera rig, the three fighters, the UI and the controller,
/// with every scene value set here, next to what it tunes. Loaded afresh for every round.
/// </summary>
public static partial class FightScene
{
    // ---------------------------------------------------------------- arena (metres)

    /// <summary>Inner half-width of the arena: the walls' inner faces stand at ±this x.</summary>
    public const float ArenaHalfWidth = 5f;

    /// <summary>Half the depth a fighter may use; the invisible front and back walls stand at ±this z.</summary>
    public const float ArenaHalfDepth = 0.5f;

    /// <summary>Walls and the invisible ceiling: high enough that air jumps have room, low enough that none leaves.</summary>
    public const float ArenaHeight = 10f;

    private const float WallThickness = 1f;

    /// <summary>Where the fighters stand when the round begins: a few strides out from each wall.</summary>
    public const float StartX = 3f;

    public static void Build(World engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Before anything reads the store or the random source: a new fight takes its start values here.
        MatchFeed.Of(engine).BeginFightScene();
        var scene = new Builder(engine);
        scene.Layers();
        scene.Arena();
        scene.RoomsAndAudience();
        scene.MakeController();
        scene.MakeSounds();
        scene.Effects();
        scene.Fighters();
        scene.Hazards();
        scene.CameraRig();
        scene.Ui();
        scene.WireController();
        scene.Feel();
        scene.KnockOutReplay();
        scene.Advertising();
    }

    private sealed partial class Builder(World engine)
    {
        private readonly World _e = engine;
        private readonly UiKit _ui = new(engine);

        public SceneObject Floor = null!;
        public CameraFollow CameraFollow = null!;
        public GameControl Control = null!;
        public SettingsSet Settings = null!;

        // ---- arena: a floor and invisible walls front, back and above; the rooms bring the side walls

        public void Arena() => Floor = BuildArena(_e);

        // ---- the rooms (one drawn per load, with its side walls, light and stands) and the audience they share

        public RoomSet RoomSet = null!;
        public PeopleControl People = null!;

        public void RoomsAndAudience()
        {
            RoomSet = Rooms.Build(_e, Frame);
            People = Audience.Build(_e);
        }

        // ---- camera: the rig is what cameraFollow moves; the lens hangs behind it, looking along +z

        public void CameraRig()
        {
            var rig = BuildCameraRig(_e, CameraTilt);

            CameraFollow = rig.AddComponent<CameraFollow>();
            CameraFollow.MoveLerp = CameraFollowRate;
            CameraFollow.PlayerZ = CameraWinnerDepth;
            CameraFollow.MidZ = 0f;
            CameraFollow.Player1 = P1.SceneObject;
            CameraFollow.Player2 = P2.SceneObject;
            CameraFollow.BotPlayer2 = Bot.SceneObject;
            CameraFollow.Lens = rig.Transform.GetChild(0).SceneObject.GetComponent<Camera>();
            CameraFollow.FrameTop = CameraFrameTop;
            CameraFollow.FrameBottom = CameraFrameBottom;
            CameraFollow.FrameSide = CameraFrameSide;
            CameraFollow.HeadHeight = CameraHeadHeight;
            CameraFollow.BodyHalfWidth = CameraBodyHalfWidth;
            CameraFollow.FrameLookAhead = CameraLookAhead;
            CameraFollow.MaxZoomSpeed = CameraZoomSpeed;
            CameraFollow.MaxZoomAccel = CameraZoomAccel;
            CameraFollow.MinDepth = CameraFarthest;
        }

        // ---- the controller and the pieces it reaches

        public void MakeController()
        {
            var o = _e.CreateObject("GameControl");
            Control = o.AddComponent<GameControl>();
            Settings = o.AddComponent<SettingsSet>();
        }

        public void WireController()
        {
            var c = Control;
            c.GameTime = GameTimeScale;
            c.Settingsset = Settings;
            c.MusicAnimator = MusicFader;
            c.Music = Music;
            c.CamControl = CameraFollow;
            c.Roomcontrol = RoomSet.Control;
            c.Peoplecontrol = People;
            c.RoomResistance = RoomResistance;
            c.Player1 = P1;
            c.Player2 = P2;
            c.BotPlayer2 = Bot;
            c.IntroPanel = IntroPanel;
            c.GamePanel = GamePanel;
            c.PauseButton = PauseButton;
            c.PausePanel = PausePanel;
            c.WinPanel1 = WinPanel1;
            c.WinPanel2 = WinPanel2;
            c.GoPanel = GoPanel;
            c.ButtonPanel1 = ButtonPanel1;
            c.ButtonPanel2 = ButtonPanel2;
            c.LoadingAnim = Curtain;
            c.HealthFill1 = HealthFill1;
            c.HealthFill2 = HealthFill2;
            // One bar per side both fills and shows the band colour.
            c.HealthImage1 = HealthFill1;
            c.HealthImage2 = HealthFill2;
            c.RoundImages1 = RoundMarkers1;
            c.RoundImages2 = RoundMarkers2;

            var s = Sounds;
            c.BonusTake = s.BonusTake;
            c.BonusFlip = s.BonusFlip;
            c.BonusSpawn = s.BonusSpawn;
            c.GunManTransition = s.GunManTransition;
            c.GongSound = s.GongSound;
            c.StepSound1 = s.StepSound1;
            c.StepSound2 = s.StepSound2;
            c.GroundJumpSound1 = s.GroundJumpSound1;
            c.GroundJumpSound2 = s.GroundJumpSound2;
            c.AirJumpSound1 = s.AirJumpSound1;
            c.AirJumpSound2 = s.AirJumpSound2;
            c.WallJumpSound1 = s.WallJumpSound1;
            c.WallJumpSound2 = s.WallJumpSound2;
            c.PunchSounds1 = s.PunchSounds1;
            c.PunchSounds2 = s.PunchSounds2;
            c.HitSounds1 = s.HitSounds1;
            c.HitSounds2 = s.HitSounds2;
            c.AhhSounds1 = s.AhhSounds1;
            c.AhhSounds2 = s.AhhSounds2;
            c.CheerSounds = s.CheerSounds;
            c.CrowdHelmetSound = s.CrowdHelmetSound;

            c.AirJumpParts = Shelf.AirJumpPool;
            c.AirjumpPrefab = Shelf.AirJumpTemplate;
            c.HitParts = Shelf.HitPool;
            c.HitPrefab = Shelf.HitTemplate;
            c.WinPart1 = WinPart1;
            c.WinPart2 = WinPart2;
            c.HealthColors = HealthColors;
            c.H1 = HealthBand1;
            c.H2 = HealthBand2;
            c.H3 = HealthBand3;
            c.H4 = HealthBand4;
            c.H5 = HealthBand5;

            Settings.SceneMusic = Music;
            Settings.Place = ThemePlace.Of(_e);

            var stage = Sounds.Root.AddComponent<SoundStage>();
            (stage.Side1, stage.Side2, stage.Side2Bot, stage.View) = (P1, P2, Bot, CameraFollow.Transform);
            (stage.Sounds1, stage.Sounds2, stage.HalfWidth) = (Sounds.Side1, Sounds.Side2, ArenaHalfWidth);
        }

        /// <summary>The advertising facade: one outlives every load, and a newcomer removes itself.</summary>
        public void Advertising()
        {
            _e.CreateObject("AdManager").AddComponent<AdManager>();
        }
    }

    // ---------------------------------------------------------------- the pieces the menu's ring shares

    /// <summary>The room builders' frame: the arena's size and grip.</summary>
    internal static RoomFrame Frame => new(ArenaHalfWidth, ArenaHalfDepth, ArenaHeight, WallThickness, ArenaFriction);

    /// <summary>A floor and invisible walls front, back and above; the rooms bring the side walls. Returns the floor.</summary>
    internal static SceneObject BuildArena(World e)
    {
        var arena = e.CreateObject("Arena");
        float width = 2f * (ArenaHalfWidth + WallThickness);

        // Each room shows the floor its own way; the body is the scene's.
        var floor = Solid(e, arena, "Floor", new Vector3(0f, -0.5f, -30f), new Vector3(width + 40f, 1f, 80f));
        floor.Tag = Tags.Ground;

        // Invisible: they keep bodies, helmets and ragdolls in the arena's depth and under its roof.
        var glass = new Vector3(width, ArenaHeight, WallThickness);
        Solid(e, arena, "FrontWall", new Vector3(0f, ArenaHeight * 0.5f, -ArenaHalfDepth - WallThickness * 0.5f), glass);
        Solid(e, arena, "BackWall", new Vector3(0f, ArenaHeight * 0.5f, ArenaHalfDepth + WallThickness * 0.5f), glass);
        Solid(e, arena, "Ceiling", new Vector3(0f, ArenaHeight + 0.5f, 0f), new Vector3(width, 1f, 2f * ArenaHalfDepth + 2f));
        return floor;
    }

    private static SceneObject Solid(World e, SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var o = e.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = ArenaFriction;
        return o;
    }

    /// <summary>The camera rig with the lens hung behind it, looking along +z and tilted by <paramref name="tilt"/> degrees about x.</summary>
    internal static SceneObject BuildCameraRig(World e, float tilt)
    {
        var rig = e.CreateObject("CameraRig");
        var lens = e.CreateObject("Camera", rig.Transform);
        lens.Transform.LocalPosition = new Vector3(0f, CameraHeight, -CameraDistance);
        lens.Transform.LocalRotation = MathX.Euler(tilt, 0f, 0f);
        var cam = lens.AddComponent<Camera>();
        cam.FieldOfView = CameraFieldOfView;
        cam.NearClip = 1f;
        // Far enough for the rig pulled all the way back and the rooms behind the ring.
        cam.FarClip = CameraDistance - CameraFarthest + 80f;
        cam.ClearColor = ArenaColors.Sky;
        return rig;
    }

    // ---------------------------------------------------------------- match

    /// <summary>Normal speed: the fight runs in real time.</summary>
    private const float GameTimeScale = 1f;

    /// <summary>The walls start moving and the crowd roars the first time a fighter falls to this health.</summary>
    private const float RoomResistance = 40f;

    // Health bar colour bands on the 0..100 scale (strict limits): red below 25, orange to 50,
    // yellow to 75, green above; 101 lets a full bar count as green.
    private const float HealthBand1 = 0f;
    private const float HealthBand2 = 25f;
    private const float HealthBand3 = 50f;
    private const float HealthBand4 = 75f;
    private const float HealthBand5 = 101f;

    private static readonly Color[] HealthColors = GamePalette.HealthColors();

    // ---------------------------------------------------------------- camera

    /// <summary>
    /// How far behind the rig the lens sits. The rig comes forward 6 m for every metre the pair
    /// stands closer than at the start, so the throw must be long for that to read as a gentle zoom.
    /// </summary>
    public const float CameraDistance = 60f;

    /// <summary>Lens height above the rig: just over the mat, so the floor reads as a floor.</summary>
    public const float CameraHeight = 0.5f;

    /// <summary>
    /// The lens looks slightly up (negative is up, degrees about x). Seen from afar that leaves room
    /// over the fighters for jumps; zoomed in on a clash it keeps their feet in the picture.
    /// </summary>
    public const float CameraTilt = -1.25f;

    /// <summary>Narrow, so the long throw keeps the side view nearly flat; the whole arena fills the width at rest.</summary>
    public const float CameraFieldOfView = 8f;

    /// <summary>Fraction of the remaining way per second: quick enough to keep jumps in view, slow enough to glide.</summary>
    private const float CameraFollowRate = 2.5f;

    // The safe band of the picture, from the top: the health bars with their names and round markers
    // end at about 125 of 720 px, the fight buttons begin at 534; a little air inside both.
    private const float CameraFrameTop = 0.19f;
    private const float CameraFrameBottom = 0.73f;
    private const float CameraFrameSide = 0.03f;

    /// <summary>A fighter's helmet top stands this high over its feet.</summary>
    private const float CameraHeadHeight = 1.95f;

    /// <summary>A fighter's guard reaches this far either side of its feet: at a wall on a narrow window it stays whole.</summary>
    private const float CameraBodyHalfWidth = 0.45f;

    /// <summary>A jump is carried this far ahead when planning the frame, so the view opens as it starts rather than at its top.</summary>
    private const float CameraLookAhead = 0.2f;

    /// <summary>
    /// The zoom glides: the rig's depth changes by at most 9 m/s, gathering and losing speed at 24 m/s²,
    /// so a clash is a slow push-in rather than the half-second lunge the depth rule alone would make.
    /// Widening to keep a fighter in the band is never held back by it.
    /// </summary>
    private const float CameraZoomSpeed = 9f;
    private const float CameraZoomAccel = 24f;

    /// <summary>Farthest the rig pulls back (a fighter at the ceiling over one on the floor needs about 60 m).</summary>
    private const float CameraFarthest = -90f;

    /// <summary>Depth of the rig while it follows the fight's winner: a close-up of the celebration.</summary>
    private const float CameraWinnerDepth = 30f;

    // ---------------------------------------------------------------- surfaces

    /// <summary>Floor and walls grip a little; the fighters' own bodies are frictionless so running stays smooth.</summary>
    private const float ArenaFriction = 0.6f;
}

/// <summary>The fight scene's own colours.</summary>
internal static class ArenaColors
{
    public static readonly Color Floor = new(0.24f, 0.2f, 0.19f);
    public static readonly Color Apron = new(0.16f, 0.2f, 0.32f);
    public static readonly Color Mat = new(0.78f, 0.8f, 0.84f);
    public static readonly Color Wall = new(0.42f, 0.1f, 0.13f);
    public static readonly Color Post = new(0.86f, 0.86f, 0.88f);
    public static readonly Color[] Ropes = [new(0.85f, 0.18f, 0.2f), new(0.92f, 0.92f, 0.94f), new(0.2f, 0.36f, 0.85f)];
    public static readonly Color BackDrop = new(0.09f, 0.1f, 0.16f);
    public static readonly Color HallBand = new(0.16f, 0.17f, 0.26f);
    public static readonly Color Sky = new(0.06f, 0.07f, 0.11f);
}
