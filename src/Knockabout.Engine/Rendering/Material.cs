namespace Knockabout.Engine.Rendering;

/// <summary>The built-in shapes a renderer can draw, each centred on its object's origin.</summary>
/// <remarks>
/// Sizes at scale one: box 1 × 1 × 1; sphere 1 across; capsule 1 across and 2 tall along y;
/// cylinder 1 across and 2 tall along y; quad 1 × 1 in the x-y plane, facing −z (toward a camera
/// that looks along +z).
/// </remarks>
public enum Primitive
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Quad,
}

/// <summary>
/// How a surface looks: a colour, an optional picture multiplied by it, and an emission added after
/// lighting. Template copies get their own material, so a copy can be recoloured alone.
/// </summary>
public sealed class Material : ICopyable
{
    public Material() { }

    public Material(Color color) => Color = color;

    public Material(Color color, Picture? texture, Color emission)
    {
        Color = color;
        Texture = texture;
        Emission = emission;
    }

    /// <summary>Base colour; an alpha below one draws the surface blended, after the solid ones.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Picture multiplied by <see cref="Color"/>; none draws the plain colour.</summary>
    public Picture? Texture { get; set; }

    /// <summary>Light the surface gives off itself, added after lighting (black for none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn blended with what is behind it.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new(Color, Texture, Emission);

    object ICopyable.CopyFor(CopyMap map) => Clone();

    public override string ToString() => $"Material({Color}, texture {Texture?.Name ?? "none"})";
}
