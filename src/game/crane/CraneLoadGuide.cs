using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The next crane move with a log in the claws (up clear of the stakes, over the wagon's bed, flat along
/// it, down, let go) and for a cut log lying in reach (open claws over it, down, closed).</summary>
public static class CraneLoadGuide
{
    /// <summary>The bed's top above the wagon's origin, the stakes' tops, and how far along the wagon either side of
    /// its middle a log's centre may be let go and still lie between the end stakes.</summary>
    public const float BedTop = 1.25f, StakeTop = 2.8f, BedHalfLength = 2.6f;
    /// <summary>How far the claws may hang off the spot over the bed before the turret swings or the head moves.</summary>
    public const float OverTolerance = 0.6f;
    /// <summary>Clearance over the stakes while the log swings in, and the band above the bed (or the logs already
    /// on it) in which the log is let go: lower presses the load, higher may bounce off a stake.</summary>
    public const float Clearance = 0.35f, LetGoLow = 0.3f, LetGoHigh = 1f, PerLog = 0.3f;
    /// <summary>|up.y| of the log's axis below which it lies flat enough to fit along the bed.</summary>
    public const float Flat = 0.15f;
    /// <summary>How far over the stakes the log is lifted before it swings or reaches over the wagon.</summary>
    public const float LiftBand = 0.4f;
    /// <summary>The boom must point within this of square to the wagon, or the flattened log lies across it.</summary>
    public const float SquareCos = 0.57f;
    /// <summary>The claws' grip point sits this far above a lying log's axis when they close round it.</summary>
    public const float PickLow = -0.35f, PickHigh = 0.45f;

    public static Vector3 Wagon => WorldLayout.WagonPosition;

    /// <summary>The spot over the wagon's middle line nearest the column, kept between the end stakes.</summary>
    public static Vector3 Aim(Manipulator crane) => Nearest(crane.rotTransform.Position);

    /// <summary>The spot over the wagon's middle line nearest <paramref name="at"/>, kept between the end stakes.</summary>
    public static Vector3 Nearest(Vector3 at)
    {
        Vector3 w = Wagon;
        return new Vector3(Math.Clamp(at.X, w.X - BedHalfLength, w.X + BedHalfLength), w.Y, w.Z);
    }

    /// <summary>True when the crane can bring a log over the bed lying along it from where the truck stands: the
    /// spot in reach and in the slew window, the boom pointing across the wagon.</summary>
    public static bool WagonInReach(Manipulator crane)
    {
        Vector3 aim = Aim(crane), pivot = crane.rotTransform.Position;
        Vector3 d = new(aim.X - pivot.X, 0f, aim.Z - pivot.Z);
        float r = d.Length();
        if (r < Manipulator.WorkReachMin || r > Manipulator.WorkReachMax) return false;
        if (MathF.Abs(crane.YawTowards(aim)) > Manipulator.WorkYawMax) return false;
        return MathF.Abs(d.Z) / r >= SquareCos;
    }

    /// <summary>A log over the wagon's bed, lying on it or on its way down onto it.</summary>
    public static bool OnWagon(GameObject log)
    {
        Vector3 p = log.Transform.Position, w = Wagon;
        return MathF.Abs(p.X - w.X) < 6.2f && MathF.Abs(p.Z - w.Z) < 1.9f && p.Y > w.Y + 0.8f;
    }

    /// <summary>Lowest point of a log, from its axis and length.</summary>
    public static float Bottom(GameObject log)
    {
        Transform t = log.Transform;
        return t.Position.Y - MathF.Abs(t.Up.Y) * FindAndChange.LogHeight * 0.5f - 0.3f;
    }

    /// <summary>The next move to bring <paramref name="log"/>, hanging in the claws, into the wagon: flat, up, over, down, let go. The wagon must be
    /// in reach (<see cref="WagonInReach"/>).</summary>
    public static CraneMove NextLoad(Manipulator crane, GameObject log, int logsOnBed, Transform? camera, CraneMove previous)
    {
        // Anywhere along the bed will do: aimed at the spot nearest the claws, only the way across the wagon counts.
        Vector3 aim = Nearest(crane.GripPoint);
        float bottom = Bottom(log);
        (float side, float radial) = Offset(crane, aim);
        // Once on the way down it stays over the bed while it is well inside it, so the line does not flip back to
        // lifting for a few centimetres of drift.
        float tol = previous.Effect is CraneGuide.Effect.LowerLog or CraneGuide.Effect.LetGo ? 1.5f * OverTolerance : OverTolerance;
        bool over = MathF.Abs(side) <= tol && MathF.Abs(radial) <= tol;
        float letGoBase = aim.Y + BedTop + PerLog * Math.Min(logsOnBed, 3);
        // Flat first: hanging plumb, the log is as long as the crane can lift it.
        if (MathF.Abs(log.Transform.Up.Y) > Flat) return new(CraneGuide.Control.Tilt, true, CraneGuide.Effect.TiltLog);
        if (!over)
        {
            // Up first: a log swung low catches the wagon's side and stakes.
            float clear = aim.Y + StakeTop + Clearance;
            // Once lifting, up to the middle of the band over the stakes, so a few centimetres of sag do not turn
            // the line straight back to lifting.
            float lifted = previous.Effect == CraneGuide.Effect.LiftLog ? clear + LiftBand : clear;
            if (bottom < lifted)
                return Lever(crane, new Vector2(0f, clear + LiftBand - bottom), previous, CraneGuide.Effect.LiftLog);
            if (MathF.Abs(side) > OverTolerance)
                return Slew(crane, aim, camera, previous, CraneGuide.Effect.SwingLogLeft, CraneGuide.Effect.SwingLogRight, CraneGuide.Effect.SwingLog);
            // In or out holding the height, so the log does not sink back below the stakes on the way. Within the
            // band only in or out counts: aimed at one height, the want turned up and down as the log bobbed, and
            // the line swapped between a lever that reaches out and up and one that reaches out and down.
            float vertical = bottom < clear + 0.5f * LiftBand || bottom > clear + 2f * LiftBand ? clear + LiftBand - bottom : 0f;
            return Lever(crane, new Vector2(radial, vertical), previous, radial > 0f ? CraneGuide.Effect.LogOut : CraneGuide.Effect.LogIn);
        }
        if (bottom > letGoBase + LetGoHigh)
            return Lever(crane, new Vector2(radial, letGoBase + 0.5f * (LetGoLow + LetGoHigh) - bottom), previous, CraneGuide.Effect.LowerLog);
        return new(CraneGuide.Control.Open, true, CraneGuide.Effect.LetGo);
    }

    /// <summary>The next move to pick up a cut log lying in reach: claws open, over it, down round it, closed.</summary>
    public static CraneMove NextPickUp(Manipulator crane, HarvesterHandHandler head, GameObject log, Transform? camera, CraneMove previous)
    {
        if (head.compressed) return new(CraneGuide.Control.Open, true, CraneGuide.Effect.OpenClaws);
        HarvesterHand? reference = head.hands is { Length: > 0 } ? head.hands[0] : null;
        if (reference != null && reference.treeCaptured && reference.tree == log)
            return new(CraneGuide.Control.Close, true, CraneGuide.Effect.GripLog);
        Vector3 p = log.Transform.Position;
        (float side, float radial) = Offset(crane, p);
        if (MathF.Abs(side) > CraneGuide.SlewTolerance) return Slew(crane, p, camera, previous, CraneGuide.Effect.SwingToLogLeft, CraneGuide.Effect.SwingToLogRight, CraneGuide.Effect.SwingToLog);
        float y = crane.GripPoint.Y - p.Y;
        float vertical = y > PickHigh || y < PickLow ? 0.5f * (PickLow + PickHigh) - y : 0f;
        if (MathF.Abs(radial) <= OverTolerance) radial = 0f;
        if (radial == 0f && vertical == 0f) return new(CraneGuide.Control.Close, true, CraneGuide.Effect.GripLog);
        // Over it first, then down: swinging in low drags the claws along the ground.
        if (radial != 0f && vertical < 0f) vertical = 0f;
        CraneGuide.Effect e = MathF.Abs(vertical) >= MathF.Abs(radial) ? (vertical < 0f ? CraneGuide.Effect.LowerToLog : CraneGuide.Effect.RaiseToLog)
            : radial > 0f ? CraneGuide.Effect.ReachToLog : CraneGuide.Effect.InToLog;
        return Lever(crane, new Vector2(radial, vertical), previous, e);
    }

    /// <summary>How far the claws hang beside the line from the column to <paramref name="target"/> and short of it.</summary>
    private static (float Side, float Radial) Offset(Manipulator crane, Vector3 target)
    {
        Vector3 pivot = crane.rotTransform.Position, grip = crane.GripPoint;
        Vector3 toGrip = new(grip.X - pivot.X, 0f, grip.Z - pivot.Z), toTarget = new(target.X - pivot.X, 0f, target.Z - pivot.Z);
        // Along the arc the claws swing: a head on the far side of the column is far off, not in line.
        float side = (crane.YawTowards(target) - crane.YawTowards(grip)) * Mathf.Deg2Rad * toGrip.Length();
        return (side, toTarget.Length() - toGrip.Length());
    }

    private static CraneMove Slew(Manipulator crane, Vector3 target, Transform? camera, CraneMove previous,
        CraneGuide.Effect left, CraneGuide.Effect right, CraneGuide.Effect neither)
    {
        Vector3 pivot = crane.rotTransform.Position, grip = crane.GripPoint;
        Vector3 toGrip = new(grip.X - pivot.X, 0f, grip.Z - pivot.Z);
        // A positive stick raises the turret's yaw, which moves the head along up x r. The turret cannot swing
        // round over the cab, so the way is the one within its window, not the shorter one.
        Vector3 ahead = Vector3.Cross(new Vector3(0, 1, 0), toGrip);
        bool positive = crane.YawTowards(target) > crane.YawTowards(grip);
        return new(CraneGuide.Control.Slew, positive, CraneGuide.SlewWord(positive ? ahead : -ahead, positive, camera, previous, left, right, neither));
    }

    /// <summary>Boom or arm, whichever moves the claws most the way they have to go; the effect is the caller's
    /// (what the move is for), and the lever's own direction goes with it for the line to name.</summary>
    private static CraneMove Lever(Manipulator crane, Vector2 want, CraneMove previous, CraneGuide.Effect effect)
    {
        CraneMove best = CraneGuide.BestLever(crane, want, previous);
        return best.Control == CraneGuide.Control.None ? new(CraneGuide.Control.None, true, effect) : best with { Effect = effect, Motion = best.Effect };
    }
}
