using Knockabout.Engine;

namespace Knockabout.Game.Scenes;

/// <summary>
/// The menu's white icons, tinted by their images: the settings gear, the speaker and the note, each
/// switch in an on look and a struck-through off look. Drawn once per process from distance tests.
/// </summary>
internal static class MenuPictures
{
    private const int Size = 96;

    private static readonly Lazy<Picture> SharedGear = new(() => Draw("gear", GearShape));
    private static readonly Lazy<Picture> SharedSoundOn = new(() => Draw("soundOn", (x, y) => Max(Speaker(x, y), Waves(x, y))));
    private static readonly Lazy<Picture> SharedSoundOff = new(() => Draw("soundOff", (x, y) => Max(Speaker(x, y), Cross(x, y, 0.74f))));
    private static readonly Lazy<Picture> SharedMusicOn = new(() => Draw("musicOn", Note));
    private static readonly Lazy<Picture> SharedMusicOff = new(() => Draw("musicOff", (x, y) => Max(Note(x, y) * 0.55f, Slash(x, y))));
    private static readonly Lazy<Picture> SharedShakeOn = new(() => Draw("shakeOn", (x, y) => Max(Frame(x, y), Jolts(x, y))));
    private static readonly Lazy<Picture> SharedShakeOff = new(() => Draw("shakeOff", (x, y) => Max(Frame(x, y) * 0.55f, Slash(x, y))));

    private static readonly Lazy<Picture> SharedSmoothOn = new(() => Draw("smoothOn", Disc));
    private static readonly Lazy<Picture> SharedSmoothOff = new(() => Draw("smoothOff", Stepped));

    public static Picture Gear => SharedGear.Value;
    public static Picture SmoothOn => SharedSmoothOn.Value;
    public static Picture SmoothOff => SharedSmoothOff.Value;
    public static Picture SoundOn => SharedSoundOn.Value;
    public static Picture SoundOff => SharedSoundOff.Value;
    public static Picture MusicOn => SharedMusicOn.Value;
    public static Picture MusicOff => SharedMusicOff.Value;
    private static readonly Lazy<Picture> SharedRumbleOn = new(() => Draw("rumbleOn", (x, y) => Max(Pad(x, y), PadJolts(x, y))));
    private static readonly Lazy<Picture> SharedRumbleOff = new(() => Draw("rumbleOff", (x, y) => Max(Pad(x, y) * 0.55f, Slash(x, y))));

    public static Picture RumbleOn => SharedRumbleOn.Value;
    public static Picture RumbleOff => SharedRumbleOff.Value;
    public static Picture ShakeOn => SharedShakeOn.Value;
    public static Picture ShakeOff => SharedShakeOff.Value;

    /// <summary>Coverage 0..1 at a point of the unit square (x right, y down).</summary>
    private delegate float Shape(float x, float y);

