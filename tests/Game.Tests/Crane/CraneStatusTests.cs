using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Crane;

/// <summary>What the crane panel says and shows: why the saw is off, the stowed crane coming back to work with one
/// key, the slew following the screen, the claws' tint and the sticks following the keys.</summary>
public sealed class CraneStatusTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-cranestatus-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A head with two hands and a saw button, the hands' reports set by hand.</summary>
    private static (HarvesterHandHandler head, HarvesterHand[] hands) Head()
    {
        HarvesterHandHandler head = null!;
        HarvesterHand[] hands = null!;
        var w = new GameWorld();
        CraneControls.Register(w.Engine.Input);
        w.Load(() =>
        {
            Ui.CreateEventSystem();
            Canvas c = Ui.CreateCanvas();
            head = new GameObject("Head").AddComponent<HarvesterHandHandler>();
            head.buttonSaw = Ui.CreateButton(c, "Saw", Placement.Center(new(10, 10)));
            hands = [new GameObject("Upper").AddComponent<HarvesterHand>(), new GameObject("Lower").AddComponent<HarvesterHand>()];
            head.hands = hands;
        });
        return (head, hands);
    }

    [Theory]
    // reference hand's log ("" none), the other hand reports a log, grapple closed, saw lit, expected hint
    [InlineData("", false, false, false, CraneStatus.Hint.LowerOpen, "lower the open claws")]
    [InlineData("", false, true, false, CraneStatus.Hint.OpenFirst, "open the grapple (E)")]
    [InlineData("", true, false, false, CraneStatus.Hint.BetweenClaws, "not between the claws")]
    [InlineData("Log(Clone)", true, false, false, CraneStatus.Hint.Close, "close the grapple (Q)")]
    [InlineData("CutTree", true, true, false, CraneStatus.Hint.AlreadyCut, "already cut")]
    [InlineData("Cargo", true, true, false, CraneStatus.Hint.Cargo, "E opens the claws")]
    [InlineData("Log(Clone)", true, true, true, CraneStatus.Hint.None, "")]
    public void The_saw_hint_names_what_is_missing(string referenceLog, bool otherHand, bool closed, bool sawLit, CraneStatus.Hint expected, string text)
    {
        var (head, hands) = Head();
        if (referenceLog.Length > 0)
        {
            hands[0].tree = new GameObject(referenceLog) { Tag = "Tree" };
            hands[0].treeCaptured = true;
        }
        if (otherHand)
        {
            hands[1].tree = new GameObject("Log(Clone)") { Tag = "Tree" };
            hands[1].treeCaptured = true;
        }
        head.compressed = closed;
        head.buttonSaw.Interactable = sawLit;
        CraneStatus.Hint hint = CraneStatus.SawHintOf(head);
        Assert.Equal(expected, hint);
        Assert.Contains(text, CraneStatus.Describe(hint));
        Assert.Equal(sawLit ? CraneStatus.Grip.Ready : referenceLog == "Log(Clone)" || otherHand ? CraneStatus.Grip.Trunk : CraneStatus.Grip.None,
            CraneStatus.GripOf(head));
    }

    [Theory]
    [InlineData(0.3f, CraneStatus.Hint.Close, CraneStatus.Grip.Trunk)]
    [InlineData(-0.4f, CraneStatus.Hint.Close, CraneStatus.Grip.Trunk)]
    // An open claw's volume swings out past the closed span: a trunk out there is not in the grapple.
    [InlineData(0.7f, CraneStatus.Hint.ReachOut, CraneStatus.Grip.None)]
    [InlineData(-0.6f, CraneStatus.Hint.ReachIn, CraneStatus.Grip.None)]
    public void A_trunk_counts_as_between_the_claws_only_inside_their_closed_span(float along, CraneStatus.Hint hint, CraneStatus.Grip grip)
    {
        var (head, hands) = Head();
        var frame = new GameObject("HeadFrame").Transform;
        frame.Position = new Vector3(10, 3, 5);
        frame.Rotation = Quat.Euler(0, 90, 0);
        GameObject log = new GameObject("Log(Clone)") { Tag = "Tree" };
        // Standing, its centre lower than the head: only the horizontal offset along the claws' axis counts.
        log.Transform.Position = frame.Position + frame.Rotation.Rotate(new Vector3(0.2f, 0, along)) + new Vector3(0, -1.5f, 0);
        hands[0].tree = log;
        hands[0].treeCaptured = true;
        head.buttonSaw.Interactable = false;
        Assert.Equal(hint, CraneStatus.SawHintOf(head, frame));
        Assert.Equal(grip, CraneStatus.GripOf(head, frame));
    }

    private sealed class Scene
    {
        public required GameWorld World;
        public required KeySource Keys;
        public required Manipulator M;
        public required CraneStatus Status;

        public void Hold(Key key, int frames)
        {
            Keys.Down.Add(key);
            World.Frames(frames);
            Keys.Down.Remove(key);
            World.Frames(1);
        }

        public float Yaw
        {
            get
            {
                float y = M.rotTransform.LocalEulerAngles.Y;
                return y > 180f ? y - 360f : y;
            }
        }
    }

    private Scene Level3()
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
        w.Frames(30);
        Manipulator m = GameObject.FindObjectOfType<Manipulator>()!;
        var s = new Scene { World = w, Keys = keys, M = m, Status = GameObject.FindObjectOfType<CraneStatus>(includeInactive: true)! };
        s.Hold(Key.Tab, 1);
        Assert.True(GameManager.instance.craneGUI.ActiveSelf);
        return s;
    }

    [Fact]
    public void Stowed_anywhere_the_crane_says_so_and_one_key_or_a_stick_works_it_again()
    {
        Scene s = Level3();
        Text status = s.Status.statusText;
        Assert.True(s.M.IsStowed);
        Assert.StartsWith("Crane stowed: R or RAISE", status.Value);

        // A swings the boom to the left of the screen: the head moves to the truck's left (its -X) as it leaves
        // the bed behind the cab.
        Transform truck = GameManager.instance!.player;
        Transform headFrame = s.M.unit4_top.Parent!;
        float before = truck.InverseTransformPoint(headFrame.Position).X;
        s.Hold(Key.A, 60);
        Assert.True(s.Yaw > 20f, $"yaw {s.Yaw}");
        float after = truck.InverseTransformPoint(headFrame.Position).X;
        Assert.True(after < before - 0.2f, $"head x {before} -> {after}");
        // The stick's knob shows the key.
        OnScreenStick stick = GameObject.Find("SlewStick")!.GetComponent<OnScreenStick>()!;
        RectTransform knob = stick.Knob!;
        Vector2 home = knob.AnchoredPosition;
        s.Keys.Down.Add(Key.A);
        s.World.Frames(2);
        Assert.True(knob.AnchoredPosition.X < home.X - 10f);
        s.Keys.Down.Remove(Key.A);
        s.World.Frames(2);
        Assert.Equal(home, knob.AnchoredPosition);

        // Far round (past the 60 degrees at which a recorded window used to cross the clamp's seam), then STOW: the
        // turret comes home and the slew still answers both ways.
        s.Hold(Key.A, 200);
        Assert.True(s.Yaw > 90f, $"yaw {s.Yaw}");
        s.Hold(Key.F, 1);
        Assert.True(s.M.IsStowed);
        Assert.Equal(0f, s.Yaw, 0.01f);
        s.World.Frames(2);
        Assert.StartsWith("Crane stowed", status.Value);
        s.Hold(Key.D, 50);
        Assert.True(s.Yaw < -15f, $"yaw {s.Yaw}");
        s.Hold(Key.A, 100);
        Assert.True(s.Yaw > 15f, $"yaw {s.Yaw}");

        // R sets it to work in one press, and the levers work from there.
        s.Hold(Key.R, 1);
        Assert.False(s.M.IsStowed);
        float arm = s.M.unit2.LocalEulerAngles.X;
        s.Hold(Key.W, 30);
        Assert.NotEqual(arm, s.M.unit2.LocalEulerAngles.X);
        s.Hold(Key.F, 1);
        Assert.True(s.M.IsStowed);

        // Held against the end of the swing, the line says so.
        s.Keys.Down.Add(Key.A);
        s.World.Frames(420);
        Assert.True(s.Status.SlewAtLimit);
        Assert.Contains("end of its swing", status.Value);
        s.Keys.Down.Remove(Key.A);
        s.World.Frames(2);
        Assert.False(s.Status.SlewAtLimit);
    }
}
