using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Arena;

/// <summary>
/// Moves the camera rig so the side view follows the pair, pulling in as they close on each other,
/// and after the fight follows the winner alone at a fixed depth.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public bool InBot;
    public float MoveLerp;
    public SceneObject? Player1;
    public SceneObject? Player2;
    public SceneObject? BotPlayer2;
    public Vector3 MiddlePos;
    public float MidX;
    public float MidY;
    public float MidZ;
    public float Distance;
    public float ResetDistance;
    public float WhatDis;
    public bool InFinish;
    public float PlayerZ;
    public int PlayerFinish;

    protected override void Start() =>
        ResetDistance = Vector3.Distance(Player1!.Transform.Position, Player2!.Transform.Position);

    private SceneObject Second => (InBot ? BotPlayer2 : Player2)!;

    protected override void Update()
    {
        var p1 = Player1!.Transform.Position;
        var s = Second.Transform.Position;
        // 0.6 and 0.8 of the midpoint: the view leans toward the arena's centre and floor.
        MidX = 0.3f * (p1.X + s.X);
        MidY = 0.4f * (p1.Y + s.Y);
        Distance = Vector3.Distance(p1, s);
        if (MathF.Abs(Distance) < ResetDistance)
        {
            WhatDis = ResetDistance - Distance;
            MidZ = 6f * WhatDis;
        }
    }

    protected override void LateUpdate()
    {
        if (!InFinish)
        {
            MiddlePos = new Vector3(MidX, MidY, MidZ);
        }
        else if (PlayerFinish == 1)
        {
            var p = Player1!.Transform.Position;
            MiddlePos = new Vector3(p.X, p.Y, PlayerZ);
        }
        else if (PlayerFinish == 2)
        {
            var p = Second.Transform.Position;
            MiddlePos = new Vector3(p.X, p.Y, PlayerZ);
        }
        else
        {
            return;
        }

        float t = MoveLerp * World.Time.DeltaTime;
        if (!(t > 0f)) return;
        Transform.Position = t >= 1f ? MiddlePos : Vector3.Lerp(Transform.Position, MiddlePos, t);
    }

    /// <summary>From now on follow the fight's winner: 1 player 1, 2 player 2 or the bot.</summary>
    public void FinishFight(int whatFinish)
    {
        PlayerFinish = whatFinish;
        InFinish = true;
    }
}
