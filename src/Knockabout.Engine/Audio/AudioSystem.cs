namespace Knockabout.Engine.Audio;

/// <summary>One start of a clip, for tests and the developer's eyes.</summary>
public readonly record struct PlayRecord(string Source, string Clip, double Time, long Frame);

/// <summary>
/// Audio sources and the global pause. Headless, sources keep their state and advance on real time;
/// a back end reads <see cref="Sources"/> after each frame and plays what they say.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private const int MaxLog = 4096;
    private readonly List<AudioSource> _sources = [];
    private readonly List<PlayRecord> _log = [];
    private float _masterVolume = 1f;

    public AudioSystem(World engine) : base(engine) { }

    /// <summary>Draws the pitch and level variation of starts; apart from the game's random so sounds never change a fight's draws.</summary>
    internal GameRandom Variation { get; } = new(0x5eed);

    /// <summary>Holds every source (those that ignore it excepted) at its place; nothing is lost.</summary>
    public bool Paused { get; set; }

    /// <summary>0..1, applied on top of each source's volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? MathX.Clamp01(value) : _masterVolume;
    }

    /// <summary>Live sources in the order they became live. Sources not listed are silent.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Every start of a clip, oldest first (the oldest are dropped past a few thousand).</summary>
    public IReadOnlyList<PlayRecord> PlayLog => _log;

    public void ClearPlayLog() => _log.Clear();

    /// <summary>How many times the named source started a clip, by the log.</summary>
    public int PlayCount(string sourceName)
    {
        int n = 0;
        foreach (var r in _log) if (r.Source == sourceName) n++;
        return n;
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.RemoveSame(s);

    internal void Logged(AudioSource s)
    {
        // Sized once, so a long session's sounds never grow it frame by frame.
        if (_log.Capacity < MaxLog) _log.Capacity = MaxLog;
        if (_log.Count >= MaxLog) _log.RemoveRange(0, MaxLog / 2);
        _log.Add(new PlayRecord(s.Name, s.Clip?.Name ?? "", World.Time.UnscaledElapsed, World.Time.FrameCount));
    }

    protected internal override void LateFrame(float dt, float unscaledDt)
    {
        long frame = World.Time.FrameCount;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(unscaledDt, frame);
    }
}
