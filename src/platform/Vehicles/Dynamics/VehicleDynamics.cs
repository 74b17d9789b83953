using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TimberHaul.Vehicles;

/// <summary>A ray-cast suspension vehicle on a Jitter2 chassis: springs with anti-roll, a combined-slip tyre model,
/// an engine with a torque curve, an automatic gearbox, brakes with ABS, traction control and ESP. It knows nothing
/// of components: the caller feeds inputs, calls <see cref="Step"/> before each physics step and reads the state.</summary>
public sealed class VehicleDynamics
{
    private const float RadToDeg = 180f / MathF.PI;
    private const float RpmPerRadS = 60f / (2f * MathF.PI);
    /// <summary>Slip speeds are measured against at least this, so a crawling tyre is not infinitely stiff.</summary>
    private const float MinSlipSpeed = 1.5f;
    private const float AnchorSpeed = 0.35f;
    private const float AnchorStiffness = 250000f;
    private const float AnchorDamping = 45000f;

    private readonly WheelState[] _wheels;
    private readonly float[] _axleRollForce;
    private readonly int _axleCount;
    private float _shiftTimer;
    private float _startTimer;
    private float _wheelbase = 1f;

    /// <summary>The chassis and ray may come later (<see cref="Chassis"/>, <see cref="Ray"/>); until then a step
    /// only runs the engine's start sequence.</summary>
    public VehicleDynamics(RigidBody? chassis, VehicleSetup setup, GroundRay? ray)
    {
        Chassis = chassis;
        Setup = setup;
        Ray = ray;
        _wheels = new WheelState[setup.Wheels.Count];
        int axles = 0;
        float zMin = float.MaxValue, zMax = float.MinValue;
        foreach (WheelSetup w in setup.Wheels)
        {
            axles = Math.Max(axles, w.Axle + 1);
            zMin = MathF.Min(zMin, w.LocalPosition.Z);
            zMax = MathF.Max(zMax, w.LocalPosition.Z);
        }
        _axleCount = axles;
        _axleRollForce = new float[axles];
        if (zMax > zMin) _wheelbase = zMax - zMin;
        for (int i = 0; i < _wheels.Length; i++)
        {
            _wheels[i].AbsFactor = 1f;
            _wheels[i].TcsFactor = 1f;
        }
    }

    public RigidBody? Chassis { get; set; }
    public VehicleSetup Setup { get; }
    public GroundRay? Ray { get; set; }
    public ReadOnlySpan<WheelState> Wheels => _wheels;
    public ref WheelState Wheel(int i) => ref _wheels[i];

    // Inputs, written by the caller before each step.
    public float Throttle;
    public float BrakeInput;
    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer;
    public bool Handbrake;
    public bool Boost;
    /// <summary>Engine torque at the top of the curve, N·m.</summary>
    public float EngineTorque = 1100f;
    /// <summary>Brake torque per wheel at full pedal, N·m.</summary>
    public float BrakeTorque = 8000f;
    public bool Abs = true;
    public bool Tcs = true;
    public bool Esp = true;
    public bool AutomaticGear = true;
    public bool ReverseGear;
    /// <summary>While set the gas is ignored; the gearbox sets it for a shift, the owner may clear it.</summary>
    public bool ChangingGear;
    public bool EngineRunning = true;

    // Outputs.
    public bool EngineStarting { get; private set; }
    /// <summary>1-based forward gear, or -1 in reverse.</summary>
    public int Gear { get; private set; } = 1;
    public float EngineRpm { get; private set; }
    /// <summary>m/s along the chassis' forward axis.</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => ForwardSpeed * 3.6f;
    public int GroundedWheels { get; private set; }
    public float YawRate { get; private set; }
    /// <summary>Steps run with a chassis, for diagnostics.</summary>
    public long Steps { get; private set; }

    /// <summary>Begins the start sequence; false (and nothing happens) when running or already starting.</summary>
    public bool BeginEngineStart()
    {
        if (EngineRunning || EngineStarting) return false;
        EngineStarting = true;
        _startTimer = 0f;
        return true;
    }

