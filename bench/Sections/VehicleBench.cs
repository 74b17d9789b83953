/*
 * Measures the truck simulation's cost per step and two driving results. Run times the step in a
 * TruckRig world among 2000 static posts, repeats it in ThroughEnginePhysics with the same post
 * layout, then uses two fresh rigs for acceleration and braking. Only the vehicle step is timed;
 * the world step that moves the bodies stays outside the clock.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TimberHaul.Engine;
using TimberHaul.TestSupport;
using TimberHaul.Vehicles;

namespace TimberHaul.Bench;

/// <summary>The truck's own per-step work (six suspension rays, tyres, drivetrain, applying impulses) in a world
/// cluttered like a forest, and the driving figures the tuning is held to.</summary>
public sealed class VehicleBench : IBenchSection
{
    public string Name => "vehicle";
    public int Order => 40;

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        var rig = new TruckRig();
        // The fixed seed repeats the layout on every run. ThroughEnginePhysics uses the same seed
        // and draws x before z as well, so both worlds hold their posts in the same places.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            RigidBody b = rig.World.CreateRigidBody();
            float x = rng.NextSingle() * 600f - 300f, z = rng.NextSingle() * 600f - 300f;
            // Clears a lane for the truck: x between -6 and 6 moves to between 6 and 18, so -2
            // becomes 10.
            if (MathF.Abs(x) < 6f) x += 12f;
            b.Position = new JVector(x, 2f, z);
            b.AddShape(new BoxShape(0.6f, 4f, 0.6f));
            b.MotionType = MotionType.Static;
        }
        rig.Run(1.5f);
        VehicleDynamics v = rig.Vehicle;
        v.Throttle = 0.7f;
        v.Steer = 0.2f;
        int iters = quick ? 500 : 5000;
        int count = 0;
        // Keep the truck moving but near the start so it never leaves the ground under test.
        void StepOnce()
        {
            v.Step(0.02f);
            // 200 steps of 0.02 s are 4 s of driving between resets.
            if (++count % 200 == 0) { rig.PlaceAt(0f); }
            rig.World.Step(0.02f, false);
        }
        // Warms the code and gets the truck moving. The 200th call also resets its place, so the
        // timed loop starts from there.
        for (int i = 0; i < 200; i++) StepOnce();
        double stepUs = MedianOfVehicleStep(v, rig, iters);
        // The world is not stepped here, so its allocations cannot mix with the vehicle's.
        double bytes = Measure.BytesPerCall(100, iters, () => v.Step(0.02f));
        yield return new BenchFigure("truck step: 6 rays + tyres + drivetrain (goal <= 60)", stepUs, "µs median");
        yield return new BenchFigure("allocated per truck step", bytes, "bytes");

        (double engineUs, double engineBytes) = ThroughEnginePhysics(iters);
        yield return new BenchFigure("truck step through the engine's ray queries (goal <= 60)", engineUs, "µs median");
        yield return new BenchFigure("allocated per truck step, engine rays", engineBytes, "bytes");

        var drive = new TruckRig();
        drive.Run(1.5f);
        drive.Vehicle.Throttle = 1f;
        float t = 0f;
        // Time is counted in simulated steps of 0.02 s, not on the clock. A result of about 30
        // means the limit ended the run, not the speed.
        while (drive.Vehicle.SpeedKmh < 40f && t < 30f) { drive.Step(); t += 0.02f; }
        yield return new BenchFigure("0-40 km/h, full gas, flat", t, "s");

        var stop = new TruckRig();
        stop.Run(1.5f);
        float speed = 50f / 3.6f;
        stop.Chassis.Velocity = new JVector(0, 0, speed);
        // 50 km/h is 13.9 m/s, so a wheel of radius 0.5 m would turn at 27.8 rad/s. Wheels left at
        // rest would start the test already skidding.
        for (int i = 0; i < stop.Vehicle.Wheels.Length; i++) stop.Vehicle.Wheel(i).AngularVelocity = speed / stop.Vehicle.Setup.Wheels[i].Radius;
        stop.Vehicle.BrakeInput = 1f;
        float z0 = stop.Position.Z;
        // Stops just above zero, as the speed may only creep towards it; the 1000-step cap ends
        // the loop if the truck never gets that slow.
        for (int i = 0; i < 1000 && stop.Velocity.Z > 0.05f; i++) stop.Step();
        yield return new BenchFigure("braking distance from 50 km/h, ABS on", stop.Position.Z - z0, "m");
    }

    /// <summary>The same work on a Rigidbody truck in a scene of 2000 static posts, rays through the physics layer.</summary>
    private static (double us, double bytes) ThroughEnginePhysics(int iters)
    {
        var engine = new EngineCore(new EngineOptions());
        VehicleController? car = null;
        engine.RegisterScene("drive", () =>
        {
            var ground = new GameObject("Ground");
            // A box 2 high centred at -1 has its top at 0, the level where the 4-high posts
            // centred at 2 begin.
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 2, 1000);
            var rng = new Random(7);
            for (int i = 0; i < 2000; i++)
            {
                float x = rng.NextSingle() * 600f - 300f, z = rng.NextSingle() * 600f - 300f;
                if (MathF.Abs(x) < 6f) x += 12f;
                var post = new GameObject("Post");
                post.Transform.Position = new Vector3(x, 2f, z);
                post.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 4f, 0.6f);
            }
            var truck = new GameObject("Player");
            truck.Transform.Position = new Vector3(0, 0.85f, 0);
            var frame = new GameObject("Frame", truck.Transform);
            frame.AddComponent<BoxCollider>().Size = new Vector3(2.3f, 0.6f, 7.4f);
            truck.AddComponent<Rigidbody>().Mass = TruckRig.TruckMass;
            car = truck.AddComponent<VehicleController>();
        });
        engine.LoadSceneNow("drive");
        // Lets the truck drop onto its suspension before timing, as Run(1.5f) does for the rigs.
        engine.RunFrames(100);
        VehicleDynamics v = car!.Dynamics;
        // No frames run between these steps, so unlike MedianOfVehicleStep the scene's physics
        // does not advance while it is measured.
        double us = Measure.MedianMicros(200, iters, () => v.Step(0.02f));
        double bytes = Measure.BytesPerCall(100, iters, () => v.Step(0.02f));
        return (us, bytes);
    }

    private static double MedianOfVehicleStep(VehicleDynamics v, TruckRig rig, int iters)
    {
        var samples = new double[iters];
        for (int i = 0; i < iters; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            v.Step(0.02f);
            samples[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // Outside the timed span, but still needed: it moves the truck on, so successive
            // samples cast their rays from new positions.
            rig.World.Step(0.02f, false);
            if (i % 200 == 199) rig.PlaceAt(0f);
        }
        Array.Sort(samples);
        // The upper middle for an even count: 500 samples give index 250.
        return samples[iters / 2];
    }
}
