using Knockabout.Engine;

namespace Knockabout.Game.Content;

/// <summary>
/// The rooms' pictures, drawn by code once and shared by every load: light beams, banners, the dusk
/// sky and skyline, the fence, gym windows and the hanging strings of the backgrounds. Pictures that
/// a room tints are drawn white; the rest carry their own colours.
/// </summary>
internal static class RoomsPictures
{
    private static readonly Lazy<Picture> BeamPicture = new(() => Draw("beam", 64, 256, BeamAt));
    private static readonly Lazy<Picture> BoardPicture = new(() => Draw("board", 256, 32, BoardAt));
    private static readonly Lazy<Picture> DuskSkyPicture = new(() => Draw("duskSky", 8, 256, DuskSkyAt));
    private static readonly Lazy<Picture> SkylinePicture = new(() => Draw("skyline", 512, 128, SkylineAt));
    private static readonly Lazy<Picture> FencePicture = new(() => Draw("fence", 128, 128, FenceAt));
    private static readonly Lazy<Picture> WindowPicture = new(() => Draw("gymWindow", 96, 64, WindowAt));
    private static readonly Lazy<Picture> ClockPicture = new(() => Draw("clock", 64, 64, ClockAt));
    private static readonly Lazy<Picture> BuntingPicture = new(() => Draw("bunting", 512, 64, BuntingAt));
    private static readonly Lazy<Picture> FestoonPicture = new(() => Draw("festoon", 512, 64, FestoonAt));
    private static readonly Lazy<Picture> PennantRowPicture = new(() => Draw("pennants", 512, 96, PennantRowAt));
    private static readonly Lazy<Picture> BrickPicture = new(() => Draw("brick", 128, 320, BrickAt));
    private static readonly Lazy<Picture> PaddingPicture = new(() => Draw("padding", 64, 256, PaddingAt));
    private static readonly Lazy<Picture> CushionPicture = new(() => Draw("cushion", 128, 64, CushionAt));
    private static readonly Lazy<Picture> BlocksPicture = new(() => Draw("blocks", 128, 320, BlocksAt));
    private static readonly Lazy<Picture> RedBannerPicture = new(() => Banner("bannerRed", Palette.Side1.Shorts, Palette.Side1.ShortsTrim));
    private static readonly Lazy<Picture> BlueBannerPicture = new(() => Banner("bannerBlue", Palette.Side2.Shorts, Palette.Side2.ShortsTrim));

    /// <summary>A soft beam of light, bright at the top and fading downward; tinted by the sprite.</summary>
    public static Picture Beam => BeamPicture.Value;

    /// <summary>A long board with panel seams, white, for the stand fronts the wall colour tints.</summary>
    public static Picture Board => BoardPicture.Value;

    /// <summary>Dusk: deep blue overhead through violet to an orange glow at the horizon.</summary>
    public static Picture DuskSky => DuskSkyPicture.Value;

    /// <summary>Rooftops against the sky, a few windows lit.</summary>
    public static Picture Skyline => SkylinePicture.Value;

    /// <summary>A panel of chain-link fence on a frame; see-through between the wires.</summary>
    public static Picture Fence => FencePicture.Value;

    /// <summary>A high gym window with its bars, daylight behind.</summary>
    public static Picture Window => WindowPicture.Value;

    /// <summary>The gym's wall clock.</summary>
    public static Picture Clock => ClockPicture.Value;

    /// <summary>A string of triangular flags in the confetti colours.</summary>
    public static Picture Bunting => BuntingPicture.Value;

    /// <summary>A string of warm bulbs.</summary>
    public static Picture Festoon => FestoonPicture.Value;

    /// <summary>A row of hanging pennants with stars.</summary>
    public static Picture PennantRow => PennantRowPicture.Value;

    // Wall faces: a 4 m by 10 m front takes the whole picture, so each is drawn to that shape.

    /// <summary>Bricks in courses, white for the wall colour to tint: half-metre bricks, a quarter metre high.</summary>
    public static Picture Brick => BrickPicture.Value;

    /// <summary>Padded bands across a wall, each softly rounded, with a seam between.</summary>
    public static Picture Padding => PaddingPicture.Value;

