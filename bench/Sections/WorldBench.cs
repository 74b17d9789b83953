using System.Diagnostics;
using Raylib_cs;
using TimberHaul.Engine;
using TimberHaul.Engine.Desktop;
using TimberHaul.Game;

namespace TimberHaul.Bench;

/// <summary>The game scene (free ride) at 1280×720 in a window, first as the player sees it (chase camera and HUD),
/// then from fixed viewpoints across the valley without the HUD. Set WORLD_SHOTS to a folder to also write a PNG
/// per view. Needs a display: run under xvfb-run.</summary>
public sealed class WorldBench : IBenchSection
{
    public string Name => "world";
    public int Order => 60;

    private static readonly (string Name, Vector3 Eye, Vector3 Target)[] Views =
    [
        ("yard", new(-12, 15, -66), new(8, 0, 6)),
        ("hill", new(-140, 22, 120), new(-300, 18, 300)),
        ("bridge", new(-112, 7, -196), new(-150, 0, -232)),
        ("town", new(262, 26, -70), new(372, 0, 30)),
        ("highway", new(120, 9, 398), new(-120, 4, 424)),
        ("overview", new(180, 170, -330), new(-80, 0, 40)),
        ("street", new(347, 2.4f, -104), new(352, 4, 40)),
        ("meadow", new(60, 3, -160), new(150, 0, -60)),
    ];

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("world: skipped: DISPLAY is unset (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            yield break;
        }
        string? shots = Environment.GetEnvironmentVariable("WORLD_SHOTS");
        int warm = quick ? 20 : 60, frames = quick ? 90 : 300;
        // A fresh data folder, so settings left by another run (a lower picture quality) cannot change the figures.
        DirectoryInfo data = Directory.CreateTempSubdirectory("th-world-bench-");
        var engine = new EngineCore(new EngineOptions { DataDirectory = data.FullName });
        EngineCore.Current = engine;
        GameScenes.Register(engine);
        using DesktopWindow window = DesktopWindow.Open(new DesktopHostOptions { VSync = false, DataDirectory = Path.GetTempPath() }, engine.Log);
        window.Attach(engine);
        long t0 = Stopwatch.GetTimestamp();
        engine.LoadSceneNow(GameScenes.Game);
        // As a returning player sees it: the first-start card (a dimmed full screen) is not what play looks like.
        GameManager.instance?.tutorialObject.SetActive(false);
        GameManager.instance?.TutorialCompleted();
        double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        yield return new BenchFigure("game scene build (first, terrain baked)", loadMs, "ms");
        (int tris, int boxes) = Terrain.ColliderCounts;
        yield return new BenchFigure("terrain collider triangles / flat boxes", tris, $"/ {boxes}");

