namespace Knockabout.Engine;

/// <summary>
/// A subsystem stepped by the engine at fixed points of the frame (physics, UI, animation,
/// particles, audio). The engine owns one of each; their order is fixed in <see cref="World"/>.
/// </summary>
public abstract class EngineSystem
{
    protected EngineSystem(World engine) => World = engine;

    public World World { get; }

    /// <summary>One physics step of <paramref name="dt"/> seconds, after the behaviours' fixed updates.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After the step: deliver what it buffered (contacts, triggers).</summary>
    protected internal virtual void AfterFixedStep() { }

    /// <summary>Input has been read: pointer events and button clicks.</summary>
    protected internal virtual void AfterInput() { }

    /// <summary>Advance animators by game time and fire their events.</summary>
    protected internal virtual void Animate(float dt) { }

    /// <summary>After the late updates: particles, audio bookkeeping.</summary>
    protected internal virtual void LateFrame(float dt, float unscaledDt) { }

    protected internal virtual void BeforeSceneUnload() { }

    /// <summary>The old scene is gone and the new one not yet built.</summary>
    protected internal virtual void AfterSceneUnload() { }

    protected internal virtual void AfterSceneLoad() { }
}
