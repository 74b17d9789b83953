using System.Collections;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// Crane work through the crane bindings (Tab for the crane controls; A/D slew, W/S arm, ↑/↓ boom, ←/→ tilt, Q/E
/// grapple, X saw), closed-loop on where the claws are: the slew turns the head onto the target's bearing, then
/// boom and arm run to the angles a two-link solution gives for the point, read back from the beams themselves.
/// </summary>
public static class CraneWork
{
    private const float RadialTolerance = 0.22f;
    private const float BearingTolerance = 1.2f;

    /// <summary>What the pilot watches of the crane: the turret it slews about, the two claw hands, the saw button.</summary>
    public sealed class Rig
    {
        public required Transform Turret;
        public required Transform HandA;
        public required Transform HandB;
        public required Button Saw;
        public required GameObject Panel;
        public required Transform Boom;
        public required Transform BoomBeam;
        public required Transform Arm;
        public required Transform ArmBeam;
        public required Transform Rotator;

        public Vector3 Claw => (HandA.Position + HandB.Position) * 0.5f;

        public static Rig? Find(Autopilot p)
        {
            GameManager? gm = p.Manager;
            if (gm == null) return null;
            if (p.CraneRig is Rig known && !known.Panel.IsDestroyed && known.Panel == gm.craneGUI) return known;
            Transform? crane = gm.player.FindDeep("Crane");
            Transform? turret = crane?.FindDeep("Turret");
            Transform? upper = crane?.FindDeep("ClawUpper"), lower = crane?.FindDeep("ClawLower");
            Transform? handA = upper?.FindDeep("Hand"), handB = lower?.FindDeep("Hand");
            Button? saw = gm.craneGUI.Transform.FindDeep("SawButton")?.GameObject.GetComponent<Button>();
            Transform? boom = crane?.FindDeep("Boom"), boomBeam = boom?.FindDeep("BoomBeam");
            Transform? arm = crane?.FindDeep("Arm"), armBeam = arm?.FindDeep("ArmBeam"), rotator = crane?.FindDeep("Rotator");
            if (turret == null || handA == null || handB == null || saw == null || boom == null || boomBeam == null
                || arm == null || armBeam == null || rotator == null) return null;
            return p.CraneRig = new Rig
            {
                Turret = turret, HandA = handA, HandB = handB, Saw = saw, Panel = gm.craneGUI,
                Boom = boom, BoomBeam = boomBeam, Arm = arm, ArmBeam = armBeam, Rotator = rotator,
            };
        }
    }

    /// <summary>Tab until the crane (or the driving) controls show.</summary>
    public static IEnumerator Controls(Autopilot p, Rig rig, bool crane)
    {
        p.Driver.Release();
        p.Input.SetAxis(PadAxis.LeftTrigger, 1f);
        for (float t = 0f; rig.Panel.ActiveSelf != crane; t += p.FrameTime)
        {
            if (!p.Input.Tapping(Key.Tab)) p.Input.Tap(Key.Tab);
            if (t > 3f) { p.Say("the crane switch does not answer"); yield break; }
            yield return null;
        }
        p.Input.SetAxis(PadAxis.LeftTrigger, 0f);
        p.Say(crane ? "crane controls (Tab)" : "driving controls (Tab)");
    }

    private static void ReleaseLevers(AutopilotInputSource i)
    {
        i.Hold(Key.A, false); i.Hold(Key.D, false);
        i.Hold(Key.W, false); i.Hold(Key.S, false);
        i.Hold(Key.Up, false); i.Hold(Key.Down, false);
        i.Hold(Key.Left, false); i.Hold(Key.Right, false);
        i.Hold(Key.Q, false); i.Hold(Key.E, false);
    }

    /// <summary>How far the turret must slew to bring the claws onto <paramref name="target"/>'s bearing, degrees.
    /// Once the claws are out it goes by where they hang, not by the turret's forward: on a slope the tilted crane
    /// holds them off its centre line by up to a metre, enough to miss a trunk.</summary>
    private static float BearingError(Rig rig, Vector3 target)
    {
        Vector2 c = Vec.Flat(rig.Claw - rig.Turret.Position), t = Vec.Flat(target - rig.Turret.Position);
        if (c.LengthSquared() < 2.5f * 2.5f) c = Vec.Flat(rig.Turret.Forward);
        if (c.LengthSquared() < 1e-6f || t.LengthSquared() < 0.04f) return 0f;
        return PathDriver.SignedAngle(Vector2.Normalize(c), Vector2.Normalize(t));
    }

