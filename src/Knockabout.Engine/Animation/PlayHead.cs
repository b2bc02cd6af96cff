namespace Knockabout.Engine.Animation;

/// <summary>
/// Where a clip is: seconds into the current pass and the number of passes done. Moving it queues
/// every event it passes, once per pass, however long the step.
/// </summary>
internal struct PlayHead
{
    /// <summary>A degenerate step (a tiny looping clip, a huge frame) stops firing after this many passes.</summary>
    private const int MaxPassesPerStep = 256;

    public float Time;
    public int Loops;

    /// <summary>Passes done plus the fraction of the current one; a clip that does not loop stops at 1.</summary>
    public readonly float Normalized(Clip clip) => Loops + Time / clip.Length;

    /// <summary>Puts the head at a normalised time; whole passes count as done for a looping clip.</summary>
    public static PlayHead At(Clip? clip, float normalizedTime)
    {
        if (clip is null || !float.IsFinite(normalizedTime)) return default;
        if (!clip.Loop) return new PlayHead { Time = MathX.Clamp01(normalizedTime) * clip.Length };
        float whole = MathF.Floor(normalizedTime);
        return new PlayHead { Loops = (int)Math.Clamp(whole, int.MinValue / 2, int.MaxValue / 2), Time = (normalizedTime - whole) * clip.Length };
    }

    /// <summary>Moves by <paramref name="delta"/> seconds of clip time (negative plays backwards).</summary>
    public void Advance(Clip clip, float delta, Component source, AnimationSystem system)
    {
        if (delta > 0f) Forward(clip, delta, source, system);
        else if (delta < 0f) Backward(clip, -delta, source, system);
    }

    private void Forward(Clip clip, float delta, Component source, AnimationSystem system)
    {
        float len = clip.Length;
        if (!clip.Loop)
        {
            if (Time >= len) return;
            float end = Time + delta;
            bool done = end >= len;
            QueueUp(clip, Time, done ? len : end, done, source, system);
            Time = done ? len : end;
            return;
        }
        float left = delta;
        for (int pass = 0; left > 0f; pass++)
        {
            if (pass >= MaxPassesPerStep)
            {
                Time = left % len;
                break;
            }
            float end = Time + left;
            if (end < len)
            {
                QueueUp(clip, Time, end, false, source, system);
                Time = end;
                break;
            }
            // The pass ends inside this step: its events up to and including the end, then a new pass.
            QueueUp(clip, Time, len, true, source, system);
            left -= len - Time;
            Time = 0f;
            Loops++;
        }
    }

    private void Backward(Clip clip, float delta, Component source, AnimationSystem system)
    {
        float len = clip.Length;
        if (!clip.Loop)
        {
            if (Time <= 0f) return;
            float end = Time - delta;
            bool done = end <= 0f;
            QueueDown(clip, done ? 0f : end, Time, done, source, system);
            Time = done ? 0f : end;
            return;
        }
        float left = delta;
        for (int pass = 0; left > 0f; pass++)
        {
            if (pass >= MaxPassesPerStep)
            {
                Time = len - left % len;
                break;
            }
            float end = Time - left;
            if (end > 0f)
            {
                QueueDown(clip, end, Time, false, source, system);
                Time = end;
                break;
            }
            QueueDown(clip, 0f, Time, true, source, system);
            left -= Time;
            Time = len;
            Loops--;
        }
    }

    // Events at from <= t < to (and t == to when the pass ends there), in time order.
    private static void QueueUp(Clip clip, float from, float to, bool includeEnd, Component source, AnimationSystem system)
    {
        var events = clip.EventArray;
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            if (t < from) continue;
            if (t > to || (t == to && !includeEnd)) break;
            system.Queue(source, events[i]);
        }
    }

    // Events at from < t <= to (and t == from when the pass ends there), latest first.
    private static void QueueDown(Clip clip, float from, float to, bool includeStart, Component source, AnimationSystem system)
    {
        var events = clip.EventArray;
        for (int i = events.Length - 1; i >= 0; i--)
        {
            float t = events[i].Time;
            if (t > to) continue;
            if (t < from || (t == from && !includeStart)) break;
            system.Queue(source, events[i]);
        }
    }
}
