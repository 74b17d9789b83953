using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>
/// Testers' shortcuts on the ads object: in development builds F9 toggles the ads test panel; the setting
/// "ads.dev.autoShow" ("interstitial", "rewarded" or "banner") shows that ad once, as soon as it is ready,
/// so a run with --screenshot can capture it.
/// </summary>
public sealed class AdsDevTools : Behaviour
{
    public GameObject? testPanel;
    public Key panelKey = Key.F9;

    private string _autoShow = "";

    protected override void Start()
    {
        if (QVAdsManager.Instance is not { } m || m.GameObject != GameObject) { Enabled = false; return; }
        _autoShow = EngineCore.Current.Settings.GetString("ads.dev.autoShow", "");
        if (_autoShow == "banner")
        {
            m.ShowBanner();
            _autoShow = "";
        }
    }

    protected override void Update()
    {
        if (testPanel != null && Application.IsDevelopmentBuild && Input.GetKeyDown(panelKey))
            testPanel.SetActive(!testPanel.ActiveSelf);
        if (_autoShow.Length == 0 || QVAdsManager.Instance is not { } m) return;
        switch (_autoShow)
        {
            case "interstitial":
                if (!QVAdsManager.IsAvailableInterstitial) return;
                m.ShowInterstitial();
                break;
            case "rewarded":
                if (!QVAdsManager.IsAvailableRewarded) return;
                m.ShowRewarded();
                break;
            default:
                Debug.LogWarning($"ads.dev.autoShow: unknown ad kind '{_autoShow}' (interstitial, rewarded or banner)");
                break;
        }
        _autoShow = "";
    }
}
