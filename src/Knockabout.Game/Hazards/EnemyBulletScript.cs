using Knockabout.Engine.Physics;
using Knockabout.Game.Common;

namespace Knockabout.Game.Hazards;

/// <summary>
/// A bullet that reports to fighters: on a "Player" it sends "DamageProcess" with half the contact
/// height and hides; anything else it struck first leaves it in view, deaf to later contacts, until its
/// 3 seconds are up.
/// </summary>
public sealed class EnemyBulletScript : Bullet
{
    public const string DamageProcess = "DamageProcess";

    /// <summary>Play the flight sound; off unless the scene asks.</summary>
    public bool Sound;

    protected override bool FlightSound => Sound;

    protected override void OnDisable()
    {
        base.OnDisable();
        HasCollided = false;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (HasCollided) return;
        HasCollided = true;
        if (contact.OtherTag != Tags.Player) return;
        Report(contact.OtherObject, DamageProcess, contact.Point.Y * 0.5f);
        HideBullet();
    }
}
