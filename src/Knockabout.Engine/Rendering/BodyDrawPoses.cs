using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Draws physics bodies between steps: a live body answers with its pose interpolated between the
/// last two steps, so motion looks smooth whatever the frame rate. The default pose source.
/// </summary>
public sealed class BodyDrawPoses : IDrawPoseSource
{
    public bool TryGetDrawPose(Transform transform, out Vector3 position, out Quaternion rotation)
    {
        var body = transform.SceneObject.GetComponent<Rigidbody>();
        if (body is null || !body.IsLive)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }
        position = body.InterpolatedPosition;
        rotation = body.InterpolatedRotation;
        return true;
    }
}
