namespace Knockabout.Game.Common;

/// <summary>The numbers the fight's rules rest on, each named once where its meaning lives.</summary>
public static class FightRules
{
    /// <summary>Rounds a fighter must take to win the fight (best of three).</summary>
    public const int RoundsToWin = 2;

    /// <summary>Mass of a fighter's upright body in kilograms, a light heavyweight; every force is sized for it.</summary>
    public const float FighterMass = 70f;

    /// <summary>Air drag on the upright body: bleeds off a lunge or knock-back in about a second.</summary>
    public const float FighterDrag = 0.6f;
}
