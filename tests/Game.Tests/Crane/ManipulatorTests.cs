using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Crane;

/// <summary>The crane's joint arithmetic on a bare rig: a turret, boom, arm, rotator and two claws, the three levers
/// and a head without hands (so every grip notification shows up as one logged error).</summary>
public sealed class ManipulatorTests
{
    private sealed class Rig
    {
        public required GameWorld World;
        public required Manipulator M;
        public required HarvesterHandHandler Head;
        public required AudioManager Audio;
        public InputState Input => World.Engine.Input;

        public int GripErrors => World.Engine.Log.Entries.Count(e => e.text == HarvesterHandHandler.NoHandsError);
    }

    /// <summary>Holds a lever at a knob position, as a finger on the slider would.</summary>
    private static void Hold(ManipulatorScrollbar lever, float knob)
    {
        lever.OnPointerDown(null!);
        lever.GetComponent<Scrollbar>()!.Value = knob;
        lever.value = knob;
    }

    private static Rig Build(float sensitivity = 2f)
    {
        var w = new GameWorld();
        Manipulator m = null!;
        HarvesterHandHandler head = null!;
        AudioManager audio = null!;
        w.Load(() =>
        {
            Ui.CreateEventSystem();
            Canvas canvas = Ui.CreateCanvas();
            ManipulatorScrollbar Lever(string name) =>
                Ui.CreateScrollbar(canvas, name, Placement.Center(new(100, 300))).GameObject.AddComponent<ManipulatorScrollbar>();

            var crane = new GameObject("Crane");
            Transform Joint(Transform parent, string name) => new GameObject(name, parent).Transform;
            Transform turret = Joint(crane.Transform, "Turret");
            Transform boom = Joint(turret, "Boom");
            Transform arm = Joint(boom, "Arm");
            Transform rotator = Joint(arm, "Rotator");
            head = crane.AddComponent<HarvesterHandHandler>();
            head.buttonSaw = Ui.CreateButton(canvas, "Saw", Placement.Center(new(10, 10)));
            m = crane.AddComponent<Manipulator>();
            m.sensitivity = sensitivity;
            m.unit1Scroll = Lever("Boom");
            m.unit2Scroll = Lever("Arm");
            m.unit4Scroll = Lever("Grapple");
            m.rotTransform = turret;
            m.unit1 = boom;
            m.unit2 = arm;
            m.unit3 = rotator;
            m.unit4_top = Joint(rotator, "Top");
            m.unit4_bottom = Joint(rotator, "Bottom");

            var am = new GameObject("AudioManager");
            audio = am.AddComponent<AudioManager>();
            audio.source = am.AddComponent<AudioSource>();
            audio.clips = [SoundBank.Hydraulic];
        });
        w.Frames(1);
        return new Rig { World = w, M = m, Head = head, Audio = audio };
    }

