using Knockabout.Game.Common;

namespace Knockabout.Game.Tests.Bot;

/// <summary>The bot's punch and jump levels: drawn once per fight, stored, never the last punch level twice.</summary>
public class LevelDrawTests
{
    private const int Draws = 2000;

    public static TheoryData<int[], int, int[], string> DrawCases => new()
    {
        // punchList, stored last level, the candidates left, the log line
        { [1, 2, 3, 4, 5], 0, [1, 2, 3, 4, 5], "0removeOff" },
        { [1, 2, 3, 4, 5], 3, [1, 2, 4, 5], "3removeOn" },
        // Only the first copy of the last level goes; the other still counts in the draw.
        { [2, 2, 5], 2, [2, 5], "2removeOn" },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void A_draw_leaves_out_the_last_level_logs_it_and_stores_the_new_levels(int[] list, int last, int[] candidates, string log)
    {
        using var rig = new BotRig(b => b.PunchList = [.. list]);
        var prefs = rig.Engine.Prefs;
        var bot = rig.Bot;
        var punchCounts = new Dictionary<int, int>();
        var jumpCounts = new Dictionary<int, int>();
        for (int i = 0; i < Draws; i++)
        {
            prefs.SetInt(PrefKeys.Punchness, 0);
            prefs.SetInt(PrefKeys.LastPunchness, last);
            prefs.SetInt(PrefKeys.LastJumpness, 9);
            rig.Engine.Log.Clear();

            bot.StartBot();
            bot.FinishFight();

            Assert.Equal([log], rig.Engine.Log.Lines);
            Assert.Equal(bot.Punchness, prefs.GetInt(PrefKeys.Punchness, -1));
            Assert.Equal(bot.Punchness, prefs.GetInt(PrefKeys.LastPunchness, -1));
            Assert.Equal(bot.Punchness, bot.WhatLastPunch);
            Assert.Equal(bot.Jumpness, prefs.GetInt(PrefKeys.Jumpness, -1));
            Assert.Equal(0, prefs.GetInt(PrefKeys.LastJumpness, -1));
            punchCounts[bot.Punchness] = punchCounts.GetValueOrDefault(bot.Punchness) + 1;
            jumpCounts[bot.Jumpness] = jumpCounts.GetValueOrDefault(bot.Jumpness) + 1;
        }

        Assert.Equal(candidates.Distinct().Order(), punchCounts.Keys.Order());
        foreach (int level in candidates.Distinct())
        {
            double share = candidates.Count(c => c == level) / (double)candidates.Length;
            Assert.InRange(punchCounts[level] / (double)Draws, share - 0.04, share + 0.04);
        }
        Assert.Equal([1, 2, 3], jumpCounts.Keys.Order());
        foreach (int n in jumpCounts.Values) Assert.InRange(n / (double)Draws, 1 / 3.0 - 0.04, 1 / 3.0 + 0.04);
    }

    [Fact]
    public void Fight_after_fight_the_punch_level_never_repeats()
    {
        using var rig = new BotRig();
        var prefs = rig.Engine.Prefs;
        int previous = 0;
        for (int fight = 0; fight < 300; fight++)
        {
            // The fight controller clears the level when a fight is decided.
            prefs.SetInt(PrefKeys.Punchness, 0);
            rig.Engine.Log.Clear();
            rig.Bot.StartBot();
            rig.Bot.FinishFight();

            Assert.NotEqual(previous, rig.Bot.Punchness);
            Assert.Equal([previous + (previous == 0 ? "removeOff" : "removeOn")], rig.Engine.Log.Lines);
            previous = rig.Bot.Punchness;
        }
    }

    [Fact]
    public void With_no_other_level_left_the_bot_keeps_the_last_one()
    {
        using var rig = new BotRig(b => b.PunchList = [4], e => e.Prefs.SetInt(PrefKeys.LastPunchness, 4));
        Assert.Equal(4, rig.Bot.WhatLastPunch); // read at start
        rig.Bot.StartBot();
        Assert.Equal(4, rig.Bot.Punchness);
        Assert.Equal(4, rig.Engine.Prefs.GetInt(PrefKeys.Punchness));
        Assert.Equal((0.34f, 0.44f), (rig.Bot.MinPunchFront, rig.Bot.MaxPunchFront));
    }

    // Ranges of the rig's tuning, by level; (-1, -1) is the value a range keeps when no level selects it.
    public static TheoryData<int, int, int, (float, float), (float, float), (float, float)> StoredCases => new()
    {
        // stored punchness, stored jumpness, randomJump, close punch range, follow jump range, idle jump range
        { 1, 1, 1, (0.61f, 0.71f), (0.9f, 1.1f), (3.1f, 4.1f) },
        { 2, 3, 2, (0.52f, 0.62f), (0.3f, 0.5f), (2.2f, 3.2f) },
        { 3, 2, 3, (0.43f, 0.53f), (0.6f, 0.8f), (1.3f, 2.3f) },
        { 4, 1, 2, (0.34f, 0.44f), (0.9f, 1.1f), (2.2f, 3.2f) },
        { 5, 3, 1, (0.25f, 0.35f), (0.3f, 0.5f), (3.1f, 4.1f) },
        // Out-of-range values select nothing; a zero jump level beside a stored punch level is not redrawn.
        { 7, 0, 0, (-1f, -1f), (-1f, -1f), (-1f, -1f) },
    };

    [Theory]
    [MemberData(nameof(StoredCases))]
    public void A_stored_level_is_used_without_a_draw_and_selects_its_ranges(
        int punchness, int jumpness, int randomJump, (float, float) front, (float, float) up, (float, float) idle)
    {
        using var rig = new BotRig(b =>
        {
            b.RandomJump = randomJump;
            (b.MinPunchFront, b.MaxPunchFront) = (-1f, -1f);
            (b.MinJumpUp, b.MaxJumpUp) = (-1f, -1f);
            (b.MinJumpWait, b.MaxJumpWait) = (-1f, -1f);
        });
        var prefs = rig.Engine.Prefs;
        prefs.SetInt(PrefKeys.Punchness, punchness);
        prefs.SetInt(PrefKeys.Jumpness, jumpness);
        prefs.SetInt(PrefKeys.LastPunchness, 2);
        rig.Engine.Log.Clear();

        var bot = rig.Bot;
        bot.StartBot();

        Assert.Empty(rig.Engine.Log.Lines);
        Assert.Equal((punchness, jumpness), (bot.Punchness, bot.Jumpness));
        Assert.Equal(2, prefs.GetInt(PrefKeys.LastPunchness));
        Assert.Equal(punchness, prefs.GetInt(PrefKeys.Punchness));
        Assert.Equal(front, (bot.MinPunchFront, bot.MaxPunchFront));
        Assert.Equal(up, (bot.MinJumpUp, bot.MaxJumpUp));
        Assert.Equal(idle, (bot.MinJumpWait, bot.MaxJumpWait));
        // The start hands the idle and far ranges to the running sequences.
        Assert.Equal(idle, (bot.MinJump, bot.MaxJump));
        Assert.Equal((1.0f, 1.2f), (bot.MinPunch, bot.MaxPunch));
        Assert.True(bot.IsStarted && bot.InRandomPunch && bot.RandomPunchCor.IsRunning);
    }
}
