using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The player's saved progress, process-wide; one surviving component loads it at app start.</summary>
public class PlayerData : Behaviour
{
    public static PlayerData? instance;

    private static int gold;
    public static int playerLevel;
    public static int highestLevel;
    public static int breaksLevel;
    public static int engineLevel;
    public static int towLevel;
    public static int steeringType;
    public static int tutorialCompleted;
    public static int menuSteeringChoose;
    public static int missionLevel;

    public static readonly CallbackList GoldChanged = new();
    public static readonly CallbackList TutorialComplitedEvent = new();

    public static readonly IReadOnlyDictionary<int, int> EngineUpgrade;
    public static readonly IReadOnlyDictionary<int, int> BreaksUpgrade;
    public static readonly IReadOnlyDictionary<int, int> TowUpgrade;

    public const string KeyGold = "GoldCurrent";
    public const string KeyPlayerLevel = "PlayerLevel";
    public const string KeyHighestLevel = "HigestLevel";
    public const string KeyBreaks = "Breaks";
    public const string KeyEngine = "Engine";
    public const string KeyTow = "Tow";
    public const string KeySteering = "Steering";
    public const string KeyTutorial = "Tutorial";
    public const string KeyMenuSteeringChoose = "MenuSteeringChoose";

    static PlayerData()
    {
        EngineUpgrade = BuildPrices();
        BreaksUpgrade = BuildPrices();
        TowUpgrade = BuildPrices();
    }

    private static Dictionary<int, int> BuildPrices()
    {
        var d = new Dictionary<int, int>();
        for (int level = 1; level <= 10; level++) d[level] = level * 1000;
        d[11] = 10000;
        return d;
    }

    public static int Gold
    {
        get => gold;
        set
        {
            gold = value;
            GoldChanged.Invoke();
        }
    }

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive)
        {
            DontDestroyOnLoad(GameObject);
            instance = this;
            LoadData();
        }
        else if (instance != this)
        {
            GameObject.DestroyImmediate(GameObject);
        }
    }

    public void LoadData()
    {
        if (!Prefs.HasKey(KeyGold))
        {
            LoadDefault();
            return;
        }
        gold = Prefs.GetInt(KeyGold);
        playerLevel = Prefs.GetInt(KeyPlayerLevel);
        highestLevel = Prefs.GetInt(KeyHighestLevel);
        breaksLevel = Prefs.GetInt(KeyBreaks);
        engineLevel = Prefs.GetInt(KeyEngine);
        towLevel = Prefs.GetInt(KeyTow);
        steeringType = Prefs.GetInt(KeySteering);
        tutorialCompleted = Prefs.GetInt(KeyTutorial);
        menuSteeringChoose = Prefs.GetInt(KeyMenuSteeringChoose);
    }

    private static void LoadDefault()
    {
        gold = 1500;
        playerLevel = 1;
        highestLevel = 1;
        breaksLevel = 1;
        engineLevel = 1;
        towLevel = 1;
        tutorialCompleted = 0;
        menuSteeringChoose = 1;
    }

    public void SaveData()
    {
        Prefs.SetInt(KeyGold, gold);
        Prefs.SetInt(KeyPlayerLevel, playerLevel);
        Prefs.SetInt(KeyHighestLevel, highestLevel);
        Prefs.SetInt(KeyBreaks, breaksLevel);
        Prefs.SetInt(KeyEngine, engineLevel);
        Prefs.SetInt(KeyTow, towLevel);
        Prefs.SetInt(KeySteering, steeringType);
        Prefs.SetInt(KeyTutorial, tutorialCompleted);
        Prefs.SetInt(KeyMenuSteeringChoose, menuSteeringChoose);
        Prefs.Save();
    }

    public void TutorialCompleted()
    {
        if (tutorialCompleted != 0) return;
        tutorialCompleted = 1;
        TutorialComplitedEvent.Invoke();
    }

    public void SetSteeringType(int type)
    {
        steeringType = type;
        SaveData();
    }

    public void ClearData() => Prefs.DeleteAll();

    /// <summary>Back to a fresh process: tests and a second engine in one process start clean.</summary>
    internal static void ResetProcessState()
    {
        instance = null;
        gold = playerLevel = highestLevel = breaksLevel = engineLevel = towLevel = 0;
        steeringType = tutorialCompleted = menuSteeringChoose = missionLevel = 0;
        GoldChanged.Clear();
        TutorialComplitedEvent.Clear();
    }
}
