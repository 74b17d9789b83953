using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>Keyboard and gamepad for the gear lever and the brake lock: each press does what a tap on the
/// on-screen control does.</summary>
public class TowGearKeys : Behaviour
{
    public const string GearFlip = "GearFlip";
    public const string BrakeLock = "BrakeLock";

    public Button gearButton = null!;
    public Toggle brakeLock = null!;

    public static void Register(InputState input)
    {
        InputBindings b = input.Bindings;
        if (b.Find(DrivingControls.Mode, GearFlip) != null) return;
        b.Register(DrivingControls.Mode, GearFlip, Key.R, PadButton.Y);
        b.Register(DrivingControls.Mode, BrakeLock, Key.L, PadButton.LB);
    }

    protected override void Awake() => Register(EngineCore.Current.Input);

    protected override void Update()
    {
        InputState input = EngineCore.Current.Input;
        if (input.GetButtonDown(GearFlip)) gearButton.Press();
        if (input.GetButtonDown(BrakeLock) && brakeLock.IsActiveAndEnabled && brakeLock.IsInteractable()) brakeLock.IsOn = !brakeLock.IsOn;
    }
}
