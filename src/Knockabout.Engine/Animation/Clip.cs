using System.Numerics;

namespace Knockabout.Engine.Animation;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum TrackProperty : byte
{
    /// <summary>Transform local rotation (bones).</summary>
    Rotation,

    /// <summary>Transform local position.</summary>
    Position,

    /// <summary>Transform local scale.</summary>
    Scale,

    /// <summary>The object's own active flag.</summary>
    Active,

    /// <summary>The colour of the first component that is an <see cref="IColorTarget"/>.</summary>
    Color,

    /// <summary>The fill of the first <see cref="IFillTarget"/> (images).</summary>
    Fill,

    /// <summary>The volume of the first <see cref="IVolumeTarget"/> (audio sources).</summary>
    Volume,

    /// <summary>The picture of the first <see cref="IPictureTarget"/> (sprites, images).</summary>
    Picture,
}

/// <summary>A call by operation name at a moment of a clip.</summary>
public sealed class ClipEvent
{
    internal ClipEvent(float time, string operation, NamedCalls.Arg arg)
    {
        Time = time;
        Operation = operation;
        Arg = arg;
    }

    public float Time { get; }
    public string Operation { get; }
    public NamedCalls.Arg Arg { get; }

    public override string ToString() => $"{Operation} @ {Time}";
}

/// <summary>
/// An animation as data: a length, a loop flag, keyed tracks and events. Build it once with the fluent
/// calls, before any animator or clip player uses it; clips are shared by every figure that plays them.
/// Paths name the target below the animating object: "" for the object itself, a plain name for the
/// first descendant of that name, or "a/b" for a path of children.
/// </summary>
public sealed class Clip
{
    private readonly List<Track> _tracks = [];
    private readonly List<ClipEvent> _events = [];
    private bool _sealed;

