using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The trigger on one tow tip: remembers the towable car that last touched it.</summary>
public class Tow : Behaviour
{
    public GameObject? carToEvacuate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("CarToEvacuate")) carToEvacuate = other.GameObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("CarToEvacuate")) carToEvacuate = null;
    }
}
