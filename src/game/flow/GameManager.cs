using System.Collections;
using Quorvane.Utilites;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>The hub of a game scene: sets the level up, freezes and unfreezes it, ends it and leaves it.</summary>
public class GameManager : Behaviour
{
    public static GameManager? instance { get => GameContext.CurrentOrNull?.GameManager; set => GameContext.Current.GameManager = value; }

    public BotController? botController;
    public MonoPull pull = null!;
    public WinScreen winMenu = null!;
    public TaskController taskController = null!;
    public Text moneyText = null!;
    public GameObject lose_screen = null!;
    public GameObject tutorialObject = null!;
    public GameObject driverGUI = null!;
    public GameObject craneGUI = null!;
    public Transform player = null!;

    /// <summary>Shown on the win screen in place of "next level" when there is no next level.</summary>
    public GameObject? nextLevelButton;
    public GameObject? lastLevelMenuButton;

    public const int LastLevel = 15;
    private const float FreeRideAdInterval = 240f;
    private const float LevelEndAdDelay = 2.0f;

    /// <summary>Set once the win path has paid out, so a rule that stays satisfied cannot pay again.</summary>
    private bool levelWon;

    // The game time scale belongs to this controller alone. The level's own scale (frozen, running) is kept apart
    // from an ad's freeze, so a pause asked for while an ad covers the game still stands when the ad closes.
    private float _levelTimeScale;
    private bool _frozenForAd;
    private bool _pausedWhileRunning;

    /// <summary>True while the level itself runs, whether or not an ad covers it for the moment.</summary>
    public bool IsRunning => _levelTimeScale > 0f;

    protected override void Awake()
    {
        instance = this;
        pull.Init();
        botController?.Init();
        taskController.Init();
        SetLevelTimeScale(0f);
    }

    protected override void Start()
    {
        QVAdsManager.Instance?.ShowInterstitial();
        if (taskController != null) taskController.MissionCompleted.Subscribe(ShowWinMenu);
        PlayerData.instance!.LoadData();
        moneyText.Value = PlayerData.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Text money = moneyText;
        PlayerData.GoldChanged.Subscribe(() =>
        {
            // Process-wide list: earlier scenes' handlers stay subscribed and must stay inert.
            if (money.IsAlive) money.Value = PlayerData.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        SetStereringType(PlayerData.steeringType);
        if (PlayerData.tutorialCompleted == 0) tutorialObject.SetActive(true);
        if (PlayerData.missionLevel == 0) StartCoroutine(FreeRideAdTimer(), "FreeRideAdTimer");
    }

    public void Pause() => SetLevelTimeScale(0f);
    public void Play() => SetLevelTimeScale(1f);

    /// <summary>The HUD's pause button: remembers whether the level was running, so its play button gives back
    /// only what it took (a level waiting for its start button stays waiting).</summary>
    public void PauseByPlayer()
    {
        if (IsRunning) _pausedWhileRunning = true;
        Pause();
    }

    public void PlayByPlayer()
    {
        if (!_pausedWhileRunning) return;
        _pausedWhileRunning = false;
        Play();
    }

    /// <summary>The ad layer's request while a full-screen ad covers the game.</summary>
    public void FreezeForAd()
    {
        _frozenForAd = true;
        Time.TimeScale = 0f;
    }

    public void ResumeAfterAd()
    {
        if (!_frozenForAd) return;
        _frozenForAd = false;
        Time.TimeScale = _levelTimeScale;
    }

    private void SetLevelTimeScale(float scale)
    {
        _levelTimeScale = scale;
        if (scale > 0f) _pausedWhileRunning = false;
        Time.TimeScale = _frozenForAd ? 0f : scale;
    }

    public void Restart()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene("game");
    }

    public void Menu()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene("menu");
    }

    public void NextLevel()
    {
        if (PlayerData.missionLevel >= LastLevel)
        {
            // There is no level after the last one: go back to the menu rather than load missing level data.
            Menu();
            return;
        }
        Time.TimeScale = 1f;
        PlayerData.missionLevel += 1;
        PlayerData.instance!.SaveData();
        SceneManager.LoadScene("game");
    }

    public void LoadLast()
    {
        PlayerData.missionLevel = PlayerData.highestLevel;
        SceneManager.LoadScene("game");
    }

    public void TutorialCompleted()
    {
        PlayerData.instance!.TutorialCompleted();
        PlayerData.instance.SaveData();
    }

    public void SetStereringType(int i)
    {
        PlayerData.steeringType = i;
        VehicleController? vc = instance!.player.GetComponent<VehicleController>();
        if (vc != null)
        {
            switch (i)
            {
                case 1: vc.useAccelerometerForSteer = false; vc.steeringWheelControl = true; break;
                case 2: vc.useAccelerometerForSteer = true; vc.steeringWheelControl = false; break;
                case 3: vc.useAccelerometerForSteer = false; vc.steeringWheelControl = false; break;
            }
        }
        try
        {
            PlayerData.instance!.SaveData();
        }
        catch (Exception)
        {
            Debug.Log("SaveException");
        }
    }

    public void Popup(string message)
    {
        InGamePopup popup = pull.Pop("Popup").GetComponent<InGamePopup>()!;
        popup.Show(player.Position, new Color(1, 0, 0, 1), message, 0f);
        popup.Transform.Translate(player.TransformDirection(new Vector3(0f, 0.2f, 0f)), Space.World);
    }

    public void GameOver()
    {
        SetLevelTimeScale(0f);
        taskController.gameGUI.SetActive(false);
        craneGUI.SetActive(false);
        lose_screen.SetActive(true);
        AudioManager.instance?.PlaySound("fail");
        StartCoroutine(LevelEndAdDelayRoutine(), "LevelEndAdDelay");
    }

    private void ShowWinMenu()
    {
        if (levelWon) return;
        levelWon = true;
        StartCoroutine(LevelEndAdDelayRoutine(), "LevelEndAdDelay");
        SetLevelTimeScale(0f);
        if (PlayerData.missionLevel == PlayerData.highestLevel && PlayerData.missionLevel <= 14)
            PlayerData.highestLevel += 1;
        int before = PlayerData.Gold;
        taskController.AddGold(taskController.rewards[PlayerData.missionLevel]);
        // What the screen counts up to is what reached the purse (a full purse takes less).
        int reward = PlayerData.Gold - before;
        PlayerData.instance!.SaveData();
        taskController.gameGUI.SetActive(false);
        bool last = PlayerData.missionLevel >= LastLevel;
        nextLevelButton?.SetActive(!last);
        lastLevelMenuButton?.SetActive(last);
        winMenu.Show(reward);
        // Levels 3 and 5 are won by their counting rules, which never pass through CompleteMission's prompt.
        if (PlayerData.missionLevel is 1 or 3 or 5) RateAppPrompt.Show();
        driverGUI.SetActive(false);
        craneGUI.SetActive(false);
        AudioManager.instance?.PlaySound("win");
    }

    private IEnumerator FreeRideAdTimer()
    {
        while (true)
        {
            yield return Wait.Seconds(FreeRideAdInterval);
            QVAdsManager.Instance?.ShowInterstitial();
        }
    }

    private IEnumerator LevelEndAdDelayRoutine()
    {
        float elapsed = 0f;
        while (elapsed < LevelEndAdDelay)
        {
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        QVAdsManager.Instance?.ShowInterstitial();
    }

    /// <summary>Called after the mission controller moved the truck, so its physics body follows at once.</summary>
    internal void OnPlayerPlaced()
    {
        Rigidbody? rb = player.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }
}
