/*
 * Checks how a fighter switches from an upright body to a ragdoll of jointed bones. Build lands
 * the fighter and freezes its pose; RagdollOn then takes the struck level, the side of player 1
 * and the facing direction, and makes the collapse. FinalBlow turns side and direction into a
 * sign, which RagdollOn combines with the struck bone's axis to throw it. Tests read the bodies
 * right after the switch for the blow and run the host on for gravity and stability. The caller
 * disposes the host that Build returns.
 */
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>The bone lists, the upright and ragdoll switches, the final blow and the ragdoll's gravity.</summary>
public class RagdollTests
{
    private static (GameHost Host, Fighter F, Fighter Other) Build(int whatPlayer = 1)
    {
        Fighter f = null!, other = null!;
        var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            f = FighterKit.Fighter(e, whatPlayer, -1.5f, 1);
            // 3 − whatPlayer gives the other number: 2 for player 1 and 1 for player 2.
            other = FighterKit.Fighter(e, 3 - whatPlayer, 1.5f, -1);
        });
        host.RunUntil(() => f.Pc.IsGrounded, 2f);
        // Hold the pose: the animated bones would carry their own motion into the collapse.
        f.Animator.Enabled = false;
        // Gives the bones time to come to rest in the held pose, so speeds seen after the collapse
        // come from the collapse.
        host.RunFor(0.3f);
        return (host, f, other);
    }

    [Fact]
    public void Ten_joints_give_eleven_bone_bodies_with_the_pelvis_last_and_a_collider_each()
    {
        var (host, f, _) = Build();
        using (host)
        {
            var rag = f.Ragdoll;
            Assert.Equal(10, rag.BoneJoints.Length);
            // Each of the ten joints contributes its body, and the pelvis is added at the end as
            // the eleventh.
            Assert.Equal(11, rag.BoneRbs.Count);
            Assert.Same(rag.PelvisRb, rag.BoneRbs[^1]);
            Assert.Equal(11, rag.BoneRbs.Distinct().Count());
            Assert.Equal(11, rag.BoneColliders.Count);
            // The two lists run in parallel: the same index means the same bone. A change in how
            // either is filled must keep that order.
            for (int i = 0; i < 11; i++) Assert.Same(rag.BoneRbs[i].SceneObject, rag.BoneColliders[i].SceneObject);
        }
    }

    [Fact]
    public void Upright_the_bones_are_posed_and_out_of_the_way_and_the_ragdoll_reverses_it()
    {
        var (host, f, _) = Build();
        using (host)
        {
            var rag = f.Ragdoll;
            // Upright, the root body is dynamic and the bones are kinematic with disabled
            // colliders. The collapse swaps the roles, so the fighter's motion is driven by one
            // set of bodies at a time.
            Assert.All(rag.BoneRbs, b => Assert.True(b.IsKinematic));
            Assert.All(rag.BoneColliders, c => Assert.True(!c.Enabled && c.IsTrigger));
            Assert.All(rag.HitColliders, c => Assert.True(c.Enabled && !c.IsTrigger));
            Assert.False(rag.ThisRb.IsKinematic);
            Assert.False(rag.MainCollider.IsTrigger);
            Assert.False(rag.RightHandCol.IsTrigger || rag.LeftHandCol.IsTrigger);

            rag.RagdollOn(2, -1, 1);

            Assert.True(rag.InRagdoll);
            Assert.All(rag.BoneRbs, b => Assert.False(b.IsKinematic));
            Assert.All(rag.BoneColliders, c => Assert.True(c.Enabled && !c.IsTrigger));
            // The hit zones stay enabled but become triggers, so they no longer push against other
            // bodies.
            Assert.All(rag.HitColliders, c => Assert.True(c.Enabled && c.IsTrigger));
            Assert.True(rag.ThisRb.IsKinematic);
            Assert.True(rag.MainCollider.IsTrigger);
            Assert.True(rag.RightHandCol.IsTrigger && rag.LeftHandCol.IsTrigger);
            Assert.Equal(2, rag.WhatLevel);
        }
    }

    [Fact]
    public void Zones_that_were_disabled_stay_disabled_upright_and_are_enabled_as_triggers_in_the_ragdoll()
    {
        Fighter f = null!;
        using var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            f = FighterKit.Fighter(e, 1, 0f, 1);
            // Disabled in the scene callback, before the upright setup is checked, to show that
            // this setup does not switch a zone back on.
            f.MiddleZone.GetComponent<Collider>()!.Enabled = false;
        });
        var zone = f.MiddleZone.GetComponent<Collider>()!;
        Assert.False(zone.Enabled);
        Assert.False(zone.IsTrigger);
        f.Ragdoll.RagdollOn(1, 1, 1);
        Assert.True(zone.Enabled && zone.IsTrigger);
    }

    /// <summary>
    /// For player 1 the argument is −(wherePl1 × whatDirect), for player 2 the same product without
    /// the minus: side −1 and direction 1 give 1 and −1. Another player number, or a side or
    /// direction other than 1 and −1, gives 0. The last row shows this is no plain product, since a
    /// side of 2 yields 0 and not −2.
    /// </summary>
    public static TheoryData<int, int, int, int> Blows => new()
    {
        // whatPlayer, wherePl1, whatDirect, argument of the blow
        { 1, -1, -1, -1 },
        { 1, -1, 1, 1 },
        { 1, 1, -1, 1 },
        { 1, 1, 1, -1 },
        { 2, -1, -1, 1 },
        { 2, -1, 1, -1 },
        { 2, 1, -1, -1 },
        { 2, 1, 1, 1 },
        { 1, 0, 1, 0 },
        { 2, 0, -1, 0 },
        { 3, 1, 1, 0 },
        { 1, 1, 0, 0 },
        { 1, 2, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void The_final_blow_argument_follows_the_fighter_side_and_direction(int whatPlayer, int wherePl1, int whatDirect, int argument)
    {
        Assert.Equal(argument, RagdollControl.FinalBlow(whatPlayer, wherePl1, whatDirect));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(1, -1)]
    public void The_final_blow_throws_the_struck_bone_away_from_the_opponent_when_facing_it(int level, int direct)
    {
        // Player 1 at the smaller x, facing its opponent (direct 1) or turned away (-1).
        var (host, f, _) = Build();
        using (host)
        {
            f.Pc.WhatDirect = direct;
            f.Root.Transform.LocalScale = new Vector3(1f, 1f, direct);
            // Lets a frame pass after the flip, so the bone axes read below already belong to the
            // new facing.
            host.RunFrames(1);
            var rag = f.Ragdoll;
            // Level 1 strikes the head, 2 the chest and 3 the middle.
            var bone = level switch { 1 => rag.HeadRb, 2 => rag.ChestRb, _ => rag.MiddleRb };

            rag.RagdollOn(level, -1, direct);

            // The blow is the bone's negated right axis in the arena's plane, times the argument and force.
            int argument = RagdollControl.FinalBlow(1, -1, direct);
            // For a right axis of (1, 0, 0) this gives (−1, 0, 0), a throw toward smaller x.
            // Clearing z keeps the fighter in the plane of the fight.
            var v = -bone.Transform.Right;
            v.Z = 0f;
            FighterKit.Near(v, rag.HitForceVector);
            // The joints share a little of the blow with the neighbouring bones at once.
            float blow = rag.RagdollHitForce / bone.Mass;
            // The margin is 15% of the blow plus 0.5, for the share that the joints take.
            FighterKit.Near(v * (argument * blow), bone.Velocity, 0.15f * blow + 0.5f);
            // The bones face the way the fighter faces: facing the opponent, the part flies away from it.
            if (direct == 1) Assert.True(bone.Velocity.X < -0.5f * blow, $"velocity {bone.Velocity}");
        }
    }

    [Fact]
    public void A_side_of_0_collapses_without_a_blow()
    {
        var (host, f, _) = Build();
        using (host)
        {
            var rag = f.Ragdoll;
            // A side of 0 makes FinalBlow return 0, so the switch happens but the chest stays
            // almost at rest.
            rag.RagdollOn(2, 0, 1);
            Assert.True(rag.InRagdoll);
            Assert.Equal(Vector3.Zero, rag.HitForceVector);
            Assert.True(rag.ChestRb.Velocity.Length() < 0.5f, $"velocity {rag.ChestRb.Velocity}");
        }
    }

    [Fact]
    public void A_bone_whose_right_axis_lies_along_the_depth_gets_no_blow_and_no_NaN()
    {
        var (host, f, _) = Build();
        using (host)
        {
            // Turn the head so its right axis points along world z.
            var head = f.Ragdoll.HeadRb;
            // A quarter turn about y carries the x axis onto −z, which the next check confirms.
            head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            FighterKit.Near(new Vector3(0f, 0f, -1f), head.Transform.Right);
            host.RunFrames(1);

            // With z cleared nothing is left of the axis, and normalizing a vector of length 0
            // would give NaN.
            f.Ragdoll.RagdollOn(1, -1, 1);
            // Only what the joints pass on from the other bones, far from a blow.
            Assert.True(head.Velocity.Length() < 0.2f * f.Ragdoll.RagdollHitForce / head.Mass, $"velocity {head.Velocity}");
            // A NaN would spread from the velocity into the position as the simulation runs, and
            // IsFinite would then return false.
            host.RunFor(1f);
            Assert.True(float.IsFinite(head.Transform.Position.X) && float.IsFinite(head.Velocity.Y));
        }
    }

    [Fact]
    public void Ragdoll_gravity_pulls_the_bones_only_once_collapsed()
    {
        // Every call builds its own scene and measures over the same 0.15 seconds, so the drops
        // differ only through the two arguments.
        static float PelvisDrop(bool collapse, float gravity)
        {
            var (host, f, _) = Build();
            using (host)
            {
                f.Ragdoll.RagdollGravity = gravity;
                host.RunFor(0.2f);
                float start = f.Pelvis.Transform.Position.Y;
                if (collapse)
                {
                    // The side of 0 leaves out the blow, so only gravity and the extra pull move
                    // the pelvis.
                    f.Ragdoll.RagdollOn(1, 0, 1);
                    f.Rb.Velocity = Vector3.Zero;
                }
                host.RunFor(0.15f);
                return start - f.Pelvis.Transform.Position.Y;
            }
        }

        Assert.Equal(0f, PelvisDrop(collapse: false, gravity: 500f), 2);
        // The pelvis also drops without the extra pull, so the collapsed runs are compared with
        // each other and not with 0.
        Assert.True(PelvisDrop(true, 500f) > PelvisDrop(true, 0f) + 0.02f, "the extra pull makes the collapse faster");
    }

    [Fact]
    public void Removing_the_zone_meshes_hides_them_at_start()
    {
        Fighter f = null!;
        using var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            f = FighterKit.Fighter(e, 1, 0f, 1);
            // Set in the scene callback so that it is in place when the fighter starts; the meshes
            // are already hidden when the host is returned, with no frame run by the test.
            f.Ragdoll.RemoveMesh = true;
        });
        Assert.All(f.Ragdoll.HitColliders, c => Assert.False(c.SceneObject.GetComponent<Knockabout.Engine.Rendering.MeshRenderer>()!.Enabled));
    }
}
