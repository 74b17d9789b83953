using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The crane's desktop bindings. The slew and rotator actions are named after the virtual axes the crane
/// reads, so keys and pads feed them beside the on-screen sticks; the lever actions hold the sliders.</summary>
public static class CraneControls
{
    public const string Mode = "crane";
    public const string ToggleMode = "CraneMode";
    public const string Arm = "CraneArm";
    public const string Boom = "CraneBoom";
    public const string GrappleClose = "CraneGrappleClose";
    public const string GrappleOpen = "CraneGrappleOpen";
    public const string Saw = "CraneSaw";
    public const string Stow = "CraneStow";
    public const string Raise = "CraneRaise";

    /// <summary>Registers the crane actions once per input state; later calls change nothing.</summary>
    public static void Register(InputState input)
    {
        InputBindings b = input.Bindings;
        if (b.Find(Mode, Manipulator.AxisStickHor) != null) return;
        b.Register(InputBindings.CommonMode, ToggleMode, Key.Tab, PadButton.Back);
        // Seen from behind the truck the turret turns the other way to its yaw: A swings the boom to the left of
        // the screen, as the chase camera shows it.
        b.Register(Mode, Manipulator.AxisStickHor, Binding.OfKeys(Key.D, Key.A), Binding.OfAxis(PadAxis.LeftX, invert: true));
        b.Register(Mode, Arm, Binding.OfKeys(Key.S, Key.W), Binding.OfAxis(PadAxis.LeftY, invert: true));
        b.Register(Mode, Boom, Binding.OfKeys(Key.Down, Key.Up), Binding.OfAxis(PadAxis.RightY, invert: true));
        b.Register(Mode, Manipulator.AxisHandHor, Binding.OfKeys(Key.Left, Key.Right), Binding.OfAxis(PadAxis.RightX));
        // The pad's right stick stands for the on-screen hand stick, whose vertical part only gates the roll.
        b.Register(Mode, Manipulator.AxisHandVer, Binding.OfAxis(PadAxis.RightY, invert: true));
        b.Register(Mode, GrappleClose, Key.Q, PadButton.RB);
        b.Register(Mode, GrappleOpen, Key.E, PadButton.LB);
        b.Register(Mode, Saw, Key.X, PadButton.A);
        b.Register(Mode, Stow, Key.F, PadButton.X);
        b.Register(Mode, Raise, Key.R, PadButton.Y);
    }

    /// <summary>The first key bound to an action, as a player reads it ("Q"), for hints on screen.</summary>
    public static string KeyOf(string action, string mode = Mode)
    {
        InputAction? a = EngineCore.Current.Input.Bindings.Find(mode, action);
        if (a == null) return "?";
        foreach (Binding b in a.Bindings)
        {
            if (b.Kind == BindingKind.Key) return BindingNames.KeyName(b.Key);
            if (b.Kind == BindingKind.KeyPair) return BindingNames.KeyName(b.NegativeKey) + "/" + BindingNames.KeyName(b.Key);
        }
        return a.Bindings.Length > 0 ? BindingNames.Describe(a.Bindings[0]) : "?";
    }
}
