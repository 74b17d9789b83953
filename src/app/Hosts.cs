using TimberHaul.Engine;
using TimberHaul.Game;

namespace TimberHaul.App;

public static class DisplayProbe
{
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>Runs the real loop with a fixed frame time and no window or sound.</summary>
public static class HeadlessHost
{
    public static int Run(EngineCore engine, GameLaunch launch, CommandLine cl)
    {
        if (cl.Screenshot != null)
            Console.Error.WriteLine("warning: --screenshot needs a window; ignored with --headless.");
        GameBoot.Start(engine, launch);
        int frames = cl.Frames ?? 600;
        for (int i = 0; i < frames && !engine.QuitRequested; i++) engine.Frame(cl.Dt);
        GameBoot.Shutdown(engine);
        engine.Log.Info($"headless run finished after {engine.FrameCount} frames, {engine.StepCount} physics steps");
        return GameBoot.ExitCode;
    }
}

public static class DesktopLauncher
{
    public static int Run(EngineCore engine, GameLaunch launch, CommandLine cl)
    {
        Console.Error.WriteLine("error: the desktop window is not available in this build yet; run with --headless.");
        return 2;
    }
}
