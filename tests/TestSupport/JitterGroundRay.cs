using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

using TimberHaul.Vehicles;

namespace TimberHaul.TestSupport;

/// <summary>Suspension rays straight into a Jitter2 world, skipping one body (the vehicle's own chassis).
/// For worlds that are not driven by the engine's physics layer: tests, tools and the benchmark.</summary>
public sealed class JitterGroundRay
{
    private readonly World _world;
    private readonly DynamicTree.RayCastFilterPre _pre;

    public JitterGroundRay(World world, RigidBody? ignore)
    {
        _world = world;
        Ignore = ignore;
        _pre = Accept;
        Cast = CastRay;
    }

    public RigidBody? Ignore { get; set; }
    /// <summary>Cached delegate to hand to <see cref="VehicleDynamics"/>.</summary>
    public GroundRay Cast { get; }

    private bool Accept(IDynamicTreeProxy proxy) => proxy is not RigidBodyShape s || s.RigidBody != Ignore;

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit)
    {
        hit = default;
        JVector o = new(origin.X, origin.Y, origin.Z);
        JVector d = new(direction.X, direction.Y, direction.Z);
        if (!_world.DynamicTree.RayCast(o, d, maxDistance, _pre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        // A ray that starts inside a shape reports a zero normal; treat it as no ground rather than feed NaN on.
        if (normal.LengthSquared() < 1e-8f) return false;
        normal = JVector.Normalize(normal);
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = new Vector3(normal.X, normal.Y, normal.Z);
        hit.Body = (proxy as RigidBodyShape)?.RigidBody;
        return true;
    }
}
