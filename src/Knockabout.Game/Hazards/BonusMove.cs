using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hazards;

/// <summary>
/// The bonus item in flight: it falls on its launch under extra gravity until it first touches a side
/// wall, then sails level at the height of that touch, turning round at every wall, until a fighter
/// takes it through its "bonus" collider.
/// </summary>
public sealed class BonusMove : Behaviour
{
    /// <summary>The item's rigid body.</summary>
    public Rigidbody Rb = null!;

    /// <summary>Extra downward force before the first wall contact (N).</summary>
    public float Gravity;

    /// <summary>The fly animation, replayed at every wall contact.</summary>
    public ClipPlayer FlyAnim = null!;

    /// <summary>True once the item has touched a wall.</summary>
    public bool Jumped;

    /// <summary>Horizontal speed after the first wall contact, signed by direction (m/s).</summary>
    public float VelX;

    /// <summary>The fight controller, for the turn's sound cue; none in a bare scene.</summary>
    public GameControl? Gamecontrol;

    protected override void FixedUpdate()
    {
        if (!Jumped)
        {
            Rb.AddForce(new Vector3(0f, -Gravity, 0f));
            return;
        }
        var v = Rb.Velocity;
        Rb.Velocity = new Vector3(VelX, 0f, v.Z);
    }

    protected override void OnContactBegin(Contact contact)
    {
        string tag = contact.OtherTag;
        if (tag == Tags.RightWall) Turn(right: true);
        if (tag == Tags.LeftWall) Turn(right: false);
    }

    private void Turn(bool right)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        FlyAnim.Play();
        if (!Jumped) VelX = 0.3f * Rb.Velocity.X;
        // Always away from the wall touched, whatever the engine's bounce left.
        if (right && VelX > 0f) VelX = -VelX;
        if (!right && VelX < 0f) VelX = -VelX;
        Jumped = true;
        Gamecontrol?.BonusFlipSound();
    }
}
