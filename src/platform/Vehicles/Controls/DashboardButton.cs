using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

public enum ButtonType { Start = 0, ABS = 1, ESP = 2, TCS = 3, Headlights = 4, Tow = 5 }

/// <summary>One dashboard button. A press acts on every controllable vehicle in the scene, then every dashboard
/// indicator is brought up to date.</summary>
public class DashboardButton : Behaviour
{
    [SerializeField] private ButtonType _buttonType;

    /// <summary>Invoked when the tow button unhitches a car.</summary>
    public readonly CallbackList CarDecouple = new();
    public VehicleController[] cars = [];

    /// <summary>Lit while this button's feature is on (engine running, aid on, lights on, arm lowered).</summary>
    public GameObject? indicator;

    public ButtonType buttonType
    {
        get => _buttonType;
        set => _buttonType = value;
    }

    /// <summary>The on-screen button's click; wired to the Button on this object, if any, at creation.</summary>
    public void OnClick() => Press();

    protected override void Awake()
    {
        DrivingControls.Register(EngineCore.Current.Input);
        GetComponent<Button>()?.OnClick.AddListener(Press);
    }

    public void Press()
    {
        cars = EngineCore.Current.FindObjectsOfType<VehicleController>(false);
        foreach (VehicleController car in cars)
        {
            if (!car.canControl) continue;
            switch (_buttonType)
            {
                case ButtonType.Start:
                    car.KillOrStartEngine();
                    break;
                case ButtonType.ABS:
                    car.ABS = !car.ABS;
                    break;
                case ButtonType.ESP:
                    car.ESP = !car.ESP;
                    break;
                case ButtonType.TCS:
                    car.TCS = !car.TCS;
                    break;
                case ButtonType.Headlights:
                    car.headlightsOn = !car.headlightsOn;
                    car.ApplyHeadlights();
                    break;
                case ButtonType.Tow:
                    PressTow(car);
                    break;
            }
        }
        RefreshIndicators();
    }

    private void PressTow(VehicleController car)
    {
        if (!car.towOn && !car.towCoupled) car.towOn = true;
        else if (car.towOn && !car.towCoupled) car.towOn = false;
        else if (car.towOn && car.towCoupled)
        {
            car.towCoupled = false;
            CarDecouple.Invoke();
        }
        // Folded with a car hitched: left alone, the arm must not drop onto a hitched car.
    }

    protected override void Update()
    {
        string? action = _buttonType switch
        {
            ButtonType.Start => DrivingControls.Engine,
            ButtonType.Tow => DrivingControls.Tow,
            ButtonType.Headlights => DrivingControls.Headlights,
            _ => null,
        };
        if (action != null && EngineCore.Current.Input.GetButtonDown(action)) Press();
    }

    protected override void Start() => RefreshIndicators();

    /// <summary>Lights every dashboard indicator from the first controllable vehicle's state.</summary>
    public static void RefreshIndicators()
    {
        EngineCore engine = EngineCore.Current;
        VehicleController? car = null;
        foreach (VehicleController c in engine.FindObjectsOfType<VehicleController>(false))
            if (c.canControl) { car = c; break; }
        if (car == null) return;
        foreach (DashboardButton b in engine.FindObjectsOfType<DashboardButton>(true))
            b.indicator?.SetActive(b.IsOn(car));
    }

    public bool IsOn(VehicleController car) => _buttonType switch
    {
        ButtonType.Start => car.engineRunning || car.engineStarting,
        ButtonType.ABS => car.ABS,
        ButtonType.ESP => car.ESP,
        ButtonType.TCS => car.TCS,
        ButtonType.Headlights => car.headlightsOn,
        ButtonType.Tow => car.towOn,
        _ => false,
    };
}
