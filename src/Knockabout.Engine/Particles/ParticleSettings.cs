using System.Numerics;

namespace Knockabout.Engine.Particles;

/// <summary>A value drawn uniformly between Min and Max (both included) for each new particle.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float value) => new(value, value);
}

/// <summary>Particles emitted at once when a cycle reaches <see cref="Time"/> seconds: between Min and Max of them.</summary>
public readonly record struct Burst(float Time, int Min, int Max)
{
    public Burst(float time, int count) : this(time, count, count) { }
}

public enum EmitterShape
{
    /// <summary>From the emitter's position in every direction.</summary>
    Point,

    /// <summary>From inside a sphere (or its surface), outward.</summary>
    Sphere,

    /// <summary>From a disc across the shape direction, within a cone around it.</summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (trails, sparks).</summary>
    World,

    /// <summary>Particles move with the emitter.</summary>
    Local,
}

/// <summary>
/// Everything that describes a particle effect. A template copy gets its own settings, so tuning one
/// effect never changes another. Sizes and distances in metres, times in seconds.
/// </summary>
public sealed class ParticleSettings : ICopyable
{
    /// <summary>Length of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts the next cycle when one ends, until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays whenever the system becomes live (its object switched on), as pooled effects need.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>No more particles than this are alive at once; the arrays are made this big up front.</summary>
    public int MaxParticles { get; set; } = 100;

    public ValueRange StartLifetime { get; set; } = 1f;
    public ValueRange StartSpeed { get; set; } = 2f;

    /// <summary>Diameter of a new particle.</summary>
    public ValueRange StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies 9.81 m/s² downward; 0 floats.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while a cycle runs.</summary>
    public float RateOverTime { get; set; } = 10f;

    public Burst[] Bursts { get; set; } = [];

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Sphere radius, or the radius of the cone's base disc.</summary>
    public float Radius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>The cone's axis in the emitter's own space.</summary>
    public Vector3 ShapeDirection { get; set; } = Vector3.UnitY;

    /// <summary>Sphere emission from the surface only.</summary>
    public bool EmitFromShell { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    /// <summary>Multiplies the start size over the particle's life (0..1); none keeps it.</summary>
    public LifeCurve? SizeOverLife { get; set; }

    /// <summary>Multiplies the start colour over the particle's life (0..1); none keeps it.</summary>
    public LifeGradient? ColorOverLife { get; set; }

    /// <summary>Drawn on each particle; none draws a soft round dot.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Adds light instead of covering (sparks, glows).</summary>
    public bool Additive { get; set; }

    /// <summary>Seed of this effect's random draws; 0 derives one from the engine's seed, so a fight replays exactly.</summary>
    public int Seed { get; set; }

    /// <summary>A copy to tune separately (curves and gradients never change, so copies share them).</summary>
    public ParticleSettings Clone()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.Bursts = (Burst[])Bursts.Clone();
        return c;
    }

    public object CopyFor(CopyMap map) => Clone();
}

/// <summary>A value over a particle's life: keys of (time 0..1, value), linear between them. Fixed once made.</summary>
public sealed class LifeCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public LifeCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs a key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public static LifeCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        var ts = _times;
        if (t <= ts[0]) return _values[0];
        int last = ts.Length - 1;
        if (t >= ts[last]) return _values[last];
        int i = 1;
        while (ts[i] < t) i++;
        float span = ts[i] - ts[i - 1];
        float k = span > 0f ? (t - ts[i - 1]) / span : 1f;
        return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
    }

}

/// <summary>A colour over a particle's life: keys of (time 0..1, colour), linear between them. Fixed once made.</summary>
public sealed class LifeGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public LifeGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs a key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    /// <summary>From a colour to the same colour fully transparent.</summary>
    public static LifeGradient FadeOut(Color color) => new((0f, color), (1f, color.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        var ts = _times;
        if (t <= ts[0]) return _colors[0];
        int last = ts.Length - 1;
        if (t >= ts[last]) return _colors[last];
        int i = 1;
        while (ts[i] < t) i++;
        float span = ts[i] - ts[i - 1];
        return Color.Lerp(_colors[i - 1], _colors[i], span > 0f ? (t - ts[i - 1]) / span : 1f);
    }
}
