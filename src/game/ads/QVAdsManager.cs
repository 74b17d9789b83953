/*
 * Keeps one ads object alive across scene loads and runs the ad cycle on it: load, show, freeze
 * the level, report, load again. Awake claims the shared instance and takes the SDK, Start
 * initialises the SDK if it is switched on, and the SDK's initialised event then attaches the ad
 * handlers and asks for the first loads. From there the SDK's events drive reloads and reports.
 * Results reach the game through callback lists kept in the game context, not in the manager.
 */
using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game;

namespace Quorvane.Utilites;

/// <summary>The game's one way to the ads SDK: keeps an interstitial and a rewarded ad loaded, shows them, shows
/// the banner, and reports watched ads through three class-wide callback lists.</summary>
public class QVAdsManager : Behaviour
{
    public bool isDebugAds;
    public bool isNeedBanner;
    public string maxInterstitialId = "";
    public string maxRewardedId = "";
    public string maxBannerId = "";
    public BannerPosition maxBannerType = BannerPosition.BottomCenter;
    /// <summary>
    /// When false, Start does not initialise the SDK, so no ad handler is attached and the manager
    /// requests no loads.
    /// </summary>
    public bool isUsedAppLovinMaxSDK;

    internal GameObject adCanvasGO = null!;
    internal Text fakeAdevertText = null!;
    internal Button fakeAdevertButton = null!;

    public static QVAdsManager? Instance { get => GameContext.CurrentOrNull?.AdsManager; private set => GameContext.Current.AdsManager = value; }
    public static CallbackList IncentivizedComplited => GameContext.Current.IncentivizedComplited;
    public static CallbackList IncentivizedIncomplited => GameContext.Current.IncentivizedIncomplited;
    public static CallbackList InterstitialCompleted => GameContext.Current.InterstitialCompleted;

    /// <summary>
    /// False rather than an error when there is no manager or it has been destroyed; otherwise the
    /// SDK itself is asked, as nothing here tracks what has loaded.
    /// </summary>
    public static bool IsAvailableRewarded => Instance is { } m && m.IsAlive && m._sdk.IsRewardedAdReady(m.maxRewardedId);
    public static bool IsAvailableInterstitial => Instance is { } m && m.IsAlive && m._sdk.IsInterstitialReady(m.maxInterstitialId);

    private IAdsSdk _sdk = null!;
    /// <summary>
    /// Set when Start begins hooking up the SDK. A duplicate that removed itself in Awake never
    /// sets it, so its OnDestroy stops before touching its null _sdk.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        // A manager left behind by a destroyed scene or an earlier engine no longer counts.
        if (Instance != null && !Instance.IsAlive) Instance = null;
        if (Instance == null)
        {
            // The holder survives scene loads, so a later scene that brings its own copy finds
            // this one alive, and the copy destroys itself below.
            DontDestroyOnLoad(GameObject);
            Instance = this;
        }
        else if (Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _sdk = AdsSdkHost.Current;

        if (EventSystem.Current == null) Debug.LogError("It seems that the scene doesn't have EventSystem.");

        // The three objects are found by name, so renaming or leaving out AdCanvas,
        // FakeMessageText or CloseButton in the hierarchy throws a null reference here.
        adCanvasGO = Transform.Find("AdCanvas")!.GameObject;
        fakeAdevertText = adCanvasGO.Transform.Find("FakeMessageText")!.GameObject.GetComponent<Text>()!;
        fakeAdevertButton = adCanvasGO.Transform.Find("CloseButton")!.GameObject.GetComponent<Button>()!;
        fakeAdevertButton.OnClick.AddListener(CloseFakeAd);
        CloseFakeAd();
    }

    protected override void Start()
    {
        // A copy that removed itself in Awake is still around until the end of the frame.
        if (Instance != this) return;
        if (isUsedAppLovinMaxSDK) InitAppLovinSDK();
    }

    protected override void OnDestroy()
    {
        // Only the holder clears the instance, so destroying a duplicate leaves the live manager
        // in place.
        if (Instance == this) Instance = null;
        if (!_subscribed) return;
        _subscribed = false;
        // The ad handlers are attached only after the SDK initialises, but removing a handler that
        // was never added does nothing, so one flag covers both stages.
        _sdk.SdkInitialized -= OnSdkInitialized;
        _sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
        _sdk.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        _sdk.InterstitialDisplayFailed -= InterstitialFailedToDisplayEvent;
        _sdk.InterstitialDisplayed -= OnInterstitialDisplayedEvent;
        _sdk.InterstitialHidden -= OnInterstitialDismissedEvent;
        _sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        _sdk.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
        _sdk.RewardedAdDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        _sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        _sdk.RewardedAdHidden -= OnRewardedAdDismissedEvent;
        _sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
    }

