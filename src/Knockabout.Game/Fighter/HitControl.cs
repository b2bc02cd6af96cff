using System.Numerics;
using Knockabout.Engine;
using Knockabout.Game.Common;

namespace Knockabout.Game.Fighter;

/// <summary>
/// On each hit zone (head, chest, middle): turns a fist's touch into a hit naming the zone and the
/// fist, and hands it to the fighter's one <see cref="HitController"/>.
/// </summary>
public class HitControl : Behaviour
{
    /// <summary>1 head, 2 chest, 3 middle; any other level swallows the touch.</summary>
    public int WhatLevel;

    /// <summary>The owner fighter's hit controller.</summary>
    public HitController Hitcontroller = null!;

    /// <summary>Touched by the attacker's left fist.</summary>
    public void GetFromRight(Vector3 whatPos)
    {
        if (WhatLevel == ZoneLevel.Head) Hitcontroller.HitFromHeadRight(whatPos);
        if (WhatLevel == ZoneLevel.Chest) Hitcontroller.HitFromChestRight(whatPos);
        if (WhatLevel == ZoneLevel.Middle) Hitcontroller.HitFromMiddleRight(whatPos);
    }

    /// <summary>Touched by the attacker's right fist.</summary>
    public void GetFromLeft(Vector3 whatPos)
    {
        if (WhatLevel == ZoneLevel.Head) Hitcontroller.HitFromHeadLeft(whatPos);
        if (WhatLevel == ZoneLevel.Chest) Hitcontroller.HitFromChestLeft(whatPos);
        if (WhatLevel == ZoneLevel.Middle) Hitcontroller.HitFromMiddleLeft(whatPos);
    }
}
