using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The valley floor from <see cref="WorldLayout.TerrainHeightAt"/>: a 4 m grid over the whole map. Flat
/// 100 m chunks are drawn as single quads (the colour lives in one baked texture, so they lose nothing) and
/// collide as a few merged boxes; chunks with relief (the hill, the river) are full heightfield meshes with
/// triangle colliders. The grid, meshes and texture are the same for every load, so they are made once.</summary>
public static class Terrain
{
    public const float CellSize = 4f;
    public const int Cells = 325;
    public const int ChunkCells = 25;
    public const int Chunks = Cells / ChunkCells;
    public const int TextureSize = 1024;
    private const int Points = Cells + 1;
    private static float Min => -WorldLayout.HalfSize;
    private static float Size => Cells * CellSize;

    private sealed class Data
    {
        public readonly float[] Heights = new float[Points * Points];
        public readonly bool[] FlatCell = new bool[Cells * Cells];
        /// <summary>Cells under a merged box (see <see cref="MergeFlatCells"/>).</summary>
        public readonly bool[] Boxed = new bool[Cells * Cells];
        public Mesh FlatMesh = null!;
        public readonly List<(Mesh Visual, Mesh Collision, int Cx, int Cz)> ReliefChunks = new();
        public readonly List<(int X0, int Z0, int X1, int Z1)> FlatRects = new();
        public Texture Texture = null!;
        /// <summary>Warnings from a bake with no engine yet (see <see cref="MakeAhead"/>), passed on at the first build.</summary>
        public readonly Log PendingLog = new(null, echo: false);
        public int PendingPassedOn;
    }

    private static readonly Lazy<Data> s_data = new(Bake);

    /// <summary>How many triangles the terrain collides with (relief chunks only) and how many boxes cover the flat.</summary>
    public static (int Triangles, int Boxes) ColliderCounts
    {
        get
        {
            int t = 0;
            foreach (var c in s_data.Value.ReliefChunks) t += c.Collision.TriangleCount;
            return (t, s_data.Value.FlatRects.Count);
        }
    }

    public static Texture Texture => s_data.Value.Texture;

    public static GameObject Build(Transform? parent = null)
    {
        Data d = s_data.Value;
        if (Interlocked.Exchange(ref d.PendingPassedOn, 1) == 0 && EngineCore.CurrentOrNull is { } engine)
            foreach (var (level, text) in d.PendingLog.Entries) engine.Log.Write(level, text);
        var root = new GameObject("Terrain", parent) { Layer = GameLayers.Ground };

        var flat = new GameObject("TerrainFlat", root.Transform) { Layer = GameLayers.Ground };
        flat.AddComponent<MeshRenderer>().Set(d.FlatMesh, Color.White, d.Texture);
        foreach (var (x0, z0, x1, z1) in d.FlatRects)
        {
            BoxCollider box = flat.AddComponent<BoxCollider>();
            float w = (x1 - x0) * CellSize, l = (z1 - z0) * CellSize;
            box.Size = new Vector3(w, 2f, l);
            box.Center = new Vector3(Min + x0 * CellSize + w * 0.5f, -1f, Min + z0 * CellSize + l * 0.5f);
        }

        foreach (var (visual, collision, cx, cz) in d.ReliefChunks)
        {
            var chunk = new GameObject($"TerrainChunk{cx}_{cz}", root.Transform) { Layer = GameLayers.Ground };
            chunk.AddComponent<MeshRenderer>().Set(visual, Color.White, d.Texture);
            if (collision.TriangleCount > 0) chunk.AddComponent<MeshCollider>().Mesh = collision;
        }
        ValleyEdge.BuildSlopes(root.Transform);

        // Last resort behind the edge's fence, which no truck gets past: nothing falls off the world.
        var edge = new GameObject("MapEdge", root.Transform) { Layer = GameLayers.Props };
        float half = WorldLayout.HalfSize;
        foreach (var (c, s) in new (Vector3, Vector3)[]
                 {
                     (new(-half - 1, 20, 0), new(2, 60, 2 * half + 4)), (new(half + 1, 20, 0), new(2, 60, 2 * half + 4)),
                     (new(0, 20, -half - 1), new(2 * half + 4, 60, 2)), (new(0, 20, half + 1), new(2 * half + 4, 60, 2)),
                 })
        {
            BoxCollider wall = edge.AddComponent<BoxCollider>();
            wall.Center = c;
            wall.Size = s;
        }
        return root;
    }

