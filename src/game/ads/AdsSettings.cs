using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The build's ad settings: the SDK key, the ad units and the switches the ads object is built with.</summary>
public static class AdsSettings
{
    public const string SdkKeySetting = "ads.sdkKey";
    public const string InterstitialIdSetting = "ads.interstitialId";
    public const string RewardedIdSetting = "ads.rewardedId";
    public const string BannerIdSetting = "ads.bannerId";

    // The local house-ad service checks the key's form only; a real account's key belongs in settings.json.
    public const string DefaultSdkKey = "house-ads-local-development-key-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQR";
    public const string DefaultInterstitialId = "th-house-interstitial";
    public const string DefaultRewardedId = "th-house-rewarded";
    public const string DefaultBannerId = "th-house-banner";

    public static string SdkKey(Settings s) => s.GetString(SdkKeySetting, DefaultSdkKey);
    public static string InterstitialId(Settings s) => s.GetString(InterstitialIdSetting, DefaultInterstitialId);
    public static string RewardedId(Settings s) => s.GetString(RewardedIdSetting, DefaultRewardedId);
    public static string BannerId(Settings s) => s.GetString(BannerIdSetting, DefaultBannerId);

    /// <summary>Show the placeholder screen instead of real interstitial and rewarded ads.</summary>
    public static bool DebugAds(Settings s) => s.GetBool("ads.debugAds", false);
    /// <summary>Switches the SDK off entirely: nothing initialises and nothing loads.</summary>
    public static bool UseSdk(Settings s) => s.GetBool("ads.enabled", true);
    public static bool NeedBanner(Settings s) => s.GetBool("ads.banner", true);
}
