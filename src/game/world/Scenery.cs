using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The water in the river channel, the meadows' ground on the Grass layer, and a ring of low hills beyond
/// the map's edge so the valley does not end at a cliff of sky.</summary>
public static class Scenery
{
    public static readonly Color Water = new(0.22f, 0.38f, 0.46f, 0.82f);
    private static readonly Color FarHills = new(0.34f, 0.46f, 0.30f);
    /// <summary>Meadow ground sits this far above the valley floor, so rays find the Grass layer first.</summary>
    public const float GrassLift = 0.02f;

    public static GameObject Build(Transform? parent = null)
    {
        var root = new GameObject("Scenery", parent);
        BuildWater(root.Transform);
        BuildFields(root.Transform);
        BuildBales(root.Transform);
        BuildHorizon(root.Transform);
        return root;
    }

    private static void BuildWater(Transform parent)
    {
        // As wide as the channel is at the water line; the ends and edges disappear under the banks.
        float y = WorldLayout.WaterLevel, hw = WorldLayout.RiverHalfWidth;
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        for (float x = WorldLayout.RiverWestX; x <= WorldLayout.RiverEastX + WorldLayout.RiverTaper * 0.75f; x += 10f)
        {
            left.Add(new Vector3(x, y, WorldLayout.RiverZ + hw * 0.9f));
            right.Add(new Vector3(x, y, WorldLayout.RiverZ - hw * 0.9f));
        }
        var go = new GameObject("River", parent) { Layer = GameLayers.Ground };
        go.AddComponent<MeshRenderer>().Set(Mesh.Strip(left.ToArray(), right.ToArray(), 20f), Water);
    }

    private static void BuildFields(Transform parent)
    {
        var fields = new GameObject("Meadows", parent) { Layer = GameLayers.Grass };
        foreach (Rect f in WorldLayout.GrassFields)
        {
            BoxCollider box = fields.AddComponent<BoxCollider>();
            box.Size = new Vector3(f.MaxX - f.MinX, 0.5f, f.MaxZ - f.MinZ);
            box.Center = new Vector3(f.Centre.X, GrassLift - 0.25f, f.Centre.Y);
        }
    }

    private static readonly Color Hay = new(0.78f, 0.68f, 0.40f);

    /// <summary>Round bales lying about the first two meadows.</summary>
    private static void BuildBales(Transform parent)
    {
        var bales = new GameObject("HayBales", parent) { Layer = GameLayers.Props };
        Mesh mesh = Mesh.Cylinder(14);
        int k = 0;
        for (int f = 0; f < Math.Min(2, WorldLayout.GrassFields.Length); f++)
        {
            Rect r = WorldLayout.GrassFields[f];
            for (int i = 0; i < 7; i++, k++)
            {
                float u = TerrainPaint.Noise(k * 3.7f + 0.5f, 1.3f), v = TerrainPaint.Noise(2.1f, k * 5.3f + 0.5f);
                float x = r.MinX + 12f + (r.MaxX - r.MinX - 24f) * u, z = r.MinZ + 12f + (r.MaxZ - r.MinZ - 24f) * v;
                if (!BaleClearOfDriving(x, z)) continue;
                var bale = new GameObject("HayBale", bales.Transform) { Layer = GameLayers.Props };
                bale.Transform.Position = WorldLayout.OnGround(x, z, 0.75f);
                // Lying on its side: the cylinder's axis turned level, facing a different way each time.
                bale.Transform.EulerAngles = new Vector3(0, k * 47f % 180f, 90f);
                bale.Transform.LocalScale = new Vector3(1.5f, 1.2f, 1.5f);
                bale.AddComponent<MeshRenderer>().Set(mesh, Hay);
                bale.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
                // Light enough that the truck shoves a bale aside instead of stopping dead against it.
                Rigidbody body = bale.AddComponent<Rigidbody>();
                body.Mass = BaleMass;
                body.Drag = 0.5f;
                body.AngularDrag = 2f;
            }
        }
    }

    public const float BaleMass = 300f;

    /// <summary>Off the roads and off the straight line a towing driver takes from the broken-down car to the
    /// garage across the meadows.</summary>
    public static bool BaleClearOfDriving(float x, float z)
    {
        if (WorldLayout.IsOnRoad(x, z, 8f)) return false;
        Vector2 a = new(WorldLayout.BrokenDownCar.X, WorldLayout.BrokenDownCar.Z), b = new(WorldLayout.GarageDoor.X, WorldLayout.GarageDoor.Z);
        Vector2 p = new(x, z), ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) > 15f;
    }

    private static void BuildHorizon(Transform parent)
    {
        const int segments = 96;
        float inner = WorldLayout.HalfSize, outer = WorldLayout.HalfSize * 1.5f;
        // The ring starts a little below the crest of the valley's own rising edge, so the two read as one range.
        float foot = WorldLayout.EdgeRise(WorldLayout.HalfSize - WorldLayout.EdgeStart) - 2f;
        var v = new List<Vector3>();
        var idx = new List<int>();
        int rings = 4;
        for (int r = 0; r <= rings; r++)
        {
            float t = r / (float)rings;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                // A square-ish ring that hugs the map's edge, rising to ridges of varying height.
                float rad = (inner + (outer - inner) * t) / MathF.Max(MathF.Abs(MathF.Cos(a)), MathF.Abs(MathF.Sin(a))) * 0.8f + (inner + (outer - inner) * t) * 0.2f;
                // The first ring is the map's square edge itself, where the terrain's crest ends.
                if (r == 0) rad = inner / MathF.Max(MathF.Abs(MathF.Cos(a)), MathF.Abs(MathF.Sin(a)));
                // Noise read round a circle, so the skyline closes on itself without a step.
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                float ridge = 30f + 65f * TerrainPaint.Noise(ca * 2.4f + 5f, sa * 2.4f + 5f) + 25f * TerrainPaint.Noise(ca * 7f + 11f, sa * 7f - 3f);
                // Rising to the crest on the next-to-last ring, a little lower behind it, so the crest is the skyline.
                float h = r == 0 ? foot : r == rings ? foot + ridge * 0.85f : foot + ridge * MathF.Sin(MathF.PI * 0.5f * r / (rings - 1f));
                v.Add(new Vector3(MathF.Cos(a) * rad, h, MathF.Sin(a) * rad));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                AddUp(v, idx, a, b, c);
                AddUp(v, idx, a, c, d);
            }
        var go = new GameObject("FarHills", parent) { Layer = GameLayers.Ground };
        // Lit as the upward side whichever face is seen (the two windings would cancel computed normals).
        var normals = new Vector3[v.Count];
        for (int t = 0; t < idx.Count; t += 6)
        {
            Vector3 n = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            if (n.Y < 0) n = -n;
            for (int k = 0; k < 3; k++) normals[idx[t + k]] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i] == Vector3.Zero ? Vec.Up : normals[i].Normalized();
        go.AddComponent<MeshRenderer>().Set(new Mesh(v.ToArray(), idx.ToArray(), normals, name: "FarHills"), FarHills);
    }

    /// <summary>Both faces of each triangle: the ring twists at the map's corners, where a one-sided face
    /// would leave a hole against the sky.</summary>
    private static void AddUp(List<Vector3> v, List<int> idx, int a, int b, int c)
    {
        if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).LengthSquared() < 1e-8f) return;
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
        idx.Add(a);
        idx.Add(c);
        idx.Add(b);
    }
}
