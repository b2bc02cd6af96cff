using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>
/// The root of a piece of screen UI. Its objects below are laid out at <see cref="ReferenceSize"/>
/// and scaled to the window; a higher <see cref="SortOrder"/> draws on top and gets the pointer first.
/// UI units are canvas units: origin top left, y down. A canvas below another one is a canvas of its
/// own, laid out over the whole window with its own sort order.
/// </summary>
public sealed class Canvas : Component
{
    // Sized ahead: a canvas is laid out in every frame of its scene, panels coming and going.
    private List<UiGraphic> _graphics = new(128);
    private List<UiElement> _targets = new(128);

    /// <summary>Higher orders draw later (on top) and are hit-tested first; ties keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>The layout size in canvas units at a scale of 1.</summary>
    public Vector2 ReferenceSize { get; set; } = new(1280f, 720f);

    /// <summary>0 follows the window width, 1 its height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>While live, key and pad bindings of buttons on lower canvases are ignored (full-screen cards).</summary>
    public bool Modal { get; set; }

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The whole window, from the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; } = new(0f, 0f, 1280f, 720f);

    /// <summary>The canvas size in canvas units (the window divided by <see cref="Scale"/>).</summary>
    public Vector2 Size => ScreenRect.Size / Scale;

    /// <summary>Images and texts to draw, in order (first is at the back), with their final screen rectangles.</summary>
    public IReadOnlyList<UiGraphic> Graphics => _graphics;

    internal List<UiGraphic> GraphicList => _graphics;
    internal List<UiElement> Targets => _targets;
    internal long Serial;

    public Vector2 ScreenToCanvas(Vector2 pixels) => (pixels - ScreenRect.Min) / Scale;

    public Vector2 CanvasToScreen(Vector2 units) => ScreenRect.Min + units * Scale;

    internal void Fit(Vector2 window)
    {
        float w = MathF.Max(1f, window.X), h = MathF.Max(1f, window.Y);
        float rw = ReferenceSize.X > 0f ? w / ReferenceSize.X : 1f;
        float rh = ReferenceSize.Y > 0f ? h / ReferenceSize.Y : 1f;
        float m = MathX.Clamp01(MatchWidthOrHeight);
        // Blending in log space keeps halving and doubling symmetric.
        float s = MathF.Pow(2f, MathX.Lerp(MathF.Log2(rw), MathF.Log2(rh), m));
        Scale = float.IsFinite(s) && s > 0f ? s : 1f;
        ScreenRect = new ScreenRect(0f, 0f, w, h);
    }

    protected internal override void OnBecameLive() => World.UI.Register(this);

    protected internal override void OnBecameDormant()
    {
        World.UI.Unregister(this);
        _graphics.Clear();
        _targets.Clear();
    }

    internal override void ResetRuntime()
    {
        _graphics = [];
        _targets = [];
    }
}
