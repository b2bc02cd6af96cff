/*
 * Builds the intro count, the curtain and the music fader through UiContent in a test host, then
 * steps simulated time and checks what is active, how opaque the curtain is and how loud the music
 * plays. Each test fills its captured locals inside the host callback and reads them afterwards.
 * IntroRecorder sits on the intro panel, where the count's calls arrive, and keeps them in order
 * with their times.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.UI;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

/// <summary>Stands in for the intro relay: notes when the count calls it.</summary>
public sealed class IntroRecorder : Behaviour
{
    /// <summary>
    /// Entries keep the order of arrival, and their World time lets the last one be measured from
    /// the moment the panel was shown.
    /// </summary>
    public readonly List<(string Name, double Time)> Calls = [];
    public void ClickPlay() => Calls.Add(("clickPlay", World.Time.Elapsed));
    public void IntroFinish() => Calls.Add(("introFinish", World.Time.Elapsed));
}

public class InterfaceClipTests
{
    [Fact]
    public void The_intro_counts_three_clicks_then_starts_the_fight_with_fight_on_screen()
    {
        IntroRecorder? rec = null;
        SceneObject? panel = null;
        using var host = ContentKit.Host(e =>
        {
            var canvas = e.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            panel = e.CreateObject("introPanel", canvas.Transform);
            panel.AddComponent<UiRect>().Stretch();
            rec = panel.AddComponent<IntroRecorder>();
            UiContent.BuildIntroCount(e, panel);
            // Hidden before the test starts counting, so that the count begins when
            // SetActive(true) runs, right after the start time is read.
            panel.SetActive(false);
        });
        double shown = host.World.Time.Elapsed;
        panel!.SetActive(true);
        var seen = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            host.RunFrame(ContentKit.Frame);
            // A name is added only when it differs from the last one, so a number shown for many
            // frames counts once. Two numbers up together for two frames would give 3, 2, 3, 2 and
            // fail the comparison below.
            foreach (var name in new[] { UiClips.Count3, UiClips.Count2, UiClips.Count1, UiClips.CountFight })
                if (panel.Transform.Find(name)!.SceneObject.ActiveSelf && (seen.Count == 0 || seen[^1] != name)) seen.Add(name);
        }
        Assert.Equal([UiClips.Count3, UiClips.Count2, UiClips.Count1, UiClips.CountFight], seen);
        Assert.Equal(["clickPlay", "clickPlay", "clickPlay", "introFinish"], rec!.Calls.Select(c => c.Name));
        // Both times are rounded to one decimal, which leaves room for the call landing on a frame
        // rather than exactly on its key.
        Assert.Equal(UiClips.IntroFinishTime, rec.Calls[^1].Time - shown, 1);
        // Everything is put away at the end; the panel itself stays as the controller left it.
        foreach (var name in new[] { UiClips.Count3, UiClips.Count2, UiClips.Count1, UiClips.CountFight })
            Assert.False(panel.Transform.Find(name)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_curtain_lifts_as_a_scene_opens_and_closes_on_load_up()
    {
        ClipPlayer? player = null;
        using var host = ContentKit.Host(e =>
        {
            var canvas = e.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            player = UiContent.BuildCurtain(e, canvas.Transform);
        });
        var curtain = player!.Transform.Find(UiClips.Curtain)!.SceneObject;
        var image = curtain.GetComponent<Image>()!;
        host.RunFrame(ContentKit.Frame);
        Assert.True(curtain.ActiveSelf);
        // The extra tenth of a second carries the clip past its last key, where the curtain object
        // is switched off.
        host.RunFor(UiClips.CurtainTime + 0.1f);
        Assert.False(curtain.ActiveSelf);

        Assert.True(player.Play(UiClips.LoadUp));
        host.RunFrame(ContentKit.Frame);
        Assert.True(curtain.ActiveSelf);
        // One frame into the clip the curtain must still be nearly clear; jumping straight to
        // opaque would fail here.
        Assert.True(image.Color.A < 0.3f);
        host.RunFor(UiClips.CurtainTime + 0.1f);
        Assert.True(curtain.ActiveSelf);
        Assert.Equal(1f, image.Color.A, 2);

        Assert.True(player.Play(UiClips.LoadDown));
        host.RunFor(UiClips.CurtainTime + 0.1f);
        Assert.False(curtain.ActiveSelf);
    }

    [Fact]
    public void The_music_fades_in_and_down_fades_it_out_within_a_second()
    {
        AudioSource? music = null;
        Animator? fader = null;
        using var host = ContentKit.Host(e =>
        {
            (music, fader) = UiContent.BuildMusic(e, GameAudio.Clip("music"), level: 0.5f);
        });
        Assert.True(music!.IsPlaying);
        Assert.True(music.Loop);
        // Runs just past the one-second fade, after which the volume must rest on the level of 0.5
        // given to BuildMusic.
        host.RunFor(1.1f);
        Assert.Equal(0.5f, music.Volume, 2);
        fader!.SetBool(UiClips.Down, true);
        host.RunFor(0.5f);
        // Half a second into the fade the volume must lie strictly between full and silent, which
        // proves a ramp and not a cut. The further 0.6 s brings the total to 1.1 s, past the end.
        Assert.InRange(music.Volume, 0.05f, 0.45f);
        host.RunFor(0.6f);
        Assert.Equal(0f, music.Volume, 2);
    }
}
