namespace Knockabout.Engine.Animation;

/// <summary>Steps every live animator and clip player.</summary>
public sealed class AnimationSystem : EngineSystem
{
    public AnimationSystem(Engine engine) : base(engine) { }
}
