/*
 * Exercises the house-ad SDK through engine frames: alone, with its events recorded as short
 * strings, then under the real QVAdsManager, and together with its on-screen view. The Sdk helper
 * builds a world, subscribes the recorder and starts initialisation. Tests then load, show and
 * close ads, running frames between the steps because events are delivered by the frame loop and
 * not by the call that causes them.
 */
using Quorvane.Utilites;
using TimberHaul.AdsSdk;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Ads;

/// <summary>The house-ad stand-in on its own and under the real manager.</summary>
public sealed class LocalAdsSdkTests
{
    private const string GoodKey = AdsSettings.DefaultSdkKey;

    /// <summary>
    /// Handlers are attached before InitializeSdk so that no event can be missed. The caller gets
    /// the same list the handlers write to, and a fixed seed keeps the default simulation
    /// repeatable.
    /// </summary>
    private static (GameWorld w, LocalAdsSdk sdk, List<string> events) Sdk(AdsSimulation? sim = null, string key = GoodKey)
    {
        var w = new GameWorld();
        var sdk = new LocalAdsSdk(w.Engine, sim ?? new AdsSimulation { Seed = 3 });
        var events = new List<string>();
        sdk.SdkInitialized += _ => events.Add("initialised");
        sdk.InterstitialLoaded += id => events.Add("i.loaded");
        sdk.InterstitialLoadFailed += (id, code) => events.Add($"i.loadFailed {code}");
        sdk.InterstitialDisplayFailed += (id, code) => events.Add($"i.displayFailed {code}");
        sdk.InterstitialDisplayed += id => events.Add("i.displayed");
        sdk.InterstitialHidden += id => events.Add("i.hidden");
        sdk.RewardedAdLoaded += id => events.Add("r.loaded");
        sdk.RewardedAdDisplayed += id => events.Add("r.displayed");
        sdk.RewardedAdDisplayFailed += (id, code) => events.Add($"r.displayFailed {code}");
        sdk.RewardedAdReceivedReward += (id, r) => events.Add("r.reward");
        sdk.RewardedAdHidden += id => events.Add("r.hidden");
        sdk.SetSdkKey(key);
        sdk.InitializeSdk();
        return (w, sdk, events);
    }

    /// <summary>
    /// The first three rows vary the length: empty, cut short and one too long. The last three are
    /// 86 characters each and vary the content: punctuation, a non-ASCII letter and a space inside.
    /// </summary>
    public static TheoryData<string> BadKeys => new()
    {
        "",
        GoodKey[..85],
        GoodKey + "x",
        GoodKey[..85] + "!",
        GoodKey[..85] + "é",
        GoodKey[..40] + " " + GoodKey[..45],
    };

    [Theory, MemberData(nameof(BadKeys))]
    public void A_malformed_key_is_refused_without_showing_it(string key)
    {
        var (w, sdk, events) = Sdk(key: key);
        // Four times the 15 frames in which a good key initialises, so the silence is not just a
        // matter of waiting too briefly.
        w.Frames(60);
        Assert.False(sdk.IsInitialized);
        Assert.Empty(events);
        var line = Assert.Single(w.Engine.Log.Entries, e => e.level == LogLevel.Error);
        Assert.Contains("SDK key", line.text);
        // The empty key has no 20-character prefix to slice, so it is skipped.
        if (key.Length > 0) Assert.DoesNotContain(key[..20], line.text);
        Assert.All(w.Engine.Log.Lines, l => Assert.DoesNotContain(GoodKey[..20], l));
    }

