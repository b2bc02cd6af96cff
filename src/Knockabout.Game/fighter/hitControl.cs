using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.fighter;

/// <summary>A hit zone: turns a fist's touch into a hit naming the zone and the fist.</summary>
public class hitControl : Behaviour
{
    /// <summary>1 head, 2 chest, 3 middle; any other level swallows the touch.</summary>
    public int whatLevel;

    /// <summary>The owner fighter's hit controller.</summary>
    public hitController hitcontroller = null!;

    /// <summary>Touched by the attacker's left fist.</summary>
    public void getFromRight(Vector3 whatPos)
    {
        if (whatLevel == 1) hitcontroller.hitFromHeadRight(whatPos);
        if (whatLevel == 2) hitcontroller.hitFromChestRight(whatPos);
        if (whatLevel == 3) hitcontroller.hitFromMiddleRight(whatPos);
    }

    /// <summary>Touched by the attacker's right fist.</summary>
    public void getFromLeft(Vector3 whatPos)
    {
        if (whatLevel == 1) hitcontroller.hitFromHeadLeft(whatPos);
        if (whatLevel == 2) hitcontroller.hitFromChestLeft(whatPos);
        if (whatLevel == 3) hitcontroller.hitFromMiddleLeft(whatPos);
    }
}
