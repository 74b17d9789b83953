using TimberHaul.Engine;
using TimberHaul.Game.Autopilot;

namespace TimberHaul.Game.Tests.Autopilot;

/// <summary>The pilot's slew plan: the turret turns at most 120 degrees either side of its rest (facing back over
/// the bed), so the short way round to a bearing can run into the window's end over the cab.</summary>
public sealed class CraneSlewTests
{
    /// <summary>A bare crane on a truck heading 30 degrees: the turret at a yaw, the claws 5 m out along it.</summary>
    private static CraneWork.Rig Crane(float turretYaw)
    {
        CraneWork.Rig? rig = null;
        new GameWorld().Load(() =>
        {
            var truck = new GameObject("Truck");
            truck.Transform.Rotation = Quat.Euler(0, 30, 0);
            var crane = new GameObject("Crane", truck.Transform);
            crane.Transform.LocalRotation = Quat.Euler(0, 180, 0);
            Transform Child(string name, Transform parent) => new GameObject(name, parent).Transform;
            Transform turret = Child("Turret", crane.Transform);
            turret.LocalRotation = Quat.Euler(0, turretYaw, 0);
            Transform boom = Child("Boom", turret), arm = Child("Arm", boom);
            Transform handA = Child("HandA", turret), handB = Child("HandB", turret);
            handA.LocalPosition = new Vector3(0, 0, 5f);
            handB.LocalPosition = new Vector3(0, 0, 5f);
            var panel = new GameObject("Panel");
            rig = new CraneWork.Rig
            {
                Turret = turret, HandA = handA, HandB = handB, Saw = panel.AddComponent<Button>(), Panel = panel,
                Boom = boom, BoomBeam = Child("BoomBeam", boom), Arm = arm, ArmBeam = Child("ArmBeam", arm), Rotator = Child("Rotator", arm),
            };
        });
        return rig!;
    }

    /// <summary>A point 6 m from the turret on the bearing the turret would face at <paramref name="yaw"/>.</summary>
    private static Vector3 AtYaw(CraneWork.Rig rig, float yaw)
    {
        Quaternion rest = rig.Turret.Parent!.Rotation;
        Vector3 dir = Vector3.Transform(new Vector3(0, 0, 1), rest * Quat.Euler(0, yaw, 0));
        return rig.Turret.Position + dir * 6f;
    }

    [Theory]
    // turret yaw, target yaw, the slew the pilot should make
    [InlineData(0f, 90f, 90f)]           // plain quarter turn to the left
    [InlineData(0f, -90f, -90f)]         // and to the right
    [InlineData(100f, -80f, -180f)]      // across the bed, not the short way over the cab
    [InlineData(-110f, 100f, 210f)]      // the long way round is the only way
    [InlineData(0f, 150f, 118f)]         // ahead of the window: to its nearer end
    [InlineData(-60f, -170f, -58f)]
    public void Slews_the_way_round_that_stays_inside_the_turrets_window(float turret, float target, float expected)
    {
        CraneWork.Rig rig = Crane(turret);
        Assert.Equal(turret, CraneWork.TurretYaw(rig), 0.1f);
        Assert.Equal(expected, CraneWork.SlewLeft(rig, AtYaw(rig, target)), 0.5f);
    }

    [Fact]
    public void Once_the_claws_are_out_it_aims_them_not_the_turret()
    {
        // Claws held a metre off the turret's line (a crane tilted on a slope): the slew takes up the difference.
        CraneWork.Rig rig = Crane(60f);
        rig.HandA.LocalPosition = rig.HandB.LocalPosition = new Vector3(1f, 0, 5f);
        float off = MathF.Atan2(1f, 5f) * 180f / MathF.PI;
        Assert.Equal(-off, CraneWork.SlewLeft(rig, AtYaw(rig, 60f)), 0.5f);
    }
}
