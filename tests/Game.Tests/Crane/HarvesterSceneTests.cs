using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Crane;

/// <summary>The crane in the real game scene with real physics, driven by the desktop keys: fell a standing log,
/// carry it, let it go, pick it up again and drop it in the rail wagon.</summary>
public sealed class HarvesterSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-crane-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private sealed class Scene
    {
        public required GameWorld World;
        public required KeySource Keys;
        public required Manipulator M;
        public required HarvesterHandHandler Head;
        public TaskController Task => GameManager.instance!.taskController;
        public Transform HeadFrame => M.unit4_top.Parent!;
        public Vector3 JawPoint => HeadFrame.TransformPoint(new Vector3(0, -1.4f, 0));

        public void Tap(Key key)
        {
            Keys.Down.Add(key);
            World.Frames(1);
            Keys.Down.Remove(key);
            World.Frames(1);
        }

        /// <summary>Holds a key until the condition holds (at most <paramref name="cap"/> frames); true if it did.</summary>
        public bool HoldUntil(Key key, Func<bool> done, int cap = 900)
        {
            Keys.Down.Add(key);
            try
            {
                for (int i = 0; i < cap; i++)
                {
                    if (done()) return true;
                    World.Frames(1);
                }
                return done();
            }
            finally { Keys.Down.Remove(key); }
        }

        /// <summary>Sets the joints at once, with the rotator where holding it level all the way would have left it
        /// (at the stowed pose's world pitch, 44.7 + 123.5 - 153).</summary>
        public void Pose(float turret, float boom, float arm)
        {
            M.rotTransform.LocalEulerAngles = new Vector3(0, turret, 0);
            M.unit1.LocalEulerAngles = new Vector3(boom, 0, 0);
            M.unit2.LocalEulerAngles = new Vector3(arm, 0, 0);
            M.unit3.LocalEulerAngles = new Vector3(15.2f - boom - arm, 0, 0);
            World.Frames(2);
        }
    }

    private Scene Start()
    {
        var w = new GameWorld(_dir);
        AdsSdkHost.Use(w.Engine, new ScriptedAdsSdk(w.Engine));
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, 3);
        var keys = new KeySource();
        w.Engine.InputSource = keys;
        PlayerData.missionLevel = 3;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        GameManager.instance!.Play();
        // On the open yard, where nothing but the stand moved in below is in the crane's way.
        CraneDevPose.Park(GameManager.instance.player, WorldLayout.OnGround(-20f, -8f, 0.9f), Quat.Euler(0, 270, 0));
        w.Frames(60);
        Manipulator m = GameObject.FindObjectOfType<Manipulator>()!;
        return new Scene { World = w, Keys = keys, M = m, Head = m.GetComponent<HarvesterHandHandler>()! };
    }

    [Fact]
    public void Fell_carry_let_go_pick_up_and_deliver_a_log()
    {
        Scene s = Start();
        GameManager gm = GameManager.instance!;
        VehicleController truck = gm.player.GetComponent<VehicleController>()!;
        int choped = 0;
        s.Task.ItemIncremented.Subscribe(item => { if (item == ItemType.TreeChoped) choped++; });

        s.Tap(Key.Tab);
        Assert.True(gm.craneGUI.ActiveSelf);
        Assert.False(gm.driverGUI.ActiveSelf);
        Assert.Equal(CraneControls.Mode, Input.Mode);
        Assert.True(truck.handbrakeInput);

        // Reach out beside the truck and stand a tree of the yard stand between the open claws.
        s.Pose(90f, -10.6f, 39.1f);
        Transform holder = GameObject.Find("Forest")!.Transform.GetChild(0);
        GameObject log = holder.GetChild(0).Find(ForestBuilder.LogName)!.GameObject;
        Assert.Equal(FindAndChange.LogHeight, log.GetComponent<CapsuleCollider>()!.Height);
        Vector3 jaw = s.JawPoint;
        Assert.InRange(jaw.Y, 1f, 3f);
        holder.Position = new Vector3(jaw.X, holder.Position.Y, jaw.Z);
        s.World.Frames(3);
        Assert.False(s.Head.buttonSaw.Interactable);

        // Q closes the grapple; once the closed claws hold the standing log the head offers the saw.
        float boomPitch = s.M.unit1.LocalEulerAngles.X;
        Assert.True(s.HoldUntil(Key.Q, () => s.Head.buttonSaw.Interactable));
        Assert.True(s.Head.compressed);
        Assert.Equal("hydraulic", AudioManager.instance!.source.Clip?.Name);
        Assert.Equal(boomPitch, s.M.unit1.LocalEulerAngles.X); // levers not held leave their joints alone
        s.World.Frames(1);
        Assert.False(AudioManager.instance.source.IsPlaying); // nothing moves: the sound stops

        s.Tap(Key.X);
        Assert.Equal(1, choped);
        Assert.Equal(1, s.Task.CurrentTreesChoped);
        Assert.Equal("Cargo", log.Name);
        Assert.Same(s.Head.hands![0]!.Transform, log.Transform.Parent);
        Assert.Null(log.GetComponent<Rigidbody>());
        Assert.True(log.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(holder.GetChild(0).Find("Trunk")!.GameObject.ActiveSelf);
        s.World.Frames(40);
        Assert.Equal(1, choped);

        // Carried past another standing tree (it passes through the claws' volumes and out again): the claw keeps
        // its log, so the log can still be let go below.
        Transform other = GameObject.Find("Forest")!.Transform.GetChild(1);
        Vector3 otherWas = other.Position;
        jaw = s.JawPoint;
        other.Position = new Vector3(jaw.X, other.Position.Y, jaw.Z);
        s.World.Frames(3);
        other.Position = otherWas;
        s.World.Frames(3);
        Assert.Same(log, s.Head.hands[0]!.tree);

        // Up raises the boom: the carried log goes along, and stops the frame the key comes up.
        float before = log.Transform.Position.Y;
        s.HoldUntil(Key.Up, () => false, 40);
        float stopped = s.M.unit1.LocalEulerAngles.X;
        s.World.Frames(5);
        Assert.Equal(stopped, s.M.unit1.LocalEulerAngles.X);
        Assert.True(log.Transform.Position.Y > before + 0.2f);

        // E opens the grapple: first a loose log without gravity, then, once the claws are clear, let go.
        Assert.True(s.HoldUntil(Key.E, () => log.Name == "CutTree"));
        Rigidbody rb = log.GetComponent<Rigidbody>()!;
        Assert.False(rb.UseGravity);
        Assert.Same(s.Head.hands[0]!.Transform, log.Transform.Parent);
        Assert.Equal(50f, rb.Mass);
        Assert.Equal(7f, rb.AngularDrag);
        Assert.True(s.HoldUntil(Key.E, () => log.Transform.Parent == s.Head.treesContainer, 600));
        Assert.True(rb.UseGravity);
        Assert.Equal(1f, rb.AngularDrag);
        Assert.False(s.Head.buttonSaw.Interactable);
        s.World.Frames(150);
        Assert.InRange(log.Transform.Position.Y, 0f, 3.5f);

        // Pick it up again from the ground.
        s.Pose(90f, 5.7f, 35f);
        jaw = s.JawPoint;
        log.Transform.SetPositionAndRotation(new Vector3(jaw.X, MathF.Max(jaw.Y, 0.35f), jaw.Z), s.HeadFrame.Rotation * Quat.Euler(0, 0, 90));
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        s.World.Frames(2);
        Assert.True(s.HoldUntil(Key.Q, () => log.Name == "Cargo"));
        s.World.Frames(1);
        Assert.Null(log.GetComponent<Rigidbody>());
        Assert.Same(s.Head.hands[0]!.Transform, log.Transform.Parent);
        Assert.Equal(1, choped);

        // Park at the rail wagon with the log over it and open the claws.
        CraneDevPose.Park(gm.player, WorldLayout.WagonPosition + new Vector3(-1.2f, 0.85f, -5.8f), Quat.Euler(0, 90, 0));
        s.Pose(90f, -25f, 18f);
        s.World.Frames(30);
        Assert.Equal(0, s.Task.CurrentTreesDelivered); // held above the wagon's volumes
        Assert.True(s.HoldUntil(Key.E, () => log.Transform.Parent == s.Head.treesContainer));
        for (int i = 0; i < 300 && s.Task.CurrentTreesDelivered == 0; i++) s.World.Frames(1);
        Assert.Equal(1, s.Task.CurrentTreesDelivered);
    }

    [Fact]
    public void Every_mission_zone_has_the_trees_its_level_needs_and_none_stand_on_a_road()
    {
        Scene s = Start();
        var logs = new List<Vector3>();
        Transform forest = GameObject.Find("Forest")!.Transform;
        for (int i = 0; i < forest.ChildCount; i++)
        {
            Vector3 p = forest.GetChild(i).Position;
            Assert.False(WorldLayout.IsOnRoad(p.X, p.Z), $"{forest.GetChild(i).Name} stands on a road");
            Assert.True(p.Y - WorldLayout.HeightAt(p.X, p.Z) is > -0.5f and <= 0f, $"{forest.GetChild(i).Name} at {p}");
            logs.Add(p);
        }
        LevelContent levels = LevelContent.Load();
        foreach (var (level, rule) in TaskController.CompletionRules)
        {
            LevelData d = levels[level];
            int inZone = logs.Count(p => MathF.Sqrt((p.X - d.Zone!.X) * (p.X - d.Zone.X) + (p.Z - d.Zone.Z) * (p.Z - d.Zone.Z)) <= d.Radius);
            Assert.True(inZone >= rule.atLeast + 2, $"level {level}: {inZone} trees in its zone, needs {rule.atLeast}");
        }
        _ = s;
    }

    [Fact]
    public void A_head_without_hands_reports_it_on_every_grip_change()
    {
        Scene s = Start();
        s.Head.hands = [];
        s.Head.ChangeTreeState();
        s.Head.AddRigidbodyToTree();
        Assert.Equal(2, s.World.Engine.Log.Entries.Count(e => e.level == LogLevel.Error && e.text == "No harvester hands was determined"));
    }
}
