using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The valley's trees: the stand beside the yard, the west forest and its edge, the hill stand and the
/// forest across the river. Each tree is a holder whose first child is the tree itself: trunk and crowns (its
/// standing look) beside the log the harvester fells, "Log(Clone)", tagged "Tree". All trees share a handful of
/// meshes and colours so the renderer draws them in a few instanced batches.</summary>
public static class ForestBuilder
{
    public const string LogName = "Log(Clone)";
    public const float LogRadius = 0.28f;
    /// <summary>Standing logs float this much above the ground, so a log just felled does not touch it.</summary>
    public const float LogLift = 0.05f;

    private static readonly Color[] CrownColours = [new(0.16f, 0.36f, 0.17f), new(0.2f, 0.42f, 0.19f), new(0.13f, 0.31f, 0.2f)];
    private static readonly Color TrunkColour = new(0.36f, 0.25f, 0.16f);
    private static readonly Color LogColour = new(0.52f, 0.38f, 0.24f);

    /// <summary>Where the trees stand and how far apart; the yard stand and the forest edge are denser.</summary>
    public static readonly (string Name, Rect Area, float Spacing, float Height)[] Stands =
    [
        ("YardStand", WorldLayout.YardTrees, 5f, 1f),
        ("WestForestEdge", WorldLayout.WestForestEdge, 7f, 1f),
        ("WestForest", WorldLayout.WestForest, 14f, 1.05f),
        ("HillForest", WorldLayout.HillForest, 13f, 1.35f),
        ("RiverForest", WorldLayout.RiverForest, 13f, 1.1f),
    ];

    public static void Build(GameSceneContext ctx)
    {
        var forest = new GameObject("Forest");
        forest.AddComponent<FindAndChange>();
        var look = new Look
        {
            Trunk = Mesh.Cylinder(8),
            Crown = Mesh.Cone(10),
            Log = LogMesh(FindAndChange.LogHeight, LogRadius),
        };
        var rng = new Random(1234);
        int n = 0;
        foreach (var (name, area, spacing, height) in Stands)
        {
            for (float x = area.MinX + spacing * 0.5f; x < area.MaxX; x += spacing)
                for (float z = area.MinZ + spacing * 0.5f; z < area.MaxZ; z += spacing)
                {
                    float px = x + (float)(rng.NextDouble() - 0.5) * spacing * 0.5f;
                    float pz = z + (float)(rng.NextDouble() - 0.5) * spacing * 0.5f;
                    if (!CanStand(name, px, pz)) continue;
                    float h = height * (0.85f + 0.3f * (float)rng.NextDouble());
                    float yaw = (float)rng.NextDouble() * 360f;
                    int colour = rng.Next(CrownColours.Length);
                    // Drawn all the same, so the stands after this one grow as they always have.
                    string id = $"{name}{n++}";
                    if (NearRowTrack(name, px, pz)) continue;
                    PlantTree(forest.Transform, look, id, px, pz, h, yaw, colour);
                }
        }
        PlantRows(forest.Transform, look);
    }

    /// <summary>How far beyond a road's edge the rows along it stand: where the crane, from a truck pulled over to
    /// that side, grips a trunk at its working reach.</summary>
    public const float RowBeyondEdge = 4f;

    /// <summary>The stands whose trees line the roads through them (or past them), within the area given, a tree
    /// every Spacing on each side.</summary>
    private static readonly (string Stand, Rect Area, string[] Roads, float Spacing)[] RowStands =
    [
        ("HillForest", WorldLayout.HillForest, ["HillTrack", "HillLoopTrack"], 10f),
        ("RiverForest", WorldLayout.RiverForest, ["RiverTrack", "RiverLoopTrack"], 10f),
        ("WestForest", WorldLayout.WestForest, ["YardWest"], 10f),
        // Along the road out of the yard's west gate on the stand's side, clear of the gate itself and of the open
        // ground across the road where a truck turns round.
        ("YardStand", new Rect(WorldLayout.YardTrees.MinX - 18f, WorldLayout.YardTrees.MinZ, WorldLayout.YardTrees.MaxX + 2f, WorldLayout.YardTrees.MaxZ), ["YardWest"], 5f),
    ];

    private static bool NearRowTrack(string stand, float x, float z)
    {
        foreach (var (name, _, roads, _) in RowStands)
        {
            if (name != stand) continue;
            foreach (Road r in WorldLayout.Roads)
                if (Array.IndexOf(roads, r.Name) >= 0 && r.DistanceTo(new Vector2(x, z)) < r.HalfWidth + RowBeyondEdge * 2f) return true;
        }
        return false;
    }

