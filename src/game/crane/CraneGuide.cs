using TimberHaul.Engine;

namespace TimberHaul.Game;

public enum CraneDevice { Keys, Pad, Mouse }

/// <summary>The one crane control to work next, in the player's terms: which key, stick or on-screen control,
/// which way, and what it does. The choice comes from where the head is against the trunk it is going for, and the
/// names from the live bindings of whichever device the player last used.</summary>
/// <see cref="Motion"/> is where the named lever itself moves the claws when that is not the way
/// <see cref="Effect"/> reads (an arm reaching out that also lifts the log), so the line says what the key does.</summary>
public readonly record struct CraneMove(CraneGuide.Control Control, bool Positive, CraneGuide.Effect Effect, CraneGuide.Effect Motion = CraneGuide.Effect.None);

public sealed class CraneGuide
{
    public enum Control { None, Slew, Boom, Arm, Open, Close, Saw, Tilt }
    public enum Effect
    {
        None, SwingLeft, SwingRight, Lower, Raise, ReachOut, BringIn, OpenClaws, CloseClaws, Cut,
        LiftLog, SwingLogLeft, SwingLogRight, SwingToLogLeft, SwingToLogRight, LogOut, LogIn, TiltLog, LowerLog, LetGo,
        ReachToLog, InToLog, LowerToLog, RaiseToLog, GripLog,
        Swing, SwingLog, SwingToLog,
    }

    /// <summary>How far beside the trunk the claws may hang before the turret has to swing.</summary>
    public const float SlewTolerance = 0.3f;
    /// <summary>The stretch of trunk above its foot the open claws should close round.</summary>
    public const float GripLow = 0.9f, GripHigh = 2.4f;
    /// <summary>Where along the claws' axis (out from the column positive) the trunk may stand for a cut.</summary>
    public const float AlongLow = -0.35f, AlongHigh = 0.05f;

    public CraneDevice Device { get; private set; } = CraneDevice.Keys;

    public void TrackDevice(InputState input)
    {
        if (input.MouseDelta.LengthSquared() >= TouchControlsFade.MouseMoveThreshold * TouchControlsFade.MouseMoveThreshold
            || input.GetMouseButtonDown(MouseButton.Left))
            Device = CraneDevice.Mouse;
        else if (input.TryGetAnyKeyDown(out _))
            Device = CraneDevice.Keys;
        else if (input.TryGetAnyPadButtonDown(out _) || PadMoved(input))
            Device = CraneDevice.Pad;
    }

    private static bool PadMoved(InputState input) =>
        MathF.Abs(input.GetPadAxis(PadAxis.LeftX)) > TouchControlsFade.PadStickThreshold || MathF.Abs(input.GetPadAxis(PadAxis.LeftY)) > TouchControlsFade.PadStickThreshold
        || MathF.Abs(input.GetPadAxis(PadAxis.RightX)) > TouchControlsFade.PadStickThreshold || MathF.Abs(input.GetPadAxis(PadAxis.RightY)) > TouchControlsFade.PadStickThreshold;

    /// <summary>The standing trunk the head is going for: the one the reference claw reports, else the one in
    /// reach nearest the claws.</summary>
    public static GameObject? Target(Manipulator crane, HarvesterHandHandler head)
    {
        GameObject? reported = head.hands is { Length: > 0 } && head.hands[0] != null ? head.hands[0]!.tree : null;
        if (Manipulator.IsStanding(reported)) return reported;
        Vector3 grip = crane.GripPoint, pivot = crane.rotTransform.Position;
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (GameObject log in crane.Logs)
        {
            if (!Manipulator.IsStanding(log)) continue;
            Vector3 p = log.Transform.Position;
            float r = Vec.Horizontal(p - pivot).Length();
            if (r < Manipulator.WorkReachMin || r > Manipulator.WorkReachMax || MathF.Abs(crane.YawTowards(p)) > Manipulator.WorkYawMax) continue;
            float d = Vec.Horizontal(p - grip).Length();
            if (d >= bestD) continue;
            best = log;
            bestD = d;
        }
        return best;
    }

