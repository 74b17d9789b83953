using System.Collections;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// The towing level: lower the tow arm (T), drive past the broken-down car and pull in ahead of it on its line,
/// back onto its nose with the gear lever in reverse (R) until the hitch takes it, lever back to drive, and pull
/// it into the garage, whose finish zone goes live once the car hangs on the hitch.
/// </summary>
public static class Towing
{
    private const string CarName = "BrokenDownCar";
    /// <summary>How far ahead of the car's nose (along its line) the tow tips stop before backing.</summary>
    private const float StandOff = 16f;
    private const float BackSpeed = 1.4f;
    private const int MaxTries = 4;

    public static IEnumerator Play(Autopilot p)
    {
        GameObject? car = null;
        for (float t = 0f; car == null; t += p.FrameTime)
        {
            car = GameObject.Find(CarName);
            if (car == null && t > 2f) { p.Say("no broken-down car in the level"); yield break; }
            if (car == null) yield return null;
        }
        VehicleController vc = p.Truck!;
        if (!vc.towCoupled) yield return Hitch(p, vc, car);
        if (!vc.towCoupled) { p.Say("could not hitch the car"); yield break; }
        p.Say("the car is hitched");
        yield return Shift(p, vc, reverse: false);

        p.Driver.MaxSpeed = 9f;
        Vector3 door = WorldLayout.GarageDoor, inside = WorldLayout.GarageInside;
        // Into the yard by the north gate, round in a wide loop, and nose first through the garage door (it faces south).
        var garage = new List<Vector2>
        {
            new(0f, 30f), new(-1f, 12f), new(-6f, 2f), new(door.X + 13f, -4f), new(door.X + 4f, 0f), new(door.X, door.Z - 8f), new(door.X, door.Z),
        };
        yield return MissionPlans.DriveRoute(p, Vec.Flat(inside) + new Vector2(0f, 2f), garage, stop: true, radius: 1.5f, what: "the garage");
        while (true)
        {
            p.Driver.Step(vc, p.FrameTime);
            yield return null;
        }
    }

    /// <summary>Pulls in ahead of the car on its line and backs onto its nose until the hitch takes it.</summary>
    private static IEnumerator Hitch(Autopilot p, VehicleController vc, GameObject car)
    {
        Transform truck = vc.Transform;
        p.Say("lower the tow arm (T)");
        if (!vc.towOn) p.Input.Tap(Key.T);

        Vector2 along = Vector2.Normalize(Vec.Flat(car.Transform.Forward));
        Vector2 nose = Vec.Flat(car.Transform.Position) + along * FrontReach(car);
        Vector2 roadSide = RoadSide(nose, along);
        float tipsBack = TipsBehind(truck);
        // In ahead of the car, lined up with it: along the road, then over to the car's line.
        Vector2 At(float u, float v) => nose + along * u + roadSide * v;
        float w = Vector2.Dot(RoadCentre(nose) - nose, roadSide);
        float stop = StandOff + tipsBack;
        var approach = new List<Vector2> { At(-30f, w), At(2f, w), At(stop - 14f, w * 0.6f), At(stop - 8f, w * 0.15f), At(stop - 3f, 0f) };
        p.Say($"the car's nose is at ({nose.X:0.0}, {nose.Y:0.0}); pull in {StandOff:0} m ahead of it");
        yield return MissionPlans.DriveRoute(p, At(stop, 0f), approach, stop: true, radius: 1.5f, what: "the broken-down car");
        if (!p.Arrived) yield break;

        for (int attempt = 1; attempt <= MaxTries && !vc.towCoupled; attempt++)
        {
            if (!vc.towOn) p.Input.Tap(Key.T);
            yield return Shift(p, vc, reverse: true);
            p.Say($"back onto the car's nose (try {attempt})");
            yield return BackOnto(p, vc, nose, along, tipsBack);
            if (vc.towCoupled) break;
            p.Say("missed the hitch: pull forward and line up again");
            yield return Shift(p, vc, reverse: false);
            yield return MissionPlans.DriveRoute(p, At(stop, 0f), [At(stop - 10f, 0f)], stop: true, radius: 1.5f, what: "the line-up point");
        }
    }

    /// <summary>Stops and flips the gear lever until the truck is in the wanted direction.</summary>
    internal static IEnumerator Shift(Autopilot p, VehicleController vc, bool reverse)
    {
        p.Input.SetAxis(PadAxis.RightTrigger, 0f);
        p.Input.SetAxis(PadAxis.LeftX, 0f);
        for (float t = 0f; vc.reverseGear != reverse; t += p.FrameTime)
        {
            p.Input.SetAxis(PadAxis.LeftTrigger, 1f);
            if (MathF.Abs(vc.Dynamics.ForwardSpeed) < 0.3f && !p.Input.Tapping(Key.R)) p.Input.Tap(Key.R);
            if (t > 4f) { p.Say("the gear lever does not move"); yield break; }
            yield return null;
        }
        p.Input.SetAxis(PadAxis.LeftTrigger, 0f);
        p.Say(reverse ? "gear lever to reverse (R)" : "gear lever to drive (R)");
    }

