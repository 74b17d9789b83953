/*
 * Checks how the controller combines on-screen pedals, steering layouts and keys into its gas,
 * brake and steering inputs. Truck wires every control to one controller and picks the layout; the
 * tests press controls directly, run frames and read the inputs. No chassis is attached, so
 * nothing here depends on motion. Fields such as lockBreac, changingGear and canControl are
 * written by the tests to decide which inputs the controller may overwrite.
 */
using TimberHaul.Engine;

namespace TimberHaul.Vehicles.Tests.Controls;

public class PedalAndBrakeLockTests
{
    /// <summary>
    /// Layout 1 steers with the wheel and 2 with the accelerometer; any other number leaves both
    /// flags off, which leaves the left and right pedals.
    /// </summary>
    private static (TestWorld, VehicleController, PedalControl gas, PedalControl brake) Truck(int layout)
    {
        VehicleController? car = null;
        PedalControl? gas = null, brake = null;
        var world = new TestWorld().Load(() =>
        {
            car = new GameObject("Player").AddComponent<VehicleController>();
            gas = new GameObject("Gas").AddComponent<PedalControl>();
            brake = new GameObject("Brake").AddComponent<PedalControl>();
            car.gasPedal = gas;
            car.brakePedal = brake;
            car.steeringWheel = new GameObject("Wheel").AddComponent<SteeringWheel>();
            car.leftPedal = new GameObject("Left").AddComponent<PedalControl>();
            car.rightPedal = new GameObject("Right").AddComponent<PedalControl>();
            car.steeringWheelControl = layout == 1;
            car.useAccelerometerForSteer = layout == 2;
        });
        world.Frames(1);
        return (world, car!, gas!, brake!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Brake_lock_keeps_the_last_written_brake_input_in_every_layout(int layout)
    {
        var (world, car, _, brake) = Truck(layout);

        brake.Press();
        world.Frames(20);
        Assert.Equal(1f, car.brakeInput);
        brake.Release();
        world.Frames(20);
        Assert.Equal(0f, car.brakeInput);

        // The lock is set before the value is written, so no frame can overwrite it in between. A
        // full press and release of the pedal then has to leave the 1 in place.
        car.lockBreac = true;
        car.brakeInput = 1f;
        brake.Press();
        world.Frames(10);
        brake.Release();
        world.Frames(20);
        Assert.Equal(1f, car.brakeInput);
        Assert.Equal(1f, car.Dynamics.BrakeInput);

        // Code can still write the input while it is locked; only pedals and keys are shut out.
        // The key is tried here because it is a separate path from the pedal above.
        car.brakeInput = 0.3f;
        world.Hold(Key.S);
        world.Frames(5);
        world.Release(Key.S);
        world.Frames(5);
        Assert.Equal(0.3f, car.brakeInput);

        car.lockBreac = false;
        car.brakeInput = 0f;
        world.Frames(1);
        Assert.Equal(0f, car.brakeInput);
        world.Hold(Key.S);
        // One frame is enough for the key, which brakes fully at once, while the on-screen pedal
        // was given 20 frames to build up.
        world.Frames(1);
        Assert.Equal(1f, car.brakeInput);
    }

    [Fact]
    public void Gas_is_ignored_during_a_gear_change_and_without_control()
    {
        var (world, car, gas, _) = Truck(3);
        gas.Press();
        world.Frames(20);
        Assert.Equal(1f, car.accelInput);

        // The pedal stays pressed throughout, so the zero comes from the gear change and not from
        // a release.
        car.changingGear = true;
        world.Frames(1);
        Assert.Equal(0f, car.accelInput);
        Assert.Equal(0f, car.Dynamics.Throttle);

        car.changingGear = false;
        car.canControl = false;
        // Without control the controller clears the gas but does not touch the brake, so a value
        // written from elsewhere, here 0.4, survives.
        car.brakeInput = 0.4f;
        world.Frames(2);
        Assert.Equal(0f, car.accelInput);
        Assert.Equal(0.4f, car.brakeInput);
    }

    [Fact]
    public void Only_the_control_named_Gas_starts_the_gas_sound_on_each_press()
    {
        var (world, car, gas, brake) = Truck(3);
        int sounds = 0;
        PedalControl.GasSound = () => sounds++;
        try
        {
            gas.Press();
            Assert.True(gas.pressing);
            gas.Release();
            Assert.False(gas.pressing);
            gas.Press();
            brake.Press();
            car.leftPedal!.Press();
            // Two presses of the gas give two sounds; the brake and the left pedal give none. The
            // sound starts inside Press, so no frame is needed.
            Assert.Equal(2, sounds);
        }
        finally { PedalControl.GasSound = null; }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_steering_layout_steers_and_the_keyboard_always_does(int layout)
    {
        var (world, car, _, _) = Truck(layout);
        switch (layout)
        {
            case 1:
                // The pointer comes first and the wheel's centre second. Going from (100, 0) to
                // (200, 100) around (100, 100) is a quarter turn clockwise, which steers right.
                car.steeringWheel!.Grab(new Vector2(100, 0), new Vector2(100, 100));
                car.steeringWheel.Drag(new Vector2(200, 100));
                break;
            case 2:
                // The pointer at the right edge of the screen, halfway down, gives full sideways
                // tilt in this layout.
                world.Mouse = new Vector2(1280, 360);
                break;
            case 3:
                car.rightPedal!.Press();
                break;
        }
        world.Frames(20);
        Assert.True(car.steerInput > 0.4f, $"steer {car.steerInput}");

        // A fresh world, so the control still held in the first one cannot add to the key's
        // steering.
        var (world2, car2, _, _) = Truck(layout);
        // Keys are eased: at a standstill they reach full lock within a third of a second.
        world2.Hold(Key.A);
        world2.Frames(20);
        Assert.Equal(-1f, car2.steerInput);
    }
}
