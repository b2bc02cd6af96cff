using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.arena;

/// <summary>
/// Moves the camera rig so the side view follows the pair, pulling in as they close on each other,
/// and after the fight follows the winner alone at a fixed depth.
/// </summary>
public sealed class cameraFollow : Behaviour
{
    public bool inBot;
    public float moveLerp;
    public SceneObject? player1;
    public SceneObject? player2;
    public SceneObject? botPlayer2;
    public Vector3 middlePos;
    public float midX;
    public float midY;
    public float midZ;
    public float distance;
    public float resetDistance;
    public float whatDis;
    public bool inFinish;
    public float playerZ;
    public int playerFinish;

    protected override void Start() =>
        resetDistance = Vector3.Distance(player1!.Transform.Position, player2!.Transform.Position);

    private SceneObject Second => (inBot ? botPlayer2 : player2)!;

    protected override void Update()
    {
        var p1 = player1!.Transform.Position;
        var s = Second.Transform.Position;
        // 0.6 and 0.8 of the midpoint: the view leans toward the arena's centre and floor.
        midX = 0.3f * (p1.X + s.X);
        midY = 0.4f * (p1.Y + s.Y);
        distance = Vector3.Distance(p1, s);
        if (MathF.Abs(distance) < resetDistance)
        {
            whatDis = resetDistance - distance;
            midZ = 6f * whatDis;
        }
    }

    protected override void LateUpdate()
    {
        if (!inFinish)
        {
            middlePos = new Vector3(midX, midY, midZ);
        }
        else if (playerFinish == 1)
        {
            var p = player1!.Transform.Position;
            middlePos = new Vector3(p.X, p.Y, playerZ);
        }
        else if (playerFinish == 2)
        {
            var p = Second.Transform.Position;
            middlePos = new Vector3(p.X, p.Y, playerZ);
        }
        else
        {
            return;
        }

        float t = moveLerp * World.Time.DeltaTime;
        if (!(t > 0f)) return;
        Transform.Position = t >= 1f ? middlePos : Vector3.Lerp(Transform.Position, middlePos, t);
    }

    /// <summary>From now on follow the fight's winner: 1 player 1, 2 player 2 or the bot.</summary>
    public void finishFight(int whatFinish)
    {
        playerFinish = whatFinish;
        inFinish = true;
    }
}
