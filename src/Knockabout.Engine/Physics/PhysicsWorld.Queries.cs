/*
 * Answers spatial queries about the physics world: ray casts, ball overlaps and the depth by which
 * two colliders intersect. Raycast and OverlapSphere first bring the stored shapes up to date,
 * then walk the collider slots, using cheap bounds tests to spare the exact shape tests.
 * ComputePenetration builds both shapes from their transforms instead, so it reads neither the
 * stored shapes nor the slot list. The ray helpers expect a unit direction, which makes their ray
 * parameter a distance in metres. StateHash stands apart and folds the bodies' motion state into
 * one number.
 */
using System.Numerics;

namespace Knockabout.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bit mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// The nearest collider that a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// enters within <paramref name="maxDistance"/>. Shapes holding the origin are skipped.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        hit = default;
        var dir = MathX.SafeNormalize(direction);
        // A direction that normalises to zero gives no ray, and a NaN limit would make the
        // distance comparisons below meaningless. Infinity is allowed and means no limit.
        if (dir == Vector3.Zero || !MathX.IsFinite(origin) || float.IsNaN(maxDistance)) return false;
        EnsureAttachments();
        // After a step the stored shapes still stand where that step began. This moves those of
        // awake bodies to the bodies' current poses, so a query writes collider geometry and
        // bounds and is not a pure read.
        CatchUpShapes();
        // Shrinks with each hit, so later colliders must be at least as near and farther ones
        // often fail at their bounds.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || (!includeTriggers && c.IsTrigger) || (layerMask & (1 << c.Layer)) == 0) continue;
            // Stored bounds are padded beyond the shape, so passing this test proves nothing; only
            // a miss is conclusive.
            if (!RayAabb(origin, dir, c.Bounds, best)) continue;
            // On equal distances the later slot replaces the earlier one.
            if (RayShape(c.Geom, origin, dir, best, out float t, out var n) && t <= best)
            {
                best = t;
                found = true;
                hit = new RaycastHit { Collider = c, Distance = t, Point = origin + dir * t, Normal = n };
            }
        }
        return found;
    }

    /// <summary>Adds to <paramref name="results"/> every collider touching the ball; returns how many it added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false)
    {
        // Written as a negated comparison so that a NaN radius is refused along with negative
        // ones; zero passes.
        if (!MathX.IsFinite(center) || !(radius >= 0f)) return 0;
        EnsureAttachments();
        CatchUpShapes();
        var ball = ShapeGeom.Sphere(center, radius);
        var bounds = ball.Bounds();
        int added = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || (!includeTriggers && c.IsTrigger) || (layerMask & (1 << c.Layer)) == 0) continue;
            if (!bounds.Overlaps(c.Bounds)) continue;
            var m = new Manifold();
            NarrowPhase.Collide(ball, c.Geom, 0f, ref m);
            // Exact contact, a separation of zero, counts as touching here, whereas
            // ComputePenetration demands a negative separation.
            if (m.Count > 0 && m.MinSeparation <= 0f)
            {
                results.Add(c);
                added++;
            }
        }
        return added;
    }

    /// <summary>
    /// Whether two colliders overlap where their transforms are now, and if so the shortest move of
    /// <paramref name="a"/> (a unit <paramref name="direction"/> and a <paramref name="distance"/> in metres)
    /// that takes it out of <paramref name="b"/>. Works for colliders that are switched off too.
    /// </summary>
    public bool ComputePenetration(Collider a, Collider b, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (!PlacedNow(a, out var ga) || !PlacedNow(b, out var gb)) return false;
        var m = new Manifold();
        NarrowPhase.Collide(ga, gb, 0f, ref m);
        if (m.Count == 0 || !(m.MinSeparation < 0f)) return false;
        // The manifold normal points from a towards b, so a leaves against it. A least separation
        // of -0.03 gives a distance of 0.03.
        direction = -m.Normal;
        distance = -m.MinSeparation;
        return true;
    }

    /// <summary>A collider's shape from its transform as it stands, not as of the last step.</summary>
    private static bool PlacedNow(Collider c, out ShapeGeom geom)
    {
        // Reads the transform rather than the collider's stored Geom, which is refreshed only by
        // steps and queries and may lag behind.
        var t = c.Transform;
        var size = c.ComputeScaledSize(Vector3.Abs(t.LossyScale));
        var center = t.TransformPoint(c.Center);
        var rot = Geo.Mul(t.Rotation, c.ShapeRotation);
        geom = default;
        if (!MathX.IsFinite(size) || !MathX.IsFinite(center) || !MathX.IsFinite(rot)) return false;
        geom = c.MakeGeom(center, rot, size);
        return true;
    }

    private static bool RayAabb(Vector3 o, Vector3 d, in Aabb box, float maxT)
    {
        // Intersects the ray's span, starting as 0 to maxT, with the span between each pair of
        // faces; an empty result is a miss. A box holding the origin passes.
        float tMin = 0f, tMax = maxT;
        for (int a = 0; a < 3; a++)
        {
            float inv = 1f / d[a];
            float t0 = (box.Min[a] - o[a]) * inv, t1 = (box.Max[a] - o[a]) * inv;
            // Zero times infinity gives NaN when the ray runs parallel to a face and starts in its
            // plane. The axis then sets no limit on t, provided the origin lies within the slab.
            if (float.IsNaN(t0) || float.IsNaN(t1)) { if (o[a] < box.Min[a] || o[a] > box.Max[a]) return false; continue; }
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            if (tMin > tMax) return false;
        }
        return true;
    }

    internal static bool RayShape(in ShapeGeom g, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (g.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(g.Center, g.Radius, o, d, maxT, out t, out normal);
            case ShapeKind.Capsule:
            {
                bool any = false;
                float best = maxT;
                // The ends are tested as whole spheres. Their parts inside the cylinder do no harm
                // to a ray from outside, since it meets the side first and the smaller distance
                // wins.
                if (RaySphere(g.P0, g.Radius, o, d, best, out float ts, out var ns)) { best = ts; normal = ns; any = true; }
                if (RaySphere(g.P1, g.Radius, o, d, best, out ts, out ns)) { best = ts; normal = ns; any = true; }
                // Side of the cylinder.
                var axis = g.P1 - g.P0;
                float len2 = axis.LengthSquared();
                // With the end points practically together there is no axis to divide by, and the
                // spheres alone describe the shape.
                if (len2 > 1e-12f)
                {
                    var ax = axis / MathF.Sqrt(len2);
                    var m = o - g.P0;
                    // Removing the part along the axis reduces the side to a circle in the plane
                    // across it.
                    var dp = d - ax * Vector3.Dot(d, ax);
                    var mp = m - ax * Vector3.Dot(m, ax);
                    float a = dp.LengthSquared(), b = Vector3.Dot(dp, mp), c = mp.LengthSquared() - g.Radius * g.Radius;
                    // The origin is within the cylinder, so any end-sphere hit found above is
                    // discarded.
                    if (c <= 0f && Vector3.Dot(m, ax) >= 0f && Vector3.Dot(m, ax) * Vector3.Dot(m, ax) <= len2) { t = 0f; return false; }
                    float disc = b * b - a * c;
                    if (a > 1e-12f && disc >= 0f)
                    {
                        // Nearer root of a·t² + 2b·t + c = 0. From 2 m off the axis, heading
                        // straight at it with radius 0.5: a = 1, b = -2, c = 3.75, disc = 0.25, so
                        // tc = 1.5.
                        float tc = (-b - MathF.Sqrt(disc)) / a;
                        if (tc >= 0f && tc <= best)
                        {
                            var p = o + d * tc;
                            float along = Vector3.Dot(p - g.P0, ax);
                            // The infinite cylinder counts only between the end points. The sign
                            // is checked first because squaring would hide a negative value.
                            if (along >= 0f && along * along <= len2)
                            {
                                best = tc;
                                normal = MathX.SafeNormalize(p - (g.P0 + ax * along));
                                any = true;
                            }
                        }
                    }
                }
                t = best;
                return any;
            }
            default:
            {
                // In the box's own frame the faces are axis-aligned, and the rotation leaves t
                // unchanged.
                var lo = g.DirToLocal(o - g.Center);
                var ld = g.DirToLocal(d);
                var h = g.HalfExtents;
                float tMin = 0f, tMax = maxT;
                int axisHit = -1;
                float sign = 1f;
                for (int a = 0; a < 3; a++)
                {
                    if (MathF.Abs(ld[a]) < 1e-12f)
                    {
                        if (lo[a] < -h[a] || lo[a] > h[a]) return false;
                        continue;
                    }
                    float inv = 1f / ld[a];
                    float t0 = (-h[a] - lo[a]) * inv, t1 = (h[a] - lo[a]) * inv;
                    // Travelling up an axis enters by the low face, whose normal is negative; the
                    // swap below marks the opposite case. With h = 1, lo = -3 and ld = 1, the span
                    // is 2 to 4 and the normal points down the axis.
                    float s = -1f;
                    if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
                    // The last face plane crossed is the one where the ray enters the box, so it
                    // supplies the normal.
                    if (t0 > tMin) { tMin = t0; axisHit = a; sign = s; }
                    tMax = MathF.Min(tMax, t1);
                    if (tMin > tMax) return false;
                }
                if (axisHit < 0) return false; // origin inside
                var nl = Vector3.Zero;
                nl[axisHit] = sign;
                normal = g.DirToWorld(nl);
                t = tMin;
                return true;
            }
        }
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false; // inside
        // The centre is not ahead, so a ray starting outside only moves away.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The quadratic has no leading coefficient because d is a unit vector. A centre 5 m ahead
        // with radius 1 gives b = -5, cc = 24, disc = 1 and t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxT) return false;
        n = MathX.SafeNormalize(o + d * t - c);
        return true;
    }

    /// <summary>A hash of every body's pose and velocity, bit for bit (determinism checks).</summary>
    public ulong StateHash()
    {
        // The 64-bit FNV-1a starting value; Mix applies the matching prime.
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Empty slots add nothing, but the order of the remaining bodies affects the result.
            if (b is null) continue;
            Mix(ref h, b.Com.X); Mix(ref h, b.Com.Y); Mix(ref h, b.Com.Z);
            Mix(ref h, b.Rot.X); Mix(ref h, b.Rot.Y); Mix(ref h, b.Rot.Z); Mix(ref h, b.Rot.W);
            Mix(ref h, b.LinVel.X); Mix(ref h, b.LinVel.Y); Mix(ref h, b.LinVel.Z);
            Mix(ref h, b.AngVel.X); Mix(ref h, b.AngVel.Y); Mix(ref h, b.AngVel.Z);
        }
        return h;
    }

    private static void Mix(ref ulong h, float f)
    {
        // Hashing bits rather than values tells 0 from -0. Shifts take the low byte first whatever
        // the machine's byte order: 1.0 is 0x3F800000 and feeds 00, 00, 80, 3F.
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int k = 0; k < 4; k++)
        {
            h ^= (bits >> (8 * k)) & 0xFF;
            h *= 1099511628211UL;
        }
    }
}
