using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod
{
    /// <summary>Reveals from the left edge (from the right with <see cref="FillOrigin.End"/>).</summary>
    Horizontal,

    /// <summary>Reveals from the bottom edge (from the top with <see cref="FillOrigin.End"/>).</summary>
    Vertical,

    /// <summary>A pie swept from the top (from the bottom with <see cref="FillOrigin.End"/>).</summary>
    Radial,
}

public enum FillOrigin
{
    Start,
    End,
}

/// <summary>
/// A rectangle of colour, optionally with a picture, that can show only part of itself (a health bar,
/// a countdown ring). Texture coordinates are 0..1 from the picture's top left.
/// </summary>
public sealed class Image : UiGraphic, IFillTarget, IPictureTarget
{
    private float _fillAmount = 1f;

    public Image() => RaycastTarget = true;

    public Picture? Picture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>Radial fills sweep clockwise on screen unless this is false.</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>How much shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? MathX.Clamp01(value) : _fillAmount;
    }

    /// <summary>
    /// The part that shows for a horizontal or vertical fill (the whole rectangle at a fill of 1) and
    /// its texture coordinates. False for a radial fill below 1: use <see cref="GetRadialFan"/>.
    /// </summary>
    public bool GetFillRect(out ScreenRect screen, out ScreenRect uv)
    {
        var r = ScreenRect;
        float f = _fillAmount;
        screen = r;
        uv = new ScreenRect(0f, 0f, 1f, 1f);
        if (f >= 1f) return true;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                screen = FillOrigin == FillOrigin.Start
                    ? new ScreenRect(r.X, r.Y, r.Width * f, r.Height)
                    : new ScreenRect(r.Right - r.Width * f, r.Y, r.Width * f, r.Height);
                uv = FillOrigin == FillOrigin.Start ? new ScreenRect(0f, 0f, f, 1f) : new ScreenRect(1f - f, 0f, f, 1f);
                return true;
            case FillMethod.Vertical:
                screen = FillOrigin == FillOrigin.Start
                    ? new ScreenRect(r.X, r.Bottom - r.Height * f, r.Width, r.Height * f)
                    : new ScreenRect(r.X, r.Y, r.Width, r.Height * f);
                uv = FillOrigin == FillOrigin.Start ? new ScreenRect(0f, 1f - f, 1f, f) : new ScreenRect(0f, 0f, 1f, f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Most points a radial fan can have: the centre, the start, four corners and the end.</summary>
    public const int MaxFanPoints = 7;

    /// <summary>
    /// A radial fill as a triangle fan: point 0 is the centre, then the outline in sweep order.
    /// Writes screen points and texture coordinates (spans of at least <see cref="MaxFanPoints"/>)
    /// and returns how many; 0 when nothing shows.
    /// </summary>
    public int GetRadialFan(Span<Vector2> screen, Span<Vector2> uv)
    {
        if (screen.Length < MaxFanPoints || uv.Length < MaxFanPoints)
            throw new ArgumentException($"spans need {MaxFanPoints} points");
        float f = _fillAmount;
        if (f <= 0f) return 0;
        var r = ScreenRect;
        var c = r.Center;
        var half = r.Size * 0.5f;
        // Sweep in a unit square around the centre so that equal fills take equal angles of the square.
        float start = FillOrigin == FillOrigin.Start ? 0f : MathF.PI;
        float dir = Clockwise ? 1f : -1f;
        float sweep = f * MathF.Tau;
        int n = 0;
        Put(screen, uv, ref n, Vector2.Zero, c, half);
        Put(screen, uv, ref n, SquarePoint(start), c, half);
        // Corners sit at odd multiples of 45 degrees from the top.
        for (int k = 0; k < 4; k++)
        {
            float cornerFromStart = MathF.PI / 4f + k * MathF.PI / 2f;
            if (cornerFromStart >= sweep) break;
            Put(screen, uv, ref n, SquarePoint(start + dir * cornerFromStart), c, half);
        }
        Put(screen, uv, ref n, SquarePoint(start + dir * sweep), c, half);
        return n;
    }

    // Angle 0 is straight up, growing clockwise on a y-down screen.
    private static Vector2 SquarePoint(float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    private static void Put(Span<Vector2> screen, Span<Vector2> uv, ref int n, Vector2 unit, Vector2 centre, Vector2 half)
    {
        screen[n] = centre + unit * half;
        uv[n] = new Vector2(0.5f + unit.X * 0.5f, 0.5f + unit.Y * 0.5f);
        n++;
    }
}
