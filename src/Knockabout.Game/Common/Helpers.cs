using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Common;

/// <summary>The small shared rules of the game.</summary>
public static class Helpers
{
    /// <summary>
    /// Side of player 1: 1 when its x is greater than the opponent's, -1 when less or equal,
    /// 0 when the two cannot be compared (a coordinate that is not a number).
    /// </summary>
    public static int SideOfPlayer1(float player1X, float opponentX)
    {
        if (player1X > opponentX) return 1;
        if (player1X <= opponentX) return -1;
        return 0;
    }

    /// <summary>Moves a position a fraction rate × dt (clamped to 0..1) of the way to the target, on all axes.</summary>
    public static Vector3 Approach(Vector3 from, Vector3 target, float rate, float dt) =>
        MathX.Approach(from, target, rate, dt);

    /// <summary>
    /// Draw without repeat: reads the index stored last under <paramref name="key"/> (0 when absent),
    /// leaves that entry out, draws uniformly from the rest and stores the drawn entry's position in
    /// the full list. With a single entry that entry is drawn.
    /// </summary>
    public static int DrawWithoutRepeat(Knockabout.Engine.World engine, string key, int count)
    {
        if (count <= 0) return -1;
        if (count == 1)
        {
            engine.Prefs.SetInt(key, 0);
            return 0;
        }
        int last = engine.Prefs.GetInt(key, 0);
        bool lastInRange = last >= 0 && last < count;
        int pool = lastInRange ? count - 1 : count;
        int pick = engine.Random.Range(0, pool);
        if (lastInRange && pick >= last) pick++;
        engine.Prefs.SetInt(key, pick);
        return pick;
    }
}
