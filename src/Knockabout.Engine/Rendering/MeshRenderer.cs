namespace Knockabout.Engine.Rendering;

/// <summary>Draws one primitive at its object's pose, lit, with its own material.</summary>
public sealed class MeshRenderer : Component, IColorTarget
{
    private Material _material = new();

    public Primitive Primitive { get; set; } = Primitive.Box;

    /// <summary>This renderer's material; assigning one makes the renderer use that very instance.</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The material's colour (what colour clips key).</summary>
    public Color Color
    {
        get => _material.Color;
        set => _material.Color = value;
    }

    /// <summary>Sets shape and colour in one go, for scene builders.</summary>
    public MeshRenderer Set(Primitive primitive, Color color)
    {
        Primitive = primitive;
        _material.Color = color;
        return this;
    }

    protected internal override void OnBecameLive() => World.Rendering.Add(this);

    protected internal override void OnBecameDormant() => World.Rendering.Remove(this);
}
