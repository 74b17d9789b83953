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
        BuildHorizon(root.Transform);
        return root;
    }

    private static void BuildWater(Transform parent)
    {
        // As wide as the channel is at the water line; the ends and edges disappear under the banks.
        float y = WorldLayout.WaterLevel, hw = WorldLayout.RiverHalfWidth;
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        for (float x = WorldLayout.RiverWestX; x <= WorldLayout.RiverEastX; x += 10f)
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

    private static void BuildHorizon(Transform parent)
    {
        const int segments = 72;
        float inner = WorldLayout.HalfSize * 1.02f, outer = WorldLayout.HalfSize * 1.5f;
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
                float ridge = 25f + 70f * TerrainPaint.Noise(s * 0.35f, 3.1f) + 40f * TerrainPaint.Noise(s * 1.1f, 7.7f);
                // Rising to the crest on the next-to-last ring, a little lower behind it, so the crest is the skyline.
                float h = r == 0 ? -2f : r == rings ? ridge * 0.85f : ridge * MathF.Sin(MathF.PI * 0.5f * r / (rings - 1f));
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
        go.AddComponent<MeshRenderer>().Set(new Mesh(v.ToArray(), idx.ToArray(), name: "FarHills"), FarHills);
    }

    /// <summary>Faces the triangle towards the valley's centre and up (the side the player sees).</summary>
    private static void AddUp(List<Vector3> v, List<int> idx, int a, int b, int c)
    {
        Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        Vector3 centre = (v[a] + v[b] + v[c]) / 3f;
        Vector3 inward = Vector3.Normalize(new Vector3(-centre.X, 0, -centre.Z)) + Vec.Up;
        if (Vector3.Dot(n, inward) < 0) (b, c) = (c, b);
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }
}
