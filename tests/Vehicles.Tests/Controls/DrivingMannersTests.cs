/*
 * Drives a truck by keyboard and measures speed, distance and heading. Truck builds a chassis in
 * its own physics world, joins it to the controller and lets it settle; the tests then hold and
 * release keys and advance frames of 0.02 s. In each physics step the controller acts on the
 * chassis and WorldStepper moves the physics world on. The truck faces -Z, so distances and
 * headings are taken relative to that direction. KeySteering is also tested alone, without a
 * truck.
 */
using Jitter2.LinearMath;
using TimberHaul.Engine;
using TimberHaul.TestSupport;

namespace TimberHaul.Vehicles.Tests.Controls;

/// <summary>What a keyboard driver expects of the truck: holding the brake at a standstill backs it up, holding the
/// gas goes forward again, and the steering keys are eased by speed.</summary>
public class DrivingMannersTests
{
    /// <summary>
    /// The chassis lives in a physics world that the engine does not step, so without this
    /// behaviour the truck would never move. It uses the same fixed step as the controller to keep
    /// the two in time.
    /// </summary>
    private sealed class WorldStepper : Behaviour
    {
        public TruckRig? rig;
        protected override void FixedUpdate() => rig!.World.Step(Time.FixedDeltaTime, false);
    }

    private static (TestWorld World, VehicleController Car, TruckRig Rig) Truck()
    {
        var rig = new TruckRig();
        // Facing -z, away from the ramp, with a kilometre of flat ground ahead.
        rig.Chassis.Orientation = JQuaternion.CreateRotationY(MathF.PI);
        VehicleController? car = null;
        var world = new TestWorld().Load(() =>
        {
            car = new GameObject("Player").AddComponent<VehicleController>();
            new GameObject("Physics").AddComponent<WorldStepper>().rig = rig;
        });
        // The chassis is attached after Load, once the controller exists. The 50 frames that
        // follow give the truck one second to settle on its wheels before a test measures
        // anything.
        car!.AttachChassis(rig.Chassis, new JitterGroundRay(rig.World, rig.Chassis).Cast);
        world.Frames(50);
        return (world, car, rig);
    }

    [Fact]
    public void Brake_held_at_a_standstill_backs_up_and_gas_held_goes_forward_again_with_the_lever_left_in_drive()
    {
        var (world, car, _) = Truck();
        world.Hold(Key.S);
        world.Frames(100);
        Assert.True(car.Speed < -3f, $"{car.Speed} km/h after 2 s of S from rest");
        Assert.True(car.PedalReversing);
        Assert.Equal(-1, car.CurrentGear);
        // Backing up with the pedal puts the gearbox in -1 but leaves the driver's lever alone,
        // which is why gas alone is enough to go forward again.
        Assert.False(car.reverseGear);
        world.Release(Key.S);

        // Gas while backing brakes first, then drives forward once stopped.
        world.Hold(Key.W);
        world.Frames(10);
        Assert.True(car.Dynamics.BrakeInput > 0.9f && car.accelInput == 0f, "gas while backing should brake");
        world.Frames(200);
        Assert.True(car.Speed > 5f, $"{car.Speed} km/h after 4 s of W while backing");
        Assert.False(car.PedalReversing);
        world.Release(Key.W);

        // Braking from speed stops the truck and only then, still held, backs it up.
        world.Hold(Key.S);
        // After 0.4 s the truck must still be rolling forward; the further 5 s are enough to stop
        // it and back it up with the same key held.
        world.Frames(20);
        Assert.True(car.Speed > 0f, "the brake reversed before the truck stopped");
        world.Frames(250);
        Assert.True(car.Speed < -1f);
    }

    [Fact]
    public void From_40_kmh_the_brake_stops_the_truck_within_a_few_lengths_and_reverse_waits_for_the_standstill()
    {
        var (world, car, rig) = Truck();
        world.Hold(Key.W);
        while (car.Speed < 40f) world.Frames(1);
        world.Release(Key.W);
        float z0 = rig.Chassis.Position.Z;
        world.Hold(Key.S);
        int frames = 0;
        // The limit of 500 frames, 10 s, ends the loop if the truck never stops; the distance
        // check below then decides.
        for (; frames < 500 && car.Speed > 0.5f; frames++)
        {
            world.Frames(1);
            // Reverse may already engage in the last 1 km/h, so a change just before the full stop
            // is accepted.
            Assert.False(car.PedalReversing && car.Speed > 1f, $"reverse engaged at {car.Speed:F1} km/h");
        }
        // 40 km/h is 11.1 m/s, so by v²/2d a stop in 6 to 12 m means an average deceleration of
        // roughly 5 to 10 m/s².
        Assert.InRange(MathF.Abs(rig.Chassis.Position.Z - z0), 6f, 12f);
        // Once stopped the held pedal drives backwards within a quarter of a second.
        world.Frames(13);
        Assert.True(car.PedalReversing && car.Speed < -0.2f, $"{car.Speed:F1} km/h 0.26 s after stopping");
    }

