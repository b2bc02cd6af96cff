using Knockabout.Engine;

namespace Knockabout.Game.Content;

/// <summary>The colours of one side's boxer: kit, gloves, helmet and skin.</summary>
public sealed record FighterLook(
    string Name,
    Color Skin,
    Color Hair,
    Color Shorts,
    Color ShortsTrim,
    Color Belt,
    Color Gloves,
    Color GloveCuff,
    Color Helmet,
    Color HelmetTrim,
    Color Shoes,
    Color Socks,
    Color Vest,
    Color Eyes,
    Color Label);

/// <summary>Every colour the game's content uses, in one place.</summary>
public static class Palette
{
    // Side 1 wears red, side 2 blue: readable at a glance even when they overlap mid-punch.
    public static readonly FighterLook Side1 = new(
        Name: "red",
        Skin: Color.Hex("#e8b48f"),
        Hair: Color.Hex("#3b2417"),
        Shorts: Color.Hex("#d62828"),
        ShortsTrim: Color.Hex("#fcf6e8"),
        Belt: Color.Hex("#f7c948"),
        Gloves: Color.Hex("#c1121f"),
        GloveCuff: Color.Hex("#fcf6e8"),
        Helmet: Color.Hex("#e63946"),
        HelmetTrim: Color.Hex("#fcf6e8"),
        Shoes: Color.Hex("#2b2d42"),
        Socks: Color.Hex("#fcf6e8"),
        Vest: Color.Hex("#f1faee"),
        Eyes: Color.Hex("#1d1d1d"),
        Label: Color.Hex("#ff5a5f"));

    public static readonly FighterLook Side2 = new(
        Name: "blue",
        Skin: Color.Hex("#9c6b4a"),
        Hair: Color.Hex("#141414"),
        Shorts: Color.Hex("#1d4ed8"),
        ShortsTrim: Color.Hex("#fcf6e8"),
        Belt: Color.Hex("#e5e7eb"),
        Gloves: Color.Hex("#1e40af"),
        GloveCuff: Color.Hex("#fcf6e8"),
        Helmet: Color.Hex("#2563eb"),
        HelmetTrim: Color.Hex("#fcf6e8"),
        Shoes: Color.Hex("#111827"),
        Socks: Color.Hex("#fcf6e8"),
        Vest: Color.Hex("#f1faee"),
        Eyes: Color.Hex("#1d1d1d"),
        Label: Color.Hex("#5aa9ff"));

    /// <summary>The look of a side (1 or 2; anything else gets side 2's).</summary>
    public static FighterLook ForSide(int side) => side == 1 ? Side1 : Side2;

    /// <summary>The glow of the bonus slot while a bonus is active.</summary>
    public static readonly Color BonusGlow = Color.Hex("#ffd60a");

    /// <summary>The bonus slot at rest: matches the gloves' cuffs so the slot reads as part of the kit.</summary>
    public static readonly Color BonusRest = Color.Hex("#fcf6e8");

    /// <summary>
    /// Health band colours as the fight controller indexes them: entry 0 is unused, 1 is the lowest
    /// band (red) and 4 the highest (green).
    /// </summary>
    public static Color[] HealthColors() =>
    [
        Color.Hex("#ffffff"),
        Color.Hex("#e63946"),
        Color.Hex("#f77f00"),
        Color.Hex("#fcbf49"),
        Color.Hex("#2dc653"),
    ];

    /// <summary>Colours for the room's walls: muted, so the red and blue boxers stand out against them.</summary>
    public static Color[] WallColors() =>
    [
        Color.Hex("#3d5a80"), Color.Hex("#6b705c"), Color.Hex("#7f5539"), Color.Hex("#5e548e"),
        Color.Hex("#2f6f73"), Color.Hex("#8d6a9f"), Color.Hex("#9c6644"), Color.Hex("#4a5759"),
    ];

    // Effects.
    public static readonly Color Dust = Color.Hex("#f3ece0");
    // A clear sky blue: reads on the pale gym walls and the dark street alike.
    public static readonly Color AirBurst = Color.Hex("#7fd6ff");
    public static readonly Color HitSpark = Color.Hex("#fff3b0");
    public static readonly Color HitStar = Color.Hex("#ffb703");
    public static readonly Color BonusSparkle = Color.Hex("#ffd60a");

    /// <summary>Confetti colours of the fight-win effects.</summary>
    public static readonly Color[] Confetti =
    [
        Color.Hex("#ef476f"), Color.Hex("#ffd166"), Color.Hex("#06d6a0"), Color.Hex("#118ab2"), Color.Hex("#f8f9fa"),
    ];

    // Interface.
    public static readonly Color UiText = Color.Hex("#fdfdfd");
    public static readonly Color UiShadow = Color.Hex("#1b1b1bcc");
    public static readonly Color UiPanel = Color.Hex("#101826d9");
    public static readonly Color UiAccent = Color.Hex("#ffd166");
    public static readonly Color Curtain = Color.Hex("#0b0f19");
    public static readonly Color CountText = Color.Hex("#ffd166");
    public static readonly Color FightText = Color.Hex("#ef476f");
}