    /// <summary>The turret slews at most this far either side of its rest (facing back over the bed); the window
    /// itself is 120 degrees, kept a hair inside so the turret is never pressed against its end.</summary>
    public const float SlewLimit = 118f;

    private static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>The turret's yaw from its rest, degrees in (-180, 180]; D turns it towards positive.</summary>
    public static float TurretYaw(Rig rig) => Wrap180(rig.Turret.LocalEulerAngles.Y);

    /// <summary>How far (and which way) the turret must slew to face the target, inside its window: the short way
    /// round can run into the window's end over the cab, so the way is picked within the window; a bearing
    /// outside it is aimed at the nearer end.</summary>
    public static float SlewLeft(Rig rig, Vector3 target)
    {
        float yaw = TurretYaw(rig);
        float goal = Math.Clamp(Wrap180(yaw + BearingError(rig, target)), -SlewLimit, SlewLimit);
        return goal - yaw;
    }

    /// <summary>Whether the turret can face a ground point from where the truck stands: it lies outside the
    /// sector ahead of the column that the slew window leaves out.</summary>
    public static bool InSlewWindow(Transform truck, Vector2 column, Vector2 at, float margin = 3f)
    {
        Vector2 back = -Vec.Flat(truck.Forward);
        Vector2 to = at - column;
        if (back.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-4f) return false;
        return MathF.Abs(PathDriver.SignedAngle(Vector2.Normalize(back), Vector2.Normalize(to))) < SlewLimit - margin;
    }

    /// <summary>Holds D or A for one frame towards the target's bearing; true once it is faced (or the window's end).</summary>
    private static bool SlewStep(AutopilotInputSource i, Rig rig, Vector3 target)
    {
        float left = SlewLeft(rig, target);
        bool done = MathF.Abs(left) < BearingTolerance;
        i.Hold(Key.A, !done && left > 0f);
        i.Hold(Key.D, !done && left < 0f);
        return done;
    }

    /// <summary>Slews until the turret faces the target's bearing (A turns it clockwise seen from above, D back),
    /// the way round that stays inside its window; gives up if the slew stops short.</summary>
    public static IEnumerator Slew(Autopilot p, Rig rig, Vector3 target)
    {
        AutopilotInputSource i = p.Input;
        float last = TurretYaw(rig), still = 0f;
        for (float t = 0f; t < 25f; t += p.FrameTime)
        {
            if (SlewStep(i, rig, target)) break;
            float yaw = TurretYaw(rig);
            still = MathF.Abs(yaw - last) < 0.01f && t > 0.1f ? still + p.FrameTime : 0f;
            if (still > 0.5f)
            {
                p.Say($"the slew stops {SlewLeft(rig, target):0} degrees short (turret at {yaw:0.0}, truck heading {p.Manager!.player.EulerAngles.Y:0})");
                break;
            }
            last = yaw;
            yield return null;
        }
        i.Hold(Key.A, false);
        i.Hold(Key.D, false);
    }

