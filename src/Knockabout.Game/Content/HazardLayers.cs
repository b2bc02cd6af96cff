using Knockabout.Engine;

namespace Knockabout.Game.Content;

/// <summary>
/// The physics layers of the gun man's shots. The bonus item's body meets the room alone (walls, floor,
/// the invisible glass), its catching collider meets only the fighters' upright bodies, and bullets
/// meet the room alone, so none of them ever shoves or blocks a boxer.
/// </summary>
public static class HazardLayers
{
    public const string Bonus = "Bonus";
    public const string BonusCatch = "BonusCatch";
    public const string Bullet = "Bullet";

    // After the fighter's layers (8..16).
    public const int BonusIndex = 17;
    public const int BonusCatchIndex = 18;
    public const int BulletIndex = 19;

    /// <summary>Names the layers and sets what they meet. Call after <see cref="FighterLayers.Setup"/>.</summary>
    public static void Setup(World engine)
    {
        engine.Layers.Define(BonusIndex, Bonus);
        engine.Layers.Define(BonusCatchIndex, BonusCatch);
        engine.Layers.Define(BulletIndex, Bullet);
        foreach (int ours in (int[])[BonusIndex, BonusCatchIndex, BulletIndex])
            for (int other = 0; other < 32; other++)
                engine.Physics.SetLayerCollision(ours, other, false);
        engine.Physics.SetLayerCollision(BonusIndex, LayerTable.Default, true);
        engine.Physics.SetLayerCollision(BonusCatchIndex, FighterLayers.FighterIndex, true);
        engine.Physics.SetLayerCollision(BulletIndex, LayerTable.Default, true);
    }
}