    private static Data Bake()
    {
        var d = new Data();
        // Rows, chunks and the colour map are each their own work: side by side they cost a start a few
        // milliseconds instead of tens.
        string? folder = s_ahead.Set ? s_ahead.Folder : TerrainColourCache.Folder();
        Log log = EngineCore.CurrentOrNull?.Log ?? d.PendingLog;
        Task<byte[]> colours = Task.Run(() => TerrainColourCache.Load(folder, TextureSize, () => TerrainPaint.Bake(TextureSize, Min, Size), log));
        Parallel.For(0, Points, j =>
        {
            for (int i = 0; i < Points; i++)
                d.Heights[j * Points + i] = WorldLayout.TerrainHeightAt(Min + i * CellSize, Min + j * CellSize);
        });
        float H(int i, int j) => d.Heights[j * Points + i];
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
                d.FlatCell[j * Cells + i] = H(i, j) == 0f && H(i + 1, j) == 0f && H(i, j + 1) == 0f && H(i + 1, j + 1) == 0f;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
                d.Boxed[j * Cells + i] = !InFullChannel(i, j) && (d.FlatCell[j * Cells + i] || InEdgeRise(i, j));

        var flatKit = new MeshKit();
        var relief = new List<(int Cx, int Cz)>();
        for (int cz = 0; cz < Chunks; cz++)
            for (int cx = 0; cx < Chunks; cx++)
            {
                if (ChunkIsFlat(d, cx, cz)) AddFlatQuad(flatKit, cx, cz);
                else relief.Add((cx, cz));
            }
        var made = new (Mesh Visual, Mesh Collision, int Cx, int Cz)[relief.Count];
        Parallel.For(0, relief.Count, k =>
        {
            var (cx, cz) = relief[k];
            Mesh visual = ReliefVisual(d, cx, cz);
            TerrainFar.Attach(visual, cx, cz);
            made[k] = (visual, ReliefCollision(d, cx, cz), cx, cz);
        });
        d.ReliefChunks.AddRange(made);
        d.FlatMesh = flatKit.Build("TerrainFlat");
        MergeFlatCells(d);
        d.Texture = new Texture(TextureSize, TextureSize, colours.GetAwaiter().GetResult(), "terrain");
        // The colour map's smaller levels made here too, off the window's thread.
        _ = d.Texture.SmallerLevels();
        return d;
    }

    private static (bool Set, string? Folder) s_ahead;

    /// <summary>Makes the ground now, before any engine exists (the launch does it while the engine and the window
    /// start), keeping its colour map in <paramref name="dataFolder"/>. What the making had to say reaches the log of
    /// the first scene that builds the ground.</summary>
    public static void MakeAhead(string? dataFolder)
    {
        s_ahead = (true, dataFolder);
        _ = s_data.Value;
    }

    private static bool ChunkIsFlat(Data d, int cx, int cz)
    {
        for (int j = cz * ChunkCells; j <= (cz + 1) * ChunkCells; j++)
            for (int i = cx * ChunkCells; i <= (cx + 1) * ChunkCells; i++)
                if (d.Heights[j * Points + i] != 0f) return false;
        return true;
    }

    private static Vector2 Uv(float x, float z) => new((x - Min) / Size, (z - Min) / Size);

    /// <summary>Where the point (<paramref name="x"/>, <paramref name="z"/>) lies on the ground's colour map.</summary>
    internal static Vector2 UvAt(float x, float z) => Uv(x, z);

    private static void AddFlatQuad(MeshKit kit, int cx, int cz)
    {
        float x0 = Min + cx * ChunkCells * CellSize, z0 = Min + cz * ChunkCells * CellSize, s = ChunkCells * CellSize;
        Vector3 a = new(x0, 0, z0), b = new(x0 + s, 0, z0), c = new(x0 + s, 0, z0 + s), e = new(x0, 0, z0 + s);
        kit.Quad(a, b, c, e, Vec.Up, Uv(a.X, a.Z), Uv(b.X, b.Z), Uv(c.X, c.Z), Uv(e.X, e.Z));
    }

