using Knockabout.Engine;
using Knockabout.Game.Bot;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- the bot's rhythm (seconds)

    /// <summary>Punch levels the bot may draw for a fight: 1 the slowest to 5 the quickest.</summary>
    internal static readonly int[] BotPunchLevels = [1, 2, 3, 4, 5];

    /// <summary>Punches while the player is far or behind: now and then, to keep it lively.</summary>
    private const float BotPunchWaitMin = 0.6f, BotPunchWaitMax = 1.2f;

    // Close in front, by punch level: level 1 leaves gaps a player can use, level 5 barely any.
    private const float BotPunch1Min = 0.7f, BotPunch1Max = 1.1f;
    private const float BotPunch2Min = 0.55f, BotPunch2Max = 0.9f;
    private const float BotPunch3Min = 0.45f, BotPunch3Max = 0.75f;
    private const float BotPunch4Min = 0.35f, BotPunch4Max = 0.6f;
    private const float BotPunch5Min = 0.28f, BotPunch5Max = 0.45f;

    // Following a player who is above, by jump level. A jump keeps a player above for about 0.6 s
    // and each one restarts the rhythm, so slower waits would almost never run out.
    private const float BotFollow1Min = 0.35f, BotFollow1Max = 0.55f;
    private const float BotFollow2Min = 0.25f, BotFollow2Max = 0.45f;
    private const float BotFollow3Min = 0.15f, BotFollow3Max = 0.3f;

    /// <summary>Which idle jump range the bot uses; the three ranges follow.</summary>
    private const int BotRandomJump = 2;

    // Idle jumps restart whenever the height rule switches, so they must come round within a second or two.
    private const float BotIdleJump1Min = 1.4f, BotIdleJump1Max = 2.6f;
    private const float BotIdleJump2Min = 1f, BotIdleJump2Max = 2f;
    private const float BotIdleJump3Min = 0.8f, BotIdleJump3Max = 1.6f;

    /// <summary>Hits the bot takes before it jumps out of trouble.</summary>
    private const int BotMaxHitsForJump = 3;

    /// <summary>
    /// Closer than this the player counts as in reach. Wider than two arm's lengths: each switch of
    /// the distance rule drops the pending punch, and a narrow band switched every couple of seconds.
    /// </summary>
    private const float BotMinDistance = 3f;

    private sealed partial class Builder
    {
        private static BotController BotBrain(SceneObject root, PlayerController fighter, int whatDirect)
        {
            var b = root.AddComponent<BotController>();
            b.PunchList = [.. BotPunchLevels];
            b.MinPunchWait = BotPunchWaitMin;
            b.MaxPunchWait = BotPunchWaitMax;
            (b.PunchnessMin1, b.PunchnessMax1) = (BotPunch1Min, BotPunch1Max);
            (b.PunchnessMin2, b.PunchnessMax2) = (BotPunch2Min, BotPunch2Max);
            (b.PunchnessMin3, b.PunchnessMax3) = (BotPunch3Min, BotPunch3Max);
            (b.PunchnessMin4, b.PunchnessMax4) = (BotPunch4Min, BotPunch4Max);
            (b.PunchnessMin5, b.PunchnessMax5) = (BotPunch5Min, BotPunch5Max);
            (b.JumpnessMin1, b.JumpnessMax1) = (BotFollow1Min, BotFollow1Max);
            (b.JumpnessMin2, b.JumpnessMax2) = (BotFollow2Min, BotFollow2Max);
            (b.JumpnessMin3, b.JumpnessMax3) = (BotFollow3Min, BotFollow3Max);
            b.RandomJump = BotRandomJump;
            (b.RandomJumpMin1, b.RandomJumpMax1) = (BotIdleJump1Min, BotIdleJump1Max);
            (b.RandomJumpMin2, b.RandomJumpMax2) = (BotIdleJump2Min, BotIdleJump2Max);
            (b.RandomJumpMin3, b.RandomJumpMax3) = (BotIdleJump3Min, BotIdleJump3Max);
            b.MaxHitsForJump = BotMaxHitsForJump;
            b.MinDistance = BotMinDistance;
            b.WhatDirect = whatDirect;
            b.Controller = fighter;
            return b;
        }
    }
}