    private Clip(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Length in seconds (at speed 1).</summary>
    public float Length { get; }

    public bool Loop { get; private set; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    internal IReadOnlyList<Track> Tracks => _tracks;

    public int TrackCount => _tracks.Count;

    public static Clip Create(string name, float length, bool loop = false)
    {
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts more than 0 s");
        return new Clip(name, length, loop);
    }

    /// <summary>Makes the clip loop.</summary>
    public Clip Looping()
    {
        CheckOpen();
        Loop = true;
        return this;
    }

    /// <summary>Keys the local rotation (and, if given, the local position) of a bone.</summary>
    public Clip Bone(string path, Keys rotation, Keys? position = null)
    {
        Add(path, TrackProperty.Rotation, rotation, KeyKind.Rotation);
        if (position is not null) Add(path, TrackProperty.Position, position, KeyKind.Vector);
        return this;
    }

    public Clip Position(string path, Keys keys) => Add(path, TrackProperty.Position, keys, KeyKind.Vector);

    public Clip Scale(string path, Keys keys) => Add(path, TrackProperty.Scale, keys, KeyKind.Vector);

    public Clip Active(string path, Keys keys) => Add(path, TrackProperty.Active, keys, KeyKind.Bool);

    public Clip Color(string path, Keys keys) => Add(path, TrackProperty.Color, keys, KeyKind.Color);

    public Clip Fill(string path, Keys keys) => Add(path, TrackProperty.Fill, keys, KeyKind.Float);

    public Clip Volume(string path, Keys keys) => Add(path, TrackProperty.Volume, keys, KeyKind.Float);

    /// <summary>Swaps the picture of a sprite or image at each key (always stepped).</summary>
    public Clip Picture(string path, params (float Time, Picture? Picture)[] keys)
    {
        CheckOpen();
        CheckNew(path, TrackProperty.Picture);
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        var times = new float[keys.Length];
        var pictures = new Picture?[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float t = keys[i].Time;
            if (!float.IsFinite(t) || t < 0f || (i > 0 && t < times[i - 1]))
                throw new ArgumentException($"picture key {i} of '{path}' is out of order", nameof(keys));
            times[i] = t;
            pictures[i] = keys[i].Picture;
        }
        _tracks.Add(new Track(path, TrackProperty.Picture, KeyKind.Bool, times, new Vector4[keys.Length], Stepped(keys.Length), pictures, false));
        return this;
    }

    /// <summary>Calls an argument-less operation on the animating object at that time.</summary>
    public Clip Event(float time, string operation) => AddEvent(time, operation, NamedCalls.Arg.None);

    public Clip Event(float time, string operation, int value) => AddEvent(time, operation, NamedCalls.Arg.Of(value));

    public Clip Event(float time, string operation, float value) => AddEvent(time, operation, NamedCalls.Arg.Of(value));

    public Clip Event(float time, string operation, string value) => AddEvent(time, operation, NamedCalls.Arg.Of(value));

    public override string ToString() => $"clip '{Name}' ({Length} s{(Loop ? ", loop" : "")})";

    /// <summary>Tracks and events as arrays for the per-frame paths; filled when the clip is sealed.</summary>
    internal Track[] TrackArray { get; private set; } = [];

    internal ClipEvent[] EventArray { get; private set; } = [];

    /// <summary>Called when an animator or player first uses the clip; its shape is fixed from then on.</summary>
    internal void Seal()
    {
        if (_sealed) return;
        _sealed = true;
        TrackArray = [.. _tracks];
        EventArray = [.. _events];
        foreach (var t in TrackArray) t.Prepare(Length, Loop);
    }

    private Clip AddEvent(float time, string operation, NamedCalls.Arg arg)
    {
        CheckOpen();
        ArgumentException.ThrowIfNullOrEmpty(operation);
        if (!float.IsFinite(time) || time < 0f || time > Length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"event '{operation}' lies outside clip '{Name}'");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--; // stable: equal times keep their order
        _events.Insert(at, new ClipEvent(time, operation, arg));
        return this;
    }

    private Clip Add(string path, TrackProperty property, Keys keys, KeyKind kind)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(path);
        if (keys.Kind != kind) throw new ArgumentException($"{property} of '{path}' wants {kind} keys, not {keys.Kind}", nameof(keys));
        if (keys.Count == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        CheckNew(path, property);
        _tracks.Add(new Track(path, property, kind, [.. keys.Times], [.. keys.Values], [.. keys.Eases], null, keys.IsRelative));
        return this;
    }

    private void CheckNew(string path, TrackProperty property)
    {
        foreach (var t in _tracks)
            if (t.Property == property && t.Path == path)
                throw new ArgumentException($"clip '{Name}' already keys {property} of '{path}'");
    }

    private void CheckOpen()
    {
        if (_sealed) throw new InvalidOperationException($"clip '{Name}' is in use; build clips before playing them");
    }

    private static Ease[] Stepped(int n)
    {
        var e = new Ease[n];
        Array.Fill(e, Ease.Step);
        return e;
    }
}

/// <summary>One keyed property of a clip, as flat arrays for sampling.</summary>
internal sealed class Track
{
    public readonly string Path;
    public readonly TrackProperty Property;
    public readonly KeyKind Kind;
    public readonly float[] Times;
    public readonly Vector4[] Values;
    public readonly Ease[] Eases;
    public readonly Picture?[]? Pictures;

    /// <summary>Values are offsets from the rest pose (see <see cref="Keys.Relative"/>).</summary>
    public readonly bool Relative;

    public Track(string path, TrackProperty property, KeyKind kind, float[] times, Vector4[] values, Ease[] eases, Picture?[]? pictures, bool relative)
    {
        Relative = relative;
        Path = path;
        Property = property;
        Kind = kind;
        Times = times;
        Values = values;
        Eases = eases;
        Pictures = pictures;
    }

    /// <summary>Catmull-Rom slope at each key, worked out once when the clip is sealed.</summary>
    private Vector4[] _tangents = [];

    public bool IsRotation => Kind == KeyKind.Rotation;

    public void Prepare(float length, bool loop)
    {
        _tangents = new Vector4[Times.Length];
        for (int k = 0; k < _tangents.Length; k++) _tangents[k] = Tangent(k, length, loop);
    }

    /// <summary>Index of the key in force at <paramref name="t"/> (the last key at or before it).</summary>
    public int KeyAt(float t)
    {
        var times = Times;
        int lo = 0, hi = times.Length - 1;
        if (t >= times[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    public Picture? PictureAt(float t) => Pictures![KeyAt(t)];

    /// <summary>The value at <paramref name="t"/>, with a relative track's offset applied to <paramref name="rest"/>.</summary>
    public Vector4 Sample(float t, Vector4 rest)
    {
        var v = Sample(t);
        if (!Relative) return v;
        switch (Property)
        {
            case TrackProperty.Rotation:
            {
                var q = new Quaternion(rest.X, rest.Y, rest.Z, rest.W) * new Quaternion(v.X, v.Y, v.Z, v.W);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            case TrackProperty.Scale: return rest * v;
            default: return rest + v;
        }
    }

    /// <summary>The value at clip time <paramref name="t"/>; rotations come back as unit quaternions (x, y, z, w).</summary>
    public Vector4 Sample(float t)
    {
        var times = Times;
        int last = times.Length - 1;
        if (last == 0 || t <= times[0]) return Values[0];
        if (t >= times[last]) return Values[last];
        int i = KeyAt(t);
        float span = times[i + 1] - times[i];
        if (!(span > 0f)) return Values[i + 1];
        float u = (t - times[i]) / span;
        var a = Values[i];
        var b = Values[i + 1];
        switch (Eases[i])
        {
            case Ease.Step:
                return a;
            case Ease.Smooth:
            {
                var m0 = _tangents[i] * span;
                var m1 = _tangents[i + 1] * span;
                float u2 = u * u, u3 = u2 * u;
                var v = a * (2f * u3 - 3f * u2 + 1f) + m0 * (u3 - 2f * u2 + u) + b * (3f * u2 - 2f * u3) + m1 * (u3 - u2);
                return IsRotation ? NormalizeRotation(v) : v;
            }
            default:
                if (!IsRotation) return DetMath.Lerp(a, b, u);
                var q = DetMath.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), u);
                return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }

    // Catmull-Rom slope at a key. A looping clip whose keys span it whole wraps round; other ends are flat.
    private Vector4 Tangent(int k, float length, bool loop)
    {
        var times = Times;
        var values = Values;
        int last = times.Length - 1;
        if (k > 0 && k < last) return (values[k + 1] - values[k - 1]) / MathF.Max(times[k + 1] - times[k - 1], 1e-6f);
        if (!loop || last < 2 || times[0] > 1e-5f || MathF.Abs(times[last] - length) > 1e-5f) return Vector4.Zero;
        var next = values[1];
        var prev = values[last - 1];
        if (IsRotation && Vector4.Dot(values[0], values[last]) < 0f)
        {
            // The two ends are one pose in opposite hemispheres: measure the wrap from the key's own side.
            if (k == 0) prev = -prev;
            else next = -next;
        }
        return (next - prev) / MathF.Max(times[1] + length - times[last - 1], 1e-6f);
    }

    private static Vector4 NormalizeRotation(Vector4 v)
    {
        float len = v.Length();
        return len > 1e-8f ? v / len : new Vector4(0f, 0f, 0f, 1f);
    }
}
