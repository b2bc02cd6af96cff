namespace Knockabout.Engine.UI;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A line (or lines, split at '\n') of text in the UI. Sizes are canvas units.</summary>
public sealed class Text : UiGraphic
{
    public string Content { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Width of an outline around the glyphs in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Line height to draw, in window pixels.</summary>
    public float ScreenFontSize => FontSize * PixelScale.Y;

    public float ScreenOutlineWidth => OutlineWidth * PixelScale.Y;

    /// <summary>0, 0.5 or 1 across the rectangle.</summary>
    public float HorizontalAnchor => (int)Alignment % 3 * 0.5f;

    /// <summary>0, 0.5 or 1 down the rectangle.</summary>
    public float VerticalAnchor => (int)Alignment / 3 * 0.5f;
}
