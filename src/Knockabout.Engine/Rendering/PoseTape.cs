namespace Knockabout.Engine.Rendering;

/// <summary>
/// A ring of the last drawn frames (<see cref="PoseFrame"/>), stamped on a replay clock, for showing
/// the last seconds again. Frames are made as the ring first fills and reused after that.
/// </summary>
public sealed class PoseTape
{
    private readonly PoseFrame?[] _frames;
    private int _start, _count;

    /// <param name="capacity">Frames kept; the oldest goes when a new one comes.</param>
    /// <param name="minGap">Least time between kept frames: while the newest stands closer than this to the one before it, the next frame replaces it.</param>
    public PoseTape(int capacity, double minGap)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        _frames = new PoseFrame?[capacity];
        MinGap = minGap;
    }

    public double MinGap { get; }

    public int Capacity => _frames.Length;

    public int Count => _count;

    public double OldestStamp => _count == 0 ? double.NaN : At(0).Stamp;

    public double NewestStamp => _count == 0 ? double.NaN : At(_count - 1).Stamp;

    /// <summary>Frame <paramref name="i"/>, oldest first.</summary>
    public PoseFrame At(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return _frames[(_start + i) % _frames.Length]!;
    }

    /// <summary>
    /// Makes every frame of the ring at once, each with room for what <paramref name="world"/> draws
    /// now and half as much again, and for <paramref name="minParticles"/> particles (they come in
    /// bursts), so recording later allocates nothing.
    /// For a scene load; frames already made are kept.
    /// </summary>
    public void Reserve(World world, int minParticles)
    {
        ArgumentNullException.ThrowIfNull(world);
        var probe = new PoseFrame();
        probe.Capture(world);
        int solids = probe.Solids.Length * 3 / 2, figures = probe.Figures.Length * 3 / 2, sprites = probe.Sprites.Length * 3 / 2;
        int emitters = Math.Max(16, probe.Emitters.Length * 2), particles = Math.Max(minParticles, probe.ParticleCount * 2);
        for (int i = 0; i < _frames.Length; i++) _frames[i] ??= new PoseFrame(solids, figures, sprites, emitters, particles);
    }

    /// <summary>Takes what the world draws now, stamped <paramref name="stamp"/> (no earlier than the newest).</summary>
    public void Record(World world, double stamp)
    {
        ArgumentNullException.ThrowIfNull(world);
        PoseFrame frame;
        // The newest frame is taken again until it stands MinGap past the one before it; a clock
        // that stood still (a pause) takes it again too, so the ring always spans its time.
        if (_count > 0 && stamp <= NewestStamp) frame = At(_count - 1);
        else if (_count > 1 && NewestStamp - At(_count - 2).Stamp < MinGap) frame = At(_count - 1);
        else if (_count == _frames.Length)
        {
            frame = _frames[_start]!;
            _start = (_start + 1) % _frames.Length;
        }
        else
        {
            int i = (_start + _count) % _frames.Length;
            frame = _frames[i] ??= new PoseFrame();
            _count++;
        }
        frame.Capture(world);
        frame.Stamp = stamp;
        frame.GameTime = world.Time.Elapsed;
    }

    /// <summary>The pose at <paramref name="stamp"/>, blended between the frames either side; false on an empty tape.</summary>
    public bool Sample(double stamp, PoseFrame into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_count == 0) return false;
        if (stamp <= OldestStamp || _count == 1)
        {
            into.CopyFrom(At(0));
            return true;
        }
        if (stamp >= NewestStamp)
        {
            into.CopyFrom(At(_count - 1));
            return true;
        }
        // The last frame at or before the stamp.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (At(mid).Stamp <= stamp) lo = mid;
            else hi = mid;
        }
        var a = At(lo);
        var b = At(hi);
        double span = b.Stamp - a.Stamp;
        into.Blend(a, b, span > 0 ? (float)((stamp - a.Stamp) / span) : 0f);
        return true;
    }

    /// <summary>Forgets every frame (a new scene: nothing of the old one is drawn or kept alive).</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++) At(i).Clear();
        _start = _count = 0;
    }
}
