namespace TimberHaul.Engine;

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
