namespace Knockabout.Engine;

/// <summary>
/// Game time: a time scale over the real frame time, a fixed step with an accumulator, and hit-stop.
/// Elapsed times are doubles so that a long session keeps millisecond precision.
/// </summary>
public sealed class GameTime
{
    private float _scale = 1f;

    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this many fixed steps per frame; a longer stall drops the backlog instead of spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Scale of game time: 1 normal, 0 holds physics, delayed calls, sequences and animators.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value >= 0f ? value : _scale;
    }

    /// <summary>Game seconds of this frame (the fixed step inside fixed callbacks).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, whatever the scale (UI, pause panel, adverts).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledElapsed { get; internal set; }

    /// <summary>Game time at the last fixed step boundary.</summary>
    public double FixedElapsed { get; internal set; }

    /// <summary>Fraction of a fixed step accumulated past the last step, for interpolated drawing (0..1).</summary>
    public float InterpolationAlpha { get; internal set; }

    public long FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator;
    private double _hitStopUntil;

    /// <summary>Every clock value that steers the next frames, for a replay to start from.</summary>
    public GameClock Clock => new(Elapsed, UnscaledElapsed, FixedElapsed, Accumulator, _hitStopUntil, FrameCount, _scale);

    /// <summary>Sets the clocks as they were at <see cref="Clock"/>, so a replay steps the same frames.</summary>
    public void SetClock(GameClock c)
    {
        Elapsed = c.Elapsed;
        UnscaledElapsed = c.UnscaledElapsed;
        FixedElapsed = c.FixedElapsed;
        Accumulator = c.Accumulator;
        _hitStopUntil = c.HitStopUntil;
        FrameCount = c.FrameCount;
        Scale = c.Scale;
    }

    /// <summary>Freezes game time for a moment of real time (a freeze frame on a heavy hit).</summary>
    public void HitStop(float realSeconds)
    {
        if (!(realSeconds > 0f)) return;
        _hitStopUntil = Math.Max(_hitStopUntil, UnscaledElapsed + realSeconds);
    }

    public bool InHitStop => UnscaledElapsed < _hitStopUntil;

    /// <summary>The scale actually applied this frame (0 during hit-stop).</summary>
    internal float EffectiveScale => InHitStop ? 0f : _scale;
}

/// <summary>The clock values of <see cref="GameTime"/> at one moment.</summary>
public readonly record struct GameClock(
    double Elapsed, double UnscaledElapsed, double FixedElapsed, double Accumulator, double HitStopUntil, long FrameCount, float Scale);
