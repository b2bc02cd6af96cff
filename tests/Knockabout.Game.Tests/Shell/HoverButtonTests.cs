/*
 * Checks how Hoverbutton scales itself and plays a sound on pointer events. Build creates a host
 * and hands out the objects made inside its scene callback; each test keeps the host alive while
 * it drives the button through IPointerHandler, and AssertScale compares the outcome.
 */
using Knockabout.Engine.Audio;
using Knockabout.Engine.UI;
using Knockabout.Game.Shell;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Shell;

public class HoverButtonTests
{
    private static (GameHost, Hoverbutton, AudioSource?) Build(bool withSound)
    {
        Hoverbutton hb = null!;
        AudioSource? sound = null;
        var host = SmallWorld.Host(e =>
        {
            var o = e.CreateObject("button");
            // Three different values make a mixed-up axis show in the asserts.
            o.Transform.LocalScale = new Vector3(2f, 4f, 3f);
            hb = o.AddComponent<Hoverbutton>();
            if (withSound)
            {
                sound = e.CreateObject("hover").AddComponent<AudioSource>();
                sound.Clip = new AudioClip("tick", new float[441], 44100);
                hb.HoverSound = sound;
            }
        });
        return (host, hb, sound);
    }

    [Fact]
    public void Enter_press_release_leave_goes_105_95_105_100_percent_of_rest_and_keeps_z()
    {
        var (host, hb, sound) = Build(withSound: true);
        using var _ = host;
        IPointerHandler h = hb;
        Assert.Equal(new Vector3(2f, 4f, 3f), hb.Resetvector);

        h.OnPointerEnter();
        AssertScale(hb, 2.1f, 4.2f);
        Assert.True(sound!.IsPlaying);
        h.OnPointerDown();
        // The press is measured from the rest scale, not from the hovered one: 2 * 0.95 = 1.9,
        // whereas 2.1 * 0.95 would give 1.995.
        AssertScale(hb, 1.9f, 3.8f);
        h.OnPointerUp();
        AssertScale(hb, 2.1f, 4.2f);
        h.OnPointerExit();
        AssertScale(hb, 2f, 4f);
    }

    [Fact]
    public void A_second_enter_grows_from_the_current_scale_and_no_sound_stays_silent()
    {
        var (host, hb, _) = Build(withSound: false);
        using var __ = host;
        IPointerHandler h = hb;
        h.OnPointerEnter();
        h.OnPointerEnter();
        // Two enters without an exit compound: 2 * 1.05 * 1.05 = 2.205.
        AssertScale(hb, 2f * 1.05f * 1.05f, 4f * 1.05f * 1.05f);
        Assert.Empty(host.World.Audio.PlayLog);
    }

    private static void AssertScale(Hoverbutton hb, float x, float y)
    {
        var s = hb.Transform.LocalScale;
        Assert.Equal(x, s.X, 4);
        Assert.Equal(y, s.Y, 4);
        Assert.Equal(3f, s.Z);
    }
}
