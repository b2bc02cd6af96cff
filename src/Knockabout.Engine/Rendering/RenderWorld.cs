namespace Knockabout.Engine.Rendering;

/// <summary>The live renderers, cameras and lights that a back end draws.</summary>
public sealed class RenderWorld : EngineSystem
{
    public RenderWorld(Engine engine) : base(engine) { }
}
