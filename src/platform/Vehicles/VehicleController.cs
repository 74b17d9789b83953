using Jitter2.Dynamics;
using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>The player's truck: reads the driving controls every physics step, runs the ray-cast dynamics on the
/// chassis body, poses the visual wheels, and carries the tow-arm and brake-lock state the game adds.</summary>
public class VehicleController : Behaviour
{
    // What the game reads and writes.
    public bool useAccelerometerForSteer;
    public bool steeringWheelControl;
    public Animator? anim;
    public float engineTorque = 1100f;
    public float brake = 8000f;
    public bool changingGear;
    public bool automaticGear = true;
    public bool reverseGear;
    public float brakeInput;
    public bool canControl = true;
    public bool engineRunning = true;
    public bool engineStarting;

    // The game's tow and brake-lock additions.
    public bool towOn;
    public bool towCoupled;
    public bool lockBreac;

    // Driver aids and lights, toggled by the dashboard.
    public bool ABS = true;
    public bool ESP = true;
    public bool TCS = true;
    public bool headlightsOn;
    /// <summary>Objects switched on with the headlights (lamps, beams, light sources).</summary>
    public GameObject[] headlights = [];

    // The on-screen controls; any may be missing, the keyboard and gamepad always work.
    public PedalControl? gasPedal;
    public PedalControl? brakePedal;
    public PedalControl? leftPedal;
    public PedalControl? rightPedal;
    public PedalControl? handbrakePedal;
    public PedalControl? boostPedal;
    public SteeringWheel? steeringWheel;

    /// <summary>Visual wheels in the order of the setup's wheels; spun and steered every frame.</summary>
    public Transform[] wheelModels = [];
    /// <summary>Horizontal mouse travel, as a fraction of the window width, that stands for full tilt.</summary>
    public float tiltRange = 0.8f;
    /// <summary>What the wheels stand on.</summary>
    public int groundLayers = Physics.DefaultRaycastLayers;

    // Live inputs after this step's reading, for the dashboard and sounds.
    public float accelInput;
    public float steerInput;
    public bool handbrakeInput;
    public bool boostInput;

    private VehicleDynamics? _dynamics;
    private Rigidbody? _rigidbody;
    private PhysicsGroundRay? _groundRay;
    private VehicleSetup _setup = VehicleSetup.SixWheelTruck();
    private readonly PedalReverse _pedalReverse = new();
    private readonly KeySteering _keySteering = new();
    private InputAction? _steerAction;
    private float _appliedBrake;
    private float _coastTime;
    private const float CoastDelay = 0.25f;
    private const float CoastRamp = 0.5f;

    /// <summary>Backing up on the pedals (brake held at a standstill), with the gear lever left in drive.</summary>
    public bool PedalReversing => _pedalReverse.Engaged;

    /// <summary>The wheel layout and tuning; replace before the first physics step.</summary>
    public VehicleSetup Setup
    {
        get => _setup;
        set { _setup = value; _dynamics = null; }
    }

    public VehicleDynamics Dynamics => _dynamics ??= new VehicleDynamics(null, _setup, null);
    public float Speed => Dynamics.SpeedKmh;
    public int CurrentGear => Dynamics.Gear;
    public float EngineRpm => Dynamics.EngineRpm;

    /// <summary>Drives this chassis body; the rays must skip the body itself. Called by the physics binding, or
    /// directly by tools that run their own Jitter2 world.</summary>
    public void AttachChassis(RigidBody body, GroundRay ray)
    {
        Dynamics.Chassis = body;
        Dynamics.Ray = ray;
    }

    /// <summary>Starts the engine's start sequence; false when the engine runs or is already starting.</summary>
    public bool StartEngine()
    {
        VehicleDynamics d = Dynamics;
        d.EngineRunning = engineRunning;
        if (!d.BeginEngineStart()) return false;
        engineStarting = d.EngineStarting;
        return true;
    }

    public void KillOrStartEngine()
    {
        if (engineRunning)
        {
            if (!engineStarting) engineRunning = false;
        }
        else if (!engineStarting)
        {
            StartEngine();
        }
    }

    public void TowLogic()
    {
        anim?.SetBool("Folded", !towOn);
    }

    protected override void Awake() => DrivingControls.Register(EngineCore.Current.Input);

    protected override void Start()
    {
        BindChassis();
        ApplyHeadlights();
    }

    protected override void FixedUpdate()
    {
        BindChassis();
        if (canControl) ReadControls();
        else
        {
            accelInput = 0f;
            steerInput = 0f;
            _keySteering.Reset();
            handbrakeInput = false;
            boostInput = false;
        }

        VehicleDynamics d = Dynamics;
        d.Throttle = changingGear ? 0f : accelInput;
        d.BrakeInput = canControl ? _appliedBrake : brakeInput;
        d.Steer = steerInput;
        d.Handbrake = handbrakeInput;
        d.Boost = boostInput;
        d.EngineTorque = engineTorque;
        d.BrakeTorque = brake;
        d.Abs = ABS;
        d.Esp = ESP;
        d.Tcs = TCS;
        d.AutomaticGear = automaticGear && !_pedalReverse.Engaged;
        d.ReverseGear = reverseGear || _pedalReverse.Engaged;
        d.ChangingGear = changingGear;
        d.EngineRunning = engineRunning;
        d.Step(Time.FixedDeltaTime);
        changingGear = d.ChangingGear;
        engineRunning = d.EngineRunning;
        engineStarting = d.EngineStarting;
    }

