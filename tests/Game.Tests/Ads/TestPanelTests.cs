/*
 * Checks that the ads test panel exists only in development builds, opens by key, and passes its
 * button presses through the manager to the SDK log or the placeholder screen.
 */
using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Ads;

public sealed class TestPanelTests
{
    private sealed class HeldKeys : IInputSource
    {
        public readonly HashSet<Key> Held = new();
        public void Poll(InputFrame frame, float deltaTime)
        {
            // Clearing first means a key removed from Held reads as released on the next poll.
            frame.Clear();
            foreach (Key k in Held) frame.Keys[(int)k] = true;
        }
    }

    [Fact]
    public void Only_development_builds_have_the_panel()
    {
        Assert.Null(new AdsWorld(developmentBuild: false).Manager.Transform.Find("AdsTestPanel"));
        Assert.NotNull(new AdsWorld(developmentBuild: true).Manager.Transform.Find("AdsTestPanel"));
    }

    [Fact]
    public void F9_opens_the_panel_and_its_buttons_reach_the_manager()
    {
        var w = new AdsWorld(developmentBuild: true).Initialised();
        var keys = new HeldKeys();
        w.Engine.InputSource = keys;
        GameObject panel = w.Manager.Transform.Find("AdsTestPanel")!.GameObject;
        Assert.False(panel.ActiveSelf);
        keys.Held.Add(Key.F9);
        w.World.Frames(1);
        // F9 is down for one frame and up for the next, a single complete press.
        keys.Held.Clear();
        w.World.Frames(1);
        Assert.True(panel.ActiveSelf);

        QVMoPubTest test = panel.GetComponent<QVMoPubTest>()!;
        Assert.Equal("IsAvailableRew = False", test.isAvailableRewardedText!.Value);
        w.Sdk.Ready.Add(AdsWorld.Reward);
        // The label follows Ready only once a frame has run.
        w.World.Frames(1);
        Assert.Equal("IsAvailableRew = True", test.isAvailableRewardedText.Value);

        test.loadInterButton!.Press();
        test.loadRewardButton!.Press();
        test.showRewardButton!.Press();
        test.showInterButton!.Press();
        test.loadBannerButton!.Press();
        test.showBanner!.Press();
        w.Seconds(2.1f);
        // Four calls precede the button presses. The interstitial is missing here because a
        // development build sends it to the placeholder, checked below, and the 2.1 s wait lets
        // the delayed banner arrive last.
        Assert.Equal(new[] { "LoadInterstitial", "LoadRewardedAd", "ShowRewardedAd", "CreateBanner", "ShowBanner" },
            w.Sdk.Calls.Skip(4).Select(c => c.op));
        Assert.Equal("Interstitial", w.FakeText);
    }
}
