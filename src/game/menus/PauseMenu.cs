using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The game scene's pause menu (Esc, pad Start, or the HUD's pause button): resume, restart, settings,
/// menu, over the level controller's Pause and Play. A level that was frozen when the menu opened (waiting for
/// its start button) stays frozen on resume.</summary>
public class PauseMenu : Behaviour
{
    public const string PauseAction = "Pause";

    public GameObject panel = null!;
    public GameObject card = null!;
    public GameObject settingsScreen = null!;
    /// <summary>Screens that own the pause state themselves (win, lose): no pause menu over them.</summary>
    public GameObject[] blockers = [];
    public GameObject? hudPauseButton;
    public GameObject? hudPlayButton;
    public HideSteeringWheel? steeringWheel;

    private GameManager? _gm;
    private bool _resumePlays;
    private bool _runningLastFrame = true;

    public bool IsOpen => panel.ActiveSelf;

    public static void RegisterInput(InputState input)
    {
        if (input.Bindings.Find(InputBindings.CommonMode, PauseAction) == null)
            input.Bindings.Register(InputBindings.CommonMode, PauseAction, Key.Escape, PadButton.Start);
    }

    protected override void Awake() => RegisterInput(EngineCore.Current.Input);

    public void Bind(GameManager gm) => _gm = gm;

    protected override void Update()
    {
        if (Input.GetButtonDown(PauseAction))
        {
            SettingsPanel? settings = settingsScreen.GetComponentInChildren<SettingsPanel>();
            if (!IsOpen) Open(LevelRunning);
            else if (settings != null && settingsScreen.ActiveSelf)
            {
                // Esc while a key is being rebound cancels that, not the screen.
                if (!settings.IsCapturing) CloseSettings();
            }
            else Resume();
        }
        _runningLastFrame = LevelRunning;
    }

    // The level's own state, not the time scale: under an ad the scale is 0 while the level runs.
    private bool LevelRunning => _gm != null ? _gm.IsRunning : Time.TimeScale > 0f;

    /// <summary>The HUD's pause button already paused the level by the time this runs, so the frame before tells
    /// whether it was running.</summary>
    public void OpenFromHud() => Open(_runningLastFrame);

    public void Open(bool wasRunning)
    {
        if (IsOpen || _gm == null) return;
        foreach (GameObject b in blockers)
            if (b != null && b.ActiveInHierarchy) return;
        _resumePlays = wasRunning;
        _gm.Pause();
        panel.SetActive(true);
        card.SetActive(true);
        settingsScreen.SetActive(false);
        steeringWheel?.SetInactive();
        hudPauseButton?.SetActive(false);
        hudPlayButton?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        steeringWheel?.SetActive();
        hudPlayButton?.SetActive(false);
        hudPauseButton?.SetActive(true);
        if (_resumePlays) _gm?.Play();
    }

    public void Restart() => _gm?.Restart();
    public void ToMenu() => _gm?.Menu();

    public void OpenSettings()
    {
        card.SetActive(false);
        settingsScreen.SetActive(true);
    }

    public void CloseSettings()
    {
        settingsScreen.SetActive(false);
        card.SetActive(true);
    }
}
