/*
 * Checks how UI rectangles are computed from anchors, offsets, pivots, object scale and window
 * size, and what each canvas lists for drawing. Build lays out one canvas with a stretched panel,
 * a corner box and a centred box with a child. Tests change that tree or the window, run a frame
 * so that the layout is computed again, and compare the results in window pixels with Near, which
 * the image tests use too.
 */
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public class LayoutTests
{
    private sealed record Layout(UiRect Panel, UiRect Corner, UiRect Centred, UiRect Child, Image Fill, Text Label);

    private static (GameHost Host, Layout L) Build()
    {
        Layout l = null!;
        var host = TestWorld.Host(e =>
        {
            var canvas = UiScene.Canvas(e, "canvas");
            // A panel inset by margins, a button-sized box in the bottom-right corner, and a box at the
            // centre with a child pinned to its top edge.
            var panel = e.CreateObject("panel", canvas.Transform).AddComponent<UiRect>().Stretch(10, 20, 30, 40);
            var corner = UiScene.Rect(canvas.Transform, "corner", new Vector2(1, 1), new Vector2(-20, -10), new Vector2(200, 100));
            var centred = UiScene.Rect(canvas.Transform, "centred", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            var child = UiScene.Rect(centred.Transform, "child", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(100, 50));
            child.Pivot = new Vector2(0.5f, 0);
            var fill = centred.SceneObject.AddComponent<Image>();
            var label = child.SceneObject.AddComponent<Text>();
            label.FontSize = 20;
            l = new Layout(panel, corner, centred, child, fill, label);
        });
        return (host, l);
    }

    /// <summary>
    /// The scale is the geometric mean of width / 1280 and height / 720. For equal ratios that is
    /// the ratio itself, and for 1280 by 1024 it is the root of 1 * 1.422, about 1.193.
    /// </summary>
    public static TheoryData<int, int, float> Windows => new()
    {
        { 1280, 720, 1f },
        { 640, 360, 0.5f },
        { 1920, 1080, 1.5f },
        // Another shape: the scale sits between the width and height ratios (1 and 1024/720).
        { 1280, 1024, MathF.Sqrt(1024f / 720f) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Rectangles_follow_anchors_and_offsets_and_scale_with_the_window(int w, int h, float scale)
    {
        var (host, l) = Build();
        using var _ = host;
        // Set before the frame runs, because the expected rectangles come from the layout made in
        // that frame.
        host.World.Input.WindowSize = new Vector2(w, h);
        host.RunFrames(1);

        var canvas = l.Panel.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.Scale, 4);
        Near(new ScreenRect(10 * scale, 20 * scale, w - 40 * scale, h - 60 * scale), l.Panel.ScreenRect);
        Near(new ScreenRect(w - 220 * scale, h - 110 * scale, 200 * scale, 100 * scale), l.Corner.ScreenRect);
        Near(new ScreenRect(w / 2f - 200 * scale, h / 2f - 100 * scale, 400 * scale, 200 * scale), l.Centred.ScreenRect);
        // The parent's top edge is at h / 2 - 100 and the child hangs 10 units below it, hence the
        // 90. Both distances scale with the window.
        Near(new ScreenRect(w / 2f - 50 * scale, h / 2f - 90 * scale, 100 * scale, 50 * scale), l.Child.ScreenRect);
        Near(l.Centred.ScreenRect, l.Fill.ScreenRect);
        Assert.Equal(20 * scale, l.Label.ScreenFontSize, 3);
    }

    [Fact]
    public void Object_scale_grows_a_rectangle_about_its_pivot_and_carries_to_children()
    {
        var (host, l) = Build();
        using var _ = host;
        l.Centred.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        host.RunFrames(1);

        // Centre pivot: the centre stays put.
        Near(new ScreenRect(640 - 300, 360 - 50, 600, 100), l.Centred.ScreenRect);
        // The child's offset and size are in its parent's (scaled) units.
        Near(new ScreenRect(640 - 75, 310 + 5, 150, 25), l.Child.ScreenRect);
        // The label keeps the two factors apart in PixelScale, while its font size follows the
        // vertical one here: 20 * 0.5 = 10.
        Assert.Equal(new Vector2(1.5f, 0.5f), l.Label.PixelScale);
        Assert.Equal(10f, l.Label.ScreenFontSize, 3);
    }

    /// <summary>
    /// Moving the minimum corner 50 to the left has to change position and size together. The width
    /// grows from 200 to 250, and the right edge stays at 1280 - 20 = 1260.
    /// </summary>
    [Fact]
    public void Offsets_edit_the_corners_and_keep_the_other_corner()
    {
        var (host, l) = Build();
        using var _ = host;
        var r = l.Corner;
        var max = r.OffsetMax;
        r.OffsetMin = r.OffsetMin - new Vector2(50, 0);
        Assert.Equal(max, r.OffsetMax);
        Assert.Equal(new Vector2(250, 100), r.SizeDelta);
        host.RunFrames(1);
        Near(new ScreenRect(1280 - 270, 720 - 110, 250, 100), r.ScreenRect);
    }

    [Fact]
    public void Hidden_objects_and_dormant_canvases_are_not_laid_out_or_drawn()
    {
        var (host, l) = Build();
        using var _ = host;
        var canvas = l.Panel.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        host.RunFrames(1);
        // A parent's graphic comes before its child's, which makes this the drawing order from
        // back to front.
        Assert.Equal([l.Fill, l.Label], canvas.Graphics);

        l.Child.SceneObject.SetActive(false);
        host.RunFrames(1);
        Assert.Equal([l.Fill], canvas.Graphics);
        Assert.False(l.Label.IsLaidOut);

        // Disabling the canvas takes it off the world's list and also clears the laid-out mark of
        // graphics whose own objects are still active.
        canvas.Enabled = false;
        host.RunFrames(1);
        Assert.Empty(host.World.UI.Canvases);
        Assert.False(l.Fill.IsLaidOut);
    }

    /// <summary>
    /// Canvases a and c share order 5 and keep their creation order. Raising b from -1 to 10 moves
    /// it from first to last by the next frame.
    /// </summary>
    [Fact]
    public void Canvases_are_listed_by_sort_order_then_creation()
    {
        Canvas a = null!, b = null!, c = null!;
        using var host = TestWorld.Host(e =>
        {
            a = UiScene.Canvas(e, "a", 5);
            b = UiScene.Canvas(e, "b", -1);
            c = UiScene.Canvas(e, "c", 5);
        });
        host.RunFrames(1);
        Assert.Equal([b, a, c], host.World.UI.Canvases);
        b.SortOrder = 10;
        host.RunFrames(1);
        Assert.Equal([a, c, b], host.World.UI.Canvases);
    }

    /// <summary>
    /// Allows under 0.01 pixel on each side, for float rounding. A NaN fails too, since comparisons
    /// with it are false.
    /// </summary>
    internal static void Near(ScreenRect expected, ScreenRect actual)
    {
        const float tol = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol &&
                    MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }
}
