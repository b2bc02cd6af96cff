namespace Knockabout.Engine.Physics;

/// <summary>The rigid-body world of an engine.</summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    public PhysicsWorld(Engine engine) : base(engine) { }
}
