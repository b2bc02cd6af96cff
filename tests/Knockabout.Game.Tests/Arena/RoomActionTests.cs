/*
 * Checks the moving walls of a room: what is set up at the start, which of two moves runs, how far
 * the walls travel, and what the timed sequence does around them. Build lays out the room with
 * simple numbers, lets a test adjust the controller through tune, and starts the host; most tests
 * then call StartMove and run frames. WhatMove 1 is the side move and 2 the upper one. Walls
 * travel in physics steps, while the sequence counts game seconds from StartMove: the alarm clip
 * at 2 and, in the upper move, the flags' change of wall at 4.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Preferences;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Tests.Arena;

/// <summary>The room action on a bare room: walls, targets, flags, rays, particles, a sound and a clip.</summary>
public class RoomActionTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Holds the controller and the objects whose later position, colour or particles the tests
    /// read; the rest is reached through Action.
    /// </summary>
    private sealed class Rig
    {
        public RoomActionControl Action = null!;
        public SceneObject Left = null!, Right = null!, Up = null!;
        public ParticleSystem Side = null!, Upper = null!;
        public SpriteRenderer Back = null!;
    }

    // Side walls at ±5 moving to ±3.8, an upper wall at y 8 moving to 4; both flags start on the floor.
    private static (GameHost Host, Rig Rig) Build(Action<RoomActionControl>? tune = null, IPreferenceStore? prefs = null, int seed = 1)
    {
        var r = new Rig();
        // A store passed in prefs lets a test plant a value before the start and read afterwards
        // what the controller wrote.
        var host = new GameHost(new HostOptions { Seed = seed, RethrowExceptions = true, FrameTime = Frame, Preferences = prefs });
        host.Register(0, e =>
        {
            // Objects are created without a parent, so these are world positions; the flags and
            // rays get their parents later, from the controller.
            SceneObject At(string name, float x, float y, float z = 0f)
            {
                var o = e.CreateObject(name);
                o.Position = new Vector3(x, y, z);
                return o;
            }
            var room = e.CreateObject("room");
            var a = room.AddComponent<RoomActionControl>();
            // Each side wall has 1.2 to travel and the upper wall 4; the expected numbers in the
            // tests follow from these distances.
            a.LeftWall = r.Left = At("leftWall", -5f, 5f);
            a.RightWall = r.Right = At("rightWall", 5f, 5f);
            a.TargetLeft = At("targetLeft", -3.8f, 5f);
            a.TargetRight = At("targetRight", 3.8f, 5f);
            a.UpWall = r.Up = At("upWall", 0f, 8f);
            a.TargetUp = At("targetUp", 0f, 4f);
            a.LeftWallPart = At("leftPart", -5f, 1f);
            a.RightWallPart = At("rightPart", 5f, 1f);
            a.Flag1 = At("flag1", 0f, 0f);
            a.Flag2 = At("flag2", 0f, 0f);
            // Differs from the flags' own place on all three axes, so a flag found here must have
            // been moved.
            a.FlagPos1 = At("flagPos1", -4.5f, 3f, 1f);
            a.FlagPos2 = At("flagPos2", 4.5f, 3f, 1f);
            a.LightRay1 = At("ray1", -2f, 4f);
            a.LightRay2 = At("ray2", 2f, 4f);
            // At 1 a wall covers dt of its remaining way in each step, so the distance left
            // shrinks roughly as e to the power -t.
            a.MoveFloat = 1f;
            var sound = room.AddComponent<AudioSource>();
            // Silent samples are enough, because the tests count plays.
            sound.Clip = new AudioClip("rumble", new float[100], 44100);
            a.WallSound = sound;
            var clip = room.AddComponent<ClipPlayer>();
            // Half a second long, so it is still playing when a test looks 0.1 seconds after it
            // began.
            clip.Clips.Add(Clip.Create("alarm", 0.5f));
            a.WallSoundAnim = clip;
            r.Side = At("sideDust", 0f, 0f).AddComponent<ParticleSystem>();
            // Without play on awake, IsPlaying tells whether the move started the dust; looping
            // keeps it from running out before a test looks.
            r.Side.Settings = new ParticleSettings { PlayOnAwake = false, Loop = true };
            r.Upper = At("upDust", 0f, 0f).AddComponent<ParticleSystem>();
            r.Upper.Settings = new ParticleSettings { PlayOnAwake = false, Loop = true };
            a.PartGroup1 = [r.Side];
            a.PartGroup2 = [r.Upper];
            a.Mat = new Material();
            // Three colours leave two to choose from once the last used one is ruled out.
            a.WallColors = [Color.Red, Color.Green, Color.Blue];
            r.Back = At("back", 0f, 0f).AddComponent<SpriteRenderer>();
            a.BackSprite = [r.Back];
            // Runs after the defaults, so a test can override any of them, and before the host has
            // started. Action is not set yet, so tune must work on its argument.
            tune?.Invoke(a);
            r.Action = a;
        });
        host.Start(0);
        return (host, r);
    }

    [Fact]
    public void At_start_the_flags_hang_on_the_side_walls_and_the_walls_take_a_colour_that_skips_the_last()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the host starts, because the colour is chosen at the start.
        prefs.SetInt(PrefKeys.WhatColor, 1);
        var (host, r) = Build(prefs: prefs);
        using var _ = host;
        var a = r.Action;
        Assert.Same(r.Left.Transform, a.Flag1.Transform.Parent);
        Assert.Same(r.Right.Transform, a.Flag2.Transform.Parent);
        Assert.Equal(a.FlagPos1.Position, a.Flag1.Position);
        Assert.Equal(a.FlagPos2.Position, a.Flag2.Position);
        // Index 1 was used last time, so 0 or 2 may come up. The choice is written back, which
        // keeps the next start from repeating it.
        Assert.NotEqual(1, a.Colorint);
        Assert.Equal(a.WallColors[a.Colorint], a.WhatColor);
        Assert.Equal(a.WhatColor, a.Mat.Color);
        Assert.Equal(a.WhatColor, r.Back.Color);
        Assert.Equal(a.Colorint, prefs.GetInt(PrefKeys.WhatColor, -1));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 30f)]
    public void Sloping_walls_turn_their_wall_parts_and_flat_ones_leave_them(bool inFlat, float expectedDegrees)
    {
        var (host, r) = Build(a =>
        {
            a.InFlat = inFlat;
            // 30 degrees, mirrored on the right wall, and set in tune so that the slope exists
            // when the controller starts.
            a.LeftWall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
            a.RightWall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 6f);
        });
        using var _ = host;
        var left = r.Action.LeftWallPart.Transform.Rotation;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, expectedDegrees * MathF.PI / 180f);
        // A quaternion and its negative are the same turn, hence the Abs. The dot product is the
        // cosine of half the angle between the two: a part wrongly left unturned gives cos 15° =
        // 0.966 and fails, while 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(left, expected)) > 0.9999f, $"left part at {left}");
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    public void The_move_is_the_side_move_unless_only_the_upper_one_is_asked(bool onlySide, bool onlyUp, int move)
    {
        var (host, r) = Build(a =>
        {
            a.OnlySideMove = onlySide;
            a.OnlyUpMove = onlyUp;
        });
        using var _ = host;
        r.Action.StartMove();
        Assert.Equal(move, r.Action.WhatMove);
        Assert.Equal(move == 1, r.Action.SideMove);
        // No frame has run since StartMove, so the flags of the move, the dust and the new parents
        // must all be in place when the call returns.
        Assert.True(r.Action.InMove);
        Assert.Equal(move == 1, r.Side.IsPlaying);
        Assert.Equal(move == 2, r.Upper.IsPlaying);
        // The rays ride on whatever moves: one on each side wall, or both on the upper wall.
        var rayParent = move == 1 ? r.Left.Transform : r.Up.Transform;
        Assert.Same(rayParent, r.Action.LightRay1.Transform.Parent);
        Assert.Same(move == 1 ? r.Right.Transform : r.Up.Transform, r.Action.LightRay2.Transform.Parent);
    }

    [Fact]
    public void Side_walls_approach_their_targets_and_stop_once_the_left_one_is_within_a_fifth()
    {
        var (host, r) = Build(a => a.OnlySideMove = true);
        using var _ = host;
        r.Action.StartMove();
        // A fraction moveFloat × dt of the way in each physics step (the walls push bodies), on every axis.
        long steps = host.World.Physics.StepCount;
        // A frame exactly one physics step long gives one step, which the count confirms before
        // the positions are compared.
        host.RunFrame(GameTime.FixedStep);
        Assert.Equal(steps + 1, host.World.Physics.StepCount);
        // The way is -3.8 - (-5) = 1.2, and the first step takes 1 × FixedStep of it.
        Assert.Equal(-5f + 1.2f * GameTime.FixedStep, r.Left.Position.X, 4);
        Assert.Equal(5f - 1.2f * GameTime.FixedStep, r.Right.Position.X, 4);
        // 1.2 shrinks to 0.2 after about ln 6 = 1.8 seconds, so six are ample. The last step
        // covers only a small part of the remaining 0.2, so the wall rests just inside that limit.
        host.RunFor(6f);
        float left = r.Left.Position.X;
        Assert.InRange(MathF.Abs(left + 3.8f), 0.15f, 0.2f);
        host.RunFor(1f);
        // Exactly equal: the wall has stopped, not merely slowed to a creep.
        Assert.Equal(left, r.Left.Position.X);
        // The light rays went along.
        Assert.Equal(-2f + (left + 5f), r.Action.LightRay1.Position.X, 3);
    }

    [Fact]
    public void A_left_wall_already_at_its_target_keeps_both_side_walls_still()
    {
        var (host, r) = Build(a =>
        {
            a.OnlySideMove = true;
            // Only 0.15 from the wall's -5, so within the 0.2 that counts as arrived. The right
            // wall still has 1.2 to go but stays put, because the left one decides for both.
            a.TargetLeft.Position = new Vector3(-4.85f, 5f, 0f);
        });
        using var _ = host;
        r.Action.StartMove();
        host.RunFor(2f);
        Assert.Equal(-5f, r.Left.Position.X);
        Assert.Equal(5f, r.Right.Position.X);
    }

    [Fact]
    public void In_an_upper_move_the_flags_stay_on_the_side_walls_for_four_seconds_then_hang_from_the_upper_wall()
    {
        var (host, r) = Build(a => a.OnlyUpMove = true);
        using var _ = host;
        var a = r.Action;
        a.StartMove();
        // The checks fall at 1.9, 2.1, 3.9 and 4.1 seconds, a tenth either side of the alarm at 2
        // and the flags' change at 4.
        host.RunFor(1.9f);
        Assert.False(a.WallSoundAnim.IsPlaying);
        host.RunFor(0.2f);
        Assert.True(a.WallSoundAnim.IsPlaying);
        host.RunFor(1.8f);
        Assert.Same(r.Left.Transform, a.Flag1.Transform.Parent);
        Assert.True(r.Upper.IsPlaying);
        host.RunFor(0.2f);
        Assert.Same(r.Up.Transform, a.Flag1.Transform.Parent);
        Assert.Same(r.Up.Transform, a.Flag2.Transform.Parent);
        Assert.False(r.Upper.IsEmitting);
        // The side walls never moved; the upper wall came down close to its target.
        Assert.Equal(-5f, r.Left.Position.X);
        // This makes 7.1 seconds since the start, by which time the upper wall must have come from
        // 8 to within 0.2 of its target at 4.
        host.RunFor(3f);
        Assert.InRange(r.Up.Position.Y, 4f, 4.2f);
    }

    [Fact]
    public void A_pause_holds_the_walls_and_the_sequence()
    {
        var (host, r) = Build(a => a.OnlySideMove = true);
        using var _ = host;
        r.Action.StartMove();
        host.RunFor(0.5f);
        float x = r.Left.Position.X;
        // Frames go on while game time stands still, so five seconds of them may bring neither
        // travel nor the alarm.
        host.World.Time.Scale = 0f;
        host.RunFor(5f);
        Assert.Equal(x, r.Left.Position.X);
        Assert.False(r.Action.WallSoundAnim.IsPlaying);
        host.World.Time.Scale = 1f;
        // 0.5 + 1.6 = 2.1 game seconds, just past the alarm's 2. Had the pause counted, the
        // half-second clip would be long over.
        host.RunFor(1.6f);
        Assert.True(r.Action.WallSoundAnim.IsPlaying);
    }

    [Fact]
    public void A_second_start_replays_the_sound_and_runs_a_second_sequence()
    {
        var (host, r) = Build(a => a.OnlySideMove = true);
        using var _ = host;
        var a = r.Action;
        a.StartMove();
        // Kept to show that the second call puts a new sequence in its place.
        var first = a.WaitWall;
        host.RunFor(1f);
        a.StartMove();
        Assert.NotSame(first, a.WaitWall);
        // Plays are counted under the name of the object carrying the AudioSource, so renaming it
        // in Build would break this check.
        Assert.Equal(2, host.World.Audio.PlayCount("room"));
    }
}
