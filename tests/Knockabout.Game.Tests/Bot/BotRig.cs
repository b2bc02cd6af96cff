using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Bot;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Bot;

/// <summary>
/// A bot beside a plain, started fighter on an empty scene. The fighter obeys the bot's commands;
/// the rig notes the game time of every punch and jump the fighter took. Nobody feeds the bot: tests
/// write its inputs themselves. Each tuning value is distinct so a test can tell which range is used.
/// </summary>
internal sealed class BotRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private static readonly string[] PunchTriggers = ["Punch1", "Punch2", "Punch3", "Punch4"];

    public BotRig(Action<BotController>? tune = null, Action<World>? beforeLoad = null, int seed = 1)
    {
        Host = new GameHost(new HostOptions { Seed = seed, RethrowExceptions = true, FrameTime = Frame });
        Host.Register(0, e =>
        {
            beforeLoad?.Invoke(e);
            var o = e.CreateObject("bot fighter");
            var pc = o.AddComponent<PlayerController>();
            pc.Rb = o.AddComponent<Rigidbody>();
            pc.Rb.IsKinematic = true;
            pc.Animator = o.AddComponent<Animator>();
            pc.Animator.Controller = new AnimatorController("bot test")
                .Int("idle").Bool("run").Bool("jump").Bool("airJump")
                .Trigger("Punch1").Trigger("Punch2").Trigger("Punch3").Trigger("Punch4")
                .Int("PunchTurn").Float("runSpeed").Float("rbSpeedX")
                .State("still", null);
            pc.JumpPart = e.CreateObject("jumpPart");
            pc.JumpPart.SetActive(false);
            pc.JumpPos = e.CreateObject("jumpPos");
            pc.IsBot = true;
            pc.IsStarted = true;
            pc.IsGrounded = true;
            Fighter = pc;

            var b = o.AddComponent<BotController>();
            b.PunchList = [1, 2, 3, 4, 5];
            b.MinPunchWait = 1.0f;
            b.MaxPunchWait = 1.2f;
            (b.PunchnessMin1, b.PunchnessMax1) = (0.61f, 0.71f);
            (b.PunchnessMin2, b.PunchnessMax2) = (0.52f, 0.62f);
            (b.PunchnessMin3, b.PunchnessMax3) = (0.43f, 0.53f);
            (b.PunchnessMin4, b.PunchnessMax4) = (0.34f, 0.44f);
            (b.PunchnessMin5, b.PunchnessMax5) = (0.25f, 0.35f);
            (b.JumpnessMin1, b.JumpnessMax1) = (0.9f, 1.1f);
            (b.JumpnessMin2, b.JumpnessMax2) = (0.6f, 0.8f);
            (b.JumpnessMin3, b.JumpnessMax3) = (0.3f, 0.5f);
            b.RandomJump = 2;
            (b.RandomJumpMin1, b.RandomJumpMax1) = (3.1f, 4.1f);
            (b.RandomJumpMin2, b.RandomJumpMax2) = (2.2f, 3.2f);
            (b.RandomJumpMin3, b.RandomJumpMax3) = (1.3f, 2.3f);
            b.MaxHitsForJump = 2;
            b.MinDistance = 1.6f;
            b.WhatDirect = -1;
            b.Controller = pc;
            pc.Botcontroller = b;
            tune?.Invoke(b);
            Bot = b;
        });
        Host.Start(0);
    }

    public GameHost Host { get; }
    public World Engine => Host.World;
    public BotController Bot { get; private set; } = null!;
    public PlayerController Fighter { get; private set; } = null!;

    /// <summary>Game times of the punches and jumps the fighter took, in order.</summary>
    public List<double> Punches { get; } = [];

    public List<double> Jumps { get; } = [];

    public double Now => Engine.Time.Elapsed;

    /// <summary>Punch and jump times measured from <paramref name="from"/>.</summary>
    public double[] PunchesSince(double from) => [.. Punches.Where(t => t > from).Select(t => t - from)];

    public double[] JumpsSince(double from) => [.. Jumps.Where(t => t > from).Select(t => t - from)];

    /// <summary>Runs frames for that many seconds of real time, noting the fighter's commands after each.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame(Frame);
            Note();
        }
    }

    /// <summary>Puts player 1 close in front of the bot (or far away), running toward player 1.</summary>
    public void PlaceOpponent(bool close)
    {
        Bot.WhatDirect = 1;
        Bot.WherePl1 = 1;
        Bot.WhatDistance = close ? 1f : 5f;
    }

    private void Note()
    {
        var a = Fighter.Animator;
        foreach (var t in PunchTriggers)
        {
            if (!a.IsTriggerSet(t)) continue;
            Punches.Add(Now);
            a.ResetTrigger(t);
        }
        if (a.GetBool("jump"))
        {
            Jumps.Add(Now);
            a.SetBool("jump", false);
        }
    }

    public void Dispose() => Host.Dispose();
}
