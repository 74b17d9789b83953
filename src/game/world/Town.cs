/*
 * Derives the town from the layout's cut lines and roads, then builds its objects. Blocks come
 * from the cuts less the road widths, pavements from the blocks' road-facing sides, and both lists
 * are worked out once, on first use. Build lays the pavements and lamps, then fits one to four
 * buildings into each block that is large enough. A building's own objects carry just colliders,
 * while its walls and roof are appended to shared kits that become renderers after the loop.
 * Heights and tints come from a running building number, so the same layout gives the same town.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The town east of the yard: the blocks between its roads, raised pavements round them on the
/// Pavement layer, and simple buildings whose roofs are on the Roof layer.</summary>
public static class Town
{
    public const float KerbHeight = 0.15f;
    /// <summary>
    /// Sets both the wall heights and the vertical scale of the window UVs, so a wall holds whole
    /// rows of windows.
    /// </summary>
    private const float Storey = 3.5f;
    private static readonly Color[] WallTints =
    [
        new(0.86f, 0.80f, 0.70f), new(0.78f, 0.62f, 0.50f), new(0.70f, 0.74f, 0.76f), new(0.90f, 0.88f, 0.84f),
    ];
    private static readonly Color RoofTile = new(0.55f, 0.24f, 0.18f);
    private static readonly Color RoofFlat = new(0.33f, 0.33f, 0.35f);
    private static readonly Color PavementColour = new(0.66f, 0.65f, 0.62f);

    /// <summary>The ground of each block between the town's road edges.</summary>
    public static IReadOnlyList<Rect> Blocks => s_blocks.Value;

    /// <summary>The pavement strips: the sides of each block that face a road.</summary>
    public static IReadOnlyList<Rect> Pavements => s_pavements.Value;

    private static readonly Lazy<List<Rect>> s_blocks = new(MakeBlocks);
    private static readonly Lazy<List<Rect>> s_pavements = new(MakePavements);
    private static readonly Lazy<Mesh> s_unitBox = new(() => Mesh.Box());

    /// <summary>
    /// Half the width of the road running along the line from a to b, or 0 if there is none. Two
    /// points are tested, the middle and one a tenth of the way along, so a road that merely
    /// crosses at the middle does not count.
    /// </summary>
    private static float RoadHalfWidthAlong(Vector2 a, Vector2 b)
    {
        Vector2 mid = (a + b) * 0.5f;
        foreach (Road r in WorldLayout.Roads)
            if (r.DistanceTo(mid) < 0.5f && r.DistanceTo(a + (b - a) * 0.1f) < 0.5f) return r.HalfWidth;
        return 0f;
    }

    private static List<Rect> MakeBlocks()
    {
        var list = new List<Rect>();
        float[] xs = WorldLayout.TownCutsX, zs = WorldLayout.TownCutsZ;
        for (int i = 0; i + 1 < xs.Length; i++)
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                // Neighbouring cuts bound a block, so both arrays must be in ascending order. A
                // side without a road loses nothing: cuts at 0 and 60 with a road of half width 4
                // on the first alone give a block from 4 to 60.
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                float w = RoadHalfWidthAlong(new(x0, z0), new(x0, z1)), e = RoadHalfWidthAlong(new(x1, z0), new(x1, z1));
                float s = RoadHalfWidthAlong(new(x0, z0), new(x1, z0)), n = RoadHalfWidthAlong(new(x0, z1), new(x1, z1));
                list.Add(new Rect(x0 + w, z0 + s, x1 - e, z1 - n));
            }
        return list;
    }

    private static List<Rect> MakePavements()
    {
        var list = new List<Rect>();
        float pw = WorldLayout.PavementWidth;
        foreach (Rect b in Blocks)
        {
            // Probes 1 m outside the middle of each side. The centre is a 2D point, so its Y holds
            // the world's z.
            bool w = WorldLayout.IsOnRoad(b.MinX - 1f, b.Centre.Y), e = WorldLayout.IsOnRoad(b.MaxX + 1f, b.Centre.Y);
            bool s = WorldLayout.IsOnRoad(b.Centre.X, b.MinZ - 1f), n = WorldLayout.IsOnRoad(b.Centre.X, b.MaxZ + 1f);
            if (s) list.Add(new Rect(b.MinX, b.MinZ, b.MaxX, b.MinZ + pw));
            if (n) list.Add(new Rect(b.MinX, b.MaxZ - pw, b.MaxX, b.MaxZ));
            // East and west strips stop short of the south and north ones, so no two overlap.
            float z0 = s ? b.MinZ + pw : b.MinZ, z1 = n ? b.MaxZ - pw : b.MaxZ;
            if (w) list.Add(new Rect(b.MinX, z0, b.MinX + pw, z1));
            if (e) list.Add(new Rect(b.MaxX - pw, z0, b.MaxX, z1));
        }
        return list;
    }

    public static GameObject Build(Transform? parent = null)
    {
        var root = new GameObject("Town", parent);
        var pavements = new GameObject("Pavements", root.Transform) { Layer = GameLayers.Pavement };
        Mesh box = s_unitBox.Value;
        foreach (Rect p in Pavements)
        {
            var go = new GameObject("Pavement", pavements.Transform) { Layer = GameLayers.Pavement };
            // The box is 0.25 m tall and centred at 0.025, so it reaches from -0.1 to 0.15: the
            // top is at KerbHeight and the bottom is sunk, leaving no gap under it.
            go.Transform.Position = new Vector3(p.Centre.X, KerbHeight * 0.5f - 0.05f, p.Centre.Y);
            go.Transform.LocalScale = new Vector3(p.MaxX - p.MinX, KerbHeight + 0.1f, p.MaxZ - p.MinZ);
            go.AddComponent<MeshRenderer>().Set(box, PavementColour);
            go.AddComponent<BoxCollider>();
        }

        BuildLamps(root.Transform);

        // Buildings stay on the default layer: props are culled early, but the town is a landmark seen from afar.
        var buildings = new GameObject("Buildings", root.Transform);
        Texture windows = WindowTexture.Value;
        var meshCache = new Dictionary<(float, float, float), Mesh>();
        var roofCache = new Dictionary<(float, float, bool), Mesh>();
        // The town never moves: its walls are merged into one mesh per tint and its roofs into one per kind, so
        // the whole town costs a handful of draws.
        var wallKits = new MeshKit[WallTints.Length];
        for (int i = 0; i < wallKits.Length; i++) wallKits[i] = new MeshKit();
        var tileKit = new MeshKit();
        var flatKit = new MeshKit();
        int seed = 0;
        foreach (Rect b in Blocks)
        {
            // Buildings keep 2 m clear of the pavement's width on each side of the block, whether
            // or not that side has a pavement.
            float pw = WorldLayout.PavementWidth + 2f;
            var lot = new Rect(b.MinX + pw, b.MinZ + pw, b.MaxX - pw, b.MaxZ - pw);
            float lw = lot.MaxX - lot.MinX, ld = lot.MaxZ - lot.MinZ;
            // A lot this small stays empty and does not advance the seed, so a block crossing this
            // limit changes the height and tint of buildings after it.
            if (lw < 8f || ld < 8f) continue;
            int nx = lw > 34f ? 2 : 1, nz = ld > 34f ? 2 : 1;
            float cw = lw / nx, cd = ld / nz;
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    seed++;
                    float h = Hash01(seed);
                    // A lot is split above 34 m, so a 36 m side makes two 18 m cells, which hold
                    // houses. A 30 m square lot stays whole and gets a larger flat-roofed
                    // building, 24 m by 26 m.
                    bool house = cw < 20f || cd < 20f;
                    // Footprints snapped to whole metres so equal lots share one mesh.
                    float w = MathF.Floor(MathF.Min(cw - 4f, house ? 12f : 24f));
                    float d = MathF.Floor(MathF.Min(cd - 4f, house ? 10f : 28f));
                    // Houses have two storeys. Others have 2 to 5, and 6 only if the hash is
                    // exactly 1.
                    int storeys = house ? 2 : 2 + (int)(h * 4f);
                    float height = storeys * Storey;
                    var centre = new Vector3(lot.MinX + cw * (i + 0.5f), 0, lot.MinZ + cd * (j + 0.5f));
                    // Exact float keys work because the footprint is in whole metres and the
                    // height a whole number of storeys. The mesh is built around the building's
                    // own ground centre, so its window pattern is the same wherever it is
                    // appended.
                    if (!meshCache.TryGetValue((w, d, height), out Mesh? walls))
                    {
                        var kit = new MeshKit();
                        kit.Box(new Vector3(0, height * 0.5f, 0), new Vector3(w, height, d), Quaternion.Identity, 0f, false);
                        walls = WithWindowUvs(kit.Build($"Building{w}x{d}x{height}"));
                        meshCache[(w, d, height)] = walls;
                    }
                    // This object has no renderer, just the collider; the visible walls go into
                    // the tint's kit at the same centre, and the two must be moved together.
                    var go = new GameObject("Building", buildings.Transform);
                    go.Transform.Position = centre;
                    wallKits[seed % WallTints.Length].Append(walls, centre);
                    BoxCollider col = go.AddComponent<BoxCollider>();
                    col.Size = new Vector3(w, height, d);
                    col.Center = new Vector3(0, height * 0.5f, 0);

                    // Height is not in the key: the roof is modelled from y = 0 and lifted to the
                    // top of the walls when it is appended.
                    if (!roofCache.TryGetValue((w, d, house), out Mesh? roofMesh))
                    {
                        var kit = new MeshKit();
                        if (house) kit.GableRoof(Vector3.Zero, w, d, d * 0.4f, 0.5f);
                        else
                        {
                            // A slab 0.3 m thick that overhangs the walls by 0.2 m on each side;
                            // the smaller box stands on it, from 0.3 to 1.7 m.
                            kit.Box(new Vector3(0, 0.15f, 0), new Vector3(w + 0.4f, 0.3f, d + 0.4f));
                            kit.Box(new Vector3(w * 0.2f, 1.0f, -d * 0.15f), new Vector3(3f, 1.4f, 2.5f), Quaternion.Identity, 0f, false);
                        }
                        roofMesh = kit.Build(house ? "RoofGable" : "RoofFlat");
                        roofCache[(w, d, house)] = roofMesh;
                    }
                    var roof = new GameObject("Roof", go.Transform) { Layer = GameLayers.Roof };
                    roof.Transform.LocalPosition = new Vector3(0, height, 0);
                    (house ? tileKit : flatKit).Append(roofMesh, centre + new Vector3(0, height, 0));
                    // The same flat slab serves gabled and flat roofs: it starts at the wall top
                    // and covers the footprint without the overhang.
                    BoxCollider rc = roof.AddComponent<BoxCollider>();
                    rc.Size = new Vector3(w, 0.3f, d);
                    rc.Center = new Vector3(0, 0.15f, 0);
                }
        }
        // Runs after all the blocks, when the kits are complete. A kit that received nothing is
        // skipped, so no empty mesh is built.
        for (int i = 0; i < wallKits.Length; i++)
            if (wallKits[i].VertexCount > 0)
                new GameObject("TownWalls", buildings.Transform).AddComponent<MeshRenderer>().Set(wallKits[i].Build($"TownWalls{i}"), WallTints[i], windows);
        foreach (var (kit, colour) in new[] { (tileKit, RoofTile), (flatKit, RoofFlat) })
            if (kit.VertexCount > 0)
                new GameObject("TownRoofs", buildings.Transform) { Layer = GameLayers.Roof }.AddComponent<MeshRenderer>().Set(kit.Build("TownRoofs"), colour);
        return root;
    }

    /// <summary>
    /// The post stands on the origin and the arm reaches out along local +X, so a lamp's yaw alone
    /// decides which way it leans over the road.
    /// </summary>
    private static readonly Lazy<Mesh> s_lamp = new(() =>
    {
        var kit = new MeshKit();
        kit.Box(new Vector3(0, 3f, 0), new Vector3(0.14f, 6f, 0.14f), Quaternion.Identity, 0f, false);
        kit.Box(new Vector3(0.7f, 5.95f, 0), new Vector3(1.5f, 0.1f, 0.1f), Quaternion.Identity, 0f, false);
        kit.Box(new Vector3(1.3f, 5.85f, 0), new Vector3(0.6f, 0.14f, 0.3f));
        return kit.Build("StreetLamp");
    });
    private static readonly Color LampGrey = new(0.30f, 0.31f, 0.33f);

    /// <summary>Street lamps on the kerb side of the pavements, arms over the road, every 24 m.</summary>
    private static void BuildLamps(Transform parent)
    {
        var lamps = new GameObject("StreetLamps", parent) { Layer = GameLayers.Props };
        Mesh mesh = s_lamp.Value;
        foreach (Rect p in Pavements)
        {
            bool alongX = p.MaxX - p.MinX > p.MaxZ - p.MinZ;
            float len = alongX ? p.MaxX - p.MinX : p.MaxZ - p.MinZ;
            // Rounded down, so lamps are never closer than 24 m and a shorter strip gets none. A
            // 60 m strip gets two, at 15 m and 45 m.
            int n = (int)(len / 24f);
            for (int i = 0; i < n; i++)
            {
                float t = (i + 0.5f) / n;
                Vector2 c = p.Centre;
                Vector3 at;
                float yaw;
                if (alongX)
                {
                    // Kerb side: the long edge that touches a road.
                    bool southRoad = WorldLayout.IsOnRoad(c.X, p.MinZ - 1f);
                    // Stands 0.4 m in from the kerb, on top of the pavement. If no road lies to
                    // the south, it is taken to be on the north; a yaw of 90 turns the arm from +X
                    // to -Z.
                    at = new Vector3(p.MinX + (p.MaxX - p.MinX) * t, KerbHeight, southRoad ? p.MinZ + 0.4f : p.MaxZ - 0.4f);
                    yaw = southRoad ? 90f : -90f;
                }
                else
                {
                    bool westRoad = WorldLayout.IsOnRoad(p.MinX - 1f, c.Y);
                    at = new Vector3(westRoad ? p.MinX + 0.4f : p.MaxX - 0.4f, KerbHeight, p.MinZ + (p.MaxZ - p.MinZ) * t);
                    yaw = westRoad ? 180f : 0f;
                }
                var lamp = new GameObject("StreetLamp", lamps.Transform) { Layer = GameLayers.Props };
                lamp.Transform.Position = at;
                lamp.Transform.EulerAngles = new Vector3(0, yaw, 0);
                lamp.AddComponent<MeshRenderer>().Set(mesh, LampGrey);
                BoxCollider col = lamp.AddComponent<BoxCollider>();
                // Covers the post alone, not the arm or the lamp head.
                col.Size = new Vector3(0.2f, 6f, 0.2f);
                col.Center = new Vector3(0, 3f, 0);
            }
        }
    }

    /// <summary>UVs in storeys and window bays (one window per 3.5 m × 4 m of wall), read from positions.</summary>
    private static Mesh WithWindowUvs(Mesh m)
    {
        for (int i = 0; i < m.VertexCount; i++)
        {
            Vector3 p = m.Vertices[i], n = m.Normals[i];
            // Walls facing along X spread along Z, and the others along X. A 12 m wall runs from
            // -6 to 6, so U goes from -1.5 to 1.5: three bays. V falls as the wall rises because
            // the texture's later rows lie lower, with the sill under the glass.
            float across = MathF.Abs(n.X) > 0.5f ? p.Z : p.X;
            m.Uvs[i] = new Vector2(across / 4f, -p.Y / Storey);
        }
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Scrambles a number into 0..1, both ends included, from the low 16 bits of the mix. The
    /// multiplications are meant to wrap.
    /// </summary>
    private static float Hash01(int i)
    {
        unchecked
        {
            uint h = (uint)i * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65535f;
        }
    }

    /// <summary>One bay of wall: plaster with a framed window and a sill, tiled over every facade.</summary>
    public static readonly Lazy<Texture> WindowTexture = new(() =>
    {
        const int s = 32;
        var px = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int k = (y * s + x) * 4;
                bool glass = x >= 9 && x < 23 && y >= 8 && y < 22;
                bool frame = x >= 8 && x < 24 && y >= 7 && y < 23 && !glass;
                bool sill = x >= 7 && x < 25 && y >= 23 && y < 25;
                (byte r, byte g, byte b) = glass ? ((byte)70, (byte)88, (byte)105)
                    : frame || sill ? ((byte)240, (byte)240, (byte)236)
                    : ((byte)(228 + (x * 7 + y * 13) % 9), (byte)(226 + (x * 5 + y * 3) % 7), (byte)(220 + (x * 3 + y * 11) % 8));
                // A diagonal glint four pixels wide. The brightest channel goes from 105 to 145,
                // so the byte additions cannot overflow.
                if (glass && x - y > 4 && x - y < 9) { r += 40; g += 40; b += 40; }
                px[k] = r; px[k + 1] = g; px[k + 2] = b; px[k + 3] = 255;
            }
        return new Texture(s, s, px, "windows");
    });
}
