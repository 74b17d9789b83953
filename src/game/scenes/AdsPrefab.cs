using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The ads object every scene holds: the manager with its fake-ad screen (and, in development builds,
/// the ads test panel behind F9). The first one built lives on across scene loads; the copies in later scenes
/// remove themselves. Build it after the scene's event system.</summary>
public static class AdsPrefab
{
    public const string ObjectName = "QVAdsManager";
    /// <summary>Above the game's screens, below the SDK's own ad screens.</summary>
    public const int FakeAdSortingOrder = 29000;
    public const int TestPanelSortingOrder = 28000;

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
        AdsDevTools tools = go.AddComponent<AdsDevTools>();
        if (Application.IsDevelopmentBuild) tools.testPanel = BuildTestPanel(go.Transform);
        go.SetActive(true);
        return m;
    }

    private static void BuildFakeAdScreen(Transform parent)
    {
        Canvas canvas = Ui.CreateCanvas("AdCanvas", FakeAdSortingOrder, parent: parent);
        Ui.CreatePanel(canvas, "Background", Placement.Fill, new Color(0.12f, 0.13f, 0.16f));
        Ui.CreateText(canvas, "Caption", Placement.At(UiAnchor.Top, new(0, -120), new(1400, 60)), "Test ad (no real ad is shown in this build)", 38f,
            TextAnchor.MiddleCenter, new Color(0.8f, 0.8f, 0.8f));
        Ui.CreateText(canvas, "FakeMessageText", Placement.Center(new(1400, 240), new(0, 80)), "", 140f);
        Ui.CreateButton(canvas, "CloseButton", Placement.Center(new(420, 120), new(0, -220)), "Close", fontSize: 48f);
    }

    private static GameObject BuildTestPanel(Transform parent)
    {
        Canvas canvas = Ui.CreateCanvas("AdsTestPanel", TestPanelSortingOrder, parent: parent);
        Image panel = Ui.CreatePanel(canvas, "Panel", Placement.At(UiAnchor.TopLeft, new(20, -20), new(460, 680)));
        Ui.CreateText(panel, "Title", Placement.At(UiAnchor.Top, new(0, -10), new(440, 50)), "Ads test (F9)", 34f);
        string[] names = ["loadInterButton", "showInterButton", "loadRewardButton", "showRewardButton", "loadBannerButton", "showBanner"];
        string[] labels = ["Load interstitial", "Show interstitial", "Load rewarded", "Show rewarded", "Load banner", "Show banner"];
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
            buttons[i] = Ui.CreateButton(panel, names[i], Placement.At(UiAnchor.Top, new(0, -70 - i * 90), new(420, 76)), labels[i], fontSize: 32f);
        Text available = Ui.CreateText(panel, "isAvailableRewardedText", Placement.At(UiAnchor.Bottom, new(0, 10), new(440, 50)), "", 30f);
        QVMoPubTest test = canvas.GameObject.AddComponent<QVMoPubTest>();
        (test.loadInterButton, test.showInterButton, test.loadRewardButton, test.showRewardButton, test.loadBannerButton, test.showBanner) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        test.isAvailableRewardedText = available;
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
