using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Plays the engine's audio sources through raylib. Each clip becomes a sound once; each source plays
/// through its own alias of that sound, so two sources can play one clip at their own volumes. Without
/// a sound device the game runs silent, with one line in the log.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private const int ForgetAfterFrames = 120;

    private sealed class ClipSound
    {
        public Sound Sound;
        public int Version;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public int ClipVersion;
        public int Generation;
        public bool Playing;
        public bool Paused;
        public bool Finished;
        public float Volume = -1f, Pitch = -1f;
        public long Seen;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = [];
    private readonly bool _opened;
    private long _frame;

    public AudioPlayer(DevLog log, bool enabled)
    {
        if (!enabled)
        {
            log.Write("audio: switched off; the game runs silent");
            return;
        }
        Raylib.InitAudioDevice();
        _opened = true;
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Write("audio: no audio device; the game runs silent");
    }

    public bool Ready { get; }

    /// <summary>Sounds made from clips so far.</summary>
    public int ClipCount => _clips.Count;

    /// <summary>Sources that are outputting sound after the last update.</summary>
    public int PlayingVoices { get; private set; }

    public void Update(World engine)
    {
        if (!Ready) return;
        _frame++;
        var sources = engine.Audio.Sources;
        int playing = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (!_voices.TryGetValue(src, out var v))
            {
                v = new Voice { Generation = src.PlayGeneration };
                _voices.Add(src, v);
                // A source that started before we first saw it still wants its clip.
                if (src.IsPlaying) v.Generation = -1;
            }
            v.Seen = _frame;
            if (Sync(src, v)) playing++;
        }
        PlayingVoices = playing;
        if (_frame % ForgetAfterFrames == 0) ForgetGone();
    }

    /// <summary>Brings one voice in line with its source; true while it sounds.</summary>
    private bool Sync(AudioSource src, Voice v)
    {
        var clip = src.Clip;
        if (clip is null || clip.Frames == 0)
        {
            Silence(v);
            return false;
        }
        if (v.Clip != clip || v.ClipVersion != clip.Version)
        {
            Release(v);
            v.Alias = Raylib.LoadSoundAlias(SoundOf(clip));
            v.Clip = clip;
            v.ClipVersion = clip.Version;
            v.Volume = v.Pitch = -1f;
        }

        float volume = src.EffectiveVolume, pitch = src.Pitch <= 0f ? 0.01f : src.Pitch;
        if (volume != v.Volume) { Raylib.SetSoundVolume(v.Alias, volume); v.Volume = volume; }
        if (pitch != v.Pitch) { Raylib.SetSoundPitch(v.Alias, pitch); v.Pitch = pitch; }

        bool restart = src.PlayGeneration != v.Generation;
        v.Generation = src.PlayGeneration;
        if (!src.IsPlaying && !src.IsPaused)
        {
            Silence(v);
            return false;
        }
        if (!src.IsSounding)
        {
            // Paused by itself or by the global pause: hold the place.
            if (v.Playing && !v.Paused) { Raylib.PauseSound(v.Alias); v.Paused = true; }
            if (restart) { Raylib.StopSound(v.Alias); v.Playing = false; v.Paused = false; }
            return false;
        }
        if (restart || (!v.Playing && !v.Finished))
        {
            Raylib.PlaySound(v.Alias);
            v.Playing = true;
            v.Paused = false;
            v.Finished = false;
        }
        else if (v.Finished)
        {
            // Our sound ended a moment before the source's clock did.
            return false;
        }
        else if (v.Paused)
        {
            Raylib.ResumeSound(v.Alias);
            v.Paused = false;
        }
        else if (!Raylib.IsSoundPlaying(v.Alias))
        {
            // The sound ran out: a looping source goes round again; the source itself ends a one-shot.
            if (src.Loop) Raylib.PlaySound(v.Alias);
            else { v.Playing = false; v.Finished = true; }
        }
        return v.Playing;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs) && cs.Version == clip.Version) return cs.Sound;
        if (cs is not null)
        {
            // Rebuilt clip: its voices were released by the version check before we got here.
            Raylib.UnloadSound(cs.Sound);
            _clips.Remove(clip);
        }
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip] = new ClipSound { Sound = sound, Version = clip.Version };
        return sound;
    }

    private static void Silence(Voice v)
    {
        if (v.Playing || v.Paused) Raylib.StopSound(v.Alias);
        v.Playing = false;
        v.Paused = false;
    }

    private static void Release(Voice v)
    {
        if (v.Clip is null) return;
        Silence(v);
        Raylib.UnloadSoundAlias(v.Alias);
        v.Clip = null;
    }

    private void ForgetGone()
    {
        foreach (var (src, v) in _voices)
            if (_frame - v.Seen > ForgetAfterFrames) _gone.Add(src);
        foreach (var src in _gone)
        {
            Release(_voices[src]);
            _voices.Remove(src);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        if (!_opened) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips.Values) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
