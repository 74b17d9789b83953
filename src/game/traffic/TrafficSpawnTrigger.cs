using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A volume across a road: when the truck drives in, its spawn points are registered with the traffic
/// manager, so cars appear ahead of and behind the truck as it travels.</summary>
public class TrafficSpawnTrigger : Behaviour
{
    public Transform[] spawnPoints = [];

    /// <summary>The truck is several colliders; it counts as in while any of them is.</summary>
    private int _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (_inside++ > 0) return;
        TrafficManager? tm = TrafficManager.instance;
        if (tm == null) return;
        foreach (Transform sp in spawnPoints) tm.AddCar(sp);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && _inside > 0) _inside--;
    }
}
