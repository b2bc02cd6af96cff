using Knockabout.Engine;

namespace Knockabout.Game.Scenes;

/// <summary>
/// White shapes for the interface, tinted by each image's colour. Drawn once per process: every
/// round rebuilds the scene, the pictures stay.
/// </summary>
internal static class UiPictures
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<(int W, int H, int R), Picture> Rounded = [];
    private static Picture? _disc;

    /// <summary>A rounded rectangle of the given pixel size; corners keep their radius at that size.</summary>
    public static Picture RoundedRect(int width, int height, int radius)
    {
        lock (Gate)
        {
            if (Rounded.TryGetValue((width, height, radius), out var p)) return p;
            p = new Picture($"rounded{width}x{height}r{radius}", width, height);
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float a = Coverage(x + 0.5f, y + 0.5f, width, height, radius);
                // A faint darkening toward the bottom gives the flat shape a little body.
                float shade = 1f - 0.16f * y / height;
                p.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
            p.MarkChanged();
            Rounded[(width, height, radius)] = p;
            return p;
        }
    }

    /// <summary>A filled circle with a soft edge.</summary>
    public static Picture Disc
    {
        get
        {
            lock (Gate)
            {
                if (_disc is not null) return _disc;
                const int size = 64;
                var p = new Picture("disc", size, size);
                for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - size * 0.5f, dy = y + 0.5f - size * 0.5f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp(size * 0.5f - d, 0f, 1f);
                    p.SetPixel(x, y, new Color(1f, 1f, 1f, a));
                }
                p.MarkChanged();
                return _disc = p;
            }
        }
    }

    // Share of a pixel inside the rounded rectangle, with one pixel of edge softening.
    private static float Coverage(float x, float y, int w, int h, int r)
    {
        float cx = Math.Clamp(x, r, w - r);
        float cy = Math.Clamp(y, r, h - r);
        float dx = x - cx, dy = y - cy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }
}
