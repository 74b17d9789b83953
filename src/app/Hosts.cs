using TimberHaul.Engine;
using TimberHaul.Engine.Desktop;
using TimberHaul.Game;
using TimberHaul.Game.Autopilot;

namespace TimberHaul.App;

/// <summary>Runs the real loop with a fixed frame time and no window or sound.</summary>
public static class HeadlessHost
{
    public static int Run(EngineCore engine, GameLaunch launch, CommandLine cl)
    {
        if (cl.Screenshot != null)
            Console.Error.WriteLine("warning: --screenshot needs a window; ignored with --headless.");
        string? replayPath = cl.Option("--replay");
        if (replayPath != null) return Replay(engine, replayPath, cl);
        if (!Autoplay.Parse(cl, out int? autoplay)) return 2;
        if (autoplay is int level) launch = Autoplay.Begin(engine, level, cl.Option("--pad") != null, cl.Option("--keys") != null, cl.Option("--mouse") != null);
        else ShowMePilot.Attach(engine);
        InputRecording? recording = Recorder.Begin(engine, launch, cl);
        GameBoot.Start(engine, launch);
        int frames = cl.Frames ?? (autoplay != null ? int.MaxValue : 600);
        for (int i = 0; i < frames && !engine.QuitRequested; i++)
        {
            engine.Frame(cl.Dt);
            if (i == 0 && cl.Option("--report-startup") != null) StartupReport.FirstFrame();
        }
        GameBoot.Shutdown(engine);
        Recorder.End(engine, recording, cl);
        engine.Log.Info($"headless run finished after {engine.FrameCount} frames, {engine.StepCount} physics steps");
        return GameBoot.ExitCode;
    }

    /// <summary>Plays a recording back with its own frame times and prints where the run ended.</summary>
    private static int Replay(EngineCore engine, string path, CommandLine cl)
    {
        InputRecording rec;
        try
        {
            rec = InputRecording.Load(path);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot replay '{path}': {ex.Message}");
            return 2;
        }
        // The header passed its checksum, but a file made by another build or by hand may still name what we lack.
        if (!engine.HasScene(rec.Scene) || rec.Level < 0 || rec.Level > GameManager.LastLevel)
        {
            Console.Error.WriteLine($"error: cannot replay '{path}': it names scene '{rec.Scene}' level {rec.Level}, which this build does not have");
            return 2;
        }
        var source = new ReplayInputSource(rec);
        engine.InputSource = source;
        GameBoot.Start(engine, new GameLaunch { Scene = rec.Scene, Level = rec.Level });
        while (!source.Finished && !engine.QuitRequested) engine.Frame(source.NextDeltaTime);
        GameBoot.Shutdown(engine);
        Console.WriteLine(RunSummary.Describe(engine));
        return 0;
    }
}

/// <summary>Runs the game in a window (raylib). Only reached once a display is known to exist.</summary>
public static class WindowHost
{
    public static int Run(EngineCore engine, GameLaunch launch, CommandLine cl)
    {
        if (!Autoplay.Parse(cl, out int? autoplay)) return 2;
        bool automated = cl.Frames != null || cl.Screenshot != null || autoplay != null;
        var options = new DesktopHostOptions
        {
            Frames = cl.Frames ?? (cl.Screenshot != null ? 60 : null),
            ScreenshotPath = cl.Screenshot,
            DataDirectory = Application.DataPath,
            PauseWhenUnfocused = !automated,
            FixedDeltaTime = cl.DtGiven ? cl.Dt : null,
            // A reproducible run (fixed frame time) draws the full picture however slow the machine is.
            AdaptiveShadows = !cl.DtGiven,
            FirstFrameShown = cl.Option("--report-startup") != null ? StartupReport.FirstFrame : null,
        };
        engine.Platform = new DesktopPlatformServices();
        InputRecording? recording = null;
        int code = DesktopHost.Run(engine, options,
            () =>
            {
                if (autoplay is int level) launch = Autoplay.Begin(engine, level, cl.Option("--pad") != null, cl.Option("--keys") != null, cl.Option("--mouse") != null);
                else ShowMePilot.Attach(engine);
                recording = Recorder.Begin(engine, launch, cl);
                GameBoot.Start(engine, launch);
            },
            () =>
            {
                GameBoot.Shutdown(engine);
                Recorder.End(engine, recording, cl);
            });
        return code != 0 ? code : GameBoot.ExitCode;
    }
}

/// <summary>--report-startup: how long the launch took to show its first frame, from the process's start.</summary>
public static class StartupReport
{
    public static void FirstFrame()
    {
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"first frame after {ms:0} ms");
    }
}

/// <summary>--autoplay N: a pilot plays mission N through the player's controls; the exit code says whether it won.</summary>
public static class Autoplay
{
    public static bool Parse(CommandLine cl, out int? level)
    {
        level = null;
        string? v = cl.Option("--autoplay");
        if (v == null) return true;
        if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            || n < 1 || n > GameManager.LastLevel)
        {
            Console.Error.WriteLine($"error: --autoplay wants a mission level 1..{GameManager.LastLevel}, got '{v}'");
            return false;
        }
        level = n;
        return true;
    }

    /// <summary>Puts the pilot in front of whatever feeds input now (the window's devices or nothing).</summary>
    /// <param name="padOnly">Play with the gamepad alone (no keys, no mouse).</param>
    /// <param name="keysOnly">Play with the keyboard alone (no pad, no mouse).</param>
    /// <param name="mouseOnly">Play with the mouse alone (no keys, no pad).</param>
    public static GameLaunch Begin(EngineCore engine, int level, bool padOnly, bool keysOnly, bool mouseOnly = false)
    {
        var (pilot, launch) = TimberHaul.Game.Autopilot.Autopilot.Attach(engine, level);
        if (padOnly) pilot.Input.PadOnly = true;
        else if (keysOnly) pilot.Input.KeysOnly = true;
        else if (mouseOnly) pilot.Input.MouseOnly = true;
        if (padOnly || keysOnly || mouseOnly)
            pilot.Say(padOnly ? "with the gamepad alone" : keysOnly ? "with the keyboard alone" : "with the mouse alone");
        return launch;
    }
}

/// <summary>--record FILE: wraps whatever feeds input and writes the recording when the run ends.</summary>
public static class Recorder
{
    /// <summary>Refuses, before the run, a recording path that cannot be written (so a long run is not wasted).</summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            if (Directory.Exists(path)) return $"'{path}' is a folder";
            using (new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(path + ".tmp");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    public static InputRecording? Begin(EngineCore engine, GameLaunch launch, CommandLine cl)
    {
        if (cl.Option("--record") == null) return null;
        var rec = new InputRecording { Scene = launch.Scene, Level = launch.Level ?? 0 };
        engine.InputSource = new RecordingInputSource(engine.InputSource, rec);
        return rec;
    }

    public static void End(EngineCore engine, InputRecording? rec, CommandLine cl)
    {
        string? path = cl.Option("--record");
        if (rec == null || path == null) return;
        try
        {
            rec.Save(path);
            Console.WriteLine($"recorded {rec.Frames.Count} frames to {path}");
            Console.WriteLine(RunSummary.Describe(engine));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot write the recording to '{path}': {ex.Message}");
            if (GameBoot.ExitCode == 0) GameBoot.ExitCode = 2;
        }
    }
}
