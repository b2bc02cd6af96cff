/*
 * Checks when animation events reach the components on a figure. Run1 puts a boxer with an
 * Animator and an EventJournal into a host; tests then run frames of chosen length and compare the
 * journal's calls. The rule behind the expected lists is that a frame covers its start time but
 * not its end, so an event on a frame boundary fires once, in the later frame. Punch and Run are
 * shared by the tests and must not be edited in them.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class EventTests
{
    /// <summary>
    /// Plays once, with events at 0.1 and 0.3 s, both before its end at 0.5 s.
    /// </summary>
    private static readonly Clip Punch = Clip.Create("punch", 0.5f)
        .Bone("armR", Keys.Rot((0, 0, 0, 0), (0.2f, 90, 0, 0), (0.5f, 0, 0, 0)))
        .Event(0.1f, "RightOpen")
        .Event(0.3f, "RightClose");

    /// <summary>
    /// The journal's methods are PlayStep1 and PlayStep2, so these names reach their receivers
    /// although the first letter differs in case. The event at 0 fires at the start of each pass.
    /// </summary>
    private static readonly Clip Run = Clip.Create("run", 0.5f, loop: true)
        .Bone("legL", Keys.Rot((0, -30, 0, 0), (0.25f, 30, 0, 0), (0.5f, -30, 0, 0)))
        .Event(0f, "playStep1")
        .Event(0.25f, "playStep2");

    /// <summary>
    /// The figure is created inside the callback, which has to run before Host returns, or the
    /// lookups below would meet null. The caller disposes the host.
    /// </summary>
    private static (GameHost Host, Animator Animator, EventJournal Journal) Run1(AnimatorController c)
    {
        SceneObject figure = null!;
        var host = TestWorld.Host(e => figure = Figures.Boxer(e, c));
        return (host, figure.GetComponent<Animator>()!, figure.GetComponent<EventJournal>()!);
    }

    /// <summary>
    /// Each row adds up to at least 0.6 s, longer than the 0.5 s punch, so both events are due
    /// whatever the split.
    /// </summary>
    public static TheoryData<float[]> FrameSplits => new()
    {
        new[] { 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f },
        new[] { 0.6f },                  // one long frame over the whole punch
        new[] { 0.1f, 0.2f, 0.3f },      // frames that end exactly on the events
        new[] { 0.35f, 0.01f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(FrameSplits))]
    public void Events_fire_once_per_pass_however_the_frames_fall(float[] frames)
    {
        var (host, _, journal) = Run1(new AnimatorController().State("punch", Punch));
        using (host)
        {
            foreach (var dt in frames) host.RunFrame(dt);
            host.RunFrames(10); // well past the end: nothing more
            Assert.Equal(["RightOpen", "RightClose"], journal.Calls);
        }
    }

    [Fact]
    public void A_looping_clip_fires_its_events_on_each_pass_also_across_a_long_frame()
    {
        var (host, _, journal) = Run1(new AnimatorController().State("run", Run));
        using (host)
        {
            host.RunFrame(0.125f); // step1 at 0
            host.RunFrame(0.125f); // step2 at 0.25 is the frame's end: not yet
            Assert.Equal(["playStep1"], journal.Calls);
            // The frame crosses the seam twice: events fall at 0.25, 0.5, 0.75 and 1.0, while the
            // one at 1.25 is the frame's end and waits.
            host.RunFrame(1.0f);   // 0.25 .. 1.25: step2, step1, step2, step1
            Assert.Equal(["playStep1", "playStep2", "playStep1", "playStep2", "playStep1"], journal.Calls);
        }
    }

    [Fact]
    public void A_clip_that_is_fading_out_still_fires_its_events()
    {
        // The hit interrupts the punch just after its fist opened; the fade is long enough for the close.
        var c = new AnimatorController().Trigger("Punch1").Trigger("hit1")
            .State("idle", Figures.Hold("idle", "armR", 0))
            .State("punch", Punch)
            .State("hit", Figures.Hold("hit", "head", 30))
            .From("idle").To("punch", fade: 0f).IfTrigger("Punch1")
            .FromAny().To("hit", fade: 0.3f, interrupt: true).IfTrigger("hit1");
        var (host, animator, journal) = Run1(c);
        using (host)
        {
            animator.SetTrigger("Punch1");
            host.RunFrame(0.05f); // the punch starts
            host.RunFrame(0.12f);
            Assert.Equal(["RightOpen"], journal.Calls);

            animator.SetTrigger("hit1");
            host.RunFrame(0.05f);
            // The target state is reported as current as soon as the fade begins, though the punch
            // is still being blended out.
            Assert.True(animator.IsInState("hit"));
            // With the frame before, 0.25 s have passed, less than the 0.3 s fade. The punch had
            // played at least 0.12 s, so it is now past its event at 0.3 s.
            host.RunFrames(4, 0.05f);
            Assert.Equal(["RightOpen", "RightClose"], journal.Calls);
        }
    }

    [Fact]
    public void Events_pass_their_argument_and_an_event_nobody_receives_is_logged_once()
    {
        var clip = Clip.Create("talk", 1f, loop: true)
            .Event(0.1f, "Count", 3).Event(0.2f, "Scale", 0.5f).Event(0.3f, "Say", "hi").Event(0.4f, "nobodyHere");
        var (host, _, journal) = Run1(new AnimatorController().State("talk", clip));
        using (host)
        {
            // 24 × 0.125 = 3 s, so the event without a receiver comes up three times and still
            // leaves one log line.
            host.RunFrames(24, 0.125f); // three passes
            Assert.Equal(3, journal.CountOf("Count 3"));
            Assert.Equal(3, journal.CountOf("Scale 0.5"));
            Assert.Equal(3, journal.CountOf("Say hi"));
            Assert.Equal(1, host.World.Log.Count("no receiver for 'nobodyHere' on 'boxer'"));
        }
    }

    [Fact]
    public void An_event_can_switch_the_animator_off_and_later_events_of_the_frame_are_dropped()
    {
        var clip = Clip.Create("fall", 1f).Event(0.1f, "Collapse").Event(0.2f, "RightClose");
        SceneObject figure = null!;
        using var host = TestWorld.Host(e =>
        {
            figure = Figures.Boxer(e, new AnimatorController().State("fall", clip));
            figure.AddComponent<Collapser>();
        });
        // One frame spans both events. Collapse at 0.1 switches the animator off, so RightClose at
        // 0.2, due in the same frame, must not arrive.
        host.RunFrame(0.5f);
        Assert.False(figure.GetComponent<Animator>()!.Enabled);
        Assert.Empty(figure.GetComponent<EventJournal>()!.Calls);
    }

    /// <summary>
    /// Sits beside the animator and the journal, and shows that a receiver may change the animator
    /// while its events are being sent.
    /// </summary>
    private sealed class Collapser : Behaviour
    {
        public void Collapse() => GetComponent<Animator>()!.Enabled = false;
    }
}
