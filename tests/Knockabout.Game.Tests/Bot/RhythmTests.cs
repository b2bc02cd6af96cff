using Knockabout.Game.Bot;
using Knockabout.Game.Common;

namespace Knockabout.Game.Tests.Bot;

/// <summary>The bot's punch and jump rhythms, the rules that switch them, the escape burst and the stop.</summary>
public class RhythmTests
{
    // Steps land on frames, so a time is good to about a frame.
    private const double Tol = 1.5 * BotRig.Frame;

    private static void Near(double expected, double actual) =>
        Assert.True(Math.Abs(expected - actual) <= Tol, $"expected {expected:0.000} s, got {actual:0.000} s");

    private static void Times(double[] expected, double[] actual)
    {
        Assert.True(expected.Length == actual.Length, $"expected [{string.Join(", ", expected)}], got [{string.Join(", ", actual.Select(t => t.ToString("0.000")))}]");
        for (int i = 0; i < expected.Length; i++) Near(expected[i], actual[i]);
    }

    /// <summary>A rig with fixed waits: no spread, so every period is exact.</summary>
    private static BotRig Fixed(float punchWait = 0.3f, float frontWait = 0.3f, float idleJump = 0.7f, float followJump = 0.45f) =>
        new(b =>
        {
            (b.MinPunchWait, b.MaxPunchWait) = (punchWait, punchWait);
            (b.PunchnessMin3, b.PunchnessMax3) = (frontWait, frontWait);
            b.RandomJump = 1;
            (b.RandomJumpMin1, b.RandomJumpMax1) = (idleJump, idleJump);
            (b.JumpnessMin2, b.JumpnessMax2) = (followJump, followJump);
        }, e =>
        {
            e.Prefs.SetInt(PrefKeys.Punchness, 3);
            e.Prefs.SetInt(PrefKeys.Jumpness, 2);
        });

    public static TheoryData<string, double> Periods => new()
    {
        { "random punch", 0.3 },
        // The close rhythm rests half a second after each punch.
        { "close punch", 0.8 },
        { "idle jump", 0.7 },
        { "follow jump", 0.45 },
    };

    private static (Func<BotRig, List<double>> Commands, Func<BotController, Sequence?> Handle) Mode(BotRig rig, string mode)
    {
        var bot = rig.Bot;
        switch (mode)
        {
            case "random punch":
                rig.PlaceOpponent(close: false);
                bot.UpPl = true; // keeps the idle jumps out of the way
                return (r => r.Punches, b => b.RandomPunchCor);
            case "close punch":
                rig.PlaceOpponent(close: true);
                bot.UpPl = true;
                return (r => r.Punches, b => b.PunchCor);
            case "idle jump":
                rig.PlaceOpponent(close: false);
                return (r => r.Jumps, b => b.RandomJumpCor);
            default:
                rig.PlaceOpponent(close: false);
                bot.UpPl = true;
                return (r => r.Jumps, b => b.JumpFollowCor);
        }
    }

    [Theory]
    [MemberData(nameof(Periods))]
    public void Each_rhythm_keeps_its_period_and_its_handle_always_holds_the_live_instance(string mode, double period)
    {
        using var rig = Fixed();
        var (commands, handle) = Mode(rig, mode);
        rig.Bot.StartBot();
        rig.Run(4f);

        var times = commands(rig);
        Assert.True(times.Count >= 4, $"only {times.Count} commands in 4 s");
        for (int i = 1; i < times.Count; i++) Near(period, times[i] - times[i - 1]);

        // Stopping the instance in the field ends the rhythm for good.
        var live = handle(rig.Bot);
        Assert.True(live is { IsRunning: true });
        rig.Bot.StopSequence(live);
        int before = times.Count;
        rig.Run(3f);
        Assert.Equal(before, times.Count);
    }

