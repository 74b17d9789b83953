using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Traffic and NPCs: the lanes of every road as waypoint nodes, self-linking nodes along the town's
/// pavements and over the meadows, the traffic car pool and its manager, the NPC bot sets and their pool groups,
/// spawn triggers along the roads, the town and highway speed areas, and per-layer draw distances.</summary>
public static partial class TrafficBuilder
{
    public const float LaneNodeSpacing = 20f;
    /// <summary>Straight-line distance from a spawn trigger to the spawn points it registers: beyond the
    /// manager's 120 and inside the town's removal distance of 180.</summary>
    public const float SpawnRingMin = 135f, SpawnRingMax = 170f;
    public const float SpawnTriggerSpacing = 80f;
    public const int TrafficCarCount = 8;

    private static readonly Mesh BoxMesh = Mesh.Box();
    private static readonly Mesh WheelMesh = Mesh.Cylinder(14);
    private static readonly Mesh HeadMesh = Mesh.Sphere(10, 8);
    private static readonly Color GlassColour = new(0.16f, 0.22f, 0.28f);
    private static readonly Color TyreColour = new(0.08f, 0.08f, 0.09f);

    /// <summary>Every node sits on Props, a layer traffic and NPCs never collide with.</summary>
    private const int LaneNodeLayer = GameLayers.Props;

    /// <summary>What traffic and NPCs look for obstacles on: everything but the world's ground, roads, roofs and
    /// trees, which hold no vehicle and would make every ray walk the terrain's triangles.</summary>
    public static readonly int ObstacleLayers = Physics.DefaultRaycastLayers & ~((1 << GameLayers.Ground) | (1 << GameLayers.Road)
        | (1 << GameLayers.Pavement) | (1 << GameLayers.Grass) | (1 << GameLayers.Roof) | (1 << GameLayers.Tree));

    public static void Build(GameSceneContext ctx)
    {
        SetLayerRules();
        var root = new GameObject("Traffic");
        RoadNetwork roads = BuildRoadNetwork(root.Transform);
        GameObject pavementRef = BuildPavements(root.Transform);
        GameObject grassRef = BuildMeadows(root.Transform);
        BuildTrafficLight(root.Transform, roads);
        BuildTrafficPool(root.Transform);
        BuildSpawnTriggers(root.Transform, roads);
        BuildSpeedAreas(root.Transform);

        var bots = new GameObject("BotController").AddComponent<BotController>();
        bots.max_spawn_radius = 90f;
        bots.min_spawn_radius = 25f;
        bots.destroy_radius_sqr = 130f * 130f;
        bots.max_objects = 10;
        bots.respawn_cd = 1.5f;
        bots.layer_mask = (1 << GameLayers.Ground) | (1 << GameLayers.Road) | (1 << GameLayers.Pavement)
            | (1 << GameLayers.Grass) | (1 << GameLayers.Roof);
        bots.setOfBot =
        [
            new BotSet { objectWithAllowedLayer = pavementRef, keys = ["Pedestrian", "Pedestrian", "Worker"] },
            new BotSet { objectWithAllowedLayer = grassRef, keys = ["Cow", "Cow", "Sheep"] },
        ];
        ctx.Bots = bots;
        ctx.PoolGroups.Add(BuildNpcGroups);

        ctx.MainCamera.GameObject.AddComponent<CullDistances>().distances = DrawDistances();
        root.AddComponent<DevStartUnfrozen>();
    }

    /// <summary>Traffic and NPCs are moved by code: they need to meet the player's vehicles and nothing else, and
    /// mission zones and the traffic's own trigger volumes (on Ignore Raycast, so no ray is blocked by them) must
    /// not take them for the truck.</summary>
    private static void SetLayerRules()
    {
        int[] movers = [GameLayers.TrafficCar, GameLayers.Npc];
        int[] others = [GameLayers.Ground, GameLayers.Road, GameLayers.Pavement, GameLayers.Grass, GameLayers.Roof,
            GameLayers.Tree, GameLayers.Zone, GameLayers.Props, GameLayers.TrafficCar, GameLayers.Npc, LayerMask.IgnoreRaycast];
        foreach (int m in movers)
            foreach (int o in others)
                Physics.IgnoreLayerCollision(m, o);
    }

