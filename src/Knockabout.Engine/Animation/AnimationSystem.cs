namespace Knockabout.Engine.Animation;

/// <summary>
/// Steps every live animator and clip player on game time, then delivers the clip events they passed,
/// in order, once the poses of the frame are written.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    // Sized for a busy scene: animators come and go with the effects all through a round.
    private readonly List<Animator?> _animators = new(512);
    private readonly List<ClipPlayer?> _players = new(512);
    private readonly List<(Component Source, ClipEvent Event)> _events = new(256);
    private int _holes;

    public AnimationSystem(World engine) : base(engine) { }

    /// <summary>Animators that are live now.</summary>
    public int AnimatorCount => Count(_animators);

    /// <summary>Clip players that are live now.</summary>
    public int ClipPlayerCount => Count(_players);

    internal void Add(Animator a)
    {
        a.Slot = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if ((uint)a.Slot < (uint)_animators.Count && ReferenceEquals(_animators[a.Slot], a))
        {
            _animators[a.Slot] = null;
            _holes++;
        }
        a.Slot = -1;
    }

    internal void Add(ClipPlayer p)
    {
        p.Slot = _players.Count;
        _players.Add(p);
    }

    internal void Remove(ClipPlayer p)
    {
        if ((uint)p.Slot < (uint)_players.Count && ReferenceEquals(_players[p.Slot], p))
        {
            _players[p.Slot] = null;
            _holes++;
        }
        p.Slot = -1;
    }

    internal void Queue(Component source, ClipEvent e) => _events.Add((source, e));

    protected internal override void Animate(float dt)
    {
        if (_holes > 0) Compact();
        // Objects switched on by a track in this pass join next frame; ones switched off leave a hole.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is null || !a.IsLive) continue;
            try { a.Step(dt, this); }
            catch (Exception e) { World.ReportException(a, e); }
        }
        n = _players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            if (p is null || !p.IsLive) continue;
            try { p.Step(dt, this); }
            catch (Exception e) { World.ReportException(p, e); }
        }
        Dispatch();
    }

    protected internal override void BeforeSceneUnload() => _events.Clear();

    private void Dispatch()
    {
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var (source, e) = _events[i];
                // An earlier event may have switched this one's animator off (or destroyed it).
                if (!source.IsLive) continue;
                NamedCalls.Send(source.SceneObject, e.Operation, e.Arg, requireReceiver: true);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null) continue;
            a.Slot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        w = 0;
        for (int r = 0; r < _players.Count; r++)
        {
            var p = _players[r];
            if (p is null) continue;
            p.Slot = w;
            _players[w++] = p;
        }
        _players.RemoveRange(w, _players.Count - w);
        _holes = 0;
    }

    private static int Count<T>(List<T?> list) where T : class
    {
        int n = 0;
        foreach (var x in list) if (x is not null) n++;
        return n;
    }
}
