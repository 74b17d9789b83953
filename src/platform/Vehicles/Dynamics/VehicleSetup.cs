namespace TimberHaul.Vehicles;

/// <summary>One wheel: where its suspension is mounted on the chassis and what it does.</summary>
public sealed class WheelSetup
{
    /// <summary>Top of the suspension in chassis body space (the body origin is the centre of mass).</summary>
    public Vector3 LocalPosition;
    public float Radius = 0.52f;
    public bool Steered;
    public bool Driven;
    public bool Handbrake;
    /// <summary>Wheels with the same axle index are linked by the anti-roll bar.</summary>
    public int Axle;
    public bool Left;
    /// <summary>Multiplies the spring and damper rates: the steer axle carries nearly half the truck on two
    /// wheels and needs stiffer springs to ride level.</summary>
    public float SpringScale = 1f;
}

/// <summary>Everything that makes a vehicle feel the way it does; defaults are a loaded six-wheel truck.</summary>
public sealed class VehicleSetup
{
    public readonly List<WheelSetup> Wheels = new();

    public float SuspensionTravel = 0.38f;
    /// <summary>N/m per wheel.</summary>
    public float SpringRate = 100000f;
    /// <summary>N·s/m per wheel.</summary>
    public float Damping = 11000f;
    /// <summary>N/m of left-right compression difference per axle.</summary>
    public float AntiRoll = 90000f;
    /// <summary>The bump stop: from this fraction of the travel on, each further metre of compression pushes back
    /// <see cref="BumpStopRate"/> times as hard as the spring, keeping the chassis off the road.</summary>
    public float BumpStopStart = 0.8f;
    public float BumpStopRate = 6f;

    /// <summary>Peak friction coefficient and the fraction of it left once a tyre slides.</summary>
    public float Grip = 0.85f;
    public float SlideGrip = 0.72f;
    public float PeakSlipRatio = 0.12f;
    public float PeakSlipAngle = 7f;
    public float RollingResistance = 0.012f;
    /// <summary>Lateral tyre forces act this fraction of the way from the contact patch up to the centre of mass'
    /// height; a big truck with a crane on it would otherwise roll far too readily for a game.</summary>
    public float RollLift = 0.45f;
    public float WheelInertia = 30f;

    public float MaxSteerAngle = 34f;
    public float HighSpeedSteerAngle = 9f;
    /// <summary>Speed (m/s) at which the steering lock has narrowed to <see cref="HighSpeedSteerAngle"/>.</summary>
    public float SteerNarrowingSpeed = 22f;
    /// <summary>Degrees per second the road wheels turn towards the requested angle.</summary>
    public float SteerRate = 70f;

    public float[] GearRatios = [5.4f, 3.4f, 2.2f, 1.5f, 1.05f];
    public float ReverseRatio = 5.0f;
    public float MaxReverseKmh = 18f;
    public float FinalDrive = 4.6f;
    public float Efficiency = 0.85f;
    public float IdleRpm = 700f;
    public float MaxRpm = 2400f;
    public float UpshiftRpm = 2050f;
    public float DownshiftRpm = 1050f;
    public float ShiftTime = 0.3f;
    /// <summary>Engine speed while the starter turns it.</summary>
    public float CrankingRpm = 250f;
    /// <summary>Revs the gas adds at idle while the driven wheels turn slower than idle (standing, clutch in).</summary>
    public float ThrottleIdleRpm = 500f;
    /// <summary>How fast the engine speed follows its target, per second.</summary>
    public float RpmResponse = 12f;
    /// <summary>(rpm, fraction of the engine's torque) pairs, rising rpm: a low-revving diesel.</summary>
    public Vector2[] TorqueCurve = [new(0, 0.6f), new(700, 0.75f), new(1200, 0.97f), new(1500, 1f), new(1900, 0.92f), new(2400, 0.7f)];
    public float EngineStartTime = 1.2f;
    public float BoostFactor = 1.5f;
    public float HandbrakeTorque = 25000f;
    /// <summary>Deceleration, m/s², that the running engine holds back with once neither pedal has been pressed for
    /// a moment; 1 brings a truck let go of at 40 km/h to rest in about 60 m rather than rolling on for hundreds.</summary>
    public float EngineBrakeDecel = 1f;
    /// <summary>Air drag force per (m/s)².</summary>
    public float AirDrag = 5f;

    /// <summary>ESP's yaw correction, N·m per rad/s of yaw-rate error, and its ceiling.</summary>
    public float EspGain = 250000f;
    public float EspMaxTorque = 60000f;
    /// <summary>Yaw-rate error (rad/s) ESP lets pass, and the speed (m/s) below which it stays out.</summary>
    public float EspDeadband = 0.03f;
    public float EspMinSpeed = 3f;

    /// <summary>ABS and traction control hold a tyre's slip near this multiple of <see cref="PeakSlipRatio"/>.</summary>
    public float AssistSlipTarget = 1.5f;
    /// <summary>How much of the brake ABS takes away per unit of slip past the target, how fast (per second) it
    /// gives the brake back, and the speed (m/s) below which it lets a wheel lock.</summary>
    public float AbsBackOff = 2.5f;
    public float AbsRecovery = 5f;
    public float AbsMinSpeed = 1f;
    /// <summary>Traction control: drive taken away per unit of slip past the target, the least drive it leaves,
    /// and how fast (per second) it gives the drive back.</summary>
    public float TcsBackOff = 2.5f;
    public float TcsMinFactor = 0.05f;
    public float TcsRecovery = 3f;
    /// <summary>Speed (m/s) below which air drag is left out.</summary>
    public float AirDragMinSpeed = 0.5f;

    /// <summary>m/s², for the grip limit on the yaw rate ESP aims at.</summary>
    public const float Gravity = 9.81f;

    public float MaxSteerAt(float speed)
    {
        float t = Math.Clamp(MathF.Abs(speed) / SteerNarrowingSpeed, 0f, 1f);
        return MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * t;
    }

    public float TorqueAt(float rpm)
    {
        Vector2[] c = TorqueCurve;
        if (rpm <= c[0].X) return c[0].Y;
        for (int i = 1; i < c.Length; i++)
            if (rpm <= c[i].X) return c[i - 1].Y + (c[i].Y - c[i - 1].Y) * (rpm - c[i - 1].X) / (c[i].X - c[i - 1].X);
        return c[^1].Y;
    }

    /// <summary>Six wheels on three axles, the front one steering, the rear two driven and on the handbrake.
    /// Mount heights put the centre of mass about 0.75 m above the road at rest.</summary>
    public static VehicleSetup SixWheelTruck()
    {
        var s = new VehicleSetup();
        float[] axleZ = [2.3f, -1.45f, -2.8f];
        for (int a = 0; a < axleZ.Length; a++)
            for (int side = 0; side < 2; side++)
            {
                bool left = side == 0;
                s.Wheels.Add(new WheelSetup
                {
                    LocalPosition = new Vector3(left ? -1.0f : 1.0f, -0.02f, axleZ[a]),
                    Steered = a == 0,
                    Driven = a > 0,
                    Handbrake = a > 0,
                    Axle = a,
                    Left = left,
                    SpringScale = a == 0 ? 1.6f : 1f,
                });
            }
        return s;
    }
}
