using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Content;

internal static partial class Rooms
{
    /// <summary>
    /// A street court at dusk: asphalt, a chain-link fence, concrete steps full of people, rooftops
    /// against an orange sky, street lamps on brick pillars. The move: the pillars close in, alley-like.
    /// </summary>
    private static void Street(RoomKit k)
    {
        var room = k.Room;
        var f = k.Frame;
        // A low sun from the left, violet shade.
        k.Light(new Vector3(0.75f, -0.42f, 0.5f), new Color(1f, 0.74f, 0.52f), 1f, new Color(0.38f, 0.32f, 0.48f));
        k.OnlySideMove = true;
        k.WallMaterial.Texture = RoomsPictures.Brick;
        k.WallPalette = StreetWallColors;

        k.Box(room, "FloorLook", FloorLookCentre, FloorLookSize, Color.Hex("#393b45"));
        k.Sprite(room, "Sky", new Vector3(0f, 5f, 16f), new Vector2(80f, 18f), RoomsPictures.DuskSky, Color.White).SortingOrder = -5;
        k.Sprite(room, "Sun", new Vector3(-5f, 2.4f, 15.5f), new Vector2(4.5f, 4.5f), ContentPictures.SoftDot, Color.Hex("#ffc07a")).SortingOrder = -4;
        k.Sprite(room, "Skyline1", new Vector3(-6f, 2.1f, 13f), new Vector2(14f, 4f), RoomsPictures.Skyline, Color.White).SortingOrder = -3;
        var far = k.Sprite(room, "Skyline2", new Vector3(7f, 2.4f, 13f), new Vector2(14f, 4.6f), RoomsPictures.Skyline, Color.White);
        far.FlipX = true;
        far.SortingOrder = -3;

        k.Stands(StandHalfLength, 0.12f, Color.Hex("#5d6270"), Color.Hex("#535866"));

        // The fence between the court and the steps: panels on posts.
        for (int i = 0; i < FencePanels; i++)
        {
            float x = (i - (FencePanels - 1) * 0.5f) * FencePanelWidth;
            k.Sprite(room, $"Fence{i + 1}", new Vector3(x, 0.8f, FenceZ), new Vector2(FencePanelWidth, 1.6f), RoomsPictures.Fence, Color.White)
                .SortingOrder = 1;
        }

        // Painted brick in the drawn colour on a dark plinth; a lamp arm reaches in from each wall.
        SceneObject? leftArm = null, rightArm = null;
        k.SideWalls((wall, side) =>
        {
            k.Slab(wall, side, 0f, f.Height);
            k.FrontPanel(wall, side, "Plinth", RoomKit.SlabWidth, 0f, 0.7f, Color.Hex("#2b2d35"));
            k.FrontPanel(wall, side, "Edge", 0.18f, 0f, f.Height, Color.Hex("#3a3336"), standOut: 0.01f);
            var arm = k.Box(wall, "LampArm", new Vector3(side * (f.HalfWidth - 0.3f), 4.5f, -0.2f), new Vector3(0.7f, 0.07f, 0.07f),
                Color.Hex("#22242b")).SceneObject;
            if (side < 0f) leftArm = arm;
            else rightArm = arm;
        });
        k.WallParts(leftArm!, rightArm!);
        // The lamp heads are the beacons: they flicker when the alarm goes.
        k.Beacons(4.42f, -0.6f, -0.3f, Color.Hex("#ffd089"), Color.Hex("#fff4dc"));

        // A billboard gantry (it never comes down here; the court only narrows).
        k.UpperWall(up =>
        {
            float under = up.Transform.Position.Y + RoomKit.UpWallUnderside;
            k.Box(up, "Gantry", new Vector3(0f, under + 0.2f, 0.5f), new Vector3(2f * f.HalfWidth, 0.4f, 0.4f), Color.Hex("#2b2d42"));
        });

        k.Flags(RoomsPictures.RedBanner, RoomsPictures.BlueBanner);
        // Lamp light falling from the arms.
        k.Beams(new Vector3(-(f.HalfWidth - 0.6f), 4.4f, BeamZ), new Vector3(-(f.HalfWidth - 2f), 0.1f, BeamZ),
            new Vector3(f.HalfWidth - 0.6f, 4.4f, BeamZ), new Vector3(f.HalfWidth - 2f, 0.1f, BeamZ), 2f, new Color(1f, 0.82f, 0.5f, 0.2f));
        k.MoveParticles(Color.Hex("#9a8f84").WithAlpha(0.7f), Color.Hex("#ffb703"));
    }

    private const int FencePanels = 10;
    private const float FencePanelWidth = 2f;

    /// <summary>The fence stands between the court and the front row.</summary>
    private const float FenceZ = 2.2f;

    /// <summary>Paint on brick: the street's own colours, warmer than the halls'.</summary>
    private static readonly Color[] StreetWallColors =
    [
        Color.Hex("#8c3b2e"), Color.Hex("#5b6c8f"), Color.Hex("#6d7a4e"), Color.Hex("#7a4e6d"), Color.Hex("#a06a3a"), Color.Hex("#3e5f5a"),
    ];
}
