using TimberHaul.Engine;
using TimberHaul.Game.Autopilot;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Autopilot;

/// <summary>SHOW ME: the pilot plays on from wherever the level stands, and the player's first touch on any device
/// takes the controls back in that frame with nothing of the pilot's left held.</summary>
public sealed class ShowMeTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-showme-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>The player's hands: keys, pad and mouse as a test sets them.</summary>
    private sealed class Hands : IInputSource
    {
        public readonly HashSet<Key> Keys = new();
        public readonly HashSet<PadButton> Pad = new();
        public readonly float[] Axes = new float[(int)PadAxis.Count];
        public bool MouseDown;
        public Vector2 Mouse = new(640, 200);

        public void Poll(InputFrame frame, float deltaTime)
        {
            Array.Clear(frame.Keys);
            foreach (Key k in Keys) frame.Keys[(int)k] = true;
            frame.PadConnected = true;
            Array.Clear(frame.PadButtons);
            foreach (PadButton b in Pad) frame.PadButtons[(int)b] = true;
            Array.Copy(Axes, frame.PadAxes, Axes.Length);
            frame.MouseButtons[(int)MouseButton.Left] = MouseDown;
            frame.MousePosition = Mouse;
        }

        public void Release()
        {
            Keys.Clear();
            Pad.Clear();
            Array.Clear(Axes);
            MouseDown = false;
        }
    }

    private sealed record Run(GameWorld W, Hands Hands, ShowMePilot ShowMe);

    /// <summary>A fresh install on a level, past its tutorial and START by the player's own hand.</summary>
    private Run Level(int level)
    {
        var w = new GameWorld(_dir);
        GameScenes.Register(w.Engine);
        var hands = new Hands();
        w.Engine.InputSource = hands;
        ShowMePilot showMe = ShowMePilot.Attach(w.Engine);
        GameBoot.Start(w.Engine, new GameLaunch { Scene = GameScenes.Game, Level = level });
        w.Frames(3, Dt);
        GameManager gm = GameManager.instance!;
        gm.tutorialObject.Transform.FindDeep("GotIt")!.GetComponent<Button>()!.Press();
        gm.taskController.textManager!.textObject.Transform.FindDeep("StartButton")!.GetComponent<Button>()!.Press();
        w.Frames(2, Dt);
        Assert.Equal(1f, Time.TimeScale);
        return new Run(w, hands, showMe);
    }

    private static void Hold(Run r, float seconds, params Key[] keys)
    {
        foreach (Key k in keys) r.Hands.Keys.Add(k);
        r.W.Frames((int)(seconds / Dt), Dt);
        foreach (Key k in keys) r.Hands.Keys.Remove(k);
        r.W.Frames(1, Dt);
    }

    /// <summary>F1 (the SHOW ME key) for a frame, then let go.</summary>
    private static void PressShowMe(Run r)
    {
        r.Hands.Keys.Add(Key.F1);
        r.W.Frames(1, Dt);
        r.Hands.Keys.Remove(Key.F1);
        Assert.True(r.ShowMe.Driving);
        r.W.Frames(1, Dt);
    }

    /// <summary>Frames until <paramref name="until"/> holds or the game seconds run out.</summary>
    private static bool RunUntil(Run r, Func<bool> until, float seconds)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (until()) return true;
            r.W.Engine.Frame(Dt);
        }
        return until();
    }

    private static string Log(Run r) => string.Join("\n", r.ShowMe.Pilot?.Lines ?? []);

    private static void AssertWonAndPaid(Run r, int level, int goldBefore)
    {
        GameManager gm = GameManager.instance!;
        Assert.True(RunUntil(r, () => gm.winMenu.GameObject.ActiveInHierarchy, 400f), Log(r));
        r.W.Frames(2, Dt);
        Assert.False(r.ShowMe.Driving);
        Assert.Equal("done", r.ShowMe.LastHandBack);
        Assert.Equal(goldBefore + LevelContent.Load()[level].Reward, PlayerData.Gold);
        // SHOW ME is no autoplay run: it leaves the process's exit code alone.
        Assert.Equal(0, GameBoot.ExitCode);
    }

    [Fact]
    public void Takes_over_a_delivery_level_part_way_and_again_with_the_log_in_the_claws_and_wins()
    {
        Run r = Level(3);
        GameManager gm = GameManager.instance!;
        int gold = PlayerData.Gold;
        // The player drives off on their own along the road by the trees, turning, and leaves the truck wherever it
        // ends up.
        Hold(r, 2f, Key.W);
        Hold(r, 1f, Key.W, Key.D);
        Vector3 left = gm.player.Position;
        Assert.True(Vector3.Distance(left, WorldLayout.TruckStart) > 5f, $"the truck only got to {left}");

        PressShowMe(r);
        Assert.True(RunUntil(r, () => gm.taskController.CurrentTreesChoped > 0, 200f), Log(r));
        Assert.True(r.ShowMe.Driving);
        // The player takes over with the log in the claws, looks round with the crane's keys, hands back again.
        Hold(r, 0.5f, Key.K);
        Assert.False(r.ShowMe.Driving);
        Assert.Equal("player", r.ShowMe.LastHandBack);
        PressShowMe(r);
        AssertWonAndPaid(r, 3, gold);
        Assert.Equal(1, gm.taskController.CurrentTreesChoped);
        Assert.Contains("a log is in the claws already", Log(r));
    }

    /// <summary>Spots a player drives the truck into on the delivery level and leaves it: nose-on against the wagon,
    /// nose-in against the shed, in among the trees of the zone.</summary>
    [Theory]
    [InlineData("against the wagon", 22f, -4f, 0f, 6f)]
    [InlineData("against the shed", 33f, -16f, 180f, 5f)]
    [InlineData("into the forest", -52f, -3.5f, 180f, 6f)]
    public void From_an_awkward_spot_it_backs_out_replans_and_wins_the_delivery_level(string where, float x, float z, float yaw, float drive)
    {
        Run r = Level(3);
        GameManager gm = GameManager.instance!;
        int gold = PlayerData.Gold;
        CraneDevPose.Park(gm.player, new Vector3(x, WorldLayout.HeightAt(x, z) + 0.85f, z), Quat.Euler(0, yaw, 0));
        r.W.Frames(30, Dt);
        Vector3 from = gm.player.Position;
        Hold(r, drive, Key.W);
        r.W.Frames(50, Dt);
        Assert.True(Vector3.Distance(from, gm.player.Position) > 5f, $"{where}: the truck only got from {from} to {gm.player.Position}");
        PressShowMe(r);
        AssertWonAndPaid(r, 3, gold);
    }

    [Fact]
    public void Takes_over_the_towing_level_part_way_and_again_with_the_car_hitched_and_wins()
    {
        Run r = Level(6);
        GameManager gm = GameManager.instance!;
        VehicleController vc = gm.player.GetComponent<VehicleController>()!;
        int gold = PlayerData.Gold;
        Hold(r, 3f, Key.W);

        PressShowMe(r);
        Assert.True(RunUntil(r, () => vc.towCoupled, 200f), Log(r));
        r.W.Frames(10, Dt);
        // The player takes the car on a little way themselves, then asks again.
        Hold(r, 2f, Key.W);
        Assert.False(r.ShowMe.Driving);
        Assert.True(vc.towCoupled);
        PressShowMe(r);
        AssertWonAndPaid(r, 6, gold);
    }

    /// <summary>Each of the player's devices takes the controls back in the frame it is used: the pilot's gas,
    /// steering and levers are gone in that frame, only what the player does counts.</summary>
    [Theory]
    [InlineData("key")]
    [InlineData("pad stick")]
    [InlineData("click")]
    public void The_players_first_touch_hands_control_back_in_that_frame_with_everything_released(string how)
    {
        Run r = Level(3);
        GameManager gm = GameManager.instance!;
        InputState input = r.W.Engine.Input;
        GameObject banner = GameObject.FindObjectOfType<ShowMe>()!.banner;
        Assert.False(banner.ActiveSelf);

        PressShowMe(r);
        Assert.True(banner.ActiveSelf);
        Assert.Equal(ShowMe.BannerText, banner.GetComponentInChildren<Text>()!.Value);
        Assert.True(RunUntil(r, () => input.GetAxis(DrivingControls.Gas) > 0.3f, 30f), Log(r));
        Assert.True(r.ShowMe.Driving);
        // The gas pedal on screen shows the pilot's foot on it.
        Image gasPedal = gm.player.GetComponent<VehicleController>()!.gasPedal!.GetComponent<Image>()!;
        Color released = new(0.3f, 0.75f, 0.35f);
        Assert.True(gasPedal.Color.G > released.G + 0.05f, $"gas pedal shows {gasPedal.Color}");

        switch (how)
        {
            case "key": r.Hands.Keys.Add(Key.F1); break; // the SHOW ME key itself: a hand-back, not a restart
            case "pad stick": r.Hands.Axes[(int)PadAxis.RightY] = 0.6f; break;
            case "click": r.Hands.MouseDown = true; break;
        }
        long frame = r.W.Engine.FrameCount;
        r.W.Frames(1, Dt);

        Assert.False(r.ShowMe.Driving);
        Assert.Equal(frame, r.ShowMe.HandedBackFrame);
        Assert.Equal("player", r.ShowMe.LastHandBack);
        Assert.False(banner.ActiveSelf);
        // In driving the right stick is bound to nothing: every action reads zero in the hand-back frame.
        foreach (InputAction a in input.Bindings.Actions)
            if (a.Name != ShowMe.Action) Assert.True(a.Value == 0f, $"{a} still reads {a.Value}");
        Assert.Equal(0f, input.GetAxis(DrivingControls.Gas));
        Assert.Equal(0f, input.GetAxis(DrivingControls.Steer));
        Assert.Equal((false, false), (input.GetButton(DrivingControls.Handbrake), input.GetKey(Key.W)));

        r.Hands.Release();
        r.W.Frames(30, Dt);
        Assert.False(r.ShowMe.Driving);
        Assert.Equal(0f, input.GetAxis(DrivingControls.Gas));
        Assert.Equal(0f, gm.player.GetComponent<VehicleController>()!.accelInput);
        Assert.Equal(released, gasPedal.Color);
    }

    [Fact]
    public void Show_me_is_offered_in_the_message_box_the_pause_menu_and_the_settings()
    {
        var w = new GameWorld(_dir);
        GameScenes.Register(w.Engine);
        var hands = new Hands();
        w.Engine.InputSource = hands;
        ShowMePilot showMe = ShowMePilot.Attach(w.Engine);
        GameBoot.Start(w.Engine, new GameLaunch { Scene = GameScenes.Game, Level = 2 });
        w.Frames(3, Dt);
        GameManager gm = GameManager.instance!;
        gm.tutorialObject.Transform.FindDeep("GotIt")!.GetComponent<Button>()!.Press();
        Assert.NotNull(w.Engine.Input.Bindings.Find(InputBindings.CommonMode, ShowMe.Action));

        // From the pause menu over the frozen level: out of the menu, past START, and the pilot drives.
        PauseMenu pm = GameObject.FindObjectOfType<PauseMenu>()!;
        pm.Open(wasRunning: false);
        pm.card.Transform.Find("SHOW ME")!.GetComponent<Button>()!.Press();
        Assert.True(showMe.Driving);
        Assert.False(pm.IsOpen);
        Assert.False(gm.taskController.textManager!.textObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        showMe.HandBack();

        // The message box's own button.
        w.Engine.LoadSceneNow(GameScenes.Game);
        w.Frames(3, Dt);
        GameObject box = GameManager.instance!.taskController.textManager!.textObject;
        Assert.True(box.ActiveSelf);
        box.Transform.Find("ShowMeButton")!.GetComponent<Button>()!.Press();
        Assert.True(showMe.Driving);
        Assert.Equal((false, 1f), (box.ActiveSelf, Time.TimeScale));
    }

    [Fact]
    public void In_free_ride_it_fells_the_nearest_tree_once_and_hands_back()
    {
        Run r = Level(0);
        GameManager gm = GameManager.instance!;
        PressShowMe(r);
        Assert.True(RunUntil(r, () => !r.ShowMe.Driving, 240f), Log(r));
        Assert.Equal("done", r.ShowMe.LastHandBack);
        Assert.Equal(1, gm.taskController.CurrentTreesChoped);
    }
}
