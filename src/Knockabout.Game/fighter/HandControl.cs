using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Game.common;

namespace Knockabout.Game.fighter;

/// <summary>A fist: while its punch window is open, every zone it touches is reported with the contact point.</summary>
public class HandControl : Behaviour
{
    /// <summary>True while this fist's punch window is open.</summary>
    public bool inPunch;

    /// <summary>The zone this fist touched last.</summary>
    public hitControl? hitcontrol;

    public bool rightHand;
    public bool leftHand;

    private Vector3 hitPos;

    /// <summary>World position of the last registered touch.</summary>
    public Vector3 HitPos => hitPos;

    protected override void OnContactBegin(Contact contact)
    {
        if (!inPunch) return;
        // Either zone tag counts: layers keep a fighter's fists off its own zones.
        bool zone = IsZone(contact.OtherTag);
        if (rightHand && zone)
        {
            hitcontrol = contact.OtherObject.GetComponent<hitControl>();
            hitPos = contact.Point;
            hitcontrol!.getFromLeft(hitPos);
        }
        if (inPunch && leftHand && zone)
        {
            hitcontrol = contact.OtherObject.GetComponent<hitControl>();
            hitPos = contact.Point;
            hitcontrol!.getFromRight(hitPos);
        }
    }

    private static bool IsZone(string tag) => tag == Tags.Player2Zone || tag == Tags.Player1Zone;
}
