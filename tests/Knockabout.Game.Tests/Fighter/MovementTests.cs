/*
 * Runs a single fighter in the arena and checks its start pose, its run and the extra pull in the
 * air. One builds the scene and returns the host with the fighter; the caller must dispose the
 * host. Tests let a frame or two pass before they start the fight or set velocities. Where one
 * physics step matters, they set the velocity by hand, run one frame of exactly Step and compare
 * the body and the animator afterwards.
 */
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Start poses, the running force and its animation ramp, the extra gravity.</summary>
public class MovementTests
{
    /// <summary>
    /// Passed as the frame length, it makes a frame hold one physics step, so forces and ramp
    /// values can be checked step by step.
    /// </summary>
    private const float Step = GameTime.FixedStep;

    private static (GameHost Host, Fighter F) One(bool testMode = false, float x = 0f, int direct = 1, float height = 0f)
    {
        // Assigned inside the scene callback, which has run by the time the host is returned.
        Fighter f = null!;
        var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            f = FighterKit.Fighter(e, 1, x, direct);
            f.Pc.TestMode = testMode;
            // Added to the position the kit chose, so a height of 0 changes nothing and 6 starts
            // the fighter well above the floor.
            f.Root.Transform.Position += new Vector3(0f, height, 0f);
        });
        return (host, f);
    }

    [Fact]
    public void Start_picks_an_idle_pose_from_1_to_5_and_the_fighter_stands_still()
    {
        var seen = new HashSet<int>();
        // One seed shows one pose, so a range of seeds is needed to see all five. If the poses are
        // equally likely, a given one is missing from 40 draws in about 0.013% of cases (0.8 to
        // the power of 40).
        for (int seed = 1; seed <= 40; seed++)
        {
            Fighter f = null!;
            using var host = FighterKit.Host(e => { FighterKit.Arena(e); f = FighterKit.Fighter(e, 1, 0f, 1); }, seed);
            host.RunFrames(2);
            int idle = f.Animator.GetInteger("idle");
            Assert.InRange(idle, 1, 5);
            Assert.False(f.Animator.GetBool("run"));
            seen.Add(idle);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void Test_mode_shows_the_running_pose_but_stays_put_until_the_fight_starts()
    {
        var (host, f) = One(testMode: true);
        using (host)
        {
            host.RunFor(0.5f);
            // An idle value of 0 means that no idle pose is chosen; the poses are numbered from 1.
            Assert.Equal(0, f.Animator.GetInteger("idle"));
            Assert.True(f.Animator.GetBool("run"));
            Assert.False(f.Pc.IsStarted);
            Assert.InRange(f.X, -0.01f, 0.01f);

            f.Pc.StartGame();
            host.RunFor(0.5f);
            Assert.True(f.Pc.IsStarted);
            Assert.True(f.X > 0.3f, $"the started fighter should run toward greater x, x = {f.X}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_started_fighter_runs_toward_its_direction_up_to_the_top_speed(int direct)
    {
        // From near the wall behind it, so it is still running when it is measured.
        var (host, f) = One(x: -4f * direct, direct: direct);
        using (host)
        {
            host.RunFrames(2);
            f.Pc.StartGame();
            Assert.Equal(0, f.Animator.GetInteger("idle"));
            Assert.True(f.Animator.GetBool("run"));
            host.RunFor(0.8f);
            // Multiplying by the direction makes the speed positive for both rows, so one range
            // serves either way of running.
            float speed = f.Rb.Velocity.X * direct;
            Assert.InRange(speed, f.Pc.MoveFloat * 0.9f, f.Pc.MoveFloat * 1.15f);
            Assert.Equal(speed, f.Animator.GetFloat("rbSpeedX"), 0.5f);
        }
    }

    [Fact]
    public void The_run_ramp_rises_by_0_016_per_step_below_top_speed_and_stops_once_it_reaches_1()
    {
        var (host, f) = One();
        using (host)
        {
            host.RunFrames(2);
            // Never at top speed here, so every step raises the ramp.
            f.Pc.MoveFloat = 1000f;
            f.Pc.StartGame();
            // Step by step at exactly one physics step per frame.
            var ramp = new List<float>();
            // Eighty steps are enough to reach the end of the ramp. Counting from an AnimRun of 0,
            // step 63 would give 126 × 0.008 = 1.008, the first value of 1 or more.
            for (int i = 0; i < 80; i++)
            {
                host.RunFrame(Step);
                ramp.Add(f.Animator.GetFloat("runSpeed"));
            }
            // First steps: (animRun + 2n) × 0.008.
            Assert.Equal((f.Pc.AnimRun + 2f) * 0.008f, ramp[0], 4);
            Assert.Equal((f.Pc.AnimRun + 4f) * 0.008f, ramp[1], 4);
            // Equal neighbours are allowed, because the ramp stays level once it has stopped.
            for (int i = 1; i < ramp.Count; i++) Assert.True(ramp[i] >= ramp[i - 1]);
            float last = ramp[^1];
            // The value before the last rise was below 1 and a rise is 0.016, so the end lies
            // below 1.016; the 1e-4 is for rounding.
            Assert.True(last >= 1f && last < 1.016f + 1e-4f, $"the ramp stops at its first value of 1 or more, got {last}");
        }
    }

    [Fact]
    public void At_top_speed_no_force_and_no_ramp_update_but_the_speed_is_still_written()
    {
        var (host, f) = One();
        using (host)
        {
            host.RunFrames(2);
            f.Pc.StartGame();
            // Set after StartGame and one unit above the top speed, so the very first step already
            // finds the limit exceeded.
            f.Rb.Velocity = new Vector3(f.Pc.MoveFloat + 1f, 0f, 0f);
            host.RunFrame(Step);
            // 0 shows that the ramp was never written, since its first step would give (AnimRun +
            // 2) × 0.008.
            Assert.Equal(0f, f.Animator.GetFloat("runSpeed"));
            Assert.True(f.Rb.Velocity.X <= f.Pc.MoveFloat + 1f + 1e-3f, "no running force above top speed");
            Assert.True(f.Animator.GetFloat("rbSpeedX") > f.Pc.MoveFloat);
        }
    }

    [Fact]
    public void A_fighter_pushed_backwards_gets_the_running_force()
    {
        var (host, f) = One();
        using (host)
        {
            host.RunFrames(2);
            f.Pc.StartGame();
            f.Rb.Velocity = new Vector3(-3f, 0f, 0f);
            host.RunFrame(Step);
            // The body started at −3, so adding 3 gives the gain. The check asks for only half of
            // the frictionless gain, which leaves room for the floor.
            float gain = f.Rb.Velocity.X + 3f;
            // One step of the running force: F / m × dt, less what the floor's friction takes.
            Assert.True(gain > 0.5f * f.Pc.MoveForce / f.Rb.Mass * Step, $"velocity gain {gain}");
            // The speed is sampled before the step integrates the force.
            Assert.Equal(-3f, f.Animator.GetFloat("rbSpeedX"), 0.01f);
        }
    }

    [Fact]
    public void Airborne_the_fall_is_pulled_harder_than_the_rise()
    {
        var (host, f) = One(height: 6f);
        using (host)
        {
            host.RunFrames(1);
            float m = f.Rb.Mass;
            // Without air drag the measured pull is the two forces alone.
            f.Rb.Drag = 0f;

            // Rising: gravity plus the normal extra force.
            f.Rb.Velocity = new Vector3(0f, 3f, 0f);
            host.RunFrame(Step);
            // Change of speed over one step gives the acceleration, to be compared with gravity
            // plus extra force / mass.
            float rise = (f.Rb.Velocity.Y - 3f) / Step;
            Assert.Equal(-(9.81f + f.Pc.GravityFloatNorm / m), rise, 0.3f);

            // Falling: gravity plus the stronger extra force.
            f.Rb.Velocity = new Vector3(0f, -1f, 0f);
            host.RunFrame(Step);
            float fall = (f.Rb.Velocity.Y + 1f) / Step;
            Assert.Equal(-(9.81f + f.Pc.GravityFloatMax / m), fall, 0.3f);
        }
    }

    [Fact]
    public void Footstep_events_play_the_two_step_sounds()
    {
        var (host, f) = One();
        using (host)
        {
            host.RunFrames(1);
            // The messages find their handlers by name, so renaming a handler breaks the
            // footsteps. The unequal counts, one and two, would reveal swapped sounds.
            f.Pc.SceneObject.SendMessage("playStep1");
            f.Pc.SceneObject.SendMessage("playStep2");
            f.Pc.SceneObject.SendMessage("playStep2");
            Assert.Equal(1, host.World.Audio.PlayCount("p1.step1"));
            Assert.Equal(2, host.World.Audio.PlayCount("p1.step2"));
        }
    }
}
