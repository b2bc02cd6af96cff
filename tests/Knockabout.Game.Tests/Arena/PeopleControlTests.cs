/*
 * Checks the crowd: the pictures dealt out at the start, the cheer, and the staggered return to
 * idling. Crowd builds the wanted number of figures; the later tests call SetHigh or SetFinishHigh
 * and then step frames. Progress is read from UsePeopleAnims, the figures still waiting to go
 * back, and from the animators' states through Count. SetHigh starts a return sequence, seen
 * through ReturnCor, while SetFinishHigh starts none but refills the list that a running sequence
 * works from.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using Knockabout.Game.Content;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Arena;

/// <summary>The audience controller over a few figures running the crowd's own animator.</summary>
public class PeopleControlTests
{
    /// <summary>
    /// Figures and pictures are counted separately, so a test can have pictures left over; pictures
    /// must not exceed the length of Audience.Pictures. The scene callback assigns people, and has
    /// run by the time the host is returned.
    /// </summary>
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
                people.PeopleAnims.Add(a);
            }
            // Keeps the order of PeopleAnims, so the same index gives the renderer and the
            // animator of one figure.
            people.Renderers = [.. renderers];
            for (int i = 0; i < pictures; i++) people.Images.Add(Audience.Pictures[i]);
        });
        return (host, people);
    }

    private static int Count(PeopleControl p, string state)
    {
        int n = 0;
        foreach (var a in p.PeopleAnims) if (a.CurrentState() == state) n++;
        return n;
    }

    [Fact]
    public void At_start_every_figure_has_its_own_picture_and_idles_out_of_step()
    {
        var (host, p) = Crowd(figures: 8, pictures: 10);
        using var _ = host;
        Assert.Equal(8, p.WhatCount);
        var shown = new HashSet<Picture>();
        // Add returns false for a picture already in the set, so a repeat fails at once.
        foreach (var r in p.Renderers) Assert.True(shown.Add(r.Picture!), "two figures share a picture");
        // Ten pictures less the eight handed out.
        Assert.Equal(2, p.Useimages.Count);
        Assert.Equal(8, Count(p, CrowdContent.IdleState));
        var phases = new HashSet<float>();
        // Rounded to a thousandth so that tiny differences do not count as separate phases; asking
        // for more than four of eight leaves room for chance matches.
        foreach (var a in p.PeopleAnims) phases.Add(MathF.Round(a.NormalizedTime(), 3));
        Assert.True(phases.Count > 4, "the figures idle in step");
    }

    [Fact]
    public void A_cheer_sends_every_figure_back_once_in_random_order_within_a_fifth_of_a_second_each()
    {
        var (host, p) = Crowd(figures: 6, pictures: 6);
        using var _ = host;
        p.SetHigh();
        // No frame has run yet, so the cheer must begin within the call itself.
        Assert.Equal(6, Count(p, CrowdContent.HighState));
        // Back one by one: the list of those still to go only shrinks.
        int left = p.UsePeopleAnims.Count, steps = 0;
        // The 120 frames are a cap that keeps a stuck return from looping forever. steps counts
        // frames in which the list got shorter, not figures, as short pauses may end in the same
        // frame.
        for (int f = 0; f < 120 && p.UsePeopleAnims.Count > 0; f++)
        {
            host.RunFrame(SmallWorld.Frame);
            Assert.True(p.UsePeopleAnims.Count <= left);
            if (p.UsePeopleAnims.Count < left) steps++;
            left = p.UsePeopleAnims.Count;
            Assert.InRange(p.WaitTime, 0f, 0.2f);
        }
        Assert.Empty(p.UsePeopleAnims);
        Assert.True(steps >= 2, "all figures went back at once");
        // Gives the last figure time to reach its idle state before the states are counted.
        host.RunFor(0.5f);
        Assert.Equal(6, Count(p, CrowdContent.IdleState));
    }

    [Fact]
    public void One_figure_goes_back_after_one_pause_and_none_changes_nothing()
    {
        var (one, p1) = Crowd(figures: 1, pictures: 1);
        using (one)
        {
            p1.SetHigh();
            // A pause lasts at most 0.2 seconds, so 0.25 covers the single one.
            one.RunFor(0.25f);
            Assert.Empty(p1.UsePeopleAnims);
            Assert.False(p1.ReturnCor.IsRunning);
        }
        var (none, p0) = Crowd(figures: 0, pictures: 0);
        using (none)
        {
            p0.SetHigh();
            // With nobody to send back, no sequence may be left running.
            Assert.False(p0.ReturnCor.IsRunning);
            p0.SetFinishHigh();
            Assert.Empty(p0.UsePeopleAnims);
        }
    }

    [Fact]
    public void A_finish_cheer_keeps_on_and_a_running_return_only_makes_its_remaining_steps()
    {
        var (host, p) = Crowd(figures: 6, pictures: 6);
        using var _ = host;
        p.SetFinishHigh();
        // Longer than a return of six would need, at most 6 × 0.2 = 1.2 seconds, so a return
        // started by mistake would show.
        host.RunFor(3f);
        Assert.Equal(6, Count(p, CrowdContent.HighState));

        // A cheer that is still sending figures back when the fight is won goes on from the new list.
        p.SetHigh();
        while (p.UsePeopleAnims.Count == 6) host.RunFrame(SmallWorld.Frame);
        // Refilling the list does not lengthen the running sequence: 6 - 1 = 5 steps remain, at
        // most 5 × 0.2 = 1 second, well within the two seconds run below.
        p.SetFinishHigh();
        Assert.Equal(6, p.UsePeopleAnims.Count);
        host.RunFor(2f);
        // The sequence had five steps left for six cheering figures: one keeps cheering.
        Assert.Equal(1, Count(p, CrowdContent.HighState));
    }
}
