using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Content;

/// <summary>Euler angles in the engine's order (roll about z, then pitch about x, then yaw about y), both ways.</summary>
public static class EulerAngles
{
    /// <summary>The rotation of Euler degrees (x, y, z).</summary>
    public static Quaternion FromEuler(Vector3 degrees) => MathX.Euler(degrees);

    /// <summary>
    /// Euler degrees (x, y, z) that give back <paramref name="q"/>. At a pitch of ±90° yaw and roll turn
    /// about one axis; the roll is then taken as 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = MathX.SafeNormalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Matrix entries of the rotation (column vectors): R = Ry(yaw) · Rx(pitch) · Rz(roll).
        float r02 = 2f * (x * z + w * y);
        float r22 = 1f - 2f * (x * x + y * y);
        float r12 = 2f * (y * z - w * x);
        float r10 = 2f * (x * y + w * z);
        float r11 = 1f - 2f * (x * x + z * z);
        float r20 = 2f * (x * z - w * y);
        float r00 = 1f - 2f * (y * y + z * z);
        float sinPitch = Math.Clamp(-r12, -1f, 1f);
        float pitch = DetMath.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = DetMath.Atan2(r02, r22);
            roll = DetMath.Atan2(r10, r11);
        }
        else
        {
            roll = 0f;
            yaw = DetMath.Atan2(-r20, r00);
        }
        return new Vector3(pitch, yaw, roll) * MathX.Rad2Deg;
    }
}
