using System.Numerics;

namespace Knockabout.Engine.Physics;

/// <summary>
/// The rigid-body world of an engine. Each fixed step runs, in order: read transforms (kinematic
/// targets and teleports), broad phase (sort and sweep), narrow phase with persistent manifolds and
/// events, then a soft-step solver (sub-steps with one solve and one relax pass each, warm started),
/// write-back and sleep. Contact and trigger events are buffered and delivered after the step.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly List<Rigidbody?> _bodies = [];
    // Free slots, sized so the first bodies that leave a round (a spent bullet, a loose helmet) grow nothing.
    private readonly Stack<int> _freeBodies = new(64);
    private readonly List<Collider?> _colliders = [];
    private readonly Stack<int> _freeColliders = new(64);
    private readonly List<CharacterJoint?> _joints = [];
    private readonly Stack<int> _freeJoints = new(64);
    private readonly uint[] _layerMasks = new uint[32];
    private readonly HashSet<ulong> _ignoredPairs = [];
    // Bodies joined without collision, per body slot: _jointPartners[_partnerStart[s] .. _partnerStart[s + 1]).
    private int[] _partnerStart = new int[256];
    private int _partnerSlots; // the body slots _partnerStart covers
    private int[] _jointPartners = new int[256];
    private bool _attachmentsDirty;
    private bool _jointPairsDirty;
    private int _nextSerial;
    private int _nextIsland;

    public PhysicsWorld(World engine) : base(engine)
    {
        Array.Fill(_layerMasks, uint.MaxValue);
        AllocateSolverBuffers();
    }

    // ------------------------------------------------------------------ settings

    /// <summary>m/s²; 9.81 down by default.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Solver sub-steps per step. More is stiffer and costs more; 4 holds ragdolls at 0.02 s.</summary>
    public int Substeps { get; set; } = 4;

    /// <summary>Stiffness of contacts (Hz), capped at a quarter of the sub-step rate. Higher pushes out faster but rings.</summary>
    public float ContactHertz { get; set; } = 30f;

    /// <summary>Damping ratio of contacts; high values kill the bounce of the push-out.</summary>
    public float ContactDampingRatio { get; set; } = 10f;

    /// <summary>Fastest push-out of overlapping shapes (m/s). Keeps tangled ragdolls from exploding.</summary>
    public float MaxPushVelocity { get; set; } = 3f;

    /// <summary>Stiffness of joints (Hz) and their damping ratio.</summary>
    public float JointHertz { get; set; } = 60f;

    public float JointDampingRatio { get; set; } = 2f;

    /// <summary>Stiffness of joint limits (Hz), capped at half the sub-step rate; stiffer gives less under load.</summary>
    public float LimitHertz { get; set; } = 60f;

    /// <summary>
    /// Damping ratio of joint limits; higher rests sooner but lets limits give more under load. At 2 a head hanging
    /// at the edge of its neck's cone swung on for many seconds after its figure had landed.
    /// </summary>
    public float LimitDampingRatio { get; set; } = 5f;

    /// <summary>Fastest correction of a violated joint limit (rad/s).</summary>
    public float MaxLimitCorrection { get; set; } = 10f;

    /// <summary>Overlap allowed at rest (m); hides jitter from round-off.</summary>
    public float LinearSlop { get; set; } = 0.005f;

    /// <summary>Gap under which speculative points are kept even for still bodies (m).</summary>
    public float SpeculativeDistance { get; set; } = 0.02f;

    /// <summary>Approach speed below which contacts do not bounce (m/s).</summary>
    public float RestitutionThreshold { get; set; } = 1f;

    public bool SleepEnabled { get; set; } = true;

    /// <summary>Seconds a group of touching bodies must stay slow before it sleeps.</summary>
    public float TimeToSleep { get; set; } = 0.5f;

    /// <summary>Speed (m/s, and rad/s times the body's size) under which a body counts as still.</summary>
    public float SleepThreshold { get; set; } = 0.05f;

    /// <summary>
    /// A body whose pose stays this close (m, turning measured at its size) to where it was also counts as
    /// still, however its velocity flickers: a limb rocking a degree against a limit and the floor sleeps.
    /// </summary>
    public float SleepDrift { get; set; } = 0.01f;

    /// <summary>A kinematic body whose transform jumps further than this in one step is placed, not swept.</summary>
    public float KinematicTeleportDistance { get; set; } = 2f;

    public int BodyCount => _bodies.Count - _freeBodies.Count;

    public int ColliderCount => _colliders.Count - _freeColliders.Count;

    public int JointCount => _joints.Count - _freeJoints.Count;

    public int SleepingBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies) if (b is not null && !b.Awake) n++;
            return n;
        }
    }

    public int AwakeBodyCount => BodyCount - SleepingBodyCount;

    /// <summary>Solid contact pairs that touch, as of the last step.</summary>
    public int TouchingContactCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pairHigh; i++)
                if ((_pairs[i].Flags & (PairFlags.Alive | PairFlags.Touching)) == (PairFlags.Alive | PairFlags.Touching)) n++;
            return n;
        }
    }

    // ------------------------------------------------------------------ layers and filters

    /// <summary>Whether colliders on layers a and b meet (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        WakeAll();
    }

    public void SetLayerCollision(string a, string b, bool collide)
    {
        int la = World.Layers.NameToLayer(a), lb = World.Layers.NameToLayer(b);
        if (la < 0 || lb < 0) { World.Log.WriteOnce($"physics: unknown layer '{(la < 0 ? a : b)}'"); return; }
        SetLayerCollision(la, lb, collide);
    }

    public bool GetLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1u << b)) != 0;

    /// <summary>Keeps two colliders from meeting (or lets them meet again); ends their contact.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a.Serial == 0) a.Serial = ++_nextSerial;
        if (b.Serial == 0) b.Serial = ++_nextSerial;
        ulong key = PairKey(a.Serial, b.Serial);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
        if (ignore && a.Slot >= 0 && b.Slot >= 0 && _pairMap.TryGetValue(PairKey(a.Slot, b.Slot), out int pair)) DestroyPair(pair, true);
    }

    public bool IsCollisionIgnored(Collider a, Collider b) =>
        a.Serial != 0 && b.Serial != 0 && _ignoredPairs.Contains(PairKey(a.Serial, b.Serial));

    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    // ------------------------------------------------------------------ bodies

    internal void AddBody(Rigidbody b)
    {
        if (b.Slot >= 0) return;
        int slot = _freeBodies.Count > 0 ? _freeBodies.Pop() : AddSlot(_bodies);
        _bodies[slot] = b;
        b.Slot = slot;
        b.Tf = b.Transform;
        b.Awake = true;
        b.SleepTime = 0f;
        b.SleepIsland = -1;
        b.KinematicFresh = true;
        b.MassDirty = true;
        var t = b.Transform;
        b.Rot = t.Rotation;
        b.Com = t.Position + Geo.Rotate(b.Rot, b.LocalCom); // refined once the mass is known
        b.PrevOrigin = t.Position;
        b.PrevRot = b.Rot;
        b.SeenVersion = t.Version;
        b.MirrorSigns = MathX.Signs(t.LossyScale);
        _attachmentsDirty = true;
        _jointPairsDirty = true;
        ReconfigureJointsOf(b);
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b.Slot < 0) return;
        WakeBody(b);
        // Its colliders move to another body or become static: their contacts end now.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is not null && c.Body == b) { DropContactsOf(c, true); c.Body = null; c.ShapeDirty = true; }
        }
        _bodies[b.Slot] = null;
        _freeBodies.Push(b.Slot);
        b.Slot = -1;
        _attachmentsDirty = true;
        _jointPairsDirty = true;
        ReconfigureJointsOf(b);
    }

    internal void OnBodyModeChanged(Rigidbody b)
    {
        b.MassDirty = true;
        WakeBody(b);
        b.SleepTime = 0f;
        if (!b.IsKinematic)
        {
            // Taking over from the transform: start from where it is now.
            b.SeenVersion = unchecked(b.Transform.Version - 1);
        }
    }

    internal void EnsureMass(Rigidbody b)
    {
        EnsureAttachments();
        if (b.MassDirty) ComputeMass(b);
    }

    internal Mat3 InertiaWorld(Rigidbody b)
    {
        var r = Mat3.FromQuaternion(b.Rot);
        return b.InvInertiaLocal.Inverse().Rotated(r);
    }

    internal void SleepBody(Rigidbody b)
    {
        if (!b.Awake) return;
        b.Awake = false;
        b.SleepIsland = ++_nextIsland;
        b.LinVel = b.AngVel = Vector3.Zero;
        b.PrevOrigin = b.Position;
        b.PrevRot = b.Rot;
    }

    internal void WakeBody(Rigidbody b)
    {
        if (b.Awake) { b.SleepTime = 0f; return; }
        int island = b.SleepIsland;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var o = _bodies[i];
            if (o is null || o.Awake) continue;
            if (o == b || (island >= 0 && o.SleepIsland == island))
            {
                o.Awake = true;
                o.SleepTime = 0f;
                o.SleepIsland = -1;
            }
        }
    }

    private void WakeAll()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b is not null) { b.Awake = true; b.SleepTime = 0f; b.SleepIsland = -1; }
        }
    }

    private static int AddSlot<T>(List<T?> list) where T : class
    {
        list.Add(null);
        return list.Count - 1;
    }

    // ------------------------------------------------------------------ colliders

    internal void AddCollider(Collider c)
    {
        if (c.Slot >= 0) return;
        int slot = _freeColliders.Count > 0 ? _freeColliders.Pop() : AddSlot(_colliders);
        _colliders[slot] = c;
        c.Slot = slot;
        c.Tf = c.Transform;
        if (c.Serial == 0) c.Serial = ++_nextSerial;
        c.Layer = c.SceneObject.Layer;
        c.ShapeDirty = true;
        c.Body = FindBody(c);
        if (c.Body is not null) { c.Body.MassDirty = true; WakeBody(c.Body); }
        UpdateStaticOrRelative(c);
        RefreshGeom(c, 0f);
        c.MovedThisStep = true;
        AddProxy(slot);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Slot < 0) return;
        DropContactsOf(c, true);
        if (c.Body is not null) { c.Body.MassDirty = true; WakeBody(c.Body); }
        RemoveProxy(c.Slot);
        _colliders[c.Slot] = null;
        _freeColliders.Push(c.Slot);
        c.Slot = -1;
        c.Body = null;
    }

    internal void OnColliderModeChanged(Collider c)
    {
        // Solid contacts end on a switch to trigger and overlaps end on a switch back; the new kind begins next step.
        DropContactsOf(c, true);
        if (c.Body is not null) { c.Body.MassDirty = true; WakeBody(c.Body); }
        c.MovedThisStep = true;
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        c.ShapeDirty = true;
        c.MovedThisStep = true;
        if (c.Body is not null) { c.Body.MassDirty = true; WakeBody(c.Body); }
    }

    /// <summary>Re-resolves which body each collider belongs to after bodies came or went.</summary>
    internal void EnsureAttachments()
    {
        if (!_attachmentsDirty) return;
        _attachmentsDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null) continue;
            var body = FindBody(c);
            if (body == c.Body) continue;
            DropContactsOf(c, true);
            if (c.Body is not null) c.Body.MassDirty = true;
            c.Body = body;
            if (body is not null) body.MassDirty = true;
            c.ShapeDirty = true;
            c.MovedThisStep = true;
            UpdateStaticOrRelative(c);
        }
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.Slot >= 0) return rb;
        }
        return null;
    }

    // ------------------------------------------------------------------ joints

    internal void AddJoint(CharacterJoint j)
    {
        if (j.Slot >= 0) return;
        int slot = _freeJoints.Count > 0 ? _freeJoints.Pop() : AddSlot(_joints);
        _joints[slot] = j;
        j.Slot = slot;
        j.Configured = false;
        _jointPairsDirty = true;
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (j.Slot < 0) return;
        if (j.BodyA is not null) WakeBody(j.BodyA);
        if (j.BodyB is not null) WakeBody(j.BodyB);
        _joints[j.Slot] = null;
        _freeJoints.Push(j.Slot);
        j.Slot = -1;
        j.BodyA = j.BodyB = null;
        j.Configured = false;
        _jointPairsDirty = true;
    }

    internal void OnJointChanged(CharacterJoint j)
    {
        j.Configured = false;
        _jointPairsDirty = true;
    }

    private void ReconfigureJointsOf(Rigidbody b)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j is null) continue;
            if (j.BodyA == b || j.BodyB == b || j.ConnectedBody == b || j.SceneObject == b.SceneObject) j.Configured = false;
        }
    }

    /// <summary>Binds a joint to its bodies and takes the current pose as its rest pose.</summary>
    private void ConfigureJoint(CharacterJoint j)
    {
        j.Configured = true;
        j.BodyA = j.SceneObject.GetComponent<Rigidbody>() is { Slot: >= 0 } a ? a : null;
        j.BodyB = j.ConnectedBody is { Slot: >= 0 } cb ? cb : null;
        if (j.BodyA is null || j.BodyA == j.BodyB) { j.BodyA = null; return; }
        j.LinearImpulse = Vector3.Zero;
        j.TwistLowImpulse = j.TwistHighImpulse = j.SwingImpulse = 0f;
        if (j.HasRest && j.RestA == j.BodyA && j.RestB == j.BodyB) return; // back with the same bodies: same rest pose
        j.HasRest = true;
        j.RestA = j.BodyA;
        j.RestB = j.BodyB;
        var jt = j.Transform;
        var anchorWorld = jt.TransformPoint(j.Anchor);
        var ta = j.BodyA.Transform;
        j.LocalAnchorA = Geo.InvRotate(ta.Rotation, anchorWorld - ta.Position);
        var x = MathX.SafeNormalize(jt.TransformDirection(j.Axis));
        if (x == Vector3.Zero) x = jt.Right;
        var s = jt.TransformDirection(j.SwingAxis);
        var y = MathX.SafeNormalize(s - x * Vector3.Dot(x, s));
        if (y == Vector3.Zero) Geo.Tangents(x, out y, out _);
        var z = Vector3.Cross(x, y);
        var frame = MathX.SafeNormalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f)));
        j.FrameA = Geo.MulConj(ta.Rotation, frame);
        j.SignsA = MathX.Signs(ta.LossyScale);
        j.SignsB = j.BodyB is null ? Vector3.One : MathX.Signs(j.BodyB.Transform.LossyScale);
        if (j.BodyB is not null)
        {
            var tb = j.BodyB.Transform;
            Vector3 anchorB;
            if (j.AutoConfigureConnectedAnchor)
            {
                anchorB = anchorWorld;
                j.ConnectedAnchor = tb.InverseTransformPoint(anchorWorld);
            }
            else
            {
                anchorB = tb.TransformPoint(j.ConnectedAnchor);
            }
            j.LocalAnchorB = Geo.InvRotate(tb.Rotation, anchorB - tb.Position);
            j.FrameB = Geo.MulConj(tb.Rotation, frame);
        }
        else
        {
            j.LocalAnchorB = j.AutoConfigureConnectedAnchor ? anchorWorld : j.ConnectedAnchor;
            if (j.AutoConfigureConnectedAnchor) j.ConnectedAnchor = anchorWorld;
            j.FrameB = frame;
        }
    }

    private void RebuildJointPairs()
    {
        _jointPairsDirty = false;
        int slots = _bodies.Count;
        // Grown by doubling: a body added mid-round (the bonus item) must not cost an array each time.
        if (_partnerStart.Length < slots + 1) _partnerStart = new int[Math.Max(slots + 1, _partnerStart.Length * 2)];
        Array.Clear(_partnerStart, 0, slots + 1);
        _partnerSlots = slots;
        int links = 0;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j is null) continue;
            if (!j.Configured) ConfigureJoint(j);
            if (!KeepsApart(j)) continue;
            _partnerStart[j.BodyA!.Slot]++;
            _partnerStart[j.BodyB!.Slot]++;
            links += 2;
        }
        // Counts to ends, then fill backwards so each slot's run starts at _partnerStart[slot].
        for (int s = 1; s <= slots; s++) _partnerStart[s] += _partnerStart[s - 1];
        if (_jointPartners.Length < links) _jointPartners = new int[Math.Max(links, _jointPartners.Length * 2)];
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (j is null || !KeepsApart(j)) continue;
            int a = j.BodyA!.Slot, b = j.BodyB!.Slot;
            _jointPartners[--_partnerStart[a]] = b;
            _jointPartners[--_partnerStart[b]] = a;
        }
    }

    private static bool KeepsApart(CharacterJoint j) => j.BodyA is { Slot: >= 0 } && j.BodyB is { Slot: >= 0 } && !j.EnableCollision;

    /// <summary>Whether a joint without collision links the bodies in these slots.</summary>
    private bool Jointed(int a, int b)
    {
        if (a >= _partnerSlots) return false;
        for (int i = _partnerStart[a], end = _partnerStart[a + 1]; i < end; i++)
        {
            if (_jointPartners[i] == b) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ mass

    private void ComputeMass(Rigidbody b)
    {
        b.MassDirty = false;
        // Solid colliders shape the body; a body with triggers only takes them instead.
        bool triggersToo = !HasSolid(b);
        float volume = 0f;
        var com = Vector3.Zero;
        int solid = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || c.Body != b || (!triggersToo && c.IsTrigger)) continue;
            if (c.ShapeDirty) UpdateStaticOrRelative(c);
            c.UnitMass(c.ScaledSize, out float v, out _);
            v = MathF.Max(v, 1e-9f);
            volume += v;
            com += c.RelPosition * v;
            solid++;
        }

        float mass = b.DensityOrZero > 0f && volume > 0f ? b.DensityOrZero * volume : b.Mass;
        if (b.DensityOrZero > 0f && volume > 0f) b.SetComputedMass(mass);
        var inertia = Mat3.Zero;
        if (solid > 0)
        {
            com /= volume;
            float density = mass / volume;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c is null || c.Body != b || (!triggersToo && c.IsTrigger)) continue;
                c.UnitMass(c.ScaledSize, out float v, out var unit);
                var r = Mat3.FromQuaternion(c.RelRotation);
                inertia += (unit * density).Rotated(r) + Mat3.Steiner(c.RelPosition - com, MathF.Max(v, 1e-9f) * density);
            }
        }
        else
        {
            com = Vector3.Zero;
            inertia = Mat3.Diagonal(0.4f * mass * 0.25f); // a 0.5 m ball
        }

        // Thin shapes have almost no inertia about their long axis, which makes them spin up and jitter;
        // keep every axis at half the largest. A forearm's roll is otherwise a twentieth of its swing: friction
        // from the floor and a body landing on it spun it past its elbow's narrow cone faster than the joint could
        // hold it (at a seventh, still by 20 to 60 degrees in a landing heap).
        float maxI = MathF.Max(inertia.M11, MathF.Max(inertia.M22, inertia.M33));
        float minI = 0.5f * maxI;
        if (inertia.M11 < minI) inertia.M11 = minI;
        if (inertia.M22 < minI) inertia.M22 = minI;
        if (inertia.M33 < minI) inertia.M33 = minI;

        // Keep the world pose of the origin; the centre of mass moves with the new offset.
        var origin = b.Com - Geo.Rotate(b.Rot, b.LocalCom);
        if (b.KinematicFresh || b.SeenVersion != b.Transform.Version) origin = b.Transform.Position;
        b.LocalCom = com;
        b.Com = origin + Geo.Rotate(b.Rot, com);
        b.InvMassScalar = 1f / mass;
        b.InvInertiaLocal = inertia.Inverse();
        float extent = 0f;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || c.Body != b) continue;
            var g = c.MakeGeom(c.RelPosition, c.RelRotation);
            extent = MathF.Max(extent, Vector3.Distance(c.RelPosition, com) + g.BoundingRadius);
        }
        b.Extent = extent > 0f ? extent : 0.5f;
    }

    private bool HasSolid(Rigidbody b)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is not null && c.Body == b && !c.IsTrigger) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ scene lifecycle

    protected internal override void BeforeSceneUnload()
    {
        // Objects of the old scene go dormant one by one; their events must not reach the new scene.
        _suppressEvents++;
    }

    protected internal override void AfterSceneUnload()
    {
        // A scene whose bodies all went leaves its free slots in the order they were freed; start the
        // next from slot 0 so that its bodies and pairs line up alike whatever scene came before.
        if (BodyCount != 0 || ColliderCount != 0 || JointCount != 0) return;
        _bodies.Clear();
        _freeBodies.Clear();
        _colliders.Clear();
        _freeColliders.Clear();
        _joints.Clear();
        _freeJoints.Clear();
        _pendingWakes.Clear();
        Array.Clear(_pairs, 0, _pairHigh);
        _pairHigh = 0;
        _freePair = -1;
        _pairMap.Clear();
    }

    protected internal override void AfterSceneLoad()
    {
        _suppressEvents = Math.Max(0, _suppressEvents - 1);
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
    }
}
