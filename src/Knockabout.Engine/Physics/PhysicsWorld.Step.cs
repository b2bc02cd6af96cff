using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Knockabout.Engine.Physics;

[Flags]
internal enum PairFlags : byte
{
    None = 0,
    Alive = 1,
    Trigger = 2,
    /// <summary>Solid pairs: points within the touch slop. Trigger pairs: shapes overlap.</summary>
    Touching = 4,
    /// <summary>The pair's cache holds the poses its manifold was made at.</summary>
    Cached = 8,
}

/// <summary>
/// Where two shapes stood, and the margin used, when their manifold was made. While both stand within a fraction
/// of the touch slop of it (a heap at rest) and the margin has not grown, the manifold is kept instead of made anew:
/// its points are off by less than the slop hides. The manifold's point count and least gap are kept beside it, so a
/// kept pair is judged without reading its points.
/// </summary>
internal struct PairCache
{
    /// <summary>How far a shape may move before its manifold is made anew (m).</summary>
    private const float Drift = 2e-4f;
    /// <summary>|q·q₀| above this: turned less than 0.0008 rad, 0.4 mm at half a metre (1 − cos(θ/2) ≈ θ²/8).</summary>
    private const float TurnDot = 1f - 8e-8f;

    private readonly Vector3 _centerA, _centerB;
    private readonly Quaternion _rotA, _rotB;
    private readonly Vector3 _sizeA, _sizeB;
    private readonly float _margin;
    public readonly float MinSeparation;
    public readonly int Count;

    public PairCache(in ShapeState a, in ShapeState b, float margin, in Manifold m)
    {
        _centerA = a.Center;
        _centerB = b.Center;
        _rotA = a.Rotation;
        _rotB = b.Rotation;
        _sizeA = a.Size;
        _sizeB = b.Size;
        _margin = margin;
        MinSeparation = m.MinSeparation;
        Count = m.Count;
    }

    // All the tests, then one branch: which of them fails is as good as random, so a branch each would be mispredicted.
    public readonly bool Holds(in ShapeState a, in ShapeState b, float margin) =>
        (margin <= _margin)
        & (Vector3.DistanceSquared(a.Center, _centerA) < Drift * Drift) & (Vector3.DistanceSquared(b.Center, _centerB) < Drift * Drift)
        & (MathF.Abs(Geo.Dot(a.Rotation, _rotA)) > TurnDot) & (MathF.Abs(Geo.Dot(b.Rotation, _rotB)) > TurnDot)
        & (a.Size == _sizeA) & (b.Size == _sizeB);
}

[Flags]
internal enum ShapeFlags : byte
{
    None = 0,
    /// <summary>Moved by the game since the last step, or on an awake body.</summary>
    Active = 1,
    /// <summary>Static, or on a kinematic body.</summary>
    Unmoved = 2,
    /// <summary>On an awake dynamic body: the solver moves it.</summary>
    Moves = 4,
    /// <summary>On a sleeping body.</summary>
    Sleeps = 8,
}

/// <summary>
/// What the broad and narrow phase read of a collider each step, in one flat array by slot: the pair loops then
/// read a few kilobytes in a row instead of two colliders and their bodies per pair.
/// </summary>
internal struct ShapeState
{
    public Aabb Bounds;
    public Vector3 Center;
    public float Sweep;
    public Quaternion Rotation;
    public Vector3 Size;
    public int Body;
    public int Layer;
    public ShapeFlags Flags;
}

/// <summary>A pair of colliders whose bounds overlap, with its persistent manifold.</summary>
internal struct PairRecord
{
    public int A, B;
    public PairFlags Flags;
    public int NextFree;
    public Manifold Manifold;
}

public sealed partial class PhysicsWorld
{
    private PairRecord[] _pairs = new PairRecord[PairRoom];
    private int _pairHigh;
    private int _freePair = -1;
    // Room for a busy fight's pairs from the start (each body's pairs with the walls and floor reach past its own
    // motion): a table that grows in the middle of a round allocates tens of kilobytes in one step.
    private readonly PairTable _pairMap = new(PairRoom);
    private const int PairRoom = 512;
    /// <summary>
    /// Per pair, the step the sweep last saw it: apart from the records, so the sweep's writes stay in cache (a
    /// record with its manifold is a few cache lines long).
    /// </summary>
    private int[] _pairSeen = new int[PairRoom];
    private PairCache[] _pairCache = new PairCache[PairRoom];
    private ShapeState[] _shapes = new ShapeState[64];
    private int[] _order = new int[64];
    private float[] _orderKey = new float[64];
    private int _orderCount;
    private int[] _solvePairs = new int[PairRoom];
    private int _solvePairCount;
    private Rigidbody[] _writeOrder = new Rigidbody[64];
    private Rigidbody[] _bodyOrder = new Rigidbody[64];
    private int[] _depthStart = new int[8];
    private readonly List<Rigidbody> _pendingWakes = new(64);
    private int[] _islandParent = new int[64];
    private float[] _islandSleep = new float[64];
    private int _step;
    private bool _shapesBehind;

