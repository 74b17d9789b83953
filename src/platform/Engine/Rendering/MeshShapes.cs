namespace TimberHaul.Engine;

/// <summary>Primitive and generated shapes. Each call builds a new mesh: create one per kind of object and share
/// it between renderers, because the backend batches renderers that share a mesh instance into one draw.</summary>
public sealed partial class Mesh
{
    /// <summary>A box centred on the origin, hard edges, UVs 0..1 on every face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> axes = [Vec.Right, Vec.Left, Vec.Up, Vec.Down, Vec.Forward, Vec.Back];
        foreach (Vector3 n in axes)
        {
            // Two axes across the face, chosen so cross(u, v) = n.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, n.Y) : new Vector3(-n.Z, 0, n.X);
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h;
            Vector3 du = u * h, dv = v * h;
            int i0 = b.Add(c - du - dv, n, new Vector2(0, 1));
            int i1 = b.Add(c + du - dv, n, new Vector2(1, 1));
            int i2 = b.Add(c + du + dv, n, new Vector2(1, 0));
            int i3 = b.Add(c - du + dv, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Build("Box");
    }

    public static Mesh Box() => Box(Vector3.One);

    /// <summary>An upright cylinder of radius 0.5 and height 1, centred on the origin, smooth sides, flat caps.</summary>
    public static Mesh Cylinder(int sides = 16)
    {
        sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        const float r = 0.5f, hy = 0.5f;
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(new Vector3(n.X * r, -hy, n.Z * r), n, new Vector2(i / (float)sides, 1));
            b.Add(new Vector3(n.X * r, hy, n.Z * r), n, new Vector2(i / (float)sides, 0));
        }
        for (int i = 0; i < sides; i++)
        {
            int k = i * 2;
            b.Quad(k, k + 2, k + 3, k + 1);
        }
        Cap(b, sides, r, hy, Vec.Up);
        Cap(b, sides, r, -hy, Vec.Down);
        return b.Build($"Cylinder{sides}");
    }

