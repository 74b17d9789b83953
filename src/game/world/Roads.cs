using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The roads of <see cref="WorldLayout.Roads"/>: asphalt strips with lane markings, gravel forest tracks,
/// each with a triangle collider on the Road layer a few centimetres above the ground, and the bridge.</summary>
public static class Roads
{
    /// <summary>Heights above the ground: tracks under asphalt where they meet, markings over both.</summary>
    public const float AsphaltLift = 0.07f;
    public const float TrackLift = 0.05f;
    public const float MarkingLift = 0.09f;
    public static readonly Color Asphalt = new(0.25f, 0.25f, 0.27f);
    public static readonly Color Gravel = new(0.52f, 0.46f, 0.36f);
    public static readonly Color Paint = new(0.92f, 0.92f, 0.88f);
    public static readonly Color Concrete = new(0.62f, 0.61f, 0.58f);
    public static readonly Color Steel = new(0.35f, 0.38f, 0.42f);

    public static bool IsTrack(Road r) => r.Name.EndsWith("Track", StringComparison.Ordinal);

    public static GameObject Build(Transform? parent = null)
    {
        var root = new GameObject("Roads", parent) { Layer = GameLayers.Road };
        // Drawn as one mesh per surface (the renderer draws a mesh at a time, and roads are cheap to rasterise);
        // each road keeps its own collider.
        var asphalt = new MeshKit();
        var gravel = new MeshKit();
        var paint = new MeshKit();
        foreach (Road r in WorldLayout.Roads)
        {
            bool track = IsTrack(r);
            Centreline(r, 4f, out Vector2[] c, out Vector2[] left);
            // Two halves, so a wide road follows the ground across its width as well as along it.
            var l = new Vector3[c.Length];
            var mid = new Vector3[c.Length];
            var rt = new Vector3[c.Length];
            float lift = track ? TrackLift : AsphaltLift;
            for (int i = 0; i < c.Length; i++)
            {
                l[i] = WorldLayout.OnGround(c[i] + left[i] * r.HalfWidth, lift);
                mid[i] = WorldLayout.OnGround(c[i], lift);
                rt[i] = WorldLayout.OnGround(c[i] - left[i] * r.HalfWidth, lift);
            }
            var kit = new MeshKit();
            kit.Append(Mesh.Strip(l, mid, 8f));
            kit.Append(Mesh.Strip(mid, rt, 8f));
            Mesh strip = kit.Build("Road" + r.Name);
            (track ? gravel : asphalt).Append(strip);
            var go = new GameObject(r.Name, root.Transform) { Layer = GameLayers.Road };
            go.AddComponent<MeshCollider>().Mesh = strip;
            if (!track && Markings(r) is Mesh marks) paint.Append(marks);
        }
        foreach (var (kit, name, colour) in new[] { (asphalt, "Asphalt", Asphalt), (gravel, "Tracks", Gravel), (paint, "Markings", Paint) })
        {
            if (kit.VertexCount == 0) continue;
            var go = new GameObject("Road" + name, root.Transform) { Layer = GameLayers.Road };
            go.AddComponent<MeshRenderer>().Set(kit.Build("Road" + name), colour);
        }
        BuildBridge(root.Transform);
        return root;
    }

