using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>Moves the main camera between its views around the player's vehicle: chase, orbit, cockpit, wheel,
/// the trackside cameras and five points on the truck. Each press goes to the next view of the ring that is
/// switched on and usable.</summary>
public class CamManager : Behaviour, ICameraSwitcher
{
    public const int ModeCount = 10;
    public const float PointFieldOfView = 60f;
    /// <summary>The common input action that changes the view (C, pad D-pad up by default).</summary>
    public const string CameraAction = "Camera";
    /// <summary>Straight to the view from above and back (V, pad D-pad right by default).</summary>
    public const string TopCameraAction = "TopCamera";
    public const int TopMode = 9;
    /// <summary>The views C walks through: those a player can drive or work the crane by, the ones steered by (from
    /// above, the crane operator's) right after the chase view. Inside the cab, at the wheel, under the cockpit and
    /// the far trackside cameras hide the road or the truck, so they stay out of the ring.</summary>
    public static readonly int[] CycleOrder = [0, 9, 8, 1, 5, 6];

    public ChaseCamera carCamera = null!;
    public OrbitCamera orbitScript = null!;
    public CockpitCamera? cockpitCamera;
    public WheelCamera? wheelCamera;
    public Transform? camLeft;
    public Transform? camRight;
    public Transform? camUnderCockpit;
    public Transform? camLoggerHand;
    public Transform? camFromTop;
    public bool useOrbitCamera;
    public bool useFixedCamera;
    public float dist = 10f;
    public float height = 5f;
    public int cameraChangeCount;
    public Transform? target;
    public bool[] enabledCams = [];

    /// <summary>The field of view the scene starts with; the trackside cameras zoom, so leaving them restores it.</summary>
    private float _sceneFieldOfView = PointFieldOfView;
    private bool _fixedActive;

    public static void RegisterInput(InputState input)
    {
        if (input.Bindings.Find(InputBindings.CommonMode, CameraAction) == null)
            input.Bindings.Register(InputBindings.CommonMode, CameraAction, Key.C, PadButton.DpadUp);
        if (input.Bindings.Find(InputBindings.CommonMode, TopCameraAction) == null)
            input.Bindings.Register(InputBindings.CommonMode, TopCameraAction, Key.V, PadButton.DpadRight);
    }

    protected override void Awake() => RegisterInput(EngineCore.Current.Input);

