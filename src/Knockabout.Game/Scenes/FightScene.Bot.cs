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

    // Close in front, by punch level. The wait counts from the moment the player comes within
    // BotMinDistance while the two close at some 9 m/s, and it decides the meeting: thrown 0.03 to
    // 0.05 s after the crossing, the fist opens as the bodies are an arm's length apart, against a
    // player who punches on sight as well as one who mashes; each frame later loses more meetings, and
    // from about 0.12 s the fist opens in the clinch or after the bounce. No level punches sooner: on
    // the frame of the crossing the bot beats a masher still more often but walks into an attentive
    // player's glove, and a lower level that did so beat a masher more often than level 5. Level 5 is
    // on time nearly always, each level below is later, level 1 a beginner who is mostly late.
    private const float BotPunch1Min = 0.06f, BotPunch1Max = 0.2f;
    private const float BotPunch2Min = 0.06f, BotPunch2Max = 0.125f;
    private const float BotPunch3Min = 0.06f, BotPunch3Max = 0.1f;
    private const float BotPunch4Min = 0.045f, BotPunch4Max = 0.075f;
    private const float BotPunch5Min = 0.03f, BotPunch5Max = 0.05f;

    // Following a player who is above, by jump level. Each time the player goes up the rhythm begins
    // with a fresh wait, so only a player who stays up for a while draws a follow jump; a bot that
    // follows every hop spends its meetings in the air (rounds against a masher ran past a minute).
    private const float BotFollow1Min = 1.6f, BotFollow1Max = 2.3f;
    private const float BotFollow2Min = 1.1f, BotFollow2Max = 1.6f;
    private const float BotFollow3Min = 0.65f, BotFollow3Max = 1.1f;

    /// <summary>Which idle jump range the bot uses; the three ranges follow.</summary>
    private const int BotRandomJump = 2;

    // Idle jumps: now and then, to look alive. A bot that hops every second or two sails over the
    // player at half of their meetings and never lands a punch.
    private const float BotIdleJump1Min = 8f, BotIdleJump1Max = 12f;
    private const float BotIdleJump2Min = 3f, BotIdleJump2Max = 5f;
    private const float BotIdleJump3Min = 2f, BotIdleJump3Max = 3.5f;

    /// <summary>Hits the bot takes before it jumps out of trouble.</summary>
    private const int BotMaxHitsForJump = 2;

    /// <summary>
    /// Closer than this, running toward the player, counts as in reach: the close rhythm starts its
    /// wait here. Short of the 3.4 m at which two fighters who chase each other round a shrunken ring
    /// meet again, so every approach crosses it afresh and each close punch is timed from the crossing.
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
