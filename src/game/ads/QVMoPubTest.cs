using TimberHaul.Engine;
using TimberHaul.Game.AdsUiStandIn;

namespace Quorvane.Utilites;

/// <summary>The testers' panel: six buttons onto the ads manager and whether a rewarded ad is ready.</summary>
public class QVMoPubTest : Behaviour
{
    public Button? loadInterButton;
    public Button? showInterButton;
    public Button? loadRewardButton;
    public Button? showRewardButton;
    public Button? loadBannerButton;
    public Button? showBanner;
    public Text? isAvailableRewardedText;

    private const string AvailableText = "IsAvailableRew = True";
    private const string UnavailableText = "IsAvailableRew = False";

    protected override void Start()
    {
        QVAdsManager? target = QVAdsManager.Instance;
        if (target == null) return;
        loadInterButton?.OnClick.Subscribe(target.LoadInterstitialAdsTest);
        showInterButton?.OnClick.Subscribe(target.ShowInterstitial);
        loadRewardButton?.OnClick.Subscribe(target.LoadRewardAdsTest);
        showRewardButton?.OnClick.Subscribe(target.ShowRewarded);
        loadBannerButton?.OnClick.Subscribe(target.LoadBannerAdsTest);
        showBanner?.OnClick.Subscribe(target.ShowBanner);
    }

    protected override void Update()
    {
        if (isAvailableRewardedText != null)
            isAvailableRewardedText.text = QVAdsManager.IsAvailableRewarded ? AvailableText : UnavailableText;
    }
}
