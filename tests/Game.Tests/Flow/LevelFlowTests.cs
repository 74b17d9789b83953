/*
 * Plays the real game scene frame by frame and checks how a level starts, is won or is lost, and
 * what it pays and saves. Start fills the store, picks the mission and loads the scene, which then
 * stands at time scale 0 until a test calls Play. The tests push the level to its end through the
 * counters, the timer or the truck's position. They read the outcome from the static game state,
 * the screens and the calls recorded by the scripted ads SDK.
 */
using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Flow;

/// <summary>The real game scene from load to win or loss.</summary>
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance for each test case, so a folder of its own keeps one
    /// case from reading gold or progress saved by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-flow-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private sealed class Level
    {
        public required GameWorld World;
        public required ScriptedAdsSdk Sdk;
        public GameManager Gm => GameManager.instance!;
        public TaskController Task => Gm.taskController;
        /// <summary>
        /// Level start already asks for one, so the tests compare with a count taken beforehand
        /// instead of expecting a fixed total.
        /// </summary>
        public int Interstitials => Sdk.Count("ShowInterstitial");
    }

    private Level Start(int level, int highest = 1, Action<KeyValueStore>? store = null)
    {
        var w = new GameWorld(_dir);
        var sdk = new ScriptedAdsSdk(w.Engine);
        // Set before the scene loads, so that the request made at level start is recorded too.
        AdsSdkHost.Use(w.Engine, sdk);
        w.Engine.Store.Set(PlayerData.KeyGold, 1000);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, highest);
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        // Runs after the defaults, so a test can replace them, and before the scene load, so the
        // level starts with the replaced values.
        store?.Invoke(w.Engine.Store);
        PlayerData.missionLevel = level;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        return new Level { World = w, Sdk = sdk };
    }

    [Fact]
    public void The_scene_starts_frozen_with_the_level_set_up_until_Play()
    {
        Level l = Start(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, l.Interstitials); // asked for at level start
        Assert.Equal("1000", l.Gm.moneyText.Value);
        LevelData d = LevelContent.Load()[2];
        Assert.Equal(d.Radius, l.Task.GetComponent<SphereCollider>()!.Radius);
        Assert.True(l.Task.arrow!.GameObject.ActiveSelf);
        Vector3 truck = l.Gm.player.Position;
        Assert.Equal(d.Start!.X, truck.X, 1);
        Assert.Equal(d.Start.Z, truck.Z, 1);
        Assert.Equal("Fell one tree at the west forest edge.\nOne is in reach: Tab works the crane.",
            l.Gm.taskController.textManager!.textObject.GetComponentInChildren<Text>()!.Value);
        // Frames still run while frozen but must add no steps; after Play, five frames are enough
        // to add some.
        long steps = l.World.Engine.StepCount;
        l.World.Frames(30);
        Assert.Equal(steps, l.World.Engine.StepCount);
        l.Gm.Play();
        l.World.Frames(5);
        Assert.True(l.World.Engine.StepCount > steps);
    }

    /// <summary>
    /// Level played, highest level before, highest level after. Winning the highest open level
    /// opens the next (2 gives 3), 15 is the last, and replaying 4 with 9 open changes nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(14, 14, 15)]
    [InlineData(15, 15, 15)]
    [InlineData(4, 9, 9)]
    public void Winning_unlocks_by_the_rule_pays_once_saves_and_counts_the_reward_up_in_real_time(int level, int highest, int expectedHighest)
    {
        Level l = Start(level, highest);
        l.Gm.Play();
        l.World.Frames(2);
        int reward = l.Task.rewards[level];
        var (counter, atLeast) = TaskController.CompletionRules[level];
        for (int i = 0; i < atLeast; i++)
        {
            // The counters are raised by two routes, the property setter and IncrementItem, and
            // completion has to be noticed through either.
            if (counter == ItemType.TreeChoped) l.Task.CurrentTreesChoped += 1;
            else l.Task.IncrementItem(ItemType.TreeDelivered, 1);
        }
        // The rule stays satisfied: a later counter change must not pay again.
        l.Task.IncrementItem(ItemType.TreeDelivered, 1);
        l.Task.CurrentTreesChoped += 1;

        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(expectedHighest, PlayerData.highestLevel);
        Assert.Equal(1000 + reward, PlayerData.Gold);
        // A second store reads the file again, which proves the win reached the disk and not just
        // memory.
        var reloaded = new KeyValueStore(l.World.Engine.Store.FilePath, new Log(null, false));
        Assert.Equal(1000 + reward, reloaded.Get(PlayerData.KeyGold));
        Assert.Equal(expectedHighest, reloaded.Get(PlayerData.KeyHighestLevel));
        Assert.Equal(level < 15, l.Gm.nextLevelButton!.ActiveSelf);

        WinScreen win = l.Gm.winMenu;
        Assert.True(win.GameObject.ActiveSelf);
        Assert.Equal("0", win.money.Value);
        double gameTime = l.World.Engine.GameTime;
        int before = l.Interstitials;
        l.World.Frames(25, 0.02f); // half a second of real time
        int shown = int.Parse(win.money.Value);
        // About half the reward should show by now; the band is wide, for example 100 to 201 for a
        // reward of 300.
        Assert.InRange(shown, reward / 3, reward * 2 / 3 + 1);
        l.World.Frames(30, 0.02f);
        Assert.Equal(reward.ToString(), win.money.Value);
        // Game time has not moved since the win, so the count can only have run on real time.
        Assert.Equal(gameTime, l.World.Engine.GameTime);
        // No request yet 1.1 s after the win (55 frames of 0.02 s); exactly one must follow by 2.1
        // s.
        Assert.Equal(before, l.Interstitials);
        l.World.Frames(50, 0.02f); // 2.1 s after the win
        Assert.Equal(before + 1, l.Interstitials);
    }

    /// <summary>
    /// The last case leaves room for only 200 more gold, so a larger reward is cut to 200 and the
    /// screen must end on that sum.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(3, 1000)]
    [InlineData(1, int.MaxValue - 200)]
    public void The_win_screen_ends_on_the_gold_paid_once_even_when_shown_twice_or_switched_off_mid_count(int level, int gold)
    {
        Level l = Start(level, store: s => s.Set(PlayerData.KeyGold, gold));
        l.Gm.Play();
        l.World.Frames(2);
        int before = PlayerData.Gold;
        // The mission controller's own completion: the level controller pays and shows, then it shows again.
        l.Task.CompleteMission();
        int paid = PlayerData.Gold - before;
        Assert.Equal(Math.Min(l.Task.rewards[level], int.MaxValue - gold), paid);
        WinScreen win = l.Gm.winMenu;
        l.World.Frames(20);
        // Switched off after 20 frames, before the count is through; once shown again it must
        // still reach the full sum.
        win.GameObject.SetActive(false);
        l.World.Frames(5);
        win.GameObject.SetActive(true);
        l.World.Frames(45);
        Assert.Equal(paid.ToString(), win.money.Value);
        // A later show for the same win does not count it again.
        l.Task.win_screen.Show(l.Task.rewards[level]);
        l.World.Frames(5);
        Assert.Equal(paid.ToString(), win.money.Value);
        Assert.Equal(before + paid, PlayerData.Gold);
    }

    [Fact]
    public void A_countdown_that_runs_out_ends_the_level_and_says_the_time_ran_out()
    {
        Level l = Start(10, highest: 10);
        Timer timer = GameObject.FindObjectOfType<Timer>()!;
        Assert.True(timer.timerActive);
        Assert.Equal("04:00", timer.timerText.Value);
        l.Gm.Play();
        l.World.Frames(50);
        // Fifty frames of 0.02 s make one second of play, hence one second off the four minutes.
        Assert.Equal("03:59", timer.timerText.Value);
        // Skips most of the four minutes: 60 frames are 1.2 s, just past the second left.
        timer.residualTime = 1f;
        l.World.Frames(60);
        Assert.True(l.Gm.lose_screen.ActiveSelf);
        Text reason = GameObject.FindObjectOfType<LoseReason>()!.reason;
        Assert.Equal("Time ran out", reason.Value);
        Assert.True(reason.Transform.IsChildOf(l.Gm.lose_screen.Transform));
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(l.Task.gameGUI.ActiveSelf);
        int before = l.Interstitials;
        // Time scale is 0 by now, so these 2.2 s pass in real time only, and the request must
        // still come.
        l.World.Frames(110);
        Assert.Equal(before + 1, l.Interstitials);
    }

    [Fact]
    public void Levels_without_a_countdown_hide_the_timer_and_a_lose_zone_ends_them()
    {
        Level l = Start(11, highest: 11);
        Assert.False(GameObject.FindObjectOfType<Timer>()!.timerActive);
        // A panel that Find does not return counts as hidden, the same as one that is found
        // inactive.
        Assert.False(GameObject.Find("TimerPanel")?.ActiveSelf ?? false);
        GameObject banks = GameObject.Find("RiverBanks")!;
        Assert.True(banks.ActiveSelf); // switched on for this level by content
        l.Gm.Play();
        // Drop the truck into the river beside the bridge.
        l.Gm.player.Position = new Vector3(WorldLayout.BridgeX - 60f, 2f, WorldLayout.RiverZ);
        // Clears the speed the truck had before the move, so that it does not carry it out of the
        // river.
        l.Gm.player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        l.World.Frames(120);
        Assert.True(l.Gm.lose_screen.ActiveSelf);
        // A loss in a zone leaves the reason empty, unlike the countdown's "Time ran out".
        Assert.Equal("", GameObject.FindObjectOfType<LoseReason>()!.reason.Value);
    }

    [Fact]
    public void The_checkpoint_route_moves_the_zone_once_per_checkpoint_and_the_gate_wins()
    {
        Level l = Start(1);
        l.Gm.Play();
        Transform zone = l.Task.Transform;
        var gate = GameObject.Find("CheckpointRoute/YardGate");
        Assert.Null(gate); // later checkpoints wait until the one before is reached
        for (int i = 0; i < MissionBuilder.Checkpoints.Length; i++)
        {
            Vector2 cp = MissionBuilder.Checkpoints[i];
            // Sets the truck down just above the checkpoint and gives the contact ten frames to
            // register.
            l.Gm.player.Position = WorldLayout.OnGround(cp, 1.2f);
            l.World.Frames(10);
            // The last checkpoint has no successor to move the zone to; reaching it wins the level
            // instead.
            if (i + 1 < MissionBuilder.Checkpoints.Length)
            {
                Vector2 next = MissionBuilder.Checkpoints[i + 1];
                Assert.Equal(next.X, zone.Position.X, 1);
                // Checkpoints are flat map points, so their Y is compared with the world's Z.
                Assert.Equal(next.Y, zone.Position.Z, 1);
            }
        }
        Assert.True(l.Gm.winMenu.GameObject.ActiveSelf);
        Assert.Equal(2, PlayerData.highestLevel);
    }
}
