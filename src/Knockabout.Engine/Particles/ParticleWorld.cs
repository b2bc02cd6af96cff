namespace Knockabout.Engine.Particles;

/// <summary>Steps every live particle system on game time.</summary>
public sealed class ParticleWorld : EngineSystem
{
    public ParticleWorld(Engine engine) : base(engine) { }
}
