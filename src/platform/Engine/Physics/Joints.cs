using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JLinearLimit = Jitter2.Dynamics.Constraints.LinearLimit;

namespace TimberHaul.Engine;

/// <summary>Ties this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when null).
/// Built from Jitter constraints at the next physics step after it is enabled or changed; the rest pose is the
/// relative pose at that moment.</summary>
public abstract class Joint : Component
{
    [SerializeField] private Rigidbody? _connectedBody;
    [SerializeField] private Vector3 _anchor;
    [SerializeField] private Vector3 _connectedAnchor;
    [SerializeField] private bool _autoConfigureConnectedAnchor = true;
    [SerializeField] private Vector3 _axis = Vec.Right;

    internal readonly List<JConstraint> Built = new();
    internal bool NeedsBuild = true;
    internal bool LimitsDirty;
    internal Rigidbody? BuiltOwn, BuiltConnected;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; NeedsBuild = true; }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; NeedsBuild = true; }
    }

    /// <summary>The joint point in the connected body's local space (world space without one). Computed from
    /// <see cref="Anchor"/> when <see cref="AutoConfigureConnectedAnchor"/> is on.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; if (!_autoConfigureConnectedAnchor) NeedsBuild = true; }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; NeedsBuild = true; }
    }

    /// <summary>Primary axis in this object's local space (twist, angular X).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; NeedsBuild = true; }
    }

    internal bool UsesBody(Rigidbody rb) => BuiltOwn == rb || BuiltConnected == rb;

    internal void SetAutoConnectedAnchor(Vector3 v) => _connectedAnchor = v;

    internal abstract void Build(PhysicsWorld world, JBody connected, JBody own, Vector3 worldAnchor, Vector3 connectedWorldAnchor, Quaternion frame);
    internal virtual void ApplyLimits() { }

    protected void MarkLimitsDirty() => LimitsDirty = true;
    protected void MarkNeedsBuild() => NeedsBuild = true;

    internal override void EngineEnable() => GameObject.Engine!.Physics.RegisterJoint(this);
    internal override void EngineDisable() => GameObject.Engine?.Physics.UnregisterJoint(this);
}

/// <summary>Locks this body to the connected one (or to the world) in position and rotation.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(PhysicsWorld world, JBody connected, JBody own, Vector3 worldAnchor, Vector3 connectedWorldAnchor, Quaternion frame)
    {
        var bs = world.World.CreateConstraint<BallSocket>(connected, own);
        bs.Initialize(PhysicsConvert.ToJ(worldAnchor));
        bs.Anchor1 = PhysicsConvert.ToJ(connectedWorldAnchor);
        var fa = world.World.CreateConstraint<FixedAngle>(connected, own);
        fa.Initialize();
        Built.Add(bs);
        Built.Add(fa);
    }
}

/// <summary>A joint with each linear and angular axis locked, limited or free. The joint frame is X = <see cref="Joint.Axis"/>,
/// Y = <see cref="SecondaryAxis"/>, Z = X × Y, in this object's local space. Angular X is the twist about X (low..high),
/// Y and Z are the swing of X towards Z and towards Y (symmetric). Limits may change at run time and apply at the next
/// step; changing a motion rebuilds the joint from the current pose.</summary>
public sealed class ConfigurableJoint : Joint
{
    [SerializeField] private Vector3 _secondaryAxis = Vec.Up;
    [SerializeField] private ConfigurableJointMotion _xMotion, _yMotion, _zMotion;
    [SerializeField] private ConfigurableJointMotion _angularXMotion, _angularYMotion, _angularZMotion;
    [SerializeField] private SoftJointLimit _linearLimit;
    [SerializeField] private SoftJointLimit _lowAngularXLimit;
    [SerializeField] private SoftJointLimit _highAngularXLimit;
    [SerializeField] private SoftJointLimit _angularYLimit;
    [SerializeField] private SoftJointLimit _angularZLimit;

    private TwistAngle? _twist;
    private EllipticalConeLimit? _swing;
    private JConstraint? _linear;

