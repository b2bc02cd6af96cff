using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.fighter;

/// <summary>
/// The fighter's two physical forms: upright (one body, posed bones that do not collide) and
/// ragdoll (free bones linked by joints), with the final blow that throws the struck part.
/// </summary>
public class RagdollControl : Behaviour
{
    public Collider rightHandCol = null!;
    public Collider leftHandCol = null!;

    /// <summary>Hides the hit zones' own meshes at start.</summary>
    public bool removeMesh;

    public Rigidbody thisRb = null!;
    public Collider mainCollider = null!;
    public Collider[] hitColliders = [];

    /// <summary>One collider per bone body, built at start.</summary>
    public List<Collider> boneColliders = [];

    /// <summary>The bones' bodies, built at start, the pelvis last.</summary>
    public List<Rigidbody> boneRbs = [];

    /// <summary>Every character joint of the figure, found at start.</summary>
    public CharacterJoint[] boneJoints = [];

    public Rigidbody pelvisRb = null!;
    private bool inRagdoll;
    public Rigidbody headRb = null!;
    public Rigidbody chestRb = null!;
    public Rigidbody middleRb = null!;

    /// <summary>Impulse of the final blow per unit of direction.</summary>
    public float ragdollHitForce;

    private Vector3 hitForceVector;

    /// <summary>Extra downward force on every bone while ragdolled.</summary>
    public float ragdollGravity;

    private int whatlevel;

    /// <summary>1 on player 1's fighter, 2 on player 2's or the bot's.</summary>
    public int whatPlayer;

    /// <summary>True once collapsed.</summary>
    public bool InRagdoll => inRagdoll;

    /// <summary>Direction of the last final blow (zero when none was given).</summary>
    public Vector3 HitForceVector => hitForceVector;

    /// <summary>Zone level given with the collapse.</summary>
    public int WhatLevel => whatlevel;

    protected override void Start()
    {
        if (removeMesh)
        {
            foreach (var c in hitColliders)
            {
                var mesh = c.SceneObject.GetComponent<MeshRenderer>();
                if (mesh is not null) mesh.Enabled = false;
            }
        }

        boneJoints = [.. SceneObject.GetComponentsInChildren<CharacterJoint>()];
        foreach (var joint in boneJoints) boneRbs.Add(joint.SceneObject.GetComponent<Rigidbody>()!);
        boneRbs.Add(pelvisRb);
        foreach (var body in boneRbs) boneColliders.Add(body.SceneObject.GetComponent<Collider>()!);

        RagdollOff();
    }

    /// <summary>Upright form: the animator poses kinematic bones, the main body moves the fighter.</summary>
    public void RagdollOff()
    {
        foreach (var body in boneRbs) body.IsKinematic = true;
        foreach (var col in boneColliders)
        {
            col.Enabled = false;
            col.IsTrigger = true;
        }
        foreach (var col in hitColliders) col.IsTrigger = false;
        thisRb.IsKinematic = false;
        mainCollider.IsTrigger = false;
        rightHandCol.IsTrigger = false;
        leftHandCol.IsTrigger = false;
        inRagdoll = false;
    }

    /// <summary>Ragdoll form and the final blow on the zone of the last hit.</summary>
    public void RagdollOn(int whatLevel, int wherePl1, int whatDirect)
    {
        whatlevel = whatLevel;
        rightHandCol.IsTrigger = true;
        leftHandCol.IsTrigger = true;
        thisRb.IsKinematic = true;
        mainCollider.IsTrigger = true;
        foreach (var col in hitColliders)
        {
            col.Enabled = true;
            col.IsTrigger = true;
        }
        foreach (var body in boneRbs) body.IsKinematic = false;
        foreach (var col in boneColliders)
        {
            col.Enabled = true;
            col.IsTrigger = false;
        }
        inRagdoll = true;

        int where = FinalBlow(whatPlayer, wherePl1, whatDirect);
        if (where != 0) hitForce(where);
    }

    /// <summary>
    /// The final blow's direction argument: with p = 1 for the fighter standing at the greater x,
    /// -1 otherwise, it is -p × whatDirect; 0 (no blow) for a side of 0 or any other fighter or direction.
    /// </summary>
    internal static int FinalBlow(int whatPlayer, int wherePl1, int whatDirect)
    {
        if (wherePl1 is not (1 or -1) || whatDirect is not (1 or -1)) return 0;
        int p = whatPlayer switch
        {
            1 => wherePl1,
            2 => -wherePl1,
            _ => 0,
        };
        return -p * whatDirect;
    }

    private void hitForce(int where)
    {
        Rigidbody? bone = whatlevel switch
        {
            1 => headRb,
            2 => chestRb,
            3 => middleRb,
            _ => null,
        };
        if (bone is null) return;

        var v = -bone.Transform.Right;
        v.Z = 0f;
        hitForceVector = v;
        // A bone whose right axis lies along the arena's depth has no direction in the arena's plane.
        if (!(v.LengthSquared() > 1e-12f) || !float.IsFinite(v.X) || !float.IsFinite(v.Y)) return;
        bone.AddForce(v * (where * ragdollHitForce), ForceMode.Impulse);
    }

    protected override void FixedUpdate()
    {
        if (!inRagdoll) return;
        var pull = -Vector3.UnitY * ragdollGravity;
        for (int i = 0; i < boneRbs.Count; i++) boneRbs[i].AddForce(pull, ForceMode.Force);
    }
}
