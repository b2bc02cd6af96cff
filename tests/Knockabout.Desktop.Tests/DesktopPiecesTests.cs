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
