/*
 * Checks that clip tracks drive object properties such as volume, fill, colour, picture, position
 * and active state, first through an Animator and then through a ClipPlayer. The first test builds
 * its own one-object world; the others call Player, which builds a curtain with two children and
 * hands back the host, the player and the root. Each test sets frame lengths by hand, so a sampled
 * value can be worked out from the clip's keys. The caller owns the host and disposes it.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public class PropertyAndClipPlayerTests
{
    [Fact]
    public void A_bool_fades_the_music_out_through_a_volume_track()
    {
        // The empty path in a track means the animated object itself, while a name such as "bar"
        // means a child of it.
        var c = new AnimatorController().Bool("down")
            .State("up", Clip.Create("up", 1f, loop: true).Volume("", Keys.Float((0, 1))))
            .State("down", Clip.Create("down", 1f).Volume("", Keys.Float((0, 1), (1, 0))))
            .From("up").To("down", fade: 0f).IfTrue("down");
        TestSound music = null!;
        Animator fader = null!;
        using var host = TestWorld.Host(e =>
        {
            var o = e.CreateObject("music");
            music = o.AddComponent<TestSound>();
            fader = o.AddComponent<Animator>();
            fader.Controller = c;
        });
        host.RunFrames(3, 0.1f);
        Assert.Equal(1f, music.Volume);
        fader.SetBool("down", true);
        // The frame that takes the transition leaves "down" at time 0, so its 0.1 s does not
        // count. The two frames of 0.25 s then read the volume at 0.5 s: 1 - 0.5 = 0.5.
        host.RunFrame(0.1f);
        host.RunFrames(2, 0.25f);
        Assert.Equal(0.5f, music.Volume, 4);
        // Time would now be 1.5 s in a clip of 1 s that does not loop, so the last key's 0 is
        // held.
        host.RunFrames(4, 0.25f);
        Assert.Equal(0f, music.Volume, 4);
    }

    /// <summary>
    /// The setUp action runs last, once the children and the components the tracks write to are in
    /// place.
    /// </summary>
    private static (GameHost Host, ClipPlayer Player, SceneObject Root) Player(Action<ClipPlayer> setUp)
    {
        ClipPlayer player = null!;
        SceneObject root = null!;
        var host = TestWorld.Host(e =>
        {
            root = e.CreateObject("curtain");
            root.AddComponent<TestSound>();
            root.AddComponent<EventJournal>();
            var bar = e.CreateObject("bar", root.Transform);
            bar.AddComponent<TestImage>();
            bar.AddComponent<TestSprite>();
            e.CreateObject("flag", root.Transform);
            player = root.AddComponent<ClipPlayer>();
            setUp(player);
        });
        return (host, player, root);
    }

    private static readonly Picture Open = new("open", 1, 1);
    private static readonly Picture Shut = new("shut", 1, 1);

    /// <summary>
    /// Float, colour and vector keys blend between their times, while picture and active keys
    /// switch at theirs.
    /// </summary>
    private static readonly Clip LoadUp = Clip.Create("loadUp", 1f)
        .Fill("bar", Keys.Float((0, 0), (1, 1)))
        .Volume("", Keys.Float((0, 1), (1, 0)))
        .Color("bar", Keys.Color((0, Color.White), (1, Color.Black)))
        .Picture("bar", (0, Open), (0.5f, Shut))
        .Position("flag", Keys.Vec((0, 0, 0, 0), (1, 0, 2, 0)))
        .Active("flag", Keys.Bool((0, true), (0.75f, false)))
        .Event(1f, "RightClose");

    private static readonly Clip LoadDown = Clip.Create("loadDown", 0.5f).Fill("bar", Keys.Float((0, 1), (0.5f, 0)));

    [Fact]
    public void A_clip_player_plays_its_default_clip_once_drives_each_property_and_holds_the_end()
    {
        // LoadUp is only the default and not in Clips, so Play without a name has to take it from
        // DefaultClip.
        var (host, player, root) = Player(p => { p.DefaultClip = LoadUp; p.Clips.Add(LoadDown); });
        using (host)
        {
            var bar = root.Transform.Find("bar")!.SceneObject;
            var flag = root.Transform.Find("flag")!.SceneObject;
            Assert.True(player.Play());
            // Unlike the Animator's transition frame, this first frame counts in full: the clip
            // stands at 0.5 s. The picture key at exactly 0.5 already applies, while the flag's
            // key at 0.75 does not yet.
            host.RunFrame(0.5f);
            Assert.Equal(0.5f, bar.GetComponent<TestImage>()!.FillAmount, 4);
            Assert.Equal(0.5f, root.GetComponent<TestSound>()!.Volume, 4);
            Assert.Equal(0.5f, bar.GetComponent<TestImage>()!.Color.R, 4);
            Assert.Same(Shut, bar.GetComponent<TestSprite>()!.Picture);
            Assert.Equal(1f, flag.Transform.LocalPosition.Y, 4);
            Assert.True(flag.ActiveSelf);

            // Ten more frames carry the time past the 1 s end. The event sits on the very end of
            // the clip and must still fire, and only once.
            host.RunFrames(10, 0.1f);
            Assert.False(player.IsPlaying);
            Assert.Equal(1f, bar.GetComponent<TestImage>()!.FillAmount);
            Assert.False(flag.ActiveSelf);
            Assert.Equal(["RightClose"], root.GetComponent<EventJournal>()!.Calls);
        }
    }

    [Fact]
    public void A_clip_player_plays_clips_by_name_restarts_them_and_loops_those_that_loop()
    {
        var spin = Clip.Create("spin", 0.5f, loop: true).Fill("bar", Keys.Float((0, 0), (0.5f, 1))).Event(0.25f, "playStep1");
        var (host, player, root) = Player(p => p.Clips.AddRange([LoadDown, spin]));
        using (host)
        {
            var image = root.Transform.Find("bar")!.SceneObject.GetComponent<TestImage>()!;
            Assert.True(player.Play("loadDown"));
            host.RunFrame(0.25f);
            Assert.Equal(0.5f, image.FillAmount, 4);
            player.Play("loadDown"); // again from the start
            // A restart gives 1 - 0.125 / 0.5 = 0.75; had the clip gone on from 0.25 s, the fill
            // would be 0.25.
            host.RunFrame(0.125f);
            Assert.Equal(0.75f, image.FillAmount, 4);

            player.Play("spin");
            host.RunFrames(8, 0.25f); // four passes
            Assert.True(player.IsPlayingClip("spin"));
            Assert.Equal(4, root.GetComponent<EventJournal>()!.CountOf("playStep1"));

            // An unknown name is reported by a false result and a log line with the object's name,
            // not by an exception.
            Assert.False(player.Play("loadSideways"));
            Assert.True(host.World.Log.Contains("clip player on 'curtain': no clip 'loadSideways'"));
        }
    }

    [Fact]
    public void A_clip_player_can_play_its_default_whenever_it_is_switched_on()
    {
        var (host, player, root) = Player(p => { p.DefaultClip = LoadDown; p.PlayOnEnable = true; });
        using (host)
        {
            var image = root.Transform.Find("bar")!.SceneObject.GetComponent<TestImage>()!;
            // 0.6 s outlasts the 0.5 s clip, so it has ended and holds its last fill of 0.
            host.RunFrames(6, 0.1f);
            Assert.False(player.IsPlaying);
            Assert.Equal(0f, image.FillAmount, 4);

            // Switching on starts the clip at once, before a frame runs, and from its beginning:
            // 0.25 s in, the fill is 0.5 again.
            player.Enabled = false;
            player.Enabled = true;
            Assert.True(player.IsPlayingClip("loadDown"));
            host.RunFrame(0.25f);
            Assert.Equal(0.5f, image.FillAmount, 4);
        }
    }
}
