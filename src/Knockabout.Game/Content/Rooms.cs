using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;

namespace Knockabout.Game.Content;

/// <summary>The arena measures a room is built around, in metres.</summary>
/// <param name="HalfWidth">Inner half-width: the side walls' inner faces stand at ±this x.</param>
/// <param name="HalfDepth">Half the depth the fighters use (the scene's invisible walls stand there).</param>
/// <param name="Height">Height of the side walls.</param>
/// <param name="WallThickness">Thickness of the walls' bodies (thick, so nothing tunnels through).</param>
/// <param name="Friction">Grip of the walls.</param>
internal readonly record struct RoomFrame(float HalfWidth, float HalfDepth, float Height, float WallThickness, float Friction);

/// <summary>What <see cref="Rooms.Build"/> made: the room controller and the rooms, each inactive until drawn.</summary>
internal sealed class RoomSet(RoomControl control, IReadOnlyList<SceneObject> rooms, IReadOnlyList<RoomActionControl> actions, IReadOnlyList<SceneObject> backs)
{
    public RoomControl Control { get; } = control;
    public IReadOnlyList<SceneObject> Rooms { get; } = rooms;
    public IReadOnlyList<RoomActionControl> Actions { get; } = actions;
    public IReadOnlyList<SceneObject> Backs { get; } = backs;
}

/// <summary>
/// The rooms the fight happens in, each with its own side walls (the "LeftWall"/"RightWall" the
/// fighters turn at), light, stands, flags, beams and its room action; and the backgrounds hung over
/// the stands. The room controller switches one room and one background on at start. The scene keeps
/// the floor, the invisible walls and the audience (<see cref="Audience"/>), which every room shares.
/// A scene builds its floor and invisible walls, then calls <see cref="Build"/> and
/// <see cref="Audience.Build"/> and hands <see cref="RoomSet.Control"/> and the audience to its controller.
/// </summary>
internal static partial class Rooms
{
    public const string HallName = "Hall";
    public const string GymName = "Gym";
    public const string StreetName = "Street";

    /// <summary>The rooms in draw order.</summary>
    public static readonly string[] Names = [HallName, GymName, StreetName];

    // ---------------------------------------------------------------- the room move

    /// <summary>
    /// How far each side wall comes in: the 10 m arena narrows to 7.6 m, so the boxers meet more
    /// often, while the fighters' start marks (3 m out) stay clear of the walls.
    /// </summary>
    public const float SideMoveIn = 1.2f;

    /// <summary>
    /// Wall speed: fraction of the remaining way per second. The side walls take about 3 s to come
    /// within 0.2 m, the upper wall about 5 s; slow enough to push a boxer rather than hit it.
    /// </summary>
    public const float WallMoveRate = 0.6f;

    /// <summary>Underside of the upper wall before the move: above the view at rest.</summary>
    public const float UpWallStart = 8f;

    /// <summary>
    /// Underside after the move: just over the top of a ground jump (the head reaches 3.85 m), so a
    /// fighter still jumps the other boxer without a bump while air jumps stop there; as low as that
    /// allows, so the camera shows it whenever it is not closed in all the way.
    /// </summary>
    public const float UpWallLow = 3.95f;

    /// <summary>
    /// The upper wall's body reaches well above the arena's roof, so a boxer that flew higher than
    /// its underside is pushed down with it instead of being shut in above it.
    /// </summary>
    public const float UpWallThickness = 4f;

    // ---------------------------------------------------------------- placing

    /// <summary>The flags hang inside the walls, behind the boxers and in front of the ropes.</summary>
    public const float FlagZ = 0.9f;

    public const float FlagY = 3.3f;
    public static readonly Vector2 FlagSize = new(0.8f, 1.6f);

    /// <summary>Light beams stand just behind the boxers, so they light the fight without hiding it.</summary>
    public const float BeamZ = 0.6f;

    /// <summary>Where the backgrounds hang: over the back row of the stands, under the health bars.</summary>
    public const float BackY = 3.9f;

