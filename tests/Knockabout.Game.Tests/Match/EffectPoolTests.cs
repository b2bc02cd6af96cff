/*
 * Checks the lists of ready-made hit and air-jump effects that the fight controller lends out.
 * Build makes a small world with a controller, an inactive template and copies of it. Tests then
 * draw an effect by removing it from its list, switch it on, and let time pass until it puts
 * itself back through the controller named in its part. A flag picks the hit or the air-jump list,
 * so that both kinds can go through the same steps.
 */
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public class EffectPoolTests
{
    // A controller on an inactive object (its set-up never runs), an inactive template, and a pool of n effects.
    private sealed class Pool
    {
        public GameControl Control = null!;
        public SceneObject Template = null!;
        /// <summary>
        /// The effects made by Build, kept apart from the controller's list so that a later top-up
        /// copy can be told from an original.
        /// </summary>
        public List<SceneObject> Members = [];
    }

    private static (GameHost, Pool) Build(int members, bool hit = false)
    {
        var p = new Pool();
        var host = SmallWorld.Host(e =>
        {
            var c = e.CreateObject("control");
            // Switched off before the component is added, so that its set-up stays out of the way.
            // Its methods can still be called directly.
            c.SetActive(false);
            p.Control = c.AddComponent<GameControl>();
            p.Template = e.CreateObject("template");
            p.Template.Position = new Vector3(1f, 2f, 3f);
            // The part gets its controller before any copy is made, because copies take the
            // reference from the template. Set later, it would be missing from the members and
            // they could not return.
            if (hit) p.Template.AddComponent<HitPart>().Pool = p.Control;
            else p.Template.AddComponent<AirJumpPart>().Pool = p.Control;
            // Must come before the copying: the members are then born inactive and no return
            // countdown starts until a test switches one on.
            p.Template.SetActive(false);
            for (int i = 0; i < members; i++)
            {
                var m = e.Instantiate(p.Template);
                m.Name = $"effect{i}";
                p.Members.Add(m);
            }
            // The spread builds a new list, so draws and returns on the controller leave Members
            // as it was.
            if (hit) { p.Control.HitPrefab = p.Template; p.Control.HitParts = [.. p.Members]; }
            else { p.Control.AirjumpPrefab = p.Template; p.Control.AirJumpParts = [.. p.Members]; }
        });
        return (host, p);
    }

    private static List<SceneObject> List(Pool p, bool hit) => hit ? p.Control.HitParts : p.Control.AirJumpParts;

    private static void Take(Pool p, bool hit, SceneObject o)
    {
        if (hit) p.Control.RemoveHitPart(o);
        else p.Control.RemoveJumpPart(o);
    }

    public static TheoryData<int, bool, int, bool> Draws => new()
    {
        // members before, hit pool?, members after one draw, copy made?
        { 3, false, 2, false },
        { 2, false, 2, true },
        { 1, false, 1, true },
        { 3, true, 2, false },
        { 2, true, 2, true },
        { 1, true, 1, true },
    };

    /// <summary>
    /// The count that matters is the one left after the draw. From 3, two remain and nothing is
    /// added; from 2, one remains and a copy brings it to 2; from 1, none remain and the copy is
    /// the only entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_tops_the_pool_up_only_when_one_or_none_is_left(int before, bool hit, int after, bool copied)
    {
        var (host, p) = Build(before, hit);
        using var _ = host;
        var first = List(p, hit)[0];
        Take(p, hit, first);
        var list = List(p, hit);
        Assert.Equal(after, list.Count);
        Assert.DoesNotContain(first, list);
        var last = list[^1];
        // A top-up is appended, so the last entry is the copy when there is one, and otherwise
        // must be one of the originals.
        Assert.Equal(copied, !p.Members.Contains(last));
        if (copied)
        {
            Assert.False(last.ActiveSelf);
            Assert.Null(last.Transform.Parent);
            // The template stands at a position other than the origin so that this can show the
            // copy keeps it.
            Assert.Equal(new Vector3(1f, 2f, 3f), last.Position);
        }
    }

    [Fact]
    public void Taking_out_a_stranger_leaves_the_list_but_still_tops_up()
    {
        var (host, p) = Build(1);
        using var _ = host;
        var stranger = host.World.CreateObject("stranger");
        p.Control.RemoveJumpPart(stranger);
        // Nothing matched, so the single member stayed. One left still calls for a top-up, which
        // makes 2.
        Assert.Equal(2, p.Control.AirJumpParts.Count);
        Assert.Same(p.Members[0], p.Control.AirJumpParts[0]);
    }

    [Fact]
    public void Putting_back_twice_lists_the_effect_twice_and_hides_it()
    {
        var (host, p) = Build(2);
        using var _ = host;
        var e = p.Members[0];
        e.SetActive(true);
        p.Control.AddJumpPart(e);
        p.Control.AddJumpPart(e);
        // Returning does not look for an existing entry: 2 members and 2 returns make 4, with the
        // same effect at indexes 2 and 3. A caller must therefore return an effect once per draw.
        Assert.Equal(4, p.Control.AirJumpParts.Count);
        Assert.Same(e, p.Control.AirJumpParts[2]);
        Assert.Same(e, p.Control.AirJumpParts[3]);
        Assert.False(e.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shown_effect_goes_back_behind_the_copies_a_second_later(bool hit)
    {
        var (host, p) = Build(2, hit);
        using var _ = host;
        var drawn = List(p, hit)[0];
        Take(p, hit, drawn);        // pool: effect1, copy
        // Switching the effect on starts its one-second countdown; drawing it does not.
        drawn.SetActive(true);
        var copy = List(p, hit)[1];

        host.RunFor(0.9f);
        Assert.DoesNotContain(drawn, List(p, hit));
        Assert.True(drawn.ActiveSelf);

        // 0.9 + 0.2 = 1.1 s, just past the countdown. The effect joins at the end, giving effect1,
        // copy, drawn, so the one used last is drawn again last.
        host.RunFor(0.2f);
        var list = List(p, hit);
        Assert.Equal(3, list.Count);
        Assert.Same(copy, list[1]);
        Assert.Same(drawn, list[2]);
        Assert.False(drawn.ActiveSelf);
    }

    [Fact]
    public void An_effect_switched_off_early_by_its_animation_still_returns()
    {
        var (host, p) = Build(3);
        using var _ = host;
        var drawn = p.Control.AirJumpParts[0];
        p.Control.RemoveJumpPart(drawn);
        drawn.SetActive(true);
        host.RunFor(0.3f);
        // Stands in for the end of the effect's animation: the message is sent by method name and
        // hides the object set in MainGame, here the effect itself.
        var closer = drawn.AddComponent<PartControl>();
        closer.MainGame = drawn;
        drawn.SendMessage("closePart");
        Assert.False(drawn.ActiveSelf);
        // 0.3 + 0.8 = 1.1 s since it was shown. The countdown must go on while the object is
        // inactive, or an effect hidden early would be lost to the pool.
        host.RunFor(0.8f);
        Assert.Same(drawn, p.Control.AirJumpParts[^1]);
    }

    [Fact]
    public void An_effect_with_no_controller_never_returns_and_one_with_a_destroyed_controller_is_ignored()
    {
        var (host, p) = Build(2);
        using var _ = host;
        var loose = host.World.Instantiate(p.Template);
        loose.GetComponent<AirJumpPart>()!.Pool = null;
        loose.SetActive(true);
        host.RunFor(1.2f);
        // Being put back is also what hides an effect, so one without a controller stays visible.
        Assert.True(loose.ActiveSelf);
        Assert.DoesNotContain(loose, p.Control.AirJumpParts);

        var orphan = host.World.Instantiate(p.Template);
        orphan.SetActive(true);
        // The controller goes while the countdown is running, so the part still holds a reference,
        // but to a destroyed object. It must then skip the return, which leaves the effect
        // showing.
        host.World.Destroy(p.Control.SceneObject);
        host.RunFor(1.2f);
        Assert.True(orphan.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_effect_that_names_both_controllers_goes_back_to_both_pools(bool hit)
    {
        var (host, p) = Build(1, hit);
        using var _ = host;
        var menuObject = host.World.CreateObject("menu control");
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MenuControl>();
        // This effect comes from the template and was never in a list, so finding it in both lists
        // below can only be the result of its own return.
        var effect = host.World.Instantiate(p.Template);
        if (hit) effect.GetComponent<HitPart>()!.Menucontrol = menu;
        else effect.GetComponent<AirJumpPart>()!.Menucontrol = menu;

        effect.SetActive(true);
        host.RunFor(1.2f);

        Assert.Contains(effect, List(p, hit));
        Assert.Contains(effect, hit ? menu.HitParts : menu.AirJumpParts);
    }
}
