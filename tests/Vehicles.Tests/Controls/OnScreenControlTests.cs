/*
 * Sends pointer positions through the UI system to a pedal and a steering wheel and checks how
 * they respond. Each control is an image on a canvas with an event system, and its screen centre
 * is read only after a first frame has run. A pointer is injected as a position and a pressed
 * flag, and frames then let the control follow it. The sound hook is static and therefore shared,
 * so the test that sets it also clears it.
 */
using TimberHaul.Engine;

namespace TimberHaul.Vehicles.Tests.Controls;

/// <summary>The on-screen controls through the UI system's pointer events, as the mouse or a finger reaches them.</summary>
public class OnScreenControlTests
{
    /// <summary>
    /// Its height is used to turn canvas units into pixels, so it has to match the screen size of
    /// the test world.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public void Pointer_on_the_gas_pedal_presses_it_plays_the_gas_sound_and_lets_go_on_release()
    {
        PedalControl? gas = null, brake = null;
        var world = new TestWorld().Load(() =>
        {
            Canvas c = Ui.CreateCanvas();
            Ui.CreateEventSystem();
            gas = Ui.CreateImage(c, "Gas", Placement.At(UiAnchor.BottomRight, new Vector2(-40, 40), new Vector2(200, 300))).GameObject.AddComponent<PedalControl>();
            brake = Ui.CreateImage(c, "Brake", Placement.At(UiAnchor.BottomLeft, new Vector2(40, 40), new Vector2(200, 300))).GameObject.AddComponent<PedalControl>();
        });
        world.Frames(1);
        int sounds = 0;
        PedalControl.GasSound = () => sounds++;
        try
        {
            Vector2 at = gas!.GetComponent<RectTransform>()!.ScreenCenter;
            world.Engine.Ui.InjectPointer(at, true);
            // The pedal value moves over several frames, so 0.3 s is allowed for it to reach
            // exactly 1, and the same again to fall to 0.
            world.Frames(15);
            Assert.True(gas.pressing);
            Assert.Equal(1f, gas.input);
            world.Engine.Ui.InjectPointer(at, false);
            world.Frames(15);
            Assert.False(gas.pressing);
            Assert.Equal(0f, gas.input);

            Vector2 b = brake!.GetComponent<RectTransform>()!.ScreenCenter;
            world.Engine.Ui.InjectPointer(b, true);
            world.Frames(2);
            Assert.True(brake.pressing);
            // The brake was pressed too, yet the count is still the one from the gas pedal.
            Assert.Equal(1, sounds);
        }
        finally { PedalControl.GasSound = null; }
    }

    [Fact]
    public void Dragging_the_steering_wheel_round_turns_it_and_it_springs_back()
    {
        SteeringWheel? wheel = null;
        var world = new TestWorld().Load(() =>
        {
            Canvas c = Ui.CreateCanvas();
            Ui.CreateEventSystem();
            wheel = Ui.CreateImage(c, "SteeringWheel", Placement.At(UiAnchor.BottomLeft, new Vector2(40, 40), new Vector2(300, 300))).GameObject.AddComponent<SteeringWheel>();
        });
        world.Frames(1);
        Vector2 centre = wheel!.GetComponent<RectTransform>()!.ScreenCenter;
        // 100 canvas units at a reference height of 1080 are about 67 pixels here. The wheel is
        // 300 units wide, so the pointer stays inside its rim.
        float r = 100f * Screen.Y / 1080f;
        // Grab at the top and drag a quarter turn clockwise to the right-hand side.
        world.Engine.Ui.InjectPointer(centre + new Vector2(0, -r), true);
        world.Frames(1);
        for (int i = 1; i <= 9; i++)
        {
            // Screen Y grows downwards, so -cos puts the start at the top. At i = 9 the angle is
            // 90° and the pointer is at (r, 0), straight to the right. Small steps let the wheel
            // add up the turn as a finger would make it.
            float a = i * 10f * MathF.PI / 180f;
            world.Engine.Ui.InjectPointer(centre + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r), true);
            world.Frames(1);
        }
        Assert.InRange(wheel.angle, 85f, 95f);
        Assert.True(wheel.Value > 0.4f);

        world.Engine.Ui.InjectPointer(centre + new Vector2(r, 0), false);
        world.Frames(60);
        // Exactly zero: the spring has to finish at the middle and not just come close to it.
        Assert.Equal(0f, wheel.angle);
    }
}
