using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The pilot that plays on from wherever the player stands. The app fills <see cref="ShowMe.Pilot"/>;
/// the game knows the pilot only through this.</summary>
public interface IShowMePilot
{
    /// <summary>True while the pilot has the controls.</summary>
    bool Driving { get; }
    /// <summary>The engine frame in which the player last took the controls back; what they pressed that frame is
    /// theirs, not a request to start again.</summary>
    long HandedBackFrame { get; }
    /// <summary>Takes the controls from the level as it stands now.</summary>
    void TakeOver();
    /// <summary>Gives the controls back with nothing held.</summary>
    void HandBack();
}

/// <summary>SHOW ME: the key, the pad button and the on-screen buttons that hand the controls to the pilot, and the
/// banner that says so while it drives. Any input of the player's takes them back (the pilot sees to that).</summary>
public class ShowMe : Behaviour
{
    public const string Action = "ShowMe";
    public const string BannerText = "SHOW ME — press any control to take over";

    /// <summary>Filled by the app before the first scene loads; null offers no SHOW ME.</summary>
    public static IShowMePilot? Pilot { get => GameContext.CurrentOrNull?.ShowMePilot; set => GameContext.Current.ShowMePilot = value; }

    public GameObject banner = null!;
    public PauseMenu? pauseMenu;
    public GameObject? messageBox;
    /// <summary>Screens over a finished level: nothing left to show.</summary>
    public GameObject[] blockers = [];

    private GameManager? _gm;

    public static void RegisterInput(InputState input)
    {
        if (input.Bindings.Find(InputBindings.CommonMode, Action) == null)
            input.Bindings.Register(InputBindings.CommonMode, Action, Key.F1, PadButton.LeftStick);
    }

    protected override void Awake() => RegisterInput(EngineCore.Current.Input);

    public void Bind(GameManager gm) => _gm = gm;

    protected override void Update()
    {
        IShowMePilot? pilot = Pilot;
        if (pilot != null && !pilot.Driving && pilot.HandedBackFrame != EngineCore.Current.FrameCount
            && Input.GetButtonDown(Action))
            Begin();
        bool driving = pilot is { Driving: true };
        if (banner.ActiveSelf != driving) banner.SetActive(driving);
    }

    /// <summary>Hands the controls to the pilot: out of the pause menu and past the mission's START first.</summary>
    public void Begin()
    {
        IShowMePilot? pilot = Pilot;
        if (pilot == null || pilot.Driving || _gm == null) return;
        foreach (GameObject b in blockers)
            if (b != null && b.ActiveInHierarchy) return;
        if (pauseMenu != null && pauseMenu.IsOpen) pauseMenu.Resume();
        if (messageBox != null && messageBox.ActiveSelf)
        {
            _gm.Play();
            messageBox.SetActive(false);
        }
        pilot.TakeOver();
        banner.SetActive(pilot.Driving);
    }
}
