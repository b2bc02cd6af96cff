using System.Numerics;
using EngineColor = Knockabout.Engine.Color;

namespace Knockabout.Engine.Animation;

/// <summary>How a key moves on to the next one.</summary>
public enum Ease : byte
{
    /// <summary>Straight line (rotations: slerp at constant speed).</summary>
    Linear,

    /// <summary>Cubic through the neighbouring keys; flat at the ends of a clip that does not loop.</summary>
    Smooth,

    /// <summary>Holds the value until the next key.</summary>
    Step,
}

/// <summary>What a table of keys holds.</summary>
public enum KeyKind : byte { Float, Vector, Rotation, Color, Bool }

/// <summary>
/// A table of keyframes, written as tuples: <c>Keys.Rot((0, 0, 0, 0), (0.1f, 80, 0, 0))</c> is a
/// rotation that turns 80° about x in a tenth of a second. Rotations are Euler degrees (applied z, x,
/// then y); successive keys take the short way round, so split a turn of more than 180° into steps.
/// Times are seconds from the start of the clip and must not go backwards.
/// </summary>
public sealed class Keys
{
    private readonly List<float> _times = [];
    private readonly List<Vector4> _values = [];
    private readonly List<Ease> _eases = [];

    private Keys(KeyKind kind) => Kind = kind;

    public KeyKind Kind { get; }

    public int Count => _times.Count;

    internal IReadOnlyList<float> Times => _times;
    internal IReadOnlyList<Vector4> Values => _values;
    internal IReadOnlyList<Ease> Eases => _eases;

    /// <summary>Local rotations as Euler degrees (time, x, y, z).</summary>
    public static Keys Rot(params (float Time, float X, float Y, float Z)[] keys)
    {
        var k = new Keys(KeyKind.Rotation);
        foreach (var (t, x, y, z) in keys) k.Key(t, x, y, z);
        return k;
    }

    /// <summary>Vectors: local positions or scales (time, x, y, z).</summary>
    public static Keys Vec(params (float Time, float X, float Y, float Z)[] keys)
    {
        var k = new Keys(KeyKind.Vector);
        foreach (var (t, x, y, z) in keys) k.Key(t, x, y, z);
        return k;
    }

    /// <summary>Single numbers: a fill amount, a volume.</summary>
    public static Keys Float(params (float Time, float Value)[] keys)
    {
        var k = new Keys(KeyKind.Float);
        foreach (var (t, v) in keys) k.Key(t, v);
        return k;
    }

    public static Keys Color(params (float Time, EngineColor Value)[] keys)
    {
        var k = new Keys(KeyKind.Color);
        foreach (var (t, c) in keys) k.Key(t, c);
        return k;
    }

    /// <summary>On/off values (the active flag); they always step.</summary>
    public static Keys Bool(params (float Time, bool Value)[] keys)
    {
        var k = new Keys(KeyKind.Bool);
        foreach (var (t, b) in keys) k.Key(t, b);
        return k;
    }

    /// <summary>Adds a rotation (Euler degrees) or vector key.</summary>
    public Keys Key(float time, float x, float y, float z, Ease ease = Ease.Linear)
    {
        if (Kind == KeyKind.Rotation)
        {
            var q = MathX.Euler(x, y, z);
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            // Keep neighbours in one hemisphere so blends between them take the short way.
            if (_values.Count > 0 && Vector4.Dot(_values[^1], v) < 0f) v = -v;
            return Add(time, v, ease);
        }
        Require(KeyKind.Vector);
        return Add(time, new Vector4(x, y, z, 0f), ease);
    }

    public Keys Key(float time, float value, Ease ease = Ease.Linear)
    {
        Require(KeyKind.Float);
        return Add(time, new Vector4(value, 0f, 0f, 0f), ease);
    }

    public Keys Key(float time, EngineColor value, Ease ease = Ease.Linear)
    {
        Require(KeyKind.Color);
        return Add(time, new Vector4(value.R, value.G, value.B, value.A), ease);
    }

    public Keys Key(float time, bool value)
    {
        Require(KeyKind.Bool);
        return Add(time, new Vector4(value ? 1f : 0f, 0f, 0f, 0f), Ease.Step);
    }

    /// <summary>
    /// Keys are offsets from the object's rest pose instead of values: rotations turn from it, positions
    /// add to it, scales multiply it. Lets one clip bob figures that stand in different places.
    /// </summary>
    public Keys Relative()
    {
        if (Kind is not (KeyKind.Rotation or KeyKind.Vector)) throw new InvalidOperationException("only rotations and vectors can be relative");
        IsRelative = true;
        return this;
    }

    public bool IsRelative { get; private set; }

    /// <summary>Every key eases smoothly into the next.</summary>
    public Keys Smooth() => SetAll(Ease.Smooth);

    /// <summary>Every key holds until the next.</summary>
    public Keys Stepped() => SetAll(Ease.Step);

    public Keys Linear() => SetAll(Ease.Linear);

    private Keys SetAll(Ease ease)
    {
        if (Kind == KeyKind.Bool) return this;
        for (int i = 0; i < _eases.Count; i++) _eases[i] = ease;
        return this;
    }

    private Keys Add(float time, Vector4 value, Ease ease)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "key times are seconds from 0");
        if (_times.Count > 0 && time < _times[^1])
            throw new ArgumentException($"key at {time} s comes before the key at {_times[^1]} s", nameof(time));
        _times.Add(time);
        _values.Add(value);
        _eases.Add(ease);
        return this;
    }

    private void Require(KeyKind kind)
    {
        if (Kind != kind) throw new InvalidOperationException($"these keys hold {Kind} values, not {kind}");
    }
}
