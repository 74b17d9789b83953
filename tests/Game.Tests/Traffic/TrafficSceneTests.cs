/*
 * Loads the full game scene and checks that its nodes, pools and spawn triggers work together.
 * Load prepares the saved state, loads the scene and steps one frame, after which the nodes have
 * found their links and the controllers can be reached through their static instances. The first
 * test reads that state as it stands. The other two call Play and let time run before they look at
 * the cars and NPCs that came out.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Traffic;

/// <summary>The real game scene: its waypoint graph, pools and triggers bring traffic and NPCs round the truck.</summary>
public class TrafficSceneTests
{
    private static GameWorld Load()
    {
        var w = new GameWorld();
        // Set before the load, as is the static missionLevel, so an earlier test's progress can't
        // change how the scene starts.
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 0;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        return w;
    }

    [Fact]
    public void Every_node_leads_somewhere_lanes_by_hand_and_walks_and_meadows_by_their_own_rays()
    {
        GameWorld w = Load();
        GameObject[] nodes = GameObject.FindGameObjectsWithTag("Node");
        Assert.Same(BotController.Instance, GameManager.instance!.botController);
        Assert.Equal(nodes.Length, BotController.Instance!.nodes.Length);
        int lanes = 0, walks = 0, trafficLights = 0;
        foreach (GameObject n in nodes)
        {
            Waypoint wp = n.GetComponent<Waypoint>()!;
            // Counts filled slots only; a node that links itself may keep empty ones where its
            // rays found nothing.
            int links = wp.possibleNodes.Count(l => l != null);
            Assert.All(wp.possibleNodes.Where(l => l != null), l => Assert.Equal("Node", l!.Tag));
            if (wp.manual)
            {
                lanes++;
                // Hand-made lanes must have no empty slot, while the self-linking nodes below have
                // four slots and need at least two filled.
                Assert.Equal(wp.possibleNodes.Length, links); // no empty slots to waste a car's draws
            }
            else
            {
                walks++;
                Assert.True(links >= 2, $"{n.Name} has {links} links");
                Assert.Equal(4, wp.possibleNodes.Length);
            }
            if (wp.trafficNode && wp.redLight) trafficLights++;
            Assert.False(n.GetComponent<MeshRenderer>()!.Enabled);
        }
        // These lower limits also keep the loop above from passing on a scene with few or no
        // nodes.
        Assert.True(lanes > 200 && walks > 100, $"{lanes} lane nodes, {walks} walk nodes");
        Assert.Equal(1, trafficLights);
        Assert.Equal(8, TrafficManager.instance!.carPool.Length);
        Assert.All(TrafficManager.instance.carPool, c => Assert.Equal("TrafficCar", c.Tag));
        foreach (string key in new[] { "Pedestrian", "Worker", "Cow", "Sheep" }) Assert.True(MonoPull.Instance!.CountOf(key) > 0, key);
        Assert.Equal(140f, TimberHaul.Engine.Camera.Main!.CullDistanceFor(GameLayers.Npc));
        _ = w;
    }

    [Fact]
    public void Driving_into_town_brings_traffic_and_people_that_stop_for_the_truck()
    {
        GameWorld w = Load();
        GameManager gm = GameManager.instance!;
        // Parked in the spawn trigger across the town's north-south road, south of the traffic light.
        Vector3 trigger = GameObject.Find("SpawnTriggers")!.Transform.Children
            .Select(t => t.Position).OrderBy(p => Vector3.Distance(p, new Vector3(352f, 0f, -50f))).First();
        // The nearest trigger is found by position, so this stops the test at once if the layout
        // has moved and the nearest one is somewhere else.
        Assert.True(Vector3.Distance(trigger, new Vector3(350f, 0f, -50f)) < 20f);
        gm.player.SetPositionAndRotation(trigger + new Vector3(2.5f, 0.9f, 0f), Quaternion.Identity);
        // The truck was moved directly, so the game is told of its new place before play starts.
        gm.OnPlayerPlaced();
        gm.Play();
        // With a first car at about 2 s and 3 s between cars, 25 s leaves room for up to eight,
        // the size of the pool. The check asks for only three, since cars may also leave.
        w.Engine.RunSeconds(25f);
        TrafficManager tm = TrafficManager.instance!;
        Assert.True(tm.inCity);
        Assert.NotEmpty(tm.lastSP);
        int cars = tm.carPool.Count(c => c.ActiveSelf);
        Assert.True(cars >= 3, $"{cars} cars out");
        List<CarAI> npcs = BotController.Instance!.GetSpawnedObjects();
        Assert.True(npcs.Count >= 8, $"{npcs.Count} NPCs out");
        Assert.Contains(npcs, n => n.Name.StartsWith("Pedestrian") || n.Name.StartsWith("Worker"));
        // One NPC may be without a target node at the moment of the check.
        Assert.True(npcs.Count(n => n.curNode != null) >= npcs.Count - 1);
        // No car drives through the truck: one that reached it stands.
        foreach (GameObject c in tm.carPool.Where(c => c.ActiveSelf))
            Assert.True(Vector3.Distance(c.Transform.Position, gm.player.Position) > 3f);
    }

    [Fact]
    public void Animals_graze_on_the_meadows_near_the_yard()
    {
        GameWorld w = Load();
        GameManager.instance!.Play();
        w.Engine.RunSeconds(20f);
        List<CarAI> npcs = BotController.Instance!.GetSpawnedObjects();
        // Needed because Assert.All passes on an empty list, so the two checks below would prove
        // nothing.
        Assert.NotEmpty(npcs);
        Assert.All(npcs, n => Assert.True(n.Name.StartsWith("Cow") || n.Name.StartsWith("Sheep"), n.Name));
        // Only X and Z are compared with the fields; height plays no part.
        Assert.All(npcs, n => Assert.Contains(WorldLayout.GrassFields, f => f.Contains(n.Transform.Position.X, n.Transform.Position.Z)));
    }
}
