/*
 * Checks what a hit does to a fighter by calling GetHit directly in a built two-fighter match, and
 * what catching a bonus item does. Each test gets its own Rig from Build, which lets both fighters
 * land and then clears the log, so log checks see only what the test caused. The outcome is read
 * from the simulated world: log lines, animator triggers, body velocity, sound counts and the
 * controller's effect pool. Checks placed straight after GetHit look at its immediate effect;
 * shield and bonus times are checked by running the host on. The Rig owns the host, so each test
 * holds it in a using.
 */
using Knockabout.Game.Content;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Hits taken: the log and reaction table, the shield, the knock-back, the hit effect, the bonus.</summary>
public class HitTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Build fills these before it hands out the rig: the scene callback sets the fighters and
        /// the controller, and Host is set when the call that ran the callback returns.
        /// </summary>
        public GameHost Host = null!;
        public Fighter P1 = null!;
        public Fighter P2 = null!;
        public GameControl Gc = null!;

        /// <summary>
        /// Filtered afresh on each read, so clearing the world's log takes effect at once. The
        /// prefix keeps unrelated lines out, and the order of logging is kept because the tests
        /// compare whole sequences.
        /// </summary>
        public List<string> Log => [.. Host.World.Log.Lines.Where(l => l.StartsWith("hit", StringComparison.Ordinal))];

        public void Dispose() => Host.Dispose();
    }

    private static Rig Build(float x1 = -2f, float x2 = 2f)
    {
        var r = new Rig();
        r.Host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            r.P1 = FighterKit.Fighter(e, 1, x1, 1);
            r.P2 = FighterKit.Fighter(e, 2, x2, -1);
            r.Gc = FighterKit.Controller(e, r.P1, r.P2);
        });
        // A hit is judged by the velocity it leaves, so both fighters must have landed first. The
        // log is cleared only after that, or lines from the settling time would count.
        r.Host.RunUntil(() => r.P1.Pc.IsGrounded && r.P2.Pc.IsGrounded, 2f);
        r.Host.World.Log.Clear();
        return r;
    }

    private static readonly string[] HitTriggers = ["hit1", "hit2", "hit3", "hit4", "hit5", "hit6"];

    /// <summary>
    /// Gives null when no reaction is set and throws when several are, so each use also checks that
    /// a hit fires at most one reaction.
    /// </summary>
    private static string? FiredTrigger(Fighter f) => HitTriggers.SingleOrDefault(t => f.Animator.IsTriggerSet(t));

    /// <summary>
    /// The trigger number is 2 × (level − 1) + side: level 2 with side 1 gives hit3. The last two
    /// rows are the edges. An unknown side still logs its level and knocks back but has no
    /// reaction; an unknown level logs only hit0 and leaves the velocity alone.
    /// </summary>
    public static TheoryData<int, int, string[], string?, float> Table => new()
    {
        // level, side, log, reaction trigger, knock-back (1 the head's force, 0 the chest's, -1 none)
        { 1, 1, ["hit0", "hit1", "hit11"], "hit1", 1f },
        { 1, 2, ["hit0", "hit1", "hit12"], "hit2", 1f },
        { 2, 1, ["hit0", "hit2", "hit21"], "hit3", 0f },
        { 2, 2, ["hit0", "hit2", "hit22"], "hit4", 0f },
        { 3, 1, ["hit0", "hit3", "hit31"], "hit5", 0f },
        { 3, 2, ["hit0", "hit3", "hit32"], "hit6", 0f },
        { 2, 3, ["hit0", "hit2"], null, 0f },
        { 4, 1, ["hit0"], null, -1f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_hit_logs_reacts_and_knocks_back_by_zone_and_side(int level, int side, string[] log, string? trigger, float knock)
    {
        using var r = Build();
        var f = r.P1;
        // Turns the table's code into a force: 1 picks the head's, 0 the chest's, and −1 becomes
        // 0, which makes the check below expect an unchanged velocity.
        float impulse = knock > 0f ? f.Pc.HeadForceFloat : knock == 0f ? f.Pc.ChestForceFloat : 0f;
        // Starting at 3 along x tells a stop and throw from a mere push: without the stop the
        // result would be 3 − impulse / mass.
        f.Rb.Velocity = new Vector3(3f, 0f, 0f);

        f.Pc.GetHit(level, side, new Vector3(-2f, 1.5f, 0f));

        Assert.Equal(log, r.Log);
        Assert.Equal(trigger, FiredTrigger(f));
        // Player 1 stands at the smaller x: it is stopped and thrown toward smaller x.
        FighterKit.Near(impulse > 0f ? new Vector3(-impulse / f.Rb.Mass, 0f, 0f) : new Vector3(3f, 0f, 0f), f.Rb.Velocity);
        // Either of the two hit sounds may play, so only their sum is fixed at one.
        Assert.Equal(1, r.Host.World.Audio.PlayCount("p1.hit0") + r.Host.World.Audio.PlayCount("p1.hit1"));
        Assert.Equal(1, r.Host.World.Audio.PlayCount("p1.ahh0"));
        Assert.True(f.Pc.InHit);
    }

    [Fact]
    public void A_hit_shows_the_first_pooled_effect_at_the_contact_point()
    {
        using var r = Build();
        // Taken before the hit, because the hit removes the effect from the pool and index 0 would
        // then no longer be this one.
        var effect = r.Gc.HitParts[0];
        var at = new Vector3(-1.8f, 1.4f, 0.1f);
        r.P1.Pc.GetHit(1, 2, at);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(at, effect.Transform.Position);
        Assert.DoesNotContain(effect, r.Gc.HitParts);
    }

    [Fact]
    public void A_second_touch_within_the_shield_only_logs_and_one_after_it_counts_again()
    {
        using var r = Build();
        var f = r.P1;
        f.Pc.GetHit(2, 1, Vector3.Zero);
        // Clears the reaction of the first hit (level 2, side 1), so a trigger found later could
        // only come from the second.
        f.Animator.ResetTrigger("hit3");
        // Counted after the first hit has taken its effect; an ignored touch must leave this
        // number as it is.
        var pool = r.Gc.HitParts.Count;
        r.Host.RunFor(0.1f);

        r.Host.World.Log.Clear();
        var v = f.Rb.Velocity;
        f.Pc.GetHit(1, 2, Vector3.Zero);
        Assert.Equal(["hit0"], r.Log);
        Assert.Null(FiredTrigger(f));
        Assert.Equal(v, f.Rb.Velocity);
        Assert.Equal(pool, r.Gc.HitParts.Count);
        // Still 1 from the first hit, since clearing the log does not reset the play counts.
        Assert.Equal(1, r.Host.World.Audio.PlayCount("p1.ahh0"));

        // Brings the time since the first hit to about 0.3 seconds. With the touch at 0.1 seconds
        // this brackets the end of the shield.
        r.Host.RunFor(0.2f);
        Assert.False(f.Pc.InHit);
        r.Host.World.Log.Clear();
        f.Pc.GetHit(1, 2, Vector3.Zero);
        Assert.Equal(["hit0", "hit1", "hit12"], r.Log);
    }

    [Fact]
    public void A_hit_closes_both_punch_windows_of_the_struck_fighter()
    {
        using var r = Build();
        var hc = r.P1.HitController;
        // Both windows are opened by hand, so finding them closed afterwards must be the work of
        // the hit.
        hc.RightHand.InPunch = true;
        hc.LeftHand.InPunch = true;
        r.P1.Pc.GetHit(3, 1, Vector3.Zero);
        Assert.False(hc.RightHand.InPunch);
        Assert.False(hc.LeftHand.InPunch);
    }

    /// <summary>
    /// The fighter at the smaller x flies toward smaller x, the other toward greater x. With player
    /// 1 at 2 and player 2 at −2, player 1 is thrown by +1 and player 2 by −1. In the equal rows
    /// player 1 is treated as the one at the smaller x.
    /// </summary>
    public static TheoryData<int, float, float, int> KnockBack => new()
    {
        // struck fighter, player 1's x, opponent's x, expected direction along x
        { 1, -2f, 2f, -1 },
        { 2, -2f, 2f, 1 },
        { 1, 2f, -2f, 1 },
        { 2, 2f, -2f, -1 },
        { 1, 0.5f, 0.5f, -1 },
        { 2, 0.5f, 0.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(KnockBack))]
    public void Knock_back_throws_the_struck_fighter_away_from_its_opponent(int struck, float x1, float x2, int direction)
    {
        // For equal positions the opponent is first built 3 units away, at 3.5 for an x of 0.5, so
        // the two do not share one spot while Build lets them land.
        using var r = Build(x1, x1 == x2 ? x1 + 3f : x2);
        // Equal x counts as player 1 at the smaller x; lift the opponent into line with player 1.
        if (x1 == x2) r.P2.Root.Transform.Position = new Vector3(x1, 3f, 0f);
        var f = struck == 1 ? r.P1 : r.P2;
        // The facing does not matter: the forward axis points toward greater x either way.
        f.Root.Transform.LocalScale = new Vector3(1f, 1f, -f.Pc.WhatDirect);
        // Speed on both axes shows that the hit clears the old motion: x must end at the throw
        // alone and y at 0.
        f.Rb.Velocity = new Vector3(2f, 1f, 0f);

        f.Pc.GetHit(1, 1, Vector3.Zero);

        Assert.Equal(direction * f.Pc.HeadForceFloat / f.Rb.Mass, f.Rb.Velocity.X, 3);
        Assert.Equal(0f, f.Rb.Velocity.Y, 4);
        Assert.Equal(r.Gc.WherePl1(), f.Pc.WherePl1);
    }

    [Fact]
    public void Side_of_player_1_that_cannot_be_compared_gives_no_knock_back()
    {
        using var r = Build();
        var f = r.P2;
        f.Pc.Match = null;
        // A side of 0 gives the throw no direction, so the velocity must survive. The reaction
        // does not depend on that side, and level 2 with side 1 still fires hit3.
        f.Pc.WherePl1 = 0;
        f.Rb.Velocity = new Vector3(2f, 0f, 0f);
        f.Pc.GetHit(2, 1, Vector3.Zero);
        Assert.Equal(new Vector3(2f, 0f, 0f), f.Rb.Velocity);
        Assert.Equal("hit3", FiredTrigger(f));
    }

    /// <summary>
    /// The tag and the trigger collider sit on a child, while the tests expect the parent to be
    /// destroyed. A pick-up therefore has to reach from the touched collider up to the whole item.
    /// </summary>
    private static SceneObject BonusItem(Knockabout.Engine.World e, Vector3 at)
    {
        var item = e.CreateObject("bonusItem");
        item.Transform.Position = at;
        var catcher = e.CreateObject("catcher", item.Transform);
        catcher.Tag = Tags.Bonus;
        var col = catcher.AddComponent<SphereCollider>();
        col.Radius = 0.3f;
        col.IsTrigger = true;
        return item;
    }

    [Fact]
    public void Catching_the_bonus_removes_the_item_shows_the_effect_and_lasts_bonusTime()
    {
        using var r = Build();
        var f = r.P1;
        var template = r.Host.World.CreateObject("takeFx");
        // The template is inactive, so the check that the copy is active shows that the pick-up
        // switches it on.
        template.SetActive(false);
        f.Pc.BonusTakeParticle = template;
        f.Renderer.SetMaterial(FighterFigure.SlotBonus, new Knockabout.Engine.Rendering.Material(Color.Blue));

        var item = BonusItem(r.Host.World, f.Root.Transform.Position + new Vector3(0f, 1f, 0f));
        r.Host.RunFrames(3);

        Assert.True(item.IsDestroyed);
        Assert.True(f.Pc.InBonus);
        Assert.Equal(f.HitController.BonusMaterial.Color, f.Renderer.GetMaterial(FighterFigure.SlotBonus).Color);
        // Single also fails if the pick-up made more than one copy.
        var fx = r.Host.World.Objects.Single(o => o != template && o.Name.StartsWith("takeFx", StringComparison.Ordinal));
        Assert.True(fx.ActiveSelf);

        r.Host.RunFor(2.1f);
        Assert.True(fx.IsDestroyed);
        Assert.True(f.Pc.InBonus);

        // Runs the rest of the bonus time and a margin of 0.1 seconds, counting the 2.1 seconds
        // already spent.
        r.Host.RunFor(f.Pc.BonusTime - 2.1f + 0.1f);
        Assert.False(f.Pc.InBonus);
        Assert.Equal(f.HitController.ResetMaterial.Color, f.Renderer.GetMaterial(FighterFigure.SlotBonus).Color);
    }

    [Fact]
    public void A_second_bonus_during_the_first_does_not_lengthen_it()
    {
        using var r = Build();
        var f = r.P1;
        BonusItem(r.Host.World, f.Root.Transform.Position + new Vector3(0f, 1f, 0f));
        r.Host.RunFrames(3);
        // Read up to three frames after the actual pick-up; the tolerance of 0.1 seconds in the
        // later comparison has to cover that.
        double first = r.Host.World.Time.Elapsed;
        r.Host.RunFor(2f);
        BonusItem(r.Host.World, f.Root.Transform.Position + new Vector3(0f, 1f, 0f));
        r.Host.RunFrames(3);
        Assert.True(f.Pc.InBonus);

        Assert.True(r.Host.RunUntil(() => !f.Pc.InBonus, 10f));
        Assert.Equal(first + f.Pc.BonusTime, r.Host.World.Time.Elapsed, 0.1);
        // The second pick-up's own end comes later and finds the bonus already over.
        r.Host.RunFor(2.5f);
        Assert.False(f.Pc.InBonus);
    }

    [Fact]
    public void Other_triggers_are_not_a_bonus()
    {
        using var r = Build();
        var f = r.P1;
        var item = BonusItem(r.Host.World, f.Root.Transform.Position + new Vector3(0f, 1f, 0f));
        // Only the tag changes, before any frame runs. The collider still overlaps the fighter, so
        // the tag alone decides.
        item.Transform.GetChild(0).SceneObject.Tag = "Untagged";
        r.Host.RunFrames(3);
        Assert.False(item.IsDestroyed);
        Assert.False(f.Pc.InBonus);
    }
}
