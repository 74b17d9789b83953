/*
 * Checks the path from devices to named actions: keys, gamepad axes and an on-screen stick feed
 * bindings registered under a mode and an action name, and InputState answers for that name. Tests
 * of live input change the device state in UiWorld, run a Frame so that it is picked up, and only
 * then read the axis or button. Tests of saved settings build a TestWorld on a temporary directory
 * and go through its settings.json, where a valid entry replaces the default given to Register.
 */
using TimberHaul.Engine;
using TimberHaul.Engine.Tests.UI;

namespace TimberHaul.Engine.Tests.Input;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a directory or
    /// its settings.json.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("th-bind").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException is
        // swallowed. Other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_key_binding_and_an_on_screen_stick_feed_the_same_axis()
    {
        var ui = new UiWorld();
        InputState input = ui.Engine.Input;
        input.Mode = "crane";
        // The first key drives the axis to -1 and the second to +1, so D alone reads 1.
        input.Bindings.Register("crane", "RotationStickHor", Binding.OfKeys(Key.A, Key.D));
        OnScreenStick stick = Engine.Ui.CreateStick(ui.Canvas, "Stick", Placement.At(UiAnchor.BottomLeft, new(100, 100), new(300, 300)),
            "RotationStickHor", "RotationStickVer", movementRange: 100);
        ui.Frame();
        Vector2 centre = stick.RectTransform.ScreenCenter;

        ui.Input.Keys.Add(Key.D);
        ui.Frame();
        Assert.Equal(1f, input.GetAxis("RotationStickHor"));
        ui.Input.Keys.Clear();
        ui.Frame();
        Assert.Equal(0f, input.GetAxis("RotationStickHor"));

        ui.Frame((centre, true), (centre + new Vector2(-50, -30), true)); // left and up (screen y grows down)
        // The deflection is the pointer's offset over movementRange: -50 / 100 = -0.5. The
        // vertical offset of -30 changes sign, so up reads as positive 0.3.
        Assert.Equal(-0.5f, input.GetAxis("RotationStickHor"), 4);
        Assert.Equal(0.3f, input.GetAxis("RotationStickVer"), 4);
        Assert.Equal(new Vector2(-50, 30), stick.Knob!.AnchoredPosition);

        ui.Input.Keys.Add(Key.D);                     // both at once: the larger magnitude wins
        ui.Frame();
        // The key gives 1 and the stick -0.5. A sum would read 0.5.
        Assert.Equal(1f, input.GetAxis("RotationStickHor"));
        ui.Input.Keys.Clear();
        ui.Frame((centre + new Vector2(-400, 0), true)); // clamped to the range
        // 400 to the left is four times the range, yet the axis stops at -1.
        Assert.Equal(-1f, input.GetAxis("RotationStickHor"), 4);

        // The pointer is let go while still far out, and both axes and the knob must return to
        // zero.
        ui.Frame((centre + new Vector2(-400, 0), false));
        Assert.Equal(0f, input.GetAxis("RotationStickHor"));
        Assert.Equal(0f, input.GetAxis("RotationStickVer"));
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);

        input.Mode = "driving";                        // crane keys are not live while driving
        ui.Input.Keys.Add(Key.D);
        ui.Frame();
        Assert.Equal(0f, input.GetAxis("RotationStickHor"));
    }

    [Fact]
    public void A_stick_shows_a_deflection_from_elsewhere_without_writing_it_and_keeps_its_home()
    {
        var ui = new UiWorld();
        InputState input = ui.Engine.Input;
        OnScreenStick stick = Engine.Ui.CreateStick(ui.Canvas, "Stick", Placement.At(UiAnchor.BottomLeft, new(100, 100), new(300, 300)),
            "RotationStickHor", "RotationStickVer", movementRange: 100);
        ui.Frame();
        Vector2 centre = stick.RectTransform.ScreenCenter;

        stick.Show(new Vector2(2f, 0f));                // clamped to the ring
        // Show takes axis units, not pixels: 2 is cut to 1, and 1 times the range of 100 puts the
        // knob at 100.
        Assert.Equal(new Vector2(100, 0), stick.Knob!.AnchoredPosition);
        Assert.Equal(0f, input.GetAxis("RotationStickHor"));

        // Grabbed while shown off centre, it follows the pointer from its true home, and a held stick is not moved.
        ui.Frame((centre, true), (centre + new Vector2(-50, 0), true));
        // Measured from the home position. Had the shown offset of 100 become the new origin, the
        // knob would not stand at -50.
        Assert.Equal(new Vector2(-50, 0), stick.Knob.AnchoredPosition);
        stick.Show(new Vector2(1f, 1f));
        Assert.Equal(new Vector2(-50, 0), stick.Knob.AnchoredPosition);
        ui.Frame((centre + new Vector2(-50, 0), false));
        // Release brings the knob home, not back to the deflection shown before the grab.
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    /// <summary>
    /// The second value is the text that Format gives back for the parsed list, with spaces trimmed
    /// and names in their standard case. Null means the whole text is refused: "W,Foo" fails
    /// although W is a valid key.
    /// </summary>
    [Theory]
    [InlineData("W,Up,Pad:RT", "W,Up,Pad:RT")]
    [InlineData(" a / d , pad:-lefty@0.2 ", "A/D,Pad:-LeftY@0.2")]
    [InlineData("Pad:LeftTrigger+,Mouse:Right,7", "Pad:LeftTrigger+,Mouse:Right,7")]
    [InlineData("", "")]                               // explicitly unbound
    [InlineData("W,Foo", null)]
    [InlineData("Pad:Q", null)]
    [InlineData("65", null)]                           // a key code is not a key name
    [InlineData("W,,S", null)]
    [InlineData("Pad:LeftX@2", null)]
    [InlineData("Pad:A+", null)]                       // a button has no halves
    public void Override_texts_parse_all_or_nothing(string text, string? expected)
    {
        bool ok = InputBindings.TryParse(text, out Binding[] list, out string error);
        Assert.Equal(expected != null, ok);
        if (ok) Assert.Equal(expected, InputBindings.Format(list));
        else Assert.NotEmpty(error);
    }

    [Fact]
    public void Settings_override_defaults_and_a_malformed_entry_is_logged_and_ignored()
    {
        string dir = _dir;
        // Written before the world is built on this directory. The three entries cover the cases:
        // Gas has one unknown key, Brake is valid, and Steer is a number where text is expected.
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            """{ "controls": { "driving": { "Gas": "W,Foo", "Brake": "Space,Pad:LT", "Steer": 5 } } }""");
        var w = new TestWorld(dir);
        InputBindings b = w.Engine.Input.Bindings;

        b.Register("driving", "Gas", Key.Up, PadButton.RT);
        b.Register("driving", "Brake", Key.Down);
        b.Register("driving", "Steer", Binding.OfKeys(Key.Left, Key.Right));

        // One bad name discards the entire entry, so Gas keeps its full default and does not take
        // over the W.
        Assert.Equal("Up,Pad:RT", InputBindings.Format(b.GetBindings("driving", "Gas")));
        // A valid override replaces the default and is not added to it: Down is gone.
        Assert.Equal("Space,Pad:LT", InputBindings.Format(b.GetBindings("driving", "Brake")));
        Assert.Equal("Left/Right", InputBindings.Format(b.GetBindings("driving", "Steer")));
        // The warning has to name both the path of the setting and the offending key, so that a
        // player can find the mistake.
        Assert.Contains(w.Engine.Log.Entries, e => e.level == LogLevel.Warning
            && e.text.Contains("controls.driving.Gas") && e.text.Contains("unknown key 'Foo'"));
        Assert.Contains(w.Engine.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("controls.driving.Steer"));
    }

    [Fact]
    public void Rebinding_is_saved_and_reset_to_defaults_drops_the_override()
    {
        string dir = _dir;
        var first = new TestWorld(dir);
        first.Engine.Input.Bindings.Register("crane", "Grab", Key.G);
        first.Engine.Input.Bindings.Register("crane", "Saw", Key.F);
        Assert.True(first.Engine.Input.Bindings.TrySet("crane", "Grab", "E,Pad:X", out _));
        // A refused text returns false without throwing.
        Assert.False(first.Engine.Input.Bindings.TrySet("crane", "Saw", "Nope", out _));
        first.Engine.Input.Bindings.Save();
        Assert.Contains("\"Grab\": \"E,Pad:X\"", File.ReadAllText(Path.Combine(dir, "settings.json")));

        // A second world on the same directory plays the part of a restart: it knows the override
        // only from the file.
        var second = new TestWorld(dir);
        InputAction grab = second.Engine.Input.Bindings.Register("crane", "Grab", Key.G);
        Assert.Equal("E,Pad:X", InputBindings.Format(grab.Bindings));
        Assert.False(grab.IsDefault);
        second.Engine.Input.Bindings.ResetToDefault("crane", "Grab");
        // The check below reads the file, so the reset has to be saved first.
        second.Engine.Input.Bindings.Save();
        Assert.DoesNotContain("Grab", File.ReadAllText(Path.Combine(dir, "settings.json")));
    }

    /// <summary>
    /// The expected values follow from a dead zone of 0.15, with the rest stretched to 0..1: (0.575
    /// - 0.15) / 0.85 = 0.5, and (0.8 - 0.15) / 0.85 = 0.7647. The negative half reports a push
    /// below zero as a positive value and ignores pushes above it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, AxisHalf.Full, false, 0f)]       // inside the dead zone
    [InlineData(0.575f, AxisHalf.Full, false, 0.5f)]   // rescaled past it
    [InlineData(-1f, AxisHalf.Full, true, 1f)]
    [InlineData(-0.8f, AxisHalf.Negative, false, 0.7647f)]
    [InlineData(0.8f, AxisHalf.Negative, false, 0f)]
    public void Gamepad_axes_read_through_their_dead_zone(float raw, AxisHalf half, bool invert, float expected)
    {
        var ui = new UiWorld();
        ui.Engine.Input.Bindings.Register(InputBindings.CommonMode, "Look", Binding.OfAxis(PadAxis.RightY, half, invert));
        ui.Input.PadConnected = true;
        // The raw value is stored at the enum's own index, before the frame that reads it.
        ui.Input.PadAxes[(int)PadAxis.RightY] = raw;
        ui.Frame();
        Assert.Equal(expected, ui.Engine.Input.GetAxis("Look"), 3);
    }

    [Fact]
    public void Bound_actions_have_button_edges()
    {
        var ui = new UiWorld();
        InputState input = ui.Engine.Input;
        // Registered under CommonMode, the action answers although the test selects no mode.
        input.Bindings.Register(InputBindings.CommonMode, "Camera", Key.C, PadButton.Y);
        ui.Input.Keys.Add(Key.C);
        ui.Frame();
        Assert.True(input.GetButtonDown("Camera"));
        // The key is still down in this second frame, so the action stays held but its down edge
        // is over.
        ui.Frame();
        Assert.True(input.GetButton("Camera"));
        Assert.False(input.GetButtonDown("Camera"));
        ui.Input.Keys.Clear();
        ui.Frame();
        Assert.True(input.GetButtonUp("Camera"));
    }
}
