using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using TimberHaul.Engine;
using TimberHaul.Engine.Desktop;
using TimberHaul.Game;

namespace TimberHaul.Bench;

/// <summary>Whole missions in a window, the autopilot driving, at 1280×720 and 1920×1080: every frame's time.
/// Each run is its own process (the game's process-wide state starts fresh, as for a player). MISSION_LEVELS picks
/// the levels (default 1,3,6), MISSION_FRAMES caps a run's frames (default the whole mission). Needs a display as
/// large as 1920×1080: xvfb-run -a -s "-screen 0 1920x1080x24".</summary>
public sealed class MissionBench : IBenchSection
{
    public string Name => "missions";
    public int Order => 70;

    /// <summary>The frame time the game advances by: the autopilot's own (CI's), so a run is the same run on a
    /// fast or a slow machine; the frames are still drawn and timed as they come.</summary>
    private const float GameDt = 0.02f;
    // The big window twice: as shipped (shadows on), and with shadows off, the setting a slower machine plays it with.
    private static readonly (int W, int H, bool Shadows)[] Sizes = [(1280, 720, true), (1920, 1080, true), (1920, 1080, false)];

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("missions: skipped: DISPLAY is unset (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            yield break;
        }
        int[] levels = (Environment.GetEnvironmentVariable("MISSION_LEVELS") ?? "1,3,6")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int cap = int.TryParse(Environment.GetEnvironmentVariable("MISSION_FRAMES"), out int c) ? c : quick ? 1500 : 60000;
        // Players run precompiled code; a development build compiles each method the first time it runs, which
        // shows as a stall when play begins.
        Console.WriteLine(Precompiled()
            ? "missions: game code precompiled (ReadyToRun), as shipped"
            : "missions: game code compiled at run time (a development build; to measure as shipped: dotnet publish bench -c Release -r linux-x64 -p:PublishReadyToRun=true -o DIR, then run DIR/TimberHaul.Bench.dll)");
        var starts = new Dictionary<(int, int, bool), double>();
        foreach ((int w, int h, bool shadows) in Sizes)
        {
            var all = new List<double>();
            foreach (int level in levels)
            {
                RunResult r = Spawn(level, w, h, shadows, cap);
                if (r.Frames.Length == 0)
                {
                    yield return new BenchFigure($"level {level} at {w}×{h}: no frames ({r.Note})", 0, "");
                    continue;
                }
                string at = $"level {level} at {w}×{h}{(shadows ? "" : " without shadows")}";
                // MISSION_DUMP=DIR writes each frame's time, game update and compile time, to look at by eye.
                if (Environment.GetEnvironmentVariable("MISSION_DUMP") is { Length: > 0 } dump)
                    File.WriteAllLines(Path.Combine(dump, $"level{level}-{w}x{h}{(shadows ? "" : "-noshadows")}.csv"),
                        r.Frames.Select((f, i) => string.Create(CultureInfo.InvariantCulture, $"{i},{f:0.00},{(i < r.Updates.Length ? r.Updates[i] : 0):0.00},{(i < r.Jit.Length ? r.Jit[i] : 0):0.00}")));
                FrameStats s = FrameStats.Of(r.Frames);
                all.AddRange(s.AfterFirstSecond);
                yield return new BenchFigure($"{at}, frames / outcome", r.Frames.Length, r.Note);
                yield return new BenchFigure($"{at}, launch to the game scene's first frame", r.LaunchMs, "ms (in a window, colour map kept)");
                yield return new BenchFigure($"{at}, median frame time", s.Median, $"ms ({1000 / s.Median:0} fps)");
                yield return new BenchFigure($"{at}, 99th percentile frame time", s.P99, "ms");
                yield return new BenchFigure($"{at}, longest frame after the first second", s.Max, $"ms (frame {s.MaxAt})");
                yield return new BenchFigure($"{at}, frames over 50 ms after the first second", s.Over50, $"(and {s.Over50First} in the first second)");
                // The level start: the first frames after the first second, chase camera and HUD as the player sees them.
                double start = FrameStats.MedianOf(s.AfterFirstSecond.Take(180).ToArray());
                starts[(level, w, shadows)] = 1000 / start;
                yield return new BenchFigure($"{at}, level start (3 s), median frame rate", 1000 / start, "fps");
                yield return new BenchFigure($"{at}, longest frames", s.Top[0], $"ms; then {string.Join(", ", s.Top.Skip(1).Select(t => t.ToString("0", CultureInfo.InvariantCulture)))}; {r.Gc}");
                // Where the game itself stalls (load on the machine sways drawing far more than the update).
                int[] worst = Enumerable.Range(1, r.Updates.Length - 1).OrderByDescending(i => r.Updates[i]).Take(5).ToArray();
                yield return new BenchFigure($"{at}, longest game updates (frame number)", r.Updates[worst[0]],
                    $"ms; {string.Join(", ", worst.Select(i => $"{r.Updates[i]:0} ms at {i} (compiling {r.Jit[i]:0}{(r.GcGen[i] >= 0 ? $", gen{r.GcGen[i]} collection" : "")})"))}; median {FrameStats.MedianOf(r.Updates):0.0} ms");
                if (r.Warmup.Split(' ', 2) is [var doneMs, var about] && double.TryParse(doneMs, CultureInfo.InvariantCulture, out double done))
                    yield return new BenchFigure($"{at}, launch warm-up done (background thread)", done, about);
            }
            if (all.Count == 0) continue;
            FrameStats a = FrameStats.Of([.. all], skipFirstSecond: false);
            yield return new BenchFigure($"all levels at {w}×{h}{(shadows ? "" : " without shadows")}, median / p99 frame time", a.Median, $"ms / {a.P99:0.0} ms; {a.Over50} frames over 50 ms, longest {a.Max:0} ms");
        }
        foreach (int level in levels)
            if (starts.TryGetValue((level, 1280, true), out double s720) && starts.TryGetValue((level, 1920, true), out double s1080)
                && starts.TryGetValue((level, 1920, false), out double s1080off))
                yield return new BenchFigure($"level {level} start: 1920×1080 without shadows / with / 1280×720 with", s1080off, $"fps / {s1080:0} fps / {s720:0} fps");
    }

    private static bool Precompiled()
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(typeof(GameBoot).Assembly.Location));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    private sealed record RunResult(double[] Frames, double[] Updates, double[] Jit, int[] GcGen, string Note, string Gc, double LaunchMs, string Warmup);

    private static RunResult Spawn(int level, int w, int h, bool shadows, int cap)
    {
        string self = Path.Combine(AppContext.BaseDirectory, "TimberHaul.Bench.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { self, "--mission-run", level.ToString(CultureInfo.InvariantCulture), $"{w}x{h}", cap.ToString(CultureInfo.InvariantCulture), shadows ? "shadows" : "noshadows" })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var frames = new List<double>();
        var updates = new List<double>();
        var jits = new List<double>();
        var gcs = new List<int>();
        string note = "no result", gc = "", warmup = "";
        double launch = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("f ", StringComparison.Ordinal))
            {
                string[] f = line.Split(' ');
                frames.Add(double.Parse(f[1], CultureInfo.InvariantCulture));
                updates.Add(double.Parse(f[2], CultureInfo.InvariantCulture));
                jits.Add(f.Length > 3 ? double.Parse(f[3], CultureInfo.InvariantCulture) : 0);
                gcs.Add(f.Length > 4 ? int.Parse(f[4], CultureInfo.InvariantCulture) : -1);
            }
            else if (line.StartsWith("result ", StringComparison.Ordinal)) note = line[7..];
            else if (line.StartsWith("gc ", StringComparison.Ordinal)) gc = line[3..];
            else if (line.StartsWith("warmup ", StringComparison.Ordinal)) warmup = line[7..];
            else if (line.StartsWith("launch ", StringComparison.Ordinal)) launch = double.Parse(line[7..], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        return new RunResult([.. frames], [.. updates], [.. jits], [.. gcs], note, gc, launch, warmup);
    }

    /// <summary>The child process: one mission in a window, each frame's wall time on stdout.</summary>
    public static int RunChild(string[] args)
    {
        int level = int.Parse(args[1], CultureInfo.InvariantCulture);
        string[] size = args[2].Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        int cap = int.Parse(args[3], CultureInfo.InvariantCulture);
        bool shadows = args.Length < 5 || args[4] != "noshadows";
        string? jitLogPath = Environment.GetEnvironmentVariable("MISSION_JIT_LOG");
        using JitLog? jitLog = jitLogPath != null ? new JitLog() : null;
        jitLog?.SetMainThread(long.Parse(Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget ?? "-1"), CultureInfo.InvariantCulture));
        if (Environment.GetEnvironmentVariable("MISSION_NO_WARMUP") == null)
            GameWarmup.Start(TimberHaul.Game.Autopilot.AutopilotWarmup.Exercise, typeof(DesktopWindow).Assembly, typeof(TimberHaul.Game.Autopilot.Autopilot).Assembly);
        DirectoryInfo data = Directory.CreateTempSubdirectory("th-mission-bench-");
        // A player's launches after the first read the terrain's colour map from their data folder: so do these
        // (the first run paints and keeps it; another build's is repainted).
        string keptColours = Path.Combine(Path.GetTempPath(), "th-mission-bench-kept", TerrainColourCache.FileName);
        if (File.Exists(keptColours)) File.Copy(keptColours, Path.Combine(data.FullName, TerrainColourCache.FileName));
        if (Environment.GetEnvironmentVariable("MISSION_NO_WARMUP") == null) GameWarmup.PreloadContent(data.FullName);
        var engine = new EngineCore(new EngineOptions { DataDirectory = data.FullName });
        EngineCore.Current = engine;
        GameScenes.Register(engine);
        engine.Platform = new DesktopPlatformServices();
        // As the game starts: the level is built on a worker while the window opens, the pilot at the window's keys.
        var input = new RaylibInput();
        engine.InputSource = input;
        TimberHaul.Game.Autopilot.Autopilot? pilotMade = null;
        Task built = Task.Run(() =>
        {
            var (p, launch) = TimberHaul.Game.Autopilot.Autopilot.Attach(engine, level);
            pilotMade = p;
            GameBoot.Start(engine, launch);
        });
        // As shipped: the window's own options, vsync off so the figures are the machine's, not the display's.
        using DesktopWindow window = DesktopWindow.Open(new DesktopHostOptions { VSync = false, Width = w, Height = h, DataDirectory = data.FullName }, engine.Log, input);
        engine.AudioOutput = window.Audio;
        var drawClock = new DrawClock(window.Renderer, shadows);
        engine.Renderer = drawClock;
        built.GetAwaiter().GetResult();
        TimberHaul.Game.Autopilot.Autopilot pilot = pilotMade!;
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        int frames = 0;
        long allocated0 = 0;
        int[] gcSeen = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        double jitLast = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        long last = Stopwatch.GetTimestamp();
        while (!engine.QuitRequested && frames < cap)
        {
            jitLog?.MarkFrame();
            Raylib.BeginDrawing();
            engine.Frame(GameDt);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            double total = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            stdout.Write("f ");
            stdout.Write(total.ToString("0.###", CultureInfo.InvariantCulture));
            stdout.Write(' ');
            // The game's own share: the frame less drawing and the buffer swap (where a software GL rasterises).
            stdout.Write(Math.Max(0, Stopwatch.GetElapsedTime(last, drawClock.Started).TotalMilliseconds).ToString("0.###", CultureInfo.InvariantCulture));
            stdout.Write(' ');
            // Of which compiling code met for the first time (on this thread).
            double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            stdout.Write((jit - jitLast).ToString("0.###", CultureInfo.InvariantCulture));
            // And the oldest generation the collector went through during it (-1: none).
            int gen = GC.CollectionCount(2) > gcSeen[2] ? 2 : GC.CollectionCount(1) > gcSeen[1] ? 1 : GC.CollectionCount(0) > gcSeen[0] ? 0 : -1;
            for (int g = 0; g < 3; g++) gcSeen[g] = GC.CollectionCount(g);
            stdout.Write(' ');
            stdout.WriteLine(gen.ToString(CultureInfo.InvariantCulture));
            jitLast = jit;
            last = now;
            if (frames == 0)
            {
                stdout.WriteLine($"launch {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)}");
                allocated0 = GC.GetTotalAllocatedBytes();
            }
            frames++;
        }
        string outcome = pilot.Finished ? (pilot.Won ? "won" : "lost") : $"stopped at the cap ({pilot.PlayTime:0} s of game time)";
        string shadowNote = window.Renderer.ShadowsThrottled ? $"shadow map reduced to {window.Renderer.ShadowMapSize}" : "full shadow map kept";
        stdout.WriteLine($"result {outcome}, {(shadows ? shadowNote : "shadows held off")}");
        if (CodeWarmup.Done && CodeWarmup.Figures.Methods > 0)
            stdout.WriteLine($"warmup {(CodeWarmup.FinishedAt - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after launch (exercise {CodeWarmup.Figures.Exercise.TotalMilliseconds:0} ms, {CodeWarmup.Figures.Methods} methods prepared in {CodeWarmup.Figures.Prepare.TotalMilliseconds:0} ms; allocated {CodeWarmup.Figures.ExerciseBytes / 1e6:0.0} + {CodeWarmup.Figures.PrepareBytes / 1e6:0.0} MB{(CodeWarmup.ExerciseFailure is { } wf ? $", exercise failed: {wf.Message}" : "")})");
        stdout.WriteLine($"gc collections gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}, {(GC.GetTotalAllocatedBytes() - allocated0) / 1e6:0.0} MB allocated after the first frame");
        stdout.Flush();
        if (jitLog != null) jitLog.Write(jitLogPath!);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(keptColours)!);
            File.Copy(Path.Combine(data.FullName, TerrainColourCache.FileName), keptColours, overwrite: true);
        }
        catch (IOException) { }
        try { data.Delete(true); }
        catch (IOException) { }
        return 0;
    }

    /// <summary>Notes when drawing starts, so a frame splits into the game's update and the drawing.</summary>
    private sealed class DrawClock(IRenderBackend inner, bool shadows) : IRenderBackend
    {
        public long Started { get; private set; }

        public void Render(EngineCore engine)
        {
            Started = Stopwatch.GetTimestamp();
            // Held off whatever the level's settings say, as the shadows switch in the view options does.
            if (!shadows) engine.Rendering.ShadowsEnabled = false;
            inner.Render(engine);
        }
    }

    private sealed record FrameStats(double Median, double P99, double Max, int MaxAt, int Over50, int Over50First, double[] AfterFirstSecond, double[] Top)
    {
        public static FrameStats Of(double[] frames, bool skipFirstSecond = true)
        {
            int first = 0;
            for (double t = 0; skipFirstSecond && first < frames.Length && t < 1000; first++) t += frames[first];
            double[] after = frames[first..];
            if (after.Length == 0) after = frames;
            int maxAt = first;
            for (int i = first; i < frames.Length; i++)
                if (frames[i] > frames[maxAt]) maxAt = i;
            double[] sorted = (double[])after.Clone();
            Array.Sort(sorted);
            return new FrameStats(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))],
                sorted[^1], maxAt, after.Count(f => f > 50), frames[..first].Count(f => f > 50), after,
                sorted.Reverse().Take(6).ToArray());
        }

        public static double MedianOf(double[] s)
        {
            var c = (double[])s.Clone();
            Array.Sort(c);
            return c.Length == 0 ? 0 : c[c.Length / 2];
        }
    }
}
