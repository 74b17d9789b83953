/*
 * Runs a timed loop that Init starts once it has gathered the waypoint nodes, the pool and the
 * player. Each pass first returns strayed NPCs to the pool, then may put one out. A spawn casts a
 * ray down near the player, and the layer it hits selects the BotSet whose keys name what to pop.
 * Callbacks from each CarAI lead back here, to return it to the pool or to pass the event on to
 * this class's own lists.
 */
using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The NPC spawner: keeps pooled NPC bots on the ground around the player, putting one out per pass while
/// fewer than <see cref="max_objects"/> are out and taking back those that strayed too far.</summary>
public class BotController : Behaviour
{
    public static BotController? Instance { get => GameContext.CurrentOrNull?.BotController; set => GameContext.Current.BotController = value; }

    public readonly CallbackList<CarAI> OnDeath = new();
    public readonly CallbackList<CarAI> OnInit = new();
    public readonly CallbackList<CarAI> OnSpawn = new();
    public readonly CallbackList<CarAI> OnEated = new();

    public GameObject[] nodes = [];
    public float max_spawn_radius = 60f;
    public float min_spawn_radius = 20f;
    /// <summary>
    /// Compared with a squared distance, so 6400 means 80 units. Keep it above max_spawn_radius
    /// squared, or a fresh NPC can be taken back on the next pass.
    /// </summary>
    public float destroy_radius_sqr = 80f * 80f;
    public int max_objects = 10;
    public float respawn_cd = 1f;
    public LayerMask layer_mask = Physics.DefaultRaycastLayers;
    public BotSet[] setOfBot = [];
    public MonoPull pull = null!;
    public List<NPCNode> objects_spawned = new();
    /// <summary>
    /// One node per pooled object popped since Init, whether out or not. Entries stay after a
    /// return, which is how Spawn recognises a reused object.
    /// </summary>
    public List<NPCNode> all_inited_npc = new();
    public Transform player = null!;
    private const float _aux_height = 1000.0f;
    public BotSet? currentBotSet;
    public Dictionary<int, BotSet> botSetDictionary = new();

    private const float GroundRayLength = 1500f;
    private const int SpawnAttempts = 99;
    private Action<CarAI>? _onDestroy, _onDie, _onEaten;
    /// <summary>Where candidate spots come from, inside the unit circle; tests pin it to hit exact radii.</summary>
    internal Func<Vector2>? candidateDraw;

    public sealed class NPCNode
    {
        public GameObject obj;
        public string pull_key;
        public CarAI npc;

        public NPCNode(GameObject obj, string pull_key)
        {
            this.obj = obj;
            this.pull_key = pull_key;
            npc = obj.GetComponent<CarAI>()!;
        }

        public CarAI NPC => npc;
        public Vector3 position => obj.Transform.Position;
    }


    public void Init()
    {
        Instance = this;
        nodes = GameObject.FindGameObjectsWithTag(Waypoint.NodeTag);
        objects_spawned = new List<NPCNode>();
        all_inited_npc = new List<NPCNode>();
        pull = MonoPull.Instance!;
        player = GameManager.instance!.player;
        // The loop waits before it first reads the layer dictionary, so the dictionary can be
        // filled after this call.
        StartCoroutine(cr_SpawnCD(), "cr_SpawnCD");
        FillSetOfBotDictitonary();
    }

    /// <summary>
    /// Builds a new list on each call, so a caller may change it or keep it while NPCs come and go.
    /// </summary>
    public List<CarAI> GetSpawnedObjects()
    {
        var list = new List<CarAI>(objects_spawned.Count);
        foreach (NPCNode n in objects_spawned) list.Add(n.NPC);
        return list;
    }

    public void OnNPCEaten(CarAI sender)
    {
        NPCNode? node = null;
        foreach (NPCNode n in objects_spawned)
            if (n.obj == sender.GameObject) { node = n; break; }
        if (node == null) return;
        ReturnInPull(node);
        if (OnEated.HasSubscribers) OnEated.Invoke(node.NPC);
    }

    public void OnNPCDie(CarAI sender)
    {
        // The NPC stays in objects_spawned and still counts towards max_objects until it is eaten,
        // destroyed or left behind.
        if (OnDeath.HasSubscribers) OnDeath.Invoke(sender);
    }

    private void OnNPCDestroy(CarAI sender)
    {
        foreach (NPCNode n in objects_spawned)
            if (n.npc == sender)
            {
                ReturnInPull(n);
                // Leaving at once matters: the list has just been changed, and continuing the
                // foreach would throw.
                return;
            }
    }

