/*
 * Turns input actions and their bindings into words for the player. Action takes an action's name
 * from a table, or splits the name itself into words. List joins the wording of an action's
 * bindings; Describe chooses that wording by binding kind, handing keys to KeyName, pad buttons to
 * Pad and the remaining kinds to Axis. The only state is the fixed table, so calls may come in any
 * order.
 */
using System.Text;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>What the settings screen calls actions and their keys: words a player reads ("Right trigger",
/// "Left stick X"), not the settings file's text form.</summary>
public static class BindingNames
{
    /// <summary>
    /// An action missing here still gets a name from Action, so an entry is needed only where the
    /// split name would read badly. Names must match in exact case.
    /// </summary>
    private static readonly Dictionary<string, string> ActionNames = new(StringComparer.Ordinal)
    {
        [DrivingControls.Gas] = "GAS",
        [DrivingControls.Brake] = "BRAKE",
        [DrivingControls.Steer] = "STEER",
        [DrivingControls.Handbrake] = "HANDBRAKE",
        [DrivingControls.Boost] = "BOOST",
        [DrivingControls.Engine] = "ENGINE ON / OFF",
        [DrivingControls.Tow] = "TOW ARM",
        [DrivingControls.Headlights] = "HEADLIGHTS",
        [DrivingControls.GearLever] = "GEAR LEVER",
        [DrivingControls.BrakeLock] = "BRAKE LOCK",
        [CraneControls.ToggleMode] = "CRANE / DRIVE",
        [Manipulator.AxisStickHor] = "SLEW LEFT / RIGHT",
        [CraneControls.Arm] = "ARM DOWN / UP",
        [CraneControls.Boom] = "BOOM DOWN / UP",
        [Manipulator.AxisHandHor] = "TILT HEAD",
        [CraneControls.GrappleClose] = "CLOSE GRAPPLE",
        [CraneControls.GrappleOpen] = "OPEN GRAPPLE",
        [CraneControls.Saw] = "SAW",
        [CraneControls.Stow] = "STOW CRANE",
        [CraneControls.Raise] = "RAISE CRANE",
        [PauseMenu.PauseAction] = "PAUSE",
        [CamManager.CameraAction] = "CAMERA",
    };

    /// <summary>Actions that only support another one and are not worth a row (the hand stick's vertical part,
    /// read only to tell a tilt from a push).</summary>
    public static bool Hidden(InputAction a) => a.Name == Manipulator.AxisHandVer || a.Name == Manipulator.AxisStickVer;

    public static string Action(InputAction a)
    {
        if (ActionNames.TryGetValue(a.Name, out string? n)) return n;
        var sb = new StringBuilder();
        foreach (char c in a.Name)
        {
            // A space goes before every capital except at the start, so "ShowMe" ends as "SHOW
            // ME"; a run of capitals is split too, "HUDView" giving "H U D VIEW".
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString().ToUpperInvariant();
    }

    /// <summary>
    /// Bindings keep their stored order; an action without any reads "(none)" rather than leaving
    /// its text blank.
    /// </summary>
    public static string List(InputAction a)
    {
        Binding[] bindings = a.Bindings;
        if (bindings.Length == 0) return "(none)";
        // The slew's keys are a pair the other way round (its positive turns left): shown as its name reads.
        bool leftFirst = a.Name == Manipulator.AxisStickHor;
        var sb = new StringBuilder();
        for (int i = 0; i < bindings.Length; i++)
        {
            if (i > 0) sb.Append(",  ");
            Binding b = bindings[i];
            // Describe puts the negative key first, so only a key pair needs turning round: with
            // Left positive and Right negative, the slew reads "Left arrow / Right arrow".
            sb.Append(leftFirst && b.Kind == BindingKind.KeyPair ? KeyName(b.Key) + " / " + KeyName(b.NegativeKey) : Describe(b));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The last arm treats every kind not listed as a pad axis, so a new BindingKind needs an arm
    /// of its own here.
    /// </summary>
    public static string Describe(Binding b) => b.Kind switch
    {
        BindingKind.Key => KeyName(b.Key),
        BindingKind.KeyPair => KeyName(b.NegativeKey) + " / " + KeyName(b.Key),
        BindingKind.PadButton => Pad(b.PadButton),
        BindingKind.Mouse => b.MouseButton switch
        {
            MouseButton.Left => "Left mouse button",
            MouseButton.Right => "Right mouse button",
            _ => "Middle mouse button",
        },
        _ => Axis(b),
    };

    /// <summary>
    /// Digits are worked out from their distance to D0, which relies on D0 to D9 being consecutive:
    /// D7 gives '0' + 7, shown as "7" where the enum name would show "D7".
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        _ => k.ToString(),
    };

    /// <summary>
    /// A button without an arm of its own reads as "Pad " and its enum name.
    /// </summary>
    public static string Pad(PadButton b) => b switch
    {
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.A or PadButton.B or PadButton.X or PadButton.Y => "Pad " + b,
        PadButton.LB => "Left bumper",
        PadButton.RB => "Right bumper",
        PadButton.LT => "Left trigger",
        PadButton.RT => "Right trigger",
        PadButton.Back => "Pad Back",
        PadButton.Start => "Pad Start",
        PadButton.LeftStick => "Left stick press",
        PadButton.RightStick => "Right stick press",
        _ => "Pad " + b,
    };

    private static string Axis(Binding b)
    {
        // Right trigger is the fallback, so an axis added to PadAxis would read as that until it
        // gets an arm.
        string name = b.PadAxis switch
        {
            PadAxis.LeftX => "Left stick X",
            PadAxis.LeftY => "Left stick Y",
            PadAxis.RightX => "Right stick X",
            PadAxis.RightY => "Right stick Y",
            PadAxis.LeftTrigger => "Left trigger",
            _ => "Right trigger",
        };
        // A trigger reads the same whatever its Half and Invert, so it leaves before the direction
        // wording.
        if (b.PadAxis is PadAxis.LeftTrigger or PadAxis.RightTrigger) return name;
        // A half of a stick reads as the way it is pushed; raw Y is down-positive on a pad.
        bool vertical = b.PadAxis is PadAxis.LeftY or PadAxis.RightY;
        string stick = b.PadAxis is PadAxis.LeftX or PadAxis.LeftY ? "Left stick" : "Right stick";
        // For LeftY the negative half gives "Left stick up", or "Left stick down" when inverted. A
        // whole axis keeps its plain name, and Invert does not show in it.
        return b.Half switch
        {
            AxisHalf.Positive => stick + (vertical ? (b.Invert ? " up" : " down") : (b.Invert ? " left" : " right")),
            AxisHalf.Negative => stick + (vertical ? (b.Invert ? " down" : " up") : (b.Invert ? " right" : " left")),
            _ => name,
        };
    }
}
