using TimberHaul.Engine;
using TimberHaul.Game;

namespace TimberHaul.Bench;

/// <summary>Traffic and NPCs in the real game scene: the truck parked in town with 8 traffic cars and 10 NPCs
/// out, each casting its two rays every frame. Their cost is the frame with them minus the same frame with them
/// switched off (the manager and spawner too), measured in alternating blocks so drift hits both alike.</summary>
public sealed class TrafficBench : IBenchSection
{
    public string Name => "traffic";
    public int Order => 60;

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-bench-traffic-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var engine = new EngineCore(new EngineOptions { DataDirectory = dir, RandomSeed = 3 });
        EngineCore.Current = engine;
        engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 0;
        GameScenes.Register(engine);
        engine.LoadSceneNow("game");
        engine.Frame(1f / 60f);
        GameManager gm = GameManager.instance!;
        gm.player.SetPositionAndRotation(WorldLayout.OnGround(352.5f, -50f, 0.9f), Quaternion.Identity);
        gm.Play();

        TrafficManager tm = TrafficManager.instance!;
        BotController bots = BotController.Instance!;
        for (int i = 0; i < 60 * 90 && (tm.carPool.Count(c => c.ActiveSelf) < 8 || bots.objects_spawned.Count < 10); i++)
            engine.Frame(1f / 60f);
        int cars = tm.carPool.Count(c => c.ActiveSelf), npcs = bots.objects_spawned.Count;
        GameObject[] vehicles = tm.carPool.Where(c => c.ActiveSelf).Concat(bots.objects_spawned.Select(n => n.obj)).ToArray();

        void Set(bool on)
        {
            tm.Enabled = on;
            bots.Enabled = on;
            foreach (GameObject v in vehicles) v.SetActive(on);
        }

        int block = quick ? 200 : 1000, rounds = quick ? 3 : 6;
        var with = new List<double>();
        var without = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            Set(true);
            with.Add(Measure.MedianMicros(60, block, () => engine.Frame(1f / 60f)));
            Set(false);
            without.Add(Measure.MedianMicros(60, block, () => engine.Frame(1f / 60f)));
        }
        double bytesOff = Measure.BytesPerCall(60, block, () => engine.Frame(1f / 60f));
        Set(true);
        double bytes = Measure.BytesPerCall(60, block, () => engine.Frame(1f / 60f));
        with.Sort();
        without.Sort();
        double a = with[with.Count / 2], b = without[without.Count / 2];
        int nodes = GameObject.FindGameObjectsWithTag("Node").Length;
        try { Directory.Delete(dir, true); } catch (IOException) { }

        yield return new BenchFigure($"game frame, {cars} cars + {npcs} NPCs out", a, "µs median");
        yield return new BenchFigure("game frame, traffic and NPCs off", b, "µs median");
        yield return new BenchFigure("traffic and NPCs, per frame (difference)", a - b, "µs");
        yield return new BenchFigure("allocated per frame with traffic", bytes, "bytes");
        yield return new BenchFigure("allocated per frame, traffic off", bytesOff, "bytes");
        yield return new BenchFigure("waypoint nodes in the scene", nodes, "nodes");
    }
}