    public const float BackZ = 5.6f;

    /// <summary>Builds every room (inactive), the backgrounds (inactive) and the controller that draws them.</summary>
    public static RoomSet Build(World e, RoomFrame frame)
    {
        ArgumentNullException.ThrowIfNull(e);
        var root = e.CreateObject("Rooms");
        var control = root.AddComponent<RoomControl>();
        root.AddComponent<BackgroundDraw>().Roomcontrol = control;

        var rooms = new List<SceneObject>();
        var actions = new List<RoomActionControl>();
        foreach (var name in Names)
        {
            var kit = new RoomKit(e, frame, root, name);
            switch (name)
            {
                case HallName: Hall(kit); break;
                case GymName: Gym(kit); break;
                default: Street(kit); break;
            }
            var action = kit.Finish();
            rooms.Add(kit.Room);
            actions.Add(action);
        }
        control.Rooms = [.. rooms];
        control.RoomActions = [.. actions];

        var backs = Backgrounds(e, root);
        control.Backs = [.. backs];
        return new RoomSet(control, rooms, actions, backs);
    }

    // ---------------------------------------------------------------- backgrounds: hung over the stands, in every room

    private static List<SceneObject> Backgrounds(World e, SceneObject root)
    {
        var backs = new List<SceneObject>();
        var holder = e.CreateObject("Backs", root.Transform);
        (string Name, Picture Picture, float Height)[] kinds =
        [
            ("BackBunting", RoomsPictures.Bunting, 0.9f),
            ("BackFestoon", RoomsPictures.Festoon, 0.8f),
            ("BackPennants", RoomsPictures.PennantRow, 0.7f),
        ];
        foreach (var (name, picture, height) in kinds)
        {
            var back = e.CreateObject(name, holder.Transform);
            // Two lengths side by side cover the stands from end to end.
            for (int i = 0; i < 2; i++)
            {
                var s = RoomKit.SpriteOn(e, back, $"{name}{i + 1}", new Vector3(-4.25f + 8.5f * i, BackY, BackZ), new Vector2(8.5f, height),
                    picture, Color.White);
                s.SortingOrder = -1;
            }
            back.SetActive(false);
            backs.Add(back);
        }
        return backs;
    }
}

/// <summary>
/// One room under construction: the parts every room has (light, walls and their targets, the upper
/// wall, flags, beams, beacons, particles, sound, the alarm clip) and helpers for its own look.
/// </summary>
internal sealed class RoomKit
{
    private readonly World _e;
    private readonly List<SpriteRenderer> _backSprites = [];
    private readonly List<ParticleSystem> _sideParts = [];
    private readonly List<ParticleSystem> _upParts = [];

    public RoomKit(World e, RoomFrame frame, SceneObject parent, string name)
    {
        _e = e;
        Frame = frame;
        Room = e.CreateObject("Room" + name, parent.Transform);
        Name = name;
        WallMaterial = new Material(Color.Gray);
        Room.AddComponent<RoomActionControl>();
    }

    public RoomFrame Frame { get; }
    public SceneObject Room { get; }
    public string Name { get; }

    /// <summary>The walls' material, painted with the drawn colour at start; a room may give it a surface picture.</summary>
    public Material WallMaterial { get; }

    public RoomActionControl Action => Room.GetComponent<RoomActionControl>()!;

    /// <summary>The room always moves its side walls.</summary>
    public bool OnlySideMove { get; set; }

    /// <summary>The room always brings its upper wall down.</summary>
    public bool OnlyUpMove { get; set; }

    /// <summary>The colours the walls are drawn from.</summary>
    public Color[] WallPalette { get; set; } = Palette.WallColors();

    public SceneObject LeftWall { get; private set; } = null!;
    public SceneObject RightWall { get; private set; } = null!;
    public SceneObject UpWall { get; private set; } = null!;

