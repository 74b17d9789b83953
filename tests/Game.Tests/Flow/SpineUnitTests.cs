/*
 * Checks single rules of the game in small scenes: the timer text, mission completion, the
 * counting of logs in the cart and the choice of sounds. Controller builds a TaskController with
 * just the references it needs and makes it reachable through GameManager.instance; a GameWorld
 * has to exist first, since the static game state goes with the engine. The cart and audio tests
 * build their objects inside Load, then move them or call them and let Frames run the steps in
 * which triggers and sounds react.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Flow;

public class SpineUnitTests
{
    /// <summary>
    /// Hours are dropped, not carried into the minutes: 3725 s is 1 h 2 min 5 s and shows 02:05.
    /// Fractions are cut off, so 599.6 gives 09:59 where rounding would give 10:00.
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(90f, "01:30")]
    [InlineData(89f, "01:29")]
    [InlineData(0f, "00:00")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    [InlineData(599.6f, "09:59")]
    public void Timer_shows_minutes_and_seconds_and_drops_hours(float seconds, string shown)
        => Assert.Equal(shown, Timer.Format(seconds));

    /// <summary>A bare mission controller with the scene bits it needs, on a given level.</summary>
    private static TaskController Controller(int level)
    {
        // Init takes no argument, so the level has to be in place here before it runs.
        PlayerData.missionLevel = level;
        var gmObj = new GameObject("gm");
        gmObj.SetActive(false); // a stand-in that never wakes: only its references are used
        var player = new GameObject("Player");
        var zone = new GameObject("zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        TaskController tc = zone.AddComponent<TaskController>();
        // The per-level arrays all get one slot for each level. The positions stay null and the
        // radiuses and rewards 0, which is enough for counting but gives the mission no place in
        // the world.
        int n = LevelContent.LevelCount;
        tc.positions = new Transform?[n];
        tc.radiuses = new float[n];
        tc.rewards = new int[n];
        tc.descriptions = Enumerable.Repeat("", n).ToArray();
        tc.startPosition = new Transform?[n];
        tc.gameGUI = new GameObject("gui");
        var gm = gmObj.AddComponent<GameManager>();
        // The inactive object never wakes, so the instance is set by hand, and before Init.
        GameManager.instance = gm;
        gm.player = player.Transform;
        gm.taskController = tc;
        tc.Init();
        return tc;
    }

    /// <summary>
    /// The false rows come in two kinds. Some stop one short, as level 15 does with 6 of 7 trees;
    /// others raise the wrong counter, as on level 3, where five chopped trees do nothing and one
    /// delivered tree completes.
    /// </summary>
    [Theory]
    [InlineData(1, ItemType.TreeChoped, 20, false)]
    [InlineData(2, ItemType.TreeChoped, 1, true)]
    [InlineData(3, ItemType.TreeChoped, 5, false)]
    [InlineData(3, ItemType.TreeDelivered, 1, true)]
    [InlineData(4, ItemType.TreeChoped, 1, false)]
    [InlineData(4, ItemType.TreeChoped, 2, true)]
    [InlineData(5, ItemType.TreeDelivered, 2, true)]
    [InlineData(6, ItemType.TreeDelivered, 20, false)]
    [InlineData(8, ItemType.TreeDelivered, 2, false)]
    [InlineData(8, ItemType.TreeDelivered, 3, true)]
    [InlineData(10, ItemType.TreeChoped, 3, true)]
    [InlineData(12, ItemType.TreeDelivered, 4, true)]
    [InlineData(13, ItemType.TreeChoped, 4, false)]
    [InlineData(14, ItemType.TreeDelivered, 5, true)]
    [InlineData(15, ItemType.TreeChoped, 6, false)]
    [InlineData(15, ItemType.TreeChoped, 7, true)]
    public void Completion_rules_by_level(int level, ItemType item, int count, bool completes)
    {
        new GameWorld();
        TaskController tc = Controller(level);
        int completed = 0;
        tc.MissionCompleted.Subscribe(() => completed++);
        for (int i = 0; i < count; i++) tc.IncrementItem(item, 1);
        // The check is for more than zero, so it does not fix how many times the event may fire
        // once the count is reached.
        Assert.Equal(completes, completed > 0);
        int before = completed;
        tc.IncrementItem(ItemType.Default, 5);
        Assert.Equal(before, completed); // Default changes nothing and invokes nothing
    }

    [Fact]
    public void Zone_off_levels_show_no_arrow_and_count_as_inside()
    {
        new GameWorld();
        // On level 0 the sphere ends up disabled, so no contact with it could set correct_zone;
        // the flag must already be true after Init.
        TaskController tc = Controller(0);
        Assert.True(tc.correct_zone);
        Assert.False(tc.GetComponent<SphereCollider>()!.Enabled);
    }

    /// <summary>
    /// The argument holds a backslash and the letter n as two characters, and each such pair
    /// becomes one line feed.
    /// </summary>
    [Fact]
    public void Descriptions_turn_backslash_n_into_line_breaks()
        => Assert.Equal("a\nb\nc", TaskController.Unescape("a\\nb\\nc"));

    [Fact]
    public void Log_cart_counts_registered_logs_once_and_uncounts_on_leaving()
    {
        var w = new GameWorld();
        TaskController tc = null!;
        Rigidbody log = null!;
        w.Load(() =>
        {
            tc = Controller(5);
            var check = new GameObject("check");
            check.Transform.Position = new Vector3(0, 1, 0);
            var cb = check.AddComponent<BoxCollider>();
            cb.IsTrigger = true;
            cb.Size = new Vector3(6, 2, 6);
            CheckLogCart checkCart = check.AddComponent<CheckLogCart>();
            var count = new GameObject("count");
            count.Transform.Position = new Vector3(0, 1, 0);
            var ab = count.AddComponent<BoxCollider>();
            ab.IsTrigger = true;
            // The check volume spans x from -3 to 3 and this one from -2 to 2, which leaves a
            // one-metre rim where a log is registered but not counted.
            ab.Size = new Vector3(4, 2, 4);
            count.AddComponent<AddLogToCart>().check = checkCart;

            // A log carrying two colliders on its own object, 1.5 m apart along x.
            var logObj = new GameObject("Log") { Tag = "Tree" };
            logObj.Transform.Position = new Vector3(-10, 1, 0);
            log = logObj.AddComponent<Rigidbody>();
            log.UseGravity = false;
            logObj.AddComponent<SphereCollider>().Radius = 0.4f;
            var second = logObj.AddComponent<SphereCollider>();
            second.Radius = 0.4f;
            // With the body at x the spheres sit at x and x + 1.5. At 0 the second ends at 1.9,
            // still inside the edge at 2; at 1.2 it starts at 2.3 and is out, while the first,
            // ending at 1.6, is still in.
            second.Center = new Vector3(1.5f, 0, 0);
        });
        int delivered() => tc.CurrentTreesDelivered;
        // Several frames are run because a log that is uncounted is counted again a step later.
        void MoveTo(float x) { log.Position = new Vector3(x, 1, 0); w.Frames(3); }

        int changes = 0;
        tc.ItemIncremented.Subscribe(_ => changes++);
        MoveTo(0f); // inside both volumes: counted once
        Assert.Equal(1, delivered());
        // Contact that goes on for twenty more frames must not add to the count.
        w.Frames(20);
        Assert.Equal(1, delivered());
        MoveTo(1.2f); // one collider leaves the counting volume: -1, then +1 at the next step from the other
        Assert.Equal(1, delivered());
        // The event fires for decreases too: one for the first count, then one for the minus and
        // one for the plus.
        Assert.Equal(3, changes);
        MoveTo(-10f);
        Assert.Equal(0, delivered());
        // Here the first sphere spans 2.1 to 2.9 and the second starts at 3.6, so the log touches
        // the rim alone.
        MoveTo(2.5f); // only the check volume: registered, not counted
        Assert.Equal(0, delivered());
    }

    [Fact]
    public void Log_cart_counts_a_log_only_once_the_claws_let_it_go()
    {
        var w = new GameWorld();
        TaskController tc = null!;
        GameObject claw = null!, log = null!, felled = null!;
        w.Load(() =>
        {
            tc = Controller(3);
            CheckLogCart checkCart = Volume("check", new Vector3(6, 2, 6)).AddComponent<CheckLogCart>();
            Volume("count", new Vector3(4, 2, 4)).AddComponent<AddLogToCart>().check = checkCart;
            // The claw rides on the crane's body; the carried log hangs under it without a body of its own.
            claw = new GameObject("Hand");
            claw.Transform.Position = new Vector3(-10, 1, 0);
            // Kinematic, so gravity does not pull the claw away from where ClawTo puts it.
            claw.AddComponent<Rigidbody>().IsKinematic = true;
            claw.AddComponent<HarvesterHand>();
            log = new GameObject("Cargo", claw.Transform) { Tag = "Tree" };
            log.AddComponent<SphereCollider>().Radius = 0.4f;
            felled = new GameObject("FelledLogs");
        });
        // The log is a child of the claw and travels with it.
        void ClawTo(float x) { claw.Transform.Position = new Vector3(x, 1, 0); w.Frames(3); }

        ClawTo(0f); // hanging in the claws inside both volumes
        Assert.Equal(0, tc.CurrentTreesDelivered);
        w.Frames(20);
        Assert.Equal(0, tc.CurrentTreesDelivered);

        // Loose in the grip: a body of its own, still under the claw.
        log.Name = "CutTree";
        // With its own body the log is still refused, so it is the claw above it in the hierarchy
        // that holds the count back.
        Rigidbody body = log.AddComponent<Rigidbody>();
        body.UseGravity = false;
        w.Frames(3);
        Assert.Equal(0, tc.CurrentTreesDelivered);

        // Passing true keeps the world position, so the log stays where it is and the cart has to
        // notice the new parent during a contact that is already under way. The pick-up below
        // works the same way in reverse, with no exit from the volume.
        log.Transform.SetParent(felled.Transform, true); // let go in the wagon
        w.Frames(3);
        Assert.Equal(1, tc.CurrentTreesDelivered);

        log.Transform.SetParent(claw.Transform, true); // picked up again without leaving the wagon
        w.Frames(3);
        Assert.Equal(0, tc.CurrentTreesDelivered);
    }

    /// <summary>
    /// Both volumes share one centre, so the smaller counting box lies wholly inside the check box.
    /// </summary>
    private static GameObject Volume(string name, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 1, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go;
    }

    [Fact]
    public void Audio_names_first_clip_wins_events_play_over_the_loop_and_are_never_doubled()
    {
        var w = new GameWorld();
        AudioManager am = null!;
        var first = new AudioClip("win", new float[44100]);
        var second = new AudioClip("win", new float[100]);
        var loop = new AudioClip("hydraulic", new float[44100]);
        w.Load(() =>
        {
            var go = new GameObject("audio");
            am = go.AddComponent<AudioManager>();
            am.source = go.AddComponent<AudioSource>();
            am.gasSource = go.AddComponent<AudioSource>();
            am.sawSource = go.AddComponent<AudioSource>();
            am.logFallSource = go.AddComponent<AudioSource>();
            am.clips = [first, second, loop];
        });
        w.Frames(1);
        // Two clips carry the name win; the later one neither replaces the first nor causes an
        // error.
        Assert.Same(first, AudioManager.sounds["win"]);
        // An unknown name is ignored: no exception, no current clip and nothing playing.
        am.PlaySound("nothing");
        Assert.Null(AudioManager.currentClip);
        Assert.False(am.source.IsPlaying);

        // Asked every step, the loop goes on rather than restarting.
        am.PlaySoundClip("hydraulic", true);
        w.Frames(10);
        am.PlaySoundClip("hydraulic", true);
        // Ten frames of 0.02 s make 0.2 s. Had the second request restarted the loop, the time
        // would be back at 0.
        Assert.Equal(0.2f, am.source.Time, 3);

        am.PlaySound("win");                         // heard over the loop
        Assert.Same(first, AudioManager.currentClip);
        Assert.True(am.source.IsPlayingOneShot);
        am.PlaySound("fail");                        // not while the jingle sounds
        Assert.Same(first, AudioManager.currentClip);
        w.Frames(1);
        am.StopSoundClip();                          // the loop stops, the jingle plays on
        Assert.False(am.source.Loop);
        // The looping clip and the one-shot run on the same source but are stopped separately, so
        // both states are checked.
        Assert.False(am.source.IsPlayingClip);
        Assert.True(am.source.IsPlayingOneShot);
    }
}