    /// <summary>The next move towards closing the open claws round <paramref name="trunk"/>, seen from
    /// <paramref name="camera"/> (for left and right). None when the claws are already round it.</summary>
    public static CraneMove Next(Manipulator crane, HarvesterHandHandler head, GameObject trunk, Transform? headFrame, float halfSpan, Transform? camera,
        CraneMove previous = default)
    {
        if (head.compressed) return new(Control.Open, true, Effect.OpenClaws);
        Vector3 pivot = crane.rotTransform.Position;
        Vector3 grip = crane.GripPoint;
        Vector3 t = trunk.Transform.Position;

        // Swing first: a head off to one side reaches nothing by lowering.
        Vector3 toGrip = Vec.Horizontal(grip - pivot), toTrunk = Vec.Horizontal(t - pivot);
        float side = Cross(toGrip, toTrunk) / MathF.Max(toGrip.Length(), 0.01f);
        if (MathF.Abs(side) > SlewTolerance)
        {
            // A positive stick raises the turret's yaw, which moves the head along up x r (clockwise from above).
            Vector3 ahead = Vector3.Cross(new Vector3(0, 1, 0), toGrip);
            bool positive = Vector3.Dot(ahead, toTrunk) > 0f;
            return new(Control.Slew, positive, SlewWord(positive ? ahead : -ahead, positive, camera, previous, Effect.SwingLeft, Effect.SwingRight, Effect.Swing));
        }

        // Then out or in and down or up, whichever lever moves the tip most the way it has to go.
        // The saw asks the reference (inner) claw to touch the trunk, so the trunk belongs a little inside the
        // head's centre, towards the column, rather than anywhere between the claws.
        float along = headFrame != null
            ? headFrame.InverseTransformPoint(new Vector3(t.X, headFrame.Position.Y, t.Z)).Z
            : toTrunk.Length() - toGrip.Length();
        float radial = along > AlongHigh || along < AlongLow ? along - 0.5f * (AlongLow + AlongHigh) : 0f;
        float foot = t.Y - FindAndChange.LogHeight * 0.5f;
        bool low = grip.Y >= foot + GripLow && grip.Y <= foot + GripHigh;
        if (radial == 0f && low) return new(Control.Close, true, Effect.CloseClaws);
        // Aimed at the middle of the stretch, so the aim moves smoothly and the lever named seldom changes.
        float vertical = foot + 0.5f * (GripLow + GripHigh) - grip.Y;

        CraneMove best = BestLever(crane, new Vector2(radial, vertical), previous);
        if (best.Control != Control.None) return best;
        // Nothing moves that way any more (a joint at its end): say where the head has to go all the same.
        return new(Control.None, true, MathF.Abs(vertical) >= MathF.Abs(radial) ? (vertical < 0f ? Effect.Lower : Effect.Raise) : (radial > 0f ? Effect.ReachOut : Effect.BringIn));
    }

    /// <summary>How far the head's way must lie off the camera's line of sight before it is called left or right.</summary>
    public const float SideCos = 0.35f;

    /// <summary>Left or right as the camera sees the head go, fixed while the same slew key stays named: the camera
    /// swings with the turret, and a word that flipped under a held key read as the wrong way. Seen end on, neither.</summary>
    public static Effect SlewWord(Vector3 moving, bool positive, Transform? camera, CraneMove previous, Effect left, Effect right, Effect neither)
    {
        if (previous.Control == Control.Slew && previous.Positive == positive
            && (previous.Effect == left || previous.Effect == right || previous.Effect == neither)) return previous.Effect;
        if (camera == null) return right;
        float len = moving.Length();
        float d = len > 1e-5f ? Vector3.Dot(moving, camera.Right) / len : 0f;
        return d > SideCos ? right : d < -SideCos ? left : neither;
    }

    /// <summary>The boom or arm direction that moves the tip most along <paramref name="want"/> (out from the column,
    /// up), or none when no lever moves it that way.</summary>
    public static CraneMove BestLever(Manipulator crane, Vector2 want, CraneMove previous)
    {
        Vector3 pivot = crane.rotTransform.Position, tip = crane.unit3.Position, grip = crane.GripPoint;
        Vector3 toGrip = Vec.Horizontal(grip - pivot);
        Vector3 outward = toGrip.LengthSquared() > 0.0001f ? Vector3.Normalize(toGrip) : new Vector3(0, 0, 1);
        CraneMove best = default;
        float bestCos = 0.25f;
        Consider(crane, Control.Boom, tip, outward, want, previous, ref best, ref bestCos);
        Consider(crane, Control.Arm, tip, outward, want, previous, ref best, ref bestCos);
        return best;
    }

