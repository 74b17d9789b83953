using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Speed, gear and engine speed on the dashboard; texts change only when the shown number does.</summary>
public class VehicleDashboard : Behaviour
{
    public VehicleController? vehicle;
    public Text? speedText;
    public Text? gearText;
    public Text? rpmText;

    private int _speed = int.MinValue;
    private int _gear = int.MinValue;
    private int _rpm = int.MinValue;

    protected override void Update()
    {
        if (vehicle == null) return;
        int speed = (int)MathF.Round(MathF.Abs(vehicle.Speed));
        if (speed != _speed && speedText != null) { _speed = speed; speedText.Value = speed + " km/h"; }
        int gear = vehicle.engineRunning ? vehicle.CurrentGear : 0;
        if (gear != _gear && gearText != null)
        {
            _gear = gear;
            gearText.Value = gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString();
        }
        // Tens of rpm are as fine as a needle shows.
        int rpm = (int)(vehicle.EngineRpm / 10f) * 10;
        if (rpm != _rpm && rpmText != null) { _rpm = rpm; rpmText.Value = rpm + " rpm"; }
    }
}

/// <summary>Shows the on-screen steering controls that match the vehicle's steering type: the wheel, the steer
/// buttons, or neither when steering by tilt.</summary>
public class SteeringLayout : Behaviour
{
    public VehicleController? vehicle;
    public GameObject? steeringWheel;
    public GameObject? steerButtons;

    protected override void Update()
    {
        if (vehicle == null) return;
        steeringWheel?.SetActive(vehicle.steeringWheelControl);
        steerButtons?.SetActive(!vehicle.steeringWheelControl && !vehicle.useAccelerometerForSteer);
    }
}
