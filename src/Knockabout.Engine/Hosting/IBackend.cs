using Knockabout.Engine.Input;

namespace Knockabout.Engine.Hosting;

/// <summary>What the host needs from a platform: input in, pictures and sound out.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Called once, before the first scene loads.</summary>
    void Attach(World engine);

    /// <summary>Writes this frame's input (after the input state cleared its per-frame flags).</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame and hands sounds to the device.</summary>
    void Present(World engine);

    /// <summary>The user asked to quit (window closed).</summary>
    bool CloseRequested { get; }

    /// <summary>Real seconds since the previous frame, or null when the host sets the pace.</summary>
    float? MeasuredFrameTime { get; }
}

/// <summary>No window and no sound: frames run as fast as the host calls them.</summary>
public sealed class HeadlessBackend : IBackend
{
    public int PresentedFrames { get; private set; }
    public void Attach(World engine) { }
    public void PollInput(InputState input) { }
    public void Present(World engine) => PresentedFrames++;
    public bool CloseRequested => false;
    public float? MeasuredFrameTime => null;
    public void Dispose() { }
}
