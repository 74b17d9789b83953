using TimberHaul.App;
using TimberHaul.Engine;
using TimberHaul.Game;

// Development aid: open one menu screen at once (screenshots of inner screens).
CommandLine.Extensions["--menu-screen"] = true;

CommandLine cl;
try
{
    cl = CommandLine.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"error: {ex.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.ShowVersion)
{
    Console.WriteLine($"Timber Haul {AppVersion.Text}");
    return 0;
}
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

if (!cl.Headless && !DisplayProbe.HasDisplay())
{
    // Opening a window without a display crashes inside the native library, so decide before touching it.
    Console.Error.WriteLine("error: no display found (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, or under xvfb-run.");
    return 2;
}

string dataDir = cl.DataDir ?? EngineCore.UserDataDirectory;
try
{
    Directory.CreateDirectory(dataDir);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: cannot use data folder '{dataDir}': {ex.Message}");
    return 2;
}

var engine = new EngineCore(new EngineOptions
{
    DataDirectory = dataDir,
    LogFile = Path.Combine(dataDir, "timberhaul.log"),
    EchoLogToConsole = true,
    Headless = cl.Headless,
    Version = AppVersion.Text,
    LogHeader = AppVersion.LogHeader,
});
GameScenes.Register(engine);
TimberHaul.Engine.Desktop.RenderTestScene.Register(engine);
if (!engine.HasScene(cl.Scene))
{
    Console.Error.WriteLine($"error: unknown scene '{cl.Scene}' (known: menu, game, {TimberHaul.Engine.Desktop.RenderTestScene.Name})");
    return 2;
}

foreach (var (key, value) in cl.Extra)
    if (key == "--menu-screen") MenuScene.StartScreen = value;

var launch = new GameLaunch { Scene = cl.Scene, Level = cl.Level };
return cl.Headless ? HeadlessHost.Run(engine, launch, cl) : WindowHost.Run(engine, launch, cl);
