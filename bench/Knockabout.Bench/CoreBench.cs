/*
 * Builds a scene of two kinds of behaviour in a GameHost, runs it for 600 unmeasured frames, then
 * times 6,000 more and divides time and allocated bytes by that count. Busy loads the update
 * callbacks while Ticker keeps a sequence going, so one run's figures cover both. The callback
 * registered for scene 0 creates them, so registering comes before Start and Start before the
 * frames.
 */
using System.Diagnostics;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;

namespace Knockabout.Bench;

/// <summary>The frame loop itself: 1,000 behaviours with frame, fixed and late callbacks and 200 sequences.</summary>
public static class CoreBench
{
    private sealed class Busy : Behaviour
    {
        public float Acc;
        protected override void Update() => Acc += Time.DeltaTime;
        protected override void FixedUpdate() => Acc -= Time.DeltaTime * 0.5f;
        protected override void LateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(Acc, 0f, 0f);
    }

    private sealed class Ticker : Behaviour
    {
        public int Steps;

        protected override void Start() => StartSequence(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Steps++;
                // Odd steps wait 0.05 s and even steps only until the next frame, so step 1 takes
                // the timed wait and step 2 the per-frame one.
                yield return Steps % 2 == 0 ? Wait.NextFrame : Wait.Seconds(0.05f);
            }
        }
    }

    public static void Run()
    {
        using var host = new GameHost();
        host.Register(0, e =>
        {
            for (int i = 0; i < 1000; i++) e.CreateObject($"busy{i}").AddComponent<Busy>();
            for (int i = 0; i < 200; i++) e.CreateObject($"ticker{i}").AddComponent<Ticker>();
        });
        host.Start(0);
        host.RunFrames(600); // warm-up: tiering, list growth

        const int frames = 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Report.Figure("core.frames_per_second", frames / sw.Elapsed.TotalSeconds, "fps", "F0");
        Report.Figure("core.us_per_frame", sw.Elapsed.TotalMicroseconds / frames, "us", "F1");
        Report.Figure("core.bytes_per_frame", (double)bytes / frames, "B", "F0");
        // Loop has no end, so its sequences are still there to count here.
        Report.Figure("core.running_sequences", host.World.Scheduler.RunningSequences, "", "F0");
    }
}
