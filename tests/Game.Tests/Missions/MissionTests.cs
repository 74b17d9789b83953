/*
 * Loads levels 1 to 15 one by one, compares the scene with the level's content, and then wins it.
 * Level 1 is won by passing the checkpoints, level 6 by towing a car into the garage, and the
 * others by raising the counter named in their completion rule. Load prepares the store before the
 * scene starts, and the win is observed through the completion event, the win menu, the gold and
 * the frozen time.
 */
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Missions;

/// <summary>Every mission level in the real game scene: set up as its content says, and won through the real
/// triggers and counters.</summary>
public sealed class MissionTests
{
    private static GameWorld Load(int level)
    {
        var w = new GameWorld();
        TimberHaul.AdsSdk.AdsSdkHost.Use(w.Engine, new ScriptedAdsSdk(w.Engine));
        // Starting without gold lets the test compare the final gold directly with the reward.
        w.Engine.Store.Set(PlayerData.KeyGold, 0);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, 15);
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = level;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        return w;
    }

    /// <summary>
    /// Level 0 is left out because it is the free ride and has no mission to win.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= 15; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_mission_is_set_up_from_its_content_and_won_through_its_triggers(int level)
    {
        GameWorld w = Load(level);
        LevelData d = LevelContent.Load()[level];
        GameManager gm = GameManager.instance!;
        TaskController task = gm.taskController;

        // Set-up: zone, radius, start, rule, countdown.
        Assert.Equal(level, task.ID);
        Assert.Equal(d.Radius, task.GetComponent<SphereCollider>()!.Radius);
        Assert.Equal(d.Zone!.X, task.Transform.Position.X, 1);
        Assert.Equal(d.Zone.Z, task.Transform.Position.Z, 1);
        Assert.Equal(d.Start!.X, gm.player.Position.X, 0);
        // Compared as rounded whole numbers, more loosely than the zone, because a frame has
        // already run with the truck in the scene.
        Assert.Equal(d.Start.Z, gm.player.Position.Z, 0);
        // Levels 1 and 6 have no counter rule; their triggers complete them.
        Assert.Equal(level is not (1 or 6), TaskController.CompletionRules.ContainsKey(level));
        Timer timer = GameObject.FindObjectOfType<Timer>()!;
        Assert.Equal(d.Timer != null, timer.timerActive);
        if (d.Timer is float seconds) Assert.Equal(seconds, timer.residualTime);
        Assert.False(string.IsNullOrWhiteSpace(d.Description));
        int reward = d.Reward;
        // For level 1 this compares with the reward listed for level 0.
        Assert.True(reward > LevelContent.Load()[level - 1].Reward, "rewards rise with the level");

        gm.Play();
        w.Frames(5);
        int wins = 0;
        // Subscribed before anything is done towards the goal, so that an early completion is not
        // missed.
        task.MissionCompleted.Subscribe(() => wins++);

        if (level == 1) DriveTheRoute(w, gm);
        else if (level == 6) TowTheCarHome(w);
        else
        {
            var (counter, atLeast) = TaskController.CompletionRules[level];
            if (counter == ItemType.TreeChoped)
            {
                // The harvester head counts a felled tree through this property, once per saw cut.
                for (int i = 0; i < atLeast; i++) task.CurrentTreesChoped += 1;
            }
            else
            {
                DropLogsIntoTheWagon(w, atLeast);
            }
        }

        // The event may be raised more than once, but the gold below must still equal a single
        // reward.
        Assert.True(wins >= 1, $"level {level} was not won");
        Assert.True(gm.winMenu.GameObject.ActiveSelf);
        Assert.Equal(reward, PlayerData.Gold);
        Assert.Equal(0f, Time.TimeScale);
    }

    private static void DriveTheRoute(GameWorld w, GameManager gm)
    {
        foreach (Vector2 cp in MissionBuilder.Checkpoints)
        {
            // The truck is put straight onto each checkpoint, and the frames that follow let the
            // trigger notice it before the next move.
            gm.player.Position = WorldLayout.OnGround(cp, 1.2f);
            w.Frames(10);
        }
    }

    private static void TowTheCarHome(GameWorld w)
    {
        TowController tow = GameObject.FindObjectOfType<TowController>()!;
        CarEvacuation car = GameObject.FindObjectOfType<CarEvacuation>()!;
        tow.vehicle.towOn = true;
        // The tow gear is switched on and given time before the truck is placed for the hitch.
        w.Frames(150);
        TowDevPose.PlaceForHitch(tow, car.Transform);
        w.Frames(5);
        Assert.Same(car, tow.car);
        Transform truck = tow.Transform;
        // Records the car's place and turn relative to the truck. After the jump both are applied
        // to the truck's new pose, so the hitched pair arrives as it stood; moving the truck alone
        // would leave the car behind.
        Vector3 carAt = truck.InverseTransformPoint(car.Transform.Position);
        Quaternion carTurn = Quaternion.Inverse(truck.Rotation) * car.Transform.Rotation;
        Vector3 inside = WorldLayout.OnGround(WorldLayout.GarageInside.X, WorldLayout.GarageInside.Z + 1f, truck.Position.Y);
        truck.SetPositionAndRotation(inside, Quaternion.Identity);
        car.Transform.SetPositionAndRotation(truck.TransformPoint(carAt), truck.Rotation * carTurn);
        w.Frames(3);
    }

    /// <summary>Logs dropped onto the rail wagon fall into its counting volumes, as a crane would let them go.</summary>
    private static void DropLogsIntoTheWagon(GameWorld w, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var log = new GameObject("DroppedLog") { Tag = "Tree" };
            // Spreads the logs so they do not start inside one another: log 0 starts at x -4 and z
            // -0.3, log 1 at x -2 and z 0.3, each 3.2 above the wagon's position.
            log.Transform.SetPositionAndRotation(WorldLayout.WagonPosition + new Vector3(-4f + 2f * i, 3.2f, (i % 2) * 0.6f - 0.3f), Quaternion.Identity);
            Rigidbody rb = log.AddComponent<Rigidbody>();
            rb.Mass = 50f;
            CapsuleCollider c = log.AddComponent<CapsuleCollider>();
            c.Direction = 2;
            c.Radius = 0.22f;
            c.Height = 2.6f;
            // Gives each log time to fall before the next one; the wait after the loop does the
            // same for the last.
            w.Frames(60);
        }
        w.Frames(60);
    }
}
