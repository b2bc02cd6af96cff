using Knockabout.Engine;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// Plays the engine's audio sources through raylib. Without a sound device the game runs silent,
/// with one line in the log.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    private readonly bool _opened;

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

    public void Update(GameEngine engine) => _ = engine;

    public void Dispose()
    {
        if (_opened && Ready) Raylib.CloseAudioDevice();
    }
}
