using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TimberHaul.Engine;

/// <summary>The physics world of one engine, on Jitter2. Each step: transforms moved by code are pushed to the
/// bodies, the world steps, moving bodies are pulled back into their transforms, then trigger overlaps and
/// contacts are compared with the last step's and the resulting reports queued for <see cref="DispatchEvents"/>.</summary>
public sealed partial class PhysicsWorld
{
    private readonly EngineCore _engine;
    private World? _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _pullOrder = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _rehome = new();
    private readonly List<Collider> _tmpColliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Rigidbody> _interpolated = new();
    private readonly Dictionary<Transform, Rigidbody> _interpByTransform = new();
    private readonly Dictionary<ulong, ColliderShape> _shapeById = new();
    private readonly int[] _layerMasks = new int[32];
    private int _nextColliderId = 1;
    private int _nextBodyOrder = 1;
    private bool _multithreaded;
    private bool _pullOrderDirty;
    private readonly List<JBody> _newBodies = new();
    private int _pullSortedAt = -1;
    private int _nextStaticSeq;
    // What moved since the last push, and the bodies and static colliders that makes worth a look; everything
    // else is left alone (a valley holds thousands of still colliders and markers).
    private readonly List<Transform> _moved = new();
    private readonly List<Collider> _pushStatics = new();
    private readonly List<Rigidbody> _pushBodies = new();
    private readonly List<Rigidbody> _pullBodies = new();
    private readonly List<Rigidbody> _unrested = new();
    private List<Rigidbody> _velocityWatch = new();
    private List<Rigidbody> _velocityCarry = new();
    private int _pushPass, _pullPass, _velocityPass;

    public PhysicsWorld(EngineCore engine)
    {
        _engine = engine;
        Array.Fill(_layerMasks, -1);
        _rayPre = RayPre;
        _rayPostNearest = RayPostNearest;
        _rayPostAll = RayPostAll;
        _sweepPre = SweepPre;
        _sweepPostNearest = SweepPostNearest;
        _hitComparison = static (a, b) => a.Distance.CompareTo(b.Distance);
        _onBeginCollide = OnBeginCollide;
    }

    /// <summary>The Jitter world (created on first use). Deterministic solver, gravity (0, -9.81, 0).</summary>
    public World World
    {
        get
        {
            if (_ahead != null) JoinAhead();
            return _world ??= CreateWorld();
        }
    }