    protected override void Start()
    {
        cameraChangeCount = 0;
        carCamera = GetComponent<ChaseCamera>()!;
        target = carCamera.playerCar;
        orbitScript = GetComponent<OrbitCamera>() ?? GameObject.AddComponent<OrbitCamera>();
        if (carCamera.GetComponent<Camera>() is Camera cam) _sceneFieldOfView = cam.FieldOfView;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C) || Input.GetButtonDown(CameraAction))
        {
            // Shift+C steps back through the same ring.
            if (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) PreviousCamera();
            else ChangeCamera();
        }
        if (Input.GetButtonDown(TopCameraAction)) ToggleTopCamera();
    }

    /// <summary>The view before this one: the usable view from which one <see cref="ChangeCamera"/> leads here.</summary>
    public void PreviousCamera()
    {
        _step = -1;
        try { ChangeCamera(); }
        finally { _step = 1; }
    }

    private int _beforeTop = -1;

    /// <summary>To the view from above, or from it back to the view the player had before.</summary>
    public void ToggleTopCamera()
    {
        if (camFromTop == null || !IsSwitchedOn(TopMode) || carCamera.playerCar == null) return;
        if (cameraChangeCount == TopMode)
        {
            int back = _beforeTop;
            _beforeTop = -1;
            if (back < 0 || back == TopMode) DefaultCamera();
            else
            {
                // Land on the view before it, then step once into it, so an unusable one is skipped as C would.
                cameraChangeCount = CycleOrder[(Array.IndexOf(CycleOrder, back) + CycleOrder.Length - 1) % CycleOrder.Length];
                ChangeCamera();
            }
            return;
        }
        _beforeTop = cameraChangeCount;
        cameraChangeCount = CycleOrder[(Array.IndexOf(CycleOrder, TopMode) + CycleOrder.Length - 1) % CycleOrder.Length];
        ChangeCamera();
    }

    public void DefaultCamera()
    {
        cameraChangeCount = ModeCount;
        ChangeCamera();
    }

    public void ChangeCamera()
    {
        // Two full rings without a usable view means the scene switched every usable view off: stay put.
        for (int pass = 0; pass < ModeCount * 2; pass++)
        {
            target = carCamera.playerCar;
            if (target == null) return;

            Advance();
            if (enabledCams.Length > 0)
                for (int guard = 0; guard < ModeCount && !IsSwitchedOn(cameraChangeCount); guard++) Advance();

            if (target.GetComponent<VehicleCameraConfig>() is VehicleCameraConfig config)
            {
                dist = config.distance;
                height = config.height;
                carCamera.distance = dist;
                carCamera.height = height;
            }
            if (useOrbitCamera)
            {
                orbitScript.target = target;
                orbitScript.distance = dist;
            }
            if (target.GetComponentInChildren<CockpitCamera>(includeInactive: true) is CockpitCamera cockpit) cockpitCamera = cockpit;
            if (target.GetComponentInChildren<WheelCamera>(includeInactive: true) is WheelCamera wheel) wheelCamera = wheel;

            if (TryApply(cameraChangeCount)) return;
        }
    }

    private int _step = 1;

    private void Advance()
    {
        // Past the last (or from DefaultCamera's 10) the ring starts again at the chase view; Shift+C walks it back.
        int at = Array.IndexOf(CycleOrder, cameraChangeCount);
        if (_step < 0) cameraChangeCount = at <= 0 ? CycleOrder[^1] : CycleOrder[at - 1];
        else cameraChangeCount = at < 0 || at + 1 >= CycleOrder.Length ? CycleOrder[0] : CycleOrder[at + 1];
    }

    private bool IsSwitchedOn(int mode) => enabledCams.Length == 0 || (mode < enabledCams.Length && enabledCams[mode]);

    private bool TryApply(int mode)
    {
        switch (mode)
        {
            case 0:
                if (useFixedCamera && FindTracker() is FixedCameraTracker tracker) tracker.canTrackNow = false;
                LeaveFixed();
                carCamera.Enabled = true;
                orbitScript.Enabled = false;
                Detach();
                return true;
            case 1:
                if (!useOrbitCamera) return false;
                LeaveFixed();
                orbitScript.Enabled = true;
                carCamera.Enabled = false;
                Detach();
                return true;
            case 2:
                return cockpitCamera != null && AttachTo(cockpitCamera.Transform);
            case 3:
                return wheelCamera != null && AttachTo(wheelCamera.Transform);
            case 4:
                if (!useFixedCamera) return false;
                orbitScript.Enabled = false;
                carCamera.Enabled = false;
                Detach();
                FixedCameraTracker fixedCams = FindTracker()!;
                fixedCams.mainCamera = GetComponent<Camera>();
                fixedCams.player = target;
                fixedCams.canTrackNow = true;
                _fixedActive = true;
                return true;
            case 5: return camLeft != null && AttachTo(camLeft);
            case 6: return camRight != null && AttachTo(camRight);
            case 7: return camUnderCockpit != null && AttachTo(camUnderCockpit);
            case 8: return camLoggerHand != null && AttachTo(camLoggerHand);
            case 9: return camFromTop != null && AttachTo(camFromTop);
            default: return false;
        }
    }

    private bool AttachTo(Transform point)
    {
        LeaveFixed();
        orbitScript.Enabled = false;
        carCamera.Enabled = false;
        Transform.SetParent(point, worldPositionStays: true);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (carCamera.GetComponent<Camera>() is Camera cam) cam.FieldOfView = PointFieldOfView;
        return true;
    }

    private void Detach() => Transform.SetParent(null, worldPositionStays: true);

    private void LeaveFixed()
    {
        if (!_fixedActive) return;
        _fixedActive = false;
        if (useFixedCamera && FindTracker() is FixedCameraTracker tracker) tracker.canTrackNow = false;
        if (carCamera.GetComponent<Camera>() is Camera cam) cam.FieldOfView = _sceneFieldOfView;
    }

    private static FixedCameraTracker? FindTracker() => GameObject.FindObjectOfType<FixedCameraTracker>();
}
