using TimberHaul.Engine;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// The valley's roads as a graph, for planning a route from where the truck is to a point. Roads meet where one's
/// end lies on another; the yard is open ground, so its road ends connect freely. A route leaves the road network
/// only for the short hops on and off it at both ends.
/// </summary>
public sealed class RoadMap
{
    private const float JoinDistance = 1.5f;
    private const float YardMargin = 6f;
    /// <summary>Off-road ground costs more than road: ditches, stumps and trees are where roads are not.</summary>
    private const float OffRoadCost = 1.8f;
    private const float DirectHop = 35f;

    private readonly List<Vector2> _nodes = new();
    private readonly List<List<(int to, float cost)>> _edges = new();
    private readonly List<(int a, int b)> _roadSegments = new();

    public static RoadMap Valley { get; } = new(WorldLayout.Roads, YardRect());

    private readonly Rect _openArea;

    public RoadMap(IReadOnlyList<Road> roads, Rect openArea)
    {
        _openArea = openArea;
        foreach (Road r in roads)
        {
            // Each road's points plus the ends of other roads that join it part-way along.
            var chain = new List<(float along, Vector2 p)>();
            float along = 0f;
            for (int i = 0; i < r.Points.Length; i++)
            {
                if (i > 0) along += Vector2.Distance(r.Points[i - 1], r.Points[i]);
                chain.Add((along, r.Points[i]));
            }
            foreach (Road other in roads)
            {
                if (other == r) continue;
                // Crossings: where a segment of this road cuts a segment of the other.
                float at = 0f;
                for (int i = 0; i + 1 < r.Points.Length; i++)
                {
                    Vector2 p0 = r.Points[i], p1 = r.Points[i + 1];
                    for (int j = 0; j + 1 < other.Points.Length; j++)
                        if (Cross(p0, p1, other.Points[j], other.Points[j + 1], out float t))
                            chain.Add((at + t * Vector2.Distance(p0, p1), p0 + (p1 - p0) * t));
                    at += Vector2.Distance(p0, p1);
                }
                foreach (Vector2 end in new[] { other.Points[0], other.Points[^1] })
                {
                    float a = 0f;
                    for (int i = 0; i + 1 < r.Points.Length; i++)
                    {
                        Vector2 p0 = r.Points[i], p1 = r.Points[i + 1];
                        float len = Vector2.Distance(p0, p1);
                        float t = Math.Clamp(Vector2.Dot(end - p0, p1 - p0) / (len * len), 0f, 1f);
                        if (t > 0f && t < 1f && Vector2.Distance(end, p0 + (p1 - p0) * t) < JoinDistance)
                            chain.Add((a + t * len, end));
                        a += len;
                    }
                }
            }
            chain.Sort((x, y) => x.along.CompareTo(y.along));
            int prev = -1;
            foreach (var (_, p) in chain)
            {
                int n = NodeAt(p);
                if (prev >= 0 && prev != n)
                {
                    Link(prev, n, Vector2.Distance(_nodes[prev], _nodes[n]));
                    _roadSegments.Add((prev, n));
                }
                prev = n;
            }
        }
        var open = new List<int>();
        for (int i = 0; i < _nodes.Count; i++)
            if (openArea.Contains(_nodes[i].X, _nodes[i].Y)) open.Add(i);
        for (int i = 0; i < open.Count; i++)
            for (int j = i + 1; j < open.Count; j++)
                Link(open[i], open[j], Vector2.Distance(_nodes[open[i]], _nodes[open[j]]));
    }

    private static Rect YardRect()
    {
        Vector2 h = WorldLayout.YardHalfExtents;
        Vector3 c = WorldLayout.YardCentre;
        return new Rect(c.X - h.X - YardMargin, c.Z - h.Y - YardMargin, c.X + h.X + YardMargin, c.Z + h.Y + YardMargin);
    }

    private int NodeAt(Vector2 p)
    {
        for (int i = 0; i < _nodes.Count; i++)
            if (Vector2.Distance(_nodes[i], p) < JoinDistance) return i;
        _nodes.Add(p);
        _edges.Add(new List<(int, float)>());
        return _nodes.Count - 1;
    }

    private void Link(int a, int b, float cost)
    {
        _edges[a].Add((b, cost));
        _edges[b].Add((a, cost));
    }

