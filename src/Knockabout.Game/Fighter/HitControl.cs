using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Fighter;

/// <summary>A hit zone: turns a fist's touch into a hit naming the zone and the fist.</summary>
public class HitControl : Behaviour
{
    /// <summary>1 head, 2 chest, 3 middle; any other level swallows the touch.</summary>
    public int WhatLevel;

    /// <summary>The owner fighter's hit controller.</summary>
    public HitController Hitcontroller = null!;

    /// <summary>Touched by the attacker's left fist.</summary>
    public void GetFromRight(Vector3 whatPos)
    {
        if (WhatLevel == 1) Hitcontroller.HitFromHeadRight(whatPos);
        if (WhatLevel == 2) Hitcontroller.HitFromChestRight(whatPos);
        if (WhatLevel == 3) Hitcontroller.HitFromMiddleRight(whatPos);
    }

    /// <summary>Touched by the attacker's right fist.</summary>
    public void GetFromLeft(Vector3 whatPos)
    {
        if (WhatLevel == 1) Hitcontroller.HitFromHeadLeft(whatPos);
        if (WhatLevel == 2) Hitcontroller.HitFromChestLeft(whatPos);
        if (WhatLevel == 3) Hitcontroller.HitFromMiddleLeft(whatPos);
    }
}
