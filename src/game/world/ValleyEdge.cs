using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>How the valley closes: its floor rises into hills (<see cref="WorldLayout.EdgeRise"/>), a post-and-rail
/// fence runs along the steep part and a line of pines stands above it, so the player sees the end coming long
/// before reaching it and meets a slope, not a wall.</summary>
public static class ValleyEdge
{
    private static readonly Color FenceWood = new(0.42f, 0.3f, 0.19f);
    private static readonly Color Bark = new(0.3f, 0.22f, 0.15f);
    private static readonly Color Pine = new(0.16f, 0.3f, 0.15f);
    private const float SlabThickness = 30f;
    private const float FenceHeight = 1.4f;
    private const float PostSpacing = 4f;
    private const float FenceSection = 100f;
    private const float TreeSpacing = 16f;

    /// <summary>The four sides as (outward direction, along direction).</summary>
    private static readonly (Vector2 Out, Vector2 Along)[] Sides = [(new(1, 0), new(0, 1)), (new(-1, 0), new(0, 1)), (new(0, 1), new(1, 0)), (new(0, -1), new(1, 0))];

    /// <summary>The rise's ground as tilted slabs, one per side and piece of the profile: each slab's top face lies on
    /// its piece's line, so together they are the ground exactly (the profile is convex).</summary>
    public static void BuildSlopes(Transform parent)
    {
        var root = new GameObject("EdgeSlopes", parent) { Layer = GameLayers.Ground };
        float outer = WorldLayout.HalfSize + 12f;
        foreach (var (n, along) in Sides)
            foreach (var (from, slope) in WorldLayout.EdgeProfile)
            {
                float s0 = WorldLayout.EdgeStart + from, s1 = outer;
                float h0 = WorldLayout.EdgeRiseAtPieceStart(from);
                float theta = MathF.Atan(slope);
                float length = (s1 - s0) / MathF.Cos(theta);
                // Top face centre on the piece's line, halfway up it; the slab hangs below it.
                float sMid = (s0 + s1) * 0.5f, hMid = h0 + slope * (sMid - s0);
                Vector3 top = new(n.X * sMid, hMid, n.Y * sMid);
                Quaternion q = SlabRotation(n, theta);
                Vector3 normal = Vector3.Transform(Vector3.UnitY, q);
                var slab = new GameObject("EdgeSlab", root.Transform) { Layer = GameLayers.Ground };
                slab.Transform.SetPositionAndRotation(top - normal * (SlabThickness * 0.5f), q);
                // Long enough along the side to overlap the neighbouring sides' slabs at the corners.
                slab.AddComponent<BoxCollider>().Size = new Vector3(length, SlabThickness, 2f * outer);
                _ = along;
            }
    }

    /// <summary>Turns a box so its local +X runs up the slope, outwards along <paramref name="outward"/>.</summary>
    public static Quaternion SlabRotation(Vector2 outward, float theta)
    {
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, theta);
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-outward.Y, outward.X));
        return yaw * tilt;
    }

    /// <summary>The fence (posts and two rails) and the pines above it, merged into meshes per 100 m so they draw
    /// cheaply and are culled by section; one fence collider per side.</summary>
    public static void BuildFenceAndTrees(Transform parent)
    {
        var root = new GameObject("ValleyEdge", parent) { Layer = GameLayers.Props };
        float s = WorldLayout.EdgeFenceAt;
        float y = WorldLayout.EdgeRise(s - WorldLayout.EdgeStart);
        Mesh trunk = Mesh.Cylinder(6), crown = Mesh.Cone(8);
        int k = 0;
        foreach (var (n, along) in Sides)
        {
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Y));
            for (float a = -s; a < s - 0.5f; a += FenceSection)
            {
                float b = MathF.Min(a + FenceSection, s);
                Vector2 mid = n * s + along * ((a + b) * 0.5f);
                Vector3 origin = new(mid.X, y, mid.Y);
                var fence = new MeshKit();
                for (float t = a; t <= b + 0.01f; t += PostSpacing)
                {
                    Vector2 p = n * s + along * t;
                    fence.Box(new Vector3(p.X, y + FenceHeight * 0.5f, p.Y) - origin, new Vector3(0.16f, FenceHeight, 0.16f));
                }
                foreach (float ry in new[] { 0.55f, 1.15f })
                    fence.Box(new Vector3(0, ry, 0), new Vector3(0.08f, 0.14f, b - a), turn);
                var section = new GameObject("Fence", root.Transform) { Layer = GameLayers.Props };
                section.Transform.Position = origin;
                section.AddComponent<MeshRenderer>().Set(fence.Build("Fence"), FenceWood);

                var trunks = new MeshKit();
                var crowns = new MeshKit();
                for (float t = a + 6f; t < b - 2f; t += TreeSpacing, k++)
                {
                    float jitter = TerrainPaint.Noise(k * 1.7f + 0.3f, 4.1f);
                    float u = WorldLayout.EdgeFenceAt - WorldLayout.EdgeStart + 4f + 6f * jitter;
                    Vector2 p = n * (WorldLayout.EdgeStart + u) + along * (t + 7f * (jitter - 0.5f));
                    float ground = WorldLayout.EdgeRise(u) - 0.5f;
                    float height = 9f + 6f * TerrainPaint.Noise(3.3f, k * 2.9f + 0.7f);
                    AddScaled(trunks, trunk, new Vector3(p.X, ground + height * 0.2f, p.Y) - origin, new Vector3(0.5f, height * 0.4f, 0.5f));
                    AddScaled(crowns, crown, new Vector3(p.X, ground + height * 0.6f, p.Y) - origin, new Vector3(height * 0.42f, height * 0.8f, height * 0.42f));
                }
                if (crowns.VertexCount == 0) continue;
                var pines = new GameObject("EdgePines", root.Transform) { Layer = GameLayers.Tree };
                pines.Transform.Position = origin;
                pines.AddComponent<MeshRenderer>().Set(crowns.Build("EdgePines"), Pine);
                var stems = new GameObject("EdgePineTrunks", pines.Transform) { Layer = GameLayers.Tree };
                stems.AddComponent<MeshRenderer>().Set(trunks.Build("EdgePineTrunks"), Bark);
            }
            // Taller than the rails, so a truck that got this far leans on it rather than climbing over.
            var wall = new GameObject("FenceCollider", root.Transform) { Layer = GameLayers.Props };
            wall.Transform.Position = new Vector3(n.X * (s + 0.3f), y + 1.5f, n.Y * (s + 0.3f));
            BoxCollider box = wall.AddComponent<BoxCollider>();
            box.Size = n.X != 0 ? new Vector3(0.6f, 5f, 2f * s) : new Vector3(2f * s, 5f, 0.6f);
        }
    }

    private static void AddScaled(MeshKit kit, Mesh mesh, Vector3 at, Vector3 scale)
    {
        int b = kit.VertexCount;
        for (int i = 0; i < mesh.VertexCount; i++)
            kit.Add(at + mesh.Vertices[i] * scale, Vector3.Normalize(mesh.Normals[i] / scale), Vector2.Zero);
        // Each triangle keeps the side its own normals face.
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], c = mesh.Indices[i + 1], d = mesh.Indices[i + 2];
            kit.Tri(b + a, b + c, b + d, mesh.Normals[a] + mesh.Normals[c] + mesh.Normals[d]);
        }
    }
}
