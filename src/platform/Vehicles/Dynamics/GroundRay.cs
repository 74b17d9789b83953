using Jitter2.Dynamics;

namespace TimberHaul.Vehicles;

/// <summary>What a wheel's ray found below it.</summary>
public struct GroundHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>The body hit, when it has one; dynamic bodies get the wheel's reaction.</summary>
    public RigidBody? Body;
}

/// <summary>Casts one suspension ray; must ignore the vehicle's own chassis and trigger volumes.</summary>
public delegate bool GroundRay(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit);
