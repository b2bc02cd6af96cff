/*
 * Decodes an image file with raylib into a managed array, for assertions on what was drawn. Load
 * copies the pixels out and frees raylib's buffers even when a check fails midway, so a loaded
 * capture needs no disposal. At and Count both read through the indexer, which turns bytes into
 * engine colours from 0 to 1.
 */
using Knockabout.Engine.UI;
using Raylib_cs;
using EngineColor = Knockabout.Engine.Color;

namespace Knockabout.Desktop.Tests;

/// <summary>A PNG written by the game, read back into memory (raylib's image loader needs no window).</summary>
public sealed unsafe class Capture
{
    /// <summary>
    /// Stored row by row: pixel (x, y) sits at y * Width + x.
    /// </summary>
    private readonly Raylib_cs.Color[] _pixels;

    private Capture(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Capture Load(string path)
    {
        Assert.True(File.Exists(path), $"no capture at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"could not read {path}");
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Capture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public EngineColor this[int x, int y]
    {
        get
        {
            // Coordinates outside the picture read the nearest edge pixel: x = -3 reads column 0.
            var c = _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
            return new EngineColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }
    }

    public EngineColor At(Vector2 p) => this[(int)MathF.Round(p.X), (int)MathF.Round(p.Y)];

    /// <summary>How many pixels inside the rectangle satisfy the test.</summary>
    public int Count(ScreenRect r, Func<EngineColor, bool> test)
    {
        int n = 0;
        // Edges are cut to whole numbers, the far ones exclusive: X 10.7 to Right 13.2 visits
        // columns 10, 11 and 12.
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
        for (int x = (int)r.X; x < (int)r.Right; x++)
            if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>
    /// The largest difference in red, green or blue; alpha is ignored.
    /// </summary>
    public static float Distance(EngineColor a, EngineColor b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    public static float Luma(EngineColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
