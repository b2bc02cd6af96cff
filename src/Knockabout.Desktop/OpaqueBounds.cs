using System.Numerics;
using System.Runtime.CompilerServices;
using Knockabout.Engine;

namespace Knockabout.Desktop;

/// <summary>
/// The part of each picture that is not fully clear, with a pixel to spare on every side: a sprite
/// drawn over that part alone shows the same picture, while a software renderer shades and blends
/// none of the clear margin (most of a cut-out face or a row of pennants).
/// </summary>
internal sealed class OpaqueBounds
{
    private sealed class Entry
    {
        public int Version;
        public Vector4 Bounds;
        public bool Solid;
    }

    // Kept as long as the picture lives: scenes come and go with their pictures.
    private readonly ConditionalWeakTable<Picture, Entry> _entries = new();

    /// <summary>
    /// Left, top, right and bottom of the visible part, as fractions of the picture's width and height
    /// from its top left; all of it for a picture with no clear margin, none of it for a wholly clear one.
    /// </summary>
    public Vector4 Of(Picture picture) => Get(picture).Bounds;

    /// <summary>Whether every pixel of the picture is fully opaque: it can be drawn without blending.</summary>
    public bool IsSolid(Picture picture) => Get(picture).Solid;

    private Entry Get(Picture picture)
    {
        if (!_entries.TryGetValue(picture, out var e))
        {
            e = new Entry { Version = picture.Version - 1 };
            _entries.Add(picture, e);
        }
        if (e.Version != picture.Version)
        {
            e.Bounds = Measure(picture, out e.Solid);
            e.Version = picture.Version;
        }
        return e;
    }

    internal static Vector4 Measure(Picture picture, out bool solid)
    {
        int w = picture.Width, h = picture.Height;
        var px = picture.Pixels;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        solid = true;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                byte a = px[row + x * 4 + 3];
                if (a != 255) solid = false;
                if (a == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return Vector4.Zero;
        // Smooth sampling reaches half a pixel beyond the last visible one: a whole pixel is kept.
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w, x1 + 2);
        y1 = Math.Min(h, y1 + 2);
        return new Vector4((float)x0 / w, (float)y0 / h, (float)x1 / w, (float)y1 / h);
    }
}
