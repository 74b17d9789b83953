using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A label that disappears once the truck has passed it.</summary>
public class GameLabel : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) GameObject.SetActive(false);
    }
}