    /// <summary>What setting off the wrong way along the road costs, in metres of road: a truck and trailer turn
    /// round only on open ground, so driving on round a loop is worth a detour this long.</summary>
    public const float TurnRoundCost = 400f;
    private const float ShortHop = 12f;

    /// <summary>A route of ground points from <paramref name="from"/> to <paramref name="to"/>, both included. With
    /// a <paramref name="heading"/>, routes that set off back along the road the truck stands on cost
    /// <see cref="TurnRoundCost"/> more.</summary>
    public List<Vector2> Plan(Vector2 from, Vector2 to, Vector2? heading = null)
    {
        int baseCount = _nodes.Count;
        // The start, the goal and their links live only for this plan.
        var extraNodes = new List<Vector2> { from, to };
        var extra = new List<(int a, int b, float cost)>();
        int s = baseCount, g = baseCount + 1;
        var spliced = new List<(int segment, int node)>();
        Attach(from, s, extraNodes, extra, spliced, heading);
        int fromSplices = spliced.Count;
        Attach(to, g, extraNodes, extra, spliced, null);
        // Two spots spliced into the same segment join directly, not by way of the segment's ends.
        for (int i = 0; i < spliced.Count; i++)
            for (int j = i + 1; j < spliced.Count; j++)
                if (spliced[i].segment == spliced[j].segment)
                {
                    int a = spliced[i].node, b = spliced[j].node;
                    Vector2 pa = extraNodes[a - baseCount], pb = extraNodes[b - baseCount];
                    float turn = i < fromSplices && j >= fromSplices && Vector2.Distance(pa, from) < 6f ? Backwards(pa, pb, heading) : 0f;
                    extra.Add((a, b, Vector2.Distance(pa, pb) + turn));
                }
        float direct = Vector2.Distance(from, to);
        bool bothOpen = _openArea.Contains(from.X, from.Y) && _openArea.Contains(to.X, to.Y);
        if (direct < DirectHop || bothOpen)
            extra.Add((s, g, (bothOpen ? direct : direct * OffRoadCost) + Backwards(from, to, heading)));

        int total = baseCount + extraNodes.Count;
        var adj = new List<(int to, float cost)>[total];
        for (int i = 0; i < baseCount; i++) adj[i] = new List<(int, float)>(_edges[i]);
        for (int i = baseCount; i < total; i++) adj[i] = new List<(int, float)>();
        foreach (var (a, b, c) in extra)
        {
            adj[a].Add((b, c));
            adj[b].Add((a, c));
        }
        Vector2 Pos(int i) => i < baseCount ? _nodes[i] : extraNodes[i - baseCount];

        // Searched over (node, the node before it), so that doubling back at a junction can be charged as the
        // turn round it is, and a loop that leads back to a node already reached still counts.
        var dist = new Dictionary<(int node, int prev), float> { [(s, -1)] = 0f };
        var back = new Dictionary<(int node, int prev), (int node, int prev)>();
        var done = new HashSet<(int node, int prev)>();
        (int node, int prev) goal = (-1, -1);
        while (true)
        {
            (int node, int prev) u = (-1, -1);
            float du = float.MaxValue;
            foreach (var kv in dist)
                if (kv.Value < du && !done.Contains(kv.Key)) { du = kv.Value; u = kv.Key; }
            if (u.node < 0) break;
            if (u.node == g) { goal = u; break; }
            done.Add(u);
            foreach (var (v, c) in adj[u.node])
            {
                float turn = 0f;
                if (heading != null && u.prev >= 0 && !_openArea.Contains(Pos(u.node).X, Pos(u.node).Y))
                {
                    Vector2 inDir = Pos(u.node) - Pos(u.prev), outDir = Pos(v) - Pos(u.node);
                    if (inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f
                        && Vector2.Dot(Vector2.Normalize(inDir), Vector2.Normalize(outDir)) < -0.5f) turn = TurnRoundCost;
                    // Doubling back in two quarter turns a few metres apart (into a side track and straight out
                    // again) is the same turn round, and one no truck makes in a road's width.
                    else if (inDir.LengthSquared() < ShortHop * ShortHop && back.TryGetValue(u, out var before) && before.prev >= 0)
                    {
                        Vector2 earlier = Pos(u.prev) - Pos(before.prev);
                        if (earlier.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f
                            && Vector2.Dot(Vector2.Normalize(earlier), Vector2.Normalize(outDir)) < -0.5f) turn = TurnRoundCost;
                    }
                }
                var next = (v, u.node);
                float d = du + c + turn;
                if (!dist.TryGetValue(next, out float old) || d < old) { dist[next] = d; back[next] = u; }
            }
        }
        var route = new List<Vector2>();
        if (goal.node < 0)
        {
            route.Add(from);
            route.Add(to);
            return route;
        }
        for (var st = goal; ; st = back[st])
        {
            route.Add(Pos(st.node));
            if (st.prev < 0) break;
        }
        route.Reverse();
        for (int i = route.Count - 1; i > 0; i--)
            if (Vector2.Distance(route[i], route[i - 1]) < 0.5f) route.RemoveAt(i);
        return route;
    }

