using System.Numerics;

namespace Knockabout.Engine.Animation;

/// <summary>A keyed property (target path and property) as it is shared by the clips of one controller.</summary>
internal readonly record struct ChannelKey(string Path, TrackProperty Property);

/// <summary>
/// A channel bound to its object: found once by name, then read and written without any search.
/// An unresolved channel has no object and is skipped.
/// </summary>
internal struct ChannelTarget
{
    public TrackProperty Property;
    public Transform? Transform;
    public IColorTarget? Color;
    public IFillTarget? Fill;
    public IVolumeTarget? Volume;
    public IPictureTarget? Picture;

    public readonly bool IsBound => Transform is not null;

    public readonly bool IsRotation => Property == TrackProperty.Rotation;

    /// <summary>Resolves a path below <paramref name="root"/>; logs once and stays unbound when it leads nowhere.</summary>
    public static ChannelTarget Bind(Transform root, ChannelKey key, string owner)
    {
        var t = new ChannelTarget { Property = key.Property };
        var at = Resolve(root, key.Path);
        if (at is null)
        {
            root.World.Log.WriteOnce($"{owner} on '{root.Name}': no object '{key.Path}' to animate");
            return t;
        }
        var obj = at.SceneObject;
        bool found = true;
        switch (key.Property)
        {
            case TrackProperty.Color: found = (t.Color = obj.GetComponent<IColorTarget>()) is not null; break;
            case TrackProperty.Fill: found = (t.Fill = obj.GetComponent<IFillTarget>()) is not null; break;
            case TrackProperty.Volume: found = (t.Volume = obj.GetComponent<IVolumeTarget>()) is not null; break;
            case TrackProperty.Picture: found = (t.Picture = obj.GetComponent<IPictureTarget>()) is not null; break;
        }
        if (!found)
        {
            root.World.Log.WriteOnce($"{owner} on '{root.Name}': '{obj.Name}' has nothing with a {key.Property.ToString().ToLowerInvariant()} to animate");
            return t;
        }
        t.Transform = at;
        return t;
    }

    /// <summary>"" is the root itself, "a/b" a path of children, a plain name the first descendant of that name.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        return path.Contains('/') ? root.Find(path) : root.FindDeep(path);
    }

    /// <summary>The current value, taken as the rest value at bind time.</summary>
    public readonly Vector4 Read()
    {
        var tr = Transform!;
        switch (Property)
        {
            case TrackProperty.Rotation:
            {
                var q = tr.LocalRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            case TrackProperty.Position: return new Vector4(tr.LocalPosition, 0f);
            case TrackProperty.Scale: return new Vector4(tr.LocalScale, 0f);
            case TrackProperty.Active: return new Vector4(tr.SceneObject.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
            case TrackProperty.Color:
            {
                var c = Color!.Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            case TrackProperty.Fill: return new Vector4(Fill!.FillAmount, 0f, 0f, 0f);
            case TrackProperty.Volume: return new Vector4(Volume!.Volume, 0f, 0f, 0f);
            default: return default;
        }
    }

    public readonly Picture? ReadPicture() => Picture?.Picture;

    public readonly void Write(Vector4 v)
    {
        var tr = Transform!;
        // A held pose leaves the transform untouched, so kinematic bodies on still bones see no move.
        switch (Property)
        {
            case TrackProperty.Rotation:
            {
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                if (tr.LocalRotation != q) tr.LocalRotation = q;
                break;
            }
            case TrackProperty.Position:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                if (tr.LocalPosition != p) tr.LocalPosition = p;
                break;
            }
            case TrackProperty.Scale:
            {
                var s = new Vector3(v.X, v.Y, v.Z);
                if (tr.LocalScale != s) tr.LocalScale = s;
                break;
            }
            case TrackProperty.Active: tr.SceneObject.SetActive(v.X >= 0.5f); break;
            case TrackProperty.Color: Color!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TrackProperty.Fill: Fill!.FillAmount = v.X; break;
            case TrackProperty.Volume: Volume!.Volume = v.X; break;
        }
    }

    public readonly void WritePicture(Picture? p)
    {
        if (Picture is not null && !ReferenceEquals(Picture.Picture, p)) Picture.Picture = p;
    }

    /// <summary>Blends two values of this channel: slerp for rotations, a straight line for the rest.</summary>
    public static Vector4 Mix(bool rotation, Vector4 a, Vector4 b, float t)
    {
        if (t >= 1f) return b;
        if (t <= 0f) return a;
        if (!rotation) return DetMath.Lerp(a, b, t);
        var q = DetMath.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
