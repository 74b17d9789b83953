using System.Collections;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// The felling and loading levels: pick a standing tree in the mission zone that the crane can reach from a road,
/// park beside it, grip the trunk, saw; for deliveries lay the log flat, lift it, drive it to the rail wagon and
/// lower it in between the stakes, then let go.
/// </summary>
public static class Forestry
{
    private const string ForestName = "Forest";
    private const string LogName = "Log(Clone)";
    /// <summary>Crane column in the truck's space, along its length.</summary>
    private const float CraneAlong = 1.2f;
    /// <summary>How far out from the column the crane works best.</summary>
    private const float WorkReach = 4.6f;
    private const float GripHeight = 3.2f;
    private const float WagonReach = 7f;
    /// <summary>Trees on the truck's left as it arrives come first. The turret slews left from its rest over the
    /// bed with D, while slewing right with A can stall on the rest position itself; and a log on the left is on the
    /// wagon's side when the truck pulls up to it heading east, so it never swings over the trailer.</summary>
    private const float RightSidePenalty = 100f;

    public static IEnumerator Fell(Autopilot p, int count) => Work(p, count, deliver: false);
    public static IEnumerator Deliver(Autopilot p, int count) => Work(p, count, deliver: true);

    private static IEnumerator Work(Autopilot p, int count, bool deliver)
    {
        var skipped = new HashSet<Transform>();
        int done = 0;
        for (int attempt = 0; attempt < count + 6 && done < count; attempt++)
        {
            TaskController task = p.Task!;
            Transform? tree = PickTree(p, skipped);
            if (tree == null) { p.Say("no standing tree left that the crane can reach from a road"); yield break; }
            skipped.Add(tree);
            int felledBefore = task.CurrentTreesChoped;
            yield return FellOne(p, tree);
            if (task.CurrentTreesChoped <= felledBefore) { p.Say("that tree did not come down; trying another"); continue; }
            if (!deliver)
            {
                done++;
                if (done >= count || p.Finished) continue;
                CraneWork.Rig rig = CraneWork.Rig.Find(p)!;
                p.Say("drop the log (E) and drive on");
                yield return CraneWork.Open(p, 3f);
                // Out of the way, so the claws let go of it and it falls away from the road.
                yield return CraneWork.Lift(p, rig, 2f);
                for (float t = 0f; t < 1.5f; t += p.FrameTime) yield return null;
                yield return CraneWork.Controls(p, rig, crane: false);
                continue;
            }
            int deliveredBefore = task.CurrentTreesDelivered;
            yield return ToWagon(p);
            if (task.CurrentTreesDelivered > deliveredBefore) done++;
            else p.Say("the log did not count in the wagon");
        }
    }

    /// <summary>A standing tree: its holder still has the log under its tree and the trunk shows.</summary>
    private static bool Standing(Transform holder)
    {
        if (holder.ChildCount == 0) return false;
        Transform tree = holder.GetChild(0);
        return tree.GameObject.ActiveInHierarchy && tree.Find(LogName) != null && tree.Find("Trunk") is { } trunk && trunk.GameObject.ActiveSelf;
    }

    /// <summary>The standing tree in the zone best placed for the crane: beside a road at the crane's working reach,
    /// on the truck's left as it comes (see <see cref="RightSidePenalty"/>), ahead of it rather than behind, near.</summary>
    private static Transform? PickTree(Autopilot p, HashSet<Transform> skipped)
    {
        GameObject? forest = GameObject.Find(ForestName);
        TaskController task = p.Task!;
        if (forest == null) return null;
        Vector2 zone = PathDriver.Flat(task.Transform.Position);
        float radius = MathF.Max(task.GetComponent<SphereCollider>()?.Radius ?? 30f, 20f);
        Vector2 truck = p.TruckPosition;
        Vector2 heading = PathDriver.Flat(p.Manager!.player.Forward);
        Transform? best = null;
        float bestScore = float.MaxValue;
        int reachable = 0, left = 0;
        Transform f = forest.Transform;
        for (int i = 0; i < f.ChildCount; i++)
        {
            Transform holder = f.GetChild(i);
            if (skipped.Contains(holder) || !Standing(holder)) continue;
            Vector2 at = PathDriver.Flat(holder.Position);
            if (Vector2.Distance(at, zone) > radius) continue;
            (Vector2 q, _, Road road) = NearestRoad(at);
            float off = Vector2.Distance(at, q);
            // From the road edge the crane reaches a tree some 6 to 11 m from the centre line.
            if (off < 5f || off > road.HalfWidth + WorkReach + 3f) continue;
            if (Crowded(f, holder, q)) continue;
            reachable++;
            (Vector2 dir, bool turn) = Approach(truck, heading, at);
            bool onLeft = OnLeft(dir, at);
            if (onLeft) left++;
            float score = MathF.Abs(off - (road.HalfWidth + 2f)) * 4f + Vector2.Distance(at, truck) * 0.05f + Vector2.Distance(at, zone) * 0.1f;
            if (!onLeft) score += RightSidePenalty;
            // Parking just round a junction's corner means a sharp turn among trees and the traffic waiting there.
            if (NearJunction(q, 30f)) score += 30f;
            if (turn) score += 40f;
            if (score < bestScore) { bestScore = score; best = holder; }
        }
        p.Say($"{reachable} standing trees in the zone within the crane's reach of a road, {left} on the left");
        return best;
    }

