/*
 * Checks the fight camera's follow rule in a small hand-built world: where its target lies between
 * two fighters, when its depth changes, how far it moves in a frame, and whom it tracks once the
 * fight is decided. Build creates the scene and hands back the host with a Rig of references; a
 * test then moves fighters or sets the follower's fields, runs frames, and reads the follower's
 * values or the camera object's position. The starting distance is already measured when Build
 * returns, so positions changed afterwards leave it at 8.
 */
using Knockabout.Game.Arena;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Arena;

public class CameraFollowTests
{
    /// <summary>
    /// Filled in by the scene callback in Build, so its fields may be read once Build has returned;
    /// until then they are null despite their types.
    /// </summary>
    private sealed class Rig
    {
        public SceneObject P1 = null!, P2 = null!, Bot = null!, Cam = null!;
        public CameraFollow Follow = null!;
    }

    // Player 1 at x = -4, player 2 at x = 4 (8 apart), the bot far off; the camera at the origin.
    private static (GameHost Host, Rig Rig) Build(float moveLerp = 0f, float midZ = 0f, float playerZ = 0f)
    {
        var rig = new Rig();
        var host = SmallWorld.Host(e =>
        {
            rig.P1 = e.CreateObject("p1");
            rig.P1.Position = new Vector3(-4f, 0f, 0f);
            rig.P2 = e.CreateObject("p2");
            rig.P2.Position = new Vector3(4f, 0f, 0f);
            rig.Bot = e.CreateObject("bot");
            rig.Bot.Position = new Vector3(20f, 3f, 0f);
            rig.Cam = e.CreateObject("rig");
            rig.Follow = rig.Cam.AddComponent<CameraFollow>();
            rig.Follow.Player1 = rig.P1;
            rig.Follow.Player2 = rig.P2;
            rig.Follow.BotPlayer2 = rig.Bot;
            // The default of 0 makes the fraction moved zero, so tests that leave it out study the
            // target while the camera stands still.
            rig.Follow.MoveLerp = moveLerp;
            rig.Follow.MidZ = midZ;
            rig.Follow.PlayerZ = playerZ;
        });
        return (host, rig);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 0f, 10f, 0f, 6f, 0f)]     // 0.6 of the midpoint, not the midpoint
    [InlineData(-2f, 2f, 4f, 3f, 0.6f, 2f)]    // 0.8 of the vertical midpoint
    public void Target_leans_toward_the_origin(float x1, float y1, float x2, float y2, float midX, float midY)
    {
        // The target is 0.3 of the summed x and 0.4 of the summed y: the third row gives 0.3 × (-2
        // + 4) = 0.6 and 0.4 × (2 + 3) = 2.
        var (host, r) = Build();
        using var _ = host;
        r.P1.Position = new Vector3(x1, y1, 0f);
        r.P2.Position = new Vector3(x2, y2, 0f);
        host.RunFrames(1);
        Assert.Equal(midX, r.Follow.MidX, 4);
        Assert.Equal(midY, r.Follow.MidY, 4);
    }

    [Fact]
    public void Depth_follows_only_strictly_closer_than_at_the_start_and_stays_after_separating()
    {
        var (host, r) = Build(midZ: 1.5f);
        using var _ = host;
        Assert.Equal(8f, r.Follow.ResetDistance, 4);

        // Exactly the starting distance: the scene's depth stands.
        r.P1.Position = new Vector3(-3f, 0f, 0f);
        r.P2.Position = new Vector3(5f, 0f, 0f);
        host.RunFrames(1);
        // The closing formula would give 6 × 0 = 0 here, so an unchanged 1.5 shows that the depth
        // was not written.
        Assert.Equal(1.5f, r.Follow.MidZ);

        // Two closer: 6 per unit of distance closed.
        r.P2.Position = new Vector3(3f, 0f, 0f);
        host.RunFrames(1);
        // The fighters are 3 - (-3) = 6 apart, so WhatDis is 8 - 6 = 2 and the depth 6 × 2 = 12.
        Assert.Equal(2f, r.Follow.WhatDis, 4);
        Assert.Equal(12f, r.Follow.MidZ, 4);

        // Further apart than at the start: the last close value is kept.
        r.P2.Position = new Vector3(9f, 0f, 0f);
        host.RunFrames(1);
        // The gap is now 12; without the comparison, 8 - 12 = -4 would push the depth to -24.
        Assert.Equal(12f, r.Follow.MidZ, 4);
        Assert.Equal(2f, r.Follow.WhatDis, 4);
    }

    [Fact]
    public void Start_distance_uses_player_2_even_in_a_bot_fight()
    {
        var (host, r) = Build();
        using var _ = host;
        // Switched after the start distance was taken; the 8 below shows that the switch does not
        // measure again, as the bot is more than 24 away.
        r.Follow.InBot = true;
        Assert.Equal(8f, r.Follow.ResetDistance, 4);
        host.RunFrames(1);
        // The pair is now player 1 and the bot: x 0.3 × (-4 + 20).
        Assert.Equal(4.8f, r.Follow.MidX, 4);
    }

    [Theory]
    [InlineData(1f, 60f)]   // t = 1: exactly on the target
    [InlineData(5f, 60f)]   // clamped to 1
    [InlineData(-1f, 60f)]  // negative: stays put
    [InlineData(0.5f, 1f)]  // half the way in a frame of one second
    public void Move_covers_the_clamped_fraction_of_the_way(float moveLerp, float framesPerSecond)
    {
        // Multiplying by the frame rate cancels the frame time, so MoveLerp × dt equals the row's
        // first number: 5 × 60 × 1/60 = 5, which the clamp turns into 1. The depth of 10 stands
        // because the fighters end up 18 apart, further than the starting 8.
        var (host, r) = Build(moveLerp: moveLerp * framesPerSecond, midZ: 10f);
        using var _ = host;
        r.Cam.Position = new Vector3(2f, 2f, 0f);
        r.P1.Position = new Vector3(-4f, 0f, 0f);
        r.P2.Position = new Vector3(14f, 0f, 0f); // target (3, 0, 10)
        host.RunFrame(1f / framesPerSecond);
        var target = new Vector3(3f, 0f, 10f);
        var start = new Vector3(2f, 2f, 0f);
        // In the last row t is 0.5, which takes the camera from (2, 2, 0) to (2.5, 1, 5).
        float t = Math.Clamp(moveLerp, 0f, 1f);
        var expected = start + (target - start) * t;
        Assert.Equal(expected.X, r.Cam.Position.X, 4);
        Assert.Equal(expected.Y, r.Cam.Position.Y, 4);
        Assert.Equal(expected.Z, r.Cam.Position.Z, 4);
        // A full step must land on the target exactly, with no rounding left over from the
        // interpolation.
        if (t >= 1f) Assert.Equal(target, r.Cam.Position);
    }

    [Theory]
    [InlineData(1, false, "p1")]
    [InlineData(2, false, "p2")]
    [InlineData(2, true, "bot")]
    public void Finish_follows_the_winner_at_the_fixed_depth(int whatFinish, bool inBot, string winner)
    {
        // So high a rate clamps to a full step, so one frame puts the camera on the winner.
        var (host, r) = Build(moveLerp: 1000f, playerZ: -7f);
        using var _ = host;
        r.Follow.InBot = inBot;
        r.Follow.FinishFight(whatFinish);
        host.RunFrames(1);
        var w = winner switch { "p1" => r.P1, "p2" => r.P2, _ => r.Bot };
        Assert.Equal(new Vector3(w.Position.X, w.Position.Y, -7f), r.Cam.Position);

        // Keeps tracking as the winner moves.
        w.Position += new Vector3(1f, 1f, 0f);
        host.RunFrames(1);
        Assert.Equal(new Vector3(w.Position.X, w.Position.Y, -7f), r.Cam.Position);
    }

    [Fact]
    public void Finish_with_an_unknown_winner_holds_the_camera_and_a_pause_holds_it_too()
    {
        var (host, r) = Build(moveLerp: 1000f);
        using var _ = host;
        r.Cam.Position = new Vector3(1f, 2f, 3f);
        // With time stopped the frame time is 0, so even a rate of 1000 moves nothing.
        host.World.Time.Scale = 0f;
        host.RunFrames(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), r.Cam.Position);

        host.World.Time.Scale = 1f;
        // Called before any frame runs at normal speed, as one frame of ordinary following would
        // already pull the camera away. 3 names neither fighter.
        r.Follow.FinishFight(3);
        host.RunFrames(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), r.Cam.Position);
    }
}