    /// <summary>An upright cone of base radius 0.5 and height 1, base at y = -0.5, apex at y = +0.5.</summary>
    public static Mesh Cone(int sides = 16)
    {
        sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        const float r = 0.5f, hy = 0.5f, height = 1f;
        // Surface normal of a cone: radial component by height, vertical by radius.
        Vector3 SlopeNormal(float a) => new Vector3(MathF.Cos(a) * height, r, MathF.Sin(a) * height).Normalized();
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides, am = (a0 + a1) * 0.5f;
            int p0 = b.Add(new Vector3(MathF.Cos(a0) * r, -hy, MathF.Sin(a0) * r), SlopeNormal(a0), new Vector2(i / (float)sides, 1));
            int p1 = b.Add(new Vector3(MathF.Cos(a1) * r, -hy, MathF.Sin(a1) * r), SlopeNormal(a1), new Vector2((i + 1) / (float)sides, 1));
            int apex = b.Add(new Vector3(0, hy, 0), SlopeNormal(am), new Vector2((i + 0.5f) / sides, 0));
            b.Tri(p0, p1, apex);
        }
        Cap(b, sides, r, -hy, Vec.Down);
        return b.Build($"Cone{sides}");
    }

    private static void Cap(MeshBuilder b, int sides, float r, float y, Vector3 n)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Add(new Vector3(c * r, y, s * r), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < sides; i++) b.Tri(centre, first + i, first + (i + 1) % sides, n);
    }

    /// <summary>A UV sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        AddRings(b, segments, Math.Max(2, rings), 0.5f, 0f, 0f, 0, Math.Max(2, rings));
        return b.Build("Sphere");
    }

    /// <summary>A capsule along Y: radius 0.5, total height 2 (hemispheres centred at y = ±0.5).</summary>
    public static Mesh Capsule(int segments = 16, int hemisphereRings = 8)
    {
        var b = new MeshBuilder();
        int hr = Math.Max(2, hemisphereRings);
        // Rings 0..hr are the top hemisphere lifted by 0.5, hr..2hr the bottom one lowered by 0.5; ring hr is
        // emitted twice (once per offset) so the straight section between them is one band of quads.
        int rings = hr * 2;
        AddRings(b, segments, rings, 0.5f, 0.5f, -0.5f, hr, rings + 1);
        return b.Build("Capsule");
    }

    /// <summary>Latitude rings from the north pole (ring 0) to the south pole (ring <paramref name="rings"/>).
    /// Rings up to <paramref name="split"/> are offset by <paramref name="topOffset"/>, the rest by
    /// <paramref name="bottomOffset"/>; with a split, ring <paramref name="split"/> appears once for each.</summary>
    private static void AddRings(MeshBuilder b, int segments, int rings, float r, float topOffset, float bottomOffset, int split, int ringRows)
    {
        segments = Math.Max(3, segments);
        int row = 0;
        var rowStart = new List<int>();
        for (int ring = 0; ring <= rings; ring++)
        {
            int copies = split > 0 && ring == split ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float offset = split == 0 ? topOffset : (ring < split || (ring == split && copy == 0)) ? topOffset : bottomOffset;
                float phi = ring * MathF.PI / rings;
                float y = MathF.Cos(phi), sr = MathF.Sin(phi);
                // Exact poles, so the fan there is dropped as degenerate instead of left as slivers.
                if (ring == 0 || ring == rings) { y = ring == 0 ? 1f : -1f; sr = 0f; }
                rowStart.Add(b.V.Count);
                for (int s = 0; s <= segments; s++)
                {
                    float th = s * MathF.Tau / segments;
                    var n = new Vector3(MathF.Cos(th) * sr, y, MathF.Sin(th) * sr);
                    float v = (row + 0f) / Math.Max(1, ringRows);
                    b.Add(n * r + new Vector3(0, offset, 0), n, new Vector2(s / (float)segments, v));
                }
                row++;
            }
        }
        for (int k = 0; k + 1 < rowStart.Count; k++)
        {
            int a0 = rowStart[k], a1 = rowStart[k + 1];
            for (int s = 0; s < segments; s++)
            {
                Vector3 mid = (b.V[a0 + s] + b.V[a1 + s + 1]) * 0.5f;
                Vector3 outward = b.N[a0 + s] + b.N[a1 + s + 1];
                if (outward.LengthSquared() < 1e-8f) outward = mid;
                b.Tri(a0 + s, a0 + s + 1, a1 + s + 1, outward);
                b.Tri(a0 + s, a1 + s + 1, a1 + s, outward);
            }
        }
    }

    /// <summary>A flat square in XZ facing +Y, centred on the origin, split into a grid of
    /// <paramref name="subdivisions"/> × <paramref name="subdivisions"/> cells.</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        var heights = new float[(n + 1) * (n + 1)];
        Mesh m = Heightfield(heights, n + 1, n + 1, size / n, new Vector3(-size * 0.5f, 0, -size * 0.5f));
        m.Name = "Plane";
        return m;
    }

    /// <summary>A terrain grid: <paramref name="heights"/>[z * countX + x] is the height of the point at
    /// origin + (x·cell, h, z·cell). Normals are taken from neighbouring heights; UVs run 0..1 across the grid.</summary>
    public static Mesh Heightfield(float[] heights, int countX, int countZ, float cellSize, Vector3 origin = default)
    {
        if (countX < 2 || countZ < 2) throw new ArgumentException("A heightfield needs at least 2×2 points.");
        if (heights.Length != countX * countZ) throw new ArgumentException($"Expected {countX * countZ} heights, got {heights.Length}.", nameof(heights));
        var v = new Vector3[countX * countZ];
        var nrm = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        float H(int x, int z) => heights[Math.Clamp(z, 0, countZ - 1) * countX + Math.Clamp(x, 0, countX - 1)];
        for (int z = 0; z < countZ; z++)
            for (int x = 0; x < countX; x++)
            {
                int i = z * countX + x;
                v[i] = origin + new Vector3(x * cellSize, heights[i], z * cellSize);
                float dx = (H(x + 1, z) - H(x - 1, z)) / ((Math.Min(x + 1, countX - 1) - Math.Max(x - 1, 0)) * cellSize);
                float dz = (H(x, z + 1) - H(x, z - 1)) / ((Math.Min(z + 1, countZ - 1) - Math.Max(z - 1, 0)) * cellSize);
                nrm[i] = new Vector3(-dx, 1f, -dz).Normalized();
                uv[i] = new Vector2(x / (float)(countX - 1), z / (float)(countZ - 1));
            }
        var idx = new int[(countX - 1) * (countZ - 1) * 6];
        int k = 0;
        for (int z = 0; z + 1 < countZ; z++)
            for (int x = 0; x + 1 < countX; x++)
            {
                int a = z * countX + x, b = a + 1, c = a + countX + 1, d = a + countX;
                // cross(d - a, c - a) is +Y for this order: the engine's front-face winding.
                idx[k++] = a; idx[k++] = d; idx[k++] = c;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
            }
        return new Mesh(v, idx, nrm, uv, "Heightfield");
    }

    /// <summary>A road-like strip facing up between matching left and right edge points (left/right as seen
    /// when driving from the first pair to the last). U is 0 on the left edge, 1 on the right; V grows by one
    /// per <paramref name="metresPerV"/> of length along the left edge.</summary>
    public static Mesh Strip(Vector3[] left, Vector3[] right, float metresPerV = 10f)
    {
        if (left.Length != right.Length || left.Length < 2) throw new ArgumentException("A strip needs matching edges of at least two points.");
        int n = left.Length;
        var v = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(left[i], left[i - 1]);
            v[i * 2] = left[i];
            v[i * 2 + 1] = right[i];
            float vv = metresPerV > 0 ? along / metresPerV : 0f;
            uv[i * 2] = new Vector2(0, vv);
            uv[i * 2 + 1] = new Vector2(1, vv);
        }
        var idx = new List<int>((n - 1) * 6);
        for (int i = 0; i + 1 < n; i++)
        {
            int l0 = i * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            AddUp(idx, v, l0, l1, r1);
            AddUp(idx, v, l0, r1, r0);
        }
        return new Mesh(v, idx.ToArray(), null, uv, "Strip");
    }

    private static void AddUp(List<int> idx, Vector3[] v, int a, int b, int c)
    {
        Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-20f) return;
        if (n.Y < 0f) (b, c) = (c, b);
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }
}
