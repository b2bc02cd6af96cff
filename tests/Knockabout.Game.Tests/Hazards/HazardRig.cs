using System.Numerics;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>A bare room for the hazards: a floor and the two tagged side walls with their inner faces at ±5 m.</summary>
internal static class HazardRig
{
    public const float Frame = 1f / 60f;
    public const float Face = 5f;

    public static GameHost Host(Action<World> scene, int seed = 1, Action<HostOptions>? options = null)
    {
        var o = new HostOptions { Seed = seed, RethrowExceptions = true, FrameTime = Frame };
        options?.Invoke(o);
        var host = new GameHost(o);
        host.Register(0, e =>
        {
            HazardLayers.Setup(e);
            scene(e);
        });
        host.Start(0);
        return host;
    }

    public static (SceneObject Left, SceneObject Right) Walls(World e)
    {
        Box(e, "floor", Tags.Ground, new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 4f));
        var left = Box(e, "LeftWall", Tags.LeftWall, new Vector3(-Face - 0.5f, 5f, 0f), new Vector3(1f, 10f, 5f));
        var right = Box(e, "RightWall", Tags.RightWall, new Vector3(Face + 0.5f, 5f, 0f), new Vector3(1f, 10f, 5f));
        return (left, right);
    }

    public static SceneObject Box(World e, string name, string tag, Vector3 at, Vector3 size)
    {
        var o = e.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after <paramref name="seconds"/> of game time.</summary>
    public static bool RunUntil(GameHost host, Func<bool> condition, float seconds)
    {
        double end = host.World.Time.Elapsed + seconds;
        while (!condition())
        {
            if (host.World.Time.Elapsed >= end) return false;
            host.RunFrame(Frame);
        }
        return true;
    }
}
