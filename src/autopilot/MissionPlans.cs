using System.Collections;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>The pilot's plan for each mission level, as routines stepped once a frame; a routine that yields
/// another routine runs it to its end before going on.</summary>
public static class MissionPlans
{
    public static IEnumerator For(Autopilot p) => p.Level switch
    {
        1 => FollowTheArrow(p),
        6 => Towing.Play(p),
        _ when TaskController.CompletionRules.TryGetValue(p.Level, out var rule) => rule.counter == ItemType.TreeChoped
            ? Forestry.Fell(p, rule.atLeast)
            : Forestry.Deliver(p, rule.atLeast),
        _ => Unsupported(p),
    };

    private static IEnumerator Unsupported(Autopilot p)
    {
        p.Say($"no plan for level {p.Level} yet");
        yield break;
    }

    /// <summary>Drives to wherever the mission zone is, re-planning each time it moves on (the checkpoint route
    /// moves it from gate to gate); the finish zone ends the level.</summary>
    private static IEnumerator FollowTheArrow(Autopilot p)
    {
        Vector2 target = new(float.NaN, float.NaN);
        while (true)
        {
            VehicleController? vc = p.Truck;
            TaskController? task = p.Task;
            if (vc == null || task == null) { yield return null; continue; }
            Vector2 zone = Vec.Flat(task.Transform.Position);
            if (!(Vector2.Distance(zone, target) < 1f))
            {
                target = zone;
                List<Vector2> route = Turnaround.Prepend(p, KeepRight(RoadMap.Valley.Plan(p.TruckPosition, target, p.TruckHeading)));
                p.Driver.StopAtEnd = false;
                p.Driver.ArriveRadius = 3f;
                p.Driver.SetRoute(route);
                p.Say($"head for the zone at ({target.X:0}, {target.Y:0}): {Describe(route)}");
            }
            DriveStatus s = p.Driver.Step(vc, p.FrameTime);
            if (s == DriveStatus.Stuck)
            {
                p.Say("cannot get on: re-planning from here");
                target = new Vector2(float.NaN, float.NaN);
            }
            else if (s == DriveStatus.Arrived)
            {
                // At the zone's centre but it has not moved on: circle back through it.
                p.Say("reached the zone centre; driving through again");
                target = new Vector2(float.NaN, float.NaN);
            }
            yield return null;
        }
    }

    /// <summary>Drives to a ground point by road and stops there (or passes through it); re-plans from where it
    /// is when the truck gets stuck. Sets <see cref="Autopilot.Arrived"/>.</summary>
    public static IEnumerator DriveTo(Autopilot p, Vector2 target, bool stop = true, float radius = 3f, string what = "")
        => DriveRoute(p, target, null, stop, radius, what);

    /// <summary>Drives by road to the first point of <paramref name="approach"/> (or to <paramref name="target"/>),
    /// then along the approach points, which set the way the truck comes in.</summary>
    public static IEnumerator DriveRoute(Autopilot p, Vector2 target, IReadOnlyList<Vector2>? approach, bool stop = true, float radius = 3f, string what = "")
    {
        p.Arrived = false;
        int replans = 0;
        bool planned = false;
        while (true)
        {
            VehicleController? vc = p.Truck;
            if (vc == null) { yield return null; continue; }
            if (!planned)
            {
                List<Vector2> route;
                if (approach == null || approach.Count == 0) route = RoadMap.Valley.Plan(p.TruckPosition, target, p.TruckHeading);
                else
                {
                    // Approach points the truck is already past (it stands between them and the next) are skipped.
                    Vector2 at = p.TruckPosition;
                    int first = 0;
                    while (first < approach.Count - 1 && Vector2.Dot(approach[first] - at, approach[first + 1] - approach[first]) < 0f) first++;
                    Vector2 last = approach[^1];
                    if (approach.Count > 1 && first == approach.Count - 1 && Vector2.Dot(last - at, last - approach[^2]) < 0f) first = approach.Count;
                    route = first < approach.Count ? RoadMap.Valley.Plan(at, approach[first], p.TruckHeading) : new List<Vector2> { at };
                    for (int i = first + 1; i < approach.Count; i++) route.Add(approach[i]);
                    if (Vector2.Distance(route[^1], target) > 0.5f) route.Add(target);
                }
                route = Turnaround.Prepend(p, KeepRight(route));
                p.Driver.StopAtEnd = stop;
                p.Driver.ArriveRadius = radius;
                p.Driver.SetRoute(route);
                p.Say($"drive to {(what.Length > 0 ? what + " at " : "")}({target.X:0}, {target.Y:0}): {Describe(route)}");
                planned = true;
            }
            DriveStatus s = p.Driver.Step(vc, p.FrameTime);
            if (s == DriveStatus.Arrived)
            {
                p.Arrived = true;
                p.Say($"arrived at ({p.TruckPosition.X:0.0}, {p.TruckPosition.Y:0.0}) heading {MathF.Atan2(p.TruckHeading.X, p.TruckHeading.Y) * 180f / MathF.PI:0}");
                yield break;
            }
            if (s == DriveStatus.Stuck)
            {
                if (++replans > 3) { p.Say("stuck for good: giving up this drive"); p.Driver.Release(); yield break; }
                p.Say("cannot get on: re-planning from here");
                planned = false;
            }
            yield return null;
        }
    }

    /// <summary>Traffic keeps to the right of each road, so does the truck: every long stretch of the route that runs
    /// along a road is moved over to the right of its centre line; the ends of the route stay where they are.</summary>
    public static List<Vector2> KeepRight(List<Vector2> route, float lane = 2f)
    {
        if (route.Count < 3) return route;
        var shifted = new List<Vector2>(route.Count) { route[0] };
        for (int i = 1; i < route.Count - 1; i++)
        {
            Vector2 offset = Vector2.Zero;
            int n = 0;
            for (int k = i - 1; k <= i; k++)
            {
                Vector2 a = route[k], b = route[k + 1];
                Vector2 d = b - a;
                if (d.Length() < 12f || !WorldLayout.IsOnRoad((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, -0.5f)) continue;
                d = Vector2.Normalize(d);
                offset += new Vector2(d.Y, -d.X);
                n++;
            }
            shifted.Add(n > 0 && offset.LengthSquared() > 1e-4f ? route[i] + Vector2.Normalize(offset) * lane : route[i]);
        }
        shifted.Add(route[^1]);
        return shifted;
    }

    /// <summary>Waits game seconds with the controls left as they are.</summary>
    public static IEnumerator Wait(Autopilot p, float seconds)
    {
        for (float t = 0f; t < seconds; t += p.FrameTime) yield return null;
    }

    public static string Describe(IReadOnlyList<Vector2> route)
    {
        float len = 0f;
        for (int i = 1; i < route.Count; i++) len += Vector2.Distance(route[i - 1], route[i]);
        var sb = new System.Text.StringBuilder();
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{route.Count} points, {len:0} m via");
        for (int i = 1; i < route.Count - 1; i++)
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" ({route[i].X:0}, {route[i].Y:0})");
        if (route.Count <= 2) sb.Append(" a straight line");
        return sb.ToString();
    }
}
