using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Content;

internal static partial class Rooms
{
    /// <summary>
    /// The club gym by day: a wooden floor, wooden bleachers, high windows throwing sunbeams, wall pads,
    /// championship banners. The move: the padded walls close in or the lamp girder comes down.
    /// </summary>
    private static void Gym(RoomKit k)
    {
        var room = k.Room;
        var f = k.Frame;
        k.WallMaterial.Texture = RoomsPictures.Cushion;
        k.Light(new Vector3(0.2f, -0.9f, 0.45f), new Color(1f, 0.98f, 0.94f), 0.95f, new Color(0.56f, 0.56f, 0.6f));

        k.Box(room, "FloorLook", FloorLookCentre, FloorLookSize, Color.Hex("#7a5236"));
        k.Box(room, "BackWall", new Vector3(0f, 5f, 7f), new Vector3(60f, 34f, 1f), Color.Hex("#cfc8b8"));
        k.Box(room, "WallLine", new Vector3(0f, 3.2f, 6.45f), new Vector3(60f, 0.14f, 0.1f), Color.Hex("#2f6f73"));
        // A boundary line on the boards, seen edge-on as a bright seam at the foot of the bleachers.
        k.Box(room, "Baseline", new Vector3(0f, 0.01f, 1.6f), new Vector3(60f, 0.02f, 0.16f), Color.Hex("#f4efe1"));

        float[] windows = [-7.6f, -4.6f, -1.6f, 1.6f, 4.6f, 7.6f];
        for (int i = 0; i < windows.Length; i++)
            k.Sprite(room, $"Window{i + 1}", new Vector3(windows[i], 4.45f, 6.4f), new Vector2(1.5f, 1f), RoomsPictures.Window, Color.White).SortingOrder = -2;
        // Between two windows off the middle: the middle of the top edge is the pause control's.
        k.Sprite(room, "Clock", new Vector3(3.1f, 4.45f, 6.4f), new Vector2(0.7f, 0.7f), RoomsPictures.Clock, Color.White).SortingOrder = -2;

        k.Stands(StandHalfLength, 0.16f, Color.Hex("#8a5a32"), Color.Hex("#9c6a3c"));

        // Bare block walls, pads up to head height in the drawn colour, a fire alarm over them.
        SceneObject? leftPad = null, rightPad = null;
        k.SideWalls((wall, side) =>
        {
            k.Slab(wall, side, 0f, f.Height, Color.Hex("#c4bdae"), RoomsPictures.Blocks);
            var pad = k.FrontPanel(wall, side, "Pad", RoomKit.SlabWidth, 0f, 2.4f).SceneObject;
            k.FrontPanel(wall, side, "PadTop", RoomKit.SlabWidth, 2.4f, 2.5f, Color.Hex("#4a5759"));
            if (side < 0f) leftPad = pad;
            else rightPad = pad;
        });
        k.WallParts(leftPad!, rightPad!);
        k.Beacons(3.2f, 0.7f, RoomKit.SlabFrontZ - 0.1f, Color.Hex("#8c2f2f").WithAlpha(0.7f), Color.Hex("#ff3b30"));

        // A steel girder with the hall lamps under it.
        k.UpperWall(up =>
        {
            float under = up.Transform.Position.Y + RoomKit.UpWallUnderside;
            k.Box(up, "Girder", new Vector3(0f, under + 0.18f, 0.5f), new Vector3(2f * f.HalfWidth, 0.36f, 0.4f), Color.Hex("#5c6b7a"));
            for (int i = 0; i < 5; i++)
            {
                var x = -4f + 2f * i;
                k.Sprite(up, $"Rod{i + 1}", new Vector3(x, under - HangDrop * 0.5f, 0.35f), new Vector2(0.05f, HangDrop), null, Color.Hex("#2f3640"))
                    .SortingOrder = 2;
                k.Box(up, $"Shade{i + 1}", new Vector3(x, under - HangDrop, 0.35f), new Vector3(0.6f, 0.12f, 0.3f), Color.Hex("#2f3640"));
                k.Sprite(up, $"Lamp{i + 1}", new Vector3(x, under - HangDrop - 0.1f, 0.15f), new Vector2(0.6f, 0.45f), ContentPictures.SoftDot,
                    Color.Hex("#f2f7ff")).SortingOrder = 3;
            }
        });

        // The corners are the fighters': red over side 1's, blue over side 2's.
        k.Flags(RoomsPictures.RedBanner, RoomsPictures.BlueBanner);
        // Sunbeams fall in parallel from the high windows.
        k.Beams(new Vector3(-4.6f, 4.6f, BeamZ), new Vector3(-2.4f, 0.1f, BeamZ), new Vector3(1.6f, 4.6f, BeamZ), new Vector3(3.8f, 0.1f, BeamZ),
            1.4f, new Color(1f, 0.97f, 0.86f, 0.2f));
        k.MoveParticles(Color.Hex("#efece4").WithAlpha(0.75f), Color.Hex("#ffd166"));
    }
}
