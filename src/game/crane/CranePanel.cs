using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>On the crane panel: while it is shown the crane bindings are live and the truck's handbrake holds;
/// the saw key presses the saw button when the head offers it, and the button shows only while it is offered.</summary>
public class CranePanel : Behaviour
{
    /// <summary>How much of the saw button shows while it is off: readable, but plainly not lit.</summary>
    public const float SawOffAlpha = 0.45f;

    public Button buttonSaw = null!;
    public CanvasGroup? sawGroup;
    public Button? buttonStow;
    public Button? buttonRaise;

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
        if (Input.GetButtonDown(CraneControls.Stow)) buttonStow?.Press();
        if (Input.GetButtonDown(CraneControls.Raise)) buttonRaise?.Press();
        if (sawGroup != null) sawGroup.Alpha = buttonSaw.Interactable ? 1f : SawOffAlpha;
    }
}
