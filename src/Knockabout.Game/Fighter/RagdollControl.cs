using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;

namespace Knockabout.Game.Fighter;

/// <summary>
/// The fighter's two physical forms: upright (one body, posed bones that do not collide) and
/// ragdoll (free bones linked by joints), with the final blow that throws the struck part.
/// </summary>
public class RagdollControl : Behaviour
{
    public Collider RightHandCol = null!;
    public Collider LeftHandCol = null!;

    /// <summary>Hides the hit zones' own meshes at start.</summary>
    public bool RemoveMesh;

    public Rigidbody ThisRb = null!;
    public Collider MainCollider = null!;
    public Collider[] HitColliders = [];

    /// <summary>One collider per bone body, built at start.</summary>
    public List<Collider> BoneColliders = [];

    /// <summary>The bones' bodies, built at start, the pelvis last.</summary>
    public List<Rigidbody> BoneRbs = [];

    /// <summary>Every character joint of the figure, found at start.</summary>
    public CharacterJoint[] BoneJoints = [];

    public Rigidbody PelvisRb = null!;
    public Rigidbody HeadRb = null!;
    public Rigidbody ChestRb = null!;
    public Rigidbody MiddleRb = null!;

    /// <summary>Impulse of the final blow per unit of direction.</summary>
    public float RagdollHitForce;


    /// <summary>Extra downward force on every bone while ragdolled.</summary>
    public float RagdollGravity;


    /// <summary>1 on player 1's fighter, 2 on player 2's or the bot's.</summary>
    public int WhatPlayer;

    /// <summary>True once collapsed.</summary>
    public bool InRagdoll { get; private set; }

    /// <summary>Direction of the last final blow (zero when none was given).</summary>
    public Vector3 HitForceVector { get; private set; }

    /// <summary>Zone level given with the collapse.</summary>
    public int WhatLevel { get; private set; }

    /// <summary>How far the pelvis may get from the collapsed fighter's root before the root catches up (metres).</summary>
    public const float PelvisFollowSlack = 0.01f;

    // World poses of the bones while the root moves under them, the pelvis first, then parents before children.
    private Rigidbody[] _followOrder = [];
    private Vector3[] _keptPositions = [];
    private Quaternion[] _keptRotations = [];

    protected override void Start()
    {
        if (RemoveMesh)
        {
            foreach (var c in HitColliders)
            {
                var mesh = c.SceneObject.GetComponent<MeshRenderer>();
                if (mesh is not null) mesh.Enabled = false;
            }
        }

        BoneJoints = [.. SceneObject.GetComponentsInChildren<CharacterJoint>()];
        foreach (var joint in BoneJoints) BoneRbs.Add(joint.SceneObject.GetComponent<Rigidbody>()!);
        BoneRbs.Add(PelvisRb);
        foreach (var body in BoneRbs) BoneColliders.Add(body.SceneObject.GetComponent<Collider>()!);
        _followOrder = [PelvisRb, .. BoneRbs.GetRange(0, BoneRbs.Count - 1)];
        _keptPositions = new Vector3[_followOrder.Length];
        _keptRotations = new Quaternion[_followOrder.Length];

        RagdollOff();
    }

    /// <summary>Upright form: the animator poses kinematic bones, the main body moves the fighter.</summary>
    public void RagdollOff()
    {
        foreach (var body in BoneRbs) body.IsKinematic = true;
        foreach (var col in BoneColliders)
        {
            col.Enabled = false;
            col.IsTrigger = true;
        }
        foreach (var col in HitColliders) col.IsTrigger = false;
        ThisRb.IsKinematic = false;
        MainCollider.IsTrigger = false;
        RightHandCol.IsTrigger = false;
        LeftHandCol.IsTrigger = false;
        InRagdoll = false;
    }

