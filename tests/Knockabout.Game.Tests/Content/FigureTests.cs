/*
 * Checks the built fighter figure: its skeleton and joints, colliders and layers, materials,
 * helmet, name labels and the way it faces. ContentKit supplies a started host with a figure, and
 * the tests read the figure's parts directly, running time only where it has to settle. Facing is
 * the thread between many of them: the root is mirrored by a Z scale of 1 or −1, and bones, face
 * and labels must follow that sign. The later classes cover Euler conversion, turning a figure
 * after it is built, and contact shadows.
 */
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

public class FigureTests
{
    [Fact]
    public void Skeleton_has_eleven_bone_bodies_and_ten_joints_with_the_pelvis_unjointed()
    {
        var (host, f) = ContentKit.OneFighter();
        using var _ = host;
        var joints = f.Root.GetComponentsInChildren<CharacterJoint>();
        Assert.Equal(10, joints.Count);
        // Compares element by element, so the figure must list its joints in the order the
        // hierarchy search finds them.
        Assert.Equal(f.Joints, joints);
        Assert.Null(f.PelvisBody.GetComponent<CharacterJoint>());

        // Every joint's object carries the bone body, every bone body a collider of its own.
        var bodies = new List<Rigidbody>();
        foreach (var j in joints)
        {
            var rb = j.SceneObject.GetComponent<Rigidbody>();
            Assert.NotNull(rb);
            Assert.NotNull(rb.SceneObject.GetComponent<Collider>());
            bodies.Add(rb);
            // Each joint must hang on the nearest body above it; skipping a level would tie a limb
            // to the wrong part once the bones go limp.
            Assert.Same(FindParentBody(j.SceneObject), j.ConnectedBody);
        }
        bodies.Add(f.PelvisBody);
        // Ten jointed bodies and the pelvis; Distinct makes the count fail if two joints shared a
        // body.
        Assert.Equal(11, bodies.Distinct().Count());
        Assert.Contains(f.HeadBody, bodies);
        Assert.Contains(f.ChestBody, bodies);
        Assert.Same(f.PelvisBody, f.MiddleBody);
    }

    /// <summary>
    /// Starts at the parent, so the object's own body is not taken for its ancestor's. Gives null
    /// when nothing above carries a body.
    /// </summary>
    private static Rigidbody? FindParentBody(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }

