using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Tells the player each step of the mission counted: a chime and a short message for every checkpoint
/// passed ("Checkpoint 2 of 3"), on reaching the mission zone, and for every tree felled or log delivered, with the
/// count towards the level's goal. It only watches the mission's own state and events.</summary>
public class MissionCues : Behaviour
{
    public TaskController task = null!;
    public WayfindingHud hud = null!;
    /// <summary>The route's checkpoints in order, the finish gate not among them.</summary>
    public SetNewTarget[] checkpoints = [];
    /// <summary>The route's root: switched on only on the level that drives it.</summary>
    public GameObject? route;
    public AudioSource chime = null!;

    private int _passed;
    private bool _inZone;
    private bool _stepped, _watching;

    protected override void Start() => task.ItemIncremented.Subscribe(OnCounted);

    protected override void FixedUpdate() => _stepped = true;

    private void OnCounted(ItemType item)
    {
        // Process-wide lists may outlive the scene: nothing to say once it is gone.
        if (!IsAlive || !hud.IsAlive) return;
        string? text = CountText(task.ID, item, item == ItemType.TreeChoped ? task.CurrentTreesChoped : task.CurrentTreesDelivered);
        if (text == null) return;
        hud.Toast(text);
        chime.PlayOneShot(SoundBank.Checkpoint);
    }

    protected override void Update()
    {
        bool onRoute = route != null && route.ActiveInHierarchy;
        int passed = 0;
        if (onRoute)
            foreach (SetNewTarget c in checkpoints)
                if (c.reached) passed++;
        if (passed > _passed)
        {
            _passed = passed;
            hud.Toast(CheckpointText(passed, checkpoints.Length));
            chime.PlayOneShot(SoundBank.Checkpoint);
        }

        // Only an entry counts: a level that starts in its zone (known after the first step's trigger reports)
        // says nothing.
        bool inZone = task.correct_zone;
        if (!_watching)
        {
            if (!_stepped) return;
            _watching = true;
            _inZone = inZone;
        }
        if (inZone && !_inZone && !onRoute && ZoneText(task.ID) is string zone)
        {
            hud.Toast(zone);
            chime.PlayOneShot(SoundBank.Checkpoint);
        }
        _inZone = inZone;
    }

    public static string CheckpointText(int passed, int total) =>
        passed < total ? $"Checkpoint {passed} of {total}" : $"Checkpoint {total} of {total}: now back to the yard gate";

    /// <summary>What reaching the zone means on a felling or loading level (the towing level's cues come from the
    /// tow arm).</summary>
    public static string? ZoneText(int level)
    {
        if (!TaskController.CompletionRules.TryGetValue(level, out var rule)) return null;
        return rule.counter == ItemType.TreeChoped
            ? "You are in the forest: Tab for the crane, fell the trees."
            : "You are in the forest: Tab for the crane, fell a tree and load the log.";
    }

    /// <summary>"Trees felled: 1 of 2", "Logs in the wagon: 2 of 3"; null where the level does not count it.</summary>
    public static string? CountText(int level, ItemType item, int count)
    {
        if (item is not (ItemType.TreeChoped or ItemType.TreeDelivered)) return null;
        string what = item == ItemType.TreeChoped ? "Trees felled" : "Logs in the wagon";
        if (TaskController.CompletionRules.TryGetValue(level, out var rule) && rule.counter == item)
            return $"{what}: {Math.Max(0, count)} of {rule.atLeast}";
        // Logs also count on felling levels and felled trees on loading ones; say only what the goal is made of.
        return TaskController.CompletionRules.ContainsKey(level) ? null : $"{what}: {Math.Max(0, count)}";
    }
}
