namespace Knockabout.Game.Common;

/// <summary>Tags of scene objects, compared as whole, case-sensitive strings.</summary>
public static class Tags
{
    public const string Ground = "Ground";
    public const string RightWall = "RightWall";
    public const string LeftWall = "LeftWall";
    public const string Player = "Player";
    public const string Player1Zone = "player1";
    public const string Player2Zone = "player2";
    public const string Bonus = "bonus";
}

/// <summary>Hit zone levels (`whatLevel`).</summary>
public static class ZoneLevel
{
    public const int Head = 1;
    public const int Chest = 2;
    public const int Middle = 3;
}

/// <summary>Which fist struck (`whatSide`).</summary>
public static class HitSide
{
    public const int LeftFist = 1;
    public const int RightFist = 2;
}

/// <summary>Scene indices.</summary>
public static class SceneIndex
{
    public const int Menu = 0;
    public const int Fight = 1;
}

/// <summary>Keys of the preference store.</summary>
public static class PrefKeys
{
    public const string InBot = "inBot";
    public const string P1Rounds = "p1Rounds";
    public const string P2Rounds = "p2Rounds";
    public const string Punchness = "punchness";
    public const string Jumpness = "jumpness";
    public const string LastPunchness = "lastpunchness";
    public const string LastJumpness = "lastjumpness";
    public const string WhatRoom = "whatRoom";
    public const string WhatBack = "whatBack";
    public const string WhatColor = "whatColor";
    public const string WhatSound = "whatSound";
    public const string WhatMusic = "whatMusic";
    public const string WhatShake = "whatShake";
    public const string WhatRumble = "whatRumble";
    public const string FromRewarded = "FromRewarded";

    /// <summary>The UDP port the menu hosts on and joins when an address gives none.</summary>
    public const string OnlinePort = "onlinePort";
}
