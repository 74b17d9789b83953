using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The garage's finish zone is live only while a car hangs on the tow hitch, so the level is won by
/// bringing the car in, not by driving in alone.</summary>
public class TowFinishZone : Behaviour
{
    public TowController tow = null!;
    public GameObject zone = null!;

    protected override void Update()
    {
        bool on = tow.car != null;
        if (zone.ActiveSelf != on) zone.SetActive(on);
    }
}