    /// <summary>Steps taken so far.</summary>
    public int StepCount => _step;

    protected internal override void FixedStep(float dt) => Step(dt);

    protected internal override void AfterFixedStep() => DeliverEvents();

    /// <summary>Delivers the events buffered by <see cref="Step"/> (the engine does this after each fixed step).</summary>
    internal void DeliverPending() => DeliverEvents();

    /// <summary>Runs one step of <paramref name="dt"/> seconds (the engine calls it; benchmarks may too).</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        _step++;
        EnsureAttachments();
        // Every change that leaves a joint to be configured again (joint added, removed or changed, a body of it
        // added or removed) marks the joint pairs dirty: no need to look at each joint every step.
        if (_jointPairsDirty) RebuildJointPairs();

        // Colliders first: a changed scale or offset changes the body's mass. Nothing here adds or removes one, so
        // the lists are walked as spans.
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        var bodies = CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c is not null && c.Body is not null && (c.ShapeDirty || c.Tf.Version != c.SeenVersion)) UpdateStaticOrRelative(c);
        }
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b is null) continue;
            if (b.MassDirty) ComputeMass(b);
            SyncBody(b, dt);
        }
        if (_shapes.Length < colliders.Length) Array.Resize(ref _shapes, Math.Max(colliders.Length, 2 * _shapes.Length));
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c is null) continue;
            if (c.Body is null)
            {
                if (c.ShapeDirty || c.Tf.Version != c.SeenVersion)
                {
                    UpdateStaticOrRelative(c);
                    c.MovedThisStep = true;
                }
            }
            else if (c.Body.Awake)
            {
                RefreshGeom(c, dt, placing: true);
            }
            StoreShape(c, ref _shapes[i]);
        }

        SortProxies();
        Sweep();
        UpdatePairs();
        Solve(dt);
        CatchFastTurners(dt);
        Finish(dt);
    }

    private static void StoreShape(Collider c, ref ShapeState s)
    {
        var b = c.Body;
        s.Bounds = c.Bounds;
        s.Center = c.Geom.Center;
        s.Sweep = c.Sweep;
        s.Rotation = c.Geom.Rotation;
        s.Size = c.ScaledSize;
        s.Body = b?.Slot ?? -1;
        s.Layer = c.Layer;
        var flags = IsActive(c) ? ShapeFlags.Active : ShapeFlags.None;
        if (Unmoved(c)) flags |= ShapeFlags.Unmoved;
        if (b is not null) flags |= !b.Awake ? ShapeFlags.Sleeps : b.IsKinematic ? ShapeFlags.None : ShapeFlags.Moves;
        s.Flags = flags;
    }

    // ------------------------------------------------------------------ transforms in

    private void SyncBody(Rigidbody b, float dt)
    {
        var t = b.Tf;
        uint version = t.Version;
        if (b.IsKinematic)
        {
            if (b.KinematicFresh || version != b.SeenVersion)
            {
                var rot = t.Rotation;
                var target = t.Position + Geo.Rotate(rot, b.LocalCom);
                if (!MathX.IsFinite(target) || !MathX.IsFinite(rot))
                {
                    World.Log.WriteOnce($"physics: refused a non-finite position on '{b.Name}'");
                    target = b.Com;
                    rot = b.Rot;
                }
                var d = target - b.Com;
                if (b.KinematicFresh || d.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance || !MathX.IsFinite(d))
                {
                    b.Com = target;
                    b.Rot = rot;
                    b.LinVel = b.AngVel = Vector3.Zero;
                }
                else
                {
                    b.LinVel = d / dt;
                    var dq = Geo.Mul(rot, Quaternion.Conjugate(b.Rot));
                    b.AngVel = Geo.RotationVector(dq) / dt;
                }
                b.TargetCom = target;
                b.TargetRot = rot;
                b.KinematicFresh = false;
                b.SeenVersion = version;
                b.MirrorSigns = MathX.Signs(t.LossyScale);
                if (!b.Awake) WakeBody(b);
                b.SleepTime = 0f;
            }
            else
            {
                b.LinVel = b.AngVel = Vector3.Zero;
                b.TargetCom = b.Com;
                b.TargetRot = b.Rot;
            }
            b.PrevOrigin = b.Com - Geo.Rotate(b.Rot, b.LocalCom);
            b.PrevRot = b.Rot;
            b.OriginStep = _step;
            return;
        }

        b.KinematicFresh = false;
        if (version != b.SeenVersion)
        {
            // The game placed the body: take the transform's pose, keep the velocity.
            var rot = t.Rotation;
            var origin = t.Position;
            if (MathX.IsFinite(origin) && MathX.IsFinite(rot))
            {
                b.Rot = rot;
                b.Com = origin + Geo.Rotate(rot, b.LocalCom);
            }
            else
            {
                World.Log.WriteOnce($"physics: refused a non-finite position on '{b.Name}'");
            }
            b.PrevOrigin = b.Com - Geo.Rotate(b.Rot, b.LocalCom);
            b.PrevRot = b.Rot;
            b.OriginStep = _step;
            b.SeenVersion = version;
            b.MirrorSigns = MathX.Signs(t.LossyScale);
            if (!b.Awake) WakeBody(b);
            b.SleepTime = 0f;
        }
        else if (b.Awake)
        {
            b.PrevOrigin = b.Com - Geo.Rotate(b.Rot, b.LocalCom);
            b.PrevRot = b.Rot;
            b.OriginStep = _step;
        }
    }

    /// <summary>Shape sizes and the pose relative to the body (or the world pose of a static collider).</summary>
    private void UpdateStaticOrRelative(Collider c)
    {
        var ct = c.Transform;
        c.SeenVersion = ct.Version;
        c.ShapeDirty = false;
        var scale = ct.LossyScale;
        var size = c.ComputeScaledSize(Vector3.Abs(scale));
        if (!MathX.IsFinite(size) || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > Collider.MaxSize)
        {
            // Scales that multiply out beyond any shape the solver can hold: keep the last good size.
            World.Log.WriteOnce($"physics: refused an absurd scale on '{c.Name}'");
            size = c.ScaledSize;
        }
        if (size != c.ScaledSize && c.Body is not null) c.Body.MassDirty = true;
        c.ScaledSize = size;
        if (c.Body is null)
        {
            var center = ct.TransformPoint(c.Center);
            var rot = Geo.Mul(ct.Rotation, c.ShapeRotation);
            if (!MathX.IsFinite(center) || !MathX.IsFinite(rot))
            {
                World.Log.WriteOnce($"physics: refused a non-finite position on '{c.Name}'");
                return;
            }
            c.RelPosition = center;
            c.RelRotation = rot;
            c.Geom = c.MakeGeom(center, rot);
            c.Sweep = 0f;
            c.Bounds = c.Geom.Bounds().Expanded(0.5f * SpeculativeDistance + StaticReach);
            return;
        }
        var bt = c.Body.Transform;
        Vector3 relPos;
        Quaternion relRot;
        if (bt == ct)
        {
            relPos = c.Center * scale;
            relRot = c.ShapeRotation;
        }
        else
        {
            var br = bt.Rotation;
            relRot = MathX.SafeNormalize(Geo.Mul(Geo.MulConj(br, ct.Rotation), c.ShapeRotation));
            relPos = Geo.InvRotate(br, ct.TransformPoint(c.Center) - bt.Position);
        }
        if (!MathX.IsFinite(relPos) || !MathX.IsFinite(relRot))
        {
            World.Log.WriteOnce($"physics: refused a non-finite position on '{c.Name}'");
            return;
        }
        if (relPos != c.RelPosition || relRot != c.RelRotation) c.Body.MassDirty = true;
        c.RelPosition = relPos;
        c.RelRotation = relRot;
    }

    /// <summary>World shape of a body's collider, with bounds swept over the coming step.</summary>
    private void RefreshGeom(Collider c, float dt, bool placing = false)
    {
        var b = c.Body;
        if (b is null) return;
        // As the step places its shapes, the origin this step's start took from where the body stands is still
        // where it stands: the same bits, one rotation fewer.
        var origin = placing && b.OriginStep == _step ? b.PrevOrigin : b.Com - Geo.Rotate(b.Rot, b.LocalCom);
        var center = origin + Geo.Rotate(b.Rot, c.RelPosition);
        c.Geom = c.MakeGeom(center, Geo.Mul(b.Rot, c.RelRotation));
        var bounds = c.Geom.Bounds();
        float angular = b.AngVel.Length() * dt * (Vector3.Distance(center, b.Com) + c.Geom.BoundingRadius);
        // Sweep with the velocity the step may reach: a body pushed from rest by a big force this step
        // travels as far as one that came in fast. The solver holds every body to MaxSpeed.
        var v = b.LinVel;
        if (!b.IsKinematic) v += dt * ((b.UseGravity ? Gravity : Vector3.Zero) + b.ForceAcc * b.InvMassScalar) * b.LinearFree;
        var move = ClampLength(v, MaxSpeed) * dt;
        float sweep = MathF.Min(move.Length() + angular, 10f);
        c.Sweep = sweep;
        float pad = 0.5f * SpeculativeDistance + MathF.Min(angular, 10f) + (b.IsKinematic ? StaticReach : 0f);
        var pv = new Vector3(pad);
        move = Vector3.Clamp(move, new Vector3(-10f), new Vector3(10f));
        c.Bounds = new Aabb(Vector3.Min(bounds.Min, bounds.Min + move) - pv, Vector3.Max(bounds.Max, bounds.Max + move) + pv);
        // A shape whose numbers failed meets nothing; a NaN key would also break the sort for everyone.
        if (!MathX.IsFinite(c.Bounds.Min) || !MathX.IsFinite(c.Bounds.Max)) c.Bounds = Aabb.Nowhere;
    }

    // ------------------------------------------------------------------ broad phase

    private void AddProxy(int slot)
    {
        if (_orderCount == _order.Length)
        {
            Array.Resize(ref _order, _order.Length * 2);
            Array.Resize(ref _orderKey, _order.Length);
        }
        _order[_orderCount] = slot;
        _orderKey[_orderCount] = _colliders[slot]!.Bounds.Min.X;
        _orderCount++;
    }

    private void RemoveProxy(int slot)
    {
        int at = Array.IndexOf(_order, slot, 0, _orderCount);
        if (at < 0) return;
        Array.Copy(_order, at + 1, _order, at, _orderCount - at - 1);
        Array.Copy(_orderKey, at + 1, _orderKey, at, _orderCount - at - 1);
        _orderCount--;
    }

    /// <summary>Insertion sort by the low x edge: bodies move little per step, so this is close to linear.</summary>
    private void SortProxies()
    {
        var order = _order;
        var keys = _orderKey;
        int n = _orderCount;
        var shapes = _shapes;
        for (int i = 0; i < n; i++) keys[i] = shapes[order[i]].Bounds.Min.X;
        for (int i = 1; i < n; i++)
        {
            float key = keys[i];
            int slot = order[i];
            int j = i - 1;
            while (j >= 0 && (keys[j] > key || (keys[j] == key && order[j] > slot)))
            {
                keys[j + 1] = keys[j];
                order[j + 1] = order[j];
                j--;
            }
            keys[j + 1] = key;
            order[j + 1] = slot;
        }
    }

    /// <summary>
    /// How far past its own motion a body's contacts with walls, the floor and kinematic bodies reach (m). A body's
    /// pairs are found by its own motion, but a blow within the step moves it too: a boxer standing 4 cm from a wall,
    /// shoved by the other at 16 m/s, had no contact with the wall at all and went 8 cm in.
    /// </summary>
    private const float StaticReach = 0.1f;

    private static bool Unmoved(Collider c) => c.Body is null || c.Body.IsKinematic;

    private static bool IsActive(Collider c) => c.MovedThisStep || (c.Body is not null && c.Body.Awake);

    /// <summary>What the pair test reads of a proxy (collider and body slots, layer), in sorted order, so it needs no collider.</summary>
    private struct SweepProxy
    {
        public int Slot, Body, Layer;
    }

    private SweepProxy[] _sweep = new SweepProxy[64];
    // The proxies' bounds beyond the low x edge, and all bits where a proxy does not move, in sorted order and apart
    // from each other: eight candidates are tested at once.
    private float[] _sweepMaxX = new float[64], _sweepMinY = new float[64], _sweepMaxY = new float[64];
    private float[] _sweepMinZ = new float[64], _sweepMaxZ = new float[64], _sweepIdle = new float[64];

    private void Sweep()
    {
        int n = _orderCount;
        if (_sweep.Length < n)
        {
            int size = Math.Max(n, _sweep.Length * 2);
            _sweep = new SweepProxy[size];
            _sweepMaxX = new float[size];
            _sweepMinY = new float[size];
            _sweepMaxY = new float[size];
            _sweepMinZ = new float[size];
            _sweepMaxZ = new float[size];
            _sweepIdle = new float[size];
        }
        var order = _order.AsSpan(0, n);
        var sweep = _sweep.AsSpan(0, n);
        var maxX = _sweepMaxX.AsSpan(0, n);
        var minY = _sweepMinY.AsSpan(0, n);
        var maxY = _sweepMaxY.AsSpan(0, n);
        var minZ = _sweepMinZ.AsSpan(0, n);
        var maxZ = _sweepMaxZ.AsSpan(0, n);
        var idle = _sweepIdle.AsSpan(0, n);
        var shapes = _shapes;
        for (int i = 0; i < sweep.Length; i++)
        {
            int slot = order[i];
            ref var s = ref shapes[slot];
            ref var b = ref s.Bounds;
            maxX[i] = b.Max.X;
            minY[i] = b.Min.Y;
            maxY[i] = b.Max.Y;
            minZ[i] = b.Min.Z;
            maxZ[i] = b.Max.Z;
            idle[i] = (s.Flags & ShapeFlags.Active) != 0 ? 0f : AllBits;
            sweep[i] = new SweepProxy { Slot = slot, Body = s.Body, Layer = s.Layer };
        }
        bool wide = Vector256.IsHardwareAccelerated;
        var keys = _orderKey.AsSpan(0, n);
        for (int i = 0; i < sweep.Length; i++)
        {
            float edge = maxX[i];
            float aMinY = minY[i], aMaxY = maxY[i], aMinZ = minZ[i], aMaxZ = maxZ[i];
            bool idleA = idle[i] != 0f;
            int j = i + 1;
            if (wide)
            {
                // Candidates in sorted order, eight at a time, the pairs in the order the one-by-one loop below finds them.
                var vEdge = Vector256.Create(edge);
                var vMinY = Vector256.Create(aMinY);
                var vMaxY = Vector256.Create(aMaxY);
                var vMinZ = Vector256.Create(aMinZ);
                var vMaxZ = Vector256.Create(aMaxZ);
                var vIdle = Vector256.Create(idle[i]);
                // Loaded from the spans' starts (j + 8 <= n keeps them inside): no bounds check, and the six bases stay in registers.
                ref float key0 = ref MemoryMarshal.GetReference(keys);
                ref float maxY0 = ref MemoryMarshal.GetReference(maxY);
                ref float minY0 = ref MemoryMarshal.GetReference(minY);
                ref float maxZ0 = ref MemoryMarshal.GetReference(maxZ);
                ref float minZ0 = ref MemoryMarshal.GetReference(minZ);
                ref float idle0 = ref MemoryMarshal.GetReference(idle);
                for (; j + 8 <= n; j += 8)
                {
                    nuint at = (nuint)j;
                    var beyond = Vector256.GreaterThan(Vector256.LoadUnsafe(ref key0, at), vEdge);
                    var miss = Vector256.GreaterThan(vMinY, Vector256.LoadUnsafe(ref maxY0, at))
                        | Vector256.LessThan(vMaxY, Vector256.LoadUnsafe(ref minY0, at))
                        | Vector256.GreaterThan(vMinZ, Vector256.LoadUnsafe(ref maxZ0, at))
                        | Vector256.LessThan(vMaxZ, Vector256.LoadUnsafe(ref minZ0, at))
                        | (vIdle & Vector256.LoadUnsafe(ref idle0, at))
                        | beyond;
                    uint hits = ~miss.ExtractMostSignificantBits() & 0xFFu;
                    while (hits != 0)
                    {
                        ConsiderPair(sweep[i], sweep[j + BitOperations.TrailingZeroCount(hits)]);
                        hits &= hits - 1;
                    }
                    // Keys rise: past the edge here, past it for the rest.
                    if (beyond.ExtractMostSignificantBits() != 0) goto next;
                }
            }
            for (; j < keys.Length; j++)
            {
                if (keys[j] > edge) break;
                // One branch for the four sides: which of them fails is as good as random, so each would be mispredicted.
                if ((aMinY > maxY[j]) | (aMaxY < minY[j]) | (aMinZ > maxZ[j]) | (aMaxZ < minZ[j]) | (idleA & idle[j] != 0f)) continue;
                ConsiderPair(sweep[i], sweep[j]);
            }
        next:;
        }
    }

    /// <summary>
    /// Whether two proxies may touch (not one body, layers that meet, not ignored, not jointed) and, if so, marks
    /// their pair seen. Read from the sweep's copies; the colliders are read only for ignored pairs and new ones.
    /// </summary>
    private void ConsiderPair(in SweepProxy a, in SweepProxy b)
    {
        if (a.Body == b.Body) return; // one body, or both static
        if ((_layerMasks[a.Layer] & (1u << b.Layer)) == 0) return;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(_colliders[a.Slot]!.Serial, _colliders[b.Slot]!.Serial))) return;
        if (a.Body >= 0 && b.Body >= 0 && Jointed(a.Body, b.Body)) return;
        ulong key = PairKey(a.Slot, b.Slot);
        if (!_pairMap.TryGetValue(key, out int index))
        {
            index = NewPair(Math.Min(a.Slot, b.Slot), Math.Max(a.Slot, b.Slot), _colliders[a.Slot]!.IsTrigger || _colliders[b.Slot]!.IsTrigger);
            _pairMap.Add(key, index);
        }
        _pairSeen[index] = _step;
    }

    private int NewPair(int a, int b, bool trigger)
    {
        int index;
        if (_freePair >= 0)
        {
            index = _freePair;
            _freePair = _pairs[index].NextFree;
        }
        else
        {
            if (_pairHigh == _pairs.Length)
            {
                Array.Resize(ref _pairs, _pairs.Length * 2);
                Array.Resize(ref _pairSeen, _pairs.Length);
                // Every pair may come to be solved: grown with the table, the solve list never grows in a busy step.
                Array.Resize(ref _solvePairs, _pairs.Length);
                Array.Resize(ref _pairCache, _pairs.Length);
            }
            index = _pairHigh++;
        }
        ref var p = ref _pairs[index];
        p.A = a;
        p.B = b;
        p.Flags = PairFlags.Alive | (trigger ? PairFlags.Trigger : PairFlags.None);
        p.NextFree = -1;
        p.Manifold = default;
        _pairSeen[index] = _step;
        return index;
    }

    /// <summary>Forgets a pair; with <paramref name="events"/> a touching pair reports its end.</summary>
    private void DestroyPair(int index, bool events)
    {
        ref var p = ref _pairs[index];
        if ((p.Flags & PairFlags.Alive) == 0) return;
        var ca = _colliders[p.A]!;
        var cb = _colliders[p.B]!;
        if (events && (p.Flags & PairFlags.Touching) != 0)
        {
            if ((p.Flags & PairFlags.Trigger) != 0) QueueTrigger(EventKind.TriggerEnd, ca, cb);
            else QueueContact(EventKind.ContactEnd, ca, cb, ref p.Manifold);
        }
        if (ca.Body is not null && !ca.Body.Awake) _pendingWakes.Add(ca.Body);
        if (cb.Body is not null && !cb.Body.Awake) _pendingWakes.Add(cb.Body);
        _pairMap.Remove(PairKey(p.A, p.B));
        p.Flags = PairFlags.None;
        p.NextFree = _freePair;
        _freePair = index;
    }

    internal void DropContactsOf(Collider c, bool events)
    {
        int slot = c.Slot;
        if (slot < 0) return;
        for (int i = 0; i < _pairHigh; i++)
        {
            ref var p = ref _pairs[i];
            if ((p.Flags & PairFlags.Alive) != 0 && (p.A == slot || p.B == slot)) DestroyPair(i, events);
        }
        FlushWakes();
    }

    // ------------------------------------------------------------------ narrow phase

    private void UpdatePairs()
    {
        _solvePairCount = 0;
        var shapes = _shapes;
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        for (int i = 0; i < _pairHigh; i++)
        {
            ref var p = ref _pairs[i];
            if ((p.Flags & PairFlags.Alive) == 0) continue;
            ref readonly var sa = ref shapes[p.A];
            ref readonly var sb = ref shapes[p.B];
            var either = sa.Flags | sb.Flags;
            if ((either & ShapeFlags.Active) == 0) continue; // asleep against asleep or static: keep as it is
            if (_pairSeen[i] != _step) { DestroyPair(i, true); continue; }

            bool was = (p.Flags & PairFlags.Touching) != 0;
            if ((p.Flags & PairFlags.Trigger) != 0)
            {
                var ta = colliders[p.A]!;
                var tb = colliders[p.B]!;
                var tm = new Manifold();
                NarrowPhase.Collide(ta.Geom, tb.Geom, 0f, ref tm);
                bool overlap = tm.Count > 0 && tm.MinSeparation < 0f;
                if (overlap != was)
                {
                    p.Flags ^= PairFlags.Touching;
                    QueueTrigger(overlap ? EventKind.TriggerBegin : EventKind.TriggerEnd, ta, tb);
                }
                continue;
            }

            float margin = SpeculativeDistance + sa.Sweep + sb.Sweep + ((either & ShapeFlags.Unmoved) != 0 ? StaticReach : 0f);
            ref var cache = ref _pairCache[i];
            // Neither shape has moved enough to matter since the manifold was made: keep it, impulses and all.
            bool kept = (p.Flags & PairFlags.Cached) != 0 && cache.Holds(sa, sb, margin);
            Unsafe.SkipInit(out Manifold m);
            if (!kept)
            {
                m = new Manifold();
                NarrowPhase.Collide(colliders[p.A]!.Geom, colliders[p.B]!.Geom, margin, ref m);
                // Warm start from the points with the same features last step.
                ref var old = ref p.Manifold;
                for (int k = 0; k < m.Count; k++)
                {
                    ref var np = ref m.Points[k];
                    for (int o = 0; o < old.Count; o++)
                    {
                        ref var op = ref old.Points[o];
                        if (op.Id != np.Id) continue;
                        np.NormalImpulse = op.NormalImpulse;
                        np.FrictionImpulse = op.FrictionImpulse;
                        break;
                    }
                }
                cache = new PairCache(sa, sb, margin, m);
                p.Flags |= PairFlags.Cached;
            }
            bool touching = cache.Count > 0 && cache.MinSeparation < LinearSlop;
            if (touching != was)
            {
                p.Flags ^= PairFlags.Touching;
                // A contact begins with its new points and ends with the last ones it touched by.
                if (touching && !kept) p.Manifold = m;
                QueueContact(touching ? EventKind.ContactBegin : EventKind.ContactEnd, colliders[p.A]!, colliders[p.B]!, ref p.Manifold);
            }
            if (!kept) p.Manifold = m;

            if (touching)
            {
                // A moving body wakes a sleeping one it touches; until then the sleeper holds like a wall.
                if ((sa.Flags & ShapeFlags.Sleeps) != 0 && (sb.Flags & ShapeFlags.Active) != 0) _pendingWakes.Add(colliders[p.A]!.Body!);
                if ((sb.Flags & ShapeFlags.Sleeps) != 0 && (sa.Flags & ShapeFlags.Active) != 0) _pendingWakes.Add(colliders[p.B]!.Body!);
            }
            if (cache.Count == 0) continue;
            if ((either & ShapeFlags.Moves) == 0) continue;
            if (_solvePairCount == _solvePairs.Length) Array.Resize(ref _solvePairs, _solvePairs.Length * 2);
            _solvePairs[_solvePairCount++] = i;
        }
    }

    // ------------------------------------------------------------------ transforms out and sleep

    private void Finish(float dt)
    {
        // Write dynamic poses back, parents before children so a child's world pose is final.
        int writes = 0, maxDepth = 0;
        var bodies = CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b is null) continue;
            b.ForceAcc = b.TorqueAcc = Vector3.Zero;
            if (!b.Awake || b.IsKinematic) continue;
            int depth = b.Tf.Depth;
            b.Depth = depth;
            maxDepth = Math.Max(maxDepth, depth);
            if (writes == _bodyOrder.Length) Array.Resize(ref _bodyOrder, writes * 2);
            _bodyOrder[writes++] = b;
        }
        // By depth, keeping slot order among equals (a counting sort: a heap of figures interleaves depths).
        if (_depthStart.Length < maxDepth + 2) _depthStart = new int[maxDepth + 2];
        Array.Clear(_depthStart, 0, maxDepth + 2);
        for (int i = 0; i < writes; i++) _depthStart[_bodyOrder[i].Depth + 1]++;
        for (int d = 1; d <= maxDepth + 1; d++) _depthStart[d] += _depthStart[d - 1];
        if (_writeOrder.Length < writes) _writeOrder = new Rigidbody[_bodyOrder.Length];
        for (int i = 0; i < writes; i++)
        {
            var b = _bodyOrder[i];
            _writeOrder[_depthStart[b.Depth]++] = b;
            _bodyOrder[i] = null!;
        }
        int batch = Transform.NewPoseBatch();
        for (int i = 0; i < writes; i++)
        {
            var b = _writeOrder[i];
            var t = b.Tf;
            t.SetWorldPose(b.Com - Geo.Rotate(b.Rot, b.LocalCom), b.Rot, batch);
            // Final already: only writes above a body move its version, and those came first.
            b.SeenVersion = t.Version;
            _writeOrder[i] = null!;
        }
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c is null) continue;
            c.MovedThisStep = false;
            if (c.Body is { Awake: true, IsKinematic: false } && !c.ShapeDirty) c.SeenVersion = c.Tf.Version;
        }

        if (SleepEnabled && UpdateSleep(dt))
        {
            // Bodies that just fell asleep keep their shapes where the bodies ended up.
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c?.Body is { Awake: false } b && b.SleepIsland >= 0 && b.SleptAtStep == _step) RefreshGeom(c, 0f);
            }
        }
        FlushWakes();
        _shapesBehind = true;
    }

    /// <summary>Shapes are placed at the start of a step; queries between steps want them where the bodies are now.</summary>
    private void CatchUpShapes()
    {
        if (!_shapesBehind) return;
        _shapesBehind = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c?.Body is { Awake: true }) RefreshGeom(c, 0f);
        }
    }

    private void FlushWakes()
    {
        for (int i = 0; i < _pendingWakes.Count; i++) WakeBody(_pendingWakes[i]);
        _pendingWakes.Clear();
    }

    private int Find(int i)
    {
        var parent = _islandParent;
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra == rb) return;
        if (ra < rb) _islandParent[rb] = ra; else _islandParent[ra] = rb;
    }

    /// <summary>
    /// Groups touching and jointed bodies; a group whose members have all been still long enough sleeps.
    /// Returns whether any body fell asleep.
    /// </summary>
    private bool UpdateSleep(float dt)
    {
        bool slept = false;
        int n = _bodies.Count;
        if (_islandParent.Length < n)
        {
            Array.Resize(ref _islandParent, Math.Max(n, _islandParent.Length * 2));
            Array.Resize(ref _islandSleep, _islandParent.Length);
        }
        float lin2 = SleepThreshold * SleepThreshold;
        float drift2 = SleepDrift * SleepDrift;
        for (int i = 0; i < n; i++)
        {
            _islandParent[i] = i;
            var b = _bodies[i];
            if (b is null || !b.Awake) continue;
            if (b.IsKinematic)
            {
                bool unmoved = b.LinVel == Vector3.Zero && b.AngVel == Vector3.Zero;
                b.SleepTime = unmoved && b.CanSleep ? b.SleepTime + dt : 0f;
                continue;
            }
            float ang = b.AngVel.Length() * b.Extent;
            bool slow = b.LinVel.LengthSquared() < lin2 && ang * ang < lin2;
            // Turned angle² ≈ 8 (1 − |q·q₀|) for small turns; plain arithmetic keeps the step bit-exact everywhere.
            float turn2 = 8f * (1f - MathF.Min(1f, MathF.Abs(Geo.Dot(b.Rot, b.SleepAnchorRot)))) * b.Extent * b.Extent;
            bool still = Vector3.DistanceSquared(b.Com, b.SleepAnchor) < drift2 && turn2 < drift2;
            if (!still)
            {
                b.SleepAnchor = b.Com;
                b.SleepAnchorRot = b.Rot;
            }
            b.SleepTime = b.CanSleep && (slow || still) ? b.SleepTime + dt : 0f;
        }

        for (int i = 0; i < _pairHigh; i++)
        {
            ref var p = ref _pairs[i];
            if ((p.Flags & (PairFlags.Alive | PairFlags.Touching | PairFlags.Trigger)) != (PairFlags.Alive | PairFlags.Touching)) continue;
            var ba = _colliders[p.A]!.Body;
            var bb = _colliders[p.B]!.Body;
            if (ba is null || bb is null) continue;
            bool kinA = ba.IsKinematic, kinB = bb.IsKinematic;
            if (kinA && kinB) continue;
            // A body pushed by a moving kinematic body stays awake.
            if (kinA) { if (ba.SleepTime == 0f) bb.SleepTime = 0f; continue; }
            if (kinB) { if (bb.SleepTime == 0f) ba.SleepTime = 0f; continue; }
            Union(ba.Slot, bb.Slot);
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j?.BodyA is null || j.BodyB is null) continue;
            if (j.BodyA.IsKinematic || j.BodyB.IsKinematic) continue;
            Union(j.BodyA.Slot, j.BodyB.Slot);
        }

        for (int i = 0; i < n; i++) _islandSleep[i] = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (b is null) continue;
            int r = Find(i);
            float s = b.Awake ? b.SleepTime : (b.IsKinematic ? float.MaxValue : 0f);
            if (!b.Awake && !b.IsKinematic) s = float.MaxValue;
            if (s < _islandSleep[r]) _islandSleep[r] = s;
        }
        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (b is null || !b.Awake) continue;
            int r = Find(i);
            if (_islandSleep[r] < TimeToSleep) continue;
            if (b.IsKinematic && b.SleepTime < TimeToSleep) continue;
            b.Awake = false;
            b.SleptAtStep = _step;
            slept = true;
            b.SleepIsland = b.IsKinematic ? ++_nextIsland : -(r + 2);
            b.LinVel = b.AngVel = Vector3.Zero;
            b.PrevOrigin = b.Com - Geo.Rotate(b.Rot, b.LocalCom);
            b.PrevRot = b.Rot;
        }
        // Give each sleeping group an id of its own (slots are reused, ids must not be).
        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (b is null || b.SleepIsland > -2) continue;
            int root = -b.SleepIsland - 2;
            int id = ++_nextIsland;
            for (int k = i; k < n; k++)
            {
                var o = _bodies[k];
                if (o is not null && o.SleepIsland == -(root + 2)) o.SleepIsland = id;
            }
        }
        return slept;
    }
}
