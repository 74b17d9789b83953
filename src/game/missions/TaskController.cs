/*
 * Places the mission zone and the player for a level, counts trees and logs, and reports
 * completion. Init calls SetMission, starts the arrow coroutine and ties the level's completion
 * rule to ItemIncremented. IncrementItem and the counter setters raise that event, and a count at
 * the rule's threshold raises MissionCompleted. CompleteMission raises the same event directly,
 * then updates progress and shows the win screen. The per-level arrays share one index, the level
 * number, so they must line up.
 */
using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Sets up and judges the mission of the current level; it is also the mission zone (a sphere trigger).</summary>
public class TaskController : Behaviour
{
    public Transform?[] positions = [];
    public float[] radiuses = [];
    public int[] rewards = [];
    public string[] descriptions = [];
    public Transform?[] startPosition = [];

    public WinScreen win_screen = null!;
    public TextManager? textManager;
    public GameObject gameGUI = null!;
    public Transform? arrow;
    /// <summary>
    /// Set true by a player collider entering the zone and false by one leaving; SetMission also
    /// makes it true on a level without a zone.
    /// </summary>
    public bool correct_zone;
    public int ID;

    private int currentTreesChoped;
    private int currentTreesDelivered;

    public readonly CallbackList MissionCompleted = new();
    public readonly CallbackList<ItemType> ItemIncremented = new();

    /// <summary>
    /// Setting the value raises ItemIncremented even if the number is unchanged, so the completion
    /// rule is checked on each write.
    /// </summary>
    public int CurrentTreesChoped
    {
        get => currentTreesChoped;
        set
        {
            currentTreesChoped = value;
            ItemIncremented.Invoke(ItemType.TreeChoped);
        }
    }

    public int CurrentTreesDelivered
    {
        get => currentTreesDelivered;
        set
        {
            currentTreesDelivered = value;
            ItemIncremented.Invoke(ItemType.TreeDelivered);
        }
    }

    /// <summary>The counter and threshold that complete each mission level; levels 0, 1 and 6 end only through
    /// a finish zone.</summary>
    public static readonly IReadOnlyDictionary<int, (ItemType counter, int atLeast)> CompletionRules = new Dictionary<int, (ItemType, int)>
    {
        [2] = (ItemType.TreeChoped, 1),
        [3] = (ItemType.TreeDelivered, 1),
        [4] = (ItemType.TreeChoped, 2),
        [5] = (ItemType.TreeDelivered, 2),
        [7] = (ItemType.TreeDelivered, 3),
        [8] = (ItemType.TreeDelivered, 3),
        [9] = (ItemType.TreeChoped, 3),
        [10] = (ItemType.TreeChoped, 3),
        [11] = (ItemType.TreeDelivered, 4),
        [12] = (ItemType.TreeDelivered, 4),
        [13] = (ItemType.TreeChoped, 5),
        [14] = (ItemType.TreeDelivered, 5),
        [15] = (ItemType.TreeChoped, 7),
    };

    private SphereCollider Zone => GetComponent<SphereCollider>()!;

    public void Init()
    {
        // Must come before the coroutine starts, because ArrowRoutine tests the radius of the
        // level held in ID.
        SetMission(PlayerData.missionLevel);
        if (positions != null && radiuses != null) StartCoroutine(ArrowRoutine(), "ArrowRoutine");
        if (CompletionRules.TryGetValue(PlayerData.missionLevel, out var rule))
        {
            // The counter is read afresh at each event. On level 4, with a threshold of 2, the
            // second felled tree raises MissionCompleted, and so does any later event while the
            // count stays at 2 or more.
            ItemIncremented.Subscribe(_ =>
            {
                int counter = rule.counter == ItemType.TreeChoped ? currentTreesChoped : currentTreesDelivered;
                if (counter >= rule.atLeast) MissionCompleted.Invoke();
            });
        }
    }

    public void SetMission(int id)
    {
        ID = id;
        // Radius 0 marks a level without a zone: the trigger is switched off, correct_zone is true
        // from the start and the arrow is hidden.
        if (radiuses[id] != 0f)
        {
            Zone.Enabled = true;
            arrow!.GameObject.SetActive(true);
            // Without a position the zone stays where it is and only its radius changes.
            if (positions[id] != null) Transform.Position = positions[id]!.Position;
            Zone.Radius = radiuses[id];
            correct_zone = false;
        }
        else
        {
            Zone.Enabled = false;
            correct_zone = true;
            arrow?.GameObject.SetActive(false);
        }

        if (startPosition[id] != null)
        {
            Transform player = GameManager.instance!.player;
            player.SetPositionAndRotation(startPosition[id]!.Position, startPosition[id]!.Rotation);
            GameManager.instance.OnPlayerPlaced();
        }

        if (textManager != null && Prefs.GetInt(PlayerData.KeyTutorial) == 1)
        {
            textManager.ShowText(Unescape(descriptions[id]));
        }
        else
        {
            PlayerData.TutorialComplitedEvent.Subscribe(() =>
            {
                // Process-wide list: this handler outlives the scene and must then do nothing.
                if (!IsAlive || textManager == null || !textManager.IsAlive) return;
                // Reads ID when the event fires, not the id passed in, so the text belongs to the
                // mission set last.
                textManager.ShowText(Unescape(descriptions[ID]));
            });
        }
    }

    /// <summary>
    /// Replaces the two characters backslash and n with a real line break.
    /// </summary>
    public static string Unescape(string description) => description.Replace("\\n", "\n", StringComparison.Ordinal);

    private IEnumerator ArrowRoutine()
    {
        // Turns the arrow once per frame. When the current level has radius 0 the routine ends,
        // and only another Init starts it again.
        while (radiuses[ID] != 0f)
        {
            arrow!.LookAt(Transform.Position);
            Vector3 e = arrow.EulerAngles;
            // LookAt supplies the heading; the pitch is then fixed at 60 degrees, so a height
            // difference to the zone does not tilt the arrow.
            arrow.EulerAngles = new Vector3(60f, e.Y, e.Z);
            yield return null;
        }
    }

    /// <summary>
    /// Only the centre moves: radius and ID stay, and the arrow follows because its routine reads
    /// the position each frame.
    /// </summary>
    public void SetNewTarget(Transform target) => Transform.Position = target.Position;

    /// <summary>
    /// The quantity may be negative: AddLogToCart passes -1 when a log leaves. Other item types
    /// return before the event is raised.
    /// </summary>
    public void IncrementItem(ItemType item, int quantity)
    {
        switch (item)
        {
            case ItemType.TreeDelivered: currentTreesDelivered += quantity; break;
            case ItemType.TreeChoped: currentTreesChoped += quantity; break;
            default: return;
        }
        ItemIncremented.Invoke(item);
    }

    public void AddGold(int reward) => PlayerData.Gold = PlayerData.AddGold(PlayerData.Gold, reward);

    public void CompleteMission()
    {
        if (PlayerData.missionLevel is 1 or 3 or 5) RateAppPrompt.Show();
        MissionCompleted.Invoke();
        // Only the highest unlocked level advances progress, so replaying an earlier one saves
        // nothing here. The limit of 14 stops highestLevel at 15, the last level's index.
        if (PlayerData.missionLevel == PlayerData.highestLevel && PlayerData.missionLevel <= 14)
        {
            PlayerData.highestLevel++;
            PlayerData.instance!.SaveData();
        }
        gameGUI.SetActive(false);
        win_screen.Show(rewards[ID]);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        correct_zone = true;
        arrow?.GameObject.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        correct_zone = false;
        arrow?.GameObject.SetActive(true);
    }
}
