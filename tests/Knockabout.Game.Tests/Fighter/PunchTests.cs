/*
 * Checks when a punch command is obeyed, which animation and turn it picks, and how the lunge
 * pushes the body. One lands a single fighter and returns it with its host, which the caller
 * disposes. Most tests set the fighter's flags by hand and read the animator right after the
 * command, with no frame in between. Only the test of the block after a hit lets time pass.
 */
namespace Knockabout.Game.Tests.Fighter;

/// <summary>Punch guards, the punch pick and the lunge.</summary>
public class PunchTests
{
    private static readonly string[] Triggers = ["Punch1", "Punch2", "Punch3", "Punch4"];

    private static (GameHost Host, Fighter F) One(bool isBot = false)
    {
        Fighter f = null!;
        var host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            f = FighterKit.Fighter(e, 1, 0f, 1, isBot: isBot);
        });
        host.RunUntil(() => f.Pc.IsGrounded, 2f);
        return (host, f);
    }

    /// <summary>
    /// Counts only the punch triggers, so the reaction trigger set by a hit does not disturb the
    /// result.
    /// </summary>
    private static int TriggersSet(Fighter f) => Triggers.Count(t => f.Animator.IsTriggerSet(t));

    /// <summary>
    /// Both commands need CanPunch and no current hit. The button also needs a started game and a
    /// fighter that is not a bot; the control command works even before the start, as its second
    /// row shows.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool> Guards => new()
    {
        // command, CanPunch, started, bot, inHit, obeyed
        { "button", true, true, false, false, true },
        { "button", false, true, false, false, false },
        { "button", true, false, false, false, false },
        { "button", true, true, true, false, false },
        { "button", true, true, false, true, false },
        { "control", true, true, true, false, true },
        { "control", true, false, true, false, true },
        { "control", false, true, true, false, false },
        { "control", true, true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Punch_commands_obey_their_guards(string command, bool canPunch, bool started, bool bot, bool inHit, bool obeyed)
    {
        var (host, f) = One(isBot: bot);
        using (host)
        {
            var pc = f.Pc;
            pc.CanPunch = canPunch;
            pc.IsStarted = started;
            pc.InHit = inHit;
            if (command == "button") pc.PunchButton();
            else pc.PunchControl();

            // A count of exactly 1 also rules out a command that sets two punches at once.
            Assert.Equal(obeyed ? 1 : 0, TriggersSet(f));
            if (obeyed) Assert.InRange(f.Animator.GetInteger("PunchTurn"), 1, 4);
            else Assert.Equal(0, f.Animator.GetInteger("PunchTurn"));
        }
    }

    [Fact]
    public void Punches_draw_all_four_animations_and_turns()
    {
        var (host, f) = One();
        using (host)
        {
            var pc = f.Pc;
            pc.IsStarted = true;
            var punches = new HashSet<string>();
            var turns = new HashSet<int>();
            // With four equally likely outcomes, 60 draws miss a given one with a chance of about
            // 3 in 100 million (0.75 to the power of 60).
            for (int i = 0; i < 60; i++)
            {
                pc.PunchButton();
                punches.Add(Triggers.Single(t => f.Animator.IsTriggerSet(t)));
                turns.Add(f.Animator.GetInteger("PunchTurn"));
                // No frame runs inside the loop to use up a trigger, so it must be cleared by
                // hand. Otherwise the next different punch would leave two set and Single would
                // throw.
                foreach (var t in Triggers) f.Animator.ResetTrigger(t);
            }
            Assert.Equal(4, punches.Count);
            Assert.Equal([1, 2, 3, 4], turns.Order());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void The_lunge_plays_a_punch_sound_and_pushes_the_way_the_fighter_faces(int direct)
    {
        var (host, f) = One();
        using (host)
        {
            // The fighter was built facing 1, so both the direction value and the z scale are
            // changed to keep them in agreement.
            f.Pc.WhatDirect = direct;
            f.Root.Transform.LocalScale = new Vector3(1f, 1f, direct);
            // Comparing with the speed before the push keeps any motion left from landing out of
            // the result.
            var before = f.Rb.Velocity;
            f.Pc.AirPush();
            var dv = f.Rb.Velocity - before;
            Assert.Equal(direct * f.Pc.AirForce / f.Rb.Mass, dv.X, 3);
            Assert.Equal(0f, dv.Z, 4);
            int sounds = host.World.Audio.PlayCount("p1.punch0") + host.World.Audio.PlayCount("p1.punch1");
            Assert.Equal(1, sounds);
        }
    }

    [Fact]
    public void The_punch_button_is_blocked_for_a_quarter_second_after_a_hit()
    {
        var (host, f) = One();
        using (host)
        {
            var pc = f.Pc;
            pc.IsStarted = true;
            pc.GetHit(2, 1, pc.Transform.Position);
            // At 0.1 seconds the block still holds; the later 0.2 brings the total to 0.3, past
            // the quarter second.
            host.RunFor(0.1f);
            pc.PunchButton();
            Assert.Equal(0, TriggersSet(f));
            host.RunFor(0.2f);
            pc.PunchButton();
            Assert.Equal(1, TriggersSet(f));
        }
    }
}
