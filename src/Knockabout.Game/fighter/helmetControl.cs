using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Game.common;

namespace Knockabout.Game.fighter;

/// <summary>The helmet: thrown off the head, falls spinning, lands and is removed a little later.</summary>
public class helmetControl : Behaviour
{
    /// <summary>Throw along the helmet's forward axis (true) or against it (false).</summary>
    public bool inUp;

    /// <summary>Impulse of the throw.</summary>
    public float helmetForce;

    /// <summary>Spin about the arena's depth axis while the helmet is off.</summary>
    public float torqueForce;

    public Rigidbody rb = null!;
    public bool inHelmet = true;

    /// <summary>Extra downward force while the helmet is off.</summary>
    public float gravity;

    /// <summary>While true the helmet gets no fall force or spin and is never removed.</summary>
    public bool isGrounded;

    public Collider helmetCol = null!;
    private Vector3 forceVector;

    /// <summary>Throws the helmet off the fighter.</summary>
    public void removeHelmet()
    {
        rb.Transform.SetParent(null, keepWorldPose: true);
        rb.UseGravity = true;
        rb.IsKinematic = false;

        var v = Transform.Forward;
        if (!inUp) v = -v;
        v.Z = 0f;
        forceVector = v;
        // A helmet facing along the arena's depth has no direction to fly in: no throw, and no NaN.
        float length = v.Length();
        if (length > 1e-6f && float.IsFinite(length)) rb.AddForce(v / length * helmetForce, ForceMode.Impulse);

        inHelmet = false;
        Invoke(waitCol, 0.5f);
    }

    private void waitCol() => helmetCol.IsTrigger = false;

    protected override void FixedUpdate()
    {
        if (inHelmet || isGrounded) return;
        rb.AddForce(-Vector3.UnitY * gravity, ForceMode.Force);
        rb.AddTorque(Vector3.UnitZ * torqueForce, ForceMode.Force);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == Tags.Ground && !isGrounded) Invoke(waitDestroy, 3f);
    }

    private void waitDestroy() => Destroy(SceneObject);
}