    /// <summary>The lever named last keeps its place while it still helps, so the line does not flicker between
    /// two levers that both bring the head nearer.</summary>
    public const float KeepBonus = 0.4f;

    /// <summary>Looks one lever step ahead each way, to see which way the tip goes.</summary>
    private static void Consider(Manipulator crane, Control control, Vector3 tip, Vector3 outward, Vector2 want, CraneMove previous,
        ref CraneMove best, ref float bestCos)
    {
        for (int i = 0; i < 2; i++)
        {
            // Lever value 0 is what the positive key or stick direction gives (the levers run the keys inverted).
            float v = i == 0 ? 0f : 1f;
            Vector3 d = crane.PreviewLever(control == Control.Boom, v, 0.02f, tip) - tip;
            var m = new Vector2(Vector3.Dot(d, outward), d.Y);
            float len = m.Length();
            if (len < 1e-5f) continue;
            float cos = Vector2.Dot(m, want) / (len * want.Length());
            if (cos > 0f && previous.Control == control && previous.Positive == (i == 0)) cos += KeepBonus;
            if (cos <= bestCos) continue;
            bestCos = cos;
            Effect e = MathF.Abs(m.Y) >= MathF.Abs(m.X) ? (m.Y < 0f ? Effect.Lower : Effect.Raise) : (m.X > 0f ? Effect.ReachOut : Effect.BringIn);
            best = new CraneMove(control, i == 0, e);
        }
    }

    /// <summary>The status line for a move, e.g. "Hold Down: lower the claws".</summary>
    public static string Describe(CraneMove move, CraneDevice device)
    {
        string what = move.Effect switch
        {
            Effect.SwingLeft => "swing left towards the tree",
            Effect.SwingRight => "swing right towards the tree",
            Effect.Lower => "lower the claws round the trunk",
            Effect.Raise => "raise the claws to the trunk",
            Effect.ReachOut => "reach out to the trunk",
            Effect.BringIn => "bring the head in to the trunk",
            Effect.OpenClaws => "open the claws",
            Effect.CloseClaws => "close the claws on the trunk",
            Effect.Cut => "cut the tree",
            Effect.LiftLog => "lift the log clear of the wagon",
            Effect.SwingLogLeft => "swing the log left over the wagon",
            Effect.SwingLogRight => "swing the log right over the wagon",
            Effect.SwingToLogLeft => "swing left towards the log",
            Effect.SwingToLogRight => "swing right towards the log",
            Effect.LogOut => "reach out over the wagon",
            Effect.LogIn => "bring the log in over the wagon",
            Effect.TiltLog => "turn the log flat along the wagon",
            Effect.LowerLog => "lower the log into the wagon",
            Effect.LetGo => "let the log go into the wagon",
            Effect.ReachToLog => "reach out over the log",
            Effect.InToLog => "bring the claws in over the log",
            Effect.LowerToLog => "lower the open claws round the log",
            Effect.RaiseToLog => "raise the claws to the log",
            Effect.GripLog => "close the claws on the log",
            Effect.Swing => "swing towards the tree",
            Effect.SwingLog => "swing the log over the wagon",
            Effect.SwingToLog => "swing towards the log",
            _ => "",
        };
        if (move.Control == Control.None) return "The head must " + what + ", but that joint is at its end";
        if (move.Motion != Effect.None && move.Motion != WayOf(move.Effect) && WayOf(move.Effect) != Effect.None)
            return Input(move.Control, move.Positive, device) + ": " + MotionWords(move.Motion) + ", " + Result(move.Effect);
        return Input(move.Control, move.Positive, device) + ": " + what;
    }

    /// <summary>The line while the claws close, with how far they have come: closing takes seconds of holding.</summary>
    public static string DescribeClosing(CraneMove move, CraneDevice device, int percent) =>
        Input(move.Control, move.Positive, device) + (move.Effect == Effect.GripLog ? ": closing the claws on the log... " : ": closing the claws on the trunk... ")
        + percent + " %";

    /// <summary>The way a lever move for <paramref name="purpose"/> takes the claws, when its words say one.</summary>
    private static Effect WayOf(Effect purpose) => purpose switch
    {
        Effect.LiftLog or Effect.RaiseToLog => Effect.Raise,
        Effect.LowerLog or Effect.LowerToLog => Effect.Lower,
        Effect.LogOut or Effect.ReachToLog => Effect.ReachOut,
        Effect.LogIn or Effect.InToLog => Effect.BringIn,
        _ => Effect.None,
    };

