using TimberHaul.Engine;
using TimberHaul.Game;

namespace TimberHaul.Bench;

/// <summary>Traffic and NPCs in the real game scene: the truck parked in town with 8 traffic cars and 10 NPCs
/// out, each casting its two rays every frame. Their cost is the frame with them minus the same frame with them
/// switched off.</summary>
public sealed class TrafficBench : IBenchSection
{
    public string Name => "traffic";
    public int Order => 60;

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-bench-traffic-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // No ads: free ride asks for one every 240 s of play, and showing it would pause the game mid-measurement.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ads\": {\"enabled\": false, \"banner\": false}}");
        var engine = new EngineCore(new EngineOptions { DataDirectory = dir, RandomSeed = 3 });
        EngineCore.Current = engine;
        engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 0;
        GameScenes.Register(engine);
        engine.LoadSceneNow("game");
        // One thread: the figure is the work itself, not how busy the shared machine's other cores are.
        engine.Physics.Multithreaded = false;
        engine.Frame(1f / 60f);
        GameManager gm = GameManager.instance!;
        gm.player.SetPositionAndRotation(WorldLayout.OnGround(352.5f, -65.8f, 0.9f), Quaternion.Identity);
        gm.Play();

        TrafficManager tm = TrafficManager.instance!;
        BotController bots = BotController.Instance!;
        for (int i = 0; i < 60 * 90 && (tm.carPool.Count(c => c.ActiveSelf) < 8 || bots.objects_spawned.Count < 10); i++)
            engine.Frame(1f / 60f);
        int cars = tm.carPool.Count(c => c.ActiveSelf), npcs = bots.objects_spawned.Count;
        GameObject[] vehicles = tm.carPool.Where(c => c.ActiveSelf).Concat(bots.objects_spawned.Select(n => n.obj)).ToArray();

        // In play the truck is driven and never asleep; a sleeping world would make the baseline unfairly cheap.
        Rigidbody truck = gm.player.GetComponent<Rigidbody>()!;
        void Step()
        {
            truck.WakeUp();
            engine.Frame(1f / 60f);
        }

        // The spawner stays on in both states (disabling it would end its routine; with all ten out a pass only
        // measures distances); the manager goes off with its cars, or it would place new ones.
        void Set(bool on)
        {
            tm.Enabled = on;
            foreach (GameObject v in vehicles) v.SetActive(on);
        }

        // Both wall time and this process's CPU time per frame: the machine is shared, and a frame that was
        // descheduled halfway shows up in the first but not in the second.
        (double wall, double cpu) Block(bool on, int frames)
        {
            Set(on);
            for (int i = 0; i < 30; i++) Step();
            TimeSpan c0 = Environment.CpuUsage.TotalTime;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) Step();
            double wall = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
            return (wall, (Environment.CpuUsage.TotalTime - c0).TotalMicroseconds / frames);
        }

        // Warm up first, so every path runs optimised code; then alternate blocks, so drift lands on both sides of
        // each pair alike. Blocks are averaged because a frame holds zero or one physics step; the figures are
        // medians over the pairs.
        for (int i = 0; i < (quick ? 2 : 5); i++) { Block(true, 300); Block(false, 300); }
        int frames = quick ? 200 : 400, rounds = quick ? 6 : 15;
        var with = new List<double>();
        var without = new List<double>();
        var diffs = new List<double>();
        var cpuDiffs = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var on = Block(true, frames);
            var off = Block(false, frames);
            with.Add(on.wall);
            without.Add(off.wall);
            diffs.Add(on.wall - off.wall);
            cpuDiffs.Add(on.cpu - off.cpu);
        }
        Set(false);
        double bytesOff = Measure.BytesPerCall(60, 600, Step);
        Set(true);
        double bytes = Measure.BytesPerCall(60, 600, Step);
        double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        double a = Median(with), b = Median(without), d = Median(diffs), dc = Median(cpuDiffs);
        int nodes = GameObject.FindGameObjectsWithTag("Node").Length;
        try { Directory.Delete(dir, true); } catch (IOException) { }

        yield return new BenchFigure($"game frame, {cars} cars + {npcs} NPCs out", a, "µs mean");
        yield return new BenchFigure("game frame, traffic and NPCs off", b, "µs mean");
        yield return new BenchFigure("traffic and NPCs, per frame (paired difference, wall)", d, "µs");
        yield return new BenchFigure("traffic and NPCs, per frame (paired difference, CPU)", dc, "µs");
        yield return new BenchFigure("allocated per frame with traffic", bytes, "bytes");
        yield return new BenchFigure("allocated per frame, traffic off", bytesOff, "bytes");
        yield return new BenchFigure("waypoint nodes in the scene", nodes, "nodes");
    }
}
