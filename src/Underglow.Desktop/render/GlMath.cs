/*
 * Builds projection matrices with OpenGL's clip depth and tests boxes against the frustum they
 * span, along with small conversions to Raylib and vector types. FrustumPlanes fills the planes
 * that BoxVisible reads, and both expect the untransposed matrix, so ToRl comes last, on the way
 * to Raylib.
 */
using System.Numerics;

namespace Underglow.Desktop;

/// <summary>
/// OpenGL-style matrices in System.Numerics (row-vector) convention. Raylib wants the transpose, so every
/// matrix handed to it goes through <see cref="ToRl"/>.
/// </summary>
static class GlMath
{
    /// <summary>Clip depth −1..1, unlike Matrix4x4.CreatePerspectiveFieldOfView (0..1).</summary>
    public static Matrix4x4 Perspective(float fovYRadians, float aspect, float near, float far)
    {
        // Cotangent of half the angle: 1 at 90 degrees. A point at z = -near gets clip z -near and
        // w near, hence depth -1.
        float f = 1f / MathF.Tan(fovYRadians * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float width, float height, float near, float far) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The six planes (xyz normal pointing inside, w distance) of a view-projection.</summary>
    public static void FrustumPlanes(in Matrix4x4 vp, Span<Vector4> planes)
    {
        // With row vectors each clip coordinate is a dot product with a column, and -w <= x <= w
        // gives c4 + c1 and c4 - c1. The span needs room for six.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    public static bool BoxVisible(ReadOnlySpan<Vector4> planes, Vector3 center, Vector3 extents)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // The box's half-size along the normal. Normals needn't be unit length, since only the
            // sign of the sum counts.
            float r = extents.X * MathF.Abs(n.X) + extents.Y * MathF.Abs(n.Y) + extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, center) + p.W + r < 0) return false;
        }
        return true;
    }

    public static Vector4 V4(Engine.Color c) => new(c.r, c.g, c.b, c.a);
    public static Vector3 V3(Engine.Color c) => new(c.r, c.g, c.b);

    public static Raylib_cs.Color Rl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
