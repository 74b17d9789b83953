/*
 * Checks how the bot controller puts pooled NPCs out around the player and takes them back. Build
 * lays out the ground, fills a pool with inactive templates, tunes the controller and starts it;
 * from then on a pass runs each second, first taking back what is too far away and then putting
 * out at most one NPC. Tests steer it by fixing the candidate spot, moving NPCs by hand or raising
 * their events, and read the results from the controller's lists and the recorded OnInit and
 * OnSpawn events.
 */
using TimberHaul.Engine;
using static TimberHaul.Game.Tests.Traffic.TrafficFixture;

namespace TimberHaul.Game.Tests.Traffic;

public class BotControllerTests
{
    /// <summary>
    /// Layer numbers, used both on the ground objects and as bits in the controller's layer mask,
    /// so the two stay in step.
    /// </summary>
    private const int Pavement = 13, Grass = 14, Roof = 15, Road = 7;

    private sealed class Scene
    {
        public required GameWorld W;
        public required BotController Bots;
        public required MonoPull Pool;
        public required Transform Player;
        public readonly List<CarAI> Inits = new(), Spawns = new();
    }

    private static GameObject Ground(string name, int layer, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A pool with "Walker" and "Deer" groups (templates only), a node, and a spawner whose candidate
    /// spots all lie along +x at the given fraction of the outer radius.</summary>
    private static Scene Build(Func<Vector2>? draw, Action<BotController>? tune = null, float npcSpeed = 0f)
    {
        var w = new GameWorld();
        Transform player = Player(Vector3.Zero);
        Node("N", new Vector3(0, 0, 5), manual: true).possibleNodes = [];
        // The slab's top lies at y = 0 and it reaches 200 m each way, so it is the ground under
        // each candidate spot. The grass and roof references sit 100 m below it and only lend
        // their layer to a bot set.
        GameObject pave = Ground("Pavement", Pavement, new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        GameObject grass = Ground("GrassRef", Grass, new Vector3(0, -100, 0), new Vector3(1, 1, 1));
        GameObject roof = Ground("RoofRef", Roof, new Vector3(0, -100, 5), new Vector3(1, 1, 1));

        var poolObj = new GameObject("MonoPull");
        MonoPull pool = poolObj.AddComponent<MonoPull>();
        foreach (string key in new[] { "Walker", "Deer", "Bird" })
        {
            var group = new GameObject(key, poolObj.Transform);
            CarAI t = Vehicle(Vector3.Zero, npcSpeed, tag: "NPC");
            t.doesActions = true;
            t.Name = key + "Template";
            t.Transform.SetParent(group.Transform);
            t.GameObject.SetActive(false);
        }
        // Comes after the loop because the pool can only take up groups and templates that are
        // already its children.
        pool.Init();

        var bots = new GameObject("Bots").AddComponent<BotController>();
        bots.max_spawn_radius = 30f;
        bots.min_spawn_radius = 20f;
        bots.destroy_radius_sqr = 100f * 100f;
        bots.max_objects = 5;
        bots.respawn_cd = 1f;
        // Road is in the mask although no bot set uses it: a road must stop the search downwards,
        // or the pavement beneath would be found and a Walker put on the road.
        bots.layer_mask = (1 << Pavement) | (1 << Grass) | (1 << Roof) | (1 << Road);
        bots.setOfBot =
        [
            new BotSet { objectWithAllowedLayer = pave, keys = ["Walker"] },
            new BotSet { objectWithAllowedLayer = grass, keys = ["Deer"] },
            new BotSet { objectWithAllowedLayer = roof, keys = ["Bird"] },
        ];
        bots.candidateDraw = draw;
        tune?.Invoke(bots);
        var s = new Scene { W = w, Bots = bots, Pool = pool, Player = player };
        // Subscribed before Init, so that no event from the first pass can be missed.
        bots.OnInit.Subscribe(s.Inits.Add);
        bots.OnSpawn.Subscribe(s.Spawns.Add);
        bots.Init();
        return s;
    }

    /// <summary>
    /// The fraction is of the outer radius of 30, so Along(25f / 30f) puts each candidate at x =
    /// 25.
    /// </summary>
    private static Func<Vector2> Along(float fraction) => () => new Vector2(fraction, 0);

    [Theory]
    [InlineData(20f, false)]
    [InlineData(20.5f, true)]
    public void Spots_at_or_inside_the_inner_radius_are_refused(float radius, bool spawns)
    {
        Scene s = Build(Along(radius / 30f));
        s.W.Frames(51); // the first pass, 1 s after the start
        Assert.Equal(spawns ? 1 : 0, s.Bots.objects_spawned.Count);
        if (spawns) Assert.Equal(radius, s.Bots.objects_spawned[0].position.X, 3);
    }

    [Theory]
    [InlineData("pavement", "Walker")]
    [InlineData("grass over pavement", "Deer")]
    [InlineData("roof over road", "Bird")]
    [InlineData("road over pavement", null)]
    public void The_first_surface_below_the_spot_chooses_the_bot_set(string surfaces, string? key)
    {
        Scene s = Build(Along(25f / 30f));
        if (surfaces.StartsWith("grass")) Ground("Grass", Grass, new Vector3(25, 0.2f, 0), new Vector3(4, 0.2f, 4));
        if (surfaces.StartsWith("road")) Ground("Road", Road, new Vector3(25, 0.2f, 0), new Vector3(4, 0.2f, 4));
        if (surfaces.StartsWith("roof"))
        {
            Ground("Road", Road, new Vector3(25, 0.2f, 0), new Vector3(4, 0.2f, 4));
            // The roof spans y 3.9 to 4.1 above a road at 0.1 to 0.3. The Bird case therefore also
            // shows that the search starts above 4 m and stops at the topmost surface.
            Ground("Roof", Roof, new Vector3(25, 4f, 0), new Vector3(4, 0.2f, 4));
        }
        s.W.Frames(51);
        if (key == null)
        {
            Assert.Empty(s.Bots.objects_spawned);
            return;
        }
        Assert.Equal(key, Assert.Single(s.Bots.objects_spawned).pull_key);
    }

    [Fact]
    public void At_most_max_objects_are_out_and_a_pass_that_takes_one_back_puts_one_out()
    {
        Scene s = Build(null);
        // At one NPC per pass five passes would do; the rest are spare, as the controller draws
        // its own spots here and may refuse some.
        s.W.Engine.RunSeconds(8.1f);
        Assert.Equal(5, s.Bots.objects_spawned.Count);
        Assert.Equal(5, s.Bots.GetSpawnedObjects().Count);
        s.W.Engine.RunSeconds(2f);
        Assert.Equal(5, s.Spawns.Count); // full: passes put nothing out
        // 500 m is well beyond the 100 m limit, so the next pass takes this one back and fills its
        // place at once: a sixth spawn, yet still five out.
        s.Bots.objects_spawned[2].obj.Transform.Position = new Vector3(500, 0, 0);
        s.W.Engine.RunSeconds(1f);
        Assert.Equal(6, s.Spawns.Count);
        Assert.Equal(5, s.Bots.objects_spawned.Count);
        Assert.All(s.Bots.objects_spawned, n => Assert.True(n.position.Length() <= 30.01f));
    }

    [Fact]
    public void The_despawn_pass_keeps_the_exact_limit_takes_back_beyond_it_and_never_dontDestroy()
    {
        // The limit is squared: 900 means 30 m. At exactly 30 an NPC stays, while 30.01 squared is
        // about 900.6 and goes. The extra 0.05 s lets the third pass finish before the count is
        // read.
        Scene s = Build(Along(25f / 30f), b => { b.max_objects = 3; b.destroy_radius_sqr = 900f; });
        s.W.Engine.RunSeconds(3.05f);
        Assert.Equal(3, s.Bots.objects_spawned.Count);
        // Freeze new spawns so only the despawn pass acts.
        s.Bots.max_objects = 0;
        // The nodes are held in variables because the list shrinks during the pass and its indexes
        // would shift.
        BotController.NPCNode edge = s.Bots.objects_spawned[0], beyond = s.Bots.objects_spawned[1], kept = s.Bots.objects_spawned[2];
        edge.obj.Transform.Position = new Vector3(30, 0, 0);
        beyond.obj.Transform.Position = new Vector3(30.01f, 0, 0);
        kept.obj.Transform.Position = new Vector3(0, 0, 500);
        kept.npc.dontDestroy = true;
        s.W.Engine.RunSeconds(1.05f);
        Assert.Equal(new[] { edge, kept }, s.Bots.objects_spawned);
        Assert.False(beyond.obj.ActiveSelf);
        // With a single Walker returned, the pool must hand out that same object again instead of
        // a fresh copy.
        Assert.Equal(beyond.obj, s.Pool.Pop("Walker")); // back in the pool, free again
    }

    [Fact]
    public void OnInit_once_per_pooled_object_OnSpawn_and_Init_every_time()
    {
        Scene s = Build(Along(25f / 30f), b => { b.max_objects = 1; b.destroy_radius_sqr = 900f; });
        s.W.Frames(51);
        CarAI first = Assert.Single(s.Spawns);
        Assert.False(first.carCollider!.Enabled); // body off for its first second
        Assert.Equal("N", first.curNode!.Name);
        s.W.Engine.RunSeconds(1.05f);
        Assert.True(first.carCollider.Enabled);

        // Beyond the 30 m limit. With max_objects at 1, a new spawn is possible only after this
        // one has been taken back.
        first.Transform.Position = new Vector3(0, 0, 500);
        s.W.Engine.RunSeconds(1f); // taken back, and the same object put out again in the same pass
        Assert.Equal(new[] { first, first }, s.Spawns);
        // Reusing the object must not announce it again, or listeners that subscribe to an NPC in
        // OnInit would be attached twice.
        Assert.Equal(new[] { first }, s.Inits);
        Assert.Single(s.Bots.all_inited_npc);
        Assert.Equal(25f, first.Transform.Position.X, 3);
        // The body is off once more, which shows that Init ran for the second outing too and not
        // just for the new object.
        Assert.False(first.carCollider.Enabled);
    }

    [Fact]
    public void Eaten_and_destroyed_NPCs_go_back_to_the_pool_and_death_is_only_announced()
    {
        Scene s = Build(Along(25f / 30f), b => b.max_objects = 2);
        var eaten = new List<CarAI>();
        var died = new List<CarAI>();
        s.Bots.OnEated.Subscribe(eaten.Add);
        s.Bots.OnDeath.Subscribe(died.Add);
        s.W.Engine.RunSeconds(2.05f);
        CarAI a = s.Bots.objects_spawned[0].npc, b = s.Bots.objects_spawned[1].npc;
        // Stops refilling, so the empty list below can only come from the two removals.
        s.Bots.max_objects = 0;
        a.OnAttached.Invoke(a);
        b.OnDestroy.Invoke(b);
        // The NPC is already back in the pool by now; detaching it only raises OnDeath and must
        // not try to return it a second time.
        a.OnDetached.Invoke(a);
        Assert.Empty(s.Bots.objects_spawned);
        // Only the attached NPC is reported as eaten; the destroyed one goes back to the pool
        // without either event.
        Assert.Equal(new[] { a }, eaten);
        Assert.Equal(new[] { a }, died);
        Assert.False(a.GameObject.ActiveSelf || b.GameObject.ActiveSelf);
        s.Bots.OnNPCEaten(a); // not out any more: nothing happens
        Assert.Single(eaten);
    }
}
