using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>What the builders of the game scene hand to each other while the scene is put together.</summary>
public sealed class GameSceneContext
{
    public required LevelContent Levels { get; init; }
    public GameObject Player = null!;
    public TruckParts Truck = null!;
    public Camera MainCamera = null!;
    public Canvas HudCanvas = null!;
    public Canvas ScreensCanvas = null!;
    public GameObject GameGui = null!;
    public GameObject DriverGui = null!;
    public GameObject CraneGui = null!;
    public Text MoneyText = null!;
    public TextManager TextManager = null!;
    public WinScreen WinScreen = null!;
    public GameObject LoseScreen = null!;
    public GameObject TutorialObject = null!;
    public GameObject NextLevelButton = null!;
    public Timer Timer = null!;
    public MonoPull Pool = null!;
    public TaskController Task = null!;
    public BotController? Bots;
    /// <summary>Builders of extra groups of the scene's object pool, run when the pool object is made.</summary>
    public readonly List<Action<GameObject>> PoolGroups = new();
    /// <summary>Calls wired once the level controller exists (buttons that call it).</summary>
    public readonly List<Action<GameManager>> OnManager = new();
    /// <summary>Named scene objects that levels switch on or off (see content/levels.json).</summary>
    public readonly Dictionary<string, GameObject> Switchable = new(StringComparer.Ordinal);
}
