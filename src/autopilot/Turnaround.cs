using TimberHaul.Engine;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// Turning round without reversing: the truck and its trailer cannot back out of a tight spot, so when a route
/// starts behind the truck it first drives on to open ground ahead (no trees, fence, water or wagon near) and swings
/// round a wide half circle there.
/// </summary>
public static class Turnaround
{
    private const float Radius = 8.5f;
    /// <summary>Room kept around the half circle for the truck's length, the trailer's swing and a log held out
    /// on the crane.</summary>
    private const float Margin = 9f;
    private static readonly float[] Ahead = [6f, 14f, 24f, 36f, 50f];

    public static List<Vector2> Prepend(Autopilot p, List<Vector2> route)
    {
        GameManager? gm = p.Manager;
        if (gm == null || route.Count < 2) return route;
        Vector2 pos = Vec.Flat(gm.player.Position);
        Vector2 fwd = Vec.Flat(gm.player.Forward);
        if (fwd.LengthSquared() < 1e-6f) return route;
        fwd = Vector2.Normalize(fwd);
        Vector2 lead = PointAlong(route, 15f) - pos;
        if (lead.LengthSquared() < 1f || MathF.Abs(PathDriver.SignedAngle(fwd, Vector2.Normalize(lead))) < 110f) return route;

        // On a road the truck may stand askew after crane work: look for room along the road, not along its nose.
        if (RoadAhead(pos, fwd) is { } along) fwd = along;
        // Turn towards the side the route lies on first, then the other.
        float first = PathDriver.SignedAngle(fwd, Vector2.Normalize(lead)) >= 0f ? 1f : -1f;
        // A log still in the claws (or just let go beside the truck) moves with it or lies off the road.
        var trees = StandingTrees(skipLogsNear: pos);
        foreach (float d in Ahead)
            foreach (float sideSign in new[] { first, -first })
            {
                Vector2 side = new Vector2(fwd.Y, -fwd.X) * sideSign;
                Vector2 entry = pos + fwd * d;
                Vector2 centre = entry + side * Radius;
                if (!Clear(centre, Radius + Margin, trees) || !LaneClear(pos, entry, trees)) continue;
                var turned = new List<Vector2> { pos, entry };
                for (int k = 1; k <= 6; k++)
                {
                    float a = MathF.PI * k / 6f;
                    turned.Add(centre - side * (Radius * MathF.Cos(a)) + fwd * (Radius * MathF.Sin(a)));
                }
                Vector2 back = turned[^1];
                // Back onto the original route at its first point, and on along it.
                List<Vector2> rest = RoadMap.Valley.Plan(back, route[1]);
                for (int i = 1; i < rest.Count; i++) turned.Add(rest[i]);
                for (int i = 2; i < route.Count; i++) turned.Add(route[i]);
                p.Say($"turn round on open ground {d:0} m ahead, to the {(sideSign > 0 ? "right" : "left")}");
                return turned;
            }
        p.Say("no open ground ahead to turn round on");
        return route;
    }

    private static Vector2? RoadAhead(Vector2 pos, Vector2 fwd)
    {
        float best = float.MaxValue;
        Vector2? dir = null;
        foreach (Road r in WorldLayout.Roads)
            for (int i = 0; i + 1 < r.Points.Length; i++)
            {
                Vector2 a = r.Points[i], ab = r.Points[i + 1] - a;
                float t = Math.Clamp(Vector2.Dot(pos - a, ab) / ab.LengthSquared(), 0f, 1f);
                float d = Vector2.Distance(pos, a + ab * t);
                if (d >= best || d > r.HalfWidth + 1f) continue;
                Vector2 u = Vector2.Normalize(ab);
                if (Vector2.Dot(u, fwd) < 0f) u = -u;
                // Only when the truck points roughly along it (not across a junction).
                if (Vector2.Dot(u, fwd) < 0.8f) continue;
                best = d;
                dir = u;
            }
        return dir;
    }

    /// <summary>No standing tree (or felled log) within <paramref name="r"/> of a ground point.</summary>
    public static bool FreeOfTrees(Vector2 c, float r)
    {
        foreach (Vector2 t in StandingTrees())
            if (Vector2.Distance(t, c) < r) return false;
        return true;
    }

    private static Vector2 PointAlong(List<Vector2> route, float distance)
    {
        float left = distance;
        for (int i = 1; i < route.Count; i++)
        {
            float d = Vector2.Distance(route[i - 1], route[i]);
            if (d >= left) return route[i - 1] + (route[i] - route[i - 1]) * (left / d);
            left -= d;
        }
        return route[^1];
    }

    private static List<Vector2> StandingTrees(Vector2? skipLogsNear = null)
    {
        var list = new List<Vector2>();
        GameObject? forest = GameObject.Find("Forest");
        if (forest == null) return list;
        Transform f = forest.Transform;
        for (int i = 0; i < f.ChildCount; i++)
        {
            Transform holder = f.GetChild(i);
            if (holder.ChildCount > 0 && holder.GetChild(0).GameObject.ActiveInHierarchy) list.Add(Vec.Flat(holder.Position));
        }
        GameObject? felled = GameObject.Find("FelledLogs");
        if (felled != null)
            for (int i = 0; i < felled.Transform.ChildCount; i++)
            {
                Vector2 log = Vec.Flat(felled.Transform.GetChild(i).Position);
                if (skipLogsNear is { } near && Vector2.Distance(log, near) < 10f) continue;
                list.Add(log);
            }
        return list;
    }

    /// <summary>Open ground: no tree, no water, not inside the yard's fence or beside the wagon, level enough.</summary>
    private static bool Clear(Vector2 c, float r, List<Vector2> trees)
    {
        foreach (Vector2 t in trees)
            if (Vector2.Distance(t, c) < r) return false;
        Vector2 h = WorldLayout.YardHalfExtents;
        Vector3 y = WorldLayout.YardCentre;
        if (c.X > y.X - h.X - r && c.X < y.X + h.X + r && c.Y > y.Z - h.Y - r && c.Y < y.Z + h.Y + r) return false;
        if (WorldLayout.Town.Contains(c.X, c.Y)) return false;
        // Meadows have cows and sheep on them.
        foreach (Rect g in WorldLayout.GrassFields)
            if (c.X > g.MinX - r && c.X < g.MaxX + r && c.Y > g.MinZ - r && c.Y < g.MaxZ + r) return false;
        float h0 = WorldLayout.HeightAt(c.X, c.Y);
        for (int k = 0; k < 8; k++)
        {
            float a = MathF.PI * 2f * k / 8f;
            float hx = WorldLayout.HeightAt(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
            if (hx < -0.3f || MathF.Abs(hx - h0) > r * 0.12f) return false;
        }
        return MathF.Abs(c.X) < WorldLayout.HalfSize - r - 10f && MathF.Abs(c.Y) < WorldLayout.HalfSize - r - 10f;
    }

    private static bool LaneClear(Vector2 a, Vector2 b, List<Vector2> trees)
    {
        Vector2 ab = b - a;
        foreach (Vector2 t in trees)
        {
            float u = Math.Clamp(Vector2.Dot(t - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
            if (Vector2.Distance(t, a + ab * u) < 4f) return false;
        }
        return true;
    }
}