    /// <summary>Ragdoll form and the final blow on the zone of the last hit.</summary>
    public void RagdollOn(int whatLevel, int wherePl1, int whatDirect)
    {
        WhatLevel = whatLevel;
        var carry = ThisRb.Velocity;
        RightHandCol.IsTrigger = true;
        LeftHandCol.IsTrigger = true;
        ThisRb.IsKinematic = true;
        MainCollider.IsTrigger = true;
        foreach (var col in HitColliders)
        {
            col.Enabled = true;
            col.IsTrigger = true;
        }
        foreach (var body in BoneRbs) body.IsKinematic = false;
        foreach (var col in BoneColliders)
        {
            col.Enabled = true;
            col.IsTrigger = false;
        }
        InRagdoll = true;
        StepOutOfWalls();
        // The posed bones' own velocities come from how their transforms moved last step, and a turn
        // mirrors the whole figure in one step (tens of metres a second). The ragdoll starts with the
        // body's motion instead; the final blow adds its own.
        foreach (var body in BoneRbs)
        {
            body.Velocity = carry;
            body.AngularVelocity = Vector3.Zero;
        }

        int where = FinalBlow(WhatPlayer, wherePl1, whatDirect);
        if (where != 0) HitForce(where);
    }

    /// <summary>How far from the pelvis a bone may reach (m): walls further off cannot hold one.</summary>
    private const float Reach = 1.5f;

    // Sized ahead: the knock-out that fills it comes inside a round.
    private readonly List<Collider> _nearWalls = new(64);

    /// <summary>
    /// Upright, the bones follow the animation with their colliders off, so a punch or a lean can reach
    /// into a side wall; a ragdoll switched on there sinks in and is pushed out over several steps.
    /// Steps the whole figure along the arena out of the walls first.
    /// </summary>
    private void StepOutOfWalls()
    {
        var physics = World.Physics;
        _nearWalls.Clear();
        physics.OverlapSphere(PelvisRb.Transform.Position, Reach, _nearWalls);
        float push = 0f;
        foreach (var wall in _nearWalls)
        {
            if (wall.Tag is not (Tags.LeftWall or Tags.RightWall)) continue;
            foreach (var bone in BoneColliders)
            {
                if (!physics.ComputePenetration(bone, wall, out var direction, out float depth)) continue;
                float dx = direction.X * depth;
                if (MathF.Abs(dx) > MathF.Abs(push)) push = dx;
            }
        }
        _nearWalls.Clear();
        if (push != 0f) Transform.Position += new Vector3(push, 0f, 0f);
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

    private void HitForce(int where)
    {
        Rigidbody? bone = WhatLevel switch
        {
            1 => HeadRb,
            2 => ChestRb,
            3 => MiddleRb,
            _ => null,
        };
        if (bone is null) return;

        var v = -bone.Transform.Right;
        v.Z = 0f;
        HitForceVector = v;
        // A bone whose right axis lies along the arena's depth has no direction in the arena's plane.
        if (!(v.LengthSquared() > 1e-12f) || !float.IsFinite(v.X) || !float.IsFinite(v.Y)) return;
        bone.AddForce(v * (where * RagdollHitForce), ForceMode.Impulse);
    }

    protected override void FixedUpdate()
    {
        if (!InRagdoll) return;
        FollowPelvis();
        var pull = -Vector3.UnitY * RagdollGravity;
        for (int i = 0; i < BoneRbs.Count; i++) BoneRbs[i].AddForce(pull, ForceMode.Force);
    }

    /// <summary>
    /// Keeps the collapsed fighter's root (a kinematic trigger by now) with the pelvis: left where the
    /// blow landed it would hang in mid-air, and whatever follows the fighter would follow nothing.
    /// The bones are the root's children, so their world poses are put back after it moves.
    /// </summary>
    private void FollowPelvis()
    {
        var root = Transform;
        var at = root.Position;
        var pelvis = PelvisRb.Transform.Position;
        var to = new Vector3(pelvis.X, pelvis.Y, at.Z);
        if (!MathX.IsFinite(to) || Vector3.DistanceSquared(at, to) < PelvisFollowSlack * PelvisFollowSlack) return;

        for (int i = 0; i < _followOrder.Length; i++)
        {
            var t = _followOrder[i].Transform;
            _keptPositions[i] = t.Position;
            _keptRotations[i] = t.Rotation;
        }
        root.Position = to;
        for (int i = 0; i < _followOrder.Length; i++)
            _followOrder[i].Transform.SetPositionAndRotation(_keptPositions[i], _keptRotations[i]);
    }
}
