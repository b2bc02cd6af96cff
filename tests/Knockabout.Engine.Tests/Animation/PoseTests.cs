/*
 * Checks the bone poses an Animator writes: starting, fading, layers and masks, rest poses,
 * relative keys, time scale, parameters and copies. Tests build a controller from Hold and Swing
 * clips, put it on a boxer through Run or their own host callback, run frames of chosen length and
 * read angles about x with AngleX. Changes made in the host callback come before the first
 * animated frame, so they count as the figure's rest pose. A transition with a fade starts in the
 * frame that takes its trigger and moves on from the next one.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class PoseTests
{
    /// <summary>
    /// The callback must have run by the time Host returns, since it is what sets the figure. The
    /// caller disposes the host.
    /// </summary>
    private static (GameHost Host, SceneObject Figure) Run(AnimatorController c)
    {
        SceneObject figure = null!;
        var host = TestWorld.Host(e => figure = Figures.Boxer(e, c));
        return (host, figure);
    }

    /// <summary>
    /// The swing lasts 2 s but the time is a fraction of its length: 0.25 means 0.5 s in, a quarter
    /// of 80°, so 20°. At 1 the clip holds its last key and does not wrap to the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.5f, 40f)]
    [InlineData(1f, 80f)]
    public void Play_starts_a_state_at_a_normalised_time(float normalizedTime, float angle)
    {
        var c = new AnimatorController()
            .State("idle", Figures.Hold("idle", "armR", 0))
            .State("swing", Figures.Swing("swing", "armR", 0, 80, length: 2f));
        var (host, figure) = Run(c);
        using (host)
        {
            var animator = figure.GetComponent<Animator>()!;
            animator.Play("swing", -1, normalizedTime);
            host.World.Time.Scale = 0f; // the pose is written, time does not move
            host.RunFrame(0.1f);
            Assert.True(animator.IsInState("swing"));
            Assert.Equal(normalizedTime, animator.NormalizedTime(), 4);
            Assert.Equal(angle, figure.AngleX("armR"), 2);
        }
    }

    [Fact]
    public void A_cross_fade_slerps_from_one_pose_to_the_other()
    {
        var c = new AnimatorController().Trigger("go")
            .State("a", Figures.Hold("a", "armR", 0))
            .State("b", Figures.Hold("b", "armR", 80))
            .From("a").To("b", fade: 0.4f).IfTrigger("go");
        var (host, figure) = Run(c);
        using (host)
        {
            figure.GetComponent<Animator>()!.SetTrigger("go");
            host.RunFrame(0.1f); // the fade starts
            // The frame before only started the fade, so this one brings it to 0.2 of 0.4 s, half
            // way from 0° to 80°. Another 0.2 s completes it and ends the transition.
            host.RunFrame(0.2f);
            Assert.Equal(40f, figure.AngleX("armR"), 2);
            host.RunFrame(0.2f);
            Assert.Equal(80f, figure.AngleX("armR"), 2);
            Assert.False(figure.GetComponent<Animator>()!.IsInTransition());
        }
    }

    [Fact]
    public void An_upper_body_layer_drives_only_its_masked_bones_at_its_weight()
    {
        // Both clips key the same two bones with different angles, so each assertion shows which
        // layer won.
        var run = Clip.Create("run", 1f, loop: true)
            .Bone("legL", Keys.Rot((0, 30, 0, 0)))
            .Bone("armR", Keys.Rot((0, -20, 0, 0)));
        var guard = Clip.Create("guard", 1f, loop: true)
            .Bone("armR", Keys.Rot((0, 60, 0, 0)))
            .Bone("legL", Keys.Rot((0, -90, 0, 0))); // outside the mask: ignored
        // The mask takes in spine and what hangs below it, armR included. The legs branch off the
        // hips and stay with the base layer.
        var c = new AnimatorController()
            .State("run", run)
            .Layer("upper", weight: 1f).MaskBranch("spine")
            .State("guard", guard);
        var (host, figure) = Run(c);
        using (host)
        {
            var animator = figure.GetComponent<Animator>()!;
            host.RunFrame(0.1f);
            Assert.Equal(30f, figure.AngleX("legL"), 2);
            Assert.Equal(60f, figure.AngleX("armR"), 2);

            // The layer replaces the pose below in proportion to its weight: −20 + 0.5 × (60 −
            // (−20)) = 20. At weight 0 the base layer's −20 is back.
            animator.SetLayerWeight(animator.LayerIndex("upper"), 0.5f);
            host.RunFrame(0.1f);
            Assert.Equal(20f, figure.AngleX("armR"), 2); // half way from -20 to 60

            // The base layer is 0, so upper, added next, has index 1.
            animator.SetLayerWeight(1, 0f);
            host.RunFrame(0.1f);
            Assert.Equal(-20f, figure.AngleX("armR"), 2);
        }
    }

    [Fact]
    public void An_empty_state_on_a_layer_lets_the_layers_below_show_through()
    {
        // A state without a clip writes no bones, so arms inside the mask keep the base layer's
        // −20 until the guard state takes over.
        var c = new AnimatorController().Bool("guard")
            .State("run", Figures.Hold("run", "armR", -20))
            .Layer("upper").Mask("armR", "armL")
            .State("none", null)
            .State("guard", Figures.Hold("guard", "armR", 60))
            .From("none").To("guard", fade: 0f).IfTrue("guard");
        var (host, figure) = Run(c);
        using (host)
        {
            host.RunFrame(0.1f);
            Assert.Equal(-20f, figure.AngleX("armR"), 2);
            figure.GetComponent<Animator>()!.SetBool("guard", true);
            host.RunFrame(0.1f);
            Assert.Equal(60f, figure.AngleX("armR"), 2);
        }
    }

    [Fact]
    public void Bones_a_state_does_not_key_go_back_to_their_rest_pose()
    {
        var c = new AnimatorController().Trigger("go")
            .State("punch", Figures.Hold("punch", "armR", 70))
            .State("kick", Figures.Hold("kick", "legL", 50))
            .From("punch").To("kick", fade: 0f).IfTrigger("go");
        SceneObject figure = null!;
        using var host = TestWorld.Host(e =>
        {
            figure = Figures.Boxer(e, c);
            // Has to be set here, before the first frame, because a later change would be
            // overwritten by the playing state.
            figure.Bone("armR").LocalRotation = MathX.Euler(5f, 0f, 0f); // its rest pose
        });
        host.RunFrame(0.1f);
        Assert.Equal(70f, figure.AngleX("armR"), 2);
        figure.GetComponent<Animator>()!.SetTrigger("go");
        host.RunFrame(0.1f);
        // kick has no key for armR, so the arm returns to its 5° rest angle. It neither stays at
        // the 70° of the punch nor drops to 0°.
        Assert.Equal(5f, figure.AngleX("armR"), 2);
        Assert.Equal(50f, figure.AngleX("legL"), 2);
    }

    [Fact]
    public void A_time_scale_of_0_holds_clips_fades_transitions_and_events()
    {
        var clip = Clip.Create("swing", 1f).Bone("armR", Keys.Rot((0, 0, 0, 0), (1, 90, 0, 0))).Event(0.5f, "RightOpen");
        var c = new AnimatorController().Trigger("go")
            .State("swing", clip)
            .State("other", Figures.Hold("other", "armR", 0))
            .From("swing").To("other", fade: 0.5f).IfTrigger("go");
        var (host, figure) = Run(c);
        using (host)
        {
            var animator = figure.GetComponent<Animator>()!;
            // A quarter of the way through a 0° to 90° swing gives 22.5°, the angle that must
            // still be there after the 30 held frames.
            host.RunFrame(0.25f);
            host.World.Time.Scale = 0f;
            // Set while time is held, the trigger is neither taken nor lost. It waits for the
            // first frame in which time moves.
            animator.SetTrigger("go");
            host.RunFrames(30);
            Assert.Equal(22.5f, figure.AngleX("armR"), 2);
            Assert.True(animator.IsInState("swing"));
            Assert.Empty(figure.GetComponent<EventJournal>()!.Calls);

            host.World.Time.Scale = 1f;
            // The clip goes from 0.25 to 0.55 s and passes its event at 0.5. The transition out of
            // swing starts in this same frame and does not swallow the event.
            host.RunFrame(0.3f); // time moves again: the clip plays on, the trigger is taken
            Assert.Equal(["RightOpen"], figure.GetComponent<EventJournal>()!.Calls);
            Assert.True(animator.IsInState("other"));
        }
    }

    [Fact]
    public void A_switched_off_animator_leaves_the_pose_where_it_was()
    {
        var c = new AnimatorController().State("swing", Figures.Swing("swing", "armR", 0, 90, length: 1f));
        var (host, figure) = Run(c);
        using (host)
        {
            host.RunFrame(0.5f);
            figure.GetComponent<Animator>()!.Enabled = false;
            host.RunFrames(10, 0.1f);
            // 45° is the pose at 0.5 s. Switching off does not restore the rest pose, and the
            // further 1 s of frames does not move the arm.
            Assert.Equal(45f, figure.AngleX("armR"), 2);
            // A disabled animator is no longer counted among those the animation system handles.
            Assert.Equal(0, host.World.Animation.AnimatorCount);
        }
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_logged_once_and_ignored()
    {
        // The one parameter is an Int, so Punch9 is unknown and SetBool on idle has the wrong
        // type.
        var c = new AnimatorController().Int("idle").State("a", null);
        var (host, figure) = Run(c);
        using (host)
        {
            var animator = figure.GetComponent<Animator>()!;
            animator.SetTrigger("Punch9");
            animator.SetTrigger("Punch9");
            animator.SetBool("idle", true);
            animator.Play("nowhere");
            // The mistyped SetBool must leave the value at 0 and not turn true into 1.
            Assert.Equal(0, animator.GetInteger("idle"));
            var log = host.World.Log;
            // Two calls with the same unknown name give one line, which keeps a mistake repeated
            // every frame from flooding the log.
            Assert.Equal(1, log.Count("animator on 'boxer': no parameter 'Punch9'"));
            Assert.Equal(1, log.Count("animator on 'boxer': parameter 'idle' is Int, not Bool"));
            Assert.Equal(1, log.Count("animator on 'boxer': no state 'nowhere'"));
        }
    }

    [Fact]
    public void A_state_speed_can_follow_a_float_parameter()
    {
        // The state's own speed and the parameter multiply: 0.5 × 1 × 0.5 s moves the 1 s clip on
        // by 0.25.
        var c = new AnimatorController().Float("runSpeed", 1f)
            .State("run", Figures.Swing("run", "legL", 0, 90, length: 1f, loop: true), speed: 0.5f, speedBy: "runSpeed");
        var (host, figure) = Run(c);
        using (host)
        {
            var animator = figure.GetComponent<Animator>()!;
            host.RunFrame(0.5f);
            Assert.Equal(0.25f, animator.NormalizedTime(), 4);
            animator.SetFloat("runSpeed", 2f);
            // Now 0.5 × 2 × 0.25 s adds another 0.25. The new speed applies from here on and does
            // not rescale the time already played.
            host.RunFrame(0.25f);
            Assert.Equal(0.5f, animator.NormalizedTime(), 4);
        }
    }

    [Fact]
    public void A_copied_figure_animates_its_own_bones_and_keeps_the_parameters()
    {
        var c = new AnimatorController().Bool("up")
            .State("down", Figures.Hold("down", "armR", 0))
            .State("up", Figures.Hold("up", "armR", 90))
            .From("down").To("up", fade: 0f).IfTrue("up");
        SceneObject template = null!;
        using var host = TestWorld.Host(e =>
        {
            template = Figures.Boxer(e, c, "template");
            // The template is inactive while its parameter is set, so the value has to be stored
            // without the animator running, and then be carried into the copy.
            template.SetActive(false);
            template.GetComponent<Animator>()!.SetBool("up", true);
        });
        var copy = host.World.Instantiate(template);
        // The copy is activated explicitly, since its template is inactive.
        copy.SetActive(true);
        host.RunFrames(2, 0.1f);
        Assert.Equal(90f, copy.AngleX("armR"), 2);
        // The template's arm stays at 0° although both figures come from the same controller, so
        // the copy drives its own bones and not the template's.
        Assert.Equal(0f, template.AngleX("armR"), 2);
    }

    /// <summary>
    /// Relative keys combine with the rest pose: position is added, scale is multiplied and
    /// rotation is turned further. Two figures sharing one clip can thus stand in different places.
    /// </summary>
    [Fact]
    public void Relative_keys_move_each_figure_from_where_it_stands()
    {
        var bob = Clip.Create("peopleidle", 1f, loop: true)
            .Position("", Keys.Vec((0, 0, 0, 0), (0.5f, 0, 0.2f, 0), (1, 0, 0, 0)).Relative())
            .Scale("", Keys.Vec((0, 1, 1, 1), (0.5f, 1, 2, 1), (1, 1, 1, 1)).Relative())
            .Bone("head", Keys.Rot((0, 0, 0, 0), (0.5f, 20, 0, 0), (1, 0, 0, 0)).Relative());
        var c = new AnimatorController().State("peopleidle", bob);
        var figures = new SceneObject[2];
        using var host = TestWorld.Host(e =>
        {
            for (int i = 0; i < 2; i++)
            {
                figures[i] = Figures.Boxer(e, c, $"people{i}");
                figures[i].Transform.LocalPosition = new Vector3(3f * i, 1f, 0f);
                figures[i].Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                figures[i].Bone("head").LocalRotation = MathX.Euler(10f, 0f, 0f);
            }
        });
        // A single frame lands on the middle keys. Height becomes 1 + 0.2 = 1.2, the y scale 0.5 ×
        // 2 = 1, and the head 10° + 20° = 30°.
        host.RunFrame(0.5f);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(new Vector3(3f * i, 1.2f, 0f), figures[i].Transform.LocalPosition);
            Assert.Equal(new Vector3(0.5f, 1f, 0.5f), figures[i].Transform.LocalScale);
            Assert.Equal(30f, figures[i].AngleX("head"), 2);
        }
    }

    [Fact]
    public void A_held_pose_leaves_its_bones_untouched_but_an_outside_change_is_overwritten()
    {
        var (host, figure) = Run(new AnimatorController().State("guard", Figures.Hold("guard", "armR", 60)));
        using (host)
        {
            // The first frame does move the arm to 60°, so the version is read after it.
            host.RunFrame(0.1f);
            var arm = figure.Bone("armR");
            uint version = arm.Version;
            host.RunFrames(5, 0.1f);
            // An unchanged version means the animator does not write a rotation the bone already
            // has.
            Assert.Equal(version, arm.Version); // kinematic bodies on still bones see no move

            // Skipping the write has to depend on the bone's present rotation. Comparing with the
            // last pose written would miss this change and leave the arm at 0°.
            arm.LocalRotation = Quaternion.Identity;
            host.RunFrame(0.1f);
            Assert.Equal(60f, figure.AngleX("armR"), 2);
        }
    }
}
