using Quorvane.Utilites;
using TimberHaul.Engine;
using TimberHaul.Game.Autopilot;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Autopilot;

/// <summary>Mouse-alone play on the real game scene: what the pilot holds and taps must reach the game only as the
/// pointer on the on-screen controls and the mouse's buttons.</summary>
public sealed class MouseOnlyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-mouse-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private (GameWorld w, AutopilotInputSource input, GameManager gm, VehicleController vc) Level()
    {
        var w = new GameWorld(_dir);
        GameScenes.Register(w.Engine);
        PlayerData.missionLevel = 3;
        w.Engine.LoadSceneNow(GameScenes.Game);
        var input = new AutopilotInputSource(w.Engine.InputSource) { MouseOnly = true };
        w.Engine.InputSource = input;
        GameManager gm = GameManager.instance!;
        w.Frames(2);
        // The start screens (ad, tutorial, message box) are in the way of the controls until closed.
        QVAdsManager.Instance?.Transform.FindDeep("CloseButton")?.GetComponent<Button>()?.Press();
        gm.tutorialObject.SetActive(false);
        gm.taskController.textManager!.textObject.SetActive(false);
        gm.Play();
        gm.SetStereringType(1);
        w.Frames(5);
        return (w, input, gm, gm.player.GetComponent<VehicleController>()!);
    }

    [Fact]
    public void Gas_brake_and_steer_held_together_are_the_right_and_middle_buttons_and_the_pointer_on_the_wheel()
    {
        var (w, input, _, vc) = Level();
        InputState state = w.Engine.Input;

        Vector2 hub = vc.steeringWheel!.GetComponent<RectTransform>()!.ScreenCenter;
        input.SetAxis(PadAxis.RightTrigger, 1f);
        input.SetAxis(PadAxis.LeftX, 0.5f);
        w.Frames(20);
        // The wheel turns about its hub, so where the pointer grabs it stays on it.
        Assert.True(Vector2.Distance(hub, vc.steeringWheel.GetComponent<RectTransform>()!.ScreenCenter) < 0.5f);
        Assert.Equal(AutopilotInputSource.MouseHold.Wheel, input.Holding);
        Assert.True(vc.steeringWheel!.held);
        Assert.Equal(0.5f, vc.steerInput, 0.02f);
        Assert.True(state.GetMouseButton(MouseButton.Right));
        Assert.Equal(1f, state.GetAxis(DrivingControls.Gas));

        // A half push is the button on about half the frames; the wheel turns the other way meanwhile.
        input.SetAxis(PadAxis.RightTrigger, 0f);
        input.SetAxis(PadAxis.LeftTrigger, 0.5f);
        input.SetAxis(PadAxis.LeftX, -0.8f);
        int braking = 0;
        for (int i = 0; i < 20; i++)
        {
            w.Frames(1);
            if (state.GetMouseButton(MouseButton.Middle)) braking++;
            Assert.False(state.GetMouseButton(MouseButton.Right));
        }
        Assert.InRange(braking, 9, 11);
        Assert.Equal(-0.8f, vc.steerInput, 0.02f);

        // With the wheel let go, the hand works the brake pedal instead, easing it to the push asked for.
        input.SetAxis(PadAxis.LeftX, 0f);
        w.Frames(30);
        Assert.False(state.GetMouseButton(MouseButton.Middle));
        Assert.InRange(vc.brakeInput, 0.35f, 0.65f);
        Assert.False(vc.steeringWheel.held);

        // Nothing reaches the game as a key or a pad.
        Assert.False(state.Current.PadConnected);
        Assert.Equal(0f, state.GetPadAxis(PadAxis.LeftX));
        Assert.False(state.GetKey(Key.Space));
    }

    [Fact]
    public void A_tapped_key_is_a_click_on_its_button_after_the_wheel_is_let_go()
    {
        var (w, input, gm, vc) = Level();
        input.SetAxis(PadAxis.LeftX, 0.4f);
        w.Frames(10);
        Assert.True(vc.steeringWheel!.held);

        input.Tap(Key.R);
        Assert.True(input.Tapping(Key.R));
        // Tapped again while its click is on the way, it stays one click (one flip of the lever).
        for (int i = 0; i < 8 && input.Tapping(Key.R); i++)
        {
            input.Tap(Key.R);
            w.Frames(1);
        }
        Assert.False(input.Tapping(Key.R));
        Assert.True(vc.reverseGear);
        Assert.False(w.Engine.Input.GetKey(Key.R));
        w.Frames(5);
        Assert.True(vc.steeringWheel.held);

        input.Tap(Key.Tab);
        while (input.Tapping(Key.Tab)) w.Frames(1);
        Assert.True(gm.craneGUI.ActiveSelf);
        Assert.False(gm.driverGUI.ActiveSelf);
    }

    [Fact]
    public void Crane_levers_held_together_take_the_pointer_in_turn_and_each_moves_its_joint()
    {
        var (w, input, gm, _) = Level();
        input.Tap(Key.Tab);
        while (input.Tapping(Key.Tab)) w.Frames(1);
        Assert.True(gm.craneGUI.ActiveSelf);

        Manipulator m = gm.player.FindDeep("Crane")!.GetComponent<Manipulator>()!;
        ManipulatorScrollbar boom = m.unit1Scroll, arm = m.unit2Scroll;
        Quaternion turret = m.rotTransform.LocalRotation, boomAt = m.unit1.LocalRotation, armAt = m.unit2.LocalRotation;
        input.Hold(Key.D, true);
        input.Hold(Key.Up, true);
        input.Hold(Key.W, true);
        var seen = new HashSet<AutopilotInputSource.MouseHold>();
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            seen.Add(input.Holding);
            // Held by the pointer, a lever sits where the same key would put it: ↑ and W at the top.
            if (input.Holding == AutopilotInputSource.MouseHold.Boom && boom.pressed) Assert.Equal(0f, boom.value, 0.01f);
            if (input.Holding == AutopilotInputSource.MouseHold.Arm && arm.pressed) Assert.Equal(0f, arm.value, 0.01f);
            Assert.False(boom.pressed && arm.pressed);
        }
        Assert.Superset(new HashSet<AutopilotInputSource.MouseHold> { AutopilotInputSource.MouseHold.Slew, AutopilotInputSource.MouseHold.Boom, AutopilotInputSource.MouseHold.Arm }, seen);
        Assert.NotEqual(turret, m.rotTransform.LocalRotation);
        Assert.NotEqual(boomAt, m.unit1.LocalRotation);
        Assert.NotEqual(armAt, m.unit2.LocalRotation);
    }
}
