using System.Collections;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// The felling and loading levels: pick a standing tree in the mission zone that the crane can reach, from where
/// the truck stands or from a road, park beside it, grip the trunk, saw; for deliveries lay the log flat, lift it,
/// drive it to the rail wagon and lower it in between the stakes, then let go.
/// </summary>
public static class Forestry
{
    private const string ForestName = "Forest";
    private const string LogName = "Log(Clone)";
    /// <summary>Crane column in the truck's space, along its length.</summary>
    private const float CraneAlong = 1.2f;
    /// <summary>How far out from the column the crane works best.</summary>
    private const float WorkReach = 4.6f;
    /// <summary>How near and far from the column a trunk can be gripped without moving the truck.</summary>
    private const float MinReach = 4.2f, MaxReach = 7.6f;
    /// <summary>The column stops up to this far past the tree, so the trunk stands a little behind it: well inside
    /// the slew window even if the truck ends up turned towards the tree as it pulls over.</summary>
    private const float ParkPast = 2f;
    /// <summary>The farthest the claws are sent from the column for a tree beside the road, and how far out to the
    /// side that leaves a tree the crane can grip from the road.</summary>
    private const float ParkReach = 8.7f, MaxAside = 8.6f;
    private const float GripHeight = 3.2f;
    private const float WagonReach = 7f;
    /// <summary>What turning round costs, in metres of driving: the truck and its trailer need open ground for it,
    /// and a tree ahead is nearly always as good.</summary>
    private const float TurnCost = 400f;
    /// <summary>Where a log's way to the wagon leaves the roads: the yard's west gate.</summary>
    private static readonly Vector2 Home = new(-40f, 0f);

    /// <summary>Fells trees in the mission zone until <paramref name="count"/> are down, counting those already felled.</summary>
    public static IEnumerator Fell(Autopilot p, int count) => Work(p, count, deliver: false);
    /// <summary>Logs to the wagon until <paramref name="count"/> are in, counting those already there; a log already
    /// in the claws goes first.</summary>
    public static IEnumerator Deliver(Autopilot p, int count) => Work(p, count, deliver: true);

    /// <summary>Free ride: a log in the claws goes to the wagon; else the standing tree nearest to drive to is felled,
    /// its log left in the claws.</summary>
    public static IEnumerator OneJob(Autopilot p)
    {
        TaskController task = p.Task!;
        if (CraneWork.Rig.Find(p) is { } rig && CraneWork.Holding(rig))
        {
            p.Say("a log in the claws: load it into the wagon");
            int before = task.CurrentTreesDelivered;
            yield return ToWagonFromAnywhere(p, rig);
            p.Say(task.CurrentTreesDelivered > before ? "the log is in the wagon" : "the log did not count in the wagon");
            yield break;
        }
        // Near first: each candidate costs a route plan, and the nearest job is the one to show.
        float radius = PickTree(p, new HashSet<Transform>(), deliver: false, p.TruckPosition, 100f) != null ? 100f : 400f;
        yield return Work(p, task.CurrentTreesChoped + 1, deliver: false, around: p.TruckPosition, radius: radius);
    }

    /// <summary>To the wagon with a log the crane already holds, from the crane controls.</summary>
    private static IEnumerator ToWagonFromAnywhere(Autopilot p, CraneWork.Rig rig)
    {
        if (!rig.Panel.ActiveSelf) yield return CraneWork.Controls(p, rig, crane: true);
        yield return ToWagon(p);
    }

    /// <summary>A tree chosen to fell and how to get to it: from where the truck stands, or parked beside it on its
    /// road, arriving along <see cref="Dir"/>.</summary>
    private sealed record Choice(Transform Holder, bool Here, Vector2 RoadPoint, Vector2 Dir, Road Road);

