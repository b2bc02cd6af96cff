using System.Numerics;

namespace Knockabout.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next step.</summary>
    Force,
    /// <summary>m/s², acting over the next step whatever the mass.</summary>
    Acceleration,
    /// <summary>N·s: changes momentum at once.</summary>
    Impulse,
    /// <summary>m/s: changes velocity at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A rigid body. Dynamic bodies are moved by the world and write their pose into the transform after
/// each step; kinematic bodies follow their transform, with a velocity derived from the motion so they
/// push dynamic bodies properly. Colliders on this object and on children without a body of their own
/// make up its shape, mass distribution and inertia.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _density;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;

    // Runtime state, owned by the world (reset on copies).
    internal int Slot = -1;
    /// <summary>The object's transform, held while registered: the step reads it for every body, and the property goes through the object.</summary>
    internal Transform Tf = null!;
    internal int SolverIndex;
    internal int SleepIsland = -1;
    internal bool Awake = true;
    internal float SleepTime;
    internal int SleptAtStep = -1;
    /// <summary>Pose the body has stayed near while its sleep time ran.</summary>
    internal Vector3 SleepAnchor;
    internal Quaternion SleepAnchorRot = Quaternion.Identity;
    internal bool MassDirty = true;
    internal bool KinematicFresh = true;
    internal uint SeenVersion;
    internal int Depth;
    /// <summary>Signs of the transform's world scale: a mirrored figure mirrors its joints.</summary>
    internal Vector3 MirrorSigns = Vector3.One;

    /// <summary>Centre of mass in world space and orientation, as of the last step.</summary>
    internal Vector3 Com;
    internal Quaternion Rot = Quaternion.Identity;
    internal Vector3 PrevOrigin;
    /// <summary>The step whose start took <see cref="PrevOrigin"/> from <see cref="Com"/> and <see cref="Rot"/>.</summary>
    internal int OriginStep = -1;
    internal Quaternion PrevRot = Quaternion.Identity;
    internal Vector3 LinVel, AngVel;
    internal Vector3 ForceAcc, TorqueAcc;

    internal float InvMassScalar = 1f;
    internal Vector3 LocalCom;
    internal Mat3 InvInertiaLocal = Mat3.Diagonal(1f);
    internal float Extent = 0.5f;
    internal Vector3 LinearFree = Vector3.One, AngularFree = Vector3.One;

    /// <summary>Kinematic pose the transform asked for this step.</summary>
    internal Vector3 TargetCom;
    internal Quaternion TargetRot = Quaternion.Identity;

    /// <summary>Kinematic bodies ignore forces and follow their transform.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            KinematicFresh = true;
            if (Slot >= 0) World.Physics.OnBodyModeChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; WakeUp(); } }
    }

    /// <summary>Lightest and heaviest mass (kg) a body takes. A thousand tonnes times a thousand is far beyond
    /// anything the game moves; heavier bodies would make the contacts' effective masses vanish in single
    /// precision, and they would sink through floors.</summary>
    public const float MinMass = 1e-4f, MaxMass = 1e9f;

    /// <summary>Kilograms, held to <see cref="MinMass"/>..<see cref="MaxMass"/>. Setting it fixes the mass; inertia still follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!Finite(value, "mass")) return;
            _mass = Math.Clamp(value, MinMass, MaxMass);
            _density = 0f;
            MassDirty = true;
        }
    }

    /// <summary>Sets the mass from the colliders' volumes at this density (kg/m³).</summary>
    public void SetDensity(float density)
    {
        if (!Finite(density, "density") || density <= 0f) return;
        _density = density;
        MassDirty = true;
        if (Slot >= 0) World.Physics.EnsureMass(this);
    }

    /// <summary>Linear damping per second: the velocity shrinks by 1 / (1 + dt·drag) each step.</summary>
    public float Drag
    {
        get => _drag;
        set { if (Finite(value, "drag")) _drag = MathF.Max(0f, value); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (Finite(value, "angular drag")) _angularDrag = MathF.Max(0f, value); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            LinearFree = new Vector3((value & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
                (value & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f, (value & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);
            AngularFree = new Vector3((value & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
                (value & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f, (value & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);
            LinVel *= LinearFree;
            AngVel *= AngularFree;
            MassDirty = true;
            WakeUp();
        }
    }

    /// <summary>
    /// A kinematic body the game moves only in fixed updates is drawn between its last two steps, as a dynamic
    /// body is, so it moves smoothly at any frame rate and in step with the bodies it pushes. Off, a kinematic
    /// body is drawn where its transform is (bones posed every frame).
    /// </summary>
    public bool InterpolateKinematic { get; set; }

    /// <summary>Lets the body stay awake when still (bullets armed by the game, for one).</summary>
    public bool CanSleep { get; set; } = true;

    /// <summary>Metres per second of the centre of mass. Writing it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => LinVel;
        set
        {
            if (!Finite(value, "velocity")) return;
            LinVel = _isKinematic ? value : value * LinearFree;
            WakeUp();
        }
    }

    /// <summary>Radians per second about the centre of mass (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => AngVel;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            AngVel = _isKinematic ? value : value * AngularFree;
            WakeUp();
        }
    }

    /// <summary>
    /// World position of the body's origin (its transform), as the physics sees it; once the game has placed the
    /// body since the step, where it was placed (the next step starts there). Answering with the step's pose, a
    /// second nudge in one frame undid the first: a helmet stepped out of the floor and then out of the wall
    /// beside it was put back into the floor.
    /// </summary>
    public Vector3 Position
    {
        get => Slot >= 0 && Transform.Version == SeenVersion ? Com - Geo.Rotate(Rot, LocalCom) : Transform.Position;
        set
        {
            if (!Finite(value, "position")) return;
            Transform.Position = value;
            WakeUp();
        }
    }

    public Quaternion Rotation
    {
        get => Slot >= 0 && Transform.Version == SeenVersion ? Rot : Transform.Rotation;
        set
        {
            if (!MathX.IsFinite(value)) { Refuse("rotation"); return; }
            Transform.Rotation = value;
            WakeUp();
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Slot >= 0 ? Com : Transform.Position;

    /// <summary>Centre of mass in the body's local frame (worked out from the colliders).</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (Slot >= 0) World.Physics.EnsureMass(this);
            return LocalCom;
        }
    }

    /// <summary>
    /// Pose for drawing: a dynamic body's pose between the last two steps at the frame's interpolation
    /// point. Kinematic bodies (posed by animation every frame) unless <see cref="InterpolateKinematic"/>, and
    /// bodies the game has moved since the step, answer with their transform.
    /// </summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            if (Slot < 0 || (_isKinematic && !InterpolateKinematic) || Transform.Version != SeenVersion) return Transform.Position;
            if (!Awake) return Position;
            return Vector3.Lerp(PrevOrigin, Position, World.Time.InterpolationAlpha);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            if (Slot < 0 || (_isKinematic && !InterpolateKinematic) || Transform.Version != SeenVersion) return Transform.Rotation;
            if (!Awake) return Rot;
            return Quaternion.Slerp(PrevRot, Rot, World.Time.InterpolationAlpha);
        }
    }

    public bool IsSleeping => Slot >= 0 && !Awake;

    public void Sleep()
    {
        if (Slot >= 0) World.Physics.SleepBody(this);
    }

    public void WakeUp()
    {
        if (Slot >= 0 && !Awake) World.Physics.WakeBody(this);
        SleepTime = 0f;
    }

    /// <summary>Adds a force at the centre of mass. Forces act over the next step; impulses at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, "force") || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAcc += force; break;
            case ForceMode.Acceleration: ForceAcc += force * _mass; break;
            case ForceMode.Impulse:
                if (Slot >= 0) World.Physics.EnsureMass(this);
                LinVel += force * (Slot >= 0 ? InvMassScalar : 1f / _mass) * LinearFree;
                break;
            case ForceMode.VelocityChange: LinVel += force * LinearFree; break;
        }
        WakeUp();
    }

    /// <summary>Adds a force at a world point: the same push as at the centre plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, "force") || !Finite(position, "force position") || _isKinematic) return;
        if (Slot >= 0) World.Physics.EnsureMass(this);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>Adds a torque (N·m; or N·m·s as an impulse) about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, "torque") || _isKinematic) return;
        if (Slot >= 0) World.Physics.EnsureMass(this);
        switch (mode)
        {
            case ForceMode.Force: TorqueAcc += torque; break;
            case ForceMode.Acceleration: TorqueAcc += World.Physics.InertiaWorld(this).Transform(torque); break;
            case ForceMode.Impulse: AngVel += World.Physics.InverseInertiaWorld(this).Transform(torque) * AngularFree; break;
            case ForceMode.VelocityChange: AngVel += torque * AngularFree; break;
        }
        WakeUp();
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => LinVel + Vector3.Cross(AngVel, worldPoint - WorldCenterOfMass);

    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Refuse(what);
        return false;
    }

    private bool Finite(Vector3 v, string what)
    {
        if (MathX.IsFinite(v)) return true;
        Refuse(what);
        return false;
    }

    private void Refuse(string what)
    {
        try { World.Log.WriteOnce($"physics: refused a non-finite {what} on '{Name}'"); }
        catch (InvalidOperationException) { }
    }

    internal float DensityOrZero => _density;

    /// <summary>The mass worked out from a density; keeps the density mode.</summary>
    internal void SetComputedMass(float mass) => _mass = Math.Clamp(mass, MinMass, MaxMass);

    protected internal override void OnBecameLive() => World.Physics.AddBody(this);

    protected internal override void OnBecameDormant() => World.Physics.RemoveBody(this);

    internal override void ResetRuntime()
    {
        Slot = -1;
        OriginStep = -1;
        SleepIsland = -1;
        Awake = true;
        SleepTime = 0f;
        MassDirty = true;
        KinematicFresh = true;
        LinVel = AngVel = ForceAcc = TorqueAcc = Vector3.Zero;
    }
}
