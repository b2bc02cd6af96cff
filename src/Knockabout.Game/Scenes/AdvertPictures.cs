using Knockabout.Engine;
using Knockabout.Game.Content;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

/// <summary>
/// The house adverts' pictures: a wide poster strip under each card's text, painted from the game's
/// own shapes (gloves, stars, the air-jump ring) over a band in the card's accent.
/// </summary>
internal static class AdvertPictures
{
    private const int Width = 620;
    private const int Height = 170;

    /// <summary>One shape on the poster: a white-on-clear picture, its centre and height in poster pixels, its tint, mirrored or not.</summary>
    private readonly record struct Stamp(Picture Shape, float X, float Y, float Size, Color Tint, bool Mirror = false, float Turn = 0f);

    /// <summary>Air jumps: a red glove rising through three rings.</summary>
    public static Picture StayUp(Color accent) => Paint("adStayUp", accent,
    [
        new(ContentPictures.Ring, 250f, 128f, 70f, accent.WithAlpha(0.55f)),
        new(ContentPictures.Ring, 310f, 96f, 86f, accent.WithAlpha(0.75f)),
        new(ContentPictures.Ring, 370f, 62f, 102f, accent),
        new(ContentPictures.Glove, 430f, 70f, 110f, GamePalette.Side1.Gloves, Turn: -0.5f),
    ]);

    /// <summary>Two players: the red and the blue glove meeting in a star.</summary>
    public static Picture TwoPlayers(Color accent) => Paint("adTwoPlayers", accent,
    [
        new(ContentPictures.Star, 310f, 85f, 130f, GamePalette.UiAccent),
        new(ContentPictures.Glove, 200f, 88f, 124f, GamePalette.Side1.Gloves, Turn: MathF.PI / 2f),
        new(ContentPictures.Glove, 420f, 88f, 124f, GamePalette.Side2.Gloves, Mirror: true, Turn: -MathF.PI / 2f),
    ]);

    /// <summary>The helmet: a blue glove and the stars of a heavy blow.</summary>
    public static Picture Helmet(Color accent) => Paint("adHelmet", accent,
    [
        new(ContentPictures.Star, 360f, 60f, 70f, GamePalette.UiAccent),
        new(ContentPictures.Star, 420f, 110f, 54f, GamePalette.UiAccent.WithAlpha(0.8f)),
        new(ContentPictures.Star, 300f, 118f, 44f, GamePalette.UiAccent.WithAlpha(0.7f)),
        new(ContentPictures.Glove, 230f, 86f, 124f, GamePalette.Side2.Gloves, Turn: MathF.PI / 2f),
    ]);

    private static Picture Paint(string name, Color accent, Stamp[] stamps)
    {
        var p = new Picture(name, Width, Height);
        var top = accent.Scaled(0.55f);
        var bottom = accent.Scaled(0.3f);
        for (int y = 0; y < Height; y++)
        {
            float t = y / (Height - 1f);
            for (int x = 0; x < Width; x++)
            {
                var c = Color.Lerp(top, bottom, t);
                c = new Color(c.R, c.G, c.B, RoundedCorner(x, y, 22f));
                foreach (var s in stamps) c = Over(c, s, x + 0.5f, y + 0.5f);
                p.SetPixel(x, y, c);
            }
        }
        p.MarkChanged();
        return p;
    }

    // The stamp's tint over the colour below, where its shape covers the pixel.
    private static Color Over(Color below, in Stamp s, float x, float y)
    {
        float half = s.Size * 0.5f;
        float dx = x - s.X, dy = y - s.Y;
        if (MathF.Abs(dx) > half * 1.5f || MathF.Abs(dy) > half * 1.5f) return below;
        float cos = MathF.Cos(s.Turn), sin = MathF.Sin(s.Turn);
        float u = (dx * cos + dy * sin) / s.Size + 0.5f;
        float v = (-dx * sin + dy * cos) / s.Size + 0.5f;
        if (s.Mirror) u = 1f - u;
        if (u < 0f || u >= 1f || v < 0f || v >= 1f) return below;
        float a = s.Shape.GetPixel((int)(u * s.Shape.Width), (int)(v * s.Shape.Height)).A * s.Tint.A;
        if (a <= 0f) return below;
        return new Color(
            below.R + (s.Tint.R - below.R) * a,
            below.G + (s.Tint.G - below.G) * a,
            below.B + (s.Tint.B - below.B) * a,
            MathF.Max(below.A, a));
    }

    private static float RoundedCorner(int x, int y, float radius)
    {
        float cx = Math.Clamp(x + 0.5f, radius, Width - radius);
        float cy = Math.Clamp(y + 0.5f, radius, Height - radius);
        float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }
}
