using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The mission side of the game scene: the zone and its arrow, per-level data from content, the
/// checkpoint route, the garage finish, the river lose zones, the rail wagon's counting volumes, the popup pool,
/// the sounds.</summary>
public static class MissionBuilder
{
    public static readonly Color ZoneColor = new(1f, 0.75f, 0.1f, 0.35f);
    public static readonly Color BeaconColor = new(1f, 0.85f, 0.2f, 0.85f);
    public static readonly Color GateColor = new(0.2f, 0.8f, 1f);
    public const float BeaconHeight = 70f;

    /// <summary>A checkpoint's counting square, in metres. Wide against the rig's turning circle: a first-time
    /// player kept passing beside narrower gates and circling back.</summary>
    public const float CheckpointSize = 20f;

    /// <summary>The yard gate's square, as wide as the fence's opening allows.</summary>
    public const float YardGateSize = 14f;

    /// <summary>Level 1's checkpoints in order; the last is the yard gate (a finish zone).</summary>
    public static readonly Vector2[] Checkpoints = [new(-120, 0), new(-190, 60), new(-150, -100), new(-44, 0)];

    public static void Build(GameSceneContext ctx)
    {
        BuildPool(ctx);
        BuildAudio();
        BuildTaskController(ctx);
        BuildTimerLevels(ctx);
        SetNewTarget[] route = BuildCheckpointRoute(ctx);
        BuildCues(ctx, route);
        BuildRiverBanks(ctx);
        BuildWagon(ctx);
        BuildLevelSwitches(ctx);
    }

    private static void BuildPool(GameSceneContext ctx)
    {
        var poolObj = new GameObject("MonoPull");
        ctx.Pool = poolObj.AddComponent<MonoPull>();
        var group = new GameObject("Popup", poolObj.Transform);
        var template = new GameObject("PopupTemplate", group.Transform);
        template.SetActive(false);
        TextMesh text = template.AddComponent<TextMesh>();
        text.CharacterSize = 0.6f;
        text.Color = Color.Red;
        InGamePopup popup = template.AddComponent<InGamePopup>();
        popup.text = text;
        popup.TTL = 2f;
        popup.speed = 1.2f;
        popup.fade_time = 1f;
        for (int i = 0; i < 2; i++) GameObject.Instantiate(template, group.Transform).Name = "Popup" + i;
        foreach (Action<GameObject> build in ctx.PoolGroups) build(poolObj);
    }

    private static void BuildAudio()
    {
        var go = new GameObject("AudioManager");
        AudioManager am = go.AddComponent<AudioManager>();
        am.source = go.AddComponent<AudioSource>();
        am.gasSource = go.AddComponent<AudioSource>();
        am.gasSource.Clip = SoundBank.Gas;
        am.sawSource = go.AddComponent<AudioSource>();
        am.sawSource.Clip = SoundBank.Saw;
        am.logFallSource = go.AddComponent<AudioSource>();
        am.logFallSource.Clip = SoundBank.LogFall;
        am.clips = [SoundBank.Win, SoundBank.Fail, SoundBank.Hydraulic];
        SoundBank.Mix(am);
        go.AddComponent<EngineSound>().source = go.AddComponent<AudioSource>();
    }

