using System.Numerics;

namespace Engine;

/// <summary>The nodes' rotation convention: Euler angles in degrees, applied Z, then X, then Y (row vectors).</summary>
public static class EulerAngles
{
    private const float Deg2Rad = MathF.PI / 180f;

    public static Matrix4x4 ToMatrix(Vector3 degrees) =>
        Matrix4x4.CreateRotationZ(degrees.Z * Deg2Rad)
        * Matrix4x4.CreateRotationX(degrees.X * Deg2Rad)
        * Matrix4x4.CreateRotationY(degrees.Y * Deg2Rad);

    public static Quaternion ToQuaternion(Vector3 degrees) => Quaternion.CreateFromRotationMatrix(ToMatrix(degrees));

    /// <summary>The Euler degrees of a rotation, each in (-180, 180].</summary>
    public static Vector3 FromQuaternion(Quaternion rotation)
    {
        var r = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        var sinX = Math.Clamp(-r.M32, -1f, 1f);
        var x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(r.M31, r.M33);
            z = MathF.Atan2(r.M12, r.M22);
        }
        else
        {
            y = MathF.Atan2(-r.M13, r.M11);
            z = 0;
        }
        return new Vector3(x, y, z) / Deg2Rad;
    }
}
