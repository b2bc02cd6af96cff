namespace Knockabout.Engine.Audio;

/// <summary>Where a source is summed: the music dips under cues that ask for it; ambience and effects do not.</summary>
public enum AudioGroup
{
    Effects,
    Music,
    Ambience,
}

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
    private int _voices = 1;
    private float _pitchVariation, _volumeVariation, _duckMusic, _pan;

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

    public AudioGroup Group { get; set; }

    /// <summary>Place in the stereo field: -1 left, 0 centre (the level of a mono source in both), 1 right.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : _pan;
    }

    /// <summary>
    /// How many starts of this source may ring at once (1..8). A start beyond that fades the oldest out;
    /// with more than one, a repeat lets the last one's tail ring on.
    /// </summary>
    public int Voices
    {
        get => _voices;
        set => _voices = Math.Clamp(value, 1, 8);
    }

    /// <summary>Each start draws its pitch this fraction up or down (0..0.25), so repeats are not identical.</summary>
    public float PitchVariation
    {
        get => _pitchVariation;
        set => _pitchVariation = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.25f) : _pitchVariation;
    }

    /// <summary>Each start draws its level this fraction down from the volume (0..0.5).</summary>
    public float VolumeVariation
    {
        get => _volumeVariation;
        set => _volumeVariation = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.5f) : _volumeVariation;
    }

    /// <summary>Decibels (0..24) the music dips by while a start of this source is fresh.</summary>
    public float DuckMusic
    {
        get => _duckMusic;
        set => _duckMusic = float.IsFinite(value) ? Math.Clamp(value, 0f, 24f) : _duckMusic;
    }

    /// <summary>Pitch factor drawn for the current start (1 without <see cref="PitchVariation"/>).</summary>
    public float PlayPitch { get; private set; } = 1f;

    /// <summary>Level factor drawn for the current start (1 without <see cref="VolumeVariation"/>).</summary>
    public float PlayVolume { get; private set; } = 1f;

    /// <summary>Counts calls of <see cref="Stop"/> and deactivations: a back end cuts every ringing start, tails included.</summary>
    public int StopGeneration { get; private set; }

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

    /// <summary>Where in the clip the current start began, in seconds.</summary>
    public float StartTime { get; private set; }

    /// <summary>Counts calls of <see cref="Play"/> that (re)started the clip.</summary>
    public int PlayGeneration { get; private set; }

    /// <summary>Playing and not held by a pause of its own or the global one: a back end should be outputting it.</summary>
    public bool IsSounding => IsPlaying && Clip is not null && (IgnoreGlobalPause || !World.Audio.Paused);

    /// <summary>Volume to output: 0 when muted, else volume times the engine's master volume.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * World.Audio.MasterVolume;

    /// <summary>Plays the clip from its beginning, also when it was already playing.</summary>
    public void Play() => PlayFrom(0f);

    /// <summary>Plays the clip from <paramref name="seconds"/> in (wrapped into a looping clip, else clamped).</summary>
    public void PlayFrom(float seconds)
    {
        if (!IsLive || Clip is null) return;
        float length = Clip.Length;
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        if (seconds >= length) seconds = Loop && length > 0f ? seconds % length : 0f;
        _started = true;
        _paused = false;
        Time = StartTime = seconds;
        _startFrame = World.Time.FrameCount;
        var random = World.Audio.Variation;
        PlayPitch = _pitchVariation > 0f ? 1f + random.Range(-_pitchVariation, _pitchVariation) : 1f;
        PlayVolume = _volumeVariation > 0f ? 1f - random.Range(0f, _volumeVariation) : 1f;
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
        if (_started) StopGeneration++;
        End();
    }

    // The clip ran out: the sound itself may still be ringing out in a back end.
    private void End()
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
        float t = Time + realDt * _pitch * PlayPitch;
        if (t >= length)
        {
            if (Loop && length > 0f) t %= length;
            else { End(); return; }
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
        StopGeneration = 0;
        StartTime = 0f;
        PlayPitch = PlayVolume = 1f;
    }
}