    private void InitAppLovinSDK()
    {
        _subscribed = true;
        // Subscribed before InitializeSdk, so an event raised during that call is not missed.
        _sdk.SdkInitialized += OnSdkInitialized;
        _sdk.SetSdkKey(AdsSettings.SdkKey(EngineCore.Current.Settings));
        _sdk.InitializeSdk();
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        if (!IsAlive) return;
        InitializeInterstitial();
        InitializeRewarded();
    }

    private void InitializeInterstitial()
    {
        _sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        _sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
        _sdk.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        _sdk.InterstitialDisplayed += OnInterstitialDisplayedEvent;
        _sdk.InterstitialHidden += OnInterstitialDismissedEvent;
        LoadMaxInterstitial();
    }

    private void InitializeRewarded()
    {
        _sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        _sdk.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        _sdk.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        _sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        _sdk.RewardedAdHidden += OnRewardedAdDismissedEvent;
        _sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadMaxRewardedAd();
    }

    private void LoadMaxInterstitial()
    {
        if (IsAlive) _sdk.LoadInterstitial(maxInterstitialId);
    }

    private void LoadMaxRewardedAd()
    {
        if (IsAlive) _sdk.LoadRewardedAd(maxRewardedId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId) { }

    private void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        // A failed load is retried after 3 seconds, and a further failure comes back here, so
        // retries go on while the manager lives. Invoke takes the method by name; nameof keeps
        // that name right through a rename.
        if (IsAlive) Invoke(nameof(LoadMaxInterstitial), 3f);
    }

    /// <summary>
    /// A failed display asks for another ad at once and resumes nothing, because the level is
    /// frozen only by the displayed event.
    /// </summary>
    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode) => LoadMaxInterstitial();

    private void OnInterstitialDisplayedEvent(string adUnitId) => FreezeLevel();

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        if (!IsAlive) return;
        // The level resumes before the listeners run, so they act on a level that is no longer
        // held for the ad.
        ResumeLevel();
        InterstitialCompleted.Invoke();
        LoadMaxInterstitial();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId) { }

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        if (IsAlive) Invoke(nameof(LoadMaxRewardedAd), 3f);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => LoadMaxRewardedAd();

    private void OnRewardedAdDisplayedEvent(string adUnitId) => FreezeLevel();

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        if (!IsAlive) return;
        ResumeLevel();
        // Raised on each hide without checking for a reward, which comes through its own event and
        // IncentivizedComplited.
        IncentivizedIncomplited.Invoke();
        LoadMaxRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        if (!IsAlive) return;
        IncentivizedComplited.Invoke();
        LoadMaxRewardedAd();
    }

    // On a phone the ad screen covers the app and the game stops under it; here it would play on behind the ad,
    // so the level is asked to freeze while a full-screen ad shows. The level controller owns the time scale.
    private static void FreezeLevel()
    {
        if (GameManager.instance is { } gm && gm.IsAlive) gm.FreezeForAd();
    }

    private static void ResumeLevel()
    {
        if (GameManager.instance is { } gm && gm.IsAlive) gm.ResumeAfterAd();
    }

    public void ShowInterstitial()
    {
        // Development builds get the placeholder even with isDebugAds off, so a real interstitial
        // needs both to be false.
        if (isDebugAds || Application.IsDevelopmentBuild)
        {
            ShowFakeAd("Interstitial");
            return;
        }
        _sdk.ShowInterstitial(maxInterstitialId, null, null);
    }

    public void ShowRewarded()
    {
        if (isDebugAds)
        {
            ShowFakeAd("Incentivized");
            return;
        }
        _sdk.ShowRewardedAd(maxRewardedId, null, null);
    }

    public void ShowBanner()
    {
        // The banner is created 2 seconds after the request; with isNeedBanner off the request is
        // dropped.
        if (isNeedBanner) Invoke(nameof(CreateBanner), 2f);
    }

    private void CreateBanner()
    {
        _sdk.CreateBanner(maxBannerId, maxBannerType);
        _sdk.ShowBanner(maxBannerId);
    }

    /// <summary>
    /// Destroys the banner rather than only hiding it, so showing it again goes through
    /// CreateBanner.
    /// </summary>
    public void HideBanner() => _sdk.DestroyBanner(maxBannerId);

    public void LoadInterstitialAdsTest()
    {
        if (isUsedAppLovinMaxSDK) LoadMaxInterstitial();
    }

    public void LoadRewardAdsTest()
    {
        if (isUsedAppLovinMaxSDK) LoadMaxRewardedAd();
    }

    public void LoadBannerAdsTest() { }

    private void ShowFakeAd(string message)
    {
        adCanvasGO.SetActive(true);
        fakeAdevertText.Value = message;
    }

    /// <summary>
    /// Runs from the close button and once from Awake; each run also invokes InterstitialCompleted,
    /// the list a hidden real interstitial reports to.
    /// </summary>
    public void CloseFakeAd()
    {
        adCanvasGO.SetActive(false);
        InterstitialCompleted.Invoke();
    }
}
