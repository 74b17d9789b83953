using TimberHaul.Engine;

namespace TimberHaul.Game;

// The road network traffic drives on: the road polylines split where they meet, a lane each way along every
// piece, and the polyline geometry it takes.
public static partial class TrafficBuilder
{
    /// <summary>The lanes as built: every lane node, and which of them may serve as spawn points.</summary>
    private sealed class RoadNetwork
    {
        public readonly List<Waypoint> LaneNodes = new();
        public readonly List<Lane> Lanes = new();
    }

    private sealed class Lane
    {
        public readonly List<Waypoint> Nodes = new();
        public int From, To;
        public Edge Edge = null!;
        public bool Forward;
    }

    private sealed class Edge
    {
        public List<Vector2> Points = new();
        public float HalfWidth;
        public int A, B;
        public string Name = "";
    }

    private sealed class Junction
    {
        public Vector2 P;
        public readonly List<Lane> Leaving = new();
        public readonly List<Lane> Arriving = new();
        public float MaxHalfWidth;
    }

    /// <summary>Splits the road polylines where they meet, then lays a lane each way along every piece, offset to
    /// the right of travel. Lane nodes are authored by hand (manual): on a straight lane the backward ray would
    /// always link the node behind, and a car choosing among empty slots would too often find no way on.</summary>
    private static RoadNetwork BuildRoadNetwork(Transform parent)
    {
        var laneRoot = new GameObject("Lanes", parent);
        List<Junction> junctions = new();
        int JunctionAt(Vector2 p, float halfWidth)
        {
            for (int i = 0; i < junctions.Count; i++)
                if (Vector2.Distance(junctions[i].P, p) < 1.5f)
                {
                    junctions[i].MaxHalfWidth = MathF.Max(junctions[i].MaxHalfWidth, halfWidth);
                    return i;
                }
            junctions.Add(new Junction { P = p, MaxHalfWidth = halfWidth });
            return junctions.Count - 1;
        }

        var edges = new List<Edge>();
        Road[] all = TrafficRoads();
        foreach (Road road in all)
        {
            // Every place along this road where another road starts, ends or crosses it, by distance along it.
            var cuts = new List<(float along, Vector2 p)>();
            float total = PolylineLength(road.Points);
            cuts.Add((0f, road.Points[0]));
            cuts.Add((total, road.Points[^1]));
            foreach (Road other in all)
            {
                if (other == road) continue;
                foreach (Vector2 end in new[] { other.Points[0], other.Points[^1] })
                    if (road.DistanceTo(end) < 1f) cuts.Add((AlongOf(road.Points, end), end));
                for (int i = 0; i + 1 < road.Points.Length; i++)
                    for (int k = 0; k + 1 < other.Points.Length; k++)
                        if (SegmentsCross(road.Points[i], road.Points[i + 1], other.Points[k], other.Points[k + 1], out Vector2 x))
                            cuts.Add((AlongOf(road.Points, x), x));
            }
            cuts.Sort((a, b) => a.along.CompareTo(b.along));
            for (int c = 0; c + 1 < cuts.Count; c++)
            {
                if (cuts[c + 1].along - cuts[c].along < 1f) continue;
                var e = new Edge { HalfWidth = road.HalfWidth, Name = road.Name };
                e.Points = SubPolyline(road.Points, cuts[c].along, cuts[c + 1].along);
                e.A = JunctionAt(e.Points[0], road.HalfWidth);
                e.B = JunctionAt(e.Points[^1], road.HalfWidth);
                edges.Add(e);
            }
        }

        var net = new RoadNetwork();
        foreach (Edge e in edges)
        {
            foreach (bool forward in new[] { true, false })
            {
                var lane = new Lane { Edge = e, Forward = forward, From = forward ? e.A : e.B, To = forward ? e.B : e.A };
                List<Vector2> pts = forward ? e.Points : Reversed(e.Points);
                float trimStart = Trim(junctions, edges, lane.From), trimEnd = Trim(junctions, edges, lane.To);
                List<(Vector2 p, Vector2 dir)> samples = SampleLane(pts, trimStart, trimEnd, e.HalfWidth * 0.5f);
                for (int i = 0; i < samples.Count; i++)
                {
                    Vector2 p = samples[i].p;
                    Vector2 next = i + 1 < samples.Count ? samples[i + 1].p : p + samples[i].dir;
                    Waypoint w = CreateNode(laneRoot.Transform, $"{e.Name}{(forward ? "+" : "-")}{i}",
                        WorldLayout.OnGround(p, 0.1f), WorldLayout.OnGround(next, 0.1f), manual: true, LaneNodeLayer);
                    // Far above the road, so pavement and meadow nodes' rays never reach a lane.
                    w.GetComponent<BoxCollider>()!.Center = new Vector3(0, 3f, 0);
                    lane.Nodes.Add(w);
                    net.LaneNodes.Add(w);
                }
                net.Lanes.Add(lane);
                junctions[lane.From].Leaving.Add(lane);
                junctions[lane.To].Arriving.Add(lane);
            }
        }

        foreach (Lane lane in net.Lanes)
        {
            for (int i = 0; i + 1 < lane.Nodes.Count; i++) lane.Nodes[i].possibleNodes = [lane.Nodes[i + 1].GameObject];
            Junction j = junctions[lane.To];
            var ways = new List<GameObject?>();
            foreach (Lane next in j.Leaving)
                if (next.Edge != lane.Edge && next.Nodes.Count > 0) ways.Add(next.Nodes[0].GameObject);
            Waypoint last = lane.Nodes[^1];
            if (ways.Count == 0)
            {
                // A dead end: swing round through a node on the centre line into the other lane.
                Lane back = net.Lanes.Find(l => l.Edge == lane.Edge && l.Forward != lane.Forward)!;
                Vector2 a = Vec.Flat(last.Transform.Position), b = Vec.Flat(back.Nodes[0].Transform.Position);
                Vector3 f = last.Transform.Forward;
                Vector2 along = Vector2.Normalize(new Vector2(f.X, f.Z));
                Vector2 turn = (a + b) * 0.5f + along * 3f;
                Waypoint u = CreateNode(laneRoot.Transform, last.Name + "U", WorldLayout.OnGround(turn, 0.1f),
                    WorldLayout.OnGround(b, 0.1f), manual: true, LaneNodeLayer);
                u.GetComponent<BoxCollider>()!.Center = new Vector3(0, 3f, 0);
                u.possibleNodes = [back.Nodes[0].GameObject];
                ways.Add(u.GameObject);
            }
            last.possibleNodes = ways.ToArray();
        }
        return net;
    }

