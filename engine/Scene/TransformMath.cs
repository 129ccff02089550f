using System.Numerics;

namespace Engine;

/// <summary>
/// Matrix helpers for node transforms (row vectors, as System.Numerics). Rotations are Euler degrees applied
/// Z, then X, then Y. Flat nodes (zero z scale) are normal here and must not turn into NaN.
/// </summary>
internal static class TransformMath
{
    private const float Epsilon = 1e-12f;
    /// <summary>Projected area below this fraction of the true area counts as seen edge-on.</summary>
    private const float EdgeOn = 1e-5f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The inverse; for a flat matrix the inverse on its plane; translation only when nothing better exists.</summary>
    public static Matrix4x4 InvertFlatSafe(Matrix4x4 m)
    {
        if (Matrix4x4.Invert(m, out var inverse)) return inverse;
        if (TryUnflatten(m, out var solid) && Matrix4x4.Invert(solid, out inverse)) return inverse;
        return Matrix4x4.CreateTranslation(-m.Translation);
    }

    /// <summary>Solves for the point of the matrix's z = 0 plane that lands on <paramref name="screen"/> (x, y); false when seen edge-on.</summary>
    public static bool TryProjectToPlane(Matrix4x4 m, Vector2 screen, out Vector2 local)
    {
        var det = m.M11 * m.M22 - m.M21 * m.M12;
        var axes = new Vector3(m.M11, m.M12, m.M13).Length() * new Vector3(m.M21, m.M22, m.M23).Length();
        if (MathF.Abs(det) <= EdgeOn * axes || axes < Epsilon)
        {
            local = default;
            return false;
        }
        var dx = screen.X - m.M41;
        var dy = screen.Y - m.M42;
        local = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        return true;
    }

    /// <summary>Splits a local matrix into scale, Euler degrees and translation; flat and zero-scale matrices included.</summary>
    public static void Decompose(Matrix4x4 m, out Vector3 scale, out Vector3 euler, out Vector3 translation)
    {
        translation = m.Translation;
        if (Matrix4x4.Decompose(m, out scale, out var rotation, out _))
        {
            euler = EulerAngles.FromQuaternion(rotation);
            return;
        }
        if (TryUnflatten(m, out var solid) && Matrix4x4.Decompose(solid, out scale, out rotation, out _))
        {
            scale.Z = 0;
            euler = EulerAngles.FromQuaternion(rotation);
            return;
        }
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        scale = new Vector3(x.Length(), y.Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        var angle = scale.X > 0 ? MathF.Atan2(m.M12, m.M11) : scale.Y > 0 ? MathF.Atan2(-m.M21, m.M22) : 0f;
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0) scale.Y = -scale.Y;
        euler = new Vector3(0, 0, angle * Rad2Deg);
    }

    /// <summary>Replaces a zero z axis by the unit normal of the x and y axes, so the matrix can be inverted.</summary>
    private static bool TryUnflatten(Matrix4x4 m, out Matrix4x4 solid)
    {
        solid = m;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var normal = Vector3.Cross(x, y);
        if (z.LengthSquared() > Epsilon || normal.LengthSquared() < Epsilon) return false;
        normal = Vector3.Normalize(normal);
        solid.M31 = normal.X;
        solid.M32 = normal.Y;
        solid.M33 = normal.Z;
        return true;
    }
}
