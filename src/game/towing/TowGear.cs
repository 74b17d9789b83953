using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>The two-position gear lever (drive, reverse) with its flip button, and the hard brake lock. Each lever
/// position sets the truck's gear flags and how far the trailer may swing: less in reverse, against jackknifing.</summary>
public class TowGear : Behaviour
{
    public Scrollbar gearBoxScrollbar = null!;
    public Button gearBoxButton = null!;
    public ConfigurableJoint playerConfigurableJoint = null!;

    private VehicleController vehicle = null!;
    private SoftJointLimit up;

    public const float DriveSwing = 40f;
    public const float ReverseSwing = 25f;

    protected override void Start()
    {
        vehicle = GameManager.instance!.player.GetComponent<VehicleController>()!;
        // Only the limit is ours to set; bounciness and contact distance stay as the scene has them.
        up = playerConfigurableJoint.AngularYLimit;
        gearBoxScrollbar.OnValueChanged.RemoveAllListeners();
        gearBoxScrollbar.OnValueChanged.AddListener(ChangeGear);
        gearBoxButton.OnClick.RemoveAllListeners();
        gearBoxButton.OnClick.AddListener(() => gearBoxScrollbar.Value = gearBoxScrollbar.Value == 0f ? 1f : 0f);
    }

    private void ChangeGear(float val)
    {
        int gear = (int)MathF.Round(val, MidpointRounding.ToEven);
        vehicle.changingGear = false;
        vehicle.automaticGear = gear == 0;
        vehicle.reverseGear = gear != 0;
        ChangeConfJointSetap(gear);
    }

    private void ChangeConfJointSetap(int gear)
    {
        up.Limit = gear != 0 ? ReverseSwing : DriveSwing;
        playerConfigurableJoint.AngularYLimit = up;
    }

    public void HardBreace()
    {
        vehicle.lockBreac = true;
        vehicle.brakeInput = 1f;
    }

    public void OffHardBreace()
    {
        vehicle.lockBreac = false;
        vehicle.brakeInput = 0f;
    }
}