    private static string MotionWords(Effect motion) => motion switch
    {
        Effect.ReachOut => "reach out",
        Effect.BringIn => "bring the head in",
        Effect.Raise => "raise the head",
        _ => "lower the head",
    };

    private static string Result(Effect purpose) => purpose switch
    {
        Effect.LiftLog => "lifting the log clear of the wagon",
        Effect.RaiseToLog => "raising the claws to the log",
        Effect.LowerLog => "lowering the log into the wagon",
        Effect.LowerToLog => "lowering the open claws round the log",
        Effect.LogOut => "taking the log out over the wagon",
        Effect.ReachToLog => "taking the claws out over the log",
        Effect.LogIn => "bringing the log in over the wagon",
        _ => "bringing the claws in over the log",
    };

    /// <summary>How to give one control on a device, short enough for the status line: "Hold Down",
    /// "Push R stick up", "Drag BOOM up", "Press X".</summary>
    public static string Input(Control control, bool positive, CraneDevice device)
    {
        if (device == CraneDevice.Mouse) return MouseInput(control, positive);
        string action = control switch
        {
            Control.Slew => Manipulator.AxisStickHor,
            Control.Boom => CraneControls.Boom,
            Control.Arm => CraneControls.Arm,
            Control.Open => CraneControls.GrappleOpen,
            Control.Close => CraneControls.GrappleClose,
            Control.Tilt => Manipulator.AxisHandHor,
            _ => CraneControls.Saw,
        };
        string verb = control == Control.Saw ? "Press " : "Hold ";
        InputAction? a = EngineCore.Current.Input.Bindings.Find(CraneControls.Mode, action);
        if (a == null) return verb + "?";
        if (device == CraneDevice.Pad)
            foreach (Binding b in a.Bindings)
            {
                if (b.Kind == BindingKind.PadAxis) return "Push " + Stick(b, positive);
                if (b.Kind == BindingKind.PadButton) return verb + PadName(b.PadButton);
            }
        foreach (Binding b in a.Bindings)
        {
            if (b.Kind == BindingKind.KeyPair) return verb + KeyName(positive ? b.Key : b.NegativeKey);
            if (b.Kind == BindingKind.Key) return verb + KeyName(b.Key);
        }
        return verb + (a.Bindings.Length > 0 ? BindingNames.Describe(a.Bindings[0]) : "?");
    }

    private static string MouseInput(Control control, bool positive) => control switch
    {
        // The slew stick runs left for the positive axis; the levers' knobs go up for it; the grapple closes leftwards.
        Control.Slew => positive ? "Drag SLEW left" : "Drag SLEW right",
        Control.Boom => positive ? "Drag BOOM up" : "Drag BOOM down",
        Control.Arm => positive ? "Drag ARM up" : "Drag ARM down",
        Control.Open => "Drag GRAPPLE right",
        Control.Close => "Drag GRAPPLE left",
        Control.Tilt => positive ? "Drag TILT HEAD right" : "Drag TILT HEAD left",
        _ => "Click SAW",
    };

    private static string Stick(Binding b, bool positive)
    {
        bool up = positive != b.Invert; // raw pad axes read right and down as positive
        return b.PadAxis switch
        {
            PadAxis.LeftX => "L stick " + (up ? "right" : "left"),
            PadAxis.LeftY => "L stick " + (up ? "down" : "up"),
            PadAxis.RightX => "R stick " + (up ? "right" : "left"),
            PadAxis.RightY => "R stick " + (up ? "down" : "up"),
            PadAxis.LeftTrigger => "LT",
            _ => "RT",
        };
    }

    private static string PadName(PadButton b) => b switch
    {
        PadButton.A or PadButton.B or PadButton.X or PadButton.Y or PadButton.LB or PadButton.RB or PadButton.LT or PadButton.RT => b.ToString(),
        _ => BindingNames.Pad(b),
    };

    public static string KeyName(Key k) => k switch
    {
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        _ => BindingNames.KeyName(k),
    };

    private static float Cross(Vector3 a, Vector3 b) => a.Z * b.X - a.X * b.Z;
}
