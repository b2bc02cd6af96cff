using System.Numerics;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;

namespace Knockabout.Bench;

/// <summary>
/// Whole one-player fights, headless, against three scripted players: one who never presses, one who
/// mashes, and one who punches when the bot is in reach and jumps when it is above. Every punch level
/// meets every style over the same seeds; the figures are how often the bot wins and how long it takes.
/// </summary>
public static class BotBench
{
    public enum Style { Idle, Masher, Attentive }

    /// <summary>Per level and style: one fight is 2.5 % of a win rate, so a level step of a few fights shows.</summary>
    private const int Seeds = 40;
    private const int Levels = 5;

    /// <summary>A fight nobody can win must not hang the bench (and counts as lost for the bot).</summary>
    private const double MaxGameSecondsPerFight = 400;

    // The masher's odds per frame at 60 frames a second: three punches and one jump a second or so.
    private const double MashPunchChance = 0.05, MashJumpChance = 0.02;

    /// <summary>
    /// The attentive player punches when the bot will be within arm's length by the time the glove is
    /// out: the gap, less what the two close in the glove's 0.12 s, under 1.1 m.
    /// </summary>
    internal const float AttentiveReach = 1.1f, AttentiveLead = 0.12f;

    /// <summary>A thumb does not press faster than this, however attentive.</summary>
    private const double AttentivePunchGap = 0.3, AttentiveJumpGap = 0.45;

    public readonly record struct Result(bool BotWon, bool Decided, double Seconds, double[] Rounds);

    public static void Run()
    {
        var all = new Dictionary<Style, List<Result>>();
        var byLevel = new Dictionary<(Style, int), List<Result>>();
        foreach (var style in Enum.GetValues<Style>())
        {
            all[style] = [];
            for (int level = 1; level <= Levels; level++)
            {
                var list = byLevel[(style, level)] = [];
                for (int seed = 1; seed <= Seeds; seed++)
                {
                    var r = Fight(style, level, seed);
                    list.Add(r);
                    all[style].Add(r);
                }
            }
        }

        foreach (var style in Enum.GetValues<Style>())
        {
            string s = Name(style);
            Report.Figure($"bot.vs_{s}.win_rate", WinRate(all[style]), "");
            if (style == Style.Idle) Report.Figure("bot.vs_idle.seconds_to_win", SecondsToWin(all[style]), "s", "F1");
            if (style != Style.Idle) Report.Figure($"bot.vs_{s}.round_seconds_median", RoundMedian(all[style]), "s", "F1");
        }
        Report.Figure("bot.active.round_seconds_median", RoundMedian([.. all[Style.Masher], .. all[Style.Attentive]]), "s", "F1");
        for (int level = 1; level <= Levels; level++)
        {
            foreach (var style in Enum.GetValues<Style>())
                Report.Figure($"bot.level{level}.vs_{Name(style)}.win_rate", WinRate(byLevel[(style, level)]), "");
            Report.Figure($"bot.level{level}.vs_idle.seconds_to_win", SecondsToWin(byLevel[(Style.Idle, level)]), "s", "F1");
        }
    }

    private static string Name(Style s) => s.ToString().ToLowerInvariant();

    private static double WinRate(List<Result> rs)
    {
        int won = 0;
        foreach (var r in rs) if (r.BotWon) won++;
        return rs.Count == 0 ? 0 : (double)won / rs.Count;
    }

    private static double SecondsToWin(List<Result> rs) =>
        Report.Median([.. rs.Where(r => r.BotWon).Select(r => r.Seconds)]);

    private static double RoundMedian(List<Result> rs) => Report.Median([.. rs.SelectMany(r => r.Rounds)]);

    /// <summary>One whole fight at a fixed punch level; the jump level follows the seed.</summary>
    public static Result Fight(Style style, int level, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.InBot, 1);
        prefs.SetInt(PrefKeys.Punchness, level);
        prefs.SetInt(PrefKeys.LastPunchness, level);
        prefs.SetInt(PrefKeys.Jumpness, 1 + seed % 3);
        // Full-screen adverts would hold game time until someone closes them.
        prefs.SetInt(AdService.RemovedKey, 1);
        using var host = new GameHost(new HostOptions { Seed = seed, Preferences = prefs });
        GameScenes.Register(host);
        host.Start(SceneIndex.Fight);
        var engine = host.World;
        var thumb = new Player1(style, seed);
        var rounds = new List<double>();
        GameControl? scene = null;
        double roundStart = 0;
        int scored = 0;
        while (engine.Time.Elapsed < MaxGameSecondsPerFight)
        {
            host.RunFrame(host.FrameTime);
            if (scene is null || scene.IsDestroyed)
            {
                scene = engine.FindObjectOfType<GameControl>();
                roundStart = double.NaN;
                if (scene is null) continue;
            }
            double now = engine.Time.Elapsed;
            if (scene.IsStarted && double.IsNaN(roundStart)) roundStart = now;

            int p1 = prefs.GetInt(PrefKeys.P1Rounds), p2 = prefs.GetInt(PrefKeys.P2Rounds);
            if (p1 + p2 > scored)
            {
                scored = p1 + p2;
                rounds.Add(now - roundStart);
                if (p1 == 2 || p2 == 2) return new Result(p2 == 2, true, now, [.. rounds]);
                continue;
            }
            if (scene.IsStarted && scene.BotPlayer2!.Botcontroller!.IsStarted) thumb.Step(scene, now);
        }
        return new Result(false, false, engine.Time.Elapsed, [.. rounds]);
    }

    /// <summary>Player 1's thumbs in one style, pressing the same buttons a player presses.</summary>
    public sealed class Player1(Style style, int seed)
    {
        private readonly Random _random = new(seed * 7919 + (int)style);
        private double _lastPunch = double.NegativeInfinity, _lastJump = double.NegativeInfinity;

        public void Step(GameControl c, double now)
        {
            var me = c.Player1!;
            switch (style)
            {
                case Style.Masher:
                    if (_random.NextDouble() < MashPunchChance) me.PunchButton();
                    if (_random.NextDouble() < MashJumpChance) me.JumpButton();
                    break;
                case Style.Attentive:
                    Attend(me, c.BotPlayer2!, now);
                    break;
            }
        }

        private void Attend(PlayerController me, PlayerController bot, double now)
        {
            Vector3 a = me.Transform.Position, b = bot.Transform.Position;
            float toward = MathF.Sign(b.X - a.X);
            float closing = (me.Rb.Velocity.X - bot.Rb.Velocity.X) * toward;
            float gap = Vector3.Distance(a, b) - MathF.Max(closing, 0f) * AttentiveLead;
            if (toward == me.WhatDirect && gap < AttentiveReach && now - _lastPunch >= AttentivePunchGap)
            {
                _lastPunch = now;
                me.PunchButton();
            }
            if (b.Y > a.Y + 0.5f && now - _lastJump >= AttentiveJumpGap)
            {
                _lastJump = now;
                me.JumpButton();
            }
        }
    }
}