    private static void BuildTaskController(GameSceneContext ctx)
    {
        var zone = new GameObject("MissionZone") { Layer = GameLayers.Zone };
        SphereCollider sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 10f;
        TaskController tc = zone.AddComponent<TaskController>();
        // A soft disc on the ground shows where the zone is.
        var marker = new GameObject("ZoneMarker", zone.Transform);
        marker.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(32), ZoneColor);
        ZoneMarkerScaler scaler = zone.AddComponent<ZoneMarkerScaler>();
        scaler.marker = marker.Transform;
        // A tall light column over the zone's centre, seen over the trees from far off.
        var beacon = new GameObject("Beacon", zone.Transform);
        beacon.Transform.LocalPosition = new Vector3(0, BeaconHeight * 0.5f, 0);
        beacon.Transform.LocalScale = new Vector3(4f, BeaconHeight, 4f);
        MeshRenderer light = beacon.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(16), BeaconColor);
        light.CastShadows = false;
        scaler.beacon = beacon;

        var positionsRoot = new GameObject("ZonePositions");
        var startsRoot = new GameObject("StartPositions");
        int n = LevelContent.LevelCount;
        tc.positions = new Transform?[n];
        tc.radiuses = new float[n];
        tc.rewards = new int[n];
        tc.descriptions = new string[n];
        tc.startPosition = new Transform?[n];
        for (int i = 0; i < n; i++)
        {
            LevelData d = ctx.Levels[i];
            tc.radiuses[i] = d.Radius;
            tc.rewards[i] = d.Reward;
            tc.descriptions[i] = d.Description;
            if (d.Zone != null)
            {
                var p = new GameObject($"Zone{i}", positionsRoot.Transform);
                p.Transform.Position = WorldLayout.OnGround(d.Zone.X, d.Zone.Z);
                tc.positions[i] = p.Transform;
            }
            if (d.Start != null)
            {
                var s = new GameObject($"Start{i}", startsRoot.Transform);
                s.Transform.Position = WorldLayout.OnGround(d.Start.X, d.Start.Z, 0.9f);
                s.Transform.EulerAngles = new Vector3(0, d.Start.Yaw, 0);
                tc.startPosition[i] = s.Transform;
            }
        }

        // The arrow rides above the truck's cab and turns towards the zone.
        var arrow = new GameObject("Arrow", ctx.Player.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 5.2f, 1.5f);
        // The controller holds the arrow at a 60° pitch; the model inside is tilted back so it reads as level.
        var model = new GameObject("Model", arrow.Transform);
        model.Transform.LocalEulerAngles = new Vector3(-60, 0, 0);
        var shaft = new GameObject("Shaft", model.Transform);
        shaft.Transform.LocalPosition = new Vector3(0, 0, -0.3f);
        shaft.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        shaft.Transform.LocalScale = new Vector3(0.35f, 1.2f, 0.35f);
        shaft.AddComponent<MeshRenderer>().Set(Mesh.Cylinder(12), HudBuilder.Accent);
        var head = new GameObject("Head", model.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        head.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        head.Transform.LocalScale = new Vector3(0.9f, 0.8f, 0.9f);
        head.AddComponent<MeshRenderer>().Set(Mesh.Cone(16), HudBuilder.Accent);
        tc.arrow = arrow.Transform;

        tc.win_screen = ctx.WinScreen;
        tc.textManager = ctx.TextManager;
        tc.gameGUI = ctx.GameGui;
        ctx.Task = tc;
    }

    private static void BuildTimerLevels(GameSceneContext ctx)
    {
        var levels = new List<int>();
        var times = new List<float>();
        for (int i = 0; i < LevelContent.LevelCount; i++)
        {
            if (ctx.Levels[i].Timer is not float t) continue;
            levels.Add(i);
            times.Add(t);
        }
        ctx.Timer.levels = levels.ToArray();
        ctx.Timer.time = times.ToArray();
    }

    private static SetNewTarget[] BuildCheckpointRoute(GameSceneContext ctx)
    {
        var root = new GameObject("CheckpointRoute");
        GameObject? next = null;
        var waypoints = new SetNewTarget[Checkpoints.Length - 1];
        // Built back to front so each checkpoint can point at the one after it.
        for (int i = Checkpoints.Length - 1; i >= 0; i--)
        {
            var cp = new GameObject(i == Checkpoints.Length - 1 ? "YardGate" : $"Checkpoint{i + 1}", root.Transform) { Layer = GameLayers.Zone };
            cp.Transform.Position = WorldLayout.OnGround(Checkpoints[i]);
            BoxCollider box = cp.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            bool yardGate = i == Checkpoints.Length - 1;
            // The yard gate stands in the fence's opening, so it keeps the opening's narrower square.
            float size = yardGate ? YardGateSize : CheckpointSize;
            box.Size = new Vector3(size, 6, size);
            box.Center = new Vector3(0, 3, 0);
            var gateMesh = cp.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(size - 2f, 0.2f, size - 2f)), new Color(0.2f, 0.8f, 1f, 0.45f));
            _ = gateMesh;
            cp.AddComponent<PlayerCloseToTarget>();
            BuildCheckpointLabel(cp, i, size);
            BuildGate(cp.Transform.Find("Label")!, size * 0.5f - 0.5f);
            if (i == Checkpoints.Length - 1) cp.AddComponent<FinishMission>();
            else (waypoints[i] = cp.AddComponent<SetNewTarget>()).newTarget = next!.Transform;
            // Only the first checkpoint is live at the start; each one switches on the next.
            if (i > 0) cp.SetActive(false);
            next = cp;
        }
        root.SetActive(false);
        ctx.Switchable["CheckpointRoute"] = root;
        return waypoints;
    }

    /// <summary>A gate round a checkpoint's sign, the sign's text on its banner: seen from afar, gone with the sign
    /// once passed. It turns to face the camera with the sign, so it always reads as a gate to drive through.</summary>
    private static void BuildGate(Transform label, float postX)
    {
        var gate = new GameObject("Gate", label);
        gate.AddComponent<FaceCamera>();
        const float bannerY = 6.5f;
        foreach (float x in new[] { -postX, postX })
        {
            var post = new GameObject("Post", gate.Transform);
            post.Transform.LocalPosition = new Vector3(x, (bannerY + 1.3f) * 0.5f, 0);
            post.Transform.LocalScale = new Vector3(0.6f, bannerY + 1.3f, 0.6f);
            post.AddComponent<MeshRenderer>().Set(Mesh.Box(), GateColor);
        }
        // Just behind the sign's text as seen from the camera (the gate's forward points away from it).
        var banner = new GameObject("Banner", gate.Transform);
        banner.Transform.LocalPosition = new Vector3(0, bannerY, 0.3f);
        banner.Transform.LocalScale = new Vector3(2f * postX + 0.6f, 2.6f, 0.3f);
        banner.AddComponent<MeshRenderer>().Set(Mesh.Box(), new Color(0.07f, 0.1f, 0.14f));
    }

    private static void BuildCues(GameSceneContext ctx, SetNewTarget[] route)
    {
        var go = new GameObject("MissionCues");
        MissionCues cues = go.AddComponent<MissionCues>();
        cues.task = ctx.Task;
        cues.checkpoints = route;
        cues.route = ctx.Switchable["CheckpointRoute"];
        cues.chime = go.AddComponent<AudioSource>();
        ctx.OnManager.Add(_ => cues.hud = GameObject.FindObjectOfType<WayfindingHud>()!);
    }

    /// <summary>A sign over a checkpoint; it goes once the truck has passed.</summary>
    private static void BuildCheckpointLabel(GameObject checkpoint, int index, float size)
    {
        var label = new GameObject("Label", checkpoint.Transform) { Layer = GameLayers.Zone };
        BoxCollider box = label.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 6, size);
        box.Center = new Vector3(0, 3, 0);
        label.AddComponent<GameLabel>();
        var sign = new GameObject("Sign", label.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 6.5f, 0);
        sign.AddComponent<FaceCamera>();
        TextMesh text = sign.AddComponent<TextMesh>();
        text.Text = index == Checkpoints.Length - 1 ? "YARD GATE" : $"CHECKPOINT {index + 1}";
        text.CharacterSize = 1.6f;
        text.Color = new Color(1f, 0.85f, 0.3f);
    }

    private static void BuildRiverBanks(GameSceneContext ctx)
    {
        var root = new GameObject("RiverBanks");
        float west = WorldLayout.RiverWestX, east = WorldLayout.RiverEastX, bridge = WorldLayout.BridgeX;
        // Two stretches of water either side of the bridge; the bridge deck itself is safe.
        // In the west the channel only reaches its full depth where it has come out of the hills.
        (float a, float b)[] spans = [(west + WorldLayout.RiverTaper, bridge - WorldLayout.BridgeHalfWidth - 2f), (bridge + WorldLayout.BridgeHalfWidth + 2f, east)];
        foreach (var (a, b) in spans)
        {
            var z = new GameObject("LoseZone", root.Transform) { Layer = GameLayers.Zone };
            z.Transform.Position = new Vector3((a + b) * 0.5f, -2f, WorldLayout.RiverZ);
            BoxCollider box = z.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(b - a, 6f, WorldLayout.RiverHalfWidth * 1.6f);
            z.AddComponent<LoseTrigger>();
        }
        root.SetActive(false);
        ctx.Switchable["RiverBanks"] = root;
    }

    private static void BuildWagon(GameSceneContext ctx)
    {
        var wagon = new GameObject("RailWagon");
        wagon.Transform.Position = WorldLayout.WagonPosition;
        var bed = new GameObject("Bed", wagon.Transform);
        bed.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        bed.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(12, 0.3f, 3.2f)), new Color(0.35f, 0.22f, 0.15f));
        bed.AddComponent<BoxCollider>().Size = new Vector3(12, 0.3f, 3.2f);
        foreach (float x in new[] { -5.5f, -1.8f, 1.8f, 5.5f })
            foreach (float z in new[] { -1.7f, 1.7f })
            {
                var stake = new GameObject("Stake", wagon.Transform);
                stake.Transform.LocalPosition = new Vector3(x, 2f, z);
                stake.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(0.2f, 1.6f, 0.2f)), new Color(0.25f, 0.25f, 0.27f));
                stake.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1.6f, 0.2f);
            }
        foreach (float x in new[] { -4f, 4f })
        {
            var bogie = new GameObject("Bogie", wagon.Transform);
            bogie.Transform.LocalPosition = new Vector3(x, 0.5f, 0);
            bogie.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(2.4f, 0.9f, 2.6f)), new Color(0.15f, 0.15f, 0.17f));
        }
        var rails = new GameObject("Rails", wagon.Transform);
        rails.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        rails.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(40, 0.1f, 2.2f)), new Color(0.3f, 0.28f, 0.26f));

        // The check volume is a little larger than the counting one, so a log is registered before it counts.
        var check = new GameObject("CheckVolume", wagon.Transform) { Layer = GameLayers.Zone };
        check.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        BoxCollider cb = check.AddComponent<BoxCollider>();
        cb.IsTrigger = true;
        cb.Size = new Vector3(12.5f, 2.8f, 3.8f);
        CheckLogCart checkCart = check.AddComponent<CheckLogCart>();

        var count = new GameObject("CountVolume", wagon.Transform) { Layer = GameLayers.Zone };
        count.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
        BoxCollider ab = count.AddComponent<BoxCollider>();
        ab.IsTrigger = true;
        ab.Size = new Vector3(11.6f, 1.8f, 3.2f);
        count.AddComponent<AddLogToCart>().check = checkCart;
    }

    /// <summary>Content names objects to switch on per level; unknown names are a content error, reported once.</summary>
    private static void BuildLevelSwitches(GameSceneContext ctx)
    {
        var go = new GameObject("LevelObjects");
        SetObjActiveOnLevel s = go.AddComponent<SetObjActiveOnLevel>();
        int n = LevelContent.LevelCount;
        s.setActiveObj = new GameObject?[n];
        s.setInactiveObj = new InactiveObjects?[n];
        s.setActiveObj[1] = ctx.Switchable["CheckpointRoute"];
        ctx.OnManager.Add(_ =>
        {
            for (int i = 0; i < n; i++)
            {
                LevelData d = ctx.Levels[i];
                foreach (string name in d.Activate)
                {
                    if (ctx.Switchable.TryGetValue(name, out GameObject? obj)) s.setActiveObj[i] = obj;
                    else Debug.LogError($"levels.json: level {i} switches on unknown object '{name}'.");
                }
                var off = new List<GameObject>();
                foreach (string name in d.Deactivate)
                {
                    if (ctx.Switchable.TryGetValue(name, out GameObject? obj)) off.Add(obj);
                    else Debug.LogError($"levels.json: level {i} switches off unknown object '{name}'.");
                }
                if (off.Count > 0) s.setInactiveObj[i] = new InactiveObjects { objects = off.ToArray() };
            }
        });
    }
}

