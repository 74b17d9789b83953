using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A volume that switches the traffic's speed set when the truck drives in (and back when it leaves,
/// for the highway).</summary>
public class TrafficSpeedArea : Behaviour
{
    public bool inCity = true;
    public bool restoreOnExit;

    private int _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (_inside++ == 0) TrafficManager.instance?.UpdateSpeeds(inCity);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || _inside == 0) return;
        if (--_inside == 0 && restoreOnExit) TrafficManager.instance?.UpdateSpeeds(!inCity);
    }
}