    /// <summary>Smallest swing cone Jitter accepts; a locked swing axis uses it.</summary>
    private const float MinSwingDegrees = 0.1f;
    private const float MaxSwingDegrees = 170f;
    /// <summary>Jitter's softness is an absolute compliance, so its default lets heavy arms sink past a limit; hard limits hold.</summary>
    private const float LimitSoftness = 0f;

    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; MarkNeedsBuild(); } }

    public ConfigurableJointMotion XMotion { get => _xMotion; set { if (_xMotion != value) { _xMotion = value; MarkNeedsBuild(); } } }
    public ConfigurableJointMotion YMotion { get => _yMotion; set { if (_yMotion != value) { _yMotion = value; MarkNeedsBuild(); } } }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set { if (_zMotion != value) { _zMotion = value; MarkNeedsBuild(); } } }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set { if (_angularXMotion != value) { _angularXMotion = value; MarkNeedsBuild(); } } }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set { if (_angularYMotion != value) { _angularYMotion = value; MarkNeedsBuild(); } } }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set { if (_angularZMotion != value) { _angularZMotion = value; MarkNeedsBuild(); } } }

    /// <summary>Distance the anchor may move from its rest point along the limited linear axes.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set { _linearLimit = value; MarkNeedsBuild(); } }
    /// <summary>Lowest twist about the axis, degrees (usually negative).</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set { _lowAngularXLimit = value; MarkLimitsDirty(); } }
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set { _highAngularXLimit = value; MarkLimitsDirty(); } }
    /// <summary>Swing limit about the secondary axis, degrees either way.</summary>
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set { _angularYLimit = value; MarkLimitsDirty(); } }
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set { _angularZLimit = value; MarkLimitsDirty(); } }

    /// <summary>Current twist about the joint axis, degrees (0 at the rest pose); NaN when the twist is free.</summary>
    public float CurrentTwist => _twist != null ? (float)_twist.Angle.Degree : float.NaN;

    internal override void Build(PhysicsWorld world, JBody connected, JBody own, Vector3 worldAnchor, Vector3 connectedWorldAnchor, Quaternion frame)
    {
        var w = world.World;
        Vector3 x = Vector3.Normalize(frame.Rotate(Axis.LengthSquared() > 1e-12f ? Axis : Vec.Right));
        Vector3 y0 = frame.Rotate(_secondaryAxis);
        Vector3 y = y0 - x * Vector3.Dot(y0, x);
        if (y.LengthSquared() < 1e-8f)
        {
            y = Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vec.Up : Vec.Right);
        }
        y = Vector3.Normalize(y);
        Vector3 z = Vector3.Cross(x, y);
        JVector jx = PhysicsConvert.ToJ(x), jz = PhysicsConvert.ToJ(z);
        JVector a1 = PhysicsConvert.ToJ(connectedWorldAnchor), a2 = PhysicsConvert.ToJ(worldAnchor);

        _linear = null;
        Span<Vector3> axes = [x, y, z];
        Span<ConfigurableJointMotion> motions = [_xMotion, _yMotion, _zMotion];
        int locked = 0, free = 0, loose = -1, fixedAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            if (motions[i] == ConfigurableJointMotion.Locked) { locked++; fixedAxis = i; }
            else { loose = i; if (motions[i] == ConfigurableJointMotion.Free) free++; }
        }
        float lim = MathF.Max(0f, _linearLimit.Limit);
        if (locked == 3)
        {
            var bs = w.CreateConstraint<BallSocket>(connected, own);
            bs.Initialize(a2);
            bs.Anchor1 = a1;
            _linear = bs;
        }
        else if (locked == 2)
        {
            var pl = w.CreateConstraint<PointOnLine>(connected, own);
            JLinearLimit l = motions[loose] == ConfigurableJointMotion.Free ? JLinearLimit.Full : new JLinearLimit(-lim, lim);
            pl.Initialize(PhysicsConvert.ToJ(axes[loose]), a1, a2, l);
            _linear = pl;
        }
        else if (locked == 1)
        {
            var pp = w.CreateConstraint<PointOnPlane>(connected, own);
            pp.Initialize(PhysicsConvert.ToJ(axes[fixedAxis]), a1, a2, JLinearLimit.Fixed);
            _linear = pp;
        }
        else if (free < 3)
        {
            var dl = w.CreateConstraint<DistanceLimit>(connected, own);
            dl.Initialize(a1, a2, new JLinearLimit(0f, lim));
            _linear = dl;
        }
        if (_linear != null) Built.Add(_linear);

        _twist = null;
        _swing = null;
        if (_angularXMotion == ConfigurableJointMotion.Locked && _angularYMotion == ConfigurableJointMotion.Locked && _angularZMotion == ConfigurableJointMotion.Locked)
        {
            var fa = w.CreateConstraint<FixedAngle>(connected, own);
            fa.Initialize();
            Built.Add(fa);
            return;
        }
        if (_angularXMotion != ConfigurableJointMotion.Free)
        {
            _twist = w.CreateConstraint<TwistAngle>(connected, own);
            _twist.Initialize(jx, jx, TwistLimit());
            _twist.Softness = LimitSoftness;
            Built.Add(_twist);
        }
        if (_angularYMotion != ConfigurableJointMotion.Free || _angularZMotion != ConfigurableJointMotion.Free)
        {
            _swing = w.CreateConstraint<EllipticalConeLimit>(connected, own);
            // Turning about Y swings X towards Z: the Y limit lies along Z, the Z limit along Y.
            _swing.Initialize(jx, jx, jz, SwingLimit(_angularYMotion, _angularYLimit), SwingLimit(_angularZMotion, _angularZLimit));
            _swing.Softness = LimitSoftness;
            Built.Add(_swing);
        }
    }

    internal override void ApplyLimits()
    {
        if (_twist != null) _twist.Limit = TwistLimit();
        _swing?.SetLimits(SwingLimit(_angularYMotion, _angularYLimit), SwingLimit(_angularZMotion, _angularZLimit));
    }

    private AngularLimit TwistLimit()
    {
        if (_angularXMotion == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        float lo = _lowAngularXLimit.Limit, hi = _highAngularXLimit.Limit;
        if (lo > hi) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(Math.Clamp(lo, -177f, 177f), Math.Clamp(hi, -177f, 177f));
    }

    private static AngularLimit SwingLimit(ConfigurableJointMotion m, SoftJointLimit l)
    {
        float outer = m switch
        {
            ConfigurableJointMotion.Locked => MinSwingDegrees,
            ConfigurableJointMotion.Free => MaxSwingDegrees,
            _ => Math.Clamp(MathF.Abs(l.Limit), MinSwingDegrees, MaxSwingDegrees),
        };
        return AngularLimit.FromDegree(0f, outer);
    }
}
