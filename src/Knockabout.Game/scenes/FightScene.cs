using System.Numerics;
using Knockabout.Engine;
using World = Knockabout.Engine.Engine;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.common;

namespace Knockabout.Game.scenes;

/// <summary>
/// Scene 1, the fight: arena, lights, camera rig, the three fighters, the UI and the controller,
/// with every scene value set here, next to what it tunes.
/// </summary>
public static partial class FightScene
{
    // ---------------------------------------------------------------- arena

    /// <summary>Inner half-width of the arena: the walls' inner faces stand at ±this x.</summary>
    public const float ArenaHalfWidth = 5f;

    /// <summary>Half the depth a fighter may use; the invisible front and back walls stand at ±this z.</summary>
    public const float ArenaHalfDepth = 0.6f;

    /// <summary>The walls are tall enough that no jump clears them; there is no ceiling.</summary>
    public const float WallHeight = 12f;

    private const float WallThickness = 1f;

    public static void Build(World engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = new Builder(engine);
        scene.Arena();
        scene.Lights();
        scene.CameraRig();
        scene.Ui();
    }

    /// <summary>Holds what one build creates, so the sections can wire each other.</summary>
    private sealed partial class Builder(World engine)
    {
        private readonly World _e = engine;

        public SceneObject Floor = null!;
        public SceneObject RightWall = null!;
        public SceneObject LeftWall = null!;
        public SceneObject CameraObject = null!;
        public Canvas Canvas = null!;

        public void Arena()
        {
            var arena = _e.CreateObject("Arena");

            Floor = Box(arena, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * ArenaHalfWidth + 4f, 1f, 8f), Palette.Floor);
            Floor.Tag = Tags.Ground;

            float wallX = ArenaHalfWidth + WallThickness * 0.5f;
            RightWall = Box(arena, "RightWall", new Vector3(wallX, WallHeight * 0.5f, 0f), new Vector3(WallThickness, WallHeight, 8f), Palette.Wall);
            RightWall.Tag = Tags.RightWall;
            LeftWall = Box(arena, "LeftWall", new Vector3(-wallX, WallHeight * 0.5f, 0f), new Vector3(WallThickness, WallHeight, 8f), Palette.Wall);
            LeftWall.Tag = Tags.LeftWall;

            // The back of the room, behind the fighters, so the picture is not all sky.
            Box(arena, "BackDrop", new Vector3(0f, WallHeight * 0.5f, 4.5f), new Vector3(2f * ArenaHalfWidth + 4f, WallHeight, 1f), Palette.BackDrop);
        }

        public void Lights()
        {
            var sun = _e.CreateObject("Sun");
            sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.75f, 0.6f)), Vector3.UnitY);
            var light = sun.AddComponent<DirectionalLight>();
            light.Color = new Color(1f, 0.96f, 0.9f);
            light.Intensity = 1f;
            light.Ambient = new Color(0.42f, 0.42f, 0.48f);
        }

        public void CameraRig()
        {
            CameraObject = _e.CreateObject("CameraRig");
            var lens = _e.CreateObject("Camera", CameraObject.Transform);
            lens.Transform.LocalPosition = new Vector3(0f, CameraHeight, -CameraDistance);
            lens.Transform.LocalRotation = MathX.Euler(CameraTilt, 0f, 0f);
            var cam = lens.AddComponent<Camera>();
            cam.FieldOfView = CameraFieldOfView;
            cam.NearClip = 1f;
            cam.FarClip = 400f;
            cam.ClearColor = Palette.Sky;
        }

        public void Ui()
        {
            var root = _e.CreateObject("Canvas");
            Canvas = root.AddComponent<Canvas>();
            Canvas.ReferenceSize = new Vector2(1280f, 720f);
        }

        private SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
        {
            var o = _e.CreateObject(name, parent.Transform);
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshRenderer>().Set(Primitive.Box, color);
            return o;
        }
    }

    // ---------------------------------------------------------------- camera

    /// <summary>How far behind the rig the lens sits; the rig itself moves forward by 6 per metre the pair closes in.</summary>
    public const float CameraDistance = 40f;

    /// <summary>Lens height above the rig, so the floor sits low in the picture.</summary>
    public const float CameraHeight = 2.6f;

    /// <summary>A slight look down shows the floor; degrees about x.</summary>
    public const float CameraTilt = 2f;

    /// <summary>Narrow, so the long throw keeps the side view nearly flat.</summary>
    public const float CameraFieldOfView = 12f;
}

/// <summary>The fight scene's own colours.</summary>
internal static class Palette
{
    public static readonly Color Floor = new(0.55f, 0.42f, 0.3f);
    public static readonly Color Wall = new(0.72f, 0.7f, 0.66f);
    public static readonly Color BackDrop = new(0.36f, 0.4f, 0.5f);
    public static readonly Color Sky = new(0.16f, 0.2f, 0.28f);
}
