using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Which of the player's vehicles are inside one trigger. A vehicle is its body: the truck has several
/// colliders tagged "Player", and each reports its own enter and exit, but the truck enters once and leaves once.</summary>
internal sealed class PlayerVehiclesInside
{
    private readonly Dictionary<Collider, object> _vehicleOf = new();
    private readonly Dictionary<object, int> _colliders = new();

    /// <summary>True when this collider brings its vehicle in.</summary>
    public bool Enter(Collider other)
    {
        if (!other.CompareTag("Player") || _vehicleOf.ContainsKey(other)) return false;
        object vehicle = (object?)other.AttachedRigidbody ?? other;
        _vehicleOf[other] = vehicle;
        _colliders.TryGetValue(vehicle, out int n);
        _colliders[vehicle] = n + 1;
        return n == 0;
    }

    /// <summary>True when this collider was the vehicle's last one inside.</summary>
    public bool Exit(Collider other)
    {
        // The vehicle is looked up as it was on entry: a collider being destroyed no longer knows its body.
        if (!_vehicleOf.Remove(other, out object? vehicle)) return false;
        int n = _colliders[vehicle] - 1;
        if (n > 0)
        {
            _colliders[vehicle] = n;
            return false;
        }
        _colliders.Remove(vehicle);
        return true;
    }

    /// <summary>A switched-off trigger hears no exits, so it starts afresh when it comes back.</summary>
    public void Clear()
    {
        _vehicleOf.Clear();
        _colliders.Clear();
    }
}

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
    private readonly PlayerVehiclesInside _inside = new();

    protected override void Start() => mesh = GetComponent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (_inside.Enter(other) && mesh != null) mesh.Enabled = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_inside.Exit(other) && mesh != null) mesh.Enabled = true;
    }

    protected override void OnDisable() => _inside.Clear();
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
    private readonly PlayerVehiclesInside _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (_inside.Enter(other)) GameManager.instance!.GameOver();
    }

    protected override void OnTriggerExit(Collider other) => _inside.Exit(other);
    protected override void OnDisable() => _inside.Clear();
}
