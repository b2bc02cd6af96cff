using Knockabout.Engine.Hosting;
using Knockabout.Engine.Rendering;

namespace Knockabout.Desktop.Tests;

/// <summary>Where the check scene's things should land in a 1280 × 720 picture, worked out headless.</summary>
public static class CheckSceneLayout
{
    public static readonly Vector2 Window = new(1280f, 720f);

    /// <summary>Runs <paramref name="read"/> on the check scene built in a headless engine.</summary>
    public static T Read<T>(Func<World, T> read)
    {
        using var host = new GameHost(new HostOptions { RethrowExceptions = true });
        host.Register(0, CheckScenes.BuildCheck);
        host.Start(0);
        host.RunFrame(1f / 60f);
        return read(host.World);
    }

    public static Vector2 Project(World e, Vector3 world)
    {
        var p = e.Rendering.ActiveCamera!.WorldToScreen(world, Window);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centres of the box's side faces that face the camera, each with how squarely it faces the light.</summary>
    public static List<(Vector2 Pixel, float Light)> VisibleBoxFaces(World e)
    {
        var box = e.Find("box")!.Transform;
        var cam = e.Rendering.ActiveCamera!.Transform.Position;
        var toLight = -e.Rendering.LightDirection;
        var faces = new List<(Vector2, float)>();
        foreach (var local in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var n = box.TransformDirection(local);
            var centre = box.Position + n * 0.5f;
            if (Vector3.Dot(n, cam - centre) <= 0f) continue;
            faces.Add((Project(e, centre), Vector3.Dot(n, toLight)));
        }
        return faces;
    }
}