    /// <summary>A row of four gym cushions, each a metre wide.</summary>
    public static Picture Cushion => CushionPicture.Value;

    /// <summary>Painted concrete blocks.</summary>
    public static Picture Blocks => BlocksPicture.Value;

    /// <summary>Side 1's banner, red with a white glove.</summary>
    public static Picture RedBanner => RedBannerPicture.Value;

    /// <summary>Side 2's banner, blue with a white glove.</summary>
    public static Picture BlueBanner => BlueBannerPicture.Value;


    // ------------------------------------------------------------ shapes (u, v in 0..1, v down)

    private static Color BeamAt(float u, float v)
    {
        // Soft across, fading along: a beam reads as light, not as a strip.
        float across = 1f - MathF.Abs(u - 0.5f) * 2f;
        float a = Smooth(across) * (1f - 0.75f * v);
        return new Color(1f, 1f, 1f, a);
    }

    private static Color BoardAt(float u, float v)
    {
        float seam = Frac(u * 8f) < 0.02f ? 0.7f : 1f;
        float edge = v < 0.1f ? 1.15f : v > 0.88f ? 0.7f : 1f;
        float k = Math.Clamp(seam * edge, 0f, 1f);
        return new Color(k, k, k, 1f);
    }

    private static Color DuskSkyAt(float u, float v)
    {
        Color top = Color.Hex("#14163a"), mid = Color.Hex("#5b2a6e"), low = Color.Hex("#e0694a"), glow = Color.Hex("#ffc27a");
        if (v < 0.5f) return Color.Lerp(top, mid, Smooth(v / 0.5f));
        if (v < 0.85f) return Color.Lerp(mid, low, Smooth((v - 0.5f) / 0.35f));
        return Color.Lerp(low, glow, Smooth((v - 0.85f) / 0.15f));
    }

    private static Color SkylineAt(float u, float v)
    {
        // Buildings of set widths and heights; windows in a grid, some lit.
        const int buildings = 14;
        float x = u * buildings;
        int b = (int)x;
        float local = x - b;
        uint h = Hash((uint)b * 2654435761u + 17u);
        float height = 0.35f + 0.55f * ((h & 0xff) / 255f);
        bool gap = local > 0.92f && (h & 0x100) != 0;
        float top = 1f - height;
        if (gap || v < top) return Color.Clear;
        var wall = Color.Lerp(Color.Hex("#1b1533"), Color.Hex("#2a1f45"), (h >> 9 & 0xff) / 255f);
        // A few roofs carry a water tower or an aerial.
        float wx = Frac(local * 6f), wy = Frac((v - top) * 18f);
        bool window = local > 0.08f && local < 0.86f && v > top + 0.04f && wx > 0.3f && wx < 0.75f && wy > 0.35f && wy < 0.8f;
        if (window)
        {
            uint w = Hash(h + (uint)(local * 6f) * 31u + (uint)((v - top) * 18f) * 977u);
            if ((w & 7) < 2) return Color.Hex("#ffd27a");
            return wall.Scaled(1.25f);
        }
        return wall;
    }

    private static Color FenceAt(float u, float v)
    {
        // Frame round the panel, wires on two diagonals.
        if (u < 0.03f || u > 0.97f || v < 0.03f || v > 0.97f) return Color.Hex("#8d99ae");
        const float cells = 9f;
        float d1 = Frac((u + v) * cells), d2 = Frac((u - v) * cells + 10f);
        float wire = MathF.Min(MathF.Min(d1, 1f - d1), MathF.Min(d2, 1f - d2));
        if (wire < 0.07f) return Color.Hex("#7d8696").WithAlpha(0.85f);
        return Color.Clear;
    }

    private static Color WindowAt(float u, float v)
    {
        if (u < 0.06f || u > 0.94f || v < 0.08f || v > 0.92f) return Color.Hex("#e8e4da");
        bool bar = MathF.Abs(Frac(u * 3f) - 0.5f) > 0.47f || MathF.Abs(v - 0.5f) < 0.025f;
        if (bar) return Color.Hex("#d9d4c7");
        // Daylight, brighter near the top, with a faint diagonal glint.
        var sky = Color.Lerp(Color.Hex("#cfe8ff"), Color.Hex("#9cc9f0"), v);
        float glint = MathF.Abs(Frac(u * 1.5f + v * 0.8f) - 0.5f) < 0.06f ? 1.08f : 1f;
        return sky.Scaled(glint).WithAlpha(1f);
    }

