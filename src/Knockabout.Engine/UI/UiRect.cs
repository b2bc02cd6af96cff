using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>
/// Layout of a UI object inside its parent's rectangle: anchors (0..1 of the parent, top left is 0,0),
/// a pivot (0..1 of the own rectangle), the pivot's offset from the anchors and the size beyond the
/// anchors' span, all in canvas units (y down). The offset lives in the transform's local x and y, so
/// clips that key the position move UI too; the transform's local x/y scale scales about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size minus the span between the anchors; the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor reference point (the transform's local x and y).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Top-left corner relative to the <see cref="AnchorMin"/> point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Bottom-right corner relative to the <see cref="AnchorMax"/> point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The final rectangle in window pixels, from the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Fills the parent, inset by margins in canvas units.</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed size at a point of the parent: <paramref name="anchor"/> is also the pivot unless one is given.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Lays this rectangle out in <paramref name="parent"/>; <paramref name="unit"/> is pixels per canvas unit on each axis.</summary>
    internal ScreenRect Resolve(in ScreenRect parent, Vector2 unit, Vector2 scale, out Vector2 pivotPoint)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ax1 = parent.X + parent.Width * AnchorMax.X;
        float ay0 = parent.Y + parent.Height * AnchorMin.Y, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        var pos = AnchoredPosition;
        float w = (ax1 - ax0) + SizeDelta.X * unit.X;
        float h = (ay1 - ay0) + SizeDelta.Y * unit.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + pos.X * unit.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + pos.Y * unit.Y;
        pivotPoint = new Vector2(px, py);
        return Scaled(px, py, w, h, Pivot, scale);
    }

    internal static ScreenRect Scaled(float px, float py, float w, float h, Vector2 pivot, Vector2 scale)
    {
        w *= MathF.Abs(scale.X);
        h *= MathF.Abs(scale.Y);
        if (w < 0f) w = 0f;
        if (h < 0f) h = 0f;
        return new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}
