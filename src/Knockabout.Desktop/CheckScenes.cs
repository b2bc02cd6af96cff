/*
 * Fills a given World with one of three ready-made scenes: a lit box with a clickable UI panel, a
 * mixed showcase, or a grid of parts of a chosen count. Each public builder first adds the shared
 * camera and sun, then its own objects, so calling two of them on one world would leave it with
 * two cameras and two suns. The class keeps no state of its own. The layout constants feed both
 * the builders and the rectangles given to outside readers, so moving a thing means changing its
 * constant, not the builder.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using EngineColor = Knockabout.Engine.Color;

namespace Knockabout.Desktop;

/// <summary>
/// Small built-in scenes for looking at the back end, shown by <c>--check</c>: the desktop tests read
/// their layout to know where each thing should appear on screen.
/// </summary>
public static class CheckScenes
{
    /// <summary>
    /// The camera stands at negative z and looks towards positive z, so a larger z is farther away
    /// in all these scenes.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 1.6f, -5f);
    public static readonly Vector3 CameraTarget = new(0f, 0.6f, 0f);
    public const float FieldOfView = 50f;
    public static readonly EngineColor SkyColor = new(0.55f, 0.7f, 0.85f);

    /// <summary>
    /// Half a unit up, so that a box one unit high rests on the floor, whose top is at y 0.
    /// </summary>
    public static readonly Vector3 BoxPosition = new(0f, 0.5f, 0f);
    public static readonly EngineColor BoxColor = new(0.92f, 0.42f, 0.12f);
    public static readonly EngineColor FloorColor = new(0.35f, 0.55f, 0.3f);

    /// <summary>Text in the world, over the box.</summary>
    public const string WorldText = "Knockabout";
    /// <summary>
    /// The box's top is at y 1, which leaves the text's position 0.55 above it.
    /// </summary>
    public static readonly Vector3 WorldTextPosition = new(0f, 1.55f, 0f);
    public static readonly EngineColor WorldTextColor = new(1f, 0.95f, 0.3f);

    // The UI of the check scene, in canvas units of the 1280 x 720 reference (the same as window
    // pixels at that window size), measured from the top left.
    public static readonly Vector2 PanelPosition = new(40f, 40f);
    public static readonly Vector2 PanelSize = new(420f, 240f);
    public static readonly EngineColor PanelColor = new(0.1f, 0.14f, 0.32f);

    public const string PanelText = "Check panel";
    /// <summary>
    /// Measured from the canvas corner like the panel itself, not from the panel; AddCheckUi turns
    /// it into a place inside the panel.
    /// </summary>
    public static readonly Vector2 PanelTextPosition = new(60f, 55f);
    public static readonly Vector2 PanelTextSize = new(380f, 60f);
    public static readonly EngineColor PanelTextColor = new(1f, 1f, 1f);

    /// <summary>
    /// The button spans 60 to 300 across and 160 to 250 down, inside the panel's 40 to 460 and 40
    /// to 280. Keep it inside when changing either, and clear of the ring that starts at x 340.
    /// </summary>
    public static readonly Vector2 ButtonPosition = new(60f, 160f);
    public static readonly Vector2 ButtonSize = new(240f, 90f);
    public static readonly EngineColor ButtonColor = new(0.2f, 0.72f, 0.3f);
    public const string ButtonText = "Press";

    /// <summary>The key under the button's word, outlined as well: two outlined texts in a row, as on the game's buttons.</summary>
    public const string ButtonKeyText = "ENTER";
    /// <summary>
    /// Splits the button's 90 units of height: the word gets the upper 60 and the key the lower 30.
    /// Both insets in AddCheckUi derive from this value, so the two texts never share a row.
    /// </summary>
    public const float ButtonKeyHeight = 30f;
    public static readonly EngineColor ButtonKeyColor = new(1f, 0.85f, 0.2f);

    /// <summary>Written to the log each time the check button is clicked.</summary>
    public const string ClickedLine = "check: button clicked";

    /// <summary>Preference counting the clicks of the check button (to see that closing saves).</summary>
    public const string ClicksKey = "checkClicks";

    /// <summary>Window rectangle of the panel for a window of the reference size.</summary>
    public static ScreenRect PanelRect => new(PanelPosition.X, PanelPosition.Y, PanelSize.X, PanelSize.Y);

    /// <summary>
    /// Like PanelRect, this equals window pixels only at the reference size; at another size the
    /// caller has to allow for the canvas's scaling.
    /// </summary>
    public static ScreenRect ButtonRect => new(ButtonPosition.X, ButtonPosition.Y, ButtonSize.X, ButtonSize.Y);

    public static ScreenRect PanelTextRect => new(PanelTextPosition.X, PanelTextPosition.Y, PanelTextSize.X, PanelTextSize.Y);

    /// <summary>The check scene: a lit box on a floor under a light, seen by one camera, and a UI panel with a button.</summary>
    public static void BuildCheck(World e)
    {
        AddCameraAndLight(e);

        var floor = e.CreateObject("floor");
        floor.Transform.LocalPosition = new Vector3(0f, -0.1f, 2f);
        // With a thickness of 0.2 around a centre at y -0.1, the top lies at y 0. In depth it runs
        // from z -3 to 7, so its near edge is 2 units in front of the camera.
        floor.Transform.LocalScale = new Vector3(14f, 0.2f, 10f);
        floor.AddComponent<MeshRenderer>().Set(Primitive.Box, FloorColor);

        var box = e.CreateObject("box");
        box.Transform.LocalPosition = BoxPosition;
        // Turned about the upright axis, the box shows the camera two of its sides instead of one
        // flat face.
        box.Transform.LocalRotation = MathX.Euler(0f, 35f, 0f);
        box.AddComponent<MeshRenderer>().Set(Primitive.Box, BoxColor);

        var label = e.CreateObject("label");
        label.Transform.LocalPosition = WorldTextPosition;
        var text = label.AddComponent<TextLabel>();
        text.Text = WorldText;
        text.Size = 0.35f;
        text.Color = WorldTextColor;
        text.OutlineColor = new EngineColor(0.1f, 0.1f, 0.15f);

        AddCheckUi(e);

        // A soft chime as the scene opens, so the sound path runs too.
        var chime = box.AddComponent<AudioSource>();
        chime.Clip = Synth.Tone("check chime", 440f, 0.3f, gain: 0.15f);
        chime.PlayOnAwake = true;
    }

    /// <summary>
    /// Builds a tree of canvas, panel, then title, button and ring, with the word and the key under
    /// the button. Each rectangle is placed within its parent's, so moving the panel's constant
    /// alone would shift the panel but leave title and button where their own constants put them,
    /// while the ring would follow the panel.
    /// </summary>
    private static void AddCheckUi(World e)
    {
        var canvas = e.CreateObject("canvas");
        canvas.AddComponent<Canvas>();

        var panel = e.CreateObject("panel", canvas.Transform);
        panel.AddComponent<UiRect>().Place(Vector2.Zero, PanelPosition, PanelSize);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = PanelColor;

        // Children are placed in the panel's rectangle: subtract the panel's corner.
        var title = e.CreateObject("title", panel.Transform);
        // Works out as (60, 55) - (40, 40) = (20, 15) from the panel's corner.
        title.AddComponent<UiRect>().Place(Vector2.Zero, PanelTextPosition - PanelPosition, PanelTextSize);
        var t = title.AddComponent<Text>();
        t.Content = PanelText;
        t.FontSize = 44f;
        t.Color = PanelTextColor;
        t.Alignment = TextAlign.Left;

        var buttonObject = e.CreateObject("button", panel.Transform);
        buttonObject.AddComponent<UiRect>().Place(Vector2.Zero, ButtonPosition - PanelPosition, ButtonSize);
        var img = buttonObject.AddComponent<Image>();
        img.Color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        // The listener below captures the log, the preferences and the click source rather than
        // the world, so it goes on using the ones the world had when the scene was built.
        var log = e.Log;
        var prefs = e.Prefs;
        var click = buttonObject.AddComponent<AudioSource>();
        click.Clip = Synth.Tone("check click", 660f, 0.08f, gain: 0.2f);
        button.AddListener(() =>
        {
            log.Write(ClickedLine);
            // The count is read back from the preferences at each click instead of being held
            // here, so it carries on from what is already stored: 4 becomes 5.
            prefs.SetInt(ClicksKey, prefs.GetInt(ClicksKey) + 1);
            click.Play();
        });
        // ButtonKeyText only names this key on screen; change the two together.
        button.BindKey(Key.Enter);

        var word = e.CreateObject("word", buttonObject.Transform);
        word.AddComponent<UiRect>().Stretch(bottom: ButtonKeyHeight);
        var w = word.AddComponent<Text>();
        w.Content = ButtonText;
        w.FontSize = 40f;
        w.Color = EngineColor.White;
        w.OutlineWidth = 2f;
        w.OutlineColor = new EngineColor(0f, 0.25f, 0.05f);

        var keyHint = e.CreateObject("key", buttonObject.Transform);
        // The top inset is 90 - 30 = 60, exactly where the word's rectangle ends.
        keyHint.AddComponent<UiRect>().Stretch(top: ButtonSize.Y - ButtonKeyHeight);
        var k = keyHint.AddComponent<Text>();
        k.Content = ButtonKeyText;
        k.FontSize = 20f;
        k.Color = ButtonKeyColor;
        k.OutlineWidth = 1.5f;
        k.OutlineColor = new EngineColor(0f, 0.25f, 0.05f);

        // A quarter-filled ring in the corner, to show radial fills.
        var ring = e.CreateObject("ring", panel.Transform);
        // Already relative to the panel, unlike the title and button: on the canvas it covers 340
        // to 430 across and 175 to 265 down.
        ring.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(300f, 135f), new Vector2(90f, 90f));
        var r = ring.AddComponent<Image>();
        r.Color = new EngineColor(1f, 0.8f, 0.2f);
        r.FillMethod = FillMethod.Radial;
        // A share of the full turn: 0.7 paints about 252 of the 360 degrees.
        r.FillAmount = 0.7f;
        // The ring is only for show, so it takes no part in pointer hits.
        r.RaycastTarget = false;
    }

    /// <summary>A showcase of everything the back end draws: figures with shadows, sprites, text.</summary>
    public static void BuildShowcase(World e)
    {
        AddCameraAndLight(e);
        var floor = e.CreateObject("floor");
        floor.Transform.LocalPosition = new Vector3(0f, -0.1f, 2f);
        floor.Transform.LocalScale = new Vector3(14f, 0.2f, 10f);
        floor.AddComponent<MeshRenderer>().Set(Primitive.Box, new EngineColor(0.6f, 0.55f, 0.45f));

        var wall = e.CreateObject("wall");
        wall.Transform.LocalPosition = new Vector3(0f, 2.5f, 4f);
        // Five high around a centre at y 2.5, so the wall rises from the floor's top at y 0.
        wall.Transform.LocalScale = new Vector3(14f, 5f, 1f);
        wall.AddComponent<MeshRenderer>().Set(Primitive.Quad, new EngineColor(0.75f, 0.4f, 0.45f));

        AddFigure(e, "red", new Vector3(-1.1f, 0f, 0f), new EngineColor(0.85f, 0.15f, 0.15f), facing: 1f);
        // Mirrored to face the red figure, and set 0.25 higher than it.
        var right = AddFigure(e, "blue", new Vector3(1.1f, 0.25f, 0f), new EngineColor(0.15f, 0.3f, 0.85f), facing: -1f);
        // The bonus look: slot 15 glows.
        var mats = right.Materials;
        // AddFigure gives slot 15 to the chest alone, so the trunks on slot 1 and the skin keep
        // their look.
        mats[15] = new Material(new EngineColor(1f, 0.85f, 0.2f), null, new EngineColor(0.35f, 0.25f, 0f));
        // Assigned back so that the change reaches the renderer even if the getter handed out a
        // copy.
        right.Materials = mats;

        // One picture serves all seven sprites; they differ only in place and tint.
        var crowd = Picture(32, 48);
        for (int i = 0; i < 7; i++)
        {
            var s = e.CreateObject($"fan{i}");
            // Runs from x -3 to 3 with every second one 0.1 higher, and stays 0.6 in front of the
            // wall at z 4 so that the wall does not hide them.
            s.Transform.LocalPosition = new Vector3(-3f + i, 1.2f + 0.1f * (i % 2), 3.4f);
            var sr = s.AddComponent<SpriteRenderer>();
            sr.Picture = crowd;
            // Keeps the picture's proportions: 48 / 32 and 1.05 / 0.7 are both 1.5.
            sr.Size = new Vector2(0.7f, 1.05f);
            // Dividing by 6, one less than the number of sprites, makes the last one reach the
            // second colour exactly.
            sr.Color = EngineColor.Lerp(new EngineColor(1f, 0.8f, 0.6f), new EngineColor(0.6f, 0.8f, 1f), i / 6f);
        }

        var glass = e.CreateObject("glass");
        glass.Transform.LocalPosition = new Vector3(2.6f, 0.6f, 0.5f);
        glass.Transform.LocalScale = new Vector3(0.6f, 1.2f, 0.6f);
        glass.AddComponent<MeshRenderer>().Set(Primitive.Cylinder, new EngineColor(0.5f, 0.9f, 1f, 0.45f));

        // Sparks off the blue fighter's glove, and a glow rising from the floor.
        var sparks = e.CreateObject("sparks");
        sparks.Transform.LocalPosition = new Vector3(0.2f, 1.6f, -0.1f);
        // At 60 a second, each living 0.3 to 0.6 s, some 18 to 36 sparks are alive at once.
        sparks.AddComponent<ParticleSystem>().Settings = new ParticleSettings
        {
            Loop = true,
            Duration = 0.5f,
            RateOverTime = 60f,
            StartLifetime = new ValueRange(0.3f, 0.6f),
            StartSpeed = new ValueRange(1f, 2.5f),
            StartSize = new ValueRange(0.05f, 0.12f),
            StartColor = new EngineColor(1f, 0.85f, 0.3f),
            GravityModifier = 0.6f,
            Shape = EmitterShape.Sphere,
            Radius = 0.05f,
            ColorOverLife = LifeGradient.FadeOut(new EngineColor(1f, 0.85f, 0.3f)),
            Additive = true,
        };
        var glow = e.CreateObject("glow");
        glow.Transform.LocalPosition = new Vector3(-2.6f, 0.05f, 0.5f);
        // At 25 a second, each living 1.2 s, about 30 particles are alive once the flow is steady.
        glow.AddComponent<ParticleSystem>().Settings = new ParticleSettings
        {
            Loop = true,
            RateOverTime = 25f,
            StartLifetime = 1.2f,
            StartSpeed = new ValueRange(0.4f, 0.9f),
            StartSize = new ValueRange(0.15f, 0.3f),
            StartColor = new EngineColor(0.4f, 0.9f, 1f, 0.8f),
            ConeAngle = 15f,
            SizeOverLife = LifeCurve.Linear(1f, 0.3f),
            ColorOverLife = LifeGradient.FadeOut(new EngineColor(0.4f, 0.9f, 1f, 0.8f)),
        };

        var name = e.CreateObject("name");
        // Shares the red figure's x; that figure's head is centred at y 1.8, so the name floats
        // above it.
        name.Transform.LocalPosition = new Vector3(-1.1f, 2.2f, 0f);
        var t = name.AddComponent<TextLabel>();
        t.Text = "Player 1";
        t.Size = 0.25f;
        t.OutlineColor = EngineColor.Black;
    }

    /// <summary>A grid of <paramref name="count"/> lit parts (one figure), for measuring frame time.</summary>
    public static void BuildParts(World e, int count)
    {
        AddCameraAndLight(e);
        var root = e.CreateObject("parts");
        var fig = root.AddComponent<FigureRenderer>();
        // Without shadows the measured time is that of the lit parts, not of a shadow pass as
        // well.
        fig.CastShadow = false;
        for (int s = 0; s < FigureRenderer.MinSlots; s++)
            fig.SetMaterial(s, new Material(EngineColor.Lerp(new EngineColor(0.9f, 0.3f, 0.2f), new EngineColor(0.2f, 0.5f, 0.9f), s / 15f)));
        // The smallest square that holds the count: 10 parts give rows of 4, 4 and 2. A count of 0
        // still gives a side of 1, and the loop then adds nothing.
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        var shapes = Enum.GetValues<Primitive>();
        for (int i = 0; i < count; i++)
        {
            int x = i % side, y = i / side;
            // Columns are centred on x 0 and rows stack upwards from y 0.2: with a side of 4, x
            // runs from -0.675 to 0.675.
            var pos = new Vector3((x - (side - 1) * 0.5f) * 0.45f, 0.2f + y * 0.35f, 0.5f);
            // Shapes go round the four lowest values of Primitive, and materials round the slots
            // filled above, so an index never leaves either range.
            fig.AddPart(null, shapes[i % 4], pos, new Vector3(0.3f), i % FigureRenderer.MinSlots);
        }
    }

    private static void AddCameraAndLight(World e)
    {
        var cam = e.CreateObject("camera");
        cam.Transform.LocalPosition = CameraPosition;
        // The view direction is target minus position, (0, -1, 5), which looks down by about 11
        // degrees.
        cam.Transform.LocalRotation = MathX.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = FieldOfView;
        c.ClearColor = SkyColor;

        var sun = e.CreateObject("sun");
        // Shines downwards and away from the camera, so the tops of things and the sides turned to
        // the viewer are lit.
        sun.Transform.LocalRotation = MathX.LookRotation(new Vector3(0.4f, -0.8f, 0.45f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;
    }

    /// <summary>A boxer of primitives: bones as child objects, parts bound to them, 16 material slots.</summary>
    private static FigureRenderer AddFigure(World e, string name, Vector3 at, EngineColor trunks, float facing)
    {
        var root = e.CreateObject(name);
        root.Transform.LocalPosition = at;
        // A facing of -1 mirrors the whole figure in x, bones and parts included, so one set of
        // offsets serves both fighters.
        root.Transform.LocalScale = new Vector3(facing, 1f, 1f);
        // Offsets are relative to the parent bone and add up along the chain: the head sits at
        // 0.95 + 0.4 + 0.45 = 1.8 above the root.
        Transform Bone(string n, Transform parent, Vector3 local)
        {
            var b = e.CreateObject(n, parent);
            b.Transform.LocalPosition = local;
            return b.Transform;
        }
        var hips = Bone("hips", root.Transform, new Vector3(0f, 0.95f, 0f));
        var chest = Bone("chest", hips, new Vector3(0f, 0.4f, 0f));
        var head = Bone("head", chest, new Vector3(0f, 0.45f, 0f));
        var armL = Bone("armL", chest, new Vector3(0.28f, 0.15f, 0f));
        var armR = Bone("armR", chest, new Vector3(-0.28f, 0.15f, 0f));
        // Swings the glove, 0.5 along the arm, to about 0.75 from the root in x, towards the
        // opponent. For the blue figure in the showcase that is near x 0.35, y 1.58, where the
        // sparks are placed; move them too if this angle changes.
        armL.LocalRotation = MathX.Euler(0f, 0f, 70f);
        armR.LocalRotation = MathX.Euler(0f, 0f, -40f);

        var fig = root.AddComponent<FigureRenderer>();
        var skin = new EngineColor(0.95f, 0.75f, 0.6f);
        fig.SetMaterial(0, new Material(skin));
        fig.SetMaterial(1, new Material(trunks));
        fig.SetMaterial(2, new Material(new EngineColor(0.9f, 0.9f, 0.9f)));
        // The torso has a slot of its own, in a darker shade of the trunks, so that it can be
        // changed without touching them.
        fig.SetMaterial(15, new Material(trunks.Scaled(0.8f)));
        fig.AddPart(hips, Primitive.Capsule, new Vector3(0f, 0.05f, 0f), new Vector3(0.42f, 0.2f, 0.3f), 1);
        fig.AddPart(chest, Primitive.Capsule, new Vector3(0f, 0.05f, 0f), new Vector3(0.45f, 0.3f, 0.3f), 15);
        fig.AddPart(head, Primitive.Sphere, Vector3.Zero, new Vector3(0.38f), 0);
        // The legs have no bones of their own; they hang from the hips and move only with them.
        fig.AddPart(hips, Primitive.Capsule, new Vector3(0.12f, -0.48f, 0f), new Vector3(0.16f, 0.45f, 0.16f), 0);
        fig.AddPart(hips, Primitive.Capsule, new Vector3(-0.12f, -0.48f, 0f), new Vector3(0.16f, 0.45f, 0.16f), 0);
        fig.AddPart(armL, Primitive.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.13f, 0.22f, 0.13f), 0);
        fig.AddPart(armR, Primitive.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.13f, 0.22f, 0.13f), 0);
        // Bound to the same bones as the arms, so turning an arm bone carries its glove along.
        fig.AddPart(armL, Primitive.Sphere, new Vector3(0f, -0.5f, 0f), new Vector3(0.22f), 2);
        fig.AddPart(armR, Primitive.Sphere, new Vector3(0f, -0.5f, 0f), new Vector3(0.22f), 2);
        return fig;
    }

    // A flat figure for the audience: a round head over a rounded body, clear around it.
    private static Picture Picture(int w, int h)
    {
        var p = new Picture("fan", w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Distances are scaled so that 1 is the edge. Both axes divide by the width, which
            // keeps the head round: at 32 x 48 its centre is (16, 12) and its radius about 7
            // pixels.
            float hx = (x - w * 0.5f) / (w * 0.22f), hy = (y - h * 0.25f) / (w * 0.22f);
            // The body is an ellipse centred low: at 32 x 48 it starts near row 21.6, leaving a
            // gap below the head, and its lower part is cut off by the picture's bottom edge.
            float bx = (x - w * 0.5f) / (w * 0.45f), by = (y - h * 0.85f) / (h * 0.4f);
            bool head = hx * hx + hy * hy <= 1f;
            bool body = bx * bx + by * by <= 1f && y > h * 0.45f;
            // The body is white so that a sprite's tint shows on it in full, while the head keeps
            // a skin tone under the tint.
            if (head || body) p.SetPixel(x, y, head ? new EngineColor(0.9f, 0.8f, 0.7f) : EngineColor.White);
        }
        // Called once, after the last pixel is set, so the change is announced for the finished
        // picture.
        p.MarkChanged();
        return p;
    }
}