        // A long warm-up: the first frames run before the JIT has optimised the hot paths.
        var timed = new TimedRenderer(window.Renderer);
        engine.Renderer = timed;
        double[] ms = RunLoop(engine, 150, frames, shots, "player", timed);
        double rasterMs = timed.RasterCpuMs / frames;
        RenderStats st = engine.Rendering.Stats;
        yield return new BenchFigure("player view, shadow casters", st.ShadowCasters, "");
        yield return new BenchFigure("player view (chase camera, HUD), median frame rate", 1000.0 / Percentile(ms, 0.5), Shadows(window));
        yield return new BenchFigure("player view, median game update / render / present", Percentile(timed.Update, 0.5),
            $"ms / {Percentile(timed.Draw, 0.5):0.00} ms ({Percentile(timed.DrawCpu, 0.5):0.00} ms on the CPU) / {Percentile(timed.Present, 0.5):0.00} ms");
        yield return new BenchFigure("player view, 95th percentile frame time", Percentile(ms, 0.95), "ms");
        yield return new BenchFigure("player view, submit: shadow pass / scene / HUD / finding and batching", st.ShadowMs,
            $"ms / {st.SceneMs:0.00} ms / {st.UiMs:0.00} ms / {st.CollectMs:0.00} ms (last frame; triangles {st.Triangles} in the scene, {st.ShadowTriangles} in the shadow pass)");
        yield return new BenchFigure("player view, software GL rasteriser threads' CPU per frame", rasterMs, "ms (all threads; less swayed by other load than frame times)");
        // The same view with shadows held on and held off: as shipped, the renderer drops them part-way through
        // when they do not fit the budget, so the figure above mixes the two.
        window.Renderer.AdaptiveShadows = false;
        window.Renderer.ResetShadowThrottle();
        // Full map, reduced map and none, taken in turns so a neighbour's load falls on all three alike.
        var modes = new (string Name, int Map, bool On)[]
            { ($"{RaylibRenderer.FullShadowMapSize}² shadow map", RaylibRenderer.FullShadowMapSize, true),
              ($"{RaylibRenderer.ReducedShadowMapSize}² shadow map", RaylibRenderer.ReducedShadowMapSize, true), ("shadows off", RaylibRenderer.FullShadowMapSize, false) };
        var pooled = modes.Select(_ => new List<double>()).ToArray();
        var rasterBy = new double[modes.Length];
        var submitBy = new double[modes.Length];
        for (int round = 0; round < 3; round++)
            for (int m = 0; m < modes.Length; m++)
            {
                window.Renderer.ShadowMapSize = modes[m].Map;
                engine.Rendering.ShadowsEnabled = modes[m].On;
                pooled[m].AddRange(RunLoop(engine, warm / 2, frames / 3, null, "", timed));
                rasterBy[m] += timed.RasterCpuMs / (frames / 3) / 3;
                RenderStats ms0 = engine.Rendering.Stats;
                submitBy[m] += (ms0.ShadowMs + ms0.SceneMs + ms0.UiMs) / 3;
            }
        for (int m = 0; m < modes.Length; m++)
        {
            double[] p = [.. pooled[m]];
            yield return new BenchFigure($"player view, {modes[m].Name}, median frame rate", 1000.0 / Percentile(p, 0.5),
                $"fps (p95 {Percentile(p, 0.95):0.0} ms, rasteriser CPU {rasterBy[m]:0.0} ms per frame, submit {submitBy[m]:0.0} ms)");
        }
        engine.Rendering.ShadowsEnabled = true;
        window.Renderer.ShadowMapSize = RaylibRenderer.FullShadowMapSize;
        // Sending the frame in pieces against all at once, in turns.
        int flushEvery = window.Renderer.FlushTriangles;
        var flushModes = new[] { flushEvery, 0 };
        var flushPooled = flushModes.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < 3; round++)
            for (int m = 0; m < flushModes.Length; m++)
            {
                window.Renderer.FlushTriangles = flushModes[m];
                flushPooled[m].AddRange(RunLoop(engine, warm / 2, frames / 3, null, "", timed));
            }
        window.Renderer.FlushTriangles = flushEvery;
        for (int m = 0; m < flushModes.Length; m++)
            yield return new BenchFigure($"player view, 1024² shadow map, {(flushModes[m] > 0 ? $"flushed every {flushModes[m]} triangles" : "flushed once")}, median frame rate",
                1000.0 / Percentile([.. flushPooled[m]], 0.5), $"fps (p95 {Percentile([.. flushPooled[m]], 0.95):0.0} ms)");
        // The same view without the HUD: the most a cached HUD could save the rasteriser.
        window.Renderer.DrawUi = false;
        double[] noHud = RunLoop(engine, warm / 2, frames / 3, null, "", timed);
        yield return new BenchFigure("player view, 1024² shadow map, no HUD, median frame rate", 1000.0 / Percentile(noHud, 0.5),
            $"fps (rasteriser CPU {timed.RasterCpuMs / (frames / 3):0.0} ms per frame)");
        window.Renderer.DrawUi = true;
        window.Renderer.AdaptiveShadows = true;
        yield return new BenchFigure("player view, renderers / visible", st.Candidates, $"/ {st.Visible}");
        yield return new BenchFigure("player view, batches (draw calls)", st.Batches, $"({st.DrawCalls})");

        Camera cam = engine.Rendering.MainCamera!;
        foreach (Component c in cam.GameObject.Components)
            if (c is Behaviour b && c is not Camera) b.Enabled = false;
        window.Renderer.DrawUi = false;
        // The full shadow map held for the fixed views, so their pictures compare between runs.
        window.Renderer.AdaptiveShadows = false;
        window.Renderer.ResetShadowThrottle();
        var all = new List<double>();
        foreach (var (name, eye, target) in Views)
        {
            cam.Transform.Position = eye;
            cam.Transform.LookAt(target);
            ms = RunLoop(engine, warm / 2, frames / 2, shots, name);
            all.AddRange(ms);
            st = engine.Rendering.Stats;
            yield return new BenchFigure($"{name} view, median frame rate", 1000.0 / Percentile(ms, 0.5), $"fps ({st.Visible} visible, {st.DrawCalls} draws)");
        }
        yield return new BenchFigure("all fixed views, median frame rate", 1000.0 / Percentile(all.ToArray(), 0.5), "fps");

        // Levels that start in different places, as the player first sees them (chase camera, HUD drawn).
        window.Renderer.DrawUi = true;
        window.Renderer.AdaptiveShadows = true;
        var levels = new List<double>();
        foreach (int level in StartLevels)
        {
            PlayerData.missionLevel = level;
            engine.LoadSceneNow(GameScenes.Game);
            // The last scene's garbage is collected now, not in the middle of the measured frames.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            ms = RunLoop(engine, warm, frames / 3, null, "", timed);
            double raster = timed.RasterCpuMs / (frames / 3);
            levels.AddRange(ms);
            st = engine.Rendering.Stats;
            yield return new BenchFigure($"level {level} start, median frame rate", 1000.0 / Percentile(ms, 0.5),
                $"fps ({st.Visible} visible, {st.DrawCalls} draws, {st.ShadowCasters} casters; update {Percentile(timed.Update, 0.5):0.0} ms, render {Percentile(timed.Draw, 0.5):0.0} ms, present {Percentile(timed.Present, 0.5):0.0} ms, rasteriser CPU {raster:0.0} ms)");
            if (shots == null) continue;
            window.Renderer.DrawUi = false;
            RunLoop(engine, 0, 1, shots, $"level{level}");
            window.Renderer.DrawUi = true;
        }
        yield return new BenchFigure("level starts, median frame rate", 1000.0 / Percentile(levels.ToArray(), 0.5), Shadows(window));
        try { data.Delete(true); }
        catch (IOException) { }
    }

    // The renderer drops shadows for good once they cost the frame budget, so say which way a figure was measured.
    private static string Shadows(DesktopWindow window) => window.Renderer.ShadowsThrottled ? $"fps (shadows from a {window.Renderer.ShadowMapSize}² map)" : "fps (with shadows)";

    private static readonly int[] StartLevels = [0, 2, 6, 9, 11];

    private static double[] RunLoop(EngineCore engine, int warm, int frames, string? shots, string name, TimedRenderer? timed = null)
    {
        var samples = new double[frames];
        timed?.Reset(frames);
        for (int i = 0; i < warm + frames; i++)
        {
            if (i == warm) timed?.StartRasterClock();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            engine.Frame(1f / 60f);
            if (shots != null && i == warm + frames - 1) DesktopWindow.Capture(Path.Combine(shots, $"world-{name}.png"), engine.Log);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (i < warm) continue;
            samples[i - warm] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            timed?.Record(i - warm, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
        }
        return samples;
    }

    /// <summary>Splits a frame into the game's own work, the renderer's (CPU side: culling, batching, submitting
    /// to GL) and the buffer swap, where a software GL finishes rasterising.</summary>
    private sealed class TimedRenderer(IRenderBackend inner) : IRenderBackend
    {
        private double _last;
        public double[] Update = [], Draw = [], Present = [];

        /// <summary>CPU time the software GL's rasteriser threads spent since <see cref="StartRasterClock"/>.</summary>
        public double RasterCpuMs => RasterCpuNow() - _raster0;
        private double _raster0;

        // llvmpipe names its worker threads "llvmpipe-N"; their utime + stime, in clock ticks (1/100 s).
        private static double RasterCpuNow()
        {
            double ticks = 0;
            try
            {
                foreach (string task in Directory.GetDirectories("/proc/self/task"))
                {
                    if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                    string stat = File.ReadAllText(Path.Combine(task, "stat"));
                    string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    ticks += double.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + double.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            catch (IOException) { }
            return ticks * 10.0;
        }

        public void StartRasterClock() => _raster0 = RasterCpuNow();

        public void Reset(int frames)
        {
            Update = new double[frames];
            Draw = new double[frames];
            DrawCpu = new double[frames];
            Present = new double[frames];
        }

        public void Render(EngineCore engine)
        {
            long t0 = Stopwatch.GetTimestamp();
            double c0 = ThreadCpuMs();
            inner.Render(engine);
            _last = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _lastCpu = ThreadCpuMs() - c0;
        }

        private double _lastCpu;
        public double[] DrawCpu = [];

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct TimeSpec { public long Sec, Nsec; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec t);

        private static double ThreadCpuMs() => ClockGetTime(3, out TimeSpec t) == 0 ? t.Sec * 1000.0 + t.Nsec / 1e6 : 0;

        public void Record(int i, double frameMs, double presentMs)
        {
            if (i >= Draw.Length) return;
            Draw[i] = _last;
            DrawCpu[i] = _lastCpu;
            Update[i] = frameMs - _last;
            Present[i] = presentMs;
        }
    }

    private static double Percentile(double[] s, double p)
    {
        var c = (double[])s.Clone();
        Array.Sort(c);
        return c[Math.Min(c.Length - 1, (int)(p * c.Length))];
    }
}
