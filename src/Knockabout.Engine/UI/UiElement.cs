using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>A UI component with a place on screen: a graphic or a button. The layout fills the read-side members.</summary>
public abstract class UiElement : Component
{
    /// <summary>The final rectangle in window pixels, from the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Window pixels per canvas unit of this element on each axis (canvas scale times the object scales).</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>The canvas that laid this element out last; null while it is not on a live canvas.</summary>
    public Canvas? Canvas { get; internal set; }

    internal long LaidOutFrame = -1;

    /// <summary>True when the last layout placed this element (it is on a live canvas and shown).</summary>
    public bool IsLaidOut => IsLive && Canvas is not null && LaidOutFrame == World.UI.LayoutSerial;
}

/// <summary>Something the UI draws: an image or a text.</summary>
public abstract class UiGraphic : UiElement, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes the pointer (and hides what lies below it from the pointer).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The colour to draw: <see cref="Color"/> times the tint of a button on the same object.</summary>
    public Color DrawColor { get; internal set; } = Color.White;
}
