namespace TimberHaul.Engine;

/// <summary>The clock of the current engine. Inside a physics step DeltaTime is the step length.</summary>
public static class Time
{
    public static float DeltaTime => EngineCore.Current.DeltaTime;
    public static float UnscaledDeltaTime => EngineCore.Current.UnscaledDeltaTime;
    public static float FixedDeltaTime => EngineCore.FixedStep;
    /// <summary>Scaled game time since the engine started, seconds.</summary>
    public static float Elapsed => (float)EngineCore.Current.GameTime;
    public static float UnscaledElapsed => (float)EngineCore.Current.RealTime;
    public static long FrameCount => EngineCore.Current.FrameCount;

    /// <summary>Process-wide time scale: 0 freezes the game (no physics steps, scaled waits stand still).</summary>
    public static float TimeScale
    {
        get => EngineCore.Current.TimeScale;
        set => EngineCore.Current.TimeScale = value < 0f ? 0f : value;
    }
}

public static class SceneManager
{
    public static void LoadScene(string name) => EngineCore.Current.LoadScene(name);
    public static string ActiveScene => EngineCore.Current.ActiveScene;
}

/// <summary>Plain-line diagnostics into the current engine's log.</summary>
public static class Debug
{
    public static void Log(object? message) => Sink().Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Sink().Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Sink().Error(message?.ToString() ?? "Null");
    public static void LogException(Exception ex) => Sink().Error(ex.ToString());

    private static Log Sink() => EngineCore.CurrentOrNull?.Log ?? Engine.Log.Fallback;
}

/// <summary>Persistent integers under text keys, in the current engine's store.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => EngineCore.Current.Store.Has(key);
    public static int GetInt(string key, int fallback = 0) => EngineCore.Current.Store.Get(key, fallback);
    public static void SetInt(string key, int value) => EngineCore.Current.Store.Set(key, value);
    public static void DeleteAll() => EngineCore.Current.Store.DeleteAll();
    public static void Save() => EngineCore.Current.Store.Flush();
}

/// <summary>Facts about the running app and the device services around it.</summary>
public static class Application
{
    public static string Identifier => EngineCore.Current.Settings.GetString("app.identifier", Settings.DefaultAppIdentifier);
    public static bool IsDevelopmentBuild => EngineCore.Current.Settings.GetBool("app.developmentBuild", false);
    public static string Version => EngineCore.Current.Options.Version;
    public static string DataPath => EngineCore.Current.Options.DataDirectory ?? EngineCore.UserDataDirectory;
    public static bool IsHeadless => EngineCore.Current.Options.Headless;

    /// <summary>Opens an address with the system, never through a shell; only allowed schemes pass.</summary>
    public static bool OpenURL(string url) => EngineCore.Current.Platform.OpenUrl(url, EngineCore.Current.Log);
    public static void Quit() => EngineCore.Current.RequestQuit();
}

/// <summary>Device services the host provides. The headless host records what was asked of it.</summary>
public interface IPlatformServices
{
    bool OpenUrl(string url, Log log);
    /// <summary>Shows a yes/no question; the answer arrives later on the main thread.</summary>
    void Confirm(string title, string message, Action<bool> answer);
}

public class NullPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    public List<string> Questions { get; } = new();

    public virtual bool OpenUrl(string url, Log log)
    {
        if (!UrlPolicy.IsAllowed(url, out string why))
        {
            log.Warning($"Refused to open address: {why}");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public virtual void Confirm(string title, string message, Action<bool> answer) => Questions.Add(title);
}

/// <summary>Which addresses the app may hand to the system.</summary>
public static class UrlPolicy
{
    private static readonly string[] s_allowed = ["https", "http", "market", "mailto"];

    public static bool IsAllowed(string url, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) { why = "empty or too long"; return false; }
        foreach (char ch in url)
            if (char.IsControl(ch) || ch == ' ') { why = "contains spaces or control characters"; return false; }
        int colon = url.IndexOf(':');
        if (colon <= 0) { why = "no scheme"; return false; }
        string scheme = url[..colon].ToLowerInvariant();
        if (Array.IndexOf(s_allowed, scheme) < 0) { why = $"scheme '{scheme}' not allowed"; return false; }
        if ((scheme == "http" || scheme == "https") && !Uri.TryCreate(url, UriKind.Absolute, out _)) { why = "malformed address"; return false; }
        return true;
    }
}
