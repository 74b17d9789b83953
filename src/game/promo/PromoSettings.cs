using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Web hosts and limits of the promotion banner and the share buttons, from the settings file.</summary>
public static class PromoSettings
{
    public const string ListUrlKey = "promo.listUrl";
    public const string DefaultListUrl = "https://promo.quorvane.com/{0}/{1}/apps.txt";

    public static string ListUrl => Get(ListUrlKey, DefaultListUrl);
    public static int MaxListBytes => Math.Clamp(EngineCore.Current.Settings.GetInt("promo.maxListBytes", 64 * 1024), 1024, 1024 * 1024);
    public static int MaxPictureBytes => Math.Clamp(EngineCore.Current.Settings.GetInt("promo.maxPictureBytes", 2 * 1024 * 1024), 16 * 1024, 16 * 1024 * 1024);
    public static TimeSpan Timeout => TimeSpan.FromSeconds(Math.Clamp(EngineCore.Current.Settings.GetFloat("promo.timeoutSeconds", 10f), 1f, 60f));

    /// <summary>The store's web page of an app, up to and including the query key.</summary>
    public static string StorePagePrefix =>
        $"{Get("web.storeScheme", "https")}://{Get("web.storeHost", "play.google.com")}/store/apps/details?id=";

    public static string FacebookShareBase => Get("web.facebookShare", "https://m.facebook.com/");
    public static string VkShareBase => Get("web.vkShare", "https://vk.com/");

    /// <summary>A brand's web site (scheme and host, no trailing slash).</summary>
    public static string BrandSite(string brand) => Get("web.brand." + brand, $"https://{brand}.com").TrimEnd('/');

    private static string Get(string key, string fallback) => EngineCore.Current.Settings.GetString(key, fallback);
}
