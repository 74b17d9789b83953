namespace TimberHaul.Engine;

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }
    /// <summary>Surface normal at the hit, unit length.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Distance from the ray origin to <see cref="Point"/>.</summary>
    public float Distance { get; internal set; }
    public Collider Collider { get; internal set; }
    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The hit object as the game sees it: the body's transform when there is one, else the collider's.</summary>
    public Transform Transform => Rigidbody != null ? Rigidbody.Transform : Collider?.Transform!;
    /// <summary>The collider's own object (may be a child of the body's object).</summary>
    public GameObject GameObject => Collider?.GameObject!;
}
