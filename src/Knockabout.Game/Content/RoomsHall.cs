using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Content;

internal static partial class Rooms
{
    /// <summary>
    /// The boxing hall at night: a ring with ropes and posts, padded corners, stands rising into the
    /// dark, spotlights on the canvas. The move: the corners close in or the lighting rig comes down.
    /// </summary>
    private static void Hall(RoomKit k)
    {
        var room = k.Room;
        var f = k.Frame;
        k.WallMaterial.Texture = RoomsPictures.Padding;
        k.Light(new Vector3(0.35f, -0.8f, 0.5f), new Color(1f, 0.96f, 0.9f), 1.05f, new Color(0.4f, 0.42f, 0.5f));

        k.Box(room, "FloorLook", FloorLookCentre, FloorLookSize, Color.Hex("#3d3330"));
        k.Box(room, "BackDrop", new Vector3(0f, 5f, 7f), new Vector3(60f, 34f, 1f), Color.Hex("#161a2b"));

        // The ring: apron, canvas, three ropes and two posts behind the boxers (ropes in front would hide them).
        k.Box(room, "Apron", new Vector3(0f, 0.02f, 0f), new Vector3(2f * f.HalfWidth, 0.04f, 3.4f), Color.Hex("#29334f"));
        k.Box(room, "Mat", new Vector3(0f, 0.03f, -0.1f), new Vector3(2f * f.HalfWidth - 0.4f, 0.04f, 3f), Color.Hex("#c7ccd6"));
        float[] ropeHeights = [0.5f, 0.9f, 1.3f];
        Color[] ropeColors = [Color.Hex("#d92e33"), Color.Hex("#ebebf0"), Color.Hex("#335cd9")];
        for (int i = 0; i < ropeHeights.Length; i++)
            k.Box(room, $"Rope{i + 1}", new Vector3(0f, ropeHeights[i], RopeZ), new Vector3(2f * f.HalfWidth - 0.3f, 0.05f, 0.05f), ropeColors[i]);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            k.Box(room, side < 0f ? "PostLeft" : "PostRight", new Vector3(side * (f.HalfWidth - 0.15f), 0.75f, RopeZ),
                new Vector3(0.16f, 1.5f, 0.16f), Color.Hex("#dcdce0"));
        }

        // Stands: dark tiers, their front boards in the wall colour.
        k.Stands(StandHalfLength, 0.5f, Color.Hex("#1d2031"), Color.Hex("#181a28"));

        // Walls in the drawn colour; a padded strip down each inner edge, red corner and blue corner.
        SceneObject? leftPad = null, rightPad = null;
        k.SideWalls((wall, side) =>
        {
            k.Slab(wall, side, 0f, f.Height);
            var pad = k.FrontPanel(wall, side, "CornerPad", 0.35f, 0f, f.Height, side < 0f ? Color.Hex("#b3262d") : Color.Hex("#2647a8")).SceneObject;
            k.FrontPanel(wall, side, "Trim", 0.06f, 0f, f.Height, Color.Hex("#f1faee"), inset: 0.35f);
            if (side < 0f) leftPad = pad;
            else rightPad = pad;
        });
        k.WallParts(leftPad!, rightPad!);
        k.Beacons(4.1f, 1f, RoomKit.SlabFrontZ - 0.1f, Color.Hex("#7a2a1e").WithAlpha(0.8f), Color.Hex("#ff5a36"));

        // The lighting rig: a truss, and a row of lamps hanging under it on short rods.
        k.UpperWall(up =>
        {
            float under = up.Transform.Position.Y + RoomKit.UpWallUnderside;
            k.Box(up, "Truss", new Vector3(0f, under + 0.2f, 0.4f), new Vector3(2f * f.HalfWidth, 0.4f, 0.5f), Color.Hex("#3a3d4a"));
            k.Box(up, "TrussBar", new Vector3(0f, under + 0.45f, 0.4f), new Vector3(2f * f.HalfWidth, 0.08f, 0.08f), Color.Hex("#8d99ae"));
            for (int i = 0; i < 7; i++)
            {
                float x = -4.2f + 1.4f * i;
                k.Sprite(up, $"Rod{i + 1}", new Vector3(x, under - HangDrop * 0.5f, 0.3f), new Vector2(0.05f, HangDrop), null, Color.Hex("#2b2d35"))
                    .SortingOrder = 2;
                k.Sprite(up, $"Lamp{i + 1}", new Vector3(x, under - HangDrop, 0.28f), new Vector2(0.55f, 0.5f), ContentPictures.SoftDot,
                    Color.Hex("#fff1c9")).SortingOrder = 3;
            }
        });

        k.Flags(RoomsPictures.RedBanner, RoomsPictures.BlueBanner);
        k.Beams(new Vector3(-4.2f, 5.6f, BeamZ), new Vector3(-1.3f, 0.1f, BeamZ), new Vector3(4.2f, 5.6f, BeamZ), new Vector3(1.3f, 0.1f, BeamZ),
            1.7f, new Color(1f, 0.95f, 0.82f, 0.2f));
        k.MoveParticles(Color.Hex("#c8b79a").WithAlpha(0.7f), Color.Hex("#ffb703"));
    }

    /// <summary>How far the rig's lamps hang under the upper wall's body: they show before the rig itself does.</summary>
    private const float HangDrop = 0.35f;

    /// <summary>The ropes run behind the boxers, in front of the stands.</summary>
    private const float RopeZ = 1.3f;

    /// <summary>The stands run well past the view at each end.</summary>
    private const float StandHalfLength = 12f;

    // The floor's look: the scene's floor body, seen; it runs on toward the camera so the foreground is floor.
    private static readonly Vector3 FloorLookCentre = new(0f, -0.5f, -30f);
    private static readonly Vector3 FloorLookSize = new(60f, 1f, 80f);
}
