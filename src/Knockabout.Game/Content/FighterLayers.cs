using Knockabout.Engine;

namespace Knockabout.Game.Content;

/// <summary>
/// The physics layers the boxer figure puts its parts on, and the collision matrix they need. A fist
/// accepts any hit zone, so each side's fists meet only the other side's zones; zones and fists ride
/// on kinematic bones and would shove their own fighter's body, so they meet no bodies at all.
/// </summary>
public static class FighterLayers
{
    public const string Fighter = "Fighter";
    public const string Zone1 = "Zone1";
    public const string Zone2 = "Zone2";
    public const string Fist1 = "Fist1";
    public const string Fist2 = "Fist2";
    public const string Ragdoll1 = "Ragdoll1";
    public const string Ragdoll2 = "Ragdoll2";
    public const string Helmet = "Helmet";
    public const string HelmetCore = "HelmetCore";

    // Indices above the engine's own (0 Default, 5 UI).
    public const int FighterIndex = 8;
    public const int Zone1Index = 9;
    public const int Zone2Index = 10;
    public const int Fist1Index = 11;
    public const int Fist2Index = 12;
    public const int Ragdoll1Index = 13;
    public const int Ragdoll2Index = 14;
    public const int HelmetIndex = 15;
    public const int HelmetCoreIndex = 16;

    public static int ZoneOf(int side) => side == 1 ? Zone1Index : Zone2Index;
    public static int FistOf(int side) => side == 1 ? Fist1Index : Fist2Index;
    public static int RagdollOf(int side) => side == 1 ? Ragdoll1Index : Ragdoll2Index;

    private static readonly (int Index, string Name)[] Named =
    [
        (FighterIndex, Fighter), (Zone1Index, Zone1), (Zone2Index, Zone2), (Fist1Index, Fist1), (Fist2Index, Fist2),
        (Ragdoll1Index, Ragdoll1), (Ragdoll2Index, Ragdoll2), (HelmetIndex, Helmet), (HelmetCoreIndex, HelmetCore),
    ];

    /// <summary>The layers of the figure, by index: what meets what (both ways).</summary>
    public static IEnumerable<(int A, int B, bool Collide)> Matrix()
    {
        int[] ours = [0, FighterIndex, Zone1Index, Zone2Index, Fist1Index, Fist2Index, Ragdoll1Index, Ragdoll2Index, HelmetIndex, HelmetCoreIndex];
        foreach (int a in ours)
            foreach (int b in ours)
                if (a <= b) yield return (a, b, Meets(a, b));
    }

    /// <summary>Whether two of the figure's layers (or the default layer of the room) meet.</summary>
    public static bool Meets(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        const int d = 0;
        return (a, b) switch
        {
            (d, d) => true,
            (d, FighterIndex) => true,
            (FighterIndex, FighterIndex) => true,
            // Fists touch the room (and bullets) too; the fist's handler ignores those tags.
            (d, Fist1Index) or (d, Fist2Index) => true,
            (Zone1Index, Fist2Index) or (Zone2Index, Fist1Index) => true,
            (d, Ragdoll1Index) or (d, Ragdoll2Index) => true,
            (Ragdoll1Index, Ragdoll2Index) => true,
            (FighterIndex, Ragdoll1Index) or (FighterIndex, Ragdoll2Index) => true,
            (d, HelmetIndex) => true,
            (Ragdoll1Index, HelmetIndex) or (Ragdoll2Index, HelmetIndex) => true,
            // The helmet's solid core keeps a thrown helmet out of the floor and walls while its
            // own collider is still a trigger; it meets nothing else.
            (d, HelmetCoreIndex) => true,
            _ => false,
        };
    }

    /// <summary>Names the layers and sets the matrix. Scene builders call it before making fighters.</summary>
    public static void Setup(World engine)
    {
        foreach (var (index, name) in Named) engine.Layers.Define(index, name);
        foreach (var (a, b, collide) in Matrix()) engine.Physics.SetLayerCollision(a, b, collide);
    }
}