    private static Mesh ReliefVisual(Data d, int cx, int cz)
    {
        int n = ChunkCells + 1;
        var h = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) h[j * n + i] = d.Heights[(cz * ChunkCells + j) * Points + cx * ChunkCells + i];
        var origin = new Vector3(Min + cx * ChunkCells * CellSize, 0, Min + cz * ChunkCells * CellSize);
        Mesh m = Mesh.Heightfield(h, n, n, CellSize, origin);
        m.Name = $"TerrainChunk{cx}_{cz}";
        // Normals and UVs from the whole map, so neighbouring chunks meet without a lighting seam.
        for (int k = 0; k < m.VertexCount; k++)
        {
            Vector3 p = m.Vertices[k];
            m.Normals[k] = NormalAt(p.X, p.Z);
            m.Uvs[k] = Uv(p.X, p.Z);
        }
        m.MarkChanged();
        return m;
    }

    public static Vector3 NormalAt(float x, float z)
    {
        const float e = 1f;
        float dx = (WorldLayout.TerrainHeightAt(x + e, z) - WorldLayout.TerrainHeightAt(x - e, z)) / (2 * e);
        float dz = (WorldLayout.TerrainHeightAt(x, z + e) - WorldLayout.TerrainHeightAt(x, z - e)) / (2 * e);
        return new Vector3(-dx, 1f, -dz).Normalized();
    }

    /// <summary>Triangles for the cells of a chunk that are not flat; the flat ones are under the merged boxes.</summary>
    private static Mesh ReliefCollision(Data d, int cx, int cz)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int j = cz * ChunkCells; j < (cz + 1) * ChunkCells; j++)
            for (int i = cx * ChunkCells; i < (cx + 1) * ChunkCells; i++)
            {
                if (d.Boxed[j * Cells + i] || InEdgeRise(i, j)) continue;
                int b = v.Count;
                v.Add(P(d, i, j));
                v.Add(P(d, i + 1, j));
                v.Add(P(d, i + 1, j + 1));
                v.Add(P(d, i, j + 1));
                // Front faces up in the engine's winding: (a, d, c) and (a, c, b) as in a heightfield.
                idx.AddRange([b, b + 3, b + 2, b, b + 2, b + 1]);
            }
        return new Mesh(v.ToArray(), idx.ToArray(), name: $"TerrainCollision{cx}_{cz}");
    }

    /// <summary>Cells wholly on the edge's rise collide with its slabs instead of triangles.</summary>
    private static bool InEdgeRise(int i, int j)
    {
        float x0 = Min + i * CellSize, z0 = Min + j * CellSize;
        float nearX = x0 < 0f && x0 + CellSize > 0f ? 0f : MathF.Min(MathF.Abs(x0), MathF.Abs(x0 + CellSize));
        float nearZ = z0 < 0f && z0 + CellSize > 0f ? 0f : MathF.Min(MathF.Abs(z0), MathF.Abs(z0 + CellSize));
        return MathF.Max(nearX, nearZ) >= WorldLayout.EdgeStart - 1e-3f;
    }

    /// <summary>A cell any corner of which lies in the river's channel as it would run at full width from the map's
    /// west edge (narrowing only at its east end).</summary>
    private static bool InFullChannel(int i, int j)
    {
        for (int c = 0; c < 4; c++)
        {
            float x = Min + (i + (c & 1)) * CellSize, z = Min + (j + (c >> 1)) * CellSize;
            float end = WorldLayout.RiverEastX + WorldLayout.RiverTaper;
            if (x <= -WorldLayout.HalfSize - 1f || x >= end) continue;
            float k = Math.Clamp((end - x) / WorldLayout.RiverTaper, 0f, 1f);
            k = k * k * (3f - 2f * k);
            if (k > 0f && MathF.Abs(z - WorldLayout.RiverZ) < WorldLayout.RiverHalfWidth * (0.35f + 0.65f * k)) return true;
        }
        return false;
    }

    private static Vector3 P(Data d, int i, int j) => new(Min + i * CellSize, d.Heights[j * Points + i], Min + j * CellSize);

    /// <summary>Greedy rectangles over the flat cells: a handful of boxes instead of thousands of triangles. The
    /// boxes are laid out as over the valley floor before its edge rose: the rise's cells count as flat (their boxes
    /// lie under the rise's slabs, inside the ground) and the river's channel as running on to the map's edge. So the
    /// seams between boxes, and with them every drive across the floor, stay where they were.</summary>
    private static void MergeFlatCells(Data d)
    {
        bool[] flat = d.Boxed;
        var used = new bool[Cells * Cells];
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                if (!flat[j * Cells + i] || used[j * Cells + i]) continue;
                int i1 = i;
                while (i1 < Cells && flat[j * Cells + i1] && !used[j * Cells + i1]) i1++;
                int j1 = j + 1;
                while (j1 < Cells)
                {
                    bool ok = true;
                    for (int k = i; k < i1 && ok; k++) ok = flat[j1 * Cells + k] && !used[j1 * Cells + k];
                    if (!ok) break;
                    j1++;
                }
                for (int jj = j; jj < j1; jj++)
                    for (int k = i; k < i1; k++) used[jj * Cells + k] = true;
                d.FlatRects.Add((i, j, i1, j1));
            }
    }
}