    [Theory]
    [InlineData(370f, -120f, 120f, 10f)]
    [InlineData(360f, -10f, 10f, 0f)]
    [InlineData(-130f, -120f, 120f, -120f)]
    [InlineData(200f, -120f, 120f, -120f)] // 200 reads -160
    [InlineData(130f, -120f, 120f, 120f)]
    [InlineData(0f, -120f, 120f, 0f)]
    [InlineData(-725f, -120f, 120f, -5f)]
    // A window across ±180 is not re-ordered: below min gives min, anything else above max gives max.
    [InlineData(100f, 150f, 210f, 150f)]
    [InlineData(170f, 150f, 210f, -150f)]
    public void ClampAngle_normalises_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, Manipulator.ClampAngle(angle, min, max), 3);
    }

    [Theory]
    // cur, min, max, lever value, invert, sensitivity, expected pitch (null: not written at all)
    [InlineData(10f, -69.7f, 0f, 0.5f, false, 2f, null)]        // the middle leaves the joint still
    [InlineData(10f, -69.7f, 0f, 0.2f, false, 2f, 9.88f)]       // eased step of 3.2° limited to 0.12°
    [InlineData(1f, -69.7f, 0f, 0.8f, false, 2f, 0.984f)]       // toward max at 0.4·k, under the limit
    [InlineData(355f, -69.7f, 0f, 0.2f, false, 2f, 354.88f)]    // read just below 360: aims at min + 360
    [InlineData(359.5f, -69.7f, 0f, 0.8f, false, 2f, 359.52f)]  // and at max + 360, at the full k
    [InlineData(1f, -69.7f, 0f, 0.2f, true, 2f, 0.984f)]        // inverted: 0.2 acts as 0.8
    [InlineData(20f, -69.7f, 0f, 0.2f, false, 0f, 20f)]         // sensitivity 0 rewrites the same pitch
    public void RotateTransform_creeps_toward_the_window_end(float cur, float min, float max, float lever, bool invert, float sensitivity, float? expected)
    {
        Rig r = Build(sensitivity);
        Transform boom = r.M.unit1;
        boom.LocalEulerAngles = new Vector3(cur, 0, 0);
        r.M.unit1Scroll.value = lever;
        int version = boom.Version;
        Assert.Equal(0.02f, Time.DeltaTime, 5);
        r.M.RotateTransform(min, max, boom, r.M.unit1Scroll, invert);
        if (expected == null) Assert.Equal(version, boom.Version);
        else
        {
            Assert.NotEqual(version, boom.Version);
            Assert.Equal(expected.Value, boom.LocalEulerAngles.X, 2);
        }
    }

    [Fact]
    public void A_joint_already_at_zero_heading_for_zero_is_not_written()
    {
        Rig r = Build();
        r.M.unit1Scroll.value = 0.8f;
        int version = r.M.unit1.Version;
        r.M.RotateTransform(-69.7f, 0f, r.M.unit1, r.M.unit1Scroll, false);
        Assert.Equal(version, r.M.unit1.Version);
    }

    [Theory]
    [InlineData(0.6f, 0f, 20, 0f)]
    [InlineData(-0.6f, 0f, 20, 0f)]
    [InlineData(0.61f, 0f, 1, 0.4f)]     // 20°/s for one 0.02 s step
    [InlineData(-0.61f, 0f, 1, 359.6f)]
    [InlineData(1f, 119.9f, 25, 120f)]   // held at the limit, the clamped yaw is written
    [InlineData(-1f, 240.1f, 25, 240f)]
    [InlineData(0f, 30f, 10, 30f)]       // released: candidate 0 clamps to 0 and nothing is written
    [InlineData(-1f, 2f, 10, 358f)]      // back across the rest angle: a step landing on 0 must not stall it
    [InlineData(1f, 358f, 10, 2f)]
    public void Turret_turns_past_the_strict_threshold_and_stops_at_120_either_side(float stick, float startYaw, int steps, float expectedYaw)
    {
        Rig r = Build();
        r.M.rotTransform.LocalEulerAngles = new Vector3(0, startYaw, 0);
        r.Input.SetAxis(Manipulator.AxisStickHor, stick);
        r.World.Frames(steps);
        Assert.Equal(expectedYaw, r.M.rotTransform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Rotator_rolls_only_when_the_hand_stick_points_more_sideways_and_is_held_level()
    {
        Rig r = Build();
        r.M.unit2.LocalEulerAngles = new Vector3(40, 0, 0);
        r.Input.SetAxis(Manipulator.AxisHandHor, 0.5f);
        r.Input.SetAxis(Manipulator.AxisHandVer, -0.5f);
        r.World.Frames(5);
        Assert.Equal(0f, r.M.unit3.LocalEulerAngles.Z, 3);
        // Held at the reference world pitch (0) although its parent is pitched.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, r.M.unit3.EulerAngles.X), 2);
        r.Input.SetAxis(Manipulator.AxisHandVer, 0.2f);
        r.World.Frames(10);
        Assert.Equal(360f - 10 * 0.6f, r.M.unit3.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Grip_check_notifies_the_head_once_per_crossing_of_350()
    {
        Rig r = Build();
        ManipulatorScrollbar grapple = r.M.unit4Scroll;
        r.M.unit4_top.LocalEulerAngles = new Vector3(349.9f, 0, 0);
        Hold(grapple, 0.9f);
        r.World.Frames(1);
        Assert.InRange(r.M.unit4_top.LocalEulerAngles.X, 350f, 350.1f);
        Assert.True(r.Head.compressed);
        Assert.Equal(1, r.GripErrors);
        r.World.Frames(20);
        Assert.Equal(1, r.GripErrors);
        Assert.True(r.Head.compressed);

        r.M.unit4_top.LocalEulerAngles = new Vector3(350.1f, 0, 0);
        Hold(grapple, 0.1f);
        r.World.Frames(1);
        Assert.InRange(r.M.unit4_top.LocalEulerAngles.X, 349.9f, 350.0f);
        Assert.False(r.Head.compressed);
        Assert.Equal(2, r.GripErrors); // AddRigidbodyToTree re-evaluates the grip
        r.World.Frames(20);
        Assert.Equal(2, r.GripErrors);
    }

    [Fact]
    public void The_stowed_pose_becomes_the_reference_the_boom_window_runs_from_minus_25_to_44_7()
    {
        Rig r = Build(sensitivity: 50f);
        r.M.ReleaseAll();
        Assert.Equal(44.7f, r.M.unit1.LocalEulerAngles.X, 2);
        Hold(r.M.unit1Scroll, 0f);
        r.World.Frames(700);
        Assert.Equal(-25f, Mathf.DeltaAngle(0f, r.M.unit1.LocalEulerAngles.X), 0);
        Hold(r.M.unit1Scroll, 1f);
        r.World.Frames(700);
        Assert.Equal(44.7f, r.M.unit1.LocalEulerAngles.X, 0);
    }

    [Fact]
    public void Second_arm_pitches_through_the_vertical_both_ways()
    {
        Rig r = Build();
        r.M.unit2.LocalEulerAngles = new Vector3(85f, 0, 0);
        Hold(r.M.unit2Scroll, 1f);
        r.World.Frames(150);
        // Past the vertical the arm reads (180 - pitch, 180, 180).
        Vector3 e = r.M.unit2.LocalEulerAngles;
        Assert.Equal(180f, e.Y, 1);
        Assert.InRange(180f - e.X, 95f, 104f);
        Hold(r.M.unit2Scroll, 0f);
        r.World.Frames(300);
        e = r.M.unit2.LocalEulerAngles;
        Assert.Equal(0f, e.Y, 1);
        Assert.InRange(e.X, 60f, 85f);
    }

    [Fact]
    public void Hydraulic_sound_stops_while_the_crane_panel_is_not_shown()
    {
        Rig r = Build();
        r.Input.SetAxis(Manipulator.AxisStickHor, 1f);
        r.World.Frames(5);
        Assert.NotEqual(0f, r.M.rotTransform.LocalEulerAngles.Y);
        // No level controller here, so no crane panel is shown: the turret moves in silence.
        Assert.False(r.Audio.source.IsPlaying);
    }
}
