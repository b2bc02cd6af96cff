/*
 * Turns two shapes placed in the world into a contact manifold: one normal from the first shape to
 * the second, and up to four points with a separation and a feature key. Collide clears the count,
 * sorts the pair by shape kind and passes it to CollideOrdered, which picks the routine for that
 * combination. Sphere and capsule pairs reduce to closest points; capsule-box and box-box pairs
 * first look for a separating axis, then build points on the face or edge that separates most. No
 * state is kept between calls, and a count of zero is how "no contact within the margin" is
 * reported.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

/// <summary>
/// Contact manifolds for every pair of the three shapes. Points further apart than
/// <c>margin</c> are left out; those within it but not touching are speculative.
/// </summary>
internal static class NarrowPhase
{
    /// <summary>Fills <paramref name="m"/> for shapes a and b, the normal pointing from a to b.</summary>
    public static void Collide(in ShapeGeom a, in ShapeGeom b, float margin, ref Manifold m)
    {
        // Only the count is reset, so a reused manifold still holds its old normal; read Normal
        // only when Count is above zero. Add zeroes the impulses of each slot it fills, so a
        // caller that warm starts must take the old ones from a copy.
        m.Count = 0;
        // Relies on the order of ShapeKind: Sphere, Capsule, Box. A box against a sphere is run as
        // sphere against box and its normal negated; midpoints and separations are the same from
        // either side.
        if (a.Kind <= b.Kind)
        {
            CollideOrdered(a, b, margin, ref m);
        }
        else
        {
            CollideOrdered(b, a, margin, ref m);
            m.Flip();
        }
    }

    /// <summary>
    /// Requires a.Kind &lt;= b.Kind. The reverse pairs have no case here: a box as a is handed to
    /// Boxes whatever b is.
    /// </summary>
    private static void CollideOrdered(in ShapeGeom a, in ShapeGeom b, float margin, ref Manifold m)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: Spheres(a.Center, a.Radius, b.Center, b.Radius, margin, 0, ref m); break;
                    case ShapeKind.Capsule:
                        // The point of the capsule's axis nearest the sphere's centre stands in
                        // for the capsule, which leaves a plain sphere-sphere test.
                        var q = Geo.Lerp(b.P0, b.P1, Geo.ClosestOnSegment(b.P0, b.P1, a.Center));
                        Spheres(a.Center, a.Radius, q, b.Radius, margin, 0, ref m);
                        break;
                    default: SphereBox(a.Center, a.Radius, b, margin, ref m); break;
                }
                break;
            case ShapeKind.Capsule:
                if (b.Kind == ShapeKind.Capsule) Capsules(a, b, margin, ref m);
                else CapsuleBox(a, b, margin, ref m);
                break;
            default:
                Boxes(a, b, margin, ref m);
                break;
        }
    }

    /// <summary>
    /// Adds at most one point. With radii 1 and 1 and centres 1.9 apart the separation is -0.1, and
    /// the point lies 0.95 from each centre.
    /// </summary>
    private static void Spheres(Vector3 ca, float ra, Vector3 cb, float rb, float margin, uint id, ref Manifold m)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + margin;
        if (dist2 > reach * reach) return;
        float dist = MathF.Sqrt(dist2);
        // Centres that coincide give no direction, so world up is used to avoid dividing by zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        var pa = ca + n * ra;
        var pb = cb - n * rb;
        m.Normal = n;
        m.Add(0.5f * (pa + pb), dist - ra - rb, id);
    }

    /// <summary>
    /// Clamps the sphere's centre to the box in the box's own frame. If clamping moves it, the
    /// centre is outside and the clamped point is the closest one; if not, the centre is inside and
    /// a face must be chosen.
    /// </summary>
    private static void SphereBox(Vector3 c, float r, in ShapeGeom box, float margin, ref Manifold m)
    {
        var local = box.ToLocal(c);
        var h = box.HalfExtents;
        var clamped = Vector3.Clamp(local, -h, h);
        var d = local - clamped;
        float dist2 = d.LengthSquared();
        if (dist2 > 1e-12f)
        {
            if (dist2 > (r + margin) * (r + margin)) return;
            float dist = MathF.Sqrt(dist2);
            var nBox = box.DirToWorld(d / dist); // box towards sphere
            var surface = box.ToWorld(clamped);
            // nBox runs from box to sphere, but the manifold wants a (the sphere) to b (the box),
            // hence the minus sign.
            m.Normal = -nBox;
            m.Add(0.5f * (surface + (c - nBox * r)), dist - r, 0);
            return;
        }
        // Centre inside: push out through the nearest face.
        var gap = h - Vector3.Abs(local);
        // On equal gaps X wins over Y and Y over Z, so a sphere at the exact centre of a cube
        // still gets a definite face.
        int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : (gap.Y <= gap.Z ? 1 : 2);
        float sign = local[axis] >= 0f ? 1f : -1f;
        var nLocal = Vector3.Zero;
        nLocal[axis] = sign;
        var n = box.DirToWorld(nLocal);
        var onFace = local;
        onFace[axis] = sign * h[axis];
        m.Normal = -n;
        // The sphere must travel the gap to the face plus its whole radius. With half extent 1,
        // centre at 0.8 and radius 0.5 the separation is -0.2 - 0.5 = -0.7. Key 1 tells this case
        // from the outside case, which uses 0.
        m.Add(0.5f * (box.ToWorld(onFace) + (c - n * r)), -gap[axis] - r, 1);
    }

    /// <summary>
    /// Finds the closest points of the two axes for the distance and normal, then adds two points
    /// if the capsules lie nearly parallel, or else one at the closest points.
    /// </summary>
    private static void Capsules(in ShapeGeom a, in ShapeGeom b, float margin, ref Manifold m)
    {
        Geo.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out float s, out float t);
        var pa = Geo.Lerp(a.P0, a.P1, s);
        var pb = Geo.Lerp(b.P0, b.P1, t);
        var d = pb - pa;
        float dist2 = d.LengthSquared();
        float reach = a.Radius + b.Radius + margin;
        if (dist2 > reach * reach) return;
        float dist = MathF.Sqrt(dist2);
        var da = a.P1 - a.P0;
        var db = b.P1 - b.P0;
        Vector3 n;
        if (dist > 1e-6f)
        {
            n = d / dist;
        }
        else
        {
            // Axes cross: push apart across both of them.
            n = MathX.SafeNormalize(Vector3.Cross(da, db));
            // The cross product vanishes when the axes are parallel or one has no length. Any
            // direction at right angles to a's axis then serves, with X standing in for an axis of
            // zero length.
            if (n == Vector3.Zero) { Geo.Tangents(MathX.SafeNormalize(da) is var u && u != Vector3.Zero ? u : Vector3.UnitX, out n, out _); }
            // A cross product has an arbitrary sign; this turns the normal from a towards b,
            // judged by the capsule centres.
            if (Vector3.Dot(n, b.Center - a.Center) < 0f) n = -n;
        }
        m.Normal = n;

        float laa = da.LengthSquared(), lbb = db.LengthSquared();
        var cross = Vector3.Cross(da, db);
        // The squared cross product over both squared lengths is sin² of the angle, so 0.0025
        // means a sine below 0.05, about 2.9 degrees. The length checks keep very short axes out,
        // since the divisions by laa below need a real length.
        bool parallel = laa > 1e-8f && lbb > 1e-8f && cross.LengthSquared() < 0.0025f * laa * lbb;
        if (parallel)
        {
            // Lying side by side: the overlap of the two axes, one point at each end.
            float t0 = Vector3.Dot(b.P0 - a.P0, da) / laa;
            // b's ends are measured as fractions of a's axis, and min and max allow for b running
            // the other way. For a from 0 to 10 and b from 14 to 4, t0 is 1.4 and t1 is 0.4, so
            // the overlap is 0.4 to 1.
            float t1 = Vector3.Dot(b.P1 - a.P0, da) / laa;
            float lo = MathF.Max(MathF.Min(t0, t1), 0f), hi = MathF.Min(MathF.Max(t0, t1), 1f);
            if (hi - lo > 1e-3f)
            {
                for (int k = 0; k < 2; k++)
                {
                    var qa = a.P0 + da * (k == 0 ? lo : hi);
                    var qb = Geo.Lerp(b.P0, b.P1, Geo.ClosestOnSegment(b.P0, b.P1, qa));
                    // Measured along the shared normal and not as a true distance, because both
                    // points must agree with the manifold's single normal.
                    float sep = Vector3.Dot(qb - qa, n) - a.Radius - b.Radius;
                    if (sep > margin) continue;
                    m.Add(0.5f * (qa + n * a.Radius + qb - n * b.Radius), sep, (uint)(1 + k));
                }
                // If neither end was within the margin, control falls through to the single
                // closest point.
                if (m.Count > 0) return;
            }
        }
        m.Add(0.5f * (pa + n * a.Radius + pb - n * b.Radius), dist - a.Radius - b.Radius, 0);
    }

    /// <summary>
    /// Tests the three box face directions and then the three edge directions, leaving as soon as
    /// one shows a gap above the margin. The result then comes from the first case that fits: the
    /// face, the closest points when apart, the edge, or the last-resort face.
    /// </summary>
    private static void CapsuleBox(in ShapeGeom cap, in ShapeGeom box, float margin, ref Manifold m)
    {
        // Work in the box's frame; normals there point from the box towards the capsule. The axes are spelled out
        // one by one: a vector's element picked by a variable index goes through memory.
        var p0 = box.ToLocal(cap.P0);
        var p1 = box.ToLocal(cap.P1);
        var h = box.HalfExtents;
        float r = cap.Radius;
        var d = p1 - p0;

        // Separating axes: the box faces, then the capsule axis crossed with each box edge.
        float bestFace = float.MinValue;
        int faceAxis = 0;
        float faceSign = 1f;
        FaceAxis(p0.X, p1.X, h.X, r, 0, ref bestFace, ref faceAxis, ref faceSign);
        FaceAxis(p0.Y, p1.Y, h.Y, r, 1, ref bestFace, ref faceAxis, ref faceSign);
        FaceAxis(p0.Z, p1.Z, h.Z, r, 2, ref bestFace, ref faceAxis, ref faceSign);
        // A gap along a single axis proves that the shapes are at least that far apart, so no
        // further test is needed.
        if (bestFace > margin) return;

        float bestEdge = float.MinValue;
        int edgeAxis = -1;
        Vector3 edgeNormal = default;
        float dl2 = d.LengthSquared();
        // An axis of almost no length has no direction to cross with the edges; edgeAxis then
        // stays -1 and the capsule is handled like a sphere.
        if (dl2 > 1e-10f)
        {
            EdgeAxis(d, p0, h, r, dl2, Vector3.UnitX, 0, ref bestEdge, ref edgeAxis, ref edgeNormal);
            EdgeAxis(d, p0, h, r, dl2, Vector3.UnitY, 1, ref bestEdge, ref edgeAxis, ref edgeNormal);
            EdgeAxis(d, p0, h, r, dl2, Vector3.UnitZ, 2, ref bestEdge, ref edgeAxis, ref edgeNormal);
        }
        if (bestEdge > margin) return;

        // An edge must beat the best face by more than 0.005 to be chosen. A face can give two
        // points and an edge only one, so near ties go to the face and do not flicker between the
        // two.
        if (edgeAxis < 0 || bestEdge <= bestFace + 0.005f)
        {
            // Face: clip the axis to the face's rectangle and keep the ends that are near enough.
            float tLo = 0f, tHi = 1f;
            bool inside = faceAxis switch
            {
                0 => ClipSlab(p0.Y, d.Y, h.Y, ref tLo, ref tHi) && ClipSlab(p0.Z, d.Z, h.Z, ref tLo, ref tHi),
                1 => ClipSlab(p0.Z, d.Z, h.Z, ref tLo, ref tHi) && ClipSlab(p0.X, d.X, h.X, ref tLo, ref tHi),
                _ => ClipSlab(p0.X, d.X, h.X, ref tLo, ref tHi) && ClipSlab(p0.Y, d.Y, h.Y, ref tLo, ref tHi),
            };
            // False when the capsule's axis passes beside the face's rectangle; a face contact
            // would then lie off the box, so the cases below take over.
            if (inside)
            {
                var nLocal = Along(faceAxis, faceSign);
                var nWorld = box.DirToWorld(nLocal);
                m.Normal = -nWorld;
                float hf = Element(h, faceAxis);
                // An axis standing upright on the face, or only grazing the rectangle, leaves
                // almost no range, and two points there would coincide.
                int count = tHi - tLo > 1e-4f ? 2 : 1;
                for (int k = 0; k < count; k++)
                {
                    var q = p0 + d * (k == 0 ? tLo : tHi);
                    float sep = faceSign * Element(q, faceAxis) - hf - r;
                    if (sep > margin) continue;
                    var onFace = WithElement(q, faceAxis, faceSign * hf);
                    var deep = q - nLocal * r;
                    // The key holds the face axis, its side and the end: axis 1, negative side,
                    // second end gives 1 + 8 + 4 + 1 = 14. These keys run from 1 to 22, clear of
                    // the 40s, 50 and 60 used below.
                    m.Add(box.ToWorld(0.5f * (onFace + deep)), sep, (uint)(1 + faceAxis * 8 + (faceSign > 0 ? 0 : 4) + k));
                }
                return;
            }
        }

        if (bestFace > 0f && (edgeAxis < 0 || bestEdge > 0f))
        {
            // Apart and beside an edge or corner: closest points by alternating projection.
            float t = 0.5f;
            var q = Vector3.Zero;
            // Each round takes the box point nearest the current axis point, then the axis point
            // nearest that. Both sets are convex, so the pair closes in on the shortest gap; six
            // rounds give an approximation.
            for (int it = 0; it < 6; it++)
            {
                q = Vector3.Clamp(p0 + d * t, -h, h);
                t = dl2 > 1e-10f ? Math.Clamp(Vector3.Dot(q - p0, d) / dl2, 0f, 1f) : 0f;
            }
            var pc = p0 + d * t;
            // t was updated last in the loop, so the box point has to be clamped once more to
            // match it.
            q = Vector3.Clamp(pc, -h, h);
            var diff = pc - q;
            float dist = diff.Length();
            if (dist > 1e-6f)
            {
                if (dist - r > margin) return;
                var nLocal = diff / dist;
                m.Normal = -box.DirToWorld(nLocal);
                m.Add(box.ToWorld(0.5f * (q + pc - nLocal * r)), dist - r, 60);
                return;
            }
        }

        if (edgeAxis >= 0)
        {
            // Axis across a box edge: closest points of the axis and that edge.
            var n = edgeNormal;
            // The edge runs along its axis at the corner the normal points to.
            var corner = new Vector3((n.X >= 0f ? 1f : -1f) * h.X, (n.Y >= 0f ? 1f : -1f) * h.Y, (n.Z >= 0f ? 1f : -1f) * h.Z);
            float he = Element(h, edgeAxis);
            var e0 = WithElement(corner, edgeAxis, -he);
            var e1 = WithElement(corner, edgeAxis, he);
            Geo.ClosestSegmentSegment(p0, p1, e0, e1, out float s, out float te);
            var pc = p0 + d * s;
            var pe = Geo.Lerp(e0, e1, te);
            m.Normal = -box.DirToWorld(n);
            // The separation is the one found along the edge axis, while the closest points serve
            // only to place the contact.
            m.Add(box.ToWorld(0.5f * (pe + pc - n * r)), bestEdge, (uint)(40 + edgeAxis));
            return;
        }

        // Degenerate capsule deep inside: fall back to the face with the least overlap.
        m.Normal = -box.DirToWorld(Along(faceAxis, faceSign));
        m.Add(box.ToWorld(0.5f * (p0 + p1)), bestFace, 50);
    }

    /// <summary>One face axis of the box against the capsule's ends along it; keeps it if it separates most so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FaceAxis(float a0, float a1, float h, float r, int axis, ref float best, ref int bestAxis, ref float sign)
    {
        float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
        // sPos is the gap if the capsule lies on the positive side, sNeg if on the negative one.
        // With h = 1, r = 0.2 and ends at 1.1 and 2, sPos is 0.1 and sNeg is -3, so the separation
        // is -0.1 on the positive side.
        float sPos = lo - h, sNeg = -h - hi;
        float s = MathF.Max(sPos, sNeg) - r;
        if (s > best) { best = s; bestAxis = axis; sign = sPos >= sNeg ? 1f : -1f; }
    }

    /// <summary>The capsule axis crossed with one box edge direction; keeps it if it separates most so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void EdgeAxis(Vector3 d, Vector3 p0, Vector3 h, float r, float dl2, Vector3 e, int axis,
        ref float best, ref int bestAxis, ref Vector3 normal)
    {
        var u = Vector3.Cross(d, e);
        float ul2 = u.LengthSquared();
        // The squared sine is below 1e-6, so the capsule runs almost along this edge and the cross
        // product is too small to give a reliable direction.
        if (ul2 < 1e-6f * dl2) return;
        u /= MathF.Sqrt(ul2);
        // u is at right angles to the capsule's axis, so p0 gives the same distance as any other
        // point on it. The box's centre is the origin here, so a positive c means that u points
        // from box to capsule.
        float c = Vector3.Dot(u, p0);
        if (c < 0f) { u = -u; c = -c; }
        float boxR = MathF.Abs(u.X) * h.X + MathF.Abs(u.Y) * h.Y + MathF.Abs(u.Z) * h.Z;
        float s = c - boxR - r;
        if (s > best) { best = s; bestAxis = axis; normal = u; }
    }

    /// <summary>The unit axis <paramref name="axis"/> times <paramref name="sign"/>, other elements zero.</summary>
    private static Vector3 Along(int axis, float sign) =>
        axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Element(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 WithElement(Vector3 v, int axis, float value) =>
        axis == 0 ? new Vector3(value, v.Y, v.Z) : axis == 1 ? new Vector3(v.X, value, v.Z) : new Vector3(v.X, v.Y, value);

    /// <summary>Narrows t-range [lo, hi] of p + t·d to |x| ≤ h; false when empty.</summary>
    private static bool ClipSlab(float p, float d, float h, ref float lo, ref float hi)
    {
        // With no movement along this axis the slab holds all of the segment or none of it, and
        // the range stays as it was.
        if (MathF.Abs(d) < 1e-9f) return p >= -h && p <= h;
        // For p = -2, d = 4 and h = 1 the segment enters at 0.25 and leaves at 0.75. A negative d
        // reverses the two, hence the swap.
        float ta = (-h - p) / d, tb = (h - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        lo = MathF.Max(lo, ta);
        hi = MathF.Min(hi, tb);
        return lo <= hi;
    }

    // ------------------------------------------------------------------ box against box

    private struct ClipVertex
    {
        public float X, Y, Z; // along the reference face's u and v, and height above it
        /// <summary>
        /// Part of the contact's key: 0 to 3 for an original corner of the incident face, 16 or
        /// more for a point made by clipping.
        /// </summary>
        public uint Feature;
    }

    /// <summary>
    /// Eight slots are enough: clipping a convex outline by one plane adds at most one vertex, so
    /// four corners and four planes give at most eight.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct ClipBuffer
    {
        private ClipVertex _v;
    }

    /// <summary>
    /// Separating-axis test over three faces of each box and nine edge pairs. The axis with the
    /// largest separation decides between a single edge-edge point and a clipped face contact.
    /// </summary>
    private static void Boxes(in ShapeGeom a, in ShapeGeom b, float margin, ref Manifold m)
    {
        var t = b.Center - a.Center;
        Span<Vector3> axA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axB = [b.AxisX, b.AxisY, b.AxisZ];
        var hA = a.HalfExtents;
        var hB = b.HalfExtents;
        // R = Aᵀ B (B's axes in A's frame) and t in A's frame: every separating axis is tested from these.
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        const float eps = 1e-6f;
        // The small addition only enlarges the projected radii, so rounding errs towards "still
        // touching" and not towards a false gap.
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        float t0 = Vector3.Dot(t, a.AxisX), t1 = Vector3.Dot(t, a.AxisY), t2 = Vector3.Dot(t, a.AxisZ);
        float ax = hA.X, ay = hA.Y, az = hA.Z, bx = hB.X, by = hB.Y, bz = hB.Z;

        // Centre distance along the axis minus both boxes' reach. Two aligned cubes with half
        // extents 0.5 and centres 0.9 apart along X give about -0.1 here and about -1 on Y and Z,
        // so X is kept.
        float faceASep = MathF.Abs(t0) - (ax + bx * q00 + by * q01 + bz * q02);
        int faceA = 0;
        float s = MathF.Abs(t1) - (ay + bx * q10 + by * q11 + bz * q12);
        if (s > faceASep) { faceASep = s; faceA = 1; }
        s = MathF.Abs(t2) - (az + bx * q20 + by * q21 + bz * q22);
        if (s > faceASep) { faceASep = s; faceA = 2; }
        if (faceASep > margin) return;

        float faceBSep = MathF.Abs(Vector3.Dot(t, b.AxisX)) - (bx + ax * q00 + ay * q10 + az * q20);
        int faceB = 0;
        s = MathF.Abs(Vector3.Dot(t, b.AxisY)) - (by + ax * q01 + ay * q11 + az * q21);
        if (s > faceBSep) { faceBSep = s; faceB = 1; }
        s = MathF.Abs(Vector3.Dot(t, b.AxisZ)) - (bz + ax * q02 + ay * q12 + az * q22);
        if (s > faceBSep) { faceBSep = s; faceB = 2; }
        if (faceBSep > margin) return;

        // Edge pairs: the axis Aᵢ × Bⱼ has length √(1 − Rᵢⱼ²); its radii and t along it come straight from R.
        var edge = new EdgeBest { Sep = float.MinValue, I = -1 };
        if (!Edge(ref edge, 0, 0, r00, t2 * r10 - t1 * r20, ay * q20 + az * q10 + by * q02 + bz * q01, margin)) return;
        if (!Edge(ref edge, 0, 1, r01, t2 * r11 - t1 * r21, ay * q21 + az * q11 + bx * q02 + bz * q00, margin)) return;
        if (!Edge(ref edge, 0, 2, r02, t2 * r12 - t1 * r22, ay * q22 + az * q12 + bx * q01 + by * q00, margin)) return;
        if (!Edge(ref edge, 1, 0, r10, t0 * r20 - t2 * r00, ax * q20 + az * q00 + by * q12 + bz * q11, margin)) return;
        if (!Edge(ref edge, 1, 1, r11, t0 * r21 - t2 * r01, ax * q21 + az * q01 + bx * q12 + bz * q10, margin)) return;
        if (!Edge(ref edge, 1, 2, r12, t0 * r22 - t2 * r02, ax * q22 + az * q02 + bx * q11 + by * q10, margin)) return;
        if (!Edge(ref edge, 2, 0, r20, t1 * r00 - t0 * r10, ax * q10 + ay * q00 + by * q22 + bz * q21, margin)) return;
        if (!Edge(ref edge, 2, 1, r21, t1 * r01 - t0 * r11, ax * q11 + ay * q01 + bx * q22 + bz * q20, margin)) return;
        if (!Edge(ref edge, 2, 2, r22, t1 * r02 - t0 * r12, ax * q12 + ay * q02 + bx * q21 + by * q20, margin)) return;
        float edgeSep = edge.Sep;
        int edgeI = edge.I, edgeJ = edge.J;
        float edgeSign = edge.Sign;
        var edgeN = edgeI >= 0 ? MathX.SafeNormalize(Vector3.Cross(axA[edgeI], axB[edgeJ])) * edgeSign : default;

        const float linearTolerance = 0.005f;
        float faceSep = MathF.Max(faceASep, faceBSep);
        // Edge contacts have one point and face contacts up to four, so an edge must win by a
        // clear amount before the steadier face contact is given up.
        if (edgeI >= 0 && edgeSep > faceSep + linearTolerance)
        {
            // Edge against edge.
            var n = edgeN;
            var ca = a.Center;
            var cb = b.Center;
            for (int k = 0; k < 3; k++)
            {
                // Starting at each centre, step along the two axes other than the edge's own,
                // towards the other box. That lands on the middle of the supporting edge; B steps
                // against n because n points from A to B.
                if (k != edgeI) ca += axA[k] * (Vector3.Dot(axA[k], n) >= 0f ? hA[k] : -hA[k]);
                if (k != edgeJ) cb -= axB[k] * (Vector3.Dot(axB[k], n) >= 0f ? hB[k] : -hB[k]);
            }
            Geo.ClosestSegmentSegment(ca - axA[edgeI] * hA[edgeI], ca + axA[edgeI] * hA[edgeI],
                cb - axB[edgeJ] * hB[edgeJ], cb + axB[edgeJ] * hB[edgeJ], out float es, out float tt);
            var pa = Geo.Lerp(ca - axA[edgeI] * hA[edgeI], ca + axA[edgeI] * hA[edgeI], es);
            var pb = Geo.Lerp(cb - axB[edgeJ] * hB[edgeJ], cb + axB[edgeJ] * hB[edgeJ], tt);
            m.Normal = n;
            // Bit 16 marks an edge contact and the low bits number the pair 0 to 8. Face keys stay
            // below that bit, so the two kinds cannot collide.
            m.Add(0.5f * (pa + pb), Vector3.Dot(pb - pa, n), (uint)(0x10000 | (edgeI * 3 + edgeJ)));
            return;
        }

        // A is favoured by 0.001. Without this, two boxes with equal face separations could swap
        // reference from step to step, which would change the keys and lose the impulses kept for
        // warm starting.
        bool refIsA = faceASep + 0.001f >= faceBSep;
        if (refIsA) FaceContact(a, b, faceA, t, false, margin, ref m);
        else FaceContact(b, a, faceB, -t, true, margin, ref m);
    }

    private struct EdgeBest
    {
        public float Sep, Sign;
        public int I, J;
    }

    /// <summary>
    /// One edge-pair axis Aᵢ × Bⱼ: c is t along it and r the two boxes' radii, both unnormalised. False when the
    /// boxes are apart along it by more than the margin; otherwise keeps it if it separates most so far.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Edge(ref EdgeBest best, int i, int j, float rij, float c, float r, float margin)
    {
        float l2 = 1f - rij * rij;
        if (l2 < 1e-6f) return true; // parallel edges: the face axes cover them
        // c and r are scaled by the length of the cross product, so they are divided by it to
        // become a distance. For rij = 0.6 the length is 0.8; |c| = 1 and r = 1.08 then give -0.1.
        float s = (MathF.Abs(c) - r) / MathF.Sqrt(l2);
        if (s > margin) return false;
        if (s > best.Sep)
        {
            best.Sep = s;
            best.I = i;
            best.J = j;
            best.Sign = c >= 0f ? 1f : -1f;
        }
        return true;
    }

    /// <summary>Clips the incident box's face against the reference box's face.</summary>
    private static void FaceContact(in ShapeGeom rf, in ShapeGeom inc, int axis, Vector3 toInc, bool flipped, float margin, ref Manifold m)
    {
        Span<Vector3> axR = [rf.AxisX, rf.AxisY, rf.AxisZ];
        Span<Vector3> axI = [inc.AxisX, inc.AxisY, inc.AxisZ];
        var hR = rf.HalfExtents;
        var hI = inc.HalfExtents;
        var n = Vector3.Dot(toInc, axR[axis]) >= 0f ? axR[axis] : -axR[axis];
        int refFace = axis * 2 + (Vector3.Dot(n, axR[axis]) > 0f ? 0 : 1);

        // Incident face: the one facing most against the reference normal.
        int incAxis = 0; float best = -1f;
        for (int j = 0; j < 3; j++)
        {
            float dd = MathF.Abs(Vector3.Dot(n, axI[j]));
            if (dd > best) { best = dd; incAxis = j; }
        }
        // Picks the side of the incident box that looks back at the reference face: an axis
        // pointing along n means its negative side.
        float incSign = Vector3.Dot(n, axI[incAxis]) > 0f ? -1f : 1f;
        int incFace = incAxis * 2 + (incSign > 0f ? 0 : 1);
        int k1 = (incAxis + 1) % 3, k2 = (incAxis + 2) % 3;
        var faceCenter = inc.Center + axI[incAxis] * (incSign * hI[incAxis]);
        var e1 = axI[k1] * hI[k1];
        var e2 = axI[k2] * hI[k2];

        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        var refCenter = rf.Center + n * hR[axis];
        var au = axR[u];
        var av = axR[v];
        float hu = hR[u], hv = hR[v];

        var bufA = new ClipBuffer();
        var bufB = new ClipBuffer();
        int count = 4;
        for (int k = 0; k < 4; k++)
        {
            // The corners go round the face in order (++, -+, --, +-). ClipPlane joins each vertex
            // to the next, so another order would cross the outline.
            var p = faceCenter + (k == 0 || k == 3 ? e1 : -e1) + (k < 2 ? e2 : -e2);
            var rel = p - refCenter;
            bufA[k] = new ClipVertex { X = Vector3.Dot(rel, au), Y = Vector3.Dot(rel, av), Z = Vector3.Dot(rel, n), Feature = (uint)k };
        }
        // The buffers swap roles on each pass, and after four passes the result is back in bufA,
        // which the code below reads. Adding or removing a pass changes which buffer holds it.
        count = ClipPlane(ref bufA, count, ref bufB, 0, 1f, hu, 0);
        count = ClipPlane(ref bufB, count, ref bufA, 0, -1f, hu, 1);
        count = ClipPlane(ref bufA, count, ref bufB, 1, 1f, hv, 2);
        count = ClipPlane(ref bufB, count, ref bufA, 1, -1f, hv, 3);
        if (count == 0) return;

        Span<int> keep = stackalloc int[8];
        int kept = 0;
        // Z is the height above the reference face, so negative values overlap and those up to the
        // margin are speculative contacts.
        for (int k = 0; k < count; k++) if (bufA[k].Z <= margin) keep[kept++] = k;
        if (kept == 0) return;
        // Manifold.Add ignores points after the fourth, so the useful ones must be chosen first
        // and not left to buffer order.
        if (kept > 4) kept = Reduce(ref bufA, keep, kept);

        m.Normal = flipped ? -n : n;
        // The flip goes in bit 15, the reference face from bit 11, the incident face from bit 8
        // and the vertex feature below that. Features reach at most 71, so the fields do not
        // overlap.
        uint baseId = (uint)((flipped ? 1 : 0) << 15 | refFace << 11 | incFace << 8);
        for (int k = 0; k < kept; k++)
        {
            ref var c = ref bufA[keep[k]];
            // Half the height puts the point midway between the incident vertex and the reference
            // face: Z = -0.02 gives a point 0.01 below the face.
            var pos = refCenter + au * c.X + av * c.Y + n * (0.5f * c.Z);
            m.Add(pos, c.Z, baseId | c.Feature);
        }
    }

    /// <summary>Sutherland–Hodgman against one side plane (coord·sign ≤ limit).</summary>
    private static int ClipPlane(ref ClipBuffer src, int count, ref ClipBuffer dst, int coord, float sign, float limit, int plane)
    {
        int outCount = 0;
        for (int i = 0; i < count; i++)
        {
            int next = i + 1 == count ? 0 : i + 1;
            ref var a = ref src[i];
            ref var b = ref src[next];
            // Signed distance past the plane: zero or less is inside.
            float da = sign * (coord == 0 ? a.X : a.Y) - limit;
            float db = sign * (coord == 0 ? b.X : b.Y) - limit;
            if (da <= 0f && outCount < 8) dst[outCount++] = a;
            // The comparisons are strict, so a vertex lying exactly on the plane is copied once
            // above and does not also produce a crossing point.
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                // Fraction of the way from a to b where the edge meets the plane: da = -1 and db =
                // 3 give 0.25.
                float f = da / (da - db);
                if (outCount < 8)
                {
                    dst[outCount++] = new ClipVertex
                    {
                        X = a.X + f * (b.X - a.X), Y = a.Y + f * (b.Y - a.Y), Z = a.Z + f * (b.Z - a.Z),
                        Feature = (uint)(16 + plane * 16 + (da > 0f ? next : i) % 16),
                    };
                }
            }
        }
        return outCount;
    }

    /// <summary>Keeps four of many points: the deepest, the farthest from it, and the two widening the area most.</summary>
    private static int Reduce(ref ClipBuffer buf, Span<int> keep, int kept)
    {
        int i0 = keep[0];
        for (int k = 1; k < kept; k++) if (buf[keep[k]].Z < buf[i0].Z) i0 = keep[k];
        int i1 = -1; float bestD = -1f;
        for (int k = 0; k < kept; k++)
        {
            int idx = keep[k];
            float dx = buf[idx].X - buf[i0].X, dy = buf[idx].Y - buf[i0].Y;
            float d2 = dx * dx + dy * dy;
            // bestD starts below zero, so a second point is found even when the others coincide
            // with the deepest one.
            if (idx != i0 && d2 > bestD) { bestD = d2; i1 = idx; }
        }
        int i2 = -1, i3 = -1; float maxA = 0f, minA = 0f;
        for (int k = 0; k < kept; k++)
        {
            int idx = keep[k];
            if (idx == i0 || idx == i1) continue;
            // Twice the signed area of the triangle with i0 and i1; the sign tells the side of
            // that line. From (0,0) and (4,0), the point (1,3) gives 12 and (2,-1) gives -4, so
            // one point is kept from each side.
            float area = (buf[i1].X - buf[i0].X) * (buf[idx].Y - buf[i0].Y) - (buf[i1].Y - buf[i0].Y) * (buf[idx].X - buf[i0].X);
            if (area > maxA) { maxA = area; i2 = idx; }
            if (area < minA) { minA = area; i3 = idx; }
        }
        int n = 0;
        keep[n++] = i0;
        if (i1 >= 0) keep[n++] = i1;
        // Either side of the line may be empty, so fewer than four points can remain. The indices
        // are already in locals, which makes overwriting keep harmless.
        if (i2 >= 0) keep[n++] = i2;
        if (i3 >= 0) keep[n++] = i3;
        return n;
    }
}
