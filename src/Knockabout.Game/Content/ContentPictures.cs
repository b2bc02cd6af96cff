using Knockabout.Engine;

namespace Knockabout.Game.Content;

/// <summary>
/// Small pictures drawn by code for particles, effect flashes and the interface. White on clear, so
/// the particle or image colour tints them. Each is made once and shared.
/// </summary>
public static class ContentPictures
{
    private static readonly Lazy<Picture> SoftDotPicture = new(() => Draw("softDot", 64, SoftDotAlpha));
    private static readonly Lazy<Picture> StarPicture = new(() => Draw("star", 128, StarAlpha));
    private static readonly Lazy<Picture> RingPicture = new(() => Draw("ring", 128, RingAlpha));
    private static readonly Lazy<Picture> SquarePicture = new(() => Draw("square", 16, (_, _) => 1f));
    private static readonly Lazy<Picture> PuffPicture = new(() => Draw("puff", 64, PuffAlpha));
    private static readonly Lazy<Picture> GlovePicture = new(() => Draw("glove", 96, GloveAlpha));

    /// <summary>A round dot with a soft edge: sparks, sparkles, dust.</summary>
    public static Picture SoftDot => SoftDotPicture.Value;

    /// <summary>A five-pointed star: the hit flash.</summary>
    public static Picture Star => StarPicture.Value;

    /// <summary>A bold ring with a faint glow inside: the air-jump shock wave.</summary>
    public static Picture Ring => RingPicture.Value;

    /// <summary>A plain square: confetti.</summary>
    public static Picture Square => SquarePicture.Value;

    /// <summary>A lumpy cloud: dust puffs.</summary>
    public static Picture Puff => PuffPicture.Value;

    /// <summary>A boxing glove silhouette: round markers.</summary>
    public static Picture Glove => GlovePicture.Value;

    // Shapes as alpha over the unit square (u, v in 0..1, v down).

    private static float SoftDotAlpha(float u, float v)
    {
        float r = Dist(u, v, 0.5f, 0.5f) / 0.5f;
        return Smooth(1f - r) * Smooth(1f - r);
    }

    private static float RingAlpha(float u, float v)
    {
        float r = Dist(u, v, 0.5f, 0.5f) / 0.5f;
        float band = Smooth((1f - MathF.Abs(r - 0.8f) / 0.17f) * 2.5f);
        float glow = 0.3f * Smooth(r / 0.8f) * (r < 0.8f ? 1f : 0f);
        return MathF.Max(band, glow);
    }

    private static float PuffAlpha(float u, float v)
    {
        // Four overlapping soft blobs read as a cloud of dust.
        float a = Blob(u, v, 0.42f, 0.55f, 0.3f);
        a = MathF.Max(a, Blob(u, v, 0.62f, 0.5f, 0.26f));
        a = MathF.Max(a, Blob(u, v, 0.5f, 0.35f, 0.24f));
        a = MathF.Max(a, Blob(u, v, 0.32f, 0.42f, 0.2f));
        return a * 0.9f;
    }

    private static float StarAlpha(float u, float v)
    {
        float dx = u - 0.5f, dy = 0.5f - v;
        float r = MathF.Sqrt(dx * dx + dy * dy) / 0.5f;
        float angle = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        // A star's edge: radius swings between the inner and outer points five times around.
        float k = MathF.Abs(MathF.Cos(angle * 2.5f));
        float edge = 0.42f + 0.58f * MathF.Pow(k, 3f);
        float body = Smooth((edge - r) * 10f);
        float glow = 0.35f * Smooth(1f - r) * Smooth(1f - r);
        return MathF.Max(body, glow);
    }

    private static float GloveAlpha(float u, float v)
    {
        // The fist, the thumb bump and the cuff, as unions of soft shapes.
        float fist = Ellipse(u, v, 0.5f, 0.4f, 0.34f, 0.32f);
        float thumb = Ellipse(u, v, 0.2f, 0.55f, 0.12f, 0.16f);
        float cuff = Box(u, v, 0.5f, 0.8f, 0.24f, 0.12f);
        return MathF.Max(fist, MathF.Max(thumb, cuff));
    }

    private static Picture Draw(string name, int size, Func<float, float, float> alpha)
    {
        var p = new Picture(name, size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float a = Math.Clamp(alpha(u, v), 0f, 1f);
                p.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        p.MarkChanged();
        return p;
    }

    private static float Dist(float u, float v, float cu, float cv)
    {
        float dx = u - cu, dy = v - cv;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Blob(float u, float v, float cu, float cv, float r) => Smooth(1f - Dist(u, v, cu, cv) / r);

    private static float Ellipse(float u, float v, float cu, float cv, float ru, float rv)
    {
        float dx = (u - cu) / ru, dy = (v - cv) / rv;
        return Smooth((1f - MathF.Sqrt(dx * dx + dy * dy)) * 12f);
    }

    private static float Box(float u, float v, float cu, float cv, float hu, float hv)
    {
        float d = MathF.Max(MathF.Abs(u - cu) - hu, MathF.Abs(v - cv) - hv);
        return Smooth(-d * 40f);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
