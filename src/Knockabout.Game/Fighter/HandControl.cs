using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;

namespace Knockabout.Game.Fighter;

/// <summary>A fist: while its punch window is open, every zone it touches is reported with the contact point.</summary>
public class HandControl : Behaviour
{
    /// <summary>True while this fist's punch window is open.</summary>
    public bool InPunch;

    /// <summary>The zone this fist touched last.</summary>
    public HitControl? Hitcontrol;

    public bool RightHand;
    public bool LeftHand;


    /// <summary>World position of the last registered touch.</summary>
    public Vector3 HitPos { get; private set; }

    protected override void OnContactBegin(Contact contact)
    {
        if (!InPunch) return;
        // Either zone tag counts: layers keep a fighter's fists off its own zones.
        bool zone = IsZone(contact.OtherTag);
        if (RightHand && zone)
        {
            Hitcontrol = contact.OtherObject.GetComponent<HitControl>();
            HitPos = contact.Point;
            Hitcontrol?.GetFromLeft(HitPos);
        }
        if (InPunch && LeftHand && zone)
        {
            Hitcontrol = contact.OtherObject.GetComponent<HitControl>();
            HitPos = contact.Point;
            Hitcontrol?.GetFromRight(HitPos);
        }
    }

    private static bool IsZone(string tag) => tag == Tags.Player2Zone || tag == Tags.Player1Zone;
}
