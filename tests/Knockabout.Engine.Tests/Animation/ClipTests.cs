/*
 * Checks animation clips on their own, without a host: how keys are interpolated, how events are
 * ordered and which clips are refused. SampleFirst seals a clip and reads its first track as a
 * Vector4; Sample takes the X part for float tracks, while rotation tests read the four parts as a
 * quaternion. Sealing ends editing, so a clip has to be written completely before it is sampled.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// Seal comes before the read of TrackArray. Only track 0 is looked at, so clips tested this
    /// way need just one track. Sealing again on a later call is fine, as several tests sample one
    /// clip repeatedly.
    /// </summary>
    private static Vector4 SampleFirst(Clip clip, float t)
    {
        clip.Seal();
        return clip.TrackArray[0].Sample(t);
    }

    private static float Sample(Clip clip, float t) => SampleFirst(clip, t).X;

    /// <summary>
    /// A step key takes over exactly at its own time, hence 0 at 0.99 and 10 at 1. Smooth at 0.1 is
    /// 10 × (3 × 0.1² − 2 × 0.1³) = 0.28, a curve that starts flat. Times outside the keys take the
    /// nearest end key.
    /// </summary>
    public static TheoryData<string, float, float> EaseCases => new()
    {
        // keys: 0 → 0, 1 → 10, 2 → 0
        { "linear", 0.5f, 5f },
        { "linear", 1.5f, 5f },
        { "step", 0.99f, 0f },
        { "step", 1f, 10f },
        { "step", 1.5f, 10f },
        // smooth: flat at the clip's ends, through every key, symmetric about the peak
        { "smooth", 0.5f, 5f },
        { "smooth", 1f, 10f },
        { "smooth", 0.1f, 0.28f },
        { "linear", -1f, 0f },
        { "linear", 5f, 0f },
    };

    [Theory]
    [MemberData(nameof(EaseCases))]
    public void Keys_ease_linearly_smoothly_or_in_steps(string ease, float t, float expected)
    {
        var keys = Keys.Float((0, 0), (1, 10), (2, 0));
        keys = ease switch { "step" => keys.Stepped(), "smooth" => keys.Smooth(), _ => keys };
        var clip = Clip.Create("c", 2f).Fill("", keys);
        Assert.Equal(expected, Sample(clip, t), 2);
    }

    [Fact]
    public void A_smooth_loop_keeps_its_speed_across_the_seam()
    {
        // A sine-like loop: without wrapping, the slope would drop to 0 at the seam.
        var clip = Clip.Create("bob", 1f, loop: true).Fill("", Keys.Float((0, 0), (0.25f, 1), (0.5f, 0), (0.75f, -1), (1, 0)).Smooth());
        // A curve that began flat would reach only about 0.005 here: 0.01 s is 0.04 of the first
        // quarter-second segment, and 3 × 0.04² − 2 × 0.04³ ≈ 0.0047. Passing 0.04 needs the slope
        // carried over from the end of the loop.
        float justAfter = Sample(clip, 0.01f);
        float justBefore = Sample(clip, 0.99f);
        Assert.True(justAfter > 0.04f, $"slope at the start {justAfter}");
        Assert.Equal(-justAfter, justBefore, 3);
    }

    [Fact]
    public void Rotation_keys_are_euler_degrees_and_slerp_the_short_way()
    {
        var clip = Clip.Create("turn", 1f).Bone("b", Keys.Rot((0, 0, 0, 0), (1, 90, 0, 0)));
        var v = SampleFirst(clip, 0.5f);
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        var expected = MathX.Euler(45f, 0f, 0f);
        // q and −q are the same rotation, so the absolute value of the dot product is compared
        // with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f);

        // 170° then -170° about y: the short way passes through 180°, not through 0°.
        var wrap = Clip.Create("wrap", 1f).Bone("b", Keys.Rot((0, 0, 170, 0), (1, 0, -170, 0)));
        var m = SampleFirst(wrap, 0.5f);
        var mid = new Quaternion(m.X, m.Y, m.Z, m.W);
        Assert.True(MathF.Abs(Quaternion.Dot(mid, MathX.Euler(0f, 180f, 0f))) > 0.9999f);
    }

    [Fact]
    public void Smooth_rotations_stay_unit_quaternions()
    {
        // Large swings about several axes make a cubic blend of the four parts drift from length 1
        // unless the result is normalised.
        var clip = Clip.Create("swing", 1f).Bone("b", Keys.Rot((0, 0, 0, 0), (0.3f, 80, 20, 0), (0.6f, -40, 0, 30), (1, 0, 0, 0)).Smooth());
        for (float t = 0f; t <= 1f; t += 0.05f)
            Assert.Equal(1f, SampleFirst(clip, t).Length(), 4);
    }

    [Fact]
    public void Events_are_kept_in_time_order()
    {
        // The two events at 0.5 keep the order they were written in, b before c. An event exactly
        // at the clip's length is allowed.
        var clip = Clip.Create("c", 1f).Event(0.5f, "b").Event(0.1f, "a").Event(0.5f, "c").Event(1f, "end");
        Assert.Equal(["a", "b", "c", "end"], clip.Events.Select(e => e.Operation));
    }

    [Fact]
    public void Malformed_clips_are_refused_when_they_are_written()
    {
        // The refused cases are a length of zero, keys that go back in time, rotation keys on a
        // float property, a second track for the same bone, and an event after the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Clip.Create("c", 0f));
        Assert.Throws<ArgumentException>(() => Keys.Float((0.5f, 0), (0.2f, 1)));
        Assert.Throws<ArgumentException>(() => Clip.Create("c", 1f).Fill("", Keys.Rot((0, 0, 0, 0))));
        Assert.Throws<ArgumentException>(() => Clip.Create("c", 1f).Bone("a", Keys.Rot((0, 0, 0, 0))).Bone("a", Keys.Rot((0, 1, 0, 0))));
        Assert.Throws<ArgumentOutOfRangeException>(() => Clip.Create("c", 1f).Event(1.5f, "late"));

        // Once in use, a clip's shape is fixed: animators share it.
        var used = Clip.Create("used", 1f);
        // Compiling a controller is enough to fix its clips; no animator has to run.
        new AnimatorController().State("s", used).Compile();
        Assert.Throws<InvalidOperationException>(() => used.Event(0.5f, "more"));
    }
}