    private IEnumerator cr_SpawnCD()
    {
        float cd = respawn_cd;
        Wait wait = Wait.Seconds(cd);
        while (true)
        {
            // One wait object is reused until respawn_cd changes; a new value takes effect after
            // the wait already running.
            if (cd != respawn_cd) wait = Wait.Seconds(cd = respawn_cd);
            yield return wait;
            Vector3 p = player.Position;
            // Backwards, so a removal never skips the next entry; every NPC out at the start is tested once.
            for (int i = objects_spawned.Count - 1; i >= 0; i--)
            {
                NPCNode n = objects_spawned[i];
                if (Vector3.DistanceSquared(n.position, p) > destroy_radius_sqr && !n.npc.dontDestroy) ReturnInPull(n);
            }
            if (objects_spawned.Count < max_objects) Spawn();
        }
    }

    private void ReturnInPull(NPCNode node)
    {
        pull.Return(node.obj, node.pull_key);
        objects_spawned.Remove(node);
    }

    private void Spawn()
    {
        Vector3 spot = GetRndSpawnPosition(out bool error);
        if (error) return;
        // Must follow a successful position search, because that search sets currentBotSet to
        // match the ground found.
        string key = GetRndObject();
        GameObject obj = pull.Pop(key);
        obj.Transform.Position = spot;

        NPCNode? node = null;
        // Matching by object means callbacks are subscribed, and OnInit raised, once per pooled
        // object, while OnSpawn is raised on every spawn.
        foreach (NPCNode n in all_inited_npc)
            if (n.obj == obj) { node = n; break; }
        if (node == null)
        {
            node = new NPCNode(obj, key);
            all_inited_npc.Add(node);
            _onDestroy ??= OnNPCDestroy;
            _onDie ??= OnNPCDie;
            _onEaten ??= OnNPCEaten;
            node.npc.OnDestroy.Subscribe(_onDestroy);
            node.npc.OnDetached.Subscribe(_onDie);
            node.npc.OnAttached.Subscribe(_onEaten);
            if (OnInit.HasSubscribers) OnInit.Invoke(node.NPC);
        }
        objects_spawned.Add(node);
        // CarAI.Init picks the node nearest its position as its start, so the object must already
        // stand at the new spot.
        node.npc.Init();
        if (OnSpawn.HasSubscribers) OnSpawn.Invoke(node.NPC);
    }

    private Vector3 GetRndSpawnPosition(out bool error)
    {
        error = false;
        Vector3 p = player.Position;
        float minSqr = min_spawn_radius * min_spawn_radius;
        for (int i = 0; i < SpawnAttempts; i++)
        {
            Vector2 d = (candidateDraw?.Invoke() ?? Rng.Current.InsideUnitCircle()) * max_spawn_radius;
            // Keeps spots strictly outside the inner radius. With radii 20 and 60, a draw of (0.3,
            // 0) gives 18, and 324 is not above 400, so it is rejected; (0.5, 0) gives 30 and
            // passes.
            if (!(d.X * d.X + d.Y * d.Y > minSqr)) continue;
            // Starting 1000 above the player with a length of 1500, the ray finds ground down to
            // 500 below the player.
            var from = new Vector3(p.X + d.X, p.Y + _aux_height, p.Z + d.Y);
            if (Physics.Raycast(from, Vec.Down, out RaycastHit hit, GroundRayLength, layer_mask) && AllowedSetOfBots(hit))
                return hit.Point;
        }
        error = true;
        return Vector3.Zero;
    }

    private bool AllowedSetOfBots(RaycastHit hit)
    {
        if (hit.Collider == null) return false;
        if (!botSetDictionary.TryGetValue(hit.Collider.GameObject.Layer, out BotSet? set)) return false;
        // Remembered as a side effect for GetRndObject, so the NPC drawn suits the layer of the
        // accepted spot.
        currentBotSet = set;
        return true;
    }

    private string GetRndObject()
    {
        string[] keys = currentBotSet!.keys;
        return keys[Rng.Current.Range(0, keys.Length)];
    }

    private void FillSetOfBotDictitonary()
    {
        botSetDictionary = new Dictionary<int, BotSet>();
        foreach (BotSet set in setOfBot)
        {
            int layer = set.objectWithAllowedLayer.Layer;
            if (!botSetDictionary.TryAdd(layer, set))
                Debug.LogError($"BotController: two bot sets name layer {layer}; the first is kept.");
        }
    }
}
