/*
 * Checks the camera's mapping between world and screen in both directions, and its clip depths.
 * Host builds a world with one camera at a given place, turned towards a target, and MakeCamera
 * fetches it from the renderer as the active one. The tests use a 1280 by 720 window with pixel y
 * growing downwards, and the camera looks along its own +z.
 */
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Window = new(1280f, 720f);

    private static Camera MakeCamera(Hosting.GameHost host) => host.World.Rendering.ActiveCamera!;

    private static Hosting.GameHost Host(Vector3 position, Vector3 target) => TestWorld.Host(e =>
    {
        var o = e.CreateObject("camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.LookRotation(target - position, Vector3.UnitY);
        o.AddComponent<Camera>().FieldOfView = 50f;
    });

    [Fact]
    public void The_camera_sees_its_right_axis_on_the_right_and_its_up_axis_up()
    {
        // A side view: looking along +z, so greater x is further right on screen.
        using var host = Host(new Vector3(0f, 1f, -10f), new Vector3(0f, 1f, 0f));
        var cam = MakeCamera(host);

        var centre = cam.WorldToScreen(new Vector3(0f, 1f, 0f), Window);
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);

        // With a 50 degree vertical field, one unit at depth 10 covers about 77 pixels. Two units
        // right land near x = 794, and two units up land near y = 206.
        Assert.True(cam.WorldToScreen(new Vector3(2f, 1f, 0f), Window).X > 700f);
        Assert.True(cam.WorldToScreen(new Vector3(0f, 3f, 0f), Window).Y < 300f);
        Assert.True(cam.WorldToScreen(new Vector3(0f, 1f, -20f), Window).Z < 0f, "behind the camera");
    }

    [Fact]
    public void A_point_half_the_field_of_view_above_the_axis_lands_on_the_top_edge()
    {
        using var host = Host(Vector3.Zero, Vector3.UnitZ);
        var cam = MakeCamera(host);
        // Half of 50 degrees at depth 10 gives a height of about 4.66. This also pins the field of
        // view as the vertical angle.
        float up = 10f * MathF.Tan(25f * MathF.PI / 180f);
        Assert.Equal(0f, cam.WorldToScreen(new Vector3(0f, up, 10f), Window).Y, 2);
        Assert.Equal(Window.Y, cam.WorldToScreen(new Vector3(0f, -up, 10f), Window).Y, 2);
    }

    public static TheoryData<float, float> Pixels => new() { { 0f, 0f }, { 640f, 360f }, { 1279f, 719f }, { 100f, 600f }, { 1000f, 50f } };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float x, float y)
    {
        using var host = Host(new Vector3(1f, 2f, -6f), new Vector3(0f, 0.5f, 0f));
        var cam = MakeCamera(host);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(x, y), Window);
        // The distance along the ray is arbitrary, since each point on it must project to the same
        // pixel.
        var back = cam.WorldToScreen(origin + dir * 7.5f, Window);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }

    [Fact]
    public void View_and_projection_put_a_point_at_the_near_and_far_planes_on_depth_minus_one_and_one()
    {
        using var host = Host(Vector3.Zero, Vector3.UnitZ);
        var cam = MakeCamera(host);
        cam.NearClip = 0.5f;
        cam.FarClip = 50f;
        // Vectors are rows here, so the view comes first in the product and the projection second.
        var viewProjection = cam.ViewMatrix * cam.ProjectionMatrix(16f / 9f);
        // The camera sits at the origin facing +z, so a point's z is its distance and can be set
        // equal to the clip distance.
        var near = Vector4.Transform(new Vector4(0f, 0f, 0.5f, 1f), viewProjection);
        var far = Vector4.Transform(new Vector4(0f, 0f, 50f, 1f), viewProjection);
        // Depth is only known after the division by W. The range is -1 to 1, not 0 to 1.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
