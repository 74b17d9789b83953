namespace TimberHaul.Engine;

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