/// <summary>Keeps the ground disc of the mission zone the size of the zone's sphere.</summary>
public class ZoneMarkerScaler : Behaviour
{
    public Transform marker = null!;
    public GameObject? beacon;
    /// <summary>The column goes out this far outside the zone's edge.</summary>
    public const float BeaconClearance = 15f;
    private SphereCollider? _sphere;
    private TaskController? _task;

    protected override void Start()
    {
        _sphere = GetComponent<SphereCollider>();
        _task = GetComponent<TaskController>();
    }

    protected override void LateUpdate()
    {
        if (_sphere == null) return;
        bool on = _sphere.Enabled;
        if (marker.GameObject.ActiveSelf != on) marker.GameObject.SetActive(on);
        // The column guides the way in; near the zone it would only stand in the camera's and the crane's view.
        Transform? player = GameManager.instance != null && GameManager.instance.IsAlive ? GameManager.instance.player : null;
        bool near = player != null && Vector3.Distance(Vec.Horizontal(player.Position), Vec.Horizontal(Transform.Position)) < _sphere.Radius + BeaconClearance;
        bool column = on && _task != null && !_task.correct_zone && !near;
        if (beacon != null && beacon.ActiveSelf != column) beacon.SetActive(column);
        // Rewriting the transform every frame would mark the marker moved every frame; only follow real changes.
        float d = _sphere.Radius * 2f;
        var scale = new Vector3(d, 0.15f, d);
        if (marker.LocalScale == scale) return;
        marker.LocalScale = scale;
        marker.LocalPosition = new Vector3(0, 0.05f, 0);
    }
}
