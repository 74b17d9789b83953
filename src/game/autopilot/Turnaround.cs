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
        Vector2 pos = PathDriver.Flat(gm.player.Position);
        Vector2 fwd = PathDriver.Flat(gm.player.Forward);
        if (fwd.LengthSquared() < 1e-6f) return route;
        fwd = Vector2.Normalize(fwd);
        Vector2 lead = PointAlong(route, 15f) - pos;
        if (lead.LengthSquared() < 1f || MathF.Abs(PathDriver.SignedAngle(fwd, Vector2.Normalize(lead))) < 110f) return route;

        // Turn towards the side the route lies on first, then the other.
        float first = PathDriver.SignedAngle(fwd, Vector2.Normalize(lead)) >= 0f ? 1f : -1f;
        var trees = StandingTrees();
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

    private static List<Vector2> StandingTrees()
    {
        var list = new List<Vector2>();
        GameObject? forest = GameObject.Find("Forest");
        if (forest == null) return list;
        Transform f = forest.Transform;
        for (int i = 0; i < f.ChildCount; i++)
        {
            Transform holder = f.GetChild(i);
            if (holder.ChildCount > 0 && holder.GetChild(0).GameObject.ActiveInHierarchy) list.Add(PathDriver.Flat(holder.Position));
        }
        GameObject? felled = GameObject.Find("FelledLogs");
        if (felled != null)
            for (int i = 0; i < felled.Transform.ChildCount; i++) list.Add(PathDriver.Flat(felled.Transform.GetChild(i).Position));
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
