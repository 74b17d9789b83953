using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>One waypoint of a route: moves the mission zone on to the next target the first time it is passed.</summary>
public class SetNewTarget : Behaviour
{
    public Transform? newTarget;
    public bool reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || reached) return;
        reached = true;
        TaskController tc = GameManager.instance!.taskController;
        if (newTarget != null)
        {
            tc.SetNewTarget(newTarget);
            newTarget.GameObject.SetActive(true);
        }
        else
        {
            tc.arrow?.GameObject.SetActive(false);
        }
    }
}
