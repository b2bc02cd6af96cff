using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests;

/// <summary>A headless host with one scene built by the test, exceptions rethrown.</summary>
public static class TestWorld
{
    public static GameHost Host(Action<World> scene, int seed = 0)
    {
        var host = new GameHost(new HostOptions { Seed = seed, RethrowExceptions = true });
        host.Register(0, scene);
        host.Start(0);
        return host;
    }
}
