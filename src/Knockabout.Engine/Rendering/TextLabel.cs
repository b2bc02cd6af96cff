namespace Knockabout.Engine.Rendering;

/// <summary>Text in the world, such as a name over a fighter, centred on its object.</summary>
public sealed class TextLabel : Component, IColorTarget
{
    public string Text { get; set; } = "";

    /// <summary>Height of one line in metres at scale one.</summary>
    public float Size { get; set; } = 0.3f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn behind the letters, one pixel or so wide; clear for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public Facing Facing { get; set; } = Facing.Billboard;

    protected internal override void OnBecameLive() => World.Rendering.Add(this);

    protected internal override void OnBecameDormant() => World.Rendering.Remove(this);
}
