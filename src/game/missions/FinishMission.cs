/*
 * Completes the mission through the task controller when the first of a vehicle's player colliders
 * enters; its other colliders change nothing until the whole vehicle has left.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Completes the mission whenever the truck enters.</summary>
public class FinishMission : Behaviour
{
    private readonly PlayerVehiclesInside _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (_inside.Enter(other)) GameManager.instance!.taskController.CompleteMission();
    }

    protected override void OnTriggerExit(Collider other) => _inside.Exit(other);
    protected override void OnDisable() => _inside.Clear();
}
