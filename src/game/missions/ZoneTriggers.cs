using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Completes the mission whenever the truck enters.</summary>
public class FinishMission : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) GameManager.instance!.taskController.CompleteMission();
    }
}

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

/// <summary>A target marker that hides its mesh while the truck is inside.</summary>
public class PlayerCloseToTarget : Behaviour
{
    private MeshRenderer? mesh;

    protected override void Start() => mesh = GetComponent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && mesh != null) mesh.Enabled = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && mesh != null) mesh.Enabled = true;
    }
}

/// <summary>A label that disappears once the truck has passed it.</summary>
public class GameLabel : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) GameObject.SetActive(false);
    }
}

/// <summary>Ends the level when the truck enters (river banks, cliffs).</summary>
public class LoseTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) GameManager.instance!.GameOver();
    }
}
