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
        var engine = new EngineCore(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "th-world-bench") });
        EngineCore.Current = engine;
        GameScenes.Register(engine);
        using DesktopWindow window = DesktopWindow.Open(new DesktopHostOptions { VSync = false, DataDirectory = Path.GetTempPath() }, engine.Log);
        window.Attach(engine);
        long t0 = Stopwatch.GetTimestamp();
        engine.LoadSceneNow(GameScenes.Game);
        double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        yield return new BenchFigure("game scene build (first, terrain baked)", loadMs, "ms");
        (int tris, int boxes) = Terrain.ColliderCounts;
        yield return new BenchFigure("terrain collider triangles / flat boxes", tris, $"/ {boxes}");

        // A long warm-up: the first frames run before the JIT has optimised the hot paths.
        double[] ms = RunLoop(engine, 150, frames, shots, "player");
        RenderStats st = engine.Rendering.Stats;
        yield return new BenchFigure("player view (chase camera, HUD), median frame rate", 1000.0 / Percentile(ms, 0.5), "fps");
        yield return new BenchFigure("player view, 95th percentile frame time", Percentile(ms, 0.95), "ms");
        yield return new BenchFigure("player view, renderers / visible", st.Candidates, $"/ {st.Visible}");
        yield return new BenchFigure("player view, batches (draw calls)", st.Batches, $"({st.DrawCalls})");

        Camera cam = engine.Rendering.MainCamera!;
        foreach (Component c in cam.GameObject.Components)
            if (c is Behaviour b && c is not Camera) b.Enabled = false;
        window.Renderer.DrawUi = false;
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
        var levels = new List<double>();
        foreach (int level in StartLevels)
        {
            PlayerData.missionLevel = level;
            engine.LoadSceneNow(GameScenes.Game);
            // The last scene's garbage is collected now, not in the middle of the measured frames.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            ms = RunLoop(engine, warm, frames / 3, null, "");
            levels.AddRange(ms);
            st = engine.Rendering.Stats;
            yield return new BenchFigure($"level {level} start, median frame rate", 1000.0 / Percentile(ms, 0.5), $"fps ({st.Candidates} renderers, {st.Visible} visible, {st.DrawCalls} draws)");
            if (shots == null) continue;
            window.Renderer.DrawUi = false;
            RunLoop(engine, 0, 1, shots, $"level{level}");
            window.Renderer.DrawUi = true;
        }
        yield return new BenchFigure("level starts, median frame rate", 1000.0 / Percentile(levels.ToArray(), 0.5), "fps");
    }

    private static readonly int[] StartLevels = [0, 2, 6, 9, 11];

    private static double[] RunLoop(EngineCore engine, int warm, int frames, string? shots, string name)
    {
        var samples = new double[frames];
        for (int i = 0; i < warm + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            engine.Frame(1f / 60f);
            if (shots != null && i == warm + frames - 1) DesktopWindow.Capture(Path.Combine(shots, $"world-{name}.png"), engine.Log);
            Raylib.EndDrawing();
            if (i >= warm) samples[i - warm] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return samples;
    }

    private static double Percentile(double[] s, double p)
    {
        var c = (double[])s.Clone();
        Array.Sort(c);
        return c[Math.Min(c.Length - 1, (int)(p * c.Length))];
    }
}
