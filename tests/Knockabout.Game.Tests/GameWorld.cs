using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests;

/// <summary>
/// A headless game with the real scenes registered: seeded, preferences in memory, exceptions
/// rethrown. Tests set the stored values they need, then load a scene and run frames.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>Frame time of the headless frames: 60 per second.</summary>
    public const float Frame = 1f / 60f;

    public GameWorld(int seed = 1, bool rethrow = true)
    {
        Prefs = new MemoryPreferenceStore();
        Host = new GameHost(new HostOptions { Seed = seed, Preferences = Prefs, RethrowExceptions = rethrow, FrameTime = Frame });
        GameScenes.Register(Host);
    }

    public GameHost Host { get; }
    public World Engine => Host.World;
    public MemoryPreferenceStore Prefs { get; }

    /// <summary>A fight scene loaded from the stored mode and round counts given.</summary>
    public static GameWorld Fight(bool inBot = false, int p1Rounds = 0, int p2Rounds = 0, int seed = 1)
    {
        var w = new GameWorld(seed);
        w.Prefs.SetInt(PrefKeys.InBot, inBot ? 1 : 0);
        w.Prefs.SetInt(PrefKeys.P1Rounds, p1Rounds);
        w.Prefs.SetInt(PrefKeys.P2Rounds, p2Rounds);
        w.Host.Start(SceneIndex.Fight);
        return w;
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>
    /// Runs whole frames until at least <paramref name="seconds"/> of game time have passed: the round's
    /// timers count game time, which a hit's freeze or the knock-out's slow motion hold back. Gives up
    /// after a generous stretch of real time (a paused fight passes none).
    /// </summary>
    public void RunGame(float seconds)
    {
        double end = Engine.Time.Elapsed + seconds - 1e-6;
        double giveUp = Engine.Time.UnscaledElapsed + 4f * seconds + 5f;
        while (Engine.Time.Elapsed < end && Engine.Time.UnscaledElapsed < giveUp) Host.RunFrame(Frame);
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = Engine.Time.UnscaledElapsed + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.UnscaledElapsed >= end) return false;
            Host.RunFrame(Frame);
        }
        return true;
    }

    /// <summary>The first component of a kind in the loaded scene, inactive objects included.</summary>
    public T Find<T>() where T : class =>
        Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public SceneObject Object(string name) =>
        Engine.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object '{name}' in the scene");

    public void Dispose() => Host.Dispose();
}
