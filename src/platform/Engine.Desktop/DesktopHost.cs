using System.Diagnostics;
using Raylib_cs;

namespace TimberHaul.Engine.Desktop;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Timber Haul";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    /// <summary>4× multisampling; off by default because software renderers lose a third of their speed to it.</summary>
    public bool Msaa { get; init; }
    /// <summary>Quit after this many frames (automation, smoke tests).</summary>
    public int? Frames { get; init; }
    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Where F12 screenshots and extra controller mappings live.</summary>
    public string DataDirectory { get; init; } = ".";
    /// <summary>Stop advancing the game while the window is in the background. Automated runs turn it off:
    /// a window under a bare X server may never receive focus.</summary>
    public bool PauseWhenUnfocused { get; init; } = true;
    public string? FontPath { get; init; }
    /// <summary>A PNG for the window's title bar and task bar; the shipped one by default.</summary>
    public string? IconPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "icons", "timberhaul.png");
    /// <summary>Drop shadows when they cost the frame rate (see <see cref="RaylibRenderer.AdaptiveShadows"/>).</summary>
    public bool AdaptiveShadows { get; init; } = true;
    /// <summary>Advance every frame by this many seconds instead of the measured time (reproducible runs).</summary>
    public float? FixedDeltaTime { get; init; }
    /// <summary>Called once the first frame is on the screen (launch-time figures).</summary>
    public Action? FirstFrameShown { get; init; }
}

