/*
 * Covers how the ads manager comes and goes: a duplicate from a second scene, a disabled SDK, a
 * scene with no event system, and destruction. The tests build an AdsWorld, usually run its
 * Initialised step, then judge the manager by the calls recorded on the scripted SDK and by the
 * callbacks heard.
 */
using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Ads;

public sealed class ManagerLifetimeTests
{
    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_ads()
    {
        var w = new AdsWorld().Initialised();
        QVAdsManager first = w.Manager;
        w.Sdk.Ready.Add(AdsWorld.Reward);
        int heard = 0;
        QVAdsManager.InterstitialCompleted.Subscribe(() => heard++);
        // The call count before the second scene is the baseline that shows the copy made no SDK
        // calls.
        int calls = w.Sdk.Calls.Count;

        // The scene builds the same prefab again, so a second manager starts beside the surviving
        // first. Two frames give it time to start and be removed.
        w.Engine.RegisterScene("again", () => AdsWorld.BuildScene());
        w.Engine.LoadSceneNow("again");
        w.World.Frames(2);

        Assert.Same(first, QVAdsManager.Instance);
        Assert.True(first.IsAlive);
        Assert.Single(GameObject.FindObjectsOfType<QVAdsManager>());
        Assert.True(QVAdsManager.IsAvailableRewarded);
        // The copy neither initialised the SDK again nor hid a screen of its own.
        Assert.Equal(calls, w.Sdk.Calls.Count);
        Assert.Equal(0, heard);
        // The survivor still reacts to the SDK exactly once per event.
        w.Sdk.RaiseInterstitialHidden(AdsWorld.Inter);
        // Two loads: one from initialisation, one after this close. A copy still listening would
        // push both numbers up.
        Assert.Equal((1, 2), (heard, w.Sdk.Count("LoadInterstitial")));
    }

    [Fact]
    public void With_the_sdk_switched_off_nothing_loads_but_shows_still_reach_it()
    {
        var w = new AdsWorld(settings: s => s.Set("ads.enabled", false));
        w.Seconds(5f);
        Assert.Empty(w.Sdk.Calls);
        w.Manager.LoadInterstitialAdsTest();
        w.Manager.LoadRewardAdsTest();
        w.Manager.LoadBannerAdsTest();
        Assert.Empty(w.Sdk.Calls);
        // Unlike the loads, the show calls do not check the ads.enabled setting.
        w.Manager.ShowInterstitial();
        w.Manager.ShowRewarded();
        Assert.Equal(new[] { "ShowInterstitial", "ShowRewardedAd" }, w.Sdk.Calls.Select(c => c.op));
    }

    [Fact]
    public void The_load_test_operations_request_at_once_when_the_sdk_is_on()
    {
        var w = new AdsWorld().Initialised();
        w.Manager.LoadInterstitialAdsTest();
        w.Manager.LoadRewardAdsTest();
        // One load of each kind comes from initialisation and one from the test operation; no
        // frame runs in between.
        Assert.Equal((2, 2), (w.Sdk.Count("LoadInterstitial"), w.Sdk.Count("LoadRewardedAd")));
    }

    [Fact]
    public void A_scene_without_an_event_system_is_reported_and_the_manager_still_works()
    {
        var w = new AdsWorld(eventSystem: false).Initialised();
        Assert.Contains("It seems that the scene doesn't have EventSystem.", w.Engine.Log.Lines);
        Assert.Equal(1, w.Sdk.Count("LoadInterstitial"));
    }

    [Fact]
    public void A_destroyed_manager_ignores_late_sdk_events_and_frees_its_place()
    {
        var w = new AdsWorld().Initialised();
        int heard = 0;
        QVAdsManager.InterstitialCompleted.Subscribe(() => heard++);
        GameObject.Destroy(w.Manager.GameObject);
        w.World.Frames(1);
        Assert.Null(QVAdsManager.Instance);
        // No handler is left on the SDK, so the event raised next cannot reach the destroyed
        // manager.
        Assert.Equal(0, w.Sdk.HandlerCount);
        w.Sdk.RaiseInterstitialHidden(AdsWorld.Inter);
        Assert.Equal(0, heard);
        // With no instance left, the static check answers false and does not throw.
        Assert.False(QVAdsManager.IsAvailableInterstitial);
    }
}
