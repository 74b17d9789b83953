using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>Testers' set-up for the towing level, only in development builds: setting "dev.tow" = "hitch" lowers the
/// arm and backs the truck onto the broken-down car; "drive" then also drives off with it through a left turn.</summary>
public class TowDevPose : Behaviour
{
    private int _frames;
    private bool _placed;

    protected override void Update()
    {
        if (!Application.IsDevelopmentBuild) { Enabled = false; return; }
        string mode = EngineCore.Current.Settings.GetString("dev.tow", "");
        if (mode == "") { Enabled = false; return; }
        GameManager? gm = GameManager.instance;
        TowController? tow = GameObject.FindObjectOfType<TowController>();
        CarEvacuation? car = GameObject.FindObjectOfType<CarEvacuation>();
        if (gm == null || tow == null || car == null) return;
        VehicleController vc = tow.vehicle;
        _frames++;
        if (_frames == 2)
        {
            gm.Play();
            vc.towOn = true;
            DashboardButton.RefreshIndicators();
        }
        // The arm takes a little over two seconds to come down; place the truck once the tips have settled.
        if (!_placed && _frames > 2 && Time.Elapsed > 3f)
        {
            _placed = true;
            PlaceForHitch(tow, car.Transform);
        }
        if (mode == "drive" && tow.car != null && vc.gasPedal != null && vc.leftPedal != null)
        {
            vc.steeringWheelControl = false;
            vc.useAccelerometerForSteer = false;
            vc.gasPedal.pressing = true;
            vc.leftPedal.pressing = true;
        }
    }

    /// <summary>Backs the truck up to the car, facing the way the car faces, so both lowered tow tips sit a hand's
    /// breadth inside the car's nose.</summary>
    public static void PlaceForHitch(TowController tow, Transform car)
    {
        Transform truck = tow.Transform;
        Rigidbody? body = tow.GetComponent<Rigidbody>();
        Vector3 tipsLocal = truck.InverseTransformPoint((tow.towTipLeft.Transform.Position + tow.towTipRight.Transform.Position) * 0.5f);
        Vector3 forward = car.Forward;
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        Vector3 nose = car.Position + forward * (TowingBuilder.CarHalfLength - 0.2f);
        Vector3 at = nose - forward * tipsLocal.Z;
        at.Y = WorldLayout.HeightAt(at.X, at.Z) + (truck.Position.Y - WorldLayout.HeightAt(truck.Position.X, truck.Position.Z));
        truck.SetPositionAndRotation(at, Quat.Euler(0f, MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg, 0f));
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