    [Fact]
    public void Events_arrive_from_the_frame_loop_never_inside_the_call()
    {
        var (w, sdk, events) = Sdk();
        Assert.Empty(events);
        w.Frames(15);
        Assert.Equal(new[] { "initialised" }, events);
        Assert.DoesNotContain(GoodKey[..20], string.Join("\n", w.Engine.Log.Lines));

        sdk.LoadInterstitial("i");
        sdk.LoadInterstitial("i"); // a request while one is pending adds nothing
        // Nothing is loaded yet, so this show fails, but the failure is not heard until the next
        // frame.
        sdk.ShowInterstitial("i");
        Assert.Single(events);
        w.Frames(1);
        Assert.Equal($"i.displayFailed {AdErrorCodes.AdNotReady}", events[^1]);
        Time.TimeScale = 0f; // ads load and play while the game is frozen
        w.Frames(30);
        // Comparing the whole list also proves that the doubled load request produced a single
        // i.loaded.
        Assert.Equal(new[] { "initialised", $"i.displayFailed {AdErrorCodes.AdNotReady}", "i.loaded" }, events);
        Assert.True(sdk.IsInterstitialReady("i"));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown()
    {
        var (w, sdk, events) = Sdk();
        w.Frames(15);
        sdk.LoadInterstitial("i");
        w.Frames(30);
        sdk.ShowInterstitial("i");
        // Showing uses up the loaded ad within the call, although i.displayed arrives a frame
        // later.
        Assert.False(sdk.IsInterstitialReady("i"));
        Assert.NotNull(sdk.Presenting);
        // The SDK leaves the time scale alone: the game's ad layer hears this and asks its level to freeze.
        Assert.Equal(1f, Time.TimeScale);
        w.Frames(1);
        Assert.Equal("i.displayed", events[^1]);
        // The 0.9 s and 0.2 s steps fall on either side of the one-second countdown: the first
        // close is refused, the second accepted.
        w.Engine.RunSeconds(0.9f);
        Assert.False(sdk.CloseFullscreenAd());
        // A second show while an ad is up is answered with an error and leaves the current ad in
        // place.
        sdk.ShowInterstitial("i");
        w.Engine.RunSeconds(0.2f);
        Assert.Equal($"i.displayFailed {AdErrorCodes.FullscreenAdAlreadyShowing}", events[^1]);
        Assert.True(sdk.CloseFullscreenAd());
        // Presenting is cleared inside the close call, while i.hidden waits for the next frame.
        Assert.Null(sdk.Presenting);
        Assert.Equal(1f, Time.TimeScale);
        w.Frames(1);
        Assert.Equal("i.hidden", events[^1]);
    }

    [Fact]
    public void A_second_interstitial_needs_play_time_after_the_first_and_is_reported_unfilled_until_then()
    {
        var (w, sdk, events) = Sdk(new AdsSimulation { Seed = 3, InterstitialGapSeconds = 10f });
        w.Frames(15);
        sdk.LoadInterstitial("i");
        w.Frames(30);
        sdk.ShowInterstitial("i");
        w.Engine.RunSeconds(1.1f);
        Assert.True(sdk.CloseFullscreenAd());
        // A fresh ad is loaded so that the gap between ads, not a missing ad, is what blocks the
        // next show.
        sdk.LoadInterstitial("i");
        w.Frames(30);
        events.Clear();

        // Straight after (a restart): nothing shown, the caller still hears, the loaded ad is kept.
        sdk.ShowInterstitial("i");
        w.Frames(1);
        Assert.Null(sdk.Presenting);
        Assert.Equal(new[] { $"i.displayFailed {AdErrorCodes.NoFill}" }, events);
        Assert.True(sdk.IsInterstitialReady("i"));

        // Frozen screens are not play.
        Time.TimeScale = 0f;
        // Ten frozen seconds match the whole gap, so the cap would be gone by now if they counted.
        w.Engine.RunSeconds(10f);
        Assert.True(sdk.InterstitialCapped);
        Time.TimeScale = 1f;
        // About 1.7 s of play went by with the ad and its reload.
        w.Engine.RunSeconds(6f);
        Assert.True(sdk.InterstitialCapped);
        // Play time was about 1.7 + 6 = 7.7 s, still under 10; these 2.6 s bring it to about 10.3
        // s and lift the cap.
        w.Engine.RunSeconds(2.6f);
        sdk.ShowInterstitial("i");
        Assert.NotNull(sdk.Presenting);
    }

    /// <summary>
    /// Closing succeeds in both cases, so leaving at 4 s costs the reward and nothing else. After
    /// 10.2 s the reward is reported ahead of the hidden event.
    /// </summary>
    [Theory]
    [InlineData(10.2f, new[] { "r.displayed", "r.reward", "r.hidden" })]
    [InlineData(4f, new[] { "r.displayed", "r.hidden" })]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end(float watched, string[] expected)
    {
        var (w, sdk, events) = Sdk();
        w.Frames(15);
        sdk.LoadRewardedAd("r");
        w.Frames(30);
        events.Clear();
        sdk.ShowRewardedAd("r");
        w.Engine.RunSeconds(watched);
        Assert.True(sdk.CloseFullscreenAd());
        w.Frames(1);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void Simulated_failures_drive_the_managers_retries_until_an_ad_plays()
    {
        var w = new GameWorld();
        // The first two loads and the first display are set to fail. The settings must be in place
        // before FromSettings reads them, and the SDK before the scene builds its manager.
        w.Engine.Settings.Set("ads.simulate.noFillFirst", 2);
        w.Engine.Settings.Set("ads.simulate.displayFailureFirst", 1);
        w.Engine.Settings.Set("ads.rewardedId", ""); // keep the count to interstitials
        var sdk = new LocalAdsSdk(w.Engine, AdsSimulation.FromSettings(w.Engine.Settings));
        AdsSdkHost.Use(w.Engine, sdk);
        w.Load(() => AdsWorld.BuildScene(), "ads");
        int completed = 0;
        QVAdsManager.InterstitialCompleted.Subscribe(() => completed++);

        // Initialised at 0.2 s; loads fail at 0.7 and 4.2 s; the third, asked at 7.2 s, fills at 7.7 s.
        w.Engine.RunSeconds(7.6f);
        // A load is answered after 0.5 s and a failed one is retried after 3 s: 0.2 + 0.5 = 0.7,
        // then 4.2, then 7.7. The two checks, at 7.6 s and 7.8 s, sit just before and just after
        // the fill.
        Assert.False(QVAdsManager.IsAvailableInterstitial);
        w.Engine.RunSeconds(0.2f);
        Assert.True(QVAdsManager.IsAvailableInterstitial);

        QVAdsManager.Instance!.ShowInterstitial(); // fails to display: a fresh ad is loaded at once
        w.Engine.RunSeconds(0.1f);
        Assert.Null(sdk.Presenting);
        // With the 0.1 s above this makes 0.6 s: enough for a 0.5 s load, too little for the 3 s
        // retry wait.
        w.Engine.RunSeconds(0.5f);
        Assert.True(QVAdsManager.IsAvailableInterstitial);
        QVAdsManager.Instance.ShowInterstitial();
        Assert.NotNull(sdk.Presenting);
        w.Engine.RunSeconds(5f);
        Assert.True(sdk.CloseFullscreenAd());
        w.Engine.RunSeconds(0.6f);
        // One completion for two shows: the failed display does not count as completed.
        Assert.Equal(1, completed);
        Assert.True(QVAdsManager.IsAvailableInterstitial);
    }

    [Fact]
    public void The_house_screens_follow_the_sdk_and_their_close_button_closes_the_ad()
    {
        var (w, sdk, events) = Sdk();
        w.Frames(15);
        sdk.LoadInterstitial("i");
        w.Frames(30);
        sdk.ShowInterstitial("i");
        // The view catches up with the SDK during a frame, so one is run after each change before
        // the view is checked.
        w.Frames(1);
        HouseAdView view = GameObject.FindObjectOfType<HouseAdView>()!;
        Assert.True(view.FullscreenObject.ActiveInHierarchy);
        Assert.False(view.CloseButton.GameObject.ActiveInHierarchy);
        // The house ad holds the player for one second only.
        Assert.Equal("Close in 1 s", view.FullscreenObject.Transform.Find("Countdown")!.GameObject.GetComponent<Text>()!.Value);
        w.Engine.RunSeconds(0.9f);
        Assert.False(view.CloseButton.GameObject.ActiveInHierarchy);
        w.Engine.RunSeconds(0.2f);
        Assert.True(view.CloseButton.GameObject.ActiveInHierarchy);
        // Pressing the view's own button, not calling the SDK, proves that the two are connected.
        view.CloseButton.Press();
        w.Frames(1);
        Assert.Equal("i.hidden", events[^1]);
        Assert.False(view.FullscreenObject.ActiveInHierarchy);

        sdk.CreateBanner("b", BannerPosition.BottomCenter);
        w.Frames(1);
        // A created banner stays hidden until ShowBanner is called.
        Assert.False(view.BannerObject.ActiveInHierarchy);
        sdk.ShowBanner("b");
        w.Frames(1);
        Assert.True(view.BannerObject.ActiveInHierarchy);
        // Anchor (0.5, 0) is the middle of the bottom edge, matching BottomCenter.
        Assert.Equal(new Vector2(0.5f, 0f), view.BannerObject.GetComponent<RectTransform>()!.AnchorMin);
        sdk.DestroyBanner("b");
        w.Frames(1);
        Assert.False(view.BannerObject.ActiveInHierarchy);
    }
}
