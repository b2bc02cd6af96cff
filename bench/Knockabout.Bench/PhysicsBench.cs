using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Physics.Samples;

namespace Knockabout.Bench;

/// <summary>
/// Physics steps at 0.02 s on one thread: two ragdolls between walls, 32 ragdolls, 200 boxes into a pile.
/// Time per step is the median over the measured steps with sleeping off, so every body is solved in
/// every step; a second run with sleeping on gives its time and the bodies asleep at the end. Every
/// ragdoll bone listens to its contacts, so buffering and delivering events is measured too.
/// </summary>
public static class PhysicsBench
{
    /// <summary>Hears every contact and trigger, as the game's fighters do, so event delivery is in the figures.</summary>
    private sealed class Listener : Behaviour
    {
        public int Events;
        protected override void OnContactBegin(Contact contact) => Events += contact.PointCount;
        protected override void OnContactEnd(Contact contact) => Events--;
        protected override void OnTriggerBegin(Collider other) => Events++;
        protected override void OnTriggerEnd(Collider other) => Events--;
    }

    private const float Dt = 0.02f;
    private const int WarmUp = 300;
    private const int Measured = 1500;

    /// <summary>Piles of 32 ragdolls dropped a little turned from the timed one, for the overshoot alone.</summary>
    private const int Perturbed = 8;

    /// <summary>Steps each perturbed pile runs: the figures land and tangle in the first hundred.</summary>
    private const int PerturbedSteps = 1000;

    public static void Run()
    {
        Scene("ragdolls2", e => Ragdolls(e, 2, 3f));
        Scene("ragdolls32", e => Ragdolls(e, 32, 5f));
        // One pile's largest overshoot is a chaotic maximum: the same code gives figures twice apart on piles turned
        // by a hundredth of a radian, so the worst of several is printed beside it.
        float worst = 0f;
        for (int v = 1; v <= Perturbed; v++) worst = MathF.Max(worst, Overshoot(e => Ragdolls(e, 32, 5f, 0.037f * v)));
        Report.Figure("physics.ragdolls32.max_limit_overshoot_deg_perturbed", worst, "deg", "F1");
        Scene("boxes200", Boxes);
    }

    /// <summary>The largest overshoot of any joint over <see cref="PerturbedSteps"/> untimed steps, sleeping off.</summary>
    private static float Overshoot(Action<Knockabout.Engine.World> build)
    {
        var joints = new List<CharacterJoint>();
        using var host = Open(build, sleep: false, joints);
        float overshoot = 0f;
        for (int i = 0; i < PerturbedSteps; i++)
        {
            StepOnce(host.World.Physics);
            overshoot = Worst(joints, overshoot);
        }
        return overshoot;
    }

    /// <summary>A host with the scene loaded and sleep as given; the scene's joints go into <paramref name="joints"/> when it is given.</summary>
    private static GameHost Open(Action<Knockabout.Engine.World> build, bool sleep, List<CharacterJoint>? joints)
    {
        var host = new GameHost();
        host.Register(0, build);
        host.Start(0);
        host.World.Physics.SleepEnabled = sleep;
        if (joints is not null) host.World.FindObjectsOfType(joints);
        return host;
    }

    /// <summary>The larger of <paramref name="worst"/> and how far any of the joints stands past its limits now.</summary>
    private static float Worst(List<CharacterJoint> joints, float worst)
    {
        foreach (var j in joints) worst = MathF.Max(worst, j.LimitOvershoot);
        return worst;
    }

    private static void Scene(string name, Action<Knockabout.Engine.World> build)
    {
        var (us, bytes, _, bodies, overshoot) = Measure(build, sleep: false);
        var (usSleep, bytesSleep, asleep, _, _) = Measure(build, sleep: true);
        Report.Figure($"physics.{name}.us_per_step", us, "us", "F1");
        Report.Figure($"physics.{name}.bytes_per_step", Math.Max(bytes, bytesSleep), "B", "F0");
        Report.Figure($"physics.{name}.us_per_step_sleep_on", usSleep, "us", "F1");
        Report.Figure($"physics.{name}.bodies", bodies, "", "F0");
        Report.Figure($"physics.{name}.bodies_asleep", asleep, "", "F0");
        if (overshoot >= 0f) Report.Figure($"physics.{name}.max_limit_overshoot_deg", overshoot, "deg", "F1");
    }