    [Fact]
    public void Upright_the_bones_are_kinematic_with_their_colliders_off_and_the_body_is_a_frozen_capsule()
    {
        var (host, f) = ContentKit.OneFighter();
        using var _ = host;
        foreach (var b in f.Bones)
        {
            // Bones without a body have no physics state to check.
            if (b.Body is null) continue;
            // While the boxer is upright the animation moves the bones, so their bodies must not
            // answer to forces, and their colliders stay off so that they do not push the main
            // capsule.
            Assert.True(b.Body.IsKinematic, b.Name);
            Assert.False(b.Collider!.Enabled, b.Name);
            Assert.True(b.Collider.IsTrigger, b.Name);
        }
        Assert.Equal(Tags.Player, f.Root.Tag);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Body.UseGravity);
        Assert.True(f.Body.Constraints.HasFlag(RigidbodyConstraints.FreezeRotation));
        // Movement is held to the plane of the fight: the body may travel in x and y but not in
        // depth.
        Assert.True(f.Body.Constraints.HasFlag(RigidbodyConstraints.FreezePositionZ));
        Assert.Same(f.Root, f.MainCollider.SceneObject);
        Assert.False(f.MainCollider.IsTrigger);
    }

    [Theory]
    [InlineData(1, Tags.Player1Zone)]
    [InlineData(2, Tags.Player2Zone)]
    public void Zones_carry_the_side_tag_and_levels_and_sit_on_the_bones_they_guard(int player, string tag)
    {
        var (host, f) = ContentKit.OneFighter(player);
        using var _ = host;
        Assert.Equal(3, f.HitColliders.Length);
        // The order is part of the contract: Zones and HitColliders are parallel arrays, so index
        // 0 is the head in both, 1 the chest on the spine bone, and 2 the middle on the pelvis.
        var expected = new[] { (BoxerRig.Head, ZoneLevel.Head), (BoxerRig.Spine, ZoneLevel.Chest), (BoxerRig.Pelvis, ZoneLevel.Middle) };
        for (int i = 0; i < 3; i++)
        {
            var (zone, level) = f.Zones[i];
            Assert.Equal(expected[i].Item2, level);
            Assert.Equal(tag, zone.Tag);
            Assert.Same(zone, f.HitColliders[i].SceneObject);
            Assert.False(f.HitColliders[i].IsTrigger);
            Assert.Equal(expected[i].Item1, zone.Transform.Parent!.SceneObject.Name);
            Assert.Equal(FighterLayers.ZoneOf(player), zone.Layer);
            Assert.NotNull(zone.GetComponent<MeshRenderer>());
        }
        // Fist and zone layers both depend on the player number, which is what lets the layer
        // matrix tell a fighter's own zones from the opponent's.
        Assert.Equal(FighterLayers.FistOf(player), f.LeftFist.Layer);
        Assert.Equal(FighterLayers.FistOf(player), f.RightFist.Layer);
        Assert.Equal(BoxerRig.HandL, f.LeftFist.Transform.Parent!.SceneObject.Name);
        Assert.Equal(BoxerRig.HandR, f.RightFist.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void Layer_matrix_lets_fists_meet_only_the_other_sides_zones_and_keeps_zones_off_every_body()
    {
        using var host = ContentKit.Host(_ => { });
        var p = host.World.Physics;
        int z1 = FighterLayers.Zone1Index, z2 = FighterLayers.Zone2Index, f1 = FighterLayers.Fist1Index, f2 = FighterLayers.Fist2Index;
        // A fist meets the zones of the other side and passes through its owner's.
        Assert.True(p.GetLayerCollision(f1, z2));
        Assert.True(p.GetLayerCollision(f2, z1));
        Assert.False(p.GetLayerCollision(f1, z1));
        Assert.False(p.GetLayerCollision(f2, z2));
        foreach (int zone in new[] { z1, z2 })
        {
            // The list holds both zone layers too, so zones are kept from meeting each other and
            // their own kind.
            foreach (int other in new[] { 0, FighterLayers.FighterIndex, FighterLayers.Ragdoll1Index, FighterLayers.Ragdoll2Index, FighterLayers.HelmetIndex, FighterLayers.HelmetCoreIndex, z1, z2 })
                Assert.False(p.GetLayerCollision(zone, other), $"zone layer {zone} meets {other}");
        }
        Assert.False(p.GetLayerCollision(f1, FighterLayers.FighterIndex));
        Assert.False(p.GetLayerCollision(f1, f2));
        // The main bodies do block each other and whatever lies on layer 0, while fists pass
        // through them and through the other side's fists.
        Assert.True(p.GetLayerCollision(FighterLayers.FighterIndex, FighterLayers.FighterIndex));
        Assert.True(p.GetLayerCollision(FighterLayers.FighterIndex, 0));
        Assert.False(p.GetLayerCollision(FighterLayers.Ragdoll1Index, FighterLayers.Ragdoll1Index));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Facing_is_a_mirror_of_the_root_with_forward_kept_along_plus_x(int direction)
    {
        var (host, f) = ContentKit.OneFighter(direction: direction);
        using var _ = host;
        var t = f.Root.Transform;
        // Forward stays along +x for both directions, so code that needs the facing has to read
        // the sign of the Z scale, not Forward.
        Assert.True(t.Forward.X > 0.999f);
        Assert.Equal(direction, t.LocalScale.Z);
        // Mirrored, the face (the front of the figure) looks toward −x.
        var nose = f.Bone(BoxerRig.Head).Transform.TransformPoint(BoxerRig.InBone(BoxerRig.Head, new Vector3(0f, 0.15f, 0.14f)));
        // The point lies in front of the face and is carried through the mirrored hierarchy, so
        // for direction −1 it ends up at a smaller x than the root and the sign is −1.
        Assert.Equal(direction, MathF.Sign(nose.X - t.Position.X));
    }

    [Fact]
    public void Body_renderer_has_sixteen_slots_with_the_bonus_slot_at_rest()
    {
        var (host, f) = ContentKit.OneFighter();
        using var _ = host;
        var r = f.Renderer;
        Assert.True(r.SlotCount >= 16);
        // At rest the bonus slot shows the reset colour, and the bonus material must differ from
        // it or the switch would not be seen.
        Assert.Equal(f.ResetMaterial.Color, r.GetMaterial(FighterFigure.SlotBonus).Color);
        Assert.NotEqual(f.ResetMaterial.Color, f.BonusMaterial.Color);
        // Some part has to use the slot, otherwise changing its material would alter nothing on
        // screen.
        Assert.Contains(r.Parts, p => p.MaterialSlot == FighterFigure.SlotBonus);
        foreach (var part in r.Parts)
        {
            Assert.InRange(part.MaterialSlot, 0, r.SlotCount - 1);
            Assert.NotNull(part.Bone);
            // Parts must hang below the root to be mirrored along with it.
            Assert.True(part.Bone!.IsChildOf(f.Root.Transform));
        }
    }

    [Fact]
    public void Sides_are_told_apart_by_their_kit()
    {
        var red = Palette.Side1;
        var blue = Palette.Side2;
        foreach (var (a, b) in new[] { (red.Shorts, blue.Shorts), (red.Gloves, blue.Gloves), (red.Helmet, blue.Helmet) })
        {
            // Adds up the differences of the three channels. For (0.8, 0.1, 0.1) and (0.1, 0.2,
            // 0.8) this is 0.7 + 0.1 + 0.7 = 1.5, well above the limit.
            float d = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
            Assert.True(d > 0.8f, $"{a} and {b} are too alike");
        }
    }

    [Fact]
    public void Helmet_rides_the_head_as_a_kinematic_body_with_a_trigger_collider()
    {
        var (host, f) = ContentKit.OneFighter();
        using var _ = host;
        Assert.Same(f.Bone(BoxerRig.Head).Transform, f.Helmet.Transform.Parent);
        // Kinematic and without gravity, the helmet follows the head it is parented to, and its
        // trigger collider pushes nothing.
        Assert.True(f.HelmetBody.IsKinematic);
        Assert.False(f.HelmetBody.UseGravity);
        Assert.True(f.HelmetCollider.IsTrigger);
        // The collider must belong to the helmet's own body and not to the head's.
        Assert.Same(f.HelmetBody, f.HelmetCollider.AttachedRigidbody);
        Assert.NotEmpty(f.HelmetRenderer.Parts);
    }

    [Fact]
    public void Standing_figure_settles_on_the_floor_without_its_parts_pushing_it()
    {
        var (host, f) = ContentKit.OneFighter();
        using var _ = host;
        // The figure is built 0.01 above a floor whose top is at y = 0, so it first drops a
        // little. Two seconds later it must rest there without sideways drift, which overlapping
        // parts pushing each other would cause.
        host.RunFor(2f);
        var p = f.Root.Transform.Position;
        Assert.InRange(p.Y, -0.02f, 0.03f);
        Assert.InRange(p.X, -0.01f, 0.01f);
        Assert.True(f.Body.Velocity.Length() < 0.05f, $"still moving at {f.Body.Velocity}");
        Assert.Empty(host.World.Exceptions);
    }

    /// <summary>What each wall does to the labels (the fighter's rule), and which variant must then read.</summary>
    public static TheoryData<int, bool> WallTurns() => new()
    {
        { 1, true }, { 1, false }, { 2, true }, { 2, false },
    };

    [Theory]
    [MemberData(nameof(WallTurns))]
    public void The_label_variant_shown_after_a_wall_reads_left_to_right(int player, bool rightWall)
    {
        // The boxer starts out facing the wall it is about to meet.
        var (host, f) = ContentKit.OneFighter(player, direction: rightWall ? 1 : -1);
        using var _ = host;
        foreach (var (group, v1, v2) in new[] { (f.Names1p, f.Name1_1, f.Name1_2), (f.Names2p, f.Name2_1, f.Name2_2) })
        {
            group.SetActive(true);
            // At the start the variant for the fighter's facing is the one shown.
            var shown = v1.ActiveSelf ? v1 : v2;
            // Exactly one of the two variants may be on, or the texts would overlap or be missing.
            Assert.NotEqual(v1.ActiveSelf, v2.ActiveSelf);
            AssertReads(shown);

            // The wall turns the fighter round and swaps the variants as the fighter does.
            f.Root.Transform.LocalScale = rightWall ? new Vector3(1f, 1f, -1f) : Vector3.One;
            // For player 1 the right wall hides the first variant and the left wall the second;
            // for player 2 it is the other way round. Player 2 at the right wall gives false ==
            // true, so the second is hidden and the first shown.
            bool firstOff = (player == 1) == rightWall;
            (firstOff ? v1 : v2).SetActive(false);
            (firstOff ? v2 : v1).SetActive(true);
            AssertReads(firstOff ? v2 : v1);
            // Puts the starting facing back, because the second group's first check expects the
            // variant chosen for it.
            f.Root.Transform.LocalScale = rightWall ? Vector3.One : new Vector3(1f, 1f, -1f);
        }
    }

    private static void AssertReads(SceneObject label)
    {
        var t = label.Transform;
        // Text reads properly when its right axis runs along world +x and its up axis along +y; a
        // label left mirrored would point toward −x.
        Assert.True(t.Right.X > 0.99f && t.Up.Y > 0.99f, $"{label.Name} reads along {t.Right}");
        Assert.True(t.Position.Y > 1.9f);
    }
}

public class EulerAngleTests
{
    /// <summary>
    /// Includes right angles, where Euler angles can lose a degree of freedom, and turns beyond 90°
    /// that may come back as different numbers.
    /// </summary>
    public static TheoryData<float, float, float> Turns() => new()
    {
        { 0f, 0f, 0f }, { -90f, 0f, 0f }, { -124f, 10f, 12f }, { 30f, -170f, 45f }, { 89.9f, 20f, -30f },
        { -90f, 45f, 30f }, { 170f, 100f, -100f }, { 0f, 0f, 86f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_angles_taken_from_a_turn_give_the_same_turn_back(float x, float y, float z)
    {
        var q = EulerAngles.FromEuler(new Vector3(x, y, z));
        var back = EulerAngles.FromEuler(EulerAngles.ToEuler(q));
        // Compares the turns and not the angles, since several sets of angles can describe one
        // turn. The absolute value is needed because q and −q are the same rotation; 0.99999
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{q} came back as {back}");
    }

    [Fact]
    public void Trunk_bones_point_their_right_axis_the_way_the_fighter_faces()
    {
        foreach (int direction in new[] { 1, -1 })
        {
            var (host, f) = ContentKit.OneFighter(direction: direction);
            using var _ = host;
            // The root's Z axis lies along world x, so mirroring it must flip the right axis of
            // these three bones as well: 1 becomes −1, compared to three decimals.
            foreach (var body in new[] { f.PelvisBody, f.ChestBody, f.HeadBody })
                Assert.Equal(direction, body.Transform.Right.X, 3);
        }
    }
}

/// <summary>
/// Covers figures made through the shorter Build call and turned afterwards, and the soles that
/// mark where a boxer touches the floor.
/// </summary>
public class FacingTests
{
    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 1)]
    [InlineData(2, -1)]
    public void Setting_the_facing_after_the_build_mirrors_the_root_and_shows_the_readable_labels(int player, int direction)
    {
        FighterFigure? f = null;
        using var host = ContentKit.Host(e =>
        {
            f = FighterFigure.Build(e, "boxer", player);
            // The facing is set while the scene is still being built and before the label groups
            // are shown, so SetFacing has to choose the variants while their groups may be hidden.
            f.SetFacing(direction);
            f.Names1p.SetActive(true);
            f.Names2p.SetActive(true);
        });
        Assert.Equal(direction, f!.Root.Transform.LocalScale.Z);
        // Only labels visible in the hierarchy are judged; the hidden variant is expected to read
        // backwards for this facing.
        foreach (var label in new[] { f.Name1_1, f.Name1_2, f.Name2_1, f.Name2_2 })
            if (label.ActiveInHierarchy) Assert.True(label.Transform.Right.X > 0.99f, $"{label.Name} reads backwards");
        Assert.NotEqual(f.Name1_1.ActiveSelf, f.Name1_2.ActiveSelf);
    }

    [Fact]
    public void Each_boxer_stands_on_two_soles_that_cast_contact_shadows()
    {
        using var host = ContentKit.Host(e => FighterFigure.Build(e, new FighterSetup(1, System.Numerics.Vector3.Zero, 1)));
        var figure = host.World.FindObjectOfType<Knockabout.Engine.Rendering.FigureRenderer>()!;
        // One contact part for each foot; more or fewer would change the shadows under the boxer.
        Assert.Equal(2, figure.Parts.Count(p => p.Contact));
    }
}