    /// <summary>Which way along its road the truck will come to a tree: the way it faces if the tree is ahead, else
    /// the other way (after turning round).</summary>
    private static (Vector2 dir, bool turn) Approach(Vector2 truck, Vector2 heading, Vector2 at)
    {
        (Vector2 q, Vector2 dir, _) = NearestRoad(at);
        if (Vector2.Distance(truck, q) > 60f)
        {
            // Far off: it arrives along the road from the side the route comes in, roughly from where it is now.
            if (Vector2.Dot(q - truck, dir) < 0f) dir = -dir;
            return (dir, false);
        }
        if (Vector2.Dot(dir, heading) < 0f) dir = -dir;
        return (dir, Vector2.Dot(q - truck, dir) < -3f);
    }

    private static bool NearJunction(Vector2 q, float within)
    {
        foreach (Road r in WorldLayout.Roads)
            foreach (Vector2 end in new[] { r.Points[0], r.Points[^1] })
                if (Vector2.Distance(end, q) < within && CountRoadsAt(end) > 1) return true;
        return false;
    }

    private static int CountRoadsAt(Vector2 p)
    {
        int n = 0;
        foreach (Road r in WorldLayout.Roads)
            if (r.DistanceTo(p) < 1.5f) n++;
        return n;
    }

    private static bool OnLeft(Vector2 dir, Vector2 at)
    {
        (Vector2 q, _, _) = NearestRoad(at);
        Vector2 side = at - q;
        return dir.Y * side.X - dir.X * side.Y < 0f;
    }