/// <summary>The window, its GPU and sound resources, and the objects that connect them to an engine.</summary>
public sealed class DesktopWindow : IDisposable
{
    private DesktopWindow(RaylibRenderer renderer, RaylibInput input, RaylibAudioOutput audio)
    {
        Renderer = renderer;
        Input = input;
        Audio = audio;
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public RaylibAudioOutput Audio { get; }

    /// <summary>Opens the window. Only call this once a display is known to exist: raylib crashes the process
    /// when it cannot reach one.</summary>
    /// <param name="input">The input the window's devices feed, if it was made (and handed to an engine) before
    /// the window opened; it reads nothing until polled.</param>
    public static DesktopWindow Open(DesktopHostOptions o, Log log, RaylibInput? input = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The font's glyphs are rasterised on a worker while the window and the GL open: only their upload needs the GL.
        Task<TextFont.Glyphs> glyphs = Task.Run(() => TextFont.Glyphs.Rasterise(o.FontPath ?? TextFont.DefaultPath));
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        Raylib.SetWindowMinSize(640, 360);
        SetIcon(o.IconPath);
        // Escape belongs to the game (back / pause), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        RaylibInput.LoadExtraMappings(Path.Combine(o.DataDirectory, "gamecontrollerdb.txt"), log);
        var renderer = new RaylibRenderer(log, glyphs.GetAwaiter().GetResult()) { AdaptiveShadows = o.AdaptiveShadows };
        var audio = RaylibAudioOutput.Open(log);
        return new DesktopWindow(renderer, input ?? new RaylibInput(), audio);
    }

    private static void SetIcon(string? path)
    {
        if (path == null || !File.Exists(path)) return;
        Raylib_cs.Image icon = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(icon)) return;
        // GLFW wants 8-bit RGBA pixels for a window icon.
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public void Attach(EngineCore engine)
    {
        engine.Renderer = Renderer;
        engine.InputSource = Input;
        engine.AudioOutput = Audio;
    }

    /// <summary>Writes what has been drawn so far this frame (call before EndDrawing) as a PNG.</summary>
    public static bool Capture(string path, Log log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot folder for '{path}' cannot be created: {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) log.Info($"Screenshot written: {path}");
        else log.Error($"Screenshot could not be written: {path}");
        return ok;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>Runs an engine in a window until it is closed, the game quits, or the frame limit is reached.</summary>
public static class DesktopHost
{
    public static int Run(EngineCore engine, DesktopHostOptions o, Action start, Action shutdown)
    {
        Log log = engine.Log;
        // The scene is built on a worker while the window, the GL and the audio device open (a few hundred ms on a
        // software GL): building draws nothing and plays nothing, and the input it may wrap (a pilot, a recorder)
        // reads the devices only when polled in a frame. The first frame waits for both.
        var input = new RaylibInput();
        engine.InputSource = input;
        Task started = Task.Run(start);
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(o, log, input);
        }
        catch
        {
            // The window's failure is the one to report; the build is only waited for, so it ends before the exit.
            try { started.Wait(); }
            catch (AggregateException) { }
            throw;
        }
        using (window)
            return Loop(engine, o, window, started, shutdown);
    }

    private static int Loop(EngineCore engine, DesktopHostOptions o, DesktopWindow window, Task started, Action shutdown)
    {
        Log log = engine.Log;
        engine.Renderer = window.Renderer;
        engine.AudioOutput = window.Audio;
        engine.DisplaySize = DisplaySettings.MonitorSize();
        started.GetAwaiter().GetResult();

        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        bool everFocused = false, paused = false, firstShown = false;
        var display = new DisplaySettings(engine.Settings, log);
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = o.FixedDeltaTime ?? (float)(now - last);
            last = now;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) display.ToggleFullscreen();
            display.ApplyIfChanged();
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            bool wantPause = o.PauseWhenUnfocused && everFocused && !focused;
            if (wantPause != paused)
            {
                paused = wantPause;
                window.Audio.SetPaused(paused);
                log.Info(paused ? "Window in the background: game paused." : "Window focused: game resumed.");
                // The time spent away must not reach the game as one long frame.
                if (!paused) { last = clock.Elapsed.TotalSeconds; dt = o.FixedDeltaTime ?? 0f; }
            }

            Raylib.BeginDrawing();
            if (paused) window.Renderer.Render(engine);
            else
            {
                engine.Frame(dt);
                frames++;
            }
            bool done = o.Frames is int limit && frames >= limit;
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
                DesktopWindow.Capture(Path.Combine(o.DataDirectory, "screenshots", $"TimberHaul-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), log);
            if (done && o.ScreenshotPath != null) DesktopWindow.Capture(o.ScreenshotPath, log);
            Raylib.EndDrawing();
            if (frames == 1 && !paused && !firstShown)
            {
                firstShown = true;
                o.FirstFrameShown?.Invoke();
            }
            if (done) break;
            if (paused) Thread.Sleep(30);
        }
        shutdown();
        log.Info($"window closed after {engine.FrameCount} frames");
        return 0;
    }
}

/// <summary>The window side of the settings screen: "video.width", "video.height" and "video.fullscreen" are
/// read whenever the settings change (the game writes them, this applies them).</summary>
public sealed class DisplaySettings
{
    public const string WidthKey = "video.width";
    public const string HeightKey = "video.height";
    public const string FullscreenKey = "video.fullscreen";

    private readonly Settings _settings;
    private readonly Log _log;
    private int _seen = -1;

    public DisplaySettings(Settings settings, Log log)
    {
        _settings = settings;
        _log = log;
    }

    public void ToggleFullscreen() =>
        _settings.Set(FullscreenKey, System.Text.Json.Nodes.JsonValue.Create(!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)));

    public void ApplyIfChanged()
    {
        if (_settings.Version == _seen) return;
        _seen = _settings.Version;
        bool wantFull = _settings.GetBool(FullscreenKey, false);
        bool isFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (wantFull != isFull) Raylib.ToggleBorderlessWindowed();
        if (wantFull) return;
        int w = _settings.GetInt(WidthKey, 0), h = _settings.GetInt(HeightKey, 0);
        if (w <= 0 || h <= 0) return;
        w = Math.Clamp(w, 640, 7680);
        h = Math.Clamp(h, 360, 4320);
        // A size saved on a bigger screen would open partly off this one: keep it within the screen.
        Vector2 screen = MonitorSize();
        if (screen.X > 0 && screen.Y > 0 && (w > screen.X || h > screen.Y))
        {
            float k = MathF.Min(screen.X / w, screen.Y / h);
            w = Math.Max(640, (int)(w * k));
            h = Math.Max(360, (int)(h * k));
        }
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
            if (screen.X > 0 && screen.Y > 0)
            {
                Vector2 origin = MonitorOrigin();
                Raylib.SetWindowPosition((int)origin.X + Math.Max(0, ((int)screen.X - w) / 2), (int)origin.Y + Math.Max(0, ((int)screen.Y - h) / 2));
            }
            _log.Info($"Window size set to {w}x{h}");
        }
    }

    public static Vector2 MonitorSize()
    {
        int m = Raylib.GetCurrentMonitor();
        return new Vector2(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    private static Vector2 MonitorOrigin()
    {
        System.Numerics.Vector2 p = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
        return new Vector2(p.X, p.Y);
    }
}
