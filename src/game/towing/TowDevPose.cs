using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>Testers' set-up for the towing level, only in development builds: setting "dev.tow" = "hitch" lowers the
/// arm and backs the truck onto the broken-down car; "drive" then also drives off with it through a left turn, watched from the side.</summary>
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
            Quorvane.Utilites.QVAdsManager.Instance?.CloseFakeAd();
            GameObject.FindObjectOfType<TextManager>()?.textObject.SetActive(false);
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
            vc.gasPedal.pressing = vc.Speed < 18f;
            vc.leftPedal.input = 0.5f;
        }
    }

    /// <summary>While driving off, the camera looks on from the side so truck and car are both in view.</summary>
    protected override void LateUpdate()
    {
        TowController? tow = GameObject.FindObjectOfType<TowController>();
        if (tow?.car == null || EngineCore.Current.Settings.GetString("dev.tow", "") != "drive") return;
        Camera? cam = Camera.Main;
        if (cam == null) return;
        foreach (Behaviour b in cam.GetComponents<Behaviour>())
            b.Enabled = false;
        Transform truck = tow.Transform;
        Vector3 middle = (truck.Position + tow.car.Transform.Position) * 0.5f;
        cam.Transform.Position = middle + truck.Right * 13f + Vec.Up * 6f + truck.Forward * 3f;
        cam.Transform.LookAt(middle);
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
