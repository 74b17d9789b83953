using System.Diagnostics;

namespace TimberHaul.Engine.Desktop;

/// <summary>Device services of a Linux desktop. Addresses go to <c>xdg-open</c> as one argument, never through a
/// shell, and only once <see cref="UrlPolicy"/> allows them.</summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    private readonly string _opener;

    public DesktopPlatformServices(string opener = "xdg-open") { _opener = opener; }

    public bool OpenUrl(string url, Log log)
    {
        if (!UrlPolicy.IsAllowed(url, out string why))
        {
            log.Warning($"Refused to open address: {why}");
            return false;
        }
        // A desktop has no app store to take market addresses; saying so lets callers fall back to the web page.
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase)) return false;
        try
        {
            var psi = new ProcessStartInfo(_opener) { UseShellExecute = false, CreateNoWindow = true };
            psi.ArgumentList.Add(url);
            using Process? p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Could not start {_opener}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The desktop has no system question box; the game asks in its own UI, so this answers no.</summary>
    public void Confirm(string title, string message, Action<bool> answer) => answer(false);
}