    /// <summary>Until the level's counter (felled or delivered) reaches <paramref name="count"/>: whatever the player
    /// did before the pilot took over counts, and a log already in the claws of a delivery goes to the wagon first.</summary>
    private static IEnumerator Work(Autopilot p, int count, bool deliver, Vector2? around = null, float radius = 0f)
    {
        var skipped = new HashSet<Transform>();
        TaskController task0 = p.Task!;
        int Done() => deliver ? task0.CurrentTreesDelivered : task0.CurrentTreesChoped;
        if (deliver && Done() < count && CraneWork.Rig.Find(p) is { } held && CraneWork.Holding(held))
        {
            p.Say("a log is in the claws already: to the wagon with it");
            yield return ToWagonFromAnywhere(p, held);
        }
        int tries = count - Done() + 6;
        for (int attempt = 0; attempt < tries && Done() < count; attempt++)
        {
            TaskController task = p.Task!;
            Choice? choice = PickTree(p, skipped, deliver, around, radius);
            if (choice == null) { p.Say("no standing tree left that the crane can reach from a road"); yield break; }
            skipped.Add(choice.Holder);
            int felledBefore = task.CurrentTreesChoped;
            yield return FellOne(p, choice);
            if (task.CurrentTreesChoped <= felledBefore) { p.Say("that tree did not come down; trying another"); continue; }
            if (!deliver)
            {
                if (Done() >= count || p.Finished) continue;
                CraneWork.Rig rig = CraneWork.Rig.Find(p)!;
                p.Say("drop the log (E)");
                yield return CraneWork.Release(p, rig);
                continue;
            }
            int deliveredBefore = task.CurrentTreesDelivered;
            yield return ToWagon(p);
            if (task.CurrentTreesDelivered <= deliveredBefore) p.Say("the log did not count in the wagon");
        }
    }

    /// <summary>A standing tree: its holder still has the log under its tree and the trunk shows.</summary>
    private static bool Standing(Transform holder)
    {
        if (holder.ChildCount == 0) return false;
        Transform tree = holder.GetChild(0);
        return tree.GameObject.ActiveInHierarchy && tree.Find(LogName) != null && tree.Find("Trunk") is { } trunk && trunk.GameObject.ActiveSelf;
    }

    /// <summary>Where the crane column stands on the truck, on the ground plane.</summary>
    private static Vector2 Column(Transform truck) => Vec.Flat(truck.Position + truck.Forward * CraneAlong);

    /// <summary>The standing tree in the zone that is quickest to fell: one the crane reaches from where the truck
    /// stands first, then the one the shortest drive away that needs no turning round; either side of the road. A log
    /// for the wagon also counts the drive back to the yard and whether it starts with turning round.</summary>
    /// <param name="around">Where to look in place of the mission zone (free ride), within <paramref name="within"/>.</param>
    private static Choice? PickTree(Autopilot p, HashSet<Transform> skipped, bool deliver, Vector2? around = null, float within = 0f)
    {
        GameObject? forest = GameObject.Find(ForestName);
        TaskController task = p.Task!;
        if (forest == null) return null;
        Vector2 zone = around ?? Vec.Flat(task.Transform.Position);
        float radius = around != null ? within : MathF.Max(task.GetComponent<SphereCollider>()?.Radius ?? 30f, 20f);
        Transform truck = p.Manager!.player;
        Vector2 at0 = p.TruckPosition;
        Vector2 column = Column(truck);
        // Speed is in km/h: the truck has come to rest.
        bool still = (p.Truck?.Speed ?? 0f) < 2f;
        Choice? best = null;
        float bestScore = float.MaxValue;
        int reachable = 0, here = 0;
        Transform f = forest.Transform;
        for (int i = 0; i < f.ChildCount; i++)
        {
            Transform holder = f.GetChild(i);
            if (skipped.Contains(holder) || !Standing(holder)) continue;
            Vector2 at = Vec.Flat(holder.Position);
            if (Vector2.Distance(at, zone) > radius) continue;
            (Vector2 q, Vector2 roadDir, Road road) = NearestRoad(at);
            float off = Vector2.Distance(at, q);

            float fromColumn = Vector2.Distance(at, column);
            if (still && fromColumn >= MinReach && fromColumn <= MaxReach && CraneWork.InSlewWindow(truck, column, at, 12f)
                && !Crowded(f, holder, column))
            {
                here++;
                float s = -1000f + MathF.Abs(fromColumn - WorkReach);
                if (s < bestScore) { bestScore = s; best = new Choice(holder, true, q, roadDir, road); }
                continue;
            }

            // From the road the crane reaches a tree some 5 m from the centre line to its reach beyond the edge.
            if (off < 5f || off - Shift(off, road) > MaxAside) continue;
            if (Crowded(f, holder, q)) continue;
            reachable++;
            List<Vector2> route = RoadMap.Valley.Plan(at0, q);
            float length = Length(route);
            Vector2 dir = ArrivalDir(route, roadDir, Vec.Flat(truck.Forward));
            float score = length + Quality(off, road) * 4f + Vector2.Distance(at, zone) * 0.1f;
            Vector2 park = Park(at, q, dir, road);
            if (NeedsTurn(at0, Vec.Flat(truck.Forward), route) || !RoomToPullOver(truck, park)) score += TurnCost;
            if (deliver)
            {
                List<Vector2> home = RoadMap.Valley.Plan(park, Home);
                score += Length(home);
                if (NeedsTurn(park, dir, home)) score += TurnCost;
            }
            // Parking just round a junction's corner means a sharp turn among trees and the traffic waiting there.
            if (NearJunction(q, 30f)) score += 30f;
            if (score < bestScore) { bestScore = score; best = new Choice(holder, false, q, dir, road); }
        }
        p.Say($"{reachable} standing trees in the zone within the crane's reach of a road, {here} from where the truck stands");
        return best;
    }

