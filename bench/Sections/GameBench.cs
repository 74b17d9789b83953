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
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(dt);
        double wall = sw.Elapsed.TotalSeconds;
        yield return new BenchFigure("headless full scene, game time / real time", frames * dt / wall, "× real time");
        yield return new BenchFigure("headless full scene, frame cost", wall / frames * 1e6, "µs mean");
        double bytes = Measure.BytesPerCall(60, quick ? 300 : 1200, () => engine.Frame(dt));
        yield return new BenchFigure("allocated per frame, full scene steady state", bytes, "bytes");
        try { Directory.Delete(dir, true); } catch (IOException) { }

        double? startup = LaunchToFirstFrame();
        if (startup is double ms) yield return new BenchFigure("launch to first frame (headless app process)", ms, "ms");
    }

    private static double? LaunchToFirstFrame()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "app", "bin", "Release", "net10.0", "TimberHaul.dll");
        exe = Path.GetFullPath(exe);
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"(launch figure skipped: build the app in Release first: {exe} is missing)");
            return null;
        }
        string dir = Path.Combine(Path.GetTempPath(), "th-bench-launch-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { exe, "--headless", "--scene", "game", "--frames", "1", "--data-dir", dir, "--report-startup" }) psi.ArgumentList.Add(a);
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
