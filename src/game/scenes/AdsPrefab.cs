using Quorvane.Utilites;
using TimberHaul.Engine;
using TimberHaul.Game.AdsUiStandIn;

namespace TimberHaul.Game;

/// <summary>The ads object every scene holds: the manager with its fake-ad screen. The first one built lives on
/// across scene loads; the copies in later scenes remove themselves.</summary>
public static class AdsPrefab
{
    public const string ObjectName = "QVAdsManager";

    public static QVAdsManager Build()
    {
        Settings settings = EngineCore.Current.Settings;
        var go = new GameObject(ObjectName);
        // Built inactive so the manager's creation step runs only once its screen and settings are in place,
        // whether or not a scene is being loaded.
        go.SetActive(false);
        BuildFakeAdScreen(go.Transform);
        QVAdsManager m = go.AddComponent<QVAdsManager>();
        m.isDebugAds = AdsSettings.DebugAds(settings);
        m.isNeedBanner = AdsSettings.NeedBanner(settings);
        m.isUsedAppLovinMaxSDK = AdsSettings.UseSdk(settings);
        m.maxInterstitialId = AdsSettings.InterstitialId(settings);
        m.maxRewardedId = AdsSettings.RewardedId(settings);
        m.maxBannerId = AdsSettings.BannerId(settings);
        go.SetActive(true);
        return m;
    }

    private static void BuildFakeAdScreen(Transform parent)
    {
        var canvas = new GameObject("AdCanvas", parent);
        new GameObject("FakeMessageText", canvas.Transform).AddComponent<Text>();
        new GameObject("CloseButton", canvas.Transform).AddComponent<Button>();
    }
}
