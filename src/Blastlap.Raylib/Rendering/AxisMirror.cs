using System.Numerics;

namespace Blastlap.Raylib.Rendering;

/// <summary>
/// Our axes (x right, y up, z forward) are left-handed and GL's are right-handed, so everything
/// crosses into GL with z negated; a right-handed camera then shows the world as we see it, +x on
/// the right. The picture, windings included, is the one our axes describe.
/// </summary>
internal static class AxisMirror
{
    public static readonly Matrix4x4 Scale = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A model matrix for raylib: our object-to-world pose, then the mirror, transposed to raylib's layout.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Scale);

    /// <summary>A GL perspective (depth −1 to 1) in raylib's layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var p = new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
        return Matrix4x4.Transpose(p);
    }
}
