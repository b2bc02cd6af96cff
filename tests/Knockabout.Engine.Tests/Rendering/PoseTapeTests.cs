using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Rendering;

/// <summary>The ring of drawn frames a replay of the last seconds is shown from.</summary>
public class PoseTapeTests
{
    private static (Hosting.GameHost Host, Transform Box, Transform Figure) Scene()
    {
        Transform box = null!, figure = null!;
        var host = TestWorld.Host(e =>
        {
            var o = e.CreateObject("box");
            o.AddComponent<MeshRenderer>();
            box = o.Transform;
            var f = e.CreateObject("figure");
            f.AddComponent<FigureRenderer>().AddPart(null, Primitive.Sphere, Vector3.Zero, Vector3.One);
            figure = f.Transform;
        });
        return (host, box, figure);
    }

    [Fact]
    public void It_keeps_the_last_frames_a_gap_apart_and_a_stopped_clock_pushes_none_out()
    {
        var (host, box, _) = Scene();
        using var _ = host;
        var tape = new PoseTape(capacity: 10, minGap: 0.099);
        // Frames come twice as often as the gap: every other one is taken over by the next.
        for (int i = 0; i <= 40; i++)
        {
            box.Position = new Vector3(i * 0.05f, 0f, 0f);
            tape.Record(host.World, i * 0.05);
        }
        Assert.Equal(10, tape.Count);
        Assert.Equal(2.0, tape.NewestStamp, 6);
        Assert.Equal(1.1, tape.OldestStamp, 6);
        Assert.Equal(2f, tape.At(9).Solids[0].Matrix.Translation.X, 4);

        // A pause: the clock stands still, the newest frame is drawn again and nothing older goes.
        for (int i = 0; i < 50; i++) tape.Record(host.World, 2.0);
        Assert.Equal(10, tape.Count);
        Assert.Equal(1.1, tape.OldestStamp, 6);
    }

    [Fact]
    public void A_sample_between_frames_moves_smoothly_but_a_figure_turning_round_is_not_squashed_through_zero()
    {
        var (host, box, figure) = Scene();
        using var _ = host;
        var tape = new PoseTape(capacity: 4, minGap: 0.01);
        tape.Record(host.World, 0.0);
        box.Position = new Vector3(1f, 2f, 0f);
        figure.LocalScale = new Vector3(1f, 1f, -1f);
        tape.Record(host.World, 0.1);

        var shown = new PoseFrame();
        Assert.True(tape.Sample(0.025, shown));
        Assert.Equal(0.025, shown.Stamp, 6);
        var boxAt = shown.Solids[0].Matrix.Translation;
        Assert.Equal(0.25f, boxAt.X, 4);
        Assert.Equal(0.5f, boxAt.Y, 4);
        // A quarter of the way into the turn the figure is still drawn as it was, whole.
        Assert.Equal(1f, shown.Solids[1].Matrix.GetDeterminant(), 4);
        tape.Sample(0.075, shown);
        Assert.Equal(-1f, shown.Solids[1].Matrix.GetDeterminant(), 4);
        // Before the first and after the last frame the ends are held.
        tape.Sample(-5.0, shown);
        Assert.Equal(0f, shown.Solids[0].Matrix.Translation.X);
        tape.Sample(5.0, shown);
        Assert.Equal(1f, shown.Solids[0].Matrix.Translation.X);

        tape.Clear();
        Assert.Equal(0, tape.Count);
        Assert.False(tape.Sample(0.05, shown));
    }
}
