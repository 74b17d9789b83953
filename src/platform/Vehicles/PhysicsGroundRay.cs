/*
 * Turns a wheel's ray into an engine query and copies the answer into a GroundHit;
 * VehicleController passes Cast to the dynamics when it binds the chassis.
 */
using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Suspension rays through the engine's physics queries: skips the vehicle's own body and triggers.</summary>
internal sealed class PhysicsGroundRay
{
    private readonly Rigidbody _self;
    private readonly VehicleController _owner;

    public PhysicsGroundRay(Rigidbody self, VehicleController owner)
    {
        _self = self;
        _owner = owner;
        Cast = CastRay;
    }

    public GroundRay Cast { get; }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit)
    {
        hit = default;
        // The layer mask is read at each cast, so a changed groundLayers takes effect on the next
        // ray.
        if (!Physics.Raycast(origin, direction, out RaycastHit h, maxDistance, _owner.groundLayers, QueryTriggerInteraction.Ignore, _self))
            return false;
        hit.Point = h.Point;
        hit.Normal = h.Normal;
        hit.Distance = h.Distance;
        // Null when the thing hit has no Rigidbody.
        hit.Body = h.Rigidbody?.Body;
        return true;
    }
}
