// The receivers keep the game's lower-case event names.
#pragma warning disable IDE1006

using System.Diagnostics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Hosting;

namespace Knockabout.Bench;

/// <summary>
/// The animation phase of a fight frame: two 15-bone boxers (base layer plus an upper-body layer,
/// running, punching and cross-fading, with footstep and punch-window events) and a crowd of 30
/// sprite figures idling and cheering.
/// </summary>
public static class AnimationBench
{
    /// <summary>
    /// The position in this array is the bone's number: Parents refers to it, and Pose derives each
    /// bone's swing from it.
    /// </summary>
    private static readonly string[] Bones =
    [
        "hips", "spine", "chest", "neck", "head",
        "upperArmL", "foreArmL", "handL", "upperArmR", "foreArmR", "handR",
        "thighL", "shinL", "thighR", "shinR",
    ];

    /// <summary>
    /// Each entry indexes Bones, and -1 hangs the bone from the boxer's root. A parent must come
    /// before its children because BuildBoxer makes the bones in one pass: handL at 7 looks up
    /// foreArmL at 6, which already exists.
    /// </summary>
    private static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 0, 13];

    private sealed class Boxer : Behaviour
    {
        public int Steps, Windows;
        public void PlayStep1() => Steps++;
        public void PlayStep2() => Steps++;
        public void RightOpen() => Windows++;
        public void RightClose() => Windows--;
        public void LeftOpen() => Windows++;
        public void LeftClose() => Windows--;
    }

    private sealed class Figure : Component, IPictureTarget
    {
        public Picture? Picture { get; set; }
    }

    /// <summary>
    /// Builds a test pose for the whole skeleton, with the last key equal to the first so that a
    /// loop closes without a jump. The bone's index picks 0.5, 1 or 1.5 times the swing, so 30
    /// gives 15, 30 and 45.
    /// </summary>
    private static Clip Pose(string name, float length, bool loop, float swing, float phase)
    {
        var clip = Clip.Create(name, length, loop);
        for (int i = 0; i < Bones.Length; i++)
        {
            float a = swing * (1 + i % 3) * 0.5f;
            // Neighbouring bones swing opposite ways. Phase 0 makes the even bones positive and
            // phase 1 the odd ones, so run and idle start from opposite signs.
            float s = (i + phase) % 2 == 0 ? 1f : -1f;
            clip.Bone(Bones[i], Keys.Rot((0, a * s, 0, 0), (length * 0.5f, -a * s, 5, 0), (length, a * s, 0, 0)).Smooth());
        }
        clip.Position("hips", Keys.Vec((0, 0, 0.9f, 0), (length * 0.5f, 0, 0.95f, 0), (length, 0, 0.9f, 0)));
        return clip;
    }

    private static AnimatorController BoxerController()
    {
        // The steps fall at the start and the middle of the 0.6 s cycle, two to a loop.
        var run = Pose("run", 0.6f, true, 30f, 0f).Event(0f, "playStep1").Event(0.3f, "playStep2");
        // The arm is fully out at 0.12 s, inside the window that opens at 0.1 s and closes at 0.25
        // s.
        var jab = Clip.Create("jab", 0.4f)
            .Bone("upperArmR", Keys.Rot((0, 0, 0, 0), (0.12f, 80, 0, 0), (0.4f, 0, 0, 0)))
            .Bone("foreArmR", Keys.Rot((0, 60, 0, 0), (0.12f, 0, 0, 0), (0.4f, 60, 0, 0)))
            .Bone("chest", Keys.Rot((0, 0, 0, 0), (0.12f, 0, 20, 0), (0.4f, 0, 0, 0)))
            .Event(0.1f, "RightOpen").Event(0.25f, "RightClose");
        var guard = Clip.Create("guard", 1f, loop: true)
            .Bone("upperArmL", Keys.Rot((0, 40, 0, 0), (0.5f, 45, 0, 0), (1, 40, 0, 0)).Smooth())
            .Bone("foreArmL", Keys.Rot((0, 90, 0, 0)));
        // The states after Layer belong to the upper layer, whose mask takes the spine's branch
        // and leaves hips and legs to idle and run. The jab returns by exit time, not on a
        // parameter, so Drive only has to set Punch1.
        return new AnimatorController("boxer")
            .Bool("run").Float("runSpeed", 1f).Int("idle").Trigger("Punch1")
            .State("idle", Pose("idle", 2f, true, 4f, 1f))
            .State("run", run, speedBy: "runSpeed")
            .From("idle").To("run", fade: 0.15f).IfTrue("run")
            .From("run").To("idle", fade: 0.25f).IfFalse("run")
            .Layer("upper").MaskBranch("spine")
            .State("guard", guard)
            .State("jab", jab)
            .From("guard").To("jab", fade: 0.05f).IfTrigger("Punch1")
            .From("jab").To("guard", fade: 0.15f, exitTime: 1f);
    }

    private static AnimatorController CrowdController()
    {
        var idle = Clip.Create("peopleidle", 1.2f, loop: true)
            .Position("", Keys.Vec((0, 0, 0, 0), (0.6f, 0, 0.05f, 0), (1.2f, 0, 0, 0)).Smooth().Relative())
            .Scale("", Keys.Vec((0, 1, 1, 1), (0.6f, 1, 1.03f, 1), (1.2f, 1, 1, 1)).Smooth().Relative());
        var high = Clip.Create("peopleHigh", 0.4f, loop: true)
            .Position("", Keys.Vec((0, 0, 0, 0), (0.2f, 0, 0.3f, 0), (0.4f, 0, 0, 0)).Relative());
        // No transition leads into peopleHigh: Drive enters it with Play, and the trigger is the
        // way back.
        return new AnimatorController("crowd").Trigger("return")
            .State("peopleidle", idle)
            .State("peopleHigh", high)
            .From("peopleHigh").To("peopleidle", fade: 0.2f).IfTrigger("return");
    }

    private static SceneObject BuildBoxer(Knockabout.Engine.World e, AnimatorController c, string name)
    {
        var root = e.CreateObject(name);
        var bones = new Transform[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
            bones[i] = e.CreateObject(Bones[i], Parents[i] < 0 ? root.Transform : bones[Parents[i]]).Transform;
        root.AddComponent<Animator>().Controller = c;
        root.AddComponent<Boxer>();
        return root;
    }

    public static void Run()
    {
        var boxers = new Animator[2];
        var crowd = new Animator[30];
        using var host = new GameHost();
        // This callback fills boxers and crowd, so host.Start(0) has to come before the first
        // Drive.
        host.Register(0, e =>
        {
            var bc = BoxerController();
            var cc = CrowdController();
            for (int i = 0; i < boxers.Length; i++) boxers[i] = BuildBoxer(e, bc, $"boxer{i}").GetComponent<Animator>()!;
            for (int i = 0; i < crowd.Length; i++)
            {
                var o = e.CreateObject($"people{i}");
                // Integer division makes rows of ten: figure 23 stands at x -1.5, y 4.
                o.Transform.LocalPosition = new System.Numerics.Vector3(i % 10 - 4.5f, 2f + i / 10, 6f);
                o.AddComponent<Figure>();
                crowd[i] = o.AddComponent<Animator>();
                crowd[i].Controller = cc;
            }
        });
        host.Start(0);
        var animation = host.World.Animation;
        const float dt = 1f / 60f;
        long frame = 0;

        // What the game would do to the animators in a frame: parameters every frame, a punch now and
        // then, runs that start and stop, and the crowd cheering and calming down.
        void Drive()
        {
            frame++;
            for (int i = 0; i < boxers.Length; i++)
            {
                var a = boxers[i];
                a.SetFloat("runSpeed", 0.8f + 0.2f * MathF.Sin(frame * 0.05f + i));
                // Three seconds of running, then one of idling. Boxer 1 is 50 frames ahead, which
                // keeps the two boxers' cross-fades apart.
                a.SetBool("run", (frame + i * 50) % 240 < 180);
                // A punch every 45 frames is 0.75 s, enough for the 0.4 s jab and its fades to
                // finish. Boxer 0 first punches at frame 45, boxer 1 at frame 28.
                if ((frame + i * 17) % 45 == 0) a.SetTrigger("Punch1");
            }
            // The start offsets wrap below 1 (0, 0.37, 0.74, 0.11 and so on), so the figures don't
            // cheer in step.
            if (frame % 300 == 0)
                for (int i = 0; i < crowd.Length; i++) crowd[i].Play("peopleHigh", -1, (i * 0.37f) % 1f);
            // One figure calms down per frame, from number 0 at remainder 31 to number 29 at
            // remainder 60, which spreads the cross-fades out.
            if (frame % 300 > 30 && frame % 300 <= 30 + crowd.Length) crowd[(int)(frame % 300) - 31].SetTrigger("return");
            // Advances the animation directly instead of running a host frame, so the timings
            // cover this call and the parameter changes above.
            animation.Animate(dt);
        }

        // Warm-up by the clock: the hot methods are recompiled in the background after a while.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0) Drive();

        // 3000 frames hold ten whole 300-frame crowd cycles, so each batch carries the same amount
        // of cheering.
        const int batches = 7, perBatch = 3000;
        var samples = new double[batches];
        long bytes = 0;
        // Read after the warm-up, whose steps must not count in the per-frame figure.
        int stepsBefore = Steps(boxers);
        for (int b = 0; b < batches; b++)
        {
            // The counter covers this thread alone, which keeps background recompilation out of
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perBatch; i++) Drive();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[b] = sw.Elapsed.TotalMicroseconds / perBatch;
        }

        double steps = (double)(Steps(boxers) - stepsBefore) / (batches * perBatch);
        Report.Figure("animation.us_per_frame", Report.Median(samples), "us", "F1");
        Report.Figure("animation.bytes_per_frame", (double)bytes / (batches * perBatch), "B", "F0");
        Report.Figure("animation.animators", animation.AnimatorCount, "", "F0");
        Report.Figure("animation.footstep_events_per_frame", steps, "", "F3");
    }

    private static int Steps(Animator[] boxers)
    {
        int n = 0;
        foreach (var a in boxers) n += a.GetComponent<Boxer>()!.Steps;
        return n;
    }
}
