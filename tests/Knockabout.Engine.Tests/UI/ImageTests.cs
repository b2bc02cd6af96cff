/*
 * Checks how an image turns its fill settings into the geometry to draw: a cut rectangle with
 * matching texture coordinates for straight fills, a triangle fan for radial ones. Laid places one
 * 200 by 100 image, lets the caller set it up and runs a frame, and the tests then query the image
 * it returns. Screen y and texture v both grow downwards.
 */
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public class ImageTests
{
    private static Image Laid(Action<Image> setup)
    {
        Image img = null!;
        using var host = TestWorld.Host(e =>
        {
            var canvas = UiScene.Canvas(e, "canvas");
            // 200 x 100 at (100, 50).
            var r = UiScene.Rect(canvas.Transform, "bar", Vector2.Zero, new Vector2(100, 50), new Vector2(200, 100));
            r.Pivot = Vector2.Zero;
            img = r.SceneObject.AddComponent<Image>();
            setup(img);
        });
        // The rectangle exists only after a layout pass. The host is disposed on return, so the
        // tests work from what this one frame left in the image.
        host.RunFrames(1);
        return img;
    }

    /// <summary>
    /// A quarter of 200 is 50, so a fill from the end starts at 100 + 150 = 250 with u = 0.75.
    /// Vertical Start is the bottom edge: 50 + 75 = 125 with v = 0.75.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, ScreenRect, ScreenRect> Fills => new()
    {
        { FillMethod.Horizontal, FillOrigin.Start, new(100, 50, 50, 100), new(0, 0, 0.25f, 1) },
        { FillMethod.Horizontal, FillOrigin.End, new(250, 50, 50, 100), new(0.75f, 0, 0.25f, 1) },
        { FillMethod.Vertical, FillOrigin.Start, new(100, 125, 200, 25), new(0, 0.75f, 1, 0.25f) },
        { FillMethod.Vertical, FillOrigin.End, new(100, 50, 200, 25), new(0, 0, 1, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_quarter_fill_shows_a_quarter_from_its_origin(FillMethod method, FillOrigin origin, ScreenRect screen, ScreenRect uv)
    {
        var img = Laid(i => { i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = 0.25f; });
        Assert.True(img.GetFillRect(out var s, out var u));
        LayoutTests.Near(screen, s);
        LayoutTests.Near(uv, u);
    }

    /// <summary>
    /// NaN has to become 1, a full image. Math.Clamp alone would hand NaN through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_fill_amount_stays_within_0_and_1(float set, float expected)
    {
        var img = Laid(_ => { });
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void A_radial_quarter_fill_is_a_fan_from_the_top_through_the_corner_to_the_right_edge()
    {
        var img = Laid(i => { i.FillMethod = FillMethod.Radial; i.FillAmount = 0.25f; });
        // A radial fill is no rectangle, so the caller has to take the false result as the sign to
        // ask for the fan.
        Assert.False(img.GetFillRect(out _, out _));
        Span<Vector2> pts = stackalloc Vector2[Image.MaxFanPoints];
        Span<Vector2> uv = stackalloc Vector2[Image.MaxFanPoints];
        int n = img.GetRadialFan(pts, uv);
        Assert.Equal(4, n);
        // The centre comes first, then the rim: top middle, top-right corner, right middle.
        Vector2[] expected = [new(200, 100), new(200, 50), new(300, 50), new(300, 100)];
        for (int i = 0; i < n; i++) Assert.True(Vector2.Distance(expected[i], pts[i]) < 0.01f, $"point {i}: {pts[i]}");
        Assert.True(Vector2.Distance(new Vector2(1, 0), uv[2]) < 1e-4f);

        img.Clockwise = false;
        img.FillAmount = 1f;
        n = img.GetRadialFan(pts, uv);
        // A full turn needs the centre, the top middle, four corners and the top middle again to
        // close: seven points.
        Assert.Equal(7, n);
        Assert.True(Vector2.Distance(new Vector2(100, 50), pts[2]) < 0.01f, "anticlockwise passes the top-left corner first");
        img.FillAmount = 0f;
        Assert.Equal(0, img.GetRadialFan(pts, uv));
    }

    /// <summary>
    /// Values set through the three interfaces have to show on the image itself, since they are
    /// views of the same state.
    /// </summary>
    [Fact]
    public void Colour_and_picture_are_keyable_properties()
    {
        var img = Laid(_ => { });
        IColorTarget c = img;
        IPictureTarget p = img;
        IFillTarget f = img;
        var pic = new Picture("dot", 2, 2);
        c.Color = Color.Red;
        p.Picture = pic;
        f.FillAmount = 0.5f;
        Assert.Equal((Color.Red, pic, 0.5f), (img.Color, img.Picture, img.FillAmount));
    }
}
