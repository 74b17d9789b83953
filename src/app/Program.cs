using TimberHaul.App;
using TimberHaul.Engine;
using TimberHaul.Game;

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

// Compiles what the first seconds of play meet, on a background thread, while the window and scene load.
GameWarmup.Start(TimberHaul.Game.Autopilot.AutopilotWarmup.Exercise, typeof(Program).Assembly, typeof(TimberHaul.Engine.Desktop.DesktopWindow).Assembly, typeof(TimberHaul.Game.Autopilot.Autopilot).Assembly);

if (!cl.Headless && DisplayProbe.Problem() is string noDisplay)
{
    // Opening a window without a display crashes inside the native library, so decide before touching it.
    Console.Error.WriteLine("error: " + noDisplay);
    return 2;
}

if (cl.Option("--record") is string recordPath && Recorder.CheckWritable(recordPath) is string recordProblem)
{
    Console.Error.WriteLine($"error: cannot write the recording to '{recordPath}': {recordProblem}");
    return 2;
}

string dataDir = cl.DataDir ?? EngineCore.UserDataDirectory;
try
{
    Directory.CreateDirectory(dataDir);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"error: cannot use data folder '{dataDir}': {ex.Message}");
    return 2;
}

// A replay is watching, not playing: it runs on a throwaway copy of the progress and settings.
using ThrowawayFolder? replayCopy = cl.Option("--replay") != null ? ThrowawayFolder.CopyOf(dataDir) : null;
DataFolderLock? folderLock = null;
if (replayCopy == null && !DataFolderLock.TryTake(dataDir, out folderLock, out string? lockError))
{
    Console.Error.WriteLine("error: " + lockError);
    return 2;
}
using DataFolderLock? heldLock = folderLock;

// The ground and the levels are made on the thread pool while the engine and the window start.
GameWarmup.PreloadContent(replayCopy?.Path ?? dataDir);
var engine = new EngineCore(new EngineOptions
{
    DataDirectory = replayCopy?.Path ?? dataDir,
    LogFile = Path.Combine(dataDir, "timberhaul.log"),
    EchoLogToConsole = true,
    Headless = cl.Headless,
    Version = AppVersion.Text,
    LogHeader = AppVersion.LogHeader,
});
GameScenes.Register(engine);
RenderTestScene.Register(engine);
if (!engine.HasScene(cl.Scene))
{
    Console.Error.WriteLine($"error: unknown scene '{cl.Scene}' (known: menu, game, {RenderTestScene.Name})");
    return 2;
}

foreach (var (key, value) in cl.Extra)
    if (key == "--menu-screen") MenuScene.StartScreen = value;
if (cl.Option(SaveStress.Option) is string saves) return SaveStress.Run(engine, saves);

var launch = new GameLaunch { Scene = cl.Scene, Level = cl.Level };
if (!AudioOut.Begin(engine, cl, out WavFileWriter? wav)) return 2;
int code = cl.Headless ? HeadlessHost.Run(engine, launch, cl) : WindowHost.Run(engine, launch, cl);
return AudioOut.End(engine, wav, code);
