namespace TimberHaul.Engine;

public enum ForceMode
{
    /// <summary>Continuous force over the step, in newtons (mass matters).</summary>
    Force,
    /// <summary>Continuous acceleration over the step (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant impulse, in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public enum ConfigurableJointMotion { Locked, Limited, Free }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>An angular or linear joint limit. Only <see cref="Limit"/> is simulated; the other two are kept
/// for authored data.</summary>
[Serializable]
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit) { Limit = limit; Bounciness = 0f; ContactDistance = 0f; }
}

/// <summary>One point of contact as seen from one side: the normal points from the other collider towards this one.</summary>
public struct ContactPoint
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Separation { get; internal set; }
    public Collider ThisCollider { get; internal set; }
    public Collider OtherCollider { get; internal set; }
}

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

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));
    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        Vector3 amin = Min, amax = Max, bmin = b.Min, bmax = b.Max;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>A contact report as seen from one side. Instances are reused between reports: read them inside
/// the callback, don't keep them.</summary>
public sealed partial class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];
    private readonly ContactPoint[][] _exact = new ContactPoint[5][];

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null if it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The other body's object when it has one, else the other collider's object.</summary>
    public GameObject GameObject => Rigidbody != null ? Rigidbody.GameObject : Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    /// <summary>Velocity of the other side relative to this side at the contact. For the enter report it is the
    /// approach velocity, before the solver acted.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to this side during the step.</summary>
    public Vector3 Impulse { get; internal set; }
    public int ContactCount { get; internal set; }
    public ContactPoint GetContact(int index) => (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The contacts as an array of exactly <see cref="ContactCount"/> items (cached per count).</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            ContactPoint[] a = _exact[ContactCount] ??= new ContactPoint[ContactCount];
            Array.Copy(_contacts, a, ContactCount);
            return a;
        }
    }

    internal void SetContact(int i, in ContactPoint c) => _contacts[i] = c;
}