    private World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            AllowDeactivation = true,
        };
        w.BroadPhaseFilter = new LayerFilter(_layerMasks);
        return w;
    }

    public Vector3 Gravity
    {
        get => PhysicsConvert.ToNumerics(World.Gravity);
        set => World.Gravity = PhysicsConvert.ToJ(value);
    }

    /// <summary>Steps on Jitter's worker threads. Off by default: the scenes here are small enough that threads cost
    /// more than they save (see the physics benchmark).</summary>
    public bool Multithreaded
    {
        get => _multithreaded;
        set => _multithreaded = value;
    }

    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = value;
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => World.SolverIterations;
        set => World.SolverIterations = value;
    }

    /// <summary>Whether ray casts and overlap queries see triggers when the query says UseGlobal.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;
    public int StaticColliderCount => _staticColliders.Count;

    // ---- Layer collision matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0..31.");
        int before = _layerMasks[layer1];
        if (ignore)
        {
            _layerMasks[layer1] &= ~(1 << layer2);
            _layerMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            _layerMasks[layer1] |= 1 << layer2;
            _layerMasks[layer2] |= 1 << layer1;
        }
        if (before == _layerMasks[layer1]) return;
        // Jitter filters a pair once, when it first appears; rebuild the shapes concerned so the new rule applies.
        ForEachCollider(c =>
        {
            if (c.Shape != null && (c.Shape.Layer == layer1 || c.Shape.Layer == layer2)) MarkColliderDirty(c);
        });
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerMasks[layer1] & (1 << layer2)) == 0;

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1 << b)) != 0;

    private void ForEachCollider(Action<Collider> action)
    {
        _tmpColliders.Clear();
        _tmpColliders.AddRange(_staticColliders);
        foreach (Rigidbody rb in _bodies) _tmpColliders.AddRange(rb.Colliders);
        foreach (Collider c in _tmpColliders) action(c);
        _tmpColliders.Clear();
    }

    private sealed class LayerFilter(int[] masks) : IBroadPhaseFilter
    {
        // Runs on worker threads when the step is multithreaded: reads shape fields and the matrix only.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.IsTrigger || b.IsTrigger || !a.DetectCollisions || !b.DetectCollisions) return false;
            return (masks[a.Layer] & (1 << b.Layer)) != 0;
        }
    }

    // ---- Registration ----

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        World w = World;
        JBody b = w.CreateRigidBody();
        b.Tag = rb;
        b.BeginCollide += _onBeginCollide;
        Transform t = rb.Transform;
        SetPose(b, t.TransformPoint(rb.CenterOfMass), t.Rotation);
        rb.Body = b;
        t.PhysicsUsers++;
        _newBodies.Add(b);
        if (rb.Order == 0) rb.Order = _nextBodyOrder++;
        rb.ApplyAllSettings();
        InsertByOrder(_bodies, rb);
        _pullOrder.Add(rb);
        _pullOrderDirty = true;
        AdoptColliders(rb.GameObject, rb);
        RecomputeMass(rb);
        rb.SyncedVersion = t.Version;
        _unrested.Add(rb);
        NoteVelocityTouched(rb);
        ResetInterpolation(rb);
        RefreshInterpolation(rb);
        foreach (Joint j in _joints)
            if (j.ConnectedBody == rb || j.GameObject == rb.GameObject) j.NeedsBuild = true;
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        JBody? b = rb.Body;
        if (b == null) return;
        foreach (Joint j in _joints)
            if (j.UsesBody(rb)) { TeardownJoint(j); j.NeedsBuild = true; }
        _tmpColliders.Clear();
        _tmpColliders.AddRange(rb.Colliders);
        foreach (Collider c in _tmpColliders) Detach(c);
        World.Remove(b);
        rb.Body = null;
        rb.Transform.PhysicsUsers--;
        _bodies.Remove(rb);
        _pullOrder.Remove(rb);
        _interpolated.Remove(rb);
        _interpByTransform.Remove(rb.Transform);
        // The colliders stay in the world: they join the next body up, or become static where they are.
        foreach (Collider c in _tmpColliders)
            if (c.Registered) Attach(c, FindOwner(c));
        _tmpColliders.Clear();
    }

    private static void InsertByOrder(List<Rigidbody> list, Rigidbody rb)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > rb.Order) i--;
        list.Insert(i, rb);
    }

    private void AdoptColliders(GameObject go, Rigidbody rb)
    {
        foreach (Component comp in go.Components)
            if (comp is Collider c && c.Registered && c.Owner != rb)
            {
                Detach(c);
                Attach(c, rb);
            }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            GameObject child = go.Transform.GetChild(i).GameObject;
            Rigidbody? nested = child.GetComponent<Rigidbody>();
            if (nested != null && nested.Body != null) continue;
            AdoptColliders(child, rb);
        }
    }

    internal void RegisterCollider(Collider c)
    {
        if (c.Registered) return;
        _ = World;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.Registered = true;
        c.Transform.PhysicsUsers++;
        Attach(c, FindOwner(c));
        if (_trackedTags.Count > 0) RefreshTagged(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c.Registered) return;
        EndPairsOf(c);
        Detach(c);
        c.Registered = false;
        c.Transform.PhysicsUsers--;
        if (c.InTagIndex) RefreshTagged(c);
        c.GeometryDirty = false;
        _dirty.Remove(c);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Registered || c.GeometryDirty) return;
        c.GeometryDirty = true;
        _dirty.Add(c);
    }

    internal void RebuildShapesOf(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.Body.Position = PhysicsConvert.ToJ(rb.Transform.TransformPoint(rb.CenterOfMass));
        foreach (Collider c in rb.Colliders) MarkColliderDirty(c);
        ProcessDirty();
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        _ = World;
        Transform ct = c.Transform;
        Vector3 scale = ct.LossyScale;
        JBody body;
        ColliderShape shape;
        ColliderShape[]? extra;
        Quaternion axis;
        if (owner == null)
            (body, shape, extra, axis) = TakeAhead(c) ?? MakeStatic(c, ct.Position, ct.Rotation, scale, c.GameObject.Layer);
        else
        {
            RigidBodyShape baseShape = c.CreateBaseShape(scale, out axis);
            body = owner.Body!;
            RelativePose(c, owner, axis, out Vector3 relPos, out Quaternion relRot);
            shape = new ColliderShape(c, baseShape, PhysicsConvert.ToJ(relPos), PhysicsConvert.ToJMatrix(relRot))
            {
                Layer = c.GameObject.Layer,
                IsTrigger = c.IsTrigger && c.CanBeTrigger,
                DetectCollisions = owner.DetectCollisions,
            };
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            extra = AddExtraShapes(c, body, shape);
        }
        if (extra != null)
        {
            foreach (ColliderShape x in extra)
            {
                _shapeById[x.ShapeId] = x;
                MarkChanged(x);
            }
            c.ExtraShapes = extra;
        }
        if (owner == null) _newBodies.Add(body);
        c.Shape = shape;
        c.JBody = body;
        c.Owner = owner;
        c.ShapeAxis = axis;
        c.SyncedVersion = ct.Version;
        c.SyncedScale = scale;
        _shapeById[shape.ShapeId] = shape;
        MarkChanged(shape);
        if (owner == null)
        {
            c.StaticSeq = _nextStaticSeq++;
            _staticColliders.Add(c);
        }
        else
        {
            owner.Colliders.Add(c);
            if (!shape.IsTrigger) RecomputeMass(owner);
        }
        if (shape.IsTrigger)
        {
            int i = _triggers.Count;
            while (i > 0 && _triggers[i - 1].Id > c.Id) i--;
            _triggers.Insert(i, c);
        }
    }

    /// <summary>A static collider's own body and shapes, in the Jitter world. Touches nothing else of this class
    /// (no lists, no bookkeeping), so the worker of <see cref="AttachAhead"/> can run it while the scene is built.</summary>
    private (JBody Body, ColliderShape Shape, ColliderShape[]? Extra, Quaternion Axis) MakeStatic(Collider c,
        Vector3 position, Quaternion rotation, Vector3 scale, int layer)
    {
        RigidBodyShape baseShape = c.CreateBaseShape(scale, out Quaternion axis);
        JBody body = _world!.CreateRigidBody();
        body.Tag = c;
        body.BeginCollide += _onBeginCollide;
        body.MotionType = MotionType.Static;
        body.Position = PhysicsConvert.ToJ(position);
        body.Orientation = PhysicsConvert.ToJ(rotation);
        var shape = new ColliderShape(c, baseShape, PhysicsConvert.ToJ(c.Center * scale), PhysicsConvert.ToJMatrix(axis))
        {
            Layer = layer,
            IsTrigger = c.IsTrigger && c.CanBeTrigger,
            DetectCollisions = true,
        };
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        return (body, shape, AddExtraShapes(c, body, shape), axis);
    }

    /// <summary>A triangle mesh's other triangles, each its own shape on the same body with the first one's pose.</summary>
    private static ColliderShape[]? AddExtraShapes(Collider c, JBody body, ColliderShape shape)
    {
        RigidBodyShape[]? more = c.TakeExtraShapes();
        if (more == null) return null;
        var extra = new ColliderShape[more.Length];
        for (int i = 0; i < more.Length; i++)
        {
            extra[i] = new ColliderShape(c, more[i], shape.Translation, shape.Transformation)
            {
                Layer = shape.Layer,
                IsTrigger = shape.IsTrigger,
                DetectCollisions = shape.DetectCollisions,
            };
            body.AddShape(extra[i], MassInertiaUpdateMode.Preserve);
        }
        return extra;
    }

    private void Detach(Collider c)
    {
        ColliderShape? shape = c.Shape;
        if (shape == null) return;
        _shapeById.Remove(shape.ShapeId);
        ColliderShape[]? extra = c.ExtraShapes;
        c.ExtraShapes = null;
        if (extra != null)
            foreach (ColliderShape s in extra) _shapeById.Remove(s.ShapeId);
        Rigidbody? owner = c.Owner;
        if (owner == null)
        {
            World.Remove(c.JBody!);
            _staticColliders.Remove(c);
        }
        else
        {
            if (extra != null)
                foreach (ColliderShape s in extra) c.JBody!.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.JBody!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            if (!shape.IsTrigger) RecomputeMass(owner);
        }
        if (shape.IsTrigger) _triggers.Remove(c);
        c.Shape = null;
        c.JBody = null;
        c.Owner = null;
    }

    private static void RelativePose(Collider c, Rigidbody owner, Quaternion axis, out Vector3 relPos, out Quaternion relRot)
    {
        Transform bt = owner.Transform, ct = c.Transform;
        Quaternion inv = Quaternion.Inverse(bt.Rotation);
        Vector3 com = bt.TransformPoint(owner.CenterOfMass);
        relPos = inv.Rotate(ct.TransformPoint(c.Center) - com);
        relRot = Quaternion.Normalize(inv * ct.Rotation * axis);
    }

    internal void RefreshMass(Rigidbody rb) => RecomputeMass(rb);

    /// <summary>Inertia from the solid shapes about the body origin, scaled to the authored mass; triggers weigh nothing.</summary>
    private static void RecomputeMass(Rigidbody rb)
    {
        JBody? b = rb.Body;
        if (b == null) return;
        JSymmetricMatrix sum = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (Collider c in rb.Colliders)
        {
            if (c.Shape == null || c.Shape.IsTrigger) continue;
            c.Shape.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            shapeMass += m;
        }
        JSymmetricMatrix result = shapeMass > 1e-9f
            ? JSymmetricMatrix.Multiply(sum, rb.Mass / shapeMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * rb.Mass);
        b.SetMassInertia(result, rb.Mass, false);
        rb.MassDirty = false;
    }

    // ---- Interpolation ----

    internal void RefreshInterpolation(Rigidbody rb)
    {
        bool want = rb.Body != null && rb.Interpolation != RigidbodyInterpolation.None;
        bool has = _interpolated.Contains(rb);
        if (want && !has)
        {
            InsertByOrder(_interpolated, rb);
            _interpByTransform[rb.Transform] = rb;
            ResetInterpolation(rb);
        }
        else if (!want && has)
        {
            _interpolated.Remove(rb);
            _interpByTransform.Remove(rb.Transform);
        }
    }

    private static void ResetInterpolation(Rigidbody rb)
    {
        rb.PrevPosition = rb.CurrPosition = rb.RenderPosition = rb.Transform.Position;
        rb.PrevRotation = rb.CurrRotation = rb.RenderRotation = rb.Transform.Rotation;
    }

    /// <summary>Computes interpolated poses of moving bodies for drawing, alpha = fraction of a step past the last one.</summary>
    internal void PrepareRender(float alpha)
    {
        float dt = EngineCore.FixedStep;
        foreach (Rigidbody rb in _interpolated)
        {
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
            {
                rb.RenderPosition = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
                rb.RenderRotation = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            }
            else
            {
                JBody b = rb.Body!;
                float t = b.IsActive ? alpha * dt : 0f;
                rb.RenderPosition = rb.CurrPosition + PhysicsConvert.ToNumerics(b.Velocity) * t;
                Vector3 w = PhysicsConvert.ToNumerics(b.AngularVelocity);
                float speed = w.Length();
                rb.RenderRotation = speed * t > 1e-6f
                    ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * t) * rb.CurrRotation)
                    : rb.CurrRotation;
            }
        }
    }

    /// <summary>Where to draw a transform that belongs to an interpolating body (the body's own transform or any
    /// transform under it): false when no interpolation applies, and the renderer should use the transform as is.</summary>
    public bool GetRenderPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        if (_interpolated.Count > 0)
        {
            for (Transform? p = t; p != null; p = p.Parent)
            {
                if (!_interpByTransform.TryGetValue(p, out Rigidbody? rb)) continue;
                // Moved by code since the last step (a paused game placing the truck): draw it where it is.
                if (p.Version != rb.SyncedVersion) break;
                if (p == t)
                {
                    position = rb.RenderPosition;
                    rotation = rb.RenderRotation;
                    return true;
                }
                Quaternion inv = Quaternion.Inverse(p.Rotation);
                Vector3 relPos = inv.Rotate(t.Position - p.Position);
                Quaternion relRot = inv * t.Rotation;
                position = rb.RenderPosition + rb.RenderRotation.Rotate(relPos);
                rotation = Quaternion.Normalize(rb.RenderRotation * relRot);
                return true;
            }
        }
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    // ---- The step ----

    internal void Step(float dt)
    {
        if (_ahead != null) JoinAhead();
        if (_world == null) return;
        PushToBodies(dt);
        _world.Step(dt, _multithreaded);
        PullFromBodies();
        DetectTriggers();
        DetectCollisions();
    }

    /// <summary>Takes destroyed or disabled components out of their bookkeeping; the world itself was updated
    /// when each component went.</summary>
    internal void FlushRemovals()
    {
        if (_ahead != null) JoinAhead();
        if (_world == null) return;
        ProcessDirty();
    }

    private void ProcessDirty()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            Collider c = _dirty[i];
            c.GeometryDirty = false;
            if (!c.Registered) continue;
            Detach(c);
            Attach(c, FindOwner(c));
        }
        _dirty.Clear();
    }

    internal void NoteMoved(Transform t) => _moved.Add(t);

    /// <summary>A body whose velocity code may have changed (set, pushed, switched kinematic) has it read again
    /// before the next step, asleep or not.</summary>
    internal void NoteVelocityTouched(Rigidbody rb)
    {
        if (rb.VelocityPass == _velocityPass + 1) return;
        rb.VelocityPass = _velocityPass + 1;
        _velocityWatch.Add(rb);
    }

    /// <summary>Turns the transforms moved since the last push into the bodies and static colliders to look at,
    /// each once, in the order the world keeps them (so shapes join and leave the tree in a stable order).</summary>
    private void CollectMoved()
    {
        int pass = ++_pushPass;
        _pushStatics.Clear();
        _pushBodies.Clear();
        for (int i = 0; i < _moved.Count; i++)
        {
            Transform t = _moved[i];
            t.PhysicsQueued = false;
            List<Component> components = t.GameObject.ComponentList;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is Rigidbody rb)
                {
                    if (rb.Body != null) MarkForPush(rb, pass);
                }
                else if (components[k] is Collider { Registered: true, Shape: not null } c)
                {
                    if (c.Owner != null) MarkForPush(c.Owner, pass);
                    else if (c.PushPass != pass)
                    {
                        c.PushPass = pass;
                        _pushStatics.Add(c);
                    }
                }
            }
        }
        _moved.Clear();
        for (int i = 1; i < _pushStatics.Count; i++)
        {
            Collider x = _pushStatics[i];
            int j = i - 1;
            while (j >= 0 && _pushStatics[j].StaticSeq > x.StaticSeq) { _pushStatics[j + 1] = _pushStatics[j]; j--; }
            _pushStatics[j + 1] = x;
        }
        SortByOrder(_pushBodies);
    }

    private void MarkForPush(Rigidbody rb, int pass)
    {
        if (rb.PushPass == pass) return;
        rb.PushPass = pass;
        _pushBodies.Add(rb);
    }

    private static void SortByOrder(List<Rigidbody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            Rigidbody x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Order > x.Order) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private void PushToBodies(float dt)
    {
        ProcessDirty();
        CollectMoved();

        for (int i = 0; i < _pushStatics.Count; i++)
        {
            Collider c = _pushStatics[i];
            if (!c.Registered || c.Owner != null || c.Shape == null) continue;
            Transform t = c.Transform;
            if (c.Shape.Layer != c.GameObject.Layer) { _rehome.Add(c); continue; }
            if (t.Version == c.SyncedVersion) continue;
            c.SyncedVersion = t.Version;
            // A static collider moved under a body (re-parented) becomes that body's shape.
            if (FindOwner(c) != null || t.LossyScale != c.SyncedScale) { _rehome.Add(c); continue; }
            JBody b = c.JBody!;
            SetPose(b, t.Position, t.Rotation);
            MarkChanged(c.Shape);
            if (c.ExtraShapes != null)
                foreach (ColliderShape x in c.ExtraShapes) MarkChanged(x);
        }

        for (int i = 0; i < _pushBodies.Count; i++)
        {
            Rigidbody rb = _pushBodies[i];
            JBody? b = rb.Body;
            if (b == null) continue;
            Transform t = rb.Transform;
            bool moved = t.Version != rb.SyncedVersion;
            if (moved)
            {
                rb.SyncedVersion = t.Version;
                PushBodyPose(rb, b, t, dt);
            }
            bool massChanged = false;
            for (int k = 0; k < rb.Colliders.Count; k++)
            {
                Collider c = rb.Colliders[k];
                ColliderShape shape = c.Shape!;
                if (shape.Layer != c.GameObject.Layer) { _rehome.Add(c); continue; }
                Transform ct = c.Transform;
                if (ct.Version == c.SyncedVersion) continue;
                c.SyncedVersion = ct.Version;
                if (ct.LossyScale != c.SyncedScale || FindOwner(c) != rb) { _rehome.Add(c); continue; }
                if (c.GameObject == rb.GameObject) continue;
                RelativePose(c, rb, c.ShapeAxis, out Vector3 relPos, out Quaternion relRot);
                JVector jp = PhysicsConvert.ToJ(relPos);
                JMatrix jm = PhysicsConvert.ToJMatrix(relRot);
                if ((jp - shape.Translation).LengthSquared() < 1e-12f && MatrixClose(jm, shape.Transformation)) continue;
                shape.Translation = jp;
                shape.Transformation = jm;
                if (c.ExtraShapes != null)
                    foreach (ColliderShape s in c.ExtraShapes) { s.Translation = jp; s.Transformation = jm; }
                if (!shape.IsTrigger) massChanged = true;
                b.SetActivationState(true);
            }
            if (massChanged) RecomputeMass(rb);
            // Moved or not, its pose was looked at: the pull after the step looks at it too.
            NoteVelocityTouched(rb);
        }
        RecordPreStepVelocities();

        if (_rehome.Count > 0)
        {
            foreach (Collider c in _rehome)
            {
                if (!c.Registered) continue;
                Detach(c);
                Attach(c, FindOwner(c));
            }
            _rehome.Clear();
        }

        for (int i = 0; i < _joints.Count; i++) SyncJoint(_joints[i]);
        SettleNewBodies();
    }

    /// <summary>The velocities contacts found in the step report as the approach. Only bodies whose velocity can
    /// have changed since they were last read are read again: the awake ones and those code touched, and once
    /// more at the next step (a body that fell asleep in the step may have been stopped by it).</summary>
    private void RecordPreStepVelocities()
    {
        foreach (JBody body in World.RigidBodies.Active)
            if (body.Tag is Rigidbody rb) NoteVelocityTouched(rb);
        int pass = ++_velocityPass;
        for (int i = 0; i < _velocityWatch.Count; i++)
        {
            Rigidbody rb = _velocityWatch[i];
            rb.RecordPass = pass;
            RecordPreStepVelocity(rb);
        }
        for (int i = 0; i < _velocityCarry.Count; i++)
            if (_velocityCarry[i].RecordPass != pass) RecordPreStepVelocity(_velocityCarry[i]);
        (_velocityCarry, _velocityWatch) = (_velocityWatch, _velocityCarry);
        _velocityWatch.Clear();
    }

    private static void RecordPreStepVelocity(Rigidbody rb)
    {
        if (rb.Body is not { } b) return;
        rb.PreStepVelocity = PhysicsConvert.ToNumerics(b.Velocity);
        rb.PreStepAngularVelocity = PhysicsConvert.ToNumerics(b.AngularVelocity);
    }

    /// <summary>A new body starts awake, and Jitter moves, pairs and islands every awake body each step until it
    /// has been still for a second: at a level's start that was the valley's thousands of static colliders, their
    /// tens of thousands of terrain triangles and a thousand still kinematic markers. While nothing sleeps, every
    /// body that could touch them is awake and finds them from its own side, so the ones that cannot move by
    /// themselves are put to rest at once; one that appears beside sleeping bodies takes the ordinary path.</summary>
    private void SettleNewBodies()
    {
        if (_newBodies.Count == 0) return;
        bool anyAsleep = false;
        for (int i = 0; i < _bodies.Count && !anyAsleep; i++) anyAsleep = !_bodies[i].Body!.IsActive;
        if (!anyAsleep)
            foreach (JBody b in _newBodies)
            {
                if (!b.IsValid) continue;
                if (b.MotionType == MotionType.Static)
                {
                    foreach (RigidBodyShape shape in b.Shapes) World.DynamicTree.DeactivateProxy(shape);
                    b.SetActivationState(false);
                }
                else if (b.MotionType == MotionType.Kinematic && b.Velocity == JVector.Zero && b.AngularVelocity == JVector.Zero)
                    b.SetActivationState(false);
            }
        _newBodies.Clear();
    }

    /// <summary>Places a body in one go: Jitter updates the tree for every shape on each pose setter, so the
    /// position is written raw and the orientation setter does that once for both.</summary>
    private static void SetPose(JBody b, Vector3 position, Quaternion rotation)
    {
        b.Data.Position = PhysicsConvert.ToJ(position);
        b.Orientation = PhysicsConvert.ToJ(rotation);
    }

    /// <summary>Puts a body the step swept to its target exactly there: the step left it within rounding of it,
    /// so its shapes' bounds are refreshed in place and the tree, which the next step updates for every awake
    /// body anyway, is left alone (and so are its contacts).</summary>
    private static void PlaceDriven(JBody b, Vector3 position, Quaternion rotation)
    {
        ref RigidBodyData d = ref b.Data;
        d.Position = PhysicsConvert.ToJ(position);
        d.Orientation = PhysicsConvert.ToJ(rotation);
        foreach (RigidBodyShape shape in b.Shapes) shape.UpdateWorldBoundingBox(0f);
    }

    private static bool MatrixClose(in JMatrix a, in JMatrix b)
    {
        const float e = 1e-6f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e;
    }

    private static void PushBodyPose(Rigidbody rb, JBody b, Transform t, float dt)
    {
        Vector3 target = t.TransformPoint(rb.CenterOfMass);
        Quaternion targetRot = t.Rotation;
        if (rb.IsKinematic)
        {
            // Moved by code: sweep it there over the step so it pushes what is in the way, unless it jumped.
            Vector3 from = PhysicsConvert.ToNumerics(b.Position);
            Quaternion fromRot = PhysicsConvert.ToNumerics(b.Orientation);
            Quaternion dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(fromRot));
            if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            if (Vector3.Distance(from, target) < 5f && angle < MathF.PI / 2f)
            {
                Vector3 axisPart = new(dq.X, dq.Y, dq.Z);
                float s = axisPart.Length();
                Vector3 w = s > 1e-7f ? axisPart / s * (angle / dt) : Vector3.Zero;
                b.Velocity = PhysicsConvert.ToJ((target - from) / dt);
                b.AngularVelocity = PhysicsConvert.ToJ(w);
                b.SetActivationState(true);
                rb.Driven = true;
                rb.DriveTargetPosition = target;
                rb.DriveTargetRotation = targetRot;
                return;
            }
        }
        SetPose(b, target, targetRot);
        b.SetActivationState(true);
        ResetInterpolation(rb);
    }

    private void SortPullOrder()
    {
        _pullOrderDirty = false;
        _pullSortedAt = _engine.HierarchyVersion;
        for (int i = 0; i < _pullOrder.Count; i++)
        {
            Rigidbody rb = _pullOrder[i];
            int d = 0;
            for (Transform? p = rb.Transform.Parent; p != null; p = p.Parent) d++;
            rb.Depth = d;
        }
        for (int i = 1; i < _pullOrder.Count; i++)
        {
            Rigidbody x = _pullOrder[i];
            int j = i - 1;
            while (j >= 0 && (_pullOrder[j].Depth > x.Depth || (_pullOrder[j].Depth == x.Depth && _pullOrder[j].Order > x.Order)))
            {
                _pullOrder[j + 1] = _pullOrder[j];
                j--;
            }
            _pullOrder[j + 1] = x;
        }
        for (int i = 0; i < _pullOrder.Count; i++) _pullOrder[i].PullIndex = i;
    }

    /// <summary>Lists a body for this pull once, keeping the list in pull order past position after.</summary>
    private void AddToPull(Rigidbody rb, int pass, int after = -1)
    {
        if (rb.PullPass == pass || rb.Body == null) return;
        rb.PullPass = pass;
        int i = _pullBodies.Count;
        _pullBodies.Add(rb);
        while (i > after + 1 && _pullBodies[i - 1].PullIndex > rb.PullIndex)
        {
            _pullBodies[i] = _pullBodies[i - 1];
            i--;
        }
        _pullBodies[i] = rb;
    }

    private void AddMovedToPull(int from, int pass, int after)
    {
        for (int j = from; j < _moved.Count; j++)
        {
            List<Component> components = _moved[j].GameObject.ComponentList;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Rigidbody rb) AddToPull(rb, pass, after);
        }
    }

    private void PullFromBodies()
    {
        // Parents before children, so a nested body is written after the body that carries its parent (sorted
        // again only when a body joined or something was re-parented).
        if (_pullOrderDirty || _pullSortedAt != _engine.HierarchyVersion) SortPullOrder();

        // Only bodies that can have changed are looked at: those moved by code since the last pull, the awake
        // ones, and those the last pull did not leave at rest.
        int pass = ++_pullPass;
        _pullBodies.Clear();
        for (int i = 0; i < _pushBodies.Count; i++) AddToPull(_pushBodies[i], pass);
        foreach (JBody body in World.RigidBodies.Active)
            if (body.Tag is Rigidbody awake) AddToPull(awake, pass);
        for (int i = 0; i < _unrested.Count; i++) AddToPull(_unrested[i], pass);
        _unrested.Clear();
        int movedSeen = _moved.Count;

        for (int i = 0; i < _pullBodies.Count; i++)
        {
            Rigidbody rb = _pullBodies[i];
            JBody? b = rb.Body;
            if (b == null) continue;
            Transform t = rb.Transform;
            // Asleep and untouched since a pull that left it still: nothing here would change.
            if (rb.RestingAt == t.Version && !rb.Driven && !b.IsActive) continue;
            if (rb.Driven)
            {
                rb.Driven = false;
                PlaceDriven(b, rb.DriveTargetPosition, rb.DriveTargetRotation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else if (rb.IsKinematic && t.Version != rb.SyncedVersion)
            {
                // Moved just now with its parent body: the parent wins, the body follows below.
            }
            else if (b.IsActive)
            {
                Quaternion rot = PhysicsConvert.ToNumerics(b.Orientation);
                Vector3 pos = PhysicsConvert.ToNumerics(b.Position) - rot.Rotate(rb.CenterOfMass * t.LossyScale);
                if (Vector3.DistanceSquared(pos, t.Position) > 1e-14f || MathF.Abs(Quaternion.Dot(rot, t.Rotation)) < 1f - 1e-9f)
                {
                    t.SetPositionAndRotation(pos, rot);
                    rb.SyncedVersion = t.Version;
                    foreach (Collider c in rb.Colliders) c.SyncedVersion = c.Transform.Version;
                    // What that carried along (bodies nested under it) is looked at in this pull too.
                    if (_moved.Count > movedSeen)
                    {
                        AddMovedToPull(movedSeen, pass, i);
                        movedSeen = _moved.Count;
                    }
                }
            }
            rb.PrevPosition = rb.CurrPosition;
            rb.PrevRotation = rb.CurrRotation;
            rb.CurrPosition = t.Position;
            rb.CurrRotation = t.Rotation;
            rb.RestingAt = !b.IsActive && rb.PrevPosition == rb.CurrPosition && rb.PrevRotation == rb.CurrRotation ? t.Version : -1;
            if (rb.RestingAt == -1) _unrested.Add(rb);
        }

        // A body whose transform moved with a parent body just now (a kinematic log held by a truck's claw)
        // goes along at once, so triggers and queries after the step see it where it is drawn.
        for (int i = 0; i < _pullBodies.Count; i++)
        {
            Rigidbody rb = _pullBodies[i];
            JBody? b = rb.Body;
            Transform t = rb.Transform;
            if (b == null || t.Version == rb.SyncedVersion) continue;
            rb.SyncedVersion = t.Version;
            SetPose(b, t.TransformPoint(rb.CenterOfMass), t.Rotation);
            foreach (Collider c in rb.Colliders) c.SyncedVersion = c.Transform.Version;
        }
    }
}
