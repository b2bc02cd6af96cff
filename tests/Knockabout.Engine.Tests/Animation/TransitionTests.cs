/*
 * Checks when an Animator leaves one state for another: conditions, triggers, exit times,
 * any-state transitions, interrupted fades and controllers that fail to compile. Tests start from
 * the parameters declared in Params, add states and transitions, and let Run put the controller on
 * a figure in a fresh world. They then set parameters, run frames of chosen length and read the
 * state. Most fades are 0, so that the state and its time can be checked without a blend in
 * between. The test that receives a host from Run disposes it.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>
    /// Builds a new controller on each call, so states added by one test or case cannot reach
    /// another.
    /// </summary>
    private static AnimatorController Params() => new AnimatorController()
        .Bool("flag").Int("n").Float("f").Trigger("go").Trigger("other");

    private static (GameHost Host, Animator Animator) Run(AnimatorController c)
    {
        Animator animator = null!;
        var host = TestWorld.Host(e => animator = Figures.Boxer(e, c).GetComponent<Animator>()!);
        return (host, animator);
    }

    /// <summary>
    /// Each row holds a label, the conditions to add, the parameters to set and whether the
    /// transition should be taken. The rows with equal values show that greater is strict, and the
    /// last two that several conditions must hold together.
    /// </summary>
    public static TheoryData<string, Func<AnimatorController, AnimatorController>, Action<Animator>, bool> Conditions => new()
    {
        { "bool true, set", c => c.IfTrue("flag"), a => a.SetBool("flag", true), true },
        { "bool true, unset", c => c.IfTrue("flag"), _ => { }, false },
        { "bool false, unset", c => c.IfFalse("flag"), _ => { }, true },
        { "bool false, set", c => c.IfFalse("flag"), a => a.SetBool("flag", true), false },
        { "int equal", c => c.IfEqual("n", 3), a => a.SetInteger("n", 3), true },
        { "int equal, other value", c => c.IfEqual("n", 3), a => a.SetInteger("n", 2), false },
        { "int not equal", c => c.IfNotEqual("n", 0), a => a.SetInteger("n", 4), true },
        { "int greater", c => c.IfGreater("n", 2), a => a.SetInteger("n", 3), true },
        { "int greater, equal", c => c.IfGreater("n", 3), a => a.SetInteger("n", 3), false },
        { "int less", c => c.IfLess("n", 0), a => a.SetInteger("n", -1), true },
        { "float greater", c => c.IfGreater("f", 0.5f), a => a.SetFloat("f", 0.51f), true },
        { "float greater, below", c => c.IfGreater("f", 0.5f), a => a.SetFloat("f", 0.49f), false },
        { "float less", c => c.IfLess("f", 0.5f), a => a.SetFloat("f", 0.2f), true },
        { "trigger set", c => c.IfTrigger("go"), a => a.SetTrigger("go"), true },
        { "trigger, another one set", c => c.IfTrigger("go"), a => a.SetTrigger("other"), false },
        { "trigger set then reset", c => c.IfTrigger("go"), a => { a.SetTrigger("go"); a.ResetTrigger("go"); }, false },
        { "all conditions, one fails", c => c.IfTrue("flag").IfEqual("n", 1), a => a.SetBool("flag", true), false },
        { "all conditions hold", c => c.IfTrue("flag").IfEqual("n", 1), a => { a.SetBool("flag", true); a.SetInteger("n", 1); }, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Transitions_are_taken_when_all_their_conditions_hold(
        string name, Func<AnimatorController, AnimatorController> conditions, Action<Animator> set, bool taken)
    {
        // The label only tells the cases apart in the test results.
        _ = name;
        // The conditions attach to the transition made last, so the case's function must be
        // applied after To.
        var c = conditions(Params()
            .State("a", Figures.Hold("a", "armR", 10))
            .State("b", Figures.Hold("b", "armR", 50))
            .From("a").To("b", fade: 0f));
        var (host, animator) = Run(c);
        using (host)
        {
            set(animator);
            host.RunFrame(0.05f);
            Assert.Equal(taken ? "b" : "a", animator.CurrentState());
        }
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_takes_it_and_is_then_consumed()
    {
        // From "a" nothing tests the trigger; "b" does. Set in "a", it is still there when "b" is reached.
        var c = Params()
            .State("a", Figures.Hold("a", "armR", 0)).State("b", Figures.Hold("b", "armR", 10)).State("c", Figures.Hold("c", "armR", 20))
            .From("a").To("b", fade: 0f).IfTrue("flag")
            .From("b").To("c", fade: 0f).IfTrigger("go")
            .From("c").To("b", fade: 0f).IfTrue("flag");
        var (host, animator) = Run(c);
        using (host)
        {
            animator.SetTrigger("go");
            host.RunFrames(3);
            Assert.Equal("a", animator.CurrentState());
            Assert.True(animator.IsTriggerSet("go"));

            // A bool is not used up by a transition, so this one value serves both a -> b and
            // later c -> b.
            animator.SetBool("flag", true);
            host.RunFrame(0.05f); // a -> b
            // One frame takes one transition. Had the first frame gone on to "c", this one would
            // have led back to "b".
            host.RunFrame(0.05f); // b -> c, taking the trigger
            Assert.Equal("c", animator.CurrentState());
            Assert.False(animator.IsTriggerSet("go"));

            host.RunFrame(0.05f); // c -> b; the trigger is gone, so b stays
            host.RunFrames(3);
            Assert.Equal("b", animator.CurrentState());
        }
    }

    /// <summary>
    /// This transition has no condition, so the exit time alone decides when it is taken.
    /// </summary>
    [Fact]
    public void Exit_time_waits_for_the_source_to_play_that_far()
    {
        var c = Params()
            .State("punch", Figures.Swing("punch", "armR", 0, 90, length: 0.5f))
            .State("idle", Figures.Hold("idle", "armR", 0))
            .From("punch").To("idle", fade: 0f, exitTime: 1f);
        var (host, animator) = Run(c);
        using (host)
        {
            // 3 x 0.125 = 0.375 s of a 0.5 s clip is 0.75 of its length. The fourth frame reaches
            // exactly 1, which is enough to leave.
            host.RunFrames(3, 0.125f);
            Assert.Equal("punch", animator.CurrentState());
            Assert.Equal(0.75f, animator.NormalizedTime(), 4);
            host.RunFrame(0.125f);
            Assert.Equal("idle", animator.CurrentState());
        }
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_is_met_on_every_pass_even_when_a_frame_jumps_it()
    {
        var c = Params()
            .State("run", Figures.Swing("run", "legL", -30, 30, length: 1f, loop: true))
            .State("stop", Figures.Hold("stop", "legL", 0))
            .From("run").To("stop", fade: 0f, exitTime: 0.5f).IfTrue("flag");
        var (host, animator) = Run(c);
        using (host)
        {
            host.RunFrame(0.75f); // past the mark, without the condition
            animator.SetBool("flag", true);
            host.RunFrame(0.125f); // 0.875: this pass's mark is passed, the condition holds now
            Assert.Equal("stop", animator.CurrentState());

            // The flag is still set, so from here only the exit time can hold the state back.
            animator.Play("run", 0, 0.25f);
            host.RunFrame(0.125f); // 0.375: not yet
            Assert.Equal("run", animator.CurrentState());
            // Within its pass 1.375 is only 0.375, below the mark, so looking at the end position
            // alone would miss it. The whole step from 0.375 to 1.375 has to be searched.
            host.RunFrame(1f); // 1.375: the 0.5 mark lies inside this one long step
            Assert.Equal("stop", animator.CurrentState());
        }
    }

    [Fact]
    public void Any_state_transitions_leave_every_state_and_reenter_their_own_only_on_a_trigger()
    {
        var c = Params()
            .State("idle", Figures.Hold("idle", "armR", 0))
            .State("run", Figures.Hold("run", "armR", 10))
            .State("hit", Figures.Swing("hit", "head", 0, 40, length: 1f))
            .State("down", Figures.Hold("down", "head", 80))
            .From("idle").To("run", fade: 0f).IfTrue("flag")
            .FromAny().To("hit", fade: 0f).IfTrigger("go")
            .FromAny().To("down", fade: 0f).IfEqual("n", 9)
            .From("hit").To("idle", fade: 0f, exitTime: 1f);
        var (host, animator) = Run(c);
        using (host)
        {
            animator.SetBool("flag", true);
            host.RunFrame(0.1f);
            Assert.Equal("run", animator.CurrentState());

            animator.SetTrigger("go");
            host.RunFrame(0.25f);
            Assert.Equal("hit", animator.CurrentState());
            // The frame before entered "hit" at time 0, so this is the first to advance it: 0.25
            // of a 1 s clip.
            host.RunFrame(0.25f);
            Assert.Equal(0.25f, animator.NormalizedTime(), 4);

            animator.SetTrigger("go"); // a second hit restarts the reaction
            // Without the restart the time would read 0.5; 0 shows that the state was entered
            // anew.
            host.RunFrame(0.25f);
            Assert.Equal("hit", animator.CurrentState());
            Assert.Equal(0f, animator.NormalizedTime(), 4);

            animator.SetInteger("n", 9);
            host.RunFrame(0.25f);
            Assert.Equal("down", animator.CurrentState());
            // A restart on each frame would keep the time at 0, so reaching 0.25 shows that "down"
            // was left to play.
            host.RunFrame(0.25f); // the condition still holds, but "down" is not restarted
            Assert.Equal(0.25f, animator.NormalizedTime(), 4);
        }
    }

    /// <summary>
    /// With interrupt off, the fade into "b" goes on and the other trigger stays set for later.
    /// With it on, "c" takes over and consumes the trigger.
    /// </summary>
    [Theory]
    [InlineData(false, "b")]
    [InlineData(true, "c")]
    public void During_a_cross_fade_only_interrupting_transitions_are_considered(bool interrupt, string expected)
    {
        var c = Params()
            .State("a", Figures.Hold("a", "armR", 0)).State("b", Figures.Hold("b", "armR", 40)).State("c", Figures.Hold("c", "armR", 80))
            .From("a").To("b", fade: 0.5f).IfTrigger("go")
            .FromAny().To("c", fade: 0.1f, interrupt: interrupt).IfTrigger("other");
        var (host, animator) = Run(c);
        using (host)
        {
            animator.SetTrigger("go");
            // The fade lasts 0.5 s, so it is still under way on this frame and on the next one.
            host.RunFrame(0.125f);
            Assert.True(animator.IsInTransition());
            animator.SetTrigger("other");
            host.RunFrame(0.125f);
            // While a fade runs, the current state is already the one being faded to.
            Assert.Equal(expected, animator.CurrentState());
            Assert.Equal(!interrupt, animator.IsTriggerSet("other"));
        }
    }

    /// <summary>
    /// Four faults: a target state that does not exist, a parameter that does not exist, a bool
    /// test on an int, and an any-state transition with neither condition nor exit time. Building
    /// accepts each of them, and only Compile throws.
    /// </summary>
    [Fact]
    public void A_controller_with_a_wrong_name_fails_when_it_is_first_used()
    {
        var unknownState = Params().State("a", null).From("a").To("nowhere");
        var unknownParam = Params().State("a", null).State("b", null).From("a").To("b").IfTrue("missing");
        var wrongKind = Params().State("a", null).State("b", null).From("a").To("b").IfTrue("n");
        var bareAny = Params().State("a", null).FromAny().To("a");
        foreach (var c in new[] { unknownState, unknownParam, wrongKind, bareAny })
            Assert.Throws<InvalidOperationException>(c.Compile);
    }
}