    /// <summary>Traffic keeps to the asphalt: the gravel forest tracks are where the truck stands and works.</summary>
    private static Road[] TrafficRoads() => Array.FindAll(WorldLayout.Roads, r => !Roads.IsTrack(r));

    private static float Trim(List<Junction> junctions, List<Edge> edges, int j)
    {
        int degree = 0;
        foreach (Edge e in edges)
        {
            if (e.A == j) degree++;
            if (e.B == j) degree++;
        }
        return degree <= 1 ? 4f : junctions[j].MaxHalfWidth + 3f;
    }

    /// <summary>Points along a polyline from <paramref name="trimStart"/> to its length minus
    /// <paramref name="trimEnd"/>, at most <see cref="LaneNodeSpacing"/> apart and at every bend, shifted to the
    /// right of travel by <paramref name="offset"/>.</summary>
    private static List<(Vector2 p, Vector2 dir)> SampleLane(List<Vector2> pts, float trimStart, float trimEnd, float offset)
    {
        float total = PolylineLength(pts);
        float from = MathF.Min(trimStart, total * 0.4f), to = MathF.Max(total - trimEnd, total * 0.6f);
        var stations = new List<float> { from };
        float acc = 0f;
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            acc += Vector2.Distance(pts[i - 1], pts[i]);
            if (acc > from + 1f && acc < to - 1f) stations.Add(acc);
        }
        stations.Add(to);
        var result = new List<(Vector2, Vector2)>();
        for (int s = 0; s + 1 < stations.Count; s++)
        {
            float a = stations[s], b = stations[s + 1];
            int n = Math.Max(1, (int)MathF.Ceiling((b - a) / LaneNodeSpacing));
            for (int k = 0; k < n; k++) result.Add(LanePoint(pts, a + (b - a) * k / n, offset));
        }
        result.Add(LanePoint(pts, to, offset));
        return result;
    }

    private static (Vector2 p, Vector2 dir) LanePoint(List<Vector2> pts, float along, float offset)
    {
        PointAt(pts, along, out Vector2 p, out Vector2 dir);
        var right = new Vector2(dir.Y, -dir.X);
        return (p + right * offset, dir);
    }

    private static List<Vector2> Reversed(List<Vector2> pts)
    {
        var r = new List<Vector2>(pts);
        r.Reverse();
        return r;
    }

    private static float PolylineLength(IReadOnlyList<Vector2> pts)
    {
        float l = 0f;
        for (int i = 0; i + 1 < pts.Count; i++) l += Vector2.Distance(pts[i], pts[i + 1]);
        return l;
    }

    private static float AlongOf(Vector2[] pts, Vector2 p)
    {
        float best = float.MaxValue, bestAlong = 0f, acc = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            Vector2 a = pts[i], ab = pts[i + 1] - a;
            float len = ab.Length();
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / (len * len), 0f, 1f);
            float d = Vector2.Distance(p, a + ab * t);
            if (d < best) { best = d; bestAlong = acc + t * len; }
            acc += len;
        }
        return bestAlong;
    }

    private static void PointAt(IReadOnlyList<Vector2> pts, float along, out Vector2 p, out Vector2 dir)
    {
        float acc = 0f;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float len = Vector2.Distance(pts[i], pts[i + 1]);
            if (along <= acc + len || i + 2 == pts.Count)
            {
                float t = len > 0f ? Math.Clamp((along - acc) / len, 0f, 1f) : 0f;
                p = Vector2.Lerp(pts[i], pts[i + 1], t);
                dir = Vector2.Normalize(pts[i + 1] - pts[i]);
                return;
            }
            acc += len;
        }
        p = pts[0];
        dir = Vector2.UnitY;
    }

    private static List<Vector2> SubPolyline(Vector2[] pts, float from, float to)
    {
        var r = new List<Vector2>();
        PointAt(pts, from, out Vector2 a, out _);
        r.Add(a);
        float acc = 0f;
        for (int i = 1; i < pts.Length; i++)
        {
            acc += Vector2.Distance(pts[i - 1], pts[i]);
            if (acc > from + 0.5f && acc < to - 0.5f) r.Add(pts[i]);
        }
        PointAt(pts, to, out Vector2 b, out _);
        r.Add(b);
        return r;
    }

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 x)
    {
        x = default;
        Vector2 r = b - a, s = d - c;
        float den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-6f) return false;
        Vector2 ca = c - a;
        float t = (ca.X * s.Y - ca.Y * s.X) / den, u = (ca.X * r.Y - ca.Y * r.X) / den;
        // Strictly inside both: meetings at an end are found as ends lying on the other road.
        if (t <= 1e-3f || t >= 1f - 1e-3f || u <= 1e-3f || u >= 1f - 1e-3f) return false;
        x = a + r * t;
        return true;
    }
}
