/*
 * Hides the marker's mesh when a player vehicle's first collider enters and shows it when the last
 * one leaves.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A target marker that hides its mesh while the truck is inside.</summary>
public class PlayerCloseToTarget : Behaviour
{
    private MeshRenderer? mesh;
    private readonly PlayerVehiclesInside _inside = new();

    protected override void Start() => mesh = GetComponent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        // Enter stands first in the condition so that the collider is recorded even while mesh is
        // null.
        if (_inside.Enter(other) && mesh != null) mesh.Enabled = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_inside.Exit(other) && mesh != null) mesh.Enabled = true;
    }

    protected override void OnDisable() => _inside.Clear();
}
