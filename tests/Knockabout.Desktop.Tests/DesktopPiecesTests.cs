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
        var reachable = new HashSet<Key>();
        foreach (var k in Enum.GetValues<KeyboardKey>()) reachable.Add(InputReader.Map(k));
        foreach (var key in Enum.GetValues<Key>())
            if (key is not (Key.None or Key.Count)) Assert.Contains(key, reachable);
        Assert.Equal(Key.Enter, InputReader.Map(KeyboardKey.KpEnter));
        Assert.Equal(Key.D7, InputReader.Map(KeyboardKey.Seven));
    }

    [Fact]
    public unsafe void A_capture_reads_back_pixel_for_pixel()
    {
        const int w = 37, h = 5; // odd sizes: rows are not padded
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 % 251);
        var path = Path.Combine(Directory.CreateTempSubdirectory("kb-png-").FullName, "p.png");
        Assert.True(PngWriter.TryWrite(path, rgba, w, h));
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((w, h), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            for (int i = 0; i < w * h; i++)
                Assert.Equal((rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]), (colors[i].R, colors[i].G, colors[i].B, colors[i].A));
            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.False(PngWriter.TryWrite(Path.Combine(path, "not-a-folder", "q.png"), rgba, w, h));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Only_renderers_that_draw_on_the_processor_count_as_software(string? name, bool software) =>
        Assert.Equal(software, Display.IsSoftwareRenderer(name));

    [Fact]
    public void Clear_pixels_take_their_visible_neighbours_colour_and_stay_clear()
    {
        var p = new Picture("edge", 3, 1);
        p.SetPixel(0, 0, new EngineColor(1f, 0f, 0f));
        p.SetPixel(2, 0, new EngineColor(0f, 0f, 1f, 0.5f));
        var bled = new byte[64]; // larger than needed: reused buffers may be
        TextureCache.Bleed(p, ref bled);
        // The middle pixel averages red and blue and keeps alpha 0.
        Assert.Equal([127, 0, 127, 0], bled[4..8]);
        Assert.Equal([255, 0, 0, 255], bled[0..4]);
        Assert.Equal(0, p.Pixels[4]); // the picture itself is untouched
    }
}