    private static Picture Draw(string name, Shape shape)
    {
        var p = new Picture(name, Size, Size);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Four samples a pixel keep the edges smooth.
            float a = 0f;
            for (int s = 0; s < 4; s++)
                a += shape((x + 0.25f + 0.5f * (s & 1)) / Size, (y + 0.25f + 0.5f * (s >> 1)) / Size);
            p.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(a * 0.25f, 0f, 1f)));
        }
        p.MarkChanged();
        return p;
    }

    private static float Max(float a, float b) => MathF.Max(a, b);

    // A round disc, and the same disc in coarse steps: smooth edges and jagged ones.
    private static float Disc(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        return Inside(dx * dx + dy * dy < 0.36f * 0.36f);
    }

    private static float Stepped(float x, float y) => Disc(MathF.Floor(x * 8f) / 8f + 1f / 16f, MathF.Floor(y * 8f) / 8f + 1f / 16f);

    private static float Inside(bool b) => b ? 1f : 0f;

    private static float GearShape(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        // Eight square-ish teeth round a ring with a hole in the middle.
        float tooth = MathF.Cos(angle * 8f) > 0.25f ? 0.46f : 0.36f;
        return Inside(r < tooth && r > 0.15f);
    }

    private static float Speaker(float x, float y)
    {
        bool box = x > 0.12f && x < 0.3f && y > 0.37f && y < 0.63f;
        // The cone widens from the box to the mouth.
        float t = (x - 0.3f) / 0.2f;
        bool cone = t >= 0f && t <= 1f && MathF.Abs(y - 0.5f) < 0.13f + 0.22f * t;
        return Inside(box || cone);
    }

    private static float Waves(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (dx <= 0f || MathF.Abs(dy) > dx * 1.2f) return 0f;
        return Inside(MathF.Abs(r - 0.2f) < 0.035f || MathF.Abs(r - 0.34f) < 0.035f);
    }

    private static float Cross(float x, float y, float cx)
    {
        float dx = x - cx, dy = y - 0.5f;
        if (MathF.Abs(dx) > 0.15f || MathF.Abs(dy) > 0.15f) return 0f;
        return Inside(MathF.Abs(dx - dy) < 0.05f || MathF.Abs(dx + dy) < 0.05f);
    }

    private static float Note(float x, float y)
    {
        // Two heads on stems joined by a beam.
        bool head1 = Ellipse(x, y, 0.3f, 0.74f);
        bool head2 = Ellipse(x, y, 0.7f, 0.66f);
        bool stem1 = x > 0.37f && x < 0.43f && y > 0.26f && y < 0.74f;
        bool stem2 = x > 0.77f && x < 0.83f && y > 0.18f && y < 0.66f;
        float beamTop = 0.2f + (0.83f - x) / 0.46f * 0.08f;
        bool beam = x > 0.37f && x < 0.83f && y > beamTop && y < beamTop + 0.1f;
        return Inside(head1 || head2 || stem1 || stem2 || beam);
    }

    private static bool Ellipse(float x, float y, float cx, float cy)
    {
        float dx = (x - cx) / 0.13f, dy = (y - cy) / 0.09f;
        return dx * dx + dy * dy < 1f;
    }

    // A picture's frame, the screen that shakes.
    private static float Frame(float x, float y)
    {
        bool outer = x > 0.26f && x < 0.74f && y > 0.28f && y < 0.72f;
        bool inner = x > 0.33f && x < 0.67f && y > 0.35f && y < 0.65f;
        return Inside(outer && !inner);
    }

    // Two short strokes either side of the frame: it is jolting.
    private static float Jolts(float x, float y)
    {
        float side = x < 0.5f ? x : 1f - x;
        bool stroke = side > 0.08f && side < 0.13f && (MathF.Abs(y - 0.4f) < 0.07f || MathF.Abs(y - 0.6f) < 0.07f);
        return Inside(stroke);
    }

    // A bold stroke from corner to corner over the note.
    private static float Slash(float x, float y) => Inside(MathF.Abs(x - y) < 0.05f && x > 0.12f && x < 0.88f);

    // A gamepad: a wide body with two grips, a cross on the left and two buttons on the right cut out.
    private static float Pad(float x, float y)
    {
        bool body = x > 0.2f && x < 0.8f && y > 0.4f && y < 0.66f;
        bool grip1 = Ellipse2(x, y, 0.25f, 0.62f, 0.13f, 0.16f);
        bool grip2 = Ellipse2(x, y, 0.75f, 0.62f, 0.13f, 0.16f);
        bool cross = (MathF.Abs(x - 0.3f) < 0.07f && MathF.Abs(y - 0.53f) < 0.025f) || (MathF.Abs(x - 0.3f) < 0.025f && MathF.Abs(y - 0.53f) < 0.07f);
        bool buttons = Ellipse2(x, y, 0.66f, 0.5f, 0.035f, 0.035f) || Ellipse2(x, y, 0.73f, 0.56f, 0.035f, 0.035f);
        return Inside((body || grip1 || grip2) && !cross && !buttons);
    }

    // Short strokes over the pad: it shakes.
    private static float PadJolts(float x, float y)
    {
        bool left = MathF.Abs(x - 0.18f - (0.3f - y) * 0.3f) < 0.03f && y > 0.14f && y < 0.3f;
        bool mid = MathF.Abs(x - 0.5f) < 0.03f && y > 0.12f && y < 0.3f;
        bool right = MathF.Abs(x - 0.82f + (0.3f - y) * 0.3f) < 0.03f && y > 0.14f && y < 0.3f;
        return Inside(left || mid || right);
    }

    private static bool Ellipse2(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy < 1f;
    }
}
