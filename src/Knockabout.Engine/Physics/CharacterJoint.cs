using System.Numerics;

namespace Knockabout.Engine.Physics;

/// <summary>
/// A ball-and-socket joint with a twist range about <see cref="Axis"/> and an elliptic swing cone
/// (<see cref="Swing1Limit"/> about <see cref="SwingAxis"/>, <see cref="Swing2Limit"/> about the axis
/// at right angles to both). It links the body on its object to <see cref="ConnectedBody"/>, or to the
/// world when that is null. The pose at the moment the joint goes live is its rest pose.
/// </summary>
public sealed class CharacterJoint : Component
{
    private Rigidbody? _connectedBody;

    /// <summary>The other body (the parent bone); null pins the joint to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Reconfigure(); }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Joint point in the connected body's local space; worked out from <see cref="Anchor"/> when auto-configured.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    public bool AutoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>Twist axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// <summary>First swing axis in this object's local space.</summary>
    public Vector3 SwingAxis { get; set; } = Vector3.UnitY;

    /// <summary>Degrees, −180..0.</summary>
    public float LowTwistLimit { get; set; } = -20f;

    /// <summary>Degrees, 0..180.</summary>
    public float HighTwistLimit { get; set; } = 70f;

    /// <summary>Degrees of swing about <see cref="SwingAxis"/>, 0..180.</summary>
    public float Swing1Limit { get; set; } = 40f;

    /// <summary>Degrees of swing about the third axis, 0..180.</summary>
    public float Swing2Limit { get; set; } = 40f;

    /// <summary>Lets the two linked bodies collide with each other.</summary>
    public bool EnableCollision { get; set; }

    // Runtime state, owned by the world.
    internal int Slot = -1;
    internal Rigidbody? BodyA;
    internal Rigidbody? BodyB;
    internal bool Configured;
    /// <summary>The bodies the rest pose was taken with; binding the same ones again keeps it.</summary>
    internal Rigidbody? RestA, RestB;
    internal bool HasRest;
    /// <summary>Anchors relative to each body's origin, in body axes (B: world when pinned).</summary>
    internal Vector3 LocalAnchorA, LocalAnchorB;
    /// <summary>Joint frame in each body's axes: x twist, y swing 1, z swing 2.</summary>
    internal Quaternion FrameA = Quaternion.Identity, FrameB = Quaternion.Identity;
    /// <summary>Mirror signs of the two bodies when the joint took its rest pose.</summary>
    internal Vector3 SignsA = Vector3.One, SignsB = Vector3.One;
    internal Vector3 LinearImpulse;
    internal float TwistLowImpulse, TwistHighImpulse, SwingImpulse;
    /// <summary>The world axis the swing impulse was gathered along (the swing cone's normal at the end of the last step).</summary>
    internal Vector3 SwingImpulseAxis;

    /// <summary>The body on this object.</summary>
    public Rigidbody? Body => BodyA;

    /// <summary>Relative twist angle and swing angles in degrees, as of the last step (diagnostics and tests).</summary>
    public (float Twist, float Swing1, float Swing2) CurrentAngles => Slot >= 0 ? World.Physics.JointAngles(this) : default;

    /// <summary>
    /// Degrees the joint stands past its limits, as of the last step: the larger of the twist past its range
    /// and the swing past the cone's edge (measured along the swing's own direction); 0 within them.
    /// </summary>
    public float LimitOvershoot
    {
        get
        {
            if (Slot < 0) return 0f;
            var (twist, s1, s2) = CurrentAngles;
            float low = Math.Clamp(MathF.Min(LowTwistLimit, HighTwistLimit), -180f, 180f);
            float high = Math.Clamp(MathF.Max(LowTwistLimit, HighTwistLimit), -180f, 180f);
            float over = MathF.Max(0f, MathF.Max(low - twist, twist - high));
            float l1 = Math.Clamp(Swing1Limit, 0.5f, 180f), l2 = Math.Clamp(Swing2Limit, 0.5f, 180f);
            if (l1 >= 179f && l2 >= 179f) return over;
            float e = s1 * s1 / (l1 * l1) + s2 * s2 / (l2 * l2);
            if (e > 1f) over = MathF.Max(over, MathF.Sqrt(s1 * s1 + s2 * s2) * (1f - 1f / MathF.Sqrt(e)));
            return over;
        }
    }

    /// <summary>Gap between the two anchor points in metres, as of the last step.</summary>
    public float AnchorGap => Slot >= 0 ? World.Physics.JointGap(this) : 0f;

    private void Reconfigure()
    {
        HasRest = false; // a new partner means a new rest pose
        if (Slot >= 0) World.Physics.OnJointChanged(this);
    }

    protected internal override void OnBecameLive() => World.Physics.AddJoint(this);

    protected internal override void OnBecameDormant() => World.Physics.RemoveJoint(this);

    internal override void ResetRuntime()
    {
        Slot = -1;
        BodyA = BodyB = null;
        Configured = false;
        RestA = RestB = null;
        HasRest = false;
        LinearImpulse = Vector3.Zero;
        TwistLowImpulse = TwistHighImpulse = SwingImpulse = 0f;
        SwingImpulseAxis = Vector3.Zero;
    }
}
