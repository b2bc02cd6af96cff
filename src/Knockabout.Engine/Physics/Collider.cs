using System.Numerics;

namespace Knockabout.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest live <see cref="Rigidbody"/> on its
/// object or above it; without one it is static (floors, walls). Sizes follow the absolute world
/// scale of the object, so mirrored parents keep shapes whole.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _restitution;
    private Vector3 _center;

    // Runtime state, owned by the world (reset on copies).
    internal int Slot = -1;
    /// <summary>Stable id for ignore lists; given by the world on first registration.</summary>
    internal int Serial;
    internal Rigidbody? Body;
    /// <summary>The object's transform, held while registered: the step reads it for every collider, and the property goes through the object.</summary>
    internal Transform Tf = null!;
    internal int Layer;
    internal bool ShapeDirty = true;
    internal uint SeenVersion;
    internal bool MovedThisStep;
    /// <summary>Pose relative to the body's origin, in the body's axes.</summary>
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    /// <summary>Shape sizes after scale: radius, half segment or half extents.</summary>
    internal Vector3 ScaledSize;
    internal ShapeGeom Geom;
    internal Aabb Bounds;
    /// <summary>How far the shape may travel this step (m); widens the speculative margin.</summary>
    internal float Sweep;

    /// <summary>
    /// Largest radius, height or edge a shape may have after its object's scale (m). Far beyond any
    /// arena; a bigger shape's volume and inertia overflow single precision, so sizes beyond it are refused.
    /// </summary>
    public const float MaxSize = 1e4f;

    /// <summary>A trigger reports overlaps but pushes nothing. Switching ends the current contacts or overlaps.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Slot >= 0) World.Physics.OnColliderModeChanged(this);
        }
    }

    /// <summary>Friction coefficient; a pair uses the geometric mean of both.</summary>
    public float Friction
    {
        get => _friction;
        set { if (Checked(value, "friction")) _friction = MathF.Max(0f, value); }
    }

    /// <summary>Bounciness 0..1; a pair uses the larger of both.</summary>
    public float Restitution
    {
        get => _restitution;
        set { if (Checked(value, "restitution")) _restitution = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Centre of the shape in the object's local (scaled) space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (Checked(value, "collider centre")) { _center = value; MarkShapeChanged(); } }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Slot >= 0) World.Physics.EnsureAttachments();
            return Slot >= 0 ? Body : null;
        }
    }

    /// <summary>World bounds as of the last step (or of registration).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds => (Bounds.Min, Bounds.Max);

    internal abstract ShapeKind Kind { get; }

    /// <summary>Radius, half segment and unused, or half extents, after the object's absolute scale.</summary>
    internal abstract Vector3 ComputeScaledSize(Vector3 absScale);

    /// <summary>Volume, centre and inertia about that centre (shape axes) per unit density.</summary>
    internal abstract void UnitMass(Vector3 scaledSize, out float volume, out Mat3 inertia);

    /// <summary>Local axis of the shape (capsules); others use identity.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal ShapeGeom MakeGeom(Vector3 center, Quaternion rotation) => MakeGeom(center, rotation, ScaledSize);

    internal ShapeGeom MakeGeom(Vector3 center, Quaternion rotation, Vector3 s)
    {
        return Kind switch
        {
            ShapeKind.Sphere => ShapeGeom.Sphere(center, s.X),
            ShapeKind.Capsule => ShapeGeom.Capsule(center, rotation, Vector3.UnitY, s.Y, s.X),
            _ => ShapeGeom.Box(center, rotation, s),
        };
    }

    protected void MarkShapeChanged()
    {
        ShapeDirty = true;
        if (Slot >= 0) World.Physics.OnColliderShapeChanged(this);
    }

    protected bool Checked(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        RefuseLog(what);
        return false;
    }

    /// <summary>A size must be finite and no larger than <see cref="MaxSize"/>.</summary>
    protected bool CheckedSize(float value, string what)
    {
        if (!Checked(value, what)) return false;
        if (MathF.Abs(value) <= MaxSize) return true;
        RefuseLog(what, "an absurd");
        return false;
    }

    protected bool Checked(Vector3 value, string what)
    {
        if (MathX.IsFinite(value)) return true;
        RefuseLog(what);
        return false;
    }

    private void RefuseLog(string what, string kind = "a non-finite")
    {
        // Before the object is attached there is no log to write to; the value is still refused.
        try { World.Log.WriteOnce($"physics: refused {kind} {what} on '{Name}'"); }
        catch (InvalidOperationException) { }
    }

    protected internal override void OnBecameLive() => World.Physics.AddCollider(this);

    protected internal override void OnBecameDormant() => World.Physics.RemoveCollider(this);

    protected internal override void OnLayerChanged()
    {
        Layer = SceneObject.Layer;
        if (Slot >= 0) World.Physics.OnColliderShapeChanged(this);
    }

    internal override void ResetRuntime()
    {
        Slot = -1;
        Serial = 0;
        Body = null;
        ShapeDirty = true;
        SeenVersion = 0;
        MovedThisStep = false;
    }
}

