/*
 * Puts fighters on floors, against walls and against each other, lets the physics produce the
 * contacts and checks how the player controller answers. Most tests wait for the fighter to be
 * grounded, call StartGame to set it running and then run until its direction or grounded state
 * changes. Direction is checked in several places that must agree: WhatDirect, the z sign of the
 * root's scale and, for a bot, the bot's own copy. Name labels and the count of wall sounds show
 * which kind of contact caused a turn.
 */
using Knockabout.Game.Content;
using Knockabout.Game.Bot;
using Knockabout.Game.Common;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Floors, walls and the other fighter, with real contacts.</summary>
public class ContactTests
{
    [Fact]
    public void Landing_on_a_second_floor_keeps_grounded_and_leaving_either_one_clears_it()
    {
        Fighter f = null!;
        using var host = FighterKit.Host(e =>
        {
            // Two slabs that overlap around x = 0; the fighter lands on both and runs off the first.
            FighterKit.Floor(e, centreX: -5f, width: 10.2f);
            // The first slab spans -10.1 to 0.1 and this one -0.1 to 10.1, so a fighter landing at
            // x = 0 touches both.
            FighterKit.Floor(e, centreX: 5f, width: 10.2f);
            FighterKit.Wall(e, 9f, Tags.RightWall);
            f = FighterKit.Fighter(e, 1, 0f, 1);
            // Lifted off the floor so that the landing begins real contacts during the run.
            f.Root.Transform.Position += new Vector3(0f, 0.5f, 0f);
        });
        Assert.True(host.RunUntil(() => f.Pc.IsGrounded, 2f));
        host.RunFor(0.3f);
        Assert.True(f.Pc.IsGrounded, "touching the second floor must not unground");

        f.Pc.StartGame();
        // Grounded is cleared by the end of contact with one slab, even though the other still
        // carries the fighter.
        Assert.True(host.RunUntil(() => !f.Pc.IsGrounded, 2f), "leaving the first slab ends a ground contact");
        // The first slab ends at 0.1, so a smaller x would mean that grounded was lost for some
        // other reason.
        Assert.True(f.X > 0.1f && f.X < 2f, $"it left the first slab's edge, x = {f.X}");
        Assert.False(f.Animator.GetBool("isGrounded"));
        Assert.False(f.Animator.GetBool("run"));
    }

    /// <summary>
    /// The mode picks the pair, name1 for one player and name2 for two. Within it, player 1 gets _2
    /// at the right wall and _1 at the left, and player 2 gets the opposite.
    /// </summary>
    public static TheoryData<int, bool, string, string, string> WallLabels => new()
    {
        // whatPlayer, one-player, wall, label shown after, label hidden after
        { 1, true, Tags.RightWall, "name1_2", "name1_1" },
        { 1, false, Tags.RightWall, "name2_2", "name2_1" },
        { 2, true, Tags.RightWall, "name1_1", "name1_2" },
        { 2, false, Tags.RightWall, "name2_1", "name2_2" },
        { 1, true, Tags.LeftWall, "name1_1", "name1_2" },
        { 1, false, Tags.LeftWall, "name2_1", "name2_2" },
        { 2, true, Tags.LeftWall, "name1_2", "name1_1" },
        { 2, false, Tags.LeftWall, "name2_2", "name2_1" },
    };

