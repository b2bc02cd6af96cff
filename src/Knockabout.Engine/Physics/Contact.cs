using System.Numerics;

namespace Knockabout.Engine.Physics;

/// <summary>One point of a contact.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 position, Vector3 normal, float separation)
    {
        Position = position;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position halfway between the two surfaces.</summary>
    public Vector3 Position { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Gap between the surfaces (negative when overlapping).</summary>
    public float Separation { get; }
}

/// <summary>
/// A contact between two colliders as a behaviour sees it. The world reuses one instance for every
/// callback: read what you need inside the callback and do not keep the object.
/// </summary>
public sealed class Contact
{
    private ContactPoint _p0, _p1, _p2, _p3;

    /// <summary>The receiving behaviour's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    public Collider Other { get; internal set; } = null!;

    public SceneObject OtherObject => Other.SceneObject;

    public string OtherTag => Other.SceneObject.Tag;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? OtherBody { get; internal set; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the other collider's material relative to this one's at the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>0..4; an end event carries the last points seen.</summary>
    public int PointCount { get; private set; }

    public ContactPoint GetPoint(int index) => index switch
    {
        0 when PointCount > 0 => _p0,
        1 when PointCount > 1 => _p1,
        2 when PointCount > 2 => _p2,
        3 when PointCount > 3 => _p3,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>The first contact point's position (the contact's centre when there are none).</summary>
    public Vector3 Point => PointCount > 0 ? _p0.Position : Vector3.Zero;

    internal void SetPoints(in ManifoldPoints points, int count, Vector3 normal)
    {
        PointCount = count;
        if (count > 0) _p0 = new ContactPoint(points[0].Position, normal, points[0].Separation);
        if (count > 1) _p1 = new ContactPoint(points[1].Position, normal, points[1].Separation);
        if (count > 2) _p2 = new ContactPoint(points[2].Position, normal, points[2].Separation);
        if (count > 3) _p3 = new ContactPoint(points[3].Position, normal, points[3].Separation);
    }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
