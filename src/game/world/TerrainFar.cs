using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Coarser stand-ins for the ground's relief chunks, drawn far off: cells of several grid steps inside,
/// while every point along the chunk's border is kept, so a chunk meets its neighbours (near or far) with no
/// crack. Normals and UVs come from the whole map as for the full chunk, so the light and colours match.</summary>
internal static class TerrainFar
{
    /// <summary>The grid steps of the stand-ins, nearest first, and the least distance beyond its chunk's bounds
    /// each is drawn from.</summary>
    public static readonly (int Step, float Distance)[] Levels = [(2, 160f), (5, 320f)];

    /// <summary>How far off a metre of height lost may show: about 1.6 pixels of a 720-line view with the game's
    /// 60° lens, 2.3 of a 1080-line one. A chunk whose stand-in strays more (the river's banks, the edge's corners)
    /// keeps its finer mesh that much farther out.</summary>
    public const float DistancePerMetreLost = 400f;

    /// <summary>Hangs the stand-ins of <see cref="Levels"/> under <paramref name="full"/>.</summary>
    public static void Attach(Mesh full, int cx, int cz)
    {
        Mesh near = full;
        float from = 0f;
        foreach (var (step, distance) in Levels)
        {
            Mesh far = Build(full, cx, cz, step, out float lost);
            from = MathF.Max(from, MathF.Max(distance, lost * DistancePerMetreLost));
            near.SetFar(far, from);
            near = far;
        }
    }

    /// <summary>The chunk's grid points along one side that the stand-in samples inside: every
    /// <paramref name="step"/>-th, and the far edge.</summary>
    private static List<int> Samples(int step)
    {
        var s = new List<int>();
        for (int k = 0; k < Terrain.ChunkCells; k += step) s.Add(k);
        s.Add(Terrain.ChunkCells);
        return s;
    }

    /// <summary>The stand-in of chunk (<paramref name="cx"/>, <paramref name="cz"/>), whose full mesh is
    /// <paramref name="full"/> (a heightfield of the chunk's grid points, row by row), in cells of
    /// <paramref name="step"/> grid steps; <paramref name="lost"/>: the most it strays from the ground at a grid point.</summary>
    public static Mesh Build(Mesh full, int cx, int cz, int step, out float lost)
    {
        List<int> s = Samples(step);
        int n = s.Count;
        int i0 = cx * Terrain.ChunkCells, j0 = cz * Terrain.ChunkCells;
        var kit = new MeshKit();
        var pos = new List<Vector3>();
        const int side = Terrain.ChunkCells + 1;
        var points = new int[side * side];
        Array.Fill(points, -1);
        int Point(int i, int j)
        {
            // A grid point: the full mesh's own vertex, so the two agree to the bit.
            int f = (j - j0) * side + (i - i0);
            if (points[f] >= 0) return points[f];
            pos.Add(full.Vertices[f]);
            return points[f] = kit.Add(full.Vertices[f], full.Normals[f], full.Uvs[f]);
        }
        var cell = new List<(int A, int B, int C)>();
        var ring = new List<int>();
        lost = 0f;
        for (int b = 0; b + 1 < n; b++)
            for (int a = 0; a + 1 < n; a++)
            {
                int ia = i0 + s[a], ib = i0 + s[a + 1], ja = j0 + s[b], jb = j0 + s[b + 1];
                cell.Clear();
                bool border = a == 0 || b == 0 || a + 2 == n || b + 2 == n;
                if (!border)
                {
                    int p00 = Point(ia, ja), p10 = Point(ib, ja), p01 = Point(ia, jb), p11 = Point(ib, jb);
                    cell.Add((p00, p01, p11));
                    cell.Add((p00, p11, p10));
                }
                else
                {
                    // A border cell: a fan from its middle to its outline, with every grid point on the chunk's edge.
                    ring.Clear();
                    Side(ring, Point, ia, ja, ia, jb, a == 0);
                    Side(ring, Point, ia, jb, ib, jb, b + 2 == n);
                    Side(ring, Point, ib, jb, ib, ja, a + 2 == n);
                    Side(ring, Point, ib, ja, ia, ja, b == 0);
                    int mid = Middle(kit, pos, full, (ia + ib - 2 * i0) * 0.5f, (ja + jb - 2 * j0) * 0.5f);
                    for (int k = 0; k < ring.Count; k++) cell.Add((mid, ring[k], ring[(k + 1) % ring.Count]));
                }
                foreach (var (p, q, r) in cell) kit.Tri(p, q, r, Vec.Up);
                for (int j = ja; j <= jb; j++)
                    for (int i = ia; i <= ib; i++)
                    {
                        Vector3 g = full.Vertices[(j - j0) * (Terrain.ChunkCells + 1) + (i - i0)];
                        float? y = HeightIn(cell, pos, g.X, g.Z);
                        if (y.HasValue) lost = MathF.Max(lost, MathF.Abs(y.Value - g.Y));
                    }
            }
        return kit.Build($"TerrainChunk{cx}_{cz}_far{step}");
    }

    private static float? HeightIn(List<(int A, int B, int C)> tris, List<Vector3> pos, float x, float z)
    {
        foreach (var (ia, ib, ic) in tris)
        {
            Vector3 a = pos[ia], b = pos[ib], c = pos[ic];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-6f) continue;
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float wc = 1f - wa - wb;
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        return null;
    }

    // Grid points from (i, j) towards (i1, j1), the end left to the next side: all of them along the chunk's edge,
    // only the start inside.
    private static void Side(List<int> ring, Func<int, int, int> point, int i, int j, int i1, int j1, bool onEdge)
    {
        int di = Math.Sign(i1 - i), dj = Math.Sign(j1 - j);
        int len = Math.Max(Math.Abs(i1 - i), Math.Abs(j1 - j));
        int stride = onEdge ? 1 : len;
        for (int k = 0; k < len; k += stride) ring.Add(point(i + di * k, j + dj * k));
    }

    /// <summary>A cell's middle, at grid coordinates (<paramref name="u"/>, <paramref name="v"/>) inside the chunk,
    /// read off the full mesh's grid points around it (the ground's own function is dear to evaluate).</summary>
    private static int Middle(MeshKit kit, List<Vector3> pos, Mesh full, float u, float v)
    {
        const int side = Terrain.ChunkCells + 1;
        int i = Math.Min((int)u, side - 2), j = Math.Min((int)v, side - 2);
        float fu = u - i, fv = v - j;
        int a = j * side + i, b = a + 1, c = a + side, d = c + 1;
        float wa = (1 - fu) * (1 - fv), wb = fu * (1 - fv), wc = (1 - fu) * fv, wd = fu * fv;
        Vector3 p = full.Vertices[a] * wa + full.Vertices[b] * wb + full.Vertices[c] * wc + full.Vertices[d] * wd;
        Vector3 n = (full.Normals[a] * wa + full.Normals[b] * wb + full.Normals[c] * wc + full.Normals[d] * wd).Normalized();
        pos.Add(p);
        return kit.Add(p, n, Terrain.UvAt(p.X, p.Z));
    }
}
