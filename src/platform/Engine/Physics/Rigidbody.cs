using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TimberHaul.Engine;

/// <summary>Puts an object under physics: its colliders and those of its children (down to the next body) become
/// one Jitter body. The body origin is the centre of mass, so <see cref="CenterOfMass"/> (local, default the
/// object's origin) is where the body turns about.</summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _detectCollisions = true;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] private CollisionDetectionMode _collisionDetection;
    [SerializeField] private RigidbodyInterpolation _interpolation;
    [SerializeField] private Vector3 _centerOfMass;

    internal readonly List<Collider> Colliders = new();
    internal int SyncedVersion = int.MinValue;
    internal int Order;
    internal int Depth;
    /// <summary>The transform version at which the body was last pulled asleep and still; -1 otherwise.</summary>
    internal int RestingAt = -1;
    internal Vector3 PreStepVelocity, PreStepAngularVelocity;
    /// <summary>Stamps of the physics passes that already listed this body (each list holds a body once).</summary>
    internal int PushPass, VelocityPass, RecordPass, PullPass;
    /// <summary>Place in the pull order (parents before children).</summary>
    internal int PullIndex;
    internal bool InContactList;
    internal bool Driven;
    internal Vector3 DriveTargetPosition;
    internal Quaternion DriveTargetRotation;
    internal bool MassDirty;
    internal Vector3 PrevPosition, CurrPosition, RenderPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity, RenderRotation = Quaternion.Identity;
    private Vector3 _pendingVelocity, _pendingAngularVelocity;

    /// <summary>The underlying Jitter body: exists while this component is enabled on an active object in a built scene.</summary>
    public JBody? Body { get; internal set; }

    private PhysicsWorld? World => GameObject?.Engine?.Physics;

    public float Mass
    {
        get => _mass;
        set
        {
            // Clamped like the engine the game was written for, rather than failing in a physics step later.
            _mass = float.IsNaN(value) ? _mass : Math.Clamp(value, 1e-7f, 1e9f);
            MassDirty = true;
            World?.RefreshMass(this);
        }
    }

    /// <summary>Linear drag, 1/s: velocity shrinks by about Drag·dt per step.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) { Body.AffectedByGravity = value; Body.SetActivationState(true); }
        }
    }

    /// <summary>A kinematic body is moved by code (its transform, <see cref="MovePosition"/>, or its velocity) and
    /// pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
                World?.RefreshMass(this);
                Body.SetActivationState(true);
                TouchedVelocity();
            }
        }
    }

    /// <summary>Off: the body's colliders neither collide nor report triggers.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set { if (_detectCollisions != value) { _detectCollisions = value; World?.RebuildShapesOf(this); } }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyConstraints(); }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set { _collisionDetection = value; if (Body != null) Body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set { _interpolation = value; World?.RefreshInterpolation(this); }
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            World?.RebuildShapesOf(this);
        }
    }

    public Vector3 WorldCenterOfMass => Body != null ? PhysicsConvert.ToNumerics(Body.Position) : Transform.TransformPoint(_centerOfMass);

    public Vector3 Velocity
    {
        get => Body != null ? PhysicsConvert.ToNumerics(Body.Velocity) : _pendingVelocity;
        set
        {
            if (Body == null) { _pendingVelocity = value; return; }
            Body.Velocity = PhysicsConvert.ToJ(value);
            Body.SetActivationState(true);
            TouchedVelocity();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? PhysicsConvert.ToNumerics(Body.AngularVelocity) : _pendingAngularVelocity;
        set
        {
            if (Body == null) { _pendingAngularVelocity = value; return; }
            Body.AngularVelocity = PhysicsConvert.ToJ(value);
            Body.SetActivationState(true);
            TouchedVelocity();
        }
    }

    /// <summary>Pose of the body as the physics world has it (the object's pose, not the centre of mass).</summary>
    public Vector3 Position
    {
        get => Body == null ? Transform.Position : PhysicsConvert.ToNumerics(Body.Position) - Rotation.Rotate(_centerOfMass);
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Body == null ? Transform.Rotation : PhysicsConvert.ToNumerics(Body.Orientation);
        set => Transform.Rotation = value;
    }

    public bool IsSleeping => Body != null && !Body.IsActive;
    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Moves a kinematic body to a pose over the next step, pushing what is in the way (a dynamic body teleports).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        Vector3 r = worldPoint - PhysicsConvert.ToNumerics(Body.Position);
        return PhysicsConvert.ToNumerics(Body.Velocity) + Vector3.Cross(PhysicsConvert.ToNumerics(Body.AngularVelocity), r);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        JBody? b = DynamicBody();
        if (b == null) return;
        JVector j = PhysicsConvert.ToJ(LinearImpulse(force, mode));
        b.ApplyImpulse(j, true);
        TouchedVelocity();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Rotation.Rotate(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        JBody? b = DynamicBody();
        if (b == null) return;
        JVector j = PhysicsConvert.ToJ(LinearImpulse(force, mode));
        JVector p = PhysicsConvert.ToJ(position);
        b.ApplyImpulse(j, p, true);
        TouchedVelocity();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        JBody? b = DynamicBody();
        if (b == null) return;
        JVector t = PhysicsConvert.ToJ(torque);
        JVector dw = mode switch
        {
            ForceMode.Force => JVector.Transform(t * EngineCore.FixedStep, b.Data.InverseInertiaWorld),
            ForceMode.Impulse => JVector.Transform(t, b.Data.InverseInertiaWorld),
            ForceMode.Acceleration => t * EngineCore.FixedStep,
            _ => t,
        };
        dw = MaskAngular(dw);
        b.AngularVelocity += dw;
        b.SetActivationState(true);
        TouchedVelocity();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Rotation.Rotate(torque), mode);

    /// <summary>Forces act as an impulse over one step, applied at once, so a force added in FixedUpdate acts in
    /// the step that follows it (Jitter's own force accumulator would act a step later).</summary>
    private Vector3 LinearImpulse(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * EngineCore.FixedStep,
        ForceMode.Acceleration => f * (EngineCore.FixedStep * _mass),
        ForceMode.Impulse => f,
        _ => f * _mass,
    };

    private void TouchedVelocity() => World?.NoteVelocityTouched(this);

    private JBody? DynamicBody() => Body != null && !_isKinematic ? Body : null;

    private JVector MaskAngular(JVector w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    internal void ApplyDamping()
    {
        if (Body == null) return;
        float dt = EngineCore.FixedStep;
        // Per-step loss fraction matching v' = v / (1 + drag·dt).
        float lin = 1f - 1f / (1f + _drag * dt);
        float ang = 1f - 1f / (1f + _angularDrag * dt);
        Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyConstraints()
    {
        if (Body == null) return;
        MotionAxes axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = axes;
        TouchedVelocity();
    }

    /// <summary>Applies settings made before the body existed.</summary>
    internal void ApplyAllSettings()
    {
        JBody b = Body!;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _collisionDetection != CollisionDetectionMode.Discrete;
        ApplyDamping();
        ApplyConstraints();
        b.Velocity = PhysicsConvert.ToJ(_pendingVelocity);
        b.AngularVelocity = PhysicsConvert.ToJ(_pendingAngularVelocity);
    }

    internal void RememberVelocity()
    {
        if (Body == null) return;
        _pendingVelocity = PhysicsConvert.ToNumerics(Body.Velocity);
        _pendingAngularVelocity = PhysicsConvert.ToNumerics(Body.AngularVelocity);
    }

    internal override void EngineEnable() => GameObject.Engine!.Physics.RegisterBody(this);
    internal override void EngineDisable() => GameObject.Engine?.Physics.UnregisterBody(this);
}
