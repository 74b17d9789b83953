/*
 * Plays the real game scene and reads Time.TimeScale, the step count and the open screens to see
 * whether the level is running. The saved progress and mission level are set before the scene is
 * loaded, and the level then waits frozen until Play or the START button. From there the tests act
 * through triggers, held keys, button presses and the local ads service, running a few frames
 * after most actions so that the game can respond.
 */
using TimberHaul.AdsSdk;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Flow;

/// <summary>Who may freeze and unfreeze the level, in the real game scene: a step that ends the level ends the
/// frame's stepping, an ad's freeze does not undo the player's pause, and the HUD's play button starts nothing.</summary>
public sealed class TimeOwnershipTests
{
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public void Poll(InputFrame frame, float deltaTime)
        {
            // The frame is rebuilt on each poll, so a key stays held until the test takes it out
            // of Down.
            Array.Clear(frame.Keys);
            foreach (Key k in Down) frame.Keys[(int)k] = true;
        }
    }

    /// <summary>
    /// Returns with the level loaded but not started; a test that needs it running calls Play or
    /// presses START itself.
    /// </summary>
    private static GameWorld Load(int level)
    {
        var w = new GameWorld();
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, 15);
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = level;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(2);
        return w;
    }

    /// <summary>Moves the yard gate onto the truck at the start of the frame's second physics step.</summary>
    private sealed class GateOnSecondStep : Behaviour
    {
        public Transform gate = null!;
        public Transform truck = null!;
        public int steps;

        protected override void FixedUpdate()
        {
            // The count goes up before the comparison, so the gate moves once, in the second step
            // after the component was added. If the frame ends after one step, it stays where it
            // was.
            if (++steps == 2) gate.Position = truck.Position;
        }
    }

    [Fact]
    public void A_loss_in_the_first_step_of_a_slow_frame_leaves_no_later_step_to_win_in()
    {
        GameWorld w = Load(1);
        GameManager gm = GameManager.instance!;
        gm.Play();
        w.Frames(3);
        GameObject gate = GameObject.Find("CheckpointRoute")!.Transform.Find("YardGate")!.GameObject;
        gate.SetActive(true);
        // Parked 200 units away, the gate cannot touch the truck in the first step, so the loss
        // comes before any possible win.
        gate.Transform.Position = gm.player.Position + new Vector3(0, 0, 200);
        var lose = new GameObject("LoseZone") { Layer = GameLayers.Zone };
        // Placed right on the truck, so that the very first step already meets the zone.
        lose.Transform.Position = gm.player.Position;
        lose.AddComponent<BoxCollider>().IsTrigger = true;
        lose.GetComponent<BoxCollider>()!.Size = new Vector3(4, 4, 4);
        lose.AddComponent<LoseTrigger>();
        GateOnSecondStep mover = new GameObject("Mover").AddComponent<GateOnSecondStep>();
        (mover.gate, mover.truck) = (gate.Transform, gm.player);
        int gold = PlayerData.Gold;
        long steps = w.Engine.StepCount;

        // At 0.1 s the frame is long enough for more than one physics step; the loss in the first
        // must cancel the others.
        w.Engine.Frame(0.1f);

        Assert.Equal(1, w.Engine.StepCount - steps);
        Assert.True(gm.lose_screen.ActiveSelf);
        Assert.False(gm.winMenu.GameObject.ActiveSelf);
        // Unchanged gold shows that no reward was paid behind the lose screen.
        Assert.Equal(gold, PlayerData.Gold);
        w.Frames(10);
        Assert.False(gm.winMenu.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_pause_asked_for_while_an_ad_shows_still_stands_when_the_ad_closes()
    {
        var w = new GameWorld();
        // Two ads a second apart: the house service's wait between interstitials is off for this.
        w.Engine.Settings.Set("ads.house.interstitialGapSeconds", 0.0);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, 15);
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 1;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(2);
        var sdk = (LocalAdsSdk)AdsSdkHost.For(w.Engine);
        var keys = new Keys();
        w.Engine.InputSource = keys;
        GameManager gm = GameManager.instance!;
        PauseMenu pm = GameObject.FindObjectOfType<PauseMenu>()!;
        // Sixty frames are 1.2 s, time for an interstitial to load before it is checked for.
        w.Frames(60);
        Assert.True(sdk.IsInterstitialReady(Quorvane.Utilites.QVAdsManager.Instance!.maxInterstitialId));
        gm.Play();
        w.Frames(5);

        Quorvane.Utilites.QVAdsManager.Instance.ShowInterstitial();
        w.Frames(2);
        Assert.NotNull(sdk.Presenting);
        Assert.Equal(0f, Time.TimeScale);
        keys.Down.Add(Key.Escape);
        w.Frames(1);
        // Escape is held for one frame and released, so the pause is asked for once.
        keys.Down.Clear();
        w.Engine.RunSeconds(5.5f);
        Assert.True(sdk.CloseFullscreenAd());
        w.Frames(3);

        Assert.True(pm.IsOpen);
        // The ad is gone, so this freeze belongs to the pause menu alone; Resume then brings 1 at
        // once, which shows that the ad left no freeze of its own behind.
        Assert.Equal(0f, Time.TimeScale);
        pm.Resume();
        Assert.Equal(1f, Time.TimeScale);

        // An ad over a running level gives the level back running.
        w.Frames(60);
        Quorvane.Utilites.QVAdsManager.Instance.ShowInterstitial();
        w.Frames(2);
        Assert.Equal(0f, Time.TimeScale);
        w.Engine.RunSeconds(5.5f);
        Assert.True(sdk.CloseFullscreenAd());
        w.Frames(2);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_HUD_play_button_gives_back_only_what_its_pause_button_took()
    {
        GameWorld w = Load(1);
        GameManager gm = GameManager.instance!;
        PauseMenu pm = GameObject.FindObjectOfType<PauseMenu>()!;
        GameObject box = gm.taskController.textManager!.textObject;
        Button pause = pm.hudPauseButton!.GetComponent<Button>()!;
        Button play = pm.hudPlayButton!.GetComponent<Button>()!;

        // Before START: the level waits with its message box up.
        pause.Press();
        w.Frames(1);
        // Play puts back the state from before the pause, and that state was frozen: the time
        // scale stays 0 and the message box stays up.
        play.Press();
        w.Frames(5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(box.ActiveSelf);
        Assert.False(pm.IsOpen);

        // START is pressed on the box itself, so the level begins the way a player begins it. The
        // same pause and play buttons now go from 1 to 0 and back to 1.
        box.Transform.Find("StartButton")!.GameObject.GetComponent<Button>()!.Press();
        w.Frames(2);
        Assert.Equal(1f, Time.TimeScale);
        pause.Press();
        w.Frames(1);
        Assert.Equal((true, 0f), (pm.IsOpen, Time.TimeScale));
        play.Press();
        w.Frames(1);
        Assert.Equal((false, 1f), (pm.IsOpen, Time.TimeScale));
    }
}
