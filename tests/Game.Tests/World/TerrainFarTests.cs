using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.World;

public class TerrainFarTests
{
    /// <summary>
    /// Gathers the full meshes while the terrain is built inside Load; the name prefix leaves out
    /// the root's other renderers.
    /// </summary>
    private static List<Mesh> ReliefChunks()
    {
        var meshes = new List<Mesh>();
        new GameWorld().Load(() =>
        {
            GameLayers.Register();
            GameObject root = Terrain.Build();
            foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
                if (r.Mesh!.Name.StartsWith("TerrainChunk", StringComparison.Ordinal)) meshes.Add(r.Mesh);
        });
        return meshes;
    }

    /// <summary>The stand-in's height under (x, z): the triangle whose footprint holds the point.</summary>
    private static float? HeightOn(Mesh m, float x, float z)
    {
        int[] idx = m.Indices;
        Vector3[] v = m.Vertices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            // d is twice the footprint's signed area, and wa, wb and wc are the point's weights
            // for the three corners, summing to 1. With a (0, 0), b (4, 0), c (0, 4) and the point
            // (1, 1), d is 16 and the weights are 0.5, 0.25 and 0.25.
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float wc = 1f - wa - wb;
            // The small negative allowance keeps a point on a shared edge from slipping between
            // two triangles through rounding.
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        return null;
    }

    [Fact]
    public void Far_chunks_keep_the_border_and_stay_close_to_the_ground()
    {
        List<Mesh> chunks = ReliefChunks();
        Assert.NotEmpty(chunks);
        foreach (Mesh full in chunks)
        {
            Bounds fb = full.Bounds;
            bool OnBorder(Vector3 p) => MathF.Abs(p.X - fb.Min.X) < 1e-3f || MathF.Abs(p.X - fb.Max.X) < 1e-3f
                                        || MathF.Abs(p.Z - fb.Min.Z) < 1e-3f || MathF.Abs(p.Z - fb.Max.Z) < 1e-3f;
            // Rounding lets points compare as set members despite float noise: centimetres across,
            // millimetres in height.
            var border = full.Vertices.Where(OnBorder).Select(p => (MathF.Round(p.X, 2), MathF.Round(p.Z, 2), MathF.Round(p.Y, 3))).ToHashSet();
            Mesh m = full;
            for (int level = 0; level < TerrainFar.Levels.Length; level++)
            {
                Assert.NotNull(m.Far);
                Mesh far = m.Far!;
                // Triangles are counted against the level just before, while border and heights
                // are held against the full chunk, so losses cannot pile up unseen along the
                // chain.
                Assert.True(far.TriangleCount * 2 < m.TriangleCount, $"{far.Name}: {far.TriangleCount} triangles against {m.TriangleCount}");
                // Every point of the full chunk's border is on the stand-in's border too: neighbours meet with no crack.
                var farBorder = far.Vertices.Where(OnBorder).Select(p => (MathF.Round(p.X, 2), MathF.Round(p.Z, 2), MathF.Round(p.Y, 3))).ToHashSet();
                Assert.True(border.SetEquals(farBorder), $"{far.Name}: {farBorder.Count} border points against {border.Count}");
                // Faces up, as the ground does (the renderer culls back faces).
                for (int t = 0; t < far.Indices.Length; t += 3)
                {
                    Vector3 a = far.Vertices[far.Indices[t]], b = far.Vertices[far.Indices[t + 1]], c = far.Vertices[far.Indices[t + 2]];
                    Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"{far.Name}: triangle {t / 3} faces down");
                }
                foreach (Vector3 p in full.Vertices)
                {
                    float? y = HeightOn(far, p.X, p.Z);
                    Assert.True(y.HasValue, $"{far.Name} leaves a hole at ({p.X}, {p.Z})");
                    float lost = MathF.Abs(y!.Value - p.Y);
                    // Drawn no nearer than the height it loses allows.
                    Assert.True(m.FarDistance >= lost * TerrainFar.DistancePerMetreLost - 1e-3f, $"{far.Name} loses {lost:0.00} m yet shows from {m.FarDistance} m");
                    Assert.True(m.FarDistance >= TerrainFar.Levels[level].Distance);
                }
                m = far;
            }
            Assert.Null(m.Far);
        }
    }

    [Fact]
    public void A_mesh_picks_its_stand_in_by_distance()
    {
        var near = Mesh.Box(Vector3.One);
        var mid = Mesh.Box(Vector3.One);
        var far = Mesh.Box(Vector3.One);
        near.SetFar(mid, 100f);
        mid.SetFar(far, 300f);
        float r = near.Bounds.Extents.Length();
        // ForDistance takes a squared distance, and the switch comes at FarDistance plus the
        // bounds' radius r, hence the probes 1 cm either side of 100 + r.
        Assert.Same(near, near.ForDistance(MathF.Pow(100f + r - 0.01f, 2)));
        Assert.Same(mid, near.ForDistance(MathF.Pow(100f + r + 0.01f, 2)));
        Assert.Same(far, near.ForDistance(MathF.Pow(300f + r + 0.01f, 2)));
        // Scaled up, the bounds reach farther, so the stand-in comes later.
        Assert.Same(near, near.ForDistance(MathF.Pow(100f + r + 0.01f, 2), 2f));
        // far already ends near's chain, so this link would close a loop.
        Assert.Throws<ArgumentException>(() => far.SetFar(near, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => far.SetFar(Mesh.Box(Vector3.One), float.NaN));
    }
}