    /// <summary>Points along a road at most <paramref name="step"/> apart, with the unit left side at each,
    /// mitred at corners so the edges stay parallel.</summary>
    public static void Centreline(Road r, float step, out Vector2[] points, out Vector2[] left)
    {
        var pts = new List<Vector2>();
        var lf = new List<Vector2>();
        Vector2[] p = r.Points;
        for (int s = 0; s + 1 < p.Length; s++)
        {
            Vector2 a = p[s], b = p[s + 1];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = s == 0 ? 0 : 1; k <= n; k++)
            {
                pts.Add(Vector2.Lerp(a, b, k / (float)n));
                Vector2 dir = Vector2.Normalize(b - a);
                if (k == n && s + 2 < p.Length)
                {
                    Vector2 next = Vector2.Normalize(p[s + 2] - b);
                    Vector2 mid = Vector2.Normalize(dir + next);
                    Vector2 side = new(-mid.Y, mid.X);
                    float cos = Vector2.Dot(side, new Vector2(-dir.Y, dir.X));
                    lf.Add(side / MathF.Max(cos, 0.5f));
                }
                else lf.Add(new Vector2(-dir.Y, dir.X));
            }
        }
        points = pts.ToArray();
        left = lf.ToArray();
    }

    /// <summary>Dashed centre line (double solid on the highway, with lane dashes), solid edge lines; left out
    /// where another road crosses.</summary>
    private static Mesh? Markings(Road r)
    {
        Centreline(r, 2f, out Vector2[] c, out Vector2[] left);
        var kit = new MeshKit();
        bool highway = r.HalfWidth >= 6.5f;
        var lines = new List<(float Offset, float Width, bool Dashed)>();
        if (highway)
        {
            lines.Add((0.12f, 0.12f, false));
            lines.Add((-0.12f, 0.12f, false));
            lines.Add((r.HalfWidth * 0.5f, 0.15f, true));
            lines.Add((-r.HalfWidth * 0.5f, 0.15f, true));
        }
        else lines.Add((0f, 0.15f, true));
        if (r.HalfWidth >= 4.5f)
        {
            lines.Add((r.HalfWidth - 0.35f, 0.18f, false));
            lines.Add((-(r.HalfWidth - 0.35f), 0.18f, false));
        }
        float along = 0f;
        for (int i = 0; i + 1 < c.Length; i++)
        {
            float segment = Vector2.Distance(c[i], c[i + 1]);
            Vector2 mid = (c[i] + c[i + 1]) * 0.5f;
            bool crossing = CrossedByOtherRoad(r, mid);
            bool dashOn = (along % 10f) < 4f;
            along += segment;
            if (crossing) continue;
            foreach (var (o, w, dashed) in lines)
            {
                if (dashed && !dashOn) continue;
                Vector3 P(int k, float off) => WorldLayout.OnGround(c[k] + left[k] * off, MarkingLift);
                kit.GroundQuad(P(i, o - w * 0.5f), P(i, o + w * 0.5f), P(i + 1, o + w * 0.5f), P(i + 1, o - w * 0.5f));
            }
        }
        return kit.VertexCount == 0 ? null : kit.Build("Markings" + r.Name);
    }

    private static bool CrossedByOtherRoad(Road self, Vector2 p)
    {
        foreach (Road o in WorldLayout.Roads)
            if (!ReferenceEquals(o, self) && o.DistanceTo(p) < o.HalfWidth + 1.5f) return true;
        return false;
    }

    /// <summary>A concrete deck level with the banks, on two piers in the water, with steel railings.</summary>
    private static void BuildBridge(Transform parent)
    {
        float x = WorldLayout.BridgeX, z = WorldLayout.RiverZ, hw = WorldLayout.BridgeHalfWidth, hl = WorldLayout.BridgeHalfLength;
        float top = WorldLayout.BridgeDeckY;
        var bridge = new GameObject("Bridge", parent) { Layer = GameLayers.Road };
        bridge.Transform.Position = new Vector3(x, 0, z);

        var concrete = new MeshKit();
        concrete.Box(new Vector3(0, top - 0.45f, 0), new Vector3(2 * hw, 0.9f, 2 * hl));
        // Kerbs along both edges, and the piers standing in the channel.
        concrete.Box(new Vector3(-hw + 0.4f, top + 0.15f, 0), new Vector3(0.8f, 0.3f, 2 * hl), Quaternion.Identity, 0f, false);
        concrete.Box(new Vector3(hw - 0.4f, top + 0.15f, 0), new Vector3(0.8f, 0.3f, 2 * hl), Quaternion.Identity, 0f, false);
        foreach (float pz in new[] { -7f, 7f })
            concrete.Box(new Vector3(0, -3.5f, pz), new Vector3(2 * hw - 3f, 6.2f, 1.6f), Quaternion.Identity, 0f, false);
        bridge.AddComponent<MeshRenderer>().Set(concrete.Build("BridgeConcrete"), Concrete);

        var steel = new MeshKit();
        foreach (float side in new[] { -1f, 1f })
        {
            float rx = side * (hw - 0.4f);
            steel.Box(new Vector3(rx, top + 1.15f, 0), new Vector3(0.12f, 0.12f, 2 * hl));
            steel.Box(new Vector3(rx, top + 0.7f, 0), new Vector3(0.08f, 0.08f, 2 * hl));
            for (float pz = -hl + 0.5f; pz <= hl - 0.4f; pz += 2.5f)
                steel.Box(new Vector3(rx, top + 0.7f, pz), new Vector3(0.1f, 0.9f, 0.1f), Quaternion.Identity, 0f, false);
        }
        var rails = new GameObject("Railings", bridge.Transform) { Layer = GameLayers.Props };
        rails.AddComponent<MeshRenderer>().Set(steel.Build("BridgeRailings"), Steel);

        BoxCollider deck = bridge.AddComponent<BoxCollider>();
        deck.Size = new Vector3(2 * hw, 0.9f, 2 * hl);
        deck.Center = new Vector3(0, top - 0.45f, 0);
        foreach (float side in new[] { -1f, 1f })
        {
            BoxCollider rail = rails.AddComponent<BoxCollider>();
            rail.Size = new Vector3(0.8f, 1.25f, 2 * hl);
            rail.Center = new Vector3(side * (hw - 0.4f), top + 0.62f, 0);
        }
    }
}
