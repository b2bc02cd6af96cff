using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.Preferences;

namespace Knockabout.Engine.Hosting;

/// <summary>Settings of a host; the defaults make a headless, in-memory, seed-0 game.</summary>
public sealed class HostOptions
{
    public IBackend? Backend { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    public int Seed { get; init; }
    public DevLog? Log { get; init; }

    /// <summary>Frame time of a headless frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// Runs the engine frame by frame on a back end: the window in the executable, headless in tests
/// and benchmarks. Input for tests is queued here and applied at the start of the frame it names.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<(long Frame, Action<InputState> Apply)> _queued = [];
    private bool _disposed;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Backend = options.Backend ?? new HeadlessBackend();
        World = new World(options.Preferences, options.Seed, options.Log) { RethrowExceptions = options.RethrowExceptions };
        FrameTime = options.FrameTime;
        Backend.Attach(World);
    }

    public World World { get; }
    public IBackend Backend { get; }
    public float FrameTime { get; }

    public GameHost Register(int index, Action<World> builder)
    {
        World.RegisterScene(index, builder);
        return this;
    }

    /// <summary>Loads the first scene at once.</summary>
    public void Start(int scene) => World.LoadSceneNow(scene);

    /// <summary>
    /// Sees every frame's time before the frame runs and gives the time the frame steps by: the
    /// game's input stream keeps a fight's frame times here, and a replay gives back the recorded ones.
    /// </summary>
    public Func<float, float>? FramePacer { get; set; }

    /// <summary>
    /// Runs after each frame's update and before it is drawn: what the frame read from the devices
    /// can go out (online, the presses to the other machine) without waiting for the picture.
    /// </summary>
    public Action? AfterUpdate { get; set; }

    /// <summary>One frame of <paramref name="dt"/> real seconds.</summary>
    public void RunFrame(float dt)
    {
        var input = World.Input;
        if (!_carryPresses) input.BeginFrame();
        _carryPresses = false;
        Backend.PollInput(input);
        ApplyQueued(input);
        World.Frame(FramePacer?.Invoke(dt) ?? dt);
        AfterUpdate?.Invoke();
        Backend.Present(World);
    }

    /// <summary>A frame that is neither drawn nor reads the devices (a replay shown faster than real time).</summary>
    public void StepFrame(float dt)
    {
        if (!_carryPresses) World.Input.BeginFrame();
        _carryPresses = false;
        World.Frame(FramePacer?.Invoke(dt) ?? dt);
        AfterUpdate?.Invoke();
    }

    // Presses read by a present that ran no frame, kept for the next frame.
    private bool _carryPresses;

    /// <summary>
    /// Reads the devices and draws the world as it stands, without running a frame (a paused replay).
    /// <paramref name="keepPresses"/>: what went down is kept for the next frame that runs, as when
    /// an online fight waits a frame for the other side's presses.
    /// </summary>
    public void PresentOnly(bool keepPresses = false)
    {
        var input = World.Input;
        if (!_carryPresses) input.BeginFrame();
        _carryPresses = keepPresses;
        Backend.PollInput(input);
        // A test's presses reach a held world too; those queued for later frames wait for them to run.
        ApplyQueued(input);
        World.UI.UpdateLayout();
        Backend.Present(World);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(FrameTime);
    }

    public void RunFrames(int count, float dt)
    {
        for (int i = 0; i < count; i++) RunFrame(dt);
    }

    /// <summary>Runs frames of the host's frame time until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = World.Time.UnscaledElapsed + seconds - 1e-6;
        while (World.Time.UnscaledElapsed < end) RunFrame(FrameTime);
    }

    /// <summary>Runs one frame per given frame time.</summary>
    public void Run(IEnumerable<float> deltas)
    {
        foreach (var d in deltas) RunFrame(d);
    }

    /// <summary>Runs until the back end asks to close, at the pace it measures.</summary>
    public void RunUntilClosed()
    {
        while (!Backend.CloseRequested) RunFrame(Backend.MeasuredFrameTime ?? FrameTime);
    }

    // ---- queued input, for tests ----

    private long NextFrame => World.Time.FrameCount + 1;

    /// <summary>Holds a key for <paramref name="frames"/> frames, starting with the next one.</summary>
    public void PressKey(Key key, int frames = 1)
    {
        long f = NextFrame;
        _queued.Add((f, i => i.SetKey(key, true)));
        _queued.Add((f + Math.Max(1, frames), i => i.SetKey(key, false)));
    }

    /// <summary>Types <paramref name="text"/> in the next frame, as the keyboard or a paste would.</summary>
    public void TypeText(string text) => _queued.Add((NextFrame, i => i.AddTyped(text)));

    /// <summary>The window gains or loses the keyboard from the next frame on.</summary>
    public void SetFocus(bool focused) => _queued.Add((NextFrame, i => i.HasFocus = focused));

    public void HoldKey(Key key, bool held) => _queued.Add((NextFrame, i => i.SetKey(key, held)));

    public void MovePointer(Vector2 position)
    {
        _queued.Add((NextFrame, i => i.SetPointer(position, i.PointerHeld)));
    }

    /// <summary>Presses the pointer at a window position for <paramref name="frames"/> frames, then lets go.</summary>
    public void Click(Vector2 position, int frames = 2)
    {
        long f = NextFrame;
        _queued.Add((f, i => i.SetPointer(position, true)));
        _queued.Add((f + Math.Max(1, frames), i => i.SetPointer(position, false)));
    }

    public void PressPad(int pad, PadButton button, int frames = 1)
    {
        long f = NextFrame;
        _queued.Add((f, i => { i.SetPad(pad, true); i.SetPadButton(pad, button, true); }));
        _queued.Add((f + Math.Max(1, frames), i => i.SetPadButton(pad, button, false)));
    }

    private void ApplyQueued(InputState input)
    {
        if (_queued.Count == 0) return;
        long frame = World.Time.FrameCount + 1; // the frame about to run
        for (int i = 0; i < _queued.Count; i++)
        {
            if (_queued[i].Frame > frame) continue;
            _queued[i].Apply(input);
            _queued.RemoveAt(i--);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Shutdown();
        Backend.Dispose();
    }
}
