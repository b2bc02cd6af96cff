/*
 * Tests game time, fixed steps, delayed calls and sequences through one probe behaviour that logs
 * what runs. Make builds a host with that probe, a test schedules work on it and drives frames,
 * and the order of the log tells which work ran and when. Delayed calls, sequence waits and fixed
 * steps run on scaled game time, so a scale of 0 holds them, while unscaled time goes on.
 */
namespace Knockabout.Engine.Tests.Core;

public class TimeAndSchedulerTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Log = [];
        public int FixedSteps;
        public Sequence? Handle;

        protected override void FixedUpdate() => FixedSteps++;
        public void Ping() => Log.Add($"ping@{Time.Elapsed:F2}");
        public void Pong() => Log.Add("pong");

        public IEnumerator<Wait> Steps(float wait)
        {
            Log.Add("step1");
            yield return Wait.Seconds(wait);
            Log.Add("step2");
            yield return Wait.NextFrame;
            Log.Add("step3");
        }

        public IEnumerator<Wait> Forever(string tag)
        {
            while (true)
            {
                Log.Add(tag);
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> StopsItself()
        {
            Log.Add("before");
            yield return Wait.NextFrame;
            // Handle is set by the test once StartSequence has returned. That is in time, because
            // this line runs only after the first wait. Stopping does not cut the current step
            // short: "stopped" is still logged, but the sequence is not resumed, so "after" never
            // appears.
            StopSequence(Handle);
            Log.Add("stopped");
            yield return Wait.NextFrame;
            Log.Add("after");
        }

        public IEnumerator<Wait> StartsAnother()
        {
            Log.Add("outer");
            // The inner sequence logs "step1" inside this call, before the outer one begins to
            // wait for it.
            var inner = StartSequence(Steps(0.1f));
            yield return Wait.For(inner);
            Log.Add("outer done");
        }
    }

    /// <summary>
    /// The caller owns the host and must dispose it, hence the using line at the head of the tests.
    /// </summary>
    private static (GameHost Host, Probe Probe) Make()
    {
        Probe p = null!;
        var host = TestWorld.Host(e => p = e.CreateObject("probe").AddComponent<Probe>());
        return (host, p);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_delayed_calls_sequences_and_fixed_steps()
    {
        var (host, p) = Make();
        using var _ = host;
        p.Invoke(p.Ping, 0.5f);
        p.StartSequence(p.Steps(0.5f));
        host.World.Time.Scale = 0f;
        host.RunFor(2f);
        // The single entry comes from the start call itself; the 2 seconds of frames add nothing.
        Assert.Equal(["step1"], p.Log);
        Assert.Equal(0, p.FixedSteps);
        Assert.Equal(0.0, host.World.Time.Elapsed);

        host.World.Time.Scale = 1f;
        host.RunFor(0.6f);
        // The part after '@' is cut off because the exact frame time does not matter here. Ping
        // and step2 are both due at 0.5 s, and the delayed call comes first.
        Assert.Equal(["step1", "ping", "step2", "step3"], p.Log.Select(l => l.Split('@')[0]));
        // 0.6 s holds 30 steps of 0.02 s, with one either way for rounding.
        Assert.InRange(p.FixedSteps, 29, 31);
    }

    [Fact]
    public void A_sequence_runs_its_first_step_inside_the_start_call()
    {
        var (host, p) = Make();
        using var _ = host;
        var seq = p.StartSequence(p.Steps(1f));
        Assert.Equal(["step1"], p.Log);
        Assert.True(seq.IsRunning);
    }

    [Fact]
    public void Stopping_one_sequence_leaves_the_others_and_stop_all_ends_every_one()
    {
        var (host, p) = Make();
        using var _ = host;
        var a = p.StartSequence(p.Forever("a"));
        p.StartSequence(p.Forever("b"));
        host.RunFrame(1 / 60f);
        p.StopSequence(a);
        host.RunFrame(1 / 60f);
        // The first pair comes from the two start calls, the second from the first frame, and the
        // last "b" from the frame after "a" was stopped.
        Assert.Equal(["a", "b", "a", "b", "b"], p.Log);

        p.StopAllSequences();
        host.RunFrames(3);
        Assert.Equal(5, p.Log.Count);
        Assert.Equal(0, host.World.Scheduler.RunningSequences);
    }

    [Fact]
    public void A_sequence_may_stop_itself_and_start_and_wait_for_another()
    {
        var (host, p) = Make();
        using var _ = host;
        p.Handle = p.StartSequence(p.StopsItself());
        host.RunFrames(3);
        Assert.Equal(["before", "stopped"], p.Log);

        p.Log.Clear();
        p.StartSequence(p.StartsAnother());
        host.RunFor(0.5f);
        // The outer sequence resumes only when the inner one has run out: 0.1 s of waiting and one
        // more frame, well inside the 0.5 s.
        Assert.Equal(["outer", "step1", "step2", "step3", "outer done"], p.Log);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_but_keeps_its_delayed_calls()
    {
        var (host, p) = Make();
        using var _ = host;
        var seq = p.StartSequence(p.Forever("x"));
        p.Invoke(p.Pong, 0.1f);
        p.SceneObject.SetActive(false);
        // The sequence ends inside SetActive, not at the next frame, so "x" is logged only by the
        // start call.
        Assert.False(seq.IsRunning);
        host.RunFor(0.2f);
        Assert.Equal(["x", "pong"], p.Log);
    }

    [Fact]
    public void Destroying_the_object_ends_its_sequences_and_cancels_its_delayed_calls()
    {
        var (host, p) = Make();
        using var _ = host;
        var seq = p.StartSequence(p.Forever("x"));
        p.Invoke(p.Pong, 0.1f);
        p.Destroy(p.SceneObject);
        host.RunFor(0.3f);
        Assert.False(seq.IsRunning);
        Assert.Equal(["x"], p.Log);
    }

    [Fact]
    public void Cancel_invoke_drops_every_pending_call_of_the_behaviour_and_calls_due_together_run_in_due_order()
    {
        var (host, p) = Make();
        using var _ = host;
        p.Invoke(p.Pong, 0.3f);
        p.Invoke(p.Ping, 0.2f);
        Assert.True(p.IsInvoking(p.Ping));
        // One long frame makes both calls due at once. Ping (0.2 s) runs before Pong (0.3 s)
        // though it was asked for later, and it sees the time at the end of the frame, 0.50.
        host.RunFrame(0.5f);
        Assert.Equal(["ping@0.50", "pong"], p.Log);

        p.Invoke(p.Pong, 0.1f);
        p.Invoke(p.Ping, 0.1f);
        p.CancelInvoke();
        Assert.False(p.IsInvoking());
        host.RunFor(0.5f);
        Assert.Equal(2, p.Log.Count);
    }

    [Theory]
    [InlineData(0.5f, 5)]   // a stall is capped at the step limit and its backlog dropped
    [InlineData(0.05f, 2)]  // two and a half steps: two now, half a step carried
    [InlineData(0.019f, 0)]
    public void Fixed_steps_follow_the_accumulator_with_a_cap_per_frame(float frame, int expected)
    {
        var (host, p) = Make();
        using var _ = host;
        host.RunFrame(frame);
        Assert.Equal(expected, p.FixedSteps);
        // What is left over must fit in one step. For 0.5 s, 25 steps are due and 5 run; the other
        // 20 must not stay here, or the following frames would have to catch up.
        Assert.InRange(host.World.Time.Accumulator, 0, GameTime.FixedStep);
    }

    [Fact]
    public void Unscaled_time_keeps_running_while_game_time_is_held()
    {
        var (host, _) = Make();
        using var __ = host;
        host.World.Time.Scale = 0f;
        host.RunFrames(60);
        Assert.Equal(0, host.World.Time.Elapsed);
        // 60 frames of 1/60 s make one second, whatever the scale.
        Assert.Equal(1.0, host.World.Time.UnscaledElapsed, 3);
        Assert.Equal(0f, host.World.Time.DeltaTime);
    }
}
