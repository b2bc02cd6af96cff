namespace Knockabout.Engine.Audio;

/// <summary>
/// Plays one clip at a time. Playback runs on real time at the source's pitch and ends after the
/// clip unless it loops; a muted source keeps playing silently. While the engine's audio is paused
/// globally, sources hold their place. A source whose object goes inactive stops.
/// <para>
/// Read side for a back end: <see cref="Clip"/>, <see cref="EffectiveVolume"/>, <see cref="Pitch"/>,
/// <see cref="Loop"/>, <see cref="IsSounding"/> and <see cref="Time"/>; whenever
/// <see cref="PlayGeneration"/> differs from the last one seen, start the clip again from <see cref="Time"/>.
/// </para>
/// </summary>
public sealed class AudioSource : Component, IVolumeTarget
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _started;
    private bool _paused;
    private long _startFrame = -1;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? MathX.Clamp01(value) : _volume;
    }

    /// <summary>Playback speed (and so pitch): 1 plays as recorded, 2 an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) && value >= 0f ? value : _pitch;
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts playing whenever the source becomes live (its object active).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing through the engine's global audio pause.</summary>
    public bool IgnoreGlobalPause { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends or the source is stopped; false while paused.</summary>
    public bool IsPlaying => _started && !_paused;

    /// <summary>Paused by <see cref="Pause"/>, waiting for <see cref="UnPause"/>.</summary>
    public bool IsPaused => _started && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Counts calls of <see cref="Play"/> that (re)started the clip.</summary>
    public int PlayGeneration { get; private set; }

    /// <summary>Playing and not held by a pause of its own or the global one: a back end should be outputting it.</summary>
    public bool IsSounding => IsPlaying && Clip is not null && (IgnoreGlobalPause || !World.Audio.Paused);

    /// <summary>Volume to output: 0 when muted, else volume times the engine's master volume.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * World.Audio.MasterVolume;

    /// <summary>Plays the clip from its beginning, also when it was already playing.</summary>
    public void Play()
    {
        if (!IsLive || Clip is null) return;
        _started = true;
        _paused = false;
        Time = 0f;
        _startFrame = World.Time.FrameCount;
        PlayGeneration++;
        World.Audio.Logged(this);
    }

    public void Pause()
    {
        if (_started) _paused = true;
    }

    public void UnPause()
    {
        if (_started) _paused = false;
    }

    public void Stop()
    {
        _started = false;
        _paused = false;
        Time = 0f;
    }

    internal void Advance(float realDt, long frame)
    {
        if (!_started || _paused || frame == _startFrame) return;
        var clip = Clip;
        if (clip is null) { Stop(); return; }
        if (!IgnoreGlobalPause && World.Audio.Paused) return;
        float length = clip.Length;
        float t = Time + realDt * _pitch;
        if (t >= length)
        {
            if (Loop && length > 0f) t %= length;
            else { Stop(); return; }
        }
        Time = t;
    }

    protected internal override void OnBecameLive()
    {
        World.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnBecameDormant()
    {
        Stop();
        World.Audio.Unregister(this);
    }

    internal override void ResetRuntime()
    {
        _started = false;
        _paused = false;
        _startFrame = -1;
        Time = 0f;
        PlayGeneration = 0;
    }
}
