/*
 * Presses the jump commands of a fighter in a two-fighter match and checks velocity, sounds,
 * animator flags and effects. Build waits for the fighter under test to land, because the same
 * command gives a ground jump when grounded and an air jump when not. Tests then start the game,
 * since commands are ignored before that, and run the host until the fighter is in the state they
 * need. Air-jump effects come from a pool on the controller, while the ground effect is the
 * fighter's own object, switched on and off.
 */
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Ground jumps, air jumps with their alternating effect anchors, and the jump guards.</summary>
public class JumpTests
{
    private sealed class Rig : IDisposable
    {
        public GameHost Host = null!;
        public Fighter F = null!;
        public Fighter Other = null!;
        public GameControl Gc = null!;

        public void Dispose() => Host.Dispose();
    }

    private static Rig Build(bool isBot = false, int direct = 1)
    {
        var r = new Rig();
        r.Host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            r.F = FighterKit.Fighter(e, 1, 0f, direct, isBot: isBot);
            r.Other = FighterKit.Fighter(e, 2, 3f, -1);
            r.Gc = FighterKit.Controller(e, r.F, r.Other);
        });
        // The first press has to find the fighter grounded, or it would count as an air jump.
        r.Host.RunUntil(() => r.F.Pc.IsGrounded, 2f);
        return r;
    }

    private static float Vy(Fighter f) => f.Rb.Velocity.Y;

    [Fact]
    public void A_ground_jump_sounds_resets_the_fall_lifts_and_shows_the_ground_effect_only()
    {
        using var r = Build();
        var pc = r.F.Pc;
        pc.StartGame();
        r.Host.RunFrames(3);
        Assert.True(pc.IsGrounded);

        // A ground jump must not draw from the air-jump pool, so the count is compared again after
        // the press.
        int pool = r.Gc.AirJumpParts.Count;
        pc.JumpButton();

        Assert.Equal(1, r.Host.World.Audio.PlayCount("p1.groundJump"));
        Assert.Equal(0, r.Host.World.Audio.PlayCount("p1.airJump"));
        // No frame has run since the press, so gravity has not yet reduced the speed and it equals
        // impulse / mass.
        Assert.Equal(pc.JumpFloat / r.F.Rb.Mass, Vy(r.F), 3);
        Assert.True(r.F.Animator.GetBool("jump"));
        Assert.False(r.F.Animator.GetBool("airJump"));
        Assert.True(pc.JumpPart.ActiveSelf);
        Assert.Equal(pc.JumpPos.Transform.Position, pc.JumpPart.Transform.Position);
        Assert.Equal(pool, r.Gc.AirJumpParts.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Three_air_jumps_each_start_from_zero_fall_and_alternate_the_effect_anchors(int direct)
    {
        using var r = Build(direct: direct);
        var pc = r.F.Pc;
        pc.StartGame();
        pc.JumpButton();
        // Waits for a real fall. An air jump that did not clear it first would end at least 0.5
        // below JumpFloat / mass.
        r.Host.RunUntil(() => !pc.IsGrounded && Vy(r.F) < -0.5f, 2f);

        // The expected anchor and flag go together: Pos2 with true, then Pos1 with false, then
        // Pos2 with true again.
        var anchors = new[] { pc.AirJumpPos2, pc.AirJumpPos1, pc.AirJumpPos2 };
        var airFlags = new[] { true, false, true };
        var used = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // Read before the press, which takes the first entry out of the pool.
            var next = r.Gc.AirJumpParts[0];
            pc.JumpButton();
            Assert.Equal(pc.JumpFloat / r.F.Rb.Mass, Vy(r.F), 3);
            Assert.Equal(airFlags[i], r.F.Animator.GetBool("airJump"));
            Assert.True(next.ActiveSelf);
            Assert.DoesNotContain(next, r.Gc.AirJumpParts);
            Assert.Equal(anchors[i].Transform.Position, next.Transform.Position);
            // The effect's z scale is the negated direction: a fighter with direction 1 gets −1.
            Assert.Equal(new Vector3(1f, 1f, -pc.WhatDirect), next.Transform.LocalScale);
            used.Add(next);
            // Lets the fighter fall again, so the next round also starts with a downward speed to
            // clear.
            r.Host.RunUntil(() => Vy(r.F) < -0.2f, 2f);
        }
        Assert.Equal(3, used.Distinct().Count());
        Assert.Equal(3, r.Host.World.Audio.PlayCount("p1.airJump"));
        Assert.Equal(1, r.Host.World.Audio.PlayCount("p1.groundJump"));
    }

    [Fact]
    public void Landing_hides_the_ground_effect_and_clears_the_jump_flags()
    {
        using var r = Build();
        var pc = r.F.Pc;
        pc.StartGame();
        pc.JumpButton();
        // The second press must come after take-off to set the airJump flag, which landing is then
        // expected to clear.
        r.Host.RunUntil(() => !pc.IsGrounded, 1f);
        pc.JumpButton();
        Assert.True(r.F.Animator.GetBool("airJump"));
        Assert.True(r.Host.RunUntil(() => pc.IsGrounded, 4f));
        Assert.False(pc.JumpPart.ActiveSelf);
        Assert.False(r.F.Animator.GetBool("jump"));
        Assert.False(r.F.Animator.GetBool("airJump"));
        Assert.True(r.F.Animator.GetBool("isGrounded"));
        Assert.True(r.F.Animator.GetBool("run"));
    }

    [Fact]
    public void Leaving_the_ground_clears_grounded_and_run()
    {
        using var r = Build();
        var pc = r.F.Pc;
        pc.StartGame();
        r.Host.RunFrames(2);
        pc.JumpButton();
        // RunUntil reports whether the condition was met in time, so a fighter that never left the
        // ground fails here and not at the flags.
        Assert.True(r.Host.RunUntil(() => !pc.IsGrounded, 1f));
        Assert.False(r.F.Animator.GetBool("isGrounded"));
        Assert.False(r.F.Animator.GetBool("run"));
    }

    /// <summary>
    /// The button needs a started game and a fighter that is not a bot. The control command needs
    /// only the started game and works for both kinds, as its last two rows show.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Guards => new()
    {
        // command, started, bot, obeyed
        { "button", false, false, false },
        { "button", true, false, true },
        { "button", true, true, false },
        { "control", false, true, false },
        { "control", true, true, true },
        { "control", true, false, true },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Jump_commands_obey_their_guards(string command, bool started, bool bot, bool obeyed)
    {
        using var r = Build(isBot: bot);
        var pc = r.F.Pc;
        // Sets the flag alone, without StartGame, so that nothing else differs between the rows.
        pc.IsStarted = started;
        if (command == "button") pc.JumpButton();
        else pc.JumpControl();

        Assert.Equal(obeyed, r.F.Animator.GetBool("jump"));
        Assert.Equal(obeyed ? 1 : 0, r.Host.World.Audio.PlayCount("p1.groundJump"));
        // A standing fighter has hardly any vertical speed, so 1 separates a jump from a refused
        // command.
        Assert.Equal(obeyed, Vy(r.F) > 1f);
    }
}
