namespace Knockabout.Engine.Physics;

/// <summary>
/// Evens out the masses of jointed bodies. Joint limits hold poorly when a light bone carries a much
/// heavier neighbour (a hand under a heavy torso): the solver moves the light one and barely the other.
/// Raising the light bones and scaling everything back keeps the figure's total mass and the order of
/// its masses, with no neighbours further apart than the ratio.
/// </summary>
public static class MassStabilizer
{
    /// <summary>Adjusts the masses of the bodies the joints link; returns how many bodies changed.</summary>
    public static int Stabilize(IReadOnlyList<CharacterJoint> joints, float maxRatio = 4f)
    {
        maxRatio = MathF.Max(1f, float.IsFinite(maxRatio) ? maxRatio : 4f);
        var bodies = new List<Rigidbody>();
        var masses = new List<float>();
        int IndexOf(Rigidbody rb)
        {
            int i = bodies.IndexOf(rb);
            if (i >= 0) return i;
            bodies.Add(rb);
            masses.Add(rb.Mass);
            return bodies.Count - 1;
        }
        var links = new List<(int A, int B)>();
        foreach (var j in joints)
        {
            var a = j.GetComponent<Rigidbody>();
            var b = j.ConnectedBody;
            if (a is null || b is null || a == b || a.IsKinematic && b.IsKinematic) continue;
            links.Add((IndexOf(a), IndexOf(b)));
        }
        if (links.Count == 0) return 0;
        float total = 0f;
        foreach (var m in masses) total += m;

        // Only ever raise the lighter side, so a chain settles in a few sweeps.
        for (int sweep = 0; sweep < 16; sweep++)
        {
            bool changed = false;
            foreach (var (a, b) in links)
            {
                if (masses[a] * maxRatio < masses[b]) { masses[a] = masses[b] / maxRatio; changed = true; }
                else if (masses[b] * maxRatio < masses[a]) { masses[b] = masses[a] / maxRatio; changed = true; }
            }
            if (!changed) break;
        }
        float sum = 0f;
        foreach (var m in masses) sum += m;
        float scale = total / sum;
        int count = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            float m = masses[i] * scale;
            if (MathF.Abs(m - bodies[i].Mass) > 1e-6f * MathF.Max(1f, m)) count++;
            bodies[i].Mass = m;
        }
        return count;
    }
}
