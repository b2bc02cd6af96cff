using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Light from far away along the object's forward axis, plus the ambient light that reaches every
/// surface. The first live light of the scene is the one that counts.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches surfaces turned away from the light as well.</summary>
    public Color Ambient { get; set; } = RenderWorld.DefaultAmbient;

    /// <summary>The way the light travels, in world space (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnBecameLive() => World.Rendering.Add(this);

    protected internal override void OnBecameDormant() => World.Rendering.Remove(this);
}
