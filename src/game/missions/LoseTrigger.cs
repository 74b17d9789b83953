using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Ends the level when the truck enters (river banks, cliffs).</summary>
public class LoseTrigger : Behaviour
{
    private readonly PlayerVehiclesInside _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (_inside.Enter(other)) GameManager.instance!.GameOver();
    }

    protected override void OnTriggerExit(Collider other) => _inside.Exit(other);
    protected override void OnDisable() => _inside.Clear();
}
