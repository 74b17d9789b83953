/*
 * Places game objects in a parent-child tree, with the local position, rotation and scale as the
 * source of truth and the world values as a cache. Setters convert to local values where needed,
 * then call MarkDirty, which invalidates the whole subtree and queues physics users. World getters
 * call Refresh, which brings the parent up to date first and then combines its pose with the local
 * one. SetParent relinks the tree, keeps the engine's root list in step and can preserve the world
 * pose.
 */
namespace TimberHaul.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a game object within its parent. World values are cached and
/// recomputed lazily after any change up the hierarchy.</summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Starts true so the first world read computes the cache. The three world fields below are
    /// valid only while this is false, so call Refresh before reading them.
    /// </summary>
    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Bumped on every change of this transform's world pose (own or inherited); lets physics and
    /// rendering notice script moves cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>How many registered colliders and bodies sit on this transform's object; while any do, a change
    /// of pose queues the transform once for the next physics push, so the push looks at what moved only.</summary>
    internal int PhysicsUsers;
    /// <summary>
    /// While set, further moves do not queue this transform again.
    /// </summary>
    internal bool PhysicsQueued;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.Tag == tag;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent { get => _parent; set => SetParent(value, true); }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// This is the live list, not a copy: reparenting or reordering children while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on the way in, so repeated Rotate calls do not let rounding errors build up
        // in the quaternion's length.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            if (_parent == null) _localPosition = value;
            else _localPosition = _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            value = Quaternion.Normalize(value);
            // Refresh computes world = parent * local, so local = inverse(parent) * world.
            _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 EulerAngles
    {
        // Angles are not stored but derived from the quaternion on each read, so they may differ
        // from the triple that was set while meaning the same rotation.
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>
    /// Setting one of these axes replaces the whole world rotation; the previous one plays no part
    /// in the result.
    /// </summary>
    public Vector3 Right { get => Rotation.Rotate(Vec.Right); set => Rotation = Quat.FromToRotation(Vec.Right, value); }
    public Vector3 Up { get => Rotation.Rotate(Vec.Up); set => Rotation = Quat.FromToRotation(Vec.Up, value); }
    public Vector3 Forward { get => Rotation.Rotate(Vec.Forward); set => Rotation = Quat.LookRotation(value); }

    /// <summary>
    /// Marks the subtree dirty twice, raising Version by 2, whereas SetLocalPositionAndRotation
    /// does it once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _position + _rotation.Rotate(local * _lossyScale);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: offset, rotation, then scale. An axis with zero
    /// scale cannot be undone and yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Vector3 p = Quaternion.Inverse(_rotation).Rotate(world - _position);
        return new Vector3(SafeDiv(p.X, _lossyScale.X), SafeDiv(p.Y, _lossyScale.Y), SafeDiv(p.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Rotation.Rotate(local);
    public Vector3 InverseTransformDirection(Vector3 world) => Quaternion.Inverse(Rotation).Rotate(world);
    /// <summary>
    /// Applies rotation and scale but not position; TransformDirection leaves out scale too, so it
    /// keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Rotation.Rotate(local * LossyScale);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // The Self offset is turned by the world rotation but not scaled, so the distance is in
        // world units even under a scaled parent.
        Position += relativeTo == Space.Self ? Rotation.Rotate(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quat.Euler(eulers);
        // The right-hand factor acts first, so local * q turns about the object's own axes, while
        // q * world turns about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * Quat.AngleAxis(degrees, axis);
        else Rotation = Quat.AngleAxis(degrees, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quat.AngleAxis(degrees, axis);
        Position = point + q.Rotate(Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - Position;
        // Closer than 1e-6 units (1e-12 squared) there is no usable direction, so the rotation
        // stays as it is.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vec.Up);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent, which also catches parenting to itself; a cycle would make
        // Root, Refresh and MarkDirty run without end.
        for (Transform? p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");

        // World pose and active state must be read before the links change, since Refresh works
        // through _parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (GameObject.Engine is { } engine) engine.HierarchyVersion++;
        if (_parent != null) _parent._children.Remove(this);
        else GameObject.Engine?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Engine?.AddRoot(GameObject);

        // Otherwise the local values stay and the object moves with its new parent.
        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                // Example: world scale 6 under a parent of scale 2 gives local 3; a parent axis of
                // 0 gives 0.
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnHierarchyChanged(wasActive);
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return GameObject.Engine?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Engine?.SetRootIndex(GameObject, index); return; }
        _parent._children.Remove(this);
        // Clamped after the removal, so with three children int.MaxValue becomes 2, the last
        // place. Order does not affect pose, so nothing is marked dirty.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a '/'-separated path of names.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first direct child with that name and never backtracks: for "a/b" with two
            // children named "a", only the first is searched for "b".
            foreach (Transform c in current._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search for a descendant with the given name, at any depth.</summary>
    public Transform? FindDeep(string name)
    {
        // A child is tested before its own subtree, and that subtree before the next sibling; this
        // transform itself is not tested.
        foreach (Transform c in _children)
        {
            if (c.Name == name) return c;
            Transform? r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself, as the walk starts there.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (Transform? t = this; t != null; t = t._parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>
    /// Only drops the list entry: the child keeps its _parent, and nothing is marked dirty or moved
    /// to the roots.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>
    /// Does not stop at transforms that are already dirty, because Version must count each change
    /// and physics users below must still be queued. The cost grows with the size of the subtree.
    /// </summary>
    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        if (PhysicsUsers != 0 && !PhysicsQueued) QueueForPhysics();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    internal void QueueForPhysics()
    {
        // Without an engine the flag stays false, so a later change tries again.
        if (PhysicsQueued || GameObject.Engine is not { } engine) return;
        PhysicsQueued = true;
        engine.Physics.NoteMoved(this);
    }

    private void Refresh()
    {
        // Enough on its own, because a change to any ancestor marks this transform dirty too.
        if (!_dirty) return;
        if (_parent == null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _position = _parent._position + _parent._rotation.Rotate(_localPosition * _parent._lossyScale);
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            // Scales multiply axis by axis, regardless of rotation.
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public override string ToString() => $"Transform({Name})";
}
