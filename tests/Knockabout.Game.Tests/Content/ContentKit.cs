using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

/// <summary>A floor, the figure's layers and boxers from the real figure builder, for checks of the content alone.</summary>
internal static class ContentKit
{
    public const float Frame = 1f / 60f;

    /// <summary>Depth of the room between its invisible front and back walls.</summary>
    public const float ArenaDepth = 1.4f;

    public static GameHost Host(Action<World> scene, int seed = 1)
    {
        var host = new GameHost(new HostOptions { Seed = seed, RethrowExceptions = true, FrameTime = Frame });
        host.Register(0, e =>
        {
            FighterLayers.Setup(e);
            var floor = e.CreateObject("floor");
            floor.Tag = Tags.Ground;
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 4f);
            // Invisible walls in front and behind, as in the arena, so bodies stay in its depth.
            foreach (float z in new[] { -ArenaDepth / 2f - 0.5f, ArenaDepth / 2f + 0.5f })
            {
                var wall = e.CreateObject("depthWall");
                wall.Transform.Position = new Vector3(0f, 2f, z);
                wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 6f, 1f);
            }
            scene(e);
        });
        host.Start(0);
        return host;
    }

    /// <summary>A host with one boxer standing at the origin, facing +x unless told otherwise.</summary>
    public static (GameHost Host, FighterFigure Figure) OneFighter(int player = 1, int direction = 1, Action<World, FighterFigure>? more = null)
    {
        FighterFigure? figure = null;
        var host = Host(e =>
        {
            figure = FighterFigure.Build(e, new FighterSetup(player, new Vector3(0f, 0.01f, 0f), direction) { Name = $"boxer{player}" });
            more?.Invoke(e, figure);
        });
        return (host, figure!);
    }
}