    /// <summary>
    /// Times the scene's steps; without sleep it also follows how far any joint is pushed past its limits, from
    /// the first step (the tangle is worst while the figures land), outside the timed steps. -1 without joints.
    /// </summary>
    private static (double Us, double Bytes, int Asleep, int Bodies, float Overshoot) Measure(Action<Knockabout.Engine.World> build, bool sleep)
    {
        var joints = new List<CharacterJoint>();
        using var host = Open(build, sleep, sleep ? null : joints);
        var physics = host.World.Physics;
        float overshoot = joints.Count > 0 ? 0f : -1f;
        // Warm up by steps and by time, so the JIT has moved the hot loops to optimised code.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmUp || warm.ElapsedMilliseconds < 1500; i++)
        {
            StepOnce(physics);
            overshoot = Worst(joints, overshoot);
        }

        var samples = new double[Measured];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            StepOnce(physics);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            overshoot = Worst(joints, overshoot);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (Report.Median(samples), (double)bytes / Measured, physics.SleepingBodyCount, physics.BodyCount, overshoot);
    }

    private static void StepOnce(PhysicsWorld physics)
    {
        physics.Step(Dt);
        physics.DeliverPending();
    }

    /// <summary>
    /// Ragdolls dropped in a loose heap on a floor between two 0.2 m walls; <paramref name="turn"/> (radians) turns
    /// every figure a little from the timed pile.
    /// </summary>
    private static void Ragdolls(Knockabout.Engine.World e, int count, float halfWidth, float turn = 0f)
    {
        RagdollSample.Floor(e);
        RagdollSample.Wall(e, -halfWidth, facesRight: true);
        RagdollSample.Wall(e, halfWidth, facesRight: false);
        int perLayer = Math.Min(count, 8);
        for (int i = 0; i < count; i++)
        {
            int layer = i / perLayer, k = i % perLayer;
            float x = count == 1 ? 0f : -halfWidth + 1f + (2f * halfWidth - 2f) * k / Math.Max(1, perLayer - 1);
            var pos = new Vector3(x, 0.5f + 1.3f * layer, -1.5f + 0.75f * (layer % 4));
            var rot = Quaternion.CreateFromYawPitchRoll(0.9f * i + turn, 1.2f + 0.3f * i + 0.5f * turn, 0.4f * i - turn);
            var figure = RagdollSample.Build(e, pos, rot, name: $"ragdoll{i}");
            KeepInside(figure, halfWidth);
            foreach (var bone in figure.Bones) bone.AddComponent<Listener>();
        }
    }

    /// <summary>
    /// Moves a figure clear of the walls: tilted about its feet, an outer figure reached through a wall with an arm,
    /// its elbow inside the wall and a bone on each side, held there by the joint for good.
    /// </summary>
    private static void KeepInside(RagdollSample figure, float halfWidth)
    {
        float low = float.MaxValue, high = float.MinValue;
        foreach (var c in figure.Colliders)
        {
            var t = c.Transform;
            float x = t.Position.X, reach;
            switch (c)
            {
                case CapsuleCollider capsule:
                    var axis = Vector3.Transform(capsule.Direction == 0 ? Vector3.UnitX : capsule.Direction == 1 ? Vector3.UnitY : Vector3.UnitZ, t.Rotation);
                    reach = MathF.Abs(axis.X) * (0.5f * capsule.Height - capsule.Radius) + capsule.Radius;
                    break;
                case SphereCollider sphere:
                    reach = sphere.Radius;
                    break;
                default:
                    var size = ((BoxCollider)c).Size;
                    reach = 0.5f * (MathF.Abs(Vector3.Transform(Vector3.UnitX, t.Rotation).X) * size.X
                        + MathF.Abs(Vector3.Transform(Vector3.UnitY, t.Rotation).X) * size.Y
                        + MathF.Abs(Vector3.Transform(Vector3.UnitZ, t.Rotation).X) * size.Z);
                    break;
            }
            low = MathF.Min(low, x - reach);
            high = MathF.Max(high, x + reach);
        }
        float room = halfWidth - 0.02f, shift = 0f;
        if (low < -room) shift = -room - low;
        if (high + shift > room) shift = room - high;
        if (shift != 0f) figure.Root.Transform.Position += new Vector3(shift, 0f, 0f);
    }

    /// <summary>200 half-metre boxes dropped from a 5 × 5 grid of columns.</summary>
    private static void Boxes(Knockabout.Engine.World e)
    {
        RagdollSample.Floor(e);
        for (int i = 0; i < 200; i++)
        {
            int col = i % 25, layer = i / 25;
            var o = e.CreateObject($"box{i}");
            o.Transform.Position = new Vector3(-1.5f + 0.75f * (col % 5) + 0.05f * layer, 0.5f + 0.6f * layer, -1.5f + 0.75f * (col / 5));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f * i, 0.1f * layer, 0.05f * col);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            o.AddComponent<Rigidbody>();
        }
    }
}
