/*
 * Checks the spectators' pictures and their animation. The first test compares the shared pictures
 * pixel by pixel; the second gives one picture and the crowd's controller to a sprite and follows
 * it from idle to cheering and back.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Content;

public class CrowdTests
{
    [Fact]
    public void Every_spectator_looks_different_and_has_a_clear_background()
    {
        var pictures = CrowdContent.Pictures;
        Assert.Equal(CrowdContent.PictureCount, pictures.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            // A corner must be fully transparent and a pixel on the middle column fully opaque, so
            // the figure is cut out from its background.
            Assert.Equal(0, p.GetPixel(0, 0).A);
            Assert.Equal(1f, p.GetPixel(p.Width / 2, p.Height - 2).A);
            // Comparing with earlier pictures only still meets each pair once.
            for (int j = 0; j < i; j++) Assert.NotEqual(pictures[j].Pixels, p.Pixels);
        }
    }

    [Fact]
    public void A_figure_cheers_when_told_and_goes_back_to_idle_on_return()
    {
        Animator? a = null;
        SceneObject? fan = null;
        using var host = ContentKit.Host(e =>
        {
            fan = e.CreateObject("fan");
            fan.Transform.Position = new Vector3(2f, 3f, 4f);
            fan.AddComponent<SpriteRenderer>().Picture = CrowdContent.Pictures[0];
            a = fan.AddComponent<Animator>();
            a.Controller = CrowdContent.Controller;
        });
        a!.Play(CrowdContent.IdleState, -1, 0.3f);
        host.RunFor(0.5f);
        Assert.Equal(CrowdContent.IdleState, a.CurrentState());
        // The sway stays close to where the figure stands.
        Assert.True(Vector3.Distance(fan!.Transform.Position, new Vector3(2f, 3f, 4f)) < 0.05f);
        a.Play(CrowdContent.HighState, -1, 0f);
        float top = 0f;
        // Half a second of frames; the highest point is kept because the figure may be down again
        // at the end.
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame(ContentKit.Frame);
            top = MathF.Max(top, fan.Transform.Position.Y - 3f);
        }
        Assert.True(top > 0.1f, "the cheering figure does not jump");
        a.SetTrigger(CrowdContent.Return);
        host.RunFor(0.5f);
        Assert.Equal(CrowdContent.IdleState, a.CurrentState());
    }
}
