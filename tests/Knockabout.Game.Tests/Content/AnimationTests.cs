/*
 * Puts a boxer figure from ContentKit through its animator and checks the states it enters, the
 * reach of its gloves and the named events its clips raise. Boxer adds an EventRecorder to the
 * figure's root while the scene is being built; a clip event that reaches the recorder is stored
 * with the world time and the reach of both gloves. The behaviour tests then write animator
 * parameters, advance the host by frames or seconds, and read back the current state or the
 * recorded calls. Two further tests compare the tables of parameters and events with what the
 * animator and the receiving components offer.
 */
using Knockabout.Engine.Animation;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Content;

/// <summary>Stands in for the fighter's components: records the animation events that reach the root.</summary>
public sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, so a test can take the first entry as the opening and the second
    /// as the closing. The reaches are stored with the call because the pose has moved on by the
    /// time a test looks.
    /// </summary>
    public readonly List<(string Name, double Time, float LeftReach, float RightReach)> Calls = [];
    /// <summary>
    /// Must be set before the first event arrives, since Note reads it without a null check.
    /// </summary>
    public FighterFigure? Figure;

    private void Note(string name)
    {
        var f = Figure!;
        Calls.Add((name, World.Time.Elapsed, Reach(f, f.LeftFist), Reach(f, f.RightFist)));
    }

    /// <summary>How far a glove is ahead of the fighter's centre, along the way it faces.</summary>
    public static float Reach(FighterFigure f, SceneObject fist)
    {
        var root = f.Root.Transform;
        // A fighter facing −x is mirrored through a negative Z scale, so the sign of that scale is
        // its facing. With the root at x = 0, a glove at x = −0.6 and a scale of −1, the reach is
        // (−0.6 − 0) · −1 = 0.6, the same as for the unmirrored boxer.
        float facing = MathF.Sign(root.LocalScale.Z);
        return (fist.Transform.Position.X - root.Position.X) * facing;
    }

    /// <summary>
    /// These method names are the link to the clips, whose events name an operation to call. They
    /// have to match the clips' spelling, and nameof makes the recorded text follow the method.
    /// </summary>
    public void PlayStep1() => Note(nameof(PlayStep1));
    public void PlayStep2() => Note(nameof(PlayStep2));
    public void RightOpen() => Note(nameof(RightOpen));
    public void RightClose() => Note(nameof(RightClose));
    public void LeftOpen() => Note(nameof(LeftOpen));
    public void LeftClose() => Note(nameof(LeftClose));
}

public class AnimationTests
{
    /// <summary>
    /// Hands over a started host that the caller must dispose. The recorder is attached in the
    /// scene callback, after the figure is built and before the host is returned, so it is already
    /// in place when a test starts advancing time.
    /// </summary>
    private static (GameHost Host, FighterFigure F, EventRecorder Rec) Boxer(int direction = 1)
    {
        EventRecorder? rec = null;
        var (host, f) = ContentKit.OneFighter(direction: direction, more: (_, fig) =>
        {
            rec = fig.Root.AddComponent<EventRecorder>();
            rec.Figure = fig;
        });
        return (host, f, rec!);
    }

    /// <summary>The parameters the fighter and the fight controller write, by name and kind.</summary>
    public static TheoryData<string, ParameterKind> FighterParameters() => new()
    {
        { "idle", ParameterKind.Int }, { "run", ParameterKind.Bool }, { "jump", ParameterKind.Bool },
        { "airJump", ParameterKind.Bool }, { "isGrounded", ParameterKind.Bool },
        { "Punch1", ParameterKind.Trigger }, { "Punch2", ParameterKind.Trigger }, { "Punch3", ParameterKind.Trigger }, { "Punch4", ParameterKind.Trigger },
        { "PunchTurn", ParameterKind.Int }, { "runSpeed", ParameterKind.Float }, { "rbSpeedX", ParameterKind.Float },
        { "Upper", ParameterKind.Int }, { "roundWin", ParameterKind.Int },
        { "hit1", ParameterKind.Trigger }, { "hit2", ParameterKind.Trigger }, { "hit3", ParameterKind.Trigger },
        { "hit4", ParameterKind.Trigger }, { "hit5", ParameterKind.Trigger }, { "hit6", ParameterKind.Trigger },
    };

