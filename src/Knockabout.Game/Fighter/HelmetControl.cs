using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;

namespace Knockabout.Game.Fighter;

/// <summary>The helmet: thrown off the head, falls spinning, lands and is removed a little later.</summary>
public class HelmetControl : Behaviour
{
    // Made once, so that knocking the helmet off inside a round allocates nothing.
    private readonly Action _waitCol;
    private readonly Action _waitDestroy;

    public HelmetControl()
    {
        _waitCol = WaitCol;
        _waitDestroy = WaitDestroy;
    }

    /// <summary>Throw along the helmet's forward axis (true) or against it (false).</summary>
    public bool InUp;

    /// <summary>Impulse of the throw.</summary>
    public float HelmetForce;

    /// <summary>Spin about the arena's depth axis while the helmet is off.</summary>
    public float TorqueForce;

    /// <summary>Fastest spin while the helmet is off (rad/s); the spin torque and blows take it no faster.</summary>
    public float MaxSpin = float.PositiveInfinity;

    public Rigidbody Rb = null!;
    public bool InHelmet = true;

    /// <summary>Extra downward force while the helmet is off.</summary>
    public float Gravity;

    /// <summary>While true the helmet gets no fall force or spin and is never removed.</summary>
    public bool IsGrounded;

    public Collider HelmetCol = null!;

    /// <summary>The floor the thrown helmet is stepped out of, like the walls (none in a bare scene).</summary>
    public SceneObject? Floor;
    private Vector3 _forceVector;

    /// <summary>Throws the helmet off the fighter.</summary>
    public void RemoveHelmet()
    {
        // The forward axis as the figure is drawn, mirror included: a fighter facing -x is the
        // mirror image of one facing +x, and its helmet must fly off the back of the head as well.
        var v = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, Transform.WorldMatrix));
        var carry = CarrierVelocity();
        Rb.Transform.SetParent(null, keepWorldPose: true);
        StepOutOfWalls();
        Rb.UseGravity = true;
        Rb.IsKinematic = false;
        // Worn, the helmet's own velocity comes from how the posed head moved last step, and a turn mirrors
        // the figure in one step: it flew off at 44 m/s, spinning at 130 rad/s, 8 cm into a wall. It starts
        // with the motion of the body that carried it; the throw adds its own.
        Rb.Velocity = carry;
        Rb.AngularVelocity = Vector3.Zero;

        if (!InUp) v = -v;
        v.Z = 0f;
        _forceVector = v;
        // A helmet facing along the arena's depth has no direction to fly in: no throw, and no NaN.
        float length = v.Length();
        if (length > 1e-6f && float.IsFinite(length)) Rb.AddForce(v / length * HelmetForce, ForceMode.Impulse);

        InHelmet = false;
        Invoke(_waitCol, 0.5f);
    }

    /// <summary>The velocity of the nearest simulated body the worn helmet rides on: the fighter's upright body, or the ragdoll's head.</summary>
    private Vector3 CarrierVelocity()
    {
        for (var t = Rb.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false } body) return body.Velocity;
        return Vector3.Zero;
    }

    /// <summary>
    /// Worn, the helmet rides the head with its colliders passive, so a head run into a side wall or
    /// bumping the upper wall carries it into them; thrown from there it flew on inside the wall.
    /// The same when the outer box turns solid (see <see cref="WaitCol"/>).
    /// </summary>
    private void StepOutOfWalls()
    {
        // The floor too: lying on its core when the box turned solid, a helmet started up to 6 cm in.
        StepOutOf(Floor);
        var room = World.FindObjectOfType<RoomActionControl>();
        if (room is null) return;
        StepOutOf(room.LeftWall);
        StepOutOf(room.RightWall);
        StepOutOf(room.UpWall);
    }

    private void StepOutOf(SceneObject? wall)
    {
        var box = wall is { ActiveInHierarchy: true } ? wall.GetComponent<Collider>() : null;
        if (box is null || !box.Enabled) return;
        // The outer box: it turns solid half a second after the throw.
        if (World.Physics.ComputePenetration(HelmetCol, box, out var direction, out float depth))
            Rb.Position += direction * depth;
    }

    private void WaitCol()
    {
        // The outer box turns solid where the helmet has got to, which may be up against a wall by its
        // core: solid there it would start several centimetres inside.
        StepOutOfWalls();
        HelmetCol.IsTrigger = false;
    }

    protected override void FixedUpdate()
    {
        if (InHelmet || IsGrounded) return;
        Rb.AddForce(-Vector3.UnitY * Gravity, ForceMode.Force);
        // Held to its fastest spin: unchecked, the torque spun a falling helmet at 19 turns a second, and a box
        // turning 130° in one physics step lands on a corner its contacts never saw (11 cm into the floor).
        var w = Rb.AngularVelocity;
        float spin = w.Length();
        if (spin > MaxSpin) Rb.AngularVelocity = w * (MaxSpin / spin);
        else Rb.AddTorque(Vector3.UnitZ * TorqueForce, ForceMode.Force);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == Tags.Ground && !IsGrounded) Invoke(_waitDestroy, 3f);
    }

    private void WaitDestroy() => Destroy(SceneObject);
}
