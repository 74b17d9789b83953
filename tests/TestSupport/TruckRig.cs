using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

using TimberHaul.Vehicles;

namespace TimberHaul.TestSupport;

/// <summary>A truck chassis on a bare Jitter2 world with flat ground and a ramp, for the headless driving tests
/// and the benchmark. The game builds its truck from components instead (see the truck prefab); the mass here is
/// the game truck's, so the figures measured on the rig hold for it.</summary>
public sealed class TruckRig
{
    public const float TruckMass = 9000f;
    /// <summary>The ramp starts at this z and climbs along +z at <see cref="SlopeGrade"/>.</summary>
    public const float SlopeStartZ = 200f;

    public World World { get; }
    public RigidBody Chassis { get; }
    public VehicleDynamics Vehicle { get; }
    public float SlopeGrade { get; }

    public TruckRig(float slopeGrade = 0.15f)
    {
        SlopeGrade = slopeGrade;
        World = new World { SolveMode = SolveMode.Deterministic };
        RigidBody ground = World.CreateRigidBody();
        ground.Position = new JVector(0, -1, 0);
        ground.AddShape(new BoxShape(1000, 2, 1000));
        ground.MotionType = MotionType.Static;

        float angle = MathF.Atan(slopeGrade);
        float length = 120f;
        RigidBody ramp = World.CreateRigidBody();
        // A thick slab tilted about x whose top face starts at road level at SlopeStartZ.
        float thickness = 4f;
        JQuaternion tilt = JQuaternion.CreateRotationX(-angle);
        Vector3 centreOnTop = new(0, MathF.Sin(angle) * length * 0.5f, SlopeStartZ + MathF.Cos(angle) * length * 0.5f);
        Vector3 down = Vector3.Transform(-Vector3.UnitY, new Quaternion(tilt.X, tilt.Y, tilt.Z, tilt.W)) * (thickness * 0.5f);
        Vector3 c = centreOnTop + down;
        ramp.Position = new JVector(c.X, c.Y, c.Z);
        ramp.Orientation = tilt;
        ramp.AddShape(new BoxShape(30, thickness, length));
        ramp.MotionType = MotionType.Static;

        Chassis = World.CreateRigidBody();
        Chassis.Position = new JVector(0, 0.85f, 0);
        AddTruckShapes(Chassis);
        Chassis.SetMassInertia(TruckMass);
        Chassis.Friction = 0.4f;
        // As the engine's Rigidbody sets it (no linear drag, the default angular drag); Jitter2's own default
        // linear damping would brake a moving truck by about 1 m/s² at town speeds.
        Chassis.Damping = (0f, 0.001f);
        Chassis.DeactivationTime = TimeSpan.FromDays(1);
        var ray = new JitterGroundRay(World, Chassis);
        Vehicle = new VehicleDynamics(Chassis, VehicleSetup.SixWheelTruck(), ray.Cast);
    }

    /// <summary>Frame, cab and load bed, placed so the body origin (the centre of mass) sits low in the frame.</summary>
    public static void AddTruckShapes(RigidBody body)
    {
        body.AddShape(new TransformedShape(new BoxShape(2.3f, 0.6f, 7.4f), new JVector(0, -0.05f, -0.2f)));
        body.AddShape(new TransformedShape(new BoxShape(2.3f, 1.6f, 1.9f), new JVector(0, 1.05f, 2.55f)));
        body.AddShape(new TransformedShape(new BoxShape(2.3f, 0.8f, 4.6f), new JVector(0, 0.65f, -1.5f)));
    }

    /// <summary>Places the chassis at rest height on the flat at z, facing +z, still.</summary>
    public void PlaceAt(float z, float yawDegrees = 0f)
    {
        Chassis.Position = new JVector(0, 0.85f, z);
        Chassis.Orientation = JQuaternion.CreateRotationY(yawDegrees * MathF.PI / 180f);
        Chassis.Velocity = JVector.Zero;
        Chassis.AngularVelocity = JVector.Zero;
    }

    public void Step(float dt = 0.02f)
    {
        Vehicle.Step(dt);
        World.Step(dt, false);
    }

    public void Run(float seconds, float dt = 0.02f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Step(dt);
    }

    public Vector3 Position => ToV(Chassis.Position);
    public Vector3 Velocity => ToV(Chassis.Velocity);
    public Vector3 Up
    {
        get
        {
            JQuaternion q = Chassis.Orientation;
            return Vector3.Transform(Vector3.UnitY, new Quaternion(q.X, q.Y, q.Z, q.W));
        }
    }

    private static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
}