    [Theory]
    [MemberData(nameof(FighterParameters))]
    public void Animator_offers_every_parameter_the_fighter_writes(string name, ParameterKind kind)
    {
        // Matches name and kind together against the declared list, while HasParameter below asks
        // the built animator by name alone.
        Assert.Contains((name, kind), BoxerAnimator.Parameters);
        var (host, f, _) = Boxer();
        using var _h = host;
        Assert.True(f.Animator.HasParameter(name));
    }

    [Fact]
    public void Every_event_of_every_clip_names_an_operation_of_the_component_that_receives_it()
    {
        // The boxer's clips play on the fighter's object, which carries the fighter and its hit controller.
        foreach (var clip in BoxerClips.Shared.All())
            foreach (var e in clip.Events)
                Assert.True(NamedCalls.Has(typeof(PlayerController), e.Operation) || NamedCalls.Has(typeof(HitController), e.Operation),
                    $"{clip.Name} calls '{e.Operation}', which no fighter component has");

        foreach (var e in UiClips.IntroCount().Events)
            Assert.True(NamedCalls.Has(typeof(IntroControl), e.Operation), $"the intro calls '{e.Operation}'");

        // The effect builders need a world, so their checks run inside the scene callback.
        using var host = ContentKit.Host(e =>
        {
            foreach (var effect in new[] { EffectBuilder.AirJump(e), EffectBuilder.Hit(e) })
            {
                var player = effect.GetComponent<ClipPlayer>()!;
                var events = player.DefaultClip!.Events;
                // The loop below would pass on an empty event list, so the closing event is asked
                // for by name first.
                Assert.Contains(events, ev => ev.Operation == EffectBuilder.ClosePart);
                foreach (var ev in events) Assert.True(NamedCalls.Has(typeof(PartControl), ev.Operation), $"{effect.Name} calls '{ev.Operation}'");
                // The effect closes itself before the pool takes it back after a second.
                Assert.True(player.DefaultClip.Length < 1f);
            }
        });
    }

