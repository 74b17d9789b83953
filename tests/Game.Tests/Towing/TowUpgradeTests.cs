/*
 * Checks how the saved upgrade levels change engine torque, brake strength and the speed of the
 * tow arm's animation. The test sets the static levels before the components exist, notes the
 * unscaled values while building the truck, and compares them after a few frames.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Towing;

public sealed class TowUpgradeTests
{
    /// <summary>
    /// Torque and brake are multiplied by 1 + level / 10, so engine level 3 gives 1.3. Arm speed is
    /// 0.4 + level / 10, so tow level 2 gives 0.6 and level 11 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 1.3f, 1.0f, 0.6f)]
    [InlineData(0, 0, 0, 1.0f, 1.0f, 0.4f)]
    [InlineData(1, 1, 1, 1.1f, 1.1f, 0.5f)]
    [InlineData(10, 5, 11, 2.0f, 1.5f, 1.5f)]
    public void Upgrade_levels_scale_torque_and_brake_by_a_tenth_each_and_speed_up_the_arm(
        int engine, int brakes, int tow, float torqueFactor, float brakeFactor, float armSpeed)
    {
        var w = new GameWorld();
        PlayerData.engineLevel = engine;
        PlayerData.breaksLevel = brakes;
        PlayerData.towLevel = tow;
        VehicleController vc = null!;
        Animator anim = null!;
        float torque = 0, brake = 0;
        w.Load(() =>
        {
            var player = new GameObject("Player");
            player.AddComponent<Rigidbody>().IsKinematic = true;
            anim = player.AddComponent<Animator>();
            // A value no case expects, which shows that the arm speed is replaced and not scaled.
            anim.Speed = 3f;
            vc = player.AddComponent<VehicleController>();
            vc.anim = anim;
            torque = vc.engineTorque;
            brake = vc.brake;
            var button = new GameObject("TowButton");
            button.AddComponent<DashboardButton>().buttonType = ButtonType.Tow;
            TowController tc = player.AddComponent<TowController>();
            tc.towObject = button;
            tc.towTipLeft = new GameObject("L").AddComponent<Tow>();
            tc.towTipRight = new GameObject("R").AddComponent<Tow>();
        });
        // Several frames, so that a factor applied on every update would compound (1.1 three times
        // gives 1.331) and fail.
        w.Frames(3);
        Assert.Equal(torque * torqueFactor, vc.engineTorque, 2);
        Assert.Equal(brake * brakeFactor, vc.brake, 2);
        Assert.Equal(armSpeed, anim.Speed, 4);
    }
}