    /// <summary>Where the truck stops for a tree beside a road: pulled over towards it, the column just past it.</summary>
    private static Vector2 Park(Vector2 at, Vector2 q, Vector2 dir, Road road)
    {
        Vector2 side = Vector2.Normalize(at - q);
        float off = Vector2.Distance(at, q), aside = off - Shift(off, road);
        float past = MathF.Min(ParkPast, MathF.Sqrt(MathF.Max(0f, ParkReach * ParkReach - aside * aside)));
        return q + side * Shift(off, road) + dir * (past - CraneAlong);
    }

    /// <summary>A park spot close ahead is only reached straight if the truck has the run to move over to it.</summary>
    private static bool RoomToPullOver(Transform truck, Vector2 park)
    {
        Vector2 fwd = Vec.Flat(truck.Forward);
        if (fwd.LengthSquared() < 1e-6f) return true;
        fwd = Vector2.Normalize(fwd);
        Vector2 rel = park - Vec.Flat(truck.Position);
        if (rel.Length() > 40f) return true;
        float ahead = Vector2.Dot(rel, fwd), aside = MathF.Abs(fwd.X * rel.Y - fwd.Y * rel.X);
        return ahead > 6f + 2.5f * aside;
    }

    /// <summary>How far off the crane's best reach a tree beside a road stays once the truck pulls over to it.</summary>
    private static float Quality(float off, Road road) => MathF.Abs(off - Shift(off, road) - WorkReach);

    /// <summary>How far over from the centre line the truck pulls towards a tree (keeping its wheels on the road).</summary>
    private static float Shift(float off, Road road) => Math.Clamp(off - WorkReach, 0f, road.HalfWidth - 1.5f);

    private static float Length(List<Vector2> route)
    {
        float len = 0f;
        for (int i = 1; i < route.Count; i++) len += Vector2.Distance(route[i - 1], route[i]);
        return len;
    }

    /// <summary>The point <paramref name="back"/> metres before a route's end, along it (its start if shorter).</summary>
    private static Vector2 PointBack(List<Vector2> route, float back)
    {
        for (int i = route.Count - 1; i > 0; i--)
        {
            float seg = Vector2.Distance(route[i - 1], route[i]);
            if (seg >= back) return Vector2.Lerp(route[i], route[i - 1], back / seg);
            back -= seg;
        }
        return route[0];
    }

    /// <summary>Which way along its road the truck comes in at the end of a route: along the route's last metres,
    /// or, for a tree a few metres off, the way the truck faces.</summary>
    private static Vector2 ArrivalDir(List<Vector2> route, Vector2 roadDir, Vector2 heading)
    {
        Vector2 end = route[^1];
        Vector2 from = PointBack(route, 8f);
        Vector2 come = end - from;
        if (come.LengthSquared() > 9f) come = Vector2.Normalize(come);
        else come = heading;
        return Vector2.Dot(roadDir, come) < 0f ? -roadDir : roadDir;
    }

