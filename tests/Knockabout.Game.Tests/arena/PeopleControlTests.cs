/*
 * Checks the crowd's picture draw and its cheer cycle in PeopleControl. Crowd builds figures that
 * each have a renderer and an animator, and the tests read the controller's public lists to follow
 * it. A cheer puts all figures in the high state and fills usePeopleAnims; a timed sequence then
 * takes them out one at a time and sends them back to idle. A finish cheer fills the same list but
 * starts no sequence, so the two share state when they overlap.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Knockabout.Game.arena;
using Knockabout.Game.content;
using Knockabout.Game.Tests.match;

namespace Knockabout.Game.Tests.arena;

/// <summary>The audience controller over a few figures running the crowd's own animator.</summary>
public class PeopleControlTests
{
    private static (GameHost Host, PeopleControl People) Crowd(int figures, int pictures)
    {
        PeopleControl people = null!;
        var host = SmallWorld.Host(e =>
        {
            people = e.CreateObject("crowd").AddComponent<PeopleControl>();
            var renderers = new List<SpriteRenderer>();
            for (int i = 0; i < figures; i++)
            {
                var fan = e.CreateObject($"fan{i}");
                renderers.Add(fan.AddComponent<SpriteRenderer>());
                var a = fan.AddComponent<Animator>();
                a.Controller = CrowdContent.Controller;
                // Both lists are filled in the same loop, so index i is the same figure in
                // peopleAnims and in renderers.
                people.peopleAnims.Add(a);
            }
            people.renderers = [.. renderers];
            for (int i = 0; i < pictures; i++) people.images.Add(Audience.Pictures[i]);
        });
        return (host, people);
    }

    private static int Count(PeopleControl p, string state)
    {
        int n = 0;
        // Compares the animator's current state by name, so a figure counts in one state at a
        // time.
        foreach (var a in p.peopleAnims) if (a.CurrentState() == state) n++;
        return n;
    }

    [Fact]
    public void At_start_every_figure_has_its_own_picture_and_idles_out_of_step()
    {
        var (host, p) = Crowd(figures: 8, pictures: 10);
        using var _ = host;
        Assert.Equal(8, p.whatCount);
        var shown = new HashSet<Picture>();
        foreach (var r in p.renderers) Assert.True(shown.Add(r.Picture!), "two figures share a picture");
        // Used pictures leave the pool: 10 pictures less 8 figures leaves 2.
        Assert.Equal(2, p.useimages.Count);
        Assert.Equal(8, Count(p, CrowdContent.IdleState));
        var phases = new HashSet<float>();
        // Rounding to three decimals makes nearly equal phases count as one, so tiny float
        // differences cannot pass for figures out of step.
        foreach (var a in p.peopleAnims) phases.Add(MathF.Round(a.NormalizedTime(), 3));
        Assert.True(phases.Count > 4, "the figures idle in step");
    }

    [Fact]
    public void A_cheer_sends_every_figure_back_once_in_random_order_within_a_fifth_of_a_second_each()
    {
        var (host, p) = Crowd(figures: 6, pictures: 6);
        using var _ = host;
        p.setHigh();
        Assert.Equal(6, Count(p, CrowdContent.HighState));
        // Back one by one: the list of those still to go only shrinks.
        int left = p.usePeopleAnims.Count, steps = 0;
        // The frame cap makes a stalled sequence fail at the empty check below instead of looping
        // forever.
        for (int f = 0; f < 120 && p.usePeopleAnims.Count > 0; f++)
        {
            host.RunFrame(SmallWorld.Frame);
            Assert.True(p.usePeopleAnims.Count <= left);
            // Counts frames in which the list shrank, not figures, since short pauses may let
            // several go close together.
            if (p.usePeopleAnims.Count < left) steps++;
            left = p.usePeopleAnims.Count;
            Assert.InRange(p.waitTime, 0f, 0.2f);
        }
        Assert.Empty(p.usePeopleAnims);
        Assert.True(steps >= 2, "all figures went back at once");
        // Leaving the list only starts the way back, so the animators get time to reach idle.
        host.RunFor(0.5f);
        Assert.Equal(6, Count(p, CrowdContent.IdleState));
    }

    [Fact]
    public void One_figure_goes_back_after_one_pause_and_none_changes_nothing()
    {
        var (one, p1) = Crowd(figures: 1, pictures: 1);
        using (one)
        {
            p1.setHigh();
            // One pause is at most 0.2 seconds, so 0.25 covers the only step there is.
            one.RunFor(0.25f);
            Assert.Empty(p1.usePeopleAnims);
            Assert.False(p1.returnCor!.IsRunning);
        }
        var (none, p0) = Crowd(figures: 0, pictures: 0);
        using (none)
        {
            p0.setHigh();
            // With no figures there is nobody to send back, so the sequence must be over as soon
            // as it is started.
            Assert.False(p0.returnCor!.IsRunning);
            p0.setFinishHigh();
            Assert.Empty(p0.usePeopleAnims);
        }
    }

    [Fact]
    public void A_finish_cheer_keeps_on_and_a_running_return_only_makes_its_remaining_steps()
    {
        var (host, p) = Crowd(figures: 6, pictures: 6);
        using var _ = host;
        p.setFinishHigh();
        // Longer than the 1.2 seconds that six pauses of at most 0.2 could take, so a return
        // sequence would have shown.
        host.RunFor(3f);
        Assert.Equal(6, Count(p, CrowdContent.HighState));

        // A cheer that is still sending figures back when the fight is won goes on from the new list.
        p.setHigh();
        while (p.usePeopleAnims.Count == 6) host.RunFrame(SmallWorld.Frame);
        p.setFinishHigh();
        // One figure had already left; the finish cheer fills the list with all six again, while
        // the running sequence keeps its old step count.
        Assert.Equal(6, p.usePeopleAnims.Count);
        // Five pauses take at most one second; the rest lets the animators settle.
        host.RunFor(2f);
        // The sequence had five steps left for six cheering figures: one keeps cheering.
        Assert.Equal(1, Count(p, CrowdContent.HighState));
    }
}