    /// <summary>Local x of a wall's inner face in the wall's own frame (side 1 right, -1 left).</summary>
    public float InnerFaceLocal(float side) => -side * Frame.WallThickness * 0.5f;

    /// <summary>World x of the wall's centre before the move.</summary>
    public float WallCentreX(float side) => side * (Frame.HalfWidth + Frame.WallThickness * 0.5f);

    /// <summary>Depth of the walls' bodies: the fighters' depth and a margin each side.</summary>
    public float WallDepth => 2f * Frame.HalfDepth + 4f;

    // ---------------------------------------------------------------- common parts

    /// <summary>The room's own light (the first live light is the scene's).</summary>
    public void Light(Vector3 direction, Color color, float intensity, Color ambient)
    {
        var o = _e.CreateObject("Light", Room.Transform);
        o.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        var l = o.AddComponent<DirectionalLight>();
        l.Color = color;
        l.Intensity = intensity;
        l.Ambient = ambient;
    }

    /// <summary>Both side walls, tagged for the fighters' turns, their targets after the move, and their looks.</summary>
    public void SideWalls(Action<SceneObject, float> look)
    {
        LeftWall = Wall("LeftWall", Tags.LeftWall, -1f, look);
        RightWall = Wall("RightWall", Tags.RightWall, 1f, look);
        var a = Action;
        a.LeftWall = LeftWall;
        a.RightWall = RightWall;
        a.TargetLeft = Marker("targetLeft", LeftWall.Transform.Position + new Vector3(Rooms.SideMoveIn, 0f, 0f));
        a.TargetRight = Marker("targetRight", RightWall.Transform.Position - new Vector3(Rooms.SideMoveIn, 0f, 0f));
    }