    /// <summary>One physics step's worth of vehicle: suspension, drivetrain, tyres, then every force at once.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        UpdateEngineStart(dt);
        if (Chassis is not { } body || Ray is not { } castRay) return;
        Steps++;
        var f = new StepFrame(body, dt);
        ForwardSpeed = Vector3.Dot(f.Vel, f.Fwd);
        YawRate = Vector3.Dot(f.AngVel, f.Up);
        Suspension(in f, castRay);
        float perWheelDrive = Drivetrain(dt);
        Tyres(in f, perWheelDrive);
        ApplyForces(in f, body);
    }

    /// <summary>The chassis as it stands at the start of a step; every phase reads the same values.</summary>
    private readonly struct StepFrame
    {
        public readonly float Dt;
        public readonly Vector3 Pos;
        public readonly Quaternion Rot;
        public readonly Vector3 Vel;
        public readonly Vector3 AngVel;
        public readonly Vector3 Up;
        public readonly Vector3 Fwd;
        public readonly float Mass;

        public StepFrame(RigidBody body, float dt)
        {
            Dt = dt;
            Pos = ToV(body.Position);
            Rot = ToQ(body.Orientation);
            Vel = ToV(body.Velocity);
            AngVel = ToV(body.AngularVelocity);
            Up = Vector3.Transform(Vector3.UnitY, Rot);
            Fwd = Vector3.Transform(Vector3.UnitZ, Rot);
            Mass = body.Mass;
        }
    }

    /// <summary>Steering, then rays and springs for every wheel before any force is applied, then the anti-roll bars.</summary>
    private void Suspension(in StepFrame f, GroundRay castRay)
    {
        VehicleSetup s = Setup;
        float dt = f.Dt;
        float steerTarget = Math.Clamp(Steer, -1f, 1f) * s.MaxSteerAt(ForwardSpeed);
        GroundedWheels = 0;
        Array.Clear(_axleRollForce);
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref WheelState w = ref _wheels[i];
            WheelSetup ws = s.Wheels[i];
            if (ws.Steered)
            {
                float maxDelta = s.SteerRate * dt;
                w.SteerAngle += Math.Clamp(steerTarget - w.SteerAngle, -maxDelta, maxDelta);
            }
            Vector3 mount = f.Pos + Vector3.Transform(ws.LocalPosition, f.Rot);
            float reach = s.SuspensionTravel + ws.Radius;
            float previous = w.Compression;
            if (castRay(mount, -f.Up, reach, out GroundHit hit) && hit.Normal.LengthSquared() > 0.5f)
            {
                w.Grounded = true;
                w.Compression = MathF.Min(s.SuspensionTravel, reach - hit.Distance);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.GroundBody = hit.Body;
                float compVel = (w.Compression - previous) / dt;
                float k = s.SpringRate * ws.SpringScale;
                float load = k * w.Compression + s.Damping * ws.SpringScale * compVel;
                // A progressive bump stop keeps the chassis off the road over the last part of the travel.
                float bump = w.Compression - s.BumpStopStart * s.SuspensionTravel;
                if (bump > 0f) load += s.BumpStopRate * k * bump;
                w.Load = load;
                GroundedWheels++;
            }
            else
            {
                w.Grounded = false;
                w.Compression = 0f;
                w.Load = 0f;
                w.GroundBody = null;
                w.Anchored = false;
            }
        }
        for (int a = 0; a < _axleCount; a++)
        {
            float left = 0f, right = 0f;
            for (int i = 0; i < _wheels.Length; i++)
            {
                if (s.Wheels[i].Axle != a) continue;
                if (s.Wheels[i].Left) left = _wheels[i].Compression; else right = _wheels[i].Compression;
            }
            _axleRollForce[a] = (left - right) * s.AntiRoll;
        }
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref WheelState w = ref _wheels[i];
            if (!w.Grounded) continue;
            float roll = _axleRollForce[s.Wheels[i].Axle];
            w.Load = MathF.Max(0f, w.Load + (s.Wheels[i].Left ? roll : -roll));
        }
    }

    /// <summary>Engine speed from the driven wheels, the gearbox, and the torque each driven wheel gets.</summary>
    private float Drivetrain(float dt)
    {
        VehicleSetup s = Setup;
        float drivenSpin = 0f;
        int drivenCount = 0;
        for (int i = 0; i < _wheels.Length; i++)
            if (s.Wheels[i].Driven) { drivenSpin += _wheels[i].AngularVelocity; drivenCount++; }
        if (drivenCount > 0) drivenSpin /= drivenCount;
        UpdateGearbox(dt, drivenSpin);
        float ratio = Gear < 0 ? -s.ReverseRatio : s.GearRatios[Math.Clamp(Gear - 1, 0, s.GearRatios.Length - 1)];
        float throttle = ChangingGear || !EngineRunning ? 0f : Math.Clamp(Throttle, 0f, 1f);
        float wheelRpm = MathF.Abs(drivenSpin * ratio * s.FinalDrive) * RpmPerRadS;
        float targetRpm;
        if (!EngineRunning) targetRpm = EngineStarting ? s.CrankingRpm : 0f;
        else targetRpm = MathF.Max(wheelRpm, s.IdleRpm + throttle * s.ThrottleIdleRpm * (wheelRpm < s.IdleRpm ? 1f : 0f));
        EngineRpm += (targetRpm - EngineRpm) * MathF.Min(1f, dt * s.RpmResponse);
        float engineTorque = throttle * EngineTorque * s.TorqueAt(EngineRpm) * (Boost ? s.BoostFactor : 1f);
        if (wheelRpm >= s.MaxRpm) engineTorque = 0f;
        // A heavy truck backs up at a crawl: the governor cuts the drive above the reverse speed limit.
        if (Gear < 0 && MathF.Abs(ForwardSpeed) * 3.6f > s.MaxReverseKmh) engineTorque = 0f;
        return drivenCount > 0 ? engineTorque * ratio * s.FinalDrive * s.Efficiency / drivenCount : 0f;
    }

    /// <summary>Spins each wheel implicitly against its tyre force, then works out the combined-slip force, the
    /// parking anchor and the assists' factors for the next step.</summary>
    private void Tyres(in StepFrame f, float perWheelDrive)
    {
        VehicleSetup s = Setup;
        float dt = f.Dt;
        Vector3 pos = f.Pos, vel = f.Vel, angVel = f.AngVel, up = f.Up, fwd = f.Fwd;
        float peakSlipTan = MathF.Tan(s.PeakSlipAngle / RadToDeg);
        float massShare = GroundedWheels > 0 ? f.Mass / GroundedWheels : f.Mass;
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref WheelState w = ref _wheels[i];
            WheelSetup ws = s.Wheels[i];
            float drive = ws.Driven ? perWheelDrive : 0f;
            float brake = Math.Clamp(BrakeInput, 0f, 1f) * BrakeTorque;
            if (Abs) brake *= w.AbsFactor;
            if (Tcs && drive != 0f) drive *= w.TcsFactor;
            if (Handbrake && ws.Handbrake) brake += s.HandbrakeTorque;
            w.DriveTorque = drive;
            w.BrakeTorque = brake;
            w.TyreForce = Vector3.Zero;

            Quaternion steerRot = Quaternion.CreateFromAxisAngle(up, w.SteerAngle / RadToDeg);
            Vector3 wheelFwd = Vector3.Transform(fwd, steerRot);
            if (!w.Grounded)
            {
                // Free in the air: drive spins it up, brakes stop it.
                float freeSpin = w.AngularVelocity + dt * drive / s.WheelInertia;
                float stop = dt * brake / s.WheelInertia;
                w.AngularVelocity = MathF.Abs(freeSpin) <= stop ? 0f : freeSpin - MathF.Sign(freeSpin) * stop;
                w.Locked = w.AngularVelocity == 0f && brake > 0f;
                w.SpinAngle = (w.SpinAngle + w.AngularVelocity * dt * RadToDeg) % 360f;
                w.SlipRatio = 0f;
                w.SlipAngle = 0f;
                continue;
            }

            Vector3 n = w.ContactNormal;
            Vector3 tf = wheelFwd - n * Vector3.Dot(wheelFwd, n);
            tf = tf.LengthSquared() > 1e-6f ? Vector3.Normalize(tf) : fwd;
            Vector3 tr = Vector3.Cross(n, tf);
            w.Forward = tf;
            w.Right = tr;
            Vector3 p = w.ContactPoint;
            Vector3 vp = vel + Vector3.Cross(angVel, p - pos);
            if (w.GroundBody is { MotionType: MotionType.Dynamic or MotionType.Kinematic } gb)
                vp -= ToV(gb.Velocity) + Vector3.Cross(ToV(gb.AngularVelocity), p - ToV(gb.Position));
            float vLong = Vector3.Dot(vp, tf);
            float vLat = Vector3.Dot(vp, tr);
            float r = ws.Radius;
            float muN = s.Grip * w.Load;
            float slipSpeed = MathF.Max(MathF.Abs(vLong), MinSlipSpeed);
            float tanAlpha = vLat / slipSpeed;

            // Implicit Euler on the spin, linearised with the tyre's local stiffness: stable at a 20 ms step where
            // an explicit update would need a fraction of a millisecond. Past the peak the stiffness drops, which
            // is what lets a hard-braked wheel lock.
            float linear = muN * 2f / s.PeakSlipRatio / slipSpeed;
            float fx0 = LongitudinalForce(w.AngularVelocity, vLong, tanAlpha, r, slipSpeed, muN, peakSlipTan, s);
            float probe = 0.02f * s.PeakSlipRatio * slipSpeed / r;
            float fx1 = LongitudinalForce(w.AngularVelocity + probe, vLong, tanAlpha, r, slipSpeed, muN, peakSlipTan, s);
            float stiffness = Math.Clamp((fx1 - fx0) / (probe * r), 0.02f * linear, linear);
            float roll = s.RollingResistance * w.Load * r * MathF.Sign(w.AngularVelocity);
            float inertia = s.WheelInertia + dt * stiffness * r * r;
            float spin = w.AngularVelocity + dt * (drive - fx0 * r - roll) / inertia;
            float brakeDelta = dt * brake / inertia;
            w.Locked = MathF.Abs(spin) <= brakeDelta && brake > 0f;
            w.AngularVelocity = w.Locked ? 0f : spin - MathF.Sign(spin) * brakeDelta;
            w.SpinAngle = (w.SpinAngle + w.AngularVelocity * dt * RadToDeg) % 360f;

            CombinedForce(w.AngularVelocity, vLong, tanAlpha, r, slipSpeed, muN, peakSlipTan, s, out float fx, out float fy, out float slip);
            w.SlipRatio = slip;
            w.SlipAngle = MathF.Atan(tanAlpha) * RadToDeg;
            // Never push harder sideways than it takes to stop this wheel's share of the sideways slide.
            float fyStop = massShare * MathF.Abs(vLat) / dt;
            fy = Math.Clamp(fy, -fyStop, fyStop);
            Vector3 force = tf * fx + tr * fy;

            // A locked wheel on a crawling truck grips where it stands, so a parked truck holds on a slope
            // instead of creeping at the speed where slip force balances gravity.
            Vector3 vt = vp - n * Vector3.Dot(vp, n);
            if (w.Locked && vt.Length() < AnchorSpeed)
            {
                if (!w.Anchored) { w.Anchored = true; w.Anchor = p; }
                Vector3 offset = p - w.Anchor;
                offset -= n * Vector3.Dot(offset, n);
                Vector3 hold = -AnchorStiffness * offset - AnchorDamping * vt;
                float holdLong = MathF.Abs(Vector3.Dot(hold, tf));
                if (hold.Length() <= muN && holdLong * r <= brake) force = hold;
                else w.Anchored = false;
            }
            else w.Anchored = false;

            w.TyreForce = force;
            float lift = Vector3.Dot(pos - p, up) * s.RollLift;
            w.ApplyPoint = p + up * lift;

            // Assists read this step's slip and act from the next one, backing off in proportion to how far the
            // slip is past its target so they hold the tyre near its peak instead of pulsing.
            float target = s.AssistSlipTarget * s.PeakSlipRatio;
            if (Abs && brake > 0f && -slip > target && MathF.Abs(vLong) > s.AbsMinSpeed)
                w.AbsFactor = MathF.Max(0f, w.AbsFactor - s.AbsBackOff * (-slip - target));
            else w.AbsFactor = MathF.Min(1f, w.AbsFactor + s.AbsRecovery * dt);
            bool spinning = drive != 0f && MathF.Abs(w.AngularVelocity * r) > MathF.Abs(vLong);
            if (Tcs && spinning && MathF.Abs(slip) > target)
                w.TcsFactor = MathF.Max(s.TcsMinFactor, w.TcsFactor - s.TcsBackOff * (MathF.Abs(slip) - target));
            else w.TcsFactor = MathF.Min(1f, w.TcsFactor + s.TcsRecovery * dt);
        }
    }

    /// <summary>Springs and tyre forces as impulses on the chassis (and back on a moving ground), air drag, ESP.</summary>
    private void ApplyForces(in StepFrame f, RigidBody body)
    {
        VehicleSetup s = Setup;
        float dt = f.Dt;
        bool wake = Throttle > 0f || Steer != 0f || BrakeInput > 0f || Handbrake || body.IsActive;
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref WheelState w = ref _wheels[i];
            if (!w.Grounded) continue;
            // Along the ground normal, not the tilted suspension axis: a pitched chassis must not push itself along.
            Vector3 springImpulse = w.ContactNormal * (w.Load * dt);
            Vector3 tyreImpulse = w.TyreForce * dt;
            ApplyImpulse(body, springImpulse, w.ContactPoint, wake);
            ApplyImpulse(body, tyreImpulse, w.ApplyPoint, wake);
            if (w.GroundBody is { MotionType: MotionType.Dynamic } ground)
                ApplyImpulse(ground, -(springImpulse + tyreImpulse), w.ContactPoint, true);
        }
        if (GroundedWheels > 0)
        {
            float speed = f.Vel.Length();
            if (speed > s.AirDragMinSpeed) ApplyImpulse(body, -f.Vel * (s.AirDrag * speed * dt), f.Pos, wake);
        }
        if (Esp && GroundedWheels > 0 && MathF.Abs(ForwardSpeed) > s.EspMinSpeed) ApplyEsp(body, f.Up, f.Fwd, f.Pos, dt, wake);
    }

    private void ApplyEsp(RigidBody body, Vector3 up, Vector3 fwd, Vector3 pos, float dt, bool wake)
    {
        float steer = 0f;
        int n = 0;
        for (int i = 0; i < _wheels.Length; i++)
            if (Setup.Wheels[i].Steered) { steer += _wheels[i].SteerAngle; n++; }
        if (n > 0) steer /= n;
        float v = ForwardSpeed;
        float expected = v * MathF.Tan(steer / RadToDeg) / _wheelbase;
        float limit = Setup.Grip * VehicleSetup.Gravity / MathF.Max(MathF.Abs(v), 1f);
        expected = Math.Clamp(expected, -limit, limit);
        float error = YawRate - expected;
        if (MathF.Abs(error) < Setup.EspDeadband) return;
        float torque = Math.Clamp(-error * Setup.EspGain, -Setup.EspMaxTorque, Setup.EspMaxTorque);
        // A couple of sideways pushes at the ends of the wheelbase: pure yaw, no net force.
        Vector3 side = Vector3.Cross(up, fwd);
        float arm = _wheelbase * 0.5f;
        Vector3 push = side * (torque / (2f * arm) * dt);
        ApplyImpulse(body, push, pos + fwd * arm, wake);
        ApplyImpulse(body, -push, pos - fwd * arm, wake);
    }

    private void UpdateEngineStart(float dt)
    {
        if (!EngineStarting) return;
        _startTimer += dt;
        if (_startTimer < Setup.EngineStartTime) return;
        EngineStarting = false;
        EngineRunning = true;
    }

    private void UpdateGearbox(float dt, float drivenSpin)
    {
        VehicleSetup s = Setup;
        if (ReverseGear) { Gear = -1; _shiftTimer = 0f; return; }
        if (Gear < 1) Gear = 1;
        if (ChangingGear)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f) ChangingGear = false;
            return;
        }
        if (!AutomaticGear) return;
        float rpm = MathF.Abs(drivenSpin * s.GearRatios[Gear - 1] * s.FinalDrive) * RpmPerRadS;
        int target = Gear;
        if (rpm > s.UpshiftRpm && Gear < s.GearRatios.Length) target = Gear + 1;
        else if (Gear > 1)
        {
            float lowerRpm = MathF.Abs(drivenSpin * s.GearRatios[Gear - 2] * s.FinalDrive) * RpmPerRadS;
            if (rpm < s.DownshiftRpm && lowerRpm < s.UpshiftRpm * 0.9f) target = Gear - 1;
        }
        if (target == Gear) return;
        Gear = target;
        ChangingGear = true;
        _shiftTimer = s.ShiftTime;
    }

    private static float LongitudinalForce(float spin, float vLong, float tanAlpha, float r, float slipSpeed, float muN, float peakTan, VehicleSetup s)
    {
        CombinedForce(spin, vLong, tanAlpha, r, slipSpeed, muN, peakTan, s, out float fx, out _, out _);
        return fx;
    }

    /// <summary>Normalised combined slip: each slip over its peak value, the force along the combined slip
    /// direction, so the total never leaves the friction circle.</summary>
    private static void CombinedForce(float spin, float vLong, float tanAlpha, float r, float slipSpeed, float muN, float peakTan, VehicleSetup s,
        out float fx, out float fy, out float slip)
    {
        slip = (spin * r - vLong) / slipSpeed;
        float sx = slip / s.PeakSlipRatio;
        float sy = tanAlpha / peakTan;
        float sigma = MathF.Sqrt(sx * sx + sy * sy);
        if (sigma < 1e-6f || muN <= 0f) { fx = 0f; fy = 0f; return; }
        float f;
        if (sigma <= 1f) f = sigma * (2f - sigma);
        else f = 1f - (1f - s.SlideGrip) * MathF.Min(1f, (sigma - 1f) / 3f);
        float total = muN * f;
        fx = total * sx / sigma;
        fy = -total * sy / sigma;
    }

    private static void ApplyImpulse(RigidBody body, Vector3 impulse, Vector3 at, bool wake)
    {
        JVector j = new(impulse.X, impulse.Y, impulse.Z);
        JVector p = new(at.X, at.Y, at.Z);
        body.ApplyImpulse(j, p, wake);
    }

    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