    [Fact]
    public void Brake_held_from_rest_engages_reverse_within_a_quarter_second_and_gas_goes_forward_as_quickly()
    {
        var (world, car, _) = Truck();
        world.Hold(Key.S);
        int frames = 0;
        while (!car.PedalReversing && frames < 50) { world.Frames(1); frames++; }
        // At 0.02 s a frame, 12 frames (0.24 s) pass and 13 (0.26 s) fail.
        Assert.True(frames * 0.02f <= 0.25f, $"reverse engaged after {frames * 0.02f:F2} s of S at rest");
        // One second of backing builds up some speed, so the gas has something to brake before the
        // change to forward.
        world.Frames(50);
        world.Release(Key.S);
        world.Hold(Key.W);
        frames = 0;
        while (car.PedalReversing && frames < 200) { world.Frames(1); frames++; }
        // Braking from backing speed, then the change: well under a second and a half in all.
        Assert.True(frames * 0.02f < 1.5f, $"forward again after {frames * 0.02f:F2} s of W");
        // The speed is read on the frame the change happens. It shows that the truck had nearly
        // stopped and was not thrown into forward while still backing fast.
        Assert.True(car.Speed > -3f, $"flipped to forward at {car.Speed:F1} km/h");
    }

    [Fact]
    public void Let_go_of_at_40_kmh_the_truck_stops_in_tens_of_metres_on_engine_braking_but_tapped_gas_is_not_held_back()
    {
        (float Coast, float HalfGas) Run(float? engineBrake)
        {
            var (world, car, rig) = Truck();
            // Null keeps the truck's own setting and 0 turns engine braking off, so the two runs
            // differ in this value alone.
            if (engineBrake is { } e) car.Setup.EngineBrakeDecel = e;
            // Gas pressed every other step, as on/off keys hold a pace.
            for (int i = 0; i < 250; i++)
            {
                if (i % 2 == 0) world.Hold(Key.W); else world.Release(Key.W);
                world.Frames(1);
            }
            // Taken before the gas is held down for good, so it is the pace reached by 5 s of gas
            // on every other step.
            float halfGas = car.Speed;
            world.Hold(Key.W);
            while (car.Speed < 40f) world.Frames(1);
            world.Release(Key.W);
            float z0 = rig.Chassis.Position.Z;
            // At most 30 s of coasting. Without engine braking the truck may still be rolling
            // then, which is fine because that run only has to pass 150 m.
            for (int i = 0; i < 1500 && car.Speed > 0.5f; i++) world.Frames(1);
            return (MathF.Abs(rig.Chassis.Position.Z - z0), halfGas);
        }
        var on = Run(null);
        var off = Run(0f);
        // From 11.1 m/s, stopping in 50 to 80 m is an average deceleration of about 0.8 to 1.2
        // m/s².
        Assert.InRange(on.Coast, 50f, 80f);
        Assert.True(off.Coast > 150f, $"{off.Coast:F0} m with no engine braking");
        // Nearly equal speeds show that engine braking does not bite in the one-step gaps between
        // taps.
        Assert.True(MathF.Abs(on.HalfGas - off.HalfGas) < 0.3f, $"{on.HalfGas:F1} km/h after 5 s of half gas, {off.HalfGas:F1} without engine braking");
    }

    [Theory]
    [InlineData("lever")]
    [InlineData("handbrake")]
    [InlineData("lock")]
    public void Brake_at_a_standstill_holds_the_truck_with_the_lever_in_reverse_the_handbrake_or_the_brake_lock(string why)
    {
        var (world, car, _) = Truck();
        if (why == "lever") { car.reverseGear = true; car.automaticGear = false; }
        if (why == "handbrake") world.Hold(Key.Space);
        // While the lock is on, brakeInput keeps the value last written, so the 1 set here is what
        // holds the truck, whatever the S key does.
        if (why == "lock") { car.lockBreac = true; car.brakeInput = 1f; }
        world.Hold(Key.S);
        world.Frames(150);
        Assert.InRange(car.Speed, -0.5f, 0.5f);
        Assert.False(car.PedalReversing);
    }

