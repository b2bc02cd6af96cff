namespace Knockabout.Engine.Audio;

/// <summary>Audio sources and the global pause.</summary>
public sealed class AudioSystem : EngineSystem
{
    public AudioSystem(Engine engine) : base(engine) { }
}