    private static Color ClockAt(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        if (r > 1f) return Color.Clear;
        if (r > 0.86f) return Color.Hex("#2b2d42");
        // Hands at ten past ten; ticks round the rim.
        float angle = MathF.Atan2(dx, -dy);
        if (r > 0.7f && MathF.Abs(Frac(angle / (MathF.PI / 6f) + 0.5f) - 0.5f) < 0.06f) return Color.Hex("#2b2d42");
        if (Hand(dx, dy, -MathF.PI / 3f, 0.45f, 0.05f) || Hand(dx, dy, MathF.PI / 3f, 0.65f, 0.035f)) return Color.Hex("#2b2d42");
        return Color.Hex("#f8f9fa");
    }

    private static bool Hand(float dx, float dy, float angle, float length, float width)
    {
        // Along the hand from the centre, up is angle 0.
        float ax = MathF.Sin(angle), ay = -MathF.Cos(angle);
        float along = (dx * ax + dy * ay) * 2f;
        float across = MathF.Abs(dx * ay - dy * ax) * 2f;
        return along > -0.05f && along < length && across < width;
    }

    private static Color BuntingAt(float u, float v)
    {
        // The cord sags between the ends; a flag hangs every so often.
        const int flags = 16;
        float sag = 0.12f + 0.18f * MathF.Sin(u * MathF.PI);
        if (MathF.Abs(v - sag) < 0.02f) return Color.Hex("#f1faee");
        float x = u * flags;
        int i = (int)x;
        float local = x - i;
        float half = 0.42f * (1f - (v - sag) / 0.62f);
        if (v > sag && v < sag + 0.62f && MathF.Abs(local - 0.5f) < half) return Palette.Confetti[i % Palette.Confetti.Length];
        return Color.Clear;
    }

    private static Color FestoonAt(float u, float v)
    {
        const int bulbs = 20;
        float sag = 0.2f + 0.3f * MathF.Sin(u * MathF.PI);
        if (MathF.Abs(v - sag) < 0.025f) return Color.Hex("#2b2d42");
        float x = u * bulbs;
        float local = x - (int)x;
        float dx = (local - 0.5f) * 512f / bulbs / 64f, dy = v - sag - 0.16f;
        float r = MathF.Sqrt(dx * dx * 4f + dy * dy);
        if (r < 0.1f) return Color.Lerp(Color.Hex("#fff6d5"), Color.Hex("#ffbf47"), r / 0.1f);
        if (r < 0.28f) return Color.Hex("#ffbf47").WithAlpha(0.5f * Smooth(1f - (r - 0.1f) / 0.18f));
        return Color.Clear;
    }

    private static Color PennantRowAt(float u, float v)
    {
        const int count = 10;
        Color[] colours = [Palette.Side1.Shorts, Color.Hex("#e9b949"), Palette.Side2.Shorts, Color.Hex("#2a9d8f"), Color.Hex("#f1faee")];
        if (v < 0.06f) return Color.Hex("#5c4d3c");
        float x = u * count;
        int i = (int)x;
        float local = x - i;
        if (local < 0.12f || local > 0.88f) return Color.Clear;
        float lu = (local - 0.12f) / 0.76f, lv = (v - 0.06f) / 0.94f;
        // A pennant: square top, point at the bottom; a star in the middle.
        float half = lv < 0.6f ? 0.5f : 0.5f * (1f - (lv - 0.6f) / 0.4f);
        if (MathF.Abs(lu - 0.5f) > half) return Color.Clear;
        var c = colours[i % colours.Length];
        if (StarInside(lu, lv, 0.5f, 0.38f, 0.22f)) return i % colours.Length == 4 ? Palette.Side1.Shorts : Color.Hex("#f1faee");
        return lv < 0.08f ? c.Scaled(0.75f) : c;
    }

