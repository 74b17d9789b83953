using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TimberHaul.Engine;

/// <summary>A collision shape on a game object. Without a <see cref="Rigidbody"/> on it or above it the collider is
/// static and follows its transform when code moves it; under a body it is one of that body's shapes, and moving
/// its own transform moves the shape within the body.</summary>
public abstract partial class Collider : Component
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector3 _center;

    internal int Id;
    internal ColliderShape? Shape;
    internal JBody? JBody;
    internal Rigidbody? Owner;
    internal bool Registered;
    internal int SyncedVersion = int.MinValue;
    internal Vector3 SyncedScale;
    /// <summary>Place among the static colliders (the order they joined), and the last push that listed it.</summary>
    internal int StaticSeq, PushPass;
    internal bool InTagIndex;
    internal bool GeometryDirty;
    internal Quaternion ShapeAxis = Quaternion.Identity;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkGeometryDirty(); } }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; MarkGeometryDirty(); } }
    }

    /// <summary>The body this collider is part of: the nearest active <see cref="Rigidbody"/> on its object or above.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Owner : null;

    /// <summary>World-space bounds of the shape as the physics world sees it (empty at the object's position when not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape == null) return new Bounds(Transform.Position, Vector3.Zero);
            JBoundingBox b = Shape.WorldBoundingBox;
            Vector3 min = PhysicsConvert.ToNumerics(b.Min), max = PhysicsConvert.ToNumerics(b.Max);
            if (ExtraShapes != null)
                foreach (ColliderShape s in ExtraShapes)
                {
                    JBoundingBox e = s.WorldBoundingBox;
                    min = Vector3.Min(min, PhysicsConvert.ToNumerics(e.Min));
                    max = Vector3.Max(max, PhysicsConvert.ToNumerics(e.Max));
                }
            var r = new Bounds();
            r.SetMinMax(min, max);
            return r;
        }
    }

    /// <summary>The nearest point on this collider to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    protected void MarkGeometryDirty()
    {
        GeometryVersion++;
        if (Registered) GameObject.Engine?.Physics.MarkColliderDirty(this);
    }

    /// <summary>Bumped by every change of shape, size, centre or trigger flag (see <see cref="PhysicsWorld.AttachAhead"/>).</summary>
    internal int GeometryVersion;

    /// <summary>The version of whatever the shape is made from beyond the collider's own fields (a mesh's).</summary>
    internal virtual int ContentVersion => 0;

    /// <summary>The Jitter shape centred on the local origin, sized for the given absolute scale; axis is the extra
    /// rotation that lines the shape up with the collider (capsules lie along Jitter's Y).</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axis);

    /// <summary>Further shapes of the same collider, made by the last <see cref="CreateBaseShape"/> (the
    /// triangles of a mesh after its first); they share the base shape's pose, layer and reports.</summary>
    internal virtual RigidBodyShape[]? TakeExtraShapes() => null;

    /// <summary>Whether <see cref="IsTrigger"/> applies; triangle geometry is always solid.</summary>
    internal virtual bool CanBeTrigger => true;

    internal ColliderShape[]? ExtraShapes;

    internal override void EngineEnable() => GameObject.Engine!.Physics.RegisterCollider(this);
    internal override void EngineDisable() => GameObject.Engine?.Physics.UnregisterCollider(this);

    public override string ToString() => $"{GetType().Name}({(GameObject != null ? GameObject.Name : "?")})";
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; MarkGeometryDirty(); } }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        Vector3 s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkGeometryDirty(); } }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        Vector3 a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(1e-3f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkGeometryDirty(); } }
    }

    /// <summary>Full height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; MarkGeometryDirty(); } }
    }

    /// <summary>Axis of the capsule in local space: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction != value) { _direction = value; MarkGeometryDirty(); }
        }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axis)
    {
        Vector3 a = Vector3.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case 0:
                along = a.X; across = MathF.Max(a.Y, a.Z);
                axis = Quaternion.CreateFromAxisAngle(Vec.Forward, MathF.PI / 2f);
                break;
            case 2:
                along = a.Z; across = MathF.Max(a.X, a.Y);
                axis = Quaternion.CreateFromAxisAngle(Vec.Right, MathF.PI / 2f);
                break;
            default:
                along = a.Y; across = MathF.Max(a.X, a.Z);
                axis = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(1e-3f, _radius * across);
        // Jitter's length is the straight part between the caps.
        float length = MathF.Max(0f, _height * along - 2f * r);
        return new CapsuleShape(r, MathF.Max(length, 1e-4f));
    }
}

/// <summary>The shape Jitter sees: carries what the broad-phase filter and queries need, read-only during a step.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public int Layer;
    public bool IsTrigger;
    public bool DetectCollisions = true;
    /// <summary>The trigger pass after the shape joined the world or was moved by code without waking its body (a
    /// static collider): until that pass has run, its overlaps are not known.</summary>
    public int ChangedAt;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transformation)
        : base(shape, translation, transformation)
    {
        Owner = owner;
    }
}
