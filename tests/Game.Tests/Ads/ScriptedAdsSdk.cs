/*
 * Stands in for the ads SDK by logging commands instead of carrying them out. Each command appends
 * its name, one argument and the engine's game time to Calls, which tests read directly or through
 * Count and LastAt. No command triggers an event or makes an ad ready: the test plays that part by
 * filling Ready and calling the Raise methods. Those invoke the handlers synchronously, so their
 * effects can be asserted on the next line.
 */
using TimberHaul.AdsSdk;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Ads;

/// <summary>An SDK the test drives: it records every call with the game time it came at, and raises the events
/// the test asks for, on the test's (main) thread.</summary>
public sealed class ScriptedAdsSdk : IAdsSdk
{
    private readonly EngineCore _engine;
    public ScriptedAdsSdk(EngineCore engine) { _engine = engine; }

    /// <summary>
    /// Entries are only appended here, so a test can note Calls.Count, act, then Skip that many to
    /// see just the new calls.
    /// </summary>
    public readonly List<(string op, string arg, double at)> Calls = new();
    /// <summary>
    /// One set of ad unit ids serves both interstitials and rewarded ads. Loading does not add an
    /// id and showing does not remove it.
    /// </summary>
    public readonly HashSet<string> Ready = new();

    public int Count(string op) => Calls.Count(c => c.op == op);
    /// <summary>
    /// Throws if the operation was never recorded, whereas Count gives 0.
    /// </summary>
    public double LastAt(string op) => Calls.Last(c => c.op == op).at;
    private void Record(string op, string arg = "") => Calls.Add((op, arg, _engine.GameTime));

    /// <summary>
    /// The key is left out of the log; the entry's argument stays empty.
    /// </summary>
    public void SetSdkKey(string sdkKey) => Record("SetSdkKey");
    public void InitializeSdk() => Record("InitializeSdk");
    public void LoadInterstitial(string adUnitId) => Record("LoadInterstitial", adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Record("ShowInterstitial", adUnitId);
    /// <summary>
    /// Readiness queries are not recorded, so polling them leaves the call counts and order
    /// untouched.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => Ready.Contains(adUnitId);
    public void LoadRewardedAd(string adUnitId) => Record("LoadRewardedAd", adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Record("ShowRewardedAd", adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => Ready.Contains(adUnitId);
    /// <summary>
    /// The position is folded into the single argument, giving for example "id@BottomCenter".
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) => Record("CreateBanner", $"{adUnitId}@{position}");
    public void ShowBanner(string adUnitId) => Record("ShowBanner", adUnitId);
    public void DestroyBanner(string adUnitId) => Record("DestroyBanner", adUnitId);

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;

    public void RaiseInitialized() => SdkInitialized?.Invoke(new SdkConfiguration("ZZ"));
    public void RaiseInterstitialLoaded(string id) => InterstitialLoaded?.Invoke(id);
    public void RaiseInterstitialLoadFailed(string id) => InterstitialLoadFailed?.Invoke(id, AdErrorCodes.NoFill);
    public void RaiseInterstitialDisplayFailed(string id) => InterstitialDisplayFailed?.Invoke(id, AdErrorCodes.DisplayFailed);
    public void RaiseInterstitialDisplayed(string id) => InterstitialDisplayed?.Invoke(id);
    public void RaiseInterstitialHidden(string id) => InterstitialHidden?.Invoke(id);
    public void RaiseRewardedLoaded(string id) => RewardedAdLoaded?.Invoke(id);
    public void RaiseRewardedLoadFailed(string id) => RewardedAdLoadFailed?.Invoke(id, AdErrorCodes.NoFill);
    public void RaiseRewardedDisplayFailed(string id) => RewardedAdDisplayFailed?.Invoke(id, AdErrorCodes.DisplayFailed);
    public void RaiseRewardedDisplayed(string id) => RewardedAdDisplayed?.Invoke(id);
    public void RaiseRewardedHidden(string id) => RewardedAdHidden?.Invoke(id);
    public void RaiseReward(string id) => RewardedAdReceivedReward?.Invoke(id, new AdReward("Reward", 1));

    /// <summary>
    /// Samples two events only, with an event nobody subscribed to counting as 0. One handler on
    /// each gives 2; subscriptions to the other events do not change it.
    /// </summary>
    public int HandlerCount => (InterstitialLoadFailed?.GetInvocationList().Length ?? 0) + (RewardedAdHidden?.GetInvocationList().Length ?? 0);
}
