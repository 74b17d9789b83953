using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The garage's finish zone is live only while a car hangs on the tow hitch, so the level is won by
/// bringing the car in, not by driving in alone.</summary>
public class TowFinishZone : Behaviour
{
    public TowController tow = null!;
    public GameObject zone = null!;

    private Transform? _lastCar;

    protected override void Update()
    {
        bool on = tow.car != null;
        if (tow.car != null) _lastCar = tow.car.Transform;
        if (zone.ActiveSelf == on) return;
        zone.SetActive(on);
        // The mission zone (and so the arrow, its beacon and the HUD marker) leads to the garage while the car hangs
        // on the hitch, and back to the car where it was let go.
        TaskController? task = GameManager.instance != null && GameManager.instance.IsAlive ? GameManager.instance.taskController : null;
        if (task == null) return;
        if (on) task.SetNewTarget(zone.Transform);
        else if (_lastCar != null && !_lastCar.GameObject.IsDestroyed) task.SetNewTarget(_lastCar);
    }
}