    /// <summary>The crane's vertical plane: its joints and how far out (s) and up (y) a point lies from the boom's
    /// pivot, along the way the turret faces.</summary>
    private readonly struct Plane
    {
        public readonly Vector3 Pivot;
        public readonly Vector2 Out;

        public Plane(Rig rig)
        {
            Pivot = rig.Boom.Position;
            Vector2 f = Vec.Flat(rig.Turret.Forward);
            Out = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : new Vector2(0, 1);
        }

        public Vector2 Of(Vector3 world)
        {
            Vector3 d = world - Pivot;
            return new Vector2(Vector2.Dot(new Vector2(d.X, d.Z), Out), d.Y);
        }

        /// <summary>Elevation of a direction in the plane, degrees (0 straight out, 90 up).</summary>
        public float Elevation(Vector3 dir) => MathF.Atan2(dir.Y, Vector2.Dot(Vec.Flat(dir), Out)) * (180f / MathF.PI);
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Boom elevation and how far the arm bends down from it (0..360, folded back past 180).</summary>
    private static (float boom, float bend) Joints(Rig rig, in Plane plane)
    {
        float e1 = plane.Elevation(rig.BoomBeam.Forward);
        float e2 = plane.Elevation(rig.ArmBeam.Forward);
        return (e1, Wrap360(e1 - e2));
    }

    /// <summary>Two-link reach: the boom elevation and arm bend that put the rotator at <paramref name="r"/> (in the
    /// plane, from the pivot), knuckle up.</summary>
    private static (float boom, float bend) Solve(Vector2 r, float l1, float l2)
    {
        float d = Math.Clamp(r.Length(), MathF.Abs(l1 - l2) + 0.1f, l1 + l2 - 0.05f);
        float c = Math.Clamp((d * d - l1 * l1 - l2 * l2) / (2f * l1 * l2), -1f, 1f);
        float bend = MathF.Acos(c);
        float boom = MathF.Atan2(r.Y, r.X) + MathF.Atan2(l2 * MathF.Sin(bend), l1 + l2 * MathF.Cos(bend));
        return (boom * (180f / MathF.PI), bend * (180f / MathF.PI));
    }

    /// <summary>Boom elevations the crane can hold, degrees: stowed it rests a little below level.</summary>
    public const float BoomLow = -9f, BoomHigh = 58f;

    /// <summary>Brings the claw to a point: slew onto its bearing, solve the boom and arm angles for it, run both
    /// levers to those angles (closed on the angles read from the beams), then aim off by what is left over and
    /// go again.</summary>
    public static IEnumerator Reach(Autopilot p, Rig rig, Vector3 target, float heightTolerance)
    {
        Vector2 aimOff = Vector2.Zero;
        float l1 = Vector3.Distance(rig.Boom.Position, rig.Arm.Position);
        float l2 = Vector3.Distance(rig.Arm.Position, rig.Rotator.Position);
        Vector2 err = Vector2.Zero;
        for (int round = 0; round < 5; round++)
        {
            var plane = new Plane(rig);
            // Out along the ground to the target, whichever way the turret faces yet: the boom's pivot sits on the
            // slew axis, so the angles do not depend on the bearing, and the slew runs with the levers.
            Vector2 goal = new(Vec.Flat(target - plane.Pivot).Length(), target.Y - plane.Pivot.Y);
            err = goal - plane.Of(rig.Claw);
            if (MathF.Abs(err.X) < RadialTolerance && MathF.Abs(err.Y) < heightTolerance && MathF.Abs(SlewLeft(rig, target)) < BearingTolerance) break;
            Vector2 hang = plane.Of(rig.Claw) - plane.Of(rig.Rotator.Position);
            var (boom, bend) = Solve(goal + aimOff - hang, l1, l2);
            boom = Math.Clamp(boom, BoomLow, BoomHigh);
            yield return DriveJoints(p, rig, boom, bend, target);
            yield return Slew(p, rig, target);
            plane = new Plane(rig);
            err = plane.Of(target) - plane.Of(rig.Claw);
            aimOff += err;
            if (MathF.Abs(err.X) < RadialTolerance && MathF.Abs(err.Y) < heightTolerance) break;
        }
        ReleaseLevers(p.Input);
        var last = new Plane(rig);
        Vector2 miss = Vec.Flat(rig.Claw - target);
        float aside = last.Out.X * miss.Y - last.Out.Y * miss.X;
        p.Say($"claw {-err.X:+0.00;-0.00} m out, {-err.Y:+0.00;-0.00} m up, {aside:+0.00;-0.00} m aside from the target, {Vec.Flat(target - last.Pivot).Length():0.0} m from the column, turret at {TurretYaw(rig):0}");
    }

    /// <summary>Holds ↑/↓ (boom) and W/S (arm) until both joints read their targets, or stop moving at an end.
    /// ↑ raises the boom and W straightens the arm; a lever found to work the other way is flipped.</summary>
    private static IEnumerator DriveJoints(Autopilot p, Rig rig, float boomTarget, float bendTarget, Vector3 slewTo)
    {
        AutopilotInputSource i = p.Input;
        float boomSign = 1f, armSign = -1f;
        var last = Joints(rig, new Plane(rig));
        float boomStill = 0f, armStill = 0f, boomHeld = 0f, armHeld = 0f;
        bool boomDone = false, armDone = false, slewDone = false;
        for (float t = 0f; t < 60f && !(boomDone && armDone && slewDone); t += p.FrameTime)
        {
            slewDone = SlewStep(i, rig, slewTo) || t > 25f;
            var now = Joints(rig, new Plane(rig));
            float e1 = boomTarget - now.boom, e2 = bendTarget - now.bend;
            // Learn each lever's direction from what it did while held.
            float dBoom = now.boom - last.boom, dBend = now.bend - last.bend;
            if (boomHeld > 0.3f && MathF.Abs(dBoom) > 1e-3f && MathF.Sign(dBoom) != MathF.Sign(i.IsHeld(Key.Up) ? boomSign : -boomSign))
            { boomSign = -boomSign; boomHeld = 0f; }
            if (armHeld > 0.3f && MathF.Abs(dBend) > 1e-3f && MathF.Sign(dBend) != MathF.Sign(i.IsHeld(Key.W) ? armSign : -armSign))
            { armSign = -armSign; armHeld = 0f; }
            boomStill = MathF.Abs(dBoom) < 1e-3f && (i.IsHeld(Key.Up) || i.IsHeld(Key.Down)) ? boomStill + p.FrameTime : 0f;
            armStill = MathF.Abs(dBend) < 1e-3f && (i.IsHeld(Key.W) || i.IsHeld(Key.S)) ? armStill + p.FrameTime : 0f;
            last = now;

            boomDone |= MathF.Abs(e1) < 0.3f || boomStill > 0.6f;
            armDone |= MathF.Abs(e2) < 0.3f || armStill > 0.6f;
            bool up = !boomDone && e1 * boomSign > 0f;
            i.Hold(Key.Up, up);
            i.Hold(Key.Down, !boomDone && !up);
            bool w = !armDone && e2 * armSign > 0f;
            i.Hold(Key.W, w);
            i.Hold(Key.S, !armDone && !w);
            boomHeld = boomDone ? 0f : boomHeld + p.FrameTime;
            armHeld = armDone ? 0f : armHeld + p.FrameTime;
            yield return null;
        }
        ReleaseLevers(i);
    }

    /// <summary>Holds the grapple lever closed until the head offers the saw (the log is gripped), or until the
    /// claws are shut.</summary>
    public static IEnumerator Grip(Autopilot p, Rig rig, float maxSeconds = 8f)
    {
        p.Input.Hold(Key.Q, true);
        float t = 0f;
        while (!rig.Saw.IsInteractable() && t < maxSeconds) { t += p.FrameTime; yield return null; }
        // A little more, so the grip holds past the check line.
        for (float extra = 0f; extra < 0.4f; extra += p.FrameTime) yield return null;
        p.Input.Hold(Key.Q, false);
    }

    /// <summary>Rolls the head (→) until the log it carries lies level, so it sits along the wagon's bed.</summary>
    public static IEnumerator TiltFlat(Autopilot p, Rig rig)
    {
        Transform? log = rig.HandA.FindDeep("Cargo") ?? rig.HandB.FindDeep("Cargo");
        if (log == null) { p.Say("no log in the claws to tilt"); yield break; }
        p.Say("tilt the log flat (Right)");
        for (float t = 0f; MathF.Abs(log.Up.Y) > 0.1f && t < 6f; t += p.FrameTime)
        {
            p.Input.Hold(Key.Right, true);
            yield return null;
        }
        p.Input.Hold(Key.Right, false);
    }

    /// <summary>Rolls the head back (←) until it hangs square again, so the claws close across a standing trunk.</summary>
    public static IEnumerator Untilt(Autopilot p, Rig rig)
    {
        float last = float.MaxValue;
        for (float t = 0f; t < 6f; t += p.FrameTime)
        {
            float tilt = MathF.Abs(rig.Rotator.Right.Y);
            if (tilt < 0.02f || tilt > last + 1e-4f) break;
            last = tilt;
            p.Input.Hold(Key.Left, true);
            yield return null;
        }
        p.Input.Hold(Key.Left, false);
    }

    /// <summary>Whether the claws still hold a log (gripped, or let go of but not yet fallen clear).</summary>
    public static bool Holding(Rig rig) =>
        rig.HandA.FindDeep("Cargo") != null || rig.HandA.FindDeep("CutTree") != null
        || rig.HandB.FindDeep("Cargo") != null || rig.HandB.FindDeep("CutTree") != null;

    /// <summary>Opens the grapple until the log has dropped out of the claws, and a moment more.</summary>
    public static IEnumerator Release(Autopilot p, Rig rig)
    {
        p.Input.Hold(Key.E, true);
        for (float t = 0f; Holding(rig) && t < 4f; t += p.FrameTime) yield return null;
        for (float t = 0f; t < 0.5f; t += p.FrameTime) yield return null;
        p.Input.Hold(Key.E, false);
    }

    public static IEnumerator Open(Autopilot p, float seconds = 6f)
    {
        p.Input.Hold(Key.E, true);
        for (float t = 0f; t < seconds; t += p.FrameTime) yield return null;
        p.Input.Hold(Key.E, false);
    }

    /// <summary>Raises the claw by a distance, e.g. to lift a log clear.</summary>
    public static IEnumerator Lift(Autopilot p, Rig rig, float up)
    {
        Vector3 target = rig.Claw + new Vector3(0f, up, 0f);
        yield return Reach(p, rig, target, 0.4f);
    }

    public static IEnumerator Tap(Autopilot p, Key key)
    {
        p.Input.Tap(key);
        while (p.Input.Tapping(key)) yield return null;
    }
}
