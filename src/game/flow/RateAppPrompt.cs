using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Asks the player to rate the game; yes opens the store page, later just closes.</summary>
public class RateAppPrompt : Behaviour
{
    public GameObject panel = null!;

    public static RateAppPrompt? Current => GameObject.FindObjectOfType<RateAppPrompt>(includeInactive: true);

    public static void Show()
    {
        RateAppPrompt? p = Current;
        if (p == null) return;
        p.panel.SetActive(true);
    }

    public void Yes()
    {
        panel.SetActive(false);
        StorePage.Open(Application.Identifier);
    }

    public void Later() => panel.SetActive(false);
}

/// <summary>The store page of an app: the market address, or the store's web page where that cannot open.</summary>
public static class StorePage
{
    public static string MarketAddress(string bundle) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "market://details?id={0}", bundle);

    public static string WebAddress(string bundle)
    {
        string host = EngineCore.Current.Settings.GetString("web.storeHost", "play.google.com");
        return $"https://{host}/store/apps/details?id={Uri.EscapeDataString(bundle)}";
    }

    public static bool IsValidBundle(string bundle)
    {
        if (bundle.Length is 0 or > 150) return false;
        foreach (char c in bundle)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return false;
        return true;
    }

    public static bool Open(string bundle)
    {
        if (!IsValidBundle(bundle))
        {
            Debug.LogWarning("Refused to open a store page for a malformed application identifier.");
            return false;
        }
        return Application.OpenURL(MarketAddress(bundle)) || Application.OpenURL(WebAddress(bundle));
    }
}
