using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Shell;

/// <summary>
/// Keeps the fight's top edge in order on any window: the two health bars share it with the pause
/// control in the middle, so on a narrow window they get shorter instead of running into each other.
/// </summary>
public sealed class HudFit : Behaviour
{
    public Canvas Canvas = null!;
    public UiRect Bar1 = null!;
    public UiRect Bar2 = null!;

    /// <summary>What hangs lowest under each bar (the names); world labels keep below them.</summary>
    public UiRect? Under1, Under2;

    /// <summary>The bars' width where there is room, in canvas units.</summary>
    public float MaxWidth;

    /// <summary>From the window's edge to a bar, in canvas units.</summary>
    public float Margin;

    /// <summary>Kept free either side of the middle for the pause control, in canvas units.</summary>
    public float CentreGap;

    /// <summary>The shortest a bar gets.</summary>
    public const float MinWidth = 80f;

    protected override void Start() => Fit();

    protected override void Update()
    {
        Fit();
        // The name tags over the fighters never run into the bars when a fighter flies high.
        float bottom = MathF.Max(Under1?.ScreenRect.Bottom ?? 0f, Under2?.ScreenRect.Bottom ?? 0f);
        World.Rendering.LabelTop = bottom > 0f ? bottom + 4f * Canvas.Scale : 0f;
    }

    protected override void OnDisable() => World.Rendering.LabelTop = 0f;

    public void Fit()
    {
        float half = Canvas.Size.X * 0.5f;
        float width = Math.Clamp(half - Margin - CentreGap, MinWidth, MaxWidth);
        if (!float.IsFinite(width)) return;
        Bar1.SizeDelta = new Vector2(width, Bar1.SizeDelta.Y);
        Bar2.SizeDelta = new Vector2(width, Bar2.SizeDelta.Y);
    }
}