    /// <summary>The world's layer distances with traffic's own added: the camera takes the whole array.</summary>
    private static float[] DrawDistances()
    {
        var d = new float[Camera.LayerCount];
        foreach (var (layer, distance) in WorldBuilder.DrawDistances) d[layer] = distance;
        d[GameLayers.TrafficCar] = 320f;
        d[GameLayers.Npc] = 140f;
        return d;
    }

    // ---- Nodes ----

    private static Waypoint CreateNode(Transform parent, string name, Vector3 position, Vector3 lookAt, bool manual, int layer)
    {
        var go = new GameObject(name, parent) { Tag = Waypoint.NodeTag, Layer = layer };
        go.Transform.Position = position;
        Vector3 dir = lookAt - position;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f) go.Transform.Rotation = Quat.LookRotation(dir);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        go.AddComponent<MeshRenderer>().Set(BoxMesh, new Color(1f, 0.2f, 0.8f));
        go.Transform.LocalScale = Vector3.One;
        Waypoint w = go.AddComponent<Waypoint>();
        w.manual = manual;
        // Cleared, so set-up takes the node out of collisions: the truck drives through nodes.
        w.noCollisions = false;
        // What the node's set-up does, done before its body and marker join the scene: switched off there, each of
        // the valley's 1,325 nodes had its shape taken out of the physics world and put back (~35 ms of the first
        // frame). Rays still meet the nodes, as the set-up's links need.
        rb.DetectCollisions = false;
        go.GetComponent<MeshRenderer>()!.Enabled = false;
        return w;
    }

    // ---- Pavements and meadows ----

    /// <summary>Nodes along the town's pavements, a few metres apart, that link themselves to their neighbours;
    /// where two strips of a block meet, the corner node links round the corner with a side ray. Some are shop
    /// fronts where people stop.</summary>
    private static GameObject BuildPavements(Transform parent)
    {
        var nodeRoot = new GameObject("PavementNodes", parent);
        float h = WorldLayout.PavementWidth * 0.5f;
        var placed = new List<(Vector2 p, Waypoint w)>();
        int shop = 0, block = 0;
        foreach (Rect b in Town.Blocks)
        {
            // The walking line of each strip: half a pavement in from the block's edge, corner to corner.
            float x0 = b.MinX + h, x1 = b.MaxX - h, z0 = b.MinZ + h, z1 = b.MaxZ - h;
            (Vector2 a, Vector2 c, bool on)[] sides =
            [
                (new(x0, z0), new(x0, z1), HasStrip(b.MinX + 0.5f, b.Centre.Y)),
                (new(x0, z1), new(x1, z1), HasStrip(b.Centre.X, b.MaxZ - 0.5f)),
                (new(x1, z1), new(x1, z0), HasStrip(b.MaxX - 0.5f, b.Centre.Y)),
                (new(x1, z0), new(x0, z0), HasStrip(b.Centre.X, b.MinZ + 0.5f)),
            ];
            for (int s = 0; s < sides.Length; s++)
            {
                var (a, c, on) = sides[s];
                if (!on) continue;
                int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, c) / 5f));
                var line = new List<Waypoint>();
                for (int k = 0; k <= n; k++)
                {
                    Vector2 p = a + (c - a) * k / n;
                    int at = placed.FindIndex(q => Vector2.DistanceSquared(p, q.p) < 0.25f);
                    if (at >= 0)
                    {
                        line.Add(placed[at].w);
                        continue;
                    }
                    // Corners keep the default heading: the blocks are square to the axes, so a corner node's
                    // rays run along both strips that meet there.
                    Vector2 towards = k < n ? c : p;
                    Waypoint w = CreateNode(nodeRoot.Transform, $"Walk{block}.{s}.{k}", WorldLayout.OnGround(p, Town.KerbHeight + 0.05f),
                        WorldLayout.OnGround(towards, Town.KerbHeight + 0.05f), manual: false, GameLayers.Props);
                    w.searchRange = 6f;
                    w.actionNode = k > 0 && k < n && ++shop % 7 == 0;
                    placed.Add((p, w));
                    line.Add(w);
                }
                // Where a strip just stops, its last node is authored to turn people back: left to its rays it
                // would hold one link in four slots, and a walker would too often find no way on.
                if (!sides[(s + 3) % 4].on) EndOfStrip(line[0], line[1]);
                if (!sides[(s + 1) % 4].on) EndOfStrip(line[^1], line[^2]);
            }
            block++;
        }
        return LayerMarker(parent, "PavementLayer", GameLayers.Pavement);
    }

    private static void EndOfStrip(Waypoint end, Waypoint neighbour)
    {
        end.manual = true;
        end.possibleNodes = [neighbour.GameObject];
    }

    private static bool HasStrip(float x, float z)
    {
        foreach (Rect p in Town.Pavements)
            if (p.Contains(x, z)) return true;
        return false;
    }

    /// <summary>A grid of nodes over each meadow that link themselves to their four neighbours; a third of them
    /// are grazing spots.</summary>
    private static GameObject BuildMeadows(Transform parent)
    {
        var root = new GameObject("MeadowNodes", parent);
        const float spacing = 10f;
        int m = 0;
        foreach (Rect r in WorldLayout.GrassFields)
        {
            int nx = (int)((r.MaxX - r.MinX - 10f) / spacing), nz = (int)((r.MaxZ - r.MinZ - 10f) / spacing);
            int count = 0;
            for (int i = 0; i <= nx; i++)
                for (int k = 0; k <= nz; k++)
                {
                    var p = new Vector2(r.MinX + 5f + i * spacing, r.MinZ + 5f + k * spacing);
                    Waypoint w = CreateNode(root.Transform, $"Graze{m}.{i}.{k}", WorldLayout.OnGround(p, 0.1f),
                        WorldLayout.OnGround(p + new Vector2(0, 1), 0.1f), manual: false, GameLayers.Props);
                    w.searchRange = spacing + 2f;
                    w.actionNode = ++count % 3 == 0;
                }
            m++;
        }
        return LayerMarker(parent, "GrassLayer", GameLayers.Grass);
    }

    /// <summary>A bot set names its ground layer by an object on it; this one exists for that alone.</summary>
    private static GameObject LayerMarker(Transform parent, string name, int layer) => new(name, parent) { Layer = layer };

    private static void BuildTrafficLight(Transform parent, RoadNetwork roads)
    {
        Vector3 at = WorldLayout.TrafficLight;
        var pole = new GameObject("TrafficLight", parent) { Layer = GameLayers.Props };
        pole.Transform.Position = WorldLayout.OnGround(at.X + 7f, at.Z - 6.5f, Town.KerbHeight);
        Part(pole, "Pole", new Vector3(0, 1.8f, 0), new Vector3(0.15f, 3.6f, 0.15f), new Color(0.2f, 0.2f, 0.22f), WheelMesh);
        Part(pole, "Head", new Vector3(0, 3.8f, 0), new Vector3(0.4f, 1.1f, 0.35f), new Color(0.1f, 0.1f, 0.1f));
        Part(pole, "Red", new Vector3(0, 4.1f, -0.19f), new Vector3(0.26f, 0.26f, 0.05f), new Color(1f, 0.1f, 0.05f));
        Part(pole, "Amber", new Vector3(0, 3.8f, -0.19f), new Vector3(0.26f, 0.26f, 0.05f), new Color(0.3f, 0.22f, 0.05f));
        Part(pole, "Green", new Vector3(0, 3.5f, -0.19f), new Vector3(0.26f, 0.26f, 0.05f), new Color(0.05f, 0.25f, 0.08f));

        // The stop is the northbound lane node nearest the light.
        Waypoint? best = null;
        float bestD = float.MaxValue;
        foreach (Waypoint w in roads.LaneNodes)
        {
            if (w.Transform.Forward.Z < 0.9f) continue;
            float d = Vector3.Distance(w.Transform.Position, at);
            if (d < bestD) { bestD = d; best = w; }
        }
        if (best == null || bestD > 12f) return;
        best.trafficNode = true;
        best.redLight = true;
        best.trafficLight = pole;
    }

    // ---- Traffic cars ----

    private readonly record struct CarLook(string Name, Color Paint, Vector3 Body, Vector3 Cabin, float CabinZ, float WheelRadius);

    private static readonly CarLook[] Looks =
    [
        new("Sedan", new Color(0.7f, 0.12f, 0.1f), new Vector3(1.8f, 0.7f, 4.3f), new Vector3(1.6f, 0.6f, 2.1f), -0.2f, 0.33f),
        new("Van", new Color(0.92f, 0.92f, 0.9f), new Vector3(2f, 1.1f, 4.8f), new Vector3(1.9f, 0.9f, 3.4f), -0.5f, 0.36f),
        new("Pickup", new Color(0.2f, 0.42f, 0.25f), new Vector3(1.9f, 0.8f, 5f), new Vector3(1.8f, 0.75f, 1.6f), 0.4f, 0.4f),
        new("Hatch", new Color(0.95f, 0.75f, 0.15f), new Vector3(1.7f, 0.7f, 3.7f), new Vector3(1.55f, 0.65f, 2f), -0.4f, 0.31f),
        new("Estate", new Color(0.18f, 0.3f, 0.62f), new Vector3(1.8f, 0.72f, 4.6f), new Vector3(1.62f, 0.62f, 2.9f), -0.55f, 0.33f),
        new("Suv", new Color(0.4f, 0.42f, 0.45f), new Vector3(1.95f, 0.9f, 4.5f), new Vector3(1.8f, 0.75f, 2.5f), -0.3f, 0.4f),
        new("Taxi", new Color(0.95f, 0.85f, 0.2f), new Vector3(1.8f, 0.7f, 4.4f), new Vector3(1.6f, 0.62f, 2.2f), -0.2f, 0.33f),
        new("Box", new Color(0.55f, 0.3f, 0.15f), new Vector3(2.1f, 0.9f, 5.6f), new Vector3(2.1f, 1.5f, 3.6f), -0.9f, 0.42f),
    ];

    private static void BuildTrafficPool(Transform parent)
    {
        var go = new GameObject("TrafficManager", parent);
        TrafficManager tm = go.AddComponent<TrafficManager>();
        SphereCollider zone = go.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 150f;
        // Only its radius is read; off, the physics world never tests a sphere this size against the valley.
        zone.Enabled = false;
        tm.trafficCollider = zone;
        var cars = new GameObject[TrafficCarCount];
        for (int i = 0; i < cars.Length; i++) cars[i] = BuildCar(go.Transform, Looks[i % Looks.Length], i);
        tm.carPool = cars;
        go.AddComponent<CarOptimizer>();
    }

    private static GameObject BuildCar(Transform parent, CarLook look, int index)
    {
        var car = new GameObject($"TrafficCar{index}{look.Name}", parent) { Tag = CarAI.TrafficCarTag, Layer = GameLayers.TrafficCar };
        float wr = look.WheelRadius;
        float bodyY = wr + look.Body.Y * 0.5f;
        Rigidbody rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        BoxCollider body = car.AddComponent<BoxCollider>();
        body.Size = new Vector3(look.Body.X, look.Body.Y + look.Cabin.Y, look.Body.Z);
        body.Center = new Vector3(0, wr + (look.Body.Y + look.Cabin.Y) * 0.5f, 0);
        var near = new GameObject("Proximity", car.Transform) { Tag = CarAI.TrafficCarTag, Layer = GameLayers.TrafficCar };
        BoxCollider trigger = near.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Clear of the road: a volume touching the ground would meet thousands of terrain and road triangles in
        // the physics world's tree every step.
        trigger.Size = new Vector3(look.Body.X + 1.6f, 2.2f, look.Body.Z + 2.4f);
        trigger.Center = new Vector3(0, 1.5f, 0.6f);

        Part(car, "Body", new Vector3(0, bodyY, 0), look.Body, look.Paint);
        float cabinY = wr + look.Body.Y + look.Cabin.Y * 0.5f;
        Part(car, "Cabin", new Vector3(0, cabinY, look.CabinZ), look.Cabin, look.Name == "Box" ? new Color(0.85f, 0.85f, 0.82f) : look.Paint);
        if (look.Name != "Box")
            Part(car, "Windscreen", new Vector3(0, cabinY, look.CabinZ + look.Cabin.Z * 0.5f + 0.01f), new Vector3(look.Cabin.X - 0.15f, look.Cabin.Y - 0.15f, 0.03f), GlassColour);
        else
            Part(car, "Windscreen", new Vector3(0, wr + look.Body.Y + 0.35f, look.Body.Z * 0.5f - 0.6f), new Vector3(look.Body.X - 0.2f, 0.55f, 0.03f), GlassColour);
        Part(car, "SideL", new Vector3(-look.Cabin.X * 0.5f - 0.01f, cabinY, look.CabinZ), new Vector3(0.03f, look.Cabin.Y - 0.2f, look.Cabin.Z - 0.3f), GlassColour);
        Part(car, "SideR", new Vector3(look.Cabin.X * 0.5f + 0.01f, cabinY, look.CabinZ), new Vector3(0.03f, look.Cabin.Y - 0.2f, look.Cabin.Z - 0.3f), GlassColour);
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            Part(car, "Lamp", new Vector3(x * look.Body.X * 0.8f, bodyY + 0.1f, look.Body.Z * 0.5f + 0.01f), new Vector3(0.3f, 0.15f, 0.03f), new Color(1f, 0.97f, 0.85f));
            Part(car, "Tail", new Vector3(x * look.Body.X * 0.8f, bodyY + 0.1f, -look.Body.Z * 0.5f - 0.01f), new Vector3(0.3f, 0.15f, 0.03f), new Color(0.8f, 0.05f, 0.05f));
        }
        float wz = look.Body.Z * 0.5f - wr - 0.35f;
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -wz, wz })
            {
                GameObject wheel = Part(car, "Wheel", new Vector3(x * (look.Body.X * 0.5f - 0.12f), wr, z), new Vector3(wr * 2f, 0.26f, wr * 2f), TyreColour, WheelMesh);
                wheel.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            }

        CarAI ai = car.AddComponent<CarAI>();
        ai.citySpeed = 8.5f + index % 3;
        ai.highWaySpeed = 18f + index % 4 * 1.5f;
        ai.damping = 5f;
        ai.dontBackTrack = true;
        ai.obstacleLayers = ObstacleLayers;
        car.SetActive(false);
        return car;
    }

    // ---- NPCs ----

    private readonly record struct NpcLook(string Key, int Ready, float Speed, bool Animal, Color Main, Color Second);

    private static readonly NpcLook[] NpcLooks =
    [
        new("Pedestrian", 5, 1.4f, false, new Color(0.25f, 0.35f, 0.6f), new Color(0.2f, 0.2f, 0.25f)),
        new("Worker", 3, 1.2f, false, new Color(0.95f, 0.55f, 0.1f), new Color(0.25f, 0.3f, 0.4f)),
        new("Cow", 4, 0.9f, true, new Color(0.92f, 0.9f, 0.86f), new Color(0.15f, 0.12f, 0.1f)),
        new("Sheep", 3, 0.8f, true, new Color(0.95f, 0.94f, 0.9f), new Color(0.2f, 0.18f, 0.17f)),
    ];

    /// <summary>The NPC groups of the scene's object pool: a switched-off template and a few ready copies each.</summary>
    public static void BuildNpcGroups(GameObject pool)
    {
        foreach (NpcLook look in NpcLooks)
        {
            var group = new GameObject(look.Key, pool.Transform);
            GameObject template = look.Animal ? BuildAnimal(group.Transform, look) : BuildPerson(group.Transform, look, 0);
            template.Name = look.Key + "Template";
            for (int i = 0; i < look.Ready; i++)
            {
                GameObject copy = look.Animal ? BuildAnimal(group.Transform, look) : BuildPerson(group.Transform, look, i + 1);
                copy.Name = look.Key + i;
            }
        }
    }

    private const float GroundClearance = 0.35f;

    private static GameObject NpcRoot(Transform parent, NpcLook look, Vector3 bodySize, float proximity)
    {
        var go = new GameObject(look.Key, parent) { Tag = "NPC", Layer = GameLayers.Npc };
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        // The body is the NPC's first box collider: the spawner's set-up switches it off for its first second.
        // Both volumes stand clear of the ground (see the cars' proximity volume).
        BoxCollider body = go.AddComponent<BoxCollider>();
        body.Size = bodySize - new Vector3(0, GroundClearance, 0);
        body.Center = new Vector3(0, (bodySize.Y + GroundClearance) * 0.5f, 0);
        SphereCollider near = go.AddComponent<SphereCollider>();
        near.IsTrigger = true;
        near.Radius = proximity;
        near.Center = new Vector3(0, proximity + GroundClearance, 0);
        CarAI ai = go.AddComponent<CarAI>();
        ai.citySpeed = look.Speed;
        ai.highWaySpeed = look.Speed;
        ai.damping = 4f;
        ai.doesActions = true;
        ai.obstacleLayers = ObstacleLayers;
        go.SetActive(false);
        return go;
    }

    private static GameObject BuildPerson(Transform parent, NpcLook look, int variant)
    {
        GameObject go = NpcRoot(parent, look, new Vector3(0.6f, 1.8f, 0.4f), 1.3f);
        Color[] shirts = [look.Main, new Color(0.6f, 0.15f, 0.2f), new Color(0.2f, 0.5f, 0.3f), new Color(0.85f, 0.8f, 0.7f)];
        Color shirt = look.Key == "Worker" ? look.Main : shirts[variant % shirts.Length];
        Part(go, "LegL", new Vector3(-0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f), look.Second);
        Part(go, "LegR", new Vector3(0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f), look.Second);
        Part(go, "Torso", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.62f, 0.28f), shirt);
        Part(go, "Head", new Vector3(0, 1.66f, 0), new Vector3(0.26f, 0.28f, 0.26f), new Color(0.85f, 0.67f, 0.52f), HeadMesh);
        if (look.Key == "Worker") Part(go, "Helmet", new Vector3(0, 1.8f, 0), new Vector3(0.3f, 0.1f, 0.3f), new Color(1f, 0.85f, 0.1f), HeadMesh);
        return go;
    }

    private static GameObject BuildAnimal(Transform parent, NpcLook look)
    {
        bool cow = look.Key == "Cow";
        Vector3 body = cow ? new Vector3(0.9f, 0.9f, 2f) : new Vector3(0.7f, 0.65f, 1.1f);
        float legH = cow ? 0.7f : 0.4f;
        GameObject go = NpcRoot(parent, look, new Vector3(body.X, legH + body.Y, body.Z + 0.4f), cow ? 1.8f : 1.4f);
        Part(go, "Body", new Vector3(0, legH + body.Y * 0.5f, 0), body, look.Main);
        if (cow) Part(go, "Patch", new Vector3(0.2f, legH + body.Y * 0.7f, -0.2f), new Vector3(body.X + 0.02f, 0.4f, 0.6f), look.Second);
        Part(go, "Head", new Vector3(0, legH + body.Y * 0.9f, body.Z * 0.5f + 0.25f), cow ? new Vector3(0.45f, 0.45f, 0.6f) : new Vector3(0.3f, 0.3f, 0.4f), look.Second);
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                Part(go, "Leg", new Vector3(x * body.X * 0.32f, legH * 0.5f, z * body.Z * 0.38f), new Vector3(0.14f, legH, 0.14f), look.Second);
        return go;
    }

    // ---- Triggers ----

    /// <summary>Boxes across the roads every <see cref="SpawnTriggerSpacing"/> metres. Each knows the lane nodes
    /// in a ring round it at a height the truck's is close to, and registers a few of them when the truck drives in.</summary>
    private static void BuildSpawnTriggers(Transform parent, RoadNetwork roads)
    {
        var root = new GameObject("SpawnTriggers", parent);
        int n = 0;
        foreach (Road road in TrafficRoads())
        {
            float total = PolylineLength([.. road.Points]);
            int count = Math.Max(1, (int)(total / SpawnTriggerSpacing));
            for (int i = 0; i < count; i++)
            {
                float along = (i + 0.5f) * total / count;
                PointAt([.. road.Points], along, out Vector2 p, out Vector2 dir);
                Vector3 at = WorldLayout.OnGround(p);
                var go = new GameObject($"SpawnTrigger{n++}", root.Transform) { Layer = LayerMask.IgnoreRaycast };
                go.Transform.Position = at;
                go.Transform.Rotation = Quat.LookRotation(new Vector3(dir.X, 0, dir.Y));
                BoxCollider box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(road.HalfWidth * 2f, 6f, 12f);
                box.Center = new Vector3(0, 3f, 0);
                go.AddComponent<TrafficSpawnTrigger>().spawnPoints = PickSpawnPoints(roads, at);
            }
        }
    }

    private static Transform[] PickSpawnPoints(RoadNetwork roads, Vector3 at)
    {
        var towards = new List<Waypoint>();
        var away = new List<Waypoint>();
        foreach (Waypoint w in roads.LaneNodes)
        {
            Vector3 p = w.Transform.Position;
            float d = Vector3.Distance(p, at);
            if (d < SpawnRingMin || d > SpawnRingMax || MathF.Abs(p.Y - at.Y) >= 6f) continue;
            // Cars that start heading for the truck are the ones the player gets to see.
            (Vector3.Dot(w.Transform.Forward, at - p) > 0f ? towards : away).Add(w);
        }
        // A spread of at most three, so each trigger leaves room in the manager's nine for the ones before it.
        const int want = 3;
        var picked = new List<Transform>();
        foreach (List<Waypoint> ring in new[] { towards, away })
            for (int i = 0; picked.Count < want && i < Math.Min(want, ring.Count); i++)
                picked.Add(ring[i * ring.Count / Math.Min(want, ring.Count)].Transform);
        return picked.ToArray();
    }

    private static void BuildSpeedAreas(Transform parent)
    {
        Area(parent, "TownSpeedArea", WorldLayout.TownSpeedArea, inCity: true, restoreOnExit: false);
        Area(parent, "HighwaySpeedArea", WorldLayout.HighwaySpeedArea, inCity: false, restoreOnExit: true);
    }

    private static void Area(Transform parent, string name, Rect r, bool inCity, bool restoreOnExit)
    {
        var go = new GameObject(name, parent) { Layer = LayerMask.IgnoreRaycast };
        go.Transform.Position = WorldLayout.OnGround(r.Centre);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(r.MaxX - r.MinX, 30f, r.MaxZ - r.MinZ);
        box.Center = new Vector3(0, 10f, 0);
        TrafficSpeedArea area = go.AddComponent<TrafficSpeedArea>();
        area.inCity = inCity;
        area.restoreOnExit = restoreOnExit;
    }

    // ---- Small helpers ----

    /// <summary>Traffic's parts share one box and sit on their vehicle's layer, whose draw distance they keep.</summary>
    private static GameObject Part(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color colour, Mesh? mesh = null)
    {
        GameObject go = SceneParts.Part(parent, name, localPosition, size, colour, mesh ?? BoxMesh);
        go.Layer = parent.Layer;
        return go;
    }
}
