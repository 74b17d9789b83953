using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Missions;

/// <summary>The truck is several colliders: the zones of the real scene react to it as one vehicle.</summary>
public sealed class ZoneVehicleTests
{
    internal static GameWorld Load(int level)
    {
        GameWorld w = GameWorld.StartedLevel(level);
        w.Frames(2);
        return w;
    }

    /// <summary>Puts the truck level over a point, or <paramref name="back"/> metres behind it, facing as it does.</summary>
    private static void Place(GameWorld w, Vector2 at, float back = 0f)
    {
        GameManager gm = GameManager.instance!;
        Vector3 f = gm.player.Forward;
        Vector2 flat = Vector2.Normalize(new Vector2(f.X, f.Z));
        Quaternion heading = Quat.LookRotation(new Vector3(flat.X, 0, flat.Y));
        gm.player.SetPositionAndRotation(WorldLayout.OnGround(at - flat * back, 1.2f), heading);
        gm.OnPlayerPlaced();
        w.Frames(3);
    }

    [Fact]
    public void The_yard_gate_completes_the_mission_once_for_the_whole_truck()
    {
        GameWorld w = Load(1);
        int wins = 0;
        GameManager.instance!.taskController.MissionCompleted.Subscribe(() => wins++);
        foreach (Vector2 cp in MissionBuilder.Checkpoints) Place(w, cp);
        Assert.Equal(1, wins);
    }

    [Fact]
    public void A_marker_stays_hidden_until_the_last_of_the_truck_has_left_it()
    {
        GameWorld w = Load(1);
        Transform truck = GameManager.instance!.player;
        GameObject gate = GameObject.Find("Checkpoint1")!;
        Vector3 ahead = Vector3.Normalize(truck.Forward with { Y = 0 });
        gate.Transform.Rotation = Quat.LookRotation(ahead);
        MeshRenderer marker = gate.GetComponent<MeshRenderer>()!;
        // The gate moves over the standing truck: 14 m long, so at 8.5 m ahead of the truck's centre it still
        // holds the cab and the front of the frame, and the bed is out.
        void GateAhead(float metres)
        {
            gate.Transform.Position = truck.Position + ahead * metres - new Vector3(0, 1.5f, 0);
            w.Frames(3);
        }
        GateAhead(0f);
        Assert.False(marker.Enabled);
        GateAhead(8.5f);
        Assert.False(marker.Enabled);
        GateAhead(30f);
        Assert.True(marker.Enabled);
        GateAhead(0f);
        Assert.False(marker.Enabled);
    }
}

/// <summary>The rate prompt comes with the win of levels 1, 3 and 5, whichever way they are won.</summary>
public sealed class RatePromptTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_rate_prompt_shows_on_winning_levels_1_3_and_5(int level, bool prompted)
    {
        GameWorld w = ZoneVehicleTests.Load(level);
        TaskController task = GameManager.instance!.taskController;
        if (level == 1) GameManager.instance.taskController.CompleteMission();
        else
        {
            var (counter, atLeast) = TaskController.CompletionRules[level];
            if (counter == ItemType.TreeChoped) task.CurrentTreesChoped += atLeast;
            else task.CurrentTreesDelivered += atLeast;
        }
        w.Frames(2);
        Assert.True(GameManager.instance.winMenu.GameObject.ActiveSelf);
        Assert.Equal(prompted, RateAppPrompt.Current!.panel.ActiveSelf);
    }
}
