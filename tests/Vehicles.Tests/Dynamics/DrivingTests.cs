/*
 * Drives a simulated truck through acceleration, braking, cornering, slope, engine start, reverse,
 * traction control and yaw scenarios, and checks the outcome against tolerance bands instead of
 * exact figures. Each case builds its own rig, so no simulation state passes between them. The
 * usual path is Settled, then driver inputs on rig.Vehicle, then Step or Run, then the assertions.
 * Where a test needs speed at once, Launch supplies it after settling and before the manoeuvre.
 */
using Jitter2.LinearMath;
using TimberHaul.TestSupport;

namespace TimberHaul.Vehicles.Tests.Dynamics;

/// <summary>The truck on a bare Jitter2 world: what a player feels when driving it.</summary>
public class DrivingTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Runs 1.5 s with no test input so that the suspension comes to rest first. Otherwise the
    /// initial drop onto the wheels would leak into the distances, speeds and slip measured later.
    /// </summary>
    private static TruckRig Settled(float slope = 0.15f)
    {
        var rig = new TruckRig(slope);
        rig.Run(1.5f);
        return rig;
    }

    /// <summary>Starts the truck rolling straight at speed, wheels already turning with the road.</summary>
    private static void Launch(TruckRig rig, float kmh)
    {
        // Converts km/h to m/s, so 50 km/h becomes about 13.9 m/s along +Z.
        float v = kmh / 3.6f;
        rig.Chassis.Velocity = new JVector(0, 0, v);
        // Rolling without slip needs angular speed v / radius, taken per wheel. If the wheels
        // stood still here, the tyres would start in a full skid and brake the truck.
        for (int i = 0; i < rig.Vehicle.Wheels.Length; i++) rig.Vehicle.Wheel(i).AngularVelocity = v / rig.Vehicle.Setup.Wheels[i].Radius;
    }

    [Fact]
    public void Settles_at_ride_height_on_all_six_wheels()
    {
        TruckRig rig = Settled();
        Assert.Equal(6, rig.Vehicle.GroundedWheels);
        Assert.InRange(rig.Position.Y, 0.65f, 0.85f);
        Assert.True(rig.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Full_gas_from_rest_reaches_40_kmh_in_5_8_s_give_or_take_a_fifth_in_a_straight_line()
    {
        TruckRig rig = Settled();
        rig.Vehicle.Throttle = 1f;
        float t = 0f;
        // The 20 s limit keeps a truck that never reaches 40 km/h from looping forever; t then
        // falls outside the accepted 4.64 to 6.96 s and the test fails.
        while (rig.Vehicle.SpeedKmh < 40f && t < 20f) { rig.Step(Dt); t += Dt; }
        Assert.InRange(t, 5.8f * 0.8f, 5.8f * 1.2f);
        Assert.True(MathF.Abs(rig.Position.X) < 0.3f, $"drifted {rig.Position.X} m sideways");
        Assert.True(rig.Vehicle.Gear > 1, "the gearbox never shifted");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_braking_from_50_kmh_stops_within_16_m_and_abs_keeps_the_wheels_turning(bool abs)
    {
        TruckRig rig = Settled();
        rig.Vehicle.Abs = abs;
        Launch(rig, 50f);
        rig.Vehicle.BrakeInput = 1f;
        float z0 = rig.Position.Z;
        int lockedSteps = 0;
        // Ends when the truck has almost stopped, or after 500 steps, which is 10 s of simulated
        // time.
        for (int i = 0; i < 500 && rig.Velocity.Z > 0.05f; i++)
        {
            rig.Step(Dt);
            // Steps below this speed are left out, since a wheel that stops along with the truck
            // is not a skid.
            if (rig.Vehicle.ForwardSpeed < 2f) continue;
            // Counts wheels times steps: six wheels locked at once add six per step, so the
            // threshold of 50 below is passed after nine such steps.
            foreach (WheelState w in rig.Vehicle.Wheels) if (w.Locked) lockedSteps++;
        }
        float distance = rig.Position.Z - z0;
        // The loop can also end on its step limit, so this confirms a real stop before the
        // distance is judged.
        Assert.True(rig.Velocity.Z <= 0.05f);
        if (abs)
        {
            Assert.InRange(distance, 10f, 16f);
            Assert.Equal(0, lockedSteps);
        }
        else
        {
            Assert.True(lockedSteps > 50, $"only {lockedSteps} locked wheel-steps without ABS");
            Assert.InRange(distance, 10f, 20f);
        }
    }

    [Fact]
    public void Full_lock_at_30_kmh_turns_without_rolling_over()
    {
        TruckRig rig = Settled();
        Launch(rig, 30f);
        float minUp = 1f;
        for (int i = 0; i < 300; i++)
        {
            rig.Vehicle.Steer = 1f;
            // Switches the throttle on and off around 30 km/h, because cornering costs speed and a
            // slowing truck would make the rollover check too easy.
            rig.Vehicle.Throttle = rig.Vehicle.SpeedKmh < 30f ? 0.8f : 0f;
            rig.Step(Dt);
            minUp = MathF.Min(minUp, rig.Up.Y);
        }
        // Up.Y is the cosine of the body's tilt, so the limit is about 0.990 for 8 degrees. Using
        // the minimum catches a brief lean that has gone by the last step.
        Assert.True(minUp > MathF.Cos(8f * MathF.PI / 180f), $"rolled to up.y = {minUp}");
        Assert.Equal(6, rig.Vehicle.GroundedWheels);
        // It really turned: six seconds at full lock go well past a half circle.
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, VehicleDynamics.ToQ(rig.Chassis.Orientation));
        Assert.True(rig.Position.X > 10f, $"x = {rig.Position.X}");
        Assert.True(fwd.Z < 0.5f, $"heading {fwd}");
    }

    [Fact]
    public void Handbrake_holds_the_truck_on_a_15_percent_slope()
    {
        var rig = new TruckRig(0.15f);
        rig.PlaceAt(TruckRig.SlopeStartZ - 20f);
        rig.Vehicle.Throttle = 1f;
        // Climbs until 25 m past the start of the slope, with a limit of 2000 steps, or 40 s.
        for (int i = 0; i < 2000 && rig.Position.Z < TruckRig.SlopeStartZ + 25f; i++) rig.Step(Dt);
        Assert.True(rig.Position.Z >= TruckRig.SlopeStartZ + 25f, "could not climb the slope");
        rig.Vehicle.Throttle = 0f;
        rig.Vehicle.BrakeInput = 1f;
        // The service brake stops the truck before the handbrake takes over, so the handbrake is
        // tested on holding and not on stopping.
        rig.Run(4f);
        rig.Vehicle.BrakeInput = 0f;
        rig.Vehicle.Handbrake = true;
        // One second lets the load shift onto the handbrake before the parked position is
        // recorded, so that small movement is not counted as sliding.
        rig.Run(1f);
        Vector3 parked = rig.Position;
        rig.Run(10f);
        Assert.True((rig.Position - parked).Length() < 0.05f, $"slid {(rig.Position - parked).Length()} m");

        // Let go and it rolls back down.
        rig.Vehicle.Handbrake = false;
        rig.Run(3f);
        // Shows that the handbrake was what held the truck, since the slope alone moves it back by
        // more than 1 m.
        Assert.True(rig.Position.Z < parked.Z - 1f);
    }

    [Fact]
    public void A_stopped_engine_gives_no_drive_and_the_start_sequence_takes_its_time()
    {
        TruckRig rig = Settled();
        VehicleDynamics v = rig.Vehicle;
        v.EngineRunning = false;
        // Throttle stays at full for the rest of the test, so the truck pulls away by itself once
        // the engine runs.
        v.Throttle = 1f;
        rig.Run(2f);
        Assert.True(MathF.Abs(v.SpeedKmh) < 0.5f);
        Assert.Equal(0f, v.Wheels[2].DriveTorque);

        Assert.True(v.BeginEngineStart());
        Assert.True(v.EngineStarting);
        // A start request is refused while a start is in progress, and again below once the engine
        // is running.
        Assert.False(v.BeginEngineStart());
        // Checks 0.1 s before and 0.1 s after the end of the start time, which leaves room for
        // step rounding.
        rig.Run(v.Setup.EngineStartTime - 0.1f);
        Assert.True(v.EngineStarting);
        Assert.False(v.EngineRunning);
        Assert.True(MathF.Abs(v.SpeedKmh) < 0.5f);
        rig.Run(0.2f);
        Assert.False(v.EngineStarting);
        Assert.True(v.EngineRunning);
        Assert.False(v.BeginEngineStart());
        rig.Run(2f);
        Assert.True(v.SpeedKmh > 5f);
    }

    [Fact]
    public void Reverse_gear_drives_backwards()
    {
        TruckRig rig = Settled();
        rig.Vehicle.ReverseGear = true;
        rig.Vehicle.AutomaticGear = false;
        rig.Vehicle.Throttle = 1f;
        rig.Run(3f);
        Assert.Equal(-1, rig.Vehicle.Gear);
        Assert.True(rig.Vehicle.SpeedKmh < -5f);
        rig.Run(12f);
        // Full throttle for 15 s in reverse stays near the reverse limit, not at road speed.
        Assert.InRange(rig.Vehicle.SpeedKmh, -rig.Vehicle.Setup.MaxReverseKmh - 3f, -10f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Traction_control_limits_wheel_spin_on_a_slippery_road(bool tcs)
    {
        TruckRig rig = Settled();
        rig.Vehicle.Setup.Grip = 0.25f;
        rig.Vehicle.Tcs = tcs;
        rig.Vehicle.Throttle = 1f;
        float slipSum = 0f;
        int samples = 0;
        for (int i = 0; i < 150; i++)
        {
            rig.Step(Dt);
            // Skips the first 25 steps, or 0.5 s, so the mean covers 125 samples without the
            // initial launch.
            if (i < 25) continue;
            slipSum += rig.Vehicle.Wheels[2].SlipRatio;
            samples++;
        }
        float meanSlip = slipSum / samples;
        if (tcs) Assert.True(meanSlip < 0.2f, $"mean slip {meanSlip} with traction control");
        else Assert.True(meanSlip > 0.35f, $"mean slip only {meanSlip} without traction control");
    }

    [Fact]
    public void Esp_damps_a_yaw_the_driver_did_not_ask_for()
    {
        // Repeats the same manoeuvre on a fresh rig, so the two results differ only through the
        // Esp setting.
        float YawAfter(bool esp)
        {
            TruckRig rig = Settled();
            rig.Vehicle.Esp = esp;
            Launch(rig, 60f);
            // Sets a yaw of 0.8 rad/s about the vertical axis while the steering is left alone.
            rig.Chassis.AngularVelocity = new JVector(0, 0.8f, 0);
            rig.Run(0.6f);
            return MathF.Abs(rig.Vehicle.YawRate);
        }
        float with = YawAfter(true), without = YawAfter(false);
        Assert.True(with < 0.6f * without, $"yaw {with} with ESP, {without} without");
    }
}
