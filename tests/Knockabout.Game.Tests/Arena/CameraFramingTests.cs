using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Arena;

/// <summary>The fight scene's camera against the picture's safe band, on the real scene.</summary>
public class CameraFramingTests
{
    private static readonly Vector2 Picture = new(1280f, 720f);

    private static GameControl Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 10f), "the round never started");
        return c;
    }

    // Feet and head top of a fighter, in pixels of a 1280 x 720 picture.
    private static (Vector3 Feet, Vector3 Head) OnScreen(CameraFollow cam, SceneObject fighter)
    {
        var p = fighter.Transform.Position;
        return (cam.Lens!.WorldToScreen(p, Picture), cam.Lens.WorldToScreen(p + new Vector3(0f, cam.HeadHeight, 0f), Picture));
    }

    private static void AssertInBand(CameraFollow cam, SceneObject fighter, string when)
    {
        // Half a pixel of slack for the float projection.
        float top = cam.FrameTop * Picture.Y - 0.5f, bottom = cam.FrameBottom * Picture.Y + 0.5f;
        float side = cam.FrameSide * Picture.X - 0.5f;
        var (feet, head) = OnScreen(cam, fighter);
        foreach (var (name, s) in new[] { ("feet", feet), ("head", head) })
        {
            Assert.True(s.Y >= top && s.Y <= bottom, $"{fighter.Name}'s {name} at y {s.Y:0} px, outside {top:0}..{bottom:0} {when}");
            Assert.True(s.X >= side && s.X <= Picture.X - side, $"{fighter.Name}'s {name} at x {s.X:0} px {when}");
        }
    }

    [Theory]
    [InlineData(false)] // player 1 jumps beside a player 2 on the floor
    [InlineData(true)]  // the same against the bot, which stays on the floor or hops on its own
    public void Both_fighters_stay_in_the_safe_band_while_one_air_jumps_up_to_the_ceiling(bool inBot)
    {
        using var w = GameWorld.Fight(inBot: inBot, seed: 3);
        var c = Started(w);
        var cam = c.CamControl!;
        var other = (inBot ? c.BotPlayer2 : c.Player2)!.SceneObject;
        float highest = 0f, farthest = 0f;
        double next = 0;
        for (int frame = 0; frame < 11 * 60; frame++)
        {
            double now = w.Engine.Time.Elapsed;
            // Four jumps a second for four seconds: up under the ceiling and held there; then the fall.
            if (frame < 4 * 60 && now >= next) { c.Player1!.JumpButton(); next = now + 0.25; }
            w.Host.RunFrame(GameWorld.Frame);
            highest = MathF.Max(highest, c.Player1!.Transform.Position.Y);
            AssertInBand(cam, c.Player1.SceneObject, $"at frame {frame}, player 1 at height {c.Player1.Transform.Position.Y:0.00}");
            AssertInBand(cam, other, $"at frame {frame}");
            farthest = MathF.Min(farthest, cam.Transform.Position.Z);
        }
        // The rooms' ceiling stops the helmet at about 8 m: the feet got there.
        Assert.True(highest > 6f, $"player 1 only reached {highest:0.00} m");
        // It pulled back only as far as the pair needed, and glided home once both stood on the floor.
        Assert.InRange(farthest, cam.MinDepth + 10f, -20f);
        Assert.True(cam.Transform.Position.Z > -8f, $"the camera stayed back at {cam.Transform.Position.Z:0.0}");
    }

    [Fact]
    public void The_zoom_glides_at_its_speed_limit_on_an_approach()
    {
        using var w = GameWorld.Fight(inBot: false, seed: 4);
        var c = Started(w);
        var cam = c.CamControl!;
        float z = cam.Transform.Position.Z, fastest = 0f, deepest = z;
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            w.Host.RunFrame(GameWorld.Frame);
            float dz = cam.Transform.Position.Z - z;
            z = cam.Transform.Position.Z;
            fastest = MathF.Max(fastest, MathF.Abs(dz) / GameWorld.Frame);
            deepest = MathF.Max(deepest, z);
            AssertInBand(cam, c.Player1!.SceneObject, $"at frame {frame}");
            AssertInBand(cam, c.Player2!.SceneObject, $"at frame {frame}");
        }
        // The pair met and the camera did push in, never faster than the limit.
        Assert.True(deepest > 3f, $"the camera never pushed in (deepest {deepest:0.0})");
        Assert.True(fastest <= cam.MaxZoomSpeed + 1e-3f, $"zoom at {fastest:0.0} m/s over the limit of {cam.MaxZoomSpeed}");
    }
}