    /// <summary>Another standing tree between the road and this one would be in the claws' way.</summary>
    private static bool Crowded(Transform forest, Transform holder, Vector2 roadPoint)
    {
        Vector2 at = PathDriver.Flat(holder.Position);
        for (int i = 0; i < forest.ChildCount; i++)
        {
            Transform other = forest.GetChild(i);
            if (other == holder || !Standing(other)) continue;
            Vector2 o = PathDriver.Flat(other.Position);
            if (Vector2.Distance(o, at) > 9f) continue;
            Vector2 ab = at - roadPoint;
            float t = Math.Clamp(Vector2.Dot(o - roadPoint, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(o, roadPoint + ab * t) < 1.2f) return true;
        }
        return false;
    }

    private static (Vector2 point, Vector2 dir, Road road) NearestRoad(Vector2 p)
    {
        Vector2 best = p, dir = new(1, 0);
        Road bestRoad = WorldLayout.Roads[0];
        float bestD = float.MaxValue;
        foreach (Road r in WorldLayout.Roads)
            for (int i = 0; i + 1 < r.Points.Length; i++)
            {
                Vector2 a = r.Points[i], b = r.Points[i + 1], ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                Vector2 q = a + ab * t;
                float d = Vector2.Distance(p, q);
                if (d < bestD) { bestD = d; best = q; dir = Vector2.Normalize(ab); bestRoad = r; }
            }
        return (best, dir, bestRoad);
    }

    /// <summary>Parks beside the tree, grips its trunk at mid height and saws.</summary>
    private static IEnumerator FellOne(Autopilot p, Transform holder)
    {
        Vector2 at = PathDriver.Flat(holder.Position);
        (Vector2 q, _, Road road) = NearestRoad(at);
        (Vector2 dir, _) = Approach(p.TruckPosition, PathDriver.Flat(p.Manager!.player.Forward), at);
        Vector2 side = Vector2.Normalize(at - q);
        float off = Vector2.Distance(at, q);
        float shift = Math.Clamp(off - WorkReach, 0f, road.HalfWidth - 1.5f);
        Vector2 park = q + side * shift - dir * CraneAlong;
        p.Say($"fell the tree at ({at.X:0.0}, {at.Y:0.0}): park on {road.Name} at ({park.X:0.0}, {park.Y:0.0})");
        p.Driver.MaxSpeed = 12f;
        yield return MissionPlans.DriveRoute(p, park, [park - dir * 22f, park - dir * 8f], stop: true, radius: 1.2f, what: "the tree");
        if (!p.Arrived) yield break;

        CraneWork.Rig? rig = CraneWork.Rig.Find(p);
        if (rig == null) { p.Say("the truck has no crane"); yield break; }
        yield return CraneWork.Controls(p, rig, crane: true);
        float ground = holder.Position.Y + 0.15f;
        var target = new Vector3(at.X, ground + GripHeight, at.Y);
        for (int tryGrip = 1; tryGrip <= 3 && !rig.Saw.IsInteractable(); tryGrip++)
        {
            p.Say($"swing the claws round the trunk (try {tryGrip})");
            yield return CraneWork.Slew(p, rig, target);
            yield return CraneWork.Reach(p, rig, target, 0.6f);
            yield return CraneWork.Slew(p, rig, target);
            p.Say("close the grapple (Q)");
            yield return CraneWork.Grip(p, rig);
            if (!rig.Saw.IsInteractable())
            {
                p.Say("no grip: open the grapple (E)");
                yield return CraneWork.Open(p);
            }
        }
        if (!rig.Saw.IsInteractable()) { yield return CraneWork.Controls(p, rig, crane: false); yield break; }
        int before = p.Task!.CurrentTreesChoped;
        p.Say("saw (X)");
        yield return CraneWork.Tap(p, Key.X);
        for (float t = 0f; p.Task!.CurrentTreesChoped <= before && t < 2f; t += p.FrameTime) yield return null;
        p.Say($"felled: {p.Task!.CurrentTreesChoped} down");
        if (p.Finished) yield break;
    }

    /// <summary>Runs a routine (and the routines it yields) until it ends or <paramref name="stop"/> says so.</summary>
    public static IEnumerator Until(IEnumerator routine, Func<bool> stop)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            if (stop()) yield break;
            IEnumerator top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator sub) { stack.Push(sub); continue; }
            yield return top.Current;
        }
    }

    /// <summary>With the felled log in the claws: lay it flat, lift it, drive to the wagon, lower it in, let go.</summary>
    private static IEnumerator ToWagon(Autopilot p)
    {
        CraneWork.Rig rig = CraneWork.Rig.Find(p)!;
        yield return CraneWork.Lift(p, rig, 1.5f);
        yield return CraneWork.Controls(p, rig, crane: false);
        Vector3 w = WorldLayout.WagonPosition;
        // Alongside the wagon on its yard side, facing east, the column level with the wagon's middle.
        // Far enough off for the boom to hold the hanging log up over the stakes.
        var park = new Vector2(w.X - CraneAlong, w.Z - WagonReach);
        p.Driver.MaxSpeed = 8f;
        yield return MissionPlans.DriveRoute(p, park, [new(-40f, 0f), new(-20f, park.Y), new(park.X - 10f, park.Y)], stop: true, radius: 1.2f, what: "the rail wagon");
        p.Driver.MaxSpeed = 14f;
        if (!p.Arrived) yield break;
        yield return CraneWork.Controls(p, rig, crane: true);
        // Over the stakes with the log hanging plumb, tilt it flat along the wagon, then lower it in between the
        // stakes and clear of the bed.
        var above = new Vector3(w.X, w.Y + 3.1f + GripHeight, w.Z);
        // Up first, where the claws are, so the hanging log clears the wagon's side and stakes as it swings over.
        Vector3 claw = rig.Claw;
        if (claw.Y < above.Y - 0.5f) yield return CraneWork.Reach(p, rig, new Vector3(claw.X, above.Y, claw.Z), 0.5f);
        yield return CraneWork.Slew(p, rig, above);
        yield return CraneWork.Reach(p, rig, above, 0.4f);
        yield return CraneWork.TiltFlat(p, rig);
        // Let go just above the bed, higher as the load grows: a log pressed onto the load lifts the truck on
        // the crane, one let go too high can bounce off the stakes.
        float drop = MathF.Min(2.0f + 0.3f * p.Task!.CurrentTreesDelivered, 2.9f);
        yield return CraneWork.Reach(p, rig, new Vector3(w.X, w.Y + drop, w.Z), 0.25f);
        p.Say("over the wagon: open the grapple (E)");
        yield return CraneWork.Open(p, 6f);
        yield return CraneWork.Lift(p, rig, 1.5f);
        yield return CraneWork.Untilt(p, rig);
        // Fold the crane in (STOW) so the open claws cannot catch the load or a stake as the truck pulls away.
        if (GameObject.Find("StowButton") is { } stow && stow.ActiveInHierarchy && p.Input.Click(stow))
        {
            p.Say("fold the crane (STOW)");
            while (p.Input.Clicking) yield return null;
        }
        p.Say($"logs in the wagon: {p.Task!.CurrentTreesDelivered}");
        yield return CraneWork.Controls(p, rig, crane: false);
        if (p.Finished) yield break;
        // Round to the west gate by the open south half of the yard, clear of the wagon, its rails and the garage.
        var loop = new List<Vector2> { new(w.X + 8f, park.Y), new(w.X + 15f, park.Y - 7f), new(w.X + 11f, park.Y - 15f), new(w.X, park.Y - 17f), new(0f, -12f), new(-22f, -5f) };
        yield return MissionPlans.DriveRoute(p, new Vector2(-40f, 0f), loop, stop: false, radius: 4f, what: "the west gate");
    }
}
