/*
 * Follows a punch from the open window through the fist's physical contact to the log lines and
 * the reaction of the struck fighter, and also covers the animation messages that open a window
 * and the bonus material. Build sets two fighters in the kit's arena and waits until they stand. A
 * test then opens a hand through InPunch, which must come before Touch, since a closed hand
 * registers nothing. Touch moves the fist and runs the physics, after which Log and Fired tell
 * what came of it.
 */
using Knockabout.Game.Content;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Punch windows and real fist-on-zone contacts, zone dispatch, the bonus look.</summary>
public class FistTests
{
    private sealed class Rig : IDisposable
    {
        public GameHost Host = null!;
        public Fighter A = null!;
        public Fighter B = null!;

        /// <summary>
        /// Keeps just the lines that start with "hit", in the order they were logged, so that other
        /// messages cannot upset an exact comparison.
        /// </summary>
        public List<string> Log => [.. Host.World.Log.Lines.Where(l => l.StartsWith("hit", StringComparison.Ordinal))];

        public void Dispose() => Host.Dispose();
    }

    private static Rig Build()
    {
        // The rig has to exist before the host, because the scene callback fills in A and B while
        // the host starts.
        var r = new Rig();
        r.Host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            r.A = FighterKit.Fighter(e, 1, -2f, 1);
            r.B = FighterKit.Fighter(e, 2, 2f, -1);
            // Hangs in the air without a rigid body, so it stays at this point for the test that
            // touches it.
            var bullet = e.CreateObject("bullet");
            bullet.Tag = "bullet";
            bullet.Transform.Position = new Vector3(0f, 3f, 0f);
            bullet.AddComponent<SphereCollider>().Radius = 0.2f;
        });
        r.Host.RunUntil(() => r.A.Pc.IsGrounded && r.B.Pc.IsGrounded, 2f);
        r.Host.World.Log.Clear();
        return r;
    }

    /// <summary>Moves a fist onto a point and lets the physics report what it touched.</summary>
    private static void Touch(Rig r, SceneObject fist, Vector3 at)
    {
        // The fists and zones ride on animated bones: hold the poses so the touch stays where it was put.
        r.A.Animator.Enabled = false;
        r.B.Animator.Enabled = false;
        // A glove reaches over two zones at once; a small one says which zone a touch meant.
        fist.GetComponent<SphereCollider>()!.Radius = 0.03f;
        // Come in along the depth, so the way there crosses no other zone.
        fist.Transform.Position = at + new Vector3(0f, 0f, 3f);
        // Lets the physics see the fist far off in depth first, so that the next move is a fresh
        // approach along Z.
        r.Host.RunFrames(1);
        fist.Transform.Position = at;
        r.Host.RunFrames(3);
    }

    // The middle of a zone's collider: a zone object sits at its bone's joint, its box above it.
    private static Vector3 Mid(SceneObject zone)
    {
        // The centre of the bounds is the centre of the box: a zone reaching from height 1.0 to
        // 1.4 gives 1.2.
        var (min, max) = zone.GetComponent<Collider>()!.WorldBounds;
        return (min + max) * 0.5f;
    }

    /// <summary>
    /// Gives the reaction trigger that is set, or null for none. SingleOrDefault throws when two
    /// are set, so each use also checks that one touch causes no more than one reaction.
    /// </summary>
    private static string? Fired(Fighter f) =>
        new[] { "hit1", "hit2", "hit3", "hit4", "hit5", "hit6" }.SingleOrDefault(t => f.Animator.IsTriggerSet(t));

    [Fact]
    public void A_closed_window_registers_nothing()
    {
        using var r = Build();
        Touch(r, r.A.RightFist, Mid(r.B.ChestZone));
        Assert.Empty(r.Log);
        Assert.Null(Fired(r.B));
    }

    /// <summary>
    /// Each touch logs hit0, then the zone's number (head 1, chest 2, middle 3), then zone and hand
    /// together, with 1 for left and 2 for right. The reaction is twice the zone for a right fist
    /// and one less for a left: a right fist on the chest logs hit22 and sets hit4, a left one
    /// hit21 and hit3.
    /// </summary>
    public static TheoryData<bool, string, string[], string> Mapping => new()
    {
        // right fist?, zone, log of the struck fighter, its reaction
        { true, "head", ["hit0", "hit1", "hit12"], "hit2" },
        { true, "chest", ["hit0", "hit2", "hit22"], "hit4" },
        { true, "middle", ["hit0", "hit3", "hit32"], "hit6" },
        { false, "head", ["hit0", "hit1", "hit11"], "hit1" },
        { false, "chest", ["hit0", "hit2", "hit21"], "hit3" },
        { false, "middle", ["hit0", "hit3", "hit31"], "hit5" },
    };

    [Theory]
    [MemberData(nameof(Mapping))]
    public void An_open_fist_on_a_zone_hits_that_zone_from_its_own_side(bool right, string zone, string[] log, string reaction)
    {
        using var r = Build();
        var fist = right ? r.A.RightFist : r.A.LeftFist;
        var target = zone switch { "head" => r.B.HeadZone, "chest" => r.B.ChestZone, _ => r.B.MiddleZone };
        var hand = fist.GetComponent<HandControl>()!;
        hand.InPunch = true;

        Touch(r, fist, Mid(target));

        Assert.Equal(log, r.Log);
        Assert.Equal(reaction, Fired(r.B));
        Assert.Same(target.GetComponent<HitControl>(), hand.Hitcontrol);
        Assert.True(Vector3.Distance(hand.HitPos, Mid(target)) < 0.4f, $"hit point {hand.HitPos}");
        // The attacker must not react to its own punch.
        Assert.Null(Fired(r.A));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_zone_of_another_level_swallows_the_touch(int level)
    {
        using var r = Build();
        // 0 and 4 lie just outside the valid levels 1 to 3, so they check both ends of the range.
        r.B.ChestZone.GetComponent<HitControl>()!.WhatLevel = level;
        r.A.HitController.RightHand.InPunch = true;
        Touch(r, r.A.RightFist, Mid(r.B.ChestZone));
        Assert.Empty(r.Log);
        Assert.False(r.B.Pc.InHit);
    }

    [Theory]
    [InlineData(Tags.Ground)]
    [InlineData(Tags.RightWall)]
    [InlineData("bullet")]
    public void Floors_walls_and_bullets_are_not_zones(string what)
    {
        using var r = Build();
        r.A.HitController.RightHand.InPunch = true;
        // Each point lies on or in its target: the floor's top at height 0, the wall's inner face,
        // the bullet's centre. With the window open, it is the kind of object touched that
        // decides.
        var at = what switch
        {
            Tags.Ground => new Vector3(-2f, 0f, 0f),
            Tags.RightWall => new Vector3(FighterKit.WallX, 2f, 0f),
            _ => new Vector3(0f, 3f, 0f),
        };
        Touch(r, r.A.RightFist, at);
        Assert.Empty(r.Log);
        Assert.Null(r.A.HitController.RightHand.Hitcontrol);
    }

    [Fact]
    public void A_fighters_fists_do_not_touch_its_own_zones()
    {
        using var r = Build();
        r.A.HitController.RightHand.InPunch = true;
        Touch(r, r.A.RightFist, r.A.ChestZone.Transform.Position);
        Assert.Empty(r.Log);
    }

    [Theory]
    [InlineData("RightOpen", "RightClose", true)]
    [InlineData("LeftOpen", "LeftClose", false)]
    public void Animation_events_open_a_window_with_a_lunge_and_close_it(string open, string close, bool right)
    {
        using var r = Build();
        var hc = r.A.HitController;
        var hand = right ? hc.RightHand : hc.LeftHand;
        var other = right ? hc.LeftHand : hc.RightHand;
        float vx = r.A.Rb.Velocity.X;

        // Sent by method name to the root, so the test needs no punch clip to reach the handler.
        r.A.Root.SendMessage(open);
        Assert.True(hand.InPunch);
        Assert.False(other.InPunch);
        // The lunge adds force over mass to the speed the fighter already had; it is positive
        // because fighter A faces greater x.
        Assert.Equal(vx + r.A.Pc.AirForce / r.A.Rb.Mass, r.A.Rb.Velocity.X, 3);

        r.A.Root.SendMessage(close);
        Assert.False(hand.InPunch);
    }

    [Fact]
    public void The_bonus_look_swaps_the_bonus_slot_and_its_end_restores_the_reset_material()
    {
        using var r = Build();
        var hc = r.A.HitController;
        var figure = r.A.Renderer;
        // Blue serves as a marker: if BonusOff put back what the slot held just before BonusOn,
        // blue would return and the check on ResetMaterial would fail.
        figure.SetMaterial(FighterFigure.SlotBonus, new Material(Color.Blue));
        // The controller took the body's materials at start; whatever slot 15 held since is replaced.
        hc.BonusOn();
        Assert.Equal(hc.BonusMaterial.Color, figure.GetMaterial(FighterFigure.SlotBonus).Color);
        hc.BonusOff();
        Assert.Equal(hc.ResetMaterial.Color, figure.GetMaterial(FighterFigure.SlotBonus).Color);
        Assert.Equal(figure.Materials[0].Color, figure.GetMaterial(0).Color);
    }
}
