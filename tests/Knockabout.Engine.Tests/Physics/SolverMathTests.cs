/*
 * Checks two pieces of solver arithmetic against reference forms: the fast arctangent against
 * MathF, and the solver's cross-product sandwich of an inertia matrix against three matrices
 * multiplied out in full. Both are static calls, so no world is built or stepped.
 */
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class SolverMathTests
{
    [Fact]
    public void The_fast_arctangent_matches_the_library_all_round_the_circle()
    {
        for (int i = 0; i <= 3600; i++)
        {
            float angle = -MathF.PI + i * (2f * MathF.PI / 3600f);
            foreach (float radius in new[] { 1e-4f, 1f, 300f })
            {
                float y = radius * MathF.Sin(angle), x = radius * MathF.Cos(angle);
                // The difference is not wrapped, so at the ±π seam both functions must pick the
                // same sign or the error is about 2π.
                Assert.InRange(Geo.Atan2(y, x) - MathF.Atan2(y, x), -5e-6f, 5e-6f);
            }
        }
        Assert.Equal(0f, Geo.Atan2(0f, 0f));
    }

    [Fact]
    public void The_point_constraint_mass_matrix_matches_its_definition()
    {
        var inertia = new Mat3 { M11 = 2f, M12 = 0.3f, M13 = -0.2f, M21 = 0.3f, M22 = 1.5f, M23 = 0.1f, M31 = -0.2f, M32 = 0.1f, M33 = 0.8f };
        var r = new Vector3(0.3f, -0.7f, 0.45f);
        // The cross product as a matrix: skew times a column v gives r × v.
        var skew = new Mat3 { M12 = -r.Z, M13 = r.Y, M21 = r.Z, M23 = -r.X, M31 = -r.Y, M32 = r.X };
        var expected = skew * inertia * skew.Transposed();
        var actual = PhysicsWorld.CrossSandwichForTests(r, inertia);
        Assert.Equal(expected.M11, actual.M11, 5);
        Assert.Equal(expected.M12, actual.M12, 5);
        Assert.Equal(expected.M13, actual.M13, 5);
        Assert.Equal(expected.M22, actual.M22, 5);
        Assert.Equal(expected.M23, actual.M23, 5);
        Assert.Equal(expected.M33, actual.M33, 5);
        Assert.Equal(actual.M12, actual.M21);
    }
}