    [Fact]
    public void Every_state_binds_all_of_its_bones()
    {
        var (host, f, _) = Boxer();
        using var _h = host;
        string[] baseStates = ["stand", "idle1", "idle2", "idle3", "idle4", "idle5", "run", "jump", "airJump", "win1", "win2", "win3", "win4", "win5"];
        string[] upperStates = ["none", "guard1", "guard2", "guard3", "guard4", "punch1", "punch2", "punch3", "punch4", "hit1", "hit2", "hit3", "hit4", "hit5", "hit6"];
        foreach (var s in baseStates)
        {
            // Starting at 0.5 puts the state partway through its clip, and the single frame that
            // follows makes the animator apply that pose before the next state replaces it.
            f.Animator.Play(s, 0, 0.5f);
            host.RunFrame(ContentKit.Frame);
        }
        foreach (var s in upperStates)
        {
            f.Animator.Play(s, BoxerAnimator.UpperLayer, 0.5f);
            host.RunFrame(ContentKit.Frame);
        }
        // Binding problems are looked for in the world's log, by the words "animate" and "mask".
        // Reading it after both loops covers the lines of all the states played.
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Contains("animate") || l.Contains("mask"));
        foreach (var b in f.Bones)
        {
            // Looks at the pose left by the last frame; a NaN or infinite component in any bone's
            // rotation fails here with the bone's name.
            var q = b.Transform.LocalRotation;
            Assert.True(MathX.IsFinite(q), b.Name);
        }
    }

    [Theory]
    [InlineData(1, 1, "Left")]
    [InlineData(2, 1, "Right")]
    [InlineData(3, 1, "Left")]
    [InlineData(4, 1, "Right")]
    [InlineData(1, -1, "Left")]
    [InlineData(4, -1, "Right")]
    public void A_punch_opens_one_glove_as_it_reaches_out_and_closes_it_soon_after(int punch, int direction, string hand)
    {
        var (host, f, rec) = Boxer(direction);
        using var _h = host;
        // Upper = 1 selects guard1, and 0.6 s lets the arm settle there before its resting reach
        // is measured.
        f.Animator.SetInteger(BoxerAnimator.Upper, 1);
        host.RunFor(0.6f);
        float guardReach = EventRecorder.Reach(f, hand == "Left" ? f.LeftFist : f.RightFist);
        // The resting glove may be at most 0.45 m out, so the guard pose alone cannot satisfy the
        // 0.55 m peak asked for below.
        Assert.InRange(guardReach, -0.1f, 0.45f);

        f.Animator.SetTrigger(BoxerAnimator.PunchTrigger(punch));
        float peak = float.MinValue;
        // Fifty frames of 1/60 s are about 0.83 s, enough for the punch to end and the guard to
        // return. The reach is sampled each frame because the furthest point need not fall on
        // either event.
        for (int i = 0; i < 50; i++)
        {
            host.RunFrame(ContentKit.Frame);
            peak = MathF.Max(peak, EventRecorder.Reach(f, hand == "Left" ? f.LeftFist : f.RightFist));
        }
        // Compares the whole list, so a call for the other hand, a repeated call or a reversed
        // order fails as well. It also makes the two index reads below valid.
        Assert.Equal([hand + "Open", hand + "Close"], rec.Calls.Select(c => c.Name));
        var open = rec.Calls[0];
        var close = rec.Calls[1];
        // At 60 frames a second this window is roughly 5 to 12 frames long.
        Assert.InRange(close.Time - open.Time, 0.08, 0.2);
        float reachAtOpen = hand == "Left" ? open.LeftReach : open.RightReach;
        Assert.True(reachAtOpen > 0.35f, $"the glove is only {reachAtOpen:0.00} m out when the window opens");
        // Far enough to land on an opponent whose body touches ours (zones start about 0.45 m ahead).
        Assert.True(peak > 0.55f, $"punch {punch} reaches only {peak:0.00} m");
        // The trigger must be used up by one punch: Upper is still 1, so the layer ends in guard1.
        Assert.Equal("guard1", f.Animator.CurrentState(BoxerAnimator.UpperLayer));
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 2)]
    [InlineData(0f, 0)]
    public void Run_steps_alternate_feet_at_a_pace_set_by_run_speed(float runSpeed, int steps)
    {
        var (host, f, rec) = Boxer();
        using var _h = host;
        // The float scales the pace of the run. Two cycles' worth of time gives 4 steps at speed
        // 1, one cycle and 2 steps at 0.5, and no step at 0, though the state is still "run".
        f.Animator.SetFloat(BoxerAnimator.RunSpeed, runSpeed);
        f.Animator.SetBool(BoxerAnimator.Run, true);
        host.RunFor(0.2f);
        Assert.Equal("run", f.Animator.CurrentState(0));
        // Drops the steps heard while the run was starting, so the count covers only the measured
        // stretch.
        rec.Calls.Clear();
        // Stopping 0.01 s short of two cycles keeps a step on the far boundary out of the count.
        // One step fewer is also accepted below; for speed 0 that range is −1 to 0, so only an
        // empty list passes.
        host.RunFor(BoxerClips.RunCycle * 2f - 0.01f);
        var names = rec.Calls.Select(c => c.Name).ToList();
        Assert.InRange(names.Count, steps - 1, steps);
        for (int i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);
    }

    [Fact]
    public void Jumps_alternate_between_two_states_so_each_air_jump_starts_afresh()
    {
        var (host, f, _) = Boxer();
        using var _h = host;
        var a = f.Animator;
        a.SetBool(BoxerAnimator.Run, true);
        a.SetFloat(BoxerAnimator.RunSpeed, 1f);
        host.RunFor(0.3f);
        // Run is still on here, so the jump has to take precedence over it.
        a.SetBool(BoxerAnimator.Jump, true);
        host.RunFor(0.2f);
        Assert.Equal("jump", a.CurrentState(0));
        a.SetBool(BoxerAnimator.Run, false);
        a.SetBool(BoxerAnimator.AirJump, true);
        host.RunFor(0.1f);
        Assert.Equal("airJump", a.CurrentState(0));
        // Jump has stayed on throughout, so ending the air jump leads back to "jump" and not to a
        // ground state.
        a.SetBool(BoxerAnimator.AirJump, false);
        host.RunFor(0.1f);
        Assert.Equal("jump", a.CurrentState(0));
        // A low time shows that "jump" was entered anew rather than resumed. This is what lets the
        // next air jump start from its beginning too.
        Assert.True(a.NormalizedTime(0) < 0.3f);
        // Landing: the fighter sets "jump" off and "run" on.
        a.SetBool(BoxerAnimator.Jump, false);
        a.SetBool(BoxerAnimator.Run, true);
        host.RunFor(0.3f);
        Assert.Equal("run", a.CurrentState(0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Round_win_values_pick_their_celebration_and_idles_pick_their_pose(int n)
    {
        var (host, f, _) = Boxer();
        using var _h = host;
        host.RunFor(0.1f);
        // Until the fighter chooses an idle pose, the boxer stands at ease.
        Assert.Equal("stand", f.Animator.CurrentState(0));
        f.Animator.SetInteger(BoxerAnimator.Idle, n);
        host.RunFor(0.5f);
        Assert.Equal($"idle{n}", f.Animator.CurrentState(0));
        // A guarded run comes between, so both layers have to leave another state before the
        // celebration.
        f.Animator.SetInteger(BoxerAnimator.Upper, 2);
        f.Animator.SetBool(BoxerAnimator.Run, true);
        host.RunFor(0.5f);
        f.Animator.SetInteger(BoxerAnimator.Upper, 0);
        f.Animator.SetBool(BoxerAnimator.Run, false);
        // Idle still holds n at this point, so the celebration must win over the idle pose. With
        // Upper back at 0 the upper layer falls to "none" and leaves the arms to the base layer.
        f.Animator.SetInteger(BoxerAnimator.RoundWin, n);
        host.RunFor(0.5f);
        Assert.Equal($"win{n}", f.Animator.CurrentState(0));
        Assert.Equal("none", f.Animator.CurrentState(BoxerAnimator.UpperLayer));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void A_hit_reaction_cuts_into_a_punch_and_returns_to_the_guard(int hit)
    {
        var (host, f, rec) = Boxer();
        using var _h = host;
        f.Animator.SetInteger(BoxerAnimator.Upper, 3);
        host.RunFor(0.5f);
        Assert.Equal("guard3", f.Animator.CurrentState(BoxerAnimator.UpperLayer));
        f.Animator.SetTrigger(BoxerAnimator.PunchTrigger(2));
        // Three frames into the punch the hit is triggered, so the reaction has to interrupt it
        // instead of waiting for its end.
        host.RunFor(0.05f);
        f.Animator.SetTrigger(BoxerAnimator.HitTrigger(hit));
        host.RunFor(0.1f);
        Assert.Equal($"hit{hit}", f.Animator.CurrentState(BoxerAnimator.UpperLayer));
        // Long enough for the reaction to run out. Upper was never changed from 3, so the layer
        // returns to guard3.
        host.RunFor(0.8f);
        Assert.Equal("guard3", f.Animator.CurrentState(BoxerAnimator.UpperLayer));
        // The cut-short punch still closed its window (events of a fading clip fire).
        Assert.Equal(rec.Calls.Count(c => c.Name == "RightOpen"), rec.Calls.Count(c => c.Name == "RightClose"));
    }
}