    private SceneObject Wall(string name, string tag, float side, Action<SceneObject, float> look)
    {
        var o = _e.CreateObject(name, Room.Transform);
        o.Tag = tag;
        o.Transform.Position = new Vector3(WallCentreX(side), Frame.Height * 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(Frame.WallThickness, Frame.Height, WallDepth);
        box.Friction = Frame.Friction;
        Moving(o);
        look(o, side);
        return o;
    }

    /// <summary>The upper wall: a body from its underside far up, its look at the underside, and its target.</summary>
    public void UpperWall(Action<SceneObject> look)
    {
        float width = 2f * (Frame.HalfWidth + Frame.WallThickness);
        var o = _e.CreateObject("UpWall", Room.Transform);
        o.Transform.Position = new Vector3(0f, Rooms.UpWallStart + Rooms.UpWallThickness * 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, Rooms.UpWallThickness, WallDepth);
        box.Friction = Frame.Friction;
        Moving(o);
        look(o);
        UpWall = o;
        Action.UpWall = o;
        Action.TargetUp = Marker("targetUp", new Vector3(0f, Rooms.UpWallLow + Rooms.UpWallThickness * 0.5f, 0f));
    }

    /// <summary>
    /// A wall that moves in is a kinematic body: it pushes what it meets at its own speed. As a plain
    /// collider it jumped a little each step and left helmets and limbs several centimetres inside it.
    /// It moves in the fixed steps and is drawn between them, as the boxers it pushes are.
    /// </summary>
    private static void Moving(SceneObject wall)
    {
        var body = wall.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.InterpolateKinematic = true;
    }

    /// <summary>Local y of the upper wall's underside in its own frame.</summary>
    public static float UpWallUnderside => -Rooms.UpWallThickness * 0.5f;

    /// <summary>Flags for the walls: hung inside each wall, behind the fighters.</summary>
    public void Flags(Picture left, Picture right)
    {
        var a = Action;
        float x = Frame.HalfWidth - Rooms.FlagSize.X * 0.5f - 0.15f;
        a.Flag1 = SpriteOn(_e, Room, "flag1", new Vector3(-x, Rooms.FlagY, Rooms.FlagZ), Rooms.FlagSize, left, Color.White).SceneObject;
        a.Flag2 = SpriteOn(_e, Room, "flag2", new Vector3(x, Rooms.FlagY, Rooms.FlagZ), Rooms.FlagSize, right, Color.White).SceneObject;
        // The flags are built where they hang; the marks say so to the room action, which hangs them at start.
        a.FlagPos1 = Marker("flagPos1", a.Flag1.Transform.Position);
        a.FlagPos2 = Marker("flagPos2", a.Flag2.Transform.Position);
    }

    /// <summary>Two light beams from their source (top) to where they land (bottom).</summary>
    public void Beams(Vector3 top1, Vector3 bottom1, Vector3 top2, Vector3 bottom2, float width, Color color)
    {
        Action.LightRay1 = Beam("LightRay1", top1, bottom1, width, color);
        Action.LightRay2 = Beam("LightRay2", top2, bottom2, width, color);
        BeamColor = color;
    }

    public Color BeamColor { get; private set; }

    private SceneObject Beam(string name, Vector3 top, Vector3 bottom, float width, Color color)
    {
        var along = top - bottom;
        float length = along.Length();
        var up = along / length;
        var s = SpriteOn(_e, Room, name, (top + bottom) * 0.5f, new Vector2(width, length), RoomsPictures.Beam, color);
        // Turned about z so the picture's top points at the source.
        s.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-up.X, up.Y));
        s.SortingOrder = 2;
        return s.SceneObject;
    }

    /// <summary>A warning lamp on each wall, flashed by the alarm clip: out from the inner face, in front at depth z.</summary>
    public void Beacons(float y, float outFromFace, float z, Color rest, Color flash)
    {
        foreach (var (wall, side) in new[] { (LeftWall, -1f), (RightWall, 1f) })
        {
            var b = SpriteOn(_e, wall, side < 0f ? "LeftBeacon" : "RightBeacon",
                new Vector3(side * (Frame.HalfWidth + outFromFace), y, z), new Vector2(0.6f, 0.6f), ContentPictures.SoftDot, rest);
            b.SortingOrder = 3;
        }
        BeaconRest = rest;
        BeaconFlash = flash;
    }

    public Color BeaconRest { get; private set; }
    public Color BeaconFlash { get; private set; }

    /// <summary>The wall pieces the room action aligns with the walls when they slope.</summary>
    public void WallParts(SceneObject left, SceneObject right)
    {
        Action.LeftWallPart = left;
        Action.RightWallPart = right;
    }

    /// <summary>
    /// Dust shaken off the moving walls and sparks where they scrape the floor; dust from the upper
    /// wall's underside when it comes down. Built stopped; the room action plays and stops them.
    /// </summary>
    public void MoveParticles(Color dust, Color sparks)
    {
        foreach (var (wall, side) in new[] { (LeftWall, -1f), (RightWall, 1f) })
        {
            float faceX = wall.Transform.Position.X + InnerFaceLocal(side);
            _sideParts.Add(Particles(wall, "wallDust", new Vector3(faceX - side * 0.1f, 4.2f, 0f), -Vector3.UnitY, 0.6f, dust, additive: false, rate: 26f));
            _sideParts.Add(Particles(wall, "wallSparks", new Vector3(faceX - side * 0.05f, 0.08f, 0f),
                Vector3.Normalize(new Vector3(-side, 1.2f, 0f)), 0.1f, sparks, additive: true, rate: 40f));
        }
        float under = UpWall.Transform.Position.Y + UpWallUnderside;
        foreach (float x in (ReadOnlySpan<float>)[-3f, 0f, 3f])
            _upParts.Add(Particles(UpWall, "upDust", new Vector3(x, under - 0.05f, 0f), -Vector3.UnitY, 1.4f, dust, additive: false, rate: 20f));
    }

    private ParticleSystem Particles(SceneObject parent, string name, Vector3 at, Vector3 direction, float radius, Color color, bool additive, float rate)
    {
        var o = _e.CreateObject(name, parent.Transform);
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Settings = new ParticleSettings
        {
            Duration = 1f,
            Loop = true,
            PlayOnAwake = false,
            MaxParticles = 60,
            RateOverTime = rate,
            StartLifetime = additive ? new(0.2f, 0.45f) : new(0.8f, 1.4f),
            StartSpeed = additive ? new(2f, 4f) : new(0.3f, 1.2f),
            StartSize = additive ? new(0.03f, 0.06f) : new(0.12f, 0.26f),
            StartColor = color,
            GravityModifier = additive ? 0.8f : 0.15f,
            Drag = additive ? 1f : 1.5f,
            Shape = EmitterShape.Cone,
            ConeAngle = additive ? 35f : 20f,
            ShapeDirection = direction,
            Radius = radius,
            SizeOverLife = additive ? LifeCurve.Linear(1f, 0.2f) : LifeCurve.Linear(0.7f, 1.6f),
            ColorOverLife = LifeGradient.FadeOut(color),
            Picture = additive ? ContentPictures.SoftDot : ContentPictures.Puff,
            Additive = additive,
            Seed = 31 + _sideParts.Count + 7 * _upParts.Count,
        };
        return ps;
    }

    /// <summary>Tints with the drawn wall colour at start.</summary>
    public void TintedByWallColour(SpriteRenderer s) => _backSprites.Add(s);

    /// <summary>
    /// Stands under the audience: for each row a board along its front, tinted with the wall colour,
    /// and under the board a lit tier whose front hides the figures' lower edge.
    /// </summary>
    public void Stands(float halfLength, float boardHeight, Color front, Color step)
    {
        for (int r = 0; r < Audience.Rows.Length; r++)
        {
            var row = Audience.Rows[r];
            float boardTop = row.Y - Audience.BoardBelowCentre;
            float z = row.Z - Audience.BoardAhead;
            var s = SpriteOn(_e, Room, $"board{r + 1}", new Vector3(0f, boardTop - boardHeight * 0.5f, z - 0.01f),
                new Vector2(2f * halfLength, boardHeight), RoomsPictures.Board, Color.White);
            s.SortingOrder = 1;
            TintedByWallColour(s);
            float top = boardTop - boardHeight;
            Box(Room, $"tier{r + 1}", new Vector3(0f, top * 0.5f, z + 0.5f), new Vector3(2f * halfLength, top, 1f), r % 2 == 0 ? front : step);
        }
    }

    // ---------------------------------------------------------------- finishing

    /// <summary>Wires the room action with the values every room shares, adds the sound and the alarm clip; the room goes inactive.</summary>
    public RoomActionControl Finish()
    {
        var a = Action;
        a.InFlat = true;
        a.OnlySideMove = OnlySideMove;
        a.OnlyUpMove = OnlyUpMove;
        a.MoveFloat = Rooms.WallMoveRate;
        a.Mat = WallMaterial;
        a.WallColors = [.. WallPalette];
        a.BackSprite = [.. _backSprites];
        a.PartGroup1 = [.. _sideParts];
        a.PartGroup2 = [.. _upParts];
        a.WallSound = RoomsSounds.WallMoveSource(_e, Room.Transform);

        var player = Room.AddComponent<ClipPlayer>();
        var clip = AlarmClip();
        player.Clips.Add(clip);
        player.DefaultClip = clip;
        a.WallSoundAnim = player;

        Room.SetActive(false);
        return a;
    }

    /// <summary>Length of the alarm that flashes during the move (played at 2 s and 4 s).</summary>
    public const float AlarmLength = 1.5f;

    // The beacons blink three times and the beams flare and settle again.
    private Clip AlarmClip()
    {
        var beacon = Keys.Color((0f, BeaconRest));
        for (int i = 0; i < 3; i++)
        {
            float t = i * 0.5f;
            beacon.Key(t + 0.05f, BeaconFlash).Key(t + 0.3f, BeaconFlash).Key(t + 0.45f, BeaconRest);
        }
        var beam = Keys.Color((0f, BeamColor), (0.25f, Brighter(BeamColor)), (1.1f, Brighter(BeamColor)), (AlarmLength, BeamColor)).Smooth();
        return Clip.Create("wallAlarm" + Name, AlarmLength)
            .Color("LeftBeacon", beacon)
            .Color("RightBeacon", beacon)
            .Color("LightRay1", beam)
            .Color("LightRay2", beam);
    }

    private static Color Brighter(Color c) => new(MathF.Min(1f, c.R * 1.1f), MathF.Min(1f, c.G * 1.1f), MathF.Min(1f, c.B * 1.1f), MathF.Min(1f, c.A * 2.2f));

    // ---------------------------------------------------------------- building helpers

    /// <summary>An empty object that marks a world position.</summary>
    public SceneObject Marker(string name, Vector3 position)
    {
        var o = _e.CreateObject(name, Room.Transform);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A lit box seen but not touched, at a world position.</summary>
    public MeshRenderer Box(SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = _e.CreateObject(name, parent.Transform);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        return o.AddComponent<MeshRenderer>().Set(Primitive.Box, color);
    }

    /// <summary>
    /// How far a wall's look reaches out from its inner face: past the edge of the view at rest, and
    /// still there once the walls have come in, so the room is framed by its walls.
    /// </summary>
    public const float SlabWidth = 4f;

    /// <summary>Depth of a wall's look; its front face stands this far in front of the fighters' plane, halved.</summary>
    public const float SlabDepth = 2.5f;

    /// <summary>The wall's face toward the camera.</summary>
    public const float SlabFrontZ = -SlabDepth * 0.5f;

    /// <summary>A wall's main look, from the inner face outward, in the wall colour (or a fixed one).</summary>
    public MeshRenderer Slab(SceneObject wall, float side, float bottom, float top, Color? color = null, Picture? surface = null)
    {
        var centre = new Vector3(side * (Frame.HalfWidth + SlabWidth * 0.5f), (bottom + top) * 0.5f, 0f);
        var size = new Vector3(SlabWidth, top - bottom, SlabDepth);
        var r = color is { } c ? Box(wall, "Slab", centre, size, c) : WallBox(wall, "Slab", centre, size);
        if (color is not null && surface is not null) r.Material.Texture = surface;
        return r;
    }

    /// <summary>
    /// A thin panel on the front of a wall's look, from the inner face outward by <paramref name="width"/>.
    /// A panel laid over another stands out a little (<paramref name="standOut"/>), so the two faces never
    /// share a plane and fight over which is seen.
    /// </summary>
    public MeshRenderer FrontPanel(SceneObject wall, float side, string name, float width, float bottom, float top, Color? color = null, float inset = 0f,
        float standOut = 0f)
    {
        var centre = new Vector3(side * (Frame.HalfWidth + inset + width * 0.5f), (bottom + top) * 0.5f, SlabFrontZ - 0.03f - standOut);
        var size = new Vector3(width, top - bottom, 0.06f);
        return color is { } c ? Box(wall, name, centre, size, c) : WallBox(wall, name, centre, size);
    }

    /// <summary>A lit box painted with the walls' material.</summary>
    public MeshRenderer WallBox(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var r = Box(parent, name, position, size, Color.White);
        r.Material = WallMaterial;
        return r;
    }

    public SpriteRenderer Sprite(SceneObject parent, string name, Vector3 position, Vector2 size, Picture? picture, Color color) =>
        SpriteOn(_e, parent, name, position, size, picture, color);

    /// <summary>A flat picture facing the camera's way, at a world position.</summary>
    public static SpriteRenderer SpriteOn(World e, SceneObject parent, string name, Vector3 position, Vector2 size, Picture? picture, Color color)
    {
        var o = e.CreateObject(name, parent.Transform);
        o.Transform.Position = position;
        var s = o.AddComponent<SpriteRenderer>();
        s.Picture = picture;
        s.Color = color;
        s.Size = size;
        return s;
    }
}
