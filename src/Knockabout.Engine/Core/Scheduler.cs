namespace Knockabout.Engine;

/// <summary>What a timed sequence waits for. A struct, so a yield does not allocate.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, RealSeconds, Sequence }

    internal readonly Kind What;
    internal readonly float Amount;
    internal readonly Sequence? Other;

    private Wait(Kind what, float amount, Sequence? other)
    {
        What = what;
        Amount = amount;
        Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(Kind.NextFrame, 0f, null);

    /// <summary>Resume after that many seconds of game time (held while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>Resume after that many seconds of real time (for menus and adverts).</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds, null);

    /// <summary>Resume once another sequence has ended.</summary>
    public static Wait For(Sequence other) => new(Kind.Sequence, 0f, other);
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Sequence
{
    /// <summary>A handle not yet running, made ahead (while a scene loads) for a later start to fill.</summary>
    public Sequence() { }

    internal Behaviour? Owner;
    internal IEnumerator<Wait>? Routine;
    internal double ResumeAt;
    internal bool RealTime;
    internal long ResumeFrame;
    internal Sequence? WaitingFor;
    internal bool Stepping;
    internal bool Listed;

    public bool IsRunning { get; internal set; }

    /// <summary>Ends the sequence; safe from inside it and from other sequences.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!Stepping) DisposeRoutine();
    }

    internal void DisposeRoutine()
    {
        var r = Routine;
        Routine = null;
        Owner = null;
        WaitingFor = null;
        r?.Dispose();
    }
}

/// <summary>Delayed calls and timed sequences, stepped once per frame after the per-frame updates.</summary>
public sealed class Scheduler
{
    private struct DelayedCall
    {
        public Behaviour? Owner;
        public Action? Method;
        public double Due;
        public long Order;
    }

    private readonly World _engine;
    // Sized ahead, so that a busy round does not grow them.
    private readonly List<DelayedCall> _calls = new(256);
    private readonly List<int> _due = new(256);
    private readonly List<Sequence> _sequences = new(128);
    private long _order;

    internal Scheduler(World engine) => _engine = engine;

    public int PendingCalls
    {
        get
        {
            int n = 0;
            foreach (var c in _calls) if (c.Method is not null) n++;
            return n;
        }
    }

    public int RunningSequences
    {
        get
        {
            int n = 0;
            foreach (var s in _sequences) if (s.IsRunning) n++;
            return n;
        }
    }

    internal void Invoke(Behaviour owner, Action method, float delay)
    {
        if (owner.IsDestroyed) return;
        if (!float.IsFinite(delay) || delay < 0f) delay = 0f;
        _calls.Add(new DelayedCall { Owner = owner, Method = method, Due = _engine.Time.Elapsed + delay, Order = _order++ });
    }