    /// <summary>Whether a route starts behind a truck standing at <paramref name="pos"/> facing <paramref name="fwd"/>,
    /// so that it must turn round first.</summary>
    private static bool NeedsTurn(Vector2 pos, Vector2 fwd, List<Vector2> route)
    {
        if (fwd.LengthSquared() < 1e-6f) return false;
        float along = 0f;
        Vector2 lead = route[^1];
        for (int i = 1; i < route.Count; i++)
        {
            float seg = Vector2.Distance(route[i - 1], route[i]);
            if (along + seg >= 15f) { lead = Vector2.Lerp(route[i - 1], route[i], (15f - along) / seg); break; }
            along += seg;
        }
        Vector2 d = lead - pos;
        // A park spot a few metres back is reached by creeping on past it, not by turning.
        if (d.LengthSquared() < 4f) return false;
        return MathF.Abs(PathDriver.SignedAngle(Vector2.Normalize(fwd), Vector2.Normalize(d))) > 110f;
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

    /// <summary>Another standing tree between the crane and this one would be in the claws' way.</summary>
    private static bool Crowded(Transform forest, Transform holder, Vector2 from)
    {
        Vector2 at = Vec.Flat(holder.Position);
        for (int i = 0; i < forest.ChildCount; i++)
        {
            Transform other = forest.GetChild(i);
            if (other == holder || !Standing(other)) continue;
            Vector2 o = Vec.Flat(other.Position);
            if (Vector2.Distance(o, at) > 9f) continue;
            Vector2 ab = at - from;
            float t = Math.Clamp(Vector2.Dot(o - from, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(o, from + ab * t) < 1.2f) return true;
        }
        return false;
    }

    private static (Vector2 point, Vector2 dir, Road road) NearestRoad(Vector2 p)
    {
        var (point, dir, road, _) = WorldLayout.NearestRoad(p);
        return (point, dir, road);
    }

    /// <summary>Parks beside the tree (unless the crane reaches it from where the truck stands), grips its trunk
    /// at mid height and saws.</summary>
    private static IEnumerator FellOne(Autopilot p, Choice choice)
    {
        Transform holder = choice.Holder;
        Vector2 at = Vec.Flat(holder.Position);
        CraneWork.Rig? rig = CraneWork.Rig.Find(p);
        if (rig == null) { p.Say("the truck has no crane"); yield break; }
        if (CraneWork.Holding(rig))
        {
            // A log still in the claws (one that never reached the wagon) would swing into the ground and shove
            // the truck about, and the saw would answer for it rather than for the next trunk.
            p.Say("drop the log still in the claws (E)");
            yield return CraneWork.Controls(p, rig, crane: true);
            yield return CraneWork.Release(p, rig);
        }
        if (choice.Here) p.Say($"fell the tree at ({at.X:0.0}, {at.Y:0.0}) from here");
        else
        {
            Vector2 q = choice.RoadPoint, dir = choice.Dir;
            Vector2 side = Vector2.Normalize(at - q);
            float shift = Shift(Vector2.Distance(at, q), choice.Road);
            Vector2 park = Park(at, q, dir, choice.Road);
            p.Say($"fell the tree at ({at.X:0.0}, {at.Y:0.0}): park on {choice.Road.Name} at ({park.X:0.0}, {park.Y:0.0})");
            if (rig.Panel.ActiveSelf) yield return CraneWork.Controls(p, rig, crane: false);
            p.Driver.MaxSpeed = 12f;
            // Come in along the road the way the route arrives, moved over to the tree's side early, so the truck
            // stands straight beside it.
            List<Vector2> route = RoadMap.Valley.Plan(p.TruckPosition, q);
            yield return MissionPlans.DriveRoute(p, park, [PointBack(route, 22f), PointBack(route, 12f) + side * shift], stop: true, radius: 1.2f, what: "the tree");
            if (!p.Arrived) yield break;
        }
        Transform truck = p.Manager!.player;
        Vector2 column = Column(truck);
        if (!CraneWork.InSlewWindow(truck, column, at, 0f) || Vector2.Distance(column, at) > MaxReach + 1.2f)
        {
            p.Say($"the tree is out of the crane's reach from here ({Vector2.Distance(column, at):0.0} m from the column)");
            yield break;
        }

        yield return CraneWork.Controls(p, rig, crane: true);
        float ground = holder.Position.Y + 0.15f;
        var target = new Vector3(at.X, ground + GripHeight, at.Y);
        for (int tryGrip = 1; tryGrip <= 3 && !rig.Saw.IsInteractable(); tryGrip++)
        {
            p.Say($"swing the claws round the trunk (try {tryGrip})");
            // The grapple opens on the way, so the claws come round the trunk wide open.
            p.Input.Hold(Key.E, true);
            yield return CraneWork.Reach(p, rig, target, 0.6f);
            p.Input.Hold(Key.E, false);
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
        p.Say($"logs in the wagon: {p.Task!.CurrentTreesDelivered}");
        yield return CraneWork.Controls(p, rig, crane: false);
        if (p.Finished) yield break;
        // Round to the west gate by the open south half of the yard, clear of the wagon, its rails and the garage.
        var loop = new List<Vector2> { new(w.X + 8f, park.Y), new(w.X + 15f, park.Y - 7f), new(w.X + 11f, park.Y - 15f), new(w.X, park.Y - 17f), new(0f, -12f), new(-22f, -5f) };
        yield return MissionPlans.DriveRoute(p, new Vector2(-40f, 0f), loop, stop: false, radius: 4f, what: "the west gate");
    }
}