/// <summary>A ball.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (CheckedSize(value, "radius")) { _radius = MathF.Max(0f, value); MarkShapeChanged(); } }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override Vector3 ComputeScaledSize(Vector3 s) => new(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 0f, 0f);

    internal override void UnitMass(Vector3 size, out float volume, out Mat3 inertia)
    {
        float r = size.X;
        volume = 4f / 3f * MathF.PI * r * r * r;
        inertia = Mat3.Diagonal(0.4f * volume * r * r);
    }
}

/// <summary>A cylinder with round ends along one local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (CheckedSize(value, "radius")) { _radius = MathF.Max(0f, value); MarkShapeChanged(); } }
    }

    /// <summary>End to end, caps included; never shorter than the diameter.</summary>
    public float Height
    {
        get => _height;
        set { if (CheckedSize(value, "height")) { _height = MathF.Max(0f, value); MarkShapeChanged(); } }
    }

    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); MarkShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    private const float HalfSqrt2 = 0.70710678f;

    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => new Quaternion(0f, 0f, -HalfSqrt2, HalfSqrt2), // a quarter turn about z: y onto x
        2 => new Quaternion(HalfSqrt2, 0f, 0f, HalfSqrt2),  // a quarter turn about x: y onto z
        _ => Quaternion.Identity,
    };

    internal override Vector3 ComputeScaledSize(Vector3 s)
    {
        float along = _direction == 0 ? s.X : (_direction == 1 ? s.Y : s.Z);
        float across = _direction == 0 ? MathF.Max(s.Y, s.Z) : (_direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y));
        float r = _radius * across;
        float half = MathF.Max(0f, 0.5f * _height * along - r);
        return new Vector3(r, half, 0f);
    }

    internal override void UnitMass(Vector3 size, out float volume, out Mat3 inertia)
    {
        float r = size.X, h = 2f * size.Y; // cylinder length
        float cyl = MathF.PI * r * r * h;
        float caps = 4f / 3f * MathF.PI * r * r * r;
        volume = cyl + caps;
        float axial = cyl * r * r * 0.5f + caps * 0.4f * r * r;
        // Caps: a sphere split and moved to the cylinder ends (parallel axis on each half).
        float across = cyl * (r * r / 4f + h * h / 12f) + caps * (0.4f * r * r + h * h / 4f + 3f * h * r / 8f);
        inertia = Mat3.Diagonal(new Vector3(across, axial, across));
    }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (CheckedSize(value.X, "box size") && CheckedSize(value.Y, "box size") && CheckedSize(value.Z, "box size")) { _size = Vector3.Abs(value); MarkShapeChanged(); } }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override Vector3 ComputeScaledSize(Vector3 s) => 0.5f * _size * s;

    internal override void UnitMass(Vector3 h, out float volume, out Mat3 inertia)
    {
        volume = 8f * h.X * h.Y * h.Z;
        var f = volume / 3f;
        inertia = Mat3.Diagonal(new Vector3(f * (h.Y * h.Y + h.Z * h.Z), f * (h.X * h.X + h.Z * h.Z), f * (h.X * h.X + h.Y * h.Y)));
    }
}