    /// <summary>The rows: both sides, staggered, a crane's reach from the centre line, so each stand can be worked
    /// from the road all the way along (and round a track's loop).</summary>
    private static void PlantRows(Transform forest, Look look)
    {
        var rng = new Random(4321);
        foreach (var (stand, area, roads, spacing) in RowStands)
        {
            var planted = new List<Vector2>();
            float height = Array.Find(Stands, s => s.Name == stand).Height;
            foreach (Road r in WorldLayout.Roads)
            {
                if (Array.IndexOf(roads, r.Name) < 0) continue;
                Roads.Centreline(r, 1f, out Vector2[] c, out Vector2[] left);
                float along = 0f, next = spacing * 0.5f, offset = r.HalfWidth + RowBeyondEdge;
                for (int i = 1; i < c.Length; i++)
                {
                    along += Vector2.Distance(c[i - 1], c[i]);
                    if (along < next) continue;
                    next += spacing * 0.5f;
                    // Left and right by turns, so each side has a tree every spacing.
                    float side = ((int)(along / (spacing * 0.5f)) & 1) == 0 ? 1f : -1f;
                    Vector2 p = c[i] + Vector2.Normalize(left[i]) * side * (offset + (float)(rng.NextDouble() - 0.5) * 0.6f);
                    float h = height * (0.85f + 0.3f * (float)rng.NextDouble());
                    float yaw = (float)rng.NextDouble() * 360f;
                    int colour = rng.Next(CrownColours.Length);
                    if (!area.Contains(p.X, p.Y) || !CanStand(stand, p.X, p.Y) || WorldLayout.IsOnRoad(p.X, p.Y, RowBeyondEdge - 0.5f)) continue;
                    bool clear = true;
                    foreach (Vector2 o in planted) clear &= Vector2.Distance(o, p) >= spacing * 0.6f;
                    if (!clear) continue;
                    planted.Add(p);
                    PlantTree(forest, look, $"{stand}Row{planted.Count - 1}", p.X, p.Y, h, yaw, colour);
                }
            }
        }
    }

    /// <summary>Off the roads with room for a truck beside them, out of the river, and the edge stand kept apart
    /// from the forest behind it.</summary>
    private static bool CanStand(string stand, float x, float z)
    {
        if (WorldLayout.IsOnRoad(x, z, 3f)) return false;
        if (WorldLayout.HeightAt(x, z) < -0.3f) return false;
        if (stand == "WestForest" && WorldLayout.WestForestEdge.Contains(x, z)) return false;
        return true;
    }

    private sealed class Look
    {
        public required Mesh Trunk, Crown, Log;
    }

    private static void PlantTree(Transform forest, Look look, string name, float x, float z, float height, float yaw, int colour)
    {
        var holder = new GameObject(name, forest);
        // Sunk a little so no root floats on a slope.
        holder.Transform.Position = WorldLayout.OnGround(x, z, -0.15f);

        var tree = new GameObject("Tree", holder.Transform) { Layer = GameLayers.Tree };
        tree.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        float trunkHeight = 7.5f * height;
        Visual(tree, "Trunk", look.Trunk, TrunkColour, new(0, trunkHeight * 0.5f, 0), new(LogRadius * 2f, trunkHeight, LogRadius * 2f));
        Color crown = CrownColours[colour];
        Visual(tree, "CrownLow", look.Crown, crown, new(0, 4.6f * height, 0), new(4.2f * height, 4.8f * height, 4.2f * height));
        Visual(tree, "CrownHigh", look.Crown, crown, new(0, 7.4f * height, 0), new(3.0f * height, 4.4f * height, 3.0f * height));

        var log = new GameObject(LogName, tree.Transform) { Tag = "Tree", Layer = GameLayers.Tree };
        log.Transform.LocalPosition = new Vector3(0, FindAndChange.LogHeight * 0.5f + 0.15f + LogLift, 0);
        // The forest's start step gives the capsule its length.
        log.AddComponent<CapsuleCollider>().Radius = LogRadius;
        MeshRenderer r = log.AddComponent<MeshRenderer>().Set(look.Log, LogColour);
        r.Enabled = false;
    }

    private static void Visual(GameObject tree, string name, Mesh mesh, Color colour, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name, tree.Transform) { Layer = GameLayers.Tree };
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Set(mesh, colour);
    }

    /// <summary>A log-sized cylinder, so logs keep a unit scale and their colliders match what is drawn.</summary>
    private static Mesh LogMesh(float length, float radius)
    {
        Mesh unit = Mesh.Cylinder(10);
        var scale = new Vector3(radius * 2f, length, radius * 2f);
        var v = new Vector3[unit.VertexCount];
        for (int i = 0; i < v.Length; i++) v[i] = unit.Vertices[i] * scale;
        return new Mesh(v, (int[])unit.Indices.Clone(), (Vector3[])unit.Normals.Clone(), (Vector2[])unit.Uvs.Clone(), "Log");
    }
}