    [Fact]
    public void A_switch_to_the_close_rhythm_drops_the_pending_punch_and_waits_a_fresh_close_draw()
    {
        using var rig = Fixed(punchWait: 1f, frontWait: 0.6f);
        var bot = rig.Bot;
        rig.PlaceOpponent(close: false);
        bot.StartBot();
        double start = rig.Now;
        rig.Run(0.5f);
        var farHandle = bot.RandomPunchCor;

        bot.WhatDistance = 1f;
        rig.Run(1f);

        Assert.False(farHandle.IsRunning);
        Assert.True(bot is { CheckPunch: true, InRandomPunch: false, InClose: true });
        // No punch at 1 s, where the far rhythm was due; the first close one 0.6 s after the switch.
        Times([0.5 + 1 / 60.0 + 0.6], rig.PunchesSince(start));

        // Back to far: the close rhythm stops, a fresh far one starts and waits its full second.
        double back = rig.Now;
        bot.WhatDistance = 5f;
        rig.Run(1.6f);
        Assert.True(bot is { CheckPunch: false, InRandomPunch: true, InClose: false });
        Assert.False(bot.PunchCor!.IsRunning);
        Times([1 / 60.0 + 1.0], rig.PunchesSince(back));
    }

    public static TheoryData<int, int, float, bool> DistanceCases => new()
    {
        // whatDirect, wherePl1, whatDistance (minDistance 1.6), close rhythm expected
        { 1, 1, 1f, true },
        { -1, -1, 1f, true },
        { 1, 1, 1.6f, false }, // equality counts as far
        { 1, -1, 1f, false }, // running away: the rule does not run
        { -1, 1, 1f, false },
        { 1, 0, 1f, false }, // nobody feeds the bot
        { 0, 0, 1f, false },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void The_distance_rule_runs_only_toward_player_1_and_picks_the_rhythm(int whatDirect, int wherePl1, float distance, bool close)
    {
        using var rig = Fixed();
        var bot = rig.Bot;
        (bot.WhatDirect, bot.WherePl1, bot.WhatDistance) = (whatDirect, wherePl1, distance);
        bot.StartBot();
        rig.Run(0.1f);

        Assert.Equal(close, bot.CheckPunch);
        Assert.Equal(close, bot.InClose);
        Assert.Equal(!close, bot.InRandomPunch);
        Assert.Equal(close, bot.PunchCor?.IsRunning ?? false);
        Assert.Equal(!close, bot.RandomPunchCor.IsRunning);
        // Close, the height rule begins no idle jumps.
        Assert.Equal(!close, bot.InRandomJump);
    }

    private static (bool Idle, bool Follow) JumpMode(BotController b)
    {
        Assert.Equal(b.InRandomJump, b.RandomJumpCor?.IsRunning ?? false);
        Assert.Equal(b.InJumpFollow, b.JumpFollowCor?.IsRunning ?? false);
        return (b.InRandomJump, b.InJumpFollow);
    }

    [Fact]
    public void The_height_rule_and_landing_move_the_jump_mode()
    {
        using var rig = Fixed();
        var bot = rig.Bot;
        rig.PlaceOpponent(close: true);
        bot.StartBot();
        Assert.Equal((false, false), JumpMode(bot)); // the start begins no jumps

        rig.Run(0.05f);
        Assert.Equal((false, false), JumpMode(bot)); // close and not above: none

        bot.UpPl = true;
        rig.Run(0.05f);
        Assert.Equal((false, true), JumpMode(bot));
        Assert.Equal((0.45f, 0.45f), (bot.MinJump, bot.MaxJump));

        bot.UpPl = false;
        rig.Run(0.05f);
        Assert.Equal((false, false), JumpMode(bot)); // follow ends; still close, so no idle

        bot.GroundHit(); // landing ignores closeness
        Assert.Equal((true, false), JumpMode(bot));
        Assert.Equal((0.7f, 0.7f), (bot.MinJump, bot.MaxJump));
        rig.Run(0.05f);
        Assert.Equal((true, false), JumpMode(bot)); // close does not stop a running idle rhythm

        bot.UpPl = true;
        rig.Run(0.05f);
        Assert.Equal((false, true), JumpMode(bot)); // above: idle gives way to follow

        var follow = bot.JumpFollowCor;
        bot.GroundHit(); // a rhythm runs: landing starts nothing
        Assert.Same(follow, bot.JumpFollowCor);
        Assert.Equal((false, true), JumpMode(bot));

        bot.UpPl = false;
        bot.WhatDistance = 5f;
        rig.Run(0.05f);
        Assert.Equal((true, false), JumpMode(bot));
    }

    [Fact]
    public void Too_many_hits_set_off_an_escape_burst_half_a_second_later()
    {
        using var rig = Fixed(idleJump: 50f);
        var bot = rig.Bot;
        rig.PlaceOpponent(close: false);
        bot.StartBot();
        rig.Run(0.1f);
        Assert.True(bot.InRandomJump);

        bot.HitCount();
        bot.HitCount();
        Assert.False(bot.IsInvoking());
        rig.Run(1f);
        Assert.Empty(rig.Jumps);

        var idle = bot.RandomJumpCor!;
        double hit = rig.Now;
        bot.HitCount();
        rig.Run(2f);

        // Jumps at 0.1, 0.5, 0.9, 1.3 s into the burst, as far as the drawn count reaches.
        Assert.InRange(bot.HowManyJump, 1, 3);
        Times([.. Enumerable.Range(0, bot.HowManyJump + 1).Select(k => 0.6 + 0.4 * k)], rig.JumpsSince(hit));
        Assert.Equal(0, bot.HowManyHit);
        // The escape stops the idle rhythm; the height rule begins a fresh one in the next frame.
        Assert.False(idle.IsRunning);
        Assert.NotSame(idle, bot.RandomJumpCor);
        Assert.False(bot.JumpCor.IsRunning); // the burst ends by itself
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_hit_during_the_wait_adds_a_burst_and_overlapping_bursts_share_the_count(int seed)
    {
        using var rig = new BotRig(b => (b.RandomJumpMin2, b.RandomJumpMax2) = (50f, 50f), seed: seed);
        var bot = rig.Bot;
        bot.MaxHitsForJump = 0;
        bot.StartBot();
        double first = rig.Now;
        bot.HitCount();
        rig.Run(0.2f);
        bot.HitCount();
        rig.Run(3f);

        // The later burst's draw also decides how far the earlier one goes: 1 + n jumps each.
        int n = bot.HowManyJump;
        Assert.Equal(2 + 2 * n, rig.Jumps.Count);
        var jumps = rig.JumpsSince(first);
        Near(0.6, jumps[0]);
        Near(0.8 + 1 / 60.0, jumps[1]);
    }

    [Fact]
    public void The_stop_ends_every_rhythm_and_a_burst_at_once_but_not_a_pending_escape()
    {
        using var rig = Fixed(idleJump: 0.4f);
        var bot = rig.Bot;
        bot.MaxHitsForJump = 0;
        rig.PlaceOpponent(close: true);
        bot.StartBot();
        bot.GroundHit();
        rig.Run(1f);
        Assert.NotEmpty(rig.Punches);

        bot.HitCount();
        rig.Run(0.1f);
        bot.FinishFight();
        var handles = new[] { bot.RandomPunchCor, bot.PunchCor, bot.RandomJumpCor, bot.JumpFollowCor };
        Assert.All(handles, h => Assert.False(h?.IsRunning ?? false));
        Assert.False(bot.IsStarted);
        Assert.True(bot is { CheckPunch: true, InRandomJump: true }); // the flags stay as they were

        // The escape still comes 0.5 s after the hit and jumps once; a stop in mid-burst ends it.
        double stop = rig.Now;
        rig.Run(0.65f);
        Times([0.5], rig.JumpsSince(stop));
        Assert.Empty(rig.PunchesSince(stop));
        bot.FinishFight();
        rig.Run(3f);
        Assert.Single(rig.JumpsSince(stop));
        Assert.Empty(rig.PunchesSince(stop));
    }

    [Fact]
    public void At_time_scale_0_no_step_runs_and_no_command_is_given()
    {
        using var rig = Fixed(punchWait: 0.5f, idleJump: 0.6f);
        var bot = rig.Bot;
        bot.MaxHitsForJump = 0;
        rig.PlaceOpponent(close: false);
        bot.StartBot();
        double start = rig.Now;
        rig.Run(0.2f);
        bot.HitCount();

        rig.Engine.Time.Scale = 0f;
        rig.Run(5f);
        Assert.Empty(rig.Punches);
        Assert.Empty(rig.Jumps);

        // Resumed, every wait goes on from where it stood.
        rig.Engine.Time.Scale = 1f;
        rig.Run(0.5f);
        Assert.Equal([0.5], rig.PunchesSince(start).Select(t => Math.Round(t, 1)));
        Assert.NotEmpty(rig.Jumps);
    }
}
