/*
 * Plays a small figure through a whole round of idle, wave and idle, joining a looping clip, a
 * trigger, two cross-fades, an exit time and a clip event. The controller is built first, then
 * given to an Animator whose object also carries the journal that records the event.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class SampleTests
{
    [Fact]
    public void A_figure_idles_waves_once_when_asked_and_goes_back_to_idling()
    {
        var idle = Clip.Create("idle", 1f, loop: true).Bone("armR", Keys.Rot((0, 0, 0, 10), (0.5f, 0, 0, 15), (1, 0, 0, 10)).Smooth());
        var wave = Clip.Create("wave", 0.6f)
            .Bone("armR", Keys.Rot((0, 0, 0, 10), (0.3f, 0, 0, 160), (0.6f, 0, 0, 10)))
            .Event(0.3f, "Waved");
        var controller = new AnimatorController("waver").Trigger("wave")
            .State("idle", idle)
            .State("wave", wave)
            .From("idle").To("wave", fade: 0.1f).IfTrigger("wave")
            .From("wave").To("idle", fade: 0.2f, exitTime: 1f);

        SceneObject figure = null!;
        using var host = TestWorld.Host(e =>
        {
            figure = e.CreateObject("figure");
            e.CreateObject("armR", figure.Transform);
            figure.AddComponent<Animator>().Controller = controller;
            figure.AddComponent<EventJournal>();
        });
        var animator = figure.GetComponent<Animator>()!;
        animator.SetTrigger("wave");
        // Long enough to pass the event at 0.3 s but short of the wave's end at 0.6 s.
        host.RunFor(0.4f);
        Assert.True(animator.IsInState("wave"));
        Assert.Equal(["Waved"], figure.GetComponent<EventJournal>()!.Calls);
        host.RunFor(1f);
        Assert.True(animator.IsInState("idle"));
    }
}
