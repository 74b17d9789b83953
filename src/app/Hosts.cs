using TimberHaul.Engine;
using TimberHaul.Engine.Desktop;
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

/// <summary>Runs the game in a window (raylib). Only reached once a display is known to exist.</summary>
public static class WindowHost
{
    public static int Run(EngineCore engine, GameLaunch launch, CommandLine cl)
    {
        bool automated = cl.Frames != null || cl.Screenshot != null;
        var options = new DesktopHostOptions
        {
            Frames = cl.Frames ?? (cl.Screenshot != null ? 60 : null),
            ScreenshotPath = cl.Screenshot,
            DataDirectory = Application.DataPath,
            PauseWhenUnfocused = !automated,
            FixedDeltaTime = cl.DtGiven ? cl.Dt : null,
        };
        engine.Platform = new DesktopPlatformServices();
        int code = DesktopHost.Run(engine, options, () => GameBoot.Start(engine, launch), () => GameBoot.Shutdown(engine));
        return code != 0 ? code : GameBoot.ExitCode;
    }
}
