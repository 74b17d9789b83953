/*
 * Pins down when the manager asks the SDK for another ad: three seconds of game time after a
 * failed load, but at once after a close, a failed display or a reward. Tests raise SDK events by
 * hand and count the load calls the scripted SDK recorded. Initialised has already caused one load
 * of each kind, so counts start at 1.
 */
using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Ads;

public sealed class ReloadRuleTests
{
    public static TheoryData<string> Kinds => new() { "interstitial", "rewarded" };

    /// <summary>
    /// Pairs the recorded load call with the event that fails it, so one test body serves both
    /// kinds. Anything but "interstitial" is treated as rewarded.
    /// </summary>
    private static (string load, Action<ScriptedAdsSdk> fail) Of(string kind) => kind == "interstitial"
        ? ("LoadInterstitial", s => s.RaiseInterstitialLoadFailed(AdsWorld.Inter))
        : ("LoadRewardedAd", s => s.RaiseRewardedLoadFailed(AdsWorld.Reward));

    [Fact]
    public void Initialisation_hands_over_the_key_then_loads_one_of_each()
    {
        var w = new AdsWorld();
        w.World.Frames(1);
        Assert.Equal(new[] { "SetSdkKey", "InitializeSdk" }, w.Sdk.Calls.Select(c => c.op));
        Assert.DoesNotContain(w.Engine.Log.Entries, e => e.level == LogLevel.Error);
        w.Sdk.RaiseInitialized();
        // Skip(2) passes over the key and initialise calls checked above; loads start only once
        // the SDK reports it is ready.
        Assert.Equal(new[] { ("LoadInterstitial", AdsWorld.Inter), ("LoadRewardedAd", AdsWorld.Reward) },
            w.Sdk.Calls.Skip(2).Select(c => (c.op, c.arg)));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_failed_load_is_retried_exactly_three_seconds_later_every_time(string kind)
    {
        var w = new AdsWorld().Initialised();
        var (load, fail) = Of(kind);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            fail(w.Sdk);
            double failedAt = w.Engine.GameTime;
            // At 2.96 s the retry must still be waiting, and 0.06 s more takes it past 3 s. The
            // third round, for example, goes from 3 loads to 4.
            w.Seconds(2.96f);
            Assert.Equal(attempt, w.Sdk.Count(load));
            w.Seconds(0.06f);
            Assert.Equal(attempt + 1, w.Sdk.Count(load));
            // The lower bound leaves room for rounding, the upper one for a retry that has to wait
            // for the next frame.
            Assert.InRange(w.Sdk.LastAt(load) - failedAt, 2.999, 3.021);
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void The_retry_waits_while_the_game_is_frozen(string kind)
    {
        var w = new AdsWorld().Initialised();
        var (load, fail) = Of(kind);
        w.Seconds(1f);
        fail(w.Sdk);
        Time.TimeScale = 0f;
        // More than three times the delay passes while frozen. After the thaw nearly the full 3 s
        // must still run, so none of it was counted.
        w.Seconds(10f);
        Assert.Equal(1, w.Sdk.Count(load));
        Time.TimeScale = 1f;
        w.Seconds(2.96f);
        Assert.Equal(1, w.Sdk.Count(load));
        w.Seconds(0.06f);
        Assert.Equal(2, w.Sdk.Count(load));
    }

    [Fact]
    public void Closing_or_failing_to_display_requests_a_new_ad_at_once()
    {
        var w = new AdsWorld().Initialised();
        int completed = 0, incomplete = 0;
        QVAdsManager.InterstitialCompleted.Subscribe(() => completed++);
        QVAdsManager.IncentivizedIncomplited.Subscribe(() => incomplete++);

        w.Sdk.RaiseInterstitialHidden(AdsWorld.Inter);
        w.Sdk.RaiseInterstitialDisplayFailed(AdsWorld.Inter);
        w.Sdk.RaiseRewardedHidden(AdsWorld.Reward);
        w.Sdk.RaiseRewardedDisplayFailed(AdsWorld.Reward);
        // Three of each: the initial load, one after the close and one after the failed display.
        Assert.Equal((3, 3), (w.Sdk.Count("LoadInterstitial"), w.Sdk.Count("LoadRewardedAd")));
        // Closing raises these callbacks; a failed display raises neither.
        Assert.Equal((1, 1), (completed, incomplete));

        // Loads and displays that succeed need nothing.
        w.Sdk.RaiseInterstitialLoaded(AdsWorld.Inter);
        w.Sdk.RaiseRewardedLoaded(AdsWorld.Reward);
        w.Sdk.RaiseRewardedDisplayed(AdsWorld.Reward);
        // Longer than the retry delay, so a delayed request would be caught too.
        w.Seconds(5f);
        Assert.Equal((3, 3), (w.Sdk.Count("LoadInterstitial"), w.Sdk.Count("LoadRewardedAd")));
    }

    [Fact]
    public void A_reward_then_the_close_announce_complete_before_incomplete_and_load_twice()
    {
        var w = new AdsWorld().Initialised();
        var order = new List<string>();
        // Each handler notes the load count at the moment it runs, which reveals whether the
        // callback came before or after the reload.
        QVAdsManager.IncentivizedComplited.Subscribe(() => order.Add($"complete after {w.Sdk.Count("LoadRewardedAd")} loads"));
        QVAdsManager.IncentivizedIncomplited.Subscribe(() => order.Add($"incomplete after {w.Sdk.Count("LoadRewardedAd")} loads"));
        w.Sdk.RaiseReward(AdsWorld.Reward);
        w.Sdk.RaiseRewardedHidden(AdsWorld.Reward);
        // Both callbacks run before the reload their own event causes: complete sees the initial
        // load alone, incomplete also sees the one caused by the reward, and the close then adds
        // the third.
        Assert.Equal(new[] { "complete after 1 loads", "incomplete after 2 loads" }, order);
        Assert.Equal(3, w.Sdk.Count("LoadRewardedAd"));
    }
}
