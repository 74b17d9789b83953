using TimberHaul.Engine;
using TimberHaul.TestSupport;

namespace TimberHaul.Vehicles.Tests.Controls;

/// <summary>The controller on a truck chassis in its own Jitter2 world, stepped right after the controller's
/// physics step, as the engine's physics layer does.</summary>
public class ControllerDrivingTests
{
    private sealed class WorldStepper : Behaviour
    {
        public TruckRig? rig;
        protected override void FixedUpdate() => rig!.World.Step(Time.FixedDeltaTime, false);
    }

    [Fact]
    public void Gas_pedal_and_keyboard_drive_the_truck_and_the_engine_button_cuts_the_drive()
    {
        var rig = new TruckRig();
        VehicleController? car = null;
        PedalControl? gas = null;
        var world = new TestWorld().Load(() =>
        {
            car = new GameObject("Player").AddComponent<VehicleController>();
            gas = new GameObject("Gas").AddComponent<PedalControl>();
            car.gasPedal = gas;
            new GameObject("Physics").AddComponent<WorldStepper>().rig = rig;
        });
        car!.AttachChassis(rig.Chassis, new JitterGroundRay(rig.World, rig.Chassis).Cast);
        world.Frames(50);

        gas!.Press();
        world.Frames(150);
        Assert.True(car.Speed > 20f, $"{car.Speed} km/h after 3 s of gas");
        Assert.True(car.CurrentGear >= 2);
        gas.Release();

        // Held on at a standstill the brake would back the truck up; the handbrake keeps it there.
        world.Hold(Key.S);
        world.Hold(Key.Space);
        world.Frames(150);
        Assert.True(MathF.Abs(car.Speed) < 0.5f);
        world.Release(Key.S);
        world.Release(Key.Space);

        car.KillOrStartEngine();
        Assert.False(car.engineRunning);
        world.Hold(Key.W);
        world.Frames(100);
        Assert.True(MathF.Abs(car.Speed) < 0.5f, "a stopped engine drove the truck");
    }
}
