namespace Knockabout.Engine.UI;

/// <summary>Canvases, layout and pointer routing.</summary>
public sealed class UiSystem : EngineSystem
{
    public UiSystem(Engine engine) : base(engine) { }
}
