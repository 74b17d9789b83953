using System.Diagnostics;
using TimberHaul.Engine;
using TimberHaul.Game;

namespace TimberHaul.Bench;

/// <summary>The full game scene headless: simulation speed against real time, allocation per frame in steady
/// state, and the time from launching the app to its first frame.</summary>
public sealed class GameBench : IBenchSection
{
    public string Name => "game";
    public int Order => 50;

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{\"GoldCurrent\": 1500, \"Tutorial\": 1, \"HigestLevel\": 15}");
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ads\": {\"enabled\": false}}");
        var engine = new EngineCore(new EngineOptions { DataDirectory = dir, RandomSeed = 1 });
        GameScenes.Register(engine);
        PlayerData.missionLevel = 0;
        engine.LoadSceneNow("game");
        engine.Frame(1f / 60f);
        GameManager.instance!.Play();
        const float dt = 1f / 60f;
        int warm = quick ? 120 : 600, frames = quick ? 600 : 3600;
        for (int i = 0; i < warm; i++) engine.Frame(dt);
        // The first minute of play runs while the JIT is still compiling and optimising the game's code: measured
        // on its own, then again once the JIT has settled (no method compiled for a while), which is the game.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(dt);
        double early = sw.Elapsed.TotalSeconds;
        yield return new BenchFigure("headless full scene, game time / real time", frames * dt / early, "× real time");
        yield return new BenchFigure("headless full scene, frame cost", early / frames * 1e6, "µs mean");
        int settledAfter = SettleJit(engine, dt, quick);
        sw.Restart();
        for (int i = 0; i < frames; i++) engine.Frame(dt);
        double wall = sw.Elapsed.TotalSeconds;
        yield return new BenchFigure("headless full scene, JIT settled, game / real time", frames * dt / wall, "× real time");
        yield return new BenchFigure("headless full scene, JIT settled, frame cost", wall / frames * 1e6, "µs mean");
        yield return new BenchFigure("headless full scene, JIT settled after", warm + frames + settledAfter, "frames");
        double bytes = Measure.BytesPerCall(60, quick ? 300 : 1200, () => engine.Frame(dt));
        yield return new BenchFigure("allocated per frame, full scene steady state", bytes, "bytes");
        try { Directory.Delete(dir, true); } catch (IOException) { }

        string? app = AppToLaunch();
        if (app == null) yield break;
        // The first start in a data folder also paints the terrain's colour map and keeps it; later starts read it.
        string launchDir = Path.Combine(Path.GetTempPath(), "th-bench-launch-" + Guid.NewGuid().ToString("N"));
        string build = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "development build" : "as named by LAUNCH_APP";
        double? first = LaunchToFirstFrame(app, launchDir, "game");
        if (first is double ms) yield return new BenchFigure($"launch to first frame, first start (headless app process, {build})", ms, "ms");
        // Starts alternate between the game scene and the menu (what a player's launch shows first), so a slow
        // minute of the machine weighs on both alike.
        var later = new List<double>();
        var menu = new List<double>();
        for (int i = 0; i < (quick ? 3 : 7); i++)
        {
            if (LaunchToFirstFrame(app, launchDir, "game") is double l) later.Add(l);
            if (LaunchToFirstFrame(app, launchDir, "menu") is double m) menu.Add(m);
        }
        later.Sort();
        menu.Sort();
        if (later.Count > 0)
            yield return new BenchFigure($"launch to first frame, later starts (headless app process, {build})", later[later.Count / 2], $"ms median of {later.Count}");
        if (menu.Count > 0)
            yield return new BenchFigure($"launch to the menu's first frame, later starts (headless app process, {build})", menu[menu.Count / 2], $"ms median of {menu.Count}");
        try { Directory.Delete(launchDir, true); } catch (IOException) { }
    }

    /// <summary>Runs frames until no method has been compiled for a while (or a cap); returns how many ran.</summary>
    private static int SettleJit(EngineCore engine, float dt, bool quick)
    {
        int window = quick ? 300 : 1000, cap = quick ? 6000 : 30000, quiet = 0, ran = 0;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (ran < cap && quiet < window)
        {
            engine.Frame(dt);
            ran++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == methods ? quiet + 1 : 0;
            methods = now;
        }
        return ran;
    }

    private static string? AppToLaunch()
    {
        // LAUNCH_APP names another build of the app: a ReadyToRun publish's TimberHaul.dll, or the TimberHaul
        // executable of an unpacked release package (what players run).
        string exe = Environment.GetEnvironmentVariable("LAUNCH_APP")
            ?? Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "app", "bin", "Release", "net10.0", "TimberHaul.dll");
        exe = Path.GetFullPath(exe);
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"(launch figure skipped: build the app in Release first: {exe} is missing)");
            return null;
        }
        return exe;
    }

    private static double? LaunchToFirstFrame(string exe, string dir, string scene)
    {
        // A development build is a .dll run by the dotnet host; a package's game is its own executable.
        bool dll = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(exe);
        foreach (string a in new[] { "--headless", "--scene", scene, "--frames", "1", "--data-dir", dir, "--report-startup" }) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (string line in output.Split('\n'))
            if (line.StartsWith("first frame after ", StringComparison.Ordinal) &&
                double.TryParse(line["first frame after ".Length..].Replace(" ms", "").Trim(), System.Globalization.CultureInfo.InvariantCulture, out double ms))
                return ms;
        return null;
    }
}
