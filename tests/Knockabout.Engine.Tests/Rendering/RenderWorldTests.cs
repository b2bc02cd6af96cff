/*
 * Checks what the render world hands to drawing: the renderers, camera and light that are live,
 * and the matrix an object is drawn with. Apart from the preference check, the tests build a
 * headless scene through TestWorld.Host, whose callback fills captured locals before the host is
 * returned, and then read host.World.Rendering after changing that scene. The liveness tests run
 * no frames, so a change has to show at the next read. The pose tests swap PoseSource, or let
 * physics supply poses, and compare DrawMatrix with the transform's own world matrix.
 */
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// Stored values 2 and -1 read the same as a key that was never written: null, meaning no
    /// choice was made. Only 1 gives true and only 0 gives false.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void The_smooth_edges_setting_is_a_choice_only_when_zero_or_one_is_stored(int? stored, bool? choice)
    {
        var prefs = new Knockabout.Engine.Preferences.MemoryPreferenceStore();
        // The pattern does not match null, so that row leaves the store without the key and tests
        // a missing value, not a stored zero.
        if (stored is int v) prefs.SetInt(RenderWorld.SmoothEdgesKey, v);
        Assert.Equal(choice, RenderWorld.StoredSmoothEdges(prefs));
    }

    /// <summary>
    /// Each word has to match a case of the switch in the test. One without a case would change
    /// nothing and fail at the first Assert.Empty.
    /// </summary>
    public static TheoryData<string> WaysToStopDrawing => ["disable", "deactivate", "deactivate parent", "destroy", "remove component"];

    [Theory]
    [MemberData(nameof(WaysToStopDrawing))]
    public void A_renderer_is_listed_while_live_and_leaves_the_lists_when_it_stops(string how)
    {
        MeshRenderer mesh = null!;
        SpriteRenderer sprite = null!;
        SceneObject parent = null!, obj = null!;
        using var host = TestWorld.Host(e =>
        {
            parent = e.CreateObject("parent");
            // The thing hangs under a parent so that "deactivate parent" can test activity
            // inherited from above, with the object's own switch untouched.
            obj = e.CreateObject("thing", parent.Transform);
            mesh = obj.AddComponent<MeshRenderer>();
            sprite = obj.AddComponent<SpriteRenderer>();
        });
        var world = host.World.Rendering;
        Assert.Same(mesh, Assert.Single(world.Meshes));
        Assert.Same(sprite, Assert.Single(world.Sprites));

        // No frame runs between the change and the checks, so the lists have to be right once the
        // call has returned, for Destroy as well as for the switches.
        switch (how)
        {
            case "disable": mesh.Enabled = false; sprite.Enabled = false; break;
            case "deactivate": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": host.World.Destroy(obj); break;
            case "remove component": host.World.Destroy(mesh); host.World.Destroy(sprite); break;
        }
        Assert.Empty(world.Meshes);
        Assert.Empty(world.Sprites);

        // Only the mesh is enabled again, which shows that a renderer that left the list can
        // rejoin it as the same instance.
        if (how is "disable")
        {
            mesh.Enabled = true;
            Assert.Same(mesh, Assert.Single(world.Meshes));
        }
        // Neither component was disabled here, so reactivating the parent alone has to bring both
        // back.
        if (how is "deactivate parent")
        {
            parent.SetActive(true);
            Assert.Single(world.Meshes);
            Assert.Single(world.Sprites);
        }
    }

    /// <summary>
    /// Cameras are taken in creation order, and the two are switched off in different ways, by
    /// component and by object, to show that both count. With no live light left, ambient and
    /// direction fall back to the RenderWorld defaults and the colour to white.
    /// </summary>
    [Fact]
    public void The_first_live_camera_and_light_count_and_the_next_takes_over_when_one_is_switched_off()
    {
        Camera first = null!, second = null!;
        DirectionalLight light = null!;
        using var host = TestWorld.Host(e =>
        {
            first = e.CreateObject("cam1").AddComponent<Camera>();
            second = e.CreateObject("cam2").AddComponent<Camera>();
            light = e.CreateObject("sun").AddComponent<DirectionalLight>();
            light.Ambient = new Color(0.1f, 0.2f, 0.3f);
            light.Color = new Color(1f, 0.5f, 0.5f);
            light.Intensity = 2f;
            // The light looks straight down. The up hint is Z because Y would be parallel to the
            // view direction and fix no roll.
            light.Transform.LocalRotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        });
        var world = host.World.Rendering;
        Assert.Same(first, world.ActiveCamera);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), world.Ambient);
        // The light colour comes multiplied by the intensity: (1, 0.5, 0.5) times 2 is (2, 1, 1),
        // so components may exceed 1.
        Assert.Equal(new Color(2f, 1f, 1f), world.LightColor);
        // Compared within a tolerance because the direction has passed through a quaternion and
        // carries rounding.
        Assert.True(Vector3.Distance(-Vector3.UnitY, world.LightDirection) < 1e-5f);

        first.Enabled = false;
        Assert.Same(second, world.ActiveCamera);
        second.SceneObject.SetActive(false);
        Assert.Null(world.ActiveCamera);

        light.Enabled = false;
        Assert.Equal(RenderWorld.DefaultAmbient, world.Ambient);
        Assert.Equal(RenderWorld.DefaultLightDirection, world.LightDirection);
        Assert.Equal(Color.White, world.LightColor);
    }

    /// <summary>
    /// Writing through IColorTarget has to end up in the renderer's own material and leave its
    /// primitive alone. A null material is refused at the assignment, not later when drawing.
    /// </summary>
    [Fact]
    public void A_mesh_renderer_is_a_colour_target_for_its_own_material()
    {
        MeshRenderer r = null!;
        using var host = TestWorld.Host(e => r = e.CreateObject("box").AddComponent<MeshRenderer>().Set(Primitive.Sphere, Color.Red));
        IColorTarget target = r;
        target.Color = Color.Blue;
        Assert.Equal(Color.Blue, r.Material.Color);
        Assert.Equal(Primitive.Sphere, r.Primitive);
        Assert.Throws<ArgumentNullException>(() => r.Material = null!);
    }

    /// <summary>Answers for one transform with a pose of its own, as a body between steps would.</summary>
    private sealed class FixedPose(Transform body, Vector3 position, Quaternion rotation) : IDrawPoseSource
    {
        public int Asked;

        /// <summary>
        /// The pose is written out for any transform asked about, so a caller has to go by the
        /// returned bool and not by the values.
        /// </summary>
        public bool TryGetDrawPose(Transform transform, out Vector3 p, out Quaternion r)
        {
            Asked++;
            p = position;
            r = rotation;
            return transform == body;
        }
    }

    [Fact]
    public void Objects_on_and_under_a_body_are_drawn_at_its_interpolated_pose_and_others_at_their_transform()
    {
        SceneObject body = null!, child = null!, loose = null!;
        using var host = TestWorld.Host(e =>
        {
            body = e.CreateObject("body");
            body.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            child = e.CreateObject("hand", body.Transform);
            child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            loose = e.CreateObject("loose");
            loose.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        });
        var world = host.World.Rendering;
        // Nothing here has a rigidbody, so before a source is set the draw matrix equals the world
        // matrix exactly.
        Assert.Equal(child.Transform.WorldMatrix, world.DrawMatrix(child.Transform));

        // Drawn half a step back: 0.5 m to the left and turned a quarter about z.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        world.PoseSource = new FixedPose(body.Transform, new Vector3(0.5f, 0f, 0f), turn);

        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 0f), world.DrawMatrix(body.Transform).Translation) < 1e-5f);
        // The hand keeps its place on the body: one metre along the body's turned up axis (−x).
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0f, 0f), world.DrawMatrix(child.Transform).Translation) < 1e-5f);
        // Neither this object nor a parent of it is the body the source answers for, so it keeps
        // its exact world matrix.
        Assert.Equal(loose.Transform.WorldMatrix, world.DrawMatrix(loose.Transform));
    }

    /// <summary>
    /// The physics itself is the pose source here. The first frames end on a step boundary, so the
    /// height read after them is the older of the two poses that the drawn one is blended from.
    /// </summary>
    [Fact]
    public void A_falling_body_is_drawn_between_its_last_two_steps_and_what_it_carries_moves_with_it()
    {
        SceneObject ball = null!, badge = null!;
        using var host = TestWorld.Host(e =>
        {
            ball = e.CreateObject("ball");
            ball.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
            badge = e.CreateObject("badge", ball.Transform);
            badge.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            badge.AddComponent<MeshRenderer>();
        });
        var world = host.World.Rendering;
        host.RunFrames(5, 0.02f); // falling at some speed, whole steps only

        float before = ball.Transform.Position.Y;
        host.RunFrame(0.03f); // one more step and half of the next one
        // A frame of 0.03 s is one step of 0.02 s with 0.01 s left over, and 0.01 / 0.02 gives an
        // alpha of 0.5.
        Assert.Equal(0.5f, host.World.Time.InterpolationAlpha, 3);
        float after = ball.Transform.Position.Y;
        float drawn = world.DrawMatrix(ball.Transform).Translation.Y;
        Assert.True(after < before);
        Assert.Equal((before + after) * 0.5f, drawn, 3);
        // The badge has no body of its own. It gets the blended pose through its parent and stays
        // one metre above it.
        Assert.Equal(drawn + 1f, world.DrawMatrix(badge.Transform).Translation.Y, 3);

        world.PoseSource = null; // drawing the transforms as they are
        Assert.Equal(after, world.DrawMatrix(ball.Transform).Translation.Y, 5);
    }
}
