using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Plays the engine's audio through one raylib stream that the game's own bus fills from the audio
/// thread: every source is a voice of the <see cref="AudioMixer"/>, so loops are sample-exact and the
/// sum has headroom and a limiter. Without a sound device the game runs silent, with one line in the log.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    // About 23 ms a buffer: short enough for a punch to land with its sound, long enough not to starve.
    private const int StreamFrames = 1024;

    // raylib's centre pan scales a stream by 0.6875 per channel; undone so the bus's levels are what leaves.
    private const float CentrePanGain = 0.6875f;

    // The audio thread reaches the bus through here; there is one player per process.
    private static AudioMixer? _current;

    private readonly AudioMixer _mixer = new();
    private readonly bool _opened;
    private AudioStream _stream;

    /// <summary>Opens the device; it touches no window, so it may run on another thread while the window opens.</summary>
    public AudioPlayer(bool enabled)
    {
        if (!enabled)
        {
            Note = "audio: switched off; the game runs silent";
            return;
        }
        Raylib.InitAudioDevice();
        _opened = true;
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Note = "audio: no audio device; the game runs silent";
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, 2);
        _current = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.SetAudioStreamVolume(_stream, 1f / CentrePanGain);
        Raylib.PlayAudioStream(_stream);
    }

    public bool Ready { get; }

    /// <summary>The line for the developer log about how the device opened, if any.</summary>
    public string? Note { get; }

    /// <summary>Voices sounding or fading out after the last update.</summary>
    public int PlayingVoices { get; private set; }

    public void Update(World engine)
    {
        if (!Ready) return;
        _mixer.Sync(engine.Audio);
        PlayingVoices = _mixer.ActiveVoices;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        if (_current is { } mixer) mixer.Render(output);
        else output.Clear();
    }

    public void Dispose()
    {
        if (!_opened) return;
        if (Ready)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _current = null;
            Raylib.CloseAudioDevice();
        }
    }
}
