
namespace Knockabout.Game.Tests.Match;

/// <summary>A headless host around a small scene built by the test: seeded, exceptions rethrown.</summary>
internal static class SmallWorld
{
    public const float Frame = 1f / 60f;

    public static GameHost Host(Action<World> scene, int seed = 1)
    {
        var host = new GameHost(new HostOptions { Seed = seed, RethrowExceptions = true, FrameTime = Frame });
        host.Register(0, scene);
        host.Start(0);
        return host;
    }
}
