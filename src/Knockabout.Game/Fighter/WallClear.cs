using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;

namespace Knockabout.Game.Fighter;

/// <summary>
/// Keeps the drawn boxer out of the side walls' faces: the body stops at the wall, but a stride or a
/// swinging foot reaches further than the collider, and a shoe sunk in the wall looks pasted on.
/// Only the picture moves; the bodies and the fight are untouched.
/// </summary>
/// <remarks>The shift is worked out when the figure is drawn (or its shift read), not every frame.</remarks>
public sealed class WallClear : Behaviour, IDrawShiftSource
{
    public FigureRenderer Figure = null!;
    private readonly List<Collider> _left = [];
    private readonly List<Collider> _right = [];

    protected override void Start()
    {
        foreach (var o in World.Objects)
        {
            if (o.Tag != Tags.LeftWall && o.Tag != Tags.RightWall) continue;
            var list = o.Tag == Tags.LeftWall ? _left : _right;
            foreach (var c in o.GetComponentsInChildren<Collider>()) list.Add(c);
        }
        Figure.ShiftSource = this;
    }

    public Vector3 ShiftFor(FigureRenderer figure)
    {
        float leftFace = float.NegativeInfinity, rightFace = float.PositiveInfinity;
        foreach (var c in _left)
            if (c.IsLive && !c.IsTrigger) leftFace = MathF.Max(leftFace, c.WorldBounds.Max.X);
        foreach (var c in _right)
            if (c.IsLive && !c.IsTrigger) rightFace = MathF.Min(rightFace, c.WorldBounds.Min.X);
        var (lo, hi) = figure.DrawnExtentX();
        float shift = 0f;
        if (lo < leftFace) shift = leftFace - lo;
        else if (hi > rightFace) shift = rightFace - hi;
        return float.IsFinite(shift) ? new Vector3(shift, 0f, 0f) : Vector3.Zero;
    }
}
