namespace Knockabout.Engine.Audio;

/// <summary>
/// The master bus. The game thread calls <see cref="Sync"/> once a frame to bring the voices in line
/// with the engine's sources; the audio thread (or an offline render) pulls stereo samples with
/// <see cref="Render"/>. Voices are read straight from the clips at any pitch, loop sample-exactly,
/// fade in a few milliseconds when cut or paused, and a source may let its last start ring on under a
/// new one. The sum is taken down by <see cref="HeadroomDb"/>, the music dips under cues that ask for
/// it, and a look-ahead limiter keeps every sample under <see cref="CeilingDb"/>. Rendering allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultRate = 44100;

    /// <summary>Gain of the sum before the limiter: room for several loud cues at once.</summary>
    public const float HeadroomDb = -6f;

    /// <summary>No sample leaves the bus above this level.</summary>
    public const float CeilingDb = -1f;

    /// <summary>Voices that can sound at once; a start beyond that takes the quietest.</summary>
    public const int MaxVoices = 64;

    private const int BlockFrames = 256;
    private const float FadeSeconds = 0.005f;
    private const float Sqrt2 = 1.41421356f;
    private const float DuckHoldSeconds = 0.18f;
    private const float DuckAttackSeconds = 0.012f;
    private const float DuckReleaseSeconds = 0.45f;

    private sealed class Voice
    {
        public bool Active;
        public Track? Owner;
        public float[] Data = [];
        public int Channels = 1;
        public int Frames;
        public double Position;
        public double BaseStep;
        public double Step;
        public float Gain;
        public float Target;
        public float StartVolume = 1f, StartPitch = 1f;
        public float PanLeft = 1f, PanRight = 1f;
        public bool Hold;
        public bool Releasing;
        public bool Loop;
        public AudioGroup Group;
        public long Order;
        public AudioClip? Clip;
        public int ClipVersion;
    }

    private sealed class Track
    {
        public int Generation;
        public int StopGeneration;
        public long Seen;
        public Voice? Latest;
    }

    private readonly Lock _lock = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Dictionary<AudioSource, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = [];
    private readonly float[] _effects = new float[2 * BlockFrames];
    private readonly float[] _music = new float[2 * BlockFrames];
    private readonly Limiter _limiter;
    private readonly float _headroom;
    private readonly float _fadeStep;
    private readonly float _duckAttack, _duckRelease;
    private readonly int _duckHoldFrames;
    private float _duckGain = 1f, _duckTarget = 1f;
    private int _duckHold;
    private long _frame, _order;

    public AudioMixer(int sampleRate = DefaultRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
        _limiter = new Limiter(sampleRate, CeilingDb);
        _headroom = MathF.Pow(10f, HeadroomDb / 20f);
        _fadeStep = 1f / (FadeSeconds * sampleRate);
        _duckAttack = 1f - MathF.Exp(-1f / (DuckAttackSeconds * sampleRate));
        _duckRelease = 1f - MathF.Exp(-1f / (DuckReleaseSeconds * sampleRate));
        _duckHoldFrames = (int)(DuckHoldSeconds * sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Frames by which the output trails what the voices play (the limiter's look-ahead).</summary>
    public int Latency => _limiter.Latency;

    /// <summary>Voices sounding or fading out.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_lock)
            {
                int n = 0;
                foreach (var v in _voices) if (v.Active) n++;
                return n;
            }
        }
    }

    /// <summary>The music's gain under ducking just now (1 when not dipped).</summary>
    public float MusicDuck
    {
        get { lock (_lock) return _duckGain; }
    }

    /// <summary>The limiter's gain on the last frame rendered.</summary>
    public float LimiterGain
    {
        get { lock (_lock) return _limiter.Gain; }
    }

    /// <summary>
    /// Reads every live source of <paramref name="audio"/>: starts, stops, pauses, volumes and pitches.
    /// A source no longer listed has its voices faded out.
    /// </summary>
    public void Sync(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        lock (_lock)
        {
            _frame++;
            var sources = audio.Sources;
            for (int i = 0; i < sources.Count; i++) SyncSource(sources[i], audio.Paused);
            foreach (var (src, track) in _tracks)
                if (track.Seen != _frame) _gone.Add(src);
            if (_gone.Count == 0) return;
            foreach (var src in _gone)
            {
                ReleaseAll(_tracks[src]);
                _tracks.Remove(src);
            }
            _gone.Clear();
        }
    }

    private void SyncSource(AudioSource src, bool globalPause)
    {
        if (!_tracks.TryGetValue(src, out var track))
        {
            track = new Track { Generation = src.PlayGeneration, StopGeneration = src.StopGeneration };
            _tracks.Add(src, track);
            // A source that started before we first saw it still wants its clip.
            if (src.IsPlaying || src.IsPaused) track.Generation = src.PlayGeneration - 1;
        }
        track.Seen = _frame;
        if (src.StopGeneration != track.StopGeneration)
        {
            track.StopGeneration = src.StopGeneration;
            ReleaseAll(track);
        }
        var clip = src.Clip;
        bool running = src.IsPlaying || src.IsPaused;
        if (track.Latest is { } latest && (latest.Clip != clip || latest.ClipVersion != clip?.Version))
        {
            // A new clip (or new samples) under a running source: start over where the source is.
            ReleaseAll(track);
            if (running) track.Generation = src.PlayGeneration - 1;
        }
        bool hold = src.IsPaused || (globalPause && !src.IgnoreGlobalPause);
        // Constant power across the field, unity in both channels at the centre.
        float angle = (src.Pan + 1f) * MathF.PI / 4f;
        float panLeft = src.Pan == 0f ? 1f : MathF.Cos(angle) * Sqrt2, panRight = src.Pan == 0f ? 1f : MathF.Sin(angle) * Sqrt2;
        if (src.PlayGeneration != track.Generation)
        {
            track.Generation = src.PlayGeneration;
            if (running && clip is not null && clip.Frames > 0) Start(track, src, clip, hold);
        }

        float volume = src.EffectiveVolume;
        double pitch = src.Pitch;
        foreach (var v in _voices)
        {
            if (!v.Active || v.Owner != track) continue;
            v.Hold = hold;
            v.Target = volume * v.StartVolume;
            v.Step = v.BaseStep * pitch * v.StartPitch;
            v.Loop = src.Loop && v == track.Latest;
            v.PanLeft = panLeft;
            v.PanRight = panRight;
        }
    }

    private void Start(Track track, AudioSource src, AudioClip clip, bool hold)
    {
        // Keep at most Voices starts of this source: the oldest fade out.
        int count = 0;
        foreach (var v in _voices) if (v.Active && v.Owner == track && !v.Releasing) count++;
        while (count >= src.Voices)
        {
            Voice? oldest = null;
            foreach (var v in _voices)
                if (v.Active && v.Owner == track && !v.Releasing && (oldest is null || v.Order < oldest.Order)) oldest = v;
            if (oldest is null) break;
            oldest.Releasing = true;
            count--;
        }

        var voice = FreeVoice();
        voice.Active = true;
        voice.Owner = track;
        voice.Clip = clip;
        voice.ClipVersion = clip.Version;
        voice.Data = clip.Samples;
        voice.Channels = clip.Channels;
        voice.Frames = clip.Frames;
        voice.Position = Math.Clamp(src.StartTime * (double)clip.SampleRate, 0, clip.Frames - 1);
        voice.BaseStep = clip.SampleRate / (double)SampleRate;
        voice.StartVolume = src.PlayVolume;
        voice.StartPitch = src.PlayPitch;
        voice.Step = voice.BaseStep * src.Pitch * src.PlayPitch;
        voice.Target = src.EffectiveVolume * src.PlayVolume;
        // From the top the clip's own attack applies; from the middle a short fade keeps it from clicking.
        voice.Gain = voice.Position == 0 && !hold ? voice.Target : 0f;
        voice.Hold = hold;
        voice.Releasing = false;
        voice.Loop = src.Loop;
        voice.Group = src.Group;
        voice.Order = ++_order;
        track.Latest = voice;

        if (src.DuckMusic > 0f && voice.Target > 0f)
        {
            float dip = MathF.Pow(10f, -src.DuckMusic / 20f);
            if (_duckHold <= 0 || dip < _duckTarget) _duckTarget = dip;
            _duckHold = _duckHoldFrames;
        }
    }

    private Voice FreeVoice()
    {
        Voice? best = null;
        foreach (var v in _voices)
        {
            if (!v.Active) return v;
            // Every voice busy: take the one that will be missed least.
            if (best is null || Rank(v) < Rank(best)) best = v;
        }
        return best!;

        static float Rank(Voice v) => (v.Releasing ? 0f : 1f) + (v.Group == AudioGroup.Effects ? 0f : 2f) + MathF.Min(1f, v.Gain) * 0.5f;
    }

    private void ReleaseAll(Track track)
    {
        foreach (var v in _voices)
            if (v.Active && v.Owner == track) v.Releasing = true;
        track.Latest = null;
    }

    /// <summary>Fills interleaved stereo frames with the mix. Safe to call from the audio thread.</summary>
    public void Render(Span<float> stereo)
    {
        lock (_lock)
        {
            int frames = stereo.Length / 2;
            for (int at = 0; at < frames; at += BlockFrames)
            {
                int n = Math.Min(BlockFrames, frames - at);
                var fx = _effects.AsSpan(0, 2 * n);
                var music = _music.AsSpan(0, 2 * n);
                fx.Clear();
                music.Clear();
                foreach (var v in _voices)
                    if (v.Active) Play(v, v.Group == AudioGroup.Music ? music : fx, n);

                var output = stereo.Slice(2 * at, 2 * n);
                for (int i = 0; i < n; i++)
                {
                    if (_duckHold > 0 && --_duckHold == 0) _duckTarget = 1f;
                    float k = _duckTarget < _duckGain ? _duckAttack : _duckRelease;
                    _duckGain += (_duckTarget - _duckGain) * k;
                    output[2 * i] = (fx[2 * i] + music[2 * i] * _duckGain) * _headroom;
                    output[2 * i + 1] = (fx[2 * i + 1] + music[2 * i + 1] * _duckGain) * _headroom;
                }
                _limiter.Process(output);
            }
        }
    }

    private void Play(Voice v, Span<float> into, int frames)
    {
        var data = v.Data;
        int length = v.Frames, channels = v.Channels;
        for (int i = 0; i < frames; i++)
        {
            float target = v.Hold || v.Releasing ? 0f : v.Target;
            if (v.Gain != target)
                v.Gain = v.Gain < target ? MathF.Min(target, v.Gain + _fadeStep) : MathF.Max(target, v.Gain - _fadeStep);
            if (v.Gain == 0f)
            {
                if (v.Releasing) { Finish(v); return; }
                if (v.Hold) return;
            }

            if (channels == 1)
            {
                float s = Read(data, v.Position, length, 1, 0, v.Loop) * v.Gain;
                into[2 * i] += s * v.PanLeft;
                into[2 * i + 1] += s * v.PanRight;
            }
            else
            {
                into[2 * i] += Read(data, v.Position, length, channels, 0, v.Loop) * v.Gain * v.PanLeft;
                into[2 * i + 1] += Read(data, v.Position, length, channels, 1, v.Loop) * v.Gain * v.PanRight;
            }

            v.Position += v.Step;
            if (v.Position >= length)
            {
                if (v.Loop) v.Position -= length * Math.Floor(v.Position / length);
                else { Finish(v); return; }
            }
        }
    }

    private static void Finish(Voice v)
    {
        v.Active = false;
        v.Owner = null;
        v.Clip = null;
        v.Data = [];
    }

    // Four-point cubic (Hermite) between frames; a loop reads across its seam, a one-shot reads silence past its ends.
    private static float Read(float[] data, double position, int length, int channels, int channel, bool loop)
    {
        int i = (int)position;
        float t = (float)(position - i);
        if (t == 0f) return data[i * channels + channel];
        float xm1 = At(i - 1), x0 = At(i), x1 = At(i + 1), x2 = At(i + 2);
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;

        float At(int k)
        {
            if ((uint)k >= (uint)length)
            {
                if (!loop) return 0f;
                k = (k % length + length) % length;
            }
            return data[k * channels + channel];
        }
    }
}
