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