    /// <summary>Links a free point to the nearest spots of the roads around it (and to the yard's road ends when
    /// it stands in the yard).</summary>
    private void Attach(Vector2 p, int index, List<Vector2> extraNodes, List<(int a, int b, float cost)> extra,
        List<(int segment, int node)> spliced, Vector2? heading)
    {
        int baseCount = _nodes.Count;
        if (_openArea.Contains(p.X, p.Y))
            for (int i = 0; i < baseCount; i++)
                if (_openArea.Contains(_nodes[i].X, _nodes[i].Y)) extra.Add((index, i, Vector2.Distance(p, _nodes[i])));

        // The nearest spot on each segment within reach, as a new node spliced into that segment.
        float nearest = float.MaxValue;
        foreach (var (a, b) in _roadSegments)
            nearest = MathF.Min(nearest, Vector2.Distance(p, Closest(p, _nodes[a], _nodes[b])));
        for (int si = 0; si < _roadSegments.Count; si++)
        {
            var (a, b) = _roadSegments[si];
            Vector2 q = Closest(p, _nodes[a], _nodes[b]);
            float d = Vector2.Distance(p, q);
            if (d > nearest + 25f) continue;
            bool onIt = heading != null && d < 6f;
            // Nearest at a segment's end: hop to that node itself. A spliced copy on top of it would hide the way
            // the route came in, and with it a turn round there.
            int endNode = Vector2.Distance(q, _nodes[a]) < 0.5f ? a : Vector2.Distance(q, _nodes[b]) < 0.5f ? b : -1;
            if (endNode >= 0)
            {
                extra.Add((index, endNode, d * OffRoadCost + (onIt ? 0f : Backwards(p, q, heading))));
                continue;
            }
            int qi = baseCount + extraNodes.Count;
            extraNodes.Add(q);
            spliced.Add((si, qi));
            // Only from the road the truck stands on does the way it faces matter; a hop to another road behind
            // it means turning round just the same.
            extra.Add((index, qi, d * OffRoadCost + (onIt ? 0f : Backwards(p, q, heading))));
            extra.Add((qi, a, Vector2.Distance(q, _nodes[a]) + (onIt ? Backwards(q, _nodes[a], heading) : 0f)));
            extra.Add((qi, b, Vector2.Distance(q, _nodes[b]) + (onIt ? Backwards(q, _nodes[b], heading) : 0f)));
        }
    }

    private static float Backwards(Vector2 from, Vector2 to, Vector2? heading)
    {
        if (heading is not { } h) return 0f;
        Vector2 d = to - from;
        return d.LengthSquared() > 1e-4f && Vector2.Dot(Vector2.Normalize(d), h) < -0.3f ? TurnRoundCost : 0f;
    }

    /// <summary>Whether segments ab and cd cross inside both; t is where along ab.</summary>
    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float t)
    {
        Vector2 r = b - a, s = d - c;
        float den = r.X * s.Y - r.Y * s.X;
        t = 0f;
        if (MathF.Abs(den) < 1e-6f) return false;
        Vector2 ac = c - a;
        t = (ac.X * s.Y - ac.Y * s.X) / den;
        float u = (ac.X * r.Y - ac.Y * r.X) / den;
        return t > 1e-3f && t < 1f - 1e-3f && u > 1e-3f && u < 1f - 1e-3f;
    }

    private static Vector2 Closest(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return a + ab * t;
    }
}