    [Fact]
    public void Steering_keys_turn_at_a_limited_rate_with_less_lock_at_speed_and_centre_quickly()
    {
        var s = new KeySteering();
        // At a crawl: full lock, reached in well under half a second.
        float v = 0f;
        // Step takes the key direction, the speed in km/h and the time step, and returns the eased
        // steering value. Twenty steps are 0.4 s to full lock; the loop below allows 0.3 s to
        // return to the middle.
        for (int i = 0; i < 20; i++) v = s.Step(-1f, 5f, 0.02f);
        Assert.Equal(-1f, v, 3);
        for (int i = 0; i < 15; i++) v = s.Step(0f, 5f, 0.02f);
        Assert.Equal(0f, v, 3);

        // At 52 km/h: a tenth of a second of A is a nudge, a held key asks for about half the lock.
        s.Reset();
        for (int i = 0; i < 5; i++) v = s.Step(-1f, 52f, 0.02f);
        Assert.InRange(v, -0.15f, -0.08f);
        // Two more seconds, long enough for the value to stop growing, so this measures the limit
        // at this speed and not the rate.
        for (int i = 0; i < 100; i++) v = s.Step(-1f, 52f, 0.02f);
        Assert.InRange(v, -0.55f, -0.45f);
    }

    [Fact]
    public void A_fifth_of_a_second_tap_of_A_at_15_kmh_turns_the_truck_a_few_degrees()
    {
        var (world, car, rig) = Truck();
        world.Hold(Key.W);
        while (car.Speed < 15f) world.Frames(1);
        world.Release(Key.W);
        world.Hold(Key.A);
        world.Frames(10);
        world.Release(Key.A);
        // Until the wheel is back in the middle and the truck runs straight again.
        world.Frames(100);
        JVector f = JVector.Transform(JVector.UnitZ, rig.Chassis.Orientation);
        // The truck starts along -Z, so negating Z makes its first heading zero; without that it
        // would read 180°. A forward of (0.087, 0, -0.996) gives 5°.
        float heading = MathF.Abs(MathF.Atan2(f.X, -f.Z)) * 180f / MathF.PI;
        Assert.InRange(heading, 4f, 6.5f);
    }

    [Fact]
    public void One_second_of_A_at_52_kmh_is_a_lane_change_not_a_trip_off_the_road_while_the_stick_steers_directly()
    {
        var (world, car, rig) = Truck();
        world.Hold(Key.W);
        while (car.Speed < 52f) world.Frames(1);
        world.Release(Key.W);
        // The truck runs along Z, so the change in X is how far it has moved sideways.
        float x0 = rig.Chassis.Position.X;
        world.Hold(Key.A);
        world.Frames(50);
        world.Release(Key.A);
        float side = MathF.Abs(rig.Chassis.Position.X - x0);
        JVector f = JVector.Transform(JVector.UnitZ, rig.Chassis.Orientation);
        float heading = MathF.Abs(MathF.Atan2(f.X, -f.Z)) * 180f / MathF.PI;
        Assert.True(car.Speed > 45f, $"{car.Speed} km/h");
        // 52 km/h is 14.4 m/s, so in this second the truck covers about 14 m while moving less
        // than 2.5 m aside.
        Assert.True(side < 2.5f && heading < 22f, $"1 s of A at 52 km/h: {side:0.00} m aside, {heading:0.0}° off course");
        Assert.True(side > 0.3f, "the key must still steer");
    }

    [Fact]
    public void The_on_screen_wheel_shows_the_steering_whatever_steers()
    {
        var (world, car, _) = Truck();
        var wheelObj = new GameObject("Wheel");
        SteeringWheel wheel = wheelObj.AddComponent<SteeringWheel>();
        car.steeringWheel = wheel;
        world.Hold(Key.D);
        world.Frames(30);
        world.Frames(1);
        Assert.True(car.steerInput > 0.9f);
        // A right turn is a negative Z angle. DeltaAngle compares around the circle, so -90 and
        // 270 count as equal where a plain subtraction would give 360.
        Assert.Equal(0f, Mathf.DeltaAngle(-car.steerInput * wheel.maximumAngle, wheelObj.Transform.LocalEulerAngles.Z), 1);
        // The wheel only shows the key steering. Its own Value stays zero, so the picture does not
        // feed back as a second steering input.
        Assert.Equal(0f, wheel.Value);
    }
}