    private static Color BrickAt(float u, float v)
    {
        const float rows = 40f, columns = 8f;
        float row = v * rows;
        int r = (int)row;
        float across = u * columns + (r % 2 == 0 ? 0f : 0.5f);
        float fu = Frac(across), fv = row - r;
        if (fu < 0.06f || fv < 0.12f) return new Color(0.55f, 0.53f, 0.5f);
        // Each brick a little lighter or darker than the next.
        float k = 0.86f + 0.14f * ((Hash((uint)r * 131u + (uint)(across) * 7919u) & 0xff) / 255f);
        k *= 1f - 0.12f * fv;
        return new Color(k, k, k);
    }

    private static Color PaddingAt(float u, float v)
    {
        const float bands = 16f;
        float fv = Frac(v * bands);
        if (fv < 0.05f) return new Color(0.5f, 0.5f, 0.5f);
        // Rounded: lit on top, shaded toward the seam below; a line of buttons down the middle.
        float k = 0.8f + 0.25f * MathF.Sin(fv * MathF.PI) - 0.1f * fv;
        float du = (u - 0.5f) * 4f, dv = (fv - 0.5f) * 2f;
        if (du * du + dv * dv < 0.06f) k *= 0.75f;
        k = Math.Clamp(k, 0f, 1f);
        return new Color(k, k, k);
    }

    private static Color CushionAt(float u, float v)
    {
        float fu = Frac(u * 4f);
        if (fu < 0.03f || fu > 0.97f) return new Color(0.55f, 0.55f, 0.55f);
        float k = 0.82f + 0.2f * MathF.Sin(fu * MathF.PI) * MathF.Sin(Math.Clamp(v, 0.02f, 0.98f) * MathF.PI) - 0.08f * v;
        return new Color(k, k, k);
    }

    private static Color BlocksAt(float u, float v)
    {
        const float rows = 50f, columns = 10f;
        float row = v * rows;
        int r = (int)row;
        float fu = Frac(u * columns + (r % 2 == 0 ? 0f : 0.5f)), fv = row - r;
        if (fu < 0.04f || fv < 0.08f) return new Color(0.82f, 0.82f, 0.8f);
        return new Color(1f, 1f, 1f);
    }

    // A hanging banner: a bar across the top, a swallow-tail bottom, a trim, a glove in the middle.
    private static Picture Banner(string name, Color main, Color trim) => Draw(name, 96, 192, (u, v) =>
    {
        if (v < 0.05f) return Color.Hex("#3b3b3b");
        float tail = v > 0.82f ? (v - 0.82f) / 0.18f * 0.5f : -1f;
        if (tail >= 0f && MathF.Abs(u - 0.5f) < tail) return Color.Clear;
        bool border = u < 0.08f || u > 0.92f || (v > 0.05f && v < 0.1f);
        if (border) return trim;
        var glove = ContentPictures.Glove;
        // A square patch of the tall banner: 0.64 of its width is 0.32 of its height.
        float gu = (u - 0.18f) / 0.64f, gv = (v - 0.3f) / 0.32f;
        if (gu >= 0f && gu <= 1f && gv >= 0f && gv <= 1f)
        {
            float a = glove.GetPixel((int)(gu * (glove.Width - 1)), (int)(gv * (glove.Height - 1))).A;
            if (a > 0.5f) return trim;
        }
        return main;
    });

    private static bool StarInside(float u, float v, float cu, float cv, float radius)
    {
        float dx = u - cu, dy = cv - v;
        float r = MathF.Sqrt(dx * dx + dy * dy) / radius;
        float angle = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        float k = MathF.Abs(MathF.Cos(angle * 2.5f));
        return r < 0.45f + 0.55f * MathF.Pow(k, 3f);
    }

    // ------------------------------------------------------------ helpers

    private static Picture Draw(string name, int width, int height, Func<float, float, Color> at)
    {
        var p = new Picture(name, width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = at((x + 0.5f) / width, (y + 0.5f) / height);
                if (c.A > 0f) p.SetPixel(x, y, c);
            }
        }
        p.MarkChanged();
        return p;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }
}