    internal bool IsInvoking(Behaviour owner, Action? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Method is not null && (method is null || c.Method.Equals(method))) return true;
        return false;
    }

    internal void CancelInvokes(Behaviour owner, Action? method)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if (c.Owner == owner && c.Method is not null && (method is null || c.Method.Equals(method)))
            {
                c.Method = null;
                c.Owner = null;
            }
        }
    }

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine, Sequence? reuse)
    {
        var seq = reuse is { IsRunning: false, Stepping: false } ended ? ended : new Sequence();
        seq.Owner = owner;
        seq.Routine = routine;
        seq.IsRunning = true;
        seq.ResumeAt = 0;
        seq.RealTime = false;
        seq.ResumeFrame = 0;
        seq.WaitingFor = null;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // Mirrors the rule that an inactive object runs no sequences.
            seq.IsRunning = false;
            seq.DisposeRoutine();
            return seq;
        }
        // A reused handle may still be listed (it ended this frame); it is listed once.
        if (!seq.Listed)
        {
            seq.Listed = true;
            _sequences.Add(seq);
        }
        Step(seq);
        return seq;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _sequences)
            if (s.Owner == owner) s.Stop();
    }

    /// <summary>Ends the sequences and delayed calls of a destroyed behaviour; only sequences when deactivated.</summary>
    internal void Forget(Behaviour owner, bool destroyed)
    {
        StopAll(owner);
        if (destroyed) CancelInvokes(owner, null);
    }

    /// <summary>Runs the delayed calls and sequence steps that have come due.</summary>
    internal void Tick()
    {
        double now = _engine.Time.Elapsed;
        RunDueCalls(now);
        RunDueSequences(now);
    }

    private void RunDueCalls(double now)
    {
        _due.Clear();
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
            if (_calls[i].Method is not null && _calls[i].Due <= now) _due.Add(i);

        // Calls due in the same frame run in the order of their due times, then of scheduling.
        for (int i = 1; i < _due.Count; i++)
        {
            int key = _due[i];
            int j = i - 1;
            while (j >= 0 && Later(_calls[_due[j]], _calls[key])) { _due[j + 1] = _due[j]; j--; }
            _due[j + 1] = key;
        }

        foreach (int index in _due)
        {
            var call = _calls[index];
            if (call.Method is null) continue; // cancelled by an earlier call this frame
            _calls[index] = default;
            if (call.Owner is null || call.Owner.IsDestroyed) continue;
            try { call.Method(); }
            catch (Exception e) { _engine.ReportException(call.Owner, e); }
        }

        _calls.RemoveAll(static c => c.Method is null);
    }

    private static bool Later(in DelayedCall a, in DelayedCall b) => a.Due > b.Due || (a.Due == b.Due && a.Order > b.Order);

    private void RunDueSequences(double now)
    {
        long frame = _engine.Time.FrameCount;
        double real = _engine.Time.UnscaledElapsed;
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning || frame < s.ResumeFrame) continue;
            if (s.WaitingFor is not null)
            {
                if (s.WaitingFor.IsRunning) continue;
            }
            else if ((s.RealTime ? real : now) < s.ResumeAt) continue;
            Step(s);
        }
        bool any = false;
        foreach (var s in _sequences) if (!s.IsRunning) { any = true; break; }
        if (any) _sequences.RemoveAll(static s =>
        {
            if (s.IsRunning) return false;
            s.Listed = false;
            return true;
        });
    }

    private void Step(Sequence s)
    {
        var owner = s.Owner;
        if (owner is null || owner.IsDestroyed || s.Routine is null) { s.IsRunning = false; s.DisposeRoutine(); return; }
        bool more;
        s.Stepping = true;
        try { more = s.Routine.MoveNext(); }
        catch (Exception e) { more = false; _engine.ReportException(owner, e); }
        finally { s.Stepping = false; }

        if (!more || !s.IsRunning)
        {
            s.IsRunning = false;
            s.DisposeRoutine();
            return;
        }

        var w = s.Routine.Current;
        s.WaitingFor = null;
        s.RealTime = false;
        // Whatever the wait, the next step is in a later frame.
        s.ResumeFrame = _engine.Time.FrameCount + 1;
        switch (w.What)
        {
            case Wait.Kind.Seconds:
                s.ResumeAt = _engine.Time.Elapsed + (float.IsFinite(w.Amount) ? w.Amount : 0f);
                break;
            case Wait.Kind.RealSeconds:
                s.RealTime = true;
                s.ResumeAt = _engine.Time.UnscaledElapsed + (float.IsFinite(w.Amount) ? w.Amount : 0f);
                break;
            case Wait.Kind.Sequence:
                s.WaitingFor = w.Other;
                s.ResumeAt = 0;
                break;
            default:
                s.ResumeAt = 0;
                break;
        }
    }

    internal void Clear()
    {
        foreach (var s in _sequences)
        {
            s.Stop();
            s.Listed = false;
        }
        _sequences.Clear();
        _calls.Clear();
    }
}
