/*
 * Remembers animation flags by name for the vehicle code and answers ground rays with no hit and a
 * default result, so a wheel that asks through these types finds nothing under it.
 */
using Jitter2.Dynamics;
using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

// Stand-ins until the physics and rendering layers land; deleted at the merge that brings the real types.
public class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    public float Speed = 1f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    /// <summary>
    /// A name that was never set reads as false, so callers may ask before the first SetBool and
    /// cannot tell the two cases apart.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;
}

public class Rigidbody : Component
{
    public RigidBody Body => throw new NotSupportedException();
}

internal sealed class PhysicsGroundRay
{
    public PhysicsGroundRay(Rigidbody rb) { _ = rb; Cast = (Vector3 o, Vector3 d, float m, out GroundHit h) => { h = default; return false; }; }
    public GroundRay Cast { get; }
}

public class Camera : Component
{
    public static Camera? Main;
    public float FieldOfView = 60f;
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) { _ = origin; _ = direction; _ = maxDistance; hit = default; return false; }
}
