using System.Numerics;

namespace Knockabout.Engine.Physics;

/// <summary>A contact between two colliders as a behaviour sees it.</summary>
public sealed class Contact
{
    public Collider Collider { get; internal set; } = null!;
    public Collider Other { get; internal set; } = null!;
    public SceneObject OtherObject => Other.SceneObject;
    public string OtherTag => Other.SceneObject.Tag;
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}
