using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The player's saved progress, one per engine; one surviving component loads it at app start.</summary>
public class PlayerData : Behaviour
{
    // The progress is the current engine's (GameContext); these names read and write it.
    public static PlayerData? instance { get => GameContext.CurrentOrNull?.PlayerData; set => GameContext.Current.PlayerData = value; }

    private static int gold { get => GameContext.CurrentOrNull?.Gold ?? 0; set => GameContext.Current.Gold = value; }
    public static int playerLevel { get => GameContext.CurrentOrNull?.PlayerLevel ?? 0; set => GameContext.Current.PlayerLevel = value; }
    public static int highestLevel { get => GameContext.CurrentOrNull?.HighestLevel ?? 0; set => GameContext.Current.HighestLevel = value; }
    public static int breaksLevel { get => GameContext.CurrentOrNull?.BreaksLevel ?? 0; set => GameContext.Current.BreaksLevel = value; }
    public static int engineLevel { get => GameContext.CurrentOrNull?.EngineLevel ?? 0; set => GameContext.Current.EngineLevel = value; }
    public static int towLevel { get => GameContext.CurrentOrNull?.TowLevel ?? 0; set => GameContext.Current.TowLevel = value; }
    public static int steeringType { get => GameContext.CurrentOrNull?.SteeringType ?? 0; set => GameContext.Current.SteeringType = value; }
    public static int tutorialCompleted { get => GameContext.CurrentOrNull?.TutorialCompleted ?? 0; set => GameContext.Current.TutorialCompleted = value; }
    public static int menuSteeringChoose { get => GameContext.CurrentOrNull?.MenuSteeringChoose ?? 0; set => GameContext.Current.MenuSteeringChoose = value; }
    public static int missionLevel { get => GameContext.CurrentOrNull?.MissionLevel ?? 0; set => GameContext.Current.MissionLevel = value; }

    public static CallbackList GoldChanged => GameContext.Current.GoldChanged;
    public static CallbackList TutorialComplitedEvent => GameContext.Current.TutorialComplitedEvent;

    // Fixed prices, shared by every engine: nothing writes them.
    public static readonly IReadOnlyDictionary<int, int> EngineUpgrade = BuildPrices();
    public static readonly IReadOnlyDictionary<int, int> BreaksUpgrade = BuildPrices();
    public static readonly IReadOnlyDictionary<int, int> TowUpgrade = BuildPrices();

    public const string KeyGold = "GoldCurrent";
    public const string KeyPlayerLevel = "PlayerLevel";
    public const string KeyHighestLevel = "HigestLevel";
    public const string KeyBreaks = "Breaks";
    public const string KeyEngine = "Engine";
    public const string KeyTow = "Tow";
    public const string KeySteering = "Steering";
    public const string KeyTutorial = "Tutorial";
    public const string KeyMenuSteeringChoose = "MenuSteeringChoose";

    private static IReadOnlyDictionary<int, int> BuildPrices()
    {
        var d = new Dictionary<int, int>();
        for (int level = 1; level <= 10; level++) d[level] = level * 1000;
        d[11] = 10000;
        return d.AsReadOnly();
    }

    /// <summary>Gold plus a reward or minus a price, held in 0..int.MaxValue instead of wrapping.</summary>
    public static int AddGold(int gold, int amount) => (int)Math.Clamp((long)gold + amount, 0L, int.MaxValue);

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
        KeyValueStore store = EngineCore.Current.Store;
        // A gold value that is present but unusable still means saved progress exists: keep the rest of it.
        if (!Prefs.HasKey(KeyGold) && !store.InvalidKeys.Contains(KeyGold))
        {
            LoadDefault();
            return;
        }
        gold = Read(store, KeyGold, 1500, 0, int.MaxValue);
        playerLevel = Read(store, KeyPlayerLevel, 1, 1, int.MaxValue);
        highestLevel = Read(store, KeyHighestLevel, 1, 1, GameManager.LastLevel);
        breaksLevel = Read(store, KeyBreaks, 1, 1, MaxUpgradeLevel);
        engineLevel = Read(store, KeyEngine, 1, 1, MaxUpgradeLevel);
        towLevel = Read(store, KeyTow, 1, 1, MaxUpgradeLevel);
        steeringType = Read(store, KeySteering, steeringType, 0, 3);
        tutorialCompleted = Read(store, KeyTutorial, 0, 0, 1);
        menuSteeringChoose = Read(store, KeyMenuSteeringChoose, 1, 0, 1);
    }

    /// <summary>The top upgrade level: the price tables' size (the shop stops there).</summary>
    public const int MaxUpgradeLevel = 11;

    // A value the file could not hold as a number takes its default alone; one out of its range is clamped, so
    // a hand-edited or damaged file cannot break the level grid, the shop or the truck. A missing key still reads 0
    // before the clamp, as it always has.
    private static int Read(KeyValueStore store, string key, int fallback, int min, int max)
    {
        if (store.InvalidKeys.Contains(key) && !store.Has(key))
        {
            // Held in the store from now on, so the next save writes the repair and later loads stay quiet.
            store.Set(key, fallback);
            return fallback;
        }
        int v = store.Get(key);
        if (v >= min && v <= max) return v;
        int clamped = Math.Clamp(v, min, max);
        if (store.Has(key))
        {
            Debug.LogWarning($"Saved progress: '{key}' = {v} is outside {min}..{max}; {clamped} is used.");
            store.Set(key, clamped);
        }
        return clamped;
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
        TrySave(EngineCore.Current);
    }

    /// <summary>Seconds of real time between tries of a save that failed (the player may free the disk meanwhile).</summary>
    public const float SaveRetryInterval = 5f;
    private const int SaveAttempts = 2;
    private double _nextRetry = double.MaxValue;

    // A failing save never breaks the caller (a win must still show its screen): the store keeps the values as
    // dirty, the failure is logged once per streak and shown on screen (SaveNotice), and the write is tried again
    // every few seconds and once more on exit.
    private bool TrySave(EngineCore engine)
    {
        KeyValueStore store = engine.Store;
        bool failedBefore = store.LastFlushError != null;
        for (int attempt = 0; attempt < SaveAttempts; attempt++)
        {
            try
            {
                store.Flush();
                if (failedBefore) Debug.Log("Progress saved.");
                _nextRetry = double.MaxValue;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (store.ReadOnlyReason != null) break;
            }
        }
        if (!failedBefore && store.ReadOnlyReason == null) Debug.LogError($"Progress could not be saved: {store.LastFlushError} Trying again.");
        _nextRetry = store.ReadOnlyReason == null ? engine.RealTime + SaveRetryInterval : double.MaxValue;
        return false;
    }

    protected override void Update()
    {
        EngineCore engine = EngineCore.Current;
        if (engine.RealTime < _nextRetry) return;
        if (engine.Store.Dirty) TrySave(engine);
        else _nextRetry = double.MaxValue;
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
}
