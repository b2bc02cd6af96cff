using System.Numerics;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>The fight's top edge and its camera on windows of other shapes than the one it was drawn for.</summary>
public class WindowSizeTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 480, 480 },
        { 500, 700 },
        { 800, 600 },
        { 1280, 400 },
        { 1280, 720 },
        { 1920, 1080 },
    };

    private static ScreenRect Rect(GameWorld w, string name) => w.Object(name).GetComponent<UiRect>()!.ScreenRect;

    private static bool Apart(ScreenRect a, ScreenRect b) => a.Right <= b.X || b.Right <= a.X || a.Bottom <= b.Y || b.Bottom <= a.Y;

    private static bool Inside(ScreenRect r, Vector2 window) => r.X >= 0f && r.Y >= 0f && r.Right <= window.X && r.Bottom <= window.Y;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_health_bars_and_the_pause_control_share_the_top_edge_and_both_fighters_stay_in_view(int width, int height)
    {
        using var w = GameWorld.Fight();
        var window = new Vector2(width, height);
        w.Engine.Input.WindowSize = window;
        var gc = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => gc.IsStarted, 6f));
        w.Host.RunFrames(2);

        var bar1 = Rect(w, "HealthBar1");
        var bar2 = Rect(w, "HealthBar2");
        var pause = Rect(w, "PauseButton");
        Assert.True(Apart(bar1, bar2) && Apart(bar1, pause) && Apart(bar2, pause), $"{bar1} {pause} {bar2}");
        Assert.True(Inside(bar1, window) && Inside(bar2, window) && Inside(pause, window));
        // Name tags over the fighters are kept under the bars and the names below them.
        var rendering = w.Engine.Rendering;
        Assert.True(rendering.LabelTop > MathF.Max(bar1.Bottom, bar2.Bottom) + 10f, $"labels may rise to {rendering.LabelTop}");
        Assert.Equal(rendering.LabelTop - 10f, rendering.LabelPush(centreY: 20f, halfHeight: 10f), 3);
        Assert.Equal(0f, rendering.LabelPush(centreY: rendering.LabelTop + 11f, halfHeight: 10f));

        // Four seconds of running from wall to wall: feet, heads and the width of both bodies stay on the screen.
        for (int frame = 0; frame < 240; frame++)
        {
            w.Host.RunFrames(1);
            if (frame < 60) continue; // the camera settles on the window it now has
            AssertInView(w, gc, window, $"frame {frame} of the round");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Both_fighters_are_whole_in_view_through_the_count_before_the_round(int width, int height)
    {
        using var w = GameWorld.Fight();
        var window = new Vector2(width, height);
        w.Engine.Input.WindowSize = window;
        var gc = w.Find<GameControl>();
        // Standing at the walls while the count runs, they are as far apart as they ever are.
        for (int frame = 0; !gc.IsStarted; frame++)
        {
            Assert.True(frame < 600, "the round never started");
            w.Host.RunFrames(1);
            if (frame >= 2) AssertInView(w, gc, window, $"frame {frame} of the count");
        }
    }

    // A boxer's guard and shoulders reach about this far either side of its feet.
    private const float HalfWidth = 0.4f;

    private static void AssertInView(GameWorld w, GameControl gc, Vector2 window, string when)
    {
        var camera = w.Engine.Rendering.ActiveCamera!;
        foreach (var f in new[] { gc.Player1, gc.Player2 })
        {
            foreach (var (x, y) in new[] { (0f, 0f), (0f, 1.7f), (-HalfWidth, 1f), (HalfWidth, 1f) })
            {
                var p = camera.WorldToScreen(f.Transform.Position + new Vector3(x, y, 0f), window);
                Assert.True(p.X >= 0f && p.X <= window.X && p.Y >= 0f && p.Y <= window.Y,
                    $"{f.SceneObject.Name}'s point ({x}, {y}) at {p} is off a {window.X}x{window.Y} window at {when}");
            }
        }
    }
}
