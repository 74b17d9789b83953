/*
 * Checks that joints hold bodies within their limits and carry them along. Arm builds a kinematic
 * base with a limited arm attached and returns the Twister that strains it. A test sets the
 * Twister's torque, runs frames so that the arm settles against a limit, and reads the angle with
 * Make.TwistDegrees. The torque is applied again in every FixedUpdate, so a limit must withstand a
 * lasting load and not just a single push. The fixed joint test builds its own scene.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

public class JointTests
{
    /// <summary>Twists its body with a steady torque about a world axis, as a motor straining against a limit.</summary>
    private sealed class Twister : Behaviour
    {
        public Vector3 torque;
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddTorque(torque);
    }

    private static TestWorld Arm(out ConfigurableJoint joint, out Twister twister, out GameObject arm)
    {
        // Lambdas cannot capture out parameters, so the callback fills these locals and they are
        // copied to the parameters after Load.
        ConfigurableJoint j = null!;
        Twister t = null!;
        GameObject a = null!;
        var w = new TestWorld().Load(() =>
        {
            var baseObj = Make.Box("base", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
            var baseRb = Make.Body(baseObj, mass: 100f, kinematic: true);
            a = Make.Box("arm", new Vector3(0, 1, 1.5f), new Vector3(0.3f, 0.3f, 2f));
            Make.Body(a, mass: 20f, gravity: false);
            j = a.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = baseRb;
            // The arm's centre is 1.5 in front of the base, so this local anchor falls on the
            // base's centre at (0, 1, 0).
            j.Anchor = new Vector3(0, 0, -1.5f);
            // The joint's X axis is world Z and its Y axis is world Y, which leaves world X as the
            // third. A torque about Z thus tests the AngularX limits, one about Y the AngularY
            // limit, and one about X the locked motion.
            j.Axis = Vec.Forward;
            j.SecondaryAxis = Vec.Up;
            j.AngularXMotion = ConfigurableJointMotion.Limited;
            // The low and high limits differ in size on purpose of the check: magnitudes are
            // compared later, and 30 cannot pass for 45.
            j.LowAngularXLimit = new SoftJointLimit(-30f);
            j.HighAngularXLimit = new SoftJointLimit(45f);
            j.AngularYMotion = ConfigurableJointMotion.Limited;
            j.AngularYLimit = new SoftJointLimit(20f);
            j.AngularZMotion = ConfigurableJointMotion.Locked;
            t = a.AddComponent<Twister>();
        });
        joint = j;
        twister = t;
        arm = a;
        return w;
    }

    public static TheoryData<string, Vector3, float> Limits => new()
    {
        { "twist up to the high limit", new Vector3(0, 0, 400), 45f },
        { "twist down to the low limit", new Vector3(0, 0, -400), -30f },
        { "swing about the secondary axis", new Vector3(0, 400, 0), 20f },
        { "locked swing about the third axis", new Vector3(400, 0, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_configurable_joint_holds_its_limits_within_two_degrees(string name, Vector3 torque, float limit)
    {
        var w = Arm(out _, out Twister twister, out GameObject arm);
        twister.torque = torque;
        w.Frames(150);
        Vector3 axis = Vector3.Normalize(torque);
        // The angle is measured about the torque's own axis. The arm starts unrotated, so its
        // world rotation is also its rotation relative to the fixed base.
        float angle = Make.TwistDegrees(arm.Transform.Rotation, axis);
        Assert.True(MathF.Abs(MathF.Abs(angle) - MathF.Abs(limit)) < 2f, $"{name}: {angle}° against {limit}°");
        // The anchor stays on the base's pivot.
        Vector3 anchor = arm.Transform.TransformPoint(new Vector3(0, 0, -1.5f));
        Assert.True(Vector3.Distance(anchor, new Vector3(0, 1, 0)) < 0.02f, $"anchor drifted to {anchor}");
    }

    [Fact]
    public void A_limit_changed_at_run_time_takes_effect_and_removing_the_joint_frees_the_body()
    {
        var w = Arm(out ConfigurableJoint joint, out Twister twister, out GameObject arm);
        twister.torque = new Vector3(0, 0, 400);
        w.Frames(100);
        Assert.InRange(Make.TwistDegrees(arm.Transform.Rotation, Vec.Forward), 43f, 47f);
        // The arm is already pressed against 45°, so the tighter limit has to drive it back to 10°
        // while the torque still pushes the other way.
        joint.HighAngularXLimit = new SoftJointLimit(10f);
        w.Frames(100);
        Assert.InRange(Make.TwistDegrees(arm.Transform.Rotation, Vec.Forward), 8f, 12f);
        // Widening is the opposite case: the torque carries the arm outwards until the new limit
        // stops it at 60°.
        joint.HighAngularXLimit = new SoftJointLimit(60f);
        w.Frames(100);
        Assert.InRange(Make.TwistDegrees(arm.Transform.Rotation, Vec.Forward), 58f, 62f);

        GameObject.Destroy(joint);
        w.Frames(50);
        // Once freed, the arm may spin past the last limit of 60° or leave its place, and either
        // one shows that the joint has let go.
        Assert.True(MathF.Abs(Make.TwistDegrees(arm.Transform.Rotation, Vec.Forward)) > 70f || Vector3.Distance(arm.Transform.Position, new Vector3(0, 1, 1.5f)) > 0.5f);
    }

    [Fact]
    public void A_fixed_joint_carries_a_body_with_its_parent_body()
    {
        GameObject load = null!;
        var w = new TestWorld().Load(() =>
        {
            var carrier = Make.Box("carrier", new Vector3(0, 5, 0), Vector3.One);
            var rb = Make.Body(carrier, kinematic: true);
            rb.Velocity = new Vector3(2, 0, 0);
            // The carrier's underside is at 4.5 and the load's top at 4. They never touch, so only
            // the joint can hold the load up.
            load = Make.Box("load", new Vector3(0, 3.5f, 0), Vector3.One);
            Make.Body(load, mass: 5f);
            load.AddComponent<FixedJoint>().ConnectedBody = rb;
        });
        w.Frames(100);
        // The kinematic carrier moves by its velocity: 2 units per second for 100 frames of 0.02 s
        // gives 4. The load must keep pace and stay at its starting height despite gravity.
        Assert.InRange(load.Transform.Position.X, 3.8f, 4.2f);
        Assert.InRange(load.Transform.Position.Y, 3.4f, 3.6f);
    }
}
