using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Marks snow volumes; the harvester head passing through is noticed and, for now, changes nothing.</summary>
public class SnowTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("head")) return;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("head")) return;
    }
}
