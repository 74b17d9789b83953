namespace TimberHaul.Engine;

/// <summary>
/// The one place where the engine's left-handed space (X right, Y up, +Z forward) meets the right-handed space
/// of OpenGL/raylib. Everything is mirrored in Z: points and directions negate z, rotations negate their x and y
/// quaternion parts (the same turn seen in a mirror), and since a mirror reverses the winding of every
/// triangle, index order is flipped at upload so the engine's front faces stay front faces.
/// Matrices here use System.Numerics' row-vector convention (p' = p × M); raylib wants them transposed.
/// </summary>
public static class Handedness
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Model matrix for mesh data uploaded as it is (engine local space, winding flipped):
    /// the engine's world matrix followed by the mirror.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 engineWorld)
    {
        Matrix4x4 m = engineWorld;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        return m;
    }

    /// <summary>Writes the triangles of <paramref name="source"/> with their winding reversed.</summary>
    public static void FlipWinding(ReadOnlySpan<int> source, Span<int> target)
    {
        for (int t = 0; t + 2 < source.Length; t += 3)
        {
            int a = source[t], b = source[t + 1], c = source[t + 2];
            target[t] = a;
            target[t + 1] = c;
            target[t + 2] = b;
        }
    }

    /// <summary>The right-handed view matrix of a camera with the given engine pose.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        Vector3 eye = Point(position);
        Vector3 forward = Direction(Vector3.Transform(Vec.Forward, rotation));
        Vector3 up = Direction(Vector3.Transform(Vec.Up, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>OpenGL-style perspective (depth -1..1 in clip space), vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-4f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL-style orthographic projection of a box centred on the view axis.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>An engine TRS world matrix (row-vector convention).</summary>
    public static Matrix4x4 World(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }
}
