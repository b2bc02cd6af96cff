/*
 * Checks separate pieces of the desktop front end: key mapping, sprite bounds, PNG writing,
 * picture collection, renderer detection, glyph packing and colour bleeding. The tests share no
 * state, and several compare a result with one worked out independently in the test. Most work on
 * data in memory, but the PNG test writes to a temporary folder, the scene test runs a headless
 * host for one frame, and the direct rendering test starts a virtual screen.
 */
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Raylib_cs;
using EngineColor = Knockabout.Engine.Color;

namespace Knockabout.Desktop.Tests;

public class DesktopPiecesTests
{
    [Fact]
    public void Every_key_the_game_can_read_comes_from_some_keyboard_key()
    {
        // Gathers what Map returns for the whole raylib enum, then looks up each engine key in it,
        // so a key added to the engine without a mapping fails here.
        var reachable = new HashSet<Key>();
        foreach (var k in Enum.GetValues<KeyboardKey>()) reachable.Add(InputReader.Map(k));
        foreach (var key in Enum.GetValues<Key>())
            if (key is not (Key.None or Key.Count)) Assert.Contains(key, reachable);
        Assert.Equal(Key.Enter, InputReader.Map(KeyboardKey.KpEnter));
        Assert.Equal(Key.D7, InputReader.Map(KeyboardKey.Seven));
    }

