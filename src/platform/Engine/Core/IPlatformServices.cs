namespace TimberHaul.Engine;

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
