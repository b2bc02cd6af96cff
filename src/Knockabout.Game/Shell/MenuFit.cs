using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Shell;

/// <summary>
/// Keeps the title screen in order on a narrow window: the side buttons beside the two choices move up
/// a row when the row has no room for them, and the title shrinks so it neither runs off the edges
/// nor under the settings gear.
/// </summary>
public sealed class MenuFit : Behaviour
{
    public Canvas Canvas = null!;
    public Transform Title = null!;

    /// <summary>The buttons at either end of the choices' row (replays, online).</summary>
    public UiRect[] Sides = [];

    /// <summary>The drawn width of the title's word, in canvas units.</summary>
    public float TitleWidth;

    /// <summary>Kept free at either end of the title for the gear, in canvas units.</summary>
    public float TitleRoom;

    /// <summary>The row's full width with the side buttons in it, in canvas units.</summary>
    public float RowWidth;

    /// <summary>The side buttons' centre height where the row has room, and how far they rise when it has not.</summary>
    public float RowY, Rise;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var size = Canvas.Size;
        if (!(size.X > 0f) || !float.IsFinite(size.X)) return;
        float y = size.X >= RowWidth ? RowY : RowY - Rise;
        foreach (var s in Sides) s.AnchoredPosition = new Vector2(s.AnchoredPosition.X, y);
        float scale = TitleWidth > 0f ? Math.Clamp((size.X - 2f * TitleRoom) / TitleWidth, 0.3f, 1f) : 1f;
        Title.LocalScale = new Vector3(scale, scale, 1f);
    }
}