    /// <summary>Backs the rear axle along the car's line (pure pursuit on the backwards direction) until the hitch
    /// takes, the tips pass the nose, or the truck stops making way.</summary>
    private static IEnumerator BackOnto(Autopilot p, VehicleController vc, Vector2 nose, Vector2 along, float tipsBack)
    {
        Transform truck = vc.Transform;
        float stall = 0f;
        p.Input.Hold(Key.Space, false);
        while (!vc.towCoupled)
        {
            Vector2 pos = Vec.Flat(truck.Position), fwd = Vector2.Normalize(Vec.Flat(truck.Forward));
            Vector2 rearAxle = pos - fwd * 2.1f;
            Vector2 tips = pos - fwd * tipsBack;
            float tipsU = Vector2.Dot(tips - nose, along);
            if (tipsU < -0.8f) break;
            float axleU = Vector2.Dot(rearAxle - nose, along);
            Vector2 goal = nose + along * (axleU - 7f);
            float alpha = PathDriver.SignedAngle(-fwd, Vector2.Normalize(goal - rearAxle));
            float dist = MathF.Max(Vector2.Distance(goal, rearAxle), 1f);
            float wheel = MathF.Atan(2f * 4.4f * MathF.Sin(alpha * MathF.PI / 180f) / dist) * (180f / MathF.PI);
            float speed = vc.Dynamics.ForwardSpeed;
            // Backing, the steered wheels trail: turning them the way the goal lies swings the rear the other way.
            p.Input.SetAxis(PadAxis.LeftX, Math.Clamp(-wheel / vc.Setup.MaxSteerAt(speed), -1f, 1f));
            float want = tipsU > 2f ? BackSpeed : 0.6f;
            float err = want - (-speed);
            if (speed > 0.3f) { p.Input.SetAxis(PadAxis.RightTrigger, 0f); p.Input.SetAxis(PadAxis.LeftTrigger, 1f); }
            else if (err > -0.2f) { p.Input.SetAxis(PadAxis.RightTrigger, Math.Clamp(0.3f + 0.4f * err, 0f, 0.8f)); p.Input.SetAxis(PadAxis.LeftTrigger, 0f); }
            else { p.Input.SetAxis(PadAxis.RightTrigger, 0f); p.Input.SetAxis(PadAxis.LeftTrigger, Math.Clamp(-0.3f * err, 0.1f, 1f)); }
            stall = MathF.Abs(speed) < 0.15f ? stall + p.FrameTime : 0f;
            if (stall > 4f) break;
            yield return null;
        }
        p.Input.SetAxis(PadAxis.RightTrigger, 0f);
        p.Input.SetAxis(PadAxis.LeftTrigger, 1f);
        p.Input.SetAxis(PadAxis.LeftX, 0f);
        for (float t = 0f; t < 1f && MathF.Abs(vc.Dynamics.ForwardSpeed) > 0.1f; t += p.FrameTime) yield return null;
    }

    /// <summary>How far the car's front reaches ahead of its origin: the far face of its colliders.</summary>
    private static float FrontReach(GameObject car)
    {
        float reach = 0f;
        foreach (BoxCollider b in car.GetComponentsInChildren<BoxCollider>())
        {
            if (b.IsTrigger) continue;
            Vector3 front = b.Transform.TransformPoint(b.Center + new Vector3(0, 0, b.Size.Z * 0.5f));
            reach = MathF.Max(reach, Vector3.Dot(front - car.Transform.Position, car.Transform.Forward));
        }
        return reach > 0f ? reach : 2f;
    }

    /// <summary>How far behind the truck's origin the tips of the lowered arm hang.</summary>
    private static float TipsBehind(Transform truck)
    {
        Transform? l = truck.FindDeep("TowTipLeft"), r = truck.FindDeep("TowTipRight");
        if (l == null || r == null) return 6.1f;
        Vector3 local = truck.InverseTransformPoint((l.Position + r.Position) * 0.5f);
        // The arm may still be folded when this is read; lowered, the tips hang a little further back.
        return MathF.Max(-local.Z, 6.1f);
    }

    private static Vector2 RoadCentre(Vector2 p) => WorldLayout.NearestRoad(p).point;

    /// <summary>The unit vector across the car's line pointing to the road it stands beside.</summary>
    private static Vector2 RoadSide(Vector2 nose, Vector2 along)
    {
        var side = new Vector2(along.Y, -along.X);
        return Vector2.Dot(RoadCentre(nose) - nose, side) >= 0f ? side : -side;
    }
}
