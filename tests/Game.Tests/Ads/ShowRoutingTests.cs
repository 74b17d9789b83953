/*
 * Checks where a request to show an ad ends up: in the SDK's call log, on the placeholder screen,
 * or nowhere. Each test builds an AdsWorld, drives its Manager, and compares the log, the
 * placeholder's state and the static completion events. Delayed behaviour is reached by advancing
 * the world with Seconds.
 */
using Quorvane.Utilites;

namespace TimberHaul.Game.Tests.Ads;

public sealed class ShowRoutingTests
{
    // Debug ads send both kinds to the placeholder; a development build alone sends only interstitials there.
    [Theory]
    [InlineData(false, false, "interstitial", "ShowInterstitial")]
    [InlineData(false, true, "interstitial", "fake:Interstitial")]
    [InlineData(true, false, "interstitial", "fake:Interstitial")]
    [InlineData(true, true, "interstitial", "fake:Interstitial")]
    [InlineData(false, false, "rewarded", "ShowRewardedAd")]
    [InlineData(false, true, "rewarded", "ShowRewardedAd")]
    [InlineData(true, false, "rewarded", "fake:Incentivized")]
    [InlineData(true, true, "rewarded", "fake:Incentivized")]
    public void Show_goes_to_the_fake_screen_or_the_sdk(bool debugAds, bool devBuild, string kind, string expected)
    {
        var w = new AdsWorld(devBuild).Initialised();
        w.Manager.isDebugAds = debugAds;
        // Initialising has already logged calls, so only those after this mark belong to the show
        // request.
        int before = w.Sdk.Calls.Count;
        if (kind == "interstitial") w.Manager.ShowInterstitial(); else w.Manager.ShowRewarded();

        var newCalls = w.Sdk.Calls.Skip(before).Select(c => c.op).ToArray();
        if (expected.StartsWith("fake:"))
        {
            Assert.Empty(newCalls);
            Assert.True(w.FakeScreenShown);
            Assert.Equal(expected["fake:".Length..], w.FakeText);
        }
        else
        {
            Assert.Equal(new[] { expected }, newCalls);
            // The assertion above proved there is exactly one new call, so the last entry is the
            // one to inspect.
            Assert.Equal(kind == "interstitial" ? AdsWorld.Inter : AdsWorld.Reward, w.Sdk.Calls[^1].arg);
            Assert.False(w.FakeScreenShown);
        }
    }

    [Fact]
    public void Closing_the_fake_screen_announces_only_an_interstitial()
    {
        var w = new AdsWorld().Initialised();
        w.Manager.isDebugAds = true;
        var heard = new List<string>();
        // Subscribing after the manager exists keeps the announcement made during its creation out
        // of the list.
        QVAdsManager.InterstitialCompleted.Subscribe(() => heard.Add("interstitial"));
        QVAdsManager.IncentivizedComplited.Subscribe(() => heard.Add("complete"));
        QVAdsManager.IncentivizedIncomplited.Subscribe(() => heard.Add("incomplete"));

        w.Manager.ShowRewarded();
        // Shown without closing the rewarded placeholder first: the interstitial takes over the
        // same screen, and the single press below must announce neither rewarded outcome.
        w.Manager.ShowInterstitial();
        Assert.Equal("Interstitial", w.FakeText);
        w.Manager.fakeAdevertButton.Press();
        Assert.False(w.FakeScreenShown);
        Assert.Equal(new[] { "interstitial" }, heard);
    }

    [Fact]
    public void A_subscriber_from_before_creation_hears_the_screen_being_hidden_once()
    {
        int heard = 0;
        // The callback subscribes before the manager is created, so it catches the hide that
        // happens during creation. The extra second below shows that it is not announced again.
        var w = new AdsWorld(beforeManager: () => QVAdsManager.InterstitialCompleted.Subscribe(() => heard++));
        Assert.Equal(1, heard);
        Assert.False(w.FakeScreenShown);
        w.Seconds(1f);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void The_banner_comes_two_seconds_after_it_is_asked_for_and_only_if_wanted()
    {
        var w = new AdsWorld().Initialised();
        w.Manager.ShowBanner();
        w.Seconds(1.9f);
        Assert.Equal(0, w.Sdk.Count("CreateBanner"));
        // Brings the total to 2.1 s, just past the delay, after 1.9 s showed nothing created.
        w.Seconds(0.2f);
        Assert.Equal(new[] { ("CreateBanner", AdsSettings.DefaultBannerId + "@BottomCenter"), ("ShowBanner", AdsSettings.DefaultBannerId) },
            w.Sdk.Calls.TakeLast(2).Select(c => (c.op, c.arg)));
        w.Manager.HideBanner();
        Assert.Equal("DestroyBanner", w.Sdk.Calls[^1].op);

        w.Manager.isNeedBanner = false;
        int before = w.Sdk.Calls.Count;
        w.Manager.ShowBanner();
        // Waits longer than the two-second delay, so a banner that was merely postponed would show
        // up in the count.
        w.Seconds(3f);
        Assert.Equal(before, w.Sdk.Calls.Count);
    }
}
