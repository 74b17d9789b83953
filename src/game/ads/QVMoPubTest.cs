/*
 * Hooks each button to its method on the ads manager once, when the panel starts, then refreshes
 * the readiness label every frame from the manager's static check, which asks the SDK.
 */
using TimberHaul.Engine;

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
        // With no manager at this point the buttons stay unconnected, as nothing tries again
        // later; the label still updates and reads False until a manager exists and has a rewarded
        // ad ready.
        if (target == null) return;
        loadInterButton?.OnClick.AddListener(target.LoadInterstitialAdsTest);
        showInterButton?.OnClick.AddListener(target.ShowInterstitial);
        loadRewardButton?.OnClick.AddListener(target.LoadRewardAdsTest);
        showRewardButton?.OnClick.AddListener(target.ShowRewarded);
        loadBannerButton?.OnClick.AddListener(target.LoadBannerAdsTest);
        showBanner?.OnClick.AddListener(target.ShowBanner);
    }

    protected override void Update()
    {
        if (isAvailableRewardedText != null)
            isAvailableRewardedText.Value = QVAdsManager.IsAvailableRewarded ? AvailableText : UnavailableText;
    }
}