    // A sprite is drawn over its picture's visible part alone; smooth sampling reaches half a pixel
    // past the last visible pixel, so a whole clear pixel must stay on every side that has one.
    [Theory]
    [InlineData(2, 3, 4, 5, 255, 1, 2, 5, 6, false)]
    [InlineData(0, 0, 8, 8, 255, 0, 0, 8, 8, true)]
    [InlineData(0, 0, 8, 8, 254, 0, 0, 8, 8, false)]
    [InlineData(7, 0, 8, 1, 1, 6, 0, 8, 2, false)]
    public void A_picture_is_drawn_over_its_visible_part_and_a_pixel_around(int x0, int y0, int x1, int y1, byte alpha,
        int left, int top, int right, int bottom, bool solid)
    {
        // Only columns x0 to x1 - 1 and rows y0 to y1 - 1 are painted. In the first case that is
        // columns 2 to 3 and rows 3 to 4; one pixel around gives 1, 2, 5, 6, or 0.125, 0.25,
        // 0.625, 0.75 as fractions of 8. At the picture's border the margin is cut off, as in the
        // last case.
        var p = new Picture("cut-out", 8, 8);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) p.SetPixel(x, y, new EngineColor(1f, 0.5f, 0.25f, alpha / 255f));
        var bounds = OpaqueBounds.Measure(p, out bool isSolid);
        Assert.Equal(new System.Numerics.Vector4(left, top, right, bottom) / 8f, bounds);
        // Solid needs full alpha over the whole picture: alpha 254 gives the same bounds as 255
        // but is not solid, and neither is an opaque patch with clear pixels around it.
        Assert.Equal(solid, isSolid);
        Assert.Equal(System.Numerics.Vector4.Zero, OpaqueBounds.Measure(new Picture("clear", 4, 4), out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as read from the screen: rows from the bottom, alpha not kept
    public unsafe void A_capture_reads_back_pixel_for_pixel(bool screen)
    {
        const int w = 37, h = 5; // odd sizes: rows are not padded
        var rgba = new byte[w * h * 4];
        // The pattern repeats only after 251 bytes while a row takes 148, so no two of the five
        // rows are alike and a swapped row or channel shows.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 % 251);
        var path = Path.Combine(Directory.CreateTempSubdirectory("kb-png-").FullName, "p.png");
        Assert.True(screen ? PngWriter.TryWriteScreen(path, rgba, w, h) : PngWriter.TryWrite(path, rgba, w, h));
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((w, h), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // For a screen capture, row y of the file comes from row h - 1 - y of the buffer:
                // the top row is source row 4, which starts at byte 4 * 37 * 4 = 592.
                int i = ((screen ? h - 1 - y : y) * w + x) * 4;
                var c = colors[y * w + x];
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], screen ? (byte)255 : rgba[i + 3]), (c.R, c.G, c.B, c.A));
            }
            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // The path names a file, so no folder can exist beneath it; the writer has to report the
        // failure by returning false, not by throwing.
        Assert.False(PngWriter.TryWrite(Path.Combine(path, "not-a-folder", "q.png"), rgba, w, h));
    }

    [Fact]
    public void A_fight_scene_names_the_pictures_it_shows_later_among_those_uploaded_at_its_load()
    {
        using var host = new Knockabout.Engine.Hosting.GameHost(new Knockabout.Engine.Hosting.HostOptions { RethrowExceptions = true });
        Knockabout.Game.Scenes.GameScenes.Register(host);
        host.Start(Knockabout.Game.Common.SceneIndex.Fight);
        host.RunFrame(1f / 60f);
        // The names on view after one frame are the baseline: the collected sprites must cover
        // them and also hold pictures that are not on view yet.
        var shown = new HashSet<string>();
        foreach (var s in host.World.Rendering.Sprites) if (s.Picture is { } p) shown.Add(p.Name);

        var pictures = new ScenePictures();
        pictures.Collect(host.World);
        static HashSet<string> Names(List<Picture> list) => [.. list.Select(p => p.Name)];
        // The bonus item and the effects are nowhere at the start, yet their pictures are on the list;
        // so are the walls of the rooms not drawn this time.
        Assert.DoesNotContain("powerStar", shown);
        Assert.Contains("powerStar", Names(pictures.Sprites));
        Assert.Superset(new HashSet<string> { "puff", "softDot", "star" }, Names(pictures.Shared));
        Assert.Superset(new HashSet<string> { "brick", "blocks", "cushion" }, Names(pictures.Lit));
        Assert.Superset(shown, Names(pictures.Sprites));
        // A set drops repeats, so equal counts prove that no picture name is listed twice.
        Assert.Equal(pictures.Sprites.Count, Names(pictures.Sprites).Count);
    }

    /// <summary>
    /// The Radeon name mentions LLVM as well, yet must not count, so finding "LLVM" alone cannot
    /// decide the matter. An unknown (null) name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Only_renderers_that_draw_on_the_processor_count_as_software(string? name, bool software) =>
        Assert.Equal(software, Display.IsSoftwareRenderer(name));

    [Fact]
    public void A_server_without_direct_rendering_is_known_to_draw_on_the_processor_before_the_driver_is_asked()
    {
        using var screen = VirtualScreen.Start();
        // Declared after the screen and therefore disposed before it, so the display is let go
        // while its server still runs.
        using var display = Display.Hold(screen.Display);
        Assert.NotNull(display);
        Assert.False(display.OffersDirectRendering);
        Assert.True(display.DrawsOnProcessor);
        // The driver, asked after all, says the same.
        Assert.True(Display.IsSoftwareRenderer(display.RendererName), display.RendererName);
    }

    public static TheoryData<string, (int, int)[]> GlyphSets()
    {
        var big = new (int, int)[200]; // about the largest size's glyphs: up to 190 × 200 pixels
        // The fixed seed gives the same sizes on each run. Next excludes its upper bound, so
        // widths reach 189 and heights 199, and a zero in either is possible.
        var random = new Random(4);
        for (int i = 0; i < big.Length; i++) big[i] = (random.Next(0, 190), random.Next(0, 200));
        return new()
        {
            { "none", [] },
            { "one", [(30, 40)] },
            { "empty glyphs among others", [(0, 0), (12, 30), (0, 24), (7, 7)] },
            { "one row's worth and one more", [.. Enumerable.Repeat((50, 60), 9)] },
            { "largest size", big },
        };
    }

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void Glyphs_are_laid_out_apart_inside_a_tight_atlas(string name, (int, int)[] sizes)
    {
        const int pad = 4;
        var (places, width, height) = FontSet.Layout([.. sizes.Select(s => (Width: s.Item1, Height: s.Item2))], pad);
        // A power of two shares no bit with the number below it: 512 & 511 is 0. Zero would pass
        // that test too, hence the separate check that the width is positive.
        Assert.True(width > 0 && (width & (width - 1)) == 0 && width <= 4096, $"{name}: width {width}");
        long area = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            // A place is the corner of the glyph itself, not of its border, so the border begins
            // pad pixels before it. Even an empty glyph is counted with its border, as 8 × 8
            // pixels.
            var (x, y) = places[i];
            var (w, h) = sizes[i];
            area += (long)(w + 2 * pad) * (h + 2 * pad);
            // Each glyph with its clear border lies inside the atlas...
            Assert.True(x - pad >= 0 && y - pad >= 0 && x + w + pad <= width && y + h + pad <= height, $"{name}: glyph {i} outside");
            // ...and no two bordered glyphs share a pixel.
            for (int j = 0; j < i; j++)
            {
                var (u, v) = places[j];
                var (wj, hj) = sizes[j];
                // Two rectangles are apart when one ends before the other begins on either axis.
                // Equality is allowed because the far edge is exclusive: bordered glyphs may
                // touch.
                bool apart = x + w + pad <= u - pad || u + wj + pad <= x - pad || y + h + pad <= v - pad || v + hj + pad <= y - pad;
                Assert.True(apart, $"{name}: glyphs {i} and {j} overlap");
            }
        }
        // Little more than the glyphs need: the largest size's atlas was 4096 × 2048 before.
        Assert.True((long)width * height <= Math.Max(64 * 64, 2 * area), $"{name}: {width} × {height} for {area} pixels of glyphs");
    }

    [Fact]
    public void Clear_pixels_take_their_visible_neighbours_colour_and_stay_clear()
    {
        var p = new Picture("edge", 3, 1);
        p.SetPixel(0, 0, new EngineColor(1f, 0f, 0f));
        p.SetPixel(2, 0, new EngineColor(0f, 0f, 1f, 0.5f));
        var bled = new byte[64]; // larger than needed: reused buffers may be
        // The mean is unweighted and cut to a whole number: (255 + 0) / 2 = 127 for red and for
        // blue, although the blue pixel is only half opaque.
        TextureCache.Bleed(p, ref bled);
        // The middle pixel averages red and blue and keeps alpha 0.
        Assert.Equal([127, 0, 127, 0], bled[4..8]);
        Assert.Equal([255, 0, 0, 255], bled[0..4]);
        Assert.Equal(0, p.Pixels[4]); // the picture itself is untouched
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(40, 3)]
    [InlineData(1100, 2)] // wider than the stack's share of the column flags
    public void Every_clear_pixel_is_filled_as_the_mean_of_its_visible_neighbours(int w, int h)
    {
        // Speckles and a solid block, so edges meet the picture's border, each other and empty space.
        var p = new Picture("speckles", w, h);
        // Seeded from the size, so a failing case can be repeated. The alpha of at least 0.2 given
        // to painted pixels keeps them from rounding to clear.
        var rng = new Random(w * 31 + h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (rng.Next(5) == 0 || (x < w / 3 && y < h / 2))
                    p.SetPixel(x, y, new EngineColor(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 0.2f + 0.8f * rng.NextSingle()));
        // An empty buffer is too small for any of these sizes, so Bleed has to hand back a larger
        // one through the ref parameter.
        var bled = Array.Empty<byte>();
        TextureCache.Bleed(p, ref bled);
        var src = p.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                var want = src[i..(i + 4)];
                // Visible pixels must come through unchanged, and so must a clear pixel with no
                // visible neighbour, for which n stays 0.
                if (src[i + 3] == 0)
                {
                    int r = 0, g = 0, b = 0, n = 0;
                    // The window is cut at the picture's border, leaving a corner at most three
                    // neighbours. Sums read the source, not the result, so colour spreads one
                    // pixel only and a filled pixel never feeds the next.
                    for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
                        for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                        {
                            int j = (yy * w + xx) * 4;
                            if (src[j + 3] == 0) continue;
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    if (n > 0) want = [(byte)(r / n), (byte)(g / n), (byte)(b / n), 0];
                }
                Assert.True(want.AsSpan().SequenceEqual(bled.AsSpan(i, 4)), $"{w}x{h}: pixel ({x}, {y})");
            }
    }
}
