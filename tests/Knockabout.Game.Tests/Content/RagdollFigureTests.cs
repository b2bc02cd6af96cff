using Knockabout.Engine.Physics;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Content;

/// <summary>The real boxer figure under the fighter's ragdoll and helmet components, wired as a scene wires them.</summary>
public class RagdollFigureTests
{
    // The fight scene's own ragdoll, with a gentler extra pull than the fight's so the settling is slow enough to watch.
    private static RagdollControl WireRagdoll(FighterFigure f, int whatPlayer)
    {
        var r = FightScene.Ragdoll(f, whatPlayer);
        r.RagdollHitForce = FightScene.RagdollHitForce;
        r.RagdollGravity = 15f;
        return r;
    }

    [Fact]
    public void The_ragdoll_finds_eleven_bodies_with_the_pelvis_last_and_a_collider_on_each()
    {
        RagdollControl? r = null;
        var (host, f) = ContentKit.OneFighter(more: (_, fig) => r = WireRagdoll(fig, 1));
        using var _ = host;
        host.RunFrame(ContentKit.Frame);
        Assert.Equal(11, r!.BoneRbs.Count);
        Assert.Same(f.PelvisBody, r.BoneRbs[^1]);
        Assert.Equal(11, r.BoneColliders.Distinct().Count());
        Assert.DoesNotContain(r.BoneColliders, c => f.HitColliders.Contains(c) || c == f.LeftHandCol || c == f.RightHandCol);
    }

    /// <summary>Fighters that face their opponent at the collapse: (player, side of player 1, direction).</summary>
    public static TheoryData<int, int, int> FacingTheOpponent() => new()
    {
        { 1, -1, 1 },  // player 1 at the smaller x, facing +x
        { 1, 1, -1 },  // player 1 at the greater x, facing −x
        { 2, -1, -1 }, // player 2 at the greater x, facing −x
        { 2, 1, 1 },   // player 2 at the smaller x, facing +x
    };

    [Theory]
    [MemberData(nameof(FacingTheOpponent))]
    public void The_final_blow_throws_the_head_away_from_the_opponent_and_the_body_settles_whole(int player, int wherePl1, int direction)
    {
        RagdollControl? r = null;
        var (host, f) = ContentKit.OneFighter(player, direction, (_, fig) => r = WireRagdoll(fig, player));
        using var _ = host;
        f.Animator.SetInteger(BoxerAnimator.Upper, 1);
        f.Animator.SetBool(BoxerAnimator.Run, true);
        f.Animator.SetFloat(BoxerAnimator.RunSpeed, 1f);
        host.RunFor(0.6f);
        float startX = f.HeadBody.Transform.Position.X;

        f.Animator.Enabled = false;
        r!.RagdollOn(1, wherePl1, direction);
        Assert.Equal(-direction, MathF.Sign(r.HitForceVector.X));
        host.RunFrames(3);
        Assert.Equal(-direction, MathF.Sign(f.HeadBody.Velocity.X));

        host.RunFor(3f);
        Assert.True((f.HeadBody.Transform.Position.X - startX) * direction < -0.2f, $"the head was not thrown back: {startX:0.00} -> {f.HeadBody.Transform.Position} pelvis {f.PelvisBody.Transform.Position}");
        foreach (var b in f.Bones)
        {
            var p = b.Transform.Position;
            Assert.True(MathX.IsFinite(p), b.Name);
            Assert.True(p.Y > -0.05f, $"{b.Name} sank to {p.Y:0.00}");
            Assert.InRange(p.Z, -ContentKit.ArenaDepth / 2f, ContentKit.ArenaDepth / 2f);
        }
        Assert.True(f.PelvisBody.Transform.Position.Y < 0.5f, "the ragdoll did not fall");
        foreach (var j in f.Joints) Assert.True(j.AnchorGap < 0.05f, $"{j.Name} came apart by {j.AnchorGap:0.000} m");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_knocked_off_helmet_flies_spins_lands_in_the_arena_and_goes(int direction)
    {
        HelmetControl? h = null;
        var (host, f) = ContentKit.OneFighter(direction: direction, more: (_, fig) => h = FightScene.Helmet(fig));
        using var _ = host;
        f.Animator.SetInteger(BoxerAnimator.Upper, 1);
        host.RunFor(0.5f);
        var helmet = f.Helmet;
        h!.RemoveHelmet();
        Assert.Null(helmet.Transform.Parent);
        float lowest = float.MaxValue, spin = 0f;
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame(ContentKit.Frame);
            lowest = MathF.Min(lowest, helmet.Transform.Position.Y);
            spin = MathF.Max(spin, MathF.Abs(f.HelmetBody.AngularVelocity.Z));
        }
        Assert.False(f.HelmetCollider.IsTrigger);
        Assert.True(lowest > FighterFigure.HelmetCoreSize.Y / 2f - 0.05f, $"the helmet sank to {lowest:0.00}");
        // Off the back of the head, whichever way the fighter faces: inside the walls.
        Assert.InRange(helmet.Transform.Position.X, -FightScene.ArenaHalfWidth, FightScene.ArenaHalfWidth);
        Assert.True(spin > 0.5f, "the helmet does not spin");
        host.RunFor(4f);
        Assert.True(helmet.IsDestroyed, "the landed helmet was not removed");
    }
}
