using Knockabout.Engine.Hosting;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Knockabout.Game.Net;

namespace Knockabout.Game.Match;

/// <summary>
/// Sits in the frame loop between the host and the fight: after every frame it lets the fight's
/// <see cref="KnockOutReplay"/> keep what was drawn, and while that replay plays it holds the fight:
/// the host only reads the devices and draws, no frame of the fight runs, and nothing of the match
/// input (live, from a file or from the network) is made or used. So a knock-out's replay, shown or
/// skipped at any moment, never changes the fight. Online matches run their own loop without it.
/// </summary>
public sealed class KnockOutDirector(GameHost host)
{
    // Three seconds at up to 60 frames a second, and a few to spare for uneven frames.
    private const int TapeFrames = 190;
    private const double TapeGap = 1.0 / 60.0 - 1e-4;

    private readonly PoseTape _tape = new(TapeFrames, TapeGap);
    private readonly PoseFrame _shown = new(256, 16, 192, 64, ParticleRoom);

    // Room for the most particles a round shows at once (the winner's confetti is about 530).
    private const int ParticleRoom = 640;
    private readonly MatchFeed _feed = MatchFeed.Of(host.World);
    private KnockOutReplay? _replay;

    /// <summary>True while a knock-out's replay is on the screen and the fight is held.</summary>
    public bool Showing => Current() is { Showing: true };

    /// <summary>
    /// True once the ring of recorded frames has made all its frames (it allocates while it first
    /// fills, never after), or when no fight scene records.
    /// </summary>
    public bool TapeFilled => Current() is null || _tape.Count == _tape.Capacity;

    /// <summary>The replay of the fight scene now loaded, if any.</summary>
    public KnockOutReplay? Replay => Current();

    /// <summary>
    /// While a replay plays: reads the devices, draws it and moves it on by <paramref name="measured"/>
    /// real seconds, and returns true (the caller runs no frame). Otherwise false.
    /// </summary>
    public bool Hold(float measured)
    {
        if (Current() is not { Showing: true } replay) return false;
        host.PresentOnly();
        replay.Step(measured);
        return true;
    }

    /// <summary>After each turn of the frame loop; <paramref name="allowed"/> false lets a knock-out go by unreplayed.</summary>
    public void AfterFrame(bool allowed = true) =>
        // Online both machines run the same frames in step: one holding its fight would hold the other's.
        Current()?.AfterFrame(allowed && _feed.OnlineSide == 0);

    private KnockOutReplay? Current()
    {
        if (_replay is { IsDestroyed: false }) return _replay;
        if (_replay is not null)
        {
            // The round's scene is gone: nothing of it is kept or drawn.
            _replay = null;
            _tape.Clear();
            _shown.Clear();
            host.World.Rendering.Playback = null;
        }
        if (host.World.CurrentScene != SceneIndex.Fight) return null;
        _replay = host.World.FindObjectOfType<KnockOutReplay>();
        if (_replay is null) return null;
        // Made with the first fight's scene, so the frames of a round never allocate.
        _tape.Reserve(host.World, ParticleRoom);
        (_replay.Tape, _replay.Shown) = (_tape, _shown);
        return _replay;
    }
}
