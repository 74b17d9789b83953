using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The on-screen pedals, steer buttons, wheel, gear lever and crane sticks and sliders fade out while
/// the player drives with keys or a pad, so the road is what they see, and come back at the first touch of the
/// mouse. The setting "hud.touchControls" chooses "auto" (the default), "always" or "never". The dashboard, the
/// mode buttons and the SAW button stay: a keyboard player reads them.</summary>
public class TouchControlsFade : Behaviour
{
    public const string SettingKey = "hud.touchControls";
    public static readonly string[] Choices = ["auto", "always", "never"];
    /// <summary>The touch controls by name, under the driving screen and the crane panel.</summary>
    public static readonly string[] ControlNames =
    [
        "Gas", "Brake", "Handbrake", "SteerButtons", "SteeringWheel", "GearBox", "BrakeLock",
        "SlewStick", "SlewLabel", "HandStick", "HandLabel", "BoomSlider", "ArmSlider", "GrappleSlider",
    ];

    /// <summary>Pixels the mouse must travel in one frame to count as the player reaching for it.</summary>
    public const float MouseMoveThreshold = 3f;
    public const float PadStickThreshold = 0.3f;
    public const float FadeSeconds = 0.35f;

    /// <summary>The roots searched for the controls (set by the scene).</summary>
    public GameObject[] roots = [];

    private readonly List<CanvasGroup> _groups = new();
    private bool _collected;

    /// <summary>Whether the controls are wanted on screen now (the fade follows).</summary>
    public bool Shown { get; private set; } = true;
    public float Alpha { get; private set; } = 1f;
    public IReadOnlyList<CanvasGroup> Groups => _groups;

    public static string Choice
    {
        get
        {
            string s = EngineCore.Current.Settings.GetString(SettingKey, "auto");
            int i = Array.IndexOf(Choices, s);
            return i >= 0 ? Choices[i] : Choices[0];
        }
    }

    // Read again only when the settings change: a value read from the file is a fresh string each time.
    private int _choiceVersion = -1;
    private string _choice = "auto";

    private string CurrentChoice()
    {
        Settings settings = EngineCore.Current.Settings;
        if (settings.Version != _choiceVersion)
        {
            _choiceVersion = settings.Version;
            _choice = Choice;
        }
        return _choice;
    }

    protected override void Start() => Collect();

    public void Collect()
    {
        if (_collected) return;
        _collected = true;
        foreach (GameObject root in roots)
            if (root != null) Gather(root.Transform);
    }

    private void Gather(Transform t)
    {
        if (Array.IndexOf(ControlNames, t.GameObject.Name) >= 0)
        {
            _groups.Add(t.GameObject.GetComponent<CanvasGroup>() ?? t.GameObject.AddComponent<CanvasGroup>());
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i));
    }

    protected override void Update()
    {
        InputState input = EngineCore.Current.Input;
        switch (CurrentChoice())
        {
            case "always": Shown = true; break;
            case "never": Shown = false; break;
            default:
                if (MouseUsed(input)) Shown = true;
                else if (KeysOrPadUsed(input)) Shown = false;
                break;
        }
        float step = Time.UnscaledDeltaTime / FadeSeconds;
        Alpha = Shown ? MathF.Min(1f, Alpha + step) : MathF.Max(0f, Alpha - step);
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].IsAlive) _groups[i].Alpha = Alpha;
    }

    private static bool MouseUsed(InputState input) =>
        input.MouseDelta.LengthSquared() >= MouseMoveThreshold * MouseMoveThreshold || input.MouseWheel != 0f
        || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right) || input.GetMouseButtonDown(MouseButton.Middle);

    private static bool KeysOrPadUsed(InputState input)
    {
        if (input.TryGetAnyKeyDown(out _) || input.TryGetAnyPadButtonDown(out _)) return true;
        return MathF.Abs(input.GetPadAxis(PadAxis.LeftX)) > PadStickThreshold || MathF.Abs(input.GetPadAxis(PadAxis.LeftY)) > PadStickThreshold
            || MathF.Abs(input.GetPadAxis(PadAxis.RightX)) > PadStickThreshold || MathF.Abs(input.GetPadAxis(PadAxis.RightY)) > PadStickThreshold
            || input.GetPadAxis(PadAxis.LeftTrigger) > PadStickThreshold || input.GetPadAxis(PadAxis.RightTrigger) > PadStickThreshold;
    }
}