    protected override void Update()
    {
        PoseWheels();
        if (steeringWheel != null) steeringWheel.shownSteer = steerInput;
        TowLogic();
    }

    /// <summary>The brake follows its control unless the brake lock holds it; the gas is ignored mid-shift. With the
    /// lever in drive the pedals also reverse (<see cref="PedalReverse"/>), and steering from keys and buttons is
    /// eased by speed (<see cref="KeySteering"/>) while a stick, the wheel or tilt steer directly.</summary>
    private void ReadControls()
    {
        InputState input = EngineCore.Current.Input;
        float dt = Time.FixedDeltaTime;
        float gas = Math.Clamp(MathF.Max(PedalInput(gasPedal), input.GetAxis(DrivingControls.Gas)), 0f, 1f);
        float brakeControl = Math.Clamp(MathF.Max(PedalInput(brakePedal), input.GetAxis(DrivingControls.Brake)), 0f, 1f);
        handbrakeInput = PedalInput(handbrakePedal) > 0.5f || input.GetButton(DrivingControls.Handbrake);
        boostInput = PedalInput(boostPedal) > 0.5f || input.GetButton(DrivingControls.Boost);

        _pedalReverse.Step(gas, brakeControl, Dynamics.ForwardSpeed, reverseGear, lockBreac || handbrakeInput, dt,
            out float throttle, out float braking);
        // brakeInput stays the brake control's value (the brake lock and the dashboard read it); what the wheels
        // brake with while backing on the pedals is the gas.
        if (!lockBreac) brakeInput = brakeControl;
        _appliedBrake = lockBreac ? brakeInput : braking;
        // Only once the pedals have been up a moment: a foot feathering the gas (or a key tapped for a steady
        // pace) must not drag the truck back between its presses.
        bool coasting = engineRunning && throttle < 0.05f && _appliedBrake < 0.05f && !handbrakeInput;
        _coastTime = coasting ? _coastTime + dt : 0f;
        if (coasting) _appliedBrake = EngineBrake() * Math.Clamp((_coastTime - CoastDelay) / CoastRamp, 0f, 1f);
        accelInput = changingGear ? 0f : throttle;

        float analog = 0f, keys = 0f;
        if (steeringWheelControl) analog = steeringWheel != null ? steeringWheel.Value : 0f;
        else if (useAccelerometerForSteer) analog = DrivingControls.Tilt(input, tiltRange);
        else keys = PedalInput(rightPedal) - PedalInput(leftPedal);
        SplitSteer(input, ref analog, ref keys);
        float eased = _keySteering.Step(keys, Dynamics.SpeedKmh, dt);
        steerInput = Math.Clamp(analog + eased, -1f, 1f);
    }

    /// <summary>The steer action's keys and buttons apart from its stick: only the first are eased.</summary>
    private void SplitSteer(InputState input, ref float analog, ref float keys)
    {
        _steerAction ??= input.Bindings.Find(DrivingControls.Mode, DrivingControls.Steer);
        float stick = 0f, pressed = 0f;
        if (_steerAction != null && input.Mode == DrivingControls.Mode)
            foreach (Binding b in _steerAction.Bindings)
            {
                float v = b.Read(input);
                if (b.Kind == BindingKind.PadAxis) { if (MathF.Abs(v) > MathF.Abs(stick)) stick = v; }
                else if (MathF.Abs(v) > MathF.Abs(pressed)) pressed = v;
            }
        // Anything else that writes the action (an on-screen control) steers directly, like a stick.
        float total = input.GetAxis(DrivingControls.Steer);
        if (MathF.Abs(total) > MathF.Abs(stick) && MathF.Abs(total) > MathF.Abs(pressed)) stick = total;
        analog += stick;
        keys = Math.Clamp(keys + pressed, -1f, 1f);
    }

    /// <summary>The engine's hold-back as a share of the full brake, which the dynamics already spread over the
    /// wheels with ABS: the same deceleration whatever the brake upgrades.</summary>
    private float EngineBrake()
    {
        RigidBody? body = Dynamics.Chassis;
        if (body == null || brake <= 0f || _setup.Wheels.Count == 0) return 0f;
        float full = brake * _setup.Wheels.Count / (_setup.Wheels[0].Radius * body.Mass);
        return Math.Clamp(_setup.EngineBrakeDecel / full, 0f, 0.3f);
    }

    private static float PedalInput(PedalControl? p) => p != null ? p.input : 0f;

    private void PoseWheels()
    {
        VehicleDynamics d = Dynamics;
        ReadOnlySpan<WheelState> wheels = d.Wheels;
        int n = Math.Min(wheelModels.Length, wheels.Length);
        for (int i = 0; i < n; i++)
        {
            Transform? t = wheelModels[i];
            if (t == null) continue;
            WheelSetup ws = _setup.Wheels[i];
            float drop = _setup.SuspensionTravel - wheels[i].Compression;
            t.LocalPosition = ws.LocalPosition - new Vector3(0f, drop, 0f);
            t.LocalRotation = Quat.Euler(wheels[i].SpinAngle, wheels[i].SteerAngle, 0f);
        }
    }

    internal void ApplyHeadlights()
    {
        foreach (GameObject? g in headlights)
            g?.SetActive(headlightsOn);
    }

    /// <summary>Follows the body of this object's Rigidbody, which the physics layer recreates when the component
    /// is re-enabled.</summary>
    private void BindChassis()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        if (_rigidbody?.Body is not { } body || body == Dynamics.Chassis) return;
        _groundRay ??= new PhysicsGroundRay(_rigidbody, this);
        AttachChassis(body, _groundRay.Cast);
    }
}
