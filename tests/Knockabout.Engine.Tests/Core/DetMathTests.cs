/*
 * Holds DetMath's trigonometry and quaternion builders against the results of Math and
 * System.Numerics. Scalar results go through Near, which allows a small error that grows with the
 * value, and rotations go through AssertClose, which ignores the quaternion's sign. Random sweeps
 * cover the ordinary range, while fixed cases cover infinities, signed zeros and arguments just
 * out of range.
 */
using System.Numerics;

namespace Knockabout.Engine.Tests.Core;

/// <summary>Our own trigonometry: close to the platform's everywhere a game meets, and the usual rules at the edges.</summary>
public class DetMathTests
{
    [Fact]
    public void Sines_cosines_and_arcs_stay_within_a_float_step_or_two_of_the_platform()
    {
        var r = new GameRandom(9);
        for (int i = 0; i < 20_000; i++)
        {
            // 200 radians is almost 32 full turns, so reducing a large angle to one period is
            // tested as well.
            float x = r.Range(-200f, 200f);
            Near(Math.Sin(x), DetMath.Sin(x));
            Near(Math.Cos(x), DetMath.Cos(x));
            float y = r.Range(-3f, 3f), z = r.Range(-3f, 3f);
            Near(Math.Atan2(y, z), DetMath.Atan2(y, z));
            float u = r.Range(-1f, 1f);
            Near(Math.Asin(u), DetMath.Asin(u));
            Near(Math.Acos(u), DetMath.Acos(u));
        }
    }

    // Within a float's step at the value (the platform's own result is rounded to float too).
    private static void Near(double expected, double actual) =>
        Assert.True(Math.Abs(expected - actual) <= 3e-7 * Math.Max(1, Math.Abs(expected)), $"expected {expected}, got {actual}");

    /// <summary>
    /// Rows are y, x and the expected angle. The sign of a zero y matters when x is negative: 0
    /// gives pi, -0 gives -pi.
    /// </summary>
    public static TheoryData<float, float, double> Atan2Edges => new()
    {
        { 0f, 1f, 0 }, { 1f, 0f, Math.PI / 2 }, { -1f, 0f, -Math.PI / 2 }, { 0f, -1f, Math.PI },
        { -0f, -1f, -Math.PI }, { 1f, -1f, 3 * Math.PI / 4 }, { -1f, -1f, -3 * Math.PI / 4 },
        { float.PositiveInfinity, 1f, Math.PI / 2 }, { 1f, float.NegativeInfinity, Math.PI },
    };

    /// <summary>
    /// The cast to double picks the double overload; a float result could not match pi to 12
    /// decimals.
    /// </summary>
    [Theory]
    [MemberData(nameof(Atan2Edges))]
    public void Atan2_follows_the_quadrant_and_sign_rules(float y, float x, double expected) =>
        Assert.Equal(expected, DetMath.Atan2((double)y, x), 12);

    [Fact]
    public void Arcs_clamp_their_argument_and_pass_a_nan_on()
    {
        Assert.Equal(MathF.PI / 2, DetMath.Asin(1.5f), 6);
        // An argument a hair above 1 is what rounding tends to produce, and without the clamp it
        // would give NaN.
        Assert.Equal(0f, DetMath.Acos(1.0001f));
        Assert.True(float.IsNaN(DetMath.Asin(float.NaN)));
        Assert.True(float.IsNaN(DetMath.Sin(float.PositiveInfinity)));
    }

    [Fact]
    public void Rotations_match_the_library_forms_they_replace()
    {
        var r = new GameRandom(4);
        for (int i = 0; i < 2000; i++)
        {
            float yaw = r.Range(-4f, 4f), pitch = r.Range(-4f, 4f), roll = r.Range(-4f, 4f);
            AssertClose(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), DetMath.YawPitchRoll(yaw, pitch, roll));
            // Keeping z at 0.1 or more rules out an axis of zero length, which Normalize would
            // turn into NaN.
            var axis = Vector3.Normalize(new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(0.1f, 1f)));
            AssertClose(Quaternion.CreateFromAxisAngle(axis, yaw), DetMath.AxisAngle(axis, yaw));
            var a = DetMath.YawPitchRoll(yaw, 0.3f, roll);
            var b = DetMath.YawPitchRoll(pitch, roll, 0.1f);
            float t = r.Value;
            AssertClose(Quaternion.Slerp(a, b, t), DetMath.Slerp(a, b, t));
        }
        // Nearly equal rotations blend on a line, and the ends are the ends.
        var q = DetMath.AxisAngle(Vector3.UnitY, 1f);
        AssertClose(q, DetMath.Slerp(q, q, 0.5f));
        AssertClose(q, DetMath.Slerp(Quaternion.Identity, q, 1f));
    }

    private static void AssertClose(Quaternion expected, Quaternion actual)
    {
        // q and -q are one rotation.
        float d = MathF.Abs(Quaternion.Dot(expected, actual));
        // For unit quaternions the dot is the cosine of half the angle between them, so 1e-5
        // allows a difference of about half a degree.
        Assert.True(d > 1f - 1e-5f, $"expected {expected}, got {actual}");
    }
}