    [Theory]
    [MemberData(nameof(WallLabels))]
    public void A_wall_turns_the_fighter_sounds_and_switches_its_name_label(int whatPlayer, bool onePlayer, string wall, string shown, string hidden)
    {
        bool right = wall == Tags.RightWall;
        // Sign of the way to the wall: it mirrors the start position and the expected results, so
        // one body serves both walls.
        int towards = right ? 1 : -1;
        Fighter f = null!;
        BotController? bot = null;
        using var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            // Starts 1.5 inside the wall and facing it. Only player 2 in one-player mode is a bot;
            // player 1 is told of that mode through InBot instead.
            f = FighterKit.Fighter(e, whatPlayer, towards * (FighterKit.WallX - 1.5f), towards, isBot: whatPlayer == 2 && onePlayer);
            if (whatPlayer == 1) f.Pc.InBot = onePlayer;
            if (f.Pc.IsBot)
            {
                bot = f.Root.AddComponent<BotController>();
                bot.Controller = f.Pc;
                bot.WhatDirect = towards;
                // The link runs both ways, so that a turn made by the controller can also reach
                // the bot's direction, which is checked below.
                f.Pc.Botcontroller = bot;
            }
            // Start from the label that the wall switches away from.
            foreach (var label in new[] { f.Pc.Name1_1, f.Pc.Name1_2, f.Pc.Name2_1, f.Pc.Name2_2 })
                label.SetActive(label.Name == hidden || (label.Name != shown && label.Name.EndsWith("_1", StringComparison.Ordinal)));
        });
        host.RunUntil(() => f.Pc.IsGrounded, 2f);
        f.Pc.StartGame();

        Assert.True(host.RunUntil(() => f.Pc.WhatDirect == -towards, 3f), "the fighter should turn at the wall");
        var pc = f.Pc;
        var labels = new Dictionary<string, SceneObject> { ["name1_1"] = pc.Name1_1, ["name1_2"] = pc.Name1_2, ["name2_1"] = pc.Name2_1, ["name2_2"] = pc.Name2_2 };
        Assert.True(labels[shown].ActiveSelf);
        Assert.False(labels[hidden].ActiveSelf);
        // Facing lives in the sign of the z scale: after the right wall it is -1, after the left
        // wall 1.
        Assert.Equal(new Vector3(1f, 1f, -towards), f.Root.Transform.LocalScale);
        // One contact gives one sound; a count above one would mean the same touch was handled
        // repeatedly.
        Assert.Equal(1, host.World.Audio.PlayCount($"p{whatPlayer}.wall"));
        if (bot is not null) Assert.Equal(-towards, bot.WhatDirect);

        // It runs back into the arena.
        float x = f.X;
        host.RunFor(0.8f);
        // Multiplying by the wall's sign makes moving away negative on both sides: from 5 to 4 at
        // the right wall gives -1, and from -5 to -4 at the left also gives -1.
        Assert.True((f.X - x) * towards < -0.5f, "after the turn the running force pushes away from the wall");
    }

    [Fact]
    public void A_second_contact_with_the_same_wall_sounds_again_and_keeps_the_direction()
    {
        Fighter f = null!;
        using var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            f = FighterKit.Fighter(e, 1, 3f, 1);
        });
        host.RunUntil(() => f.Pc.IsGrounded, 2f);
        f.Pc.StartGame();
        Assert.True(host.RunUntil(() => f.Pc.WhatDirect == -1, 3f));
        // Gives the fighter time to get clear of the wall, since a second contact can begin only
        // after the first has ended.
        host.RunFor(0.5f);
        // Knocked back into the wall it just left.
        f.Rb.Velocity = new Vector3(15f, 0f, 0f);
        Assert.True(host.RunUntil(() => host.World.Audio.PlayCount("p1.wall") == 2, 2f));
        // The wall sets the direction and does not flip it; a flip would give 1 here and send the
        // fighter into the wall.
        Assert.Equal(-1, f.Pc.WhatDirect);
        Assert.Equal(new Vector3(1f, 1f, -1f), f.Root.Transform.LocalScale);
    }

    [Fact]
    public void Two_fighters_running_head_on_both_turn_round_silently()
    {
        Fighter a = null!, b = null!;
        using var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            a = FighterKit.Fighter(e, 1, -1.5f, 1);
            b = FighterKit.Fighter(e, 2, 1.5f, -1);
        });
        host.RunUntil(() => a.Pc.IsGrounded && b.Pc.IsGrounded, 2f);
        a.Pc.StartGame();
        b.Pc.StartGame();
        Assert.True(host.RunUntil(() => a.Pc.WhatDirect == -1 && b.Pc.WhatDirect == 1, 3f), "both should turn on meeting");
        Assert.Equal(new Vector3(1f, 1f, -1f), a.Root.Transform.LocalScale);
        // The second fighter began facing -1, so turning round brings its scale back to one on
        // every axis.
        Assert.Equal(Vector3.One, b.Root.Transform.LocalScale);
        // The wall sound belongs to walls alone, so a turn without it shows that the fighters met
        // each other first.
        Assert.Equal(0, host.World.Audio.PlayCount("p1.wall") + host.World.Audio.PlayCount("p2.wall"));
        Assert.True(a.Pc.Name2_1.ActiveSelf && !a.Pc.Name2_2.ActiveSelf, "meeting the other fighter leaves the labels alone");
    }

    [Fact]
    public void A_fighter_leaning_on_a_wall_is_not_turned_into_it_by_the_other_fighter()
    {
        // The wall contact would never begin again, so a fighter turned to face the wall it touches
        // would run on the spot for the rest of the round.
        Fighter leaning = null!, runner = null!;
        using var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            // One body radius from the wall, so the fighter touches it from the start while facing
            // it.
            leaning = FighterKit.Fighter(e, 2, FighterKit.WallX - FighterFigure.BodyRadius, 1);
            runner = FighterKit.Fighter(e, 1, 0f, 1);
        });
        // The wall's turn has to come before the runner sets off, so that the later meeting finds
        // a fighter already facing away.
        Assert.True(host.RunUntil(() => leaning.Pc.WhatDirect == -1 && runner.Pc.IsGrounded, 2f), "the wall turns the leaning fighter");
        runner.Pc.StartGame();
        Assert.True(host.RunUntil(() => runner.Pc.WhatDirect == -1, 4f), "the runner turns on meeting it");
        // Leaves a few more frames in which a late turn of the leaning fighter would show.
        host.RunFor(0.2f);
        Assert.Equal(-1, leaning.Pc.WhatDirect);
        Assert.Equal(new Vector3(1f, 1f, -1f), leaning.Root.Transform.LocalScale);
    }

    [Fact]
    public void Catching_up_from_behind_turns_only_the_one_behind()
    {
        Fighter behind = null!, ahead = null!;
        using var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            // Both face the same way with this one 2.5 behind, so on contact only this one has the
            // other in front of it.
            behind = FighterKit.Fighter(e, 1, -2.5f, 1);
            ahead = FighterKit.Fighter(e, 2, 0f, 1);
        });
        host.RunUntil(() => behind.Pc.IsGrounded && ahead.Pc.IsGrounded, 2f);
        // Only the one behind runs, so it catches up with the one ahead.
        behind.Pc.StartGame();
        Assert.True(host.RunUntil(() => behind.Pc.WhatDirect == -1, 3f));
        host.RunFor(0.2f);
        // Still the starting direction: being touched from behind must not turn a fighter.
        Assert.Equal(1, ahead.Pc.WhatDirect);
        Assert.Equal(Vector3.One, ahead.Root.Transform.LocalScale);
    }
}
