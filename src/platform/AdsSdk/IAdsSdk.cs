namespace TimberHaul.AdsSdk;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopLeft, TopCenter, TopRight,
    CenterLeft, Centered, CenterRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>What a rewarded ad pays out, as the ad service labels it.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>What the service reports once initialised; the game does not look at it.</summary>
public sealed class SdkConfiguration
{
    public SdkConfiguration(string countryCode) { CountryCode = countryCode; }
    public string CountryCode { get; }
}

/// <summary>Error codes the stand-in reports; callers are not expected to tell them apart.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 204;
    public const int NotInitialised = -5601;
    public const int AdNotReady = -5602;
    public const int FullscreenAdAlreadyShowing = -5603;
    public const int DisplayFailed = -5604;
    public const int InvalidAdUnit = -5605;
}

/// <summary>
/// The ads SDK as the game sees it: key, initialisation, interstitial, rewarded and banner ads, and their events.
/// Operations return at once; every event arrives later, on the main thread.
/// </summary>
public interface IAdsSdk
{
    void SetSdkKey(string sdkKey);
    void InitializeSdk();

    void LoadInterstitial(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);
    bool IsInterstitialReady(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);
    bool IsRewardedAdReady(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    event Action<SdkConfiguration>? SdkInitialized;

    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string, int>? InterstitialDisplayFailed;
    event Action<string>? InterstitialDisplayed;
    event Action<string>? InterstitialHidden;

    event Action<string>? RewardedAdLoaded;
    event Action<string, int>? RewardedAdLoadFailed;
    event Action<string, int>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdHidden;
    event Action<string, AdReward>? RewardedAdReceivedReward;
}
