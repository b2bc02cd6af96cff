namespace Knockabout.Engine.Rendering;

/// <summary>Which way a flat thing in the world faces.</summary>
public enum Facing
{
    /// <summary>In the object's own x-y plane, turning with it (a mirrored object shows it mirrored).</summary>
    Flat,

    /// <summary>Always square to the camera, upright.</summary>
    Billboard,
}

/// <summary>A picture in the world, such as a flat figure of the audience, tinted by a colour.</summary>
public sealed class SpriteRenderer : Component, IColorTarget, IPictureTarget
{
    /// <summary>The picture; none draws a plain rectangle of the tint.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Multiplies the picture; alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in metres at scale one, centred on the object.</summary>
    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;

    public Facing Facing { get; set; } = Facing.Flat;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Among sprites at the same depth, higher numbers are drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    protected internal override void OnBecameLive() => World.Rendering.Add(this);

    protected internal override void OnBecameDormant() => World.Rendering.Remove(this);
}
