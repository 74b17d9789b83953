/*
 * Checks the conversion from the engine's space, where +Z is ahead, to a rendering space with z
 * mirrored. Most tests reach one result by two routes, converting before or after a rotation or
 * matrix, and require them to agree. Camera tests then follow points through view and projection
 * to the screen. The mirror also reverses triangle winding, so the factory meshes are checked for
 * outward faces both before and after conversion, and a last test covers mesh validation and
 * change tracking.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Rendering;

public class HandednessTests
{
    [Theory]
    [InlineData(1f, 2f, 3f, 1f, 2f, -3f)]
    [InlineData(-4f, 0f, -5f, -4f, 0f, 5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Points_mirror_in_z(float x, float y, float z, float rx, float ry, float rz)
    {
        Assert.Equal(new Vector3(rx, ry, rz), Handedness.Point(new Vector3(x, y, z)));
        Assert.Equal(new Vector3(rx, ry, rz), Handedness.Direction(new Vector3(x, y, z)));
    }

    /// <summary>
    /// In the single-axis rows the vector lies off the rotation axis, so it really moves; a vector
    /// on the axis would pass even with a wrong rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Rotations => new()
    {
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0) },
        { new Vector3(30, 0, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 45), new Vector3(0, 1, 0) },
        { new Vector3(10, 200, 33), new Vector3(0.3f, -0.5f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_converted_rotation_turns_converted_vectors_the_same_way(Vector3 euler, Vector3 v)
    {
        Quaternion q = Quat.Euler(euler);
        // One route rotates in engine space and then mirrors; the other mirrors first and applies
        // the converted rotation. Agreement means that `Rotation` is the same turn seen in the
        // mirrored space.
        Vector3 expected = Handedness.Direction(Vector3.Transform(v, q));
        Vector3 actual = Vector3.Transform(Handedness.Direction(v), Handedness.Rotation(q));
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");

        // And the model matrix agrees with converting the engine's world point.
        Matrix4x4 world = Handedness.World(new Vector3(3, 4, 5), q, new Vector3(2, 1, 0.5f));
        // The vertex goes in unmirrored: `ModelMatrix` takes engine-space vertices straight to
        // rendering space, with the mirror included. Converting `v` first would mirror it twice.
        Vector3 viaMatrix = Vector3.Transform(v, Handedness.ModelMatrix(world));
        Assert.True(Vector3.Distance(Handedness.Point(Vector3.Transform(v, world)), viaMatrix) < 1e-4f);
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 1, 0)]    // +X, +Z: right of centre and ahead
    [InlineData(-5f, 0f, 10f, -1, 0)]  // -X: left
    [InlineData(0f, 3f, 10f, 0, 1)]    // +Y: above centre
    public void Engine_directions_land_where_a_player_expects_on_screen(float x, float y, float z, int sideSign, int upSign)
    {
        // Camera at the origin looking down +Z.
        Matrix4x4 vp = Handedness.ViewMatrix(Vector3.Zero, Quaternion.Identity) * Handedness.Projection(60f, 16f / 9f, 0.3f, 1000f);
        // Vectors multiply from the left here, so in `vp` the view applies first and the
        // projection second; swapping the factors breaks the result.
        Vector4 clip = Vector4.Transform(new Vector4(Handedness.Point(new Vector3(x, y, z)), 1f), vp);
        Assert.True(clip.W > 0f, "point must be ahead of the camera");
        // Rounding to three decimals turns float noise around the centre into an exact 0, so that
        // `Sign` can return the 0 expected on the axis not tested.
        Assert.Equal(sideSign, Math.Sign(MathF.Round(clip.X / clip.W, 3)));
        Assert.Equal(upSign, Math.Sign(MathF.Round(clip.Y / clip.W, 3)));
        float depth = clip.Z / clip.W;
        // Depth after the divide runs from -1 to 1, the OpenGL range, not 0 to 1.
        Assert.InRange(depth, -1f, 1f);

        // Behind the camera is behind.
        Vector4 back = Vector4.Transform(new Vector4(Handedness.Point(new Vector3(x, y, -z)), 1f), vp);
        Assert.True(back.W < 0f);
    }

    [Fact]
    public void Yawed_camera_sees_what_its_forward_points_at()
    {
        // Yaw 90 looks down +X; a point at +X and slightly -Z (to the camera's right) lands right of centre.
        Quaternion yaw = Quat.Euler(0, 90, 0);
        Matrix4x4 vp = Handedness.ViewMatrix(Vector3.Zero, yaw) * Handedness.Projection(60f, 1f, 0.3f, 100f);
        Vector4 c = Vector4.Transform(new Vector4(Handedness.Point(new Vector3(10, 0, -2)), 1f), vp);
        // W is tested first because dividing by a negative W flips the sign of X, and a point
        // behind the camera could then seem to be on the right.
        Assert.True(c.W > 0f && c.X / c.W > 0f);
    }

    [Fact]
    public void World_to_screen_puts_the_view_axis_at_the_centre_and_right_on_the_right()
    {
        new TestWorld();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        var screen = new Vector2(1280, 720);
        // The point lies on the view axis, 30 m ahead of a camera at z = -10, and so must land at
        // half of 1280 by 720.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 20), screen, out Vector2 centre));
        Assert.True(Vector2.Distance(new Vector2(640, 360), centre) < 0.5f, centre.ToString());
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 5, 0), screen, out Vector2 upRight));
        // The point is 3 m right of and 3 m above the axis. Screen y grows downward, so above the
        // centre means less than 360.
        Assert.True(upRight.X > 640 && upRight.Y < 360, upRight.ToString());
        Assert.False(cam.WorldToScreenPoint(new Vector3(0, 2, -20), screen, out _));
    }

    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "plane", "heightfield", "strip" };

    /// <summary>
    /// The last arm catches every other name, so a new entry in `Shapes` without its own arm would
    /// silently test the strip again.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(2, 1, 3)),
        "cylinder" => Mesh.Cylinder(10),
        "cone" => Mesh.Cone(12),
        "sphere" => Mesh.Sphere(),
        "capsule" => Mesh.Capsule(),
        "plane" => Mesh.Plane(10, 4),
        "heightfield" => Mesh.Heightfield([0, 1, 0, 2, 3, 1, 0, 1, 0], 3, 3, 2f),
        _ => Mesh.Strip([new(0, 0, 0), new(0, 0.5f, 10), new(5, 1, 20)], [new(4, 0, 0), new(4, 0.5f, 10), new(8, 1, 19)]),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Factory_meshes_face_outward_in_engine_space_and_after_conversion(string shape)
    {
        Mesh m = Build(shape);
        Assert.True(m.TriangleCount > 0);
        var flipped = new int[m.Indices.Length];
        // Writes to a second array, since the loop below still needs the original order for its
        // engine-space check.
        Handedness.FlipWinding(m.Indices, flipped);
        Matrix4x4 model = Handedness.ModelMatrix(Handedness.World(new Vector3(1, 2, 3), Quat.Euler(20, 40, 0), Vector3.One));
        Matrix4x4 world = Handedness.World(new Vector3(1, 2, 3), Quat.Euler(20, 40, 0), Vector3.One);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            Vector3 face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // The sum of the corner normals stands for the triangle's outward side; only the sign
            // of the dot product matters, so it isn't normalized.
            Vector3 normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape}: triangle {t / 3} faces inward in engine space");

            // After conversion, OpenGL's counter-clockwise rule must give the converted outward normal.
            Vector3 ra = Vector3.Transform(m.Vertices[flipped[t]], model);
            Vector3 rb = Vector3.Transform(m.Vertices[flipped[t + 1]], model);
            Vector3 rc = Vector3.Transform(m.Vertices[flipped[t + 2]], model);
            Vector3 rFace = Vector3.Cross(rb - ra, rc - ra);
            // Transforming the normal by the world matrix itself is enough because the scale is
            // one; uneven scale would need the inverse transpose.
            Vector3 rNormal = Handedness.Direction(Vector3.TransformNormal(normal, world));
            Assert.True(Vector3.Dot(rFace, rNormal) > 0f, $"{shape}: triangle {t / 3} faces inward after conversion");
        }
        foreach (Vector3 v in m.Vertices) Assert.True(m.Bounds.Contains(v));
    }

    [Fact]
    public void Meshes_reject_bad_arrays_and_count_versions()
    {
        // Two indices don't make a triangle. The next two lines give an index past the only
        // vertex, and 5 heights where 2 * 3 = 6 are needed.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [0, 0]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => Mesh.Heightfield(new float[5], 2, 3, 1f));
        // No normals are passed, so the mesh derives them from the winding: forward cross right is
        // up.
        var m = new Mesh([Vector3.Zero, Vec.Forward, Vec.Right], [0, 1, 2]);
        Assert.Equal(Vec.Up, m.Normals[0]);
        int v = m.Version;
        // Writing into the array goes with a call to `MarkChanged`, after which the version must
        // have risen and the bounds must take in the moved vertex at x = 3.
        m.Vertices[2] = new Vector3(3, 0, 0);
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Equal(3f, m.Bounds.Max.X);
    }
}
