using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Flow;

public class LaunchWarmupTests
{
    /// <summary>Runs the launch exercise on a thread of its own, as at launch.</summary>
    private static Thread Beside(Action<GameWarmup.ExerciseReport> done)
    {
        var t = new Thread(() => done(GameWarmup.Exercise()));
        t.Start();
        return t;
    }

    [Fact]
    public void The_exercise_drives_the_truck_through_contacts_triggers_and_sleep()
    {
        GameWarmup.ExerciseReport r = default;
        Beside(x => r = x).Join();
        // A warm-up that no longer drives (controls renamed, the truck stuck) would quietly stop warming anything.
        Assert.True(r.Driven > 3f, $"the truck drove {r.Driven:0.0} m");
        Assert.True(r.TriggerReports > 0, "no trigger reports");
        Assert.True(r.SleepingProps > 0, "no prop went to sleep");
    }

    [Fact]
    public void A_level_plays_the_same_with_the_warm_up_running_beside_it()
    {
        static Vector3 Drive(bool warm)
        {
            // Started first, so its physics bodies are made while the level's are.
            Thread? t = warm ? Beside(_ => { }) : null;
            GameWorld w = GameWorld.StartedLevel(1);
            var keys = new KeySource();
            keys.Down.Add(Key.W);
            keys.Down.Add(Key.D);
            w.Engine.InputSource = keys;
            w.Frames(200);
            t?.Join();
            return GameManager.instance!.player!.Position;
        }

        Vector3 alone = Drive(warm: false), beside = Drive(warm: true);
        Assert.True(Vector3.Distance(alone, WorldLayout.TruckStart) > 3f, "the truck did not move");
        Assert.Equal(alone, beside);
    }
}
