using Jitter2.Dynamics;

namespace TimberHaul.Vehicles;

/// <summary>Live state of one wheel, refreshed every step.</summary>
public struct WheelState
{
    public bool Grounded;
    /// <summary>Metres the spring is pushed in from full extension.</summary>
    public float Compression;
    public float Load;
    public Vector3 ContactPoint;
    public Vector3 ContactNormal;
    /// <summary>Wheel spin, rad/s, positive rolling forwards.</summary>
    public float AngularVelocity;
    /// <summary>Accumulated spin angle in degrees, for drawing.</summary>
    public float SpinAngle;
    /// <summary>Road-wheel steering angle, degrees, positive to the right.</summary>
    public float SteerAngle;
    public float SlipRatio;
    /// <summary>Degrees.</summary>
    public float SlipAngle;
    public float DriveTorque;
    public float BrakeTorque;
    /// <summary>Tyre force on the chassis this step, world space.</summary>
    public Vector3 TyreForce;
    public bool Locked;
    internal bool Anchored;
    internal Vector3 Anchor;
    internal float AbsFactor;
    internal float TcsFactor;
    internal RigidBody? GroundBody;
    internal Vector3 Forward, Right, ApplyPoint;
}
