using TimberHaul.Engine;
using TimberHaul.Vehicles;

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

    /// <summary>Registers the crane actions once per input state; later calls change nothing.</summary>
    public static void Register(InputState input)
    {
        InputBindings b = input.Bindings;
        if (b.Find(Mode, Manipulator.AxisStickHor) != null) return;
        b.Register(InputBindings.CommonMode, ToggleMode, Key.Tab, PadButton.Back);
        b.Register(Mode, Manipulator.AxisStickHor, Binding.OfKeys(Key.A, Key.D), Binding.OfAxis(PadAxis.LeftX));
        b.Register(Mode, Arm, Binding.OfKeys(Key.S, Key.W), Binding.OfAxis(PadAxis.LeftY, invert: true));
        b.Register(Mode, Boom, Binding.OfKeys(Key.Down, Key.Up), Binding.OfAxis(PadAxis.RightY, invert: true));
        b.Register(Mode, Manipulator.AxisHandHor, Binding.OfKeys(Key.Left, Key.Right), Binding.OfAxis(PadAxis.RightX));
        // The pad's right stick stands for the on-screen hand stick, whose vertical part only gates the roll.
        b.Register(Mode, Manipulator.AxisHandVer, Binding.OfAxis(PadAxis.RightY, invert: true));
        b.Register(Mode, GrappleClose, Key.Q, PadButton.RB);
        b.Register(Mode, GrappleOpen, Key.E, PadButton.LB);
        b.Register(Mode, Saw, Key.X, PadButton.A);
    }
}

/// <summary>Switches between the driving and the crane controls: the mode buttons, Tab and the pad's Back.</summary>
public class CraneModeSwitch : Behaviour
{
    public GameObject driverGUI = null!;
    public GameObject craneGUI = null!;

    protected override void Awake() => CraneControls.Register(EngineCore.Current.Input);

    protected override void Update()
    {
        if (Input.GetButtonDown(CraneControls.ToggleMode)) Toggle();
    }

    public void Toggle()
    {
        // Nothing to switch once the level has hidden both panels (win or game over).
        if (!driverGUI.ActiveSelf && !craneGUI.ActiveSelf) return;
        bool crane = !craneGUI.ActiveSelf;
        driverGUI.SetActive(!crane);
        craneGUI.SetActive(crane);
    }
}

/// <summary>On the crane panel: while it is shown the crane bindings are live and the truck's handbrake holds;
/// the saw key presses the saw button when the head offers it, and the button shows only while it is offered.</summary>
public class CranePanel : Behaviour
{
    public Button buttonSaw = null!;
    public CanvasGroup? sawGroup;

    protected override void OnEnable()
    {
        InputState input = EngineCore.Current.Input;
        input.Mode = CraneControls.Mode;
        input.SetButton(DrivingControls.Handbrake, true);
    }

    protected override void OnDisable()
    {
        InputState? input = EngineCore.CurrentOrNull?.Input;
        if (input == null) return;
        input.Mode = DrivingControls.Mode;
        input.SetButton(DrivingControls.Handbrake, false);
    }

    protected override void Update()
    {
        if (Input.GetButtonDown(CraneControls.Saw)) buttonSaw.Press();
        if (sawGroup != null) sawGroup.Alpha = buttonSaw.Interactable ? 1f : 0.12f;
    }
}
