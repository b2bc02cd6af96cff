using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Tests.Content;

public class CoplanarFaceTests
{
    // Two boxes whose camera-facing faces lie in one plane and overlap are drawn in either order by a
    // batched renderer, and the picture stripes where they meet.
    [Fact]
    public void No_two_boxes_of_any_room_show_overlapping_faces_in_one_plane_to_the_camera()
    {
        using var w = GameWorld.Fight();
        var boxes = new List<(string Name, Vector3 Min, Vector3 Max, (Color, Picture?) Look)>();
        foreach (var o in w.Engine.Objects)
        {
            if (o.GetComponent<MeshRenderer>() is not { Primitive: Primitive.Box } r) continue;
            var m = o.Transform.WorldMatrix;
            // Only boxes square to the world: the rooms' walls, panels and stands.
            if (MathF.Abs(m.M12) + MathF.Abs(m.M13) + MathF.Abs(m.M21) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32) > 1e-5f) continue;
            var half = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M22), MathF.Abs(m.M33)) * 0.5f;
            boxes.Add((RoomOf(o) + "/" + o.Name, m.Translation - half, m.Translation + half, (r.Color, r.Material.Texture)));
        }
        Assert.NotEmpty(boxes);
        var fights = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
        {
            var (a, b) = (boxes[i], boxes[j]);
            if (a.Name.Split('/')[0] != b.Name.Split('/')[0] || a.Look == b.Look) continue;
            bool samePlane = MathF.Abs(a.Min.Z - b.Min.Z) < 1e-4f;
            float ox = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
            float oy = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
            if (samePlane && ox > 1e-3f && oy > 1e-3f) fights.Add($"{a.Name} and {b.Name}");
        }
        Assert.Empty(fights);
    }

    private static string RoomOf(Knockabout.Engine.SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent is { } p && p.Parent is not null) t = p;
        return t.SceneObject.Name;
    }
}
